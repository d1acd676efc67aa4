using System.Numerics;
using Tapslide.Platform;
using Tapslide.Vehicle;

namespace Tapslide.Content;

/// <summary>
/// Designer values of the player's car: its proportions, the wheel layout and every figure of its physics model,
/// in one place so that tuning is one edit. The touch controls overwrite horsepower, speed limit and grip every
/// frame (engine 120, limit 22.5 to 34.5, grip about 300 when settled and 100 or below while drifting), so the
/// figures here are tuned for those ranges. Fixed figures are constants; the one the lab may vary is a member,
/// its default the shipped value.
/// </summary>
public sealed record CarTuning
{
    /// <summary>The shipped values.</summary>
    public static CarTuning Default { get; } = new();

    /// <summary>Layer of car bodies. Wheel rays skip it, so a car never stands on itself or on another car.</summary>
    public const int CarLayer = 8;
    /// <summary>Wheel rays skip car bodies, the loose things on the road (cones, gate blocks) and the barriers: a car knocks the first away and glances off the last, it does not climb them.</summary>
    public static int RoadMask => LMVehicleController.ALL_LAYERS_MASK & ~(1 << CarLayer) & ~(1 << Track.TrackObjects.LooseLayer)
        & ~(1 << Road.ChunkBuilder.BarrierLayer);

    // Proportions. The car's origin rides about RideHeight above the road.
    public const float RideHeight = 0.6f;
    public static readonly Vector3 BodySize = new(1.9f, 0.55f, 4.2f);
    /// <summary>Collision box: from 0.3 above the road to the roof.</summary>
    public static readonly Vector3 ColliderCenter = new(0f, 0.2f, 0f);
    public static readonly Vector3 ColliderSize = new(1.9f, 1.0f, 4.2f);
    /// <summary>The body slides along barriers and other cars rather than gripping them (the tyres do the gripping).</summary>
    public float BodyFriction { get; init; }
    public PhysicMaterial BodyMaterial() => new("CarBody") { dynamicFriction = BodyFriction, staticFriction = BodyFriction };
    public const float WheelRadius = 0.36f;
    public const float WheelWidth = 0.28f;
    /// <summary>Suspension mounts (and ray origins), front left, front right, rear left, rear right.</summary>
    public static readonly Vector3[] WheelMounts =
    {
        new(-0.85f, -0.105f, 1.32f), new(0.85f, -0.105f, 1.32f),
        new(-0.85f, -0.105f, -1.3f), new(0.85f, -0.105f, -1.3f),
    };
    public static readonly Vector3 CenterOfMass = new(0f, -0.2f, 0.05f);
    public static readonly Vector3 AccelerationPoint = new(0f, -0.2f, 0.05f);
    public static readonly Vector3 SteerForcePoint = new(0f, -0.2f, 1.32f);

    // Suspension: short and stiff, about a seventh compressed at rest, so the car leans only a few degrees under
    // the three g of sideways grip a fast bend takes (the grip acts 0.45 below the centre of mass).
    public const float SuspensionDistance = 0.6f;
    public const float DampDistance = 0.6f;
    public const float SuspensionForce = 50f;
    public const float SuspensionDamping = 137f;
    public const float DownForce = 25f;
    public const float MaxVisualCompression = 0.8f;

    // Engine and brakes.
    public const float Horsepower = 120f;
    public const float MaxSpeed = 26.5f;
    /// <summary>Drive factor over the speed ratio; times horsepower and four wheels it is the acceleration in m/s².</summary>
    public static AnimationCurve DriveForceCurve() => AnimationCurve.Polyline((0f, 0.03f), (0.5f, 0.022f), (1f, 0.012f));
    public const float BreakForce = 20f;
    public const float SpeedDecreaseOnNoInput = 0.02f;

    // Steering and grip.
    public const float Steering = 60f;
    public const float SteeringWithRotationWeight = 0.7f;
    public const float SteerForce = 6f;
    public const float SteeringDamping = 3f;
    public const float TireGrip = 300f;
    public const float WheelsVisualTurnDamping = 10f;
    public const bool AllowAutoRollOver = true;
    public const float RollOverTreshold = 0.3f;

    // Skid marks and wheel smoke.
    public const float MinSkidmarkSideVelocity = 2.5f;
    public const float FullSkidmarkSideVelocity = 6f;
    /// <summary>Times the controller's 0.8 mark width: marks about as wide as the tyres.</summary>
    public const float SkidmarkWidthMultiplier = 0.4f;
    public const float SkidmarkGroundOffset = 0.02f;
    /// <summary>Marks are laid in the physics step but the car is drawn up to a step behind: lay them half a step back.</summary>
    public const float SkidmarkForwardOffset = -0.01f;
    public const float SkidmarkMinDistance = 0.3f;
    public const float WheelFxEmissionRate = 2f;
    public const float MinWheelFxSideSpeed = 4f;

    /// <summary>Writes the physics figures into a car's controller.</summary>
    public static void Apply(LMVehicleController v)
    {
        v.roadMask = RoadMask;
        v.wheelsVisualTurnDamping = WheelsVisualTurnDamping;
        v.horsepower = Horsepower;
        v.maxSpeed = MaxSpeed;
        v.needClampSpeed = true;
        v.driveForceCurve = DriveForceCurve();
        v.breakForce = BreakForce;
        v.SpeedDecreaseOnNoInput = SpeedDecreaseOnNoInput;
        v.downForce = DownForce;
        v.steering = Steering;
        v.steeringDamping = SteeringDamping;
        v.minSkidmarkSideVelocity = MinSkidmarkSideVelocity;
        v.fullSkidmarkSideVelocity = FullSkidmarkSideVelocity;
        v.steeringWithRotationWeight = SteeringWithRotationWeight;
        v.steerForce = SteerForce;
        v.suspensionDistance = SuspensionDistance;
        v.dampDistance = DampDistance;
        v.suspensionForce = SuspensionForce;
        v.suspensionDamping = SuspensionDamping;
        v.tireGrip = TireGrip;
        v.allowAutoRollOver = AllowAutoRollOver;
        v.rollOverTreshold = RollOverTreshold;
    }

    public static void Apply(SkidmarksInfo info)
    {
        info.widthMultiplier = SkidmarkWidthMultiplier;
        info.groundOffset = SkidmarkGroundOffset;
        info.forwardOffset = SkidmarkForwardOffset;
        info.minDistance = SkidmarkMinDistance;
    }
}
