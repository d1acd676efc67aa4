/*
 * Checks what happens when a car crosses the track's triggers: finish lines, the chest, direction
 * markers and the drift circle, plus effects played by name. Most tests build a ControlsFixture,
 * put one track piece in its scene, call OnTriggerEnter with a collider of their choosing and then
 * read the game manager, the car or its input. Calling the trigger directly leaves physics out of
 * the result; the rolling-car test instead lets the simulation raise the contact. The drift circle
 * tests share CircleScene, whose lockout has to run out before Capture can succeed.
 */
using System.Numerics;
using Tapslide.CameraRig;
using Tapslide.Content.Road;
using Tapslide.Opponents;
using Tapslide.Platform;
using Tapslide.Road;
using Tapslide.Tests.Fixtures;
using Tapslide.Track;
using Tapslide.Vehicle;
using Xunit;
using State = Tapslide.Core.GameManager.State;

namespace Tapslide.Tests;

public class TrackTriggerTests
{
    /// <summary>
    /// The tag sits on the collider's own object, so with a parent given the parent's tag stays as
    /// it was. Without a parent the collider is a root object, belonging to no car.
    /// </summary>
    static Collider Tagged(string tag, Transform parent = null)
        => new GameObject(tag + " collider", parent) { tag = tag }.AddComponent(new BoxCollider());

    /// <summary>An opponent car racing in the level (its collider tagged "Bot" on a child).</summary>
    static (BotController bot, Collider collider) Opponent(ControlsFixture f)
    {
        var go = new GameObject("bot") { tag = "Bot" };
        // Parked well away from the lines the test builds, so only the calls below cross them.
        go.transform.Position = new Vector3(200f, 0f, -200f);
        // The controller's vehicle is assigned by hand and the bot is listed in ActiveBots, so the
        // game manager's bot list knows it before any line is crossed.
        var bot = go.AddComponent<BotController>();
        bot.vehicle = go.AddComponent<LMVehicleController>();
        f.Gm.BotsManager.ActiveBots.Add(bot);
        var c = Tagged("Bot", go.transform);
        f.Tick();
        return (bot, c);
    }

    // ---- finish ----

    [Theory]
    // final trigger, who crosses, race over, place
    [InlineData(true, "Player", true, 1)]
    [InlineData(false, "Player", false, -1)]  // an intermediate line only celebrates
    [InlineData(true, "BotActivator", false, -1)]
    public void The_player_crossing_the_final_line_ends_the_race(bool final, string tag, bool over, int place)
    {
        // Rows differ in one thing at a time. A player on an intermediate line gets the particles
        // but no place (-1) and the race goes on; a BotActivator on the final line gets neither,
        // so the tag decides before the final flag matters.
        var f = new ControlsFixture().Play();
        var finish = TrackPieces.BuildFinish("finish", final);
        f.Tick();
        finish.OnTriggerEnter(Tagged(tag));
        Assert.Equal(over ? State.Level_Finish : State.Level_Playing, f.Gm.CurrentState.CurrentValue);
        Assert.Equal(place, f.Gm.FinishPlace);
        Assert.Equal(tag == "Player", finish.finishParticles.isPlaying);
    }

    [Theory]
    [InlineData(true, 2)]
    [InlineData(false, 1)]   // a bot crossing an intermediate line changes nothing
    public void A_bot_across_the_final_line_first_costs_the_player_first_place(bool botOnFinal, int place)
    {
        // The player always crosses the final line last, so the place depends only on where the
        // bot went before. A bot finished on the final line makes the player second, while one
        // that crossed only the middle line leaves first place free.
        var f = new ControlsFixture().Play();
        var (bot, botCollider) = Opponent(f);
        var final = TrackPieces.BuildFinish("final", final: true);
        var mid = TrackPieces.BuildFinish("mid", final: false);
        f.Tick();
        (botOnFinal ? final : mid).OnTriggerEnter(botCollider);
        Assert.Equal(botOnFinal, bot.Vehicle.IsFinished);
        // A finished bot must not end the race: the state has to be still playing here, or the
        // player's own crossing below could not be what sets the place.
        Assert.Equal(State.Level_Playing, f.Gm.CurrentState.CurrentValue);
        final.OnTriggerEnter(Tagged("Player"));
        Assert.Equal(place, f.Gm.FinishPlace);
    }

