using System.Numerics;
using R3;
using Tapslide.Core;
using Tapslide.Platform;
using Tapslide.World;

#nullable enable

namespace Tapslide.Content.Worlds;

/// <summary>What lies below the road of each world.</summary>
public enum GroundStyle { Town, Port, Farm, Winter }

/// <summary>
/// The ground far below the road: lawns and paving in the town, the sea in the port, a patchwork of fields on the
/// farm, snow and frozen ponds in winter. It is a patch of a repeating tile that keeps under the camera, snapped to
/// whole tiles so the pattern seems to lie still; the patch reaches past the fog's far end in every direction.
/// Hues are vertex colours, so the background material's tint (the colour scheme's) lights them.
/// </summary>
public sealed class WorldGround : Behaviour
{
    /// <summary>Side of the repeating tile, in metres.</summary>
    public const float TileSize = 240f;
    /// <summary>Tiles per side of the patch: the middle one holds the camera, so the patch reaches a tile past it.</summary>
    public const int TilesPerSide = 3;

    public MeshRenderer? ground;
    public GameManager? gm;

    static readonly Dictionary<GroundStyle, Mesh> meshes = new();

    /// <summary>The world's ground on <paramref name="background"/>'s plane renderer, following <paramref name="gm"/>'s location.</summary>
    public static WorldGround Attach(Transform background, GameManager gm)
    {
        var plane = background.gameObject.GetComponentInChildren<MeshRenderer>(true);
        return background.gameObject.AddComponent(new WorldGround { ground = plane, gm = gm });
    }

    protected override void Start()
    {
        gm?.CurrentLocation?.Subscribe(this, static (l, g) => g.Show(l)).AddTo(this);
    }

    void Show(Location? location)
    {
        if (ground == null || location == null) return;
        ground.mesh = MeshFor(WorldLooks.StyleOf(location));
    }

    protected override void LateUpdate()
    {
        if (ground == null) return;
        var cam = Camera.main;
        if (cam == null) return;
        var p = cam.transform.Position - transform.Position;
        var at = new Vector3(MathF.Floor(p.X / TileSize) * TileSize, 0f, MathF.Floor(p.Z / TileSize) * TileSize);
        if (ground.transform.LocalPosition != at) ground.transform.LocalPosition = at;
    }

    /// <summary>The patch mesh of a style: <see cref="TilesPerSide"/>² tiles round the origin's tile, built once.</summary>
    public static Mesh MeshFor(GroundStyle style)
    {
        if (meshes.TryGetValue(style, out var m)) return m;
        var tile = new MeshBuilder();
        GroundPatterns.Tile(style, tile, TileSize);
        var mb = new MeshBuilder();
        int lo = -(TilesPerSide / 2), hi = TilesPerSide / 2;
        for (int x = lo; x <= hi; x++)
            for (int z = lo; z <= hi; z++)
                using (mb.Push(Matrix4x4.CreateTranslation(x * TileSize, 0f, z * TileSize)))
                    mb.Append(tile);
        m = mb.ToMesh("Ground_" + style);
        meshes[style] = m;
        return m;
    }
}

/// <summary>Which ground and picture belong to a location, by its picture's name.</summary>
public static class WorldLooks
{
    public const string Town = "Location_Town", Port = "Location_Port", Farm = "Location_Farm", Winter = "Location_Winter";

    public static GroundStyle StyleOf(Location? location) => location?.locationSprite switch
    {
        Port => GroundStyle.Port,
        Farm => GroundStyle.Farm,
        Winter => GroundStyle.Winter,
        _ => GroundStyle.Town,
    };
}

/// <summary>
/// The repeating ground tiles, one per style, in the square [0, size)² at height 0. Cells tile the square without
/// overlapping (overdraw is what a software rasteriser pays for); only thin details lie on top.
/// </summary>
public static class GroundPatterns
{
    static Color C(uint hex) => Color.FromHex(hex);

    public static void Tile(GroundStyle style, MeshBuilder mb, float size)
    {
        // Each style has its own fixed pattern.
        var r = new Random(7919 + (int)style * 131);
        switch (style)
        {
            case GroundStyle.Town: Town(mb, size, r); break;
            case GroundStyle.Port: Port(mb, size, r); break;
            case GroundStyle.Farm: Farm(mb, size, r); break;
            default: Winter(mb, size, r); break;
        }
    }

    static void Rect(MeshBuilder mb, float x0, float z0, float x1, float z1, Color c, float y = 0f)
        => mb.Quad(new Vector3(x0, y, z0), new Vector3(x0, y, z1), new Vector3(x1, y, z1), new Vector3(x1, y, z0), c, Vector3.UnitY);

    static T Pick<T>(Random r, T[] items) => items[r.Next(items.Length)];

    /// <summary>Lawns, gardens and squares between paved paths; now and then a pond.</summary>
    static void Town(MeshBuilder mb, float size, Random r)
    {
        const float cell = 40f, path = 4f;
        var paving = C(0xCFC6B4);
        var lawns = new[] { C(0x8DCB5C), C(0x7DBD52), C(0x98D166), C(0x86C457) };
        int n = (int)(size / cell);
        for (int i = 0; i < n; i++)
            for (int j = 0; j < n; j++)
            {
                float x = i * cell, z = j * cell;
                Rect(mb, x, z, x + cell, z + path, paving);
                Rect(mb, x, z + path, x + path, z + cell, paving);
                double k = r.NextDouble();
                var inner = k < 0.12 ? C(0xE2D6BE) : k < 0.18 ? C(0x6DB6E4) : Pick(r, lawns);
                Rect(mb, x + path, z + path, x + cell, z + cell, inner);
                if (k >= 0.18 && r.NextDouble() < 0.5)
                {
                    // A flower bed in the lawn.
                    float bx = x + path + 6f + (float)r.NextDouble() * 18f, bz = z + path + 6f + (float)r.NextDouble() * 18f;
                    Rect(mb, bx, bz, bx + 5f, bz + 3f, Pick(r, new[] { C(0xF28AB2), C(0xF6D155), C(0xE8705A) }), 0.06f);
                }
            }
    }

