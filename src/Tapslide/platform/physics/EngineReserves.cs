#nullable enable
using System.Collections;
using System.Reflection;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JWorld = Jitter2.World;

namespace Tapslide.Platform;

/// <summary>
/// Stocks the physics engine's own working lists and pools when a world is made, so that a race does not grow them
/// as contacts, sweeps and islands come and go. The engine keeps these private: each is found by name, once, and one
/// that a later engine version renamed or retyped is left to grow as before.
/// </summary>
static class EngineReserves
{
    const BindingFlags Instance = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    // Enough for every car's shapes swept at once and the contacts a busy start line makes.
    const int Sweeps = 64, SweepHits = 16, Contacts = 2048, Arbiters = 256;

    public static void Stock(JWorld world)
    {
        WarmPenetrationSolver();
        Ensure(Field(world, "handleToIsland"), 512);
        Ensure(Field(world, "sortedContacts"), Contacts);
        Ensure(Field(world, "islandRanges"), 512);
        Ensure(Field(world, "dispatchArbiters"), Arbiters);
        Ensure(Field(world, "retiredArbiters"), Arbiters);
        Ensure(Field(world, "deferredArbiters"), Arbiters);
        Ensure(Field(world, "brokenArbiters"), Arbiters);
        // The arbiters' table is split into shards by key: the room for all of them is shared out.
        if (Field(Field(world, "arbiters"), "dictionaries") is Array shards)
            foreach (var shard in shards) Ensure(shard, Math.Max(16, Contacts / Math.Max(1, shards.Length)));
        if (Field(world, "arbiterPool") is Stack<Arbiter> pool)
            for (int i = 0; i < Arbiters; i++) pool.Push(new Arbiter());

        // Continuous detection: one query per swept shape, made the first time that many shapes are swept at once.
        Ensure(Field(world, "ccdBodies"), Sweeps);
        Ensure(Field(world, "ccdBodySet"), Sweeps);
        Ensure(Field(world, "ccdShapes"), Sweeps);
        Ensure(Field(world, "ccdContacts"), Sweeps);
        Ensure(Field(world, "ccdPairs"), Sweeps);
        if (Field(world, "ccdQueries") is IList queries
            && typeof(JWorld).GetNestedType("CcdQuery", BindingFlags.NonPublic) is { } queryType
            && queryType.GetConstructor(Instance, [typeof(JWorld)]) is { } make)
        {
            while (queries.Count < Sweeps)
            {
                var query = make.Invoke([world]);
                Ensure(Field(query, "Hits"), SweepHits);
                queries.Add(query);
            }
        }
    }

    /// <summary>
    /// The penetration solver makes its working buffers (about 35 KB) on a thread the first time two shapes sink into
    /// each other there; one solve of two overlapping boxes makes them now, on the thread that steps the world.
    /// </summary>
    static void WarmPenetrationSolver()
    {
        var box = new BoxShape(1f);
        NarrowPhase.Collision(box, box, JQuaternion.Identity, new JVector(0.5f, 0f, 0f), out _, out _, out _, out _);
    }

    static object? Field(object? owner, string name)
        => owner?.GetType().GetField(name, Instance)?.GetValue(owner);

    static void Ensure(object? collection, int capacity)
        => collection?.GetType().GetMethod("EnsureCapacity", Instance, [typeof(int)])?.Invoke(collection, [capacity]);
}
