using System.Numerics;
using Tapslide.Platform;

namespace Tapslide.Vehicle;

/// <summary>
/// The physics model of a car: four ray-cast wheels with springs and dampers, sideways tyre grip, drive along the
/// ground, braking, a speed limit, yaw steering that mixes a sideways push with turning the body directly, down
/// force and self-righting; it also places, steers and spins the wheel models and lays the skid marks. The input
/// components write <see cref="CurrentInput"/>, <see cref="MaxSpeed"/>, <see cref="Horsepower"/> and
/// <see cref="TireGrip"/> every frame; everything else happens in the fixed step, which allocates nothing.
/// </summary>
public class LMVehicleController : Behaviour
{
    /// <summary>Every layer but the last.</summary>
    public const int ALL_LAYERS_MASK = 2147483647;

    // Designer-set on the car template.
    public LMWheelInfo[] wheels = Array.Empty<LMWheelInfo>();
    public FakeWheel[] fakeWheels = Array.Empty<FakeWheel>();
    public float wheelsVisualTurnDamping = 10f;
    public int roadMask = ALL_LAYERS_MASK;
    public float horsepower;
    public float maxSpeed;
    public bool needClampSpeed = true;
    /// <summary>Drive factor over the speed ratio 0..1.</summary>
    public AnimationCurve driveForceCurve = AnimationCurve.Constant(0f, 1f, 1f);
    public float breakForce;
    /// <summary>Share of the horizontal velocity removed per step while there is no input.</summary>
    public float SpeedDecreaseOnNoInput;
    public float downForce;
    public Transform customCenterOfMass;
    public Transform accelerationApplyPoint;
    /// <summary>Yaw, degrees per second per unit of steer.</summary>
    public float steering;
    public float steeringDamping;
    public float minSkidmarkSideVelocity;
    public float fullSkidmarkSideVelocity = 1f;
    /// <summary>0..1: share of steering done by turning the body directly; the rest is a sideways push.</summary>
    public float steeringWithRotationWeight;
    public float steerForce;
    public Transform steerForceApplyTransform;
    public float suspensionDistance;
    public float dampDistance;
    public float suspensionForce;
    public float suspensionDamping;
    public float tireGrip;
    public bool allowAutoRollOver;
    public float rollOverTreshold = 0.3f;

    // Run-time.
    protected Transform cachedTransform;
    protected Rigidbody cachedRigidbody;
    protected Vector2 currentInput;
    protected Vector2 actualInput;
    protected int wheelsGrounded;
    protected Vector3 fwdProject;
    protected float airTime;
    protected Vector3 previousSpeed;
    protected bool isInitialized;

    public event Action OnVehicleReset;
    /// <summary>Raised for every grounded wheel on every step, after its contact was read.</summary>
    public event Action OnSurfaceChanged;

    public float ForcedSkidmarksIntencity { get; set; } = -1f;
    public bool IsFrozen { get; set; }
    public float ZVelocity { get; private set; }
    public float XVelocity { get; private set; }
    public bool IsFinished { get; set; }
    public int LastPassedChunk { get; set; }
    public Transform NextExit { get; set; }
    /// <summary>Set on the player's car by the level controller; the model does not read it.</summary>
    public bool DisableExternalForces { get; set; }

    public Vector2 CurrentInput { get => currentInput; set => currentInput = value; }
    public float MaxSpeed { get => maxSpeed; set => maxSpeed = value; }
    public float Horsepower { get => horsepower; set => horsepower = value; }
    public float TireGrip { get => tireGrip; set => tireGrip = value; }
    public float MinSkidmarkSideVelocity { get => minSkidmarkSideVelocity; set => minSkidmarkSideVelocity = value; }
    public float FullSkidmarkSideVelocity { get => fullSkidmarkSideVelocity; set => fullSkidmarkSideVelocity = value; }

    public int GroundedWheels
    {
        get
        {
            int n = 0;
            for (int i = 0; i < wheels.Length; i++) if (wheels[i].isGrounded) n++;
            return n;
        }
    }

