/*
 * Builds the garage popup and the new-car popup in code, and supplies the car pictures shown in
 * the slots. Build creates the panel, viewport, arrows, dots and offer buttons first, then the
 * scroll and tween components that refer to them, and last the GaragePopup that receives all these
 * references. It also hands the popup two delegates, so further pages and dots can be made after
 * Build has returned. PageDots follows the scroll's current page to colour the dots, and
 * LockIconSwitch ties a slot's lock to its owned card. CarPictures turns a car type into a sprite
 * id and requests the picture behind it, keeping its models in static state bound to the active
 * scene.
 */
using System.Numerics;
using Tapslide.Core;
using Tapslide.Garage;
using Tapslide.Platform;
using Tapslide.UI;
using static Tapslide.Content.Screens.ScreenStyle;

namespace Tapslide.Content.Screens;

/// <summary>
/// The garage: a panel over the lower part of the screen (the car on show stands above it) with the page title,
/// nine car slots a page that swipe sideways (or turn with the arrows), the page dots, and the page's offer below:
/// buy a random car for gems, watch an advert towards a car, free gems, or the next rank threshold. Also the
/// popup that announces a car won on the rank track.
/// </summary>
public static class GarageLayout
{
    public const float PanelHeight = 760f, ViewWidth = 540f, ViewHeight = 444f;
    /// <summary>
    /// Three slots and two gaps fill ViewWidth exactly: 3 × 172 + 2 × 12 = 540. Change one of these
    /// and ViewWidth has to follow, or the last column leaves the page.
    /// </summary>
    const float SlotW = 172f, SlotH = 142f, Gap = 12f;
    /// <summary>
    /// SpriteFor puts this before the car type to form the sprite id, which keeps car pictures
    /// apart from other ids.
    /// </summary>
    public const string PicturePrefix = "garage/";

