using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

#nullable enable

namespace Tapslide.Platform;

/// <summary>Surface values of a collider; ray casts report the material of what they hit.</summary>
public sealed class PhysicMaterial
{
    public string name;
    public float dynamicFriction = 0.6f;
    public float staticFriction = 0.6f;
    public float bounciness;
    public PhysicMaterial(string name = "Default") { this.name = name; }
    public override string ToString() => name;
}

/// <summary>
/// A shape on a scene object. Trigger colliders only report overlaps; solid ones collide.
/// A collider with a rigid body on its object or a parent is a shape of that body; otherwise it is static geometry,
/// which follows its object when the object is moved. Disabling the collider or its object takes it out of the world.
/// </summary>
public abstract class Collider : Behaviour
{
    bool _isTrigger;
    /// <summary>Changing it while in the world rebuilds the collider's shapes (and its body's mass) at the next step.</summary>
    public bool isTrigger { get => _isTrigger; set { if (_isTrigger == value) return; _isTrigger = value; GeometryChanged(); } }
    /// <summary>Friction and bounciness are read when the collider joins the world.</summary>
    public PhysicMaterial? sharedMaterial;

    /// <summary>The rigid body this collider moves with (on this object or a parent), or null for static geometry.</summary>
    public Rigidbody? attachedRigidbody => registered ? body : GetComponentInParent<Rigidbody>();

    static int nextId;
    internal readonly int id = ++nextId;
    internal PhysicsWorld? world;
    internal bool registered;
    /// <summary>The body this collider is a shape of while registered; null when it is static geometry.</summary>
    internal Rigidbody? body;
    internal Jitter2.Dynamics.RigidBody? staticBody;
    internal int staticIndex = -1;
    /// <summary>The shapes are in <see cref="staticBody"/> in the world (they leave it at the sync after the collider is switched off).</summary>
    internal bool staticLive;
    /// <summary>Waiting for the world's next sync to bring its static shapes in, out or up to date.</summary>
    internal bool staticPending;
    /// <summary>Placement relative to the owning body's frame that <see cref="shapes"/> were built for.</summary>
    internal Matrix4x4 builtFor;
    internal bool geometryDirty;
    internal readonly List<RigidBodyShape> shapes = new(1);

    /// <summary>Shapes that contribute mass to a body (triangle meshes and triggers do not).</summary>
    internal virtual bool HasVolume => !isTrigger;

    /// <summary>Fills <see cref="shapes"/> for a placement of this collider's local space relative to the body frame (scale and mirroring included).</summary>
    internal abstract void Build(in Matrix4x4 relative);

    protected sealed override void OnEnable() => PhysicsWorld.GetOrCreate(gameObject.scene)?.Register(this);
    protected sealed override void OnDisable() => world?.Unregister(this);
    protected sealed override void OnDestroy() => world?.Release(this);

    /// <summary>Size or centre changed: rebuild the shape at the next step.</summary>
    protected void GeometryChanged()
    {
        if (registered || staticLive) world!.GeometryChanged(this);
    }
}

public sealed class SphereCollider : Collider
{
    Vector3 _center;
    float _radius = 0.5f;
    SphereShape? sphere;

    public Vector3 center { get => _center; set { _center = value; GeometryChanged(); } }
    public float radius { get => _radius; set { _radius = value; GeometryChanged(); } }

    internal override void Build(in Matrix4x4 relative)
    {
        ShapeMath.Place(relative, _center, out var c, out var axes, out var scale);
        float r = ShapeMath.AtLeast(MathF.Abs(_radius) * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z)));
        if (sphere == null)
        {
            sphere = new SphereShape(r);
            shapes.Add(new ColliderShape(this, sphere, c.J(), axes));
            return;
        }
        sphere.Radius = r;
        ((ColliderShape)shapes[0]).Set(c.J(), axes);
    }
}

/// <summary>A capsule along one local axis (<see cref="direction"/>: 0 = x, 1 = y, 2 = z); <see cref="height"/> includes the caps.</summary>
public sealed class CapsuleCollider : Collider
{
    Vector3 _center;
    float _radius = 0.5f, _height = 2f;
    int _direction = 1;
    CapsuleShape? capsule;

    public Vector3 center { get => _center; set { _center = value; GeometryChanged(); } }
    public float radius { get => _radius; set { _radius = value; GeometryChanged(); } }
    public float height { get => _height; set { _height = value; GeometryChanged(); } }
    public int direction { get => _direction; set { _direction = Math.Clamp(value, 0, 2); GeometryChanged(); } }

