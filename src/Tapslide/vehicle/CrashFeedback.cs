using R3;
using Tapslide.CameraRig;
using Tapslide.Core;
using Tapslide.Platform;
using State = Tapslide.Core.GameManager.State;

namespace Tapslide.Vehicle;

/// <summary>
/// What a wreck looks like on the player's car: a burst of debris, smoke and light where the car is, a short jolt
/// of the camera, and, once the run has failed, the car held where it ended so it does not go on falling behind the
/// result screen. A car that leaves the road gets its burst as it drops past the road's edge, while the camera still
/// has it in view, not down at the death line out of sight. The crash sound is the audio manager's (<see cref="OnImpact"/>).
/// </summary>
public sealed class CrashFeedback : Behaviour
{
    /// <summary>The player's car was wrecked: the burst plays now.</summary>
    public static event Action OnImpact;

    // Designer-set.
    public ParticleEffect burst;
    public ParticleEffect smoke;
    /// <summary>A big, brief pop of light at the moment of impact.</summary>
    public ParticleEffect flash;
    public CameraShake shake;
    public float shakeScale = 1f;
    /// <summary>Metres below the road, with no wheel on it, at which a car has left the road for good.</summary>
    public float offRoadDrop = 1.5f;

    GameManager gm;
    Rigidbody body;
    LMVehicleController car;
    Player rules;
    bool burstThisFall;

    public int Crashes { get; private set; }
    public int Impacts { get; private set; }

    protected override void Start()
    {
        body = GetComponent<Rigidbody>();
        car = GetComponent<LMVehicleController>();
        rules = GetComponent<Player>();
        gm = GameManager.HasInstance ? GameManager.Instance : null;
        if (gm?.CurrentState == null) return;
        gm.Crashed += OnCrashed;
        gm.CurrentState.Subscribe(s =>
        {
            if (s == State.Level_Failed) Hold();
            else if (s == State.Level_Start) burstThisFall = false;
        }).AddTo(this);
    }

    protected override void OnDestroy()
    {
        if (gm != null) gm.Crashed -= OnCrashed;
    }

    protected override void Update()
    {
        if (gm == null || body == null || body.isKinematic || gm.CurrentState.CurrentValue != State.Level_Playing) return;
        float road = rules != null ? rules.CurrentTrackHeight : 0f;
        bool grounded = car != null && car.GroundedWheels > 0;
        if (grounded) { burstThisFall = false; return; }
        if (!burstThisFall && transform.Position.Y < road - offRoadDrop)
        {
            burstThisFall = true;
            Impact();
        }
    }

    void OnCrashed()
    {
        Crashes++;
        // A fall had its burst as it left the road.
        if (burstThisFall) { burstThisFall = false; return; }
        Impact();
    }

    void Impact()
    {
        Impacts++;
        // The effects ride on the car at their own heights; they simulate in world space, so they stay where it crashed.
        burst?.Play();
        smoke?.Play();
        flash?.Play();
        shake?.Shake(shakeScale);
        OnImpact?.Invoke();
    }

    /// <summary>The wreck stays put: a revive or the next level's reset sets the car going again.</summary>
    void Hold()
    {
        if (body == null || body.isKinematic) return;
        body.velocity = System.Numerics.Vector3.Zero;
        body.angularVelocity = System.Numerics.Vector3.Zero;
        body.isKinematic = true;
    }
}
