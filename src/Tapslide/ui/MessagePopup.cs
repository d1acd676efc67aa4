/*
 * Shows a title and a message: Open fills the labels, keeps an optional callback and plays the
 * tween, while both buttons and Esc end in Close, which hides the popup and runs the callback.
 */
using Tapslide.Platform;

namespace Tapslide.UI;

/// <summary>A small message popup: a title, a message and one button.</summary>
public sealed class MessagePopup : Behaviour, IEscapeClosable
{
    public ShowHideTween showAnimation;
    public UIText titleLabel, messageLabel;
    public UIButton okButton, closeButton;
    Action onClose;

    public bool IsOpen => showAnimation != null && (showAnimation.IsShowing || showAnimation.IsInEndState);
    public int EscapePriority => 45;
    public void CloseByEscape() => Close();

    protected override void Start()
    {
        okButton?.onClick.AddListener(Close);
        closeButton?.onClick.AddListener(Close);
    }

    public void Open(string title, string message, Action closed = null)
    {
        if (titleLabel != null) titleLabel.text = title ?? "";
        if (messageLabel != null) messageLabel.text = message ?? "";
        onClose = closed;
        showAnimation?.Show();
    }

    public void Close()
    {
        if (!IsOpen) return;
        showAnimation?.Hide();
        var a = onClose;
        // Cleared before the call, so the callback runs once and may itself open the popup with a
        // new one.
        onClose = null;
        a?.Invoke();
    }
}
