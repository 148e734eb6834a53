namespace Haulvex.Engine;

/// <summary>The device's local date and time; tests replace the source to move days at will.</summary>
public static class WallClock
{
    // The one place the game reads the system clock; everything else asks this one.
#pragma warning disable RS0030
    private static readonly Func<DateTime> System = () => DateTime.Now;
#pragma warning restore RS0030

    /// <summary>The local date and time now.</summary>
    public static DateTime Now => (HostContext.Current.WallClockSource ?? System)();

    /// <summary>Replaces where the current host's time comes from; null restores the system clock.</summary>
    public static void SetSource(Func<DateTime>? now) => HostContext.Current.WallClockSource = now;
}

/// <summary>A wall clock that only moves when told to, for the headless host.</summary>
public sealed class ManualWallClock(DateTime start)
{
    public DateTime Now { get; set; } = start;

    public void Advance(TimeSpan by) => Now += by;
}
