using System.Numerics;
using Tapslide.Platform;
using Tapslide.Road;
using Tapslide.Track;

namespace Tapslide.Content.Road;

/// <summary>
/// The coin, gate and obstacle groups of a racing chunk, one of each type at each difficulty, laid out on the
/// chunk's first bend (or the middle of a straight). Easy groups sit on the natural line, harder ones ask the
/// player to tighten or widen the drift.
/// </summary>
public static class GroupLayouts
{
    public const float CoinHeight = 1.0f;

    /// <summary>Where a chunk's objects go: the stretch before, through and after its first bend, and which side is inside.</summary>
    readonly record struct Stretch(float a, float m, float b, float inside, float half, float length);

    static Stretch StretchOf(RoadPath path)
    {
        float half = path.MaxWidth * 0.5f;
        if (path.Bends.Count == 0)
            return new Stretch(path.Length * 0.3f, path.Length * 0.5f, path.Length * 0.7f, 1f, half, path.Length);
        var bend = path.Bends[0];
        return new Stretch(bend.start, (bend.start + bend.end) * 0.5f, bend.end, MathF.Sign(bend.angle), half, path.Length);
    }

    public static void Build(Transform root, RoadPath path)
    {
        var st = StretchOf(path);
        foreach (var d in new[] { GroupDifficulty.Easy, GroupDifficulty.Medium, GroupDifficulty.Hard })
        {
            Coins(root, path, st, d);
            Gates(root, path, st, d);
            Obstacles(root, path, st, d);
        }
    }

    static void Coins(Transform root, RoadPath path, Stretch st, GroupDifficulty d)
    {
        var items = new List<(float s, float lateral)>();
        switch (d)
        {
            case GroupDifficulty.Easy:
                // A line down the middle on the way out of the bend.
                for (int i = 0; i < 5; i++) items.Add((MathF.Min(st.b + 1f + i * 2.2f, st.length - 1f), 0f));
                break;
            case GroupDifficulty.Medium:
                // Through the bend, hugging the inside at the apex.
                for (int i = 0; i < 7; i++)
                {
                    float t = i / 6f;
                    items.Add((Mathf.LerpUnclamped(st.a, st.b, t), st.inside * st.half * 0.4f * MathF.Sin(MathF.PI * t)));
                }
                break;
            default:
                // Round the outside of the bend, where a late drift goes.
                for (int i = 0; i < 9; i++)
                {
                    float t = i / 8f;
                    items.Add((Mathf.LerpUnclamped(st.a, st.b, t), -st.inside * st.half * 0.6f * MathF.Sin(MathF.PI * t)));
                }
                break;
        }
        var g = Group(root, path, "Coins_" + d, GroupType.Coins, d, items);
        foreach (var (s, lat) in items) Coin(g, path, s, lat);
        Finish(g);
    }

    static void Gates(Transform root, RoadPath path, Stretch st, GroupDifficulty d)
    {
        var gates = new List<(float s, float lateral, float width)>();
        var cones = new List<(float s, float lateral)>();
        switch (d)
        {
            case GroupDifficulty.Easy:
                gates.Add((MathF.Max(1f, st.a - 2f), 0f, 8f));
                gates.Add((MathF.Min(st.b + 3f, st.length - 2f), 0f, 8f));
                break;
            case GroupDifficulty.Medium:
                gates.Add((st.a, 0f, 6.5f));
                gates.Add((st.m, st.inside * st.half * 0.3f, 6.5f));
                gates.Add((st.b, 0f, 6.5f));
                break;
            default:
                gates.Add((st.a, -st.inside * st.half * 0.25f, 5f));
                gates.Add((st.m, st.inside * st.half * 0.4f, 5f));
                gates.Add((st.b, -st.inside * st.half * 0.2f, 5f));
                cones.Add((st.m, st.inside * st.half * 0.4f - st.inside * 3.4f));
                cones.Add((st.m + 1.2f, st.inside * st.half * 0.4f - st.inside * 3.4f));
                break;
        }
        var all = new List<(float, float)>();
        foreach (var (s, lat, _) in gates) all.Add((s, lat));
        var g = Group(root, path, "Gates_" + d, GroupType.BonusGate, d, all);
        foreach (var (s, lat, w) in gates) Gate(g, path, s, lat, w);
        foreach (var (s, lat) in cones) Cone(g, path, s, lat);
        Finish(g);
    }

