using Tapslide.Platform;
using Tapslide.Services;
using Tapslide.UI;

#nullable enable

namespace Tapslide.Progression;

/// <summary>
/// The loot box offer (after a run with a chest, at rank milestones). The first offers of an installation are free
/// and can only be taken; later ones cost a rewarded advert and can be closed. The offer counter is stored, so the
/// free allowance is spent once per installation.
/// </summary>
public sealed class LootBoxPopup : Behaviour, IEscapeClosable
{
    public const string FREE_GEMS_SHOWED_KEY = "FreeGemsShowed";

    public static event Action? OnPopupOpen;
    public static event Action? OnPopupClose;

    public ShowHideTween? showAnimation;
    public UIButton? getLootButton, closeButton;
    /// <summary>The 3D box's picture, rendered from its model; <see cref="loot3DImage"/> shows it.</summary>
    public ModelPicture? loot3DViewCamera;
    public UIImage? loot3DImage;
    /// <summary>The advert mark on the get button.</summary>
    public GameObject? adLabel;
    public bool needShowAd;
    /// <summary>Our own: the get button's caption for a free and for a paid offer.</summary>
    public UIText? getLootLabel;
    public string freeCaption = "OPEN", adCaption = "OPEN";
    /// <summary>True while a loot box opened from an offer still holds the screen; a waiting offer comes after it.</summary>
    public Func<bool>? isBusy;

    Action? onAccept;
    bool waitingForAd;
    bool pictureTaken;

    /// <summary>Offers shown on this installation (the stored counter).</summary>
    public static int OffersShown => Prefs.GetInt(FREE_GEMS_SHOWED_KEY, 0);
    public int TimesOffered { get; private set; }

    public bool IsOpen => showAnimation != null && (showAnimation.IsShowing || showAnimation.IsInEndState);
    public int EscapePriority => 50;

    /// <summary>Esc closes a paid offer as its close button does; a free one can only be taken.</summary>
    public void CloseByEscape()
    {
        if (needShowAd && !waitingForAd && closeButton != null && closeButton.gameObject.ActiveInHierarchy) Close();
    }

    protected override void Awake()
    {
        showAnimation?.HideAtOnce();
        closeButton?.onClick.AddListener(Close);
    }

    /// <summary>Offers made while another was on screen (a rank marker and a rank's end together): each comes after the one before.</summary>
    readonly Queue<Action?> waiting = new();
    public int OffersWaiting => waiting.Count;

    public void ShowPopup(Action? onAccept)
    {
        if (IsOpen || waitingForAd || (showAnimation != null && showAnimation.IsHiding))
        {
            waiting.Enqueue(onAccept);
            return;
        }
        int n = OffersShown;
        Prefs.SetInt(FREE_GEMS_SHOWED_KEY, n + 1);
        Prefs.Save();
        TimesOffered++;

        var config = ZarvoKit.gameConfig;
        needShowAd = n >= (config?.freeGemsWithoutAdsCount ?? 1);
        closeButton?.gameObject.SetActive(needShowAd);
        adLabel?.SetActive(needShowAd);
        if (getLootLabel != null) getLootLabel.text = needShowAd ? adCaption : freeCaption;
        if (getLootButton != null) getLootButton.interactable = true;

        OnPopupOpen?.Invoke();
        ShowBox();

        if (showAnimation != null && showAnimation.Entries.Count > 7)
            showAnimation.Entries[6].delay = config?.lootBoxCloseDelay ?? 2f;

        this.onAccept = onAccept;
        waitingForAd = false;
        showAnimation?.Show();
        getLootButton?.onClick.RemoveAllListeners();
        getLootButton?.onClick.AddListener(Accept);
    }

    /// <summary>The box's picture: rendered once from its model and shown by the popup's image.</summary>
    void ShowBox()
    {
        if (loot3DViewCamera == null) return;
        if (!pictureTaken)
        {
            pictureTaken = true;
            ModelPictures.Request(loot3DViewCamera);
        }
        if (loot3DImage != null) loot3DImage.sprite = loot3DViewCamera.spriteId;
    }

    void Accept()
    {
        if (!IsOpen || waitingForAd) return;
        var accept = onAccept;
        if (!needShowAd)
        {
            onAccept = null;
            HideOffer();
            accept?.Invoke();
            return;
        }
        waitingForAd = true;
        if (getLootButton != null) getLootButton.interactable = false;
        ZarvoKit.showRewarded(AdPlacements.RewardedLootbox, success =>
        {
            waitingForAd = false;
            onAccept = null;
            HideOffer();
            if (success) accept?.Invoke();
            else OnPopupClose?.Invoke();
        });
    }

    void Close()
    {
        if (!IsOpen || waitingForAd) return;
        onAccept = null;
        HideOffer();
        OnPopupClose?.Invoke();
    }

    /// <summary>Plays the offer out. The close button's late start would hold the whole popup on screen while it plays back, so it goes first.</summary>
    void HideOffer()
    {
        if (showAnimation != null)
        {
            if (showAnimation.Entries.Count > 7) showAnimation.Entries[6].delay = 0f;
            showAnimation.Hide();
        }
        if (waiting.Count > 0) Timers.After(0.2f, ShowWaitingOffer, gameObject, realTime: true);
    }

    /// <summary>The next waiting offer, once this one has played out and the box it opened (if any) is done.</summary>
    void ShowWaitingOffer()
    {
        if (waiting.Count == 0) return;
        if (IsOpen || (showAnimation != null && showAnimation.IsHiding) || (isBusy?.Invoke() ?? false))
        {
            Timers.After(0.2f, ShowWaitingOffer, gameObject, realTime: true);
            return;
        }
        ShowPopup(waiting.Dequeue());
    }
}
