using System.Numerics;
using Tapslide.Content.Track;
using Tapslide.Platform;
using Tapslide.Road;
using Tapslide.Track;

namespace Tapslide.Content.Road;

/// <summary>
/// The coin, gate and obstacle groups of a racing chunk, laid out on the chunk's first bend (or the middle of a
/// straight): coins and gates at each difficulty, and two obstacle groups at each.
///
/// Everything is placed against the line a well-timed drift takes (<see cref="LineAt"/>): a car comes into a
/// bend near the middle, slides out to the outside kerb as the bend goes on and rides it out of the bend, the
/// more the sharper the bend. Gates and the breakable barriers stand on that line, so timing the taps well takes
/// them; coins follow it (the hard ones hug the inside, for a drift started early); cones, barrels and road-works
/// barriers stand off it, mostly on the inside of the bend, so cutting the corner costs.
/// </summary>
public static class GroupLayouts
{
    public const float CoinHeight = TrackObjects.CoinHeight;
    /// <summary>How far inside the kerb the line runs at its widest (the car's half width and a little).</summary>
    public const float LineKerbGap = 1.45f;
    /// <summary>Closest a post of a gate comes to the road's edge.</summary>
    public const float GateEdgeGap = 0.5f;

    /// <summary>Where a chunk's objects go: the stretch before, through and after its first bend, and which side is inside.</summary>
    readonly record struct Stretch(float a, float m, float b, float inside, float length);

    static Stretch StretchOf(RoadPath path)
    {
        if (path.Bends.Count == 0)
            return new Stretch(path.Length * 0.3f, path.Length * 0.5f, path.Length * 0.7f, 1f, path.Length);
        var bend = path.Bends[0];
        return new Stretch(bend.start, (bend.start + bend.end) * 0.5f, bend.end, MathF.Sign(bend.angle), path.Length);
    }

    static float Half(RoadPath path, float s) => path.At(s).width * 0.5f;

    /// <summary>
    /// Where a well-timed drift puts the car across the road at distance <paramref name="s"/>, to the right of the
    /// centre line. Bends alternate, so a car comes into a bend a little on its inside, having ridden the outside of
    /// the one before. From just after the bend's start it swings out toward the outside kerb: over about 12 m for a
    /// U-turn, 19 m for a right angle and 26 m for a gentle bend (which finishes the swing only after its end, and
    /// goes most of the way out at 45 degrees). Coming off a bend of more than a right angle the car leaves the kerb
    /// again toward the middle. Through an S the second tap comes before the car has swung out, and the car keeps
    /// near the middle. (Fitted to the autopilot's paths over levels 3-30.)
    /// </summary>
    public static float LineAt(RoadPath path, float s)
    {
        var bends = path.Bends;
        if (bends.Count == 0) return 0f;
        int at = -1;
        for (int i = 0; i < bends.Count; i++) if (bends[i].start <= s) at = i;
        if (at < 0) return MathF.Sign(bends[0].angle) * (Half(path, s) - LineKerbGap) * EntryShare;
        var bend = bends[at];
        float angle = MathF.Abs(bend.angle);
        float side = MathF.Sign(bend.angle) * (Half(path, s) - LineKerbGap);
        float outward = Mathf.Clamp01(angle / 65f);
        if (InS(path, at)) outward *= SOutward;
        float swing = Mathf.Lerp(26f, 12f, Mathf.Clamp01((angle - 45f) / 90f));
        float lateral = Mathf.LerpUnclamped(side * EntryShare, -side * outward, Smooth((s - bend.start - 2f) / swing));
        if (angle > 100f)
        {
            float f = (s - bend.start) / MathF.Max(1e-3f, bend.end - bend.start);
            float back = 0.8f * Mathf.Clamp01((angle - 90f) / 80f);
            lateral = Mathf.LerpUnclamped(lateral, -side * outward * (1f - back), Smooth((f - 0.55f) / 0.45f));
        }
        return lateral;
    }

    static float Smooth(float x)
    {
        x = Mathf.Clamp01(x);
        return x * x * (3f - 2f * x);
    }

    /// <summary>Whether bend <paramref name="i"/> runs straight into, or straight out of, a bend the other way.</summary>
    static bool InS(RoadPath path, int i)
    {
        var b = path.Bends;
        bool Joined(int x, int y) => MathF.Sign(b[x].angle) != MathF.Sign(b[y].angle) && b[y].start - b[x].end < SGap;
        return (i + 1 < b.Count && Joined(i, i + 1)) || (i > 0 && Joined(i - 1, i));
    }

