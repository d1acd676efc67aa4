using System.Text;
using System.Text.Json;
using Tapslide.Core;
using Tapslide.Platform;

namespace Tapslide.Services;

/// <summary>The advert placement names the game uses.</summary>
public static class AdPlacements
{
    public const string RewardedX3 = "ad_rewarded_x3";
    public const string RewardedSecondChance = "ad_rewarded_second_chance";
    public const string InterstitialOnComplete = "ad_interstitial_on_complete";
    public const string InterstitialOnFail = "ad_interstitial_on_fail";
    public const string RewardedUpgrade = "ad_rewarded_upgrade";
    public const string RewardedGetCar = "ad_rewarded_get_car";
    public const string RewardedGemsOffer = "ad_rewarded_gems_offer";
    public const string RewardedLootbox = "ad_rewarded_lootbox";
    public const string RewardedNewMissions = "ad_rewarded_new_missions";
}

/// <summary>One effect of the kit, kept in <see cref="ZarvoKit.Events"/> for tests and tools.</summary>
public sealed class KitEvent
{
    /// <summary>"level_started", "level_completed", "level_failed", "ad_rewarded", "ad_interstitial", "banner_shown",
    /// "rate_prompt_shown", "store_opened", "consent_revoked", "consent_granted", "promo_shown", "promo_hidden".</summary>
    public string name;
    public int? level;
    public int? score;
    public string placement;
    /// <summary>Adverts: "completed", "closed", "unavailable", "skipped".</summary>
    public string result;
    /// <summary>The line was appended to the analytics file.</summary>
    public bool written;
    public DateTime time;

    public override string ToString() => $"{name}{(level != null ? $" level {level}" : "")}{(score != null ? $" score {score}" : "")}{(placement != null ? $" {placement}" : "")}{(result != null ? $" {result}" : "")}";
}

/// <summary>The kit's cross-promotion widget. The desktop has no promo content: it records visibility and draws nothing.</summary>
public sealed class ZarvoKitPromo
{
    public bool IsShown { get; private set; }
    public void Show() { if (!IsShown) { IsShown = true; ZarvoKit.Record("promo_shown"); } }
    public void Hide() { if (IsShown) { IsShown = false; ZarvoKit.Record("promo_hidden"); } }
}

/// <summary>
/// The publisher services kit on the desktop: the configuration record from config.json, adverts as
/// a sponsored card with a countdown, level analytics as JSON lines in the analytics file, consent and the rate
/// prompt. Everything runs on the game's main thread; the card is ticked by <see cref="Tick"/> with real time.
/// Events are always kept in <see cref="Events"/>; they are appended to the analytics file only once the kit is
/// initialized (<see cref="init"/>) and while the player's consent is given: nothing before the player agrees.
/// Interstitials show nothing on the desktop unless the configuration's <c>interstitialCards</c> asks for them;
/// the request is recorded either way.
/// The kit's keys are never written to the log or the analytics file.
/// </summary>
public static class ZarvoKit
{
    /// <summary>Stored consent: absent until the player has answered, then 1 given or 0 declined or withdrawn.
    /// Analytics are written only while it is 1.</summary>
    public const string CONSENT_KEY = "ZarvoKitConsent";
    const int MaxEvents = 1000;

    static ZarvoKitGameConfig config;
    static ZarvoKitConfig kitConfig;
    static readonly List<KitEvent> events = new();
    static string sessionId = NewSessionId();
    static long sequence;
    static bool analyticsWriteFailed;
    static float realTime;
    static float lastInterstitialEnd = float.NegativeInfinity;

    public static ZarvoKitSettings Settings { get; private set; } = new();

    /// <summary>The configuration record; always present (the defaults until <see cref="init"/> has read config.json).</summary>
    public static ZarvoKitGameConfig gameConfig => config ??= new ZarvoKitGameConfig();

    public static bool isInitialized { get; private set; }
    public static float initializedProgress { get; private set; }

