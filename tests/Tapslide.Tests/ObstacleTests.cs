/*
 * Checks obstacles by calling their collision and trigger callbacks directly with hand-made
 * contacts, so no test has to steer a car into anything. The constructor sets up a running level,
 * gives the player's car a collider and subscribes to the static hit event; Dispose must
 * unsubscribe, as the event outlives each test. Cone and Bot supply the other actors, and a tick
 * of the fixture is needed wherever a velocity should turn into movement. The last tests leave
 * single hits behind: two follow a trailer's lag after its cab, and one measures the shipped
 * chunks against their drift lines.
 */
using System.Numerics;
using R3;
using Tapslide.Content.Road;
using Tapslide.Content.Track;
using Tapslide.Platform;
using Tapslide.Road;
using Tapslide.Tests.Fixtures;
using Tapslide.Track;
using Tapslide.Vehicle;
using Xunit;
using GateState = Tapslide.Track.BonusPointsGate.PointGateState;

namespace Tapslide.Tests;

/// <summary>Obstacles: solid hits by the player and by bots, barriers, resets, gate pushes; the truck; the shipped layouts.</summary>
public sealed class ObstacleTests : IDisposable
{
    readonly ControlsFixture f;
    readonly Collider car;
    /// <summary>
    /// Counts the player's hits. xUnit makes a new instance for every test case, so it starts at
    /// zero each time.
    /// </summary>
    int hits;
    /// <summary>
    /// Kept in a field because unsubscribing needs the same delegate that was added; a second
    /// lambda with the same body would not match it.
    /// </summary>
    readonly Action onHit;

    public ObstacleTests()
    {
        f = new ControlsFixture(level: 3).Play();
        // The box is 1.9 m wide, twice the carHalfWidth used in the layout test below; change the
        // two together.
        car = f.Car.gameObject.AddComponent(new BoxCollider { size = new Vector3(1.9f, 1.2f, 4.2f) });
        onHit = () => hits++;
        Obstacle.OnPlayerHitObstacle += onHit;
    }

    /// <summary>
    /// Without this the static event would keep this instance alive and go on calling it during
    /// later tests.
    /// </summary>
    public void Dispose() => Obstacle.OnPlayerHitObstacle -= onHit;

    /// <summary>
    /// Only the collider is filled in, so the obstacle has to work out everything else from it and
    /// from the positions.
    /// </summary>
    static Collision Hit(Collider by) => new() { collider = by };

    /// <summary>A shipped cone 2 m ahead of the car and half a metre to its right, shown as its group would show it.</summary>
    Obstacle Cone(bool breaksCombo = true)
    {
        var at = f.Car.transform.Position + new Vector3(0.5f, -0.6f, 2f);
        var cone = Templates.Build(() =>
        {
            var c = TrackObjects.Cone(null);
            c.breaksCombo = breaksCombo;
            c.transform.Position = at;
            return c.gameObject;
        }).GetComponent<Obstacle>();
        cone.gameObject.SetActive(true);
        return cone;
    }

    /// <summary>An opponent's car, its body floating beside the player's.</summary>
    (LMVehicleController car, Collider collider) Bot()
    {
        // The tag is what marks this car as an opponent; a body tagged Untagged gets no answer
        // from an obstacle, as a test below shows.
        var go = new GameObject("bot") { tag = "Bot" };
        go.transform.Position = f.Car.transform.Position + new Vector3(-3f, 0f, 0f);
        go.AddComponent(new Rigidbody { mass = 1200f, useGravity = false });
        var vehicle = go.AddComponent<LMVehicleController>();
        go.AddComponent<VehicleInput>();
        var c = go.AddComponent(new BoxCollider { size = new Vector3(1.9f, 1.2f, 4.2f) });
        // A round limit makes the halvings easy to read: 20, then 10, then 5.
        vehicle.MaxSpeed = 20f;
        return (vehicle, c);
    }

