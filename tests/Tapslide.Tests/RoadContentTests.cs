/*
 * Checks the real road content: chunk templates, decor, whole generated levels, the level dump and
 * the tutorial layout tool. Tests of single templates go through FreshScene and Create, while
 * tests of whole levels go through Race, which builds the race scene and runs one frame so that
 * the road exists. FreshScene resets the shared scene, loop, preferences and settings and seeds
 * the game's random generator, so it comes first and makes a level repeatable. Many checks compare
 * positions and headings in world space within a small tolerance.
 */
using System.Numerics;
using System.Text.Json;
using Tapslide.Content;
using Tapslide.Content.Road;
using Tapslide.Core;
using Tapslide.Platform;
using Tapslide.Road;
using Tapslide.Services;
using Tapslide.UI;
using Tapslide.World;

namespace Tapslide.Tests;

public class RoadContentTests
{
    /// <summary>
    /// Placements pass through rotations and sums of floats, so they are compared within a
    /// thousandth of a unit instead of exactly.
    /// </summary>
    const float Eps = 1e-3f;

    /// <summary>
    /// Also used for headings: for unit vectors a small distance means nearly the same direction.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, string what = null)
        => Assert.True(Vector3.Distance(expected, actual) < Eps, $"{what}: expected {expected}, got {actual}");

    static void FreshScene()
    {
        Scene.CreateNew();
        GameLoop.Reset();
        Prefs.UseMemory();
        ZarvoKit.Reset();
        // Without a fixed seed two builds of the same level could differ, and the comparison of
        // level dumps depends on them matching.
        GameRandom.Seed(1);
    }

    /// <summary>
    /// Registers the templates itself, so a caller needs only FreshScene before it. An xScale of -1
    /// mirrors the chunk across its own forward axis; the position and yaw are unaffected.
    /// </summary>
    static RoadChunk Create(string name, Vector3 pos = default, float yaw = 0f, float xScale = 1f)
    {
        RoadTemplates.Register();
        var chunk = Templates.Create(name).GetComponent<RoadChunk>();
        chunk.transform.SetPositionAndRotation(pos, Quat.Euler(0, yaw, 0));
        chunk.transform.LocalScale = new Vector3(xScale, 1, 1);
        return chunk;
    }

    /// <summary>The race scene of the game at <paramref name="level"/>, after its first frame built the road.</summary>
    static GameManager Race(int level)
    {
        FreshScene();
        var gm = RaceScene.Build(level);
        GameLoop.Tick(1f / 60f);
        return gm;
    }

    public static TheoryData<string> ChunkTemplates()
    {
        // The rows come from the list of chunk names, so a name added there is tested without
        // touching this file.
        var d = new TheoryData<string>();
        foreach (var n in ChunkNames.AllChunks) d.Add(n);
        return d;
    }

