using System.Numerics;
using Tapslide.Platform;
using Tapslide.Road;

namespace Tapslide.Track;

/// <summary>Something on or beside the road a car can hit; bumpers along the edges are obstacles too.</summary>
public class Obstacle : Behaviour
{
    public bool isStatic;
    /// <summary>The group it stands in (set by the group); bumpers have none.</summary>
    public ChunkObjectsGroup ParentGroup { get; set; }
    protected bool isInitialized;
    protected Rigidbody myRigidbody;

    /// <summary>Finds the body; an obstacle without one is static. Only the first call counts.</summary>
    public virtual void Init()
    {
        if (isInitialized) return;
        isInitialized = true;
        myRigidbody = GetComponent<Rigidbody>();
        if (myRigidbody == null) isStatic = true;
        ResetState();
    }

    /// <summary>Puts the obstacle back where it was authored.</summary>
    public virtual void ResetState() { }

    /// <summary>Knocks a loose obstacle along <paramref name="direction"/>.</summary>
    public virtual void Push(Vector3 direction)
    {
        if (isStatic || myRigidbody == null) return;
        myRigidbody.velocity += direction * 40f;
    }
}
