using System.Numerics;
using Raylib_cs;
using Tapslide.Content;
using Tapslide.Desktop;
using Tapslide.Garage;
using Tapslide.Platform;

namespace Tapslide.Lab;

#nullable enable

/// <summary>
/// Writes a picture of every car skin ("&lt;SkinType&gt;.png", a three-quarter view from the front on a clear
/// background) through the game's own renderer. It then compares the cars' silhouettes, paint left out: the
/// alpha mask of that view and of a side view. Two cars whose masks differ in less than
/// <see cref="MinDifference"/> of their pixels in both views count as the same car, and the run fails.
/// </summary>
public static class SkinPreviewCreator
{
    public const int Size = 512;
    /// <summary>Share of the pixels (of either car's silhouette together) in which two cars must differ.</summary>
    public const double MinDifference = 0.01;

    public static int Run(string dir)
    {
        Directory.CreateDirectory(dir);
        Application.IsHeadless = false;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Size, Size, "Tapslide skins");
        if (!Raylib.IsWindowReady()) { Log.Error("The window could not be opened."); return 1; }
        var renderer = new SceneRenderer();
        renderer.Load();
        var target = Raylib.LoadRenderTexture(Size, Size);
        Scene.CreateNew();
        var types = CarModels.All;
        var masks = new List<(bool[] front, bool[] side)>();
        int written = 0;
        try
        {
            foreach (var type in types)
            {
                var design = CarModels.Get(type);
                var root = Build(design);
                var path = Path.Combine(dir, type + ".png");
                // Every car from the same distance (so a city car looks small beside the truck), aimed at its middle.
                var middle = (Vector3.Min(design.Body.boundsMin, design.Cabin.boundsMin) + Vector3.Max(design.Body.boundsMax, design.Cabin.boundsMax)) * 0.5f;
                var front = Render(renderer, target, root, middle, middle + new Vector3(-6.1f, 3.4f, 8.3f), path);
                var side = Render(renderer, target, root, middle, middle + new Vector3(-13f, 0.3f, 0f), null);
                GameObject.DestroyImmediate(root);
                if (front == null) return 1;
                masks.Add((front, side!));
                written++;
                Console.WriteLine($"skin {type} {design.Family} triangles={Triangles(design)} {Path.GetFullPath(path)}");
            }
        }
        finally
        {
            Raylib.UnloadRenderTexture(target);
            renderer.Dispose();
            Raylib.CloseWindow();
        }

        double least = double.MaxValue;
        string leastPair = "";
        int same = 0;
        for (int i = 0; i < masks.Count; i++)
            for (int j = i + 1; j < masks.Count; j++)
            {
                double d = Math.Max(Difference(masks[i].front, masks[j].front), Difference(masks[i].side, masks[j].side));
                if (d < least) { least = d; leastPair = $"{types[i]} and {types[j]}"; }
                if (d < MinDifference)
                {
                    same++;
                    Console.Error.WriteLine($"{types[i]} and {types[j]} have the same silhouette (they differ in {d:P2} of their pixels)");
                }
            }
        Console.WriteLine($"pictures {written}; the closest silhouettes, {leastPair}, differ in {least:P2} of their pixels");
        return same == 0 ? 0 : 1;
    }

    /// <summary>The car as the race builds it: body, cabin, and the wheels at their places.</summary>
    static GameObject Build(CarDesign d)
    {
        var root = new GameObject("Skin_" + d.Type);
        Content.MeshBuilder.Renderer(root.transform, "Body", d.Body, CarModel.Material);
        Content.MeshBuilder.Renderer(root.transform, "Cabin", d.Cabin, CarModel.Material);
        foreach (var at in d.WheelPositions.Concat(d.FakeWheelPositions))
            Content.MeshBuilder.Renderer(root.transform, "Wheel", d.Wheel, CarModel.Material).transform.LocalPosition = at;
        return root;
    }

    public static int Triangles(CarDesign d)
        => (d.Body.triangles.Length + d.Cabin.triangles.Length + d.Wheel.triangles.Length * (d.WheelPositions.Length + d.FakeWheelPositions.Length)) / 3;

    /// <summary>Draws the car from <paramref name="eye"/>, saves it when a path is given, and returns its alpha mask (null when the picture could not be written).</summary>
    static bool[]? Render(SceneRenderer renderer, RenderTexture2D target, GameObject root, Vector3 at, Vector3 eye, string? path)
    {
        var picture = new ModelPicture { spriteId = root.name, root = root, eye = eye, target = at, fieldOfView = 30f, width = Size, height = Size };
        bool[]? mask = null;
        if (!PictureFile.Render(renderer, target, picture, path, img =>
            {
                mask = new bool[Size * Size];
                for (int y = 0; y < Size; y++)
                    for (int x = 0; x < Size; x++)
                        mask[y * Size + x] = Raylib.GetImageColor(img, x, y).A > 127;
            }))
            return null;
        return mask;
    }

    /// <summary>Pixels in one mask but not the other, over the pixels in either.</summary>
    public static double Difference(bool[] a, bool[] b)
    {
        int either = 0, one = 0;
        for (int i = 0; i < a.Length; i++)
        {
            if (a[i] || b[i]) either++;
            if (a[i] != b[i]) one++;
        }
        return either == 0 ? 0 : one / (double)either;
    }
}
