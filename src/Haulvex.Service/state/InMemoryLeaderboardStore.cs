using System.Collections.Concurrent;
using Microsoft.Extensions.Options;

namespace Haulvex.Service;

/// <summary>Leaderboards held in this process: per board a sorted list of entries and one lock, so boards never wait on each other.</summary>
/// <remarks>
/// Each entry is ranked by its score turned so that lower always ranks higher (a higher-is-better score is negated),
/// then by its key; a rank is found by binary search, so a board of a hundred thousand answers in microseconds.
/// </remarks>
public sealed class InMemoryLeaderboardStore : ILeaderboardStore
{
    private readonly ServiceLimits limits;
    private readonly ConcurrentDictionary<string, Board> boards = new(StringComparer.Ordinal);

    /// <summary>Creates an empty store with the given limits.</summary>
    public InMemoryLeaderboardStore(IOptions<ServiceLimits> limits)
    {
        this.limits = limits.Value;
    }

    /// <inheritdoc />
    public ValueTask<LeaderboardPlace?> SubmitAsync(LeaderboardBoard board, string player, string name, long score, CancellationToken cancel = default)
    {
        var state = Of(board);
        var ranked = Ranked(board, score);
        lock (state.Gate)
        {
            if (state.Entries.TryGetValue(player, out var entry))
            {
                entry.Name = name;
                if (ranked < entry.Ranked)
                {
                    state.Order.RemoveAt(state.IndexOf(new Slot(entry.Ranked, player)));
                    entry.Ranked = ranked;
                    state.Insert(new Slot(ranked, player));
                }
            }
            else
            {
                if (state.Order.Count >= limits.MaxLeaderboardEntries)
                {
                    // A newcomer who ties the last entry takes its place: a full board is still open to the score that reaches it.
                    var last = state.Order[^1];
                    if (ranked > last.Ranked)
                    {
                        return ValueTask.FromResult<LeaderboardPlace?>(null);
                    }

                    state.Order.RemoveAt(state.Order.Count - 1);
                    state.Entries.Remove(last.Player);
                }

                entry = new Entry(name, ranked);
                state.Entries.Add(player, entry);
                state.Insert(new Slot(ranked, player));
            }

            return ValueTask.FromResult<LeaderboardPlace?>(new LeaderboardPlace(state.RankOf(entry.Ranked), Ranked(board, entry.Ranked)));
        }
    }

    /// <inheritdoc />
    public ValueTask<IReadOnlyList<LeaderboardRow>> TopAsync(LeaderboardBoard board, int count, CancellationToken cancel = default)
    {
        var state = Of(board);
        lock (state.Gate)
        {
            return ValueTask.FromResult(state.Rows(board, 0, count));
        }
    }

    /// <inheritdoc />
    public ValueTask<IReadOnlyList<LeaderboardRow>> AroundAsync(LeaderboardBoard board, string player, int count, CancellationToken cancel = default)
    {
        var state = Of(board);
        lock (state.Gate)
        {
            if (count < 1 || !state.Entries.TryGetValue(player, out var entry))
            {
                return ValueTask.FromResult<IReadOnlyList<LeaderboardRow>>([]);
            }

            var index = state.IndexOf(new Slot(entry.Ranked, player));
            var start = Math.Clamp(index - (count - 1) / 2, 0, Math.Max(0, state.Order.Count - count));
            return ValueTask.FromResult(state.Rows(board, start, count));
        }
    }

    /// <inheritdoc />
    public ValueTask<LeaderboardHolder?> AtPlaceAsync(LeaderboardBoard board, int place, CancellationToken cancel = default)
    {
        var state = Of(board);
        lock (state.Gate)
        {
            if (place < 1 || place > state.Order.Count)
            {
                return ValueTask.FromResult<LeaderboardHolder?>(null);
            }

            var slot = state.Order[place - 1];
            return ValueTask.FromResult<LeaderboardHolder?>(new LeaderboardHolder(
                slot.Player, new LeaderboardRow(state.RankOf(slot.Ranked), state.Entries[slot.Player].Name, Ranked(board, slot.Ranked))));
        }
    }

    // Lower ranks higher on every board once a higher-is-better score is negated; the same turn brings it back.
    private static long Ranked(LeaderboardBoard board, long score) => board.LowerIsBetter ? score : -score;

    private Board Of(LeaderboardBoard board) => boards.GetOrAdd(board.StoreKey, static _ => new Board());

    private readonly record struct Slot(long Ranked, string Player) : IComparable<Slot>
    {
        public int CompareTo(Slot other)
        {
            var byScore = Ranked.CompareTo(other.Ranked);
            return byScore != 0 ? byScore : string.CompareOrdinal(Player, other.Player);
        }
    }

    private sealed class Entry(string name, long ranked)
    {
        public string Name { get; set; } = name;

        public long Ranked { get; set; } = ranked;
    }

    private sealed class Board
    {
        public Lock Gate { get; } = new();

        public Dictionary<string, Entry> Entries { get; } = new(StringComparer.Ordinal);

        public List<Slot> Order { get; } = [];

        public int IndexOf(Slot slot) => Order.BinarySearch(slot);

        public void Insert(Slot slot)
        {
            var index = Order.BinarySearch(slot);
            Order.Insert(index < 0 ? ~index : index, slot);
        }

        /// <summary>One more than the number of entries that rank strictly higher.</summary>
        public int RankOf(long ranked)
        {
            // The empty key sorts before every real one, so the search lands on the first entry of this score.
            var index = Order.BinarySearch(new Slot(ranked, string.Empty));
            return (index < 0 ? ~index : index) + 1;
        }

        public IReadOnlyList<LeaderboardRow> Rows(LeaderboardBoard board, int start, int count)
        {
            var end = Math.Min(Order.Count, start + Math.Max(0, count));
            var rows = new List<LeaderboardRow>(Math.Max(0, end - start));
            var rank = 0;
            for (var i = start; i < end; i++)
            {
                var slot = Order[i];
                rank = i > start && slot.Ranked == Order[i - 1].Ranked ? rank : i == start ? RankOf(slot.Ranked) : i + 1;
                rows.Add(new LeaderboardRow(rank, Entries[slot.Player].Name, Ranked(board, slot.Ranked)));
            }

            return rows;
        }
    }
}
