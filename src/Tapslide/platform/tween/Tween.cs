using System.Numerics;

#nullable enable

namespace Tapslide.Platform;

public enum LoopType { Restart, Yoyo }

/// <summary>
/// One running animation of a value, from its value when it starts (after its delay) to a target, over a
/// duration with an ease. Made by <see cref="Tweens"/>; configured fluently; advanced by the frame loop
/// on game time (scaled) unless set to real time. A tween whose object is destroyed stops silently.
/// </summary>
public sealed class Tween : ITweenTicker
{
    internal enum Prop { Float, Vector, ColorValue, LocalPosition, Position, AnchoredPosition, LocalScale, LocalRotation, Alpha, GraphicColor }

    readonly Prop prop;
    readonly Transform? transform;
    readonly RectTransform? rect;
    readonly CanvasGroup? group;
    readonly UIGraphic? graphic;
    readonly GameObject? owner;
    Action<float>? onFloat;
    Action<Vector3>? onVector;
    Action<Color>? onColor;

    Vector4 from, to;
    Quaternion qFrom, qTo;
    bool hasFrom;

    float duration, delay, delayLeft, elapsed;
    Ease ease = Ease.OutQuad;
    AnimationCurve? curve;
    bool unscaled;
    int loops = 1;
    LoopType loopType;
    object? id;
    Action? onStart, onUpdate, onComplete, onKill;
    bool started, done;

    internal Tween(Prop prop, float duration, GameObject? owner = null, Transform? transform = null, RectTransform? rect = null,
        CanvasGroup? group = null, UIGraphic? graphic = null)
    {
        this.prop = prop;
        this.duration = MathF.Max(0f, duration);
        this.owner = owner;
        this.transform = transform;
        this.rect = rect;
        this.group = group;
        this.graphic = graphic;
        TweenRunner.Add(this);
    }

    internal Tween To(Vector4 target) { to = target; return this; }
    internal Tween ToRotation(Quaternion target) { qTo = target; return this; }
    internal Tween WithSetter(Action<float> f) { onFloat = f; return this; }
    internal Tween WithSetter(Action<Vector3> v) { onVector = v; return this; }
    internal Tween WithSetter(Action<Color> c) { onColor = c; return this; }
    internal Tween FromValue(Vector4 v) { from = v; hasFrom = true; return this; }

    public float Duration => duration;
    public float Delay => delay;
    /// <summary>Seconds played since the delay ended (over all loops).</summary>
    public float Elapsed => elapsed;
    /// <summary>Neither finished nor killed.</summary>
    public bool IsActive => !done;
    /// <summary>Past its delay and not finished.</summary>
    public bool IsPlaying => started && !done;
    /// <summary>The object it animates, or the id given with <see cref="SetId"/>.</summary>
    public object? Id => id ?? owner;
    public GameObject? Owner => owner;

    public Tween SetDelay(float seconds) { delay = delayLeft = MathF.Max(0f, seconds); return this; }
    public Tween SetEase(Ease e) { ease = e; curve = null; return this; }
    public Tween SetEase(AnimationCurve c) { curve = c; return this; }
    /// <summary>Real time: keeps playing while the game is slowed or stopped.</summary>
    public Tween SetUnscaled(bool value = true) { unscaled = value; return this; }
    /// <summary>Plays <paramref name="count"/> times (−1: forever); yoyo plays every other time backwards.</summary>
    public Tween SetLoops(int count, LoopType type = LoopType.Restart) { loops = count == 0 ? 1 : count; loopType = type; return this; }
    public Tween SetId(object value) { id = value; return this; }
    /// <summary>Starts from this value instead of the value found when it starts.</summary>
    public Tween From(float value) { from = new Vector4(value, 0, 0, 0); hasFrom = true; return this; }
    public Tween From(Vector2 value) { from = new Vector4(value, 0, 0); hasFrom = true; return this; }
    public Tween From(Vector3 value) { from = new Vector4(value, 0); hasFrom = true; if (prop == Prop.LocalRotation) qFrom = Quat.Euler(value); return this; }
    public Tween From(Color value) { from = new Vector4(value.r, value.g, value.b, value.a); hasFrom = true; return this; }
    public Tween OnStart(Action a) { onStart = a; return this; }
    public Tween OnUpdate(Action a) { onUpdate = a; return this; }
    public Tween OnComplete(Action a) { onComplete = a; return this; }
    /// <summary>Runs when the tween ends for any reason: completed or killed.</summary>
    public Tween OnKill(Action a) { onKill = a; return this; }

