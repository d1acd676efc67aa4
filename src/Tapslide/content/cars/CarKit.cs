using System.Numerics;
using Tapslide.Platform;

namespace Tapslide.Content;

/// <summary>
/// One cross-section of a lofted car part at <see cref="Z"/>: bottom and top heights and half widths at the bottom and
/// the top (the sides lean in when the top is narrower).
/// </summary>
public readonly record struct CarSection(float Z, float Y0, float Y1, float W0, float W1)
{
    public static CarSection Lerp(in CarSection a, in CarSection b, float t) => new(
        a.Z + (b.Z - a.Z) * t, a.Y0 + (b.Y0 - a.Y0) * t, a.Y1 + (b.Y1 - a.Y1) * t, a.W0 + (b.W0 - a.W0) * t, a.W1 + (b.W1 - a.W1) * t);
}

/// <summary>
/// The parts the car designs are made of: lofts through cross-sections (bodies, cabins, fenders), stripes and bands
/// that follow a loft's surface, wings, scoops, lamps and wheels. Everything is flat-shaded and vertex-coloured.
/// </summary>
public static class CarKit
{
    /// <summary>
    /// A closed loft through <paramref name="s"/> (ordered by rising z) at x offset <paramref name="x"/>. The top
    /// face of segment i takes <paramref name="tops"/>[i] when given (a cabin's windows and roof).
    /// </summary>
    public static void Loft(MeshBuilder b, IReadOnlyList<CarSection> s, Color side, Color top, Color? ends = null,
        float x = 0f, Color[] tops = null, Color[] sides = null)
    {
        var end = ends ?? side;
        Vector3 BL(in CarSection c) => new(x - c.W0, c.Y0, c.Z);
        Vector3 BR(in CarSection c) => new(x + c.W0, c.Y0, c.Z);
        Vector3 TL(in CarSection c) => new(x - c.W1, c.Y1, c.Z);
        Vector3 TR(in CarSection c) => new(x + c.W1, c.Y1, c.Z);
        for (int i = 0; i + 1 < s.Count; i++)
        {
            var p = s[i]; var q = s[i + 1];
            var t = tops != null && i < tops.Length ? tops[i] : top;
            var sd = sides != null && i < sides.Length ? sides[i] : side;
            Quad(b, TL(p), TL(q), TR(q), TR(p), t);
            Quad(b, BR(p), TR(p), TR(q), BR(q), sd);
            Quad(b, BL(p), BL(q), TL(q), TL(p), sd);
            Quad(b, BL(p), BR(p), BR(q), BL(q), side);
        }
        var r = s[0]; var f = s[^1];
        Quad(b, BL(r), TL(r), TR(r), BR(r), end);
        Quad(b, BL(f), BR(f), TR(f), TL(f), end);
    }

    /// <summary>Two triangles, each with its own normal (a bent quad stays flat-shaded correctly); faces are wound a-b-c.</summary>
    static void Quad(MeshBuilder b, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Color c)
    {
        b.Tri(p0, p1, p2, c);
        b.Tri(p0, p2, p3, c);
    }

    /// <summary>The section of the loft <paramref name="s"/> at <paramref name="z"/> (clamped to its ends).</summary>
    public static CarSection At(IReadOnlyList<CarSection> s, float z)
    {
        if (z <= s[0].Z) return s[0];
        for (int i = 0; i + 1 < s.Count; i++)
            if (z <= s[i + 1].Z)
            {
                float dz = s[i + 1].Z - s[i].Z;
                return CarSection.Lerp(s[i], s[i + 1], dz > 1e-5f ? (z - s[i].Z) / dz : 1f);
            }
        return s[^1];
    }

    /// <summary>The loft <paramref name="s"/> cut to z0..z1.</summary>
    public static List<CarSection> Slice(IReadOnlyList<CarSection> s, float z0, float z1)
    {
        var r = new List<CarSection> { At(s, z0) };
        foreach (var c in s) if (c.Z > z0 + 1e-3f && c.Z < z1 - 1e-3f) r.Add(c);
        r.Add(At(s, z1));
        return r;
    }

