/*
 * Drives the main menu through ScreensFixture, which builds the game and its screens and then
 * steps time with Frames, Run and RunUntil. Coins, upgrade levels and kit settings are static
 * state shared with the game, so a test sets them in the before callback, ahead of the menu being
 * built. From there the tests click the menu's buttons and read back its labels and roots,
 * PlayerStats and the kit's counters. ReturnToMenu and Win are the two ways back to the menu: the
 * first abandons a run, the second finishes it and goes through the result screen.
 */
using Tapslide.Core;
using Tapslide.Platform;
using Tapslide.Progression;
using Tapslide.Services;
using Tapslide.Tests.Fixtures;
using Tapslide.UI;

namespace Tapslide.Tests;

public sealed class MainMenuTests
{
    /// <summary>
    /// These three write the stored values directly and not through PlayerStats, so they belong in
    /// the before callback, where the build can still pick them up.
    /// </summary>
    static void Coins(int c) => Prefs.SetInt(PlayerStats.COINS_KEY, c);
    static void CoinsLevel(int l) => Prefs.SetInt(PlayerStats.COINS_MULTIPLIER_KEY, l);
    static void PowerLevel(int l) => Prefs.SetInt(PlayerStats.POWER_MULTIPLIER_KEY, l);

    [Fact]
    public void Start_begins_the_race_and_the_menu_goes_away()
    {
        var f = ScreensFixture.Build(level: 3);
        var m = f.Menu;
        // The menu is shown and its button unlocked once Build returns, so no frames need to run
        // before the click.
        Assert.True(m.menuRoot.ActiveSelf);
        Assert.True(m.startButton.interactable);

        Assert.True(m.startButton.Click());
        Assert.Equal(GameManager.State.Level_Playing, f.Gm.CurrentState.CurrentValue);
        Assert.False(m.startButton.interactable);
        Assert.Equal(1, f.EventCount("level_started"));
        // The click changes the state and locks the button at once, but the root is only checked
        // after a second, which gives the hide animation time to finish.
        f.Run(1f);
        Assert.False(m.menuRoot.ActiveSelf);
    }

    [Fact]
    public void The_title_is_the_world_name()
    {
        var f = ScreensFixture.Build(level: 3);
        Assert.Equal("PORT", f.Menu.titleLabel.text);
    }

    [Theory]
    [InlineData(1, 9)]      // 0.3 × 30 × 1
    [InlineData(3, 27)]
    [InlineData(4, 60)]     // 0.5 × 30 × 4
    [InlineData(7, 315)]    // 1.5 × 30 × 7
    public void Prices_follow_the_level(int level, int price)
    {
        // The fixture's level is the game level and stays at 3; the theory's level goes to both
        // upgrades, which share one price table. At level 3 the price is 0.3 × 30 × 3 = 27.
        var f = ScreensFixture.Build(level: 3, before: () => { CoinsLevel(level); PowerLevel(level); });
        var m = f.Menu;
        Assert.Equal("(" + level + ")", m.coinsUpgradeTitle.text);
        Assert.Equal("(" + level + ")", m.powerUpgradeTitle.text);
        Assert.All(m.coinsUpgradePrices, p => Assert.Equal(price.ToString(), p.text));
        Assert.All(m.powerUpgradePrices, p => Assert.Equal(price.ToString(), p.text));
    }

    [Fact]
    public void An_upgrade_at_exactly_the_balance_is_bought_and_the_next_price_shows()
    {
        // Both upgrades start at level 1 and cost 9, so 9 coins meet the price exactly and the
        // comparison has to include equality.
        var f = ScreensFixture.Build(level: 3, before: () => Coins(9));
        var m = f.Menu;
        Assert.True(m.coinsUpgradeAvaliableRoot.ActiveSelf);
        Assert.True(m.upgradeCoinsMultButton.Click());

        // The purchase takes 9 - 9 = 0 coins and raises the level to 2, whose price is 0.3 × 30 ×
        // 2 = 18.
        Assert.Equal(2, PlayerStats.CoinsMultiplier.CurrentValue);
        Assert.Equal(0, PlayerStats.Coins.CurrentValue);
        Assert.Equal(1, f.Gm.PlayerInput.Upgrades);
        Assert.Equal("(2)", m.coinsUpgradeTitle.text);
        Assert.All(m.coinsUpgradePrices, p => Assert.Equal("18", p.text));
        // 0 coins now: both upgrades are too dear.
        Assert.False(m.coinsUpgradeAvaliableRoot.ActiveSelf);
        Assert.True(m.coinsUpgradeDissbledRoot.ActiveSelf);
        Assert.False(m.powerUpgradeAvaliableRoot.ActiveSelf);
        Assert.True(m.powerUpgradeDisabledRoot.ActiveSelf);
    }

