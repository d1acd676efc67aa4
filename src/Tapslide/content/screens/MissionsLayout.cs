/*
 * Builds the daily missions popup in code and hands back the popup with its manager. Build lays
 * out the card, makes one hidden mission row as a template plus the loot row, then adds two
 * components to the same root: DailyMissionsManager takes the rows and the countdown,
 * DailyMissionsPopup takes the buttons and animations. Both kinds of row start from RowFrame,
 * which makes the shared left side and an empty right side that Row and LootRow fill in. Positions
 * are worked out by hand from the row constants, so a change of height or spacing has to be
 * carried through the whole card.
 */
using System.Numerics;
using Tapslide.Platform;
using Tapslide.Progression;
using Tapslide.UI;
using static Tapslide.Content.Screens.ScreenStyle;

#nullable enable

namespace Tapslide.Content.Screens;

/// <summary>
/// The daily missions popup: a card with the day's three missions as rows (text, a two-tone progress bar, the
/// gems reward or the claim button), the loot mission's row with its box, the countdown to tomorrow's set, and
/// the button row (done, or new missions for an advert). A gems counter sits where the menu shows its own, so
/// the claimed gems have somewhere to fly.
/// </summary>
public static class MissionsLayout
{
    /// <summary>
    /// A row takes 162 units of height in the list, its own 146 plus a gap of 16; the offsets in
    /// Build are counted in steps of that size.
    /// </summary>
    const float RowWidth = 500f, RowHeight = 146f;
    static readonly Color BarBack = Color.FromHex(0xD5DCEA);
    static readonly Color OldFill = Color.FromHex(0x9FE7BB);

