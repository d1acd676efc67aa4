/*
 * Drives the garage screen through a full screens fixture and checks how cars are won with gems,
 * adverts and points. A test seeds gems, points and owned cars with Build, opens the popup through
 * the menu button with Open, then presses buttons or calls the popup's methods and advances
 * simulated time until the roulette or animation ends. Results are read back from the popup's
 * pages and roulette records, the balance's owned and current cars, and PlayerStats. Prefs,
 * PlayerStats and Input are used statically, so the seeds must be written before the screens are
 * built.
 */
using System.Numerics;
using Tapslide.Content;
using Tapslide.Core;
using Tapslide.Garage;
using Tapslide.Platform;
using Tapslide.Progression;
using Tapslide.Tests.Fixtures;
using Tapslide.UI;

namespace Tapslide.Tests;

public sealed class GarageTests
{
    /// <summary>
    /// The order of this array is the order of the garage pages, so the indexes below double as
    /// page numbers. Index 2 is another page titled "BUY FOR GEMS", which is why the level cars sit
    /// at 3.
    /// </summary>
    static readonly SkinCategory[] Categories = DefaultBalance.CreateSkinCategories();
    static SkinCategory GemsCategory => Categories[0];
    static SkinCategory AdsCategory => Categories[1];
    static SkinCategory LevelCategory => Categories[3];

    /// <summary>The screens with the game's car catalogue; <paramref name="owned"/> are owned besides the default car.</summary>
    static ScreensFixture Build(int gems = 0, int points = 0, IEnumerable<SkinType> owned = null, Action before = null)
    {
        var b = ScreensFixture.Balance();
        b.skinCategories = DefaultBalance.CreateSkinCategories();
        b.defaultSkin = SkinType.CITY_3;
        // Other tests stand in their own gems count.
        BalanceSettings.PlayerGems = () => PlayerStats.Gems.CurrentValue;
        return ScreensFixture.Build(balance: b, before: () =>
        {
            // The caller's hook runs first because it may swap the Prefs store; the seeds below
            // must land in the new store. It also means that gems, points or owned cars written by
            // the hook are overwritten here, while other keys survive.
            before?.Invoke();
            Prefs.SetInt(PlayerStats.GEMS_KEY, gems);
            Prefs.SetInt(PlayerStats.POINTS_KEY, points);
            var list = new List<SkinType> { b.DefaultSkin };
            // A null owned list counts as empty. The default car is already in the list, so a test
            // may pass it again, as Take(7) on the gems page does, without it being stored twice.
            foreach (var s in owned ?? []) if (!list.Contains(s)) list.Add(s);
            Prefs.SetString(BalanceSettings.AVALIABLE_SKINS_KEY, BalanceSettings.SkinListJson(list));
        });
    }

    /// <summary>
    /// Goes in through the menu as a player would, so the menu must be showing and its button
    /// usable. The 0.6 seconds let the opening finish before a test touches the popup.
    /// </summary>
    static GaragePopup Open(ScreensFixture f)
    {
        Assert.True(f.Menu.garageButton.Click());
        f.Run(0.6f);
        Assert.True(f.Screens.Garage.IsOpen);
        return f.Screens.Garage;
    }

    /// <summary>
    /// Gives the first page with that unlock type, or -1 if there is none.
    /// </summary>
    static int PageOf(GaragePopup g, SkinCategoryUnlockType type) => g.Pages.ToList().FindIndex(p => p.SkinCategory.unlockType == type);

