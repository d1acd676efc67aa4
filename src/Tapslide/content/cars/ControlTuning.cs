using System.Numerics;
using Tapslide.Platform;
using Tapslide.Vehicle;

namespace Tapslide.Content;

/// <summary>
/// Designer values of the tap-to-drift controls, the player car's rules, the drift circle and the autopilot,
/// in one place so tuning is one edit. Car templates take their touch-control values from here.
/// </summary>
public static class ControlTuning
{
    // Touch controls. The steer values the controls send scale the vehicle's yaw rate, so these
    // go together with the car's steering figure.
    public static float PlayerStabilizationCoefTurn = 0.6f;
    public static float BotStabilizationCoefTurn = 0.5f;

    /// <summary>Alignment steering over how aligned the car is (0 = a right angle off, 1 = on target).</summary>
    public static AnimationCurve PlayerStabilizationCurve() => AnimationCurve.Polyline((0f, 6f), (0.6f, 4.5f), (0.95f, 1.2f), (1f, 0f));
    public static AnimationCurve BotStabilizationCurve() => AnimationCurve.Polyline((0f, 2.2f), (0.6f, 1.4f), (0.95f, 0.5f), (1f, 0f));

    // Player car rules.
    /// <summary>Death line below the track height; the road floats well above the background plane.</summary>
    public static float ResetHeightOffset = -6f;
    /// <summary>
    /// The bot-activation volume reaches 80 m ahead of the player's car and 90 m to the sides: the chunk two ahead
    /// often lies round a bend, and a bot left parked there stands in the road of the others. Reaching 140 m ahead
    /// it woke chunk bots at the start, with a lead the player could not make up on the first levels (level 2 lost
    /// in 9 of 9 autopilot races); over 126 races on 14 levels the player finished 60 with that reach, 71 with this
    /// one, as many as without opponents.
    /// </summary>
    public static Vector3 BotActivatorSize = new(180f, 12f, 90f);
    public static Vector3 BotActivatorCenter = new(0f, 0f, 35f);
    /// <summary>
    /// A car that stops making progress loses the run like a crash: resting against a bumper, or hanging on a road
    /// edge above the death line, would otherwise leave a run that never ends. Stalled = flat speed under
    /// <see cref="StuckSpeed"/> for <see cref="StuckSeconds"/>.
    /// </summary>
    public static float StuckSeconds = 3f;
    public static float StuckSpeed = 1.5f;
    /// <summary>
    /// A stalled car first backs off what it is pressed against, after this long (s) at this speed (m/s), as an
    /// opponent does: pinned nose first against a barrier that lies across its way, no tap could free it. On
    /// autopilot over levels 1 to 30 in the four modes (1200 races) 20 runs ended stuck without it and 3 with it.
    /// </summary>
    public static float PlayerBackOffSeconds = 1f, PlayerBackOffSpeed = 10f;

    /// <summary>
    /// After backing off, a car steers for the road's centre line <see cref="RejoinAhead"/> m down the road, with up to
    /// <see cref="RejoinSteer"/> of steer, for at most <see cref="RejoinSeconds"/> or until it is within
    /// <see cref="RejoinReach"/> m of that point. A car wedged against the end of an inside barrier otherwise steers
    /// straight back into it: its heading points across the barrier.
    /// </summary>
    public static float RejoinAhead = 10f, RejoinSeconds = 2f, RejoinSteer = 0.8f, RejoinReach = 3f;
    /// <summary>Below this speed (m/s) the backed-off car turns on the spot toward that point, at up to this many degrees a second.</summary>
    public static float RejoinPivotSpeed = 4f, RejoinPivotRate = 120f;

    // Drift circle.
    public static float DriftCircleSpeed = 120f;
    public static float DriftCircleAngle = 70f;
    public static float DriftCircleRadius = 14f;
    public static float DriftCircleDamping = 6f;
    public static float DriftCircleRotationDamping = 8f;
    public static float DriftCircleFadeCoef = 2f;

    // Autopilot: how a good player plays each control mode.
    /// <summary>Seconds between the marker and the finger reaching the screen.</summary>
    public static float AutopilotReactionDelay = 0.08f;
    /// <summary>
    /// The level-1 tutorial's hands: seconds late after a hint shows (above the reaction delay) or early before the
    /// car reaches it (below zero), and how long a tap keeps the finger down in tap control.
    /// </summary>
    public static float AutopilotTutorOffset = 0f;
    public static float AutopilotTutorTapHold = 0.15f;
    /// <summary>Lab: from this chunk number on the autopilot leaves the bends alone (below 0: never), to watch a respawn near the end.</summary>
    public static float AutopilotMissFromChunk = -1f;
    /// <summary>Lab: the tutorial's hands stay off, so the screen's finger plays the tutorial while the autopilot waits.</summary>
    public static bool AutopilotTutorHandsOff = false;
    /// <summary>The road's direction markers stand this far before their bend.</summary>
    public static float AutopilotBendLead = Road.ChunkBuilder.SwitcherLead;
    /// <summary>
    /// The circle the car drifts round after a tap, by the turn in degrees: radius = base + speed × per-speed.
    /// Measured with the controls above: taps at fixed points before and after bends of each radius, and the point
    /// where the car left the bend on the road's centre line.
    /// </summary>
    public static AnimationCurve AutopilotOwnRadiusBase = AnimationCurve.Polyline((45f, 32f), (90f, 16.8f), (135f, 13.2f), (180f, 13.2f));
    public static AnimationCurve AutopilotOwnRadiusPerSpeed = AnimationCurve.Polyline((45f, 0.52f), (90f, 0.354f), (135f, 0.31f), (180f, 0.31f));
    /// <summary>
    /// Bends sharper than this are U-turns, where the car drifts a loop tighter than the road's: tap this far past the
    /// bend start, deep enough that the loop comes round over the island and not into it. On five levels with U-turns
    /// in the four control types (200 races) 2 m finished 168, 6 m 192, 9 m 196, 12 m 194; opponents, whose marker
    /// delays use the same point, were written off 35% of the time with 2 m and 28% with 9 m.
    /// </summary>
    public static float AutopilotUTurn = 170f;
    public static float AutopilotUTurnTapOffset = 9f;
    public static float AutopilotUsualRadius = 25f;
    /// <summary>
    /// Metres later than the judged point, per control type 0..3: running wide meets the barriers, cutting in meets
    /// the void. The tap and casual braking modes drift round tighter circles, so their taps come later still
    /// (over levels 1-30 with opponents, 1, 3, 3, 5 finished 597 of 1200 races where 1 everywhere finished 536).
    /// </summary>
    public static float[] AutopilotLateMargin = { 1f, 3f, 3f, 5f };

