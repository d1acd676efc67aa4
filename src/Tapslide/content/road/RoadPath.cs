using System.Numerics;
using Tapslide.Platform;

namespace Tapslide.Content.Road;

/// <summary>A point of a road's centre line: where, facing which way (yaw in degrees, positive to the right), how wide, how far along.</summary>
public readonly struct PathSample
{
    public readonly Vector3 position;
    public readonly float yaw;
    public readonly float width;
    public readonly float distance;

    public PathSample(Vector3 position, float yaw, float width, float distance)
    {
        this.position = position; this.yaw = yaw; this.width = width; this.distance = distance;
    }

    public Vector3 Forward => Heading(yaw);
    public Vector3 Right => Heading(yaw + 90f);
    public Quaternion Rotation => Quat.Euler(0, yaw, 0);

    public static Vector3 Heading(float yaw)
    {
        float r = yaw * Mathf.Deg2Rad;
        return new Vector3(MathF.Sin(r), 0, MathF.Cos(r));
    }
}

/// <summary>One bend of a path: where it starts and ends along the path and how far it turns (positive to the right).</summary>
public readonly record struct PathBend(float start, float end, float angle, float radius, float yawBefore, float yawAfter);

/// <summary>
/// A road's centre line in chunk space, starting at the origin facing +z: straights and circular arcs, each segment
/// ending at its own width so the road can widen or narrow. Sampled finely enough for smooth bends and kerb stripes.
/// </summary>
public sealed class RoadPath
{
    public const float MaxStep = 2.5f;
    public const float MaxArcStepDegrees = 7.5f;

    readonly List<PathSample> samples = new();
    readonly List<PathBend> bends = new();
    float yaw;
    Vector3 position;
    float width;
    float length;

    public RoadPath(float width)
    {
        this.width = width;
        samples.Add(new PathSample(Vector3.Zero, 0f, width, 0f));
    }

    public IReadOnlyList<PathSample> Samples => samples;
    public IReadOnlyList<PathBend> Bends => bends;
    public float Length => length;
    public PathSample End => samples[^1];
    public float StartWidth => samples[0].width;
    public float MaxWidth { get { float m = 0; foreach (var s in samples) m = MathF.Max(m, s.width); return m; } }

    /// <summary>A straight of <paramref name="len"/>, its width going linearly to <paramref name="endWidth"/> (unchanged when negative).</summary>
    public RoadPath Straight(float len, float endWidth = -1f)
    {
        float w0 = width, w1 = endWidth < 0 ? width : endWidth;
        int n = Math.Max(1, (int)MathF.Ceiling(len / MaxStep));
        var dir = PathSample.Heading(yaw);
        var p0 = position;
        for (int i = 1; i <= n; i++)
        {
            float t = i / (float)n;
            samples.Add(new PathSample(p0 + dir * (len * t), yaw, Mathf.LerpUnclamped(w0, w1, t), length + len * t));
        }
        position = p0 + dir * len;
        length += len;
        width = w1;
        return this;
    }

    /// <summary>A circular arc turning <paramref name="angle"/> degrees (positive to the right) on <paramref name="radius"/>.</summary>
    public RoadPath Arc(float angle, float radius)
    {
        float arcLen = MathF.Abs(angle) * Mathf.Deg2Rad * radius;
        int n = Math.Max(2, (int)MathF.Ceiling(MathF.Max(MathF.Abs(angle) / MaxArcStepDegrees, arcLen / MaxStep)));
        float side = MathF.Sign(angle);
        var center = position + PathSample.Heading(yaw + 90f * side) * radius;
        float yaw0 = yaw, start = length;
        for (int i = 1; i <= n; i++)
        {
            float t = i / (float)n;
            float y = yaw0 + angle * t;
            var p = center - PathSample.Heading(y + 90f * side) * radius;
            samples.Add(new PathSample(p, y, width, start + arcLen * t));
        }
        yaw = yaw0 + angle;
        position = samples[^1].position;
        length += arcLen;
        bends.Add(new PathBend(start, length, angle, radius, yaw0, yaw));
        return this;
    }

    /// <summary>The centre-line point at <paramref name="s"/> along the path (clamped to its ends).</summary>
    public PathSample At(float s)
    {
        if (s <= 0f) return samples[0];
        if (s >= length) return samples[^1];
        int lo = 0, hi = samples.Count - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) / 2;
            if (samples[mid].distance <= s) lo = mid; else hi = mid;
        }
        var a = samples[lo]; var b = samples[hi];
        float t = (s - a.distance) / MathF.Max(1e-6f, b.distance - a.distance);
        return new PathSample(Vector3.Lerp(a.position, b.position, t), Mathf.LerpUnclamped(a.yaw, b.yaw, t), Mathf.LerpUnclamped(a.width, b.width, t), s);
    }

    /// <summary>The point <paramref name="lateral"/> to the right of the centre line at <paramref name="s"/>.</summary>
    public Vector3 Point(float s, float lateral, float height = 0f)
    {
        var c = At(s);
        return c.position + c.Right * lateral + new Vector3(0, height, 0);
    }

    /// <summary>The smallest horizontal distance from <paramref name="p"/> to the centre line.</summary>
    public float DistanceToCentre(Vector3 p)
    {
        float best = float.MaxValue;
        var q = new Vector2(p.X, p.Z);
        for (int i = 1; i < samples.Count; i++)
        {
            var a = new Vector2(samples[i - 1].position.X, samples[i - 1].position.Z);
            var b = new Vector2(samples[i].position.X, samples[i].position.Z);
            var ab = b - a;
            float t = ab.LengthSquared() < 1e-9f ? 0f : Math.Clamp(Vector2.Dot(q - a, ab) / ab.LengthSquared(), 0f, 1f);
            best = MathF.Min(best, Vector2.Distance(q, a + ab * t));
        }
        return best;
    }
}

/// <summary>The centre line a chunk was built from, in chunk space, with the road's figures of its race.</summary>
public sealed class AuthoredPath : Component
{
    public RoadPath path;
}
