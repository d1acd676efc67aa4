#nullable enable

namespace Tapslide.Platform;

/// <summary>Process-wide facts and requests the backend serves: frame-rate target, version, URL opening, quit.</summary>
public static class Application
{
    public static int targetFrameRate = 60;
    public static string version = typeof(Application).Assembly.GetName().Version?.ToString(3) ?? "1.0.0";
    public static bool isQuitting { get; private set; }
    static volatile bool quitRequested;
    /// <summary>Set by <see cref="Quit"/>, from any thread (an interrupt from the terminal arrives on its own).</summary>
    public static bool QuitRequested => quitRequested;
    /// <summary>Headless runs draw nothing; screens may skip purely visual work.</summary>
    public static bool IsHeadless = true;

    /// <summary>Opens a link with the desktop's opener; the backend or tests replace it.</summary>
    public static Action<string> UrlOpener = DefaultOpen;

    public static void OpenURL(string url)
    {
        if (string.IsNullOrWhiteSpace(url)) return;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var u) || (u.Scheme != Uri.UriSchemeHttps && u.Scheme != Uri.UriSchemeHttp))
        {
            Log.Warning($"Refused to open a link that is not http(s): {url}");
            return;
        }
        try { UrlOpener?.Invoke(u.AbsoluteUri); }
        catch (Exception e) { Log.Warning($"Couldn't open {u.AbsoluteUri}: {e.Message}"); }
    }

    static void DefaultOpen(string url)
    {
        // Pass the link as a single argument, never through a shell.
        var psi = OperatingSystem.IsWindows()
            ? new System.Diagnostics.ProcessStartInfo(url) { UseShellExecute = true }
            : new System.Diagnostics.ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false, ArgumentList = { url } };
        System.Diagnostics.Process.Start(psi)?.Dispose();
    }

    public static void Quit() => quitRequested = true;
    internal static void MarkQuitting() => isQuitting = true;
}
