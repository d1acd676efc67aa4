using System.Numerics;
using R3;
using Tapslide.Core;
using Tapslide.Opponents;
using Tapslide.Platform;
using Tapslide.Progression;
using Tapslide.Services;

namespace Tapslide.UI;

/// <summary>
/// The screen that closes every run: the stage, the place or how far the car got, and the run's coins. It passes
/// through the daily missions and, after a picked-up chest, the loot box offer; then banks the coins (tripled for a
/// watched advert if the player likes), adds the rank point and moves to the next level after a win, requests an
/// interstitial and restarts the level. Coin and gem rewards of other screens fly into its totals too.
/// </summary>
public sealed class ResultScreen : Singleton<ResultScreen>
{
    public const string FIRST_SESSION_KEY = "firstSession";
    public const string CoinName = "Coin";
    public const string GemName = "Gem";

    // Designer values.
    public float resultScreenCloseDelay = 0.6f;
    public float nextButtonShowAnimationDelay = 0.3f;
    public float crownStartTimeOffset = 0.35f;
    public float templatesDelay = 0.045f;
    /// <summary>After a wreck the screen waits this long, so the crash itself is seen.</summary>
    public float wreckRevealDelay = 0.8f;

    public ShowHideTween showAnimation;
    public UIButton nextButton, multiplyRewardButton, secondChanceButton, skipSecondChanceButton;
    public UIText percentPassed, collectButtonLabel, collect3XButtonLabel, levelLabel, totalCoinsLabel, totalGemsLabel, sessionCoinsLabel;
    public List<UIText> placeLabels = new();
    public GameObject secondChanceRoot, winTitle, finishTitle, loseTitle;
    public RectTransform winRoot;
    public ShowHideTween nextButtonShowAnimation, restartRootAnimation, coinsMarkAnimation;
    public Crown crown;
    public RectTransform coinsSource, coinsDestination, gemsDestination;
    /// <summary>The menu's counters: rewards given while no result is open (a rank track's box, free gems) fly there, as this screen's own are hidden then.</summary>
    public RectTransform menuCoinsDestination, menuGemsDestination;
    public ResourceUITemplate coinsUITemplate, gemsUITemplate;
    public UIParticleBurst coinsFx, gemsFx;
    public LootBoxPopup lootBoxPopup;
    public LootBoxUI lootBoxUI;
    /// <summary>Where the reel goes for a chest's box while a result is open (under the totals), and over every screen otherwise.</summary>
    public Transform lootBoxUIHost, lootBoxUIOverlayHost;
    /// <summary>Counts the run's coins up as the screen opens.</summary>
    public AnimatedCounter sessionCoinsCounter;
    /// <summary>What the run decided: the next stage unlocked, or that only a win unlocks it.</summary>
    public UIText verdictLabel, verdictDetailLabel;
    public GameObject verdictWinLook, verdictLoseLook;

    // Run-time state.
    int currLevelCoins;
    int totalCoins, totalGems;
    Action dailyMissionsCloseAction;
    IDisposable coinsUpdateDisposable;
    readonly List<ResourceUITemplate> flyingTemplates = new();
    int straightFailsCount;
    bool continued = true;
    bool isOpen;
    /// <summary>The level controller whose runs the screen closes, handed over by the scene builder.</summary>
    public GameManager gm;

    public int CurrLevelCoins => currLevelCoins;
    public int TotalCoins => totalCoins;
    public int TotalGems => totalGems;
    public int StraightFailsCount => straightFailsCount;
    public IReadOnlyList<ResourceUITemplate> FlyingTemplates => flyingTemplates;
    /// <summary>A run's result is on screen (from the level's end until the restart).</summary>
    public bool IsOpen => isOpen;

    BalanceSettings Balance => gm != null ? gm.Balance : PlayerStats.Balance;
    int ResultMultiplier => Math.Max(1, Balance?.ResultMultiplier ?? 1);