    /// <summary>How far apart two bends may be and still drive as one S.</summary>
    const float SGap = 10f;
    /// <summary>How much of the way out an S lets the car swing.</summary>
    const float SOutward = 0.3f;

    /// <summary>How far toward the inside a car comes into a bend, as a share of the way to the kerb (on average).</summary>
    const float EntryShare = 0.3f;

    /// <summary>
    /// A place for an obstacle near <paramref name="s"/> that a well-driven car keeps clear of, <paramref name="gap"/>
    /// in from the kerb: through and after a sharp bend the inside (the car is out on the far kerb by then); at the
    /// start of a gentle bend the outside (the car comes in from the inside and drifts out only later); on a
    /// straight by a kerb or, with <paramref name="between"/>, between a kerb and the middle. Returns false where the
    /// bend leaves no side clear there.
    /// </summary>
    static bool Clear(RoadPath path, Stretch st, float s, float gap, out float lateral, float straightSide = 1f, bool between = false)
    {
        float half = Half(path, s);
        lateral = 0f;
        // On a straight the car runs where the bend before left it: on one kerb or the other, or near the middle
        // when it straightened early. The groups share the straight: some stand by a kerb, the rest between the
        // kerb and the middle.
        if (path.Bends.Count == 0)
        {
            lateral = straightSide * (between ? MathF.Min(half - gap, StraightOff + (gap - 1.2f) * 0.5f) : half - gap);
            return true;
        }
        var bend = path.Bends[0];
        float f = (s - bend.start) / MathF.Max(1e-3f, bend.end - bend.start);
        if (MathF.Abs(bend.angle) >= SharpBend)
        {
            if (f < 0.4f) return false;
            // Past a tight bend's middle the car comes off the kerb again and cuts back across.
            if (MathF.Abs(bend.angle) >= TightBend && f > 0.62f) return false;
            // Past the first bend's end a following bend (an S) brings the car back across: keep to the run before it.
            if (path.Bends.Count > 1 && s > path.Bends[1].start - 2f) return false;
            lateral = st.inside * (half - gap);
            return true;
        }
        if (f > 0.3f) return false;
        lateral = -st.inside * (half - gap);
        return true;
    }

    /// <summary>Bends from this angle on leave their inside clear after the apex.</summary>
    const float SharpBend = 80f;
    /// <summary>Bends from this angle on leave their inside clear only up to a little past the middle.</summary>
    const float TightBend = 120f;
    /// <summary>How far off the centre of a straight an obstacle stands.</summary>
    const float StraightOff = 2.4f;

    /// <summary>The centre of a gate <paramref name="width"/> wide nearest the line that keeps its posts on the road.</summary>
    static float GateCentre(RoadPath path, float s, float width)
    {
        float limit = MathF.Max(0f, Half(path, s) - GateEdgeGap - (width * 0.5f - TrackMeshes.GatePost * 0.5f));
        return Math.Clamp(LineAt(path, s), -limit, limit);
    }

