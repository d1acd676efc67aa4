/*
 * Tests the daily missions from the effort model that prices them to the popup that pays them,
 * along with the balance text, the game clock and the date option. Most screen tests follow one
 * path: preferences are seeded in the fixture's `before` step, `ScreensFixture.Build` starts a
 * session on them, and the test then plays a run or clicks buttons. Results are read from the
 * missions manager, the player's gems and the stored text. The clock, the preferences, the log and
 * the game configuration are static, so a test's set-up must come before the build that reads it,
 * and the clock is given back after each test.
 */
using System.Reflection;
using System.Text.Json.Nodes;
using Tapslide.Core;
using Tapslide.Desktop;
using Tapslide.Opponents;
using Tapslide.Platform;
using Tapslide.Progression;
using Tapslide.Services;
using Tapslide.Tests.Fixtures;
using Tapslide.Track;
using Tapslide.UI;
using MissionType = Tapslide.Progression.DailyMissionsManager.MissionType;

namespace Tapslide.Tests;

public sealed class DailyMissionsTests : IDisposable
{
    /// <summary>
    /// Midnight of the reference day, with no time part. `MissionsDay` is compared with it
    /// directly, so a time of day here would break those equalities.
    /// </summary>
    static readonly DateTime Day = new(2026, 12, 25);
    /// <summary>
    /// The tests' time source, at 15:00 to begin with. Time stands still until a test assigns this
    /// field; running frames does not change it.
    /// </summary>
    DateTime now = Day.AddHours(15);

    public DailyMissionsTests()
    {
        // The lambda reads the field on each call, so assigning `now` later moves the game's clock
        // without another `Clock.Use`.
        Clock.Use(() => now);
        // The log's recent lines are shared too. Without this, a `Log.Contains` check could be met
        // by a message from an earlier test.
        Log.ClearRecent();
    }

    /// <summary>
    /// `Clock` is static, so without the reset a later test would go on reading this instance's
    /// `now`.
    /// </summary>
    public void Dispose() => Clock.Reset();

    /// <summary>
    /// Builds a mission as it would be stored. `completed` follows from the numbers (2 of 2 is
    /// complete, 1 of 3 is not), while `claimed` is set on its own. The description, such as
    /// "HitCar 9", lets a test recognise its own mission after a load.
    /// </summary>
    static DailyMission Mission(MissionType type, int target, int collected = 0, int reward = 10, bool claimed = false) => new()
    {
        missionType = type,
        targetValue = target,
        collectedValue = collected,
        reward = reward,
        description = type + " " + target,
        completed = collected >= target,
        claimed = claimed,
    };

    /// <summary>Today's set in the store, as an earlier session of the day left it.</summary>
    static void Store(DateTime day, params DailyMission[] missions)
    {
        // The date and the list belong together: the date decides whether the list is kept or
        // replaced when the session starts. The loot mission has its own key and is not written
        // here.
        Prefs.SetString(DailyMissionsManager.DAILY_MISSIONS_DATE_KEY, DailyMissionsManager.DayText(day));
        Prefs.SetString(DailyMissionsManager.MISSIONS_KEY, Json.ToJson(missions.ToList()));
    }

    /// <summary>
    /// Identifies a set by kind, target and reward, in order. Progress and claims are left out, so
    /// two sets that differ only in those compare equal.
    /// </summary>
    static string Key(DailyMissionsManager m) => string.Join(";", m.CurrentMissions.Select(x => $"{x.missionType}/{x.targetValue}/{x.reward}"));

    // ---- the effort model ----

    [Theory]
    [InlineData(1.5f, 4, 3, 22)]   // 4.5 effort covered: 22.5 goes to the even 22
    [InlineData(1.5f, 7, 5, 38)]   // 37.5 goes to the even 38
    [InlineData(0.2f, 7, 36, 36)]  // 35 single-precision steps of 0.2 still fall short of 7
    [InlineData(3f, 2, 1, 15)]     // one step covers more than asked: the whole step pays
    [InlineData(1f, 2, 2, 10)]
    public void The_effort_model_steps_up_to_the_effort_and_pays_the_effort_covered(float perPoint, int effort, int target, int reward)
    {
        // A single kind with round pricing keeps the sums easy to follow. For 1.5 per point and
        // effort 4, the steps reach 1.5, 3 and 4.5, so the target is 3 and the reward 4.5 × 5 =
        // 22.5, rounded to 22. The row with 1 per point and effort 2 shows that reaching the
        // effort exactly is enough: no third step is taken.
        var b = new DailyMissionsBalance
        {
            missions = [new MissionInfo { type = MissionType.FinishRuns, descriptionFormat = "FINISH {0} RUNS!", effortPerPoint = perPoint }],
            gemsPerEffort = 5f,
        };
        var preset = b.GetPresetForEffort(MissionType.FinishRuns, effort);
        Assert.NotNull(preset);
        Assert.Equal(target, preset.Value.baseValue);
        Assert.Equal(reward, preset.Value.reward);
    }

