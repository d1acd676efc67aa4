using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

#nullable enable

namespace Tapslide.Platform;

/// <summary>
/// Force and Impulse are divided by the mass; Acceleration and VelocityChange are not.
/// Force and Acceleration act over the next fixed step; Impulse and VelocityChange change the velocity at once.
/// </summary>
public enum ForceMode { Force, Acceleration, Impulse, VelocityChange }

public enum RigidbodyInterpolation { None, Interpolate }

public enum CollisionDetectionMode { Discrete, Continuous, ContinuousDynamic, ContinuousSpeculative }

/// <summary>
/// A body moved by the physics world. Its pose is written to its object's transform after every fixed step;
/// writing the transform teleports the body before the next step. Its shapes are the colliders on its object and
/// on children without a rigid body of their own.
/// </summary>
public sealed class Rigidbody : Behaviour
{
    float _mass = 1f, _drag, _angularDrag = 0.05f;
    bool _isKinematic, _useGravity = true;
    CollisionDetectionMode _collisionDetectionMode;
    Vector3 _centerOfMass;
    bool customCenterOfMass;

    public RigidbodyInterpolation interpolation;
    /// <summary>Spin is clamped to this many radians per second.</summary>
    public float maxAngularVelocity = 50f;

    internal PhysicsWorld? world;
    internal RigidBody? jbody;
    /// <summary>Carries this body's trigger shapes while it has continuous detection (see PhysicsWorld.HostOf).</summary>
    internal RigidBody? triggerBody;
    internal bool registered;
    internal int index = -1;
    internal readonly List<Collider> colliders = new(2);
    internal bool massDirty;
    internal bool settingsDirty = true;
    /// <summary>Centre of mass as seen from the object's origin, in the body's unscaled frame.</summary>
    internal Vector3 comOffset;
    internal JSymmetricMatrix inverseInertia;
    internal Vector3 pendingVelocity, pendingAngularVelocity;
    internal Vector3 accLinear, accAngular;
    internal bool hasMovePosition, hasMoveRotation;
    internal Vector3 movePosition;
    internal Quaternion moveRotation = Quaternion.Identity;
    internal bool kinematicTarget;
    internal bool activeBefore;
    internal Vector3 targetPosition;
    internal Quaternion targetRotation;
    internal Vector3 prevPosition, curPosition;
    internal Quaternion prevRotation = Quaternion.Identity, curRotation = Quaternion.Identity;

    public Rigidbody() { inverseInertia = DefaultInverseInertia(1f); }

    bool refusedInput;

