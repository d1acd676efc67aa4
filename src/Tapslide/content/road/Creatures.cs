using System.Numerics;
using Tapslide.Platform;
using Tapslide.World;

namespace Tapslide.Content.Road;

/// <summary>
/// The ambient creatures of the worlds and the flocks the decor pieces carry: pigeons over the town square, gulls
/// over the port's pier, sheep in the farm's pasture, hens by the coop, penguins on the frozen pond. Each creature is
/// one low-poly renderer under the shared decor material whose mesh steps through a few poses of a wing beat or a
/// stride as it goes (every creature of a kind shares the poses, so the renderer draws them instanced). A flock lives
/// only while the camera is near it.
/// </summary>
public static class Creatures
{
    public const string PigeonTemplate = "Creature_Pigeon";
    public const string GullTemplate = "Creature_Gull";
    public const string SheepTemplate = "Creature_Sheep";
    public const string HenTemplate = "Creature_Hen";
    public const string PenguinTemplate = "Creature_Penguin";

    static Color C(uint hex) => Color.FromHex(hex);

    public static void Register()
    {
        RegisterBird(PigeonTemplate, C(0x8D99AE), C(0x6C7A89), C(0xA3B1C2), C(0x4A5561), C(0xF2C14E));
        RegisterBird(GullTemplate, C(0xF8F9FA), C(0xF8F9FA), C(0xB8C1CC), C(0x22262B), C(0xF4C430));
        RegisterSheep();
        RegisterHen();
        RegisterPenguin();
    }

    // ---- creatures ----

    /// <summary>Poses of one cycle: the angle of pose i is amplitude × sin(2π i / count), pose 0 at rest.</summary>
    static Mesh[] Cycle(string name, int count, float amplitude, Func<float, MeshBuilder> pose)
    {
        var meshes = new Mesh[count];
        for (int i = 0; i < count; i++) meshes[i] = pose(amplitude * MathF.Sin(MathF.Tau * i / count)).ToMesh(name + "_Pose" + i);
        return meshes;
    }

    /// <summary>A creature: its flocking root and one body renderer under it whose mesh steps through the poses.</summary>
    static GameObject BuildCreature(string name, Transform parent, float maxSpeed, float rotationCoef, Mesh[] poses, bool shadows,
        CreatureGait gait, float rate, float amplitude, float bob)
    {
        var go = new GameObject(name, parent);
        go.AddComponent(new Creature { maxSpeed = maxSpeed, rotationCoef = rotationCoef });
        var body = new GameObject("Body", go.transform);
        var mr = body.AddComponent(new MeshRenderer { mesh = poses[0], sharedMaterial = RoadMaterials.Decor, castShadows = shadows });
        go.AddComponent(new CreatureAnimator
        {
            gait = gait, body = body.transform, bodyRenderer = mr, poses = poses.Length > 1 ? poses : [],
            rate = rate, amplitude = amplitude, bob = bob,
        });
        return go;
    }

    /// <summary>A bird some 1 m long with a 2 m span (large enough to read from the road), in six poses of a wing beat.</summary>
    static void RegisterBird(string name, Color body, Color head, Color wing, Color tip, Color beak)
    {
        var poses = Cycle(name, 6, 35f, angle =>
        {
            var mb = new MeshBuilder();
            mb.Box(new Vector3(0, 0, 0), new Vector3(0.42f, 0.36f, 0.8f), body);
            mb.Box(new Vector3(0, 0.16f, 0.46f), new Vector3(0.3f, 0.3f, 0.32f), head);
            mb.Box(new Vector3(0, 0.12f, 0.68f), new Vector3(0.1f, 0.08f, 0.16f), beak);
            mb.Box(new Vector3(0, 0.02f, -0.52f), new Vector3(0.34f, 0.06f, 0.34f), wing);
            foreach (var s in new[] { -1f, 1f })
                using (mb.Push(new Vector3(s * 0.2f, 0.08f, 0.05f), Quat.Euler(0, 0, -s * angle)))
                {
                    mb.Box(new Vector3(s * 0.45f, 0, 0), new Vector3(0.9f, 0.05f, 0.46f), wing);
                    mb.Box(new Vector3(s * 1.05f, 0, -0.06f), new Vector3(0.3f, 0.04f, 0.34f), tip);
                }
            return mb;
        });
        Templates.Register(name, parent => BuildCreature(name, parent, 5f, 1.2f, poses, false, CreatureGait.Flap, 2.2f, 0f, 0.12f));
    }

