/*
 * Builds the race HUD as a tree of objects under one canvas and stores its labels, groups and
 * tweens in the fields of a GameUI. Build registers the overlay template, then creates the canvas
 * inside Templates.Build, with the tutorial and second-chance helpers filling in the same GameUI.
 * Creation order is drawing order, so what is made later covers what was made earlier. Panels are
 * put by hand into their tween's hidden state, and nested objects are used where two animations
 * would otherwise write to one scale or opacity.
 */
using System.Numerics;
using R3;
using Tapslide.Core;
using Tapslide.Opponents;
using Tapslide.Platform;
using Tapslide.Progression;
using Tapslide.UI;

namespace Tapslide.Content.Hud;

/// <summary>
/// The race HUD built as UI objects: the progress bar, bonus points and multiplier badges, the chest badge, the
/// tutorial hints and the second-chance button, with the overlay template "CarOverlay" (place label and busted
/// badges) the HUD pins over every car. Drawn under the menu and result screens, which carry the coin and gem
/// totals themselves, so the HUD has no counters of its own to show between races.
/// </summary>
public static class HudLayout
{
    /// <summary>
    /// Serves as the template's key and as the name of the overlay's root object.
    /// </summary>
    public const string OVERLAY_TEMPLATE = "CarOverlay";
    public const int CanvasOrder = 10;

    static readonly Color Ink = Color.FromHex(0x24262B);
    static readonly Color White = Color.White;
    static readonly Color Gold = Color.FromHex(0xFFC83D);
    static readonly Color Red = Color.FromHex(0xE8433B);
    static readonly Color Blue = Color.FromHex(0x3B7DE8);
    static readonly Color Shade = new(0f, 0f, 0f, 0.35f);

    /// <summary>Texts of the HUD's own labels (the tutorial's hints are the HUD's constants).</summary>
    public const string RELEASE_TEXT = "RELEASE";
    public const string KEEP_DRIFTING_TEXT = "NICE!\nKEEP DRIFTING";
    public const string COMBO_LOST_TEXT = "COMBO LOST";
    public const string SECOND_CHANCE_TEXT = "TAP TO GO ON";
    /// <summary>
    /// BuildOverlay makes one badge per entry, in this order, so a text added here gets its own
    /// badge without other changes.
    /// </summary>
    public static readonly string[] BustedTexts = { "BUSTED!", "SEE YA!", "TOO SLOW!" };

    public static void RegisterTemplates() => Templates.Register(OVERLAY_TEMPLATE, BuildOverlay);

