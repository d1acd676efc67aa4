using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Tapslide.Content;
using Tapslide.Platform;
using Tapslide.Vehicle;

namespace Tapslide.Desktop;

/// <summary>
/// Measures the car physics: 1 and 12 player cars weaving and drifting on a flat ground, one physics step per
/// frame (twelve cars first, to warm the code up). Reports the time of the cars' fixed-step hooks, the whole frame (hooks, physics world, loop) and the
/// bytes allocated per frame after warm-up.
/// </summary>
public static class VehicleBenchmark
{
    /// <summary>Starts or stops the clock around the cars' fixed-step hooks (hooks run in the order they joined).</summary>
    sealed class HookClock : Behaviour
    {
        public bool stop;
        public static long started, total;
        protected override void FixedUpdate()
        {
            if (!stop) started = Stopwatch.GetTimestamp();
            else total += Stopwatch.GetTimestamp() - started;
        }
    }

    /// <summary>A steady weave: the steer swings both ways, hard enough to slide and lay marks at the peaks.</summary>
    sealed class Weaver : Behaviour
    {
        public LMVehicleController car;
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

    public static int Run()
    {
        var ci = CultureInfo.InvariantCulture;
        // The first pass only warms the code up; the one-car pass is run again after it.
        foreach (int count in new[] { 12, 1, 12 })
        {
            Scene.CreateNew();
            GameLoop.Reset();
            var ground = new GameObject("Ground");
            ground.transform.Position = new Vector3(0f, -0.5f, 0f);
            ground.AddComponent(new BoxCollider { size = new Vector3(4000f, 1f, 8000f) });
            new GameObject("clock start").AddComponent<HookClock>();
            PlayerCar.Register();
            var cars = new LMVehicleController[count];
            for (int i = 0; i < count; i++)
            {
                var go = Templates.Create(PlayerCar.TEMPLATE);
                go.transform.Position = new Vector3((i - count / 2) * 20f, CarTuning.RideHeight, -3000f);
                go.GetComponent<VehicleInput>().Enabled = false;
                go.GetComponent<Player>().Enabled = false;
                cars[i] = go.GetComponent<LMVehicleController>();
                go.AddComponent(new Weaver { car = cars[i], phase = i * 0.7f });
            }
            new GameObject("clock stop").AddComponent(new HookClock { stop = true });

            GameLoop.RunFrames(1000, Time.FixedDeltaTime);
            const int frames = 3000;
            HookClock.total = 0;
            int marks = 0;
            long alloc = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            GameLoop.RunFrames(frames, Time.FixedDeltaTime);
            long elapsed = Stopwatch.GetTimestamp() - t0;
            alloc = GC.GetAllocatedBytesForCurrentThread() - alloc;
            foreach (var c in cars) marks += c.Wheels[2].skidmarks.MarkIndex;
            double hookUs = HookClock.total * 1e6 / Stopwatch.Frequency / frames;
            double frameUs = elapsed * 1e6 / Stopwatch.Frequency / frames;
            Console.WriteLine(string.Create(ci,
                $"{{\"cars\":{count},\"carHooksUsPerStep\":{hookUs:0.##},\"frameUsPerStep\":{frameUs:0.##},\"bytesPerStep\":{alloc / (double)frames:0.##},\"rearLeftMarkRingIndex\":{marks}}}"));
        }
        return 0;
    }
}
