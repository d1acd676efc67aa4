/*
 * Fills the garage pages from the balance's skin categories and runs the roulette that hands out
 * cars. Awake builds the pages, Start hooks up the buttons and the gems, page and points streams,
 * and OnScreenChanged redraws the title and buttons for the page on show. The gems, advert and
 * level paths gather candidate slots in avaliableIndexes and call StartRoulette, whose coroutine
 * lands on a slot and then charges gems, counts an advert or shows the level win, by the page's
 * category. RouletteRunning holds off a second roulette and the close button until it ends. Level
 * cars take two calls: CheckCarLevelUnlock unlocks the car and notes its slot, and
 * AnimateCarLevelUnlock plays the win afterwards.
 */
using System.Collections;
using R3;
using Tapslide.Core;
using Tapslide.Garage;
using Tapslide.Platform;
using Tapslide.Progression;
using Tapslide.Services;

namespace Tapslide.UI;

/// <summary>
/// The garage panel of the main menu: the car catalogue, nine cars a page, one category per page or pages. Gems
/// pages sell a random locked car, ads pages count watched adverts towards a car, level pages show the next rank
/// threshold; a roulette hopping over the page's locked cars picks the car each time.
/// </summary>
public sealed class GaragePopup : Behaviour, IEscapeClosable
{
    /// <summary>
    /// Prefs key set once the first roulette has finished; that first one also closes the garage by
    /// itself.
    /// </summary>
    public const string FIRST_RANDOM_KEY = "FirstRandom";
    public const int FreeGems = 25;
    /// <summary>
    /// Panel height that counts as the full screen when PlaceViewport turns the panel's top edge
    /// into a fraction.
    /// </summary>
    public const float DesignHeight = 1136f;

    public UIButton closeButton, buyRandomSkinButton;
    public GameObject disabledRandomSkinButton;
    public List<UIText> buyRandomPriceLabels = new();
    public UIButton watchAddButton, watchaAdForRandomSkin;
    public GameObject levelLockRoot;
    public UIText levelLockText;
    /// <summary>
    /// Hops of a roulette over three or more cars; HopsFor shortens it for fewer.
    /// </summary>
    public int rouletteJumpsCount = 7;
    public GaragePage pageTemplate;
    public GameObject paginationTemplate;
    public HorizontalScrollSnap scroll;
    public UIText title;
    public ShowHideTween showAnimation;
    public RectTransform rootTransform;
    /// <summary>The picture of each car, by type (sprite ids of rendered car pictures).</summary>
    public Func<SkinType, string> atlas = t => t.ToString();
    public GameObject tapBlocker;
    public Camera mainCamera;
    public BalanceSettings balance;
    /// <summary>Makes a further page like the template, its slots hidden, under the template's parent.</summary>
    public Func<int, GaragePage> createPage;
    /// <summary>Makes a further page marker like the template's.</summary>
    public Func<int, GameObject> createPagination;
    public MainMenu mainMenu;
    public ResultScreen resultScreen;

    public readonly List<GaragePage> pages = new();
    /// <summary>
    /// Slots the next roulette may land on: the locked ones, plus the car just won when a level win
    /// is played. A working list that each path refills before calling StartRoulette.
    /// </summary>
    readonly List<int> avaliableIndexes = new();
    SkinType lastUnlockedLevelCar;
    /// <summary>
    /// A slot within its page, not a place in the catalogue; −1 when the last change of points won
    /// no car that a page shows.
    /// </summary>
    int lastUnlockedCarIndex = -1;
    Routine cameraFollow;
    bool built;

    public IReadOnlyList<GaragePage> Pages => pages;
    public int LastUnlockedCarIndex => lastUnlockedCarIndex;
    public SkinType LastUnlockedLevelCar => lastUnlockedLevelCar;
    public int CurrentPage => scroll != null ? scroll.CurrentPageValue : 0;
    /// <summary>A roulette is running (the tap blocker is up).</summary>
    public bool RouletteRunning { get; private set; }
    /// <summary>The slot each hop of the last roulette highlighted, in order (the landing slot last).</summary>
    public readonly List<int> RoulettePath = new();
    /// <summary>The waits before each hop of the last roulette, in seconds.</summary>
    public readonly List<float> RouletteWaits = new();

