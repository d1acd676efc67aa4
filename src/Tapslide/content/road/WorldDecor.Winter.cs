/*
 * Builds the winter pieces, one mesh per method, from boxes, cylinders, cones and roofs placed by
 * hand in metres. Each method fills a MeshBuilder of its own and returns a mesh named after its
 * DecorNames entry; SnowyFir and Drift instead add their shapes to the caller's builder, so
 * several pieces can share them. Register runs the mesh methods once, and the templates it
 * registers reuse those meshes for the objects they create. Boxes are placed by their centre,
 * cylinders and cones by the centre of their base, which matters when stacking one on another.
 */
using System.Numerics;
using Tapslide.Platform;

namespace Tapslide.Content.Road;

/// <summary>The winter world: snowy firs, log huts and a lodge, igloos, snowmen, a frozen pond, drifts and ice.</summary>
public static partial class WorldDecor
{
    static readonly Color SnowShade = Color.FromHex(0xDCE8F5);
    static readonly Color Ice = Color.FromHex(0xBFE6F7);
    static readonly Color FirDark = Color.FromHex(0x2D6A4F);
    static readonly Color FirLight = Color.FromHex(0x40916C);

    /// <summary>A fir with snow on each tier; <paramref name="s"/> scales it.</summary>
    static void SnowyFir(MeshBuilder mb, Vector3 at, float s)
    {
        // Offsets and sizes scale with s but the base point does not, so a fir stays planted at
        // any size and stands 7.5 * s tall (5.3 + 2.2). The tiers overlap on purpose: at s = 1 the
        // lower green cone has narrowed to about 1.17 at height 2.9, where the snow skirt is 1.75
        // wide, so the snow shows outside it.
        mb.Cylinder(at, 0.35f * s, 2f * s, 6, C(0x6F4E37));
        mb.Cone(at + new Vector3(0, 1.5f * s, 0), 2.2f * s, 3f * s, 7, FirDark);
        mb.Cone(at + new Vector3(0, 2.9f * s, 0), 1.75f * s, 0.7f * s, 7, Snow);
        mb.Cone(at + new Vector3(0, 3.5f * s, 0), 1.7f * s, 2.6f * s, 7, FirLight);
        mb.Cone(at + new Vector3(0, 5.3f * s, 0), 1.1f * s, 2.2f * s, 7, Snow);
    }

    /// <summary>A low snow drift: a squat frustum.</summary>
    static void Drift(MeshBuilder mb, Vector3 at, float radius, float height)
        => mb.Cylinder(at, radius, height, 8, SnowShade, Snow, topRadius: radius * 0.55f);

    static Mesh Lodge()
    {
        var mb = new MeshBuilder();
        var logs = C(0x7F5539);
        // The front wall ends at z = 4.5. The log courses reach 4.57 and the door and windows
        // 4.65, so each layer stands proud of the one behind and none share a plane.
        mb.Box(new Vector3(0, 4f, 0), new Vector3(12f, 8f, 9f), logs);
        // Log courses on the front.
        for (int i = 0; i < 5; i++) mb.Box(new Vector3(0, 0.8f + i * 1.6f, 4.52f), new Vector3(12.1f, 0.2f, 0.1f), C(0x5E3A22));
        // The roof starts at the wall top, y = 8, and is 1 m wider and deeper than the walls,
        // which leaves eaves of 0.5 m on each side.
        mb.Roof(new Vector3(0, 8f, 0), new Vector3(13f, 5f, 10f), Snow);
        // Columns fall at x = -4.6, -2.3, 2.3 and 4.6; the middle one is skipped, leaving the wall
        // above the door plain.
        for (int col = -2; col <= 2; col++)
            if (col != 0) mb.Box(new Vector3(col * 2.3f, 4.6f, 4.6f), new Vector3(1.2f, 1.6f, 0.1f), C(0xFFD166));
        mb.Box(new Vector3(0, 1.4f, 4.6f), new Vector3(1.6f, 2.8f, 0.1f), C(0x582F0E));
        mb.Box(new Vector3(3.5f, 12f, -1.5f), new Vector3(1f, 3f, 1f), C(0x6B705C));
        mb.Box(new Vector3(3.5f, 13.6f, -1.5f), new Vector3(1.2f, 0.3f, 1.2f), Snow);
        Drift(mb, new Vector3(-6.5f, 0, 4f), 1.8f, 1f);
        SnowyFir(mb, new Vector3(7.5f, 0, 3f), 0.8f);
        return mb.ToMesh(DecorNames.Winter_Lodge);
    }

    /// <summary>A grove of snowy firs of several heights on a snowy mound.</summary>
    static Mesh FirGrove()
    {
        var mb = new MeshBuilder();
        // The mound is 0.6 high but the firs start at 0.4, so their trunks are sunk into it. The
        // outer two stand on its slope, about 5.4 m from the centre, where the snow has dropped to
        // roughly 0.43; raising the firs to 0.6 would leave those two hanging in the air.
        Drift(mb, Vector3.Zero, 8f, 0.6f);
        SnowyFir(mb, new Vector3(-3f, 0.4f, -2f), 2f);
        SnowyFir(mb, new Vector3(3f, 0.4f, -3f), 1.6f);
        SnowyFir(mb, new Vector3(0.5f, 0.4f, 2.5f), 1.3f);
        SnowyFir(mb, new Vector3(-4.5f, 0.4f, 3f), 1f);
        SnowyFir(mb, new Vector3(5f, 0.4f, 2f), 0.9f);
        return mb.ToMesh(DecorNames.Winter_FirGrove);
    }

