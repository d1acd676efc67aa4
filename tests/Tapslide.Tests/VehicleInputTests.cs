/*
 * Checks how touches, gates and collisions become steering, drifts, speed limits and pushes on the
 * player's car. The usual path uses a ControlsFixture: Play starts the race, Pending offers a new
 * direction, Tap commits it and may start a drift, Face sets the heading, and Run or Tick lets the
 * controls react. A pending direction has no effect until a tap, so the order of those calls
 * matters. Times are compared with the fixed clock, because taps are handled in fixed steps and
 * not in frames. One test leaves the fixture aside and lets an autopilot drive a whole road at
 * several frame rates.
 */
using System.Numerics;
using Tapslide.Core;
using Tapslide.Platform;
using Tapslide.Tests.Fixtures;
using Tapslide.Vehicle;
using Xunit;

namespace Tapslide.Tests;

public class VehicleInputTests
{
    /// <summary>
    /// For unit vectors this tolerance is about 0.06 degrees, so it tells apart every heading used
    /// here.
    /// </summary>
    static bool Near(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-3f;

    /// <summary>
    /// Turning right gives a positive angle, sign and steer input; turning left mirrors all three.
    /// The drift may last 0.7 seconds from the step that took the tap.
    /// </summary>
    [Theory]
    [InlineData(45f)]
    [InlineData(-45f)]
    public void A_tap_commits_the_pending_direction_and_kicks_toward_it(float yaw)
    {
        var f = new ControlsFixture().Play();
        var target = f.Pending(yaw);
        Assert.True(Near(Vector3.UnitZ, f.Input.CurrentDesiredDirection)); // pending only
        f.Tap(keepHolding: true);
        Assert.True(Near(target, f.Input.CurrentDesiredDirection));
        Assert.Equal(yaw, f.Input.TurnAngle, 2);
        Assert.Equal(MathF.Sign(yaw), f.Input.DriftSign);
        Assert.True(f.Input.IsDrifting);
        Assert.Equal(Time.fixedTime + 0.7f, f.Input.DriftTill, 3);
        Assert.Equal(MathF.Sign(yaw), MathF.Sign(f.Car.CurrentInput.X));
        // Above 1 in size: the kick goes beyond what full steer would send.
        Assert.True(MathF.Abs(f.Car.CurrentInput.X) > 1f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_press_and_release_within_one_frame_starts_the_drift(bool key)
    {
        var f = new ControlsFixture().Play();
        var target = f.Pending(50f);
        // Zero hands control back to the real input, so the events sent below are what the car
        // sees.
        f.Input.OverrideTouchDown = f.Input.OverrideTouchUp = f.Input.OverrideHasTouch = 0;
        if (key) { Input.KeyEvent(true); Input.KeyEvent(false); }
        else { Input.PointerEvent(true, Vector2.Zero); Input.PointerEvent(false, Vector2.Zero); }
        // By the time the frame runs the finger is already up. The tap has to be found from the
        // recorded events, since the held state alone would miss it.
        Input.Feed(false, Vector2.Zero, false, 0f);
        // A frame too short for a fixed step, then one that runs a step: the tap waits for it.
        GameLoop.Reset();
        // The reset drops leftover time, so these 5 milliseconds cannot complete a fixed step. The
        // press must survive this frame and not be lost with it.
        GameLoop.Tick(0.005f);
        Assert.False(f.Input.IsDrifting);
        f.Tick();
        Assert.True(Near(target, f.Input.CurrentDesiredDirection));
        Assert.True(f.Input.IsDrifting);
        Assert.False(f.Input.CanTap);
        // Only one tap: the next steps see no press.
        float start = f.Input.DriftStart;
        f.Run(0.1f);
        Assert.Equal(start, f.Input.DriftStart);
    }

    /// <summary>
    /// The same press is made twice: on the button, where only the button may react, and in a
    /// corner, where the car must. The second shows that the first was held back by the button and
    /// not by dead input.
    /// </summary>
    [Fact]
    public void A_press_a_button_takes_is_no_tap_for_the_car()
    {
        var f = new ControlsFixture().Play();
        f.Pending(50f);
        f.Input.OverrideTouchDown = f.Input.OverrideTouchUp = f.Input.OverrideHasTouch = 0;
        var canvas = UIFactory.CreateCanvas();
        int clicks = 0;
        var b = UIFactory.Button(canvas.transform, "pause", Color.White);
        b.rectTransform.Place(Anchor.Center, Vector2.Zero, new Vector2(100, 100));
        b.onClick.AddListener(() => clicks++);
        Input.ScreenSize = new Vector2(640, 1136);
        f.Tick();
        // The middle of the 640 × 1136 screen, where the button is centred. The other point, (20,
        // 20), lies well outside its 100 × 100 area.
        var onButton = new Vector2(320, 568);
        foreach (var at in new[] { onButton, new Vector2(20, 20) })
        {
            Input.PointerEvent(true, at);
            Input.PointerEvent(false, at);
            Input.Feed(false, at, false, 0f);
            f.Tick();
            f.Tick();
            if (at == onButton) Assert.False(f.Input.IsDrifting);
        }
        Assert.Equal(1, clicks);
        Assert.True(f.Input.IsDrifting);
    }

    /// <summary>The real car on level 3's road driven by the autopilot at one frame time: where it is after a while.</summary>
    static (Vector3 position, float yaw, int passed, int taps) DriveAt(float frameTime, float seconds)
    {
        // Level and seed are the same for every call, so two runs can differ only through their
        // frame time.
        var gm = RealRace.Build(3, seed: 2);
        var ap = Autopilot.Attach(gm.Player);
        gm.StartGame();
        GameLoop.RunFor(seconds, frameTime);
        var car = gm.Player.transform;
        return (car.Position, MathF.Atan2(car.Forward.X, car.Forward.Z) * Mathf.Rad2Deg, gm.ChunksPassed.CurrentValue, ap.Taps);
    }

    [Fact]
    public void The_same_taps_drive_the_same_race_at_any_frame_rate()
    {
        var at60 = DriveAt(1f / 60f, 14f);
        // A car stuck near the start would give equal results at any frame rate, so real progress
        // is checked first.
        Assert.True(at60.passed >= 3, $"the car should be well down the road, passed {at60.passed}");
        foreach (float fps in new[] { 30f, 144f })
        {
            var other = DriveAt(1f / fps, 14f);
            Assert.Equal(at60.taps, other.taps);
            Assert.Equal(at60.passed, other.passed);
            // A frame's worth of game time is all that may separate them.
            Assert.True(Vector3.Distance(at60.position, other.position) < 1f, $"{fps} fps: {other.position} against {at60.position}");
            // The difference is taken as an angle between directions, because raw yaws jump at
            // ±180: 179 and -179 are 2 degrees apart, not 358.
            Assert.True(MathF.Abs(V3.FlatSignedAngle(Quat.Euler(0, at60.yaw, 0).Forward(), Quat.Euler(0, other.yaw, 0).Forward())) < 3f);
        }
    }

    /// <summary>
    /// The second tap finds the same direction still pending, so the turn angle is 0 and cannot
    /// give the kick a side. The side comes from the motion instead: rolling at 30 degrees with a
    /// target of 40 kicks right, so the sign is 1.
    /// </summary>
    [Fact]
    public void A_tap_before_a_new_chunk_recommits_the_same_target_and_still_kicks()
    {
        var f = new ControlsFixture().Play();
        var target = f.Pending(40f);
        f.Tap();
        // The car swings onto the new heading and settles.
        f.Face(40f);
        // Longer than the 0.7 seconds a drift may last, so the first one is over and a new tap can
        // start another.
        f.Run(0.8f);
        Assert.True(f.Input.CanTap);
        // Rolling a little left of the target, so the kick goes right.
        f.Body.velocity = Quat.Euler(0, 30f, 0).Forward() * 10f;
        f.Tap();
        Assert.Equal(0f, f.Input.TurnAngle, 3);
        Assert.True(Near(target, f.Input.CurrentDesiredDirection));
        Assert.Equal(Time.fixedTime, f.Input.DriftStart, 3);
        Assert.Equal(1f, f.Input.DriftSign);
        Assert.True(f.Car.CurrentInput.X > 0.5f);
    }

    /// <summary>
    /// The direction is committed at once, but the drift is refused and CanTap stays true, so the
    /// player loses nothing. After 0.15 seconds the same kind of tap does start a drift.
    /// </summary>
    [Fact]
    public void A_tap_right_after_the_body_was_parked_commits_but_starts_no_drift()
    {
        var f = new ControlsFixture();
        f.Gm.StartGame();
        f.Still();
        var target = f.Pending(50f);
        f.Tap();
        Assert.True(Near(target, f.Input.CurrentDesiredDirection));
        Assert.Equal(0f, f.Input.DriftStart);
        Assert.False(f.Input.IsDrifting);
        Assert.True(f.Input.CanTap);
        f.Run(0.15f);
        f.Tap();
        Assert.True(f.Input.IsDrifting);
    }

    /// <summary>
    /// The start time stays that of the first drift, so tapping again and again cannot stretch its
    /// 0.7 seconds. The direction and the hold boost, which runs 0.3 seconds from the latest tap,
    /// are renewed.
    /// </summary>
    [Fact]
    public void A_tap_during_a_drift_starts_no_new_drift_but_commits_and_rearms_the_hold_boost()
    {
        var f = new ControlsFixture().Play();
        f.Pending(60f);
        f.Tap(keepHolding: true);
        float started = f.Input.DriftStart;
        Assert.False(f.Input.CanTap);
        f.Run(0.1f);
        var next = f.Pending(100f);
        f.Tap(keepHolding: true);
        Assert.Equal(started, f.Input.DriftStart);
        Assert.True(Near(next, f.Input.CurrentDesiredDirection));
        Assert.Equal(Time.fixedTime + 0.3f, f.Input.AccelerationBoostTime, 3);
    }

    /// <summary>
    /// What counts is the angle left to the target. In mode 0, a turn of 60 ends at heading 50 with
    /// 10 left, but a turn of 120 goes on at 100 with 20 left and ends only past the target, at
    /// 130. In mode 2, 50 left goes on and 40 left ends it.
    /// </summary>
    [Theory]
    // control type, turn, heading after the tap, drift ended by heading
    [InlineData(0, 60f, 0f, false)]     // no swing yet
    [InlineData(0, 60f, 50f, true)]     // close enough to the new heading
    [InlineData(0, 60f, 110f, true)]    // swung past it
    [InlineData(0, 120f, 100f, false)]  // sharp turn: only an overshoot ends it
    [InlineData(0, 120f, 130f, true)]
    [InlineData(1, 120f, 80f, true)]    // sharp turn in tap mode: within 50 degrees ends it
    [InlineData(1, 60f, 20f, true)]     // tap mode ends within 50..60 degrees
    [InlineData(2, 60f, 10f, false)]    // braking mode while holding: within 45 degrees only
    [InlineData(2, 60f, 20f, true)]
    public void The_drift_ends_when_the_heading_has_swung_far_enough(int controlType, float turn, float heading, bool ends)
    {
        var f = new ControlsFixture(controlType).Play();
        f.Pending(turn);
        f.Tap(keepHolding: true);
        Assert.True(f.Input.IsDrifting);
        Assert.False(f.Input.Stabilize);
        // The heading is set directly and judged in a single step, so the result does not depend
        // on how fast the car really swings.
        f.Face(heading);
        f.Tick();
        Assert.Equal(ends, f.Input.Stabilize);
        if (ends) Assert.Equal(Time.fixedTime, f.Input.DriftEnds, 3);
    }

    /// <summary>
    /// Half a degree of wobble flips the shorter way round to a heading of 180: from 0.5 it is
    /// 179.5 to the right, from -0.5 it is 179.5 to the left. The sign must be 1 in both rows, so
    /// it cannot come from that angle.
    /// </summary>
    [Theory]
    [InlineData(-0.5f)]
    [InlineData(0.5f)]
    public void A_u_turn_drift_runs_whichever_side_of_straight_the_heading_wobbles_to(float wobble)
    {
        var f = new ControlsFixture().Play();
        f.Face(wobble);
        f.Pending(180f, initialYaw: 45f);   // the kick side of a U-turn comes from its own marker
        f.Tap(keepHolding: true);
        Assert.Equal(1f, f.Input.DriftSign);
        Assert.True(f.Input.IsDrifting);
        Assert.False(f.Input.Stabilize);
    }

    [Fact]
    public void An_unfinished_drift_lets_go_after_seven_tenths_of_a_second()
    {
        var f = new ControlsFixture().Play();
        f.Pending(60f);
        f.Tap(keepHolding: true);
        f.Run(0.6f);
        // Turned back to the old heading so that the swing cannot end the drift; only the clock is
        // left to do it. Stabilize staying false at the end confirms this.
        f.Face(0f);
        f.Tick();
        Assert.True(f.Input.IsDrifting);
        f.Run(0.15f);
        f.Face(0f);
        f.Tick();
        Assert.False(f.Input.IsDrifting);
        Assert.False(f.Input.Stabilize);
        Assert.True(f.Input.CanTap);
    }

    [Theory]
    // control type, held, speed limit goes to the top (true) or the bottom (false)
    [InlineData(0, true, true)]
    [InlineData(0, false, false)]
    [InlineData(2, true, false)]
    [InlineData(2, false, true)]
    [InlineData(3, true, false)]
    [InlineData(3, false, true)]
    [InlineData(1, true, true)]     // tap mode: holding does not matter once stabilised
    [InlineData(1, false, true)]
    public void Holding_moves_the_speed_limit_by_control_mode(int controlType, bool held, bool toTop)
    {
        var f = new ControlsFixture(controlType).Play();
        // A little off the committed heading, so the controls work without a touch too.
        f.Face(5f);
        f.Hold(held);
        // The limit moves gradually, so it gets 12 seconds to come within 5% of the range from its
        // end value.
        f.Run(12f);
        float top = f.BaseSpeed * f.Input.MaxMultiplier, bottom = f.BaseSpeed * f.Input.MinMultiplier;
        float expected = toTop ? top : bottom;
        Assert.InRange(f.Car.MaxSpeed, expected - 0.05f * (top - bottom), expected + 0.05f * (top - bottom));
    }

    [Fact]
    public void Tap_mode_runs_slow_during_a_drift()
    {
        var f = new ControlsFixture(controlType: 1).Play();
        f.Face(5f);
        // Lets the limit climb above the base speed first, so that the drop during the drift can
        // be seen.
        f.Run(4f);
        float top = f.Car.MaxSpeed;
        Assert.True(top > f.BaseSpeed);
        f.Pending(150f);
        f.Tap();
        // Keeps the car 150 degrees off its target, and 0.5 seconds is less than the drift's 0.7,
        // so the drift is still running when the limit is read.
        f.Face(0f);
        f.Run(0.5f);
        Assert.False(f.Input.Stabilize);
        Assert.True(f.Car.MaxSpeed < top - 1f);
    }

    /// <summary>
    /// Level 7 lies halfway between 1.15 and 1.33, which gives 1.24 before the configured
    /// multiplier. Modes 1 and 3 use that as their maximum, while modes 0 and 2 have fixed ones.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Speed_levels_of_the_player(int controlType)
    {
        var f = new ControlsFixture(controlType, level: 7);
        float l = Mathf.Lerp(1.15f, 1.33f, 0.5f) * Tapslide.Services.ZarvoKit.gameConfig.playerMaxSpeedMult;
        var (max, min, launch) = controlType switch
        {
            0 => (1.3f, 0.85f, 1.3f),
            1 => (l, 0.5f, 0.1f),
            2 => (1.35f, 0.5f, 0.1f),
            _ => (l, 0.7f, 0.1f),
        };
        Assert.Equal(max, f.Input.MaxMultiplier, 4);
        Assert.Equal(min, f.Input.MinMultiplier, 4);
        Assert.Equal(launch, f.Input.LaunchMultiplier, 4);
        f.Gm.StartGame();
        // The launch multiplier sets the first speed limit, and the car starts without power. In
        // modes 1 to 3 that limit is a tenth of the base speed.
        Assert.Equal(f.BaseSpeed * launch, f.Car.MaxSpeed, 3);
        Assert.Equal(0f, f.Car.Horsepower);
    }

    /// <summary>
    /// Each gate adds 3 to the multiplier, so it goes 1, 4, 7. A gap of 0.5 seconds keeps the 4 and
    /// a gap of 1.0 drops it to 1. The second gate starts the time afresh: 0.7 seconds later the
    /// combo still holds, and at 0.9 it is gone.
    /// </summary>
    [Theory]
    [InlineData(0.5f, false)]   // the second gate keeps the combo going
    [InlineData(1.0f, true)]
    public void Gates_less_than_eight_tenths_apart_keep_the_combo(float gap, bool brokenBeforeSecond)
    {
        var f = new ControlsFixture().Play();
        f.Face(5f);
        f.Input.Boost();
        Assert.Equal(4, f.Gm.PointsMuliplier.CurrentValue);
        f.Run(gap);
        Assert.Equal(brokenBeforeSecond ? 1 : 4, f.Gm.PointsMuliplier.CurrentValue);
        f.Input.Boost();
        f.Run(0.7f);
        Assert.Equal(brokenBeforeSecond ? 4 : 7, f.Gm.PointsMuliplier.CurrentValue);
        f.Run(0.2f);
        Assert.Equal(1, f.Gm.PointsMuliplier.CurrentValue);
    }

    [Fact]
    public void A_boost_pushes_along_the_drift_heading_at_top_speed()
    {
        var f = new ControlsFixture().Play();
        var target = f.Pending(30f);
        f.Tap();
        // Set far too low on purpose, so that the jump to the top limit can only come from the
        // boost.
        f.Car.MaxSpeed = 5f;
        f.Input.Boost();
        Assert.True(Near(target, f.Input.BumpDir));
        Assert.Equal(20f, f.Input.BumpSpeed);
        Assert.Equal(f.BaseSpeed * f.Input.MaxMultiplier, f.Car.MaxSpeed, 3);
    }

    /// <summary>
    /// The car steers and brakes against its own motion, in proportion to speed over the limit: 0.7
    /// of the side part and 0.1 of the forward part. The body becomes kinematic only when almost at
    /// rest, so the speed of about 0.22 parks it and the earlier one does not.
    /// </summary>
    [Fact]
    public void After_the_finish_the_car_brakes_itself_and_parks_once_stopped()
    {
        var f = new ControlsFixture().Play();
        f.Gm.LevelFinished();
        f.Body.velocity = new Vector3(4f, 0f, 10f);
        f.Tick();
        Assert.Equal(200f, f.Car.TireGrip);
        Assert.False(f.Body.isKinematic);
        Assert.Equal(-0.7f * f.Car.XVelocity / f.Car.MaxSpeed, f.Car.CurrentInput.X, 4);
        Assert.Equal(-0.1f * f.Car.ZVelocity / f.Car.MaxSpeed, f.Car.CurrentInput.Y, 4);
        f.Body.velocity = new Vector3(0.1f, 0f, 0.2f);
        f.Tick();
        Assert.True(f.Body.isKinematic);
    }

    /// <summary>
    /// The game is never started here, so even a held touch must leave the input at zero.
    /// </summary>
    [Fact]
    public void Outside_play_the_controls_send_no_input()
    {
        var f = new ControlsFixture();
        f.Input.OverrideHasTouch = 1;
        f.Run(0.2f);
        Assert.Equal(Vector2.Zero, f.Car.CurrentInput);
    }

    /// <summary>
    /// An override of -1 hides the real press, and 0 lets it through again.
    /// </summary>
    [Fact]
    public void Touch_overrides_replace_the_real_touch()
    {
        var f = new ControlsFixture().Play();
        f.Pending(60f);
        f.Input.OverrideTouchDown = -1;
        Tapslide.Platform.Input.FeedTouch(true);
        f.Tick();
        Assert.True(Near(Vector3.UnitZ, f.Input.CurrentDesiredDirection));
        Assert.False(f.Input.IsDrifting);
        Tapslide.Platform.Input.FeedTouch(false);
        // The finger has to be seen lifted for a step, so that the next touch counts as a new
        // press and not as the old one still held.
        f.Tick();
        f.Input.OverrideTouchDown = 0;
        f.Input.OverrideHasTouch = 0;
        Tapslide.Platform.Input.FeedTouch(true);
        f.Tick();
        Assert.True(f.Input.IsDrifting);
    }

    /// <summary>
    /// The limit is halved from 30 to 15 and the forward speed set to 7, but no bump follows, so
    /// the car slows down without being thrown off its line.
    /// </summary>
    [Fact]
    public void Hitting_a_combo_obstacle_halves_the_speed_limit_without_a_push()
    {
        var f = new ControlsFixture().Play();
        f.Car.MaxSpeed = 30f;
        f.Input.ObstacledCollided(Vector3.UnitX * 15f, Vector3.UnitZ, obstacle: true, bot: false);
        Assert.Equal(15f, f.Car.MaxSpeed, 3);
        Assert.Equal(7f, f.Body.velocity.Z, 3);
        Assert.Equal(0f, f.Input.BumpSpeed);
        Assert.True(f.Input.Collided);
    }

    /// <summary>
    /// The push arrives diagonally, yet its forward part is removed and only the X direction is
    /// left. The player is shoved aside and given some spin, but not thrown back.
    /// </summary>
    [Fact]
    public void A_car_bumping_the_player_pushes_it_sideways_only()
    {
        var f = new ControlsFixture().Play();
        var d = Vector3.Normalize(new Vector3(1f, 0f, 1f));
        f.Input.ObstacledCollided(d, d, obstacle: false, bot: true);
        Assert.Equal(7f, f.Input.BumpSpeed);
        Assert.Equal(0f, f.Input.BumpDir.Z, 3);
        Assert.True(f.Input.BumpDir.X > 0f);
        Assert.NotEqual(Vector3.Zero, f.Body.angularVelocity);
    }

    [Fact]
    public void A_solid_hit_throws_the_player_back_and_ignores_hits_for_three_tenths()
    {
        var f = new ControlsFixture().Play();
        // Head-on: the push comes against the motion.
        f.Input.ObstacledCollided(-Vector3.UnitZ, -Vector3.UnitZ, obstacle: false, bot: false);
        Assert.Equal(20f, f.Input.BumpSpeed, 3);
        Assert.Equal(3.5f, f.Input.BumpFade);
        float z = f.Body.velocity.Z;
        // Comes at once after the first hit and must change nothing: a side hit that counted would
        // raise the bump speed to 30, as the last one does after 0.35 seconds.
        f.Input.ObstacledCollided(Vector3.UnitX, Vector3.UnitX, obstacle: false, bot: false);
        Assert.Equal(20f, f.Input.BumpSpeed, 3);
        Assert.Equal(z, f.Body.velocity.Z);
        f.Run(0.35f);
        f.Input.ObstacledCollided(Vector3.UnitX, Vector3.UnitX, obstacle: false, bot: false);
        Assert.Equal(30f, f.Input.BumpSpeed, 3);
    }

    [Fact]
    public void The_bump_moves_the_car_and_fades()
    {
        var f = new ControlsFixture().Play(speed: 0f);
        f.Input.ObstacledCollided(Vector3.UnitX, Vector3.UnitX, obstacle: false, bot: false);
        // Called after the hit, so the distance measured next is owed to the bump and not to speed
        // the body already had.
        f.Still(0f);
        float x0 = f.Car.transform.Position.X;
        f.Run(0.2f);
        Assert.True(f.Car.transform.Position.X - x0 > 1f);
        Assert.True(f.Input.BumpSpeed < 30f);
    }

    /// <summary>
    /// Looks only at sideways speed, the part of the launch that takes the car off its line.
    /// </summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(3, true)]
    public void The_launch_push_nudges_the_car_off_the_line_except_on_level_one(int level, bool pushed)
    {
        var f = new ControlsFixture(level: level);
        f.Gm.StartGame();
        Assert.Equal(pushed, MathF.Abs(f.Body.velocity.X) > 0.1f);
    }

    /// <summary>
    /// Both launches draw from the same seed, so their random part is equal and only the place
    /// differs. A push applied at a point not measured from the car would spin it far harder 900
    /// units down the road.
    /// </summary>
    [Fact]
    public void A_respawn_far_from_the_origin_gets_the_same_gentle_launch_push()
    {
        var f = new ControlsFixture();
        GameRandom.Seed(11);
        f.Gm.StartGame();
        var nearSpin = f.Body.angularVelocity;
        Assert.True(nearSpin.Length() > 0.01f);
        // Spin and speed are cleared so that the second push is measured by itself and not on top
        // of the first.
        f.Body.angularVelocity = Vector3.Zero;
        f.Body.velocity = Vector3.Zero;
        f.Car.transform.Position = new Vector3(300f, 0.6f, 900f);
        GameRandom.Seed(11);
        f.Input.SecondChance();
        Assert.True(Vector3.Distance(nearSpin, f.Body.angularVelocity) < 0.05f * nearSpin.Length());
        Assert.InRange(MathF.Abs(f.Body.velocity.X), 0.2f, 0.6f);
    }

    /// <summary>
    /// Called in the middle of a drift with the finger still down. Both the committed and the
    /// pending direction must go back to straight ahead, or the next tap would commit the old turn.
    /// </summary>
    [Fact]
    public void Reset_drives_straight_ahead_again()
    {
        var f = new ControlsFixture().Play();
        f.Pending(70f);
        f.Tap(keepHolding: true);
        f.Input.Reset();
        Assert.True(Near(Vector3.UnitZ, f.Input.CurrentDesiredDirection));
        Assert.True(Near(Vector3.UnitZ, f.Input.DesiredDirection));
        Assert.True(f.Input.CanTap);
        Assert.False(f.Input.CanAutoHold);
        Assert.Equal(0f, f.Input.SteerInput);
    }
}
