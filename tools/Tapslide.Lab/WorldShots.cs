using System.Collections;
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
/// ("&lt;scheme&gt;_wave.png", for --waves schemes). A scheme is reached as a player reaches it: the rank picks the world
/// (rank points stored), and the world's scheme index advances with the level from the level the world was
/// entered at (stored as 0). Frames are a fixed 1/60 s.
/// </summary>
public sealed class WorldShots
{
    public const float FrameTime = ScreenSet.FrameTime;

    /// <summary>Rank points that make the world and the level that makes the scheme, per scheme index.</summary>
    public static readonly (int points, int level)[] Plan =
    [
        (0, 6), (0, 7), (0, 8),   // town at rank 1: levels 3k, 3k+1, 3k+2
        (5, 6), (5, 7),           // port at rank 2: even and odd levels
        (10, 6), (10, 7),         // farm at rank 3
        (15, 6), (15, 7),         // winter at rank 4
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
        // A rank set for the world may hand out a car; its popup would cover the picture.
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
            var (points, level) = Plan[k];
            Prefs.SetInt(PlayerStats.POINTS_KEY, points);
            Prefs.Save();
            PlayerStats.Reload();
            gm.forcedLevel = level;
            gm.Restart();
            // As if the world had been entered at level 0.
            Prefs.SetInt(GameManager.LAST_LOCATION_CHANGE_KEY, 0);
            gm.Restart();
            var schemes = gm.Balance.GameColorSchemes;
            string name = WorldSchemes.Names[Math.Max(0, schemes.CurrentScheme)];
            Console.WriteLine($"scheme {schemes.CurrentScheme} {name}: rank {PlayerStats.CurrentRank} ({points} points), level {level}, world {gm.CurrentLocation.CurrentValue?.locationName}");
            if (schemes.CurrentScheme != k) Log.Warning($"World shots: expected scheme {k}, the level picked {schemes.CurrentScheme}.");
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
