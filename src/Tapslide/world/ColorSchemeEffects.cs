using R3;
using Tapslide.Core;
using Tapslide.Platform;

namespace Tapslide.World;

/// <summary>
/// The colour routines of the schemes: applying a scheme to the shared materials, fog and sky; the boost wave
/// from the player's car; the fade back to the scheme. At most one routine runs; starting one stops the other.
/// Routines time themselves by real time, so the tutorial's slowed clock does not slow them.
/// </summary>
public sealed partial class ColorSchemes
{
    public const string SHADOW_COLOR = "_ShadowColor", VARIATION_COLOR = "_VariationColor", HIGHLITE_COLOR = "_HighliteColor",
        SHADE_MIN = "_ShadeMin", SHADE_MAX = "_ShadeMax";
    public const string EPICENTER_X = "_epicenterXPos", EPICENTER_Z = "_epicenterZPos", TINT_AFFECT = "_tintAffectMultiplier",
        SHADOW_AFFECT = "_shadowAffectMultiplier", WAVE_COLOR = "_waveColor", WAVE_SHADE_COLOR = "_waveShadeColor", WAVE_WIDTH = "_waveWidth";

    /// <summary>Metres per second the wave's front travels for each unit of its multiplier (the boost's 4 makes 120).</summary>
    public const float WaveSpeedPerMultiplier = 30f;
    /// <summary>Radius at which the front has left everything the camera can see behind (past the farthest fog).</summary>
    public const float WaveMaxRadius = 420f;
    /// <summary>Width of the bright band at the front, and of the soft edge behind it.</summary>
    public const float WaveWidth = 9f;

    static string AffectedArea => BalanceSettings.AFFECTED_AREA_ID;
    static string Tint => BalanceSettings.COLOR_TINT_COLOR;
    static string Shade => BalanceSettings.COLOR_SHADE_COLOR;

    // The scheme's colours as captured when it was applied.
    Color colorSchemeRoadTint = Color.White, colorSchemeRoadShade = Color.White, colorSchemeStrokeTint = Color.White,
        colorSchemeStrokeShade = Color.White, colorSchemeBackgroundTint = Color.White, colorSchemeFogColor = Color.White;

    enum Routine { None, Fade, Wave }

    // The one colour routine that may be running, and what it blends.
    IDisposable disposable;
    Routine routine;
    float routineStart, routineTime, waveSpeed;
    Color fromRoadTint, fromRoadShade, fromStrokeTint, fromStrokeShade, fromBack, fromFog;

    /// <summary>Index into <see cref="replacementMaterials"/> of the scheme applied last (after wrapping); −1 before any.</summary>
    public int CurrentScheme { get; private set; } = -1;
    /// <summary>True while a fade back or a boost wave is still changing colours.</summary>
    public bool IsRoutineRunning => routine != Routine.None;
    /// <summary>Radius of the boost wave's front around its epicentre (0 when there is no wave).</summary>
    public float WaveFront => originalMaterials?.roadMaterial?.GetFloat(AffectedArea) ?? 0f;

    /// <summary>Where the wave's front is <paramref name="elapsed"/> real seconds after it set off with <paramref name="multiplier"/>.</summary>
    public static float WaveFrontAt(float elapsed, int multiplier)
        => Math.Clamp(elapsed * WaveSpeedPerMultiplier * Math.Max(1, multiplier), 0f, WaveMaxRadius);

