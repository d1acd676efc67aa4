/*
 * Covers the loot box from its table to the payout: how a prize card is drawn, how configuration
 * texts replace a table, when an offer is free or needs an advert, and how the reel pays. The
 * table tests work on a LootBoxBalance alone. The later ones build the screens through
 * ScreensFixture, open an offer or a box, and run frames until the animation has ended. Static
 * hooks, events and the random seed outlive a test, so tests that change them put them back in a
 * finally block.
 */
using Tapslide.Content.Sounds;
using Tapslide.Core;
using Tapslide.Platform;
using Tapslide.Progression;
using Tapslide.Services;
using Tapslide.Tests.Fixtures;
using Tapslide.UI;

namespace Tapslide.Tests;

public sealed class LootBoxTests
{
    /// <summary>Five cards: coins 100, 200, 300, gems 10, 20; weights that would favour the first card if they counted.</summary>
    static LootBoxBalance FiveCards(List<int> stops, List<int> early = null) => new()
    {
        name = "Test",
        UseLocalBalance = true,
        items =
        [
            new() { type = LootBoxItemType.Coins, count = 100, weight = 1000f },
            new() { type = LootBoxItemType.Coins, count = 200, weight = 0f },
            new() { type = LootBoxItemType.Coins, count = 300, weight = 0f },
            new() { type = LootBoxItemType.Gems, count = 10, weight = 0f },
            new() { type = LootBoxItemType.Gems, count = 20, weight = 0f },
        ],
        wonIndexList = stops,
        wonGemsIndexList = early ?? [],
    };

    /// <summary>
    /// Keeps the test rows short; with no arguments it gives an empty list, the case of a table
    /// without stops.
    /// </summary>
    static List<int> L(params int[] v) => [.. v];

    /// <summary>
    /// Five cards over four cycles take 20 places, so a stop s wins at 20 + s and the card is that
    /// position modulo 5. Stop 18 gives position 38 and 38 % 5 = 3; stop 24 gives 44 and card 4.
    /// </summary>
    public static TheoryData<List<int>, List<int>, bool, int, int> Draws => new()
    {
        // stops, early-game stops, game at its beginning, won reel position, prize card
        { L(18), L(), false, 38, 3 },
        { L(21), L(), false, 41, 1 },
        { L(25), L(), false, 45, 0 },
        { L(), L(), false, 20, 0 },        // no stops: the first card after four cycles
        { L(18), L(24), true, 44, 4 },     // levels 1 to 3 draw from the early-game list
        { L(18), L(24), false, 38, 3 },    // from level 4 on the later list
        { L(18), L(), true, 20, 0 },       // an empty early list is the first card, not the later list
    };

    [Theory]
    [MemberData(nameof(Draws))]
    public void The_reel_stops_on_the_card_at_the_drawn_position_after_four_cycles(List<int> stops, List<int> early, bool beginning, int wonIndex, int card)
    {
        // The hook that tells whether the game is at its beginning is static. It is replaced for
        // this draw and restored afterwards, or later draws would pick their list by this row's
        // answer.
        var old = LootBoxBalance.GameBegining;
        LootBoxBalance.GameBegining = () => beginning;
        try
        {
            var b = FiveCards(stops, early);
            var reel = b.GenerateSequence(out int won, false);
            Assert.Equal(wonIndex, won);
            // Compares references, so the reel must hold the table's own card objects and not
            // equal copies.
            Assert.Same(b.items[card], reel[won]);
            // The cards in order, round and round, three past the prize.
            Assert.Equal(wonIndex + 3, reel.Count);
            for (int i = 0; i < reel.Count; i++) Assert.Same(b.items[i % 5], reel[i]);
        }
        finally { LootBoxBalance.GameBegining = old; }
    }

    [Fact]
    public void Each_stop_position_is_drawn_about_as_often_and_the_weights_change_nothing()
    {
        var old = LootBoxBalance.GameBegining;
        LootBoxBalance.GameBegining = () => false;
        // A fixed seed makes the 3000 draws the same on each run, so the range check below cannot
        // fail by chance.
        GameRandom.Seed(7);
        try
        {
            var b = FiveCards(L(18, 21, 25));
            var seen = new Dictionary<int, int>();
            for (int i = 0; i < 3000; i++)
            {
                b.GenerateSequence(out int won, false);
                seen[won] = seen.GetValueOrDefault(won) + 1;
            }
            // The keys are sorted because a dictionary promises no order. If the weights counted,
            // the first card would take all the draws and 45 would be the only position seen.
            Assert.Equal([38, 41, 45], seen.Keys.Order());
            // Three stops share 3000 draws, about 1000 each, with 150 allowed either way.
            Assert.All(seen.Values, n => Assert.InRange(n, 850, 1150));
        }
        finally { LootBoxBalance.GameBegining = old; GameRandom.Unseed(); }
    }

