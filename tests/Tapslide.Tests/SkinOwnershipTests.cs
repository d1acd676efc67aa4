/*
 * Covers which cars the player owns, as `BalanceSettings` keeps them in `Prefs`: a JSON list of
 * owned skins plus one number each for the current and the last unlocked skin. `Fresh` starts from
 * an empty in-memory store and an empty log, with the gem count given by the test. Tests then
 * either unlock through the balance object and look at the stored text, or write the text first
 * and look at what is read. Another `DefaultBalance.Create` over the same store stands for the
 * next start of the game.
 */
using Tapslide.Content;
using Tapslide.Core;
using Tapslide.Garage;
using Tapslide.Platform;
using Xunit;

namespace Tapslide.Tests;

public sealed class SkinOwnershipTests : IDisposable
{
    static readonly Func<int> RealGems = BalanceSettings.PlayerGems;
    public void Dispose() => BalanceSettings.PlayerGems = RealGems;

    static BalanceSettings Fresh(int gems = 0)
    {
        Prefs.UseMemory();
        Log.ClearRecent();
        // The gem count comes through a static delegate, so it also holds for balance objects
        // created later in the test.
        BalanceSettings.PlayerGems = () => gems;
        return DefaultBalance.Create();
    }

    [Fact]
    public void A_fresh_install_owns_the_default_skin_alone_and_writes_nothing_until_the_first_unlock()
    {
        var b = Fresh();
        Assert.Equal(new[] { b.DefaultSkin }, b.AvaliableSkins);
        Assert.Equal(1, b.GetUnlockedSkinsCount());
        Assert.Equal(b.DefaultSkin, b.GetCurrentSkin());
        Assert.Equal(b.DefaultSkin, b.LastUnlockedSkin);
        // The default skin is implied while the key is absent; asking for the list must not create
        // it.
        Assert.False(Prefs.HasKey(BalanceSettings.AVALIABLE_SKINS_KEY));
        Assert.Equal(b.SkinCategories.Sum(c => c.skins.Length), b.GetAllSkinsCount());
        // The number is fixed on purpose beside the computed sum: a changed catalogue has to be
        // confirmed here.
        Assert.Equal(35, b.GetAllSkinsCount());
    }

    [Fact]
    public void Unlocks_are_stored_as_numbers_in_ownership_order_and_survive_a_new_balance_object()
    {
        var b = Fresh();
        b.UnlockSkin(SkinType.WRC_9);
        b.UnlockSkin(SkinType.MuscleCar_Black);
        // The first unlock writes the implied default skin as well, in front. As numbers are
        // stored, a `SkinType` member must keep its number, or saved lists would name other cars.
        Assert.Equal($"[{(int)b.DefaultSkin},{(int)SkinType.WRC_9},{(int)SkinType.MuscleCar_Black}]", Prefs.GetString(BalanceSettings.AVALIABLE_SKINS_KEY));
        Assert.Equal(SkinType.MuscleCar_Black, b.LastUnlockedSkin);

        // Unlocking an owned skin changes nothing, "LastSkin" included.
        b.UnlockSkin(SkinType.WRC_9);
        Assert.Equal(SkinType.MuscleCar_Black, b.LastUnlockedSkin);
        Assert.Equal(3, b.GetUnlockedSkinsCount());

        // A new object has no cached list, so this one must come from the store.
        var again = DefaultBalance.Create();
        Assert.Equal(new[] { b.DefaultSkin, SkinType.WRC_9, SkinType.MuscleCar_Black }, again.AvaliableSkins);
        Assert.True(again.IsSkinAvaliable(SkinType.WRC_9));
        Assert.False(again.IsSkinAvaliable(SkinType.WRC_1));
    }

