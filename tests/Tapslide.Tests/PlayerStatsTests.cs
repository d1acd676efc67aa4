/*
 * Pins down how the static PlayerStats keeps coins, gems, upgrade levels, points and settings in
 * step with the Prefs key-value store. Most values are cached as observable properties and written
 * through on change, so a test that writes to Prefs directly must call Reload before reading them;
 * FakeRank and LootGems go to the store each time. Rank is derived from points and the milestones
 * of the current balance and is not stored. PlayerStats, Prefs, Log and GameRandom are shared by
 * the whole process, so the constructor and Dispose bring them back to a known state around each
 * case. Note that the power level is stored under the key "PointsMultiplier".
 */
using R3;
using Tapslide.Content;
using Tapslide.Core;
using Tapslide.Platform;
using Tapslide.Progression;
using Tapslide.Tests.Fixtures;
using Tapslide.World;

namespace Tapslide.Tests;

/// <summary>Player stats and currencies: each case starts on an empty scene, a fresh memory store and the default balance.</summary>
public sealed class PlayerStatsTests : IDisposable
{
    /// <summary>
    /// The console setting found at the start, kept so that Dispose can put it back for other test
    /// classes.
    /// </summary>
    readonly bool echo;

    /// <summary>
    /// xUnit makes a new instance for each case, so this runs before every one of them, including
    /// each row of a theory.
    /// </summary>
    public PlayerStatsTests()
    {
        echo = Log.EchoToConsole;
        Log.EchoToConsole = false;
        // A level controller left in the active scene by another test would lend its balance.
        Scene.CreateNew();
        // Replacing the store also makes PlayerStats reload, which drops values cached by an
        // earlier test.
        Prefs.UseMemory();
        PlayerStats.Balance = null;
        // Comes last, so that anything logged by the steps above is not counted by tests that
        // expect an exact number of entries.
        Log.ClearRecent();
    }

    public void Dispose()
    {
        // Repeats the reset for the tests that follow, whichever class they are in; Unseed undoes
        // the fixed seed set by the power test.
        PlayerStats.Balance = null;
        Prefs.UseMemory();
        GameRandom.Unseed();
        Log.EchoToConsole = echo;
    }

    /// <summary>
    /// Builds the default balance with its milestones replaced. Each number is the length of one
    /// rank in points, not a running total: 3, 5, 5 puts the start of rank 2 at 3 points, rank 3 at
    /// 8 and rank 4 at 13. With no arguments the list is empty.
    /// </summary>
    static BalanceSettings Milestones(params int[] points)
    {
        var b = DefaultBalance.Create();
        b.rankMilestones = points.Select(p => new RankUnlockInfo { points = p, type = RankUnlockType.NewRank }).ToList();
        return b;
    }

    /// <summary>
    /// Counts warnings since the last ClearRecent, so a test must clear the log first if it wants
    /// to count from a certain step.
    /// </summary>
    static int Warnings() => Log.Recent.Count(r => r.level == LogLevel.Warning);

    // ---- fresh install ----

    [Fact]
    public void A_fresh_install_has_the_default_values_and_writes_nothing()
    {
        Assert.Equal(0, PlayerStats.Coins.CurrentValue);
        Assert.Equal(0, PlayerStats.Gems.CurrentValue);
        Assert.Equal(1, PlayerStats.CoinsMultiplier.CurrentValue);
        Assert.Equal(1, PlayerStats.PowerMultiplier.CurrentValue);
        // Points start at 1, not 0; the rank tests below add to that, so AddPoints(7) gives 8.
        Assert.Equal(1, PlayerStats.Points.CurrentValue);
        Assert.Equal(1, PlayerStats.Rank.CurrentValue);
        Assert.True(PlayerStats.VibrationAvaliable);
        Assert.Equal(0, PlayerStats.FakeRank);
        Assert.Equal(0, PlayerStats.LootGems);
        Assert.Equal(0.1f, PlayerStats.CarPower);
        // Reading defaults must leave the store untouched, so that a key being present still means
        // the player has a saved value.
        foreach (var key in new[] { "Coins", "Gems", "CoinsMultiplier", "PointsMultiplier", "Points", "Vibration", "FakeRank", "LootGems" })
            Assert.False(Prefs.HasKey(key), key);
    }

