using System.Numerics;
using Jitter2.Collision.Shapes;

#nullable enable

namespace Tapslide.Platform;

/// <summary>An oriented box on an object: centre and size in the object's local space.</summary>
public sealed class BoxCollider : Collider
{
    Vector3 _center;
    Vector3 _size = Vector3.One;
    BoxShape? box;

    public Vector3 center { get => _center; set { _center = value; GeometryChanged(); } }
    public Vector3 size { get => _size; set { _size = value; GeometryChanged(); } }
    /// <summary>
    /// One box of a wall laid end to end along its local z. Contacts on its ends are dropped: where two boxes meet,
    /// a body sliding along the wall would otherwise be stopped by the seam, since the next box's end is the
    /// shallowest way out for the first step it touches. A body that meets an end pushes out through the side.
    /// </summary>
    public bool seamless;

    internal override void Build(in Matrix4x4 relative)
    {
        ShapeMath.Place(relative, _center, out var c, out var axes, out var scale);
        var s = ShapeMath.AtLeast(Vector3.Abs(_size * scale));
        if (box == null)
        {
            box = new BoxShape(s.J());
            shapes.Add(new ColliderShape(this, box, c.J(), axes));
            return;
        }
        box.Size = s.J();
        ((ColliderShape)shapes[0]).Set(c.J(), axes);
    }
}