    [Fact]
    public void A_kind_missing_from_the_balance_has_no_preset_no_effort_and_no_text()
    {
        var b = Content.DefaultMissions.Create();
        b.missions.RemoveAll(m => m.type == MissionType.HitCar);
        // A missing kind gives null, zero or an empty text instead of an exception, so callers
        // have to test the preset before using its value.
        Assert.Null(b.GetPresetForEffort(MissionType.HitCar, 4));
        Assert.Equal(0f, b.MinEffortForType(MissionType.HitCar));
        Assert.True(Log.Contains(LogLevel.Error, "NO effort FOUND FOR: HitCar"));
        Assert.Equal("", b.GetDescriptionForType(MissionType.HitCar));
        Assert.True(Log.Contains(LogLevel.Error, "NO description FOUND FOR: HitCar"));
    }

    // ---- the day's set ----

    [Fact]
    public void A_day_gets_three_kinds_from_the_effort_model_sorted_by_reward_the_same_all_day_and_another_set_on_other_days()
    {
        var balance = Content.DefaultMissions.Create();
        var sets = new List<string>();
        for (int d = 0; d < 7; d++)
        {
            // Each round starts at 09:00 on a new date, which leaves room for the jump of ten
            // hours below to stay within the same day.
            now = Day.AddDays(d).AddHours(9);
            var m = ScreensFixture.Build(level: 5).Screens.MissionsManager;
            var missions = m.CurrentMissions;
            Assert.Equal(3, missions.Select(x => x.missionType).Distinct().Count());
            // The loot box is a mission kind as well, but it is held apart in `LootMission` and
            // must not be drawn among the three.
            Assert.DoesNotContain(missions, x => x.missionType == MissionType.LootBox);
            Assert.Equal(missions.OrderBy(x => x.reward).Select(x => x.reward), missions.Select(x => x.reward));
            // Each mission is the effort model's answer for one slot, every slot used once.
            var efforts = balance.missionEfforts.ToList();
            foreach (var x in missions)
            {
                // Looks for an unused slot whose preset gives this mission's reward and target.
                // `First` throws when there is none, which fails the test, and removing the slot
                // afterwards keeps two missions from being explained by the same one.
                int effort = efforts.First(e =>
                {
                    var p = balance.GetPresetForEffort(x.missionType, e).Value;
                    // Coin targets are scaled after the preset is worked out, so a base value of 3
                    // becomes 90. The expected target needs the same factor before it is compared.
                    int target = x.missionType == MissionType.CollectCoins ? p.baseValue * 30 : p.baseValue;
                    // The comparison is strict: a kind whose minimum effort equals the slot's
                    // effort does not count as a match.
                    return p.reward == x.reward && target == x.targetValue && balance.MinEffortForType(x.missionType) < e;
                });
                efforts.Remove(effort);
                Assert.Contains(x.targetValue.ToString(), x.description);
            }
            Assert.Equal(0, m.LootMission.collectedValue);
            Assert.Equal(3, m.LootMission.targetValue);

            string key = Key(m);
            // Now 19:00 on the same date. A second session must show the set that the morning's
            // session had.
            now = now.AddHours(10);
            Assert.Equal(key, Key(ScreensFixture.Build(level: 5).Screens.MissionsManager));
            sets.Add(key);
        }
        // Only two differing sets in the week are asked for, since separate days may happen to
        // draw the same one.
        Assert.True(sets.Distinct().Count() > 1, "every day drew the same set");
    }

