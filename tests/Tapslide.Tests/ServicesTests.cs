/*
 * Exercises the static ZarvoKit services: advert cards, analytics, consent, outgoing links and the
 * handling of keys. The kit's settings, events and current card are static, so the tests that
 * touch it first open a KitTestEnvironment and dispose it at the end; it also supplies the folder,
 * config file and analytics file they use. No real time passes: a card's countdown and the
 * interstitial cooldown move when a test calls ZarvoKit.Tick. Where a test needs lines in the
 * analytics file, consent and ZarvoKit.init must both come before the event, while ZarvoKit.Events
 * and LastEvent show what was kept in memory.
 */
using System.Text.Json;
using Tapslide.Platform;
using Tapslide.Services;

namespace Tapslide.Tests;

public class ServicesTests
{
    /// <summary>
    /// Follows one card from request to reward: the callback stays silent while the countdown runs,
    /// gets true once at the end, and the card is gone afterwards.
    /// </summary>
    [Fact]
    public void A_rewarded_advert_succeeds_when_its_countdown_runs_out()
    {
        using var env = new KitTestEnvironment();
        ZarvoKit.Settings.RewardedSeconds = 5f;
        var results = new List<bool>();
        AdvertCard opened = null;
        // The null check keeps the opened card in the variable even if a later change is announced
        // with no card.
        ZarvoKit.AdvertChanged += c => { if (c != null) opened = c; };

        Assert.True(ZarvoKit.isRewardedAvailable(AdPlacements.RewardedX3));
        ZarvoKit.showRewarded(AdPlacements.RewardedX3, results.Add);
        var card = ZarvoKit.CurrentAdvert;
        Assert.NotNull(card);
        Assert.Same(card, opened);
        Assert.Equal(AdvertKind.Rewarded, card.Kind);
        Assert.Equal("ad_rewarded_x3", card.Placement);
        Assert.Equal(5, card.Countdown);
        // Availability also depends on the screen being free: it was true before the card opened
        // and is false while it is up.
        Assert.False(ZarvoKit.isRewardedAvailable(AdPlacements.RewardedX3));

        // 5 - 2.2 leaves 2.8 seconds, and the card shows 3, so the countdown is rounded up to
        // whole seconds.
        ZarvoKit.Tick(2.2f);
        Assert.Equal(3, card.Countdown);
        Assert.Empty(results);
        // The remaining 2.8 seconds take about 168 frames at 1/60. The limit of 200 leaves room
        // for rounding and makes a card that fails to close end in a failed assertion instead of
        // an endless loop.
        for (int i = 0; i < 200 && ZarvoKit.IsAdvertShowing; i++) ZarvoKit.Tick(1f / 60f);
        Assert.Equal([true], results);
        Assert.Null(ZarvoKit.CurrentAdvert);
        // A late tick and a late close, with no card up, must neither call the callback again nor
        // replace the last event, which still reads "completed" below.
        ZarvoKit.Tick(10f);
        ZarvoKit.CloseAdvert();
        Assert.Equal([true], results); // reported once
        Assert.Equal("completed", ZarvoKit.LastEvent.result);
    }

    /// <summary>
    /// RewardedSeconds is left at its default here, so the test relies on that being longer than
    /// the one second ticked; otherwise the card would complete and report true.
    /// </summary>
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