    [Fact]
    public void Values_already_in_the_store_are_loaded()
    {
        Prefs.SetInt("Coins", 120);
        Prefs.SetInt("Gems", 7);
        Prefs.SetInt("CoinsMultiplier", 3);
        Prefs.SetInt("PointsMultiplier", 4);
        Prefs.SetInt("Points", 12);
        Prefs.SetInt("Vibration", -1);
        // The writes above went past PlayerStats, so its cached values would still be the defaults
        // without this call.
        PlayerStats.Reload();
        PlayerStats.Balance = Milestones(3, 5, 5);

        Assert.Equal(120, PlayerStats.Coins.CurrentValue);
        Assert.Equal(7, PlayerStats.Gems.CurrentValue);
        Assert.Equal(3, PlayerStats.CoinsMultiplier.CurrentValue);
        Assert.Equal(4, PlayerStats.PowerMultiplier.CurrentValue);
        Assert.Equal(12, PlayerStats.Points.CurrentValue);
        // 12 points are past 3 + 5 = 8 but short of 13, which is rank 3.
        Assert.Equal(3, PlayerStats.Rank.CurrentValue);
        Assert.False(PlayerStats.VibrationAvaliable);
    }

    // ---- currencies ----

    [Fact]
    public void Adding_coins_and_gems_notifies_and_stores()
    {
        var seen = new List<int>();
        // Subscribing delivers the current value first, hence the leading 0 in the expected list.
        using var sub = PlayerStats.Coins.Subscribe(seen.Add);
        PlayerStats.AddCoins(10);
        PlayerStats.AddCoins(5);
        PlayerStats.AddGems(3);

        Assert.Equal([0, 10, 15], seen);
        Assert.Equal(15, Prefs.GetInt("Coins"));
        Assert.Equal(3, Prefs.GetInt("Gems"));
        Assert.Equal(3, PlayerStats.Gems.CurrentValue);
    }

    [Fact]
    public void Spending_zero_succeeds_and_rewrites_the_balance()
    {
        Assert.True(PlayerStats.SpendCoins(0));
        // HasKey and the fallback of -1 tell a stored 0 from a key that is missing.
        Assert.True(Prefs.HasKey("Coins"));
        Assert.Equal(0, Prefs.GetInt("Coins", -1));
        Assert.True(PlayerStats.SpendGems(0));
        Assert.Equal(0, Prefs.GetInt("Gems", -1));
    }

    [Fact]
    public void Spending_exactly_the_balance_leaves_zero()
    {
        PlayerStats.AddCoins(40);
        PlayerStats.AddGems(6);
        // The limit is inclusive: an amount equal to the balance is allowed, and one more is
        // refused, as the next test shows.
        Assert.True(PlayerStats.SpendCoins(40));
        Assert.True(PlayerStats.SpendGems(6));
        Assert.Equal(0, PlayerStats.Coins.CurrentValue);
        Assert.Equal(0, PlayerStats.Gems.CurrentValue);
        Assert.Equal(0, Prefs.GetInt("Coins", -1));
        Assert.Equal(0, Prefs.GetInt("Gems", -1));
    }

    [Fact]
    public void Spending_over_the_balance_is_refused_silently_and_changes_nothing()
    {
        PlayerStats.AddCoins(20);
        PlayerStats.AddGems(5);
        var seen = new List<int>();
        // Opens with the current 5. If a refused spend set the value or published it again, a
        // second entry could show up here.
        using var sub = PlayerStats.Gems.Subscribe(seen.Add);
        Log.ClearRecent();

        Assert.False(PlayerStats.SpendGems(6));
        Assert.False(PlayerStats.SpendCoins(21));

        Assert.Equal(5, PlayerStats.Gems.CurrentValue);
        Assert.Equal(20, PlayerStats.Coins.CurrentValue);
        Assert.Equal(5, Prefs.GetInt("Gems"));
        Assert.Equal(20, Prefs.GetInt("Coins"));
        Assert.Equal([5], seen);
        Assert.Empty(Log.Recent);
    }

