/*
 * Builds the shipped levels in the full race scene and checks that each road fills its slots, ends
 * at the finish and does not cross itself. A second test cycles through forty levels twice to show
 * that the pools stop growing, and that an early level comes out the same afterwards. Both start
 * from a scene with fixed random state, then set forcedLevel and call Restart to move between
 * levels.
 */
using Tapslide.Content;
using Tapslide.Core;
using Tapslide.Platform;
using Tapslide.Road;
using Tapslide.Services;

namespace Tapslide.Tests;

/// <summary>Every level of the shipped content builds a clean road, and rebuilding reuses the pools.</summary>
public class LevelSweepTests
{
    static GameManager Scene(int level)
    {
        // Written with its namespace because this method's own name hides the Scene type inside
        // the class. The scene, the store, the kit and the random seed are all set before the race
        // is built, so that each test begins from the same state.
        Platform.Scene.CreateNew();
        Prefs.UseMemory();
        ZarvoKit.Reset();
        GameRandom.Seed(1);
        var gm = RaceScene.Build(level);
        GameLoop.Tick(1f / 60f);
        return gm;
    }

    /// <summary>
    /// Laid and pooled chunks together: returning or reusing a chunk leaves the sum as it is, and
    /// only creating one raises it.
    /// </summary>
    static int Instances(GameManager gm) => gm.SpawnedChunks.Count + gm.PooledChunkCount;

    [Fact]
    public void Levels_1_to_200_build_without_overlaps_or_fallbacks()
    {
        var gm = Scene(1);
        var problems = new List<string>();
        void OnLog(LogLevel level, string message)
        {
            if (level == LogLevel.Error && (message.StartsWith("No suitable chunks found!") || message.StartsWith("INTERSECTION AT: ")))
                problems.Add(message);
        }
        // Log.Written is static, so the handler is removed in the finally block; otherwise it
        // would go on collecting from later tests.
        Log.Written += OnLog;
        try
        {
            for (int level = 1; level <= 200; level++)
            {
                gm.forcedLevel = level;
                gm.Restart();
                var chunks = gm.SpawnedChunks;
                // The count may run past the target, because one chunk can fill several slots.
                Assert.True(gm.ChunksSpawnedInCurrentSession >= gm.ChunksPerLevel, $"level {level}: slots");
                Assert.True(System.Numerics.Vector3.Distance(chunks[^1].Exit.Position, gm.FinishTrigger.transform.Position) < 1e-3f, $"level {level}: finish");
                // Starts two places on, so neighbours, which join each other, are not compared.
                // Five chunks give six pairs.
                for (int i = 0; i < chunks.Count; i++)
                    for (int j = i + 2; j < chunks.Count; j++)
                    {
                        var a = chunks[i].CompoundBounds; var b = chunks[j].CompoundBounds;
                        Assert.False(Physics.BoxesOverlap(a, a.transform.Position, a.transform.Rotation, b, b.transform.Position, b.transform.Rotation),
                            $"level {level}: chunks {i} and {j} overlap");
                    }
            }
        }
        finally { Log.Written -= OnLog; }
        Assert.Empty(problems);
    }

    [Fact]
    public void A_level_rebuilt_after_others_is_the_same_and_warm_pools_create_nothing()
    {
        var gm = Scene(12);
        string first = LevelDump.ToJson(gm);
        // The first pass warms the pools to the most these levels need; the second pass over the
        // same levels must then find everything there.
        for (int level = 1; level <= 40; level++) { gm.forcedLevel = level; gm.Restart(); }
        int chunks = Instances(gm), connectors = gm.StraightPartsActive.Count + gm.StraightPartsPoolCount, decor = gm.ActiveDecor.Count + gm.PooledDecorCount;
        for (int level = 1; level <= 40; level++) { gm.forcedLevel = level; gm.Restart(); }
        Assert.Equal(chunks, Instances(gm));
        Assert.Equal(connectors, gm.StraightPartsActive.Count + gm.StraightPartsPoolCount);
        Assert.Equal(decor, gm.ActiveDecor.Count + gm.PooledDecorCount);
        // Restores the seed that was set before level 12 was first built, since eighty rebuilds
        // lie in between.
        GameRandom.Seed(1);
        gm.forcedLevel = 12;
        gm.Restart();
        Assert.Equal(first, LevelDump.ToJson(gm));
    }
}
