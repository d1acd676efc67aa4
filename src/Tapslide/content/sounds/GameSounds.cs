using Tapslide.Platform;

namespace Tapslide.Content.Sounds;

/// <summary>
/// Every sound of the game, synthesised here: the menu and race music loops, the tyre skid loop, and the short
/// effects. Each clip is made once per process on first use (the loading screen makes them one per frame).
/// </summary>
public static class GameSounds
{
    const int MusicRate = 32000;
    const int EffectRate = 44100;

    public const string MenuMusicName = "menu_music";
    public const string RaceMusicName = "race_music";
    public const string SkidName = "skid";
    public const string CoinName = "coin";
    public const string MultiplierUpName = "multiplier_up";
    public const string MultiplierLostName = "multiplier_lost";
    public const string WinName = "win";
    public const string GameOverName = "game_over";
    public const string ClickName = "click";
    public const string TapName = "tap";
    public const string GateName = "gate";
    public const string ObstacleName = "obstacle";
    public const string CrashName = "crash";
    public const string FinishName = "finish";
    public const string FlyInName = "fly_in";
    public const string UpgradeName = "upgrade";

    static readonly Dictionary<string, AudioClip> made = new();
    static readonly (string name, Func<AudioClip> make)[] recipes =
    {
        (MenuMusicName, MakeMenuMusic),
        (RaceMusicName, MakeRaceMusic),
        (SkidName, MakeSkid),
        (CoinName, MakeCoin),
        (MultiplierUpName, MakeMultiplierUp),
        (MultiplierLostName, MakeMultiplierLost),
        (WinName, MakeWin),
        (GameOverName, MakeGameOver),
        (ClickName, MakeClick),
        (TapName, MakeTap),
        (GateName, MakeGate),
        (ObstacleName, MakeObstacle),
        (CrashName, MakeCrash),
        (FinishName, MakeFinish),
        (FlyInName, MakeFlyIn),
        (UpgradeName, MakeUpgrade),
    };

    public static int Count => recipes.Length;
    public static IEnumerable<string> Names { get { foreach (var r in recipes) yield return r.name; } }

    /// <summary>The clip of that name, made on first use; null for an unknown name.</summary>
    public static AudioClip Get(string name)
    {
        lock (made)
        {
            if (made.TryGetValue(name, out var c)) return c;
            foreach (var r in recipes)
            {
                if (r.name != name) continue;
                c = r.make();
                made[name] = c;
                return c;
            }
        }
        Log.Warning($"No sound named '{name}'.");
        return null;
    }

    /// <summary>Makes the <paramref name="index"/>-th clip if it is not made yet (the loading screen's steps).</summary>
    public static void Prepare(int index)
    {
        if (index >= 0 && index < recipes.Length) Get(recipes[index].name);
    }

    public static AudioClip MenuMusic => Get(MenuMusicName);
    public static AudioClip RaceMusic => Get(RaceMusicName);
    public static AudioClip Skid => Get(SkidName);
    public static AudioClip Coin => Get(CoinName);
    public static AudioClip MultiplierUp => Get(MultiplierUpName);
    public static AudioClip MultiplierLost => Get(MultiplierLostName);
    public static AudioClip Win => Get(WinName);
    public static AudioClip GameOver => Get(GameOverName);
    public static AudioClip Click => Get(ClickName);
    public static AudioClip Tap => Get(TapName);
    public static AudioClip Gate => Get(GateName);
    public static AudioClip Obstacle => Get(ObstacleName);
    public static AudioClip Crash => Get(CrashName);
    public static AudioClip Finish => Get(FinishName);
    public static AudioClip FlyIn => Get(FlyInName);
    public static AudioClip Upgrade => Get(UpgradeName);

    static float M(float midi) => Synth.Midi(midi);

    // ---- music ----

