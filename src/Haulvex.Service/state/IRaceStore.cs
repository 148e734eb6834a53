namespace Haulvex.Service;

/// <summary>The online races waiting for their verdict: per lobby its latest race, its two drivers and the replayed pass of each side that posted.</summary>
/// <remarks>A lobby keeps one race: a later start is its next race (a rematch) and takes the place of the last, so what is kept is bounded by the lobbies.</remarks>
public interface IRaceStore
{
    /// <summary>How long a race is kept after its first pass.</summary>
    static readonly TimeSpan Lifetime = TimeSpan.FromMinutes(10);

    /// <summary>Two starts closer than this, in seconds, are one race: both games read the agreed moment from one message.</summary>
    const double SameStart = 0.5;

    /// <summary>The latest race of lobby <paramref name="lobby"/>, or null.</summary>
    ValueTask<RaceEntry?> FindAsync(int lobby, CancellationToken cancel = default);

    /// <summary>
    /// Keeps <paramref name="side"/> as <paramref name="player"/>'s pass of the lobby's race started at <paramref name="start"/>;
    /// a race not yet kept begins now with <paramref name="members"/>, the master first.
    /// </summary>
    ValueTask<RacePost> PostAsync(int lobby, double start, IReadOnlyList<Player> members, long player, string side, CancellationToken cancel = default);

    /// <summary>True for the one caller that gets to count the decided race's win; false ever after.</summary>
    ValueTask<bool> ClaimCountAsync(int lobby, double start, CancellationToken cancel = default);

    /// <summary>Whether two starts name one race.</summary>
    static bool Same(double a, double b) => Math.Abs(a - b) < SameStart;
}

/// <summary>One online race: its agreed start, when its first pass came, its drivers (the master first) and each posted side by player id.</summary>
public sealed record RaceEntry(double Start, DateTimeOffset First, IReadOnlyList<Player> Members, IReadOnlyDictionary<long, string> Sides);

/// <summary>What posting a side came to.</summary>
public enum RacePost
{
    Taken,

    /// <summary>The player's pass of that race is in already.</summary>
    Again,

    /// <summary>The lobby has raced again since.</summary>
    Older,
}
