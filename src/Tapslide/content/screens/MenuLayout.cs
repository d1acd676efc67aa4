/*
 * Builds the main menu's object tree and wires it into one MainMenu component. The host object
 * carries that component and the tweens, while menuRoot beneath it holds three groups: the full
 * menu, the shared play button and the first-flow logo. Each flow has its own show and hide tween,
 * and both pairs move the play button, so only one flow should be on show at a time. A further
 * tween fades menuRoot as a whole when the garage takes over. The helper methods make the logo,
 * the side and shortcut buttons and the upgrade cards, whose parts come back through out
 * parameters.
 */
using System.Numerics;
using Tapslide.Opponents;
using Tapslide.Platform;
using Tapslide.Progression;
using Tapslide.UI;
using static Tapslide.Content.Screens.ScreenStyle;

namespace Tapslide.Content.Screens;

/// <summary>
/// The main menu over the level: a top bar (settings, privacy, coins and gems), the world's name and the stage, the
/// rank bar, and at the bottom the two upgrade cards and the play button between the garage and missions buttons.
/// In the first-flow levels only the logo and the play button show.
/// </summary>
public static class MenuLayout
{
    /// <summary>
    /// The crown goes under its own parent, and the level and coins labels are handed out because
    /// the caller needs them besides the menu. The popups must already exist, as two of them are
    /// stored in the result.
    /// </summary>
    internal static MainMenu Build(Transform parent, Transform crownParent, GameScreens.PopupSet popups, out LevelLabel levelLabel, out CoinsLabel coinsLabel)
    {
        var host = UIFactory.Rect(parent, "MainMenu");
        var menuRoot = UIFactory.Rect(host.transform, "MenuRoot").gameObject;

        // ---- the full menu ----
        var main = UIFactory.Rect(menuRoot.transform, "Main");
        UIFactory.Group(main.gameObject);

        var top = UIFactory.Rect(main.transform, "TopBar");
        // Anchored along the whole top edge with its pivot at the top, so the bar follows the
        // screen's width and its children measure down from the edge.
        top.SetAnchors(V(0f, 1f), V(1f, 1f));
        top.Pivot = Anchor.Top;
        top.SizeDelta = V(0f, 240f);
        top.AnchoredPosition = Vector2.Zero;

        var settings = IconButton(top.transform, "Settings", Sprites.Gear, Navy, NavyDeep, 84f);
        settings.rectTransform.Place(Anchor.TopLeft, V(58f, -58f), V(84f, 84f), Anchor.Center);
        var privacy = Button(top.transform, "Privacy", new Color(0.1f, 0.14f, 0.3f, 0.75f), new Color(0f, 0f, 0.1f, 0.3f), "PRIVACY", 22f, radius: 18f);
        privacy.rectTransform.Place(Anchor.TopLeft, V(58f, -138f), V(104f, 40f), Anchor.Center);

        var coinsText = CounterPill(top.transform, "Coins", Sprites.Coin, Gold, Anchor.TopRight, V(-24f, -32f), 210f, out _, out _);
        // Coins get a counter that runs to a new value over half a second; the gems label below is
        // set up without one.
        var coinsCounter = coinsText.gameObject.AddComponent(new AnimatedCounter { label = coinsText, duration = 0.5f });
        coinsLabel = coinsText.gameObject.AddComponent(new CoinsLabel { label = coinsText, counter = coinsCounter });
        var gemsText = CounterPill(top.transform, "Gems", Sprites.Gem, Gem, Anchor.TopRight, V(-24f, -96f), 210f, out _, out _);
        gemsText.gameObject.AddComponent(new GemsLabel { label = gemsText });

        var titleBlock = UIFactory.Rect(main.transform, "TitleBlock").Place(Anchor.Top, V(0f, -200f), V(560f, 150f), Anchor.Top);
        var title = Label(titleBlock.transform, "World", "", 76f, Paper, true);
        title.rectTransform.Place(Anchor.Top, V(0f, 0f), V(560f, 90f), Anchor.Top);
        title.autoFit = true;
        var stage = Label(titleBlock.transform, "Stage", "", 36f, Gold, true);
        stage.rectTransform.Place(Anchor.Top, V(0f, -92f), V(400f, 46f), Anchor.Top);
        levelLabel = stage.gameObject.AddComponent(new LevelLabel { label = stage, prefix = "STAGE " });

        // The rank bar with the crown's landing spot on its left end.
        var rank = RankLayout.Bar(main.transform, out var crownSpot, out var crownArrived);

        // The crown rests under its home between races; the result screen borrows it after a win.
        var crownHome = UIFactory.Rect(crownParent, "CrownHome").Place(Anchor.Center, V(0f, 250f), V(10f, 10f));
        // The icon is an object of its own inside the home, so the home keeps the resting place
        // while the icon travels.
        var crownGo = UIFactory.Icon(crownHome.transform, "Crown", Sprites.Crown, Gold).gameObject;
        RectTransform.Of(crownGo).Place(Anchor.Center, Vector2.Zero, V(150f, 130f));
        var crownFx = UIFactory.Rect(crownGo.transform, "CrownFx").Stretch().gameObject
            .AddComponent(new UIParticleBurst { count = 16, distance = 170f, size = 26f });
        // The destination comes out of the rank bar, so RankLayout.Bar has to run before this.
        var crown = crownGo.AddComponent(new Crown
        {
            destination = crownSpot,
            crownFx = crownFx,
            speed = 9f,
            startScaleDist = 170f * 170f,
            finishScale = 0.48f,
            animationDelay = 0.1f,
            acceleration = 12f,
        });

        // ---- bottom: upgrades, play, garage, missions ----
        var bottom = UIFactory.Rect(main.transform, "Bottom");
        // Mirrors the top bar: tied to the bottom edge across the full width, with children
        // measuring upwards.
        bottom.SetAnchors(V(0f, 0f), V(1f, 0f));
        bottom.Pivot = Anchor.Bottom;
        bottom.SizeDelta = V(0f, 460f);
        bottom.AnchoredPosition = Vector2.Zero;

        // The cards are 290 wide with centres 304 apart, which leaves 14 between them. Each call
        // fills a set of out values, and the two sets must not be mixed up when they are assigned
        // to MainMenu below.
        var coinsCard = UpgradeCard(bottom.transform, "CoinsUpgrade", V(-152f, 30f), "INCOME", Sprites.Coin, Gold,
            out var coinsTitle, out var coinsInfo, out var coinsPrices, out var coinsBuy, out var coinsAd, out var coinsOk, out var coinsDear, out var coinsAdRoot);
        var powerCard = UpgradeCard(bottom.transform, "PowerUpgrade", V(152f, 30f), "ENGINE", Sprites.Arrow, Red,
            out var powerTitle, out var powerInfo, out var powerPrices, out var powerBuy, out var powerAd, out var powerOk, out var powerDear, out var powerAdRoot);
        var coinsPunch = Punch(coinsCard, 0.08f, 0.3f);
        var powerPunch = Punch(powerCard, 0.08f, 0.3f);

        var garage = SideButton(bottom.transform, "Garage", Sprites.Car, "GARAGE", V(-250f, 390f));
        // Belongs to the bottom bar and not to the garage button, but shares the button's x so
        // that it stands above it.
        var carsCounter = Label(bottom.transform, "CarsCounter", "", 26f, Paper, true);
        carsCounter.rectTransform.Place(Anchor.Bottom, V(-250f, 476f), V(118f, 30f));
        var skinMarker = Panel(garage.transform, "Marker", Red, 16f, false);
        skinMarker.rectTransform.Place(Anchor.TopRight, V(-4f, -4f), V(32f, 32f), Anchor.Center);
        skinMarker.raycastTarget = false;
        // Starts hidden; MainMenu receives the object and can switch it on.
        skinMarker.gameObject.SetActive(false);
        // The two garage shortcuts over the garage button: a car to buy now, or one to win by advert.
        var buyShortcut = ShortcutButton(bottom.transform, "BuySkinShortcut", Green, GreenDark, Sprites.Gem, "NEW CAR", V(-226f, 530f));
        // Takes the same spot as the buy shortcut, so only one of them should be visible at a
        // time. Both start switched off.
        var adShortcut = ShortcutButton(bottom.transform, "UnlockAdSkinShortcut", Orange, OrangeDark, Sprites.Video, "FREE CAR", V(-226f, 530f));
        var missions = SideButton(bottom.transform, "Missions", Sprites.Check, "MISSIONS", V(250f, 390f));
        var missionsMarker = Panel(missions.transform, "Marker", Red, 16f, false);
        missionsMarker.rectTransform.Place(Anchor.TopRight, V(-4f, -4f), V(32f, 32f), Anchor.Center);
        missionsMarker.raycastTarget = false;
        missionsMarker.gameObject.SetActive(false);

        // ---- the play button, shared by both flows ----
        var startRoot = UIFactory.Rect(menuRoot.transform, "StartRoot");
        // Lies beside the full menu rather than inside it, so the first flow can show the button
        // while the rest stays faded out.
        UIFactory.Group(startRoot.gameObject);
        // The pulse works on this holder and the show and hide tweens on its parent, so the
        // beating never disturbs the slide or the fade.
        var startHolder = UIFactory.Rect(startRoot.transform, "StartHolder").Place(Anchor.Bottom, V(0f, 252f), V(340f, 120f));
        var start = Button(startHolder.transform, "Start", Green, GreenDark, "PLAY", 64f, isDefault: true, radius: 40f);
        start.rectTransform.Stretch();
        var startLabel = ButtonLabel(start);
        startLabel.rectTransform.Stretch(10f);
        var startIcon = UIFactory.Icon(start.transform, "Icon", Sprites.Play, Paper);
        startIcon.rectTransform.Place(Anchor.Left, V(34f, 0f), V(56f, 56f), Anchor.Left);
        // Shifts the caption 26 to the right to make room for the icon, which takes up 34 to 90 at
        // the left end.
        startLabel.rectTransform.AnchoredPosition = V(26f, 0f);
        var pulse = Pulse(startHolder.gameObject, 0.04f, 0.75f);
        // Started here once and left running, also while the button is faded out.
        pulse.Show();

        // ---- first flow: the logo and the play button ----
        var first = UIFactory.Rect(menuRoot.transform, "FirstFlow");
        UIFactory.Group(first.gameObject);
        var logo = Logo(first.transform, V(0f, -230f));

        // ---- tweens ----
        var show = host.gameObject.AddComponent(new ShowHideTween { replayWhenShown = true });
        show.AddOpacity(main.gameObject, 0f, 1f, 0.2f);
        show.AddOpacity(startRoot.gameObject, 0f, 1f, 0.2f);
        show.Add(top.gameObject, TweenKind.Position, new Vector3(0f, 260f, 0f), Vector3.Zero, 0.45f, 0f, Ease.OutBack);
        show.Add(bottom.gameObject, TweenKind.Position, new Vector3(0f, -560f, 0f), Vector3.Zero, 0.5f, 0.05f, Ease.OutBack);
        show.Add(titleBlock.gameObject, TweenKind.Scale, new Vector3(0.6f, 0.6f, 1f), Vector3.One, 0.45f, 0.1f, Ease.OutBack);
        show.Add(startRoot.gameObject, TweenKind.Position, new Vector3(0f, -300f, 0f), Vector3.Zero, 0.5f, 0.12f, Ease.OutBack);
        // Runs the entrance backwards: its end offsets are the start offsets of the show tween, so
        // the next showing begins where this one stops. The title has no entry of its own and
        // simply fades with the main group.
        var hide = host.gameObject.AddComponent(new ShowHideTween { replayWhenShown = true });
        hide.AddOpacity(main.gameObject, 1f, 0f, 0.25f, 0.1f);
        hide.AddOpacity(startRoot.gameObject, 1f, 0f, 0.2f, 0.05f);
        hide.Add(top.gameObject, TweenKind.Position, Vector3.Zero, new Vector3(0f, 260f, 0f), 0.3f, 0f, Ease.InBack);
        hide.Add(bottom.gameObject, TweenKind.Position, Vector3.Zero, new Vector3(0f, -560f, 0f), 0.35f, 0f, Ease.InBack);
        hide.Add(startRoot.gameObject, TweenKind.Position, Vector3.Zero, new Vector3(0f, -300f, 0f), 0.3f, 0f, Ease.InBack);

        // The first-flow pair leaves the main group alone and animates just the logo and the play
        // button.
        var firstShow = host.gameObject.AddComponent(new ShowHideTween { replayWhenShown = true });
        firstShow.AddOpacity(first.gameObject, 0f, 1f, 0.25f);
        firstShow.AddOpacity(startRoot.gameObject, 0f, 1f, 0.2f);
        firstShow.Add(logo, TweenKind.Scale, new Vector3(0.5f, 0.5f, 1f), Vector3.One, 0.5f, 0f, Ease.OutBack);
        firstShow.Add(startRoot.gameObject, TweenKind.Position, new Vector3(0f, -300f, 0f), Vector3.Zero, 0.5f, 0.1f, Ease.OutBack);
        // The logo only fades on the way out, whereas the play button slides away as well.
        var firstHide = host.gameObject.AddComponent(new ShowHideTween { replayWhenShown = true });
        firstHide.AddOpacity(first.gameObject, 1f, 0f, 0.25f);
        firstHide.AddOpacity(startRoot.gameObject, 1f, 0f, 0.2f);
        firstHide.Add(startRoot.gameObject, TweenKind.Position, Vector3.Zero, new Vector3(0f, -300f, 0f), 0.3f, 0f, Ease.InBack);

        // The main view makes way for the garage and comes back after it.
        UIFactory.Group(menuRoot);
        // This fade works on the group around all three parts, so going to the garage and back
        // does not alter the opacity each flow has set inside.
        var showMain = menuRoot.AddComponent(new ShowHideTween());
        showMain.AddOpacity(menuRoot, 0f, 1f, 0.2f);
        // The outer group starts fully shown; what the player sees is then decided by the inner
        // groups, which begin at zero below.
        showMain.ShowAtOnce();

        // Everything starts out of sight; the return sequence brings the right part in.
        UIFactory.Group(main.gameObject).alpha = 0f;
        // The play button and the logo need their own zero because they lie outside the main
        // group.
        UIFactory.Group(startRoot.gameObject).alpha = 0f;
        UIFactory.Group(first.gameObject).alpha = 0f;

        // Added last, when every part it refers to exists. It sits on the host, so it keeps
        // working while menuRoot is faded out.
        return host.gameObject.AddComponent(new MainMenu
        {
            titleLabel = title,
            coinsUpgradeTitle = coinsTitle,
            powerUpgradeTitle = powerTitle,
            coinsUpgradeInfo = coinsInfo,
            powerUpgradeInfo = powerInfo,
            coinsUpgradePrices = coinsPrices,
            powerUpgradePrices = powerPrices,
            startButton = start,
            settingsButton = settings,
            garageButton = garage,
            dailyMissionsButton = missions,
            upgradeCoinsMultButton = coinsBuy,
            upgradePowerMultButton = powerBuy,
            upgradeADSCoinsMultButton = coinsAd,
            upgradeADSPowerMultButton = powerAd,
            showAnimation = show,
            hideAnimation = hide,
            firstFlowShowAnimation = firstShow,
            firstFlowHideAnimation = firstHide,
            crown = crown,
            crownArrivedFx = crownArrived,
            coinsUpgradeAvaliableRoot = coinsOk,
            coinsUpgradeDissbledRoot = coinsDear,
            coinsADUpgradeRoot = coinsAdRoot,
            powerUpgradeAvaliableRoot = powerOk,
            powerUpgradeDisabledRoot = powerDear,
            powerADUpgradeRoot = powerAdRoot,
            hasUnclaimedMissionsMarker = missionsMarker.gameObject,
            gdprRoot = privacy.gameObject,
            rankProgressControl = rank,
            rateUsPopup = popups.rate,
            settingsPopup = popups.settings,
            carsCounterLabel = carsCounter,
            skinUnlockAvaliableMarker = skinMarker.gameObject,
            buySkinShortcutButton = buyShortcut,
            unlockAdSkinShortcutButton = adShortcut,
            showMainAnimation = showMain,
            promo = new GameObject("Promo", host.transform),
            ratePopupLevel = 4,
            menuRoot = menuRoot,
            coinsUpgradedAnimation = coinsPunch,
            powerUpgradedAnimation = powerPunch,
        });
    }

