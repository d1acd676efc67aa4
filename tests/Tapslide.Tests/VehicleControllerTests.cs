/*
 * Drives the player's car with fixed physics steps and checks the velocity, heading, wheel
 * contacts, skid marks and smoke that come out. CarRig builds the scene in a set order: new scene,
 * ground, then a car whose own controls are off, so a test is the sole writer of its input. A
 * typical test settles the car, writes velocity and input straight into it, runs one step and
 * compares the change with a formula; longer ones use Drive to hold an input for some seconds.
 * Expected values often read the controller's own fields, so retuning those leaves the tests
 * valid, while literal factors such as 0.3 or 0.2 pin the behaviour itself.
 */
using System.Numerics;
using Tapslide.Content;
using Tapslide.Core;
using Tapslide.Garage;
using Tapslide.Platform;
using Tapslide.Services;
using Tapslide.Tests.Fixtures;
using Tapslide.Vehicle;

namespace Tapslide.Tests;

/// <summary>The player's car template on test ground, with its controls off so a test drives it directly.</summary>
static class CarRig
{
    public const float Dt = Time.FixedDeltaTime;

    /// <summary>
    /// Each tick is given exactly one fixed step of time, so n ticks are n physics steps. The
    /// one-step formulas and the notification count below depend on this.
    /// </summary>
    public static void Steps(int n = 1) { for (int i = 0; i < n; i++) GameLoop.Tick(Dt); }

    /// <summary>A static box whose top face is at height 0, centred on (x, z).</summary>
    public static GameObject Ground(float x = 0f, float z = 0f, float width = 4000f, float length = 4000f)
    {
        var go = new GameObject("Ground");
        // The box is 1 high, so a centre at -0.5 puts its top face at 0, the height from which
        // ride height and contact points are measured.
        go.transform.Position = new Vector3(x, -0.5f, z);
        go.AddComponent(new BoxCollider { size = new Vector3(width, 1f, length) });
        return go;
    }

    /// <summary>
    /// Register comes before Create, which looks the template up by name. The speed limit, power
    /// and grip are written last, so each test starts from the same known values.
    /// </summary>
    public static LMVehicleController Car(float height = CarTuning.RideHeight)
    {
        PlayerCar.Register();
        var car = Templates.Create(PlayerCar.TEMPLATE);
        car.transform.Position = new Vector3(0f, height, 0f);
        car.GetComponent<VehicleInput>().Enabled = false;
        car.GetComponent<Player>().Enabled = false;
        var v = car.GetComponent<LMVehicleController>();
        v.MaxSpeed = 26.5f;
        v.Horsepower = CarTuning.Horsepower;
        v.TireGrip = CarTuning.TireGrip;
        return v;
    }

    /// <summary>A fresh scene with flat ground and the car settled on its springs.</summary>
    public static LMVehicleController SettledCar()
    {
        // The new scene has to come first, so that the ground and car made next belong to it and
        // nothing is left from an earlier test.
        Scene.CreateNew();
        Ground();
        var v = Car();
        // Gives the springs time to come to rest. Without it, a one-step measurement would also
        // pick up the car's settling.
        Steps(50);
        return v;
    }

    /// <summary>
    /// Heading in degrees from +Z towards +X: forward (0, 0, 1) gives 0 and (1, 0, 0) gives 90. The
    /// result jumps at ±180, so subtracting two yaws is valid only while the car stays clear of
    /// that heading.
    /// </summary>
    public static float Yaw(LMVehicleController v)
    {
        var f = v.transform.Forward;
        return MathF.Atan2(f.X, f.Z) * Mathf.Rad2Deg;
    }

    public static float HorizontalSpeed(LMVehicleController v) => v.CachedRigidbody.velocity.Flat().Length();

