using System.Numerics;

#nullable enable

namespace Tapslide.Platform;

/// <summary>Anchor points of a parent rectangle, 0..1 on each axis, y up.</summary>
public static class Anchor
{
    public static readonly Vector2 BottomLeft = new(0f, 0f), Bottom = new(0.5f, 0f), BottomRight = new(1f, 0f);
    public static readonly Vector2 Left = new(0f, 0.5f), Center = new(0.5f, 0.5f), Right = new(1f, 0.5f);
    public static readonly Vector2 TopLeft = new(0f, 1f), Top = new(0.5f, 1f), TopRight = new(1f, 1f);
}

/// <summary>
/// The rectangle of a UI object, placed in its parent's rectangle as anchors, pivot, anchored position and
/// size delta, in canvas units with y up. Scale and rotation are the object's transform (children inherit
/// both). The layout writes the transform's local position (the pivot relative to the parent's pivot), so
/// world positions of UI objects are canvas positions when the canvas sits untransformed at the scene root;
/// a local or world position written straight into the transform is taken back as the anchored position.
/// </summary>
public sealed class RectTransform : Component
{
    Vector2 anchorMin = Anchor.Center, anchorMax = Anchor.Center, pivot = Anchor.Center;
    Vector2 sizeDelta = new(100f, 100f);
    Vector2 anchored;
    Vector2 written;

    // Parts on the same object, registered by the parts themselves so the layout pass needs no lookups.
    internal UIImage? image;
    internal UIText? text;
    internal UIButton? button;
    internal CanvasGroup? group;
    internal UIMask? mask;
    internal Canvas? canvas;

    Transform? cachedParentTransform;
    RectTransform? cachedParent;

    public Vector2 AnchorMin { get => anchorMin; set { Sync(); anchorMin = value; Write(); } }
    public Vector2 AnchorMax { get => anchorMax; set { Sync(); anchorMax = value; Write(); } }
    public Vector2 Pivot { get => pivot; set { Sync(); pivot = value; Write(); } }
    /// <summary>Size minus the size the anchors span in the parent.</summary>
    public Vector2 SizeDelta { get => sizeDelta; set => sizeDelta = value; }

    /// <summary>The pivot relative to the anchor reference point (the anchors' box, blended by the pivot).</summary>
    public Vector2 AnchoredPosition
    {
        get { Sync(); return anchored; }
        set { anchored = value; Write(); }
    }

