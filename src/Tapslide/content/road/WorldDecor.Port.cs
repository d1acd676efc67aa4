/*
 * Builds the port's props, each as one mesh baked under its Port_ name from DecorNames. The
 * builders don't depend on one another; they share the helpers C and Patch and the Quay colour.
 * Most props stand on a Patch, a slab of quay, and their lowest parts start at or near its top, so
 * a thicker slab means raising them. The cargo ship, the buoy and the lighthouse have none and
 * start from y = 0. The two larger vessels are modelled with their length along z and turned by a
 * Push that holds for the whole method.
 */
using System.Numerics;
using Tapslide.Platform;

namespace Tapslide.Content.Road;

/// <summary>The port, standing in the sea: quays with cranes and sheds, stacked containers, boats, a lighthouse.</summary>
public static partial class WorldDecor
{
    /// <summary>
    /// A gantry crane on four legs, its boom reaching along z from -6 to 12. The quay ends at z =
    /// 4.5, so the load at z = 10 hangs out beyond it.
    /// </summary>
    static Mesh Crane()
    {
        var mb = new MeshBuilder();
        var steel = C(0xF2A541); var dark = C(0x3A3F4B);
        Patch(mb, Vector3.Zero, 9f, 9f, Quay);
        foreach (var x in new[] { -2.5f, 2.5f })
            foreach (var z in new[] { -2.5f, 2.5f })
                mb.Box(new Vector3(x, 7f, z), new Vector3(0.6f, 14f, 0.6f), steel);
        // Cross braces between the legs.
        foreach (var x in new[] { -2.5f, 2.5f })
            mb.Box(new Vector3(x, 5f, 0f), new Vector3(0.3f, 0.3f, 5f), steel);
        mb.Box(new Vector3(0, 14.3f, 0), new Vector3(6.4f, 0.8f, 6.4f), steel);
        mb.Box(new Vector3(0, 15.5f, 3f), new Vector3(1.2f, 1.2f, 18f), steel);
        mb.Box(new Vector3(0, 16.6f, -2f), new Vector3(3f, 2.2f, 3f), C(0xE8E8E8));
        mb.Box(new Vector3(0, 16.9f, -0.48f), new Vector3(2.4f, 0.9f, 0.1f), C(0x5B8DB8));
        // The dark block at the boom's back end, opposite the load.
        mb.Box(new Vector3(0, 15.5f, -5f), new Vector3(2.4f, 1.6f, 2f), dark);
        // The hanging parts form a chain: the cable runs from inside the boom at y = 15 down to
        // 10, the spreader from 10.05 to 9.55, and the container's top is at 9.55. Move one and
        // the others must move with it.
        mb.Box(new Vector3(0, 12.5f, 10f), new Vector3(0.15f, 5f, 0.15f), dark);
        mb.Box(new Vector3(0, 9.8f, 10f), new Vector3(2.4f, 0.5f, 1.2f), dark);
        // A container on the hook.
        mb.Box(new Vector3(0, 8.4f, 10f), new Vector3(2.3f, 2.3f, 5.5f), C(0x2E86AB));
        return mb.ToMesh(DecorNames.Port_Crane);
    }

