/*
 * Tests the screen after a race, from its labels to the banked coins, points and level.
 * ScreensFixture builds the game and its screens; a test ends a run with Finish or Fail, leaves
 * through Continue, an advert or NextLevel, and often waits for the menu. PlayerStats and Prefs
 * hold what is banked, while the screen's own totals follow as coins fly in, so the two are
 * checked apart. BatchRecorder wraps the store to show which writes share a transaction.
 */
using Tapslide.Core;
using Tapslide.Platform;
using Tapslide.Progression;
using Tapslide.Services;
using Tapslide.Tests.Fixtures;
using Tapslide.UI;

namespace Tapslide.Tests;

public sealed class ResultScreenTests
{
    const string Complete = AdPlacements.InterstitialOnComplete, OnFail = AdPlacements.InterstitialOnFail;

    [Fact]
    public void A_win_banks_the_coins_adds_a_point_raises_the_level_and_restarts()
    {
        // The 100 coins are added through the before hook, so the screen is built over them and
        // has a total to add to.
        var f = ScreensFixture.Build(level: 3, before: () => PlayerStats.AddCoins(100));
        f.Finish(coins: 25);

        var r = f.Result;
        Assert.True(r.IsOpen);
        Assert.Equal("STAGE 3", r.levelLabel.text);
        Assert.True(r.winTitle.ActiveSelf);
        Assert.False(r.finishTitle.ActiveSelf);
        Assert.False(r.loseTitle.ActiveSelf);
        Assert.Equal("25", r.collectButtonLabel.text);
        // The triple offer shows the run's 25 coins times 3.
        Assert.Equal("75", r.collect3XButtonLabel.text);
        Assert.True(r.crown.gameObject.ActiveSelf);
        // While the win is shown the crown sits under the win root; the end of the test checks
        // that it has gone back to its first parent.
        Assert.Same(r.winRoot.transform, r.crown.transform.Parent);

        f.Continue();
        Assert.Equal(125, PlayerStats.Coins.CurrentValue);
        // A fresh store starts at 1 point, so one win makes 2.
        Assert.Equal(2, PlayerStats.Points.CurrentValue);
        Assert.Equal(4, f.Gm.CurrentLevel.CurrentValue);
        Assert.Equal(4, Prefs.GetInt(GameManager.LEVEL_KEY));
        Assert.Equal(1, Prefs.GetInt(ResultScreen.FIRST_SESSION_KEY));
        Assert.Equal(1, f.EventCount("ad_interstitial", Complete));
        Assert.Equal(0, f.EventCount("ad_interstitial", OnFail));

        f.WaitForMenu();
        // The bank has the coins by now, and the run's own counter starts again from 0.
        Assert.Equal(0, f.Gm.Coins.Value);
        Assert.Empty(r.FlyingTemplates);
        Assert.Equal("125", r.totalCoinsLabel.text);
        // The crown is back home in the menu (it flew into the rank bar and hid).
        Assert.Same(r.crown.OriginalParent.transform, r.crown.transform.Parent);
    }

    [Fact]
    public void A_lower_place_banks_the_coins_without_a_point_or_a_new_level()
    {
        var f = ScreensFixture.Build(level: 5);
        // Two bots already over the line make the player third.
        f.AddFinishedBots(2);
        f.Finish(coins: 14);

        var r = f.Result;
        Assert.Equal(3, f.Gm.FinishPlace);
        Assert.All(r.placeLabels, l => Assert.Equal("3rd", l.text));
        Assert.True(r.finishTitle.ActiveSelf);
        Assert.False(r.winTitle.ActiveSelf);
        Assert.False(r.crown.gameObject.ActiveSelf);

        f.Continue();
        f.WaitForMenu();
        Assert.Equal(14, PlayerStats.Coins.CurrentValue);
        Assert.Equal(1, PlayerStats.Points.CurrentValue);
        Assert.Equal(5, f.Gm.CurrentLevel.CurrentValue);
        // A finish below first place reports its advert under the fail placement, although the car
        // did cross the line.
        Assert.Equal(1, f.EventCount("ad_interstitial", OnFail));
        Assert.Equal(0, f.EventCount("ad_interstitial", Complete));
    }

