using Tapslide.Platform;
using Tapslide.Road;

namespace Tapslide.Opponents;

/// <summary>Owns the opponent cars of a race.</summary>
public class BotsManager : Behaviour
{
    public readonly List<BotController> ActiveBots = new();
    public readonly List<RoadChunk> RequestedChunks = new();

    /// <summary>Puts an opponent on the given chunk.</summary>
    public virtual void AddBotForChunk(RoadChunk chunk) { RequestedChunks.Add(chunk); }

    /// <summary>Takes every bot off the road (a new level is built).</summary>
    public virtual void Clear() { ActiveBots.Clear(); RequestedChunks.Clear(); }
}
