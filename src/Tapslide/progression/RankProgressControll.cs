using System.Collections;
using System.Numerics;
using R3;
using Tapslide.Platform;

namespace Tapslide.Progression;

/// <summary>
/// The rank bar of the main menu: the points gathered in the current rank, the total at which it ends, and the
/// rank. After a run that changed the points it slides to the new value and signals <see cref="UpdateFinished"/>.
/// This version has no reward markers yet: a completed rank simply starts the next one.
/// </summary>
public sealed class RankProgressControll : Behaviour
{
    /// <summary>The fill, scaled horizontally 0..1.</summary>
    public RectTransform progressBar;
    public UIText currPointsLabel;
    public UIText targetPointsLabel;
    public UIText rankLabel;
    public float animationTime = 0.8f;
    public ShowHideTween pointsChangedAnimation;

    int currPoints = int.MinValue, currentRank, currPointsProgress;
    float progress;
    bool pointsUpdated;
    Subject<bool> updateFinished;
    Routine update;

    public Observable<bool> UpdateFinished => updateFinished ??= new Subject<bool>();
    public bool PointsUpdated => pointsUpdated;
    public bool NeedAnimatePoints() => currPoints != PlayerStats.Points.CurrentValue;
    public float Progress => progress;
    public int ShownPoints => currPoints;

    protected override void Awake()
    {
        updateFinished ??= new Subject<bool>();
        updateFinished.AddTo(this);
        SetPoints(false);
    }

    /// <summary>Shows the present points without animation.</summary>
    public void SetPoints(bool needCheckCarUnlocks)
    {
        currPoints = PlayerStats.Points.CurrentValue;
        currentRank = PlayerStats.GetRankForPoints(currPoints);
        currPointsProgress = PlayerStats.GetRankPointsProgress(currPoints);
        int length = RankLength(currentRank);
        progress = length > 0 ? Mathf.Clamp01((float)currPointsProgress / length) : 0f;
        Show(progress, currPointsProgress, length, currentRank);
    }

    /// <summary>Slides the bar to the present points.</summary>
    public void UpdatePoints()
    {
        if (update != null) StopCoroutine(update);
        if (!isActiveAndEnabled) { pointsUpdated = NeedAnimatePoints(); SetPoints(false); updateFinished.OnNext(true); return; }
        update = StartCoroutine(Animate(animationTime));
    }

    static int RankLength(int rank)
    {
        var info = PlayerStats.Balance?.GetCurrentInfo(rank);
        return info?.points ?? 0;
    }

    void Show(float fill, int pointsInRank, int rankLength, int rank)
    {
        if (progressBar != null) progressBar.LocalScale = new Vector3(Mathf.Clamp01(fill), 1f, 1f);
        if (currPointsLabel != null) currPointsLabel.text = pointsInRank.ToString();
        if (targetPointsLabel != null) targetPointsLabel.text = rankLength.ToString();
        if (rankLabel != null) rankLabel.text = "RANK " + rank;
    }

    IEnumerator Animate(float time)
    {
        int newPoints = PlayerStats.Points.CurrentValue;
        pointsUpdated = newPoints != currPoints;
        if (!pointsUpdated)
        {
            updateFinished.OnNext(true);
            yield break;
        }
        int newRank = PlayerStats.GetRankForPoints(newPoints);
        int length = RankLength(currentRank);
        float from = progress;
        // Up to the end of the rank first when the new points complete it.
        float to = newRank != currentRank ? 1f : length > 0 ? Mathf.Clamp01((float)PlayerStats.GetRankPointsProgress(newPoints) / length) : 0f;
        int shownInRank = newRank != currentRank ? length : PlayerStats.GetRankPointsProgress(newPoints);
        for (float t = 0f; t < time; t += Time.deltaTime)
        {
            float k = Easing.Evaluate(Ease.InOutQuad, t / time);
            Show(Mathf.Lerp(from, to, k), currPointsProgress, length, currentRank);
            yield return null;
        }
        Show(to, shownInRank, length, currentRank);
        pointsChangedAnimation?.Show();
        if (newRank != currentRank) yield return new WaitForSeconds(0.25f);
        SetPoints(false);
        update = null;
        updateFinished.OnNext(true);
    }
}