    [Theory]
    [InlineData(LootBoxItemType.Coins, 100, 30, 3, 9000)]
    [InlineData(LootBoxItemType.Coins, 200, 30, 1, 6000)]
    [InlineData(LootBoxItemType.Gems, 20, 30, 3, 20)]
    [InlineData(LootBoxItemType.Coins, 50_000_000, 30, 5, int.MaxValue)] // kept within an int
    public void A_card_is_worth_its_gems_or_its_count_of_average_runs_coins_at_the_multiplier(LootBoxItemType type, int count, int average, int multiplier, int value)
    {
        // Coins are count x average x multiplier: 100 x 30 x 3 = 9000. Gems are worth their count,
        // so 20 stays 20 whatever the other two are. The last row would come to 7.5 billion and is
        // held at int.MaxValue instead of wrapping round to a wrong or negative prize.
        Assert.Equal(value, LootBoxItem.Value(new LootBoxItem { type = type, count = count }, average, multiplier));
    }

    // ---- the configuration texts ----

    [Theory]
    [InlineData("not json at all", "not JSON")]
    [InlineData("[1, 2]", "")]
    [InlineData("""{"items":[],"wonIndexList":[1]}""", "no items")]
    [InlineData("""{"items":[{"type":2,"count":1,"iconName":"Car"}],"wonIndexList":[0]}""", "item 0 has type 2")]
    [InlineData("""{"items":[{"type":1,"count":0}],"wonIndexList":[0]}""", "item 0 has count 0")]
    [InlineData("""{"items":[{"type":1,"count":5}],"wonIndexList":[3,-1]}""", "wonIndexList entry 1 is -1")]
    [InlineData("""{"items":[{"type":1,"count":5}],"wonIndexList":[2000000000]}""", "wonIndexList entry 0")]
    [InlineData("""{"items":[{"type":1,"count":5}],"wonGemsIndexList":[5000]}""", "wonGemsIndexList entry 0")]
    public void A_text_that_is_no_loot_box_table_is_refused_naming_the_field_and_the_table_stays(string text, string reason)
    {
        Log.ClearRecent();
        var b = FiveCards(L(18, 21, 25), L(24));
        // A local table turns down any text, which would give the same false result without the
        // text ever being judged.
        b.UseLocalBalance = false;
        // Kept to compare by reference below: a refused text must leave the very same list in
        // place, with no part of the new cards taken over.
        var items = b.items;
        Assert.False(b.UpdateBalance(text, "lootBoxEpicBalance"));
        Assert.Same(items, b.items);
        Assert.Equal([18, 21, 25], b.wonIndexList);
        Assert.Equal([24], b.wonGemsIndexList);
        // The warning has to name both the configuration key and the reason, so that whoever edits
        // the text can find the faulty entry.
        Assert.Contains(Log.Recent, r => r.level == LogLevel.Warning && r.message.Contains("lootBoxEpicBalance") && r.message.Contains(reason));
    }

    [Fact]
    public void A_good_text_replaces_the_cards_and_stops_and_keeps_the_early_list_it_does_not_carry()
    {
        var b = FiveCards(L(18), L(24));
        b.UseLocalBalance = false;
        // The table needs its icon set before the update, as the cards' icon names are turned into
        // sprites while the text is read.
        b.icons = Content.LootBoxTables.Icons();
        Assert.True(b.UpdateBalance(ZarvoKitGameConfig.DefaultLootBoxEpicBalanceText, "lootBoxEpicBalance"));
        Assert.Equal([1000, 2000, 3000, 50, 100], b.items.Select(i => i.count));
        Assert.Equal([Sprites.Coin, Sprites.Coin, Sprites.Coin, Sprites.Gem, Sprites.Gem], b.items.Select(i => i.icon));
        Assert.Equal([21, 32, 43], b.wonIndexList);
        // The default text carries no early list, so the old one stays. The next text does carry
        // one, and there it is replaced.
        Assert.Equal([24], b.wonGemsIndexList);

        // An empty stop list is accepted here, unlike an empty item list. The icon name is not in
        // the icon set, and the card still gets a sprite, the gem.
        Assert.True(b.UpdateBalance("""{"items":[{"type":1,"count":7,"iconName":"Unknown"}],"wonIndexList":[],"wonGemsIndexList":[2]}"""));
        Assert.Equal([2], b.wonGemsIndexList);
        Assert.Equal(Sprites.Gem, b.items[0].icon);

        // A local table ignores the configuration.
        b.UseLocalBalance = true;
        // The same text is accepted by a table that is not local, as the next test shows, so the
        // false here comes from UseLocalBalance alone.
        Assert.False(b.UpdateBalance(ZarvoKitGameConfig.DefaultLootBoxCommonBalanceText));
        Assert.Equal(7, b.items[0].count);
    }

