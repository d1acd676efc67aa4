using Tapslide.Platform;
using Tapslide.Progression;

#nullable enable

namespace Tapslide.Content;

/// <summary>
/// The two loot boxes' tables. The cards and the later-game stop positions equal the configuration's default texts;
/// the early-game positions (levels 1 to 3) land on the gems cards, so a new player's first boxes bring gems
/// towards a car.
/// </summary>
public static class LootBoxTables
{
    public const string CoinIcon = "Coin_01", GemIcon = "Gem_01";

    /// <summary>Cards: coins 100, 200, 300, gems 10, 20. Stops 18, 21, 25 win gems 10, coins 200, coins 100; early on 18, 23, 24 win gems.</summary>
    public static LootBoxBalance Common() => Make("CommonLootBalance",
        [Coins(100), Coins(200), Coins(300), Gems(10), Gems(20)], [18, 21, 25], [18, 23, 24]);

    /// <summary>Cards: coins 1000, 2000, 3000, gems 50, 100. Stops 21, 32, 43 win coins 2000, coins 3000, gems 50; early on 23, 28, 34 win gems.</summary>
    public static LootBoxBalance Epic() => Make("EpicLootBalance",
        [Coins(1000), Coins(2000), Coins(3000), Gems(50), Gems(100)], [21, 32, 43], [23, 28, 34]);

    /// <summary>The icon atlas: the UI layer draws the coin and the gem.</summary>
    public static Dictionary<string, string> Icons() => new(StringComparer.Ordinal)
    {
        [CoinIcon] = Sprites.Coin,
        [GemIcon] = Sprites.Gem,
    };

    static LootBoxItem Coins(int count) => new() { type = LootBoxItemType.Coins, count = count, iconName = CoinIcon, weight = 1f };
    static LootBoxItem Gems(int count) => new() { type = LootBoxItemType.Gems, count = count, iconName = GemIcon, weight = 1f };

    static LootBoxBalance Make(string name, List<LootBoxItem> items, List<int> stops, List<int> earlyStops)
    {
        var b = new LootBoxBalance { name = name, items = items, wonIndexList = stops, wonGemsIndexList = earlyStops, icons = Icons() };
        b.ResolveIcons();
        return b;
    }
}