    /// <summary>
    /// Holds one input for a time and returns the final velocity. Input, limit, power and grip are
    /// written again before every step, so no step runs on values left by the one before. Callers
    /// that need another limit or grip must pass it, as a value set on the car beforehand is
    /// overwritten.
    /// </summary>
    public static Vector3 Drive(LMVehicleController v, Vector2 input, float seconds, float maxSpeed = 26.5f, float grip = CarTuning.TireGrip)
    {
        // Rounded because the division can land just under a whole number and a plain cast would
        // then lose a step. Passing Dt itself gives exactly one step.
        int n = (int)MathF.Round(seconds / Dt);
        for (int i = 0; i < n; i++)
        {
            v.CurrentInput = input;
            v.MaxSpeed = maxSpeed;
            v.Horsepower = CarTuning.Horsepower;
            v.TireGrip = grip;
            Steps();
        }
        return v.CachedRigidbody.velocity;
    }
}

public class VehicleControllerTests
{
    const float Dt = CarRig.Dt;

    /// <summary>
    /// No step is run here, so everything checked must already be in place once the car has been
    /// created.
    /// </summary>
    [Fact]
    public void Init_sets_up_the_body_and_the_mark_objects()
    {
        Scene.CreateNew();
        var v = CarRig.Car();
        var rb = v.CachedRigidbody;
        Assert.Same(v.GetComponent<Rigidbody>(), rb);
        Assert.Equal(1000f, rb.mass);
        Assert.Equal(4f, rb.angularDrag);
        Assert.Equal(0.01f, rb.drag);
        Assert.Equal(RigidbodyInterpolation.Interpolate, rb.interpolation);
        Assert.Equal(CollisionDetectionMode.ContinuousDynamic, rb.collisionDetectionMode);
        Assert.True(Vector3.Distance(CarTuning.CenterOfMass, rb.centerOfMass) < 1e-4f);
        Assert.Equal(-1f, v.ForcedSkidmarksIntencity);
        Assert.Equal(4, v.Wheels.Length);
        foreach (var w in v.Wheels)
        {
            Assert.Equal("skidmarks", w.skidmarks.gameObject.name);
            // With no parent, a mark object does not move with the car and the marks stay where
            // they were laid. It also means the marks are not removed along with a wheel's
            // transform.
            Assert.Null(w.skidmarks.transform.Parent);
            Assert.Equal(0.8f, w.skidmarks.markWidth);
            Assert.Equal(CarTuning.SkidmarkWidthMultiplier, w.skidmarks.widthMultiplier);
            Assert.Same(w.skidmarks, w.activeSkidmarks);
        }
    }

    /// <summary>
    /// The car faces +Z, so a velocity along X is pure side slip. Grip takes 5 × TireGrip × Dt × Dt
    /// off it in one step, and twice that when steer is exactly 0. Even 1e-6 of steer gives the
    /// single amount, so the comparison with zero has no tolerance.
    /// </summary>
    [Theory]
    [InlineData(0f, 2f)]
    [InlineData(1e-6f, 1f)]
    [InlineData(-1e-6f, 1f)]
    [InlineData(-1e-3f, 1f)]
    public void Sideways_grip_is_doubled_only_for_an_exactly_straight_wheel(float steer, float factor)
    {
        var v = CarRig.SettledCar();
        // Steering force and the slowdown without input would also change the velocity, so both
        // are off and the loss measured is grip alone.
        v.steerForce = 0f;
        v.SpeedDecreaseOnNoInput = 0f;
        v.CachedRigidbody.velocity = new Vector3(5f, 0f, 0f);
        v.CurrentInput = new Vector2(steer, 0f);
        CarRig.Steps();
        float dv = 5f - v.CachedRigidbody.velocity.X;
        // Dividing by the single-grip loss leaves the bare factor, 1 or 2, with 3% of room for
        // small effects such as drag.
        Assert.InRange(dv / (5f * v.TireGrip * Dt * Dt), factor * 0.97f, factor * 1.03f);
    }