    [Fact]
    public void Every_category_has_its_page_of_up_to_nine_cars_with_its_title()
    {
        var f = Build();
        var g = Open(f);
        Assert.Equal(Categories.Length, g.Pages.Count);
        string[] titles = ["BUY FOR GEMS", "WATCH ADS TO UNLOCK", "BUY FOR GEMS", "LEVEL REWARDS"];
        for (int p = 0; p < g.Pages.Count; p++)
        {
            // Slots left over on a page are switched off, so filtering by ActiveSelf leaves just
            // the filled ones. The comparison with the category's skins covers order as well as
            // content.
            var shown = g.Pages[p].items.Where(i => i.gameObject.ActiveSelf).Select(i => i.Type);
            Assert.Equal(Categories[p].skins, shown);
            g.scroll.GoToScreen(p);
            // The title is checked a frame after the page change, once the screens have had an
            // update to follow it.
            f.Frames(1);
            Assert.Equal(titles[p], g.title.text);
        }
        // Only the default car is owned, and its slot is the selected one.
        var first = g.Pages[0].items[0];
        Assert.True(first.IsAvaliable);
        Assert.True(first.selection.ActiveSelf);
        Assert.Equal(GarageUIItem.LockedTint, g.Pages[0].items[1].carImage.color);
    }

    /// <summary>
    /// The page has nine cars, so the last row leaves seven locked and the roulette makes its full
    /// seven hops.
    /// </summary>
    [Theory]
    [InlineData(7, 4)]      // two locked cars: half of seven hops, rounded up
    [InlineData(8, 0)]      // one locked car: no hop
    [InlineData(2, 7)]
    public void The_roulette_lands_only_on_locked_cars(int ownedOnPage, int hops)
    {
        var owned = GemsCategory.skins.Take(ownedOnPage).ToArray();
        var lockedBefore = GemsCategory.skins.Skip(ownedOnPage).ToHashSet();
        // With the first-random key already set, the win does not close the garage, which the last
        // assertion relies on. 1000 gems cover the price with plenty left to check the charge.
        var f = Build(gems: 1000, owned: owned, before: () => Prefs.SetInt(GaragePopup.FIRST_RANDOM_KEY, 1));
        var g = Open(f);
        var items = g.Pages[0].items;

        Assert.True(g.buyRandomSkinButton.Click());
        Assert.True(f.RunUntil(() => !g.RouletteRunning, 10f));

        Assert.NotEmpty(g.RoulettePath);
        Assert.All(g.RoulettePath, slot => Assert.Contains(items[slot].Type, lockedBefore));
        Assert.Equal(hops, g.RouletteWaits.Count);
        // No hop stays on the car it left.
        for (int i = 1; i < g.RoulettePath.Count - 1; i++) Assert.NotEqual(g.RoulettePath[i - 1], g.RoulettePath[i]);
        // The last entry of the path is the slot where the roulette stopped. That car must be
        // owned, be the one now driven, and have cost the price exactly once.
        var won = items[g.RoulettePath[^1]].Type;
        Assert.True(f.Gm.Balance.IsSkinAvaliable(won));
        Assert.Equal(won, f.Gm.Balance.GetCurrentSkin());
        Assert.Equal(1000 - GemsCategory.price, PlayerStats.Gems.CurrentValue);
        // Later roulettes leave the garage open.
        f.Run(1.5f);
        Assert.True(g.IsOpen);
    }

    [Fact]
    public void The_waits_between_hops_grow_until_half_a_second()
    {
        var f = Build(gems: 1000, before: () => Prefs.SetInt(GaragePopup.FIRST_RANDOM_KEY, 1));
        var g = Open(f);
        // Must be set before the purchase starts the roulette. Steps of 0.015 from 0.1 first pass
        // half a second at 0.1 + 27 × 0.015 = 0.505, so 40 hops are enough to reach the cap and
        // stay on it.
        g.rouletteJumpsCount = 40;
        g.BuyRandomSkin();
        Assert.True(f.RunUntil(() => !g.RouletteRunning, 30f));
        Assert.Equal(40, g.RouletteWaits.Count);
        Assert.Equal(0.1f, g.RouletteWaits[0], 4);
        Assert.Equal(0.115f, g.RouletteWaits[1], 4);
        float cap = g.RouletteWaits.Max();
        // The wait stops growing after the step that crosses 0.5, so the cap may overshoot by up
        // to one step of 0.015. The last wait being equal to the maximum shows that it holds
        // there.
        Assert.InRange(cap, 0.5f, 0.515f);
        Assert.Equal(cap, g.RouletteWaits[^1], 4);
    }

