using R3;

#nullable enable

namespace Tapslide.Platform;

/// <summary>Something the tween runner advances once per frame until it says it is done.</summary>
internal interface ITweenTicker
{
    /// <summary>Advances by this frame's times; false when finished.</summary>
    bool Tick(float scaledDeltaTime, float unscaledDeltaTime);
    /// <summary>The runner let go of it (finished, or it threw).</summary>
    void Dropped();
}

/// <summary>
/// Runs every live tween once per frame on the active scene's frame provider (before the update hooks).
/// The list is compacted in place, so a running tween costs no allocation per frame.
/// </summary>
internal static class TweenRunner
{
    static readonly List<ITweenTicker> items = new(128);
    static Scene? bound;

    internal static int Count { get { Bind(); return items.Count; } }

    internal static void Add(ITweenTicker t)
    {
        Bind();
        items.Add(t);
    }

    /// <summary>Follows scene changes: what ran in an unloaded scene stops with it.</summary>
    static void Bind()
    {
        var s = Scene.Active;
        if (ReferenceEquals(bound, s)) return;
        for (int i = 0; i < items.Count; i++) items[i].Dropped();
        items.Clear();
        bound = s;
        s.FrameProvider.Register(new Work(s));
    }

    internal static void ForEach(Action<ITweenTicker> action)
    {
        Bind();
        for (int i = 0; i < items.Count; i++) action(items[i]);
    }

    static void Run()
    {
        float scaled = Time.deltaTime, unscaled = Time.unscaledDeltaTime;
        int n = items.Count, w = 0;
        for (int i = 0; i < n; i++)
        {
            var it = items[i];
            bool keep;
            try { keep = it.Tick(scaled, unscaled); }
            catch (Exception e) { Log.Error($"Tween failed: {e}"); keep = false; }
            if (keep) items[w++] = it;
            else it.Dropped();
        }
        // Tweens started during the pass run from the next frame on.
        for (int i = n; i < items.Count; i++) items[w++] = items[i];
        items.RemoveRange(w, items.Count - w);
    }

    sealed class Work : IFrameRunnerWorkItem
    {
        readonly Scene scene;
        public Work(Scene s) { scene = s; }

        public bool MoveNext(long frameCount)
        {
            if (!ReferenceEquals(bound, scene) || scene.Unloaded) return false;
            Run();
            return true;
        }
    }
}
