using Tapslide.Core;
using Tapslide.Platform;

namespace Tapslide.Road;

/// <summary>The trigger at a chunk's end: the player's car crossing it has passed the chunk. Bots are not counted.</summary>
public class ChunkExit : Behaviour
{
    public RoadChunk parent;

    protected internal override void OnTriggerEnter(Collider other)
    {
        if (other == null || !other.CompareTag("Player")) return;
        GameManager.Instance?.ChunkFinished(parent);
    }
}

/// <summary>A chunk's start volume: forwards the cars entering it to the chunk.</summary>
public class ChunkStartTrigger : Behaviour
{
    public RoadChunk parent;

    protected internal override void OnTriggerEnter(Collider other) => parent?.CarEntered(other);
}
