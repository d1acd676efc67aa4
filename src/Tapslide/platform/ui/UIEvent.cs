#nullable enable

namespace Tapslide.Platform;

/// <summary>
/// A list of parameterless handlers, for button clicks and tween arrivals. Screens add, remove or replace
/// handlers; a handler that throws is logged and the others still run.
/// </summary>
public sealed class UIEvent
{
    readonly List<Action> listeners = new(2);
    Action[] snapshot = Array.Empty<Action>();
    bool dirty;

    public int ListenerCount => listeners.Count;

    public void AddListener(Action a)
    {
        if (a == null) return;
        listeners.Add(a);
        dirty = true;
    }

    public void RemoveListener(Action a)
    {
        if (listeners.Remove(a)) dirty = true;
    }

    public void RemoveAllListeners()
    {
        if (listeners.Count == 0) return;
        listeners.Clear();
        dirty = true;
    }

    /// <summary>Calls the handlers present when it starts; changes made by a handler apply from the next call.</summary>
    public void Invoke()
    {
        if (dirty) { snapshot = listeners.ToArray(); dirty = false; }
        var s = snapshot;
        for (int i = 0; i < s.Length; i++)
        {
            try { s[i](); }
            catch (Exception e) { Log.Error($"Event handler failed: {e}"); }
        }
    }
}