    [Fact]
    public void The_content_tables_match_the_configuration_defaults()
    {
        foreach (var (table, text) in new[] { (Content.LootBoxTables.Common(), ZarvoKitGameConfig.DefaultLootBoxCommonBalanceText),
                                               (Content.LootBoxTables.Epic(), ZarvoKitGameConfig.DefaultLootBoxEpicBalanceText) })
        {
            // Reads the default text into an empty table and holds the built-in table against it,
            // so a change to one without the other fails here.
            var fromText = new LootBoxBalance();
            Assert.True(fromText.UpdateBalance(text));
            // The tuples compare by value and in order. Order matters because the stops pick cards
            // by position, and the same cards in another order would pay other prizes.
            Assert.Equal(fromText.items.Select(i => (i.type, i.count, i.iconName)), table.items.Select(i => (i.type, i.count, i.iconName)));
            Assert.Equal(fromText.wonIndexList, table.wonIndexList);
            // The early-game stops land on gems only.
            Assert.All(table.wonGemsIndexList, p => Assert.Equal(LootBoxItemType.Gems, table.items[p % table.items.Count].type));
        }
    }

    // ---- the offer ----

    [Theory]
    [InlineData(1, new[] { false, true, true })]
    [InlineData(0, new[] { true, true })]
    [InlineData(2, new[] { false, false, true })]
    public void The_first_offers_are_free_and_closeless_and_the_later_ones_ask_for_an_advert(int free, bool[] needAd)
    {
        // The free count decides how many leading offers need no advert: with 1, the first is free
        // and the next two are not. The close delay is set to 3.5 so that it can be recognised in
        // the animation below.
        var config = new ZarvoKitGameConfig { freeGemsWithoutAdsCount = free, lootBoxCloseDelay = 3.5f };
        var f = ScreensFixture.Build(level: 5, config: config);
        var popup = f.Screens.LootBox;
        for (int i = 0; i < needAd.Length; i++)
        {
            int accepted = 0;
            popup.ShowPopup(() => accepted++);
            // The counter goes up when the offer is shown, before the player has answered, so a
            // declined offer uses up a free one too.
            Assert.Equal(i + 1, Prefs.GetInt(LootBoxPopup.FREE_GEMS_SHOWED_KEY));
            Assert.Equal(needAd[i], popup.needShowAd);
            Assert.Equal(needAd[i], popup.closeButton.gameObject.ActiveSelf);
            Assert.Equal(needAd[i], popup.adLabel.ActiveSelf);
            // The configured delay ends up on entry 6 of the show animation. Moving entries about
            // in that animation would send the delay to another one.
            Assert.Equal(3.5f, popup.showAnimation.Entries[6].delay);
            // The limit of 6 seconds leaves room for the 3.5-second delay and the rest of the
            // animation.
            Assert.True(f.RunUntil(() => popup.showAnimation.IsInEndState, 6f));
            if (!needAd[i])
            {
                // Esc can't decline a free box either.
                popup.CloseByEscape();
                Assert.True(popup.IsOpen);
            }
            // Events add up over the whole loop, so the adverts of this offer are counted as a
            // difference.
            int ads = f.EventCount("ad_rewarded", AdPlacements.RewardedLootbox);
            Assert.True(popup.getLootButton.Click());
            Assert.Equal(1, accepted);
            Assert.Equal(needAd[i] ? 1 : 0, f.EventCount("ad_rewarded", AdPlacements.RewardedLootbox) - ads);
            // Gives the popup time to close; the next round shows the same popup again.
            f.Run(0.6f);
            Assert.False(popup.IsOpen);
        }
        // The counter only grows, and survives a new scene.
        Assert.Equal(needAd.Length, LootBoxPopup.OffersShown);
    }

