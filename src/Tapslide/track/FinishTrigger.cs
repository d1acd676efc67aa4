using Tapslide.Platform;

namespace Tapslide.Track;

/// <summary>A finish line: the final one ends the race.</summary>
public class FinishTrigger : Behaviour
{
    public bool isFinal;
    public int Resets { get; private set; }
    public virtual void ResetState() { Resets++; }
}
