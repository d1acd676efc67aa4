using System.Runtime.InteropServices;

#nullable enable

namespace Tapslide.Platform;

/// <summary>What kind of file a path names, without opening it (opening a pipe blocks until someone writes to it).</summary>
public static unsafe class UnixFile
{
    const int TypeMask = 0xF000, Regular = 0x8000;

    // The runtime's own stat: its record starts with flags and mode on every Unix it runs on.
    [StructLayout(LayoutKind.Sequential)]
    struct FileStatus
    {
        public int Flags;
        public int Mode;
        public fixed byte Rest[512];
    }

    [DllImport("libSystem.Native", EntryPoint = "SystemNative_Stat")]
    static extern int Stat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, out FileStatus status);

    /// <summary>True for a regular file (links followed); false for a pipe, a device, a socket, a folder or nothing.</summary>
    public static bool IsRegularFile(string path)
    {
        if (string.IsNullOrEmpty(path)) return false;
        if (OperatingSystem.IsWindows()) return File.Exists(path);
        try
        {
            return Stat(path, out var status) == 0 && (status.Mode & TypeMask) == Regular;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return File.Exists(path);
        }
    }
}