    /// <summary>The sea in bands of blue with light ripples on it.</summary>
    static void Port(MeshBuilder mb, float size, Random r)
    {
        const float cell = 40f;
        var blues = new[] { C(0x2F86C8), C(0x3690D0), C(0x2B7EC0), C(0x3389CB) };
        int n = (int)(size / cell);
        for (int i = 0; i < n; i++)
            for (int j = 0; j < n; j++)
                Rect(mb, i * cell, j * cell, (i + 1) * cell, (j + 1) * cell, Pick(r, blues));
        var foam = C(0x8ED2F6);
        for (int k = 0; k < 70; k++)
        {
            float x = (float)r.NextDouble() * (size - 16f), z = (float)r.NextDouble() * (size - 2f);
            float len = 5f + (float)r.NextDouble() * 11f;
            Rect(mb, x, z, x + len, z + 0.7f, foam, 0.05f);
            if (r.NextDouble() < 0.5) Rect(mb, x + len * 0.3f, z + 1.6f, x + len * 0.8f, z + 2.1f, foam, 0.05f);
        }
    }

    /// <summary>Fields in rows, between hedges and farm tracks.</summary>
    static void Farm(MeshBuilder mb, float size, Random r)
    {
        const float cell = 40f, hedge = 2.5f;
        var hedges = C(0x5F8A36);
        var crops = new (Color a, Color b)[]
        {
            (C(0xE9CB5B), C(0xD9B548)), // wheat
            (C(0x86C65A), C(0x72B24A)), // young green
            (C(0xB07A4C), C(0x9A6840)), // ploughed
            (C(0xA9D86C), C(0xA9D86C)), // meadow
            (C(0xCFE07A), C(0xB8CC62)), // hay
            (C(0x6FAE4E), C(0x5E9C42)), // cabbages
        };
        int n = (int)(size / cell);
        for (int i = 0; i < n; i++)
            for (int j = 0; j < n; j++)
            {
                float x = i * cell, z = j * cell;
                Rect(mb, x, z, x + cell, z + hedge, hedges);
                Rect(mb, x, z + hedge, x + hedge, z + cell, hedges);
                var (a, b) = Pick(r, crops);
                float x0 = x + hedge, z0 = z + hedge, w = cell - hedge;
                if (a == b) { Rect(mb, x0, z0, x0 + w, z0 + w, a); continue; }
                int rows = 6 + r.Next(5);
                bool alongX = r.Next(2) == 0;
                for (int k = 0; k < rows; k++)
                {
                    float s0 = w * k / rows, s1 = w * (k + 1) / rows;
                    var c = k % 2 == 0 ? a : b;
                    if (alongX) Rect(mb, x0, z0 + s0, x0 + w, z0 + s1, c);
                    else Rect(mb, x0 + s0, z0, x0 + s1, z0 + w, c);
                }
            }
    }

    /// <summary>Snow in soft drifts of white and blue, frozen ponds and a few rocks through it.</summary>
    static void Winter(MeshBuilder mb, float size, Random r)
    {
        const float cell = 40f;
        var snows = new[] { C(0xF5F9FD), C(0xEAF2FA), C(0xE1EBF6), C(0xF0F5FB) };
        int n = (int)(size / cell);
        for (int i = 0; i < n; i++)
            for (int j = 0; j < n; j++)
                Rect(mb, i * cell, j * cell, (i + 1) * cell, (j + 1) * cell, Pick(r, snows));
        var ice = C(0x9FD3EE);
        var iceRim = C(0xFFFFFF);
        for (int k = 0; k < 9; k++)
        {
            var c = new Vector3(20f + (float)r.NextDouble() * (size - 40f), 0.05f, 20f + (float)r.NextDouble() * (size - 40f));
            float rad = 5f + (float)r.NextDouble() * 7f;
            Disc(mb, c, rad + 1.2f, iceRim, 0.04f);
            Disc(mb, c, rad, ice, 0.08f);
        }
        var rock = C(0x8C96A3);
        for (int k = 0; k < 24; k++)
        {
            var at = new Vector3((float)r.NextDouble() * size, 0f, (float)r.NextDouble() * size);
            float s = 1f + (float)r.NextDouble() * 2f;
            using (mb.Push(at, (float)r.NextDouble() * 90f))
                mb.Box(new Vector3(0, s * 0.3f, 0), new Vector3(s * 1.4f, s * 0.8f, s), rock, C(0xF5F9FD));
        }
    }

    static void Disc(MeshBuilder mb, Vector3 c, float radius, Color color, float lift)
    {
        const int segments = 9;
        var top = c + new Vector3(0, lift, 0);
        for (int i = 0; i < segments; i++)
        {
            float a0 = i * MathF.Tau / segments, a1 = (i + 1) * MathF.Tau / segments;
            mb.Tri(top, top + new Vector3(MathF.Sin(a0), 0, MathF.Cos(a0)) * radius, top + new Vector3(MathF.Sin(a1), 0, MathF.Cos(a1)) * radius, color, Vector3.UnitY);
        }
    }
}
