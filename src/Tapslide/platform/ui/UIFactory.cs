using System.Numerics;

#nullable enable

namespace Tapslide.Platform;

/// <summary>Shorthands for building UI trees in code. Every element made here fills its parent until placed.</summary>
public static class UIFactory
{
    public static Canvas CreateCanvas(string name = "Canvas", int sortingOrder = 0, Transform? parent = null)
    {
        var go = new GameObject(name, parent);
        var c = new Canvas { sortingOrder = sortingOrder };
        go.AddComponent(c);
        return c;
    }

    /// <summary>An empty rectangle (a group, a layout root).</summary>
    public static RectTransform Rect(Transform parent, string name)
        => RectTransform.Of(new GameObject(name, parent));

    public static UIImage Image(Transform parent, string name, Color color, string? sprite = null, float cornerRadius = 0f)
    {
        var go = new GameObject(name, parent);
        RectTransform.Of(go);
        return go.AddComponent(new UIImage { color = color, sprite = sprite, cornerRadius = cornerRadius });
    }

    /// <summary>An icon that lets the pointer through.</summary>
    public static UIImage Icon(Transform parent, string name, string sprite, Color? color = null)
    {
        var img = Image(parent, name, color ?? Color.White, sprite);
        img.raycastTarget = false;
        return img;
    }

    public static UIText Text(Transform parent, string name, string text, float fontSize, Color color, bool bold = true,
        TextAlign alignment = TextAlign.MiddleCenter)
    {
        var go = new GameObject(name, parent);
        RectTransform.Of(go);
        return go.AddComponent(new UIText { text = text ?? "", fontSize = fontSize, color = color, bold = bold, alignment = alignment });
    }

    /// <summary>A rounded button with an optional centred label (the label is the button's first child).</summary>
    public static UIButton Button(Transform parent, string name, Color color, string? label = null, float fontSize = 40f,
        Color? labelColor = null, float cornerRadius = 28f)
    {
        var img = Image(parent, name, color, null, cornerRadius);
        img.shadowOffset = new Vector2(0f, -6f);
        var b = img.gameObject.AddComponent(new UIButton());
        if (label != null)
        {
            var t = Text(img.transform, "Label", label, fontSize, labelColor ?? Color.White);
            t.autoFit = true;
            t.rectTransform!.Stretch(12f);
        }
        return b;
    }

    /// <summary>Gives the object an opacity group (or returns the one it has).</summary>
    public static CanvasGroup Group(GameObject go) => go.GetComponent<CanvasGroup>() ?? go.AddComponent(new CanvasGroup());
}
