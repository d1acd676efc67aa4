/*
 * Tests the cameras at several levels: the chase camera alone behind a free-flying car, the race
 * camera inside a built race, a simple follow camera, two display helpers, and the clearance that
 * keeps the view out of buildings. Most tests set a pose or a game state, run enough frames for
 * the damping to settle, and compare the camera with a pose worked out by hand. In the race tests,
 * Race builds the game and stores its camera in the static rig, so it has to run before Play, Uses
 * or any read of rig. Render settings, screen size and game configuration are global, so tests set
 * them first or restore them afterwards.
 */
using System.Numerics;
using System.Reflection;
using R3;
using Tapslide.CameraRig;
using Tapslide.Core;
using Tapslide.Platform;
using Tapslide.Services;
using Tapslide.Tests.Fixtures;
using Tapslide.UI;
using Tapslide.Vehicle;
using State = Tapslide.Core.GameManager.State;

namespace Tapslide.Tests;

public class CameraTests
{
    const float Dt = 1f / 60f;

    /// <summary>
    /// Measured from +z toward +x, so (0,0,1) gives 0 and (1,0,0) gives 90. Heading is the inverse:
    /// 30 degrees gives about (0.5, 0, 0.87).
    /// </summary>
    static float Yaw(Vector3 v) => MathF.Atan2(v.X, v.Z) * Mathf.Rad2Deg;
    static Vector3 Heading(float yaw) => Quat.Euler(0, yaw, 0).Forward();

    static void Near(Vector3 expected, Vector3 actual, float tol = 1e-3f)
        => Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    /// <summary>
    /// Compares around the circle, so 450 and 90 count as equal, as do 359.99 and 0.01.
    /// </summary>
    static void NearAngle(float expected, float actual, float tol = 0.05f)
        => Assert.True(MathF.Abs(Mathf.DeltaAngle(expected, actual)) < tol, $"expected {expected}°, got {actual}°");

    // ---- The chase camera on its own: a car with a rigid body whose velocity the test sets.

    static GenericCameraController Chase(LMVehicleController car, Action<GenericCameraController> setup)
    {
        var go = new GameObject("Cam");
        go.transform.Position = new Vector3(0, 10, -10);
        // Looking from (0,10,-10) at the origin gives a starting yaw of 0, which the dead zone
        // test relies on.
        go.transform.LookAt(Vector3.Zero);
        go.AddComponent(new Camera());
        var rig = new GenericCameraController
        {
            forcedTrack = car,
            minDistanceToTarget = 6, maxDistanceToTarget = 14,
            minСameraHeight = 4, maxСameraHeight = 12,
            followDamping = 6, lookAtDamping = 6, rotationDamping = 6,
        };
        // The overrides are applied before the component is added, so they are in place when it
        // starts.
        setup?.Invoke(rig);
        go.AddComponent(rig);
        return rig;
    }

    static LMVehicleController Car(float yaw = 0f, float maxSpeed = 20f)
    {
        var go = new GameObject("Car");
        go.transform.SetPositionAndRotation(new Vector3(3, 0.6f, 5), Quat.Euler(0, yaw, 0));
        // Free-flying: it keeps whatever velocity the test gives it (no drag, no speed clamp, no wheels).
        go.AddComponent(new Rigidbody { useGravity = false });
        var car = go.AddComponent(new LMVehicleController { maxSpeed = maxSpeed, needClampSpeed = false });
        // Cleared after the controller is added, on the body it holds. Any drag would eat the set
        // speed during the ten seconds a test runs.
        car.CachedRigidbody.drag = 0f;
        return car;
    }

