using R3;
using Tapslide.Core;
using Tapslide.Platform;

namespace Tapslide.UI;

/// <summary>
/// The pause during a race: game time stops until Resume (or Esc again); Settings opens the settings popup on top.
/// A small pause button shows while the race runs.
/// </summary>
public sealed class PausePopup : Behaviour, IEscapeClosable
{
    public ShowHideTween showAnimation;
    public UIButton resumeButton, settingsButton, pauseButton;
    public SettingsPopup settingsPopup;

    bool paused;
    float savedTimeScale = 1f;
    GameManager gm;

    public bool IsPaused => paused;
    public bool IsOpen => paused;
    public int EscapePriority => 10;
    public void CloseByEscape() => Resume();

    protected override void Start()
    {
        gm = GameManager.Instance;
        resumeButton?.onClick.AddListener(Resume);
        settingsButton?.onClick.AddListener(() => settingsPopup?.ShowPopup());
        pauseButton?.onClick.AddListener(() => Pause());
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
        if (settingsPopup != null && settingsPopup.IsOpen) settingsPopup.HidePopup();
        showAnimation?.Hide();
        if (gm?.CurrentState != null) pauseButton?.gameObject.SetActive(gm.CurrentState.CurrentValue == GameManager.State.Level_Playing);
    }
}
