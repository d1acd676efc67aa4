using System.Numerics;
using Tapslide.Platform;

namespace Tapslide.CameraRig;

/// <summary>
/// Keeps the race camera out of the roadside decor and the decor out of its view of the car. A camera that would
/// stand in or just beside a building's box is lifted over its top, the lift growing smoothly as the camera closes
/// in; a building standing between the camera and the car fades out until the view is clear again.
/// </summary>
public sealed class DecorClearance
{
    /// <summary>How far above a box's top the camera is kept, and how far out from its sides the lift starts to grow.</summary>
    public float margin = 1f, softEdge = 3f;
    /// <summary>Opacity of a building in the way, and the rate (per second) of its fade out and back.</summary>
    public float fadedAlpha = 0.2f, fadeRate = 10f;

    const string ColorProperty = "_Color";

    sealed class Entry
    {
        public Vector3 min, max;
        public MeshRenderer[] renderers;
        public MaterialPropertyBlock[] blocks;
        public float alpha = 1f;
        public bool inTheWay;
    }

    readonly List<Entry> entries = new();
    // The decor comes from pools: each object's renderers (and their fade blocks) are looked up once and kept.
    readonly Dictionary<GameObject, Entry> known = new();
    readonly List<GameObject> gone = new();

    public int Count => entries.Count;

    /// <summary>Takes the decor of a freshly built level; the last level's faded objects are shown again first.</summary>
    public void Rebuild(IReadOnlyList<GameObject> decor)
    {
        Clear();
        Forget();
        if (decor == null) return;
        foreach (var go in decor)
        {
            if (go == null || go.IsDestroyed) continue;
            if (!known.TryGetValue(go, out var e))
            {
                var found = go.GetComponentsInChildren<MeshRenderer>(true);
                e = new Entry { renderers = found, blocks = found.Length == 0 ? [] : new MaterialPropertyBlock[found.Length] };
                known.Add(go, e);
            }
            var renderers = e.renderers;
            if (renderers.Length == 0) continue;
            e.min = new Vector3(float.MaxValue);
            e.max = new Vector3(float.MinValue);
            e.alpha = 1f;
            e.inTheWay = false;
            foreach (var r in renderers)
            {
                if (r.mesh == null) continue;
                var m = r.transform.LocalToWorld;
                var a = r.mesh.boundsMin; var b = r.mesh.boundsMax;
                for (int i = 0; i < 8; i++)
                {
                    var p = Vector3.Transform(new Vector3((i & 1) == 0 ? a.X : b.X, (i & 2) == 0 ? a.Y : b.Y, (i & 4) == 0 ? a.Z : b.Z), m);
                    e.min = Vector3.Min(e.min, p);
                    e.max = Vector3.Max(e.max, p);
                }
            }
            if (e.min.X <= e.max.X) entries.Add(e);
        }
    }

    /// <summary>Shows every faded object again and forgets them.</summary>
    public void Clear()
    {
        foreach (var e in entries) SetAlpha(e, 1f);
        entries.Clear();
    }

    /// <summary>Drops what was kept of destroyed objects.</summary>
    void Forget()
    {
        foreach (var go in known.Keys)
            if (go == null || go.IsDestroyed) gone.Add(go!);
        foreach (var go in gone) known.Remove(go);
        gone.Clear();
    }

    /// <summary>
    /// The camera spot <paramref name="camera"/> raised clear of every box: over a box it stands above the top by
    /// <see cref="margin"/>; within <see cref="softEdge"/> of its sides the lift eases in, so a camera gliding past is
    /// not popped up.
    /// </summary>
    public Vector3 Lift(Vector3 camera)
    {
        float lift = 0f;
        foreach (var e in entries)
        {
            float top = e.max.Y + margin;
            if (camera.Y >= top) continue;
            float dx = MathF.Max(0f, MathF.Max(e.min.X - margin - camera.X, camera.X - e.max.X - margin));
            float dz = MathF.Max(0f, MathF.Max(e.min.Z - margin - camera.Z, camera.Z - e.max.Z - margin));
            float outside = MathF.Sqrt(dx * dx + dz * dz);
            if (outside >= softEdge) continue;
            float w = 1f - outside / softEdge;
            w = w * w * (3f - 2f * w);
            lift = MathF.Max(lift, (top - camera.Y) * w);
        }
        return camera + new Vector3(0f, lift, 0f);
    }

    /// <summary>True when the point lies in a box grown by <paramref name="grow"/> on every side (for checks).</summary>
    public bool Inside(Vector3 p, float grow = 0f)
    {
        foreach (var e in entries)
            if (p.X > e.min.X - grow && p.X < e.max.X + grow && p.Y > e.min.Y - grow && p.Y < e.max.Y + grow && p.Z > e.min.Z - grow && p.Z < e.max.Z + grow)
                return true;
        return false;
    }

    /// <summary>Fades the objects between the camera and the car out, and the others back in, by <paramref name="dt"/> seconds.</summary>
    public void Fade(Vector3 camera, Vector3 car, float dt)
    {
        float step = MathF.Min(1f, fadeRate * dt);
        foreach (var e in entries)
        {
            e.inTheWay = SegmentHits(camera, car, e.min, e.max);
            float target = e.inTheWay ? fadedAlpha : 1f;
            if (e.alpha == target) continue;
            float a = e.alpha + (target - e.alpha) * step;
            if (MathF.Abs(a - target) < 0.01f) a = target;
            SetAlpha(e, a);
        }
    }

    /// <summary>Lowest opacity of the objects in the way right now (1 when nothing is), and whether any object is in the way.</summary>
    public (bool blocked, float alpha) InTheWay()
    {
        bool any = false;
        float alpha = 1f;
        foreach (var e in entries)
            if (e.inTheWay) { any = true; alpha = MathF.Min(alpha, e.alpha); }
        return (any, alpha);
    }

    static void SetAlpha(Entry e, float a)
    {
        e.alpha = a;
        for (int i = 0; i < e.renderers.Length; i++)
        {
            var r = e.renderers[i];
            if (r == null) continue;
            if (a >= 1f)
            {
                // Fully back: drop the override, so the object batches with the rest again.
                if (e.blocks[i] != null && ReferenceEquals(r.propertyBlock, e.blocks[i])) r.propertyBlock = null;
                continue;
            }
            var block = e.blocks[i] ??= new MaterialPropertyBlock();
            var c = r.sharedMaterial != null ? r.sharedMaterial.color : Color.White;
            block.SetColor(ColorProperty, new Color(c.r, c.g, c.b, c.a * a));
            r.propertyBlock = block;
        }
    }

    /// <summary>Slab test of the segment from <paramref name="a"/> to <paramref name="b"/> against a box.</summary>
    static bool SegmentHits(Vector3 a, Vector3 b, Vector3 min, Vector3 max)
    {
        float t0 = 0f, t1 = 1f;
        var d = b - a;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = axis == 0 ? a.X : axis == 1 ? a.Y : a.Z;
            float v = axis == 0 ? d.X : axis == 1 ? d.Y : d.Z;
            float lo = axis == 0 ? min.X : axis == 1 ? min.Y : min.Z;
            float hi = axis == 0 ? max.X : axis == 1 ? max.Y : max.Z;
            if (MathF.Abs(v) < 1e-6f)
            {
                if (o < lo || o > hi) return false;
                continue;
            }
            float ta = (lo - o) / v, tb = (hi - o) / v;
            if (ta > tb) (ta, tb) = (tb, ta);
            t0 = MathF.Max(t0, ta);
            t1 = MathF.Min(t1, tb);
            if (t0 > t1) return false;
        }
        return true;
    }
}