    public Transform CachedTransform => cachedTransform;
    public Rigidbody CachedRigidbody => cachedRigidbody;
    /// <summary>The car's body (the level controller's name for it); found on the object before <see cref="Init"/> has run.</summary>
    public Rigidbody Rigidbody => cachedRigidbody ?? GetComponent<Rigidbody>();
    public Rigidbody rb => Rigidbody;
    public LMWheelInfo[] Wheels => wheels;
    public FakeWheel[] FakeWheels { get => fakeWheels; set => fakeWheels = value ?? Array.Empty<FakeWheel>(); }
    public bool IsInitialized => isInitialized;
    /// <summary>Seconds since a wheel last touched the ground.</summary>
    public float AirTime => airTime;
    public Vector2 ActualInput => actualInput;

    public virtual float SuspensionDistance => suspensionDistance;
    public virtual float DampDistance => dampDistance;
    public virtual float WheelsScale => 1f;
    public virtual float WheelsPosOffset => 0f;

    /// <summary>Adds and sets up the body and caches the transform. Safe to call more than once.</summary>
    public void Init()
    {
        ForcedSkidmarksIntencity = -1f;
        isInitialized = true;
        var body = GetComponent<Rigidbody>() ?? gameObject.AddComponent<Rigidbody>();
        body.mass = 1000f;
        body.angularDrag = 4f;
        body.drag = 0.01f;
        body.collisionDetectionMode = CollisionDetectionMode.ContinuousDynamic;
        body.interpolation = RigidbodyInterpolation.Interpolate;
        if (customCenterOfMass != null) body.centerOfMass = transform.InverseTransformPoint(customCenterOfMass.Position);
        cachedRigidbody = body;
        cachedTransform = transform;
    }

    protected override void Awake()
    {
        if (!isInitialized) Init();
        for (int i = 0; i < wheels.Length; i++)
        {
            wheels[i].skidmarks = CreateSkidmarks();
            wheels[i].lastSkidmarkIndex = -1;
        }
        UpdateSkidmarkParams();
    }

    protected override void OnDestroy()
    {
        // The mark objects are scene roots of their own, so they go with the car explicitly.
        for (int i = 0; i < wheels.Length; i++)
            if (wheels[i].skidmarks.Alive()) GameObject.Destroy(wheels[i].skidmarks.gameObject);
        for (int i = 0; i < fakeWheels.Length; i++)
            if (fakeWheels[i].skidmarks.Alive()) GameObject.Destroy(fakeWheels[i].skidmarks.gameObject);
    }

    static Skidmarks CreateSkidmarks()
    {
        var go = new GameObject("skidmarks");
        var marks = go.AddComponent<Skidmarks>();
        marks.markWidth = 0.8f;
        return marks;
    }

    public void CreateFakeWheels()
    {
        for (int i = 0; i < fakeWheels.Length; i++)
        {
            fakeWheels[i].skidmarks = CreateSkidmarks();
            fakeWheels[i].lastSkidmarkIndex = -1;
        }
        UpdateSkidmarkParams();
    }

    public void DeleteFakeWheels()
    {
        for (int i = 0; i < fakeWheels.Length; i++)
            if (fakeWheels[i].skidmarks.Alive()) GameObject.Destroy(fakeWheels[i].skidmarks.gameObject);
        fakeWheels = Array.Empty<FakeWheel>();
    }

    public void UpdateSkidmarkParams()
    {
        for (int i = 0; i < wheels.Length; i++)
        {
            var w = wheels[i];
            if (w.skidmarkInfo == null || w.skidmarkInfo.disabled || w.skidmarks == null) continue;
            CopySettings(w.skidmarkInfo, w.skidmarks);
            w.activeSkidmarks = w.skidmarks;
        }
        for (int i = 0; i < fakeWheels.Length; i++)
        {
            var f = fakeWheels[i];
            if (f.skidmarkInfo == null || f.skidmarks == null) continue;
            CopySettings(f.skidmarkInfo, f.skidmarks);
        }
    }

    static void CopySettings(SkidmarksInfo info, Skidmarks marks)
    {
        marks.widthMultiplier = info.widthMultiplier;
        marks.SetMaterial(info.skidmarkMaterial);
        marks.groundOffset = info.groundOffset;
        marks.minDistance = info.minDistance;
    }