    /// <summary>
    /// Widgets come first and components last, because the components are given the widgets through
    /// their initializers. The manager goes out separately since the popup is not handed a
    /// reference to it here, and gm may be null and is passed on as it is.
    /// </summary>
    public static DailyMissionsPopup Build(Transform parent, Core.GameManager? gm, out DailyMissionsManager manager)
    {
        var show = PopupFrame(parent, "DailyMissionsPopup", V(560f, 920f), out var card, out var root);
        CardTitle(card, "DAILY MISSIONS", Blue);
        var close = CloseButton(card);

        // Under the title: the countdown on the left, the gems counter the claimed gems fly into on the right.
        var timer = Label(card.transform, "Countdown", "NEW MISSIONS IN 00:00:00", 24f, InkSoft, align: TextAlign.MiddleLeft);
        // The countdown runs from 30 to 350 across the 560 wide card, which leaves the right side
        // to the gems pill; autoFit lets a longer text shrink into the 320 instead of running
        // under it.
        timer.rectTransform!.Place(Anchor.TopLeft, V(30f, -70f), V(320f, 52f), Anchor.TopLeft);
        timer.autoFit = true;
        var gemsText = CounterPill(card.transform, "Gems", Sprites.Gem, Gem, Anchor.TopRight, V(-30f, -70f), 160f, out var gemsTarget, out var pill);
        // With the pivot in the top right corner, the offset of (-30, -70) is measured to the
        // pill's own corner, so its right edge stays 30 in from the card.
        pill.Pivot = Anchor.TopRight;

        // Three rows and the two gaps between them: 3 * 146 + 2 * 16 = 470, so the list reaches
        // from -136 down to -606.
        var list = UIFactory.Rect(card.transform, "List").Place(Anchor.Top, V(0f, -136f), V(RowWidth, 3 * RowHeight + 32f), Anchor.Top);
        list.gameObject.AddComponent(new VerticalStack { spacing = 16f });
        // The template carries the function that built it, so a further row can be made by running
        // the same code under another parent. The local function captures gemsTarget, which is why
        // the pill has to be built before it.
        DailyMissionUI BuildRow(Transform p) => Row(p, gemsTarget);
        var template = BuildRow(list.transform);
        template.builder = BuildRow;
        template.gameObject.name = "MissionTemplate";
        template.gameObject.SetActive(false);

        var loot = LootRow(card.transform);
        // This comes to -148 - 3 * 162 = -634, 28 below the foot of the list. The same sum is
        // written again for lootY, so the two must change together.
        RectTransform.Of(loot.gameObject).Place(Anchor.Top, V(0f, -148f - 3 * (RowHeight + 16f)), V(RowWidth, RowHeight), Anchor.Top);

        // Once everything is claimed the loot row is gone and a fresh set for an advert takes its place.
        float lootY = -148f - 3 * (RowHeight + 16f);
        var refresh = Button(card.transform, "NewMissions", Orange, OrangeDark, null, 34f);
        // The button stands in the loot row's place: 20 below its top and 106 tall, it leaves 20
        // under it as well, which centres it in the 146.
        refresh.rectTransform!.Place(Anchor.Top, V(0f, lootY - 20f), V(380f, 106f), Anchor.Top);
        IconAmount(refresh.transform, "Label", Sprites.Video, Paper, "NEW MISSIONS", 34f, Paper, true, 330f, out _);
        // The group is put on before the opacity tween further down that fades this object; the
        // button row gets one for the same reason.
        UIFactory.Group(refresh.gameObject);
        refresh.gameObject.SetActive(false);

        // The buttons come in once the card is up.
        var buttons = UIFactory.Rect(card.transform, "Buttons").Place(Anchor.Bottom, V(0f, 30f), V(RowWidth, 100f), Anchor.Bottom);
        UIFactory.Group(buttons.gameObject);
        var done = Button(buttons.transform, "Done", Green, GreenDark, "DONE", 38f, isDefault: true);
        done.rectTransform!.Place(Anchor.Center, V(0f, 0f), V(240f, 90f));
        // One tween drives both the button row and the advert button, though they have different
        // parents. The advert button's active flag is separate from it: playing the tween changes
        // opacity and scale, while the object stays off until it is activated.
        var buttonsShow = buttons.gameObject.AddComponent(new ShowHideTween());
        buttonsShow.AddOpacity(buttons.gameObject, 0f, 1f, 0.2f);
        buttonsShow.Add(buttons.gameObject, TweenKind.Scale, new Vector3(0.8f, 0.8f, 1f), Vector3.One, 0.3f, 0f, Ease.OutBack);
        buttonsShow.AddOpacity(refresh.gameObject, 0f, 1f, 0.2f);
        buttonsShow.Add(refresh.gameObject, TweenKind.Scale, new Vector3(0.6f, 0.6f, 1f), Vector3.One, 0.35f, 0.05f, Ease.OutBack);
        buttonsShow.HideAtOnce();

        // The manager gets the inactive template and not a list of three rows, so the day's rows
        // have to be made from it.
        manager = root.AddComponent(new DailyMissionsManager
        {
            gm = gm,
            missionUITemplate = template,
            dailyMissionsTimer = timer,
            lootMissionUI = loot,
        });
        var popup = root.AddComponent(new DailyMissionsPopup
        {
            showAnimation = show,
            buttonShowAnimation = buttonsShow,
            closeButton = close,
            refreshMissionsButton = refresh,
            gemsLabel = gemsText,
        });
        // DailyMissionsPopup has no field set for this button, so its click is wired here, which
        // has to wait until the popup exists.
        done.onClick.AddListener(popup.Close);
        return popup;
    }

