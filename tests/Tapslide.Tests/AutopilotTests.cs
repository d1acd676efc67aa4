using System.Numerics;
using Tapslide.Content;
using Tapslide.Platform;
using Tapslide.Road;
using Tapslide.Tests.Fixtures;
using Tapslide.Vehicle;
using Xunit;

namespace Tapslide.Tests;

public class AutopilotTests
{
    static DirectionSwitcher Marker(float yaw, float turnDelay)
    {
        var sw = new GameObject("DirectionSwitcher").AddComponent(new DirectionSwitcher { turnDelay = turnDelay });
        sw.direction = new GameObject("Direction", sw.transform).transform;
        sw.direction.LocalRotation = Quat.Euler(0, yaw, 0);
        return sw;
    }

    /// <summary>Frames until the car's drift starts after the marker, and the game time that took.</summary>
    static float TimeToTap(ControlsFixture f, Autopilot ap, DirectionSwitcher sw)
    {
        float t0 = Time.time;
        f.Input.OnDirectionMarker(sw);
        for (int i = 0; i < 300 && ap.Taps == 0; i++) f.Tick();
        Assert.Equal(1, ap.Taps);
        float took = Time.time - t0;
        // The car's controls read the press on their next step.
        f.Tick();
        return took;
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(4f, 0f)]      // a bend that wants the tap past its start
    [InlineData(0f, 0.5f)]    // a late player
    public void It_taps_a_reaction_after_the_judged_point_and_commits_the_marker_direction(float offset, float lateness)
    {
        var f = new ControlsFixture().Play(speed: 10f);
        f.Input.controls = ControlTuning.Default with { AutopilotForcedTapOffset = offset };
        var ap = Autopilot.Attach(f.Car);
        ap.extraDelay = lateness;
        var sw = Marker(90f, 0.2f);
        // The marker stands 2 m ahead of the car; its bend starts the road's lead further on.
        sw.transform.Position = f.Car.transform.Position + new Vector3(0f, 0f, 2f);
        float expected = ap.reactionDelay + lateness + (2f + ControlTuning.Default.AutopilotBendLead + offset) / f.Body.velocity.Length();
        float took = TimeToTap(f, ap, sw);
        Assert.InRange(took, expected - 0.02f, expected + 2f * ControlsFixture.Frame + 0.02f);
        Assert.True(f.Input.IsDrifting);
        Assert.True(Vector3.Distance(sw.direction.Forward, f.Input.CurrentDesiredDirection) < 1e-3f);
    }