    /// <summary>A relaxed loop in C major at 96 BPM: soft pads, a plucked arpeggio, round bass, a bell tune over the second half.</summary>
    static AudioClip MakeMenuMusic()
    {
        const float beat = 60f / 96f, bar = beat * 4f;
        var s = new Synth(bar * 8, looping: true, MusicRate, seed: 11);
        int[][] chords =
        {
            new[] { 53, 57, 60, 64 }, new[] { 55, 59, 62, 67 }, new[] { 52, 55, 59, 62 }, new[] { 57, 60, 64, 67 },
            new[] { 53, 57, 60, 64 }, new[] { 55, 59, 62, 65 }, new[] { 48, 52, 55, 62 }, new[] { 48, 52, 55, 60 },
        };
        int[] bass = { 41, 43, 40, 45, 41, 43, 36, 36 };
        var pad = new Envelope(0.45f, 0.8f, 0.75f, 0.9f);
        for (int b = 0; b < 8; b++)
        {
            float t = b * bar;
            foreach (var n in chords[b]) s.Note(t, bar - 0.2f, M(n), 0.05f, Wave.Triangle, pad, cutoff: 1400f, detune: 0.004f);
            // Bass: root, a push on the "and" of two, the fifth, a pickup.
            var pluckBass = new Envelope(0.005f, 0.25f, 0.55f, 0.12f);
            s.Note(t, beat * 1.2f, M(bass[b]), 0.26f, Wave.Triangle, pluckBass, cutoff: 420f);
            s.Note(t + beat * 1.5f, beat * 0.4f, M(bass[b]), 0.18f, Wave.Triangle, pluckBass, cutoff: 420f);
            s.Note(t + beat * 2f, beat * 1.2f, M(bass[b] + 7), 0.22f, Wave.Triangle, pluckBass, cutoff: 420f);
            s.Note(t + beat * 3.5f, beat * 0.4f, M(bass[b] + 12), 0.14f, Wave.Triangle, pluckBass, cutoff: 420f);
            // Plucked arpeggio in eighths, up and down the chord an octave higher.
            int[] order = { 0, 1, 2, 3, 2, 1, 2, 3 };
            for (int i = 0; i < 8; i++)
                s.Pluck(t + i * beat * 0.5f, beat * 1.6f, M(chords[b][order[i]] + 12), i % 2 == 0 ? 0.22f : 0.16f, 0.995f, 0.45f);
            // Soft kick, a light clap and a shaker.
            s.Kick(t, 0.45f, 110f, 46f, 0.25f);
            s.Kick(t + beat * 2f, 0.35f, 110f, 46f, 0.25f);
            s.Noise(t + beat, 0.15f, 0.12f, 1800f, 0.7f, decay: 0.045f);
            s.Noise(t + beat * 3f, 0.15f, 0.12f, 1800f, 0.7f, decay: 0.045f);
            for (int i = 0; i < 8; i++) s.Hat(t + i * beat * 0.5f, i % 2 == 1 ? 0.05f : 0.03f, 0.03f);
        }
        // The tune: a pentatonic phrase over bars 5 to 8, through an echo.
        var tune = new Synth(s.Seconds, looping: true, MusicRate, seed: 12);
        (float beatAt, float len, int note)[] phrase =
        {
            (0, 1.5f, 76), (1.5f, 0.5f, 74), (2, 1, 72), (3, 1, 69),
            (4, 1.5f, 74), (5.5f, 0.5f, 72), (6, 2, 71),
            (8, 1, 72), (9, 1, 74), (10, 1, 76), (11, 1, 79),
            (12, 3, 76), (15, 1, 74),
        };
        var bellEnv = new Envelope(0.004f, 0.6f, 0.3f, 0.8f);
        foreach (var (at, len, note) in phrase)
            tune.Bell(bar * 4 + at * beat, len * beat, M(note), 0.16f, bellEnv, ratio: 1f, index: 1.4f, indexDecay: 4f);
        tune.Echo(beat * 0.75f, 0.35f, 0.35f);
        s.Mix(tune, 1f);
        return new AudioClip(MenuMusicName, s.Master(0.7f, 1.1f), MusicRate);
    }

