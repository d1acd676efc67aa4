using R3;
using Tapslide.Core;
using Tapslide.Platform;
using Tapslide.Vehicle;

namespace Tapslide.UI;

/// <summary>
/// Music and sound effects from the level's values: menu music at the start, race music while playing, the win
/// and game over stings, coin pick-ups, the combo multiplier rising and being lost, and the tyre skid whose volume
/// follows the car's sideways slide. Buttons make their click through <see cref="PlayClick"/>.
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
    /// <summary>Skid volume at a full slide.</summary>
    public float skidVolume = 0.7f;

    LMVehicleController vehicleController;
    GameManager gm;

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

        if (skiddingSound != null)
        {
            skiddingSound.loop = true;
            skiddingSound.volume = 0f;
            skiddingSound.Play();
        }
    }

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
                winSound?.Play();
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
}