    public static float LateMargin(int controlType) =>
        controlType >= 0 && controlType < AutopilotLateMargin.Length ? AutopilotLateMargin[controlType] : AutopilotLateMargin[0];

    /// <summary>Fixed tap point (metres past the bend start) for measuring the controls; NaN lets the autopilot judge.</summary>
    public static float AutopilotForcedTapOffset = float.NaN;
    /// <summary>Seconds the finger stays down after a tap, per control type 0..3.</summary>
    public static float[] AutopilotHoldSeconds = { 10f, 0.15f, 0.12f, 0.35f };
    /// <summary>Turns sharper than this (degrees) need the speed down.</summary>
    public static float AutopilotSharpTurn = 100f;
    /// <summary>
    /// Hold mode: keep the finger down from the launch to the first tap, so the car is up to speed at the first bend
    /// (level 19 opens with a wide U-turn: 0 of 10 races finished without, 10 of 10 with).
    /// </summary>
    public static bool AutopilotHoldFromStart = true;
    /// <summary>
    /// Hold mode: seconds of hold after a tap when the next bend is sharp. Letting go after 0.4 s so the speed fell
    /// before it finished 263 of 300 races over levels 1-30; holding on finished 279: a slow car drifts round a
    /// U-turn on a circle far tighter than the road's.
    /// </summary>
    public static float AutopilotHoldBeforeSharp = 10f;
    /// <summary>
    /// Tap mode: tap once more when a drift ran out before the car came round, once it is this close (degrees) to its
    /// heading. A car drifting a U-turn at the slow speed comes out 7 m across instead of 30 and runs into the
    /// island; sped up again it makes the next one. Tap mode over levels 1-30 finished 204 of 300 races without,
    /// 281 with 30° and 283 with 60°.
    /// </summary>
    public static bool AutopilotSettleTap = true;
    public static float AutopilotSettleAngle = 60f;
    /// <summary>Markers that turn less than this (degrees) from the committed heading get no tap.</summary>
    public static float AutopilotMinTurn = 10f;
    /// <summary>Braking modes: hold scale through a sharp turn.</summary>
    public static float AutopilotSharpHoldFactor = 4f;
    /// <summary>
    /// Braking modes: hold scale through a U-turn. Holding slows the car and grips it into a loop far tighter than a
    /// wide U-turn; on eight levels with U-turns, both braking modes, 4 finished 132 of 160 races, 1 finished 143.
    /// </summary>
    public static float AutopilotUTurnHoldFactor = 1f;
    /// <summary>In a drift circle, let go once the car's heading and the way out agree this well (dot product).</summary>
    public static float AutopilotCircleLeaveDot = 0.9f;

    /// <summary>
    /// Where a tap puts a car on the road's line out of a bend entered on the centre line: metres past the bend's
    /// start for a bend of <paramref name="turnDegrees"/> and <paramref name="radius"/> at <paramref name="speed"/>.
    /// The car drifts round a circle of its own (wider the faster it goes, tighter the sharper the turn), so the tap
    /// comes where that circle leaves it on the line out: (R − r) · tan(turn / 2) past the start.
    /// </summary>
    public static float TapPointPastBendStart(float turnDegrees, float radius, float speed, int controlType = 0)
    {
        float turn = MathF.Abs(turnDegrees);
        if (turn >= AutopilotUTurn) return AutopilotUTurnTapOffset;
        float own = AutopilotOwnRadiusBase.Evaluate(turn) + speed * AutopilotOwnRadiusPerSpeed.Evaluate(turn);
        return (radius - own) * MathF.Tan(turn * 0.5f * Mathf.Deg2Rad) + LateMargin(controlType);
    }

    public static void ApplyPlayer(VehicleInput input)
    {
        input.stabilizationCoefTurn = PlayerStabilizationCoefTurn;
        input.stabilizationCoefCurve = PlayerStabilizationCurve();
    }

    public static void ApplyBot(VehicleInput input)
    {
        input.stabilizationCoefTurn = BotStabilizationCoefTurn;
        input.stabilizationCoefCurve = BotStabilizationCurve();
    }
}
