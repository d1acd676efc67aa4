using Tapslide.Garage;
using Tapslide.Road;

namespace Tapslide.Core;

/// <summary>Reward given when a rank step completes.</summary>
public enum RankUnlockType
{
    Cars = 0,
    LootBox = 1,
    FreeGems = 2,
    FreeCoins = 3,
    NewWorld = 4,
    NewRank = 5,
    None = 6,
}

/// <summary>How the skins of a garage category are obtained.</summary>
public enum SkinCategoryUnlockType
{
    Gems = 0,
    Ads = 1,
    Level = 2,
}

/// <summary>The game mode: driving numbers and the chunk packs, searched in list order.</summary>
public sealed class GameMode
{
    /// <summary>Levels 1 to this number are first-flow levels.</summary>
    public int firstFlowLevels;
    /// <summary>Levels 1 to this number are tutorial levels.</summary>
    public int tutorialEasyLevels;
    public float turnHorsepower;
    /// <summary>Carried in the record and its JSON text; no behaviour reads it.</summary>
    public float stabilizedHorsepower;
    /// <summary>Carried in the record and its JSON text; no behaviour reads it.</summary>
    public float maxSpeed;
    /// <summary>Base speed of the cars.</summary>
    public float startSpeed;
    public float stibilizedTireGrip;
    public float turnTireGrip;
    public int minLevelForAdUpgrade;
    /// <summary>0..1.</summary>
    public float adUpgradeButtonProbability;
    public List<ChunkPack> chunkPacks = new();
}

/// <summary>
/// One level range of the game mode: road length, object chances and the road chunk templates.
/// Templates are referenced by their template name (see <c>Tapslide.Content.ChunkNames</c>); the road
/// system resolves a name through its template registry. Overlays likewise are template names, or null for none.
/// </summary>
public sealed class ChunkPack
{
    public int minLevel;
    /// <summary>Last level of the pack; a negative value means no upper bound.</summary>
    public int maxLevel;
    public int chunksPerLevel;
    public float decorProbability;
    public float coisProbability;
    public float pointGateProbability;
    public float obstaclesProbability;
    public float chunksToSkipAfterGate;
    /// <summary>The first chunks of the level, in order (template names).</summary>
    public List<string> startChunks = new();
    /// <summary>Weighted alternative sets of chunk templates; one set is drawn per level.</summary>
    public List<ChunkSequence> middleChunks = new();
    public string levelOverlay;
    public string levelOverlayBreakingControl;
    public string levelOverlayTapControl;
    public List<GroupDifficulty> allowedDifficulties = new();

    /// <summary>True when <paramref name="lvl"/> lies in this pack's range.</summary>
    public bool Applies(int lvl) => minLevel <= lvl && (maxLevel >= lvl || maxLevel < 0);

    /// <summary>
    /// Draws one middle sequence by weight. Exactly one double is drawn from <paramref name="random"/> when
    /// the pack has entries, whatever the weights; none is drawn (and null returned) when it has none.
    /// </summary>
    public List<string> getRandomMiddleSequence(Random random)
    {
        if (middleChunks == null || middleChunks.Count == 0) return null;
        float total = 0f;
        foreach (var entry in middleChunks) total += entry?.weight ?? 0f;
        float r = (float)(total * random.NextDouble());
        foreach (var entry in middleChunks)
        {
            r -= entry?.weight ?? 0f;
            if (r < float.Epsilon) return entry?.sequence;
        }
        return middleChunks[0]?.sequence;
    }
}

/// <summary>A weighted set of chunk template names.</summary>
public sealed class ChunkSequence
{
    public float weight = 1f;
    public List<string> sequence = new();

    public ChunkSequence() { }
    public ChunkSequence(float weight, params string[] names)
    {
        this.weight = weight;
        sequence = new List<string>(names);
    }
}

/// <summary>One garage category.</summary>
public sealed class SkinCategory
{
    public SkinCategoryUnlockType unlockType;
    /// <summary>Gems price of a skin of a <see cref="SkinCategoryUnlockType.Gems"/> category.</summary>
    public int price;
    /// <summary>Adverts to watch per skin of an <see cref="SkinCategoryUnlockType.Ads"/> category, index-aligned with <see cref="skins"/>.</summary>
    public int[] adsCount = [];
    /// <summary>For a <see cref="SkinCategoryUnlockType.Level"/> category: rank point thresholds, one car each.</summary>
    public int[] levelToUnlock = [];
    public SkinType[] skins = [];
}

/// <summary>The entry shape of the configuration's default skin list. No behaviour reads it.</summary>
public sealed class SkinInfo
{
    public SkinType skinType;
    public int price;
    public int unlockRank;
    public int videosCount;
    public bool isLocked;
}

/// <summary>One rank step.</summary>
public sealed class RankUnlockInfo
{
    /// <summary>Rank points this step needs (the length of the rank).</summary>
    public int points;
    public RankUnlockType type;
    /// <summary>For <see cref="RankUnlockType.NewWorld"/> steps, index into the locations.</summary>
    public int locationIndex;
    public int minIntermediateRewardDelay;
    public int maxIntermediateRewardDelay;
    public float intermediateRewardProbability;
    public int minIntermediateRewardPoints;
    public int maxIntermediateRewardPoints;
    public List<RankUnlockType> intermediateRewardsTypes = new();
}

/// <summary>An intermediate rank reward placed on the rank track.</summary>
public sealed class RankIntermediateUnlock
{
    /// <summary>The absolute rank-point total at which the marker is reached.</summary>
    public int points;
    public RankUnlockType type;
}

/// <summary>One upgrade cost milestone.</summary>
public sealed class MultiplierUpgradeCostMilestone
{
    /// <summary>Price factor, in average runs' coins.</summary>
    public float sessionCoinsPrice;
    /// <summary>Lowest upgrade level it applies to.</summary>
    public int minLevel;

    public MultiplierUpgradeCostMilestone() { }
    public MultiplierUpgradeCostMilestone(float sessionCoinsPrice, int minLevel)
    {
        this.sessionCoinsPrice = sessionCoinsPrice;
        this.minLevel = minLevel;
    }
}
