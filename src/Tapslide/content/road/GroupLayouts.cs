using System.Numerics;
using Tapslide.Platform;
using Tapslide.Road;
using Tapslide.Content.Track;
using Tapslide.Track;

namespace Tapslide.Content.Road;

/// <summary>
/// The coin, gate and obstacle groups of a racing chunk, laid out on the chunk's first bend (or the middle of a
/// straight): coins and gates at each difficulty, and two obstacle groups at each. Easy groups sit on the natural
/// line, harder ones ask the player to tighten or widen the drift.
/// </summary>
public static class GroupLayouts
{
    public const float CoinHeight = TrackObjects.CoinHeight;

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
            ObstaclesB(root, path, st, d);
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
        foreach (var (s, lat) in items) Put(TrackObjects.Coin(g).gameObject, g, path, s, lat, CoinHeight);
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
                // Cones on the near side of the middle gate: missing the first gate leaves them standing.
                cones.Add((st.m, st.inside * st.half * 0.4f - st.inside * 3.4f));
                cones.Add((st.m + 1.2f, st.inside * st.half * 0.4f - st.inside * 3.4f));
                break;
        }
        var all = new List<(float, float)>();
        foreach (var (s, lat, _) in gates) all.Add((s, lat));
        var g = Group(root, path, "Gates_" + d, GroupType.BonusGate, d, all);
        foreach (var (s, lat, w) in gates) Put(TrackObjects.Gate(g, w).gameObject, g, path, s, lat);
        foreach (var (s, lat) in cones) Put(TrackObjects.Cone(g).gameObject, g, path, s, lat);
        Finish(g);
    }

    enum Kind { Cone, Barrel, Sawhorse, Fence }

    static void Obstacles(Transform root, RoadPath path, Stretch st, GroupDifficulty d)
    {
        var items = new List<(Kind kind, float s, float lateral)>();
        float edge = st.half - 1.5f;
        switch (d)
        {
            case GroupDifficulty.Easy:
                // Cones on the inside of the apex: cutting the corner costs.
                for (int i = -1; i <= 1; i++) items.Add((Kind.Cone, st.m + i * 2.2f, st.inside * edge));
                break;
            case GroupDifficulty.Medium:
                for (int i = 0; i < 4; i++) items.Add((Kind.Cone, st.m, st.inside * (1.2f + i * (edge - 1.2f) / 3f)));
                items.Add((Kind.Cone, MathF.Min(st.b + 4f, st.length - 2f), -st.inside * edge));
                break;
            default:
                items.Add((Kind.Barrel, st.a, st.inside * st.half * 0.4f));
                items.Add((Kind.Barrel, st.m, -st.inside * st.half * 0.3f));
                items.Add((Kind.Barrel, st.b, st.inside * st.half * 0.4f));
                items.Add((Kind.Cone, st.m - 2f, st.inside * edge));
                items.Add((Kind.Cone, st.m + 2f, st.inside * edge));
                break;
        }
        Obstacles(root, path, "Obstacles_" + d, d, items);
    }

    /// <summary>The second obstacle group of each difficulty: road-works barriers, and a breakable barrier to aim for.</summary>
    static void ObstaclesB(Transform root, RoadPath path, Stretch st, GroupDifficulty d)
    {
        var items = new List<(Kind kind, float s, float lateral)>();
        float edge = st.half - 1.5f;
        float exit = MathF.Min(st.b + 5f, st.length - 3f);
        switch (d)
        {
            case GroupDifficulty.Easy:
                // A breakable barrier on the line out of the bend, a cone either side of it.
                items.Add((Kind.Fence, exit, 0f));
                items.Add((Kind.Cone, exit, -2.6f));
                items.Add((Kind.Cone, exit, 2.6f));
                break;
            case GroupDifficulty.Medium:
                // A barrier blocking the inside at the apex; cones on the outside edge for a drift run wide.
                items.Add((Kind.Sawhorse, st.m, st.inside * (st.half - 1.6f)));
                items.Add((Kind.Cone, st.m - 2.5f, -st.inside * edge));
                items.Add((Kind.Cone, st.m + 2.5f, -st.inside * edge));
                items.Add((Kind.Fence, exit, -st.inside * 1.2f));
                break;
            default:
                // Barriers staggered across the bend: in on the inside, out on the outside, then a barrel on the exit line.
                items.Add((Kind.Sawhorse, st.a, st.inside * (st.half - 1.6f)));
                items.Add((Kind.Sawhorse, st.m, -st.inside * (st.half - 1.6f)));
                items.Add((Kind.Sawhorse, st.b, st.inside * (st.half - 1.6f)));
                items.Add((Kind.Barrel, exit, st.inside * 2.4f));
                items.Add((Kind.Fence, exit, -st.inside * 1.6f));
                break;
        }
        Obstacles(root, path, "ObstaclesB_" + d, d, items);
    }

    static void Obstacles(Transform root, RoadPath path, string name, GroupDifficulty d, List<(Kind kind, float s, float lateral)> items)
    {
        var at = new List<(float, float)>();
        foreach (var (_, s, lat) in items) at.Add((s, lat));
        var g = Group(root, path, name, GroupType.Empty, d, at);
        foreach (var (kind, s, lat) in items)
        {
            switch (kind)
            {
                case Kind.Cone: Put(TrackObjects.Cone(g).gameObject, g, path, s, lat); break;
                case Kind.Barrel: Put(TrackObjects.Barrel(g).gameObject, g, path, s, lat); break;
                case Kind.Sawhorse: Put(TrackObjects.Sawhorse(g).gameObject, g, path, s, lat); break;
                // A barrier faces the oncoming cars.
                case Kind.Fence: Put(TrackObjects.Fence(g).gameObject, g, path, s, lat, 0f, 180f); break;
            }
        }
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

    /// <summary>Stands an object on the path at distance <paramref name="s"/>, <paramref name="lateral"/> to the right of the centre line, facing along it.</summary>
    static void Put(GameObject go, Transform group, RoadPath path, float s, float lateral, float height = 0f, float extraYaw = 0f)
    {
        var at = path.At(s);
        go.transform.LocalPosition = path.Point(s, lateral, height) - group.LocalPosition;
        go.transform.LocalRotation = Quat.Euler(0, at.yaw + extraYaw, 0);
    }
}
