using System.Collections.Concurrent;
using System.Diagnostics;

namespace Haulvex.Bench.ServiceLoad;

/// <summary>The requests a player makes, as the harness counts them apart.</summary>
public enum Call
{
    Question,
    Login,
    Play,
    Lobby,
    Send,
    Poll,
    Refresh,
    Logout,
}

/// <summary>Where the two members of a lobby wait for each other at the end of a race.</summary>
public enum LobbyStep
{
    /// <summary>Raced and sent the last message, every send answered.</summary>
    Finished,

    /// <summary>Polled once more after both finished.</summary>
    Drained,
}

/// <summary>Everything one scenario's players saw: latencies and delivery ages inside the measured window, failures over the whole run.</summary>
/// <remarks>
/// Each player writes to a record of its own, so players never contend on one lock; the records are
/// merged once the run is over. Errors (no answer, a status outside 2xx, an unreadable body) and
/// refusals (a 200 whose <c>error.message</c> is set) are kept apart, with their reasons.
/// </remarks>
public sealed class Tally(long windowStart, long windowEnd, int players)
{
    private const int MaxReasons = 16;

    private readonly List<PlayerRecord> records = [];
    private readonly List<Session> sessions = [];
    private readonly ConcurrentDictionary<(int, LobbyStep), TaskCompletionSource> meetings = new();
    private readonly TaskCompletionSource stopped = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource drained = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private int stillSending = players;
    private int stillPolling = players;

    /// <summary>The first timestamp of the measured window.</summary>
    public long WindowStart { get; } = windowStart;

    /// <summary>The timestamp the measured window ends at; players stop at their next tick after it.</summary>
    public long WindowEnd { get; } = windowEnd;

    /// <summary>Seconds the window lasts.</summary>
    public double WindowSeconds => (double)(WindowEnd - WindowStart) / Stopwatch.Frequency;

    /// <summary>A record for one more player.</summary>
    public PlayerRecord NewRecord()
    {
        var record = new PlayerRecord(this);
        lock (records)
        {
            records.Add(record);
        }

        return record;
    }

    /// <summary>A ledger for one more login.</summary>
    public Session NewSession(string name, long start)
    {
        var session = new Session(name, start);
        lock (sessions)
        {
            sessions.Add(session);
        }

        return session;
    }

    /// <summary>Every accepted message matched with what its receiver got.</summary>
    public Accounting Account()
    {
        lock (sessions)
        {
            return Session.Account(sessions, WindowEnd);
        }
    }

    /// <summary>Says this player sends nothing more, then waits until every player has said so.</summary>
    /// <remarks>Every accepted message is queued by then, so one more poll each takes the last of them.</remarks>
    public Task StoppedAsync() => Arrive(stopped, ref stillSending);

    /// <summary>Says this player has taken its last messages, then waits until every player has said so.</summary>
    /// <remarks>
    /// Only then do players log out: the service hands a message out only while its sender is still in the
    /// lobby, so a sender logging out before its opponent's last poll would leave that poll empty-handed.
    /// </remarks>
    public Task DrainedAsync() => Arrive(drained, ref stillPolling);

    /// <summary>Says this member of lobby <paramref name="lobbyId"/> has reached <paramref name="step"/>; done when both members have.</summary>
    /// <remarks>Both then go on together, so neither leaves while the other still sends or polls.</remarks>
    public Task MeetAsync(int lobbyId, LobbyStep step)
    {
        var first = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var waiting = meetings.GetOrAdd((lobbyId, step), first);
        if (waiting != first)
        {
            meetings.TryRemove((lobbyId, step), out _);
            waiting.SetResult();
        }

        return waiting.Task;
    }

    private static Task Arrive(TaskCompletionSource all, ref int left)
    {
        if (Interlocked.Decrement(ref left) == 0)
        {
            all.SetResult();
        }

        return all.Task;
    }