    /// <summary>A frozen pond with a dark fishing hole, drifts and a few firs round it; penguins shuffle over the ice.</summary>
    static Mesh IcePond()
    {
        var mb = new MeshBuilder();
        // The ice spans 0.08 to 0.16. The fishing hole is not cut out of it but is a dark disc
        // laid on top from 0.16, and the cracks are thin strips from 0.16 to 0.18, so a change to
        // the ice height must be carried into all of them.
        mb.Cylinder(new Vector3(0, 0.08f, 0), 7.5f, 0.08f, 14, Ice, Ice);
        mb.Cylinder(new Vector3(IceHole.X, 0.16f, IceHole.Z), 0.9f, 0.03f, 8, C(0x1D4E89));
        // Cracks in the ice.
        using (mb.Push(new Vector3(-2f, 0.17f, 1f), 30f)) mb.Box(Vector3.Zero, new Vector3(0.08f, 0.02f, 3.5f), C(0x8ECAE6));
        // Push moves the origin to the crack and turns it by the given degrees, so the strip is
        // built at zero and rotates about its own middle; leaving the using ends that frame before
        // the drifts are added.
        using (mb.Push(new Vector3(1f, 0.17f, -3f), -50f)) mb.Box(Vector3.Zero, new Vector3(0.08f, 0.02f, 2.5f), C(0x8ECAE6));
        Drift(mb, new Vector3(-7f, 0, -6f), 2.2f, 1.1f);
        Drift(mb, new Vector3(7.5f, 0, 5.5f), 1.6f, 0.8f);
        SnowyFir(mb, new Vector3(-7f, 0, 6.5f), 1f);
        SnowyFir(mb, new Vector3(7f, 0, -7f), 1.2f);
        mb.Box(new Vector3(5f, 0.6f, -1f), new Vector3(1.2f, 1f, 0.8f), C(0x8D6A4F));
        return mb.ToMesh(DecorNames.Winter_IcePond);
    }

    /// <summary>Where the pond's fishing hole is (the penguins dive there).</summary>
    public static readonly Vector3 IceHole = new(2.5f, 0f, 1.5f);

    static Mesh Hut()
    {
        var mb = new MeshBuilder();
        mb.Box(new Vector3(0, 2.5f, 0), new Vector3(6f, 5f, 5f), C(0x9C6644));
        mb.Roof(new Vector3(0, 5f, 0), new Vector3(6.8f, 3f, 5.8f), Snow);
        // Door and windows are centred at 2.52 and 0.1 thick, so they stand 0.07 out from the wall
        // face at 2.5.
        mb.Box(new Vector3(0, 1.1f, 2.52f), new Vector3(1.2f, 2.2f, 0.1f), C(0x582F0E));
        mb.Box(new Vector3(1.9f, 3f, 2.52f), new Vector3(1f, 1f, 0.1f), C(0xFFD166));
        mb.Box(new Vector3(-1.9f, 3f, 2.52f), new Vector3(1f, 1f, 0.1f), C(0xFFD166));
        // Firewood stacked by the door.
        mb.Box(new Vector3(-3.6f, 0.7f, 1f), new Vector3(1f, 1.2f, 2.4f), C(0x7F5539), C(0xB08968));
        Drift(mb, new Vector3(3.6f, 0, 1.6f), 1.2f, 0.7f);
        return mb.ToMesh(DecorNames.Winter_Hut);
    }

    /// <summary>An igloo of snow blocks with its entrance tunnel.</summary>
    static Mesh Igloo()
    {
        var mb = new MeshBuilder();
        // Each ring starts at the height and radius where the one below ends: 3 to 2.7 by 1.2, 2
        // by 2.2, 0.9 by 2.9, then the cone. Changing one ring means moving those above it, or the
        // dome shows a step or a gap.
        mb.Cylinder(Vector3.Zero, 3f, 1.2f, 12, SnowShade, topRadius: 2.7f);
        mb.Cylinder(new Vector3(0, 1.2f, 0), 2.7f, 1f, 12, Snow, topRadius: 2f);
        mb.Cylinder(new Vector3(0, 2.2f, 0), 2f, 0.7f, 12, SnowShade, topRadius: 0.9f);
        mb.Cone(new Vector3(0, 2.9f, 0), 0.9f, 0.4f, 12, Snow);
        mb.Box(new Vector3(0, 0.7f, 3f), new Vector3(1.6f, 1.4f, 1.8f), Snow);
        // The opening is a dark panel just in front of the tunnel's end at z = 3.9, not a real
        // hollow.
        mb.Box(new Vector3(0, 0.55f, 3.92f), new Vector3(0.9f, 1f, 0.05f), C(0x1D3557));
        return mb.ToMesh(DecorNames.Winter_Igloo);
    }

