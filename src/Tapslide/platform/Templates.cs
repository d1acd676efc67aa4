#nullable enable

namespace Tapslide.Platform;

/// <summary>
/// Named builders of object trees (what a designer would save as a prefab). Creating from a template builds a
/// fresh tree; creation hooks run once the whole tree exists, so components see their fields and children.
/// </summary>
public static class Templates
{
    static readonly Dictionary<string, Func<Transform?, GameObject>> builders = new();

    /// <summary>Registers (or replaces) a builder. The builder makes the root under the given parent.</summary>
    public static void Register(string name, Func<Transform?, GameObject> build) => builders[name] = build;

    public static bool Exists(string name) => name != null && builders.ContainsKey(name);
    public static IEnumerable<string> Names => builders.Keys;

    /// <summary>Builds an instance named after the template, or returns null and logs when there is no such template.</summary>
    public static GameObject? Create(string name, Transform? parent = null)
    {
        if (name == null || !builders.TryGetValue(name, out var b))
        {
            Log.Error($"No template named '{name}'.");
            return null;
        }
        using (Scene.Active.BeginBuild())
        {
            var go = b(parent);
            if (go == null) return null;
            if (parent != null && go.transform.Parent != parent) go.transform.SetParent(parent, false);
            go.name = name;
            return go;
        }
    }

    /// <summary>Builds a tree with creation hooks deferred to the end, without registering a name.</summary>
    public static GameObject Build(Func<GameObject> build)
    {
        using (Scene.Active.BeginBuild()) return build();
    }

    public static void Clear() => builders.Clear();
}
