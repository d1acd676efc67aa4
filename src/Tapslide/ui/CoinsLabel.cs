using R3;
using Tapslide.Platform;
using Tapslide.Progression;

namespace Tapslide.UI;

/// <summary>A label showing the player's coins, counting to each new value when a counter is given.</summary>
public sealed class CoinsLabel : Behaviour
{
    public UIText label;
    /// <summary>Optional: counts toward changes instead of jumping.</summary>
    public AnimatedCounter counter;

    protected override void Start()
    {
        if (label == null) return;
        bool first = true;
        PlayerStats.Coins.Subscribe(c =>
        {
            if (counter != null) counter.Set(c, animate: !first);
            else label.text = c.ToString();
            first = false;
        }).AddTo(this);
    }
}
