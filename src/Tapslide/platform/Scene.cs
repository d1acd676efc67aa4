#nullable enable

namespace Tapslide.Platform;

/// <summary>
/// The live scene: its objects, the hook lists the frame loop walks, deferred destruction,
/// and the clocks that R3 timers and per-frame streams run on.
/// </summary>
public sealed class Scene
{
    static Scene? active;
    public static Scene Active => active ??= Activate(new Scene());

    /// <summary>Replaces the active scene with an empty one (a scene load; tests start each case this way).</summary>
    public static Scene CreateNew() => Activate(new Scene());

    static Scene Activate(Scene s)
    {
        active?.Unload();
        active = s;
        Reactive.Bind(s);
        Time.ResetClock();
        GameLoop.Reset();
        return s;
    }

    internal readonly List<GameObject> roots = new();
    readonly List<Behaviour> updaters = new(256), lateUpdaters = new(64), fixedUpdaters = new(64);
    readonly List<Behaviour> startQueue = new(64);
    readonly List<Behaviour> pendingAwake = new();
    readonly List<GameObject> destroyQueue = new();
    readonly List<Component> componentDestroyQueue = new();
    internal readonly List<Routine> routines = new(64);
    int buildDepth;
    bool listsDirty;

    public readonly GameFrameProvider FrameProvider = new();
    public readonly GameTimeProvider GameTime = new();
    public readonly GameTimeProvider RealTime = new();

    /// <summary>The physics world's step, run in each fixed step after the fixed-step hooks.</summary>
    public Action<float>? PhysicsStep;
    /// <summary>Runs after the update hooks and routines, before late update (cameras and UI read it).</summary>
    public event Action? AfterUpdate;
    public event Action? Unloading;

    public bool Unloaded { get; private set; }
    public IReadOnlyList<GameObject> RootObjects => roots;
    public int BehaviourCount => updaters.Count;

    /// <summary>While building a template, creation hooks wait until the whole tree exists.</summary>
    public BuildScope BeginBuild() { buildDepth++; return new BuildScope(this); }

    public readonly struct BuildScope : IDisposable
    {
        readonly Scene scene;
        internal BuildScope(Scene s) { scene = s; }
        public void Dispose() => scene.EndBuild();
    }

    void EndBuild()
    {
        if (--buildDepth > 0) return;
        // A template built inside a creation hook joins the list being worked through: awaking it there, at once,
        // would awake every later object of the outer build before the hook has finished.
        if (awaking) return;
        awaking = true;
        try
        {
            // Awake in creation order; hooks may create more objects, which join the list.
            for (int i = 0; i < pendingAwake.Count; i++) pendingAwake[i].DoAwake();
            pendingAwake.Clear();
        }
        finally { awaking = false; }
    }

    bool awaking;

    internal void RequestAwake(Behaviour b)
    {
        if (buildDepth > 0) pendingAwake.Add(b);
        else b.DoAwake();
    }

    internal void Register(Behaviour b)
    {
        if ((b.hooks & HookMask.Update) != 0) updaters.Add(b);
        if ((b.hooks & HookMask.LateUpdate) != 0) lateUpdaters.Add(b);
        if ((b.hooks & HookMask.FixedUpdate) != 0) fixedUpdaters.Add(b);
    }

    internal void QueueStart(Behaviour b) => startQueue.Add(b);
    internal void QueueDestroy(GameObject go) => destroyQueue.Add(go);
    internal void QueueDestroy(Component c) => componentDestroyQueue.Add(c);

    internal void RunStarts()
    {
        for (int i = 0; i < startQueue.Count; i++)
        {
            var b = startQueue[i];
            if (b.isActiveAndEnabled) b.RunStart();
            else b.startQueued = false;
        }
        startQueue.Clear();
    }

    internal void RunFixed()
    {
        int n = fixedUpdaters.Count;
        for (int i = 0; i < n; i++)
        {
            var b = fixedUpdaters[i];
            if (b.isActiveAndEnabled && b.started) b.RunFixedUpdate();
        }
    }

