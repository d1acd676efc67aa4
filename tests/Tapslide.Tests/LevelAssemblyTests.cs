/*
 * Lays short roads from a few registered test chunks and checks the placement rules one by one.
 * Most tests pass Build a pack and a callback that registers chunk templates, then read names,
 * slots, sizes and poses from the finished GameManager. One test instead drives LevelBuilder by
 * hand and compares its road with the controller's through a text signature. The recent log is
 * shared between tests, so those that look for a logged error, or for its absence, clear it before
 * they build.
 */
using System.Numerics;
using Tapslide.Core;
using Tapslide.Platform;
using Tapslide.Road;
using Tapslide.Tests.Fixtures;

namespace Tapslide.Tests;

/// <summary>The road build rules on small test chunks, where each rule shows on its own.</summary>
public class LevelAssemblyTests
{
    /// <summary>
    /// The callback runs through the fixture's configure hook, whose argument is ignored; with a
    /// null callback the hook does nothing. The default level of 5 is also the seed and the pack
    /// level that the hand-driven builder uses below.
    /// </summary>
    static GameManager Build(BalanceSettings balance, int level = 5, Action register = null)
        => RaceFixture.Build(storedLevel: level, balance: balance, configure: _ => register?.Invoke());

    static List<string> Names(GameManager gm) => gm.SpawnedChunks.Select(c => c.gameObject.name).ToList();

    /// <summary>
    /// The level builder needs no level controller: from the pack, the seeded generator and the templates it lays the
    /// road the controller lays for that level, and again the same road from its pools.
    /// </summary>
    [Fact]
    public void The_level_builder_alone_lays_the_controllers_road_and_the_same_again_from_its_pools()
    {
        var balance = RaceFixture.Balance(chunksPerLevel: 8, firstFlowLevels: 0);
        // Taken as text while the controller's road stands, because the next step replaces the
        // scene. Passing null for the level leaves out the connector and slot totals, so just the
        // chunks are compared.
        string expected = Signature(Build(balance).SpawnedChunks, null);

        Scene.CreateNew();
        RaceFixture.RegisterTemplates();
        var finish = new GameObject("Finish").AddComponent(new Tapslide.Track.FinishTrigger { isFinal = true });
        var cursor = new GameObject("Cursor").transform;
        // The site hands the builder the objects it works on: the road's parent, the cursor that
        // marks where to lay, and the finish to move. Both lays share them, so the second has to
        // cope with what the first left in place.
        var site = new RoadSite(new GameObject("Road").transform, cursor, finish, null, null, RaceFixture.Connector, 5f, 1f, 1f);
        var builder = new LevelBuilder();
        BuiltLevel Lay()
        {
            // A new generator with the same seed on each call gives both lays the same draws. One
            // generator kept across the calls would go on from where the first road stopped and
            // lay another road.
            var random = new Random(5);
            // Connectors go back to their pool and chunks are prepared before the new road starts,
            // and the cursor is put at its start pose just before Build. Both lays follow the same
            // order from the same pose, so a difference can come only from what the builder
            // carries over.
            builder.ReturnConnectorsToPool();
            builder.PrepareChunks(balance.OneTapMode, 5, random);
            builder.StartNewRoad(site);
            cursor.SetPositionAndRotation(new Vector3(0, 0, 25), Quaternion.Identity);
            return builder.Build(new LevelPlan(balance.GetCurrentPack(5), 8, false, 0f, 0f, null, 0f));
        }

        var first = Lay();
        // Two signatures serve two comparisons: this one with connector and slot totals for the
        // second lay, and the plain one below for the controller's road.
        string road = Signature(first.Chunks, first);
        Assert.Equal(expected, Signature(first.Chunks, null));
        Assert.Equal(RaceFixture.Start, first.Chunks[0].gameObject.name);
        Assert.True(first.SlotsFilled >= 8);
        // One connector joins each neighbouring pair, so nine chunks would need eight connectors.
        Assert.Equal(first.Chunks.Count - 1, first.Connectors.Count);
        Assert.True(Vector3.Distance(first.Chunks[^1].Exit.Position, finish.transform.Position) < 1e-3f);

        // Read while the first road is standing. The second lay returns those chunks and takes as
        // many out again, so the count stays level; creating new chunks instead would leave more
        // of them in the pool.
        int pooledBefore = builder.PooledChunkCount;
        var again = Lay();
        Assert.Equal(road, Signature(again.Chunks, again));
        Assert.Equal(pooledBefore, builder.PooledChunkCount);
    }

