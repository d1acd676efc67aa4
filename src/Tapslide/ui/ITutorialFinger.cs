namespace Tapslide.UI;

/// <summary>
/// A finger other than the screen's that the tutorial listens to: a scripted player on the player's car. The
/// tutorial scripts the car's input itself and only waits for the finger to go on and come off.
/// </summary>
public interface ITutorialFinger
{
    /// <summary>The finger is on the screen.</summary>
    bool FingerHeld { get; }
    /// <summary>Presses so far; a new one is a press that began since the tutorial last looked.</summary>
    int Presses { get; }
}
