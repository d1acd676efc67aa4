using System.Numerics;
using Tapslide.Content.Road;
using Tapslide.Core;
using Tapslide.Platform;
using Tapslide.World;

#nullable enable

namespace Tapslide.Content.Worlds;

/// <summary>
/// The pictures of the worlds ("Location_Town", "Location_Port"...), drawn by the game's renderer from a small
/// floating island of each world: its ground, a bend of road on its pillar and a few of its decor pieces, lit by its
/// first colour scheme. The race scene asks for them at start-up, and a UI image shows one by setting its sprite to
/// the location's <see cref="Location.locationSprite"/>.
/// </summary>
public static class LocationPictures
{
    public const int Size = 320;
    /// <summary>Where the islands wait, out of the race's sight (their roots stay switched off).</summary>
    static readonly Vector3 Studio = new(0f, -3000f, 0f);
    static readonly Vector3 EyeOffset = new(-46f, 25f, -52f);
    static readonly Vector3 LookOffset = new(0f, -2.4f, 0f);
    static readonly Dictionary<string, GameObject> islands = new();
    static Scene? scene;

    /// <summary>The sprite id of <paramref name="location"/>'s picture (its <see cref="Location.locationSprite"/>); asks for the picture when it has none yet.</summary>
    public static string SpriteFor(Location? location, ColorSchemes? schemes)
    {
        var id = location?.locationSprite ?? "";
        if (id.Length == 0 || Application.IsHeadless) return id;
        if (!ReferenceEquals(scene, Scene.Active)) { islands.Clear(); scene = Scene.Active; }
        if (islands.TryGetValue(id, out var have) && have.Alive()) return id;
        var root = BuildIsland(location!, schemes, Studio + new Vector3(islands.Count * 200f, 0f, 0f));
        root.SetActive(false);
        islands[id] = root;
        var picture = PictureOf(root);
        picture.spriteId = id;
        ModelPictures.Request(picture);
        return id;
    }

    /// <summary>The view of an island: from its front left corner, above it.</summary>
    public static ModelPicture PictureOf(GameObject island)
    {
        var look = island.transform.Position + LookOffset;
        return new ModelPicture { spriteId = island.name, root = island, eye = look + EyeOffset, target = look, fieldOfView = 27f, width = Size, height = Size };
    }

    /// <summary>Asks for every location's picture of <paramref name="balance"/>.</summary>
    public static void RequestAll(BalanceSettings? balance)
    {
        if (balance?.Locations == null) return;
        foreach (var l in balance.Locations) SpriteFor(l, balance.GameColorSchemes);
    }

    /// <summary>The island of <paramref name="location"/> at <paramref name="at"/>, in the colours of its first scheme.</summary>
    public static GameObject BuildIsland(Location location, ColorSchemes? schemes, Vector3 at)
    {
        var style = WorldLooks.StyleOf(location);
        var set = FirstScheme(location, schemes);
        var mats = new Dictionary<Material, Material>(ReferenceEqualityComparer.Instance);
        Material Lit(Material shared, Material? scheme)
        {
            if (mats.TryGetValue(shared, out var m)) return m;
            m = new Material(shared);
            ColorSchemes.CopyProperties(scheme, m);
            mats[shared] = m;
            return m;
        }
        var ground = Lit(RoadMaterials.Background, set?.backMaterial);
        var road = Lit(RoadMaterials.Road, set?.roadMaterial);
        var sand = Lit(RoadMaterials.Sand, set?.sandMaterial);
        var stroke = Lit(RoadMaterials.SandStroke, set?.sandStrokeMaterial);
        Lit(RoadMaterials.Obstacle, set?.obstacleMaterial);
        var decor = Lit(RoadMaterials.Decor, set?.decorMaterial);

        var root = new GameObject("Island_" + location.locationSprite);
        root.transform.Position = at;
        MeshBuilder.Renderer(root.transform, "Ground", IslandGround(style), ground);
        MeshBuilder.Renderer(root.transform, "Rock", IslandRock(style), decor);
        BuildRoad(root.transform, road, sand, stroke);
        PlaceDecor(root.transform, location, style, mats);
        return root;
    }