    public Vector3 LocalScale { get => transform.LocalScale; set => transform.LocalScale = value; }
    /// <summary>Rotation about the view axis in degrees, counter-clockwise on screen.</summary>
    public float Rotation
    {
        get { var q = transform.LocalRotation; return 2f * MathF.Atan2(q.Z, q.W) * Mathf.Rad2Deg; }
        set => transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, value * Mathf.Deg2Rad);
    }

    /// <summary>The UI rectangle of the parent object, if any.</summary>
    public RectTransform? Parent
    {
        get
        {
            var p = transform.Parent;
            if (!ReferenceEquals(p, cachedParentTransform))
            {
                cachedParentTransform = p;
                cachedParent = p?.gameObject.GetComponent<RectTransform>();
            }
            else if (cachedParent != null && cachedParent.destroyed) cachedParent = null;
            return cachedParent;
        }
    }

    /// <summary>The canvas this rectangle is drawn on (its own, for a canvas root).</summary>
    public Canvas? Canvas
    {
        get
        {
            for (var r = this; r != null; r = r.Parent) if (r.canvas != null) return r.canvas;
            return null;
        }
    }

    /// <summary>Width and height in canvas units (before scale).</summary>
    public Vector2 Size
    {
        get => canvas != null ? canvas.Size : (anchorMax - anchorMin) * ParentSize + sizeDelta;
        set => sizeDelta = value - (anchorMax - anchorMin) * ParentSize;
    }

    public float Width => Size.X;
    public float Height => Size.Y;

    /// <summary>The rectangle in its own space, relative to the pivot: x, y are the lower-left corner.</summary>
    public UIRect Rect { get { var s = Size; return new UIRect(-pivot * s, s); } }

    Vector2 ParentSize => Parent?.Size ?? Vector2.Zero;

    /// <summary>Where the anchored position is measured from, in the parent's space relative to its pivot.</summary>
    public Vector2 AnchorReference
    {
        get
        {
            if (canvas != null) return Vector2.Zero;
            var p = Parent;
            if (p == null) return Vector2.Zero;
            return Reference(p.Size, p.pivot);
        }
    }

    internal Vector2 anchoredRaw => anchored;

    internal Vector2 Reference(Vector2 parentSize, Vector2 parentPivot)
        => -parentPivot * parentSize + parentSize * Vector2.Lerp(anchorMin, anchorMax, pivot);

    /// <summary>Takes back a position someone wrote straight into the transform.</summary>
    void Sync()
    {
        if (canvas != null) return;
        var lp = transform.LocalPosition;
        if (lp.X != written.X || lp.Y != written.Y) anchored = new Vector2(lp.X, lp.Y) - AnchorReference;
    }

    void Write()
    {
        if (canvas != null) return;
        WriteLocal(AnchorReference);
    }

    internal void WriteLocal(Vector2 reference)
    {
        var lp = transform.LocalPosition;
        var p = reference + anchored;
        written = p;
        if (lp.X != p.X || lp.Y != p.Y) transform.LocalPosition = new Vector3(p.X, p.Y, lp.Z);
    }

    /// <summary>Layout step: adopt an outside write, then place the transform against the parent's current rectangle.</summary>
    internal void Layout(Vector2 reference)
    {
        var lp = transform.LocalPosition;
        if (lp.X != written.X || lp.Y != written.Y) anchored = new Vector2(lp.X, lp.Y) - reference;
        WriteLocal(reference);
    }

    /// <summary>This rectangle's space to its parent's: scale, rotation, then the pivot's place.</summary>
    public Matrix3x2 LocalMatrix
    {
        get
        {
            if (canvas != null) return Matrix3x2.Identity;
            return Compose(transform, AnchorReference + AnchoredPosition);
        }
    }

    internal static Matrix3x2 Compose(Transform t, Vector2 position)
    {
        var s = t.LocalScale;
        var m = Matrix4x4.CreateFromQuaternion(t.LocalRotation);
        return new Matrix3x2(s.X * m.M11, s.X * m.M12, s.Y * m.M21, s.Y * m.M22, position.X, position.Y);
    }

    /// <summary>This rectangle's space to canvas space (origin at the canvas centre, y up).</summary>
    public Matrix3x2 CanvasMatrix
    {
        get
        {
            var m = LocalMatrix;
            for (var p = Parent; p != null && p.canvas == null; p = p.Parent) m *= p.LocalMatrix;
            return m;
        }
    }

    /// <summary>The pivot in canvas space; setting it moves the anchored position to match.</summary>
    public Vector2 CanvasPosition
    {
        get => CanvasMatrix.Translation;
        set
        {
            var p = Parent;
            var parentM = p == null || p.canvas != null ? Matrix3x2.Identity : p.CanvasMatrix;
            if (!Matrix3x2.Invert(parentM, out var inv)) return;
            AnchoredPosition = Vector2.Transform(value, inv) - AnchorReference;
        }
    }

    /// <summary>Corners in canvas space: lower-left, upper-left, upper-right, lower-right.</summary>
    public void GetCanvasCorners(Span<Vector2> corners)
    {
        var r = Rect;
        var m = CanvasMatrix;
        corners[0] = Vector2.Transform(new Vector2(r.xMin, r.yMin), m);
        corners[1] = Vector2.Transform(new Vector2(r.xMin, r.yMax), m);
        corners[2] = Vector2.Transform(new Vector2(r.xMax, r.yMax), m);
        corners[3] = Vector2.Transform(new Vector2(r.xMax, r.yMin), m);
    }

    /// <summary>The axis-aligned box around the rectangle in canvas space.</summary>
    public UIRect CanvasRect
    {
        get
        {
            Span<Vector2> c = stackalloc Vector2[4];
            GetCanvasCorners(c);
            var mn = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
            var mx = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
            return new UIRect(mn, mx - mn);
        }
    }

    public void SetAnchors(Vector2 min, Vector2 max) { Sync(); anchorMin = min; anchorMax = max; Write(); }

    /// <summary>Anchored at one point of the parent, with a size and a pivot (the anchor itself by default).</summary>
    public RectTransform Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivotAt = null)
    {
        anchorMin = anchorMax = anchor;
        pivot = pivotAt ?? anchor;
        sizeDelta = size;
        anchored = position;
        Write();
        return this;
    }

    /// <summary>Fills the parent, inset by <paramref name="inset"/> on every side.</summary>
    public RectTransform Stretch(float inset = 0f)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        pivot = Anchor.Center;
        sizeDelta = new Vector2(-2f * inset);
        anchored = Vector2.Zero;
        Write();
        return this;
    }

    /// <summary>The object's rectangle, made on first use filling its parent.</summary>
    public static RectTransform Of(GameObject go)
    {
        var r = go.GetComponent<RectTransform>();
        if (r != null) return r;
        r = go.AddComponent<RectTransform>();
        r.Stretch();
        return r;
    }
}

/// <summary>An axis-aligned rectangle: lower-left corner and size.</summary>
public readonly struct UIRect : IEquatable<UIRect>
{
    public readonly float x, y, width, height;
    public UIRect(float x, float y, float width, float height) { this.x = x; this.y = y; this.width = width; this.height = height; }
    public UIRect(Vector2 min, Vector2 size) : this(min.X, min.Y, size.X, size.Y) { }
    public float xMin => x;
    public float yMin => y;
    public float xMax => x + width;
    public float yMax => y + height;
    public Vector2 Min => new(x, y);
    public Vector2 Max => new(x + width, y + height);
    public Vector2 Center => new(x + width * 0.5f, y + height * 0.5f);
    public Vector2 Size => new(width, height);
    public bool Contains(Vector2 p) => p.X >= x && p.X <= x + width && p.Y >= y && p.Y <= y + height;
    public bool Equals(UIRect o) => x == o.x && y == o.y && width == o.width && height == o.height;
    public override bool Equals(object? obj) => obj is UIRect r && Equals(r);
    public override int GetHashCode() => HashCode.Combine(x, y, width, height);
    public override string ToString() => $"(x {x:0.##}, y {y:0.##}, w {width:0.##}, h {height:0.##})";
}
