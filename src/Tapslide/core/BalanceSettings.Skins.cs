using System.Text;
using System.Text.Json;
using Tapslide.Garage;
using Tapslide.Platform;

namespace Tapslide.Core;

/// <summary>
/// Skin ownership: which skins the player owns, which one they drive and which one was unlocked last. The owned list
/// is a JSON array in the store, written as enum values in ownership order; names are read as well, so a list
/// written by hand still loads.
/// </summary>
public sealed partial class BalanceSettings
{
    public const string AVALIABLE_SKINS_KEY = "AvaliableSkins";
    public const string SKIN_KEY = "Skin";
    public const string LAST_SKIN_KEY = "LastSkin";
    public const string IS_FIRST_LOAD_KEY = "isFirstLoad";

    /// <summary>The player's gems, for <see cref="HasAvaliableSkin"/>. Tests may replace it.</summary>
    public static Func<int> PlayerGems = () => Progression.PlayerStats.Gems.CurrentValue;

    /// <summary>Owned skins, cached after the first read; an empty cache is read again from the store.</summary>
    [System.Text.Json.Serialization.JsonIgnore]
    public List<SkinType> AvaliableSkins
    {
        get
        {
            if (avaliableSkins != null && avaliableSkins.Count > 0) return avaliableSkins;
            var fallback = $"[\"{defaultSkin}\"]";
            avaliableSkins = ParseSkinList(Prefs.GetString(AVALIABLE_SKINS_KEY, fallback), AVALIABLE_SKINS_KEY, defaultSkin);
            return avaliableSkins;
        }
    }

    public bool IsSkinAvaliable(SkinType t) => AvaliableSkins.Contains(t);

    /// <summary>Adds <paramref name="t"/> to the owned list and records it as the last unlocked. Not flushed here.</summary>
    public void UnlockSkin(SkinType t)
    {
        var owned = AvaliableSkins;
        if (owned.Contains(t)) return;
        owned.Add(t);
        Prefs.SetString(AVALIABLE_SKINS_KEY, SkinListJson(owned));
        Prefs.SetInt(LAST_SKIN_KEY, (int)t);
    }

    [System.Text.Json.Serialization.JsonIgnore]
    public SkinType LastUnlockedSkin
    {
        get => ReadSkin(LAST_SKIN_KEY);
        set => Prefs.SetInt(LAST_SKIN_KEY, (int)value);
    }

    /// <summary>The skin the player drives.</summary>
    public SkinType GetCurrentSkin() => ReadSkin(SKIN_KEY);

    public void SetSkin(SkinType st) => Prefs.SetInt(SKIN_KEY, (int)st);

    public int GetUnlockedSkinsCount() => AvaliableSkins.Count;

    public int GetAllSkinsCount()
    {
        int n = 0;
        if (skinCategories == null) return 0;
        foreach (var c in skinCategories) n += c?.skins?.Length ?? 0;
        return n;
    }

    /// <summary>A skin of a gems category is still locked and the player has the gems for it now.</summary>
    public bool HasAvaliableSkin()
    {
        if (skinCategories == null) return false;
        int gems = PlayerGems?.Invoke() ?? 0;
        foreach (var c in skinCategories)
        {
            if (c == null || c.unlockType != SkinCategoryUnlockType.Gems) continue;
            if (HasLockedSkin(c) && gems >= c.price) return true;
        }
        return false;
    }

    /// <summary>A skin that comes for watched adverts is still locked.</summary>
    public bool HasSkinsForAds()
    {
        if (skinCategories == null) return false;
        foreach (var c in skinCategories)
            if (c != null && c.unlockType == SkinCategoryUnlockType.Ads && HasLockedSkin(c)) return true;
        return false;
    }

    bool HasLockedSkin(SkinCategory c)
    {
        if (c.skins == null) return false;
        foreach (var s in c.skins)
            if (!IsSkinAvaliable(s)) return true;
        return false;
    }

    /// <summary>A stored skin number; one that names no skin is refused with a warning and the default skin is used.</summary>
    SkinType ReadSkin(string key)
    {
        int v = Prefs.GetInt(key, (int)defaultSkin, 0, SkinTypes.MaxValue);
        if (Enum.IsDefined((SkinType)v)) return (SkinType)v;
        Log.Warning($"Store: \"{key}\" holds {v}, which is no skin; {defaultSkin} is used.");
        return defaultSkin;
    }

    /// <summary>The owned list as stored: a JSON array of enum values.</summary>
    public static string SkinListJson(IEnumerable<SkinType> skins)
    {
        var sb = new StringBuilder("[");
        bool first = true;
        foreach (var s in skins)
        {
            if (!first) sb.Append(',');
            sb.Append((int)s);
            first = false;
        }
        return sb.Append(']').ToString();
    }

    /// <summary>
    /// Reads a stored skin list: a JSON array of skin names or numbers. An entry that names no skin, or repeats one,
    /// is skipped with a warning naming the key; text that is no JSON array gives the default skin alone.
    /// </summary>
    public static List<SkinType> ParseSkinList(string text, string key, SkinType fallback)
    {
        var list = new List<SkinType>();
        JsonDocument doc;
        try { doc = JsonDocument.Parse(text ?? ""); }
        catch (JsonException)
        {
            Log.Warning($"Store: \"{key}\" is not a JSON list of skins; {fallback} alone is used.");
            return new List<SkinType> { fallback };
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Array)
            {
                Log.Warning($"Store: \"{key}\" is not a JSON list of skins; {fallback} alone is used.");
                return new List<SkinType> { fallback };
            }
            int index = 0;
            foreach (var e in doc.RootElement.EnumerateArray())
            {
                if (TryReadSkin(e, out var skin))
                {
                    if (!list.Contains(skin)) list.Add(skin);
                    else Log.Warning($"Store: \"{key}\" lists {skin} twice; the repeat is skipped.");
                }
                else Log.Warning($"Store: \"{key}\" entry {index} ({Shorten(e.GetRawText())}) is no skin; it is skipped.");
                index++;
            }
        }
        return list;
    }

    static bool TryReadSkin(JsonElement e, out SkinType skin)
    {
        skin = default;
        if (e.ValueKind == JsonValueKind.Number)
        {
            if (!e.TryGetInt32(out int v) || !Enum.IsDefined((SkinType)v)) return false;
            skin = (SkinType)v;
            return true;
        }
        if (e.ValueKind == JsonValueKind.String)
        {
            var name = e.GetString();
            // Names only: a number written as text ("3") is not a name.
            if (string.IsNullOrEmpty(name) || char.IsDigit(name[0]) || name[0] == '-') return false;
            return Enum.TryParse(name, ignoreCase: false, out skin) && Enum.IsDefined(skin);
        }
        return false;
    }

    static string Shorten(string raw) => raw.Length <= 40 ? raw : raw[..40] + "...";
}
