using System.Collections;
using System.Numerics;
using R3;
using Tapslide.Core;
using Tapslide.Platform;
using State = Tapslide.Core.GameManager.State;

namespace Tapslide.CameraRig;

/// <summary>
/// The race camera: the chase camera with one framing per level state (far, then start plate, then race),
/// a heading that follows where the road goes next rather than the car's nose, smoothed car height,
/// an orbit after the finish, a frozen view after a crash, and the shadow distance fade. The level
/// controller eases the field of view of <see cref="GenericCameraController.CurrentCamera"/>.
/// </summary>
public class PlayerCameraController : GenericCameraController
{
    public CameraPreset ingamePreset = new();
    public CameraPreset startPreset = new();
    public CameraPreset farStartPreset = new();
    public float finishRotationSpeed = 20f;
    public float startShadowDistance = 30f;
    public float ingameShadowDistance = 80f;
    public Transform startPosition;
    public Transform[] finishPosition = Array.Empty<Transform>();

    /// <summary>A car with no wheel on the ground this far below the road it last drove on has left the road.</summary>
    public float fallDrop = 1.5f;
    /// <summary>Seconds of the glide from wherever the camera is to its place behind a car put back on the road.</summary>
    public float returnSeconds = 0.9f;

    // Run-time state.
    public Vector3 dir = Vector3.UnitZ;
    public Vector3 targetPos;
    public Vector3 targetVehiclePosition;

    /// <summary>Keeps the camera out of the roadside decor and the decor out of the way.</summary>
    public DecorClearance Clearance { get; } = new();
    /// <summary>The tracked car has left the road and is falling: the camera holds its height and watches it go.</summary>
    public bool Falling => falling;
    public bool Returning => returnT >= 0f;

    float roadY;
    bool falling;
    float fallAim;
    float returnT = -1f;
    Vector3 returnFromPos, returnFromLook, aimPoint;

    GameManager gm;
    Routine finishRotation;
    IDisposable pendingSnap;
    Action pendingSnapAction;
    Action startSnap, restartSnap;

    public override Vector3 TargetPosition => targetVehiclePosition;

    State CurrentLevelState => gm != null ? gm.CurrentState.CurrentValue : State.Level_Start;

    protected override void Awake()
    {
        base.Awake();
        startSnap = StartSnap;
        restartSnap = RestartSnap;
    }

    protected override void Start()
    {
        if (startPosition != null) transform.SetPositionAndRotation(startPosition.Position, startPosition.Rotation);
        gm = GameManager.Instance;
        if (forcedTrack == null && gm != null) forcedTrack = gm.Player;
        gm?.CurrentState.Subscribe(OnStateChanged).AddTo(this);
        if (gm != null)
        {
            Clearance.Rebuild(gm.ActiveDecor);
            gm.LevelBuilt += RebuildClearance;
        }
        ResetCamera();
        RenderSettings.shadowDistance = startShadowDistance;
    }

    void RebuildClearance() => Clearance.Rebuild(gm?.ActiveDecor);

    protected override void OnDestroy()
    {
        if (gm != null) gm.LevelBuilt -= RebuildClearance;
        base.OnDestroy();
    }

    public void SetPreset(CameraPreset preset)
    {
        if (preset == null) return;
        minDistanceToTarget = preset.minDistanceToTarget;
        maxDistanceToTarget = preset.maxDistanceToTarget;
        minСameraHeight = preset.minCameraHeight;
        maxСameraHeight = preset.maxCameraHeight;
        angleOffset = preset.angleOffset;
        angleTreshold = preset.angleTreshold;
        followDamping = preset.followDamping;
        rotationDamping = preset.rotationDamping;
        minLookAtOffset = preset.minLookAtOffset;
        maxLookAtOffset = preset.maxLookAtOffset;
    }

    public void ResetCamera()
    {
        if (finishRotation != null) { StopCoroutine(finishRotation); finishRotation = null; }
        SetPreset(farStartPreset);
    }

    public void StartCameraRotation()
    {
        if (finishRotation != null && !finishRotation.Finished) return;
        finishRotation = StartCoroutine(FinishRotation());
    }

