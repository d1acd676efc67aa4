/*
 * Builds the two loot box screens: the offer popup and the prize reel. Popup lays out the card,
 * registers its show tweens in a fixed order, and poses a chest mesh from BoxModel far below the
 * scene; a ModelPicture ties that mesh to the sprite id the card's icon uses. Reel builds the
 * masked strip, the selector, the sounds and the prize line, then gives them to LootBoxUI together
 * with the common and epic tables. It also passes a switched-off prototype card, whose builder
 * makes further cards of the same look. Both screens are returned hidden.
 */
using System.Numerics;
using Tapslide.Content.Road;
using Tapslide.Content.Sounds;
using Tapslide.Platform;
using Tapslide.Progression;
using Tapslide.UI;
using static Tapslide.Content.Screens.ScreenStyle;

namespace Tapslide.Content.Screens;

/// <summary>
/// The loot box offer (a chest over light rays, the open button, a close button that comes late on paid offers)
/// and the reel: a dark band of prize cards behind a gold selector, the title above it and the prize's line below.
/// </summary>
public static class LootBoxLayout
{
    /// <summary>Card spacing of the reel; a card is a little narrower, so a gap shows between cards.</summary>
    public const float ItemsOffset = 176f;
    /// <summary>
    /// Links the chest icon on the card to the picture rendered for it; both must use this same id.
    /// </summary>
    public const string BoxPicture = "lootbox-chest";
    /// <summary>
    /// Lies 60 along z from the spot where the garage cars are posed, so the chest does not stand
    /// among them.
    /// </summary>
    static readonly Vector3 Studio = new(0f, -400f, 60f);

    static readonly Color CoinsCard = Color.FromHex(0xFFF3D1), GemsCard = Color.FromHex(0xDDF5FF);
    static readonly Color Band = Color.FromHex(0x18224A);

