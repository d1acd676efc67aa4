#nullable enable

namespace Tapslide.Platform;

/// <summary>
/// Plays one clip: play, stop, loop, volume, pitch. The game's view of playback (<see cref="isPlaying"/>, <see cref="time"/>)
/// advances with real time, so headless runs see the same states as a run with sound; the backend follows the source.
/// </summary>
public sealed class AudioSource : Behaviour
{
    public AudioClip? clip;
    /// <summary>Which of the player's volumes applies: effects (the default) or music.</summary>
    public AudioChannel channel;
    public bool loop;
    public bool playOnAwake;
    public bool mute;
    float volume_ = 1f, pitch_ = 1f;

    bool playing;
    float position;
    int playSerial;

    static readonly List<AudioSource> enabledSources = new();

    /// <summary>Sources that are enabled and active, for the backend.</summary>
    public static IReadOnlyList<AudioSource> EnabledSources => enabledSources;

    /// <summary>0..1.</summary>
    public float volume { get => volume_; set => volume_ = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f); }
    /// <summary>Playback speed (and pitch) factor, 0.05..4.</summary>
    public float pitch { get => pitch_; set => pitch_ = float.IsNaN(value) ? 1f : Math.Clamp(value, 0.05f, 4f); }

    /// <summary>The clip's name; setting it looks the clip up among the registered ones.</summary>
    public string? clipName
    {
        get => clip?.name;
        set => clip = AudioClip.Find(value);
    }

    public bool isPlaying => playing && clip != null && (loop || position < clip.length);
    /// <summary>Seconds into the clip.</summary>
    public float time => position;
    /// <summary>Changes whenever playback (re)starts, so the backend can tell a restart from a continuing sound.</summary>
    public int PlaySerial => playSerial;

    protected override void OnEnable()
    {
        enabledSources.Add(this);
        if (playOnAwake) Play();
    }

    protected override void OnDisable()
    {
        Stop();
        enabledSources.Remove(this);
    }

    /// <summary>Plays the clip from its start (restarting it if it is playing).</summary>
    public void Play()
    {
        if (clip == null) return;
        AudioSystem.CountRequest(clip);
        playing = true;
        position = 0f;
        playSerial++;
    }

    public void Stop()
    {
        playing = false;
        position = 0f;
    }

    /// <summary>Fires a clip over whatever this source plays, at this source's volume times <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip oneShot, float volumeScale = 1f)
    {
        if (oneShot == null || mute) return;
        AudioSystem.PlayOneShot(oneShot, volume_ * volumeScale, pitch_);
    }

    protected override void Update() => Advance(Time.unscaledDeltaTime);

    /// <summary>Moves playback on by <paramref name="seconds"/> of real time.</summary>
    public void Advance(float seconds)
    {
        if (!playing || clip == null || !(seconds > 0f)) return;
        position += seconds * pitch_;
        float len = clip.length;
        if (position < len) return;
        if (loop && len > 0f) position %= len;
        else { playing = false; position = 0f; }
    }
}

public enum AudioChannel { Effects, Music }

/// <summary>Sound settings of the whole game and the queue of fire-and-forget sounds the backend drains.</summary>
public static class AudioSystem
{
    public struct OneShot
    {
        public AudioClip clip;
        public float volume, pitch;
    }

    /// <summary>0..1, applied on top of every source.</summary>
    public static float masterVolume = 1f;
    public static bool muted;
    /// <summary>The player's volumes, 0..1 (0 when switched off): on top of each source of the channel. One-shots are effects.</summary>
    public static float effectsVolume = 1f, musicVolume = 1f;

    public static float ChannelVolume(AudioChannel channel) => Math.Clamp(channel == AudioChannel.Music ? musicVolume : effectsVolume, 0f, 1f);

    static readonly Dictionary<string, int> requests = new();

    /// <summary>Times a clip of that name was asked to play (sources and one-shots), with or without a sound device.</summary>
    public static int Requests(string clipName) => clipName != null && requests.TryGetValue(clipName, out var n) ? n : 0;

    public static void ResetRequests() => requests.Clear();

    internal static void CountRequest(AudioClip clip)
    {
        requests.TryGetValue(clip.name, out var n);
        requests[clip.name] = n + 1;
    }

    const int QueueSize = 32;
    static readonly OneShot[] queue = new OneShot[QueueSize];
    static int head, count;

    /// <summary>Queues a clip to play once; when many are queued in one frame the oldest unplayed ones are dropped.</summary>
    public static void PlayOneShot(AudioClip clip, float volume = 1f, float pitch = 1f)
    {
        if (clip == null) return;
        CountRequest(clip);
        if (count == QueueSize) { head = (head + 1) % QueueSize; count--; }
        queue[(head + count) % QueueSize] = new OneShot { clip = clip, volume = Math.Clamp(volume, 0f, 1f), pitch = Math.Clamp(pitch, 0.05f, 4f) };
        count++;
    }

    /// <summary>Backend: takes the next queued one-shot.</summary>
    public static bool TryDequeue(out OneShot shot)
    {
        if (count == 0) { shot = default; return false; }
        shot = queue[head];
        queue[head] = default;
        head = (head + 1) % QueueSize;
        count--;
        return true;
    }

    public static int QueuedCount => count;

    /// <summary>Drops queued one-shots (nothing plays them headless).</summary>
    public static void ClearQueue()
    {
        while (TryDequeue(out _)) { }
    }
}
