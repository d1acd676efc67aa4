/*
 * Tests how SkinLoader fits a skin to a car and switches its effects, in races built by RealRace.
 * A test typically builds a level, moves it on with GameLoop.Tick, StartGame, LevelFinished and
 * Restart, and then reads the result from the car's wheels and the loader's CurrentVisual.
 * Opponents are looked at only after a tick, once ActiveBots is filled. The quality level, the
 * preferences and the log are reached through static members and not through the race, so tests
 * set or clear them before the step that depends on them.
 */
using System.Numerics;
using Tapslide.Content;
using Tapslide.Core;
using Tapslide.Garage;
using Tapslide.Platform;
using Tapslide.Services;
using Tapslide.Tests.Fixtures;
using Tapslide.Vehicle;
using Xunit;

namespace Tapslide.Tests;

public class CarVisualTests
{
    static bool AnyWheelFx(LMVehicleController car) => car.Wheels.Any(w => w.hasWheelFx);

    /// <summary>
    /// Wheel smoke is the player's alone, and only at graphics levels below 2; opponents never smoke. The level is
    /// read at each build, so a new value holds from the next level on.
    /// </summary>
    [Theory]
    [InlineData(-3, true)]
    [InlineData(0, true)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(3, false)]
    public void Only_the_players_car_gets_wheel_particles_and_only_below_quality_2(int quality, bool playerSmokes)
    {
        var gm = RealRace.Build(3);
        GameLoop.Tick(ControlsFixture.Frame);
        Assert.True(AnyWheelFx(gm.Player));
        // Assert.All passes on an empty list, so the check on opponents means something only after
        // this one.
        Assert.NotEmpty(gm.BotsManager.ActiveBots);
        Assert.All(gm.BotsManager.ActiveBots, b => Assert.False(AnyWheelFx(b.Vehicle)));

        gm.StartGame();
        // Set during a race; LevelFinished and Restart then bring about the build that reads it.
        // The −3 case shows that everything below 2 counts, not just the levels from 0 up.
        ZarvoKit.gameConfig.qualitySettings = quality;
        gm.LevelFinished();
        gm.Restart();
        for (int i = 0; i < 3; i++) GameLoop.Tick(ControlsFixture.Frame);
        Assert.Equal(playerSmokes, AnyWheelFx(gm.Player));
        Assert.NotEmpty(gm.BotsManager.ActiveBots);
        Assert.All(gm.BotsManager.ActiveBots, b => Assert.False(AnyWheelFx(b.Vehicle)));
        // Having no wheel effect is not enough: a system still listed on a wheel must not emit
        // either.
        if (!playerSmokes)
            Assert.All(gm.Player.Wheels.SelectMany(w => w.wheelFxSystems), ps => Assert.Equal(0f, ps.rateOverDistanceMultiplier));
    }

    /// <summary>
    /// A skin that no car wears yet, for tests to hand to LoadVisual. The default type serves where
    /// the model does not matter.
    /// </summary>
    static Skin NewSkin(SkinType t = SkinType.SPORT_1) => SkinTemplates.Build(t, null).GetComponent<Skin>();

    [Fact]
    public void LoadVisual_refuses_a_missing_skin_a_missing_controller_and_a_controller_without_four_wheels()
    {
        var gm = RealRace.Build(3);
        var loader = gm.Player.GetComponent<SkinLoader>();
        var fitted = loader.CurrentVisual;
        Assert.NotNull(fitted);
        // ToArray takes the transforms now; a lazy query would read the wheels after the calls and
        // compare them with themselves.
        var wheelsBefore = gm.Player.Wheels.Select(w => w.wheelTransform).ToArray();

        // Cleared before each attempt, so that the error found belongs to that call and not to an
        // earlier one.
        Log.ClearRecent();
        loader.LoadVisual(null);
        Assert.True(Log.Contains(LogLevel.Error, SkinLoader.LOAD_ERROR));

        var spare = NewSkin();
        // These are the player's own wheels, so a loader that began wiring before it counted them
        // would show up in the wheel comparison at the end.
        var three = new GameObject("Three").AddComponent(new LMVehicleController { wheels = gm.Player.Wheels.Take(3).ToArray() });
        foreach (var controller in new[] { null, three })
        {
            Log.ClearRecent();
            var other = new GameObject("Other").AddComponent(new SkinLoader { vehicleController = controller });
            // Set again after AddComponent, so LoadVisual meets exactly this controller, null
            // included, whatever happened while the component was added.
            other.vehicleController = controller;
            other.LoadVisual(spare);
            Assert.True(Log.Contains(LogLevel.Error, SkinLoader.LOAD_ERROR));
            Assert.Null(other.CurrentVisual);
        }
        // The player's car kept its looks and wheels.
        Assert.Same(fitted, loader.CurrentVisual);
        Assert.Equal(wheelsBefore, gm.Player.Wheels.Select(w => w.wheelTransform).ToArray());
        // The same spare went through both refusals, and neither may have attached it to anything.
        Assert.Null(spare.transform.Parent);
    }

