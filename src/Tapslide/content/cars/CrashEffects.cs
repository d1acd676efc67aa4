using System.Numerics;
using Tapslide.CameraRig;
using Tapslide.Content.Road;
using Tapslide.Platform;
using Tapslide.Vehicle;

namespace Tapslide.Content;

/// <summary>The player car's wreck: orange and white debris flung out, a puff of grey smoke, and the camera's jolt.</summary>
public static class CrashEffects
{
    public static CrashFeedback Attach(GameObject car, CameraShake shake)
    {
        var debris = new GameObject("CrashBurst", car.transform).AddComponent(new ParticleEffect
        {
            looping = false, playOnAwake = false, duration = 0.3f, emissionRate = 0f, burstCount = 34, maxParticles = 40,
            startLifetimeMin = 0.45f, startLifetimeMax = 0.9f, startSpeedMin = 6f, startSpeedMax = 14f,
            startSizeMin = 0.25f, startSizeMax = 0.6f, endSizeMultiplier = 0.3f,
            startColorMin = Palette.Orange, startColorMax = Palette.White,
            gravity = 1.4f, drag = 1.5f, shape = ParticleShape.Sphere, shapeRadius = 0.6f,
            simulationSpace = ParticleSimulationSpace.World, round = false,
        });
        var smoke = new GameObject("CrashSmoke", car.transform).AddComponent(new ParticleEffect
        {
            looping = false, playOnAwake = false, duration = 0.3f, emissionRate = 0f, burstCount = 12, maxParticles = 16,
            startLifetimeMin = 0.8f, startLifetimeMax = 1.3f, startSpeedMin = 1.5f, startSpeedMax = 3.5f,
            startSizeMin = 1.1f, startSizeMax = 1.8f, endSizeMultiplier = 2.4f,
            startColorMin = new Color(0.35f, 0.36f, 0.4f, 0.85f), startColorMax = new Color(0.7f, 0.7f, 0.72f, 0.7f),
            gravity = -0.15f, drag = 2.5f, shape = ParticleShape.Sphere, shapeRadius = 0.8f,
            simulationSpace = ParticleSimulationSpace.World,
        });
        debris.transform.LocalPosition = smoke.transform.LocalPosition = new Vector3(0f, 0.6f, 0f);
        return car.AddComponent(new CrashFeedback { burst = debris, smoke = smoke, shake = shake, shakeScale = 1f });
    }
}