    [Theory]
    [InlineData("AddCoins", "Can't add negative coins!")]
    [InlineData("AddGems", "Can't add negative gems!")]
    [InlineData("SpendCoins", "Can't spend negative coins!")]
    [InlineData("SpendGems", "Can't spend negative gems!")]
    public void Negative_amounts_are_refused_with_the_exact_warning(string operation, string warning)
    {
        // A balance above zero lets a wrong result show: adding -5 would leave 5, and spending -5
        // would leave 15.
        PlayerStats.AddCoins(10);
        PlayerStats.AddGems(10);
        Log.ClearRecent();

        switch (operation)
        {
            case "AddCoins": PlayerStats.AddCoins(-5); break;
            case "AddGems": PlayerStats.AddGems(-5); break;
            case "SpendCoins": Assert.False(PlayerStats.SpendCoins(-5)); break;
            case "SpendGems": Assert.False(PlayerStats.SpendGems(-5)); break;
        }

        // One entry in total, at any level, so a second message about the same refusal would fail
        // too.
        var only = Assert.Single(Log.Recent);
        Assert.Equal(LogLevel.Warning, only.level);
        Assert.Equal(warning, only.message);
        Assert.Equal(10, PlayerStats.Coins.CurrentValue);
        Assert.Equal(10, PlayerStats.Gems.CurrentValue);
        Assert.Equal(10, Prefs.GetInt("Coins"));
        Assert.Equal(10, Prefs.GetInt("Gems"));
    }

    [Fact]
    public void A_failing_subscriber_does_not_keep_the_change_from_the_store()
    {
        // Skip(1) lets the value delivered on subscribing pass, so the subscriber throws only when
        // the coins change.
        using var sub = PlayerStats.Coins.Skip(1).Subscribe(_ => throw new InvalidOperationException("subscriber failed"));
        // Catches the exception if one reaches the caller. The test does not say whether it does,
        // only that both the store and the property hold the new value afterwards.
        Record.Exception(() => PlayerStats.AddCoins(5));
        Assert.Equal(5, Prefs.GetInt("Coins"));
        Assert.Equal(5, PlayerStats.Coins.CurrentValue);
    }

    [Fact]
    public void A_huge_add_saturates_instead_of_wrapping_negative()
    {
        PlayerStats.AddCoins(int.MaxValue);
        // Plain int addition would wrap to -2147483639, which the loader would then refuse as a
        // negative balance.
        PlayerStats.AddCoins(10);
        Assert.Equal(int.MaxValue, PlayerStats.Coins.CurrentValue);
        Assert.Equal(int.MaxValue, Prefs.GetInt("Coins"));
    }

    // ---- upgrades ----

    [Fact]
    public void A_paid_upgrade_costs_the_balance_price_and_stores_the_level()
    {
        // Default balance: averageCoinsPerSession 30, level 1 costs 9, level 2 costs 18.
        Assert.Equal(9, PlayerStats.CoinsUpgradeCost);
        PlayerStats.AddCoins(30);

        // The false argument means the upgrade is paid for: 30 - 9 leaves 21.
        Assert.True(PlayerStats.UpgradeCoinsMultiplier(false));
        Assert.Equal(2, PlayerStats.CoinsMultiplier.CurrentValue);
        Assert.Equal(21, PlayerStats.Coins.CurrentValue);
        Assert.Equal(2, Prefs.GetInt("CoinsMultiplier"));
        Assert.Equal(21, Prefs.GetInt("Coins"));

        // Each multiplier is priced by its own level, so power still costs 9 although the coins
        // multiplier is already at level 2. Paying it leaves 21 - 9 = 12.
        Assert.Equal(9, PlayerStats.PowerUpgradeCost);
        Assert.True(PlayerStats.UpgradePowerMultiplier(false));
        Assert.Equal(2, PlayerStats.PowerMultiplier.CurrentValue);
        Assert.Equal(12, PlayerStats.Coins.CurrentValue);
        Assert.Equal(2, Prefs.GetInt("PointsMultiplier"));
        // The key follows the stored name and not the property name. Renaming it would lose the
        // power level of existing saves.
        Assert.False(Prefs.HasKey("PowerMultiplier"));
        // Car power is a tenth per level, so level 2 gives 0.2.
        Assert.Equal(0.2f, PlayerStats.CarPower);
    }

