using Tarvo;

namespace Haulvex.Service;

/// <summary>One leaderboard: its id, which way its scores rank, and the scores a game can plausibly post to it.</summary>
/// <remarks>Every range stays far below 2^53, so a score survives a store that keeps it as a double, such as a Redis sorted set.</remarks>
public sealed record LeaderboardBoard(string Id, bool LowerIsBetter, long Min, long Max)
{
    /// <summary>Race wins: a race takes a quarter of a minute at the very least.</summary>
    private const long MostWins = 1_000_000;

    /// <summary>Pull distances: the pull track ends long before this.</summary>
    private const long LongestPull = 10_000;

    /// <summary>Challenge times in ten-thousandths of a second: no truck covers the strip in under 5 s, and 10 minutes is a truck left idling.</summary>
    private const long FastestTime = 50_000, SlowestTime = 6_000_000;

    /// <summary>Every board: the two win counts, a best pull per truck, and a challenge time per day of the week.</summary>
    public static readonly IReadOnlyList<LeaderboardBoard> All =
    [
        new(LeaderboardIds.RacesWon, false, 1, MostWins),
        new(LeaderboardIds.OnlineRacesWon, false, 1, MostWins),
        .. LeaderboardIds.Trucks.Select(truck => new LeaderboardBoard(LeaderboardIds.BestPull(truck), false, 1, LongestPull)
        {
            PullTruck = truck,
            StoreKey = LeaderboardIds.BestPull(truck) + PullCountSuffix,
        }),
        .. LeaderboardIds.Days.Select(day => new LeaderboardBoard(LeaderboardIds.Challenge(day), true, FastestTime, SlowestTime) { ChallengeTruck = LeaderboardIds.ChallengeTruck(day) }),
    ];

    /// <summary>
    /// Pull distances were once counted with the truck's head start (84 at rest, 2 a unit); since they count from the start line
    /// at 2.5 a unit, a pull board keeps its entries under a name of its own, so an entry of the old count never outranks a new one.
    /// </summary>
    private const string PullCountSuffix = ":from-line";

    /// <summary>The name the board's entries, kept passes and win counts are stored under.</summary>
    public string StoreKey { get; init; } = Id;

    /// <summary>The truck whose pulls this board ranks, or null when it ranks no pulls.</summary>
    public string? PullTruck { get; init; }

    /// <summary>The truck this daily-challenge board's races are driven in, or null when it is no challenge board.</summary>
    public string? ChallengeTruck { get; init; }

    /// <summary>True for a board that counts verified wins rather than ranking one pass.</summary>
    public bool CountsWins => Id is LeaderboardIds.RacesWon or LeaderboardIds.OnlineRacesWon;

    private static readonly Dictionary<string, LeaderboardBoard> ById = All.ToDictionary(board => board.Id, StringComparer.Ordinal);

    /// <summary>The board called <paramref name="id"/> (case counts), or null.</summary>
    public static LeaderboardBoard? Find(string? id) => id != null && ById.TryGetValue(id, out var board) ? board : null;

    /// <summary>True when <paramref name="score"/> is one a game could post here.</summary>
    public bool Takes(long score) => score >= Min && score <= Max;

    /// <summary>True when <paramref name="score"/> ranks above <paramref name="than"/>.</summary>
    public bool Beats(long score, long than) => LowerIsBetter ? score < than : score > than;
}
