using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JWorld = Jitter2.World;

#nullable enable

namespace Tapslide.Platform;

/// <summary>
/// The physics of one scene: made by the first collider or rigid body that joins, stepped by the scene's fixed step,
/// disposed when the scene unloads. Each step reads moved objects into their bodies, steps the engine, writes the
/// bodies' poses back, then reports trigger and collision contacts. Nothing here allocates per step once warm.
/// </summary>
internal sealed class PhysicsWorld : INarrowPhaseFilter, IBroadPhaseFilter
{
    static PhysicsWorld? current;

    internal readonly Scene scene;
    internal readonly JWorld world;
    bool disposed;
    int step;
    float lastDt;
    Vector3 gravity;

    readonly TriangleEdgeCollisionFilter edgeFilter = new();
    readonly Action<float> stepHandler;
    readonly Action unloadHandler;

    readonly List<Rigidbody> bodies = new(32);
    readonly List<Collider> statics = new(256);
    readonly List<Rigidbody> dirtyBodies = new(8);
    readonly List<Collider> dirtyColliders = new(8);
    readonly List<Collider> pendingStatics = new(256);
    readonly List<Transform> clearFlags = new(64);
    readonly List<Collider> adoptScratch = new(8);
    readonly List<Collider> detachScratch = new(8);

    // Touching collider pairs, found by the narrow phase and reported after the step.
    sealed class Pair
    {
        public Collider? a, b;
        public Rigidbody? rbA, rbB;
        public long key;
        public bool trigger, entered, dead;
        public int seen;
        public int count;
        public readonly ContactPoint[] points = new ContactPoint[4];
        public Vector3 relVel;
    }

    readonly struct PairEvent
    {
        public readonly Pair pair;
        public readonly TriggerEvent kind;
        public PairEvent(Pair p, TriggerEvent k) { pair = p; kind = k; }
    }

    // Stocked when the world is made (with the level), so that contacts first met in a race allocate nothing.
    const int ReservedPairs = 256;
    readonly Dictionary<long, Pair> pairs = new(2 * ReservedPairs);
    readonly List<Pair> pairList = new(2 * ReservedPairs);
    readonly Stack<Pair> pairPool = new(2 * ReservedPairs);
    readonly List<PairEvent> events = new(2 * ReservedPairs);
    readonly List<Pair> deadPairs = new(2 * ReservedPairs);
    readonly Collision collision = new();
    static readonly Predicate<Pair> IsDead = p => p.dead;
    // The pairs are met in the engine's hash order, which differs per process: kept sorted by collider ids instead, so
    // hooks run in the same order in every run.
    static readonly Comparison<Pair> ByKey = (x, y) => x.key.CompareTo(y.key);
    bool pairsAdded;

    // Ray queries.
    readonly DynamicTree.RayCastFilterPre rayPre;
    readonly DynamicTree.RayCastFilterPost rayPost, rayCollect;
    int queryMask;
    bool queryTriggers;
    float queryMax;
    Vector3 queryOrigin, queryDirection;
    internal readonly List<RaycastHit> hits = new(16);

    PhysicsWorld(Scene scene)
    {
        this.scene = scene;
        world = new JWorld();
        gravity = Physics.gravity;
        world.Gravity = gravity.J();
        // The engine finds pairs in the order of a hash set seeded afresh by every process; its default solver works
        // through contacts in that order, so a seeded race did not repeat. This mode sorts them by shape first.
        world.SolveMode = Jitter2.SolveMode.Deterministic;
        world.NarrowPhaseFilter = this;
        world.BroadPhaseFilter = this;
        world.DynamicTree.Filter = MayEverMeet;
        lastDt = Time.FixedDeltaTime;
        stepHandler = Step;
        unloadHandler = Dispose;
        rayPre = RayPre;
        rayPost = RayPost;
        rayCollect = RayCollect;
        scene.PhysicsStep += stepHandler;
        scene.Unloading += unloadHandler;
        for (int i = 0; i < ReservedPairs; i++) pairPool.Push(new Pair());
        EngineReserves.Stock(world);
    }

    /// <summary>The live world of a scene, or null when nothing physical was made in it.</summary>
    internal static PhysicsWorld? Get(Scene scene)
        => current != null && !current.disposed && current.scene == scene ? current : null;

    internal static PhysicsWorld? GetOrCreate(Scene scene)
    {
        var w = Get(scene);
        if (w != null) return w;
        if (scene == null || scene.Unloaded) return null;
        return current = new PhysicsWorld(scene);
    }

    internal int BodyCount => bodies.Count;
    internal int StaticCount => statics.Count;

    void Dispose()
    {
        if (disposed) return;
        disposed = true;
        scene.PhysicsStep -= stepHandler;
        scene.Unloading -= unloadHandler;
        world.Dispose();
        if (current == this) current = null;
    }

    // ---------------------------------------------------------------- membership

    internal void Register(Collider c)
    {
        if (disposed || c.registered) return;
        c.world = this;
        var rb = NearestBody(c);
        if (rb != null) Attach(c, rb);
        else AddStatic(c);
    }

    internal void Unregister(Collider c)
    {
        if (!c.registered) return;
        if (!disposed)
        {
            if (c.body != null) Detach(c);
            else RemoveStatic(c);
        }
        c.registered = false;
        c.body = null;
    }