    [Fact]
    public void A_paid_offer_closed_or_with_a_failed_advert_is_declined_and_pays_nothing()
    {
        // The stored count is written before the scene is built. Four offers already shown put
        // this one past the free ones, so it asks for an advert.
        var f = ScreensFixture.Build(level: 5, before: () => Prefs.SetInt(LootBoxPopup.FREE_GEMS_SHOWED_KEY, 4));
        var popup = f.Screens.LootBox;
        int closes = 0, accepted = 0;
        void Closed() => closes++;
        // The event is static, so the handler has to be removed at the end or it would count the
        // closes of later tests.
        LootBoxPopup.OnPopupClose += Closed;
        try
        {
            popup.ShowPopup(() => accepted++);
            Assert.True(popup.needShowAd);
            Assert.True(f.RunUntil(() => popup.showAnimation.IsInEndState, 6f));
            // Esc closes a paid offer as its close button does.
            popup.CloseByEscape();
            // Closing raises OnPopupClose once and leaves the accept callback alone, so the caller
            // hears of exactly one outcome.
            Assert.Equal((1, 0), (closes, accepted));

            f.Run(0.6f);
            popup.ShowPopup(() => accepted++);
            Assert.True(f.RunUntil(() => popup.showAnimation.IsInEndState, 6f));
            // With rewarded adverts switched off the advert fails. The button still takes the
            // click, but the offer then ends as a decline: a second close and still nothing
            // accepted.
            ZarvoKit.Settings.RewardedEnabled = false;
            Assert.True(popup.getLootButton.Click());
            Assert.Equal((2, 0), (closes, accepted));
            // Four stored plus the two shown here; offers count even when they pay nothing.
            Assert.Equal(6, LootBoxPopup.OffersShown);
        }
        finally
        {
            LootBoxPopup.OnPopupClose -= Closed;
            ZarvoKit.Settings.RewardedEnabled = true;
        }
    }

    // ---- the reel and the payout ----

    static LootBoxBalance OneCard(LootBoxItemType type, int count) => new()
    {
        UseLocalBalance = true,
        items = [new() { type = type, count = count, icon = Sprites.Gem }, new() { type = LootBoxItemType.Coins, count = 1, icon = Sprites.Coin }],
        wonIndexList = [2],
    };

