/*
 * Builds the small popups in code, one public method for each, and returns the popup component
 * with its widgets already assigned. The methods follow one path: PopupFrame gives the card, the
 * root and the show animation, the widgets are placed on the card, and the component is added to
 * the root last. Settings also uses the private row helpers, and LinkButton serves both Settings
 * and Consent. Pause needs the SettingsPopup as an argument, so that one has to be built first.
 * What the buttons do is mostly left to the components; the layout wires just the DONE button of
 * Settings.
 */
using System.Numerics;
using Tapslide.Core;
using Tapslide.Platform;
using Tapslide.UI;
using static Tapslide.Content.Screens.ScreenStyle;

namespace Tapslide.Content.Screens;

/// <summary>The small popups: settings, rate us, pause, and the message popup.</summary>
public static class PopupLayouts
{
    /// <summary>
    /// Wide enough for the settings rows while leaving 40 on either side of the 560 wide card.
    /// </summary>
    const float RowWidth = 480f;

    public static SettingsPopup Settings(Transform parent)
    {
        var show = PopupFrame(parent, "SettingsPopup", V(560f, 930f), out var card, out var root);
        CardTitle(card, "SETTINGS", Blue);
        var close = CloseButton(card);

        // The row offsets are set by hand. A switch row is 80 tall, so the one at -72 ends at -152
        // and its volume row follows 4 lower at -156; that one is 76 tall and ends at -232, with a
        // wider gap of 14 before the music pair at -246. Adding a row means moving the ones below
        // it.
        var sound = SwitchRow(card, "Sound", "SOUND EFFECTS", -72f, out var soundOn);
        var soundVolume = VolumeRow(card, "SoundVolume", -156f, out var soundDown, out var soundUp);
        var music = SwitchRow(card, "Music", "MUSIC", -246f, out var musicOn);
        var musicVolume = VolumeRow(card, "MusicVolume", -330f, out var musicDown, out var musicUp);

        var graphicsRow = Row(card, "Graphics", "GRAPHICS", -420f);
        var graphics = Button(graphicsRow.transform, "Quality", Blue, BlueDark, "AUTO", 30f);
        graphics.rectTransform.Place(Anchor.Right, V(0f, 0f), V(200f, 72f), Anchor.Right);

        // This row and the vibration row share the offset -506, so they cover each other if both
        // are visible.
        var fullScreen = SwitchRow(card, "FullScreen", "FULL SCREEN", -506f, out var fullScreenOn);

        // The vibration row: phones only; the popup keeps it hidden.
        var vibSwitch = SwitchRow(card, "VibrationMenu", "VIBRATION", -506f, out var vibOn);

        var consent = SwitchRow(card, "Consent", "PLAY STATISTICS", -592f, out var consentOn);
        var consentNote = Label(card.transform, "ConsentNote", "A record of races and adverts, kept on this computer.", 22f, InkSoft);
        consentNote.rectTransform.Place(Anchor.Top, V(0f, -682f), V(RowWidth, 30f));
        var privacy = LinkButton(card.transform, "WhatIsRecorded", "WHAT IS RECORDED?", 24f);
        privacy.rectTransform.Place(Anchor.Top, V(0f, -714f), V(300f, 44f));

        var ok = Button(card.transform, "Done", Green, GreenDark, "DONE", 38f, isDefault: true);
        ok.rectTransform.Place(Anchor.Bottom, V(0f, 56f), V(260f, 88f));

        var version = Label(card.transform, "Version", "BUILD: ", 22f, GreyDark);
        version.rectTransform.Place(Anchor.Bottom, V(0f, 16f), V(400f, 30f));

        // The two menu fields need the whole row, caption included, and get it as the parent of
        // the switch button. That holds because SwitchRow puts the button directly under the row;
        // a wrapper between them would make these fields point at the wrapper. revokeGDPRButton
        // receives the PLAY STATISTICS switch, which turns the record on as well as off.
        var popup = root.AddComponent(new SettingsPopup
        {
            closeButton = close,
            revokeGDPRButton = consent,
            consentOn = consentOn,
            privacyLinkButton = privacy,
            vibrationSwitchButton = vibSwitch,
            versionlbl = version,
            vibrationMenu = vibSwitch.transform.Parent.gameObject,
            vibrationOn = vibOn,
            showAnimation = show,
            soundSwitchButton = sound,
            soundOn = soundOn,
            soundDownButton = soundDown,
            soundUpButton = soundUp,
            soundBar = soundVolume,
            musicSwitchButton = music,
            musicOn = musicOn,
            musicDownButton = musicDown,
            musicUpButton = musicUp,
            musicBar = musicVolume,
            graphicsButton = graphics,
            graphicsLabel = ButtonLabel(graphics),
            fullScreenSwitchButton = fullScreen,
            fullScreenOn = fullScreenOn,
            fullScreenMenu = fullScreen.transform.Parent.gameObject,
        });
        // DONE is not among the fields of the popup, so it is wired here, after the component has
        // been created.
        ok.onClick.AddListener(popup.HidePopup);
        return popup;
    }

