using System.Numerics;

#nullable enable

namespace Tapslide.Platform;

/// <summary>
/// Pointer and keys for the canvases, once per frame before the fixed steps and the update hooks: lays out every
/// enabled canvas, finds the top-most thing under the pointer (canvases from the top down, items from the last
/// drawn), and clicks a button when the pointer is pressed and released on it; a press that lands on a button
/// is the button's, not a tap for the game. Enter or Space clicks the
/// default button of the top screen: the last interactable default button drawn after every full-screen
/// pointer blocker (a popup's dimmer hides the buttons under it from the keys as from the pointer).
/// </summary>
public static class UISystem
{
    static Scene? bound;

    /// <summary>The button under the pointer this frame (interactable or not), if any.</summary>
    public static UIButton? Hovered { get; private set; }
    /// <summary>The button the current press began on, until release.</summary>
    public static UIButton? Pressed { get; private set; }
    /// <summary>Something on a canvas takes the pointer where it is now.</summary>
    public static bool PointerOverUI { get; private set; }
    /// <summary>The current (or this frame's) press began over the UI: game controls ignore it.</summary>
    public static bool PressOverUI { get; private set; }
    /// <summary>The top-most rectangle the current press began on (a scroll view checks whether it is inside).</summary>
    public static RectTransform? PressTarget { get; private set; }
    /// <summary>A button was clicked by Enter or Space this frame.</summary>
    public static bool KeyClickedThisFrame { get; private set; }

    internal static void Bind()
    {
        var s = Scene.Active;
        if (ReferenceEquals(bound, s)) return;
        bound = s;
        Hovered = Pressed = null;
        PressTarget = null;
        PointerOverUI = PressOverUI = KeyClickedThisFrame = false;
    }

    /// <summary>The loop, before the frame's fixed steps: a press a button takes is then no tap for the car.</summary>
    internal static void BeforeFrame(Scene s)
    {
        if (!ReferenceEquals(bound, s) || s.Unloaded) return;
        try { Process(); }
        catch (Exception e) { Log.Error($"UI input failed: {e}"); }
    }

    /// <summary>Forgets the current press so its release clicks nothing (a drag that became a scroll).</summary>
    public static void CancelPress() => Pressed = null;

    /// <summary>The top-most item under a window point across every canvas.</summary>
    public static bool Raycast(Vector2 screenPoint, out UIDrawItem hit)
    {
        var canvases = Canvas.Active;
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            var c = canvases[i];
            if (c.Raycast(c.ScreenToCanvas(screenPoint), out hit)) return true;
        }
        hit = default;
        return false;
    }

    /// <summary>The button Enter and Space would click now, laid out as of the last frame.</summary>
    public static UIButton? DefaultButton
    {
        get
        {
            UIButton? candidate = null;
            var canvases = Canvas.Active;
            for (int ci = 0; ci < canvases.Count; ci++)
            {
                var c = canvases[ci];
                var full = new UIRect(-c.Size * 0.5f, c.Size);
                var items = c.Items;
                for (int i = 0; i < items.Count; i++)
                {
                    var it = items[i];
                    if (it.raycastTarget && Covers(it, full)) candidate = null;
                    var b = it.rect.button;
                    if (b != null && b.isDefault && b.EffectiveInteractable && it.raycastTarget) candidate = b;
                }
            }
            return candidate;
        }
    }

    static bool Covers(in UIDrawItem it, UIRect full)
    {
        const float slack = 1f;
        var r = it.LocalRect;
        var m = it.matrix;
        if (it.clipped && (it.clip.xMin > full.xMin + slack || it.clip.yMin > full.yMin + slack
            || it.clip.xMax < full.xMax - slack || it.clip.yMax < full.yMax - slack)) return false;
        // Every corner of the canvas must lie inside the item's rectangle.
        if (!Matrix3x2.Invert(m, out var inv)) return false;
        var inner = new UIRect(r.x - slack, r.y - slack, r.width + 2 * slack, r.height + 2 * slack);
        return inner.Contains(Vector2.Transform(full.Min, inv)) && inner.Contains(Vector2.Transform(full.Max, inv))
            && inner.Contains(Vector2.Transform(new Vector2(full.xMin, full.yMax), inv))
            && inner.Contains(Vector2.Transform(new Vector2(full.xMax, full.yMin), inv));
    }

    static void Process()
    {
        KeyClickedThisFrame = false;
        var canvases = Canvas.Active;
        var screen = Input.ScreenSize;
        for (int i = 0; i < canvases.Count; i++) canvases[i].Layout(screen);

        // Every press and release of the frame in order, each where it happened: a click quicker than a frame
        // still goes down and up on its button.
        var edges = Input.PointerEdges;
        for (int e = 0; e < edges.Count; e++)
        {
            var edge = edges[e];
            bool at = Raycast(edge.Position, out var under);
            var button = at ? under.button : null;
            if (edge.Down)
            {
                PressOverUI = at;
                PressTarget = at ? under.rect : null;
                Pressed = button != null && button.EffectiveInteractable ? button : null;
                if (Pressed != null) Input.ClaimPress(e);
                continue;
            }
            var p = Pressed;
            Pressed = null;
            PressTarget = null;
            if (p == null || !ReferenceEquals(p, button) || !p.Click()) continue;
            // The click may have opened or closed a screen: later presses this frame meet the new layout.
            if (e + 1 < edges.Count)
            {
                canvases = Canvas.Active;
                for (int i = 0; i < canvases.Count; i++) canvases[i].Layout(screen);
            }
        }

        bool over = Raycast(Input.PointerPosition, out var hit);
        PointerOverUI = over;
        Hovered = over ? hit.button : null;
        if (!Input.PointerHeld && !Input.PointerDown && !Input.PointerUp) PressOverUI = false;
        if (Pressed != null && !Pressed.Alive()) Pressed = null;

        if (Input.EnterPressed || Input.SpacePressed)
        {
            var d = DefaultButton;
            if (d != null && d.Click()) KeyClickedThisFrame = true;
        }
    }
}
