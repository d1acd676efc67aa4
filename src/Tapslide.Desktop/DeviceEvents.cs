using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Tapslide.Platform;

namespace Tapslide.Desktop;

/// <summary>
/// The window's mouse button and key events as they arrive. Raylib keeps only the state at each frame, so a button
/// pressed and let go between two frames leaves no trace there; its window library calls back on every event, and
/// this puts a listener in front of raylib's own (which it then calls, so raylib sees everything as before).
/// The library is linked inside raylib's and not exported: its setters are found in the symbol table of the
/// loaded file (Linux builds keep it), and only used when raylib's own callback is what they hand back.
/// </summary>
public static unsafe class DeviceEvents
{
    /// <summary>A press or release: <see cref="Key"/> 0 for the left mouse button, else the key code.</summary>
    public readonly record struct Event(int Key, bool Down, Vector2 Position);

    const int Press = 1, Release = 0, LeftButton = 0;

    static readonly List<Event> queue = new();
    static readonly List<Event> drained = new();
    static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> raylibMouse;
    static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int, void> raylibKey;

    /// <summary>Puts the listeners on the open window; false (and nothing changed) where that cannot be done safely.</summary>
    public static bool Install()
    {
        try
        {
            if (!OperatingSystem.IsLinux()) return false;
            var lib = LoadedRaylib();
            if (lib == null) return false;
            var symbols = ElfSymbols.Read(lib, "GetWindowHandle", "glfwSetMouseButtonCallback", "glfwSetKeyCallback",
                "MouseButtonCallback", "KeyCallback");
            if (symbols.Count < 5) return false;
            var handle = NativeLibrary.Load(lib);
            long exported = (long)NativeLibrary.GetExport(handle, "GetWindowHandle");
            long bias = exported - (long)symbols["GetWindowHandle"];
            IntPtr Fn(string name) => (IntPtr)(bias + (long)symbols[name]);

            var window = (IntPtr)Raylib.GetWindowHandle();
            if (window == IntPtr.Zero) return false;
            var setMouse = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)Fn("glfwSetMouseButtonCallback");
            var setKey = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)Fn("glfwSetKeyCallback");

            var prevMouse = setMouse(window, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)&OnMouse);
            if (prevMouse != Fn("MouseButtonCallback"))
            {
                // Not the layout this was checked against: put back whatever was there.
                setMouse(window, prevMouse);
                return false;
            }
            raylibMouse = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)prevMouse;
            var prevKey = setKey(window, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int, void>)&OnKey);
            if (prevKey != Fn("KeyCallback"))
            {
                setKey(window, prevKey);
                setMouse(window, prevMouse);
                raylibMouse = null;
                return false;
            }
            raylibKey = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int, void>)prevKey;
            return true;
        }
        catch (Exception e)
        {
            Log.Warning($"Input: cannot listen to the window's events ({e.Message}).");
            return false;
        }
    }

    /// <summary>The events since the last call, oldest first.</summary>
    public static IReadOnlyList<Event> Drain()
    {
        drained.Clear();
        drained.AddRange(queue);
        queue.Clear();
        return drained;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void OnMouse(IntPtr window, int button, int action, int mods)
    {
        raylibMouse(window, button, action, mods);
        if (button != LeftButton || (action != Press && action != Release)) return;
        try { queue.Add(new Event(0, action == Press, Raylib.GetMousePosition())); }
        catch { /* never throw into native code */ }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void OnKey(IntPtr window, int key, int scancode, int action, int mods)
    {
        raylibKey(window, key, scancode, action, mods);
        // Held keys repeat: only the press and the release count.
        if (key <= 0 || (action != Press && action != Release)) return;
        try { queue.Add(new Event(key, action == Press, default)); }
        catch { /* never throw into native code */ }
    }

    /// <summary>The raylib file mapped into this process.</summary>
    static string LoadedRaylib()
    {
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            int slash = line.IndexOf('/');
            if (slash < 0) continue;
            var path = line[slash..].Trim();
            if (Path.GetFileName(path).StartsWith("libraylib.so", StringComparison.Ordinal)) return path;
        }
        return null;
    }
}

/// <summary>Reads symbol values out of a 64-bit little-endian ELF file's symbol table.</summary>
public static class ElfSymbols
{
    /// <summary>The values of those of <paramref name="names"/> found (empty for anything but such a file).</summary>
    public static Dictionary<string, ulong> Read(string path, params string[] names)
    {
        var found = new Dictionary<string, ulong>();
        var data = File.ReadAllBytes(path);
        if (data.Length < 64 || data[0] != 0x7f || data[1] != (byte)'E' || data[2] != (byte)'L' || data[3] != (byte)'F'
            || data[4] != 2 || data[5] != 1) return found;
        ulong U64(long at) => BitConverter.ToUInt64(data, checked((int)at));
        uint U32(long at) => BitConverter.ToUInt32(data, checked((int)at));
        ushort U16(long at) => BitConverter.ToUInt16(data, checked((int)at));

        long shoff = (long)U64(0x28);
        int shentsize = U16(0x3A), shnum = U16(0x3C);
        var wanted = new HashSet<string>(names);
        for (int i = 0; i < shnum; i++)
        {
            long sh = shoff + (long)i * shentsize;
            if (U32(sh + 4) != 2) continue; // the full symbol table
            long symOff = (long)U64(sh + 24), symSize = (long)U64(sh + 32), entSize = (long)U64(sh + 56);
            long strSh = shoff + (long)U32(sh + 40) * shentsize;
            long strOff = (long)U64(strSh + 24);
            if (entSize < 24) return found;
            for (long s = symOff; s + entSize <= symOff + symSize; s += entSize)
            {
                long name = strOff + U32(s);
                int end = Array.IndexOf(data, (byte)0, (int)name);
                if (end < 0) break;
                var n = System.Text.Encoding.ASCII.GetString(data, (int)name, end - (int)name);
                if (wanted.Contains(n) && U64(s + 8) != 0) found[n] = U64(s + 8);
            }
        }
        return found;
    }
}