    public static LootBoxPopup Popup(Transform parent)
    {
        var r = UIFactory.Rect(parent, "LootBoxPopup");
        var root = r.gameObject;
        UIFactory.Group(root);
        Dimmer(r.transform);
        var c = Panel(r.transform, "Card", Paper, 36f);
        // Place hands back the rect, which serves as the parent for the card's children, while the
        // panel itself is kept for the scale tween.
        var card = c.rectTransform.Place(Anchor.Center, V(0f, 20f), V(560f, 700f));
        var title = CardTitle(card, "LOOT BOX!", Orange);

        var rays = UIFactory.Icon(card.transform, "Rays", Sprites.Rays, new Color(1f, 0.78f, 0.25f, 0.55f));
        rays.rectTransform.Place(Anchor.Center, V(0f, 70f), V(470f, 470f));
        var spin = rays.gameObject.AddComponent(new ShowHideTween());
        // A full turn ends where it starts, so the restart is not seen. At 12 seconds a turn the
        // rays move 30 degrees a second.
        spin.Add(rays.gameObject, TweenKind.Rotation, Vector3.Zero, new Vector3(0f, 0f, -360f), 12f, 0f, Ease.Linear).loop = LoopMode.Restart;
        spin.Show();

        // The holder carries the endless bobbing and the picture inside it carries the entrance
        // scale, so the two motions run independently.
        var boxHolder = UIFactory.Rect(card.transform, "Box").Place(Anchor.Center, V(0f, 70f), V(320f, 320f));
        // The chest's picture, rendered from its model.
        var box = UIFactory.Icon(boxHolder.transform, "Chest3D", BoxPicture);
        box.rectTransform.Stretch();
        var bob = boxHolder.gameObject.AddComponent(new ShowHideTween());
        // The tween sets the height itself, swinging between 62 and 82 around the placed 70. To
        // move the chest, change these values as well as the layout above.
        bob.Add(boxHolder.gameObject, TweenKind.Position, new Vector3(0f, 62f, 0f), new Vector3(0f, 82f, 0f), 1.1f, 0f, Ease.InOutSine).loop = LoopMode.Yoyo;
        bob.Show();

        var caption = Label(card.transform, "Caption", "What's inside? Coins or gems!", 30f, InkSoft);
        caption.rectTransform.Place(Anchor.Bottom, V(0f, 182f), V(500f, 44f));

        var get = Button(card.transform, "Open", Green, GreenDark, null, 44f, isDefault: true, radius: 34f);
        get.rectTransform.Place(Anchor.Bottom, V(0f, 56f), V(320f, 104f), Anchor.Bottom);
        var ad = UIFactory.Icon(get.transform, "Video", Sprites.Video, Paper);
        ad.rectTransform.Place(Anchor.Left, V(28f, 0f), V(70f, 56f), Anchor.Left);
        var getText = Label(get.transform, "Text", "OPEN", 46f, Paper, true);
        getText.outlineWidth = 3f; getText.outlineColor = GreenDark;
        getText.rectTransform.Stretch(12f);

        var close = CloseButton(card);

        // The order of the entries matters, because the close button's delay is set through its
        // place in the list. Add new entries after the eighth; one put in earlier would make the
        // delay land on another element.
        var show = root.AddComponent(new ShowHideTween());
        show.AddOpacity(root, 0f, 1f, 0.18f);                                                                                        // 1
        show.Add(c.gameObject, TweenKind.Scale, new Vector3(0.82f, 0.82f, 1f), Vector3.One, 0.32f, 0f, Ease.OutBack);              // 2
        // CardTitle returns the text, so the tween goes to its parent to scale the title's backing
        // along with the words.
        show.Add(title.rectTransform.Parent!.gameObject, TweenKind.Scale, new Vector3(0.6f, 0.6f, 1f), Vector3.One, 0.3f, 0.1f, Ease.OutBack); // 3
        show.AddOpacity(rays.gameObject, 0f, 1f, 0.4f, 0.15f);                                                                     // 4
        show.Add(box.gameObject, TweenKind.Scale, new Vector3(0.3f, 0.3f, 1f), Vector3.One, 0.45f, 0.12f, Ease.OutBack);            // 5
        show.Add(get.gameObject, TweenKind.Scale, new Vector3(0.5f, 0.5f, 1f), Vector3.One, 0.3f, 0.3f, Ease.OutBack);              // 6
        // The seventh entry brings the close button in; the offer sets its delay from the configuration.
        show.Add(close.gameObject, TweenKind.Scale, new Vector3(0f, 0f, 1f), Vector3.One, 0.25f, 2f, Ease.OutBack);                 // 7
        show.AddOpacity(caption.gameObject, 0f, 1f, 0.3f, 0.25f);                                                                  // 8
        // Called once all entries are in, so that each of them takes its hidden state.
        show.HideAtOnce();

        var model = BoxModel();
        // Aims 0.75 above the chest's base, at (0, -399.25, 60), which puts the eye at (-3.1,
        // -396.75, 64.3).
        var target = Studio + new Vector3(0f, 0.75f, 0f);
        var picture = new ModelPicture
        {
            spriteId = BoxPicture,
            root = model,
            eye = target + new Vector3(-3.1f, 2.5f, 4.3f),
            target = target,
            fieldOfView = 30f,
            width = 320,
            height = 320,
        };

        // The leading spaces in the advert caption push the word away from the video icon at the
        // button's left end; the free caption needs none, as the icon is handed over to be
        // switched.
        return root.AddComponent(new LootBoxPopup
        {
            showAnimation = show,
            getLootButton = get,
            closeButton = close,
            loot3DViewCamera = picture,
            loot3DImage = box,
            adLabel = ad.gameObject,
            getLootLabel = getText,
            freeCaption = "OPEN FREE",
            adCaption = "   OPEN",
        });
    }

    /// <summary>The chest on show in the offer: a gold-banded wooden box with its lid a little raised and a lock.</summary>
    static GameObject BoxModel()
    {
        var go = new GameObject("LootBoxModel");
        go.transform.Position = Studio;
        var wood = Color.FromHex(0xB5651D);
        var woodDark = Color.FromHex(0x8A4A14);
        var mb = new MeshBuilder();
        // The centre lies at half the height, so the body stands on the model's origin and reaches
        // up to 0.84.
        mb.Box(new Vector3(0f, 0.42f, 0f), new Vector3(1.6f, 0.84f, 1.1f), wood, woodDark);
        // The lid, tilted open towards the back, and light spilling out from under it.
        using (mb.Push(new Vector3(0f, 0.86f, -0.55f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.32f)))
        {
            // Inside the push, positions count from the hinge at the back top edge, so the lid's
            // centre lies 0.55 in front of it. The turn of -0.32 radians, about 18 degrees,
            // therefore lifts the front edge and leaves the back in place.
            mb.Box(new Vector3(0f, 0.17f, 0.55f), new Vector3(1.66f, 0.34f, 1.16f), wood, woodDark);
            // The bands are 0.03 higher and deeper than the lid, so they stand out 0.015 on each
            // side. Equal sizes would put their faces in the same plane and make them flicker.
            mb.Box(new Vector3(-0.55f, 0.17f, 0.55f), new Vector3(0.14f, 0.37f, 1.19f), Palette.Gold, Palette.GoldDark);
            mb.Box(new Vector3(0.55f, 0.17f, 0.55f), new Vector3(0.14f, 0.37f, 1.19f), Palette.Gold, Palette.GoldDark);
        }
        // Back in the chest's own coordinates. The slab spans 0.85 to 0.91, just over the body's
        // top at 0.84, so it can be seen through the opening.
        mb.Box(new Vector3(0f, 0.88f, 0.1f), new Vector3(1.4f, 0.06f, 0.8f), Palette.Gold);
        mb.Box(new Vector3(-0.55f, 0.42f, 0f), new Vector3(0.14f, 0.87f, 1.13f), Palette.Gold, Palette.GoldDark);
        mb.Box(new Vector3(0.55f, 0.42f, 0f), new Vector3(0.14f, 0.87f, 1.13f), Palette.Gold, Palette.GoldDark);
        // The plate reaches z = 0.61, past the body's front at 0.55, and the black piece reaches
        // 0.64, so each shows in front of the one behind.
        mb.Box(new Vector3(0f, 0.62f, 0.57f), new Vector3(0.3f, 0.36f, 0.08f), Palette.Steel);
        mb.Box(new Vector3(0f, 0.58f, 0.62f), new Vector3(0.08f, 0.12f, 0.04f), Palette.Black);
        MeshBuilder.Renderer(go.transform, "LootBoxMesh", mb.ToMesh("LootBox"), RoadMaterials.Decor, castShadows: false);
        // Kept switched off: it only poses for its picture.
        go.SetActive(false);
        return go;
    }