    /// <summary>The threshold message of the level page, with its colour markup.</summary>
    public string LevelLockMessage { get; private set; } = "";

    public bool IsOpen => showAnimation != null && (showAnimation.IsShowing || showAnimation.IsInEndState);
    public int EscapePriority => 40;
    /// <summary>
    /// Goes through Close, so escape is ignored as well while a roulette runs.
    /// </summary>
    public void CloseByEscape() => Close();

    /// <summary>
    /// Owned cars a page needs before its adverts stop being steered to a nearly finished car; 2
    /// without a config.
    /// </summary>
    static int PredefinedCarsForAdsCount => ZarvoKit.gameConfig?.predefinedCarsForAdsCount ?? 2;

    protected override void Awake()
    {
        balance ??= GameManager.HasInstance ? GameManager.Instance.Balance : PlayerStats.Balance;
        mainCamera ??= Camera.main;
        // The pages have to exist before the scroll is told how many there are.
        CreateSkinUIItems();
        if (scroll != null) scroll.pageCount = pages.Count;
        showAnimation?.HideAtOnce();
        lastUnlockedCarIndex = -1;
        tapBlocker?.SetActive(false);
    }

    protected override void Start()
    {
        closeButton?.onClick.AddListener(Close);
        buyRandomSkinButton?.onClick.AddListener(BuyRandomSkin);
        watchAddButton?.onClick.AddListener(WatchAdForGems);
        // The page is read when the advert ends, not when the button is pressed, and an advert
        // that reports failure counts for nothing.
        watchaAdForRandomSkin?.onClick.AddListener(() => ZarvoKit.showRewarded(AdPlacements.RewardedGetCar, ok => { if (ok) AdsForUnlockWatched(CurrentPage); }));
        // A static event holds on to its listeners, so this has to be undone in OnDestroy.
        GarageUIItem.OnSkinSelected += ShowSelectedCar;
        PlayerStats.Gems.Subscribe(_ => OnScreenChanged(CurrentPage)).AddTo(this);
        scroll?.CurrentPage.Subscribe(OnScreenChanged).AddTo(this);
        // Pairwise hands over the old and the new points together, which lets the check see a
        // threshold being crossed rather than merely being behind the player.
        PlayerStats.Points.Pairwise().Subscribe(p => CheckCarLevelUnlock(p.Previous, p.Current)).AddTo(this);
        OnScreenChanged(CurrentPage);
    }

    protected override void OnDestroy() => GarageUIItem.OnSkinSelected -= ShowSelectedCar;

    /// <summary>The display car follows the slot picked; an owned car becomes the one driven.</summary>
    void ShowSelectedCar(GarageUIItem item)
    {
        // A scene left behind (a reload) keeps no say over the garage of the new one.
        if (!this.Alive() || gameObject.scene.Unloaded || !ReferenceEquals(gameObject.scene, Scene.Active)) { GarageUIItem.OnSkinSelected -= ShowSelectedCar; return; }
        if (item == null) return;
        // The selection manager decides when there is one. Without it only an owned car becomes
        // the driven one, and picking a locked car changes nothing here.
        var manager = SkinSelectionManager.Current;
        if (manager != null) manager.OnGarageSkinSelected(item.Type);
        else if (balance != null && balance.IsSkinAvaliable(item.Type)) balance.SetSkin(item.Type);
    }

    void Close()
    {
        // The prize is settled at the end of the roulette, so closing waits for it.
        if (RouletteRunning) return;
        if (mainMenu != null) mainMenu.CloseGarage();
        else ClosePopup();
    }

    // ---- pages ----

