using System.Numerics;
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

    public virtual void Reset() { CurrentDirection = transform.Forward; }
    public virtual void SecondChance() { SecondChances++; }
    /// <summary>Applies the desired direction at once (after a respawn).</summary>
    public virtual void ForceUpdateDirection() { CurrentDirection = DesiredDirection; }
    public virtual void OnUpgrade() { Upgrades++; }
}
