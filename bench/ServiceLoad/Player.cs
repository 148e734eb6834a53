using System.Diagnostics;
using System.Text;
using Tarvo;

namespace Haulvex.Bench.ServiceLoad;

/// <summary>One simulated player: logs in, lets the service seat it and races until the run ends, or, given a race length, logs out after each race and in again.</summary>
/// <remarks>
/// Paced like the game: every tick a relay poll and, while racing, a status message, each sent without
/// waiting for earlier answers, so a service that falls behind cannot slow the generator down and
/// hide it; a lobby poll every 2 s; a token refresh near expiry. At 0 Hz each request waits for the one
/// before it instead, which measures what the service can carry. How late the generator itself wakes
/// is counted apart.
/// </remarks>
public sealed class Player
{
    /// <summary>The game polls its lobby every 2 s, that is every 20 ticks of 0.1 s.</summary>
    public const int LobbyEvery = 20;

    // A player whose opponent has finished waits this many ticks for the opponent's last message; more than a lobby poll apart.
    private const int DrainTicks = 60;

    // Unanswered requests one player may have before it skips sending more, as a stalled game would pile up.
    private const int MaxOutstanding = 16;

    private static readonly Lock SolveGate = new();

    private readonly HttpClient http;
    private readonly Uri[] instances;
    private int turn;
    private readonly Tally tally;
    private readonly Tally.PlayerRecord log;
    private readonly string name;
    private readonly int raceTicks;
    private readonly long period;
    private readonly long startAt;
    private readonly List<Task> outstanding = [];
    private readonly Random random;
    private long next;
    private long due;
    private string me = "";
    private volatile string? token;
    private volatile Session? session;
    private long refreshFrom;
    private long refreshedAt;
    private volatile string? peer;
    private volatile bool peerDone;
    private volatile bool sendRefused;

    /// <summary>A player named <paramref name="name"/> that starts at <paramref name="startAt"/> and ticks <paramref name="hz"/> times a second; <paramref name="seed"/> sets its phases.</summary>
    /// <remarks>With several <paramref name="instances"/> each request goes to the next, as a round-robin balancer sends them.</remarks>
    public Player(HttpClient http, Uri[] instances, Tally tally, string name, int hz, int raceTicks, long startAt, int seed)
    {
        random = new Random(seed);
        this.http = http;
        this.instances = instances;
        this.tally = tally;
        this.name = name;
        this.raceTicks = raceTicks;
        this.startAt = startAt;
        period = hz == 0 ? 0 : Stopwatch.Frequency / hz;
        log = tally.NewRecord();
    }

    /// <summary>Races through the real service until the run ends, then takes its last messages and logs out once every player has taken theirs.</summary>
    public async Task RaceAsync()
    {
        await StartAsync();
        while (await LoginAsync())
        {
            var finished = await RaceOnceAsync();
            await SettleAsync();
            if (!finished)
            {
                break;
            }

            await LogoutAsync();
        }

        await SettleAsync();
        await tally.StoppedAsync();

        // Every message sent is queued by now: one more answered poll takes the last, so sent and received must agree.
        await DrainAsync();
        await tally.DrainedAsync();
        if (token is not null)
        {
            await LogoutAsync();
        }
    }

    /// <summary>The same send and poll every tick against the bare endpoint, which keeps no state.</summary>
    public async Task BareAsync()
    {
        await StartAsync();
        var body = RaceStatus.SendBody("peer", name, 0, 0, last: false);
        while (await TickAsync())
        {
            await Fire(CallAsync<Messages.Base>(Call.Send, "bare", body));
            await Fire(CallAsync<Messages.RelayUpdate>(Call.Poll, "bare/" + name, null));
        }

        await SettleAsync();
        await tally.StoppedAsync();
    }

    private async Task StartAsync()
    {
        var wait = startAt - Stopwatch.GetTimestamp();
        if (wait > 0)
        {
            await Task.Delay(Stopwatch.GetElapsedTime(0, wait));
        }

        next = startAt;
    }

    // Waits for the next tick; false once the run is over.
    private async ValueTask<bool> TickAsync()
    {
        var now = Stopwatch.GetTimestamp();
        if (period == 0)
        {
            due = now;
            await KeepLoggedInAsync();
            return due < tally.WindowEnd;
        }

        if (now - next > period)
        {
            log.LateTick();
            next = now;
        }
        else if (next > now)
        {
            await Task.Delay(Stopwatch.GetElapsedTime(now, next));
        }

        due = next;
        log.Woke(due, Stopwatch.GetTimestamp());
        next += period;

        // A player with too many requests unanswered lets this tick go, as a stalled game would.
        outstanding.RemoveAll(task => task.IsCompleted);
        if (outstanding.Count >= MaxOutstanding && due < tally.WindowEnd)
        {
            log.Skipped();
            return await TickAsync();
        }

        await KeepLoggedInAsync();
        return due < tally.WindowEnd;
    }