    [Theory]
    [InlineData(LootBoxItemType.Gems, 20, 20, 0)]
    [InlineData(LootBoxItemType.Coins, 10, 0, 10 * 30 * 2)]
    public void A_chest_run_s_loot_box_pays_its_prize_once_and_then_the_screen_moves_on(LootBoxItemType type, int count, int gems, int coins)
    {
        // The upgrade makes the multiplier 2, which the coin row relies on: 10 x 30 x 2 = 600. The
        // coins given here are not part of the check, as the balance is read afterwards.
        var f = ScreensFixture.Build(level: 5, before: () => { PlayerStats.AddCoins(1000); PlayerStats.UpgradeCoinsMultiplier(true); });
        var reel = f.Screens.LootBoxReel;
        // OneCard holds two cards and the stop 2. Four cycles are 8 places, so the prize sits at
        // position 10, and 10 % 2 = 0 makes it the card under test. The other card is there to be
        // passed.
        reel.commotBalance = OneCard(type, count);
        var paid = new List<ResultScreen.LootBoxPayout>();
        void Paid(ResultScreen.LootBoxPayout p) => paid.Add(p);
        ResultScreen.OnLootBoxPaid += Paid;
        try
        {
            int coinsBefore = PlayerStats.Coins.CurrentValue;
            f.Gm.StartGame();
            f.Frames(2);
            // The chest and the 12 coins are set while the run is under way, then the level ends,
            // so the offer opens from the finished run and not from a direct call.
            f.Gm.IsChestCollected.Value = true;
            f.Gm.Coins.Value = 12;
            f.Gm.LevelFinished();
            Assert.True(f.RunUntil(() => f.Screens.LootBox.IsOpen && f.Screens.LootBox.showAnimation.IsInEndState, 5f));
            // The next button is held back while the offer is open, so the player cannot leave
            // before the box is settled.
            Assert.False(f.Result.nextButtonShowAnimation.IsInEndState);
            Assert.True(f.Screens.LootBox.getLootButton.Click());
            Assert.True(reel.IsSpinning);
            int most = 0;
            // Notes the largest number of visible cards over the whole spin. The reel shows only a
            // few at a time, however long the drawn sequence is.
            Assert.True(f.RunUntil(() => { most = Math.Max(most, reel.VisibleCards); return !reel.IsSpinning; }, 10f));
            Assert.InRange(most, 3, 5);
            // Compared without tolerance: the reel must come to rest exactly on the prize, at card
            // spacing times index, and not merely near it.
            Assert.Equal(reel.itemsOffset * reel.indexToGive, reel.itemsRoot.AnchoredPosition.X);
            // The card under the selector shows what it pays.
            Assert.Equal((gems + coins).ToString(), reel.IndexToItem[reel.indexToGive].Label.text);

            // One of the two expected amounts is zero in each row, so these checks also show that
            // a gem prize adds no coins and the other way round.
            Assert.Equal(gems, PlayerStats.Gems.CurrentValue);
            Assert.Equal(gems, PlayerStats.LootGems);
            Assert.Equal(coinsBefore + coins, PlayerStats.Coins.CurrentValue);
            var p = Assert.Single(paid);
            // The value shown and the amount banked are listed separately and must agree, so the
            // event reports what the player really received.
            Assert.Equal((false, ResultScreen.LootSource.Chest, type, gems + coins, gems + coins), (p.isEpic, p.source, p.type, p.value, p.banked));

            // The next button follows; continuing banks the run's coins and nothing more of the box.
            f.Continue();
            f.WaitForMenu();
            Assert.Single(paid);
            Assert.Equal(gems, PlayerStats.Gems.CurrentValue);
            // The run's 12 coins arrive only on continuing, while the prize was banked when the
            // reel stopped. A box paid a second time here would show as a larger sum.
            Assert.Equal(coinsBefore + coins + 12, PlayerStats.Coins.CurrentValue);
            Assert.False(reel.gameObject.ActiveSelf);
        }
        finally { ResultScreen.OnLootBoxPaid -= Paid; }
    }

    [Fact]
    public void A_spin_cut_short_by_another_pays_the_first_prize_at_once_and_each_prize_once()
    {
        var f = ScreensFixture.Build(level: 5);
        var reel = f.Screens.LootBoxReel;
        // Different prizes for the two boxes, 5 and 50, so that the totals tell which box has
        // paid.
        reel.commotBalance = OneCard(LootBoxItemType.Gems, 5);
        reel.epicBalance = OneCard(LootBoxItemType.Gems, 50);
        var paid = new List<ResultScreen.LootBoxPayout>();
        void Paid(ResultScreen.LootBoxPayout p) => paid.Add(p);
        ResultScreen.OnLootBoxPaid += Paid;
        try
        {
            f.Result.OpenLootBox(false);
            f.Run(0.7f);
            Assert.True(reel.IsSpinning);
            // Opened while the first reel is still turning. No frame runs before the next check,
            // so the first prize has to be paid within this call.
            f.Result.OpenLootBox(true);
            Assert.Equal(5, PlayerStats.Gems.CurrentValue);
            Assert.True(f.RunUntil(() => !reel.IsSpinning, 10f));
            // Two more seconds give a late second payout from the interrupted spin the chance to
            // show up in the list.
            f.Run(2f);
            // The list has to hold both boxes once and in the order they were opened. It also
            // fixes the source reported for each: Rank for the common box, Mission for the epic
            // one.
            Assert.Equal([(false, ResultScreen.LootSource.Rank, 5), (true, ResultScreen.LootSource.Mission, 50)],
                paid.Select(p => (p.isEpic, p.source, p.banked)));
            Assert.Equal(55, PlayerStats.Gems.CurrentValue);
            Assert.Equal(55, PlayerStats.LootGems);
        }
        finally { ResultScreen.OnLootBoxPaid -= Paid; }
    }