    /// <summary>A settings row, <paramref name="y"/> its top edge: its caption on the left; the control goes on its right.</summary>
    static RectTransform Row(RectTransform card, string name, string caption, float y)
    {
        // The caption is stretched over the full row and aligned left, so it also lies under the
        // control that the caller adds on the right; a long caption would run beneath that
        // control.
        var row = UIFactory.Rect(card.transform, name).Place(Anchor.Top, V(0f, y), V(RowWidth, 80f));
        var label = Label(row.transform, "Caption", caption, 32f, Ink, align: TextAlign.MiddleLeft);
        label.rectTransform.Stretch();
        return row;
    }

    /// <summary>A row with an ON/OFF switch on its right; <paramref name="on"/> is the switch's lit face.</summary>
    static UIButton SwitchRow(RectTransform card, string name, string caption, float y, out GameObject on)
    {
        var row = Row(card, name, caption, y);
        // The button itself permanently shows the grey OFF face. The green ON panel is laid over
        // it at full size, so switching the panel's object on or off is enough to change what is
        // seen, with no text or colour to update.
        var sw = Button(row.transform, "Switch", Grey, GreyDark, "OFF", 30f);
        sw.rectTransform.Place(Anchor.Right, V(0f, 0f), V(150f, 72f), Anchor.Right);
        var lit = Panel(sw.transform, "On", Green, Corner, false);
        lit.rectTransform.Stretch();
        // The panel covers the whole button, so it must let clicks through to the button under it.
        lit.raycastTarget = false;
        var label = Label(lit.transform, "Label", "ON", 30f, Paper, true);
        label.rectTransform.Stretch();
        on = lit.gameObject;
        return sw;
    }