    [Theory]
    [InlineData(100, true)]
    [InlineData(99, false)]
    public void A_random_car_is_bought_at_the_price_and_not_one_gem_below(int gems, bool bought)
    {
        var f = Build(gems: gems);
        var g = Open(f);
        // The live and the greyed-out button swap places at the price: 100 gems show the first, 99
        // the second.
        Assert.Equal(bought, g.buyRandomSkinButton.gameObject.ActiveSelf);
        Assert.Equal(!bought, g.disabledRandomSkinButton.ActiveSelf);
        Assert.All(g.buyRandomPriceLabels, l => Assert.Equal("100", l.text));
        Assert.Equal(bought, f.Gm.Balance.HasAvaliableSkin());

        // Even asked directly, a purchase the gems do not cover gives nothing.
        g.BuyRandomSkin();
        Assert.True(f.RunUntil(() => !g.RouletteRunning, 10f));
        // The default car counts as one, so a purchase makes two. At 99 gems both the cars and the
        // gems must stay as they were.
        Assert.Equal(bought ? 2 : 1, f.Gm.Balance.GetUnlockedSkinsCount());
        Assert.Equal(bought ? 0 : 99, PlayerStats.Gems.CurrentValue);
        // The first purchase ever closes the garage a second after the roulette.
        f.Run(1.3f);
        // These checks run for both rows, so the call refused at 99 gems is also expected to set
        // the key and close the garage. The fallback of -1 tells a missing key from a stored
        // value.
        Assert.Equal(1, Prefs.GetInt(GaragePopup.FIRST_RANDOM_KEY, -1));
        Assert.False(g.IsOpen);
        Assert.True(f.Menu.startButton.interactable);
    }

    [Fact]
    public void Adverts_count_per_car_across_restarts_and_the_last_one_unlocks_it()
    {
        var file = Path.Combine(Path.GetTempPath(), "tapslide-garage-" + Guid.NewGuid() + ".db");
        // Every ads car owned but one that needs three adverts: each advert lands on it.
        var target = AdsCategory.skins[1];
        // Leaving a single locked car on the ads page takes the chance out of the roulette.
        var owned = AdsCategory.skins.Where(s => s != target).ToArray();
        // Opening the same file again stands for a restart: what the first run stored is there for
        // the second, apart from the gems, points and owned cars that Build writes anew.
        void Store() => Prefs.Use(SqliteKeyValueBackend.Open(file));
        try
        {
            var f = Build(owned: owned, before: () => { Store(); Prefs.SetInt(GaragePopup.FIRST_RANDOM_KEY, 1); });
            var g = Open(f);
            int page = PageOf(g, SkinCategoryUnlockType.Ads);
            var slot = g.Pages[page].items.Single(i => i.Type == target);
            Assert.Equal("3", slot.adsCountLabel.text);
            g.scroll.GoToScreen(page);
            f.Frames(1);
            Assert.True(g.watchaAdForRandomSkin.gameObject.ActiveSelf);
            Assert.True(g.watchaAdForRandomSkin.Click());
            // The roulette starts some time after the click, so waiting for it to be idle would
            // succeed at once. A non-empty path proves that it has run.
            Assert.True(f.RunUntil(() => g.RoulettePath.Count > 0 && !g.RouletteRunning, 10f));
            // The store holds adverts watched while the label shows adverts left: one watched of
            // three leaves "2".
            Assert.Equal(1, Prefs.GetInt(GarageUIItem.VideosKey(target), 0));
            Assert.Equal("2", slot.adsCountLabel.text);

            // A restart: the count is read back from the store.
            f = Build(owned: owned, before: () => Store());
            g = Open(f);
            slot = g.Pages[page].items.Single(i => i.Type == target);
            Assert.Equal(2, slot.AdsLeft);
            Assert.True(slot.adRoot.ActiveSelf);
            g.scroll.GoToScreen(page);
            f.Frames(1);
            // Two more adverts complete the three. The popup's method is called directly, which
            // skips the button and the advert itself.
            for (int ad = 0; ad < 2; ad++)
            {
                g.AdsForUnlockWatched(page);
                Assert.True(f.RunUntil(() => !g.RouletteRunning, 10f));
            }
            Assert.True(f.Gm.Balance.IsSkinAvaliable(target));
            Assert.False(slot.adRoot.ActiveSelf);
            // With the last ads car owned there is nothing left on the page to unlock, so the
            // advert button goes away.
            Assert.False(g.watchaAdForRandomSkin.gameObject.ActiveSelf);
        }
        finally
        {
            // Prefs is static, so the memory store is put back even when an assertion fails. This
            // comes before the delete so that later writes do not go to the removed file.
            Prefs.UseMemory();
            File.Delete(file);
        }
    }