    [Fact]
    public void A_wreck_shows_how_far_the_car_got_and_pays_at_least_one_coin()
    {
        var f = ScreensFixture.Build(level: 5);
        // Two chunks passed of six read as 33%. The run brings no coins, so the single coin below
        // is the minimum payout.
        f.Fail(coins: 0, chunks: 2);

        var r = f.Result;
        Assert.True(r.loseTitle.ActiveSelf);
        Assert.False(r.winTitle.ActiveSelf || r.finishTitle.ActiveSelf);
        Assert.Equal("33%", r.percentPassed.text);
        Assert.Equal(1, r.CurrLevelCoins);
        Assert.False(r.multiplyRewardButton.gameObject.ActiveSelf); // fewer than 10 coins
        Assert.Equal(1, r.StraightFailsCount);

        f.Continue();
        f.WaitForMenu();
        Assert.Equal(1, PlayerStats.Coins.CurrentValue);
        // Still the starting point: a wreck adds none.
        Assert.Equal(1, PlayerStats.Points.CurrentValue);
        Assert.Equal(5, f.Gm.CurrentLevel.CurrentValue);
        Assert.Equal(1, f.EventCount("ad_interstitial", OnFail));
    }

    /// <summary>
    /// The share is rounded to a whole percent, so 2 of 3 gives 67, then held between 0 and 99. Too
    /// many chunks, a negative count and a level of 0 chunks stay within that range too.
    /// </summary>
    [Theory]
    [InlineData(0, 10, "0%")]
    [InlineData(3, 6, "50%")]
    [InlineData(2, 3, "67%")]
    [InlineData(10, 10, "99%")]  // a failure never reads 100%
    [InlineData(14, 10, "99%")]
    [InlineData(-2, 10, "0%")]
    [InlineData(4, 0, "0%")]     // a level without chunks: no division by zero
    public void The_percent_of_a_failure(int chunks, int chunksPerLevel, string expected)
        => Assert.Equal(expected, ResultScreen.PercentText(chunks, chunksPerLevel));

    [Theory]
    [InlineData(1, "1st")]
    [InlineData(2, "2nd")]
    [InlineData(3, "3rd")]
    [InlineData(4, "4th")]
    [InlineData(11, "11th")]
    [InlineData(21, "21th")]
    public void Place_texts(int place, string expected) => Assert.Equal(expected, ResultScreen.PlaceText(place));

    /// <summary>
    /// Both limits are tested from each side: 10 coins are enough and 9 are not, level 3 gets the
    /// offer and level 2 does not. With the offer shown, the next button comes in 1.5 s later,
    /// which gives the offer a head start.
    /// </summary>
    [Theory]
    [InlineData(25, 3, true, 1.5f)]
    [InlineData(10, 3, true, 1.5f)]
    [InlineData(9, 3, false, 0f)]
    [InlineData(25, 2, false, 0f)]   // first-flow levels keep it simple
    public void The_x3_offer_is_for_rich_runs_after_the_first_flow(int coins, int level, bool offered, float nextDelay)
    {
        var f = ScreensFixture.Build(level: level);
        f.Finish(coins);
        Assert.Equal(offered, f.Result.multiplyRewardButton.gameObject.ActiveSelf);
        Assert.Equal(nextDelay, f.Result.nextButtonShowAnimation.Entries[0].delay, 3);
    }

    [Fact]
    public void A_watched_x3_advert_triples_the_coins()
    {
        var f = ScreensFixture.Build(level: 3);
        f.Finish(coins: 25);
        // The advert completes within the click here, so the tripled sum is banked before another
        // frame runs. No Continue is needed: the reward itself moves the game on.
        Assert.True(f.Result.multiplyRewardButton.Click());
        Assert.Equal(75, PlayerStats.Coins.CurrentValue);
        // The label counts up over several frames, so it is polled, while the bank above is
        // checked straight away.
        Assert.True(f.RunUntil(() => f.Result.sessionCoinsLabel.text == "75", 3f));
        Assert.Equal(4, f.Gm.CurrentLevel.CurrentValue);
        Assert.Equal(1, f.EventCount("ad_rewarded", AdPlacements.RewardedX3, "completed"));
        f.WaitForMenu();
        // Checked again in the menu, to show that leaving the screen does not bank the run a
        // second time.
        Assert.Equal(75, PlayerStats.Coins.CurrentValue);
    }