    [Theory]
    [InlineData(0f, 20f, 0f)]      // standing: standstill framing
    [InlineData(10f, 20f, 0.5f)]   // half the limit: half way
    [InlineData(20f, 20f, 1f)]     // at the limit: full-speed framing
    [InlineData(45f, 20f, 1f)]     // above the limit: still the full-speed framing
    [InlineData(0f, 0f, 0f)]       // no limit set yet: no division by zero
    [InlineData(5f, 0f, 1f)]
    public void Distance_height_and_look_at_follow_speed_between_standstill_and_full(float speed, float maxSpeed, float t)
    {
        Scene.CreateNew();
        var car = Car(yaw: 90f, maxSpeed: maxSpeed);
        var rig = Chase(car, r => { r.minLookAtOffset = new Vector3(0, 0, 1); r.maxLookAtOffset = new Vector3(2, 1, 5); });
        car.Rigidbody.velocity = car.transform.Forward * speed;
        // Ten seconds at a damping of 6 leave no visible remainder of the starting pose.
        GameLoop.RunFrames(600, Dt);

        // The limits set in Chase are 6 to 14 for distance and 4 to 12 for height. At half speed,
        // t = 0.5 gives a distance of 10 and a height of 8.
        float d = 6 + 8 * t, h = 4 + 8 * t;
        // For t = 0.5 this is (1, 0.5, 3), which the yaw of 90 turns into the world offset (3,
        // 0.5, -1).
        var o = Vector3.Lerp(new Vector3(0, 0, 1), new Vector3(2, 1, 5), t);
        // Facing +x the car's right is -z: the offset lives in its heading frame.
        var lookAt = new Vector3(0, 0, -1) * o.X + Vector3.UnitY * o.Y + Vector3.UnitX * o.Z;
        Near(lookAt, rig.CurrentLookAt);
        var point = car.transform.Position + lookAt;
        var cam = rig.transform.Position;
        // Height and distance are both measured from the look-at point, not from the car, and the
        // distance is horizontal. The car keeps moving throughout, so three exact places also rule
        // out any lag behind it.
        Assert.Equal(h, cam.Y - point.Y, 3);
        Assert.Equal(d, (point - cam).Flat().Length(), 3);
        Near(Vector3.Normalize(point - cam), rig.transform.Forward);
    }

    [Theory]
    [InlineData(20f, 15f, 0f)]     // inside the dead zone: the heading holds
    [InlineData(20f, -15f, 0f)]
    [InlineData(20f, 50f, 30f)]    // outside: it turns to the edge of the zone, toward the car
    [InlineData(20f, -50f, -30f)]
    [InlineData(0f, 50f, 50f)]     // no dead zone: it chases the car's heading
    [InlineData(360f, 170f, 0f)]   // a drift circle's 360: it never turns
    public void Heading_holds_inside_the_dead_zone_and_turns_to_its_edge_outside(float threshold, float carYaw, float expectedYaw)
    {
        Scene.CreateNew();
        var car = Car();
        var rig = Chase(car, r => r.angleTreshold = threshold);
        // Checks the starting heading first, since every expected yaw in the rows counts from 0.
        Assert.Equal(0f, Yaw(rig.CameraForwardVector), 3);
        car.transform.Rotation = Quat.Euler(0, carYaw, 0);
        // With a zone of 20 and the car at 50, the heading stops at 50 - 20 = 30. With 360 the car
        // can never be far enough away to leave the zone.
        GameLoop.RunFrames(600, Dt);
        NearAngle(expectedYaw, Yaw(rig.CameraForwardVector));
        NearAngle(expectedYaw, Yaw(rig.transform.Forward.Flat()));
    }

    [Fact]
    public void Forced_position_moves_the_camera_over_and_releasing_it_eases_back_without_a_jump()
    {
        Scene.CreateNew();
        var car = Car();
        var rig = Chase(car, null);
        GameLoop.RunFrames(120, Dt);
        // The car stands still, so this settled pose is also where the camera must end up once it
        // is released.
        var chasePose = rig.transform.Position;
        var spot = new GameObject("Spot").transform;
        spot.Position = new Vector3(40, 20, 40);

        rig.ForcedCameraPosition = spot;
        var before = rig.transform.Position;
        GameLoop.Tick(Dt);
        var step = rig.transform.Position - before;
        // The first step must point straight at the spot. Easing distance, height and heading
        // separately, as the chase does, would bend the path.
        Assert.True(Vector3.Dot(Vector3.Normalize(step), Vector3.Normalize(spot.Position - before)) > 0.999f);
        Near(Vector3.Normalize(car.transform.Position + rig.CurrentLookAt - rig.transform.Position), rig.transform.Forward);
        GameLoop.RunFrames(20, Dt);

        var parked = rig.transform.Position;
        float gap = Vector3.Distance(parked, chasePose);
        // Guards the next check: with the camera still near its chase pose, a limit of 0.4 of the
        // gap would say nothing about a jump.
        Assert.True(gap > 5f, $"gap {gap}");
        rig.ForcedCameraPosition = null;
        GameLoop.Tick(Dt);
        // One eased step (a tenth of the distance, height and heading gaps), not the whole way at once.
        Assert.True(Vector3.Distance(parked, rig.transform.Position) < 0.4f * gap, "the camera jumped back");
        GameLoop.RunFrames(600, Dt);
        Near(chasePose, rig.transform.Position, 0.01f);
    }