    void CreateSkinUIItems()
    {
        // Builds once. With the template or the categories missing, built stays false and no page
        // is made.
        if (built || pageTemplate == null || balance?.SkinCategories == null) return;
        built = true;
        // The template itself serves as page 0, so the first page asked of createPage has index 1.
        pages.Add(pageTemplate);
        bool first = true;
        foreach (var category in balance.SkinCategories)
        {
            if (category?.skins == null) continue;
            var page = first ? pageTemplate : NewPage();
            first = false;
            // Without a further page the remaining categories are left out; the pages made so far
            // stay usable.
            if (page == null) break;
            page.SkinCategory = category;
            for (int i = 0; i < category.skins.Length; i++)
            {
                // A category longer than a page runs on over new pages that share it: with nine
                // slots, twenty cars start new pages at i = 9 and i = 18, three pages in all.
                if (i > 0 && i % GaragePage.SlotsPerPage == 0)
                {
                    page = NewPage();
                    if (page == null) return;
                    page.SkinCategory = category;
                }
                int slot = i % GaragePage.SlotsPerPage;
                if (slot >= page.items.Length) continue;
                var item = page.items[slot];
                var type = category.skins[i];
                bool forAds = category.unlockType == SkinCategoryUnlockType.Ads;
                // A car past the end of adsCount, or a category without one, gets 0.
                int ads = forAds && category.adsCount != null && i < category.adsCount.Length ? category.adsCount[i] : 0;
                item.Init(balance);
                item.SetSkin(type, atlas?.Invoke(type), forAds, ads);
            }
        }
    }

    /// <summary>
    /// Returns null when no factory is set or it makes nothing; callers must check.
    /// </summary>
    GaragePage NewPage()
    {
        var page = createPage?.Invoke(pages.Count);
        if (page == null) return null;
        // Slots start switched off, and the code that counts or picks cars skips slots that are
        // off.
        foreach (var it in page.items) it?.gameObject.SetActive(false);
        pages.Add(page);
        // The page is already in the list, so Count − 1 is the same index createPage was given.
        createPagination?.Invoke(pages.Count - 1);
        return page;
    }

    static IEnumerable<GarageUIItem> Visible(GaragePage p) => p.items.Where(i => i != null && i.gameObject.ActiveSelf);

    /// <summary>Title and buttons for the page on show.</summary>
    public void OnScreenChanged(int screen)
    {
        // Calls can come for a page that does not exist, for instance when none were built; they
        // leave the panel as it is.
        if (screen < 0 || screen >= pages.Count) return;
        var page = pages[screen];
        var c = page.SkinCategory;
        if (c == null) return;
        switch (c.unlockType)
        {
            case SkinCategoryUnlockType.Ads:
                SetTitle("WATCH ADS TO UNLOCK");
                CheckAdButton(screen);
                buyRandomSkinButton?.gameObject.SetActive(false);
                disabledRandomSkinButton?.SetActive(false);
                watchAddButton?.gameObject.SetActive(false);
                levelLockRoot?.SetActive(false);
                break;
            case SkinCategoryUnlockType.Level:
                SetTitle("LEVEL REWARDS");
                int next = NextLevelThreshold(c, PlayerStats.Points.CurrentValue);
                LevelLockMessage = string.Format("YOU NEED <color=#68AAEE>LEVEL {0}</color>\nTO UNLOCK NEXT CAR!", next);
                // The labels draw plain text: the colour tags are left out of what shows.
                if (levelLockText != null) levelLockText.text = System.Text.RegularExpressions.Regex.Replace(LevelLockMessage, "<[^>]*>", "");
                // With every threshold passed next is −1, so the lock message is hidden rather
                // than shown with that number.
                levelLockRoot?.SetActive(next > 0);
                buyRandomSkinButton?.gameObject.SetActive(false);
                disabledRandomSkinButton?.SetActive(false);
                watchAddButton?.gameObject.SetActive(false);
                watchaAdForRandomSkin?.gameObject.SetActive(false);
                break;
            default:
                SetTitle("BUY FOR GEMS");
                // Looks at this page's slots only, so a page whose cars are all owned offers no
                // purchase even if its category goes on elsewhere.
                bool locked = Visible(page).Any(i => !i.IsAvaliable);
                if (locked)
                {
                    foreach (var l in buyRandomPriceLabels) if (l != null) l.text = c.price.ToString();
                    // Gems equal to the price are enough. Of the two buttons exactly one shows
                    // while a car is locked.
                    bool afford = PlayerStats.Gems.CurrentValue >= c.price;
                    buyRandomSkinButton?.gameObject.SetActive(afford);
                    disabledRandomSkinButton?.SetActive(!afford);
                }
                else
                {
                    buyRandomSkinButton?.gameObject.SetActive(false);
                    disabledRandomSkinButton?.SetActive(false);
                }
                watchAddButton?.gameObject.SetActive(true);
                levelLockRoot?.SetActive(false);
                watchaAdForRandomSkin?.gameObject.SetActive(false);
                break;
        }
    }

