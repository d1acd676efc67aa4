using System.Diagnostics;
using System.Globalization;
using Tapslide.Core;
using Tapslide.Platform;

namespace Tapslide.Desktop;

/// <summary>Runs the game without a window at a fixed frame time, so a run is reproducible.</summary>
public static class HeadlessRunner
{
    /// <summary>Seconds of every headless frame (--fps).</summary>
    public static float FrameTime { get; private set; } = 1f / 60f;

    /// <summary>Prints the road level N builds as JSON. Reads no stored progress and writes nothing.</summary>
    static int DumpLevel(Options o)
    {
        Log.ConsoleLevel = LogLevel.Error;
        Prefs.UseMemory();
        var gm = GameBoot.StartRace(o.DumpLevel);
        GameLoop.Tick(FrameTime);
        Console.Out.Write(Tapslide.Road.LevelDump.ToJson(gm));
        Console.Out.WriteLine();
        return 0;
    }

    public static int Run(Options o)
    {
        Application.IsHeadless = true;
        FrameTime = 1f / o.Fps;
        if (o.BenchLoop) return LoopBenchmark.Run();
        if (o.BenchVehicle) return VehicleBenchmark.Run();
        if (o.BenchRestart) return LoopBenchmark.RunRestart();
        GameRandom.Seed(o.Seed);
        if (o.DumpLevel > 0) return DumpLevel(o);
        GameBoot.OpenServices();
        Services.ZarvoKit.Settings.AdsAutoComplete = true;
        if (!string.IsNullOrEmpty(o.Tune)) TuningOverrides.Apply(o.Tune);
        if (o.BotLap) return BotLap.Run(o);
        if (o.Autopilot) return AutopilotRaces.Run(o);
        var gm = GameBoot.StartRace(o.Level);

        int frames = o.Frames < 0 ? 600 : o.Frames;
        var times = new double[frames];
        long before = GC.GetAllocatedBytesForCurrentThread();
        var total = Stopwatch.StartNew();
        for (int i = 0; i < frames && !Application.QuitRequested; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            GameLoop.Tick(FrameTime);
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        total.Stop();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        if (o.Json)
        {
            Array.Sort(times);
            double Pct(double p) => frames == 0 ? 0 : times[Math.Min(frames - 1, (int)(p * (frames - 1)))];
            var ci = CultureInfo.InvariantCulture;
            Console.WriteLine(string.Create(ci,
                $"{{\"frames\":{frames},\"seconds\":{total.Elapsed.TotalSeconds:0.###},\"level\":{gm.CurrentLevel.CurrentValue},\"state\":\"{gm.CurrentState.CurrentValue}\",\"chunksSpawned\":{gm.SpawnedChunks.Count},\"medianMs\":{Pct(0.5):0.####},\"p99Ms\":{Pct(0.99):0.####},\"bytesPerFrame\":{(frames == 0 ? 0 : allocated / frames)}}}"));
        }
        return 0;
    }
}