    [Fact]
    public void A_fresh_player_gets_the_first_missions_sorted_by_reward_with_the_coins_target_scaled()
    {
        var m = ScreensFixture.Build(level: 1, before: () => Prefs.SetInt(PlayerStats.COINS_MULTIPLIER_KEY, 2)).Screens.MissionsManager;
        Assert.Equal(new[] { MissionType.WinRuns, MissionType.CollectCoins, MissionType.MakeOvertake }, m.CurrentMissions.Select(x => x.missionType));
        // Only the coins target is scaled: 3 × 30 × the stored multiplier of 2 gives 180, while
        // the 2 wins and the 10 overtakes stay as they are.
        Assert.Equal(new[] { 2, 3 * 30 * 2, 10 }, m.CurrentMissions.Select(x => x.targetValue));
        Assert.Equal(new[] { 5, 10, 15 }, m.CurrentMissions.Select(x => x.reward));
        Assert.Equal("COLLECT 180 COINS!", m.CurrentMissions[1].description);
        Assert.Equal(DailyMissionsManager.DayText(Day), Prefs.GetString(DailyMissionsManager.DAILY_MISSIONS_DATE_KEY));
    }

    [Theory]
    [InlineData(-1, true)]  // yesterday's set is replaced
    [InlineData(0, false)]  // today's is kept, progress and all
    [InlineData(1, true)]   // so is one from a later day (the clock went back)
    public void The_stored_set_is_kept_only_on_its_own_day(int daysOff, bool regenerated)
    {
        // The progress of 4 marks this mission as the stored one. A new set starts at zero, so the
        // description and the count together cannot match a mission drawn again.
        var stored = Mission(MissionType.HitCar, 9, collected: 4, reward: 13);
        var m = ScreensFixture.Build(level: 5, before: () =>
        {
            Store(Day.AddDays(daysOff), stored, Mission(MissionType.WinRuns, 2), Mission(MissionType.FinishRuns, 3));
            PlayerStats.LootGems = 40;
        }).Screens.MissionsManager;
        Assert.Equal(Day, m.MissionsDay);
        Assert.Equal(!regenerated, m.CurrentMissions.Any(x => x.description == stored.description && x.collectedValue == 4));
        // The loot gems go with the set: they return to 0 when it is replaced, and the 40 survive
        // when it is kept.
        Assert.Equal(regenerated ? 0 : 40, PlayerStats.LootGems);
    }

    [Fact]
    public void Midnight_on_the_clock_brings_the_next_days_set_and_the_countdown_follows_it()
    {
        // Two seconds before midnight, so the time left is a single digit of seconds. The check
        // below matches the text only up to that digit.
        now = Day.AddHours(23).AddMinutes(59).AddSeconds(58);
        var f = ScreensFixture.Build(level: 5, before: () =>
            Store(Day, Mission(MissionType.HitCar, 9, collected: 4), Mission(MissionType.WinRuns, 2), Mission(MissionType.FinishRuns, 3)));
        var m = f.Screens.MissionsManager;
        Assert.Equal(Day, m.MissionsDay);
        Assert.Contains(m.CurrentMissions, x => x.collectedValue == 4);
        Assert.StartsWith("NEW MISSIONS IN 00:00:0", m.dailyMissionsTimer.text);

        // Moving the clock alone changes nothing on the manager. It has to notice the new date
        // during the frames run next, with no restart.
        now = Day.AddDays(1).AddSeconds(1);
        f.Run(1.2f);
        Assert.Equal(Day.AddDays(1), m.MissionsDay);
        Assert.All(m.CurrentMissions, x => Assert.Equal(0, x.collectedValue));
        Assert.Equal(DailyMissionsManager.DayText(Day.AddDays(1)), Prefs.GetString(DailyMissionsManager.DAILY_MISSIONS_DATE_KEY));
        // The new set must be in the store too, in the same order as on screen, or a restart later
        // that day would bring back something else.
        Assert.Equal(Key(m), string.Join(";", Json.FromJsonOrDefault(Prefs.GetString(DailyMissionsManager.MISSIONS_KEY), new List<DailyMission>())
            .Select(x => $"{x.missionType}/{x.targetValue}/{x.reward}")));
        Assert.Equal(3, m.DailyMissionUis.Count(e => e.gameObject.ActiveSelf));
        Assert.StartsWith("NEW MISSIONS IN 23:59:5", m.dailyMissionsTimer.text);
    }

