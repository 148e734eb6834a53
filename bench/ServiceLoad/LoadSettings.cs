using System.Globalization;

namespace Haulvex.Bench.ServiceLoad;

/// <summary>What one run measures, from the command line, each value held to a safe bound.</summary>
public sealed record LoadSettings(int Pairs, int Seconds, int Workers)
{
    /// <summary>Most racing pairs a run starts.</summary>
    public const int MaxPairs = 2000;

    /// <summary>Longest measured phase; short enough that no login token needs refreshing.</summary>
    public const int MaxSeconds = 40;

    /// <summary>Most concurrent requesters of the closed-loop phases.</summary>
    public const int MaxWorkers = 512;

    /// <summary>Reads --pairs N, --seconds S and --workers W; null with the usage text on anything else.</summary>
    public static LoadSettings? Parse(string[] args, out string usage)
    {
        usage = $"usage: ServiceLoad [--pairs N (1-{MaxPairs}, 1000)] [--seconds S (1-{MaxSeconds}, 10)] [--workers W (1-{MaxWorkers}, 64)]";
        var (pairs, seconds, workers) = (1000, 10, 64);
        for (var i = 0; i < args.Length; i += 2)
        {
            if (i + 1 >= args.Length || !int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var value))
            {
                return null;
            }

            switch (args[i])
            {
                case "--pairs" when value is >= 1 and <= MaxPairs:
                    pairs = value;
                    break;
                case "--seconds" when value is >= 1 and <= MaxSeconds:
                    seconds = value;
                    break;
                case "--workers" when value is >= 1 and <= MaxWorkers:
                    workers = value;
                    break;
                default:
                    return null;
            }
        }

        return new LoadSettings(pairs, seconds, workers);
    }
}
