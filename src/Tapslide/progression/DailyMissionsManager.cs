using R3;
using Tapslide.Platform;

namespace Tapslide.Progression;

/// <summary>One entry of the daily missions list, as other screens see it when its reward is claimed.</summary>
public sealed class DailyMissionUI
{
    public int reward;
    /// <summary>Where the reward's gems fly from.</summary>
    public RectTransform GemsTransform;
}

/// <summary>
/// The daily missions. There are no missions in the game yet: nothing is ever unclaimed, and the popup's progress
/// animation has nothing to show. The screens already call these at the moments the missions will need them.
/// </summary>
public sealed class DailyMissionsManager : Singleton<DailyMissionsManager>
{
    readonly Subject<DailyMissionUI> missionClaimed = new();

    /// <summary>An entry whose reward was claimed.</summary>
    public Observable<DailyMissionUI> MissionClaimed => missionClaimed;

    protected override void Awake()
    {
        base.Awake();
        missionClaimed.AddTo(this);
    }

    public void SetMissionUIPreviousProgress() { }
    public void AnimateMissionsProgress() { }
    public bool HasUnclaimedMissions() => false;
    public bool IsAllMissionsCompletedAndClaimed() => false;
}
