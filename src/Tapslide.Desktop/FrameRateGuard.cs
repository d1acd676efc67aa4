using Tapslide.Platform;

namespace Tapslide.Desktop;

/// <summary>
/// Keeps software OpenGL at 60 fps: when the median frame of two seconds is slower than 55 fps, the 3D pass
/// steps down to fewer pixels (0.8, then 0.67 of the window's resolution), and last the shadows go off.
/// Each step happens once, with a note in the log; nothing steps back up.
/// </summary>
sealed class FrameRateGuard
{
    const int Window = 120;
    const float SlowFrame = 1f / 55f;
    static readonly float[] Scales = { 0.8f, 0.67f };
    readonly float[] times = new float[Window], sorted = new float[Window];
    int n, seen;

    public bool Enabled;

    public void Add(float dt, SceneRenderer renderer)
    {
        if (!Enabled) return;
        // The first frames load and build (and a step's own frame is not its pace): skip a window.
        if (++seen <= Window) return;
        times[n++] = dt;
        if (n < Window) return;
        n = 0;
        Array.Copy(times, sorted, Window);
        Array.Sort(sorted);
        float median = sorted[Window / 2];
        if (median <= SlowFrame) return;
        foreach (var s in Scales)
        {
            if (renderer.RenderScale <= s + 1e-3f) continue;
            renderer.RenderScale = s;
            seen = 0;
            Log.Info($"Frames take {median * 1000f:0.0} ms under software OpenGL: the scene is drawn at {s:0.##} of the window's resolution.");
            return;
        }
        if (renderer.ShadowsAllowed && RenderSettings.shadows)
        {
            renderer.ShadowsAllowed = false;
            seen = 0;
            Log.Info($"Frames take {median * 1000f:0.0} ms under software OpenGL: shadows are off from now on.");
            return;
        }
        Enabled = false;
    }
}
