/*
 * Builds the object trees of the menu's rank bar and its reward popups; the behaviour lives in the
 * components attached and wired here. Bar comes first: it lays out the crown spot, the bar, the
 * pointer, the hidden marker templates and the end reward, and returns a RankProgressControll that
 * refers to them. Popups then needs that bar, plus a ResultScreen and a car popup made elsewhere,
 * and completes the bar's references. WorldPicture serves both halves, once for the end reward and
 * once for the new world popup. No state is kept between calls; the static colour table is only
 * read.
 */
using System.Numerics;
using Tapslide.Platform;
using Tapslide.Progression;
using Tapslide.UI;
using static Tapslide.Content.Screens.ScreenStyle;

#nullable enable

namespace Tapslide.Content.Screens;

/// <summary>
/// The menu's rank bar and the popups of its rewards. The bar: the crown's landing spot on the left, the rank
/// number and the points over the bar, a pointer at the points, reward markers standing on the bar with their
/// point totals under them, and the rank's end reward (a world's picture or a star) at its right end.
/// </summary>
public static class RankLayout
{
    /// <summary>
    /// The holder of the fill is inset on both sides, so ProgressWidth is 372 - 2 × 6 = 360 and the
    /// fill is 40 - 2 × 6 = 28 high. The fill's corner radius of 14 in Bar is half of that height,
    /// which rounds its ends fully; if the height or the inset changes, that radius has to follow.
    /// </summary>
    const float BarWidth = 372f, BarHeight = 40f, BarInset = 6f;
    /// <summary>The fill's length: where a fraction of the rank stands.</summary>
    public const float ProgressWidth = BarWidth - 2f * BarInset;

    /// <summary>Stand-in colours for the world pictures, by sprite name.</summary>
    static readonly (string sprite, Color color)[] WorldColors =
    [
        ("Location_Town", Color.FromHex(0xF28C38)),
        ("Location_Port", Color.FromHex(0x2E8BFF)),
        ("Location_Farm", Color.FromHex(0x58B947)),
        ("Location_Winter", Color.FromHex(0x7FC8F0)),
    ];