    protected override void Start()
    {
        if (gm?.CurrentState == null) return;
        gm.OnLevelFinished.Subscribe(_ => LevelFinished()).AddTo(this);
        gm.OnGameOver.Subscribe(_ => GameOver()).AddTo(this);

        nextButton?.onClick.AddListener(() => NextLevel(false));
        multiplyRewardButton?.onClick.AddListener(MultiplyReward);
        skipSecondChanceButton?.onClick.AddListener(SkipSecondChance);
        secondChanceButton?.onClick.AddListener(OfferSecondChance);

        showAnimation?.HideAtOnce();
        totalCoins = PlayerStats.Coins.CurrentValue;
        totalGems = PlayerStats.Gems.CurrentValue;
        SetText(totalCoinsLabel, totalCoins);
        SetText(totalGemsLabel, totalGems);

        // Gains arrive through the fly-ins; a drop (spending) is shown at once.
        PlayerStats.Coins.Pairwise().Subscribe(p =>
        {
            if (p.Current < p.Previous) { totalCoins = p.Current; SetText(totalCoinsLabel, p.Current); }
        }).AddTo(this);
        PlayerStats.Gems.Pairwise().Subscribe(p =>
        {
            if (p.Current < p.Previous) { totalGems = p.Current; SetText(totalGemsLabel, p.Current); }
        }).AddTo(this);

        DailyMissionsManager.Instance?.MissionClaimed.Subscribe(entry =>
        {
            if (entry == null) return;
            ResetCurrentTotalGems();
            // Into the missions popup's own counter: this screen may not be on show under it.
            CreateGemsUITemplates(entry.reward, entry.GemsTransform, entry.gemsDestination);
        }).AddTo(this);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        coinsUpdateDisposable?.Dispose();
        LootBoxPopup.OnPopupClose -= OnLootPopupClose;
    }

    static void SetText(UIText t, int value) { if (t != null) t.text = value.ToString(); }

    /// <summary>"1st", "2nd", "3rd", then the number followed by "th" (so 11th, 21th).</summary>
    public static string PlaceText(int place) => place switch
    {
        1 => "1st",
        2 => "2nd",
        3 => "3rd",
        _ => place + "th",
    };

    /// <summary>How far a failed run got: whole percent, never 100 (99 at most), never below 0.</summary>
    public static string PercentText(int chunksPassed, int chunksPerLevel)
    {
        // A level without chunks has nothing to have passed: 0 rather than a division by zero.
        float percent = chunksPerLevel > 0 ? (float)chunksPassed / chunksPerLevel * 100f : 0f;
        percent = MathF.Min(99f, MathF.Max(0f, percent));
        return percent.ToString("F0", System.Globalization.CultureInfo.InvariantCulture) + "%";
    }

    public enum Outcome { Win, LowerPlace, Wrecked }

    /// <summary>The verdict line and its detail: a win unlocks the next stage; nothing else moves the game on.</summary>
    public static (string line, string detail) VerdictTexts(Outcome outcome, int level) => outcome switch
    {
        Outcome.Win => ("STAGE " + (level + 1) + " UNLOCKED!", "1ST PLACE  +1 RANK POINT"),
        Outcome.LowerPlace => ("WIN TO UNLOCK STAGE " + (level + 1), "ONLY 1ST PLACE MOVES ON"),
        _ => ("WIN TO UNLOCK STAGE " + (level + 1), "FINISH IN 1ST PLACE TO MOVE ON"),
    };

    void ShowVerdict(Outcome outcome)
    {
        var (line, detail) = VerdictTexts(outcome, gm.CurrentLevel.CurrentValue);
        if (verdictLabel != null) verdictLabel.text = line;
        if (verdictDetailLabel != null) verdictDetailLabel.text = detail;
        verdictWinLook?.SetActive(outcome == Outcome.Win);
        verdictLoseLook?.SetActive(outcome != Outcome.Win);
    }

    // ---- opening ----

    void ResultsSetUp()
    {
        continued = false;
        isOpen = true;
        if (levelLabel != null) levelLabel.text = "STAGE " + gm.CurrentLevel.CurrentValue;
        string place = PlaceText(gm.FinishPlace);
        foreach (var l in placeLabels) if (l != null) l.text = place;
        coinsMarkAnimation?.HideAtOnce();
        currLevelCoins = gm.PayAtLeastOneCoin();
        totalCoins = PlayerStats.Coins.CurrentValue;
        totalGems = PlayerStats.Gems.CurrentValue;

        bool rich = currLevelCoins > 9 && gm.NeedUI;
        float delay = ZarvoKit.gameConfig.collectButtonDelay;
        SetFirstDelay(nextButtonShowAnimation, rich ? delay : 0f);
        SetFirstDelay(restartRootAnimation, rich ? delay : 0.2f);

        if (sessionCoinsCounter != null) sessionCoinsCounter.CountFrom(0, currLevelCoins);
        else SetText(sessionCoinsLabel, currLevelCoins);
        SetText(totalCoinsLabel, PlayerStats.Coins.CurrentValue);
        SetText(totalGemsLabel, totalGems);
    }