    internal override void Build(in Matrix4x4 relative)
    {
        ShapeMath.Place(relative, _center, out var c, out var axes, out var scale);
        var x = axes.GetColumn(0); var y = axes.GetColumn(1); var z = axes.GetColumn(2);
        float along, across;
        JMatrix m;
        // The engine's capsule runs along its own y axis; turn that onto the chosen axis (right-handed).
        switch (_direction)
        {
            case 0: along = scale.X; across = MathF.Max(scale.Y, scale.Z); m = JMatrix.FromColumns(y, x, JVector.Negate(z)); break;
            case 2: along = scale.Z; across = MathF.Max(scale.X, scale.Y); m = JMatrix.FromColumns(x, z, JVector.Negate(y)); break;
            default: along = scale.Y; across = MathF.Max(scale.X, scale.Z); m = axes; break;
        }
        float r = ShapeMath.AtLeast(MathF.Abs(_radius) * across);
        float length = MathF.Max(0f, MathF.Abs(_height) * along - 2f * r);
        if (capsule == null)
        {
            capsule = new CapsuleShape(r, length);
            shapes.Add(new ColliderShape(this, capsule, c.J(), m));
            return;
        }
        capsule.Radius = r;
        capsule.Length = length;
        ((ColliderShape)shapes[0]).Set(c.J(), m);
    }
}

/// <summary>
/// A triangle mesh for static surfaces such as the road. The mesh is baked through the object's scale, so a mirrored
/// object (negative x scale) collides mirrored; the few placements an object is used at are kept, so re-placing a
/// pooled piece does not bake again. On a rigid body it moves with the body but adds no mass.
/// </summary>
public sealed class MeshCollider : Collider
{
    Mesh? _mesh;
    const int MaxBakes = 4;
    readonly List<Bake> bakes = new(2);

    sealed class Bake
    {
        public Mesh? mesh;
        public int version;
        public Matrix4x4 relative;
        public ColliderTriangle[]? triangles;
    }

    /// <summary>Setting the mesh again after editing it makes the collider bake the new shape.</summary>
    public Mesh? sharedMesh
    {
        get => _mesh;
        set { _mesh = value; bakes.Clear(); GeometryChanged(); }
    }

    internal override bool HasVolume => false;

    internal override void Build(in Matrix4x4 relative)
    {
        shapes.Clear();
        var mesh = _mesh;
        if (mesh == null || mesh.triangles == null || mesh.triangles.Length < 3 || mesh.vertices == null || mesh.vertices.Length < 3) return;
        Bake? found = null;
        for (int i = 0; i < bakes.Count; i++)
        {
            var b = bakes[i];
            if (b.mesh == mesh && b.version == mesh.Version && ShapeMath.Near(b.relative, relative)) { found = b; break; }
        }
        if (found == null)
        {
            found = BakeMesh(mesh, relative);
            if (bakes.Count >= MaxBakes) bakes.RemoveAt(0);
            bakes.Add(found);
        }
        for (int i = 0; i < found.triangles!.Length; i++) shapes.Add(found.triangles[i]);
    }

    Bake BakeMesh(Mesh mesh, in Matrix4x4 relative)
    {
        var src = mesh.vertices;
        var verts = new JVector[src.Length];
        for (int i = 0; i < src.Length; i++) verts[i] = Vector3.Transform(src[i], relative).J();
        var tris = mesh.triangles;
        int n = tris.Length / 3 * 3;
        var idx = new int[n];
        // A mirroring placement turns the winding over; swap two corners so the faces still point out.
        bool flip = relative.GetDeterminant() < 0f;
        for (int i = 0; i < n; i += 3)
        {
            idx[i] = tris[i];
            idx[i + 1] = flip ? tris[i + 2] : tris[i + 1];
            idx[i + 2] = flip ? tris[i + 1] : tris[i + 2];
        }
        var tm = new TriangleMesh(verts, idx, true);
        var shapes = new ColliderTriangle[tm.Indices.Length];
        for (int i = 0; i < shapes.Length; i++) shapes[i] = new ColliderTriangle(this, tm, i);
        return new Bake { mesh = mesh, version = mesh.Version, relative = relative, triangles = shapes };
    }
}

public struct ContactPoint
{
    public Vector3 point;
    /// <summary>Points out of the other collider toward this one.</summary>
    public Vector3 normal;
    /// <summary>Negative while the shapes overlap.</summary>
    public float separation;
    public Collider thisCollider;
    public Collider otherCollider;
}

/// <summary>What a collision-enter hook receives. The instance is reused by the next report: copy what you keep.</summary>
public sealed class Collision
{
    public Collider? collider;
    public GameObject? gameObject => collider?.gameObject;
    public Transform? transform => collider?.transform;
    public Rigidbody? rigidbody => collider?.attachedRigidbody;
    /// <summary>Velocity of the other body relative to this one when they met.</summary>
    public Vector3 relativeVelocity;
    public readonly List<ContactPoint> contacts = new(4);
    public int contactCount => contacts.Count;
    public ContactPoint GetContact(int i) => contacts[i];
}
