using System.Collections;
using System.Numerics;
using R3;
using Tapslide.Core;
using Tapslide.Platform;
using Tapslide.UI;

#nullable enable

namespace Tapslide.Progression;

/// <summary>
/// The rank bar of the main menu: the points so far, the point total that completes the rank, the reward at the
/// rank's end (a new world, or a new rank), and markers for the rewards on the way: a free-gems offer or a loot box
/// generated a few points ahead of the player, and the point totals at which the level cars come. After a run that
/// changed the points, <see cref="UpdatePoints"/> slides the bar to the new value, hands out the first marker of each
/// kind that was passed, and on a completed rank its reward; <see cref="UpdateFinished"/> tells the menu when the
/// player may go on.
/// </summary>
public sealed class RankProgressControll : Behaviour
{
    public RectTransform? currProgressPointer;
    /// <summary>The fill, scaled horizontally 0..1.</summary>
    public RectTransform? progressBar;
    /// <summary>Bar length in canvas units: a fraction f of the rank stands at x = f × this.</summary>
    public float progressWidth = 360f;
    public UIText? currPointsLabel, targetPointsLabel;
    public float animationTime = 0.8f;
    public AnimationCurve animationCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    /// <summary>Marker templates; their copies go under the template's parent, whose origin is the bar's start.</summary>
    public ProgressRewardItem? lootBoxRewardTemplate, gemsRewardTemplate, carsRewardTemplate;
    public ShowHideTween? milestoneReachedAnimation, pointsChangedAnimation;
    public FreeGemsPopup? freeGemsPopup;
    public NewWorldUnlockedPopup? newWorldPopup;
    public NewRankPopup? newRankPopup;
    public NewCarUnlockedPopup? newCarPopup;
    /// <summary>The reward at the bar's end: its picture and caption.</summary>
    public UIImage? milestoneIcon;
    public UIText? milestoneLabel;
    public string? rankMilestoneSprite = Sprites.Star;
    /// <summary>The frame of <see cref="milestoneIcon"/>, which stands in for a world picture the backend lacks.</summary>
    public LocationPicture? milestonePicture;
    public RankLevelLabel? fakeRankLabel;
    /// <summary>Offers and opens the loot boxes of the track.</summary>
    public ResultScreen? resultScreen;

    /// <summary>An intermediate reward placed on the bar, and one reached (before its reward is given).</summary>
    public event Action<RankIntermediateUnlock>? OnUnlockGenerated, OnUnlockConsumed;
    /// <summary>A car marker reached.</summary>
    public event Action<RankIntermediateUnlock>? OnCarUnlockConsumed;
    /// <summary>A rank completed: the milestone of the rank just completed and that rank's number.</summary>
    public event Action<RankUnlockInfo?, int>? OnRankCompleted;

    Subject<bool>? updateFinished;
    readonly List<RankIntermediateUnlock> intermediateUnlocks = new();
    readonly List<ProgressRewardItem> intermediateRewardUIItems = new(), carRewardUIItems = new();
    readonly List<RankIntermediateUnlock> carUnlocks = new();
    RankUnlockInfo? currentInfo;
    int currPoints = int.MinValue, currentRank, currPointsProgress;
    float progress;
    bool pointsUpdated;
    int sessionsWithoutIntermediateUnlock;
    Routine? update;
    bool subscribed;

    public Observable<bool> UpdateFinished => updateFinished ??= new Subject<bool>();
    public bool PointsUpdated => pointsUpdated;
    public bool NeedAnimatePoints() => currPoints != PlayerStats.Points.CurrentValue;

    public int ShownPoints => currPoints;
    public int ShownRank => currentRank;
    public float Progress => progress;
    public RankUnlockInfo? CurrentInfo => currentInfo;
    public int SessionsWithoutIntermediateUnlock => sessionsWithoutIntermediateUnlock;
    public IReadOnlyList<RankIntermediateUnlock> IntermediateUnlocks => intermediateUnlocks;
    public IReadOnlyList<RankIntermediateUnlock> CarUnlocks => carUnlocks;
    public IReadOnlyList<ProgressRewardItem> IntermediateRewardItems => intermediateRewardUIItems;
    public IReadOnlyList<ProgressRewardItem> CarRewardItems => carRewardUIItems;
    public bool IsUpdating => update != null && !update.Finished;

    static BalanceSettings Balance => PlayerStats.Balance;

