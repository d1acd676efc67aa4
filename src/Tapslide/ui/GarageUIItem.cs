using Tapslide.Core;
using Tapslide.Garage;
using Tapslide.Platform;

namespace Tapslide.UI;

/// <summary>
/// One car slot of a garage page: the car's picture (white when owned, a dark shadow when locked), the owned
/// frame, the adverts still needed, the highlight, and the tap that shows the car.
/// </summary>
public sealed class GarageUIItem : Behaviour
{
    public const string VIDEOS_SUFFIX = "_videos";
    public const string COLOR_PROPERTY = "_Color";
    public static readonly Color LockedTint = new(0f, 0f, 0f, 0.3f);

    public UIImage carImage;
    public GameObject activeRoot, adRoot;
    public UIText adsCountLabel;
    public GameObject selection, disabledSelection;
    public ShowHideTween buyAnimation, rouletteAnimation, adsCountBounce;
    public UIButton selectButton;

    SkinType type;
    bool isAvaliable, isForAds;
    int adCount, adWatched;
    BalanceSettings balance;

    public SkinType Type => type;
    public bool IsForAds => isForAds;
    public bool IsAvaliable => isAvaliable;
    public int AdsLeft => adCount - adWatched;

    /// <summary>A slot was tapped (or the roulette stopped on it).</summary>
    public static event Action<GarageUIItem> OnSkinSelected;

    /// <summary>The store key counting the adverts watched towards <paramref name="t"/>.</summary>
    public static string VideosKey(SkinType t) => t + VIDEOS_SUFFIX;

    protected override void Start() => selectButton?.onClick.AddListener(ItemClicked);

    protected override void OnEnable() => OnSkinSelected += Selected;
    protected override void OnDisable() => OnSkinSelected -= Selected;
    protected override void OnDestroy() => OnSkinSelected -= Selected;

    void Selected(GarageUIItem item)
    {
        if (!this.Alive() || !ReferenceEquals(gameObject.scene, Scene.Active)) { OnSkinSelected -= Selected; return; }
        if (item != null && item.type == type && gameObject.ActiveSelf) SelectItem();
        else DeselectItem();
    }

    /// <summary>The picture's tint is this slot's own.</summary>
    public void Init(BalanceSettings b)
    {
        balance = b;
        if (carImage != null) carImage.color = Color.White;
    }

    public void SetSkin(SkinType t, string s, bool forAds, int initialAdCount)
    {
        type = t;
        gameObject.SetActive(true);
        if (carImage != null) carImage.sprite = s;
        UpdateAvaliability();
        adCount = initialAdCount;
        isForAds = forAds;
        adWatched = Prefs.GetInt(VideosKey(t), 0);
        ShowAdsLeft(false);
    }

    public void UpdateAvaliability()
    {
        isAvaliable = balance != null && balance.IsSkinAvaliable(type);
        if (carImage != null) carImage.color = isAvaliable ? Color.White : LockedTint;
        activeRoot?.SetActive(isAvaliable);
    }

    public void UpdateAdsCount()
    {
        UpdateAvaliability();
        adWatched = Prefs.GetInt(VideosKey(type), 0);
        ShowAdsLeft(true);
    }

    void ShowAdsLeft(bool bounce)
    {
        if (!isAvaliable && isForAds)
        {
            adRoot?.SetActive(true);
            if (adsCountLabel != null) adsCountLabel.text = AdsLeft.ToString();
            if (bounce) { adsCountBounce?.HideAtOnce(); adsCountBounce?.Show(); }
        }
        else
        {
            adRoot?.SetActive(false);
            isForAds = false;
        }
    }

    public void SelectItem()
    {
        selection?.SetActive(isAvaliable);
        disabledSelection?.SetActive(!isAvaliable);
    }

    public void DeselectItem()
    {
        selection?.SetActive(false);
        disabledSelection?.SetActive(false);
    }

    public void ItemClicked() => OnSkinSelected?.Invoke(this);

    public void PlayUnlockAnimation() { buyAnimation?.HideAtOnce(); buyAnimation?.Show(); }

    public void PlayerRouletteAnimation() { rouletteAnimation?.HideAtOnce(); rouletteAnimation?.Show(); }
}

/// <summary>One garage page: up to nine slots of one category.</summary>
public sealed class GaragePage : Behaviour
{
    public const int SlotsPerPage = 9;
    public GarageUIItem[] items = [];
    public SkinCategory SkinCategory;
}

/// <summary>The small return button of the garage view: leaves the garage the way its close button does.</summary>
public sealed class GarageUI : Behaviour
{
    public UIButton returnFromGarageButton;
    public MainMenu menu;
    public GaragePopup garage;

    protected override void Start() => returnFromGarageButton?.onClick.AddListener(Return);

    void Return()
    {
        // A running roulette is finishing a purchase; leaving mid-spin would strand the display car.
        if (garage != null && garage.RouletteRunning) return;
        if (menu != null) menu.CloseGarage();
        else SkinSelectionManager.Current?.ExitSelectionMode(null);
    }
}

/// <summary>Announces a car won on the rank track and offers to see it in the garage.</summary>
public sealed class NewCarUnlockedPopup : Behaviour, IEscapeClosable
{
    public ShowHideTween showAnimation;
    public UIButton goToGarageButton;

    public static event Action onNeedShowGarage;

    public bool IsOpen => showAnimation != null && (showAnimation.IsShowing || showAnimation.IsInEndState);
    public int EscapePriority => 46;
    /// <summary>Esc dismisses the news; the car still waits in the garage, where the menu's marker points.</summary>
    public void CloseByEscape() => showAnimation?.Hide();

    protected override void Start() => goToGarageButton?.onClick.AddListener(GoToGarage);

    public void ShowPopup(float delay) => showAnimation?.Show(delay);

    void GoToGarage()
    {
        onNeedShowGarage?.Invoke();
        showAnimation?.Hide();
    }
}
