using System.Diagnostics;
using Tapslide.Platform;

namespace Tapslide.Services;

/// <summary>
/// How the kit behaves on the desktop. The desktop sets these from its command line (headless runs turn on
/// <see cref="AdsAutoComplete"/>, the window sets <see cref="UrlOpener"/>); tests set them directly.
/// </summary>
public sealed class ZarvoKitSettings
{
    /// <summary>Adverts complete at once, successfully, without a card (headless runs and tests).</summary>
    public bool AdsAutoComplete;
    /// <summary>Rewarded adverts are offered at all (<c>isRewardedAvailable</c>).</summary>
    public bool RewardedEnabled = true;
    /// <summary>Length of a rewarded advert's countdown, seconds.</summary>
    public float RewardedSeconds = 5f;
    /// <summary>Interstitials may show a card at all (the configuration must also ask for it); when false, a request closes at once.</summary>
    public bool InterstitialsEnabled = true;
    /// <summary>Length of an interstitial card's countdown, seconds (0 or less: no card).</summary>
    public float InterstitialSeconds = 3f;
    /// <summary>Real seconds after an interstitial during which further interstitial requests show nothing.</summary>
    public float InterstitialCooldownSeconds = 30f;
    /// <summary>Answer of <c>isGdprApplicable()</c>: whether the menu shows the consent entry (null = no answer).</summary>
    public bool? GdprApplicable = true;
    /// <summary>Analytics events are appended to the analytics file (while consent is given).</summary>
    public bool AnalyticsToFile = true;
    /// <summary>The store page opened by the rate popup's rate button. Must be an http or https link.</summary>
    public string StoreUrl = "https://example.com/tapslide";
    /// <summary>The local page that says what the analytics record holds; the consent question links to it.</summary>
    public string PrivacyPage = Path.Combine(AppContext.BaseDirectory, "assets", "privacy.html");
    /// <summary>Opens a URL in the desktop's browser. The window replaces it with its own; tests with a recorder.</summary>
    public Action<string> UrlOpener = UrlOpeners.SystemBrowser;
}

public static class UrlOpeners
{
    /// <summary>Opens a URL with the operating system's handler (xdg-open, open, or the shell).</summary>
    public static void SystemBrowser(string url)
    {
        try
        {
            ProcessStartInfo info;
            if (OperatingSystem.IsWindows()) info = new ProcessStartInfo(url) { UseShellExecute = true };
            else if (OperatingSystem.IsMacOS()) info = new ProcessStartInfo("open") { ArgumentList = { url }, UseShellExecute = false };
            else info = new ProcessStartInfo("xdg-open") { ArgumentList = { url }, UseShellExecute = false };
            using var p = Process.Start(info);
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or PlatformNotSupportedException)
        {
            Log.Warning($"Can't open the link {url}: {e.Message}");
        }
    }

    /// <summary>Opens nothing (headless runs).</summary>
    public static void None(string url) { }
}
