/*
 * Drives pairs of simulated players through a lobby and relay service over HTTP and times their
 * traffic. SeatAsync runs first: it logs the players in, joins each two in one lobby and returns
 * every token with the partner's name. RaceAsync takes that array and runs one paced loop per
 * entry until a shared end time. The loops share counters, changed through Interlocked, and two
 * latency collectors, filled as each loop ends. A refused login or an unsuccessful HTTP status
 * becomes an exception, so no Outcome is returned for such a run.
 */
using System.Diagnostics;
using Tarvo;

namespace Haulvex.Bench.ServiceLoad;

/// <summary>Pairs of players in lobbies, each sending a status message and polling the relay every 0.1 s, as during a race.</summary>
public static class RacingPairs
{
    /// <summary>The game's relay period.</summary>
    public static readonly TimeSpan Period = TimeSpan.FromSeconds(0.1);

    // The size of a live status message as the race sends it.
    private const string Status = """{"Type":1,"nitro":false,"distance":123.4567,"time":5.4321,"gear":3,"gastype":1,"speed":28.125,"ping":0.0123}""";

    /// <summary>What one run at race rates achieved.</summary>
    public sealed record Outcome(double PerSecond, Latencies Polls, Latencies Sends, long Sent, long Received, long LateTicks);

    /// <summary>Logs in 2 x <paramref name="pairs"/> players and seats each pair in one lobby.</summary>
    public static async Task<(string Token, string Peer)[]> SeatAsync(HttpClient http, int pairs)
    {
        var seated = new (string Token, string Peer)[pairs * 2];
        // A pair's requests run one after another, so 64 permits also mean at most 64 seating
        // requests in flight.
        using var limit = new SemaphoreSlim(64);
        await Task.WhenAll(Enumerable.Range(0, pairs).Select(async pair =>
        {
            await limit.WaitAsync();
            try
            {
                var (master, masterName) = await LoginAsync(http, "m" + pair);
                var (joiner, joinerName) = await LoginAsync(http, "j" + pair);
                var lobby = Read<Messages.LobbyUpdate>(await http.GetStringAsync("Lobby/Create/" + master + "/3"));
                var joined = await PostAsync<Messages.LobbyUpdate>(http, "Lobby/JoinLobby", new Messages.LobbyJoinRequest(joiner, "3", lobby.lobby!.id));
                // A missing lobby gives null here, which also differs from 2, so a refused join
                // throws with the service's message.
                if (joined.lobby?.GetMemberCount() != 2)
                {
                    throw new InvalidOperationException("Pair " + pair + " could not share a lobby: " + joined.error?.message);
                }

                // Pair 3 fills slots 6 and 7, so parallel pairs write different elements and need
                // no lock. Each token goes with the other player's name, the address its messages
                // are sent to.
                seated[pair * 2] = (master, joinerName);
                seated[(pair * 2) + 1] = (joiner, masterName);
            }
            finally
            {
                limit.Release();
            }
        }));
        return seated;
    }

    /// <summary>Every seated player sends and polls once per period for <paramref name="duration"/>.</summary>
    public static async Task<Outcome> RaceAsync(HttpClient http, (string Token, string Peer)[] players, TimeSpan duration)
    {
        var polls = new Latencies();
        var sends = new Latencies();
        long sent = 0, received = 0, late = 0;
        var started = Stopwatch.GetTimestamp();
        var end = started + (long)(duration.TotalSeconds * Stopwatch.Frequency);
        var periodTicks = (long)(Period.TotalSeconds * Stopwatch.Frequency);

        await Task.WhenAll(players.Select((player, index) => Task.Run(async () =>
        {
            var pollTimes = new List<long>();
            var sendTimes = new List<long>();
            // Built once, so turning the record into JSON adds nothing to the send times.
            var body = JsonMapper.ToJson(new Messages.SendMessage(player.Peer, Status, player.Token));
            var pollPath = "Relay/Update/" + player.Token;

            // Spread the players over the period, as real races start at any moment.
            var next = started + (periodTicks * index / players.Length);
            // With 20 players and a 100 ms period, player 5 first starts 25 ms in. The end is
            // checked only before a round, so the last one may finish after it.
            while (next < end)
            {
                var wait = next - Stopwatch.GetTimestamp();
                if (wait > 0)
                {
                    await Task.Delay(TimeSpan.FromSeconds((double)wait / Stopwatch.Frequency));
                }
                else if (wait < -periodTicks)
                {
                    // A round 30 ms overdue starts at once and uncounted; one 130 ms overdue
                    // counts as late but is still sent.
                    Interlocked.Increment(ref late);
                }

                var at = Stopwatch.GetTimestamp();
                using (var content = new StringContent(body, System.Text.Encoding.UTF8, "application/json"))
                using (var response = await http.PostAsync("Relay/SendMessage", content))
                {
                    response.EnsureSuccessStatusCode();
                }

                sendTimes.Add(Stopwatch.GetTimestamp() - at);
                Interlocked.Increment(ref sent);

                at = Stopwatch.GetTimestamp();
                var update = Read<Messages.RelayUpdate>(await http.GetStringAsync(pollPath));
                // The poll time includes parsing the answer.
                pollTimes.Add(Stopwatch.GetTimestamp() - at);
                Interlocked.Add(ref received, update.messages.Count);
                // Steps from the planned time, not from now, so after a slow round the next ones
                // follow without delay until the schedule is met.
                next += periodTicks;
            }

            polls.Add(pollTimes);
            sends.Add(sendTimes);
        })));

        // Measured after the last loop ends, so rounds that overrun the duration lengthen the
        // divisor too.
        var elapsed = Stopwatch.GetElapsedTime(started).TotalSeconds;
        return new Outcome((polls.Count + sends.Count) / elapsed, polls, sends, sent, received, late);
    }

    private static async Task<(string Token, string Name)> LoginAsync(HttpClient http, string name)
    {
        var question = Read<Messages.Question>(await http.GetStringAsync("Question"));
        if (!Signature.TryAnswer(question.question, out var answer))
        {
            throw new InvalidOperationException("The service asked an unanswerable question: " + question.error?.message);
        }

        var login = await PostAsync<Messages.LoginResponse>(http, "Login", new Messages.Login { username = name, signature = answer });
        // Returns the name the service answered with, which may differ from the one asked for;
        // partners must address that one.
        return string.IsNullOrEmpty(login.token)
            ? throw new InvalidOperationException("Login refused: " + login.error?.message)
            : (login.token, login.username!);
    }

    /// <summary>
    /// Only the HTTP status is checked here; a refusal inside a successful answer is left for the
    /// caller to find.
    /// </summary>
    private static async Task<T> PostAsync<T>(HttpClient http, string path, object record)
        where T : class, new()
    {
        using var content = new StringContent(JsonMapper.ToJson(record), System.Text.Encoding.UTF8, "application/json");
        using var response = await http.PostAsync(path, content);
        response.EnsureSuccessStatusCode();
        return Read<T>(await response.Content.ReadAsStringAsync());
    }

    private static T Read<T>(string body)
        where T : class, new() =>
        JsonMapper.FromJson<T>(body) ?? throw new InvalidOperationException("Unreadable answer: " + body);
}
