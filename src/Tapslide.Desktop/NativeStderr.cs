using System.Runtime.InteropServices;
using System.Text;
using Tapslide.Platform;

namespace Tapslide.Desktop;

/// <summary>
/// Catches what native libraries print straight to the process's standard error while a call runs (the sound
/// library's back ends report a missing device there, some forty lines of it) and hands it to the log at debug
/// level instead. Linux only; elsewhere the call simply runs.
/// </summary>
public static class NativeStderr
{
    const int StderrFd = 2;

    [DllImport("libc.so.6", SetLastError = true)] static extern int dup(int fd);
    [DllImport("libc.so.6", SetLastError = true)] static extern int dup2(int fd, int fd2);
    [DllImport("libc.so.6", SetLastError = true)] static extern int close(int fd);

    /// <summary>Runs <paramref name="call"/> with fd 2 pointed at a temporary file; each captured line goes to the log as "<paramref name="source"/>: ...".</summary>
    public static void Capture(string source, Action call)
    {
        if (!OperatingSystem.IsLinux()) { call(); return; }
        string path = null;
        int saved = -1;
        FileStream sink = null;
        try
        {
            // The console's writer holds its own copy of fd 2; opened now, before the swap, it keeps writing to the terminal.
            Console.Error.Flush();
            path = Path.Combine(Path.GetTempPath(), $"tapslide-stderr-{Environment.ProcessId}-{Guid.NewGuid():N}.txt");
            sink = new FileStream(path, FileMode.Create, FileAccess.ReadWrite, FileShare.ReadWrite, 1, FileOptions.DeleteOnClose);
            saved = dup(StderrFd);
            if (saved < 0 || dup2((int)sink.SafeFileHandle.DangerousGetHandle(), StderrFd) < 0)
            {
                if (saved >= 0) { close(saved); saved = -1; }
                call();
                return;
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or IOException or UnauthorizedAccessException)
        {
            sink?.Dispose();
            call();
            return;
        }
        try { call(); }
        finally
        {
            dup2(saved, StderrFd);
            close(saved);
            try
            {
                sink.Position = 0;
                using var reader = new StreamReader(sink, Encoding.UTF8, false, 4096, leaveOpen: true);
                string line;
                while ((line = reader.ReadLine()) != null)
                    if (line.Length > 0) Log.Debug(source + ": " + line);
            }
            catch (IOException) { }
            sink.Dispose();
        }
    }
}
