using System.Numerics;
using Tapslide.Opponents;
using Tapslide.Platform;

namespace Tapslide.Content;

/// <summary>
/// Designer values of the opponents: speed classes, wake-up and respawn figures, the contact volume, the start
/// grid, their paint, and the place overlays above the cars, in one place so that tuning is one edit.
/// </summary>
public static class BotTuning
{
    public const string TEMPLATE = "BotCar";

    // Speed classes: the touch controls give a bot a top speed of class × 1.2 × the base speed while it holds,
    // against the player's 1.3 in hold mode. Tutorial levels draw from the tutorial range; from there the range
    // blends into the normal one by level 13. Level 1, the tutorial, takes the slowest tutorial class: the player who
    // follows its hints passes every opponent (autopilot, level 1, 6 races per control mode: won all 24 at 0.65, 21 at
    // 0.7, 14 at 0.75; at the top normal class 1.02 it came in 6th of 6 in every race).
    public static float MinTutorSpeedMultiplier = 0.64f;
    public static float MaxTutorSpeedMultiplier = 0.72f;
    public static float MinSpeedMultiplier = 0.9f;
    public static float MaxSpeedMultiplier = 1.02f;

    // Touch controls of the bot car: the player's steering strength, and an alignment curve that steers hardest
    // with a quarter of a right angle to go. Bots hold the finger through bends (the holds are random), so they
    // come out of sharp ones fast and need that bite; with more still on a U-turn they would cut inside it.
    public static float StabilizationCoefTurn = 0.6f;
    public static AnimationCurve StabilizationCurve()
        => AnimationCurve.Polyline((0f, 5f), (0.25f, 10f), (0.6f, 4.5f), (0.95f, 1.2f), (1f, 0f));

    // When a bot taps after a direction marker. A bot taps turnDelay / class³ seconds after the marker; each marker's
    // delay is set so that a bot of the nominal class, arriving at the nominal speed, taps where the tap point model
    // of the bend puts a car on the road's line out of it.
    /// <summary>The class the marker delays are set for: the middle of the normal range.</summary>
    public static float NominalSpeedMultiplier => (MinSpeedMultiplier + MaxSpeedMultiplier) * 0.5f;
    /// <summary>
    /// A bot's speed at a direction marker per unit of class (m/s), as the marker delays assume it. Bots come out of
    /// each bend below their top speed and are still gathering pace at the next marker (23.7 measured); assuming a
    /// little less makes them tap later, which slow bots need: over levels 1-30 in the four modes (1160 races with
    /// opponents) 23.7 wrote off 21% of woken bots, 21 wrote off 18% and bots finished 1740 races instead of 1496.
    /// </summary>
    public static float MarkerSpeedPerClass = 21f;
    /// <summary>Speed of a nominal bot at a marker (m/s).</summary>
    public static float NominalMarkerSpeed => MarkerSpeedPerClass * NominalSpeedMultiplier;
    /// <summary>Marker delay on a chunk without a bend.</summary>
    public const float StraightTurnDelay = 0.15f;

    /// <summary>
    /// A direction marker's tap delay (seconds at class 1) for the bend after it: turn in degrees (either side),
    /// radius and the marker's lead before the bend in authored metres, laid at <paramref name="chunkScale"/>.
    /// </summary>
    public static float TurnDelay(float turn, float radius, float markerLead, float chunkScale)
    {
        turn = MathF.Abs(turn);
        if (turn < 1f) return StraightTurnDelay;
        float v = NominalMarkerSpeed;
        float past = ControlTuning.TapPointPastBendStart(turn, radius * chunkScale, v);
        float m = NominalSpeedMultiplier;
        return MathF.Max(0f, (markerLead * chunkScale + past) / v) * m * m * m;
    }

    /// <summary>
    /// Seconds of slow start after a parked bot wakes. A bot crawling at the slow class is one the faster player rams
    /// from behind: with 2 s the player finished 54 of 126 autopilot races on 14 levels, with 0.5 s 57 (60 alone).
    /// </summary>
    public static float ActivationAccelerationTime = 0.5f;
    /// <summary>
    /// Level 1 wakes a parked bot only once the player has reached its chunk (elsewhere two chunks ahead of it). Its
    /// bots are parked on the tutorial's chunks, and woken two chunks ahead they left the player too far behind to
    /// catch them on a six-chunk road: with that and the top class the player came in 6th of 6 in every race.
    /// </summary>
    public static int FirstLevelWakeGap = 0;
    public static bool EaseTutorialForTapControl = true;
    /// <summary>
    /// Level 1's class in casual braking and tap control, against the others' (the slowest tutorial class). With it
    /// alike, the hint-following autopilot's nearest opponent finished 21 m behind in tap control, against 31 to 43 m in
    /// the other modes, and scripted clicks in the window lost level 1 twice in four tap-control races; at 0.9 it is 34 m.
    /// </summary>
    public static float FirstLevelEase = 0.9f;
    /// <summary>A fallen bot is put back only this far (horizontally) from the player, out of sight.</summary>
    public static float ResurrectableDistance = 45f;
    /// <summary>A racing bot standing still (under this flat speed, m/s) this long (s) counts as fallen.</summary>
    public static float StallSeconds = 3f;
    public static float StallSpeed = 2f;
    /// <summary>
    /// A stalled bot backs off after this long (s) at this speed (m/s), about 1.7 m. Over levels 7 to 30 in hold and
    /// braking modes (480 races) bots were written off 512 times without it, 418 with 10 m/s and 397 with 16; their
    /// respawns fell from 368 to 152.
    /// </summary>
    public static float BackOffSeconds = 1f, BackOffSpeed = 10f;

    /// <summary>
    /// Layer of the bots' contact volumes. Car bodies pass through one another: cars meet through these volumes,
    /// whose push parts them sideways, instead of in rigid crashes that stop both dead in the middle of a bend.
    /// </summary>
    public const int ContactLayer = 9;
    /// <summary>The volume that feels other cars: a little larger than the body, so cars part before they lock.</summary>
    public static readonly Vector3 ContactCenter = new(0f, 0.2f, 0f);
    public static Vector3 ContactSize = new(2.3f, 1.3f, 4.6f);

    /// <summary>
    /// Grid slots ahead of the player (who waits at the origin), staggered. Bots hold the finger from the first
    /// marker on, so a grid beside or behind the player catches it at the first bend, three abreast; a grid close
    /// ahead still meets it in the first bends, as the player's car is the faster one, and a ram there costs the
    /// player the next bend. Measured over autopilot races on levels 3 to 6 (36 races each): the player finished
    /// 18 with the grid 25 and 40 m ahead, 31 with it 40 and 56 m ahead, 12 with it behind, 34 alone; on levels 3 to
    /// 5 (54 races) 45 with it 46 and 58 m ahead, 51 alone. Both slots stand well short of the first bend's direction
    /// marker (83 m on most levels, 87 m on level 1), so grid bots reach it at speed.
    /// </summary>
    public static float[] GridAhead = { 46f, 58f };
    /// <summary>Grid slots stand this far left and right of the road's middle, in turn.</summary>
    public static float GridSide = 2.6f;
    /// <summary>The grid slots, built afresh from the figures above on each read.</summary>
    public static Vector3[] StartPoints
    {
        get
        {
            var points = new Vector3[GridAhead.Length];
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

    public static void ApplyControls(Vehicle.VehicleInput input)
    {
        input.stabilizationCoefTurn = StabilizationCoefTurn;
        input.stabilizationCoefCurve = StabilizationCurve();
    }


    public static void Apply(BotController bot)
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
