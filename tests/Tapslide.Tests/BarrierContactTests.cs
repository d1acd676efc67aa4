using System.Numerics;
using Tapslide.Content;
using Tapslide.Platform;
using Xunit;

namespace Tapslide.Tests;

public class BarrierContactTests
{
    /// <summary>Level 3's race scene with the player's car at its start, and the car's heading and right.</summary>
    static (Core.GameManager gm, Vector3 start, Vector3 fwd, Vector3 right) Scene()
    {
        var gm = Fixtures.RealRace.Build(3);
        var start = gm.Player.transform.Position;
        var fwd = gm.Player.transform.Forward.Flat().Normalized();
        return (gm, start, fwd, Vector3.Cross(Vector3.UnitY, fwd));
    }

    /// <summary>
    /// A barrier box as the road builds them: from <paramref name="a"/> to <paramref name="b"/> on the road, a little
    /// longer than that, the road on its left. Without <paramref name="height"/> it is the road's own collider; with
    /// it, a wall of that height and no extra depth.
    /// </summary>
    static void Segment(Vector3 a, Vector3 b, bool seamless, int layer = 0, float? height = null)
    {
        var d = b - a;
        var seg = new GameObject("Segment") { layer = layer };
        seg.transform.Position = (a + b) * 0.5f;
        seg.transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(d.X, d.Z));
        var box = height is float h
            ? Content.Road.ChunkBuilder.BarrierCollider(d.Length() + 0.15f, 1f, h, 0f)
            : Content.Road.ChunkBuilder.BarrierCollider(d.Length() + 0.15f, 1f, Content.Road.RoadTuning.Default.BarrierColliderHeight, Content.Road.RoadTuning.Default.BarrierColliderExtraOut);
        box.seamless = seamless;
        seg.AddComponent(box);
    }

    /// <summary>
    /// The real car on level 3's start straight, held at full speed, with a barrier built as the road builds them
    /// (boxes from point to point of a line, each a little longer than its piece) curving in across its way from the
    /// right. The wall must turn the car, not stop it at a seam.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_car_running_into_a_curving_barrier_is_turned_not_stopped_at_the_seams(bool seamless)
    {
        var (gm, start, fwd, right) = Scene();
        var car = gm.Player;
        const float radius = 60f;
        Vector3 Point(int k)
        {
            float a = k * 2.5f / radius;
            return start - Vector3.UnitY * 0.6f + fwd * (4f + radius * MathF.Sin(a)) + right * (1.25f - radius * (1f - MathF.Cos(a)));
        }
        for (int k = 0; k < 12; k++) Segment(Point(k), Point(k + 1), seamless);
        var input = gm.PlayerInput;
        gm.StartGame();
        input.OverrideHasTouch = 1;
        car.Rigidbody.velocity = fwd * 28f;
        car.Rigidbody.angularVelocity = Vector3.Zero;
        float slowest = float.MaxValue;
        var body = car.Rigidbody;
        GameLoop.RunFor(1.2f, Fixtures.ControlsFixture.Frame, () =>
        {
            slowest = MathF.Min(slowest, body.velocity.Flat().Length());
            return Vector3.Dot(car.transform.Position - start, fwd) > 30f;
        });
        Assert.True(Vector3.Dot(car.transform.Position - start, right) < 0.5f, "the wall turned the car");
        if (seamless) Assert.True(slowest > 22f, $"slowed to {slowest:0.0} m/s");
        else Assert.True(slowest < 15f, $"seams are expected to catch it; slowest {slowest:0.0} m/s");
    }

    /// <summary>
    /// The real car at full speed along a straight barrier close on its right, sliding towards it, tapped into a sharp bend to the left:
    /// its tail swings out over the wall. A wheel that reaches over the wall must not take its top for road: on the
    /// barrier layer the car stays on its wheels; on a layer the wheel rays see, the tail is lifted onto the wall,
    /// which is how cars flew off the outside of bends. The wall is one only as tall as it looks: a ray that starts
    /// inside the road's taller collider does not see it at all.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_tail_swinging_over_a_barrier_does_not_lift_the_car_onto_it(bool barrierLayer)
    {
        var (gm, start, fwd, right) = Scene();
        var car = gm.Player;
        var foot = start - Vector3.UnitY * 0.6f + right * 1.3f;
        Segment(foot, foot + fwd * 80f, true, barrierLayer ? Content.Road.ChunkBuilder.BarrierLayer : 0, Content.Road.ChunkBuilder.BumperHeight);

        var input = gm.PlayerInput;
        gm.StartGame();
        var body = car.Rigidbody;
        body.velocity = fwd * 27f + right * 6f;
        body.angularVelocity = Vector3.Zero;
        GameLoop.RunFor(0.3f, Fixtures.ControlsFixture.Frame);
        var left = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -135f * Mathf.Deg2Rad);
        input.DesiredDirection = input.DesiredInitialTurnDirection = Vector3.Transform(fwd, left);
        input.OverrideTouchDown = input.OverrideHasTouch = 1;
        GameLoop.Tick(Fixtures.ControlsFixture.Frame);
        input.OverrideTouchDown = -1;
        float highest = float.MinValue;
        GameLoop.RunFor(1f, Fixtures.ControlsFixture.Frame, () =>
        {
            highest = MathF.Max(highest, car.transform.Position.Y - start.Y);
            return false;
        });
        if (barrierLayer) Assert.True(highest < 0.4f, $"rose {highest:0.00} m");
        else Assert.True(highest > 0.6f, $"a wheel ray that sees the wall is expected to lift the car; rose {highest:0.00} m");
    }

    /// <summary>
    /// The real car at speed, held, its nose 30° into a straight barrier close on its right and sliding 10° into it, as
    /// a car does that tapped late for a bend. The road's barrier keeps it on the road. A collider only as tall as the
    /// wall lets the car meet its top edge and ride up over it, which is how late-tapping opponents left the road.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_car_sliding_nose_first_into_a_barrier_is_not_carried_over_it(bool wallHeightOnly)
    {
        var (gm, start, fwd, right) = Scene();
        var car = gm.Player;
        var foot = start - Vector3.UnitY * 0.6f + right * 1f;
        for (int k = -2; k < 30; k++)
            Segment(foot + fwd * (k * 2.5f), foot + fwd * ((k + 1) * 2.5f), true, Content.Road.ChunkBuilder.BarrierLayer, wallHeightOnly ? Content.Road.ChunkBuilder.BumperHeight : null);

        var input = gm.PlayerInput;
        gm.StartGame();
        input.OverrideHasTouch = 1;
        Vector3 Toward(float degrees) => Vector3.Transform(fwd, Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * Mathf.Deg2Rad));
        var nose = Toward(30f);
        car.transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(nose.X, nose.Z));
        var body = car.Rigidbody;
        body.velocity = Toward(10f) * 18f;
        body.angularVelocity = Vector3.Zero;
        float highest = float.MinValue, furthest = float.MinValue;
        GameLoop.RunFor(1.5f, Fixtures.ControlsFixture.Frame, () =>
        {
            highest = MathF.Max(highest, car.transform.Position.Y - start.Y);
            furthest = MathF.Max(furthest, Vector3.Dot(car.transform.Position - start, right));
            return false;
        });
        if (!wallHeightOnly)
        {
            Assert.True(highest < 0.4f, $"rose {highest:0.00} m");
            Assert.True(furthest < 1f, $"reached {furthest:0.00} m out, the wall stands at 1 m");
        }
        else Assert.True(highest > 0.6f && furthest > 1.5f, $"a wall-high collider is expected to let the car over; rose {highest:0.00} m, reached {furthest:0.00} m out");
    }
}
