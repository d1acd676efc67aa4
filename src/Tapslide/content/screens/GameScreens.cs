using Tapslide.Core;
using Tapslide.Platform;
using Tapslide.Progression;
using Tapslide.UI;

namespace Tapslide.Content.Screens;

/// <summary>
/// The screens of the race scene and what they are made of: the main menu, the result screen, the popups, the
/// pause, the sponsored advert card and the audio manager. <see cref="Build"/> makes them all; the race scene
/// calls it once, after the level controller.
/// </summary>
public sealed class GameScreens
{
    public Canvas Canvas;
    public Canvas AdvertCanvas;
    public MainMenu Menu;
    public ResultScreen Result;
    public SettingsPopup Settings;
    public ConsentPopup Consent;
    public RateUsPopup Rate;
    public MessagePopup Message;
    public DailyMissionsPopup Missions;
    public DailyMissionsManager MissionsManager;
    public GaragePopup Garage;
    public NewCarUnlockedPopup NewCar;
    public LootBoxPopup LootBox;
    public LootBoxUI LootBoxReel;
    public FreeGemsPopup FreeGems;
    public NewWorldUnlockedPopup NewWorld;
    public NewRankPopup NewRank;
    public RankUpPopup RankUp;
    public PausePopup Pause;
    public AdvertCardView Advert;
    public AudioManager Audio;
    public EscapeRouter Escape;
    public LevelLabel MenuLevelLabel;
    public CoinsLabel MenuCoinsLabel;

    /// <summary>Screens are drawn above the race HUD; the advert card above everything.</summary>
    public const int CanvasOrder = 20, AdvertCanvasOrder = 100;

    /// <summary>The last screens built (tools and tests look at them).</summary>
    public static GameScreens Current { get; private set; }

    public static GameScreens Build(GameManager gm, bool withAudio = true)
    {
        var s = new GameScreens();
        Templates.Build(() =>
        {
            var root = new GameObject("Screens");
            s.Canvas = UIFactory.CreateCanvas("ScreensCanvas", CanvasOrder, root.transform);
            if (withAudio) s.Audio = AudioSetup.Build(root.transform);

            var popups = new PopupSet();
            // Order on the canvas is drawing order: menu, result, then the popups above them.
            var menuHost = UIFactory.Rect(s.Canvas.transform, "MenuHost");
            var resultHost = UIFactory.Rect(s.Canvas.transform, "ResultHost");
            // The crown rests here between races, above both screens, so it stays in sight as it passes from the
            // result screen to the menu's rank bar.
            var garageHost = UIFactory.Rect(s.Canvas.transform, "GarageHost");
            var crownHost = UIFactory.Rect(s.Canvas.transform, "CrownHost");
            var pauseHost = UIFactory.Rect(s.Canvas.transform, "PauseHost");
            var popupHost = UIFactory.Rect(s.Canvas.transform, "PopupHost");

            s.Message = PopupLayouts.Message(popupHost.transform);
            s.Rate = PopupLayouts.Rate(popupHost.transform);
            s.Settings = PopupLayouts.Settings(popupHost.transform);
            s.Consent = PopupLayouts.Consent(popupHost.transform);
            s.Missions = MissionsLayout.Build(popupHost.transform, gm, out s.MissionsManager);
            s.Pause = PopupLayouts.Pause(pauseHost.transform, s.Settings, gm);
            popups.settings = s.Settings;
            popups.rate = s.Rate;
            popups.message = s.Message;

            s.Menu = MenuLayout.Build(menuHost.transform, crownHost.transform, popups, out s.MenuLevelLabel, out s.MenuCoinsLabel);
            s.Result = ResultLayout.Build(resultHost.transform, s.Menu.crown, gm);
            s.Pause.menu = s.Menu;
            // Over every screen: the rank track offers loot boxes on the menu too.
            s.LootBox = LootBoxLayout.Popup(popupHost.transform);
            s.LootBoxReel = LootBoxLayout.Reel(popupHost.transform);
            var reel = s.LootBoxReel;
            s.LootBox.isBusy = () => reel.gameObject.ActiveSelf;
            s.Result.lootBoxPopup = s.LootBox;
            s.Result.lootBoxUI = s.LootBoxReel;
            s.Result.lootBoxUIOverlayHost = popupHost.transform;
            s.Result.menuCoinsDestination = CounterIcon(s.MenuCoinsLabel?.label);
            s.Result.menuGemsDestination = CounterIcon(s.Menu.GetComponentInChildren<GemsLabel>(true)?.label);
            s.Garage = GarageLayout.Build(garageHost.transform, s.Menu, s.Result);
            s.Menu.garagePopup = s.Garage;
            s.NewCar = GarageLayout.NewCar(popupHost.transform);
            var rank = RankLayout.Popups(popupHost.transform, s.Menu.rankProgressControl, s.Result, s.NewCar);
            s.FreeGems = rank.FreeGems;
            s.NewWorld = rank.NewWorld;
            s.NewRank = rank.NewRank;
            s.RankUp = rank.RankUp;

            s.AdvertCanvas = UIFactory.CreateCanvas("AdvertCanvas", AdvertCanvasOrder, root.transform);
            s.Advert = AdvertLayout.Build(s.AdvertCanvas.transform);

            s.Escape = root.AddComponent(new EscapeRouter { pausePopup = s.Pause });
            s.Escape.Register(s.Advert);
            s.Escape.Register(s.Settings);
            s.Escape.Register(s.Consent);
            s.Escape.Register(s.Rate);
            s.Escape.Register(s.Message);
            s.Escape.Register(s.Missions);
            s.Escape.Register(s.Garage);
            s.Escape.Register(s.LootBox);
            s.Escape.Register(s.FreeGems);
            s.Escape.Register(s.NewWorld);
            s.Escape.Register(s.NewCar);
            s.Escape.Register(s.NewRank);
            s.Escape.Register(s.RankUp);
            s.Escape.Register(s.Pause);
            return root;
        });
        Current = s;
        return s;
    }

    /// <summary>The icon of the counter pill a label sits in (where rewards fly to).</summary>
    static RectTransform CounterIcon(UIText label)
    {
        var icon = label?.transform.Parent?.Find("Icon");
        return icon != null ? RectTransform.Of(icon.gameObject) : null;
    }

    /// <summary>The popups the menu opens.</summary>
    internal sealed class PopupSet
    {
        public SettingsPopup settings;
        public RateUsPopup rate;
        public MessagePopup message;
    }
}
