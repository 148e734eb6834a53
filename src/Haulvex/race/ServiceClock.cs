using Haulvex.Engine;
using Tarvo;

namespace Haulvex;

/// <summary>The service's clock as this game reads it: several round trips of its time endpoint, the slowest dropped, give its offset from the game clock.</summary>
/// <remarks>
/// Each answer is taken to have been read half way through its round trip; the quickest trips are the least disturbed, so
/// the offset is the median of the <see cref="Kept"/> quickest of <see cref="Rounds"/>. Two games that each know the service's
/// clock can start at one moment of it, whatever the relay's delays.
/// </remarks>
public sealed class ServiceClock
{
    public const int Rounds = 5;
    public const int Kept = 3;

    private readonly List<(double RoundTrip, double Offset)> samples = [];
    private double askedAt = -1;

    /// <summary>Enough round trips have come back.</summary>
    public bool Ready => samples.Count >= Rounds;

    /// <summary>The service's clock less the game clock, in seconds; 0 until <see cref="Ready"/>.</summary>
    public double Offset { get; private set; }

    /// <summary>The service's clock now, in seconds of its own count.</summary>
    public double ServiceNow => GameClock.Time + Offset;

    /// <summary>Starts a new reading: the round trips go one after another.</summary>
    public void Begin()
    {
        samples.Clear();
        Offset = 0;
        Ask();
    }

    /// <summary>An answer of the time endpoint; one that is unreadable or unasked for is dropped.</summary>
    public void Answered(string serviceTime)
    {
        if (askedAt < 0 || Timing.TimeToDate(serviceTime) is not { } moment)
            return;
        double now = GameClock.Time;
        samples.Add((now - askedAt, Seconds(moment) - (askedAt + now) / 2));
        askedAt = -1;
        if (!Ready)
        {
            Ask();
            return;
        }

        var quickest = samples.OrderBy(s => s.RoundTrip).Take(Kept).Select(s => s.Offset).Order().ToList();
        Offset = quickest[quickest.Count / 2];
        Log.Info("Service clock: offset " + Offset.ToString("0.000", System.Globalization.CultureInfo.InvariantCulture) + " s from " + samples.Count + " round trips");
    }

    /// <summary>Seconds of a service time text's moment, counted as the service counts them.</summary>
    public static double Seconds(DateTime moment) => moment.Ticks / (double)TimeSpan.TicksPerSecond;

    private void Ask()
    {
        askedAt = GameClock.Time;
        Network.GetTime();
    }
}