    [Fact]
    public void The_car_rolling_through_the_finish_line_finishes_the_race()
    {
        // The car gets its box before play starts and no trigger is called by hand. At 20 units a
        // second for 1.5 seconds it can cover about 30 units, enough to pass the line at 20.
        var f = new ControlsFixture();
        f.Car.gameObject.AddComponent(new BoxCollider { size = new Vector3(1.9f, 1.2f, 4.2f) });
        var finish = TrackPieces.BuildFinish("finish", final: true);
        finish.transform.Position = new Vector3(0f, 0f, 20f);
        f.Play(speed: 20f);
        f.Run(1.5f);
        Assert.Equal(State.Level_Finish, f.Gm.CurrentState.CurrentValue);
        Assert.Equal(1, f.Gm.FinishPlace);
        // Finishing started the particles, and resetting the line has to stop them so that it can
        // be used again.
        finish.ResetState();
        Assert.False(finish.finishParticles.isPlaying);
    }

    // ---- chest ----

    [Fact]
    public void Driving_through_the_chest_collects_it_and_a_second_pass_only_replays_the_effect()
    {
        var f = new ControlsFixture().Play();
        var chest = TrackPieces.BuildChest();
        f.Tick();
        // A bot goes first, to show that it neither collects the chest nor hides it; the player's
        // pass below then starts from an untouched chest.
        chest.OnTriggerEnter(Tagged("Bot"));
        Assert.False(f.Gm.IsChestCollected.Value);
        Assert.True(chest.VisualRoot.ActiveSelf);

        chest.OnTriggerEnter(Tagged("Player"));
        Assert.True(f.Gm.IsChestCollected.Value);
        Assert.False(chest.VisualRoot.ActiveSelf);
        Assert.True(chest.pickUpFx.isPlaying);
        Assert.Equal(2, f.Gm.ChestSpawnCooldown);

        // Game time has to move on between the passes, otherwise a replay would carry the same
        // start time and the strict comparison below could not tell it from no replay.
        f.Run(0.5f);
        float firstPlay = chest.pickUpFx.playStartTime;
        chest.OnTriggerEnter(Tagged("Player"));
        Assert.True(chest.pickUpFx.playStartTime > firstPlay);
        // Only the visual is hidden on collection. The collider stays enabled, which is what lets
        // a later pass trigger the effect again.
        Assert.True(chest.chestCollider.Enabled);
    }

    // ---- direction markers ----

    static DirectionSwitcher Marker(float yaw, float initialYaw, bool forced)
    {
        // The marker's own rotation is left at identity, so the local yaws of its two children are
        // also their world headings.
        var sw = new GameObject("DirectionSwitcher").AddComponent(new DirectionSwitcher { forced = forced });
        sw.direction = new GameObject("Direction", sw.transform).transform;
        sw.direction.LocalRotation = Quat.Euler(0, yaw, 0);
        sw.InitialDirection = new GameObject("InitialDirection", sw.transform).transform;
        sw.InitialDirection.LocalRotation = Quat.Euler(0, initialYaw, 0);
        return sw;
    }

    /// <summary>
    /// An ordinary marker only sets the desired direction, while a forced one also makes it the
    /// current direction in the same call. The two yaws, 90 and 45, differ so that swapping the
    /// final and the initial heading would fail.
    /// </summary>
    [Theory]
    [InlineData("Player", false, true, false)]
    [InlineData("Player", true, true, true)]    // forced: committed at once
    [InlineData("Bot", false, true, false)]     // any car with touch controls
    [InlineData("Untagged", false, false, false)]
    public void A_direction_marker_hands_its_heading_to_the_passing_car(string tag, bool forced, bool pending, bool committed)
    {
        var f = new ControlsFixture().Play();
        var sw = Marker(90f, 45f, forced);
        // The car itself is retagged and carries the collider, so the marker can reach the car's
        // input whatever the tag; the Untagged row is therefore refused for its tag, not for lack
        // of an input.
        f.Car.tag = tag;
        sw.OnTriggerEnter(f.Car.gameObject.AddComponent(new BoxCollider()));
        var right = Quat.Euler(0, 90f, 0).Forward();
        // Headings are compared by distance with a small tolerance because they come out of
        // rotation maths. For the Untagged row the same test must be false, meaning the heading
        // was not handed over.
        Assert.Equal(pending, Vector3.Distance(right, f.Input.DesiredDirection) < 1e-3f);
        if (pending) Assert.True(Vector3.Distance(Quat.Euler(0, 45f, 0).Forward(), f.Input.DesiredInitialTurnDirection) < 1e-3f);
        Assert.Equal(committed, Vector3.Distance(right, f.Input.CurrentDesiredDirection) < 1e-3f);
    }

