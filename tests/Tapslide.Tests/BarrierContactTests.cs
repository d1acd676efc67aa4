using System.Numerics;
using Tapslide.Content;
using Tapslide.Platform;
using Xunit;

namespace Tapslide.Tests;

public class BarrierContactTests
{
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
        var gm = Fixtures.RealRace.Build(3);
        var car = gm.Player;
        var start = car.transform.Position;
        var fwd = car.transform.Forward.Flat().Normalized();
        var right = Vector3.Cross(Vector3.UnitY, fwd);
        var slick = new PhysicMaterial("Slick") { dynamicFriction = 0f, staticFriction = 0f };
        const float radius = 60f;
        Vector3 Point(int k)
        {
            float a = k * 2.5f / radius;
            return start - Vector3.UnitY * 0.6f + fwd * (4f + radius * MathF.Sin(a)) + right * (1.25f - radius * (1f - MathF.Cos(a)));
        }
        for (int k = 0; k < 12; k++)
        {
            Vector3 a = Point(k), b = Point(k + 1), d = b - a;
            var seg = new GameObject("Segment");
            seg.transform.Position = (a + b) * 0.5f;
            seg.transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(d.X, d.Z));
            seg.AddComponent(new BoxCollider { center = new Vector3(0, 0.45f, 0), size = new Vector3(0.45f, 0.9f, d.Length() + 0.15f), sharedMaterial = slick, seamless = seamless });
        }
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
}