    internal static GaragePopup Build(Transform parent, MainMenu menu, ResultScreen result)
    {
        var root = UIFactory.Rect(parent, "GaragePopup");
        UIFactory.Group(root.gameObject);

        var panel = Panel(root.transform, "Panel", Navy, 40f);
        var rootRect = panel.rectTransform;
        // Both anchors lie on the parent's bottom edge and span its width, so the zero in
        // SizeDelta means "as wide as the parent" and only the height is fixed.
        rootRect.SetAnchors(V(0f, 0f), V(1f, 0f));
        rootRect.Pivot = Anchor.Bottom;
        rootRect.SizeDelta = V(0f, PanelHeight);
        rootRect.AnchoredPosition = Vector2.Zero;
        panel.raycastTarget = true;

        var title = Label(panel.transform, "Title", "BUY FOR GEMS", 44f, Paper, true);
        title.rectTransform.Place(Anchor.Top, V(-20f, -22f), V(420f, 60f), Anchor.Top);
        title.autoFit = true;
        var close = IconButton(panel.transform, "Close", Sprites.Close, Red, Color.FromHex(0xB3263A), 76f);
        close.rectTransform.Place(Anchor.TopRight, V(-54f, -52f), V(76f, 76f), Anchor.Center);

        // The pages side by side in a clipped viewport.
        var viewport = UIFactory.Image(panel.transform, "Viewport", new Color(0f, 0f, 0.05f, 0.25f), null, 24f);
        viewport.rectTransform.Place(Anchor.Top, V(0f, -96f), V(ViewWidth + 20f, ViewHeight + 20f), Anchor.Top);
        viewport.raycastTarget = true;
        viewport.gameObject.AddComponent(new UIMask());
        // The viewport is 20 wider than a page, so an inset of 10 leaves the same margin on both
        // sides.
        var content = UIFactory.Rect(viewport.transform, "Content").Place(Anchor.Left, V(10f, 0f), V(ViewWidth, ViewHeight), Anchor.Left);

        var prev = Button(panel.transform, "Previous", Blue, BlueDark, "<", 48f, radius: 22f);
        // The arrow's height is the viewport's middle: -96 - 222 - 10 = -328, half of 464 below
        // its top. Its inner edge lies 272 from the centre against the viewport's 280, so it
        // overlaps the rim by 8.
        prev.rectTransform.Place(Anchor.Top, V(-(ViewWidth / 2f + 2f), -96f - ViewHeight / 2f - 10f), V(44f, 120f), Anchor.Right);
        var next = Button(panel.transform, "Next", Blue, BlueDark, ">", 48f, radius: 22f);
        next.rectTransform.Place(Anchor.Top, V(ViewWidth / 2f + 2f, -96f - ViewHeight / 2f - 10f), V(44f, 120f), Anchor.Left);

        // The row starts at -580, 20 below the viewport's end at -560, and ends at -604. The offer
        // area begins at -616 (760 less 34 and 110), so a taller viewport would push the dots into
        // it.
        var dots = UIFactory.Rect(panel.transform, "Pagination").Place(Anchor.Top, V(0f, -96f - ViewHeight - 40f), V(ViewWidth, 24f), Anchor.Top);
        // This is a real dot, the first page's, as well as the template handed to the popup.
        var dotTemplate = Dot(dots.transform, 0);

        // The page width here is the step from one page to the next, 580, and must equal the
        // spacing used in Page. The 40 beyond ViewWidth keeps the neighbouring page outside the
        // viewport while a page is at rest.
        var scroll = viewport.gameObject.AddComponent(new HorizontalScrollSnap
        {
            viewport = viewport.rectTransform,
            content = content,
            pageWidth = ViewWidth + 40f,
            previousButton = prev,
            nextButton = next,
        });

        var template = Page(content.transform, 0);

        // ---- the page's offer ----
        var actions = UIFactory.Rect(panel.transform, "Actions").Place(Anchor.Bottom, V(0f, 34f), V(600f, 110f), Anchor.Bottom);
        var buy = Button(actions.transform, "BuyRandom", Green, GreenDark, null, 36f);
        buy.rectTransform.Place(Anchor.Left, V(10f, 0f), V(330f, 100f), Anchor.Left);
        var buyCaption = Label(buy.transform, "Caption", "RANDOM CAR", 26f, Paper, true);
        buyCaption.rectTransform.Place(Anchor.Top, V(0f, -6f), V(300f, 32f), Anchor.Top);
        // Collects the price labels of both the live and the greyed button, so the popup can write
        // one price to both.
        var prices = new List<UIText> { IconAmount(buy.transform, "Price", Sprites.Gem, Gem, "0", 38f, Paper, true, 200f, out _) };
        // IconAmount returns the number label; its parent is the row with the icon, and that row
        // is what has to move down to clear the caption.
        prices[0].transform.Parent.gameObject.GetComponent<RectTransform>().AnchoredPosition = V(0f, -16f);

        // Shares the buy button's place and size, so swapping the two leaves the layout still.
        var dear = Panel(actions.transform, "BuyRandomDisabled", PaperShade, Corner, false);
        dear.rectTransform.Place(Anchor.Left, V(10f, 0f), V(330f, 100f), Anchor.Left);
        dear.borderColor = Grey;
        dear.borderWidth = 3f;
        var dearCaption = Label(dear.transform, "Caption", "RANDOM CAR", 26f, GreyDark);
        dearCaption.rectTransform.Place(Anchor.Top, V(0f, -6f), V(300f, 32f), Anchor.Top);
        var dearPrice = IconAmount(dear.transform, "Price", Sprites.Gem, Grey, "0", 38f, GreyDark, false, 200f, out _);
        dearPrice.transform.Parent.gameObject.GetComponent<RectTransform>().AnchoredPosition = V(0f, -16f);
        prices.Add(dearPrice);

        var freeGems = Button(actions.transform, "FreeGems", Orange, OrangeDark, null, 34f);
        freeGems.rectTransform.Place(Anchor.Right, V(-10f, 0f), V(230f, 100f), Anchor.Right);
        var freeIcon = UIFactory.Icon(freeGems.transform, "Video", Sprites.Video, Paper);
        freeIcon.rectTransform.Place(Anchor.Left, V(16f, 0f), V(54f, 54f), Anchor.Left);
        // The amount is read from GaragePopup's own value, so the caption follows it. The row
        // moves 34 to the right because the video icon takes up the left end, from 16 to 70.
        IconAmount(freeGems.transform, "Amount", Sprites.Gem, Gem, "+" + GaragePopup.FreeGems, 36f, Paper, true, 120f, out _)
            .transform.Parent.gameObject.GetComponent<RectTransform>().AnchoredPosition = V(34f, 0f);

        // Centred, it spans 90 to 510 of the 600 wide row and would cover both the buy button (10
        // to 340) and the free gems button (360 to 590). It is an alternative to them, as is the
        // level lock below.
        var adForCar = Button(actions.transform, "WatchAdForCar", Orange, OrangeDark, null, 34f);
        adForCar.rectTransform.Place(Anchor.Center, Vector2.Zero, V(420f, 100f));
        var adIcon = UIFactory.Icon(adForCar.transform, "Video", Sprites.Video, Paper);
        adIcon.rectTransform.Place(Anchor.Left, V(28f, 0f), V(62f, 62f), Anchor.Left);
        var adLabel = Label(adForCar.transform, "Caption", "WATCH AD", 40f, Paper, true);
        adLabel.rectTransform.Place(Anchor.Center, V(36f, 0f), V(300f, 60f));

        var levelRoot = Panel(actions.transform, "LevelLock", new Color(0.08f, 0.11f, 0.25f, 0.9f), Corner, false);
        levelRoot.rectTransform.Place(Anchor.Center, Vector2.Zero, V(560f, 104f));
        var levelText = Label(levelRoot.transform, "Text", "", 32f, Paper, true);
        levelText.rectTransform.Stretch(8f);
        levelText.autoFit = true;

        // The way back from the car on show, up in the corner the panel leaves free.
        var back = Button(root.transform, "ReturnFromGarage", Blue, BlueDark, "<", 52f, radius: 38f);
        back.rectTransform.Place(Anchor.TopLeft, V(56f, -150f), V(84f, 84f), Anchor.Center);

        // Keeps taps off the panel while the roulette runs.
        var blocker = UIFactory.Image(root.transform, "TapBlocker", new Color(0f, 0f, 0f, 0.001f));
        // The negative margin carries the blocker 4 units past the root on each side, so no strip
        // at the edge stays open to taps.
        blocker.rectTransform.Stretch(-4f);

        var show = root.gameObject.AddComponent(new ShowHideTween());
        show.AddOpacity(root.gameObject, 0f, 1f, 0.2f);
        // Starting a full PanelHeight lower puts the whole panel under the bottom edge; the end
        // value is the resting position set above.
        show.Add(panel.gameObject, TweenKind.Position, new Vector3(0f, -PanelHeight, 0f), Vector3.Zero, 0.4f, 0f, Ease.OutBack);

        // Dot 0 already exists, so counting starts at 1. The lambda below captures this variable,
        // which therefore lives on as long as the popup holds the delegate.
        int dotCount = 1;
        var marks = dots.gameObject.AddComponent(new PageDots { scroll = scroll });
        marks.dots.Add(dotTemplate.GetComponent<UIImage>());
        // The two delegates capture the content and dots parents, so later pages and dots join the
        // same rows as the first ones.
        var popup = root.gameObject.AddComponent(new GaragePopup
        {
            closeButton = close,
            buyRandomSkinButton = buy,
            disabledRandomSkinButton = dear.gameObject,
            buyRandomPriceLabels = prices,
            watchAddButton = freeGems,
            watchaAdForRandomSkin = adForCar,
            levelLockRoot = levelRoot.gameObject,
            levelLockText = levelText,
            rouletteJumpsCount = 7,
            pageTemplate = template,
            paginationTemplate = dotTemplate,
            scroll = scroll,
            title = title,
            showAnimation = show,
            rootTransform = rootRect,
            atlas = CarPictures.SpriteFor,
            tapBlocker = blocker.gameObject,
            mainMenu = menu,
            resultScreen = result,
            createPage = i => Page(content.transform, i),
            createPagination = _ =>
            {
                // The argument is ignored and the place comes from the number of calls so far: the
                // first call makes "Page2" at index 1, the next "Page3" at index 2. The new dot
                // must also join the marks list, or it would never be lit.
                var d = Dot(dots.transform, dotCount++);
                marks.dots.Add(d.GetComponent<UIImage>());
                return d;
            },
        });
        root.gameObject.AddComponent(new GarageUI { returnFromGarageButton = back, menu = menu, garage = popup });
        return popup;
    }

