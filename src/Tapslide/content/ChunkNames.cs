using Tapslide.Road;

namespace Tapslide.Content;

/// <summary>
/// The names of the road chunk templates and level overlays that the balance's chunk packs refer to.
/// The road system builds a template under each of these names and resolves pack entries by name.
/// Names without a size suffix are Medium width; "_Small" and "_Big" are the other width classes.
/// Bends are authored to one side; the assembly mirrors them for the other.
/// </summary>
public static class ChunkNames
{
    // Start and finish areas.
    public const string Start = "Start";
    public const string Finish = "Finish";

    // Tutorial pieces of level 1.
    public const string Tutor_Tap = "Tutor_Tap";
    public const string Tutor_Hold = "Tutor_Hold";
    public const string Tutor_Release = "Tutor_Release";

    // Medium width.
    public const string Straight_Short = "Straight_Short";
    public const string Straight_Long = "Straight_Long";
    public const string Turn45 = "Turn45";
    public const string Turn90 = "Turn90";
    public const string Turn135 = "Turn135";
    public const string Turn180 = "Turn180";
    public const string SCurve = "SCurve";
    public const string LongRun = "LongRun";

    // Small width.
    public const string Turn45_Small = "Turn45_Small";
    public const string Turn90_Small = "Turn90_Small";
    public const string Turn135_Small = "Turn135_Small";
    public const string SCurve_Small = "SCurve_Small";

    // Big width.
    public const string Turn45_Big = "Turn45_Big";
    public const string Turn90_Big = "Turn90_Big";
    public const string Turn180_Big = "Turn180_Big";
    public const string SCurve_Big = "SCurve_Big";

    // A round plaza where the car drifts round a centre until the player taps.
    public const string DriftCircle = "DriftCircle";

    // Width changes.
    public const string Widen_SmallMedium = "Widen_SmallMedium";
    public const string Widen_MediumBig = "Widen_MediumBig";
    public const string Narrow_MediumSmall = "Narrow_MediumSmall";
    public const string Narrow_BigMedium = "Narrow_BigMedium";

    // Level overlays placed at the start: hold/breaking, breaking casual, tap control.
    public const string Overlay_Hold = "Overlay_Hold";
    public const string Overlay_BreakingCasual = "Overlay_BreakingCasual";
    public const string Overlay_Tap = "Overlay_Tap";

    /// <summary>Enter and exit width class of every chunk template, as the road templates must author them.</summary>
    public static readonly IReadOnlyDictionary<string, (RoadSize enter, RoadSize exit)> Sizes =
        new Dictionary<string, (RoadSize, RoadSize)>
        {
            [Start] = (RoadSize.Medium, RoadSize.Medium),
            [Finish] = (RoadSize.Medium, RoadSize.Medium),
            [Tutor_Tap] = (RoadSize.Medium, RoadSize.Medium),
            [Tutor_Hold] = (RoadSize.Medium, RoadSize.Medium),
            [Tutor_Release] = (RoadSize.Medium, RoadSize.Medium),
            [Straight_Short] = (RoadSize.Medium, RoadSize.Medium),
            [Straight_Long] = (RoadSize.Medium, RoadSize.Medium),
            [Turn45] = (RoadSize.Medium, RoadSize.Medium),
            [Turn90] = (RoadSize.Medium, RoadSize.Medium),
            [Turn135] = (RoadSize.Medium, RoadSize.Medium),
            [Turn180] = (RoadSize.Medium, RoadSize.Medium),
            [SCurve] = (RoadSize.Medium, RoadSize.Medium),
            [LongRun] = (RoadSize.Medium, RoadSize.Medium),
            [Turn45_Small] = (RoadSize.Small, RoadSize.Small),
            [Turn90_Small] = (RoadSize.Small, RoadSize.Small),
            [Turn135_Small] = (RoadSize.Small, RoadSize.Small),
            [SCurve_Small] = (RoadSize.Small, RoadSize.Small),
            [Turn45_Big] = (RoadSize.Big, RoadSize.Big),
            [Turn90_Big] = (RoadSize.Big, RoadSize.Big),
            [Turn180_Big] = (RoadSize.Big, RoadSize.Big),
            [SCurve_Big] = (RoadSize.Big, RoadSize.Big),
            [DriftCircle] = (RoadSize.Medium, RoadSize.Medium),
            [Widen_SmallMedium] = (RoadSize.Small, RoadSize.Medium),
            [Widen_MediumBig] = (RoadSize.Medium, RoadSize.Big),
            [Narrow_MediumSmall] = (RoadSize.Medium, RoadSize.Small),
            [Narrow_BigMedium] = (RoadSize.Big, RoadSize.Medium),
        };

    /// <summary>Every chunk template name above (overlays excluded).</summary>
    public static IEnumerable<string> AllChunks => Sizes.Keys;

    /// <summary>Every level overlay template name.</summary>
    public static readonly string[] AllOverlays = [Overlay_Hold, Overlay_BreakingCasual, Overlay_Tap];
}
