using System.Numerics;
using Tapslide.Platform;
using Tapslide.Road;
using Tapslide.Track;

namespace Tapslide.Content.Road;

/// <summary>
/// Turns a <see cref="ChunkSpec"/> into a chunk's object tree: the road slab following the centre line (asphalt,
/// kerbs, sand sides) with its surface collider, the markers, trigger volumes, bumpers on the outside of bends,
/// decor points on both sides, the chunk's own decor sets and its coin, gate and obstacle groups.
///
/// Layout of a chunk: every turn happens on the way in and the chunk ends on a straight run. The chunk's start
/// volume covers that run, so a car "starts" a chunk once its turns are behind it and the next-turn data then points
/// at the following chunk; the spawn point sits on that run facing the exit heading.
/// </summary>
public static class ChunkBuilder
{
    public const float Thickness = 1.2f;
    public const float KerbWidth = 0.6f;
    /// <summary>Height of a car's body centre above the road where cars are put back.</summary>
    public const float CarHeight = 0.6f;
    /// <summary>How far before a bend its direction marker stands.</summary>
    public const float SwitcherLead = 6f;
    /// <summary>The side towards which a drift is kicked is taken this far round the bend (in degrees, at most the bend).</summary>
    public const float InitialDirectionAngle = 45f;
    public const float BoundsExtraHeight = 20f;
    public const float DecorSpacing = 16f;
    public const float BumperHeight = 0.9f, BumperThickness = 0.45f;
    /// <summary>Layer of the barrier segments. Wheel rays skip it: a wheel that reaches over a barrier must not stand on its top and lift the car over it.</summary>
    public const int BarrierLayer = 10;
    /// <summary>Barriers are slick, so a car leaning on one slides along it.</summary>
    static readonly PhysicMaterial BarrierMaterial = new("Barrier") { dynamicFriction = 0f, staticFriction = 0f };

    /// <summary>Builds <paramref name="spec"/>'s chunk with <paramref name="tuning"/>'s road figures; its direction markers time the opponents' taps by it.</summary>
    public static GameObject Build(Transform parent, ChunkSpec spec, Tuning tuning)
    {
        var path = spec.BuildPath(tuning.Road);
        var root = new GameObject(spec.name, parent);
        var rt = root.transform;

        BuildSurface(rt, path, spec.kind);

        var end = path.End;
        var exit = Marker(rt, "Exit", end.position, end.yaw);
        float outStart = path.Bends.Count > 0 ? path.Bends[^1].end : 0f;
        float outLen = path.Length - outStart;

        var firstBend = path.Bends.Count > 0 ? path.Bends[0] : (PathBend?)null;
        var turnSample = firstBend.HasValue ? path.At((firstBend.Value.start + firstBend.Value.end) * 0.5f) : path.At(path.Length * 0.5f);
        // The next-turn point sits where the chunk hands over to the next one: cars learn of a chunk's turn
        // only once past the bends before it, and the camera must still be looking ahead when they arrive.
        var turn = Marker(rt, "Turn", end.position, end.yaw);
        var bottom = Marker(rt, "Bottom", turnSample.position, turnSample.yaw);

        var sp = path.At(outStart + outLen * 0.3f);
        var spawn = Marker(rt, "SpawnPoint", sp.position + new Vector3(0, CarHeight, 0), sp.yaw - 90f);
        Transform chest = null;
        if (spec.chest)
        {
            var cp = path.At(outStart + outLen * 0.7f);
            chest = Marker(rt, "ChestSpawnPoint", cp.position, cp.yaw);
        }

        var bounds = BuildBounds(rt, path);
        var chunk = new RoadChunk
        {
            exit = exit,
            exitsCount = spec.exitsCount,
            turnTag = turn,
            canBeFlipped = spec.canBeFlipped,
            chunksToSkip = spec.chunksToSkip,
            enterSize = spec.enter,
            exitSize = spec.exit,
            spawnPoint = spawn,
            bottomPoint = bottom,
            chestSpawnPoint = chest,
            compoundBounds = bounds,
        };

        BuildStartVolume(rt, path, outStart, chunk);
        BuildExitTrigger(rt, path, chunk);
        var switchers = BuildSwitchers(rt, path, tuning);
        foreach (var (state, at) in spec.tutorSteps) BuildTutorTrigger(rt, path, state, at(path));

        if (spec.kind != ChunkKind.Start && spec.kind != ChunkKind.Finish) chunk.bumpers = BuildBumpers(rt, path, tuning.Road);
        chunk.decorPoints = BuildDecorPoints(rt, path);
        chunk.decorRoots = RoadsideDecor.BuildDecorSets(rt, path, spec.kind);
        if (spec.kind == ChunkKind.Race) GroupLayouts.Build(rt, path);

        root.AddComponent(chunk);
        root.AddComponent(new AuthoredPath { path = path });
        // A chunk of several turns is joined at its last one: bots and respawns put on it already face its exit.
        if (switchers.Count > 1) chunk.DirSwitcher = switchers[^1];
        return root;
    }

