using System.Numerics;
using Tapslide.Platform;
using Tapslide.Road;

namespace Tapslide.Content.Road;

/// <summary>
/// The roadside decor of the port, the farm and the winter world: low-poly pieces on the ground plane far below the
/// road, sized like the town's (large some 12 m, medium some 8 m, small a few metres). Fronts face +z.
/// </summary>
public static class WorldDecor
{
    public static void Register()
    {
        Add(DecorNames.Port_Crane, Crane());
        Add(DecorNames.Port_Warehouse, Warehouse());
        Add(DecorNames.Port_Containers, Containers());
        Add(DecorNames.Port_Boat, Boat());
        Add(DecorNames.Port_Bollard, Bollard());
        Add(DecorNames.Farm_Barn, Barn());
        Add(DecorNames.Farm_House, FarmHouse());
        Add(DecorNames.Farm_Haystack, Haystack());
        Add(DecorNames.Farm_Tree, RoundTree());
        Add(DecorNames.Winter_Lodge, Lodge());
        Add(DecorNames.Winter_Hut, Hut());
        Add(DecorNames.Winter_Pine, Pine());
        Add(DecorNames.Winter_Snowman, Snowman());
    }

    static void Add(string name, Mesh mesh)
    {
        var category = DecorNames.Categories[name];
        Templates.Register(name, parent =>
        {
            var go = new GameObject(name, parent);
            go.AddComponent(new MeshRenderer { mesh = mesh, sharedMaterial = RoadMaterials.Decor });
            go.AddComponent(new DecorObject { category = category });
            return go;
        });
    }

    static Color C(uint hex) => Color.FromHex(hex);

    // ---- port ----

    static Mesh Crane()
    {
        var mb = new MeshBuilder();
        var steel = C(0xF2A541); var dark = C(0x3A3F4B);
        foreach (var x in new[] { -2.5f, 2.5f })
            foreach (var z in new[] { -2.5f, 2.5f })
                mb.Box(new Vector3(x, 7f, z), new Vector3(0.6f, 14f, 0.6f), steel);
        mb.Box(new Vector3(0, 14.3f, 0), new Vector3(6.4f, 0.8f, 6.4f), steel);
        mb.Box(new Vector3(0, 15.5f, 3f), new Vector3(1.2f, 1.2f, 18f), steel);
        mb.Box(new Vector3(0, 16.6f, -2f), new Vector3(3f, 2.2f, 3f), C(0xE8E8E8));
        mb.Box(new Vector3(0, 12.5f, 10f), new Vector3(0.15f, 5f, 0.15f), dark);
        mb.Box(new Vector3(0, 9.8f, 10f), new Vector3(2.4f, 0.5f, 1.2f), dark);
        return mb.ToMesh(DecorNames.Port_Crane);
    }

    static Mesh Warehouse()
    {
        var mb = new MeshBuilder();
        mb.Box(new Vector3(0, 4.5f, 0), new Vector3(14f, 9f, 9f), C(0x9DB4C0));
        mb.Roof(new Vector3(0, 9f, 0), new Vector3(14.6f, 2.5f, 9.6f), C(0x5C6B73));
        for (int i = -1; i <= 1; i++) mb.Box(new Vector3(i * 4.2f, 2.6f, 4.52f), new Vector3(3f, 5.2f, 0.1f), C(0xC44536));
        mb.Box(new Vector3(0, 7.4f, 4.55f), new Vector3(7f, 1f, 0.1f), C(0xFFFFFF));
        return mb.ToMesh(DecorNames.Port_Warehouse);
    }

    static Mesh Containers()
    {
        var mb = new MeshBuilder();
        var colours = new[] { C(0x2E86AB), C(0xE94F37), C(0x44BBA4), C(0xF6AE2D), C(0x8D6A9F) };
        int n = 0;
        for (int level = 0; level < 3; level++)
            for (int row = 0; row < 2 - (level == 2 ? 1 : 0); row++)
                mb.Box(new Vector3(level == 2 ? 0 : (row - 0.5f) * 2.7f, 1.3f + level * 2.6f, 0), new Vector3(2.5f, 2.5f, 6.1f), colours[n++ % colours.Length]);
        return mb.ToMesh(DecorNames.Port_Containers);
    }

