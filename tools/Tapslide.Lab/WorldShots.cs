using System.Collections;
using Tapslide.Content;
using Tapslide.Content.Screens;
using Tapslide.Content.Worlds;
using Tapslide.Core;
using Tapslide.Platform;
using Tapslide.Progression;
using Tapslide.UI;
using Tapslide.Vehicle;
using State = Tapslide.Core.GameManager.State;

namespace Tapslide.Lab;

#nullable enable

/// <summary>
/// Lab command (world-shots DIR): plays each of the nine colour schemes in the window and saves pictures of it in
/// DIR: the menu over the level ("&lt;scheme&gt;_menu.png", with the world's name as its title), the race on autopilot
/// a few seconds in ("&lt;scheme&gt;_race.png"), and the boost wave after a combo with its front mid-way
/// ("&lt;scheme&gt;_wave.png"). The world is forced (as the level controller's test location does); within it the scheme
/// is reached as a player reaches it: its index advances with the level from the level the world was entered at
/// (stored as 0). Frames are a fixed 1/60 s.
/// </summary>
public sealed class WorldShots
{
    public const float FrameTime = ScreenSet.FrameTime;

    /// <summary>The world (its index among the locations) and the level that makes the scheme, per scheme index.</summary>
    public static readonly (int world, int level)[] Plan =
    [
        (DefaultBalance.TownIndex, 6), (DefaultBalance.TownIndex, 7), (DefaultBalance.TownIndex, 8), // levels 3k, 3k+1, 3k+2
        (DefaultBalance.PortIndex, 6), (DefaultBalance.PortIndex, 7),                                // even and odd levels
        (DefaultBalance.FarmIndex, 6), (DefaultBalance.FarmIndex, 7),
        (DefaultBalance.WinterIndex, 6), (DefaultBalance.WinterIndex, 7),
    ];

    readonly string dir;
    readonly HashSet<int> waves;
    readonly Stack<IEnumerator> script = new();
    string? pending;

    public bool Done { get; private set; }

    public WorldShots(string dir, IEnumerable<int> waveSchemes)
    {
        this.dir = dir;
        waves = new HashSet<int>(waveSchemes);
        Directory.CreateDirectory(dir);
        script.Push(Script());
    }

    public static void SeedStore()
    {
        Prefs.SetInt(ResultScreen.FIRST_SESSION_KEY, 1);
        Prefs.SetInt(MainMenu.RATE_POPUP_SHOWN_KEY, 1);
        Prefs.SetInt(GameManager.LEVEL_KEY, Plan[0].level);
        Prefs.Save();
        PlayerStats.Reload();
    }

    public void BeforeFrame()
    {
        if (!Done) Done = ScreenSet.Advance(script);
    }

    public string? TakeShot()
    {
        if (pending == null) return null;
        var path = Path.Combine(dir, pending + ".png");
        pending = null;
        return path;
    }

    static GameManager? Gm => GameManager.HasInstance ? GameManager.Instance : null;
    static GameScreens? Screens => GameScreens.Current;
    static State StateNow => Gm?.CurrentState?.CurrentValue ?? State.Level_Restart;

    IEnumerator Shot(string name)
    {
        // A popup over the level would cover the picture.
        if (Screens?.NewCar is { IsOpen: true } car) car.showAnimation.HideAtOnce();
        pending = name;
        yield return null;
    }

    static IEnumerator Wait(float seconds) => ScreenSet.Wait(seconds);

    static IEnumerator WaitFor(Func<bool> until, float timeout, string what) => ScreenSet.WaitFor(until, timeout, what);

    IEnumerator Script()
    {
        yield return WaitFor(() => Gm != null && Gm.CurrentState != null && Screens != null, 20f, "race scene");
        yield return WaitFor(() => Screens!.Consent.IsOpen, 5f, "consent question");
        if (Screens!.Consent.IsOpen) Screens.Consent.Agree();
        yield return Wait(0.5f);
        var gm = Gm!;
        for (int k = 0; k < Plan.Length; k++)
        {
            var (world, level) = Plan[k];
            // The rank's world, forced: which rank opens which world is the rank track's business.
            gm.testLocationIndex = world;
            gm.forcedLevel = level;
            gm.Restart();
            // As if the world had been entered at level 0.
            Prefs.SetInt(GameManager.LAST_LOCATION_CHANGE_KEY, 0);
            gm.Restart();
            var schemes = gm.Balance.GameColorSchemes;
            string name = WorldSchemes.Names[Math.Max(0, schemes.CurrentScheme)];
            Console.WriteLine($"scheme {schemes.CurrentScheme} {name}: world {gm.CurrentLocation.CurrentValue?.locationName}, level {level}, entered at level 0");
            if (schemes.CurrentScheme != k) Log.Warning($"World shots: expected scheme {k}, the level picked {schemes.CurrentScheme}.");
            // The first return to the menu opens the daily missions; closed, the menu comes on.
            for (float t = 0f; t < 1.5f && !Screens.Missions.IsOpen; t += FrameTime) yield return null;
            if (Screens.Missions.IsOpen) Screens.Missions.Close();
            yield return WaitFor(() => StateNow == State.Level_Start && Screens.Menu.startButton.interactable, 10f, "menu");
            yield return Wait(1.2f);
            yield return Shot(name + "_menu");

            Autopilot.Attach(gm.Player);
            if (!Screens.Menu.startButton.Click()) gm.StartGame();
            yield return Wait(3.5f);
            yield return Shot(name + "_race");

            if (waves.Contains(k))
            {
                // A combo of the autopilot's own, or one made for the picture when the road has no gates soon.
                yield return WaitFor(() => gm.PointsMuliplier.CurrentValue > 1 || StateNow != State.Level_Playing, 20f, "combo");
                if (StateNow == State.Level_Playing && gm.PointsMuliplier.CurrentValue <= 1) gm.GateActivated();
                yield return Wait(0.35f);
                Console.WriteLine($"wave {name}: front {schemes.WaveFront:0} m from the car");
                yield return Shot(name + "_wave");
            }
            gm.forcedLevel = -1;
            gm.testLocationIndex = -1;
        }
    }
}

/// <summary>The world shots' window session (see <see cref="WorldShots"/>).</summary>
public sealed class WorldShotsWindow(LabOptions lab, string dir) : LabWindow(lab)
{
    WorldShots? shots;

    public override void BeforeGameStart()
    {
        WorldShots.SeedStore();
        shots = new WorldShots(dir, Enumerable.Range(0, WorldShots.Plan.Length));
    }

    public override float? FrameTime => WorldShots.FrameTime;
    public override void BeforeFrame(float dt) => shots?.BeforeFrame();
    public override string? TakeShot() => shots?.TakeShot();
    public override bool Done => shots?.Done ?? false;
}
