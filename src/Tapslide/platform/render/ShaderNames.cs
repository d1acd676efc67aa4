#nullable enable

namespace Tapslide.Platform;

/// <summary>
/// The shaders the backend knows, by <see cref="Material.shader"/> name. All of them draw flat-shaded
/// (one normal per triangle), with vertex colours × "_Color" × "_TintColor", fog, and the colour wave.
/// Meshes face the side from which their triangles run clockwise, i.e. towards cross(b − a, c − a).
/// </summary>
public static class ShaderNames
{
    /// <summary>Opaque, lit by the sun and ambient light, casts and receives shadows.</summary>
    public const string Flat = "Flat";
    /// <summary>Lit and alpha-blended (vertex alpha × colour alpha); drawn after opaque geometry, writes no depth.</summary>
    public const string Transparent = "Transparent";
    /// <summary>Opaque, colour as is (no sun, no shadows); fog still applies.</summary>
    public const string Unlit = "Unlit";
    /// <summary>Unlit and alpha-blended, e.g. skid marks.</summary>
    public const string UnlitTransparent = "UnlitTransparent";

    public static bool IsTransparent(string shader) => shader == Transparent || shader == UnlitTransparent;
    public static bool IsUnlit(string shader) => shader == Unlit || shader == UnlitTransparent;
}
