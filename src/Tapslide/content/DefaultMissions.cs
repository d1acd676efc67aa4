using Tapslide.Progression;
using MissionType = Tapslide.Progression.DailyMissionsManager.MissionType;

#nullable enable

namespace Tapslide.Content;

/// <summary>
/// The designer tuning of the daily missions, built in code; it equals the configuration record's default
/// dailyMissions text, which replaces it at start when it reads as a usable balance.
/// </summary>
public static class DefaultMissions
{
    public static DailyMissionsBalance Create() => new()
    {
        missions =
        [
            Kind(MissionType.CollectCoins, "COLLECT {0} COINS!", 1.0f),
            Kind(MissionType.WinRuns, "WIN {0} RUNS!", 3.0f),
            Kind(MissionType.FinishRuns, "FINISH {0} RUNS!", 1.5f),
            Kind(MissionType.HitCar, "HIT {0} CARS!", 0.2f),
            Kind(MissionType.PickUpBooster, "GET BOOST {0} TIMES!", 0.3f),
            Kind(MissionType.MakeOvertake, "OUTRUN {0} OPPONENTS!", 0.4f),
        ],
        gemsPerEffort = 5.0f,
        missionEfforts = [2, 4, 7],
        firstFlowMissions =
        [
            First(MissionType.WinRuns, 2, 5),
            First(MissionType.CollectCoins, 3, 10),
            First(MissionType.MakeOvertake, 10, 15),
        ],
    };

    static MissionInfo Kind(MissionType type, string format, float effort) => new() { type = type, descriptionFormat = format, effortPerPoint = effort };

    static DailyMission First(MissionType type, int target, int reward) => new() { missionType = type, targetValue = target, reward = reward };
}