    /// <summary>A driving loop in A minor at 128 BPM: four-on-the-floor, octave bass, a bright arpeggio lead.</summary>
    static AudioClip MakeRaceMusic()
    {
        const float beat = 60f / 128f, bar = beat * 4f, step = beat / 4f;
        var s = new Synth(bar * 8, looping: true, MusicRate, seed: 21);
        int[][] chords = { new[] { 57, 60, 64 }, new[] { 53, 57, 60 }, new[] { 48, 52, 55 }, new[] { 55, 59, 62 } };
        int[] roots = { 33, 29, 36, 31 };
        var bassEnv = new Envelope(0.003f, 0.12f, 0.5f, 0.05f);
        var padEnv = new Envelope(0.08f, 0.5f, 0.6f, 0.4f);
        var lead = new Synth(s.Seconds, looping: true, MusicRate, seed: 22);
        var leadEnv = new Envelope(0.002f, 0.09f, 0.25f, 0.06f);
        int[] arp = { 0, 1, 2, 1, 0, 2, 1, 2 };
        for (int b = 0; b < 8; b++)
        {
            float t = b * bar;
            int c = b % 4;
            for (int i = 0; i < 4; i++) s.Kick(t + i * beat, 0.85f, 150f, 45f, 0.22f);
            s.Snare(t + beat, 0.32f);
            s.Snare(t + beat * 3f, 0.32f);
            for (int i = 0; i < 16; i++) s.Hat(t + i * step, i % 4 == 2 ? 0.11f : 0.04f, i % 4 == 2 ? 0.05f : 0.025f);
            // Octave-bouncing eighths, ducked under the kick.
            for (int i = 0; i < 8; i++)
            {
                int note = roots[c] + (i % 2 == 1 ? 12 : 0);
                s.Note(t + i * beat * 0.5f + 0.01f, beat * 0.32f, M(note), i % 2 == 0 ? 0.2f : 0.26f, Wave.Saw, bassEnv, cutoff: 700f);
            }
            foreach (var n in chords[c]) s.Note(t, bar - 0.1f, M(n + 12), 0.03f, Wave.Saw, padEnv, cutoff: 1600f, detune: 0.006f);
            // The lead joins in the second half; a rising last bar leads back to the top.
            if (b >= 4)
            {
                for (int i = 0; i < 16; i++)
                {
                    int note = chords[c][arp[i % 8]] + 12 + (b == 7 && i >= 8 ? 12 : 0);
                    lead.Note(t + i * step, step * 0.6f, M(note), 0.09f, Wave.Square, leadEnv, cutoff: 2800f);
                }
            }
            else
            {
                // First half: a sparse off-beat stab.
                for (int i = 0; i < 4; i++)
                    foreach (var n in chords[c]) lead.Note(t + i * beat + beat * 0.5f, step * 0.8f, M(n + 12), 0.04f, Wave.Pulse25, leadEnv, cutoff: 2200f);
            }
        }
        lead.Echo(beat * 0.75f, 0.3f, 0.3f);
        s.Mix(lead, 1f);
        return new AudioClip(RaceMusicName, s.Master(0.72f, 1.4f), MusicRate);
    }

    // ---- loops and effects ----

    /// <summary>Tyre squeal: band-passed noise around a wavering tone, folded into a seamless second.</summary>
    static AudioClip MakeSkid()
    {
        const float loop = 1.2f, fold = 0.15f;
        var s = new Synth(loop + fold, looping: false, EffectRate, seed: 31);
        s.Noise(0f, loop + fold, 1f, 1150f, 3.5f);
        s.Noise(0f, loop + fold, 0.45f, 2500f, 2f);
        s.Noise(0f, loop + fold, 0.35f, 400f, 0.8f);
        s.Note(0f, loop + fold, 1180f, 0.05f, Wave.Sine, new Envelope(0.001f, 0.001f, 1f, 0.001f), vibrato: 0.35f);
        var folded = s.FoldTail(fold);
        return new AudioClip(SkidName, Synth.Master(folded, true, EffectRate, 0.6f, 1.5f), EffectRate);
    }

