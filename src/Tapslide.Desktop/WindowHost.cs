using Raylib_cs;
using Tapslide.Platform;

namespace Tapslide.Desktop;

/// <summary>The game in a native window: input in, one frame of the loop, the scene drawn.</summary>
public static class WindowHost
{
    public static int Run(Options o)
    {
        Application.IsHeadless = false;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint | ConfigFlags.VSyncHint);
        Raylib.InitWindow(o.Width, o.Height, "Tapslide");
        Raylib.SetTargetFPS(o.Uncapped ? 0 : Application.targetFrameRate);
        Tapslide.Core.GameBoot.OpenServices();
        Tapslide.Core.GameBoot.StartRace(o.Level);
        int frame = 0;
        while (!Raylib.WindowShouldClose() && !Application.QuitRequested)
        {
            GameLoop.Tick(Raylib.GetFrameTime());
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Raylib_cs.Color(140, 190, 240, 255));
            Raylib.EndDrawing();
            if (o.Frames >= 0 && ++frame >= o.Frames) break;
        }
        Raylib.CloseWindow();
        return 0;
    }
}
