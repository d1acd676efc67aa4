using Tapslide.Platform;

#nullable enable

namespace Tapslide.UI;

/// <summary>
/// A world's picture in a frame. Until the backend holds a texture for the world's sprite, a plain card in the
/// world's colour stands in for it, with the world's name when the frame has a label for it.
/// </summary>
public sealed class LocationPicture : Behaviour
{
    /// <summary>The image whose sprite is the picture (a world's, or a built-in icon for other rewards).</summary>
    public UIImage? picture;
    public UIImage? placeholder;
    public UIText? placeholderLabel;
    public readonly Dictionary<string, Color> placeholderColors = new();
    public Color defaultColor = new(0.14f, 0.19f, 0.36f, 1f);

    public bool ShowsPlaceholder => placeholder != null && placeholder.gameObject.ActiveSelf;

    string? shownName;

    /// <summary>A picture rendered after it was asked for takes the stand-in's place.</summary>
    protected override void Update()
    {
        if (ShowsPlaceholder && Sprites.CanDraw(picture?.sprite)) Refresh(shownName);
    }

    /// <summary>Shows <paramref name="sprite"/>, or the stand-in card named <paramref name="worldName"/> when it cannot be drawn.</summary>
    public void Show(string? sprite, string? worldName)
    {
        if (picture != null) picture.sprite = sprite;
        Refresh(worldName);
    }

    /// <summary>Picks picture or stand-in for the sprite the picture holds now.</summary>
    public void Refresh(string? worldName)
    {
        shownName = worldName;
        string? sprite = picture?.sprite;
        bool drawable = Sprites.CanDraw(sprite);
        if (picture != null) picture.enabled = drawable;
        if (placeholder == null) return;
        placeholder.gameObject.SetActive(!drawable);
        if (drawable) return;
        placeholder.color = sprite != null && placeholderColors.TryGetValue(sprite, out var c) ? c : defaultColor;
        if (placeholderLabel != null) placeholderLabel.text = worldName ?? "";
    }
}