    // ---- The race camera in a race scene.

    static CameraPreset Preset(float dist, float height, float threshold = 0f, float follow = 8f, float rotation = 8f, float offset = 0f, float lookZ = 0f) => new()
    {
        minDistanceToTarget = dist, maxDistanceToTarget = dist + 2,
        minCameraHeight = height, maxCameraHeight = height + 1,
        angleOffset = offset, angleTreshold = threshold,
        followDamping = follow, rotationDamping = rotation,
        minLookAtOffset = new Vector3(0, 0, lookZ), maxLookAtOffset = new Vector3(0, 0, lookZ + 1),
    };

    /// <summary>
    /// Filled by Race through the configure callback. xUnit runs the tests of one class one after
    /// another, so they do not overwrite each other's camera.
    /// </summary>
    static PlayerCameraController rig;

    static GameManager Race(int level = 3, Action<PlayerCameraController> setup = null)
    {
        // The shadow distance is global and outlives a test, so it starts from a known 0 here.
        RenderSettings.shadowDistance = 0f;
        rig = null;
        var gm = RaceFixture.Build(storedLevel: level, configure: g =>
        {
            var go = new GameObject("PlayerCamera");
            var cam = go.AddComponent(new Camera());
            rig = go.AddComponent(new PlayerCameraController
            {
                currentCamera = cam,
                forcedTrack = g.player,
                ingamePreset = Preset(12, 10, lookZ: 5),
                startPreset = Preset(7, 4, follow: 2, rotation: 2, lookZ: 1),
                farStartPreset = Preset(20, 16, lookZ: 3),
                lookAtDamping = 8,
                finishRotationSpeed = 90,
                startShadowDistance = 30,
                ingameShadowDistance = 90,
            });
            // Runs after the defaults, so a test can replace a whole preset, but before the game
            // receives the camera.
            setup?.Invoke(rig);
            g.camera = rig;
        });
        // Two frames let the camera reach its start framing before the test takes over.
        GameLoop.RunFrames(2, Dt);
        return gm;
    }

    /// <summary>Starts the race and keeps the car where the test puts it.</summary>
    static void Play(GameManager gm)
    {
        gm.StartGame();
        // Set after the start, so physics no longer moves the car and its pose is whatever the
        // test gives it.
        gm.Player.Rigidbody.isKinematic = true;
    }

    /// <summary>
    /// Does not compare angleOffset, which the race rewrites as it steers the heading, nor
    /// followDamping, which callers check separately.
    /// </summary>
    static bool Uses(CameraPreset p) =>
        rig.minDistanceToTarget == p.minDistanceToTarget && rig.maxDistanceToTarget == p.maxDistanceToTarget
        && rig.minСameraHeight == p.minCameraHeight && rig.maxСameraHeight == p.maxCameraHeight
        && rig.angleTreshold == p.angleTreshold && rig.rotationDamping == p.rotationDamping
        && rig.minLookAtOffset == p.minLookAtOffset;

    [Fact]
    public void Framing_follows_the_level_state()
    {
        var gm = Race();
        Assert.True(Uses(rig.startPreset));
        Assert.True(rig.Enabled);

        Play(gm);
        Assert.True(Uses(rig.ingamePreset));
        Assert.Equal(rig.ingamePreset.followDamping, rig.followDamping);

        gm.LevelFinished();
        // The finish keeps the race distance but follows much more softly and drops the look-at
        // offset, so the car sits in the centre of the view.
        Assert.Equal(rig.ingamePreset.minDistanceToTarget, rig.minDistanceToTarget);
        Assert.Equal(0.9f, rig.followDamping);
        Assert.Equal(Vector3.Zero, rig.minLookAtOffset);
        Assert.Equal(Vector3.Zero, rig.maxLookAtOffset);

        gm.Restart();
        // A restart takes two steps: the far framing with the camera switched off at once, then
        // the start framing with it on again within two frames.
        Assert.True(Uses(rig.farStartPreset));
        Assert.False(rig.Enabled);
        GameLoop.RunFrames(2, Dt);
        Assert.True(Uses(rig.startPreset));
        Assert.True(rig.Enabled);
    }