    /// <summary>The advert card being shown, or null.</summary>
    public static AdvertCard CurrentAdvert { get; private set; }
    public static bool IsAdvertShowing => CurrentAdvert != null;
    /// <summary>Raised when a card opens and when it closes (with null).</summary>
    public static event Action<AdvertCard> AdvertChanged;

    public static bool BannerShown { get; private set; }
    public static int RatePromptCount { get; private set; }
    public static ZarvoKitPromo Promo { get; private set; } = new();

    /// <summary>Every effect so far, oldest first (capped at the last 1000).</summary>
    public static IReadOnlyList<KitEvent> Events => events;
    public static KitEvent LastEvent => events.Count > 0 ? events[^1] : null;
    public static void ClearEvents() => events.Clear();

    /// <summary>Real seconds the kit has been ticked for.</summary>
    public static float RealTime => realTime;

    // ---- start-up ----

    /// <summary>Starts the kit once: keeps the keys, reads the configuration override (AppPaths.ConfigFile).</summary>
    public static void init(ZarvoKitConfig withConfig)
    {
        if (isInitialized)
        {
            Log.Warning("ZarvoKit: init called again; ignored.");
            return;
        }
        kitConfig = withConfig?.Clone() ?? new ZarvoKitConfig();
        Log.HideSecrets(kitConfig.Secrets());
        initializedProgress = 0.5f;
        config = GameConfigLoader.Load(AppPaths.ConfigFile);
        initializedProgress = 1f;
        isInitialized = true;
        Log.Info($"ZarvoKit: initialized ({kitConfig}).");
    }

    /// <summary>Reads the configuration override again (e.g. after the file changed).</summary>
    public static void ReloadConfig() => config = GameConfigLoader.Load(AppPaths.ConfigFile);

    /// <summary>Replaces the configuration record (tools and tests).</summary>
    public static void SetGameConfig(ZarvoKitGameConfig value) => config = value ?? new ZarvoKitGameConfig();

