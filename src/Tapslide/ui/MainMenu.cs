/*
 * Drives the main menu that lies over the level between runs. Start wires the buttons and
 * subscribes to the game state and the player's stats. From then on Level_Start leads through
 * GameFinished and FinishAction to the show tween, the rate check, CrownStep and the advert roll,
 * while Level_Playing hides the menu. The two upgrade panels redraw when their level or the coins
 * change, and share two flags that let a new advert offer begin only when none stands. HideMenu
 * and the garage switch the start button off; CrownStep, the rank bar's UpdateFinished or the
 * garage exit switches it on again.
 */
using R3;
using Tapslide.Core;
using Tapslide.Opponents;
using Tapslide.Platform;
using Tapslide.Progression;
using Tapslide.Services;

namespace Tapslide.UI;

/// <summary>
/// The screen over the level before each run: start, the two upgrades (bought with coins, sometimes offered for a
/// rewarded advert), the garage and missions, settings, the world's name, and after every run the return sequence:
/// missions on the first return, the crown flying into the rank bar, the rate prompt, the promo and the advert offer.
/// </summary>
public sealed class MainMenu : Behaviour
{
    public const string RATE_POPUP_SHOWN_KEY = "RatePopupShown";

    public UIText titleLabel, coinsUpgradeTitle, powerUpgradeTitle, carsCounterLabel;
    /// <summary>What the next level of each upgrade gives.</summary>
    public UIText coinsUpgradeInfo, powerUpgradeInfo;
    public List<UIText> coinsUpgradePrices = new(), powerUpgradePrices = new();
    public UIButton startButton, backButton, dailyMissionsButton, buySkinShortcutButton, unlockAdSkinShortcutButton,
        settingsButton, garageButton, upgradeCoinsMultButton, upgradePowerMultButton, upgradeADSCoinsMultButton, upgradeADSPowerMultButton;
    public ShowHideTween showAnimation, hideAnimation, firstFlowShowAnimation, firstFlowHideAnimation, showMainAnimation, showGarageAnimation;
    public Crown crown;
    public UIParticleBurst crownArrivedFx;
    public GameObject coinsUpgradeAvaliableRoot, coinsUpgradeDissbledRoot, coinsADUpgradeRoot,
        powerUpgradeAvaliableRoot, powerUpgradeDisabledRoot, powerADUpgradeRoot,
        skinUnlockAvaliableMarker, hasUnclaimedMissionsMarker, gdprRoot;
    public RankProgressControll rankProgressControl;
    public RateUsPopup rateUsPopup;
    public SettingsPopup settingsPopup;
    public GaragePopup garagePopup;
    /// <summary>The object of the kit's promo widget.</summary>
    public GameObject promo;
    public int ratePopupLevel = 4;
    /// <summary>The object the hide tweens deactivate once they have played.</summary>
    public GameObject menuRoot;
    /// <summary>Small feedback when an upgrade is bought.</summary>
    public ShowHideTween coinsUpgradedAnimation, powerUpgradedAnimation;

    /// <summary>
    /// Set on the first return and not cleared again, so the missions popup opens ahead of the menu
    /// at most once for this menu object.
    /// </summary>
    bool isFirstRoutineFinished;
    /// <summary>
    /// True while the panel stands by an advert offer. A new offer needs both to be false; reaching
    /// the price in CoinsChange or taking the free upgrade clears the panel's flag.
    /// </summary>
    bool isCoinAdButtonShown, isPowerAdButtonShown;
    /// <summary>
    /// Returns to wait before AdOfferCheck may roll again: 5 after an offer made there, one less on
    /// each return. It starts at 0 and runs on below zero while no offer comes up. The roll in
    /// UpdatePanel neither reads nor sets it.
    /// </summary>
    int delayAdButton;
    GameManager gm;

    public bool IsCoinAdButtonShown => isCoinAdButtonShown;
    public bool IsPowerAdButtonShown => isPowerAdButtonShown;
    public int DelayAdButton => delayAdButton;

