using System.Numerics;
using Tapslide.Content.Road;
using Tapslide.Platform;

namespace Tapslide.Content.Track;

/// <summary>The shared meshes of the track objects (one instance each, so the renderer draws them instanced).</summary>
public static class TrackMeshes
{
    public const float CoinRadius = 0.65f;
    public const float GateHeight = 3.3f;
    public const float GatePost = 0.32f;
    public const float BannerHeight = 0.6f;
    public const float PieceSize = 0.6f;

    public static readonly Color GoldLight = Color.FromHex(0xFFE27A);
    public static readonly Color Magenta = Color.FromHex(0xFF4FA3);

    /// <summary>A coin standing upright, facing z: a rim, a raised face and a bar embossed across it.</summary>
    public static readonly Mesh Coin = BuildCoin();
    public static readonly Mesh Cone = BuildCone();
    public static readonly Mesh Barrel = BuildBarrel();
    public static readonly Mesh Sawhorse = BuildSawhorse();
    public static readonly Mesh GatePiece = BuildGatePiece();
    public static readonly Mesh Star = BuildStar();
    public static readonly Mesh TruckCab = BuildTruckCab();
    public static readonly Mesh TruckTrailer = BuildTruckTrailer();

    /// <summary>Width of the road-works truck and the length of its cab and trailer.</summary>
    public const float TruckWidth = 2.1f, TruckCabLength = 2.2f, TruckTrailerLength = 4.0f;

    static readonly Dictionary<(int, Color), Mesh> gatePosts = new();
    static readonly Dictionary<(int, Color, bool), Mesh> gateBanners = new();
    static readonly Dictionary<int, Mesh> fences = new();

    static Mesh BuildCoin()
    {
        var mb = new MeshBuilder();
        mb.Disc(Vector3.Zero, CoinRadius, 0.14f, 14, Palette.Gold, Palette.GoldDark);
        mb.Disc(Vector3.Zero, CoinRadius * 0.68f, 0.2f, 14, GoldLight, Palette.Gold);
        mb.Box(Vector3.Zero, new Vector3(0.1f, CoinRadius * 0.8f, 0.24f), Palette.GoldDark);
        return mb.ToMesh("Coin");
    }

    static Mesh BuildCone()
    {
        var mb = new MeshBuilder();
        mb.Box(new Vector3(0, 0.04f, 0), new Vector3(0.76f, 0.08f, 0.76f), Palette.Dark);
        mb.Cylinder(new Vector3(0, 0.08f, 0), 0.34f, 0.35f, 8, Palette.White, Palette.White, 0.22f);
        mb.Cylinder(new Vector3(0, 0.43f, 0), 0.22f, 0.12f, 8, Palette.Light, Palette.Light, 0.18f);
        mb.Cone(new Vector3(0, 0.55f, 0), 0.18f, 0.35f, 8, Palette.White);
        return mb.ToMesh("Cone");
    }

    static Mesh BuildBarrel()
    {
        var mb = new MeshBuilder();
        mb.Cylinder(Vector3.Zero, 0.45f, 1.1f, 10, Palette.White, Palette.Mid);
        mb.Cylinder(new Vector3(0, 0.25f, 0), 0.47f, 0.1f, 10, Palette.Dark);
        mb.Cylinder(new Vector3(0, 0.75f, 0), 0.47f, 0.1f, 10, Palette.Dark);
        return mb.ToMesh("Barrel");
    }

    /// <summary>A road-works barrier: two splayed legs and a striped plank, 2 m wide and 1 m tall, facing z.</summary>
    static Mesh BuildSawhorse()
    {
        var mb = new MeshBuilder();
        foreach (float x in new[] { -0.85f, 0.85f })
        {
            using (mb.Push(Matrix4x4.CreateRotationX(0.32f) * Matrix4x4.CreateTranslation(x, 0.45f, -0.12f)))
                mb.Box(Vector3.Zero, new Vector3(0.1f, 0.95f, 0.08f), Palette.Mid);
            using (mb.Push(Matrix4x4.CreateRotationX(-0.32f) * Matrix4x4.CreateTranslation(x, 0.45f, 0.12f)))
                mb.Box(Vector3.Zero, new Vector3(0.1f, 0.95f, 0.08f), Palette.Mid);
        }
        const int stripes = 6;
        const float w = 2f, h = 0.34f, y = 0.78f;
        for (int i = 0; i < stripes; i++)
        {
            float x0 = -w * 0.5f + i * w / stripes;
            var c = i % 2 == 0 ? Palette.KerbRed : Palette.White;
            mb.Box(new Vector3(x0 + w / stripes * 0.5f, y, 0), new Vector3(w / stripes, h, 0.1f), c);
        }
        mb.Box(new Vector3(0, 0.25f, 0), new Vector3(1.8f, 0.08f, 0.08f), Palette.Mid);
        return mb.ToMesh("Sawhorse");
    }

