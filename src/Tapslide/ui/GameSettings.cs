using Tapslide.Platform;
using Tapslide.Services;

namespace Tapslide.UI;

/// <summary>The graphics choice of the settings: the game's own levels, or the automatic choice.</summary>
public enum GraphicsQuality
{
    /// <summary>The configuration's level, stepped down by the window when the frame rate cannot keep up.</summary>
    Auto = -1,
    /// <summary>Shadows and every effect.</summary>
    High = 0,
    /// <summary>No shadows.</summary>
    Medium = 1,
    /// <summary>No shadows and no wheel particles on the player's car.</summary>
    Low = 2,
}

/// <summary>
/// The player's settings: sound effects and music (each on/off with a volume), graphics quality and full screen.
/// Stored in the progress store as they change and applied at once; <see cref="Apply"/> applies them at start.
/// The window follows <see cref="FullScreen"/>; consent lives with the services kit.
/// </summary>
public static class GameSettings
{
    public const string SOUND_ON_KEY = "SoundOn";
    public const string SOUND_VOLUME_KEY = "SoundVolume";
    public const string MUSIC_ON_KEY = "MusicOn";
    public const string MUSIC_VOLUME_KEY = "MusicVolume";
    public const string GRAPHICS_KEY = "GraphicsQuality";
    public const string FULL_SCREEN_KEY = "FullScreen";

    /// <summary>Volumes are whole percents moved in steps of this size.</summary>
    public const int VolumeStep = 10;
    public const int DefaultVolume = 100;

    /// <summary>Raised after any setting changed (and was stored and applied).</summary>
    public static event Action Changed;

    public static bool SoundOn { get => Prefs.GetInt(SOUND_ON_KEY, 1) != 0; set => SetInt(SOUND_ON_KEY, value ? 1 : 0); }
    public static bool MusicOn { get => Prefs.GetInt(MUSIC_ON_KEY, 1) != 0; set => SetInt(MUSIC_ON_KEY, value ? 1 : 0); }

    /// <summary>0..100.</summary>
    public static int SoundVolume { get => ReadVolume(SOUND_VOLUME_KEY); set => SetInt(SOUND_VOLUME_KEY, Math.Clamp(value, 0, 100)); }
    /// <summary>0..100.</summary>
    public static int MusicVolume { get => ReadVolume(MUSIC_VOLUME_KEY); set => SetInt(MUSIC_VOLUME_KEY, Math.Clamp(value, 0, 100)); }

    public static GraphicsQuality Graphics
    {
        get
        {
            int v = Prefs.GetInt(GRAPHICS_KEY, (int)GraphicsQuality.Auto);
            // The generic test: the one taking a Type boxes the value, and this is read every frame.
            return Enum.IsDefined((GraphicsQuality)v) ? (GraphicsQuality)v : GraphicsQuality.Auto;
        }
        set => SetInt(GRAPHICS_KEY, Enum.IsDefined(value) ? (int)value : (int)GraphicsQuality.Auto);
    }

    public static bool FullScreen { get => Prefs.GetInt(FULL_SCREEN_KEY, 0) != 0; set => SetInt(FULL_SCREEN_KEY, value ? 1 : 0); }

    /// <summary>
    /// The graphics level the game's objects read (shadows, wheel particles, bumpers): the player's choice, or on
    /// the automatic choice the configuration's <c>qualitySettings</c>.
    /// </summary>
    public static int QualityLevel => Graphics == GraphicsQuality.Auto ? ZarvoKit.gameConfig.qualitySettings : (int)Graphics;

    /// <summary>The next choice of the graphics button: AUTO, HIGH, MEDIUM, LOW, then AUTO again.</summary>
    public static GraphicsQuality Next(GraphicsQuality q) => q switch
    {
        GraphicsQuality.Auto => GraphicsQuality.High,
        GraphicsQuality.High => GraphicsQuality.Medium,
        GraphicsQuality.Medium => GraphicsQuality.Low,
        _ => GraphicsQuality.Auto,
    };

    public static string Label(GraphicsQuality q) => q switch
    {
        GraphicsQuality.High => "HIGH",
        GraphicsQuality.Medium => "MEDIUM",
        GraphicsQuality.Low => "LOW",
        _ => "AUTO",
    };

    /// <summary>Puts the stored settings into effect: the volumes of both channels and the shadows.</summary>
    public static void Apply()
    {
        AudioSystem.effectsVolume = SoundOn ? SoundVolume / 100f : 0f;
        AudioSystem.musicVolume = MusicOn ? MusicVolume / 100f : 0f;
        ShadowEnabler.Apply();
    }

    /// <summary>Volume one step up or down from its current value, kept on the step grid.</summary>
    public static int StepVolume(int volume, int direction)
    {
        int snapped = (int)MathF.Round(volume / (float)VolumeStep) * VolumeStep;
        return Math.Clamp(snapped + Math.Sign(direction) * VolumeStep, 0, 100);
    }

    static int ReadVolume(string key) => Math.Clamp(Prefs.GetInt(key, DefaultVolume), 0, 100);

    static void SetInt(string key, int value)
    {
        if (Prefs.HasKey(key) && Prefs.GetInt(key, value) == value) return;
        Prefs.SetInt(key, value);
        Prefs.Save();
        Apply();
        Changed?.Invoke();
    }
}
