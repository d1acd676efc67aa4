/*
 * Drives the menu popups (settings, consent question, rating, pause, new-car news) headlessly
 * through real button clicks and Esc presses, then checks both what is on screen and what was
 * stored. A test builds a ScreensFixture, acts on its screens, and calls Run or Frames so that
 * input is handled and show or hide animations move on before the asserts. Prefs, Input, Time,
 * AudioSystem and ZarvoKit are reached through static members, so state is shared between tests,
 * and the expectations hold only if Build starts them from known values. Stored preferences or a
 * configuration that the screens must see at start are passed into Build.
 */
using Tapslide.Core;
using Tapslide.Platform;
using Tapslide.Progression;
using Tapslide.Services;
using Tapslide.Tests.Fixtures;
using Tapslide.UI;

namespace Tapslide.Tests;

public sealed class PopupTests
{
    [Fact]
    public void Settings_show_the_build_and_store_the_vibration_switch()
    {
        var f = ScreensFixture.Build();
        var s = f.Screens.Settings;
        Assert.Equal("BUILD: " + Application.version, s.versionlbl.text);
        // ActiveSelf reads an object's own flag, not its parents', so the switch inside the hidden
        // vibration menu can still be checked.
        Assert.False(s.vibrationMenu.ActiveSelf);
        Assert.True(s.vibrationOn.ActiveSelf);

        s.SwitchVibration();
        // The switch stores -1 for off and 1 for on, so off remains distinct from a key that was
        // never written.
        Assert.Equal(-1, Prefs.GetInt(PlayerStats.VIBRATION_KEY));
        Assert.False(s.vibrationOn.ActiveSelf);
        s.SwitchVibration();
        Assert.Equal(1, Prefs.GetInt(PlayerStats.VIBRATION_KEY));
        Assert.True(s.vibrationOn.ActiveSelf);
    }

    [Fact]
    public void Settings_start_with_the_stored_vibration_and_switch_consent_both_ways()
    {
        // The preference has to be in place before the screens are built, because they read it at
        // start. A stored 0 shows as off, just like the -1 that the switch writes.
        var f = ScreensFixture.Build(before: () => Prefs.SetInt(PlayerStats.VIBRATION_KEY, 0));
        var s = f.Screens.Settings;
        Assert.False(s.vibrationOn.ActiveSelf);
        f.Screens.Consent.Decline();
        Assert.False(ZarvoKit.HasConsent);

        Assert.True(f.Menu.settingsButton.Click());
        // Half a second lets the show animation finish; IsOpen is checked after that time has
        // passed.
        f.Run(0.5f);
        Assert.True(s.IsOpen);
        Assert.False(s.consentOn.ActiveSelf);
        Assert.True(s.revokeGDPRButton.Click()); // declined at the first start: given here
        Assert.True(ZarvoKit.HasConsent);
        Assert.True(s.consentOn.ActiveSelf);
        Assert.True(s.revokeGDPRButton.Click()); // withdrawn
        // The fallback of 1 is the opposite of the expected 0, so a missing key fails here:
        // withdrawing must really write the refusal. The check after giving consent back uses 0 in
        // the same way.
        Assert.Equal(0, Prefs.GetInt(ZarvoKit.CONSENT_KEY, 1));
        Assert.False(s.consentOn.ActiveSelf);
        Assert.True(s.revokeGDPRButton.interactable);
        Assert.True(s.revokeGDPRButton.Click()); // and given back
        Assert.Equal(1, Prefs.GetInt(ZarvoKit.CONSENT_KEY, 0));

        Assert.True(s.privacyLinkButton.Click());
        Assert.True(s.closeButton.Click());
        f.Run(0.5f);
        Assert.False(s.IsOpen);
    }