    /// <summary>A volume row: a minus button, ten segments with the percent over them, a plus button.</summary>
    static VolumeBar VolumeRow(RectTransform card, string name, float y, out UIButton down, out UIButton up)
    {
        // Two buttons of 76 in a 480 wide row leave 328 between them; the track of 300 fits in
        // with 14 to spare on either side.
        var row = UIFactory.Rect(card.transform, name).Place(Anchor.Top, V(0f, y), V(RowWidth, 76f));
        down = Button(row.transform, "Down", Blue, BlueDark, "-", 44f, radius: 36f);
        down.rectTransform.Place(Anchor.Left, V(0f, 0f), V(76f, 76f), Anchor.Left);
        up = Button(row.transform, "Up", Blue, BlueDark, "+", 44f, radius: 36f);
        up.rectTransform.Place(Anchor.Right, V(0f, 0f), V(76f, 76f), Anchor.Right);

        var track = UIFactory.Rect(row.transform, "Segments").Place(Anchor.Center, V(0f, -10f), V(300f, 30f));
        // The bar component is added before its segments and label exist, and both are filled in
        // below, so it is not complete until this method returns.
        var bar = track.gameObject.AddComponent(new VolumeBar { litColor = Blue, offColor = Grey, emptyColor = PaperShade });
        const int count = 10;
        // Ten segments with nine gaps: (300 - 6 * 9) / 10 = 24.6 wide. They step by 30.6, so the
        // last starts at 275.4 and ends exactly at 300; changing the track's width means changing
        // the 300 here too.
        const float gap = 6f, width = (300f - gap * (count - 1)) / count;
        for (int i = 0; i < count; i++)
        {
            var seg = Panel(track.transform, "Segment" + (i + 1), PaperShade, 6f, false);
            seg.rectTransform.Place(Anchor.Left, V(i * (width + gap), 0f), V(width, 30f), Anchor.Left);
            seg.raycastTarget = false;
            // Segments are added from left to right, so the index in the list is the position on
            // the bar.
            bar.segments.Add(seg);
        }
        bar.valueLabel = Label(row.transform, "Value", "100%", 24f, InkSoft);
        // The label reaches from 10 to 38 above the row's centre, and the track ends at 5 above
        // it, so the percent stands clear over the segments.
        bar.valueLabel.rectTransform.Place(Anchor.Center, V(0f, 24f), V(200f, 28f));
        return bar;
    }

    /// <summary>Underlined-looking text that acts as a link.</summary>
    static UIButton LinkButton(Transform parent, string name, string text, float size)
    {
        // The background has zero alpha, so the text and the line under it are what shows, while
        // the image still gives the button its area.
        var b = UIFactory.Button(parent, name, new Color(1f, 1f, 1f, 0f), text, size, Blue, 12f);
        var img = b.GetComponent<UIImage>();
        img.borderWidth = 0f;
        b.highlightedColor = new Color(0.9f, 0.94f, 1f, 1f);
        b.pressedColor = new Color(0.8f, 0.86f, 1f, 1f);
        var label = ButtonLabel(b);
        if (label != null) label.raycastTarget = false;
        var underline = Panel(b.transform, "Underline", Blue, 1f, false);
        // The line's length is an estimate of half the font size per character, not a measurement:
        // "WHAT IS RECORDED?" has 17 characters, so at size 24 the line is 24 * 17 * 0.5 = 204
        // long. Text with much wider or narrower letters will not match its line.
        underline.rectTransform.Place(Anchor.Bottom, V(0f, 6f), V(size * text.Length * 0.5f, 2f));
        underline.raycastTarget = false;
        return b;
    }

    /// <summary>
    /// Asks whether play statistics may be recorded. AGREE, NO THANKS and the close button reach
    /// the component as three separate fields, so it can tell a refusal from a popup that was
    /// merely closed.
    /// </summary>
    public static ConsentPopup Consent(Transform parent)
    {
        var show = PopupFrame(parent, "ConsentPopup", V(560f, 600f), out var card, out var root);
        CardTitle(card, "PLAY STATISTICS", Blue);
        var close = CloseButton(card);
        var message = Label(card.transform, "Message",
            "May Tapslide keep a record of your races and of the adverts it offers? It helps tune the game, stays on this computer, and you can change your mind in Settings.",
            29f, Ink);
        message.rectTransform.Place(Anchor.Top, V(0f, -100f), V(480f, 220f), Anchor.Top);
        message.wrap = true;
        var privacy = LinkButton(card.transform, "WhatIsRecorded", "WHAT IS RECORDED?", 26f);
        privacy.rectTransform.Place(Anchor.Top, V(0f, -336f), V(320f, 48f));

        // No default button: Space is the game's tap, and a yes must be a deliberate click.
        var agree = Button(card.transform, "Agree", Green, GreenDark, "AGREE", 40f);
        // Offsets of 120 to either side with a width of 220 leave a gap of 20 between the two
        // buttons, and both have the same size.
        agree.rectTransform.Place(Anchor.Bottom, V(120f, 48f), V(220f, 96f), Anchor.Bottom);
        var decline = Button(card.transform, "Decline", Grey, GreyDark, "NO THANKS", 32f);
        decline.rectTransform.Place(Anchor.Bottom, V(-120f, 48f), V(220f, 96f), Anchor.Bottom);

        return root.AddComponent(new ConsentPopup
        {
            showAnimation = show,
            agreeButton = agree,
            declineButton = decline,
            closeButton = close,
            privacyLinkButton = privacy,
        });
    }

