using System.Diagnostics;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tapslide.Content;
using Tapslide.Platform;
using Tapslide.Vehicle;

namespace Tapslide.Lab.Benchmarks;

#nullable enable

/// <summary>
/// The car physics: 1 and 12 player cars weaving and drifting on a flat ground, one physics step per frame. The
/// benchmark times the whole frame (the cars' fixed-step hooks, the physics world, the loop); the cars' hooks alone
/// and the marks the rear-left wheel laid are printed at the end of each run.
/// </summary>
[MemoryDiagnoser]
public class VehicleBenchmarks
{
    /// <summary>Starts or stops the clock around the cars' fixed-step hooks (hooks run in the order they joined).</summary>
    sealed class HookClock : Behaviour
    {
        public bool stop;
        public static long started, total, steps;
        protected override void FixedUpdate()
        {
            if (!stop) started = Stopwatch.GetTimestamp();
            else { total += Stopwatch.GetTimestamp() - started; steps++; }
        }
    }

    /// <summary>A steady weave: the steer swings both ways, hard enough to slide and lay marks at the peaks.</summary>
    sealed class Weaver : Behaviour
    {
        public LMVehicleController car = null!;
        public float phase;
        protected override void Update()
        {
            float s = MathF.Sin(Time.time * 2.1f + phase);
            car.CurrentInput = new Vector2(0.7f * s, 1f);
            car.MaxSpeed = 26.5f;
            car.Horsepower = CarTuning.Horsepower;
            car.TireGrip = MathF.Abs(s) > 0.8f ? 110f : CarTuning.TireGrip;
        }
    }

    /// <summary>Steps per iteration: the cars cross the ground in about 11,000 steps, so each iteration starts afresh.</summary>
    public const int Steps = 3000;

    [Params(1, 12)] public int Cars;

    LMVehicleController[] cars = [];
    long hookTicks, hookSteps;
    int marks;

    [IterationSetup]
    public void Build()
    {
        Scene.CreateNew();
        GameLoop.Reset();
        var ground = new GameObject("Ground");
        ground.transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent(new BoxCollider { size = new Vector3(4000f, 1f, 8000f) });
        new GameObject("clock start").AddComponent<HookClock>();
        PlayerCar.Register();
        cars = new LMVehicleController[Cars];
        for (int i = 0; i < Cars; i++)
        {
            var go = Templates.Create(PlayerCar.TEMPLATE) ?? throw new InvalidOperationException("no player car template");
            go.transform.Position = new Vector3((i - Cars / 2) * 20f, CarTuning.RideHeight, -3000f);
            go.GetComponent<VehicleInput>()!.Enabled = false;
            go.GetComponent<Player>()!.Enabled = false;
            cars[i] = go.GetComponent<LMVehicleController>()!;
            go.AddComponent(new Weaver { car = cars[i], phase = i * 0.7f });
        }
        new GameObject("clock stop").AddComponent(new HookClock { stop = true });
        GameLoop.RunFrames(1000, Time.FixedDeltaTime);
        HookClock.total = HookClock.steps = 0;
    }

    [IterationCleanup]
    public void Count()
    {
        hookTicks += HookClock.total;
        hookSteps += HookClock.steps;
        marks = 0;
        foreach (var c in cars) marks += c.Wheels[2].skidmarks.MarkIndex;
    }

    [GlobalCleanup]
    public void Report()
    {
        double hookUs = hookSteps == 0 ? 0 : hookTicks * 1e6 / Stopwatch.Frequency / hookSteps;
        Console.WriteLine(FormattableString.Invariant($"// {Cars} cars: hooks {hookUs:0.##} us per step over {hookSteps} steps; rear-left mark ring index after the last iteration {marks}"));
    }

    [Benchmark(OperationsPerInvoke = Steps), InvocationCount(1)]
    public void Step() => GameLoop.RunFrames(Steps, Time.FixedDeltaTime);
}
