using System.Numerics;

namespace Tapslide.Platform;

public enum ForceMode { Force, Acceleration, Impulse, VelocityChange }

/// <summary>A body moved by the physics world. Filled in by the physics layer.</summary>
public sealed class Rigidbody : Behaviour
{
    public float mass = 1f;
    public float drag;
    public float angularDrag = 0.05f;
    public bool isKinematic;
    public bool useGravity = true;
    public Vector3 velocity;
    public Vector3 angularVelocity;
}
