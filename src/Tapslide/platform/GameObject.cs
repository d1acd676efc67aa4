/*
 * Ties components to a node in the scene's transform tree and decides when that node counts as
 * active. A new object joins the active scene as a root, then moves under its parent if one is
 * given. Flag changes go through SetActive to HierarchyActivationChanged, which keeps the scene's
 * root list right and lets Propagate carry a real change down the subtree to the component hooks.
 * Lookups and trigger or collision messages walk the same component lists in attach order.
 * Destruction is handed to the scene, deferred or immediate.
 */
using System.Diagnostics.CodeAnalysis;
using System.Numerics;

#nullable enable

namespace Tapslide.Platform;

/// <summary>A scene object: a name, a tag, a layer, an active flag, a transform and components.</summary>
public sealed class GameObject
{
    public string name;
    public string tag = "Untagged";
    public int layer;
    public readonly Transform transform;
    public readonly Scene scene;

    internal readonly List<Component> components = new(4);
    bool activeSelf = true;
    /// <summary>
    /// Cached result for the whole parent chain, so reading it costs no walk; it stays right only
    /// if flag and parent changes go through HierarchyActivationChanged.
    /// </summary>
    bool activeInHierarchy;
    internal bool destroyed;
    internal bool destroyQueued;
    internal List<IDisposable>? disposeOnDestroy;

    public GameObject(string name = "GameObject") : this(name, null) { }

    /// <summary>
    /// The object is registered as an active root before SetParent runs, so parenting starts from a
    /// complete, valid state. It has no components yet, so no component hook can run for it here.
    /// </summary>
    public GameObject(string name, Transform? parent)
    {
        this.name = name;
        scene = Scene.Active;
        transform = new Transform(this);
        scene.roots.Add(this);
        activeInHierarchy = true;
        if (parent != null) transform.SetParent(parent, false);
    }

    /// <summary>
    /// Components are attached in array order once the parent is set, so their creation hooks
    /// already see the final place in the tree.
    /// </summary>
    public GameObject(string name, Transform parent, params Type[] components) : this(name, parent)
    {
        foreach (var t in components) AddComponent(t);
    }

    public bool ActiveSelf => activeSelf;
    /// <summary>Own flag and every parent's.</summary>
    public bool ActiveInHierarchy => activeInHierarchy;
    public bool IsDestroyed => destroyed;

    public bool CompareTag(string t) => tag == t;

    public void SetActive(bool value)
    {
        if (destroyed || activeSelf == value) return;
        bool was = activeInHierarchy;
        activeSelf = value;
        HierarchyActivationChanged(was);
    }

    /// <summary>Recomputes activation for this subtree after a flag or parent change and runs the enable/disable hooks.</summary>
    internal void HierarchyActivationChanged(bool wasActive)
    {
        var p = transform.Parent;
        // Root upkeep comes before the early return below, because a move can change root status
        // without changing activation. The Contains test prevents a double entry, and a destroyed
        // object is not put back.
        if (p == null) { if (!scene.roots.Contains(this) && !destroyed) scene.roots.Add(this); }
        else scene.roots.Remove(this);
        // Switching on a child under an inactive parent gives true && false = false, equal to the
        // old state, so no hooks run until the parent is activated.
        bool now = activeSelf && (p == null || p.gameObject.activeInHierarchy);
        if (now == wasActive) return;
        Propagate(now);
    }

    void Propagate(bool now)
    {
        // The flag is set before the hooks, so they read the new state of this object; children
        // still hold their old state until the loop below reaches them.
        activeInHierarchy = now;
        if (now)
        {
            for (int i = 0; i < components.Count; i++) components[i].ObjectActivated();
        }
        else
        {
            for (int i = 0; i < components.Count; i++) components[i].ObjectDeactivated();
        }
        var ch = transform.children;
        for (int i = 0; i < ch.Count; i++)
        {
            var c = ch[i].gameObject;
            // A child whose own flag is off was already inactive and stays so, whatever the parent
            // does; its whole subtree is skipped.
            if (!c.activeSelf || c.destroyed) continue;
            c.Propagate(now);
        }
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type t) => AddComponent((Component)Activator.CreateInstance(t)!);