    [Theory]
    [MemberData(nameof(ChunkTemplates))]
    public void Every_chunk_template_is_complete_and_its_road_ends_at_its_exit_marker(string name)
    {
        FreshScene();
        var chunk = Create(name);
        // The declared sizes are checked against the built chunk here and against the actual mesh
        // edges below.
        var (enter, exit) = ChunkNames.Sizes[name];
        Assert.Equal(enter, chunk.EnterSize);
        Assert.Equal(exit, chunk.ExitSize);
        Assert.NotNull(chunk.Exit);
        Assert.NotNull(chunk.TurnTag);
        Assert.NotNull(chunk.SpawnPoint);
        Assert.NotNull(chunk.CompoundBounds);
        Assert.NotSame(chunk.gameObject, chunk.CompoundBounds.gameObject); // the assembly switches the bounds object alone
        Assert.True(chunk.DecorPoints.Length > 0);

        // The first switcher in the hierarchy and the one FindDirSwitcher selects are held apart:
        // the first is checked for its initial direction, the selected one for the exit heading.
        var first = chunk.GetComponentInChildren<DirectionSwitcher>(true);
        var used = chunk.FindDirSwitcher();
        Assert.NotNull(first?.Direction);
        // Bots and respawns placed on the chunk's exit run use this marker: it must point along the exit.
        Near(chunk.Exit.Forward, used.Direction.Forward, "switcher");
        // Bends are authored to the right: the drift is kicked to the right (a U-turn's exit heading has no side of its own).
        if (first.useInitialDirection) Assert.True(V3.SignedAngle(chunk.transform.Forward, first.InitialDirection.Forward, Vector3.UnitY) > 1f);

        // Cars put back on the chunk face along the road: spawn right = exit heading.
        Near(chunk.Exit.Forward, chunk.SpawnPoint.Right, "spawn");

        // The surface collider starts at the origin at the enter width and ends at the exit marker at the exit width.
        var mesh = chunk.GetComponentInChildren<MeshCollider>(true).sharedMesh;
        // Looks for a mesh vertex within 0.01 of the point, which is looser than Eps.
        bool Has(Vector3 p) => mesh.vertices.Any(v => Vector3.Distance(v, p) < 0.01f);
        // Widths are halved because the edges lie on either side of the centre line: a road 10
        // wide would start at x = -5 and x = 5.
        float we = RoadTuning.Default.WidthOf(enter) * 0.5f, wx = RoadTuning.Default.WidthOf(exit) * 0.5f;
        Assert.True(Has(new Vector3(-we, 0, 0)) && Has(new Vector3(we, 0, 0)), "start edge");
        // The exit may be turned, so its edge points are found along the exit's own right
        // direction and not along x.
        var ep = chunk.Exit.LocalPosition; var er = chunk.Exit.LocalRotation.Right();
        Assert.True(Has(ep - er * wx) && Has(ep + er * wx), "end edge");

        // The bounds cover the road and reach 20 units higher than it.
        var b = chunk.CompoundBounds;
        // Only the height is compared with the extra height; the loop then checks that each vertex
        // lies within the box in x and z, measured from its centre.
        Assert.True(b.size.Y >= ChunkBuilder.BoundsExtraHeight);
        foreach (var v in mesh.vertices)
            Assert.True(MathF.Abs(v.X - b.center.X) <= b.size.X * 0.5f + Eps && MathF.Abs(v.Z - b.center.Z) <= b.size.Z * 0.5f + Eps);
    }

    /// <summary>Every world's roadside decor has a template, so a change of world (at rank 2 the port) builds its decor.</summary>
    [Fact]
    public void Every_worlds_decor_has_a_template_of_its_category()
    {
        FreshScene();
        RoadTemplates.Register();
        foreach (var location in DefaultBalance.CreateLocations())
            foreach (var d in location.objects)
            {
                // Existence is checked before creation so that a failure names the world and the
                // template.
                Assert.True(Templates.Exists(d.name), $"{location.locationName}: no template {d.name}");
                var go = Templates.Create(d.name);
                Assert.Equal(d.category, go.GetComponent<DecorObject>().category);
                Assert.NotNull(go.GetComponent<MeshRenderer>()?.mesh);
            }
    }

