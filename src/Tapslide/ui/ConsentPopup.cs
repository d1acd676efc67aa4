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
        if (!ZarvoKit.ConsentAnswered) Timers.After(firstShowDelay, ShowIfUnanswered, gameObject, realTime: true);
    }

    void ShowIfUnanswered()
    {
        if (!ZarvoKit.ConsentAnswered) showAnimation?.Show();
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