    /// <summary>The classic two-note coin chime.</summary>
    static AudioClip MakeCoin()
    {
        var s = new Synth(0.42f, looping: false, EffectRate, seed: 41);
        s.Note(0f, 0.05f, M(83), 0.35f, Wave.Square, new Envelope(0.001f, 0.05f, 0.7f, 0.02f), cutoff: 5000f);
        s.Note(0.055f, 0.05f, M(88), 0.35f, Wave.Square, new Envelope(0.001f, 0.12f, 0.4f, 0.25f), cutoff: 5000f);
        s.Bell(0.055f, 0.05f, M(100), 0.12f, new Envelope(0.001f, 0.1f, 0.2f, 0.25f), ratio: 3.5f, index: 1f, indexDecay: 10f);
        return new AudioClip(CoinName, s.Master(0.7f, 1f), EffectRate);
    }

    /// <summary>A bright rising arpeggio with a shimmer.</summary>
    static AudioClip MakeMultiplierUp()
    {
        var s = new Synth(0.75f, looping: false, EffectRate, seed: 51);
        int[] notes = { 72, 76, 79, 84 };
        for (int i = 0; i < notes.Length; i++)
        {
            float t = i * 0.055f;
            s.Bell(t, 0.06f, M(notes[i]), 0.25f, new Envelope(0.002f, 0.12f, 0.35f, 0.3f), ratio: 2f, index: 2f, indexDecay: 9f);
            s.Note(t, 0.05f, M(notes[i] + 12), 0.06f, Wave.Square, new Envelope(0.002f, 0.08f, 0.2f, 0.1f), cutoff: 4000f);
        }
        s.Noise(0.2f, 0.5f, 0.05f, 6000f, 1f, highPass: true, decay: 0.15f, attack: 0.05f);
        return new AudioClip(MultiplierUpName, s.Master(0.7f, 1f), EffectRate);
    }

    /// <summary>Two drooping notes, like air let out of the combo.</summary>
    static AudioClip MakeMultiplierLost()
    {
        var s = new Synth(0.7f, looping: false, EffectRate, seed: 61);
        s.Note(0f, 0.12f, M(67), 0.3f, Wave.Saw, new Envelope(0.004f, 0.1f, 0.7f, 0.05f), freqEnd: M(66), cutoff: 1500f);
        s.Note(0.16f, 0.3f, M(62), 0.3f, Wave.Saw, new Envelope(0.004f, 0.2f, 0.6f, 0.18f), freqEnd: M(55), cutoff: 1100f);
        s.Noise(0.16f, 0.45f, 0.06f, 900f, 1.5f, decay: 0.2f, centreEnd: 300f);
        return new AudioClip(MultiplierLostName, s.Master(0.65f, 1.2f), EffectRate);
    }

    /// <summary>A short fanfare: a triplet run up to a held major chord, with a cymbal swell.</summary>
    static AudioClip MakeWin()
    {
        var s = new Synth(2.2f, looping: false, EffectRate, seed: 71);
        var brass = new Envelope(0.02f, 0.15f, 0.75f, 0.35f);
        int[] run = { 67, 72, 76 };
        for (int i = 0; i < run.Length; i++)
            s.Note(i * 0.1f, 0.08f, M(run[i]), 0.22f, Wave.Saw, brass, cutoff: 2600f, detune: 0.005f);
        foreach (var n in new[] { 72, 76, 79, 84 })
            s.Note(0.32f, 1.0f, M(n), 0.14f, Wave.Saw, brass, cutoff: 2400f, vibrato: 0.12f, detune: 0.006f);
        s.Note(0.32f, 1.0f, M(48), 0.25f, Wave.Triangle, brass, cutoff: 600f);
        s.Bell(0.32f, 0.5f, M(96), 0.1f, new Envelope(0.002f, 0.4f, 0.2f, 0.6f), ratio: 3f, index: 1.5f);
        s.Noise(0.25f, 1.7f, 0.12f, 6500f, 1f, highPass: true, decay: 0.6f, attack: 0.08f);
        s.Kick(0.32f, 0.6f);
        return new AudioClip(WinName, s.Master(0.75f, 1.2f), EffectRate);
    }

