using Raylib_cs;
using Tapslide.Platform;

namespace Tapslide.Desktop;

public struct ScreenshotInfo
{
    public bool saved;
    public string path;
    public int width, height;
    /// <summary>Distinct RGB colours in the image: a blank frame has one.</summary>
    public int distinctColours;
    /// <summary>Share of the pixels taken by the most common colour.</summary>
    public double dominantFraction;
}

/// <summary>Saves the current back buffer as a PNG anywhere (raylib's own screenshot keeps only the file name).</summary>
public static unsafe class Screenshot
{
    public static ScreenshotInfo Save(string path)
    {
        var info = new ScreenshotInfo { path = Path.GetFullPath(path) };
        var img = Raylib.LoadImageFromScreen();
        try
        {
            info.width = img.Width; info.height = img.Height;
            var dir = Path.GetDirectoryName(info.path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // The exporter picks the format by extension, so write a .png and move it where it was asked for.
            bool png = info.path.EndsWith(".png", StringComparison.OrdinalIgnoreCase);
            string target = png ? info.path : info.path + ".tmp.png";
            info.saved = Raylib.ExportImage(img, target);
            if (info.saved && !png) File.Move(target, info.path, overwrite: true);
            if (!info.saved) Log.Error($"Couldn't write the screenshot to {info.path}.");
            Count(img, ref info);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Couldn't write the screenshot to {info.path}: {e.Message}");
            info.saved = false;
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
        return info;
    }

    static void Count(Image img, ref ScreenshotInfo info)
    {
        int n = img.Width * img.Height;
        if (n <= 0) return;
        var px = Raylib.LoadImageColors(img);
        try
        {
            var counts = new Dictionary<int, int>();
            int best = 0;
            for (int i = 0; i < n; i++)
            {
                var c = px[i];
                int key = c.R | (c.G << 8) | (c.B << 16);
                counts.TryGetValue(key, out int k);
                counts[key] = ++k;
                if (k > best) best = k;
            }
            info.distinctColours = counts.Count;
            info.dominantFraction = best / (double)n;
        }
        finally
        {
            Raylib.UnloadImageColors(px);
        }
    }
}