    /// <summary>
    /// A shed with three doors, its front towards +z. The patch is centred at z = 1 because the
    /// ramp reaches out to 6.4 in front while the back wall is at -4.5; this leaves a margin of
    /// about 0.5 at both ends.
    /// </summary>
    static Mesh Warehouse()
    {
        var mb = new MeshBuilder();
        Patch(mb, new Vector3(0, 0, 1f), 16f, 12f, Quay);
        mb.Box(new Vector3(0, 4.5f, 0), new Vector3(14f, 9f, 9f), C(0x9DB4C0));
        mb.Roof(new Vector3(0, 9f, 0), new Vector3(14.6f, 2.5f, 9.6f), C(0x5C6B73));
        for (int i = -1; i <= 1; i++) mb.Box(new Vector3(i * 4.2f, 2.6f, 4.52f), new Vector3(3f, 5.2f, 0.1f), C(0xC44536));
        mb.Box(new Vector3(0, 7.4f, 4.55f), new Vector3(7f, 1f, 0.1f), C(0xFFFFFF));
        // Skylights and a loading ramp with a few pallets.
        for (int i = -1; i <= 1; i += 2) mb.Box(new Vector3(i * 3.5f, 10.2f, 0f), new Vector3(1.6f, 0.3f, 5f), C(0xCFE8F3));
        mb.Box(new Vector3(0, 0.4f, 5.6f), new Vector3(12f, 0.8f, 1.6f), C(0x8D96A3));
        // The ramp's top is at y = 0.8, so pallets 1 high are centred at 1.3 to rest on it.
        mb.Box(new Vector3(-5f, 1.3f, 5.6f), new Vector3(1.2f, 1f, 1.2f), C(0xB08968));
        mb.Box(new Vector3(5.2f, 1.3f, 5.6f), new Vector3(1.2f, 1f, 1.2f), C(0xB08968));
        return mb.ToMesh(DecorNames.Port_Warehouse);
    }

    /// <summary>A striped lighthouse on a rocky point, its lamp room glazed and capped.</summary>
    static Mesh Lighthouse()
    {
        var mb = new MeshBuilder();
        var red = C(0xE63946); var white = C(0xF8F9FA); var rock = C(0x7D8491);
        mb.Cylinder(Vector3.Zero, 5f, 1.4f, 9, rock, C(0x9AA0AA), topRadius: 4f);
        mb.Cylinder(new Vector3(2.5f, 0, 3f), 2f, 0.9f, 7, rock, C(0x9AA0AA), topRadius: 1.3f);
        // The foot of the next band and its radius. They start on top of the rock, which is 1.4
        // high, and are carried from band to band.
        float y = 1.4f, r = 2.2f;
        for (int band = 0; band < 5; band++)
        {
            // Each band narrows by 0.2 and hands its top radius on as the next one's foot, so the
            // wall has no steps. After five bands y is 1.4 + 5 * 2.4 = 13.4 and r is 1.2.
            float top = r - 0.2f;
            mb.Cylinder(new Vector3(0, y, 0), r, 2.4f, 12, band % 2 == 0 ? white : red, topRadius: top);
            y += 2.4f; r = top;
        }
        // The gallery, lamp room and cap are placed from the y that the loop leaves, so they rise
        // with the number of bands: the gallery starts at 13.4, the lamp room at 13.7 and the cap
        // at 15.3.
        mb.Cylinder(new Vector3(0, y, 0), 1.9f, 0.3f, 12, C(0x2B2D42));
        mb.Cylinder(new Vector3(0, y + 0.3f, 0), 1.1f, 1.6f, 8, C(0xFFE066));
        mb.Cone(new Vector3(0, y + 1.9f, 0), 1.5f, 1.4f, 8, red);
        mb.Box(new Vector3(0, 2.6f, 2.05f), new Vector3(0.9f, 1.8f, 0.2f), C(0x3D405B));
        return mb.ToMesh(DecorNames.Port_Lighthouse);
    }

