using Tapslide.Platform;
using Tapslide.Services;
using Tapslide.UI;

#nullable enable

namespace Tapslide.Progression;

/// <summary>
/// The offer a free-gems marker of the rank bar opens: <see cref="Reward"/> gems for a watched rewarded advert.
/// A skipped or failed advert leaves the offer open; the close button turns it down.
/// </summary>
public sealed class FreeGemsPopup : Behaviour, IEscapeClosable
{
    public const int Reward = 130;

    public ShowHideTween? showAnimation;
    public UIButton? closeButton, watchAddButton;
    /// <summary>Where gem rewards fly into the totals.</summary>
    public ResultScreen? resultScreen;

    /// <summary>Offers taken (an advert watched to its end and the gems banked) since start-up.</summary>
    public int TimesTaken { get; private set; }

    public bool IsOpen => showAnimation != null && (showAnimation.IsShowing || showAnimation.IsInEndState);
    public int EscapePriority => 46;
    public void CloseByEscape() => Close();

    protected override void Start()
    {
        closeButton?.onClick.AddListener(Close);
        watchAddButton?.onClick.AddListener(Watch);
    }

    /// <summary>Shows the offer after <paramref name="delay"/> seconds (the marker's won tween plays first).</summary>
    public void ShowPopup(float delay) => showAnimation?.Show(delay);

    void Watch()
    {
        if (!IsOpen) return;
        ZarvoKit.showRewarded(AdPlacements.RewardedGemsOffer, ok =>
        {
            if (!ok) return;
            var screen = resultScreen != null && resultScreen.Alive() ? resultScreen : null;
            screen?.ResetCurrentTotalGems();
            PlayerStats.AddGems(Reward);
            TimesTaken++;
            if (screen != null && watchAddButton != null) screen.CreateGemsUITemplates(Reward, watchAddButton.rectTransform);
            showAnimation?.Hide();
        });
    }

    public void Close()
    {
        if (IsOpen) showAnimation?.Hide();
    }
}
