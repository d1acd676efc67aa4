#nullable enable

namespace Tapslide.Platform;

/// <summary>
/// Width of a line of text in canvas units. The backend installs its font measurement; without one (headless
/// runs, tests) an estimate from typical bold sans-serif advances is used.
/// </summary>
public static class TextMeasure
{
    /// <summary>(text, font size, bold) → width. Set by the backend once its fonts are loaded.</summary>
    public static Func<string, float, bool, float>? Measurer;

    public static float Width(string text, float fontSize, bool bold)
    {
        if (string.IsNullOrEmpty(text)) return 0f;
        var m = Measurer;
        if (m != null)
        {
            try { return m(text, fontSize, bold); }
            catch (Exception e) { Log.Warning($"Text measurement failed: {e.Message}"); }
        }
        return Estimate(text, fontSize, bold);
    }

    /// <summary>The estimate: advances in ems by the kind of character, a little wider when bold.</summary>
    public static float Estimate(string text, float fontSize, bool bold)
    {
        float em = 0f, line = 0f;
        foreach (char ch in text)
        {
            if (ch == '\n') { em = MathF.Max(em, line); line = 0f; continue; }
            line += ch switch
            {
                ' ' => 0.25f,
                'i' or 'l' or 'j' or 'I' or '!' or '.' or ',' or ':' or ';' or '\'' or '|' => 0.28f,
                'm' or 'w' or 'M' or 'W' => 0.85f,
                >= 'A' and <= 'Z' => 0.66f,
                >= '0' and <= '9' => 0.58f,
                _ => 0.53f,
            };
        }
        em = MathF.Max(em, line);
        return em * fontSize * (bold ? 1.04f : 1f);
    }
}
