/*
 * Builds the shared look of the screens from UIFactory parts: a palette, then builders that stack
 * on one another. Panel and Label wrap the factory, Button adds a lip and press feel, and
 * IconButton, CounterPill, CardTitle and CloseButton are composed from those. PopupFrame joins a
 * dimmer, a card and a ShowHideTween, and its card is what CardTitle and CloseButton expect to be
 * given. Nothing here keeps state between calls; builders attach new objects or components and
 * hand back the part a caller will want to change later.
 */
using System.Numerics;
using Tapslide.Platform;
using Tapslide.UI;

namespace Tapslide.Content.Screens;

/// <summary>The look shared by every screen: colours, sizes and small builders for panels, labels and buttons.</summary>
public static class ScreenStyle
{
    public static readonly Color Ink = Color.FromHex(0x1B2440);
    public static readonly Color InkSoft = Color.FromHex(0x55607A);
    public static readonly Color Paper = Color.FromHex(0xFFFFFF);
    public static readonly Color PaperShade = Color.FromHex(0xE9EEF7);
    public static readonly Color Navy = Color.FromHex(0x23315C);
    public static readonly Color NavyDeep = Color.FromHex(0x141D3B);
    public static readonly Color Green = Color.FromHex(0x2FD06F);
    public static readonly Color GreenDark = Color.FromHex(0x1B9A4E);
    public static readonly Color Orange = Color.FromHex(0xFF9F1C);
    public static readonly Color OrangeDark = Color.FromHex(0xC86F00);
    public static readonly Color Blue = Color.FromHex(0x2E8BFF);
    public static readonly Color BlueDark = Color.FromHex(0x1B5FC2);
    public static readonly Color Grey = Color.FromHex(0xA7B0C2);
    public static readonly Color GreyDark = Color.FromHex(0x7A8499);
    public static readonly Color Red = Color.FromHex(0xFF4D5E);
    public static readonly Color Gold = Color.FromHex(0xFFC83D);
    public static readonly Color GoldDeep = Color.FromHex(0xE39B00);
    public static readonly Color Gem = Color.FromHex(0x41D6FF);
    /// <summary>
    /// Default tint of Dimmer. At alpha 0.62 the screen below still shows through darkly.
    /// </summary>
    public static readonly Color Dim = new(0.04f, 0.06f, 0.14f, 0.62f);
    public static readonly Color TextOutline = new(0.07f, 0.1f, 0.22f, 0.9f);

    /// <summary>
    /// Has to stay a const because it serves as a default parameter value. The colours are not
    /// constants, so optional colours are passed as null and resolved with ?? inside the builders.
    /// </summary>
    public const float Corner = 26f;

    public static Vector2 V(float x, float y) => new(x, y);

    /// <summary>
    /// The panel comes back without a position or size, so the caller places it. With shadow set to
    /// false, the shadow fields keep whatever the factory gave them.
    /// </summary>
    public static UIImage Panel(Transform parent, string name, Color color, float radius = Corner, bool shadow = true)
    {
        var img = UIFactory.Image(parent, name, color, null, radius);
        if (shadow) { img.shadowOffset = new Vector2(0f, -8f); img.shadowColor = new Color(0f, 0f, 0.1f, 0.28f); }
        return img;
    }

    /// <summary>A bold label; <paramref name="outline"/> draws a dark rim for text over the game.</summary>
    public static UIText Label(Transform parent, string name, string text, float size, Color color, bool outline = false,
        TextAlign align = TextAlign.MiddleCenter)
    {
        var t = UIFactory.Text(parent, name, text, size, color, true, align);
        // Text takes no pointer hits, so a press on a caption reaches the button or panel behind
        // it.
        t.raycastTarget = false;
        if (outline)
        {
            // Rim and shadow scale with the font but never drop under 2. At size 42 the rim is
            // 2.94 and the shadow falls 2.52; at size 20 both are 2.
            t.outlineWidth = MathF.Max(2f, size * 0.07f);
            t.outlineColor = TextOutline;
            t.shadowOffset = new Vector2(0f, -MathF.Max(2f, size * 0.06f));
            t.shadowColor = new Color(0f, 0f, 0.1f, 0.35f);
        }
        return t;
    }

