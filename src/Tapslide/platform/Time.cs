#nullable enable

namespace Tapslide.Platform;

/// <summary>The clocks of the frame loop. Game time follows the time scale; real time does not.</summary>
public static class Time
{
    public const float FixedDeltaTime = 0.02f;
    /// <summary>Longest frame the loop accepts, so a stall does not turn into a burst of physics steps.</summary>
    public const float MaximumDeltaTime = 0.1f;

    static float frameDelta;
    internal static bool inFixedStep;

    /// <summary>Scaled seconds of this frame; inside the fixed step, the fixed step length.</summary>
    public static float deltaTime => inFixedStep ? FixedDeltaTime * timeScale : frameDelta;
    public static float unscaledDeltaTime { get; internal set; }
    public static float fixedDeltaTime => FixedDeltaTime;
    /// <summary>
    /// Game time in seconds since the scene started; inside the fixed step, the time that step ends at, so what the
    /// fixed step does and times is the same at any frame rate.
    /// </summary>
    public static float time { get => inFixedStep ? fixedTime : frameTime; internal set => frameTime = value; }
    static float frameTime;
    /// <summary>Game time at the end of the last fixed step run (or of the one running).</summary>
    public static float fixedTime { get; internal set; }
    /// <summary>Fixed steps run since the scene started.</summary>
    public static long fixedStepCount { get; internal set; }
    public static float unscaledTime { get; internal set; }
    /// <summary>Seconds since the process started, unaffected by anything.</summary>
    public static float realtimeSinceStartup => (float)System.Diagnostics.Stopwatch.GetElapsedTime(startStamp).TotalSeconds;
    public static long frameCount { get; internal set; }
    public static bool InFixedStep => inFixedStep;

    static readonly long startStamp = System.Diagnostics.Stopwatch.GetTimestamp();

    public static float timeScale
    {
        get => timeScale_;
        set => timeScale_ = value < 0f || float.IsNaN(value) ? 0f : MathF.Min(value, 100f);
    }
    static float timeScale_ = 1f;

    internal static void SetFrame(float scaledDelta, float unscaledDelta)
    {
        frameDelta = scaledDelta;
        unscaledDeltaTime = unscaledDelta;
    }

    internal static void ResetClock()
    {
        timeScale_ = 1f;
        frameDelta = 0f;
        unscaledDeltaTime = 0f;
        time = 0f;
        fixedTime = 0f;
        fixedStepCount = 0;
        unscaledTime = 0f;
        frameCount = 0;
        inFixedStep = false;
    }
}
