using System.Numerics;

#nullable enable

namespace Tapslide.Platform;

/// <summary>
/// One thing to draw or hit on a canvas, as laid out this frame: the rectangle, its space to canvas space,
/// its opacity after every group above it, the button it belongs to, and the clip of the masks above it.
/// </summary>
public struct UIDrawItem
{
    public RectTransform rect;
    /// <summary>The rectangle's space (origin at its pivot, y up) to canvas space.</summary>
    public Matrix3x2 matrix;
    public Vector2 size;
    public Vector2 pivot;
    public float alpha;
    /// <summary>The nearest button on this object or above it on the canvas.</summary>
    public UIButton? button;
    public bool raycastTarget;
    public bool clipped;
    /// <summary>Clip box in canvas space, when <see cref="clipped"/>.</summary>
    public UIRect clip;

    public UIRect LocalRect => new(-pivot * size, size);
    public UIImage? Image => rect.image;
    public UIText? Text => rect.text;

    /// <summary>Whether a canvas point falls on this item (inside its rotated, scaled rectangle and its clip).</summary>
    public bool Contains(Vector2 canvasPoint)
    {
        if (clipped && !clip.Contains(canvasPoint)) return false;
        if (!Matrix3x2.Invert(matrix, out var inv)) return false;
        return LocalRect.Contains(Vector2.Transform(canvasPoint, inv));
    }
}

/// <summary>
/// The root of a UI tree. Its space has the origin at the window's centre, y up, in reference units: the
/// 640 x 1136 portrait reference scaled so that the whole of it fits the window, the longer side of the
/// window then showing more. Children are drawn in hierarchy order; canvases by sorting order, then in the
/// order they were enabled. The canvas object's own transform is not applied.
/// </summary>
public sealed class Canvas : Behaviour
{
    public static readonly Vector2 ReferenceSize = new(640f, 1136f);

    public Vector2 referenceResolution = ReferenceSize;
    public int sortingOrder;

    public RectTransform? rectTransform { get; private set; }
    /// <summary>Window size in pixels this canvas was last laid out for.</summary>
    public Vector2 ScreenSize { get; private set; } = Input.ScreenSize;

    // Room for the busiest screen, so that opening one does not grow the list mid-game.
    readonly List<UIDrawItem> items = new(512);
    /// <summary>What the last layout found to draw and hit, in drawing order.</summary>
    public IReadOnlyList<UIDrawItem> Items => items;

    static readonly List<Canvas> enabledCanvases = new();
    static bool orderDirty;

    /// <summary>Enabled canvases in drawing order (lowest sorting order first).</summary>
    public static IReadOnlyList<Canvas> Active
    {
        get
        {
            if (orderDirty) SortCanvases();
            return enabledCanvases;
        }
    }

    /// <summary>Pixels per canvas unit so that the whole reference fits the window.</summary>
    public static float ComputeScale(Vector2 screen, Vector2 reference)
    {
        if (screen.X <= 0f || screen.Y <= 0f || reference.X <= 0f || reference.Y <= 0f) return 1f;
        return MathF.Min(screen.X / reference.X, screen.Y / reference.Y);
    }

    public float ScaleFactor => ComputeScale(ScreenSize, referenceResolution);
    /// <summary>The canvas in canvas units: at least the reference size on both axes.</summary>
    public Vector2 Size => ScreenSize / ScaleFactor;

    /// <summary>Window pixels (origin top-left, y down) to canvas units (origin centre, y up).</summary>
    public Vector2 ScreenToCanvas(Vector2 screen)
    {
        float s = ScaleFactor;
        return new Vector2((screen.X - ScreenSize.X * 0.5f) / s, (ScreenSize.Y * 0.5f - screen.Y) / s);
    }

    public Vector2 CanvasToScreen(Vector2 canvas)
    {
        float s = ScaleFactor;
        return new Vector2(canvas.X * s + ScreenSize.X * 0.5f, ScreenSize.Y * 0.5f - canvas.Y * s);
    }

    /// <summary>Canvas space to window pixels as one matrix.</summary>
    public Matrix3x2 CanvasToScreenMatrix
    {
        get
        {
            float s = ScaleFactor;
            return new Matrix3x2(s, 0f, 0f, -s, ScreenSize.X * 0.5f, ScreenSize.Y * 0.5f);
        }
    }

    /// <summary>Where a world point appears on this canvas through <paramref name="camera"/>; false when it is behind the camera.</summary>
    public bool WorldToCanvas(Camera camera, Vector3 world, out Vector2 canvasPoint)
    {
        if (camera == null) { canvasPoint = Vector2.Zero; return false; }
        var sp = camera.WorldToScreenPoint(world, ScreenSize);
        canvasPoint = ScreenToCanvas(new Vector2(sp.X, sp.Y));
        return sp.Z > 0f;
    }

    public Vector2 WorldToCanvas(Camera camera, Vector3 world)
    {
        WorldToCanvas(camera, world, out var p);
        return p;
    }

    internal override void Created()
    {
        rectTransform = RectTransform.Of(gameObject);
        rectTransform.canvas = this;
        base.Created();
    }