    /// <summary>A place on the inside edge of the line: <paramref name="gap"/> in from the kerb on the side the bend turns to.</summary>
    static float Inside(RoadPath path, Stretch st, float s, float gap) => st.inside * (Half(path, s) - gap);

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
                // A line on the way out of the bend, where the car runs.
                for (int i = 0; i < 5; i++)
                {
                    float s = MathF.Min(st.b + 1f + i * 2.2f, st.length - 1f);
                    items.Add((s, LineAt(path, s)));
                }
                break;
            case GroupDifficulty.Medium:
                // Through the bend along the drift's line.
                for (int i = 0; i < 7; i++)
                {
                    float s = Mathf.LerpUnclamped(st.a, st.b, i / 6f);
                    items.Add((s, LineAt(path, s)));
                }
                break;
            default:
                // Hugging the inside at the apex: only a drift started early takes them.
                for (int i = 0; i < 9; i++)
                {
                    float t = i / 8f;
                    float s = Mathf.LerpUnclamped(st.a, st.b, t);
                    items.Add((s, st.inside * Half(path, s) * 0.45f * MathF.Sin(MathF.PI * t)));
                }
                break;
        }
        var g = Group(root, path, "Coins_" + d, GroupType.Coins, d, items);
        foreach (var (s, lat) in items) Put(TrackObjects.Coin(g).gameObject, g, path, s, lat, CoinHeight);
        Finish(g);
    }

    static void Gates(Transform root, RoadPath path, Stretch st, GroupDifficulty d)
    {
        var gates = new List<(float s, float width)>();
        var cones = new List<(float s, float lateral)>();
        var wide = st;
        // Where a car comes into a bend depends on the bend before; by a third of the way round a sharp bend every
        // well-timed drift has gathered on the same line, so the narrower gates wait until there.
        // A gentle bend gathers the cars more slowly, on its way out.
        if (path.Bends.Count > 0)
        {
            var bend = path.Bends[0];
            float len = bend.end - bend.start;
            if (MathF.Abs(bend.angle) >= SharpBend) st = st with { a = bend.start + len * 0.35f, m = bend.start + len * 0.65f };
            else if (!InS(path, 0)) st = st with { a = bend.start + len * 0.5f, m = bend.end, b = MathF.Min(bend.end + 8f, st.length - 2f) };
        }
        switch (d)
        {
            case GroupDifficulty.Easy:
                // The wide gates stand before and after the bend, wherever the car comes in and goes out.
                gates.Add((MathF.Max(1f, wide.a - 2f), 8f));
                gates.Add((MathF.Min(wide.b + 3f, wide.length - 2f), 8f));
                break;
            case GroupDifficulty.Medium:
                gates.Add((st.a, 6.5f));
                gates.Add((st.m, 6.5f));
                gates.Add((st.b, 6.5f));
                break;
            default:
                gates.Add((st.a, 5f));
                gates.Add((st.m, 5f));
                gates.Add((st.b, 5f));
                // Cones on the inside of the middle gate: a drift cut short runs into them. The gates' passage
                // throws them off, so they stand only for a car that missed the gate before.
                float c = GateCentre(path, st.m, 5f);
                cones.Add((st.m - 0.6f, c + st.inside * 3.3f));
                cones.Add((st.m + 0.6f, c + st.inside * 3.3f));
                break;
        }
        var at = new List<(float, float)>();
        foreach (var (s, w) in gates) at.Add((s, GateCentre(path, s, w)));
        var g = Group(root, path, "Gates_" + d, GroupType.BonusGate, d, at);
        foreach (var (s, w) in gates) Put(TrackObjects.Gate(g, w).gameObject, g, path, s, GateCentre(path, s, w));
        foreach (var (s, lat) in cones)
            if (MathF.Abs(lat) < Half(path, s) - 0.5f) Put(TrackObjects.Cone(g).gameObject, g, path, s, lat);
        Finish(g);
    }

    enum Kind { Cone, Barrel, Sawhorse, Fence, Truck }

    /// <summary>
    /// The stretch where obstacles of a chunk stand: after the apex for a sharp bend, about the start for a gentle
    /// one, the middle third of a straight.
    /// </summary>
    static (float from, float to) ObstacleStretch(RoadPath path, Stretch st)
    {
        if (path.Bends.Count == 0) return (st.a, st.b);
        var bend = path.Bends[0];
        float len = bend.end - bend.start;
        if (MathF.Abs(bend.angle) >= TightBend) return (bend.start + len * 0.45f, bend.start + len * 0.62f);
        if (MathF.Abs(bend.angle) >= SharpBend)
        {
            float to = path.Bends.Count > 1 ? MathF.Min(bend.end + 4f, path.Bends[1].start - 3f) : MathF.Min(bend.end + 6f, st.length - 2f);
            return (bend.start + len * 0.45f, to);
        }
        return (MathF.Max(1f, bend.start - 4f), bend.start + len * 0.28f);
    }

    /// <summary>Adds an obstacle of <paramref name="kind"/> at the share <paramref name="t"/> of the obstacle stretch, if that place is clear of the line.</summary>
    static void Add(List<(Kind, float, float)> items, RoadPath path, Stretch st, Kind kind, float t, float gap, float straightSide = 1f, bool between = false)
    {
        var (from, to) = ObstacleStretch(path, st);
        float s = Mathf.LerpUnclamped(from, to, t);
        // Between the kerb and the middle of a straight a road-works barrier would leave no room either side; and
        // on a straight the car cannot choose its side, so nothing there wrecks it.
        if (between && path.Bends.Count == 0 && kind == Kind.Sawhorse) kind = Kind.Cone;
        if (path.Bends.Count == 0 && kind == Kind.Barrel) kind = Kind.Cone;
        if (Clear(path, st, s, gap, out float lateral, straightSide, between)) items.Add((kind, s, lateral));
    }

    static void Obstacles(Transform root, RoadPath path, Stretch st, GroupDifficulty d)
    {
        var items = new List<(Kind kind, float s, float lateral)>();
        switch (d)
        {
            case GroupDifficulty.Easy:
                // Cones along the edge the line keeps off: cutting the corner (or running wide too early) costs.
                foreach (float t in new[] { 0.15f, 0.5f, 0.85f }) Add(items, path, st, Kind.Cone, t, 1.5f);
                break;
            case GroupDifficulty.Medium:
                // Pairs of cones, one on the kerb and one a step in.
                foreach (float t in new[] { 0.1f, 0.55f, 1f })
                {
                    Add(items, path, st, Kind.Cone, t, 1.1f, -1f);
                    Add(items, path, st, Kind.Cone, t, 2.3f, -1f);
                }
                break;
            default:
                // Barrels (running into one head-on wrecks the car) with cones between.
                Add(items, path, st, Kind.Barrel, 0f, 1.3f);
                Add(items, path, st, Kind.Cone, 0.25f, 1.2f);
                Add(items, path, st, Kind.Barrel, 0.5f, 1.5f);
                Add(items, path, st, Kind.Cone, 0.75f, 1.2f);
                Add(items, path, st, Kind.Barrel, 1f, 1.3f);
                break;
        }
        Obstacles(root, path, "Obstacles_" + d, d, items);
    }

    /// <summary>
    /// The second obstacle group of each difficulty: road-works barriers off the line, and a breakable barrier on
    /// the line of the chunk's run out, where the car has straightened (a car still sliding comes out of it hopping).
    /// </summary>
    static void ObstaclesB(Transform root, RoadPath path, Stretch st, GroupDifficulty d)
    {
        var items = new List<(Kind kind, float s, float lateral)>();
        float lastBendEnd = path.Bends.Count > 0 ? path.Bends[^1].end : 0f;
        float runOut = st.length - 4f;
        bool fence = runOut - lastBendEnd >= 7.5f;
        float fenceAt = FenceCentre(path, runOut);
        switch (d)
        {
            case GroupDifficulty.Easy:
                Add(items, path, st, Kind.Cone, 0.3f, 1.2f, 1f, between: true);
                Add(items, path, st, Kind.Cone, 0.7f, 1.2f, 1f, between: true);
                break;
            case GroupDifficulty.Medium:
                Add(items, path, st, Kind.Cone, 0f, 1.2f, -1f, between: true);
                Add(items, path, st, Kind.Sawhorse, 0.5f, 1.6f, -1f, between: true);
                Add(items, path, st, Kind.Cone, 1f, 1.2f, -1f, between: true);
                break;
            default:
                // After the apex of a sharp bend the middle barrier is a road-works truck parked by the inside kerb.
                bool truck = path.Bends.Count > 0 && MathF.Abs(path.Bends[0].angle) >= SharpBend;
                Add(items, path, st, Kind.Sawhorse, 0f, 1.6f, 1f, between: true);
                if (truck) Add(items, path, st, Kind.Truck, 0.5f, 1.35f);
                else Add(items, path, st, Kind.Sawhorse, 0.5f, 1.6f, 1f, between: true);
                Add(items, path, st, Kind.Sawhorse, 1f, 1.6f, 1f, between: true);
                break;
        }
        if (fence) items.Add((Kind.Fence, runOut, fenceAt));
        // A group always has something to show: a cone by the inside kerb on the way out, which the line has left.
        if (items.Count == 0) items.Add((Kind.Cone, runOut, Inside(path, st, runOut, 0.9f)));
        Obstacles(root, path, "ObstaclesB_" + d, d, items);
    }

    /// <summary>A breakable barrier on the line, kept whole on the road.</summary>
    static float FenceCentre(RoadPath path, float s)
    {
        float limit = Half(path, s) - GateEdgeGap - TrackObjects.FenceWidth * 0.5f;
        return Math.Clamp(LineAt(path, s), -limit, limit);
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
                case Kind.Truck: Put(TrackObjects.RoadWorksTruck(g).gameObject, g, path, s, lat); break;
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
