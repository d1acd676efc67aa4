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
/// A set of the shared materials of the scene: road, sand, sand stroke, background, obstacle, and the roadside
/// decor (which follows the scheme too, so a night scheme darkens the houses with the road), with the fog colour.
/// </summary>
public sealed class MaterialSet
{
    public Material roadMaterial;
    public Material sandMaterial;
    public Material sandStrokeMaterial;
    public Material backMaterial;
    public Material obstacleMaterial;
    public Material decorMaterial;
    /// <summary>Fog and camera background colour of the scheme.</summary>
    public Color fogColor = Color.White;

    /// <summary>The set's materials in copy order (null entries included).</summary>
    public IEnumerable<Material> All()
    {
        yield return roadMaterial;
        yield return sandMaterial;
        yield return sandStrokeMaterial;
        yield return backMaterial;
        yield return obstacleMaterial;
        yield return decorMaterial;
    }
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
/// height and fog presets, and the boost colours. The colour routines are in ColorSchemeEffects.cs.
/// </summary>
public sealed partial class ColorSchemes
{
    public MaterialSet originalMaterials = new();
    /// <summary>One per colour scheme; only their properties are read.</summary>
    public List<MaterialSet> replacementMaterials = new();
    public List<int> backgroundHeightPresets = new();
    public List<FogDistInfo> fogDistancePresets = new();
    public Color pointsEarningTintColor = Color.White;
    public Color pointsEarningShadeColor = Color.White;
    public Color backMultiplierColor = Color.White;
    public Color fogMultiplierColor = Color.White;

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
