using System.Numerics;
using Tapslide.Content;
using Tapslide.Core;
using Tapslide.Platform;
using Tapslide.Services;

namespace Tapslide.Tests;

/// <summary>The road's trigger volumes under the real physics: a car carried along the built road.</summary>
public class RoadSceneTests
{
    [Fact]
    public void A_car_driven_down_the_road_starts_and_passes_every_chunk_in_order()
    {
        Scene.CreateNew();
        GameLoop.Reset();
        Prefs.UseMemory();
        ZarvoKit.Reset();
        GameRandom.Seed(1);
        var gm = RaceScene.Build(5);
        GameLoop.Tick(1f / 60f);
        var car = gm.Player;
        if (car.GetComponent<Collider>() == null) car.gameObject.AddComponent(new BoxCollider { size = new Vector3(1.9f, 1.2f, 4.2f) });
        var body = car.Rigidbody;
        gm.StartGame();
        // Released as in a race, but carried rather than driven: the controls would park the car at the finish, and
        // the stall rule would fail a carried car (a failed run holds the wreck where it is).
        body.useGravity = false;
        car.GetComponent<Tapslide.Vehicle.VehicleInput>().Enabled = false;
        car.GetComponent<Tapslide.Vehicle.Player>().Enabled = false;

        // Through the middle of each chunk's bend and its spawn point to its exit, a metre per physics step.
        var route = new List<Vector3>();
        foreach (var c in gm.SpawnedChunks)
            foreach (var p in new[] { c.transform.Position, c.BottomPoint.Position, c.SpawnPoint.Position, c.Exit.Position })
                route.Add(p.WithY(0.7f));
        var started = new List<int>();
        var pos = route[0];
        car.transform.Position = pos;
        GameLoop.Tick(0.02f);
        foreach (var target in route.Skip(1))
        {
            while (Vector3.Distance(pos, target) > 1e-3f)
            {
                pos = V3.MoveTowards(pos, target, 1f);
                body.velocity = Vector3.Zero;
                body.MovePosition(pos);
                GameLoop.Tick(0.02f);
                if (started.Count == 0 || started[^1] != car.LastPassedChunk) started.Add(car.LastPassedChunk);
            }
        }

        Assert.Equal(gm.SpawnedChunks.Count, gm.ChunksPassed.CurrentValue);
        Assert.Equal(gm.SpawnedChunks, gm.PassedChunks);
        Assert.Equal(Enumerable.Range(0, gm.SpawnedChunks.Count), started);
    }
}