    /// <summary>Stops it; with <paramref name="complete"/> it first jumps to its end and runs its completion.</summary>
    public void Kill(bool complete = false)
    {
        if (done) return;
        if (complete) { Complete(); return; }
        done = true;
        Call(onKill);
    }

    /// <summary>Jumps to the end value (the end of the last loop; for endless loops, of the current one) and completes.</summary>
    public void Complete()
    {
        if (done) return;
        if (!OwnerAlive) { done = true; return; }
        if (!started) Begin();
        Apply(FinalEased());
        Finish();
    }

    bool OwnerAlive => owner == null || owner.Alive();

    bool ITweenTicker.Tick(float scaledDeltaTime, float unscaledDeltaTime)
    {
        if (done) return false;
        if (!OwnerAlive) { done = true; return false; }
        float dt = unscaled ? unscaledDeltaTime : scaledDeltaTime;
        if (!started)
        {
            delayLeft -= dt;
            if (delayLeft > 0f) return true;
            dt = -delayLeft;
            Begin();
            if (done) return false;
        }
        elapsed += dt;
        if (loops > 0 && elapsed >= duration * loops)
        {
            Apply(FinalEased());
            Finish();
            return false;
        }
        float d = MathF.Max(duration, 1e-6f);
        int cycle = (int)(elapsed / d);
        float local = (elapsed - cycle * d) / d;
        Apply(EasedAt(local * d, loopType == LoopType.Yoyo && (cycle & 1) == 1 ? 0 : 1));
        Call(onUpdate);
        return !done;
    }

    void ITweenTicker.Dropped() { }

    /// <summary>Where the tween rests when done: the target, or the start after an even number of yoyo loops.</summary>
    float FinalEased()
    {
        bool backwards = loopType == LoopType.Yoyo && loops > 0 && (loops & 1) == 0;
        return EasedAt(duration, backwards ? 0 : 1);
    }

    /// <summary>Eased progress at time <paramref name="local"/> of a cycle; direction 0 plays the cycle backwards.</summary>
    float EasedAt(float local, int direction)
    {
        float p = duration <= 0f ? 1f : Mathf.Clamp01(local / duration);
        if (direction == 0) p = 1f - p;
        return curve != null ? curve.Evaluate(p) : Easing.Evaluate(ease, p);
    }

    void Begin()
    {
        started = true;
        if (!hasFrom) from = Read();
        if (prop == Prop.LocalRotation && !hasFrom) qFrom = transform!.LocalRotation;
        Call(onStart);
    }

    Vector4 Read()
    {
        switch (prop)
        {
            case Prop.LocalPosition: return new Vector4(transform!.LocalPosition, 0);
            case Prop.Position: return new Vector4(transform!.Position, 0);
            case Prop.AnchoredPosition: return new Vector4(rect!.AnchoredPosition, 0, 0);
            case Prop.LocalScale: return new Vector4(transform!.LocalScale, 0);
            case Prop.Alpha: return new Vector4(group != null ? group.alpha : graphic!.color.a, 0, 0, 0);
            case Prop.GraphicColor: { var c = graphic!.color; return new Vector4(c.r, c.g, c.b, c.a); }
            default: return from;
        }
    }

    void Apply(float e)
    {
        var v = from + (to - from) * e;
        switch (prop)
        {
            case Prop.Float: onFloat?.Invoke(v.X); break;
            case Prop.Vector: onVector?.Invoke(new Vector3(v.X, v.Y, v.Z)); break;
            case Prop.ColorValue: onColor?.Invoke(new Color(v.X, v.Y, v.Z, v.W)); break;
            case Prop.LocalPosition: transform!.LocalPosition = new Vector3(v.X, v.Y, v.Z); break;
            case Prop.Position: transform!.Position = new Vector3(v.X, v.Y, v.Z); break;
            case Prop.AnchoredPosition: rect!.AnchoredPosition = new Vector2(v.X, v.Y); break;
            case Prop.LocalScale: transform!.LocalScale = new Vector3(v.X, v.Y, v.Z); break;
            case Prop.LocalRotation: transform!.LocalRotation = Quaternion.Slerp(qFrom, qTo, e); break;
            case Prop.Alpha:
                if (group != null) group.alpha = Mathf.Clamp01(v.X);
                else graphic!.color = graphic!.color.WithAlpha(Mathf.Clamp01(v.X));
                break;
            case Prop.GraphicColor: graphic!.color = new Color(v.X, v.Y, v.Z, v.W); break;
        }
    }