    /// <summary>
    /// Returns the bar with its popup and result screen references still unset; Popups fills those
    /// in. The two out values serve the crown's landing: the rect it lands on and the burst laid
    /// over that rect. Both sit under the returned object, so they move and hide with it.
    /// </summary>
    internal static RankProgressControll Bar(Transform parent, out RectTransform crownSpot, out UIParticleBurst crownArrived)
    {
        // Across the 560 units the crown takes 0 to 72, the bar 80 to 452 and the end reward's
        // frame 478 to 556. The offsets below are plain numbers fitted to this split, so a wider
        // bar runs into the frame unless they move too.
        var root = UIFactory.Rect(parent, "Rank").Place(Anchor.Top, V(0f, -352f), V(560f, 130f), Anchor.Top);

        var spot = UIFactory.Icon(root.transform, "CrownSpot", Sprites.Crown, Gold);
        crownSpot = spot.rectTransform!.Place(Anchor.Left, V(0f, 2f), V(72f, 72f), Anchor.Left);
        var crownPunch = Punch(spot.gameObject, 0.25f, 0.4f);
        crownArrived = UIFactory.Rect(spot.transform, "Sparkle").Stretch().gameObject
            .AddComponent(new UIParticleBurst { count = 14, distance = 110f, size = 22f });

        var back = Panel(root.transform, "BarBack", new Color(0.08f, 0.11f, 0.25f, 0.72f), BarHeight * 0.5f, false);
        back.rectTransform!.Place(Anchor.Left, V(80f, 2f), V(BarWidth, BarHeight), Anchor.Left);
        back.raycastTarget = false;
        var holder = UIFactory.Rect(back.transform, "FillHolder").Stretch(BarInset);
        var fill = Panel(holder.transform, "Fill", Gold, 14f, false);
        fill.rectTransform!.SetAnchors(V(0f, 0f), V(1f, 1f));
        // With the pivot at the left edge and no offset, a change of width leaves the left end in
        // place and moves only the right end. The anchors span the whole holder, so the fill is
        // built at full length.
        fill.rectTransform!.Pivot = Anchor.Left;
        fill.rectTransform!.SizeDelta = Vector2.Zero;
        fill.rectTransform!.AnchoredPosition = Vector2.Zero;
        fill.raycastTarget = false;

        // Markers and the pointer share the fill's origin: x = fraction × ProgressWidth.
        var markers = UIFactory.Rect(holder.transform, "Markers").Place(Anchor.Left, Vector2.Zero, V(0f, 0f), Anchor.Center);
        // At 7 of 10 points the fraction 0.7 stands for x = 0.7 × 360 = 252 from the holder's left
        // edge. The y of 33 keeps the pointer's box at 22 to 44 above the centre line, clear of
        // the bar, whose top edge is at 20.
        var pointer = UIFactory.Rect(holder.transform, "Pointer").Place(Anchor.Left, V(0f, 33f), V(26f, 22f), Anchor.Center);
        var arrow = UIFactory.Icon(pointer.transform, "Arrow", Sprites.Arrow, Paper);
        // Placed 22 wide and 26 high, then turned a quarter, so that the arrow's box comes to fill
        // the pointer's 26 by 22.
        arrow.rectTransform!.Place(Anchor.Center, Vector2.Zero, V(22f, 26f));
        arrow.rectTransform!.Rotation = -90f;

        // The markers' parent has no size, so a marker's centre anchor falls on the left end of
        // the progress range and its x is simply the distance along the fill. The three templates
        // differ in name, icon and accent colour only.
        var gems = MarkerTemplate(markers.transform, "GemsMarker", Sprites.Gem, Gem);
        var loot = MarkerTemplate(markers.transform, "LootBoxMarker", Sprites.Chest, Orange);
        var car = MarkerTemplate(markers.transform, "CarMarker", Sprites.Car, Red);

        // The rank number on the left over the bar, the points on the right.
        var rankText = Label(root.transform, "RankLabel", "", 28f, Paper, true, TextAlign.MiddleLeft);
        rankText.rectTransform!.Place(Anchor.Left, V(84f, 46f), V(200f, 34f), Anchor.Left);
        var rankLabel = rankText.gameObject.AddComponent(new RankLevelLabel { label = rankText });
        // "7/10" right-aligned over the bar's end: the points, a slash, the total that ends the rank.
        var pointsRoot = UIFactory.Rect(root.transform, "Points").Place(Anchor.Left, V(80f + BarWidth - 160f, 46f), V(160f, 34f), Anchor.Left);
        // Inside the 160-wide root, whose right edge meets the bar's end at 452, the parts touch:
        // the total takes 104 to 160, the slash 88 to 104, and the current points end at 88. The
        // points are aligned right and the total left, so both grow away from the slash.
        var target = Label(pointsRoot.transform, "Target", "0", 28f, Gold, true, TextAlign.MiddleLeft);
        target.rectTransform!.Place(Anchor.Right, V(0f, 0f), V(56f, 34f), Anchor.Right);
        Label(pointsRoot.transform, "Slash", "/", 28f, Paper, true).rectTransform!.Place(Anchor.Right, V(-64f, 0f), V(16f, 34f), Anchor.Center);
        var points = Label(pointsRoot.transform, "Current", "0", 28f, Paper, true, TextAlign.MiddleRight);
        points.rectTransform!.Place(Anchor.Right, V(-72f, 0f), V(80f, 34f), Anchor.Right);
        var pointsPunch = Punch(pointsRoot.gameObject, 0.18f, 0.35f);

        // The end reward: a framed picture at the bar's end with its caption under it.
        var end = Panel(root.transform, "Milestone", Navy, 18f);
        end.rectTransform!.Place(Anchor.Right, V(-4f, 2f), V(78f, 78f), Anchor.Right);
        end.raycastTarget = false;
        end.borderColor = Gold;
        end.borderWidth = 3f;
        // The frame has to be placed before this call, since WorldPicture reads its width: 78
        // gives the flag a margin of 15.6. The bar receives the component and also the image
        // inside it, so both references lead to the same picture.
        var picture = WorldPicture(end.rectTransform!, 5f, 14f, null, out var icon);
        var caption = Label(root.transform, "MilestoneLabel", "NEW RANK", 20f, Paper, true);
        caption.rectTransform!.Place(Anchor.Right, V(24f, -52f), V(126f, 26f), Anchor.Right);
        caption.autoFit = true;
        caption.minFontSize = 14f;
        var reached = Punch(end.gameObject, 0.3f, 0.45f);
        reached.replayWhenShown = true;

        return root.gameObject.AddComponent(new RankProgressControll
        {
            currProgressPointer = pointer,
            progressBar = fill.rectTransform!,
            progressWidth = ProgressWidth,
            currPointsLabel = points,
            targetPointsLabel = target,
            animationTime = 0.8f,
            // Quick out of the start, easing into the new value.
            animationCurve = new AnimationCurve(new Keyframe(0f, 0f, 0f, 2f), new Keyframe(1f, 1f, 0f, 0f)),
            gemsRewardTemplate = gems,
            lootBoxRewardTemplate = loot,
            carsRewardTemplate = car,
            milestoneReachedAnimation = reached,
            pointsChangedAnimation = MultiTween(crownPunch, pointsPunch),
            milestoneIcon = icon,
            milestoneLabel = caption,
            rankMilestoneSprite = Sprites.Star,
            milestonePicture = picture,
            fakeRankLabel = rankLabel,
        });
    }