    [Fact]
    public void Starting_within_a_frame_of_the_restart_keeps_the_race_framing()
    {
        var gm = Race();
        Play(gm);
        GameLoop.RunFrames(10, Dt);
        gm.GameOver();
        // No frame runs between the restart and the start, so the pending switch to the start
        // framing must not land on top of the race framing.
        gm.Restart();
        Play(gm);
        GameLoop.RunFrames(3, Dt);
        Assert.True(rig.Enabled);
        Assert.True(Uses(rig.ingamePreset));
    }

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(1f / 240f)]   // a fast display: the snap must not leave part of the way for later
    public void Start_snaps_into_the_far_framing_behind_the_car_at_once(float frameTime)
    {
        var gm = Race(setup: r =>
        {
            // No easing after the snap, so what the test sees is the snap itself.
            r.startPreset = Preset(7, 4, follow: 0, rotation: 0);
            r.lookAtDamping = 0;
        });
        Play(gm);
        GameLoop.RunFrames(30, Dt);
        gm.LevelFinished();
        GameLoop.RunFrames(30, Dt);
        // Far off and turned away, so only a complete snap can reach the expected pose in three
        // frames, which last just 12.5 ms at 240 frames a second.
        rig.transform.SetPositionAndRotation(new Vector3(200, 80, -300), Quat.Euler(10, 130, 0));

        gm.Restart();
        GameLoop.RunFrames(3, frameTime);
        var car = gm.Player.transform;
        var far = rig.farStartPreset;
        var point = car.Position + car.Forward * far.minLookAtOffset.Z;
        // The look-at point lies 3 m ahead of the car, and the camera 16 m above and 20 m behind
        // that point, which is 17 m behind the car itself. The minimum values apply because the
        // car is standing.
        Near(point + Vector3.UnitY * far.minCameraHeight - car.Forward * far.minDistanceToTarget, rig.transform.Position);
        Near(Vector3.Normalize(point - rig.transform.Position), rig.transform.Forward);
    }

    /// <summary>Puts the car so that the next chunk's point lies 30 degrees to the right of world forward, 25 m away.</summary>
    static Vector3 PlaceCarBeforeNextChunk(GameManager gm, float carYaw)
    {
        var toPoint = Heading(30f);
        // Stepping back 25 m against the heading leaves the point exactly 30 degrees off. Only X
        // and Z are used, and the car keeps its height of 0.6.
        var pos = gm.NextChunkPosition - toPoint * 25f;
        gm.Player.transform.SetPositionAndRotation(new Vector3(pos.X, 0.6f, pos.Z), Quat.Euler(0, carYaw, 0));
        return toPoint;
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(30f)]
    [InlineData(75f)]     // mid-drift, nose well past the road
    [InlineData(-40f)]
    public void Race_heading_aims_at_the_next_chunk_point_not_the_car_nose(float carYaw)
    {
        var gm = Race();
        Play(gm);
        var toPoint = PlaceCarBeforeNextChunk(gm, carYaw);
        GameLoop.RunFrames(300, Dt);
        Near(toPoint, rig.dir);
        NearAngle(30f, Yaw(rig.CameraForwardVector), 0.1f);
        // The offset makes up the difference between the nose and the road: at a car yaw of 75 it
        // is -45, at -40 it is 70.
        NearAngle(30f - carYaw, rig.angleOffset, 0.1f);
    }

    [Fact]
    public void After_a_crash_the_view_stays_frozen()
    {
        var gm = Race(level: 3);
        Play(gm);
        GameLoop.RunFrames(60, Dt);
        gm.GameOver();
        Assert.Equal(State.Level_Failed, gm.CurrentState.CurrentValue);
        // One frame passes before the pose is recorded, so the comparison starts from the frozen
        // view and not from the last race frame.
        GameLoop.Tick(Dt);
        var pos = rig.transform.Position;
        var rot = rig.transform.Rotation;
        float offset = rig.angleOffset;

        var car = gm.Player;
        // The car is moved, tilted and given speed, so a camera still following in any way would
        // fail the exact comparisons below.
        car.transform.SetPositionAndRotation(car.transform.Position + new Vector3(8, -5, 20), Quat.Euler(20, 120, 40));
        car.Rigidbody.velocity = new Vector3(0, -10, 30);
        GameLoop.RunFrames(120, Dt);
        Assert.Equal(pos, rig.transform.Position);
        Assert.Equal(rot, rig.transform.Rotation);
        Assert.Equal(offset, rig.angleOffset);
    }

    [Fact]
    public void Finish_orbit_turns_at_its_speed_looking_straight_at_the_car_until_the_restart()
    {
        var gm = Race();
        Play(gm);
        GameLoop.RunFrames(60, Dt);
        gm.LevelFinished();
        GameLoop.Tick(Dt);
        float a0 = rig.angleOffset;
        var heading0 = rig.CameraForwardVector;

        GameLoop.RunFrames(300, Dt);    // 5 s at 90°/s: 450°, once past 360
        Assert.InRange(rig.angleOffset, 0f, 360f);
        // 450 degrees wraps to a quarter turn past the start; NearAngle ignores the full circle.
        NearAngle(a0 + 450f, rig.angleOffset, 0.05f);
        // The heading trails the offset through its damping, so this asks for a clear turn and not
        // the full 90 degrees.
        Assert.True(V3.Angle(heading0, rig.CameraForwardVector) > 45f);
        Near(Vector3.Zero, rig.CurrentLookAt, 1e-3f);
        Near(Vector3.Normalize(rig.TargetPosition - rig.transform.Position), rig.transform.Forward);

        gm.Restart();
        GameLoop.RunFrames(3, Dt);
        // Read a few frames after the restart, once the state change has gone through. From then
        // on the orbit must add nothing.
        float a1 = rig.angleOffset;
        GameLoop.RunFrames(60, Dt);
        Assert.Equal(a1, rig.angleOffset);
    }

    [Fact]
    public void Finish_with_camera_spots_moves_to_one_of_them()
    {
        Transform spot = null;
        var gm = Race(setup: r =>
        {
            spot = new GameObject("FinishSpot").transform;
            spot.Position = new Vector3(30, 15, 60);
            r.finishPosition = new[] { spot };
        });
        Play(gm);
        GameLoop.RunFrames(30, Dt);
        gm.LevelFinished();
        Assert.Same(spot, rig.ForcedCameraPosition);
        // The finish damping is only 0.9, so the move is slow; 15 seconds bring it within a
        // centimetre.
        GameLoop.RunFrames(900, Dt);
        Near(spot.Position, rig.transform.Position, 0.01f);
        Near(Vector3.Normalize(rig.TargetPosition - rig.transform.Position), rig.transform.Forward);
        // Starting a race straight from the finish must let go of the spot, or the race would be
        // watched from there.
        Play(gm);
        Assert.Null(rig.ForcedCameraPosition);
    }

    [Fact]
    public void Shadow_distance_fades_between_start_plate_and_race()
    {
        var gm = Race();
        GameLoop.RunFrames(240, Dt);
        Assert.Equal(30f, RenderSettings.shadowDistance, 1);

        Play(gm);
        float last = RenderSettings.shadowDistance;
        // Checks each frame on the way and not just the end value, so a fade that dips or
        // overshoots and returns fails.
        for (int i = 0; i < 240; i++)
        {
            GameLoop.Tick(Dt);
            Assert.True(RenderSettings.shadowDistance >= last);
            last = RenderSettings.shadowDistance;
        }
        Assert.Equal(90f, last, 1);

        gm.LevelFinished();
        GameLoop.RunFrames(60, Dt);
        Assert.Equal(90f, RenderSettings.shadowDistance, 1);

        gm.Restart();
        // The restart sets 60 at once, halfway between 30 and 90, and the fade to 30 goes on from
        // there.
        Assert.Equal(60f, RenderSettings.shadowDistance);
        GameLoop.RunFrames(240, Dt);
        Assert.Equal(30f, RenderSettings.shadowDistance, 1);
    }

    [Fact]
    public void Restart_state_puts_the_camera_behind_the_car_and_keeps_it_there()
    {
        // No look-ahead here, so the look-at point is the car itself and the expected pose is
        // simply 12 m behind and 10 m above it.
        var gm = Race(setup: r => r.ingamePreset = Preset(12, 10, threshold: 0f));
        Play(gm);
        GameLoop.RunFrames(60, Dt);
        // Respawned facing +x with the next point dead ahead.
        var car = gm.Player.transform;
        var next = gm.NextChunkPosition;
        car.SetPositionAndRotation(new Vector3(next.X - 30f, 0.6f, next.Z), Quat.Euler(0, 90, 0));

        // Sets the state alone, without the rest of what Restart does. The field is found by name,
        // so renaming it in GameManager breaks this line at run time and not at compile time.
        var state = (ReactiveProperty<State>)typeof(GameManager).GetField("currentState", BindingFlags.NonPublic | BindingFlags.Instance).GetValue(gm);
        state.Value = State.Level_Restart;
        GameLoop.RunFrames(2, Dt);
        var behind = car.Position + Vector3.UnitY * 10f - Vector3.UnitX * 12f;
        Near(behind, rig.transform.Position, 0.05f);
        Near(Vector3.UnitX, rig.CameraForwardVector, 1e-3f);
        // A second look half a second later: the snap must leave nothing that drifts away
        // afterwards.
        GameLoop.RunFrames(30, Dt);
        Near(behind, rig.transform.Position, 0.05f);
    }

    [Fact]
    public void Follow_camera_sits_at_its_start_spot_then_trails_its_target()
    {
        var gm = Race();
        var target = gm.Player.transform;
        var cam = new GameObject("Follow").AddComponent(new PlayerCamera
        {
            height = 9, offset = -12, cameraDamping = 4, target = target,
            startCameraPosition = new Vector3(5, 30, -40),
        });
        GameLoop.RunFrames(2, Dt);
        // Before the race the target is ignored, and the camera stands exactly on its start
        // position.
        Assert.Equal(new Vector3(5, 30, -40), cam.transform.Position);

        Play(gm);
        target.Position = new Vector3(10, 0.6f, 50);
        GameLoop.RunFrames(600, Dt);
        // The offset is along the world axes, 9 up and 12 back along z, whatever way the target
        // faces.
        Near(target.Position + new Vector3(0, 9, -12), cam.transform.Position, 0.01f);
        Near(Vector3.Normalize(target.Position - cam.transform.Position), cam.transform.Forward, 1e-3f);
    }

    // ---- Display utilities.

    [Theory]
    [InlineData(-3, true)]
    [InlineData(0, true)]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(3, false)]
    public void Shadows_are_on_only_at_quality_zero_or_below(int quality, bool shadows)
    {
        Scene.CreateNew();
        ZarvoKit.Reset();
        ZarvoKit.gameConfig.qualitySettings = quality;
        // Starts from the opposite of the expected value, so the test cannot pass if the component
        // does nothing.
        RenderSettings.shadows = !shadows;
        new GameObject("Sun").AddComponent<ShadowEnabler>();
        GameLoop.Tick(Dt);
        Assert.Equal(shadows, RenderSettings.shadows);
        ZarvoKit.Reset();
    }

    /// <summary>
    /// The scale is the screen's width over height divided by that of 640 x 1136 (0.5633803), and
    /// never above 1. For 1080 x 2340 that is 0.4615 / 0.5634, about 0.82; wider shapes and a zero
    /// height keep 1.
    /// </summary>
    [Theory]
    [InlineData(640f, 1136f, 1f)]                       // the reference shape: untouched
    [InlineData(9f, 16f, 0.5625f / 0.5633803f)]         // a hair narrower
    [InlineData(1080f, 2340f, (1080f / 2340f) / 0.5633803f)] // 9:19.5, about 0.82
    [InlineData(1280f, 720f, 1f)]                       // landscape
    [InlineData(720f, 0f, 1f)]                          // a window with no height
    public void Tall_screens_shrink_the_object_by_their_aspect(float w, float h, float scale)
    {
        Scene.CreateNew();
        var saved = Input.ScreenSize;
        try
        {
            Input.ScreenSize = new Vector2(w, h);
            var go = new GameObject("Panel");
            go.AddComponent<AspectRatioScaler>();
            // No frame is run, so the scale must already be set when the component is added.
            Near(new Vector3(scale, scale, scale), go.transform.LocalScale, 1e-5f);
        }
        finally { Input.ScreenSize = saved; }
    }
}

