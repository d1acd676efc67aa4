using System.Diagnostics;
using Tapslide.Core;
using Tapslide.Platform;

namespace Tapslide.Desktop;

/// <summary>Runs the game without a window at a fixed frame time, so a run is reproducible.</summary>
public static class HeadlessRunner
{
    /// <summary>Seconds of every headless frame (--fps).</summary>
    public static float FrameTime { get; private set; } = 1f / 60f;

    /// <summary>The frame report of a plain headless run (--json).</summary>
    sealed record FrameReport(int frames, [property: JsonNumberFormat("0.###")] double seconds, int level, string state, int chunksSpawned,
        [property: JsonNumberFormat("0.####")] double medianMs, [property: JsonNumberFormat("0.####")] double p99Ms, long bytesPerFrame);

    /// <summary>Prints the road level N builds as JSON. Reads no stored progress and writes nothing.</summary>
    static int DumpLevel(Options o)
    {
        Log.ConsoleLevel = LogLevel.Error;
        Prefs.UseMemory();
        var gm = GameBoot.StartRace(o.DumpLevel, o.Tuning);
        GameLoop.Tick(FrameTime);
        Console.Out.Write(Tapslide.Road.LevelDump.ToJson(gm));
        Console.Out.WriteLine();
        return 0;
    }

    /// <summary>What every headless run does first: no window, the fixed frame time, the seeded random source.</summary>
    public static void Begin(Options o)
    {
        Application.IsHeadless = true;
        FrameTime = 1f / o.Fps;
        GameRandom.Seed(o.Seed);
    }

    /// <summary>Opens the store and the services kit; adverts complete at once, as nobody watches them.</summary>
    public static void OpenServices()
    {
        GameBoot.OpenServices();
        Services.ZarvoKit.Settings.AdsAutoComplete = true;
    }

    public static int Run(Options o)
    {
        Begin(o);
        if (o.DumpLevel > 0) return DumpLevel(o);
        OpenServices();
        if (o.Autopilot) return HeadlessRaces.Run(o);
        var gm = GameBoot.StartRace(o.Level, o.Tuning);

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
            Console.WriteLine(Json.ToJson(new FrameReport(frames, total.Elapsed.TotalSeconds, gm.CurrentLevel.CurrentValue,
                gm.CurrentState.CurrentValue.ToString(), gm.SpawnedChunks.Count, Pct(0.5), Pct(0.99), frames == 0 ? 0 : allocated / frames)));
        }
        return 0;
    }
}
