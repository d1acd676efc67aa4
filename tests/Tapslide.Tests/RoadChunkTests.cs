/*
 * Checks a single road chunk apart from the race: what it shows, how it draws random numbers, how
 * its barriers hide, and how it answers cars driving into triggers. The tests start with Manager,
 * which replaces the scene and resets the shared preferences and game settings, so chunks and cars
 * are created after it and settings changed after it. Chunk then builds a small hierarchy whose
 * group names double as expected values. ScriptedRandom feeds chosen values and logs each draw, so
 * a test can pin both the outcome and the exact order of random use.
 */
using System.Numerics;
using R3;
using Tapslide.Core;
using Tapslide.Platform;
using Tapslide.Road;
using Tapslide.Services;
using Tapslide.Track;
using Tapslide.UI;
using Tapslide.Vehicle;

namespace Tapslide.Tests;

/// <summary>A generator that hands out scripted values and records every draw ("D" for a double, "N&lt;max&gt;" for an index).</summary>
sealed class ScriptedRandom : Random
{
    /// <summary>
    /// Both queues are consumed front to back and independently, so a test scripts its doubles and
    /// its indexes without caring how the two kinds interleave; Calls records that interleaving.
    /// </summary>
    readonly Queue<double> doubles;
    readonly Queue<int> ints;
    public readonly List<string> Calls = new();

    /// <summary>
    /// Leaving out either array gives an empty queue, and the draws then return their fallback
    /// values.
    /// </summary>
    public ScriptedRandom(double[] doubles = null, int[] ints = null)
    {
        this.doubles = new Queue<double>(doubles ?? Array.Empty<double>());
        this.ints = new Queue<int>(ints ?? Array.Empty<int>());
    }

    /// <summary>
    /// Once the script runs out the value is 0.99, which misses a 0.5 chance but still falls below
    /// a probability of 1.
    /// </summary>
    public override double NextDouble() { Calls.Add("D"); return doubles.Count > 0 ? doubles.Dequeue() : 0.99; }
    /// <summary>
    /// The scripted index is capped at maxValue - 1, so a scripted 5 with two candidates gives 1.
    /// With no script left the first candidate is taken.
    /// </summary>
    public override int Next(int maxValue) { Calls.Add("N" + maxValue); return ints.Count > 0 ? Math.Min(ints.Dequeue(), maxValue - 1) : 0; }
}

public class RoadChunkTests
{
    /// <summary>A level controller (not started) whose only pack covers every level.</summary>
    static GameManager Manager(ChunkPack pack)
    {
        // Static state is cleared before anything is built, so that objects, saved values and
        // settings of an earlier test can't leak into this one.
        Scene.CreateNew();
        Prefs.UseMemory();
        ZarvoKit.Reset();
        var balance = new BalanceSettings();
        // A null pack adds nothing, which is how a test gets a level that no pack covers.
        if (pack != null) balance.oneTapMode.chunkPacks.Add(pack);
        GameManager gm = null;
        Templates.Build(() =>
        {
            var go = new GameObject("GameManager");
            gm = go.AddComponent(new GameManager { balance = balance });
            return go;
        });
        return gm;
    }

    /// <summary>
    /// With no difficulties listed, easy and medium are allowed and hard is not, so a group coded
    /// "GH" doesn't qualify under the default pack.
    /// </summary>
    static ChunkPack Pack(float decor = 1f, float coins = 0.5f, float obstacles = 0.5f, params GroupDifficulty[] allowed) => new()
    {
        minLevel = 1, maxLevel = -1, chunksPerLevel = 5,
        decorProbability = decor, coisProbability = coins, obstaclesProbability = obstacles,
        allowedDifficulties = new(allowed.Length > 0 ? allowed : new[] { GroupDifficulty.Easy, GroupDifficulty.Medium }),
    };

