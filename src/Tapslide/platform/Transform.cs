/*
 * Keeps a scene object's local pose, its place in the parent/child tree, and a world matrix and
 * rotation derived from both. Changing a pose or parent only flags the subtree through MarkDirty;
 * the next world read calls Refresh, which pulls the parents up to date first and then rebuilds
 * this node. World setters work the other way, converting the wanted value into the parent's space
 * and storing it as a local one. Rotation has a quick quaternion path under uniformly positive
 * scale and a slower path through the axes for mirrored or uneven scale.
 */
using System.Numerics;

#nullable enable

namespace Tapslide.Platform;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent.
/// A negative x scale mirrors the object and everything under it: world positions are mirrored,
/// and a child's forward and up axes are mirrored too, its right axis staying right-handed
/// (so code that needs the mirrored right multiplies by the mirroring object's x scale).
/// </summary>
public sealed class Transform
{
    public readonly GameObject gameObject;
    Transform? parent;
    internal readonly List<Transform> children = new();

    Vector3 localPosition;
    Quaternion localRotation = Quaternion.Identity;
    Vector3 localScale = Vector3.One;

    // World cache, rebuilt lazily when this or any parent changed.
    Matrix4x4 world = Matrix4x4.Identity;
    /// <summary>
    /// Kept apart from the matrix because scale and mirroring in the matrix would not give a plain
    /// rotation.
    /// </summary>
    Quaternion worldRotation = Quaternion.Identity;
    /// <summary>
    /// Refreshing a node refreshes its parents too, so a clean node has clean ancestors, and below
    /// a dirty node the descendants are dirty as well.
    /// </summary>
    bool dirty = true;
    /// <summary>Set whenever the world placement changes (own or a parent's); whoever syncs to it clears it.</summary>
    public bool hasChanged = true;

    internal Transform(GameObject owner) { gameObject = owner; }

    public Transform? Parent => parent;

    public int ChildCount => children.Count;
    public Transform GetChild(int i) => children[i];
    /// <summary>
    /// The live list, not a copy: reparenting or reordering a child while enumerating it breaks the
    /// enumeration.
    /// </summary>
    public IReadOnlyList<Transform> Children => children;
    public Transform Root { get { var t = this; while (t.parent != null) t = t.parent; return t; } }
    public string Name => gameObject.name;

    public void SetParent(Transform newParent, bool worldPositionStays = true)
    {
        if (newParent == parent) return;
        // The walk starts at the new parent itself, so parenting to itself throws as well. It runs
        // before anything is changed, leaving the tree intact on failure.
        for (var p = newParent; p != null; p = p.parent)
            if (p == this) throw new InvalidOperationException("A transform can't become its own descendant.");
        Vector3 wp = default; Quaternion wr = default; Vector3 ws = default;
        // The world pose must be read while the old parent is still linked, as these getters may
        // refresh through it.
        if (worldPositionStays) { wp = Position; wr = Rotation; ws = LossyScale; }
        // Read before the move, so the call at the end receives the state under the old parent.
        bool wasActive = gameObject.ActiveInHierarchy;
        parent?.children.Remove(this);
        parent = newParent;
        parent?.children.Add(this);
        if (worldPositionStays)
        {
            Position = wp;
            Rotation = wr;
            var ps = parent?.LossyScale ?? Vector3.One;
            // Per-axis quotient: a world scale of 2 under a parent scale of 4 becomes a local 0.5.
            // An axis where the parent's scale is nearly zero keeps the world value instead of
            // dividing by it.
            localScale = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
        }
        // Needed even after the setters above: the scale was written straight to its field, and
        // without worldPositionStays nothing else has flagged the change of parent.
        MarkDirty();
        gameObject.HierarchyActivationChanged(wasActive);
        static float Div(float a, float b) => MathF.Abs(b) < 1e-8f ? a : a / b;
    }

    public int GetSiblingIndex() => parent?.children.IndexOf(this) ?? 0;
    public void SetSiblingIndex(int index)
    {
        if (parent == null) return;
        parent.children.Remove(this);
        // The upper limit is the count after removal, so an index past the end makes this the last
        // child.
        parent.children.Insert(Math.Clamp(index, 0, parent.children.Count), this);
    }

    public Vector3 LocalPosition { get => localPosition; set { localPosition = value; MarkDirty(); } }
    public Quaternion LocalRotation { get => localRotation; set { localRotation = Quaternion.Normalize(value); MarkDirty(); } }
    public Vector3 LocalScale { get => localScale; set { localScale = value; MarkDirty(); } }
    public Vector3 LocalEulerAngles { get => localRotation.ToEuler(); set => LocalRotation = Quat.Euler(value); }

    public Matrix4x4 LocalToWorld { get { Refresh(); return world; } }
    public Matrix4x4 WorldToLocal { get { Refresh(); Matrix4x4.Invert(world, out var inv); return inv; } }

    public Vector3 Position
    {
        get { Refresh(); return world.Translation; }
        set
        {
            if (parent == null) LocalPosition = value;
            else LocalPosition = Vector3.Transform(value, parent.WorldToLocal);
        }
    }

