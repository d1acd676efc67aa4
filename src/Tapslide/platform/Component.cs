/*
 * Gives scene objects their components and drives a behaviour's life cycle. After Attach, Created
 * asks the scene for an awake; DoAwake then registers the behaviour, runs Awake and, if it is
 * enabled on an active object, OnEnable, which queues Start. Later activation, deactivation and
 * changes of Enabled pass through TryEnable and TryDisable, whose shared flag keeps OnEnable and
 * OnDisable paired. Routines belong to the behaviour that started them and end when its object is
 * deactivated or it is destroyed. HookMasks finds by reflection which hooks a type overrides.
 */
using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Reflection;

#nullable enable

namespace Tapslide.Platform;

/// <summary>Something attached to a scene object. Behaviours add the per-frame hooks.</summary>
public abstract class Component
{
    public GameObject gameObject { get; private set; } = null!;
    public Transform transform { get; private set; } = null!;
    internal bool destroyed;

    /// <summary>
    /// Before Attach a read gives null and a write is dropped.
    /// </summary>
    public string name { get => gameObject?.name!; set { if (gameObject != null) gameObject.name = value; } }
    public string tag { get => gameObject?.tag!; set { if (gameObject != null) gameObject.tag = value; } }
    public bool CompareTag(string t) => gameObject != null && gameObject.tag == t;
    public bool IsDestroyed => destroyed;

    /// <summary>
    /// Must come before Created, which reaches the scene through gameObject.
    /// </summary>
    internal void Attach(GameObject go) { gameObject = go; transform = go.transform; }

    internal virtual void Created() { }
    internal virtual void ObjectActivated() { }
    internal virtual void ObjectDeactivated() { }
    internal virtual void DestroyedNow() { destroyed = true; }

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public bool TryGetComponent<T>([NotNullWhen(true)] out T? c) where T : class => gameObject.TryGetComponent(out c);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = true) where T : class => gameObject.GetComponentInParent<T>(includeInactive);
    public T[] GetComponents<T>() where T : class => gameObject.GetComponents<T>();

    /// <summary>Removes this component at the end of the frame.</summary>
    public static void Destroy(Component c)
    {
        // Only queues the removal: IsDestroyed stays false until DestroyedNow runs, so code later
        // in the frame can still meet the component.
        if (c == null || c.destroyed || c.gameObject == null) return;
        c.gameObject.scene.QueueDestroy(c);
    }

    public static void Destroy(GameObject go) => GameObject.Destroy(go);

    public override string ToString() => $"{gameObject?.name} ({GetType().Name})";
}