    /// <summary>A straight connector one unit long at Medium width; the assembly stretches it along z.</summary>
    public static GameObject BuildConnector(Transform parent, string name, RoadTuning road)
    {
        var path = new RoadPath(road.Medium);
        path.Straight(1f);
        var root = new GameObject(name, parent);
        BuildSurface(root.transform, path, ChunkKind.Race, kerbStripes: 3);
        root.AddComponent(new AuthoredPath { path = path });
        return root;
    }

    static Transform Marker(Transform parent, string name, Vector3 localPos, float yaw)
    {
        var t = new GameObject(name, parent).transform;
        t.LocalPosition = localPos;
        t.LocalRotation = Quat.Euler(0, yaw, 0);
        return t;
    }

    // ---- the road slab ----

    static void BuildSurface(Transform root, RoadPath path, ChunkKind kind, int kerbStripes = 0)
    {
        var asphalt = new MeshBuilder();
        var stroke = new MeshBuilder();
        var sides = new MeshBuilder();
        var collider = new MeshBuilder();
        var down = new Vector3(0, -Thickness, 0);
        var lift = new Vector3(0, 0.02f, 0);
        var s = path.Samples;
        bool straightOnly = path.Bends.Count == 0;

        for (int i = 1; i < s.Count; i++)
        {
            var a = s[i - 1]; var b = s[i];
            float ha = a.width * 0.5f, hb = b.width * 0.5f;
            var aL = a.position - a.Right * ha; var aR = a.position + a.Right * ha;
            var bL = b.position - b.Right * hb; var bR = b.position + b.Right * hb;
            var aLi = aL + a.Right * KerbWidth; var aRi = aR - a.Right * KerbWidth;
            var bLi = bL + b.Right * KerbWidth; var bRi = bR - b.Right * KerbWidth;

            var shade = (i / 3) % 2 == 0 ? Palette.White : new Color(0.96f, 0.96f, 0.97f);
            asphalt.Quad(aLi, bLi, bRi, aRi, shade, Vector3.UnitY);
            collider.Quad(aL, bL, bR, aR, Palette.White, Vector3.UnitY);

            if (kerbStripes > 0)
            {
                // A short piece: stripes of its own so a stretched connector still reads as kerb.
                for (int k = 0; k < kerbStripes; k++)
                {
                    float t0 = k / (float)kerbStripes, t1 = (k + 1) / (float)kerbStripes;
                    var c = k % 2 == 0 ? Palette.KerbRed : Palette.White;
                    stroke.Quad(Vector3.Lerp(aL, bL, t0), Vector3.Lerp(aL, bL, t1), Vector3.Lerp(aLi, bLi, t1), Vector3.Lerp(aLi, bLi, t0), c, Vector3.UnitY);
                    stroke.Quad(Vector3.Lerp(aRi, bRi, t0), Vector3.Lerp(aRi, bRi, t1), Vector3.Lerp(aR, bR, t1), Vector3.Lerp(aR, bR, t0), c, Vector3.UnitY);
                }
            }
            else
            {
                var kerb = i % 2 == 0 ? Palette.KerbRed : Palette.White;
                stroke.Quad(aL, bL, bLi, aLi, kerb, Vector3.UnitY);
                stroke.Quad(aRi, bRi, bR, aR, kerb, Vector3.UnitY);
            }

            // Centre dashes on the straights help reading speed and heading.
            if (kind == ChunkKind.Race && straightOnly && i % 2 == 0)
            {
                var da = Vector3.Lerp(a.position, b.position, 0.2f) + lift;
                var db = Vector3.Lerp(a.position, b.position, 0.8f) + lift;
                var r = a.Right * 0.15f;
                stroke.Quad(da - r, db - r, db + r, da + r, Palette.White, Vector3.UnitY);
            }

            sides.Quad(aL, aL + down, bL + down, bL, Palette.White, -a.Right);
            sides.Quad(aR, bR, bR + down, aR + down, Palette.Light, a.Right);
            sides.Quad(aL + down, aR + down, bR + down, bL + down, Palette.Dark, -Vector3.UnitY);
        }

        var first = s[0]; var last = s[^1];
        Cap(sides, first, -first.Forward, down);
        Cap(sides, last, last.Forward, down);

        if (kind == ChunkKind.Start) Checkers(stroke, path, 3f, 2);
        if (kind == ChunkKind.Finish) Checkers(stroke, path, 1.5f, 2);

        var surface = MeshBuilder.Renderer(root, "Surface", asphalt.ToMesh("RoadSurface"), RoadMaterials.Road);
        surface.castShadows = false;
        surface.gameObject.AddComponent(new MeshCollider { sharedMesh = collider.ToMesh("RoadCollider") });
        MeshBuilder.Renderer(root, "Kerbs", stroke.ToMesh("RoadKerbs"), RoadMaterials.SandStroke, castShadows: false);
        MeshBuilder.Renderer(root, "Sides", sides.ToMesh("RoadSides"), RoadMaterials.Sand);
    }