    IEnumerator FinishRotation()
    {
        while (true)
        {
            angleOffset += finishRotationSpeed * Time.deltaTime;
            if (angleOffset > 360f) angleOffset -= 360f;
            yield return null;
        }
    }

    protected override void Update()
    {
        var state = CurrentLevelState;
        float dt = Time.deltaTime;
        var car = forcedTrack;
        if ((state == State.Level_Playing || state == State.Level_Restart) && car != null && gm != null)
        {
            targetPos = V3.Lerp(targetPos, gm.NextChunkPosition, 10f * dt);
            var carPos = car.transform.Position;
            var toTarget = (targetPos - carPos).Flat().Normalized();
            // On top of the point there is no direction to it: keep the last one.
            if (toTarget != Vector3.Zero) dir = toTarget;
            var h = car.transform.Forward.Flat().Normalized();
            if (h != Vector3.Zero)
            {
                // Frame the car as if it were heading for the next chunk, so a drift keeps the road in view.
                float a = V3.SignedAngle(dir, h, V3.Up);
                angleOffset = Mathf.Lerp(angleOffset, -a, 15f * dt);
            }
        }
        float shadowTarget = state == State.Level_Start ? startShadowDistance : ingameShadowDistance;
        RenderSettings.shadowDistance = Mathf.Lerp(RenderSettings.shadowDistance, shadowTarget, 5f * dt);
    }

    protected override void LateUpdate()
    {
        if (forcedTrack != null)
        {
            var car = forcedTrack.transform.Position;
            var body = forcedTrack.Rigidbody;
            if (forcedTrack.GroundedWheels > 0 || body == null || body.isKinematic) { roadY = car.Y; falling = false; }
            else if (!falling && car.Y < roadY - fallDrop) falling = true;
            // Off the road the camera does not follow the car down among the houses.
            float goal = falling ? MathF.Max(car.Y, roadY) : car.Y;
            float y = Mathf.Lerp(targetVehiclePosition.Y, goal, easeAtOnce ? 1f : 5f * Time.deltaTime);
            targetVehiclePosition = new Vector3(car.X, y, car.Z);
        }
        // After a crash the camera stays where it was.
        if (CurrentLevelState != State.Level_Failed)
        {
            base.LateUpdate();
            if (forcedTrack != null) Aim();
        }
        KeepClear();
    }

    /// <summary>Turns the chase view down onto a falling car, and glides a camera whose car was put back into its place.</summary>
    void Aim()
    {
        float dt = easeAtOnce ? 1f : Time.deltaTime;
        fallAim = Mathf.MoveTowards(fallAim, falling ? 1f : 0f, 3f * dt);
        var look = lookPoint;
        if (fallAim > 0f) look = V3.Lerp(look, forcedTrack.transform.Position, Mathf.SmoothStep(0f, 1f, fallAim));
        var pos = cachedTransform.Position;
        if (returnT >= 0f)
        {
            returnT = MathF.Min(1f, returnT + dt / MathF.Max(returnSeconds, 1e-3f));
            float s = Mathf.SmoothStep(0f, 1f, returnT);
            pos = V3.Lerp(returnFromPos, pos, s);
            look = V3.Lerp(returnFromLook, look, s);
            if (returnT >= 1f) returnT = -1f;
            cachedTransform.Position = pos;
        }
        aimPoint = look;
        cachedTransform.LookAt(look);
    }

    /// <summary>Lifts the camera out of any decor it would stand in, and fades the decor between it and the car.</summary>
    void KeepClear()
    {
        if (Clearance.Count == 0) return;
        var pos = cachedTransform.Position;
        var lifted = Clearance.Lift(pos);
        if (lifted != pos)
        {
            cachedTransform.Position = lifted;
            cachedTransform.LookAt(aimPoint);
        }
        if (forcedTrack != null) Clearance.Fade(lifted, forcedTrack.transform.Position + V3.Up * 0.8f, Time.unscaledDeltaTime);
    }