    /// <summary>A tall lone fir.</summary>
    static Mesh BigFir()
    {
        var mb = new MeshBuilder();
        Drift(mb, Vector3.Zero, 3f, 0.4f);
        // Starts 0.1 below the drift's top so no gap shows under the trunk; at scale 2.2 the tip
        // reaches 16.8.
        SnowyFir(mb, new Vector3(0, 0.3f, 0), 2.2f);
        return mb.ToMesh(DecorNames.Winter_BigFir);
    }

    /// <summary>Snow banks heaped by the plough, with a sled left against them.</summary>
    static Mesh SnowBank()
    {
        var mb = new MeshBuilder();
        // The three drifts overlap, which makes them read as one bank.
        Drift(mb, new Vector3(-2f, 0, 0), 3f, 1.5f);
        Drift(mb, new Vector3(2f, 0, -0.5f), 2.4f, 1.1f);
        Drift(mb, new Vector3(0.3f, 0, 1.6f), 1.6f, 0.7f);
        mb.Box(new Vector3(2.3f, 0.35f, 2.2f), new Vector3(0.9f, 0.12f, 2f), C(0xD62828));
        foreach (var x in new[] { 1.9f, 2.7f })
            mb.Box(new Vector3(x, 0.12f, 2.2f), new Vector3(0.08f, 0.12f, 2.2f), C(0x3A3F4B));
        return mb.ToMesh(DecorNames.Winter_SnowBank);
    }

    static Mesh Pine()
    {
        var mb = new MeshBuilder();
        SnowyFir(mb, Vector3.Zero, 1f);
        return mb.ToMesh(DecorNames.Winter_Pine);
    }

    static Mesh Snowman()
    {
        var mb = new MeshBuilder();
        Drift(mb, Vector3.Zero, 1.6f, 0.25f);
        // Body, middle and head stack like the igloo's rings, each as wide at its foot as the top
        // of the part below: 0.8, then 0.55. The head ends at 3.3.
        mb.Cylinder(Vector3.Zero, 1f, 1.4f, 10, Snow, topRadius: 0.8f);
        mb.Cylinder(new Vector3(0, 1.4f, 0), 0.8f, 1.1f, 10, Snow, topRadius: 0.55f);
        mb.Cylinder(new Vector3(0, 2.5f, 0), 0.55f, 0.8f, 10, Snow, topRadius: 0.3f);
        mb.Box(new Vector3(0, 2.85f, 0.7f), new Vector3(0.16f, 0.16f, 0.5f), C(0xF77F00));
        mb.Box(new Vector3(0, 2.45f, 0.62f), new Vector3(1.3f, 0.18f, 0.3f), C(0xD62828));
        foreach (var x in new[] { -0.16f, 0.16f }) mb.Box(new Vector3(x, 3.0f, 0.5f), new Vector3(0.1f, 0.1f, 0.1f), C(0x222222));
        // The sign mirrors both the shoulder and the tilt. The stick is centred at half its
        // length, so its lower end sits on the shoulder and it swings outward from there.
        foreach (var s in new[] { -1f, 1f })
            using (mb.Push(new Vector3(s * 0.8f, 1.9f, 0), Quat.Euler(0, 0, s * -55f))) mb.Box(new Vector3(0, 0.5f, 0), new Vector3(0.08f, 1f, 0.08f), C(0x6F4E37));
        // The hat starts 0.1 below the top of the head and is wider than it, so the head's flat
        // top is hidden.
        mb.Cylinder(new Vector3(0, 3.2f, 0), 0.45f, 0.6f, 8, C(0x222222));
        return mb.ToMesh(DecorNames.Winter_Snowman);
    }

    /// <summary>Blocks of ice cut from the pond, stacked and catching the light.</summary>
    static Mesh IceBlocks()
    {
        var mb = new MeshBuilder();
        Drift(mb, Vector3.Zero, 2.4f, 0.3f);
        mb.Box(new Vector3(-0.7f, 0.8f, 0), new Vector3(1.3f, 1f, 1.1f), Ice, C(0xE0F4FC));
        mb.Box(new Vector3(0.7f, 0.8f, 0.2f), new Vector3(1.3f, 1f, 1.1f), C(0xA9DEF5), C(0xE0F4FC));
        // Rests on the lower pair, whose tops are at 0.3 + 1 = 1.3, and spans x from -0.65 to
        // 0.65, bridging the 0.1 gap between them.
        mb.Box(new Vector3(0, 1.8f, 0.1f), new Vector3(1.3f, 1f, 1.1f), C(0xCDEEFB), Snow);
        using (mb.Push(new Vector3(1.5f, 0.6f, -1.2f), 25f)) mb.Box(Vector3.Zero, new Vector3(1f, 0.8f, 0.9f), Ice, C(0xE0F4FC));
        return mb.ToMesh(DecorNames.Winter_IceBlocks);
    }
}
