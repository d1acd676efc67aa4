using System.Text.Json;
using System.Text.Json.Serialization;
using Tapslide.Garage;
using Tapslide.Platform;
using Tapslide.Services;
using Tapslide.World;

namespace Tapslide.Core;

/// <summary>
/// The balance data asset of the game: the game mode with its chunk packs, the skin categories,
/// the rank and upgrade milestones, the locations and colour schemes, and a few run constants. One instance,
/// built by <c>Tapslide.Content.DefaultBalance.Create()</c> and reached through the level controller.
/// The skin ownership operations and the stored intermediate rank unlocks live with
/// the garage and the rank track.
/// </summary>
public sealed partial class BalanceSettings
{
    /// <summary>Shared shader property identifiers used by the colour schemes.</summary>
    public static readonly string AFFECTED_AREA_ID = "_affectedArea";
    public static readonly string COLOR_TINT_COLOR = "_TintColor";
    public static readonly string COLOR_SHADE_COLOR = "_ShadeColor";

    /// <summary>
    /// The player's current rank, for <see cref="GetCurrentInfo()"/> and the level controller's choice of
    /// location: the rank of the player stats (<see cref="Progression.PlayerStats.Rank"/>). Tests may replace it.
    /// </summary>
    public static Func<int> PlayerRank = () => Progression.PlayerStats.CurrentRank;

    /// <summary>When set, <see cref="UpdateBalance()"/> does nothing.</summary>
    public bool UseLocalBalance;
    /// <summary>The HUD tutorial is enabled.</summary>
    public bool NeedTutor = true;
    public GameMode oneTapMode = new();
    public SkinType defaultSkin;
    public SkinCategory[] skinCategories = [];
    public ColorSchemes colorSchemes = new();
    public Location[] locations = [];
    /// <summary>Reward factor of the result screen's multiplied reward.</summary>
    public int resultMultiplier;
    /// <summary>Carried in the asset; no behaviour reads it.</summary>
    public float secondChanceSeconds;
    /// <summary>Limit of the result screen's count of consecutive failed runs.</summary>
    public int failsTillInterstitial;
    /// <summary>Average coins of one run: base of upgrade costs and of loot box and mission values.</summary>
    public int averageCoinsPerSession;
    public MultiplierUpgradeCostMilestone[] upgradeMilestones = [];
    /// <summary>One entry per rank step.</summary>
    public List<RankUnlockInfo> rankMilestones = new();
    /// <summary>Label of an editing-tool button; no game meaning.</summary>
    public string debugButton = "SerializeBalance";
    /// <summary>Owned skins, cached by the ownership operations; an empty list is read again from the store.</summary>
    public List<SkinType> avaliableSkins = new();

    [JsonIgnore] public GameMode OneTapMode => oneTapMode;
    [JsonIgnore] public ColorSchemes GameColorSchemes => colorSchemes;
    [JsonIgnore] public Location[] Locations => locations;
    [JsonIgnore] public SkinCategory[] SkinCategories => skinCategories;
    [JsonIgnore] public SkinType DefaultSkin => defaultSkin;
    [JsonIgnore] public int ResultMultiplier => resultMultiplier;
    [JsonIgnore] public int AverageCoinsPerSession => averageCoinsPerSession;

    /// <summary>The first chunk pack, in list order, whose range holds <paramref name="lvl"/>; null when none does.</summary>
    public ChunkPack GetCurrentPack(int lvl)
    {
        var packs = oneTapMode?.chunkPacks;
        if (packs == null) return null;
        foreach (var pack in packs)
            if (pack != null && pack.Applies(lvl)) return pack;
        return null;
    }

    /// <summary>
    /// Coins for the next multiplier upgrade from upgrade level <paramref name="currLevel"/>: the last milestone
    /// with <c>currLevel ≥ minLevel</c> (else the first), floor(sessionCoinsPrice × averageCoinsPerSession × currLevel)
    /// in single precision. With no milestones at all: 0 and an error in the log.
    /// </summary>
    public int GetUpgradeMultiplierCost(int currLevel)
    {
        if (upgradeMilestones == null || upgradeMilestones.Length == 0)
        {
            Log.Error("Balance: no upgrade milestones; the upgrade costs 0.");
            return 0;
        }
        MultiplierUpgradeCostMilestone milestone = null;
        for (int i = upgradeMilestones.Length - 1; i >= 0; i--)
        {
            var m = upgradeMilestones[i];
            if (m != null && currLevel >= m.minLevel) { milestone = m; break; }
        }
        milestone ??= upgradeMilestones[0] ?? new MultiplierUpgradeCostMilestone();
        float cost = milestone.sessionCoinsPrice * averageCoinsPerSession;
        cost *= currLevel;
        return (int)MathF.Floor(cost);
    }

