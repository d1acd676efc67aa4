using System.Numerics;
using Tapslide.Garage;
using Tapslide.Platform;

namespace Tapslide.Content;

/// <summary>
/// The garage view of the race scene: the skin selection manager where the player's car stands at the start, the
/// camera's place beside it, the display car's turn to show its side and the turntable.
/// </summary>
public static class GarageView
{
    /// <summary>Where the camera looks at the display car from, relative to the car's start.</summary>
    public static readonly Vector3 CameraOffset = new(-2.2f, 2.3f, -6.6f);
    public static readonly Vector3 CameraLookAt = new(0f, 0.5f, 0.2f);
    public const float CameraSeconds = 0.8f, CarSeconds = 0.6f, TurntableSeconds = 14f;

    public static SkinSelectionManager Build(Core.GameManager gm, Vector3 carStart, GameObject camera, Behaviour cameraController)
    {
        var go = new GameObject("SkinSelectionManager");
        // The display copies stand 0.23 below the manager: this puts them on the road.
        go.transform.Position = carStart - SkinSelectionManager.EntryPosition;

        // Not under the manager: the turntable turns the manager.
        var cameraPoint = new GameObject("GarageCameraPoint").transform;
        cameraPoint.Position = carStart + CameraOffset;
        cameraPoint.Rotation = Quat.LookRotation(Vector3.Normalize(CameraLookAt - CameraOffset));

        var carRoot = new GameObject("CarAnimationRoot").transform;
        carRoot.Position = carStart;
        var garagePose = new Vector3(0f, SkinSelectionManager.EntryYaw, 0f);
        // Its begin state is the garage pose: the enter move plays it back, from the car's own pose.
        var carShow = carRoot.gameObject.AddComponent(new ShowHideTween { unscaledTime = true });
        carShow.Add(carRoot.gameObject, TweenKind.Rotation, garagePose, Vector3.Zero, CarSeconds, 0f, Ease.InOutQuad);
        var carHide = carRoot.gameObject.AddComponent(new ShowHideTween { unscaledTime = true, replayWhenShown = true });
        carHide.Add(carRoot.gameObject, TweenKind.Rotation, garagePose, Vector3.Zero, CarSeconds, 0f, Ease.InOutQuad);

        var camShow = camera.AddComponent(new ShowHideTween { unscaledTime = true, replayWhenShown = true });
        camShow.Add(camera, TweenKind.Position, Vector3.Zero, Vector3.Zero, CameraSeconds, 0f, Ease.InOutQuad);
        camShow.Add(camera, TweenKind.Rotation, Vector3.Zero, Vector3.Zero, CameraSeconds, 0f, Ease.InOutQuad);
        var camHide = camera.AddComponent(new ShowHideTween { unscaledTime = true, replayWhenShown = true });
        camHide.Add(camera, TweenKind.Position, Vector3.Zero, Vector3.Zero, CameraSeconds, 0f, Ease.InOutQuad);
        camHide.Add(camera, TweenKind.Rotation, Vector3.Zero, Vector3.Zero, CameraSeconds, 0f, Ease.InOutQuad);

        var turntable = go.AddComponent(new ShowHideTween { unscaledTime = true });
        turntable.Add(go, TweenKind.Rotation, Vector3.Zero, new Vector3(0f, 360f, 0f), TurntableSeconds, 0f, Ease.Linear).loop = LoopMode.Restart;

        return go.AddComponent(new SkinSelectionManager
        {
            skinLoader = gm.player?.GetComponent<SkinLoader>(),
            cameraController = cameraController,
            garageCameraPoint = cameraPoint,
            carAnimationRoot = carRoot,
            cameraShowGarageAnimation = camShow,
            cameraHideGarageAnimation = camHide,
            carShowGarageAnimation = carShow,
            carHideGarageAnimation = carHide,
            rotationCarAnimation = turntable,
            skinUnlockedFx = new GameObject("SkinUnlockedFx", go.transform).AddComponent(new ParticleSystem
            {
                loop = false, duration = 0.6f, startColor = new Color(1f, 0.86f, 0.3f, 0.95f), startSize = 0.6f, startLifetime = 1f, rateOverTimeMultiplier = 120f,
            }),
        });
    }
}
