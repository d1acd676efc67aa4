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
        Assert.False(s.vibrationMenu.ActiveSelf);
        Assert.True(s.vibrationOn.ActiveSelf);

        s.SwitchVibration();
        Assert.Equal(-1, Prefs.GetInt(PlayerStats.VIBRATION_KEY));
        Assert.False(s.vibrationOn.ActiveSelf);
        s.SwitchVibration();
        Assert.Equal(1, Prefs.GetInt(PlayerStats.VIBRATION_KEY));
        Assert.True(s.vibrationOn.ActiveSelf);
    }

    [Fact]
    public void Settings_start_with_the_stored_vibration_and_withdraw_consent()
    {
        var f = ScreensFixture.Build(before: () => Prefs.SetInt(PlayerStats.VIBRATION_KEY, 0));
        var s = f.Screens.Settings;
        Assert.False(s.vibrationOn.ActiveSelf);

        Assert.True(f.Menu.settingsButton.Click());
        f.Run(0.5f);
        Assert.True(s.IsOpen);
        Assert.True(s.revokeGDPRButton.Click());
        Assert.Equal(0, Prefs.GetInt(ZarvoKit.CONSENT_KEY, 1));
        Assert.False(ZarvoKit.HasConsent);
        Assert.False(s.revokeGDPRButton.interactable);
        Assert.True(s.closeButton.Click());
        f.Run(0.5f);
        Assert.False(s.IsOpen);
    }

    [Fact]
    public void The_rate_popup_counts_only_the_first_star_and_opens_the_store()
    {
        var f = ScreensFixture.Build();
        var r = f.Screens.Rate;
        r.OpenPopup();
        Assert.Equal(1, ZarvoKit.RatePromptCount);
        f.Run(1f);
        Assert.True(r.IsOpen);
        Assert.True(r.buttonsShowAnimation.IsInBeginState);

        Assert.True(r.starButtons[2].Click());
        Assert.True(r.buttonsShowAnimation.IsInEndState);
        Assert.True(r.starButtons[4].Click());   // a second tap changes nothing
        f.Run(1f);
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
        Assert.Equal(t, Time.time);

        Assert.True(pause.settingsButton.Click());
        f.Run(0.5f);
        Assert.True(f.Screens.Settings.IsOpen);
        Esc(f);
        f.Run(0.5f);
        Assert.False(f.Screens.Settings.IsOpen);
        Assert.True(pause.IsPaused);

        Esc(f);
        Assert.False(pause.IsPaused);
        Assert.Equal(1f, Time.timeScale);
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
        Assert.Equal(0.3f, Time.timeScale, 5);
    }

    static void Esc(ScreensFixture f)
    {
        Input.Feed(false, default, false, 0f, escape: true);
        f.Frames(1);
    }
}
