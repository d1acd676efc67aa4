using System.Numerics;
using Tapslide.Platform;
using Camera = Tapslide.Platform.Camera;
using Color = Tapslide.Platform.Color;
using Material = Tapslide.Platform.Material;
using Mesh = Tapslide.Platform.Mesh;

namespace Tapslide.Lab;

/// <summary>
/// The drawing limit of the machine (render-reference): one mesh of about N triangles filling the view, drawn by the
/// game's renderer in the game's window, no shadows and no fog. A race's frame rate is read against this one.
/// </summary>
public static class RenderReference
{
    const float Distance = 10f;

    public static void Build(int triangles)
    {
        RenderSettings.fog = false;
        RenderSettings.shadows = false;
        var sky = new Color(0.62f, 0.80f, 0.95f);
        var camGo = new GameObject("Reference Camera");
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = 60f;
        cam.backgroundColor = sky;
        cam.IsMain = true;
        camGo.transform.Position = Vector3.Zero;
        camGo.transform.LookAt(new Vector3(0f, 0f, Distance));

        // Just over the view, so every pixel is covered and nearly every triangle is drawn.
        var screen = Input.ScreenSize;
        float aspect = screen.Y > 0f ? screen.X / screen.Y : 1f;
        float h = 2f * Distance * MathF.Tan(30f * MathF.PI / 180f) * 1.04f, w = h * aspect * 1.04f;
        var go = new GameObject("Reference mesh");
        go.transform.Position = new Vector3(0f, 0f, Distance);
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = Grid(triangles, w, h);
        r.sharedMaterial = new Material("Reference", Color.White);
        r.castShadows = false;
    }

    /// <summary>A grid of cells (two triangles each) facing −z, its rows in two colours; at least one cell.</summary>
    public static Mesh Grid(int triangles, float width, float height)
    {
        int cells = Math.Max(1, triangles / 2);
        int rows = Math.Max(1, (int)MathF.Round(MathF.Sqrt(cells * height / width)));
        int cols = Math.Max(1, (cells + rows - 1) / rows);
        var v = new Vector3[(cols + 1) * (rows + 1)];
        var n = new Vector3[v.Length];
        var c = new Color[v.Length];
        var a = new Color(0.95f, 0.55f, 0.35f);
        var b = new Color(0.35f, 0.6f, 0.95f);
        for (int y = 0; y <= rows; y++)
            for (int x = 0; x <= cols; x++)
            {
                int i = y * (cols + 1) + x;
                v[i] = new Vector3(width * (0.5f - x / (float)cols), height * (y / (float)rows - 0.5f), 0f);
                n[i] = -Vector3.UnitZ;
                c[i] = y % 2 == 0 ? a : b;
            }
        var t = new int[cols * rows * 6];
        int k = 0;
        for (int y = 0; y < rows; y++)
            for (int x = 0; x < cols; x++)
            {
                int i = y * (cols + 1) + x;
                // Wound so that cross(b − a, c − a) faces the camera (−z).
                t[k++] = i; t[k++] = i + 1; t[k++] = i + cols + 1;
                t[k++] = i + 1; t[k++] = i + cols + 2; t[k++] = i + cols + 1;
            }
        var m = new Mesh("Reference grid") { vertices = v, normals = n, colors = c, triangles = t };
        m.RecalculateBounds();
        m.MarkChanged();
        return m;
    }
}