    /// <summary>
    /// With a limit of 20, a speed of 30 loses 0.3 × breakForce × Dt in one step, while 10 and -10
    /// keep their speed.
    /// </summary>
    [Theory]
    [InlineData(30f, true)]   // over the limit with the throttle at 0: the 0.3 brake
    [InlineData(10f, false)]  // under it: no drive
    [InlineData(-10f, false)] // rolling back: the brake branch, times a throttle of 0
    public void Throttle_zero_agrees_with_forward_travel(float speed, bool brakes)
    {
        var v = CarRig.SettledCar();
        // With the clamp on, 30 would be cut to the limit of 20 in the same step and the brake
        // could not be measured.
        v.needClampSpeed = false;
        v.SpeedDecreaseOnNoInput = 0f;
        v.CachedRigidbody.velocity = new Vector3(0f, 0f, speed);
        v.CurrentInput = Vector2.Zero;
        v.MaxSpeed = 20f;
        CarRig.Steps();
        float dv = v.CachedRigidbody.velocity.Z - speed;
        float expected = brakes ? -0.3f * v.breakForce * Dt : 0f;
        Assert.Equal(expected, dv, 2);
    }

    /// <summary>Springs off, so the only vertical pulls are gravity and down force; pads under some wheels ground them.</summary>
    [Theory]
    [InlineData(new[] { 0, 1, 2, 3 }, 1f)]
    [InlineData(new[] { 0, 1, 2 }, 1f)]
    [InlineData(new[] { 0, 2 }, 0.5f)]
    [InlineData(new int[0], 0.5f)]
    public void Down_force_is_halved_on_fewer_than_three_grounded_wheels(int[] padded, float share)
    {
        Scene.CreateNew();
        // These small pads are the only ground in the scene, one under each listed wheel mount, so
        // the list decides which wheels find contact.
        foreach (int i in padded)
        {
            var m = CarTuning.WheelMounts[i];
            CarRig.Ground(m.X, m.Z, 0.6f, 0.6f);
        }
        var v = CarRig.Car();
        v.suspensionForce = 0f;
        v.suspensionDamping = 0f;
        // The first step only brings the body into the world; the fall is measured over the
        // second. With the springs off the car sinks, so the steps are kept to two while the
        // wheels can still reach the pads.
        CarRig.Steps();
        float before = v.CachedRigidbody.velocity.Y;
        CarRig.Steps();
        // Confirms that the pads grounded exactly the intended wheels. Otherwise a wrong share
        // could come from the set-up and not from the rule.
        Assert.Equal(padded.Length, v.GroundedWheels);
        // Three or four grounded wheels give the full down force, two or none give half. It adds
        // to gravity as an acceleration, so mass does not appear.
        float expected = -(9.81f + v.downForce * share) * Dt;
        Assert.Equal(expected, v.CachedRigidbody.velocity.Y - before, 3);
    }

    /// <summary>
    /// Throttle 1 would reveal drive and throttle 0 the slowdown without input, while the side
    /// speed of 4 would reveal grip. Height is not compared, since gravity changes it.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void In_the_air_there_is_no_grip_drive_or_slowdown(float throttle)
    {
        Scene.CreateNew();
        var v = CarRig.Car(height: 30f);
        CarRig.Steps();
        v.SpeedDecreaseOnNoInput = 0.5f;
        var start = new Vector3(4f, 0f, 10f);
        v.CachedRigidbody.velocity = start;
        v.CurrentInput = new Vector2(0f, throttle);
        CarRig.Steps();
        Assert.Equal(0, v.GroundedWheels);
        var after = v.CachedRigidbody.velocity;
        Assert.Equal(start.X, after.X, 2);
        Assert.Equal(start.Z, after.Z, 2);
    }

    /// <summary>
    /// In one step the body turns by Dt × steering × steeringWithRotationWeight degrees in the air
    /// and by double that on the ground. The expected value contains no speed cap: at a forward
    /// speed of 10 the cap is 10 × 0.2 = 2 degrees.
    /// </summary>
    [Theory]
    [InlineData(true, 2f)]
    [InlineData(false, 1f)]
    public void The_body_turns_twice_as_far_on_the_ground_as_in_the_air(bool onGround, float factor)
    {
        LMVehicleController v;
        if (onGround) v = CarRig.SettledCar();
        else { Scene.CreateNew(); v = CarRig.Car(height: 30f); CarRig.Steps(); }
        // With no steering force and no spin to begin with, the change in yaw comes only from the
        // direct rotation of the body.
        v.steerForce = 0f;
        v.CachedRigidbody.velocity = new Vector3(0f, 0f, 10f);
        v.CachedRigidbody.angularVelocity = Vector3.Zero;
        v.CurrentInput = new Vector2(1f, 0f);
        float before = CarRig.Yaw(v);
        CarRig.Steps();
        float expected = factor * Dt * v.steering * v.steeringWithRotationWeight;
        Assert.InRange(CarRig.Yaw(v) - before, expected - 0.02f, expected + 0.02f);
    }

