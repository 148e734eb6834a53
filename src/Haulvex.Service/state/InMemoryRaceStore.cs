/*
 * Holds one race per lobby and gathers one side string per player in it. PostAsync creates or
 * replaces the lobby's race and records the side, FindAsync hands out a copy while the race is
 * within its lifetime, and ClaimCountAsync grants the count of a race object to one caller. Races
 * are also queued by age as they are created, and posts trim that queue. A race's sides are read
 * and written under a lock on the race itself.
 */
using System.Collections.Concurrent;

namespace Haulvex.Service;

/// <summary>Online races held in this process; a race past its lifetime is dropped as new ones begin.</summary>
public sealed class InMemoryRaceStore(TimeProvider time) : IRaceStore
{
    private readonly ConcurrentDictionary<int, Race> races = new();
    private readonly ConcurrentQueue<(int Lobby, Race Race)> byAge = new();

    /// <inheritdoc />
    public ValueTask<RaceEntry?> FindAsync(int lobby, CancellationToken cancel = default)
    {
        if (!races.TryGetValue(lobby, out var race) || Expired(race))
            return ValueTask.FromResult<RaceEntry?>(null);
        // Sides is copied under the lock because posts add to it under the same lock, and the
        // caller reads its copy after the lock is gone.
        lock (race)
            return ValueTask.FromResult<RaceEntry?>(new RaceEntry(race.Start, race.First, race.Members, new Dictionary<long, string>(race.Sides)));
    }

    /// <inheritdoc />
    public ValueTask<RacePost> PostAsync(int lobby, double start, IReadOnlyList<Player> members, long player, string side, CancellationToken cancel = default)
    {
        var now = time.GetUtcNow();
        // Removal matches both lobby and race object, so dropping an old race leaves alone a newer
        // one that has taken its lobby.
        while (byAge.TryPeek(out var oldest) && now - oldest.Race.First > IRaceStore.Lifetime && byAge.TryDequeue(out oldest))
            ((ICollection<KeyValuePair<int, Race>>)races).Remove(new KeyValuePair<int, Race>(oldest.Lobby, oldest.Race));

        while (true)
        {
            var race = races.GetOrAdd(lobby, _ => New(lobby, start, members, now));
            lock (race)
            {
                // With a live race starting at 20, a post for 10 is refused here, while one for 30
                // falls through and replaces it. An expired race gives way whatever its start.
                if (!IRaceStore.Same(race.Start, start) && start < race.Start && !Expired(race))
                    return ValueTask.FromResult(RacePost.Older);
                // TryAdd keeps the player's first side; a repeated post changes nothing and
                // returns Again.
                if (IRaceStore.Same(race.Start, start) && !Expired(race))
                    return ValueTask.FromResult(race.Sides.TryAdd(player, side) ? RacePost.Taken : RacePost.Again);
            }

            // A later start is the lobby's next race: it takes the last one's place.
            races.TryUpdate(lobby, New(lobby, start, members, now), race);
        }
    }

    /// <inheritdoc />
    public ValueTask<bool> ClaimCountAsync(int lobby, double start, CancellationToken cancel = default)
    {
        if (!races.TryGetValue(lobby, out var race) || !IRaceStore.Same(race.Start, start))
            return ValueTask.FromResult(false);
        // Exchange returns the previous value, so only the first caller sees 0.
        return ValueTask.FromResult(Interlocked.Exchange(ref race.Counted, 1) == 0);
    }

    private Race New(int lobby, double start, IReadOnlyList<Player> members, DateTimeOffset now)
    {
        var race = new Race(start, now, [.. members]);
        byAge.Enqueue((lobby, race));
        return race;
    }

    private bool Expired(Race race) => time.GetUtcNow() - race.First > IRaceStore.Lifetime;

    private sealed class Race(double start, DateTimeOffset first, Player[] members)
    {
        /// <summary>
        /// A field, not a property, since Interlocked needs a reference to it.
        /// </summary>
        public int Counted;

        public double Start { get; } = start;

        public DateTimeOffset First { get; } = first;

        public Player[] Members { get; } = members;

        public Dictionary<long, string> Sides { get; } = [];
    }
}