    /// <summary>A crunch, then a slow falling phrase in minor.</summary>
    static AudioClip MakeGameOver()
    {
        var s = new Synth(2.4f, looping: false, EffectRate, seed: 81);
        // The impact is the crash sound's; this is what follows it.
        s.Kick(0.3f, 0.35f, 70f, 35f, 0.4f);
        var env = new Envelope(0.01f, 0.2f, 0.7f, 0.25f);
        (float at, float len, int note)[] phrase = { (0.35f, 0.22f, 64), (0.65f, 0.22f, 63), (0.95f, 0.22f, 62), (1.25f, 0.7f, 61) };
        foreach (var (at, len, note) in phrase)
        {
            s.Note(at, len, M(note), 0.2f, Wave.Square, env, cutoff: 1300f, vibrato: note == 61 ? 0.25f : 0f);
            s.Note(at, len, M(note - 12), 0.12f, Wave.Triangle, env, cutoff: 800f);
        }
        return new AudioClip(GameOverName, s.Master(0.7f, 1.2f), EffectRate);
    }

    /// <summary>The tap that commits a turn: a quick rising swish with a soft tick.</summary>
    static AudioClip MakeTap()
    {
        var s = new Synth(0.22f, looping: false, EffectRate, seed: 101);
        s.Noise(0f, 0.16f, 0.35f, 900f, 1.2f, decay: 0.06f, attack: 0.01f, centreEnd: 3200f);
        s.Note(0f, 0.02f, 520f, 0.22f, Wave.Triangle, new Envelope(0.001f, 0.04f, 0.2f, 0.04f), freqEnd: 880f);
        return new AudioClip(TapName, s.Master(0.5f, 1f), EffectRate);
    }

    /// <summary>Passing a bonus gate: a bright two-bell ding.</summary>
    static AudioClip MakeGate()
    {
        var s = new Synth(0.6f, looping: false, EffectRate, seed: 111);
        var env = new Envelope(0.002f, 0.15f, 0.3f, 0.3f);
        s.Bell(0f, 0.05f, M(84), 0.28f, env, ratio: 3f, index: 1.8f, indexDecay: 8f);
        s.Bell(0.07f, 0.08f, M(91), 0.24f, env, ratio: 3f, index: 1.5f, indexDecay: 8f);
        s.Noise(0f, 0.25f, 0.05f, 7000f, 1f, highPass: true, decay: 0.08f);
        return new AudioClip(GateName, s.Master(0.65f, 1f), EffectRate);
    }

    /// <summary>Knocking into a cone or barrel: a dull thud with a plastic clack.</summary>
    static AudioClip MakeObstacle()
    {
        var s = new Synth(0.4f, looping: false, EffectRate, seed: 121);
        s.Kick(0f, 0.7f, 180f, 60f, 0.12f);
        s.Noise(0f, 0.18f, 0.4f, 1600f, 2f, decay: 0.04f);
        s.Note(0.005f, 0.03f, 700f, 0.15f, Wave.Square, new Envelope(0.001f, 0.05f, 0.1f, 0.05f), freqEnd: 420f, cutoff: 2500f);
        return new AudioClip(ObstacleName, s.Master(0.7f, 1.3f), EffectRate);
    }

