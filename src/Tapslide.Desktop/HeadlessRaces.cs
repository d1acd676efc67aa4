using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Serialization;
using Tapslide.Core;
using Tapslide.Platform;
using Tapslide.Services;
using Tapslide.Vehicle;
using State = Tapslide.Core.GameManager.State;

namespace Tapslide.Desktop;

#nullable enable

/// <summary>One autopilot race of a headless run, as its JSON line reports it.</summary>
public class RaceResult
{
    // The order numbers leave gaps for the lab's opponent fields, which sit between the track and the run's length.
    [JsonPropertyOrder(1)] public int race, level, controlType;
    [JsonPropertyOrder(2)] public bool finished;
    [JsonPropertyOrder(3)] public int place;
    /// <summary>The world the race ran in (the location's name).</summary>
    [JsonPropertyOrder(3)] public string location = "";
    [JsonPropertyOrder(4)] public bool crashed, timedOut;
    /// <summary>The skin the player's car wore, and the opponents' skins of the race.</summary>
    [JsonPropertyOrder(4)] public string skin = "";
    [JsonPropertyOrder(4)] public string[] opponentSkins = [];
    [JsonPropertyOrder(5)] public int respawns, chunksPassed, chunksSpawned, coins;
    [JsonPropertyOrder(6)] public int gatesPassed, combosCompleted, combosBroken, obstaclesHit, pointsMultiplier, bestPointsMultiplier;
    [JsonPropertyOrder(20)] public int taps, markers;
    [JsonPropertyOrder(21), JsonNumberFormat("0.##")] public float gameSeconds;
    [JsonPropertyOrder(22)] public int frames;
    [JsonPropertyOrder(23), JsonNumberFormat("0.####")] public double meanMs, p99Ms;
    [JsonPropertyOrder(24), JsonNumberFormat("0.#")] public double bytesPerFrame;
    [JsonPropertyOrder(25)] public int coinsBanked = -1, totalCoins = -1, points = -1, nextLevel = -1;
    /// <summary>Templates of the last chunk the car started and of the one after it (where an unfinished run ended).</summary>
    [JsonPropertyOrder(26)] public string lastChunk = "", nextChunk = "";
    /// <summary>Loot box offers met after this race (on its result and on the menu it led to), in order.</summary>
    [JsonPropertyOrder(27)] public List<LootOfferLine> lootOffers = [];
    /// <summary>Loot boxes opened after this race, with their prizes as banked.</summary>
    [JsonPropertyOrder(27)] public List<LootBoxLine> lootBoxes = [];
    /// <summary>The day's missions after the race (the loot mission last), and the day they belong to.</summary>
    [JsonPropertyOrder(27)] public MissionLine[] missions = [];
    [JsonPropertyOrder(27)] public string missionsDay = "";
    /// <summary>Missions claimed on this race's screens, the gems they banked, the loot mission's boxes opened and sets bought by advert.</summary>
    [JsonPropertyOrder(27)] public int missionsClaimed, missionGems, missionBoxes, missionSetsBought;
    /// <summary>Times the menu's missions button was pressed for its marker before this race.</summary>
    [JsonPropertyOrder(27)] public int missionsOpenedFromMenu;
    /// <summary>
    /// The rank track once the menu has settled after the race: the rank, the displayed rank and the gems; the
    /// intermediate reward placed and the one reached ("FreeGems@7"), the car marker reached (its point total), the
    /// popups the bar opened in order, and the gems banked from a free-gems offer.
    /// </summary>
    [JsonPropertyOrder(27)] public int rank = -1, fakeRank = -1, gems = -1;
    [JsonPropertyOrder(27)] public string unlockGenerated = "", unlockConsumed = "";
    [JsonPropertyOrder(27)] public int carMarkerConsumed = -1;
    [JsonPropertyOrder(27)] public string[] rankPopups = [];
    [JsonPropertyOrder(27)] public int freeGemsBanked;

    public string ToJson() => Json.ToJson(this, GetType());

    /// <summary>The line printed without --json.</summary>
    public virtual string Describe() => string.Create(CultureInfo.InvariantCulture,
        $"race {race}: level {level} {(finished ? "finished " + Ordinal(place) : crashed ? "crashed" : "timed out")} after {chunksPassed}/{chunksSpawned} chunks, {respawns} respawns, {coins} coins, {coinsBanked} banked, {gatesPassed} gates, {combosCompleted} combos ({combosBroken} broken), {obstaclesHit} obstacles hit, multiplier x{pointsMultiplier} (best x{bestPointsMultiplier}), {gameSeconds:0.#} s");