    [Fact]
    public void An_upgrade_over_the_balance_offers_no_button_and_buys_nothing()
    {
        var f = ScreensFixture.Build(level: 3, before: () => Coins(8));
        var m = f.Menu;
        Assert.False(m.coinsUpgradeAvaliableRoot.ActiveSelf);
        Assert.True(m.coinsUpgradeDissbledRoot.ActiveSelf);
        // Click reports whether the press was taken, so false here means that no purchase was even
        // tried.
        Assert.False(m.upgradeCoinsMultButton.Click());
        Assert.False(m.upgradePowerMultButton.Click());
        Assert.Equal(1, PlayerStats.CoinsMultiplier.CurrentValue);
        Assert.Equal(8, PlayerStats.Coins.CurrentValue);

        // Reaching the price brings the buy button.
        PlayerStats.AddCoins(1);
        // No frame runs between AddCoins and this check: the menu has to react to the balance
        // change itself, at 8 + 1 = 9 coins.
        Assert.True(m.coinsUpgradeAvaliableRoot.ActiveSelf);
        Assert.False(m.coinsUpgradeDissbledRoot.ActiveSelf);
        // The power upgrade costs 9 as well at level 1, so the same balance opens it.
        Assert.True(m.upgradePowerMultButton.Click());
        Assert.Equal(2, PlayerStats.PowerMultiplier.CurrentValue);
    }

    [Theory]
    [InlineData(0f, 6, 5, false)]
    [InlineData(1f, 6, 5, true)]
    [InlineData(1f, 5, 5, true)]
    [InlineData(1f, 4, 5, false)]
    public void The_advert_offer_needs_the_probability_and_the_level(float probability, int level, int minLevel, bool offered)
    {
        var balance = ScreensFixture.Balance(probability, minLevel);
        // No coins are given, so neither upgrade can be bought and an advert is the only other way
        // up. Level 5 against a minimum of 5 is offered and level 4 is not, so the minimum itself
        // counts.
        var f = ScreensFixture.Build(level: 3, balance: balance, before: () => { CoinsLevel(level); PowerLevel(level); });
        var m = f.Menu;
        Assert.Equal(offered, m.coinsADUpgradeRoot.ActiveSelf);
        Assert.Equal(offered, m.IsCoinAdButtonShown);
        // The advert root and the too-dear root stand in for each other: exactly one of them is
        // active while the coins upgrade can't be afforded.
        Assert.Equal(!offered, m.coinsUpgradeDissbledRoot.ActiveSelf);
        // At most one offer at a time: the power upgrade shows its plain too-dear price.
        Assert.False(m.powerADUpgradeRoot.ActiveSelf);
        Assert.False(m.IsPowerAdButtonShown);
    }

    [Fact]
    public void A_watched_upgrade_advert_upgrades_for_free_and_a_closed_one_changes_nothing()
    {
        var balance = ScreensFixture.Balance(1f, 5);
        // With autoCompleteAds off, an advert stays open until the test ends it. The 40 coins are
        // too few at level 6, since level 4 already costs 60, and being above zero they would show
        // a wrong charge.
        var f = ScreensFixture.Build(level: 3, balance: balance, autoCompleteAds: false, before: () => { CoinsLevel(6); PowerLevel(6); Coins(40); });
        var m = f.Menu;
        Assert.True(m.coinsADUpgradeRoot.ActiveSelf);

        Assert.True(m.upgradeADSCoinsMultButton.Click());
        ZarvoKit.CloseAdvert();
        // Closing the advert early gives no level, and the offer stays up so that the player can
        // try again.
        Assert.Equal(6, PlayerStats.CoinsMultiplier.CurrentValue);
        Assert.True(m.coinsADUpgradeRoot.ActiveSelf);
        Assert.True(m.IsCoinAdButtonShown);

        // From here an advert counts as watched as soon as it is shown, so the next click gives
        // its reward before Click returns.
        ZarvoKit.Settings.AdsAutoComplete = true;
        Assert.True(m.upgradeADSCoinsMultButton.Click());
        Assert.Equal(7, PlayerStats.CoinsMultiplier.CurrentValue);
        // The level went from 6 to 7 with the balance still at 40, so the reward path skips the
        // payment that a normal purchase makes.
        Assert.Equal(40, PlayerStats.Coins.CurrentValue);
        Assert.False(m.IsCoinAdButtonShown);
        Assert.Equal(1, f.Gm.PlayerInput.Upgrades);
    }