    /// <summary>
    /// A bare chunk: <paramref name="decorRoots"/> decor sets and groups written as type letter + difficulty letter
    /// ("CE" = coins easy, "GH" = gates hard, "OM" = obstacles medium), each group holding one cone.
    /// </summary>
    static RoadChunk Chunk(int decorRoots, string groups)
    {
        RoadChunk chunk = null;
        Templates.Build(() =>
        {
            var root = new GameObject("chunk");
            var roots = new List<GameObject>();
            // Decor sets and groups start inactive, so whatever is active after a call was
            // switched on by the chunk.
            for (int i = 0; i < decorRoots; i++) { var d = new GameObject("decor" + i, root.transform); d.SetActive(false); roots.Add(d); }
            // Empty entries are dropped, so an empty string gives a chunk without groups rather
            // than failing on code[0].
            foreach (var code in groups.Split(',', StringSplitOptions.RemoveEmptyEntries))
            {
                // Letters other than C and G fall through to the empty type, and difficulty
                // letters other than E and M to hard; a mistyped code is therefore not reported.
                var type = code[0] switch { 'C' => GroupType.Coins, 'G' => GroupType.BonusGate, _ => GroupType.Empty };
                var diff = code[1] switch { 'E' => GroupDifficulty.Easy, 'M' => GroupDifficulty.Medium, _ => GroupDifficulty.Hard };
                var g = new GameObject(code, root.transform);
                var group = g.AddComponent(new ChunkObjectsGroup { type = type, difficulty = diff });
                var cone = new GameObject("cone", g.transform);
                group.obstacles.Add(cone.AddComponent<Obstacle>());
                g.SetActive(false);
            }
            var exit = new GameObject("Exit", root.transform).transform;
            exit.LocalPosition = new Vector3(0, 0, 20);
            // The chunk component is added last, when the exit, decor sets and groups it works
            // with are already in place.
            chunk = root.AddComponent(new RoadChunk { exit = exit, decorRoots = roots });
            return root;
        });
        return chunk;
    }

    public static TheoryData<string, int, string, bool, bool, double[], string, string, bool> DrawCases => new()
    {
        // name, decor roots, groups, needGates, disableAdditionalObjects, doubles, expected draws, shown group, result
        { "coins by chance", 2, "CE,CM,GE,OE", false, false, new[] { 0.1, 0.3 }, "D N2 N2 N1 N1 D", "CE", false },
        { "gates due", 2, "CE,CM,GE,OE", true, false, new[] { 0.1 }, "D N2 N2 N1 N1", "GE", true },
        { "gates due but none allowed", 0, "CE,GH,OE", true, false, new[] { 0.3 }, "N1 N1 D", "CE", false },
        { "coin chance missed, obstacles", 0, "CE,OE", false, false, new[] { 0.7, 0.2 }, "N1 N1 D D", "OE", false },
        { "no coin groups skips the coin draw", 0, "GE,OE", false, false, new[] { 0.2 }, "N1 N1 D", "OE", false },
        { "no obstacle groups", 0, "CE", false, false, new[] { 0.9 }, "N1 D", null, false },
        { "last chunk: decor only", 1, "CE,GE,OE", true, true, new[] { 0.1 }, "D N1", null, false },
        { "decor chance missed", 1, "", false, true, new[] { 0.7 }, "D", null, false },
    };

    [Theory]
    [MemberData(nameof(DrawCases))]
    public void RandomChunkObjects_draws_in_order_and_shows_at_most_one_group(string name, int decorRoots, string groups, bool needGates,
        bool disable, double[] doubles, string expectedDraws, string shown, bool expected)
    {
        // Decor is lowered from its default of 1 so that the rows can miss it: 0.7 misses, 0.1
        // passes.
        Manager(Pack(decor: 0.5f));
        var chunk = Chunk(decorRoots, groups);
        var r = new ScriptedRandom(doubles);

        bool result = chunk.RandomChunkObjects(r, needGates, disable);

        // The whole log is compared, so an extra, missing or reordered draw fails even when the
        // same group is shown. The message carries the row's name and the actual draws.
        Assert.True(expectedDraws == string.Join(" ", r.Calls), name + ": " + string.Join(" ", r.Calls));
        Assert.Equal(expected, result);
        Assert.Equal(shown, chunk.ShownGroup?.gameObject.name);
        // Inactive groups are included in the search and then filtered, which also catches a group
        // left active without being the reported ShownGroup.
        var active = chunk.GetComponentsInChildren<ChunkObjectsGroup>(true).Where(g => g.gameObject.ActiveSelf).Select(g => g.gameObject.name);
        Assert.Equal(shown == null ? Array.Empty<string>() : new[] { shown }, active);
        if (shown != null) Assert.All(chunk.ShownGroup.obstacles, o => Assert.True(o.gameObject.ActiveInHierarchy));
    }

    [Fact]
    public void RandomChunkObjects_without_a_pack_for_the_level_draws_nothing()
    {
        Manager(null);
        var chunk = Chunk(1, "CE,GE,OE");
        var r = new ScriptedRandom();
        Assert.False(chunk.RandomChunkObjects(r, true, false));
        Assert.Empty(r.Calls);
    }