    [Fact]
    public void An_upgrade_that_cannot_be_paid_changes_nothing()
    {
        PlayerStats.AddCoins(8); // level 1 costs 9
        var seen = new List<int>();
        using var sub = PlayerStats.CoinsMultiplier.Subscribe(seen.Add);
        Log.ClearRecent();

        Assert.False(PlayerStats.UpgradeCoinsMultiplier(false));
        Assert.False(PlayerStats.UpgradePowerMultiplier(false));

        Assert.Equal(1, PlayerStats.CoinsMultiplier.CurrentValue);
        Assert.Equal(1, PlayerStats.PowerMultiplier.CurrentValue);
        Assert.Equal(8, PlayerStats.Coins.CurrentValue);
        // A refused upgrade does not even write the unchanged level 1, so the keys stay absent.
        Assert.False(Prefs.HasKey("CoinsMultiplier"));
        Assert.False(Prefs.HasKey("PointsMultiplier"));
        Assert.Equal([1], seen);
        Assert.Empty(Log.Recent);
    }

    [Fact]
    public void A_free_upgrade_takes_no_coins()
    {
        // The true argument skips the payment, so the upgrade succeeds with an empty balance.
        Assert.True(PlayerStats.UpgradeCoinsMultiplier(true));
        Assert.True(PlayerStats.UpgradePowerMultiplier(true));
        Assert.Equal(2, PlayerStats.CoinsMultiplier.CurrentValue);
        Assert.Equal(2, PlayerStats.PowerMultiplier.CurrentValue);
        Assert.Equal(0, PlayerStats.Coins.CurrentValue);
        Assert.Equal(2, Prefs.GetInt("CoinsMultiplier"));
        Assert.Equal(2, Prefs.GetInt("PointsMultiplier"));
    }

    [Fact]
    public void The_upgrade_price_follows_the_level()
    {
        // Level 4 costs 60 and level 6 costs 270 with the default milestones.
        Prefs.SetInt("CoinsMultiplier", 4);
        Prefs.SetInt("PointsMultiplier", 6);
        PlayerStats.Reload();
        Assert.Equal(60, PlayerStats.CoinsUpgradeCost);
        Assert.Equal(270, PlayerStats.PowerUpgradeCost);
        // 329 is one short of the 60 + 270 = 330 that both upgrades cost, so the first goes
        // through and the second fails with 269 left against a price of 270.
        PlayerStats.AddCoins(329);
        Assert.True(PlayerStats.UpgradeCoinsMultiplier(false));
        Assert.False(PlayerStats.UpgradePowerMultiplier(false));
        Assert.Equal(269, PlayerStats.Coins.CurrentValue);
        Assert.Equal(5, PlayerStats.CoinsMultiplier.CurrentValue);
        Assert.Equal(6, PlayerStats.PowerMultiplier.CurrentValue);
    }

    // ---- rank ----

    [Theory]
    [InlineData(-1, 0, -1)]
    [InlineData(0, 1, 0)]
    [InlineData(1, 1, 1)]
    [InlineData(2, 1, 2)]
    [InlineData(3, 2, 0)]
    [InlineData(7, 2, 4)]
    [InlineData(8, 3, 0)]
    [InlineData(12, 3, 4)]
    [InlineData(13, 4, 0)]
    [InlineData(17, 4, 4)]
    [InlineData(18, 5, 0)]
    [InlineData(22, 5, 4)]
    [InlineData(23, 6, 0)]
    public void Rank_and_progress_with_milestones_3_5_5(int points, int rank, int progress)
    {
        // Ranks cover 0-2, 3-7, 8-12 and 13-17, and each later one is 5 long. Progress counts from
        // the start of the rank: 12 - 8 = 4. Negative points fall below the table and give rank 0,
        // with the points themselves as progress.
        PlayerStats.Balance = Milestones(3, 5, 5);
        Assert.Equal(rank, PlayerStats.GetRankForPoints(points));
        Assert.Equal(progress, PlayerStats.GetRankPointsProgress(points));
    }

    [Fact]
    public void Far_past_the_table_the_last_entry_repeats()
    {
        PlayerStats.Balance = Milestones(3, 5, 5);
        // 13 points end rank 3; every further rank is 5 points long.
        Assert.Equal(4 + 1000, PlayerStats.GetRankForPoints(13 + 5 * 1000));
        Assert.Equal(0, PlayerStats.GetRankPointsProgress(13 + 5 * 1000));
        Assert.Equal(3, PlayerStats.GetRankPointsProgress(13 + 5 * 1000 + 3));
        // The largest point total is computed without walking rank by rank, and stays in range.
        PlayerStats.Balance = Milestones(1);
        // With ranks one point long the rank is points + 1, which would overflow here, so it stops
        // at int.MaxValue.
        Assert.Equal(int.MaxValue, PlayerStats.GetRankForPoints(int.MaxValue));
        Assert.Equal(0, PlayerStats.GetRankPointsProgress(int.MaxValue));
    }

