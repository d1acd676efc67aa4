/*
 * Each frame swings the car's heading by the axis to get a wanted velocity, eases the stored
 * velocity toward it, then moves and turns the car along the result, which is the next frame's
 * heading.
 */
using System.Numerics;
using Tapslide.Platform;

namespace Tapslide.Vehicle;

/// <summary>Stand-alone steering for trying a car out with the "Horizontal" axis (keys or a pad stick).</summary>
public class VehicleSteering : Behaviour
{
    public float speed = 20f;
    public float force = 40f;
    public float rotationSpeedFactor = 1f;

    Transform cachedTransform;
    Vector3 currentVelocity;

    public Vector3 CurrentVelocity => currentVelocity;

    protected override void Awake() => cachedTransform = transform;

    protected override void Update()
    {
        float dt = Time.deltaTime;
        // Degrees off the current heading, so a held axis keeps turning the car.
        float a = Input.GetAxis("Horizontal") * rotationSpeedFactor * 90f;
        var desired = Quat.AngleAxis(a, V3.Up).Rotate(cachedTransform.Forward) * speed;
        // Closes the gap at a rate capped by force; at the defaults the gap is at most 20 + 20 =
        // 40, so the cap bites only when force is below twice speed.
        currentVelocity += V3.ClampMagnitude(desired - currentVelocity, force) * dt;
        currentVelocity = V3.ClampMagnitude(currentVelocity, speed);
        cachedTransform.Position += currentVelocity * dt;
        // Below 0.0001 units per second there is no usable direction, so the last rotation stays.
        if (currentVelocity.LengthSquared() > 1e-8f) cachedTransform.Rotation = Quat.LookRotation(currentVelocity);
    }
}
