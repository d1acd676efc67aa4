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
        public bool finished, crashed, timedOut;
        public float gameSeconds;
        // Opponents: in the race, woken, finished before the player, written off, put back after a fall, stuck.
        public int bots, botsWoken, botsFinished, botsCrushed, botRespawns, botsStuck, overtakes, carsHit;
        public float longestStill;
        public double meanMs, p99Ms, bytesPerFrame;

        public string ToJson() => string.Create(CultureInfo.InvariantCulture,
            $"{{\"race\":{race},\"level\":{level},\"controlType\":{controlType},\"finished\":{B(finished)},\"place\":{place},\"crashed\":{B(crashed)},\"timedOut\":{B(timedOut)},\"respawns\":{respawns},\"chunksPassed\":{chunksPassed},\"chunksSpawned\":{chunksSpawned},\"coins\":{coins},\"bots\":{bots},\"botsWoken\":{botsWoken},\"botsFinished\":{botsFinished},\"botsCrushed\":{botsCrushed},\"botRespawns\":{botRespawns},\"botsStuck\":{botsStuck},\"longestStill\":{longestStill:0.#},\"overtakes\":{overtakes},\"carsHit\":{carsHit},\"taps\":{taps},\"markers\":{markers},\"gameSeconds\":{gameSeconds:0.##},\"frames\":{frames},\"meanMs\":{meanMs:0.####},\"p99Ms\":{p99Ms:0.####},\"bytesPerFrame\":{bytesPerFrame:0.#}}}");

        static string B(bool b) => b ? "true" : "false";
    }

    public static int Run(Options o)
    {
        var gm = GameBoot.StartRace(o.Level);
        GameLoop.Tick(HeadlessRunner.FrameTime);
        for (int race = 1; race <= o.Races; race++)
        {
            var r = RunOne(gm, race, o.WatchAds, TimeLimit);
            if (o.Json) Console.WriteLine(r.ToJson());
            else Console.WriteLine($"race {r.race}: level {r.level} {(r.finished ? "finished " + Ordinal(r.place) : r.crashed ? "crashed" : "timed out")} after {r.chunksPassed}/{r.chunksSpawned} chunks, {r.respawns} respawns, {r.coins} coins, {r.gameSeconds:0.#} s; {r.bots} bots, {r.botsCrushed} written off, {r.overtakes} overtakes, {r.carsHit} rammed");
            MoveOn(gm);
        }
        return 0;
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
    public static Result RunOne(GameManager gm, int race, bool watchAds, float timeLimit)
    {
        var autopilot = Autopilot.Attach(gm.Player);
        int respawnsBefore = gm.SecondChancesTaken;
        bool advertUsed = false;
        var r = new Result { race = race, level = gm.CurrentLevel.CurrentValue, controlType = ZarvoKit.gameConfig.control_type };
        int tapsBefore = autopilot.Taps, markersBefore = autopilot.MarkersSeen;

        using var watch = new BotWatch(gm);
        gm.StartGame();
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
            if (Time.time - start > timeLimit) { r.timedOut = true; break; }
            if (times.Count == WarmUpFrames) allocStart = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            GameLoop.Tick(HeadlessRunner.FrameTime);
            times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            long w0 = GC.GetAllocatedBytesForCurrentThread();
            watch.Sample(Time.deltaTime);
            if (times.Count > WarmUpFrames) watchBytes += GC.GetAllocatedBytesForCurrentThread() - w0;
        }
        long allocEnd = GC.GetAllocatedBytesForCurrentThread() - watchBytes;
        watch.Fill(r);

        r.place = r.finished ? gm.FinishPlace : -1;
        r.respawns = gm.SecondChancesTaken - respawnsBefore;
        r.chunksPassed = gm.ChunksPassed.CurrentValue;
        r.chunksSpawned = gm.SpawnedChunks.Count;
        r.coins = gm.Coins.Value;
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
