using System.Collections;
using System.Numerics;
using Tapslide.Content;
using Tapslide.Content.Screens;
using Tapslide.Core;
using Tapslide.Platform;
using Tapslide.Progression;
using Tapslide.Services;
using Tapslide.UI;
using Tapslide.Vehicle;
using State = Tapslide.Core.GameManager.State;

namespace Tapslide.Lab;

/// <summary>
/// Lab command (screen-set DIR): plays a scripted session in the window and writes a picture of every screen and
/// popup into DIR, for checking the layout by eye: the launch, the consent question, the menu, settings, rate, the
/// garage (a gems page, the roulette, the car bought, an ads page, a counted advert, the level page), the
/// race start, a drift, a combo and its loss, pause, a crash, each result (wrecked, a lower place, a win), the coin
/// fly-in, the sponsored advert card, the daily missions (their bars, a claim, the bars running up after a run), the
/// menu's return with the crown, a chest run's loot box offer and reel (and a paid offer on the menu), and the rank
/// bar's rewards (its markers, the free-gems offer, a new world, a new rank). It starts from a stored game at stage 5
/// with coins and gems, so the full
/// menu shows. Frames are a fixed 1/60 s, so a set is the same on a slow machine.
/// </summary>
public sealed class ScreenSet
{
    public const float FrameTime = 1f / 60f;
    public const int StartLevel = 5;

    readonly string dir;
    readonly Stack<IEnumerator> script = new();
    readonly List<string> written = new();
    string pending;

    public bool Done { get; private set; }
    public IReadOnlyList<string> Written => written;

    /// <summary>With <paramref name="tutorial"/> the set is the first level's instead: its menu, hints and result.</summary>
    public ScreenSet(string dir, bool tutorial = false)
    {
        this.dir = dir;
        script.Push(tutorial ? TutorialScript() : Script());
    }

    /// <summary>The stored game the set starts from (call after the store is open); the tutorial set starts fresh.</summary>
    public static void SeedStore(bool tutorial = false)
    {
        if (tutorial) return;
        Prefs.SetInt(GameManager.LEVEL_KEY, StartLevel);
        Prefs.SetInt(PlayerStats.COINS_KEY, 180);
        Prefs.SetInt(PlayerStats.GEMS_KEY, 12);
        Prefs.SetInt(PlayerStats.POINTS_KEY, 2);
        Prefs.SetInt(ResultScreen.FIRST_SESSION_KEY, 1);
        // The rate popup has its own picture; on the menu's return it would cover the crown.
        Prefs.SetInt(MainMenu.RATE_POPUP_SHOWN_KEY, 1);
        // Today's missions part done: one won and waiting for its claim, two with their bars part full.
        static DailyMission M(DailyMissionsManager.MissionType t, string text, int target, int collected, int reward) => new()
        {
            missionType = t, targetValue = target, collectedValue = collected, reward = reward, description = text, completed = collected >= target,
        };
        Prefs.SetString(DailyMissionsManager.DAILY_MISSIONS_DATE_KEY, DailyMissionsManager.DayText(Clock.Today));
        Prefs.SetString(DailyMissionsManager.MISSIONS_KEY, Json.ToJson(new List<DailyMission>
        {
            M(DailyMissionsManager.MissionType.CollectCoins, "COLLECT 60 COINS!", 60, 24, 10),
            M(DailyMissionsManager.MissionType.FinishRuns, "FINISH 3 RUNS!", 3, 3, 22),
            M(DailyMissionsManager.MissionType.HitCar, "HIT 36 CARS!", 36, 11, 36),
        }));
        Prefs.Save();
        PlayerStats.Reload();
    }

    /// <summary>Before the game's frame: advances the script by one frame.</summary>
    public void BeforeFrame()
    {
        if (!Done) Done = Advance(script);
    }

    /// <summary>Runs <paramref name="script"/> to the end of this frame; true when it has ended.</summary>
    internal static bool Advance(Stack<IEnumerator> script)
    {
        // Steps nest: a step that yields another runs it to its end first; a null is the end of this frame.
        while (script.Count > 0)
        {
            var top = script.Peek();
            if (!top.MoveNext())
            {
                script.Pop();
                continue;
            }
            if (top.Current is IEnumerator inner) { script.Push(inner); continue; }
            return false;
        }
        return true;
    }