    /// <summary>
    /// Builds the reel around a strip of cards that lies inside a masked window, while the
    /// selector, the pointers and the prize line stay outside that mask and are never cut off by
    /// it.
    /// </summary>
    public static LootBoxUI Reel(Transform parent)
    {
        var root = UIFactory.Rect(parent, "LootBoxUI");
        UIFactory.Group(root.gameObject);
        Dimmer(root.transform, new Color(0.04f, 0.06f, 0.16f, 0.74f));

        var content = UIFactory.Rect(root.transform, "Content").Place(Anchor.Center, V(0f, 40f), V(640f, 560f));

        var ribbon = Panel(content.transform, "TitleRibbon", Orange, 24f);
        ribbon.rectTransform.Place(Anchor.Center, V(0f, 205f), V(420f, 80f));
        ribbon.raycastTarget = false;
        var title = Label(ribbon.transform, "Title", "LOOT BOX", 44f, Paper, true);
        title.rectTransform.Stretch(8f);
        title.autoFit = true;

        var band = Panel(content.transform, "Band", Band, 30f);
        band.rectTransform.Place(Anchor.Center, V(0f, 0f), V(624f, 262f));
        band.borderWidth = 4f;
        band.borderColor = GoldDeep;
        var window = UIFactory.Rect(band.transform, "Window").Stretch(10f);
        window.gameObject.AddComponent(new UIMask());
        // The strip is one card step wide and centred, so a card at its middle lies exactly under
        // the selector.
        var items = UIFactory.Rect(window.transform, "Items").Place(Anchor.Center, Vector2.Zero, V(ItemsOffset, 210f));

        // Dark ends make the cards run in from under the band's rim.
        for (int side = -1; side <= 1; side += 2)
        {
            // The loop steps by 2 and so skips 0: it runs once with -1 for the left end and once
            // with 1 for the right.
            var shade = UIFactory.Image(window.transform, side < 0 ? "ShadeLeft" : "ShadeRight", new Color(0.05f, 0.07f, 0.18f, 0.55f));
            shade.rectTransform.Place(side < 0 ? Anchor.Left : Anchor.Right, Vector2.Zero, V(70f, 262f), side < 0 ? Anchor.Left : Anchor.Right);
            shade.raycastTarget = false;
        }

        // The selector: a gold frame over the middle card with pointers above and below.
        var selector = UIFactory.Image(band.transform, "Selector", new Color(1f, 1f, 1f, 0f), null, 26f);
        // The frame leaves 6 at the sides and 10 above and below a card of 158 × 206. Its half
        // width of 85 stays short of the next card, which begins 97 from the centre.
        selector.rectTransform.Place(Anchor.Center, Vector2.Zero, V(170f, 226f));
        selector.borderWidth = 7f;
        selector.borderColor = Gold;
        selector.raycastTarget = false;
        for (int side = -1; side <= 1; side += 2)
        {
            var pointer = UIFactory.Icon(band.transform, side < 0 ? "PointerTop" : "PointerBottom", Sprites.Arrow, Gold);
            // For -1 the pointer stands at +150, for 1 at -150. The band ends 131 from its centre,
            // so the pointers straddle its rim, and the opposite quarter turns make them mirror
            // each other.
            pointer.rectTransform.Place(Anchor.Center, V(0f, -side * 150f), V(56f, 48f));
            pointer.rectTransform.Rotation = side < 0 ? -90f : 90f;
        }
        var burst = UIFactory.Rect(selector.transform, "Fx").Stretch().gameObject
            .AddComponent(new UIParticleBurst { sprite = Sprites.Star, color = Gold, count = 14, distance = 170f, size = 28f, duration = 0.7f });

        var prize = Label(content.transform, "Prize", "", 62f, Gold, true);
        prize.rectTransform.Place(Anchor.Center, V(0f, -196f), V(580f, 80f));
        prize.autoFit = true;
        // Kept apart from the show tween, because the prize appears when the reel stops and not
        // when the screen opens.
        var stopped = prize.gameObject.AddComponent(new ShowHideTween());
        stopped.AddOpacity(prize.gameObject, 0f, 1f, 0.15f);
        stopped.Add(prize.gameObject, TweenKind.Scale, new Vector3(0.4f, 0.4f, 1f), Vector3.One, 0.3f, 0f, Ease.OutBack);

        var show = root.gameObject.AddComponent(new ShowHideTween());
        show.AddOpacity(root.gameObject, 0f, 1f, 0.22f);
        show.Add(band.gameObject, TweenKind.Scale, new Vector3(0.85f, 0.85f, 1f), Vector3.One, 0.32f, 0f, Ease.OutBack);
        // The end value repeats the ribbon's placed height of 205; if one changes, the other must
        // too, or the ribbon settles in the wrong place.
        show.Add(ribbon.gameObject, TweenKind.Position, new Vector3(0f, 260f, 0f), new Vector3(0f, 205f, 0f), 0.3f, 0.05f, Ease.OutBack);

        var template = Card(items.transform);
        template.gameObject.SetActive(false);

        // Gives each sound its own object and source, so the tick and the stop have separate
        // volumes and neither has to swap the other's clip.
        AudioSource Sound(string name, AudioClip clip, float volume) =>
            new GameObject(name, root.transform).AddComponent(new AudioSource { clip = clip, volume = volume });

        var reel = root.gameObject.AddComponent(new LootBoxUI
        {
            showAnimation = show,
            itemsRoot = items,
            template_ = template,
            itemsOffset = ItemsOffset,
            animationDelay = 0.45f,
            commotBalance = LootBoxTables.Common(),
            epicBalance = LootBoxTables.Epic(),
            itemsYPos = 0f,
            selectorTransform = selector.rectTransform,
            titleLabel = title,
            stoppedAnimation = stopped,
            prizeLabel = prize,
            stopFx = burst,
            tickSound = Sound("Tick", GameSounds.Click, 0.35f),
            stopSound = Sound("Stop", GameSounds.Upgrade, 0.8f),
        });
        // Switched off last, once everything is attached, so the caller gets a complete screen
        // that stays out of sight until it is turned on.
        root.gameObject.SetActive(false);
        return reel;
    }