    /// <summary>Page dots sit centred in a row; <paramref name="index"/> moves each along.</summary>
    static GameObject Dot(Transform parent, int index)
    {
        var dot = Panel(parent, "Page" + (index + 1), new Color(1f, 1f, 1f, 0.55f), 9f, false);
        // Dots are 18 wide and 30 apart, which leaves 12 between them.
        dot.rectTransform.Place(Anchor.Left, V(index * 30f, 0f), V(18f, 18f), Anchor.Left);
        dot.raycastTarget = false;
        // Re-centre the row on every new dot.
        var row = RectTransform.Of(parent.gameObject);
        // The row is just wide enough for the dots up to this index: for index 2, 2 × 30 + 18 =
        // 78. As it hangs from its centre, widening it shifts the earlier dots left by half the
        // growth. Dots must come in rising order, since a lower index would shrink the row again.
        row.SizeDelta = V(index * 30f + 18f, 24f);
        return dot.gameObject;
    }

    static GaragePage Page(Transform content, int index)
    {
        // Pages lie 580 apart, so index 2 starts at 1160. This step must match the scroll's page
        // width.
        var page = UIFactory.Rect(content, "Page" + (index + 1)).Place(Anchor.Left, V(index * (ViewWidth + 40f), 0f), V(ViewWidth, ViewHeight), Anchor.Left);
        var items = new GarageUIItem[GaragePage.SlotsPerPage];
        for (int i = 0; i < items.Length; i++)
        {
            // Slots fill row by row from the top left. Slot 5 gets column 2 and row 1, which puts
            // it at x = 2 × 184 = 368 and y = -154.
            int col = i % 3, row = i / 3;
            items[i] = Slot(page.transform, i, V(col * (SlotW + Gap), -row * (SlotH + Gap)));
        }
        return page.gameObject.AddComponent(new GaragePage { items = items });
    }

