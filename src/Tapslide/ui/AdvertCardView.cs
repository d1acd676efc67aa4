/*
 * Shows whichever advert the services kit currently holds and keeps its countdown up to date. Each
 * frame the view ticks the kit, compares the kit's current card with the one on screen, and
 * refreshes the labels and fills. A change arrives through the kit's event or through that
 * comparison, and both lead to Present, which ignores a card already shown. Closing by button or
 * Esc only asks the kit to close the advert; the view hides once the kit's card is null.
 */
using System.Numerics;
using Tapslide.Platform;
using Tapslide.Services;

namespace Tapslide.UI;

/// <summary>What a sponsored card shows for one placement.</summary>
public sealed class AdvertCreative
{
    public string headline;
    public string tagline;
    public string icon;
    public Color accent;
}

/// <summary>
/// The services kit's sponsored cards on screen, over a dimmed game: a rewarded card counts down and pays out
/// when it runs out (closing it early forfeits the reward), an interstitial card counts down and closes itself.
/// It also ticks the kit with real time every frame, which is what runs the countdown.
/// </summary>
public sealed class AdvertCardView : Behaviour, IEscapeClosable
{
    public ShowHideTween showAnimation;
    public UIText kindLabel, headlineLabel, taglineLabel, countdownLabel, noteLabel;
    public UIImage iconImage, accentImage, progressFill, countdownRing;
    public UIButton closeButton;
    /// <summary>Creatives by placement; <see cref="fallback"/> for any other.</summary>
    public Dictionary<string, AdvertCreative> creatives = new();
    public AdvertCreative fallback;
    public AdvertCreative interstitialCreative;

    AdvertCard shown;
    /// <summary>
    /// The number last written to the labels; -1 means none yet for this card.
    /// </summary>
    int shownCountdown = -1;
    /// <summary>
    /// Texts for 0 to 99 are built once, so a countdown step creates no new string; from 100 up the
    /// text is made on demand.
    /// </summary>
    static readonly string[] numbers = MakeNumbers(100);
    static readonly string[] rewardIn = MakeRewardIn(100);

    public AdvertCard Shown => shown;
    public bool IsOpen => shown != null;
    public int EscapePriority => 100;
    public void CloseByEscape() => ZarvoKit.CloseAdvert();

    static string[] MakeNumbers(int n) { var a = new string[n]; for (int i = 0; i < n; i++) a[i] = i.ToString(); return a; }
    static string[] MakeRewardIn(int n) { var a = new string[n]; for (int i = 0; i < n; i++) a[i] = "Reward in " + i + " s"; return a; }

    protected override void Awake()
    {
        ZarvoKit.AdvertChanged += OnAdvertChanged;
        closeButton?.onClick.AddListener(ZarvoKit.CloseAdvert);
        showAnimation?.HideAtOnce();
    }

    /// <summary>
    /// The event is static, so without this it would keep calling a destroyed view.
    /// </summary>
    protected override void OnDestroy() => ZarvoKit.AdvertChanged -= OnAdvertChanged;

    void OnAdvertChanged(AdvertCard card) => Present(card);

    protected override void Update()
    {
        ZarvoKit.Tick(Time.unscaledDeltaTime);
        var card = ZarvoKit.CurrentAdvert;
        // Catches a card the event did not deliver, such as one already current before Awake
        // subscribed.
        if (!ReferenceEquals(card, shown)) Present(card);
        if (shown == null) return;
        int c = shown.Countdown;
        if (c != shownCountdown)
        {
            shownCountdown = c;
            if (countdownLabel != null) countdownLabel.text = c < numbers.Length ? numbers[c] : c.ToString();
            if (shown.Kind == AdvertKind.Rewarded && noteLabel != null)
                noteLabel.text = c > 0 ? (c < rewardIn.Length ? rewardIn[c] : "Reward in " + c + " s") : "Reward earned!";
        }
        if (progressFill != null) progressFill.fillAmount = shown.Progress;
        // The ring empties as the bar fills: at progress 0.25 the bar shows 0.25 and the ring
        // 0.75.
        if (countdownRing != null) countdownRing.fillAmount = 1f - shown.Progress;
    }

    void Present(AdvertCard card)
    {
        if (ReferenceEquals(card, shown)) return;
        shown = card;
        // Forces the next Update to write the countdown. Otherwise a rewarded card starting on the
        // number last shown would keep the blank note set below until its next step.
        shownCountdown = -1;
        // The old texts and picture stay in place, so the card still looks whole while it animates
        // out.
        if (card == null) { showAnimation?.Hide(); return; }
        bool rewarded = card.Kind == AdvertKind.Rewarded;
        var creative = rewarded
            ? (creatives.TryGetValue(card.Placement, out var c) ? c : fallback)
            : interstitialCreative ?? fallback;
        if (kindLabel != null) kindLabel.text = rewarded ? "SPONSORED · REWARD" : "SPONSORED";
        if (creative != null)
        {
            if (headlineLabel != null) headlineLabel.text = creative.headline ?? "";
            if (taglineLabel != null) taglineLabel.text = creative.tagline ?? "";
            if (iconImage != null) iconImage.sprite = creative.icon;
            if (accentImage != null) accentImage.color = creative.accent;
        }
        if (noteLabel != null) noteLabel.text = rewarded ? "" : "Closes by itself";
        if (progressFill != null) progressFill.fillAmount = 0f;
        showAnimation?.Show();
    }
}
