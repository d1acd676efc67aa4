using Tapslide.Platform;

namespace Tapslide.Progression;

public enum LootBoxItemType
{
    Coins = 0,
    Gems = 1,
    Skin = 2,
}

/// <summary>A prize card of a loot box reel.</summary>
public sealed class LootBoxItem
{
    public LootBoxItemType type;
    public int count;
    public string iconName;
    public float weight;
}

/// <summary>
/// The loot box offer after a run with a chest. The loot boxes are not in the game yet: the offer is declined as
/// soon as it opens (<see cref="OnPopupOpen"/> then <see cref="OnPopupClose"/>), so the screens carry on as after
/// a closed offer.
/// </summary>
public sealed class LootBoxPopup : Behaviour
{
    public static event Action OnPopupOpen;
    public static event Action OnPopupClose;

    public int TimesOffered { get; private set; }

    public void ShowPopup(Action onAccept)
    {
        TimesOffered++;
        OnPopupOpen?.Invoke();
        OnPopupClose?.Invoke();
    }
}

/// <summary>The loot box reel. Without loot box tables yet it has no prize to give.</summary>
public sealed class LootBoxUI : Behaviour
{
    public RectTransform selectorTransform;
    Action onComplete;

    public RectTransform SelectorTransform => selectorTransform ?? RectTransform.Of(gameObject);

    /// <summary>Spins the reel and returns the prize; null while there are no tables.</summary>
    public LootBoxItem AnimateLootBox(bool isEpic) => null;

    public void SetOnComplete(Action action) => onComplete = action;
}