    [Fact]
    public void LoadVisual_wires_the_wheels_to_the_skin_and_leaves_the_physics_as_it_was()
    {
        var gm = RealRace.Build(3);
        var car = gm.Player;
        // Taken before the load, because LoadVisual replaces the wheel transforms. Car-local
        // coordinates leave the car's own place and heading out of the comparison.
        var mountsBefore = car.Wheels.Select(w => car.transform.InverseTransformPoint(w.wheelTransform.Position)).ToArray();
        var skin = NewSkin(SkinType.TRANSPORT_5);
        car.GetComponent<SkinLoader>().LoadVisual(skin);
        Assert.Same(skin, car.GetComponent<SkinLoader>().CurrentVisual);
        // The skin hangs two steps below the car, under a root of its own.
        Assert.Same(car.transform, skin.transform.Parent.Parent);
        for (int k = 0; k < 4; k++)
        {
            var w = car.Wheels[k];
            // Wheel k takes entry k of the skin's arrays, so the skin must list its wheels in the
            // car's order, fronts first.
            Assert.Same(skin.SkidInfos[k], w.skidmarkInfo);
            Assert.Same(skin.SkidInfos[k].transform, w.wheelTransform);
            Assert.Same(skin.VisualRoots[k], w.wheelVisualTransform);
            Assert.Equal(skin.WheelRadius, w.wheelVisualRadius);
            // The wheel's transform now belongs to the skin, so a skin with its wheels elsewhere
            // would move the physics. A tenth of a millimetre is left for rounding.
            Assert.True(Vector3.Distance(mountsBefore[k], car.transform.InverseTransformPoint(w.wheelTransform.Position)) < 1e-4f);
        }
        Assert.Equal(skin.FakeWheels, car.FakeWheels);
        // The rear wheels smoke on the player's car; the fronts have no effect.
        Assert.Equal(new[] { false, false, true, true }, car.Wheels.Select(w => w.hasWheelFx).ToArray());
    }

    /// <summary>
    /// The wheel effects follow the points multiplier: each level wires its own effect, past the last level the wheels
    /// keep it and its one-time effect plays again, below zero nothing happens. One-time effects only play in a race.
    /// </summary>
    [Fact]
    public void MultiplierChanged_at_past_and_below_the_levels()
    {
        var gm = RealRace.Build(3);
        var loader = gm.Player.GetComponent<SkinLoader>();
        var skin = loader.CurrentVisual;
        var levels = skin.WheelFx;
        Assert.Equal(SkinTemplates.WheelFxLevels, levels.Length);
        // Wheel 3 is a rear wheel and so has an effect; each level's wheelFx array uses the same
        // wheel index.
        var rear = gm.Player.Wheels[3];
        ParticleSystem Fx(int level) => levels[level].wheelFx[3];
        var hotOnce = levels[SkinTemplates.HotLevel].oneTimeFX;
        var lastOnce = levels[^1].oneTimeFX;

        // Outside a race (the level's reset of the multiplier) the wheels are rewired without a one-time effect.
        loader.MultiplierChanged(SkinTemplates.HotLevel);
        Assert.Same(Fx(SkinTemplates.HotLevel), rear.wheelFx);
        Assert.False(hotOnce.isPlaying);

        gm.StartGame();
        loader.MultiplierChanged(1);
        Assert.Same(Fx(1), rear.wheelFx);
        Assert.True(rear.hasWheelFx);
        // The list of systems must be renewed along with the effect, inactive children included,
        // or the wheel would go on controlling the previous level's particles.
        Assert.Equal(rear.wheelFx.GetComponentsInChildren<ParticleSystem>(true), rear.wheelFxSystems);

        loader.MultiplierChanged(SkinTemplates.HotLevel);
        Assert.Same(Fx(SkinTemplates.HotLevel), rear.wheelFx);
        Assert.NotSame(Fx(1), rear.wheelFx);
        // The level just left must stop emitting, or two levels would smoke from one wheel.
        Assert.Equal(0f, Fx(1).rateOverDistanceMultiplier);
        Assert.True(hotOnce.isPlaying);

        loader.MultiplierChanged(levels.Length - 1);
        Assert.Same(Fx(levels.Length - 1), rear.wheelFx);
        // A new level also ends the one-time effect of the level before it.
        Assert.False(hotOnce.isPlaying);
        Assert.True(lastOnce.isPlaying);

        // Stopped by hand, so that if it plays afterwards only the next call can have started it.
        // With five levels that call would ask for index 7 and the wheels would stay on index 4.
        lastOnce.Stop();
        loader.MultiplierChanged(levels.Length + 2);
        Assert.Same(Fx(levels.Length - 1), rear.wheelFx);
        Assert.True(lastOnce.isPlaying);

        lastOnce.Stop();
        // The effect was stopped again first, so its silence shows that a negative level neither
        // rewires nor replays.
        loader.MultiplierChanged(-1);
        Assert.Same(Fx(levels.Length - 1), rear.wheelFx);
        Assert.False(lastOnce.isPlaying);
    }