    [Fact]
    public void Two_offers_at_once_come_one_after_the_other_and_both_boxes_pay()
    {
        var f = ScreensFixture.Build(level: 5);
        var popup = f.Screens.LootBox;
        var reel = f.Screens.LootBoxReel;
        reel.commotBalance = OneCard(LootBoxItemType.Gems, 5);
        // Counts the callbacks of both offers; 2 at the end means that neither was lost when they
        // came together.
        int done = 0;
        // A rank marker and the rank's end in one update.
        f.Result.ShowChestPopup(false, () => done++, true);
        // The second request finds the popup taken and is queued. It counts as shown only when it
        // appears, so OffersShown stays at 1 for now.
        f.Result.ShowChestPopup(false, () => done++, true);
        Assert.Equal(1, LootBoxPopup.OffersShown);
        Assert.Equal(1, popup.OffersWaiting);
        Assert.True(f.RunUntil(() => popup.showAnimation.IsInEndState, 6f));
        Assert.True(popup.getLootButton.Click());
        f.Run(1f);
        // The second waits for the first box's reel.
        Assert.True(reel.IsSpinning);
        Assert.False(popup.IsOpen);
        // With no result open the prize flies into the menu's counter, which is on screen.
        Assert.True(f.RunUntil(() => !reel.IsSpinning, 10f));
        Assert.NotEmpty(f.Result.FlyingTemplates);
        Assert.All(f.Result.FlyingTemplates, p => Assert.Same(f.Result.menuGemsDestination.transform, p.transform.Parent));
        // The second offer opens by itself once the first box is done, hence the longer limit, and
        // by then the reel has to be hidden.
        Assert.True(f.RunUntil(() => popup.IsOpen && popup.showAnimation.IsInEndState, 15f));
        Assert.False(reel.gameObject.ActiveSelf);
        Assert.Equal(2, LootBoxPopup.OffersShown);
        // The count has reached 2 when this offer opens, so it is no longer a free one: an offer's
        // price is settled when it is shown, not when it is queued.
        Assert.True(popup.needShowAd);
        Assert.True(popup.getLootButton.Click());
        Assert.True(f.RunUntil(() => !reel.gameObject.ActiveSelf, 15f));
        Assert.Equal(2, done);
        // Two boxes of 5 gems each.
        Assert.Equal(10, PlayerStats.Gems.CurrentValue);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_reel_overshoots_by_a_card_then_settles_back_on_the_prize(bool overshoot)
    {
        var f = ScreensFixture.Build(level: 5);
        var reel = f.Screens.LootBoxReel;
        reel.commotBalance = FiveCards(L(21));
        // The overshoot draw is the first one after the stop position's.
        int seed = Enumerable.Range(0, 500).First(s =>
        {
            GameRandom.Seed(s);
            GameRandom.Range(0, 1);
            float v = GameRandom.Value;
            return overshoot ? v > 0.3f : v <= 0.3f;
        });
        // The search has moved the generator on, so it is seeded again right before the spin.
        // Another random draw added between here and the overshoot draw would make the chosen seed
        // meaningless.
        GameRandom.Seed(seed);
        try
        {
            reel.gameObject.SetActive(true);
            // The sound counters are not reset for the test, so both are read before the spin and
            // compared as differences.
            int ticks = AudioSystem.Requests(GameSounds.ClickName), stops = AudioSystem.Requests(GameSounds.UpgradeName);
            var prize = reel.AnimateLootBox(false);
            Assert.Same(reel.commotBalance.items[1], prize);
            // Stop 21 gives position 41, and 41 % 5 = 1 is the second card. An overshoot aims for
            // 42 first, but the prize stays the card at 41.
            Assert.Equal(overshoot ? 42 : 41, reel.indexToNavigate);
            // The farthest point is tracked on each frame, because the final position is the same
            // with or without the overshoot.
            float furthest = 0f;
            Assert.True(f.RunUntil(() => { furthest = MathF.Max(furthest, reel.itemsRoot.AnchoredPosition.X); return !reel.IsSpinning; }, 10f));
            float at = reel.itemsOffset * 41;
            // The turning point may lie 15 units either side of one full card past the prize.
            // Without an overshoot the reel may stop up to 15 short at its farthest, but must not
            // pass the prize.
            if (overshoot) Assert.InRange(furthest, at + reel.itemsOffset - 15f, at + reel.itemsOffset + 15f);
            else Assert.InRange(furthest, at - 15f, at);
            Assert.Equal(at, reel.itemsRoot.AnchoredPosition.X);
            Assert.Same(prize, reel.IndexToItem[41].Item);
            // A tick as cards pass the selector (at most one per card), one sound at the stop.
            Assert.InRange(AudioSystem.Requests(GameSounds.ClickName) - ticks, 5, 42);
            Assert.Equal(1, AudioSystem.Requests(GameSounds.UpgradeName) - stops);
        }
        finally { GameRandom.Unseed(); }
    }
}
