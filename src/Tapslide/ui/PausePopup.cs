using R3;
using Tapslide.Core;
using Tapslide.Platform;
using Tapslide.Services;

namespace Tapslide.UI;

/// <summary>
/// The pause during a race: game time stops until RESUME (or Esc again). RESTART races the same level again from
/// its start, MENU goes back to the main menu; both leave the run as lost (no result, no coins banked).
/// SETTINGS opens the settings popup on top. A small pause button shows while the race runs.
/// </summary>
public sealed class PausePopup : Behaviour, IEscapeClosable
{
    public ShowHideTween showAnimation;
    public UIButton resumeButton, settingsButton, pauseButton, restartButton, menuButton;
    public SettingsPopup settingsPopup;
    /// <summary>The main menu, which RESTART asks to start the rebuilt level; without one the level controller starts it.</summary>
    public MainMenu menu;

    bool paused;
    float savedTimeScale = 1f;
    /// <summary>The level controller whose run the pause holds, handed over by the scene builder.</summary>
    public GameManager gm;

    public bool IsPaused => paused;
    public bool IsOpen => paused;
    public int EscapePriority => 10;
    public void CloseByEscape() => Resume();

    protected override void Start()
    {
        resumeButton?.onClick.AddListener(Resume);
        settingsButton?.onClick.AddListener(() => settingsPopup?.ShowPopup());
        pauseButton?.onClick.AddListener(() => Pause());
        restartButton?.onClick.AddListener(RestartLevel);
        menuButton?.onClick.AddListener(BackToMenu);
        showAnimation?.HideAtOnce();
        gm?.CurrentState?.Subscribe(s =>
        {
            pauseButton?.gameObject.SetActive(s == GameManager.State.Level_Playing);
            // Leaving the race (a crash or the finish) ends a pause.
            if (s != GameManager.State.Level_Playing && paused) Resume();
        }).AddTo(this);
    }

    /// <summary>Pauses when the race is running and nothing is paused yet; true when it did.</summary>
    public bool Pause()
    {
        if (paused || gm?.CurrentState == null || gm.CurrentState.CurrentValue != GameManager.State.Level_Playing) return false;
        paused = true;
        savedTimeScale = Time.timeScale;
        Time.timeScale = 0f;
        pauseButton?.gameObject.SetActive(false);
        showAnimation?.Show();
        return true;
    }

    public void Resume()
    {
        if (!paused) return;
        paused = false;
        Time.timeScale = savedTimeScale;
        ClosePopups();
        if (gm?.CurrentState != null) pauseButton?.gameObject.SetActive(gm.CurrentState.CurrentValue == GameManager.State.Level_Playing);
    }

    /// <summary>RESTART: the run is given up and the same level raced again from its start.</summary>
    public void RestartLevel()
    {
        if (!GiveUpRun()) return;
        if (menu != null) menu.RestartRace();
        else
        {
            gm.Restart();
            Timers.NextFrame(() => { if (gm.CurrentState.CurrentValue == GameManager.State.Level_Start) gm.StartGame(); });
        }
    }

    /// <summary>MENU: the run is given up and the main menu shows over the rebuilt level.</summary>
    public void BackToMenu()
    {
        if (GiveUpRun()) gm.Restart();
    }

    /// <summary>
    /// Ends the paused run as lost: reported to the analytics like a failed race, its coins and points dropped,
    /// time running again (a tutorial step's slow motion included). False when nothing is paused.
    /// </summary>
    bool GiveUpRun()
    {
        if (!paused || gm?.CurrentState == null || gm.CurrentState.CurrentValue != GameManager.State.Level_Playing) return false;
        paused = false;
        ClosePopups();
        Time.timeScale = 1f;
        ZarvoKit.trackLevelFailed(gm.CurrentLevel.CurrentValue, gm.ChunksPassed.CurrentValue);
        gm.CurrentTutorialState = TutorState.None;
        var input = gm.PlayerInput;
        if (input != null) input.OverrideHasTouch = input.OverrideTouchDown = input.OverrideTouchUp = 0;
        gm.ClearRunScore();
        return true;
    }

    void ClosePopups()
    {
        if (settingsPopup != null && settingsPopup.IsOpen) settingsPopup.HidePopup();
        showAnimation?.Hide();
    }
}