    /// <summary>Builds the HUD canvas and its <see cref="GameUI"/>; call after the level controller exists.</summary>
    public static GameUI Build(GameManager gm)
    {
        // GameUI gets the overlay only by its template name, so the name must be registered before
        // an overlay is asked for.
        RegisterTemplates();
        GameUI ui = null;
        // The GameUI leaves the callback through the captured variable, while the callback itself
        // returns the canvas object. The callback must therefore have run by the time Build
        // returns ui.
        Templates.Build(() =>
        {
            var canvas = UIFactory.CreateCanvas("HudCanvas", CanvasOrder);
            var root = canvas.transform;
            // Overlays first, so every panel draws over them.
            var overlays = UIFactory.Rect(root, "Overlays");
            var hud = UIFactory.Rect(root, "Hud");
            var hudGroup = UIFactory.Group(hud.gameObject);
            // Lets taps pass through everything under Hud to the game below.
            hudGroup.blocksRaycasts = false;

            // Created before the panels because each step below assigns its parts to this
            // component.
            ui = canvas.gameObject.AddComponent(new GameUI
            {
                carOverlayTemplate = OVERLAY_TEMPLATE,
                overlaysRoot = overlays.transform,
                bustedSqrDistance = BotTuning.BustedSqrDistance,
                keepDriftingLabelTime = 3f,
                progressChangeDamping = 3f,
            });

            // Top: the progress bar slides in with the race.
            var top = UIFactory.Rect(hud.transform, "TopBar").Place(Anchor.Top, new Vector2(0f, -60f), new Vector2(480f, 64f));
            // Slides from 120 above the top edge to 60 below it. The end value repeats the offset
            // given to Place, so change the two together.
            var show = top.gameObject.AddComponent(new ShowHideTween());
            show.Add(top.gameObject, TweenKind.Position, new Vector3(0f, 120f, 0f), new Vector3(0f, -60f, 0f), 0.35f, 0f, Ease.OutBack);
            // Targets the whole Hud, not just the bar: the bonus points, badges and tutorial hints
            // fade in and out with it. The overlays and the second-chance button lie outside and
            // are not affected.
            show.AddOpacity(hud.gameObject, 0f, 1f, 0.2f);
            // Out of sight until a race starts: the menu and the result screen have counters up there.
            show.HideAtOnce();
            ui.showAnimation = show;
            ui.progressTransform = BuildProgressBar(top.transform);

            // Bonus points under the bar, the multiplier badge beside them.
            var bonus = UIFactory.Image(hud.transform, "BonusPoints", Shade, null, 22f);
            bonus.raycastTarget = false;
            bonus.rectTransform.Place(Anchor.Top, new Vector2(0f, -132f), new Vector2(190f, 52f));
            var bonusCaption = UIFactory.Text(bonus.transform, "Caption", "BONUS", 22f, Gold);
            bonusCaption.rectTransform.Place(Anchor.Left, new Vector2(16f, 0f), new Vector2(80f, 40f));
            bonusCaption.alignment = TextAlign.MiddleLeft;
            var bonusValue = UIFactory.Text(bonus.transform, "Value", "0", 34f, White);
            bonusValue.rectTransform.Place(Anchor.Right, new Vector2(-16f, 0f), new Vector2(90f, 44f));
            bonusValue.alignment = TextAlign.MiddleRight;
            ui.bonusPointsLabel = bonusValue;
            // Scales the whole panel, so the caption and value grow with their background.
            ui.bonusPointsAnimation = PopTween(bonus.gameObject, 0.25f);

            var badge = UIFactory.Rect(hud.transform, "Multiplier").Place(Anchor.Top, new Vector2(0f, -205f), new Vector2(110f, 110f));
            var glow = UIFactory.Icon(badge.transform, "Glow", Sprites.Rays, Gold.WithAlpha(0.7f));
            glow.rectTransform.Place(Anchor.Center, Vector2.Zero, new Vector2(150f, 150f));
            // Starts invisible, at the hidden end of the glow's opacity tween below.
            glow.color = glow.color.WithAlpha(0f);
            var disc = UIFactory.Icon(badge.transform, "Disc", Sprites.Circle, Gold);
            // Two nested nodes between the disc and the number, one for each half of PunchTween.
            // The number bumps while the disc keeps its size.
            var punch = UIFactory.Rect(disc.transform, "Punch");
            var punchIn = UIFactory.Rect(punch.transform, "PunchIn");
            var multLabel = UIFactory.Text(punchIn.transform, "Value", "x4", 46f, Ink);
            multLabel.rectTransform.Stretch(8f);
            ui.multiplierLabel = multLabel;
            // The pop scales the badge and the punch scales nodes inside it, so the two can
            // overlap without overwriting each other.
            ui.multiplierIncreasedAnimation = PopTween(badge.gameObject, 0.3f);
            ui.multiplierFinalAnimation = PunchTween(punch.gameObject, punchIn.gameObject);
            var glowTween = glow.gameObject.AddComponent(new ShowHideTween());
            glowTween.AddOpacity(glow.gameObject, 0f, 1f, 0.3f);
            ui.pointMultiplierShowAnimation = glowTween;

            // Below the multiplier badge, which is still shrinking away when the combo is lost.
            var lost = UIFactory.Rect(hud.transform, "ComboLost").Place(Anchor.Top, new Vector2(0f, -295f), new Vector2(300f, 60f));
            var lostIn = UIFactory.Rect(lost.transform, "Fade");
            var lostLabel = UIFactory.Text(lostIn.transform, "Label", COMBO_LOST_TEXT, 40f, Red);
            Outline(lostLabel);
            // With a hold of 1.1 the text is fully opaque from 0.15 to 1.25 seconds and gone at
            // 1.6.
            ui.multiplierDecreasedAnimation = FlashTween(lost.gameObject, lostIn.gameObject, 1.1f);

            // The chest badge sits top left, the coin and gem counters top right.
            var chest = UIFactory.Rect(hud.transform, "ChestBadge").Place(Anchor.TopLeft, new Vector2(70f, -70f), new Vector2(84f, 84f), Anchor.Center);
            var chestDisc = UIFactory.Icon(chest.transform, "Disc", Sprites.Circle, Shade);
            var chestIcon = UIFactory.Icon(chestDisc.transform, "Icon", Sprites.Chest);
            chestIcon.rectTransform.Stretch(12f);
            ui.chestCollectedAnimation = PopTween(chest.gameObject, 0.3f);


            BuildTutorial(hud.transform, ui);
            // Parented to the canvas root, not to Hud, whose group lets taps through and would
            // leave the button dead. Being made last, it also draws over the other panels.
            BuildSecondChance(root, ui);
            return canvas.gameObject;
        });
        return ui;
    }