public class CameraFallTests
{
    /// <summary>
    /// Level 2's car, left to drive on with no tap, runs over the barrier of the first bend and falls among the houses
    /// below; it is put back on the road. All the while the camera never stands in a building, the buildings between
    /// it and the car fade out, and it glides back behind the car rather than cutting there.
    /// </summary>
    [Fact]
    public void After_a_fall_the_camera_stays_out_of_the_houses_and_glides_back()
    {
        var gm = Fixtures.RealRace.Build(2);
        var cam = gm.Camera;
        // With no buildings measured, the count of frames spent inside one would be zero for the
        // wrong reason.
        Assert.True(cam.Clearance.Count > 0);
        gm.StartGame();
        var last = cam.transform.Position;
        float maxStep = 0f;
        int inside = 0, blockedOpaque = 0, blockedFrames = 0;
        bool fell = false;
        float road = gm.Player.transform.Position.Y, lowest = float.MaxValue;
        // Stops at the frame in which the car is put back, or after 840 frames, so a car that
        // never falls fails the next check instead of looping.
        for (int i = 0; i < 60 * 14 && gm.SecondChancesTaken == 0; i++) Step();
        Assert.True(fell, "the car never left the road");
        // It watched the car fall from up where it was, not following it down among the houses.
        Assert.True(lowest > road + 6f, $"the camera came down to {lowest - road:0.0} m over the road");
        Assert.Equal(1, gm.SecondChancesTaken);
        // The glide back has these 72 frames to finish; Returning must be false right after them.
        for (int i = 0; i < 72; i++) Step();
        // Back in its chase spot over and behind the car.
        Assert.False(cam.Returning);
        var car = gm.Player.transform.Position;
        var at = cam.transform.Position;
        Assert.InRange((car - at).Flat().Length(), 5f, 25f);
        Assert.InRange(at.Y - car.Y, 8f, 16f);
        for (int i = 0; i < 60; i++) Step();
        Assert.Equal(0, inside);
        Assert.True(blockedFrames > 0, "no house ever stood between the camera and the falling car");
        // Fading takes a few frames, so up to a quarter of the blocked frames may still show the
        // house more than half: 10 out of 40 pass, 11 do not.
        Assert.True(blockedOpaque * 4 <= blockedFrames, $"{blockedOpaque} of {blockedFrames} frames with a house in the way, it was still half shown");
        Assert.True(maxStep < 3f, $"the camera jumped {maxStep:0.0} m in one frame");

        void Step()
        {
            GameLoop.Tick(Fixtures.ControlsFixture.Frame);
            var p = cam.transform.Position;
            bool off = gm.Player.transform.Position.Y < -3f;
            // Steps are measured while the car is falling and after the rescue, which leaves out
            // the opening camera move at the start of the race.
            if (gm.SecondChancesTaken > 0 || off) maxStep = MathF.Max(maxStep, Vector3.Distance(p, last));
            last = p;
            fell |= off;
            // Limited to the fall itself, since after the rescue the camera is allowed to come
            // down to its chase height.
            if (off && gm.SecondChancesTaken == 0) lowest = MathF.Min(lowest, p.Y);
            // The 0.3 m margin counts a camera that is almost touching a wall as inside.
            if (cam.Clearance.Inside(p, 0.3f)) inside++;
            var (blocked, alpha) = cam.Clearance.InTheWay();
            if (blocked) { blockedFrames++; if (alpha > 0.5f) blockedOpaque++; }
        }
    }
}