    /// <summary>One tween that plays two punches together.</summary>
    static ShowHideTween MultiTween(ShowHideTween a, ShowHideTween b)
    {
        // The entries of b move into a, so that a drives both sets and b, left empty, cannot pull
        // the same objects a second time. An entry names its own target, so those from b still act
        // on b's object. The two must be different tweens, because b's list is walked while a's
        // grows.
        foreach (var e in b.Entries) a.Entries.Add(e);
        b.Entries.Clear();
        return a;
    }

    /// <summary>
    /// A marker's template (hidden): a round badge on the bar with the reward's icon and its point total under
    /// the bar. Its builder makes the copies.
    /// </summary>
    static ProgressRewardItem MarkerTemplate(Transform parent, string name, string sprite, Color accent)
    {
        // A local function, so that name, sprite and accent are captured and a copy needs only the
        // parent to go under. Scaling acts on Body and opacity on the root, which leaves the
        // root's own position and scale untouched by the tweens.
        ProgressRewardItem Build(Transform under)
        {
            var r = UIFactory.Rect(under, name).Place(Anchor.Center, Vector2.Zero, V(40f, 40f));
            UIFactory.Group(r.gameObject);
            var body = UIFactory.Rect(r.transform, "Body").Stretch();
            var badge = UIFactory.Image(body.transform, "Badge", Paper, Sprites.Circle);
            badge.rectTransform!.Place(Anchor.Center, Vector2.Zero, V(38f, 38f));
            badge.raycastTarget = false;
            badge.shadowOffset = V(0f, -3f);
            badge.shadowColor = new Color(0f, 0f, 0.1f, 0.35f);
            var ring = UIFactory.Image(badge.transform, "Ring", accent, Sprites.Circle);
            // Stretch insets by its argument on each side, which nests the circles: the badge is
            // 38 across, the ring 38 - 6 = 32, the inner disc 26 and the icon 18. A 3-unit band of
            // the ring stays visible in the accent colour.
            ring.rectTransform!.Stretch(3f);
            ring.raycastTarget = false;
            var inner = UIFactory.Image(ring.transform, "Inner", Paper, Sprites.Circle);
            inner.rectTransform!.Stretch(3f);
            inner.raycastTarget = false;
            var icon = UIFactory.Icon(inner.transform, "Icon", sprite, accent);
            icon.rectTransform!.Stretch(4f);
            var label = Label(body.transform, "Points", "", 20f, Paper, true);
            // The marker's centre lies on the bar's centre line, so the label covers 22 to 46
            // below it and starts 2 units under the bar's lower edge at 20.
            label.rectTransform!.Place(Anchor.Center, V(0f, -34f), V(60f, 24f));

            var show = r.gameObject.AddComponent(new ShowHideTween());
            show.Add(body.gameObject, TweenKind.Scale, new Vector3(0.2f, 0.2f, 1f), Vector3.One, 0.35f, 0f, Ease.OutBack);
            show.AddOpacity(r.gameObject, 0f, 1f, 0.15f);
            // The body grows to 1.7 over 0.5 seconds; the fade waits 0.2 and lasts 0.3. Both
            // therefore end together, and the marker is fully transparent when the growth stops.
            var won = r.gameObject.AddComponent(new ShowHideTween());
            won.Add(body.gameObject, TweenKind.Scale, Vector3.One, new Vector3(1.7f, 1.7f, 1f), 0.5f, 0f, Ease.OutQuad);
            won.AddOpacity(r.gameObject, 1f, 0f, 0.3f, 0.2f);
            return r.gameObject.AddComponent(new ProgressRewardItem { levelLabel = label, showAnimation = show, wonAnimation = won });
        }

        // The template is one more product of Build, switched off after it is made. Build itself
        // sets no builder and leaves its result active, so a copy comes out visible and further
        // copies have to be asked of the template.
        var template = Build(parent);
        template.builder = Build;
        template.gameObject.SetActive(false);
        return template;
    }

