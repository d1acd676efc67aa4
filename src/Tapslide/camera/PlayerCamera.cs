/*
 * Each late update first places the camera, pinned to one spot while the level is in its start
 * state and eased after the target otherwise, then turns it from that new position.
 */
using System.Numerics;
using Tapslide.Core;
using Tapslide.Platform;

namespace Tapslide.CameraRig;

/// <summary>A plain follow camera: a fixed world offset from its target, eased, always turning to look at it.</summary>
public class PlayerCamera : Behaviour
{
    public float height = 10f;
    /// <summary>
    /// Measured along the world's forward axis, so the camera does not swing round when the target
    /// turns.
    /// </summary>
    public float offset = -10f;
    public float cameraDamping = 5f;
    public Transform target;
    public Transform cameraTransform;
    public Vector3 startCameraPosition;

    protected override void LateUpdate()
    {
        if (target == null) return;
        var cam = cameraTransform ?? transform;
        float dt = Time.deltaTime;
        bool atStart = GameManager.HasInstance && GameManager.Instance.CurrentState.CurrentValue == GameManager.State.Level_Start;
        if (atStart) cam.Position = startCameraPosition;
        else
        {
            var desired = target.Position + V3.Up * height + V3.Forward * offset;
            // Covers a share of the remaining gap: at damping 5 and a 0.02 s frame, a tenth.
            cam.Position = V3.Lerp(cam.Position, desired, cameraDamping * dt);
        }
        var look = target.Position - cam.Position;
        // Within 0.0001 units of the target there is no usable direction, so the last rotation
        // stays.
        if (look.LengthSquared() > 1e-8f)
            cam.Rotation = Quaternion.Lerp(cam.Rotation, Quat.LookRotation(look, V3.Up), Mathf.Clamp01(20f * dt));
    }
}
