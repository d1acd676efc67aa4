using System.Numerics;
using Tapslide.Platform;
using Tapslide.Tests.Fixtures;
using Tapslide.Vehicle;
using Xunit;
using State = Tapslide.Core.GameManager.State;

namespace Tapslide.Tests;

public class PlayerRulesTests
{
    static Player Rules(ControlsFixture f) => f.Car.GetComponent<Player>();

    [Theory]
    [InlineData(false, State.Level_Failed)]
    [InlineData(true, State.Level_Playing)]   // being placed: the body is parked
    public void Falling_below_the_death_line_ends_the_run_unless_the_body_is_parked(bool kinematic, State expected)
    {
        var f = new ControlsFixture(level: 3).Play();
        var rules = Rules(f);
        Assert.Equal(rules.ResetHeightOffset + rules.CurrentTrackHeight, f.Gm.DeathHeight);
        f.Body.isKinematic = kinematic;
        f.Car.transform.Position = new Vector3(0f, f.Gm.DeathHeight - 0.5f, 10f);
        f.Tick();
        Assert.Equal(expected, f.Gm.CurrentState.CurrentValue);
    }

    [Fact]
    public void Above_the_death_line_the_run_goes_on()
    {
        var f = new ControlsFixture(level: 3).Play();
        f.Car.transform.Position = new Vector3(0f, f.Gm.DeathHeight + 0.5f, 10f);
        f.Tick();
        Assert.Equal(State.Level_Playing, f.Gm.CurrentState.CurrentValue);
    }

    static Collision Hit(string tag, Vector3 normal)
    {
        var other = new GameObject("thing") { tag = tag }.AddComponent(new BoxCollider());
        var c = new Collision { collider = other };
        c.contacts.Add(new ContactPoint { normal = normal, point = Vector3.Zero });
        return c;
    }

    [Theory]
    // tag, contact normal (out of the other object toward the car, which faces +z), run lost
    [InlineData("Obstacle", 0f, -1f, true)]     // head-on
    [InlineData("Obstacle", 0.9f, -0.3f, true)] // a glancing blow still has the face in front
    [InlineData("Obstacle", 1f, 0f, false)]     // side scrape along it
    [InlineData("Obstacle", 0f, 1f, false)]     // hit from behind
    [InlineData("Untagged", 0f, -1f, false)]    // a wall that is not an obstacle
    [InlineData("Bot", 0f, -1f, false)]
    public void Only_a_face_on_hit_of_an_obstacle_ends_the_run(string tag, float nx, float nz, bool lost)
    {
        var f = new ControlsFixture(level: 3).Play();
        Rules(f).OnCollisionEnter(Hit(tag, Vector3.Normalize(new Vector3(nx, 0f, nz))));
        Assert.Equal(lost ? State.Level_Failed : State.Level_Playing, f.Gm.CurrentState.CurrentValue);
    }

    [Fact]
    public void Driving_into_an_obstacle_ends_the_run_through_the_physics_contact()
    {
        var f = new ControlsFixture(level: 3);
        f.Car.gameObject.AddComponent(new BoxCollider { size = new Vector3(1.9f, 1.2f, 4.2f) });
        var wall = new GameObject("Cone") { tag = "Obstacle" };
        wall.transform.Position = f.Car.transform.Position + new Vector3(0f, 0f, 12f);
        wall.AddComponent(new BoxCollider { size = new Vector3(6f, 3f, 1f) });
        f.Play(speed: 15f);
        f.Run(1.5f);
        Assert.Equal(State.Level_Failed, f.Gm.CurrentState.CurrentValue);
    }

    [Fact]
    public void A_crash_on_a_revive_level_respawns_instead()
    {
        var f = new ControlsFixture(level: 1).Play();
        Rules(f).OnCollisionEnter(Hit("Obstacle", -Vector3.UnitZ));
        Assert.Equal(State.Level_Playing, f.Gm.CurrentState.CurrentValue);
        Assert.True(f.Body.isKinematic);
        Assert.Equal(1, f.Gm.SecondChancesTaken);
    }

    [Fact]
    public void The_bot_activation_volume_is_live_only_while_playing()
    {
        var f = new ControlsFixture(level: 3);
        var volume = new GameObject("BotActivator", f.Car.transform) { tag = Player.BotActivatorTag }.AddComponent(new BoxCollider { isTrigger = true });
        Rules(f).botActivator = volume;
        f.Gm.StartGame();
        Assert.True(volume.Enabled);
        f.Gm.LevelFinished();
        Assert.False(volume.Enabled);
        f.Gm.StartGame();
        f.Gm.Restart();
        Assert.False(volume.Enabled);

        // A car that appears while the level waits at the start has it off from the first frame.
        var other = new GameObject("car");
        var otherVolume = new GameObject("BotActivator", other.transform).AddComponent(new BoxCollider { isTrigger = true });
        var rules = other.AddComponent(new Player { botActivator = otherVolume });
        f.Tick();
        Assert.False(otherVolume.Enabled);
        Assert.Equal(0f, rules.CurrentTrackHeight);
    }

