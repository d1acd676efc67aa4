using System.Runtime.InteropServices;

namespace Tapslide.Desktop;

/// <summary>What the OpenGL driver says it is; asked straight from the system's GL library, which raylib does not expose.</summary>
static class GlInfo
{
    const uint GL_RENDERER = 0x1F01;

    delegate IntPtr GetString(uint name);

    /// <summary>The renderer string of the current context, or null when it cannot be asked.</summary>
    public static string Renderer()
    {
        string lib = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL" : "libGL.so.1";
        try
        {
            if (!NativeLibrary.TryLoad(lib, out var h)) return null;
            if (!NativeLibrary.TryGetExport(h, "glGetString", out var fn)) return null;
            var s = Marshal.GetDelegateForFunctionPointer<GetString>(fn)(GL_RENDERER);
            return s == IntPtr.Zero ? null : Marshal.PtrToStringAnsi(s);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return null;
        }
    }

    /// <summary>
    /// A guess before any window exists: Mesa told to rasterise in software, or a Linux machine without a GPU
    /// device node (containers, virtual screens), where OpenGL can only be Mesa's software rasteriser.
    /// </summary>
    public static bool SoftwareLikely()
    {
        var forced = Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE");
        if (forced == "1" || string.Equals(forced, "true", StringComparison.OrdinalIgnoreCase)) return true;
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            return !Directory.Exists("/dev/dri") || Directory.GetFileSystemEntries("/dev/dri").Length == 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Mesa's software rasterisers (llvmpipe, softpipe, swrast) and Windows' GDI fallback.</summary>
    public static bool IsSoftware(string renderer)
    {
        if (string.IsNullOrEmpty(renderer)) return false;
        var r = renderer.ToLowerInvariant();
        return r.Contains("llvmpipe") || r.Contains("softpipe") || r.Contains("swrast") || r.Contains("software") || r.Contains("gdi generic");
    }
}
