using Tapslide.Platform;

namespace Tapslide.UI;

/// <summary>
/// A label that shortens itself with an ellipsis when its text is wider than its rectangle. The text is measured
/// whenever it or the rectangle's width changes; the shortened text is put in place on the next frame, and measured
/// again, so a text that still does not fit is shortened further.
/// </summary>
public sealed class TextTruncExt : Behaviour
{
    public UIText text;
    string updatedText = "";
    string builtText;
    float builtWidth = float.NaN;

    public string UpdatedText => updatedText;

    protected override void Awake() { text ??= GetComponent<UIText>(); }

    protected override void Update()
    {
        if (text == null) return;
        if (updatedText.Length > 0 && updatedText != text.text)
        {
            text.text = updatedText;
            updatedText = "";
        }
        Rebuild();
    }

    /// <summary>The measuring step, run whenever the text or the width has changed since the last one.</summary>
    public void Rebuild(bool force = false)
    {
        if (text == null) return;
        float width = text.rectTransform.Width;
        if (!force && ReferenceEquals(builtText, text.text) && width == builtWidth) return;
        builtText = text.text;
        builtWidth = width;
        var s = text.text ?? "";
        float preferred = TextMeasure.Width(s, text.fontSize, text.bold);
        if (preferred <= 0f || width / preferred >= 1f) return;
        int c = FittingCharacters(s, width, text.fontSize, text.bold);
        updatedText = s.Substring(0, Math.Max(0, c - 2)) + "...";
    }

    /// <summary>How many leading characters fit in <paramref name="width"/>.</summary>
    static int FittingCharacters(string s, float width, float fontSize, bool bold)
    {
        int lo = 0, hi = s.Length;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            if (TextMeasure.Width(s.Substring(0, mid), fontSize, bold) <= width) lo = mid; else hi = mid - 1;
        }
        return lo;
    }
}
