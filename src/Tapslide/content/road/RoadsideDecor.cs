using System.Numerics;
using Tapslide.Platform;
using Tapslide.Road;

namespace Tapslide.Content.Road;

/// <summary>
/// Decor of the road itself (street lamps on the slab's sides and a billboard, the chunk's alternative decor sets)
/// and the town's roadside decor templates, which stand on the ground plane far below the floating road.
/// </summary>
public static class RoadsideDecor
{
    public const float LampHeight = 5.5f;

    /// <summary>The chunk's decor sets: lamps on the outside of its bends, or on both sides with a billboard.</summary>
    public static List<GameObject> BuildDecorSets(Transform root, RoadPath path, ChunkKind kind)
    {
        var sets = new List<GameObject>();
        if (kind == ChunkKind.Tutorial) return sets;
        float outer = path.Bends.Count > 0 ? -MathF.Sign(path.Bends[0].angle) : -1f;
        sets.Add(LampSet(root, path, "DecorSet_Lamps", new[] { outer }, 10f, billboard: false));
        if (path.Bends.Count > 0 || path.Length >= 30f)
            sets.Add(LampSet(root, path, "DecorSet_Boulevard", new[] { -1f, 1f }, 14f, billboard: true));
        foreach (var s in sets) s.SetActive(false);
        return sets;
    }

    static GameObject LampSet(Transform root, RoadPath path, string name, float[] sides, float spacing, bool billboard)
    {
        var places = new List<(Vector3 pos, float yaw, float side)>();
        foreach (float side in sides)
            for (float s = 3f; s < path.Length - 1f; s += spacing)
            {
                var at = path.At(s);
                places.Add((at.position + at.Right * side * (at.width * 0.5f + 0.3f), at.yaw, side));
            }
        var center = Vector3.Zero;
        foreach (var p in places) center += p.pos;
        if (places.Count > 0) center /= places.Count;

        var set = new GameObject(name, root);
        set.transform.LocalPosition = center;
        var mb = new MeshBuilder();
        foreach (var (pos, yaw, side) in places)
            using (mb.Push(pos - center, yaw + (side > 0 ? 0f : 180f)))
                Lamp(mb);
        MeshBuilder.Renderer(set.transform, "Lamps", mb.ToMesh(name), RoadMaterials.Decor);

        if (billboard)
        {
            // A sign with writing: it must not read mirrored on a mirrored chunk.
            var at = path.At(MathF.Min(6f, path.Length * 0.5f));
            float side = sides[0];
            var board = new GameObject("Billboard", set.transform);
            board.transform.LocalPosition = at.position + at.Right * side * (at.width * 0.5f + 2.5f) - center;
            board.transform.LocalRotation = Quat.Euler(0, at.yaw + 180f, 0);
            var bb = new MeshBuilder();
            Billboard(bb);
            board.AddComponent(new MeshRenderer { mesh = bb.ToMesh("Billboard"), sharedMaterial = RoadMaterials.Decor });
            board.AddComponent<DecorFlippableTag>();
        }
        return set;
    }

    /// <summary>A street lamp bolted to the slab's side, its arm reaching over the road (local −x points at the road when placed).</summary>
    static void Lamp(MeshBuilder mb)
    {
        var pole = Color.FromHex(0x3A3F4B);
        mb.Box(new Vector3(0, LampHeight * 0.5f - ChunkBuilder.Thickness * 0.5f, 0), new Vector3(0.22f, LampHeight + ChunkBuilder.Thickness, 0.22f), pole);
        mb.Box(new Vector3(-0.7f, LampHeight, 0), new Vector3(1.6f, 0.16f, 0.16f), pole);
        mb.Box(new Vector3(-1.4f, LampHeight - 0.12f, 0), new Vector3(0.5f, 0.18f, 0.3f), Color.FromHex(0xFFF3B0), Color.FromHex(0x3A3F4B));
    }

    static void Billboard(MeshBuilder mb)
    {
        var post = Color.FromHex(0x4B515C);
        mb.Box(new Vector3(-1.8f, 1.5f - ChunkBuilder.Thickness, 0), new Vector3(0.25f, 5.5f, 0.25f), post);
        mb.Box(new Vector3(1.8f, 1.5f - ChunkBuilder.Thickness, 0), new Vector3(0.25f, 5.5f, 0.25f), post);
        mb.Box(new Vector3(0, 4.2f, 0), new Vector3(5f, 2.2f, 0.2f), Color.FromHex(0xFFFFFF));
        // An arrow-like stripe pattern that is plainly one-handed.
        mb.Box(new Vector3(-1.2f, 4.2f, -0.12f), new Vector3(1.8f, 1.4f, 0.05f), Color.FromHex(0xFF5A5F));
        mb.Box(new Vector3(0.9f, 4.6f, -0.12f), new Vector3(2.0f, 0.35f, 0.05f), Color.FromHex(0x3D4252));
        mb.Box(new Vector3(0.6f, 3.9f, -0.12f), new Vector3(1.4f, 0.35f, 0.05f), Color.FromHex(0x3D4252));
    }

    // ---- town decor templates ----