    /// <summary>The game's name as a logo: two stacked words, tilted, with a car.</summary>
    static GameObject Logo(Transform parent, Vector2 position)
    {
        var root = UIFactory.Rect(parent, "Logo").Place(Anchor.Top, position, V(520f, 240f));
        // Turning the root tilts both words and the car together, so they keep their places
        // relative to each other.
        root.Rotation = 4f;
        var tap = Label(root.transform, "Tap", "TAP", 120f, Gold, true);
        tap.rectTransform.Place(Anchor.Top, V(-70f, 0f), V(320f, 120f), Anchor.Top);
        var slide = Label(root.transform, "Slide", "SLIDE", 120f, Paper, true);
        // The second word starts 104 down while the first is 120 high, so the lines overlap by 16
        // and read as one block; the offsets of -70 and 40 stagger them.
        slide.rectTransform.Place(Anchor.Top, V(40f, -104f), V(420f, 120f), Anchor.Top);
        var car = UIFactory.Icon(root.transform, "Car", Sprites.Car, Red);
        car.rectTransform.Place(Anchor.TopRight, V(-10f, 0f), V(150f, 90f), Anchor.TopRight);
        return root.gameObject;
    }

    static UIButton ShortcutButton(Transform parent, string name, Color face, Color lip, string sprite, string caption, Vector2 position)
    {
        var b = Button(parent, name, face, lip, null, 24f, radius: 24f);
        b.rectTransform.Place(Anchor.Bottom, position, V(150f, 72f));
        var icon = UIFactory.Icon(b.transform, "Icon", sprite, Paper);
        icon.rectTransform.Place(Anchor.Left, V(10f, 0f), V(40f, 40f), Anchor.Left);
        var label = Label(b.transform, "Caption", caption, 24f, Paper, true);
        label.rectTransform.Place(Anchor.Right, V(-8f, 0f), V(94f, 40f), Anchor.Right);
        label.autoFit = true;
        // Comes back switched off, because a shortcut is an offer that holds only at times; the
        // menu turns it on.
        b.gameObject.SetActive(false);
        return b;
    }