    [Fact]
    public void At_quality_2_and_on_opponents_multiplier_changes_are_ignored()
    {
        var gm = RealRace.Build(3);
        gm.StartGame();
        var loader = gm.Player.GetComponent<SkinLoader>();
        var before = gm.Player.Wheels[3].wheelFx;
        // Raised only after the race was built, so it is MultiplierChanged itself that must
        // respect the level.
        ZarvoKit.gameConfig.qualitySettings = 2;
        loader.MultiplierChanged(SkinTemplates.HotLevel);
        Assert.Same(before, gm.Player.Wheels[3].wheelFx);
        Assert.False(loader.CurrentVisual.WheelFx[SkinTemplates.HotLevel].oneTimeFX.isPlaying);

        // Back below 2, so that what holds the opponent's effects back is being an opponent and
        // not the quality level.
        ZarvoKit.gameConfig.qualitySettings = 0;
        GameLoop.Tick(ControlsFixture.Frame);
        var bot = gm.BotsManager.ActiveBots[0];
        var botLoader = bot.GetComponent<SkinLoader>();
        botLoader.MultiplierChanged(SkinTemplates.HotLevel);
        Assert.All(bot.Vehicle.Wheels, w => Assert.False(w.hasWheelFx));
        Assert.False(botLoader.CurrentVisual.WheelFx[SkinTemplates.HotLevel].oneTimeFX.isPlaying);
    }

    [Fact]
    public void The_player_drives_the_stored_skin_and_opponents_drive_distinct_other_skins()
    {
        // Must come before the build, which picks the player's skin from the stored preferences.
        Prefs.UseMemory();
        var gm = RealRace.Build(10);
        GameLoop.Tick(ControlsFixture.Frame);
        var player = gm.Player.GetComponent<SkinLoader>().CurrentVisual;
        Assert.Equal(gm.Balance.GetCurrentSkin(), player.Type);
        var bots = gm.BotsManager.ActiveBots.Select(b => b.GetComponent<SkinLoader>().CurrentVisual).ToList();
        // With a single opponent the check for distinct types would pass whatever it drove.
        Assert.True(bots.Count >= 2);
        Assert.All(bots, s => Assert.NotNull(s));
        Assert.DoesNotContain(player.Type, bots.Select(s => s.Type));
        Assert.Equal(bots.Count, bots.Select(s => s.Type).Distinct().Count());
        // Each wears a copy of its own, not the garage's display car.
        Assert.All(bots, s => Assert.DoesNotContain(s, SkinSelectionManager.Current.SkinEntries));
    }