    /// <summary>
    /// The popup has no corner close button; LATER is passed as closeButton and takes that part.
    /// The star lists and the hidden button row go to the component, which plays their animations.
    /// </summary>
    public static RateUsPopup Rate(Transform parent)
    {
        var show = PopupFrame(parent, "RateUsPopup", V(560f, 520f), out var card, out var root);
        CardTitle(card, "ENJOYING TAPSLIDE?", Orange);
        var message = Label(card.transform, "Message", "Tap a star to rate the game!", 32f, Ink);
        message.rectTransform.Place(Anchor.Top, V(0f, -120f), V(480f, 50f));

        var stars = new List<UIButton>();
        var starOn = new List<ShowHideTween>();
        for (int i = 0; i < 5; i++)
        {
            // A star is a dim image that takes the clicks, with a gold copy on top that starts at
            // scale zero. Lighting a star means showing the tween on that copy, and the dim one
            // stays visible behind it.
            var b = UIFactory.Image(card.transform, "Star" + (i + 1), new Color(0.5f, 0.55f, 0.68f, 0.55f), Sprites.Star).gameObject.AddComponent(new UIButton());
            // The centres run from -200 to 200 in steps of 100, so stars 92 wide stand 8 apart. At
            // the hover scale of 1.12 a star grows to about 103 and slightly overlaps its
            // neighbours' space.
            b.rectTransform.Place(Anchor.Top, V(-200f + i * 100f, -225f), V(92f, 92f));
            b.pressedScale = 0.88f;
            b.gameObject.AddComponent(new ButtonFeel { button = b, hoverScale = 1.12f });
            var lit = UIFactory.Icon(b.transform, "Lit", Sprites.Star, Gold);
            lit.rectTransform.Stretch();
            var t = lit.gameObject.AddComponent(new ShowHideTween());
            t.Add(lit.gameObject, TweenKind.Scale, new Vector3(0f, 0f, 1f), Vector3.One, 0.3f, 0f, Ease.OutBack);
            t.HideAtOnce();
            // The button and its tween are added in the same pass, so index i means the same star
            // in both lists; that pairing must be kept.
            stars.Add(b);
            starOn.Add(t);
        }

        var buttons = UIFactory.Rect(card.transform, "Buttons").Place(Anchor.Bottom, V(0f, 40f), V(500f, 110f), Anchor.Bottom);
        UIFactory.Group(buttons.gameObject);
        var rate = Button(buttons.transform, "Rate", Green, GreenDark, "RATE", 40f, isDefault: true);
        rate.rectTransform.Place(Anchor.Right, V(-10f, 0f), V(250f, 96f), Anchor.Right);
        var later = Button(buttons.transform, "Later", Grey, GreyDark, "LATER", 36f);
        later.rectTransform.Place(Anchor.Left, V(10f, 0f), V(200f, 96f), Anchor.Left);
        var buttonsShow = buttons.gameObject.AddComponent(new ShowHideTween());
        buttonsShow.AddOpacity(buttons.gameObject, 0f, 1f, 0.25f);
        // The slide ends at (0, 40), the position given to the row above, so the two must change
        // together. It starts 30 lower, and OutBack carries it a little past the end before it
        // settles.
        buttonsShow.Add(buttons.gameObject, TweenKind.Position, new Vector3(0f, 10f, 0f), new Vector3(0f, 40f, 0f), 0.3f, 0f, Ease.OutBack);
        buttonsShow.HideAtOnce();

        return root.AddComponent(new RateUsPopup
        {
            showAnimation = show,
            customPopupDelay = 0.4f,
            rateButton = rate,
            closeButton = later,
            starButtons = stars,
            starOnAnimations = starOn,
            starsDelay = 0.08f,
            buttonsShowAnimation = buttonsShow,
        });
    }