    /// <summary>The suspension probe of one wheel.</summary>
    protected void UpdateWheel(LMWheelInfo wheel)
    {
        float sd = SuspensionDistance;
        float reach = MathF.Max(sd, DampDistance);
        var origin = wheel.wheelTransform.Position + V3.Right * (Mathf.Sign(wheel.wheelVisualTransform.LocalPosition.X) * WheelsPosOffset);
        bool hitSomething = Physics.Raycast(origin + V3.Up * 2f, V3.Down, out var hit, reach * 5f, roadMask);
        float d = hitSomething ? Vector3.Distance(origin, hit.point) : 0f;
        if (!hitSomething || d > sd)
        {
            wheel.currentCompression = 0f;
            wheel.isGrounded = false;
            wheel.isDampersActive = false;
            return;
        }
        wheel.isGrounded = true;
        wheel.previousCompression = wheel.currentCompression;
        wheel.isDampersActive = d <= DampDistance;
        wheel.currentCompression = Mathf.Clamp01(1f - d / sd);
        wheel.contactPoint = hit.point;
        wheel.contactNormal = hit.normal;
        wheel.touchedMaterial = hit.collider?.sharedMaterial;
        OnSurfaceChanged?.Invoke();
    }

    /// <summary>A skid-mark probe: a miss keeps what it last saw.</summary>
    protected void UpdateFakeWheel(FakeWheel fake)
    {
        var p = fake.transform.Position;
        if (!Physics.Raycast(p + V3.Up * 2f, V3.Down, out var hit, fake.raycastDistance * 5f, roadMask)) return;
        fake.isGrounded = Vector3.Distance(p, hit.point) < fake.raycastDistance;
        fake.contactPoint = hit.point;
        fake.contactNormal = hit.normal;
    }

