using System.Text.RegularExpressions;
using Tapslide.Platform;

namespace Tapslide.Services;

/// <summary>
/// The kit's keys and ad unit ids. These are secrets: the kit never writes them to the log or the
/// analytics file, and <see cref="ToString"/> shows only which ones are set.
/// </summary>
public sealed class ZarvoKitConfig
{
    public string appKey = "";
    public string bannerAdUnitId = "";
    public string interstitialAdUnitId = "";
    public string rewardedAdUnitId = "";
    /// <summary>Attribution key: 32 upper-case letters and digits.</summary>
    public string attributionApiKey = ZarvoKitApp.DefaultAttributionApiKey;
    public string analyticsGameKey = "";
    public string analyticsGameSecret = "";

    public ZarvoKitConfig Clone() => (ZarvoKitConfig)MemberwiseClone();

    public override string ToString() =>
        $"ZarvoKitConfig(appKey {Set(appKey)}, analyticsGameKey {Set(analyticsGameKey)}, analyticsGameSecret {Set(analyticsGameSecret)}, attributionApiKey {Set(attributionApiKey)})";

    static string Set(string s) => string.IsNullOrEmpty(s) ? "unset" : "set";

    /// <summary>Every non-empty key of the record (for redaction checks).</summary>
    internal IEnumerable<string> Secrets()
    {
        foreach (var s in new[] { appKey, bannerAdUnitId, interstitialAdUnitId, rewardedAdUnitId, attributionApiKey, analyticsGameKey, analyticsGameSecret })
            if (!string.IsNullOrEmpty(s)) yield return s;
    }
}

/// <summary>Builds the kit's configuration with the game's keys and starts the kit, once at application load.</summary>
public static class ZarvoKitApp
{
    /// <summary>Default app key: 7 lower-case letters.</summary>
    public const string DefaultAppKey = "dssqtnt";
    /// <summary>Default analytics game key: 32 hex digits.</summary>
    public const string DefaultAnalyticsGameKey = "925b6365a4c372575f8f4fca98d8b378";
    /// <summary>Default analytics game secret: 40 hex digits.</summary>
    public const string DefaultAnalyticsGameSecret = "467528bc128f95a676130f1aefac96c7cc84009b";
    /// <summary>Default attribution key: 32 upper-case letters and digits.</summary>
    public const string DefaultAttributionApiKey = "TO9XAMFERRLD0KOA2DQKZ2KRA7IL9YMD";

    /// <summary>Environment variables that override the default keys (a malformed value is refused with a warning naming the variable).</summary>
    public const string AppKeyVariable = "TAPSLIDE_APP_KEY";
    public const string AnalyticsKeyVariable = "TAPSLIDE_ANALYTICS_KEY";
    public const string AnalyticsSecretVariable = "TAPSLIDE_ANALYTICS_SECRET";

    static readonly Regex AppKeyFormat = new("^[a-z]{7}$");
    static readonly Regex AnalyticsKeyFormat = new("^[0-9a-fA-F]{32}$");
    static readonly Regex AnalyticsSecretFormat = new("^[0-9a-fA-F]{40}$");

    /// <summary>The configuration with the default keys, overridden by the key environment variables when well formed.</summary>
    public static ZarvoKitConfig BuildConfig(Func<string, string> environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        return new ZarvoKitConfig
        {
            appKey = Setting(environment, AppKeyVariable, AppKeyFormat, DefaultAppKey, "7 lower-case letters"),
            analyticsGameKey = Setting(environment, AnalyticsKeyVariable, AnalyticsKeyFormat, DefaultAnalyticsGameKey, "32 hex digits"),
            analyticsGameSecret = Setting(environment, AnalyticsSecretVariable, AnalyticsSecretFormat, DefaultAnalyticsGameSecret, "40 hex digits"),
        };
    }

    /// <summary>Builds the configuration and calls <see cref="ZarvoKit.init"/>.</summary>
    public static void init() => ZarvoKit.init(BuildConfig());

    static string Setting(Func<string, string> environment, string variable, Regex format, string fallback, string shape)
    {
        var value = environment(variable);
        if (string.IsNullOrEmpty(value)) return fallback;
        if (format.IsMatch(value)) return value;
        // Never echo the value: it is meant to be a secret.
        Log.Warning($"ZarvoKit: {variable} is not {shape}; the default key is used.");
        return fallback;
    }
}