    /// <summary>A woolly sheep with a dark face, in eight poses of a stride (front and back legs swinging in turn).</summary>
    static void RegisterSheep()
    {
        var wool = C(0xF4F1E8); var face = C(0x3B3535);
        var poses = Cycle("Sheep", 8, 28f, angle =>
        {
            var mb = new MeshBuilder();
            mb.Box(new Vector3(0, 0.95f, 0), new Vector3(1f, 0.8f, 1.4f), wool);
            mb.Box(new Vector3(0, 1.25f, 0), new Vector3(0.8f, 0.4f, 1.2f), C(0xFFFFFF));
            mb.Box(new Vector3(0, 1.15f, 0.85f), new Vector3(0.42f, 0.5f, 0.48f), face);
            mb.Box(new Vector3(0, 1.42f, 0.78f), new Vector3(0.5f, 0.16f, 0.3f), wool);
            foreach (var s in new[] { -1f, 1f }) mb.Box(new Vector3(s * 0.3f, 1.28f, 0.8f), new Vector3(0.2f, 0.08f, 0.14f), face);
            foreach (var (z, sign) in new[] { (0.45f, 1f), (-0.45f, -1f) })
                using (mb.Push(new Vector3(0, 0.6f, z), Quat.Euler(sign * angle, 0, 0)))
                    foreach (var s in new[] { -1f, 1f }) mb.Box(new Vector3(s * 0.28f, -0.3f, 0), new Vector3(0.16f, 0.6f, 0.16f), face);
            return mb;
        });
        Templates.Register(SheepTemplate, parent => BuildCreature(SheepTemplate, parent, 1.3f, 1.5f, poses, true, CreatureGait.Walk, 1.6f, 0f, 0.06f));
    }

    /// <summary>A hen: a white body, a red comb, yellow legs stepping in turn (eight poses).</summary>
    static void RegisterHen()
    {
        var leg = C(0xF4A261);
        var poses = Cycle("Hen", 8, 30f, angle =>
        {
            var mb = new MeshBuilder();
            mb.Box(new Vector3(0, 0.55f, 0), new Vector3(0.5f, 0.45f, 0.6f), C(0xFFFFFF));
            mb.Box(new Vector3(0, 0.85f, 0.28f), new Vector3(0.3f, 0.32f, 0.28f), C(0xFFFFFF));
            mb.Box(new Vector3(0, 1.05f, 0.28f), new Vector3(0.08f, 0.12f, 0.22f), C(0xE63946));
            mb.Box(new Vector3(0, 0.82f, 0.47f), new Vector3(0.1f, 0.08f, 0.12f), leg);
            mb.Box(new Vector3(0, 0.72f, -0.36f), new Vector3(0.3f, 0.3f, 0.16f), C(0xF1F1F1));
            foreach (var s in new[] { -1f, 1f })
                using (mb.Push(new Vector3(s * 0.12f, 0.34f, 0), Quat.Euler(s * angle, 0, 0)))
                {
                    mb.Box(new Vector3(0, -0.17f, 0), new Vector3(0.06f, 0.34f, 0.06f), leg);
                    mb.Box(new Vector3(0, -0.32f, 0.06f), new Vector3(0.12f, 0.03f, 0.16f), leg);
                }
            return mb;
        });
        Templates.Register(HenTemplate, parent => BuildCreature(HenTemplate, parent, 1.6f, 3f, poses, true, CreatureGait.Walk, 3f, 0f, 0.05f));
    }

    /// <summary>A penguin a metre tall: black back, white front, orange beak and feet; it waddles as it goes.</summary>
    static void RegisterPenguin()
    {
        var black = C(0x1F2430); var white = C(0xF8F9FA); var orange = C(0xF77F00);
        var mb = new MeshBuilder();
        mb.Cylinder(new Vector3(0, 0.08f, 0), 0.36f, 0.7f, 8, black, topRadius: 0.3f);
        mb.Box(new Vector3(0, 0.42f, 0.22f), new Vector3(0.42f, 0.6f, 0.2f), white);
        mb.Cylinder(new Vector3(0, 0.78f, 0), 0.26f, 0.32f, 8, black, topRadius: 0.16f);
        mb.Box(new Vector3(0, 0.9f, 0.27f), new Vector3(0.1f, 0.07f, 0.16f), orange);
        foreach (var s in new[] { -1f, 1f })
        {
            mb.Box(new Vector3(s * 0.36f, 0.45f, 0), new Vector3(0.07f, 0.42f, 0.2f), black);
            mb.Box(new Vector3(s * 0.14f, 0.04f, 0.12f), new Vector3(0.16f, 0.08f, 0.26f), orange);
            mb.Box(new Vector3(s * 0.1f, 0.94f, 0.2f), new Vector3(0.06f, 0.06f, 0.04f), white);
        }
        var poses = new[] { mb.ToMesh("Penguin_Body") };
        Templates.Register(PenguinTemplate, parent => BuildCreature(PenguinTemplate, parent, 1.2f, 2f, poses, true, CreatureGait.Waddle, 1.8f, 10f, 0.05f));
    }

    // ---- flocks on decor pieces ----

    static FlockController Flock(GameObject decor, Vector3 local, FlockController controller)
    {
        var go = new GameObject("Flock", decor.transform);
        go.transform.LocalPosition = local;
        go.AddComponent(controller);
        decor.AddComponent(new FlockCulling { flock = go });
        return controller;
    }