    [Fact]
    public void Steering_turns_no_more_than_a_fifth_of_the_forward_speed_per_step_and_backwards_the_other_way()
    {
        var v = CarRig.SettledCar();
        v.steerForce = 0f;
        // A speed this low makes the cap decide the turn, not the steering value. The steer input
        // stays positive, so the negative yaw expected below comes from rolling backwards.
        v.CachedRigidbody.velocity = new Vector3(0f, 0f, -2f);
        v.CurrentInput = new Vector2(1f, -1f);
        float before = CarRig.Yaw(v);
        CarRig.Steps();
        // Limit |2 × 0.2| = 0.4 degrees, mirrored for reversing, doubled on the ground, times the rotation share.
        Assert.Equal(-0.4f * 2f * v.steeringWithRotationWeight, CarRig.Yaw(v) - before, 2);
    }

    /// <summary>
    /// In the first row the horizontal speed of 30 is cut to 20 while the fall of -5 is kept;
    /// clamping the whole vector would shrink the fall too. In the second, √(10² + 10²) is about
    /// 14.1, under the limit, so nothing is cut.
    /// </summary>
    [Theory]
    [InlineData(30f, -5f, 0f, 20f)]
    [InlineData(10f, 3f, 10f, 20f)]
    public void Speed_clamp_limits_the_horizontal_speed_and_keeps_the_vertical(float vx, float vy, float vz, float limit)
    {
        Scene.CreateNew();
        var v = CarRig.Car(height: 30f);
        CarRig.Steps(); // a body's first step is its joining the world
        var start = new Vector3(vx, vy, vz);
        v.CachedRigidbody.velocity = start;
        v.CurrentInput = Vector2.Zero;
        v.MaxSpeed = limit;
        CarRig.Steps();
        var after = v.CachedRigidbody.velocity;
        var h = start.Flat();
        var expectedH = h.Length() > limit ? Vector3.Normalize(h) * limit : h;
        Assert.True(Vector3.Distance(expectedH, after.Flat()) < 0.01f, $"horizontal {after.Flat()} vs {expectedH}");
        // No wheel touches ground at this height, so half the down force is added to gravity.
        Assert.Equal(vy - (9.81f + v.downForce * 0.5f) * Dt, after.Y, 2);
    }

    /// <summary>
    /// The two rows cover steering with full throttle, and no input at all, where the slowdown
    /// would otherwise act. Side speed, forward speed and yaw must all come through ten steps
    /// unchanged.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(0f, 0f)]
    public void A_frozen_car_keeps_its_springs_and_lays_half_marks_but_is_not_driven(float steer, float throttle)
    {
        var v = CarRig.SettledCar();
        v.SpeedDecreaseOnNoInput = 0.5f;
        v.IsFrozen = true;
        var start = new Vector3(0.5f, 0f, 10f);
        v.CachedRigidbody.velocity = start;
        float yaw = CarRig.Yaw(v);
        // A limit of 5 is below the car's speed of 10, so a clamp that still ran while frozen
        // would show up as lost speed.
        for (int i = 0; i < 10; i++) { v.CurrentInput = new Vector2(steer, throttle); v.MaxSpeed = 5f; CarRig.Steps(); }
        var after = v.CachedRigidbody.velocity;
        Assert.Equal(start.X, after.X, 1);
        Assert.Equal(start.Z, after.Z, 1);
        Assert.Equal(yaw, CarRig.Yaw(v), 1);
        // Without the down force the springs lift it a little, but it stays on all four.
        Assert.Equal(4, v.GroundedWheels);
        Assert.InRange(v.transform.Position.Y, CarTuning.RideHeight - 0.05f, CarTuning.RideHeight + 0.12f);
        foreach (var w in v.Wheels)
        {
            Assert.True(w.lastSkidmarkIndex >= 0);
            // Half of 255 is 127.5, and the conversion to a byte drops the fraction.
            Assert.Equal(127, w.skidmarks.Sections[w.lastSkidmarkIndex].Intensity);
        }
    }