    static Mesh Boat()
    {
        var mb = new MeshBuilder();
        mb.Box(new Vector3(0, 1.2f, 0), new Vector3(3.6f, 2.4f, 9f), C(0x1D3557));
        mb.Box(new Vector3(0, 2.5f, 0), new Vector3(3.8f, 0.3f, 9.2f), C(0xE63946));
        mb.Box(new Vector3(0, 3.9f, -1.8f), new Vector3(2.6f, 2.6f, 3f), C(0xF1FAEE));
        mb.Cylinder(new Vector3(0, 5.2f, -2.4f), 0.45f, 2.2f, 8, C(0xE63946));
        return mb.ToMesh(DecorNames.Port_Boat);
    }

    static Mesh Bollard()
    {
        var mb = new MeshBuilder();
        mb.Cylinder(Vector3.Zero, 0.5f, 1.2f, 8, C(0x2B2D42));
        mb.Cylinder(new Vector3(0, 1.2f, 0), 0.7f, 0.3f, 8, C(0x2B2D42));
        mb.Box(new Vector3(0, 0.6f, 0.9f), new Vector3(0.2f, 0.2f, 1.4f), C(0xD8C99B));
        return mb.ToMesh(DecorNames.Port_Bollard);
    }

    // ---- farm ----

    static Mesh Barn()
    {
        var mb = new MeshBuilder();
        var red = C(0xB23A48); var white = C(0xFFFFFF);
        mb.Box(new Vector3(0, 4f, 0), new Vector3(10f, 8f, 12f), red);
        mb.Roof(new Vector3(0, 8f, 0), new Vector3(10.8f, 4.5f, 12.6f), C(0x4A4E69));
        mb.Box(new Vector3(0, 2.6f, 6.02f), new Vector3(4f, 5.2f, 0.1f), white);
        mb.Box(new Vector3(0, 2.6f, 6.08f), new Vector3(3.4f, 4.6f, 0.1f), red);
        mb.Box(new Vector3(0, 9.3f, 6.05f), new Vector3(1.6f, 1.6f, 0.1f), white);
        mb.Cylinder(new Vector3(7.5f, 0, -2f), 1.8f, 11f, 10, C(0xC9CBA3));
        mb.Cone(new Vector3(7.5f, 11f, -2f), 1.9f, 1.6f, 10, C(0x6D6875));
        return mb.ToMesh(DecorNames.Farm_Barn);
    }

    static Mesh FarmHouse()
    {
        var mb = new MeshBuilder();
        mb.Box(new Vector3(0, 3.5f, 0), new Vector3(8f, 7f, 7f), C(0xF4E1C1));
        mb.Roof(new Vector3(0, 7f, 0), new Vector3(8.6f, 3f, 7.6f), C(0x7D4E57));
        for (int col = -1; col <= 1; col += 2)
        {
            mb.Box(new Vector3(col * 2.2f, 4.8f, 3.52f), new Vector3(1.3f, 1.4f, 0.1f), C(0x5B8DB8));
            mb.Box(new Vector3(col * 2.2f, 1.8f, 3.52f), new Vector3(1.3f, 1.4f, 0.1f), C(0x5B8DB8));
        }
        mb.Box(new Vector3(0, 1.2f, 3.52f), new Vector3(1.2f, 2.4f, 0.1f), C(0x8C5A4A));
        return mb.ToMesh(DecorNames.Farm_House);
    }

    static Mesh Haystack()
    {
        var mb = new MeshBuilder();
        var hay = C(0xE9C46A);
        mb.Cylinder(new Vector3(-1.2f, 0, 0), 1.1f, 1.6f, 10, hay, C(0xF4D58D));
        mb.Cylinder(new Vector3(1.2f, 0, 0.4f), 1.1f, 1.6f, 10, hay, C(0xF4D58D));
        mb.Cylinder(new Vector3(0, 1.6f, 0.2f), 1.1f, 1.6f, 10, hay, C(0xF4D58D));
        return mb.ToMesh(DecorNames.Farm_Haystack);
    }

