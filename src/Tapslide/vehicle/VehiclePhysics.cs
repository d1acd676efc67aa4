using Tapslide.Platform;

namespace Tapslide.Vehicle;

/// <summary>Marks a car template's physics root. It has no members and nothing looks for it.</summary>
public class VehiclePhysics : Component
{
}
