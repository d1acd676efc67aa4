using R3;

#nullable enable

namespace Tapslide.Platform;

/// <summary>A scene load in progress: its progress 0..1, and whether the new scene is active.</summary>
public sealed class SceneLoadOperation
{
    public string? sceneName { get; internal set; }
    public float progress { get; internal set; }
    public bool isDone { get; internal set; }
}

/// <summary>
/// Scenes by name: each is a builder, with optional preparation steps (work worth spreading over frames, such as
/// making sounds). Loading runs one step per frame, then replaces the active scene with the built one.
/// </summary>
public static class SceneLoader
{
    sealed class Entry { public Action build = null!; public IReadOnlyList<Action> steps = []; }
    static readonly Dictionary<string, Entry> scenes = new();

    public static void Register(string name, Action build, IReadOnlyList<Action>? preparation = null)
    {
        if (string.IsNullOrEmpty(name) || build == null) return;
        scenes[name] = new Entry { build = build, steps = preparation ?? Array.Empty<Action>() };
    }

    public static bool Exists(string name) => name != null && scenes.ContainsKey(name);

    /// <summary>Starts loading <paramref name="name"/>; an unknown name is logged and never completes.</summary>
    public static SceneLoadOperation LoadSceneAsync(string name)
    {
        var op = new SceneLoadOperation { sceneName = name };
        if (name == null || !scenes.TryGetValue(name, out var entry))
        {
            Log.Error($"No scene named '{name}'.");
            return op;
        }
        Scene.Active.FrameProvider.Register(new Work(op, entry, Scene.Active));
        return op;
    }

    sealed class Work : IFrameRunnerWorkItem
    {
        readonly SceneLoadOperation op;
        readonly Entry entry;
        readonly Scene from;
        int next;

        public Work(SceneLoadOperation op, Entry entry, Scene from) { this.op = op; this.entry = entry; this.from = from; }

        public bool MoveNext(long frameCount)
        {
            if (from.Unloaded) return false;
            int n = entry.steps.Count;
            if (next < n)
            {
                try { entry.steps[next](); }
                catch (Exception e) { Log.Error($"Preparing scene '{op.sceneName}' failed at step {next}: {e.Message}"); }
                next++;
                op.progress = 0.9f * next / (n + 1);
                return true;
            }
            op.progress = 0.9f;
            Scene.CreateNew();
            GameLoop.Reset();
            try { entry.build(); }
            catch (Exception e) { Log.Error($"Building scene '{op.sceneName}' failed: {e}"); }
            op.progress = 1f;
            op.isDone = true;
            return false;
        }
    }
}
