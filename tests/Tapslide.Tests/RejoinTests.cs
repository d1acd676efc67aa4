using System.Numerics;
using Tapslide.Content;
using Tapslide.Platform;
using Tapslide.Road;
using Xunit;
using State = Tapslide.Core.GameManager.State;

namespace Tapslide.Tests;

public class RejoinTests
{
    static float DistanceToLine(Core.GameManager gm, Vector3 p)
    {
        float best = float.MaxValue;
        foreach (var chunk in gm.SpawnedChunks)
        {
            var path = Content.Road.RoadTemplates.Find(chunk.name)?.BuildPath();
            if (path == null) continue;
            var local = chunk.transform.InverseTransformPoint(p);
            best = MathF.Min(best, path.DistanceToCentre(local) * MathF.Abs(chunk.transform.LocalScale.X));
        }
        return best;
    }

    [Fact]
    public void The_point_ahead_lies_on_the_centre_line_down_the_road_and_runs_on_into_the_next_chunk()
    {
        var gm = Fixtures.RealRace.Build(3);
        var chunks = gm.SpawnedChunks;
        Assert.True(chunks.Count > 3);

        // Beside the road near the end of the first chunk: the point is on the line, in the next chunk.
        var first = chunks[0];
        var path = Content.Road.RoadTemplates.Find(first.name).BuildPath();
        var end = path.Samples[^2];
        var beside = first.transform.TransformPoint(end.position + end.Right * 4f);
        int n = first.ChunkNumber;
        Assert.True(RoadLine.TryPointAhead(chunks, n, n + 1, beside, 10f, out var point));
        Assert.True(DistanceToLine(gm, point) < 0.3f, $"{DistanceToLine(gm, point):0.00} m off the line");
        var lastOfFirst = first.transform.TransformPoint(path.End.position);
        var fromEnd = point - lastOfFirst;
        Assert.True(Vector3.Dot(fromEnd, first.transform.TransformVector(path.End.Forward)) > 3f, "past the chunk's end");
        float along = (point - first.transform.TransformPoint(end.position)).Flat().Length();
        Assert.InRange(along, 8f, 10.5f);

        // Chunks outside the window are not looked at; no chunk in it, no point.
        Assert.False(RoadLine.TryPointAhead(chunks, 900, 901, beside, 10f, out _));
    }

    /// <summary>
    /// Level 3's car, 5.5 m right of the start straight's line, with a wall's end across the right half of its way (as the
    /// flared end of an inside barrier stands across a car that cut the bend): it drives into it and stalls. Backing
    /// off, it turns toward the road's line and drives on past the wall; without the rejoin, its heading takes it
    /// straight back into the wall.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_car_wedged_against_a_wall_end_backs_off_turns_toward_the_road_and_drives_on(bool rejoin)
    {
        var gm = Fixtures.RealRace.Build(3);
        var car = gm.Player;
        var input = car.GetComponent<Vehicle.VehicleInput>();
        if (!rejoin) input.controls = input.controls with { RejoinSeconds = 0f };
        var along = car.transform.Forward.Flat().Normalized();
        var right = Vector3.Cross(Vector3.UnitY, along);
        gm.StartGame();
        GameLoop.RunFor(0.3f, Fixtures.ControlsFixture.Frame);
        var first = gm.SpawnedChunks[0];
        var line = Content.Road.RoadTemplates.Find(first.name).BuildPath().At(15f);
        var centre = first.transform.TransformPoint(line.position);
        car.transform.Position = centre + right * 5.5f + Vector3.UnitY * (car.transform.Position.Y - centre.Y);
        car.transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(along.X, along.Z));
        car.Rigidbody.velocity = Vector3.Zero;
        car.Rigidbody.angularVelocity = Vector3.Zero;
        var from = car.transform.Position;
        // From 0.5 m left of the car's middle out past the road's right edge, 6 m ahead.
        var wall = new GameObject("Wall");
        wall.transform.Position = from + along * 6f + right * 3.25f;
        wall.transform.Rotation = car.transform.Rotation;
        wall.AddComponent(new BoxCollider { size = new Vector3(7.5f, 3f, 1f) });

        GameLoop.RunFor(6f, Fixtures.ControlsFixture.Frame);

        Assert.Equal(State.Level_Playing, gm.CurrentState.CurrentValue);
        float gone = Vector3.Dot(car.transform.Position - from, along);
        if (rejoin) Assert.True(gone > 15f, $"{gone:0.0} m down the road");
        else Assert.True(gone < 6f, $"{gone:0.0} m down the road without the rejoin");
    }
}
