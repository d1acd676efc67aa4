using System.Numerics;
using Tapslide.Platform;

#nullable enable

namespace Tapslide.Progression;

/// <summary>
/// One mission in the missions popup: its text, reward, progress bar and claim button. The bar has two fills: the
/// progress shown before (old) and the new progress running up to the mission's count when the popup opens.
/// </summary>
public sealed class DailyMissionUI : Behaviour
{
    public UIText? description, rewardLabel, claimRewardLabel, progressLabel;
    /// <summary>Bars scaled horizontally from 0 to 1.</summary>
    public RectTransform? oldFill, newFill;
    public GameObject? hideOnCompleted;
    public UIButton? claimButton;
    public GameObject? rewardRoot, completedRoot, claimedRoot;
    public float updateAnimationTime = 0.6f;
    public RectTransform? gemsSource;
    /// <summary>Where the claimed gems fly to; none for the result screen's own counter.</summary>
    public RectTransform? gemsDestination;
    public ShowHideTween? fadeAnimation;
    public Action? onClaimAction;
    /// <summary>Makes a fresh entry like this one under a parent (the template's builder).</summary>
    public Func<Transform, DailyMissionUI>? builder;
    public DailyMissionsManager? manager;

    DailyMission? currentMission;
    int previousCollected;
    float animationElapsed = -1f;
    float animationFrom, animationTo;

    public DailyMission? CurrentMission => currentMission;
    public RectTransform GemsTransform => gemsSource ?? RectTransform.Of(gameObject);
    public int reward => currentMission?.reward ?? 0;
    public int PreviousCollected => previousCollected;
    public bool IsAnimating => animationElapsed >= 0f;

    /// <summary>A fresh entry from this template under <paramref name="parent"/>.</summary>
    public DailyMissionUI? Instantiate(Transform parent)
    {
        if (builder == null) { Log.Error("A mission entry template has no builder."); return null; }
        DailyMissionUI? copy = null;
        // Its hooks run once the whole entry exists, so it sees its button.
        Templates.Build(() => (copy = builder(parent)).gameObject);
        if (copy == null) return null;
        copy.builder = builder;
        copy.gemsDestination = gemsDestination;
        return copy;
    }

    protected override void Awake() => claimButton?.onClick.AddListener(Claim);

    /// <summary>The claim button: the manager's action, the reward banked once, then the claimed look.</summary>
    public void Claim()
    {
        var m = currentMission;
        if (m == null || !m.completed || m.claimed) return;
        // One transaction: the reward and the mission marked claimed reach the store together.
        using (Prefs.BeginBatch())
        {
            onClaimAction?.Invoke();
            m.ClaimReward();
            manager?.SaveMissionState();
        }
        Prefs.Save();
        rewardRoot?.SetActive(false);
        completedRoot?.SetActive(false);
        claimedRoot?.SetActive(true);
        fadeAnimation?.Show();
    }

    static float Ratio(int value, int target) => target > 0 ? Math.Clamp((float)value / target, 0f, 1f) : 1f;

    static void SetFill(RectTransform? fill, float value)
    {
        if (fill != null) fill.LocalScale = new Vector3(Math.Clamp(value, 0f, 1f), 1f, 1f);
    }

    void SetLabel(int value, int target)
    {
        if (progressLabel != null) progressLabel.text = value + "/" + target;
    }

    void SetRoots(DailyMission m)
    {
        rewardRoot?.SetActive(!m.completed);
        completedRoot?.SetActive(m.completed && !m.claimed);
        claimedRoot?.SetActive(m.claimed);
        hideOnCompleted?.SetActive(!m.completed);
    }

    public void SetMission(DailyMission mission)
    {
        currentMission = mission;
        animationElapsed = -1f;
        if (mission == null) return;
        if (description != null) description.text = mission.description ?? "";
        previousCollected = mission.collectedValue;
        float fill = mission.completed ? 1f : Ratio(mission.collectedValue, mission.targetValue);
        SetFill(oldFill, fill);
        SetFill(newFill, fill);
        string r = mission.reward.ToString();
        if (rewardLabel != null) rewardLabel.text = r;
        if (claimRewardLabel != null) claimRewardLabel.text = r;
        SetLabel(mission.collectedValue, mission.targetValue);
        SetRoots(mission);
        if (mission.claimed)
        {
            if (fadeAnimation != null) fadeAnimation.ShowAtOnce();
        }
        else fadeAnimation?.HideAtOnce();
    }

    /// <summary>Before the popup opens: the bar shows what it showed last, ready to run up.</summary>
    public void SetProgress()
    {
        var m = currentMission;
        if (m == null) return;
        animationElapsed = -1f;
        SetFill(oldFill, Ratio(previousCollected, m.targetValue));
        SetFill(newFill, 0f);
        if (previousCollected == m.targetValue)
        {
            SetLabel(m.collectedValue, m.targetValue);
            SetRoots(m);
        }
    }

    /// <summary>Runs the bar up to the mission's count when there is progress it has not shown yet.</summary>
    public void UpdateMissionProgress()
    {
        var m = currentMission;
        if (m == null || previousCollected == m.collectedValue || !gameObject.ActiveInHierarchy) return;
        animationFrom = previousCollected;
        animationTo = m.collectedValue;
        animationElapsed = 0f;
        previousCollected = m.collectedValue;
        if (updateAnimationTime <= 0f) FinishAnimation();
    }

    protected override void Update()
    {
        if (animationElapsed < 0f) return;
        var m = currentMission;
        if (m == null) { animationElapsed = -1f; return; }
        // Real time: the bars run on over a paused game.
        animationElapsed += Time.unscaledDeltaTime;
        if (animationElapsed >= updateAnimationTime) { FinishAnimation(); return; }
        float v = animationFrom + animationElapsed / updateAnimationTime * (animationTo - animationFrom);
        SetFill(newFill, m.targetValue > 0 ? v / m.targetValue : 1f);
        SetLabel((int)MathF.Floor(v), m.targetValue);
    }

    void FinishAnimation()
    {
        animationElapsed = -1f;
        var m = currentMission;
        if (m == null) return;
        SetFill(newFill, Ratio(m.collectedValue, m.targetValue));
        SetLabel(m.collectedValue, m.targetValue);
        if (!m.completed) return;
        rewardRoot?.SetActive(false);
        hideOnCompleted?.SetActive(false);
        completedRoot?.SetActive(true);
    }

    public bool CompletedThisRun() => currentMission != null && currentMission.completed && previousCollected < currentMission.targetValue;
}