    /// <summary>
    /// A world's picture filling <paramref name="frame"/> (inset by <paramref name="inset"/>), over a stand-in card
    /// in the world's colour that shows while the picture is missing, with the name when <paramref name="nameSize"/> is set.
    /// </summary>
    static LocationPicture WorldPicture(RectTransform frame, float inset, float radius, float? nameSize, out UIImage picture)
    {
        // Created before the picture and so drawn behind it. Navy is only the starting colour; the
        // colours per world go into placeholderColors at the end.
        var stand = UIFactory.Image(frame.transform, "StandIn", Navy, null, radius);
        stand.rectTransform!.Stretch(inset);
        stand.raycastTarget = false;
        var flag = UIFactory.Icon(stand.transform, "Flag", Sprites.Flag, new Color(1f, 1f, 1f, 0.9f));
        UIText? name = null;
        if (nameSize is float size)
        {
            // With a name the flag moves up to make room. The new world popup passes size 56, a
            // 316-wide frame and inset 8: the flag is 112 across and centred 44.8 up, the name
            // 50.4 down in 316 - 16 - 20 = 280 units. The frame needs fixed anchors for this,
            // because the SizeDelta of a stretched rect is not its width.
            flag.rectTransform!.Place(Anchor.Center, V(0f, size * 0.8f), V(size * 2f, size * 2f));
            name = Label(stand.transform, "Name", "", size, Paper, true);
            name.rectTransform!.Place(Anchor.Center, V(0f, -size * 0.9f), V(frame.SizeDelta.X - 2f * inset - 20f, size * 1.3f));
            name.autoFit = true;
        }
        else flag.rectTransform!.Stretch(frame.SizeDelta.X * 0.2f);
        picture = UIFactory.Image(frame.transform, "Picture", Color.White, null, radius);
        picture.rectTransform!.Stretch(inset);
        picture.raycastTarget = false;
        var p = frame.gameObject.AddComponent(new LocationPicture { picture = picture, placeholder = stand, placeholderLabel = name });
        // Each component gets its own copy of the table. A sprite name that WorldColors lacks gets
        // no entry here.
        foreach (var (sprite, color) in WorldColors) p.placeholderColors[sprite] = color;
        return p;
    }