    static void Obstacles(Transform root, RoadPath path, Stretch st, GroupDifficulty d)
    {
        var cones = new List<(float s, float lateral)>();
        var barrels = new List<(float s, float lateral)>();
        float edge = st.half - 1.5f;
        switch (d)
        {
            case GroupDifficulty.Easy:
                // Cones on the inside of the apex: cutting the corner costs.
                for (int i = -1; i <= 1; i++) cones.Add((st.m + i * 2.2f, st.inside * edge));
                break;
            case GroupDifficulty.Medium:
                for (int i = 0; i < 4; i++) cones.Add((st.m, st.inside * (1.2f + i * (edge - 1.2f) / 3f)));
                cones.Add((MathF.Min(st.b + 4f, st.length - 2f), -st.inside * edge));
                break;
            default:
                barrels.Add((st.a, st.inside * st.half * 0.4f));
                barrels.Add((st.m, -st.inside * st.half * 0.3f));
                barrels.Add((st.b, st.inside * st.half * 0.4f));
                cones.Add((st.m - 2f, st.inside * edge));
                cones.Add((st.m + 2f, st.inside * edge));
                break;
        }
        var all = new List<(float, float)>(cones);
        all.AddRange(barrels);
        var g = Group(root, path, "Obstacles_" + d, GroupType.Empty, d, all);
        foreach (var (s, lat) in cones) Cone(g, path, s, lat);
        foreach (var (s, lat) in barrels) Barrel(g, path, s, lat);
        Finish(g);
    }

    /// <summary>A group object at the centre of its items (so a rescale keeps them near their places).</summary>
    static Transform Group(Transform root, RoadPath path, string name, GroupType type, GroupDifficulty d, List<(float s, float lateral)> items)
    {
        var c = Vector3.Zero;
        foreach (var (s, lat) in items) c += path.Point(s, lat);
        if (items.Count > 0) c /= items.Count;
        var go = new GameObject(name, root);
        go.transform.LocalPosition = c;
        go.AddComponent(new ChunkObjectsGroup { type = type, difficulty = d });
        return go.transform;
    }

    static void Finish(Transform group) => group.gameObject.GetComponent<ChunkObjectsGroup>().FillObjects();

    static GameObject Place(Transform group, RoadPath path, string name, float s, float lateral, float height = 0f)
    {
        var at = path.At(s);
        var go = new GameObject(name, group);
        go.transform.LocalPosition = path.Point(s, lateral, height) - group.LocalPosition;
        go.transform.LocalRotation = Quat.Euler(0, at.yaw, 0);
        return go;
    }

    static void Coin(Transform group, RoadPath path, float s, float lateral)
    {
        var go = Place(group, path, "Coin", s, lateral, CoinHeight);
        go.AddComponent(new BoxCollider { isTrigger = true, size = new Vector3(1.4f, 1.4f, 0.8f) });
        go.AddComponent(new MeshRenderer { mesh = TrackMeshes.Coin, sharedMaterial = RoadMaterials.Coin });
        go.AddComponent<CoinTrigger>();
    }

    static void Gate(Transform group, RoadPath path, float s, float lateral, float width)
    {
        var go = Place(group, path, "Gate", s, lateral);
        go.AddComponent(new BoxCollider { isTrigger = true, center = new Vector3(0, 1.6f, 0), size = new Vector3(width - 0.6f, 3.2f, 1f) });
        var gate = new BonusPointsGate
        {
            activatedVisual = Visual(go.transform, "Activated", TrackMeshes.Gate(width, Palette.Cyan), true),
            passedVisual = Visual(go.transform, "Passed", TrackMeshes.Gate(width, Palette.Green), false),
            failedVisual = Visual(go.transform, "Failed", TrackMeshes.Gate(width, Palette.Red), false),
            comboVisual = Visual(go.transform, "Combo", TrackMeshes.Gate(width, Palette.Gold), false),
        };
        go.AddComponent(gate);
    }

