using System.Text.Json;
using System.Text.Json.Serialization;
using Tapslide.Platform;

#nullable enable

namespace Tapslide.Progression;

public enum LootBoxItemType
{
    Coins = 0,
    Gems = 1,
    Skin = 2,
}

/// <summary>A prize card of a loot box reel.</summary>
public sealed class LootBoxItem
{
    public LootBoxItemType type;
    public int count;
    /// <summary>Name of the card's picture in the box's icon atlas.</summary>
    public string? iconName;
    /// <summary>The picture (a sprite id) looked up from <see cref="iconName"/>.</summary>
    [JsonIgnore] public string? icon;
    /// <summary>Carried with the card; the draw ignores it (the stop positions decide the odds).</summary>
    public float weight;

    /// <summary>
    /// What the card pays and shows: its count of gems, or its count of average runs' coins at the player's coins
    /// multiplier. Kept within an int however large the numbers.
    /// </summary>
    public static int Value(LootBoxItem item, int averageCoinsPerSession, int coinsMultiplier)
    {
        if (item == null) return 0;
        long v = item.type == LootBoxItemType.Coins ? (long)item.count * averageCoinsPerSession * coinsMultiplier : item.count;
        return (int)Math.Clamp(v, 0, int.MaxValue);
    }
}

/// <summary>
/// One kind of loot box (common or epic): the prize cards in reel order and the stop positions a spin draws
/// from. The odds are in the stop positions: a position is drawn uniformly and the card there is the prize, so a
/// card that several positions land on is won more often. The tables come from the content and can be replaced
/// from the configuration's texts.
/// </summary>
public sealed class LootBoxBalance
{
    /// <summary>Cards on one reel at most, and the furthest stop position: a remote table can't make a reel of millions.</summary>
    public const int MaxItems = 100, MaxStopPosition = 1000;

    /// <summary>Full cycles of the cards the reel runs through before the stop position, and cards shown after it.</summary>
    public const int Cycles = 4, CardsAfterStop = 3;

    /// <summary>When set, <see cref="UpdateBalance"/> leaves the tables alone.</summary>
    [JsonIgnore] public bool UseLocalBalance;
    public string name = "";
    public List<LootBoxItem> items = new();
    public List<int> wonIndexList = new();
    /// <summary>Stop positions while the game is at its beginning (current level below 4).</summary>
    public List<int> wonGemsIndexList = new();
    /// <summary>Pictures by icon name.</summary>
    [JsonIgnore] public Dictionary<string, string> icons = new(StringComparer.Ordinal);
    /// <summary>The reel of the last draw (reused from spin to spin).</summary>
    [JsonIgnore] public readonly List<LootBoxItem> tempSequence = new();

    /// <summary>The game is at its beginning: the early-game stop positions apply. Tests may replace it.</summary>
    public static Func<bool> GameBegining = () => Core.GameManager.HasInstance && Core.GameManager.Instance!.GameBegining;

    /// <summary>Draws a stop position and builds the reel up to three cards past it; <paramref name="wonIndex"/> is the prize's position.</summary>
    public List<LootBoxItem> GenerateSequence(out int wonIndex, bool isEpic)
    {
        tempSequence.Clear();
        var list = GameBegining() ? wonGemsIndexList : wonIndexList;
        int p = list != null && list.Count > 0 ? list.RandomObject() : 0;
        int count = items?.Count ?? 0;
        wonIndex = p + Cycles * count;
        if (count == 0) return tempSequence;
        for (int i = 0; i < wonIndex + CardsAfterStop; i++) tempSequence.Add(items![i % count]);
        return tempSequence;
    }

    /// <summary>Gives every card its picture from <see cref="icons"/>, or the plain coin or gem when the atlas has no such name.</summary>
    public void ResolveIcons()
    {
        foreach (var item in items)
        {
            if (item == null) continue;
            item.icon = item.iconName != null && icons.TryGetValue(item.iconName, out var sprite) ? sprite
                : item.type == LootBoxItemType.Gems ? Sprites.Gem : Sprites.Coin;
        }
    }

