using Tapslide.Platform;

namespace Tapslide.Track;

/// <summary>Plays a named effect here each time its object becomes active.</summary>
public class EffectsPlayerOnEnable : Behaviour
{
    public string effectKey;

    protected override void OnEnable() => EffectSpawner.Instance?.PlayEffect(effectKey, transform);
}