    static string Ordinal(int p) => p == 1 ? "1st" : p == 2 ? "2nd" : p == 3 ? "3rd" : p + "th";
}

/// <summary>A loot box offer: its number on the installation, whether it asked for an advert, and whether it was taken.</summary>
public sealed record LootOfferLine(int offer, bool ad, bool taken);

/// <summary>
/// A loot box opened: common or epic, where it came from (chest, rank, mission), the prize card (type and count),
/// what it was worth, what the balance rose by, and the balance after.
/// </summary>
public sealed record LootBoxLine(string kind, string source, string prize, int count, int value, int banked, int total);

/// <summary>One daily mission as a race line reports it.</summary>
public sealed class MissionLine
{
    public string type = "";
    public int progress, target, reward;
    public bool completed, claimed;

    public static MissionLine Of(Progression.DailyMission m) => new()
    {
        type = m.missionType.ToString(),
        progress = m.collectedValue,
        target = m.targetValue,
        reward = m.reward,
        completed = m.completed,
        claimed = m.claimed,
    };
}

/// <summary>Watches each race of a headless run besides the runner (the lab's opponent counts and traces).</summary>
public interface IRaceWatch
{
    /// <summary>Before the race starts, once the level is built.</summary>
    void Begin(GameManager gm, int race, Autopilot autopilot);
    /// <summary>After every frame of the race. What it allocates is left out of the race's count.</summary>
    void Frame(GameManager gm, Autopilot autopilot);
    /// <summary>When the race has ended, before its result is reported.</summary>
    void End(GameManager gm, RaceResult result);
}

/// <summary>
/// Headless races on autopilot through the real menu and result screen: each race starts the built level, runs until
/// the finish, a failed run or the time limit, and reports what happened; then the level moves on after a win and is
/// rebuilt, as the result screen does. With a fixed level every race replays that level.
/// </summary>
public static class HeadlessRaces
{
    /// <summary>Game seconds after which a race is given up and reported as timed out.</summary>
    public const float TimeLimit = 300f;
    /// <summary>Frames of each race left out of the allocation count (first-use paths, pools filling).</summary>
    public const int WarmUpFrames = 120;
    /// <summary>Game seconds the runner waits for a screen (the menu's play button, the result's continue).</summary>
    public const float ScreenWait = 30f;

    /// <summary>Plays <see cref="Options.Races"/> races and prints one line each.</summary>
    public static int Run(Options o, Func<RaceResult>? newResult = null, IRaceWatch? watch = null)
    {
        var gm = GameBoot.StartRace(o.Level, o.Tuning);
        GameLoop.Tick(HeadlessRunner.FrameTime);
        UI.ResultScreen.OnLootBoxPaid += RecordLootBox;
        var bar = Content.Screens.GameScreens.Current?.Menu?.rankProgressControl;
        void Generated(RankIntermediateUnlock u) => rankEvents.Add(('g', u));
        void Consumed(RankIntermediateUnlock u) => rankEvents.Add(('c', u));
        void Car(RankIntermediateUnlock u) => rankEvents.Add(('r', u));
        if (bar != null)
        {
            bar.OnUnlockGenerated += Generated;
            bar.OnUnlockConsumed += Consumed;
            bar.OnCarUnlockConsumed += Car;
        }
        try
        {
            for (int race = 1; race <= o.Races && !Application.QuitRequested; race++)
            {
                watchAds = o.WatchAds;
                VisitGarage(gm, o.WatchAds);
                PressPlay(gm, o.WatchAds);
                var r = newResult?.Invoke() ?? new RaceResult();
                RunOne(gm, r, race, o.WatchAds, TimeLimit, watch, startRace: false);
                Continue(gm, r, o.WatchAds);
                SettleMenu(gm, r, o.WatchAds);
                r.lootOffers.AddRange(offers);
                r.lootBoxes.AddRange(boxes);
                offers.Clear();
                boxes.Clear();
                Console.WriteLine(o.Json ? r.ToJson() : r.Describe());
            }
        }
        finally
        {
            UI.ResultScreen.OnLootBoxPaid -= RecordLootBox;
            if (bar != null)
            {
                bar.OnUnlockGenerated -= Generated;
                bar.OnUnlockConsumed -= Consumed;
                bar.OnCarUnlockConsumed -= Car;
            }
        }
        Prefs.Save();
        return 0;
    }