    static GameObject Visual(Transform parent, string name, Mesh mesh, bool active)
    {
        var r = MeshBuilder.Renderer(parent, name, mesh, RoadMaterials.Gate);
        r.gameObject.SetActive(active);
        return r.gameObject;
    }

    static void Cone(Transform group, RoadPath path, float s, float lateral)
    {
        var go = Place(group, path, "Cone", s, lateral);
        go.AddComponent(new BoxCollider { center = new Vector3(0, 0.45f, 0), size = new Vector3(0.76f, 0.9f, 0.76f) });
        go.AddComponent(new Rigidbody { mass = 1f });
        go.AddComponent(new MeshRenderer { mesh = TrackMeshes.Cone, sharedMaterial = RoadMaterials.Obstacle });
        go.AddComponent<Obstacle>();
    }

    static void Barrel(Transform group, RoadPath path, float s, float lateral)
    {
        var go = Place(group, path, "Barrel", s, lateral);
        go.AddComponent(new BoxCollider { center = new Vector3(0, 0.55f, 0), size = new Vector3(0.95f, 1.1f, 0.95f) });
        go.AddComponent(new Rigidbody { mass = 1f });
        go.AddComponent(new MeshRenderer { mesh = TrackMeshes.Barrel, sharedMaterial = RoadMaterials.Obstacle });
        go.AddComponent<Obstacle>();
    }
}

/// <summary>The shared meshes of the track objects (one instance each, so the renderer can draw them instanced).</summary>
public static class TrackMeshes
{
    public static readonly Mesh Coin = new MeshBuilder().Disc(Vector3.Zero, 0.55f, 0.14f, 10, Palette.Gold, Palette.GoldDark).ToMesh("Coin");

    public static readonly Mesh Cone = BuildCone();
    public static readonly Mesh Barrel = BuildBarrel();
    static readonly Dictionary<(int, Color), Mesh> gates = new();

    static Mesh BuildCone()
    {
        var mb = new MeshBuilder();
        mb.Box(new Vector3(0, 0.04f, 0), new Vector3(0.76f, 0.08f, 0.76f), Palette.Dark);
        mb.Cylinder(new Vector3(0, 0.08f, 0), 0.34f, 0.35f, 8, Palette.White, Palette.White, 0.22f);
        mb.Cylinder(new Vector3(0, 0.43f, 0), 0.22f, 0.12f, 8, Palette.Light, Palette.Light, 0.18f);
        mb.Cone(new Vector3(0, 0.55f, 0), 0.18f, 0.35f, 8, Palette.White);
        return mb.ToMesh("Cone");
    }

    static Mesh BuildBarrel()
    {
        var mb = new MeshBuilder();
        mb.Cylinder(Vector3.Zero, 0.45f, 1.1f, 10, Palette.White, Palette.Mid);
        mb.Cylinder(new Vector3(0, 0.25f, 0), 0.47f, 0.1f, 10, Palette.Dark);
        mb.Cylinder(new Vector3(0, 0.75f, 0), 0.47f, 0.1f, 10, Palette.Dark);
        return mb.ToMesh("Barrel");
    }

    /// <summary>Two posts and a bar across, <paramref name="width"/> wide; the bar shows the gate's state colour.</summary>
    public static Mesh Gate(float width, Color bar)
    {
        var key = ((int)MathF.Round(width * 100f), bar);
        if (gates.TryGetValue(key, out var m)) return m;
        var mb = new MeshBuilder();
        float x = width * 0.5f - 0.15f;
        mb.Box(new Vector3(-x, 1.6f, 0), new Vector3(0.3f, 3.2f, 0.3f), Palette.GatePost);
        mb.Box(new Vector3(x, 1.6f, 0), new Vector3(0.3f, 3.2f, 0.3f), Palette.GatePost);
        mb.Box(new Vector3(0, 3.05f, 0), new Vector3(width, 0.45f, 0.35f), bar);
        mb.Box(new Vector3(-x, 0.08f, 0), new Vector3(0.6f, 0.16f, 0.6f), Palette.Steel);
        mb.Box(new Vector3(x, 0.08f, 0), new Vector3(0.6f, 0.16f, 0.6f), Palette.Steel);
        return gates[key] = mb.ToMesh("Gate");
    }
}
