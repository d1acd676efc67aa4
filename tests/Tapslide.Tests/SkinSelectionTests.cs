/*
 * Runs the garage inside a built race scene and follows one car object through it.
 * `SkinSelectionManager` holds a display copy of each catalogue car, and the selected copy is the
 * very object the player's `SkinLoader` wears, so entering and leaving the garage moves it between
 * parents. Browsing changes what is shown, while the stored choice changes only for owned cars.
 * The animated steps need the game loop to run for their duration before their callbacks and end
 * positions can be checked.
 */
using System.Numerics;
using Tapslide.Core;
using Tapslide.Garage;
using Tapslide.Platform;
using Tapslide.Tests.Fixtures;
using Xunit;
using State = Tapslide.Core.GameManager.State;

namespace Tapslide.Tests;

public class SkinSelectionTests
{
    /// <summary>
    /// Looked up at each use, so it is the manager of the scene built last.
    /// </summary>
    static SkinSelectionManager Manager => SkinSelectionManager.Current;

    /// <summary>
    /// A car with no factor set gives −1, which matches neither 0 (plain) nor 1 (tinted), so it
    /// fails both expectations.
    /// </summary>
    static float Factor(Skin s) =>
        s.MyRenderers[0].propertyBlock.TryGetFloat(SkinSelectionManager.REPLACE_COLOR_FACTOR, out var f) ? f : -1f;

    [Fact]
    public void Every_catalogue_car_has_a_display_copy_in_order_with_the_locked_ones_tinted_and_only_the_selected_one_shown()
    {
        var gm = RealRace.Build(3);
        var m = Manager;
        var catalogue = gm.Balance.SkinCategories.SelectMany(c => c.skins).ToArray();
        // Comparing whole arrays checks order, gaps and repeats in one go.
        Assert.Equal(catalogue, m.SkinEntries.Select(e => e.Type).ToArray());
        Assert.Equal(1, Prefs.GetInt(BalanceSettings.IS_FIRST_LOAD_KEY));
        foreach (var e in m.SkinEntries)
        {
            Assert.Equal(gm.Balance.IsSkinAvaliable(e.Type) ? 0f : 1f, Factor(e));
            Assert.Equal(e == m.SelectedEntry, e.gameObject.ActiveSelf);
        }
        // The selected copy is the one the player's car wears.
        Assert.Same(m.SelectedEntry, gm.Player.GetComponent<SkinLoader>().CurrentVisual);
        Assert.Equal(gm.Balance.DefaultSkin, m.SelectedSkin.CurrentValue);
        // The lock colour is one global shader value; the cars differ only by their factor.
        Assert.Equal(Shader.GetGlobalColor(SkinSelectionManager.REPLACE_COLOR), m.lockedCarColor);
    }

    [Fact]
    public void Browsing_a_locked_car_shows_it_without_storing_it_and_an_owned_one_is_stored()
    {
        var gm = RealRace.Build(3);
        var m = Manager;
        m.OnGarageSkinSelected(SkinType.SPORT_8);
        Assert.Equal(SkinType.SPORT_8, m.SelectedEntry.Type);
        Assert.True(m.SelectedEntry.gameObject.ActiveSelf);
        Assert.Equal(1, m.SkinEntries.Count(e => e.gameObject.ActiveSelf));
        // SPORT_8 is not owned yet, so the stored choice is still the default car.
        Assert.Equal(gm.Balance.DefaultSkin, gm.Balance.GetCurrentSkin());

        m.UnlockSkin(SkinType.SPORT_8);
        Assert.Equal(0f, Factor(m.SelectedEntry));
        Assert.Equal(SkinType.SPORT_8, gm.Balance.LastUnlockedSkin);
        // Selecting it again, now as an owned car, is the step after which the stored choice is
        // expected to change.
        m.OnGarageSkinSelected(SkinType.SPORT_8);
        Assert.Equal(SkinType.SPORT_8, gm.Balance.GetCurrentSkin());

        // A skin with no display copy keeps the shown one.
        m.OnGarageSkinSelected(SkinType.Test);
        Assert.Equal(SkinType.SPORT_8, m.SelectedEntry.Type);
    }

    [Fact]
    public void A_stored_car_that_is_not_owned_is_replaced_at_start_by_the_last_unlocked()
    {
        Scene.CreateNew();
        Prefs.UseMemory();
        // The store is filled before the scene is built, because the choice is made at start.
        // CITY_3 and WRC_4 are owned, while the stored car, MuscleCar_Red, is not in the list.
        Prefs.SetString(BalanceSettings.AVALIABLE_SKINS_KEY, $"[{(int)SkinType.CITY_3},{(int)SkinType.WRC_4}]");
        Prefs.SetInt(BalanceSettings.LAST_SKIN_KEY, (int)SkinType.WRC_4);
        Prefs.SetInt(BalanceSettings.SKIN_KEY, (int)SkinType.MuscleCar_Red);
        var gm = BuildKeepingStore(3);
        Assert.Equal(SkinType.WRC_4, gm.Player.GetComponent<SkinLoader>().CurrentVisual.Type);
        // The replacement is also written back, so the worn car, the stored one and the reported
        // one agree.
        Assert.Equal(SkinType.WRC_4, gm.Balance.GetCurrentSkin());
        Assert.Equal(SkinType.WRC_4, Manager.SelectedSkin.CurrentValue);
    }

