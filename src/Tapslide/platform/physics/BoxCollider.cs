using System.Numerics;

namespace Tapslide.Platform;

/// <summary>An oriented box on an object: centre and size in the object's local space.</summary>
public class BoxCollider : Collider
{
    public Vector3 center;
    public Vector3 size = Vector3.One;
}
