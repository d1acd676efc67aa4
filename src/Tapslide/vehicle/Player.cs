using Tapslide.Platform;

namespace Tapslide.Vehicle;

/// <summary>The player car's rules: how far below the road it may fall before the run is lost.</summary>
public class Player : Behaviour
{
    public float ResetHeightOffset = -6f;
    public float CurrentTrackHeight { get; set; }
}