    [Fact]
    public void Settings_controls_store_and_apply_at_once()
    {
        var f = ScreensFixture.Build();
        var s = f.Screens.Settings;
        s.ShowPopup();
        f.Run(0.5f);
        Assert.True(s.soundOn.ActiveSelf);
        Assert.Equal("100%", s.soundBar.valueLabel.text);
        Assert.Equal("AUTO", s.graphicsLabel.text);

        Assert.True(s.soundDownButton.Click());
        Assert.True(s.soundDownButton.Click());
        // Two clicks take the volume from 100 to 80, so a step is 10 points. The mixer gets 80 /
        // 100 = 0.8, and the bar lights 80 / 10 = 8 segments. The music volume must stay at 1, as
        // the two channels are separate.
        Assert.Equal(80, Prefs.GetInt(GameSettings.SOUND_VOLUME_KEY));
        Assert.Equal(0.8f, AudioSystem.effectsVolume, 4);
        Assert.Equal(1f, AudioSystem.musicVolume, 4);
        Assert.Equal("80%", s.soundBar.valueLabel.text);
        Assert.Equal(8, s.soundBar.segments.Count(g => g.color.Equals(s.soundBar.litColor)));

        Assert.True(s.musicSwitchButton.Click());
        Assert.Equal(0, Prefs.GetInt(GameSettings.MUSIC_ON_KEY, 1));
        Assert.Equal(0f, AudioSystem.musicVolume);
        Assert.False(s.musicOn.ActiveSelf);
        Assert.Equal("OFF", s.musicBar.valueLabel.text);
        Assert.True(s.musicUpButton.Click()); // turning it up switches it back on
        Assert.True(GameSettings.MusicOn);
        // Switching music off silenced it without losing the level: one click up brings back the
        // full 1, and a level already at the top goes no higher.
        Assert.Equal(1f, AudioSystem.musicVolume, 4);

        Assert.True(RenderSettings.shadows); // the configuration's level 0
        // Clicks cycle the quality from AUTO to HIGH to MEDIUM and take effect at once: shadows
        // are on under AUTO and gone at MEDIUM.
        Assert.True(s.graphicsButton.Click());
        Assert.Equal("HIGH", s.graphicsLabel.text);
        Assert.True(s.graphicsButton.Click());
        Assert.Equal("MEDIUM", s.graphicsLabel.text);
        Assert.False(RenderSettings.shadows);
        Assert.Equal((int)GraphicsQuality.Medium, Prefs.GetInt(GameSettings.GRAPHICS_KEY));

        Assert.False(s.fullScreenMenu.ActiveSelf); // headless: no window to fill the screen with
        GameSettings.FullScreen = true;              // as F11 in the window does
        // Setting the property from outside the popup must both store the value and refresh the
        // open popup's switch, even while its menu is hidden.
        Assert.Equal(1, Prefs.GetInt(GameSettings.FULL_SCREEN_KEY));
        Assert.True(s.fullScreenOn.ActiveSelf);
        Assert.False(s.vibrationMenu.ActiveSelf); // no vibration on the desktop
    }

    [Fact]
    public void The_consent_question_comes_once_at_the_first_start()
    {
        var f = ScreensFixture.Build();
        var c = f.Screens.Consent;
        Assert.True(c.IsOpen);
        // Space is the game's tap and Enter the default button's key: neither may answer for the player.
        Input.Feed(false, default, false, 0f, enter: true, space: true);
        // The frames give the fed keys time to be handled; without them the question would still
        // be open whatever the keys did.
        f.Frames(2);
        Assert.True(c.IsOpen);
        Assert.False(ZarvoKit.ConsentAnswered);
        Assert.True(c.agreeButton.Click());
        f.Run(0.5f);
        Assert.False(c.IsOpen);
        Assert.True(ZarvoKit.HasConsent);

        // A stored 0 is an answer too, namely a refusal, so the question must stay away just as it
        // would after a yes.
        var again = ScreensFixture.Build(before: () => Prefs.SetInt(ZarvoKit.CONSENT_KEY, 0));
        again.Run(2f);
        Assert.False(again.Screens.Consent.IsOpen);

        var escaped = ScreensFixture.Build();
        Esc(escaped);
        escaped.Run(0.5f);
        Assert.False(escaped.Screens.Consent.IsOpen);
        Assert.True(ZarvoKit.ConsentAnswered); // Esc is a no: not asked again
        Assert.False(ZarvoKit.HasConsent);
    }

    [Fact]
    public void The_consent_question_waits_for_the_menu_when_the_race_began_first()
    {
        var f = ScreensFixture.Build();
        var c = f.Screens.Consent;
        // Hiding through the animation skips Agree and Decline, so the question is gone but still
        // unanswered, and Ask has a reason to show it again.
        c.showAnimation.HideAtOnce();
        f.Gm.StartGame();
        c.Ask();
        f.Run(2f);
        Assert.False(c.IsOpen);
        Assert.False(ZarvoKit.ConsentAnswered);

        // Finishing the level and restarting leads back to the menu, where the question held back
        // during the race appears without a second Ask.
        f.Gm.LevelFinished();
        f.Gm.Restart();
        f.Run(1f);
        Assert.True(c.IsOpen);
    }