    static void Cap(MeshBuilder mb, PathSample p, Vector3 outward, Vector3 down)
    {
        float h = p.width * 0.5f;
        var l = p.position - p.Right * h; var r = p.position + p.Right * h;
        mb.Quad(l, r, r + down, l + down, Palette.Mid, outward);
    }

    /// <summary>A chequered line across the road at <paramref name="s"/>, <paramref name="rows"/> squares deep.</summary>
    static void Checkers(MeshBuilder mb, RoadPath path, float s, int rows)
    {
        var c = path.At(s);
        int cols = (int)MathF.Round(c.width / 0.75f);
        float cell = c.width / cols;
        var lift = new Vector3(0, 0.02f, 0);
        for (int row = 0; row < rows; row++)
            for (int col = 0; col < cols; col++)
            {
                var o = c.position + lift + c.Right * (-c.width * 0.5f + col * cell) + c.Forward * (row * cell);
                var color = (row + col) % 2 == 0 ? Palette.White : Palette.Black;
                mb.Quad(o, o + c.Forward * cell, o + c.Forward * cell + c.Right * cell, o + c.Right * cell, color, Vector3.UnitY);
            }
    }

    // ---- volumes ----

    /// <summary>The box covering the whole chunk in its own space, 20 units taller than the road, for the assembly's overlap test.</summary>
    static BoxCollider BuildBounds(Transform root, RoadPath path)
    {
        var mn = new Vector3(float.MaxValue, -Thickness, float.MaxValue);
        var mx = new Vector3(float.MinValue, BumperHeight, float.MinValue);
        foreach (var p in path.Samples)
        {
            float h = p.width * 0.5f;
            foreach (var e in new[] { p.position - p.Right * h, p.position + p.Right * h })
            {
                mn = new Vector3(MathF.Min(mn.X, e.X), mn.Y, MathF.Min(mn.Z, e.Z));
                mx = new Vector3(MathF.Max(mx.X, e.X), mx.Y, MathF.Max(mx.Z, e.Z));
            }
        }
        var go = new GameObject("Bounds", root);
        var size = mx - mn;
        size.Y += BoundsExtraHeight;
        return go.AddComponent(new BoxCollider { isTrigger = true, center = (mn + mx) * 0.5f, size = size });
    }

