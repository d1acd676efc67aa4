using System.Collections;
using System.Numerics;
using Tapslide.Platform;
using Tapslide.Services;
using Tapslide.UI;

#nullable enable

namespace Tapslide.Progression;

/// <summary>A prize card on the loot box reel: its picture and what it is worth.</summary>
public sealed class LootBoxItemTemplate : Behaviour
{
    public UIImage? icon;
    public UIText? label;
    /// <summary>The card's face, tinted by the kind of prize.</summary>
    public UIImage? background;
    public Color coinsIconColor = Color.White, gemsIconColor = Color.White;
    public Color coinsCardColor = Color.White, gemsCardColor = Color.White;
    /// <summary>The pop of the winning card.</summary>
    public ShowHideTween? wonAnimation;
    /// <summary>Makes a copy of this card under a parent (the template's builder).</summary>
    public Func<Transform, LootBoxItemTemplate>? builder;

    public UIImage? Icon => icon;
    public UIText? Label => label;
    public LootBoxItem? Item { get; private set; }

    public LootBoxItemTemplate? Instantiate(Transform parent)
    {
        var copy = builder?.Invoke(parent);
        if (copy == null) { Log.Error("The loot box card template has no builder."); return null; }
        copy.builder = builder;
        return copy;
    }

    public void SetItem(LootBoxItem item)
    {
        Item = item;
        bool gems = item?.type == LootBoxItemType.Gems;
        if (icon != null)
        {
            icon.sprite = item?.icon ?? (gems ? Sprites.Gem : Sprites.Coin);
            icon.color = gems ? gemsIconColor : coinsIconColor;
        }
        if (background != null) background.color = gems ? gemsCardColor : coinsCardColor;
        if (label != null) label.text = item == null ? "" : LootBoxUI.ValueOf(item).ToString();
    }
}

/// <summary>
/// The loot box reel: a strip of prize cards that slides sideways under the selector and stops on the prize. The
/// prize is drawn before the reel moves; the reel runs through four full cycles of the cards, overshoots by one
/// card seven times out of ten and settles back, and only the five cards around the selector exist at any moment.
/// </summary>
public sealed class LootBoxUI : Behaviour
{
    public ShowHideTween? showAnimation;
    /// <summary>The strip the cards sit on; it moves sideways.</summary>
    public RectTransform? itemsRoot;
    public LootBoxItemTemplate? template_;
    /// <summary>Card spacing in UI units.</summary>
    public float itemsOffset = 170f;
    /// <summary>Seconds the reel waits before it moves.</summary>
    public float animationDelay = 0.5f;
    public LootBoxBalance? commotBalance, epicBalance;
    public float itemsYPos;
    /// <summary>Where paid-out rewards fly from.</summary>
    public RectTransform? selectorTransform;
    public int indexToGive, indexToNavigate, currentIndex;

    // Looks and sounds of our own.
    public UIText? titleLabel;
    public string commonTitle = "LOOT BOX", epicTitle = "EPIC LOOT BOX";
    /// <summary>Shown when the reel stops (the selector's glow and the prize's line).</summary>
    public ShowHideTween? stoppedAnimation;
    public UIText? prizeLabel;
    public UIParticleBurst? stopFx;
    public AudioSource? tickSound, stopSound;
    /// <summary>Seconds between two ticks at least, so the fast start is a rattle, not a buzz.</summary>
    public float tickInterval = 0.045f;

    readonly List<LootBoxItemTemplate> templatesPool = new();
    readonly Dictionary<int, LootBoxItemTemplate?> indexToItem = new();
    List<LootBoxItem> currentItems = new();
    Action? onComplete;
    Routine? motion;
    LootBoxItem? prize;
    float lastTick = -10f;
    bool balancesApplied;