    // ---- drift circle ----

    sealed class CircleScene
    {
        public ControlsFixture F;
        public DriftCircle Circle;
        public Collider CarCollider;
        public Transform Exit;
        public PlayerCameraController Cam;

        /// <summary>
        /// The car starts at zero speed, so any movement around the centre comes from the circle.
        /// Circle and exit are children of the chunk, so the negative x scale mirrors both
        /// together, while the drift settings stay the same in either case.
        /// </summary>
        public CircleScene(bool mirrored = false)
        {
            F = new ControlsFixture().Play(speed: 0f);
            Cam = new GameObject("cam").AddComponent<PlayerCameraController>();
            F.Gm.camera = Cam;
            var holder = new GameObject("chunk");
            if (mirrored) holder.transform.LocalScale = new Vector3(-1f, 1f, 1f);
            var chunk = holder.AddComponent(new RoadChunk());
            Exit = new GameObject("Exit", holder.transform).transform;
            Exit.LocalRotation = Quat.Euler(0, 90f, 0);
            chunk.exit = Exit;
            var go = new GameObject("DriftCircle", holder.transform);
            go.transform.LocalPosition = new Vector3(0f, 0.6f, 30f);
            Circle = go.AddComponent(new DriftCircle { chunk = chunk, driftRadius = 10f, driftSpeed = 90f, driftAngle = 60f, driftDamping = 8f, rotationDamping = 6f, fadeCoef = 3f });
            CarCollider = F.Car.gameObject.AddComponent(new BoxCollider());
            F.Hold(false);
        }

        /// <summary>
        /// Runs just past the two-second lockout. At normal time scale game seconds and real
        /// seconds match, so 2.1 is enough.
        /// </summary>
        public void WaitOutLockout() => F.Run(2.1f);

        /// <summary>Puts the car on the circle's right-hand side (seen from the start) and lets the circle take it.</summary>
        public void Capture()
        {
            // The offset of 10 equals driftRadius, so the car starts on the orbit itself. Its
            // rotation is reset as well, so a test that wants another heading must set it after
            // this call.
            F.Car.transform.Position = Circle.transform.Position + new Vector3(10f, 0f, 0f);
            F.Car.transform.Rotation = Quaternion.Identity;
            Circle.OnTriggerEnter(CarCollider);
        }
    }

    [Fact]
    public void The_circle_takes_the_car_over_and_a_touch_gives_it_back()
    {
        // Taking over and giving back are checked on the same set of values: input disabled, car
        // frozen, body kinematic and camera threshold. A release that forgot one of them would
        // leave the car stuck or the camera loose.
        var s = new CircleScene();
        s.WaitOutLockout();
        s.Capture();
        Assert.True(s.Circle.PlayerConnected);
        Assert.True(s.F.Input.IsDisabled);
        Assert.True(s.F.Car.IsFrozen);
        Assert.True(s.F.Body.isKinematic);
        Assert.Equal(360f, s.Cam.AngleTreshold);

        s.F.Run(1f);
        Assert.True(s.Circle.PlayerConnected);
        s.F.Input.OverrideHasTouch = 1;   // a finger still down from before is no tap
        s.F.Tick();
        Assert.True(s.Circle.PlayerConnected);
        // Only the start of a touch releases the car. The held touch set above stays on, so this
        // new press is the one thing that changed.
        s.F.Input.OverrideTouchDown = 1;
        s.F.Tick();
        Assert.False(s.Circle.PlayerConnected);
        Assert.False(s.F.Input.IsDisabled);
        Assert.False(s.F.Car.IsFrozen);
        Assert.False(s.F.Body.isKinematic);
        Assert.Equal(0f, s.Cam.AngleTreshold);
    }

