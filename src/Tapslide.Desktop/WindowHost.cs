using System.Globalization;
using Raylib_cs;
using Tapslide.Platform;

namespace Tapslide.Desktop;

/// <summary>
/// The game in a native window: input in, one frame of the loop, sound, the 3D scene, then the UI on top.
/// With --frames it stops after that many frames (saving the last one with --screenshot); with --json it
/// prints the frame-time statistics at exit.
/// </summary>
public static class WindowHost
{
    /// <summary>Frames left out of the statistics: shader compiles and first uploads are not the game's frame rate.</summary>
    const int WarmupFrames = 10;

    public static int Run(Options o)
    {
        Application.IsHeadless = false;
        RaylibLog.Install();
        if (!string.IsNullOrEmpty(o.Tune)) TuningOverrides.Apply(o.Tune);
        bool msaa = !o.NoMsaa && !GlInfo.SoftwareLikely();
        if (!Open(o, msaa)) return 1;
        var gl = GlInfo.Renderer();
        if (msaa && GlInfo.IsSoftware(gl))
        {
            // Multisampling doubles the cost of a frame under software OpenGL: 60 fps matters more than smooth edges.
            Log.Info($"Software OpenGL ({gl}): multisampling off.");
            Raylib.CloseWindow();
            if (!Open(o, msaa: false)) return 1;
        }
        // Screens sized at creation (the tall-screen scaler) read this before the first frame's input.
        Input.ScreenSize = new System.Numerics.Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        // Esc belongs to the game (pause, close popups); only the close button ends the program.
        Raylib.SetExitKey(KeyboardKey.Null);
        DesktopInput.Open();
        int fpsTarget = Application.targetFrameRate;
        Raylib.SetTargetFPS(o.Uncapped ? 0 : fpsTarget);

        var renderer = new SceneRenderer();
        renderer.Load();
        if (o.NoShadows) renderer.ShadowsAllowed = false;
        if (o.RenderScale > 0f) renderer.RenderScale = o.RenderScale;
        // A scale given on the command line is a measurement: nothing steps it down.
        var guard = new FrameRateGuard();
        var display = new DisplaySettings(renderer, guard, guardWanted: GlInfo.IsSoftware(gl) && o.RenderScale == 0f);
        var pictures = new ModelPictureRenderer();
        var audio = new AudioBackend();
        audio.Load();
        UiDrawer.Load();
        RaceStarter starter = null;
        ScreenSet screens = null;
        if (o.RenderDemo)
        {
            Scene.CreateNew();
            GameLoop.Reset();
            RenderDemo.Build(o.DemoBoxes);
        }
        else
        {
            Tapslide.Core.GameBoot.OpenServices();
            if (o.ScreenSet != null)
            {
                // --level 1 makes it the first level's set: a fresh start through the tutorial.
                bool tutorial = o.Level == 1;
                ScreenSet.SeedStore(tutorial);
                screens = new ScreenSet(o.ScreenSet, tutorial);
            }
            Tapslide.Core.GameBoot.StartGame(o.Level);
            if (o.Autopilot) starter = new RaceStarter(true);
        }

        var stats = new FrameStats(warmupFrames: WarmupFrames);
        // Where a frame goes: the game's frame, building the draw calls, and the swap (which waits for the rasteriser).
        var tickStats = new FrameStats(1 << 14, WarmupFrames);
        var drawStats = new FrameStats(1 << 14, WarmupFrames);
        var swapStats = new FrameStats(1 << 14, WarmupFrames);
        long t0, t1, t2;
        long allocAtWarmup = 0;
        int gcAtWarmup = 0;
        int frames = 0;
        var started = System.Diagnostics.Stopwatch.StartNew();
        ScreenshotInfo shot = default;
        long allocAtEnd = -1;
        int gcAtEnd = 0;

        while (!Raylib.WindowShouldClose() && !Application.QuitRequested)
        {
            display.Update();
            if (!o.Uncapped && Application.targetFrameRate != fpsTarget)
            {
                fpsTarget = Application.targetFrameRate;
                Raylib.SetTargetFPS(fpsTarget);
            }

            float dt = screens != null ? ScreenSet.FrameTime : Raylib.GetFrameTime();
            if (frames > 0) { stats.Add(dt); guard.Add(dt, renderer); }
            if (frames == WarmupFrames)
            {
                allocAtWarmup = GC.GetAllocatedBytesForCurrentThread();
                gcAtWarmup = GC.CollectionCount(0);
            }

            t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            DesktopInput.Feed();
            starter?.BeforeFrame(dt);
            screens?.BeforeFrame();
            GameLoop.Tick(dt);
            audio.Update();

            t1 = System.Diagnostics.Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            pictures.Update(renderer);
            renderer.RenderToScreen(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            UiDrawer.Draw(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            t2 = System.Diagnostics.Stopwatch.GetTimestamp();
            frames++;
            bool last = (o.Frames >= 0 && frames >= o.Frames) || (screens != null && screens.Done);
            var setShot = screens?.TakeShot();
            if (setShot != null)
            {
                Rlgl.DrawRenderBatchActive();
                var info = Screenshot.Save(setShot);
                if (info.saved) Console.WriteLine($"screen {info.path}");
            }
            // The back buffer is read before the swap: afterwards its content is undefined.
            if (last)
            {
                // Counted before the screenshot, which allocates freely.
                allocAtEnd = GC.GetAllocatedBytesForCurrentThread();
                gcAtEnd = GC.CollectionCount(0);
            }
            if (last && o.Screenshot != null)
            {
                Rlgl.DrawRenderBatchActive();
                shot = Screenshot.Save(o.Screenshot);
            }
            Raylib.EndDrawing();
            tickStats.Add((float)System.Diagnostics.Stopwatch.GetElapsedTime(t0, t1).TotalSeconds);
            drawStats.Add((float)System.Diagnostics.Stopwatch.GetElapsedTime(t1, t2).TotalSeconds);
            swapStats.Add((float)System.Diagnostics.Stopwatch.GetElapsedTime(t2).TotalSeconds);
            if (last) break;
        }
        started.Stop();
        var playerInput = Tapslide.Core.GameManager.HasInstance ? Tapslide.Core.GameManager.Instance.PlayerInput : null;
        carTaps = playerInput?.TapsRead ?? 0;
        drifts = playerInput?.DriftsStarted ?? 0;
        if (allocAtEnd < 0) { allocAtEnd = GC.GetAllocatedBytesForCurrentThread(); gcAtEnd = GC.CollectionCount(0); }
        long allocated = frames > WarmupFrames ? allocAtEnd - allocAtWarmup : 0;
        int gcs = frames > WarmupFrames ? gcAtEnd - gcAtWarmup : 0;

        UiDrawer.Unload();
        audio.Dispose();
        var rs = renderer.Stats;
        renderScale = renderer.RenderScale;
        pictures.Dispose();
        renderer.Dispose();
        Raylib.CloseWindow();

        if (o.Screenshot != null && !o.Json && shot.saved)
            Console.WriteLine($"screenshot {shot.path} {shot.width}x{shot.height} distinct_colours={shot.distinctColours} dominant_fraction={shot.dominantFraction.ToString("0.###", CultureInfo.InvariantCulture)}");
        if (o.Json)
            Console.WriteLine(Report(o, frames, started.Elapsed.TotalSeconds, stats, tickStats, drawStats, swapStats, rs, shot, allocated, gcs));
        return o.Screenshot != null && !shot.saved ? 1 : 0;
    }

    static float renderScale = 1f;
    static int carTaps, drifts;

    static bool Open(Options o, bool msaa)
    {
        var flags = ConfigFlags.ResizableWindow;
        if (msaa) flags |= ConfigFlags.Msaa4xHint;
        if (!o.Uncapped) flags |= ConfigFlags.VSyncHint;
        // A virtual screen resets when its last window closes (as when the window is reopened without
        // multisampling) and refuses connections for a moment: try a few times.
        for (int attempt = 0; ; attempt++)
        {
            Raylib.SetConfigFlags(flags);
            Raylib.InitWindow(o.Width, o.Height, "Tapslide");
            if (Raylib.IsWindowReady()) break;
            if (attempt == 9)
            {
                Log.Error("The window could not be opened.");
                return false;
            }
            Thread.Sleep(200);
        }
        Raylib.SetWindowMinSize(160, 160);
        return true;
    }

    static string Report(Options o, int frames, double seconds, FrameStats s, FrameStats tick, FrameStats draw, FrameStats swap,
        RenderStats rs, ScreenshotInfo shot, long allocated, int gcs)
    {
        var ci = CultureInfo.InvariantCulture;
        var w = new System.Text.StringBuilder();
        w.Append('{');
        w.Append(ci, $"\"frames\":{frames},\"seconds\":{seconds:0.###},");
        w.Append(ci, $"\"median_ms\":{s.MedianMs():0.###},\"p99_ms\":{s.PercentileMs(99):0.###},\"median_fps\":{s.MedianFps():0.#},");
        w.Append(ci, $"\"median_tick_ms\":{tick.MedianMs():0.###},\"median_draw_ms\":{draw.MedianMs():0.###},\"median_swap_ms\":{swap.MedianMs():0.###},");
        w.Append(ci, $"\"warmup_frames\":{WarmupFrames},\"width\":{o.Width},\"height\":{o.Height},\"uncapped\":{(o.Uncapped ? "true" : "false")},");
        w.Append(ci, $"\"draw_calls\":{rs.drawCalls},\"shadow_draw_calls\":{rs.shadowDrawCalls},\"static_batches\":{rs.staticBatches},");
        w.Append(ci, $"\"instanced_draws\":{rs.instancedGroups},\"single_draws\":{rs.singleDraws},\"transparent_draws\":{rs.transparentDraws},");
        w.Append(ci, $"\"renderers\":{rs.renderers},\"batched_renderers\":{rs.batchedRenderers},\"triangles\":{rs.triangles},\"particles\":{rs.particles},");
        w.Append(ci, $"\"render_scale\":{renderScale:0.##},");
        w.Append(ci, $"\"camera\":{(rs.cameraFound ? "true" : "false")},\"shadows\":{(rs.shadowsDrawn ? "true" : "false")},");
        long perFrame = frames > WarmupFrames ? allocated / (frames - WarmupFrames) : 0;
        w.Append(ci, $"\"alloc_bytes_after_warmup\":{allocated},\"alloc_bytes_per_frame\":{perFrame},\"gen0_collections\":{gcs},");
        // Presses of the touch, those a button took, those the player's car read while racing, and its drifts.
        w.Append(ci, $"\"presses\":{Input.TouchDownCount},\"button_presses\":{Input.ClaimedDownCount},\"car_taps\":{carTaps},\"drifts\":{drifts}");
        if (o.Screenshot != null)
        {
            w.Append(ci, $",\"screenshot\":{Json.ToJson(shot.path ?? o.Screenshot)},\"screenshot_saved\":{(shot.saved ? "true" : "false")}");
            w.Append(ci, $",\"distinct_colours\":{shot.distinctColours},\"dominant_fraction\":{shot.dominantFraction:0.###}");
        }
        w.Append('}');
        return w.ToString();
    }
}