    void SetTitle(string t) { if (title != null) title.text = t; }

    /// <summary>The first threshold of the category above <paramref name="points"/>, or −1 when every one is passed.</summary>
    public static int NextLevelThreshold(SkinCategory c, int points)
    {
        // Takes the first match in array order, so the thresholds must ascend for it to be the
        // nearest. With 3, 6, 10 and 6 points the answer is 10, as a threshold equal to the points
        // counts as passed.
        foreach (var v in c.levelToUnlock ?? []) if (v > points) return v;
        return -1;
    }

    void CheckAdButton(int currPage)
    {
        var c = currPage >= 0 && currPage < pages.Count ? pages[currPage].SkinCategory : null;
        // Asks the balance about the category's cars rather than the slots, so it covers all the
        // pages the category fills.
        bool any = c?.skins != null && c.skins.Any(s => !balance.IsSkinAvaliable(s));
        watchaAdForRandomSkin?.gameObject.SetActive(any);
    }

    // ---- opening and closing ----

    public void ShowPopup()
    {
        // The rank points may have moved while the panel was shut, with the page left where it was.
        OnScreenChanged(CurrentPage);
        showAnimation?.Show();
        FollowCamera();
        // Turning to the driven car's page would leave the page CheckCarLevelUnlock has turned to,
        // so it is skipped while a level win is noted.
        Timers.NextFrame(() => { if (lastUnlockedCarIndex < 0) UpdateSkinSelection(); }, gameObject);
    }

    public void ClosePopup()
    {
        showAnimation?.Hide();
        FollowCamera();
    }

    float ShowDuration => showAnimation?.TotalDuration ?? 0f;

    void FollowCamera()
    {
        // Only one follower may move the camera; opening and closing in quick succession would
        // otherwise leave two running.
        if (cameraFollow != null && !cameraFollow.Finished) StopCoroutine(cameraFollow);
        cameraFollow = StartCoroutine(CameraFollowRoutine());
    }

    /// <summary>Keeps the 3D view above the panel while the panel moves.</summary>
    IEnumerator CameraFollowRoutine()
    {
        while (showAnimation != null && showAnimation.IsRunning)
        {
            PlaceViewport();
            yield return null;
        }
        // Places the view once more at the panel's resting position, which the last frame of the
        // loop may have missed. It is also the only placement when there is no animation.
        PlaceViewport();
    }

    void PlaceViewport()
    {
        var cam = mainCamera ?? Camera.main;
        if (cam == null || rootTransform == null) return;
        // The panel's top edge as a share of the screen: at position 0 with height 568, 568 / 1136
        // gives 0.5 and the camera keeps the upper half. At position −568 it gives 0, the full
        // screen. The cap of 0.95 leaves the camera at least a twentieth of the height.
        float y = Math.Clamp((rootTransform.AnchoredPosition.Y + rootTransform.SizeDelta.Y) / DesignHeight, 0f, 0.95f);
        // The part of the screen above the panel: a viewport reaching past the top is cut at the screen's edge.
        cam.rect = new System.Numerics.Vector4(0f, y, 1f, 1f - y);
    }

    /// <summary>Highlights the car driven and turns to its page.</summary>
    void UpdateSkinSelection()
    {
        var current = balance.GetCurrentSkin();
        for (int p = 0; p < pages.Count; p++)
            foreach (var it in Visible(pages[p]))
            {
                if (it.Type == current) { it.SelectItem(); scroll?.GoToScreen(p); }
                else it.DeselectItem();
            }
    }

    // ---- free gems and adverts ----

