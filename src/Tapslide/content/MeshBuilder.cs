using System.Numerics;
using Tapslide.Platform;

namespace Tapslide.Content;

/// <summary>
/// Builds flat-shaded low-poly meshes with vertex colours: every face has its own vertices and one normal.
/// Shapes are added through the current placement matrix (<see cref="Push"/>), so parts can be merged into
/// one mesh and drawn in one call. Faces are wound to face outward: towards cross(b − a, c − a).
/// </summary>
public sealed class MeshBuilder
{
    readonly List<Vector3> vertices = new();
    readonly List<Vector3> normals = new();
    readonly List<Color> colors = new();
    readonly List<int> triangles = new();
    Matrix4x4 matrix = Matrix4x4.Identity;

    public int VertexCount => vertices.Count;
    public int TriangleCount => triangles.Count / 3;
    public Matrix4x4 Matrix => matrix;

    /// <summary>Places what follows by <paramref name="local"/> inside the current placement until the result is disposed.</summary>
    public IDisposable Push(Matrix4x4 local)
    {
        var saved = matrix;
        matrix = local * matrix;
        return new Restore(this, saved);
    }

    public IDisposable Push(Vector3 position, Quaternion rotation) => Push(Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position));

    public IDisposable Push(Vector3 position, float yawDegrees) => Push(position, Quat.Euler(0, yawDegrees, 0));

    sealed class Restore : IDisposable
    {
        readonly MeshBuilder b; readonly Matrix4x4 m; bool done;
        public Restore(MeshBuilder b, Matrix4x4 m) { this.b = b; this.m = m; }
        public void Dispose() { if (done) return; done = true; b.matrix = m; }
    }

    /// <summary>A triangle; when <paramref name="outward"/> is given the winding is chosen to face it.</summary>
    public MeshBuilder Tri(Vector3 a, Vector3 b, Vector3 c, Color color, Vector3? outward = null)
    {
        a = Vector3.Transform(a, matrix); b = Vector3.Transform(b, matrix); c = Vector3.Transform(c, matrix);
        var n = Vector3.Cross(b - a, c - a);
        if (n.LengthSquared() < 1e-12f) return this;
        if (outward.HasValue && Vector3.Dot(n, Vector3.TransformNormal(outward.Value, matrix)) < 0f) { (b, c) = (c, b); n = -n; }
        n = Vector3.Normalize(n);
        int i = vertices.Count;
        vertices.Add(a); vertices.Add(b); vertices.Add(c);
        normals.Add(n); normals.Add(n); normals.Add(n);
        colors.Add(color); colors.Add(color); colors.Add(color);
        triangles.Add(i); triangles.Add(i + 1); triangles.Add(i + 2);
        return this;
    }

    /// <summary>A planar quad a-b-c-d (in order around its edge); faces <paramref name="outward"/> when given.</summary>
    public MeshBuilder Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color, Vector3? outward = null)
    {
        a = Vector3.Transform(a, matrix); b = Vector3.Transform(b, matrix); c = Vector3.Transform(c, matrix); d = Vector3.Transform(d, matrix);
        var n = Vector3.Cross(b - a, c - a);
        if (n.LengthSquared() < 1e-12f) n = Vector3.Cross(c - a, d - a);
        if (n.LengthSquared() < 1e-12f) return this;
        if (outward.HasValue && Vector3.Dot(n, Vector3.TransformNormal(outward.Value, matrix)) < 0f) { (b, d) = (d, b); n = -n; }
        n = Vector3.Normalize(n);
        int i = vertices.Count;
        vertices.Add(a); vertices.Add(b); vertices.Add(c); vertices.Add(d);
        for (int k = 0; k < 4; k++) { normals.Add(n); colors.Add(color); }
        triangles.Add(i); triangles.Add(i + 1); triangles.Add(i + 2);
        triangles.Add(i); triangles.Add(i + 2); triangles.Add(i + 3);
        return this;
    }

    /// <summary>An axis-aligned box (in the current placement) around <paramref name="center"/>.</summary>
    public MeshBuilder Box(Vector3 center, Vector3 size, Color color) => Box(center, size, color, color);

    /// <summary>A box whose top face has its own colour.</summary>
    public MeshBuilder Box(Vector3 center, Vector3 size, Color sides, Color top)
    {
        var h = size * 0.5f;
        var x = new Vector3(h.X, 0, 0); var y = new Vector3(0, h.Y, 0); var z = new Vector3(0, 0, h.Z);
        Face(center + y, x, z, top, Vector3.UnitY);
        Face(center - y, x, z, sides, -Vector3.UnitY);
        Face(center + x, y, z, sides, Vector3.UnitX);
        Face(center - x, y, z, sides, -Vector3.UnitX);
        Face(center + z, x, y, sides, Vector3.UnitZ);
        Face(center - z, x, y, sides, -Vector3.UnitZ);
        return this;
    }

    /// <summary>A rectangle centred at <paramref name="c"/> spanning ±u and ±v, facing <paramref name="outward"/>.</summary>
    public MeshBuilder Face(Vector3 c, Vector3 u, Vector3 v, Color color, Vector3 outward)
        => Quad(c - u - v, c + u - v, c + u + v, c - u + v, color, outward);

    /// <summary>An upright cylinder (or a frustum when the radii differ) standing on <paramref name="baseCenter"/>.</summary>
    public MeshBuilder Cylinder(Vector3 baseCenter, float radius, float height, int segments, Color side, Color? caps = null, float topRadius = -1f)
    {
        if (topRadius < 0f) topRadius = radius;
        segments = Math.Max(3, segments);
        var capColor = caps ?? side;
        var top = baseCenter + new Vector3(0, height, 0);
        for (int i = 0; i < segments; i++)
        {
            float a0 = i * MathF.Tau / segments, a1 = (i + 1) * MathF.Tau / segments;
            var d0 = new Vector3(MathF.Sin(a0), 0, MathF.Cos(a0));
            var d1 = new Vector3(MathF.Sin(a1), 0, MathF.Cos(a1));
            var mid = Vector3.Normalize(d0 + d1);
            if (topRadius > 1e-4f)
                Quad(baseCenter + d0 * radius, baseCenter + d1 * radius, top + d1 * topRadius, top + d0 * topRadius, side, mid);
            else
                Tri(baseCenter + d0 * radius, baseCenter + d1 * radius, top, side, mid);
            if (topRadius > 1e-4f) Tri(top, top + d0 * topRadius, top + d1 * topRadius, capColor, Vector3.UnitY);
            Tri(baseCenter, baseCenter + d0 * radius, baseCenter + d1 * radius, capColor, -Vector3.UnitY);
        }
        return this;
    }

    /// <summary>An upright cone.</summary>
    public MeshBuilder Cone(Vector3 baseCenter, float radius, float height, int segments, Color color)
        => Cylinder(baseCenter, radius, height, segments, color, color, 0f);

    /// <summary>A disc standing upright and facing along z (a coin), centred at <paramref name="center"/>.</summary>
    public MeshBuilder Disc(Vector3 center, float radius, float thickness, int segments, Color face, Color rim)
    {
        // A cylinder along y turned to lie along z.
        using (Push(Matrix4x4.CreateTranslation(0, -thickness * 0.5f, 0) * Matrix4x4.CreateRotationX(MathF.PI * 0.5f) * Matrix4x4.CreateTranslation(center)))
            Cylinder(Vector3.Zero, radius, thickness, segments, rim, face);
        return this;
    }

    /// <summary>A gable roof over a box footprint: ridge along z.</summary>
    public MeshBuilder Roof(Vector3 baseCenter, Vector3 size, Color color)
    {
        float hx = size.X * 0.5f, hz = size.Z * 0.5f, h = size.Y;
        var l0 = baseCenter + new Vector3(-hx, 0, -hz); var l1 = baseCenter + new Vector3(-hx, 0, hz);
        var r0 = baseCenter + new Vector3(hx, 0, -hz); var r1 = baseCenter + new Vector3(hx, 0, hz);
        var t0 = baseCenter + new Vector3(0, h, -hz); var t1 = baseCenter + new Vector3(0, h, hz);
        Quad(l0, l1, t1, t0, color, new Vector3(-h, hx, 0));
        Quad(r0, t0, t1, r1, color, new Vector3(h, hx, 0));
        Tri(l0, t0, r0, color, -Vector3.UnitZ);
        Tri(l1, r1, t1, color, Vector3.UnitZ);
        return this;
    }

    /// <summary>Adds everything of <paramref name="other"/> through the current placement.</summary>
    public MeshBuilder Append(MeshBuilder other)
    {
        bool flip = matrix.GetDeterminant() < 0f;
        int baseIndex = vertices.Count;
        for (int i = 0; i < other.vertices.Count; i++)
        {
            vertices.Add(Vector3.Transform(other.vertices[i], matrix));
            var n = Vector3.TransformNormal(other.normals[i], matrix);
            normals.Add(n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : n);
            colors.Add(other.colors[i]);
        }
        for (int i = 0; i < other.triangles.Count; i += 3)
        {
            triangles.Add(baseIndex + other.triangles[i]);
            triangles.Add(baseIndex + (flip ? other.triangles[i + 2] : other.triangles[i + 1]));
            triangles.Add(baseIndex + (flip ? other.triangles[i + 1] : other.triangles[i + 2]));
        }
        return this;
    }

    public Mesh ToMesh(string name)
    {
        var m = new Mesh(name)
        {
            vertices = vertices.ToArray(),
            normals = normals.ToArray(),
            colors = colors.ToArray(),
            uv = new Vector2[vertices.Count],
            triangles = triangles.ToArray(),
        };
        m.RecalculateBounds();
        m.MarkChanged();
        return m;
    }

    public void Clear()
    {
        vertices.Clear(); normals.Clear(); colors.Clear(); triangles.Clear();
        matrix = Matrix4x4.Identity;
    }

    /// <summary>Puts a mesh renderer with <paramref name="mesh"/> and <paramref name="material"/> on a new child of <paramref name="parent"/>.</summary>
    public static MeshRenderer Renderer(Transform parent, string name, Mesh mesh, Material material, bool castShadows = true)
    {
        var go = new GameObject(name, parent);
        return go.AddComponent(new MeshRenderer { mesh = mesh, sharedMaterial = material, castShadows = castShadows });
    }
}
