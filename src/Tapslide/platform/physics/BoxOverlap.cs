using System.Numerics;

namespace Tapslide.Platform;

/// <summary>Oriented-box overlap by separating axes: the penetration test of two box colliders at given poses.</summary>
public static partial class Physics
{
    /// <summary>True when box collider <paramref name="a"/> at (posA, rotA) and <paramref name="b"/> at (posB, rotB) penetrate.</summary>
    public static bool BoxesOverlap(BoxCollider a, Vector3 posA, Quaternion rotA, BoxCollider b, Vector3 posB, Quaternion rotB)
    {
        if (a == null || b == null) return false;
        Box(a, posA, rotA, out var ca, out var axA, out var ha);
        Box(b, posB, rotB, out var cb, out var axB, out var hb);
        var t = cb - ca;
        Span<Vector3> axes = stackalloc Vector3[15];
        int n = 0;
        for (int i = 0; i < 3; i++) axes[n++] = axA[i];
        for (int i = 0; i < 3; i++) axes[n++] = axB[i];
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                var c = Vector3.Cross(axA[i], axB[j]);
                if (c.LengthSquared() > 1e-8f) axes[n++] = Vector3.Normalize(c);
            }
        for (int k = 0; k < n; k++)
        {
            var L = axes[k];
            float ra = MathF.Abs(Vector3.Dot(axA[0], L)) * ha.X + MathF.Abs(Vector3.Dot(axA[1], L)) * ha.Y + MathF.Abs(Vector3.Dot(axA[2], L)) * ha.Z;
            float rb = MathF.Abs(Vector3.Dot(axB[0], L)) * hb.X + MathF.Abs(Vector3.Dot(axB[1], L)) * hb.Y + MathF.Abs(Vector3.Dot(axB[2], L)) * hb.Z;
            // Touching faces do not count as penetration.
            if (MathF.Abs(Vector3.Dot(t, L)) >= ra + rb - 1e-4f) return false;
        }
        return true;
    }

    static void Box(BoxCollider c, Vector3 pos, Quaternion rot, out Vector3 center, out Vector3[] axes, out Vector3 half)
    {
        var s = c.transform.LossyScale;
        var abs = new Vector3(MathF.Abs(s.X), MathF.Abs(s.Y), MathF.Abs(s.Z));
        half = c.size * abs * 0.5f;
        half = new Vector3(MathF.Abs(half.X), MathF.Abs(half.Y), MathF.Abs(half.Z));
        center = pos + Vector3.Transform(c.center * s, rot);
        axes = new[] { Vector3.Transform(Vector3.UnitX, rot), Vector3.Transform(Vector3.UnitY, rot), Vector3.Transform(Vector3.UnitZ, rot) };
    }
}