    [Fact]
    public void Shown_decor_set_unmirrors_its_flippable_elements_on_a_mirrored_chunk()
    {
        Manager(Pack());
        var chunk = Chunk(1, "");
        var sign = new GameObject("sign", chunk.DecorRoots[0].transform);
        sign.AddComponent<DecorFlippableTag>();
        chunk.transform.LocalScale = new Vector3(-1, 1, 1);
        // 0.0 passes the decor chance and the last argument turns the groups off, so the decor set
        // is the only thing shown.
        chunk.RandomChunkObjects(new ScriptedRandom(new[] { 0.0 }), false, true);
        Assert.Equal(-1f, sign.transform.LocalScale.X);
        // The element's own -1 times the chunk's -1 gives 1, so a sign on it reads the right way
        // round.
        Assert.Equal(1f, sign.transform.LossyScale.X);
        // The same chunk is used again unmirrored: the element's scale must return to 1 instead of
        // keeping the earlier flip.
        chunk.transform.LocalScale = Vector3.One;
        chunk.RandomChunkObjects(new ScriptedRandom(new[] { 0.0 }), false, true);
        Assert.Equal(1f, sign.transform.LocalScale.X);
    }

    [Fact]
    public void ResetChunkObjects_hides_everything_and_rescales_decor_and_groups_keeping_their_height()
    {
        Manager(Pack());
        var chunk = Chunk(1, "CE,GE,OE");
        var bumper = Bumper(chunk);
        // A height of 2 differs from both the old width and the new scale, so the later check can
        // tell a kept height from an overwritten one.
        foreach (Transform t in chunk.transform.Children) t.LocalScale = new Vector3(1, 2, 1);
        // Decor and the due gate group GE are shown first, so the reset has something to hide.
        chunk.RandomChunkObjects(new ScriptedRandom(new[] { 0.0 }), true, false);
        chunk.SwitchBumpersState(true);

        chunk.ResetChunkObjects(0.5f);

        Assert.Null(chunk.ShownGroup);
        var scaled = chunk.DecorRoots.Select(d => d.transform).Concat(chunk.GetComponentsInChildren<ChunkObjectsGroup>(true).Select(g => g.transform)).ToList();
        // One decor set plus three groups; the count keeps the loop below from passing on an
        // incomplete list.
        Assert.Equal(4, scaled.Count);
        foreach (var t in scaled)
        {
            Assert.Equal(new Vector3(0.5f, 2f, 0.5f), t.LocalScale);
            Assert.False(t.gameObject.ActiveSelf);
        }
        Assert.False(RoadChunk.BumperShown(bumper));
        Assert.True(bumper.gameObject.ActiveSelf, "a hidden bumper's wall stays solid");
    }

    /// <summary>A side barrier as the road builds one: an obstacle with its looks and, below it, a wall segment.</summary>
    static Obstacle Bumper(RoadChunk chunk)
    {
        var go = new GameObject("bumper", chunk.transform);
        go.AddComponent(new MeshRenderer());
        new GameObject("Segment", go.transform).AddComponent(new BoxCollider { size = Vector3.One });
        var bumper = go.AddComponent<Obstacle>();
        // The bumper is created after the chunk, so it is entered in the chunk's list by hand; the
        // switching only reaches it through that list.
        chunk.bumpers.Add(bumper);
        return bumper;
    }

    [Fact]
    public void BottomPoint_falls_back_to_the_exit()
    {
        Manager(Pack());
        var chunk = Chunk(0, "");
        Assert.Same(chunk.Exit, chunk.BottomPoint);
        chunk.bottomPoint = new GameObject("bottom", chunk.transform).transform;
        Assert.Same(chunk.bottomPoint, chunk.BottomPoint);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(2, true)]
    [InlineData(3, false)]
    [InlineData(-3, false)]
    public void Bumpers_switch_only_at_graphics_levels_up_to_two_and_not_minus_three(int quality, bool shown)
    {
        Manager(Pack());
        var chunk = Chunk(0, "");
        var bumper = Bumper(chunk);
        // The reset hides the bumper first, so at levels 3 and -3 the check shows that switching
        // on left it hidden.
        chunk.ResetChunkObjects(1f);
        // This has to follow Manager, whose settings reset would otherwise undo it.
        ZarvoKit.gameConfig.qualitySettings = quality;
        chunk.SwitchBumpersState(true);
        Assert.Equal(shown, RoadChunk.BumperShown(bumper));
        chunk.SwitchBumpersState(false);
        Assert.False(RoadChunk.BumperShown(bumper));
        Assert.True(bumper.GetComponentInChildren<BoxCollider>().gameObject.ActiveInHierarchy, "the wall stays solid when hidden");
    }