    /// <summary>
    /// Every category the chunks' decor points ask for belongs to one world (by its name), and in that world it
    /// resolves to a template that exists and builds a decor object of that category: no point of a world stays bare.
    /// </summary>
    [Fact]
    public void Every_decor_category_the_chunks_ask_for_resolves_to_a_template_in_its_world()
    {
        FreshScene();
        // A set, because many decor points share a category and each category needs checking only
        // once.
        var asked = new HashSet<DecorCategory>();
        foreach (var name in ChunkNames.AllChunks)
            foreach (var p in Create(name).DecorPoints)
                asked.Add(p.Category);
        var locations = DefaultBalance.CreateLocations();
        // Guards the loop below against passing on too few categories. It has to be changed when
        // chunks begin or cease to ask for a category.
        Assert.Equal(10, asked.Count);
        foreach (var cat in asked)
        {
            // A category belongs to the world whose name starts its own, ignoring case: TownMedium
            // goes with TOWN. Exactly one match is required, so one world's name must not be the
            // beginning of another's category.
            var worlds = locations.Where(l => cat.ToString().StartsWith(l.locationName, StringComparison.OrdinalIgnoreCase)).ToList();
            Assert.True(worlds.Count == 1, $"{cat} belongs to {worlds.Count} worlds");
            // The seed is fixed and restarted for each category, so the same templates are drawn
            // on every run and a failure can be repeated.
            var r = new Random(7);
            // One draw would test a single template; twenty sample several of those the category
            // offers.
            for (int draw = 0; draw < 20; draw++)
            {
                var t = worlds[0].GetObjectForCategory(cat, r);
                Assert.True(t != null, $"{worlds[0].locationName} has no template for {cat}");
                var go = Templates.Create(t.name);
                Assert.True(go != null, $"No template named '{t.name}'");
                Assert.Equal(cat, go.GetComponent<DecorObject>().Category);
                // Ten categories with twenty draws make 200 objects, so each is removed once
                // checked.
                GameObject.DestroyImmediate(go);
            }
        }
        // Each world offers its three sizes (the town its one), and several pieces of each.
        foreach (var l in locations)
        {
            var byCat = l.objects.GroupBy(o => o.category).ToList();
            // At least three pieces in each category.
            Assert.All(byCat, g => Assert.True(g.Count() >= 3, $"{l.locationName} {g.Key}: {g.Count()} pieces"));
            Assert.Equal(l.locationName == "TOWN" ? 1 : 3, byCat.Count);
        }
    }

    [Fact]
    public void Racing_chunks_carry_every_group_type_at_every_difficulty_and_bends_and_narrowings_have_barriers()
    {
        FreshScene();
        foreach (var spec in RoadTemplates.Specs.Where(s => s.kind == ChunkKind.Race))
        {
            var chunk = Create(spec.name);
            // Distinct keeps the order of first appearance, so each list must not only contain the
            // three difficulties but introduce them as easy, medium, hard.
            foreach (var list in new[] { chunk.CoinsGroups, chunk.PointGatesGroups, chunk.EmptyGroups })
                Assert.Equal(new[] { GroupDifficulty.Easy, GroupDifficulty.Medium, GroupDifficulty.Hard }, list.Select(g => g.Difficulty).Distinct());
            Assert.All(chunk.CoinsGroups, g => Assert.NotEmpty(g.coins));
            Assert.All(chunk.PointGatesGroups, g => Assert.NotEmpty(g.pointGates));
            Assert.All(chunk.EmptyGroups, g => Assert.NotEmpty(g.obstacles));
            // A barrier outside and one inside every bend; both edges where a straight narrows; none elsewhere.
            var path = spec.BuildPath();
            // Only a road without bends counts as narrowing, when its end is narrower than its
            // start.
            bool narrows = path.Bends.Count == 0 && path.End.width < path.StartWidth;
            // Two bends give 4 barriers, a narrowing straight gives 2, and a straight that widens
            // or keeps its width gives 0.
            Assert.Equal(2 * path.Bends.Count + (narrows ? 2 : 0), chunk.bumpers.Count);
        }
    }

