using R3;
using Tapslide.Platform;
using Tapslide.UI;

#nullable enable

namespace Tapslide.Progression;

/// <summary>
/// The daily missions popup the menu and the result screen open: the day's missions with their bars and claim
/// buttons, the loot mission, the countdown to tomorrow's set, and, once everything is claimed, the button that
/// buys a new set for an advert. Closing it runs the opener's close action.
/// </summary>
public sealed class DailyMissionsPopup : Singleton<DailyMissionsPopup>, IEscapeClosable
{
    public ShowHideTween? showAnimation;
    public ShowHideTween? buttonShowAnimation;
    public UIButton? closeButton;
    public UIButton? refreshMissionsButton;
    /// <summary>The popup's own gems counter, which the claimed gems fly into.</summary>
    public UIText? gemsLabel;
    Action? closeAction;

    public int TimesOpened { get; private set; }
    public bool IsOpen => showAnimation != null ? showAnimation.IsShowing || showAnimation.IsInEndState : openWithoutLook;
    bool openWithoutLook;
    public int EscapePriority => 44;
    public void CloseByEscape() => Close();

    static DailyMissionsManager? Missions => DailyMissionsManager.Instance;

    protected override void Start()
    {
        showAnimation?.HideAtOnce();
        closeButton?.onClick.AddListener(Close);
        refreshMissionsButton?.onClick.AddListener(() => Missions?.RegenerateMissionsForRewarded());
        var missions = Missions;
        if (missions == null) return;
        missions.MissionClaimed.Subscribe(_ =>
        {
            if (!missions.IsAllMissionsCompletedAndClaimed() || refreshMissionsButton == null) return;
            refreshMissionsButton.gameObject.SetActive(true);
            buttonShowAnimation?.Show(showAnimation?.TotalDuration ?? 0f);
        }).AddTo(this);
        missions.MissionsUpdated.Subscribe(_ => UpdateRefreshButton()).AddTo(this);
    }

    void UpdateRefreshButton()
    {
        var missions = Missions;
        refreshMissionsButton?.gameObject.SetActive(missions != null && missions.IsAllMissionsCompletedAndClaimed());
    }

    /// <summary>Opens the popup; <paramref name="onClose"/> runs when it is closed.</summary>
    public void ShowPopup(Action? onClose)
    {
        if (closePending)
        {
            closePending = false;
            Finish();
        }
        TimesOpened++;
        UpdateRefreshButton();
        closeAction = onClose;
        var result = ResultScreen.HasInstance ? ResultScreen.Instance : null;
        if (result != null && result.FlyingTemplates.Count == 0) result.ResetCurrentTotalGems();
        if (showAnimation == null)
        {
            // Without its look (a bare scene) there is nothing to wait for.
            openWithoutLook = false;
            Finish();
            return;
        }
        openWithoutLook = true;
        buttonShowAnimation?.HideAtOnce();
        showAnimation.Show();
        buttonShowAnimation?.Show(showAnimation.TotalDuration);
    }

    protected override void Update()
    {
        if (closePending && !LootBoxBusy())
        {
            closePending = false;
            Finish();
        }
        // The counter follows the result screen's shown total, so it counts up as the gems arrive.
        if (gemsLabel == null || !IsOpen) return;
        var result = ResultScreen.HasInstance ? ResultScreen.Instance : null;
        gemsLabel.text = (result != null ? result.TotalGems : PlayerStats.Gems.CurrentValue).ToString();
    }

    public void Close()
    {
        if (!IsOpen) return;
        openWithoutLook = false;
        showAnimation?.Hide();
        buttonShowAnimation?.Hide();
        // The loot mission's box plays out first: what comes after the popup (a chest's own offer, say) would
        // otherwise take its place.
        if (LootBoxBusy()) closePending = true;
        else Finish();
    }

    bool closePending;

    static bool LootBoxBusy()
    {
        var result = ResultScreen.HasInstance ? ResultScreen.Instance : null;
        if (result == null) return false;
        var reel = result.lootBoxUI;
        return (result.lootBoxPopup != null && result.lootBoxPopup.IsOpen)
            || (reel != null && reel.gameObject.ActiveInHierarchy && (reel.IsSpinning || reel.showAnimation is { IsInBeginState: false }));
    }

    void Finish()
    {
        var a = closeAction;
        closeAction = null;
        a?.Invoke();
    }
}