    public RectTransform? SelectorTransform => selectorTransform ?? RectTransform.Of(gameObject);
    /// <summary>A spin is under way (from <see cref="AnimateLootBox"/> until the reel has stopped).</summary>
    public bool IsSpinning { get; private set; }
    /// <summary>The reel of the last spin.</summary>
    public IReadOnlyList<LootBoxItem> CurrentItems => currentItems;
    /// <summary>Cards on the strip now (at most five).</summary>
    public int VisibleCards
    {
        get
        {
            int n = 0;
            foreach (var t in indexToItem.Values) if (t != null) n++;
            return n;
        }
    }
    public IReadOnlyDictionary<int, LootBoxItemTemplate?> IndexToItem => indexToItem;

    /// <summary>What a card pays and shows, with the balance's average run coins and the player's coins multiplier.</summary>
    public static int ValueOf(LootBoxItem item)
    {
        var balance = Core.GameManager.HasInstance ? Core.GameManager.Instance!.Balance : PlayerStats.Balance;
        return LootBoxItem.Value(item, balance?.AverageCoinsPerSession ?? 0, PlayerStats.CoinsMultiplier.CurrentValue);
    }

    protected override void Awake()
    {
        showAnimation?.HideAtOnce();
        stoppedAnimation?.HideAtOnce();
        ApplyConfig();
    }

    /// <summary>The configuration's loot box texts replace the tables once, before the first spin.</summary>
    void ApplyConfig()
    {
        if (balancesApplied) return;
        balancesApplied = true;
        var config = ZarvoKit.gameConfig;
        if (config == null) return;
        commotBalance?.UpdateBalance(config.lootBoxCommonBalance, nameof(config.lootBoxCommonBalance));
        epicBalance?.UpdateBalance(config.lootBoxEpicBalance, nameof(config.lootBoxEpicBalance));
    }

    /// <summary>Starts a spin of the common or the epic reel and returns its prize (known before the reel stops).</summary>
    public LootBoxItem? AnimateLootBox(bool isEpic)
    {
        // A prize already drawn is never lost: a spin cut short by another one pays out first.
        if (IsSpinning) Finish();
        onComplete = null;
        gameObject.SetActive(true);
        ApplyConfig();
        showAnimation?.Show();
        stoppedAnimation?.HideAtOnce();
        if (titleLabel != null) titleLabel.text = isEpic ? epicTitle : commonTitle;

        var balance = isEpic ? epicBalance : commotBalance;
        if (balance == null || balance.items.Count == 0)
        {
            Log.Error($"No {(isEpic ? "epic" : "common")} loot box table.");
            return null;
        }
        currentItems = balance.GenerateSequence(out indexToGive, isEpic);
        prize = currentItems[indexToGive];
        indexToNavigate = GameRandom.Value > 0.3f ? indexToGive + 1 : indexToGive;

        for (int k = 0; k < currentItems.Count; k++) indexToItem.TryAdd(k, null);
        foreach (var key in indexToItem.Keys.ToList())
        {
            var card = indexToItem[key];
            if (card != null) Release(card);
            indexToItem[key] = null;
        }

        Place(itemsOffset);
        currentIndex = -1;
        UpdateTemplatesVisibility();
        if (motion != null) StopCoroutine(motion);
        IsSpinning = true;
        motion = StartCoroutine(Motion());
        return prize;
    }

    /// <summary>The editing tool's "DebugAnimate": a common reel.</summary>
    public void DebugAnimate() => AnimateLootBox(false);

    /// <summary>What runs when the reel has stopped (the payout).</summary>
    public void SetOnComplete(Action action) => onComplete = action;

    float X => itemsRoot?.AnchoredPosition.X ?? 0f;

    void Place(float x)
    {
        if (itemsRoot != null) itemsRoot.AnchoredPosition = new Vector2(x, itemsYPos);
    }

    void MoveTowards(float x, float t)
    {
        if (itemsRoot == null) return;
        itemsRoot.AnchoredPosition = Vector2.Lerp(itemsRoot.AnchoredPosition, new Vector2(x, itemsYPos), Math.Clamp(t, 0f, 1f));
    }

