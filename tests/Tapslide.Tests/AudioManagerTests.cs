/*
 * Checks which sounds the audio manager plays as the game state changes, and checks the generated
 * clips themselves. The state tests build the screens fixture, drive its game manager through
 * starts, finishes, wrecks and gates, and read isPlaying or volume from the audio sources. The
 * skid curve is tested directly as a pure function, and the last test reads raw samples from
 * GameSounds.
 */
using Tapslide.Content.Sounds;
using Tapslide.Core;
using Tapslide.Platform;
using Tapslide.Tests.Fixtures;
using Tapslide.UI;
using Tapslide.Vehicle;

namespace Tapslide.Tests;

public sealed class AudioManagerTests
{
    [Fact]
    public void Music_and_stings_follow_the_level_state()
    {
        var f = ScreensFixture.Build(level: 3);
        var a = f.Screens.Audio;
        Assert.True(a.backgroundMusic.isPlaying);
        Assert.False(a.gameMusic.isPlaying);

        f.Gm.StartGame();
        f.Frames(1);
        Assert.True(a.gameMusic.isPlaying);
        Assert.False(a.backgroundMusic.isPlaying);

        f.Gm.LevelFinished();
        Assert.True(a.winSound.isPlaying);
        Assert.True(a.gameMusic.isPlaying);   // the race music runs on under the result

        // No frame is stepped after Restart, so the music has to change over within the call
        // itself.
        f.Gm.Restart();
        Assert.False(a.gameMusic.isPlaying);
        Assert.True(a.backgroundMusic.isPlaying);
    }

    [Fact]
    public void A_wreck_plays_the_game_over_sting()
    {
        var f = ScreensFixture.Build(level: 5);
        f.Fail(coins: 3);
        Assert.True(f.Screens.Audio.gameOverSound.isPlaying);
        Assert.False(f.Screens.Audio.winSound.isPlaying);
    }

    [Fact]
    public void Coins_chime_when_they_rise_only()
    {
        var f = ScreensFixture.Build(level: 3);
        var coin = f.Screens.Audio.collectCoin;
        f.Gm.StartGame();
        f.Gm.Coins.Value = 3;
        Assert.True(coin.isPlaying);
        // The chime must have ended before the coins drop; otherwise isPlaying could not show
        // whether the drop started a new one.
        f.Run(1f);
        Assert.False(coin.isPlaying);   // a one-shot ends by itself
        f.Gm.Coins.Value = 0;
        Assert.False(coin.isPlaying);
    }

    [Fact]
    public void The_multiplier_sounds_play_only_while_racing()
    {
        var f = ScreensFixture.Build(level: 3);
        var a = f.Screens.Audio;
        // The same gate call is made before and after the start, so the race state alone accounts
        // for the different result.
        f.Gm.PointsGateMultiplierIncrease(3);
        Assert.False(a.inceaseMultiplierSound.isPlaying);

        f.Gm.StartGame();
        f.Gm.PointsGateMultiplierIncrease(3);
        Assert.True(a.inceaseMultiplierSound.isPlaying);
        f.Gm.ComboBroken();
        Assert.False(a.inceaseMultiplierSound.isPlaying);
        Assert.True(a.lostMultiplierSound.isPlaying);
    }

    /// <summary>
    /// Volume rises linearly with the absolute speed between lo and hi, then stays at the maximum.
    /// For 3.25 the share is (3.25 - 0.5) / (6 - 0.5) = 0.5, and 0.5 * 0.7 gives 0.35.
    /// </summary>
    [Theory]
    [InlineData(0.4f, 0.5f, 6f, 0f)]      // below the skid threshold
    [InlineData(0.5f, 0.5f, 6f, 0f)]
    [InlineData(3.25f, 0.5f, 6f, 0.35f)]  // half way through the span
    [InlineData(-6f, 0.5f, 6f, 0.7f)]     // either side
    [InlineData(20f, 0.5f, 6f, 0.7f)]
    [InlineData(3f, 2f, 2f, 0.7f)]        // a span of zero: on past the threshold, no division by zero
    [InlineData(1f, 2f, 2f, 0f)]
    public void The_skid_follows_the_sideways_slide(float sideSpeed, float lo, float hi, float volume)
        => Assert.Equal(volume, AudioManager.SkidVolume(sideSpeed, lo, hi, 0.7f), 3);

    [Fact]
    public void The_skid_is_silent_unless_racing()
    {
        var f = ScreensFixture.Build(level: 3);
        f.Frames(2);
        Assert.Equal(0f, f.Screens.Audio.skiddingSound.volume);
        Assert.True(f.Screens.Audio.skiddingSound.isPlaying);   // the loop runs; the volume decides
    }

    [Fact]
    public void Every_sound_is_made_within_range_and_the_loops_have_no_seam()
    {
        foreach (var name in GameSounds.Names)
        {
            var clip = GameSounds.Get(name);
            // More than a twentieth of a second of samples; the name is passed so that a failure
            // tells which sound broke.
            Assert.True(clip.sampleCount > clip.sampleRate / 20, name);
            float peak = clip.samples.Max(MathF.Abs);
            // The floor catches a clip that is nearly silent, the ceiling one that comes close to
            // full scale.
            Assert.InRange(peak, 0.2f, 0.95f);
            Assert.DoesNotContain(clip.samples, float.IsNaN);
        }
        foreach (var loop in new[] { GameSounds.MenuMusic, GameSounds.RaceMusic, GameSounds.Skid })
        {
            // The jump from the last sample to the first is no bigger than the clip's typical step.
            var s = loop.samples;
            double mean = 0;
            for (int i = 1; i < s.Length; i++) mean += MathF.Abs(s[i] - s[i - 1]);
            // A clip of n samples has n - 1 steps between neighbours.
            mean /= s.Length - 1;
            // The limit scales with the clip: a noisy loop has large steps and may have a larger
            // jump where it wraps, up to four times its mean step.
            Assert.True(MathF.Abs(s[0] - s[^1]) < 4 * mean, loop.name);
        }
        foreach (var shot in new[] { GameSounds.Coin, GameSounds.Win, GameSounds.GameOver, GameSounds.Click, GameSounds.Tap, GameSounds.Gate,
            GameSounds.Obstacle, GameSounds.Crash, GameSounds.Finish, GameSounds.FlyIn, GameSounds.Upgrade })
        {
            // One-shots start and end in silence: no click at either end.
            Assert.True(MathF.Abs(shot.samples[0]) < 0.01f && MathF.Abs(shot.samples[^1]) < 0.01f, shot.name);
        }
    }
}