    static MaterialSet? FirstScheme(Location location, ColorSchemes? schemes)
    {
        var sets = schemes?.replacementMaterials;
        if (sets == null || sets.Count == 0) return null;
        int i = location.colorSchemeIndexes is { Count: > 0 } idx ? idx[0] : 0;
        return sets[((i % sets.Count) + sets.Count) % sets.Count];
    }

    public const float Half = 15f;
    const float RockDepth = 9f;

    /// <summary>The island's top: the world's ground tile shrunk onto it.</summary>
    static Mesh IslandGround(GroundStyle style)
    {
        var tile = new MeshBuilder();
        GroundPatterns.Tile(style, tile, WorldGround.TileSize);
        var mb = new MeshBuilder();
        float k = 2f * Half / WorldGround.TileSize;
        using (mb.Push(Matrix4x4.CreateScale(k) * Matrix4x4.CreateTranslation(-Half, 0f, -Half)))
            mb.Append(tile);
        if (style == GroundStyle.Port)
        {
            // A quay along the back half, for the cranes and sheds.
            mb.Box(new Vector3(Half * 0.35f, 0.6f, 0f), new Vector3(Half * 1.3f, 1.2f, 2f * Half), Color.FromHex(0xB9B4AA), Color.FromHex(0xC9C4BA));
        }
        return mb.ToMesh("IslandGround_" + style);
    }

    /// <summary>The earth below the top, narrowing downwards like the road's floating pieces.</summary>
    static Mesh IslandRock(GroundStyle style)
    {
        var side = style switch
        {
            GroundStyle.Port => Color.FromHex(0x6F7B86),
            GroundStyle.Winter => Color.FromHex(0xB8C6D6),
            GroundStyle.Farm => Color.FromHex(0x9A6B42),
            _ => Color.FromHex(0x8F7A62),
        };
        var under = side * 0.8f;
        var mb = new MeshBuilder();
        // Two layers: earth under the top, then rock narrowing to the bottom.
        float t = Half, m = Half * 0.94f, b = Half * 0.62f, earth = 2.2f;
        Band(mb, t, 0f, m, -earth, side);
        Band(mb, m, -earth, b, -RockDepth, side * 0.78f);
        mb.Quad(new Vector3(-b, -RockDepth, -b), new Vector3(b, -RockDepth, -b), new Vector3(b, -RockDepth, b), new Vector3(-b, -RockDepth, b), under, -Vector3.UnitY);
        // A lip of the ground's colour round the top edge.
        var lip = style switch
        {
            GroundStyle.Port => Color.FromHex(0x2F86C8),
            GroundStyle.Winter => Color.FromHex(0xF5F9FD),
            GroundStyle.Farm => Color.FromHex(0x5F8A36),
            _ => Color.FromHex(0x7DBD52),
        };
        t = Half;
        mb.Box(new Vector3(0, -0.3f, -t), new Vector3(2f * t, 0.6f, 0.05f), lip);
        mb.Box(new Vector3(t, -0.3f, 0), new Vector3(0.05f, 0.6f, 2f * t), lip);
        mb.Box(new Vector3(0, -0.3f, t), new Vector3(2f * t, 0.6f, 0.05f), lip);
        mb.Box(new Vector3(-t, -0.3f, 0), new Vector3(0.05f, 0.6f, 2f * t), lip);
        return mb.ToMesh("IslandRock_" + style);
    }

    /// <summary>Four sloped sides from a square of half side <paramref name="top"/> at <paramref name="y0"/> to one of <paramref name="bottom"/> at <paramref name="y1"/>.</summary>
    static void Band(MeshBuilder mb, float top, float y0, float bottom, float y1, Color c)
    {
        Vector3 T(float x, float z) => new(x * top, y0, z * top);
        Vector3 B(float x, float z) => new(x * bottom, y1, z * bottom);
        mb.Quad(T(-1, -1), T(1, -1), B(1, -1), B(-1, -1), c, -Vector3.UnitZ);
        mb.Quad(T(1, -1), T(1, 1), B(1, 1), B(1, -1), c * 0.9f, Vector3.UnitX);
        mb.Quad(T(1, 1), T(-1, 1), B(-1, 1), B(1, 1), c, Vector3.UnitZ);
        mb.Quad(T(-1, 1), T(-1, -1), B(-1, -1), B(-1, 1), c * 0.9f, -Vector3.UnitX);
    }