    /// <summary>
    /// Null when the level controller, its balance or the mode is missing; the advert offers then
    /// don't come up.
    /// </summary>
    GameMode Mode => gm?.Balance?.OneTapMode;
    /// <summary>
    /// Read afresh on every use, so a change in the level controller picks the other pair of tweens
    /// from the next show or hide on. Without a level controller the normal pair is used.
    /// </summary>
    bool NeedUI => gm == null || gm.NeedUI;
    ShowHideTween ShowTween => NeedUI ? showAnimation : firstFlowShowAnimation;
    ShowHideTween HideTween => NeedUI ? hideAnimation : firstFlowHideAnimation;

    /// <summary>
    /// Without a balance the cost is 0, which any non-negative coin count covers, so the panels
    /// then show the upgrade as affordable.
    /// </summary>
    static int Cost(int level) => PlayerStats.Balance?.GetUpgradeMultiplierCost(level) ?? 0;

    protected override void Start()
    {
        gm = GameManager.Instance;
        settingsButton?.onClick.AddListener(() => settingsPopup?.ShowPopup());
        gdprRoot?.GetComponent<UIButton>()?.onClick.AddListener(() => settingsPopup?.ShowPopup());
        CheckZarvoKitStuff();
        gm?.CurrentLocation?.Subscribe(l => { if (titleLabel != null) titleLabel.text = l?.locationName ?? ""; }).AddTo(this);

        // The menu object goes inactive only when a hide tween ends, so the tween can play to its
        // last frame. Both hide tweens need the listener, since NeedUI decides which one plays.
        void Deactivate() { if (menuRoot != null) menuRoot.SetActive(false); }
        hideAnimation?.OnEnd.AddListener(Deactivate);
        firstFlowHideAnimation?.OnEnd.AddListener(Deactivate);

        dailyMissionsButton?.onClick.AddListener(OpenDailyMissions);
        backButton?.onClick.AddListener(CloseGarage);
        startButton?.onClick.AddListener(StartRun);
        garageButton?.onClick.AddListener(OpenGarage);
        upgradeCoinsMultButton?.onClick.AddListener(() => BuyCoinsUpgrade(false));
        upgradePowerMultButton?.onClick.AddListener(() => BuyPowerUpgrade(false));
        // The upgrade is granted in the callback and only when the advert reports success; a
        // failed advert leaves the offer standing.
        upgradeADSCoinsMultButton?.onClick.AddListener(() => ZarvoKit.showRewarded(AdPlacements.RewardedUpgrade, ok => { if (ok) BuyCoinsUpgrade(true); }));
        upgradeADSPowerMultButton?.onClick.AddListener(() => ZarvoKit.showRewarded(AdPlacements.RewardedUpgrade, ok => { if (ok) BuyPowerUpgrade(true); }));
        buySkinShortcutButton?.onClick.AddListener(() => { EnterGarage(); garagePopup?.BuySkinShortcut(); });
        unlockAdSkinShortcutButton?.onClick.AddListener(() => ZarvoKit.showRewarded(AdPlacements.RewardedGetCar, ok =>
        {
            if (!ok) return;
            EnterGarage();
            garagePopup?.WatchAdToUnlockShortcut();
        }));

        // Subscribing delivers the current state at once, so a level already at its start runs
        // GameFinished from inside this call. That is why gm and the hide listeners are set up
        // earlier in Start.
        if (gm?.CurrentState != null)
            gm.CurrentState.Subscribe(s =>
            {
                if (s == GameManager.State.Level_Start) { if (!restarting) GameFinished(); }
                // A run started other than by the start button (the autopilot, say) still clears the menu away.
                else if (s == GameManager.State.Level_Playing && menuRoot != null && menuRoot.ActiveInHierarchy) HideMenu();
            }).AddTo(this);
        PlayerStats.CoinsMultiplier.Subscribe(_ => UpdateCoinsPanel()).AddTo(this);
        PlayerStats.PowerMultiplier.Subscribe(_ => UpdatePowerPanel()).AddTo(this);
        PlayerStats.Coins.Subscribe(OnCoinsChanged).AddTo(this);
        // Pairwise needs two values, so nothing fires on subscribing. Spending gems is ignored
        // here; only a gain, say from 10 to 15, refreshes the markers.
        PlayerStats.Gems.Pairwise().Subscribe(p => { if (p.Current > p.Previous) UpdateMarkers(); }).AddTo(this);
        // The other half of CrownStep: when that step hands over to rank.UpdatePoints, the start
        // button stays off until this signal.
        rankProgressControl?.UpdateFinished.Subscribe(_ => SetStartInteractable(true)).AddTo(this);

        UpdateCoinsPanel();
        UpdatePowerPanel();
    }

