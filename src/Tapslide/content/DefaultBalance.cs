using System.Numerics;
using Tapslide.Core;
using Tapslide.Garage;
using Tapslide.Road;
using Tapslide.World;
using static Tapslide.Content.ChunkNames;

namespace Tapslide.Content;

/// <summary>
/// The designer balance of the game, built in code. Its game mode and chunk pack numbers, upgrade
/// milestones and averageCoinsPerSession equal the configuration record's default texts; the chunk
/// templates, skin categories, rank track, locations and colour schemes are our content.
/// </summary>
public static class DefaultBalance
{
    public static BalanceSettings Create()
    {
        var b = new BalanceSettings
        {
            UseLocalBalance = false,
            NeedTutor = true,
            oneTapMode = CreateGameMode(),
            defaultSkin = SkinType.CITY_3,
            skinCategories = CreateSkinCategories(),
            colorSchemes = CreateColorSchemes(),
            locations = CreateLocations(),
            resultMultiplier = 3,
            secondChanceSeconds = 5f,
            failsTillInterstitial = 3,
            averageCoinsPerSession = 30,
            upgradeMilestones =
            [
                new(0.3f, 0),
                new(0.5f, 4),
                new(1.5f, 6),
                new(2.0f, 8),
                new(2.5f, 10),
            ],
            rankMilestones = CreateRankMilestones(),
        };
        return b;
    }

    // ---- game mode and chunk packs ----

    public static GameMode CreateGameMode()
    {
        var mode = new GameMode
        {
            firstFlowLevels = 2,
            tutorialEasyLevels = 4,
            turnHorsepower = 120f,
            stabilizedHorsepower = 120f,
            maxSpeed = 26.5f,
            startSpeed = 26.5f,
            stibilizedTireGrip = 130f,
            turnTireGrip = 130f,
            minLevelForAdUpgrade = 5,
            adUpgradeButtonProbability = 1f,
        };

        // Level 1: the tutorial pieces, then two easy bends.
        mode.chunkPacks.Add(Pack(1, 1, 6, 0f, 0f, 0f, 0f, [GroupDifficulty.Easy],
            start: [Start, Tutor_Tap, Tutor_Hold, Tutor_Release],
            middle: [new(1f, Turn90, Turn45)],
            overlays: true));
        // Level 2: first flow, alternating bends without connectors.
        mode.chunkPacks.Add(Pack(2, 2, 6, 0f, 0f, 0f, 1f, [GroupDifficulty.Easy],
            start: [Start],
            middle: [new(1f, Turn90, Turn45, Turn135)],
            overlays: true));
        // Levels 3-4: coins and gates.
        mode.chunkPacks.Add(Pack(3, 3, 7, 0.3f, 0.5f, 0f, 1f, [GroupDifficulty.Easy],
            start: [Start],
            middle: [new(2f, Turn90, Turn45, Turn135), new(1f, Turn90, Turn180, SCurve)]));
        mode.chunkPacks.Add(Pack(4, 4, 7, 0.3f, 0.5f, 0f, 1f, [GroupDifficulty.Easy],
            start: [Start],
            middle: [new(1f, Turn90, Turn135, SCurve), new(1f, Turn90, Turn45, Turn180, Straight_Short)]));
        // Level 5: obstacles appear.
        mode.chunkPacks.Add(Pack(5, 5, 8, 0.3f, 0.5f, 0.5f, 1f, [GroupDifficulty.Easy],
            start: [Start],
            middle: [new(1f, Turn90, Turn135, SCurve, Straight_Short), new(1f, Turn45, Turn90, Turn180, LongRun)]));
        // Levels 6-10: long levels; the narrow road appears.
        mode.chunkPacks.Add(Pack(6, 10, 15, 0.5f, 0.5f, 0.5f, 2f, [GroupDifficulty.Easy, GroupDifficulty.Medium],
            start: [Start],
            middle:
            [
                new(2f, Turn90, Turn135, SCurve, Turn45, Narrow_MediumSmall, Turn90_Small, Turn45_Small, Widen_SmallMedium),
                new(1f, Turn90, Turn180, SCurve, Straight_Long, LongRun),
            ]));
        // Levels 11-15: narrow or wide stretches.
        mode.chunkPacks.Add(Pack(11, 15, 15, 0.5f, 0.5f, 0.5f, 2f, [GroupDifficulty.Medium],
            start: [Start],
            middle:
            [
                new(1f, Turn90, Turn135, Turn180, Narrow_MediumSmall, Turn90_Small, Turn135_Small, SCurve_Small, Widen_SmallMedium),
                new(1f, Turn90, SCurve, Widen_MediumBig, Turn90_Big, Turn45_Big, SCurve_Big, Narrow_BigMedium),
            ]));
        // Levels 16-20: sharper bends.
        mode.chunkPacks.Add(Pack(16, 20, 15, 0.5f, 0.5f, 0.5f, 2f, [GroupDifficulty.Medium],
            start: [Start],
            middle:
            [
                new(1f, Turn135, Turn180, SCurve, Narrow_MediumSmall, Turn90_Small, Turn135_Small, Turn45_Small, Widen_SmallMedium),
                new(1f, Turn90, Turn135, Widen_MediumBig, Turn90_Big, Turn180_Big, SCurve_Big, Narrow_BigMedium),
                new(1f, Turn90, Turn135, Turn180, SCurve, LongRun, Straight_Long),
            ]));
        // Level 21 and on: everything.
        mode.chunkPacks.Add(Pack(21, -1, 17, 0.5f, 0.5f, 0.5f, 2f, [GroupDifficulty.Medium, GroupDifficulty.Hard, GroupDifficulty.Easy],
            start: [Start],
            middle:
            [
                new(1f, Turn45, Turn90, Turn135, Turn180, SCurve, Narrow_MediumSmall, Turn45_Small, Turn90_Small, Turn135_Small, SCurve_Small, Widen_SmallMedium),
                new(1f, Turn45, Turn90, Turn135, Turn180, SCurve, Widen_MediumBig, Turn45_Big, Turn90_Big, Turn180_Big, SCurve_Big, Narrow_BigMedium),
                new(1f, Turn90, Turn135, Turn180, SCurve, LongRun, Narrow_MediumSmall, Turn90_Small, SCurve_Small, Widen_SmallMedium,
                    Widen_MediumBig, Turn90_Big, SCurve_Big, Narrow_BigMedium),
            ]));
        return mode;
    }