    // Paced, a request goes out and the player moves on; in a closed loop the caller waits for it.
    private Task Fire(Task request)
    {
        if (period == 0)
        {
            return request;
        }

        outstanding.Add(request);
        return Task.CompletedTask;
    }

    private async Task SettleAsync()
    {
        await Task.WhenAll(outstanding);
        outstanding.Clear();
    }

    private async Task<bool> LoginAsync()
    {
        while (await TickAsync())
        {
            if (await CallAsync<Messages.Question>(Call.Question, "Question", null) is { } question)
            {
                // The game's own path: solve into the shared answer, then build the login from it.
                string body;
                lock (SolveGate)
                {
                    Signature.Solve(question.question);
                    body = JsonMapper.ToJson(new Messages.Login(name));
                }

                if (await CallAsync<Messages.LoginResponse>(Call.Login, "Login", body) is { token.Length: > 0 } login)
                {
                    // A name still held by a session that did not end gets a suffix.
                    me = string.IsNullOrEmpty(login.username) ? name : login.username;
                    token = login.token;
                    session = tally.NewSession(me, Stopwatch.GetTimestamp());
                    refreshFrom = RefreshFrom(login.expire);
                    return true;
                }
            }
        }

        return false;
    }

    // As the game does: from 5 s before expiry, one refresh a second until one is granted.
    private async Task KeepLoggedInAsync()
    {
        if (token is null || due < refreshFrom || due - refreshedAt < Stopwatch.Frequency)
        {
            return;
        }

        refreshedAt = due;
        await Fire(RefreshAsync());
    }

    private async Task RefreshAsync()
    {
        if (await CallAsync<Messages.TokenInfo>(Call.Refresh, "Token/Refresh/" + token, null) is { token.Length: > 0 } refreshed)
        {
            token = refreshed.token;
            refreshFrom = RefreshFrom(refreshed.expire);
        }
    }

    private static long RefreshFrom(int expire) => Stopwatch.GetTimestamp() + ((expire - 5) * Stopwatch.Frequency);

    // One race: a seat from the service, an opponent, the race, and the opponent's last message; false when the run ended first.
    private async Task<bool> RaceOnceAsync()
    {
        peer = null;
        peerDone = false;
        sendRefused = false;
        Messages.Lobby? lobby = null;
        while (lobby is null)
        {
            if (!await TickAsync())
            {
                return false;
            }

            lobby = (await CallAsync<Messages.LobbyUpdate>(Call.Play, $"Lobby/Play/{token}/3", null))?.lobby;
        }

        session?.Seated(Stopwatch.GetTimestamp());

        var opponent = Opponent(lobby);

        // Players are seated in the order they arrive, so their ticks would line up with their opponent's;
        // two games' frames have nothing to do with each other, so each seat starts on a phase of its own.
        next += (long)(random.NextDouble() * period);

        // Alone in the lobby: poll the relay each tick and the lobby every 2 s, as the game waits.
        Task<Messages.LobbyUpdate?>? lobbyPoll = null;
        for (var tick = 1; opponent is null; tick++)
        {
            if (!await TickAsync())
            {
                return false;
            }

            if (lobbyPoll is { IsCompleted: true })
            {
                opponent = Opponent((await lobbyPoll)?.lobby);
                lobbyPoll = null;
                if (opponent is not null)
                {
                    break;
                }
            }

            await Fire(PollAsync());
            if (tick % LobbyEvery == 0 && lobbyPoll is null)
            {
                lobbyPoll = CallAsync<Messages.LobbyUpdate>(Call.Lobby, "Lobby/Update/" + token, null);
                await Fire(lobbyPoll);
            }
        }

        peer = opponent;
        lobbyPoll = null;
        var length = RaceLength(lobby.id);
        for (var tick = 1; tick <= length; tick++)
        {
            if (!await TickAsync())
            {
                return false;
            }

            // An opponent gone from the lobby ends the race, as the game logs out when it sees a departure.
            if (lobbyPoll is { IsCompleted: true })
            {
                if ((await lobbyPoll)?.lobby?.connections?.Contains(opponent) == false)
                {
                    log.Abandoned();
                    return true;
                }

                lobbyPoll = null;
            }

            // A refused send may mean the opponent has left: look now rather than at the next lobby poll.
            if (sendRefused && lobbyPoll is null)
            {
                sendRefused = false;
                lobbyPoll = CallAsync<Messages.LobbyUpdate>(Call.Lobby, "Lobby/Update/" + token, null);
                await Fire(lobbyPoll);
            }

            await Fire(SendAsync(opponent, tick, tick == length));
            await Fire(PollAsync());
            if (tick % LobbyEvery == 0 && lobbyPoll is null)
            {
                lobbyPoll = CallAsync<Messages.LobbyUpdate>(Call.Lobby, "Lobby/Update/" + token, null);
                await Fire(lobbyPoll);
            }
        }

        // The opponent may have started a little later: poll until its last message is in.
        for (var wait = 0; !peerDone && wait < DrainTicks; wait++)
        {
            if (!await TickAsync())
            {
                return false;
            }

            await Fire(PollAsync());
        }

        await SettleAsync();
        var patience = Stopwatch.GetElapsedTime(0, DrainTicks * Math.Max(period, Stopwatch.Frequency / 10));
        if (!await MeetAsync(lobby.id, LobbyStep.Finished, patience))
        {
            if (Stopwatch.GetTimestamp() >= tally.WindowEnd)
            {
                return false;
            }

            log.Unfinished();
            return true;
        }

        // The last message can overtake one sent just before it; with every send of both answered, one more poll takes any such.
        log.Raced();
        await DrainAsync();
        await MeetAsync(lobby.id, LobbyStep.Drained, patience);
        return true;
    }