    /// <summary>
    /// The banked sum is the total before plus the run's coins times the multiplier, in the store, in the stats and
    /// on the total label once the coins have flown in (a 10-coin win on 399 coins goes to 429, not 419); the same
    /// through the advert card a player watches.
    /// </summary>
    [Theory]
    [InlineData(true, true, 429)]
    [InlineData(true, false, 429)]
    [InlineData(false, true, 409)]
    public void The_banked_sum_matches_the_coins_shown(bool x3, bool autoCompleteAds, int expected)
    {
        // 399 + 10 * 3 = 429 with the advert and 399 + 10 = 409 without it.
        var f = ScreensFixture.Build(level: 3, autoCompleteAds: autoCompleteAds, before: () => PlayerStats.AddCoins(399));
        f.Finish(coins: 10);
        Assert.Equal("399", f.Result.totalCoinsLabel.text);
        Assert.Equal("30", f.Result.collect3XButtonLabel.text);
        if (x3)
        {
            // The offer comes in with an animation, so the test waits until a player could press
            // it.
            Assert.True(f.RunUntil(() => f.Result.multiplyRewardButton.gameObject.ActiveInHierarchy && f.Result.multiplyRewardButton.interactable));
            Assert.True(f.Result.multiplyRewardButton.Click());
            // Without automatic completion the card runs down by itself as frames pass; the coins
            // are paid when it ends.
            if (!autoCompleteAds) Assert.True(f.RunUntil(() => ZarvoKit.CurrentAdvert == null, 10f), "the advert never ended");
        }
        else f.Continue();
        Assert.Equal(expected, PlayerStats.Coins.CurrentValue);
        Assert.Equal(expected, Prefs.GetInt(PlayerStats.COINS_KEY));
        Assert.True(f.RunUntil(() => f.Result.sessionCoinsLabel.text == (x3 ? "30" : "10"), 3f));
        // Waits for both the last piece to land and the label to match. The message is built after
        // the wait, so it shows the label as it ended up.
        Assert.True(f.RunUntil(() => f.Result.FlyingTemplates.Count == 0 && f.Result.totalCoinsLabel.text == expected.ToString(), 10f),
            $"the total shows {f.Result.totalCoinsLabel.text}");
        f.WaitForMenu();
        Assert.Equal(expected, PlayerStats.Coins.CurrentValue);
        Assert.Equal(expected.ToString(), f.Result.totalCoinsLabel.text);
    }

    /// <summary>A result is banked in one transaction of the store: coins, level, rank point and the session flag together.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_result_is_banked_in_one_store_transaction(bool win)
    {
        var f = ScreensFixture.Build(level: 4);
        // Wrapped around the store after the build, so the fixture's own setup writes are not in
        // the list.
        var store = new BatchRecorder(Prefs.Backend);
        Prefs.Use(store);
        if (!win) f.AddFinishedBots(1);
        f.Finish(coins: 12);
        f.Continue();
        // A second place banks coins and the session flag; level and rank point are written on a
        // win.
        var keys = win ? new[] { "Coins", "Level", "Points", ResultScreen.FIRST_SESSION_KEY } : new[] { "Coins", ResultScreen.FIRST_SESSION_KEY };
        // Other keys may be written at other times, so the list is narrowed to the result's own
        // keys before its transactions are counted.
        var batches = store.Writes.Where(w => keys.Contains(w.key)).Select(w => w.batch).Distinct().ToList();
        Assert.Equal(keys.Order(), store.Writes.Where(w => keys.Contains(w.key)).Select(w => w.key).Distinct().Order());
        Assert.Single(batches);
        // Needed besides the single batch above: writes made outside a transaction would share the
        // number 0 and pass that check.
        Assert.True(batches[0] > 0, "written outside a transaction");
        // The fallback of 4 stands in for a level key that a lost race may have left unwritten.
        Assert.Equal(win ? 5 : 4, Prefs.GetInt(GameManager.LEVEL_KEY, 4));
    }

    /// <summary>The memory store, noting which transaction each write fell in (0: none).</summary>
    sealed class BatchRecorder(IKeyValueBackend inner) : IKeyValueBackend
    {
        /// <summary>
        /// depth counts the open BeginBatch calls, and batches numbers the outermost ones from 1,
        /// so 0 is free to mean no transaction.
        /// </summary>
        int depth, batches;
        public readonly List<(string key, int batch)> Writes = new();
        int Current => depth > 0 ? batches : 0;
        public bool TryGetInt(string key, out int value) => inner.TryGetInt(key, out value);
        public bool TryGetString(string key, out string value) => inner.TryGetString(key, out value);
        public void SetInt(string key, int value) { Writes.Add((key, Current)); inner.SetInt(key, value); }
        public void SetString(string key, string value) { Writes.Add((key, Current)); inner.SetString(key, value); }
        public bool HasKey(string key) => inner.HasKey(key);
        /// <summary>
        /// A deletion changes the store as well, so it is noted like a write.
        /// </summary>
        public void DeleteKey(string key) { Writes.Add((key, Current)); inner.DeleteKey(key); }
        public void DeleteAll() => inner.DeleteAll();
        /// <summary>
        /// Flush, the batch calls and Dispose are not passed on: the wrapped store is neither
        /// flushed nor disposed through this recorder.
        /// </summary>
        public void Flush() { }
        /// <summary>
        /// A nested begin joins the open transaction: two begins and one end leave depth at 1, and
        /// the next write still has the first number.
        /// </summary>
        public void BeginBatch() { if (depth++ == 0) batches++; }
        public void EndBatch() => depth--;
        public void Dispose() { }
    }

