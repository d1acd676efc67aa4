using System.Collections;
using Tapslide.Core;
using Tapslide.Platform;

#nullable enable

namespace Tapslide.Progression;

/// <summary>
/// A reward marker on the rank bar: a free-gems offer, a loot box or a car, with the point total at which it is
/// reached. The layout keeps one hidden marker per kind as a template; <see cref="Instantiate"/> makes the copies
/// that stand on the bar.
/// </summary>
public sealed class ProgressRewardItem : Behaviour
{
    public UIText? levelLabel;
    public ShowHideTween? showAnimation;
    /// <summary>Played when the marker is reached, before it goes; may be missing.</summary>
    public ShowHideTween? wonAnimation;
    /// <summary>Builds a fresh marker of this kind under the given parent.</summary>
    public Func<Transform, ProgressRewardItem>? builder;

    bool removing;

    public UIText? LevelLabel => levelLabel;
    public ShowHideTween? ShowAnimation => showAnimation;
    public RankIntermediateUnlock? CurrentUnlock { get; set; }
    /// <summary>How long the won tween plays: the reward's popup waits that long.</summary>
    public float AnimDelay => wonAnimation?.TotalDuration ?? 0f;
    /// <summary>The destroy routine has started.</summary>
    public bool IsRemoving => removing;

    public void SetReward(RankIntermediateUnlock unlock)
    {
        CurrentUnlock = unlock;
        if (levelLabel != null) levelLabel.text = unlock?.points.ToString() ?? "";
    }

    /// <summary>A copy of this marker under <paramref name="parent"/>, active; null (and an error) without a builder.</summary>
    public ProgressRewardItem? Instantiate(Transform parent)
    {
        var copy = builder?.Invoke(parent);
        if (copy == null) { Log.Error("A rank marker template has no builder."); return null; }
        copy.builder = builder;
        copy.gameObject.SetActive(true);
        return copy;
    }

    /// <summary>The marker was reached: it plays its won tween and goes.</summary>
    public void RewardAcquired() => Remove();

    internal void Remove()
    {
        if (removing || !this.Alive()) return;
        removing = true;
        if (wonAnimation == null || !isActiveAndEnabled) { Destroy(gameObject); return; }
        StartCoroutine(DestroyAfterWon(wonAnimation));
    }

    IEnumerator DestroyAfterWon(ShowHideTween won)
    {
        won.Show();
        yield return new WaitForSecondsRealtime(won.TotalDuration);
        Destroy(gameObject);
    }
}

/// <summary>The rank number shown over the bar: empty until the first new rank, then "RANK n".</summary>
public sealed class RankLevelLabel : Behaviour
{
    public UIText? label;

    protected override void Awake() => UpdateLabel();

    public void UpdateLabel()
    {
        if (label == null) return;
        int r = PlayerStats.FakeRank;
        label.text = r <= 0 ? "" : "RANK " + r;
    }
}
