/*
 * Checks the ground mesh and how it follows the camera. The first test builds one tile per style
 * and adds up the triangles lying at height 0. The second puts a camera and a ground patch into a
 * new scene, runs two frames and compares where the patch ended up with the camera's position.
 * Scene and loop are static, so that test resets both before building anything.
 */
using System.Numerics;
using Tapslide.Content;
using Tapslide.Content.Worlds;
using Tapslide.Platform;

namespace Tapslide.Tests;

public class WorldGroundTests
{
    [Theory]
    [InlineData(GroundStyle.Town)]
    [InlineData(GroundStyle.Port)]
    [InlineData(GroundStyle.Farm)]
    [InlineData(GroundStyle.Winter)]
    public void A_ground_tile_covers_its_square_once_at_ground_level(GroundStyle style)
    {
        var mb = new MeshBuilder();
        GroundPatterns.Tile(style, mb, WorldGround.TileSize);
        var m = mb.ToMesh("tile");
        double area = 0;
        for (int i = 0; i < m.triangles.Length; i += 3)
        {
            Vector3 a = m.vertices[m.triangles[i]], b = m.vertices[m.triangles[i + 1]], c = m.vertices[m.triangles[i + 2]];
            // Details (ripples, beds, ponds, rocks) lie above; the cells at height 0 are the ground itself.
            if (a.Y != 0f || b.Y != 0f || c.Y != 0f) continue;
            // The cross product points up only if the corners wind the right way, and its length
            // is twice the triangle's area, hence the half below.
            var n = Vector3.Cross(b - a, c - a);
            Assert.True(n.Y > 0f, "a ground cell faces down");
            area += n.Length() * 0.5;
        }
        // Exactly the square: no gap shows the sky through the ground, no overlap draws a pixel twice.
        Assert.Equal(WorldGround.TileSize * (double)WorldGround.TileSize, area, 1);
        Assert.All(m.vertices, v => Assert.InRange(v.X, -3f, WorldGround.TileSize + 3f));
    }

    /// <summary>
    /// Expected positions round down to multiples of 240, also below zero: 479 gives 240, and -0.5
    /// gives -240 rather than 0.
    /// </summary>
    [Theory]
    [InlineData(10f, -10f, 0f, -240f)]
    [InlineData(250f, 300f, 240f, 240f)]
    [InlineData(-0.5f, 479f, -240f, 240f)]
    public void The_ground_keeps_under_the_camera_by_whole_tiles(float camX, float camZ, float patchX, float patchZ)
    {
        Scene.CreateNew();
        GameLoop.Reset();
        var cam = new GameObject("Camera").AddComponent(new Camera());
        cam.IsMain = true;
        cam.transform.Position = new Vector3(camX, 40f, camZ);
        var background = new GameObject("Background");
        background.transform.Position = new Vector3(0f, -12f, 0f);
        var plane = MeshBuilder.Renderer(background.transform, "Plane", WorldGround.MeshFor(GroundStyle.Town), Content.Road.RoadMaterials.Background);
        background.AddComponent(new WorldGround { ground = plane });
        GameLoop.RunFrames(2);
        // Local, because the parent sits at height -12; its X and Z are 0, so those match the
        // world position used below.
        Assert.Equal(new Vector3(patchX, 0f, patchZ), plane.transform.LocalPosition);
        // The patch reaches a tile past the camera on every side.
        var p = plane.transform.Position;
        Assert.InRange(camX - (p.X - WorldGround.TileSize), WorldGround.TileSize, 2 * WorldGround.TileSize);
        Assert.InRange(p.Z + 2 * WorldGround.TileSize - camZ, WorldGround.TileSize, 2 * WorldGround.TileSize);
    }
}
