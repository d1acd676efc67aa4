using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Runtime.InteropServices;
using System.Text.Json.Serialization;
using Tapslide.Core;
using Tapslide.Desktop;
using Tapslide.Platform;
using Tapslide.Vehicle;

namespace Tapslide.Lab;

#nullable enable

/// <summary>
/// Lab command `tick`: the game's headless autopilot races on one level, timed frame by frame without drawing. The
/// first races warm the runtime and the pools and are left out; the rest give the tick's mean and percentiles, the
/// physics step's share (and the engine's own stages), and the bytes allocated per frame once the level is built.
/// Reads the physics world only by reflection, so the same file measures an older build too.
/// </summary>
public static class TickBench
{
    /// <summary>Frames of each race left out of the allocation count, as the game's own race report does.</summary>
    const int WarmUpFrames = 120;

    sealed record Report(int level, int races, int warmRaces, int finished, int frames,
        [property: JsonNumberFormat("0.####")] double meanMs, [property: JsonNumberFormat("0.####")] double p50Ms,
        [property: JsonNumberFormat("0.####")] double p99Ms, [property: JsonNumberFormat("0.####")] double maxMs,
        [property: JsonNumberFormat("0.####")] double cpuMeanMs, [property: JsonNumberFormat("0.####")] double cpuP99Ms,
        [property: JsonNumberFormat("0.####")] double physicsMs, [property: JsonNumberFormat("0.####")] double stepsPerFrame,
        Dictionary<string, double> engineMsPerStep, Dictionary<string, double> counts,
        [property: JsonNumberFormat("0.#")] double bytesPerFrame);

    sealed class Watch : IRaceWatch
    {
        public readonly List<double> times = new(200_000), cpuTimes = new(200_000);
        public double physicsTicks;
        public long steps, bytes, byteFrames;
        public readonly double[] stages = new double[32];
        public readonly Dictionary<string, double> countSums = new();
        public long countSamples;
        public bool measuring;
        public int finished;

        long last, allocLast, cpuLast;
        int frame;
        Scene? scene;
        Action<float>? inner, wrapper;
        Jitter2.World? jworld;
        string[] stageNames = [];

        public void Begin(GameManager gm, int race, Autopilot autopilot)
        {
            frame = 0;
            scene = Scene.Active;
            inner = scene.PhysicsStep;
            jworld = JitterWorld(scene);
            stageNames = Enum.GetNames<Jitter2.World.Timings>().Where(n => n != "Last").ToArray();
            wrapper = dt =>
            {
                long t0 = Stopwatch.GetTimestamp();
                inner?.Invoke(dt);
                long t1 = Stopwatch.GetTimestamp();
                if (!measuring) return;
                physicsTicks += t1 - t0;
                steps++;
                if (jworld == null) return;
                var d = jworld.DebugTimings;
                for (int i = 0; i < stageNames.Length && i < d.Length; i++) stages[i] += d[i];
            };
            scene.PhysicsStep = wrapper;
            cpuLast = ThreadCpuNanoseconds();
            last = Stopwatch.GetTimestamp();
        }

        public void Frame(GameManager gm, Autopilot autopilot)
        {
            long now = Stopwatch.GetTimestamp();
            long cpu = ThreadCpuNanoseconds();
            long alloc = GC.GetAllocatedBytesForCurrentThread();
            // The first frame's time starts before the race did; every later one is one tick (and this hook's return).
            if (frame > 0 && measuring)
            {
                times.Add((now - last) * 1000.0 / Stopwatch.Frequency);
                if (cpu >= 0) cpuTimes.Add((cpu - cpuLast) / 1e6);
                if (frame > WarmUpFrames) { bytes += alloc - allocLast; byteFrames++; }
                if ((frame & 63) == 0) SampleCounts();
            }
            frame++;
            allocLast = GC.GetAllocatedBytesForCurrentThread();
            cpuLast = ThreadCpuNanoseconds();
            last = Stopwatch.GetTimestamp();
        }

        public void End(GameManager gm, RaceResult result)
        {
            if (scene != null && scene.PhysicsStep == wrapper) scene.PhysicsStep = inner;
            if (measuring && result.finished) finished++;
            scene = null;
            inner = wrapper = null;
        }

        void SampleCounts()
        {
            if (jworld == null) return;
            countSamples++;
            Add("bodies", jworld.RigidBodies.Count);
            var tree = jworld.DynamicTree;
            Add("proxies", tree.Proxies.Count);
            Add("potentialPairs", tree.HashSetInfo.Item2);
            Add("pairSlots", tree.HashSetInfo.Item1);
            var raw = jworld.RawData;
            Add("activeBodies", raw.ActiveRigidBodies.Length);
            Add("activeContacts", raw.ActiveContacts.Length);
            Add("contacts", raw.Contacts.Length);
        }