    internal void Register(Rigidbody rb)
    {
        if (disposed || rb.registered) return;
        rb.world = this;
        if (rb.jbody == null)
        {
            rb.jbody = world.CreateRigidBody();
            rb.jbody.Tag = rb;
        }
        rb.registered = true;
        rb.index = bodies.Count;
        bodies.Add(rb);
        rb.jbody.MotionType = rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        rb.settingsDirty = true;

        // Colliders below that joined before this body did become its shapes.
        adoptScratch.Clear();
        rb.gameObject.GetComponentsInChildren(false, adoptScratch);
        for (int i = 0; i < adoptScratch.Count; i++)
        {
            var c = adoptScratch[i];
            if (!c.registered || c.body == rb || NearestBody(c) != rb) continue;
            Unregister(c);
            DropStaticShapes(c);
            c.world = this;
            c.registered = true;
            c.body = rb;
            rb.colliders.Add(c);
        }
        adoptScratch.Clear();
        RebuildBody(rb);

        var jb = rb.jbody;
        if (!rb.isKinematic)
        {
            jb.Velocity = rb.pendingVelocity.J();
            jb.AngularVelocity = rb.pendingAngularVelocity.J();
        }
        else
        {
            jb.Velocity = JVector.Zero;
            jb.AngularVelocity = JVector.Zero;
        }
        rb.pendingVelocity = rb.pendingAngularVelocity = Vector3.Zero;
        jb.SetActivationState(true);
        rb.prevPosition = rb.curPosition = rb.transform.Position;
        rb.prevRotation = rb.curRotation = rb.transform.Rotation;
    }

    internal void Unregister(Rigidbody rb)
    {
        if (!rb.registered) return;
        rb.registered = false;
        if (disposed)
        {
            for (int i = 0; i < rb.colliders.Count; i++) { rb.colliders[i].registered = false; rb.colliders[i].body = null; }
            rb.colliders.Clear();
            return;
        }
        var jb = rb.jbody!;
        ShapeMath.ClearShapes(jb);
        if (rb.triggerBody != null) ShapeMath.ClearShapes(rb.triggerBody);
        // Parked as a shapeless static body until enabled again.
        jb.MotionType = MotionType.Static;
        int i0 = rb.index, last = bodies.Count - 1;
        bodies[i0] = bodies[last];
        bodies[i0].index = i0;
        bodies.RemoveAt(last);
        rb.index = -1;
        dirtyBodies.Remove(rb);
        rb.hasMovePosition = rb.hasMoveRotation = rb.kinematicTarget = false;
        rb.accLinear = rb.accAngular = Vector3.Zero;

        detachScratch.Clear();
        for (int i = 0; i < rb.colliders.Count; i++)
        {
            var c = rb.colliders[i];
            c.registered = false;
            c.body = null;
            detachScratch.Add(c);
        }
        rb.colliders.Clear();
        // The body went away but its colliders stay: they become static (or a parent body's) shapes.
        if (rb.gameObject.ActiveInHierarchy && !rb.gameObject.IsDestroyed)
        {
            for (int i = 0; i < detachScratch.Count; i++)
                if (detachScratch[i].isActiveAndEnabled) Register(detachScratch[i]);
        }
        detachScratch.Clear();
    }

    /// <summary>A destroyed component's engine body leaves the world for good.</summary>
    internal void Release(Collider c)
    {
        if (c.staticBody != null && !disposed) world.Remove(c.staticBody);
        c.staticBody = null;
        c.staticLive = false;
    }

    internal void Release(Rigidbody rb)
    {
        if (rb.jbody != null && !disposed) world.Remove(rb.jbody);
        if (rb.triggerBody != null && !disposed) world.Remove(rb.triggerBody);
        rb.jbody = null;
        rb.triggerBody = null;
    }

    static Rigidbody? NearestBody(Collider c)
    {
        for (var t = c.transform; t != null; t = t.Parent)
        {
            var rb = t.gameObject.GetComponent<Rigidbody>();
            if (rb != null) return rb.registered && rb.world == c.world ? rb : null;
        }
        return null;
    }

    // Static geometry joins and leaves the broad phase at the next sync (the step, a query or SyncTransforms), once
    // for all that happened since: a pooled piece switched off and on again in the same place (a restart of the same
    // level) costs nothing there, a piece switched on, moved and mirrored is inserted once where it ends up, and one
    // switched on and off again before the sync (an undone placement) is never inserted at all.
    void AddStatic(Collider c)
    {
        if (c.staticBody == null)
        {
            c.staticBody = world.CreateRigidBody();
            c.staticBody.MotionType = MotionType.Static;
            c.staticBody.Tag = c;
        }
        c.registered = true;
        c.body = null;
        c.staticIndex = statics.Count;
        statics.Add(c);
        QueueStatic(c);
    }

    void RemoveStatic(Collider c)
    {
        int i = c.staticIndex, last = statics.Count - 1;
        statics[i] = statics[last];
        statics[i].staticIndex = i;
        statics.RemoveAt(last);
        c.staticIndex = -1;
        QueueStatic(c);
    }

    void QueueStatic(Collider c)
    {
        if (c.staticPending) return;
        c.staticPending = true;
        pendingStatics.Add(c);
    }

