using Tapslide.Platform;
using Tapslide.Services;

namespace Tapslide.Core;

/// <summary>Process start: the store, the log file, the services kit, then the race scene.</summary>
public static class GameBoot
{
    /// <summary>Opens the progress store and log in the data folder, loads the player stats from it and starts the services kit.</summary>
    public static void OpenServices()
    {
        Prefs.OpenDefault();
        Progression.PlayerStats.Reload();
        if (!ZarvoKit.isInitialized) ZarvoKitApp.init();
    }

    /// <summary>A fresh race scene with the level controller; the first frame builds the level.</summary>
    public static GameManager StartRace(int forcedLevel = -1)
    {
        Scene.CreateNew();
        GameLoop.Reset();
        return Content.RaceScene.Build(forcedLevel);
    }
}