    static readonly List<LootOfferLine> offers = [];
    /// <summary>What the rank bar did since the last race line: 'g' an unlock placed, 'c' one reached, 'r' a car marker reached.</summary>
    static readonly List<(char kind, RankIntermediateUnlock unlock)> rankEvents = [];
    static readonly List<LootBoxLine> boxes = [];
    static bool watchAds;

    static void RecordLootBox(UI.ResultScreen.LootBoxPayout p) => boxes.Add(new LootBoxLine(p.isEpic ? "epic" : "common",
        p.source.ToString().ToLowerInvariant(), p.type.ToString().ToLowerInvariant(), p.count, p.value, p.banked, p.total));

    /// <summary>
    /// A loot box on screen is handled as a player would once its offer has come in: a free offer is taken, a paid one
    /// is taken when adverts are watched and closed otherwise; a spinning reel is watched to its end. True while a
    /// loot box holds the screen.
    /// </summary>
    static bool DriveLootBox()
    {
        var screens = Content.Screens.GameScreens.Current;
        var popup = screens?.LootBox;
        var reel = screens?.LootBoxReel;
        if (popup == null) return false;
        if (popup.IsOpen)
        {
            if (popup.showAnimation == null || popup.showAnimation.IsInEndState)
            {
                bool take = !popup.needShowAd || watchAds;
                var button = take ? popup.getLootButton : popup.closeButton;
                if (Live(button) && button!.Click()) offers.Add(new LootOfferLine(Progression.LootBoxPopup.OffersShown, popup.needShowAd, take));
            }
            return true;
        }
        return popup.OffersWaiting > 0 || (reel != null && reel.gameObject.ActiveInHierarchy);
    }

    /// <summary>
    /// Takes the menu's car shortcut when it is offered, as a player would: "NEW CAR" buys a random car with gems,
    /// "FREE CAR" (only when adverts are watched) watches an advert towards an ads-page car. The garage's roulette
    /// picks the car and the one won is driven; then the garage is left through its close button. Does nothing
    /// while neither shortcut shows.
    /// </summary>
    static void VisitGarage(GameManager gm, bool watchAds)
    {
        var screens = Content.Screens.GameScreens.Current;
        var menu = screens?.Menu;
        var garage = screens?.Garage;
        if (menu == null || garage == null) return;
        // The shortcuts are only meant to be pressed once the menu has settled and its play button is live.
        float until = Time.time + ScreenWait;
        while (Time.time < until && gm.CurrentState.CurrentValue == State.Level_Start && (DriveLootBox() || !Live(menu.startButton)))
        {
            ServeMissions(watchAds);
            GameLoop.Tick(HeadlessRunner.FrameTime);
        }
        UIButton? shortcut = Live(menu.buySkinShortcutButton) ? menu.buySkinShortcutButton
            : watchAds && Live(menu.unlockAdSkinShortcutButton) ? menu.unlockAdSkinShortcutButton : null;
        if (shortcut == null || !shortcut.Click()) return;
        LeaveGarageAfterRoulette(garage);
    }

    /// <summary>
    /// Waits for the garage's roulette to start and stop (it starts once the garage has slid in and, for an advert,
    /// once the advert has run out), then leaves the garage through its close button unless it closed itself.
    /// </summary>
    static void LeaveGarageAfterRoulette(UI.GaragePopup garage)
    {
        bool rolled = false;
        float until = Time.time + ScreenWait + ZarvoKit.Settings.RewardedSeconds;
        while (Time.time < until)
        {
            if (garage.RouletteRunning) rolled = true;
            else if (rolled) break;
            GameLoop.Tick(HeadlessRunner.FrameTime);
        }
        // The very first car leaves the garage on its own a second after the roulette; any later one stays.
        until = Time.time + 1.5f;
        while (Time.time < until && garage.IsOpen) GameLoop.Tick(HeadlessRunner.FrameTime);
        if (garage.IsOpen && Live(garage.closeButton)) garage.closeButton.Click();
    }

    static bool Live(UIButton? b) => b != null && b.gameObject.ActiveInHierarchy && b.interactable;

    static bool Up(ShowHideTween? t) => t != null && t.IsInEndState;

