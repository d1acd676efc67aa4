/*
 * Builds the farm's props, each as one mesh of coloured boxes, cylinders, cones and gable roofs.
 * Each builder fills a MeshBuilder of its own and bakes it under its Farm_ name from DecorNames,
 * so the builders don't depend on one another and share only colours and the helpers C, Patch and
 * FenceRun. Boxes are placed by their centre, while cylinders, cones and roofs are placed by the
 * middle of their base, with y = 0 as the ground. Windows and doors are thin panels standing
 * slightly proud of the wall, because faces in the same plane would flicker.
 */
using System.Numerics;
using Tapslide.Platform;

namespace Tapslide.Content.Road;

/// <summary>The farm: barns, silos and a windmill, fenced pastures, crop fields, tractors and haystacks.</summary>
public static partial class WorldDecor
{
    static readonly Color Grass = Color.FromHex(0x8CC84B);
    /// <summary>
    /// Wood and WhiteWood are shared by several props, so a new value recolours them all; WhiteWood
    /// also paints the windmill's tower, not just the fences.
    /// </summary>
    static readonly Color Wood = Color.FromHex(0x8B5E3C);
    static readonly Color WhiteWood = Color.FromHex(0xF4F1E8);

    /// <summary>
    /// The barn with one tall silo beside it. The silo's wall starts at x = 7.5 - 1.8 = 5.7, which
    /// clears the roof's overhang at 5.4; widening the barn means moving the silo too.
    /// </summary>
    static Mesh Barn()
    {
        var mb = new MeshBuilder();
        var red = C(0xB23A48); var white = C(0xFFFFFF);
        mb.Box(new Vector3(0, 4f, 0), new Vector3(10f, 8f, 12f), red);
        mb.Roof(new Vector3(0, 8f, 0), new Vector3(10.8f, 4.5f, 12.6f), C(0x4A4E69));
        // The door is layered outwards from the wall at z = 6: the white panel ends at 6.07, the
        // red one at 6.13 and the cross at 6.165. The red panel is 0.6 smaller both ways, which
        // leaves a white frame 0.3 wide.
        mb.Box(new Vector3(0, 2.6f, 6.02f), new Vector3(4f, 5.2f, 0.1f), white);
        mb.Box(new Vector3(0, 2.6f, 6.08f), new Vector3(3.4f, 4.6f, 0.1f), red);
        // The white cross of the doors.
        using (mb.Push(new Vector3(0, 2.6f, 6.14f), Quat.Euler(0, 0, 52f))) mb.Box(Vector3.Zero, new Vector3(0.35f, 5.4f, 0.05f), white);
        using (mb.Push(new Vector3(0, 2.6f, 6.14f), Quat.Euler(0, 0, -52f))) mb.Box(Vector3.Zero, new Vector3(0.35f, 5.4f, 0.05f), white);
        mb.Box(new Vector3(0, 9.3f, 6.05f), new Vector3(1.6f, 1.6f, 0.1f), white);
        mb.Cylinder(new Vector3(7.5f, 0, -2f), 1.8f, 11f, 10, C(0xC9CBA3));
        mb.Cone(new Vector3(7.5f, 11f, -2f), 1.9f, 1.6f, 10, C(0x6D6875));
        return mb.ToMesh(DecorNames.Farm_Barn);
    }