    /// <summary>A chunky button: its face colour, a darker lip below it, a label; grows under the pointer.</summary>
    public static UIButton Button(Transform parent, string name, Color face, Color lip, string label, float fontSize = 40f,
        bool isDefault = false, float radius = Corner)
    {
        var b = UIFactory.Button(parent, name, face, label, fontSize, Paper, radius);
        var img = b.GetComponent<UIImage>();
        // The image's shadow doubles as the lip: same offset as a panel's shadow, but in the
        // caller's lip colour instead of a faint dark one.
        img.shadowOffset = new Vector2(0f, -8f);
        img.shadowColor = lip;
        img.borderWidth = 0f;
        b.isDefault = isDefault;
        // White leaves the face colour untinted on hover, so the hover cue has to come from
        // ButtonFeel, added below.
        b.highlightedColor = new Color(1f, 1f, 1f);
        b.pressedColor = new Color(0.86f, 0.86f, 0.86f);
        b.disabledColor = new Color(0.72f, 0.74f, 0.8f, 1f);
        // The caption is looked up as the first child. The result is null when there are no
        // children or the first one carries no UIText, and the styling below is then skipped.
        var text = b.transform.ChildCount > 0 ? b.transform.GetChild(0).gameObject.GetComponent<UIText>() : null;
        if (text != null)
        {
            text.outlineWidth = MathF.Max(2f, fontSize * 0.06f);
            // The rim is the lip colour at 70 percent brightness, so it follows the button's hue.
            // A lip channel of 0.6 gives 0.42.
            text.outlineColor = new Color(lip.r * 0.7f, lip.g * 0.7f, lip.b * 0.7f, 0.9f);
            text.raycastTarget = false;
        }
        b.gameObject.AddComponent(new ButtonFeel { button = b });
        return b;
    }

    /// <summary>
    /// Makes the same first-child lookup as Button, so it returns null for a button without a text
    /// there. Callers should check before setting a caption.
    /// </summary>
    public static UIText ButtonLabel(UIButton b) => b.transform.ChildCount > 0 ? b.transform.GetChild(0).gameObject.GetComponent<UIText>() : null;

    /// <summary>A round icon button (settings, close, pause).</summary>
    public static UIButton IconButton(Transform parent, string name, string sprite, Color face, Color lip, float size, Color? iconColor = null)
    {
        // A radius of half the size makes the square a circle, and the null label leaves the face
        // free for the icon. The icon is added only after Button has done its first-child lookup.
        var b = Button(parent, name, face, lip, null, 30f, false, size * 0.5f);
        b.rectTransform.SizeDelta = new Vector2(size, size);
        var icon = UIFactory.Icon(b.transform, "Icon", sprite, iconColor ?? Paper);
        // Insets the icon by 22 percent per side: a 70 unit button has margins of 15.4 and an icon
        // 39.2 wide.
        icon.rectTransform.Stretch(size * 0.22f);
        return b;
    }

    /// <summary>An icon followed by a number, centred as a pair (coins, gems, prices).</summary>
    public static UIText IconAmount(Transform parent, string name, string sprite, Color iconColor, string text, float size, Color textColor,
        bool outline, float width, out RectTransform iconRect)
    {
        var root = UIFactory.Rect(parent, name).Place(Anchor.Center, Vector2.Zero, new Vector2(width, size * 1.2f));
        var icon = UIFactory.Icon(root.transform, "Icon", sprite, iconColor);
        iconRect = icon.rectTransform.Place(Anchor.Left, new Vector2(0f, 0f), new Vector2(size * 1.05f, size * 1.05f), Anchor.Left);
        var label = Label(root.transform, "Amount", text, size, textColor, outline, TextAlign.MiddleLeft);
        label.rectTransform.SetAnchors(Vector2.Zero, Vector2.One);
        label.rectTransform.Pivot = Anchor.Center;
        // Shrinking the stretched label by 1.3 sizes and shifting it right by half of that keeps
        // its right edge on the root's edge and clears the icon. At size 40 the label starts 52
        // in, while the icon ends at 42.
        label.rectTransform.SizeDelta = new Vector2(-size * 1.3f, 0f);
        label.rectTransform.AnchoredPosition = new Vector2(size * 0.65f, 0f);
        label.autoFit = true;
        label.minFontSize = size * 0.5f;
        // Gets both rects and the gap, 8 at size 40, so it must be added after the icon and label
        // exist.
        root.gameObject.AddComponent(new IconTextPair { icon = iconRect, label = label, gap = size * 0.2f });
        return label;
    }

    /// <summary>A counter pill: dark rounded bar with an icon on its left end and a number.</summary>
    public static UIText CounterPill(Transform parent, string name, string sprite, Color iconColor, Vector2 anchor, Vector2 position,
        float width, out RectTransform iconRect, out RectTransform root)
    {
        var bg = Panel(parent, name, new Color(0.08f, 0.11f, 0.25f, 0.72f), 26f, false);
        root = bg.rectTransform.Place(anchor, position, new Vector2(width, 52f));
        bg.raycastTarget = false;
        var icon = UIFactory.Icon(bg.transform, "Icon", sprite, iconColor);
        // At 64 the icon is taller than the 52 bar and starts 6 outside its left end, so it ends
        // 58 in.
        iconRect = icon.rectTransform.Place(Anchor.Left, new Vector2(-6f, 0f), new Vector2(64f, 64f), Anchor.Left);
        var label = Label(bg.transform, "Amount", "0", 34f, Paper, true, TextAlign.MiddleRight);
        label.rectTransform.Stretch();
        // With the shift of 22 below, the 86 taken off the width splits into 65 on the left, past
        // the icon's end at 58, and 21 on the right.
        label.rectTransform.SizeDelta = new Vector2(-86f, 0f);
        label.rectTransform.AnchoredPosition = new Vector2(22f, 0f);
        label.autoFit = true;
        label.minFontSize = 18f;
        return label;
    }