    void SetStartInteractable(bool on) { if (startButton != null) startButton.interactable = on; }

    /// <summary>The promo widget only when the configuration asks for it; the consent entry only where consent rules apply.</summary>
    public void CheckZarvoKitStuff()
    {
        promo?.SetActive(ZarvoKit.gameConfig.needShowPromo > 0);
        gdprRoot?.SetActive(ZarvoKit.isGdprApplicable() == true);
    }

    // ---- buttons ----

    bool restarting;

    /// <summary>
    /// The pause's RESTART: the level is built again and, a frame later (once its opponents are on the grid),
    /// raced at once, without the return sequence of a finished run.
    /// </summary>
    public void RestartRace()
    {
        if (gm == null) return;
        restarting = true;
        // The flag covers only this call: a Level_Start published during it skips GameFinished in
        // the state subscription. The finally clears it even if Restart throws, otherwise later
        // returns would no longer bring up the menu.
        try { gm.Restart(); }
        finally { restarting = false; }
        Timers.NextFrame(() =>
        {
            // A frame has passed, so the state is checked again; the run starts only if the level
            // still waits at its start.
            if (gm.CurrentState.CurrentValue == GameManager.State.Level_Start) StartRun();
        });
    }

    void StartRun()
    {
        // If StartGame publishes Level_Playing, the subscription in Start already calls HideMenu,
        // and the call below is a second one; the IsShowing check there keeps the tween from
        // starting twice.
        gm?.StartGame();
        HideMenu();
    }

    void HideMenu()
    {
        var hide = HideTween;
        if (hide != null && !hide.IsShowing) hide.Show();
        // Off at once, while the menu is still fading, so a second click can't call StartGame
        // again.
        SetStartInteractable(false);
        ZarvoKit.Promo.Hide();
    }

    /// <summary>The missions button: the menu makes way for the popup and comes back when it closes.</summary>
    void OpenDailyMissions()
    {
        var hide = HideTween;
        if (hide != null && !hide.IsShowing) hide.Show();
        var missions = DailyMissionsManager.Instance;
        // The earlier progress has to be set before the popup opens and the animation started
        // after it, so that the bars move from the old values to the new ones in view.
        missions?.SetMissionUIPreviousProgress();
        DailyMissionsPopup.Instance?.ShowPopup(() =>
        {
            // By now the hide tween may have ended and deactivated the menu object, so it is
            // activated before its show tween plays.
            if (menuRoot != null) menuRoot.SetActive(true);
            ShowTween?.Show();
            UpdateMarkers();
        });
        missions?.AnimateMissionsProgress();
    }

    /// <summary>
    /// The event is static and outlives this menu, so the handler must come off again on disable
    /// and destroy. Removing a handler that is no longer there does nothing, so doing both is
    /// harmless.
    /// </summary>
    protected override void OnEnable() => NewCarUnlockedPopup.onNeedShowGarage += ShowLevelCar;
    protected override void OnDisable() => NewCarUnlockedPopup.onNeedShowGarage -= ShowLevelCar;
    protected override void OnDestroy() => NewCarUnlockedPopup.onNeedShowGarage -= ShowLevelCar;

    void ShowLevelCar()
    {
        // A call that reaches a destroyed menu, or one whose scene is not the active one, takes
        // its own handler off and opens nothing.
        if (!this.Alive() || !ReferenceEquals(gameObject.scene, Scene.Active)) { NewCarUnlockedPopup.onNeedShowGarage -= ShowLevelCar; return; }
        EnterGarage();
        garagePopup?.AnimateCarLevelUnlock();
    }

    void UpdateCarsCounter()
    {
        var b = gm?.Balance ?? PlayerStats.Balance;
        if (carsCounterLabel != null && b != null) carsCounterLabel.text = b.GetUnlockedSkinsCount() + "/" + b.GetAllSkinsCount();
    }

    void OpenGarage()
    {
        UpdateCarsCounter();
        if (showMainAnimation == null || !showMainAnimation.IsRunning)
        {
            EnterGarage();
            garagePopup?.ShowPopup();
        }
        SetStartInteractable(false);
    }