    /// <summary>The race scene over the store as the test left it.</summary>
    static GameManager BuildKeepingStore(int level)
    {
        // Does not call `Prefs.UseMemory`, which would empty the store the test has just filled.
        // The level is written before the build, and one tick follows it before the test looks at
        // the scene.
        Services.ZarvoKit.Reset();
        Input.Reset();
        GameRandom.Seed(1);
        GameLoop.Reset();
        Prefs.SetInt(GameManager.LEVEL_KEY, level);
        var gm = Content.RaceScene.Build();
        GameLoop.Tick(ControlsFixture.Frame);
        return gm;
    }

    [Fact]
    public void The_garage_view_takes_the_car_off_and_turns_it_and_leaving_puts_the_driven_car_back()
    {
        var gm = RealRace.Build(3);
        var m = Manager;
        var loader = gm.Player.GetComponent<SkinLoader>();
        var driven = loader.CurrentVisual;
        var camera = m.cameraController.gameObject.transform;
        var menuCamera = camera.Position;

        bool entered = false;
        m.EnterSelectionMode(() => entered = true);
        // The controller is off from the first moment, so that it does not pull the camera back
        // while the animation moves it.
        Assert.False(m.cameraController.Enabled);
        // For the move the car hangs under the animation root; once the move ends it belongs to
        // the manager.
        Assert.Same(m.carAnimationRoot, driven.transform.Parent);
        GameLoop.RunFor(2f, ControlsFixture.Frame);
        Assert.True(entered);
        Assert.Same(m.transform, driven.transform.Parent);
        Assert.True(Vector3.Distance(camera.Position, m.garageCameraPoint.Position) < 0.01f);
        Assert.True(m.rotationCarAnimation.IsRunning);
        // Side on to the camera, on the road.
        float yaw = driven.transform.EulerAngles.Y - m.transform.EulerAngles.Y;
        // The remainder makes a full extra turn count as none: a difference of 360.2 degrees is
        // read as 0.2.
        Assert.InRange(MathF.Abs(yaw - SkinSelectionManager.EntryYaw) % 360f, 0f, 0.5f);

        // A locked car browsed last goes back for the one the player drives.
        m.OnGarageSkinSelected(SkinType.SPORT_8);
        Assert.False(driven.gameObject.ActiveSelf);
        bool left = false;
        float seconds = m.ExitSelectionMode(() => left = true);
        // Camera and car leave at the same time, so the time returned is that of the longer
        // animation, not the sum.
        Assert.Equal(MathF.Max(m.cameraHideGarageAnimation.TotalDuration, m.carHideGarageAnimation.TotalDuration), seconds);
        Assert.True(seconds > 0f);
        // The driven car is shown again at once, not after the animation.
        Assert.True(driven.gameObject.ActiveSelf);
        Assert.False(m.rotationCarAnimation.IsRunning);
        // The extra 0.2 s lets the frame that ends the animation and calls back fall inside the
        // run.
        GameLoop.RunFor(seconds + 0.2f, ControlsFixture.Frame);
        Assert.True(left);
        Assert.True(m.cameraController.Enabled);
        Assert.Same(driven, loader.CurrentVisual);
        Assert.Same(loader.skinRoot, driven.transform.Parent);
        // Under the loader's root the car must sit at zero, or it would be drawn away from the car
        // it belongs to.
        Assert.Equal(Vector3.Zero, driven.transform.LocalPosition);
        Assert.Equal(driven.Type, m.SelectedSkin.CurrentValue);
        // The camera went back to where it stood when the garage view opened.
        Assert.Equal(menuCamera, m.cameraHideGarageAnimation.Entries.First(e => e.kind == TweenKind.Position).end);

        // And again: the moves replay.
        entered = false;
        m.EnterSelectionMode(() => entered = true);
        GameLoop.RunFor(2f, ControlsFixture.Frame);
        Assert.True(entered);
    }

    [Fact]
    public void The_display_cars_are_hidden_during_a_race()
    {
        var gm = RealRace.Build(3);
        gm.StartGame();
        Assert.Equal(State.Level_Playing, gm.CurrentState.CurrentValue);
        Assert.False(Manager.gameObject.ActiveSelf);
        // The car the player drives is on their car, not among the hidden.
        Assert.True(gm.Player.GetComponent<SkinLoader>().CurrentVisual.gameObject.ActiveInHierarchy);
        gm.LevelFinished();
        gm.Restart();
        Assert.True(Manager.gameObject.ActiveSelf);
    }

    static string Dressing(int seed)
    {
        var gm = RealRace.Build(12, seed);
        gm.StartGame();
        GameLoop.RunFrames(3);
        // The types are joined in the order of the opponents, so two of them swapping cars would
        // show as a difference.
        return string.Join(",", gm.BotsManager.ActiveBots.Select(b => b.GetComponent<SkinLoader>().CurrentVisual.Type));
    }

    /// <summary>A seeded run dresses the opponents the same every time, so two runs of one seed can be compared race by race.</summary>
    [Fact]
    public void The_opponents_cars_follow_the_runs_seed()
    {
        var first = Enumerable.Range(1, 4).Select(Dressing).ToArray();
        Assert.Equal(first, Enumerable.Range(1, 4).Select(Dressing).ToArray());
        // Without this, a fixed set of cars regardless of seed would pass the comparison above.
        Assert.True(first.Distinct().Count() > 1, string.Join(" | ", first));
    }
}