public class DecorClearanceTests
{
    /// <summary>An 8 m block standing on the ground 10 m down, its top 4 m over the road.</summary>
    static DecorClearance Block()
    {
        var mb = new Tapslide.Content.MeshBuilder();
        // The box spans 0 to 14 in height around its centre at 7, so at -10 it reaches from -10 to
        // 4. Its footprint is 4 m to each side of the origin.
        mb.Box(new Vector3(0f, 7f, 0f), new Vector3(8f, 14f, 8f), Color.White);
        var go = new GameObject("House");
        go.transform.Position = new Vector3(0f, -10f, 0f);
        go.AddComponent(new MeshRenderer { mesh = mb.ToMesh("House"), sharedMaterial = new Material("Decor", Color.White) });
        var c = new DecorClearance();
        c.Rebuild(new[] { go });
        return c;
    }

    [Fact]
    public void A_camera_is_lifted_over_a_building_smoothly_as_it_closes_in()
    {
        Scene.CreateNew();
        var c = Block();
        // Right over the middle the camera must clear the roof at 4 m plus the margin; one already
        // higher is left alone, and so is one just past the soft edge.
        Assert.Equal(4f + c.margin, c.Lift(new Vector3(0f, 1f, 0f)).Y, 3);
        Assert.Equal(9f, c.Lift(new Vector3(0f, 9f, 0f)).Y, 3);
        Assert.Equal(1f, c.Lift(new Vector3(4f + c.margin + c.softEdge + 0.1f, 1f, 0f)).Y, 3);
        // Gliding in from the side at the road's height: never inside, and no step up of more than a hand's breadth.
        float last = 1f;
        // Steps of 5 cm, so a limit of 0.2 m per step bounds how steep the lift may get.
        for (float x = -12f; x <= 0f; x += 0.05f)
        {
            var p = c.Lift(new Vector3(x, 1f, 0f));
            Assert.False(c.Inside(p));
            Assert.True(MathF.Abs(p.Y - last) < 0.2f, $"a step of {p.Y - last:0.00} m at x = {x:0.00}");
            last = p.Y;
        }
    }

