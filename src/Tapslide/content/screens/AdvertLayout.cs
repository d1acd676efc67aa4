/*
 * Builds the advert card's objects in code and returns the AdvertCardView that drives them. Build
 * goes from back to front, since later siblings are drawn over earlier ones: veil, card, picture
 * area, close button, texts, countdown ring and bar. It then adds the show animation and the table
 * of creatives, and hands all the parts to the view by reference. GameScreens calls it once, on a
 * canvas above the other screens, and registers the view with the escape router.
 */
using System.Numerics;
using Tapslide.Platform;
using Tapslide.Services;
using Tapslide.UI;
using static Tapslide.Content.Screens.ScreenStyle;

namespace Tapslide.Content.Screens;

/// <summary>
/// The sponsored card: a dark veil over the game, a card with the sponsor's picture area, a headline, a countdown
/// ring and bar, a note, and a close button. The creatives are the game's own (house adverts).
/// </summary>
public static class AdvertLayout
{
    public static AdvertCardView Build(Transform parent)
    {
        var root = UIFactory.Rect(parent, "AdvertCard");
        UIFactory.Group(root.gameObject);
        Dimmer(root.transform, new Color(0.02f, 0.03f, 0.08f, 0.86f));

        var card = Panel(root.transform, "Card", Paper, 40f);
        card.rectTransform.Place(Anchor.Center, V(0f, 0f), V(560f, 800f));

        var art = Panel(card.transform, "Art", Blue, 40f, false);
        art.rectTransform.Place(Anchor.Top, V(0f, 0f), V(560f, 440f), Anchor.Top);
        // The picture area, the pill and the bar are decoration, so they are taken out of pointer
        // hit testing.
        art.raycastTarget = false;
        var rays = UIFactory.Icon(art.transform, "Rays", Sprites.Rays, new Color(1f, 1f, 1f, 0.28f));
        rays.rectTransform.Place(Anchor.Center, V(0f, -10f), V(520f, 520f));
        var spin = rays.gameObject.AddComponent(new ShowHideTween());
        // Linear easing with a restart loop makes the turn seamless, because 360 degrees looks the
        // same as 0; any other end angle or easing would show a jerk at each restart.
        spin.Add(rays.gameObject, TweenKind.Rotation, Vector3.Zero, new Vector3(0f, 0f, 360f), 10f, 0f, Ease.Linear).loop = LoopMode.Restart;
        spin.Show();
        var icon = UIFactory.Icon(art.transform, "Icon", Sprites.Coin, Paper);
        icon.rectTransform.Place(Anchor.Center, V(0f, -10f), V(230f, 230f));
        var bob = icon.gameObject.AddComponent(new ShowHideTween());
        // Yoyo plays the tween back and forth, so the icon swells from 230 to about 248 units and
        // shrinks again without a jump.
        bob.Add(icon.gameObject, TweenKind.Scale, Vector3.One, new Vector3(1.08f, 1.08f, 1f), 0.6f, 0f, Ease.InOutSine).loop = LoopMode.Yoyo;
        bob.Show();

        var pill = Panel(art.transform, "Sponsored", new Color(0f, 0f, 0.1f, 0.45f), 18f, false);
        pill.rectTransform.Place(Anchor.TopLeft, V(22f, -22f), V(300f, 42f), Anchor.TopLeft);
        pill.raycastTarget = false;
        var kind = Label(pill.transform, "Kind", "SPONSORED", 22f, Paper, true);
        kind.rectTransform.Stretch(6f);

        var close = IconButton(card.transform, "Close", Sprites.Close, new Color(0f, 0f, 0.1f, 0.55f), new Color(0f, 0f, 0f, 0.25f), 64f);
        // Placed by its centre, unlike the other parts: 46 in from the corner less half of 64
        // leaves a 14 unit margin. It belongs to the card and comes after the picture area, so it
        // is drawn over it.
        close.rectTransform.Place(Anchor.TopRight, V(-46f, -46f), V(64f, 64f), Anchor.Center);

        var headline = Label(card.transform, "Headline", "", 50f, Ink);
        // Positions count down from the card's top. The picture ends at 440, the headline runs
        // from 462 to 526 and the tagline from 530 to 610, which leaves 32 units before the
        // countdown ring at 642 on this 800 high card.
        headline.rectTransform.Place(Anchor.Top, V(0f, -462f), V(500f, 64f), Anchor.Top);
        headline.autoFit = true;
        var tagline = Label(card.transform, "Tagline", "", 30f, InkSoft);
        tagline.rectTransform.Place(Anchor.Top, V(0f, -530f), V(500f, 80f), Anchor.Top);
        tagline.wrap = true;

        // The ring is made of stacked discs: a pale back, an orange disc filled radially, and a
        // paper-coloured disc inset by 12 that covers the middle and leaves a 12 unit band. The
        // number comes last so the inner disc does not hide it.
        var ringBack = UIFactory.Icon(card.transform, "RingBack", Sprites.Circle, PaperShade);
        ringBack.rectTransform.Place(Anchor.Bottom, V(-150f, 62f), V(96f, 96f), Anchor.Bottom);
        var ring = UIFactory.Icon(ringBack.transform, "Ring", Sprites.Circle, Orange);
        ring.rectTransform.Stretch();
        ring.fillMethod = FillMethod.Radial;
        var hole = UIFactory.Icon(ringBack.transform, "Hole", Sprites.Circle, Paper);
        hole.rectTransform.Stretch(12f);
        var count = Label(ringBack.transform, "Count", "5", 40f, Ink);
        count.rectTransform.Stretch();

        var note = Label(card.transform, "Note", "", 28f, Ink, align: TextAlign.MiddleLeft);
        // Shares its centre and width with the bar and sits 6 above it (88 against 62 + 20). Both
        // begin at x = -90, clear of the ring, which ends at -102.
        note.rectTransform.Place(Anchor.Bottom, V(60f, 88f), V(300f, 44f), Anchor.Bottom);
        var barBack = Panel(card.transform, "BarBack", PaperShade, 10f, false);
        barBack.rectTransform.Place(Anchor.Bottom, V(60f, 62f), V(300f, 20f), Anchor.Bottom);
        barBack.raycastTarget = false;
        var bar = UIFactory.Image(barBack.transform, "Bar", Orange, null, 10f);
        bar.rectTransform.Stretch();
        bar.fillMethod = FillMethod.Horizontal;
        // Starts empty; the view receives this image as progressFill.
        bar.fillAmount = 0f;
        bar.raycastTarget = false;

        // The fade is on the root and so takes in the veil, while the scale is on the card alone,
        // so the veil keeps covering the screen as the card pops. OutBack carries the card
        // slightly past full size before it settles. Unlike the two loops above, this tween is not
        // started here but passed to the view.
        var show = root.gameObject.AddComponent(new ShowHideTween());
        show.AddOpacity(root.gameObject, 0f, 1f, 0.2f);
        show.Add(card.gameObject, TweenKind.Scale, new Vector3(0.85f, 0.85f, 1f), Vector3.One, 0.3f, 0f, Ease.OutBack);

        // Keyed by placement, so each text must match the reward its placement gives. A repeated
        // key would silently replace the earlier entry, as this initialiser form assigns rather
        // than adds. Only rewarded placements are listed; the general reward card and the
        // interstitial one are passed to the view separately.
        var creatives = new Dictionary<string, AdvertCreative>
        {
            [AdPlacements.RewardedX3] = new() { headline = "TRIPLE YOUR COINS", tagline = "Stay till the end and every coin of this race counts three times.", icon = Sprites.Coin, accent = GoldDeep },
            [AdPlacements.RewardedSecondChance] = new() { headline = "BACK ON THE ROAD", tagline = "Watch to put your car back in the race right where you were.", icon = Sprites.Car, accent = Blue },
            [AdPlacements.RewardedUpgrade] = new() { headline = "FREE UPGRADE", tagline = "A level up on the house, once the countdown ends.", icon = Sprites.Arrow, accent = Green },
            [AdPlacements.RewardedGetCar] = new() { headline = "A NEW CAR", tagline = "Watch to the end to unlock it.", icon = Sprites.Car, accent = Red },
            [AdPlacements.RewardedGemsOffer] = new() { headline = "FREE GEMS", tagline = "Gems are yours at the end of the countdown.", icon = Sprites.Gem, accent = Gem },
            [AdPlacements.RewardedLootbox] = new() { headline = "OPEN THE CHEST", tagline = "See what's inside once the countdown ends.", icon = Sprites.Chest, accent = OrangeDark },
            [AdPlacements.RewardedNewMissions] = new() { headline = "NEW MISSIONS", tagline = "Fresh daily missions at the end of the countdown.", icon = Sprites.Check, accent = Blue },
        };

        // The initialiser runs before AddComponent, so the view already has its references when it
        // joins the root.
        return root.gameObject.AddComponent(new AdvertCardView
        {
            showAnimation = show,
            kindLabel = kind,
            headlineLabel = headline,
            taglineLabel = tagline,
            countdownLabel = count,
            noteLabel = note,
            iconImage = icon,
            accentImage = art,
            progressFill = bar,
            countdownRing = ring,
            closeButton = close,
            creatives = creatives,
            fallback = new AdvertCreative { headline = "YOUR REWARD", tagline = "Stay till the end of the countdown.", icon = Sprites.Gem, accent = Blue },
            interstitialCreative = new AdvertCreative { headline = "TAPSLIDE", tagline = "Tap. Drift. Win. New worlds wait behind every rank.", icon = Sprites.Flag, accent = Navy },
        });
    }
}
