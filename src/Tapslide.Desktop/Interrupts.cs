using System.Runtime.InteropServices;
using Tapslide.Platform;

namespace Tapslide.Desktop;

/// <summary>
/// Ctrl+C in the terminal, a closed terminal and a polite kill end the game the way the window's close button
/// does: the loop stops at the end of its frame and progress is saved. A second one ends the process at once.
/// </summary>
sealed class Interrupts : IDisposable
{
    readonly List<PosixSignalRegistration> registrations = new();
    int count;

    public static Interrupts Install()
    {
        var i = new Interrupts();
        foreach (var s in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGHUP })
        {
            try { i.registrations.Add(PosixSignalRegistration.Create(s, i.Handle)); }
            catch (PlatformNotSupportedException) { }
        }
        return i;
    }

    void Handle(PosixSignalContext context)
    {
        if (Interlocked.Increment(ref count) > 1) return; // the default: the process ends now
        context.Cancel = true;
        Log.Info($"{context.Signal}: closing.");
        Application.Quit();
    }

    public void Dispose()
    {
        foreach (var r in registrations) r.Dispose();
        registrations.Clear();
    }
}