    protected override void Awake()
    {
        SetPoints(false);
        intermediateUnlocks.Clear();
        intermediateUnlocks.AddRange(Balance.IntermediateUnlocks);
        foreach (var u in intermediateUnlocks) CreateUnlock(u, false);
        CreateCarUnlocks();
        GenerateCarIntermediateUnlockItems(false);
        updateFinished ??= new Subject<bool>();
        updateFinished.AddTo(this);
    }

    protected override void OnEnable()
    {
        if (subscribed) return;
        subscribed = true;
        LootBoxPopup.OnPopupClose += LootBoxClosed;
    }

    protected override void OnDestroy() => LootBoxPopup.OnPopupClose -= LootBoxClosed;

    /// <summary>
    /// A loot box offer closed without a box. The bar shows the present rank; a rank's car markers would otherwise
    /// only come with the accepted box, so they are placed here (markers already on the bar are not doubled).
    /// </summary>
    void LootBoxClosed()
    {
        if (!this.Alive()) { LootBoxPopup.OnPopupClose -= LootBoxClosed; return; }
        SetPoints(false);
        GenerateCarIntermediateUnlockItems(false);
    }

    // ---- showing the present state ----

    /// <summary>Shows the present points without animation; with <paramref name="needCheckCarUnlocks"/> also the car markers of the rank shown, animated.</summary>
    public void SetPoints(bool needCheckCarUnlocks)
    {
        milestoneReachedAnimation?.HideAtOnce();
        currPoints = PlayerStats.Points.CurrentValue;
        currentInfo = Balance.GetCurrentInfo();
        currentRank = PlayerStats.Rank.CurrentValue;
        currPointsProgress = PlayerStats.GetRankPointsProgress(currPoints);
        int length = RankLength;
        progress = length > 0 ? (float)currPointsProgress / length : 0f;
        ShowFill(progress);
        if (currPointsLabel != null) currPointsLabel.text = currPoints.ToString();
        if (targetPointsLabel != null) targetPointsLabel.text = RankEnd.ToString();
        ShowEndReward();
        if (needCheckCarUnlocks) GenerateCarIntermediateUnlockItems(true);
    }

    int RankLength => currentInfo?.points ?? 0;
    /// <summary>The point total that completes the rank shown.</summary>
    int RankEnd => currPoints + RankLength - currPointsProgress;

    void ShowFill(float shown)
    {
        if (progressBar != null) progressBar.LocalScale = new Vector3(shown, 1f, 1f);
        SetPointer(shown);
    }

    void SetPointer(float shown)
    {
        if (currProgressPointer == null) return;
        currProgressPointer.AnchoredPosition = new Vector2(shown * progressWidth, currProgressPointer.AnchoredPosition.Y);
    }

    void ShowEndReward()
    {
        var milestones = Balance.rankMilestones;
        int index = currentRank - 1;
        if (milestones != null && index >= 0 && index < milestones.Count && milestones[index]?.type == RankUnlockType.NewWorld
            && TryLocation(milestones[index].locationIndex, out var world))
        {
            ShowMilestone(world.locationSprite, world.locationName ?? "", true);
            return;
        }
        ShowMilestone(rankMilestoneSprite, "NEW RANK", false);
    }

    void ShowMilestone(string? sprite, string caption, bool isWorld)
    {
        if (milestoneIcon != null) milestoneIcon.sprite = sprite;
        if (milestoneLabel != null) milestoneLabel.text = caption;
        milestonePicture?.Refresh(isWorld ? caption : null);
    }

    static bool TryLocation(int index, out World.Location location)
    {
        var all = Balance.Locations;
        if (all != null && index >= 0 && index < all.Length && all[index] != null) { location = all[index]; return true; }
        Log.Warning($"Rank track: no location {index} for a new world.");
        location = null!;
        return false;
    }

    // ---- markers ----

    /// <summary>Places the marker of an intermediate unlock: free gems and loot boxes have one, other types none.</summary>
    public void CreateUnlock(RankIntermediateUnlock unlock, bool animated)
    {
        if (unlock == null) return;
        var template = unlock.type switch
        {
            RankUnlockType.FreeGems => gemsRewardTemplate,
            RankUnlockType.LootBox => lootBoxRewardTemplate,
            _ => null,
        };
        if (template == null) return;
        var item = PlaceMarker(template, unlock, animated);
        if (item != null) intermediateRewardUIItems.Add(item);
    }

