namespace Haulvex.Service;

/// <summary>The leaderboards: one entry per player key and board, holding the player's best score and the name last used with the key.</summary>
/// <remarks>
/// Rows run best first; equal scores share a rank (one more than the number of better scores) and are listed in
/// ordinal order of their keys, the order a sorted set per board gives with the score as it ranks. Each board holds
/// at most <see cref="ServiceLimits.MaxLeaderboardEntries"/> entries.
/// </remarks>
public interface ILeaderboardStore
{
    /// <summary>
    /// Records <paramref name="score"/> for <paramref name="player"/> on <paramref name="board"/> when it beats the entry there, and
    /// <paramref name="name"/> as the entry's name either way; the player's standing after. On a full board a newcomer whose score
    /// reaches the last entry's (a tie counts) takes that entry's place; null when it ranks below it, and the last entry stays.
    /// </summary>
    ValueTask<LeaderboardPlace?> SubmitAsync(LeaderboardBoard board, string player, string name, long score, CancellationToken cancel = default);

    /// <summary>The best <paramref name="count"/> rows of <paramref name="board"/>.</summary>
    ValueTask<IReadOnlyList<LeaderboardRow>> TopAsync(LeaderboardBoard board, int count, CancellationToken cancel = default);

    /// <summary>
    /// <paramref name="count"/> rows around <paramref name="player"/>'s (fewer on a shorter board), the player's own included and as near
    /// the middle as the ends of the board allow; empty when the player has no entry.
    /// </summary>
    ValueTask<IReadOnlyList<LeaderboardRow>> AroundAsync(LeaderboardBoard board, string player, int count, CancellationToken cancel = default);

    /// <summary>The entry listed at <paramref name="place"/> (from 1, in the order of the rows) with its rank and its player's public id; null past the end.</summary>
    ValueTask<LeaderboardHolder?> AtPlaceAsync(LeaderboardBoard board, int place, CancellationToken cancel = default);
}

/// <summary>One entry of a board with the public id of its player, for the service's own use; answers show only its row.</summary>
public sealed record LeaderboardHolder(string Player, LeaderboardRow Row);

/// <summary>A player's rank on a board and the best score kept for the player.</summary>
public readonly record struct LeaderboardPlace(int Rank, long Best);

/// <summary>One row of a board, as the answers show it: rank, name and score, never the key.</summary>
public sealed record LeaderboardRow(int Rank, string Name, long Score);