    /// <summary>True when a key of the kit's configuration occurs in <paramref name="text"/> (for leak checks).</summary>
    internal static bool ContainsSecret(string text)
    {
        if (string.IsNullOrEmpty(text) || kitConfig == null) return false;
        foreach (var s in kitConfig.Secrets()) if (text.Contains(s, StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>Back to the state before <see cref="init"/>: settings, config record, card, events, banner, promo.</summary>
    public static void Reset()
    {
        config = null;
        kitConfig = null;
        isInitialized = false;
        initializedProgress = 0f;
        Settings = new ZarvoKitSettings();
        CurrentAdvert = null;
        AdvertChanged = null;
        BannerShown = false;
        RatePromptCount = 0;
        Promo = new ZarvoKitPromo();
        events.Clear();
        sessionId = NewSessionId();
        sequence = 0;
        analyticsWriteFailed = false;
        realTime = 0f;
        lastInterstitialEnd = float.NegativeInfinity;
    }

    // ---- adverts ----

    public static void showBanner()
    {
        BannerShown = true; // the desktop draws no banner
        Record("banner_shown");
    }

    public static bool isRewardedAvailable(string place) => Settings.RewardedEnabled && CurrentAdvert == null;

    /// <summary>
    /// Shows a rewarded advert. <paramref name="onCloseCallback"/> gets true once the countdown ran out, false
    /// when the card was closed early or no advert could be shown. With <see cref="ZarvoKitSettings.AdsAutoComplete"/>
    /// it gets true at once, before this call returns.
    /// </summary>
    public static void showRewarded(string place, Action<bool> onCloseCallback = null)
    {
        if (!Settings.RewardedEnabled || CurrentAdvert != null)
        {
            Record("ad_rewarded", placement: place, result: "unavailable");
            onCloseCallback?.Invoke(false);
            return;
        }
        if (Settings.AdsAutoComplete || Settings.RewardedSeconds <= 0f)
        {
            Record("ad_rewarded", placement: place, result: "completed");
            onCloseCallback?.Invoke(true);
            return;
        }
        Open(new AdvertCard(AdvertKind.Rewarded, place, Settings.RewardedSeconds, onCloseCallback, null));
    }

    /// <summary>
    /// Interstitials interrupt a player who asked for nothing: on the desktop they show no card unless the
    /// configuration turns the cards on (<c>interstitialCards</c> &gt; 0) and the kit's settings allow them.
    /// </summary>
    public static bool InterstitialCardsOn => Settings.InterstitialsEnabled && gameConfig.interstitialCards > 0;

    /// <summary>
    /// Records an interstitial request and shows its card when <see cref="InterstitialCardsOn"/>, unless one was
    /// shown within the cooldown or a card is up; <paramref name="onCloseCallback"/> runs when it closes (at once
    /// when nothing is shown).
    /// </summary>
    public static void showInterstitial(string place, Action onCloseCallback = null)
    {
        if (!InterstitialCardsOn)
        {
            Record("ad_interstitial", placement: place, result: "off");
            onCloseCallback?.Invoke();
            return;
        }
        bool cooling = realTime - lastInterstitialEnd < Settings.InterstitialCooldownSeconds;
        if (Settings.InterstitialSeconds <= 0f || CurrentAdvert != null || cooling)
        {
            Record("ad_interstitial", placement: place, result: "skipped");
            onCloseCallback?.Invoke();
            return;
        }
        if (Settings.AdsAutoComplete)
        {
            lastInterstitialEnd = realTime;
            Record("ad_interstitial", placement: place, result: "completed");
            onCloseCallback?.Invoke();
            return;
        }
        Open(new AdvertCard(AdvertKind.Interstitial, place, Settings.InterstitialSeconds, null, onCloseCallback));
    }

    /// <summary>Advances the card's countdown by real seconds; running out completes the advert.</summary>
    public static void Tick(float realDeltaSeconds)
    {
        if (!(realDeltaSeconds > 0f) || float.IsInfinity(realDeltaSeconds)) return;
        realTime += realDeltaSeconds;
        var card = CurrentAdvert;
        if (card == null) return;
        card.SecondsLeft = Math.Max(0f, card.SecondsLeft - realDeltaSeconds);
        if (card.SecondsLeft <= 0f) Finish(card, completed: true);
    }

    /// <summary>Closes the card: before the countdown ends a rewarded advert reports failure.</summary>
    public static void CloseAdvert()
    {
        var card = CurrentAdvert;
        if (card == null) return;
        Finish(card, completed: card.SecondsLeft <= 0f);
    }

    static void Open(AdvertCard card)
    {
        CurrentAdvert = card;
        AdvertChanged?.Invoke(card);
    }

    static void Finish(AdvertCard card, bool completed)
    {
        // Clear the card first, so a callback may ask for the next advert.
        CurrentAdvert = null;
        AdvertChanged?.Invoke(null);
        if (card.Kind == AdvertKind.Rewarded)
        {
            Record("ad_rewarded", placement: card.Placement, result: completed ? "completed" : "closed");
            card.onRewardedClose?.Invoke(completed);
        }
        else
        {
            lastInterstitialEnd = realTime;
            Record("ad_interstitial", placement: card.Placement, result: completed ? "completed" : "closed");
            card.onInterstitialClose?.Invoke();
        }
    }

    // ---- analytics ----

    public static void trackLevelStarted(int level) => Record("level_started", level: level);
    /// <summary><paramref name="score"/> is the chunks passed.</summary>
    public static void trackLevelCompleted(int level, int score) => Record("level_completed", level: level, score: score);
    /// <summary><paramref name="score"/> is the chunks passed.</summary>
    public static void trackLevelFailed(int level, int score) => Record("level_failed", level: level, score: score);

    // ---- consent and rate prompt ----

    /// <summary>Whether consent rules apply (the menu shows its consent entry only on true); a setting on the desktop.</summary>
    public static bool? isGdprApplicable() => Settings.GdprApplicable;

    /// <summary>The player has agreed to the analytics record (stored under <see cref="CONSENT_KEY"/>).</summary>
    public static bool HasConsent => Prefs.GetInt(CONSENT_KEY, -1) == 1;

    /// <summary>The player has answered the consent question (either way); until then the game asks at start.</summary>
    public static bool ConsentAnswered
    {
        get
        {
            int v = Prefs.GetInt(CONSENT_KEY, -1);
            return v == 0 || v == 1;
        }
    }

    /// <summary>Withdraws consent (settings): nothing more is written to the analytics file.</summary>
    public static void revokeGdprConsent() => SetConsent(false, "consent_revoked");

    /// <summary>The player said no to the first-start question.</summary>
    public static void declineGdprConsent() => SetConsent(false, "consent_declined");

    /// <summary>Gives consent (the first-start question or settings, also after a withdrawal).</summary>
    public static void grantGdprConsent() => SetConsent(true, "consent_granted");

    static void SetConsent(bool given, string eventName)
    {
        Prefs.SetInt(CONSENT_KEY, given ? 1 : 0);
        Prefs.Save();
        Record(eventName);
        Log.Info(given ? "ZarvoKit: consent given; analytics are written to the analytics file." : "ZarvoKit: no consent; analytics are not written.");
    }

    /// <summary>Opens the page that says what the analytics record holds (<see cref="ZarvoKitSettings.PrivacyPage"/>, a local file).</summary>
    public static void OpenPrivacyPage()
    {
        var path = Settings.PrivacyPage;
        if (string.IsNullOrEmpty(path) || !File.Exists(path))
        {
            Log.Warning($"ZarvoKit: the page on what is recorded is missing ({path}).");
            return;
        }
        (Settings.UrlOpener ?? UrlOpeners.None)(new Uri(Path.GetFullPath(path)).AbsoluteUri);
    }

    /// <summary>Called as the game's rate popup opens. The desktop kit has no popup of its own: it records the prompt.</summary>
    public static void showCustomRateAppPopup()
    {
        RatePromptCount++;
        Record("rate_prompt_shown");
    }

    /// <summary>Opens the store page (<see cref="ZarvoKitSettings.StoreUrl"/>) through the URL opener: the rate popup's rate button.</summary>
    public static void OpenStorePage()
    {
        var url = Settings.StoreUrl;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            Log.Warning("ZarvoKit: the store link is not an http(s) link; nothing opened.");
            return;
        }
        Record("store_opened");
        (Settings.UrlOpener ?? UrlOpeners.None)(uri.AbsoluteUri);
    }

    // ---- the record of effects and the analytics file ----

    internal static void Record(string name, int? level = null, int? score = null, string placement = null, string result = null)
    {
        var e = new KitEvent { name = name, level = level, score = score, placement = placement, result = result, time = Clock.UtcNow };
        // Only a started kit writes: tests and tools that never call init leave the user's data folder alone.
        if (isInitialized && Settings.AnalyticsToFile && HasConsent) e.written = WriteLine(e);
        events.Add(e);
        if (events.Count > MaxEvents) events.RemoveRange(0, events.Count - MaxEvents);
    }

    static bool WriteLine(KitEvent e)
    {
        var path = AppPaths.AnalyticsFile;
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.AppendAllText(path, ToJsonLine(e) + "\n", new UTF8Encoding(false));
            analyticsWriteFailed = false;
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            if (!analyticsWriteFailed) Log.Warning($"ZarvoKit: can't write the analytics file {path}: {ex.Message}");
            analyticsWriteFailed = true;
            return false;
        }
    }

    /// <summary>One analytics line: {"time","session","seq","event", then level, score, placement, result when set}.</summary>
    internal static string ToJsonLine(KitEvent e)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("time", e.time.ToString("O"));
            w.WriteString("session", sessionId);
            w.WriteNumber("seq", ++sequence);
            w.WriteString("event", e.name);
            if (e.level != null) w.WriteNumber("level", e.level.Value);
            if (e.score != null) w.WriteNumber("score", e.score.Value);
            if (e.placement != null) w.WriteString("placement", e.placement);
            if (e.result != null) w.WriteString("result", e.result);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    static string NewSessionId() => Guid.NewGuid().ToString("N")[..12];
}