    [Fact]
    public void Groups_are_collected_by_type_in_child_order_including_hidden_ones_and_wired()
    {
        Manager(Pack());
        // CM is placed before CE and the types are interleaved, so sorting by difficulty or mixing
        // types would change the expected lists.
        var chunk = Chunk(0, "OE,CM,CE,GE,OH");
        Assert.Equal(new[] { "CM", "CE" }, chunk.CoinsGroups.Select(g => g.gameObject.name));
        Assert.Equal(new[] { "GE" }, chunk.PointGatesGroups.Select(g => g.gameObject.name));
        Assert.Equal(new[] { "OE", "OH" }, chunk.EmptyGroups.Select(g => g.gameObject.name));
        foreach (var g in chunk.GetComponentsInChildren<ChunkObjectsGroup>(true))
        {
            Assert.True(g.Initialized);
            Assert.All(g.obstacles, o => Assert.Same(g, o.ParentGroup));
        }
    }

    [Fact]
    public void Acceptable_group_draws_only_when_one_qualifies()
    {
        Manager(Pack());
        var chunk = Chunk(0, "CE,CM,CH");
        // Easy and hard qualify, leaving CE and CH, so the draw is N2 and index 1 gives CH; CM is
        // skipped before the draw.
        var r = new ScriptedRandom(ints: new[] { 1 });
        Assert.Equal("CH", chunk.GetAcceptableGroup(GroupType.Coins, new[] { GroupDifficulty.Easy, GroupDifficulty.Hard }, r).gameObject.name);
        Assert.Null(chunk.GetAcceptableGroup(GroupType.BonusGate, new[] { GroupDifficulty.Easy }, r));
        // One logged draw for two calls proves that the gate request, which had no candidate,
        // returned null without using the random generator.
        Assert.Equal(new[] { "N2" }, r.Calls);
    }

    /// <summary>
    /// The tag is what separates player from bot in these tests, and the collider is returned
    /// because the chunk and the triggers are handed colliders, not vehicles.
    /// </summary>
    static Collider Car(string tag, out LMVehicleController vehicle)
    {
        var go = new GameObject("car") { tag = tag };
        vehicle = go.AddComponent<LMVehicleController>();
        return go.AddComponent(new BoxCollider());
    }

    [Fact]
    public void Player_starting_a_chunk_updates_the_level_and_its_car_while_a_bot_updates_only_its_own_car()
    {
        var gm = Manager(Pack());
        var second = Chunk(0, "");
        var player = Car("Player", out var playerCar);
        gm.player = playerCar;
        var bot = Car("Bot", out var botCar);
        // A number other than the default 0 makes the update of LastPassedChunk visible.
        second.ChunkNumber = 1;

        // The bot goes first, while the player's count is still 0, so a wrong update of the
        // player's car would show.
        second.CarEntered(bot);
        Assert.Equal(1, botCar.LastPassedChunk);
        Assert.Equal(0, playerCar.LastPassedChunk);

        second.CarEntered(player);
        Assert.Equal(1, playerCar.LastPassedChunk);
        Assert.Same(gm.GetNextChunkTransform(second), playerCar.NextExit);

        // The count is read after both entries, so the checks below measure only what crossing the
        // exit adds.
        int before = gm.ChunksPassed.CurrentValue;
        var exit = new GameObject("exit", second.transform).AddComponent(new ChunkExit { parent = second });
        exit.gameObject.SendTrigger(TriggerEvent.Enter, bot);
        Assert.Equal(before, gm.ChunksPassed.CurrentValue);
        exit.gameObject.SendTrigger(TriggerEvent.Enter, player);
        Assert.Equal(before + 1, gm.ChunksPassed.CurrentValue);
        Assert.Contains(second, gm.PassedChunks);
    }

    [Fact]
    public void Tutorial_triggers_announce_their_step_to_every_subscriber_for_the_player_only()
    {
        Manager(Pack());
        TutorTrigger trigger = null;
        Templates.Build(() =>
        {
            var go = new GameObject("tutor");
            go.AddComponent(new BoxCollider { isTrigger = true });
            trigger = go.AddComponent(new TutorTrigger { state = TutorState.Release_Stop });
            return go;
        });
        var a = new List<TutorState>();
        var b = new List<TutorState>();
        // The event is static, so both subscriptions are disposed with the test; otherwise they
        // would go on receiving steps from later tests.
        using var sa = TutorTrigger.OnTutorialTrigger.Subscribe(a.Add);
        using var sb = TutorTrigger.OnTutorialTrigger.Subscribe(b.Add);

        trigger.gameObject.SendTrigger(TriggerEvent.Enter, Car("Bot", out _));
        Assert.Empty(a);
        var player = Car("Player", out _);
        trigger.gameObject.SendTrigger(TriggerEvent.Enter, player);
        // The same trigger is entered twice and must announce twice: it is not used up by its
        // first announcement.
        trigger.gameObject.SendTrigger(TriggerEvent.Enter, player);
        Assert.Equal(new[] { TutorState.Release_Stop, TutorState.Release_Stop }, a);
        Assert.Equal(a, b);
    }
}
