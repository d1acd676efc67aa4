using System.Globalization;
using Jitter2.Collision.Shapes;
using Tapslide.Content;
using Tapslide.Core;
using Tapslide.Platform;
using Tapslide.Services;

namespace Tapslide.Tests;

/// <summary>
/// A level rebuilt from warm pools puts the same colliders in the physics world as the level built in a fresh scene:
/// the pooled pieces' colliders come and go at the next sync, so a piece left behind or one that never came back
/// would show here.
/// </summary>
public class WarmRestartTests
{
    static GameManager Fresh(int level)
    {
        Scene.CreateNew();
        Prefs.UseMemory();
        ZarvoKit.Reset();
        GameRandom.Seed(1);
        var gm = RaceScene.Build(level);
        // The first build, without a physics step after it: the bodies stay where the build put them.
        Scene.Active.RunStarts();
        return gm;
    }

    /// <summary>Every shape in the engine's broad phase: its collider's path and kind, with the shape's world box.</summary>
    static List<(string key, float[] box)> WorldShapes()
    {
        Physics.SyncTransforms();
        var w = PhysicsWorld.Get(Scene.Active)!;
        var list = new List<(string, float[])>();
        foreach (var proxy in w.world.DynamicTree.Proxies)
        {
            var c = ShapeMath.OwnerOf(proxy);
            if (c == null) continue;
            Assert.True(c.registered && c.isActiveAndEnabled, $"{Path(c.transform)}: in the world while switched off");
            var b = ((RigidBodyShape)proxy).WorldBoundingBox;
            list.Add(($"{Path(c.transform)} {c.GetType().Name} trigger={c.isTrigger} body={c.body != null}",
                [b.Min.X, b.Min.Y, b.Min.Z, b.Max.X, b.Max.Y, b.Max.Z]));
        }
        return list;
    }

    /// <summary>The shapes of one list without a match in the other: the same collider, a box within a millimetre.</summary>
    static List<string> Unmatched(List<(string key, float[] box)> a, List<(string key, float[] box)> b)
    {
        var left = b.GroupBy(s => s.key).ToDictionary(g => g.Key, g => g.Select(s => s.box).ToList());
        var unmatched = new List<string>();
        foreach (var (key, box) in a)
        {
            int at = left.TryGetValue(key, out var boxes) ? boxes.FindIndex(o => o.Zip(box).All(p => MathF.Abs(p.First - p.Second) < 1e-3f)) : -1;
            if (at >= 0) boxes!.RemoveAt(at);
            else unmatched.Add(key + " " + string.Join(" ", box.Select(v => v.ToString("0.###", CultureInfo.InvariantCulture))));
        }
        return unmatched;
    }

    static string Path(Transform t) => t.Parent == null ? t.gameObject.name : Path(t.Parent) + "/" + t.gameObject.name;

    /// <summary>Every collider that is switched on has its shapes in the world.</summary>
    static void AllLiveCollidersAreIn()
    {
        Physics.SyncTransforms();
        var w = PhysicsWorld.Get(Scene.Active)!;
        var inWorld = new HashSet<Collider>();
        foreach (var proxy in w.world.DynamicTree.Proxies)
            if (ShapeMath.OwnerOf(proxy) is { } c) inWorld.Add(c);
        var all = new List<Collider>();
        foreach (var root in Scene.Active.RootObjects) root.GetComponentsInChildren(false, all);
        foreach (var c in all)
            if (c.isActiveAndEnabled && c.shapes.Count > 0) Assert.True(inWorld.Contains(c), $"{Path(c.transform)}: switched on but not in the world");
    }

    [Theory]
    [InlineData(25, new[] { 24, 25, 3, 25, 26, 60 })]
    [InlineData(7, new[] { 8, 9, 7, 150, 6 })]
    [InlineData(150, new[] { 149, 150, 12, 151 })]
    public void A_level_rebuilt_from_warm_pools_has_the_colliders_of_a_fresh_build(int level, int[] before)
    {
        Fresh(level);
        var cold = WorldShapes();
        Assert.NotEmpty(cold);

        var gm = Fresh(before[0]);
        foreach (var other in before)
        {
            gm.forcedLevel = other;
            gm.Restart();
            // A little of a race between restarts: bodies fall and settle, opponents join.
            for (int i = 0; i < 20; i++) GameLoop.Tick(1f / 60f);
        }
        GameRandom.Seed(1);
        gm.forcedLevel = level;
        gm.Restart();
        AllLiveCollidersAreIn();
        var warm = WorldShapes();
        Assert.Equal(cold.Count, warm.Count);
        Assert.Empty(Unmatched(cold, warm));
        Assert.Empty(Unmatched(warm, cold));
    }
}