    static UIButton SideButton(Transform parent, string name, string sprite, string caption, Vector2 position)
    {
        var b = Button(parent, name, Blue, BlueDark, null, 30f, radius: 28f);
        b.rectTransform.Place(Anchor.Bottom, position, V(118f, 118f));
        var icon = UIFactory.Icon(b.transform, "Icon", sprite, Paper);
        // Raised by 14 so the icon covers 43 to 103 of the button's height, clear of the caption,
        // which ends at 36.
        icon.rectTransform.Place(Anchor.Center, V(0f, 14f), V(70f, 60f));
        var label = Label(b.transform, "Caption", caption, 22f, Paper, true);
        label.rectTransform.Place(Anchor.Bottom, V(0f, 8f), V(112f, 28f), Anchor.Bottom);
        label.autoFit = true;
        return b;
    }

    /// <summary>
    /// One upgrade: a card with its caption and level, and three roots in the same place: the price button, the
    /// greyed too-dear price, and the free-for-an-advert button.
    /// </summary>
    static GameObject UpgradeCard(Transform parent, string name, Vector2 position, string caption, string sprite, Color accent,
        out UIText title, out UIText info, out List<UIText> prices, out UIButton buy, out UIButton advert,
        out GameObject affordableRoot, out GameObject tooDearRoot, out GameObject advertRoot)
    {
        var card = Panel(parent, name, Paper, 28f);
        card.rectTransform.Place(Anchor.Bottom, position, V(290f, 196f));
        card.raycastTarget = true;
        var badge = UIFactory.Image(card.transform, "Badge", accent, Sprites.Circle);
        badge.rectTransform.Place(Anchor.TopLeft, V(14f, -10f), V(54f, 54f), Anchor.TopLeft);
        badge.raycastTarget = false;
        var icon = UIFactory.Icon(badge.transform, "Icon", sprite, Paper);
        icon.rectTransform.Stretch(10f);
        // Only the arrow gets a quarter turn; other sprites keep the direction they are drawn in.
        if (sprite == Sprites.Arrow) icon.rectTransform.Rotation = 90f;
        var cap = Label(card.transform, "Caption", caption, 30f, Ink, align: TextAlign.MiddleLeft);
        // The badge ends at 68, so starting at 78 leaves 10 between badge and text. The level line
        // below uses the same x to stay in line.
        cap.rectTransform.Place(Anchor.TopLeft, V(78f, -10f), V(190f, 32f), Anchor.TopLeft);
        cap.autoFit = true;
        title = Label(card.transform, "Level", "(1)", 24f, InkSoft, align: TextAlign.MiddleLeft);
        title.rectTransform.Place(Anchor.TopLeft, V(78f, -40f), V(190f, 26f), Anchor.TopLeft);
        // What the next level gives, in one line across the card.
        info = Label(card.transform, "Info", "", 19f, Ink, align: TextAlign.MiddleCenter);
        // Margins of 14 on both sides give 290 - 28 = 262. The line ends 104 below the card's top,
        // and the button area starts at 112.
        info.rectTransform.Place(Anchor.TopLeft, V(14f, -76f), V(262f, 28f), Anchor.TopLeft);
        info.autoFit = true;
        // Lets a long text shrink down to 13 before it no longer fits on its single line.
        info.minFontSize = 13f;

        // Holds two labels, the affordable one first and the greyed one second. Both must be given
        // the price, since either may be on show.
        prices = new List<UIText>();
        // Affordable: a green button with the price.
        var ok = UIFactory.Rect(card.transform, "Affordable").Place(Anchor.Bottom, V(0f, 14f), V(258f, 70f), Anchor.Bottom);
        buy = Button(ok.transform, "Buy", Green, GreenDark, null, 36f);
        buy.rectTransform.Stretch();
        prices.Add(IconAmount(buy.transform, "Price", Sprites.Coin, Gold, "0", 34f, Paper, true, 200f, out _));
        affordableRoot = ok.gameObject;

        // Too dear: the same shape, greyed, not a button.
        var dear = Panel(card.transform, "TooDear", PaperShade, Corner, false);
        // Repeats the place and size of the affordable root, so the card keeps its shape when one
        // replaces the other.
        dear.rectTransform.Place(Anchor.Bottom, V(0f, 14f), V(258f, 70f), Anchor.Bottom);
        dear.borderColor = Grey;
        dear.borderWidth = 3f;
        prices.Add(IconAmount(dear.transform, "Price", Sprites.Coin, Grey, "0", 34f, GreyDark, false, 200f, out _));
        tooDearRoot = dear.gameObject;

        // The advert offer: free for a watched advert.
        var ad = UIFactory.Rect(card.transform, "Advert").Place(Anchor.Bottom, V(0f, 14f), V(258f, 70f), Anchor.Bottom);
        advert = Button(ad.transform, "Watch", Orange, OrangeDark, null, 34f);
        advert.rectTransform.Stretch();
        // The caption is fixed, so the returned label is dropped and stays out of the price list.
        IconAmount(advert.transform, "Free", Sprites.Video, Paper, "FREE", 32f, Paper, true, 180f, out _);
        advertRoot = ad.gameObject;
        // A new card shows just the affordable root. The three roots overlap fully, so whoever
        // turns one on has to turn the other two off.
        advertRoot.SetActive(false);
        tooDearRoot.SetActive(false);
        return card.gameObject;
    }
}