    [Fact]
    public void The_rate_popup_counts_only_the_first_star_and_opens_the_store()
    {
        var f = ScreensFixture.Build();
        var r = f.Screens.Rate;
        r.OpenPopup();
        // The prompt is counted as soon as it is requested, before any time has run and the popup
        // is up.
        Assert.Equal(1, ZarvoKit.RatePromptCount);
        f.Run(1f);
        Assert.True(r.IsOpen);
        Assert.True(r.buttonsShowAnimation.IsInBeginState);

        Assert.True(r.starButtons[2].Click());
        // No frame runs between the click and this check, so a star must bring the buttons out at
        // once, without waiting for their delay.
        Assert.True(r.buttonsShowAnimation.IsInEndState);
        Assert.True(r.starButtons[4].Click());   // a second tap changes nothing
        f.Run(1f);
        // Index 2 is the third star, so three light up. Had the later tap on index 4 counted, all
        // five would be lit.
        Assert.Equal(new[] { true, true, true, false, false }, r.starOnAnimations.Select(a => a.IsInEndState).ToArray());

        Assert.True(r.rateButton.Click());
        Assert.Equal(new[] { ZarvoKit.Settings.StoreUrl }, f.OpenedUrls);
        f.Run(0.5f);
        Assert.False(r.IsOpen);
    }

    [Fact]
    public void The_rate_buttons_come_after_the_configured_delay_without_a_star()
    {
        var config = new ZarvoKitGameConfig { ratePopupButtonsDelay = 2f };
        var f = ScreensFixture.Build(config: config);
        var r = f.Screens.Rate;
        r.OpenPopup();
        // The configured 2 seconds are added to the popup's own opening delay. The buttons are
        // therefore still hidden at 2 seconds and out by 3, which holds only while
        // customPopupDelay stays above 0 and well below 1.
        Assert.Equal(2f + r.customPopupDelay, r.ButtonsDelay, 3);
        f.Run(2f);
        Assert.True(r.buttonsShowAnimation.IsInBeginState);
        f.Run(1f);
        Assert.True(r.buttonsShowAnimation.IsInEndState);
        Assert.True(r.closeButton.Click());
        Assert.Empty(f.OpenedUrls);
    }

