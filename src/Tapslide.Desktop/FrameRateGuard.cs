using Tapslide.Platform;

namespace Tapslide.Desktop;

/// <summary>
/// Keeps software OpenGL at 60 fps. When the median frame is slower than 55 fps for two windows of two seconds in a
/// row (a moment of load elsewhere on the machine is not the game's pace), the picture steps down, cheapest
/// effective step first: the shadows off, then the 3D pass at 0.8 and 0.67 of the window's resolution. The window
/// after a step measures what it bought; a step that makes frames less than 10% faster is undone, and one undone
/// twice is not tried again (once the resolution buys nothing a smaller one will not either). A step only takes work
/// away: frames slower after it mean the scene or the machine changed, so that window tells nothing and the step
/// stays. Each step is noted in the log; nothing steps back up.
/// </summary>
public sealed class FrameRateGuard
{
    const int Window = 120;
    const int SlowWindows = 2;
    const float SlowFrame = 1f / 55f;
    const float MinGain = 1.1f;
    const int Tries = 2;
    static readonly float[] Scales = { 0.8f, 0.67f };
    readonly float[] times = new float[Window], sorted = new float[Window];
    int n, seen, slowInARow;
    bool enabled;
    int shadowFailures, scaleFailures;
    // The step being measured: its median before, and how to undo it.
    float before;
    Action<SceneRenderer> undo;

    /// <summary>
    /// Off: no step is taken (a step half-measured is kept). Switching it on starts afresh from the first step: the
    /// player's fixed choice in between put the full picture back.
    /// </summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (value == enabled) return;
            enabled = value;
            n = seen = slowInARow = 0;
            undo = null;
            if (value) shadowFailures = scaleFailures = 0;
        }
    }

    /// <summary>One frame's time in seconds.</summary>
    public void Add(float dt, SceneRenderer renderer)
    {
        if (!enabled) return;
        // The first frames load and build (and a step's own frame is not its pace): skip a window.
        if (++seen <= Window) return;
        times[n++] = dt;
        if (n < Window) return;
        n = 0;
        Array.Copy(times, sorted, Window);
        Array.Sort(sorted);
        float median = sorted[Window / 2];

        if (undo != null)
        {
            float gain = before / Math.Max(median, 1e-6f);
            var u = undo;
            undo = null;
            if (gain < 1f / MinGain)
                Log.Info($"Frames grew slower after the last step ({before * 1000f:0.0} to {median * 1000f:0.0} ms): the scene changed, the step stays.");
            else if (gain < MinGain)
            {
                u(renderer);
                seen = 0;
                Log.Info($"The last step made frames only {gain:0.00}x as fast ({before * 1000f:0.0} to {median * 1000f:0.0} ms): undone.");
                return;
            }
            else Log.Info($"The last step made frames {gain:0.00}x as fast ({before * 1000f:0.0} to {median * 1000f:0.0} ms).");
        }

        if (median <= SlowFrame) { slowInARow = 0; return; }
        if (++slowInARow < SlowWindows) return;
        slowInARow = 0;
        if (!Step(renderer, median)) enabled = false;
    }

    bool Step(SceneRenderer renderer, float median)
    {
        if (shadowFailures < Tries && renderer.ShadowsAllowed && RenderSettings.shadows)
        {
            renderer.ShadowsAllowed = false;
            Begin(median, r => { r.ShadowsAllowed = true; shadowFailures++; });
            Log.Info($"Frames take {median * 1000f:0.0} ms under software OpenGL: shadows are off from now on.");
            return true;
        }
        if (scaleFailures >= Tries) return false;
        foreach (var s in Scales)
        {
            if (renderer.RenderScale <= s + 1e-3f) continue;
            float was = renderer.RenderScale;
            renderer.RenderScale = s;
            // A smaller picture that buys nothing: the rest of the frame is the limit, and a still smaller one is no use.
            Begin(median, r => { r.RenderScale = was; scaleFailures++; });
            Log.Info($"Frames take {median * 1000f:0.0} ms under software OpenGL: the scene is drawn at {s:0.##} of the window's resolution.");
            return true;
        }
        return false;
    }

    void Begin(float median, Action<SceneRenderer> undoStep)
    {
        before = median;
        undo = undoStep;
        seen = 0;
    }
}
