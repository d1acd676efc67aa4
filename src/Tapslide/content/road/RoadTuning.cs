using Tapslide.Road;

#nullable enable

namespace Tapslide.Content.Road;

/// <summary>
/// Designer values of the authored road: the three width classes, the barriers along bends and the figures of
/// the start straight and the U-turns. The defaults are the shipped values; how each was measured is in
/// docs/tuning.md.
/// </summary>
public sealed record RoadTuning
{
    /// <summary>The shipped values.</summary>
    public static RoadTuning Default { get; } = new();

    /// <summary>
    /// Road widths of the width classes, in metres: a car's line out of a bend varies by several metres either way
    /// with its speed and the moment of the tap, and ten cars share the road.
    /// </summary>
    public float Small { get; init; } = 15f;
    public float Medium { get; init; } = 16.5f;
    public float Big { get; init; } = 18f;

    public float WidthOf(RoadSize size) => size switch { RoadSize.Small => Small, RoadSize.Big => Big, _ => Medium };

    /// <summary>
    /// Connectors are Medium pieces; at a Small or a Big joint they take this width factor. One factor serves both,
    /// so it is the Big one: a connector a little wider than a Small road is harmless, one narrower than a Big road
    /// drops a car that left the bend on its edge.
    /// </summary>
    public float ConnectorWidthAtSmallOrBig => Big / Medium;

    /// <summary>
    /// A barrier's collider stands taller than its wall and reaches further out, so a car meets its side face only:
    /// against a collider the wall's own size, a car that struck at speed met its top edge and rode up over it.
    /// </summary>
    public float BarrierColliderHeight { get; init; } = 2.4f;
    public float BarrierColliderExtraOut { get; init; } = 0.8f;
    /// <summary>How far past a bend's end its barrier goes on: a drift comes out of a bend on its outside kerb and stays there a while.</summary>
    public float BumperRunOut { get; init; } = 10f;
    /// <summary>
    /// Over its last <see cref="BumperTaperLength"/> m a bend's outside barrier closes in over the road's edge by up to
    /// <see cref="BumperTaperIn"/> m. A drift comes out of a bend sliding along that barrier, its wheels a hand's
    /// breadth from the edge; where a plain barrier ends, the car runs on along the bare edge and a twitch drops it off.
    /// </summary>
    public float BumperTaperIn { get; init; } = 1f;
    public float BumperTaperLength { get; init; } = 8f;
    /// <summary>A barrier running out to its chunk's end stops this short of it.</summary>
    public float BumperChunkGap { get; init; } = 0.5f;
    /// <summary>A barrier starts this far before its bend, this far outside the road edge, and closes in to the edge at the bend.</summary>
    public float BumperLeadIn { get; init; } = 6f;
    public float BumperFlare { get; init; } = 1.5f;
    /// <summary>Bends of at least this many degrees get a barrier on the inside of their second half too.</summary>
    public float InnerBumperFromTurn { get; init; } = 40f;
    /// <summary>Where along its bend the inside barrier starts (0 = the bend's start, 1 = its end).</summary>
    public float InnerBumperStart { get; init; } = 0.5f;
    /// <summary>The inside barrier's flared start: how far before its start it begins, and how far outside the edge; a long, gentle flare.</summary>
    public float InnerBumperLeadIn { get; init; } = 10f;
    public float InnerBumperFlare { get; init; } = 1f;

    /// <summary>
    /// The U-turns' radii (Medium and Big). A U-turn's way out cannot be moved by when the player taps, only by the
    /// bend fitting the circle the car drifts round: the U-turns are as tight as that circle.
    /// </summary>
    public float UTurnRadius { get; init; } = 15f;
    public float UTurnBigRadius { get; init; } = 21f;
    /// <summary>Length of the start straight (authored metres): the grid bots need a run-up to the first marker.</summary>
    public float StartLength { get; init; } = 50f;
}