    protected override void FixedUpdate()
    {
        float dt = Time.fixedDeltaTime;
        var body = cachedRigidbody;
        var t = cachedTransform;

        // 1. Input of this step.
        actualInput = currentInput;
        bool noInput = MathF.Abs(actualInput.X) < 0.01f && MathF.Abs(actualInput.Y) < 0.01f;
        wheelsGrounded = 0;

        // 2. Velocity in the car's frame.
        var vStart = body.velocity;
        var rot = t.Rotation;
        var fwd = rot.Forward();
        var right = rot.Right();
        var up = rot.Up();
        ZVelocity = Vector3.Dot(vStart, fwd);
        XVelocity = Vector3.Dot(vStart, right);
        previousSpeed = vStart;
        airTime += dt;
        var groundNormal = V3.Up;
        float absSide = MathF.Abs(XVelocity);
        float sd = SuspensionDistance;
        float scale = WheelsScale;
        float posOffset = WheelsPosOffset;

        // 3. Wheels.
        for (int i = 0; i < wheels.Length; i++)
        {
            var w = wheels[i];
            UpdateWheel(w);
            var mount = w.wheelTransform.Position;
            if (w.isDampersActive)
                body.AddForceAtPosition(up * ((w.currentCompression - w.previousCompression) * suspensionDamping), mount, ForceMode.Acceleration);

            if (w.hasWheelFx && w.wheelFx != null)
            {
                bool on = (w.isGrounded && absSide > w.minWheelFxSideSpeed) || IsFrozen;
                float rate = w.wheelFx.rateOverDistanceMultiplier;
                if (on && !(rate > 0f)) SetEmission(w.wheelFxSystems, w.wheelFxEmissionRate);
                else if ((!w.isGrounded || absSide < w.minWheelFxSideSpeed) && !IsFrozen && rate > 0f) SetEmission(w.wheelFxSystems, 0f);
            }

            if (w.isGrounded)
            {
                body.AddForceAtPosition(up * (w.currentCompression * suspensionForce), mount, ForceMode.Acceleration);
                airTime = 0f;
                wheelsGrounded++;
                groundNormal = w.contactNormal;
            }

            if (w.skidmarkInfo != null && !w.skidmarkInfo.disabled)
            {
                if (w.isGrounded && w.activeSkidmarks != null && (absSide > minSkidmarkSideVelocity || IsFrozen))
                    w.lastSkidmarkIndex = LayMark(w.activeSkidmarks, w.contactPoint, w.contactNormal, w.skidmarkInfo.forwardOffset, w.lastSkidmarkIndex);
                else
                    w.lastSkidmarkIndex = -1;
            }

            var visual = w.wheelVisualTransform;
            if (visual != null)
            {
                visual.LocalScale = new Vector3(scale, scale, scale);
                float drop = (1f - MathF.Min(w.maxVisualCompression, w.currentCompression)) * sd - w.wheelVisualRadius * scale;
                visual.Position = mount - up * drop + right * (posOffset * Mathf.Sign(w.wheelTransform.LocalPosition.X));
            }
            if (w.isSteeringWheel)
            {
                var local = w.wheelTransform.LocalRotation;
                var target = Quat.Euler(local.X, actualInput.X * 45f, local.Z);
                w.wheelTransform.LocalRotation = Quaternion.Lerp(local, target, Mathf.Clamp01(wheelsVisualTurnDamping * dt));
            }
            if (visual != null)
                visual.LocalRotation = visual.LocalRotation * Quat.Euler(w.visualRotationSpeedMultiplier * ZVelocity * dt * 20f, 0f, 0f);
        }

        // 4. Skid-mark probes.
        for (int i = 0; i < fakeWheels.Length; i++)
        {
            var f = fakeWheels[i];
            UpdateFakeWheel(f);
            if (f.isGrounded && f.skidmarks != null && (absSide > minSkidmarkSideVelocity || IsFrozen))
                f.lastSkidmarkIndex = LayMark(f.skidmarks, f.contactPoint, f.contactNormal, f.skidmarkInfo?.forwardOffset ?? 0f, f.lastSkidmarkIndex);
            else
                f.lastSkidmarkIndex = -1;
        }

        // 5. A drift circle holds the car: nothing below applies.
        if (IsFrozen) return;

        var com = body.worldCenterOfMass;

        // 6. Sideways grip, doubled while the wheel is straight.
        if (wheelsGrounded > 0)
        {
            var side = V3.ProjectOnPlane(right, V3.Up);
            float k = MathF.Abs(actualInput.X) > 0f ? 1f : 2f;
            var gripAt = (customCenterOfMass != null ? customCenterOfMass.Position : com) - up * 0.45f;
            body.AddForceAtPosition(side * (XVelocity * k * -tireGrip * dt), gripAt, ForceMode.Acceleration);
        }

        // 7. Down force, halved on fewer than three wheels.
        body.AddForceAtPosition(V3.Down * (wheelsGrounded < 3 ? downForce * 0.5f : downForce), com, ForceMode.Acceleration);

        // 8. Drive and brake along the ground.
        if (wheelsGrounded >= 1 && maxSpeed > Mathf.Epsilon)
        {
            fwdProject = V3.ProjectOnPlane(fwd, groundNormal).Normalized();
            var at = accelerationApplyPoint != null ? accelerationApplyPoint.Position : com;
            if ((int)Mathf.Sign(actualInput.Y) == (int)Mathf.Sign(ZVelocity))
            {
                if (ZVelocity > maxSpeed)
                    body.AddForceAtPosition(-fwdProject * (breakForce * 0.3f), at, ForceMode.Acceleration);
                else
                {
                    float curve = driveForceCurve != null ? driveForceCurve.Evaluate(MathF.Abs(Mathf.Clamp(ZVelocity / maxSpeed, 0f, 1f))) : 1f;
                    body.AddForceAtPosition(fwdProject * (actualInput.Y * horsepower * wheelsGrounded * curve), at, ForceMode.Acceleration);
                }
            }
            else
                body.AddForceAtPosition(fwdProject * (actualInput.Y * breakForce * wheelsGrounded), at, ForceMode.Acceleration);
        }

        // 9. Steering: damp the yaw spin, push sideways, and turn the body itself.
        float turnLimit = MathF.Abs(ZVelocity * 0.2f);
        float s = Mathf.Clamp(actualInput.X * dt * steering, -turnLimit, turnLimit);
        if (ZVelocity < 0f) s = -s;
        var av = body.angularVelocity;
        body.angularVelocity = new Vector3(av.X, Mathf.Lerp(av.Y, 0f, steeringDamping * dt), av.Z);
        var steerAt = steerForceApplyTransform != null ? steerForceApplyTransform.Position : com;
        body.AddForceAtPosition(right.WithY(0f) * (actualInput.X * steerForce * (1f - steeringWithRotationWeight)), steerAt, ForceMode.Acceleration);
        float yaw = s * steeringWithRotationWeight * (airTime > Mathf.Epsilon ? 1f : 2f);
        if (yaw != 0f) t.LocalRotation = t.LocalRotation * Quat.Euler(0f, yaw, 0f);

        // 10. Speed limit on the horizontal speed; the vertical speed of the step's start is kept.
        if (needClampSpeed)
        {
            var h = new Vector3(vStart.X, 0f, vStart.Z);
            if (h.LengthSquared() > maxSpeed * maxSpeed)
            {
                var c = h.Normalized() * maxSpeed;
                body.velocity = new Vector3(c.X, vStart.Y, c.Z);
            }
        }

        // 11. Rolling to a stop without input.
        if (noInput && wheelsGrounded >= 1)
        {
            var v = body.velocity;
            float keep = 1f - SpeedDecreaseOnNoInput;
            body.velocity = new Vector3(v.X * keep, v.Y, v.Z * keep);
        }

        // 12. Self-righting when nearly stopped on its side or roof.
        if (XVelocity < 1f && ZVelocity < 1f && allowAutoRollOver && Vector3.Dot(V3.Up, up) < rollOverTreshold)
        {
            body.AddForce(V3.Up, ForceMode.VelocityChange);
            body.AddRelativeTorque(fwd, ForceMode.VelocityChange);
        }
    }