    /// <summary>
    /// A ray that misses leaves the fake wheel's state untouched. Its isGrounded therefore means
    /// that it has found ground at some time, not that it touches ground now.
    /// </summary>
    [Fact]
    public void A_fake_wheel_keeps_its_last_contact_when_its_ray_finds_nothing()
    {
        var v = CarRig.SettledCar();
        var probe = new GameObject("probe", v.transform);
        probe.transform.LocalPosition = new Vector3(0f, -0.4f, -2f);
        // Both wheels share one probe and differ only in reach, so any difference between them
        // comes from raycastDistance.
        var near = new FakeWheel { transform = probe.transform, raycastDistance = 0.5f, skidmarkInfo = v.Wheels[2].skidmarkInfo };
        var far = new FakeWheel { transform = probe.transform, raycastDistance = 0.1f, skidmarkInfo = v.Wheels[2].skidmarkInfo };
        v.FakeWheels = new[] { near, far };
        v.CreateFakeWheels();
        CarRig.Steps();
        Assert.True(near.isGrounded);
        Assert.False(far.isGrounded); // the hit is 0.2 below, further than its reach
        Assert.Equal(0f, near.contactPoint.Y, 3);
        var contact = near.contactPoint;

        // Taking the ground away makes every later ray miss and lets the car fall.
        Scene.Active.Find("Ground").SetActive(false);
        CarRig.Steps(5);
        // Shows that the probe has really moved with the car, so an equal contact point below is
        // the old one kept and not the same spot found again.
        Assert.True(v.transform.Position.Y < CarTuning.RideHeight - 0.05f); // falling
        Assert.True(near.isGrounded);
        Assert.Equal(contact, near.contactPoint);
    }

    [Fact]
    public void Replacing_fake_wheels_destroys_their_mark_objects()
    {
        var v = CarRig.SettledCar();
        var probe = new GameObject("probe", v.transform).transform;
        v.FakeWheels = new[] { new FakeWheel { transform = probe, raycastDistance = 1f, skidmarkInfo = v.Wheels[0].skidmarkInfo } };
        v.CreateFakeWheels();
        // Taken before the delete, because the array is empty afterwards and the mark object could
        // no longer be reached through it.
        var marks = v.FakeWheels[0].skidmarks;
        Assert.Equal(v.Wheels[0].skidmarkInfo.widthMultiplier, marks.widthMultiplier);
        v.DeleteFakeWheels();
        Assert.Empty(v.FakeWheels);
        CarRig.Steps();
        Assert.True(marks.gameObject.IsDestroyed);
    }

    /// <summary>
    /// Sections form a chain: each holds the index of the one before in LastIndex, with -1 at the
    /// start of a strip. The wheel's lastSkidmarkIndex is the end of its running strip, and
    /// resetting it to -1 keeps the next slide from being joined to the old one across the gap.
    /// </summary>
    [Theory]
    [InlineData("slows")]
    [InlineData("lifts")]
    public void A_mark_strip_restarts_when_the_wheel_stops_sliding_or_leaves_the_ground(string how)
    {
        var v = CarRig.SettledCar();
        var rear = v.Wheels[2];
        v.CachedRigidbody.velocity = new Vector3(6f, 0f, 20f);
        CarRig.Steps();
        int first = rear.lastSkidmarkIndex;
        Assert.True(first >= 0);
        // Grip wears the side speed down during a step, so the slide is written again to keep the
        // second step sliding as well.
        v.CachedRigidbody.velocity = new Vector3(6f, 0f, 20f);
        CarRig.Steps();
        Assert.Equal(first, rear.skidmarks.Sections[rear.lastSkidmarkIndex].LastIndex);

        // A side speed of exactly the minimum must already end the strip.
        if (how == "slows") v.CachedRigidbody.velocity = new Vector3(v.minSkidmarkSideVelocity, 0f, 20f);
        else v.transform.Position += new Vector3(0f, 5f, 0f);
        CarRig.Steps();
        Assert.Equal(-1, rear.lastSkidmarkIndex);

        // Brings a lifted car back within reach of the road, as a wheel in the air lays no mark.
        v.transform.Position = v.transform.Position.WithY(CarTuning.RideHeight);
        v.CachedRigidbody.velocity = new Vector3(6f, 0f, 20f);
        CarRig.Steps();
        Assert.Equal(-1, rear.skidmarks.Sections[rear.lastSkidmarkIndex].LastIndex);
    }