    /// <summary>
    /// Through its bend a bend's outside barrier stands just off the road's edge; at its end it has closed in over the
    /// edge, so a drift sliding along it leaves it heading in, not on the bare edge.
    /// </summary>
    [Fact]
    public void A_bends_outside_barrier_closes_in_over_the_road_edge_at_its_end()
    {
        FreshScene();
        var chunk = Create(ChunkNames.Turn90);
        var path = RoadTemplates.Find(ChunkNames.Turn90).BuildPath();
        float half = path.At(0f).width * 0.5f;
        // Relies on the bend's outside barrier being first in the list and on its segments
        // following the driving direction, since the middle and last entries stand for the middle
        // and end of the bend.
        var segments = chunk.bumpers[0].GetComponentsInChildren<BoxCollider>(true);
        // How far the wall's face toward the road stands beyond the edge (negative: over the road).
        float Face(BoxCollider b) => path.DistanceToCentre(chunk.transform.InverseTransformPoint(b.transform.Position)) - half - ChunkBuilder.BumperThickness * 0.5f;
        // Half the road width and half the wall thickness are taken off the distance to the centre
        // line, so 0 means the face is exactly on the edge. Mid-bend it may be off by 0.1 either
        // way; at the end it must reach more than 0.5 over the road.
        Assert.InRange(Face(segments[segments.Length / 2]), -0.1f, 0.1f);
        Assert.True(Face(segments[^1]) < -0.5f, $"last segment's face {Face(segments[^1]):0.00} m beyond the edge");
    }

    [Theory]
    [InlineData(ChunkNames.Turn90, 0f)]
    [InlineData(ChunkNames.SCurve, 40f)]
    [InlineData(ChunkNames.Widen_MediumBig, -75f)]
    public void A_mirrored_chunk_mirrors_its_exit_and_its_spawn_faces_right_times_the_x_scale(string name, float yaw)
    {
        FreshScene();
        // A place away from the origin, together with the yaw, exposes mirroring done in world
        // space instead of the chunk's own space.
        var pos = new Vector3(3, 0, 7);
        var plain = Create(name, pos, yaw);
        var mirrored = Create(name, pos, yaw, -1f);
        var rot = Quat.Euler(0, yaw, 0);
        // Takes world vectors back into the chunk's frame, where mirroring is just a change of
        // sign in x.
        var inv = Quaternion.Inverse(rot);
        Vector3 Mirror(Vector3 v) => new(-v.X, v.Y, v.Z);

        // The expected exit is derived from the plain chunk: remove position and yaw, mirror, then
        // put both back. A local exit at (10, 0, 20) would become (-10, 0, 20) before being turned
        // again.
        var localExit = Vector3.Transform(plain.Exit.Position - pos, inv);
        Near(pos + Vector3.Transform(Mirror(localExit), rot), mirrored.Exit.Position, "exit position");
        // A heading has no position, so only the rotation is undone and reapplied.
        var localFwd = Vector3.Transform(plain.Exit.Forward, inv);
        Near(Vector3.Transform(Mirror(localFwd), rot), mirrored.Exit.Forward, "exit forward");
        // On the mirrored chunk the spawn's right points against the road; multiplying by the x
        // scale of -1 turns it back. Code that places cars by the spawn has to do the same.
        Near(mirrored.Exit.Forward, mirrored.SpawnPoint.Right * mirrored.transform.LocalScale.X, "spawn");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(6)]
    [InlineData(12)]
    [InlineData(17)]
    [InlineData(30)]
    [InlineData(33)]
    [InlineData(38)]
    public void Built_levels_join_chunk_to_chunk_without_gaps(int level)
    {
        var gm = Race(level);
        var chunks = gm.SpawnedChunks;
        Assert.True(chunks.Count >= 2);
        // Levels of the first flow join chunks directly, while others leave the length of a
        // straight part between them.
        float gap = gm.FirstFlowLevel ? 0f : gm.straightPartLength;
        for (int i = 1; i < chunks.Count; i++)
        {
            var prev = chunks[i - 1]; var next = chunks[i];
            // The next chunk starts at the previous exit, moved along the exit heading by the gap,
            // so both a hole and an overlap fail.
            Near(prev.Exit.Position + prev.Exit.Forward * gap, next.transform.Position, $"chunk {i} position");
            Near(prev.Exit.Forward, next.transform.Forward, $"chunk {i} heading");
            // Widths must match from one chunk to the next, except where the next one is still
            // among the level's start chunks.
            Assert.True(prev.ExitSize == next.EnterSize || i < gm.StartChunks.Count, $"chunk {i} width {prev.ExitSize} -> {next.EnterSize}");
        }
        Assert.NotNull(chunks[^1].SpawnPoint);
        // The finish sits on the last exit itself, without the gap used between chunks.
        Near(chunks[^1].Exit.Position, gm.FinishTrigger.transform.Position, "finish");
        Assert.All(chunks, c => Assert.NotNull(c.FindDirSwitcher()));
    }

