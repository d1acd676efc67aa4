using System.Numerics;
using Tapslide.Platform;

namespace Tapslide.Tests;

public class PhysicsTests
{
    const float Step = 0.02f;

    sealed class Recorder : Behaviour
    {
        public readonly List<string> log = new();
        public readonly List<ContactPoint> contacts = new();
        public Collider collidedWith;
        public Vector3 relativeVelocity;
        protected internal override void OnTriggerEnter(Collider other) => log.Add("enter " + other.name);
        protected internal override void OnTriggerStay(Collider other) => log.Add("stay " + other.name);
        protected internal override void OnTriggerExit(Collider other) => log.Add("exit " + other.name);
        protected internal override void OnCollisionEnter(Collision c)
        {
            log.Add("collide " + c.collider.name);
            collidedWith = c.collider;
            relativeVelocity = c.relativeVelocity;
            contacts.AddRange(c.contacts);
        }
    }

    static void Steps(int n) { for (int i = 0; i < n; i++) GameLoop.Tick(Step); }

    /// <summary>A static box whose top face is at height 0.</summary>
    static BoxCollider Ground(float width = 20f, int layer = 0)
    {
        var go = new GameObject("Ground") { layer = layer };
        go.transform.Position = new Vector3(0, -0.5f, 0);
        return go.AddComponent(new BoxCollider { size = new Vector3(width, 1, width) });
    }

    static Rigidbody Body(string name, Vector3 at, float mass = 1f, bool gravity = true)
    {
        var go = new GameObject(name);
        go.transform.Position = at;
        go.AddComponent(new BoxCollider());
        return go.AddComponent(new Rigidbody { mass = mass, useGravity = gravity });
    }

    [Fact]
    public void Falling_body_lands_on_a_box_and_rests()
    {
        Scene.CreateNew();
        Ground();
        var rb = Body("Crate", new Vector3(0, 3, 0));
        Steps(150);
        Assert.InRange(rb.transform.Position.Y, 0.45f, 0.52f);
        Assert.True(rb.velocity.Length() < 0.05f);
        Assert.Equal(0f, rb.transform.Position.X, 2);
    }

