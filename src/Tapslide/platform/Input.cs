using System.Numerics;

#nullable enable

namespace Tapslide.Platform;

/// <summary>
/// Input state for this frame, fed by the backend before the frame runs: the primary touch (mouse button,
/// touch or Space), the "Horizontal" axis, the pointer and a few keys for menus. A backend that sees the device's
/// events reports each press and release in order (<see cref="PointerEvent"/>, <see cref="KeyEvent"/>), so a tap
/// that goes down and up between two frames still counts; <see cref="Feed"/> then settles the state the device
/// reports at the frame.
/// </summary>
public static class Input
{
    /// <summary>A press or release of the pointer, with where it happened; <see cref="StartsTouch"/>: the press began the touch.</summary>
    public readonly record struct PointerEdge(bool Down, Vector2 Position, bool StartsTouch = false);

    static bool pointerHeld, keyHeld, down, up;
    static long touchDowns, touchUps, claimedDowns;
    static float horizontal;
    static readonly List<PointerEdge> pointerEdges = new();

    /// <summary>The primary touch began this frame (it may also have ended this frame).</summary>
    public static bool TouchDown => down;
    /// <summary>The primary touch is held.</summary>
    public static bool HasTouch => pointerHeld || keyHeld;
    /// <summary>The primary touch ended this frame.</summary>
    public static bool TouchUp => up;

    /// <summary>Presses and releases of the primary touch so far: code on the fixed step counts them, since a frame may run no step.</summary>
    public static long TouchDownCount => touchDowns;
    /// <summary>The presses a button took (<see cref="ClaimPress"/>): they are not taps for the game.</summary>
    public static long ClaimedDownCount => claimedDowns;
    public static long TouchUpCount => touchUps;

    /// <summary>Pointer position in window pixels, and the window size.</summary>
    public static Vector2 PointerPosition { get; private set; }
    public static Vector2 ScreenSize { get; set; } = new(640, 1136);
    /// <summary>The pointer (mouse button, touch) is what is held, rather than a key.</summary>
    public static bool PointerHeld => pointerHeld;
    public static bool PointerDown { get; private set; }
    public static bool PointerUp { get; private set; }
    /// <summary>This frame's presses and releases of the pointer, in order.</summary>
    public static IReadOnlyList<PointerEdge> PointerEdges => pointerEdges;

    public static bool EscapePressed { get; private set; }
    public static bool EnterPressed { get; private set; }
    public static bool SpacePressed { get; private set; }

    public static float GetAxis(string axis) => axis == "Horizontal" ? horizontal : 0f;

    /// <summary>Backend: the pointer button went down or up at <paramref name="at"/>. A repeat of the state is ignored.</summary>
    public static void PointerEvent(bool isDown, Vector2 at)
    {
        PointerPosition = at;
        if (isDown == pointerHeld) return;
        bool was = HasTouch;
        pointerHeld = isDown;
        pointerEdges.Add(new PointerEdge(isDown, at, isDown && !was));
        if (isDown) PointerDown = true; else PointerUp = true;
        TouchChanged(was);
    }

    /// <summary>
    /// The UI: the press of this frame's pointer edge <paramref name="index"/> went to a button, so the game's
    /// readers of the touch do not take it for a tap as well (a click on pause or resume does not start a drift).
    /// </summary>
    public static void ClaimPress(int index)
    {
        if (index < 0 || index >= pointerEdges.Count || !pointerEdges[index].StartsTouch) return;
        pointerEdges[index] = pointerEdges[index] with { StartsTouch = false };
        claimedDowns++;
    }

    /// <summary>Backend: the key that plays like the pointer (Space) went down or up.</summary>
    public static void KeyEvent(bool isDown)
    {
        if (isDown == keyHeld) return;
        bool was = HasTouch;
        keyHeld = isDown;
        TouchChanged(was);
    }

    static void TouchChanged(bool was)
    {
        bool now = HasTouch;
        if (now == was) return;
        if (now) { down = true; touchDowns++; }
        else { up = true; touchUps++; }
    }

    /// <summary>
    /// Backend: the state read from the device this frame. Where it differs from what the reported events left, the
    /// missing press or release is added (a backend without events reports nothing else).
    /// </summary>
    public static void Feed(bool touchHeld, Vector2 pointer, bool pointerHeld, float horizontalAxis,
        bool escape = false, bool enter = false, bool space = false)
    {
        PointerEvent(pointerHeld, pointer);
        // The touch is the pointer or the key: what the pointer does not explain is the key.
        KeyEvent(touchHeld && (!pointerHeld || keyHeld));
        horizontal = Math.Clamp(horizontalAxis, -1f, 1f);
        EscapePressed |= escape;
        EnterPressed |= enter;
        SpacePressed |= space;
    }

    /// <summary>Backend: a menu key was pressed (Esc, Enter, Space), however briefly.</summary>
    public static void MenuKey(bool escape = false, bool enter = false, bool space = false)
    {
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
        pointerEdges.Clear();
        EscapePressed = EnterPressed = SpacePressed = false;
    }

    /// <summary>Lets go of everything. The counts run on, so readers of them see no press that did not happen.</summary>
    public static void Reset()
    {
        pointerHeld = keyHeld = false;
        horizontal = 0f;
        EndFrame();
    }

    /// <summary>
    /// What a fixed-step reader of the touch has not seen yet: the presses and releases since its last look, however
    /// many frames (or none) ran in between. Presses a button took are left out.
    /// </summary>
    public struct TouchReader
    {
        long downs, ups;

        /// <summary>Forgets the presses and releases so far.</summary>
        public void Skip()
        {
            downs = touchDowns - claimedDowns;
            ups = touchUps;
        }

        /// <summary>Whether a press and whether a release came since the last look.</summary>
        public void Take(out bool pressed, out bool released)
        {
            pressed = touchDowns - claimedDowns != downs;
            released = touchUps != ups;
            Skip();
        }
    }
}