    [Fact]
    public void A_closed_x3_advert_pays_nothing_extra_and_the_plain_continue_still_works()
    {
        // With automatic completion off the advert stays open, which leaves time to close it half
        // a second in.
        var f = ScreensFixture.Build(level: 3, autoCompleteAds: false);
        f.Finish(coins: 25);
        Assert.True(f.Result.multiplyRewardButton.Click());
        Assert.NotNull(ZarvoKit.CurrentAdvert);
        f.Frames(30);
        ZarvoKit.CloseAdvert();

        Assert.Equal(0, PlayerStats.Coins.CurrentValue);
        // The offer can be tried once: after the closed advert its button no longer takes a click,
        // and the plain way on remains.
        Assert.False(f.Result.multiplyRewardButton.interactable);
        Assert.Equal(1, f.EventCount("ad_rewarded", AdPlacements.RewardedX3, "closed"));

        f.Continue();
        Assert.Equal(25, PlayerStats.Coins.CurrentValue);
        f.WaitForMenu();
        Assert.Equal(25, PlayerStats.Coins.CurrentValue);
        Assert.Equal(4, f.Gm.CurrentLevel.CurrentValue);
    }

    /// <summary>
    /// Two ways of banking the same run overlap here: the player moves on while the card is still
    /// up, and the card reports success later. The first one counts, so the run pays 25, neither 75
    /// nor 100.
    /// </summary>
    [Fact]
    public void An_x3_advert_that_ends_after_the_plain_continue_banks_nothing_twice()
    {
        var f = ScreensFixture.Build(level: 3, autoCompleteAds: false);
        f.Finish(coins: 25);
        f.Result.multiplyRewardButton.Click();
        Assert.NotNull(ZarvoKit.CurrentAdvert);
        // Calls the screen's method directly, because the advert has to be still open when the run
        // is banked.
        f.Result.NextLevel(false);
        // The card keeps counting (the advert view ticks the kit) and reports success at its end.
        Assert.True(f.RunUntil(() => ZarvoKit.CurrentAdvert == null, 10f));
        Assert.Equal(1, f.EventCount("ad_rewarded", AdPlacements.RewardedX3, "completed"));
        f.WaitForMenu();
        Assert.Equal(25, PlayerStats.Coins.CurrentValue);
        // One point and one level for the run, although two paths ended it.
        Assert.Equal(2, PlayerStats.Points.CurrentValue);
        Assert.Equal(4, f.Gm.CurrentLevel.CurrentValue);
    }

    [Fact]
    public void A_watched_second_chance_advert_puts_the_car_back_in_the_race()
    {
        var f = ScreensFixture.Build(level: 5);
        f.Fail(coins: 6, chunks: 1);
        Assert.Equal(GameManager.State.Level_Failed, f.Gm.CurrentState.CurrentValue);

        f.Result.OfferSecondChance();
        f.Run(0.5f);
        Assert.Equal(GameManager.State.Level_Playing, f.Gm.CurrentState.CurrentValue);
        Assert.False(f.Result.IsOpen);
        Assert.False(f.Result.nextButton.interactable);
        // The failure counted as one; the second chance takes it back, so it does not add to a row
        // of failed runs.
        Assert.Equal(0, f.Result.StraightFailsCount);
        // Nothing is banked yet, since the run can still end in another result.
        Assert.Equal(0, PlayerStats.Coins.CurrentValue);
        Assert.Equal(6, f.Gm.Coins.Value); // the run goes on with its coins
    }

    [Fact]
    public void A_closed_second_chance_advert_ends_the_run_as_a_plain_continue()
    {
        var f = ScreensFixture.Build(level: 5, autoCompleteAds: false);
        f.Fail(coins: 6);
        f.Result.OfferSecondChance();
        // Closing the card is enough to end the run: the 6 coins are banked and the game returns
        // to the start without a Continue.
        ZarvoKit.CloseAdvert();
        f.WaitForMenu();
        Assert.Equal(6, PlayerStats.Coins.CurrentValue);
        Assert.Equal(GameManager.State.Level_Start, f.Gm.CurrentState.CurrentValue);
    }

