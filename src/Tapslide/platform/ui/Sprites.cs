#nullable enable

namespace Tapslide.Platform;

/// <summary>
/// The built-in icons the backend draws as vector shapes, by sprite id. Any other id names a texture the
/// backend was given (car pictures rendered from their models, for instance).
/// </summary>
public static class Sprites
{
    public const string Circle = "circle";
    public const string Coin = "coin";
    public const string Gem = "gem";
    public const string Star = "star";
    public const string Lock = "lock";
    public const string Crown = "crown";
    /// <summary>Points right; rotate the object for other directions.</summary>
    public const string Arrow = "arrow";
    public const string Gear = "gear";
    public const string Play = "play";
    public const string Pause = "pause";
    public const string Close = "close";
    public const string Check = "check";
    public const string Plus = "plus";
    /// <summary>A car seen from the side, facing right.</summary>
    public const string Car = "car";
    public const string Chest = "chest";
    /// <summary>The rewarded-advert mark: a screen with a play sign.</summary>
    public const string Video = "video";
    /// <summary>A chequered finish flag.</summary>
    public const string Flag = "flag";
    /// <summary>Light rays around a reward.</summary>
    public const string Rays = "rays";

    public static readonly string[] All =
    {
        Circle, Coin, Gem, Star, Lock, Crown, Arrow, Gear, Play, Pause, Close, Check, Plus, Car, Chest, Video, Flag, Rays,
    };

    public static bool IsBuiltIn(string id) => id != null && Array.IndexOf(All, id) >= 0;

    /// <summary>Set by the backend: whether it holds a texture for an id. Unset (headless), no texture is known.</summary>
    public static Func<string, bool>? HasTexture;

    /// <summary>Whether an image with this sprite id draws anything: a built-in icon or a known texture.</summary>
    public static bool CanDraw(string? id) => !string.IsNullOrEmpty(id) && (IsBuiltIn(id) || (HasTexture?.Invoke(id) ?? false));
}
