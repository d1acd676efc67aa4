using System.Text.Json;
using Tapslide.Platform;
using Tapslide.Services;

namespace Tapslide.Tests;

public class ServicesTests
{
    [Fact]
    public void A_rewarded_advert_succeeds_when_its_countdown_runs_out()
    {
        using var env = new KitTestEnvironment();
        ZarvoKit.Settings.RewardedSeconds = 5f;
        var results = new List<bool>();
        AdvertCard opened = null;
        ZarvoKit.AdvertChanged += c => { if (c != null) opened = c; };

        Assert.True(ZarvoKit.isRewardedAvailable(AdPlacements.RewardedX3));
        ZarvoKit.showRewarded(AdPlacements.RewardedX3, results.Add);
        var card = ZarvoKit.CurrentAdvert;
        Assert.NotNull(card);
        Assert.Same(card, opened);
        Assert.Equal(AdvertKind.Rewarded, card.Kind);
        Assert.Equal("ad_rewarded_x3", card.Placement);
        Assert.Equal(5, card.Countdown);
        Assert.False(ZarvoKit.isRewardedAvailable(AdPlacements.RewardedX3));

        ZarvoKit.Tick(2.2f);
        Assert.Equal(3, card.Countdown);
        Assert.Empty(results);
        for (int i = 0; i < 200 && ZarvoKit.IsAdvertShowing; i++) ZarvoKit.Tick(1f / 60f);
        Assert.Equal([true], results);
        Assert.Null(ZarvoKit.CurrentAdvert);
        ZarvoKit.Tick(10f);
        ZarvoKit.CloseAdvert();
        Assert.Equal([true], results); // reported once
        Assert.Equal("completed", ZarvoKit.LastEvent.result);
    }

    [Fact]
    public void Closing_a_rewarded_advert_early_reports_failure()
    {
        using var env = new KitTestEnvironment();
        var results = new List<bool>();
        ZarvoKit.showRewarded(AdPlacements.RewardedLootbox, results.Add);
        ZarvoKit.Tick(1f);
        ZarvoKit.CloseAdvert();
        Assert.Equal([false], results);
        Assert.False(ZarvoKit.IsAdvertShowing);
        Assert.Equal("closed", ZarvoKit.LastEvent.result);
        Assert.Equal("ad_rewarded_lootbox", ZarvoKit.LastEvent.placement);
    }

    [Fact]
    public void A_second_rewarded_request_while_a_card_is_up_fails_at_once()
    {
        using var env = new KitTestEnvironment();
        var first = new List<bool>();
        var second = new List<bool>();
        ZarvoKit.showRewarded(AdPlacements.RewardedUpgrade, first.Add);
        ZarvoKit.showRewarded(AdPlacements.RewardedGetCar, second.Add);
        Assert.Equal([false], second);
        Assert.Equal("ad_rewarded_upgrade", ZarvoKit.CurrentAdvert.Placement);
        ZarvoKit.Tick(100f);
        Assert.Equal([true], first);
    }

    [Fact]
    public void A_callback_may_ask_for_the_next_advert()
    {
        using var env = new KitTestEnvironment();
        bool? second = null;
        ZarvoKit.showRewarded(AdPlacements.RewardedGemsOffer, ok => ZarvoKit.showRewarded(AdPlacements.RewardedNewMissions, r => second = r));
        ZarvoKit.Tick(10f);
        Assert.Equal("ad_rewarded_new_missions", ZarvoKit.CurrentAdvert.Placement);
        ZarvoKit.Tick(10f);
        Assert.True(second);
    }

    [Fact]
    public void Auto_complete_finishes_adverts_at_once()
    {
        using var env = new KitTestEnvironment();
        ZarvoKit.Settings.AdsAutoComplete = true;
        bool? result = null;
        ZarvoKit.showRewarded(AdPlacements.RewardedSecondChance, r => result = r);
        Assert.True(result);
        Assert.False(ZarvoKit.IsAdvertShowing);
        bool closed = false;
        ZarvoKit.showInterstitial(AdPlacements.InterstitialOnComplete, () => closed = true);
        Assert.True(closed);
        Assert.False(ZarvoKit.IsAdvertShowing);
    }

