using System.Numerics;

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
}

/// <summary>
/// Skid marks: strips of quads laid on the ground behind sliding wheels, kept in a fixed ring of sections
/// (the oldest are overwritten) and drawn as one world-space mesh through a <see cref="MeshRenderer"/> on the
/// same object, which should sit at the world origin. Section i owns vertices 4i..4i+3: 0 and 1 are the
/// previous section's left and right edges, 2 and 3 its own. Nothing is allocated after creation.
/// </summary>
public class Skidmarks : Behaviour
{
    // Designer-set.
    public Material skidmarksMaterial;
    /// <summary>Width of a mark in world units.</summary>
    public float markWidth = 0.35f;
    public float widthMultiplier = 1f;
    /// <summary>Marks float this far above the surface they lie on.</summary>
    public float groundOffset = 0.02f;
    /// <summary>A new section is laid only this far from the strip's last one.</summary>
    public float minDistance = 0.25f;
    /// <summary>Sections in the ring.</summary>
    public int maxMarks = 1024;

    protected MarkSection[] skidmarks;
    /// <summary>The next section to be written.</summary>
    protected int markIndex;
    /// <summary>Set when sections changed: the mesh is sent again in the late update.</summary>
    protected bool meshUpdated;
    protected Vector3[] vertices;
    protected Color[] colors;
    protected Mesh marksMesh;
    MeshRenderer marksRenderer;

    public int MarkIndex => markIndex;
    public int RingSize => skidmarks?.Length ?? 0;
    public Mesh MarksMesh => marksMesh;
    public ReadOnlySpan<MarkSection> Sections => skidmarks;
    public bool MeshUpdated => meshUpdated;

    protected override void Awake() => EnsureCreated();

    void EnsureCreated()
    {
        if (skidmarks != null) return;
        int n = Math.Max(1, maxMarks);
        skidmarks = new MarkSection[n];
        for (int i = 0; i < n; i++) skidmarks[i].LastIndex = -1;
        vertices = new Vector3[n * 4];
        colors = new Color[n * 4];
        var tris = new int[n * 6];
        for (int i = 0; i < n; i++)
        {
            int v = i * 4, t = i * 6;
            // Faces the surface normal whichever way the strip runs.
            tris[t] = v; tris[t + 1] = v + 2; tris[t + 2] = v + 3;
            tris[t + 3] = v; tris[t + 4] = v + 3; tris[t + 5] = v + 1;
        }
        marksMesh = new Mesh("Skidmarks") { vertices = vertices, colors = colors, triangles = tris };
        marksRenderer = gameObject.GetComponent<MeshRenderer>() ?? gameObject.AddComponent<MeshRenderer>();
        marksRenderer.mesh = marksMesh;
        marksRenderer.castShadows = false;
        if (skidmarksMaterial != null) marksRenderer.sharedMaterial = skidmarksMaterial;
        meshUpdated = true;
    }

    public void SetMaterial(Material m)
    {
        skidmarksMaterial = m;
        if (marksRenderer != null) marksRenderer.sharedMaterial = m;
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
        if ((uint)lastIndex >= (uint)skidmarks.Length) lastIndex = -1;
        if (lastIndex >= 0 && Vector3.DistanceSquared(pos, skidmarks[lastIndex].Pos) < minDistance * minDistance) return lastIndex;

        var n = normal.LengthSquared() > 1e-12f ? Vector3.Normalize(normal) : Vector3.UnitY;
        int i = markIndex;
        ref var s = ref skidmarks[i];
        s.Pos = pos + n * groundOffset;
        s.Normal = n;
        s.Intensity = (byte)(intensity * 255f);
        s.LastIndex = lastIndex;
        float half = markWidth * widthMultiplier * 0.5f;
        if (lastIndex >= 0)
        {
            ref var last = ref skidmarks[lastIndex];
            var dir = s.Pos - last.Pos;
            var side = Vector3.Cross(dir, n);
            side = side.LengthSquared() > 1e-12f ? Vector3.Normalize(side) * half : Vector3.Zero;
            s.PosL = s.Pos + side;
            s.PosR = s.Pos - side;
            // A strip's first section has no direction until its second arrives.
            if (last.LastIndex < 0)
            {
                last.PosL = last.Pos + side;
                last.PosR = last.Pos - side;
            }
        }
        else
        {
            s.PosL = s.PosR = s.Pos;
        }
        // The section this one overwrites may be another strip's predecessor: that strip now starts later.
        for (int k = 0; k < skidmarks.Length; k++)
            if (k != i && skidmarks[k].LastIndex == i) { skidmarks[k].LastIndex = -1; WriteSection(k); }
        WriteSection(i);
        markIndex = (markIndex + 1) % skidmarks.Length;
        meshUpdated = true;
        return i;
    }

    /// <summary>Writes section <paramref name="i"/>'s four vertices and colours from the ring.</summary>
    protected void WriteSection(int i)
    {
        ref var s = ref skidmarks[i];
        int v = i * 4;
        var c = new Color(0f, 0f, 0f, s.Intensity / 255f);
        if (s.LastIndex < 0)
        {
            vertices[v] = s.PosL; vertices[v + 1] = s.PosR;
            colors[v] = colors[v + 1] = Color.Clear;
        }
        else
        {
            ref var last = ref skidmarks[s.LastIndex];
            vertices[v] = last.PosL; vertices[v + 1] = last.PosR;
            colors[v] = colors[v + 1] = new Color(0f, 0f, 0f, last.Intensity / 255f);
        }
        vertices[v + 2] = s.PosL; vertices[v + 3] = s.PosR;
        colors[v + 2] = colors[v + 3] = s.LastIndex < 0 ? Color.Clear : c;
        meshUpdated = true;
    }

    /// <summary>Removes every mark.</summary>
    public void Clear()
    {
        EnsureCreated();
        for (int i = 0; i < skidmarks.Length; i++) skidmarks[i] = new MarkSection { LastIndex = -1 };
        Array.Clear(vertices);
        Array.Clear(colors);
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
