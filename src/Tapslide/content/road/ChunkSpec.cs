using Tapslide.Road;
using Tapslide.UI;

namespace Tapslide.Content.Road;

/// <summary>
/// Road widths of the three width classes, in metres. A car's line out of a bend varies with its speed and the
/// moment of the tap by several metres either way, and ten cars share the road: over autopilot races on levels
/// 1-30 in the four control types, roads of 15/16.5/18 finished 1007 of 1200 races, 13.5/15/16.5 975, 12/13.5/15
/// 925, 10.5/12/13.5 891 and 9/10.5/12 845, and opponents were written off less.
/// </summary>
public static class RoadWidths
{
    public static float Small = 15f, Medium = 16.5f, Big = 18f;

    public static float Of(RoadSize size) => size switch { RoadSize.Small => Small, RoadSize.Big => Big, _ => Medium };
}

/// <summary>What the roadside gets along a chunk.</summary>
public enum ChunkKind
{
    /// <summary>A racing piece: object groups at every difficulty, bumpers on bends.</summary>
    Race,
    /// <summary>The first piece: start line, no objects.</summary>
    Start,
    /// <summary>The finish area: finish gantry, no objects.</summary>
    Finish,
    /// <summary>A level-1 tutorial piece: tutorial triggers, no objects.</summary>
    Tutorial,
}

/// <summary>The authored description of one chunk template; <see cref="ChunkBuilder"/> turns it into the object tree.</summary>
public sealed class ChunkSpec
{
    public string name;
    public RoadSize enter = RoadSize.Medium, exit = RoadSize.Medium;
    /// <summary>Lays the centre line, starting at the enter width.</summary>
    public Action<RoadPath> layout;
    public ChunkKind kind = ChunkKind.Race;
    public int exitsCount = 1;
    public int chunksToSkip;
    public bool canBeFlipped = true;
    public bool chest;
    /// <summary>Tutorial steps and where they fire: distance along the path.</summary>
    public List<(TutorState state, Func<RoadPath, float> at)> tutorSteps = new();

    public RoadPath BuildPath()
    {
        var p = new RoadPath(RoadWidths.Of(enter));
        layout(p);
        return p;
    }
}
