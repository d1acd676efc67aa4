using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

#nullable enable

namespace Tapslide.Platform;

/// <summary>A convex shape of a collider, placed in its body's frame.</summary>
internal sealed class ColliderShape : TransformedShape
{
    public readonly Collider owner;

    /// <summary>The radius of a sphere about the body's position that holds the whole shape.</summary>
    public float reach;
    /// <summary>The radius of a sphere about the shape's own centre (its place in the body) that holds it.</summary>
    public float radius;

    public ColliderShape(Collider owner, RigidBodyShape shape, JVector translation, JMatrix rotation) : base(shape, translation, rotation)
    {
        this.owner = owner;
        radius = Radius(shape);
        reach = radius + translation.Length();
    }

    /// <summary>Places the shape again after its size changed.</summary>
    public void Set(JVector translation, JMatrix rotation)
    {
        Translation = translation;
        Transformation = rotation;
        radius = Radius(OriginalShape);
        reach = radius + translation.Length();
    }

    static float Radius(RigidBodyShape shape)
    {
        shape.CalculateBoundingBox(JQuaternion.Identity, JVector.Zero, out var box);
        return JVector.Max(JVector.Abs(box.Min), JVector.Abs(box.Max)).Length();
    }
}

/// <summary>One triangle of a mesh collider.</summary>
internal sealed class ColliderTriangle : TriangleShape
{
    public readonly Collider owner;
    public ColliderTriangle(Collider owner, TriangleMesh mesh, int index) : base(mesh, index) { this.owner = owner; }
}