    /// <summary>All records added up.</summary>
    public Summary Sum()
    {
        var sum = new Summary();
        lock (records)
        {
            foreach (var record in records)
            {
                record.AddTo(sum);
            }
        }

        return sum;
    }

    /// <summary>What one player saw; safe for the player's overlapping requests.</summary>
    public sealed class PlayerRecord(Tally tally)
    {
        private readonly Lock gate = new();
        private readonly List<long>[] latencies = [.. Enum.GetValues<Call>().Select(_ => new List<long>())];
        private readonly long[] errors = new long[Enum.GetValues<Call>().Length];
        private readonly long[] refusals = new long[Enum.GetValues<Call>().Length];
        private readonly Dictionary<string, long> reasons = [];
        private readonly List<long> ages = [];
        private readonly List<long> wakes = [];
        private readonly List<long>[] bySecond = [.. Enumerable.Range(0, LoadSettings.MaxSeconds + 1).Select(_ => new List<long>())];
        private long foreign, races, unfinished, abandoned, lateTicks, skipped;

        /// <summary>An answer arrived at <paramref name="done"/> to a request due at <paramref name="issued"/>.</summary>
        public void Answered(Call call, long issued, long done)
        {
            if (issued < tally.WindowStart || issued >= tally.WindowEnd)
            {
                return;
            }

            var second = (int)((issued - tally.WindowStart) / Stopwatch.Frequency);
            lock (gate)
            {
                latencies[(int)call].Add(done - issued);
                bySecond[second].Add(done - issued);
            }
        }

        /// <summary>The request got no usable answer.</summary>
        public void Error(Call call, string reason) => Count(errors, call, "error", reason);

        /// <summary>The service answered with an error message.</summary>
        public void Refused(Call call, string message) => Count(refusals, call, "refusal", message);

        /// <summary>A relayed message arrived at <paramref name="at"/>, <paramref name="age"/> ticks after it was sent.</summary>
        public void Delivered(long at, long? age, bool fromPeer)
        {
            if (!fromPeer)
            {
                Interlocked.Increment(ref foreign);
            }

            if (age is { } ticks && at >= tally.WindowStart && at < tally.WindowEnd)
            {
                lock (gate)
                {
                    ages.Add(ticks);
                }
            }
        }

        /// <summary>A race ran to its end.</summary>
        public void Raced() => Interlocked.Increment(ref races);

        /// <summary>A race whose opponent never sent its last message.</summary>
        public void Unfinished() => Interlocked.Increment(ref unfinished);

        /// <summary>A race left because the opponent had gone from the lobby.</summary>
        public void Abandoned() => Interlocked.Increment(ref abandoned);

        /// <summary>A tick due at <paramref name="due"/> began at <paramref name="woke"/>: how late the generator runs.</summary>
        public void Woke(long due, long woke)
        {
            if (due >= tally.WindowStart && due < tally.WindowEnd)
            {
                lock (gate)
                {
                    wakes.Add(woke - due);
                }
            }
        }

        /// <summary>The player woke more than one period late and skipped ahead.</summary>
        public void LateTick() => Interlocked.Increment(ref lateTicks);

        /// <summary>A tick was let go because too many of the player's own requests were still unanswered.</summary>
        public void Skipped() => Interlocked.Increment(ref skipped);

        /// <summary>Adds this record to <paramref name="sum"/>.</summary>
        public void AddTo(Summary sum)
        {
            lock (gate)
            {
                for (var call = 0; call < latencies.Length; call++)
                {
                    sum.Latencies[call].AddRange(latencies[call]);
                    sum.Errors[call] += errors[call];
                    sum.Refusals[call] += refusals[call];
                }

                foreach (var (reason, count) in reasons)
                {
                    sum.Reasons[reason] = sum.Reasons.GetValueOrDefault(reason) + count;
                }

                for (var second = 0; second < bySecond.Length; second++)
                {
                    sum.BySecond[second].AddRange(bySecond[second]);
                }

                sum.Ages.AddRange(ages);
                sum.Wakes.AddRange(wakes);
                sum.Unfinished += unfinished;
                sum.Abandoned += abandoned;
                sum.Foreign += foreign;
                sum.Races += races;
                sum.LateTicks += lateTicks;
                sum.Skipped += skipped;
            }
        }

