/*
 * Checks that game settings persist, stay within range and reach the audio and render systems.
 * Settings are static and read through the shared Prefs store, so the tests that touch them open a
 * KitTestEnvironment first. Values go in through the setters or straight into Prefs under a key,
 * and come back through the getters. GameSettings.Apply is the step that carries them into
 * AudioSystem and RenderSettings, so live values are checked only after it.
 */
using Tapslide.Core;
using Tapslide.Platform;
using Tapslide.Services;
using Tapslide.UI;

namespace Tapslide.Tests;

public sealed class GameSettingsTests
{
    [Fact]
    public void Settings_survive_a_restart_of_the_game()
    {
        using var env = new KitTestEnvironment();
        var path = Path.Combine(env.Folder, "progress.db");
        // Nothing has been saved in this store yet, so the four checks below read the defaults.
        Prefs.Use(SqliteKeyValueBackend.Open(path));
        Assert.True(GameSettings.SoundOn);
        Assert.Equal(GameSettings.DefaultVolume, GameSettings.MusicVolume);
        Assert.Equal(GraphicsQuality.Auto, GameSettings.Graphics);
        Assert.False(GameSettings.FullScreen);

        GameSettings.SoundOn = false;
        GameSettings.SoundVolume = 30;
        GameSettings.MusicVolume = 60;
        GameSettings.Graphics = GraphicsQuality.Low;
        GameSettings.FullScreen = true;
        ZarvoKit.grantGdprConsent();

        Prefs.Use(SqliteKeyValueBackend.Open(path)); // the old store is closed, as at exit
        // Both live volumes are forced to full first, so the 0 and 0.6 checked below can only come
        // from Apply reading the reopened store.
        AudioSystem.effectsVolume = AudioSystem.musicVolume = 1f;
        GameSettings.Apply();
        Assert.False(GameSettings.SoundOn);
        Assert.Equal(30, GameSettings.SoundVolume);
        Assert.Equal(60, GameSettings.MusicVolume);
        Assert.Equal(GraphicsQuality.Low, GameSettings.Graphics);
        Assert.True(GameSettings.FullScreen);
        Assert.True(ZarvoKit.HasConsent);
        Assert.Equal(0f, AudioSystem.effectsVolume); // switched off keeps its volume for later
        Assert.Equal(0.6f, AudioSystem.musicVolume, 4);
        Assert.False(RenderSettings.shadows);
        // Prefs is static, so it is pointed away from the file in this test's folder before the
        // test ends.
        Prefs.UseMemory();
    }

    [Theory]
    [InlineData(GameSettings.SOUND_VOLUME_KEY, 250, 100)]
    [InlineData(GameSettings.SOUND_VOLUME_KEY, -5, 0)]
    [InlineData(GameSettings.MUSIC_VOLUME_KEY, 45, 45)]
    public void A_stray_stored_volume_reads_within_range(string key, int stored, int read)
    {
        using var env = new KitTestEnvironment();
        // Writing through Prefs goes round the setters, so the getter has to do the limiting: 250
        // reads as 100 and -5 as 0.
        Prefs.SetInt(key, stored);
        Assert.Equal(read, key == GameSettings.SOUND_VOLUME_KEY ? GameSettings.SoundVolume : GameSettings.MusicVolume);
    }

    [Theory]
    [InlineData(100, -1, 90)]
    [InlineData(0, -1, 0)]
    [InlineData(100, 1, 100)]
    [InlineData(95, 1, 100)]
    [InlineData(3, -1, 0)]
    public void Volume_steps_stay_on_the_grid_and_in_range(int volume, int direction, int expected) =>
        Assert.Equal(expected, GameSettings.StepVolume(volume, direction));

    [Theory]
    [InlineData(-1, 0, 0)]  // automatic: the configuration's level
    [InlineData(-1, 3, 3)]
    [InlineData(0, 3, 0)]   // the player's choice wins
    [InlineData(2, 0, 2)]
    [InlineData(9, 1, 1)]   // a stray stored choice reads as automatic
    public void The_graphics_level_is_the_players_choice_or_the_configurations(int stored, int configured, int level)
    {
        using var env = new KitTestEnvironment();
        ZarvoKit.SetGameConfig(new ZarvoKitGameConfig { qualitySettings = configured });
        Prefs.SetInt(GameSettings.GRAPHICS_KEY, stored);
        Assert.Equal(level, GameSettings.QualityLevel);
        GameSettings.Apply();
        // Shadows stay on only at level 0: a stored -1 with configuration 0 keeps them, while a
        // stored 2 turns them off whatever the configuration says.
        Assert.Equal(level <= 0, RenderSettings.shadows);
    }

    [Fact]
    public void The_graphics_button_cycles_through_every_choice()
    {
        var seen = new List<GraphicsQuality>();
        var q = GraphicsQuality.Auto;
        // The value is recorded before each step, so four steps that end on Auto and match the
        // sorted enum show each choice visited once.
        for (int i = 0; i < 4; i++) { seen.Add(q); q = GameSettings.Next(q); }
        Assert.Equal(GraphicsQuality.Auto, q);
        Assert.Equal(Enum.GetValues<GraphicsQuality>().Order(), seen.Order());
    }

    [Fact]
    public void A_change_is_announced_only_when_the_value_changes()
    {
        using var env = new KitTestEnvironment();
        int changes = 0;
        void Count() => changes++;
        GameSettings.Changed += Count;
        try
        {
            GameSettings.MusicOn = false;
            GameSettings.MusicOn = false;
            GameSettings.MusicVolume = 40;
            GameSettings.MusicVolume = 40;
            // Four assignments, but the second of each pair repeats the stored value, so two
            // events are expected.
            Assert.Equal(2, changes);
        }
        finally { GameSettings.Changed -= Count; }
    }
}