    /// <summary>The rank milestone of the player's current rank (<see cref="PlayerRank"/>).</summary>
    public RankUnlockInfo GetCurrentInfo() => GetCurrentInfo(PlayerRank?.Invoke() ?? 1);

    /// <summary><c>rankMilestones[min(rank − 1, count − 1)]</c>; past the last entry the last one repeats. Ranks below 1 give the first entry.</summary>
    public RankUnlockInfo GetCurrentInfo(int rank)
    {
        if (rankMilestones == null || rankMilestones.Count == 0)
        {
            Log.Error("Balance: no rank milestones.");
            return null;
        }
        int index = Math.Clamp(rank - 1, 0, rankMilestones.Count - 1);
        return rankMilestones[index];
    }

    /// <summary>Applies the balance texts of the kit's configuration record (<see cref="ZarvoKit.gameConfig"/>).</summary>
    public void UpdateBalance() => UpdateBalance(ZarvoKit.gameConfig);

    /// <summary>
    /// Overwrites balance numbers from the configuration's texts. Nothing in the game flow invokes
    /// it. A text that is empty or does not parse leaves its table as it was, with a warning, and the other
    /// steps still run. Chunk packs are matched by position; their template lists and overlays stay.
    /// </summary>
    public void UpdateBalance(ZarvoKitGameConfig config)
    {
        if (UseLocalBalance || config == null) return;

        if (TryParseGameMode(config.gameMode, out var mode, out var error))
        {
            oneTapMode ??= new GameMode();
            oneTapMode.firstFlowLevels = mode.firstFlowLevels;
            oneTapMode.tutorialEasyLevels = mode.tutorialEasyLevels;
            oneTapMode.turnHorsepower = mode.turnHorsepower;
            oneTapMode.stabilizedHorsepower = mode.stabilizedHorsepower;
            oneTapMode.maxSpeed = mode.maxSpeed;
            oneTapMode.startSpeed = mode.startSpeed;
            oneTapMode.stibilizedTireGrip = mode.stibilizedTireGrip;
            oneTapMode.turnTireGrip = mode.turnTireGrip;
            oneTapMode.minLevelForAdUpgrade = mode.minLevelForAdUpgrade;
            oneTapMode.adUpgradeButtonProbability = mode.adUpgradeButtonProbability;
            var mine = oneTapMode.chunkPacks ??= new List<ChunkPack>();
            int n = Math.Min(mine.Count, mode.chunkPacks.Count);
            for (int i = 0; i < n; i++)
            {
                var to = mine[i];
                var from = mode.chunkPacks[i];
                if (to == null) continue;
                to.minLevel = from.minLevel;
                to.maxLevel = from.maxLevel;
                to.chunksPerLevel = from.chunksPerLevel;
                to.decorProbability = from.decorProbability;
                to.coisProbability = from.coisProbability;
                to.pointGateProbability = from.pointGateProbability;
                to.obstaclesProbability = from.obstaclesProbability;
                to.chunksToSkipAfterGate = from.chunksToSkipAfterGate;
                to.allowedDifficulties = new(from.allowedDifficulties);
            }
            if (mode.chunkPacks.Count != mine.Count)
                Log.Warning($"Balance: gameMode has {mode.chunkPacks.Count} chunk packs and the balance {mine.Count}; only the first {n} were updated.");
        }
        else Log.Warning($"Balance: gameMode text refused ({error}); the game mode is kept.");

        if (TryParseSkinCategories(config.skinsBalance, out var categories, out error))
        {
            skinCategories = categories;
            if (Array.Exists(categories, c => c.skins.Length == 0))
                Log.Warning("Balance: skinsBalance yields skin categories without skins.");
        }
        else Log.Warning($"Balance: skinsBalance text refused ({error}); the skin categories are kept.");

        averageCoinsPerSession = config.averageCoinsPerSession;

        if (TryParseUpgradeMilestones(config.upgradeMilestones, out var upgrades, out error))
            upgradeMilestones = upgrades;
        else Log.Warning($"Balance: upgradeMilestones text refused ({error}); the upgrade milestones are kept.");

        if (TryParseRankMilestones(config.rankMilestones, out var ranks, out error))
            rankMilestones = ranks;
        else Log.Warning($"Balance: rankMilestones text refused ({error}); the rank milestones are kept.");
    }