    /// <summary>After the frame is drawn: the picture's path when the script asked for one this frame.</summary>
    public string TakeShot()
    {
        if (pending == null) return null;
        var path = Path.Combine(dir, pending + ".png");
        pending = null;
        written.Add(path);
        return path;
    }

    static GameManager Gm => GameManager.HasInstance ? GameManager.Instance : null;
    static GameScreens Screens => GameScreens.Current;

    IEnumerator Shot(string name)
    {
        pending = name;
        yield return null;
    }

    internal static IEnumerator Wait(float seconds)
    {
        for (float t = 0f; t < seconds; t += FrameTime) yield return null;
    }

    /// <summary>Waits until <paramref name="until"/> holds, at most <paramref name="timeout"/> seconds; logs a timeout.</summary>
    internal static IEnumerator WaitFor(Func<bool> until, float timeout, string what)
    {
        for (float t = 0f; !until(); t += FrameTime)
        {
            if (t >= timeout) { Log.Warning($"Screen set: no {what} within {timeout:0} s."); yield break; }
            yield return null;
        }
    }

    static State StateNow => Gm?.CurrentState?.CurrentValue ?? State.Level_Restart;

    IEnumerator Script()
    {
        // The launch: the first frames of the race scene over the loading screen.
        yield return WaitFor(() => Gm != null && Gm.CurrentState != null && Screens != null, 20f, "race scene");
        for (int i = 0; i < 8; i++)
        {
            yield return Shot("00_launch_" + i);
            yield return Wait(0.08f);
        }

        // The first start asks about play statistics before anything else; answered, the menu is free.
        yield return WaitFor(() => Screens.Consent.IsOpen && Ready(Screens.Consent.showAnimation), 10f, "consent question");
        yield return Shot("00_consent");
        Screens.Consent.Agree();

        // The first return opens the day's missions: their bars, a claim with its gems flying in, the claimed row.
        yield return MissionsShots();

        yield return WaitFor(() => StateNow == State.Level_Start && Screens.Menu.startButton.interactable, 10f, "menu");
        yield return Wait(1.2f);
        yield return Shot("01_menu");

        // The garage view (until the garage screen is over it): the car turns side-on on the turntable, a locked
        // car shows tinted, and leaving puts the driven car back on the player's car.
        var garage = Garage.SkinSelectionManager.Current;
        if (garage != null)
        {
            garage.EnterSelectionMode(null);
            yield return Wait(2.5f);
            yield return Shot("01_garage_view");
            garage.OnGarageSkinSelected(Garage.SkinType.SPORT_8);
            yield return Wait(0.5f);
            yield return Shot("01_garage_locked_car");
            yield return Wait(garage.ExitSelectionMode(null) + 0.5f);
            yield return Shot("01_garage_left");
        }

        Screens.Settings.ShowPopup();
        yield return Wait(0.8f);
        yield return Shot("02_settings");
        Screens.Settings.HidePopup();
        yield return Wait(0.5f);

        Screens.Rate.OpenPopup();
        yield return Wait(Screens.Rate.ButtonsDelay + 0.8f);
        yield return Shot("03_rate");
        Screens.Rate.HidePopup();
        yield return Wait(0.5f);

        yield return GarageShots();

        // The race, on autopilot (in the car just bought).
        var gm = Gm;
        Autopilot.Attach(gm.Player);
        Screens.Menu.startButton.Click();
        yield return Wait(0.7f);
        yield return Shot("04_race_start");

        yield return WaitFor(() => MathF.Abs(gm.Player.XVelocity) > gm.Player.FullSkidmarkSideVelocity, 30f, "drift");
        yield return Wait(0.15f);
        yield return Shot("05_mid_drift");

        yield return WaitFor(() => gm.PointsMuliplier.CurrentValue > 1 || StateNow != State.Level_Playing, 25f, "combo");
        yield return Wait(0.3f);
        yield return Shot("06_combo");

        // The combo lost, while the multiplier badge shrinks away.
        if (StateNow == State.Level_Playing && gm.PointsMuliplier.CurrentValue > 1)
        {
            gm.ComboBroken();
            yield return Wait(0.3f);
            yield return Shot("06_combo_lost");
        }

        if (StateNow == State.Level_Playing)
        {
            Screens.Pause.Pause();
            yield return Wait(0.6f);
            yield return Shot("07_pause");
            Screens.Pause.Resume();
            yield return Wait(0.3f);
        }

        // A crash as a head-on hit on an obstacle ends a run: the car stops dead on the road and is wrecked.
        if (StateNow == State.Level_Playing)
        {
            gm.Player.Rigidbody.velocity *= 0.1f;
            gm.GameOver();
        }
        yield return WaitFor(() => StateNow == State.Level_Failed, 5f, "crash");
        yield return Wait(0.08f);
        yield return Shot("08_crash");
        yield return PassMissions("08a_missions_after_run");
        yield return WaitFor(() => Screens.Result.nextButton.gameObject.ActiveInHierarchy && Ready(Screens.Result.nextButtonShowAnimation), 15f, "result");
        yield return Wait(0.3f);
        yield return Shot("09_result_wrecked");

        Screens.Result.nextButton.Click();
        yield return Wait(0.35f);
        yield return Shot("10_flyin");

        // A lower place, with enough coins for the x3 offer.
        yield return PlayToFinish(place: 3, coins: 24);
        yield return Shot("11_result_place");

        // The x3 offer's sponsored card.
        if (Screens.Result.multiplyRewardButton.gameObject.ActiveInHierarchy)
        {
            ZarvoKit.Settings.AdsAutoComplete = false;
            Screens.Result.multiplyRewardButton.Click();
            yield return Wait(1.2f);
            yield return Shot("12_advert");
            yield return WaitFor(() => ZarvoKit.CurrentAdvert == null, 15f, "advert end");
            yield return Wait(0.3f);
        }
        else Screens.Result.nextButton.Click();
        yield return WaitFor(() => StateNow == State.Level_Start, 15f, "restart");

        // A win: the result, then the menu's return with the crown flying to the rank bar.
        yield return PlayToFinish(place: 1, coins: 15);
        yield return Shot("13_result_win");
        Screens.Result.nextButton.Click();
        yield return WaitFor(() => StateNow == State.Level_Start, 15f, "restart");
        yield return Wait(0.7f);
        yield return Shot("14_menu_crown");
        yield return WaitFor(() => Screens.Menu.startButton.interactable, 10f, "rank update");
        yield return Wait(0.2f);
        yield return Shot("15_menu_after_win");

        // The win passed a rank threshold: the new-car popup, and the roulette in the garage onto the car won.
        if (Screens.NewCar.IsOpen)
        {
            yield return Wait(0.5f);
            yield return Shot("15a_new_car");
            Screens.NewCar.goToGarageButton.Click();
            yield return Wait(1.2f);
            yield return Shot("15b_level_roulette");
            yield return WaitFor(() => !Screens.Garage.RouletteRunning, 15f, "level roulette");
            yield return Wait(0.3f);
            yield return Shot("15c_level_car_won");
            Screens.Garage.closeButton.Click();
            yield return WaitFor(() => Screens.Menu.startButton.interactable, 10f, "garage closed");
        }

        yield return LootBoxShots();

        yield return RankShots();

        // A fall: the autopilot misses a bend and the car leaves the road; the picture is the moment it is wrecked.
        yield return WaitFor(() => StateNow == State.Level_Start && Screens.Menu.startButton.interactable, 15f, "menu");
        var input = Gm.player.GetComponent<VehicleInput>();
        var controls = input.controls;
        input.controls = controls with { AutopilotMissFromChunk = 1f };
        Screens.Menu.startButton.Click();
        bool crashed = false;
        void OnCrash() => crashed = true;
        CrashFeedback.OnImpact += OnCrash;
        yield return WaitFor(() => crashed || StateNow == State.Level_Finish, 60f, "fall");
        CrashFeedback.OnImpact -= OnCrash;
        input.controls = controls;
        yield return Wait(0.1f);
        yield return Shot("16_fall");
    }

