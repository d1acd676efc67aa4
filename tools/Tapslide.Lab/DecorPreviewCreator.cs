/*
 * Opens a window, loads the game's renderer and draws each location's decor templates into one
 * shared render texture, which is saved as a PNG after each drawing. Run makes two instances of
 * each name: one stays on the location's sheet until the whole grid is drawn, the other is
 * pictured alone and destroyed straight after. Render wraps a root and a camera into a
 * ModelPicture for PictureFile.Render. A missing template or a picture that can't be written ends
 * the run with 1.
 */
using System.Numerics;
using Raylib_cs;
using Tapslide.Content;
using Tapslide.Content.Road;
using Tapslide.Desktop;
using Tapslide.Platform;
using Tapslide.Road;

namespace Tapslide.Lab;

#nullable enable

/// <summary>
/// Writes a picture of every world's decor set through the game's renderer: "&lt;World&gt;.png" with the world's
/// templates side by side on its ground, seen from above as the race sees them, and one picture per template
/// ("&lt;Template&gt;.png"). Prints each template's category and triangle count, and the flock it carries.
/// </summary>
public static class DecorPreviewCreator
{
    public const int Size = 768;
    const float Spacing = 24f;

    public static int Run(string dir)
    {
        Directory.CreateDirectory(dir);
        Application.IsHeadless = false;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Size, Size, "Tapslide decor");
        if (!Raylib.IsWindowReady()) { Log.Error("The window could not be opened."); return 1; }
        var renderer = new SceneRenderer();
        renderer.Load();
        var target = Raylib.LoadRenderTexture(Size, Size);
        Scene.CreateNew();
        RoadTemplates.Register();
        try
        {
            foreach (var location in DefaultBalance.CreateLocations())
            {
                var names = location.objects.Select(o => o.name).ToList();
                var sheet = new GameObject("World_" + location.locationName);
                // The smallest square grid that holds the names: 10 names give ceil(3.16) = 4
                // columns, and the last row may be partly empty.
                int cols = (int)MathF.Ceiling(MathF.Sqrt(names.Count));
                for (int i = 0; i < names.Count; i++)
                {
                    var go = Templates.Create(names[i], sheet.transform);
                    if (go == null) { Log.Error($"No template named '{names[i]}'"); return 1; }
                    // Centres the grid on the sheet's origin. (names.Count - 1) / cols is an
                    // integer division that gives the last row's index: for 10 names in 4 columns
                    // it is 2, so x runs from -36 to 36, and z from 24 in the first row, nearest
                    // the camera, to -24 in the last.
                    go.transform.LocalPosition = new Vector3((i % cols - (cols - 1) * 0.5f) * Spacing, 0f, -(i / cols - (names.Count - 1) / cols * 0.5f) * Spacing);

                    var single = Templates.Create(names[i])!;
                    int tris = 0;
                    foreach (var mr in single.GetComponentsInChildren<MeshRenderer>(true)) tris += mr.mesh!.triangles.Length / 3;
                    var flock = single.GetComponentInChildren<World.FlockController>(true);
                    var path = Path.Combine(dir, names[i] + ".png");
                    if (!Render(renderer, target, single, new Vector3(0, 4f, 0), new Vector3(-20f, 22f, 26f), 38f, path)) return 1;
                    GameObject.DestroyImmediate(single);
                    Console.WriteLine($"decor {names[i]} {DecorNames.Categories[names[i]]} triangles={tris}"
                        + (flock != null ? $" flock={flock.creatures.Count}x{string.Join("/", flock.creatureTemplates)}" : "") + $" {Path.GetFullPath(path)}");
                }
                // The camera backs off as the grid grows: 4 columns give an extent of 96, so the
                // eye stands 100.8 up and 91.2 back.
                float extent = cols * Spacing;
                var worldPath = Path.Combine(dir, location.locationName + ".png");
                if (!Render(renderer, target, sheet, Vector3.Zero, new Vector3(0f, extent * 1.05f, extent * 0.95f), 45f, worldPath)) return 1;
                GameObject.DestroyImmediate(sheet);
                Console.WriteLine($"world {location.locationName} templates={names.Count} {Path.GetFullPath(worldPath)}");
            }
        }
        finally
        {
            // Reached on the early returns inside the try as well. The texture and the renderer go
            // before the window, because closing it ends the graphics context they live in.
            Raylib.UnloadRenderTexture(target);
            renderer.Dispose();
            Raylib.CloseWindow();
        }
        return 0;
    }

    static bool Render(SceneRenderer renderer, RenderTexture2D target, GameObject root, Vector3 at, Vector3 eye, float fov, string path)
    {
        var picture = new ModelPicture { spriteId = root.name, root = root, eye = eye, target = at, fieldOfView = fov, width = Size, height = Size, background = new Platform.Color(0.56f, 0.83f, 1f, 1f) };
        return PictureFile.Render(renderer, target, picture, path);
    }
}
