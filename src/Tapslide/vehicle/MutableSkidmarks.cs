using System.Numerics;
using Tapslide.Platform;

namespace Tapslide.Vehicle;

/// <summary>Skid marks that spread out and fade away behind the car instead of staying until they are overwritten.</summary>
public class MutableSkidmarks : Skidmarks
{
    /// <summary>Width growth per second.</summary>
    public float fadeSpeed = 0.6f;
    /// <summary>Width at which a mark is gone.</summary>
    public float maxMarkWidth = 1.2f;
    /// <summary>Oldest section still fading.</summary>
    public int lastFadingSkidmarkIndex;

    const float OUT_OF_SIGHT = 1000f;

    protected override void LateUpdate()
    {
        if (skidmarks != null) Fade(Time.deltaTime);
        base.LateUpdate();
    }

    void Fade(float dt)
    {
        int n = skidmarks.Length;
        float w0 = CurrentWidth;
        float span = MathF.Max(maxMarkWidth - w0, 1e-6f);
        for (int i = lastFadingSkidmarkIndex; i != markIndex; i = (i + 1) % n)
        {
            ref var s = ref skidmarks[i];
            var v = s.PosL - s.PosR;
            float w = v.Length();
            var u = w > 0f ? v / w : Vector3.Zero;
            if (w > 0f && w < maxMarkWidth)
            {
                w += fadeSpeed * dt;
                s.PosL = s.Pos + u * (w * 0.5f);
                s.PosR = s.Pos - u * (w * 0.5f);
                s.Intensity = (byte)Mathf.Clamp((1f - (w - w0) / span) * 255f, 0f, 255f);
            }
            else
            {
                var down = Vector3.UnitY * -OUT_OF_SIGHT;
                s.PosL = s.Pos + u * (maxMarkWidth * 0.5f) + down;
                s.PosR = s.Pos - u * (maxMarkWidth * 0.5f) + down;
                s.Intensity = 0;
                s.Gone = true;
                if (i == lastFadingSkidmarkIndex) lastFadingSkidmarkIndex = (i + 1) % n;
            }
            WriteSection(i, startShowsOwnAlpha: true);
        }
    }

    protected override void SectionWritten(int index)
    {
        // The writer came round to the oldest fading mark: that one is overwritten next, so stop waiting for it;
        // otherwise the fading range would read as empty and nothing would fade any more.
        if (markIndex == lastFadingSkidmarkIndex) lastFadingSkidmarkIndex = (lastFadingSkidmarkIndex + 1) % skidmarks.Length;
    }

    public override void Clear()
    {
        base.Clear();
        lastFadingSkidmarkIndex = 0;
    }
}
