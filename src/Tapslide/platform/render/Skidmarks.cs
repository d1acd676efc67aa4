using System.Numerics;

#nullable enable

namespace Tapslide.Platform;

/// <summary>One section of a skid-mark strip.</summary>
public struct MarkSection
{
    public Vector3 Pos;
    public Vector3 Normal;
    /// <summary>Left and right edges (left of the direction of travel is PosL).</summary>
    public Vector3 PosL, PosR;
    /// <summary>0..255, drawn as the vertex alpha.</summary>
    public byte Intensity;
    /// <summary>The previous section of the same strip, or −1 when this one starts a strip.</summary>
    public int LastIndex;
    /// <summary>Written since the last clear.</summary>
    public bool Used;
    /// <summary>Faded out and moved out of sight (fading marks only); no strip continues from it.</summary>
    public bool Gone;
}

/// <summary>
/// Skid marks: strips of quads laid on the ground behind sliding wheels, kept in a fixed ring of sections
/// (the oldest are overwritten) and drawn as one world-space mesh through a <see cref="MeshRenderer"/> on the
/// same object, which should sit at the world origin. Section i owns vertices 4i..4i+3: 0 and 1 are the
/// previous section's left and right edges, 2 and 3 its own. The material is dark and transparent and the
/// vertex alpha is the mark's intensity. Nothing is allocated after creation.
/// </summary>
public class Skidmarks : Behaviour
{
    public const int DEFAULT_MAX_MARKS = 512;

    /// <summary>What marks are drawn with unless a car model gives its own material.</summary>
    public static readonly Material DefaultMaterial = new("Skidmarks", new Color(0.07f, 0.07f, 0.08f, 0.8f)) { shader = ShaderNames.UnlitTransparent };

    // Designer-set.
    public Material? skidmarksMaterial;
    /// <summary>Width of a mark in world units, before the multiplier.</summary>
    public float markWidth = 0.35f;
    public float widthMultiplier = 1f;
    /// <summary>Marks float this far above the surface they lie on.</summary>
    public float groundOffset = 0.02f;
    /// <summary>A new section is laid only this far from the strip's last one.</summary>
    public float minDistance = 0.25f;
    /// <summary>Sections in the ring; read once, when the buffers are made.</summary>
    public int maxMarks = DEFAULT_MAX_MARKS;

    // Made on first use (EnsureCreated), before any of them is read.
    protected MarkSection[] skidmarks = null!;
    /// <summary>The next section to be written.</summary>
    protected int markIndex;
    /// <summary>Set when sections changed: the mesh is sent again in the late update.</summary>
    protected bool meshUpdated;
    protected Vector3[] vertices = null!;
    protected Color[] colors = null!;
    protected Mesh marksMesh = null!;
    MeshRenderer marksRenderer = null!;
    Vector3[] normals = null!;
    /// <summary>For each section, the one laid after it in the same strip (−1 for none), so a cut costs nothing.</summary>
    int[] continuedBy = null!;

    public int MarkIndex => markIndex;
    public int RingSize => skidmarks?.Length ?? 0;
    public Mesh MarksMesh { get { EnsureCreated(); return marksMesh; } }
    public MeshRenderer MarksRenderer { get { EnsureCreated(); return marksRenderer; } }
    public ReadOnlySpan<MarkSection> Sections => skidmarks;
    public bool MeshUpdated => meshUpdated;
    /// <summary>Width a fresh section is laid at.</summary>
    public float CurrentWidth => markWidth * widthMultiplier;

    protected override void Awake() => EnsureCreated();

    void EnsureCreated()
    {
        if (skidmarks != null) return;
        int n = Math.Max(2, maxMarks);
        skidmarks = new MarkSection[n];
        continuedBy = new int[n];
        for (int i = 0; i < n; i++) { skidmarks[i].LastIndex = -1; continuedBy[i] = -1; }
        vertices = new Vector3[n * 4];
        colors = new Color[n * 4];
        normals = new Vector3[n * 4];
        var uv = new Vector2[n * 4];
        var tris = new int[n * 6];
        for (int i = 0; i < n; i++)
        {
            int v = i * 4, t = i * 6;
            uv[v] = new Vector2(0, 0); uv[v + 1] = new Vector2(1, 0); uv[v + 2] = new Vector2(0, 1); uv[v + 3] = new Vector2(1, 1);
            // Faces the surface normal whichever way the strip runs.
            tris[t] = v; tris[t + 1] = v + 2; tris[t + 2] = v + 3;
            tris[t + 3] = v; tris[t + 4] = v + 3; tris[t + 5] = v + 1;
        }
        marksMesh = new Mesh("Skidmarks") { vertices = vertices, colors = colors, normals = normals, uv = uv, triangles = tris };
        marksRenderer = gameObject.GetComponent<MeshRenderer>() ?? gameObject.AddComponent<MeshRenderer>();
        marksRenderer.mesh = marksMesh;
        marksRenderer.castShadows = false;
        marksRenderer.sharedMaterial = skidmarksMaterial ?? DefaultMaterial;
        meshUpdated = true;
    }

