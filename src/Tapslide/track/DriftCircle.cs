using System.Numerics;
using Tapslide.Content;
using Tapslide.Core;
using Tapslide.Platform;
using Tapslide.Road;
using Tapslide.Vehicle;

namespace Tapslide.Track;

/// <summary>
/// A place where the player's car is taken over and orbits the centre in a drift until the player touches the
/// screen; on release the car keeps the chunk's exit heading when it roughly faces it. A mirrored circle orbits
/// and yaws the other way.
/// </summary>
public class DriftCircle : Behaviour
{
    public const float Lockout = 2f;
    public const float LeaveDot = 0.7f;

    public float driftSpeed = ControlTuning.Default.DriftCircleSpeed;
    public float driftAngle = ControlTuning.Default.DriftCircleAngle;
    public float driftRadius = ControlTuning.Default.DriftCircleRadius;
    public float driftDamping = ControlTuning.Default.DriftCircleDamping;
    public float rotationDamping = ControlTuning.Default.DriftCircleRotationDamping;
    public float fadeCoef = ControlTuning.Default.DriftCircleFadeCoef;
    public RoadChunk chunk;

    VehicleInput input;
    Rigidbody playerRigidbody;
    LMVehicleController controller;
    Transform cachedTransform;
    float currRotationDamping;
    bool playerConnected;
    float directionMultiplier = 1f;
    float lastDriftTime;
    Input.TouchReader touch;

    /// <summary>The circle holding a car right now, or null.</summary>
    public static DriftCircle Current { get; private set; }

    public bool PlayerConnected => playerConnected;
    public float DirectionMultiplier => directionMultiplier;
    public VehicleInput CapturedInput => playerConnected ? input : null;

    // Real time, so the slowed tutorial clock does not stretch the lockout.
    static float Now => Time.unscaledTime;

    protected override void Awake()
    {
        cachedTransform = transform;
        lastDriftTime = Now;
    }

    protected internal override void OnTriggerEnter(Collider other)
    {
        if (playerConnected || Now - lastDriftTime < Lockout || other == null || !other.CompareTag("Player")) return;
        var foundInput = other.GetComponentInParent<VehicleInput>();
        var foundBody = other.attachedRigidbody ?? other.GetComponentInParent<Rigidbody>();
        // Half a car cannot be driven round the circle, and could never be let go again.
        if (foundInput == null || foundBody == null) return;
        input = foundInput;
        playerRigidbody = foundBody;
        controller = other.GetComponentInParent<LMVehicleController>();
        input.IsDisabled = true;
        if (controller != null) controller.IsFrozen = true;
        playerRigidbody.isKinematic = true;
        currRotationDamping = 0f;
        directionMultiplier = cachedTransform.LossyScale.X > 0f ? 1f : -1f;
        SetCameraThreshold(360f);
        playerConnected = true;
        touch.Skip();
        Current = this;
    }

    protected override void OnDestroy()
    {
        if (Current == this) Current = null;
    }

    static void SetCameraThreshold(float degrees)
    {
        if (!GameManager.HasInstance) return;
        var cam = GameManager.Instance.Camera;
        if (cam != null) cam.AngleTreshold = degrees;
    }

    /// <summary>The screen is touched (real touch or mouse, a tap since the last step included), or a script taps for the captured car.</summary>
    bool Touched()
    {
        touch.Take(out bool pressed, out _);
        return pressed || Input.HasTouch || (input != null && input.OverrideTouchDown > 0);
    }

    // On the fixed step with the car's controls, so the orbit and the let-go are the same at any frame rate.
    protected override void FixedUpdate()
    {
        if (!playerConnected) return;
        float dt = Time.deltaTime;
        var carTransform = playerRigidbody.transform;

        if (Touched()) Release(carTransform);

        // Orbit: draw the car onto the circle and carry it round.
        var c = cachedTransform.Position;
        var p = playerRigidbody.position;
        var rel = p - c;
        float d = rel.Length();
        d += (driftRadius - d) * MathF.Min(1f, dt * fadeCoef);
        var o = rel.Normalized() * d;
        float step = d > 1e-4f ? driftSpeed * (driftRadius / d) * directionMultiplier * dt : 0f;
        o = Quat.AngleAxis(step, V3.Down).Rotate(o);
        var target = new Vector3(o.X, -0.3f, o.Z) + c;
        playerRigidbody.MovePosition(p + (target - p) * MathF.Min(1f, driftDamping * dt));

        // Heading: face the centre, yawed by the drift angle.
        currRotationDamping += (rotationDamping - currRotationDamping) * MathF.Min(1f, 2f * dt);
        var look = -rel;
        if (look.LengthSquared() > 1e-8f)
        {
            var desired = Quat.LookRotation(look) * Quat.Euler(0f, driftAngle * directionMultiplier, 0f);
            playerRigidbody.MoveRotation(Quat.Slerp(playerRigidbody.rotation, desired, MathF.Min(1f, dt * currRotationDamping)));
        }
    }

    void Release(Transform carTransform)
    {
        playerConnected = false;
        if (Current == this) Current = null;
        input.IsDisabled = false;
        playerRigidbody.isKinematic = false;
        if (controller != null) controller.IsFrozen = false;
        lastDriftTime = Now;
        SetCameraThreshold(0f);
        var exit = chunk != null ? chunk.Exit : null;
        if (exit != null && Vector3.Dot(carTransform.Forward, exit.Forward) > LeaveDot)
        {
            input.DesiredDirection = exit.Forward;
            input.ForceUpdateDirection();
        }
    }
}