    static BoxCollider Volume(Transform root, string name, PathSample at, float depth, float width, float height = 4f)
    {
        var t = Marker(root, name, at.position, at.yaw);
        return t.gameObject.AddComponent(new BoxCollider { isTrigger = true, center = new Vector3(0, height * 0.5f, 0), size = new Vector3(width, height, depth) });
    }

    static void BuildStartVolume(Transform root, RoadPath path, float outStart, RoadChunk chunk)
    {
        float a = outStart + 0.5f, b = path.Length - 1.5f;
        if (b - a < 1f) { a = MathF.Max(0f, path.Length - 3f); b = path.Length - 1f; }
        var mid = path.At((a + b) * 0.5f);
        var v = Volume(root, "StartTrigger", mid, b - a, path.MaxWidth, 5f);
        v.gameObject.AddComponent(new ChunkStartTrigger { parent = chunk });
    }

    static void BuildExitTrigger(Transform root, RoadPath path, RoadChunk chunk)
    {
        var at = path.At(path.Length - 0.75f);
        var v = Volume(root, "ExitTrigger", at, 1.5f, at.width + 2f, 6f);
        v.gameObject.AddComponent(new ChunkExit { parent = chunk });
    }

    /// <summary>One direction marker before every bend (one marker for a straight piece), in path order.</summary>
    static List<DirectionSwitcher> BuildSwitchers(Transform root, RoadPath path, Tuning tuning)
    {
        var list = new List<DirectionSwitcher>();
        if (path.Bends.Count == 0)
        {
            var at = path.At(MathF.Min(1.5f, path.Length * 0.5f));
            list.Add(Switcher(root, path, at, path.End.yaw, null, BotTuning.StraightTurnDelay));
            return list;
        }
        foreach (var bend in path.Bends)
        {
            var at = path.At(MathF.Max(1f, bend.start - SwitcherLead));
            float side = MathF.Sign(bend.angle);
            float kick = bend.yawBefore + side * MathF.Min(InitialDirectionAngle, MathF.Abs(bend.angle));
            float lead = bend.start - at.distance;
            list.Add(Switcher(root, path, at, bend.yawAfter, kick, tuning.Bots.TurnDelay(tuning.Controls, bend.angle, bend.radius, lead, RoadTemplates.RoadScale)));
        }
        return list;
    }

    /// <summary>A direction marker; <paramref name="turnDelay"/> is when a bot taps after it (opponents' tuning).</summary>
    static DirectionSwitcher Switcher(Transform root, RoadPath path, PathSample at, float yawAfter, float? kickYaw, float turnDelay)
    {
        var v = Volume(root, "DirectionSwitcher", at, 1.5f, at.width + 1f);
        var sw = v.gameObject.AddComponent(new DirectionSwitcher { turnDelay = turnDelay });
        sw.direction = Marker(v.transform, "Direction", Vector3.Zero, yawAfter - at.yaw);
        if (kickYaw.HasValue)
        {
            sw.initialDirection = Marker(v.transform, "InitialDirection", Vector3.Zero, kickYaw.Value - at.yaw);
            sw.useInitialDirection = true;
        }
        return sw;
    }

    static void BuildTutorTrigger(Transform root, RoadPath path, UI.TutorState state, float s)
    {
        var at = path.At(s);
        var v = Volume(root, "Tutor_" + state, at, 1.5f, at.width + 1f);
        var t = v.gameObject.AddComponent(new TutorTrigger { state = state });
        t.direction = v.transform;
    }

    // ---- bumpers ----