    /// <summary>A prize card: a rounded face in the prize's colour, its icon and its value.</summary>
    static LootBoxItemTemplate Card(Transform parent)
    {
        // Builds a card from nothing under the given parent, so a new card starts with the default
        // coin look whatever the prototype shows at that moment.
        LootBoxItemTemplate Make(Transform p)
        {
            var face = Panel(p, "Card", CoinsCard, 24f);
            // A card is 158 wide at a step of 176, which leaves 18 between neighbours.
            face.rectTransform.Place(Anchor.Center, Vector2.Zero, V(ItemsOffset - 18f, 206f));
            face.raycastTarget = false;
            var glow = UIFactory.Icon(face.transform, "Glow", Sprites.Circle, new Color(1f, 1f, 1f, 0.55f));
            glow.rectTransform.Place(Anchor.Center, V(0f, 26f), V(128f, 128f));
            var icon = UIFactory.Icon(face.transform, "Icon", Sprites.Coin, Gold);
            icon.rectTransform.Place(Anchor.Center, V(0f, 26f), V(104f, 104f));
            var value = Label(face.transform, "Value", "0", 40f, Ink);
            value.rectTransform.Place(Anchor.Bottom, V(0f, 14f), V(ItemsOffset - 30f, 50f), Anchor.Bottom);
            value.autoFit = true;
            value.minFontSize = 20f;
            return face.gameObject.AddComponent(new LootBoxItemTemplate
            {
                icon = icon,
                label = value,
                background = face,
                coinsIconColor = Gold,
                gemsIconColor = Gem,
                coinsCardColor = CoinsCard,
                gemsCardColor = GemsCard,
                wonAnimation = Punch(face.gameObject, 0.16f, 0.4f),
            });
        }
        var prototype = Make(parent);
        // Only the prototype receives the builder; the cards that Make produces are returned
        // without one.
        prototype.builder = Make;
        return prototype;
    }
}