    public Quaternion Rotation
    {
        get { Refresh(); return worldRotation; }
        set
        {
            if (parent == null) { LocalRotation = value; return; }
            if (!parent.IsMirrored && parent.HasUniformPositiveScale())
            {
                // The world rotation is parent times local, so the parent's inverse on the left
                // leaves the local part.
                LocalRotation = Quaternion.Inverse(parent.Rotation) * value;
                return;
            }
            // General case: bring the wanted world axes into the parent's space.
            var inv = parent.WorldToLocal;
            var f = Vector3.TransformNormal(value.Forward(), inv);
            var u = Vector3.TransformNormal(value.Up(), inv);
            LocalRotation = Quat.LookRotation(f, u);
        }
    }

    public Vector3 EulerAngles { get => Rotation.ToEuler(); set => Rotation = Quat.Euler(value); }

    public Vector3 Forward { get => Rotation.Forward(); set => Rotation = Quat.LookRotation(value, Vector3.UnitY); }
    public Vector3 Up => Rotation.Up();
    public Vector3 Right => Rotation.Right();

    /// <summary>World scale per axis (signs kept: a mirrored object has a negative x).</summary>
    public Vector3 LossyScale
    {
        get
        {
            var s = localScale;
            for (var p = parent; p != null; p = p.parent) s *= p.localScale;
            return s;
        }
    }

    /// <summary>True when an odd number of axes are negated along the chain: the object is drawn mirrored.</summary>
    public bool IsMirrored
    {
        get
        {
            Refresh();
            return world.GetDeterminant() < 0f;
        }
    }

    /// <summary>
    /// Needed beside the mirror test: scales of (-1, -1, 1) have a positive determinant, yet
    /// quaternions alone can't carry them.
    /// </summary>
    bool HasUniformPositiveScale()
    {
        var s = LossyScale;
        return s.X > 0 && MathF.Abs(s.X - s.Y) < 1e-5f && MathF.Abs(s.X - s.Z) < 1e-5f;
    }

    public void SetPositionAndRotation(Vector3 p, Quaternion r) { Position = p; Rotation = r; }
    /// <summary>
    /// Writes the fields directly so the subtree is flagged once, not twice.
    /// </summary>
    public void SetLocalPositionAndRotation(Vector3 p, Quaternion r) { localPosition = p; localRotation = Quaternion.Normalize(r); MarkDirty(); }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 worldPoint) => Vector3.Transform(worldPoint, WorldToLocal);
    /// <summary>Direction to world space by Rotation only (length kept).</summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 worldDir) => Vector3.Transform(worldDir, Quaternion.Inverse(Rotation));
    /// <summary>Vector to world space including scale (and mirroring).</summary>
    public Vector3 TransformVector(Vector3 local) => Vector3.TransformNormal(local, LocalToWorld);
    public Vector3 InverseTransformVector(Vector3 worldVec) => Vector3.TransformNormal(worldVec, WorldToLocal);

    public void Translate(Vector3 worldDelta) => Position += worldDelta;
    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        var q = Quat.Euler(eulerDegrees);
        // The right-hand factor of a product acts first: here the turn follows the present
        // rotation, about world axes; in the local case it comes before it, about the object's own
        // axes.
        if (worldSpace) Rotation = q * Rotation;
        else LocalRotation = localRotation * q;
    }
    public void LookAt(Vector3 worldTarget) => LookAt(worldTarget, Vector3.UnitY);
    public void LookAt(Vector3 worldTarget, Vector3 up)
    {
        var d = worldTarget - Position;
        // A target within about 0.00001 units gives no usable direction, so the rotation stays as
        // it is.
        if (d.LengthSquared() > 1e-10f) Rotation = Quat.LookRotation(d, up);
    }

    public Transform? Find(string childName)
    {
        foreach (var c in children) if (c.gameObject.name == childName) return c;
        return null;
    }

    /// <summary>Depth-first search of the whole subtree (this one excluded).</summary>
    public Transform? FindDeep(string childName)
    {
        foreach (var c in children)
        {
            // A match deep under an earlier child wins over a later direct child.
            if (c.gameObject.name == childName) return c;
            var r = c.FindDeep(childName);
            if (r != null) return r;
        }
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        // Starts at this transform, so it counts as a child of itself.
        for (var t = this; t != null; t = t.parent) if (t == other) return true;
        return false;
    }

    void MarkDirty()
    {
        // Both flags must be set to stop here: once hasChanged has been cleared by a reader, a
        // further move has to raise it again down the subtree even if the matrices are still
        // stale.
        if (dirty && hasChanged) return;
        dirty = true;
        hasChanged = true;
        for (int i = 0; i < children.Count; i++) children[i].MarkDirty();
    }

    void Refresh()
    {
        if (!dirty) return;
        // Row-vector order: scale acts first, then rotation, then translation, and the parent's
        // matrix is multiplied on the right.
        var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
        if (parent == null)
        {
            world = local;
            worldRotation = localRotation;
        }
        else
        {
            // Also brings the parent's worldRotation up to date, which is read below as a bare
            // field.
            var pw = parent.LocalToWorld;
            world = local * pw;
            if (parent.IsMirrored || !parent.HasUniformPositiveScale())
            {
                var f = Vector3.TransformNormal(Vector3.UnitZ, world);
                var u = Vector3.TransformNormal(Vector3.UnitY, world);
                worldRotation = Quat.LookRotation(f, u);
            }
            else worldRotation = Quaternion.Normalize(parent.worldRotation * localRotation);
        }
        dirty = false;
    }
}