    static void SetFirstDelay(ShowHideTween t, float delay)
    {
        if (t != null && t.Entries.Count > 0) t.Entries[0].delay = delay;
    }

    void ShowSessionCoins(int value, bool animate)
    {
        if (sessionCoinsCounter != null) sessionCoinsCounter.Set(value, animate);
        else SetText(sessionCoinsLabel, value);
    }

    void LevelFinished()
    {
        isWreck = false;
        ResultsSetUp();
        ShowVerdict(gm.FinishPlace == 1 ? Outcome.Win : Outcome.LowerPlace);
        coinsUpdateDisposable?.Dispose();
        coinsUpdateDisposable = gm.Coins.Subscribe(c =>
        {
            currLevelCoins = c;
            ShowSessionCoins(c, true);
            SetText(collectButtonLabel, c);
            SetText(collect3XButtonLabel, c * ResultMultiplier);
            UpdateX3Button();
        });

        nextButtonShowAnimation?.HideAtOnce();
        dailyMissionsCloseAction = FinishedCloseAction;
        if (gm.CurrentLevel.CurrentValue == 1) dailyMissionsCloseAction();
        else OpenDailyMissions(dailyMissionsCloseAction);
    }

    void OpenDailyMissions(Action close)
    {
        var missions = DailyMissionsManager.Instance;
        missions?.SetMissionUIPreviousProgress();
        DailyMissionsPopup.Instance?.ShowPopup(close);
        Timers.After(0.4f, () => DailyMissionsManager.Instance?.AnimateMissionsProgress(), gameObject);
    }

    void FinishedCloseAction()
    {
        ChestOrNextButton();
        bool win = gm.FinishPlace == 1;
        winTitle?.SetActive(win);
        finishTitle?.SetActive(!win);
        if (win && crown != null)
        {
            var rt = crown.CachedTransform;
            if (winRoot != null) crown.transform.SetParent(winRoot.transform, false);
            rt.AnchoredPosition = Vector2.Zero;
            crown.transform.LocalScale = Vector3.One;
            crown.gameObject.SetActive(true);
        }
        loseTitle?.SetActive(false);
        showAnimation?.Show();
        SetInteractable(nextButton, true);
        SetInteractable(multiplyRewardButton, true);
        SetInteractable(skipSecondChanceButton, true);
        nextButton?.gameObject.SetActive(true);
        secondChanceRoot?.SetActive(false);
    }

    /// <summary>After a chest, the loot box offer; otherwise the next button, once the screen has come in.</summary>
    void ChestOrNextButton()
    {
        if (gm.IsChestCollected.Value)
        {
            LootBoxPopup.OnPopupClose -= OnLootPopupClose;
            LootBoxPopup.OnPopupClose += OnLootPopupClose;
            ShowChestPopup(false, null, false, LootSource.Chest);
        }
        else nextButtonShowAnimation?.Show((showAnimation?.TotalDuration ?? 0f) + nextButtonShowAnimationDelay + (isWreck ? wreckRevealDelay : 0f));
    }

    void OnLootPopupClose()
    {
        // Another offer closed while the chest's still waits its turn: the chest's own close comes later.
        if (lootBoxPopup != null && lootBoxPopup.OffersWaiting > 0) return;
        LootBoxPopup.OnPopupClose -= OnLootPopupClose;
        nextButtonShowAnimation?.Show();
    }

    bool isWreck;

    void GameOver()
    {
        isWreck = true;
        straightFailsCount++;
        if (percentPassed != null) percentPassed.text = PercentText(gm.ChunksPassed.CurrentValue, gm.ChunksPerLevel);
        ResultsSetUp();
        ShowVerdict(Outcome.Wrecked);
        nextButton?.gameObject.SetActive(true);
        secondChanceRoot?.SetActive(false);
        SetText(collectButtonLabel, currLevelCoins);
        SetText(collect3XButtonLabel, currLevelCoins * ResultMultiplier);
        winTitle?.SetActive(false);
        finishTitle?.SetActive(false);
        loseTitle?.SetActive(true);
        SetInteractable(nextButton, true);
        SetInteractable(skipSecondChanceButton, true);
        SetInteractable(multiplyRewardButton, true);
        UpdateX3Button();
        nextButtonShowAnimation?.HideAtOnce();
        dailyMissionsCloseAction = () =>
        {
            ChestOrNextButton();
            showAnimation?.Show(wreckRevealDelay);
        };
        OpenDailyMissions(dailyMissionsCloseAction);
    }