    static ChunkPack Pack(int minLevel, int maxLevel, int chunks, float coins, float gates, float obstacles, float skipAfterGate,
        GroupDifficulty[] difficulties, string[] start, ChunkSequence[] middle, bool overlays = false)
        => new()
        {
            minLevel = minLevel,
            maxLevel = maxLevel,
            chunksPerLevel = chunks,
            decorProbability = 0f,
            coisProbability = coins,
            pointGateProbability = gates,
            obstaclesProbability = obstacles,
            chunksToSkipAfterGate = skipAfterGate,
            allowedDifficulties = new(difficulties),
            startChunks = new(start),
            middleChunks = new(middle),
            levelOverlay = overlays ? Overlay_Hold : null,
            levelOverlayBreakingControl = overlays ? Overlay_BreakingCasual : null,
            levelOverlayTapControl = overlays ? Overlay_Tap : null,
        };

    // ---- garage ----

    public static SkinCategory[] CreateSkinCategories() =>
    [
        new()
        {
            unlockType = SkinCategoryUnlockType.Gems,
            price = 100,
            skins =
            [
                SkinType.CITY_3, SkinType.CITY_4, SkinType.CITY_2, SkinType.CITY_1, SkinType.TRANSPORT_5,
                SkinType.OFFROAD_8, SkinType.OFFROAD_9, SkinType.OFFROAD_7, SkinType.OFFROAD_6,
            ],
        },
        new()
        {
            unlockType = SkinCategoryUnlockType.Ads,
            skins =
            [
                SkinType.CITY_5, SkinType.OFFROAD_10, SkinType.WRC_1, SkinType.SPORT_5, SkinType.SPORT_2,
                SkinType.WRC_2, SkinType.WRC_3, SkinType.WRC_5, SkinType.WRC_7,
            ],
            adsCount = [1, 3, 3, 3, 3, 4, 4, 5, 5],
        },
        new()
        {
            unlockType = SkinCategoryUnlockType.Gems,
            price = 250,
            skins =
            [
                SkinType.WRC_9, SkinType.WRC_6, SkinType.WRC_4, SkinType.WRC_11, SkinType.SPORT_7,
                SkinType.SPORT_8, SkinType.SPORT_1, SkinType.MuscleCar_Black, SkinType.MuscleCar_Red,
            ],
        },
        new()
        {
            unlockType = SkinCategoryUnlockType.Level,
            skins =
            [
                SkinType.CLASSIC_1, SkinType.CLASSIC_2, SkinType.CLASSIC_8, SkinType.CLASSIC_4,
                SkinType.CLASSIC_3, SkinType.WRC_8, SkinType.WRC_10, SkinType.WRC_12,
            ],
            levelToUnlock = [3, 8, 14, 21, 29, 38, 48, 60],
        },
    ];