    /// <summary>
    /// Takes the cards and stop positions of a configuration text. A text that does not parse into a usable table is
    /// refused with a warning naming <paramref name="field"/>, and the tables stay as they are. A text without
    /// "wonGemsIndexList" keeps the early-game positions.
    /// </summary>
    public bool UpdateBalance(string? configString, string field = "loot box balance")
    {
        if (UseLocalBalance) return false;
        if (!TryParse(configString, out var parsed, out var error))
        {
            Log.Warning($"Balance: {field} text refused ({error}); the {name} table is kept.");
            return false;
        }
        items = parsed!.items!;
        wonIndexList = parsed.wonIndexList!;
        if (parsed.wonGemsIndexList != null) wonGemsIndexList = parsed.wonGemsIndexList;
        ResolveIcons();
        return true;
    }

    /// <summary>The record's JSON, as the editing tool's "SerializeBalance" button logs it.</summary>
    public string SerializeBalance()
    {
        var text = Json.ToJson(this);
        Log.Info("LOOT BALANCE: " + JsonSerializer.Serialize(text));
        return text;
    }

    /// <summary>A table as a text gives it; a list the text lacks stays null.</summary>
#pragma warning disable CS0649 // filled by the JSON reader
    sealed class Parsed
    {
        public List<LootBoxItem>? items;
        public List<int>? wonIndexList;
        public List<int>? wonGemsIndexList;
    }
#pragma warning restore CS0649

    /// <summary>
    /// Reads a loot box text: a JSON object with at least one card, every card coins or gems (a skin card has no
    /// payout) with a count above 0, and stop positions from 0 to <see cref="MaxStopPosition"/>.
    /// </summary>
    static bool TryParse(string? text, out Parsed? table, out string? error)
    {
        if (!Json.TryFromJson(text ?? "", out table, out error)) { error = Short(error); return false; }
        var items = table!.items;
        if (items == null || items.Count == 0) { error = "no items"; return false; }
        if (items.Count > MaxItems) { error = $"{items.Count} items (at most {MaxItems})"; return false; }
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (item == null) { error = $"item {i} is null"; return false; }
            if (item.type != LootBoxItemType.Coins && item.type != LootBoxItemType.Gems)
            { error = $"item {i} has type {(int)item.type} (0 coins or 1 gems)"; return false; }
            if (item.count <= 0) { error = $"item {i} has count {item.count} (above 0)"; return false; }
        }
        table.wonIndexList ??= new();
        if (!ValidStops(table.wonIndexList, "wonIndexList", out error)) return false;
        if (table.wonGemsIndexList != null && !ValidStops(table.wonGemsIndexList, "wonGemsIndexList", out error)) return false;
        return true;
    }

    /// <summary>Whether <paramref name="text"/> is a usable loot box table; the reason when not.</summary>
    public static bool Validate(string? text, out string? error) => TryParse(text, out _, out error);

    static bool ValidStops(List<int> stops, string list, out string? error)
    {
        error = null;
        for (int i = 0; i < stops.Count; i++)
        {
            if (stops[i] < 0 || stops[i] > MaxStopPosition)
            {
                error = $"{list} entry {i} is {stops[i]} (0 to {MaxStopPosition})";
                return false;
            }
        }
        return true;
    }

    /// <summary>The JSON reader's reason without the text it quotes.</summary>
    static string Short(string? message)
    {
        if (string.IsNullOrEmpty(message)) return "not a loot box table";
        int cut = message.IndexOfAny(['\'', '"', '\r', '\n', '$']);
        var s = (cut >= 0 ? message[..cut] : message).TrimEnd(' ', ':', '.', '|');
        if (s.Length == 0) s = "not JSON";
        int at = message.IndexOf("LineNumber:", StringComparison.Ordinal);
        if (s.Length > 100) s = s[..100];
        return at >= 0 ? $"{s} ({message[at..].Split('\n')[0].Trim()})" : s;
    }
}
