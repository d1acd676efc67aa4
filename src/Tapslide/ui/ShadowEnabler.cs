using Tapslide.Platform;

namespace Tapslide.UI;

/// <summary>Switches the sun's shadows by the graphics level (the player's choice or the remote one): on only at level 0 or below.</summary>
public class ShadowEnabler : Behaviour
{
    protected override void Start() => Apply();

    public static void Apply() => RenderSettings.shadows = GameSettings.QualityLevel <= 0;
}