    /// <summary>The menu's main panel makes way and the camera moves in on the car.</summary>
    void EnterGarage()
    {
        SetStartInteractable(false);
        showMainAnimation?.Hide();
        var manager = Garage.SkinSelectionManager.Current;
        // The garage panel waits for the selection manager's callback; with no manager there is no
        // camera move to wait for, and it shows straight away.
        if (manager != null) manager.EnterSelectionMode(() => showGarageAnimation?.Show());
        else showGarageAnimation?.Show();
    }

    /// <summary>Leaves the garage: back to the menu's main view.</summary>
    public void CloseGarage()
    {
        ReturnFromGarage();
        garagePopup?.ClosePopup();
    }

    public void ReturnFromGarage()
    {
        UpdateMarkers();
        if (showGarageAnimation != null && showGarageAnimation.IsRunning) return;
        showGarageAnimation?.Hide();
        var manager = Garage.SkinSelectionManager.Current;
        // The exit returns how long its moves take, and the main panel shows from its callback.
        // Without a manager the time is 0 and the next line shows the panel directly.
        float moves = manager != null ? manager.ExitSelectionMode(() => showMainAnimation?.Show()) : 0f;
        if (manager == null) showMainAnimation?.Show();
        // Start comes back only after the moves plus a margin: moves of 0.8 give 1.0 seconds, no
        // manager gives 0.2.
        Timers.After(moves + 0.2f, () => SetStartInteractable(true), gameObject, realTime: true);
    }

    void BuyCoinsUpgrade(bool forFree)
    {
        // A refused purchase ends here, with no feedback and no notice to the level controller.
        // forFree is true only when a rewarded advert was completed.
        if (!PlayerStats.UpgradeCoinsMultiplier(forFree)) return;
        if (forFree) isCoinAdButtonShown = false;
        gm?.OnCoinsUpgraded();
        // Rewinds the feedback first, so that buying twice in quick succession plays it again from
        // the beginning.
        coinsUpgradedAnimation?.HideAtOnce();
        coinsUpgradedAnimation?.Show();
    }

    void BuyPowerUpgrade(bool forFree)
    {
        if (!PlayerStats.UpgradePowerMultiplier(forFree)) return;
        if (forFree) isPowerAdButtonShown = false;
        gm?.OnPowerUpgraded();
        powerUpgradedAnimation?.HideAtOnce();
        powerUpgradedAnimation?.Show();
    }

    // ---- upgrade panels ----

    public void UpdateCoinsPanel()
    {
        int level = PlayerStats.CoinsMultiplier.CurrentValue;
        if (coinsUpgradeInfo != null) coinsUpgradeInfo.text = IncomeInfo(level);
        UpdatePanel(level, coinsUpgradeTitle, coinsUpgradePrices, coinsUpgradeAvaliableRoot, coinsUpgradeDissbledRoot, coinsADUpgradeRoot,
            ref isCoinAdButtonShown);
    }

    public void UpdatePowerPanel()
    {
        int level = PlayerStats.PowerMultiplier.CurrentValue;
        if (powerUpgradeInfo != null) powerUpgradeInfo.text = EngineInfo(level);
        UpdatePanel(level, powerUpgradeTitle, powerUpgradePrices, powerUpgradeAvaliableRoot, powerUpgradeDisabledRoot, powerADUpgradeRoot,
            ref isPowerAdButtonShown);
    }

    /// <summary>Every coin picked up adds the income level to the run's coins.</summary>
    public static string IncomeInfo(int level) => "NEXT: " + (level + 1) + " COINS PER PICK-UP";

    /// <summary>The car power figure: a tenth per engine level, full at level 10.</summary>
    public static string EngineInfo(int level)
    {
        // With a step of 0.1, level 3 reads "NEXT: 40% CAR POWER", level 9 still announces 100%,
        // and from level 10 on the full-power text shows instead.
        int next = Percent(level + 1);
        return Percent(level) >= 100 ? "CAR POWER AT 100%" : "NEXT: " + next + "% CAR POWER";
    }

    /// <summary>
    /// Clamped before scaling, so levels past the full figure stay at 100 and negative ones at 0.
    /// Rounding before the cast keeps a float such as 69.99999 from being cut to 69.
    /// </summary>
    static int Percent(int level) => (int)MathF.Round(Math.Clamp(level * PlayerStats.carPowerStep, 0f, 1f) * 100f);

