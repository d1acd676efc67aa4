using System.Diagnostics;
using System.Globalization;
using Tapslide.Core;
using Tapslide.Platform;
using Tapslide.Services;
using Tapslide.Vehicle;
using State = Tapslide.Core.GameManager.State;

namespace Tapslide.Desktop;

/// <summary>
/// Headless races on autopilot: each race starts the built level, runs until the finish, a failed run or the
/// time limit, and reports what happened; then the level moves on after a win and is rebuilt, as the result
/// screen does. With a fixed level every race replays that level.
/// </summary>
public static class AutopilotRaces
{
    /// <summary>Game seconds after which a race is given up and reported as timed out.</summary>
    public const float TimeLimit = 300f;
    /// <summary>Frames of each race left out of the allocation count (first-use paths, pools filling).</summary>
    public const int WarmUpFrames = 120;

    public sealed class Result
    {
        public int race, level, controlType, place, respawns, chunksPassed, chunksSpawned, coins, frames, taps, markers;
        public int coinsBanked = -1, totalCoins = -1, points = -1, nextLevel = -1;
        public int gatesPassed, combosCompleted, combosBroken, obstaclesHit, pointsMultiplier, bestPointsMultiplier;
        public bool finished, crashed, timedOut;
        public float gameSeconds;
        // Opponents: in the race, woken, finished before the player, written off, put back after a fall, stuck.
        public int bots, botsWoken, botsFinished, gridBotsFinished, botsCrushed, botRespawns, botsStuck, overtakes, carsHit;
        public float longestStill;
        /// <summary>Bots' mean speed at direction markers, per unit of speed class (m/s).</summary>
        public float botMarkerSpeed;
        /// <summary>Bot falls by the chunk template of their last marker ("name:count ...").</summary>
        public string botFalls = "";
        /// <summary>Times a bot came within touching distance of the player, and game seconds from the last to the end.</summary>
        public int botTouches;
        public float secondsSinceTouch = -1f;
        /// <summary>Templates of the last chunk the car started and of the one after it (where an unfinished run ended).</summary>
        public string lastChunk = "", nextChunk = "";
        public double meanMs, p99Ms, bytesPerFrame;

        public string ToJson() => string.Create(CultureInfo.InvariantCulture,
            $"{{\"race\":{race},\"level\":{level},\"controlType\":{controlType},\"finished\":{B(finished)},\"place\":{place},\"crashed\":{B(crashed)},\"timedOut\":{B(timedOut)},\"respawns\":{respawns},\"chunksPassed\":{chunksPassed},\"chunksSpawned\":{chunksSpawned},\"coins\":{coins},\"gatesPassed\":{gatesPassed},\"combosCompleted\":{combosCompleted},\"combosBroken\":{combosBroken},\"obstaclesHit\":{obstaclesHit},\"pointsMultiplier\":{pointsMultiplier},\"bestPointsMultiplier\":{bestPointsMultiplier},\"bots\":{bots},\"botsWoken\":{botsWoken},\"botsFinished\":{botsFinished},\"gridBotsFinished\":{gridBotsFinished},\"botsCrushed\":{botsCrushed},\"botRespawns\":{botRespawns},\"botsStuck\":{botsStuck},\"longestStill\":{longestStill:0.#},\"botMarkerSpeed\":{botMarkerSpeed:0.##},\"botFalls\":\"{botFalls}\",\"botTouches\":{botTouches},\"secondsSinceTouch\":{secondsSinceTouch:0.##},\"overtakes\":{overtakes},\"carsHit\":{carsHit},\"taps\":{taps},\"markers\":{markers},\"gameSeconds\":{gameSeconds:0.##},\"frames\":{frames},\"meanMs\":{meanMs:0.####},\"p99Ms\":{p99Ms:0.####},\"bytesPerFrame\":{bytesPerFrame:0.#},\"coinsBanked\":{coinsBanked},\"totalCoins\":{totalCoins},\"points\":{points},\"nextLevel\":{nextLevel},\"lastChunk\":\"{lastChunk}\",\"nextChunk\":\"{nextChunk}\"}}");

