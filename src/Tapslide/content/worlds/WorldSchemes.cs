using Tapslide.Content.Road;
using Tapslide.Platform;
using Tapslide.World;

#nullable enable

namespace Tapslide.Content.Worlds;

/// <summary>
/// The colour schemes of the four worlds: each is a time of day or a weather. A scheme is a light (the tint of
/// sunlit faces, of faces turned away and of cast shadows, and how hard the light falls off) and the tints of
/// the road, its sides, the kerbs, the ground below, the obstacles and the roadside decor, with the fog that is
/// also the sky. The ground's and the decor's hues are in their vertex colours, so their tints are mostly light.
/// </summary>
public static class WorldSchemes
{
    public const int TownDay = 0, TownSunset = 1, TownNight = 2, PortMorning = 3, PortStorm = 4, FarmNoon = 5, FarmSunset = 6,
        WinterDay = 7, WinterBlizzard = 8;

    /// <summary>Names of the schemes by index, for pictures and reports.</summary>
    public static readonly string[] Names =
    [
        "town_day", "town_sunset", "town_night", "port_morning", "port_storm", "farm_noon", "farm_sunset", "winter_day", "winter_blizzard",
    ];

    /// <summary>How a scheme lights the world.</summary>
    public readonly record struct Light(uint Highlite, uint Shade, uint Shadow, float ShadeMin = 0f, float ShadeMax = 1f);

    /// <summary>The tints of a scheme's materials.</summary>
    public readonly record struct Tints(uint Road, uint Sand, uint Stroke, uint Back, uint Obstacle, uint Decor);

    public static ColorSchemes Create()
    {
        var cs = new ColorSchemes
        {
            originalMaterials = new MaterialSet
            {
                roadMaterial = RoadMaterials.Road,
                sandMaterial = RoadMaterials.Sand,
                sandStrokeMaterial = RoadMaterials.SandStroke,
                backMaterial = RoadMaterials.Background,
                obstacleMaterial = RoadMaterials.Obstacle,
                decorMaterial = RoadMaterials.Decor,
            },
            backgroundHeightPresets = [-10, -12, -14],
            fogDistancePresets = [new(60f, 180f), new(80f, 220f), new(50f, 160f)],
            // The boost: gold kerbs with an orange glow behind the wave's front, a violet world round them.
            pointsEarningTintColor = Color.FromHex(0xFFD23F),
            pointsEarningShadeColor = Color.FromHex(0xFF7A1A),
            backMultiplierColor = Color.FromHex(0xB57CFF),
            fogMultiplierColor = Color.FromHex(0x8C5CF0),
        };
        foreach (var s in All()) cs.replacementMaterials.Add(s);
        return cs;
    }

    /// <summary>The nine schemes in index order.</summary>
    public static MaterialSet[] All() =>
    [
        // Town, day: a clear sky, cool shade.
        Set(0xBFE3FF, new Light(0xFFFFFF, 0xB4C4E6, 0x8494C4), new Tints(0x5A5F6B, 0xE9D8A6, 0xFFFFFF, 0xFFFFFF, 0xFF5A5F, 0xFFFFFF)),
        // Town, sunset: peach haze, warm light, violet shade.
        Set(0xFFAE8A, new Light(0xFFD4AE, 0xB083C4, 0x83579C), new Tints(0x56526C, 0xF0B98A, 0xFFE4CC, 0xFFCFB0, 0xFF6B35, 0xFFD7BE)),
        // Town, night: navy sky, moonlit blue, kerbs and obstacles still read.
        Set(0x1D2847, new Light(0x9DB0FF, 0x5062A8, 0x36447E, 0.1f, 1f), new Tints(0x3B4360, 0x6E73A3, 0xC6D2FF, 0x6474A8, 0xFF4F6A, 0x8292C8)),
        // Port, morning: a pale golden haze over the water.
        Set(0xFFE0BC, new Light(0xFFF0D6, 0xA6BED6, 0x7C98B8), new Tints(0x5A6270, 0xD8C8A8, 0xFFFFFF, 0xFFF2E2, 0xFFB400, 0xFFF4E6)),
        // Port, storm: slate sky, grey-green sea, flat light.
        Set(0x5B6774, new Light(0xB8C4CC, 0x6C7A8A, 0x55636F, 0.15f, 1.2f), new Tints(0x474E58, 0x8A8F94, 0xD8E0E8, 0x8796A0, 0xFF595E, 0x9EA8B2)),
        // Farm, noon: high sun, saturated fields.
        Set(0xCDEEFF, new Light(0xFFFFF0, 0xBCCEB4, 0x90A688), new Tints(0x6B6258, 0xD8B98A, 0xFFFFFF, 0xFFFFF0, 0xE63946, 0xFFFFFF)),
        // Farm, sunset: amber sky, golden fields, plum shade.
        Set(0xF59E58, new Light(0xFFCA8C, 0x9C6C98, 0x744A74), new Tints(0x544A5E, 0xE0A070, 0xFFE0B8, 0xFFBE8C, 0xC1121F, 0xFFCC9C)),
        // Winter, day: crisp ice-blue air, blue shadows on the snow.
        Set(0xDCEFFF, new Light(0xFFFFFF, 0xAEC6F0, 0x88A4DE), new Tints(0x5C6B7A, 0xE0ECF6, 0xFFFFFF, 0xFFFFFF, 0x3A86FF, 0xFFFFFF)),
        // Winter, blizzard: white-grey murk, hardly any shadow.
        Set(0xC3C9D1, new Light(0xD8DDE4, 0xA6B0BE, 0x9EA8B6, 0.2f, 1.4f), new Tints(0x6A7280, 0xC8D0DA, 0xE8ECF2, 0xCFD5DD, 0xFF006E, 0xC6CCD6)),
    ];

    static MaterialSet Set(uint fog, Light light, Tints t) => new()
    {
        roadMaterial = Props("Road", t.Road, light),
        sandMaterial = Props("Sand", t.Sand, light),
        sandStrokeMaterial = Props("SandStroke", t.Stroke, light),
        backMaterial = Props("Background", t.Back, light),
        obstacleMaterial = Props("Obstacle", t.Obstacle, light),
        decorMaterial = Props("Decor", t.Decor, light),
        fogColor = Color.FromHex(fog),
    };

    static Material Props(string name, uint tint, Light light)
    {
        var m = new Material(name, Color.White);
        var c = Color.FromHex(tint);
        m.SetColor(ColorSchemes.SHADOW_COLOR, Color.FromHex(light.Shadow));
        m.SetColor(ColorSchemes.VARIATION_COLOR, c * 0.9f);
        m.SetColor("_ShadeColor", Color.FromHex(light.Shade));
        m.SetFloat(ColorSchemes.SHADE_MIN, light.ShadeMin);
        m.SetFloat(ColorSchemes.SHADE_MAX, light.ShadeMax);
        m.SetColor("_TintColor", c);
        m.SetColor(ColorSchemes.HIGHLITE_COLOR, Color.FromHex(light.Highlite));
        return m;
    }
}
