using System.Numerics;
using Tapslide.Content;
using Tapslide.Core;
using Tapslide.Platform;
using Tapslide.Road;
using Tapslide.UI;
using State = Tapslide.Core.GameManager.State;

namespace Tapslide.Vehicle;

/// <summary>
/// The autopilot's hands in the level-1 tutorial: a player who does what the hints say. The finger goes on when a
/// step asks for the tap and comes off when it asks for the release, a reaction time later, and the car is left to
/// the tutorial's script meanwhile (the autopilot stands back until the tutorial ends). It counts in real time,
/// since the tutorial slows or stops game time while it waits. With <see cref="offset"/> below zero the finger comes
/// that many seconds before the car reaches the hint, as an eager player's does.
/// </summary>
public class AutopilotTutor : Behaviour, ITutorialFinger
{
    /// <summary>The car's control tuning, and the hands' figures taken from it when attached.</summary>
    public ControlTuning controls = ControlTuning.Default;
    public float reactionDelay = ControlTuning.Default.AutopilotReactionDelay;
    /// <summary>Seconds late (above zero, after the hint shows) or early (below zero, before the car reaches it).</summary>
    public float offset = ControlTuning.Default.AutopilotTutorOffset;
    /// <summary>Seconds a tap keeps the finger down where the hint asks only for a tap (tap control).</summary>
    public float tapHold = ControlTuning.Default.AutopilotTutorTapHold;

    GameManager gm;
    GameUI hud;
    TutorState seen = TutorState.None;
    float stepSeen;
    float liftAt = -1f;
    bool held;
    bool tappedThisStep;
    bool over;
    readonly List<TutorTrigger> ahead = new();

    public bool FingerHeld => held;
    public int Presses { get; private set; }

    /// <summary>The tutorial has the car: the autopilot keeps its hands off until this turns false.</summary>
    public bool Teaching => Enabled && !over && hud != null && !hud.IsDestroyed && hud.TutorialRunning;

    /// <summary>Puts the tutorial hands on the car (or wakes the ones it has) and returns them.</summary>
    public static AutopilotTutor Attach(LMVehicleController car)
    {
        if (car == null) return null;
        var t = car.GetComponent<AutopilotTutor>();
        if (t == null)
        {
            var controls = car.GetComponent<VehicleInput>()?.controls ?? ControlTuning.Default;
            t = car.gameObject.AddComponent(new AutopilotTutor
            {
                controls = controls,
                reactionDelay = controls.AutopilotReactionDelay,
                offset = controls.AutopilotTutorOffset,
                tapHold = controls.AutopilotTutorTapHold,
            });
        }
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
        if (hud == null || hud.IsDestroyed) hud = Scene.Active.FindObjectOfType<GameUI>();
        float now = Time.unscaledTime;
        bool playing = gm.CurrentState.CurrentValue == State.Level_Playing;
        if (gm.CurrentState.CurrentValue == State.Level_Start) { over = false; ahead.Clear(); }
        var step = playing ? gm.CurrentTutorialState : TutorState.None;
        if (step == TutorState.End_Tutor) over = true;
        if (step != seen)
        {
            seen = step;
            stepSeen = now;
        }
        if (liftAt >= 0f && now >= liftAt) { held = false; liftAt = -1f; }
        if (controls.AutopilotTutorHandsOff) { held = false; return; }
        float late = MathF.Max(reactionDelay, offset);
        bool reacted = now - stepSeen >= late;
        switch (step)
        {
            case TutorState.Tap_SlowDown:
            case TutorState.Tap_Stop:
                if (!held && reacted && liftAt < 0f && !tappedThisStep) { Press(now); tappedThisStep = true; }
                break;
            case TutorState.Release_SlowDown:
            case TutorState.Release_Stop:
                if (held && reacted) held = false;
                tappedThisStep = false;
                break;
            default:
                tappedThisStep = false;
                if (playing && offset < 0f) Early(now);
                else if (!playing) held = false;
                break;
        }
    }

    void Press(float now)
    {
        held = true;
        Presses++;
        // In tap control a tap is all it takes; in the others the finger stays on to the release.
        if (gm.IsTapControl) liftAt = now + tapHold;
    }

    /// <summary>An eager player: the finger acts <see cref="offset"/> seconds before the car reaches the next hint.</summary>
    void Early(float now)
    {
        if (ahead.Count == 0) FindTriggers();
        var car = transform.Position;
        var body = gm.Player?.CachedRigidbody;
        float speed = body != null ? MathF.Max(1f, body.velocity.Flat().Length()) : 20f;
        for (int i = 0; i < ahead.Count; i++)
        {
            var t = ahead[i];
            if (t == null || t.IsDestroyed) continue;
            var d = t.transform.Position - car;
            d.Y = 0f;
            // Passed already (behind the car along the road's way there).
            if (Vector3.Dot(d, t.transform.Forward) < 0f) { ahead.RemoveAt(i--); continue; }
            if (d.Length() / speed > -offset) return;
            ahead.RemoveAt(i);
            bool tap = t.state == TutorState.Tap_SlowDown || t.state == TutorState.Tap_Stop;
            if (tap && !held && liftAt < 0f) { Press(now); tappedThisStep = true; }
            else if (!tap && t.state != TutorState.End_Tutor) held = false;
            return;
        }
    }

    void FindTriggers()
    {
        foreach (var chunk in gm.SpawnedChunks)
            foreach (var t in chunk.GetComponentsInChildren<TutorTrigger>(true)) ahead.Add(t);
    }
}
