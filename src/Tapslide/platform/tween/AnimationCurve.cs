#nullable enable

namespace Tapslide.Platform;

/// <summary>One key of a curve: a value at a time, with the slopes on its left and right.</summary>
public struct Keyframe
{
    public float time, value, inTangent, outTangent;
    public Keyframe(float time, float value, float inTangent = 0f, float outTangent = 0f)
    {
        this.time = time; this.value = value; this.inTangent = inTangent; this.outTangent = outTangent;
    }
}

/// <summary>
/// A designer curve: keys joined by cubic Hermite segments; before the first key and after the last the
/// curve holds the end values. An empty curve is 0 everywhere.
/// </summary>
public sealed class AnimationCurve
{
    Keyframe[] keys;

    public AnimationCurve(params Keyframe[] keys)
    {
        this.keys = keys == null ? Array.Empty<Keyframe>() : (Keyframe[])keys.Clone();
        Array.Sort(this.keys, static (a, b) => a.time.CompareTo(b.time));
    }

    public int Length => keys.Length;
    public Keyframe this[int i] => keys[i];
    public Keyframe[] Keys
    {
        get => (Keyframe[])keys.Clone();
        set { keys = value == null ? Array.Empty<Keyframe>() : (Keyframe[])value.Clone(); Array.Sort(keys, static (a, b) => a.time.CompareTo(b.time)); }
    }

    /// <summary>A straight line between two keys.</summary>
    public static AnimationCurve Linear(float t0, float v0, float t1, float v1)
    {
        float slope = t1 == t0 ? 0f : (v1 - v0) / (t1 - t0);
        return new AnimationCurve(new Keyframe(t0, v0, 0f, slope), new Keyframe(t1, v1, slope, 0f));
    }

    /// <summary>Flat at both ends: a smooth step between two keys.</summary>
    public static AnimationCurve EaseInOut(float t0, float v0, float t1, float v1)
        => new(new Keyframe(t0, v0), new Keyframe(t1, v1));

    public static AnimationCurve Constant(float t0, float t1, float v)
        => new(new Keyframe(t0, v), new Keyframe(t1, v));

    /// <summary>A curve through the given (time, value) points with straight segments.</summary>
    public static AnimationCurve Polyline(params (float time, float value)[] points)
    {
        var k = new Keyframe[points.Length];
        for (int i = 0; i < k.Length; i++) k[i] = new Keyframe(points[i].time, points[i].value);
        var c = new AnimationCurve(k);
        c.SetLinearTangents();
        return c;
    }

    /// <summary>Slopes that make every segment straight.</summary>
    public void SetLinearTangents()
    {
        for (int i = 0; i < keys.Length; i++)
        {
            keys[i].inTangent = i > 0 ? Slope(keys[i - 1], keys[i]) : 0f;
            keys[i].outTangent = i + 1 < keys.Length ? Slope(keys[i], keys[i + 1]) : 0f;
        }
    }

    /// <summary>Catmull-Rom style slopes: the curve passes smoothly through every key.</summary>
    public void SetSmoothTangents()
    {
        for (int i = 0; i < keys.Length; i++)
        {
            float s;
            if (keys.Length < 2) s = 0f;
            else if (i == 0) s = Slope(keys[0], keys[1]);
            else if (i == keys.Length - 1) s = Slope(keys[i - 1], keys[i]);
            else s = Slope(keys[i - 1], keys[i + 1]);
            keys[i].inTangent = keys[i].outTangent = s;
        }
    }

    static float Slope(in Keyframe a, in Keyframe b) => b.time == a.time ? 0f : (b.value - a.value) / (b.time - a.time);

    public float Evaluate(float time)
    {
        int n = keys.Length;
        if (n == 0) return 0f;
        if (n == 1 || time <= keys[0].time) return keys[0].value;
        if (time >= keys[n - 1].time) return keys[n - 1].value;
        int i = 1;
        while (keys[i].time < time) i++;
        ref readonly var a = ref keys[i - 1];
        ref readonly var b = ref keys[i];
        float dt = b.time - a.time;
        if (dt <= 0f) return b.value;
        float t = (time - a.time) / dt;
        float t2 = t * t, t3 = t2 * t;
        float h00 = 2f * t3 - 3f * t2 + 1f, h10 = t3 - 2f * t2 + t, h01 = -2f * t3 + 3f * t2, h11 = t3 - t2;
        return h00 * a.value + h10 * dt * a.outTangent + h01 * b.value + h11 * dt * b.inTangent;
    }
}