    /// <summary>A windmill: a tapering tower, a cap and four sails turned to the road.</summary>
    static Mesh Windmill()
    {
        var mb = new MeshBuilder();
        mb.Cylinder(Vector3.Zero, 3f, 11f, 8, WhiteWood, topRadius: 1.9f);
        // The tower's radius shrinks by 0.1 for each unit of height, so the door and window sit at
        // different depths: the radius is about 2.87 at y = 1.3 and 2.35 at y = 6.5.
        mb.Box(new Vector3(0, 1.3f, 2.75f), new Vector3(1.2f, 2.4f, 0.3f), C(0x7D4E57));
        mb.Box(new Vector3(0, 6.5f, 2.35f), new Vector3(0.9f, 1f, 0.3f), C(0x5B8DB8));
        mb.Cone(new Vector3(0, 11f, 0), 2.4f, 2.6f, 8, C(0x7D4E57));
        mb.Box(new Vector3(0, 11.5f, 2.2f), new Vector3(0.6f, 0.6f, 1.4f), C(0x4A4E69));
        // Four equal sails a quarter turn apart, at 20, 110, 200 and 290 degrees. Each is drawn
        // upwards from the hub at y = 11.5, and Push turns it about that point. The spar is 7.2
        // long, so the lowest sail still clears the ground by more than 4. The sails are baked
        // into the tower's mesh and can't turn on their own.
        for (int i = 0; i < 4; i++)
            using (mb.Push(new Vector3(0, 11.5f, 3f), Quat.Euler(0, 0, 20f + i * 90f)))
            {
                mb.Box(new Vector3(0, 3.6f, 0), new Vector3(0.3f, 7.2f, 0.2f), Wood);
                mb.Box(new Vector3(0.75f, 4.2f, 0.05f), new Vector3(1.2f, 5.6f, 0.08f), C(0xFAF3DD));
            }
        return mb.ToMesh(DecorNames.Farm_Windmill);
    }

    /// <summary>Three grain silos with domed tops and a lean-to shed.</summary>
    static Mesh Silos()
    {
        var mb = new MeshBuilder();
        Patch(mb, Vector3.Zero, 15f, 10f, C(0xC2B280), 0.1f);
        for (int i = -1; i <= 1; i++)
        {
            // The middle silo is taller. The band and the cap are placed from h, so they follow
            // it: the band lies at 0.1 + 13 * 0.35 = 4.65 on the middle silo and at about 3.78 on
            // the outer two.
            float h = i == 0 ? 13f : 10.5f;
            var at = new Vector3(i * 4.2f, 0.1f, -1f);
            mb.Cylinder(at, 1.9f, h, 10, C(0xD9D9D9), C(0xBFC5CC));
            mb.Cylinder(at + new Vector3(0, h * 0.35f, 0), 1.95f, 0.3f, 10, C(0x9AA0AA));
            mb.Cone(at + new Vector3(0, h, 0), 2f, 1.8f, 10, C(0xB23A48));
        }
        mb.Box(new Vector3(0, 1.6f, 2.6f), new Vector3(9f, 3.2f, 3f), C(0xB23A48));
        mb.Roof(new Vector3(0, 3.2f, 2.6f), new Vector3(9.4f, 1.2f, 3.4f), C(0x4A4E69));
        return mb.ToMesh(DecorNames.Farm_Silos);
    }

    /// <summary>A fenced pasture with a trough and a field shelter; the sheep graze inside.</summary>
    static Mesh Pasture()
    {
        var mb = new MeshBuilder();
        // Half the side of the fenced square. The patch is 2 * 8 + 1 = 17 wide, which leaves 0.5
        // of grass outside the fence. The trough and shelter have fixed places, so a smaller h
        // could push the fence through them.
        const float h = 8f;
        Patch(mb, Vector3.Zero, 2f * h + 1f, 2f * h + 1f, Grass, 0.08f);
        // The four runs go round the square, each starting where the last one ended, so the
        // pasture is closed without a gate.
        FenceRun(mb, new Vector3(-h, 0, -h), new Vector3(h, 0, -h), WhiteWood);
        FenceRun(mb, new Vector3(h, 0, -h), new Vector3(h, 0, h), WhiteWood);
        FenceRun(mb, new Vector3(h, 0, h), new Vector3(-h, 0, h), WhiteWood);
        FenceRun(mb, new Vector3(-h, 0, h), new Vector3(-h, 0, -h), WhiteWood);
        mb.Box(new Vector3(2.5f, 0.45f, -1.5f), new Vector3(2.6f, 0.6f, 0.8f), Wood);
        mb.Box(new Vector3(2.5f, 0.72f, -1.5f), new Vector3(2.3f, 0.06f, 0.6f), C(0x5FA8D3));
        mb.Box(new Vector3(-5f, 1.6f, -5.5f), new Vector3(4f, 3.2f, 3f), C(0xA0522D));
        mb.Roof(new Vector3(-5f, 3.2f, -5.5f), new Vector3(4.6f, 1.4f, 3.6f), C(0x4A4E69));
        return mb.ToMesh(DecorNames.Farm_Pasture);
    }

