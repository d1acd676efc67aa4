using Tapslide.Road;
using Tapslide.UI;

namespace Tapslide.Content.Road;

/// <summary>Road widths of the three width classes, in metres.</summary>
public static class RoadWidths
{
    public static float Small = 9f, Medium = 10.5f, Big = 12f;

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
