using System.Numerics;

namespace Tapslide.CameraRig;

/// <summary>
/// One framing of the race camera: distance and height at standstill (min) and at full speed (max), heading
/// offset and dead zone in degrees, easing rates, and the look-at offset in the car's heading frame
/// (x right, y up, z forward).
/// </summary>
public sealed class CameraPreset
{
    public float minDistanceToTarget;
    public float maxDistanceToTarget;
    public float minCameraHeight;
    public float maxCameraHeight;
    public float angleOffset;
    public float angleTreshold;
    public float followDamping;
    public float rotationDamping;
    public Vector3 minLookAtOffset;
    public Vector3 maxLookAtOffset;

    public CameraPreset Clone() => (CameraPreset)MemberwiseClone();
}