    /// <summary>
    /// Turns a road into text that can be compared with one assertion. A chunk "plain" of scale 1
    /// at X 0 and Z 25.456 reads "plain|1|0,25.46". Height and rotation are not part of it, so
    /// roads that differ in those alone count as equal.
    /// </summary>
    static string Signature(IReadOnlyList<RoadChunk> chunks, BuiltLevel level) => string.Join(";", chunks.Select(c =>
        $"{c.gameObject.name}|{c.transform.LocalScale.X:0.##}|{c.transform.Position.X:0.##},{c.transform.Position.Z:0.##}"))
        + (level == null ? "" : $"|{level.Connectors.Count} connectors|{level.SlotsFilled} slots");

    [Fact]
    public void Start_chunks_come_first_in_order_then_middle_chunks_match_the_enter_size()
    {
        var gm = Build(RaceFixture.Pack(8, new[] { "s_small_big", "s_medium" }, new[] { "m_big", "m_medium", "m_medium_to_big", "m_big_to_medium" }), register: () =>
        {
            RaceFixture.RegisterChunk("s_small_big", enter: RoadSize.Small, exit: RoadSize.Big);
            RaceFixture.RegisterChunk("s_medium", enter: RoadSize.Medium, exit: RoadSize.Medium);
            RaceFixture.RegisterChunk("m_big", enter: RoadSize.Big, exit: RoadSize.Big);
            RaceFixture.RegisterChunk("m_medium", enter: RoadSize.Medium, exit: RoadSize.Medium);
            RaceFixture.RegisterChunk("m_medium_to_big", enter: RoadSize.Medium, exit: RoadSize.Big);
            RaceFixture.RegisterChunk("m_big_to_medium", enter: RoadSize.Big, exit: RoadSize.Medium);
        });
        var names = Names(gm);
        Assert.Equal("s_small_big", names[0]); // laid although its exit does not fit the next start chunk
        Assert.Equal("s_medium", names[1]);
        var chunks = gm.SpawnedChunks;
        // Starts at index 2, the first middle chunk, as the two start chunks are exempt from size
        // matching. The chunk before it, s_medium, leaves at Medium, so m_medium or
        // m_medium_to_big has to follow.
        for (int i = 2; i < chunks.Count; i++) Assert.Equal(chunks[i - 1].ExitSize, chunks[i].EnterSize);
    }

    [Fact]
    public void A_template_with_chunks_to_skip_is_withheld_for_that_many_placements()
    {
        // Twenty slots leave room for several draws of skip2, and plain is there to fill the
        // placements where skip2 is withheld.
        var gm = Build(RaceFixture.Pack(20, new[] { "start" }, new[] { "skip2", "plain" }), register: () =>
        {
            RaceFixture.RegisterChunk("start");
            RaceFixture.RegisterChunk("skip2", chunksToSkip: 2, boundsWidth: 1f);
            RaceFixture.RegisterChunk("plain", boundsWidth: 1f);
        });
        var names = Names(gm);
        // Without this check the loop below would pass on a road that has no skip2 at all.
        Assert.Contains("skip2", names);
        // The inner bound stops at the end of the road, where fewer than two chunks may follow.
        // The last assertion then pairs each skip2 with the next one: positions 4 and 7 are 3
        // apart, the shortest gap the rule allows.
        for (int i = 0; i < names.Count; i++)
            if (names[i] == "skip2")
                for (int k = 1; k <= 2 && i + k < names.Count; k++) Assert.NotEqual("skip2", names[i + k]);
        // Withheld for two placements only: it comes back on the third when drawn.
        Assert.Contains(names.Select((n, i) => (n, i)).Where(x => x.n == "skip2").Zip(names.Select((n, i) => (n, i)).Where(x => x.n == "skip2").Skip(1)), p => p.Second.i - p.First.i == 3);
    }

    [Fact]
    public void A_chunk_worth_three_slots_fills_three_and_the_finish_goes_where_the_count_is_reached()
    {
        var gm = Build(RaceFixture.Pack(10, new[] { "start" }, new[] { "triple" }), register: () =>
        {
            RaceFixture.RegisterChunk("start");
            RaceFixture.RegisterChunk("triple", exitsCount: 3, boundsWidth: 1f);
        });
        Assert.Equal(4, gm.SpawnedChunks.Count); // 1 + 3 + 3 + 3
        // This counter counts filled slots, not chunks, so four chunks give 10.
        Assert.Equal(10, gm.ChunksSpawnedInCurrentSession);
        Assert.True(Vector3.Distance(gm.SpawnedChunks[^1].Exit.Position, gm.FinishTrigger.transform.Position) < 1e-3f);
    }

