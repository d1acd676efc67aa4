using Tapslide.Platform;

namespace Tapslide.UI;

/// <summary>Something on screen that Esc closes: an open popup, an advert card.</summary>
public interface IEscapeClosable
{
    bool IsOpen { get; }
    /// <summary>The highest open one closes first.</summary>
    int EscapePriority { get; }
    void CloseByEscape();
}

/// <summary>
/// Esc closes the top-most open popup; with none open during the race it pauses. The screens register their
/// popups here as they are built.
/// </summary>
public sealed class EscapeRouter : Behaviour
{
    public PausePopup pausePopup;
    readonly List<IEscapeClosable> closables = new();

    public void Register(IEscapeClosable c) { if (c != null && !closables.Contains(c)) closables.Add(c); }

    protected override void Update()
    {
        if (Input.EscapePressed) HandleEscape();
    }

    /// <summary>The open one that Esc would close now, or null.</summary>
    public IEscapeClosable TopOpen
    {
        get
        {
            IEscapeClosable top = null;
            for (int i = 0; i < closables.Count; i++)
            {
                var c = closables[i];
                if (c is Component comp && !comp.Alive()) continue;
                if (c.IsOpen && (top == null || c.EscapePriority > top.EscapePriority)) top = c;
            }
            return top;
        }
    }

    /// <summary>What Esc does now; true when it closed or opened something.</summary>
    public bool HandleEscape()
    {
        var top = TopOpen;
        if (top != null) { top.CloseByEscape(); return true; }
        return pausePopup != null && pausePopup.Pause();
    }
}