    /// <summary>
    /// Returns the fill, not the bar: the caller shows progress by changing the fill's horizontal
    /// scale.
    /// </summary>
    static RectTransform BuildProgressBar(Transform parent)
    {
        var back = UIFactory.Image(parent, "ProgressBack", Shade, null, 14f);
        back.raycastTarget = false;
        back.rectTransform.Place(Anchor.Center, new Vector2(-20f, 0f), new Vector2(400f, 28f));
        var well = UIFactory.Image(back.transform, "Well", new Color(1f, 1f, 1f, 0.35f), null, 10f);
        well.raycastTarget = false;
        well.rectTransform.Stretch(5f);
        // The fill grows from the left: its horizontal scale is the progress.
        var fill = UIFactory.Image(back.transform, "Fill", Gold, null, 9f);
        fill.raycastTarget = false;
        // The width is the bar's 400 less the 5 inset on both sides. The last argument puts the
        // pivot on the left edge, so a scale of 0.5 shows 195 units from the left instead of
        // shrinking towards the middle.
        fill.rectTransform.Place(Anchor.Left, new Vector2(5f, 0f), new Vector2(390f, 18f), Anchor.Left);
        fill.transform.LocalScale = new Vector3(0f, 1f, 1f);
        var flag = UIFactory.Icon(parent, "Flag", Sprites.Flag);
        flag.rectTransform.Place(Anchor.Right, new Vector2(-6f, 4f), new Vector2(48f, 48f), Anchor.Right);
        return fill.rectTransform;
    }