    /// <summary>
    /// A low barrier along the outside edge of every bend: one obstacle per bend, drawn as one striped mesh. Its
    /// wall is a row of boxes on child objects, so a drift leans on it through the bend as on any wall: the car's
    /// tuned line rides the outside of every bend, and an obstacle's bump there (a halved speed limit, or a throw
    /// across the road) sends it off the road at the next moment. The wall stands just outside the road edge and
    /// its start is flared outwards, so a car running along the edge into the bend glances off it instead of
    /// stopping dead against its end; its far end closes in over the edge, to send a car sliding along it back in.
    /// </summary>
    static List<Obstacle> BuildBumpers(Transform root, RoadPath path, RoadTuning road)
    {
        var list = new List<Obstacle>();
        var holder = new GameObject("Bumpers", root).transform;
        for (int b = 0; b < path.Bends.Count; b++)
        {
            var bend = path.Bends[b];
            float outer = -MathF.Sign(bend.angle);
            // On past the bend's end: a drift comes out of a bend on its outside kerb and stays there a while.
            float end = MathF.Min(bend.end + road.BumperRunOut, b + 1 < path.Bends.Count ? path.Bends[b + 1].start : path.Length - road.BumperChunkGap);
            float begin = MathF.Max(b > 0 ? path.Bends[b - 1].end : 0.5f, bend.start - road.BumperLeadIn);
            var wall = Barrier(holder, EdgeLine(path, road, outer, begin, road.BumperFlare, bend.start, end, road.BumperTaperIn), outer, road);
            if (wall != null) list.Add(wall);

            // A sharp drift turns the car past the way out, so it crosses the road towards the inside as the bend
            // ends: the inside gets a barrier from the bend's middle on.
            if (MathF.Abs(bend.angle) < road.InnerBumperFromTurn) continue;
            float innerBegin = Mathf.Lerp(bend.start, bend.end, road.InnerBumperStart);
            float? innerFlareAt = road.InnerBumperLeadIn > 0f ? innerBegin - road.InnerBumperLeadIn : null;
            var innerWall = Barrier(holder, EdgeLine(path, road, -outer, innerFlareAt, road.InnerBumperFlare, innerBegin, end), -outer, road);
            if (innerWall != null) list.Add(innerWall);
        }
        // Where the road narrows, a car that came out of the last bend on its edge would run off it: both edges get
        // a barrier that funnels it in.
        if (path.Bends.Count == 0 && path.End.width < path.StartWidth - 0.1f)
        {
            for (int side = -1; side <= 1; side += 2)
            {
                var wall = Barrier(holder, EdgeLine(path, road, side, 0f, road.BumperFlare, 0.5f, path.Length), side, road);
                if (wall != null) list.Add(wall);
            }
        }
        return list;
    }

    /// <summary>
    /// The line of a barrier just outside one road edge (<paramref name="side"/> +1 right, −1 left) over the samples
    /// from <paramref name="from"/> to <paramref name="to"/>, led in from a point <paramref name="flare"/> further out
    /// at <paramref name="flareAt"/> (none when null), so a car running along the edge glances off its start.
    /// </summary>
    static List<Vector3> EdgeLine(RoadPath path, RoadTuning road, float side, float? flareAt, float flare, float from, float to, float taperIn = 0f)
    {
        var line = new List<Vector3>();
        float outside = BumperThickness * 0.5f;
        if (flareAt is float at)
        {
            var f = path.At(at);
            line.Add(f.position + f.Right * side * (f.width * 0.5f + outside + flare));
        }
        float taperLength = road.BumperTaperLength;
        float taperFrom = to - taperLength;
        foreach (var a in path.Samples)
        {
            if (a.distance < from - 1e-3f || a.distance > to + 1e-3f) continue;
            float inward = taperIn > 0f && taperLength > 0f ? taperIn * Mathf.Clamp01((a.distance - taperFrom) / taperLength) : 0f;
            line.Add(a.position + a.Right * side * (a.width * 0.5f + outside - inward));
        }
        return line;
    }