    [Fact]
    public void Rewarded_adverts_can_be_switched_off()
    {
        using var env = new KitTestEnvironment();
        ZarvoKit.Settings.RewardedEnabled = false;
        Assert.False(ZarvoKit.isRewardedAvailable(AdPlacements.RewardedX3));
        bool? result = null;
        ZarvoKit.showRewarded(AdPlacements.RewardedX3, r => result = r);
        Assert.False(result);
        ZarvoKit.showRewarded(AdPlacements.RewardedX3); // no callback is fine
    }

    [Fact]
    public void Interstitials_show_a_shorter_card_with_a_cooldown_or_none()
    {
        using var env = new KitTestEnvironment();
        ZarvoKit.Settings.InterstitialSeconds = 2f;
        ZarvoKit.Settings.InterstitialCooldownSeconds = 30f;
        int closed = 0;
        ZarvoKit.showInterstitial(AdPlacements.InterstitialOnFail, () => closed++);
        Assert.Equal(AdvertKind.Interstitial, ZarvoKit.CurrentAdvert.Kind);
        Assert.Equal(2, ZarvoKit.CurrentAdvert.Countdown);
        ZarvoKit.Tick(0.5f);
        ZarvoKit.CloseAdvert(); // closing an interstitial early just closes it
        Assert.Equal(1, closed);

        ZarvoKit.showInterstitial(AdPlacements.InterstitialOnFail, () => closed++);
        Assert.False(ZarvoKit.IsAdvertShowing); // within the cooldown: nothing shown
        Assert.Equal(2, closed);
        Assert.Equal("skipped", ZarvoKit.LastEvent.result);

        ZarvoKit.Tick(31f);
        ZarvoKit.showInterstitial(AdPlacements.InterstitialOnComplete);
        Assert.True(ZarvoKit.IsAdvertShowing);
        ZarvoKit.Tick(2f);
        Assert.False(ZarvoKit.IsAdvertShowing);

        ZarvoKit.Settings.InterstitialsEnabled = false;
        ZarvoKit.Tick(60f);
        ZarvoKit.showInterstitial(AdPlacements.InterstitialOnComplete, () => closed++);
        Assert.False(ZarvoKit.IsAdvertShowing);
        Assert.Equal(3, closed);
    }

    [Fact]
    public void Before_init_events_are_kept_in_memory_only()
    {
        using var env = new KitTestEnvironment();
        ZarvoKit.trackLevelStarted(2);
        Assert.Equal("level_started", ZarvoKit.LastEvent.name);
        Assert.False(ZarvoKit.LastEvent.written);
        Assert.False(File.Exists(env.AnalyticsFile));
    }

    [Fact]
    public void Banners_draw_nothing_but_are_recorded()
    {
        using var env = new KitTestEnvironment();
        ZarvoKit.showBanner();
        Assert.True(ZarvoKit.BannerShown);
        Assert.False(ZarvoKit.IsAdvertShowing);
        Assert.Equal("banner_shown", ZarvoKit.LastEvent.name);
    }

    [Fact]
    public void Level_analytics_are_json_lines_in_the_analytics_file()
    {
        using var env = new KitTestEnvironment();
        ZarvoKit.init(new ZarvoKitConfig());
        ZarvoKit.trackLevelStarted(3);
        ZarvoKit.trackLevelCompleted(3, 12);
        ZarvoKit.trackLevelFailed(4, 5);

        var lines = env.AnalyticsLines();
        Assert.Equal(3, lines.Length);
        var docs = lines.Select(l => JsonDocument.Parse(l)).ToArray();
        Assert.Equal("level_started", docs[0].RootElement.GetProperty("event").GetString());
        Assert.Equal(3, docs[0].RootElement.GetProperty("level").GetInt32());
        Assert.False(docs[0].RootElement.TryGetProperty("score", out _));
        Assert.Equal("level_completed", docs[1].RootElement.GetProperty("event").GetString());
        Assert.Equal(12, docs[1].RootElement.GetProperty("score").GetInt32());
        Assert.Equal("level_failed", docs[2].RootElement.GetProperty("event").GetString());
        Assert.Equal(4, docs[2].RootElement.GetProperty("level").GetInt32());
        Assert.Equal(5, docs[2].RootElement.GetProperty("score").GetInt32());
        Assert.Equal([1L, 2L, 3L], docs.Select(d => d.RootElement.GetProperty("seq").GetInt64()));
        Assert.Single(docs.Select(d => d.RootElement.GetProperty("session").GetString()).Distinct());
        Assert.All(docs, d => Assert.True(DateTime.TryParse(d.RootElement.GetProperty("time").GetString(), out _)));
        foreach (var d in docs) d.Dispose();

        Assert.Equal(["level_started", "level_completed", "level_failed"], ZarvoKit.Events.Select(e => e.name));
        Assert.All(ZarvoKit.Events, e => Assert.True(e.written));
    }

