using System.Numerics;
using Tapslide.Platform;
using Tapslide.UI;
using static Tapslide.Content.Screens.ScreenStyle;

namespace Tapslide.Content.Screens;

/// <summary>The small popups: settings, rate us, pause, and the message popup.</summary>
public static class PopupLayouts
{
    public static SettingsPopup Settings(Transform parent)
    {
        var show = PopupFrame(parent, "SettingsPopup", V(520f, 470f), out var card, out var root);
        CardTitle(card, "SETTINGS", Blue);
        var close = CloseButton(card);

        // The vibration row: phones only; the popup keeps it hidden.
        var vibRow = UIFactory.Rect(card.transform, "VibrationMenu").Place(Anchor.Top, V(0f, -150f), V(420f, 90f));
        var vibLabel = Label(vibRow.transform, "Caption", "VIBRATION", 34f, Ink, align: TextAlign.MiddleLeft);
        vibLabel.rectTransform.Stretch();
        var vibSwitch = Button(vibRow.transform, "VibrationSwitch", Grey, GreyDark, "OFF", 30f);
        vibSwitch.rectTransform.Place(Anchor.Right, V(0f, 0f), V(150f, 70f), Anchor.Right);
        var vibOn = Panel(vibSwitch.transform, "On", Green, 22f, false);
        vibOn.rectTransform.Stretch();
        vibOn.raycastTarget = false;
        Label(vibOn.transform, "Label", "ON", 30f, Paper, true).rectTransform.Stretch();

        var consent = Button(card.transform, "RevokeConsent", Blue, BlueDark, "WITHDRAW CONSENT", 32f);
        consent.rectTransform.Place(Anchor.Top, V(0f, -170f), V(420f, 96f));
        var consentNote = Label(card.transform, "ConsentNote", "Stops sending play statistics.", 24f, InkSoft);
        consentNote.rectTransform.Place(Anchor.Top, V(0f, -262f), V(420f, 40f));

        var ok = Button(card.transform, "Done", Green, GreenDark, "DONE", 38f, isDefault: true);
        ok.rectTransform.Place(Anchor.Bottom, V(0f, 70f), V(260f, 90f));

        var version = Label(card.transform, "Version", "BUILD: ", 22f, GreyDark);
        version.rectTransform.Place(Anchor.Bottom, V(0f, 22f), V(400f, 30f));

        var popup = root.AddComponent(new SettingsPopup
        {
            closeButton = close,
            revokeGDPRButton = consent,
            revokeGDPRLabel = ButtonLabel(consent),
            vibrationSwitchButton = vibSwitch,
            versionlbl = version,
            vibrationMenu = vibRow.gameObject,
            vibrationOn = vibOn.gameObject,
            showAnimation = show,
        });
        ok.onClick.AddListener(popup.HidePopup);
        return popup;
    }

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
            var b = UIFactory.Image(card.transform, "Star" + (i + 1), new Color(0.5f, 0.55f, 0.68f, 0.55f), Sprites.Star).gameObject.AddComponent(new UIButton());
            b.rectTransform.Place(Anchor.Top, V(-200f + i * 100f, -225f), V(92f, 92f));
            b.pressedScale = 0.88f;
            b.gameObject.AddComponent(new ButtonFeel { button = b, hoverScale = 1.12f });
            var lit = UIFactory.Icon(b.transform, "Lit", Sprites.Star, Gold);
            lit.rectTransform.Stretch();
            var t = lit.gameObject.AddComponent(new ShowHideTween());
            t.Add(lit.gameObject, TweenKind.Scale, new Vector3(0f, 0f, 1f), Vector3.One, 0.3f, 0f, Ease.OutBack);
            t.HideAtOnce();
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

    public static MessagePopup Message(Transform parent)
    {
        var show = PopupFrame(parent, "MessagePopup", V(520f, 400f), out var card, out var root);
        var title = CardTitle(card, "", Blue);
        var close = CloseButton(card);
        var message = Label(card.transform, "Message", "", 32f, Ink);
        message.rectTransform.Place(Anchor.Center, V(0f, 20f), V(440f, 140f));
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

    public static PausePopup Pause(Transform parent, SettingsPopup settings)
    {
        var pauseButton = IconButton(parent, "PauseButton", Sprites.Pause, new Color(0.1f, 0.14f, 0.3f, 0.75f), new Color(0f, 0f, 0.1f, 0.35f), 76f);
        pauseButton.rectTransform.Place(Anchor.TopLeft, V(58f, -160f), V(76f, 76f), Anchor.Center);
        pauseButton.gameObject.SetActive(false);

        var show = PopupFrame(parent, "PausePopup", V(460f, 430f), out var card, out var root);
        CardTitle(card, "PAUSED", Navy);
        var resume = Button(card.transform, "Resume", Green, GreenDark, "RESUME", 44f, isDefault: true);
        resume.rectTransform.Place(Anchor.Center, V(0f, 10f), V(320f, 104f));
        var settingsButton = Button(card.transform, "Settings", Blue, BlueDark, "SETTINGS", 36f);
        settingsButton.rectTransform.Place(Anchor.Bottom, V(0f, 56f), V(280f, 88f));
        return root.AddComponent(new PausePopup
        {
            showAnimation = show,
            resumeButton = resume,
            settingsButton = settingsButton,
            pauseButton = pauseButton,
            settingsPopup = settings,
        });
    }
}