    /// <summary>
    /// There is room for one card at a time. The newcomer is refused inside its own call rather
    /// than queued, and the card already up keeps its placement and its callback.
    /// </summary>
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
        // One step far longer than the countdown still finishes the card and reports a single
        // true.
        ZarvoKit.Tick(100f);
        Assert.Equal([true], first);
    }

    /// <summary>
    /// The kit has to clear the finished card before it runs the callback. Were the old card still
    /// in place, the nested request would be refused as a second card and the new placement would
    /// not appear.
    /// </summary>
    [Fact]
    public void A_callback_may_ask_for_the_next_advert()
    {
        using var env = new KitTestEnvironment();
        bool? second = null;
        ZarvoKit.showRewarded(AdPlacements.RewardedGemsOffer, ok => ZarvoKit.showRewarded(AdPlacements.RewardedNewMissions, r => second = r));
        ZarvoKit.Tick(10f);
        Assert.Equal("ad_rewarded_new_missions", ZarvoKit.CurrentAdvert.Placement);
        // The second card did not end with the tick that finished the first; it takes a tick of
        // its own.
        ZarvoKit.Tick(10f);
        Assert.True(second);
    }

    /// <summary>
    /// With AdsAutoComplete on, the callbacks run inside the show call, so no Tick is needed before
    /// the results are checked.
    /// </summary>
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

    /// <summary>
    /// A caller that skips the availability check still gets an answer. Assert.False on a bool?
    /// fails for null, so the result must really have been reported as false.
    /// </summary>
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

    /// <summary>
    /// The configuration is set directly, without init. The callback count tells the cases apart: 1
    /// after the early close, 2 after the skipped request, and 3 after the request with
    /// interstitials disabled. The card shown in between has no callback and leaves the count
    /// alone.
    /// </summary>
    [Fact]
    public void Interstitials_turned_on_by_the_configuration_show_a_shorter_card_with_a_cooldown_or_none()
    {
        using var env = new KitTestEnvironment();
        ZarvoKit.SetGameConfig(new Core.ZarvoKitGameConfig { interstitialCards = 1 });
        ZarvoKit.Settings.InterstitialSeconds = 2f;
        ZarvoKit.Settings.InterstitialCooldownSeconds = 30f;
        int closed = 0;
        ZarvoKit.showInterstitial(AdPlacements.InterstitialOnFail, () => closed++);
        Assert.Equal(AdvertKind.Interstitial, ZarvoKit.CurrentAdvert.Kind);
        Assert.Equal(2, ZarvoKit.CurrentAdvert.Countdown);
        ZarvoKit.Tick(0.5f);
        ZarvoKit.CloseAdvert(); // closing an interstitial early just closes it
        Assert.Equal(1, closed);

        // Half a second into a 30 second cooldown no card opens, yet the callback runs at once, so
        // a game waiting on it can carry on.
        ZarvoKit.showInterstitial(AdPlacements.InterstitialOnFail, () => closed++);
        Assert.False(ZarvoKit.IsAdvertShowing); // within the cooldown: nothing shown
        Assert.Equal(2, closed);
        Assert.Equal("skipped", ZarvoKit.LastEvent.result);

        // 31 seconds is past the 30 second cooldown whether it is counted from the opening or from
        // the closing of the first card.
        ZarvoKit.Tick(31f);
        ZarvoKit.showInterstitial(AdPlacements.InterstitialOnComplete);
        Assert.True(ZarvoKit.IsAdvertShowing);
        ZarvoKit.Tick(2f);
        Assert.False(ZarvoKit.IsAdvertShowing);

        ZarvoKit.Settings.InterstitialsEnabled = false;
        // Waiting out the cooldown first leaves the InterstitialsEnabled switch as the reason that
        // no card opens.
        ZarvoKit.Tick(60f);
        ZarvoKit.showInterstitial(AdPlacements.InterstitialOnComplete, () => closed++);
        Assert.False(ZarvoKit.IsAdvertShowing);
        Assert.Equal(3, closed);
    }

    /// <summary>
    /// Null means that no config file is written at all, which must behave like 0 or a negative
    /// number. In each row the callback runs exactly once and one event is recorded; the rows
    /// differ in when the callback runs and in the recorded result.
    /// </summary>
    [Theory]
    [InlineData(null, false)] // the desktop's default: no card
    [InlineData(0, false)]
    [InlineData(-1, false)]
    [InlineData(1, true)]
    public void Interstitials_show_nothing_unless_the_configuration_asks_but_are_always_recorded(int? interstitialCards, bool card)
    {
        using var env = new KitTestEnvironment();
        // The doubled braces come out as single ones, giving for example {"interstitialCards": 1}.
        // The file has to be in place before init.
        if (interstitialCards != null) env.WriteConfig($"{{\"interstitialCards\": {interstitialCards}}}");
        env.GiveConsent();
        ZarvoKit.init(new ZarvoKitConfig());
        Assert.Equal(card, ZarvoKit.InterstitialCardsOn);

        int closed = 0;
        ZarvoKit.showInterstitial(AdPlacements.InterstitialOnComplete, () => closed++);
        Assert.Equal(card, ZarvoKit.IsAdvertShowing);
        // Without a card the callback has already run inside the call; with one it waits for the
        // countdown.
        Assert.Equal(card ? 0 : 1, closed);
        // A minute finishes an open card, and must not produce a second callback where there was
        // none.
        ZarvoKit.Tick(60f);
        Assert.Equal(1, closed);

        var line = Assert.Single(env.AnalyticsLines());
        using var doc = JsonDocument.Parse(line);
        Assert.Equal("ad_interstitial", doc.RootElement.GetProperty("event").GetString());
        Assert.Equal("ad_interstitial_on_complete", doc.RootElement.GetProperty("placement").GetString());
        Assert.Equal(card ? "completed" : "off", doc.RootElement.GetProperty("result").GetString());
    }

    /// <summary>
    /// Recording and writing are separate steps: the event reaches LastEvent with its written flag
    /// false, and the analytics file is not even created.
    /// </summary>
    [Fact]
    public void Before_init_events_are_kept_in_memory_only()
    {
        using var env = new KitTestEnvironment();
        ZarvoKit.trackLevelStarted(2);
        Assert.Equal("level_started", ZarvoKit.LastEvent.name);
        Assert.False(ZarvoKit.LastEvent.written);
        Assert.False(File.Exists(env.AnalyticsFile));
    }

    /// <summary>
    /// A banner sets its own flag and does not count as an open advert card.
    /// </summary>
    [Fact]
    public void Banners_draw_nothing_but_are_recorded()
    {
        using var env = new KitTestEnvironment();
        ZarvoKit.showBanner();
        Assert.True(ZarvoKit.BannerShown);
        Assert.False(ZarvoKit.IsAdvertShowing);
        Assert.Equal("banner_shown", ZarvoKit.LastEvent.name);
    }

    /// <summary>
    /// Checks the shape of each line, which readers of the file depend on: the event name, level,
    /// optional score, sequence number, session and time.
    /// </summary>
    [Fact]
    public void Level_analytics_are_json_lines_in_the_analytics_file()
    {
        using var env = new KitTestEnvironment();
        // Unlike grantGdprConsent, this adds no consent_granted line, which is why exactly three
        // lines follow and their numbering starts at 1.
        env.GiveConsent();
        ZarvoKit.init(new ZarvoKitConfig());
        ZarvoKit.trackLevelStarted(3);
        ZarvoKit.trackLevelCompleted(3, 12);
        ZarvoKit.trackLevelFailed(4, 5);

        var lines = env.AnalyticsLines();
        Assert.Equal(3, lines.Length);
        // ToArray parses each line once; a lazy query would parse them again on each pass, and the
        // Dispose calls below would then miss the documents that were read.
        var docs = lines.Select(l => JsonDocument.Parse(l)).ToArray();
        Assert.Equal("level_started", docs[0].RootElement.GetProperty("event").GetString());
        Assert.Equal(3, docs[0].RootElement.GetProperty("level").GetInt32());
        // A started level has no score yet, so the field is left out rather than written as 0 or
        // null.
        Assert.False(docs[0].RootElement.TryGetProperty("score", out _));
        Assert.Equal("level_completed", docs[1].RootElement.GetProperty("event").GetString());
        Assert.Equal(12, docs[1].RootElement.GetProperty("score").GetInt32());
        Assert.Equal("level_failed", docs[2].RootElement.GetProperty("event").GetString());
        Assert.Equal(4, docs[2].RootElement.GetProperty("level").GetInt32());
        Assert.Equal(5, docs[2].RootElement.GetProperty("score").GetInt32());
        // The numbers rise by one in file order, and the three lines share one session value.
        Assert.Equal([1L, 2L, 3L], docs.Select(d => d.RootElement.GetProperty("seq").GetInt64()));
        Assert.Single(docs.Select(d => d.RootElement.GetProperty("session").GetString()).Distinct());
        Assert.All(docs, d => Assert.True(DateTime.TryParse(d.RootElement.GetProperty("time").GetString(), out _)));
        foreach (var d in docs) d.Dispose();

        Assert.Equal(["level_started", "level_completed", "level_failed"], ZarvoKit.Events.Select(e => e.name));
        Assert.All(ZarvoKit.Events, e => Assert.True(e.written));
    }

    /// <summary>
    /// A card gives one line, carrying its outcome: opening it adds no line of its own, so
    /// Assert.Single holds after the close.
    /// </summary>
    [Fact]
    public void Adverts_are_recorded_in_the_analytics_file()
    {
        using var env = new KitTestEnvironment();
        env.GiveConsent();
        ZarvoKit.init(new ZarvoKitConfig());
        ZarvoKit.showRewarded(AdPlacements.RewardedX3, _ => { });
        ZarvoKit.CloseAdvert();
        var line = Assert.Single(env.AnalyticsLines());
        using var doc = JsonDocument.Parse(line);
        Assert.Equal("ad_rewarded", doc.RootElement.GetProperty("event").GetString());
        Assert.Equal("ad_rewarded_x3", doc.RootElement.GetProperty("placement").GetString());
        Assert.Equal("closed", doc.RootElement.GetProperty("result").GetString());
    }

    /// <summary>
    /// The level numbers mark the consent state: 1 is tracked before an answer and again after a
    /// refusal, 2 under consent, 3 after the withdrawal and 4 under renewed consent. Just 2 and 4
    /// may reach the file.
    /// </summary>
    [Fact]
    public void Nothing_is_written_before_consent_and_a_later_withdrawal_or_new_consent_is_honoured()
    {
        using var env = new KitTestEnvironment();
        ZarvoKit.init(new ZarvoKitConfig());
        Assert.True(ZarvoKit.isGdprApplicable());
        Assert.False(ZarvoKit.ConsentAnswered);
        Assert.False(ZarvoKit.HasConsent);
        ZarvoKit.showBanner();
        ZarvoKit.trackLevelStarted(1);
        Assert.False(File.Exists(env.AnalyticsFile)); // a fresh start: not a line before the player agrees
        Assert.Equal(["banner_shown", "level_started"], ZarvoKit.Events.Select(e => e.name)); // kept in memory only

        ZarvoKit.declineGdprConsent();
        Assert.True(ZarvoKit.ConsentAnswered);
        // The fallback of -1 tells a stored refusal (0) from a key that was never set.
        Assert.Equal(0, Prefs.GetInt(ZarvoKit.CONSENT_KEY, -1));
        ZarvoKit.trackLevelCompleted(1, 6);
        Assert.Empty(env.AnalyticsLines());

        ZarvoKit.grantGdprConsent();
        ZarvoKit.trackLevelStarted(2);
        ZarvoKit.revokeGdprConsent();
        Assert.False(ZarvoKit.HasConsent);
        Assert.Equal(0, Prefs.GetInt(ZarvoKit.CONSENT_KEY, -1));
        ZarvoKit.trackLevelStarted(3);
        ZarvoKit.grantGdprConsent(); // a withdrawn consent can be given again
        Assert.Equal(1, Prefs.GetInt(ZarvoKit.CONSENT_KEY, -1));
        ZarvoKit.trackLevelStarted(4);

        var lines = env.AnalyticsLines().Select(l => JsonDocument.Parse(l).RootElement).ToArray();
        // Each grant is itself written, but the withdrawal leaves no line. Events held back
        // earlier are not written later either, as the file begins with the first grant.
        Assert.Equal(["consent_granted", "level_started", "consent_granted", "level_started"], lines.Select(l => l.GetProperty("event").GetString()));
        // The consent lines have no level field, so they are filtered out before the numbers are
        // read.
        Assert.Equal([2, 4], lines.Where(l => l.TryGetProperty("level", out _)).Select(l => l.GetProperty("level").GetInt32()));

        // The answer has three states: an unset value comes back as null, not as false.
        ZarvoKit.Settings.GdprApplicable = null;
        Assert.Null(ZarvoKit.isGdprApplicable());
    }

    /// <summary>
    /// Just 0 and 1 count as answers. The properties follow the stored value without a call to
    /// init.
    /// </summary>
    [Theory]
    [InlineData(-1, false, false)] // never asked
    [InlineData(0, true, false)]
    [InlineData(1, true, true)]
    [InlineData(7, false, false)] // a stray value counts as not answered: the question comes again
    public void The_stored_consent_reads_as_answered_and_given(int stored, bool answered, bool given)
    {
        using var env = new KitTestEnvironment();
        // -1 stands for a missing key here, so nothing is stored for that row.
        if (stored != -1) Prefs.SetInt(ZarvoKit.CONSENT_KEY, stored);
        Assert.Equal(answered, ZarvoKit.ConsentAnswered);
        Assert.Equal(given, ZarvoKit.HasConsent);
    }

    /// <summary>
    /// Showing the prompt raises a counter and opens nothing; the link is opened by the separate
    /// OpenStorePage call.
    /// </summary>
    [Fact]
    public void The_rate_prompt_opens_the_store_link_through_the_url_opener()
    {
        using var env = new KitTestEnvironment();
        var opened = new List<string>();
        // Catching the links in a list keeps the test from launching a browser.
        ZarvoKit.Settings.UrlOpener = opened.Add;
        ZarvoKit.Settings.StoreUrl = "https://store.example.org/app/tapslide";
        ZarvoKit.showCustomRateAppPopup();
        Assert.Equal(1, ZarvoKit.RatePromptCount);
        Assert.Empty(opened);
        ZarvoKit.OpenStorePage();
        Assert.Equal(["https://store.example.org/app/tapslide"], opened);

        // A file address and a text that is no address are both refused with a warning, so the
        // list still holds just the first link.
        ZarvoKit.Settings.StoreUrl = "file:///etc/passwd";
        ZarvoKit.OpenStorePage();
        ZarvoKit.Settings.StoreUrl = "not a link";
        ZarvoKit.OpenStorePage();
        Assert.Single(opened);
        Assert.True(Log.Contains(LogLevel.Warning, "store link"));
    }

    /// <summary>
    /// The local page goes through the same opener as the store link, but here a file address is
    /// the expected form.
    /// </summary>
    [Fact]
    public void The_page_on_what_is_recorded_opens_as_a_local_file()
    {
        using var env = new KitTestEnvironment();
        var opened = new List<string>();
        ZarvoKit.Settings.UrlOpener = opened.Add;
        // The space in the name matters: it has to be escaped in the address, and LocalPath must
        // turn it back into the same path.
        var page = Path.Combine(env.Folder, "privacy page.html");
        File.WriteAllText(page, "<p>what is recorded</p>");
        ZarvoKit.Settings.PrivacyPage = page;
        ZarvoKit.OpenPrivacyPage();
        var url = Assert.Single(opened);
        Assert.Equal(page, new Uri(url).LocalPath);
        Assert.StartsWith("file://", url);

        // A page that does not exist is not handed to the opener; the warning names it instead.
        ZarvoKit.Settings.PrivacyPage = Path.Combine(env.Folder, "missing.html");
        ZarvoKit.OpenPrivacyPage();
        Assert.Single(opened);
        Assert.True(Log.Contains(LogLevel.Warning, "missing.html"));
    }

    /// <summary>
    /// Ties the page's text to what the kit records: the file name, the session field and consent.
    /// It reads the source asset by climbing five folders from the test's output folder to the
    /// repository root, so it depends on the bin/configuration/framework layout.
    /// </summary>
    [Fact]
    public void The_game_ships_the_page_on_what_is_recorded()
    {
        var page = Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "src", "Tapslide.Desktop", "assets", "privacy.html");
        var text = File.ReadAllText(page);
        foreach (var e in new[] { "analytics.jsonl", "session", "consent" }) Assert.Contains(e, text);
    }

    /// <summary>
    /// Show and Hide each add an event to memory, in call order, with neither init nor consent
    /// given.
    /// </summary>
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

    /// <summary>
    /// Runs keys through configuration, start-up, adverts, analytics and consent, then searches the
    /// collected log and analytics text for them.
    /// </summary>
    [Fact]
    public void The_keys_are_never_written_to_the_log_or_the_analytics_file()
    {
        using var env = new KitTestEnvironment();
        // The shapes matter: seven lowercase letters, then 32 and 40 hex digits, like the
        // defaults. A malformed secret is replaced by its default, and the equality checks below
        // would then fail.
        const string secretApp = "qwertyu";
        const string secretKey = "0123456789abcdef0123456789abcdef";
        const string secretSecret = "fedcba9876543210fedcba9876543210fedcba98";
        var environment = new Dictionary<string, string>
        {
            [ZarvoKitApp.AppKeyVariable] = secretApp,
            [ZarvoKitApp.AnalyticsKeyVariable] = secretKey,
            [ZarvoKitApp.AnalyticsSecretVariable] = secretSecret,
        };
        // BuildConfig takes a lookup function, so the test can supply values without changing the
        // process environment. A name missing from the dictionary gives null.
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
        // This grant is what brings the analytics file into being, as the earlier events came
        // without consent. Without it, reading the file below would throw.
        ZarvoKit.grantGdprConsent();
        ZarvoKit.trackLevelCompleted(1, 6);

        var everything = string.Join("\n", Log.Recent.Select(r => r.message)) + "\n" + File.ReadAllText(env.AnalyticsFile);
        // The kit's own detector is asked first, then the text is searched for each key directly,
        // so the result does not rest on the detector alone.
        Assert.False(ZarvoKit.ContainsSecret(everything));
        foreach (var s in new[] { secretApp, secretKey, secretSecret, ZarvoKitApp.DefaultAttributionApiKey })
            Assert.DoesNotContain(s, everything);
        Assert.True(Log.Contains(LogLevel.Warning, "\"analyticsGameSecret\""));
        Assert.True(Log.Contains(LogLevel.Info, "initialized"));
    }

    /// <summary>
    /// The value has capitals, hyphens and 22 characters instead of 40 hex digits, so the default
    /// replaces it. The warning may name the variable but not repeat the value. The other variables
    /// return null and also give defaults.
    /// </summary>
    [Fact]
    public void Malformed_key_settings_fall_back_to_the_defaults_without_echo()
    {
        using var env = new KitTestEnvironment();
        var c = ZarvoKitApp.BuildConfig(v => v == ZarvoKitApp.AnalyticsSecretVariable ? "TOO-SHORT-SECRET-value" : null);
        Assert.Equal(ZarvoKitApp.DefaultAnalyticsGameSecret, c.analyticsGameSecret);
        Assert.Equal(ZarvoKitApp.DefaultAppKey, c.appKey);
        Assert.True(Log.Contains(LogLevel.Warning, ZarvoKitApp.AnalyticsSecretVariable));
        Assert.DoesNotContain(Log.Recent, r => r.message.Contains("TOO-SHORT-SECRET-value"));
        // The built-in defaults must have the expected shapes themselves, since they are what a
        // bad or missing setting falls back to.
        Assert.Matches("^[a-z]{7}$", ZarvoKitApp.DefaultAppKey);
        Assert.Matches("^[0-9a-f]{32}$", ZarvoKitApp.DefaultAnalyticsGameKey);
        Assert.Matches("^[0-9a-f]{40}$", ZarvoKitApp.DefaultAnalyticsGameSecret);
        Assert.Matches("^[A-Z0-9]{32}$", ZarvoKitApp.DefaultAttributionApiKey);
    }

    /// <summary>
    /// A repeated init is answered with a warning and does not throw.
    /// </summary>
    [Fact]
    public void Init_runs_once()
    {
        using var env = new KitTestEnvironment();
        ZarvoKit.init(new ZarvoKitConfig());
        ZarvoKit.init(new ZarvoKitConfig());
        Assert.True(Log.Contains(LogLevel.Warning, "init called again"));
    }
}
