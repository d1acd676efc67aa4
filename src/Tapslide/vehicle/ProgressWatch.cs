using System.Numerics;

namespace Tapslide.Vehicle;

/// <summary>
/// Tells a car that gets nowhere: one that has not left a circle of <see cref="Radius"/> metres round where it was
/// for <see cref="Seconds"/>. The stall rules watch speed; a car that backs off a wall and drives straight back into
/// it keeps moving, yet rocks on the spot for ever.
/// </summary>
public struct ProgressWatch
{
    public const float Radius = 4f;
    public const float Seconds = 8f;

    Vector3 anchor;
    float since;
    bool started;

    /// <summary>Starts watching afresh from <paramref name="at"/>.</summary>
    public void Reset(Vector3 at, float now)
    {
        anchor = at;
        since = now;
        started = true;
    }

    /// <summary>True once the car at <paramref name="at"/> has stayed near one spot for the whole watch; then it starts over.</summary>
    public bool Stuck(Vector3 at, float now)
    {
        if (!started) { Reset(at, now); return false; }
        float dx = at.X - anchor.X, dz = at.Z - anchor.Z;
        if (dx * dx + dz * dz > Radius * Radius) { Reset(at, now); return false; }
        if (now - since < Seconds) return false;
        Reset(at, now);
        return true;
    }
}