    /// <summary>
    /// The seconds are added before the text is made. In the last row 3661 seconds are 1 hour, 1
    /// minute and 1 second, so 22:58:59 of the day is left.
    /// </summary>
    [Theory]
    [InlineData("2026-12-25T22:59:59", 1, "NEW MISSIONS IN 01:00:00")]
    [InlineData("2026-12-25T23:59:59", 0, "NEW MISSIONS IN 00:00:01")]
    [InlineData("2026-12-25T12:30:05", 0, "NEW MISSIONS IN 11:29:55")]
    [InlineData("2026-12-25T00:00:00", 3661, "NEW MISSIONS IN 22:58:59")]
    public void The_countdown_reads_the_time_left_to_midnight(string at, int secondsLater, string text)
    {
        Assert.True(Clock.TryParse(at, out var t, out _));
        Assert.Equal(text, DailyMissionsManager.CountdownText(t.AddSeconds(secondsLater)));
    }

    // ---- counting ----

    public enum RaceEvent { Coins, Win, SecondPlace, HitCar, Gate, Overtake }

    /// <summary>
    /// Only the declaring class can raise an event, so this fetches the delegate from the private
    /// static field that a field-like event keeps under its own name. Owner and name must therefore
    /// match such an event of type `Action`. With no subscriber the field is null and nothing is
    /// raised.
    /// </summary>
    static void Raise(Type owner, string name) => ((Action)owner.GetField(name, BindingFlags.Static | BindingFlags.NonPublic).GetValue(null))?.Invoke();

    [Theory]
    // counts: coins, wins, finishes, cars hit, gates, overtakes
    [InlineData(RaceEvent.Coins, 50, new[] { 50, 0, 0, 0, 0, 0 })]
    [InlineData(RaceEvent.Coins, 500, new[] { 100, 0, 0, 0, 0, 0 })]   // stops at the target
    [InlineData(RaceEvent.Win, 0, new[] { 1, 1, 1, 0, 0, 0 })]         // a run pays at least one coin
    [InlineData(RaceEvent.SecondPlace, 0, new[] { 1, 0, 1, 0, 0, 0 })]
    [InlineData(RaceEvent.HitCar, 2, new[] { 0, 0, 0, 2, 0, 0 })]
    [InlineData(RaceEvent.Gate, 3, new[] { 0, 0, 0, 0, 3, 0 })]
    [InlineData(RaceEvent.Overtake, 4, new[] { 0, 0, 0, 0, 0, 4 })]
    public void Each_race_event_counts_towards_its_own_missions_only(RaceEvent e, int amount, int[] expected)
    {
        // The first six missions stand in the order of the expected counts. The seventh is a
        // second `HitCar` mission, already at 3 of 3, which shows that a hit goes to the open
        // mission and leaves the finished one alone.
        var f = ScreensFixture.Build(level: 3, before: () => Store(Day,
            Mission(MissionType.CollectCoins, 100), Mission(MissionType.WinRuns, 5), Mission(MissionType.FinishRuns, 5),
            Mission(MissionType.HitCar, 5), Mission(MissionType.PickUpBooster, 5), Mission(MissionType.MakeOvertake, 5),
            Mission(MissionType.HitCar, 3, collected: 3)));
        var m = f.Screens.MissionsManager;
        f.Gm.StartGame();
        f.Frames(2);
        switch (e)
        {
            case RaceEvent.Coins:
                f.Gm.Coins.Value = amount;
                f.Gm.Coins.Value = 0;   // the counter's reset after a run adds nothing
                break;
            case RaceEvent.Win: f.Finish(0); break;
            // A bot that has already finished puts the player second, so the run counts as
            // finished but not as won.
            case RaceEvent.SecondPlace: f.AddFinishedBots(1); f.Finish(0); break;
            case RaceEvent.HitCar: for (int i = 0; i < amount; i++) Raise(typeof(BotController), nameof(BotController.OnHitByPlayer)); break;
            case RaceEvent.Gate: for (int i = 0; i < amount; i++) Raise(typeof(BonusPointsGate), nameof(BonusPointsGate.OnActivated)); break;
            case RaceEvent.Overtake: for (int i = 0; i < amount; i++) Raise(typeof(GameUI), nameof(GameUI.OnPlayerPlaceChanged)); break;
        }
        Assert.Equal(expected, m.CurrentMissions.Take(6).Select(x => x.collectedValue));
        // The first target is 100 and the other five are 5, hence the choice by index. Only the
        // row with 500 coins completes a mission; 50 coins leave it open.
        Assert.Equal(expected.Select((c, i) => c >= (i == 0 ? 100 : 5)), m.CurrentMissions.Take(6).Select(x => x.completed));
        Assert.Equal(3, m.CurrentMissions[6].collectedValue);   // a completed mission counts no further
        // The run's end is stored with the state change (the result screen's minimum coin comes after it).
        if (e is RaceEvent.Win or RaceEvent.SecondPlace)
        {
            var stored = Json.FromJsonOrDefault(Prefs.GetString(DailyMissionsManager.MISSIONS_KEY), new List<DailyMission>());
            // The slice takes wins and finishes, which are 1 and 1 after a win and 0 and 1 after
            // second place. Coins are skipped because their count still changes after this text is
            // stored.
            Assert.Equal(expected[1..3], stored.Skip(1).Take(2).Select(x => x.collectedValue));
        }
    }