    static void SetInteractable(UIButton b, bool on) { if (b != null) b.interactable = on; }

    /// <summary>Clicks reach the x3 button only while a rewarded advert can be shown; it is there only for rich runs after the first flow.</summary>
    void UpdateX3Button()
    {
        if (multiplyRewardButton == null) return;
        var group = UIFactory.Group(multiplyRewardButton.gameObject);
        group.interactable = ZarvoKit.isRewardedAvailable(AdPlacements.RewardedX3);
        multiplyRewardButton.gameObject.SetActive(currLevelCoins >= 10 && gm.NeedUI);
    }

    // ---- the buttons ----

    /// <summary>The x3 offer: a rewarded advert, then the continue with the coins multiplied.</summary>
    public void MultiplyReward()
    {
        if (continued) return;
        SetInteractable(multiplyRewardButton, false);
        ZarvoKit.showRewarded(AdPlacements.RewardedX3, success =>
        {
            if (success) NextLevel(true);
        });
    }

    /// <summary>Skipping the second chance brings the restart panel in again.</summary>
    public void SkipSecondChance()
    {
        restartRootAnimation?.HideAtOnce();
        restartRootAnimation?.Show();
    }

    /// <summary>The second-chance offer: a rewarded advert puts the car back on the road; without it the run ends.</summary>
    public void OfferSecondChance()
    {
        if (continued) return;
        ZarvoKit.showRewarded(AdPlacements.RewardedSecondChance, success =>
        {
            if (!success) { NextLevel(false); return; }
            if (continued) return;
            straightFailsCount = 0;
            coinsUpdateDisposable?.Dispose();
            isOpen = false;
            continued = true;
            gm.SecondChance();
            showAnimation?.Hide();
            SetInteractable(nextButton, false);
            secondChanceRoot?.SetActive(false);
        });
    }

    /// <summary>
    /// Banks the run's coins (multiplied when asked), adds the rank point and advances the level after a win,
    /// requests an interstitial, and restarts the level once the coins have flown in. Runs once per result: a
    /// second continue (the x3 advert finishing after the plain continue, say) would bank the coins twice.
    /// </summary>
    public void NextLevel(bool multiplyReward)
    {
        if (continued || gm == null) return;
        continued = true;
        coinsUpdateDisposable?.Dispose();
        coinsUpdateDisposable = null;
        if (multiplyReward)
        {
            currLevelCoins *= ResultMultiplier;
            ShowSessionCoins(currLevelCoins, true);
        }
        bool win;
        // One result is one transaction of the store: coins, level, point and the session flag land together or
        // not at all, whenever the process dies.
        using (Prefs.BeginBatch())
        {
            win = gm.BankResult(currLevelCoins);
            Prefs.SetInt(FIRST_SESSION_KEY, 1);
        }
        Prefs.Save();
        float d = CreateCoinsUITemplates(currLevelCoins, coinsSource, multiplyReward ? 20 : 10, true);

        if (win)
        {
            straightFailsCount = 0;
            ZarvoKit.showInterstitial(AdPlacements.InterstitialOnComplete);
            if (PlayerStats.Points.CurrentValue > 1) ReturnCrown();
        }
        else
        {
            if (straightFailsCount >= (Balance?.failsTillInterstitial ?? 0)) straightFailsCount = 0;
            ZarvoKit.showInterstitial(AdPlacements.InterstitialOnFail);
        }

        SetInteractable(nextButton, false);
        SetInteractable(skipSecondChanceButton, false);
        SetInteractable(multiplyRewardButton, false);
        SetInteractable(secondChanceButton, false);

        float first = MathF.Max(d, 0f) + resultScreenCloseDelay - crownStartTimeOffset;
        Timers.After(first, () =>
        {
            totalCoins = PlayerStats.Coins.CurrentValue;
            totalGems = PlayerStats.Gems.CurrentValue;
            SetText(totalCoinsLabel, totalCoins);
            SetText(totalGemsLabel, totalGems);
            if (win && PlayerStats.Points.CurrentValue > 1)
            {
                ReturnCrown();
                crown?.PlayFx();
            }
            Timers.After(crownStartTimeOffset, CloseAndRestart, gameObject);
        }, gameObject);
    }