    /// <summary>The row's card, text, bar and the three roots on its right (reward, claim, claimed).</summary>
    static DailyMissionUI RowFrame(Transform parent, string name, Color face, out UIImage panel, out RectTransform right,
        out UIText description, out RectTransform oldFill, out RectTransform newFill, out UIText progress)
    {
        panel = Panel(parent, name, face, 24f, false);
        panel.rectTransform!.Place(Anchor.Top, Vector2.Zero, V(RowWidth, RowHeight), Anchor.Top);
        panel.borderColor = new Color(0.1f, 0.14f, 0.3f, 0.12f);
        panel.borderWidth = 3f;
        UIFactory.Group(panel.gameObject);

        // The text column spans 20 to 330 and the right side 338 to 488, so the two miss each
        // other by 8. In its height of 122 the description takes the top 70, and the bar sits 6
        // above the foot with 34, leaving 12 between them.
        var left = UIFactory.Rect(panel.transform, "Text").Place(Anchor.Left, V(20f, 0f), V(310f, RowHeight - 24f), Anchor.Left);
        description = Label(left.transform, "Description", "", 28f, Ink, align: TextAlign.MiddleLeft);
        description.rectTransform!.Place(Anchor.Top, V(0f, 0f), V(310f, 70f), Anchor.Top);
        description.wrap = true;
        description.autoFit = true;
        description.minFontSize = 18f;

        var bar = Panel(left.transform, "Bar", BarBack, 14f, false);
        bar.rectTransform!.Place(Anchor.Bottom, V(0f, 6f), V(310f, 34f), Anchor.Bottom);
        bar.raycastTarget = false;
        // A margin of 4 inside the bar leaves 302 by 26 for the fills. The old fill is made first,
        // so the green new fill lies over it where they overlap, and the progress text, made last,
        // lies over both.
        var holder = UIFactory.Rect(bar.transform, "Fills").Stretch(4f);
        oldFill = Fill(holder.transform, "OldFill", OldFill);
        newFill = Fill(holder.transform, "NewFill", Green);
        progress = Label(bar.transform, "Progress", "0/0", 24f, Paper, true);
        progress.rectTransform!.Stretch();

        right = UIFactory.Rect(panel.transform, "Right").Place(Anchor.Right, V(-12f, 0f), V(150f, RowHeight - 24f), Anchor.Right);
        return panel.gameObject.AddComponent(new DailyMissionUI { updateAnimationTime = 0.7f });
    }

    /// <summary>
    /// With a zero size delta the fill's size comes from its anchors alone, so these values fill
    /// the holder, and a right anchor of 0.5 would give 151 of the 302. The pivot on the left edge
    /// keeps that edge still if the fill is scaled.
    /// </summary>
    static RectTransform Fill(Transform parent, string name, Color color)
    {
        var f = Panel(parent, name, color, 10f, false);
        f.rectTransform!.SetAnchors(V(0f, 0f), V(1f, 1f));
        f.rectTransform!.Pivot = Anchor.Left;
        f.rectTransform!.SizeDelta = Vector2.Zero;
        f.rectTransform!.AnchoredPosition = Vector2.Zero;
        f.raycastTarget = false;
        return f.rectTransform;
    }

    /// <summary>
    /// Adds the reward, claim and claimed roots to the frame, then fills in the DailyMissionUI. The
    /// three roots stretch over the same 150 by 122 area and would overlap if shown together;
    /// nothing is chosen here, the component just receives them.
    /// </summary>
    static DailyMissionUI Row(Transform parent, RectTransform gemsTarget)
    {
        var ui = RowFrame(parent, "Mission", Paper, out var panel, out var right, out var description, out var oldFill, out var newFill, out var progress);

        var reward = UIFactory.Rect(right.transform, "Reward").Stretch();
        var rewardAmount = IconAmount(reward.transform, "Amount", Sprites.Gem, Gem, "0", 40f, Ink, false, 140f, out _);

        var completed = UIFactory.Rect(right.transform, "Completed").Stretch();
        var claim = Button(completed.transform, "Claim", Green, GreenDark, null, 30f, radius: 24f);
        claim.rectTransform!.Place(Anchor.Center, V(0f, 0f), V(150f, 96f));
        var claimCaption = Label(claim.transform, "Caption", "CLAIM", 26f, Paper, true);
        claimCaption.rectTransform!.Place(Anchor.Top, V(0f, -6f), V(150f, 34f), Anchor.Top);
        var claimAmount = IconAmount(claim.transform, "Amount", Sprites.Gem, Gem, "0", 32f, Paper, true, 120f, out var claimIcon);
        // IconAmount returns the label, so its parent is moved to take icon and number down
        // together by 16, clear of the CLAIM caption that ends 40 below the button's top.
        RectTransform.Of(claimAmount.transform.Parent!.gameObject).AnchoredPosition = V(0f, -16f);
        Pulse(claim.gameObject, 0.05f, 0.6f).Show();

        var claimed = UIFactory.Rect(right.transform, "Claimed").Stretch();
        var check = UIFactory.Icon(claimed.transform, "Check", Sprites.Check, Green);
        check.rectTransform!.Place(Anchor.Center, V(0f, 14f), V(64f, 64f));
        Label(claimed.transform, "Caption", "CLAIMED", 24f, GreenDark).rectTransform!.Place(Anchor.Bottom, V(0f, 4f), V(150f, 30f), Anchor.Bottom);

        // A claimed row steps back.
        var fade = panel.gameObject.AddComponent(new ShowHideTween());
        // This tween runs the other way round from the usual: its shown state is the dimmed 0.55
        // and its hidden state full opacity. HideAtOnce therefore leaves a new row bright.
        fade.AddOpacity(panel.gameObject, 1f, 0.55f, 0.3f);
        fade.HideAtOnce();

        ui.description = description;
        ui.rewardLabel = rewardAmount;
        ui.claimRewardLabel = claimAmount;
        ui.progressLabel = progress;
        ui.oldFill = oldFill;
        ui.newFill = newFill;
        ui.claimButton = claim;
        ui.rewardRoot = reward.gameObject;
        ui.completedRoot = completed.gameObject;
        ui.claimedRoot = claimed.gameObject;
        // Gems start from the icon inside the claim button and end at the counter pill, so both
        // ends follow the layout.
        ui.gemsSource = claimIcon;
        ui.gemsDestination = gemsTarget;
        ui.fadeAnimation = fade;
        return ui;
    }