    void WatchAdForGems()
    {
        // Taken before the advert, so the gems can start from the button that was pressed.
        var from = watchAddButton?.rectTransform;
        ZarvoKit.showRewarded(AdPlacements.RewardedGemsOffer, ok =>
        {
            if (!ok) return;
            resultScreen?.ResetCurrentTotalGems();
            // The change of gems also reaches OnScreenChanged through the subscription in Start,
            // which updates whether the player can afford a car.
            PlayerStats.AddGems(FreeGems);
            if (resultScreen != null && from != null) resultScreen.CreateGemsUITemplates(FreeGems, from);
        });
    }

    /// <summary>
    /// Turns one watched advert into a roulette over the page's locked cars; the advert is counted
    /// for the car it lands on, at the roulette's end.
    /// </summary>
    public void AdsForUnlockWatched(int pageIndex)
    {
        if (RouletteRunning || pageIndex < 0 || pageIndex >= pages.Count) return;
        avaliableIndexes.Clear();
        var items = pages[pageIndex].items;
        int owned = 0;
        for (int i = 0; i < items.Length; i++)
        {
            var it = items[i];
            if (it == null || !it.gameObject.ActiveSelf) continue;
            if (it.IsAvaliable) owned++;
            else avaliableIndexes.Add(i);
        }
        // While the page has few owned cars, the landing slot is set to the first car one advert
        // short, so that this advert wins it. With the default of 2 that applies at 0 or 1 owned
        // cars; if no car is that close, chance decides.
        if (owned < PredefinedCarsForAdsCount)
        {
            for (int i = 0; i < items.Length; i++)
            {
                var it = items[i];
                if (it == null || !it.gameObject.ActiveSelf || it.IsAvaliable) continue;
                if (it.AdsLeft == 1) { StartRoulette(pageIndex, i); return; }
            }
        }
        BuyRandomSkin(pageIndex);
    }

    public void BuyRandomSkin() => BuyRandomSkin(CurrentPage);

    /// <summary>
    /// Takes no payment itself and serves advert pages too: what a landing costs is settled in
    /// Roulette by the page's category.
    /// </summary>
    void BuyRandomSkin(int pageIndex)
    {
        if (RouletteRunning || pageIndex < 0 || pageIndex >= pages.Count) return;
        avaliableIndexes.Clear();
        var items = pages[pageIndex].items;
        for (int i = 0; i < items.Length; i++)
            if (items[i] != null && items[i].gameObject.ActiveSelf && !items[i].IsAvaliable) avaliableIndexes.Add(i);
        // −1 leaves the landing slot to chance.
        StartRoulette(pageIndex, -1);
    }

    // ---- shortcuts from the menu ----

    public void BuySkinShortcut()
    {
        ShowPopup();
        int gems = PlayerStats.Gems.CurrentValue;
        // The first gems page that has a locked car the player can pay for; without one the panel
        // just opens.
        int target = pages.FindIndex(p => p.SkinCategory != null && p.SkinCategory.unlockType == SkinCategoryUnlockType.Gems
            && gems >= p.SkinCategory.price && Visible(p).Any(i => !i.IsAvaliable));
        if (target < 0) return;
        // ShowPopup turns to the driven car's page on the next frame. Waiting two frames makes
        // this turn come after it.
        Timers.AfterFrames(2, () => scroll?.GoToScreen(target), gameObject);
        // Starts once the panel has finished opening, measured in real time so that a changed time
        // scale does not delay it. The target page is passed on rather than read from the scroll.
        Timers.After(ShowDuration, () => BuyRandomSkin(target), gameObject, realTime: true);
    }

    public void WatchAdToUnlockShortcut()
    {
        ShowPopup();
        int target = pages.FindIndex(p => p.SkinCategory != null && p.SkinCategory.unlockType == SkinCategoryUnlockType.Ads
            && Visible(p).Any(i => !i.IsAvaliable));
        if (target < 0) return;
        Timers.AfterFrames(2, () => scroll?.GoToScreen(target), gameObject);
        Timers.After(ShowDuration, () => AdsForUnlockWatched(target), gameObject, realTime: true);
    }

    // ---- level cars ----