    /// <summary>
    /// The rank bar's rewards: a win completes the first rank (the new world); in the next rank a win places a
    /// free-gems marker a point ahead and the next reaches it (the offer, taken by advert); then, from a stored total
    /// one short of a new-rank milestone, a win gives the new rank and its number over the bar.
    /// </summary>
    IEnumerator RankShots()
    {
        var bar = Screens.Menu.rankProgressControl;
        // The day's missions may still stand over the menu from its first return.
        if (Screens.Missions != null && Screens.Missions.IsOpen) Screens.Missions.Close();
        yield return Settled(bar);
        yield return Win();
        yield return WaitFor(() => Ready(Screens.NewWorld.showAnimation) && Screens.NewWorld.IsOpen, 15f, "new world popup");
        yield return Wait(0.4f);
        yield return Shot("18a_new_world");
        Screens.NewWorld.closeButton.Click();
        yield return Settled(bar);
        yield return Wait(0.5f);
        yield return Shot("18b_rank_bar_next_rank");

        yield return Win();
        yield return Settled(bar);
        yield return Wait(0.5f);
        yield return Shot("18c_rank_bar_gems_marker");
        if (bar.IntermediateUnlocks.Count > 0)
        {
            yield return Win();
            yield return WaitFor(() => Ready(Screens.FreeGems.showAnimation) && Screens.FreeGems.IsOpen, 15f, "free gems offer");
            yield return Wait(0.3f);
            yield return Shot("18d_free_gems_offer");
            bool auto = ZarvoKit.Settings.AdsAutoComplete;
            ZarvoKit.Settings.AdsAutoComplete = true;
            Screens.FreeGems.watchAddButton.Click();
            ZarvoKit.Settings.AdsAutoComplete = auto;
            yield return Wait(0.6f);
            yield return Shot("18e_free_gems_taken");
        }

        // One win short of the first new-rank milestone.
        yield return Settled(bar);
        int toGo = 0, points = PlayerStats.Points.CurrentValue;
        var ranks = PlayerStats.Balance.rankMilestones;
        for (int i = 0, end = 0; i < ranks.Count; i++)
        {
            end += ranks[i].points;
            if (ranks[i].type == RankUnlockType.NewRank) { toGo = end - 1 - points; break; }
        }
        if (toGo <= 0) yield break;
        // The points jump past the car markers on the way; their cars count as announced.
        PlayerStats.AddPoints(toGo);
        foreach (var passed in bar.CarRewardItems.Where(m => m.CurrentUnlock.points <= PlayerStats.Points.CurrentValue).ToList())
        {
            bar.ConsumeCarUnlock(passed);
            Screens.NewCar.showAnimation.HideAtOnce();
        }
        bar.SetPoints(false);
        yield return Wait(0.5f);
        yield return Shot("19a_rank_bar_new_rank_ahead");
        yield return Win();
        yield return WaitFor(() => Ready(Screens.NewRank.showAnimation) && Screens.NewRank.IsOpen, 15f, "new rank popup");
        yield return Wait(0.4f);
        yield return Shot("19b_new_rank");
        Screens.NewRank.closeButton.Click();
        yield return Settled(bar);
        yield return Wait(0.5f);
        yield return Shot("19c_rank_label");
    }

