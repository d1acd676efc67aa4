using Tapslide.Platform;
using Tapslide.UI;

#nullable enable

namespace Tapslide.Progression;

/// <summary>Announces a new rank at the end of the rank bar ("RANK n"); closing it hands back to the bar.</summary>
public sealed class NewRankPopup : Behaviour, IEscapeClosable
{
    public UIButton? closeButton;
    public UIText? label;
    public ShowHideTween? showAnimation;
    public Action? onCloseAction;

    public bool IsOpen => showAnimation != null && (showAnimation.IsShowing || showAnimation.IsInEndState);
    public int EscapePriority => 46;
    public void CloseByEscape() => Close();

    protected override void Start() => closeButton?.onClick.AddListener(Close);

    public void ShowPopup(string txt, Action? onClose)
    {
        onCloseAction = onClose;
        showAnimation?.Show();
        if (label != null) label.text = txt ?? "";
    }

    public void Close()
    {
        if (!IsOpen) return;
        showAnimation?.Hide();
        // Taken first: the callback may open the popup again with a callback of its own.
        var a = onCloseAction;
        onCloseAction = null;
        a?.Invoke();
    }
}

/// <summary>A big "you got a new rank" card; the rank bar does not open it.</summary>
public sealed class RankUpPopup : Behaviour, IEscapeClosable
{
    public UIButton? closeButton;
    public UIText? rankLabel, bigRankLabel;
    public ShowHideTween? showAnimation;

    public bool IsOpen => showAnimation != null && (showAnimation.IsShowing || showAnimation.IsInEndState);
    public int EscapePriority => 46;
    public void CloseByEscape() => Close();

    protected override void Start() => closeButton?.onClick.AddListener(Close);

    public void ShowForRank(int r)
    {
        if (bigRankLabel != null) bigRankLabel.text = r.ToString();
        if (rankLabel != null) rankLabel.text = "YOU GOT A NEW RANK " + r;
        showAnimation?.Show();
    }

    public void Close()
    {
        if (IsOpen) showAnimation?.Hide();
    }
}
