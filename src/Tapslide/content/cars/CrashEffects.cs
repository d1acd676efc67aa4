/*
 * Builds three one-shot particle effects as children of the car and hands them, with the camera
 * shake, to a CrashFeedback component on the same car. Nothing plays here: the effects have
 * playOnAwake off and no steady emission, so their particles come from the burst once an effect is
 * played. World simulation space leaves the particles where they were thrown while the car moves
 * on.
 */
using System.Numerics;
using Tapslide.CameraRig;
using Tapslide.Content.Road;
using Tapslide.Platform;
using Tapslide.Vehicle;

namespace Tapslide.Content;

/// <summary>The player car's wreck: a pop of light, orange debris flung out, a cloud of grey smoke, and the camera's jolt.</summary>
public static class CrashEffects
{
    public static CrashFeedback Attach(GameObject car, CameraShake shake)
    {
        // The burst of 44 fits under the cap of 48; raise both together, or part of the burst has
        // no room.
        var debris = new GameObject("CrashBurst", car.transform).AddComponent(new ParticleEffect
        {
            looping = false, playOnAwake = false, duration = 0.3f, emissionRate = 0f, burstCount = 44, maxParticles = 48,
            startLifetimeMin = 0.5f, startLifetimeMax = 1f, startSpeedMin = 7f, startSpeedMax = 16f,
            startSizeMin = 0.35f, startSizeMax = 0.8f, endSizeMultiplier = 0.3f,
            startColorMin = Palette.Orange, startColorMax = Palette.Gold,
            gravity = 1.4f, drag = 1.5f, shape = ParticleShape.Sphere, shapeRadius = 0.6f,
            simulationSpace = ParticleSimulationSpace.World, round = false,
        });
        // Few but large puffs that grow as they age: a start size of 2.6 ends near 5.7.
        var smoke = new GameObject("CrashSmoke", car.transform).AddComponent(new ParticleEffect
        {
            looping = false, playOnAwake = false, duration = 0.3f, emissionRate = 0f, burstCount = 14, maxParticles = 16,
            startLifetimeMin = 0.9f, startLifetimeMax = 1.5f, startSpeedMin = 1.5f, startSpeedMax = 4f,
            startSizeMin = 1.6f, startSizeMax = 2.6f, endSizeMultiplier = 2.2f,
            startColorMin = new Color(0.25f, 0.26f, 0.3f, 0.9f), startColorMax = new Color(0.55f, 0.55f, 0.58f, 0.8f),
            gravity = -0.15f, drag = 2.5f, shape = ParticleShape.Sphere, shapeRadius = 0.9f,
            simulationSpace = ParticleSimulationSpace.World,
        });
        // Gone after 0.24 seconds at most, while the shortest-lived debris still has half its life
        // left.
        var flash = new GameObject("CrashFlash", car.transform).AddComponent(new ParticleEffect
        {
            looping = false, playOnAwake = false, duration = 0.1f, emissionRate = 0f, burstCount = 3, maxParticles = 3,
            startLifetimeMin = 0.16f, startLifetimeMax = 0.24f, startSpeedMin = 0f, startSpeedMax = 0.5f,
            startSizeMin = 2.8f, startSizeMax = 3.6f, endSizeMultiplier = 1.7f,
            startColorMin = new Color(1f, 0.95f, 0.7f, 0.95f), startColorMax = new Color(1f, 0.75f, 0.3f, 0.9f),
            shape = ParticleShape.Sphere, shapeRadius = 0.3f, simulationSpace = ParticleSimulationSpace.World,
        });
        debris.transform.LocalPosition = smoke.transform.LocalPosition = new Vector3(0f, 0.8f, 0f);
        // High enough that the road does not cut the pop in half.
        flash.transform.LocalPosition = new Vector3(0f, 1.8f, 0f);
        // Call once per car: another call would add three more children and a second component.
        return car.AddComponent(new CrashFeedback { burst = debris, smoke = smoke, flash = flash, shake = shake, shakeScale = 1f });
    }
}
