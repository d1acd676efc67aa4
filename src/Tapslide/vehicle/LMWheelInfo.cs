using System.Numerics;
using Tapslide.Platform;

namespace Tapslide.Vehicle;

/// <summary>One ray-cast wheel of a car: where it is mounted, its model and effects, and what its probe found this step.</summary>
public class LMWheelInfo
{
    /// <summary>Ray origin and suspension mount; steered wheels turn it.</summary>
    public Transform wheelTransform;
    /// <summary>The wheel model, placed and spun every step.</summary>
    public Transform wheelVisualTransform;
    public float wheelVisualRadius;
    /// <summary>Cap on how far the model rides up, 0..1 of the travel.</summary>
    public float maxVisualCompression = 1f;
    public bool isSteeringWheel;
    public float visualRotationSpeedMultiplier = 1f;
    public SkidmarksInfo skidmarkInfo;
    public ParticleSystem wheelFx;
    public float wheelFxEmissionRate;
    public float minWheelFxSideSpeed;
    public bool hasWheelFx;
    public ParticleSystem[] wheelFxSystems = Array.Empty<ParticleSystem>();

    // Run-time state of the probe.
    public float currentCompression;
    public float previousCompression;
    public Vector3 contactPoint;
    public Vector3 contactNormal;
    public bool isGrounded;
    public bool isDampersActive;
    public PhysicMaterial touchedMaterial;
    public Skidmarks skidmarks;
    public Skidmarks activeSkidmarks;
    /// <summary>Section the next mark continues from; −1 starts a new strip.</summary>
    public int lastSkidmarkIndex = -1;
}

/// <summary>An extra ray probe of a car model that only lays skid marks.</summary>
public class FakeWheel
{
    public Transform transform;
    public float raycastDistance;
    public SkidmarksInfo skidmarkInfo;
    public Skidmarks skidmarks;
    public int lastSkidmarkIndex = -1;
    public bool isGrounded;
    public Vector3 contactPoint;
    public Vector3 contactNormal;
}
