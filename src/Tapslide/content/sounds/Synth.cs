namespace Tapslide.Content.Sounds;

public enum Wave { Sine, Triangle, Square, Saw, Pulse25 }

/// <summary>Attack, decay, sustain level and release of a note, in seconds (sustain 0..1).</summary>
public readonly struct Envelope
{
    public readonly float attack, decay, sustain, release;
    public Envelope(float attack, float decay, float sustain, float release)
    {
        this.attack = MathF.Max(0.0005f, attack);
        this.decay = MathF.Max(0.0005f, decay);
        this.sustain = Math.Clamp(sustain, 0f, 1f);
        this.release = MathF.Max(0.0005f, release);
    }

    /// <summary>Level at <paramref name="t"/> seconds into a note held for <paramref name="hold"/> seconds.</summary>
    public float At(float t, float hold)
    {
        if (t < 0f) return 0f;
        float held = t < hold ? t : hold;
        float level;
        if (held < attack) level = held / attack;
        else
        {
            // Exponential-ish decay toward the sustain level sounds more natural than a straight line.
            float d = (held - attack) / decay;
            level = sustain + (1f - sustain) * MathF.Exp(-3f * d);
        }
        if (t <= hold) return level;
        float r = (t - hold) / release;
        return r >= 1f ? 0f : level * (1f - r) * (1f - r);
    }

    public float Length(float hold) => hold + release;
}

/// <summary>
/// A mono mix buffer with a few instruments: band-limited oscillators, FM bells, plucks, drums and filtered noise.
/// In a looping buffer every write wraps around, so tails at the end ring on into the beginning and the loop has
/// no seam.
/// </summary>
public sealed class Synth
{
    public readonly int SampleRate;
    public readonly float[] Buffer;
    public readonly bool Looping;
    readonly Random random;

    public Synth(float seconds, bool looping, int sampleRate = 44100, int seed = 1)
    {
        SampleRate = sampleRate;
        Buffer = new float[Math.Max(1, (int)MathF.Round(seconds * sampleRate))];
        Looping = looping;
        random = new Random(seed);
    }

    public int Length => Buffer.Length;
    public float Seconds => (float)Buffer.Length / SampleRate;

    void Add(int index, float value)
    {
        if (Looping) { index %= Buffer.Length; if (index < 0) index += Buffer.Length; }
        else if ((uint)index >= (uint)Buffer.Length) return;
        Buffer[index] += value;
    }

    public static float Midi(float note) => 440f * MathF.Pow(2f, (note - 69f) / 12f);

    // PolyBLEP smooths the jumps of saw and square waves: far less aliasing than naive shapes.
    static float Blep(float t, float dt)
    {
        if (t < dt) { t /= dt; return t + t - t * t - 1f; }
        if (t > 1f - dt) { t = (t - 1f) / dt; return t * t + t + t + 1f; }
        return 0f;
    }

    static float Osc(Wave w, float phase, float dt)
    {
        switch (w)
        {
            case Wave.Sine: return MathF.Sin(phase * MathF.Tau);
            case Wave.Triangle: return 1f - 4f * MathF.Abs(phase - 0.5f);
            case Wave.Saw: return 2f * phase - 1f - Blep(phase, dt);
            case Wave.Square:
            {
                float v = phase < 0.5f ? 1f : -1f;
                v += Blep(phase, dt);
                float p2 = phase + 0.5f; if (p2 >= 1f) p2 -= 1f;
                return v - Blep(p2, dt);
            }
            case Wave.Pulse25:
            {
                float v = phase < 0.25f ? 1f : -1f;
                v += Blep(phase, dt);
                float p2 = phase + 0.75f; if (p2 >= 1f) p2 -= 1f;
                return v - Blep(p2, dt);
            }
        }
        return 0f;
    }

