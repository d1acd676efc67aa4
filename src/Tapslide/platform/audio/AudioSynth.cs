#nullable enable

namespace Tapslide.Platform;

public enum Waveform { Sine, Square, Triangle, Saw, Noise }

/// <summary>
/// Small synthesiser for the game's sounds: tones and sweeps with an attack/release envelope, noise, and
/// mixing. Everything is deterministic (noise uses a fixed seed per call), so a clip is the same every run.
/// </summary>
public static class AudioSynth
{
    public const int DefaultSampleRate = 44100;

    /// <summary>A tone gliding from <paramref name="startHz"/> to <paramref name="endHz"/> (equal when constant).</summary>
    public static float[] Sweep(float startHz, float endHz, float seconds, Waveform wave = Waveform.Sine,
        float volume = 0.5f, float attack = 0.005f, float release = 0.05f, int sampleRate = DefaultSampleRate, uint seed = 1)
    {
        int n = SampleCount(seconds, sampleRate);
        var s = new float[n];
        double phase = 0;
        uint noise = seed == 0 ? 1u : seed;
        for (int i = 0; i < n; i++)
        {
            double t = n > 1 ? i / (double)(n - 1) : 0;
            double hz = startHz + (endHz - startHz) * t;
            float v = wave switch
            {
                Waveform.Sine => (float)Math.Sin(2 * Math.PI * phase),
                Waveform.Square => phase < 0.5 ? 1f : -1f,
                Waveform.Triangle => (float)(phase < 0.5 ? 4 * phase - 1 : 3 - 4 * phase),
                Waveform.Saw => (float)(2 * phase - 1),
                _ => NextNoise(ref noise),
            };
            s[i] = v * volume * Envelope(i, n, attack, release, sampleRate);
            phase += hz / sampleRate;
            phase -= Math.Floor(phase);
        }
        return s;
    }

    public static float[] Tone(float hz, float seconds, Waveform wave = Waveform.Sine, float volume = 0.5f,
        float attack = 0.005f, float release = 0.05f, int sampleRate = DefaultSampleRate)
        => Sweep(hz, hz, seconds, wave, volume, attack, release, sampleRate);

    public static float[] Noise(float seconds, float volume = 0.3f, float attack = 0.002f, float release = 0.05f,
        int sampleRate = DefaultSampleRate, uint seed = 1)
        => Sweep(0, 0, seconds, Waveform.Noise, volume, attack, release, sampleRate, seed);

    /// <summary>Linear attack and release ramps (in seconds), clipped to half the sound each.</summary>
    public static float Envelope(int i, int n, float attack, float release, int sampleRate)
    {
        float a = MathF.Min(MathF.Max(0f, attack) * sampleRate, n / 2f);
        float r = MathF.Min(MathF.Max(0f, release) * sampleRate, n / 2f);
        float g = 1f;
        if (a >= 1f && i < a) g = i / a;
        int fromEnd = n - 1 - i;
        if (r >= 1f && fromEnd < r) g = MathF.Min(g, fromEnd / r);
        return g;
    }

    /// <summary>Adds <paramref name="src"/> into <paramref name="dst"/> at a sample offset (what falls outside is dropped).</summary>
    public static void MixInto(float[] dst, float[] src, int offset = 0, float gain = 1f)
    {
        for (int i = 0; i < src.Length; i++)
        {
            int j = offset + i;
            if (j < 0) continue;
            if (j >= dst.Length) break;
            dst[j] += src[i] * gain;
        }
    }

    /// <summary>Clamps every sample to −1..1.</summary>
    public static float[] Clip(float[] s)
    {
        for (int i = 0; i < s.Length; i++) s[i] = Math.Clamp(s[i], -1f, 1f);
        return s;
    }

    public static int SampleCount(float seconds, int sampleRate) => Math.Max(0, (int)MathF.Round(MathF.Max(0f, seconds) * sampleRate));

    /// <summary>A short, soft click for buttons: a falling blip over a touch of noise.</summary>
    public static AudioClip ButtonClick(int sampleRate = DefaultSampleRate)
    {
        var s = Sweep(1400f, 700f, 0.045f, Waveform.Triangle, 0.45f, 0.001f, 0.03f, sampleRate);
        MixInto(s, Noise(0.012f, 0.12f, 0.0005f, 0.008f, sampleRate, 7));
        return new AudioClip("ButtonClick", Clip(s), sampleRate);
    }

    static float NextNoise(ref uint x)
    {
        x ^= x << 13; x ^= x >> 17; x ^= x << 5;
        return (x >> 8) * (2f / 16777216f) - 1f;
    }
}