    /// <summary>The wreck: a heavy boom, crunching metal and scattering glass.</summary>
    static AudioClip MakeCrash()
    {
        var s = new Synth(1.3f, looping: false, EffectRate, seed: 131);
        s.Kick(0f, 1f, 120f, 32f, 0.45f);
        s.Noise(0f, 0.7f, 0.7f, 900f, 0.8f, decay: 0.16f, centreEnd: 250f);
        s.Noise(0.02f, 0.5f, 0.35f, 2600f, 3f, decay: 0.09f);
        for (int i = 0; i < 7; i++)
            s.Note(0.04f + i * 0.045f, 0.02f, 900f + 330f * ((i * 5) % 7), 0.07f, Wave.Square, new Envelope(0.001f, 0.05f, 0.1f, 0.08f), cutoff: 3500f);
        s.Noise(0.08f, 0.9f, 0.12f, 8000f, 1f, highPass: true, decay: 0.25f);
        return new AudioClip(CrashName, s.Master(0.85f, 1.6f), EffectRate);
    }

    /// <summary>Crossing the line in a lower place: two horn notes, friendly but not a fanfare.</summary>
    static AudioClip MakeFinish()
    {
        var s = new Synth(1.2f, looping: false, EffectRate, seed: 141);
        var horn = new Envelope(0.015f, 0.1f, 0.7f, 0.25f);
        s.Note(0f, 0.16f, M(67), 0.22f, Wave.Saw, horn, cutoff: 1800f, detune: 0.004f);
        s.Note(0.2f, 0.45f, M(72), 0.22f, Wave.Saw, horn, cutoff: 1800f, detune: 0.004f);
        s.Note(0.2f, 0.45f, M(60), 0.18f, Wave.Triangle, horn, cutoff: 700f);
        return new AudioClip(FinishName, s.Master(0.7f, 1.1f), EffectRate);
    }

    /// <summary>One reward piece landing in its counter: a tiny glassy tick (played many times, at rising pitch).</summary>
    static AudioClip MakeFlyIn()
    {
        var s = new Synth(0.2f, looping: false, EffectRate, seed: 151);
        s.Bell(0f, 0.02f, M(96), 0.22f, new Envelope(0.001f, 0.06f, 0.1f, 0.1f), ratio: 2.5f, index: 1f, indexDecay: 12f);
        return new AudioClip(FlyInName, s.Master(0.45f, 1f), EffectRate);
    }

    /// <summary>An upgrade bought: a rising sweep that lands on a bright chord.</summary>
    static AudioClip MakeUpgrade()
    {
        var s = new Synth(1.0f, looping: false, EffectRate, seed: 161);
        s.Note(0f, 0.28f, M(55), 0.2f, Wave.Saw, new Envelope(0.01f, 0.1f, 0.8f, 0.05f), freqEnd: M(79), cutoff: 2200f);
        var env = new Envelope(0.003f, 0.2f, 0.4f, 0.4f);
        foreach (var n in new[] { 79, 83, 86 })
            s.Bell(0.3f, 0.2f, M(n), 0.14f, env, ratio: 2f, index: 1.6f, indexDecay: 6f);
        s.Noise(0.05f, 0.5f, 0.06f, 5000f, 1f, highPass: true, decay: 0.2f, attack: 0.2f);
        return new AudioClip(UpgradeName, s.Master(0.7f, 1f), EffectRate);
    }

    /// <summary>A soft, short pop for buttons.</summary>
    static AudioClip MakeClick()
    {
        var s = new Synth(0.09f, looping: false, EffectRate, seed: 91);
        s.Note(0f, 0.01f, 1400f, 0.5f, Wave.Sine, new Envelope(0.001f, 0.02f, 0.3f, 0.04f), freqEnd: 600f);
        s.Noise(0f, 0.02f, 0.15f, 4000f, 1f, decay: 0.006f);
        return new AudioClip(ClickName, s.Master(0.55f, 1f), EffectRate);
    }
}
