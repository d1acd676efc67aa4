using Tapslide.Platform;
using Tapslide.Road;
using Tapslide.UI;
using static Tapslide.Content.ChunkNames;

namespace Tapslide.Content.Road;

/// <summary>
/// The authored road: every chunk template of <see cref="ChunkNames"/>, the straight connector and the town decor.
/// Bends turn right; the assembly mirrors them for left. Every bend ends on a straight run of at least 10 m.
/// </summary>
public static class RoadTemplates
{
    public const string StraightConnector = "StraightConnector";
    const float Lead = 8f, Out = 12f;
    public static float UTurnRadius = 15f, UTurnBigRadius = 21f;

    /// <summary>Every race chunk and connector is laid at this scale (widths and radii alike; level 1 stays at 1).</summary>
    public const float RoadScale = 1f;
    /// <summary>
    /// Connectors are Medium pieces; at a Small or a Big joint they take this width factor. One factor serves both,
    /// so it is the Big one: a connector a little wider than a Small road is harmless, one narrower than a Big road
    /// drops a car that left the bend on its edge.
    /// </summary>
    public static float ConnectorWidthAtSmallOrBig => RoadWidths.Big / RoadWidths.Medium;

    static ChunkSpec Bend(string name, RoadSize size, float angle, float radius, int skip = 0, bool chest = false) => new()
    {
        name = name, enter = size, exit = size, chunksToSkip = skip, chest = chest,
        layout = p => p.Straight(Lead).Arc(angle, radius).Straight(Out),
    };

    static ChunkSpec SCurve(string name, RoadSize size, float angle, float radius) => new()
    {
        name = name, enter = size, exit = size, chest = true,
        layout = p => p.Straight(Lead).Arc(angle, radius).Straight(8f).Arc(-angle, radius).Straight(Out),
    };

    static ChunkSpec Straight(string name, float length, bool chest = true) => new()
    {
        name = name, chest = chest, layout = p => p.Straight(length),
    };

    static ChunkSpec WidthChange(string name, RoadSize from, RoadSize to) => new()
    {
        name = name, enter = from, exit = to, chest = true,
        layout = p => p.Straight(6f).Straight(14f, RoadWidths.Of(to)).Straight(6f),
    };

    /// <summary>
    /// Length of the start straight (authored metres). The grid bots need a run-up: from a slot a few metres short of
    /// the first marker a bot met it crawling, tapped on a delay timed for a car at speed, and turned into the island.
    /// Over levels 7 to 30 in hold and braking modes (480 races) 30 m wrote off 14% of woken bots, 50 m 10%, 70 m 9%.
    /// </summary>
    public static float StartLength = 50f;

    static float BendStart(RoadPath p, int i = 0) => p.Bends[i].start;
    static float BendEnd(RoadPath p, int i = 0) => p.Bends[i].end;

    /// <summary>Every chunk template, by name.</summary>
    public static IReadOnlyList<ChunkSpec> Specs { get; } = new List<ChunkSpec>
    {
        new() { name = Start, kind = ChunkKind.Start, layout = p => p.Straight(StartLength) },
        new() { name = Finish, kind = ChunkKind.Finish, layout = p => p.Straight(24f) },

        // Level 1: stop and wait for the tap before the bend and for the release after it, then the same slowed
        // down, then once more and the tutorial ends.
        new()
        {
            name = Tutor_Tap, kind = ChunkKind.Tutorial,
            layout = p => p.Straight(18f).Arc(90f, 28f).Straight(14f),
            tutorSteps = { (TutorState.Tap_Stop, p => BendStart(p) - 2f), (TutorState.Release_Stop, p => BendEnd(p) - 6f) },
        },
        new()
        {
            name = Tutor_Hold, kind = ChunkKind.Tutorial,
            layout = p => p.Straight(12f).Arc(90f, 26f).Straight(14f),
            tutorSteps = { (TutorState.Tap_SlowDown, p => BendStart(p) - 2f), (TutorState.Release_SlowDown, p => BendEnd(p) - 6f) },
        },
        new()
        {
            name = Tutor_Release, kind = ChunkKind.Tutorial,
            layout = p => p.Straight(12f).Arc(90f, 26f).Straight(22f),
            tutorSteps =
            {
                (TutorState.Tap_SlowDown, p => BendStart(p) - 2f),
                (TutorState.Release_SlowDown, p => BendEnd(p) - 6f),
                (TutorState.End_Tutor, p => BendEnd(p) + 12f),
            },
        },

        Straight(Straight_Short, 20f),
        Straight(Straight_Long, 45f),
        Bend(Turn45, RoadSize.Medium, 45f, 30f),
        Bend(Turn90, RoadSize.Medium, 90f, 25f, chest: true),
        Bend(Turn135, RoadSize.Medium, 135f, 22f),
        // A U-turn's way out cannot be moved by when the player taps, only by the bend fitting the circle the car
        // drifts round: the U-turns are as tight as that circle (measured over levels 3-30: 15 m beats 17, 20 and 24).
        Bend(Turn180, RoadSize.Medium, 180f, UTurnRadius, skip: 1),
        SCurve(ChunkNames.SCurve, RoadSize.Medium, 60f, 25f),
        new()
        {
            name = LongRun, exitsCount = 3, chunksToSkip = 3, chest = true,
            layout = p => p.Straight(Lead).Straight(16f).Arc(90f, 28f).Straight(16f).Arc(-90f, 28f).Straight(16f).Arc(45f, 30f).Straight(Out),
        },

        Bend(Turn45_Small, RoadSize.Small, 45f, 26f),
        Bend(Turn90_Small, RoadSize.Small, 90f, 22f),
        Bend(Turn135_Small, RoadSize.Small, 135f, 18f),
        SCurve(SCurve_Small, RoadSize.Small, 55f, 22f),

        Bend(Turn45_Big, RoadSize.Big, 45f, 34f),
        Bend(Turn90_Big, RoadSize.Big, 90f, 30f, chest: true),
        Bend(Turn180_Big, RoadSize.Big, 180f, UTurnBigRadius, skip: 1),
        SCurve(SCurve_Big, RoadSize.Big, 65f, 30f),

        WidthChange(Widen_SmallMedium, RoadSize.Small, RoadSize.Medium),
        WidthChange(Widen_MediumBig, RoadSize.Medium, RoadSize.Big),
        WidthChange(Narrow_MediumSmall, RoadSize.Medium, RoadSize.Small),
        WidthChange(Narrow_BigMedium, RoadSize.Big, RoadSize.Medium),
    };

    /// <summary>The authored chunk of a template name (the drift-circle plaza included), or null.</summary>
    public static ChunkSpec Find(string name)
    {
        if (name == DriftCircleChunk.Name) return DriftCircleChunk.Spec;
        foreach (var s in Specs) if (s.name == name) return s;
        return null;
    }

    /// <summary>Registers the chunk templates, the straight connector and the town decor templates, built with <paramref name="tuning"/> (the shipped one by default).</summary>
    public static void Register(Tuning tuning = null)
    {
        tuning ??= Tuning.Default;
        foreach (var spec in Specs)
        {
            var s = spec;
            Templates.Register(s.name, parent => ChunkBuilder.Build(parent, s, tuning));
        }
        Templates.Register(StraightConnector, parent => ChunkBuilder.BuildConnector(parent, StraightConnector));
        DriftCircleChunk.Register(tuning);
        RoadsideDecor.RegisterTown();
        WorldDecor.Register();
    }
}
