/*
 * Pins down how a flock computes its forces, moves its creatures, removes and restores them,
 * spawns them and costs nothing per frame. The small tests build a bare scene with Controller,
 * place creatures with Add and attraction points with Point, then either call one force method
 * directly or step the game loop. Controller has to come first, because it replaces the scene and
 * resets the loop. The later tests create whole decor pieces from the registered templates under a
 * main camera, and clear that static camera when they end so it does not reach the next test.
 */
using System.Numerics;
using Tapslide.Content;
using Tapslide.Content.Road;
using Tapslide.Platform;
using Tapslide.Road;
using Tapslide.Tests.Fixtures;
using Tapslide.World;

namespace Tapslide.Tests;

public class FlockTests
{
    /// <summary>
    /// A long step of a tenth of a second keeps the expected numbers easy to work out by hand: a
    /// force of 4 adds 0.4 to the speed and 0.04 to the position.
    /// </summary>
    const float Dt = 0.1f;

    /// <summary>
    /// The tolerance is a distance between the two points, not a limit per axis. The default
    /// absorbs float rounding yet still tells apart the 0.04 that a creature moves in one step.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    /// <summary>
    /// Damping and habitat pull start at zero and the other coefficients at one, so a test sees
    /// just the force it switches on or scales. A second call within a test starts from an empty
    /// scene, which keeps the earlier creatures and points out of the new case.
    /// </summary>
    static FlockController Controller(Vector3 at = default, Action<FlockController> setup = null)
    {
        Scene.CreateNew();
        GameLoop.Reset();
        GameRandom.Seed(3);
        var go = new GameObject("Flock");
        go.transform.Position = at;
        var c = new FlockController
        {
            boidSize = 1f, boidsNeighbourRepulsionCoef = 1f, boidsAttractionToCenterCoef = 1f,
            speedDamping = 0f, habitatArea = new Vector3(1f, 1f, 1f), habitatAttractionPower = 0f,
        };
        // The test's settings go in before the component joins its object, so whatever it reads on
        // being added already has them.
        setup?.Invoke(c);
        go.AddComponent(c);
        return c;
    }

    /// <summary>
    /// The creature is a child of the flock, but its place is set in world space after parenting,
    /// so the flock's own position does not shift it. The high default speed limit keeps clamping
    /// out of the tests that are not about it.
    /// </summary>
    static Creature Add(FlockController c, Vector3 at, float maxSpeed = 100f, float rotationCoef = 1f)
    {
        var go = new GameObject("Creature", c.transform);
        go.transform.Position = at;
        var cr = go.AddComponent(new Creature { maxSpeed = maxSpeed, rotationCoef = rotationCoef });
        cr.Controller = c;
        c.CreatureAdded(cr);
        return cr;
    }

    /// <summary>
    /// The point is only placed in the scene, not handed to a flock. A test adds it to
    /// attractionPoints itself, or leaves it for the flock to find.
    /// </summary>
    static AttractionPoint Point(Vector3 at, FieldType type, float force, float area, float kill = -1f)
    {
        var go = new GameObject("Point");
        go.transform.Position = at;
        return go.AddComponent(new AttractionPoint { type = type, attractionForce = force, affectArea = area, killDistance = kill });
    }

    /// <summary>
    /// The expected pull is the mean of the others, with its height set to zero, minus the
    /// creature's full position: (6, 0, 2) − (0, 3, 0), halved to (3, −1.5, 1).
    /// </summary>
    [Fact]
    public void Centre_attraction_pulls_toward_the_others_mean_on_the_ground_and_not_from_close_by()
    {
        var c = Controller(setup: f => f.boidsAttractionToCenterCoef = 0.5f);
        var b = Add(c, new Vector3(0, 3, 0));
        Add(c, new Vector3(4, 5, 0));
        Add(c, new Vector3(8, -3, 4));
        // Mean of the others (6, 1, 2) brought to the ground; the creature's own height stays in the difference.
        Near(new Vector3(6, -3, 2) * 0.5f, c.CenterOfMassAttractionForBoid(b));

        // Within √2 boid sizes of the mean there is no pull.
        var c2 = Controller(setup: f => f.boidSize = 2f);
        var b2 = Add(c2, new Vector3(0, 0, 0));
        // 2.7² = 7.29 is below the limit of 2 × 2² = 8, so this lone neighbour gives no pull. The
        // next one moves the mean just past the limit.
        Add(c2, new Vector3(2.7f, 0, 0));
        Assert.Equal(Vector3.Zero, c2.CenterOfMassAttractionForBoid(b2));
        Add(c2, new Vector3(3.1f, 0, 0)); // mean now 2.9 away: 2.9² = 8.41 ≥ 2 × 2²
        Near(new Vector3(2.9f, 0, 0), c2.CenterOfMassAttractionForBoid(b2));

        // Alone, a creature is drawn toward the world origin's ground point.
        var c3 = Controller(setup: f => f.boidsAttractionToCenterCoef = 2f);
        // With no others the target is (0, 0, 0), so the pull is the negated position times the
        // coefficient of 2, height included.
        var alone = Add(c3, new Vector3(3, 2, 4));
        Near(new Vector3(-6, -4, -8), c3.CenterOfMassAttractionForBoid(alone));
    }

