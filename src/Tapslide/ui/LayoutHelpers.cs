/*
 * Positions UI elements in LateUpdate, after the frame's ordinary updates have changed visibility
 * or text. The two behaviours work independently: one restacks its transform's children every
 * frame, the other re-centres an icon and label only when its cached text or font size differs.
 * Both take over the anchors, pivots and positions of what they place.
 */
using System.Numerics;
using Tapslide.Platform;

namespace Tapslide.UI;

/// <summary>Stacks its active children from the top down with a gap, so a hidden button leaves no hole.</summary>
public sealed class VerticalStack : Behaviour
{
    public float spacing = 24f;

    protected override void LateUpdate()
    {
        float y = 0f;
        var ch = transform.Children;
        for (int i = 0; i < ch.Count; i++)
        {
            var go = ch[i].gameObject;
            if (!go.ActiveSelf) continue;
            var r = go.GetComponent<RectTransform>();
            if (r == null) continue;
            if (r.AnchorMin != Anchor.Top || r.AnchorMax != Anchor.Top) r.SetAnchors(Anchor.Top, Anchor.Top);
            if (r.Pivot != Anchor.Top) r.Pivot = Anchor.Top;
            // Heights 100 and 80 with spacing 24 put three children at 0, -124 and -228.
            var want = new Vector2(0f, -y);
            if (r.AnchoredPosition != want) r.AnchoredPosition = want;
            y += r.SizeDelta.Y + spacing;
        }
    }
}

/// <summary>Keeps an icon and the number beside it centred together as the number changes.</summary>
public sealed class IconTextPair : Behaviour
{
    public RectTransform icon;
    public UIText label;
    public float gap = 8f;
    string laidOut;
    float laidOutSize;

    protected override void LateUpdate()
    {
        if (icon == null || label == null) return;
        // Text is compared by reference, so a change to the icon's size, gap or box alone triggers
        // no new layout.
        if (ReferenceEquals(laidOut, label.text) && laidOutSize == label.fontSize) return;
        laidOut = label.text;
        laidOutSize = label.fontSize;
        var box = RectTransform.Of(gameObject).Size;
        float iconW = icon.SizeDelta.X;
        // Caps the text to the room left: box 200, icon 40 and gap 8 allow 152.
        float textW = MathF.Min(TextMeasure.Width(label.text, label.fontSize, label.bold), MathF.Max(0f, box.X - iconW - gap));
        float total = iconW + gap + textW;
        float left = -total * 0.5f;
        icon.SetAnchors(Anchor.Center, Anchor.Center);
        icon.Pivot = Anchor.Left;
        icon.AnchoredPosition = new Vector2(left, 0f);
        var lr = label.rectTransform;
        lr.SetAnchors(Anchor.Center, Anchor.Center);
        lr.Pivot = Anchor.Left;
        lr.SizeDelta = new Vector2(textW + 4f, box.Y);
        lr.AnchoredPosition = new Vector2(left + iconW + gap, 0f);
    }
}
