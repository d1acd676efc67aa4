using Tapslide.Platform;
using Tapslide.Vehicle;

namespace Tapslide.Opponents;

/// <summary>An opponent car's driver.</summary>
public class BotController : Behaviour
{
    public LMVehicleController vehicle;
    public LMVehicleController Vehicle => vehicle ??= GetComponent<LMVehicleController>();
    public int ActivationChecks { get; private set; }
    /// <summary>Speed class; the touch controls scale the bot's top speed by it.</summary>
    public float SpeedMultiplier { get; set; } = 1f;
    /// <summary>Out of the race; its speed limit collapses.</summary>
    public bool IsCrushed { get; set; }

    /// <summary>Wakes or parks the bot by its distance to the player in chunks.</summary>
    public virtual void CheckActivation() { ActivationChecks++; }
}