    [Fact]
    public void An_offer_made_after_a_run_skips_the_next_four_returns()
    {
        // Offers only from the return check: both upgrades start affordable, then the coins are spent.
        var balance = ScreensFixture.Balance(1f, 5);
        // 1000 coins cover both upgrades, so building the menu makes no offer and leaves the delay
        // unused.
        var f = ScreensFixture.Build(level: 3, balance: balance, before: () => { CoinsLevel(6); PowerLevel(6); Coins(1000); });
        var m = f.Menu;
        Assert.False(m.IsCoinAdButtonShown);
        PlayerStats.SpendCoins(1000);
        // Dropping to zero coins makes the upgrades too dear but brings no offer by itself; that
        // is decided when the menu is returned to.
        Assert.False(m.coinsADUpgradeRoot.ActiveSelf);

        ReturnToMenu(f);
        Assert.True(m.IsCoinAdButtonShown);
        Assert.True(m.coinsADUpgradeRoot.ActiveSelf);
        // The offer sets the delay to 5 and each later return takes one off: 4, 3, 2, 1. After
        // four returns it stands at 1, still above zero.
        Assert.Equal(5, m.DelayAdButton);
        for (int i = 0; i < 4; i++) ReturnToMenu(f);
        Assert.Equal(1, m.DelayAdButton);
    }

    /// <summary>A run that ends without the result screen: the level is rebuilt and the menu's return sequence plays.</summary>
    static void ReturnToMenu(ScreensFixture f)
    {
        f.Gm.StartGame();
        f.Frames(2);
        f.Gm.Restart();
        // A second and a half covers the return sequence, in which the advert offer and the
        // missions popup are decided, so callers can assert straight afterwards.
        f.Run(1.5f);
    }

    [Fact]
    public void The_rate_popup_opens_once_after_a_return_with_updated_points()
    {
        var f = ScreensFixture.Build(level: 4);
        Win(f);   // the points go up on this return; the rate check ran before the bar moved
        Assert.Equal(0, ZarvoKit.RatePromptCount);
        Assert.True(f.Menu.rankProgressControl.PointsUpdated);
        // This second return finds the points already updated by the first one, which is what lets
        // the prompt open.
        Win(f);
        Assert.Equal(1, ZarvoKit.RatePromptCount);
        Assert.Equal(1, Prefs.GetInt(MainMenu.RATE_POPUP_SHOWN_KEY, -1));
        // With the popup closed, a third win meets the same conditions again; the stored flag is
        // what keeps the count at 1.
        f.Screens.Rate.HidePopup();
        Win(f);
        Assert.Equal(1, ZarvoKit.RatePromptCount);
    }

    [Fact]
    public void The_rate_popup_waits_for_its_level()
    {
        // Two wins take the level from 1 to 3. The second return already has updated points, so
        // the level is the only condition left unmet.
        var f = ScreensFixture.Build(level: 1);
        Win(f);
        Win(f);   // back at level 3 with updated points: still below 4
        Assert.Equal(0, ZarvoKit.RatePromptCount);
        // The default of -1 tells a key that was never written from one stored as 0.
        Assert.Equal(-1, Prefs.GetInt(MainMenu.RATE_POPUP_SHOWN_KEY, -1));
    }

    static void Win(ScreensFixture f)
    {
        // The order matters: the run has to end before the result screen can be left, and the menu
        // is ready only after its return sequence. Unlike ReturnToMenu this raises the game level
        // and the rank points.
        f.Finish(12);
        f.Continue();
        f.WaitForMenu();
    }

    [Fact]
    public void After_a_win_the_crown_flies_into_the_rank_bar_and_the_start_button_comes_back()
    {
        var f = ScreensFixture.Build(level: 3);
        var rank = f.Menu.rankProgressControl;
        Assert.Equal(1, rank.ShownPoints);
        f.Finish(12);
        f.Continue();
        Assert.True(f.RunUntil(() => f.Gm.CurrentState.CurrentValue == GameManager.State.Level_Start));
        // The state is back at Level_Start before the crown has flown, so the button has to stay
        // locked or a run could start in the middle of the animation.
        Assert.False(f.Menu.startButton.interactable);
        // A scale under 0.99 shows that the flight has begun, since the crown shrinks on its way
        // to the bar; being active alone would not prove it.
        Assert.True(f.RunUntil(() => f.Menu.crown.gameObject.ActiveSelf && f.Menu.crown.transform.LocalScale.X < 0.99f, 3f), "the crown did not fly");
        Assert.True(f.RunUntil(() => f.Menu.startButton.interactable, 5f));
        Assert.False(f.Menu.crown.gameObject.ActiveSelf);
        // The bar goes from 1 to 2 of 5 points, and by the time the button unlocks both the number
        // and its label have caught up.
        Assert.Equal(2, rank.ShownPoints);
        Assert.Equal("2", rank.currPointsLabel.text);
        Assert.Equal("5", rank.targetPointsLabel.text);
    }