    /// <summary>Brings the engine's static shapes up to the colliders' membership: in where they are now, or out.</summary>
    void FlushStatics()
    {
        for (int i = 0; i < pendingStatics.Count; i++)
        {
            var c = pendingStatics[i];
            if (!c.staticPending) continue;
            c.staticPending = false;
            if (c.staticBody == null) continue;
            if (!c.registered || c.body != null) { DropStaticShapes(c); continue; }
            if (c.staticLive) ResyncStatic(c, c.geometryDirty);
            else PlaceStatic(c);
            c.geometryDirty = false;
            ApplyMaterial(c.staticBody, c.sharedMaterial);
        }
        pendingStatics.Clear();
    }

    /// <summary>Builds a static collider's shapes where its object stands and puts them in the world.</summary>
    void PlaceStatic(Collider c)
    {
        var t = c.transform;
        var p = t.Position;
        var q = t.Rotation;
        var jb = c.staticBody!;
        ShapeMath.SetPose(jb, p.J(), q.J());
        var rel = t.LocalToWorld * ShapeMath.InverseRigid(p, q);
        c.Build(rel);
        c.builtFor = rel;
        AddShapes(jb, c);
        c.staticLive = true;
    }

    /// <summary>Takes a collider's static shapes out of the world now (before they become a body's, or for good).</summary>
    void DropStaticShapes(Collider c)
    {
        if (!c.staticLive) return;
        c.staticLive = false;
        if (c.staticBody != null) ShapeMath.ClearShapes(c.staticBody);
    }

    /// <summary>Follows a static collider's object to its new place; rebuilds the shape only when its scale or size changed.</summary>
    void ResyncStatic(Collider c, bool rebuild)
    {
        var t = c.transform;
        var p = t.Position;
        var q = t.Rotation;
        var jb = c.staticBody!;
        var rel = t.LocalToWorld * ShapeMath.InverseRigid(p, q);
        if (rebuild || !ShapeMath.Near(rel, c.builtFor))
        {
            ShapeMath.ClearShapes(jb);
            ShapeMath.SetPose(jb, p.J(), q.J());
            c.Build(rel);
            c.builtFor = rel;
            AddShapes(jb, c);
            return;
        }
        // Moving a static body updates its shapes in the tree and wakes what rests on it: only when it really moved.
        var jp = p.J();
        var jq = q.J();
        if (jb.Position!.Equals(jp) && jb.Orientation.Equals(jq)) return;
        ShapeMath.SetPose(jb, jp, jq);
    }

    void Attach(Collider c, Rigidbody rb)
    {
        DropStaticShapes(c);
        c.body = rb;
        c.registered = true;
        rb.colliders.Add(c);
        // Placed in the body's current frame at once so queries see it; mass and centre follow at the next step.
        var t = rb.transform;
        var q = t.Rotation;
        var rel = c.transform.LocalToWorld * ShapeMath.InverseRigid(t.Position + Vector3.Transform(rb.comOffset, q), q);
        c.Build(rel);
        c.builtFor = rel;
        AddShapes(HostOf(rb, c), c);
        Follow(rb);
        MarkMassDirty(rb);
    }

    void Detach(Collider c)
    {
        var rb = c.body!;
        for (int i = 0; i < c.shapes.Count; i++)
        {
            var host = c.shapes[i].RigidBody;
            if (host != null && (host == rb.jbody || host == rb.triggerBody)) host.RemoveShape(c.shapes[i], MassInertiaUpdateMode.Preserve);
        }
        rb.colliders.Remove(c);
        MarkMassDirty(rb);
    }

    /// <summary>
    /// The engine body a collider's shapes go on. A body with continuous detection sweeps every shape it carries
    /// through all its step's box covers, and takes each of them out of the broad phase and back for every further
    /// pass of the sweep in a step; a trigger gains nothing from that (its overlaps are the ordinary test's), and the
    /// wake-up volume round the player's car covers the road for a hundred metres. Such a body's triggers ride on a
    /// second, kinematic engine body that is kept where the body is and is never swept.
    /// </summary>
    RigidBody HostOf(Rigidbody rb, Collider c)
    {
        if (!c.isTrigger || !rb.Swept) return rb.jbody!;
        if (rb.triggerBody == null)
        {
            var carrier = world.CreateRigidBody();
            carrier.MotionType = MotionType.Kinematic;
            carrier.AffectedByGravity = false;
            carrier.Tag = rb;
            rb.triggerBody = carrier;
        }
        return rb.triggerBody;
    }

    /// <summary>
    /// Puts a body's trigger carrier where the body is, moving and resting with it: moving as the body does, the
    /// carrier is carried through the step close to where the body ends it, and the broad phase leaves room ahead of
    /// it by its velocity; resting with it, its shapes are as awake as the body's for the broad phase's pair list.
    /// </summary>
    void Follow(Rigidbody rb)
    {
        var carrier = rb.triggerBody;
        if (carrier == null || carrier.Shapes.Count == 0) return;
        var main = rb.jbody!;
        ref var body = ref main.Data;
        ref var d = ref carrier.Data;
        if (!d.Velocity.Equals(body.Velocity)) carrier.Velocity = body.Velocity;
        if (!d.AngularVelocity.Equals(body.AngularVelocity)) carrier.AngularVelocity = body.AngularVelocity;
        if (carrier.IsActive != main.IsActive) carrier.SetActivationState(main.IsActive);
        if (d.Position.Equals(body.Position) && d.Orientation.Equals(body.Orientation)) return;
        d.Position = body.Position;
        d.Orientation = body.Orientation;
        ShapeMath.Refit(world, carrier, 0f);
    }

