using System.Numerics;
using Tapslide.Platform;

namespace Tapslide.UI;

/// <summary>
/// Makes a button answer the pointer: it grows a little under the pointer (the press shrink is the button's own),
/// and every click makes the click sound.
/// </summary>
public sealed class ButtonFeel : Behaviour
{
    public UIButton button;
    public float hoverScale = 1.05f;
    /// <summary>The scale it rests at; tweens of the button's own scale should target a parent instead.</summary>
    public float baseScale = 1f;
    float current = 1f;

    protected override void Awake()
    {
        button ??= GetComponent<UIButton>();
        button?.onClick.AddListener(AudioManager.PlayClick);
        current = baseScale;
    }

    protected override void Update()
    {
        if (button == null) return;
        bool hovered = ReferenceEquals(UISystem.Hovered, button) && button.EffectiveInteractable && UISystem.Pressed == null;
        float want = baseScale * (hovered ? hoverScale : 1f);
        if (MathF.Abs(want - current) < 0.0005f) return;
        current += (want - current) * MathF.Min(1f, Time.unscaledDeltaTime * 18f);
        if (MathF.Abs(want - current) < 0.001f) current = want;
        transform.LocalScale = new Vector3(current, current, 1f);
    }
}