    void ReturnCrown()
    {
        if (crown == null || crown.OriginalParent == null) return;
        crown.transform.SetParent(crown.OriginalParent.transform, true);
    }

    void CloseAndRestart()
    {
        isOpen = false;
        gm.Restart();
        showAnimation?.Hide();
        for (int i = 0; i < flyingTemplates.Count; i++)
            if (flyingTemplates[i].Alive()) GameObject.Destroy(flyingTemplates[i].gameObject);
        flyingTemplates.Clear();
    }

    // ---- chests and loot boxes ----

    /// <summary>Where a loot box came from: a chest picked up in the run, a rank milestone or marker, the daily missions.</summary>
    public enum LootSource { Chest, Rank, Mission }

    /// <summary>A loot box's prize as it was paid: the kind, where it came from, the card, what it was worth and what the balance rose by.</summary>
    public readonly record struct LootBoxPayout(bool isEpic, LootSource source, LootBoxItemType type, int count, int value, int banked, int total);

    /// <summary>Raised once per loot box, as its prize is banked.</summary>
    public static event Action<LootBoxPayout> OnLootBoxPaid;

    /// <summary>
    /// Offers a loot box (at once, or once the screen has come in) and on acceptance opens it and then runs
    /// <paramref name="onSucces"/>. The main menu's rank track and the daily missions call it too.
    /// </summary>
    public void ShowChestPopup(bool isEpic, Action onSucces, bool skipDelay) => ShowChestPopup(isEpic, onSucces, skipDelay, null);

    public void ShowChestPopup(bool isEpic, Action onSucces, bool skipDelay, LootSource? source)
    {
        totalCoins = PlayerStats.Coins.CurrentValue;
        totalGems = PlayerStats.Gems.CurrentValue;
        // Callers other than the chest's offer are the rank track (common) and the daily missions (epic).
        var from = source ?? (isEpic ? LootSource.Mission : LootSource.Rank);
        void Open()
        {
            if (lootBoxPopup == null) { LootBoxPopup.OnPopupClose -= OnLootPopupClose; nextButtonShowAnimation?.Show(); return; }
            lootBoxPopup.ShowPopup(() =>
            {
                // Accepted: the reel's end shows the next button, so a later close (another screen's offer) must not.
                if (from == LootSource.Chest) LootBoxPopup.OnPopupClose -= OnLootPopupClose;
                OpenLootBox(isEpic, from);
                onSucces?.Invoke();
            });
        }
        if (skipDelay) Open();
        else Timers.After(showAnimation?.TotalDuration ?? 0f, Open, gameObject);
    }

    public void OpenLootBox(bool isEpic) => OpenLootBox(isEpic, isEpic ? LootSource.Mission : LootSource.Rank);

    /// <summary>
    /// Spins the reel and, once it stops, banks the prize and flies it in from the selector: gems (also counted
    /// as the day's loot gems) or the card's coins. The next button follows either way.
    /// </summary>
    public void OpenLootBox(bool isEpic, LootSource source)
    {
        if (lootBoxUI == null) { ShowNextAfterLoot(); return; }
        // A chest's box opens on the result itself, under the totals its prize flies into; any other (the rank track's
        // on the menu, the missions' over their popup) over every screen.
        var host = isOpen && source == LootSource.Chest ? lootBoxUIHost : lootBoxUIOverlayHost;
        if (host != null && lootBoxUI.transform.Parent != host) lootBoxUI.transform.SetParent(host, false);
        lootBoxUI.gameObject.SetActive(true);
        var item = lootBoxUI.AnimateLootBox(isEpic);
        if (item == null || (item.type != LootBoxItemType.Gems && item.type != LootBoxItemType.Coins))
        {
            // No prize to pay (no table, or a card with no payout): the screen still moves on.
            lootBoxUI.SetOnComplete(ShowNextAfterLoot);
            return;
        }
        int value = LootBoxUI.ValueOf(item);
        lootBoxUI.SetOnComplete(() =>
        {
            var gems = item.type == LootBoxItemType.Gems;
            int before = gems ? PlayerStats.Gems.CurrentValue : PlayerStats.Coins.CurrentValue;
            if (gems)
            {
                // The gems and the day's loot gems land together.
                using (Prefs.BeginBatch())
                {
                    PlayerStats.LootGems += item.count;
                    PlayerStats.AddGems(item.count);
                }
                Prefs.Save();
                CreateGemsUITemplates(item.count, lootBoxUI.SelectorTransform);
            }
            else
            {
                PlayerStats.AddCoins(value);
                CreateCoinsUITemplates(value, lootBoxUI.SelectorTransform, 10, false);
            }
            int after = gems ? PlayerStats.Gems.CurrentValue : PlayerStats.Coins.CurrentValue;
            OnLootBoxPaid?.Invoke(new LootBoxPayout(isEpic, source, item.type, item.count, gems ? item.count : value, after - before, after));
            ShowNextAfterLoot();
        });
    }