    /// <summary>
    /// Redraws one panel for its level and shows exactly one of three roots: affordable, too dear
    /// or advert. The flag is passed by reference because both panels share this code and each must
    /// set its own.
    /// </summary>
    void UpdatePanel(int level, UIText title, List<UIText> prices, GameObject affordable, GameObject tooDear, GameObject advert, ref bool flag)
    {
        int cost = Cost(level);
        if (title != null) title.text = "(" + level + ")";
        // Coins equal to the cost count as enough, as they do in CoinsChange.
        if (PlayerStats.Coins.CurrentValue < cost)
        {
            // With a probability of 0.3, a draw of 0.25 makes an offer and 0.3 does not, provided
            // the level is high enough and neither panel has an offer.
            float r = GameRandom.Value;
            // An offer this panel already stands by stays up: hiding it would leave its flag claiming an offer
            // nobody can see, and the flag blocks every new offer.
            bool offer = flag || (Mode != null && r < Mode.adUpgradeButtonProbability && level >= Mode.minLevelForAdUpgrade
                && !isCoinAdButtonShown && !isPowerAdButtonShown);
            affordable?.SetActive(false);
            tooDear?.SetActive(!offer);
            advert?.SetActive(offer);
            if (offer) flag = true;
        }
        else
        {
            affordable?.SetActive(true);
            tooDear?.SetActive(false);
            advert?.SetActive(false);
        }
        string text = cost.ToString();
        foreach (var p in prices) if (p != null) p.text = text;
    }

    void OnCoinsChanged(int c)
    {
        CoinsChange(c, PlayerStats.CoinsMultiplier.CurrentValue, coinsUpgradeAvaliableRoot, coinsUpgradeDissbledRoot, coinsADUpgradeRoot, ref isCoinAdButtonShown);
        CoinsChange(c, PlayerStats.PowerMultiplier.CurrentValue, powerUpgradeAvaliableRoot, powerUpgradeDisabledRoot, powerADUpgradeRoot, ref isPowerAdButtonShown);
    }

    /// <summary>
    /// Follows the coin count without rolling for a new offer. At a cost of 100 with the flag set,
    /// 99 coins keep the advert up, while 100 bring back the buy button and drop the offer, so that
    /// either panel may get a new one.
    /// </summary>
    static void CoinsChange(int c, int level, GameObject affordable, GameObject tooDear, GameObject advert, ref bool flag)
    {
        if (c < Cost(level))
        {
            affordable?.SetActive(false);
            tooDear?.SetActive(!flag);
            advert?.SetActive(flag);
        }
        else
        {
            affordable?.SetActive(true);
            tooDear?.SetActive(false);
            advert?.SetActive(false);
            flag = false;
        }
    }

    /// <summary>The garage and missions markers.</summary>
    public void UpdateMarkers()
    {
        UpdateCarsCounter();
        var balance = gm?.Balance ?? PlayerStats.Balance;
        bool a = balance != null && balance.HasAvaliableSkin();
        skinUnlockAvaliableMarker?.SetActive(a);
        buySkinShortcutButton?.gameObject.SetActive(a);
        // The advert shortcut gives way to the buying one: it appears only when no skin is
        // available to buy, so the two don't show together.
        unlockAdSkinShortcutButton?.gameObject.SetActive(!a && balance != null && balance.HasSkinsForAds());
        var missions = DailyMissionsManager.Instance;
        // The marker also lights when all missions are completed and claimed, not only when a
        // reward waits.
        hasUnclaimedMissionsMarker?.SetActive(missions != null && (missions.HasUnclaimedMissions() || missions.IsAllMissionsCompletedAndClaimed()));
    }

    // ---- the return sequence ----

    /// <summary>Runs whenever the level is back at its start: after a run, and once at start-up.</summary>
    public void GameFinished()
    {
        // In this mode the missions popup is passed over, and setting the flag keeps it from
        // opening first on later returns too.
        if (!NeedUI)
        {
            isFirstRoutineFinished = true;
            FinishAction();
        }
        else if (!isFirstRoutineFinished)
        {
            isFirstRoutineFinished = true;
            DailyMissionsManager.Instance?.SetMissionUIPreviousProgress();
            Timers.NextFrame(() =>
            {
                // The menu waits behind the popup: FinishAction is its close callback, so the rest
                // of the return sequence starts when the popup closes.
                DailyMissionsPopup.Instance?.ShowPopup(FinishAction);
                DailyMissionsManager.Instance?.AnimateMissionsProgress();
            }, gameObject);
        }
        else FinishAction();
    }