    /// <summary>A full-screen dimmer that also keeps the pointer and the keys from what lies below.</summary>
    public static UIImage Dimmer(Transform parent, Color? color = null)
    {
        var d = UIFactory.Image(parent, "Dimmer", color ?? Dim);
        // The negative inset pushes the dimmer 4 units past its parent on all sides, so no bright
        // edge is left uncovered.
        d.rectTransform.Stretch(-4f);
        return d;
    }

    /// <summary>
    /// The usual popup: a root with an opacity group, a dimmer, a centred card; the show tween fades the root in
    /// and pops the card; it starts hidden.
    /// </summary>
    public static ShowHideTween PopupFrame(Transform parent, string name, Vector2 cardSize, out RectTransform card, out GameObject root,
        Color? cardColor = null)
    {
        var r = UIFactory.Rect(parent, name);
        root = r.gameObject;
        UIFactory.Group(root);
        // Created before the card so that the card lies above it.
        Dimmer(r.transform);
        var c = Panel(r.transform, "Card", cardColor ?? Paper, 36f);
        card = c.rectTransform.Place(Anchor.Center, V(0f, 20f), cardSize);
        var tween = root.AddComponent(new ShowHideTween());
        tween.AddOpacity(root, 0f, 1f, 0.18f);
        // The fade ends at 0.18 s while the scale runs on to 0.32 s; OutBack carries the card
        // slightly past full size before it settles.
        tween.Add(c.gameObject, TweenKind.Scale, new Vector3(0.82f, 0.82f, 1f), Vector3.One, 0.32f, 0f, Ease.OutBack);
        // Comes after both tracks are added so that the hidden state covers them. The popup stays
        // unseen until the caller shows the returned tween.
        tween.HideAtOnce();
        return tween;
    }

    /// <summary>A title ribbon across the top of a card.</summary>
    public static UIText CardTitle(RectTransform card, string text, Color color)
    {
        var ribbon = Panel(card.transform, "TitleRibbon", color, 24f);
        // The width is read from SizeDelta, which equals the card's real width only when its
        // anchors are not stretched, as with PopupFrame's card. A card 600 wide gets a ribbon of
        // 468. Size the card before calling this.
        ribbon.rectTransform.Place(Anchor.Top, V(0f, 26f), V(card.SizeDelta.X * 0.78f, 78f));
        ribbon.raycastTarget = false;
        var t = Label(ribbon.transform, "Title", text, 42f, Paper, true);
        t.rectTransform.Stretch(8f);
        t.autoFit = true;
        return t;
    }

    /// <summary>A round close button on the card's top-right corner.</summary>
    public static UIButton CloseButton(RectTransform card)
    {
        var b = IconButton(card.transform, "Close", Sprites.Close, Red, Color.FromHex(0xB3263A), 70f);
        // The centre pivot puts the button's middle 14 right of and above the corner, so 49 of its
        // 70 units hang outside the card and 21 overlap it.
        b.rectTransform.Place(Anchor.TopRight, V(14f, 14f), V(70f, 70f), Anchor.Center);
        return b;
    }

    /// <summary>A scale bounce: up by <paramref name="amount"/> and back, for feedback on a change.</summary>
    public static ShowHideTween Punch(GameObject target, float amount = 0.14f, float duration = 0.32f)
    {
        // Adds another tween component on each call, so keep the returned one and replay it
        // instead of calling again for the same target.
        var t = target.AddComponent(new ShowHideTween { replayWhenShown = true });
        var e = t.Add(target, TweenKind.Scale, Vector3.One, new Vector3(1f + amount, 1f + amount, 1f), duration);
        // The curve rises steeply to 1 at 30 percent of the time and returns to 0, so the target
        // ends at its normal scale. By default it peaks at 1.14 after about 0.1 s.
        e.curve = new AnimationCurve(new Keyframe(0f, 0f, 0f, 6f), new Keyframe(0.3f, 1f), new Keyframe(1f, 0f));
        return t;
    }

    /// <summary>A looping gentle pulse (for an inviting start button); it never rests, so nothing waits on it.</summary>
    public static ShowHideTween Pulse(GameObject target, float amount = 0.05f, float period = 0.7f)
    {
        var t = target.AddComponent(new ShowHideTween());
        var e = t.Add(target, TweenKind.Scale, Vector3.One, new Vector3(1f + amount, 1f + amount, 1f), period, 0f, Ease.InOutSine);
        // Yoyo runs the track forwards and then backwards, so a full pulse lasts two periods, 1.4
        // s by default.
        e.loop = LoopMode.Yoyo;
        return t;
    }
}