    /// <summary>A stripe of half width <paramref name="hw"/> lying on the top of the loft <paramref name="s"/> from z0 to z1.</summary>
    public static void TopStripe(MeshBuilder b, IReadOnlyList<CarSection> s, float z0, float z1, float x, float hw, Color c, float lift = 0.012f)
    {
        var cut = Slice(s, z0, z1);
        var st = new List<CarSection>(cut.Count);
        foreach (var k in cut) st.Add(new CarSection(k.Z, k.Y1 - 0.01f, k.Y1 + lift, hw, hw));
        Loft(b, st, c, c, x: x);
    }

    /// <summary>A band round the sides of the loft <paramref name="s"/> between the heights lo..hi (0 bottom, 1 top), z0 to z1.</summary>
    public static void SideBand(MeshBuilder b, IReadOnlyList<CarSection> s, float z0, float z1, float lo, float hi, Color c, float proud = 0.012f)
    {
        var cut = Slice(s, z0, z1);
        var st = new List<CarSection>(cut.Count);
        foreach (var k in cut)
            st.Add(new CarSection(k.Z, k.Y0 + (k.Y1 - k.Y0) * lo, k.Y0 + (k.Y1 - k.Y0) * hi,
                k.W0 + (k.W1 - k.W0) * lo + proud, k.W0 + (k.W1 - k.W0) * hi + proud));
        Loft(b, st, c, c);
    }

    /// <summary>A box turned about x by <paramref name="pitch"/> degrees (a sloped plate).</summary>
    public static void Tilted(MeshBuilder b, Vector3 center, Vector3 size, float pitch, Color c)
    {
        using (b.Push(Matrix4x4.CreateRotationX(pitch * MathF.PI / 180f) * Matrix4x4.CreateTranslation(center)))
            b.Box(Vector3.Zero, size, c);
    }

    /// <summary>A rear wing: a plane of the given span and chord at height y over z, on two posts down to <paramref name="baseY"/>, with end plates when asked.</summary>
    public static void Wing(MeshBuilder b, float z, float y, float baseY, float span, float chord, Color c, bool endPlates = false, float postX = 0.55f, float pitch = -6f)
    {
        Tilted(b, new Vector3(0f, y, z), new Vector3(span, 0.05f, chord), pitch, c);
        float h = y - baseY;
        if (h > 0.02f)
            for (int s = -1; s <= 1; s += 2)
                b.Box(new Vector3(s * postX, baseY + h * 0.5f, z), new Vector3(0.06f, h, Math.Min(chord, 0.16f)), c);
        if (endPlates)
            for (int s = -1; s <= 1; s += 2)
                b.Box(new Vector3(s * span * 0.5f, y, z), new Vector3(0.04f, 0.22f, chord + 0.08f), c);
    }

    /// <summary>A scoop on a bonnet: a wedge rising toward the back with a dark mouth facing forward.</summary>
    public static void Scoop(MeshBuilder b, float zFront, float zBack, float y, float hw, float h, Color c, Color mouth)
    {
        var s = new[]
        {
            new CarSection(zBack, y, y + h * 0.6f, hw, hw * 0.8f),
            new CarSection(zFront - (zFront - zBack) * 0.25f, y, y + h, hw, hw * 0.85f),
            new CarSection(zFront, y, y + h, hw, hw * 0.85f),
        };
        Loft(b, s, c, c);
        b.Box(new Vector3(0f, y + h * 0.55f, zFront + 0.005f), new Vector3(hw * 1.5f, h * 0.7f, 0.02f), mouth);
        // The loft is centred; move it with the builder's placement for side scoops.
    }

