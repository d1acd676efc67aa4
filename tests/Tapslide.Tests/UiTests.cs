/*
 * Checks canvas layout, coordinate conversion and pointer and key handling. Layout tests set
 * anchors, pivot, position and size and compare rectangles in canvas units, where the origin is
 * the centre and y grows upwards. Input tests convert a canvas point with ToScreen, feed it to the
 * static Input and tick the loop, since the buttons react when a frame runs. The static state is
 * shared, so the constructor resets it and then fixes the screen at 640 by 1136, the size on which
 * ToScreen depends.
 */
using System.Numerics;
using Tapslide.Platform;
using Tapslide.Tests.Fixtures;

namespace Tapslide.Tests;

public sealed class UiTests
{
    public UiTests()
    {
        Scene.CreateNew();
        Input.Reset();
        GameLoop.Reset();
        // Comes after the resets so that they cannot overwrite it. At this size one canvas unit is
        // one pixel.
        Input.ScreenSize = new Vector2(640, 1136);
    }

    static Vector2 V(float x, float y) => new(x, y);

    // Canvas at the reference size: x -320..320, y -568..568, one unit per pixel.
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 100f, 50f, -50f, -25f, 100f, 50f)]
    [InlineData(0f, 1f, 0f, 1f, 0f, 1f, 10f, -20f, 100f, 50f, -310f, 498f, 100f, 50f)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -40f, -40f, -300f, -548f, 600f, 1096f)]
    [InlineData(0f, 0f, 1f, 0f, 0.5f, 0f, 0f, 30f, -20f, 80f, -310f, -538f, 620f, 80f)]
    [InlineData(1f, 0.5f, 1f, 0.5f, 1f, 0.5f, -10f, 0f, 200f, 100f, 110f, -50f, 200f, 100f)]
    [InlineData(0f, 0f, 0.5f, 1f, 0f, 0f, 5f, 5f, 0f, -10f, -315f, -563f, 320f, 1126f)]
    public void Anchored_rectangles_in_canvas_units(float minX, float minY, float maxX, float maxY, float pivotX, float pivotY,
        float posX, float posY, float dX, float dY, float x, float y, float w, float h)
    {
        var canvas = UIFactory.CreateCanvas();
        var rt = UIFactory.Rect(canvas.transform, "r");
        rt.SetAnchors(V(minX, minY), V(maxX, maxY));
        rt.Pivot = V(pivotX, pivotY);
        rt.AnchoredPosition = V(posX, posY);
        rt.SizeDelta = V(dX, dY);
        // Size is the anchor span of the parent plus SizeDelta, and the pivot lands at the anchor
        // point plus the position. In the second row the top left anchor is (-320, 568), the pivot
        // goes to (-310, 548), and a height of 50 below it gives y = 498.
        AssertRect(new UIRect(x, y, w, h), rt.CanvasRect);
    }

    /// <summary>
    /// Compares to two decimals because rotation and scale bring float rounding. The x and y are
    /// the lower left corner.
    /// </summary>
    static void AssertRect(UIRect expected, UIRect actual)
    {
        Assert.Equal(expected.x, actual.x, 2);
        Assert.Equal(expected.y, actual.y, 2);
        Assert.Equal(expected.width, actual.width, 2);
        Assert.Equal(expected.height, actual.height, 2);
    }

    [Fact]
    public void Children_are_placed_in_their_parent_and_inherit_its_scale_and_rotation()
    {
        var canvas = UIFactory.CreateCanvas();
        var panel = UIFactory.Rect(canvas.transform, "panel").Stretch(20f);
        var child = UIFactory.Rect(panel.transform, "child").Place(Anchor.Top, V(0, -10), V(100, 100));
        // The panel's top is 568 - 20 = 548; the child's top edge hangs 10 below it at 538, and
        // its height of 100 gives y = 438.
        AssertRect(new UIRect(-50, 438, 100, 100), child.CanvasRect);

        panel.LocalScale = new Vector3(0.5f, 0.5f, 1f);
        // The panel scales about its centre, which is the canvas centre, so position and size both
        // halve.
        AssertRect(new UIRect(-25, 219, 50, 50), child.CanvasRect);

        panel.LocalScale = Vector3.One;
        child.Place(Anchor.Center, Vector2.Zero, V(200, 40));
        panel.Rotation = 90f;
        // CanvasRect is the upright box around the turned shape, so 200 by 40 becomes 40 by 200.
        AssertRect(new UIRect(-20, -100, 40, 200), child.CanvasRect);
    }

    [Fact]
    public void Positions_written_into_the_transform_are_taken_back_as_anchored_positions()
    {
        var canvas = UIFactory.CreateCanvas();
        var rt = UIFactory.Rect(canvas.transform, "r").Place(Anchor.BottomLeft, V(10, 10), V(50, 50));
        // Place uses the anchor's corner as pivot too, so the local position is the corner (-320,
        // -568) plus (10, 10).
        Assert.Equal(new Vector3(-310, -558, 0), rt.transform.LocalPosition);

        rt.transform.LocalPosition = new Vector3(0, 0, 0);
        // The link works in reverse as well: the canvas centre lies (320, 568) from the bottom
        // left anchor. Code that moves the transform directly depends on this.
        Assert.Equal(V(320, 568), rt.AnchoredPosition);

        var other = UIFactory.Rect(canvas.transform, "o").Place(Anchor.TopRight, V(-30, -40), V(10, 10));
        rt.CanvasPosition = other.CanvasPosition;
        // CanvasPosition is where the pivot lies, so it carries over between different anchors:
        // 320 - 30 and 568 - 40.
        Assert.Equal(V(290, 528), rt.CanvasPosition);
    }

    /// <summary>
    /// The rectangles are built before the new size is laid out, so the bar and its child must both
    /// be worked out again from their anchors.
    /// </summary>
    [Fact]
    public void Stretched_rectangles_follow_a_resized_window()
    {
        var canvas = UIFactory.CreateCanvas();
        var bar = UIFactory.Rect(canvas.transform, "bar");
        bar.SetAnchors(V(0, 1), V(1, 1));
        bar.Pivot = V(0.5f, 1);
        bar.SizeDelta = V(0, 100);
        var icon = UIFactory.Rect(bar.transform, "icon").Place(Anchor.Right, V(-10, 0), V(50, 50));
        canvas.Layout(new Vector2(1280, 1136));
        // Height-limited: 1 pixel per unit, the canvas 1280 wide.
        AssertRect(new UIRect(-640, 468, 1280, 100), bar.CanvasRect);
        // The bar's right edge is now at 640, so the icon ends at 630 and starts at 580. It is
        // centred on the bar's middle at 518, which gives y = 493.
        AssertRect(new UIRect(580, 493, 50, 50), icon.CanvasRect);
    }

    /// <summary>
    /// The scale is the smaller of width / 640 and height / 1136, and the canvas is the window
    /// divided by it. For 720 by 1280 that is 1.125 against 1.127, so the width decides and the
    /// height grows to 1280 / 1.125 = 1137.78.
    /// </summary>
    [Theory]
    [InlineData(640f, 1136f, 1f, 640f, 1136f)]
    [InlineData(1280f, 2272f, 2f, 640f, 1136f)]
    [InlineData(720f, 1280f, 1.125f, 640f, 1137.78f)]
    [InlineData(320f, 1136f, 0.5f, 640f, 2272f)]
    [InlineData(1136f, 640f, 0.5634f, 2016.28f, 1136f)]
    [InlineData(1920f, 1080f, 0.9507f, 2019.56f, 1136f)]
    public void The_whole_reference_fits_portrait_and_landscape_windows(float sw, float sh, float scale, float cw, float ch)
    {
        var canvas = UIFactory.CreateCanvas();
        canvas.Layout(new Vector2(sw, sh));
        Assert.Equal(scale, canvas.ScaleFactor, 3);
        Assert.Equal(cw, canvas.Size.X, 0);
        Assert.Equal(ch, canvas.Size.Y, 0);
    }

    /// <summary>
    /// At scale 2 the window's top left pixel is canvas (-320, 568): screen y grows downwards, so
    /// the conversion flips it as well as moving the origin.
    /// </summary>
    [Fact]
    public void Screen_pixels_and_canvas_units_convert_both_ways()
    {
        var canvas = UIFactory.CreateCanvas();
        canvas.Layout(new Vector2(1280, 2272));
        Assert.Equal(Vector2.Zero, canvas.ScreenToCanvas(V(640, 1136)));
        Assert.Equal(V(-320, 568), canvas.ScreenToCanvas(V(0, 0)));
        Assert.Equal(V(1280, 2272), canvas.CanvasToScreen(V(320, -568)));
        var p = V(123, 456);
        var back = canvas.CanvasToScreen(canvas.ScreenToCanvas(p));
        Assert.Equal(p.X, back.X, 3);
        Assert.Equal(p.Y, back.Y, 3);
    }

    [Fact]
    public void A_world_point_projects_onto_the_canvas()
    {
        var canvas = UIFactory.CreateCanvas();
        var camGo = new GameObject("cam");
        camGo.transform.Position = new Vector3(0, 0, -10);
        var cam = camGo.AddComponent(new Camera { fieldOfView = 60f });
        canvas.Layout(new Vector2(640, 1136));

        Assert.True(canvas.WorldToCanvas(cam, Vector3.Zero, out var centre));
        Assert.Equal(0f, centre.X, 2);
        Assert.Equal(0f, centre.Y, 2);
        // One unit up at ten units away: half the canvas height times 1 / (10 tan 30°).
        canvas.WorldToCanvas(cam, new Vector3(0, 1, 0), out var up);
        // This comes to about 98.4 units; the 30 degrees is half of the vertical field of view.
        Assert.Equal(568f / (10f * MathF.Tan(MathF.PI / 6f)), up.Y, 1);
        canvas.WorldToCanvas(cam, new Vector3(1, 0, 0), out var right);
        // Guards against a mirrored x axis, which the centre and the upward point would not show.
        Assert.True(right.X > 0f);
        // The camera is at z = -10 and looks towards +z, so this point is behind it and must be
        // refused.
        Assert.False(canvas.WorldToCanvas(cam, new Vector3(0, 0, -20), out _));
    }

    // Pointer and keys.

    static void Press(Vector2 canvasPoint)
    {
        // Feeding alone does nothing to the buttons; the tick after it lets the UI see the press.
        Input.Feed(true, ToScreen(canvasPoint), true, 0f);
        GameLoop.Tick(1f / 60f);
    }

    static void Release(Vector2 canvasPoint)
    {
        Input.Feed(false, ToScreen(canvasPoint), false, 0f);
        GameLoop.Tick(1f / 60f);
    }

    /// <summary>
    /// Takes two frames, one for each edge. OneFrame is the way to put both into a single frame.
    /// </summary>
    static void Click(Vector2 canvasPoint) { Press(canvasPoint); Release(canvasPoint); }

    /// <summary>
    /// Valid only for the 640 by 1136 screen: canvas (-320, 568) gives pixel (0, 0). After a layout
    /// at another size the point would be wrong.
    /// </summary>
    static Vector2 ToScreen(Vector2 c) => new(c.X + 320f, 568f - c.Y);

    /// <summary>
    /// A class, so that the click handler and the test share one number; a lambda cannot capture a
    /// ref parameter.
    /// </summary>
    sealed class Counter { public int n; }

    /// <summary>
    /// Positions count from the parent's centre, and the button's area reaches half its size to
    /// either side.
    /// </summary>
    static UIButton Button(Transform parent, string name, Vector2 pos, Vector2 size, Counter counter)
    {
        var b = UIFactory.Button(parent, name, Color.White);
        b.rectTransform.Place(Anchor.Center, pos, size);
        b.onClick.AddListener(() => counter.n++);
        return b;
    }

    /// <summary>
    /// The upper button covers x from 0 to 100 and the lower one -100 to 100, so 60 hits both and
    /// -80 only the lower.
    /// </summary>
    [Fact]
    public void Only_the_top_most_button_under_the_pointer_is_clicked()
    {
        var canvas = UIFactory.CreateCanvas();
        Counter below = new(), above = new();
        Button(canvas.transform, "below", V(0, 0), V(200, 200), below);
        Button(canvas.transform, "above", V(50, 0), V(100, 100), above);

        Click(V(60, 0));
        Click(V(-80, 0));
        Assert.Equal((1, 1), (below.n, above.n));
    }

    /// <summary>
    /// The press must be remembered until the release, and a release outside the button must drop
    /// it without a click and restore the normal state.
    /// </summary>
    [Fact]
    public void A_release_away_from_the_pressed_button_clicks_nothing()
    {
        var canvas = UIFactory.CreateCanvas();
        var c = new Counter();
        var b = Button(canvas.transform, "b", V(0, 0), V(100, 100), c);
        Press(V(0, 0));
        Assert.Equal(ButtonState.Pressed, b.State);
        Assert.True(UISystem.PressOverUI);
        Release(V(200, 200));
        Assert.Equal(0, c.n);
        Assert.Equal(ButtonState.Normal, b.State);
    }

    /// <summary>The presses and releases of one frame, each at its canvas point (true = down), then the frame runs.</summary>
    static void OneFrame(params (bool down, Vector2 at)[] edges)
    {
        foreach (var (down, at) in edges) Input.PointerEvent(down, ToScreen(at));
        // The fed state repeats the last edge so that the held state agrees with the queued
        // events. At least one edge is needed, as indexing an empty array throws.
        var last = edges[^1];
        Input.Feed(last.down, ToScreen(last.at), last.down, 0f);
        GameLoop.Tick(1f / 60f);
    }

    [Theory]
    // A click quicker than a frame.
    [InlineData(new[] { 0f, 0f, 0f, 0f }, 1, 0)]
    // Two clicks in one frame, one on each button, in order.
    [InlineData(new[] { 0f, 0f, 0f, 0f, 300f, 0f, 300f, 0f }, 1, 1)]
    // Down on one, up on the other, then a full click on the second: only that click counts.
    [InlineData(new[] { 0f, 0f, 300f, 0f, 300f, 0f, 300f, 0f }, 0, 1)]
    // Down off every button, up on one: no click.
    [InlineData(new[] { -300f, 300f, 0f, 0f }, 0, 0)]
    public void Every_press_and_release_within_a_frame_reaches_the_buttons_in_order(float[] points, int firstClicks, int secondClicks)
    {
        var canvas = UIFactory.CreateCanvas();
        Counter first = new(), second = new();
        Button(canvas.transform, "first", V(0, 0), V(100, 100), first);
        Button(canvas.transform, "second", V(300, 0), V(100, 100), second);
        var edges = new (bool, Vector2)[points.Length / 2];
        // Points are flattened x, y pairs, and even ones are presses, odd ones releases. So {
        // -300, 300, 0, 0 } is a press at (-300, 300) and a release at (0, 0).
        for (int i = 0; i < edges.Length; i++) edges[i] = (i % 2 == 0, V(points[2 * i], points[2 * i + 1]));
        OneFrame(edges);
        Assert.Equal((firstClicks, secondClicks), (first.n, second.n));
        // The rows end with a release, so no button may still be held after the frame.
        Assert.Null(UISystem.Pressed);
    }

    /// <summary>
    /// The first release hides the closing button while the frame's events are still being handled.
    /// The next press must look up its target afresh; one lookup per frame would leave the lower
    /// button without its click.
    /// </summary>
    [Fact]
    public void A_click_that_closes_its_screen_lets_the_next_press_of_the_frame_meet_what_lies_below()
    {
        var canvas = UIFactory.CreateCanvas();
        Counter below = new(), popup = new();
        Button(canvas.transform, "below", V(0, 0), V(300, 300), below);
        var close = Button(canvas.transform, "close", V(0, 0), V(100, 100), popup);
        close.onClick.AddListener(() => close.gameObject.SetActive(false));
        OneFrame((true, V(0, 0)), (false, V(0, 0)), (true, V(0, 0)), (false, V(0, 0)));
        Assert.Equal((1, 1), (popup.n, below.n));
    }

    /// <summary>
    /// Public because a public test method takes it as a parameter; a less accessible type would
    /// not compile.
    /// </summary>
    public enum Cover { None, DisabledButton, GroupNotInteractable, GroupPassesRaycasts, GroupInvisible, PlainImage, ImageNotTarget, Inactive }

    /// <summary>
    /// Being disabled and letting the pointer through are different things: a disabled button or a
    /// non-interactable group still swallows the click. Only a cover that is hidden, inactive or
    /// not a raycast target lets it reach the button below.
    /// </summary>
    [Theory]
    [InlineData(Cover.None, true)]
    [InlineData(Cover.DisabledButton, false)]
    [InlineData(Cover.GroupNotInteractable, false)]
    [InlineData(Cover.GroupPassesRaycasts, true)]
    [InlineData(Cover.GroupInvisible, true)]
    [InlineData(Cover.PlainImage, false)]
    [InlineData(Cover.ImageNotTarget, true)]
    [InlineData(Cover.Inactive, true)]
    public void What_lies_on_top_decides_whether_the_button_below_is_clicked(Cover cover, bool belowClicked)
    {
        var canvas = UIFactory.CreateCanvas();
        Counter below = new(), top = new();
        Button(canvas.transform, "below", V(0, 0), V(200, 200), below);
        // Fills the canvas but draws nothing, and the None row shows that such a bare rectangle
        // does not block the pointer.
        var holder = UIFactory.Rect(canvas.transform, "holder").Stretch();
        switch (cover)
        {
            case Cover.None: break;
            case Cover.DisabledButton: Button(holder.transform, "top", V(0, 0), V(100, 100), top).interactable = false; break;
            case Cover.GroupNotInteractable:
                Button(holder.transform, "top", V(0, 0), V(100, 100), top);
                UIFactory.Group(holder.gameObject).interactable = false;
                break;
            case Cover.GroupPassesRaycasts:
                Button(holder.transform, "top", V(0, 0), V(100, 100), top);
                UIFactory.Group(holder.gameObject).blocksRaycasts = false;
                break;
            case Cover.GroupInvisible:
                Button(holder.transform, "top", V(0, 0), V(100, 100), top);
                UIFactory.Group(holder.gameObject).alpha = 0f;
                break;
            case Cover.PlainImage: UIFactory.Image(holder.transform, "img", Color.Black); break;
            case Cover.ImageNotTarget: UIFactory.Image(holder.transform, "img", Color.Black).raycastTarget = false; break;
            case Cover.Inactive:
                Button(holder.transform, "top", V(0, 0), V(100, 100), top);
                holder.gameObject.SetActive(false);
                break;
        }
        Click(V(0, 0));
        Assert.Equal(belowClicked ? 1 : 0, below.n);
        // Holds for the rows that pass the click on as well: the cover's own button must not get
        // it too.
        Assert.Equal(0, top.n);
    }

    /// <summary>
    /// The higher canvas is created first, so its win at (100, 100) comes from the sorting order
    /// and not from creation order. That point also lies inside the lower button.
    /// </summary>
    [Fact]
    public void A_label_on_a_button_passes_the_click_to_it_and_a_higher_canvas_covers_a_lower_one()
    {
        var high = UIFactory.CreateCanvas("high", sortingOrder: 5);
        var low = UIFactory.CreateCanvas("low");
        Counter lowC = new(), highC = new();
        var lb = Button(low.transform, "low", V(0, 0), V(300, 300), lowC);
        var label = UIFactory.Text(lb.transform, "label", "GO", 30, Color.White);
        // Makes the label itself the thing hit, so the click has to climb to the parent button.
        label.raycastTarget = true;
        Button(high.transform, "high", V(100, 100), V(50, 50), highC);

        Click(V(0, 0));
        Click(V(100, 100));
        Assert.Equal((1, 1), (lowC.n, highC.n));
    }

    /// <summary>
    /// The button reaches x = 300 but the mask ends at 100, so 250 is on the button yet cut off,
    /// and 50 is on the visible part.
    /// </summary>
    [Fact]
    public void A_mask_clips_the_pointer_as_well_as_the_drawing()
    {
        var canvas = UIFactory.CreateCanvas();
        var view = UIFactory.Rect(canvas.transform, "view").Place(Anchor.Center, Vector2.Zero, V(200, 200));
        view.gameObject.AddComponent(new UIMask());
        var c = new Counter();
        Button(view.transform, "wide", V(0, 0), V(600, 100), c);
        Click(V(250, 0));
        Assert.Equal(0, c.n);
        Click(V(50, 0));
        Assert.Equal(1, c.n);
    }

    /// <summary>
    /// Turned by 90 degrees, the 300 by 40 button covers 20 to either side and 150 up and down.
    /// (100, 0) lies only in the unturned shape and (0, 100) only in the turned one.
    /// </summary>
    [Fact]
    public void Rotated_and_scaled_buttons_are_hit_in_their_own_shape()
    {
        var canvas = UIFactory.CreateCanvas();
        var c = new Counter();
        var b = Button(canvas.transform, "b", V(0, 0), V(300, 40), c);
        b.rectTransform.Rotation = 90f;
        Click(V(100, 0));
        Assert.Equal(0, c.n);
        Click(V(0, 100));
        Assert.Equal(1, c.n);
        // A zero scale leaves no area and cannot be inverted, so even the centre must miss.
        b.rectTransform.LocalScale = Vector3.Zero;
        Click(V(0, 0));
        Assert.Equal(1, c.n);
    }

    [Fact]
    public void Enter_clicks_the_default_button_of_the_top_screen_only()
    {
        var canvas = UIFactory.CreateCanvas();
        Counter menu = new(), popup = new();
        Button(canvas.transform, "start", V(0, -300), V(300, 100), menu).isDefault = true;

        Input.Feed(false, Vector2.Zero, false, 0f, enter: true);
        GameLoop.Tick(1f / 60f);
        Assert.Equal(1, menu.n);
        Assert.True(UISystem.KeyClickedThisFrame);

        var popupRoot = UIFactory.Rect(canvas.transform, "popup").Stretch();
        // Covers the start button before the popup has a default of its own; the key must then
        // click nothing, not reach through to the menu.
        UIFactory.Image(popupRoot.transform, "dimmer", new Color(0, 0, 0, 0.5f));
        Input.Feed(false, Vector2.Zero, false, 0f, space: true);
        GameLoop.Tick(1f / 60f);
        Assert.Equal(1, menu.n);

        var ok = Button(popupRoot.transform, "ok", V(0, 0), V(200, 80), popup);
        ok.isDefault = true;
        Input.Feed(false, Vector2.Zero, false, 0f, enter: true);
        GameLoop.Tick(1f / 60f);
        Assert.Equal((1, 1), (menu.n, popup.n));

        // A disabled default must not hand the key on to the menu's button, so both counts stay as
        // they were.
        ok.interactable = false;
        Input.Feed(false, Vector2.Zero, false, 0f, enter: true);
        GameLoop.Tick(1f / 60f);
        Assert.Equal((1, 1), (menu.n, popup.n));
    }

    /// <summary>
    /// The effective alpha is the product along the parents, 0.5 × 0.5 = 0.25, while the image's
    /// own colour stays opaque.
    /// </summary>
    [Fact]
    public void Canvas_groups_multiply_alpha_down_the_tree()
    {
        var canvas = UIFactory.CreateCanvas();
        var outer = UIFactory.Rect(canvas.transform, "outer");
        UIFactory.Group(outer.gameObject).alpha = 0.5f;
        var inner = UIFactory.Rect(outer.transform, "inner");
        UIFactory.Group(inner.gameObject).alpha = 0.5f;
        var img = UIFactory.Image(inner.transform, "img", Color.White);
        // The layout comes before Items is read. Only the image gives an item; the bare rectangles
        // and their groups give none.
        canvas.Layout(new Vector2(640, 1136));
        var item = Assert.Single(canvas.Items);
        Assert.Same(img.rectTransform, item.rect);
        Assert.Equal(0.25f, item.alpha, 4);
    }

    [Fact]
    public void Pointer_handling_allocates_nothing_per_frame()
    {
        var canvas = UIFactory.CreateCanvas();
        var c = new Counter();
        for (int i = 0; i < 20; i++)
        {
            // The buttons are 36 high at steps of 40, so they do not overlap and (0, -400) hits
            // only the first.
            var b = Button(canvas.transform, "b" + i, V(0, i * 40 - 400), V(300, 36), c);
            UIFactory.Text(b.transform, "label", "Button", 24, Color.Black);
        }
        // Clicks before measuring, so that one-time allocations are not counted.
        for (int i = 0; i < 10; i++) Click(V(0, -400));
        int clicks = 10;
        // Counts clicks inside the lambda, so the final comparison holds however often the helper
        // runs it, and it proves the measured clicks really arrived.
        Assert.Equal(0, Allocations.Least(() => { for (int i = 0; i < 100; i++) { Click(V(0, -400)); clicks++; } }));
        Assert.Equal(clicks, c.n);
    }
}