    static void BuildTutorial(Transform parent, GameUI ui)
    {
        // The hint text is shown by either label's tween; its own group is the tutorial's opacity control.
        var hints = UIFactory.Rect(parent, "TutorialHints").Place(Anchor.Bottom, new Vector2(0f, 300f), new Vector2(560f, 220f));
        var hintRoot = UIFactory.Rect(hints.transform, "Hint").Place(Anchor.Top, Vector2.Zero, new Vector2(560f, 120f));
        var hintGroupRoot = UIFactory.Group(hintRoot.gameObject);
        // Hidden until one of the two hint tweens raises it. The text's own group lies inside this
        // one, so the opacity seen is the product of both and either can hide the text.
        hintGroupRoot.alpha = 0f;
        var hintTextRoot = UIFactory.Rect(hintRoot.transform, "Text");
        var hintGroup = UIFactory.Group(hintTextRoot.gameObject);
        // Left empty here; the wording is set through ui.holdButtonLabel.
        var hint = UIFactory.Text(hintTextRoot.transform, "Label", "", 54f, White);
        hint.lineSpacing = 1.05f;
        Outline(hint);
        ui.holdButtonLabel = hint;
        ui.holdButtonGroup = hintGroup;

        var finger = UIFactory.Rect(hints.transform, "Finger").Place(Anchor.Bottom, new Vector2(0f, 10f), new Vector2(96f, 96f));
        var ring = UIFactory.Icon(finger.transform, "Ring", Sprites.Circle, White.WithAlpha(0.85f));
        var dot = UIFactory.Icon(ring.transform, "Dot", Sprites.Circle, Blue);
        dot.rectTransform.Stretch(22f);
        // Matches the hidden end of the finger's pop below, so it is out of sight before the first
        // show.
        finger.transform.LocalScale = new Vector3(0.01f);

        var tap = hints.gameObject.AddComponent(new ShowHideTween());
        tap.AddOpacity(hintRoot.gameObject, 0f, 1f, 0.2f);
        tap.Add(finger.gameObject, TweenKind.Scale, new Vector3(0.01f), Vector3.One, 0.3f, 0f, Ease.OutBack);
        // The pulse works on the ring inside the finger, leaving the finger's own scale to the
        // pop. Its 0.3 delay equals the pop's length, so it starts once the finger is full size.
        var pulse = tap.Add(ring.gameObject, TweenKind.Scale, Vector3.One, new Vector3(0.82f), 0.45f, 0.3f, Ease.InOutSine);
        pulse.loop = LoopMode.Yoyo;
        ui.tapLabelBounce = tap;

        // The pop and the pulse scale two nested objects: two entries on one object would fight over its scale.
        var release = UIFactory.Rect(parent, "ReleaseHint").Place(Anchor.Bottom, new Vector2(0f, 300f), new Vector2(560f, 220f));
        var releasePop = UIFactory.Rect(release.transform, "Pop").Place(Anchor.Bottom, new Vector2(0f, 20f), new Vector2(560f, 80f));
        var releaseLabel = UIFactory.Text(releasePop.transform, "Label", RELEASE_TEXT, 64f, Gold);
        Outline(releaseLabel);
        releasePop.transform.LocalScale = new Vector3(0.01f);
        var rel = release.gameObject.AddComponent(new ShowHideTween());
        // Fades the same hint group as the tap tween, so both write to one alpha. Keep that in
        // mind when changing when either is shown or hidden.
        rel.AddOpacity(hintRoot.gameObject, 0f, 1f, 0.2f);
        rel.Add(releasePop.gameObject, TweenKind.Scale, new Vector3(0.01f), Vector3.One, 0.3f, 0f, Ease.OutBack);
        // Also waits 0.3 seconds for the pop to finish, then swings the label between full size
        // and 1.12.
        var relPulse = rel.Add(releaseLabel.gameObject, TweenKind.Scale, Vector3.One, new Vector3(1.12f), 0.4f, 0.3f, Ease.InOutSine);
        relPulse.loop = LoopMode.Yoyo;
        ui.releaseLabelBounce = rel;

        var keep = UIFactory.Rect(parent, "KeepDrifting").Place(Anchor.Center, new Vector2(0f, 160f), new Vector2(560f, 160f));
        var keepLabel = UIFactory.Text(keep.transform, "Label", KEEP_DRIFTING_TEXT, 56f, Gold);
        Outline(keepLabel);
        keep.transform.LocalScale = new Vector3(0.01f);
        ui.keepDriftingAnimation = PopTween(keep.gameObject, 0.35f);
    }

    static void BuildSecondChance(Transform parent, GameUI ui)
    {
        var button = UIFactory.Button(parent, "SecondChance", Color.FromHex(0x4CD964), SECOND_CHANCE_TEXT, 40f);
        button.rectTransform.Place(Anchor.Bottom, new Vector2(0f, 160f), new Vector2(380f, 110f));
        // Starts at the hidden end of the tween below; the two values must agree.
        button.transform.LocalScale = new Vector3(0.01f);
        ui.secondChanceButton = button;
        var tween = button.gameObject.AddComponent(new ShowHideTween());
        tween.Add(button.gameObject, TweenKind.Scale, new Vector3(0.01f), Vector3.One, 0.3f, 0f, Ease.OutBack);
        ui.secondChanceButtonAnimation = tween;
        // Leaves the button switched on: while hidden it is only shrunk to 0.01, not inactive.
        button.gameObject.SetActive(true);
    }

    /// <summary>Grows from nothing to full size.</summary>
    static ShowHideTween PopTween(GameObject target, float duration)
    {
        // Puts the target at the tween's hidden end at once, so callers need not hide it before
        // the first show.
        target.transform.LocalScale = new Vector3(0.01f);
        var t = target.AddComponent(new ShowHideTween());
        t.Add(target, TweenKind.Scale, new Vector3(0.01f), Vector3.One, duration, 0f, Ease.OutBack);
        return t;
    }

