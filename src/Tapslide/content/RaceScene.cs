using System.Numerics;
using Tapslide.CameraRig;
using Tapslide.Content.Road;
using Tapslide.Core;
using Tapslide.Opponents;
using Tapslide.Platform;
using Tapslide.Track;
using Tapslide.UI;
using Tapslide.Vehicle;

namespace Tapslide.Content;

/// <summary>The race scene: the level controller with its car, camera, finish, chest and start area.</summary>
public static class RaceScene
{
    /// <summary>Registers the content templates, built with the race's tuning. Each content module adds its own here.</summary>
    public static event Action<Tuning> RegisterContent;

    /// <summary>
    /// The plate the cars wait on: a slab from behind the grid up to the first chunk at z = 25, its top at road
    /// height. Its x scale follows the road width, so the mesh is authored one unit wide.
    /// </summary>
    static GameObject BuildStartPlatform()
    {
        var platform = new GameObject("StartPlatform");
        platform.transform.LocalScale = new Vector3(10.5f, 1, 1);
        const float back = -14f, front = 25f, depth = 0.6f;
        var mb = new MeshBuilder();
        mb.Box(new Vector3(0, -depth * 0.5f, (back + front) * 0.5f), new Vector3(1f, depth, front - back), Palette.Light, Palette.Light);
        // A chequered start line across the plate.
        for (int i = 0; i < 8; i++)
            for (int row = 0; row < 2; row++)
                if ((i + row) % 2 == 0)
                    mb.Box(new Vector3(-0.4375f + i * 0.125f, 0.01f, 6f + row * 0.6f), new Vector3(0.125f, 0.02f, 0.6f), Palette.Black);
        MeshBuilder.Renderer(platform.transform, "StartPlatformMesh", mb.ToMesh("StartPlatform"), RoadMaterials.Road);
        platform.AddComponent(new BoxCollider { center = new Vector3(0, -depth * 0.5f, (back + front) * 0.5f), size = new Vector3(1f, depth, front - back) });
        return platform;
    }

    /// <summary>The player car's volume that wakes parked opponents ahead of it.</summary>
    static Collider BuildBotActivator(Transform car, ControlTuning controls)
    {
        var go = new GameObject("BotActivator", car) { tag = Player.BotActivatorTag };
        return go.AddComponent(new BoxCollider { isTrigger = true, center = controls.BotActivatorCenter, size = controls.BotActivatorSize });
    }

    /// <summary>The plane the road floats over, far below it; it has no collider, so leaving the road is falling.</summary>
    static Transform BuildBackground()
    {
        var background = new GameObject("Background");
        var mb = new MeshBuilder();
        const float half = 2500f;
        mb.Quad(new Vector3(-half, 0, -half), new Vector3(-half, 0, half), new Vector3(half, 0, half), new Vector3(half, 0, -half), Palette.White, Vector3.UnitY);
        MeshBuilder.Renderer(background.transform, "BackgroundPlane", mb.ToMesh("Background"), RoadMaterials.Background, castShadows: false);
        return background.transform;
    }

    /// <summary>
    /// Builds the race scene for <paramref name="forcedLevel"/> (-1: the stored level) with <paramref name="tuning"/>
    /// (the shipped values by default): the one way tuning values enter the game.
    /// </summary>
    public static GameManager Build(int forcedLevel = -1, Tuning tuning = null)
    {
        tuning ??= Tuning.Default;
        Road.RoadTemplates.Register(tuning);
        Track.TrackObjects.Register();
        RegisterContent?.Invoke(tuning);
        GameManager gm = null;
        Templates.Build(() =>
        {
            var root = new GameObject("GameManager");

            var car = Templates.Create(PlayerCar.TEMPLATE);
            car.transform.Position = new Vector3(0, CarTuning.RideHeight, 0);
            var vehicle = car.GetComponent<LMVehicleController>();
            car.GetComponent<Player>().botActivator = BuildBotActivator(car.transform, tuning.Controls);

            var camGo = new GameObject("PlayerCamera");
            var cam = camGo.AddComponent(new Camera { fieldOfView = GameManager.DefaultFov });
            cam.IsMain = true;
            var rig = camGo.AddComponent(new PlayerCameraController { currentCamera = cam });
            tuning.Camera.Apply(rig, vehicle);
            // After the rig, so the jolt goes on once the rig has placed the camera.
            var shake = camGo.AddComponent(new CameraShake());
            CrashEffects.Attach(car, shake);
            new GameObject("Sun").AddComponent<ShadowEnabler>();

            // At the world origin: a burst's local position is its world position.
            new GameObject("ParticleSpawner").AddComponent(new ParticleSpawner { coinFx = Track.TrackObjects.CoinBurst });
            var bots = BotCar.BuildManager(tuning.Bots);
            var start = new GameObject("StartPosition").transform;
            var finish = TrackPieces.BuildFinish("FinishFinal", final: true);
            var focus = new GameObject("FinishCameraFocus", finish.transform).transform;
            focus.LocalPosition = new Vector3(0, 0, 20);
            var respawn = new GameObject("FinishRespawn").transform;
            var chest = TrackPieces.BuildChest();
            var background = BuildBackground();
            var platform = BuildStartPlatform();

            var startBounds = new GameObject("StartBounds").AddComponent(new BoxCollider { isTrigger = true, center = new Vector3(0, 0, 5), size = new Vector3(16, 20, 40) });
            var finishBounds = new GameObject("FinishBounds").AddComponent(new BoxCollider { isTrigger = true, center = TrackPieces.FinishBoundsCenter, size = TrackPieces.FinishBoundsSize });

            gm = root.AddComponent(new GameManager
            {
                player = vehicle,
                camera = rig,
                botsManager = bots,
                startPosition = start,
                startPlatform = platform,
                finishTrigger = finish,
                finishTriggerFinal = finish,
                finishTriggers = new[] { finish },
                finishCameraFocus = focus,
                finishRespawn = respawn,
                chestObject = chest,
                backgroundTransform = background,
                startBounds = startBounds,
                finishBounds = finishBounds,
                straightTemplate = "StraightConnector",
                straightPartLength = 6f,
                roadScale = Road.RoadTemplates.RoadScale,
                smallStraightSizeMultiplier = tuning.Road.ConnectorWidthAtSmallOrBig,
                forcedLevel = forcedLevel,
            });
            Worlds.WorldGround.Attach(background, gm);
            GarageView.Build(gm, car.transform.Position, camGo, rig);
            Screens.GameScreens.Build(gm);
            Hud.HudLayout.Build(gm);
            return root;
        });
        // Once the level controller has woken: its balance (and so the locations) is set in its start-up.
        Worlds.LocationPictures.RequestAll(gm.Balance);
        return gm;
    }
}
