using Tapslide.Core;
using Tapslide.Platform;
using Tapslide.Vehicle;
using State = Tapslide.Core.GameManager.State;

namespace Tapslide.Desktop;

/// <summary>
/// The window's demo mode: on autopilot the car drives itself and the window plays race after race.
/// (A person starts a race with the menu's play button.)
/// </summary>
public sealed class RaceStarter
{
    /// <summary>Seconds the demo waits on the start plate and after each race.</summary>
    public const float DemoStartWait = 1f, DemoEndWait = 3f;

    readonly bool autopilot;
    float waited;

    public RaceStarter(bool autopilot)
    {
        this.autopilot = autopilot;
    }

    static bool TryStart(GameManager gm) { gm.StartGame(); return true; }

    /// <summary>
    /// A player cannot press PLAY or continue through a popup, so neither does the demo: it first closes the top one
    /// as Esc would, or takes a free loot box, which Esc leaves open. True when something was open.
    /// </summary>
    static bool CloseTopPopup(Content.Screens.GameScreens screens)
    {
        var top = screens?.Escape?.TopOpen;
        if (top == null) return false;
        if (top is Progression.LootBoxPopup { needShowAd: false } free) free.getLootButton?.Click();
        else top.CloseByEscape();
        return true;
    }

    /// <summary>Call after the input is read and before the game's frame runs.</summary>
    public void BeforeFrame(float dt)
    {
        // The race scene comes after the loading scene, so look the level controller up each frame.
        if (!GameManager.HasInstance) return;
        var gm = GameManager.Instance;
        if (gm == null || gm.IsDestroyed || gm.CurrentState == null || gm.Player == null) return;
        var state = gm.CurrentState.CurrentValue;
        if (!autopilot) return;
        Autopilot.Attach(gm.Player);
        AutopilotTutor.Attach(gm.Player);
        if (state == State.Level_Playing) { waited = 0f; return; }
        waited += dt;
        // Through the screens a player sees: the menu's play button, then the result screen's continue.
        var screens = Content.Screens.GameScreens.Current;
        if (waited >= DemoStartWait && CloseTopPopup(screens)) { waited = 0f; return; }
        if (state == State.Level_Start && waited >= DemoStartWait)
        {
            var play = screens?.Menu?.startButton;
            if (play == null ? TryStart(gm) : play.Click()) waited = 0f;
        }
        else if ((state == State.Level_Finish || state == State.Level_Failed) && waited >= DemoEndWait)
        {
            var next = screens?.Result?.nextButton;
            if (next == null) { waited = 0f; HeadlessRaces.MoveOn(gm); }
            else if (next.Click()) waited = 0f;
        }
    }
}