    [Fact]
    public void Adding_points_across_rank_boundaries_updates_the_rank()
    {
        PlayerStats.Balance = Milestones(3, 5, 5);
        var ranks = new List<int>();
        // Collects the published ranks. The jump from 3 to 13 points goes straight from rank 2 to
        // 4 without passing through 3, and additions that stay within a rank publish nothing.
        using var sub = PlayerStats.Rank.Subscribe(ranks.Add);
        Assert.Equal(1, PlayerStats.Points.CurrentValue);

        PlayerStats.AddPoints(1); // 2: rank 1
        Assert.Equal(1, PlayerStats.Rank.CurrentValue);
        PlayerStats.AddPoints(1); // 3: rank 2
        Assert.Equal(2, PlayerStats.Rank.CurrentValue);
        Assert.Equal(0, PlayerStats.GetRankPointsProgress(PlayerStats.Points.CurrentValue));
        PlayerStats.AddPoints(10); // 13: rank 4
        Assert.Equal(4, PlayerStats.Rank.CurrentValue);
        PlayerStats.AddPoints(4); // 17: rank 4, progress 4
        Assert.Equal(4, PlayerStats.Rank.CurrentValue);
        Assert.Equal(4, PlayerStats.GetRankPointsProgress(17));

        Assert.Equal([1, 2, 4], ranks);
        Assert.Equal(17, Prefs.GetInt("Points"));
        // Rank is worked out from points, so storing it as well could leave the two in
        // disagreement.
        Assert.False(Prefs.HasKey("Rank"));
    }

    [Fact]
    public void The_balance_rank_hook_reads_the_player_rank()
    {
        var b = Milestones(3, 5, 5);
        PlayerStats.Balance = b;
        PlayerStats.AddPoints(7); // 8 points: rank 3
        Assert.Equal(3, BalanceSettings.PlayerRank());
        // Rank 3 picks the third entry, index 2: ranks count from 1 and the list from 0.
        Assert.Same(b.rankMilestones[2], b.GetCurrentInfo());
        // 108 points lie far past the three entries, and the lookup then stays on the last one
        // instead of running off the list.
        PlayerStats.AddPoints(100);
        Assert.Same(b.rankMilestones[^1], b.GetCurrentInfo());
    }

    [Fact]
    public void The_level_controller_location_choice_sees_the_real_rank()
    {
        var balance = RaceFixture.Balance();
        balance.locations = [new Location { locationName = "A" }, new Location { locationName = "B" }, new Location { locationName = "C" }];
        // The location indexes run 2 then 1 on purpose. Code that used the rank itself as the
        // location index would give B and then C, and would fail here.
        balance.rankMilestones =
        [
            new RankUnlockInfo { points = 5, type = RankUnlockType.NewWorld, locationIndex = 2 },
            new RankUnlockInfo { points = 5, type = RankUnlockType.NewWorld, locationIndex = 1 },
        ];
        // Building the race puts a level controller in the scene. The finally block removes it
        // even when an assertion fails, so its balance does not leak into later tests.
        try
        {
            var gm = RaceFixture.Build(storedLevel: 3, balance: balance);
            // The controller's balance becomes the one PlayerStats uses, so rank and location are
            // judged by the same milestones.
            Assert.Same(balance, PlayerStats.Balance);
            Assert.Equal("A", gm.CurrentLocation.CurrentValue.locationName);

            PlayerStats.AddPoints(5); // 6 points: rank 2, the world of milestone 0
            // The location is read again after a restart, which is where the new rank takes
            // effect.
            gm.Restart();
            Assert.Equal("C", gm.CurrentLocation.CurrentValue.locationName);

            PlayerStats.AddPoints(5); // 11 points: rank 3, the world of milestone 1
            gm.Restart();
            Assert.Equal("B", gm.CurrentLocation.CurrentValue.locationName);
        }
        finally { Scene.CreateNew(); }
    }