    public void CheckCarLevelUnlock(int previousPoints, int currentPoints)
    {
        // Cleared at every change of points, so an earlier win is not taken for a new one.
        lastUnlockedCarIndex = -1;
        if (balance?.SkinCategories == null) return;
        foreach (var c in balance.SkinCategories)
        {
            if (c == null || c.unlockType != SkinCategoryUnlockType.Level || c.skins == null) continue;
            var locked = new List<int>();
            for (int i = 0; i < c.skins.Length; i++) if (!balance.IsSkinAvaliable(c.skins[i])) locked.Add(i);
            // The number of cars owned picks the threshold that is due. With thresholds 3, 6, 10
            // and one car owned it is 6: going from 5 to 6 points wins a car, going from 6 to 7
            // does not, because 6 was already reached.
            int owned = c.skins.Length - locked.Count;
            if (locked.Count == 0 || c.levelToUnlock == null || owned >= c.levelToUnlock.Length) continue;
            int threshold = c.levelToUnlock[owned];
            if (previousPoints >= threshold || threshold > currentPoints) continue;
            // The car is drawn from all the category's locked ones, so thresholds are not tied to
            // particular cars.
            lastUnlockedLevelCar = c.skins[locked[GameRandom.Range(0, locked.Count)]];
            balance.UnlockSkin(lastUnlockedLevelCar);
            // The win is stored here, before any animation, so it does not depend on the roulette
            // being played.
            Prefs.Save();
            for (int p = 0; p < pages.Count; p++)
            {
                var items = pages[p].items;
                for (int s = 0; s < items.Length; s++)
                {
                    if (items[s] == null || !items[s].gameObject.ActiveSelf || items[s].Type != lastUnlockedLevelCar) continue;
                    // Leaves the scroll on the car's page, where AnimateCarLevelUnlock expects to
                    // find the slot noted below.
                    scroll?.GoToScreen(p);
                    lastUnlockedCarIndex = s;
                    return;
                }
            }
            // One change of points wins one car at most. A car found on no page stays unlocked,
            // but no slot is noted for the animation.
            return;
        }
    }

    public void AnimateCarLevelUnlock()
    {
        ShowPopup();
        // Copied now, because a change of points during the opening would reset the field.
        int slot = lastUnlockedCarIndex;
        if (slot < 0) return;
        Timers.After(ShowDuration, () =>
        {
            int page = CurrentPage;
            avaliableIndexes.Clear();
            var items = pages[page].items;
            // The hops go over the cars that were locked before this one was won.
            for (int i = 0; i < items.Length; i++)
                if (items[i] != null && items[i].gameObject.ActiveSelf && (!items[i].IsAvaliable || i == slot)) avaliableIndexes.Add(i);
            StartRoulette(page, slot);
        }, gameObject, realTime: true);
    }

    // ---- the roulette ----

    void StartRoulette(int pageIndex, int predefinedSkin)
    {
        // With nothing left to win no roulette starts, and neither the flag nor the tap blocker is
        // raised.
        if (RouletteRunning || avaliableIndexes.Count == 0) return;
        RouletteRunning = true;
        tapBlocker?.SetActive(true);
        // Gets its own copy of the list, since AnimateCarLevelUnlock refills the shared one before
        // StartRoulette can refuse a second roulette.
        StartCoroutine(Roulette(pageIndex, new List<int>(avaliableIndexes), predefinedSkin));
    }

    /// <summary>Hops <paramref name="jumps"/> times for a roulette over <paramref name="candidates"/> slots.</summary>
    public static int HopsFor(int candidates, int jumps) => candidates < 2 ? 0 : candidates == 2 ? (jumps + 1) / 2 : jumps;

