using System.Numerics;
using Raylib_cs;
using Tapslide.Platform;

namespace Tapslide.Desktop;

/// <summary>
/// Reads the mouse, touch and keyboard once per frame and feeds the game's input state. Where the window's button
/// and key events can be heard (<see cref="DeviceEvents"/>), every press and release goes in, in order, so a click
/// that goes down and up between two frames is a click; the state raylib reports at the frame settles the rest.
/// </summary>
public static class DesktopInput
{
    static bool hooked;

    /// <summary>Call once after the window opens.</summary>
    public static void Open()
    {
        hooked = DeviceEvents.Install();
        Log.Info(hooked ? "Input: every press and release is read as it happens."
            : "Input: the mouse is read once per frame (a click within one frame may be missed).");
    }

    /// <summary>Call once per frame before the game's frame runs.</summary>
    public static void Feed()
    {
        Input.ScreenSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        bool escape = Raylib.IsKeyPressed(KeyboardKey.Escape);
        bool enter = Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter);
        bool space = Raylib.IsKeyPressed(KeyboardKey.Space);
        if (hooked)
        {
            foreach (var e in DeviceEvents.Drain())
            {
                if (e.Key == 0) Input.PointerEvent(e.Down, e.Position);
                else if (e.Key == (int)KeyboardKey.Space) { Input.KeyEvent(e.Down); space |= e.Down; }
                else if (e.Down) { escape |= e.Key == (int)KeyboardKey.Escape; enter |= e.Key == (int)KeyboardKey.Enter || e.Key == (int)KeyboardKey.KpEnter; }
            }
        }
        else
        {
            // A key pressed and let go within the frame still queues its press.
            int k;
            while ((k = (int)Raylib.GetKeyPressed()) != 0)
            {
                if (k == (int)KeyboardKey.Space && !Raylib.IsKeyDown(KeyboardKey.Space)) { Input.KeyEvent(true); space = true; }
                escape |= k == (int)KeyboardKey.Escape;
                enter |= k == (int)KeyboardKey.Enter || k == (int)KeyboardKey.KpEnter;
            }
        }

        int touches = Raylib.GetTouchPointCount();
        bool mouse = Raylib.IsMouseButtonDown(MouseButton.Left);
        bool pointerHeld = mouse || touches > 0;
        // A touch, the left button or the Space key: one button plays the game.
        bool held = pointerHeld || Raylib.IsKeyDown(KeyboardKey.Space);
        Vector2 pointer = touches > 0 ? Raylib.GetTouchPosition(0) : Raylib.GetMousePosition();

        float h = 0f;
        if (Raylib.IsKeyDown(KeyboardKey.Right) || Raylib.IsKeyDown(KeyboardKey.D)) h += 1f;
        if (Raylib.IsKeyDown(KeyboardKey.Left) || Raylib.IsKeyDown(KeyboardKey.A)) h -= 1f;

        Input.Feed(held, pointer, pointerHeld, h, escape, enter, space);
    }
}