    /// <summary>
    /// A note: <paramref name="wave"/> at <paramref name="freq"/> Hz (gliding to <paramref name="freqEnd"/> when given),
    /// held for <paramref name="hold"/> s under <paramref name="env"/>, through a one-pole low-pass at
    /// <paramref name="cutoff"/> Hz (0: none), with a vibrato of <paramref name="vibrato"/> semitones at 5.5 Hz.
    /// </summary>
    public void Note(float start, float hold, float freq, float amp, Wave wave, Envelope env,
        float freqEnd = 0f, float cutoff = 0f, float vibrato = 0f, float detune = 0f)
    {
        int s0 = (int)(start * SampleRate);
        int n = (int)(env.Length(hold) * SampleRate);
        float phase = 0f, phase2 = 0.37f, lp = 0f;
        float k = cutoff > 0f ? 1f - MathF.Exp(-MathF.Tau * cutoff / SampleRate) : 1f;
        float glideEnd = freqEnd > 0f ? freqEnd : freq;
        float total = MathF.Max(1e-4f, hold + env.release);
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / SampleRate;
            float f = freq + (glideEnd - freq) * MathF.Min(1f, t / total);
            if (vibrato != 0f) f *= MathF.Pow(2f, vibrato * MathF.Sin(MathF.Tau * 5.5f * t) * MathF.Min(1f, t * 3f) / 12f);
            float dt = f / SampleRate;
            float v = Osc(wave, phase, dt);
            if (detune != 0f)
            {
                float f2 = f * (1f + detune);
                v = 0.5f * (v + Osc(wave, phase2, f2 / SampleRate));
                phase2 += f2 / SampleRate; if (phase2 >= 1f) phase2 -= 1f;
            }
            phase += dt; if (phase >= 1f) phase -= 1f;
            lp += k * (v - lp);
            Add(s0 + i, lp * amp * env.At(t, hold));
        }
    }

    /// <summary>A two-operator FM bell or electric piano: the modulation index decays, so the attack shines and the tail is pure.</summary>
    public void Bell(float start, float hold, float freq, float amp, Envelope env, float ratio = 2f, float index = 2.5f, float indexDecay = 6f)
    {
        int s0 = (int)(start * SampleRate);
        int n = (int)(env.Length(hold) * SampleRate);
        float pc = 0f, pm = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / SampleRate;
            float mod = index * MathF.Exp(-indexDecay * t) * MathF.Sin(pm * MathF.Tau);
            float v = MathF.Sin((pc + mod / MathF.Tau) * MathF.Tau);
            pc += freq / SampleRate; if (pc >= 1f) pc -= 1f;
            pm += freq * ratio / SampleRate; if (pm >= 1f) pm -= 1f;
            Add(s0 + i, v * amp * env.At(t, hold));
        }
    }

    /// <summary>A plucked string (Karplus-Strong): soft and round, with its own natural decay.</summary>
    public void Pluck(float start, float seconds, float freq, float amp, float damping = 0.996f, float brightness = 0.5f)
    {
        int s0 = (int)(start * SampleRate);
        int period = Math.Max(2, (int)MathF.Round(SampleRate / freq));
        var ring = new float[period];
        float lp = 0f;
        for (int i = 0; i < period; i++)
        {
            float noise = (float)(random.NextDouble() * 2.0 - 1.0);
            lp += brightness * (noise - lp);
            ring[i] = lp;
        }
        int n = (int)(seconds * SampleRate);
        int idx = 0;
        float fade = 0.004f * SampleRate;
        for (int i = 0; i < n; i++)
        {
            int next = idx + 1 == period ? 0 : idx + 1;
            float v = ring[idx];
            ring[idx] = damping * 0.5f * (ring[idx] + ring[next]);
            idx = next;
            float gate = i > n - fade ? (n - i) / fade : 1f;
            Add(s0 + i, v * amp * gate);
        }
    }

    /// <summary>A kick drum: a sine falling from <paramref name="from"/> to <paramref name="to"/> Hz with a short click.</summary>
    public void Kick(float start, float amp, float from = 140f, float to = 48f, float decay = 0.32f)
    {
        int s0 = (int)(start * SampleRate);
        int n = (int)(decay * 1.6f * SampleRate);
        float phase = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / SampleRate;
            float f = to + (from - to) * MathF.Exp(-t * 28f);
            phase += f / SampleRate; if (phase >= 1f) phase -= 1f;
            float env = MathF.Exp(-t / decay * 2.2f) * MathF.Min(1f, t * 2000f);
            float click = t < 0.004f ? (float)(random.NextDouble() * 2 - 1) * (1f - t / 0.004f) * 0.3f : 0f;
            Add(s0 + i, (MathF.Sin(phase * MathF.Tau) * env + click) * amp);
        }
    }

    /// <summary>
    /// Filtered noise: a state-variable band-pass at <paramref name="centre"/> Hz (resonance <paramref name="q"/>), or a
    /// high-pass when <paramref name="highPass"/>; the level decays with <paramref name="decay"/> seconds.
    /// </summary>
    public void Noise(float start, float seconds, float amp, float centre, float q = 1f, bool highPass = false,
        float decay = 0f, float attack = 0.001f, float centreEnd = 0f)
    {
        int s0 = (int)(start * SampleRate);
        int n = (int)(seconds * SampleRate);
        float low = 0f, band = 0f;
        float damp = 1f / MathF.Max(0.5f, q);
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / SampleRate;
            float c = centreEnd > 0f ? centre + (centreEnd - centre) * t / MathF.Max(seconds, 1e-4f) : centre;
            float f = 2f * MathF.Sin(MathF.PI * MathF.Min(c, SampleRate * 0.2f) / SampleRate);
            float x = (float)(random.NextDouble() * 2.0 - 1.0);
            low += f * band;
            float high = x - low - damp * band;
            band += f * high;
            float v = highPass ? high : band;
            float env = decay > 0f ? MathF.Exp(-t / decay) : 1f;
            env *= MathF.Min(1f, t / attack);
            float tail = MathF.Min(1f, (seconds - t) / 0.005f);
            Add(s0 + i, v * amp * env * tail);
        }
    }

    /// <summary>A snare or clap: a short tone under a burst of band-passed noise.</summary>
    public void Snare(float start, float amp)
    {
        Noise(start, 0.22f, amp * 0.9f, 2600f, 0.8f, decay: 0.06f);
        Note(start, 0.01f, 190f, amp * 0.5f, Wave.Triangle, new Envelope(0.001f, 0.05f, 0f, 0.06f), freqEnd: 150f);
    }

    /// <summary>A closed hi-hat or shaker.</summary>
    public void Hat(float start, float amp, float length = 0.05f) => Noise(start, length * 3f, amp, 7000f, 1f, highPass: true, decay: length);

    /// <summary>Feedback echo; in a loop the echoes ring on into the beginning.</summary>
    public void Echo(float seconds, float feedback, float mix)
    {
        int d = Math.Max(1, (int)(seconds * SampleRate));
        var dry = (float[])Buffer.Clone();
        var wet = new float[Buffer.Length];
        int laps = Looping ? 4 : 1;
        for (int lap = 0; lap < laps; lap++)
        {
            for (int i = 0; i < wet.Length; i++)
            {
                int j = i - d;
                float prev;
                if (j >= 0) prev = wet[j];
                else prev = Looping ? wet[j + wet.Length] : 0f;
                float input = j >= 0 ? dry[j] : Looping ? dry[j + dry.Length] : 0f;
                wet[i] = input + feedback * prev;
            }
        }
        for (int i = 0; i < Buffer.Length; i++) Buffer[i] = dry[i] + mix * wet[i];
    }

    /// <summary>Adds another buffer into this one, scaled by <paramref name="gain"/> (wrapping in a loop).</summary>
    public void Mix(Synth other, float gain)
    {
        for (int i = 0; i < other.Buffer.Length; i++) Add(i, other.Buffer[i] * gain);
    }

    /// <summary>
    /// For a sound rendered <paramref name="seconds"/> longer than its loop: cross-fades that extra tail into the
    /// beginning (equal power, for noise) and keeps the loop's length, so it repeats without a click.
    /// </summary>
    public float[] FoldTail(float seconds)
    {
        int x = Math.Clamp((int)(seconds * SampleRate), 1, Buffer.Length / 2);
        int length = Buffer.Length - x;
        var result = new float[length];
        Array.Copy(Buffer, result, length);
        for (int i = 0; i < x; i++)
        {
            float g = (float)i / x;
            result[i] = Buffer[i] * MathF.Sqrt(g) + Buffer[length + i] * MathF.Sqrt(1f - g);
        }
        return result;
    }

    /// <summary>Gentle saturation, then scales the peak to <paramref name="peak"/>, and removes any DC offset.</summary>
    public float[] Master(float peak = 0.85f, float drive = 1.2f) => Master(Buffer, Looping, SampleRate, peak, drive);

    public static float[] Master(float[] buffer, bool looping, int sampleRate, float peak = 0.85f, float drive = 1.2f)
    {
        double mean = 0;
        for (int i = 0; i < buffer.Length; i++) mean += buffer[i];
        float dc = (float)(mean / Math.Max(1, buffer.Length));
        float max = 1e-9f;
        for (int i = 0; i < buffer.Length; i++) max = MathF.Max(max, MathF.Abs(buffer[i] - dc));
        float pre = drive / max;
        float tmax = MathF.Tanh(drive);
        for (int i = 0; i < buffer.Length; i++) buffer[i] = MathF.Tanh((buffer[i] - dc) * pre) / tmax * peak;
        if (!looping)
        {
            // Short fades at both ends so a one-shot never clicks.
            int f = Math.Min(buffer.Length / 4, sampleRate / 400);
            for (int i = 0; i < f; i++) { float g = (float)i / f; buffer[i] *= g; buffer[^(i + 1)] *= g; }
        }
        return buffer;
    }
}
