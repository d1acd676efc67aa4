/*
 * Subscribes at start to the gem count and rewrites the text on each value, until this component's
 * subscription ends.
 */
using R3;
using Tapslide.Platform;
using Tapslide.Progression;

namespace Tapslide.UI;

/// <summary>A label showing the player's gems.</summary>
public sealed class GemsLabel : Behaviour
{
    public UIText label;

    protected override void Start()
    {
        if (label == null) return;
        PlayerStats.Gems.Subscribe(g => label.text = g.ToString()).AddTo(this);
    }
}
