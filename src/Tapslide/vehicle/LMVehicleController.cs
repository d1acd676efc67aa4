using System.Numerics;
using Tapslide.Platform;

namespace Tapslide.Vehicle;

/// <summary>The car: a rigid body the driving model pushes along. This holds what the level controller reads and resets.</summary>
public class LMVehicleController : Behaviour
{
    public Rigidbody rb;
    /// <summary>Speed limit in m/s; the touch controls rewrite it every frame.</summary>
    public float maxSpeed = 26.5f;
    public float MaxSpeed { get => maxSpeed; set => maxSpeed = value; }
    public int LastPassedChunk { get; set; }
    public Transform NextExit { get; set; }
    public bool DisableExternalForces { get; set; }
    public float ForcedSkidmarksIntencity { get; set; } = -1f;
    public float minSkidmarkSideVelocity = 0.5f;
    public bool IsFinished { get; set; }
    public bool IsFrozen { get; set; }
    /// <summary>Sideways grip of the tyres; the touch controls rewrite it every frame.</summary>
    public float TireGrip { get; set; } = 130f;
    /// <summary>Forward speed in the car's own frame.</summary>
    public float ZVelocity => Rigidbody != null ? Vector3.Dot(Rigidbody.velocity, transform.Forward) : 0f;

    public Rigidbody Rigidbody => rb ??= GetComponent<Rigidbody>();

    protected override void Awake() { rb ??= GetComponent<Rigidbody>(); }

    /// <summary>Clears the driving state so the car can be placed again.</summary>
    public virtual void ResetVehicle()
    {
        IsFinished = false;
        if (Rigidbody != null) { Rigidbody.velocity = Vector3.Zero; Rigidbody.angularVelocity = Vector3.Zero; }
    }
}