    /// <summary>
    /// Each neighbour within one boid size pushes along the unit direction away from it, by size
    /// over squared distance. The pushes here add up to (−4, 0, 1.5625), and the coefficient
    /// doubles that to (−8, 0, 3.125).
    /// </summary>
    [Fact]
    public void Neighbour_repulsion_pushes_apart_by_size_over_squared_distance_on_the_ground_only()
    {
        var c = Controller(setup: f => f.boidsNeighbourRepulsionCoef = 2f);
        var b = Add(c, Vector3.Zero);
        Add(c, new Vector3(0.5f, 0, 0));  // s = 0.25: (−1, 0, 0) × 1 / 0.25
        Add(c, new Vector3(0, 0, -0.8f)); // s = 0.64: (0, 0, 1) × 1 / 0.64
        Add(c, new Vector3(2f, 0, 0));    // beyond one boid size: nothing
        Add(c, new Vector3(0, 0.5f, 0));  // straight above: its push is vertical and dropped
        Near(new Vector3(-4f, 0, 1f / 0.64f) * 2f, c.GetBoidNeighbourRepulsionForce(b));

        // Two creatures on the same spot have no direction to push in.
        var c2 = Controller();
        // Normalising a zero offset would give NaN, which would then spread into speed and
        // position, so the coinciding pair must yield exactly zero.
        var a = Add(c2, new Vector3(1, 0, 1));
        Add(c2, new Vector3(1, 0, 1));
        Assert.Equal(Vector3.Zero, c2.GetBoidNeighbourRepulsionForce(a));
    }

    [Theory]
    [InlineData(FieldType.Linear, 2f, 10f, 5f, 1f)]      // 2 × (1 − 5/10)
    [InlineData(FieldType.Linear, 2f, 10f, 10f, 0f)]
    [InlineData(FieldType.Linear, -3f, 4f, 1f, -2.25f)]  // a negative force repels
    [InlineData(FieldType.Constant, 2f, 10f, 5f, 2f)]
    [InlineData(FieldType.Constant, 2f, 10f, 9.9f, 2f)]
    public void Field_strength_falls_off_linearly_or_stays_constant(FieldType type, float force, float area, float offset, float expected)
    {
        // The point belongs to no object here: the strength follows from its fields and the given
        // offset alone.
        var p = new AttractionPoint { type = type, attractionForce = force, affectArea = area };
        Assert.Equal(expected, p.GetEffectForceForOffset(offset), 5);
    }

