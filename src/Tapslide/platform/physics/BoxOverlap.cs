using System.Numerics;
using Jitter2.Collision;

#nullable enable

namespace Tapslide.Platform;

public static partial class Physics
{
    /// <summary>Overlap deeper than this counts; boxes that only touch do not penetrate.</summary>
    const float TouchTolerance = 1e-4f;

    /// <summary>
    /// Penetration of two box colliders placed at the given poses of their objects (each box's centre and its object's
    /// world scale are applied as on the object). On overlap: the unit direction to move <paramref name="a"/> along to
    /// separate them and the distance needed.
    /// </summary>
    public static bool ComputePenetration(BoxCollider a, Vector3 positionA, Quaternion rotationA, BoxCollider b, Vector3 positionB, Quaternion rotationB,
        out Vector3 direction, out float distance)
    {
        direction = Vector3.Zero;
        distance = 0f;
        if (a == null || b == null) return false;
        rotationA = Quaternion.Normalize(rotationA);
        rotationB = Quaternion.Normalize(rotationB);
        BoxAt(a, positionA, rotationA, out var ca, out var ha);
        BoxAt(b, positionB, rotationB, out var cb, out var hb);
        var boxA = new SupportPrimitives.Box(ha.J());
        var boxB = new SupportPrimitives.Box(hb.J());
        if (!NarrowPhase.Collision(boxA, boxB, rotationA.J(), rotationB.J(), ca.J(), cb.J(), out _, out _, out var normal, out var penetration))
            return false;
        if (!(penetration > TouchTolerance)) return false;
        // The normal points from a toward b.
        direction = -normal.N();
        distance = penetration;
        return true;
    }

    /// <summary>True when box collider <paramref name="a"/> at (posA, rotA) and <paramref name="b"/> at (posB, rotB) penetrate.</summary>
    public static bool BoxesOverlap(BoxCollider a, Vector3 posA, Quaternion rotA, BoxCollider b, Vector3 posB, Quaternion rotB)
        => ComputePenetration(a, posA, rotA, b, posB, rotB, out _, out _);

    static void BoxAt(BoxCollider c, Vector3 position, Quaternion rotation, out Vector3 center, out Vector3 half)
    {
        var s = c.transform.LossyScale;
        half = ShapeMath.AtLeast(Vector3.Abs(c.size * s) * 0.5f);
        center = position + Vector3.Transform(c.center * s, rotation);
    }
}