    [Fact]
    public void A_building_between_the_camera_and_the_car_fades_out_and_back()
    {
        Scene.CreateNew();
        var c = Block();
        var r = Scene.Active.FindObjectsOfType<MeshRenderer>().Single();
        var camera = new Vector3(0f, 10f, -15f);
        // The line from the camera enters the block at z = -4 about 3.4 m up, just under the 4 m
        // roof, and leaves at z = 4 about 1.4 m below the road, so the block does stand in the
        // way.
        var carBehind = new Vector3(0f, -5f, 10f);
        for (int i = 0; i < 30; i++) c.Fade(camera, carBehind, 1f / 60f);
        Assert.True(c.InTheWay().blocked);
        Assert.True(r.propertyBlock.TryGetColor("_Color", out var faded));
        Assert.Equal(c.fadedAlpha, faded.a, 2);
        // The car now stands at z = -8, in front of the near wall at -4, so nothing is between it
        // and the camera.
        for (int i = 0; i < 60; i++) c.Fade(camera, new Vector3(0f, 1f, -8f), 1f / 60f);
        Assert.False(c.InTheWay().blocked);
        // Once fully shown, the renderer gets its property block removed, not merely set back to
        // an alpha of 1.
        Assert.Null(r.propertyBlock);
    }

    [Fact]
    public void A_pooled_building_used_again_elsewhere_is_measured_where_it_now_stands_and_shown_in_full()
    {
        Scene.CreateNew();
        var c = Block();
        var house = Scene.Active.FindObjectsOfType<MeshRenderer>().Single();
        for (int i = 0; i < 30; i++) c.Fade(new Vector3(0f, 10f, -15f), new Vector3(0f, -5f, 10f), 1f / 60f);
        // Makes sure the house really is faded before it is moved, or the null check after the
        // rebuild would prove nothing.
        Assert.NotNull(house.propertyBlock);
        house.transform.Position = new Vector3(40f, -10f, 0f);
        c.Rebuild(new[] { house.gameObject });
        // No Fade call runs in between, so Rebuild itself must restore the full look at once.
        Assert.Null(house.propertyBlock);
        // The house now covers x from 36 to 44: its old place must be free and its new one taken.
        Assert.False(c.Inside(new Vector3(0f, 1f, 0f)));
        Assert.True(c.Inside(new Vector3(40f, 1f, 0f)));
        Assert.False(c.InTheWay().blocked);
    }
}
