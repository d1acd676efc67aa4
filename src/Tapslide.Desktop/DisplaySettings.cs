using Raylib_cs;
using Tapslide.UI;

namespace Tapslide.Desktop;

/// <summary>
/// The window follows the player's display settings: full screen (F11 flips the stored setting, so the choice
/// outlives the run) and graphics quality, where the automatic choice lets the frame-rate guard step the picture
/// down and a fixed level keeps the picture as the player chose it.
/// </summary>
sealed class DisplaySettings
{
    readonly SceneRenderer renderer;
    readonly FrameRateGuard guard;
    readonly bool guardWanted;
    readonly float renderScale;
    readonly bool shadowsAllowed;
    bool fullScreen;
    GraphicsQuality graphics;

    /// <param name="guardWanted">The guard would run on the automatic choice (software OpenGL, no scale given on the command line).</param>
    public DisplaySettings(SceneRenderer renderer, FrameRateGuard guard, bool guardWanted)
    {
        this.renderer = renderer;
        this.guard = guard;
        this.guardWanted = guardWanted;
        renderScale = renderer.RenderScale;
        shadowsAllowed = renderer.ShadowsAllowed;
        graphics = GameSettings.Graphics;
        guard.Enabled = guardWanted && graphics == GraphicsQuality.Auto;
    }

    /// <summary>Once per frame, before the game's frame.</summary>
    public void Update()
    {
        if (Raylib.IsKeyPressed(KeyboardKey.F11)) GameSettings.FullScreen = !GameSettings.FullScreen;
        if (GameSettings.FullScreen != fullScreen)
        {
            Raylib.ToggleBorderlessWindowed();
            fullScreen = !fullScreen;
        }
        var g = GameSettings.Graphics;
        if (g == graphics) return;
        graphics = g;
        guard.Enabled = guardWanted && g == GraphicsQuality.Auto;
        if (g != GraphicsQuality.Auto)
        {
            // Undo what the guard stepped down: the player chose this level.
            renderer.RenderScale = renderScale;
            renderer.ShadowsAllowed = shadowsAllowed;
        }
    }
}
