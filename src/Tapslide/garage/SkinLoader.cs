using R3;
using Tapslide.Core;
using Tapslide.Platform;
using Tapslide.Services;
using Tapslide.Vehicle;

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

/// <summary>
/// Fits a skin onto its car; the touch controls read the fitted one for the boost and upgrade effects. It also decides
/// which wheels smoke: the player's car only, at graphics levels below 2. A new level starts with no car crowned.
/// </summary>
public class SkinLoader : Behaviour
{
    public Skin currentVisual;
    public bool isBot;
    public LMVehicleController vehicleController;
    public Skin CurrentVisual => currentVisual;

    /// <summary>Wheel particles are for the player's car, and only at graphics levels below 2.</summary>
    public static bool WheelFxAllowed(bool isBot) => !isBot && UI.GameSettings.QualityLevel < 2;

    protected override void Start()
    {
        vehicleController ??= GetComponent<LMVehicleController>();
        ApplyWheelFxRule();
        if (!GameManager.HasInstance) return;
        GameManager.Instance.CurrentState.Subscribe(s =>
        {
            if (s != GameManager.State.Level_Start) return;
            currentVisual?.HideCrown(false);
            // The graphics level is read at each level, as a remote value may change it.
            ApplyWheelFxRule();
        }).AddTo(this);
    }

    /// <summary>Wires the wheels' particle effects on or off by <see cref="WheelFxAllowed"/>; an effect switched off stops emitting.</summary>
    public void ApplyWheelFxRule()
    {
        var car = vehicleController;
        if (car == null) return;
        bool allowed = WheelFxAllowed(isBot);
        foreach (var w in car.Wheels)
        {
            if (w == null) continue;
            bool on = allowed && w.wheelFx != null;
            if (!on && w.wheelFxSystems != null)
                foreach (var ps in w.wheelFxSystems)
                    if (ps != null) ps.rateOverDistanceMultiplier = 0f;
            w.hasWheelFx = on;
        }
    }
}