    [Fact]
    public void Level_one_starts_with_the_tutorial_pieces_and_their_steps_in_driving_order()
    {
        var gm = Race(1);
        var names = gm.SpawnedChunks.Select(c => c.gameObject.name).Take(4).ToArray();
        Assert.Equal(new[] { ChunkNames.Start, ChunkNames.Tutor_Tap, ChunkNames.Tutor_Hold, ChunkNames.Tutor_Release }, names);
        // Triggers are sorted by distance from their chunk's start, so the steps are checked in
        // the order a car meets them, whatever their order in the hierarchy.
        var steps = gm.SpawnedChunks.Take(4).SelectMany(c =>
        {
            var entry = c.transform.Position;
            return c.GetComponentsInChildren<TutorTrigger>(true).OrderBy(t => Vector3.Distance(entry, t.transform.Position)).Select(t => t.state);
        });
        Assert.Equal(new[]
        {
            TutorState.Tap_Stop, TutorState.Release_Stop,
            TutorState.Tap_SlowDown, TutorState.Release_SlowDown,
            TutorState.Tap_SlowDown, TutorState.Release_SlowDown, TutorState.End_Tutor,
        }, steps);
    }

    [Fact]
    public void Decor_fills_every_point_of_the_towns_category_on_the_ground_and_is_reused_on_restart()
    {
        var gm = Race(4);
        var town = gm.CurrentLocation.CurrentValue;
        // Chunks also carry points for categories of other worlds. Those stay empty here, so they
        // are filtered out before counting.
        var offered = town.objects.Select(o => o.category).ToHashSet();
        float ground = gm.backgroundTransform.Position.Y;
        var points = gm.SpawnedChunks.SelectMany(c => c.DecorPoints).Where(p => offered.Contains(p.Category)).ToList();
        Assert.NotEmpty(points);
        // Equal counts also make the pairing by index below valid: decor is expected in the order
        // of chunks and their points.
        Assert.Equal(points.Count, gm.ActiveDecor.Count);
        for (int i = 0; i < points.Count; i++)
        {
            var d = gm.ActiveDecor[i];
            var p = points[i].CachedTransform.Position;
            // Decor takes x and z from its point but its height from the background, so a point's
            // own height doesn't matter.
            Near(new Vector3(p.X, ground, p.Z), d.transform.Position, "decor place");
            Assert.Equal(points[i].Category, d.GetComponent<DecorObject>().Category);
            Assert.Equal(town.objects.First(o => o.name == d.name).category, points[i].Category);
        }

        // Names and positions are copied into a list before the restart, because reused objects
        // may be moved and would otherwise be compared with themselves.
        var before = gm.ActiveDecor.Select(d => (d, d.name, d.transform.Position)).ToList();
        gm.Restart();
        Assert.Equal(before.Select(x => (x.name, x.Position)), gm.ActiveDecor.Select(d => (d.name, d.transform.Position)));
        // Compared as sets: the same objects must come back, but one may serve a different point
        // than before.
        Assert.Equal(before.Select(x => x.d).ToHashSet(), gm.ActiveDecor.ToHashSet());
        // Nothing may be left in the pool, which shows that each reused piece went back into the
        // road.
        Assert.Equal(0, gm.PooledDecorCount);
    }