    [Fact]
    public void Esc_pauses_the_race_closes_the_top_popup_first_and_resumes()
    {
        var f = ScreensFixture.Build();
        var pause = f.Screens.Pause;
        Esc(f);
        Assert.False(pause.IsPaused);   // nothing to pause before the race

        f.Menu.startButton.Click();
        f.Frames(2);
        Esc(f);
        Assert.True(pause.IsPaused);
        Assert.Equal(0f, Time.timeScale);
        float t = Time.time;
        f.Run(0.5f);
        // Game time stands still although the fixture keeps running frames for half a second.
        Assert.Equal(t, Time.time);

        Assert.True(pause.settingsButton.Click());
        // Settings must open while timeScale is 0, so popup animations cannot depend on scaled
        // time.
        f.Run(0.5f);
        Assert.True(f.Screens.Settings.IsOpen);
        // One press closes just the topmost popup; the race stays paused until the next press.
        Esc(f);
        f.Run(0.5f);
        Assert.False(f.Screens.Settings.IsOpen);
        Assert.True(pause.IsPaused);

        Esc(f);
        Assert.False(pause.IsPaused);
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void Esc_dismisses_the_new_car_news_without_leaving_for_the_garage()
    {
        var f = ScreensFixture.Build();
        var news = f.Screens.NewCar;
        int garageCalls = 0;
        void Garage() => garageCalls++;
        // The event is static and outlives this test, so the finally block removes the handler
        // even when an assert fails.
        NewCarUnlockedPopup.onNeedShowGarage += Garage;
        try
        {
            if (f.Screens.Consent.IsOpen) Esc(f);   // the first start's question comes first
            news.ShowPopup(0f);
            f.Run(0.5f);
            Assert.True(news.IsOpen);
            // Esc goes to the top open popup, so the news has to be on top for the next press to
            // test it.
            Assert.Same(news, f.Screens.Escape.TopOpen);
            Esc(f);
            f.Run(0.5f);
            Assert.False(news.IsOpen);
            Assert.Equal(0, garageCalls);
        }
        finally { NewCarUnlockedPopup.onNeedShowGarage -= Garage; }
    }

    [Fact]
    public void The_pause_gives_back_the_time_scale_it_found()
    {
        var f = ScreensFixture.Build();
        f.Menu.startButton.Click();
        f.Frames(2);
        Time.timeScale = 0.3f;   // the tutorial's slow motion
        Assert.True(f.Screens.Pause.Pause());
        Assert.True(f.Screens.Pause.resumeButton.Click());
        // Resuming restores 0.3, not 1, so the pause has to remember the scale it replaced with 0.
        Assert.Equal(0.3f, Time.timeScale, 5);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Restart_and_menu_from_the_pause_give_up_the_run(bool restart)
    {
        var f = ScreensFixture.Build();
        f.Screens.Consent.Agree();
        var pause = f.Screens.Pause;
        int level = f.Gm.CurrentLevel.CurrentValue;
        int coinsBefore = PlayerStats.Coins.CurrentValue;
        Assert.True(f.Menu.startButton.Click());
        f.Run(1f);
        // One finished chunk gives the run a score of 1, which the level_failed event must report
        // below. The 7 coins are there to be lost.
        f.Gm.ChunkFinished(null);
        f.Gm.Coins.Value = 7;
        Time.timeScale = 0.3f; // a tutorial step's slow motion must not outlive the run
        Assert.True(pause.Pause());
        // Settings is left open over the pause, so leaving the run has to close both.
        Assert.True(pause.settingsButton.Click());
        f.Run(0.5f);

        Assert.True((restart ? pause.restartButton : pause.menuButton).Click());
        Assert.False(pause.IsPaused);
        Assert.Equal(1f, Time.timeScale);
        // Right after the click both choices are at Level_Start; a restart goes on to
        // Level_Playing during the half second run below.
        Assert.Equal(GameManager.State.Level_Start, f.Gm.CurrentState.CurrentValue);
        Assert.Equal(0, f.Gm.Coins.Value);
        var failed = Assert.Single(ZarvoKit.Events, e => e.name == "level_failed");
        Assert.Equal(level, failed.level);
        Assert.Equal(1, failed.score);

        f.Run(0.5f);
        Assert.False(pause.showAnimation.IsInEndState);
        Assert.False(f.Screens.Settings.IsOpen);
        Assert.False(f.Result.IsOpen); // no result screen, nothing banked
        Assert.Equal(coinsBefore, PlayerStats.Coins.CurrentValue);
        Assert.Equal(level, f.Gm.CurrentLevel.CurrentValue);
        if (restart)
        {
            // Racing the same level again at once, the menu out of the way.
            Assert.Equal(GameManager.State.Level_Playing, f.Gm.CurrentState.CurrentValue);
            // One start came from the menu button and one from the restart, both for the same
            // level.
            Assert.Equal(2, ZarvoKit.Events.Count(e => e.name == "level_started" && e.level == level));
            Assert.False(f.Menu.menuRoot.ActiveInHierarchy);
            Assert.True(pause.pauseButton.gameObject.ActiveSelf);
        }
        else
        {
            Assert.Equal(GameManager.State.Level_Start, f.Gm.CurrentState.CurrentValue);
            Assert.True(f.Menu.menuRoot.ActiveInHierarchy);
            Assert.True(f.Menu.startButton.interactable);
            Assert.False(pause.pauseButton.gameObject.ActiveSelf);
        }
    }

    [Fact]
    public void Restart_and_menu_do_nothing_unless_paused()
    {
        var f = ScreensFixture.Build();
        var pause = f.Screens.Pause;
        Assert.True(f.Menu.startButton.Click());
        f.Run(0.5f);
        // The methods are called directly, since their buttons belong to a pause that is not open.
        // Both must check for the pause themselves, or the running race would be thrown away and
        // logged as failed.
        pause.RestartLevel();
        pause.BackToMenu();
        Assert.Equal(GameManager.State.Level_Playing, f.Gm.CurrentState.CurrentValue);
        Assert.DoesNotContain(ZarvoKit.Events, e => e.name == "level_failed");
    }

    /// <summary>
    /// Feeds a single Esc press and runs one frame to handle it. Callers add their own Run when a
    /// popup needs time to finish closing.
    /// </summary>
    static void Esc(ScreensFixture f)
    {
        Input.Feed(false, default, false, 0f, escape: true);
        f.Frames(1);
    }
}