    /// <summary>
    /// False, after one warning per body, when an input is not a finite number: a NaN or an infinity in a velocity,
    /// a force or a pose would reach the physics engine and end the process.
    /// </summary>
    internal bool Accept(Vector3 v, string what)
    {
        if (float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z)) return true;
        Refuse(what);
        return false;
    }

    internal void Refuse(string what)
    {
        if (refusedInput) return;
        refusedInput = true;
        Log.Warning($"Physics: a {what} that is not a finite number was refused for '{gameObject?.name}' (reported once per body).");
    }

    public float mass
    {
        get => _mass;
        set
        {
            _mass = value > 1e-7f ? value : 1e-7f;
            massDirty = true;
            if (registered) world!.MarkMassDirty(this);
        }
    }

    /// <summary>Linear damping per second: each step the velocity is divided by (1 + drag × step).</summary>
    public float drag { get => _drag; set { _drag = MathF.Max(0f, value); settingsDirty = true; } }
    public float angularDrag { get => _angularDrag; set { _angularDrag = MathF.Max(0f, value); settingsDirty = true; } }
    public bool useGravity { get => _useGravity; set { _useGravity = value; settingsDirty = true; } }
    public CollisionDetectionMode collisionDetectionMode
    {
        get => _collisionDetectionMode;
        set
        {
            bool sweptBefore = Swept;
            _collisionDetectionMode = value;
            settingsDirty = true;
            // Its triggers change carrier (see PhysicsWorld.HostOf).
            if (registered && Swept != sweptBefore) world!.MarkMassDirty(this);
        }
    }

    internal bool Swept => _collisionDetectionMode != CollisionDetectionMode.Discrete;

    /// <summary>A kinematic body ignores forces and velocity writes and is moved only by MovePosition/MoveRotation and transform writes.</summary>
    public bool isKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            hasMovePosition = hasMoveRotation = false;
            accLinear = accAngular = Vector3.Zero;
            if (registered) world!.ApplyMotionType(this);
        }
    }

    /// <summary>In the body's local space. Computed from the colliders until set.</summary>
    public Vector3 centerOfMass
    {
        get
        {
            if (customCenterOfMass) return _centerOfMass;
            EnsureMass();
            var s = transform.LossyScale;
            return new Vector3(Div(comOffset.X, s.X), Div(comOffset.Y, s.Y), Div(comOffset.Z, s.Z));
            static float Div(float a, float b) => MathF.Abs(b) < 1e-8f ? a : a / b;
        }
        set
        {
            _centerOfMass = value;
            customCenterOfMass = true;
            massDirty = true;
            if (registered) world!.MarkMassDirty(this);
        }
    }

    public void ResetCenterOfMass()
    {
        customCenterOfMass = false;
        massDirty = true;
        if (registered) world!.MarkMassDirty(this);
    }

    internal bool HasCustomCenterOfMass => customCenterOfMass;
    internal Vector3 CustomCenterOfMass => _centerOfMass;

    public Vector3 worldCenterOfMass
    {
        get
        {
            EnsureMass();
            return transform.Position + Vector3.Transform(comOffset, transform.Rotation);
        }
    }

    public Vector3 velocity
    {
        get => registered ? jbody!.Velocity.N() : pendingVelocity;
        set
        {
            if (!Accept(value, "velocity")) return;
            if (!registered) { pendingVelocity = value; return; }
            if (_isKinematic) return;
            ShapeMath.SetVelocity(jbody!, value.J());
            if (value != Vector3.Zero) jbody!.SetActivationState(true);
        }
    }

    /// <summary>Radians per second about world axes.</summary>
    public Vector3 angularVelocity
    {
        get => registered ? jbody!.AngularVelocity.N() : pendingAngularVelocity;
        set
        {
            if (!Accept(value, "angular velocity")) return;
            if (!registered) { pendingAngularVelocity = value; return; }
            if (_isKinematic) return;
            ShapeMath.SetAngularVelocity(jbody!, value.J());
            if (value != Vector3.Zero) jbody!.SetActivationState(true);
        }
    }

    /// <summary>The object's pose; setting it teleports the body.</summary>
    public Vector3 position { get => transform.Position; set => transform.Position = value; }
    public Quaternion rotation { get => transform.Rotation; set => transform.Rotation = value; }

    /// <summary>The pose to draw: between the last two steps by the loop's fixed-step fraction when interpolating.</summary>
    public Vector3 InterpolatedPosition
        => interpolation == RigidbodyInterpolation.Interpolate && registered && !transform.hasChanged
            ? Vector3.Lerp(prevPosition, curPosition, GameLoop.FixedStepAlpha)
            : transform.Position;

    public Quaternion InterpolatedRotation
        => interpolation == RigidbodyInterpolation.Interpolate && registered && !transform.hasChanged
            ? Quaternion.Slerp(prevRotation, curRotation, GameLoop.FixedStepAlpha)
            : transform.Rotation;

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic || !Accept(force, "force")) return;
        switch (mode)
        {
            case ForceMode.Force: accLinear += force / _mass; break;
            case ForceMode.Acceleration: accLinear += force; break;
            case ForceMode.Impulse: AddVelocity(force / _mass); break;
            case ForceMode.VelocityChange: AddVelocity(force); break;
        }
    }

    public void AddRelativeForce(Vector3 localForce, ForceMode mode = ForceMode.Force)
        => AddForce(Vector3.Transform(localForce, transform.Rotation), mode);

    /// <summary>Torque about world axes. Acceleration and VelocityChange are angular and skip the inertia.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic || !Accept(torque, "torque")) return;
        switch (mode)
        {
            case ForceMode.Force: accAngular += InverseInertiaWorld(torque); break;
            case ForceMode.Acceleration: accAngular += torque; break;
            case ForceMode.Impulse: AddAngularVelocity(InverseInertiaWorld(torque)); break;
            case ForceMode.VelocityChange: AddAngularVelocity(torque); break;
        }
    }

    public void AddRelativeTorque(Vector3 localTorque, ForceMode mode = ForceMode.Force)
        => AddTorque(Vector3.Transform(localTorque, transform.Rotation), mode);

    /// <summary>
    /// A force at a world point: it moves the body as <see cref="AddForce"/> does and turns it through its inertia
    /// about the centre of mass. In the mass-independent modes the turning is that of the force times the mass.
    /// </summary>
    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic || !Accept(force, "force") || !Accept(worldPoint, "force point")) return;
        var r = worldPoint - worldCenterOfMass;
        switch (mode)
        {
            case ForceMode.Force:
                accLinear += force / _mass;
                accAngular += InverseInertiaWorld(Vector3.Cross(r, force));
                break;
            case ForceMode.Acceleration:
                accLinear += force;
                accAngular += InverseInertiaWorld(Vector3.Cross(r, force * _mass));
                break;
            case ForceMode.Impulse:
                AddVelocity(force / _mass);
                AddAngularVelocity(InverseInertiaWorld(Vector3.Cross(r, force)));
                break;
            case ForceMode.VelocityChange:
                AddVelocity(force);
                AddAngularVelocity(InverseInertiaWorld(Vector3.Cross(r, force * _mass)));
                break;
        }
    }

    /// <summary>Velocity of a world point moving with the body.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint)
        => velocity + Vector3.Cross(angularVelocity, worldPoint - worldCenterOfMass);

    /// <summary>
    /// Layers a teleporting <see cref="MovePosition"/> of a non-kinematic body may not cross: the move stops
    /// <see cref="moveClipMargin"/> short of the first collider of these layers along it (none by default).
    /// </summary>
    public int moveClipMask;
    public float moveClipMargin = 1f;

    /// <summary>Moves a kinematic body to the pose in the next step, pushing what is in the way; other bodies are teleported (see <see cref="moveClipMask"/>).</summary>
    public void MovePosition(Vector3 position) { if (Accept(position, "position")) { movePosition = position; hasMovePosition = true; } }
    public void MoveRotation(Quaternion rotation)
    {
        var q = Quaternion.Normalize(rotation);
        if (!float.IsFinite(q.X) || !float.IsFinite(q.Y) || !float.IsFinite(q.Z) || !float.IsFinite(q.W)) { Refuse("rotation"); return; }
        moveRotation = q;
        hasMoveRotation = true;
    }

    public void Sleep() { if (registered) jbody!.SetActivationState(false); }
    public void WakeUp() { if (registered) jbody!.SetActivationState(true); }
    public bool IsSleeping() => registered && !jbody!.IsActive;

    protected override void OnEnable() => PhysicsWorld.GetOrCreate(gameObject.scene)?.Register(this);
    protected override void OnDisable() => world?.Unregister(this);
    protected override void OnDestroy() => world?.Release(this);

    void EnsureMass()
    {
        if (registered && massDirty) world!.RebuildBody(this);
    }

    void AddVelocity(Vector3 dv)
    {
        if (!registered) { pendingVelocity += dv; return; }
        ShapeMath.SetVelocity(jbody!, (jbody!.Velocity.N() + dv).J());
        jbody.SetActivationState(true);
    }

    void AddAngularVelocity(Vector3 dw)
    {
        if (!registered) { pendingAngularVelocity += dw; return; }
        ShapeMath.SetAngularVelocity(jbody!, (jbody!.AngularVelocity.N() + dw).J());
        jbody.SetActivationState(true);
    }

    internal Vector3 InverseInertiaWorld(Vector3 v)
    {
        EnsureMass();
        var q = transform.Rotation;
        var local = Vector3.Transform(v, Quaternion.Conjugate(q));
        return Vector3.Transform(ShapeMath.Mul(inverseInertia, local), q);
    }

    /// <summary>A unit cube's inertia, for a body without solid colliders.</summary>
    internal static JSymmetricMatrix DefaultInverseInertia(float mass)
    {
        float i = 6f / mass;
        return new JSymmetricMatrix(i, 0, 0, i, 0, i);
    }
}