    /// <summary>
    /// Stacks every look of a slot on one button, and GarageUIItem gets the parts to switch. The
    /// layers that cover the slot have raycastTarget off, so that a tap still reaches the button
    /// under them.
    /// </summary>
    static GarageUIItem Slot(Transform parent, int index, Vector2 at)
    {
        var button = Button(parent, "Slot" + (index + 1), PaperShade, Grey, null, 20f, radius: 20f);
        button.rectTransform.Place(Anchor.TopLeft, at, V(SlotW, SlotH), Anchor.TopLeft);
        var owned = Panel(button.transform, "Owned", Paper, 20f, false);
        owned.rectTransform.Stretch();
        owned.raycastTarget = false;
        var picture = UIFactory.Image(button.transform, "Car", Color.White);
        picture.rectTransform.Stretch(2f);
        picture.raycastTarget = false;

        var adRoot = Panel(button.transform, "Ads", Orange, 16f, false);
        adRoot.rectTransform.Place(Anchor.BottomRight, V(-6f, 6f), V(78f, 38f), Anchor.BottomRight);
        adRoot.raycastTarget = false;
        var adIcon = UIFactory.Icon(adRoot.transform, "Video", Sprites.Video, Paper);
        adIcon.rectTransform.Place(Anchor.Left, V(4f, 0f), V(32f, 32f), Anchor.Left);
        var adCount = Label(adRoot.transform, "Count", "0", 28f, Paper, true, TextAlign.MiddleRight);
        adCount.rectTransform.Place(Anchor.Right, V(-8f, 0f), V(40f, 34f), Anchor.Right);
        adRoot.gameObject.SetActive(false);

        var lockIcon = UIFactory.Icon(button.transform, "Lock", Sprites.Lock, new Color(0.1f, 0.14f, 0.3f, 0.55f));
        lockIcon.rectTransform.Place(Anchor.TopLeft, V(8f, -8f), V(30f, 30f), Anchor.TopLeft);
        lockIcon.raycastTarget = false;

        var selection = Panel(button.transform, "Selection", new Color(1f, 0.78f, 0.24f, 0.16f), 22f, false);
        // The frame reaches 5 beyond the slot on each side. With a gap of 12, the frames of two
        // neighbours still stay 2 apart.
        selection.rectTransform.Stretch(-5f);
        selection.borderColor = Gold;
        selection.borderWidth = 6f;
        selection.raycastTarget = false;
        selection.gameObject.SetActive(false);
        var disabled = Panel(button.transform, "DisabledSelection", new Color(0.18f, 0.55f, 1f, 0.16f), 22f, false);
        disabled.rectTransform.Stretch(-5f);
        disabled.borderColor = Blue;
        disabled.borderWidth = 6f;
        disabled.raycastTarget = false;
        disabled.gameObject.SetActive(false);

        // Owned: the white card with the car in colour; locked: the grey card, the lock and the car's shadow.
        owned.gameObject.AddComponent(new LockIconSwitch { lockIcon = lockIcon.gameObject });

        var buyFx = Punch(button.gameObject, 0.2f, 0.45f);
        // Replays each time it is shown, because the roulette can land on the same slot more than
        // once.
        var rouletteFx = button.gameObject.AddComponent(new ShowHideTween { replayWhenShown = true });
        var e = rouletteFx.Add(button.gameObject, TweenKind.Scale, Vector3.One, new Vector3(1.08f, 1.08f, 1f), 0.16f);
        // The curve rises to 1 at 0.4 and falls back to 0, so the slot swells to 1.08 after about
        // 0.064 seconds and ends at its normal size without a second tween.
        e.curve = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(0.4f, 1f), new Keyframe(1f, 0f));
        var bounce = Punch(adRoot.gameObject, 0.3f, 0.35f);