    [Fact]
    public void Adverts_are_recorded_in_the_analytics_file()
    {
        using var env = new KitTestEnvironment();
        ZarvoKit.init(new ZarvoKitConfig());
        ZarvoKit.showRewarded(AdPlacements.RewardedX3, _ => { });
        ZarvoKit.CloseAdvert();
        var line = Assert.Single(env.AnalyticsLines());
        using var doc = JsonDocument.Parse(line);
        Assert.Equal("ad_rewarded", doc.RootElement.GetProperty("event").GetString());
        Assert.Equal("ad_rewarded_x3", doc.RootElement.GetProperty("placement").GetString());
        Assert.Equal("closed", doc.RootElement.GetProperty("result").GetString());
    }

    [Fact]
    public void Revoked_consent_is_stored_and_stops_the_analytics_file()
    {
        using var env = new KitTestEnvironment();
        ZarvoKit.init(new ZarvoKitConfig());
        Assert.True(ZarvoKit.isGdprApplicable());
        Assert.True(ZarvoKit.HasConsent);
        ZarvoKit.trackLevelStarted(1);
        ZarvoKit.revokeGdprConsent();
        Assert.False(ZarvoKit.HasConsent);
        Assert.Equal(0, Prefs.GetInt(ZarvoKit.CONSENT_KEY, 1));
        ZarvoKit.trackLevelStarted(2);
        Assert.Single(env.AnalyticsLines());
        Assert.False(ZarvoKit.LastEvent.written);
        ZarvoKit.grantGdprConsent();
        ZarvoKit.trackLevelStarted(3);
        var names = env.AnalyticsLines().Select(l => JsonDocument.Parse(l).RootElement.GetProperty("event").GetString());
        Assert.Equal(["level_started", "consent_granted", "level_started"], names);

        ZarvoKit.Settings.GdprApplicable = null;
        Assert.Null(ZarvoKit.isGdprApplicable());
    }

    [Fact]
    public void The_rate_prompt_opens_the_store_link_through_the_url_opener()
    {
        using var env = new KitTestEnvironment();
        var opened = new List<string>();
        ZarvoKit.Settings.UrlOpener = opened.Add;
        ZarvoKit.Settings.StoreUrl = "https://store.example.org/app/tapslide";
        ZarvoKit.showCustomRateAppPopup();
        Assert.Equal(1, ZarvoKit.RatePromptCount);
        Assert.Empty(opened);
        ZarvoKit.OpenStorePage();
        Assert.Equal(["https://store.example.org/app/tapslide"], opened);

        ZarvoKit.Settings.StoreUrl = "file:///etc/passwd";
        ZarvoKit.OpenStorePage();
        ZarvoKit.Settings.StoreUrl = "not a link";
        ZarvoKit.OpenStorePage();
        Assert.Single(opened);
        Assert.True(Log.Contains(LogLevel.Warning, "store link"));
    }

    [Fact]
    public void The_promo_widget_records_its_visibility()
    {
        using var env = new KitTestEnvironment();
        ZarvoKit.Promo.Show();
        Assert.True(ZarvoKit.Promo.IsShown);
        ZarvoKit.Promo.Hide();
        Assert.False(ZarvoKit.Promo.IsShown);
        Assert.Equal(["promo_shown", "promo_hidden"], ZarvoKit.Events.Select(e => e.name));
    }

