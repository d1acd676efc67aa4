/*
 * Tests sound generation and playback without an audio device. The first half calls AudioSynth and
 * inspects the sample arrays it returns; the second half plays sources and moves them on by hand
 * with Advance or through the frame loop. Sources, the frame loop and the one-shot queue are
 * shared static state, so the constructor has to reset them before a test runs.
 */
using Tapslide.Platform;

namespace Tapslide.Tests;

public sealed class AudioTests
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so this also runs between the rows of a
    /// theory.
    /// </summary>
    public AudioTests()
    {
        Scene.CreateNew();
        GameLoop.Reset();
        AudioSystem.ClearQueue();
    }

    /// <summary>
    /// The count is seconds times rate, so 0.01 s at 8000 Hz gives 80 samples. A zero or negative
    /// length gives an empty array, not an exception.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 44100, 22050)]
    [InlineData(0.01f, 8000, 80)]
    [InlineData(0f, 44100, 0)]
    [InlineData(-1f, 44100, 0)]
    public void A_tone_lasts_its_length_in_samples(float seconds, int rate, int expected)
        => Assert.Equal(expected, AudioSynth.Tone(440f, seconds, sampleRate: rate).Length);

    [Theory]
    [InlineData(220f)]
    [InlineData(1000f)]
    public void A_sine_tone_crosses_zero_twice_per_cycle(float hz)
    {
        var s = AudioSynth.Tone(hz, 1f, Waveform.Sine, 0.5f, 0f, 0f, 44100);
        int crossings = 0;
        // Counts changes of sign, with an exact zero taken as positive. One second at 220 Hz
        // should give 440, and the range allows two either way for the ends.
        for (int i = 1; i < s.Length; i++) if ((s[i - 1] < 0) != (s[i] < 0)) crossings++;
        Assert.InRange(crossings, 2 * hz - 2, 2 * hz + 2);
    }

    [Theory]
    [InlineData(Waveform.Sine)]
    [InlineData(Waveform.Square)]
    [InlineData(Waveform.Triangle)]
    [InlineData(Waveform.Saw)]
    [InlineData(Waveform.Noise)]
    public void Every_waveform_stays_within_its_volume_and_fades_in_and_out(Waveform w)
    {
        var s = AudioSynth.Sweep(300f, 600f, 0.2f, w, 0.6f, 0.01f, 0.02f);
        Assert.All(s, v => Assert.InRange(v, -0.6f - 1e-5f, 0.6f + 1e-5f));
        Assert.Equal(0f, s[0]);
        Assert.Equal(0f, s[^1]);
        // Without this check a silent array would pass the range and the fade checks above.
        Assert.Contains(s, v => MathF.Abs(v) > 0.3f);
    }

    /// <summary>
    /// At 1000 Hz a 0.01 s ramp is 10 samples: index 5 is half way up, and index 94 is 5 samples
    /// from the last index, 99. An attack of 1 s is cut to 50 samples, so index 25 gives 0.5. With
    /// no ramps the first sample already has full gain.
    /// </summary>
    [Theory]
    // attack and release in samples at 1000 Hz; a ramp longer than half the sound is cut to half.
    [InlineData(100, 0.01f, 0f, 5, 0.5f)]
    [InlineData(100, 0.01f, 0f, 10, 1f)]
    [InlineData(100, 0f, 0.01f, 94, 0.5f)]
    [InlineData(100, 1f, 0f, 25, 0.5f)]
    [InlineData(100, 0f, 0f, 0, 1f)]
    public void The_envelope_ramps_linearly(int n, float attack, float release, int i, float expected)
        => Assert.Equal(expected, AudioSynth.Envelope(i, n, attack, release, 1000), 4);

    [Fact]
    public void Noise_is_the_same_for_a_seed_and_different_across_seeds()
    {
        var a = AudioSynth.Noise(0.05f, seed: 3);
        var b = AudioSynth.Noise(0.05f, seed: 3);
        var c = AudioSynth.Noise(0.05f, seed: 4);
        // The arrays are compared element by element, not by reference.
        Assert.Equal(a, b);
        Assert.NotEqual(a, c);
    }

    [Fact]
    public void Mixing_drops_what_falls_outside_and_clip_clamps()
    {
        var dst = new float[4];
        // Slots 2 and 3 receive 0.75 and the third sample falls past the end.
        AudioSynth.MixInto(dst, new[] { 1f, 1f, 1f }, offset: 2, gain: 0.75f);
        // The first sample would land at -1 and is dropped; the second lands in slot 0 at the
        // default gain. The sum of 2 stays unclamped until Clip cuts it to 1.
        AudioSynth.MixInto(dst, new[] { 2f, 2f }, offset: -1);
        Assert.Equal(new[] { 2f, 0f, 0.75f, 0.75f }, dst);
        Assert.Equal(new[] { 1f, 0f, 0.75f, 0.75f }, AudioSynth.Clip(dst));
    }

    [Fact]
    public void The_button_click_is_short_audible_and_ends_silent()
    {
        var c = AudioSynth.ButtonClick();
        Assert.InRange(c.length, 0.02f, 0.1f);
        Assert.All(c.samples, v => Assert.InRange(v, -1f, 1f));
        Assert.Contains(c.samples, v => MathF.Abs(v) > 0.2f);
        Assert.True(MathF.Abs(c.samples[^1]) < 1e-3f);
    }

    [Fact]
    public void A_clip_needs_a_positive_sample_rate_and_is_found_by_name()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new AudioClip("x", new float[10], 0));
        // Register hands back the clip it was given a name for, and 22050 samples at 44100 Hz last
        // half a second.
        var clip = AudioClip.Register(new AudioClip("TestBeep", new float[22050], 44100));
        Assert.Equal(0.5f, clip.length);
        Assert.Same(clip, AudioClip.Find("TestBeep"));
        Assert.Null(AudioClip.Find("NoSuchClip"));
    }

    /// <summary>
    /// Builds a source with a silent clip at 1000 Hz, so one sample is one millisecond and the
    /// timing tests can work in round numbers.
    /// </summary>
    static AudioSource Source(float seconds, bool loop = false)
    {
        var src = new GameObject("Audio").AddComponent<AudioSource>();
        src.clip = new AudioClip("c", new float[(int)(seconds * 1000)], 1000);
        src.loop = loop;
        return src;
    }

    /// <summary>
    /// Playing time is length divided by pitch: the 1 s clip lasts 0.5 s at pitch 2 and 2 s at
    /// pitch 0.5. Reaching the end exactly counts as finished.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.99f, true)]
    [InlineData(1f, 1f, false)]
    [InlineData(2f, 0.5f, false)]
    [InlineData(0.5f, 1.5f, true)]
    public void A_source_plays_for_the_clip_s_length_over_its_pitch(float pitch, float elapsed, bool stillPlaying)
    {
        var src = Source(1f);
        src.pitch = pitch;
        src.Play();
        src.Advance(elapsed);
        Assert.Equal(stillPlaying, src.isPlaying);
    }

    [Fact]
    public void A_looping_source_wraps_and_stop_ends_it()
    {
        var src = Source(1f, loop: true);
        src.Play();
        // Two full passes and a quarter: the position must wrap to 0.25, not restart at 0.
        src.Advance(2.25f);
        Assert.True(src.isPlaying);
        Assert.Equal(0.25f, src.time, 4);
        src.Stop();
        Assert.False(src.isPlaying);
    }

    [Fact]
    public void Play_again_restarts_and_tells_the_backend_so()
    {
        var src = Source(1f);
        src.Play();
        int first = src.PlaySerial;
        src.Advance(0.5f);
        src.Play();
        Assert.Equal(0f, src.time);
        // The source was still playing at the second Play, so isPlaying alone could not reveal the
        // restart; the changed serial does.
        Assert.NotEqual(first, src.PlaySerial);
    }

    [Fact]
    public void Volume_and_pitch_are_kept_in_range()
    {
        var src = Source(1f);
        src.volume = 3f; Assert.Equal(1f, src.volume);
        // NaN needs its own row because comparisons with it are false, so it can slip through an
        // ordinary clamp.
        src.volume = float.NaN; Assert.Equal(0f, src.volume);
        src.pitch = 0f; Assert.Equal(0.05f, src.pitch);
        src.pitch = 10f; Assert.Equal(4f, src.pitch);
    }

    [Fact]
    public void A_switched_off_source_stops_and_leaves_the_backend_s_list()
    {
        var src = Source(5f);
        src.Play();
        Assert.Contains(src, AudioSource.EnabledSources);
        src.gameObject.SetActive(false);
        Assert.False(src.isPlaying);
        Assert.DoesNotContain(src, AudioSource.EnabledSources);
    }

    [Fact]
    public void The_frame_loop_advances_playback_in_real_time_even_when_game_time_stops()
    {
        var src = Source(1f);
        src.Play();
        Time.timeScale = 0f;
        // 30 frames make half a second. The next 40 bring the total to about 1.17 s, past the end
        // of the 1 s clip.
        GameLoop.RunFrames(30, 1f / 60f);
        Assert.InRange(src.time, 0.45f, 0.51f);
        GameLoop.RunFrames(40, 1f / 60f);
        Assert.False(src.isPlaying);
        Time.timeScale = 1f;
    }

    [Fact]
    public void One_shots_queue_with_the_source_s_volume_and_drop_the_oldest_when_full()
    {
        var src = Source(1f);
        src.volume = 0.5f;
        var clip = new AudioClip("shot", new float[10], 1000);
        src.PlayOneShot(clip, 0.5f);
        Assert.True(AudioSystem.TryDequeue(out var shot));
        Assert.Same(clip, shot.clip);
        // The source's volume multiplies the shot's own: 0.5 * 0.5.
        Assert.Equal(0.25f, shot.volume);

        var marker = new AudioClip("first", new float[1], 1000);
        AudioSystem.PlayOneShot(marker);
        // The marker and 40 more make 41 shots for 32 places, so the 9 oldest go, the marker first
        // among them.
        for (int i = 0; i < 40; i++) AudioSystem.PlayOneShot(clip);
        Assert.Equal(32, AudioSystem.QueuedCount);
        while (AudioSystem.TryDequeue(out shot)) Assert.NotSame(marker, shot.clip);
    }
}
