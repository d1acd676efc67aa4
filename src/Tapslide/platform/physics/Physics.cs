using System.Numerics;

#nullable enable

namespace Tapslide.Platform;

public enum QueryTriggerInteraction { UseGlobal, Ignore, Collide }

public struct RaycastHit
{
    public Vector3 point;
    public Vector3 normal;
    public float distance;
    public Collider? collider;
    public Rigidbody? rigidbody => collider?.attachedRigidbody;
    /// <summary>The hit body's object, or the collider's when it is static.</summary>
    public Transform? transform => rigidbody?.transform ?? collider?.transform;
}

/// <summary>Scene queries and settings of the physics world of the active scene.</summary>
public static partial class Physics
{
    public const int AllLayers = -1;
    public const int DefaultRaycastLayers = AllLayers;

    /// <summary>Read by the world at every step.</summary>
    public static Vector3 gravity = new(0f, -9.81f, 0f);
    /// <summary>Whether queries that do not say otherwise report trigger colliders.</summary>
    public static bool queriesHitTriggers;

    static readonly uint[] ignoredLayers = new uint[32];

    /// <summary>Colliders on the two layers pass through each other and do not report contacts or triggers.</summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        layer1 &= 31;
        layer2 &= 31;
        if (ignore)
        {
            ignoredLayers[layer1] |= 1u << layer2;
            ignoredLayers[layer2] |= 1u << layer1;
        }
        else
        {
            ignoredLayers[layer1] &= ~(1u << layer2);
            ignoredLayers[layer2] &= ~(1u << layer1);
        }
    }

    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => !LayersCollide(layer1, layer2);

    internal static bool LayersCollide(int layer1, int layer2) => (ignoredLayers[layer1 & 31] & (1u << (layer2 & 31))) == 0;

    static bool Triggers(QueryTriggerInteraction q) => q == QueryTriggerInteraction.Collide || (q == QueryTriggerInteraction.UseGlobal && queriesHitTriggers);

    /// <summary>The nearest hit along the ray within <paramref name="maxDistance"/> on the layers of the mask. A ray starting inside a collider does not hit it.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var w = PhysicsWorld.Get(Scene.Active);
        if (w == null) { hitInfo = default; return false; }
        return w.Raycast(origin, direction, maxDistance, layerMask, Triggers(queryTriggerInteraction), out hitInfo);
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => Raycast(origin, direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>Every hit along the ray, nearest first (a new array each call).</summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var w = PhysicsWorld.Get(Scene.Active);
        if (w == null) return Array.Empty<RaycastHit>();
        int n = w.RaycastAll(origin, direction, maxDistance, layerMask, Triggers(queryTriggerInteraction));
        var result = n == 0 ? Array.Empty<RaycastHit>() : w.hits.ToArray();
        w.hits.Clear();
        return result;
    }

    /// <summary>The nearest hits along the ray into <paramref name="results"/>, nearest first; returns how many were written.</summary>
    public static int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var w = PhysicsWorld.Get(Scene.Active);
        if (w == null || results == null) return 0;
        int n = Math.Min(w.RaycastAll(origin, direction, maxDistance, layerMask, Triggers(queryTriggerInteraction)), results.Length);
        for (int i = 0; i < n; i++) results[i] = w.hits[i];
        w.hits.Clear();
        return n;
    }

    /// <summary>Moves the engine's copies of moved colliders and teleported bodies now instead of at the next step.</summary>
    public static void SyncTransforms() => PhysicsWorld.Get(Scene.Active)?.SyncTransforms();
}