    ProgressRewardItem? PlaceMarker(ProgressRewardItem template, RankIntermediateUnlock unlock, bool animated)
    {
        var item = template.Instantiate(template.transform.Parent ?? transform);
        if (item == null) return null;
        item.SetReward(unlock);
        // Along the rank the player is in: while a completed rank's reward is shown, that is already the next one.
        int length = Balance.GetCurrentInfo()?.points ?? 0;
        float x = length > 0 ? progressWidth * PlayerStats.GetRankPointsProgress(unlock.points) / length : 0f;
        RectTransform.Of(item.gameObject).AnchoredPosition = new Vector2(x, 0f);
        item.gameObject.SetActive(true);
        var show = item.ShowAnimation;
        if (animated)
        {
            show?.HideAtOnce();
            show?.Show();
        }
        else show?.ShowAtOnce();
        return item;
    }

    /// <summary>One car unlock per threshold of each level category, in category order.</summary>
    public void CreateCarUnlocks()
    {
        carUnlocks.Clear();
        var categories = Balance.SkinCategories;
        if (categories == null) return;
        foreach (var c in categories)
        {
            if (c == null || c.unlockType != SkinCategoryUnlockType.Level || c.levelToUnlock == null) continue;
            foreach (var v in c.levelToUnlock) carUnlocks.Add(new RankIntermediateUnlock { points = v, type = RankUnlockType.Cars });
        }
    }

    /// <summary>Car markers for the cars ahead of the player inside the rank shown (a car at the rank's very end waits for the next rank).</summary>
    public void GenerateCarIntermediateUnlockItems(bool animated)
    {
        if (carsRewardTemplate == null) return;
        int end = RankEnd;
        int points = PlayerStats.Points.CurrentValue;
        foreach (var car in carUnlocks)
        {
            if (car.points <= points || car.points >= end) continue;
            if (carRewardUIItems.Exists(i => ReferenceEquals(i.CurrentUnlock, car))) continue;
            var item = PlaceMarker(carsRewardTemplate, car, animated);
            if (item != null) carRewardUIItems.Add(item);
        }
    }

    /// <summary>May place a new intermediate reward a few points ahead, once enough runs have passed without one.</summary>
    public void CheckIntermediateUnlocks()
    {
        var info = currentInfo;
        if (info != null && TryGenerate(info)) return;
        if (pointsUpdated) sessionsWithoutIntermediateUnlock += 1;
    }

    bool TryGenerate(RankUnlockInfo info)
    {
        int points = PlayerStats.Points.CurrentValue;
        int remaining = info.points - PlayerStats.GetRankPointsProgress(points);
        if (remaining <= info.maxIntermediateRewardPoints || intermediateUnlocks.Count > 0) return false;
        int target = points + GameRandom.Range(info.minIntermediateRewardPoints, info.maxIntermediateRewardPoints);
        if (carUnlocks.Exists(c => c.points == target)) return false;
        int waited = sessionsWithoutIntermediateUnlock;
        if (waited <= info.maxIntermediateRewardDelay
            && (waited < info.minIntermediateRewardDelay || !(GameRandom.Value < info.intermediateRewardProbability)))
            return false;

        var types = info.intermediateRewardsTypes;
        var unlock = new RankIntermediateUnlock
        {
            points = target,
            type = types != null && types.Count > 0 ? types.RandomObject() : RankUnlockType.Cars,
        };
        intermediateUnlocks.Add(unlock);
        Balance.IntermediateUnlocks = intermediateUnlocks;
        CreateUnlock(unlock, true);
        sessionsWithoutIntermediateUnlock = 0;
        OnUnlockGenerated?.Invoke(unlock);
        return true;
    }

    /// <summary>Removes a reached intermediate unlock and gives or offers its reward.</summary>
    public void ConsumeIntermediateUnlock(RankIntermediateUnlock unlock)
    {
        sessionsWithoutIntermediateUnlock = 0;
        intermediateUnlocks.Remove(unlock);
        Balance.IntermediateUnlocks = intermediateUnlocks;
        float delay = 0f;
        var item = intermediateRewardUIItems.Find(i => ReferenceEquals(i.CurrentUnlock, unlock));
        if (item != null)
        {
            intermediateRewardUIItems.Remove(item);
            delay = item.AnimDelay;
            item.RewardAcquired();
        }
        OnUnlockConsumed?.Invoke(unlock);
        switch (unlock.type)
        {
            case RankUnlockType.FreeGems:
                freeGemsPopup?.ShowPopup(delay);
                popupDelay = Math.Max(popupDelay, delay);
                break;
            case RankUnlockType.LootBox:
                OfferLootBox(null);
                break;
        }
    }