    /// <summary>A won race and its continue.</summary>
    IEnumerator Win()
    {
        yield return PlayToFinish(place: 1, coins: 12);
        Screens.Result.nextButton.Click();
        yield return WaitFor(() => StateNow == State.Level_Start, 15f, "restart");
    }

    /// <summary>Until the menu's return is over: the bar shows the points, no popup of it is open, and play is live.</summary>
    static IEnumerator Settled(RankProgressControll bar) => WaitFor(() => StateNow == State.Level_Start && !bar.NeedAnimatePoints() && !bar.IsUpdating
        && Screens.Menu.startButton.interactable && !Screens.FreeGems.IsOpen && !Screens.NewWorld.IsOpen && !Screens.NewRank.IsOpen
        && !Screens.NewCar.IsOpen && !Screens.LootBox.IsOpen, 20f, "menu settled");

    /// <summary>
    /// The garage: a gems page, the roulette mid-spin and the car it bought (the first purchase closes the garage),
    /// then an ads page before and after a counted advert, and the level page.
    /// </summary>
    IEnumerator GarageShots()
    {
        var menu = Screens.Menu;
        var garage = Screens.Garage;
        PlayerStats.AddGems(300);
        menu.garageButton.Click();
        yield return Wait(1.4f);
        yield return Shot("03a_garage_gems");
        garage.buyRandomSkinButton.Click();
        yield return Wait(1.1f);
        yield return Shot("03b_garage_roulette");
        yield return WaitFor(() => garage.RoulettePath.Count > 0 && !garage.RouletteRunning || !garage.IsOpen, 15f, "roulette end");
        yield return Shot("03c_garage_bought");
        yield return WaitFor(() => menu.startButton.interactable, 10f, "garage closed");
        yield return Wait(0.6f);
        yield return Shot("03d_menu_after_garage");

        menu.garageButton.Click();
        yield return Wait(1.2f);
        int ads = garage.Pages.ToList().FindIndex(p => p.SkinCategory?.unlockType == SkinCategoryUnlockType.Ads);
        int level = garage.Pages.ToList().FindIndex(p => p.SkinCategory?.unlockType == SkinCategoryUnlockType.Level);
        garage.scroll.GoToScreen(ads);
        yield return Wait(0.8f);
        yield return Shot("03e_garage_ads");
        garage.watchaAdForRandomSkin.Click();
        yield return WaitFor(() => ZarvoKit.CurrentAdvert == null && !garage.RouletteRunning, 20f, "advert and roulette");
        yield return Wait(0.4f);
        yield return Shot("03f_garage_ad_counted");
        garage.scroll.GoToScreen(level);
        yield return Wait(0.8f);
        yield return Shot("03g_garage_level");
        garage.closeButton.Click();
        yield return WaitFor(() => menu.startButton.interactable, 10f, "garage closed");
        yield return Wait(0.4f);
    }

