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
            Console.WriteLine(string.Create(ci, $"{{\"objects\":{count},\"usPerFrame\":{sw.Elapsed.TotalMilliseconds * 1000.0 / frames:0.###},\"bytesPerFrame\":{alloc / (double)frames:0.##}}}"));
        }
        return 0;
    }
}