    [Fact]
    public void The_circle_ignores_cars_for_two_real_seconds_after_creation_and_after_a_release()
    {
        // Slowed time separates the two clocks: at a scale of 0.1, 0.1 and then 0.12 game seconds
        // make about 2.2 real seconds. The first capture, refused after 1 second, must not restart
        // the wait, or the second would fail too.
        var s = new CircleScene();
        Time.timeScale = 0.1f;
        s.F.Run(0.1f);            // 1 s of real time
        s.Capture();
        Assert.False(s.Circle.PlayerConnected);
        s.F.Run(0.12f);           // past 2 s of real time, though only a fifth of a second of game time
        s.Capture();
        Assert.True(s.Circle.PlayerConnected);
        Time.timeScale = 1f;

        // This tap goes through the platform input instead of the overrides. It is lifted again
        // after the tick, so that no touch is left down for the captures that follow.
        Tapslide.Platform.Input.FeedTouch(true);
        s.F.Tick();
        Tapslide.Platform.Input.FeedTouch(false);
        Assert.False(s.Circle.PlayerConnected);
        // With the scale back at 1, 1.5 seconds after the release is still inside the lockout, and
        // 0.6 more makes 2.1, just past it.
        s.F.Run(1.5f);
        s.Capture();
        Assert.False(s.Circle.PlayerConnected);
        s.F.Run(0.6f);
        s.Capture();
        Assert.True(s.Circle.PlayerConnected);
    }

    [Fact]
    public void Only_the_player_is_taken()
    {
        var s = new CircleScene();
        s.WaitOutLockout();
        // The collider hangs under the player's car but is tagged Bot, so being part of that car
        // is not enough: the collider's tag has to match.
        s.Circle.OnTriggerEnter(Tagged("Bot", s.F.Car.transform));
        Assert.False(s.Circle.PlayerConnected);
        Assert.False(s.F.Input.IsDisabled);
    }

    [Theory]
    [InlineData(90f, true)]    // facing the exit: leaves along it
    [InlineData(0f, false)]    // facing elsewhere: keeps its own target
    public void A_tap_on_the_first_frame_releases_at_once_and_keeps_the_exit_only_when_facing_it(float carYaw, bool leavesAlongExit)
    {
        var s = new CircleScene();
        s.WaitOutLockout();
        s.Capture();
        // Set after Capture, which turns the car to yaw 0. The exit faces yaw 90, so the first row
        // looks straight along it and the second is a quarter turn off.
        s.F.Car.transform.Rotation = Quat.Euler(0, carYaw, 0);
        s.F.Input.OverrideTouchDown = 1;
        s.F.Tick();
        Assert.False(s.Circle.PlayerConnected);
        Assert.Equal(leavesAlongExit, Vector3.Distance(s.Exit.Forward, s.F.Input.CurrentDesiredDirection) < 1e-3f);
    }

    /// <summary>Which way round the centre the car went (+1 clockwise seen from above) and its yaw off facing the centre.</summary>
    static (float turn, float yaw) Orbit(bool mirrored)
    {
        var s = new CircleScene(mirrored);
        s.WaitOutLockout();
        s.Capture();
        var c = s.Circle.transform.Position;
        // Flat drops the height, so radius and angles are measured on the ground plane only.
        var before = (s.F.Car.transform.Position - c).Flat();
        s.F.Run(1f);
        var rel = (s.F.Car.transform.Position - c).Flat();
        Assert.InRange(rel.Length(), 9f, 11f);
        // The sign tells the way round only while the car has gone less than half a circle in the
        // run; beyond that the signed angle would flip.
        float turn = MathF.Sign(V3.FlatSignedAngle(before, rel));
        // The vector from car to centre is -rel, so a yaw of zero would mean the car faces the
        // centre.
        float yaw = V3.FlatSignedAngle(-rel, s.F.Car.transform.Forward);
        return (turn, yaw);
    }