    /// <summary>
    /// A run with a chest: the free loot box offer, the reel mid-spin and stopped, the prize flying in; then a paid
    /// offer on the menu (as the rank track makes it) with its late close button, and its reel over the menu.
    /// </summary>
    IEnumerator LootBoxShots()
    {
        var gm = Gm;
        var popup = Screens.LootBox;
        var reel = Screens.LootBoxReel;
        yield return WaitFor(() => StateNow == State.Level_Start && Screens.Menu.startButton.interactable, 15f, "menu");
        yield return Wait(0.5f);
        Screens.Menu.startButton.Click();
        yield return Wait(3f);
        gm.IsChestCollected.Value = true;
        gm.Coins.Value = 18;
        gm.LevelFinished();
        yield return PassMissions(null);
        yield return WaitFor(() => popup.IsOpen && Ready(popup.showAnimation), 15f, "loot box offer");
        yield return Wait(0.3f);
        yield return Shot("17a_lootbox_offer_free");
        popup.getLootButton.Click();
        yield return Wait(reel.animationDelay + 0.12f);
        yield return Shot("17b_lootbox_reel_spin");
        yield return WaitFor(() => reel.IsSpinning && MathF.Abs(reel.itemsRoot.AnchoredPosition.X - reel.itemsOffset * reel.indexToNavigate) < reel.itemsOffset * 1.5f, 10f, "reel slowing");
        yield return Shot("17c_lootbox_reel_settling");
        yield return WaitFor(() => !reel.IsSpinning, 10f, "reel stop");
        yield return Wait(0.1f);
        yield return Shot("17d_lootbox_reel_stopped");
        yield return Wait(0.45f);
        yield return Shot("17e_lootbox_prize_flyin");
        yield return WaitFor(() => Screens.Result.nextButton.gameObject.ActiveInHierarchy && Ready(Screens.Result.nextButtonShowAnimation), 15f, "next button");
        yield return Shot("17f_lootbox_result_after");
        Screens.Result.nextButton.Click();
        yield return WaitFor(() => StateNow == State.Level_Start && Screens.Menu.startButton.interactable, 20f, "menu");
        yield return Wait(1f);

        Screens.Result.ShowChestPopup(false, null, true);
        yield return Wait(0.6f);
        yield return Shot("17g_lootbox_offer_ad_early");
        yield return WaitFor(() => Ready(popup.showAnimation), 10f, "close button");
        yield return Wait(0.2f);
        yield return Shot("17h_lootbox_offer_ad");
        popup.getLootButton.Click();
        yield return WaitFor(() => reel.IsSpinning, 20f, "advert and reel");
        yield return Wait(reel.animationDelay + 0.5f);
        yield return Shot("17i_lootbox_reel_menu");
        yield return WaitFor(() => !reel.IsSpinning, 10f, "reel stop");
        yield return Wait(0.1f);
        yield return Shot("17j_lootbox_reel_menu_stopped");
        yield return Wait(0.45f);
        yield return Shot("17k_lootbox_menu_flyin");
        yield return WaitFor(() => !reel.gameObject.ActiveSelf, 5f, "reel gone");
    }

