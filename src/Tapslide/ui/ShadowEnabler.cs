using Tapslide.Platform;
using Tapslide.Services;

namespace Tapslide.UI;

/// <summary>Switches the sun's shadows by the remote graphics level: on only at level 0 or below.</summary>
public class ShadowEnabler : Behaviour
{
    protected override void Start() => Apply();

    public static void Apply() => RenderSettings.shadows = ZarvoKit.gameConfig.qualitySettings <= 0;
}
