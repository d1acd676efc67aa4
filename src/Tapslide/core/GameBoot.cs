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
        // The configuration's day for tests, unless the command line already put the clock on one.
        if (!Clock.IsShifted && !string.IsNullOrEmpty(ZarvoKit.gameConfig.localDate)) Clock.TrySet(ZarvoKit.gameConfig.localDate);
        UI.GameSettings.Apply();
    }

    /// <summary>
    /// The game as a player starts it: the loading scene, which waits for the services kit, makes the sounds and
    /// then loads the race scene ("Main").
    /// </summary>
    public static void StartGame(int forcedLevel = -1, Content.Tuning tuning = null)
    {
        SceneLoader.Register(UI.LoadingScreen.MainSceneName, () => Content.RaceScene.Build(forcedLevel, tuning), SoundSteps());
        Scene.CreateNew();
        GameLoop.Reset();
        Content.Screens.LoadingLayout.Build();
    }

    static Action[] SoundSteps()
    {
        var steps = new Action[Content.Sounds.GameSounds.Count];
        for (int i = 0; i < steps.Length; i++)
        {
            int index = i;
            steps[i] = () => Content.Sounds.GameSounds.Prepare(index);
        }
        return steps;
    }

    /// <summary>A fresh race scene with the level controller; the first frame builds the level.</summary>
    public static GameManager StartRace(int forcedLevel = -1, Content.Tuning tuning = null)
    {
        Scene.CreateNew();
        GameLoop.Reset();
        return Content.RaceScene.Build(forcedLevel, tuning);
    }
}
