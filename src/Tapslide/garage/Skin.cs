using Tapslide.Platform;
using Tapslide.Vehicle;

namespace Tapslide.Garage;

/// <summary>One strength level of a car's wheel effects.</summary>
public sealed class WheelParticles
{
    /// <summary>One effect per wheel, in the vehicle controller's wheel order; entries may be missing.</summary>
    public ParticleSystem[] wheelFx = new ParticleSystem[4];
    /// <summary>Played once when the level becomes active; may be missing.</summary>
    public ParticleSystem oneTimeFX;
    /// <summary>Side speed from which the wheel effect emits.</summary>
    public float minWheelFxSideSpeed;
}

/// <summary>
/// The looks of one car model: the body with its four wheel models, the skid-mark points, the wheel effect levels,
/// the effect slots the driving code plays and the leader's crown. The car's physics is not part of it.
/// </summary>
public class Skin : Behaviour
{
    public SkinType type;
    /// <summary>The wheel models, in the vehicle controller's wheel order.</summary>
    public Transform[] visualRoots = new Transform[4];
    /// <summary>Extra skid-mark points without physics.</summary>
    public FakeWheel[] fakeWheels = Array.Empty<FakeWheel>();
    /// <summary>One per wheel; their nodes are the wheels' contact nodes.</summary>
    public SkidmarksInfo[] skidInfos = new SkidmarksInfo[4];
    /// <summary>Wheel effect levels, index = points multiplier.</summary>
    public WheelParticles[] wheelFx = Array.Empty<WheelParticles>();
    public float wheelRadius;
    public ParticleSystem startupFx, boostFx, boostEndFx, upgradeFx;
    /// <summary>The crown model over the car.</summary>
    public Transform crown;
    public ShowHideTween showCrownTween;
    public ShowHideTween upgradeShake;
    /// <summary>Every renderer of the model (the garage tints locked cars through them).</summary>
    public MeshRenderer[] MyRenderers = Array.Empty<MeshRenderer>();

    public SkinType Type => type;
    public Transform[] VisualRoots => visualRoots;
    public SkidmarksInfo[] SkidInfos => skidInfos;
    public FakeWheel[] FakeWheels => fakeWheels;
    public WheelParticles[] WheelFx => wheelFx;
    public float WheelRadius => wheelRadius;
    public ParticleSystem StartupFx => startupFx;
    public ParticleSystem BoostFx => boostFx;
    public ParticleSystem BoostEndFx => boostEndFx;
    public ParticleSystem UpgradeFx => upgradeFx;
    public ShowHideTween UpgradeShake => upgradeShake;
    public Transform Crown => crown;

    public bool IsCrownShown => showCrownTween != null && showCrownTween.gameObject.ActiveSelf && !showCrownTween.IsHiding;

    public void ShowCrown()
    {
        if (showCrownTween == null) return;
        showCrownTween.gameObject.SetActive(true);
        showCrownTween.Show();
    }

    /// <summary>Takes the crown off: shrinking it away, or at once.</summary>
    public void HideCrown(bool animated)
    {
        if (showCrownTween == null) return;
        if (animated)
        {
            if (showCrownTween.gameObject.ActiveSelf) showCrownTween.Hide();
            return;
        }
        showCrownTween.HideAtOnce();
        showCrownTween.gameObject.SetActive(false);
    }
}