    [Fact]
    public void First_flow_opponents_drive_the_tutorial_car()
    {
        var gm = RealRace.Build(1);
        GameLoop.Tick(ControlsFixture.Frame);
        Assert.True(gm.FirstFlowLevel);
        Assert.NotEmpty(gm.BotsManager.ActiveBots);
        Assert.All(gm.BotsManager.ActiveBots, b => Assert.Equal(SkinType.CLASSIC_4, b.GetComponent<SkinLoader>().CurrentVisual.Type));

        // Past the tutorial levels the pooled opponents change into cars of their own.
        gm.StartGame();
        gm.LevelFinished();
        // Set between the end of one level and Restart, because Restart builds the level this
        // number selects.
        gm.forcedLevel = 5;
        gm.Restart();
        for (int i = 0; i < 3; i++) GameLoop.Tick(ControlsFixture.Frame);
        Assert.False(gm.FirstFlowLevel);
        var skins = gm.BotsManager.ActiveBots.Select(b => b.GetComponent<SkinLoader>().CurrentVisual).ToList();
        Assert.True(skins.Count >= 2);
        // The message lists the types, so a failure shows which car was given out twice.
        Assert.True(skins.Count == skins.Select(s => s.Type).Distinct().Count(), string.Join(",", skins.Select(s => s.Type)));
        // Each wears one model: the tutorial copy went.
        Assert.Equal(1, gm.BotsManager.ActiveBots.Min(b => b.GetComponent<SkinLoader>().skinRoot.ChildCount));
        // A smallest and a largest count of 1 together mean exactly one model under each
        // opponent's root.
        Assert.Equal(1, gm.BotsManager.ActiveBots.Max(b => b.GetComponent<SkinLoader>().skinRoot.ChildCount));
    }

    [Fact]
    public void A_new_level_starts_with_no_crown_and_a_race_starts_with_the_start_up_effect()
    {
        var gm = RealRace.Build(3);
        var skin = gm.Player.GetComponent<SkinLoader>().CurrentVisual;
        // Shown by hand and still there after a frame, so its absence at the end comes from the
        // change of level.
        skin.ShowCrown();
        GameLoop.Tick(ControlsFixture.Frame);
        Assert.True(skin.IsCrownShown);
        gm.StartGame();
        Assert.True(skin.StartupFx.isPlaying);
        gm.LevelFinished();
        gm.Restart();
        Assert.False(skin.IsCrownShown);
    }

    [Fact]
    public void The_skin_effects_show_while_the_game_plays_them()
    {
        var gm = RealRace.Build(3);
        var skin = gm.Player.GetComponent<SkinLoader>().CurrentVisual;
        var boost = skin.BoostFx.GetComponent<ParticleEffect>();
        var upgrade = skin.UpgradeFx.GetComponent<ParticleEffect>();
        // Counts cannot be negative, so a sum of zero means that neither effect has a particle.
        Assert.Equal(0, boost.particleCount + upgrade.particleCount);

        skin.BoostFx.Play();
        skin.UpgradeFx.Play();
        for (int i = 0; i < 5; i++) GameLoop.Tick(ControlsFixture.Frame);
        Assert.True(boost.isEmitting && boost.particleCount > 0);
        Assert.True(upgrade.particleCount > 0);

        skin.BoostFx.Stop();
        // The stop is checked a frame later and only for emission; particles already in the air
        // may live on.
        GameLoop.Tick(ControlsFixture.Frame);
        Assert.False(boost.isEmitting);

        // Wheel smoke is metered per distance: a smoking wheel (a car held in a drift circle smokes) of a moving car
        // shows, of a still one does not.
        var rear = gm.Player.Wheels[3];
        var smoke = rear.wheelFx.GetComponent<ParticleEffect>();
        // A frozen car covers no distance, so nothing is emitted even though the rate is above
        // zero.
        gm.Player.IsFrozen = true;
        GameLoop.Tick(ControlsFixture.Frame);
        GameLoop.Tick(ControlsFixture.Frame);
        Assert.True(rear.wheelFx.rateOverDistanceMultiplier > 0f);
        Assert.False(smoke.isEmitting);
        for (int i = 0; i < 5; i++)
        {
            // The car is frozen, so the test moves it by hand: five steps of 0.5 give the effect
            // 2.5 units of distance to emit over.
            gm.Player.transform.Position += new Vector3(0f, 0f, 0.5f);
            GameLoop.Tick(ControlsFixture.Frame);
        }
        Assert.True(smoke.particleCount > 0);
    }
}