    /// <summary>
    /// Copies the colour properties of replacement set <paramref name="index"/> (wrapped round the count) into the
    /// shared materials and makes its fog colour the fog's and the sky's.
    /// </summary>
    public void SetColorScheme(int index)
    {
        int count = replacementMaterials?.Count ?? 0;
        var o = originalMaterials;
        o?.roadMaterial?.SetFloat(AffectedArea, 0f);
        if (count == 0 || o == null)
        {
            Log.Warning("ColorSchemes: no colour schemes to apply.");
            return;
        }
        // A negative index wraps too, rather than reading outside the list.
        int i = ((index % count) + count) % count;
        var s = replacementMaterials[i];
        if (s == null)
        {
            Log.Warning($"ColorSchemes: colour scheme {i} is empty.");
            return;
        }
        CurrentScheme = i;
        CopyProperties(s.roadMaterial, o.roadMaterial);
        CopyProperties(s.sandMaterial, o.sandMaterial);
        CopyProperties(s.sandStrokeMaterial, o.sandStrokeMaterial);
        CopyProperties(s.backMaterial, o.backMaterial);
        CopyProperties(s.obstacleMaterial, o.obstacleMaterial);
        CopyProperties(s.decorMaterial, o.decorMaterial);
        SetFog(s.fogColor);

        colorSchemeRoadTint = ColorOf(o.roadMaterial, Tint);
        colorSchemeRoadShade = ColorOf(o.roadMaterial, Shade);
        colorSchemeStrokeTint = ColorOf(o.sandStrokeMaterial, Tint);
        colorSchemeStrokeShade = ColorOf(o.sandStrokeMaterial, Shade);
        colorSchemeBackgroundTint = ColorOf(o.backMaterial, Tint);
        colorSchemeFogColor = RenderSettings.fogColor;
    }

    /// <summary>The colour and float properties a scheme sets, in this order; a property the source lacks is left as it is.</summary>
    public static void CopyProperties(Material from, Material to)
    {
        if (from == null || to == null) return;
        CopyColor(from, to, SHADOW_COLOR);
        CopyColor(from, to, VARIATION_COLOR);
        CopyColor(from, to, Shade);
        CopyFloat(from, to, SHADE_MIN);
        CopyFloat(from, to, SHADE_MAX);
        CopyColor(from, to, Tint);
        CopyColor(from, to, HIGHLITE_COLOR);
    }

    static void CopyColor(Material from, Material to, string property)
    {
        if (from.HasColor(property)) to.SetColor(property, from.GetColor(property));
    }

    static void CopyFloat(Material from, Material to, string property)
    {
        if (from.HasFloat(property)) to.SetFloat(property, from.GetFloat(property));
    }

    /// <summary>Fades from the boost look back to the scheme over <paramref name="fadeTime"/> real seconds (0 or less: at once).</summary>
    public void FadeToState(float fadeTime)
    {
        var o = originalMaterials;
        o?.roadMaterial?.SetFloat(AffectedArea, 0f);
        o?.sandStrokeMaterial?.SetFloat(AffectedArea, 0f);
        StopRoutine();
        fromRoadTint = ColorOf(o?.roadMaterial, Tint);
        fromRoadShade = ColorOf(o?.roadMaterial, Shade);
        fromStrokeTint = ColorOf(o?.sandStrokeMaterial, Tint);
        fromStrokeShade = ColorOf(o?.sandStrokeMaterial, Shade);
        fromBack = backMultiplierColor;
        fromFog = fogMultiplierColor;
        if (fadeTime <= 0f)
        {
            ApplyFade(1f);
            return;
        }
        ApplyFade(0f);
        StartRoutine(Routine.Fade, fadeTime);
    }

    /// <summary>
    /// The boost look: the road's and kerbs' wave colours spread from <paramref name="position"/> behind a front that
    /// travels at <see cref="WaveSpeedPerMultiplier"/> × <paramref name="multiplier"/> m/s, while the ground and the
    /// fog blend to the boost colours over <paramref name="fadeTime"/> real seconds.
    /// </summary>
    public void StartWave(System.Numerics.Vector3 position, int multiplier, float fadeTime)
    {
        var o = originalMaterials;
        var road = o?.roadMaterial;
        var stroke = o?.sandStrokeMaterial;
        StartWaveOn(road, position);
        StartWaveOn(stroke, position);
        if (road != null)
        {
            road.SetFloat(TINT_AFFECT, 1f);
            road.SetFloat(SHADOW_AFFECT, 0f);
            road.SetColor(WAVE_COLOR, ColorOf(road, Tint));
        }
        if (stroke != null)
        {
            stroke.SetFloat(TINT_AFFECT, 0f);
            stroke.SetFloat(SHADOW_AFFECT, 0f);
            stroke.SetColor(WAVE_COLOR, pointsEarningTintColor);
        }
        StopRoutine();
        waveSpeed = WaveSpeedPerMultiplier * Math.Max(1, multiplier);
        StartRoutine(Routine.Wave, fadeTime);
    }

