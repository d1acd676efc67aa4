using System.Numerics;
using Tapslide.Platform;
using Tapslide.Road;
using Tapslide.Track;

namespace Tapslide.Content.Road;

/// <summary>
/// A chunk with a drift circle: the road runs into a round plaza, the car is taken over at the mouth of the
/// bend and drifts round the centre until the player taps, and the road leaves a quarter turn on. A right bend
/// like every chunk; an unmirrored circle orbits anticlockwise seen from above, so the circle itself is mirrored
/// inside the chunk, and mirroring the chunk for a left bend turns it back.
/// </summary>
public static class DriftCircleChunk
{
    public const string Name = ChunkNames.DriftCircle;
    public const float Radius = 16f;
    const float Lead = 14f, Out = 18f;

    public static ChunkSpec Spec { get; } = new()
    {
        name = Name, chest = true,
        layout = (p, _) => p.Straight(Lead).Arc(90f, Radius).Straight(Out),
    };

    public static void Register(Tuning tuning) => Templates.Register(Name, parent => Build(parent, tuning));

    public static GameObject Build(Transform parent, Tuning tuning)
    {
        var root = ChunkBuilder.Build(parent, Spec, tuning);
        var chunk = root.GetComponent<RoadChunk>();
        var path = Spec.BuildPath(tuning.Road);
        var bend = path.Bends[0];
        var mouth = path.At(bend.start);
        // Centre of the bend, on the inside (right) of the road at its mouth.
        var centre = mouth.position + mouth.Right * Radius;
        float plaza = Radius + mouth.width * 0.5f + 1.5f;

        var mb = new MeshBuilder();
        mb.Cylinder(centre - new Vector3(0f, ChunkBuilder.Thickness, 0f), plaza, ChunkBuilder.Thickness - 0.01f, 40, Palette.Mid, Palette.Light);
        var disc = MeshBuilder.Renderer(root.transform, "Plaza", mb.ToMesh("DriftPlaza"), RoadMaterials.Road);
        disc.castShadows = false;
        disc.gameObject.AddComponent(new MeshCollider { sharedMesh = mb.ToMesh("DriftPlazaCollider") });

        var ring = new MeshBuilder();
        // A painted ring on the orbit so the player sees where the car will go.
        const int segments = 48;
        for (int i = 0; i < segments; i += 2)
        {
            float a0 = i * MathF.PI * 2f / segments, a1 = (i + 1) * MathF.PI * 2f / segments;
            var d0 = new Vector3(MathF.Sin(a0), 0f, MathF.Cos(a0));
            var d1 = new Vector3(MathF.Sin(a1), 0f, MathF.Cos(a1));
            var lift = new Vector3(0f, 0.03f, 0f);
            ring.Quad(centre + lift + d0 * (Radius - 0.25f), centre + lift + d1 * (Radius - 0.25f), centre + lift + d1 * (Radius + 0.25f), centre + lift + d0 * (Radius + 0.25f), Palette.Gold, Vector3.UnitY);
        }
        MeshBuilder.Renderer(root.transform, "OrbitRing", ring.ToMesh("DriftRing"), RoadMaterials.SandStroke, castShadows: false);

        var circleGo = new GameObject("DriftCircle", root.transform);
        circleGo.transform.LocalPosition = centre + new Vector3(0f, ChunkBuilder.CarHeight, 0f);
        circleGo.transform.LocalScale = new Vector3(-1f, 1f, 1f);
        // The car is taken at the mouth of the bend: a thin volume across the road there (in the mirrored space).
        var mouthLocal = mouth.position - centre;
        mouthLocal.X = -mouthLocal.X;
        circleGo.AddComponent(new BoxCollider { isTrigger = true, center = mouthLocal + new Vector3(0f, 2f, 0f), size = new Vector3(mouth.width + 1f, 4f, 1.5f) });
        var c = tuning.Controls;
        circleGo.AddComponent(new DriftCircle
        {
            chunk = chunk,
            driftRadius = Radius,
            driftSpeed = c.DriftCircleSpeed,
            driftAngle = c.DriftCircleAngle,
            driftDamping = c.DriftCircleDamping,
            rotationDamping = c.DriftCircleRotationDamping,
            fadeCoef = c.DriftCircleFadeCoef,
        });

        // The plaza is part of the chunk: widen its keep-out box to cover it, and clear decor off it.
        var b = chunk.compoundBounds;
        if (b != null)
        {
            var mn = b.center - b.size * 0.5f;
            var mx = b.center + b.size * 0.5f;
            mn = new Vector3(MathF.Min(mn.X, centre.X - plaza), mn.Y, MathF.Min(mn.Z, centre.Z - plaza));
            mx = new Vector3(MathF.Max(mx.X, centre.X + plaza), mx.Y, MathF.Max(mx.Z, centre.Z + plaza));
            b.center = (mn + mx) * 0.5f;
            b.size = mx - mn;
        }
        var keep = new List<DecorPoint>();
        foreach (var p in chunk.decorPoints)
        {
            var local = p.transform.LocalPosition;
            if (Vector3.Distance(new Vector3(local.X, 0f, local.Z), new Vector3(centre.X, 0f, centre.Z)) > plaza + 4f) keep.Add(p);
            else p.gameObject.SetActive(false);
        }
        chunk.decorPoints = keep.ToArray();
        return root;
    }
}