    static void Point(FlockController flock, Vector3 local, AttractionPoint point, AttractionWander wander = null)
    {
        var go = new GameObject("AttractionPoint", flock.transform);
        go.transform.LocalPosition = local;
        go.AddComponent(point);
        if (wander != null) go.AddComponent(wander);
        flock.attractionPoints.Add(point);
    }

    static FlockController Birds(GameObject decor, string creature, float height, float orbit)
    {
        var f = Flock(decor, new Vector3(0, height, 0), new FlockController
        {
            boidsCount = 7, boidsCountVariation = 2,
            spawnArea = new Vector3(4f, 1.5f, 4f),
            boidSize = 1.8f, boidsNeighbourRepulsionCoef = 3f, boidsAttractionToCenterCoef = 0.3f,
            speedDamping = 0.4f,
            habitatArea = new Vector3(12f, 1f, 12f), habitatAttractionPower = 1.5f,
            creatureTemplates = { creature },
        });
        // The flock chases a point that wheels round the place, so the birds circle it.
        Point(f, Vector3.Zero, new AttractionPoint { type = FieldType.Constant, attractionForce = 2.5f, affectArea = 40f },
            new AttractionWander { orbitRadius = orbit, orbitSpeed = 0.45f });
        return f;
    }

    /// <summary>Pigeons wheeling over the town square, a little above the road.</summary>
    public static void Pigeons(GameObject decor) => Birds(decor, PigeonTemplate, 15f, 5f).Initialize();

    /// <summary>Gulls wheeling over the pier.</summary>
    public static void Gulls(GameObject decor) => Birds(decor, GullTemplate, 13f, 6f).Initialize();

    /// <summary>Sheep drifting over their pasture after the spot they graze next.</summary>
    public static void Sheep(GameObject decor)
    {
        var f = Flock(decor, new Vector3(0, 0.08f, 0), new FlockController
        {
            boidsCount = 6, boidsCountVariation = 1,
            spawnArea = new Vector3(5f, 0f, 5f),
            boidSize = 2f, boidsNeighbourRepulsionCoef = 2f, boidsAttractionToCenterCoef = 0.15f,
            speedDamping = 1.2f,
            habitatArea = new Vector3(6f, 1f, 6f), habitatAttractionPower = 1f,
            creatureTemplates = { SheepTemplate },
        });
        Point(f, Vector3.Zero, new AttractionPoint { type = FieldType.Linear, attractionForce = 1f, affectArea = 14f },
            new AttractionWander { area = new Vector2(5f, 5f), minHopSeconds = 5f, maxHopSeconds = 10f });
        f.Initialize();
    }

    /// <summary>Hens pecking about in front of their coop, darting after the next bit of feed.</summary>
    public static void Chickens(GameObject decor)
    {
        var f = Flock(decor, new Vector3(0, 0.08f, 1.2f), new FlockController
        {
            boidsCount = 6, boidsCountVariation = 2,
            spawnArea = new Vector3(3f, 0f, 2f),
            boidSize = 0.9f, boidsNeighbourRepulsionCoef = 1.5f, boidsAttractionToCenterCoef = 0.2f,
            speedDamping = 1.5f,
            habitatArea = new Vector3(3.5f, 1f, 3f), habitatAttractionPower = 1.2f,
            creatureTemplates = { HenTemplate },
        });
        Point(f, Vector3.Zero, new AttractionPoint { type = FieldType.Linear, attractionForce = 2f, affectArea = 8f },
            new AttractionWander { area = new Vector2(3f, 2.5f), minHopSeconds = 1.5f, maxHopSeconds = 3.5f });
        f.Initialize();
    }

    /// <summary>
    /// Penguins shuffling over the frozen pond after a wandering spot; one that strays close to the fishing hole
    /// dives in, and climbs back onto the ice somewhere else a few seconds later.
    /// </summary>
    public static void Penguins(GameObject decor)
    {
        var f = Flock(decor, new Vector3(0, 0.16f, 0), new FlockController
        {
            boidsCount = 6, boidsCountVariation = 2,
            spawnArea = new Vector3(5f, 0f, 5f),
            boidSize = 1.2f, boidsNeighbourRepulsionCoef = 2f, boidsAttractionToCenterCoef = 0.1f,
            speedDamping = 1f,
            habitatArea = new Vector3(6f, 1f, 6f), habitatAttractionPower = 1f,
            creatureTemplates = { PenguinTemplate },
        });
        Point(f, Vector3.Zero, new AttractionPoint { type = FieldType.Constant, attractionForce = 0.6f, affectArea = 20f },
            new AttractionWander { area = new Vector2(5f, 5f), minHopSeconds = 3f, maxHopSeconds = 6f });
        Point(f, WorldDecor.IceHole, new AttractionPoint { type = FieldType.Linear, attractionForce = 0.6f, affectArea = 3f, killDistance = 0.5f });
        f.gameObject.AddComponent(new FlockRespawner { delay = 5f });
        f.Initialize();
    }
}