    // ---- parsing of the balance texts, shared with the configuration loader ----

    /// <summary>Parses a game mode text: a JSON object; every chunk pack present and at least one chunk long.</summary>
    public static bool TryParseGameMode(string text, out GameMode mode, out string error)
    {
        if (!Json.TryFromJson(text, out mode, out error)) { mode = null; return false; }
        mode.chunkPacks ??= new List<ChunkPack>();
        for (int i = 0; i < mode.chunkPacks.Count; i++)
        {
            var p = mode.chunkPacks[i];
            if (p == null) { error = $"chunk pack {i} is null"; mode = null; return false; }
            if (p.chunksPerLevel < 1) { error = $"chunk pack {i} has chunksPerLevel {p.chunksPerLevel} (at least 1)"; mode = null; return false; }
            if (!Finite(p.decorProbability, p.coisProbability, p.pointGateProbability, p.obstaclesProbability, p.chunksToSkipAfterGate))
            { error = $"chunk pack {i} has a non-finite number"; mode = null; return false; }
            p.allowedDifficulties ??= new();
        }
        if (!Finite(mode.turnHorsepower, mode.stabilizedHorsepower, mode.maxSpeed, mode.startSpeed,
                    mode.stibilizedTireGrip, mode.turnTireGrip, mode.adUpgradeButtonProbability))
        { error = "a non-finite number"; mode = null; return false; }
        return true;
    }

    /// <summary>Parses a JSON array of skin categories (at least one, no null entries).</summary>
    public static bool TryParseSkinCategories(string text, out SkinCategory[] categories, out string error)
    {
        if (!Json.TryFromJson(text, out categories, out error)) { categories = null; return false; }
        if (categories.Length == 0) { error = "no categories"; categories = null; return false; }
        foreach (var c in categories)
        {
            if (c == null) { error = "a null category"; categories = null; return false; }
            c.adsCount ??= [];
            c.levelToUnlock ??= [];
            c.skins ??= [];
        }
        return true;
    }

    /// <summary>Parses a JSON array of upgrade milestones (at least one, prices finite and not negative).</summary>
    public static bool TryParseUpgradeMilestones(string text, out MultiplierUpgradeCostMilestone[] milestones, out string error)
    {
        if (!Json.TryFromJson(text, out milestones, out error)) { milestones = null; return false; }
        if (milestones.Length == 0) { error = "no milestones"; milestones = null; return false; }
        foreach (var m in milestones)
        {
            if (m == null) { error = "a null milestone"; milestones = null; return false; }
            if (!float.IsFinite(m.sessionCoinsPrice) || m.sessionCoinsPrice < 0)
            { error = $"sessionCoinsPrice {m.sessionCoinsPrice} (finite, not negative)"; milestones = null; return false; }
        }
        return true;
    }

    /// <summary>Parses a JSON array of rank milestone objects (at least one, every <c>points</c> positive).</summary>
    public static bool TryParseRankMilestones(string text, out List<RankUnlockInfo> milestones, out string error)
    {
        if (!Json.TryFromJson(text, out milestones, out error)) { milestones = null; return false; }
        if (milestones.Count == 0) { error = "no milestones"; milestones = null; return false; }
        foreach (var m in milestones)
        {
            if (m == null) { error = "a null milestone"; milestones = null; return false; }
            if (m.points <= 0) { error = $"points {m.points} (must be positive)"; milestones = null; return false; }
            m.intermediateRewardsTypes ??= new();
        }
        return true;
    }

    static bool Finite(params float[] values)
    {
        foreach (var v in values) if (!float.IsFinite(v)) return false;
        return true;
    }
}