    [Fact]
    public void Forced_intensity_overrides_the_side_speed_and_a_disabled_wheel_lays_nothing()
    {
        var v = CarRig.SettledCar();
        v.Wheels[1].skidmarkInfo.disabled = true;
        // The car has no side speed here, so the minimum goes below 0 to let the wheels lay marks
        // at all. The intensity then comes from the forced value: 0.4 × 255 = 102.
        v.minSkidmarkSideVelocity = -1f;
        v.ForcedSkidmarksIntencity = 0.4f;
        v.CachedRigidbody.velocity = new Vector3(0f, 0f, 10f);
        CarRig.Steps();
        Assert.Equal((byte)(0.4f * 255f), v.Wheels[0].skidmarks.Sections[v.Wheels[0].lastSkidmarkIndex].Intensity);
        Assert.Equal(0, v.Wheels[1].skidmarks.MarkIndex);
    }

    [Theory]
    [InlineData(22.5f)]
    [InlineData(26.5f)]
    [InlineData(34.45f)]
    public void On_a_flat_road_the_car_drives_straight_up_to_its_speed_limit_and_not_above(float limit)
    {
        var v = CarRig.SettledCar();
        float top = 0f;
        for (int i = 0; i < 400; i++)
        {
            // Driven one step at a time so the peak speed is caught. The final speed alone would
            // hide an overshoot in between.
            CarRig.Drive(v, new Vector2(0f, 1f), Dt, limit);
            top = MathF.Max(top, CarRig.HorizontalSpeed(v));
        }
        Assert.InRange(CarRig.HorizontalSpeed(v), limit - 0.5f, limit + 0.2f);
        Assert.True(top <= limit + 0.2f, $"top speed {top}");
        Assert.True(MathF.Abs(CarRig.Yaw(v)) < 0.01f);
        Assert.True(MathF.Abs(v.transform.Position.X) < 0.01f);
        Assert.Equal(4, v.GroundedWheels);
        Assert.Equal(0, v.Wheels[2].skidmarks.MarkIndex);

        // A lower limit brings the car down to it at once.
        CarRig.Drive(v, new Vector2(0f, 1f), 0.1f, limit - 5f);
        // The same band as above around the new limit: half a unit under to 0.2 over, reached
        // within 0.1 seconds.
        Assert.InRange(CarRig.HorizontalSpeed(v), limit - 5.5f, limit - 4.8f);
    }

    [Fact]
    public void A_sideways_push_at_speed_settles_without_weaving()
    {
        var v = CarRig.SettledCar();
        CarRig.Drive(v, new Vector2(0f, 1f), 6f);
        var rb = v.CachedRigidbody;
        // Pushing 2 units behind the centre of mass gives the car both side speed and spin.
        // VelocityChange ignores mass, so 0.6 is a speed and not a force.
        rb.AddForceAtPosition(v.transform.Right * 0.6f, rb.worldCenterOfMass - v.transform.Forward * 2f, ForceMode.VelocityChange);
        CarRig.Drive(v, new Vector2(0f, 1f), 1.5f);
        // The push may leave the car on a slightly different heading, so yaw is compared with its
        // value after settling and not with 0.
        float yaw = CarRig.Yaw(v);
        CarRig.Drive(v, new Vector2(0f, 1f), 1f);
        Assert.True(MathF.Abs(v.XVelocity) < 0.05f);
        Assert.True(MathF.Abs(CarRig.Yaw(v) - yaw) < 0.05f);
        Assert.True(MathF.Abs(rb.angularVelocity.Y) < 0.01f);
    }

