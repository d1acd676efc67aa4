using System.Numerics;
using Tapslide.Platform;
using Tapslide.Vehicle;

namespace Tapslide.Content;

/// <summary>
/// Designer values of the tap-to-drift controls, the player car's rules, the drift circle and the autopilot. The
/// defaults are the shipped values; a car's <see cref="VehicleInput.controls"/> carries the set it drives with.
/// How each value was measured is in docs/tuning.md.
/// </summary>
public sealed record ControlTuning
{
    /// <summary>The shipped values.</summary>
    public static ControlTuning Default { get; } = new();

    // Touch controls. The steer values the controls send scale the vehicle's yaw rate, so these
    // go together with the car's steering figure.
    public float PlayerStabilizationCoefTurn { get; init; } = 0.6f;
    /// <summary>Kept for the lab's tuning names; the bot car takes <see cref="BotTuning.StabilizationCoefTurn"/>.</summary>
    public float BotStabilizationCoefTurn { get; init; } = 0.5f;

    /// <summary>Alignment steering over how aligned the car is (0 = a right angle off, 1 = on target).</summary>
    public static AnimationCurve PlayerStabilizationCurve() => AnimationCurve.Polyline((0f, 6f), (0.6f, 4.5f), (0.95f, 1.2f), (1f, 0f));
    public static AnimationCurve BotStabilizationCurve() => AnimationCurve.Polyline((0f, 2.2f), (0.6f, 1.4f), (0.95f, 0.5f), (1f, 0f));

    // Player car rules.
    /// <summary>Death line below the track height; the road floats well above the background plane.</summary>
    public float ResetHeightOffset { get; init; } = -6f;
    /// <summary>
    /// The bot-activation volume, 80 m ahead of the player's car and 20 m to each side: near enough that woken bots do
    /// not run off with the race. It reaches no further to the sides than the road's tightest fold (a U-turn brings
    /// it back 30 m from itself, centre to centre): wider, it woke bots parked on a stretch running alongside, which
    /// lay up to two chunks (150 m) on along the road; a bot round the next bend wakes once the car turns toward it.
    /// </summary>
    public Vector3 BotActivatorSize { get; init; } = new(40f, 12f, 90f);
    public Vector3 BotActivatorCenter { get; init; } = new(0f, 0f, 35f);
    /// <summary>
    /// A car that stops making progress loses the run like a crash: resting against a bumper, or hanging on a road
    /// edge above the death line, would otherwise leave a run that never ends. Stalled = flat speed under
    /// <see cref="StuckSpeed"/> for <see cref="StuckSeconds"/>.
    /// </summary>
    public float StuckSeconds { get; init; } = 3f;
    public float StuckSpeed { get; init; } = 1.5f;
    /// <summary>
    /// A stalled car first backs off what it is pressed against, after this long (s) at this speed (m/s), as an
    /// opponent does: pinned nose first against a barrier that lies across its way, no tap could free it.
    /// </summary>
    public float PlayerBackOffSeconds { get; init; } = 1f;
    public float PlayerBackOffSpeed { get; init; } = 10f;

    /// <summary>
    /// After backing off, a car steers for the road's centre line <see cref="RejoinAhead"/> m down the road, with up to
    /// <see cref="RejoinSteer"/> of steer, for at most <see cref="RejoinSeconds"/> or until it is within
    /// <see cref="RejoinReach"/> m of that point. A car wedged against the end of an inside barrier otherwise steers
    /// straight back into it: its heading points across the barrier.
    /// </summary>
    public float RejoinAhead { get; init; } = 10f;
    public float RejoinSeconds { get; init; } = 2f;
    public float RejoinSteer { get; init; } = 0.8f;
    public float RejoinReach { get; init; } = 3f;
    /// <summary>Below this speed (m/s) the backed-off car turns on the spot toward that point, at up to this many degrees a second.</summary>
    public float RejoinPivotSpeed { get; init; } = 4f;
    public float RejoinPivotRate { get; init; } = 120f;

    // Drift circle.
    public float DriftCircleSpeed { get; init; } = 120f;
    public float DriftCircleAngle { get; init; } = 70f;
    public float DriftCircleRadius { get; init; } = 14f;
    public float DriftCircleDamping { get; init; } = 6f;
    public float DriftCircleRotationDamping { get; init; } = 8f;
    public float DriftCircleFadeCoef { get; init; } = 2f;

