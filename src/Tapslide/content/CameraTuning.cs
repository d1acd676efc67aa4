using System.Numerics;
using Tapslide.CameraRig;
using Tapslide.Platform;
using Tapslide.Vehicle;

namespace Tapslide.Content;

/// <summary>
/// The race camera's designer values, for a portrait window with the level controller's 84 degree vertical
/// field of view. Metres and seconds: the car is 1.9 x 4.2, the road 9 to 12 wide, cruising near 26.5 m/s.
/// The framings are built fresh for each rig; the rates and the start pose are members, their defaults shipped.
/// </summary>
public sealed record CameraTuning
{
    /// <summary>The shipped values.</summary>
    public static CameraTuning Default { get; } = new();

    /// <summary>
    /// Racing: distance and height are measured from the look-at point 5.5-7 m ahead of the car, giving a pitch
    /// near 41 degrees: the horizon just off the top of a tall screen, the car at about two thirds down, the road
    /// (12.6 m across at the car) filling the width, the next bend above it. Wider at full speed.
    /// </summary>
    public static CameraPreset IngamePreset() => new()
    {
        minDistanceToTarget = 12.5f,
        maxDistanceToTarget = 14.5f,
        minCameraHeight = 11f,
        maxCameraHeight = 12.5f,
        angleOffset = 0f,
        angleTreshold = 4f,
        followDamping = 3f,
        rotationDamping = 2.5f,
        minLookAtOffset = new Vector3(0f, 0f, 5.5f),
        maxLookAtOffset = new Vector3(0f, 0f, 7f),
    };

    /// <summary>Start plate, under the menu: low and near, a three-quarter view from the car's left rear.</summary>
    public static CameraPreset StartPreset() => new()
    {
        minDistanceToTarget = 7.5f,
        maxDistanceToTarget = 7.5f,
        minCameraHeight = 4.5f,
        maxCameraHeight = 4.5f,
        angleOffset = 28f,
        angleTreshold = 2f,
        followDamping = 1.6f,
        rotationDamping = 1.2f,
        minLookAtOffset = new Vector3(0f, 0.6f, 1.5f),
        maxLookAtOffset = new Vector3(0f, 0.6f, 1.5f),
    };

    /// <summary>The wide view a new level opens on before gliding into the start plate's. No dead zone, so it opens square behind the car.</summary>
    public static CameraPreset FarStartPreset() => new()
    {
        minDistanceToTarget = 22f,
        maxDistanceToTarget = 22f,
        minCameraHeight = 18f,
        maxCameraHeight = 18f,
        angleOffset = 0f,
        angleTreshold = 0f,
        followDamping = 1.6f,
        rotationDamping = 1.2f,
        minLookAtOffset = new Vector3(0f, 0f, 4f),
        maxLookAtOffset = new Vector3(0f, 0f, 4f),
    };

    public float LookAtDamping { get; init; } = 4f;
    /// <summary>Degrees per second of the orbit round the car after the finish.</summary>
    public float FinishRotationSpeed { get; init; } = 18f;
    /// <summary>Tight shadows for the close start-plate view, longer ones for the race.</summary>
    public float StartShadowDistance { get; init; } = 35f;
    public float IngameShadowDistance { get; init; } = 90f;

    /// <summary>Where the camera is when the race scene opens (the far framing's spot behind the start).</summary>
    public Vector3 StartCameraPosition { get; init; } = new(0f, 18.6f, -18f);
    public Vector3 StartCameraLookAt { get; init; } = new(0f, 0.6f, 4f);

    /// <summary>Gives the race camera its framings, rates and start pose, and the car to follow.</summary>
    public void Apply(PlayerCameraController rig, LMVehicleController car)
    {
        rig.forcedTrack = car;
        rig.ingamePreset = IngamePreset();
        rig.startPreset = StartPreset();
        rig.farStartPreset = FarStartPreset();
        rig.lookAtDamping = LookAtDamping;
        rig.autoAlignCameraWithTarget = false;
        rig.finishRotationSpeed = FinishRotationSpeed;
        rig.startShadowDistance = StartShadowDistance;
        rig.ingameShadowDistance = IngameShadowDistance;
        // No fixed finish spots: the camera stays on its chase path and circles the car instead.
        rig.finishPosition = Array.Empty<Transform>();

        var start = new GameObject("CameraStartPosition").transform;
        start.Position = StartCameraPosition;
        start.LookAt(StartCameraLookAt);
        rig.startPosition = start;
        rig.transform.SetPositionAndRotation(start.Position, start.Rotation);
        rig.SetPreset(rig.farStartPreset);
    }
}