    [Fact]
    public void Coins_fly_in_ceiling_sized_pieces_and_count_up_the_total()
    {
        var f = ScreensFixture.Build(level: 5, before: () => PlayerStats.AddCoins(40));
        f.AddFinishedBots(1);
        f.Finish(coins: 25);
        f.Continue();

        var pieces = f.Result.FlyingTemplates.Select(p => p.ResourceCount).ToArray();
        // The 25 coins make eight pieces of 3 and a last one with the remaining 1, so the pieces
        // add up to the exact sum.
        Assert.Equal(new[] { 3, 3, 3, 3, 3, 3, 3, 3, 1 }, pieces);
        Assert.All(f.Result.FlyingTemplates, p => Assert.Equal(ResultScreen.CoinName, p.ResourceName));
        Assert.Equal(40, f.Result.TotalCoins); // the shown total lags until the pieces land

        // One piece is taken away before it lands: its share never reaches the shown total.
        var lost = f.Result.FlyingTemplates[4];
        GameObject.Destroy(lost.gameObject);
        // Landed pieces leave the list, but the destroyed one stays in it until the screen closes,
        // which is why the wait is for a count of 1.
        Assert.True(f.RunUntil(() => f.Result.FlyingTemplates.Count == 1, 5f));
        Assert.Same(lost, f.Result.FlyingTemplates[0]);
        Assert.Equal(40 + 22, f.Result.TotalCoins);
        Assert.Equal("62", f.Result.totalCoinsLabel.text);

        f.WaitForMenu();
        Assert.Empty(f.Result.FlyingTemplates);
        Assert.Equal("65", f.Result.totalCoinsLabel.text); // the bank is the truth once the screen closes
    }

    [Fact]
    public void A_later_piece_in_the_stagger_lands_later()
    {
        // The pieces start one after another in list order, so the first must have arrived while
        // the last is still on its way.
        var f = ScreensFixture.Build(level: 5);
        f.AddFinishedBots(1);
        f.Finish(coins: 30);
        f.Continue();
        var first = f.Result.FlyingTemplates[0];
        var last = f.Result.FlyingTemplates[^1];
        Assert.True(f.RunUntil(() => first.Arrived, 5f));
        Assert.False(last.Arrived);
        Assert.True(f.RunUntil(() => last.Arrived, 5f));
    }

    [Theory]
    [InlineData(1, true, 0)]   // level 1 finished: the missions popup is skipped
    [InlineData(3, true, 1)]
    [InlineData(1, false, 1)]  // level 1 failed: not skipped
    public void The_daily_missions_popup_is_passed_through_except_after_a_finished_first_level(int level, bool finish, int opened)
    {
        // No automatic revive, so level 1 can fail.
        var config = new ZarvoKitGameConfig { autoRevive = 0 };
        var f = ScreensFixture.Build(level: level, config: config);
        // The popup keeps a running count, so the test compares it before and after the run.
        int before = DailyMissionsPopup.Instance.TimesOpened;
        if (finish) f.Finish(12); else f.Fail(12);
        Assert.Equal(opened, DailyMissionsPopup.Instance.TimesOpened - before);
        // Either way the screen comes in and can be left.
        f.Continue();
        f.WaitForMenu();
        Assert.Equal(12, PlayerStats.Coins.CurrentValue);
    }

    [Fact]
    public void After_a_chest_the_loot_box_offer_comes_first_and_the_next_button_after_it()
    {
        // The free offer is spent: this one asks for an advert and is closed.
        var f = ScreensFixture.Build(level: 3, before: () => Prefs.SetInt(LootBoxPopup.FREE_GEMS_SHOWED_KEY, 1));
        // The run is played by hand instead of through Finish, because the chest has to be marked
        // as collected between the start and the finish.
        f.Gm.StartGame();
        f.Frames(2);
        f.Gm.IsChestCollected.Value = true;
        f.Gm.Coins.Value = 12;
        f.Gm.LevelFinished();
        // The offer is not made within the finish call; it comes while the result screen plays in.
        Assert.Equal(0, f.Result.lootBoxPopup.TimesOffered);
        f.Run(3f);
        Assert.Equal(1, f.Result.lootBoxPopup.TimesOffered);
        // The next button is held back until the offer is closed, so the two do not compete for a
        // click.
        Assert.False(f.Result.nextButtonShowAnimation.IsInEndState);
        Assert.True(f.Result.lootBoxPopup.closeButton.Click());
        f.Continue();
        f.WaitForMenu();
        Assert.Equal(12, PlayerStats.Coins.CurrentValue);
    }