    // ---- claims ----

    [Fact]
    public void A_claim_banks_its_gems_once_flies_them_into_the_popup_and_stays_claimed_after_a_restart()
    {
        // With `closeMissions` off, the fixture leaves the popup open for the test to click in.
        // Just one of the three missions is complete, so there is exactly one claim to make.
        var f = ScreensFixture.Build(level: 3, closeMissions: false, before: () =>
        {
            Prefs.SetInt(PlayerStats.GEMS_KEY, 5);
            Store(Day, Mission(MissionType.FinishRuns, 3, collected: 1, reward: 7), Mission(MissionType.WinRuns, 2, collected: 2, reward: 15),
                Mission(MissionType.MakeOvertake, 5, reward: 20));
        });
        var popup = f.Screens.Missions;
        var m = f.Screens.MissionsManager;
        Assert.True(f.RunUntil(() => popup.showAnimation.IsInEndState));   // the first return opens it
        var entry = m.DailyMissionUis[1];
        Assert.True(entry.completedRoot.ActiveSelf);
        Assert.False(m.DailyMissionUis[0].claimButton.gameObject.ActiveInHierarchy);

        Assert.True(entry.claimButton.Click());
        // The gems are banked at the click, 5 + 15 = 20, before any of them has flown on screen.
        Assert.Equal(20, PlayerStats.Gems.CurrentValue);
        Assert.False(entry.claimButton.Click());
        // Calls the claim directly, past the button, so the guard against paying twice must lie in
        // the claim as well as in the button's state.
        entry.Claim();
        Assert.Equal(20, PlayerStats.Gems.CurrentValue);
        Assert.True(entry.claimedRoot.ActiveSelf);
        // Each claim moves the loot mission on by one. The other two missions are incomplete, so
        // nothing is left waiting to be claimed.
        Assert.Equal(1, m.LootMission.collectedValue);
        Assert.False(m.HasUnclaimedMissions());

        // The gems fly from the row into the popup's own counter, which counts up as they land.
        Assert.NotEmpty(f.Result.FlyingTemplates);
        Assert.All(f.Result.FlyingTemplates, p => Assert.Same(entry.gemsDestination.transform, p.transform.Parent));
        // The label still shows the balance from before the claim although 20 are already banked.
        // It follows the landing gems, so it must not be read as the player's balance during the
        // flight.
        Assert.Equal("5", popup.gemsLabel.text);
        Assert.True(f.RunUntil(() => f.Result.FlyingTemplates.Count == 0, 5f));
        f.Frames(1);
        Assert.Equal("20", popup.gemsLabel.text);

        // The next session of the day finds it claimed: nothing to claim twice.
        string missions = Prefs.GetString(DailyMissionsManager.MISSIONS_KEY), loot = Prefs.GetString(DailyMissionsManager.LOOT_MISSIONS_KEY);
        var again = ScreensFixture.Build(level: 3, closeMissions: false, before: () =>
        {
            // The balance is set by hand to what the first session ended with. A second payment of
            // 15 would show up as 35.
            Prefs.SetInt(PlayerStats.GEMS_KEY, 20);
            Prefs.SetString(DailyMissionsManager.DAILY_MISSIONS_DATE_KEY, DailyMissionsManager.DayText(Day));
            Prefs.SetString(DailyMissionsManager.MISSIONS_KEY, missions);
            Prefs.SetString(DailyMissionsManager.LOOT_MISSIONS_KEY, loot);
        });
        var restored = again.Screens.MissionsManager;
        Assert.True(restored.CurrentMissions[1].claimed);
        Assert.Equal(1, restored.LootMission.collectedValue);
        Assert.False(restored.DailyMissionUis[1].claimButton.Click());
        Assert.Equal(20, PlayerStats.Gems.CurrentValue);
    }

