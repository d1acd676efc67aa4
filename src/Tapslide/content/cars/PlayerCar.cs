using System.Numerics;
using System.Runtime.CompilerServices;
using Tapslide.Platform;
using Tapslide.Vehicle;

namespace Tapslide.Content;

/// <summary>
/// The player's car template "PlayerCar": the physics root (tag "Player", collision box, vehicle controller with
/// its four wheel records and markers), the touch controls and the player rules, and the low-poly model whose
/// body, cabin and four wheels are separate meshes so the wheels can spin and steer.
/// </summary>
public static class PlayerCar
{
    public const string TEMPLATE = "PlayerCar";
    public const string TAG = "Player";

    static readonly string[] WheelNames = { "WheelFL", "WheelFR", "WheelRL", "WheelRR" };

    static Mesh bodyMesh, cabinMesh, wheelMesh;

#pragma warning disable CA2255 // the library registers its own content; nothing else has to remember to
    [ModuleInitializer]
    internal static void Hook() => RaceScene.RegisterContent += Register;
#pragma warning restore CA2255

    public static void Register() => Templates.Register(TEMPLATE, Build);

    public static GameObject Build(Transform parent)
    {
        var paint = CarPaint.Player;
        bodyMesh ??= CarModel.Body(paint);
        cabinMesh ??= CarModel.Cabin(paint);
        wheelMesh ??= CarModel.Wheel(paint);
        var car = BuildCar(parent, TEMPLATE, TAG, bodyMesh, cabinMesh, wheelMesh);
        car.AddComponent<VehicleInput>();
        car.AddComponent<Player>();
        Track.TrackObjects.Magnet(car.transform);
        return car;
    }

    /// <summary>
    /// The car every racer drives, without its driver: physics root, collision box, wheels and model, and the
    /// vehicle controller. The player's car and the opponents' add their own input and rules.
    /// </summary>
    public static GameObject BuildCar(Transform parent, string name, string tag, Mesh bodyMesh, Mesh cabinMesh, Mesh wheelMesh)
    {
        var car = new GameObject(name, parent) { tag = tag, layer = CarTuning.CarLayer };
        car.AddComponent<VehiclePhysics>();
        car.AddComponent(new BoxCollider { center = CarTuning.ColliderCenter, size = CarTuning.ColliderSize, sharedMaterial = CarTuning.BodyMaterial() });

        var model = Child(car, "Model", Vector3.Zero);
        MeshBuilder.Renderer(model.transform, "Body", bodyMesh, CarModel.Material).gameObject.layer = CarTuning.CarLayer;
        MeshBuilder.Renderer(model.transform, "Cabin", cabinMesh, CarModel.Material).gameObject.layer = CarTuning.CarLayer;

        var wheels = new LMWheelInfo[4];
        for (int i = 0; i < 4; i++)
        {
            var mount = Child(car, WheelNames[i], CarTuning.WheelMounts[i]);
            var info = mount.AddComponent<SkidmarksInfo>();
            CarTuning.Apply(info);
            var visual = MeshBuilder.Renderer(mount.transform, WheelNames[i] + "Visual", wheelMesh, CarModel.Material).transform;
            visual.gameObject.layer = CarTuning.CarLayer;
            // Resting place until the first physics step puts it on the road.
            visual.LocalPosition = new Vector3(0f, -CarTuning.WheelMounts[i].Y - CarTuning.RideHeight + CarTuning.WheelRadius, 0f);
            bool front = i < 2;
            var w = new LMWheelInfo
            {
                wheelTransform = mount.transform,
                wheelVisualTransform = visual,
                wheelVisualRadius = CarTuning.WheelRadius,
                maxVisualCompression = CarTuning.MaxVisualCompression,
                isSteeringWheel = front,
                visualRotationSpeedMultiplier = 1f,
                skidmarkInfo = info,
            };
            if (!front)
            {
                // Tyre smoke from the rear wheels while they slide.
                var fx = Child(mount, "Smoke", new Vector3(0f, -CarTuning.WheelMounts[i].Y - CarTuning.RideHeight + 0.1f, -0.2f))
                    .AddComponent(new ParticleSystem { loop = true, startColor = new Color(0.92f, 0.92f, 0.95f, 0.7f), startSize = 0.9f, startLifetime = 0.8f });
                w.wheelFx = fx;
                w.wheelFxSystems = new[] { fx };
                w.wheelFxEmissionRate = CarTuning.WheelFxEmissionRate;
                w.minWheelFxSideSpeed = CarTuning.MinWheelFxSideSpeed;
                w.hasWheelFx = true;
            }
            wheels[i] = w;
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
        return car;
    }

    static GameObject Child(GameObject parent, string name, Vector3 localPosition)
    {
        var go = new GameObject(name, parent.transform) { layer = CarTuning.CarLayer };
        go.transform.LocalPosition = localPosition;
        return go;
    }
}
