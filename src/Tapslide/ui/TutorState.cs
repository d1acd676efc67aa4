namespace Tapslide.UI;

/// <summary>The step of the level-1 tutorial the HUD is running.</summary>
public enum TutorState
{
    None = 0,
    Tap_SlowDown = 1,
    Tap_Stop = 2,
    Release_SlowDown = 3,
    Release_Stop = 4,
    End_Tutor = 5,
}
