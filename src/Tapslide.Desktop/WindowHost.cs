using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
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
    /// <summary>Frames of a level build left out of the allocation figure: the build's own and the opponents' seeding after it.</summary>
    const int BuildFrames = 3;

    public static int Run(Options o, WindowHooks hooks = null)
    {
        hooks ??= new WindowHooks();
        Application.IsHeadless = false;
        RaylibLog.Install();
        hooks.Starting();
        bool msaa = !hooks.NoMsaa && !GlInfo.SoftwareLikely();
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
        if (hooks.NoShadows) renderer.ShadowsAllowed = false;
        if (hooks.RenderScale > 0f) renderer.RenderScale = hooks.RenderScale;
        if (hooks.ShadowMapSize > 0) renderer.ShadowMapSize = hooks.ShadowMapSize;
        // A scale given on the command line is a measurement: nothing steps it down.
        var guard = new FrameRateGuard();
        var display = new DisplaySettings(renderer, guard, guardWanted: GlInfo.IsSoftware(gl) && hooks.RenderScale == 0f);
        var pictures = new ModelPictureRenderer();
        var audio = new AudioBackend();
        audio.Load();
        UiDrawer.Load();
        RaceStarter starter = null;
        if (!hooks.BuildScene())
        {
            Tapslide.Core.GameBoot.OpenServices();
            hooks.BeforeGameStart();
            Tapslide.Core.GameBoot.StartGame(o.Level, o.Tuning);
            if (o.Autopilot) starter = new RaceStarter(true);
        }

        var stats = new FrameStats(warmupFrames: WarmupFrames);
        // Where a frame goes: the game's frame, building the draw calls, and the swap (which waits for the rasteriser).
        var tickStats = new FrameStats(1 << 14, WarmupFrames);
        var drawStats = new FrameStats(1 << 14, WarmupFrames);
        var swapStats = new FrameStats(1 << 14, WarmupFrames);
        long t0, t1, t2;
        // Allocation is counted frame by frame from the first level on, leaving out the frames that build a level: the
        // race's own figure. The loading screen before the first level (which makes the sounds) is counted apart.
        var builds = new BuildWatch();
        builds.Built();
        // The frames while a race runs (the state is playing) are also counted apart, the menus and result screens left out.
        AllocCount allocated = default, beforeLevel = default, racing = default;
        long frameAlloc0;
        int buildFramesLeft = 0;
        bool levelBuilt = false;
        int gcAtWarmup = 0;
        int frames = 0;
        var started = System.Diagnostics.Stopwatch.StartNew();
        ScreenshotInfo shot = default;
        int gcAtEnd = -1;

        while (!Raylib.WindowShouldClose() && !Application.QuitRequested)
        {
            frameAlloc0 = GC.GetAllocatedBytesForCurrentThread();
            display.Update();
            if (!o.Uncapped && Application.targetFrameRate != fpsTarget)
            {
                fpsTarget = Application.targetFrameRate;
                Raylib.SetTargetFPS(fpsTarget);
            }

            float dt = hooks.FrameTime ?? Raylib.GetFrameTime();
            if (frames > 0) { stats.Add(dt); guard.Add(dt, renderer); }
            if (frames == WarmupFrames) gcAtWarmup = GC.CollectionCount(0);

            t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            DesktopInput.Feed();
            starter?.BeforeFrame(dt);
            hooks.BeforeFrame(dt);
            GameLoop.Tick(dt);
            audio.Update();

            t1 = System.Diagnostics.Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            pictures.Update(renderer);
            renderer.RenderToScreen(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            UiDrawer.Draw(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            t2 = System.Diagnostics.Stopwatch.GetTimestamp();
            // Counted before the screenshots, which allocate freely.
            long frameAlloc = GC.GetAllocatedBytesForCurrentThread() - frameAlloc0;
            if (builds.Built()) { buildFramesLeft = BuildFrames; levelBuilt = true; }
            if (buildFramesLeft > 0) buildFramesLeft--;
            else if (frames < WarmupFrames) { }
            else if (levelBuilt)
            {
                allocated.Add(frameAlloc);
                if (Racing()) racing.Add(frameAlloc);
            }
            else beforeLevel.Add(frameAlloc);
            frames++;
            bool last = (o.Frames >= 0 && frames >= o.Frames) || hooks.Done;
            var setShot = hooks.TakeShot();
            if (setShot != null)
            {
                Rlgl.DrawRenderBatchActive();
                var info = Screenshot.Save(setShot);
                if (info.saved) Console.WriteLine($"screen {info.path}");
            }
            // The back buffer is read before the swap: afterwards its content is undefined.
            if (last) gcAtEnd = GC.CollectionCount(0);
            if (last && o.Screenshot != null)
            {
                Rlgl.DrawRenderBatchActive();
                shot = Screenshot.Save(o.Screenshot);
            }
            Raylib.EndDrawing();
            double tickS = System.Diagnostics.Stopwatch.GetElapsedTime(t0, t1).TotalSeconds;
            double drawS = System.Diagnostics.Stopwatch.GetElapsedTime(t1, t2).TotalSeconds;
            double swapS = System.Diagnostics.Stopwatch.GetElapsedTime(t2).TotalSeconds;
            tickStats.Add((float)tickS);
            drawStats.Add((float)drawS);
            swapStats.Add((float)swapS);
            hooks.FrameTimed(frames, tickS * 1000.0, drawS * 1000.0, swapS * 1000.0, renderer.Stats);
            if (last) break;
        }
        started.Stop();
        var playerInput = Tapslide.Core.GameManager.HasInstance ? Tapslide.Core.GameManager.Instance.PlayerInput : null;
        carTaps = playerInput?.TapsRead ?? 0;
        drifts = playerInput?.DriftsStarted ?? 0;
        if (gcAtEnd < 0) gcAtEnd = GC.CollectionCount(0);
        int gcs = frames > WarmupFrames ? gcAtEnd - gcAtWarmup : 0;
        builds.Dispose();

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
        {
            // A window that never builds a level (a lab scene) has only the frames before one.
            if (!levelBuilt) (allocated, beforeLevel) = (beforeLevel, default);
            Console.WriteLine(Report(o, frames, started.Elapsed.TotalSeconds, stats, tickStats, drawStats, swapStats, rs, shot,
                allocated, beforeLevel, racing, gcs));
        }
        return o.Screenshot != null && !shot.saved ? 1 : 0;
    }

    struct AllocCount
    {
        public long bytes;
        public int frames;
        public void Add(long b) { bytes += b; frames++; }
        public readonly long PerFrame => frames > 0 ? bytes / frames : 0;
    }

    static bool Racing() => Tapslide.Core.GameManager.HasInstance && Tapslide.Core.GameManager.Instance is { IsDestroyed: false, CurrentState: { } s }
        && s.CurrentValue == Tapslide.Core.GameManager.State.Level_Playing;

    /// <summary>Tells when the game has built a level since the last look (the game manager comes and goes with the scene).</summary>
    sealed class BuildWatch : IDisposable
    {
        Tapslide.Core.GameManager watched;
        bool built;
        readonly Action onBuilt;

        public BuildWatch() => onBuilt = () => built = true;

        public bool Built()
        {
            var gm = Tapslide.Core.GameManager.HasInstance ? Tapslide.Core.GameManager.Instance : null;
            if (!ReferenceEquals(gm, watched))
            {
                if (watched != null) watched.LevelBuilt -= onBuilt;
                watched = gm;
                // A new manager has just built (or is building) its level.
                if (gm != null) { gm.LevelBuilt += onBuilt; built = true; }
            }
            bool b = built;
            built = false;
            return b;
        }

        public void Dispose()
        {
            if (watched != null) watched.LevelBuilt -= onBuilt;
            watched = null;
        }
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

    /// <summary>The frame report at exit (--json). Field names are snake_case; the screenshot's only with --screenshot.</summary>
    sealed class WindowReport
    {
        public int frames;
        [JsonNumberFormat("0.###")] public double seconds, medianMs, p99Ms;
        [JsonNumberFormat("0.#")] public double medianFps;
        [JsonNumberFormat("0.###")] public double medianTickMs, medianDrawMs, medianSwapMs, p99TickMs, p99DrawMs, p99SwapMs;
        public int warmupFrames, width, height;
        public bool uncapped;
        public int drawCalls, shadowDrawCalls, staticBatches, instancedDraws, singleDraws, transparentDraws;
        public int renderers, batchedRenderers, triangles, particles;
        [JsonNumberFormat("0.##")] public float renderScale;
        public bool camera, shadows;
        // Over the frames after the warm-up and from the first level on that build no level (alloc_frames of them);
        // the loading screen's frames before the first level apart.
        public long allocBytesAfterWarmup, allocBytesPerFrame;
        public int allocFrames;
        public long allocBytesBeforeLevel;
        public int allocFramesBeforeLevel;
        // Of those, the frames while a race runs.
        public long allocBytesPerRaceFrame;
        public int allocRaceFrames;
        public int gen0Collections;
        // Presses of the touch, those a button took, those the player's car read while racing, and its drifts.
        public long presses, buttonPresses;
        public int carTaps, drifts;
        public string screenshot;
        public bool? screenshotSaved;
        public int? distinctColours;
        [JsonNumberFormat("0.###")] public double? dominantFraction;
    }

    static readonly JsonSerializerOptions ReportOptions = new(Json.Options)
    {
        PropertyNamingPolicy = JsonNamingPolicy.SnakeCaseLower,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    };

    static string Report(Options o, int frames, double seconds, FrameStats s, FrameStats tick, FrameStats draw, FrameStats swap,
        RenderStats rs, ScreenshotInfo shot, AllocCount allocated, AllocCount beforeLevel, AllocCount racing, int gcs)
    {
        var r = new WindowReport
        {
            frames = frames, seconds = seconds,
            medianMs = s.MedianMs(), p99Ms = s.PercentileMs(99), medianFps = s.MedianFps(),
            medianTickMs = tick.MedianMs(), medianDrawMs = draw.MedianMs(), medianSwapMs = swap.MedianMs(),
            p99TickMs = tick.PercentileMs(99), p99DrawMs = draw.PercentileMs(99), p99SwapMs = swap.PercentileMs(99),
            warmupFrames = WarmupFrames, width = o.Width, height = o.Height, uncapped = o.Uncapped,
            drawCalls = rs.drawCalls, shadowDrawCalls = rs.shadowDrawCalls, staticBatches = rs.staticBatches,
            instancedDraws = rs.instancedGroups, singleDraws = rs.singleDraws, transparentDraws = rs.transparentDraws,
            renderers = rs.renderers, batchedRenderers = rs.batchedRenderers, triangles = rs.triangles, particles = rs.particles,
            renderScale = renderScale, camera = rs.cameraFound, shadows = rs.shadowsDrawn,
            allocBytesAfterWarmup = allocated.bytes, allocBytesPerFrame = allocated.PerFrame, allocFrames = allocated.frames,
            allocBytesBeforeLevel = beforeLevel.bytes, allocFramesBeforeLevel = beforeLevel.frames,
            allocBytesPerRaceFrame = racing.PerFrame, allocRaceFrames = racing.frames,
            gen0Collections = gcs,
            presses = Input.TouchDownCount, buttonPresses = Input.ClaimedDownCount, carTaps = carTaps, drifts = drifts,
        };
        if (o.Screenshot != null)
        {
            r.screenshot = shot.path ?? o.Screenshot;
            r.screenshotSaved = shot.saved;
            r.distinctColours = shot.distinctColours;
            r.dominantFraction = shot.dominantFraction;
        }
        return JsonSerializer.Serialize(r, ReportOptions);
    }
}
