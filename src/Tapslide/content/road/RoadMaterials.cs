using Tapslide.Platform;

namespace Tapslide.Content.Road;

/// <summary>
/// The shared materials of the road and its objects. The road, sand, sand stroke and obstacle materials carry the
/// names of the colour scheme's material set, so a scheme recolours every chunk at once through their "_TintColor";
/// vertex colours add the light and dark variation on top.
/// </summary>
public static class RoadMaterials
{
    public static readonly Material Road = Tinted("Road", 0x5A5F6B);
    public static readonly Material Sand = Tinted("Sand", 0xE9D8A6);
    public static readonly Material SandStroke = Tinted("SandStroke", 0xFFFFFF);
    public static readonly Material Obstacle = Tinted("Obstacle", 0xFF5A5F);
    public static readonly Material Decor = Tinted("Decor", 0xFFFFFF);
    public static readonly Material Coin = Tinted("Coin", 0xFFFFFF);
    public static readonly Material Gate = Tinted("Gate", 0xFFFFFF);
    public static readonly Material Background = Tinted("Background", 0xFFFFFF);

    /// <summary>Every shared material by name (the colour scheme looks them up so).</summary>
    public static readonly IReadOnlyDictionary<string, Material> ByName = new Dictionary<string, Material>
    {
        [Road.name] = Road, [Sand.name] = Sand, [SandStroke.name] = SandStroke, [Obstacle.name] = Obstacle,
        [Decor.name] = Decor, [Coin.name] = Coin, [Gate.name] = Gate, [Background.name] = Background,
    };

    static Material Tinted(string name, uint rgb)
    {
        var m = new Material(name, Color.White);
        m.SetColor("_TintColor", Color.FromHex(rgb));
        return m;
    }
}

/// <summary>The palette of the road content's vertex colours.</summary>
public static class Palette
{
    public static readonly Color White = Color.White;
    public static readonly Color Light = new(0.93f, 0.93f, 0.93f);
    public static readonly Color Mid = new(0.8f, 0.8f, 0.8f);
    public static readonly Color Dark = new(0.62f, 0.62f, 0.62f);
    public static readonly Color KerbRed = Color.FromHex(0xE8434F);
    public static readonly Color Black = Color.FromHex(0x24262B);
    public static readonly Color Gold = Color.FromHex(0xFFC83D);
    public static readonly Color GoldDark = Color.FromHex(0xE59A12);
    public static readonly Color Cyan = Color.FromHex(0x3FD8FF);
    public static readonly Color GatePost = Color.FromHex(0xF4F6FA);
    public static readonly Color Green = Color.FromHex(0x4CD964);
    public static readonly Color Red = Color.FromHex(0xFF3B30);
    public static readonly Color Orange = Color.FromHex(0xFF8A1F);
    public static readonly Color Steel = Color.FromHex(0x8D96A3);
}