    [Fact]
    public void GetObjectForCategory_draws_among_the_category_only_when_it_has_any()
    {
        var loc = new Location();
        loc.objects.Add(new DecorTemplateRef("a", DecorCategory.TownMedium));
        loc.objects.Add(new DecorTemplateRef("b", DecorCategory.PortLarge));
        loc.objects.Add(new DecorTemplateRef("c", DecorCategory.TownMedium));
        // Two of the three entries match, so the draw is N2, and index 1 among the matches is "c",
        // not "b", the second entry of the full list.
        var r = new ScriptedRandom(ints: new[] { 1 });
        Assert.Equal("c", loc.GetObjectForCategory(DecorCategory.TownMedium, r).name);
        Assert.Null(loc.GetObjectForCategory(DecorCategory.WinterLarge, r));
        // The winter request finds nothing and returns null without a draw, so the log holds just
        // the first one.
        Assert.Equal(new[] { "N2" }, r.Calls);
    }

    [Fact]
    public void Level_dump_is_the_same_text_for_the_same_level_and_describes_the_road()
    {
        // The first dump is taken before the second race is built, since building it replaces the
        // scene.
        string a = LevelDump.ToJson(Race(9));
        var gm = Race(9);
        string b = LevelDump.ToJson(gm);
        Assert.Equal(a, b);

        using var doc = JsonDocument.Parse(b);
        var root = doc.RootElement;
        Assert.Equal(9, root.GetProperty("level").GetInt32());
        Assert.Equal(gm.ChunksPerLevel, root.GetProperty("chunksPerLevel").GetInt32());
        var chunks = root.GetProperty("chunks");
        Assert.Equal(gm.SpawnedChunks.Count, chunks.GetArrayLength());
        Assert.Equal(gm.StraightPartsActive.Count, root.GetProperty("connectors").GetArrayLength());
        // The last chunk's exit and the finish are compared as JSON text, so they must be written
        // in the same format as well as have the same values.
        var last = chunks[chunks.GetArrayLength() - 1].GetProperty("exit").GetProperty("position");
        Assert.Equal(last.ToString(), root.GetProperty("finish").GetProperty("position").ToString());
        int shownGroups = gm.SpawnedChunks.Count(c => c.ShownGroup != null);
        // A chunk that shows a group has an object there; the other chunks must have some other
        // kind of value, or they would be counted too.
        Assert.Equal(shownGroups, chunks.EnumerateArray().Count(c => c.GetProperty("group").ValueKind == JsonValueKind.Object));
    }

    [Fact]
    public void Tutorial_tool_lays_the_level_one_start_chunks_end_to_end_alternating_sides()
    {
        FreshScene();
        RoadTemplates.Register();
        TutorialLevel tool = null;
        Templates.Build(() => { var go = new GameObject("tool"); tool = go.AddComponent<TutorialLevel>(); return go; });
        // Moved and turned by 90 degrees, so a layout that ignored the tool's own placement would
        // fail.
        tool.transform.SetPositionAndRotation(new Vector3(5, 0, 5), Quat.Euler(0, 90, 0));
        var chunks = tool.SpawnChunks();
        // The tool must follow the level pack's own list, so a change to the start chunks of level
        // one carries over to it.
        Assert.Equal(DefaultBalance.Create().GetCurrentPack(1).startChunks, chunks.Select(c => c.gameObject.name));
        Near(tool.transform.Position, chunks[0].transform.Position, "first");
        for (int i = 0; i < chunks.Count; i++)
        {
            // Even chunks are plain and odd ones mirrored: 1, -1, 1 and so on. Each also starts
            // exactly at the previous exit, with no straight part between.
            Assert.Equal(i % 2 == 0 ? 1f : -1f, chunks[i].transform.LocalScale.X);
            if (i > 0) Near(chunks[i - 1].Exit.Position, chunks[i].transform.Position, $"chunk {i}");
        }
    }
}
