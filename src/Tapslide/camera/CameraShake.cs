using System.Numerics;
using Tapslide.Platform;

namespace Tapslide.CameraRig;

/// <summary>
/// A short, fading jolt of the camera (a crash). The offset is put on after the camera rig has placed the camera
/// and taken off again before the rig's next frame, so the rig never sees it. Add it after the rig.
/// </summary>
public sealed class CameraShake : Behaviour
{
    /// <summary>Largest offset at the start, in metres.</summary>
    public float amplitude = 0.5f;
    public float duration = 0.45f;
    /// <summary>Direction changes per second.</summary>
    public float frequency = 28f;

    Vector3 applied, from, to;
    float startedAt = -1f, strength, nextPick;
    uint rng = 0x9E3779B9u;

    public bool IsShaking => startedAt >= 0f && Time.unscaledTime - startedAt < duration;
    public Vector3 CurrentOffset => applied;

    /// <summary>Starts a shake; a stronger one already running is kept.</summary>
    public void Shake(float scale = 1f)
    {
        float left = IsShaking ? strength * Falloff() : 0f;
        if (left > scale) return;
        strength = scale;
        startedAt = Time.unscaledTime;
        from = Vector3.Zero;
        to = Pick();
        nextPick = 0f;
    }

    float Falloff()
    {
        float t = Mathf.Clamp01((Time.unscaledTime - startedAt) / MathF.Max(duration, 1e-4f));
        return (1f - t) * (1f - t);
    }

    float Next()
    {
        rng ^= rng << 13; rng ^= rng >> 17; rng ^= rng << 5;
        return (rng & 0xFFFFFF) / (float)0xFFFFFF * 2f - 1f;
    }

    Vector3 Pick() => new(Next(), Next() * 0.7f, Next() * 0.4f);

    protected override void Update()
    {
        // Off before the rig moves the camera again.
        if (applied == Vector3.Zero) return;
        transform.Position -= applied;
        applied = Vector3.Zero;
    }

    protected override void LateUpdate()
    {
        if (!IsShaking) return;
        float elapsed = Time.unscaledTime - startedAt;
        float step = 1f / MathF.Max(frequency, 1f);
        while (elapsed >= nextPick + step) { nextPick += step; from = to; to = Pick(); }
        var local = Vector3.Lerp(from, to, (elapsed - nextPick) / step);
        var offset = transform.Right * local.X + transform.Up * local.Y + transform.Forward * local.Z;
        applied = offset * amplitude * strength * Falloff();
        transform.Position += applied;
    }

    protected override void OnDisable()
    {
        if (applied != Vector3.Zero) transform.Position -= applied;
        applied = Vector3.Zero;
    }
}