    /// <summary>A quarter bend of road over the island, on its slab, with red and white kerbs.</summary>
    static void BuildRoad(Transform parent, Material road, Material sand, Material stroke)
    {
        const float radius = 17f, width = 6f, height = 3.2f, slab = 1.3f, kerb = 0.7f;
        const int segments = 14;
        var centre = new Vector3(Half, height, -Half);
        var surface = new MeshBuilder();
        var kerbs = new MeshBuilder();
        var sides = new MeshBuilder();
        for (int i = 0; i < segments; i++)
        {
            float a0 = MathF.PI * 0.5f + i * MathF.PI * 0.5f / segments, a1 = MathF.PI * 0.5f + (i + 1) * MathF.PI * 0.5f / segments;
            Vector3 P(float a, float r, float y = 0f) => centre + new Vector3(MathF.Cos(a) * r, y, MathF.Sin(a) * r);
            float rin = radius - width * 0.5f, rout = radius + width * 0.5f;
            surface.Quad(P(a0, rin), P(a1, rin), P(a1, rout), P(a0, rout), Palette.White, Vector3.UnitY);
            var k = i % 2 == 0 ? Palette.KerbRed : Palette.White;
            kerbs.Quad(P(a0, rin - kerb, 0.05f), P(a1, rin - kerb, 0.05f), P(a1, rin, 0.05f), P(a0, rin, 0.05f), k, Vector3.UnitY);
            kerbs.Quad(P(a0, rout, 0.05f), P(a1, rout, 0.05f), P(a1, rout + kerb, 0.05f), P(a0, rout + kerb, 0.05f), k, Vector3.UnitY);
            float ri = rin - kerb, ro = rout + kerb;
            sides.Quad(P(a0, ro), P(a1, ro), P(a1, ro, -slab), P(a0, ro, -slab), Palette.Light, new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0)));
            sides.Quad(P(a0, ri), P(a0, ri, -slab), P(a1, ri, -slab), P(a1, ri), Palette.White, -new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0)));
            sides.Quad(P(a0, ri, -slab), P(a0, ro, -slab), P(a1, ro, -slab), P(a1, ri, -slab), Palette.Dark, -Vector3.UnitY);
        }
        // Dashes down the middle.
        for (int i = 1; i < segments; i += 2)
        {
            float a0 = MathF.PI * 0.5f + i * MathF.PI * 0.5f / segments, a1 = a0 + MathF.PI * 0.25f / segments;
            Vector3 P(float a, float r) => centre + new Vector3(MathF.Cos(a) * r, 0.04f, MathF.Sin(a) * r);
            kerbs.Quad(P(a0, radius - 0.18f), P(a1, radius - 0.18f), P(a1, radius + 0.18f), P(a0, radius + 0.18f), Palette.White, Vector3.UnitY);
        }
        // The pillars the road stands on.
        foreach (var f in new[] { 0.62f, 0.88f })
        {
            var p = centre + new Vector3(MathF.Cos(MathF.PI * f) * radius, -slab, MathF.Sin(MathF.PI * f) * radius);
            sides.Box(new Vector3(p.X, p.Y * 0.5f, p.Z), new Vector3(1.8f, p.Y, 1.8f), Palette.Mid);
        }
        MeshBuilder.Renderer(parent, "Road", surface.ToMesh("IslandRoad"), road);
        MeshBuilder.Renderer(parent, "Kerbs", kerbs.ToMesh("IslandKerbs"), stroke);
        MeshBuilder.Renderer(parent, "Sides", sides.ToMesh("IslandRoadSides"), sand);
    }

    /// <summary>Slots for decor on the island, clear of the bend: (position, yaw, the largest size there).</summary>
    static readonly (Vector3 at, float yaw, float size)[] Slots =
    [
        (new Vector3(-8f, 0f, 8f), 200f, 11f),
        (new Vector3(3.5f, 0f, 10.5f), 170f, 7.5f),
        (new Vector3(-11f, 0f, -4f), 120f, 7f),
        (new Vector3(10.5f, 0f, 3f), 250f, 6f),
        (new Vector3(-3f, 0f, 1f), 150f, 5.5f),
        (new Vector3(11.5f, 0f, 11.5f), 210f, 4.5f),
        (new Vector3(-5f, 0f, -10.5f), 100f, 4.5f),
        (new Vector3(-12.5f, 0f, 12.5f), 230f, 3.5f),
    ];

    /// <summary>The world's own decor pieces on the slots, largest first, each shrunk to fit its slot.</summary>
    static void PlaceDecor(Transform parent, Location location, GroundStyle style, Dictionary<Material, Material> mats)
    {
        var names = new List<string>();
        foreach (var o in location.objects)
            if (o?.name != null && Templates.Exists(o.name) && !names.Contains(o.name)) names.Add(o.name);
        if (names.Count == 0) return;
        // Big categories first, so the large slot gets a landmark.
        names.Sort((a, b) => Rank(location, b).CompareTo(Rank(location, a)));
        var renderers = new List<MeshRenderer>();
        for (int s = 0; s < Slots.Length; s++)
        {
            var go = Templates.Create(names[s % names.Count], parent);
            if (go == null) continue;
            foreach (var c in go.GetComponentsInChildren<Behaviour>(true)) c.Enabled = false;
            go.GetComponentsInChildren(true, renderers);
            foreach (var r in renderers)
                if (r.sharedMaterial != null && mats.TryGetValue(r.sharedMaterial, out var m)) r.sharedMaterial = m;
            var (at, yaw, size) = Slots[s];
            go.transform.LocalRotation = Quat.Euler(0f, yaw, 0f);
            go.transform.LocalScale = Vector3.One;
            var (mn, mx) = Bounds(go, renderers);
            var ext = mx - mn;
            float fit = MathF.Min(1f, size / MathF.Max(0.01f, MathF.Max(ext.X, ext.Z)));
            fit = MathF.Min(fit, 10f / MathF.Max(0.01f, ext.Y));
            go.transform.LocalScale = new Vector3(fit);
            float groundY = style == GroundStyle.Port && at.X > -Half * 0.3f ? 1.2f : 0f;
            go.transform.LocalPosition = at + new Vector3(0f, groundY, 0f);
        }
    }

    static int Rank(Location l, string name)
    {
        foreach (var o in l.objects)
            if (o?.name == name) return o.category switch
            {
                Tapslide.Road.DecorCategory.PortLarge or Tapslide.Road.DecorCategory.FarmLarge or Tapslide.Road.DecorCategory.WinterLarge => 3,
                Tapslide.Road.DecorCategory.PortMedium or Tapslide.Road.DecorCategory.FarmMedium or Tapslide.Road.DecorCategory.WinterMedium
                    or Tapslide.Road.DecorCategory.TownMedium => 2,
                _ => 1,
            };
        return 0;
    }

    /// <summary>The bounds of the renderers' meshes in <paramref name="go"/>'s parent's space.</summary>
    static (Vector3 min, Vector3 max) Bounds(GameObject go, List<MeshRenderer> renderers)
    {
        var mn = new Vector3(float.MaxValue);
        var mx = new Vector3(float.MinValue);
        var toParent = go.transform.Parent?.WorldToLocal ?? Matrix4x4.Identity;
        foreach (var r in renderers)
        {
            if (r.mesh == null) continue;
            var m = r.transform.LocalToWorld * toParent;
            foreach (var v in r.mesh.vertices)
            {
                var p = Vector3.Transform(v, m);
                mn = Vector3.Min(mn, p);
                mx = Vector3.Max(mx, p);
            }
        }
        if (mn.X > mx.X) return (Vector3.Zero, Vector3.Zero);
        return (mn, mx);
    }
}
