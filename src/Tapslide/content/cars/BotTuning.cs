using System.Numerics;
using Tapslide.Opponents;
using Tapslide.Platform;

namespace Tapslide.Content;

/// <summary>
/// Designer values of the opponents: speed classes, wake-up and respawn figures, the contact volume, the start
/// grid, their paint, and the place overlays above the cars. The defaults are the shipped values; how each was
/// measured is in docs/tuning.md.
/// </summary>
public sealed record BotTuning
{
    public const string TEMPLATE = "BotCar";

    /// <summary>The shipped values.</summary>
    public static BotTuning Default { get; } = new();

    // Speed classes: the touch controls give a bot a top speed of class × 1.2 × the base speed while it holds,
    // against the player's 1.3 in hold mode. Tutorial levels draw from the tutorial range; from there the range
    // blends into the normal one by level 13. Level 1, the tutorial, takes the slowest tutorial class, so the
    // player who follows its hints passes every opponent.
    public float MinTutorSpeedMultiplier { get; init; } = 0.64f;
    public float MaxTutorSpeedMultiplier { get; init; } = 0.72f;
    public float MinSpeedMultiplier { get; init; } = 0.9f;
    public float MaxSpeedMultiplier { get; init; } = 1.02f;

    // Touch controls of the bot car: the player's steering strength, and an alignment curve that steers hardest
    // with a quarter of a right angle to go. Bots hold the finger through bends (the holds are random), so they
    // come out of sharp ones fast and need that bite; with more still on a U-turn they would cut inside it.
    public float StabilizationCoefTurn { get; init; } = 0.6f;
    public static AnimationCurve StabilizationCurve()
        => AnimationCurve.Polyline((0f, 5f), (0.25f, 10f), (0.6f, 4.5f), (0.95f, 1.2f), (1f, 0f));

    // When a bot taps after a direction marker. A bot taps turnDelay / class³ seconds after the marker; each marker's
    // delay is set so that a bot of the nominal class, arriving at the nominal speed, taps where the tap point model
    // of the bend puts a car on the road's line out of it.
    /// <summary>The class the marker delays are set for: the middle of the normal range.</summary>
    public float NominalSpeedMultiplier => (MinSpeedMultiplier + MaxSpeedMultiplier) * 0.5f;
    /// <summary>
    /// A bot's speed at a direction marker per unit of class (m/s), as the marker delays assume it: a little under
    /// the measured speed, since bots are still gathering pace out of the last bend and slow bots need the later tap.
    /// </summary>
    public float MarkerSpeedPerClass { get; init; } = 21f;
    /// <summary>Speed of a nominal bot at a marker (m/s).</summary>
    public float NominalMarkerSpeed => MarkerSpeedPerClass * NominalSpeedMultiplier;
    /// <summary>Marker delay on a chunk without a bend.</summary>
    public const float StraightTurnDelay = 0.15f;

    /// <summary>
    /// A direction marker's tap delay (seconds at class 1) for the bend after it: turn in degrees (either side),
    /// radius and the marker's lead before the bend in authored metres, laid at <paramref name="chunkScale"/>, by
    /// the tap point model of <paramref name="controls"/>.
    /// </summary>
    public float TurnDelay(ControlTuning controls, float turn, float radius, float markerLead, float chunkScale)
    {
        turn = MathF.Abs(turn);
        if (turn < 1f) return StraightTurnDelay;
        float v = NominalMarkerSpeed;
        float past = controls.TapPointPastBendStart(turn, radius * chunkScale, v);
        float m = NominalSpeedMultiplier;
        return MathF.Max(0f, (markerLead * chunkScale + past) / v) * m * m * m;
    }

    /// <summary>Seconds of slow start after a parked bot wakes: a bot crawling at the slow class is one the faster player rams from behind.</summary>
    public float ActivationAccelerationTime { get; init; } = 0.5f;
    /// <summary>
    /// Level 1 wakes a parked bot only once the player has reached its chunk (elsewhere two chunks ahead of it): woken
    /// earlier, the tutorial's bots leave the player too far behind to catch them on a six-chunk road.
    /// </summary>
    public int FirstLevelWakeGap { get; init; }
    public bool EaseTutorialForTapControl { get; init; } = true;
    /// <summary>
    /// Level 1's class in casual braking and tap control, against the others' (the slowest tutorial class): it gives
    /// those modes' tutorial the same lead over the nearest opponent as the others have.
    /// </summary>
    public float FirstLevelEase { get; init; } = 0.9f;
    /// <summary>A fallen bot is put back only this far (horizontally) from the player, out of sight.</summary>
    public float ResurrectableDistance { get; init; } = 45f;
    /// <summary>A racing bot standing still (under this flat speed, m/s) this long (s) counts as fallen.</summary>
    public float StallSeconds { get; init; } = 3f;
    public float StallSpeed { get; init; } = 2f;
    /// <summary>A stalled bot backs off after this long (s) at this speed (m/s), about 1.7 m, rather than being written off where it stands.</summary>
    public float BackOffSeconds { get; init; } = 1f;
    public float BackOffSpeed { get; init; } = 10f;

