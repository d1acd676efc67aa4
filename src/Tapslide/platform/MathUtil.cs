/*
 * Provides scalar, vector and rotation helpers on top of System.Numerics for moving and turning
 * things along the game's axes. V3 and Quat rely on Mathf for clamping, degree conversion and
 * spring smoothing, and Quat passes directions through V3's Normalized before building a rotation.
 * No state is kept here: SmoothDamp reads and writes a velocity that the caller owns and must
 * carry from one call to the next. Several helpers answer a zero-length vector with a fixed
 * fallback instead of NaN.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

#nullable enable

namespace Tapslide.Platform;

/// <summary>
/// Float math in the game's conventions: y up, z forward, x right; angles in degrees;
/// a positive angle about up turns clockwise seen from above (forward toward right).
/// </summary>
public static class Mathf
{
    public const float PI = MathF.PI;
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;
    /// <summary>The smallest positive float.</summary>
    public const float Epsilon = float.Epsilon;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Clamp(float v, float min, float max) => v < min ? min : v > max ? max : v;
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Clamp(int v, int min, int max) => v < min ? min : v > max ? max : v;
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Clamp01(float v) => v < 0f ? 0f : v > 1f ? 1f : v;
    /// <summary>Linear blend with t clamped to [0, 1].</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);
    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;
    /// <summary>
    /// Equal ends give 0 to avoid dividing by zero. The ends may run downward: a = 10, b = 0, v =
    /// 2.5 gives -7.5 / -10 = 0.75.
    /// </summary>
    public static float InverseLerp(float a, float b, float v) => a == b ? 0f : Clamp01((v - a) / (b - a));
    /// <summary>+1 for x ≥ 0, else −1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Sign(float x) => x >= 0f ? 1f : -1f;
    public static float Abs(float x) => MathF.Abs(x);
    public static float Min(float a, float b) => a < b ? a : b;
    public static float Max(float a, float b) => a > b ? a : b;
    public static float Sqrt(float x) => MathF.Sqrt(x);
    public static float Pow(float x, float p) => MathF.Pow(x, p);
    /// <summary>
    /// Takes radians, as does Cos; multiply degrees by Deg2Rad first.
    /// </summary>
    public static float Sin(float x) => MathF.Sin(x);
    public static float Cos(float x) => MathF.Cos(x);
    /// <summary>
    /// The tolerance is 1e-6 up to magnitude 1 and grows with the larger value beyond that, to
    /// about 0.001 near 1000.
    /// </summary>
    public static bool Approximately(float a, float b) => MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), 1e-6f);
    /// <summary>
    /// Lands exactly on target once the gap is within maxDelta, so a positive step can't overshoot.
    /// </summary>
    public static float MoveTowards(float current, float target, float maxDelta)
        => MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;
    /// <summary>
    /// Floor makes negative input wrap upward: Repeat(-30, 360) is -30 + 360 = 330. The clamp
    /// catches rounding just outside the range, so length itself can be returned.
    /// </summary>
    public static float Repeat(float t, float length) => Clamp(t - MathF.Floor(t / length) * length, 0f, length);
    public static float PingPong(float t, float length) { t = Repeat(t, length * 2f); return length - MathF.Abs(t - length); }
    /// <summary>
    /// Shortest turn in degrees, above -180 and up to 180: from 350 to 10 the difference -340 wraps
    /// to 20, while from 10 to 350 it is 340 and becomes -20.
    /// </summary>
    public static float DeltaAngle(float current, float target)
    {
        float d = Repeat(target - current, 360f);
        return d > 180f ? d - 360f : d;
    }
    public static float LerpAngle(float a, float b, float t) => a + DeltaAngle(a, b) * Clamp01(t);
    public static float SmoothStep(float from, float to, float t) { t = Clamp01(t); t = -2f * t * t * t + 3f * t * t; return to * t + from * (1f - t); }

    /// <summary>
    /// One step of a critically damped spring toward target. A smaller smoothTime makes it stiffer,
    /// and its floor of 0.0001 keeps the division for omega finite.
    /// </summary>
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float deltaTime, float maxSpeed = float.PositiveInfinity)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * deltaTime;
        // Approximates e to the power -x, the spring's decay over this step; it stays at or below
        // 1 for x of 0 or more.
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float original = target;
        float maxChange = maxSpeed * smoothTime;
        // Limits the gap the spring acts on, and so its speed: with maxSpeed 2 and smoothTime 0.5,
        // a gap of 5 counts as 1. The next line shifts the target to match.
        change = Clamp(change, -maxChange, maxChange);
        target = current - change;
        float temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * exp;
        float output = target + (change + temp) * exp;
        // The two sides agree when the step has reached or passed the true target. Output then
        // snaps to it and the velocity becomes 0, so the value doesn't swing past.
        if (original - current > 0f == output > original) { output = original; velocity = (output - original) / MathF.Max(deltaTime, 1e-6f); }
        return output;
    }
}

/// <summary>
/// These axes satisfy Right = Up x Forward, the cross product order that LookRotation and the
/// signed angles depend on.
/// </summary>
public static class V3
{
    public static readonly Vector3 Zero = Vector3.Zero;
    public static readonly Vector3 One = Vector3.One;
    public static readonly Vector3 Up = Vector3.UnitY;
    public static readonly Vector3 Down = -Vector3.UnitY;
    public static readonly Vector3 Forward = Vector3.UnitZ;
    public static readonly Vector3 Back = -Vector3.UnitZ;
    public static readonly Vector3 Right = Vector3.UnitX;
    public static readonly Vector3 Left = -Vector3.UnitX;

    /// <summary>
    /// Lengths of 1e-5 or less give zero instead of being divided; LookRotation tests for that
    /// exact zero.
    /// </summary>
    public static Vector3 Normalized(this Vector3 v)
    {
        float m = v.Length();
        return m > 1e-5f ? v / m : Vector3.Zero;
    }
    public static float Magnitude(this Vector3 v) => v.Length();
    public static float SqrMagnitude(this Vector3 v) => v.LengthSquared();
    public static Vector3 WithY(this Vector3 v, float y) => new(v.X, y, v.Z);
    public static Vector3 Flat(this Vector3 v) => new(v.X, 0f, v.Z);

    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => Vector3.Lerp(a, b, Mathf.Clamp01(t));
    /// <summary>
    /// Dividing by the squared length lets the normal have any usable length: (1, 2, 3) with normal
    /// (0, 2, 0) loses 4 / 4 of that normal, leaving (1, 0, 3).
    /// </summary>
    public static Vector3 ProjectOnPlane(Vector3 v, Vector3 normal)
    {
        float sq = normal.LengthSquared();
        return sq < 1e-12f ? v : v - normal * (Vector3.Dot(v, normal) / sq);
    }
    public static Vector3 Project(Vector3 v, Vector3 onNormal)
    {
        float sq = onNormal.LengthSquared();
        return sq < 1e-12f ? Vector3.Zero : onNormal * (Vector3.Dot(v, onNormal) / sq);
    }
    public static Vector3 ClampMagnitude(Vector3 v, float max)
    {
        float sq = v.LengthSquared();
        return sq > max * max ? v * (max / MathF.Sqrt(sq)) : v;
    }
    /// <summary>Unsigned angle in degrees between two directions.</summary>
    public static float Angle(Vector3 a, Vector3 b)
    {
        float d = MathF.Sqrt(a.LengthSquared() * b.LengthSquared());
        if (d < 1e-15f) return 0f;
        // Rounding can push the cosine of parallel vectors just past 1, where Acos returns NaN,
        // hence the clamp.
        return MathF.Acos(Mathf.Clamp(Vector3.Dot(a, b) / d, -1f, 1f)) * Mathf.Rad2Deg;
    }
    /// <summary>Signed angle from a to b about the axis; positive is clockwise when looking down the axis (about up: forward toward right).</summary>
    public static float SignedAngle(Vector3 a, Vector3 b, Vector3 axis)
    {
        float angle = Angle(a, b);
        // With x right, y up, z forward, turning forward toward right about +y is positive.
        float s = MathF.Sign(Vector3.Dot(axis, Vector3.Cross(a, b)));
        return s < 0 ? -angle : angle;
    }
    /// <summary>
    /// Signed angle from a to b in the ground plane (their x and z only), in degrees; positive when b is to the right
    /// of a. Unlike <see cref="SignedAngle(Vector3, Vector3, Vector3)"/> a climb or a drop does not change it.
    /// </summary>
    public static float FlatSignedAngle(Vector3 a, Vector3 b)
    {
        float ax = a.X, az = a.Z, bx = b.X, bz = b.Z;
        if ((ax == 0f && az == 0f) || (bx == 0f && bz == 0f)) return 0f;
        // Clockwise seen from above is positive: forward (z) toward right (x).
        float cross = az * bx - ax * bz;
        float dot = ax * bx + az * bz;
        // Atan2 needs no unit vectors: forward (0, 0, 1) to right (1, 0, 0) has cross 1 and dot 0,
        // so 90.
        return MathF.Atan2(cross, dot) * Mathf.Rad2Deg;
    }
    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDelta)
    {
        var d = target - current;
        float m = d.Length();
        return m <= maxDelta || m == 0f ? target : current + d / m * maxDelta;
    }
    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime, float deltaTime)
    {
        float vx = velocity.X, vy = velocity.Y, vz = velocity.Z;
        var r = new Vector3(
            Mathf.SmoothDamp(current.X, target.X, ref vx, smoothTime, deltaTime),
            Mathf.SmoothDamp(current.Y, target.Y, ref vy, smoothTime, deltaTime),
            Mathf.SmoothDamp(current.Z, target.Z, ref vz, smoothTime, deltaTime));
        velocity = new Vector3(vx, vy, vz);
        return r;
    }
    public static Vector3 Scale(Vector3 a, Vector3 b) => a * b;
}

public static class Quat
{
    public static readonly Quaternion Identity = Quaternion.Identity;

    /// <summary>Rotation from Euler angles in degrees, applied z, then x, then y.</summary>
    public static Quaternion Euler(float x, float y, float z)
        => Quaternion.CreateFromYawPitchRoll(y * Mathf.Deg2Rad, x * Mathf.Deg2Rad, z * Mathf.Deg2Rad);
    public static Quaternion Euler(Vector3 e) => Euler(e.X, e.Y, e.Z);
    public static Quaternion AngleAxis(float degrees, Vector3 axis) => Quaternion.CreateFromAxisAngle(axis.Normalized(), degrees * Mathf.Deg2Rad);

    public static Vector3 Rotate(this Quaternion q, Vector3 v) => Vector3.Transform(v, q);
    public static Vector3 Forward(this Quaternion q) => Vector3.Transform(Vector3.UnitZ, q);
    public static Vector3 Up(this Quaternion q) => Vector3.Transform(Vector3.UnitY, q);
    public static Vector3 Right(this Quaternion q) => Vector3.Transform(Vector3.UnitX, q);

    /// <summary>Rotation whose forward is <paramref name="forward"/> and whose up is as close to <paramref name="up"/> as it can be.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        var f = forward.Normalized();
        if (f == Vector3.Zero) return Quaternion.Identity;
        var r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-10f)
        {
            // Forward parallel to up: pick any perpendicular right.
            r = Vector3.Cross(MathF.Abs(f.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX, f);
        }
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        // Columns are right, up, forward (row-vector convention of System.Numerics: rows).
        var m = new Matrix4x4(r.X, r.Y, r.Z, 0, u.X, u.Y, u.Z, 0, f.X, f.Y, f.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }
    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.UnitY);

    /// <summary>
    /// Shortest turn from one direction to the other. A zero vector makes the dot and the cross
    /// product 0, so the last line then yields the identity.
    /// </summary>
    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        var a = from.Normalized(); var b = to.Normalized();
        float d = Vector3.Dot(a, b);
        if (d > 0.999999f) return Quaternion.Identity;
        if (d < -0.999999f)
        {
            // For opposite directions the cross product and 1 + d both vanish, so an axis
            // perpendicular to a is chosen for the half turn; the second try covers a lying along
            // x.
            var axis = Vector3.Cross(Vector3.UnitX, a);
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(Vector3.UnitY, a);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        var c = Vector3.Cross(a, b);
        // (c, 1 + d) is the wanted quaternion times a common factor, so normalising is enough: for
        // 90 degrees w becomes 1 / sqrt(2), the cosine of 45.
        return Quaternion.Normalize(new Quaternion(c, 1f + d));
    }

    public static float Angle(Quaternion a, Quaternion b)
    {
        // q and -q are the same rotation, hence the absolute value; the dot is the cosine of half
        // the angle between them.
        float d = MathF.Min(MathF.Abs(Quaternion.Dot(a, b)), 1f);
        return d > 0.999999f ? 0f : 2f * MathF.Acos(d) * Mathf.Rad2Deg;
    }
    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => Quaternion.Slerp(a, b, Mathf.Clamp01(t));
    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        float angle = Angle(from, to);
        // Angle reports 0 for turns under about 0.16 degrees, so such a remainder snaps to the
        // end. Otherwise, 30 of 90 degrees gives t = 1/3.
        return angle == 0f ? to : Quaternion.Slerp(from, to, MathF.Min(1f, maxDegrees / angle));
    }

    /// <summary>Euler angles in degrees (x pitch, y yaw, z roll), each in [0, 360).</summary>
    public static Vector3 ToEuler(this Quaternion q)
    {
        // Inverse of Euler(): R = Ry * Rx * Rz.
        var f = q.Forward(); var u = q.Up();
        float pitch = MathF.Asin(Mathf.Clamp(-f.Y, -1f, 1f));
        float yaw, roll;
        if (MathF.Abs(f.Y) < 0.9999f)
        {
            yaw = MathF.Atan2(f.X, f.Z);
            var r = q.Right();
            roll = MathF.Atan2(r.Y, u.Y);
        }
        else
        {
            // Looking almost straight up or down, yaw and roll turn about the same line, so roll
            // is fixed at 0 and yaw is read from the right axis.
            var r = q.Right();
            yaw = MathF.Atan2(-r.Z, r.X);
            roll = 0f;
        }
        return new Vector3(Wrap(pitch * Mathf.Rad2Deg), Wrap(yaw * Mathf.Rad2Deg), Wrap(roll * Mathf.Rad2Deg));
        // The remainder keeps its sign, so -30 needs the added 360 to become 330.
        static float Wrap(float a) { a %= 360f; if (a < 0) a += 360f; return a; }
    }
}