    /// <summary>A round lamp facing +z (or −z when <paramref name="back"/>).</summary>
    public static void RoundLamp(MeshBuilder b, Vector3 center, float r, Color lens, Color rim, bool back = false, int segments = 8)
    {
        b.Disc(center + new Vector3(0f, 0f, back ? -0.02f : 0.02f), r, 0.06f, segments, lens, rim);
    }

    /// <summary>A cylinder along z (exhaust pipes, snorkels laid down), from z0 to z1.</summary>
    public static void Pipe(MeshBuilder b, Vector3 at, float r, float length, Color side, Color ends, int segments = 6)
    {
        using (b.Push(Matrix4x4.CreateRotationX(MathF.PI * 0.5f) * Matrix4x4.CreateTranslation(at)))
            b.Cylinder(Vector3.Zero, r, length, segments, side, ends);
    }

    /// <summary>An upright cylinder (posts, stacks, a roll bar's legs).</summary>
    public static void Post(MeshBuilder b, Vector3 bottom, float r, float height, Color c, int segments = 6)
        => b.Cylinder(bottom, r, height, segments, c, c);

    /// <summary>A bar along x from −hw to hw at <paramref name="at"/>.</summary>
    public static void BarX(MeshBuilder b, Vector3 at, float hw, float r, Color c, int segments = 6)
    {
        using (b.Push(Matrix4x4.CreateRotationZ(-MathF.PI * 0.5f) * Matrix4x4.CreateTranslation(at)))
            b.Cylinder(new Vector3(0f, -hw, 0f), r, hw * 2f, segments, c, c);
    }

    /// <summary>How a wheel looks.</summary>
    public enum RimStyle { Plain, Spoked, Dish, Whitewall, Offroad, Steel }

    /// <summary>A wheel centred on its origin turning about x: tyre, rim and hub, with tread blocks on off-road tyres.</summary>
    public static Mesh Wheel(string name, float r, float w, RimStyle style, in CarPaint p)
    {
        var b = new MeshBuilder();
        int seg = style == RimStyle.Offroad ? 12 : 10;
        using (b.Push(Matrix4x4.CreateRotationZ(-MathF.PI * 0.5f)))
        {
            b.Cylinder(new Vector3(0f, -w * 0.5f, 0f), r, w, seg, p.tyre, p.tyre);
            float rimR = style switch { RimStyle.Dish => r * 0.72f, RimStyle.Offroad => r * 0.52f, RimStyle.Whitewall => r * 0.5f, RimStyle.Steel => r * 0.55f, _ => r * 0.62f };
            if (style == RimStyle.Whitewall)
                b.Cylinder(new Vector3(0f, -w * 0.5f - 0.008f, 0f), r * 0.74f, w + 0.016f, seg, p.accent, Color.FromHex(0xF4F1E8));
            b.Cylinder(new Vector3(0f, -w * 0.5f - 0.015f, 0f), rimR, w + 0.03f, style == RimStyle.Spoked ? 5 : 6, p.rim, p.rim);
            if (style is RimStyle.Spoked or RimStyle.Dish or RimStyle.Steel)
                b.Cylinder(new Vector3(0f, -w * 0.5f - 0.03f, 0f), rimR * 0.35f, w + 0.06f, 5, p.trim, p.trim);
        }
        if (style == RimStyle.Offroad)
            for (int i = 0; i < seg; i++)
            {
                float a = (i + 0.5f) * MathF.Tau / seg;
                var d = new Vector3(0f, MathF.Sin(a), MathF.Cos(a));
                using (b.Push(Matrix4x4.CreateRotationX(MathF.PI * 0.5f - a) * Matrix4x4.CreateTranslation(d * (r - 0.005f))))
                    b.Box(new Vector3((i % 2 == 0 ? 0.06f : -0.06f) * w / 0.36f, 0f, 0f), new Vector3(w * 0.5f, 0.05f, 0.09f), p.tyre);
            }
        return b.ToMesh(name);
    }
}
