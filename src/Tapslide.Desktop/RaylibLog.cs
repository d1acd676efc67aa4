using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Tapslide.Platform;

namespace Tapslide.Desktop;

/// <summary>Sends raylib's messages to the game's log (standard error and the log file), keeping standard output for reports.</summary>
static unsafe class RaylibLog
{
    static int quiet;

    /// <summary>While the returned scope lives, raylib's messages go to the log at debug level (a step whose failure the caller reports itself).</summary>
    public static IDisposable Quiet()
    {
        // Its informational lines too: they tell what the step found (the sound back end, the device, its format).
        if (quiet++ == 0) Raylib.SetTraceLogLevel(TraceLogLevel.Info);
        return new QuietScope();
    }

    sealed class QuietScope : IDisposable
    {
        bool done;
        public void Dispose()
        {
            if (done) return;
            done = true;
            if (--quiet == 0) Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        }
    }

    public static void Install()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&OnMessage);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void OnMessage(int level, sbyte* text, sbyte* args)
    {
        try
        {
            var message = "raylib: " + Logging.GetLogMessage(new IntPtr(text), new IntPtr(args));
            if (quiet > 0) Log.Debug(message);
            else if (level >= (int)TraceLogLevel.Error) Log.Error(message);
            else if (level == (int)TraceLogLevel.Warning) Log.Warning(message);
            else Log.Info(message);
        }
        catch (Exception)
        {
            // Nothing may escape into native code.
        }
    }
}
