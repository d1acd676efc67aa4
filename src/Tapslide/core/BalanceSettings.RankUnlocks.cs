using System.Text.Json.Serialization;
using Tapslide.Platform;

#nullable enable

namespace Tapslide.Core;

/// <summary>The intermediate rewards waiting on the rank track, kept across restarts as a JSON array.</summary>
public sealed partial class BalanceSettings
{
    public const string INTERMEDIATE_RANK_UNLOCK_KEY = "IntermediateRankUnlock";

    /// <summary>
    /// The stored intermediate unlocks, read afresh on every get; a set writes the whole list and flushes the store.
    /// An empty text is an empty list; a text that does not parse is reported and read as an empty list (it stays
    /// in the store until the next write replaces it); entries that are null are left out.
    /// </summary>
    [JsonIgnore]
    public List<RankIntermediateUnlock> IntermediateUnlocks
    {
        get => ParseIntermediateUnlocks(Prefs.GetString(INTERMEDIATE_RANK_UNLOCK_KEY, "[]"));
        set
        {
            Prefs.SetString(INTERMEDIATE_RANK_UNLOCK_KEY, Json.ToJson(value ?? new List<RankIntermediateUnlock>()));
            Prefs.Save();
        }
    }

    public static List<RankIntermediateUnlock> ParseIntermediateUnlocks(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return new();
        if (!Json.TryFromJson(text, out List<RankIntermediateUnlock>? list, out var error))
        {
            Log.Warning($"Balance: stored {INTERMEDIATE_RANK_UNLOCK_KEY} refused ({error}); no intermediate rank rewards.");
            return new();
        }
        list!.RemoveAll(u => u == null);
        return list;
    }
}