    static void AddShapes(RigidBody jb, Collider c)
    {
        for (int i = 0; i < c.shapes.Count; i++) jb.AddShape(c.shapes[i], MassInertiaUpdateMode.Preserve);
    }

    static void ApplyMaterial(RigidBody jb, PhysicMaterial? m)
    {
        jb.Friction = MathF.Max(0f, m?.dynamicFriction ?? 0.6f);
        jb.Restitution = Math.Clamp(m?.bounciness ?? 0f, 0f, 1f);
    }

    internal void MarkMassDirty(Rigidbody rb)
    {
        rb.massDirty = true;
        if (!dirtyBodies.Contains(rb)) dirtyBodies.Add(rb);
    }

    /// <summary>Also for a switched-off collider whose shapes still wait in the world to leave at the next sync.</summary>
    internal void GeometryChanged(Collider c)
    {
        if (c.geometryDirty) return;
        c.geometryDirty = true;
        dirtyColliders.Add(c);
    }

    internal void ApplyMotionType(Rigidbody rb)
    {
        var jb = rb.jbody!;
        rb.kinematicTarget = false;
        if (rb.isKinematic)
        {
            jb.MotionType = MotionType.Kinematic;
            jb.Velocity = JVector.Zero;
            jb.AngularVelocity = JVector.Zero;
        }
        else
        {
            jb.MotionType = MotionType.Dynamic;
            jb.SetActivationState(true);
        }
        rb.settingsDirty = true;
    }

    /// <summary>
    /// Recomputes a body's shapes, centre of mass and inertia from its colliders. The engine turns a body about its
    /// position, so the body sits at the centre of mass and the shapes are placed around it.
    /// </summary>
    internal void RebuildBody(Rigidbody rb)
    {
        rb.massDirty = false;
        var jb = rb.jbody!;
        var t = rb.transform;
        var p = t.Position;
        var q = t.Rotation;
        ShapeMath.ClearShapes(jb);
        if (rb.triggerBody != null) ShapeMath.ClearShapes(rb.triggerBody);
        var cols = rb.colliders;

        Vector3 com;
        if (rb.HasCustomCenterOfMass)
        {
            com = Vector3.Transform(t.TransformPoint(rb.CustomCenterOfMass) - p, Quaternion.Conjugate(q));
        }
        else
        {
            var toOrigin = ShapeMath.InverseRigid(p, q);
            Vector3 sum = Vector3.Zero;
            float total = 0f;
            for (int i = 0; i < cols.Count; i++)
            {
                var c = cols[i];
                if (!c.HasVolume) continue;
                c.Build(c.transform.LocalToWorld * toOrigin);
                for (int k = 0; k < c.shapes.Count; k++)
                {
                    c.shapes[k].CalculateMassInertia(out _, out var sc, out var sm);
                    sum += sc.N() * sm;
                    total += sm;
                }
            }
            com = total > 1e-12f ? sum / total : Vector3.Zero;
        }
        rb.comOffset = com;

        var worldCom = p + Vector3.Transform(com, q);
        var toCom = ShapeMath.InverseRigid(worldCom, q);
        var inertia = JSymmetricMatrix.Zero;
        float volume = 0f;
        PhysicMaterial? material = null;
        bool haveMaterial = false;
        for (int i = 0; i < cols.Count; i++)
        {
            var c = cols[i];
            var rel = c.transform.LocalToWorld * toCom;
            c.Build(rel);
            c.builtFor = rel;
            c.geometryDirty = false;
            AddShapes(HostOf(rb, c), c);
            if (!c.isTrigger && !haveMaterial) { material = c.sharedMaterial; haveMaterial = true; }
            if (!c.HasVolume) continue;
            for (int k = 0; k < c.shapes.Count; k++)
            {
                c.shapes[k].CalculateMassInertia(out var si, out _, out var sm);
                inertia = JSymmetricMatrix.Add(inertia, si);
                volume += sm;
            }
        }

        float mass = rb.mass;
        JSymmetricMatrix inv;
        if (volume > 1e-12f && JSymmetricMatrix.Inverse(JSymmetricMatrix.Multiply(inertia, mass / volume), out inv)) { }
        else inv = Rigidbody.DefaultInverseInertia(mass);
        rb.inverseInertia = inv;
        jb.SetMassInertia(inv, 1f / mass, true);
        ApplyMaterial(jb, material);
        ShapeMath.SetPose(jb, worldCom.J(), q.J());
        Follow(rb);
    }

    // ---------------------------------------------------------------- stepping

    void Step(float dt)
    {
        if (disposed || !(dt > 0f)) return;
        step++;
        PreStep(dt);
        world.Step(dt, false);
        PostStep();
        Dispatch();
    }

    /// <summary>Brings the engine up to date with the scene without stepping: moved, resized or new colliders and teleported bodies.</summary>
    internal void SyncTransforms()
    {
        if (disposed) return;
        SyncColliders();
        for (int i = 0; i < bodies.Count; i++)
        {
            SyncTeleport(bodies[i]);
            Follow(bodies[i]);
        }
    }