        return button.gameObject.AddComponent(new GarageUIItem
        {
            carImage = picture,
            activeRoot = owned.gameObject,
            adRoot = adRoot.gameObject,
            adsCountLabel = adCount,
            selection = selection.gameObject,
            disabledSelection = disabled.gameObject,
            buyAnimation = buyFx,
            rouletteAnimation = rouletteFx,
            adsCountBounce = bounce,
            selectButton = button,
        });
    }

    /// <summary>The new-car popup the rank track opens when a level car is won.</summary>
    internal static NewCarUnlockedPopup NewCar(Transform parent)
    {
        var show = PopupFrame(parent, "NewCarUnlockedPopup", V(520f, 460f), out var card, out var root);
        CardTitle(card, "NEW CAR!", Gold);
        var icon = UIFactory.Icon(card.transform, "Car", Sprites.Car, Red);
        icon.rectTransform.Place(Anchor.Center, V(0f, 60f), V(220f, 130f));
        var text = Label(card.transform, "Message", "A new car is waiting\nin your garage!", 32f, Ink);
        text.rectTransform.Place(Anchor.Center, V(0f, -50f), V(460f, 90f));
        text.wrap = true;
        var go = Button(card.transform, "GoToGarage", Green, GreenDark, "SEE IT", 40f, isDefault: true);
        go.rectTransform.Place(Anchor.Bottom, V(0f, 40f), V(280f, 90f));
        // The component goes on the popup's root, not on the card, so that it covers the whole
        // frame.
        return root.AddComponent(new NewCarUnlockedPopup { showAnimation = show, goToGarageButton = go });
    }
}

