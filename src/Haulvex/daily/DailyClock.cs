using System.Globalization;

namespace Haulvex;

/// <summary>The wall-clock texts of the daily features: stored times in one fixed form, and the countdown to the end of a day.</summary>
/// <remarks>Stored times never go through the device's culture, so a change of the system's language or calendar cannot end a streak.</remarks>
public static class DailyClock
{
    /// <summary>Local date and time to the tick, with the invariant calendar.</summary>
    public const string StoredFormat = "yyyy-MM-dd'T'HH:mm:ss.fffffff";

    public static string Store(DateTime time) => time.ToString(StoredFormat, CultureInfo.InvariantCulture);

    /// <summary>Reads a stored time; false for any text not written by <see cref="Store"/>.</summary>
    public static bool TryRead(string? text, out DateTime time) =>
        DateTime.TryParseExact(text, StoredFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out time);

    /// <summary>24 hours less the part of <paramref name="span"/> beyond its whole days, as hh:mm:ss; "24:00:00" for a wait that began now.</summary>
    public static string TimeLeft(TimeSpan span)
    {
        var rest = span - TimeSpan.FromDays(span.Days);
        var left = TimeSpan.FromHours(24) - rest;
        return string.Create(CultureInfo.InvariantCulture, $"{(int)left.TotalHours:D2}:{left.Minutes:D2}:{left.Seconds:D2}");
    }
}