    void Finish()
    {
        done = true;
        Call(onComplete);
        Call(onKill);
    }

    static void Call(Action? a)
    {
        if (a == null) return;
        try { a(); }
        catch (Exception e) { Log.Error($"Tween callback failed: {e}"); }
    }
}

/// <summary>Starting points for tweens, and kill/complete by target.</summary>
public static class Tweens
{
    public static Tween LocalMove(Transform t, Vector3 to, float duration)
        => new Tween(Tween.Prop.LocalPosition, duration, t.gameObject, t).To(new Vector4(to, 0));

    public static Tween Move(Transform t, Vector3 to, float duration)
        => new Tween(Tween.Prop.Position, duration, t.gameObject, t).To(new Vector4(to, 0));

    public static Tween AnchorMove(RectTransform r, Vector2 to, float duration)
        => new Tween(Tween.Prop.AnchoredPosition, duration, r.gameObject, r.transform, r).To(new Vector4(to, 0, 0));

    public static Tween Scale(Transform t, Vector3 to, float duration)
        => new Tween(Tween.Prop.LocalScale, duration, t.gameObject, t).To(new Vector4(to, 0));

    public static Tween Scale(Transform t, float to, float duration) => Scale(t, new Vector3(to), duration);

    /// <summary>Turns to local Euler angles along the shortest way.</summary>
    public static Tween Rotate(Transform t, Vector3 eulerTo, float duration)
        => new Tween(Tween.Prop.LocalRotation, duration, t.gameObject, t).ToRotation(Quat.Euler(eulerTo));

    /// <summary>Fades a group's alpha.</summary>
    public static Tween Fade(CanvasGroup g, float to, float duration)
        => new Tween(Tween.Prop.Alpha, duration, g.gameObject, g.transform, group: g).To(new Vector4(to, 0, 0, 0));

    /// <summary>Fades one graphic's colour alpha.</summary>
    public static Tween Fade(UIGraphic g, float to, float duration)
        => new Tween(Tween.Prop.Alpha, duration, g.gameObject, g.transform, graphic: g).To(new Vector4(to, 0, 0, 0));

    public static Tween Color(UIGraphic g, Color to, float duration)
        => new Tween(Tween.Prop.GraphicColor, duration, g.gameObject, g.transform, graphic: g).To(new Vector4(to.r, to.g, to.b, to.a));

    /// <summary>A number from <paramref name="from"/> to <paramref name="to"/>, handed to <paramref name="onValue"/> each frame.</summary>
    public static Tween Float(float from, float to, float duration, Action<float> onValue, GameObject? owner = null)
        => new Tween(Tween.Prop.Float, duration, owner).FromValue(new Vector4(from, 0, 0, 0)).To(new Vector4(to, 0, 0, 0)).WithSetter(onValue);

    public static Tween Vector(Vector3 from, Vector3 to, float duration, Action<Vector3> onValue, GameObject? owner = null)
        => new Tween(Tween.Prop.Vector, duration, owner).FromValue(new Vector4(from, 0)).To(new Vector4(to, 0)).WithSetter(onValue);

    public static Tween ColorValue(Color from, Color to, float duration, Action<Color> onValue, GameObject? owner = null)
        => new Tween(Tween.Prop.ColorValue, duration, owner)
            .FromValue(new Vector4(from.r, from.g, from.b, from.a)).To(new Vector4(to.r, to.g, to.b, to.a)).WithSetter(onValue);

    /// <summary>Live tweens of the active scene.</summary>
    public static int ActiveCount => TweenRunner.Count;

    /// <summary>Stops every tween on <paramref name="key"/> (the animated object, its transform or a component, or an id).</summary>
    public static int Kill(object key, bool complete = false)
    {
        if (key == null) return 0;
        var go = key as GameObject ?? (key as Transform)?.gameObject ?? (key as Component)?.gameObject;
        int n = 0;
        TweenRunner.ForEach(t =>
        {
            if (t is not Tween tw || !tw.IsActive) return;
            if (Equals(tw.Id, key) || (go != null && tw.Owner == go)) { tw.Kill(complete); n++; }
        });
        return n;
    }

    public static void KillAll() => TweenRunner.ForEach(t => { if (t is Tween tw) tw.Kill(); });
}
