#nullable enable

namespace Tapslide.Platform;

public enum ButtonState { Normal, Highlighted, Pressed, Disabled }

/// <summary>
/// A button: clicked when the pointer is pressed and released on it while it is the top-most thing under
/// the pointer, or by Enter or Space when it is the default button of the top screen. Its looks tint its
/// target graphic (the image on the same object unless set) and shrink it a little while pressed.
/// </summary>
public sealed class UIButton : Component
{
    public bool interactable = true;
    /// <summary>Enter and Space click it while it is the last default button drawn above every full-screen blocker.</summary>
    public bool isDefault;
    public readonly UIEvent onClick = new();
    public UIGraphic? targetGraphic;
    public Color normalColor = Color.White;
    public Color highlightedColor = new(0.93f, 0.93f, 0.93f);
    public Color pressedColor = new(0.78f, 0.78f, 0.78f);
    public Color disabledColor = new(0.62f, 0.62f, 0.62f, 0.85f);
    public float pressedScale = 0.94f;

    public RectTransform? rectTransform { get; private set; }

    /// <summary>Its own flag and every CanvasGroup's above it, as of the last layout.</summary>
    public bool EffectiveInteractable => interactable && groupsInteractable;
    internal bool groupsInteractable = true;

    public ButtonState State
    {
        get
        {
            if (!EffectiveInteractable) return ButtonState.Disabled;
            if (ReferenceEquals(UISystem.Pressed, this)) return ReferenceEquals(UISystem.Hovered, this) ? ButtonState.Pressed : ButtonState.Normal;
            return ReferenceEquals(UISystem.Hovered, this) && UISystem.Pressed == null ? ButtonState.Highlighted : ButtonState.Normal;
        }
    }

    public Color CurrentTint => State switch
    {
        ButtonState.Disabled => disabledColor,
        ButtonState.Pressed => pressedColor,
        ButtonState.Highlighted => highlightedColor,
        _ => normalColor,
    };

    /// <summary>The graphic its looks tint.</summary>
    public UIGraphic? Target => targetGraphic ?? (UIGraphic?)rectTransform?.image;

    /// <summary>Clicks it from code, as the pointer would: nothing happens when it is not interactable.</summary>
    public bool Click()
    {
        if (destroyed || !EffectiveInteractable || gameObject == null || !gameObject.ActiveInHierarchy) return false;
        onClick.Invoke();
        return true;
    }

    internal override void Created()
    {
        rectTransform = RectTransform.Of(gameObject);
        rectTransform.button = this;
    }

    internal override void DestroyedNow()
    {
        if (rectTransform != null && rectTransform.button == this) rectTransform.button = null;
        base.DestroyedNow();
    }
}