    [Fact]
    public void A_mirrored_circle_orbits_and_yaws_the_other_way()
    {
        var plain = Orbit(false);
        var mirrored = Orbit(true);
        Assert.Equal(-plain.turn, mirrored.turn);
        // The yaw must be clearly away from zero first, since the sign of a tiny angle would say
        // nothing about mirroring.
        Assert.True(MathF.Abs(plain.yaw) > 20f);
        Assert.Equal(-MathF.Sign(plain.yaw), MathF.Sign(mirrored.yaw));
    }

    [Theory]
    [InlineData(1f, 1f)]     // the chunk bends right: the car goes round clockwise
    [InlineData(-1f, -1f)]   // mirrored for a left bend
    public void The_drift_circle_chunk_carries_the_car_round_the_way_its_road_bends(float chunkScale, float turn)
    {
        // Uses the registered chunk template instead of a hand-made circle, so the road's bend,
        // the trigger's place and the orbit are checked together.
        var f = new ControlsFixture().Play(speed: 0f);
        Tapslide.Content.Road.RoadTemplates.Register();
        var chunk = Templates.Create(Tapslide.Content.ChunkNames.DriftCircle).GetComponent<RoadChunk>();
        chunk.transform.Position = new Vector3(0f, 0f, 40f);
        chunk.transform.LocalScale = new Vector3(chunkScale, 1f, 1f);
        var circle = chunk.GetComponentInChildren<DriftCircle>();
        // The created circle must point to the chunk it was created with, whose position and scale
        // are set here.
        Assert.Same(chunk, circle.chunk);
        // The collider's centre is local to the circle. Passing it through the transform applies
        // the chunk's scale, so for the left bend the entry point is mirrored too.
        var mouth = circle.transform.TransformPoint(circle.GetComponent<BoxCollider>().center);
        f.Run(2.1f);
        f.Car.transform.Position = mouth.WithY(circle.transform.Position.Y);
        f.Car.transform.Rotation = chunk.transform.Rotation;
        var carCollider = f.Car.gameObject.AddComponent(new BoxCollider());
        f.Hold(false);
        circle.OnTriggerEnter(carCollider);
        Assert.True(circle.PlayerConnected);
        var c = circle.transform.Position;
        var before = (f.Car.transform.Position - c).Flat();
        f.Run(0.5f);
        var rel = (f.Car.transform.Position - c).Flat();
        Assert.Equal(turn, MathF.Sign(V3.FlatSignedAngle(before, rel)));
        Assert.InRange(rel.Length(), circle.driftRadius - 1f, circle.driftRadius + 1f);
    }

    // ---- named effects ----

    [Fact]
    public void Named_effects_play_where_asked_and_unknown_names_do_nothing()
    {
        // Two entries share the key "boom" and only the first may play. Asking again moves that
        // same particle system to the new place.
        Scene.CreateNew();
        var first = new GameObject("fx1").AddComponent(new ParticleSystem { loop = false });
        var second = new GameObject("fx2").AddComponent(new ParticleSystem { loop = false });
        var spawner = new GameObject("effects").AddComponent(new EffectSpawner
        {
            oneTimeEffects = new[] { new EffectInfo { effectKey = "boom", template = first }, new EffectInfo { effectKey = "boom", template = second } },
        });
        var at = new GameObject("here").transform;
        at.Position = new Vector3(3f, 0f, 7f);
        spawner.PlayEffect("nothing", at);
        spawner.PlayEffect("boom", at);
        Assert.True(first.isPlaying);
        Assert.False(second.isPlaying);
        Assert.Equal(at.Position, first.transform.Position);
        at.Position = new Vector3(-5f, 0f, 1f);
        spawner.PlayEffect("boom", at);
        Assert.Equal(at.Position, first.transform.Position);

        var player = new GameObject("player");
        // The object is inactive while the component is added and placed, so its enabling comes
        // last, with key and position already set. The effect then has to appear at (9, 0, 9).
        player.SetActive(false);
        player.AddComponent(new EffectsPlayerOnEnable { effectKey = "boom" });
        player.transform.Position = new Vector3(9f, 0f, 9f);
        player.SetActive(true);
        Assert.Same(spawner, EffectSpawner.Instance);
        Assert.Equal(new Vector3(9f, 0f, 9f), first.transform.Position);
    }
}