    /// <summary>
    /// Each point in range adds its field strength along the direction to it. The two that reach
    /// the creature sum to (0.6, 0, 0.8 − 0.707), about (0.6, 0, 0.093).
    /// </summary>
    [Fact]
    public void Attraction_points_pull_inside_their_area_by_their_field_and_kill_inside_their_kill_distance()
    {
        var c = Controller();
        var b = Add(c, Vector3.Zero);
        c.attractionPoints.Add(Point(new Vector3(3, 0, 4), FieldType.Linear, 2f, 10f));          // r 5: 1 along (0.6, 0, 0.8)
        // Height counts towards the distance, √8 = 2.83 and so inside the area of 3, and towards
        // the normalising; it is dropped only from the resulting force.
        c.attractionPoints.Add(Point(new Vector3(0, 2, -2), FieldType.Constant, 1f, 3f));        // r √8: 1 along (0, 0, −2)/√8, height dropped
        c.attractionPoints.Add(Point(new Vector3(20, 0, 0), FieldType.Constant, 5f, 10f));       // outside its area
        var f = c.GetPointsAttractionForce(b, out bool killed, out var killer);
        Near(new Vector3(0.6f, 0, 0.8f) + new Vector3(0, 0, -2f / MathF.Sqrt(8f)), f);
        Assert.False(killed);
        Assert.Null(killer);

        // A kill distance of −1 never removes; a positive one does, and a later killing point overrides an earlier one.
        var c2 = Controller();
        var b2 = Add(c2, Vector3.Zero);
        // The kill points carry zero force, which shows that removal depends on the kill distance
        // and not on the pull. This one is a mere 0.1 away and still must not kill.
        var never = Point(new Vector3(0.1f, 0, 0), FieldType.Constant, 0f, 1f, kill: -1f);
        var first = Point(new Vector3(0, 0, 0.5f), FieldType.Constant, 0f, 1f, kill: 1f);
        var second = Point(new Vector3(0, 0, -0.9f), FieldType.Constant, 0f, 1f, kill: 1f);
        var tooFar = Point(new Vector3(0, 0, 2f), FieldType.Constant, 0f, 1f, kill: 1.5f);
        c2.attractionPoints.AddRange(new[] { never });
        c2.GetPointsAttractionForce(b2, out killed, out killer);
        Assert.False(killed);
        // The creature is 0.5 and 0.9 from the first two, both within their kill distance of 1,
        // and 2 from the last, beyond its 1.5. The killer reported is therefore the second, not
        // the nearest or the last in the list.
        c2.attractionPoints.AddRange(new[] { first, second, tooFar });
        c2.GetPointsAttractionForce(b2, out killed, out killer);
        Assert.True(killed);
        Assert.Same(second, killer);
    }

    /// <summary>
    /// With no attraction points in the list, the method returns the habitat pull by itself. The
    /// height extent of 9 would shrink the expected y of 2 to 0.22 if it were applied.
    /// </summary>
    [Fact]
    public void Habitat_pull_draws_home_scaled_by_the_inverse_habitat_extents()
    {
        var c = Controller(new Vector3(10, 1, 0), f => { f.habitatArea = new Vector3(5f, 9f, 2f); f.habitatAttractionPower = 2f; });
        var b = Add(c, new Vector3(0, 0, 4));
        // (10, 1, −4) × 2, then x ÷ 5 and z ÷ 2 (y is not scaled).
        Near(new Vector3(4f, 2f, -4f), c.GetPointsAttractionForce(b, out _, out _));
    }

    /// <summary>
    /// Follows one creature through a whole frame: force, speed, clamp, damping, turn and move. |d|
    /// is √125 = 11.18, so the pull is 8.94 and a step of 0.1 s turns it into a speed of 0.894.
    /// </summary>
    [Fact]
    public void A_frame_adds_the_forces_to_the_speed_on_the_ground_clamps_and_damps_it_turns_toward_it_and_moves()
    {
        var c = Controller(setup: f => f.speedDamping = 0.5f);
        c.attractionPoints.Add(Point(new Vector3(10, 5, 0), FieldType.Constant, 10f, 100f));
        var b = Add(c, Vector3.Zero, maxSpeed: 0.6f, rotationCoef: 2f);
        GameLoop.Tick(Dt);
        // Alone at the origin: no centre pull; the point pulls (10 / |d|) along its ground direction (d = (10, 5, 0)).
        var pull = new Vector3(10, 0, 0) / new Vector3(10, 5, 0).Length() * 10f;
        // Despite its name, pointRepulsion holds the summed pull of the points.
        Near(pull, b.pointRepulsion);
        // Speed 0.894 → clamped to 0.6, then damped by (1 − 0.5 × 0.1).
        Assert.Equal(0.6f, b.currentSpeedMagnitude, 5);
        // The magnitude is recorded after the clamp but before damping, so it stays 0.6 while the
        // speed vector is 0.57 and the move 0.057.
        Near(new Vector3(0.6f * 0.95f, 0, 0), b.currentSpeed);
        Near(new Vector3(0.6f * 0.95f * Dt, 0, 0), b.transform.Position);
        // Facing +z at first, it turned toward +x by dt × m × rotationCoef = 0.12 rad.
        float yaw = MathF.Atan2(b.transform.Forward.X, b.transform.Forward.Z);
        Assert.Equal(0.12f, yaw, 4);
    }

