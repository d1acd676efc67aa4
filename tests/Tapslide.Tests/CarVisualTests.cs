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
        Assert.NotEmpty(gm.BotsManager.ActiveBots);
        Assert.All(gm.BotsManager.ActiveBots, b => Assert.False(AnyWheelFx(b.Vehicle)));

        gm.StartGame();
        ZarvoKit.gameConfig.qualitySettings = quality;
        gm.LevelFinished();
        gm.Restart();
        for (int i = 0; i < 3; i++) GameLoop.Tick(ControlsFixture.Frame);
        Assert.Equal(playerSmokes, AnyWheelFx(gm.Player));
        Assert.NotEmpty(gm.BotsManager.ActiveBots);
        Assert.All(gm.BotsManager.ActiveBots, b => Assert.False(AnyWheelFx(b.Vehicle)));
        if (!playerSmokes)
            Assert.All(gm.Player.Wheels.SelectMany(w => w.wheelFxSystems), ps => Assert.Equal(0f, ps.rateOverDistanceMultiplier));
    }
}