    [Fact]
    public void The_rank_follows_a_change_of_balance()
    {
        PlayerStats.Balance = Milestones(3, 5, 5);
        PlayerStats.AddPoints(7); // 8 points
        Assert.Equal(3, PlayerStats.Rank.CurrentValue);
        // A single rank of 10 points holds all 8, so the rank falls back to 1: a new balance can
        // lower it.
        PlayerStats.Balance = Milestones(10);
        Assert.Equal(1, PlayerStats.Rank.CurrentValue);
        var b = Milestones(2);
        // Ranks of 2 points: 8 / 2 = 4 full ranks, so the player is in the fifth.
        PlayerStats.Balance = b;
        Assert.Equal(5, PlayerStats.Rank.CurrentValue);
        // Only the list inside the balance changes here and the Balance setter is not called, so
        // PlayerStats has to notice the new list by itself. 8 / 4 = 2 full ranks gives rank 3.
        b.rankMilestones = Milestones(4).rankMilestones; // a new list (e.g. from UpdateBalance)
        Assert.Equal(3, PlayerStats.Rank.CurrentValue);
    }

    [Fact]
    public void A_bad_milestone_list_is_replaced_and_reported_once()
    {
        // With no milestones there is one endless rank: 50 points stay in rank 1 with a progress
        // of 50.
        PlayerStats.Balance = Milestones();
        Assert.Equal(1, PlayerStats.GetRankForPoints(50));
        Assert.Equal(50, PlayerStats.GetRankPointsProgress(50));
        Assert.Equal(1, PlayerStats.GetRankForPoints(0));
        // Three lookups on the same bad list give one warning, so code that asks for the rank
        // often does not flood the log.
        Assert.Equal(1, Warnings());

        Log.ClearRecent();
        var b = Milestones(3, 0, -2);
        // The list is now 3, null, 0, -2.
        b.rankMilestones.Insert(1, null);
        PlayerStats.Balance = b; // 3, null → 1, 0 → 1, -2 → 1 (repeats)
        Assert.Equal(1, PlayerStats.GetRankForPoints(2));
        Assert.Equal(2, PlayerStats.GetRankForPoints(3));
        Assert.Equal(3, PlayerStats.GetRankForPoints(4));
        // Rank 2 starts at 3 points and each later rank is one point long, so 11 points give 2 +
        // (11 - 3) = 10.
        Assert.Equal(10, PlayerStats.GetRankForPoints(11));
        Assert.Equal(1, Warnings());

        // A missing list is handled like an empty one, so 3 points are still rank 1.
        PlayerStats.Balance = new BalanceSettings { rankMilestones = null };
        Assert.Equal(1, PlayerStats.GetRankForPoints(3));
    }

    // ---- power ----

    [Fact]
    public void Car_and_opponent_power()
    {
        Assert.Equal(0.1f, PlayerStats.CarPower);
        // The weaker opponent is 0.1 below the car: 0 at level 1 and 0.9 when the car is at full
        // power.
        Assert.Equal(0f, PlayerStats.GetBotUnderPower());

        // Level 12 would be 1.2 but power stops at 1, which level 10 already reaches.
        Prefs.SetInt("PointsMultiplier", 12);
        PlayerStats.Reload();
        Assert.Equal(1f, PlayerStats.CarPower);
        Assert.Equal(0.9f, PlayerStats.GetBotUnderPower(), 5);

        Prefs.SetInt("PointsMultiplier", 10);
        PlayerStats.Reload();
        Assert.Equal(1f, PlayerStats.CarPower);

        Prefs.SetInt("PointsMultiplier", 5);
        PlayerStats.Reload();
        // The seed makes the draws repeatable, so the checks on how close they come to each edge
        // give the same answer on every run.
        GameRandom.Seed(7);
        // Each starts at the opposite end of the power range, so the first draws replace them.
        float min = 1f, max = 0f;
        for (int i = 0; i < 2000; i++)
        {
            float p = PlayerStats.GetBotRandomPower();
            min = Math.Min(min, p);
            max = Math.Max(max, p);
        }
        // At level 5 the car has 0.5 and the draw spans 0.15 to either side. Besides staying
        // inside, the 2000 draws must come within 0.02 of both edges, so a range that is too
        // narrow also fails. The 1e-5 allows for float rounding.
        Assert.InRange(min, 0.35f - 1e-5f, 0.37f);
        Assert.InRange(max, 0.63f, 0.65f + 1e-5f);

        Prefs.SetInt("PointsMultiplier", 1);
        PlayerStats.Reload();
        // 0.1 - 0.15 would be negative, so the lower end is held at 0 while the upper end stays at
        // 0.25.
        for (int i = 0; i < 200; i++) Assert.InRange(PlayerStats.GetBotRandomPower(), 0f, 0.25f + 1e-5f);
    }

