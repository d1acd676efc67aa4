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

    /// <summary>Every race chunk and connector is laid at this scale (widths and radii alike; level 1 stays at 1).</summary>
    public const float RoadScale = 1f;
    static ChunkSpec Bend(string name, RoadSize size, float angle, float radius, int skip = 0, bool chest = false) =>
        Bend(name, size, angle, _ => radius, skip, chest);

    /// <summary>A bend whose radius is one of the road's figures.</summary>
    static ChunkSpec Bend(string name, RoadSize size, float angle, Func<RoadTuning, float> radius, int skip = 0, bool chest = false) => new()
    {
        name = name, enter = size, exit = size, chunksToSkip = skip, chest = chest,
        layout = (p, road) => p.Straight(Lead).Arc(angle, radius(road)).Straight(Out),
    };

    static ChunkSpec SCurve(string name, RoadSize size, float angle, float radius) => new()
    {
        name = name, enter = size, exit = size, chest = true,
        layout = (p, _) => p.Straight(Lead).Arc(angle, radius).Straight(8f).Arc(-angle, radius).Straight(Out),
    };

    static ChunkSpec Straight(string name, float length, bool chest = true) => new()
    {
        name = name, chest = chest, layout = (p, _) => p.Straight(length),
    };

    static ChunkSpec WidthChange(string name, RoadSize from, RoadSize to) => new()
    {
        name = name, enter = from, exit = to, chest = true,
        layout = (p, road) => p.Straight(6f).Straight(14f, road.WidthOf(to)).Straight(6f),
    };

    static float BendStart(RoadPath p, int i = 0) => p.Bends[i].start;
    static float BendEnd(RoadPath p, int i = 0) => p.Bends[i].end;

    /// <summary>Every chunk template, by name.</summary>
    public static IReadOnlyList<ChunkSpec> Specs { get; } = new List<ChunkSpec>
    {
        new() { name = Start, kind = ChunkKind.Start, layout = (p, road) => p.Straight(road.StartLength) },
        new() { name = Finish, kind = ChunkKind.Finish, layout = (p, _) => p.Straight(24f) },

        // Level 1: stop and wait for the tap before the bend and for the release after it, then the same slowed
        // down, then once more and the tutorial ends.
        new()
        {
            name = Tutor_Tap, kind = ChunkKind.Tutorial,
            layout = (p, _) => p.Straight(18f).Arc(90f, 28f).Straight(14f),
            tutorSteps = { (TutorState.Tap_Stop, p => BendStart(p) - 2f), (TutorState.Release_Stop, p => BendEnd(p) - 6f) },
        },
        new()
        {
            name = Tutor_Hold, kind = ChunkKind.Tutorial,
            layout = (p, _) => p.Straight(12f).Arc(90f, 26f).Straight(14f),
            tutorSteps = { (TutorState.Tap_SlowDown, p => BendStart(p) - 2f), (TutorState.Release_SlowDown, p => BendEnd(p) - 6f) },
        },
        new()
        {
            name = Tutor_Release, kind = ChunkKind.Tutorial,
            layout = (p, _) => p.Straight(12f).Arc(90f, 26f).Straight(22f),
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
        Bend(Turn180, RoadSize.Medium, 180f, road => road.UTurnRadius, skip: 1),
        SCurve(ChunkNames.SCurve, RoadSize.Medium, 60f, 25f),
        new()
        {
            name = LongRun, exitsCount = 3, chunksToSkip = 3, chest = true,
            layout = (p, _) => p.Straight(Lead).Straight(16f).Arc(90f, 28f).Straight(16f).Arc(-90f, 28f).Straight(16f).Arc(45f, 30f).Straight(Out),
        },

        Bend(Turn45_Small, RoadSize.Small, 45f, 26f),
        Bend(Turn90_Small, RoadSize.Small, 90f, 22f),
        Bend(Turn135_Small, RoadSize.Small, 135f, 18f),
        SCurve(SCurve_Small, RoadSize.Small, 55f, 22f),

        Bend(Turn45_Big, RoadSize.Big, 45f, 34f),
        Bend(Turn90_Big, RoadSize.Big, 90f, 30f, chest: true),
        Bend(Turn180_Big, RoadSize.Big, 180f, road => road.UTurnBigRadius, skip: 1),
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
        Templates.Register(StraightConnector, parent => ChunkBuilder.BuildConnector(parent, StraightConnector, tuning.Road));
        DriftCircleChunk.Register(tuning);
        RoadsideDecor.RegisterTown();
        WorldDecor.Register();
    }
}
