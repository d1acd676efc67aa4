using Tapslide.Platform;

namespace Tapslide.Garage;

/// <summary>The looks of one car model: the effect slots the driving code plays.</summary>
public class Skin : Behaviour
{
    public SkinType type;
    public ParticleSystem startupFx, boostFx, boostEndFx, upgradeFx;
    public ShowHideTween upgradeShake;

    public SkinType Type => type;
    public ParticleSystem StartupFx => startupFx;
    public ParticleSystem BoostFx => boostFx;
    public ParticleSystem BoostEndFx => boostEndFx;
    public ParticleSystem UpgradeFx => upgradeFx;
    public ShowHideTween UpgradeShake => upgradeShake;

    /// <summary>The crown worn by the race leader: its pop tween on the crown object.</summary>
    public ShowHideTween crown;

    public bool IsCrownShown => crown != null && crown.gameObject.ActiveSelf && !crown.IsHiding;

    public void ShowCrown()
    {
        if (crown == null) return;
        crown.gameObject.SetActive(true);
        crown.Show();
    }

    /// <summary>Takes the crown off: shrinking it away, or at once.</summary>
    public void HideCrown(bool animated)
    {
        if (crown == null || !crown.gameObject.ActiveSelf) return;
        if (!animated)
        {
            crown.HideAtOnce();
            crown.gameObject.SetActive(false);
            return;
        }
        crown.Hide();
    }
}

/// <summary>Fits a skin onto its car; the touch controls read the fitted one for the boost and upgrade effects.</summary>
public class SkinLoader : Behaviour
{
    public Skin currentVisual;
    public bool isBot;
    public Skin CurrentVisual => currentVisual;
}