    /// <summary>Keeps the floating car (no wheels on anything) at a flat speed along its heading for a while.</summary>
    static void Cruise(ControlsFixture f, float speed, float seconds)
    {
        float y = f.Car.transform.Position.Y;
        for (float t = 0f; t < seconds; t += ControlsFixture.Frame)
        {
            var p = f.Car.transform.Position;
            f.Car.transform.Position = new Vector3(p.X, y, p.Z);
            f.Body.velocity = f.Car.transform.Forward * speed;
            f.Body.angularVelocity = Vector3.Zero;
            f.Tick();
        }
    }

    [Theory]
    // flat speed (the car has no wheel on the road), seconds held there past the stuck time, run lost
    [InlineData(0f, 0.3f, true)]     // wedged still
    [InlineData(1f, 0.3f, true)]     // hanging off the road, creeping
    [InlineData(0f, -0.5f, false)]   // stopped, but not for long enough
    [InlineData(3f, 2f, false)]      // slow, but getting somewhere
    public void A_car_that_stops_making_progress_loses_the_run(float speed, float pastStuckTime, bool lost)
    {
        var f = new ControlsFixture(level: 3).Play();
        Cruise(f, speed, Rules(f).stuckSeconds + pastStuckTime);
        Assert.Equal(lost ? State.Level_Failed : State.Level_Playing, f.Gm.CurrentState.CurrentValue);
    }

    /// <summary>
    /// Wedged, the car backs off once per stall. One that then drives straight back into the wall and backs off
    /// again, and again, keeps moving but gets nowhere: the run ends once it has rocked on the spot long enough.
    /// </summary>
    [Fact]
    public void A_wedged_car_backs_off_at_each_stall_and_one_rocking_on_the_spot_loses_the_run()
    {
        var f = new ControlsFixture(level: 3).Play();
        var rules = Rules(f);
        var start = f.Car.transform.Position;
        var back = -f.Car.transform.Forward.Flat().Normalized();
        float Moved() => Vector3.Dot(f.Car.transform.Position - start, back);
        Cruise(f, 0f, rules.backOffSeconds - 0.1f);
        Assert.True(MathF.Abs(Moved()) < 0.05f, $"moved {Moved():0.00} m before it was due");
        Cruise(f, 0f, 0.6f);
        Assert.InRange(Moved(), 1f, 3f);

        float rocked = rules.backOffSeconds + 0.5f;
        while (rocked < ProgressWatch.Seconds - 1.5f)
        {
            Cruise(f, 3f, 0.6f);
            float before = Moved();
            Cruise(f, 0f, rules.backOffSeconds + 0.3f);
            Assert.True(Moved() - before > 1f, "each stall backs off");
            rocked += 0.9f + rules.backOffSeconds;
        }
        Assert.Equal(State.Level_Playing, f.Gm.CurrentState.CurrentValue);
        // Once more into the wall: this stall alone is too short to count as stuck.
        Cruise(f, 3f, 0.6f);
        Cruise(f, 0f, rules.stuckSeconds * 0.5f);
        Assert.Equal(State.Level_Failed, f.Gm.CurrentState.CurrentValue);
    }

    [Fact]
    public void Slowing_down_now_and_then_does_not_add_up_to_stuck()
    {
        var f = new ControlsFixture(level: 3).Play();
        float stuck = Rules(f).stuckSeconds;
        for (int i = 0; i < 3; i++)
        {
            Cruise(f, 0f, stuck * 0.7f);
            Cruise(f, 10f, 0.3f);
        }
        Assert.Equal(State.Level_Playing, f.Gm.CurrentState.CurrentValue);
        Assert.Equal(0f, Rules(f).StalledFor);
    }

    [Fact]
    public void A_tutorial_stop_waiting_for_the_finger_is_not_stuck()
    {
        var f = new ControlsFixture(level: 3).Play();
        f.Gm.CurrentTutorialState = Tapslide.UI.TutorState.Tap_Stop;
        Cruise(f, 0f, Rules(f).stuckSeconds * 2f);
        Assert.Equal(State.Level_Playing, f.Gm.CurrentState.CurrentValue);
        Assert.Equal(0f, Rules(f).StalledFor);
    }
}