    /// <summary>
    /// One second of steering must turn the car by 60 to 130 degrees per unit of steer: 12 to 26
    /// for the gentle row, 60 to 130 for the hard one. Only the hard row, with its lower grip, may
    /// slide enough to mark the road.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 300f, false)]
    [InlineData(1f, 110f, true)]
    public void Steering_hard_drifts_and_lays_marks_and_a_gentle_correction_does_not(float steer, float grip, bool marks)
    {
        var v = CarRig.SettledCar();
        CarRig.Drive(v, new Vector2(0f, 1f), 6f);
        float yaw = CarRig.Yaw(v);
        CarRig.Drive(v, new Vector2(steer, 1f), 1f, grip: grip);
        Assert.Equal(4, v.GroundedWheels);
        float turned = CarRig.Yaw(v) - yaw;
        Assert.InRange(turned, steer * 60f, steer * 130f);
        Assert.Equal(marks, v.Wheels[2].skidmarks.MarkIndex > 0);
        if (marks) Assert.True(MathF.Abs(v.XVelocity) > v.minSkidmarkSideVelocity);
    }

    [Fact]
    public void Reset_stops_the_car_and_clears_its_marks_and_input()
    {
        var v = CarRig.SettledCar();
        CarRig.Drive(v, new Vector2(0f, 1f), 4f);
        CarRig.Drive(v, new Vector2(1f, 1f), 0.5f, grip: 110f);
        // Makes sure there are marks to clear; without them the checks after the reset would prove
        // nothing.
        Assert.True(v.Wheels[2].skidmarks.MarkIndex > 0);
        int resets = 0;
        v.OnVehicleReset += () => resets++;
        v.ResetVehicle();
        Assert.Equal(1, resets);
        Assert.Equal(Vector3.Zero, v.CachedRigidbody.velocity);
        Assert.Equal(Vector3.Zero, v.CachedRigidbody.angularVelocity);
        Assert.Equal(Vector2.Zero, v.CurrentInput);
        foreach (var w in v.Wheels)
        {
            Assert.Equal(0, w.skidmarks.MarkIndex);
            Assert.Equal(-1, w.lastSkidmarkIndex);
            // The mesh keeps its colour array, and the old marks disappear because every alpha in
            // it is 0.
            Assert.All(w.skidmarks.MarksMesh.colors, c => Assert.Equal(0f, c.a));
        }
        // The next slide starts a fresh strip at the front of the ring.
        v.CachedRigidbody.velocity = new Vector3(6f, 0f, 0f);
        CarRig.Steps();
        Assert.Equal(0, v.Wheels[2].lastSkidmarkIndex);
        Assert.Equal(-1, v.Wheels[2].skidmarks.Sections[0].LastIndex);
    }

    /// <summary>
    /// The event fires for each grounded wheel in each step even though the surface stays the same:
    /// 3 steps × 4 wheels = 12. Handlers must expect to be called that often.
    /// </summary>
    [Fact]
    public void Surface_notifications_come_for_every_grounded_wheel_of_every_step()
    {
        var v = CarRig.SettledCar();
        int n = 0;
        v.OnSurfaceChanged += () => n++;
        CarRig.Steps(3);
        Assert.Equal(12, n);
        Assert.All(v.Wheels, w => Assert.True(w.isGrounded && w.contactNormal.Y > 0.99f));
    }

