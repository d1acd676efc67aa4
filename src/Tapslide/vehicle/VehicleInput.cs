using System.Numerics;
using Tapslide.Core;
using Tapslide.Platform;

namespace Tapslide.Vehicle;

/// <summary>The touch controls of a car: the pending and current turn directions the level controller hands over.</summary>
public class VehicleInput : Behaviour
{
    public Vector3 DesiredDirection { get; set; } = Vector3.UnitZ;
    public Vector3 DesiredInitialTurnDirection { get; set; } = Vector3.UnitZ;
    public Vector3 CurrentDirection { get; protected set; } = Vector3.UnitZ;
    public int SecondChances { get; private set; }
    public int Upgrades { get; private set; }

    /// <summary>Game time at which the running combo ends; −1 = no combo window.</summary>
    protected float breakCombo = -1f;

    public virtual void Reset() { CurrentDirection = transform.Forward; }
    public virtual void SecondChance() { SecondChances++; }
    /// <summary>Applies the desired direction at once (after a respawn).</summary>
    public virtual void ForceUpdateDirection() { CurrentDirection = DesiredDirection; }
    public virtual void OnUpgrade() { Upgrades++; }

    /// <summary>A completed gate group: the points multiplier rises by 3 and the combo window of 0.8 s opens.</summary>
    public virtual void Boost()
    {
        breakCombo = Time.time + 0.8f;
        if (GameManager.HasInstance) GameManager.Instance.PointsGateMultiplierIncrease(3);
    }

    /// <summary>An obstacle or another car hit this car.</summary>
    public virtual void ObstacledCollided(Vector3 vel, Vector3 realNormal, bool obstacle, bool bot) { }

    protected override void Update()
    {
        if (breakCombo > 0f && Time.time > breakCombo)
        {
            var gm = GameManager.HasInstance ? GameManager.Instance : null;
            gm?.ComboBroken();
            gm?.RestoreFov();
            breakCombo = -1f;
        }
    }
}