/// <summary>The dot of the page on show is lit.</summary>
public sealed class PageDots : Behaviour
{
    public HorizontalScrollSnap scroll;
    public readonly List<UIImage> dots = new();
    static readonly Color Lit = Color.FromHex(0xFFC83D), Off = new(1f, 1f, 1f, 0.45f);

    /// <summary>
    /// Needs scroll to be set before Start runs. AddTo ends the subscription together with this
    /// component, so no page change reaches dead dots.
    /// </summary>
    protected override void Start() => R3.ObservableSubscribeExtensions.Subscribe(scroll.CurrentPage, Light).AddTo(this);

    void Light(int page)
    {
        // Recolours the whole list on each change, so no earlier page has to be remembered. Empty
        // entries are skipped, and a page number beyond the list leaves every dot unlit.
        for (int i = 0; i < dots.Count; i++) if (dots[i] != null) dots[i].color = i == page ? Lit : Off;
    }
}

/// <summary>The lock shows on a slot while its owned face does not.</summary>
public sealed class LockIconSwitch : Behaviour
{
    public GameObject lockIcon;
    /// <summary>
    /// The component sits on the owned card itself, so switching that card on hides the lock and
    /// switching it off brings the lock back. Without a lock assigned, neither does anything.
    /// </summary>
    protected override void OnEnable() => lockIcon?.SetActive(false);
    protected override void OnDisable() => lockIcon?.SetActive(true);
}

/// <summary>
/// Pictures of the cars for the garage slots, rendered once from a copy of each car kept out of sight (untinted,
/// so a locked car's picture is its true shape, darkened by the slot).
/// </summary>
public static class CarPictures
{
    /// <summary>
    /// A spot far below the origin. The cars share it, so they must not be active there together.
    /// </summary>
    static readonly Vector3 Studio = new(0f, -400f, 0f);
    static readonly Vector3 EyeOffset = new(-5.2f, 2.9f, 7.1f);
    /// <summary>
    /// One posed model per car type; an entry counts only while its object is alive and the scene
    /// is unchanged.
    /// </summary>
    static readonly Dictionary<SkinType, GameObject> models = new();
    static Scene scene;

    /// <summary>
    /// Returns the same id on every path, whether or not a picture was requested, so the caller
    /// gets a name even when no model could be made.
    /// </summary>
    public static string SpriteFor(SkinType type)
    {
        string id = GarageLayout.PicturePrefix + type;
        if (Application.IsHeadless) return id;
        // The models belong to the scene they were made in, so a change of active scene empties
        // the table and the pictures are requested afresh.
        if (!ReferenceEquals(scene, Scene.Active)) { models.Clear(); scene = Scene.Active; }
        // A destroyed model fails the Alive test and is built again below.
        if (models.TryGetValue(type, out var have) && have.Alive()) return id;
        var skin = SkinSelectionManager.CreateSkin(type, null);
        // A failed creation is not stored, so the next call for this type tries again.
        if (skin == null) return id;
        var go = skin.gameObject;
        go.transform.Position = Studio;
        go.SetActive(false);
        models[type] = go;
        // Aims 0.55 above the model's origin: the target is (0, -399.45, 0) and the eye (-5.2,
        // -396.55, 7.1).
        var target = Studio + new Vector3(0f, 0.55f, 0f);
        ModelPictures.Request(id, go, target + EyeOffset, target, 30f, 256);
        return id;
    }
}
