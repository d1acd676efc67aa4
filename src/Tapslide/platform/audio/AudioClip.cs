#nullable enable

namespace Tapslide.Platform;

/// <summary>
/// A sound as mono PCM float samples (−1..1) at a sample rate. Game code builds clips (see <see cref="AudioSynth"/>);
/// named clips are registered so sources and content can refer to them by name.
/// </summary>
public sealed class AudioClip
{
    public readonly string name;
    public readonly float[] samples;
    public readonly int sampleRate;
    /// <summary>Set by the backend: its handle for the loaded copy.</summary>
    public object? backendHandle;

    static readonly Dictionary<string, AudioClip> registry = new();

    public AudioClip(string name, float[] samples, int sampleRate)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), "A clip needs a positive sample rate.");
        this.name = name ?? "";
        this.samples = samples ?? Array.Empty<float>();
        this.sampleRate = sampleRate;
    }

    /// <summary>Length in seconds at normal pitch.</summary>
    public float length => samples.Length / (float)sampleRate;
    public int sampleCount => samples.Length;

    /// <summary>Makes the clip findable by its name; a later clip of the same name replaces it.</summary>
    public static AudioClip? Register(AudioClip clip)
    {
        if (clip != null) lock (registry) registry[clip.name] = clip;
        return clip;
    }

    /// <summary>The registered clip of that name, or null (with a warning).</summary>
    public static AudioClip? Find(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        lock (registry)
        {
            if (registry.TryGetValue(name, out var c)) return c;
        }
        Log.Warning($"No audio clip named '{name}'.");
        return null;
    }

    public override string ToString() => $"{name} ({length:0.###} s)";
}