    /// <summary>
    /// If b read a's live position it would see 0.04 instead of 0 and be pulled by −3.96, well
    /// outside the tolerance. The result would then depend on the order of the creatures in the
    /// list.
    /// </summary>
    [Fact]
    public void Within_a_frame_every_creature_sees_the_others_where_they_stood_at_its_start()
    {
        var c = Controller(setup: f => f.boidsAttractionToCenterCoef = 1f);
        var a = Add(c, new Vector3(0, 0, 0));
        var b = Add(c, new Vector3(4, 0, 0));
        GameLoop.Tick(Dt);
        Assert.NotEqual(Vector3.Zero, a.transform.Position); // a moved before b's turn...
        Near(new Vector3(-4, 0, 0), b.centerOfMassAttraction); // ...yet b was pulled toward a's starting place
        // Both places are taken before the tick, since the second frame must work from where the
        // first one ended: 0.04 − 3.96 = −3.92.
        var aStart = a.transform.Position;
        var bStart = b.transform.Position;
        GameLoop.Tick(Dt);
        Near(aStart - bStart, b.centerOfMassAttraction);
    }

    /// <summary>
    /// Removing a creature while the flock is being stepped must not make the next one miss its
    /// turn. The other creature is outside the point's area and moves by centre pull alone, which
    /// leads to the origin whether or not the doomed one still counts.
    /// </summary>
    [Fact]
    public void A_killed_creature_leaves_its_flock_and_is_switched_off_while_the_rest_still_move_that_frame()
    {
        var c = Controller(setup: f => f.boidsAttractionToCenterCoef = 0.1f);
        c.attractionPoints.Add(Point(new Vector3(0, 0, 0.2f), FieldType.Linear, 1f, 1f, kill: 0.5f));
        var doomed = Add(c, Vector3.Zero);
        var other = Add(c, new Vector3(5, 0, 0));
        GameLoop.Tick(Dt);
        Assert.False(doomed.gameObject.ActiveSelf);
        Assert.DoesNotContain(doomed, c.creatures);
        Assert.Contains(other, c.creatures);
        Assert.NotEqual(new Vector3(5, 0, 0), other.transform.Position);

        // The new place is set before the creature is resurrected, because its cached Position
        // must match the transform on return. It rejoins at the end of the list, not in its old
        // slot.
        doomed.transform.Position = new Vector3(-5, 0, 0);
        doomed.ResurrectCreature();
        Assert.True(doomed.gameObject.ActiveSelf);
        Assert.Same(doomed, c.creatures[^1]);
        Near(new Vector3(-5, 0, 0), doomed.Position);
    }

    /// <summary>
    /// The upper end of the draw is exclusive: 6 ± 2 gives 4 to 7. Initialize writes the drawn
    /// number back to boidsCount, so the list can be compared with it.
    /// </summary>
    [Fact]
    public void Initialize_spawns_the_drawn_count_inside_the_spawn_area_and_takes_the_scenes_points_when_it_has_none()
    {
        var c = Controller(new Vector3(100, 20, -50), f =>
        {
            f.boidsCount = 6;
            f.boidsCountVariation = 2;
            f.spawnArea = new Vector3(3f, 1f, 2f);
            f.creatureTemplates.Add(Creatures.GullTemplate);
        });
        RoadTemplates.Register();
        var p1 = Point(new Vector3(1, 0, 0), FieldType.Linear, 1f, 1f);
        var p2 = Point(new Vector3(2, 0, 0), FieldType.Constant, 1f, 1f);
        c.Initialize();
        Assert.InRange(c.boidsCount, 4, 7);
        Assert.Equal(c.boidsCount, c.creatures.Count);
        foreach (var cr in c.creatures)
        {
            // The spawn area holds half extents around the flock, so x runs from 97 to 103 here.
            var local = cr.Position - new Vector3(100, 20, -50);
            Assert.True(MathF.Abs(local.X) <= 3f && MathF.Abs(local.Y) <= 1f && MathF.Abs(local.Z) <= 2f, $"spawned at {local}");
            Assert.Same(c, cr.Controller);
            Assert.Same(c.transform, cr.CachedTransform.Parent);
            Near(Vector3.UnitZ, cr.CachedTransform.Forward);
        }
        // Initialize leaves the list of points empty; they are picked up in the frames that
        // follow. They are compared as sets because their order does not matter.
        Assert.Empty(c.attractionPoints);
        GameLoop.Tick(Dt);
        GameLoop.Tick(Dt);
        Assert.Equal(new[] { p1, p2 }.ToHashSet(), c.attractionPoints.ToHashSet());
    }

