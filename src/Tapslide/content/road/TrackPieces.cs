using System.Numerics;
using Tapslide.Platform;
using Tapslide.Track;

namespace Tapslide.Content.Road;

/// <summary>
/// The race's trigger pieces: the finish line with its run-off and gantry, and the chest. The level controller
/// moves the finish to the end of the road and puts the chest on a chunk.
/// </summary>
public static class TrackPieces
{
    /// <summary>Road run-off past the finish line, as far as the assembly's keep-out volume reaches (a longer one would change every road).</summary>
    public const float RunOffLength = 24f;
    public const float RunOffWidth = 12f;
    public const float GantryHeight = 6f;

    /// <summary>The keep-out volume of the finish (centre and size in its own space): the run-off and some air.</summary>
    public static Vector3 FinishBoundsCenter => new(0f, 0f, RunOffLength * 0.5f);
    public static Vector3 FinishBoundsSize => new(RunOffWidth + 2f, 20f, RunOffLength);

    public static FinishTrigger BuildFinish(string name, bool final, Transform parent = null)
    {
        var root = new GameObject(name, parent);
        var t = root.transform;

        // The line: a trigger across the road, taller than any car.
        root.AddComponent(new BoxCollider { isTrigger = true, center = new Vector3(0f, 2.5f, 0.75f), size = new Vector3(RunOffWidth + 6f, 5f, 1.5f) });

        var slab = new MeshBuilder();
        const float thickness = ChunkBuilder.Thickness;
        slab.Box(new Vector3(0f, -thickness * 0.5f, RunOffLength * 0.5f), new Vector3(RunOffWidth, thickness, RunOffLength), Palette.Mid, Palette.Light);
        var runOff = MeshBuilder.Renderer(t, "RunOff", slab.ToMesh("FinishRunOff"), RoadMaterials.Road);
        runOff.castShadows = false;
        runOff.gameObject.AddComponent(new BoxCollider { center = new Vector3(0f, -thickness * 0.5f, RunOffLength * 0.5f), size = new Vector3(RunOffWidth, thickness, RunOffLength) });

        var marks = new MeshBuilder();
        // A chequered band on the line, two squares deep.
        const float cell = 0.875f;
        int cols = (int)(RunOffWidth / cell);
        for (int row = 0; row < 2; row++)
            for (int col = 0; col < cols; col++)
            {
                var c = (row + col) % 2 == 0 ? Palette.White : Palette.Black;
                marks.Box(new Vector3(-RunOffWidth * 0.5f + (col + 0.5f) * cell, 0.015f, (row + 0.5f) * cell), new Vector3(cell, 0.03f, cell), c);
            }
        MeshBuilder.Renderer(t, "FinishLineMarks", marks.ToMesh("FinishLineMarks"), RoadMaterials.SandStroke, castShadows: false);

        var gantry = new MeshBuilder();
        float half = RunOffWidth * 0.5f + 0.6f;
        foreach (float side in new[] { -1f, 1f })
            gantry.Box(new Vector3(side * half, GantryHeight * 0.5f, 0.4f), new Vector3(0.5f, GantryHeight, 0.5f), Palette.Steel, Palette.Steel);
        // Banner: a chequered strip between the posts.
        int bannerCols = 16;
        float bw = half * 2f / bannerCols;
        for (int row = 0; row < 2; row++)
            for (int col = 0; col < bannerCols; col++)
            {
                var c = (row + col) % 2 == 0 ? Palette.White : Palette.Black;
                gantry.Box(new Vector3(-half + (col + 0.5f) * bw, GantryHeight - 0.3f - row * 0.55f, 0.4f), new Vector3(bw, 0.55f, 0.3f), c);
            }
        MeshBuilder.Renderer(t, "Gantry", gantry.ToMesh("FinishGantry"), RoadMaterials.SandStroke);

        var fxGo = new GameObject("FinishParticles", t);
        fxGo.transform.LocalPosition = new Vector3(0f, GantryHeight, 0.4f);
        var fx = fxGo.AddComponent(new ParticleSystem
        {
            duration = 2.5f, loop = false, rateOverTimeMultiplier = 120f, startColor = Palette.Gold, startSize = 0.35f, startLifetime = 1.6f,
        });

        return root.AddComponent(new FinishTrigger { final = final, finishParticles = fx });
    }

    public static Chest BuildChest(string name = "Chest", Transform parent = null)
    {
        var root = new GameObject(name, parent);
        var t = root.transform;
        var visual = new GameObject("ChestVisual", t);
        var mb = new MeshBuilder();
        mb.Box(new Vector3(0f, 0.45f, 0f), new Vector3(1.6f, 0.9f, 1.1f), Palette.GoldDark, Palette.Gold);
        mb.Box(new Vector3(0f, 1.05f, 0f), new Vector3(1.7f, 0.35f, 1.2f), Palette.Gold, Palette.Gold);
        mb.Box(new Vector3(0f, 0.75f, 0.58f), new Vector3(0.3f, 0.4f, 0.08f), Palette.Steel);
        MeshBuilder.Renderer(visual.transform, "ChestMesh", mb.ToMesh("Chest"), RoadMaterials.Decor);
        var collider = root.AddComponent(new BoxCollider { isTrigger = true, center = new Vector3(0f, 0.8f, 0f), size = new Vector3(3f, 3f, 3f) });
        var fxGo = new GameObject("PickUpFx", t);
        fxGo.transform.LocalPosition = new Vector3(0f, 1f, 0f);
        var fx = fxGo.AddComponent(new ParticleSystem
        {
            duration = 1.2f, loop = false, rateOverTimeMultiplier = 90f, startColor = Palette.Gold, startSize = 0.3f, startLifetime = 0.9f,
        });
        return root.AddComponent(new Chest { visualRoot = visual, chestCollider = collider, pickUpFx = fx });
    }
}