    [Fact]
    public void Claiming_the_three_completes_the_loot_mission_whose_epic_box_opens_once_then_an_advert_buys_a_new_set()
    {
        var f = ScreensFixture.Build(level: 3, closeMissions: false, before: () => Store(Day,
            Mission(MissionType.FinishRuns, 3, collected: 3, reward: 7), Mission(MissionType.WinRuns, 2, collected: 2, reward: 15),
            Mission(MissionType.MakeOvertake, 5, collected: 5, reward: 20)));
        var popup = f.Screens.Missions;
        var m = f.Screens.MissionsManager;
        Assert.True(f.RunUntil(() => popup.showAnimation.IsInEndState));
        foreach (var e in m.DailyMissionUis) Assert.True(e.claimButton.Click());
        // The three rewards add up: 7 + 15 + 20 = 42. The loot mission's own claim must leave this
        // sum unchanged further down.
        Assert.Equal(42, PlayerStats.Gems.CurrentValue);
        Assert.Equal(3, m.LootMission.collectedValue);
        Assert.True(m.LootMission.completed);
        // Still true after the three claims, because the loot mission is now complete and
        // unclaimed itself. The new set is not offered until that one is claimed too.
        Assert.True(m.HasUnclaimedMissions());
        Assert.False(popup.refreshMissionsButton.gameObject.ActiveSelf);

        var loot = m.lootMissionUI;
        Assert.True(f.RunUntil(() => loot.claimButton.gameObject.ActiveInHierarchy, 3f));   // once its bar has run up
        // Counted before the claim, so that the check after it compares against this number and
        // not against zero.
        int offered = f.Result.lootBoxPopup.TimesOffered;
        Assert.True(loot.claimButton.Click());
        Assert.False(loot.claimButton.Click());
        // The claim opens the epic box at once: no offer to accept, no advert.
        Assert.Equal(offered, f.Result.lootBoxPopup.TimesOffered);
        Assert.True(f.Result.lootBoxUI.IsSpinning);
        Assert.Equal(1, m.LootBoxesOpened);
        Assert.Equal(42, PlayerStats.Gems.CurrentValue);   // the loot mission pays with its box, not gems
        Assert.False(loot.gameObject.ActiveSelf);
        Assert.Contains("\"claimed\":true", Prefs.GetString(DailyMissionsManager.LOOT_MISSIONS_KEY));
        Assert.True(m.IsAllMissionsCompletedAndClaimed());
        f.Run(DailyMissionsManager.LOOT_UPDATE_DELAY + 0.2f);   // the popup hears of it once the box has had its moment
        Assert.True(popup.refreshMissionsButton.gameObject.ActiveSelf);

        Assert.True(popup.refreshMissionsButton.Click());
        f.Frames(2);
        Assert.Equal(1, f.EventCount("ad_rewarded", AdPlacements.RewardedNewMissions, "completed"));
        Assert.All(m.CurrentMissions, x => Assert.False(x.claimed));
        Assert.False(m.LootMission.claimed);
        Assert.True(loot.gameObject.ActiveSelf);
        Assert.False(popup.refreshMissionsButton.gameObject.ActiveSelf);
        // The stored list has to be free of claims as well, or a restart would bring the claimed
        // set back after the advert was watched.
        Assert.DoesNotContain("\"claimed\":true", Prefs.GetString(DailyMissionsManager.MISSIONS_KEY));
    }

    [Fact]
    public void The_menus_missions_button_opens_the_popup_and_its_marker_shows_a_claim_waiting()
    {
        // One mission is ready to claim, so the marker must be on now, and that single claim is
        // enough to turn it off.
        var f = ScreensFixture.Build(level: 3, before: () => Store(Day,
            Mission(MissionType.FinishRuns, 3, collected: 3), Mission(MissionType.WinRuns, 2), Mission(MissionType.MakeOvertake, 5)));
        Assert.True(f.RunUntil(() => f.Menu.startButton.interactable));
        Assert.True(f.Menu.hasUnclaimedMissionsMarker.ActiveSelf);

        // Until here the fixture closes the popup by itself. From now on the test opens and closes
        // it, so this must be off before the click below.
        f.CloseMissions = false;
        var popup = f.Screens.Missions;
        Assert.True(f.Menu.dailyMissionsButton.Click());
        Assert.True(f.RunUntil(() => popup.showAnimation.IsInEndState));
        Assert.True(f.Screens.MissionsManager.DailyMissionUis[0].claimButton.Click());
        Assert.True(popup.closeButton.Click());
        Assert.True(f.RunUntil(() => f.Menu.startButton.interactable && f.Menu.showAnimation.IsInEndState));
        Assert.False(f.Menu.hasUnclaimedMissionsMarker.ActiveSelf);
    }