    /// <summary>A cargo ship: a long hull, containers on deck, the bridge and funnel astern.</summary>
    static Mesh CargoShip()
    {
        var mb = new MeshBuilder();
        // Built bow to +z, then laid along the road.
        using var along = mb.Push(Vector3.Zero, 90f);
        mb.Box(new Vector3(0, 1.4f, 0), new Vector3(6f, 2.8f, 17f), C(0x1D3557));
        // The red stripe is 0.05 wider and longer than the hull, so it shows 0.025 proud of it all
        // round.
        mb.Box(new Vector3(0, 0.5f, 0), new Vector3(6.05f, 0.8f, 17.05f), C(0xC1121F));
        // The bow narrows.
        mb.Tri(new Vector3(-3f, 2.8f, 8.5f), new Vector3(3f, 2.8f, 8.5f), new Vector3(0f, 2.8f, 10.5f), C(0x1D3557), Vector3.UnitY);
        // Each side of the bow is a four-cornered face split into two triangles along the line
        // from its low rear corner to the top of the tip at z = 10.5. The last argument points out
        // of the hull, towards -x here and +x on the other side.
        mb.Tri(new Vector3(-3f, 0.1f, 8.5f), new Vector3(0f, 0.1f, 10.5f), new Vector3(0f, 2.8f, 10.5f), C(0x1D3557), new Vector3(-1f, 0, 1f));
        mb.Tri(new Vector3(-3f, 0.1f, 8.5f), new Vector3(0f, 2.8f, 10.5f), new Vector3(-3f, 2.8f, 8.5f), C(0x1D3557), new Vector3(-1f, 0, 1f));
        mb.Tri(new Vector3(3f, 0.1f, 8.5f), new Vector3(0f, 2.8f, 10.5f), new Vector3(0f, 0.1f, 10.5f), C(0x1D3557), new Vector3(1f, 0, 1f));
        mb.Tri(new Vector3(3f, 0.1f, 8.5f), new Vector3(3f, 2.8f, 8.5f), new Vector3(0f, 2.8f, 10.5f), C(0x1D3557), new Vector3(1f, 0, 1f));
        var colours = new[] { C(0xE94F37), C(0x44BBA4), C(0xF6AE2D), C(0x2E86AB), C(0x8D6A9F), C(0xF1FAEE) };
        int n = 0;
        // Three rows of two stacks, with a second tier only in the middle row, make 2 + 4 + 2 = 8
        // containers. The six colours wrap round, so the last two repeat the first two. The row by
        // the bridge stays one tier high, with its top at 4.95, below the window that starts at
        // 5.75.
        for (int row = 0; row < 3; row++)
            for (int col = -1; col <= 1; col += 2)
                for (int tier = 0; tier < (row == 1 ? 2 : 1); tier++)
                    mb.Box(new Vector3(col * 1.35f, 3.9f + tier * 2.2f, 5f - row * 4.2f), new Vector3(2.5f, 2.1f, 4f), colours[n++ % colours.Length]);
        mb.Box(new Vector3(0, 5f, -6.5f), new Vector3(5f, 4.4f, 3f), C(0xF1FAEE));
        mb.Box(new Vector3(0, 6.2f, -4.98f), new Vector3(4.2f, 0.9f, 0.1f), C(0x3D6B8C));
        // The funnel starts at y = 7.2, the top of the bridge: 5 + 4.4 / 2.
        mb.Cylinder(new Vector3(0, 7.2f, -7.3f), 0.7f, 2.4f, 8, C(0xF6AE2D));
        return mb.ToMesh(DecorNames.Port_CargoShip);
    }

    /// <summary>
    /// A pile of five containers, two on each of the lower levels and one on top. There are five
    /// colours too, so none repeats.
    /// </summary>
    static Mesh Containers()
    {
        var mb = new MeshBuilder();
        Patch(mb, Vector3.Zero, 9f, 8f, Quay);
        var colours = new[] { C(0x2E86AB), C(0xE94F37), C(0x44BBA4), C(0xF6AE2D), C(0x8D6A9F) };
        int n = 0;
        for (int level = 0; level < 3; level++)
            for (int row = 0; row < 2 - (level == 2 ? 1 : 0); row++)
            {
                // The lower pairs stand at x = -1.35 and 1.35, and the top one at 0, across the
                // gap between them. Levels are 2.6 apart for boxes 2.5 high, so a seam of 0.1
                // shows between them.
                var c = new Vector3(level == 2 ? 0 : (row - 0.5f) * 2.7f, 1.3f + level * 2.6f, 0);
                var colour = colours[n++ % colours.Length];
                mb.Box(c, new Vector3(2.5f, 2.5f, 6.1f), colour);
                // Door end: a darker panel with its bars.
                mb.Box(c + new Vector3(0, 0, 3.06f), new Vector3(2.2f, 2.2f, 0.05f), Color.Lerp(colour, C(0x222222), 0.25f));
            }
        return mb.ToMesh(DecorNames.Port_Containers);
    }