        private void Count(long[] counts, Call call, string what, string reason)
        {
            lock (gate)
            {
                counts[(int)call]++;
                var key = $"{call} {what}: {reason}";
                if (reasons.ContainsKey(key) || reasons.Count < MaxReasons)
                {
                    reasons[key] = reasons.GetValueOrDefault(key) + 1;
                }
            }
        }
    }

    /// <summary>The records of a run added up.</summary>
    public sealed class Summary
    {
        /// <summary>Latencies in stopwatch ticks per <see cref="Call"/>, inside the window.</summary>
        public List<long>[] Latencies { get; } = [.. Enum.GetValues<Call>().Select(_ => new List<long>())];

        /// <summary>Errors per <see cref="Call"/>, the whole run.</summary>
        public long[] Errors { get; } = new long[Enum.GetValues<Call>().Length];

        /// <summary>Refusals per <see cref="Call"/>, the whole run.</summary>
        public long[] Refusals { get; } = new long[Enum.GetValues<Call>().Length];

        /// <summary>How often each error or refusal text came, per request kind.</summary>
        public Dictionary<string, long> Reasons { get; } = [];

        /// <summary>Delivery ages in stopwatch ticks, of messages received inside the window.</summary>
        public List<long> Ages { get; } = [];

        /// <summary>Latencies in stopwatch ticks by the second of the window the request went out in.</summary>
        public List<long>[] BySecond { get; } = [.. Enumerable.Range(0, LoadSettings.MaxSeconds + 1).Select(_ => new List<long>())];

        /// <summary>How late each tick inside the window began, in stopwatch ticks.</summary>
        public List<long> Wakes { get; } = [];

        /// <summary>Messages received from someone other than the player's opponent.</summary>
        public long Foreign { get; set; }

        /// <summary>Races run to their end.</summary>
        public long Races { get; set; }

        /// <summary>Races whose opponent's last message never came.</summary>
        public long Unfinished { get; set; }

        /// <summary>Races left because the opponent had gone.</summary>
        public long Abandoned { get; set; }

        /// <summary>Ticks a player woke more than a period late.</summary>
        public long LateTicks { get; set; }

        /// <summary>Ticks let go because the player had too many requests unanswered.</summary>
        public long Skipped { get; set; }

        /// <summary>Requests answered inside the window.</summary>
        public long Answered => Latencies.Sum(list => (long)list.Count);

        /// <summary>The percentile of all latencies in milliseconds; NaN with none.</summary>
        public double LatencyMs(double fraction) => Percentile([.. Latencies.SelectMany(list => list)], fraction);

        /// <summary>The percentile of one kind's latencies in milliseconds; NaN with none.</summary>
        public double LatencyMs(Call call, double fraction) => Percentile([.. Latencies[(int)call]], fraction);

        /// <summary>The percentile of the latencies of requests sent in one second of the window, in milliseconds; NaN with none.</summary>
        public double LatencyMs(int second, double fraction) => Percentile([.. BySecond[second]], fraction);

        /// <summary>The percentile of delivery ages in milliseconds; NaN with none.</summary>
        public double AgeMs(double fraction) => Percentile([.. Ages], fraction);

        /// <summary>The percentile of the generator's wake-up lateness in milliseconds; NaN with none.</summary>
        public double WakeMs(double fraction) => Percentile([.. Wakes], fraction);

        private static double Percentile(long[] ticks, double fraction)
        {
            if (ticks.Length == 0)
            {
                return double.NaN;
            }

            Array.Sort(ticks);
            var at = Math.Clamp((int)Math.Ceiling(fraction * ticks.Length) - 1, 0, ticks.Length - 1);
            return ticks[at] * 1000.0 / Stopwatch.Frequency;
        }
    }
}
