using System.Numerics;

namespace Tapslide.Platform;

/// <summary>
/// Input state for this frame, fed by the backend before the frame runs: the primary touch (mouse button,
/// touch or Space), the "Horizontal" axis, the pointer and a few keys for menus.
/// </summary>
public static class Input
{
    static bool held, wasHeld, down, up;
    static float horizontal;

    /// <summary>The primary touch began this frame.</summary>
    public static bool TouchDown => down;
    /// <summary>The primary touch is held.</summary>
    public static bool HasTouch => held;
    /// <summary>The primary touch ended this frame.</summary>
    public static bool TouchUp => up;

    /// <summary>Pointer position in window pixels, and the window size.</summary>
    public static Vector2 PointerPosition { get; private set; }
    public static Vector2 ScreenSize { get; set; } = new(640, 1136);
    /// <summary>The pointer (mouse button, touch) is what is held, rather than a key.</summary>
    public static bool PointerHeld { get; private set; }
    public static bool PointerDown { get; private set; }
    public static bool PointerUp { get; private set; }

    public static bool EscapePressed { get; private set; }
    public static bool EnterPressed { get; private set; }
    public static bool SpacePressed { get; private set; }

    public static float GetAxis(string axis) => axis == "Horizontal" ? horizontal : 0f;

    /// <summary>Backend: the state read from the device this frame.</summary>
    public static void Feed(bool touchHeld, Vector2 pointer, bool pointerHeld, float horizontalAxis,
        bool escape = false, bool enter = false, bool space = false)
    {
        wasHeld = held;
        held = touchHeld;
        down |= held && !wasHeld;
        up |= !held && wasHeld;
        PointerDown |= pointerHeld && !PointerHeld;
        PointerUp |= !pointerHeld && PointerHeld;
        PointerHeld = pointerHeld;
        PointerPosition = pointer;
        horizontal = Math.Clamp(horizontalAxis, -1f, 1f);
        EscapePressed |= escape;
        EnterPressed |= enter;
        SpacePressed |= space;
    }

    /// <summary>Convenience for tests and the autopilot: only the primary touch.</summary>
    public static void FeedTouch(bool touchHeld) => Feed(touchHeld, PointerPosition, false, horizontal);

    /// <summary>Clears the per-frame edges once the frame has run.</summary>
    internal static void EndFrame()
    {
        down = up = false;
        PointerDown = PointerUp = false;
        EscapePressed = EnterPressed = SpacePressed = false;
    }

    public static void Reset()
    {
        held = wasHeld = down = up = false;
        PointerHeld = PointerDown = PointerUp = false;
        horizontal = 0f;
        EndFrame();
    }
}
