/*
 * Builds the square as a single mesh in its own coordinates, with the ground at y = 0 and the
 * fountain at the centre. Register calls it once and passes the result to Add, whose template
 * shares that mesh between the squares it makes and gives each one pigeons.
 */
using System.Numerics;
using Tapslide.Platform;

namespace Tapslide.Content.Road;

/// <summary>The town's square among its houses and shops: paving, a fountain, benches, planters; pigeons wheel over it.</summary>
public static partial class WorldDecor
{
    static Mesh TownSquare()
    {
        var mb = new MeshBuilder();
        var paving = C(0xE5DCCB); var stone = C(0xC9BFAE); var bench = C(0x8C5A4A);
        Patch(mb, Vector3.Zero, 10f, 10f, paving, 0.15f);
        // The inner slab tops out at 0.18 against the paving's 0.15, so the two faces never
        // coincide and flicker. The fountain's basin starts from that same 0.18.
        Patch(mb, Vector3.Zero, 6f, 6f, stone, 0.18f);
        mb.Cylinder(new Vector3(0, 0.18f, 0), 2.2f, 0.6f, 12, C(0xB8B0A0), C(0x7EC8E3));
        mb.Cylinder(new Vector3(0, 0.78f, 0), 0.35f, 1.4f, 8, C(0xB8B0A0));
        mb.Cylinder(new Vector3(0, 2.1f, 0), 1f, 0.25f, 10, C(0xB8B0A0), C(0x7EC8E3));
        mb.Cone(new Vector3(0, 2.35f, 0), 0.35f, 0.9f, 8, C(0xBDE0FE));
        // The sign mirrors the bench across the fountain: its back at 4.05 lies outside its seat
        // at 3.8, so both benches face inward.
        foreach (var s in new[] { -1f, 1f })
        {
            mb.Box(new Vector3(s * 3.8f, 0.55f, 0), new Vector3(0.6f, 0.12f, 2.2f), bench);
            mb.Box(new Vector3(s * 4.05f, 0.85f, 0), new Vector3(0.1f, 0.5f, 2.2f), bench);
            foreach (var z in new[] { -0.9f, 0.9f }) mb.Box(new Vector3(s * 3.8f, 0.33f, z), new Vector3(0.5f, 0.35f, 0.1f), C(0x3A3F4B));
        }
        foreach (var x in new[] { -4f, 4f })
            foreach (var z in new[] { -4f, 4f })
            {
                mb.Box(new Vector3(x, 0.5f, z), new Vector3(1.2f, 0.7f, 1.2f), stone);
                mb.Cone(new Vector3(x, 0.85f, z), 0.8f, 2.2f, 7, C(0x5DBB63));
            }
        var pole = C(0x3A3F4B);
        mb.Box(new Vector3(-4.6f, 2.2f, 2.2f), new Vector3(0.18f, 4.4f, 0.18f), pole);
        mb.Box(new Vector3(-4.6f, 4.5f, 2.2f), new Vector3(0.5f, 0.4f, 0.5f), C(0xFFF3B0));
        return mb.ToMesh(DecorNames.Town_Square);
    }
}
