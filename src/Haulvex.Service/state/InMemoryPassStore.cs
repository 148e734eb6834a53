/*
 * Keeps, per board key and player, the pass that came with the best score and a separate running
 * count of wins, both in concurrent dictionaries and without a lock of its own.
 */
using System.Collections.Concurrent;
using System.Runtime.CompilerServices;

namespace Haulvex.Service;

/// <summary>Best passes and win counts held in this process.</summary>
public sealed class InMemoryPassStore : IPassStore
{
    private readonly ConcurrentDictionary<(string Board, string Player), Kept> best = new();
    /// <summary>
    /// The box gives Interlocked.Increment a field to work on by reference. Racing first wins may
    /// build two boxes, but GetOrAdd hands both callers the stored one, so neither win is lost.
    /// </summary>
    private readonly ConcurrentDictionary<(string Board, string Player), StrongBox<long>> wins = new();

    /// <inheritdoc />
    public ValueTask KeepBestAsync(LeaderboardBoard board, string player, long score, string pass, CancellationToken cancel = default)
    {
        // The update delegate may run again when another thread changes the key meanwhile, so it
        // only picks between two finished records; score and pass thus change together.
        best.AddOrUpdate(
            (board.StoreKey, player),
            static (_, kept) => kept,
            static (_, old, kept) => kept.Board.Beats(kept.Score, old.Score) ? kept : old,
            new Kept(board, score, pass));
        return ValueTask.CompletedTask;
    }

    /// <inheritdoc />
    public ValueTask<string?> BestPassAsync(LeaderboardBoard board, string player, CancellationToken cancel = default) =>
        ValueTask.FromResult(best.TryGetValue((board.StoreKey, player), out var kept) ? kept.Pass : null);

    /// <inheritdoc />
    public ValueTask<long> AddWinAsync(LeaderboardBoard board, string player, CancellationToken cancel = default) =>
        ValueTask.FromResult(Interlocked.Increment(ref wins.GetOrAdd((board.StoreKey, player), static _ => new StrongBox<long>()).Value));

    private sealed record Kept(LeaderboardBoard Board, long Score, string Pass);
}