    void SyncColliders()
    {
        if (pendingStatics.Count > 0) FlushStatics();
        if (dirtyColliders.Count > 0)
        {
            for (int i = 0; i < dirtyColliders.Count; i++)
            {
                var c = dirtyColliders[i];
                if (!c.geometryDirty) continue;
                c.geometryDirty = false;
                if (!c.registered) continue;
                if (c.body != null) MarkMassDirty(c.body);
                else ResyncStatic(c, true);
            }
            dirtyColliders.Clear();
        }
        for (int i = 0; i < statics.Count; i++)
        {
            var t = statics[i].transform;
            if (!t.hasChanged) continue;
            ResyncStatic(statics[i], false);
            clearFlags.Add(t);
        }
        // Cleared after the pass: several colliders may share an object.
        for (int i = 0; i < clearFlags.Count; i++) clearFlags[i].hasChanged = false;
        clearFlags.Clear();
        for (int i = 0; i < dirtyBodies.Count; i++)
        {
            var rb = dirtyBodies[i];
            if (rb.registered && rb.massDirty) RebuildBody(rb);
        }
        dirtyBodies.Clear();
    }

    void SyncTeleport(Rigidbody rb)
    {
        var t = rb.transform;
        if (!t.hasChanged) return;
        var p = t.Position;
        var q = t.Rotation;
        ShapeMath.Teleport(world, rb.jbody!, (p + Vector3.Transform(rb.comOffset, q)).J(), q.J());
        t.hasChanged = false;
    }

