using Tapslide.Platform;

#nullable enable

namespace Tapslide.UI;

/// <summary>Announces the world a completed rank opens, with its picture and name; closing it hands back to the rank bar.</summary>
public sealed class NewWorldUnlockedPopup : Behaviour, IEscapeClosable
{
    public ShowHideTween? showAnimation;
    public UIButton? closeButton;
    public LocationPicture? picture;
    public UIText? label;
    Action? onClose;

    public bool IsOpen => showAnimation != null && (showAnimation.IsShowing || showAnimation.IsInEndState);
    public int EscapePriority => 46;
    public void CloseByEscape() => Close();

    protected override void Start() => closeButton?.onClick.AddListener(Close);

    public void ShowPopup(string? sprite, string? txt, Action? onClose)
    {
        this.onClose = onClose;
        picture?.Show(sprite, txt);
        if (label != null) label.text = txt ?? "";
        showAnimation?.Show();
    }

    public void Close()
    {
        if (!IsOpen) return;
        showAnimation?.Hide();
        var a = onClose;
        onClose = null;
        a?.Invoke();
    }
}
