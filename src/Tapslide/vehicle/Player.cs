using System.Numerics;
using R3;
using Tapslide.Content;
using Tapslide.Core;
using Tapslide.Platform;
using State = Tapslide.Core.GameManager.State;

namespace Tapslide.Vehicle;

/// <summary>
/// The rules that lose the run, on the player's car: the run is lost when the car falls below the death line, runs
/// head-on into an obstacle, or stops making progress for a few seconds (a stalled car first backs off toward the
/// road). It also carries the volume that wakes parked opponents ahead, live only while playing, and the track height
/// the death line follows. The level controller holds it as <see cref="GameManager.PlayerRules"/>; its
/// <see cref="GameManager.Player"/> is the car's controller.
/// </summary>
public class Player : Behaviour
{
    public const string ObstacleTag = "Obstacle";
    public const string BotActivatorTag = "BotActivator";

    // The race scene sets these from the car's control tuning.
    public float resetHeightOffset = ControlTuning.Default.ResetHeightOffset;
    public Collider botActivator;
    public float stuckSeconds = ControlTuning.Default.StuckSeconds;
    public float stuckSpeed = ControlTuning.Default.StuckSpeed;
    /// <summary>After this long stalled the car backs off at <see cref="backOffSpeed"/> (m/s), once per stall; 0 speed turns it off.</summary>
    public float backOffSeconds = ControlTuning.Default.PlayerBackOffSeconds;
    public float backOffSpeed = ControlTuning.Default.PlayerBackOffSpeed;

    Transform cachedTransform;
    Rigidbody body;
    GameManager gm;
    float stalledFor;
    ProgressWatch progress;

    /// <summary>Seconds the car has been stalled while playing (0 once it moves again).</summary>
    public float StalledFor => stalledFor;

    public float CurrentTrackHeight { get; set; }
    public float ResetHeightOffset => resetHeightOffset;
    /// <summary>Height under which the car counts as fallen.</summary>
    public float DeathLine => resetHeightOffset + CurrentTrackHeight;

    protected override void Awake()
    {
        cachedTransform = transform;
        CurrentTrackHeight = 0f;
        body = GetComponent<Rigidbody>();
    }

    protected override void Start()
    {
        if (!GameManager.HasInstance) { SetActivator(false); return; }
        gm = GameManager.Instance;
        gm.CurrentState.Subscribe(s => SetActivator(s == State.Level_Playing)).AddTo(this);
    }

    void SetActivator(bool on)
    {
        if (botActivator != null) botActivator.Enabled = on;
    }

    bool Playing => gm != null && gm.CurrentState.CurrentValue == State.Level_Playing && body != null && !body.isKinematic;

    // On the fixed step with the car's controls, so a stall backs off and ends a run at the same moment at any frame rate.
    protected override void FixedUpdate()
    {
        if (!Playing) { stalledFor = 0f; progress = default; return; }
        if (cachedTransform.Position.Y < DeathLine) { gm.GameOver(); return; }
        // A tutorial stop waits for the finger on purpose.
        if (gm.CurrentTutorialState != Tapslide.UI.TutorState.None) { stalledFor = 0f; progress = default; return; }
        if (progress.Stuck(cachedTransform.Position, Time.time)) { stalledFor = 0f; gm.GameOver(); return; }
        if (!Stalled()) { stalledFor = 0f; return; }
        float before = stalledFor;
        stalledFor += Time.deltaTime;
        if (before < backOffSeconds && stalledFor >= backOffSeconds && backOffSpeed > 0f)
        {
            var input = GetComponent<VehicleInput>();
            input?.BackOff(backOffSpeed, RejoinPoint(gm, GetComponent<LMVehicleController>(), cachedTransform.Position, input.controls.RejoinAhead));
        }
        if (stalledFor >= stuckSeconds)
        {
            stalledFor = 0f;
            gm.GameOver();
        }
    }

    /// <summary>Where on the road a car backing off at <paramref name="at"/> should head: <paramref name="ahead"/> m on from the nearest centre-line point.</summary>
    public static Vector3? RejoinPoint(GameManager gm, LMVehicleController car, Vector3 at, float ahead)
    {
        if (gm == null || car == null) return null;
        int n = car.LastPassedChunk;
        return Road.RoadLine.TryPointAhead(gm.SpawnedChunks, n - 1, n + 2, at, ahead, out var p) ? p : null;
    }

    bool Stalled()
    {
        var v = body.velocity;
        float flat2 = v.X * v.X + v.Z * v.Z;
        return flat2 < stuckSpeed * stuckSpeed;
    }

    protected internal override void OnCollisionEnter(Collision collision)
    {
        if (gm == null || collision.gameObject == null || !collision.gameObject.CompareTag(ObstacleTag)) return;
        if (collision.contactCount == 0) return;
        // The contact normal points out of the obstacle toward the car: against the heading means a face-on hit.
        var normal = collision.GetContact(0).normal;
        if (Vector3.Dot(cachedTransform.Forward, normal) < 0f) gm.GameOver();
    }
}