    [Fact]
    public void Gate_chance_builds_only_after_the_chunks_to_skip()
    {
        var gm = Build(RaceFixture.Pack(6, new[] { "start" }, new[] { "plain" }, tweak: p => { p.pointGateProbability = 0.5f; p.chunksToSkipAfterGate = 2; }), register: () =>
        {
            RaceFixture.RegisterChunk("start");
            RaceFixture.RegisterChunk("plain", boundsWidth: 1f);
        });
        // No chunk carries a gate group, so none is ever placed: two chunks build no chance, then +0.5 each.
        Assert.Equal(6, gm.SpawnedChunks.Count);
        // The chance is a running sum that is not held at 1: four chunks after the first two add
        // 0.5 each, which makes 2. The last argument is the number of decimals compared.
        Assert.Equal(0.5f * (6 - 2), gm.CurrentGateProbability, 3);
        Assert.Equal(2, gm.GatesSkipped);
    }

    [Fact]
    public void The_last_chunk_of_an_exact_count_carries_no_object_group()
    {
        // A coin chance of 1 makes a group certain wherever one is allowed, and both templates
        // carry one. A chunk without a group can then only come from the rule for the last chunk.
        var gm = Build(RaceFixture.Pack(5, new[] { "start" }, new[] { "coins" }, tweak: p => p.coisProbability = 1f), register: () =>
        {
            RaceFixture.RegisterChunk("start", coinGroup: true);
            RaceFixture.RegisterChunk("coins", coinGroup: true, boundsWidth: 1f);
        });
        var chunks = gm.SpawnedChunks;
        // Each chunk fills one slot, so the fifth chunk reaches the count exactly, which is the
        // case under test.
        Assert.Equal(5, chunks.Count);
        for (int i = 0; i < chunks.Count - 1; i++) Assert.NotNull(chunks[i].ShownGroup);
        Assert.Null(chunks[^1].ShownGroup);
    }

    [Fact]
    public void Overlaps_are_undone_and_a_crowded_layout_keeps_overlaps_and_completes()
    {
        // U-turns with wide bounds cannot all fit: the build undoes, retries with random sides, and at depth 20 keeps the chunk.
        Log.ClearRecent();
        var gm = Build(RaceFixture.Pack(12, new[] { "start" }, new[] { "uturn" }), register: () =>
        {
            RaceFixture.RegisterChunk("start");
            RaceFixture.RegisterChunk("uturn", length: 12f, exitYaw: 180f, boundsWidth: 30f);
        });
        Assert.True(gm.ChunksSpawnedInCurrentSession >= 12);
        // The error is logged when an overlapping chunk is kept, so finding it shows that the
        // build really got as far as giving in.
        Assert.Contains(Log.Recent, r => r.level == LogLevel.Error && r.message.StartsWith("INTERSECTION AT: "));
        // Placements that were undone are counted too, so a total above the number of standing
        // chunks proves that some were taken back.
        Assert.True(gm.PlacementsLastBuild > gm.SpawnedChunks.Count);
    }

    [Fact]
    public void Chunks_that_dip_toward_the_death_height_are_filtered_and_none_left_falls_back_with_an_error()
    {
        Log.ClearRecent();
        var gm = Build(RaceFixture.Pack(6, new[] { "start" }, new[] { "deep", "flat" }), register: () =>
        {
            RaceFixture.RegisterChunk("start");
            // With its bottom at -40 this chunk is filtered out, while flat stays available, so
            // the builder has no need of the fallback.
            RaceFixture.RegisterChunk("deep", bottom: -40f, boundsWidth: 1f);
            RaceFixture.RegisterChunk("flat", boundsWidth: 1f);
        });
        Assert.DoesNotContain("deep", Names(gm));
        // Has to come before the second build, which logs this very message into the same list.
        Assert.DoesNotContain(Log.Recent, r => r.message == "No suitable chunks found!");

        // Here deep is the only middle chunk, so the filter leaves nothing to choose from. The
        // builder logs the error and lays deep all the same, and the road is still completed.
        var only = Build(RaceFixture.Pack(4, new[] { "start" }, new[] { "deep" }), register: () =>
        {
            RaceFixture.RegisterChunk("start");
            RaceFixture.RegisterChunk("deep", bottom: -40f, boundsWidth: 1f);
        });
        Assert.Contains("deep", Names(only));
        Assert.Contains(Log.Recent, r => r.level == LogLevel.Error && r.message == "No suitable chunks found!");
    }
}