    void FinishAction()
    {
        ZarvoKit.Promo.Show();
        CheckZarvoKitStuff();
        UpdateMarkers();
        if (menuRoot != null) menuRoot.SetActive(true);
        var show = ShowTween;
        show?.Show();
        RateCheck();
        // The crown sets off while the menu is still arriving, about a third of the way in: a
        // tween of 0.6 seconds gives a wait of 0.21.
        float wait = (show?.TotalDuration ?? 0f) * 0.35f;
        Timers.After(wait, CrownStep, gameObject, realTime: true);
        AdOfferCheck();
    }

    void CrownStep()
    {
        var rank = rankProgressControl;
        if (rank == null || !rank.NeedAnimatePoints())
        {
            SetStartInteractable(true);
            return;
        }
        // With 0 or 1 points the bar is set directly and start is freed at once; from 2 points on
        // the crown flies.
        if (PlayerStats.Points.CurrentValue < 2)
        {
            SetStartInteractable(true);
            rank.SetPoints(false);
            return;
        }
        // On this path start stays off until the bar reports UpdateFinished. Without a crown the
        // bar simply updates right away.
        if (crown == null) { rank.UpdatePoints(); return; }
        crown.AnimateCollect(() =>
        {
            crownArrivedFx?.Play();
            rank.UpdatePoints();
        });
    }

    void RateCheck()
    {
        if (rankProgressControl == null || !rankProgressControl.PointsUpdated) return;
        if (gm == null || gm.CurrentLevel.CurrentValue < ratePopupLevel) return;
        // A missing key reads as -1, so any stored value from 0 up means the prompt was already
        // shown.
        if (Prefs.GetInt(RATE_POPUP_SHOWN_KEY, -1) >= 0) return;
        rateUsPopup?.OpenPopup();
        // Stored as soon as the prompt opens, whatever the player answers, and saved at once so
        // that it survives the game being closed.
        Prefs.SetInt(RATE_POPUP_SHOWN_KEY, 1);
        Prefs.Save();
    }

    /// <summary>After a run, now and then one upgrade the player cannot afford is offered for an advert.</summary>
    void AdOfferCheck()
    {
        // After an offer the 5 counts down to 4, 3, 2 and 1 on the next four returns, which stop
        // here; the fifth reaches 0 and may roll.
        delayAdButton -= 1;
        if (delayAdButton > 0) return;
        int coins = PlayerStats.Coins.CurrentValue;
        int coinsLevel = PlayerStats.CoinsMultiplier.CurrentValue, powerLevel = PlayerStats.PowerMultiplier.CurrentValue;
        // Both upgrades must be out of reach: with costs of 100 and 150, a player holding 120
        // coins gets no offer.
        if (coins >= Cost(coinsLevel) || coins >= Cost(powerLevel)) return;
        var mode = Mode;
        if (mode == null) return;
        float r1 = GameRandom.Value;
        if (r1 < mode.adUpgradeButtonProbability && coinsLevel >= mode.minLevelForAdUpgrade && !isCoinAdButtonShown && !isPowerAdButtonShown)
        {
            coinsUpgradeAvaliableRoot?.SetActive(false);
            coinsUpgradeDissbledRoot?.SetActive(false);
            coinsADUpgradeRoot?.SetActive(true);
            delayAdButton = 5;
            isCoinAdButtonShown = true;
            return;
        }
        // Reached only when the coins panel got no offer; the power panel has its own draw, so one
        // return brings one offer at most.
        float r2 = GameRandom.Value;
        if (r2 < mode.adUpgradeButtonProbability && powerLevel >= mode.minLevelForAdUpgrade && !isCoinAdButtonShown && !isPowerAdButtonShown)
        {
            powerUpgradeAvaliableRoot?.SetActive(false);
            powerUpgradeDisabledRoot?.SetActive(false);
            powerADUpgradeRoot?.SetActive(true);
            delayAdButton = 5;
            isPowerAdButtonShown = true;
        }
    }
}
