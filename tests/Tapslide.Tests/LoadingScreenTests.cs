/*
 * Checks when the loading screen starts to load the main scene, and how its bar shows the
 * progress. Each test first opens a KitTestEnvironment, then calls Start, which registers a tiny
 * main scene, builds the loading layout and runs one frame. From there the test advances the game
 * loop and looks at the screen's load operation.
 */
using Tapslide.Content.Screens;
using Tapslide.Platform;
using Tapslide.Services;
using Tapslide.UI;

namespace Tapslide.Tests;

public sealed class LoadingScreenTests
{
    /// <summary>
    /// How often the main scene's builder has run; a value of 1 shows that the scene was loaded,
    /// and not twice.
    /// </summary>
    int built;

    LoadingScreen Start(bool kitReady)
    {
        ZarvoKit.Reset();
        Prefs.UseMemory();
        built = 0;
        SceneLoader.Register("Main", () => { built++; new GameObject("MainRoot"); }, new Action[] { () => { }, () => { } });
        Scene.CreateNew();
        GameLoop.Reset();
        // The kit is initialised before the screen exists, so the screen finds it ready in its
        // very first frame.
        if (kitReady) ZarvoKit.init(new ZarvoKitConfig());
        var screen = LoadingLayout.Build();
        GameLoop.Tick(1f / 60f);
        return screen;
    }

    [Fact]
    public void The_main_scene_loads_at_once_when_the_kit_is_ready()
    {
        using var env = new KitTestEnvironment();
        var screen = Start(kitReady: true);
        Assert.True(ZarvoKit.BannerShown);
        Assert.NotNull(screen.Operation);
        GameLoop.RunFrames(5, 1f / 60f);
        Assert.Equal(1, built);
        Assert.True(screen.Operation.isDone);
        Assert.Equal(1f, screen.Operation.progress);
        Assert.NotNull(Scene.Active.Find("MainRoot"));
        Assert.Null(Scene.Active.Find("Loading"));
    }

    [Fact]
    public void Without_the_kit_the_load_starts_after_ten_seconds()
    {
        using var env = new KitTestEnvironment();
        var screen = Start(kitReady: false);
        // With the frame already run in Start this comes to about 9.82 seconds, just short of the
        // ten-second limit. The 0.4 seconds below take it to about 10.22.
        GameLoop.RunFor(9.8f, 1f / 60f);
        Assert.Null(screen.Operation);
        Assert.Equal(0f, LoadingScreen.LoadProgress);
        GameLoop.RunFor(0.4f, 1f / 60f);
        Assert.NotNull(screen.Operation);
        GameLoop.RunFrames(5, 1f / 60f);
        Assert.Equal(1, built);
    }

    [Fact]
    public void The_load_bar_follows_the_kit_and_the_load()
    {
        using var env = new KitTestEnvironment();
        var screen = Start(kitReady: false);
        var bar = Scene.Active.FindObjectOfType<ZarvoKitLoadProgress>();
        GameLoop.Tick(1f / 60f);
        Assert.Equal(0f, bar.mask.SizeDelta.X, 3);
        LoadingScreen.LoadProgress = 0.5f;
        GameLoop.Tick(1f / 60f);
        // With the kit still not ready, a half-finished load shows as 0.3 of the full width, so
        // the bar does not follow LoadProgress one to one.
        Assert.Equal(bar.initialWidth * 0.3f, bar.mask.SizeDelta.X, 2);
    }
}
