using Tapslide.Platform;
using Tapslide.Services;

namespace Tapslide.UI;

/// <summary>
/// Asks for a rating: five stars, then the rate and close buttons. The buttons come after a while even when no
/// star is tapped; every star count leads to the same buttons.
/// </summary>
public sealed class RateUsPopup : Behaviour, IEscapeClosable
{
    public ShowHideTween showAnimation;
    public float customPopupDelay = 0.3f;
    public UIButton rateButton, closeButton;
    public List<UIButton> starButtons = new();
    public List<ShowHideTween> starOnAnimations = new();
    public float starsDelay = 0.08f;
    public ShowHideTween buttonsShowAnimation;

    float buttonsDelay = 4f;
    bool ratingSet;
    IDisposable buttonsTimer;

    public bool RatingSet => ratingSet;
    public float ButtonsDelay => buttonsDelay;
    public bool IsOpen => showAnimation != null && (showAnimation.IsShowing || showAnimation.IsInEndState);
    public int EscapePriority => 40;
    public void CloseByEscape() => HidePopup();

    protected override void Start()
    {
        for (int i = 0; i < starButtons.Count; i++)
        {
            int index = i;
            starButtons[i]?.onClick.AddListener(() => StarClicked(index));
        }
        rateButton?.onClick.AddListener(() =>
        {
            ZarvoKit.OpenStorePage();
            HidePopup();
        });
        closeButton?.onClick.AddListener(HidePopup);
    }

    public void OpenPopup()
    {
        ratingSet = false;
        buttonsDelay = ZarvoKit.gameConfig.ratePopupButtonsDelay + customPopupDelay;
        ZarvoKit.showCustomRateAppPopup();
        foreach (var s in starOnAnimations) s?.HideAtOnce();
        buttonsShowAnimation?.HideAtOnce();
        buttonsTimer?.Dispose();
        buttonsTimer = Timers.After(buttonsDelay, () =>
        {
            if (buttonsShowAnimation != null && buttonsShowAnimation.IsInBeginState && !buttonsShowAnimation.IsRunning) buttonsShowAnimation.Show();
        }, gameObject, realTime: true);
        showAnimation?.Show(customPopupDelay);
    }

    /// <summary>Star <paramref name="index"/> (0-based) lights it and the ones before it; only the first tap counts.</summary>
    public void StarClicked(int index)
    {
        if (ratingSet) return;
        ratingSet = true;
        for (int j = 0; j <= index && j < starOnAnimations.Count; j++) starOnAnimations[j]?.Show(starsDelay * j);
        buttonsShowAnimation?.ShowAtOnce();
    }

    public void HidePopup() => showAnimation?.Hide();
}
