using Tapslide.Platform;

namespace Tapslide.Progression;

/// <summary>
/// The daily missions popup the menu and the result screen pass through. With no missions in the game yet there
/// is nothing to show, so it closes as soon as it is asked to open.
/// </summary>
public sealed class DailyMissionsPopup : Singleton<DailyMissionsPopup>
{
    public int TimesOpened { get; private set; }

    public void ShowPopup(Action closeAction)
    {
        TimesOpened++;
        closeAction?.Invoke();
    }
}