    // ---- vibration and the straight-through values ----

    [Fact]
    public void Vibration_is_stored_as_1_and_minus_1()
    {
        PlayerStats.VibrationAvaliable = false;
        Assert.False(PlayerStats.VibrationAvaliable);
        // Off is stored as -1, not 0.
        Assert.Equal(-1, Prefs.GetInt("Vibration"));
        PlayerStats.VibrationAvaliable = true;
        Assert.True(PlayerStats.VibrationAvaliable);
        Assert.Equal(1, Prefs.GetInt("Vibration"));
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(-1, false)]
    [InlineData(-7, false)]
    [InlineData(1, true)]
    [InlineData(3, true)]
    public void A_stored_vibration_value_reads_as_on_only_above_zero(int stored, bool on)
    {
        // A stored 0 reads as off, while a missing key reads as on, so the two must not be treated
        // alike.
        Prefs.SetInt("Vibration", stored);
        PlayerStats.Reload();
        Assert.Equal(on, PlayerStats.VibrationAvaliable);
    }

    [Fact]
    public void FakeRank_and_LootGems_go_straight_through_the_store()
    {
        PlayerStats.FakeRank = 2;
        PlayerStats.LootGems = 15;
        Assert.Equal(2, Prefs.GetInt("FakeRank"));
        Assert.Equal(15, Prefs.GetInt("LootGems"));
        // Written behind the back of PlayerStats and read without a Reload, which works only
        // because these two values are not cached.
        Prefs.SetInt("FakeRank", 5);
        Prefs.SetInt("LootGems", 0);
        Assert.Equal(5, PlayerStats.FakeRank);
        Assert.Equal(0, PlayerStats.LootGems);
        // Reads 5 from the store and writes 6 back, so the change made directly in Prefs is not
        // lost.
        PlayerStats.FakeRank += 1;
        Assert.Equal(6, Prefs.GetInt("FakeRank"));
    }

    // ---- the store ----

    [Fact]
    public void Replacing_the_store_reloads_and_keeps_the_subscribers()
    {
        PlayerStats.AddCoins(50);
        PlayerStats.VibrationAvaliable = false;
        var seen = new List<int>();
        // Stays subscribed across both store changes. The list shows it: 50 on subscribing, 0 from
        // the empty store, 80 from the filled one and 81 after the add. Replacing the property
        // object on reload would cut off listeners such as this one.
        using var sub = PlayerStats.Coins.Subscribe(seen.Add);

        Prefs.UseMemory();
        Assert.Equal(0, PlayerStats.Coins.CurrentValue);
        Assert.True(PlayerStats.VibrationAvaliable);
        Assert.Equal(1, PlayerStats.Points.CurrentValue);

        var other = new MemoryKeyValueBackend();
        // Filled before it is put in use, because the values are loaded when the store is swapped.
        other.SetInt("Coins", 80);
        Prefs.Use(other);
        PlayerStats.AddCoins(1);
        Assert.Equal(81, PlayerStats.Coins.CurrentValue);
        Assert.Equal([50, 0, 80, 81], seen);
    }

