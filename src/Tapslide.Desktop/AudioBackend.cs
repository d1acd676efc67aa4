/*
 * Mirrors the game's audio state onto raylib once per frame. Load opens the device and must come
 * before the first Update, which walks the enabled sources through Follow, drops voices whose
 * source was not seen this frame, then plays the queued one-shots. Each source owns a Voice, while
 * the loaded sound belongs to the clip and is shared through its backendHandle. Dispose unloads
 * everything before closing the device.
 */
using Raylib_cs;
using Tapslide.Platform;

namespace Tapslide.Desktop;

/// <summary>
/// Plays the game's audio sources on the sound device. One-shot and non-looping sounds are raylib sounds
/// (an alias per source, so sources sharing a clip keep their own volume and pitch); looping sources are
/// streams we feed from the clip, so the loop point has no gap. Without a device everything stays silent.
/// </summary>
public sealed unsafe class AudioBackend : IDisposable
{
    const int StreamFrames = 4096;
    const int OneShotVoices = 4;

    sealed class ClipData
    {
        public Sound sound;
        /// <summary>
        /// Aliases for one-shots of this clip, used in turn 0, 1, 2, 3, 0. A fifth shot takes alias
        /// 0 again and cuts off the first if it still sounds.
        /// </summary>
        public readonly Sound[] voices = new Sound[OneShotVoices];
        public int nextVoice;
    }

    sealed class Voice
    {
        public AudioSource source;
        public AudioClip clip;
        public bool looping;
        public Sound alias;
        public AudioStream stream;
        public int serial = int.MinValue;
        /// <summary>
        /// Index of the next clip sample to stream, kept below the clip's length by Feed.
        /// </summary>
        public int readPos;
        /// <summary>
        /// Set when playback starts and cleared only by Silence. It stays true after a non-looping
        /// sound has run out, which keeps Follow from playing it again each frame.
        /// </summary>
        public bool active;
        public long lastSeen;
    }

    readonly Dictionary<AudioSource, Voice> voices = new(ReferenceEqualityComparer.Instance);
    readonly List<AudioClip> clips = new();
    readonly List<Voice> stale = new();
    readonly float[] feed = new float[StreamFrames];
    long frame;

    public bool Ready { get; private set; }
    public static AudioClip ButtonClick { get; private set; }

    public void Load()
    {
        // Registered before the device check, so the clip exists in a silent run too.
        ButtonClick ??= AudioClip.Register(AudioSynth.ButtonClick());
        // Without a device the sound library and its back ends complain at length: that goes to the log file,
        // and the player gets one line.
        using (RaylibLog.Quiet())
            NativeStderr.Capture("audio", Raylib.InitAudioDevice);
        Ready = Raylib.IsAudioDeviceReady();
        if (!Ready) { Log.Warning("No audio device: the game runs silent."); return; }
        // Must precede any LoadAudioStream: Feed writes StreamFrames at a time, and a stream's
        // buffer has to hold that many.
        Raylib.SetAudioStreamBufferSizeDefault(StreamFrames);
    }

    /// <summary>Once per frame after the game's frame: follow every source and play queued one-shots.</summary>
    public void Update()
    {
        frame++;
        if (!Ready) { AudioSystem.ClearQueue(); return; }
        Raylib.SetMasterVolume(AudioSystem.muted ? 0f : Math.Clamp(AudioSystem.masterVolume, 0f, 1f));

        var sources = AudioSource.EnabledSources;
        for (int i = 0; i < sources.Count; i++) Follow(sources[i]);

        // Sources that were switched off or destroyed fall silent.
        foreach (var kv in voices)
            if (kv.Value.lastSeen != frame) stale.Add(kv.Value);
        // Gathered first and removed here, outside the walk over the dictionary.
        foreach (var v in stale) { Silence(v); Release(v); voices.Remove(v.source); }
        stale.Clear();

        while (AudioSystem.TryDequeue(out var shot))
        {
            var cd = Data(shot.clip);
            if (cd == null) continue;
            var s = cd.voices[cd.nextVoice];
            cd.nextVoice = (cd.nextVoice + 1) % OneShotVoices;
            Raylib.SetSoundVolume(s, shot.volume * AudioSystem.ChannelVolume(AudioChannel.Effects));
            Raylib.SetSoundPitch(s, shot.pitch);
            Raylib.PlaySound(s);
        }
    }

