/*
 * Builds the paths of the game's files and creates nothing on disk. The data and configuration
 * locations are independent: each is an override if one was set, otherwise a default worked out
 * from the environment on first read and then cached. The store and analytics paths hang off the
 * data directory, so an override should be in place before those files are opened.
 */
#nullable enable

namespace Tapslide.Platform;

/// <summary>Where the game keeps its files. The command line may point them elsewhere (--data-dir, --config).</summary>
public static class AppPaths
{
    static string? dataDir;
    static string? configFile;

    /// <summary>The store, the log and the analytics file live here: $XDG_DATA_HOME/tapslide, else ~/.local/share/tapslide.</summary>
    public static string DataDir
    {
        get => dataDir ??= DefaultDataDir();
        // A blank value drops the override and the cached path, so the next read works out the
        // default again. A relative path is fixed against the working directory now.
        set => dataDir = string.IsNullOrWhiteSpace(value) ? null : Path.GetFullPath(value);
    }

    /// <summary>The remote configuration override: $XDG_CONFIG_HOME/tapslide/config.json, else ~/.config/tapslide/config.json.</summary>
    public static string ConfigFile
    {
        get => configFile ??= Path.Combine(DefaultConfigDir(), "config.json");
        set => configFile = string.IsNullOrWhiteSpace(value) ? null : Path.GetFullPath(value);
    }

    /// <summary>
    /// Joined anew on each read, so it follows a later change of DataDir.
    /// </summary>
    public static string StoreFile => Path.Combine(DataDir, "progress.db");
    public static string AnalyticsFile => Path.Combine(DataDir, "analytics.jsonl");

    static string DefaultDataDir()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // The variable wins on every platform, but a relative value is ignored.
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "tapslide");
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "tapslide");
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share", "tapslide");
    }

    static string DefaultConfigDir()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "tapslide");
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "tapslide");
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config", "tapslide");
    }
}
