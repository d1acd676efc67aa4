using Tapslide.Platform;

namespace Tapslide.Road;

/// <summary>
/// One inactive instance per chunk template, kept out of the road, so the assembly can read a template's sizes
/// and markers (what a designer's prefab reference gives) without placing it.
/// </summary>
public static class ChunkPrototypes
{
    static GameObject holder;
    static Scene holderScene;
    static readonly Dictionary<string, RoadChunk> byName = new();

    public static RoadChunk Get(string templateName)
    {
        if (string.IsNullOrEmpty(templateName)) return null;
        if (holderScene != Scene.Active || holder == null || holder.IsDestroyed)
        {
            byName.Clear();
            holderScene = Scene.Active;
            holder = new GameObject("(chunk templates)");
            holder.SetActive(false);
        }
        if (byName.TryGetValue(templateName, out var c)) return c;
        c = null;
        if (Templates.Exists(templateName))
        {
            var go = Templates.Create(templateName, holder.transform);
            c = go?.GetComponent<RoadChunk>();
            if (c == null && go != null) { Log.Error($"Template '{templateName}' is not a road chunk."); GameObject.DestroyImmediate(go); }
        }
        else Log.Error($"No road chunk template named '{templateName}'.");
        byName[templateName] = c;
        return c;
    }
}
