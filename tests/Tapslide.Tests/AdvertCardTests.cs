/*
 * Exercises the advert card that ZarvoKit opens over the game's screens. Each test builds its own
 * screens fixture with automatic completion off, requests an advert, and steps frames while real
 * input or the clock closes the card. The outcome comes back through the callback into a captured
 * local, where null still means that no answer has arrived.
 */
using Tapslide.Platform;
using Tapslide.Services;
using Tapslide.Tests.Fixtures;

namespace Tapslide.Tests;

public sealed class AdvertCardTests
{
    [Fact]
    public void A_rewarded_card_counts_down_in_real_time_and_pays_when_it_runs_out()
    {
        var f = ScreensFixture.Build(autoCompleteAds: false);
        var view = f.Screens.Advert;
        bool? result = null;
        ZarvoKit.showRewarded(AdPlacements.RewardedX3, ok => result = ok);
        Assert.True(view.IsOpen);
        Assert.Equal("TRIPLE YOUR COINS", view.headlineLabel.text);

        Time.timeScale = 0f;   // a paused game does not stop the card
        f.Run(2f);
        // No answer after 2 s with 3 s still on the label; the callback must then arrive within
        // the next 4 s.
        Assert.Null(result);
        Assert.Equal("3", view.countdownLabel.text);
        Assert.Equal("Reward in 3 s", view.noteLabel.text);
        Assert.True(f.RunUntil(() => result != null, 4f));
        Assert.True(result);
        Assert.False(view.IsOpen);
        // The time scale is static, so it goes back to 1 for the tests that follow.
        Time.timeScale = 1f;
    }

    [Fact]
    public void Closing_a_rewarded_card_early_forfeits_the_reward()
    {
        var f = ScreensFixture.Build(autoCompleteAds: false);
        var view = f.Screens.Advert;
        bool? result = null;
        ZarvoKit.showRewarded(AdPlacements.RewardedSecondChance, ok => result = ok);
        f.Run(0.5f);
        Assert.True(view.closeButton.Click());
        // This assertion also fails on null, so it proves that the callback ran and reported
        // false.
        Assert.False(result);
        Assert.False(view.IsOpen);
    }

    [Fact]
    public void Esc_closes_the_card_before_anything_else()
    {
        var f = ScreensFixture.Build(autoCompleteAds: false);
        f.Screens.Settings.ShowPopup();
        f.Run(0.5f);
        bool? result = null;
        ZarvoKit.showRewarded(AdPlacements.RewardedUpgrade, ok => result = ok);
        Input.Feed(false, default, false, 0f, escape: true);
        f.Frames(1);
        Assert.False(result);
        // One press is used up by the card: the popup underneath has to survive the same frame.
        Assert.True(f.Screens.Settings.IsOpen);
    }

    [Fact]
    public void An_interstitial_card_closes_by_itself()
    {
        var f = ScreensFixture.Build(autoCompleteAds: false, config: new Core.ZarvoKitGameConfig { interstitialCards = 1 });
        bool closed = false;
        ZarvoKit.showInterstitial(AdPlacements.InterstitialOnFail, () => closed = true);
        Assert.True(f.Screens.Advert.IsOpen);
        Assert.Equal("SPONSORED", f.Screens.Advert.kindLabel.text);
        // The card gets its configured time plus one second of slack.
        Assert.True(f.RunUntil(() => closed, ZarvoKit.Settings.InterstitialSeconds + 1f));
        Assert.False(f.Screens.Advert.IsOpen);
        Assert.Equal(1, f.EventCount("ad_interstitial", AdPlacements.InterstitialOnFail, "completed"));
    }
}
