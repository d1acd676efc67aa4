using Raylib_cs;
using Tapslide.Content;
using Tapslide.Content.Worlds;
using Tapslide.Desktop;
using Tapslide.Platform;

namespace Tapslide.Lab;

#nullable enable

/// <summary>
/// Lab command (location-pictures DIR): draws every world's picture as the game does at start-up and writes it to
/// DIR as "&lt;locationSprite&gt;.png"; with --schemes also one picture of each world under each of its colour schemes
/// ("&lt;locationSprite&gt;_&lt;scheme&gt;.png"), to compare the schemes side by side.
/// </summary>
public static class LocationPictureWriter
{
    public static int Run(string dir, bool everyScheme)
    {
        Directory.CreateDirectory(dir);
        Application.IsHeadless = false;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(LocationPictures.Size, LocationPictures.Size, "Tapslide worlds");
        if (!Raylib.IsWindowReady()) { Log.Error("The window could not be opened."); return 1; }
        var renderer = new SceneRenderer();
        renderer.Load();
        var target = Raylib.LoadRenderTexture(LocationPictures.Size, LocationPictures.Size);
        Scene.CreateNew();
        Content.Road.RoadTemplates.Register();
        var balance = DefaultBalance.Create();
        int written = 0;
        try
        {
            foreach (var l in balance.Locations)
            {
                var schemes = new List<(string suffix, int index)> { ("", -1) };
                if (everyScheme)
                    foreach (var i in l.colorSchemeIndexes) schemes.Add(("_" + WorldSchemes.Names[i], i));
                foreach (var (suffix, index) in schemes)
                {
                    var one = index < 0 ? l : new Tapslide.World.Location
                    {
                        objects = l.objects, locationName = l.locationName, locationSprite = l.locationSprite, colorSchemeIndexes = [index],
                    };
                    var root = LocationPictures.BuildIsland(one, balance.GameColorSchemes, new System.Numerics.Vector3(0, -3000, 0));
                    var path = Path.Combine(dir, l.locationSprite + suffix + ".png");
                    bool ok = Render(renderer, target, root, path);
                    GameObject.DestroyImmediate(root);
                    if (!ok) return 1;
                    written++;
                    Console.WriteLine($"picture {l.locationName} {Path.GetFullPath(path)}");
                }
            }
        }
        finally
        {
            Raylib.UnloadRenderTexture(target);
            renderer.Dispose();
            Raylib.CloseWindow();
        }
        Console.WriteLine($"pictures {written}");
        return 0;
    }

    static bool Render(SceneRenderer renderer, RenderTexture2D target, GameObject root, string path)
        => PictureFile.Render(renderer, target, LocationPictures.PictureOf(root), path);
}

/// <summary>A model picture drawn by the game's renderer, read back, and written to a PNG file.</summary>
public static class PictureFile
{
    /// <summary>Draws <paramref name="picture"/> into <paramref name="target"/>, saves it when a path is given and hands the image to <paramref name="read"/>; false when it could not be written.</summary>
    public static bool Render(SceneRenderer renderer, RenderTexture2D target, ModelPicture picture, string? path, Action<Image>? read = null)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        renderer.RenderPicture(picture, target);
        Raylib.EndDrawing();
        var img = Raylib.LoadImageFromTexture(target.Texture);
        try
        {
            // Textures rendered to are upside down.
            Raylib.ImageFlipVertical(ref img);
            if (path != null && !Raylib.ExportImage(img, path))
            {
                Log.Error($"Couldn't write {Path.GetFullPath(path)}.");
                return false;
            }
            read?.Invoke(img);
            return true;
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }
}