    void Follow(AudioSource src)
    {
        if (!voices.TryGetValue(src, out var v)) voices[src] = v = new Voice { source = src };
        v.lastSeen = frame;
        var clip = src.clip;
        bool want = src.isPlaying && clip != null && clip.sampleCount > 0;
        // Looping and non-looping playback use different raylib objects, so a change of loop or
        // clip discards the old one. A loop change on an idle source waits until it plays.
        if (!ReferenceEquals(clip, v.clip) || (want && src.loop != v.looping))
        {
            Silence(v);
            Release(v);
            v.clip = clip;
            v.looping = src.loop;
        }
        // The alias or stream stays loaded, but playing again starts from the first sample.
        if (!want) { Silence(v); return; }

        // Muting only zeroes the volume; the sound runs on and comes back mid-way.
        float vol = src.mute ? 0f : src.volume * AudioSystem.ChannelVolume(src.channel);
        if (v.looping)
        {
            if (!Raylib.IsAudioStreamValid(v.stream))
                v.stream = Raylib.LoadAudioStream((uint)clip.sampleRate, 32, 1);
            // A new PlaySerial restarts a loop that is already running.
            if (!v.active || v.serial != src.PlaySerial)
            {
                v.readPos = 0;
                v.serial = src.PlaySerial;
                v.active = true;
                Raylib.StopAudioStream(v.stream);
                Feed(v);
                Raylib.PlayAudioStream(v.stream);
            }
            Raylib.SetAudioStreamVolume(v.stream, vol);
            Raylib.SetAudioStreamPitch(v.stream, src.pitch);
            Feed(v);
        }
        else
        {
            if (!Raylib.IsSoundValid(v.alias))
            {
                var cd = Data(clip);
                if (cd == null) return;
                v.alias = Raylib.LoadSoundAlias(cd.sound);
            }
            Raylib.SetSoundVolume(v.alias, vol);
            Raylib.SetSoundPitch(v.alias, src.pitch);
            if (!v.active || v.serial != src.PlaySerial)
            {
                v.serial = src.PlaySerial;
                v.active = true;
                Raylib.PlaySound(v.alias);
            }
        }
    }

    void Feed(Voice v)
    {
        var s = v.clip.samples;
        while (Raylib.IsAudioStreamProcessed(v.stream))
        {
            for (int i = 0; i < StreamFrames; i++)
            {
                feed[i] = s[v.readPos];
                // Wrapping inside the fill is what closes the loop: a 3000-sample clip gives all
                // 3000 samples and then its first 1096, leaving readPos at 1096.
                if (++v.readPos >= s.Length) v.readPos = 0;
            }
            fixed (float* p = feed) Raylib.UpdateAudioStream(v.stream, p, StreamFrames);
        }
    }

    static void Silence(Voice v)
    {
        if (!v.active) return;
        v.active = false;
        if (Raylib.IsSoundValid(v.alias)) Raylib.StopSound(v.alias);
        if (Raylib.IsAudioStreamValid(v.stream)) Raylib.StopAudioStream(v.stream);
    }

    /// <summary>
    /// Resetting to default makes the handles invalid, so Follow loads afresh and a second Release
    /// does nothing.
    /// </summary>
    static void Release(Voice v)
    {
        if (Raylib.IsSoundValid(v.alias)) { Raylib.UnloadSoundAlias(v.alias); v.alias = default; }
        if (Raylib.IsAudioStreamValid(v.stream)) { Raylib.UnloadAudioStream(v.stream); v.stream = default; }
    }

    /// <summary>
    /// Loads a clip on first use and caches the result on the clip; null for a missing or empty
    /// clip.
    /// </summary>
    ClipData Data(AudioClip clip)
    {
        if (clip == null || clip.sampleCount == 0) return null;
        if (clip.backendHandle is ClipData cd) return cd;
        cd = new ClipData();
        fixed (float* p = clip.samples)
        {
            var wave = new Wave { SampleCount = (uint)clip.sampleCount, SampleRate = (uint)clip.sampleRate, SampleSize = 32, Channels = 1, Data = p };
            cd.sound = Raylib.LoadSoundFromWave(wave);
        }
        for (int i = 0; i < OneShotVoices; i++) cd.voices[i] = Raylib.LoadSoundAlias(cd.sound);
        clip.backendHandle = cd;
        clips.Add(clip);
        return cd;
    }

    public void Dispose()
    {
        if (!Ready) return;
        foreach (var v in voices.Values) { Silence(v); Release(v); }
        voices.Clear();
        foreach (var c in clips)
        {
            if (c.backendHandle is not ClipData cd) continue;
            // Aliases share the sound's sample data, so they go before the sound itself.
            foreach (var s in cd.voices) Raylib.UnloadSoundAlias(s);
            Raylib.UnloadSound(cd.sound);
            c.backendHandle = null;
        }
        clips.Clear();
        Raylib.CloseAudioDevice();
        Ready = false;
    }
}
