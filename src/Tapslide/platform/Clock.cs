using System.Globalization;

#nullable enable

namespace Tapslide.Platform;

/// <summary>
/// The local wall clock: "now" and today's date. Everything in the game that asks for the date or the time of day
/// reads it here, so a run can be put on another day (--date, the configuration's localDate) or, in tests, on any
/// moment. Moving the clock keeps it running: it is the computer's clock plus a fixed shift.
/// </summary>
public static class Clock
{
    static Func<DateTime> source = () => DateTime.Now;
    static TimeSpan shift;

    /// <summary>The local time now.</summary>
    public static DateTime Now => source() + shift;

    /// <summary>Today's local date (midnight).</summary>
    public static DateTime Today => Now.Date;

    /// <summary>Now in UTC, shifted as the local clock is.</summary>
    public static DateTime UtcNow => DateTime.SpecifyKind(Now, DateTimeKind.Local).ToUniversalTime();

    /// <summary>True once the clock was moved away from the computer's (by an option, a setting or a test).</summary>
    public static bool IsShifted { get; private set; }

    /// <summary>Puts the clock on <paramref name="date"/>, keeping the time of day.</summary>
    public static void SetDate(DateTime date)
    {
        shift = date.Date - source().Date;
        IsShifted = true;
    }

    /// <summary>Puts the clock on <paramref name="moment"/>; it runs on from there.</summary>
    public static void SetNow(DateTime moment)
    {
        shift = moment - source();
        IsShifted = true;
    }

    /// <summary>Reads the time from <paramref name="now"/> instead of the computer (tests drive it by hand).</summary>
    public static void Use(Func<DateTime> now)
    {
        source = now ?? (() => DateTime.Now);
        shift = TimeSpan.Zero;
        IsShifted = now != null;
    }

    /// <summary>Back to the computer's clock.</summary>
    public static void Reset() => Use(null!);

    /// <summary>Local midnight of <paramref name="date"/> with the local offset, as the store keeps a day.</summary>
    public static DateTimeOffset Midnight(DateTime date)
    {
        var d = DateTime.SpecifyKind(date.Date, DateTimeKind.Unspecified);
        return new DateTimeOffset(d, TimeZoneInfo.Local.GetUtcOffset(d));
    }

    static readonly string[] DateFormats = ["yyyy-MM-dd"];
    static readonly string[] MomentFormats = ["yyyy-MM-dd'T'HH:mm", "yyyy-MM-dd'T'HH:mm:ss"];

    /// <summary>
    /// A day as YYYY-MM-DD, or a moment as YYYY-MM-DDTHH:MM[:SS]; false for anything else. <paramref name="hasTime"/>
    /// tells which of the two it was.
    /// </summary>
    public static bool TryParse(string? text, out DateTime value, out bool hasTime)
    {
        hasTime = false;
        value = default;
        if (string.IsNullOrWhiteSpace(text)) return false;
        var s = text.Trim();
        if (DateTime.TryParseExact(s, DateFormats, CultureInfo.InvariantCulture, DateTimeStyles.None, out value)) return true;
        hasTime = true;
        return DateTime.TryParseExact(s, MomentFormats, CultureInfo.InvariantCulture, DateTimeStyles.None, out value);
    }

    /// <summary>Applies a text <see cref="TryParse"/> accepts: a day keeps the time of day, a moment sets both.</summary>
    public static bool TrySet(string? text)
    {
        if (!TryParse(text, out var value, out bool hasTime)) return false;
        if (hasTime) SetNow(value); else SetDate(value);
        return true;
    }
}