    /// <summary>
    /// The farmhouse, with its front towards +z. The windows and door are centred at z = 3.52
    /// against a wall at 3.5, so a change of the house's depth must move them, the porch roof and
    /// the garden fence as well.
    /// </summary>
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
        mb.Box(new Vector3(0, 2.7f, 4.2f), new Vector3(3.2f, 0.2f, 1.4f), C(0x7D4E57));
        mb.Box(new Vector3(2.4f, 9.4f, -1.2f), new Vector3(0.8f, 2f, 0.8f), C(0x8C5A4A));
        // The fence is split in two to leave a gap from x = -1.2 to 1.2 in front of the door,
        // which is 1.2 wide.
        FenceRun(mb, new Vector3(-5f, 0, 6.5f), new Vector3(-1.2f, 0, 6.5f), WhiteWood);
        FenceRun(mb, new Vector3(1.2f, 0, 6.5f), new Vector3(5f, 0, 6.5f), WhiteWood);
        return mb.ToMesh(DecorNames.Farm_House);
    }

    /// <summary>
    /// The crown is three stacked pieces whose radii match where they meet: it widens from 2.2 to
    /// 2.8 between y = 2.6 and 4.1, narrows to 1.6 at y = 7.5 and closes with a cone of radius 1.6.
    /// Change one radius and its neighbour must follow, or a step shows.
    /// </summary>
    static Mesh RoundTree()
    {
        var mb = new MeshBuilder();
        mb.Cylinder(Vector3.Zero, 0.5f, 5f, 6, C(0x8B5E3C));
        mb.Cylinder(new Vector3(0, 4f, 0), 2.8f, 3.5f, 8, C(0x6A994E), topRadius: 1.6f);
        mb.Cone(new Vector3(0, 7.5f, 0), 1.6f, 1.6f, 8, C(0x6A994E));
        mb.Cylinder(new Vector3(0, 2.6f, 0), 2.2f, 1.5f, 8, C(0x588157), topRadius: 2.8f);
        return mb.ToMesh(DecorNames.Farm_Tree);
    }

    /// <summary>A red tractor with big rear wheels, parked on a track by its trailer of hay.</summary>
    static Mesh Tractor()
    {
        var mb = new MeshBuilder();
        var red = C(0xD62828); var tyre = C(0x2B2D42); var hub = C(0xF6AE2D);
        Patch(mb, Vector3.Zero, 9f, 5f, C(0xB08968), 0.08f);
        // Facing along the road (+x), the trailer behind it.
        using (mb.Push(new Vector3(1.4f, 0, 0), 90f))
        {
            mb.Box(new Vector3(0, 1.5f, 0.8f), new Vector3(1.4f, 1.2f, 2.4f), red);
            mb.Box(new Vector3(0, 2.3f, -0.8f), new Vector3(1.8f, 1.8f, 1.6f), red);
            mb.Box(new Vector3(0, 2.5f, -0.8f), new Vector3(1.9f, 1f, 1.4f), C(0xBDE0FE));
            mb.Box(new Vector3(0, 3.25f, -0.8f), new Vector3(2f, 0.15f, 1.8f), red);
            mb.Box(new Vector3(0.4f, 2.6f, 1.6f), new Vector3(0.15f, 1f, 0.15f), C(0x3A3F4B));
            foreach (var x in new[] { -1.1f, 1.1f })
            {
                // A cylinder stands along y, so the quarter turn about z lays it along the axle.
                // Starting it at -0.3 with a height of 0.6 centres the wheel on x. The hub is as
                // high as the wheel's radius, 1.1 here and 0.6 in front, so both pairs reach down
                // to y = 0. This Push nests in the tractor's own and turns with it.
                using (mb.Push(new Vector3(x, 1.1f, -0.9f), Quat.Euler(0, 0, 90f))) mb.Cylinder(new Vector3(0, -0.3f, 0), 1.1f, 0.6f, 10, tyre, hub);
                using (mb.Push(new Vector3(x * 0.85f, 0.6f, 1.5f), Quat.Euler(0, 0, 90f))) mb.Cylinder(new Vector3(0, -0.2f, 0), 0.6f, 0.4f, 8, tyre, hub);
            }
        }
        mb.Box(new Vector3(-2.6f, 1f, 0), new Vector3(3.2f, 0.3f, 2.2f), Wood);
        mb.Box(new Vector3(-2.6f, 1.55f, 0), new Vector3(2.8f, 0.8f, 1.8f), C(0xE9C46A));
        // The drawbar runs from x = -1.3 to -0.1, so it ends inside both the trailer, whose front
        // is at -1, and the tractor, whose back is at -0.2.
        mb.Box(new Vector3(-0.7f, 0.8f, 0), new Vector3(1.2f, 0.12f, 0.12f), C(0x3A3F4B));
        foreach (var z in new[] { -1.15f, 1.15f })
            using (mb.Push(new Vector3(-2.6f, 0.5f, z), Quat.Euler(90f, 0, 0))) mb.Cylinder(new Vector3(0, -0.15f, 0), 0.5f, 0.3f, 8, tyre, hub);
        return mb.ToMesh(DecorNames.Farm_Tractor);
    }

    /// <summary>A crop field: furrowed rows of green shoots on brown earth.</summary>
    static Mesh Field()
    {
        var mb = new MeshBuilder();
        Patch(mb, Vector3.Zero, 10f, 9f, C(0x8D6A4F), 0.1f);
        for (int row = 0; row < 6; row++)
        {
            // Six rows, 1.56 apart, run from x = -3.9 to 3.9 and so lie evenly about the middle of
            // the patch. A new row count needs a new start and step.
            float x = -3.9f + row * 1.56f;
            mb.Box(new Vector3(x, 0.3f, 0), new Vector3(0.7f, 0.4f, 8.2f), row % 2 == 0 ? C(0x76C043) : C(0x5DA130), C(0x9BD96A));
        }
        FenceRun(mb, new Vector3(-5f, 0, -4.5f), new Vector3(5f, 0, -4.5f), Wood);
        return mb.ToMesh(DecorNames.Farm_Field);
    }

    /// <summary>A hen house on short legs with its ramp and a little fenced run; the hens peck about in front.</summary>
    static Mesh Coop()
    {
        var mb = new MeshBuilder();
        Patch(mb, Vector3.Zero, 10f, 10f, C(0xC2B280), 0.08f);
        foreach (var x in new[] { -1.2f, 1.2f })
            foreach (var z in new[] { -3.8f, -1.8f })
                mb.Box(new Vector3(x, 0.4f, z), new Vector3(0.2f, 0.8f, 0.2f), Wood);
        mb.Box(new Vector3(0, 1.7f, -2.8f), new Vector3(3f, 1.8f, 2.4f), C(0xE76F51));
        mb.Roof(new Vector3(0, 2.6f, -2.8f), new Vector3(3.4f, 1.2f, 2.8f), C(0x4A4E69));
        mb.Box(new Vector3(0, 1.4f, -1.58f), new Vector3(0.6f, 0.8f, 0.05f), C(0x3D2C2E));
        // The tilt lifts the ramp's end nearest the house: half its length is 0.7, and 0.7 * sin
        // 40° is 0.45, so it climbs from the ground to about 0.9, close to the house's floor at
        // 0.8.
        using (mb.Push(new Vector3(0, 0.45f, -1.0f), Quat.Euler(40f, 0, 0))) mb.Box(Vector3.Zero, new Vector3(0.6f, 0.08f, 1.4f), Wood);
        mb.Box(new Vector3(2.5f, 0.25f, 1.5f), new Vector3(1.2f, 0.3f, 0.5f), Wood);
        FenceRun(mb, new Vector3(-4.5f, 0, 4.5f), new Vector3(4.5f, 0, 4.5f), WhiteWood);
        return mb.ToMesh(DecorNames.Farm_Coop);
    }

    /// <summary>
    /// Three round bales and a loose stack behind them. The upper bale starts at y = 1.6, the
    /// height of the lower two, and lies midway between their centres.
    /// </summary>
    static Mesh Haystack()
    {
        var mb = new MeshBuilder();
        var hay = C(0xE9C46A);
        mb.Cylinder(new Vector3(-1.2f, 0, 0), 1.1f, 1.6f, 10, hay, C(0xF4D58D));
        mb.Cylinder(new Vector3(1.2f, 0, 0.4f), 1.1f, 1.6f, 10, hay, C(0xF4D58D));
        mb.Cylinder(new Vector3(0, 1.6f, 0.2f), 1.1f, 1.6f, 10, hay, C(0xF4D58D));
        mb.Cylinder(new Vector3(0.3f, 0, -2f), 1.4f, 2.6f, 9, C(0xDDB04F), topRadius: 0.3f);
        return mb.ToMesh(DecorNames.Farm_Haystack);
    }

    /// <summary>A stretch of fence along the road with a gate post and a milk churn.</summary>
    static Mesh Fence()
    {
        var mb = new MeshBuilder();
        FenceRun(mb, new Vector3(-3.5f, 0, 0), new Vector3(3.5f, 0, 0), WhiteWood);
        mb.Box(new Vector3(3.9f, 0.8f, 0), new Vector3(0.35f, 1.6f, 0.35f), Wood);
        // The churn's neck starts at y = 0.8, where its body ends.
        mb.Cylinder(new Vector3(-2.2f, 0, 0.8f), 0.3f, 0.8f, 8, C(0xADB5BD), C(0x8D96A3));
        mb.Cylinder(new Vector3(-2.2f, 0.8f, 0.8f), 0.18f, 0.2f, 8, C(0xADB5BD));
        return mb.ToMesh(DecorNames.Farm_Fence);
    }

    /// <summary>A scarecrow in a patch of straw: a post, outstretched arms, a shirt and a straw hat.</summary>
    static Mesh Scarecrow()
    {
        var mb = new MeshBuilder();
        Patch(mb, Vector3.Zero, 3f, 3f, C(0x8D6A4F), 0.08f);
        mb.Box(new Vector3(0, 1.3f, 0), new Vector3(0.16f, 2.6f, 0.16f), Wood);
        mb.Box(new Vector3(0, 2.0f, 0), new Vector3(2.4f, 0.14f, 0.14f), Wood);
        mb.Box(new Vector3(0, 1.8f, 0), new Vector3(0.9f, 1f, 0.45f), C(0x3A86FF));
        mb.Box(new Vector3(0, 1.2f, 0), new Vector3(0.8f, 0.35f, 0.4f), C(0x8D6A4F));
        mb.Box(new Vector3(0, 2.6f, 0), new Vector3(0.5f, 0.5f, 0.45f), C(0xF4D58D));
        // The hat is stacked on the head, which ends at 2.6 + 0.25 = 2.85: the brim fills 2.85 to
        // 2.93 and the crown starts there.
        mb.Cylinder(new Vector3(0, 2.85f, 0), 0.6f, 0.08f, 8, C(0xE9C46A));
        mb.Cone(new Vector3(0, 2.93f, 0), 0.32f, 0.45f, 8, C(0xE9C46A));
        return mb.ToMesh(DecorNames.Farm_Scarecrow);
    }
}