        void Add(string key, double v) => countSums[key] = countSums.GetValueOrDefault(key) + v;

        public string[] StageNames => stageNames;
    }

    [StructLayout(LayoutKind.Sequential)]
    struct Timespec { public long seconds, nanoseconds; }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    static extern int ClockGetTime(int clock, out Timespec t);

    /// <summary>
    /// CPU time this thread has run, in nanoseconds (-1 where it cannot be read): on a shared machine a frame's wall
    /// time also holds the time other work had the core.
    /// </summary>
    static long ThreadCpuNanoseconds()
    {
        const int ThreadCpuClock = 3;
        if (!OperatingSystem.IsLinux()) return -1;
        return ClockGetTime(ThreadCpuClock, out var t) == 0 ? t.seconds * 1_000_000_000 + t.nanoseconds : -1;
    }

    /// <summary>The engine world behind the scene's physics, found by name: the platform keeps it internal.</summary>
    static Jitter2.World? JitterWorld(Scene scene)
    {
        var type = typeof(Scene).Assembly.GetType("Tapslide.Platform.PhysicsWorld");
        var get = type?.GetMethod("Get", BindingFlags.Static | BindingFlags.NonPublic | BindingFlags.Public);
        var pw = get?.Invoke(null, [scene]);
        return pw == null ? null : type!.GetField("world", BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public)?.GetValue(pw) as Jitter2.World;
    }

    public static int Run(Options o, int warmRaces)
    {
        var watch = new Watch();
        int races = o.Races;
        bool json = o.Json;
        // The warm-up races and the measured ones run as one headless run: the pools and the runtime stay warm.
        var output = Console.Out;
        Console.SetOut(TextWriter.Null);
        int measuredFrom = warmRaces + 1, race = 0;
        try
        {
            o.Races = races + warmRaces;
            HeadlessRaces.Run(o, () =>
            {
                race++;
                watch.measuring = race >= measuredFrom;
                return new RaceResult();
            }, watch);
        }
        finally { Console.SetOut(output); o.Races = races; }

        var t = watch.times;
        t.Sort();
        double Pct(double p) => t.Count == 0 ? 0 : t[Math.Min(t.Count - 1, (int)(p * (t.Count - 1)))];
        double mean = t.Count == 0 ? 0 : t.Sum() / t.Count;
        var stages = new Dictionary<string, double>();
        for (int i = 0; i < watch.StageNames.Length; i++)
            stages[watch.StageNames[i]] = Math.Round(watch.steps == 0 ? 0 : watch.stages[i] / watch.steps, 4);
        var counts = watch.countSums.ToDictionary(kv => kv.Key, kv => Math.Round(kv.Value / Math.Max(1, watch.countSamples), 1));
        var c = watch.cpuTimes;
        c.Sort();
        double cpuMean = c.Count == 0 ? 0 : c.Sum() / c.Count;
        double cpuP99 = c.Count == 0 ? 0 : c[Math.Min(c.Count - 1, (int)(0.99 * (c.Count - 1)))];
        var report = new Report(o.Level, races, warmRaces, watch.finished, t.Count, mean, Pct(0.5), Pct(0.99), t.Count == 0 ? 0 : t[^1], cpuMean, cpuP99,
            t.Count == 0 ? 0 : watch.physicsTicks * 1000.0 / Stopwatch.Frequency / t.Count,
            t.Count == 0 ? 0 : watch.steps / (double)t.Count, stages, counts,
            watch.byteFrames == 0 ? 0 : watch.bytes / (double)watch.byteFrames);
        if (json) Console.WriteLine(Json.ToJson(report));
        else
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"level {report.level}: {report.frames} frames of {report.races} races ({report.finished} finished) after {warmRaces} warm-up: tick mean {report.meanMs:0.###} ms, median {report.p50Ms:0.###}, p99 {report.p99Ms:0.###}, max {report.maxMs:0.##} (thread CPU mean {report.cpuMeanMs:0.###}, p99 {report.cpuP99Ms:0.###}); physics {report.physicsMs:0.###} ms a frame ({report.stepsPerFrame:0.##} steps); {report.bytesPerFrame:0.#} bytes a frame"));
            Console.WriteLine("  engine ms per step: " + string.Join(", ", stages.Where(kv => kv.Value > 0).Select(kv => string.Create(CultureInfo.InvariantCulture, $"{kv.Key} {kv.Value:0.####}"))));
            Console.WriteLine("  mean counts: " + string.Join(", ", counts.Select(kv => string.Create(CultureInfo.InvariantCulture, $"{kv.Key} {kv.Value}"))));
        }
        return 0;
    }
}