    [Fact]
    public void A_decor_flock_lives_only_near_the_camera_and_its_creatures_animate()
    {
        Scene.CreateNew();
        GameLoop.Reset();
        RoadTemplates.Register();
        var cam = new GameObject("Cam").AddComponent(new Camera());
        cam.IsMain = true;
        var pier = Templates.Create(DecorNames.Port_Pier);
        var flock = pier.GetComponentInChildren<FlockController>(true);
        Assert.NotEmpty(flock.creatures);
        var bird = (Creature)flock.creatures[0];
        var body = bird.GetComponentInChildren<MeshRenderer>();
        // Collects the distinct meshes shown on the one renderer, as a pose change swaps the mesh
        // rather than switching objects.
        var shown = new HashSet<Mesh>();
        for (int i = 0; i < 60; i++)
        {
            GameLoop.Tick(1f / 60f);
            shown.Add(body.mesh);
        }
        Assert.True(flock.gameObject.ActiveSelf);
        // The wing beat steps through its poses (six a beat, at least 1.3 beats a second).
        Assert.True(shown.Count >= 5, $"{shown.Count} poses shown in a second");
        Assert.Single(bird.GetComponentsInChildren<MeshRenderer>());

        // Far from the camera the flock is switched off within a frame, and its birds must then
        // stay exactly where they are until the camera comes back.
        cam.transform.Position = new Vector3(500, 0, 0);
        GameLoop.RunFrames(1);
        Assert.False(flock.gameObject.ActiveSelf);
        var still = bird.transform.Position;
        GameLoop.RunFrames(10);
        Assert.Equal(still, bird.transform.Position);
        cam.transform.Position = new Vector3(20, 0, 0);
        GameLoop.RunFrames(2);
        Assert.True(flock.gameObject.ActiveSelf);
        Assert.NotEqual(still, bird.transform.Position);
        Camera.main = null;
    }

    /// <summary>
    /// The seed makes the dives repeatable. The run lasts 7,200 frames, two minutes of game time,
    /// and a refill counts only once the flock has been below its full size.
    /// </summary>
    [Fact]
    public void Penguins_that_dive_into_the_ice_hole_climb_out_again()
    {
        Scene.CreateNew();
        GameLoop.Reset();
        GameRandom.Seed(5);
        RoadTemplates.Register();
        new GameObject("Cam").AddComponent(new Camera()).IsMain = true;
        var pond = Templates.Create(DecorNames.Winter_IcePond);
        var flock = pond.GetComponentInChildren<FlockController>(true);
        int count = flock.creatures.Count;
        Assert.Contains(flock.attractionPoints, p => p.killDistance > 0f);
        int fewest = count;
        bool refilled = false;
        for (int i = 0; i < 60 * 120; i++)
        {
            GameLoop.Tick(1f / 60f);
            fewest = Math.Min(fewest, flock.creatures.Count);
            if (fewest < count && flock.creatures.Count == count) refilled = true;
        }
        Assert.True(fewest < count, "no penguin dived in two minutes");
        Assert.True(refilled, "the divers never all came back");
        Camera.main = null;
    }

    /// <summary>Flocks run every frame of a race near them: once warm, their frames allocate nothing (dives and returns included).</summary>
    [Fact]
    public void Running_flocks_allocate_nothing_per_frame()
    {
        Scene.CreateNew();
        GameLoop.Reset();
        GameRandom.Seed(2);
        RoadTemplates.Register();
        new GameObject("Cam").AddComponent(new Camera()).IsMain = true;
        foreach (var n in new[] { DecorNames.Town_Square, DecorNames.Port_Pier, DecorNames.Farm_Pasture, DecorNames.Farm_Coop })
            Templates.Create(n);
        var pond = Templates.Create(DecorNames.Winter_IcePond).GetComponentInChildren<FlockController>(true);
        // These frames are the warm-up: allocations made while the flocks get going fall outside
        // the measured stretch.
        GameLoop.RunFrames(600);
        int dives = 0, returns = 0;
        // The stretch stops at the first try that allocates nothing, so the counts below are that try's own.
        long least = Allocations.Least(() =>
        {
            dives = returns = 0;
            int last = pond.creatures.Count;
            for (int i = 0; i < 60 * 90; i++)
            {
                GameLoop.Tick(1f / 60f);
                // Dives and returns are read from the change in flock size between frames, so one
                // of each in the same frame cancels out.
                int now = pond.creatures.Count;
                if (now < last) dives++;
                else if (now > last) returns++;
                last = now;
            }
        });
        Assert.Equal(0, least);
        // Without this check a stretch with no dives would pass and prove nothing about removal
        // and return.
        Assert.True(dives > 0 && returns > 0, $"{dives} dives, {returns} returns");
        Camera.main = null;
    }
}
