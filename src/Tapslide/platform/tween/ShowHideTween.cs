using System.Numerics;

#nullable enable

namespace Tapslide.Platform;

/// <summary>What a show/hide entry animates on its target.</summary>
public enum TweenKind
{
    /// <summary>The anchored position of a UI rectangle, else the local position.</summary>
    Position,
    /// <summary>The local scale.</summary>
    Scale,
    /// <summary>Local Euler angles in degrees, blended per axis (so 0 to 360 is a full turn).</summary>
    Rotation,
    /// <summary>The alpha (in x) of the target's CanvasGroup, else of its image and text colours.</summary>
    Opacity,
}

public enum LoopMode { None, Restart, Yoyo }

/// <summary>One animated value of a show/hide tween: from begin to end over its duration, after its delay.</summary>
public sealed class ShowHideEntry
{
    public GameObject? target;
    public TweenKind kind;
    public Vector3 begin, end;
    public float duration = 0.3f;
    public float delay;
    public Ease ease = Ease.OutQuad;
    /// <summary>When set, shapes the progress instead of <see cref="ease"/>.</summary>
    public AnimationCurve? curve;
    /// <summary>A looping entry repeats while shown, so its tween never rests in the end state until hidden or jumped.</summary>
    public LoopMode loop;

    public float EndTime => MathF.Max(0f, delay) + MathF.Max(0f, duration);

    /// <summary>Sets the target to its value at timeline position <paramref name="t"/>.</summary>
    internal void ApplyAt(float t)
    {
        float d = MathF.Max(0f, delay);
        float p;
        if (t <= d) p = 0f;
        else if (duration <= 0f) p = 1f;
        else
        {
            float local = (t - d) / duration;
            if (local >= 1f && loop != LoopMode.None)
            {
                float cycle = MathF.Floor(local);
                float frac = local - cycle;
                p = loop == LoopMode.Yoyo && ((int)cycle & 1) == 1 ? 1f - frac : frac;
            }
            else p = MathF.Min(local, 1f);
        }
        ApplyProgress(p);
    }

    internal void ApplyProgress(float p)
    {
        if (target == null || !target.Alive()) return;
        float e = curve != null ? curve.Evaluate(p) : Easing.Evaluate(ease, p);
        var v = begin + (end - begin) * e;
        TweenTargets.Write(target, kind, v);
    }
}

/// <summary>
/// The presentation animation of a screen element: a list of entries played together on one timeline.
/// Show plays the timeline forward to its end state (after an optional extra delay), Hide plays it back to
/// its begin state; the at-once forms jump. Events fire from the frame loop when a play arrives, and from
/// the jumps, each time the tween comes to rest in that state from another one. Real time by default, so
/// screens animate while the game is slowed or paused.
/// </summary>
public sealed class ShowHideTween : Component, ITweenTicker
{
    /// <summary>The entries; a screen may change their delays (the first one's, typically) before showing.</summary>
    public readonly List<ShowHideEntry> Entries = new();
    public bool unscaledTime = true;
    /// <summary>
    /// Show on a tween resting at its end replays it from the begin state. For tweens whose targets other
    /// tweens also move (a camera moved in by one tween and out by another); otherwise such a Show does nothing.
    /// </summary>
    public bool replayWhenShown;

    /// <summary>Raised on arriving in the end state.</summary>
    public readonly UIEvent OnEnd = new();
    /// <summary>Raised on arriving back in the begin state.</summary>
    public readonly UIEvent OnBegin = new();

    float position;
    bool atEnd;
    int direction;
    float hold;
    bool registered;

    public ShowHideEntry Add(GameObject target, TweenKind kind, Vector3 begin, Vector3 end, float duration,
        float delay = 0f, Ease ease = Ease.OutQuad)
    {
        var e = new ShowHideEntry { target = target, kind = kind, begin = begin, end = end, duration = duration, delay = delay, ease = ease };
        Entries.Add(e);
        return e;
    }

    public ShowHideEntry AddOpacity(GameObject target, float begin, float end, float duration, float delay = 0f, Ease ease = Ease.Linear)
        => Add(target, TweenKind.Opacity, new Vector3(begin, 0, 0), new Vector3(end, 0, 0), duration, delay, ease);

    /// <summary>Longest delay plus duration among the entries (an extra delay given to Show is not counted).</summary>
    public float TotalDuration
    {
        get
        {
            float m = 0f;
            for (int i = 0; i < Entries.Count; i++) m = MathF.Max(m, Entries[i].EndTime);
            return m;
        }
    }

    /// <summary>Playing either way, or waiting out the extra delay of a Show or Hide.</summary>
    public bool IsRunning => direction != 0;
    public bool IsShowing => direction > 0;
    public bool IsHiding => direction < 0;
    public bool IsInBeginState => direction == 0 && !atEnd && position <= 0f;
    public bool IsInEndState => direction == 0 && atEnd;
    /// <summary>Timeline position in seconds, 0 (begin) to <see cref="TotalDuration"/> (end).</summary>
    public float Position => position;

