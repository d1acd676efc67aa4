using Tapslide.Platform;

namespace Tapslide.CameraRig;

/// <summary>The race camera rig; the level controller eases its field of view.</summary>
public class PlayerCameraController : Behaviour
{
    public Camera currentCamera;
    public Camera CurrentCamera => currentCamera;
}
