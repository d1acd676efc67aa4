using System.Numerics;

#nullable enable

namespace Tapslide.Platform;

/// <summary>Something drawn in a UI rectangle: a colour, whether it takes the pointer, and whether it is drawn.</summary>
public abstract class UIGraphic : Component
{
    public Color color = Color.White;
    /// <summary>Takes the pointer: blocks whatever lies under it, and clicks the button it belongs to.</summary>
    public bool raycastTarget;
    public bool enabled = true;

    public RectTransform? rectTransform { get; private set; }

    internal override void Created()
    {
        rectTransform = RectTransform.Of(gameObject);
        Attach(rectTransform, true);
    }

    internal override void DestroyedNow()
    {
        if (rectTransform != null) Attach(rectTransform, false);
        base.DestroyedNow();
    }

    private protected abstract void Attach(RectTransform r, bool on);
}

public enum FillMethod { Horizontal, Vertical, Radial }

/// <summary>
/// A filled shape: a (rounded) rectangle in its colour, or a sprite drawn into the rectangle: one of the
/// built-in icons of <see cref="Sprites"/>, or a texture the backend knows by that name. A fill amount
/// below 1 draws part of it (bars grow from the left or bottom, radial fills clockwise from the top).
/// </summary>
public sealed class UIImage : UIGraphic
{
    public string? sprite;
    public float fillAmount = 1f;
    public FillMethod fillMethod;
    /// <summary>Corner radius in canvas units, for plain rectangles.</summary>
    public float cornerRadius;
    public Color borderColor = Color.Black;
    /// <summary>Border thickness in canvas units inside the edge; 0 draws none.</summary>
    public float borderWidth;
    public Color shadowColor = new(0f, 0f, 0f, 0.3f);
    /// <summary>Offset of a drop shadow in canvas units (y up); zero draws none.</summary>
    public Vector2 shadowOffset;

    public UIImage() { raycastTarget = true; }

    private protected override void Attach(RectTransform r, bool on)
    {
        if (on) r.image = this;
        else if (r.image == this) r.image = null;
    }
}

public enum TextAlign
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>
/// A label: text in lines ('\n' breaks, optional word wrap), a font size in canvas units (the line height),
/// alignment in its rectangle, bold, and an optional outline and shadow. Auto-fit shrinks the size, down to
/// <see cref="minFontSize"/>, until the text fits the rectangle.
/// </summary>
public sealed class UIText : UIGraphic
{
    public string? text = "";
    public float fontSize = 36f;
    public TextAlign alignment = TextAlign.MiddleCenter;
    public bool bold;
    public bool wrap;
    public bool autoFit;
    public float minFontSize = 12f;
    public float lineSpacing = 1f;
    public Color outlineColor = new(0f, 0f, 0f, 1f);
    /// <summary>Outline thickness in canvas units; 0 draws none.</summary>
    public float outlineWidth;
    public Color shadowColor = new(0f, 0f, 0f, 0.35f);
    /// <summary>Offset of a drop shadow in canvas units (y up); zero draws none.</summary>
    public Vector2 shadowOffset;

    private protected override void Attach(RectTransform r, bool on)
    {
        if (on) r.text = this;
        else if (r.text == this) r.text = null;
    }
}

/// <summary>
/// Opacity group: its alpha multiplies down the tree; with interactable off the buttons under it take no
/// clicks; with blocksRaycasts off nothing under it takes the pointer (it passes through).
/// </summary>
public sealed class CanvasGroup : Component
{
    public float alpha = 1f;
    public bool interactable = true;
    public bool blocksRaycasts = true;

    internal override void Created() { RectTransform.Of(gameObject).group = this; }

    internal override void DestroyedNow()
    {
        var r = gameObject.GetComponent<RectTransform>();
        if (r != null && r.group == this) r.group = null;
        base.DestroyedNow();
    }
}

/// <summary>Clips everything under this object (not the object itself) to its rectangle, drawing and pointer alike.</summary>
public sealed class UIMask : Component
{
    public bool enabled = true;

    internal override void Created() { RectTransform.Of(gameObject).mask = this; }

    internal override void DestroyedNow()
    {
        var r = gameObject.GetComponent<RectTransform>();
        if (r != null && r.mask == this) r.mask = null;
        base.DestroyedNow();
    }
}
