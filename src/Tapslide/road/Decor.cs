using System.Numerics;
using Tapslide.Platform;
using Tapslide.Road;

namespace Tapslide.Core;

/// <summary>Roadside decor of the current location on the decor points of the placed chunks, pooled by name.</summary>
public partial class GameManager
{
    readonly List<GameObject> activeDecor = new();
    readonly Dictionary<string, List<GameObject>> decorPool = new();

    public IReadOnlyList<GameObject> ActiveDecor => activeDecor;
    public int PooledDecorCount { get { int n = 0; foreach (var l in decorPool.Values) n += l.Count; return n; } }

    /// <summary>
    /// Fills every decor point of every placed chunk, in road order, with a decor object of the point's category from
    /// the current location, standing on the background plane. A point whose category the location lacks stays empty
    /// and draws nothing.
    /// </summary>
    public void CreateDecor()
    {
        var loc = currentLocation.Value;
        if (loc == null) return;
        float groundY = backgroundTransform != null ? backgroundTransform.Position.Y : 0f;
        foreach (var chunk in spawnedChunks)
            foreach (var point in chunk.DecorPoints)
            {
                if (point == null) continue;
                var template = loc.GetObjectForCategory(point.Category, myRandom);
                if (template == null) continue;
                GameObject go;
                if (decorPool.TryGetValue(template.name, out var pool) && pool.Count > 0)
                {
                    go = pool[0];
                    pool.RemoveAt(0);
                    go.SetActive(true);
                }
                else
                {
                    go = Templates.Create(template.name, transform);
                    if (go == null) continue;
                    go.GetComponent<DecorObject>()?.Init();
                }
                var p = point.CachedTransform.Position;
                go.transform.SetPositionAndRotation(p + new Vector3(0f, groundY - p.Y, 0f), point.CachedTransform.Rotation);
                go.name = template.name;
                activeDecor.Add(go);
            }
    }

    void ReturnDecorToPool()
    {
        foreach (var go in activeDecor)
        {
            if (!decorPool.TryGetValue(go.name, out var pool)) decorPool[go.name] = pool = new List<GameObject>();
            pool.Add(go);
            go.SetActive(false);
        }
        activeDecor.Clear();
    }

    /// <summary>A new world: its decor replaces the old, which is destroyed.</summary>
    void OnLocationChanged()
    {
        foreach (var go in activeDecor) GameObject.Destroy(go);
        foreach (var pool in decorPool.Values) foreach (var go in pool) GameObject.Destroy(go);
        activeDecor.Clear();
        decorPool.Clear();
    }
}
