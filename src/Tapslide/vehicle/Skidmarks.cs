using System.Numerics;
using Tapslide.Platform;

namespace Tapslide.Vehicle;

/// <summary>One laid piece of a skid-mark strip.</summary>
public struct MarkSection
{
    public Vector3 Pos;
    public Vector3 Normal;
    public Vector3 Posl;
    public Vector3 Posr;
    /// <summary>0..255, drawn as the vertex alpha.</summary>
    public byte Intensity;
    /// <summary>The section this one continues; −1 when it starts a strip.</summary>
    public int LastIndex;
    /// <summary>Written since the last clear.</summary>
    public bool Used;
    /// <summary>Faded out and moved out of sight (fading marks only).</summary>
    public bool Gone;
}

/// <summary>
/// Skid marks of one wheel: a fixed ring of sections drawn as one strip mesh, four vertices per section (the
/// previous section's left and right edges, then this one's). The mesh arrays are made once and rewritten in
/// place; the renderer draws the object's mesh renderer, whose material is dark and transparent, with the vertex
/// alpha as the mark's intensity.
/// </summary>
public class Skidmarks : Behaviour
{
    public const int DEFAULT_MAX_MARKS = 1024;

    /// <summary>The material every mark strip uses unless a car model gives its own.</summary>
    public static readonly Material DefaultMaterial = MakeDefaultMaterial();

    public Material material;
    /// <summary>Width of a fresh mark before the multiplier.</summary>
    public float markWidth = 0.35f;
    public float widthMultiplier = 1f;
    public float groundOffset = 0.02f;
    public float minDistance = 0.1f;
    /// <summary>Ring size: how many sections exist before the oldest is overwritten. Read once, when the buffers are made.</summary>
    public int maxMarks = DEFAULT_MAX_MARKS;

    protected MarkSection[] skidmarks;
    /// <summary>The next section to be written.</summary>
    protected int markIndex;
    /// <summary>The mesh changed and is handed to the renderer in the late update.</summary>
    protected bool meshUpdated;

    Mesh mesh;
    MeshRenderer meshRenderer;
    Vector3[] vertices;
    Vector3[] normals;
    Color[] colors;
    Vector3 boundsMin, boundsMax;
    bool boundsEmpty = true;

    public int MaxMarks => skidmarks?.Length ?? maxMarks;
    public int NextIndex => markIndex;
    public Mesh Mesh { get { EnsureBuffers(); return mesh; } }
    public MeshRenderer Renderer { get { EnsureBuffers(); return meshRenderer; } }
    public bool MeshUpdated => meshUpdated;
    public float CurrentWidth => markWidth * widthMultiplier;

    public ref readonly MarkSection Section(int index) => ref skidmarks[index];

    static Material MakeDefaultMaterial()
    {
        var m = new Material("Skidmarks", new Color(0.07f, 0.07f, 0.08f, 0.8f)) { shader = "UnlitTransparent" };
        return m;
    }

    protected override void Awake() => EnsureBuffers();

    void EnsureBuffers()
    {
        if (skidmarks != null) return;
        int n = Math.Max(2, maxMarks);
        skidmarks = new MarkSection[n];
        for (int i = 0; i < n; i++) skidmarks[i].LastIndex = -1;
        vertices = new Vector3[n * 4];
        normals = new Vector3[n * 4];
        colors = new Color[n * 4];
        var uv = new Vector2[n * 4];
        var triangles = new int[n * 6];
        for (int i = 0; i < n; i++)
        {
            int v = i * 4, t = i * 6;
            uv[v] = new Vector2(0, 0); uv[v + 1] = new Vector2(1, 0); uv[v + 2] = new Vector2(0, 1); uv[v + 3] = new Vector2(1, 1);
            // Wound so the face looks along the section normal (0 and 1 behind, 2 and 3 ahead; left before right).
            triangles[t] = v; triangles[t + 1] = v + 2; triangles[t + 2] = v + 1;
            triangles[t + 3] = v + 2; triangles[t + 4] = v + 3; triangles[t + 5] = v + 1;
        }
        mesh = new Mesh("Skidmarks") { vertices = vertices, normals = normals, colors = colors, uv = uv, triangles = triangles };
        meshRenderer = gameObject.GetComponent<MeshRenderer>() ?? gameObject.AddComponent(new MeshRenderer { castShadows = false });
        meshRenderer.mesh = mesh;
        meshRenderer.sharedMaterial = material ?? DefaultMaterial;
        mesh.MarkChanged();
    }

    public void SetMaterial(Material m)
    {
        material = m;
        if (meshRenderer != null) meshRenderer.sharedMaterial = m ?? DefaultMaterial;
    }