    /// <summary>What a stored list may hold: names and numbers both load; anything else is skipped with a warning naming the key.</summary>
    [Theory]
    [InlineData("[\"CITY_3\",\"WRC_9\"]", new[] { SkinType.CITY_3, SkinType.WRC_9 }, false)]
    [InlineData("[16,11]", new[] { SkinType.CITY_3, SkinType.WRC_10 }, false)]
    [InlineData("[\"SPORT_1\",2]", new[] { SkinType.SPORT_1, SkinType.WRC_1 }, false)]
    [InlineData("[16,99,-1,\"NoSuchCar\",\"3\",null,{\"a\":1},2.5,2]", new[] { SkinType.CITY_3, SkinType.WRC_1 }, true)]
    [InlineData("[16,16]", new[] { SkinType.CITY_3 }, true)]
    [InlineData("not json", new[] { SkinType.CITY_3 }, true)]
    [InlineData("{\"skins\":[1]}", new[] { SkinType.CITY_3 }, true)]
    public void The_stored_list_reads_names_and_numbers_and_skips_bad_entries(string stored, SkinType[] owned, bool warns)
    {
        var b = Fresh();
        // The rows with nothing usable expect CITY_3, and attributes take constants only, so the
        // default skin is pinned here.
        Assert.Equal(SkinType.CITY_3, b.DefaultSkin);
        // Written before the first read, since a list once loaded is cached. In the long row only
        // 16 (CITY_3) and the final 2 (WRC_1) survive; "3" in quotes is skipped although 3 alone
        // would be a skin. In "[16,16]" the repeat is dropped with a warning.
        Prefs.SetString(BalanceSettings.AVALIABLE_SKINS_KEY, stored);
        Assert.Equal(owned, b.AvaliableSkins);
        Assert.Equal(warns, Log.Contains(LogLevel.Warning, "\"AvaliableSkins\""));
    }

    [Fact]
    public void A_cached_empty_list_is_read_again_from_the_store()
    {
        var b = Fresh();
        Prefs.SetString(BalanceSettings.AVALIABLE_SKINS_KEY, "[]");
        // A stored empty list is taken as it stands and does not fall back to the default skin.
        Assert.Empty(b.AvaliableSkins);
        Prefs.SetString(BalanceSettings.AVALIABLE_SKINS_KEY, "[3]");
        // The empty result did not count as loaded, so the list written since then is found: 3 is
        // WRC_2.
        Assert.Equal(new[] { SkinType.WRC_2 }, b.AvaliableSkins);
        // A list that is not empty stays cached.
        Prefs.SetString(BalanceSettings.AVALIABLE_SKINS_KEY, "[4]");
        Assert.Equal(new[] { SkinType.WRC_2 }, b.AvaliableSkins);
    }

    [Theory]
    [InlineData(99)]
    [InlineData(-2)]
    public void A_stored_skin_number_that_names_no_skin_gives_the_default_skin_with_a_warning(int stored)
    {
        var b = Fresh();
        // Both keys hold the bad number, and each read must fall back and warn under its own key.
        Prefs.SetInt(BalanceSettings.SKIN_KEY, stored);
        Prefs.SetInt(BalanceSettings.LAST_SKIN_KEY, stored);
        Assert.Equal(b.DefaultSkin, b.GetCurrentSkin());
        Assert.Equal(b.DefaultSkin, b.LastUnlockedSkin);
        Assert.True(Log.Contains(LogLevel.Warning, "\"Skin\""));
        Assert.True(Log.Contains(LogLevel.Warning, "\"LastSkin\""));
        // Choosing a car writes a valid number over the bad one, so the fallback ends there.
        b.SetSkin(SkinType.SPORT_2);
        Assert.Equal(SkinType.SPORT_2, b.GetCurrentSkin());
    }

    [Theory]
    [InlineData(-1, false)]
    [InlineData(0, true)]
    public void HasAvaliableSkin_at_the_cheapest_price_and_one_gem_below(int offset, bool affordable)
    {
        // The price is taken from the catalogue, so the test follows when prices change. Offset 0
        // shows that having exactly the price is enough.
        int cheapest = DefaultBalance.Create().SkinCategories.Where(c => c.unlockType == SkinCategoryUnlockType.Gems).Min(c => c.price);
        var b = Fresh(gems: cheapest + offset);
        Assert.Equal(affordable, b.HasAvaliableSkin());
    }

    [Fact]
    public void Only_locked_skins_of_gems_categories_count_as_buyable_and_of_ads_categories_as_for_adverts()
    {
        // With this many gems, a false answer below cannot come from a price that is too high.
        var b = Fresh(gems: 1_000_000);
        foreach (var c in b.SkinCategories.Where(c => c.unlockType == SkinCategoryUnlockType.Gems))
            foreach (var s in c.skins) b.UnlockSkin(s);
        // Locked skins left only in the ads and level categories.
        Assert.False(b.HasAvaliableSkin());
        Assert.True(b.HasSkinsForAds());
        foreach (var c in b.SkinCategories.Where(c => c.unlockType == SkinCategoryUnlockType.Ads))
            foreach (var s in c.skins) b.UnlockSkin(s);
        Assert.False(b.HasSkinsForAds());
        // The skins still locked belong to the level category, which neither question counts.
        Assert.True(b.GetUnlockedSkinsCount() < b.GetAllSkinsCount());
    }
}
