using Tapslide.Road;
using Tapslide.UI;

namespace Tapslide.Content.Road;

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
    /// <summary>Lays the centre line, starting at the enter width, with the road's figures.</summary>
    public Action<RoadPath, RoadTuning> layout;
    public ChunkKind kind = ChunkKind.Race;
    public int exitsCount = 1;
    public int chunksToSkip;
    public bool canBeFlipped = true;
    public bool chest;
    /// <summary>Tutorial steps and where they fire: distance along the path.</summary>
    public List<(TutorState state, Func<RoadPath, float> at)> tutorSteps = new();

    /// <summary>The chunk's centre line with <paramref name="road"/>'s figures (the shipped ones by default).</summary>
    public RoadPath BuildPath(RoadTuning road = null)
    {
        road ??= RoadTuning.Default;
        var p = new RoadPath(road.WidthOf(enter));
        layout(p, road);
        return p;
    }
}
