using System.Numerics;
using Tapslide.Platform;

namespace Tapslide.Content;

/// <summary>Colours of one low-poly car model.</summary>
public readonly struct CarPaint
{
    public readonly Color body, accent, glass, tyre, rim, light, tail, trim;

    public CarPaint(Color body, Color accent, Color glass, Color tyre, Color rim, Color light, Color tail, Color trim)
    {
        this.body = body; this.accent = accent; this.glass = glass; this.tyre = tyre;
        this.rim = rim; this.light = light; this.tail = tail; this.trim = trim;
    }

    public static readonly CarPaint Player = new(
        body: Color.FromHex(0xE8433B), accent: Color.FromHex(0xFFFFFF), glass: Color.FromHex(0x2B3A55),
        tyre: Color.FromHex(0x26272B), rim: Color.FromHex(0xD9DCE1), light: Color.FromHex(0xFFF4C2),
        tail: Color.FromHex(0xB0122B), trim: Color.FromHex(0x3A3D44));
}

/// <summary>
/// The meshes of the low-poly car: a wedge-shaped body with bumpers, lights and a racing stripe, a cabin with
/// glass sides, and a wheel (tyre and rim along the x axis). Flat-shaded, coloured by vertices; local origin at
/// the car's origin, which rides <see cref="CarTuning.RideHeight"/> above the road.
/// </summary>
public static class CarModel
{
    /// <summary>The shared material of car models; the colour lives in the vertices.</summary>
    public static readonly Material Material = new("Car", Color.White);

    const float Ground = -CarTuning.RideHeight;

    public static Mesh Body(in CarPaint paint)
    {
        var b = new MeshBuilder();
        float hw = CarTuning.BodySize.X * 0.5f, hl = CarTuning.BodySize.Z * 0.5f;
        float bottom = Ground + 0.3f, top = bottom + CarTuning.BodySize.Y;
        // Wedge: the nose is lower than the tail, the sides lean in a little at the top.
        float noseTop = top - 0.17f, tailTop = top - 0.04f, inset = 0.07f;
        Block(b, paint.body, paint.body,
            new Vector3(-hw, bottom, -hl), new Vector3(hw, bottom, -hl), new Vector3(hw, bottom, hl), new Vector3(-hw, bottom, hl),
            new Vector3(-hw + inset, tailTop, -hl), new Vector3(hw - inset, tailTop, -hl), new Vector3(hw - inset, noseTop, hl - 0.25f), new Vector3(-hw + inset, noseTop, hl - 0.25f));
        // Bumpers.
        b.Box(new Vector3(0f, bottom + 0.1f, hl + 0.06f), new Vector3(CarTuning.BodySize.X - 0.1f, 0.2f, 0.14f), paint.trim);
        b.Box(new Vector3(0f, bottom + 0.1f, -hl - 0.06f), new Vector3(CarTuning.BodySize.X - 0.1f, 0.2f, 0.14f), paint.trim);
        // Head and tail lights.
        for (int s = -1; s <= 1; s += 2)
        {
            b.Box(new Vector3(s * (hw - 0.32f), noseTop - 0.09f, hl - 0.04f), new Vector3(0.38f, 0.12f, 0.1f), paint.light);
            b.Box(new Vector3(s * (hw - 0.3f), tailTop - 0.1f, -hl - 0.02f), new Vector3(0.42f, 0.12f, 0.06f), paint.tail);
        }
        // Spoiler on two posts.
        b.Box(new Vector3(0f, tailTop + 0.22f, -hl + 0.22f), new Vector3(CarTuning.BodySize.X - 0.2f, 0.05f, 0.32f), paint.trim);
        b.Box(new Vector3(-0.55f, tailTop + 0.1f, -hl + 0.22f), new Vector3(0.06f, 0.2f, 0.12f), paint.trim);
        b.Box(new Vector3(0.55f, tailTop + 0.1f, -hl + 0.22f), new Vector3(0.06f, 0.2f, 0.12f), paint.trim);
        return b.ToMesh("CarBody");
    }

    public static Mesh Cabin(in CarPaint paint)
    {
        var b = new MeshBuilder();
        float baseY = Ground + 0.3f + CarTuning.BodySize.Y - 0.06f;
        float roofY = baseY + 0.5f;
        float bw = 0.8f, tw = 0.64f;
        float rearZ = -1.15f, frontZ = 0.75f, roofRear = -0.9f, roofFront = 0.15f;
        Block(b, paint.glass, paint.body,
            new Vector3(-bw, baseY, rearZ), new Vector3(bw, baseY, rearZ), new Vector3(bw, baseY, frontZ), new Vector3(-bw, baseY, frontZ),
            new Vector3(-tw, roofY, roofRear), new Vector3(tw, roofY, roofRear), new Vector3(tw, roofY, roofFront), new Vector3(-tw, roofY, roofFront));
        // Racing stripe along the roof.
        b.Box(new Vector3(0f, roofY + 0.01f, (roofRear + roofFront) * 0.5f), new Vector3(0.3f, 0.02f, roofFront - roofRear), paint.accent);
        return b.ToMesh("CarCabin");
    }

    /// <summary>A wheel centred on its origin, turning about x.</summary>
    public static Mesh Wheel(in CarPaint paint)
    {
        var b = new MeshBuilder();
        float r = CarTuning.WheelRadius, w = CarTuning.WheelWidth;
        // The builder's cylinders stand along y: lay them along x.
        using (b.Push(Matrix4x4.CreateRotationZ(-MathF.PI * 0.5f)))
        {
            b.Cylinder(new Vector3(0f, -w * 0.5f, 0f), r, w, 10, paint.tyre, paint.tyre);
            b.Cylinder(new Vector3(0f, -w * 0.5f - 0.015f, 0f), r * 0.58f, w + 0.03f, 6, paint.rim, paint.rim);
        }
        return b.ToMesh("CarWheel");
    }

    /// <summary>A six-faced block from four bottom and four top corners (each ring going round the same way).</summary>
    static void Block(MeshBuilder b, Color sides, Color top, Vector3 b0, Vector3 b1, Vector3 b2, Vector3 b3, Vector3 t0, Vector3 t1, Vector3 t2, Vector3 t3)
    {
        var c = (b0 + b1 + b2 + b3 + t0 + t1 + t2 + t3) / 8f;
        void Side(Vector3 p, Vector3 q, Vector3 r, Vector3 s, Color color) => b.Quad(p, q, r, s, color, (p + q + r + s) / 4f - c);
        Side(t0, t1, t2, t3, top);
        Side(b0, b3, b2, b1, sides);
        Side(b0, b1, t1, t0, sides);
        Side(b1, b2, t2, t1, sides);
        Side(b2, b3, t3, t2, sides);
        Side(b3, b0, t0, t3, sides);
    }
}
