namespace Tapslide.Services;

public enum AdvertKind
{
    Rewarded,
    Interstitial,
}

/// <summary>
/// The sponsored card shown over the game while an advert runs. The UI draws it from these values
/// (kind, placement, countdown) and offers a close button that calls <see cref="ZarvoKit.CloseAdvert"/>.
/// The kit ticks it with real time (<see cref="ZarvoKit.Tick"/>): running out completes the advert.
/// </summary>
public sealed class AdvertCard
{
    public AdvertKind Kind { get; }
    /// <summary>The placement name the game asked for, e.g. "ad_rewarded_x3".</summary>
    public string Placement { get; }
    /// <summary>Total length of the countdown, seconds.</summary>
    public float DurationSeconds { get; }
    /// <summary>Seconds left until the advert completes.</summary>
    public float SecondsLeft { get; internal set; }
    /// <summary>The whole seconds shown on the card: SecondsLeft rounded up (5, 4, ... 1).</summary>
    public int Countdown => (int)MathF.Ceiling(Math.Max(0f, SecondsLeft));
    /// <summary>0 at the start, 1 at the end.</summary>
    public float Progress => DurationSeconds <= 0f ? 1f : Math.Clamp(1f - SecondsLeft / DurationSeconds, 0f, 1f);
    /// <summary>Closing a rewarded card before the countdown ends forfeits the reward; the UI may say so.</summary>
    public bool ClosingForfeitsReward => Kind == AdvertKind.Rewarded;

    internal readonly Action<bool> onRewardedClose;
    internal readonly Action onInterstitialClose;

    internal AdvertCard(AdvertKind kind, string placement, float seconds, Action<bool> rewarded, Action interstitial)
    {
        Kind = kind;
        Placement = placement ?? "";
        DurationSeconds = seconds;
        SecondsLeft = seconds;
        onRewardedClose = rewarded;
        onInterstitialClose = interstitial;
    }

    public override string ToString() => $"{Kind} advert '{Placement}' ({Countdown} s)";
}
