using System.Numerics;
using Tapslide.Platform;

namespace Tapslide.Track;

/// <summary>Turns its object to follow the heading of <see cref="target"/> with a spring-like lag (a trailer behind its cab).</summary>
public class Truck : Behaviour
{
    /// <summary>How fast the heading catches up, per second (designer-set).</summary>
    public float springForce = 4f;
    public Transform target;

    Vector3 previousForward;
    Transform cachedTransform;

    public Vector3 PreviousForward => previousForward;

    protected override void Awake()
    {
        cachedTransform = transform;
        previousForward = cachedTransform.Forward;
    }

    protected override void Update()
    {
        if (target == null) return;
        previousForward += (target.Forward - previousForward) * MathF.Min(1f, springForce * Time.deltaTime);
        if (previousForward.LengthSquared() > 1e-8f) cachedTransform.Forward = previousForward;
    }
}
