using Tapslide.Content;
using Tapslide.Core;
using Tapslide.Platform;
using Tapslide.UI;
using State = Tapslide.Core.GameManager.State;

namespace Tapslide.Vehicle;

/// <summary>
/// The autopilot's hands in the level-1 tutorial. The tutorial takes the car's input over and waits for the player's
/// finger: this finger goes on when a step asks for the tap and comes off when it asks for the release, a reaction
/// time later, as a good player reading the hints does. It counts in real time, since the tutorial slows or stops
/// game time while it waits. Outside the tutorial's steps it keeps off the screen and the autopilot drives.
/// </summary>
public class AutopilotTutor : Behaviour, ITutorialFinger
{
    public float reactionDelay = ControlTuning.AutopilotReactionDelay;
    /// <summary>Tap control: the finger comes off this long (real seconds) after a tap.</summary>
    public float tapHold = 0.15f;

    GameManager gm;
    TutorState seen = TutorState.None;
    float stepSeen;
    float liftAt = -1f;
    bool held;
    bool tappedThisStep;

    public bool FingerHeld => held;
    public int Presses { get; private set; }

    /// <summary>Puts the tutorial hands on the car (or wakes the ones it has) and returns them.</summary>
    public static AutopilotTutor Attach(LMVehicleController car)
    {
        if (car == null) return null;
        var t = car.GetComponent<AutopilotTutor>() ?? car.gameObject.AddComponent<AutopilotTutor>();
        t.Enabled = true;
        return t;
    }

    protected override void OnDisable()
    {
        held = false;
        liftAt = -1f;
    }

    protected override void Update()
    {
        if (gm == null || gm.IsDestroyed) gm = GameManager.HasInstance ? GameManager.Instance : null;
        if (gm == null || gm.CurrentState == null) return;
        float now = Time.unscaledTime;
        var step = gm.CurrentState.CurrentValue == State.Level_Playing ? gm.CurrentTutorialState : TutorState.None;
        if (step != seen)
        {
            seen = step;
            stepSeen = now;
        }
        if (liftAt >= 0f && now >= liftAt) { held = false; liftAt = -1f; }
        bool reacted = now - stepSeen >= reactionDelay;
        switch (step)
        {
            case TutorState.Tap_SlowDown:
            case TutorState.Tap_Stop:
                if (!held && reacted && liftAt < 0f && !tappedThisStep)
                {
                    held = true;
                    Presses++;
                    tappedThisStep = true;
                    // In tap control a tap is all it takes; in the others the finger stays on to the release.
                    if (gm.IsTapControl) liftAt = now + tapHold;
                }
                break;
            case TutorState.Release_SlowDown:
            case TutorState.Release_Stop:
                if (held && reacted) held = false;
                tappedThisStep = false;
                break;
            default:
                held = false;
                tappedThisStep = false;
                break;
        }
    }
}
