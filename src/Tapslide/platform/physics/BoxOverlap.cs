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
        if (Separated(ca, rotationA, ha, cb, rotationB, hb)) return false;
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

    /// <summary>Clear of the tolerance the penetration test uses.</summary>
    const float SeparationMargin = 1e-3f;

    /// <summary>
    /// True when a separating axis (a face normal of either box or a cross of two edges) shows a clear gap between the
    /// boxes: cheap, and exact, so only boxes that touch or overlap pay for the measured penetration. The road's
    /// assembly tests every placed chunk against all before it.
    /// </summary>
    static bool Separated(Vector3 ca, Quaternion qa, Vector3 ha, Vector3 cb, Quaternion qb, Vector3 hb)
    {
        var a0 = Vector3.Transform(Vector3.UnitX, qa); var a1 = Vector3.Transform(Vector3.UnitY, qa); var a2 = Vector3.Transform(Vector3.UnitZ, qa);
        var b0 = Vector3.Transform(Vector3.UnitX, qb); var b1 = Vector3.Transform(Vector3.UnitY, qb); var b2 = Vector3.Transform(Vector3.UnitZ, qb);
        var d = cb - ca;
        // The rotation from b's frame into a's, its absolute values (padded so near-parallel edges cannot
        // produce a false gap), and the centres' offset in a's frame.
        float r00 = Vector3.Dot(a0, b0), r01 = Vector3.Dot(a0, b1), r02 = Vector3.Dot(a0, b2);
        float r10 = Vector3.Dot(a1, b0), r11 = Vector3.Dot(a1, b1), r12 = Vector3.Dot(a1, b2);
        float r20 = Vector3.Dot(a2, b0), r21 = Vector3.Dot(a2, b1), r22 = Vector3.Dot(a2, b2);
        const float pad = 1e-5f;
        float e00 = MathF.Abs(r00) + pad, e01 = MathF.Abs(r01) + pad, e02 = MathF.Abs(r02) + pad;
        float e10 = MathF.Abs(r10) + pad, e11 = MathF.Abs(r11) + pad, e12 = MathF.Abs(r12) + pad;
        float e20 = MathF.Abs(r20) + pad, e21 = MathF.Abs(r21) + pad, e22 = MathF.Abs(r22) + pad;
        float t0 = Vector3.Dot(d, a0), t1 = Vector3.Dot(d, a1), t2 = Vector3.Dot(d, a2);
        const float m = SeparationMargin;

        if (MathF.Abs(t0) > ha.X + hb.X * e00 + hb.Y * e01 + hb.Z * e02 + m) return true;
        if (MathF.Abs(t1) > ha.Y + hb.X * e10 + hb.Y * e11 + hb.Z * e12 + m) return true;
        if (MathF.Abs(t2) > ha.Z + hb.X * e20 + hb.Y * e21 + hb.Z * e22 + m) return true;

        if (MathF.Abs(t0 * r00 + t1 * r10 + t2 * r20) > ha.X * e00 + ha.Y * e10 + ha.Z * e20 + hb.X + m) return true;
        if (MathF.Abs(t0 * r01 + t1 * r11 + t2 * r21) > ha.X * e01 + ha.Y * e11 + ha.Z * e21 + hb.Y + m) return true;
        if (MathF.Abs(t0 * r02 + t1 * r12 + t2 * r22) > ha.X * e02 + ha.Y * e12 + ha.Z * e22 + hb.Z + m) return true;

        // Edge crosses: the axis a_i x b_j is not of unit length, so the margin is scaled by it (its length is the sine
        // of the angle between the edges); parallel edges give no axis of their own.
        if (Cross(t2 * r10 - t1 * r20, ha.Y * e20 + ha.Z * e10 + hb.Y * e02 + hb.Z * e01, r00)) return true;
        if (Cross(t2 * r11 - t1 * r21, ha.Y * e21 + ha.Z * e11 + hb.X * e02 + hb.Z * e00, r01)) return true;
        if (Cross(t2 * r12 - t1 * r22, ha.Y * e22 + ha.Z * e12 + hb.X * e01 + hb.Y * e00, r02)) return true;
        if (Cross(t0 * r20 - t2 * r00, ha.X * e20 + ha.Z * e00 + hb.Y * e12 + hb.Z * e11, r10)) return true;
        if (Cross(t0 * r21 - t2 * r01, ha.X * e21 + ha.Z * e01 + hb.X * e12 + hb.Z * e10, r11)) return true;
        if (Cross(t0 * r22 - t2 * r02, ha.X * e22 + ha.Z * e02 + hb.X * e11 + hb.Y * e10, r12)) return true;
        if (Cross(t1 * r00 - t0 * r10, ha.X * e10 + ha.Y * e00 + hb.Y * e22 + hb.Z * e21, r20)) return true;
        if (Cross(t1 * r01 - t0 * r11, ha.X * e11 + ha.Y * e01 + hb.X * e22 + hb.Z * e20, r21)) return true;
        if (Cross(t1 * r02 - t0 * r12, ha.X * e12 + ha.Y * e02 + hb.X * e21 + hb.Y * e20, r22)) return true;
        return false;

        static bool Cross(float projected, float reach, float cos)
        {
            float sin = MathF.Sqrt(MathF.Max(0f, 1f - cos * cos));
            if (sin < 1e-3f) return false;
            return MathF.Abs(projected) > reach + m * sin;
        }
    }

    static void BoxAt(BoxCollider c, Vector3 position, Quaternion rotation, out Vector3 center, out Vector3 half)
    {
        var s = c.transform.LossyScale;
        half = ShapeMath.AtLeast(Vector3.Abs(c.size * s) * 0.5f);
        center = position + Vector3.Transform(c.center * s, rotation);
    }
}