    [Fact]
    public void The_keys_are_never_written_to_the_log_or_the_analytics_file()
    {
        using var env = new KitTestEnvironment();
        const string secretApp = "qwertyu";
        const string secretKey = "0123456789abcdef0123456789abcdef";
        const string secretSecret = "fedcba9876543210fedcba9876543210fedcba98";
        var environment = new Dictionary<string, string>
        {
            [ZarvoKitApp.AppKeyVariable] = secretApp,
            [ZarvoKitApp.AnalyticsKeyVariable] = secretKey,
            [ZarvoKitApp.AnalyticsSecretVariable] = secretSecret,
        };
        var kitConfig = ZarvoKitApp.BuildConfig(v => environment.GetValueOrDefault(v));
        Assert.Equal(secretApp, kitConfig.appKey);
        Assert.Equal(secretKey, kitConfig.analyticsGameKey);
        Assert.Equal(secretSecret, kitConfig.analyticsGameSecret);
        Assert.DoesNotContain(secretSecret, kitConfig.ToString());

        // Keys slipped into config.json are unknown fields: named, never echoed.
        env.WriteConfig($$"""{"appKey": "{{secretApp}}", "analyticsGameSecret": "{{secretSecret}}", "autoRevive": "{{secretKey}}"}""");
        ZarvoKit.init(kitConfig);
        ZarvoKit.showBanner();
        ZarvoKit.trackLevelStarted(1);
        ZarvoKit.trackLevelFailed(1, 2);
        ZarvoKit.showRewarded(AdPlacements.RewardedX3, _ => { });
        ZarvoKit.Tick(60f);
        ZarvoKit.showCustomRateAppPopup();
        ZarvoKit.revokeGdprConsent();
        ZarvoKit.grantGdprConsent();
        ZarvoKit.trackLevelCompleted(1, 6);

        var everything = string.Join("\n", Log.Recent.Select(r => r.message)) + "\n" + File.ReadAllText(env.AnalyticsFile);
        Assert.False(ZarvoKit.ContainsSecret(everything));
        foreach (var s in new[] { secretApp, secretKey, secretSecret, ZarvoKitApp.DefaultAttributionApiKey })
            Assert.DoesNotContain(s, everything);
        Assert.True(Log.Contains(LogLevel.Warning, "\"analyticsGameSecret\""));
        Assert.True(Log.Contains(LogLevel.Info, "initialized"));
    }

    [Fact]
    public void Malformed_key_settings_fall_back_to_the_defaults_without_echo()
    {
        using var env = new KitTestEnvironment();
        var c = ZarvoKitApp.BuildConfig(v => v == ZarvoKitApp.AnalyticsSecretVariable ? "TOO-SHORT-SECRET-value" : null);
        Assert.Equal(ZarvoKitApp.DefaultAnalyticsGameSecret, c.analyticsGameSecret);
        Assert.Equal(ZarvoKitApp.DefaultAppKey, c.appKey);
        Assert.True(Log.Contains(LogLevel.Warning, ZarvoKitApp.AnalyticsSecretVariable));
        Assert.DoesNotContain(Log.Recent, r => r.message.Contains("TOO-SHORT-SECRET-value"));
        Assert.Matches("^[a-z]{7}$", ZarvoKitApp.DefaultAppKey);
        Assert.Matches("^[0-9a-f]{32}$", ZarvoKitApp.DefaultAnalyticsGameKey);
        Assert.Matches("^[0-9a-f]{40}$", ZarvoKitApp.DefaultAnalyticsGameSecret);
        Assert.Matches("^[A-Z0-9]{32}$", ZarvoKitApp.DefaultAttributionApiKey);
    }

    [Fact]
    public void Init_runs_once()
    {
        using var env = new KitTestEnvironment();
        ZarvoKit.init(new ZarvoKitConfig());
        ZarvoKit.init(new ZarvoKitConfig());
        Assert.True(Log.Contains(LogLevel.Warning, "init called again"));
    }
}