    [Fact]
    public void Wheels_sit_on_the_road_steer_with_the_input_and_spin_with_the_speed()
    {
        var v = CarRig.SettledCar();
        // A wheel resting on a road at height 0 has its centre one radius above it.
        foreach (var w in v.Wheels)
            Assert.Equal(CarTuning.WheelRadius, w.wheelVisualTransform.Position.Y, 2);
        var spinBefore = v.Wheels[2].wheelVisualTransform.LocalRotation;
        CarRig.Drive(v, new Vector2(1f, 1f), 1f);
        float frontYaw = v.Wheels[0].wheelTransform.LocalEulerAngles.Y;
        // Full steer turns the front wheel's transform by 45 degrees, while the rear one stays
        // straight. Rolling is checked separately, on the visual transform.
        Assert.Equal(45f, frontYaw, 0);
        Assert.Equal(0f, v.Wheels[2].wheelTransform.LocalEulerAngles.Y, 3);
        Assert.NotEqual(spinBefore, v.Wheels[2].wheelVisualTransform.LocalRotation);
    }

    [Fact]
    public void Wheel_smoke_follows_the_side_speed()
    {
        var v = CarRig.SettledCar();
        // The smoke effects arrive with the skin, so it must be loaded before hasWheelFx or
        // wheelFx is used.
        v.GetComponent<SkinLoader>().LoadVisual(SkinTemplates.Build(SkinType.CITY_3, null).GetComponent<Skin>());
        var rear = v.Wheels[2];
        Assert.True(rear.hasWheelFx);
        v.CachedRigidbody.velocity = new Vector3(rear.minWheelFxSideSpeed + 1f, 0f, 10f);
        CarRig.Steps();
        // The smoke is either at the full rate or at 0 and does not grow with side speed. A frozen
        // car smokes at the full rate even without side speed, as the last check shows.
        Assert.Equal(rear.wheelFxEmissionRate, rear.wheelFx.rateOverDistanceMultiplier);
        v.CachedRigidbody.velocity = new Vector3(0f, 0f, 10f);
        CarRig.Steps();
        Assert.Equal(0f, rear.wheelFx.rateOverDistanceMultiplier);
        v.IsFrozen = true;
        CarRig.Steps();
        Assert.Equal(rear.wheelFxEmissionRate, rear.wheelFx.rateOverDistanceMultiplier);
    }

    [Fact]
    public void A_car_on_its_roof_rights_itself()
    {
        var v = CarRig.SettledCar();
        v.transform.SetPositionAndRotation(new Vector3(0f, 1.2f, 0f), Quat.Euler(0f, 0f, 180f));
        CarRig.Steps(250);
        // A dot product above 0.9 means the car's up axis is within about 26 degrees of vertical.
        Assert.True(Vector3.Dot(v.transform.Up, Vector3.UnitY) > 0.9f);
    }

    [Fact]
    public void A_running_car_allocates_nothing_per_step()
    {
        var v = CarRig.SettledCar();
        // A warm-up with straight driving and a marked turn, so that one-time allocations are over
        // before measuring. The measured part then covers a turn the other way and coasting.
        CarRig.Drive(v, new Vector2(0f, 1f), 3f);
        CarRig.Drive(v, new Vector2(1f, 1f), 1f, grip: 110f);
        Assert.Equal(0, Allocations.Least(() =>
        {
            CarRig.Drive(v, new Vector2(-1f, 1f), 1f, grip: 110f);
            CarRig.Drive(v, new Vector2(0f, 0f), 1f);
        }));
    }

    [Fact]
    public void The_race_scene_builds_the_player_from_the_car_template()
    {
        // Preferences and services are reset before the race starts, because the race is built on
        // top of them.
        Prefs.UseMemory();
        ZarvoKit.Reset();
        var gm = GameBoot.StartRace(1);
        var car = gm.Player;
        Assert.NotNull(car);
        Assert.Equal(PlayerCar.TEMPLATE, car.gameObject.name);
        Assert.Equal("Player", car.tag);
        Assert.NotNull(car.GetComponent<VehicleInput>());
        Assert.NotNull(car.GetComponent<Player>());
        Assert.NotNull(car.GetComponent<BoxCollider>());
        Assert.Equal(4, car.Wheels.Length);
        Assert.Equal(2, car.Wheels.Count(w => w.isSteeringWheel));
        Assert.NotNull(car.CachedRigidbody);
    }
}
