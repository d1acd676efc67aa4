#nullable enable

namespace Tapslide.Platform;

/// <summary>
/// Single-instance access for scene managers: the one live instance of T, found in the scene or created on first use.
/// After the managed object is destroyed, lookups return null instead of creating a new one (shutdown order).
/// </summary>
public abstract class Singleton<T> : Behaviour where T : Behaviour, new()
{
    static T? instance;
    static Scene? instanceScene;
    static bool applicationIsQuitting;
    static readonly object lockObject = new();

    public static T? Instance
    {
        get
        {
            lock (lockObject)
            {
                var scene = Scene.Active;
                if (instanceScene != scene)
                {
                    // A new scene: the old instance and the quitting flag belonged to the old one.
                    instance = null;
                    applicationIsQuitting = false;
                    instanceScene = scene;
                }
                if (applicationIsQuitting)
                {
                    Log.Warning("[Singleton] Instance '" + typeof(T).Name + "' already destroyed on application quit. Won't create again - returning null.");
                    return null;
                }
                if (instance == null || instance.IsDestroyed)
                {
                    var found = scene.FindObjectsOfType<T>(true);
                    if (found.Count > 1)
                    {
                        Log.Error("[Singleton] Something went really wrong  - there should never be more than 1 singleton! Reopening the scene might fix it.");
                        instance = found[0];
                        return instance;
                    }
                    if (found.Count == 0)
                    {
                        var go = new GameObject("(singleton) " + typeof(T));
                        instance = go.AddComponent<T>();
                        Log.Debug("[Singleton] An instance of " + typeof(T).Name + " is needed in the scene, so '" + go + "' was created with DontDestroyOnLoad.");
                    }
                    else
                    {
                        instance = found[0];
                        Log.Debug("[Singleton] Using instance already created: " + instance.gameObject.name);
                    }
                }
                return instance;
            }
        }
    }

    /// <summary>True when an instance exists without creating one.</summary>
    public static bool HasInstance
    {
        get { lock (lockObject) return instance != null && !instance.IsDestroyed && instanceScene == Scene.Active; }
    }

    protected override void Awake()
    {
        lock (lockObject)
        {
            if (instanceScene != Scene.Active) { instance = null; applicationIsQuitting = false; instanceScene = Scene.Active; }
            if (instance == null || instance.IsDestroyed) instance = this as T;
        }
    }

    protected override void OnDestroy()
    {
        lock (lockObject)
        {
            if (instance == this) applicationIsQuitting = true;
        }
    }
}

public static class ListExtension
{
    /// <summary>The element at a uniform random index from the unseeded source, or the default for an empty list.</summary>
    public static T? RandomObject<T>(this IList<T> list)
    {
        if (list == null || list.Count == 0) return default;
        return list[GameRandom.Range(0, list.Count)];
    }
}
