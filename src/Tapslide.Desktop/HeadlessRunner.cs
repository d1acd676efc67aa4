using System.Diagnostics;
using Tapslide.Platform;

namespace Tapslide.Desktop;

/// <summary>Runs the game without a window at a fixed frame time, so a run is reproducible.</summary>
public static class HeadlessRunner
{
    public const float FrameTime = 1f / 60f;

    public static int Run(Options o)
    {
        Application.IsHeadless = true;
        GameRandom.Seed(o.Seed);
        int frames = o.Frames < 0 ? 600 : o.Frames;
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) GameLoop.Tick(FrameTime);
        sw.Stop();
        if (o.Json)
            Console.WriteLine($"{{\"frames\":{frames},\"seconds\":{sw.Elapsed.TotalSeconds:0.###}}}");
        return 0;
    }
}
