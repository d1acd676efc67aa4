/*
 * Builds the result screen's object tree in one pass and returns the ResultScreen component that
 * receives its parts. Build works from back to front, since later children of the root draw over
 * earlier ones: dimmer, stage pill, titles, coin card, buttons, verdict, then the totals and the
 * flying pieces. The three titles share one spot and are built switched off, and the tweens that
 * bring parts in are put into a start state. ResultScreen is attached last, when the parts it
 * refers to exist. Piece supplies the hidden coin and gem prototypes from which copies are made.
 */
using System.Numerics;
using Tapslide.Core;
using Tapslide.Opponents;
using Tapslide.Platform;
using Tapslide.Progression;
using Tapslide.UI;
using static Tapslide.Content.Screens.ScreenStyle;

namespace Tapslide.Content.Screens;

/// <summary>
/// The result screen over a dimmed level: the stage, the title (a win with the crown, the place, or how far a
/// wrecked car got), the run's coins, the x3 and collect buttons, and the coin and gem totals the rewards fly into.
/// </summary>
public static class ResultLayout
{
    /// <summary>
    /// The crown and the game manager come from the caller and are only passed on to the returned
    /// component. Texts such as "STAGE 1", "2nd" and "0%" are starting values of labels that
    /// ResultScreen receives, while "PLACE", "WRECKED!" and "OF THE TRACK" stay as written, because
    /// no reference to those labels leaves this method.
    /// </summary>
    public static ResultScreen Build(Transform parent, Crown crown, GameManager gm)
    {
        var root = UIFactory.Rect(parent, "ResultScreen");
        // Invisible from the start: the frame drawn before the screen's first update would show every title at once.
        UIFactory.Group(root.gameObject).alpha = 0f;
        Dimmer(root.transform, new Color(0.04f, 0.06f, 0.16f, 0.55f));

        var stagePill = Panel(root.transform, "StagePill", new Color(0.08f, 0.11f, 0.25f, 0.8f), 26f, false);
        stagePill.rectTransform.Place(Anchor.Top, V(0f, -150f), V(250f, 56f));
        stagePill.raycastTarget = false;
        var level = Label(stagePill.transform, "Stage", "STAGE 1", 34f, Paper, true);
        level.rectTransform.Stretch(4f);

        // ---- titles ----
        var titles = UIFactory.Rect(root.transform, "Titles").Place(Anchor.Center, V(0f, 200f), V(600f, 260f));

        var winTitle = UIFactory.Rect(titles.transform, "Win");
        var rays = UIFactory.Icon(winTitle.transform, "Rays", Sprites.Rays, new Color(1f, 0.9f, 0.45f, 0.55f));
        rays.rectTransform.Place(Anchor.Center, V(0f, 60f), V(520f, 520f));
        var spin = rays.gameObject.AddComponent(new ShowHideTween());
        // A full turn ends where it began, so the restart after 14 seconds shows no jump. The
        // negative angle turns these rays the opposite way to those in the rank popups.
        spin.Add(rays.gameObject, TweenKind.Rotation, Vector3.Zero, new Vector3(0f, 0f, -360f), 14f, 0f, Ease.Linear).loop = LoopMode.Restart;
        spin.Show();
        // An empty rect, handed over as winRoot. It is created after the rays and before the text,
        // so whatever is put into it draws between the two.
        var winRoot = UIFactory.Rect(winTitle.transform, "CrownSpot").Place(Anchor.Center, V(0f, 86f), V(150f, 130f));
        var winText = Label(winTitle.transform, "Text", "YOU WON!", 100f, Gold, true);
        winText.rectTransform.Place(Anchor.Center, V(0f, -38f), V(600f, 116f));
        winText.autoFit = true;
        var winPlace = Label(winTitle.transform, "Place", "1st", 40f, Paper, true);
        winPlace.rectTransform.Place(Anchor.Center, V(0f, -118f), V(300f, 48f));
        // Disabling the label hides its text but keeps the object. It goes out in placeLabels
        // together with the finish title's place, so code that writes to the whole list reaches
        // this one too, yet its text shows only once the label is enabled.
        winPlace.enabled = false;

        var finishTitle = UIFactory.Rect(titles.transform, "Finish");
        var place = Label(finishTitle.transform, "Place", "2nd", 150f, Paper, true);
        place.rectTransform.Place(Anchor.Center, V(0f, 40f), V(500f, 160f));
        var placeCaption = Label(finishTitle.transform, "Caption", "PLACE", 46f, Gold, true);
        placeCaption.rectTransform.Place(Anchor.Center, V(0f, -70f), V(400f, 56f));

        var loseTitle = UIFactory.Rect(titles.transform, "Lose");
        var wrecked = Label(loseTitle.transform, "Text", "WRECKED!", 96f, Red, true);
        wrecked.rectTransform.Place(Anchor.Center, V(0f, 60f), V(600f, 110f));
        wrecked.autoFit = true;
        var percentRow = UIFactory.Rect(loseTitle.transform, "Percent").Place(Anchor.Center, V(0f, -40f), V(460f, 70f));
        // Aligned right in a box that ends at 190, with the caption starting at 206: the gap stays
        // 16 units and the number grows to the left, whether it reads "0%" or "100%".
        var percent = Label(percentRow.transform, "Value", "0%", 64f, Paper, true, TextAlign.MiddleRight);
        percent.rectTransform.Place(Anchor.Left, V(0f, 0f), V(190f, 70f), Anchor.Left);
        var percentCaption = Label(percentRow.transform, "Caption", "OF THE TRACK", 34f, Paper, true, TextAlign.MiddleLeft);
        percentCaption.rectTransform.Place(Anchor.Left, V(206f, -4f), V(260f, 50f), Anchor.Left);

        // Switched off only here, after the rays' tween has been started. The groups overlap in
        // one rect, so showing one of them calls for the other two to be off.
        winTitle.gameObject.SetActive(false);
        finishTitle.gameObject.SetActive(false);
        loseTitle.gameObject.SetActive(false);

        // ---- the run's coins ----
        var card = Panel(root.transform, "CoinsCard", Paper, 34f);
        card.rectTransform.Place(Anchor.Center, V(0f, -20f), V(420f, 170f));
        var caption = Label(card.transform, "Caption", "COINS EARNED", 28f, InkSoft);
        caption.rectTransform.Place(Anchor.Top, V(0f, -14f), V(380f, 36f), Anchor.Top);
        // IconAmount returns the label, whose parent is the row with the icon; placing that parent
        // moves both together. The row's width is given twice, as 300 here and 300 in Place, and
        // likewise for the 170 and 120 rows on the buttons below, so change each pair together.
        var sessionCoins = IconAmount(card.transform, "Amount", Sprites.Coin, Gold, "0", 78f, Ink, false, 300f, out var coinsSource);
        sessionCoins.rectTransform.Parent.Place(Anchor.Center, V(0f, -18f), V(300f, 94f));
        var sessionCounter = sessionCoins.gameObject.AddComponent(new AnimatedCounter { label = sessionCoins, duration = 0.7f });

        // ---- buttons ----
        var restart = UIFactory.Rect(root.transform, "Buttons").Place(Anchor.Center, V(0f, -300f), V(520f, 330f));
        UIFactory.Group(restart.gameObject);
        restart.gameObject.AddComponent(new VerticalStack { spacing = 30f });
        // The button gets no text of its own; its parts are laid out by hand across the 420 units:
        // the video icon at 26 to 100, "x3" at 112 to 212 and the coin amount at 226 to 396. A
        // wider part needs its neighbours moved.
        var x3 = Button(restart.transform, "Multiply", Orange, OrangeDark, null, 40f, radius: 34f);
        x3.rectTransform.Place(Anchor.Top, V(0f, 0f), V(420f, 120f), Anchor.Top);
        var video = UIFactory.Icon(x3.transform, "Video", Sprites.Video, Paper);
        video.rectTransform.Place(Anchor.Left, V(26f, 0f), V(74f, 60f), Anchor.Left);
        var x3Text = Label(x3.transform, "X3", "x3", 60f, Paper, true);
        x3Text.outlineWidth = 3f; x3Text.outlineColor = OrangeDark;
        x3Text.rectTransform.Place(Anchor.Left, V(112f, 2f), V(100f, 80f), Anchor.Left);
        var x3Amount = IconAmount(x3.transform, "Amount", Sprites.Coin, Gold, "0", 48f, Paper, true, 170f, out _);
        x3Amount.outlineColor = OrangeDark;
        x3Amount.rectTransform.Parent.Place(Anchor.Right, V(-24f, 0f), V(170f, 70f), Anchor.Right);

        // The holder takes the fade and the scaling of nextShow, so that tween leaves the
        // transform of the button inside it alone.
        var nextHolder = UIFactory.Rect(restart.transform, "NextHolder").Place(Anchor.Top, V(0f, -152f), V(340f, 100f), Anchor.Top);
        UIFactory.Group(nextHolder.gameObject);
        var next = Button(nextHolder.transform, "Next", Green, GreenDark, null, 40f, isDefault: true, radius: 32f);
        next.rectTransform.Stretch();
        var nextText = Label(next.transform, "Text", "COLLECT", 38f, Paper, true, TextAlign.MiddleLeft);
        nextText.outlineWidth = 3f; nextText.outlineColor = GreenDark;
        nextText.rectTransform.Place(Anchor.Left, V(30f, 0f), V(180f, 60f), Anchor.Left);
        var nextAmount = IconAmount(next.transform, "Amount", Sprites.Coin, Gold, "0", 38f, Paper, true, 120f, out _);
        nextAmount.outlineColor = GreenDark;
        nextAmount.rectTransform.Parent.Place(Anchor.Right, V(-20f, 0f), V(120f, 60f), Anchor.Right);

        var nextShow = nextHolder.gameObject.AddComponent(new ShowHideTween());
        nextShow.AddOpacity(nextHolder.gameObject, 0f, 1f, 0.3f);
        nextShow.Add(nextHolder.gameObject, TweenKind.Scale, new Vector3(0.7f, 0.7f, 1f), Vector3.One, 0.35f, 0f, Ease.OutBack);
        // Leaves the collect button transparent and at 0.7 of its size until
        // nextButtonShowAnimation is played. The multiply button has no such tween, so it can be
        // seen first.
        nextShow.HideAtOnce();

        // Unlike nextShow, this one starts in its shown state. Its end position of -300 repeats
        // the y given to the Buttons rect: change only one of them and the tween carries the group
        // back to the old place. When played, it rises 80 units from -380, and both entries wait
        // 0.2 seconds.
        var restartShow = restart.gameObject.AddComponent(new ShowHideTween());
        restartShow.AddOpacity(restart.gameObject, 0f, 1f, 0.25f, 0.2f);
        restartShow.Add(restart.gameObject, TweenKind.Position, new Vector3(0f, -380f, 0f), new Vector3(0f, -300f, 0f), 0.4f, 0.2f, Ease.OutBack);
        restartShow.ShowAtOnce();

        // ---- the verdict: what the run unlocked, or that only a win moves on ----
        var verdict = Panel(root.transform, "Verdict", new Color(0.08f, 0.11f, 0.25f, 0.78f), 30f, false);
        // The top edge is at -466 + 48 = -418, which leaves 31 units under the collect button,
        // whose lower edge is at -135 - 152 - 100 = -387. The same -466 is the end value in the
        // screen's tween below, so the two change together.
        verdict.rectTransform.Place(Anchor.Center, V(0f, -466f), V(540f, 96f));
        verdict.raycastTarget = false;
        var winBadge = UIFactory.Icon(verdict.transform, "Crown", Sprites.Crown, Gold);
        winBadge.rectTransform.Place(Anchor.Left, V(22f, 2f), V(62f, 54f), Anchor.Left);
        // Crown and lock share the slot left of the text, with centres at 53 and 52, and both are
        // active when built. ResultScreen receives them as the win look and the lose look, and one
        // has to be hidden for the other to read clearly.
        var lockBadge = UIFactory.Icon(verdict.transform, "Lock", Sprites.Lock, Paper);
        lockBadge.rectTransform.Place(Anchor.Left, V(26f, 2f), V(52f, 58f), Anchor.Left);
        var verdictLine = Label(verdict.transform, "Line", "", 34f, Gold, true, TextAlign.MiddleLeft);
        verdictLine.rectTransform.Place(Anchor.TopLeft, V(100f, -10f), V(420f, 44f), Anchor.TopLeft);
        verdictLine.autoFit = true;
        verdictLine.minFontSize = 20f;
        var verdictDetail = Label(verdict.transform, "Detail", "", 22f, Paper, false, TextAlign.MiddleLeft);
        verdictDetail.rectTransform.Place(Anchor.TopLeft, V(100f, -56f), V(420f, 30f), Anchor.TopLeft);
        verdictDetail.autoFit = true;
        verdictDetail.minFontSize = 14f;

        // The second chance: an advert or skip; hidden in the flows the screen has today.
        var second = UIFactory.Rect(root.transform, "SecondChance").Place(Anchor.Center, V(0f, -300f), V(520f, 300f));
        // This group covers the same area as the Buttons group, with its top at -150 against -135,
        // so the two are alternatives and must not be visible together. ResultScreen gets both
        // buttons and the group's root even though the group starts switched off.
        var secondButton = Button(second.transform, "Revive", Blue, BlueDark, null, 40f, radius: 34f);
        secondButton.rectTransform.Place(Anchor.Top, V(0f, 0f), V(420f, 120f), Anchor.Top);
        var reviveIcon = UIFactory.Icon(secondButton.transform, "Video", Sprites.Video, Paper);
        reviveIcon.rectTransform.Place(Anchor.Left, V(26f, 0f), V(74f, 60f), Anchor.Left);
        var reviveText = Label(secondButton.transform, "Text", "SECOND CHANCE", 38f, Paper, true);
        reviveText.rectTransform.Place(Anchor.Right, V(-20f, 0f), V(290f, 70f), Anchor.Right);
        reviveText.autoFit = true;
        var skip = Button(second.transform, "Skip", Grey, GreyDark, "NO THANKS", 32f);
        skip.rectTransform.Place(Anchor.Top, V(0f, -150f), V(260f, 84f), Anchor.Top);
        second.gameObject.SetActive(false);

        // The loot box reel comes here while a result is open, under the totals its prize flies into.
        var lootHost = UIFactory.Rect(root.transform, "LootBoxHost");

        // ---- totals, drawn last so the flying rewards pass over everything ----
        var totals = UIFactory.Rect(root.transform, "Totals");
        // Anchored to both upper corners with no extra width, the strip is as wide as the root and
        // 200 high. The pills hang from its right corner, so their offsets hold at any width.
        totals.SetAnchors(V(0f, 1f), V(1f, 1f));
        totals.Pivot = Anchor.Top;
        totals.SizeDelta = V(0f, 200f);
        totals.AnchoredPosition = Vector2.Zero;
        // Created before the coins pill and so drawn behind it. It stays hidden until
        // coinsMarkAnimation fades it in and grows it from 0.4 to full size.
        var coinsGlow = UIFactory.Icon(totals.transform, "CoinsGlow", Sprites.Circle, new Color(1f, 0.85f, 0.3f, 0.45f));
        coinsGlow.rectTransform.Place(Anchor.TopRight, V(-200f, -58f), V(96f, 96f), Anchor.Center);
        var mark = coinsGlow.gameObject.AddComponent(new ShowHideTween());
        mark.AddOpacity(coinsGlow.gameObject, 0f, 1f, 0.2f);
        mark.Add(coinsGlow.gameObject, TweenKind.Scale, new Vector3(0.4f, 0.4f, 1f), Vector3.One, 0.35f, 0f, Ease.OutBack);
        mark.HideAtOnce();
        var totalCoins = CounterPill(totals.transform, "Coins", Sprites.Coin, Gold, Anchor.TopRight, V(-24f, -32f), 210f, out var coinsDestination, out _);
        var totalGems = CounterPill(totals.transform, "Gems", Sprites.Gem, Gem, Anchor.TopRight, V(-24f, -96f), 210f, out var gemsDestination, out _);
        // Each burst is stretched over the rect that is also handed over as the destination of its
        // reward, so it stays at the point of arrival if the pill is moved.
        var coinsFx = UIFactory.Rect(coinsDestination.transform, "Fx").Stretch().gameObject
            .AddComponent(new UIParticleBurst { sprite = Sprites.Star, color = Gold, count = 10, distance = 80f, size = 20f });
        var gemsFx = UIFactory.Rect(gemsDestination.transform, "Fx").Stretch().gameObject
            .AddComponent(new UIParticleBurst { sprite = Sprites.Star, color = Gem, count = 10, distance = 80f, size = 20f });

        // Made after the totals and directly under the root, so that copies placed beside these
        // prototypes draw over the pills as well.
        var coinPiece = Piece(root.transform, Sprites.Coin, Gold, 58f);
        var gemPiece = Piece(root.transform, Sprites.Gem, Gem, 54f);

        // ---- the screen's own tween ----
        var show = root.gameObject.AddComponent(new ShowHideTween());
        // This fade works on the same opacity that was set to 0 at the top of the method. The
        // whole tween takes 0.4 seconds: the titles end at 0.05 + 0.35, the card and the verdict
        // at 0.1 + 0.3, the rest earlier.
        show.AddOpacity(root.gameObject, 0f, 1f, 0.25f);
        // Short: played back, it is also how the screen leaves while the menu comes in.
        show.Add(titles.gameObject, TweenKind.Scale, new Vector3(0.5f, 0.5f, 1f), Vector3.One, 0.35f, 0.05f, Ease.OutBack);
        show.Add(card.gameObject, TweenKind.Scale, new Vector3(0.7f, 0.7f, 1f), Vector3.One, 0.3f, 0.1f, Ease.OutBack);
        // The end values of the two position entries repeat the y from Place, -150 here and -466
        // for the verdict, and have to follow any change there. The pill drops in from 60 units
        // above its place, the verdict rises from 94 below.
        show.Add(stagePill.gameObject, TweenKind.Position, new Vector3(0f, -90f, 0f), new Vector3(0f, -150f, 0f), 0.3f, 0f, Ease.OutBack);
        show.Add(verdict.gameObject, TweenKind.Position, new Vector3(0f, -560f, 0f), new Vector3(0f, -466f, 0f), 0.3f, 0.1f, Ease.OutBack);
        // Puts the entries at their start values, so the method returns a screen that is active
        // but transparent, with its parts already shrunk or shifted for the first play.
        show.HideAtOnce();

        // Delays and durations are in seconds. In placeLabels the finish title's label comes first
        // and the win title's second; keep that order for code that goes by index.
        return root.gameObject.AddComponent(new ResultScreen
        {
            gm = gm,
            resultScreenCloseDelay = 0.5f,
            nextButtonShowAnimationDelay = 0.25f,
            crownStartTimeOffset = 0.35f,
            templatesDelay = 0.045f,
            showAnimation = show,
            nextButton = next,
            multiplyRewardButton = x3,
            secondChanceButton = secondButton,
            skipSecondChanceButton = skip,
            percentPassed = percent,
            collectButtonLabel = nextAmount,
            collect3XButtonLabel = x3Amount,
            levelLabel = level,
            totalCoinsLabel = totalCoins,
            totalGemsLabel = totalGems,
            sessionCoinsLabel = sessionCoins,
            sessionCoinsCounter = sessionCounter,
            placeLabels = new List<UIText> { place, winPlace },
            secondChanceRoot = second.gameObject,
            winTitle = winTitle.gameObject,
            finishTitle = finishTitle.gameObject,
            loseTitle = loseTitle.gameObject,
            winRoot = winRoot,
            nextButtonShowAnimation = nextShow,
            restartRootAnimation = restartShow,
            coinsMarkAnimation = mark,
            crown = crown,
            coinsSource = coinsSource,
            coinsDestination = coinsDestination,
            gemsDestination = gemsDestination,
            coinsUITemplate = coinPiece,
            gemsUITemplate = gemPiece,
            coinsFx = coinsFx,
            gemsFx = gemsFx,
            lootBoxUIHost = lootHost.transform,
            verdictLabel = verdictLine,
            verdictDetailLabel = verdictDetail,
            verdictWinLook = winBadge.gameObject,
            verdictLoseLook = lockBadge.gameObject,
        });
    }