    /// <summary>
    /// The car was put back on the road: the chase state starts square behind it where it now stands, and the camera
    /// glides there from wherever it was over <see cref="returnSeconds"/>, instead of cutting.
    /// </summary>
    public void BeginReturn()
    {
        if (forcedTrack == null) return;
        returnFromPos = cachedTransform.Position;
        returnFromLook = aimPoint;
        returnT = 0f;
        falling = false;
        fallAim = 0f;
        var car = forcedTrack.transform;
        targetVehiclePosition = car.Position;
        roadY = car.Position.Y;
        if (gm != null) targetPos = gm.NextChunkPosition;
        var f = car.Forward.Flat().Normalized();
        if (f != Vector3.Zero) cameraForwardVector = f;
        angleOffset = 0f;
        currentDistanceToTarget = minDistanceToTarget;
        currentCameraHeight = minСameraHeight;
        currentLookAt = f * minLookAtOffset.Z + V3.Up * minLookAtOffset.Y + new Vector3(f.Z, 0f, -f.X) * minLookAtOffset.X;
    }

    internal void OnStateChanged(State state)
    {
        switch (state)
        {
            case State.Level_Start:
                FlushPendingSnap();
                returnT = -1f;
                falling = false;
                fallAim = 0f;
                ForcedCameraPosition = null;
                RenderSettings.shadowDistance = startShadowDistance * 2f;
                ResetCamera();
                Enabled = false;
                Initialize();
                ScheduleSnap(startSnap);
                break;
            case State.Level_Playing:
                FlushPendingSnap();
                ForcedCameraPosition = null;
                SetPreset(ingamePreset);
                break;
            case State.Level_Restart:
                FlushPendingSnap();
                ForcedCameraPosition = null;
                ScheduleSnap(restartSnap);
                break;
            case State.Level_Finish:
                FlushPendingSnap();
                StartCameraRotation();
                ForcedCameraPosition = finishPosition.RandomObject();
                followDamping = 0.9f;
                minLookAtOffset = Vector3.Zero;
                maxLookAtOffset = Vector3.Zero;
                break;
            case State.Level_Failed:
                FlushPendingSnap();
                ForcedCameraPosition = null;
                break;
        }
    }

    void ScheduleSnap(Action snap)
    {
        pendingSnapAction = snap;
        pendingSnap = Timers.NextFrame(snap, gameObject);
    }

    /// <summary>A state change within a frame of the last one: the snap that is still due happens now, before the new state's framing.</summary>
    void FlushPendingSnap()
    {
        if (pendingSnap == null) return;
        pendingSnap.Dispose();
        pendingSnap = null;
        var snap = pendingSnapAction;
        pendingSnapAction = null;
        snap?.Invoke();
    }

    /// <summary>One frame after the start: jump to the far framing around the car, then ease into the start plate's.</summary>
    void StartSnap()
    {
        pendingSnap = null;
        pendingSnapAction = null;
        Enabled = true;
        ResetParamsToCurrentPos();
        currentDistanceToTarget = minDistanceToTarget;
        currentCameraHeight = minСameraHeight;
        if (forcedTrack != null) targetVehiclePosition = forcedTrack.transform.Position;
        // The last level's look-ahead point may be anywhere: start from this level's.
        if (gm != null) targetPos = gm.NextChunkPosition;
        easeAtOnce = true;
        try { LateUpdate(); }
        finally { easeAtOnce = false; }
        SetPreset(startPreset);
    }

    /// <summary>One frame after a restart: straight behind the car, looking at it.</summary>
    void RestartSnap()
    {
        pendingSnap = null;
        pendingSnapAction = null;
        if (forcedTrack == null) return;
        var car = forcedTrack.transform;
        targetVehiclePosition = car.Position;
        transform.Position = car.Position + V3.Up * minСameraHeight - car.Forward * minDistanceToTarget;
        transform.LookAt(targetVehiclePosition);
        currentLookAt = Vector3.Zero;
        // Take distance, height and heading from the new pose, or the next frame would pull the camera back.
        ResetParamsToCurrentPos();
    }
}