    [Theory]
    [InlineData(ForceMode.Force, 0f, 0.04f)]          // 8 N on 4 kg for one step
    [InlineData(ForceMode.Acceleration, 0f, 0.16f)]   // 8 m/s² whatever the mass
    [InlineData(ForceMode.Impulse, 2f, 2f)]           // 8 N·s on 4 kg, at once
    [InlineData(ForceMode.VelocityChange, 8f, 8f)]
    public void Force_modes_scale_by_mass_and_time_as_named(ForceMode mode, float rightAway, float afterStep)
    {
        Scene.CreateNew();
        var rb = Body("Puck", Vector3.Zero, mass: 4f, gravity: false);
        rb.AddForce(new Vector3(8, 0, 0), mode);
        Assert.Equal(rightAway, rb.velocity.X, 4);
        Steps(1);
        Assert.Equal(afterStep, rb.velocity.X, 3);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, -0.06f)]   // torque 0.5 on a unit cube (inertia 1/6) for one step
    public void A_force_off_the_centre_of_mass_turns_the_body_through_its_inertia(float height, float spinZ)
    {
        Scene.CreateNew();
        var rb = Body("Cube", new Vector3(0, 5, 0), gravity: false);
        rb.AddForceAtPosition(new Vector3(1, 0, 0), new Vector3(0, 5 + height, 0));
        Steps(1);
        var w = rb.angularVelocity;
        Assert.Equal(spinZ, w.Z, 3);
        Assert.Equal(0f, w.X, 4);
        Assert.Equal(0f, w.Y, 4);
        Assert.Equal(0.02f, rb.velocity.X, 3);
    }

    [Fact]
    public void Centre_of_mass_defaults_to_the_colliders_and_can_be_moved()
    {
        Scene.CreateNew();
        var go = new GameObject("Car");
        go.AddComponent(new BoxCollider { center = new Vector3(0, 1, 0), size = new Vector3(2, 1, 4) });
        var rb = go.AddComponent(new Rigidbody { useGravity = false });
        Assert.Equal(new Vector3(0, 1, 0), rb.worldCenterOfMass);
        rb.centerOfMass = new Vector3(0, 0.2f, 0);
        Assert.Equal(0.2f, rb.worldCenterOfMass.Y, 5);
        // A push through the centre of mass moves without turning.
        rb.AddForceAtPosition(new Vector3(0, 0, 10), new Vector3(0, 0.2f, 0), ForceMode.Acceleration);
        Steps(1);
        Assert.True(rb.angularVelocity.Length() < 1e-4f);
        Assert.Equal(0.2f, rb.velocity.Z, 3);
    }

    [Fact]
    public void Kinematic_body_ignores_gravity_and_forces_and_follows_its_moves()
    {
        Scene.CreateNew();
        var rb = Body("Platform", new Vector3(0, 2, 0));
        rb.isKinematic = true;
        rb.AddForce(new Vector3(0, 100, 0), ForceMode.VelocityChange);
        rb.velocity = new Vector3(5, 0, 0);
        Steps(25);
        Assert.Equal(new Vector3(0, 2, 0), rb.transform.Position);

        var turn = Quat.Euler(0, 30, 0);
        rb.MovePosition(new Vector3(1, 2, 0));
        rb.MoveRotation(turn);
        Steps(1);
        Assert.Equal(1f, rb.transform.Position.X, 4);
        Assert.True(Quat.Angle(turn, rb.transform.Rotation) < 0.01f);
        Steps(5);
        Assert.Equal(1f, rb.transform.Position.X, 4);

        rb.isKinematic = false;
        Steps(10);
        Assert.True(rb.transform.Position.Y < 2f);
    }

    /// <summary>
    /// A teleporting move of a dynamic body stops its margin short of a wall on a layer it may not cross; walls on
    /// other layers, and moves away from the wall, are left alone.
    /// </summary>
    [Theory]
    [InlineData(5, 3f, 1 << 5, 1.9f)]   // stopped 1.1 short of the wall's face at x = 3
    [InlineData(5, 3f, 1 << 6, 3f)]     // the mask names another layer: teleported into the wall
    [InlineData(5, -3f, 1 << 5, -3f)]   // moving away from the wall
    [InlineData(5, 1.5f, 1 << 5, 1.5f)] // short of the margin already
    public void A_clipped_move_does_not_carry_a_body_through_a_wall(int wallLayer, float targetX, int mask, float expectedX)
    {
        Scene.CreateNew();
        var wall = new GameObject("Wall") { layer = wallLayer };
        wall.transform.Position = new Vector3(3.5f, 0, 0);
        wall.AddComponent(new BoxCollider { size = new Vector3(1, 4, 4) });
        var rb = Body("Car", Vector3.Zero, gravity: false);
        rb.moveClipMask = mask;
        rb.moveClipMargin = 1.1f;
        rb.MovePosition(new Vector3(targetX, 0, 0));
        Steps(1);
        // The step's contact pushes a body that was put into the wall back a little.
        Assert.InRange(rb.transform.Position.X, expectedX - 0.15f, expectedX + 0.01f);
    }

    [Fact]
    public void Teleporting_through_the_transform_moves_the_body()
    {
        Scene.CreateNew();
        var rb = Body("Car", new Vector3(0, 10, 0), gravity: false);
        rb.velocity = new Vector3(1, 0, 0);
        rb.transform.Position = new Vector3(50, 10, 0);
        Steps(1);
        Assert.Equal(50.02f, rb.transform.Position.X, 3);
        Assert.Equal(1f, rb.velocity.X, 4);
    }

    [Theory]
    [InlineData(1 << 8, true)]
    [InlineData((1 << 8) | (1 << 3), true)]
    [InlineData(1 << 9, false)]
    [InlineData(Physics.AllLayers, true)]
    public void Ray_cast_honours_the_layer_mask_and_reports_distance_and_material(int mask, bool hits)
    {
        Scene.CreateNew();
        var asphalt = new PhysicMaterial("Asphalt");
        Ground(layer: 8).sharedMaterial = asphalt;
        bool hit = Physics.Raycast(new Vector3(1, 5, 2), new Vector3(0, -2, 0), out var h, 100f, mask);
        Assert.Equal(hits, hit);
        if (!hits) return;
        Assert.Equal(5f, h.distance, 3);
        Assert.Equal(new Vector3(1, 0, 2), h.point);
        Assert.Equal(1f, h.normal.Y, 3);
        Assert.Same(asphalt, h.collider.sharedMaterial);
    }

    [Fact]
    public void Ray_cast_respects_its_length_skips_triggers_and_the_shape_it_starts_in()
    {
        Scene.CreateNew();
        Ground();
        var zone = new GameObject("Zone").AddComponent(new BoxCollider { isTrigger = true, size = new Vector3(2, 2, 2) });
        zone.transform.Position = new Vector3(0, 3, 0);
        var car = Body("Car", new Vector3(0, 6, 0), gravity: false);

        Assert.False(Physics.Raycast(new Vector3(0, 6, 0), -Vector3.UnitY, 5.9f));
        Assert.True(Physics.Raycast(new Vector3(0, 6, 0), -Vector3.UnitY, out var h, 6.1f));
        Assert.Equal("Ground", h.collider.name);
        Assert.True(Physics.Raycast(new Vector3(0, 6, 0), -Vector3.UnitY, out h, 10f, Physics.AllLayers, QueryTriggerInteraction.Collide));
        Assert.Same(zone, h.collider);

        var all = Physics.RaycastAll(new Vector3(0, 10, 0), -Vector3.UnitY, 20f, Physics.AllLayers, QueryTriggerInteraction.Collide);
        Assert.Equal(new[] { "Car", "Zone", "Ground" }, all.Select(x => x.collider.name));
        Assert.Same(car, all[0].rigidbody);
    }

    [Fact]
    public void Ray_cast_hits_a_mirrored_mesh_collider_where_it_is_drawn()
    {
        Scene.CreateNew();
        // A floor tile covering x in [1, 3], z in [-1, 1] at height 0, facing up.
        var mesh = new Mesh("Tile")
        {
            vertices = new[] { new Vector3(1, 0, -1), new Vector3(1, 0, 1), new Vector3(3, 0, 1), new Vector3(3, 0, -1) },
            triangles = new[] { 0, 1, 2, 0, 2, 3 },
        };
        var chunk = new GameObject("Chunk");
        chunk.transform.Position = new Vector3(0, 1, 0);
        chunk.transform.LocalScale = new Vector3(-1, 1, 1);
        var road = new GameObject("Road", chunk.transform);
        road.AddComponent(new MeshCollider { sharedMesh = mesh });

        Assert.True(Physics.Raycast(new Vector3(-2, 5, 0.3f), -Vector3.UnitY, out var h, 10f));
        Assert.Equal(4f, h.distance, 3);
        Assert.Equal(1f, h.normal.Y, 3);
        Assert.False(Physics.Raycast(new Vector3(2, 5, 0.3f), -Vector3.UnitY, 10f));

        // Re-placed unmirrored (a pooled chunk), it is found on the other side after the next step.
        chunk.transform.LocalScale = Vector3.One;
        chunk.transform.Position = new Vector3(0, 2, 0);
        Steps(1);
        Assert.True(Physics.Raycast(new Vector3(2, 5, 0.3f), -Vector3.UnitY, out h, 10f));
        Assert.Equal(3f, h.distance, 3);
        Assert.False(Physics.Raycast(new Vector3(-2, 5, 0.3f), -Vector3.UnitY, 10f));
    }

    [Fact]
    public void Disabled_or_inactive_colliders_are_not_hit()
    {
        Scene.CreateNew();
        var ground = Ground();
        bool Hit() => Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 10f);
        Assert.True(Hit());
        ground.Enabled = false;
        Assert.False(Hit());
        ground.Enabled = true;
        Assert.True(Hit());
        ground.gameObject.SetActive(false);
        Assert.False(Hit());
        ground.gameObject.SetActive(true);
        GameObject.DestroyImmediate(ground.gameObject);
        Assert.False(Hit());
    }

    /// <summary>
    /// A pooled piece is switched off, changed and switched on again before the world syncs (a restart does this to
    /// every chunk): queries at once and the next step see it as it now is, never as it was.
    /// </summary>
    [Theory]
    [InlineData("moved", false, true)]
    [InlineData("resized", true, true)]
    [InlineData("made a trigger", false, false)]
    [InlineData("mirrored", false, true)]
    [InlineData("left off", false, false)]
    public void A_collider_changed_while_switched_off_comes_back_as_it_now_is(string change, bool hitAtOldPlace, bool hitAtNewPlace)
    {
        Scene.CreateNew();
        // A floor tile covering x in [1, 3] (a mesh, as the road is) and a box under x = 0.
        var mesh = new Mesh("Tile")
        {
            vertices = new[] { new Vector3(1, 0, -1), new Vector3(1, 0, 1), new Vector3(3, 0, 1), new Vector3(3, 0, -1) },
            triangles = new[] { 0, 1, 2, 0, 2, 3 },
        };
        var piece = new GameObject("Piece");
        var box = piece.AddComponent(new BoxCollider { size = new Vector3(1, 1, 1), center = new Vector3(0, -0.5f, 0) });
        var tile = new GameObject("Tile", piece.transform).AddComponent(new MeshCollider { sharedMesh = mesh });
        Steps(1);
        bool Hit(float x) => Physics.Raycast(new Vector3(x, 5, 0.3f), -Vector3.UnitY, 10f);
        Assert.True(Hit(0) && Hit(2) && !Hit(-2) && !Hit(10));

        piece.SetActive(false);
        float oldX = 0f, newX = 0f;
        switch (change)
        {
            case "moved": piece.transform.Position = new Vector3(10, 0, 0); newX = 10f; break;
            case "resized": box.size = new Vector3(21, 1, 1); newX = 10f; break;
            case "made a trigger": box.isTrigger = true; break;
            case "mirrored": piece.transform.LocalScale = new Vector3(-1, 1, 1); oldX = 2f; newX = -2f; break;
        }
        if (change != "left off") piece.SetActive(true);

        Assert.Equal(hitAtOldPlace, Hit(oldX));
        Assert.Equal(hitAtNewPlace, Hit(newX));
        Steps(1);
        Assert.Equal(hitAtOldPlace, Hit(oldX));
        Assert.Equal(hitAtNewPlace, Hit(newX));
        Assert.Equal(change != "left off", tile.isActiveAndEnabled);
    }

    /// <summary>A box dropped where a static piece was just switched off, moved under it and switched on again lands on it.</summary>
    [Fact]
    public void A_body_lands_on_a_piece_moved_under_it_while_switched_off()
    {
        Scene.CreateNew();
        var ground = Ground(width: 4f);
        Steps(1);
        var rb = Body("Crate", new Vector3(10, 2, 0));
        Steps(1);
        ground.gameObject.SetActive(false);
        ground.transform.Position = new Vector3(10, -0.5f, 0);
        ground.gameObject.SetActive(true);
        Steps(120);
        Assert.InRange(rb.transform.Position.Y, 0.45f, 0.52f);
    }

    /// <summary>
    /// A static collider switched off while its shapes still wait to leave the world, then switched on again under a
    /// new rigid body, becomes the body's shape (and falls with it); destroyed while waiting, it just goes.
    /// </summary>
    [Fact]
    public void A_collider_waiting_to_leave_the_world_can_join_a_body_or_be_destroyed()
    {
        Scene.CreateNew();
        Ground();
        var crate = new GameObject("Crate");
        crate.transform.Position = new Vector3(0, 3, 0);
        var box = crate.AddComponent(new BoxCollider());
        var doomed = new GameObject("Doomed").AddComponent(new BoxCollider());
        doomed.transform.Position = new Vector3(5, 3, 0);
        Steps(1);
        box.Enabled = false;
        doomed.Enabled = false;
        var rb = crate.AddComponent(new Rigidbody());
        box.Enabled = true;
        GameObject.DestroyImmediate(doomed.gameObject);
        Steps(150);
        Assert.Same(rb, box.attachedRigidbody);
        Assert.InRange(rb.transform.Position.Y, 0.45f, 0.52f);
        Assert.False(Physics.Raycast(new Vector3(5, 10, 0), -Vector3.UnitY, 6.5f));
    }

    /// <summary>The cheap separation test in front of the measured penetration never turns an overlap into a miss.</summary>
    [Fact]
    public void Box_overlap_agrees_with_the_measured_penetration_for_boxes_at_random_poses()
    {
        Scene.CreateNew();
        var random = new Random(7);
        float R(float lo, float hi) => lo + (float)random.NextDouble() * (hi - lo);
        var a = new GameObject("A").AddComponent(new BoxCollider());
        var b = new GameObject("B").AddComponent(new BoxCollider());
        int overlaps = 0;
        for (int i = 0; i < 4000; i++)
        {
            a.size = new Vector3(R(0.1f, 40f), R(0.1f, 25f), R(0.1f, 40f));
            b.size = new Vector3(R(0.1f, 40f), R(0.1f, 25f), R(0.1f, 40f));
            a.center = new Vector3(R(-3, 3), R(-3, 3), R(-3, 3));
            // Mostly turned about the vertical as chunks are, some tipped over every way.
            var qa = i % 4 == 0 ? Quaternion.Normalize(new Quaternion(R(-1, 1), R(-1, 1), R(-1, 1), R(-1, 1))) : Quat.Euler(0, R(0, 360), 0);
            var qb = i % 5 == 0 ? Quaternion.Normalize(new Quaternion(R(-1, 1), R(-1, 1), R(-1, 1), R(-1, 1))) : Quat.Euler(0, R(0, 360), 0);
            var pa = new Vector3(R(-40, 40), R(-10, 10), R(-40, 40));
            var pb = new Vector3(R(-40, 40), R(-10, 10), R(-40, 40));
            bool measured = MeasuredPenetration(a, pa, qa, b, pb, qb);
            Assert.Equal(measured, Physics.BoxesOverlap(a, pa, qa, b, pb, qb));
            if (measured) overlaps++;
        }
        Assert.InRange(overlaps, 400, 3600);

        // The engine's own test of two boxes, as the overlap test was before the separation test went in front of it.
        static bool MeasuredPenetration(BoxCollider a, Vector3 pa, Quaternion qa, BoxCollider b, Vector3 pb, Quaternion qb)
        {
            var boxA = new Jitter2.Collision.SupportPrimitives.Box((a.size * 0.5f).J());
            var boxB = new Jitter2.Collision.SupportPrimitives.Box((b.size * 0.5f).J());
            var ca = pa + Vector3.Transform(a.center, qa);
            var cb = pb + Vector3.Transform(b.center, qb);
            return Jitter2.Collision.NarrowPhase.Collision(boxA, boxB, qa.J(), qb.J(), ca.J(), cb.J(), out _, out _, out _, out var depth) && depth > 1e-4f;
        }
    }

    [Theory]
    [InlineData(0f, 0f, true)]
    [InlineData(1.9f, 0f, true)]
    [InlineData(2.0f, 0f, false)]     // faces touch
    [InlineData(2.5f, 0f, false)]
    [InlineData(2.3f, 45f, true)]     // the turned box reaches 1.41 out
    public void Box_penetration_at_given_poses(float x, float yaw, bool overlaps)
    {
        Scene.CreateNew();
        var a = new GameObject("A").AddComponent(new BoxCollider { size = new Vector3(2, 2, 2) });
        var b = new GameObject("B").AddComponent(new BoxCollider { size = new Vector3(2, 2, 2) });
        Assert.Equal(overlaps, Physics.ComputePenetration(a, new Vector3(x, 0, 0), Quat.Euler(0, yaw, 0), b, Vector3.Zero, Quaternion.Identity, out _, out _));
    }

    [Fact]
    public void Box_penetration_uses_centre_and_scale_and_tells_how_to_separate()
    {
        Scene.CreateNew();
        var chunk = new GameObject("Chunk");
        chunk.transform.LocalScale = new Vector3(-2, 1, 2);
        var bounds = chunk.AddComponent(new BoxCollider { center = new Vector3(1, 0, 0), size = new Vector3(1, 1, 1) });
        var start = new GameObject("Start").AddComponent(new BoxCollider { size = new Vector3(2, 2, 2) });
        // Mirrored and doubled, the box spans x in [-3, -1] about the chunk's position.
        Assert.False(Physics.ComputePenetration(bounds, new Vector3(4.1f, 0, 0), Quaternion.Identity, start, Vector3.Zero, Quaternion.Identity, out _, out _));
        Assert.True(Physics.ComputePenetration(bounds, new Vector3(3.5f, 0, 0), Quaternion.Identity, start, Vector3.Zero, Quaternion.Identity, out var dir, out var dist));
        Assert.Equal(0.5f, dist, 3);
        Assert.Equal(1f, dir.X, 3);
        Assert.True(Physics.BoxesOverlap(bounds, new Vector3(3.5f, 0, 0), Quaternion.Identity, start, Vector3.Zero, Quaternion.Identity));
    }

    [Fact]
    public void Trigger_reports_enter_stay_and_exit_once_each_to_both_sides_and_never_pushes()
    {
        Scene.CreateNew();
        var gate = new GameObject("Gate");
        gate.AddComponent(new BoxCollider { isTrigger = true, size = new Vector3(4, 4, 1) });
        var gateLog = gate.AddComponent<Recorder>();
        var car = new GameObject("Car");
        car.transform.Position = new Vector3(0, 0, -3);
        var carLog = car.AddComponent<Recorder>();
        var rb = car.AddComponent(new Rigidbody { useGravity = false });
        var body = new GameObject("Body", car.transform);
        body.AddComponent(new BoxCollider());
        var bodyLog = body.AddComponent<Recorder>();
        rb.velocity = new Vector3(0, 0, 5);

        Steps(60);

        var expected = new List<string> { "enter Body" };
        int stays = gateLog.log.Count - 2;
        Assert.True(stays > 5);
        expected.AddRange(Enumerable.Repeat("stay Body", stays));
        expected.Add("exit Body");
        Assert.Equal(expected, gateLog.log);
        Assert.Equal(expected.Select(s => s.Replace("Body", "Gate")), bodyLog.log);
        Assert.Equal(bodyLog.log, carLog.log);
        Assert.Equal(5f, rb.velocity.Z, 4);
    }

    [Theory]
    [InlineData(true)]    // a parked car's volume, its body kinematic
    [InlineData(false)]   // a coin: a static trigger
    public void A_trigger_carried_by_a_moving_body_reports_other_triggers(bool kinematicTarget)
    {
        Scene.CreateNew();
        var car = new GameObject("Car");
        var carLog = car.AddComponent<Recorder>();
        var rb = car.AddComponent(new Rigidbody { useGravity = false });
        car.AddComponent(new BoxCollider());
        new GameObject("Activator", car.transform).AddComponent(new BoxCollider { isTrigger = true, size = new Vector3(10, 1, 1) });
        var target = new GameObject("Target");
        target.transform.Position = new Vector3(4, 0, 2);
        target.AddComponent(new BoxCollider { isTrigger = true });
        if (kinematicTarget) target.AddComponent(new Rigidbody { isKinematic = true });
        var targetLog = target.AddComponent<Recorder>();
        rb.velocity = new Vector3(0, 0, 5);
        Steps(20);
        Assert.Equal(new[] { "enter Activator" }, targetLog.log.Where(e => e.StartsWith("enter")));
        Assert.Equal(new[] { "enter Target" }, carLog.log.Where(e => e.StartsWith("enter")));
    }

    [Theory]
    [InlineData(true, false)]   // the crate turned solid: the ground pushes it out
    [InlineData(false, true)]   // the ground turned trigger: it reports the crate
    [InlineData(false, false)]  // neither: they never meet
    public void A_collider_that_turns_solid_or_trigger_in_the_world_meets_what_it_now_should(bool crateSolid, bool groundTrigger)
    {
        Scene.CreateNew();
        var ground = Ground();
        var groundLog = ground.gameObject.AddComponent<Recorder>();
        var go = new GameObject("Crate");
        go.transform.Position = new Vector3(0, 0.3f, 0);
        var box = go.AddComponent(new BoxCollider { isTrigger = true });
        var rb = go.AddComponent(new Rigidbody { useGravity = false });
        // Sunk into the ground and still: a trigger carried by a body and static solid geometry are never paired.
        Steps(5);
        box.isTrigger = !crateSolid;
        ground.isTrigger = groundTrigger;
        Steps(30);
        Assert.Equal(crateSolid ? ["collide Crate"] : groundTrigger ? ["enter Crate"] : Array.Empty<string>(),
            groundLog.log.Where(e => !e.StartsWith("stay")));
        if (crateSolid) Assert.True(rb.transform.Position.Y > 0.45f);
    }

    [Fact]
    public void A_fast_body_given_its_speed_through_the_velocity_still_stops_at_a_thin_wall()
    {
        Scene.CreateNew();
        var wall = new GameObject("Wall");
        wall.transform.Position = new Vector3(0, 0, 10);
        wall.AddComponent(new BoxCollider { size = new Vector3(10, 10, 0.1f) });
        var rb = Body("Shot", Vector3.Zero, gravity: false);
        rb.collisionDetectionMode = CollisionDetectionMode.ContinuousDynamic;
        Steps(1);
        // 3 m a step: without the sweep ahead the body would jump past the wall in one step.
        rb.velocity = new Vector3(0, 0, 150);
        Steps(20);
        Assert.InRange(rb.transform.Position.Z, 8.5f, 9.5f);
    }

    [Theory]
    [InlineData(90f, true)]   // the bar turned along the road reaches the target ahead
    [InlineData(0f, false)]   // across the road it passes beside it
    public void A_trigger_meets_what_it_overlaps_as_its_body_is_turned(float yaw, bool meets)
    {
        Scene.CreateNew();
        var car = new GameObject("Car");
        car.transform.Rotation = Quat.Euler(0f, yaw, 0f);
        var rb = car.AddComponent(new Rigidbody { useGravity = false });
        // The body's centre of mass, where the engine holds it, lies 3 m behind the bar.
        car.AddComponent(new BoxCollider { center = new Vector3(0f, 0f, -3f) });
        var bar = new GameObject("Bar", car.transform);
        bar.AddComponent(new BoxCollider { isTrigger = true, size = new Vector3(12f, 1f, 1f) });
        var target = new GameObject("Target");
        target.transform.Position = new Vector3(0f, 0f, 7f);
        target.AddComponent(new BoxCollider { isTrigger = true });
        var log = target.AddComponent<Recorder>();
        rb.velocity = new Vector3(0f, 0f, 2f);
        Steps(25);
        Assert.Equal(meets ? new[] { "enter Bar" } : [], log.log.Where(e => e.StartsWith("enter")));
    }

    [Theory]
    [InlineData(false, false)]  // a coin: a static trigger
    [InlineData(true, false)]   // a parked opponent, asleep
    [InlineData(false, true)]   // the detection switched on after the trigger joined
    public void A_trigger_on_a_swept_body_follows_it_as_it_moves_and_turns(bool sleepingTarget, bool sweptLater)
    {
        Scene.CreateNew();
        var car = new GameObject("Car");
        var rb = car.AddComponent(new Rigidbody { useGravity = false });
        if (!sweptLater) rb.collisionDetectionMode = CollisionDetectionMode.ContinuousDynamic;
        car.AddComponent(new BoxCollider());
        // 3 m to the car's left: the turn below brings it round to the target's side of the road.
        new GameObject("Bar", car.transform).AddComponent(new BoxCollider { isTrigger = true, center = new Vector3(-3f, 0f, 0f) });
        var target = new GameObject("Target");
        target.transform.Position = new Vector3(3f, 0f, 10f);
        target.AddComponent(new BoxCollider { isTrigger = !sleepingTarget });
        if (sleepingTarget) target.AddComponent(new Rigidbody { useGravity = false }).Sleep();
        var log = target.AddComponent<Recorder>();
        Steps(1);
        if (sweptLater) rb.collisionDetectionMode = CollisionDetectionMode.ContinuousDynamic;
        rb.velocity = new Vector3(0f, 0f, 10f);
        var enteredAt = float.NaN;
        for (int i = 0; i < 90; i++)
        {
            // Turned through the transform every step, as a car steers: half a turn over the first 30 steps.
            car.transform.Rotation = Quat.Euler(0f, 6f * Math.Min(i + 1, 30), 0f);
            Steps(1);
            if (float.IsNaN(enteredAt) && log.log.Contains("enter Bar")) enteredAt = car.transform.Position.Z;
        }
        Assert.Equal(new[] { "enter Bar", "exit Bar" }, log.log.Where(e => !e.StartsWith("stay")));
        Assert.InRange(enteredAt, 9f, 9.5f);
        // Between steps a ray that reports triggers finds the bar where the car now is (near its front edge, 0.2 m short of
        // where the last step began).
        var p = car.transform.Position;
        Assert.True(Physics.Raycast(p + new Vector3(3f, 5f, 0.4f), -Vector3.UnitY, out var hit, 10f, Physics.AllLayers, QueryTriggerInteraction.Collide));
        Assert.Equal("Bar", hit.collider.name);
        Assert.Same(rb, hit.rigidbody);
    }

    [Theory]
    [InlineData(0f, 0f, true)]       // well inside the volume
    [InlineData(3.6f, 0f, true)]     // its sphere crosses the volume's end: the full test
    [InlineData(4.6f, 0f, false)]    // past the end by a few centimetres
    [InlineData(0f, 2.2f, false)]    // beside it, clear of its side
    [InlineData(0f, 1.4f, true)]     // poking through its side
    public void A_turned_and_offset_volume_meets_a_crate_exactly_where_they_overlap(float along, float across, bool meets)
    {
        Scene.CreateNew();
        // The volume turned 30 degrees on a body whose centre of mass lies 2 m off it; the crate's box is offset on its own body.
        var car = new GameObject("Car");
        car.transform.Position = new Vector3(5f, 0f, -3f);
        car.transform.Rotation = Quat.Euler(0f, 30f, 0f);
        car.AddComponent(new Rigidbody { useGravity = false, collisionDetectionMode = CollisionDetectionMode.ContinuousDynamic });
        car.AddComponent(new BoxCollider { center = new Vector3(0f, 0f, -2f) });
        var volume = new GameObject("Volume", car.transform);
        volume.transform.LocalPosition = new Vector3(0f, 0f, 3f);
        volume.AddComponent(new BoxCollider { isTrigger = true, size = new Vector3(3f, 2f, 8f) });
        var crate = new GameObject("Crate");
        crate.transform.Rotation = Quat.Euler(0f, 30f, 0f);
        // The crate's box sits 0.5 m forward of its object; placed so that the box's centre lands at (across, along) in the volume.
        crate.transform.Position = volume.transform.TransformPoint(new Vector3(across, 0f, along - 0.5f));
        crate.AddComponent(new BoxCollider { center = new Vector3(0f, 0f, 0.5f), size = new Vector3(0.5f, 0.5f, 0.5f) });
        crate.AddComponent(new Rigidbody { useGravity = false });
        var log = crate.AddComponent<Recorder>();
        Steps(3);
        Assert.Equal(meets ? new[] { "enter Volume" } : [], log.log.Where(e => e.StartsWith("enter")));
    }

    [Fact]
    public void A_body_that_falls_asleep_inside_a_trigger_or_on_the_ground_stays_inside_and_touching()
    {
        Scene.CreateNew();
        var groundLog = Ground().gameObject.AddComponent<Recorder>();
        var zone = new GameObject("Zone");
        zone.AddComponent(new BoxCollider { isTrigger = true, size = new Vector3(6, 6, 6) });
        var zoneLog = zone.AddComponent<Recorder>();
        var rb = Body("Crate", new Vector3(0, 0.6f, 0));
        Steps(150);
        Assert.True(rb.IsSleeping());
        rb.AddForce(new Vector3(0.5f, 0, 0), ForceMode.VelocityChange);
        Steps(10);
        Assert.False(rb.IsSleeping());
        Assert.Equal(new[] { "enter Crate" }, zoneLog.log.Where(e => !e.StartsWith("stay")));
        Assert.Equal(new[] { "collide Crate" }, groundLog.log);
    }

    [Fact]
    public void Trigger_reports_exit_when_the_other_collider_goes_away()
    {
        Scene.CreateNew();
        var zone = new GameObject("Zone");
        zone.AddComponent(new BoxCollider { isTrigger = true, size = new Vector3(4, 4, 4) });
        var log = zone.AddComponent<Recorder>();
        var rb = Body("Car", Vector3.Zero, gravity: false);
        Steps(3);
        rb.GetComponent<BoxCollider>().Enabled = false;
        Steps(3);
        Assert.Equal(new[] { "enter Car", "stay Car", "stay Car", "exit Car" }, log.log);
    }

    [Fact]
    public void Collision_enter_reaches_both_objects_once_with_normals_toward_each()
    {
        Scene.CreateNew();
        var ground = Ground();
        var groundLog = ground.gameObject.AddComponent<Recorder>();
        var rb = Body("Crate", new Vector3(0, 1.5f, 0));
        var crateLog = rb.gameObject.AddComponent<Recorder>();
        Steps(100);

        Assert.Equal(new[] { "collide Ground" }, crateLog.log);
        Assert.Equal(new[] { "collide Crate" }, groundLog.log);
        Assert.NotEmpty(crateLog.contacts);
        foreach (var c in crateLog.contacts)
        {
            Assert.True(c.normal.Y > 0.99f);
            Assert.InRange(c.point.Y, -0.05f, 0.05f);
            Assert.Same(rb.GetComponent<BoxCollider>(), c.thisCollider);
        }
        Assert.True(groundLog.contacts[0].normal.Y < -0.99f);
        // The ground came up at the falling crate.
        Assert.True(crateLog.relativeVelocity.Y > 2f);
    }

    [Fact]
    public void Ignored_layer_pairs_pass_through_each_other()
    {
        Scene.CreateNew();
        Ground(layer: 5);
        var rb = Body("Ghost", new Vector3(0, 1, 0));
        rb.gameObject.layer = 6;
        Physics.IgnoreLayerCollision(5, 6);
        try
        {
            Steps(50);
            Assert.True(rb.transform.Position.Y < -1f);
        }
        finally { Physics.IgnoreLayerCollision(5, 6, false); }
    }

    [Fact]
    public void Interpolated_pose_lies_between_the_last_two_steps()
    {
        Scene.CreateNew();
        GameLoop.Reset();
        var rb = Body("Car", Vector3.Zero, gravity: false);
        rb.interpolation = RigidbodyInterpolation.Interpolate;
        rb.velocity = new Vector3(10, 0, 0);
        GameLoop.Tick(Step);
        GameLoop.Tick(Step * 0.5f);
        Assert.Equal(0.2f, rb.transform.Position.X, 3);
        Assert.InRange(rb.InterpolatedPosition.X, 0.05f, 0.19f);
    }

    /// <summary>
    /// Inputs that are not finite numbers (a config that overflows a speed, say) are refused with one warning, and
    /// finite ones that add up past a float never reach the engine: the body stays where it was and the world steps on.
    /// </summary>
    [Theory]
    [InlineData("force")]
    [InlineData("huge forces")]
    [InlineData("move")]
    public void A_body_given_non_finite_inputs_keeps_a_finite_pose_and_the_world_steps(string input)
    {
        Scene.CreateNew();
        Log.ClearRecent();
        var echo = Log.EchoToConsole;
        Log.EchoToConsole = false;
        try
        {
            Ground();
            var rb = Body("Car", new Vector3(0, 0.5f, 0));
            rb.collisionDetectionMode = CollisionDetectionMode.ContinuousDynamic;
            var other = Body("Bot", new Vector3(3, 0.5f, 0));
            other.collisionDetectionMode = CollisionDetectionMode.ContinuousDynamic;
            Steps(5);
            var nan = new Vector3(float.NaN, 0, 0);
            var inf = new Vector3(float.PositiveInfinity, 0, 0);
            for (int i = 0; i < 5; i++)
            {
                switch (input)
                {
                    case "force": rb.AddForce(inf); rb.AddForce(nan, ForceMode.VelocityChange); break;
                    case "huge forces": rb.AddForce(new Vector3(float.MaxValue, 0, 0), ForceMode.VelocityChange); rb.AddForce(new Vector3(float.MaxValue, 0, 0), ForceMode.VelocityChange); break;
                    case "move": rb.MovePosition(nan); rb.MoveRotation(new Quaternion(float.NaN, 0, 0, 1)); break;
                }
                Steps(3);
            }
            foreach (var b in new[] { rb, other })
            {
                var p = b.transform.Position;
                Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z), $"{b.name} at {p}");
                Assert.True(float.IsFinite(b.velocity.X) && float.IsFinite(b.angularVelocity.X));
            }
            Assert.Single(Log.Recent, r => r.level == LogLevel.Warning && r.message.Contains("not a finite number") && r.message.Contains("Car"));
        }
        finally { Log.EchoToConsole = echo; }
    }

    /// <summary>A delay too long to time (from a config value, say) is clamped instead of overflowing the timer; one that is not a number runs at once.</summary>
    [Fact]
    public void Delays_that_cannot_be_timed_are_clamped()
    {
        Scene.CreateNew();
        int ran = 0, never = 0;
        Timers.After(1e30f, () => never++);
        Timers.After(float.PositiveInfinity, () => never++, realTime: true);
        Timers.After(float.NaN, () => ran++);
        Timers.Interval(float.NaN, () => ran += 0);
        Steps(10);
        Assert.Equal(1, ran);
        Assert.Equal(0, never);
    }

    /// <summary>
    /// The first pair of shapes to sink into each other on a thread made the engine's penetration buffers then, in the
    /// middle of a race (35 KB in one frame of level 1). A fresh thread stands for a fresh game here: the test's own
    /// thread has long since met deep contacts in other tests.
    /// </summary>
    [Fact]
    public void The_first_deep_contact_of_a_game_allocates_almost_nothing()
    {
        long firstContact = -1;
        float landed = float.NaN;
        var game = new Thread(() =>
        {
            Scene.CreateNew();
            Ground();
            var rb = Body("Crate", new Vector3(0, 3, 0));
            Steps(5);
            // Sunk 0.3 m into the ground: deep enough for the penetration solver, not a gentle landing.
            rb.transform.Position = new Vector3(0, 0.2f, 0);
            long before = GC.GetAllocatedBytesForCurrentThread();
            Steps(1);
            firstContact = GC.GetAllocatedBytesForCurrentThread() - before;
            Steps(60);
            landed = rb.transform.Position.Y;
        });
        game.Start();
        game.Join();
        Assert.InRange(landed, 0.45f, 0.52f);
        // About 0.5 KB of first-time work on a new thread is left; the buffers alone were 35 KB. The bound leaves room
        // for the runtime's own odd allocation on a busy machine.
        Assert.InRange(firstContact, 0, 8192);
    }
}