    // Autopilot: how a good player plays each control mode.
    /// <summary>Seconds between the marker and the finger reaching the screen.</summary>
    public float AutopilotReactionDelay { get; init; } = 0.08f;
    /// <summary>
    /// The level-1 tutorial's hands: seconds late after a hint shows (above the reaction delay) or early before the
    /// car reaches it (below zero), and how long a tap keeps the finger down in tap control.
    /// </summary>
    public float AutopilotTutorOffset { get; init; }
    public float AutopilotTutorTapHold { get; init; } = 0.15f;
    /// <summary>Lab: from this chunk number on the autopilot leaves the bends alone (below 0: never), to watch a respawn near the end.</summary>
    public float AutopilotMissFromChunk { get; init; } = -1f;
    /// <summary>Lab: the tutorial's hands stay off, so the screen's finger plays the tutorial while the autopilot waits.</summary>
    public bool AutopilotTutorHandsOff { get; init; }
    /// <summary>The road's direction markers stand this far before their bend.</summary>
    public float AutopilotBendLead { get; init; } = Road.ChunkBuilder.SwitcherLead;
    /// <summary>
    /// The circle the car drifts round after a tap, by the turn in degrees: radius = base + speed × per-speed, as
    /// measured with the controls above.
    /// </summary>
    public AnimationCurve AutopilotOwnRadiusBase { get; init; } = AnimationCurve.Polyline((45f, 32f), (90f, 16.8f), (135f, 13.2f), (180f, 13.2f));
    public AnimationCurve AutopilotOwnRadiusPerSpeed { get; init; } = AnimationCurve.Polyline((45f, 0.52f), (90f, 0.354f), (135f, 0.31f), (180f, 0.31f));
    /// <summary>
    /// Bends sharper than this are U-turns, where the car drifts a loop tighter than the road's: tap this far past the
    /// bend start, deep enough that the loop comes round over the island and not into it.
    /// </summary>
    public float AutopilotUTurn { get; init; } = 170f;
    public float AutopilotUTurnTapOffset { get; init; } = 9f;
    public float AutopilotUsualRadius { get; init; } = 25f;
    /// <summary>
    /// Metres later than the judged point, per control type 0..3: running wide meets the barriers, cutting in meets
    /// the void; the tap and casual braking modes drift round tighter circles, so their taps come later still.
    /// </summary>
    public IReadOnlyList<float> AutopilotLateMargin { get; init; } = [1f, 3f, 3f, 5f];

    public float LateMargin(int controlType) =>
        controlType >= 0 && controlType < AutopilotLateMargin.Count ? AutopilotLateMargin[controlType] : AutopilotLateMargin[0];

    /// <summary>Fixed tap point (metres past the bend start) for measuring the controls; NaN lets the autopilot judge.</summary>
    public float AutopilotForcedTapOffset { get; init; } = float.NaN;
    /// <summary>Seconds the finger stays down after a tap, per control type 0..3.</summary>
    public IReadOnlyList<float> AutopilotHoldSeconds { get; init; } = [10f, 0.15f, 0.12f, 0.35f];
    /// <summary>Turns sharper than this (degrees) need the speed down.</summary>
    public float AutopilotSharpTurn { get; init; } = 100f;
    /// <summary>Hold mode: keep the finger down from the launch to the first tap, so the car is up to speed at the first bend.</summary>
    public bool AutopilotHoldFromStart { get; init; } = true;
    /// <summary>
    /// Hold mode: seconds of hold after a tap when the next bend is sharp. Holding on beats letting go early: a slow
    /// car drifts round a U-turn on a circle far tighter than the road's.
    /// </summary>
    public float AutopilotHoldBeforeSharp { get; init; } = 10f;
    /// <summary>
    /// Tap mode: tap once more when a drift ran out before the car came round, once it is this close (degrees) to its
    /// heading; a car drifting a U-turn at the slow speed comes out across the road and runs into the island.
    /// </summary>
    public bool AutopilotSettleTap { get; init; } = true;
    public float AutopilotSettleAngle { get; init; } = 60f;
    /// <summary>Markers that turn less than this (degrees) from the committed heading get no tap.</summary>
    public float AutopilotMinTurn { get; init; } = 10f;
    /// <summary>Braking modes: hold scale through a sharp turn.</summary>
    public float AutopilotSharpHoldFactor { get; init; } = 4f;
    /// <summary>Braking modes: hold scale through a U-turn; holding longer grips the car into a loop far tighter than a wide U-turn.</summary>
    public float AutopilotUTurnHoldFactor { get; init; } = 1f;
    /// <summary>In a drift circle, let go once the car's heading and the way out agree this well (dot product).</summary>
    public float AutopilotCircleLeaveDot { get; init; } = 0.9f;

    /// <summary>
    /// Where a tap puts a car on the road's line out of a bend entered on the centre line: metres past the bend's
    /// start for a bend of <paramref name="turnDegrees"/> and <paramref name="radius"/> at <paramref name="speed"/>.
    /// The car drifts round a circle of its own (wider the faster it goes, tighter the sharper the turn), so the tap
    /// comes where that circle leaves it on the line out: (R − r) · tan(turn / 2) past the start.
    /// </summary>
    public float TapPointPastBendStart(float turnDegrees, float radius, float speed, int controlType = 0)
    {
        float turn = MathF.Abs(turnDegrees);
        if (turn >= AutopilotUTurn) return AutopilotUTurnTapOffset;
        float own = AutopilotOwnRadiusBase.Evaluate(turn) + speed * AutopilotOwnRadiusPerSpeed.Evaluate(turn);
        return (radius - own) * MathF.Tan(turn * 0.5f * Mathf.Deg2Rad) + LateMargin(controlType);
    }

    /// <summary>Gives the player's car these controls.</summary>
    public void ApplyPlayer(VehicleInput input)
    {
        input.controls = this;
        input.stabilizationCoefTurn = PlayerStabilizationCoefTurn;
        input.stabilizationCoefCurve = PlayerStabilizationCurve();
    }
}