    /// <summary>The cab of the road-works truck, facing z, its back at z = 0: chassis, wheels, cab, windscreen, beacon.</summary>
    static Mesh BuildTruckCab()
    {
        var mb = new MeshBuilder();
        float w = TruckWidth, l = TruckCabLength;
        mb.Box(new Vector3(0, 0.55f, l * 0.5f), new Vector3(w, 0.3f, l), Palette.Black);
        foreach (float x in new[] { -1f, 1f })
            mb.Box(new Vector3(x * (w * 0.5f - 0.15f), 0.38f, l * 0.62f), new Vector3(0.32f, 0.76f, 0.76f), Palette.Black);
        mb.Box(new Vector3(0, 1.35f, l * 0.55f), new Vector3(w - 0.1f, 1.3f, l * 0.8f), Palette.Orange, Palette.Orange);
        mb.Box(new Vector3(0, 1.55f, l * 0.95f + 0.01f), new Vector3(w - 0.4f, 0.6f, 0.04f), Palette.Steel);
        mb.Box(new Vector3(0, 2.1f, l * 0.55f), new Vector3(0.5f, 0.2f, 0.3f), Palette.Gold);
        return mb.ToMesh("TruckCab");
    }

    /// <summary>The truck's trailer, hitched at z = 0 and trailing along −z: a flatbed with red and white boards.</summary>
    static Mesh BuildTruckTrailer()
    {
        var mb = new MeshBuilder();
        float w = TruckWidth, l = TruckTrailerLength;
        mb.Box(new Vector3(0, 0.6f, -l * 0.5f), new Vector3(w, 0.22f, l), Palette.Steel, Palette.Dark);
        foreach (float x in new[] { -1f, 1f })
            mb.Box(new Vector3(x * (w * 0.5f - 0.15f), 0.36f, -l * 0.75f), new Vector3(0.32f, 0.72f, 0.72f), Palette.Black);
        const int boards = 5;
        for (int i = 0; i < boards; i++)
        {
            var c = i % 2 == 0 ? Palette.KerbRed : Palette.White;
            float z = -l * (i + 0.5f) / boards;
            foreach (float x in new[] { -1f, 1f })
                mb.Box(new Vector3(x * (w * 0.5f - 0.04f), 0.95f, z), new Vector3(0.08f, 0.5f, l / boards), c);
        }
        mb.Box(new Vector3(0, 0.95f, -l + 0.04f), new Vector3(w, 0.5f, 0.08f), Palette.KerbRed);
        return mb.ToMesh("TruckTrailer");
    }

    /// <summary>A foam block at the foot of a gate post, with a band round it.</summary>
    static Mesh BuildGatePiece()
    {
        var mb = new MeshBuilder();
        float s = PieceSize;
        mb.Box(Vector3.Zero, new Vector3(s, s, s), Palette.White, Palette.Light);
        mb.Box(Vector3.Zero, new Vector3(s + 0.02f, s * 0.3f, s + 0.02f), Palette.Cyan);
        return mb.ToMesh("GatePiece");
    }

    /// <summary>A flat six-pointed star prism, facing z.</summary>
    static Mesh BuildStar()
    {
        var mb = new MeshBuilder();
        const float outer = 0.42f, inner = 0.2f, t = 0.08f;
        var front = new Vector3(0, 0, t); var back = new Vector3(0, 0, -t);
        for (int i = 0; i < 12; i++)
        {
            float a0 = i * MathF.Tau / 12f, a1 = (i + 1) * MathF.Tau / 12f;
            float r0 = i % 2 == 0 ? outer : inner, r1 = i % 2 == 0 ? inner : outer;
            var p0 = new Vector3(MathF.Sin(a0) * r0, MathF.Cos(a0) * r0, 0);
            var p1 = new Vector3(MathF.Sin(a1) * r1, MathF.Cos(a1) * r1, 0);
            mb.Tri(front, p0 + front, p1 + front, Palette.Gold, Vector3.UnitZ);
            mb.Tri(back, p1 + back, p0 + back, Palette.Gold, -Vector3.UnitZ);
            var mid = (p0 + p1) * 0.5f;
            mb.Quad(p0 + back, p1 + back, p1 + front, p0 + front, Palette.GoldDark, mid);
        }
        return mb.ToMesh("Star");
    }