    /// <summary>
    /// Layer of the bots' contact volumes. Car bodies pass through one another: cars meet through these volumes,
    /// whose push parts them sideways, instead of in rigid crashes that stop both dead in the middle of a bend.
    /// </summary>
    public const int ContactLayer = 9;
    /// <summary>The volume that feels other cars: a little larger than the body, so cars part before they lock.</summary>
    public static readonly Vector3 ContactCenter = new(0f, 0.2f, 0f);
    public Vector3 ContactSize { get; init; } = new(2.3f, 1.3f, 4.6f);

    /// <summary>
    /// Grid slots ahead of the player (who waits at the origin), staggered: far enough ahead that the grid does not
    /// catch the faster player in the first bends, short of the first bend's direction marker (83 m on most levels,
    /// 87 m on level 1), so grid bots reach it at speed.
    /// </summary>
    public IReadOnlyList<float> GridAhead { get; init; } = [46f, 58f];
    /// <summary>Grid slots stand this far left and right of the road's middle, in turn.</summary>
    public float GridSide { get; init; } = 2.6f;
    /// <summary>The grid slots, built from the figures above.</summary>
    public Vector3[] StartPoints
    {
        get
        {
            var points = new Vector3[GridAhead.Count];
            for (int i = 0; i < points.Length; i++) points[i] = new Vector3(i % 2 == 0 ? -GridSide : GridSide, CarTuning.RideHeight, GridAhead[i]);
            return points;
        }
    }

    /// <summary>Opponent liveries; each new bot takes one at random. The first is the level-1 one.</summary>
    public static readonly CarPaint[] Paints =
    {
        Paint(0x3B7DE8, 0xFFFFFF),
        Paint(0xF2B233, 0x26272B),
        Paint(0x3FBF6A, 0xFFFFFF),
        Paint(0x9B59D9, 0xFFE45C),
        Paint(0x2EC4C9, 0xFFFFFF),
        Paint(0xFF8A3D, 0x26272B),
        Paint(0x4A4E57, 0xE8433B),
        Paint(0xF06BB0, 0xFFFFFF),
    };

    // Place overlays and busted marks.
    /// <summary>A bot ahead of the player this close (squared metres) counts as overtaken.</summary>
    public const float BustedSqrDistance = 12f * 12f;
    public const float BustedHideDelay = 4f;
    /// <summary>Overlays float this far above the car's origin.</summary>
    public const float OverlayHeight = 2.2f;

    static CarPaint Paint(uint body, uint accent) => new(
        body: Color.FromHex(body), accent: Color.FromHex(accent), glass: Color.FromHex(0x2B3A55),
        tyre: Color.FromHex(0x26272B), rim: Color.FromHex(0xD9DCE1), light: Color.FromHex(0xFFF4C2),
        tail: Color.FromHex(0xB0122B), trim: Color.FromHex(0x3A3D44));

    /// <summary>Gives a bot car its controls: <paramref name="controls"/> for the shared figures, the bot's own steering.</summary>
    public void ApplyControls(Vehicle.VehicleInput input, ControlTuning controls)
    {
        input.controls = controls;
        input.stabilizationCoefTurn = StabilizationCoefTurn;
        input.stabilizationCoefCurve = StabilizationCurve();
    }

    public void Apply(BotController bot)
    {
        bot.minTutorSpeedMultiplier = MinTutorSpeedMultiplier;
        bot.maxTutorSpeedMultiplier = MaxTutorSpeedMultiplier;
        bot.minSpeedMultiplier = MinSpeedMultiplier;
        bot.maxSpeedMultiplier = MaxSpeedMultiplier;
        bot.firstLevelWakeGap = FirstLevelWakeGap;
        bot.easeTutorialForTapControl = EaseTutorialForTapControl;
        bot.firstLevelEase = FirstLevelEase;
        bot.activationAccelerationTime = ActivationAccelerationTime;
        bot.resurrectableDistance = ResurrectableDistance;
        bot.stallSeconds = StallSeconds;
        bot.stallSpeed = StallSpeed;
        bot.backOffSeconds = BackOffSeconds;
        bot.backOffSpeed = BackOffSpeed;
    }
}