/// <summary>
/// A component with hooks: creation (Awake), enabled, start (before the first update), update, late update,
/// fixed step, disabled, destroyed, trigger enter/stay/exit and collision enter. Hooks of inactive objects do not run.
/// </summary>
public abstract class Behaviour : Component
{
    /// <summary>
    /// The wanted state, which may be true while the object is inactive; enabledCalled records
    /// whether OnEnable has run without its OnDisable.
    /// </summary>
    bool enabled = true;
    internal bool awoken;
    internal bool started;
    internal bool startQueued;
    internal bool enabledCalled;
    internal HookMask hooks;
    List<Routine>? routines;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            // Before Attach only the value is stored; DoAwake reads it later.
            if (gameObject == null || destroyed) return;
            if (value) TryEnable(); else TryDisable();
        }
    }

    /// <summary>The object is active in the hierarchy and this behaviour is enabled.</summary>
    public bool isActiveAndEnabled => enabled && !destroyed && gameObject != null && gameObject.ActiveInHierarchy && awoken;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void FixedUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerStay(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnCollisionEnter(Collision collision) { }

    /// <summary>
    /// These forwarders let the engine's own classes reach the protected hooks.
    /// </summary>
    internal void RunUpdate() => Update();
    internal void RunLateUpdate() => LateUpdate();
    internal void RunFixedUpdate() => FixedUpdate();
    internal void RunStart()
    {
        startQueued = false;
        if (started || destroyed) return;
        // Set before the call, so Start is not run a second time even if it throws.
        started = true;
        Start();
    }

    internal override void Created()
    {
        hooks = HookMasks.For(GetType());
        var scene = gameObject.scene;
        // On an inactive object nothing is requested yet; ObjectActivated does it on the first
        // activation.
        if (gameObject.ActiveInHierarchy) scene.RequestAwake(this);
    }

    /// <summary>Awake then, if enabled, OnEnable. Called at once, or after the template build that created this.</summary>
    internal void DoAwake()
    {
        // A request may be served late or made twice, so the state is checked again here.
        if (awoken || destroyed || gameObject == null || !gameObject.ActiveInHierarchy) return;
        awoken = true;
        gameObject.scene.Register(this);
        Awake();
        // Awake may have switched its own object off, as Crown does; then OnEnable and Start wait
        // for the next activation.
        if (enabled && !destroyed && gameObject.ActiveInHierarchy) TryEnable();
    }

    internal override void ObjectActivated()
    {
        if (!awoken) { gameObject.scene.RequestAwake(this); return; }
        if (enabled) TryEnable();
    }

    internal override void ObjectDeactivated()
    {
        // Deactivating the object ends its routines, whereas setting Enabled to false goes
        // straight to TryDisable and leaves them running.
        StopAllCoroutines();
        TryDisable();
    }

    void TryEnable()
    {
        if (!awoken || enabledCalled || !gameObject.ActiveInHierarchy) return;
        enabledCalled = true;
        OnEnable();
        // Start runs once in a lifetime. Disabling and enabling again before it has run finds
        // startQueued set and does not queue it twice.
        if (!started && !startQueued) { startQueued = true; gameObject.scene.QueueStart(this); }
    }

    void TryDisable()
    {
        if (!enabledCalled) return;
        enabledCalled = false;
        OnDisable();
    }

    internal override void DestroyedNow()
    {
        // The order matters to subclasses: in OnDisable IsDestroyed is still false, in OnDestroy
        // it is true. A behaviour that never awoke gets no OnDestroy.
        if (destroyed) return;
        StopAllCoroutines();
        TryDisable();
        base.DestroyedNow();
        if (awoken) OnDestroy();
    }

    // Routines: C# iterators resumed once per frame after the update hooks.

    public Routine StartCoroutine(IEnumerator body)
    {
        var r = new Routine(this, body);
        // What counts is being awoken on an active object, so a behaviour with Enabled false may
        // still start a routine, and so may Awake itself.
        if (!isActiveAndEnabled && !(awoken && gameObject.ActiveInHierarchy))
        {
            Log.Warning($"Coroutine couldn't be started because the game object '{name}' is inactive!");
            // The caller gets an already finished routine rather than null, so it can be stored or
            // stopped as usual.
            r.Finished = true;
            return r;
        }
        (routines ??= new List<Routine>()).Add(r);
        gameObject.scene.routines.Add(r);
        // Both lists hold the routine before this step, so its body can already be stopped from
        // within. Code ahead of the first yield runs before the caller receives the routine.
        r.Step(); // runs to its first yield at once, as expected of a routine start
        return r;
    }

    public void StopCoroutine(Routine r)
    {
        if (r == null) return;
        // The flag is what marks the routine as over; the scene's own list is not touched here.
        r.Finished = true;
        routines?.Remove(r);
    }

    public void StopAllCoroutines()
    {
        if (routines == null) return;
        foreach (var r in routines) r.Finished = true;
        routines.Clear();
    }

    internal void RoutineEnded(Routine r) => routines?.Remove(r);

    /// <summary>Runs <paramref name="action"/> after <paramref name="seconds"/> of game time, unless this object is destroyed first.</summary>
    public IDisposable Invoke(Action action, float seconds) => Timers.After(seconds, action, gameObject);
}

/// <summary>
/// Powers of two, so that one value can hold any combination of hooks.
/// </summary>
[Flags]
internal enum HookMask
{
    None = 0, Update = 1, LateUpdate = 2, FixedUpdate = 4,
    TriggerEnter = 8, TriggerStay = 16, TriggerExit = 32, CollisionEnter = 64,
}

internal static class HookMasks
{
    /// <summary>
    /// Keyed by concrete type, so the reflection below runs once per type and not for every
    /// component created.
    /// </summary>
    static readonly Dictionary<Type, HookMask> cache = new();

    /// <summary>
    /// Which per-frame and contact hooks a behaviour type overrides, so the loop and the physics call only those (a
    /// trigger overlapping an object reports to it every step).
    /// </summary>
    internal static HookMask For(Type t)
    {
        lock (cache)
        {
            if (cache.TryGetValue(t, out var m)) return m;
            m = HookMask.None;
            // The names are plain strings: a hook renamed in Behaviour but not here would lose its
            // bit without an error. CarOverlay overrides LateUpdate and no other hook listed here,
            // so its mask is 2.
            if (Overrides(t, "Update")) m |= HookMask.Update;
            if (Overrides(t, "LateUpdate")) m |= HookMask.LateUpdate;
            if (Overrides(t, "FixedUpdate")) m |= HookMask.FixedUpdate;
            if (Overrides(t, "OnTriggerEnter", typeof(Collider))) m |= HookMask.TriggerEnter;
            if (Overrides(t, "OnTriggerStay", typeof(Collider))) m |= HookMask.TriggerStay;
            if (Overrides(t, "OnTriggerExit", typeof(Collider))) m |= HookMask.TriggerExit;
            if (Overrides(t, "OnCollisionEnter", typeof(Collision))) m |= HookMask.CollisionEnter;
            cache[t] = m;
            return m;
        }
    }

    static bool Overrides(Type t, string method, params Type[] parameters)
    {
        var mi = t.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, null, parameters, null);
        // The base definition must be Behaviour's, which rules out an unrelated method of the same
        // name, and the declaring type must not be, which rules out the inherited empty hook.
        return mi != null && mi.GetBaseDefinition().DeclaringType == typeof(Behaviour) && mi.DeclaringType != typeof(Behaviour);
    }
}