    /// <summary>The template of a flying reward: its prototype stays hidden; copies come from the same builder.</summary>
    static ResourceUITemplate Piece(Transform parent, string sprite, Color color, float size)
    {
        // A local function that captures sprite, colour and size, so a copy needs only its parent.
        // The prototype and the copies come from the same steps and cannot drift apart.
        ResourceUITemplate Make(Transform p)
        {
            var root = UIFactory.Rect(p, "Piece").Place(Anchor.Center, Vector2.Zero, V(size, size));
            var icon = UIFactory.Icon(root.transform, "Icon", sprite, color);
            icon.rectTransform.Stretch();
            // The pop scales the icon inside the piece, not the piece itself, so it does not
            // disturb a scale set on the root. With unscaledTime off it follows scaled game time.
            // HideAtOnce leaves the icon at scale 0, which keeps a new copy invisible until its
            // tween is played.
            var pop = root.gameObject.AddComponent(new ShowHideTween { unscaledTime = false });
            pop.Add(icon.gameObject, TweenKind.Scale, new Vector3(0f, 0f, 1f), Vector3.One, 0.22f, 0f, Ease.OutBack);
            pop.HideAtOnce();
            // The largest end scale, 0.7, lies below the smallest start scale, 0.95, so a piece
            // shrinks on its way whichever values are taken from the ranges. A coin of 58 units
            // ends between about 32 and 41.
            return root.gameObject.AddComponent(new ResourceUITemplate
            {
                showAnimation = pop,
                moveDelay = 0.08f,
                flyToTargetDuration = 0.42f,
                initialFlyMinDistance = 40f,
                initialFlyMaxDistance = 120f,
                minStartScale = 0.95f,
                maxStartScale = 1.25f,
                minEndScale = 0.55f,
                maxEndScale = 0.7f,
            });
        }
        // Only the prototype is given the builder and switched off. Make returns an active piece
        // without a builder, so new pieces are to be requested from the prototype and not from
        // another copy.
        var prototype = Make(parent);
        prototype.builder = Make;
        prototype.gameObject.SetActive(false);
        return prototype;
    }
}