    /// <summary>Null puts the default material back.</summary>
    public void SetMaterial(Material m)
    {
        skidmarksMaterial = m;
        if (marksRenderer != null) marksRenderer.sharedMaterial = m ?? DefaultMaterial;
    }

    /// <summary>
    /// Lays a section at <paramref name="pos"/> with intensity 0..1, continuing the strip whose last section
    /// is <paramref name="lastIndex"/> (−1 starts a new strip). Returns the index to pass next time: the same
    /// <paramref name="lastIndex"/> when the point is too close to lay a section, −1 when nothing was laid.
    /// </summary>
    public int AddSkidMark(Vector3 pos, Vector3 normal, float intensity, int lastIndex)
    {
        EnsureCreated();
        if (!(intensity > 0f)) return -1;
        intensity = MathF.Min(intensity, 1f);
        if ((uint)lastIndex >= (uint)skidmarks.Length || (lastIndex >= 0 && !CanContinue(lastIndex))) lastIndex = -1;
        var n = normal.LengthSquared() > 1e-12f ? Vector3.Normalize(normal) : Vector3.UnitY;
        var p = pos + n * groundOffset;
        if (lastIndex >= 0 && Vector3.DistanceSquared(p, skidmarks[lastIndex].Pos) < minDistance * minDistance) return lastIndex;

        int i = markIndex;
        // The section this one overwrites may be another strip's predecessor: that strip now starts later.
        int after = continuedBy[i];
        if (after >= 0 && skidmarks[after].LastIndex == i)
        {
            skidmarks[after].LastIndex = -1;
            WriteSection(after);
        }
        continuedBy[i] = -1;

        ref var s = ref skidmarks[i];
        s.Pos = p;
        s.Normal = n;
        s.Intensity = (byte)(intensity * 255f);
        s.LastIndex = lastIndex;
        s.Used = true;
        s.Gone = false;
        float half = CurrentWidth * 0.5f;
        if (lastIndex >= 0)
        {
            ref var last = ref skidmarks[lastIndex];
            var side = Vector3.Cross(p - last.Pos, n);
            side = side.LengthSquared() > 1e-12f ? Vector3.Normalize(side) * half : Vector3.Zero;
            s.PosL = p + side;
            s.PosR = p - side;
            continuedBy[lastIndex] = i;
            // A strip's first section has no direction until its second arrives: square it up now.
            if (last.LastIndex < 0)
            {
                last.PosL = last.Pos + side;
                last.PosR = last.Pos - side;
                WriteSection(lastIndex);
            }
        }
        else
        {
            // A provisional width across any direction in the surface, so the section is never degenerate.
            var side = Vector3.Cross(Vector3.UnitZ, n);
            if (side.LengthSquared() < 1e-12f) side = Vector3.UnitX;
            side = Vector3.Normalize(side) * half;
            s.PosL = p + side;
            s.PosR = p - side;
        }
        WriteSection(i);
        markIndex = (markIndex + 1) % skidmarks.Length;
        SectionWritten(i);
        meshUpdated = true;
        return i;
    }

    /// <summary>Whether a new section may join the strip ending at <paramref name="index"/>.</summary>
    protected virtual bool CanContinue(int index) => skidmarks[index].Used && !skidmarks[index].Gone;

    /// <summary>Called after section <paramref name="index"/> was written and the write index moved on.</summary>
    protected virtual void SectionWritten(int index) { }

    /// <summary>
    /// Writes section <paramref name="i"/>'s four vertices and colours from the ring. A strip's first section is
    /// a quad of no length; it is drawn clear unless <paramref name="startShowsOwnAlpha"/>.
    /// </summary>
    protected void WriteSection(int i, bool startShowsOwnAlpha = false)
    {
        ref var s = ref skidmarks[i];
        int v = i * 4;
        var c = Mark(s.Intensity);
        if (s.LastIndex < 0)
        {
            vertices[v] = s.PosL; vertices[v + 1] = s.PosR;
            colors[v] = colors[v + 1] = Color.Clear;
        }
        else
        {
            ref var last = ref skidmarks[s.LastIndex];
            vertices[v] = last.PosL; vertices[v + 1] = last.PosR;
            colors[v] = colors[v + 1] = Mark(last.Intensity);
        }
        vertices[v + 2] = s.PosL; vertices[v + 3] = s.PosR;
        colors[v + 2] = colors[v + 3] = s.LastIndex < 0 && !startShowsOwnAlpha ? Color.Clear : c;
        normals[v] = normals[v + 1] = normals[v + 2] = normals[v + 3] = s.Normal;
        meshUpdated = true;
    }

    static Color Mark(byte intensity) => new(0f, 0f, 0f, intensity / 255f);

    /// <summary>Removes every mark; an index from before starts a new strip.</summary>
    public virtual void Clear()
    {
        EnsureCreated();
        for (int i = 0; i < skidmarks.Length; i++) { skidmarks[i] = new MarkSection { LastIndex = -1 }; continuedBy[i] = -1; }
        Array.Clear(vertices);
        Array.Clear(colors);
        Array.Clear(normals);
        markIndex = 0;
        meshUpdated = true;
    }

    protected override void LateUpdate()
    {
        if (!meshUpdated || marksMesh == null) return;
        meshUpdated = false;
        marksMesh.MarkChanged();
    }
}