    int LayMark(Skidmarks marks, Vector3 contact, Vector3 normal, float forwardOffset, int lastIndex)
    {
        var pv = cachedRigidbody.GetPointVelocity(contact);
        var pos = contact + pv.Normalized() * (ZVelocity * forwardOffset);
        float intensity = IsFrozen ? 0.5f
            : ForcedSkidmarksIntencity > 0f ? ForcedSkidmarksIntencity
            : (MathF.Abs(XVelocity) - minSkidmarkSideVelocity) / fullSkidmarkSideVelocity;
        return marks.AddSkidMark(pos, normal, intensity, lastIndex);
    }

    static void SetEmission(ParticleSystem[] systems, float rate)
    {
        if (systems == null) return;
        for (int i = 0; i < systems.Length; i++)
            if (systems[i] != null) systems[i].rateOverDistanceMultiplier = rate;
    }

    /// <summary>Stops the car and clears its marks and input. Where it goes next, and whether it is kinematic, is the caller's.</summary>
    public virtual void ResetVehicle()
    {
        var body = Rigidbody;
        if (body != null)
        {
            body.angularVelocity = Vector3.Zero;
            body.velocity = Vector3.Zero;
        }
        ResetSkidmarks();
        previousSpeed = Vector3.Zero;
        actualInput = Vector2.Zero;
        currentInput = Vector2.Zero;
        OnVehicleReset?.Invoke();
    }

    /// <summary>Clears every mark of every wheel and probe; the next mark starts a new strip.</summary>
    public void ResetSkidmarks()
    {
        for (int i = 0; i < wheels.Length; i++)
        {
            if (wheels[i].skidmarks == null) continue;
            wheels[i].skidmarks.Clear();
            wheels[i].lastSkidmarkIndex = -1;
        }
        for (int i = 0; i < fakeWheels.Length; i++)
        {
            fakeWheels[i].skidmarks?.Clear();
            fakeWheels[i].lastSkidmarkIndex = -1;
        }
    }

    /// <summary>Shows or hides the mark objects of the four wheels (a parked bot's are hidden).</summary>
    public void ResetSkidmarksState(bool active)
    {
        for (int i = 0; i < wheels.Length; i++)
            if (wheels[i].skidmarks.Alive()) wheels[i].skidmarks.gameObject.SetActive(active);
    }
}
