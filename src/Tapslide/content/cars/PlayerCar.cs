using System.Numerics;
using System.Runtime.CompilerServices;
using Tapslide.Garage;
using Tapslide.Platform;
using Tapslide.Vehicle;

namespace Tapslide.Content;

/// <summary>
/// The player's car template "PlayerCar": the physics root (tag "Player", collision box, vehicle controller with
/// its four wheel records and markers), the touch controls and the player rules. Its looks are the skin the
/// garage's selection puts on it.
/// </summary>
public static class PlayerCar
{
    public const string TEMPLATE = "PlayerCar";
    public const string TAG = "Player";

    static readonly string[] WheelNames = { "WheelFL", "WheelFR", "WheelRL", "WheelRR" };

#pragma warning disable CA2255 // the library registers its own content; nothing else has to remember to
    [ModuleInitializer]
    internal static void Hook() => RaceScene.RegisterContent += tuning => Register(tuning);
#pragma warning restore CA2255

    /// <summary>Registers the template; its cars are built with <paramref name="tuning"/> (the shipped one by default).</summary>
    public static void Register(Tuning tuning = null)
    {
        tuning ??= Tuning.Default;
        Templates.Register(TEMPLATE, parent => Build(parent, tuning));
    }

    public static GameObject Build(Transform parent, Tuning tuning)
    {
        var car = BuildCar(parent, TEMPLATE, TAG, isBot: false, tuning.Car);
        var c = tuning.Controls;
        c.ApplyPlayer(car.AddComponent<VehicleInput>());
        car.AddComponent(new Player
        {
            resetHeightOffset = c.ResetHeightOffset,
            stuckSeconds = c.StuckSeconds,
            stuckSpeed = c.StuckSpeed,
            backOffSeconds = c.PlayerBackOffSeconds,
            backOffSpeed = c.PlayerBackOffSpeed,
        });
        Track.TrackObjects.Magnet(car.transform);
        return car;
    }

    /// <summary>
    /// The car every racer drives, without its driver and its looks: physics root, collision box, wheel mounts and
    /// the vehicle controller, and the skin loader that fits a skin (the selected one on the player's car, the
    /// opponent's own on a bot). The physics is the same whatever the skin. The player's car and the opponents'
    /// add their own input and rules.
    /// </summary>
    public static GameObject BuildCar(Transform parent, string name, string tag, bool isBot, CarTuning tuning)
    {
        var car = new GameObject(name, parent) { tag = tag, layer = CarTuning.CarLayer };
        car.AddComponent<VehiclePhysics>();
        car.AddComponent(new BoxCollider { center = CarTuning.ColliderCenter, size = CarTuning.ColliderSize, sharedMaterial = tuning.BodyMaterial() });

        var wheels = new LMWheelInfo[4];
        for (int i = 0; i < 4; i++)
        {
            // The car's own mounts carry the wheels until a skin is fitted; a skin's wheel nodes sit at the same places.
            var mount = Child(car, WheelNames[i], CarTuning.WheelMounts[i]);
            var info = mount.AddComponent<SkidmarksInfo>();
            CarTuning.Apply(info);
            var visual = Child(mount, WheelNames[i] + "Visual", new Vector3(0f, -CarTuning.WheelMounts[i].Y - CarTuning.RideHeight + CarTuning.WheelRadius, 0f)).transform;
            wheels[i] = new LMWheelInfo
            {
                wheelTransform = mount.transform,
                wheelVisualTransform = visual,
                wheelVisualRadius = CarTuning.WheelRadius,
                maxVisualCompression = CarTuning.MaxVisualCompression,
                isSteeringWheel = i < 2,
                visualRotationSpeedMultiplier = 1f,
                skidmarkInfo = info,
                wheelFxEmissionRate = CarTuning.WheelFxEmissionRate,
                minWheelFxSideSpeed = CarTuning.MinWheelFxSideSpeed,
            };
        }

        var controller = new LMVehicleController
        {
            wheels = wheels,
            customCenterOfMass = Child(car, "CenterOfMass", CarTuning.CenterOfMass).transform,
            accelerationApplyPoint = Child(car, "AccelerationPoint", CarTuning.AccelerationPoint).transform,
            steerForceApplyTransform = Child(car, "SteerForcePoint", CarTuning.SteerForcePoint).transform,
        };
        CarTuning.Apply(controller);
        // A bump moves the car by teleport; it must not carry it through a barrier (half the body's width and a bit).
        car.AddComponent(new Rigidbody { moveClipMask = 1 << Road.ChunkBuilder.BarrierLayer, moveClipMargin = CarTuning.ColliderSize.X * 0.5f + 0.1f });
        car.AddComponent(controller);
        var skinRoot = Child(car, "Model", Vector3.Zero).transform;
        car.AddComponent(new SkinLoader { vehicleController = controller, skinRoot = skinRoot, isBot = isBot });
        return car;
    }

    static GameObject Child(GameObject parent, string name, Vector3 localPosition)
    {
        var go = new GameObject(name, parent.transform) { layer = CarTuning.CarLayer };
        go.transform.LocalPosition = localPosition;
        return go;
    }
}