    void StartWaveOn(Material m, System.Numerics.Vector3 position)
    {
        if (m == null) return;
        m.SetFloat(EPICENTER_X, position.X);
        m.SetFloat(EPICENTER_Z, position.Z);
        m.SetFloat(AffectedArea, 0f);
        m.SetFloat(WAVE_WIDTH, WaveWidth);
        m.SetColor(WAVE_SHADE_COLOR, pointsEarningShadeColor);
    }

    /// <summary>
    /// One frame of the running routine at real time <paramref name="now"/>. The routine's per-frame subscription calls
    /// it; tests call it with a clock of their own.
    /// </summary>
    public void Step(float now)
    {
        float elapsed = MathF.Max(0f, now - routineStart);
        float f = routineTime > 0f ? elapsed / routineTime : 1f;
        switch (routine)
        {
            case Routine.Fade:
                ApplyFade(f);
                if (f >= 1f) StopRoutine();
                break;
            case Routine.Wave:
                SetBackAndFog(Color.Lerp(colorSchemeBackgroundTint, backMultiplierColor, f), Color.Lerp(colorSchemeFogColor, fogMultiplierColor, f));
                float front = MathF.Min(elapsed * waveSpeed, WaveMaxRadius);
                originalMaterials?.roadMaterial?.SetFloat(AffectedArea, front);
                originalMaterials?.sandStrokeMaterial?.SetFloat(AffectedArea, front);
                // The colours settle after fadeTime; the front runs on until it is out of sight.
                if (f >= 1f && front >= WaveMaxRadius) StopRoutine();
                break;
        }
    }

    /// <summary>The blend of the fade at <paramref name="f"/> (1 or more: the scheme's colours).</summary>
    void ApplyFade(float f)
    {
        var o = originalMaterials;
        o?.roadMaterial?.SetColor(Tint, Color.Lerp(fromRoadTint, colorSchemeRoadTint, f));
        o?.roadMaterial?.SetColor(Shade, Color.Lerp(fromRoadShade, colorSchemeRoadShade, f));
        o?.sandStrokeMaterial?.SetColor(Tint, Color.Lerp(fromStrokeTint, colorSchemeStrokeTint, f));
        o?.sandStrokeMaterial?.SetColor(Shade, Color.Lerp(fromStrokeShade, colorSchemeStrokeShade, f));
        SetBackAndFog(Color.Lerp(fromBack, colorSchemeBackgroundTint, f), Color.Lerp(fromFog, colorSchemeFogColor, f));
    }

    void SetBackAndFog(Color back, Color fog)
    {
        originalMaterials?.backMaterial?.SetColor(Tint, back);
        SetFog(fog);
    }

    static void SetFog(Color fog)
    {
        RenderSettings.fogColor = fog;
        var cam = Camera.main;
        if (cam != null) cam.backgroundColor = fog;
    }

    void StartRoutine(Routine kind, float time)
    {
        routine = kind;
        routineTime = time;
        routineStart = Time.unscaledTime;
        Step(routineStart);
        if (routine == Routine.None) return;
        disposable = Observable.EveryUpdate(Scene.Active.FrameProvider).Subscribe(this, static (_, s) => s.Step(Time.unscaledTime));
    }

    void StopRoutine()
    {
        routine = Routine.None;
        disposable?.Dispose();
        disposable = null;
    }

    static Color ColorOf(Material m, string property) => m != null && m.HasColor(property) ? m.GetColor(property) : Color.White;
}
