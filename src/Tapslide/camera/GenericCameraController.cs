using System.Numerics;
using Tapslide.Platform;
using Tapslide.Vehicle;

namespace Tapslide.CameraRig;

/// <summary>
/// Chase camera for one car: distance and height ease between a standstill and a full-speed value, the look-at
/// offset lives in the car's heading frame, and the camera's own heading only follows the car's once the two
/// differ by more than a dead-zone angle. It can be parked at a forced position while still looking at the car.
/// </summary>
public class GenericCameraController : Behaviour
{
    // Designer settings; the race camera overwrites most of them from its presets.
    public Vector3 minLookAtOffset;
    public Vector3 maxLookAtOffset;
    public float minDistanceToTarget = 8f;
    public float maxDistanceToTarget = 10f;
    // The C of these two is the Cyrillic letter U+0421; the presets spell theirs with the Latin one.
    public float minСameraHeight = 8f;
    public float maxСameraHeight = 10f;
    public float rotationDamping = 3f;
    public float followDamping = 3f;
    public float lookAtDamping = 3f;
    public bool autoAlignCameraWithTarget;
    public float autoAlignCameraDamping;
    public float angleOffset;
    public float angleTreshold;
    public LMVehicleController forcedTrack;

    // Run-time state.
    public Camera currentCamera;
    protected Transform cachedTransform;
    protected Transform forcedCameraPosition;
    protected Vector3 cameraForwardVector = Vector3.UnitZ;
    protected float currentDistanceToTarget;
    protected float currentCameraHeight;
    protected Vector3 currentLookAt;

    /// <summary>While set, every easing of the late update completes in one go (the race camera's snaps).</summary>
    protected bool easeAtOnce;
    /// <summary>The point the last late update turned the camera to.</summary>
    protected Vector3 lookPoint;

    public Camera CurrentCamera => currentCamera;
    public float AngleTreshold { get => angleTreshold; set => angleTreshold = value; }
    public float AdditionalHeight { get; set; }
    public float AdditionalDistance { get; set; }
    public float TriggerDamping { get; set; }
    public float AdditionalRotationDamping { get; set; }

    /// <summary>The camera's horizontal heading (unit length).</summary>
    public Vector3 CameraForwardVector => cameraForwardVector;
    public float CurrentDistanceToTarget => currentDistanceToTarget;
    public float CurrentCameraHeight => currentCameraHeight;
    /// <summary>World-space offset from the target to the point the camera looks at.</summary>
    public Vector3 CurrentLookAt => currentLookAt;

    public Transform ForcedCameraPosition
    {
        get => forcedCameraPosition;
        set
        {
            forcedCameraPosition = value;
            // Re-derive the chase state from where the camera is, so releasing or taking a forced spot never jumps.
            if (forcedTrack != null) ResetParamsToCurrentPos();
        }
    }

    /// <summary>The point the camera frames: the tracked car.</summary>
    public virtual Vector3 TargetPosition => forcedTrack != null ? forcedTrack.transform.Position : Vector3.Zero;

    protected override void Awake()
    {
        cachedTransform = transform;
        currentCamera ??= GetComponent<Camera>();
        Initialize();
    }

    public void Initialize()
    {
        currentDistanceToTarget = minDistanceToTarget;
        currentCameraHeight = minСameraHeight;
        var f = cachedTransform.Forward.Flat().Normalized();
        if (f != Vector3.Zero) cameraForwardVector = f;
    }

    public void ResetParamsToCurrentPos()
    {
        if (forcedTrack == null) return;
        var car = forcedTrack.transform.Position;
        var cam = cachedTransform.Position;
        currentCameraHeight = cam.Y - car.Y - currentLookAt.Y;
        var v = (car + currentLookAt - cam).Flat();
        currentDistanceToTarget = v.Length();
        // Straight above the target there is no heading to derive: keep the one we have.
        var n = v.Normalized();
        if (n != Vector3.Zero) cameraForwardVector = n;
        angleOffset = 0f;
    }

    /// <summary>Speed over the car's limit, 0..1 (0 for a car with no limit set and no speed).</summary>
    protected float SpeedFactor()
    {
        var rb = forcedTrack.Rigidbody;
        float speed = rb != null ? rb.velocity.Length() : 0f;
        float max = forcedTrack.MaxSpeed;
        if (!(max > Mathf.Epsilon)) return speed > 0f ? 1f : 0f;
        return Mathf.Clamp01(speed / max);
    }

    float Ease(float rate) => easeAtOnce ? 1f : rate * Time.deltaTime;

    protected override void LateUpdate()
    {
        if (forcedTrack == null) return;
        float s = SpeedFactor();
        var target = TargetPosition;

        float h = Mathf.Lerp(minСameraHeight, maxСameraHeight, s);
        float d = Mathf.Lerp(minDistanceToTarget, maxDistanceToTarget, s);
        var o = V3.Lerp(minLookAtOffset, maxLookAtOffset, s);

        float k = followDamping;
        if ((AdditionalHeight != 0f || AdditionalDistance != 0f) && TriggerDamping > 0f) k = TriggerDamping;
        float follow = Ease(k);
        currentDistanceToTarget = Mathf.Lerp(currentDistanceToTarget, d + AdditionalDistance, follow);
        currentCameraHeight = Mathf.Lerp(currentCameraHeight, h + AdditionalHeight, follow);

        var f = forcedTrack.transform.Forward.Flat().Normalized();
        if (f == Vector3.Zero) f = cameraForwardVector; // car on its nose or tail: no heading of its own
        f = Vector3.Normalize(Quat.AngleAxis(angleOffset, V3.Up).Rotate(f));
        var r = new Vector3(f.Z, 0f, -f.X);

        currentLookAt = V3.Lerp(currentLookAt, r * o.X + V3.Up * o.Y + f * o.Z, Ease(lookAtDamping));

        float a = V3.Angle(cameraForwardVector, f);
        float turn = 0f;
        if (a > angleTreshold) turn = Mathf.Lerp(0f, a - angleTreshold, Ease(rotationDamping + AdditionalRotationDamping));
        if (autoAlignCameraWithTarget) turn += Mathf.Lerp(0f, a, autoAlignCameraDamping * Time.deltaTime);
        if (turn != 0f)
        {
            float c = Vector3.Cross(f, cameraForwardVector).Y;
            float signed = c < 0f ? turn : -turn;
            var turned = Quat.AngleAxis(signed, V3.Up).Rotate(cameraForwardVector).Flat().Normalized();
            if (turned != Vector3.Zero) cameraForwardVector = turned;
        }

        lookPoint = target + currentLookAt;
        if (forcedCameraPosition != null)
        {
            cachedTransform.Position = V3.Lerp(cachedTransform.Position, forcedCameraPosition.Position, Ease(followDamping));
            currentDistanceToTarget = d + AdditionalDistance;
            currentCameraHeight = h + AdditionalHeight;
        }
        else
        {
            cachedTransform.Position = lookPoint + V3.Up * currentCameraHeight - cameraForwardVector * currentDistanceToTarget;
        }
        cachedTransform.LookAt(lookPoint);
    }
}