    static Mesh RoundTree()
    {
        var mb = new MeshBuilder();
        mb.Cylinder(Vector3.Zero, 0.5f, 5f, 6, C(0x8B5E3C));
        mb.Cylinder(new Vector3(0, 4f, 0), 2.8f, 3.5f, 8, C(0x6A994E), topRadius: 1.6f);
        mb.Cone(new Vector3(0, 7.5f, 0), 1.6f, 1.6f, 8, C(0x6A994E));
        mb.Cylinder(new Vector3(0, 2.6f, 0), 2.2f, 1.5f, 8, C(0x588157), topRadius: 2.8f);
        return mb.ToMesh(DecorNames.Farm_Tree);
    }

    // ---- winter ----

    static readonly Color Snow = Color.FromHex(0xF5F9FF);

    static Mesh Lodge()
    {
        var mb = new MeshBuilder();
        var logs = C(0x7F5539);
        mb.Box(new Vector3(0, 4f, 0), new Vector3(12f, 8f, 9f), logs);
        mb.Roof(new Vector3(0, 8f, 0), new Vector3(13f, 5f, 10f), Snow);
        for (int col = -2; col <= 2; col++)
            mb.Box(new Vector3(col * 2.3f, 4.6f, 4.52f), new Vector3(1.2f, 1.6f, 0.1f), C(0xFFD166));
        mb.Box(new Vector3(3.5f, 12f, -1.5f), new Vector3(1f, 3f, 1f), C(0x6B705C));
        return mb.ToMesh(DecorNames.Winter_Lodge);
    }

    static Mesh Hut()
    {
        var mb = new MeshBuilder();
        mb.Box(new Vector3(0, 2.5f, 0), new Vector3(6f, 5f, 5f), C(0x9C6644));
        mb.Roof(new Vector3(0, 5f, 0), new Vector3(6.8f, 3f, 5.8f), Snow);
        mb.Box(new Vector3(0, 1.1f, 2.52f), new Vector3(1.2f, 2.2f, 0.1f), C(0x582F0E));
        mb.Box(new Vector3(1.9f, 3f, 2.52f), new Vector3(1f, 1f, 0.1f), C(0xFFD166));
        return mb.ToMesh(DecorNames.Winter_Hut);
    }

    static Mesh Pine()
    {
        var mb = new MeshBuilder();
        mb.Cylinder(Vector3.Zero, 0.35f, 2f, 6, C(0x6F4E37));
        mb.Cone(new Vector3(0, 1.5f, 0), 2.2f, 3f, 7, C(0x2D6A4F));
        mb.Cone(new Vector3(0, 3.5f, 0), 1.7f, 2.6f, 7, C(0x40916C));
        mb.Cone(new Vector3(0, 5.3f, 0), 1.1f, 2.2f, 7, Snow);
        return mb.ToMesh(DecorNames.Winter_Pine);
    }

    static Mesh Snowman()
    {
        var mb = new MeshBuilder();
        mb.Cylinder(Vector3.Zero, 1f, 1.4f, 10, Snow, topRadius: 0.8f);
        mb.Cylinder(new Vector3(0, 1.4f, 0), 0.8f, 1.1f, 10, Snow, topRadius: 0.55f);
        mb.Cylinder(new Vector3(0, 2.5f, 0), 0.55f, 0.8f, 10, Snow, topRadius: 0.3f);
        mb.Box(new Vector3(0, 2.85f, 0.7f), new Vector3(0.16f, 0.16f, 0.5f), C(0xF77F00));
        mb.Cylinder(new Vector3(0, 3.2f, 0), 0.45f, 0.6f, 8, C(0x222222));
        return mb.ToMesh(DecorNames.Winter_Snowman);
    }
}
