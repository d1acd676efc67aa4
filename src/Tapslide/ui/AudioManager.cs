using R3;
using Tapslide.Core;
using Tapslide.Platform;
using Tapslide.Vehicle;

namespace Tapslide.UI;

/// <summary>
/// Music and sound effects from the level's values and events: menu music at the start, race music while playing,
/// the player's taps, gates, the combo multiplier rising and being lost, coin pick-ups, obstacles, the crash, the
/// finish (a fanfare for a win), upgrades, and the tyre skid whose volume follows the car's sideways slide. Buttons
/// click through <see cref="PlayClick"/>, reward pieces land through <see cref="PlayFlyIn"/>.
/// </summary>
public sealed class AudioManager : Singleton<AudioManager>
{
    public AudioSource backgroundMusic;
    public AudioSource gameMusic;
    public AudioSource skiddingSound;
    public AudioSource lostMultiplierSound;
    public AudioSource inceaseMultiplierSound;
    public AudioSource gameOverSound;
    public AudioSource winSound;
    public AudioSource collectCoin;
    public AudioSource buttonClick;
    public AudioSource tapSound, gateSound, obstacleSound, crashSound, finishSound, flyInSound, upgradeSound;
    /// <summary>Pitch step between reward pieces landing one after another.</summary>
    public float flyInPitchStep = 0.035f;
    /// <summary>Skid volume at a full slide.</summary>
    public float skidVolume = 0.7f;

    LMVehicleController vehicleController;
    VehicleInput playerInput;
    GameManager gm;
    int flyInStreak;
    float lastFlyIn = -10f;

    public LMVehicleController VehicleController => vehicleController;

    protected override void Awake()
    {
        base.Awake();
        gm = GameManager.Instance;
        vehicleController = gm?.Player;
    }

    protected override void Start()
    {
        if (gm == null || gm.CurrentState == null) return;
        gm.PointsMuliplier.Pairwise().Subscribe(p =>
        {
            if (gm.CurrentState.CurrentValue != GameManager.State.Level_Playing) return;
            if (p.Current < p.Previous)
            {
                inceaseMultiplierSound?.Stop();
                lostMultiplierSound?.Play();
            }
            else inceaseMultiplierSound?.Play();
        }).AddTo(this);

        gm.CurrentState.Subscribe(OnState).AddTo(this);

        gm.Coins.Pairwise().Subscribe(p => { if (p.Current > p.Previous) collectCoin?.Play(); }).AddTo(this);

        playerInput = gm.PlayerInput;
        if (playerInput != null) playerInput.Tapped += OnTapped;
        Vehicle.CrashFeedback.OnImpact += OnCrashed;
        Tapslide.Track.BonusPointsGate.OnActivated += OnGate;
        Tapslide.Track.Obstacle.OnPlayerHitObstacle += OnObstacle;
        Progression.PlayerStats.CoinsMultiplier.Pairwise().Subscribe(p => { if (p.Current > p.Previous) upgradeSound?.Play(); }).AddTo(this);
        Progression.PlayerStats.PowerMultiplier.Pairwise().Subscribe(p => { if (p.Current > p.Previous) upgradeSound?.Play(); }).AddTo(this);

        if (skiddingSound != null)
        {
            skiddingSound.loop = true;
            skiddingSound.volume = 0f;
            skiddingSound.Play();
        }
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (playerInput != null) playerInput.Tapped -= OnTapped;
        Vehicle.CrashFeedback.OnImpact -= OnCrashed;
        Tapslide.Track.BonusPointsGate.OnActivated -= OnGate;
        Tapslide.Track.Obstacle.OnPlayerHitObstacle -= OnObstacle;
    }

    void OnTapped() => tapSound?.Play();
    void OnCrashed() => crashSound?.Play();
    void OnGate() => gateSound?.Play();
    void OnObstacle() => obstacleSound?.PlayOneShot(obstacleSound.clip);

    void OnState(GameManager.State s)
    {
        switch (s)
        {
            case GameManager.State.Level_Start:
                gameMusic?.Stop();
                if (backgroundMusic != null && !backgroundMusic.isPlaying) backgroundMusic.Play();
                break;
            case GameManager.State.Level_Playing:
                if (gameMusic != null && !gameMusic.isPlaying) gameMusic.Play();
                backgroundMusic?.Stop();
                break;
            case GameManager.State.Level_Finish:
                // The fanfare is for a win; a lower place gets the plain finish horn.
                if (gm.FinishPlace == 1 || finishSound == null) winSound?.Play();
                else finishSound.Play();
                break;
            case GameManager.State.Level_Failed:
                gameOverSound?.Play();
                break;
        }
    }

    protected override void Update()
    {
        if (skiddingSound == null) return;
        var car = vehicleController;
        bool playing = car != null && gm?.CurrentState != null && gm.CurrentState.CurrentValue == GameManager.State.Level_Playing;
        skiddingSound.volume = playing ? SkidVolume(car.XVelocity, car.MinSkidmarkSideVelocity, car.FullSkidmarkSideVelocity, skidVolume) : 0f;
    }

    /// <summary>The slide's share of the skid span [<paramref name="lo"/>, <paramref name="hi"/>] of sideways speed, times <paramref name="full"/>.</summary>
    public static float SkidVolume(float sideSpeed, float lo, float hi, float full)
    {
        float x = MathF.Abs(sideSpeed);
        // A span of zero or less would divide by zero: the skid is then fully on past the threshold.
        if (!(hi > lo)) return x > lo ? full : 0f;
        return full * Mathf.Clamp01((x - lo) / (hi - lo));
    }

    /// <summary>The button click, when the manager exists.</summary>
    public static void PlayClick()
    {
        if (HasInstance) Instance.buttonClick?.Play();
    }

    /// <summary>A reward piece landed in its counter; pieces landing close together climb in pitch.</summary>
    public static void PlayFlyIn()
    {
        if (!HasInstance) return;
        var m = Instance;
        var src = m.flyInSound;
        if (src == null) return;
        float now = Time.unscaledTime;
        m.flyInStreak = now - m.lastFlyIn < 0.25f ? m.flyInStreak + 1 : 0;
        m.lastFlyIn = now;
        src.pitch = 1f + Math.Min(m.flyInStreak, 20) * m.flyInPitchStep;
        src.PlayOneShot(src.clip);
    }
}
