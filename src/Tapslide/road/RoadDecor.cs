#nullable enable

using System.Numerics;
using Tapslide.Platform;
using Tapslide.World;

namespace Tapslide.Road;

/// <summary>Roadside decor of a location on the decor points of a placed road, pooled by name across levels.</summary>
public sealed class RoadDecor
{
    readonly List<GameObject> activeDecor = new();
    readonly Dictionary<string, List<GameObject>> decorObjectsPool = new();

    /// <summary>The decor objects standing beside the current road.</summary>
    public IReadOnlyList<GameObject> Active => activeDecor;
    public int PooledCount { get { int n = 0; foreach (var l in decorObjectsPool.Values) n += l.Count; return n; } }

    /// <summary>
    /// Fills every decor point of every chunk, in road order, with a decor object of the point's category from
    /// <paramref name="location"/>, standing on the ground at <paramref name="groundY"/>. A point whose category the
    /// location lacks stays empty and draws nothing from <paramref name="random"/>.
    /// </summary>
    public void Place(IReadOnlyList<RoadChunk> chunks, Location? location, float groundY, Random random, Transform parent)
    {
        if (location == null) return;
        foreach (var chunk in chunks)
            foreach (var point in chunk.DecorPoints)
            {
                if (point == null) continue;
                var template = location.GetObjectForCategory(point.Category, random);
                if (template == null) continue;
                GameObject? go;
                if (decorObjectsPool.TryGetValue(template.name, out var pool) && pool.Count > 0)
                {
                    go = pool[0];
                    pool.RemoveAt(0);
                    go.SetActive(true);
                }
                else
                {
                    go = Templates.Create(template.name, parent);
                    if (go == null) continue;
                    go.GetComponent<DecorObject>()?.Init();
                }
                var p = point.CachedTransform.Position;
                go.transform.SetPositionAndRotation(p + new Vector3(0f, groundY - p.Y, 0f), point.CachedTransform.Rotation);
                go.name = template.name;
                activeDecor.Add(go);
            }
    }

    /// <summary>The current road's decor goes back to the pool, inactive.</summary>
    public void ReturnToPool()
    {
        foreach (var go in activeDecor)
        {
            if (!decorObjectsPool.TryGetValue(go.name, out var pool)) decorObjectsPool[go.name] = pool = new List<GameObject>();
            pool.Add(go);
            go.SetActive(false);
        }
        activeDecor.Clear();
    }

    /// <summary>A new world: every decor object, standing or pooled, is destroyed.</summary>
    public void DestroyAll()
    {
        foreach (var go in activeDecor) GameObject.Destroy(go);
        foreach (var pool in decorObjectsPool.Values) foreach (var go in pool) GameObject.Destroy(go);
        activeDecor.Clear();
        decorObjectsPool.Clear();
    }
}
