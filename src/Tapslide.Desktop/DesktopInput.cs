using System.Numerics;
using Raylib_cs;
using Tapslide.Platform;

namespace Tapslide.Desktop;

/// <summary>Reads the mouse, touch and keyboard once per frame and feeds the game's input state.</summary>
public static class DesktopInput
{
    /// <summary>Call once per frame before the game's frame runs.</summary>
    public static void Feed()
    {
        int touches = Raylib.GetTouchPointCount();
        bool mouse = Raylib.IsMouseButtonDown(MouseButton.Left);
        bool pointerHeld = mouse || touches > 0;
        // A touch, the left button or the Space key: one button plays the game.
        bool held = pointerHeld || Raylib.IsKeyDown(KeyboardKey.Space);
        Vector2 pointer = touches > 0 ? Raylib.GetTouchPosition(0) : Raylib.GetMousePosition();

        float h = 0f;
        if (Raylib.IsKeyDown(KeyboardKey.Right) || Raylib.IsKeyDown(KeyboardKey.D)) h += 1f;
        if (Raylib.IsKeyDown(KeyboardKey.Left) || Raylib.IsKeyDown(KeyboardKey.A)) h -= 1f;

        Input.ScreenSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Input.Feed(held, pointer, pointerHeld, h,
            escape: Raylib.IsKeyPressed(KeyboardKey.Escape),
            enter: Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter),
            space: Raylib.IsKeyPressed(KeyboardKey.Space));
    }
}