    [Fact]
    public void The_players_car_is_affected_once_per_reset()
    {
        var cone = Cone();
        // Read before the hit, because the hit changes MaxSpeed itself.
        float limit = f.Car.MaxSpeed;

        cone.OnCollisionEnter(Hit(car));
        Assert.Equal(1, hits);
        Assert.True(f.Input.Collided);
        Assert.Equal(limit * 0.5f, f.Car.MaxSpeed, 3);
        // Knocked away from the car, flat.
        var away = (cone.transform.Position - f.Car.transform.Position).WithY(0f).Normalized();
        // The cone is 0.5 m right and 2 m ahead; with the height dropped, the direction is about
        // (0.24, 0, 0.97), and the cone leaves along it at KnockSpeed.
        Assert.True(Vector3.Distance(away * Obstacle.KnockSpeed, cone.Body.velocity) < 1e-3f);

        // Cleared so that a second knock would show up as a new velocity.
        cone.Body.velocity = Vector3.Zero;
        cone.OnCollisionEnter(Hit(car));
        Assert.Equal(1, hits);
        Assert.Equal(limit * 0.5f, f.Car.MaxSpeed, 3);
        Assert.Equal(Vector3.Zero, cone.Body.velocity);

        // A reset lets the obstacle count again but also hides a loose one, so it has to be shown
        // before the next hit.
        cone.ResetState();
        cone.gameObject.SetActive(true);
        cone.OnCollisionEnter(Hit(car));
        Assert.Equal(2, hits);
        // The reset concerns the obstacle and not the car: the second halving works on the already
        // halved limit, giving a quarter.
        Assert.Equal(limit * 0.25f, f.Car.MaxSpeed, 3);
    }

    [Fact]
    public void A_bot_is_bumped_at_every_hit_until_the_players_car_has_hit_the_obstacle()
    {
        var cone = Cone();
        var (bot, botCollider) = Bot();
        cone.OnCollisionEnter(Hit(botCollider));
        cone.OnCollisionEnter(Hit(botCollider));
        // Two hits halve 20 twice, to 5, so bots have no once-per-reset limit of their own, and
        // their hits never raise the player's event.
        Assert.Equal(5f, bot.MaxSpeed, 3);
        Assert.Equal(0, hits);

        cone.OnCollisionEnter(Hit(car));
        cone.OnCollisionEnter(Hit(botCollider));
        // The player's hit has used the obstacle up for everyone, so this third bot contact leaves
        // the limit at 5.
        Assert.Equal(5f, bot.MaxSpeed, 3);
        Assert.Equal(1, hits);
    }

