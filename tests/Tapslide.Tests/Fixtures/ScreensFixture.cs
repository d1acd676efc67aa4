using System.Numerics;
using Tapslide.Content.Screens;
using Tapslide.Core;
using Tapslide.Opponents;
using Tapslide.Platform;
using Tapslide.Progression;
using Tapslide.Services;
using Tapslide.UI;
using Tapslide.Vehicle;
using Tapslide.World;

namespace Tapslide.Tests.Fixtures;

/// <summary>
/// The test race scene with the game's screens on it: menu, result screen, popups, advert card and audio.
/// Adverts complete at once unless a test turns that off. Frames are stepped at 60 per second.
/// </summary>
public sealed class ScreensFixture
{
    public const float Frame = 1f / 60f;

    public GameManager Gm;
    public GameScreens Screens;
    public ResultScreen Result => Screens.Result;
    public MainMenu Menu => Screens.Menu;
    public readonly List<string> OpenedUrls = new();

    /// <summary>The fixture's balance with the game's economy: costs, the x3 multiplier, rank lengths, one location.</summary>
    public static BalanceSettings Balance(float adProbability = 0f, int minLevelForAd = 5)
    {
        var b = RaceFixture.Balance();
        b.resultMultiplier = 3;
        b.failsTillInterstitial = 3;
        b.averageCoinsPerSession = 30;
        b.upgradeMilestones = [new(0.3f, 0), new(0.5f, 4), new(1.5f, 6)];
        b.rankMilestones = [new RankUnlockInfo { points = 5 }, new RankUnlockInfo { points = 5 }];
        b.locations = [new Location { locationName = "PORT" }];
        b.oneTapMode.adUpgradeButtonProbability = adProbability;
        b.oneTapMode.minLevelForAdUpgrade = minLevelForAd;
        return b;
    }

    /// <summary>
    /// Builds the scene at <paramref name="level"/>; <paramref name="before"/> runs on the fresh store before the
    /// scene exists (stored coins, multipliers, keys).
    /// </summary>
    public static ScreensFixture Build(int level = 3, BalanceSettings balance = null, Action before = null, bool autoCompleteAds = true,
        ZarvoKitGameConfig config = null, bool closeMissions = true)
    {
        var f = new ScreensFixture { CloseMissions = closeMissions };
        PlayerStats.Balance = null;
        Time.timeScale = 1f;
        Input.ScreenSize = new Vector2(640, 1136);
        // The race fixture starts a fresh store and kit; the test's choices go in before the scene wakes.
        f.Gm = RaceFixture.Build(level, balance ?? Balance(), gm =>
        {
            ZarvoKit.Settings.AdsAutoComplete = autoCompleteAds;
            ZarvoKit.Settings.UrlOpener = f.OpenedUrls.Add;
            if (config != null) ZarvoKit.SetGameConfig(config);
            before?.Invoke();
            PlayerStats.Reload();
            f.Screens = GameScreens.Build(gm);
        });
        f.Run(1f);
        return f;
    }

    /// <summary>
    /// The daily missions popup is closed as soon as it is open, as a player in a hurry does, so the screens behind
    /// it go on; the missions' own tests turn this off.
    /// </summary>
    public bool CloseMissions = true;

    void Step()
    {
        if (CloseMissions && Screens?.Missions is { IsOpen: true } popup) popup.Close();
        GameLoop.Tick(Frame);
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Step();
    }

    /// <summary>Steps frames for <paramref name="seconds"/> of real time (game time stops while paused).</summary>
    public void Run(float seconds) => Frames((int)MathF.Ceiling(seconds / Frame));

    /// <summary>Steps frames until <paramref name="done"/> holds, at most <paramref name="seconds"/>; false on time-out.</summary>
    public bool RunUntil(Func<bool> done, float seconds = 20f)
    {
        int n = (int)MathF.Ceiling(seconds / Frame);
        for (int i = 0; i < n; i++)
        {
            if (done()) return true;
            Step();
        }
        return done();
    }

    /// <summary>Makes <paramref name="count"/> opponents that have already crossed the finish.</summary>
    public void AddFinishedBots(int count)
    {
        for (int i = 0; i < count; i++)
        {
            var go = new GameObject("Bot" + i);
            var v = go.AddComponent<LMVehicleController>();
            v.IsFinished = true;
            Gm.BotsManager.ActiveBots.Add(go.AddComponent(new BotController { vehicle = v }));
        }
    }

    /// <summary>Starts the race and ends it at the finish with <paramref name="coins"/> run coins.</summary>
    public void Finish(int coins)
    {
        Gm.StartGame();
        Frames(2);
        Gm.Coins.Value = coins;
        Gm.LevelFinished();
        Frames(1);
    }

    /// <summary>Starts the race, passes <paramref name="chunks"/> chunks, and wrecks the car.</summary>
    public void Fail(int coins, int chunks = 0)
    {
        Gm.StartGame();
        Frames(2);
        for (int i = 0; i < chunks; i++) Gm.ChunkFinished(null);
        Gm.Coins.Value = coins;
        Gm.GameOver();
        Frames(1);
    }

    /// <summary>Waits until the next button is on screen and clicks it.</summary>
    public void Continue()
    {
        Assert.True(RunUntil(() => Result.nextButtonShowAnimation.IsInEndState), "the next button never came");
        Assert.True(Result.nextButton.Click(), "the next button did not take the click");
    }

    /// <summary>Waits for the restart after a continue and for the menu to settle.</summary>
    public void WaitForMenu()
    {
        Assert.True(RunUntil(() => !Result.IsOpen && Gm.CurrentState.CurrentValue == GameManager.State.Level_Start), "no restart");
        Run(2f);
    }

    public int EventCount(string name, string placement = null, string result = null) =>
        ZarvoKit.Events.Count(e => e.name == name && (placement == null || e.placement == placement) && (result == null || e.result == result));
}