    /// <summary>
    /// The two posts of a gate <paramref name="width"/> wide: white with bands of the state colour, so a gate
    /// reads from afar by its colour. <paramref name="inflate"/> thickens them (the combo look wraps the passed one).
    /// </summary>
    public static Mesh GatePosts(float width, Color band, float inflate = 0f)
    {
        var key = ((int)MathF.Round(width * 100f) * 10 + (int)MathF.Round(inflate * 100f), band);
        if (gatePosts.TryGetValue(key, out var m)) return m;
        var mb = new MeshBuilder();
        float x = width * 0.5f - GatePost * 0.5f;
        float s = GatePost + inflate;
        foreach (float side in new[] { -1f, 1f })
        {
            mb.Box(new Vector3(side * x, GateHeight * 0.5f, 0), new Vector3(s, GateHeight, s), Palette.GatePost);
            for (int i = 0; i < 3; i++)
                mb.Box(new Vector3(side * x, 0.55f + i * 0.85f, 0), new Vector3(s + 0.03f, 0.3f, s + 0.03f), band);
            mb.Box(new Vector3(side * x, 0.08f, 0), new Vector3(s + 0.28f, 0.16f, s + 0.28f), Palette.Steel);
        }
        return gatePosts[key] = mb.ToMesh("GatePosts");
    }

    /// <summary>
    /// The banner across the top of a gate in the state colour, with white chevrons pointing down into the gate on
    /// both faces; <paramref name="broken"/> hangs it askew from one post (the failed look).
    /// </summary>
    public static Mesh GateBanner(float width, Color color, bool broken = false, float inflate = 0f)
    {
        var key = ((int)MathF.Round(width * 100f) * 10 + (int)MathF.Round(inflate * 100f), color, broken);
        if (gateBanners.TryGetValue(key, out var m)) return m;
        var mb = new MeshBuilder();
        float w = width + inflate, h = BannerHeight + inflate, d = 0.26f + inflate;
        float y = GateHeight - h * 0.5f;
        var place = broken
            ? Matrix4x4.CreateTranslation(width * 0.5f, 0, 0) * Matrix4x4.CreateRotationZ(-0.16f) * Matrix4x4.CreateTranslation(-width * 0.5f, -0.25f, 0)
            : Matrix4x4.Identity;
        using (mb.Push(place))
        {
            mb.Box(new Vector3(0, y, 0), new Vector3(w, h, d), color);
            int n = Math.Max(2, (int)MathF.Round(w / 1.3f));
            float step = w / n;
            foreach (float face in new[] { -1f, 1f })
            {
                float z = face * (d * 0.5f + 0.01f);
                for (int i = 0; i < n; i++)
                {
                    float cx = -w * 0.5f + step * (i + 0.5f);
                    var a = new Vector3(cx - step * 0.28f, y + h * 0.28f, z);
                    var b = new Vector3(cx + step * 0.28f, y + h * 0.28f, z);
                    var c = new Vector3(cx, y - h * 0.3f, z);
                    mb.Tri(a, b, c, Palette.White, new Vector3(0, 0, face));
                }
            }
        }
        return gateBanners[key] = mb.ToMesh("GateBanner");
    }

    /// <summary>
    /// A breakable barrier across part of the road, <paramref name="width"/> wide: a frame of planks with chevrons
    /// pointing the way through it. Authored facing the oncoming car (its chevrons point along −z).
    /// </summary>
    public static Mesh Fence(float width)
    {
        int key = (int)MathF.Round(width * 100f);
        if (fences.TryGetValue(key, out var m)) return m;
        var mb = new MeshBuilder();
        float hw = width * 0.5f;
        foreach (float x in new[] { -hw + 0.1f, hw - 0.1f })
            mb.Box(new Vector3(x, 0.65f, 0), new Vector3(0.2f, 1.3f, 0.2f), Palette.Mid);
        mb.Box(new Vector3(0, 1.0f, 0), new Vector3(width, 0.45f, 0.12f), Palette.Orange);
        mb.Box(new Vector3(0, 0.45f, 0), new Vector3(width, 0.2f, 0.12f), Palette.White);
        int n = Math.Max(2, (int)MathF.Round(width / 0.9f));
        float step = width / n;
        foreach (float face in new[] { -1f, 1f })
        {
            float z = face * 0.07f;
            for (int i = 0; i < n; i++)
            {
                float cx = -hw + step * (i + 0.5f);
                // A chevron pointing up reads as "straight on" to the driver facing the barrier.
                var a = new Vector3(cx - step * 0.3f, 0.86f, z);
                var b = new Vector3(cx + step * 0.3f, 0.86f, z);
                var c = new Vector3(cx, 1.16f, z);
                mb.Tri(a, b, c, Palette.White, new Vector3(0, 0, face));
            }
        }
        return fences[key] = mb.ToMesh("Fence");
    }
}