    internal void RunUpdate()
    {
        int n = updaters.Count;
        for (int i = 0; i < n; i++)
        {
            var b = updaters[i];
            if (b.isActiveAndEnabled && b.started) b.RunUpdate();
        }
        int rn = routines.Count;
        for (int i = 0; i < rn; i++)
        {
            var r = routines[i];
            if (!r.Finished) r.Step();
        }
        routines.RemoveAll(static r => r.Finished);
        AfterUpdate?.Invoke();
    }

    internal void RunLateUpdate()
    {
        int n = lateUpdaters.Count;
        for (int i = 0; i < n; i++)
        {
            var b = lateUpdaters[i];
            if (b.isActiveAndEnabled && b.started) b.RunLateUpdate();
        }
    }

    /// <summary>End of frame: destroy what was queued and drop dead entries from the hook lists.</summary>
    internal void EndOfFrame()
    {
        if (componentDestroyQueue.Count > 0)
        {
            for (int i = 0; i < componentDestroyQueue.Count; i++) DestroyComponentNow(componentDestroyQueue[i]);
            componentDestroyQueue.Clear();
        }
        if (destroyQueue.Count > 0)
        {
            for (int i = 0; i < destroyQueue.Count; i++) DestroyNow(destroyQueue[i]);
            destroyQueue.Clear();
        }
        if (listsDirty)
        {
            listsDirty = false;
            updaters.RemoveAll(static b => b.destroyed);
            lateUpdaters.RemoveAll(static b => b.destroyed);
            fixedUpdaters.RemoveAll(static b => b.destroyed);
        }
    }

    void DestroyComponentNow(Component c)
    {
        if (c.destroyed || c.gameObject == null) return;
        c.DestroyedNow();
        c.gameObject.components.Remove(c);
        listsDirty = true;
    }

    internal void DestroyNow(GameObject go)
    {
        if (go.destroyed) return;
        // Children first, then this object's components.
        var ch = go.transform.children;
        for (int i = ch.Count - 1; i >= 0; i--) DestroyNow(ch[i].gameObject);
        for (int i = 0; i < go.components.Count; i++) go.components[i].DestroyedNow();
        go.destroyed = true;
        if (go.disposeOnDestroy != null)
        {
            foreach (var d in go.disposeOnDestroy)
            {
                try { d.Dispose(); } catch (Exception e) { Log.Error($"Dispose on destroy of '{go.name}' failed: {e.Message}"); }
            }
            go.disposeOnDestroy = null;
        }
        if (go.transform.Parent != null) go.transform.Parent.children.Remove(go.transform);
        roots.Remove(go);
        listsDirty = true;
    }

    /// <summary>Every live component of type T in the scene, active ones only unless asked.</summary>
    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        for (int i = 0; i < roots.Count; i++) roots[i].GetComponentsInChildren(includeInactive, result);
        return result;
    }

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        for (int i = 0; i < roots.Count; i++)
        {
            var r = roots[i].GetComponentInChildren<T>(includeInactive);
            if (r != null) return r;
        }
        return null;
    }

    public GameObject? Find(string name)
    {
        foreach (var r in roots)
        {
            if (r.name == name && r.ActiveInHierarchy) return r;
            var t = r.transform.FindDeep(name);
            if (t != null && t.gameObject.ActiveInHierarchy) return t.gameObject;
        }
        return null;
    }

    public List<GameObject> FindGameObjectsWithTag(string tag)
    {
        var list = new List<GameObject>();
        void Walk(Transform t) { if (t.gameObject.ActiveInHierarchy && t.gameObject.tag == tag) list.Add(t.gameObject); foreach (var c in t.children) Walk(c); }
        foreach (var r in roots) Walk(r.transform);
        return list;
    }

    void Unload()
    {
        Unloading?.Invoke();
        foreach (var r in roots.ToArray()) DestroyNow(r);
        Unloaded = true;
    }
}