    /// <summary>
    /// Just the default car is owned here, so several ads cars are locked and the landing is a
    /// choice, unlike the test above where one car was left.
    /// </summary>
    [Fact]
    public void With_few_ads_cars_owned_the_advert_goes_to_the_car_one_advert_away()
    {
        var f = Build(before: () => Prefs.SetInt(GaragePopup.FIRST_RANDOM_KEY, 1));
        var g = Open(f);
        int page = PageOf(g, SkinCategoryUnlockType.Ads);
        for (int run = 0; run < 1; run++)
        {
            g.AdsForUnlockWatched(page);
            Assert.True(f.RunUntil(() => !g.RouletteRunning, 10f));
        }
        // CITY_5 needs one advert: the first advert always lands on it.
        Assert.Equal(AdsCategory.skins[0], g.Pages[page].items[g.RoulettePath[^1]].Type);
        Assert.True(f.Gm.Balance.IsSkinAvaliable(AdsCategory.skins[0]));
    }

    /// <summary>
    /// The number of level cars owned picks the threshold, and a car comes when previous is below
    /// it and current is at or above it. From 2 to 3 with none owned meets 3; from 3 to 7 with one
    /// owned falls short of 8.
    /// </summary>
    [Theory]
    [InlineData(2, 3, 0, true)]     // the first threshold, 3, reached
    [InlineData(3, 4, 0, false)]    // already past it
    [InlineData(0, 2, 0, false)]
    [InlineData(0, 10, 0, true)]    // one car per change, however far the points go
    [InlineData(7, 8, 1, true)]     // one level car owned: the next threshold is 8
    [InlineData(3, 7, 1, false)]
    [InlineData(59, 60, 7, true)]   // the last car
    public void Level_cars_come_at_their_thresholds(int previous, int current, int levelCarsOwned, bool unlocks)
    {
        var f = Build(points: previous, owned: LevelCategory.skins.Take(levelCarsOwned));
        var g = f.Screens.Garage;
        var before = f.Gm.Balance.GetUnlockedSkinsCount();
        g.CheckCarLevelUnlock(previous, current);
        Assert.Equal(before + (unlocks ? 1 : 0), f.Gm.Balance.GetUnlockedSkinsCount());
        Assert.Equal(unlocks, g.LastUnlockedCarIndex >= 0);
        if (unlocks)
        {
            // The car may be any level car still locked, not necessarily the next in the list, so
            // the test checks membership. The garage is also turned to the level page, though it
            // was not opened.
            Assert.Contains(g.LastUnlockedLevelCar, LevelCategory.skins.Skip(levelCarsOwned));
            Assert.Equal(PageOf(g, SkinCategoryUnlockType.Level), g.CurrentPage);
        }
    }

