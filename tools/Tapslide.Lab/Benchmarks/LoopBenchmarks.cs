using BenchmarkDotNet.Attributes;
using Tapslide.Platform;

namespace Tapslide.Lab.Benchmarks;

#nullable enable

/// <summary>The frame loop's own cost: one frame of an empty scene, and of 1,000 objects with per-frame hooks.</summary>
[MemoryDiagnoser]
public class LoopBenchmarks
{
    sealed class Spinner : Behaviour
    {
        float angle;
        protected override void Update() { angle += 90f * Time.deltaTime; transform.LocalRotation = Quat.Euler(0, angle, 0); }
        protected override void FixedUpdate() { angle += 0.001f; }
    }

    [Params(0, 1000)] public int Objects;

    [GlobalSetup]
    public void Setup()
    {
        Scene.CreateNew();
        GameLoop.Reset();
        var root = new GameObject("root");
        for (int i = 0; i < Objects; i++) new GameObject("o" + i, root.transform).AddComponent<Spinner>();
        GameLoop.RunFrames(300, 1f / 60f);
    }

    [Benchmark]
    public void Frame() => GameLoop.Tick(1f / 60f);
}

/// <summary>
/// Restart time of a 17-chunk level (level 21): the first build in a fresh scene, and rebuilds from warm pools
/// cycling through levels 21 to 25. A rebuild counts the physics world's catch-up with it (what the next step would
/// do first), since colliders switched on and off join and leave the world there.
/// </summary>
[MemoryDiagnoser]
public class RestartBenchmarks
{
    Core.GameManager gm = null!;
    int restarts;

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleLevel = LogLevel.Error;
        Prefs.UseMemory();
    }

    [IterationSetup(Target = nameof(ColdBuild))]
    public void FreshScene() => Core.GameBoot.StartRace(21);

    /// <summary>The first frame after the scene is made builds the level.</summary>
    [Benchmark, InvocationCount(1)]
    public void ColdBuild() => GameLoop.Tick(1f / 60f);

    [IterationSetup(Target = nameof(WarmRestart))]
    public void WarmPools()
    {
        if (gm != null && !gm.IsDestroyed) return;
        gm = Core.GameBoot.StartRace(21);
        GameLoop.Tick(1f / 60f);
        for (int i = 0; i < 20; i++) WarmRestart();
    }

    [Benchmark, InvocationCount(200)]
    public void WarmRestart()
    {
        gm.forcedLevel = 21 + restarts++ % 5;
        gm.Restart();
        Physics.SyncTransforms();
    }
}