    /// <summary>
    /// A striped barrier along <paramref name="line"/>: one obstacle drawn as one mesh, its wall a row of slick boxes.
    /// <paramref name="side"/> is the side of the line away from the road (+1 right of its run, −1 left).
    /// </summary>
    static Obstacle Barrier(Transform holder, List<Vector3> line, float side, RoadTuning road)
    {
        if (line.Count < 2) return null;
        var anchor = line[line.Count / 2];
        var wall = Marker(holder, "Bumper", anchor, 0f).gameObject;
        var mb = new MeshBuilder();
        for (int k = 1; k < line.Count; k++)
        {
            var pa = line[k - 1] - anchor; var pb = line[k] - anchor;
            var mid = (pa + pb) * 0.5f;
            var d = pb - pa;
            float len = d.Length() + 0.15f;
            float yaw = MathF.Atan2(d.X, d.Z) * Mathf.Rad2Deg;
            var c = (k - 1) % 2 == 0 ? Palette.KerbRed : Palette.White;
            using (mb.Push(mid, yaw))
                // Down to the slab's underside: the wall stands beside the road, not on it.
                mb.Box(new Vector3(0, (BumperHeight - Thickness) * 0.5f, 0), new Vector3(BumperThickness, BumperHeight + Thickness, len), c, c);
            var seg = Marker(wall.transform, "Segment", mid, yaw).gameObject;
            seg.layer = BarrierLayer;
            seg.AddComponent(BarrierCollider(len, side, road.BarrierColliderHeight, road.BarrierColliderExtraOut));
        }
        wall.AddComponent(new MeshRenderer { mesh = mb.ToMesh("Bumper"), sharedMaterial = RoadMaterials.SandStroke });
        return wall.AddComponent<Obstacle>();
    }

    /// <summary>
    /// One barrier segment's collider, <paramref name="length"/> long, standing on the road's level:
    /// <paramref name="height"/> tall, and <paramref name="extraOut"/> thicker than the wall on the side away from the road.
    /// </summary>
    public static BoxCollider BarrierCollider(float length, float side, float height, float extraOut) => new()
    {
        center = new Vector3(MathF.Sign(side) * extraOut * 0.5f, height * 0.5f, 0),
        size = new Vector3(BumperThickness + extraOut, height, length),
        sharedMaterial = BarrierMaterial,
        seamless = true,
    };

    // ---- decor points ----

    /// <summary>Size class of a decor point: how far from the road edge it stands and how much room it needs.</summary>
    static (float offset, float room) Room(DecorCategory c) => c switch
    {
        DecorCategory.PortSmall or DecorCategory.FarmSmall or DecorCategory.WinterSmall => (5f, 3f),
        DecorCategory.PortLarge or DecorCategory.FarmLarge or DecorCategory.WinterLarge => (14f, 9f),
        _ => (9f, 5.5f),
    };

    static readonly DecorCategory[] PortCycle = { DecorCategory.PortMedium, DecorCategory.PortLarge, DecorCategory.PortSmall };
    static readonly DecorCategory[] FarmCycle = { DecorCategory.FarmLarge, DecorCategory.FarmSmall, DecorCategory.FarmMedium };
    static readonly DecorCategory[] WinterCycle = { DecorCategory.WinterSmall, DecorCategory.WinterMedium, DecorCategory.WinterLarge };

    /// <summary>
    /// Places for roadside decor along both sides, facing the road: at each slot one point per world (town, port,
    /// farm, winter), so whichever location is current finds its own categories. Points that would crowd the
    /// road itself (inside tight bends) are left out.
    /// </summary>
    static DecorPoint[] BuildDecorPoints(Transform root, RoadPath path)
    {
        var points = new List<DecorPoint>();
        var holder = new GameObject("DecorPoints", root).transform;
        float maxHalf = path.MaxWidth * 0.5f;
        int slots = Math.Max(1, (int)MathF.Floor((path.Length - 4f) / DecorSpacing) + 1);
        float first = slots == 1 ? path.Length * 0.5f : 4f;
        int slot = 0;
        for (int k = 0; k < slots; k++)
        {
            float s = first + k * DecorSpacing;
            foreach (float side in new[] { -1f, 1f })
            {
                var cats = new[] { DecorCategory.TownMedium, PortCycle[slot % 3], FarmCycle[slot % 3], WinterCycle[slot % 3] };
                slot++;
                foreach (var cat in cats)
                {
                    var (offset, room) = Room(cat);
                    var at = path.At(s);
                    var pos = at.position + at.Right * side * (at.width * 0.5f + offset);
                    if (path.DistanceToCentre(pos) < maxHalf + room) continue;
                    var t = Marker(holder, "Decor_" + cat, pos, at.yaw + (side > 0 ? -90f : 90f));
                    points.Add(t.gameObject.AddComponent(new DecorPoint { category = cat }));
                }
            }
        }
        return points.ToArray();
    }
}