    /// <summary>
    /// The menu's return after a race, as a player meets it: the crown flies into the rank bar, the bar counts up
    /// and opens its rewards. A free-gems offer is taken when adverts are watched (else turned down), a loot box is
    /// handled as after a chest, a new world or a new rank is acknowledged, a new car is seen in the garage's roulette.
    /// Ends when the play button is live and no popup of the bar is open, and fills the rank fields of <paramref name="r"/>.
    /// </summary>
    static void SettleMenu(GameManager gm, RaceResult r, bool watchAds)
    {
        var s = Content.Screens.GameScreens.Current;
        var menu = s?.Menu;
        var bar = menu?.rankProgressControl;
        if (s == null || menu == null || bar == null) return;
        var popups = new List<string>();
        try
        {
            float until = Time.time + ScreenWait;
            while (Time.time < until && gm.CurrentState.CurrentValue == State.Level_Start)
            {
                ServeMissions(watchAds);
                // A loot box of a completed rank is taken or turned down as after a chest.
                if (DriveLootBox()) { }
                else if (Up(s.FreeGems.showAnimation))
                {
                    popups.Add("FreeGems");
                    int before = Progression.PlayerStats.Gems.CurrentValue;
                    if (watchAds) s.FreeGems.watchAddButton?.Click();
                    else s.FreeGems.closeButton?.Click();
                    float wait = Time.time + ScreenWait + ZarvoKit.Settings.RewardedSeconds;
                    while (Time.time < wait && (ZarvoKit.IsAdvertShowing || s.FreeGems.IsOpen && !s.FreeGems.showAnimation!.IsHiding))
                        GameLoop.Tick(HeadlessRunner.FrameTime);
                    r.freeGemsBanked += Progression.PlayerStats.Gems.CurrentValue - before;
                    // A skipped advert leaves the offer open.
                    if (s.FreeGems.IsOpen) s.FreeGems.closeButton?.Click();
                }
                else if (Up(s.NewWorld.showAnimation))
                {
                    popups.Add("NewWorld:" + s.NewWorld.label?.text);
                    s.NewWorld.closeButton?.Click();
                }
                else if (Up(s.NewRank.showAnimation))
                {
                    popups.Add("NewRank:" + s.NewRank.label?.text);
                    s.NewRank.closeButton?.Click();
                }
                else if (Up(s.NewCar.showAnimation))
                {
                    popups.Add("NewCar");
                    if (s.NewCar.goToGarageButton != null && s.NewCar.goToGarageButton.Click() && s.Garage != null) LeaveGarageAfterRoulette(s.Garage);
                }
                // Settled: the bar shows the points (a popup of a completed rank hands them over when it closes),
                // no popup of the bar is open or on its way, and the play button is live.
                else if (!bar.NeedAnimatePoints() && !bar.IsUpdating && Live(menu.startButton)
                    && !s.FreeGems.IsOpen && !s.NewWorld.IsOpen && !s.NewRank.IsOpen && !s.NewCar.IsOpen)
                    break;
                GameLoop.Tick(HeadlessRunner.FrameTime);
            }
        }
        finally
        {
            // What the bar did since the last line (it may have moved while the result screen's continue waited).
            foreach (var (kind, u) in rankEvents)
            {
                string at = u.type + "@" + u.points;
                if (kind == 'g') r.unlockGenerated = at;
                else if (kind == 'c') r.unlockConsumed = at;
                else r.carMarkerConsumed = u.points;
            }
            rankEvents.Clear();
        }
        r.rankPopups = popups.ToArray();
        r.rank = Progression.PlayerStats.Rank.CurrentValue;
        r.fakeRank = Progression.PlayerStats.FakeRank;
        r.gems = Progression.PlayerStats.Gems.CurrentValue;
    }

    /// <summary>Waits for the menu's play button and presses it, as a player would; without screens, starts the race.</summary>
    static void PressPlay(GameManager gm, bool watchAds)
    {
        var menu = Content.Screens.GameScreens.Current?.Menu;
        float until = Time.time + ScreenWait;
        bool missionsVisited = false;
        while (menu != null && Time.time < until && gm.CurrentState.CurrentValue == State.Level_Start)
        {
            ServeMissions(watchAds);
            if (!missionsVisited && OpenMissionsForMarker(menu, watchAds)) { missionsVisited = true; GameLoop.Tick(HeadlessRunner.FrameTime); continue; }
            var b = menu.startButton;
            if (!DriveLootBox() && b != null && b.gameObject.ActiveInHierarchy && b.interactable && b.Click()) break;
            GameLoop.Tick(HeadlessRunner.FrameTime);
        }
        if (gm.CurrentState.CurrentValue == State.Level_Start) gm.StartGame();
    }