    [Fact]
    public void The_loot_missions_box_plays_out_before_the_offer_of_a_chest_picked_up_in_the_same_run()
    {
        // The three are stored as claimed, with no loot mission beside them. Its box is
        // nevertheless there to claim after the run, as the wait for its claim button shows.
        var f = ScreensFixture.Build(level: 3, closeMissions: false, before: () => Store(Day,
            Mission(MissionType.FinishRuns, 3, collected: 3, claimed: true), Mission(MissionType.WinRuns, 2, collected: 2, claimed: true),
            Mission(MissionType.MakeOvertake, 5, collected: 5, claimed: true)));
        var popup = f.Screens.Missions;
        var offer = f.Result.lootBoxPopup;
        var reel = f.Result.lootBoxUI;
        Assert.True(f.RunUntil(() => popup.showAnimation.IsInEndState));
        popup.closeButton.Click();
        Assert.True(f.RunUntil(() => f.Menu.startButton.interactable));

        f.Gm.StartGame();
        f.Frames(2);
        // The chest has to be marked as collected before the level ends, so that the finished run
        // has a chest to offer.
        f.Gm.IsChestCollected.Value = true;
        f.Gm.LevelFinished();
        var loot = f.Screens.MissionsManager.lootMissionUI;
        Assert.True(f.RunUntil(() => popup.showAnimation.IsInEndState && loot.claimButton.gameObject.ActiveInHierarchy));
        int offered = offer.TimesOffered;
        var paid = new List<ResultScreen.LootBoxPayout>();
        void Paid(ResultScreen.LootBoxPayout p) => paid.Add(p);
        // `OnLootBoxPaid` is static, so the handler is removed in the `finally` block; otherwise
        // it would stay subscribed after this test, even when an assertion fails.
        ResultScreen.OnLootBoxPaid += Paid;
        try
        {
            Assert.True(loot.claimButton.Click());
            Assert.Equal(offered, offer.TimesOffered);   // the box opens without an offer
            popup.closeButton.Click();
            // The chest waits: its offer would have replaced the box just won.
            bool chestEarly = false;
            // The condition also acts as a probe: it runs again and again during the wait, and
            // `chestEarly` stays true once the offer has been open with nothing paid yet. A single
            // check after the wait would miss an offer that opened and closed in between.
            Assert.True(f.RunUntil(() => { chestEarly |= offer.IsOpen && paid.Count == 0; return paid.Count > 0; }, 20f));
            Assert.False(chestEarly);
            Assert.True(paid[0].isEpic);
            Assert.Equal(ResultScreen.LootSource.Mission, paid[0].source);
            Assert.True(f.RunUntil(() => offer.TimesOffered == offered + 1 && offer.IsOpen, 20f));   // then the chest's
        }
        finally { ResultScreen.OnLootBoxPaid -= Paid; }
    }

    // ---- the balance text ----

    static string Bad(Action<JsonObject> change)
    {
        // The default text is parsed anew on each call, so a change made for one row cannot leak
        // into the next.
        var o = JsonNode.Parse(ZarvoKitGameConfig.DefaultDailyMissionsText).AsObject();
        change(o);
        return o.ToJsonString();
    }

    /// <summary>
    /// Each row pairs a text that is wrong in one place with a fragment its error must contain. The
    /// fragments carry the index or the kind, so the message has to lead to the faulty entry.
    /// </summary>
    public static TheoryData<string, string> BadTexts => new()
    {
        { "[1]", "not a missions balance" },
        { Bad(o => o["missions"] = new JsonArray()), "\"missions\" is empty" },
        { Bad(o => o["missions"][2]["effortPerPoint"] = 0), "missions[2].effortPerPoint" },
        { Bad(o => o["missions"][1]["type"] = 9), "missions[1].type 9" },
        { Bad(o => o["missions"].AsArray().RemoveAt(3)), "lacks HitCar" },
        { Bad(o => o["missionEfforts"] = new JsonArray(2, 4)), "\"missionEfforts\" needs three" },
        { Bad(o => o["missionEfforts"][1] = 0), "missionEfforts[1]" },
        { Bad(o => o["firstFlowMissions"][0]["targetValue"] = 0), "firstFlowMissions[0].targetValue" },
    };