        static string B(bool b) => b ? "true" : "false";
    }

    /// <summary>Game seconds the runner waits for a screen (the menu's play button, the result's continue).</summary>
    public const float ScreenWait = 30f;

    public static int Run(Options o)
    {
        var gm = GameBoot.StartRace(o.Level);
        GameLoop.Tick(HeadlessRunner.FrameTime);
        using var trace = RaceTrace.Open(o.Trace);
        for (int race = 1; race <= o.Races && !Application.QuitRequested; race++)
        {
            PressPlay(gm);
            var r = RunOne(gm, race, o.WatchAds, TimeLimit, startRace: false);
            Continue(gm, r, o.WatchAds);
            if (o.Json) Console.WriteLine(r.ToJson());
            else Console.WriteLine($"race {r.race}: level {r.level} {(r.finished ? "finished " + Ordinal(r.place) : r.crashed ? "crashed" : "timed out")} after {r.chunksPassed}/{r.chunksSpawned} chunks, {r.respawns} respawns, {r.coins} coins, {r.coinsBanked} banked, {r.gatesPassed} gates, {r.combosCompleted} combos ({r.combosBroken} broken), {r.obstaclesHit} obstacles hit, multiplier x{r.pointsMultiplier} (best x{r.bestPointsMultiplier}), {r.gameSeconds:0.#} s; {r.bots} bots, {r.botsCrushed} written off, {r.overtakes} overtakes, {r.carsHit} rammed");
        }
        Prefs.Save();
        return 0;
    }

    /// <summary>Waits for the menu's play button and presses it, as a player would; without screens, starts the race.</summary>
    static void PressPlay(GameManager gm)
    {
        var menu = Content.Screens.GameScreens.Current?.Menu;
        float until = Time.time + ScreenWait;
        while (menu != null && Time.time < until && gm.CurrentState.CurrentValue == State.Level_Start)
        {
            var b = menu.startButton;
            if (b != null && b.gameObject.ActiveInHierarchy && b.interactable && b.Click()) break;
            GameLoop.Tick(HeadlessRunner.FrameTime);
        }
        if (gm.CurrentState.CurrentValue == State.Level_Start) gm.StartGame();
    }

    /// <summary>
    /// Takes the result screen's plain continue (or the x3 offer when adverts are watched), which banks the run's
    /// coins, then waits until the next level is built. Without a result screen, moves on directly.
    /// </summary>
    static void Continue(GameManager gm, Result r, bool watchAds)
    {
        var result = Content.Screens.GameScreens.Current?.Result;
        int coinsBefore = Progression.PlayerStats.Coins.CurrentValue;
        bool pressed = false;
        float until = Time.time + ScreenWait;
        while (result != null && Time.time < until)
        {
            var x3 = result.multiplyRewardButton;
            var next = result.nextButton;
            if (watchAds && x3 != null && x3.gameObject.ActiveInHierarchy && x3.interactable && x3.Click()) { pressed = true; break; }
            if (next != null && next.gameObject.ActiveInHierarchy && next.interactable && next.Click()) { pressed = true; break; }
            GameLoop.Tick(HeadlessRunner.FrameTime);
        }
        if (!pressed)
        {
            MoveOn(gm);
        }
        else
        {
            until = Time.time + ScreenWait;
            while (Time.time < until && gm.CurrentState.CurrentValue != State.Level_Start) GameLoop.Tick(HeadlessRunner.FrameTime);
            // Opponents are seeded on the frame after a build.
            GameLoop.Tick(HeadlessRunner.FrameTime);
        }
        r.totalCoins = Progression.PlayerStats.Coins.CurrentValue;
        r.coinsBanked = r.totalCoins - coinsBefore;
        r.points = Progression.PlayerStats.Points.CurrentValue;
        r.nextLevel = gm.CurrentLevel.CurrentValue;
    }

    static string Ordinal(int p) => p == 1 ? "1st" : p == 2 ? "2nd" : p == 3 ? "3rd" : p + "th";