    [Fact]
    public void Cars_are_the_only_things_an_obstacle_answers()
    {
        var cone = Cone();
        var other = new GameObject("crate") { tag = "Untagged" }.AddComponent(new BoxCollider());
        cone.OnCollisionEnter(Hit(other));
        Assert.Equal(0, hits);
        Assert.Equal(Vector3.Zero, cone.Body.velocity);
        Assert.False(cone.AlreadyBumped);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Only_a_combo_breaking_obstacle_costs_the_combo(bool breaksCombo)
    {
        var group = GateTests.Group(2);
        var cone = group.obstacles[0];
        cone.breaksCombo = breaksCombo;
        // Raises the multiplier from 1 to 4, so that falling back to 1 can be told from no change.
        f.Gm.PointsGateMultiplierIncrease(3);
        // Passing the first gate activates the second, which gives the group one gate in each
        // state before the hit.
        group.pointGates[0].OnTriggerEnter(car);
        int broken = 0;
        // Subscribed only after the setup, so the count covers nothing but the hit below.
        using var sub = f.Gm.OnComboHaveBeenBroken.Subscribe(_ => broken++);

        cone.OnCollisionEnter(Hit(car));

        Assert.Equal(breaksCombo ? 1 : 4, f.Gm.PointsMuliplier.CurrentValue);
        Assert.Equal(breaksCombo ? 1 : 0, broken);
        // A broken combo fails the whole group, including the gate that was already passed;
        // otherwise both gates keep their states.
        Assert.Equal(breaksCombo ? new[] { GateState.Failed, GateState.Failed } : new[] { GateState.Passed, GateState.Activated },
            group.pointGates.Select(g => g.CurrentState));
        // Either way the car is bumped: slowed by one that breaks combos, pushed off by one that does not.
        Assert.Equal(1, hits);
        Assert.True(f.Input.Collided);
        Assert.Equal(!breaksCombo, f.Input.BumpSpeed > 0f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_static_obstacle_never_moves_and_a_reset_leaves_it_shown(bool isStatic)
    {
        Obstacle o;
        var home = f.Car.transform.Position + new Vector3(0.5f, -0.6f, 2f);
        if (isStatic)
        {
            // The post is given no Rigidbody, unlike the cone, so there is nothing for a knock or
            // a push to move.
            var go = new GameObject("post");
            go.transform.Position = home;
            go.AddComponent(new BoxCollider());
            o = go.AddComponent<Obstacle>();
        }
        else o = Cone();
        Assert.Equal(isStatic, o.IsStatic);

        o.OnCollisionEnter(Hit(car));
        // Tries the second way of moving an obstacle too; the tick after it is what would turn a
        // velocity into a changed position.
        o.Push(Vector3.UnitX);
        f.Tick();
        Assert.Equal(isStatic, o.transform.Position == home);

        o.ResetState();
        // The loose cone goes back home and is hidden until its group shows it, while the post,
        // which never left, stays visible.
        Assert.Equal(isStatic, o.gameObject.ActiveSelf);
        Assert.Equal(home, o.transform.Position);
        Assert.False(o.AlreadyBumped);
    }

    [Fact]
    public void A_gate_passage_throws_the_groups_loose_obstacles_away_from_the_car()
    {
        var group = GateTests.Group(1);
        var cone = group.obstacles[0];
        var post = new GameObject("post", group.transform).AddComponent<Obstacle>();
        // This post joins a group that is already built, so it is initialised by hand, and it must
        // also enter the obstacles list to be reached by the gate's push.
        post.Init();
        group.obstacles.Add(post);
        var postAt = post.transform.Position;

        group.pointGates[0].OnTriggerEnter(car);

        var away = (cone.transform.Position - car.transform.Position).WithY(0f).Normalized();
        // The push points from the car to the cone on the flat, as a knock does, but uses
        // PushSpeed.
        Assert.True(Vector3.Distance(away * Obstacle.PushSpeed, cone.Body.velocity) < 1e-3f);
        f.Tick();
        Assert.Equal(postAt, post.transform.Position);
    }

    // ---- barriers ----

    [Theory]
    // barrier's back this many degrees right of the car's heading, forward speed, then the velocity change along the car's forward and right
    [InlineData(0f, 35f, 0f, 0f)]
    [InlineData(0f, 20f, 15f, 0f)]
    [InlineData(0f, 40f, -5f, 0f)]
    [InlineData(30f, 20f, 12.99f, 5f)]
    public void A_barrier_sends_the_players_car_on_at_its_speed_and_vanishes(float yaw, float speed, float forward, float right)
    {
        var barrier = Templates.Build(() =>
        {
            var b = TrackObjects.Fence(null);
            // Turned by 180° the barrier faces the car, so its back points along the car's
            // heading, and yaw swings that direction to the right.
            b.transform.SetPositionAndRotation(f.Car.transform.Position + new Vector3(0f, -0.6f, 3f), Quat.Euler(0f, 180f + yaw, 0f));
            return b.gameObject;
        }).GetComponent<Obstacle>();
        f.Still(speed);
        // The tick brings ZVelocity up to date with the speed just set; taking the earlier
        // velocity after it leaves only the barrier's own change in dv.
        f.Tick();
        Assert.Equal(speed, f.Car.ZVelocity, 1);
        var before = f.Body.velocity;

        barrier.OnTriggerEnter(car);

        var dv = f.Body.velocity - before;
        // At yaw 0 the barrier makes up the difference to 35: +15 from 20, -5 from 40. At 30° the
        // forward part is 15 × cos 30° = 12.99, but the sideways part is 5 and not 15 × sin 30° =
        // 7.5, so the two are checked separately.
        Assert.Equal(forward, Vector3.Dot(dv, f.Car.transform.Forward), 1);
        Assert.Equal(right, Vector3.Dot(dv, f.Car.transform.Right), 1);
        Assert.Equal(Obstacle.BarrierTireGrip, f.Car.TireGrip);
        Assert.False(barrier.gameObject.ActiveSelf);
        // Its reset does not bring it back: its group shows it when the chunk is placed again.
        barrier.ResetState();
        Assert.False(barrier.gameObject.ActiveSelf);
    }

    [Fact]
    public void A_bot_drives_through_a_barrier_untouched()
    {
        var barrier = Templates.Build(() => TrackObjects.Fence(null).gameObject).GetComponent<Obstacle>();
        var (bot, botCollider) = Bot();
        var v = bot.Rigidbody.velocity;
        barrier.OnTriggerEnter(botCollider);
        // The barrier stays up after a bot, so it is still there for the player.
        Assert.True(barrier.gameObject.ActiveSelf);
        Assert.Equal(v, bot.Rigidbody.velocity);
    }

    // ---- the truck ----

    [Fact]
    public void The_truck_turns_after_its_target_with_a_lag()
    {
        var cab = new GameObject("cab").transform;
        // The share of the way covered in a frame is springForce × time: 4 / 60 = 0.0667.
        var trailer = new GameObject("trailer").AddComponent(new Truck { springForce = 4f, target = cab });
        cab.Rotation = Quat.Euler(0f, 90f, 0f);
        GameLoop.Tick(1f / 60f);
        // A fifteenth of the way after a sixtieth of a second: atan(0.0667 / 0.9333).
        float yaw = MathF.Atan2(trailer.transform.Forward.X, trailer.transform.Forward.Z) * Mathf.Rad2Deg;
        Assert.Equal(4.09f, yaw, 1);
        f.Run(2f);
        Assert.True(Vector3.Dot(trailer.transform.Forward, cab.Forward) > 0.999f);
    }

    [Fact]
    public void A_knocked_road_works_truck_swings_its_trailer_round_after_the_cab()
    {
        var root = Templates.Build(() =>
        {
            var r = new GameObject("group");
            TrackObjects.RoadWorksTruck(r.transform);
            return r;
        });
        // Templates are built inactive, so the search has to include inactive objects.
        var truck = root.GetComponentInChildren<Obstacle>(true);
        truck.gameObject.SetActive(true);
        // Held in place (there is no road under it here); turned by hand below.
        var body = truck.GetComponent<Rigidbody>();
        body.isKinematic = true;
        var trailer = truck.GetComponentInChildren<Truck>(true);
        f.Tick();
        Assert.True(Vector3.Dot(trailer.transform.Forward, truck.transform.Forward) > 0.999f);

        // Spun a quarter turn, the cab is ahead of its trailer for a moment, then the trailer lines up again.
        body.rotation = truck.transform.Rotation = Quat.Euler(0f, 90f, 0f);
        f.Tick();
        // A dot product under 0.9 means the two are still more than about 25° apart one tick after
        // the turn; above 0.999 they are within about 2.6°.
        Assert.True(Vector3.Dot(trailer.transform.Forward, truck.transform.Forward) < 0.9f);
        f.Run(3f);
        Assert.True(Vector3.Dot(trailer.transform.Forward, truck.transform.Forward) > 0.999f);
    }

    // ---- the shipped layouts ----

    [Fact]
    public void Shipped_gates_stand_on_the_drift_line_and_solid_obstacles_keep_clear_of_it()
    {
        // Has to come first: Templates.Create finds the chunks by the names registered here.
        RoadTemplates.Register();
        const float carHalfWidth = 0.95f;
        foreach (var spec in RoadTemplates.Specs.Where(s => s.kind == ChunkKind.Race))
        {
            var path = spec.BuildPath();
            var chunk = Templates.Create(spec.name).GetComponent<RoadChunk>();
            (float s, float lateral) Where(Transform t)
            {
                // The path samples are in the chunk's own space, so the position is brought there
                // first.
                var p = chunk.transform.InverseTransformPoint(t.Position);
                var near = path.Samples.OrderBy(x => (x.position - p).WithY(0f).LengthSquared()).First();
                // Adds the offset from the nearest sample, so the result is finer than the sample
                // spacing: 0.4 m past a sample at 10 m and 1.5 m to its right gives (10.4, 1.5).
                // Left of the path is negative.
                return (near.distance + Vector3.Dot(p - near.position, near.Forward), Vector3.Dot(p - near.position, near.Right));
            }
            foreach (var group in chunk.PointGatesGroups)
                foreach (var gate in group.pointGates)
                {
                    var (s, lat) = Where(gate.transform);
                    float half = gate.GetComponent<BoxCollider>().size.X * 0.5f;
                    // The car's middle goes through the passage.
                    Assert.True(MathF.Abs(GroupLayouts.LineAt(path, s) - lat) <= half, $"{spec.name} {group.name}: gate at {s:0.0} m misses the line");
                }
            // Groups without gates hold obstacles too, so they are included. Trigger colliders are
            // left out because barriers are meant to be driven through.
            foreach (var group in chunk.PointGatesGroups.Concat(chunk.EmptyGroups))
                foreach (var o in group.obstacles.Where(o => !o.GetComponent<Collider>().isTrigger))
                {
                    var (s, lat) = Where(o.transform);
                    // The distance is taken from the drift line to the obstacle's position and
                    // must be at least 0.95 + 1 = 1.95 m: half a car and a metre to spare.
                    Assert.True(MathF.Abs(GroupLayouts.LineAt(path, s) - lat) >= carHalfWidth + 1f, $"{spec.name} {group.name}: {o.name} at {s:0.0} m, {lat:0.0} across, stands on the line");
                }
        }
    }
}
