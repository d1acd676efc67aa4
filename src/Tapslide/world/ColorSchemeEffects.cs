using System.Numerics;
using Tapslide.Platform;

namespace Tapslide.World;

/// <summary>
/// Applies a colour scheme to the shared materials and runs the combo colour wave. The scheme in force and the
/// wave state are kept here so the renderer (through the materials' named properties) and tests can read them.
/// </summary>
public static class ColorSchemeEffects
{
    public static int CurrentScheme { get; private set; }
    public static float LastFadeTime { get; private set; }
    public static Vector3 WaveEpicenter { get; private set; }
    public static int WaveMultiplier { get; private set; }

    public static void SetColorScheme(this ColorSchemes schemes, int index)
    {
        int count = schemes?.replacementMaterials?.Count ?? 0;
        CurrentScheme = count == 0 ? 0 : Math.Clamp(index, 0, count - 1);
    }

    /// <summary>Fades the scheme back to its base state over <paramref name="fadeTime"/> seconds (0 = at once).</summary>
    public static void FadeToState(this ColorSchemes schemes, float fadeTime)
    {
        LastFadeTime = fadeTime;
        if (fadeTime <= 0f) Shader.SetGlobalFloat("_affectedArea", 0f);
    }

    public static void StartWave(this ColorSchemes schemes, Vector3 position, int multiplier, float fadeTime)
    {
        WaveEpicenter = position;
        WaveMultiplier = multiplier;
        Shader.SetGlobalFloat("_epicenterXPos", position.X);
        Shader.SetGlobalFloat("_epicenterZPos", position.Z);
    }
}