    bool Loops
    {
        get
        {
            for (int i = 0; i < Entries.Count; i++) if (Entries[i].loop != LoopMode.None) return true;
            return false;
        }
    }

    public void Show() => Show(0f);

    /// <summary>Plays to the end state, first holding still for <paramref name="delay"/> seconds.</summary>
    public void Show(float delay)
    {
        if (direction > 0) return;
        if (direction == 0 && IsInEndState)
        {
            if (!replayWhenShown) return;
            position = 0f;
            ApplyBegin();
        }
        atEnd = false;
        direction = 1;
        hold = MathF.Max(0f, delay);
        Register();
    }

    public void Hide() => Hide(0f);

    /// <summary>Plays back to the begin state from wherever it is, first holding still for <paramref name="delay"/> seconds.</summary>
    public void Hide(float delay)
    {
        if (direction < 0) return;
        if (direction == 0 && IsInBeginState) return;
        // A looping entry jumps to the end of its first cycle and plays back from there.
        position = MathF.Min(position, TotalDuration);
        atEnd = false;
        direction = -1;
        hold = MathF.Max(0f, delay);
        Register();
    }

    public void ShowAtOnce()
    {
        bool was = IsInEndState;
        direction = 0;
        hold = 0f;
        position = TotalDuration;
        atEnd = true;
        ApplyEnd();
        if (!was) OnEnd.Invoke();
    }

    public void HideAtOnce()
    {
        bool was = IsInBeginState;
        direction = 0;
        hold = 0f;
        position = 0f;
        atEnd = false;
        ApplyBegin();
        if (!was) OnBegin.Invoke();
    }

    void Register()
    {
        if (registered) return;
        registered = true;
        TweenRunner.Add(this);
    }

    void ITweenTicker.Dropped() => registered = false;

    bool ITweenTicker.Tick(float scaledDeltaTime, float unscaledDeltaTime)
    {
        if (destroyed || gameObject == null || gameObject.IsDestroyed) { direction = 0; return false; }
        if (direction == 0) return false;
        float dt = unscaledTime ? unscaledDeltaTime : scaledDeltaTime;
        if (hold > 0f)
        {
            hold -= dt;
            if (hold > 0f) return true;
            dt = -hold;
            hold = 0f;
        }
        float total = TotalDuration;
        if (direction > 0)
        {
            position += dt;
            if (position >= total && !Loops)
            {
                position = total;
                direction = 0;
                atEnd = true;
                ApplyEnd();
                OnEnd.Invoke();
                return direction != 0;
            }
            Apply();
        }
        else
        {
            position -= dt;
            // Once back before every entry's start nothing moves any more: arrive now rather than wait out the first delay.
            if (position <= FirstStart())
            {
                position = 0f;
                direction = 0;
                ApplyBegin();
                OnBegin.Invoke();
                return direction != 0;
            }
            Apply();
        }
        return true;
    }

    float FirstStart()
    {
        if (Entries.Count == 0) return 0f;
        float m = float.MaxValue;
        for (int i = 0; i < Entries.Count; i++) m = MathF.Min(m, MathF.Max(0f, Entries[i].delay));
        return m;
    }

    void Apply()
    {
        for (int i = 0; i < Entries.Count; i++) Entries[i].ApplyAt(position);
    }

    void ApplyEnd()
    {
        for (int i = 0; i < Entries.Count; i++) Entries[i].ApplyProgress(1f);
    }

    void ApplyBegin()
    {
        for (int i = 0; i < Entries.Count; i++) Entries[i].ApplyProgress(0f);
    }
}

/// <summary>Writes a tweened value into the property a <see cref="TweenKind"/> names.</summary>
internal static class TweenTargets
{
    internal static void Write(GameObject target, TweenKind kind, Vector3 v)
    {
        switch (kind)
        {
            case TweenKind.Position:
            {
                var r = target.GetComponent<RectTransform>();
                if (r != null) r.AnchoredPosition = new Vector2(v.X, v.Y);
                else target.transform.LocalPosition = v;
                break;
            }
            case TweenKind.Scale: target.transform.LocalScale = v; break;
            case TweenKind.Rotation: target.transform.LocalRotation = Quat.Euler(v); break;
            case TweenKind.Opacity:
            {
                float a = Mathf.Clamp01(v.X);
                var g = target.GetComponent<CanvasGroup>();
                if (g != null) { g.alpha = a; break; }
                var r = target.GetComponent<RectTransform>();
                if (r?.image != null) r.image.color = r.image.color.WithAlpha(a);
                if (r?.text != null) r.text.color = r.text.color.WithAlpha(a);
                break;
            }
        }
    }
}
