using Tapslide.Content;
using Tapslide.Core;
using Tapslide.Platform;

namespace Tapslide.Tests.Fixtures;

/// <summary>The game's own race scene at a level (real road, car and opponents), fresh store and input, after its first frame.</summary>
public static class RealRace
{
    public static GameManager Build(int level, int seed = 1, int controlType = 0, Tuning tuning = null)
    {
        Scene.CreateNew();
        Prefs.UseMemory();
        Services.ZarvoKit.Reset();
        Services.ZarvoKit.gameConfig.control_type = controlType;
        Input.Reset();
        GameRandom.Seed(seed);
        GameLoop.Reset();
        var gm = RaceScene.Build(level, tuning);
        GameLoop.Tick(ControlsFixture.Frame);
        return gm;
    }
}
