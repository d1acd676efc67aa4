namespace Tapslide.Platform;

/// <summary>A collider shaped by a triangle mesh in the object's local space (road surfaces).</summary>
public class MeshCollider : Collider
{
    public Mesh sharedMesh;
    public bool convex;
}