    /// <summary>A box opened on a result brings the next button a second after it stops; one opened on the menu has none to bring.</summary>
    void ShowNextAfterLoot()
    {
        if (isOpen) nextButtonShowAnimation?.Show(1f);
    }

    public void ResetCurrentTotalGems() => totalGems = PlayerStats.Gems.CurrentValue;

    // ---- fly-ins ----

    public float CreateGemsUITemplates(int gemsCollected, RectTransform source, RectTransform destination = null)
    {
        destination ??= !isOpen && menuGemsDestination != null ? menuGemsDestination : gemsDestination;
        float d = CreateUITemplates(gemsUITemplate, GemName, gemsCollected, source, destination, 10);
        Timers.After(d, () =>
        {
            totalGems = PlayerStats.Gems.CurrentValue;
            SetText(totalGemsLabel, totalGems);
        }, gameObject);
        Timers.After(d - 0.7f, () => gemsFx?.Play(), gameObject);
        return d;
    }

    float CreateCoinsUITemplates(int coinsCollected, RectTransform source, int templatesCount, bool needReset)
    {
        coinsMarkAnimation?.Show();
        var destination = !isOpen && menuCoinsDestination != null ? menuCoinsDestination : coinsDestination;
        float d = CreateUITemplates(coinsUITemplate, CoinName, coinsCollected, source, destination, templatesCount);
        if (needReset)
        {
            Timers.After(d, () =>
            {
                gm.ClearRunScore();
                totalCoins = PlayerStats.Coins.CurrentValue;
                SetText(totalCoinsLabel, totalCoins);
            }, gameObject);
            Timers.After(d - 0.7f, () => coinsFx?.Play(), gameObject);
        }
        return d;
    }

    /// <summary>Splits <paramref name="amount"/> over at most <paramref name="templatesCount"/> pieces (⌈amount ÷ count⌉ each), staggered; returns the expected duration.</summary>
    float CreateUITemplates(ResourceUITemplate template, string resourceName, int amount, RectTransform source, RectTransform destination, int templatesCount)
    {
        int n = amount;
        int k = (int)Math.Ceiling((double)n / Math.Max(1, templatesCount));
        float t = 0f;
        bool any = false;
        var parent = source != null ? source.transform.Parent : transform;
        while (n > 0 && template != null)
        {
            int c = Math.Min(k, n);
            var piece = template.Instantiate(parent ?? transform);
            if (piece == null) break;
            any = true;
            flyingTemplates.Add(piece);
            piece.transform.LocalPosition = Vector3.Zero;
            piece.transform.LocalScale = Vector3.One;
            piece.Parent = this;
            piece.name = resourceName;
            piece.ResourceName = resourceName;
            piece.StartAnimation(source, destination, c, t, Vector3.Zero);
            n -= c;
            t += templatesDelay;
        }
        if (any) t *= 2f;
        if (template == null) return t + 0.5f;
        return t + template.MoveDelay + template.FlyToTargetDuration + 2f * (template.ShowAnimation?.TotalDuration ?? 0f) + 0.5f;
    }

    /// <summary>A piece arrived: its share joins the shown total.</summary>
    public void ResourceVisualArrived(ResourceUITemplate t)
    {
        if (t == null) return;
        flyingTemplates.Remove(t);
        AudioManager.PlayFlyIn();
        switch (t.name)
        {
            case CoinName:
                totalCoins += t.ResourceCount;
                SetText(totalCoinsLabel, totalCoins);
                break;
            case GemName:
                totalGems += t.ResourceCount;
                SetText(totalGemsLabel, totalGems);
                break;
        }
    }
}
