using Tapslide.Platform;

namespace Tapslide.UI;

/// <summary>
/// A number on a label that counts toward its value instead of jumping. The label is rewritten only when the shown
/// number changes.
/// </summary>
public sealed class AnimatedCounter : Behaviour
{
    public UIText label;
    public string prefix = "";
    public string postfix = "";
    /// <summary>Seconds a count takes, however far it goes.</summary>
    public float duration = 0.6f;

    long from, target, shown = long.MinValue;
    float elapsed = -1f;

    public long Value => target;
    public bool IsCounting => elapsed >= 0f;

    /// <summary>Shows <paramref name="value"/>: counting from what is shown now, or at once.</summary>
    public void Set(long value, bool animate = true)
    {
        target = value;
        if (!animate || shown == long.MinValue || duration <= 0f) { elapsed = -1f; Write(value); return; }
        from = shown;
        elapsed = 0f;
    }

    /// <summary>Counts from <paramref name="start"/> up (or down) to <paramref name="value"/>.</summary>
    public void CountFrom(long start, long value)
    {
        Write(start);
        target = value;
        from = start;
        elapsed = duration > 0f ? 0f : -1f;
        if (elapsed < 0f) Write(value);
    }

    protected override void Update()
    {
        if (elapsed < 0f) return;
        elapsed += Time.unscaledDeltaTime;
        if (elapsed >= duration) { elapsed = -1f; Write(target); return; }
        float k = Easing.Evaluate(Ease.OutCubic, elapsed / duration);
        Write(from + (long)MathF.Round((target - from) * k));
    }

    void Write(long v)
    {
        if (v == shown || label == null) { shown = v; return; }
        shown = v;
        label.text = prefix.Length == 0 && postfix.Length == 0 ? v.ToString() : prefix + v + postfix;
    }
}
