namespace Tapslide.Platform;

/// <summary>A screen element's presentation animation: shown plays to the end state, hidden plays back to the begin state.</summary>
public class ShowHideTween : Behaviour
{
    public bool IsInEndState { get; private set; }
    public bool IsInBeginState => !IsInEndState;
    public void Show() => IsInEndState = true;
    public void Hide() => IsInEndState = false;
    public void ShowAtOnce() => IsInEndState = true;
    public void HideAtOnce() => IsInEndState = false;
}