    /// <summary>The result screen's move on: the next level after a win, then a fresh build.</summary>
    public static void MoveOn(GameManager gm)
    {
        if (gm.FinishPlace == 1) gm.IncrementLevel();
        gm.Coins.Value = 0;
        gm.Restart();
        // Opponents are seeded on the frame after a build.
        GameLoop.Tick(HeadlessRunner.FrameTime);
    }

    /// <summary>Plays the level that is built and waiting at the start.</summary>
    public static Result RunOne(GameManager gm, int race, bool watchAds, float timeLimit, bool startRace = true)
    {
        var autopilot = Autopilot.Attach(gm.Player);
        AutopilotTutor.Attach(gm.Player);
        int respawnsBefore = gm.SecondChancesTaken;
        bool advertUsed = false;
        var r = new Result { race = race, level = gm.CurrentLevel.CurrentValue, controlType = ZarvoKit.gameConfig.control_type };
        int tapsBefore = autopilot.Taps, markersBefore = autopilot.MarkersSeen;
        using var track = new Track.TrackRunStats(gm);
        RaceTrace.Begin(gm, race);

        using var watch = new BotWatch(gm);
        if (startRace) gm.StartGame();
        float start = Time.time;
        var times = new List<double>(20000);
        long allocStart = 0, watchBytes = 0;
        while (true)
        {
            var state = gm.CurrentState.CurrentValue;
            if (state == State.Level_Finish) { r.finished = true; break; }
            if (state == State.Level_Failed)
            {
                // A watched rewarded advert buys one second chance per race.
                if (watchAds && !advertUsed) { advertUsed = true; gm.SecondChance(); }
                else { r.crashed = true; break; }
            }
            if (Time.time - start > timeLimit)
            {
                // End the run as a crash would, so the screens and the next build follow as after any lost race.
                r.timedOut = true;
                gm.GameOver();
                break;
            }
            if (times.Count == WarmUpFrames) allocStart = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            GameLoop.Tick(HeadlessRunner.FrameTime);
            times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            long w0 = GC.GetAllocatedBytesForCurrentThread();
            watch.Sample(Time.deltaTime);
            RaceTrace.Frame(gm, autopilot);
            if (times.Count > WarmUpFrames) watchBytes += GC.GetAllocatedBytesForCurrentThread() - w0;
        }
        long allocEnd = GC.GetAllocatedBytesForCurrentThread() - watchBytes;
        watch.Fill(r);

        r.place = r.finished ? gm.FinishPlace : -1;
        r.respawns = gm.SecondChancesTaken - respawnsBefore;
        r.chunksPassed = gm.ChunksPassed.CurrentValue;
        r.chunksSpawned = gm.SpawnedChunks.Count;
        r.coins = gm.Coins.Value;
        r.gatesPassed = track.GatesPassed;
        r.combosCompleted = track.CombosCompleted;
        r.combosBroken = track.CombosBroken;
        r.obstaclesHit = track.ObstaclesHit;
        r.pointsMultiplier = track.Multiplier;
        r.bestPointsMultiplier = track.BestMultiplier;
        if (!r.finished && gm.Player != null)
        {
            int at = gm.Player.LastPassedChunk;
            var road = gm.SpawnedChunks;
            if (at >= 0 && at < road.Count) r.lastChunk = road[at].name;
            if (at + 1 >= 0 && at + 1 < road.Count) r.nextChunk = road[at + 1].name;
        }
        r.frames = times.Count;
        r.gameSeconds = Time.time - start;
        r.taps = autopilot.Taps - tapsBefore;
        r.markers = autopilot.MarkersSeen - markersBefore;
        if (times.Count > 0)
        {
            double sum = 0;
            foreach (var t in times) sum += t;
            r.meanMs = sum / times.Count;
            times.Sort();
            r.p99Ms = times[Math.Min(times.Count - 1, (int)(0.99 * (times.Count - 1)))];
        }
        int measured = times.Count - WarmUpFrames;
        r.bytesPerFrame = measured > 0 ? (allocEnd - allocStart) / (double)measured : 0;
        return r;
    }
}
