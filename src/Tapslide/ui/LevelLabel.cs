using R3;
using Tapslide.Core;
using Tapslide.Platform;

namespace Tapslide.UI;

/// <summary>A label showing the level number, with a prefix, a postfix and an offset.</summary>
public sealed class LevelLabel : Behaviour
{
    public UIText label;
    public string prefix = "";
    public string postfix = "";
    public int increment;

    protected override void Start()
    {
        var gm = GameManager.Instance;
        if (gm?.CurrentLevel == null || label == null) return;
        gm.CurrentLevel.Subscribe(level => label.text = prefix + (level + increment) + postfix).AddTo(this);
    }
}