internal static class ShapeMath
{
    const float MinExtent = 1e-4f;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JVector J(this Vector3 v) => new(v.X, v.Y, v.Z);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 N(this JVector v) => new(v.X, v.Y, v.Z);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JQuaternion J(this Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Quaternion N(this JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    // The engine's velocity setters re-place every shape of a body with continuous detection in the broad phase, on
    // each write (a car writes several times a step); the step re-places those shapes itself before it sweeps them.
    // A dynamic body's velocities are therefore written straight into its state. Waking it stays the caller's.
    public static void SetVelocity(RigidBody jb, in JVector v)
    {
        if (jb.MotionType == MotionType.Dynamic) jb.Data.Velocity = v;
        else jb.Velocity = v;
    }

    public static void SetAngularVelocity(RigidBody jb, in JVector w)
    {
        if (jb.MotionType == MotionType.Dynamic) jb.Data.AngularVelocity = w;
        else jb.AngularVelocity = w;
    }

    /// <summary>
    /// Takes every shape off a body, one at a time: the engine's own clearing builds a set of the shapes' ids on every
    /// call, and a restart takes hundreds of pooled colliders out of the world.
    /// </summary>
    public static void ClearShapes(RigidBody jb)
    {
        var shapes = jb.Shapes;
        for (int i = shapes.Count - 1; i >= 0; i--) jb.RemoveShape(shapes[i], MassInertiaUpdateMode.Preserve);
    }

    /// <summary>Places a body with one move of the engine (its position and orientation setters each move the body).</summary>
    public static void SetPose(RigidBody jb, in JVector position, in JQuaternion orientation)
    {
        jb.Data.Position = position;
        jb.Orientation = orientation;
    }

    /// <summary>
    /// Teleports a dynamic body as the engine's pose setter does (its inertia turned with it, its contacts' cached
    /// points dropped, woken for the next step), except that a shape is put back into the broad phase only when it
    /// left the room the tree keeps round it. The setter takes every shape out of the tree and puts it back on each
    /// move, listing its pairs afresh with a tree box that has no room to spare, so the end of the step does it all
    /// again: a car turns itself every step, and the player's car carries the wake-up volume over all the road round it.
    /// The pairs the tree lists for a shape still in its box are the same or more, and the step tests their exact boxes.
    /// </summary>
    public static void Teleport(Jitter2.World world, RigidBody jb, in JVector position, in JQuaternion orientation)
    {
        if (!canTeleport || jb.MotionType != MotionType.Dynamic)
        {
            SetPose(jb, position, orientation);
            return;
        }
        float dt;
        try
        {
            dt = BroadphaseStepDt(world);
            jb.Data.Position = position;
            jb.Data.Orientation = orientation;
            UpdateWorldInertia(jb);
            jb.ClearContactCache();
            ActivateBodyNextStep(world, jb, true);
        }
        catch (MissingMethodException)
        {
            canTeleport = false;
            SetPose(jb, position, orientation);
            return;
        }
        Refit(world, jb, dt);
    }

    /// <summary>
    /// A moved body's shapes: their boxes brought up to date, and put back into the tree where they left the room it
    /// kept, as the end of a step does it (with room ahead by the velocity, the new pairs listed, stale ones left for
    /// the tree's own pruning). The tree's public update re-lists all pairs and keeps no room, so the next move puts
    /// the shape back again.
    /// </summary>
    public static void Refit(Jitter2.World world, RigidBody jb, float dt)
    {
        var tree = world.DynamicTree;
        var shapes = jb.Shapes;
        for (int i = 0; i < shapes.Count; i++)
        {
            var shape = shapes[i];
            IDynamicTreeProxy proxy = shape;
            shape.UpdateWorldBoundingBox(dt);
            if (tree.Nodes[proxy.NodePtr].ExpandedBox.Contains(shape.WorldBoundingBox)) continue;
            if (canReinsert)
            {
                try
                {
                    Reinsert(tree, proxy);
                    ListOverlaps(tree, tree.Root, proxy.NodePtr);
                    continue;
                }
                catch (MissingMethodException) { canReinsert = false; }
            }
            tree.Update(shape, dt);
        }
    }

    static bool canReinsert = true;

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "InternalAddRemoveProxy")]
    static extern void Reinsert(DynamicTree tree, IDynamicTreeProxy proxy);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "OverlapCheckAdd")]
    static extern void ListOverlaps(DynamicTree tree, int index, int node);

    /// <summary>
    /// False when a moving shape cannot reach a still mesh triangle within <paramref name="dt"/>: it stays wholly on
    /// one side of the triangle's plane, since no point of it comes nearer than its speed across the plane and its spin
    /// times its reach allow. The engine's sweep finds the same miss at far more cost (a distance search per halving
    /// of the step), and a car with continuous detection is swept against every road triangle its step covers.
    /// </summary>
    public static bool MayMeetWithin(ColliderTriangle tri, ColliderShape moving, float dt)
    {
        var tb = tri.RigidBody;
        var mb = moving.RigidBody;
        if (tb == null || mb == null) return true;
        ref var td = ref tb.Data;
        if (td.Velocity != JVector.Zero || td.AngularVelocity != JVector.Zero) return true;
        ref var md = ref mb.Data;
        ref readonly var t = ref tri.Mesh.Indices[tri.Index];
        // In the triangle's body frame, where its mesh is: the numbers stay small far from the origin.
        var n = t.Normal;
        var toMoving = JVector.ConjugatedTransform(md.Position - td.Position, td.Orientation) - tri.Mesh.Vertices[t.IndexA];
        var frame = JQuaternion.Conjugate(td.Orientation) * md.Orientation;
        var nl = JVector.ConjugatedTransform(n, frame);
        moving.SupportMap(nl, out var far);
        moving.SupportMap(-nl, out var near);
        float centre = JVector.Dot(n, toMoving);
        float highest = centre + JVector.Dot(nl, far);
        float lowest = centre + JVector.Dot(nl, near);
        float motion = MathF.Abs(JVector.Dot(JVector.ConjugatedTransform(md.Velocity, td.Orientation), n)) + md.AngularVelocity.Length() * moving.reach;
        float room = dt * motion + SweepMargin;
        return lowest <= room && highest >= -room;
    }

    /// <summary>
    /// False when a moving shape cannot reach a still box within <paramref name="dt"/>: along one of the box's axes the
    /// two lie apart by more than the moving shape can close in the step (as for a triangle's plane).
    /// </summary>
    public static bool MayMeetWithin(ColliderShape box, ColliderShape moving, float dt)
    {
        if (box.OriginalShape is not BoxShape) return true;
        var bb = box.RigidBody;
        var mb = moving.RigidBody;
        if (bb == null || mb == null) return true;
        ref var bd = ref bb.Data;
        if (bd.Velocity != JVector.Zero || bd.AngularVelocity != JVector.Zero) return true;
        ref var md = ref mb.Data;
        // In the box's body frame.
        var toMoving = JVector.ConjugatedTransform(md.Position - bd.Position, bd.Orientation);
        var frame = JQuaternion.Conjugate(bd.Orientation) * md.Orientation;
        var velocity = JVector.ConjugatedTransform(md.Velocity, bd.Orientation);
        float spin = md.AngularVelocity.Length() * moving.reach;
        var axes = box.Transformation;
        for (int k = 0; k < 3; k++)
        {
            var u = axes.GetColumn(k);
            box.SupportMap(u, out var boxFar);
            box.SupportMap(-u, out var boxNear);
            var ul = JVector.ConjugatedTransform(u, frame);
            moving.SupportMap(ul, out var far);
            moving.SupportMap(-ul, out var near);
            float centre = JVector.Dot(u, toMoving);
            float gap = MathF.Max(JVector.Dot(u, boxNear) - (centre + JVector.Dot(ul, far)), centre + JVector.Dot(ul, near) - JVector.Dot(u, boxFar));
            if (gap > dt * (MathF.Abs(JVector.Dot(velocity, u)) + spin) + SweepMargin) return false;
        }
        return true;
    }

    /// <summary>
    /// Whether a box and another shape overlap, where the other's bounding sphere makes it plain: the sphere wholly
    /// inside the box, or wholly beyond one of its faces. Null when only the full test can tell. A trigger overlaps
    /// all it reports on every step, and the wake-up volume's box holds most of what it meets well inside.
    /// </summary>
    public static bool? PlainOverlap(ColliderShape box, ColliderShape other)
    {
        if (box.OriginalShape is not BoxShape b) return null;
        var hb = box.RigidBody;
        var ho = other.RigidBody;
        if (hb == null || ho == null) return null;
        ref var bd = ref hb.Data;
        ref var od = ref ho.Data;
        // The other's centre in the box's body frame.
        var centre = JVector.ConjugatedTransform(od.Position - bd.Position, bd.Orientation)
            + JVector.Transform(other.Translation, JQuaternion.Conjugate(bd.Orientation) * od.Orientation) - box.Translation;
        float r = other.radius;
        var half = b.Size * 0.5f;
        var axes = box.Transformation;
        bool inside = true;
        for (int k = 0; k < 3; k++)
        {
            float p = MathF.Abs(JVector.Dot(axes.GetColumn(k), centre));
            float h = k == 0 ? half.X : k == 1 ? half.Y : half.Z;
            if (p - r > h + PlainMargin) return false;
            if (p + r >= h - PlainMargin) inside = false;
        }
        return inside ? true : null;
    }

    // Clear of the rounding of the numbers here: nearer than this the full test decides.
    const float PlainMargin = 0.001f;

    // Far above the sweep's own distance tolerance (0.0001) and the rounding of the numbers here.
    const float SweepMargin = 0.01f;

    // The engine keeps these internal; without them a teleport is the pose setter's.
    static bool canTeleport = true;

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "UpdateWorldInertia")]
    static extern void UpdateWorldInertia(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "ActivateBodyNextStep")]
    static extern void ActivateBodyNextStep(Jitter2.World world, RigidBody body, bool wakeUpStatic);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "get_BroadphaseStepDt")]
    static extern float BroadphaseStepDt(Jitter2.World world);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Collider? OwnerOf(IDynamicTreeProxy proxy) => proxy switch
    {
        ColliderShape s => s.owner,
        ColliderTriangle t => t.owner,
        _ => null,
    };

    public static float AtLeast(float v) => v < MinExtent ? MinExtent : v;
    public static Vector3 AtLeast(Vector3 v) => new(AtLeast(v.X), AtLeast(v.Y), AtLeast(v.Z));

    /// <summary>World matrix of a pose without scale.</summary>
    public static Matrix4x4 Rigid(Vector3 position, Quaternion rotation)
    {
        var m = Matrix4x4.CreateFromQuaternion(rotation);
        m.Translation = position;
        return m;
    }

    /// <summary>Maps world space into the frame of a pose without scale.</summary>
    public static Matrix4x4 InverseRigid(Vector3 position, Quaternion rotation)
        => Matrix4x4.CreateTranslation(-position) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(rotation));

    /// <summary>
    /// Splits a placement of a collider's local space into where a local point lands, a right-handed rotation
    /// and the scale along each local axis. Mirroring is folded into the rotation, which symmetric shapes do not mind.
    /// </summary>
    public static void Place(in Matrix4x4 m, Vector3 localPoint, out Vector3 point, out JMatrix rotation, out Vector3 scale)
    {
        point = Vector3.Transform(localPoint, m);
        var ax = new Vector3(m.M11, m.M12, m.M13);
        var ay = new Vector3(m.M21, m.M22, m.M23);
        var az = new Vector3(m.M31, m.M32, m.M33);
        scale = new Vector3(ax.Length(), ay.Length(), az.Length());
        if (scale.Y < 1e-8f || scale.Z < 1e-8f)
        {
            rotation = JMatrix.Identity;
            return;
        }
        var z = az / scale.Z;
        var x = Vector3.Cross(ay, z);
        float xl = x.Length();
        if (xl < 1e-8f) { rotation = JMatrix.Identity; return; }
        x /= xl;
        var y = Vector3.Cross(z, x);
        rotation = JMatrix.FromColumns(x.J(), y.J(), z.J());
    }

    public static bool Near(in Matrix4x4 a, in Matrix4x4 b)
    {
        const float eps = 1e-4f;
        return Close(a.M11, b.M11) && Close(a.M12, b.M12) && Close(a.M13, b.M13)
            && Close(a.M21, b.M21) && Close(a.M22, b.M22) && Close(a.M23, b.M23)
            && Close(a.M31, b.M31) && Close(a.M32, b.M32) && Close(a.M33, b.M33)
            && Close(a.M41, b.M41) && Close(a.M42, b.M42) && Close(a.M43, b.M43);
        static bool Close(float x, float y) => MathF.Abs(x - y) <= eps * MathF.Max(1f, MathF.Abs(x));
    }

    /// <summary>v transformed by a symmetric matrix.</summary>
    public static Vector3 Mul(in JSymmetricMatrix m, Vector3 v) => new(
        m.M11 * v.X + m.M12 * v.Y + m.M13 * v.Z,
        m.M12 * v.X + m.M22 * v.Y + m.M23 * v.Z,
        m.M13 * v.X + m.M23 * v.Y + m.M33 * v.Z);
}