    [Fact]
    public void Gems_given_by_another_screen_count_up_from_the_old_total()
    {
        var f = ScreensFixture.Build(level: 3, before: () => PlayerStats.AddGems(7));
        var r = f.Result;
        // Fixes the shown total at 7 before the gems are given. The other way round, the label
        // would start from the new total and have nothing to count up.
        r.ResetCurrentTotalGems();
        PlayerStats.AddGems(12);
        // Returns the time the pieces need to land, used below as the limit for the wait. The 12
        // gems fly as six pieces of 2.
        float d = r.CreateGemsUITemplates(12, r.coinsSource);
        Assert.Equal(new[] { 2, 2, 2, 2, 2, 2 }, r.FlyingTemplates.Select(p => p.ResourceCount).ToArray());
        Assert.All(r.FlyingTemplates, p => Assert.Equal(ResultScreen.GemName, p.name));
        Assert.Equal("7", r.totalGemsLabel.text);
        Assert.True(f.RunUntil(() => r.FlyingTemplates.Count == 0, d));
        Assert.Equal("19", r.totalGemsLabel.text);
        Assert.Equal(19, r.TotalGems);
    }

    [Fact]
    public void Spending_lowers_the_shown_total_at_once_while_gains_wait_for_the_fly_in()
    {
        var f = ScreensFixture.Build(level: 3, before: () => PlayerStats.AddCoins(50));
        Assert.Equal("50", f.Result.totalCoinsLabel.text);
        PlayerStats.SpendCoins(20);
        // Spending has no pieces to wait for, so 50 - 20 shows immediately.
        Assert.Equal("30", f.Result.totalCoinsLabel.text);
        PlayerStats.AddCoins(5);
        // The bank holds 35 here; the label keeps 30 because no fly-in has brought the 5 coins to
        // it.
        Assert.Equal("30", f.Result.totalCoinsLabel.text);
    }

    [Theory]
    // Only a win moves the game on; every other outcome says what it takes.
    [InlineData(0, "STAGE 4 UNLOCKED!", true)]
    [InlineData(2, "WIN TO UNLOCK STAGE 4", false)]
    [InlineData(-1, "WIN TO UNLOCK STAGE 4", false)]
    public void The_verdict_says_what_the_run_unlocked_or_that_a_win_is_needed(int botsAhead, string line, bool win)
    {
        var f = ScreensFixture.Build(level: 3);
        // A negative botsAhead stands for a wreck; 0 is a win and 2 a third place. The stage named
        // is the one after level 3.
        if (botsAhead < 0) f.Fail(coins: 4, chunks: 1);
        else
        {
            f.AddFinishedBots(botsAhead);
            f.Finish(coins: 4);
        }
        var r = f.Result;
        Assert.Equal(line, r.verdictLabel.text);
        Assert.Equal(win, r.verdictWinLook.ActiveSelf);
        Assert.Equal(!win, r.verdictLoseLook.ActiveSelf);
        Assert.Contains(win ? "RANK POINT" : "1ST PLACE", r.verdictDetailLabel.text);
        // The wreck's screen waits a moment, so the crash is seen first.
        float shown = r.GetComponent<CanvasGroup>().alpha;
        Assert.True(botsAhead < 0 ? shown == 0f : shown > 0f, $"opacity {shown} one frame in");
        // Long enough for the wreck's delay and the fade together, so the same check fits the
        // three outcomes.
        f.Run(1.5f);
        Assert.True(r.showAnimation.IsInEndState);
    }

    [Fact]
    public void A_freshly_built_result_screen_shows_nothing_before_its_first_frame()
    {
        // Built without the fixture, because no frame may run here: the screen has to be
        // transparent and without a title from its construction, not from its first update.
        Scene.CreateNew();
        GameLoop.Reset();
        var screens = Tapslide.Content.Screens.GameScreens.Build(null, withAudio: false);
        var root = screens.Result.gameObject;
        Assert.Equal(0f, root.GetComponent<CanvasGroup>().alpha);
        Assert.False(screens.Result.winTitle.ActiveSelf || screens.Result.finishTitle.ActiveSelf || screens.Result.loseTitle.ActiveSelf);
    }
}
