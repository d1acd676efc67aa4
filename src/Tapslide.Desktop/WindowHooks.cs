namespace Tapslide.Desktop;

#nullable enable

/// <summary>
/// What the lab changes in a window session: renderer switches for measuring it, a scene of its own in place of the
/// game, a fixed frame time and pictures taken on the way. The game itself runs with the defaults.
/// </summary>
public class WindowHooks
{
    /// <summary>No shadow pass.</summary>
    public bool NoShadows { get; init; }
    /// <summary>No multisampling, even where the OpenGL would give it cheaply.</summary>
    public bool NoMsaa { get; init; }
    /// <summary>Texels per side of the shadow map; 0 leaves it to the renderer.</summary>
    public int ShadowMapSize { get; init; }
    /// <summary>The 3D scene's resolution as a share of the window's, 0.25..1; 0 leaves it to the game.</summary>
    public float RenderScale { get; init; }

    /// <summary>Before the window opens.</summary>
    public virtual void Starting() { }

    /// <summary>Builds a scene of its own once the window is open; false starts the game instead.</summary>
    public virtual bool BuildScene() => false;

    /// <summary>Once the store is open, before the game starts.</summary>
    public virtual void BeforeGameStart() { }

    /// <summary>Seconds of every frame; null: the real time of the frame.</summary>
    public virtual float? FrameTime => null;

    /// <summary>After the input is read and before the game's frame runs.</summary>
    public virtual void BeforeFrame(float dt) { }

    /// <summary>After the frame is drawn: the path of a picture to save of it, or null.</summary>
    public virtual string? TakeShot() => null;

    /// <summary>
    /// After each frame: its number, the milliseconds of the game's frame, of building the draw calls and of the swap,
    /// and the renderer's figures for it. For finding what makes a slow frame.
    /// </summary>
    public virtual void FrameTimed(int frame, double tickMs, double drawMs, double swapMs, in RenderStats stats) { }

    /// <summary>True when the session has ended and the window may close.</summary>
    public virtual bool Done => false;
}
