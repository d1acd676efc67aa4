using System.Numerics;
using Tapslide.Platform;
using Tapslide.Road;

namespace Tapslide.World;

/// <summary>
/// A reference to a decor object template of a location: the template name the road system
/// resolves through its template registry, and the template's decor category.
/// </summary>
public sealed class DecorTemplateRef
{
    public string name;
    public DecorCategory category;

    public DecorTemplateRef() { }
    public DecorTemplateRef(string name, DecorCategory category)
    {
        this.name = name;
        this.category = category;
    }
}

/// <summary>A world of the game: its decor set, its colour schemes, its name and picture.</summary>
public sealed class Location
{
    /// <summary>The location's decor templates; each has a decor category.</summary>
    public List<DecorTemplateRef> objects = new();
    /// <summary>Indexes into <see cref="ColorSchemes.replacementMaterials"/> used by this location, in order.</summary>
    public List<int> colorSchemeIndexes = new();
    /// <summary>Level assembly skips candidates whose height changes by more than 2 units.</summary>
    public bool needSkipHeightChange;
    /// <summary>Shown as the menu title and in the new-world popup.</summary>
    public string locationName;
    /// <summary>Name of the picture shown in the new-world popup and on the rank track.</summary>
    public string locationSprite;

    readonly List<DecorTemplateRef> scratch = new();

    /// <summary>
    /// A decor template of category <paramref name="cat"/> picked with <c>r.Next(count)</c> among the
    /// location's objects of that category in list order; null (and no draw) when there are none.
    /// </summary>
    public DecorTemplateRef GetObjectForCategory(DecorCategory cat, Random r)
    {
        scratch.Clear();
        foreach (var o in objects)
            if (o != null && o.category == cat) scratch.Add(o);
        if (scratch.Count == 0) return null;
        return scratch[r.Next(scratch.Count)];
    }
}

/// <summary>
/// A set of the five shared materials of the scene. Until the render model exists a material is
/// represented by its name and its colour and float properties (<see cref="MaterialProps"/>).
/// </summary>
public sealed class MaterialSet
{
    public MaterialProps roadMaterial = new();
    public MaterialProps sandMaterial = new();
    public MaterialProps sandStrokeMaterial = new();
    public MaterialProps backMaterial = new();
    public MaterialProps obstacleMaterial = new();
    /// <summary>Fog and camera background colour of the scheme (r, g, b, a in 0..1).</summary>
    public Vector4 fogColor = Vector4.One;
}

/// <summary>Named colour and float shader properties of a material ("_TintColor", "_ShadeMin"...).</summary>
public sealed class MaterialProps
{
    public string name;
    public Dictionary<string, Vector4> colors = new();
    public Dictionary<string, float> floats = new();

    public MaterialProps() { }
    public MaterialProps(string name) { this.name = name; }

    public MaterialProps Color(string property, Vector4 value) { colors[property] = value; return this; }
    public MaterialProps Float(string property, float value) { floats[property] = value; return this; }
}

/// <summary>A fog range.</summary>
public struct FogDistInfo
{
    public float startDistance;
    public float endDistance;

    public FogDistInfo(float startDistance, float endDistance)
    {
        this.startDistance = startDistance;
        this.endDistance = endDistance;
    }
}

/// <summary>
/// The colour schemes of the world: the shared materials, the replacement sets, the background
/// height and fog presets, and the boost colours. The colour routines (SetColorScheme, FadeToState, StartWave)
/// are's and are added with the render model.
/// </summary>
public sealed class ColorSchemes
{
    public MaterialSet originalMaterials = new();
    /// <summary>One per colour scheme; only their properties are read.</summary>
    public List<MaterialSet> replacementMaterials = new();
    public List<int> backgroundHeightPresets = new();
    public List<FogDistInfo> fogDistancePresets = new();
    public Vector4 pointsEarningTintColor = Vector4.One;
    public Vector4 pointsEarningShadeColor = Vector4.One;
    public Vector4 backMultiplierColor = Vector4.One;
    public Vector4 fogMultiplierColor = Vector4.One;

    /// <summary>A background height drawn with <c>r.Next(count)</c>; 0 (and no draw) when there are no presets.</summary>
    public int GetRandomBackgroundHeight(Random r)
    {
        if (backgroundHeightPresets == null || backgroundHeightPresets.Count == 0)
        {
            Log.Warning("ColorSchemes: no background height presets; using 0.");
            return 0;
        }
        return backgroundHeightPresets[r.Next(backgroundHeightPresets.Count)];
    }

    /// <summary>A fog range drawn with <c>r.Next(count)</c>; (0, 0) (and no draw) when there are no presets.</summary>
    public FogDistInfo GetRandomFogDistance(Random r)
    {
        if (fogDistancePresets == null || fogDistancePresets.Count == 0)
        {
            Log.Warning("ColorSchemes: no fog distance presets; using (0, 0).");
            return default;
        }
        return fogDistancePresets[r.Next(fogDistancePresets.Count)];
    }
}
