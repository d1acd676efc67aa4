namespace Tapslide.Core;

/// <summary>
/// The remotely tunable configuration record. The services kit owns one instance, overrides its
/// defaults from the remote configuration (on the desktop: config.json) and hands it out as
/// <c>ZarvoKit.gameConfig</c>. Readers fetch it afresh at each use. The game treats every field as read-only.
/// </summary>
public sealed class ZarvoKitGameConfig
{
    /// <summary>Control mode: 0 hold, 1 tap, 2 breaking, 3 breaking casual.</summary>
    public int control_type;
    /// <summary>Seconds before the result screen's next button and restart panel show (rich runs after the first flow).</summary>
    public float collectButtonDelay;
    /// <summary>Seconds: delay of the seventh step of the loot box popup's show animation.</summary>
    public float lootBoxCloseDelay;
    /// <summary>From level 4 on, a chest can appear only on levels that are multiples of this number (at least 1).</summary>
    public int lootBoxSpawnRate;
    /// <summary>Seconds added to the rate popup's own delay before its buttons show.</summary>
    public float ratePopupButtonsDelay;
    public int predefinedCarsForAdsCount;
    public int freeGemsWithoutAdsCount;
    /// <summary>The promo widget is shown when greater than 0.</summary>
    public int needShowPromo;
    /// <summary>Levels 1 to this number revive the car automatically after a crash.</summary>
    public int autoRevive;
    public float botsSpeedMultTutor;
    public float botsSpeedMultMin;
    public float botsSpeedMultMax;
    public int botsSpeedMultMinLevel;
    public int botsSpeedMultMaxLevel;
    public float playerMaxSpeedMult;
    /// <summary>Graphics level: shadows only when ≤ 0; player wheel particles only when &lt; 2; bumper switch only when ≤ 2 and ≠ −3.</summary>
    public int qualitySettings;
    public string balanceVersion;
    /// <summary>JSON text of a <see cref="GameMode"/> with its chunk pack numbers.</summary>
    public string gameMode;
    /// <summary>JSON text: skin entries (older shape than <see cref="SkinCategory"/>).</summary>
    public string skinsBalance;
    /// <summary>JSON text: array of <see cref="MultiplierUpgradeCostMilestone"/>.</summary>
    public string upgradeMilestones;
    /// <summary>JSON text: rank milestones (the default is ten bare numbers, which do not parse as <see cref="RankUnlockInfo"/>).</summary>
    public string rankMilestones;
    public int averageCoinsPerSession;
    /// <summary>JSON text of the daily missions balance.</summary>
    public string dailyMissions;
    /// <summary>JSON text of the common loot box balance.</summary>
    public string lootBoxCommonBalance;
    /// <summary>JSON text of the epic loot box balance.</summary>
    public string lootBoxEpicBalance;
    /// <summary>Desktop: interstitial requests show their short card when greater than 0 (for testing it); by default they show nothing.</summary>
    public int interstitialCards;
    /// <summary>Desktop, for tests: puts the game's clock on a day ("YYYY-MM-DD") or a moment ("YYYY-MM-DDTHH:MM:SS"); empty for the computer's clock. The --date option wins over it.</summary>
    public string localDate;

    public ZarvoKitGameConfig()
    {
        control_type = 0;
        collectButtonDelay = 1.5f;
        lootBoxCloseDelay = 2f;
        lootBoxSpawnRate = 2;
        ratePopupButtonsDelay = 4f;
        predefinedCarsForAdsCount = 2;
        freeGemsWithoutAdsCount = 1;
        needShowPromo = -1;
        autoRevive = 2;
        botsSpeedMultTutor = 1f;
        botsSpeedMultMin = 1f;
        botsSpeedMultMax = 1f;
        botsSpeedMultMinLevel = 4;
        botsSpeedMultMaxLevel = 10;
        playerMaxSpeedMult = 1f;
        qualitySettings = 0;
        balanceVersion = "1.0";
        gameMode = DefaultGameModeText;
        skinsBalance = DefaultSkinsBalanceText;
        upgradeMilestones = DefaultUpgradeMilestonesText;
        rankMilestones = DefaultRankMilestonesText;
        averageCoinsPerSession = 30;
        dailyMissions = DefaultDailyMissionsText;
        lootBoxCommonBalance = DefaultLootBoxCommonBalanceText;
        lootBoxEpicBalance = DefaultLootBoxEpicBalanceText;
        localDate = "";
    }

