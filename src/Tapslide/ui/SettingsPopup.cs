using Tapslide.Platform;
using Tapslide.Progression;
using Tapslide.Services;

namespace Tapslide.UI;

/// <summary>
/// The settings: sound effects and music (on/off and volume), graphics quality, full screen, the play statistics
/// consent (given or withdrawn, either way round), the build's version, and the vibration switch where there is
/// vibration. Every change is stored and applied at once (<see cref="GameSettings"/>).
/// </summary>
public sealed class SettingsPopup : Behaviour, IEscapeClosable
{
    public UIButton closeButton, revokeGDPRButton, vibrationSwitchButton;
    public UIText versionlbl;
    public GameObject vibrationMenu, vibrationOn;
    public ShowHideTween showAnimation;
    /// <summary>The consent switch's lit face: shown while consent is given.</summary>
    public GameObject consentOn;
    /// <summary>Opens the page on what the play statistics hold.</summary>
    public UIButton privacyLinkButton;

    public UIButton soundSwitchButton, soundDownButton, soundUpButton;
    public GameObject soundOn;
    public VolumeBar soundBar;
    public UIButton musicSwitchButton, musicDownButton, musicUpButton;
    public GameObject musicOn;
    public VolumeBar musicBar;
    public UIButton graphicsButton;
    public UIText graphicsLabel;
    public UIButton fullScreenSwitchButton;
    public GameObject fullScreenOn;
    /// <summary>The full screen row; hidden where there is no window (headless).</summary>
    public GameObject fullScreenMenu;

    public bool IsOpen => showAnimation != null && (showAnimation.IsShowing || showAnimation.IsInEndState);
    public int EscapePriority => 50;
    public void CloseByEscape() => HidePopup();

    protected override void Start()
    {
        closeButton?.onClick.AddListener(HidePopup);
        revokeGDPRButton?.onClick.AddListener(SwitchConsent);
        privacyLinkButton?.onClick.AddListener(ZarvoKit.OpenPrivacyPage);
        vibrationSwitchButton?.onClick.AddListener(SwitchVibration);
        vibrationOn?.SetActive(PlayerStats.VibrationAvaliable);
        vibrationMenu?.SetActive(false);
        if (versionlbl != null) versionlbl.text = "BUILD: " + Application.version;

        soundSwitchButton?.onClick.AddListener(() => GameSettings.SoundOn = !GameSettings.SoundOn);
        soundDownButton?.onClick.AddListener(() => StepSound(-1));
        soundUpButton?.onClick.AddListener(() => StepSound(1));
        musicSwitchButton?.onClick.AddListener(() => GameSettings.MusicOn = !GameSettings.MusicOn);
        musicDownButton?.onClick.AddListener(() => StepMusic(-1));
        musicUpButton?.onClick.AddListener(() => StepMusic(1));
        graphicsButton?.onClick.AddListener(() => GameSettings.Graphics = GameSettings.Next(GameSettings.Graphics));
        fullScreenSwitchButton?.onClick.AddListener(() => GameSettings.FullScreen = !GameSettings.FullScreen);
        fullScreenMenu?.SetActive(!Application.IsHeadless);

        GameSettings.Changed += Refresh;
        Refresh();
    }

    protected override void OnDestroy() => GameSettings.Changed -= Refresh;

    /// <summary>A volume step also switches the sound on: a player turning it up wants to hear it.</summary>
    static void StepSound(int direction)
    {
        GameSettings.SoundVolume = GameSettings.StepVolume(GameSettings.SoundVolume, direction);
        if (direction > 0) GameSettings.SoundOn = true;
    }

    static void StepMusic(int direction)
    {
        GameSettings.MusicVolume = GameSettings.StepVolume(GameSettings.MusicVolume, direction);
        if (direction > 0) GameSettings.MusicOn = true;
    }

    /// <summary>Flips the vibration switch and shows its new state.</summary>
    public void SwitchVibration()
    {
        PlayerStats.VibrationAvaliable = !PlayerStats.VibrationAvaliable;
        vibrationOn?.SetActive(PlayerStats.VibrationAvaliable);
    }

    /// <summary>Withdraws consent when given; gives it when withdrawn or never given.</summary>
    public void SwitchConsent()
    {
        if (ZarvoKit.HasConsent) ZarvoKit.revokeGdprConsent();
        else ZarvoKit.grantGdprConsent();
        Refresh();
    }

    /// <summary>Shows every control's current value.</summary>
    public void Refresh()
    {
        soundOn?.SetActive(GameSettings.SoundOn);
        musicOn?.SetActive(GameSettings.MusicOn);
        soundBar?.Show(GameSettings.SoundVolume, GameSettings.SoundOn);
        musicBar?.Show(GameSettings.MusicVolume, GameSettings.MusicOn);
        if (graphicsLabel != null) graphicsLabel.text = GameSettings.Label(GameSettings.Graphics);
        fullScreenOn?.SetActive(GameSettings.FullScreen);
        consentOn?.SetActive(ZarvoKit.HasConsent);
    }

    public void ShowPopup()
    {
        Refresh();
        showAnimation?.Show();
    }

    public void HidePopup() => showAnimation?.Hide();
}

/// <summary>A volume shown as a row of segments: one lit per step, dimmed while the channel is off.</summary>
public sealed class VolumeBar : Component
{
    public List<UIImage> segments = new();
    public UIText valueLabel;
    public Color litColor, offColor, emptyColor;

    public int ShownVolume { get; private set; } = -1;

    public void Show(int volume, bool on)
    {
        ShownVolume = volume;
        int lit = (int)MathF.Round(volume / 100f * segments.Count);
        for (int i = 0; i < segments.Count; i++)
            segments[i].color = i < lit ? (on ? litColor : offColor) : emptyColor;
        if (valueLabel != null) valueLabel.text = on ? volume + "%" : "OFF";
    }
}
