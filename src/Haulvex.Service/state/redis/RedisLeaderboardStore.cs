using StackExchange.Redis;

namespace Haulvex.Service;

/// <summary>Leaderboards in Redis: a sorted set of player keys per board and a hash of their names, shared by every instance.</summary>
/// <remarks>
/// Scores are kept ranked, lower first (a higher-is-better score negated), so one ascending order serves both kinds of
/// board and equal scores fall in key order, as in <see cref="InMemoryLeaderboardStore"/>: keys are 32 lower-case hex
/// digits, whose byte order is their ordinal order. Every board's range stays far below 2^53, so the set's doubles hold
/// each score exactly. A submit, with its best-kept rule and the cap, is one script, and so is each read.
/// </remarks>
public sealed class RedisLeaderboardStore(RedisWorld world) : ILeaderboardStore
{
    /// <inheritdoc />
    public async ValueTask<LeaderboardPlace?> SubmitAsync(LeaderboardBoard board, string player, string name, long score, CancellationToken cancel = default)
    {
        var result = await world.RunPlainAsync(
            RedisScripts.LeaderboardSubmit, board.StoreKey, player, name, Ranked(board, score), world.Limits.MaxLeaderboardEntries);
        if (result.IsNull)
        {
            return null;
        }

        var parts = (RedisResult[])result!;
        return new LeaderboardPlace((int)parts[0], Ranked(board, (long)parts[1]));
    }

    /// <inheritdoc />
    public ValueTask<IReadOnlyList<LeaderboardRow>> TopAsync(LeaderboardBoard board, int count, CancellationToken cancel = default) =>
        RowsAsync(board, "", count);

    /// <inheritdoc />
    public ValueTask<IReadOnlyList<LeaderboardRow>> AroundAsync(LeaderboardBoard board, string player, int count, CancellationToken cancel = default) =>
        RowsAsync(board, player, count);

    /// <inheritdoc />
    public async ValueTask<LeaderboardHolder?> AtPlaceAsync(LeaderboardBoard board, int place, CancellationToken cancel = default)
    {
        if (place < 1)
        {
            return null;
        }

        var result = await world.RunPlainAsync(RedisScripts.LeaderboardAtPlace, board.StoreKey, place);
        if (result.IsNull)
        {
            return null;
        }

        var parts = (RedisResult[])result!;
        return new LeaderboardHolder((string)parts[0]!, new LeaderboardRow((int)parts[3], (string)parts[1]!, Ranked(board, (long)(double)parts[2])));
    }

    // Lower ranks higher on every board once a higher-is-better score is negated; the same turn brings it back.
    private static long Ranked(LeaderboardBoard board, long score) => board.LowerIsBetter ? score : -score;

    private async ValueTask<IReadOnlyList<LeaderboardRow>> RowsAsync(LeaderboardBoard board, string player, int count)
    {
        // A range of no rows would read as the whole set in Redis.
        if (count < 1)
        {
            return [];
        }

        var parts = (RedisResult[])(await world.RunPlainAsync(RedisScripts.LeaderboardRows, board.StoreKey, player, count))!;
        var rows = new LeaderboardRow[parts.Length / 3];
        for (var i = 0; i < rows.Length; i++)
        {
            rows[i] = new LeaderboardRow((int)parts[3 * i], (string)parts[3 * i + 1]!, Ranked(board, (long)(double)parts[3 * i + 2]));
        }

        return rows;
    }
}