    /// <summary>
    /// The threshold shown is the first one above the points, so at exactly 8 the page already
    /// names 14. At 60, the last threshold, the lock panel is hidden.
    /// </summary>
    [Theory]
    [InlineData(0, "LEVEL 3", true)]
    [InlineData(8, "LEVEL 14", true)]
    [InlineData(60, "", false)]
    public void The_level_page_shows_the_next_threshold(int points, string shown, bool visible)
    {
        var f = Build(points: points);
        var g = Open(f);
        g.scroll.GoToScreen(PageOf(g, SkinCategoryUnlockType.Level));
        f.Frames(1);
        Assert.Equal(visible, g.levelLockRoot.ActiveSelf);
        if (visible)
        {
            // The message carries colour markup, while the label's text reads without it, so the
            // two are compared with different strings.
            Assert.Contains("<color=#68AAEE>" + shown + "</color>", g.LevelLockMessage);
            Assert.Equal("YOU NEED " + shown + "\nTO UNLOCK NEXT CAR!", g.levelLockText.text);
        }
    }

    [Fact]
    public void The_level_page_reopened_after_the_points_moved_shows_the_new_threshold()
    {
        var f = Build(points: 4);
        var g = Open(f);
        g.scroll.GoToScreen(PageOf(g, SkinCategoryUnlockType.Level));
        f.Frames(1);
        Assert.Contains("LEVEL 8", g.levelLockText.text);
        Assert.True(g.closeButton.Click());
        f.Run(1f);
        // Goes from 4 to 9 in single steps, passing the threshold of 8. The reopened page must
        // work out its text again instead of keeping "LEVEL 8".
        for (int i = 0; i < 5; i++) PlayerStats.AddPoints(1);
        g = Open(f);
        Assert.Contains("LEVEL 14", g.levelLockText.text);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Both_exits_leave_the_garage_for_the_menu_but_not_mid_roulette(bool returnButton)
    {
        var f = Build(gems: GemsCategory.price);
        var g = Open(f);
        var exit = returnButton ? g.GetComponent<GarageUI>().returnFromGarageButton : g.closeButton;
        Assert.True(g.buyRandomSkinButton.Click());
        Assert.True(f.RunUntil(() => g.RouletteRunning, 2f));
        // The result of the click is not checked; what counts is that the garage is still open a
        // moment later.
        exit.Click();
        f.Run(0.1f);
        Assert.True(g.IsOpen);
        // The first car won closes the garage by itself; the second is left open for the exit.
        Assert.True(f.RunUntil(() => !g.RouletteRunning, 10f));
        // Two seconds outlast the delay of about one second before the first win closes the
        // garage, so the branch below sees a settled state.
        f.Run(2f);
        if (g.IsOpen) Assert.True(exit.Click());
        else { Open(f); Assert.True(exit.Click()); }
        f.Run(1f);
        Assert.False(g.IsOpen);
        Assert.True(f.Menu.startButton.interactable);
    }

    [Fact]
    public void The_new_car_popup_leads_to_the_roulette_on_the_car_won()
    {
        var f = Build(points: 2);
        var g = f.Screens.Garage;
        // Moving from 2 to 3 points reaches the first threshold. The unlock follows from the
        // points change itself, with the garage still closed and no direct call to the level
        // check.
        PlayerStats.AddPoints(1);
        Assert.True(g.LastUnlockedCarIndex >= 0);
        var won = g.LastUnlockedLevelCar;
        f.Screens.NewCar.ShowPopup(0f);
        f.Run(0.5f);
        Assert.True(f.Screens.NewCar.goToGarageButton.Click());
        Assert.True(f.RunUntil(() => g.RoulettePath.Count > 0 && !g.RouletteRunning, 10f));
        // The car was already won before this roulette, which therefore has to end on that car
        // rather than pick one, and then make it the current one.
        Assert.Equal(won, g.Pages[g.CurrentPage].items[g.RoulettePath[^1]].Type);
        Assert.Equal(won, f.Gm.Balance.GetCurrentSkin());
    }

    [Fact]
    public void Tapping_a_locked_car_shows_it_and_tapping_an_owned_one_drives_it()
    {
        var owned = GemsCategory.skins[2];
        var f = Build(owned: [owned]);
        var g = Open(f);
        var items = g.Pages[0].items;
        Assert.True(items[1].selectButton.Click());
        // A locked car gets its own highlight and takes the selection mark from the default car,
        // yet the car being driven stays the default.
        Assert.True(items[1].disabledSelection.ActiveSelf);
        Assert.False(items[0].selection.ActiveSelf);
        Assert.Equal(f.Gm.Balance.DefaultSkin, f.Gm.Balance.GetCurrentSkin());
        Assert.True(items[2].selectButton.Click());
        Assert.True(items[2].selection.ActiveSelf);
        Assert.False(items[1].disabledSelection.ActiveSelf);
        Assert.Equal(owned, f.Gm.Balance.GetCurrentSkin());

        Assert.True(g.closeButton.Click());
        f.Run(0.8f);
        Assert.False(g.IsOpen);
        Assert.True(f.Menu.startButton.interactable);
        // Two cars are owned, the default and the seeded one, out of 35 in the catalogue.
        Assert.Equal("2/35", f.Menu.carsCounterLabel.text);
    }

    [Fact]
    public void A_swipe_turns_the_page_without_tapping_the_car_under_it_and_the_arrows_turn_it_back()
    {
        var f = Build();
        // The first start's consent question would take the pointer.
        f.Screens.Consent.Agree();
        f.Run(0.5f);
        var g = Open(f);
        var slot = g.Pages[0].items[4];
        var rect = slot.selectButton.rectTransform;
        // Turns the slot's place on the canvas into screen pixels, since pointer events use those.
        // The offset moves the press away from the button's own position.
        var at = rect.Canvas.CanvasToScreen(new Vector2(rect.transform.Position.X, rect.transform.Position.Y) + new Vector2(80f, -70f));

        Input.PointerEvent(true, at);
        f.Frames(1);
        // Ten moves of 25 pixels, one per frame, make a leftward drag of 250 pixels that the
        // scroll can follow, as a real finger would.
        for (int k = 1; k <= 10; k++)
        {
            Input.PointerEvent(true, at - new Vector2(k * 25f, 0f));
            f.Frames(1);
        }
        Input.PointerEvent(false, at - new Vector2(250f, 0f));
        f.Run(0.8f);
        Assert.Equal(1, g.CurrentPage);
        Assert.Equal("WATCH ADS TO UNLOCK", g.title.text);
        // The press began on this car, so an unlit highlight proves that the drag cancelled the
        // tap.
        Assert.False(slot.disabledSelection.ActiveSelf);
        // The content slides left by one page width to bring page 1 into view, hence the negative
        // sign.
        Assert.Equal(-g.scroll.pageWidth, g.scroll.content.AnchoredPosition.X, 1);

        Assert.True(g.scroll.previousButton.Click());
        f.Run(0.8f);
        Assert.Equal(0, g.CurrentPage);
        Assert.False(g.scroll.previousButton.gameObject.ActiveSelf);

        // A press that hardly moves is a tap on the car.
        Input.PointerEvent(true, at);
        f.Frames(1);
        // Eight pixels is too short to count as a swipe, so the page stays and the release selects
        // the locked car.
        Input.PointerEvent(true, at - new Vector2(8f, 0f));
        f.Frames(1);
        Input.PointerEvent(false, at - new Vector2(8f, 0f));
        f.Frames(2);
        Assert.Equal(0, g.CurrentPage);
        Assert.True(slot.disabledSelection.ActiveSelf);
    }
}