    void PreStep(float dt)
    {
        if (Physics.gravity != gravity) { gravity = Physics.gravity; world.Gravity = gravity.J(); }
        bool dtChanged = dt != lastDt;
        lastDt = dt;
        SyncColliders();

        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var jb = rb.jbody!;
            if (rb.settingsDirty || dtChanged) ApplySettings(rb, dt);
            SyncTeleport(rb);
            var t = rb.transform;

            if (rb.isKinematic)
            {
                if (rb.hasMovePosition || rb.hasMoveRotation)
                {
                    var tp = rb.hasMovePosition ? rb.movePosition : t.Position;
                    var tq = rb.hasMoveRotation ? rb.moveRotation : t.Rotation;
                    rb.hasMovePosition = rb.hasMoveRotation = false;
                    // Driven by velocity so that it pushes what it meets; measured from where the body really is.
                    var targetCom = tp + Vector3.Transform(rb.comOffset, tq);
                    jb.Velocity = ((targetCom - jb.Position.N()) / dt).J();
                    jb.AngularVelocity = AngularVelocityTo(jb.Orientation.N(), tq, dt).J();
                    rb.kinematicTarget = true;
                    rb.targetPosition = tp;
                    rb.targetRotation = tq;
                }
                else if (rb.kinematicTarget)
                {
                    rb.kinematicTarget = false;
                    jb.Velocity = JVector.Zero;
                    jb.AngularVelocity = JVector.Zero;
                }
            }
            else
            {
                if (rb.hasMovePosition || rb.hasMoveRotation)
                {
                    var tp = rb.hasMovePosition ? rb.movePosition : t.Position;
                    var tq = rb.hasMoveRotation ? rb.moveRotation : t.Rotation;
                    if (rb.hasMovePosition && rb.moveClipMask != 0) tp = ClipMove(rb, t.Position, tp);
                    rb.hasMovePosition = rb.hasMoveRotation = false;
                    ShapeMath.Teleport(world, jb, (tp + Vector3.Transform(rb.comOffset, tq)).J(), tq.J());
                    t.SetPositionAndRotation(tp, tq);
                    t.hasChanged = false;
                }
                if (rb.accLinear != Vector3.Zero || rb.accAngular != Vector3.Zero)
                {
                    ShapeMath.SetVelocity(jb, (jb.Velocity.N() + rb.accLinear * dt).J());
                    ShapeMath.SetAngularVelocity(jb, (jb.AngularVelocity.N() + rb.accAngular * dt).J());
                    rb.accLinear = rb.accAngular = Vector3.Zero;
                    jb.SetActivationState(true);
                }
                var w = jb.AngularVelocity!.N();
                float max = rb.maxAngularVelocity;
                if (w.LengthSquared() > max * max) ShapeMath.SetAngularVelocity(jb, (w * (max / w.Length())).J());
                // Finite inputs can still add up past what a float holds; the engine must never step such a body.
                if (!Finite(jb.Velocity.N()) || !Finite(jb.AngularVelocity.N()) || !Finite(jb.Position.N()))
                {
                    rb.Refuse("velocity or pose");
                    jb.Velocity = JVector.Zero;
                    jb.AngularVelocity = JVector.Zero;
                    if (!Finite(jb.Position.N())) jb.Position = (rb.curPosition + Vector3.Transform(rb.comOffset, rb.curRotation)).J();
                }
            }
            rb.prevPosition = t.Position;
            rb.prevRotation = t.Rotation;
            rb.activeBefore = jb!.IsActive;
            Follow(rb);
        }
    }

    static Vector3 AngularVelocityTo(Quaternion from, Quaternion to, float dt)
    {
        var d = to * Quaternion.Conjugate(from);
        if (d.W < 0f) d = Quaternion.Negate(d);
        var axis = new Vector3(d.X, d.Y, d.Z);
        float s = axis.Length();
        if (s < 1e-7f) return Vector3.Zero;
        float angle = 2f * MathF.Atan2(s, d.W);
        return axis / s * (angle / dt);
    }

    static void ApplySettings(Rigidbody rb, float dt)
    {
        rb.settingsDirty = false;
        var jb = rb.jbody!;
        jb.AffectedByGravity = rb.useGravity;
        jb.EnableCcd = rb.collisionDetectionMode != CollisionDetectionMode.Discrete;
        // Per-second drag as the engine's per-step factor: v /= 1 + drag * dt.
        jb.Damping = (Factor(rb.drag, dt), Factor(rb.angularDrag, dt));
        static float Factor(float d, float dt) => d * dt / (1f + d * dt);
    }

    static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    void PostStep()
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var jb = rb.jbody!;
            var t = rb.transform;
            if (rb.isKinematic ? rb.kinematicTarget : jb.IsActive)
            {
                Vector3 p;
                Quaternion q;
                if (rb.isKinematic) { p = rb.targetPosition; q = rb.targetRotation; }
                else
                {
                    q = Quaternion.Normalize(jb.Orientation!.N());
                    p = jb.Position.N() - Vector3.Transform(rb.comOffset, q);
                }
                if (t.Parent == null) t.SetLocalPositionAndRotation(p, q);
                else t.SetPositionAndRotation(p, q);
                t.hasChanged = false;
            }
            rb.curPosition = t.Position;
            rb.curRotation = t.Rotation;
            Follow(rb);
        }
    }

    // ---------------------------------------------------------------- contacts

    /// <summary>
    /// Whether two shapes are ever worth pairing, from what holds while both are in the world: the engine never lists
    /// the pairs refused here (nor sweeps them), so a moving body does not drag the static geometry its triggers
    /// cover through its pair list. What can change in place (layers) is left to <see cref="Filter(IDynamicTreeProxy, IDynamicTreeProxy)"/>;
    /// a collider that turns trigger or solid rebuilds its shapes, which pairs them afresh.
    /// </summary>
    static bool MayEverMeet(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        var a = ShapeMath.OwnerOf(proxyA);
        var b = ShapeMath.OwnerOf(proxyB);
        if (a == null || b == null) return JWorld.DefaultDynamicTreeFilter(proxyA, proxyB);
        // Static geometry never meets static geometry, nor a body its own shapes.
        if (a.body == b.body) return false;
        // A trigger carried by a body does not report static geometry.
        if (a.isTrigger && a.body != null && b.body == null && !b.isTrigger) return false;
        if (b.isTrigger && b.body != null && a.body == null && !a.isTrigger) return false;
        return true;
    }

    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        var a = ShapeMath.OwnerOf(proxyA);
        var b = ShapeMath.OwnerOf(proxyB);
        if (a == null || b == null) return true;
        if (!Physics.LayersCollide(a.gameObject.layer, b.gameObject.layer)) return false;
        // A trigger's overlap is found by the ordinary test of the step; sweeping it ahead for continuous detection
        // (a car's triggers ride on a body that has it) only ever makes a contact the trigger refuses.
        if (!a.isTrigger && !b.isTrigger)
        {
            if (proxyA is ColliderTriangle ta && proxyB is ColliderShape mb && SweepingAhead()) return ShapeMath.MayMeetWithin(ta, mb, lastDt);
            if (proxyB is ColliderTriangle tb && proxyA is ColliderShape ma && SweepingAhead()) return ShapeMath.MayMeetWithin(tb, ma, lastDt);
            if (proxyA is ColliderShape ca && proxyB is ColliderShape cb && SweepingAhead())
            {
                if (a.body == null) return ShapeMath.MayMeetWithin(ca, cb, lastDt);
                if (b.body == null) return ShapeMath.MayMeetWithin(cb, ca, lastDt);
            }
            return true;
        }
        if (SweepingAhead()) return false;
        // A trigger carried by a body does not report static geometry, so the pair is not worth testing.
        if (a.isTrigger && a.body != null && b.body == null && !b.isTrigger) return false;
        if (b.isTrigger && b.body != null && a.body == null && !a.isTrigger) return false;
        // Whether they overlap is all a trigger pair tells: it is asked here, and the engine's own test, which also
        // measures how deep the shapes sink into each other, is skipped (for the wake-up volume round the player's
        // car that was a deep overlap with every opponent and loose piece near it, every step).
        if (proxyA is RigidBodyShape sa && proxyB is RigidBodyShape sb && Overlapping(a, sa, b, sb))
            Touch(a, b, true, default, default, default, 0f);
        return false;
    }

    /// <summary>The engine's own conditions for testing a pair (one side awake, one dynamic), then a plain overlap test.</summary>
    static bool Overlapping(Collider a, RigidBodyShape sa, Collider b, RigidBodyShape sb)
    {
        var ha = sa.RigidBody;
        var hb = sb.RigidBody;
        if (ha == null || hb == null) return false;
        // A carried trigger answers for the body it follows.
        var ba = a.body?.jbody ?? ha;
        var bb = b.body?.jbody ?? hb;
        if (!ba.IsActive && !bb.IsActive) return false;
        if (ba.MotionType != MotionType.Dynamic && bb.MotionType != MotionType.Dynamic) return false;
        if (sa is ColliderShape ca && sb is ColliderShape cb && (ShapeMath.PlainOverlap(ca, cb) ?? ShapeMath.PlainOverlap(cb, ca)) is bool plain)
            return plain;
        var qa = ha.Orientation;
        var qb = hb.Orientation;
        var pa = ha.Position;
        var pb = hb.Position;
        return NarrowPhase.Overlap(sa, sb, qa, qb, pa, pb);
    }

    bool SweepingAhead()
    {
        if (!canAskSweep) return false;
        try { return IsDiscoveringCcdContacts(world); }
        catch (MissingMethodException) { canAskSweep = false; return false; }
    }

    // The engine says whether it is sweeping only internally; without the accessor triggers are simply swept too.
    bool canAskSweep = true;

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "get_IsDiscoveringCcdContacts")]
    static extern bool IsDiscoveringCcdContacts(JWorld world);

    public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        var a = ShapeMath.OwnerOf(shapeA);
        var b = ShapeMath.OwnerOf(shapeB);
        if (a == null || b == null) return edgeFilter.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
        if (!Physics.LayersCollide(a.gameObject.layer, b.gameObject.layer)) return false;
        if (a.isTrigger || b.isTrigger)
        {
            // Overlap is recorded; no contact is made, so a trigger never pushes.
            if (penetration >= 0f) Touch(a, b, true, pointA, pointB, normal, penetration);
            return false;
        }
        if (!edgeFilter.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration)) return false;
        if (OnSeam(a, normal) || OnSeam(b, normal)) return false;
        Touch(a, b, false, pointA, pointB, normal, penetration);
        return true;
    }

    /// <summary>A contact on the end of a seamless wall box: its normal lies closer to the box's length than across it.</summary>
    static bool OnSeam(Collider c, in JVector normal)
    {
        if (c is not BoxCollider { seamless: true }) return false;
        var n = normal.N();
        if (MathF.Abs(n.Y) > 0.7f) return false;
        var rot = c.transform.Rotation;
        float along = MathF.Abs(Vector3.Dot(n, rot.Forward()));
        float across = MathF.Abs(Vector3.Dot(n, rot.Right()));
        return along > across;
    }

    void Touch(Collider ca, Collider cb, bool trigger, in JVector pA, in JVector pB, in JVector n, float penetration)
    {
        bool swapped = ca.id > cb.id;
        var lo = swapped ? cb : ca;
        var hi = swapped ? ca : cb;
        long key = ((long)lo.id << 32) | (uint)hi.id;
        if (!pairs.TryGetValue(key, out var p))
        {
            p = pairPool.Count > 0 ? pairPool.Pop() : new Pair();
            p.a = lo; p.b = hi;
            p.rbA = lo.body; p.rbB = hi.body;
            p.key = key;
            p.trigger = trigger;
            p.entered = p.dead = false;
            p.seen = -1;
            pairs.Add(key, p);
            pairList.Add(p);
            pairsAdded = true;
        }
        if (p.seen != step)
        {
            p.seen = step;
            p.count = 0;
            if (!p.entered) p.relVel = VelocityOf(lo) - VelocityOf(hi);
        }
        if (trigger || p.entered) return;
        // The engine's normal points from shape A to shape B; kept pointing from b toward a.
        var normal = n.N();
        if (!swapped) normal = -normal;
        var cp = new ContactPoint { point = (pA.N() + pB.N()) * 0.5f, normal = normal, separation = -penetration };
        // The shapes' contacts arrive in the engine's hash order: the deepest four are kept, deepest first, so which
        // ones are reported does not depend on that order.
        int at = p.count;
        while (at > 0 && Before(cp, p.points[at - 1])) at--;
        if (at >= p.points.Length) return;
        int last = Math.Min(p.count, p.points.Length - 1);
        for (int k = last; k > at; k--) p.points[k] = p.points[k - 1];
        p.points[at] = cp;
        if (p.count < p.points.Length) p.count++;
    }

    static bool Before(in ContactPoint x, in ContactPoint y)
    {
        if (x.separation != y.separation) return x.separation < y.separation;
        if (x.point.X != y.point.X) return x.point.X < y.point.X;
        if (x.point.Y != y.point.Y) return x.point.Y < y.point.Y;
        return x.point.Z < y.point.Z;
    }

    static Vector3 VelocityOf(Collider c) => c.body != null ? c.body.jbody!.Velocity.N() : Vector3.Zero;

    /// <summary>Both sides asleep (or static): the engine skipped the pair, which still touches.</summary>
    static bool Resting(Pair p)
        => p.a!.registered && p.b!.registered && Asleep(p.a) && Asleep(p.b);

    // A body woken for this step was not yet tested in it.
    static bool Asleep(Collider c) => c.body == null || !c.body.activeBefore || !c.body.jbody!.IsActive;

    void Dispatch()
    {
        events.Clear();
        if (pairsAdded)
        {
            pairsAdded = false;
            pairList.Sort(ByKey);
        }
        for (int i = 0; i < pairList.Count; i++)
        {
            var p = pairList[i];
            if (p.seen == step)
            {
                if (!p.entered) { p.entered = true; events.Add(new PairEvent(p, TriggerEvent.Enter)); }
                else if (p.trigger) events.Add(new PairEvent(p, TriggerEvent.Stay));
            }
            else if (!Resting(p))
            {
                p.dead = true;
                pairs.Remove(p.key);
                deadPairs.Add(p);
                if (p.trigger) events.Add(new PairEvent(p, TriggerEvent.Exit));
            }
        }
        if (deadPairs.Count > 0) pairList.RemoveAll(IsDead);

        // Hooks may enable, disable or move colliders; the bookkeeping above is already done.
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (e.pair.trigger)
            {
                Notify(e.kind, e.pair.a!, e.pair.rbA, e.pair.b!);
                Notify(e.kind, e.pair.b!, e.pair.rbB, e.pair.a!);
            }
            else
            {
                SendCollision(e.pair.a!, e.pair.rbA, e.pair.b!, e.pair, 1f, -e.pair.relVel);
                SendCollision(e.pair.b!, e.pair.rbB, e.pair.a!, e.pair, -1f, e.pair.relVel);
            }
        }
        events.Clear();

        for (int i = 0; i < deadPairs.Count; i++)
        {
            var p = deadPairs[i];
            p.a = p.b = null;
            p.rbA = p.rbB = null;
            pairPool.Push(p);
        }
        deadPairs.Clear();
    }

    /// <summary>Reaches the collider's object and, when it is another object, its body's object.</summary>
    static void Notify(TriggerEvent kind, Collider self, Rigidbody? selfBody, Collider other)
    {
        var go = self.gameObject;
        go?.SendTrigger(kind, other);
        var bgo = selfBody?.gameObject;
        if (bgo != null && bgo != go) bgo.SendTrigger(kind, other);
    }

    void SendCollision(Collider self, Rigidbody? selfBody, Collider other, Pair p, float sign, Vector3 relativeVelocity)
    {
        var col = collision;
        col.collider = other;
        col.relativeVelocity = relativeVelocity;
        col.contacts.Clear();
        for (int k = 0; k < p.count; k++)
        {
            var cp = p.points[k];
            cp.normal *= sign;
            cp.thisCollider = self;
            cp.otherCollider = other;
            col.contacts.Add(cp);
        }
        var go = self.gameObject;
        go?.SendCollisionEnter(col);
        var bgo = selfBody?.gameObject;
        if (bgo != null && bgo != go) bgo.SendCollisionEnter(col);
    }

    /// <summary>A teleport from <paramref name="from"/> to <paramref name="to"/>, stopped short of what the body's clip mask names.</summary>
    Vector3 ClipMove(Rigidbody rb, Vector3 from, Vector3 to)
    {
        var d = to - from;
        float len = d.Length();
        if (!(len > 1e-5f)) return to;
        var dir = d / len;
        if (!Raycast(rb.jbody!.Position.N(), dir, len + rb.moveClipMargin, rb.moveClipMask, false, out var hit)) return to;
        return from + dir * Math.Clamp(hit.distance - rb.moveClipMargin, 0f, len);
    }

    // ---------------------------------------------------------------- queries

    bool RayPre(IDynamicTreeProxy proxy)
    {
        var c = ShapeMath.OwnerOf(proxy);
        return c != null && (queryTriggers || !c.isTrigger) && (queryMask & (1 << (c.gameObject.layer & 31))) != 0;
    }

    // A ray that starts inside a shape does not hit that shape.
    static bool RayPost(DynamicTree.RayCastResult r) => r.Lambda > 0f;

    bool RayCollect(DynamicTree.RayCastResult r)
    {
        if (r.Lambda > 0f && r.Lambda <= queryMax)
            hits.Add(MakeHit(r.Entity!, r.Normal, r.Lambda));
        return false;
    }

    RaycastHit MakeHit(IDynamicTreeProxy proxy, in JVector normal, float lambda) => new()
    {
        collider = ShapeMath.OwnerOf(proxy),
        point = queryOrigin + queryDirection * lambda,
        normal = normal.N(),
        distance = lambda,
    };

    bool Prepare(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, bool triggers)
    {
        float len = direction.Length();
        if (len < 1e-12f || !(maxDistance > 0f) || float.IsNaN(len)) return false;
        queryOrigin = origin;
        queryDirection = direction / len;
        queryMask = layerMask;
        queryTriggers = triggers;
        queryMax = maxDistance;
        return true;
    }

    internal bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, bool triggers, out RaycastHit hit)
    {
        hit = default;
        if (disposed || !Prepare(origin, direction, maxDistance, layerMask, triggers)) return false;
        if (pendingStatics.Count > 0) FlushStatics();
        var tree = world.DynamicTree;
        bool ok;
        IDynamicTreeProxy? proxy;
        JVector normal;
        float lambda;
        if (maxDistance >= float.MaxValue)
            ok = tree.RayCast(origin.J(), queryDirection.J(), rayPre, rayPost, out proxy, out normal, out lambda);
        else
            ok = tree.RayCast(origin.J(), queryDirection.J(), maxDistance, rayPre, rayPost, out proxy, out normal, out lambda);
        if (!ok || proxy == null || ShapeMath.OwnerOf(proxy) == null) return false;
        hit = MakeHit(proxy, normal, lambda);
        return true;
    }

    /// <summary>Every hit along the ray into <see cref="hits"/>, nearest first.</summary>
    internal int RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, bool triggers)
    {
        hits.Clear();
        if (disposed || !Prepare(origin, direction, maxDistance, layerMask, triggers)) return 0;
        if (pendingStatics.Count > 0) FlushStatics();
        var tree = world.DynamicTree;
        if (maxDistance >= float.MaxValue)
            tree.RayCast(origin.J(), queryDirection.J(), rayPre, rayCollect, out _, out _, out _);
        else
            tree.RayCast(origin.J(), queryDirection.J(), maxDistance, rayPre, rayCollect, out _, out _, out _);
        if (hits.Count > 1) hits.Sort(NearestFirst);
        return hits.Count;
    }

    // A delegate made once: a comparer object is wrapped in a new one by every sort.
    static readonly Comparison<RaycastHit> NearestFirst = static (x, y) => x.distance.CompareTo(y.distance);
}