    /// <summary>The popups of the rank track's rewards.</summary>
    internal sealed class RankPopups
    {
        /// <summary>
        /// The null! only quiets the compiler. Popups sets the four fields in its initializer, so
        /// take an instance from there.
        /// </summary>
        public FreeGemsPopup FreeGems = null!;
        public NewWorldUnlockedPopup NewWorld = null!;
        public NewRankPopup NewRank = null!;
        public RankUpPopup RankUp = null!;
    }

    /// <summary>Builds the reward popups under <paramref name="parent"/> and hands them to the bar.</summary>
    internal static RankPopups Popups(Transform parent, RankProgressControll bar, ResultScreen result, NewCarUnlockedPopup newCar)
    {
        var p = new RankPopups
        {
            FreeGems = FreeGems(parent, result),
            NewWorld = NewWorld(parent),
            NewRank = NewRank(parent),
            RankUp = RankUp(parent),
        };
        // The bar gets three of the new popups, the car popup and the result screen. The rank-up
        // popup is not among them and is reached through the returned RankPopups.
        bar.freeGemsPopup = p.FreeGems;
        bar.newWorldPopup = p.NewWorld;
        bar.newRankPopup = p.NewRank;
        bar.newCarPopup = newCar;
        bar.resultScreen = result;
        return p;
    }

    /// <summary>
    /// Turns once per period at constant speed and restarts; 0 and 360 degrees look alike, so the
    /// jump back does not show. The spin starts as soon as it is built. Call this before adding the
    /// icon that stands in front, since later siblings draw over earlier ones.
    /// </summary>
    static UIImage Glow(RectTransform card, Vector2 at, float size, Color color, float period)
    {
        var rays = UIFactory.Icon(card.transform, "Rays", Sprites.Rays, color);
        rays.rectTransform!.Place(Anchor.Center, at, V(size, size));
        var spin = rays.gameObject.AddComponent(new ShowHideTween());
        spin.Add(rays.gameObject, TweenKind.Rotation, Vector3.Zero, new Vector3(0f, 0f, 360f), period, 0f, Ease.Linear).loop = LoopMode.Restart;
        spin.Show();
        return rays;
    }

    /// <summary>
    /// Both texts that state the amount read FreeGemsPopup.Reward while the popup is built, so they
    /// agree. This popup has a separate close button because its main button is the one for the
    /// video.
    /// </summary>
    static FreeGemsPopup FreeGems(Transform parent, ResultScreen result)
    {
        var show = PopupFrame(parent, "FreeGemsPopup", V(520f, 600f), out var card, out var root);
        CardTitle(card, "FREE GEMS", Blue);
        var close = CloseButton(card);
        Glow(card, V(0f, 90f), 380f, new Color(0.25f, 0.84f, 1f, 0.35f), 12f);
        var gem = UIFactory.Icon(card.transform, "Gem", Sprites.Gem, Gem);
        gem.rectTransform!.Place(Anchor.Center, V(0f, 96f), V(190f, 190f));
        var amount = Label(card.transform, "Amount", "+" + FreeGemsPopup.Reward, 72f, Gem, true);
        amount.rectTransform!.Place(Anchor.Center, V(0f, -50f), V(300f, 80f));
        var note = Label(card.transform, "Note", "Watch a short video to take them!", 28f, InkSoft);
        note.rectTransform!.Place(Anchor.Center, V(0f, -112f), V(460f, 40f));
        note.autoFit = true;
        var watch = Button(card.transform, "Watch", Orange, OrangeDark, null, 40f, isDefault: true);
        watch.rectTransform!.Place(Anchor.Bottom, V(0f, 44f), V(320f, 96f));
        IconAmount(watch.transform, "Label", Sprites.Video, Paper, "GET " + FreeGemsPopup.Reward, 40f, Paper, true, 250f, out _);
        return root.AddComponent(new FreeGemsPopup { showAnimation = show, closeButton = close, watchAddButton = watch, resultScreen = result });
    }