    /// <summary>The loot mission: claim the three missions to open an epic box.</summary>
    static DailyMissionUI LootRow(Transform parent)
    {
        var ui = RowFrame(parent, "LootMission", Color.FromHex(0xFFF4D6), out var panel, out var right, out var description, out var oldFill, out var newFill, out var progress);
        panel.borderColor = new Color(0.89f, 0.61f, 0f, 0.5f);
        // Smaller than the 28 of a mission row; autoFit from RowFrame may still shrink it, down to
        // 18.
        description.fontSize = 24f;

        var box = UIFactory.Rect(right.transform, "Reward").Stretch();
        // The glow is made before the chest so that it lies behind it. At 150 square it is taller
        // than the 122 high area and spills over by 14 at top and bottom.
        var glow = UIFactory.Icon(box.transform, "Glow", Sprites.Rays, new Color(1f, 0.8f, 0.25f, 0.55f));
        glow.rectTransform!.Place(Anchor.Center, Vector2.Zero, V(150f, 150f));
        var chest = UIFactory.Icon(box.transform, "Chest", Sprites.Chest, GoldDeep);
        chest.rectTransform!.Place(Anchor.Center, Vector2.Zero, V(96f, 84f));
        var hide = Label(box.transform, "Epic", "EPIC", 22f, Paper, true);
        hide.rectTransform!.Place(Anchor.Bottom, V(0f, -4f), V(120f, 28f), Anchor.Bottom);

        var completed = UIFactory.Rect(right.transform, "Completed").Stretch();
        var open = Button(completed.transform, "Open", Orange, OrangeDark, null, 30f, radius: 24f);
        open.rectTransform!.Place(Anchor.Center, V(0f, 0f), V(150f, 96f));
        UIFactory.Icon(open.transform, "Chest", Sprites.Chest, Paper).rectTransform!.Place(Anchor.Top, V(0f, -6f), V(54f, 46f), Anchor.Top);
        Label(open.transform, "Caption", "OPEN", 28f, Paper, true).rectTransform!.Place(Anchor.Bottom, V(0f, 6f), V(150f, 34f), Anchor.Bottom);
        Pulse(open.gameObject, 0.06f, 0.6f).Show();

        var claimed = UIFactory.Rect(right.transform, "Claimed").Stretch();
        UIFactory.Icon(claimed.transform, "Check", Sprites.Check, Green).rectTransform!.Place(Anchor.Center, Vector2.Zero, V(64f, 64f));

        ui.description = description;
        ui.progressLabel = progress;
        ui.oldFill = oldFill;
        ui.newFill = newFill;
        ui.claimButton = open;
        ui.rewardRoot = box.gameObject;
        ui.completedRoot = completed.gameObject;
        ui.claimedRoot = claimed.gameObject;
        // The source here is the chest in the reward root, not an icon in the button. The reward
        // labels, the gems destination and the fade animation are not set for this row, so code
        // shared with mission rows must not count on them.
        ui.gemsSource = RectTransform.Of(chest.gameObject);
        return ui;
    }
}