    /// <summary>A copy of this record (the kit hands out one instance; tools and tests may want a private copy).</summary>
    public ZarvoKitGameConfig Clone() => (ZarvoKitGameConfig)MemberwiseClone();

    public const string DefaultGameModeText = """
{"firstFlowLevels":2,"tutorialEasyLevels":4,"turnHorsepower":120.0,"stabilizedHorsepower":120.0,"maxSpeed":26.5,"startSpeed":26.5,"stibilizedTireGrip":130.0,"turnTireGrip":130.0,"minLevelForAdUpgrade":5,"adUpgradeButtonProbability":1.0,"chunkPacks":[
{"minLevel":1,"maxLevel":1,"chunksPerLevel":6,"decorProbability":0.0,"coisProbability":0.0,"pointGateProbability":0.0,"obstaclesProbability":0.0,"chunksToSkipAfterGate":0.0,"allowedDifficulties":[0]},
{"minLevel":2,"maxLevel":2,"chunksPerLevel":6,"decorProbability":0.0,"coisProbability":0.0,"pointGateProbability":0.0,"obstaclesProbability":0.0,"chunksToSkipAfterGate":1.0,"allowedDifficulties":[0]},
{"minLevel":3,"maxLevel":3,"chunksPerLevel":7,"decorProbability":0.0,"coisProbability":0.3,"pointGateProbability":0.5,"obstaclesProbability":0.0,"chunksToSkipAfterGate":1.0,"allowedDifficulties":[0]},
{"minLevel":4,"maxLevel":4,"chunksPerLevel":7,"decorProbability":0.0,"coisProbability":0.3,"pointGateProbability":0.5,"obstaclesProbability":0.0,"chunksToSkipAfterGate":1.0,"allowedDifficulties":[0]},
{"minLevel":5,"maxLevel":5,"chunksPerLevel":8,"decorProbability":0.0,"coisProbability":0.3,"pointGateProbability":0.5,"obstaclesProbability":0.5,"chunksToSkipAfterGate":1.0,"allowedDifficulties":[0]},
{"minLevel":6,"maxLevel":10,"chunksPerLevel":15,"decorProbability":0.0,"coisProbability":0.5,"pointGateProbability":0.5,"obstaclesProbability":0.5,"chunksToSkipAfterGate":2.0,"allowedDifficulties":[0,1]},
{"minLevel":11,"maxLevel":15,"chunksPerLevel":15,"decorProbability":0.0,"coisProbability":0.5,"pointGateProbability":0.5,"obstaclesProbability":0.5,"chunksToSkipAfterGate":2.0,"allowedDifficulties":[1]},
{"minLevel":16,"maxLevel":20,"chunksPerLevel":15,"decorProbability":0.0,"coisProbability":0.5,"pointGateProbability":0.5,"obstaclesProbability":0.5,"chunksToSkipAfterGate":2.0,"allowedDifficulties":[1]},
{"minLevel":21,"maxLevel":-1,"chunksPerLevel":17,"decorProbability":0.0,"coisProbability":0.5,"pointGateProbability":0.5,"obstaclesProbability":0.5,"chunksToSkipAfterGate":2.0,"allowedDifficulties":[1,2,0]}
],"firstFlowDailyMissions":[1,4,0]}
""";