    /// <summary>A fishing boat moored at a strip of quay.</summary>
    static Mesh Boat()
    {
        var mb = new MeshBuilder();
        using var along = mb.Push(Vector3.Zero, 90f);
        // The strip of quay is added after the Push, so it turns with the boat and stays
        // alongside. Its near edge is at x = -3.5 before the turn, 1.6 from the boat's rim at
        // -1.9.
        Patch(mb, new Vector3(-4.2f, 0, 0), 1.4f, 12f, Quay, 0.6f);
        mb.Box(new Vector3(0, 1.2f, 0), new Vector3(3.6f, 2.4f, 9f), C(0x1D3557));
        mb.Box(new Vector3(0, 2.5f, 0), new Vector3(3.8f, 0.3f, 9.2f), C(0xE63946));
        mb.Box(new Vector3(0, 3.9f, -1.8f), new Vector3(2.6f, 2.6f, 3f), C(0xF1FAEE));
        mb.Box(new Vector3(0, 4.3f, -0.28f), new Vector3(2.2f, 0.8f, 0.1f), C(0x3D6B8C));
        // The funnel stands on the wheelhouse, whose top is at 3.9 + 1.3 = 5.2.
        mb.Cylinder(new Vector3(0, 5.2f, -2.4f), 0.45f, 2.2f, 8, C(0xE63946));
        mb.Box(new Vector3(0, 5.4f, 2.2f), new Vector3(0.2f, 6f, 0.2f), C(0x6B705C));
        mb.Box(new Vector3(0, 7.6f, 3.2f), new Vector3(0.12f, 0.12f, 2.2f), C(0x6B705C));
        return mb.ToMesh(DecorNames.Port_Boat);
    }

    /// <summary>Two fuel tanks behind a low wall, with a ladder up the bigger one.</summary>
    static Mesh Tanks()
    {
        var mb = new MeshBuilder();
        Patch(mb, Vector3.Zero, 11f, 8f, Quay);
        mb.Cylinder(new Vector3(-2f, 0.12f, 0), 2.8f, 6f, 12, C(0xEDF2F4), C(0xD8DEE3));
        // The shoulder starts where the tank ends, at 0.12 + 6 = 6.12, and with the same radius,
        // 2.8, so the wall runs on smoothly before it narrows.
        mb.Cylinder(new Vector3(-2f, 6.12f, 0), 2.8f, 0.6f, 12, C(0xEDF2F4), C(0xD8DEE3), topRadius: 2.2f);
        mb.Cylinder(new Vector3(3f, 0.12f, -0.5f), 1.9f, 4.5f, 10, C(0x8ECAE6), C(0xBDE0FE));
        mb.Box(new Vector3(-2f, 3.2f, 2.85f), new Vector3(0.6f, 6f, 0.1f), C(0xE63946));
        mb.Box(new Vector3(0, 0.5f, 3.7f), new Vector3(10.5f, 0.8f, 0.3f), C(0x8D96A3));
        // The pipe runs from x = -2 to 3, between the tanks' centres. Its ends are buried in them,
        // and only the short piece between the walls shows.
        mb.Box(new Vector3(0.5f, 1.2f, 0f), new Vector3(5f, 0.3f, 0.3f), C(0x6B705C));
        return mb.ToMesh(DecorNames.Port_Tanks);
    }

    /// <summary>A wooden pier out over the water with a rowing boat; gulls wheel above it.</summary>
    static Mesh Pier()
    {
        var mb = new MeshBuilder();
        var wood = C(0x9C6B46); var post = C(0x6F4E37);
        Patch(mb, new Vector3(0, 0, -4.2f), 10f, 1.6f, Quay, 0.7f);
        // The deck runs from z = -3.4, the edge of the quay, to 4.6. Its top is at 1.125, a step
        // above the quay's 0.7.
        mb.Box(new Vector3(0, 1f, 0.6f), new Vector3(2.4f, 0.25f, 8f), wood);
        // Four pairs of posts, 2.4 apart from z = -2.2. They reach slightly below y = 0 and end
        // inside the deck, so no gap shows at either end.
        for (int i = 0; i < 4; i++)
            foreach (var x in new[] { -1.1f, 1.1f })
                mb.Box(new Vector3(x, 0.5f, -2.2f + i * 2.4f), new Vector3(0.3f, 1.1f, 0.3f), post);
        mb.Box(new Vector3(1.1f, 1.9f, 4.4f), new Vector3(0.15f, 1.6f, 0.15f), post);
        mb.Box(new Vector3(1.1f, 2.8f, 4.4f), new Vector3(0.4f, 0.4f, 0.4f), C(0xFFF3B0));
        // A rowing boat tied alongside.
        mb.Box(new Vector3(-2.8f, 0.35f, 1.5f), new Vector3(1.4f, 0.6f, 3.4f), C(0xF6AE2D));
        mb.Box(new Vector3(-2.8f, 0.7f, 1.5f), new Vector3(1.2f, 0.1f, 0.3f), wood);
        return mb.ToMesh(DecorNames.Port_Pier);
    }