    // ---- rank track ----

    /// <summary>
    /// Ten ranks of 5 points (the configuration's "[5,5,5,5,5,5,5,5,5,5]"). The rewards alternate: a new world,
    /// then a loot box or a new rank in that same world; past the table the last entry repeats, so every further
    /// rank is a new rank. Each world stands at the index the location rule gives the rank after it (Port, Winter,
    /// Farm, Port, Winter), so the world changes only with a new-world reward. Inside a rank, once a run or two
    /// have passed since the last one, a free-gems offer (later also a loot box) is placed one point ahead; the
    /// first comes for sure, to pay for a first car.
    /// </summary>
    public static List<RankUnlockInfo> CreateRankMilestones()
    {
        (RankUnlockType type, int world)[] ranks =
        [
            (RankUnlockType.NewWorld, PortIndex),
            (RankUnlockType.LootBox, 0),
            (RankUnlockType.NewWorld, WinterIndex),
            (RankUnlockType.NewRank, 0),
            (RankUnlockType.NewWorld, FarmIndex),
            (RankUnlockType.LootBox, 0),
            (RankUnlockType.NewWorld, PortIndex),
            (RankUnlockType.NewRank, 0),
            (RankUnlockType.NewWorld, WinterIndex),
            (RankUnlockType.NewRank, 0),
        ];
        var list = new List<RankUnlockInfo>();
        for (int i = 0; i < ranks.Length; i++)
            list.Add(new RankUnlockInfo
            {
                points = 5,
                type = ranks[i].type,
                locationIndex = ranks[i].world,
                minIntermediateRewardDelay = 1,
                maxIntermediateRewardDelay = 2,
                intermediateRewardProbability = i == 1 ? 1f : 0.6f,
                minIntermediateRewardPoints = 1,
                maxIntermediateRewardPoints = 2,
                intermediateRewardsTypes = i < 2 ? [RankUnlockType.FreeGems] : [RankUnlockType.FreeGems, RankUnlockType.LootBox],
            });
        return list;
    }

    // ---- worlds ----

    public const int TownIndex = 0, PortIndex = 1, FarmIndex = 2, WinterIndex = 3;

    public static Location[] CreateLocations() =>
    [
        Loc("TOWN", "Location_Town", false, [0, 1, 2], DecorNames.OfWorld("Town")),
        Loc("PORT", "Location_Port", true, [3, 4], DecorNames.OfWorld("Port")),
        Loc("FARM", "Location_Farm", false, [5, 6], DecorNames.OfWorld("Farm")),
        Loc("WINTER", "Location_Winter", false, [7, 8], DecorNames.OfWorld("Winter")),
    ];

    static Location Loc(string name, string sprite, bool skipHeight, int[] schemes, params string[] decor)
    {
        var l = new Location
        {
            locationName = name,
            locationSprite = sprite,
            needSkipHeightChange = skipHeight,
            colorSchemeIndexes = new(schemes),
        };
        foreach (var d in decor) l.objects.Add(new DecorTemplateRef(d, DecorNames.Categories[d]));
        return l;
    }

    /// <summary>The worlds' colour schemes (see <see cref="Worlds.WorldSchemes"/>).</summary>
    public static ColorSchemes CreateColorSchemes() => Worlds.WorldSchemes.Create();
}