    [Fact]
    public void Values_survive_a_reopen_of_the_store()
    {
        // A folder name of its own keeps runs apart and lets the cleanup delete the whole folder.
        string dir = Path.Combine(Path.GetTempPath(), "tapslide-stats-" + Guid.NewGuid().ToString("N"));
        string path = Path.Combine(dir, "progress.db");
        try
        {
            PlayerStats.Balance = Milestones(3, 5, 5);
            Prefs.Use(SqliteKeyValueBackend.Open(path));
            // The amounts below are what the second half expects: 100 - 9 = 91 coins, 12 - 2 = 10
            // gems, power level 1 + 2 = 3, and 1 + 7 = 8 points, which is rank 3.
            PlayerStats.AddCoins(100);
            Assert.True(PlayerStats.UpgradePowerMultiplier(false)); // 9 coins
            Assert.True(PlayerStats.UpgradePowerMultiplier(true));
            Assert.True(PlayerStats.UpgradeCoinsMultiplier(true));
            PlayerStats.AddGems(12);
            Assert.True(PlayerStats.SpendGems(2));
            PlayerStats.AddPoints(7);
            PlayerStats.VibrationAvaliable = false;
            PlayerStats.FakeRank = 2;
            PlayerStats.LootGems = 4;

            // Close the file (Prefs.Use disposes the store it replaces), then reopen it.
            Prefs.UseMemory();
            // Seeing the defaults in between proves that the values read later come from the file
            // and not from the cache.
            Assert.Equal(0, PlayerStats.Coins.CurrentValue);
            Assert.Equal(1, PlayerStats.PowerMultiplier.CurrentValue);

            var reopened = SqliteKeyValueBackend.Open(path);
            Assert.True(reopened.IsPersistent);
            Prefs.Use(reopened);

            Assert.Equal(91, PlayerStats.Coins.CurrentValue);
            Assert.Equal(10, PlayerStats.Gems.CurrentValue);
            Assert.Equal(2, PlayerStats.CoinsMultiplier.CurrentValue);
            Assert.Equal(3, PlayerStats.PowerMultiplier.CurrentValue);
            Assert.Equal(3, Prefs.GetInt("PointsMultiplier"));
            Assert.False(Prefs.HasKey("PowerMultiplier"));
            Assert.Equal(8, PlayerStats.Points.CurrentValue);
            Assert.Equal(3, PlayerStats.Rank.CurrentValue);
            Assert.False(PlayerStats.VibrationAvaliable);
            Assert.Equal(-1, Prefs.GetInt("Vibration"));
            Assert.Equal(2, PlayerStats.FakeRank);
            Assert.Equal(4, PlayerStats.LootGems);
            Assert.Equal(0.3f, PlayerStats.CarPower, 5);
        }
        finally
        {
            // Lets go of the file first, since an open database can keep the folder from being
            // deleted.
            Prefs.UseMemory();
            // A failed cleanup, or a folder that was never made, is ignored so that it does not
            // hide the result of the test itself.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>Bad stored values are refused with a warning naming the key; the default is used and the store is left alone.</summary>
    [Theory]
    [InlineData("Coins", -5, 0)]
    [InlineData("Coins", int.MinValue, 0)]
    [InlineData("Gems", -1, 0)]
    [InlineData("Points", -2, 1)]
    [InlineData("CoinsMultiplier", 0, 1)]
    [InlineData("PointsMultiplier", -7, 1)]
    [InlineData("FakeRank", -1, 0)]
    [InlineData("LootGems", -4, 0)]
    public void An_out_of_range_stored_value_is_refused_for_its_default(string key, int stored, int expected)
    {
        Prefs.SetInt(key, stored);
        PlayerStats.Reload();
        // Reads the value before the log is checked, because FakeRank and LootGems go to the store
        // only when read. LootGems is the fallback arm, so a new key in the table needs an arm of
        // its own.
        var read = key switch
        {
            "Coins" => PlayerStats.Coins.CurrentValue,
            "Gems" => PlayerStats.Gems.CurrentValue,
            "Points" => PlayerStats.Points.CurrentValue,
            "CoinsMultiplier" => PlayerStats.CoinsMultiplier.CurrentValue,
            "PointsMultiplier" => PlayerStats.PowerMultiplier.CurrentValue,
            "FakeRank" => PlayerStats.FakeRank,
            _ => PlayerStats.LootGems,
        };
        Assert.Equal(expected, read);
        Assert.Contains(Log.Recent, r => r.level == LogLevel.Warning && r.message.Contains($"\"{key}\"") && r.message.Contains(stored.ToString()));
        // The bad value stays in the store: loading replaces it only in memory.
        Assert.Equal(stored, Prefs.GetInt(key));
    }

    [Fact]
    public void Text_where_a_number_belongs_is_refused_for_the_default()
    {
        Prefs.SetString("Coins", "lots");
        // "12" could be parsed, but it is refused all the same: what counts is the type stored,
        // not whether the text looks like a number.
        Prefs.SetString("Points", "12");
        PlayerStats.Reload();
        Assert.Equal(0, PlayerStats.Coins.CurrentValue);
        Assert.Equal(1, PlayerStats.Points.CurrentValue);
        foreach (var key in new[] { "Coins", "Points" })
            Assert.Contains(Log.Recent, r => r.level == LogLevel.Warning && r.message.Contains($"\"{key}\"") && r.message.Contains("text"));
        Assert.Equal("lots", Prefs.GetString("Coins"));
        // Earning coins replaces the bad value.
        PlayerStats.AddCoins(4);
        Assert.Equal(4, Prefs.GetInt("Coins"));
    }
}