    /// <summary>The reel runs on real frame time, as the screens' tweens do, so a slowed or stopped game doesn't hold it.</summary>
    IEnumerator Motion()
    {
        for (float t = 0f; t < animationDelay; t += Time.unscaledDeltaTime) yield return null;
        float target = itemsOffset * indexToNavigate;
        while (MathF.Abs(X - target) > 15f)
        {
            MoveTowards(target, Time.unscaledDeltaTime * 5f);
            UpdateTemplatesVisibility();
            yield return null;
        }
        target = itemsOffset * indexToGive;
        while (MathF.Abs(X - target) > 20f)
        {
            MoveTowards(target, Time.unscaledDeltaTime * 4f);
            UpdateTemplatesVisibility();
            yield return null;
        }
        Finish();
        for (float t = 0f; t < 0.3f; t += Time.unscaledDeltaTime) yield return null;
        showAnimation?.Hide();
        float hide = showAnimation?.TotalDuration ?? 0f;
        for (float t = 0f; t < hide; t += Time.unscaledDeltaTime) yield return null;
        motion = null;
        // Put away once faded, so the reel keeps nothing from the screens below it.
        if (!IsSpinning) gameObject.SetActive(false);
    }

    /// <summary>The reel stops on the prize: snap, the stop's look and sound, then the payout, once.</summary>
    void Finish()
    {
        IsSpinning = false;
        Place(itemsOffset * indexToGive);
        UpdateTemplatesVisibility();
        if (indexToItem.TryGetValue(indexToGive, out var won) && won != null) won.wonAnimation?.Show();
        if (prizeLabel != null && prize != null)
            prizeLabel.text = "+" + ValueOf(prize) + (prize.type == LootBoxItemType.Gems ? " GEMS" : " COINS");
        stoppedAnimation?.Show();
        stopFx?.Play();
        stopSound?.Play();
        var done = onComplete;
        onComplete = null;
        done?.Invoke();
    }

    /// <summary>Keeps cards only at the five reel positions around the one under the selector.</summary>
    public void UpdateTemplatesVisibility()
    {
        int c = itemsOffset != 0f ? (int)MathF.Round(X / itemsOffset) : 0;
        if (c == currentIndex) return;
        currentIndex = c;
        if (IsSpinning && tickSound != null && Time.unscaledTime - lastTick >= tickInterval)
        {
            lastTick = Time.unscaledTime;
            tickSound.pitch = 0.9f + 0.2f * GameRandom.Value;
            tickSound.PlayOneShot(tickSound.clip!);
        }
        for (int k = 0; k < currentItems.Count; k++)
        {
            indexToItem.TryGetValue(k, out var card);
            if (k < c - 2 || k > c + 2)
            {
                if (card != null) { Release(card); indexToItem[k] = null; }
                continue;
            }
            if (card != null) continue;
            card = Take();
            if (card == null) continue;
            RectTransform.Of(card.gameObject).AnchoredPosition = new Vector2(-k * itemsOffset, 0f);
            card.SetItem(currentItems[k]);
            indexToItem[k] = card;
        }
    }

    LootBoxItemTemplate? Take()
    {
        LootBoxItemTemplate? card;
        if (templatesPool.Count > 0)
        {
            card = templatesPool[0];
            templatesPool.RemoveAt(0);
        }
        else
        {
            if (template_ == null || itemsRoot == null) return null;
            card = template_.Instantiate(itemsRoot.transform);
            if (card == null) return null;
            card.transform.LocalPosition = Vector3.Zero;
            card.transform.LocalRotation = Quaternion.Identity;
            card.transform.LocalScale = Vector3.One;
        }
        card.wonAnimation?.HideAtOnce();
        card.gameObject.SetActive(true);
        return card;
    }

    void Release(LootBoxItemTemplate card)
    {
        card.gameObject.SetActive(false);
        if (!templatesPool.Contains(card)) templatesPool.Add(card);
    }
}
