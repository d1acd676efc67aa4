using Tapslide.Platform;
using Tapslide.Road;

namespace Tapslide.Core;

/// <summary>Roadside decor of the current location on the decor points of the placed chunks.</summary>
public partial class GameManager
{
    readonly List<GameObject> activeDecor = new();
    readonly Dictionary<string, List<GameObject>> decorPool = new();

    public IReadOnlyList<GameObject> ActiveDecor => activeDecor;

    /// <summary>Fills every decor point of every placed chunk with decor of its category.</summary>
    public void CreateDecor()
    {
        var loc = currentLocation.Value;
        if (loc == null) return;
        foreach (var chunk in spawnedChunks)
            foreach (var point in chunk.DecorPoints)
            {
                var pick = loc.GetObjectForCategory(point.category, myRandom);
                if (pick == null || !Templates.Exists(pick.name)) continue;
                GameObject go;
                if (decorPool.TryGetValue(pick.name, out var pool) && pool.Count > 0) { go = pool[^1]; pool.RemoveAt(pool.Count - 1); }
                else go = Templates.Create(pick.name, transform);
                go.name = pick.name;
                go.transform.SetPositionAndRotation(point.transform.Position, point.transform.Rotation);
                go.SetActive(true);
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