    /// <summary>Attaches a component made by the caller (so fields can be set in an initializer before its hooks run).</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        // A component belongs to one object only. It is attached and listed before Created runs,
        // so code there can already find it through GetComponent.
        if (component.gameObject != null) throw new InvalidOperationException("Component already attached.");
        component.Attach(this);
        components.Add(component);
        component.Created();
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].destroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>([NotNullWhen(true)] out T? component) where T : class => (component = GetComponent<T>()) != null;

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    /// <summary>
    /// Appends without clearing, so a caller reusing a list must empty it first.
    /// </summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].destroyed) results.Add(t);
    }

    /// <summary>
    /// Depth first, this object before its children. Without includeInactive, an inactive object
    /// ends the search of its whole branch.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        var ch = transform.children;
        for (int i = 0; i < ch.Count; i++)
        {
            var r = ch[i].gameObject.GetComponentInChildren<T>(includeInactive);
            if (r != null) return r;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(includeInactive, list);
        return list.ToArray();
    }

    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        GetComponents(results);
        var ch = transform.children;
        for (int i = 0; i < ch.Count; i++) ch[i].gameObject.GetComponentsInChildren(includeInactive, results);
    }

    /// <summary>
    /// Starts at this object and climbs. Inactive objects are passed over rather than ending the
    /// climb, since an ancestor of an inactive object may still be active.
    /// </summary>
    public T? GetComponentInParent<T>(bool includeInactive = true) where T : class
    {
        for (var t = transform; t != null; t = t.Parent)
        {
            if (!includeInactive && !t.gameObject.activeInHierarchy) continue;
            var c = t.gameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public IReadOnlyList<Component> Components => components;

    /// <summary>Ends a subscription or other resource when this object is destroyed.</summary>
    public void OnDestroyDispose(IDisposable d)
    {
        // After destruction the resource is ended at once instead of being stored on a dead
        // object.
        if (destroyed) { d.Dispose(); return; }
        (disposeOnDestroy ??= new List<IDisposable>()).Add(d);
    }

    /// <summary>Destroys the object and its children at the end of the frame.</summary>
    public static void Destroy(GameObject go)
    {
        // The queued flag makes repeated calls in one frame harmless: the scene receives the
        // object once.
        if (go == null || go.destroyed || go.destroyQueued) return;
        go.destroyQueued = true;
        go.scene.QueueDestroy(go);
    }

    public static void DestroyImmediate(GameObject go)
    {
        // destroyQueued is not tested, so an object already waiting for the end of the frame can
        // still be destroyed now.
        if (go == null || go.destroyed) return;
        go.scene.DestroyNow(go);
    }

    /// <summary>Sends a trigger or collision message to every active behaviour of this object.</summary>
    public void SendTrigger(TriggerEvent kind, Collider other)
    {
        if (destroyed || !activeInHierarchy) return;
        var hook = kind switch { TriggerEvent.Enter => HookMask.TriggerEnter, TriggerEvent.Stay => HookMask.TriggerStay, _ => HookMask.TriggerExit };
        for (int i = 0; i < components.Count; i++)
        {
            // The hook mask skips behaviours not marked for this message. Activity is tested just
            // before each call, so a handler that disables a later behaviour keeps the message
            // from it.
            if (components[i] is not Behaviour b || (b.hooks & hook) == 0 || !b.isActiveAndEnabled) continue;
            switch (kind)
            {
                case TriggerEvent.Enter: b.OnTriggerEnter(other); break;
                case TriggerEvent.Stay: b.OnTriggerStay(other); break;
                case TriggerEvent.Exit: b.OnTriggerExit(other); break;
            }
        }
    }

    public void SendCollisionEnter(Collision collision)
    {
        if (destroyed || !activeInHierarchy) return;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Behaviour b && (b.hooks & HookMask.CollisionEnter) != 0 && b.isActiveAndEnabled) b.OnCollisionEnter(collision);
    }

    public override string ToString() => name;
}

public enum TriggerEvent { Enter, Stay, Exit }

public static class SceneObjectExtensions
{
    /// <summary>True for a live object: not null and not destroyed.</summary>
    public static bool Alive(this GameObject go) => go != null && !go.destroyed;
    /// <summary>
    /// Also false for a component that was never attached, or whose object is destroyed even if its
    /// own flag is not set.
    /// </summary>
    public static bool Alive(this Component c) => c != null && !c.destroyed && c.gameObject != null && !c.gameObject.destroyed;
}