    private async Task<bool> MeetAsync(int lobbyId, LobbyStep step, TimeSpan patience)
    {
        var met = tally.MeetAsync(lobbyId, step);
        return await Task.WhenAny(met, Task.Delay(patience)) == met;
    }

    // A few tries, so that one failed poll does not leave the last messages waiting.
    private async Task DrainAsync()
    {
        for (var attempt = 0; attempt < 3 && token is not null; attempt++)
        {
            if (await PollAsync())
            {
                return;
            }
        }
    }

    // Both members know the lobby number, so both race the same number of ticks: 1 to twice the mean.
    private int RaceLength(int lobbyId) =>
        raceTicks == 0 ? int.MaxValue : 1 + (int)((uint)lobbyId * 2654435761u % (uint)(2 * raceTicks));

    private async Task SendAsync(string receiver, int seq, bool last)
    {
        var sentAt = Stopwatch.GetTimestamp();
        var body = RaceStatus.SendBody(receiver, token!, sentAt, seq, last);
        if (await CallAsync<Messages.Base>(Call.Send, "Relay/SendMessage", body, _ => sendRefused = true) is not null)
        {
            session?.Sent(receiver, sentAt, Stopwatch.GetTimestamp());
        }
    }

    // True when the poll was answered without an error.
    private async Task<bool> PollAsync()
    {
        var issued = Stopwatch.GetTimestamp();
        if (await CallAsync<Messages.RelayUpdate>(Call.Poll, "Relay/Update/" + token, null) is not { } update)
        {
            return false;
        }

        var at = Stopwatch.GetTimestamp();
        session?.Polled(issued, at);
        var opponent = peer;
        foreach (var message in update.messages)
        {
            var sent = RaceStatus.SentAt(message.message);
            if (sent is { } sentAt && message.sender is { } sender)
            {
                session?.Received(sender, sentAt);
            }

            log.Delivered(at, sent is { } stamp ? at - stamp : null, opponent is null || message.sender == opponent);
            if (RaceStatus.IsLast(message.message))
            {
                peerDone = true;
            }
        }

        return true;
    }

    private async Task LogoutAsync()
    {
        session?.Leaving(Stopwatch.GetTimestamp());
        await CallAsync<Messages.Base>(Call.Logout, "Logout/" + token, null);
        token = null;
    }

    private string? Opponent(Messages.Lobby? lobby) =>
        lobby?.connections?.FirstOrDefault(member => !string.IsNullOrEmpty(member) && member != me);

    // One request; its answer, or null after counting why there is none.
    private async Task<T?> CallAsync<T>(Call call, string path, string? body, Action<string>? refused = null)
        where T : Messages.Base, new()
    {
        var issued = Stopwatch.GetTimestamp();
        try
        {
            var instance = instances[(uint)Interlocked.Increment(ref turn) % (uint)instances.Length];
            using var request = new HttpRequestMessage(body is null ? HttpMethod.Get : HttpMethod.Post, new Uri(instance, path));
            if (body is not null)
            {
                request.Content = new StringContent(body, Encoding.UTF8, "application/json");
            }

            using var response = await http.SendAsync(request);
            var text = await response.Content.ReadAsStringAsync();
            log.Answered(call, issued, Stopwatch.GetTimestamp());
            if (!response.IsSuccessStatusCode)
            {
                log.Error(call, "HTTP " + (int)response.StatusCode);
                return null;
            }

            if (JsonMapper.FromJson<T>(text) is not { } answer)
            {
                log.Error(call, "unreadable answer");
                return null;
            }

            if (answer.error?.message is { Length: > 0 } message)
            {
                log.Refused(call, message);
                refused?.Invoke(message);
                return null;
            }

            return answer;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
        {
            log.Error(call, e.GetType().Name + ": " + e.Message);
            return null;
        }
    }
}
