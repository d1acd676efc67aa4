using Tapslide.Platform;
using Tapslide.Services;

namespace Tapslide.Tests;

/// <summary>
/// A temporary data folder and configuration file for one test, a fresh memory store, a reset kit and a clear
/// log; everything is restored on dispose.
/// </summary>
public sealed class KitTestEnvironment : IDisposable
{
    readonly string previousDataDir;
    readonly string previousConfigFile;
    public string Folder { get; }
    public string ConfigFile => AppPaths.ConfigFile;
    public string AnalyticsFile => AppPaths.AnalyticsFile;

    public KitTestEnvironment()
    {
        previousDataDir = AppPaths.DataDir;
        previousConfigFile = AppPaths.ConfigFile;
        Folder = Path.Combine(Path.GetTempPath(), "tapslide-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        AppPaths.DataDir = Path.Combine(Folder, "data");
        AppPaths.ConfigFile = Path.Combine(Folder, "config", "config.json");
        Prefs.UseMemory();
        ZarvoKit.Reset();
        ZarvoKit.Settings.UrlOpener = UrlOpeners.None;
        Log.ClearRecent();
    }

    public void WriteConfig(string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(ConfigFile));
        File.WriteAllText(ConfigFile, text);
    }

    /// <summary>The player has agreed to the analytics record (stored as the consent question would).</summary>
    public void GiveConsent() => Prefs.SetInt(ZarvoKit.CONSENT_KEY, 1);

    public string[] AnalyticsLines() => File.Exists(AnalyticsFile) ? File.ReadAllLines(AnalyticsFile) : [];

    public void Dispose()
    {
        ZarvoKit.Reset();
        Prefs.UseMemory();
        AppPaths.DataDir = previousDataDir;
        AppPaths.ConfigFile = previousConfigFile;
        try { Directory.Delete(Folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
