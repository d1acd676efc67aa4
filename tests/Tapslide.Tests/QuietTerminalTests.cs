/*
 * Checks what reaches the terminal and what goes to the log instead. One test writes raw bytes to
 * file descriptor 2 inside NativeStderr.Capture and reads them back from Log.Recent; the other
 * swaps Console.Error for a string writer and logs at four levels. Both touch process-wide state,
 * so they clear it first or restore it in a finally block.
 */
using System.Runtime.InteropServices;
using System.Text;
using Tapslide.Desktop;
using Tapslide.Platform;

namespace Tapslide.Tests;

public sealed class QuietTerminalTests
{
    /// <summary>
    /// Calls libc directly, so the bytes bypass Console.Error just as a native library's output
    /// does.
    /// </summary>
    [DllImport("libc.so.6")] static extern nint write(int fd, byte[] buffer, nint count);

    static void NativeWrite(string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        write(2, bytes, bytes.Length);
    }

    [Fact]
    public void What_a_native_library_prints_while_captured_goes_to_the_log_at_debug_level()
    {
        // The import names a Linux library, so on other systems the test returns early and counts
        // as passed.
        if (!OperatingSystem.IsLinux()) return;
        Log.ClearRecent();
        NativeStderr.Capture("audio", () => NativeWrite("ALSA lib pcm.c:2666:(snd_pcm_open_noupdate) Unknown PCM default\nsecond line\n"));
        NativeStderr.Capture("audio", () => NativeWrite("third\n"));
        var lines = Log.Recent.Where(r => r.message.StartsWith("audio: ")).ToArray();
        Assert.Equal(["audio: ALSA lib pcm.c:2666:(snd_pcm_open_noupdate) Unknown PCM default", "audio: second line", "audio: third"],
            lines.Select(l => l.message));
        Assert.All(lines, l => Assert.Equal(LogLevel.Debug, l.level));
    }

    [Fact]
    public void The_terminal_shows_warnings_and_errors_only()
    {
        var previous = Console.Error;
        var captured = new StringWriter();
        var level = Log.ConsoleLevel;
        try
        {
            // Set explicitly, so a level left by another test cannot change the outcome.
            Log.ConsoleLevel = Log.DefaultConsoleLevel;
            Console.SetError(captured);
            Log.Debug("a singleton note");
            Log.Info("the config was read");
            Log.Warning("No audio device: the game runs silent.");
            Log.Error("something broke");
        }
        finally
        {
            Console.SetError(previous);
            Log.ConsoleLevel = level;
        }
        var text = captured.ToString();
        Assert.DoesNotContain("singleton", text);
        Assert.DoesNotContain("config", text);
        Assert.Contains("runs silent", text);
        Assert.Contains("something broke", text);
    }
}