    /// <summary>The missions popup of the first return: the bars, a claim with its gems in flight, the row claimed.</summary>
    IEnumerator MissionsShots()
    {
        var popup = Screens.Missions;
        var missions = Screens.MissionsManager;
        yield return WaitFor(() => popup.IsOpen && Ready(popup.showAnimation), 10f, "missions popup");
        yield return Wait(0.8f);
        yield return Shot("01a_missions");
        var won = missions.DailyMissionUis.FirstOrDefault(e => e.claimButton.gameObject.ActiveInHierarchy);
        if (won != null)
        {
            won.claimButton.Click();
            yield return Wait(0.45f);
            yield return Shot("01b_missions_claim");
            yield return Wait(1.6f);
            yield return Shot("01c_missions_claimed");
        }
        popup.closeButton.Click();
    }

    /// <summary>
    /// The missions popup a result passes through: the bars run up with the race's progress (a picture of that
    /// when named), then it is closed, as a player does.
    /// </summary>
    IEnumerator PassMissions(string shot)
    {
        var popup = Screens.Missions;
        yield return WaitFor(() => popup.IsOpen, 3f, "missions popup");
        if (!popup.IsOpen) yield break;
        yield return WaitFor(() => Ready(popup.showAnimation), 5f, "missions popup in");
        if (shot != null)
        {
            yield return Wait(0.55f);
            yield return Shot(shot);
        }
        yield return Wait(0.6f);
        popup.closeButton.Click();
    }

    /// <summary>Level 1 as a new player meets it: the first-flow menu, each tutorial hint, the closing hint and the result.</summary>
    IEnumerator TutorialScript()
    {
        yield return WaitFor(() => Gm != null && Gm.CurrentState != null && Screens != null, 20f, "race scene");
        yield return WaitFor(() => Screens.Consent.IsOpen && Ready(Screens.Consent.showAnimation), 10f, "consent question");
        Screens.Consent.Agree();
        yield return WaitFor(() => StateNow == State.Level_Start && Screens.Menu.startButton.interactable, 10f, "menu");
        yield return Wait(1.2f);
        yield return Shot("t1_menu");
        var gm = Gm;
        Screens.Menu.startButton.Click();
        // No finger yet: the first bend stops and waits for the tap.
        yield return WaitFor(() => gm.CurrentTutorialState != Tapslide.UI.TutorState.None, 30f, "tap hint");
        yield return Wait(0.8f);
        yield return Shot("t2_tap_hint");
        Autopilot.Attach(gm.Player);
        AutopilotTutor.Attach(gm.Player);
        yield return WaitFor(() => gm.CurrentTutorialState == Tapslide.UI.TutorState.Release_SlowDown
            || gm.CurrentTutorialState == Tapslide.UI.TutorState.Release_Stop, 30f, "release hint");
        yield return Wait(0.12f);
        yield return Shot("t3_release_hint");
        yield return WaitFor(() => gm.CurrentTutorialState == Tapslide.UI.TutorState.End_Tutor, 60f, "closing hint");
        yield return Wait(0.5f);
        yield return Shot("t4_keep_drifting");
        yield return WaitFor(() => StateNow == State.Level_Finish || StateNow == State.Level_Failed, 90f, "finish");
        yield return WaitFor(() => Screens.Result.nextButton.gameObject.ActiveInHierarchy && Ready(Screens.Result.nextButtonShowAnimation), 15f, "result");
        yield return Wait(0.3f);
        yield return Shot("t5_result");
    }

    static bool Ready(ShowHideTween t) => t == null || (t.IsInEndState && !t.IsShowing);

    /// <summary>Starts a race, lets it run a moment, then finishes it at <paramref name="place"/> with <paramref name="coins"/>.</summary>
    IEnumerator PlayToFinish(int place, int coins)
    {
        var gm = Gm;
        yield return WaitFor(() => StateNow == State.Level_Start && Screens.Menu.startButton.interactable, 15f, "menu");
        yield return Wait(0.5f);
        Screens.Menu.startButton.Click();
        yield return Wait(4f);
        int ahead = place - 1;
        foreach (var b in gm.BotsManager.ActiveBots)
        {
            if (ahead == 0) break;
            if (b == null || !b.isActiveAndEnabled || b.Vehicle == null) continue;
            b.Vehicle.IsFinished = true;
            ahead--;
        }
        gm.Coins.Value = coins;
        gm.LevelFinished();
        yield return PassMissions(null);
        yield return WaitFor(() => Screens.Result.nextButton.gameObject.ActiveInHierarchy && Ready(Screens.Result.nextButtonShowAnimation), 15f, "result");
        yield return Wait(0.4f);
    }
}
