namespace Haulvex.Service;

/// <summary>What the boards rest on: the best verified pass of each entry (for ghosts) and each key's count of verified wins.</summary>
public interface IPassStore
{
    /// <summary>Keeps <paramref name="pass"/> as <paramref name="player"/>'s pass on <paramref name="board"/> when its score is the entry's best so far.</summary>
    ValueTask KeepBestAsync(LeaderboardBoard board, string player, long score, string pass, CancellationToken cancel = default);

    /// <summary>The pass kept for <paramref name="player"/>'s entry on <paramref name="board"/>, or null.</summary>
    ValueTask<string?> BestPassAsync(LeaderboardBoard board, string player, CancellationToken cancel = default);

    /// <summary>Counts one more verified win for <paramref name="player"/> on <paramref name="board"/>; the count after.</summary>
    ValueTask<long> AddWinAsync(LeaderboardBoard board, string player, CancellationToken cancel = default);
}