    protected override void OnEnable()
    {
        enabledCanvases.Add(this);
        orderDirty = true;
        UISystem.Bind();
    }

    protected override void OnDisable()
    {
        enabledCanvases.Remove(this);
        items.Clear();
    }

    protected override void OnDestroy()
    {
        if (rectTransform != null && rectTransform.canvas == this) rectTransform.canvas = null;
    }

    /// <summary>Call after changing <see cref="sortingOrder"/> of an enabled canvas.</summary>
    public static void MarkOrderChanged() => orderDirty = true;

    static void SortCanvases()
    {
        orderDirty = false;
        // Insertion sort: stable (enable order breaks ties) and allocation-free.
        for (int i = 1; i < enabledCanvases.Count; i++)
        {
            var c = enabledCanvases[i];
            int j = i - 1;
            while (j >= 0 && enabledCanvases[j].sortingOrder > c.sortingOrder)
            {
                enabledCanvases[j + 1] = enabledCanvases[j];
                j--;
            }
            enabledCanvases[j + 1] = c;
        }
    }

    /// <summary>Places every rectangle for a window of <paramref name="screenSize"/> pixels and rebuilds <see cref="Items"/>.</summary>
    public void Layout(Vector2 screenSize)
    {
        ScreenSize = screenSize;
        items.Clear();
        var size = Size;
        Walk(transform, size, Anchor.Center, Matrix3x2.Identity, 1f, true, true, null, false, default);
    }

    void Walk(Transform parent, Vector2 parentSize, Vector2 parentPivot, Matrix3x2 parentMatrix, float alpha,
        bool interactable, bool blocks, UIButton? owner, bool clipped, UIRect clip)
    {
        var children = parent.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var go = children[i].gameObject;
            if (!go.ActiveInHierarchy) continue;
            var rt = RectTransform.Of(go);
            if (rt.canvas != null) continue; // a canvas inside a canvas draws as its own root

            var size = (rt.AnchorMax - rt.AnchorMin) * parentSize + rt.SizeDelta;
            var reference = rt.Reference(parentSize, parentPivot);
            rt.Layout(reference);
            var m = RectTransform.Compose(rt.transform, reference + rt.anchoredRaw);

            float a = alpha;
            bool inter = interactable, block = blocks;
            var g = rt.group;
            if (g != null)
            {
                a *= Mathf.Clamp01(g.alpha);
                inter &= g.interactable;
                block &= g.blocksRaycasts;
            }

            var b = rt.button;
            var own = b ?? owner;
            if (b != null)
            {
                b.groupsInteractable = inter;
                if (b.pressedScale != 1f && b.State == ButtonState.Pressed)
                {
                    var c = (Anchor.Center - rt.Pivot) * size;
                    m = Matrix3x2.CreateScale(b.pressedScale, c) * m;
                }
            }
            m *= parentMatrix;

            bool visible = a > 0.001f;
            var img = rt.image;
            var txt = rt.text;
            bool drawn = (img != null && img.enabled) || (txt != null && txt.enabled);
            if (visible && (drawn || b != null))
            {
                bool target = block && (b != null || (img != null && img.enabled && img.raycastTarget) || (txt != null && txt.enabled && txt.raycastTarget));
                items.Add(new UIDrawItem
                {
                    rect = rt, matrix = m, size = size, pivot = rt.Pivot, alpha = a, button = own,
                    raycastTarget = target, clipped = clipped, clip = clip,
                });
            }

            bool childClipped = clipped;
            var childClip = clip;
            if (rt.mask != null && rt.mask.enabled)
            {
                var box = Bounds(m, new UIRect(-rt.Pivot * size, size));
                childClip = clipped ? Intersect(clip, box) : box;
                childClipped = true;
            }

            if (children[i].ChildCount > 0)
                Walk(children[i], size, rt.Pivot, m, a, inter, block, own, childClipped, childClip);
        }
    }

    static UIRect Bounds(Matrix3x2 m, UIRect r)
    {
        var a = Vector2.Transform(r.Min, m);
        var b = Vector2.Transform(new Vector2(r.xMin, r.yMax), m);
        var c = Vector2.Transform(r.Max, m);
        var d = Vector2.Transform(new Vector2(r.xMax, r.yMin), m);
        var mn = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var mx = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return new UIRect(mn, mx - mn);
    }

    static UIRect Intersect(UIRect a, UIRect b)
    {
        var mn = Vector2.Max(a.Min, b.Min);
        var mx = Vector2.Max(mn, Vector2.Min(a.Max, b.Max));
        return new UIRect(mn, mx - mn);
    }

    /// <summary>The top-most item under a canvas point that takes the pointer.</summary>
    public bool Raycast(Vector2 canvasPoint, out UIDrawItem hit)
    {
        for (int i = items.Count - 1; i >= 0; i--)
        {
            var it = items[i];
            if (!it.raycastTarget || !it.Contains(canvasPoint)) continue;
            hit = it;
            return true;
        }
        hit = default;
        return false;
    }
}