    public const string DefaultSkinsBalanceText = """
[
{"skinType":16,"price":0,"unlockRank":0,"videosCount":0,"isLocked":false},
{"skinType":17,"price":5,"unlockRank":2,"videosCount":0,"isLocked":false},
{"skinType":15,"price":10,"unlockRank":2,"videosCount":0,"isLocked":false},
{"skinType":14,"price":10,"unlockRank":2,"videosCount":0,"isLocked":false},
{"skinType":19,"price":20,"unlockRank":2,"videosCount":0,"isLocked":false},
{"skinType":18,"price":0,"unlockRank":2,"videosCount":1,"isLocked":false},
{"skinType":32,"price":40,"unlockRank":5,"videosCount":0,"isLocked":false},
{"skinType":33,"price":40,"unlockRank":5,"videosCount":0,"isLocked":false},
{"skinType":31,"price":40,"unlockRank":5,"videosCount":0,"isLocked":false},
{"skinType":30,"price":40,"unlockRank":5,"videosCount":0,"isLocked":false},
{"skinType":34,"price":0,"unlockRank":5,"videosCount":3,"isLocked":false},
{"skinType":10,"price":50,"unlockRank":8,"videosCount":0,"isLocked":false},
{"skinType":7,"price":50,"unlockRank":8,"videosCount":0,"isLocked":false},
{"skinType":2,"price":0,"unlockRank":8,"videosCount":3,"isLocked":false},
{"skinType":5,"price":50,"unlockRank":8,"videosCount":0,"isLocked":false},
{"skinType":12,"price":50,"unlockRank":8,"videosCount":0,"isLocked":false},
{"skinType":27,"price":70,"unlockRank":11,"videosCount":3,"isLocked":false},
{"skinType":28,"price":70,"unlockRank":11,"videosCount":0,"isLocked":false},
{"skinType":29,"price":70,"unlockRank":11,"videosCount":0,"isLocked":false},
{"skinType":25,"price":70,"unlockRank":11,"videosCount":0,"isLocked":false},
{"skinType":26,"price":0,"unlockRank":11,"videosCount":3,"isLocked":false},
{"skinType":20,"price":1,"unlockRank":0,"videosCount":0,"isLocked":true},
{"skinType":21,"price":1,"unlockRank":0,"videosCount":0,"isLocked":true},
{"skinType":24,"price":1,"unlockRank":0,"videosCount":0,"isLocked":true},
{"skinType":23,"price":1,"unlockRank":0,"videosCount":0,"isLocked":true},
{"skinType":22,"price":1,"unlockRank":0,"videosCount":0,"isLocked":true}
]
""";

    public const string DefaultUpgradeMilestonesText = """
[{"sessionCoinsPrice":0.3,"minLevel":0},{"sessionCoinsPrice":0.5,"minLevel":4},{"sessionCoinsPrice":1.5,"minLevel":6},{"sessionCoinsPrice":2.0,"minLevel":8},{"sessionCoinsPrice":2.5,"minLevel":10}]
""";

    public const string DefaultRankMilestonesText = "[5,5,5,5,5,5,5,5,5,5]";

    public const string DefaultDailyMissionsText = """
{"missions":[
{"type":0,"descriptionFormat":"COLLECT {0} COINS!","effortPerPoint":1.0},
{"type":1,"descriptionFormat":"WIN {0} RUNS!","effortPerPoint":3.0},
{"type":2,"descriptionFormat":"FINISH {0} RUNS!","effortPerPoint":1.5},
{"type":3,"descriptionFormat":"HIT {0} CARS!","effortPerPoint":0.2},
{"type":4,"descriptionFormat":"GET BOOST {0} TIMES!","effortPerPoint":0.3},
{"type":5,"descriptionFormat":"OUTRUN {0} OPPONENTS!","effortPerPoint":0.4}
],"gemsPerEffort":5.0,"missionEfforts":[2,4,7],"firstFlowMissions":[
{"missionType":1,"targetValue":2,"collectedValue":0,"reward":5,"description":"","completed":false,"claimed":false},
{"missionType":0,"targetValue":3,"collectedValue":0,"reward":10,"description":"","completed":false,"claimed":false},
{"missionType":5,"targetValue":10,"collectedValue":0,"reward":15,"description":"","completed":false,"claimed":false}
],"name":"MissionsBalance","hideFlags":0}
""";

    public const string DefaultLootBoxCommonBalanceText = """
{"items":[
{"type":0,"count":100,"iconName":"Coin_01","weight":1.0},
{"type":0,"count":200,"iconName":"Coin_01","weight":1.0},
{"type":0,"count":300,"iconName":"Coin_01","weight":1.0},
{"type":1,"count":10,"iconName":"Gem_01","weight":1.0},
{"type":1,"count":20,"iconName":"Gem_01","weight":1.0}
],"wonIndexList":[18,21,25],"name":"CommonLootBalance","hideFlags":0}
""";

    public const string DefaultLootBoxEpicBalanceText = """
{"items":[
{"type":0,"count":1000,"iconName":"Coin_01","weight":1.0},
{"type":0,"count":2000,"iconName":"Coin_01","weight":1.0},
{"type":0,"count":3000,"iconName":"Coin_01","weight":1.0},
{"type":1,"count":50,"iconName":"Gem_01","weight":1.0},
{"type":1,"count":100,"iconName":"Gem_01","weight":1.0}
],"wonIndexList":[21,32,43],"name":"EpicLootBalance","hideFlags":0}
""";
}