    public static void RegisterTown()
    {
        Templates.Register(DecorNames.Town_House, p => House(p));
        Templates.Register(DecorNames.Town_Shop, p => Shop(p));
        Templates.Register(DecorNames.Town_Tree, p => Tree(p));
    }

    static readonly Mesh houseMesh = BuildHouse(), shopMesh = BuildShop(), treeMesh = BuildTree();

    static GameObject Decor(Transform parent, string name, DecorCategory category, Mesh mesh)
    {
        var go = new GameObject(name, parent);
        go.AddComponent(new MeshRenderer { mesh = mesh, sharedMaterial = RoadMaterials.Decor });
        go.AddComponent(new DecorObject { category = category });
        return go;
    }

    static GameObject House(Transform p) => Decor(p, DecorNames.Town_House, DecorNames.Categories[DecorNames.Town_House], houseMesh);
    static GameObject Shop(Transform p) => Decor(p, DecorNames.Town_Shop, DecorNames.Categories[DecorNames.Town_Shop], shopMesh);
    static GameObject Tree(Transform p) => Decor(p, DecorNames.Town_Tree, DecorNames.Categories[DecorNames.Town_Tree], treeMesh);

    /// <summary>A tall town house (it stands on the ground some 10 to 14 m below the road): walls, windows, a gable roof. Front faces +z.</summary>
    static Mesh BuildHouse()
    {
        var mb = new MeshBuilder();
        var wall = Color.FromHex(0xF2D7B6); var roof = Color.FromHex(0xD9534F); var window = Color.FromHex(0x5B8DB8);
        var size = new Vector3(8f, 11f, 8f);
        mb.Box(new Vector3(0, size.Y * 0.5f, 0), size, wall);
        mb.Roof(new Vector3(0, size.Y, 0), new Vector3(8.6f, 3.2f, 8.6f), roof);
        for (int floor = 0; floor < 3; floor++)
            for (int col = -1; col <= 1; col += 2)
            {
                float y = 2.4f + floor * 3.2f;
                mb.Box(new Vector3(col * 2f, y, 4.02f), new Vector3(1.4f, 1.6f, 0.1f), window);
                mb.Box(new Vector3(4.02f, y, col * 2f), new Vector3(0.1f, 1.6f, 1.4f), window);
                mb.Box(new Vector3(-4.02f, y, col * 2f), new Vector3(0.1f, 1.6f, 1.4f), window);
            }
        mb.Box(new Vector3(2.4f, 12.6f, -1.5f), new Vector3(0.8f, 2.6f, 0.8f), Color.FromHex(0x8C5A4A));
        return mb.ToMesh("Town_House");
    }

    /// <summary>A corner shop: two storeys, a flat roof with a rim, a striped awning, a sign and a street lamp beside it.</summary>
    static Mesh BuildShop()
    {
        var mb = new MeshBuilder();
        var wall = Color.FromHex(0xA8D8EA); var trim = Color.FromHex(0xFFFFFF); var glass = Color.FromHex(0x3D6B8C);
        mb.Box(new Vector3(0, 5f, 0), new Vector3(10f, 10f, 7f), wall);
        mb.Box(new Vector3(0, 10.2f, 0), new Vector3(10.4f, 0.4f, 7.4f), trim);
        mb.Box(new Vector3(0, 1.8f, 3.52f), new Vector3(8f, 2.6f, 0.1f), glass);
        for (int i = 0; i < 6; i++)
            mb.Box(new Vector3(-4.17f + i * 1.67f, 3.7f, 4.1f), new Vector3(1.67f, 0.25f, 1.2f), i % 2 == 0 ? Color.FromHex(0xFF6B6B) : trim);
        for (int col = -1; col <= 1; col++)
            mb.Box(new Vector3(col * 3f, 6.8f, 3.52f), new Vector3(1.6f, 1.8f, 0.1f), glass);
        mb.Box(new Vector3(0, 8.9f, 3.6f), new Vector3(5f, 1f, 0.2f), Color.FromHex(0xFFD23F));
        var pole = Color.FromHex(0x3A3F4B);
        mb.Box(new Vector3(6.5f, 6f, 3f), new Vector3(0.3f, 12f, 0.3f), pole);
        mb.Box(new Vector3(6.5f, 12f, 2.2f), new Vector3(0.2f, 0.2f, 1.8f), pole);
        mb.Box(new Vector3(6.5f, 11.8f, 1.4f), new Vector3(0.5f, 0.3f, 0.6f), Color.FromHex(0xFFF3B0));
        return mb.ToMesh("Town_Shop");
    }

    /// <summary>A tall stylised tree: a trunk and stacked foliage cones.</summary>
    static Mesh BuildTree()
    {
        var mb = new MeshBuilder();
        mb.Cylinder(Vector3.Zero, 0.6f, 6f, 6, Color.FromHex(0x8B5E3C));
        mb.Cone(new Vector3(0, 4.5f, 0), 3.6f, 5f, 7, Color.FromHex(0x5DBB63));
        mb.Cone(new Vector3(0, 7.5f, 0), 2.9f, 4.5f, 7, Color.FromHex(0x4CAF50));
        mb.Cone(new Vector3(0, 10.2f, 0), 2.1f, 3.8f, 7, Color.FromHex(0x43A047));
        return mb.ToMesh("Town_Tree");
    }
}
