using System.Diagnostics.CodeAnalysis;
#nullable enable

namespace Tapslide.Platform;

/// <summary>Backing store for <see cref="Prefs"/>: the SQLite file in the game, a dictionary in tests.</summary>
public interface IKeyValueBackend : IDisposable
{
    bool TryGetInt(string key, out int value);
    bool TryGetString(string key, [NotNullWhen(true)] out string? value);
    void SetInt(string key, int value);
    void SetString(string key, string value);
    bool HasKey(string key);
    void DeleteKey(string key);
    void DeleteAll();
    /// <summary>Makes every change so far durable.</summary>
    void Flush();
    /// <summary>
    /// Opens a batch: the changes until the matching <see cref="EndBatch"/> reach the disk together or not at all.
    /// Batches nest; only the outermost one commits.
    /// </summary>
    void BeginBatch();
    void EndBatch();
}

public sealed class MemoryKeyValueBackend : IKeyValueBackend
{
    readonly Dictionary<string, int> ints = new();
    readonly Dictionary<string, string> strings = new();
    public bool TryGetInt(string key, out int value) => ints.TryGetValue(key, out value);
    public bool TryGetString(string key, [NotNullWhen(true)] out string? value) => strings.TryGetValue(key, out value);
    public void SetInt(string key, int value) { strings.Remove(key); ints[key] = value; }
    public void SetString(string key, string value) { ints.Remove(key); strings[key] = value ?? ""; }
    public bool HasKey(string key) => ints.ContainsKey(key) || strings.ContainsKey(key);
    public void DeleteKey(string key) { ints.Remove(key); strings.Remove(key); }
    public void DeleteAll() { ints.Clear(); strings.Clear(); }
    public void Flush() { }
    public void BeginBatch() { }
    public void EndBatch() { }
    public void Dispose() { }
}

/// <summary>The persistent key/value store of player state: ints and strings with defaults, and an explicit flush.</summary>
public static class Prefs
{
    static IKeyValueBackend backend = new MemoryKeyValueBackend();

    public static IKeyValueBackend Backend => backend;

    /// <summary>Replaces the store (the game opens the SQLite file at start; tests use a fresh memory store).</summary>
    public static void Use(IKeyValueBackend store)
    {
        if (!ReferenceEquals(backend, store)) backend?.Dispose();
        backend = store ?? new MemoryKeyValueBackend();
    }

    public static void UseMemory() => Use(new MemoryKeyValueBackend());

    /// <summary>
    /// The game's start-up: opens the log file in <see cref="AppPaths.DataDir"/>, then the SQLite store at
    /// <see cref="AppPaths.StoreFile"/>, and makes it the store in use.
    /// </summary>
    public static SqliteKeyValueBackend OpenDefault()
    {
        Log.OpenFile(AppPaths.DataDir);
        var store = SqliteKeyValueBackend.Open(AppPaths.StoreFile);
        Use(store);
        return store;
    }

    public static int GetInt(string key, int defaultValue = 0) => backend.TryGetInt(key, out var v) ? v : defaultValue;

    /// <summary>
    /// A stored int that must lie in [<paramref name="min"/>, <paramref name="max"/>]: a value out of range, or text
    /// where the number belongs, is refused with a warning naming the key and the default is used. The stored value
    /// is left as it is.
    /// </summary>
    public static int GetInt(string key, int defaultValue, int min, int max = int.MaxValue)
    {
        if (backend.TryGetInt(key, out var v))
        {
            if (v >= min && v <= max) return v;
            Log.Warning(max == int.MaxValue
                ? $"Store: \"{key}\" holds {v}, below {min}; the default {defaultValue} is used."
                : $"Store: \"{key}\" holds {v}, outside {min} to {max}; the default {defaultValue} is used.");
            return defaultValue;
        }
        if (backend.HasKey(key)) Log.Warning($"Store: \"{key}\" holds text where a number belongs; the default {defaultValue} is used.");
        return defaultValue;
    }
    public static string GetString(string key, string defaultValue = "") => backend.TryGetString(key, out var v) ? v : defaultValue;
    public static void SetInt(string key, int value) => backend.SetInt(key, value);
    public static void SetString(string key, string value) => backend.SetString(key, value);
    public static bool HasKey(string key) => backend.HasKey(key);
    public static void DeleteKey(string key) => backend.DeleteKey(key);
    public static void DeleteAll() => backend.DeleteAll();
    public static void Save() => backend.Flush();

    /// <summary>
    /// Groups the changes made until the returned handle is disposed into one transaction of the store, so that a
    /// process killed in between leaves either all of them or none (one result of a race, say).
    /// </summary>
    public static Batch BeginBatch()
    {
        var b = backend;
        b.BeginBatch();
        return new Batch(b);
    }

    public readonly struct Batch(IKeyValueBackend store) : IDisposable
    {
        public void Dispose() => store?.EndBatch();
    }
}
