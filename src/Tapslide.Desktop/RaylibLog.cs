using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Tapslide.Platform;

namespace Tapslide.Desktop;

/// <summary>Sends raylib's messages to the game's log (standard error and the log file), keeping standard output for reports.</summary>
static unsafe class RaylibLog
{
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
            if (level >= (int)TraceLogLevel.Error) Log.Error(message);
            else if (level == (int)TraceLogLevel.Warning) Log.Warning(message);
            else Log.Info(message);
        }
        catch (Exception)
        {
            // Nothing may escape into native code.
        }
    }
}