    /// <summary>
    /// A mooring post whose head is wider than its shaft, 0.7 against 0.5. Both are stacked from
    /// the patch's top at 0.2: the shaft ends at 1.4, where the head begins.
    /// </summary>
    static Mesh Bollard()
    {
        var mb = new MeshBuilder();
        Patch(mb, Vector3.Zero, 3f, 3f, Quay, 0.2f);
        mb.Cylinder(new Vector3(0, 0.2f, 0), 0.5f, 1.2f, 8, C(0x2B2D42));
        mb.Cylinder(new Vector3(0, 1.4f, 0), 0.7f, 0.3f, 8, C(0x2B2D42));
        // The pale bar starts inside the post and ends at z = 1.6, just past the quay's edge at
        // 1.5.
        mb.Box(new Vector3(0, 0.8f, 0.9f), new Vector3(0.2f, 0.2f, 1.4f), C(0xD8C99B));
        mb.Cylinder(new Vector3(0.9f, 0.2f, -0.6f), 0.35f, 0.8f, 8, C(0xE63946), C(0xFFFFFF));
        return mb.ToMesh(DecorNames.Port_Bollard);
    }

    /// <summary>A channel buoy.</summary>
    static Mesh Buoy()
    {
        var mb = new MeshBuilder();
        mb.Cylinder(Vector3.Zero, 0.9f, 1f, 10, C(0xE63946), topRadius: 0.7f);
        // The mast starts on the float's top at y = 1 and ends at 2.6, where the cone begins.
        mb.Cylinder(new Vector3(0, 1f, 0), 0.25f, 1.6f, 6, C(0xF8F9FA));
        mb.Cone(new Vector3(0, 2.6f, 0), 0.5f, 0.7f, 6, C(0xE63946));
        return mb.ToMesh(DecorNames.Port_Buoy);
    }

    /// <summary>Crates and barrels waiting on the quay.</summary>
    static Mesh Crates()
    {
        var mb = new MeshBuilder();
        var crate = C(0xB08968); var band = C(0x7F5539);
        Patch(mb, Vector3.Zero, 4.5f, 4f, Quay, 0.15f);
        mb.Box(new Vector3(-0.8f, 0.75f, 0), new Vector3(1.2f, 1.2f, 1.2f), crate);
        mb.Box(new Vector3(-0.8f, 0.75f, 0.61f), new Vector3(1.2f, 0.2f, 0.02f), band);
        mb.Box(new Vector3(0.5f, 0.65f, -0.3f), new Vector3(1f, 1f, 1f), crate);
        // The upper crate rests on the larger of the two below, whose top is at 0.75 + 0.6 = 1.35;
        // the smaller one ends at 1.15 and doesn't carry it.
        mb.Box(new Vector3(-0.4f, 1.85f, 0f), new Vector3(1f, 1f, 1f), C(0xC9A27E));
        mb.Cylinder(new Vector3(1.4f, 0.15f, 0.9f), 0.45f, 1.1f, 8, C(0x2E86AB), C(0x1D3557));
        mb.Cylinder(new Vector3(1.5f, 0.15f, -1.2f), 0.45f, 1.1f, 8, C(0x44BBA4), C(0x1D3557));
        return mb.ToMesh(DecorNames.Port_Crates);
    }
}
