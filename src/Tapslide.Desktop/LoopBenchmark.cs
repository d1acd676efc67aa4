/*
 * Measures the cost of the frame loop and of level restarts, and prints each result to the console
 * as one JSON object per line. RunRestart times the first frame of five new races, then reuses the
 * fifth race for 200 timed restarts. Run times 20,000 frames of a scene without spinners, then of
 * one with 1,000. Both do unmeasured work before their main timing, so that first-use costs stay
 * out of it.
 */
using System.Diagnostics;
using System.Globalization;
using Tapslide.Platform;

namespace Tapslide.Desktop;

/// <summary>Measures the frame loop's own cost: an empty scene, and 1,000 objects with per-frame hooks.</summary>
public static class LoopBenchmark
{
    sealed class Spinner : Behaviour
    {
        float angle;
        protected override void Update() { angle += 90f * Time.deltaTime; transform.LocalRotation = Quat.Euler(0, angle, 0); }
        protected override void FixedUpdate() { angle += 0.001f; }
    }

    /// <summary>Restart time of a 17-chunk level: the first build in a fresh scene, then rebuilds from warm pools.</summary>
    public static int RunRestart()
    {
        // The invariant culture keeps a point as the decimal sign, so the printed JSON parses on a
        // machine with any locale.
        var ci = CultureInfo.InvariantCulture;
        Log.ConsoleLevel = LogLevel.Error;
        Prefs.UseMemory();
        var cold = new List<double>();
        for (int run = 0; run < 5; run++)
        {
            var gm = Tapslide.Core.GameBoot.StartRace(21);
            // The clock starts after StartRace, so the sample holds just the tick that builds the
            // level.
            var sw = Stopwatch.StartNew();
            GameLoop.Tick(1f / 60f); // the first frame builds the level
            cold.Add(sw.Elapsed.TotalMilliseconds);
            if (run < 4) continue;
            // Untimed restarts visit levels 21 to 25 four times each, so the pools already hold
            // what the timed loop asks for.
            for (int i = 0; i < 20; i++) { gm.forcedLevel = 21 + i % 5; gm.Restart(); }
            var warm = new List<double>();
            long alloc = 0;
            for (int i = 0; i < 200; i++)
            {
                gm.forcedLevel = 21 + i % 5;
                long a = GC.GetAllocatedBytesForCurrentThread();
                var t = Stopwatch.StartNew();
                gm.Restart();
                warm.Add(t.Elapsed.TotalMilliseconds);
                alloc += GC.GetAllocatedBytesForCurrentThread() - a;
            }
            warm.Sort();
            cold.Sort();
            // With 200 sorted samples the median is index 100 and the 99th percentile index 198;
            // the chunk count is that of the last level built, 21 + 199 % 5 = 25.
            Console.WriteLine(string.Create(ci, $"{{\"chunks\":{gm.SpawnedChunks.Count},\"coldMsMedian\":{cold[cold.Count / 2]:0.##},\"warmMsMedian\":{warm[warm.Count / 2]:0.###},\"warmMsP99\":{warm[(int)(warm.Count * 0.99)]:0.###},\"warmBytesPerRestart\":{alloc / warm.Count}}}"));
        }
        return 0;
    }

    public static int Run()
    {
        var ci = CultureInfo.InvariantCulture;
        foreach (int count in new[] { 0, 1000 })
        {
            Scene.CreateNew();
            GameLoop.Reset();
            var root = new GameObject("root");
            for (int i = 0; i < count; i++) new GameObject("o" + i, root.transform).AddComponent<Spinner>();
            GameLoop.RunFrames(300, 1f / 60f);
            const int frames = 20000;
            long alloc = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            GameLoop.RunFrames(frames, 1f / 60f);
            sw.Stop();
            alloc = GC.GetAllocatedBytesForCurrentThread() - alloc;
            // Milliseconds times 1000 over the frame count gives microseconds: 400 ms for 20,000
            // frames prints 20.
            Console.WriteLine(string.Create(ci, $"{{\"objects\":{count},\"usPerFrame\":{sw.Elapsed.TotalMilliseconds * 1000.0 / frames:0.###},\"bytesPerFrame\":{alloc / (double)frames:0.##}}}"));
        }
        return 0;
    }
}