    /// <summary>A bump in size that ends where it began; played again on every show.</summary>
    static ShowHideTween PunchTween(GameObject outer, GameObject inner)
    {
        // The inner object must be a child of the outer one, because the bump relies on their
        // scales multiplying. The outer grows to 1.35 in 0.12 seconds, then the inner shrinks to
        // about 0.74 over the next 0.25, and 1.35 times 0.74 is 1 again. Changing one factor means
        // changing the other.
        var t = outer.AddComponent(new ShowHideTween { replayWhenShown = true });
        t.Add(outer, TweenKind.Scale, Vector3.One, new Vector3(1.35f), 0.12f, 0f, Ease.OutQuad);
        t.Add(inner, TweenKind.Scale, Vector3.One, new Vector3(1f / 1.35f), 0.25f, 0.12f, Ease.InOutQuad);
        return t;
    }

    /// <summary>Fades in, stays a moment and fades out: invisible at both ends. Played again on every show.</summary>
    static ShowHideTween FlashTween(GameObject outer, GameObject inner, float hold)
    {
        // The inner object must be a child of the outer one, since their opacities multiply. The
        // outer starts at 0, which keeps the text hidden before the first show.
        var outerGroup = UIFactory.Group(outer);
        outerGroup.alpha = 0f;
        UIFactory.Group(inner);
        // The shown state of this tween is itself invisible, so a later show has to run it from
        // the start to be seen at all.
        var t = outer.AddComponent(new ShowHideTween { replayWhenShown = true });
        t.AddOpacity(outer, 0f, 1f, 0.15f);
        t.Add(outer, TweenKind.Scale, new Vector3(0.6f), Vector3.One, 0.25f, 0f, Ease.OutBack);
        // Starts after the fade-in plus the hold, so hold is the time spent at full opacity.
        t.AddOpacity(inner, 1f, 0f, 0.35f, 0.15f + hold);
        return t;
    }

    static void Outline(UIText t)
    {
        t.outlineColor = Ink;
        t.outlineWidth = 4f;
        t.shadowOffset = new Vector2(0f, -4f);
    }

    // ---- the overlay over a car ----

    static GameObject BuildOverlay(Transform parent)
    {
        var root = UIFactory.Rect(parent, OVERLAY_TEMPLATE);
        // The last argument puts the pivot at the bottom centre, so the box extends upwards from
        // the point it is pinned to.
        root.Place(Anchor.Center, Vector2.Zero, new Vector2(200f, 70f), new Vector2(0.5f, 0f));
        var content = UIFactory.Group(root.gameObject);
        content.blocksRaycasts = false;

        var labelRoot = UIFactory.Rect(root.transform, "Place");
        var label = UIFactory.Text(labelRoot.transform, "Label", "", 46f, White);
        Outline(label);
        // Runs on game time, unlike tweens set to unscaled time, so it slows and pauses with the
        // race. Replaying lets every change of place start large again.
        var pos = labelRoot.gameObject.AddComponent(new ShowHideTween { replayWhenShown = true, unscaledTime = false });
        // Shrinks from 1.6 to normal size, so the label is readable from the first frame and at
        // rest.
        pos.Add(labelRoot.gameObject, TweenKind.Scale, new Vector3(1.6f), Vector3.One, 0.35f, 0f, Ease.OutBack);

        var icons = new GameObject[BustedTexts.Length];
        for (int i = 0; i < BustedTexts.Length; i++)
        {
            // The badges are all placed on one spot and none is switched off here, so they cover
            // each other unless only one is left on. The second is blue, the others red.
            var pill = UIFactory.Image(root.transform, "Busted" + i, i == 1 ? Blue : Red, null, 22f);
            pill.raycastTarget = false;
            pill.rectTransform.Place(Anchor.Bottom, Vector2.Zero, new Vector2(184f, 46f), Anchor.Bottom);
            pill.borderWidth = 3f;
            pill.borderColor = White;
            var text = UIFactory.Text(pill.transform, "Label", BustedTexts[i], 28f, White);
            text.rectTransform.Stretch(4f);
            text.autoFit = true;
            icons[i] = pill.gameObject;
        }

        // Added last, once the label, badges and tween it refers to exist. The group passed as
        // content is the root's own, so its opacity covers the place label and the badges
        // together.
        root.gameObject.AddComponent(new CarOverlay
        {
            placeLabel = label,
            bustedIcons = icons,
            posChangedAnimation = pos,
            bustedHideDelay = BotTuning.BustedHideDelay,
            worldHeight = BotTuning.OverlayHeight,
            content = content,
        });
        return root.gameObject;
    }
}