    /// <summary>
    /// Takes the result screen's plain continue (or the x3 offer when adverts are watched), which banks the run's
    /// coins, then waits until the next level is built. Without a result screen, moves on directly.
    /// </summary>
    static void Continue(GameManager gm, RaceResult r, bool watchAds)
    {
        var result = Content.Screens.GameScreens.Current?.Result;
        int coinsBefore = Progression.PlayerStats.Coins.CurrentValue;
        bool pressed = false;
        float until = Time.time + ScreenWait;
        while (result != null && Time.time < until)
        {
            ServeMissions(watchAds);
            // A player takes the continue once the screen has come in: after a chest, that is after its loot box.
            var nextShow = result.nextButtonShowAnimation;
            if (DriveLootBox() || (nextShow != null && !nextShow.IsInEndState)) { GameLoop.Tick(HeadlessRunner.FrameTime); continue; }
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
            // The menu the race led to settles first (its rank track may offer a loot box), so this line has what the race earned.
            var menu = Content.Screens.GameScreens.Current?.Menu;
            until = Time.time + ScreenWait;
            while (menu != null && Time.time < until && gm.CurrentState.CurrentValue == State.Level_Start && (DriveLootBox() || !Live(menu.startButton)))
                GameLoop.Tick(HeadlessRunner.FrameTime);
        }
        r.totalCoins = Progression.PlayerStats.Coins.CurrentValue;
        r.coinsBanked = r.totalCoins - coinsBefore;
        r.points = Progression.PlayerStats.Points.CurrentValue;
        r.nextLevel = gm.CurrentLevel.CurrentValue;
        ReportMissions(r);
    }

    // What the missions popup saw since the last race line.
    static int claimsSeen, gemsSeen, boxesSeen, setsSeen, menuVisits;

    /// <summary>The day's missions into the race line, with the claims made since the last line.</summary>
    static void ReportMissions(RaceResult r)
    {
        var manager = Content.Screens.GameScreens.Current?.MissionsManager;
        if (manager == null) return;
        r.missions = manager.CurrentMissions.Append(manager.LootMission).Select(MissionLine.Of).ToArray();
        r.missionsDay = manager.MissionsDay.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        r.missionsClaimed = claimsSeen;
        r.missionGems = gemsSeen;
        r.missionBoxes = boxesSeen;
        r.missionSetsBought = setsSeen;
        r.missionsOpenedFromMenu = menuVisits;
        claimsSeen = gemsSeen = boxesSeen = setsSeen = menuVisits = 0;
    }

    /// <summary>
    /// The missions popup, as a player meets it: once it has come in and its bars have run up, every completed
    /// mission is claimed (its gems fly in), then the loot mission's box once the three are claimed; with adverts
    /// watched, a finished day buys a new set; then DONE. Does nothing while the popup is not open.
    /// </summary>
    static void ServeMissions(bool watchAds)
    {
        var screens = Content.Screens.GameScreens.Current;
        var popup = screens?.Missions;
        var manager = screens?.MissionsManager;
        if (popup == null || manager == null || !popup.IsOpen) return;
        // The bars run up a moment after the popup is in; a claim button shows once its bar is full.
        static bool CaughtUp(Progression.DailyMissionUI? e) => e == null || !e.gameObject.ActiveInHierarchy
            || !e.IsAnimating && e.CurrentMission != null && e.PreviousCollected == e.CurrentMission.collectedValue;
        bool Settled() => (popup.showAnimation == null || popup.showAnimation.IsInEndState)
            && manager.DailyMissionUis.All(CaughtUp) && CaughtUp(manager.lootMissionUI);
        Wait(Settled, ScreenWait);
        bool boughtSet = false;
        for (int guard = 0; guard < 16 && popup.IsOpen; guard++)
        {
            var entry = manager.DailyMissionUis.FirstOrDefault(e => Live(e.claimButton));
            if (entry != null)
            {
                int gems = Progression.PlayerStats.Gems.CurrentValue;
                entry.claimButton!.Click();
                if (entry.CurrentMission?.claimed == true) claimsSeen++;
                gemsSeen += Progression.PlayerStats.Gems.CurrentValue - gems;
                // The loot mission's bar runs up with each claim.
                Wait(() => false, 0.2f);
                Wait(Settled, ScreenWait);
                continue;
            }
            var loot = manager.lootMissionUI;
            if (loot != null && Live(loot.claimButton))
            {
                loot.claimButton!.Click();
                if (manager.LootMission.claimed) boxesSeen++;
                Wait(() => false, 1f);
                continue;
            }
            if (watchAds && !boughtSet && Live(popup.refreshMissionsButton))
            {
                boughtSet = true;
                var day = manager.CurrentMissions.ToList();
                popup.refreshMissionsButton!.Click();
                Wait(() => !manager.CurrentMissions.SequenceEqual(day), ScreenWait + ZarvoKit.Settings.RewardedSeconds);
                if (!manager.CurrentMissions.SequenceEqual(day)) setsSeen++;
                continue;
            }
            break;
        }
        Wait(() => Live(popup.closeButton), ScreenWait);
        popup.closeButton?.Click();
    }