    [Theory]
    [InlineData(1, true, true)]
    [InlineData(0, null, false)]
    [InlineData(-1, false, false)]
    public void Promo_and_consent_entries_follow_the_kit(int needShowPromo, bool? gdpr, bool shown)
    {
        var config = new ZarvoKitGameConfig { needShowPromo = needShowPromo };
        // The promo needs a positive value, so 0 and -1 both hide it. The consent entry needs a
        // definite true: null, meaning not known, hides it just as false does.
        var f = ScreensFixture.Build(level: 3, config: config, before: () => ZarvoKit.Settings.GdprApplicable = gdpr);
        Assert.Equal(shown, f.Menu.promo.ActiveSelf);
        Assert.Equal(shown, f.Menu.gdprRoot.ActiveSelf);
        Assert.True(ZarvoKit.Promo.IsShown);   // the widget's own visibility follows the menu
        f.Menu.startButton.Click();
        Assert.False(ZarvoKit.Promo.IsShown);
    }

    [Theory]
    [InlineData(1, 0)]   // first flow: the return sequence never opens the missions
    [InlineData(3, 1)]   // only the first return does
    public void The_missions_popup_opens_on_the_first_return_only_after_the_first_flow(int level, int opened)
    {
        var f = ScreensFixture.Build(level: level);
        // Building the fixture already plays one arrival at the menu, so at level 3 the popup has
        // opened once before ReturnToMenu is called, and the later return must not add to that.
        Assert.Equal(opened, DailyMissionsPopup.Instance.TimesOpened);
        ReturnToMenu(f);
        Assert.Equal(opened, DailyMissionsPopup.Instance.TimesOpened);
    }

    [Fact]
    public void The_first_flow_shows_only_the_play_button()
    {
        var f = ScreensFixture.Build(level: 1);
        // The menu has two show animations, and at level 1 only the first-flow one is played to
        // its end; the full one stays unplayed, which keeps the other buttons away.
        Assert.True(f.Menu.firstFlowShowAnimation.IsInEndState);
        Assert.False(f.Menu.showAnimation.IsInEndState);
        Assert.True(f.Menu.startButton.Click());
        f.Run(1f);
        Assert.False(f.Menu.menuRoot.ActiveSelf);
    }

    [Fact]
    public void The_garage_and_missions_buttons_open_their_screens_and_the_menu_takes_back_the_start()
    {
        var f = ScreensFixture.Build(level: 3);
        var garage = f.Screens.Garage;
        Assert.True(f.Menu.garageButton.Click());
        Assert.True(garage.IsOpen);
        // The start button is locked while the garage lies over the menu, and comes back only
        // after the garage has closed.
        Assert.False(f.Menu.startButton.interactable);
        Assert.True(garage.closeButton.Click());
        f.Run(0.5f);
        Assert.False(garage.IsOpen);
        Assert.True(f.Menu.startButton.interactable);

        // The missions popup takes the menu's place and gives it back when closed.
        f.CloseMissions = false;
        var popup = f.Screens.Missions;
        Assert.True(f.Menu.dailyMissionsButton.Click());
        f.Run(1f);
        Assert.True(popup.IsOpen);
        Assert.False(f.Menu.menuRoot.ActiveSelf);
        Assert.True(popup.closeButton.Click());
        f.Run(1f);
        Assert.False(popup.IsOpen);
        Assert.True(f.Menu.menuRoot.ActiveSelf);
        // The menu has to be played in again after the popup; an active root with its animation
        // not at the end would leave it half shown.
        Assert.True(f.Menu.showAnimation.IsInEndState);
    }

    /// <summary>
    /// Each card describes level + 1: income is that many coins, power is ten percent per level.
    /// Power tops out at level 10, so level 9 promises 100% and level 10 has nothing further to
    /// announce, while income goes on to 11.
    /// </summary>
    [Theory]
    [InlineData(1, "NEXT: 2 COINS PER PICK-UP", "NEXT: 20% CAR POWER")]
    [InlineData(9, "NEXT: 10 COINS PER PICK-UP", "NEXT: 100% CAR POWER")]
    [InlineData(10, "NEXT: 11 COINS PER PICK-UP", "CAR POWER AT 100%")]
    public void The_upgrade_cards_say_what_the_next_level_gives(int level, string income, string engine)
    {
        Assert.Equal(income, MainMenu.IncomeInfo(level));
        Assert.Equal(engine, MainMenu.EngineInfo(level));
    }
}