    /// <summary>Announces the car of a reached car marker; the garage has already handed it out.</summary>
    public void ConsumeCarUnlock(ProgressRewardItem carItem)
    {
        if (carItem == null) return;
        carRewardUIItems.Remove(carItem);
        float delay = carItem.AnimDelay;
        if (carItem.CurrentUnlock != null) OnCarUnlockConsumed?.Invoke(carItem.CurrentUnlock);
        carItem.RewardAcquired();
        newCarPopup?.ShowPopup(delay);
        popupDelay = Math.Max(popupDelay, delay);
    }

    /// <summary>A common loot box through the result screen's offer; <paramref name="onSucces"/> runs once it is opened.</summary>
    void OfferLootBox(Action? onSucces)
    {
        var screen = resultScreen != null && resultScreen.Alive() ? resultScreen : null;
        if (screen == null) { onSucces?.Invoke(); return; }
        screen.ShowChestPopup(false, onSucces, true);
    }

    // ---- the update after a run ----

    /// <summary>Slides the bar to the present points and hands out what was reached, across frames.</summary>
    public void UpdatePoints()
    {
        if (update != null && !update.Finished) StopCoroutine(update);
        update = null;
        if (isActiveAndEnabled) { update = StartCoroutine(UpdateRoutine(animationTime)); return; }
        // Off screen there are no frames to animate in: the same steps, at once.
        var steps = UpdateRoutine(0f);
        while (steps.MoveNext()) { }
    }

    /// <summary>Longest delay of a popup opened by a marker in this update: the start waits until it is up.</summary>
    float popupDelay;

    void Finish(float delay)
    {
        if (delay > 0f) Timers.After(delay, () => updateFinished?.OnNext(true), gameObject, realTime: true);
        else updateFinished?.OnNext(true);
    }

    IEnumerator UpdateRoutine(float animTime)
    {
        popupDelay = 0f;
        int newPoints = PlayerStats.Points.CurrentValue;
        pointsUpdated = newPoints != currPoints;
        if (!pointsUpdated) Finish(0f);

        int newRank = PlayerStats.Rank.CurrentValue;
        int length = RankLength;
        float target = newRank != currentRank ? 1f
            : length > 0 ? (float)PlayerStats.GetRankPointsProgress(newPoints) / length : 0f;

        float start = Time.unscaledTime;
        while (Time.unscaledTime - start < animTime)
        {
            float f = animationCurve.Evaluate((Time.unscaledTime - start) / animTime);
            ShowFill(progress + f * (target - progress));
            yield return null;
        }
        // The bar rests exactly on the target (a completed rank stays full while its reward is shown).
        ShowFill(target);

        var reached = intermediateUnlocks.Find(u => u.points <= newPoints);
        if (reached != null) ConsumeIntermediateUnlock(reached);
        var car = carRewardUIItems.Find(i => i.CurrentUnlock != null && i.CurrentUnlock.points <= newPoints);
        if (car != null) ConsumeCarUnlock(car);

        if (newRank == currentRank)
        {
            if (pointsUpdated)
            {
                Finish(popupDelay);
                pointsChangedAnimation?.Show();
            }
            SetPoints(false);
            CheckIntermediateUnlocks();
            yield break;
        }

        sessionsWithoutIntermediateUnlock = 0;
        milestoneReachedAnimation?.Show();
        if (currPointsLabel != null) currPointsLabel.text = newPoints.ToString();
        var info = currentInfo;
        OnRankCompleted?.Invoke(info, currentRank);
        switch (info?.type)
        {
            case RankUnlockType.LootBox:
                OfferLootBox(() => SetPoints(true));
                yield return null;
                Finish(popupDelay);
                break;
            case RankUnlockType.NewWorld:
                var milestones = Balance.rankMilestones;
                int index = currentRank - 1;
                if (milestones != null && index >= 0 && index < milestones.Count && milestones[index] != null
                    && TryLocation(milestones[index].locationIndex, out var world))
                {
                    if (newWorldPopup != null) newWorldPopup.ShowPopup(world.locationSprite, world.locationName, () => SetPoints(true));
                    else SetPoints(true);
                }
                else SetPoints(false);
                yield return null;
                Finish(popupDelay);
                break;
            case RankUnlockType.NewRank:
                PlayerStats.FakeRank += 1;
                fakeRankLabel?.UpdateLabel();
                if (newRankPopup != null) newRankPopup.ShowPopup("RANK " + PlayerStats.FakeRank, () => SetPoints(true));
                else SetPoints(true);
                yield return null;
                Finish(popupDelay);
                break;
            default:
                SetPoints(true);
                Finish(popupDelay);
                CheckIntermediateUnlocks();
                yield break;
        }
        CheckIntermediateUnlocks();
    }
}
