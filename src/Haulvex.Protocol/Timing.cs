using System.Globalization;

namespace Tarvo;

/// <summary>Reads the service's time text, such as 2020-05-17T13:45:30.25+00:00.</summary>
public static class Timing
{
    /// <summary>The service's wall-clock time as written, zone offset ignored; null when the text cannot be converted.</summary>
    /// <remarks>
    /// The milliseconds come from the seconds in single precision, rounded half to even,
    /// so 01.0905 gives 90 ms where a double would give 91.
    /// </remarks>
    public static DateTime? TimeToDate(string? time)
    {
        var halves = time?.Split('T');
        if (halves is null || halves.Length < 2)
        {
            return null;
        }

        var date = halves[0].Split('-');
        var clock = halves[1].Split(':');
        if (date.Length < 3 || clock.Length < 3)
        {
            return null;
        }

        var plus = clock[2].IndexOf('+');
        var secondsText = plus < 0 ? clock[2] : clock[2][..plus];
        if (!TryInteger(date[0], out var year) || !TryInteger(date[1], out var month) || !TryInteger(date[2], out var day)
            || !TryInteger(clock[0], out var hour) || !TryInteger(clock[1], out var minute)
            || !float.TryParse(secondsText, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds))
        {
            return null;
        }

        if (year is < 1 or > 9999 || month is < 1 or > 12 || day < 1 || day > DateTime.DaysInMonth(year, month)
            || hour is < 0 or > 23 || minute is < 0 or > 59 || !(seconds > -1f && seconds < 60f))
        {
            return null;
        }

        var whole = (int)seconds;
        var milliseconds = (long)MathF.Round((seconds - whole) * 1000f, MidpointRounding.ToEven);
        var ticks = new DateTime(year, month, day, hour, minute, whole).Ticks + (milliseconds * TimeSpan.TicksPerMillisecond);
        return ticks < DateTime.MinValue.Ticks || ticks > DateTime.MaxValue.Ticks
            ? null
            : new DateTime(ticks, DateTimeKind.Unspecified);
    }

    private static bool TryInteger(string text, out int value) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);
}