    /// <summary>
    /// The menu's missions marker says a claim waits (or, with adverts watched, that the day's set is done and a new
    /// one can be bought): the player opens the missions; the popup is then served as any other. True when opened.
    /// </summary>
    static bool OpenMissionsForMarker(UI.MainMenu menu, bool watchAds)
    {
        var manager = Content.Screens.GameScreens.Current?.MissionsManager;
        var marker = menu.hasUnclaimedMissionsMarker;
        if (manager == null || marker == null || !marker.ActiveInHierarchy || !Live(menu.startButton) || !Live(menu.dailyMissionsButton)) return false;
        if (!manager.HasUnclaimedMissions() && !(watchAds && manager.IsAllMissionsCompletedAndClaimed())) return false;
        if (!menu.dailyMissionsButton.Click()) return false;
        menuVisits++;
        return true;
    }

    /// <summary>Steps frames until <paramref name="done"/> holds or <paramref name="seconds"/> of game time pass.</summary>
    static void Wait(Func<bool> done, float seconds)
    {
        float until = Time.time + seconds;
        while (!done() && Time.time < until) GameLoop.Tick(HeadlessRunner.FrameTime);
    }

    /// <summary>The result screen's move on: the next level after a win, then a fresh build.</summary>
    public static void MoveOn(GameManager gm)
    {
        if (gm.FinishPlace == 1) gm.IncrementLevel();
        gm.Coins.Value = 0;
        gm.Restart();
        // Opponents are seeded on the frame after a build.
        GameLoop.Tick(HeadlessRunner.FrameTime);
    }

    /// <summary>Plays the level that is built and waiting at the start, filling <paramref name="r"/>.</summary>
    public static void RunOne(GameManager gm, RaceResult r, int race, bool watchAds, float timeLimit, IRaceWatch? watch = null, bool startRace = true)
    {
        var autopilot = Autopilot.Attach(gm.Player);
        AutopilotTutor.Attach(gm.Player);
        int respawnsBefore = gm.SecondChancesTaken;
        bool advertUsed = false;
        r.race = race;
        r.level = gm.CurrentLevel.CurrentValue;
        r.controlType = ZarvoKit.gameConfig.control_type;
        int tapsBefore = autopilot.Taps, markersBefore = autopilot.MarkersSeen;
        using var track = new Track.TrackRunStats(gm);
        watch?.Begin(gm, race, autopilot);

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
            if (watch == null) continue;
            long w0 = GC.GetAllocatedBytesForCurrentThread();
            watch.Frame(gm, autopilot);
            if (times.Count > WarmUpFrames) watchBytes += GC.GetAllocatedBytesForCurrentThread() - w0;
        }
        long allocEnd = GC.GetAllocatedBytesForCurrentThread() - watchBytes;
        watch?.End(gm, r);

        r.place = r.finished ? gm.FinishPlace : -1;
        r.location = gm.CurrentLocation.Value?.locationName ?? "";
        r.skin = gm.Player?.GetComponent<Garage.SkinLoader>()?.CurrentVisual?.Type.ToString() ?? "";
        r.opponentSkins = gm.BotsManager?.ActiveBots.Select(b => b.GetComponent<Garage.SkinLoader>()?.CurrentVisual?.Type.ToString() ?? "").ToArray() ?? [];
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
    }
}
