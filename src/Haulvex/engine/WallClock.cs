namespace Haulvex.Engine;

/// <summary>The device's local date and time; tests replace the source to move days at will.</summary>
public static class WallClock
{
    private static Func<DateTime> source = () => DateTime.Now;

    /// <summary>The local date and time now.</summary>
    public static DateTime Now => source();

    /// <summary>Replaces where the time comes from; null restores the system clock.</summary>
    public static void SetSource(Func<DateTime>? now) => source = now ?? (() => DateTime.Now);
}

/// <summary>A wall clock that only moves when told to, for the headless host.</summary>
public sealed class ManualWallClock(DateTime start)
{
    public DateTime Now { get; set; } = start;

    public void Advance(TimeSpan by) => Now += by;
}