    /// <summary>
    /// A general popup for any short text: the title and message are left empty here and are set
    /// through the two labels handed to the component.
    /// </summary>
    public static MessagePopup Message(Transform parent)
    {
        var show = PopupFrame(parent, "MessagePopup", V(520f, 400f), out var card, out var root);
        var title = CardTitle(card, "", Blue);
        var close = CloseButton(card);
        var message = Label(card.transform, "Message", "", 32f, Ink);
        message.rectTransform.Place(Anchor.Center, V(0f, 20f), V(440f, 140f));
        // Lines break at the label's width of 440; the box is 140 high, which limits how long a
        // message can be.
        message.wrap = true;
        var ok = Button(card.transform, "Ok", Green, GreenDark, "OK", 40f, isDefault: true);
        ok.rectTransform.Place(Anchor.Bottom, V(0f, 50f), V(240f, 92f));
        return root.AddComponent(new MessagePopup
        {
            showAnimation = show,
            titleLabel = title,
            messageLabel = message,
            okButton = ok,
            closeButton = close,
        });
    }

    /// <summary>
    /// Makes two things: the pause popup, and the on-screen button that belongs to it. That button
    /// hangs on the given parent and not on the popup's root, so it can be visible while the popup
    /// is hidden. It starts inactive, and the component receives it to control.
    /// </summary>
    public static PausePopup Pause(Transform parent, SettingsPopup settings, GameManager gm)
    {
        var pauseButton = IconButton(parent, "PauseButton", Sprites.Pause, new Color(0.1f, 0.14f, 0.3f, 0.75f), new Color(0f, 0f, 0.1f, 0.35f), 76f);
        // The pivot is the centre here, so a button 76 wide at x 58 has its left edge 20 from the
        // side of the screen area.
        pauseButton.rectTransform.Place(Anchor.TopLeft, V(58f, -160f), V(76f, 76f), Anchor.Center);
        pauseButton.gameObject.SetActive(false);

        var show = PopupFrame(parent, "PausePopup", V(460f, 620f), out var card, out var root);
        CardTitle(card, "PAUSED", Navy);
        // Resume is the default button, so the key that presses the default carries on with the
        // race; restart and menu, which the note says lose it, need to be chosen deliberately.
        var resume = Button(card.transform, "Resume", Green, GreenDark, "RESUME", 44f, isDefault: true);
        resume.rectTransform.Place(Anchor.Top, V(0f, -110f), V(320f, 104f));
        var restart = Button(card.transform, "Restart", Orange, OrangeDark, "RESTART", 36f);
        restart.rectTransform.Place(Anchor.Top, V(0f, -240f), V(300f, 88f));
        var menu = Button(card.transform, "Menu", Navy, NavyDeep, "MENU", 36f);
        menu.rectTransform.Place(Anchor.Top, V(0f, -350f), V(300f, 88f));
        var settingsButton = Button(card.transform, "Settings", Blue, BlueDark, "SETTINGS", 36f);
        settingsButton.rectTransform.Place(Anchor.Top, V(0f, -460f), V(300f, 88f));
        var note = Label(card.transform, "Note", "Restart or menu ends this race as lost.", 22f, InkSoft);
        note.rectTransform.Place(Anchor.Bottom, V(0f, 26f), V(420f, 30f));
        return root.AddComponent(new PausePopup
        {
            gm = gm,
            showAnimation = show,
            resumeButton = resume,
            restartButton = restart,
            menuButton = menu,
            settingsButton = settingsButton,
            pauseButton = pauseButton,
            settingsPopup = settings,
        });
    }
}