    /// <summary>
    /// Hops over the candidates, settles the result by the page's category, saves and redraws.
    /// predefinedSkin is the slot to end on, or −1 for the one the last hop reached. The waits use
    /// real time, so they pass even at time scale 0.
    /// </summary>
    IEnumerator Roulette(int pageIndex, List<int> candidates, int predefinedSkin)
    {
        RoulettePath.Clear();
        RouletteWaits.Clear();
        var page = pages[pageIndex];
        foreach (var it in page.items) it?.DeselectItem();
        yield return new WaitForSecondsRealtime(0.4f);

        int current = candidates[GameRandom.Range(0, candidates.Count)];
        if (candidates.Count >= 2)
        {
            Highlight(page, current);
            // With the default seven jumps, two candidates get (7 + 1) / 2 = 4 hops and three or
            // more get 7.
            int hops = HopsFor(candidates.Count, rouletteJumpsCount);
            float delay = 0.1f;
            for (int h = 0; h < hops; h++)
            {
                RouletteWaits.Add(delay);
                yield return new WaitForSecondsRealtime(delay);
                // Each hop waits a little longer than the one before: 0.1 s, 0.115 s and so on,
                // 0.19 s before the seventh. The growth stops once the wait reaches 0.5 s.
                if (delay < 0.5f) delay += 0.015f;
                int next;
                // Draws again until the slot differs, so each hop visibly moves. It needs at least
                // two different candidates to end, which the check above ensures.
                do next = candidates[GameRandom.Range(0, candidates.Count)]; while (next == current);
                current = next;
                Highlight(page, current);
            }
        }
        // One more highlight after the random hops moves to the slot chosen beforehand, wherever
        // they stopped.
        if (predefinedSkin >= 0)
        {
            yield return new WaitForSecondsRealtime(0.4f);
            current = predefinedSkin;
            Highlight(page, current);
        }
        // A lone candidate with no slot set beforehand is not highlighted, so this is where it
        // enters the path.
        RoulettePath.Add(current);

        var item = page.items[current];
        var c = page.SkinCategory;
        switch (c.unlockType)
        {
            case SkinCategoryUnlockType.Level:
                // The car was unlocked by CheckCarLevelUnlock already; this selects it and plays
                // its effects. Without a preset slot a level page gives nothing.
                if (predefinedSkin >= 0) Win(item);
                break;
            case SkinCategoryUnlockType.Gems:
                // Gems are taken only now, after the hops, and if the spending fails no car is
                // won.
                if (PlayerStats.SpendGems(c.price)) Win(item);
                break;
            case SkinCategoryUnlockType.Ads:
                var key = GarageUIItem.VideosKey(item.Type);
                // Adverts are counted per car. One that needs 3 and had 1 goes to 2 and stays
                // locked; one with no count listed needs 0 and is won by its first advert.
                int watched = Prefs.GetInt(key, 0) + 1;
                Prefs.SetInt(key, watched);
                int idx = Array.IndexOf(c.skins, item.Type);
                int needed = c.adsCount != null && idx >= 0 && idx < c.adsCount.Length ? c.adsCount[idx] : 0;
                if (watched >= needed)
                {
                    Win(item);
                    item.UpdateAdsCount();
                    CheckAdButton(pageIndex);
                }
                else item.UpdateAdsCount();
                break;
        }
        Prefs.Save();
        // The landing may have changed the gems or the locked cars, so the buttons are worked out
        // again.
        OnScreenChanged(CurrentPage);

        // The default of −1 stands for a flag not stored yet, so this branch runs after the first
        // roulette only, whether or not it won a car.
        if (Prefs.GetInt(FIRST_RANDOM_KEY, -1) < 0)
        {
            Prefs.SetInt(FIRST_RANDOM_KEY, 1);
            Prefs.Save();
            yield return new WaitForSecondsRealtime(1f);
            // Cleared before the menu closes the garage, so whatever that call reaches already
            // sees the roulette as over.
            RouletteRunning = false;
            mainMenu?.CloseGarage();
        }
        RouletteRunning = false;
        tapBlocker?.SetActive(false);
    }

    void Highlight(GaragePage page, int slot)
    {
        RoulettePath.Add(slot);
        var item = page.items[slot];
        item.ItemClicked();
        item.PlayerRouletteAnimation();
    }

    /// <summary>
    /// Unlocks the car, makes it the driven one and refreshes its slot. The unlock comes first
    /// because the later steps treat the car as owned. Saving is left to the caller.
    /// </summary>
    void Win(GarageUIItem item)
    {
        var manager = SkinSelectionManager.Current;
        if (manager != null) { manager.UnlockSkin(item.Type); manager.PlayBoughtFx(); }
        else balance.UnlockSkin(item.Type);
        balance.SetSkin(item.Type);
        item.UpdateAvaliability();
        item.ItemClicked();
        item.PlayUnlockAnimation();
    }
}
