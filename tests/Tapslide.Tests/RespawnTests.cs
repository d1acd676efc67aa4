using System.Numerics;
using Tapslide.Content.Road;
using Tapslide.Core;
using Tapslide.Platform;
using Tapslide.Tests.Fixtures;
using Xunit;
using State = Tapslide.Core.GameManager.State;

namespace Tapslide.Tests;

public class RespawnTests
{
    /// <summary>The direction the race goes at <paramref name="at"/>: the tangent of the nearest centre-line point of chunks <paramref name="from"/> to <paramref name="to"/>.</summary>
    static Vector3 RoadHeading(GameManager gm, Vector3 at, int from, int to)
    {
        float best = float.MaxValue;
        var heading = Vector3.Zero;
        for (int i = Math.Max(0, from); i <= to && i < gm.SpawnedChunks.Count; i++)
        {
            var chunk = gm.SpawnedChunks[i];
            var path = RoadTemplates.Find(chunk.name).BuildPath();
            foreach (var s in path.Samples)
            {
                float d = Vector3.DistanceSquared(chunk.transform.TransformPoint(s.position), at);
                if (d >= best) continue;
                best = d;
                heading = chunk.transform.TransformVector(s.Forward).Flat().Normalized();
            }
        }
        Assert.True(best < 8f * 8f, $"the car was put {MathF.Sqrt(best):0.0} m from the road");
        return heading;
    }

    /// <summary>
    /// A crash on every chunk in turn, the last two included (where the respawn spot is the end of the road's): the car
    /// is put back facing the way the road goes there.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(6)]
    [InlineData(12)]
    public void A_respawned_car_faces_the_way_the_road_goes_on_every_chunk(int level)
    {
        var gm = RealRace.Build(level);
        gm.StartGame();
        var chunks = gm.SpawnedChunks;
        for (int k = 0; k < chunks.Count; k++)
        {
            if (k > 0) gm.ChunkFinished(chunks[k - 1]);
            gm.SecondChance();
            GameLoop.RunFor(0.25f, ControlsFixture.Frame);
            Assert.Equal(State.Level_Playing, gm.CurrentState.CurrentValue);
            var car = gm.Player.transform;
            var road = RoadHeading(gm, car.Position, k - 1, k + 2);
            float off = V3.Angle(car.Forward.Flat().Normalized(), road);
            Assert.True(off < 10f, $"level {level}, crash after {k} chunks: the car faces {off:0} degrees off the road");
        }
    }

    /// <summary>Put back on the last chunk, the car drives on and crosses the finish.</summary>
    [Theory]
    [InlineData(1)]
    [InlineData(6)]
    public void A_car_put_back_on_the_last_chunk_drives_over_the_finish(int level)
    {
        var gm = RealRace.Build(level);
        gm.StartGame();
        var chunks = gm.SpawnedChunks;
        foreach (var c in chunks.Take(chunks.Count - 1)) gm.ChunkFinished(c);
        gm.SecondChance();
        for (int i = 0; i < 60 * 15 && gm.CurrentState.CurrentValue != State.Level_Finish; i++) GameLoop.Tick(ControlsFixture.Frame);
        Assert.Equal(State.Level_Finish, gm.CurrentState.CurrentValue);
    }
}