    /// <summary>
    /// The green button is passed as closeButton, so it is the way out of this popup. In the
    /// 640-high card the frame runs from 80 to 396 down, the name from 410 to 480 and the button
    /// from 504 to 600.
    /// </summary>
    static NewWorldUnlockedPopup NewWorld(Transform parent)
    {
        var show = PopupFrame(parent, "NewWorldPopup", V(540f, 640f), out var card, out var root);
        CardTitle(card, "NEW WORLD!", Green);
        var frame = Panel(card.transform, "Frame", Navy, 26f, false);
        // Square, as the world pictures are.
        frame.rectTransform!.Place(Anchor.Top, V(0f, -80f), V(316f, 316f), Anchor.Top);
        frame.raycastTarget = false;
        var picture = WorldPicture(frame.rectTransform!, 8f, 20f, 56f, out _);
        var name = Label(card.transform, "Name", "", 60f, Ink);
        name.rectTransform!.Place(Anchor.Top, V(0f, -410f), V(460f, 70f), Anchor.Top);
        name.autoFit = true;
        var go = Button(card.transform, "Go", Green, GreenDark, "LET'S GO!", 44f, isDefault: true);
        go.rectTransform!.Place(Anchor.Bottom, V(0f, 40f), V(320f, 96f));
        return root.AddComponent(new NewWorldUnlockedPopup { showAnimation = show, closeButton = go, picture = picture, label = name });
    }

    /// <summary>
    /// The label is built empty, so its text has to come through the NewRankPopup that holds it.
    /// </summary>
    static NewRankPopup NewRank(Transform parent)
    {
        var show = PopupFrame(parent, "NewRankPopup", V(520f, 580f), out var card, out var root);
        CardTitle(card, "NEW RANK!", Gold);
        Glow(card, V(0f, 86f), 400f, new Color(1f, 0.85f, 0.3f, 0.45f), 14f);
        var star = UIFactory.Icon(card.transform, "Star", Sprites.Star, Gold);
        star.rectTransform!.Place(Anchor.Center, V(0f, 86f), V(220f, 220f));
        var label = Label(card.transform, "Rank", "", 64f, Ink);
        label.rectTransform!.Place(Anchor.Center, V(0f, -72f), V(440f, 80f));
        label.autoFit = true;
        var ok = Button(card.transform, "Great", Green, GreenDark, "GREAT!", 44f, isDefault: true);
        ok.rectTransform!.Place(Anchor.Bottom, V(0f, 40f), V(300f, 96f));
        return root.AddComponent(new NewRankPopup { showAnimation = show, closeButton = ok, label = label });
    }

    /// <summary>
    /// Two empty labels go to the popup: a line under the star and a large one on it. The large one
    /// is created after the star, so that it draws on top, and is centred 10 units below the star's
    /// centre.
    /// </summary>
    static RankUpPopup RankUp(Transform parent)
    {
        var show = PopupFrame(parent, "RankUpPopup", V(520f, 580f), out var card, out var root);
        CardTitle(card, "RANK UP!", Gold);
        var star = UIFactory.Icon(card.transform, "Star", Sprites.Star, Gold);
        star.rectTransform!.Place(Anchor.Center, V(0f, 86f), V(240f, 240f));
        var big = Label(card.transform, "BigRank", "", 84f, Paper, true);
        big.rectTransform!.Place(Anchor.Center, V(0f, 76f), V(160f, 100f));
        var text = Label(card.transform, "Rank", "", 34f, Ink);
        text.rectTransform!.Place(Anchor.Center, V(0f, -86f), V(460f, 50f));
        text.autoFit = true;
        var ok = Button(card.transform, "Ok", Green, GreenDark, "OK", 44f, isDefault: true);
        ok.rectTransform!.Place(Anchor.Bottom, V(0f, 40f), V(260f, 96f));
        return root.AddComponent(new RankUpPopup { showAnimation = show, closeButton = ok, rankLabel = text, bigRankLabel = big });
    }
}
