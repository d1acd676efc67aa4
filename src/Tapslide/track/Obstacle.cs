using Tapslide.Platform;

namespace Tapslide.Track;

/// <summary>Something on or beside the road a car can hit; bumpers along the edges are obstacles too.</summary>
public class Obstacle : Behaviour
{
    public bool isStatic;

    /// <summary>Puts the obstacle back where it was authored.</summary>
    public virtual void ResetState() { }
}