    /// <summary>
    /// Lays a section at <paramref name="pos"/> continuing the strip from <paramref name="lastIndex"/> (−1 starts a
    /// new strip) and returns the index to continue from next time. Closer than the minimum distance to the previous
    /// section nothing is laid and the previous index comes back; a negative intensity lays nothing and breaks the strip.
    /// </summary>
    public int AddSkidMark(Vector3 pos, Vector3 normal, float intensity, int lastIndex)
    {
        if (!(intensity >= 0f)) return -1;
        if (intensity > 1f) intensity = 1f;
        EnsureBuffers();
        int n = skidmarks.Length;
        if (lastIndex >= n || (lastIndex >= 0 && !CanContinue(lastIndex))) lastIndex = -1;
        var p = pos + normal * groundOffset;
        if (lastIndex >= 0 && (p - skidmarks[lastIndex].Pos).LengthSquared() < minDistance * minDistance) return lastIndex;

        int index = markIndex;
        // The section after this one may have continued the strip this slot held: it starts its own now.
        int after = (index + 1) % n;
        if (skidmarks[after].LastIndex == index)
        {
            skidmarks[after].LastIndex = -1;
            WriteSection(after);
        }

        ref var s = ref skidmarks[index];
        s.Pos = p;
        s.Normal = normal;
        s.Intensity = (byte)(intensity * 255f);
        s.LastIndex = lastIndex;
        s.Used = true;
        s.Gone = false;
        float half = CurrentWidth * 0.5f;
        if (lastIndex >= 0)
        {
            ref var last = ref skidmarks[lastIndex];
            var side = Vector3.Cross(p - last.Pos, normal).Normalized();
            s.Posl = p + side * half;
            s.Posr = p - side * half;
            if (last.LastIndex < 0)
            {
                // A strip's first section had no direction yet: square it up with this one.
                last.Posl = last.Pos + side * half;
                last.Posr = last.Pos - side * half;
                WriteSection(lastIndex);
            }
        }
        else
        {
            var side = Vector3.Cross(Vector3.UnitZ, normal).Normalized();
            if (side == Vector3.Zero) side = Vector3.UnitX;
            s.Posl = p + side * half;
            s.Posr = p - side * half;
        }
        WriteSection(index);
        markIndex = (index + 1) % n;
        SectionWritten(index);
        meshUpdated = true;
        return index;
    }

    /// <summary>Whether a new section may join the strip ending at <paramref name="index"/>.</summary>
    protected virtual bool CanContinue(int index) => skidmarks[index].Used;

    /// <summary>Called after a section is written and the write index has advanced.</summary>
    protected virtual void SectionWritten(int index) { }

    /// <summary>Removes every mark.</summary>
    public virtual void Clear()
    {
        EnsureBuffers();
        for (int i = 0; i < skidmarks.Length; i++) skidmarks[i] = new MarkSection { LastIndex = -1 };
        Array.Clear(vertices);
        Array.Clear(colors);
        Array.Clear(normals);
        markIndex = 0;
        boundsEmpty = true;
        boundsMin = boundsMax = Vector3.Zero;
        meshUpdated = true;
    }

    /// <summary>Rewrites the four vertices and colours of section <paramref name="i"/> from the ring.</summary>
    protected void WriteSection(int i)
    {
        ref var s = ref skidmarks[i];
        int v = i * 4;
        if (s.LastIndex >= 0)
        {
            ref var prev = ref skidmarks[s.LastIndex];
            vertices[v] = prev.Posl;
            vertices[v + 1] = prev.Posr;
            colors[v] = colors[v + 1] = Mark(prev.Intensity);
        }
        else
        {
            vertices[v] = s.Posl;
            vertices[v + 1] = s.Posr;
            colors[v] = colors[v + 1] = Color.Clear;
        }
        vertices[v + 2] = s.Posl;
        vertices[v + 3] = s.Posr;
        colors[v + 2] = colors[v + 3] = Mark(s.Intensity);
        normals[v] = normals[v + 1] = normals[v + 2] = normals[v + 3] = s.Normal;
        Grow(vertices[v]); Grow(vertices[v + 1]); Grow(s.Posl); Grow(s.Posr);
        meshUpdated = true;
    }

    static Color Mark(byte intensity) => new(0f, 0f, 0f, intensity / 255f);

    void Grow(Vector3 p)
    {
        if (boundsEmpty) { boundsMin = boundsMax = p; boundsEmpty = false; return; }
        boundsMin = Vector3.Min(boundsMin, p);
        boundsMax = Vector3.Max(boundsMax, p);
    }

    protected override void LateUpdate()
    {
        if (!meshUpdated || mesh == null) return;
        meshUpdated = false;
        mesh.boundsMin = boundsMin;
        mesh.boundsMax = boundsMax;
        mesh.MarkChanged();
    }
}
