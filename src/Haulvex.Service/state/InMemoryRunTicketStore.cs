/*
 * Issues single-use tickets bound to a player: IssueAsync records each one in a map for look-up
 * and in a queue for expiry, and UseAsync marks the map's entry spent instead of removing it, so a
 * repeat by the same player gets Used, not Unknown, until the ticket expires.
 */
using System.Collections.Concurrent;

namespace Haulvex.Service;

/// <summary>Run tickets held in this process; tickets past their lifetime are dropped as new ones are issued.</summary>
public sealed class InMemoryRunTicketStore(TimeProvider time) : IRunTicketStore
{
    private readonly ConcurrentDictionary<string, Ticket> tickets = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<(string Id, DateTimeOffset Issued)> byAge = new();

    /// <inheritdoc />
    public ValueTask<string> IssueAsync(string player, CancellationToken cancel = default)
    {
        var now = time.GetUtcNow();
        // Tickets queue in issue order, so the loop can stop at the first one still within its
        // lifetime.
        while (byAge.TryPeek(out var oldest) && now - oldest.Issued > IRunTicketStore.Lifetime && byAge.TryDequeue(out oldest))
        {
            tickets.TryRemove(oldest.Id, out _);
        }

        var id = IRunTicketStore.NewTicket();
        tickets[id] = new Ticket(player, now);
        byAge.Enqueue((id, now));
        return ValueTask.FromResult(id);
    }

    /// <inheritdoc />
    public ValueTask<TicketUse> UseAsync(string ticket, string player, TimeSpan atLeast, CancellationToken cancel = default)
    {
        var now = time.GetUtcNow();
        // Expired tickets linger in the map until a later issue drops them, so age is checked here
        // too.
        if (!tickets.TryGetValue(ticket, out var found) || now - found.Issued > IRunTicketStore.Lifetime)
        {
            return ValueTask.FromResult(TicketUse.Unknown);
        }

        if (found.Player != player)
        {
            return ValueTask.FromResult(TicketUse.OtherPlayer);
        }

        // With atLeast at 30 s, a first try at 10 s gets TooEarly and spends nothing; one at
        // exactly 30 s passes.
        if (now - found.Issued < atLeast)
        {
            return ValueTask.FromResult(Volatile.Read(ref found.Used) != 0 ? TicketUse.Used : TicketUse.TooEarly);
        }

        // The exchange returns the old value, so of several simultaneous calls only one sees 0 and
        // gets Taken.
        return ValueTask.FromResult(Interlocked.Exchange(ref found.Used, 1) == 0 ? TicketUse.Taken : TicketUse.Used);
    }

    private sealed class Ticket(string player, DateTimeOffset issued)
    {
        /// <summary>
        /// A field, not a property, because Interlocked and Volatile need a ref to it; 0 means
        /// unspent.
        /// </summary>
        public int Used;

        public string Player { get; } = player;

        public DateTimeOffset Issued { get; } = issued;
    }
}