    [Fact]
    public void A_marker_that_asks_for_no_turn_gets_no_tap()
    {
        var f = new ControlsFixture().Play();
        var ap = Autopilot.Attach(f.Car);
        f.Input.OnDirectionMarker(Marker(3f, 0f));
        f.Run(2f);
        Assert.Equal(0, ap.Taps);
        Assert.Equal(1, ap.MarkersSeen);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void It_holds_as_long_as_the_control_mode_rewards_then_lifts_the_finger(int controlType)
    {
        var f = new ControlsFixture(controlType).Play();
        var ap = Autopilot.Attach(f.Car);
        TimeToTap(f, ap, Marker(60f, 0.1f));
        float hold = ControlTuning.Default.AutopilotHoldSeconds[controlType];
        Assert.Equal(1, f.Input.OverrideHasTouch);
        f.Run(hold - 2f * ControlsFixture.Frame);
        Assert.True(ap.Holding);
        Assert.Equal(1, f.Input.OverrideHasTouch);
        f.Run(3f * ControlsFixture.Frame);
        Assert.False(ap.Holding);
        Assert.Equal(-1, f.Input.OverrideHasTouch);
    }

    /// <summary>
    /// Tap mode: a U-turn drift runs out before the car has come round, which leaves it at the slow speed. The autopilot
    /// taps once more when the car is nearly round, and the car speeds up again. Not while the next bend's marker is
    /// already pending, since that tap would commit the next turn early.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void In_tap_mode_it_taps_again_when_a_sharp_drift_ran_out_early(bool settleTap, bool nextMarkerPending)
    {
        var f = new ControlsFixture(controlType: 1).Play(speed: 15f);
        f.Input.controls = ControlTuning.Default with { AutopilotSettleTap = settleTap };
        var ap = Autopilot.Attach(f.Car);
        TimeToTap(f, ap, Marker(179f, 0f));
        f.Run(0.75f);
        Assert.False(f.Input.Stabilize);
        Assert.Equal(1, ap.Taps);
        if (nextMarkerPending) f.Pending(90f);
        // The fixture's car floats; turn it by hand to where the aligning car would be, 40° short of round.
        f.Face(139f, speed: 13f);
        bool stabilised = false;
        for (int i = 0; i < 60 && !stabilised; i++)
        {
            f.Tick();
            stabilised = f.Input.Stabilize;
        }
        bool expected = settleTap && !nextMarkerPending;
        Assert.Equal(expected, stabilised);
        Assert.Equal(expected ? 2 : 1, ap.Taps);
    }

    [Fact]
    public void Switched_off_it_hands_the_car_back_to_the_real_touch()
    {
        var f = new ControlsFixture().Play();
        var ap = Autopilot.Attach(f.Car);
        f.Tick();
        // Hold mode: the finger is down from the launch.
        Assert.Equal(1, f.Input.OverrideHasTouch);
        ap.Enabled = false;
        Assert.Equal(0, f.Input.OverrideHasTouch);
        Assert.Equal(0, f.Input.OverrideTouchDown);
        Assert.Equal(0, f.Input.OverrideTouchUp);
        f.Input.OnDirectionMarker(Marker(45f, 0f));
        f.Run(1f);
        Assert.Equal(0, ap.Taps);
    }

    [Fact]
    public void Outside_a_race_it_keeps_its_finger_off()
    {
        var f = new ControlsFixture();
        var ap = Autopilot.Attach(f.Car);
        f.Input.OnDirectionMarker(Marker(45f, 0f));
        f.Run(1f);
        Assert.Equal(0, ap.Taps);
        Assert.Equal(-1, f.Input.OverrideHasTouch);
    }

    [Fact]
    public void In_a_drift_circle_it_lets_go_facing_the_way_out()
    {
        var f = new ControlsFixture().Play(speed: 0f);
        var ap = Autopilot.Attach(f.Car);
        Tapslide.Content.Road.RoadTemplates.Register();
        var chunk = Templates.Create(ChunkNames.DriftCircle).GetComponent<RoadChunk>();
        chunk.transform.Position = new Vector3(0f, 0f, 40f);
        var circle = chunk.GetComponentInChildren<Tapslide.Track.DriftCircle>();
        f.Run(2.1f);
        f.Car.transform.Position = circle.transform.TransformPoint(circle.GetComponent<BoxCollider>().center).WithY(circle.transform.Position.Y);
        f.Car.transform.Rotation = Quaternion.Identity;
        circle.OnTriggerEnter(f.Car.gameObject.AddComponent(new BoxCollider()));
        Assert.True(circle.PlayerConnected);
        GameLoop.RunFor(8f, ControlsFixture.Frame, () => !circle.PlayerConnected);
        Assert.False(circle.PlayerConnected);
        Assert.True(Vector3.Dot(f.Car.transform.Forward, chunk.Exit.Forward) > 0.7f);
        Assert.True(Vector3.Distance(chunk.Exit.Forward, f.Input.CurrentDesiredDirection) < 1e-3f);
    }

    /// <summary>Level 3 of the real road and car, hold control; the race is run until it ends or a minute passes.</summary>
    static (Core.GameManager.State state, int passed, int spawned, float seconds) RaceLevel3(float lateness, int seed = 1)
    {
        var gm = RealRace.Build(3, seed);
        Autopilot.Attach(gm.Player).extraDelay = lateness;
        gm.StartGame();
        float start = Time.time;
        GameLoop.RunFor(60f, ControlsFixture.Frame, () => gm.CurrentState.CurrentValue != Core.GameManager.State.Level_Playing);
        return (gm.CurrentState.CurrentValue, gm.ChunksPassed.CurrentValue, gm.SpawnedChunks.Count, Time.time - start);
    }

    [Fact]
    public void Good_taps_beat_late_ones_and_no_taps_lose_the_run()
    {
        // The launch push differs with the seed. The barriers forgive a slightly late tap, at a price: the car scrapes
        // round the bend and loses time; a tap 0.9 s late, or none, leaves the road or ends stuck against a barrier.
        int goodFinished = 0;
        var diag = new System.Text.StringBuilder();
        for (int seed = 1; seed <= 4; seed++)
        {
            var g = RaceLevel3(0f, seed);
            var l = RaceLevel3(0.9f, seed);
            var none = RaceLevel3(1000f, seed);
            diag.Append($"seed {seed}: good {g.state} {g.passed} {g.seconds:0.00}s, late {l.state} {l.passed} {l.seconds:0.00}s, none {none.state} {none.passed}; ");
            if (g.state == Core.GameManager.State.Level_Finish) goodFinished++;
            Assert.NotEqual(Core.GameManager.State.Level_Finish, none.state);
            Assert.True(none.passed < g.passed, diag.ToString());
            // One good run in four may still be lost (that is what goodFinished allows); a late run that finishes
            // is beaten by the good one.
            if (l.state == Core.GameManager.State.Level_Finish)
                Assert.True(g.state == Core.GameManager.State.Level_Finish && g.seconds < l.seconds, diag.ToString());
        }
        Assert.True(goodFinished >= 3, diag.ToString());
    }
}
