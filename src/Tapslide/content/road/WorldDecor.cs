using System.Numerics;
using Tapslide.Platform;
using Tapslide.Road;

namespace Tapslide.Content.Road;

/// <summary>
/// The roadside decor of the port, the farm and the winter world, and the town square: low-poly pieces on the ground
/// plane far below the road, sized like the town's (large some 12 m, medium some 8 m, small a few metres), coloured
/// by their vertices under the shared decor material. Fronts face +z. A few pieces carry a flock of their own.
/// </summary>
public static partial class WorldDecor
{
    public static void Register()
    {
        Creatures.Register();
        Add(DecorNames.Town_Square, TownSquare(), Creatures.Pigeons);

        Add(DecorNames.Port_Crane, Crane());
        Add(DecorNames.Port_Warehouse, Warehouse());
        Add(DecorNames.Port_Lighthouse, Lighthouse());
        Add(DecorNames.Port_CargoShip, CargoShip());
        Add(DecorNames.Port_Containers, Containers());
        Add(DecorNames.Port_Boat, Boat());
        Add(DecorNames.Port_Tanks, Tanks());
        Add(DecorNames.Port_Pier, Pier(), Creatures.Gulls);
        Add(DecorNames.Port_Bollard, Bollard());
        Add(DecorNames.Port_Buoy, Buoy());
        Add(DecorNames.Port_Crates, Crates());

        Add(DecorNames.Farm_Barn, Barn());
        Add(DecorNames.Farm_Windmill, Windmill());
        Add(DecorNames.Farm_Silos, Silos());
        Add(DecorNames.Farm_Pasture, Pasture(), Creatures.Sheep);
        Add(DecorNames.Farm_House, FarmHouse());
        Add(DecorNames.Farm_Tree, RoundTree());
        Add(DecorNames.Farm_Tractor, Tractor());
        Add(DecorNames.Farm_Field, Field());
        Add(DecorNames.Farm_Coop, Coop(), Creatures.Chickens);
        Add(DecorNames.Farm_Haystack, Haystack());
        Add(DecorNames.Farm_Fence, Fence());
        Add(DecorNames.Farm_Scarecrow, Scarecrow());

        Add(DecorNames.Winter_Lodge, Lodge());
        Add(DecorNames.Winter_FirGrove, FirGrove());
        Add(DecorNames.Winter_IcePond, IcePond(), Creatures.Penguins);
        Add(DecorNames.Winter_Hut, Hut());
        Add(DecorNames.Winter_Igloo, Igloo());
        Add(DecorNames.Winter_BigFir, BigFir());
        Add(DecorNames.Winter_SnowBank, SnowBank());
        Add(DecorNames.Winter_Pine, Pine());
        Add(DecorNames.Winter_Snowman, Snowman());
        Add(DecorNames.Winter_IceBlocks, IceBlocks());
    }

    /// <summary>A decor template: the mesh under the shared decor material, and the piece's flock when it has one.</summary>
    static void Add(string name, Mesh mesh, Action<GameObject> flock = null)
    {
        var category = DecorNames.Categories[name];
        Templates.Register(name, parent =>
        {
            var go = new GameObject(name, parent);
            go.AddComponent(new MeshRenderer { mesh = mesh, sharedMaterial = RoadMaterials.Decor });
            go.AddComponent(new DecorObject { category = category });
            flock?.Invoke(go);
            return go;
        });
    }

    static Color C(uint hex) => Color.FromHex(hex);

    static readonly Color Snow = Color.FromHex(0xF5F9FF);
    static readonly Color Quay = Color.FromHex(0xB9BEC6);

    /// <summary>A flat patch on the ground (quay, grass, earth, paving) just above the ground plane.</summary>
    static void Patch(MeshBuilder mb, Vector3 centre, float sizeX, float sizeZ, Color color, float height = 0.12f)
        => mb.Box(centre + new Vector3(0f, height * 0.5f, 0f), new Vector3(sizeX, height, sizeZ), color);

    /// <summary>A fence along x from <paramref name="from"/> to <paramref name="to"/> (posts every 2 m, two rails).</summary>
    static void FenceRun(MeshBuilder mb, Vector3 from, Vector3 to, Color wood)
    {
        var d = to - from;
        float len = d.Length();
        if (len < 0.1f) return;
        float yaw = MathF.Atan2(d.X, d.Z) * 180f / MathF.PI;
        using (mb.Push(from, yaw))
        {
            int posts = Math.Max(1, (int)MathF.Round(len / 2f));
            for (int i = 0; i <= posts; i++)
                mb.Box(new Vector3(0f, 0.6f, i * len / posts), new Vector3(0.18f, 1.2f, 0.18f), wood);
            mb.Box(new Vector3(0f, 0.9f, len * 0.5f), new Vector3(0.08f, 0.14f, len), wood);
            mb.Box(new Vector3(0f, 0.45f, len * 0.5f), new Vector3(0.08f, 0.14f, len), wood);
        }
    }
}
