using Tapslide.Platform;
using Tapslide.Progression;
using Tapslide.Services;

namespace Tapslide.UI;

/// <summary>The settings: the vibration switch, withdrawing consent, and the build's version.</summary>
public sealed class SettingsPopup : Behaviour, IEscapeClosable
{
    public UIButton closeButton, revokeGDPRButton, vibrationSwitchButton;
    public UIText versionlbl;
    public GameObject vibrationMenu, vibrationOn;
    public ShowHideTween showAnimation;
    /// <summary>The consent button's label: says when consent is already withdrawn.</summary>
    public UIText revokeGDPRLabel;

    public bool IsOpen => showAnimation != null && (showAnimation.IsShowing || showAnimation.IsInEndState);
    public int EscapePriority => 50;
    public void CloseByEscape() => HidePopup();

    protected override void Start()
    {
        closeButton?.onClick.AddListener(HidePopup);
        revokeGDPRButton?.onClick.AddListener(() =>
        {
            ZarvoKit.revokeGdprConsent();
            ShowConsent();
        });
        vibrationSwitchButton?.onClick.AddListener(SwitchVibration);
        vibrationOn?.SetActive(PlayerStats.VibrationAvaliable);
        vibrationMenu?.SetActive(false);
        if (versionlbl != null) versionlbl.text = "BUILD: " + Application.version;
        ShowConsent();
    }

    /// <summary>Flips the vibration switch and shows its new state.</summary>
    public void SwitchVibration()
    {
        PlayerStats.VibrationAvaliable = !PlayerStats.VibrationAvaliable;
        vibrationOn?.SetActive(PlayerStats.VibrationAvaliable);
    }

    void ShowConsent()
    {
        bool given = ZarvoKit.HasConsent;
        if (revokeGDPRButton != null) revokeGDPRButton.interactable = given;
        if (revokeGDPRLabel != null) revokeGDPRLabel.text = given ? "WITHDRAW CONSENT" : "CONSENT WITHDRAWN";
    }

    public void ShowPopup()
    {
        ShowConsent();
        showAnimation?.Show();
    }

    public void HidePopup() => showAnimation?.Hide();
}