    [Theory]
    [MemberData(nameof(BadTexts))]
    public void A_bad_missions_text_is_refused_naming_the_field_and_the_default_stays(string text, string reason)
    {
        Assert.False(DailyMissionsBalance.TryParse(text, out _, out var error));
        Assert.Contains(reason, error);
        var config = new ZarvoKitGameConfig();
        // The same text goes through the loader, where one bad field is logged and dropped while
        // the configuration keeps its default for it.
        GameConfigLoader.Apply(config, new JsonObject { ["dailyMissions"] = JsonNode.Parse(text) }.ToJsonString(), "config.json");
        Assert.Equal(ZarvoKitGameConfig.DefaultDailyMissionsText, config.dailyMissions);
        Assert.True(Log.Contains(LogLevel.Warning, "field \"dailyMissions\" refused"));
    }

    [Fact]
    public void A_good_missions_text_replaces_the_tuning_unless_the_local_balance_is_kept()
    {
        // `Bad` only edits the default text. With 9.5 the result is still valid, and it differs
        // from the built-in 5, so the two sources can be told apart.
        var text = Bad(o => o["gemsPerEffort"] = 9.5);
        var config = new ZarvoKitGameConfig();
        Assert.Equal(1, GameConfigLoader.Apply(config, new JsonObject { ["dailyMissions"] = text }.ToJsonString(), "config.json"));
        // `UpdateBalance` takes its text from this shared configuration, so it must be set first.
        // `ZarvoKit.Reset` at the end clears it again.
        ZarvoKit.SetGameConfig(config);
        var b = Content.DefaultMissions.Create();
        b.UpdateBalance();
        Assert.Equal(9.5f, b.gemsPerEffort);
        var local = Content.DefaultMissions.Create();
        local.UseLocalBalance = true;
        local.UpdateBalance();
        Assert.Equal(5f, local.gemsPerEffort);
        // The default text is the built-in tuning.
        Assert.True(DailyMissionsBalance.TryParse(ZarvoKitGameConfig.DefaultDailyMissionsText, out var parsed, out _));
        // Compares the whole tuning as text. A value changed in the built-in balance but not in
        // the default text, or the other way round, fails here.
        Assert.Equal(Content.DefaultMissions.Create().ToJson(), parsed.ToJson());
        ZarvoKit.Reset();
    }

    // ---- the clock ----

    [Theory]
    [InlineData("2026-12-31", true)]
    [InlineData("2026-13-01", false)]
    [InlineData("2026-02-30", false)]
    [InlineData("31-12-2026", false)]
    [InlineData("tomorrow", false)]
    public void The_date_option_takes_a_day_and_refuses_anything_else_with_status_2(string value, bool ok)
    {
        // The refused rows include 30 February, which has the right form but is no real day. The
        // accepted branch expects one fixed date, so another valid row would need an expected
        // value of its own.
        var o = Options.Parse(["--date", value], out var error);
        if (ok)
        {
            Assert.Equal(new DateTime(2026, 12, 31), o.Date);
            return;
        }
        Assert.Null(o);
        Assert.Contains("--date", error);
        Assert.Equal(2, Program.Main(["--headless", "--frames", "1", "--date", value]));
    }

    [Fact]
    public void The_clock_moves_by_whole_days_or_to_a_moment_and_the_configuration_can_set_it()
    {
        Clock.SetDate(new DateTime(2027, 3, 1));
        Assert.Equal(new DateTime(2027, 3, 1, 15, 0, 0), Clock.Now);   // the time of day stays
        // Sets a moment, not a stopped clock: when the source moves on 15 seconds, 23:59:50
        // becomes 00:00:05 on the next day.
        Assert.True(Clock.TrySet("2027-03-01T23:59:50"));
        now = now.AddSeconds(15);
        Assert.Equal(new DateTime(2027, 3, 2, 0, 0, 5), Clock.Now);   // and runs on
        // Month and day need two digits each, so this short form is refused.
        Assert.False(Clock.TrySet("2027-3-1"));

        var config = new ZarvoKitGameConfig();
        // 2027 is not a leap year, so 29 February is refused and the field stays empty. The same
        // day in 2028 exists and is taken.
        GameConfigLoader.Apply(config, """{"localDate":"2027-02-29"}""", "config.json");
        Assert.Equal("", config.localDate);
        Assert.True(Log.Contains(LogLevel.Warning, "field \"localDate\" refused"));
        Assert.Equal(1, GameConfigLoader.Apply(config, """{"localDate":"2028-02-29"}""", "config.json"));
    }
}
