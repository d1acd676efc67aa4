#nullable enable

namespace Tapslide.Platform;

/// <summary>
/// One frame of the game: starts, fixed steps of 0.02 s (hooks then physics), timers and per-frame streams,
/// update hooks and routines, late update, end-of-frame destruction. The backend calls <see cref="Tick"/>
/// once per drawn frame; headless runs pass a fixed frame time so a run is reproducible.
/// </summary>
public static class GameLoop
{
    static float accumulator;
    /// <summary>At most this many fixed steps per frame; the rest of a long frame is dropped.</summary>
    public const int MaxFixedStepsPerFrame = 5;

    /// <summary>How far the simulation is between the last fixed step and the next, 0..1 (for interpolated poses).</summary>
    public static float FixedStepAlpha => Mathf.Clamp01(accumulator / Time.FixedDeltaTime);

    public static int FixedStepsLastFrame { get; private set; }

    public static void Reset() => accumulator = 0f;

    public static void Tick(float realDeltaTime)
    {
        var scene = Scene.Active;
        if (float.IsNaN(realDeltaTime) || realDeltaTime < 0f) realDeltaTime = 0f;
        float real = MathF.Min(realDeltaTime, Time.MaximumDeltaTime);
        float scaled = real * Time.timeScale;

        scene.RunStarts();
        UISystem.BeforeFrame(scene);

        accumulator += scaled;
        int steps = 0;
        while (accumulator >= Time.FixedDeltaTime && steps < MaxFixedStepsPerFrame)
        {
            accumulator -= Time.FixedDeltaTime;
            steps++;
            Time.fixedTime += Time.FixedDeltaTime;
            Time.fixedStepCount++;
            Time.inFixedStep = true;
            try
            {
                scene.RunFixed();
                scene.PhysicsStep?.Invoke(Time.FixedDeltaTime);
            }
            finally { Time.inFixedStep = false; }
            scene.RunStarts();
        }
        if (steps == MaxFixedStepsPerFrame && accumulator > Time.FixedDeltaTime)
        {
            // The dropped time still passes on the fixed clock, so it never falls behind the frame's.
            Time.fixedTime += accumulator;
            accumulator = 0f;
        }
        FixedStepsLastFrame = steps;

        Time.SetFrame(scaled, real);
        Time.time += scaled;
        Time.unscaledTime += real;
        Time.frameCount++;

        scene.GameTime.Advance(scaled);
        scene.RealTime.Advance(real);
        scene.FrameProvider.Run();
        scene.RunStarts();
        scene.RunUpdate();
        scene.RunLateUpdate();
        scene.EndOfFrame();
        Input.EndFrame();
    }

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="frameTime"/> seconds each.</summary>
    public static void RunFrames(int frames, float frameTime = 1f / 60f)
    {
        for (int i = 0; i < frames; i++) Tick(frameTime);
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of game time passed or <paramref name="until"/> holds.</summary>
    public static int RunFor(float seconds, float frameTime = 1f / 60f, Func<bool>? until = null, int maxFrames = 1_000_000)
    {
        float end = Time.time + seconds;
        int n = 0;
        while (Time.time < end && n < maxFrames)
        {
            if (until != null && until()) break;
            Tick(frameTime);
            n++;
        }
        return n;
    }
}
