using Tapslide.Core;
using Tapslide.Platform;
using Tapslide.Services;

namespace Tapslide.UI;

/// <summary>
/// The first-start question: may the game keep its play statistics? Shown once, until the player answers; Esc
/// or the close button count as no. Nothing is recorded before a yes, and the settings can change the answer.
/// </summary>
public sealed class ConsentPopup : Behaviour, IEscapeClosable
{
    public ShowHideTween showAnimation;
    public UIButton agreeButton, declineButton, closeButton, privacyLinkButton;
    /// <summary>Seconds after the screens appear before the question shows, so the menu is seen first.</summary>
    public float firstShowDelay = 0.8f;

    public bool IsOpen => showAnimation != null && (showAnimation.IsShowing || showAnimation.IsInEndState);
    /// <summary>Above the other popups: the menu waits for the answer.</summary>
    public int EscapePriority => 60;
    public void CloseByEscape() => Decline();

    protected override void Start()
    {
        agreeButton?.onClick.AddListener(Agree);
        declineButton?.onClick.AddListener(Decline);
        closeButton?.onClick.AddListener(Decline);
        privacyLinkButton?.onClick.AddListener(ZarvoKit.OpenPrivacyPage);
        if (!ZarvoKit.ConsentAnswered) Timers.After(firstShowDelay, Ask, gameObject, realTime: true);
    }

    /// <summary>Seconds between looks for the menu when the race had already begun.</summary>
    const float RetryDelay = 0.5f;

    IDisposable retry;

    /// <summary>Shows the question unless it was answered; while a race runs, waits for the menu.</summary>
    public void Ask()
    {
        if (ZarvoKit.ConsentAnswered) { StopRetry(); return; }
        // A quick player may already be racing: ask on the menu, never over a running race.
        var gm = GameManager.HasInstance ? GameManager.Instance : null;
        if (gm != null && gm.CurrentState.CurrentValue != GameManager.State.Level_Start)
        {
            // One repeating look for the whole wait, not a new timer at each look.
            retry ??= Timers.Interval(RetryDelay, Ask, gameObject, realTime: true);
            return;
        }
        StopRetry();
        showAnimation?.Show();
    }

    void StopRetry()
    {
        retry?.Dispose();
        retry = null;
    }

    public void Agree()
    {
        if (!ZarvoKit.HasConsent) ZarvoKit.grantGdprConsent();
        showAnimation?.Hide();
    }

    public void Decline()
    {
        if (!ZarvoKit.ConsentAnswered) ZarvoKit.declineGdprConsent();
        showAnimation?.Hide();
    }
}
