using System.Diagnostics;
using System.Text;
using Tarvo;

namespace Haulvex.Bench.ServiceFlood;

/// <summary>Two honest players on their own addresses, doing what the game does: log in, let the service pair them, race, log out, again.</summary>
/// <remarks>
/// Each side polls its lobby every 2 s and the relay every 0.1 s. Whoever is not the lobby's first member starts the race 3 s
/// after it sees its opponent by sending its time; the first member answers it, and both then send a status every 0.1 s, as
/// the game's start handshake does. A side whose lobby changes under it (the service seated it again) starts over with
/// whoever it now sits with. A round counts as raced when both sides hear an honest driver's race (their own partner's or
/// another honest pair's: the service seats whoever waits) within the game's 15 s search.
/// </remarks>
public sealed class HonestPair(HttpClient alpha, HttpClient bravo, Tally tally)
{
    private static readonly TimeSpan Tick = TimeSpan.FromMilliseconds(100);
    private static readonly TimeSpan Search = TimeSpan.FromSeconds(15);
    private static readonly TimeSpan LobbyPoll = TimeSpan.FromSeconds(2);
    private static readonly TimeSpan JoinerWaits = TimeSpan.FromSeconds(3);

    public int Rounds { get; private set; }

    public int Paired { get; private set; }

    public int Raced { get; private set; }

    public int Sent { get; private set; }

    public int Received { get; private set; }

    /// <summary>Plays rounds of <paramref name="race"/> each until <paramref name="duration"/> has passed.</summary>
    public async Task RunAsync(TimeSpan duration, TimeSpan race)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < duration)
        {
            Rounds++;
            var a = await LoginAsync(alpha, "alpha");
            var b = await LoginAsync(bravo, "bravo");
            if (a is not null && b is not null)
            {
                var first = await Call<Messages.LobbyUpdate>(alpha, "Lobby/Play/" + a.token + "/3");
                var seated = await Call<Messages.LobbyUpdate>(bravo, "Lobby/Play/" + b.token + "/3");
                if (seated?.lobby?.connections is [var master, var joiner] && master == a.username && joiner == b.username)
                {
                    Paired++;
                }

                var sides = await Task.WhenAll(SideAsync(alpha, a, first?.lobby, race), SideAsync(bravo, b, seated?.lobby, race));
                if (sides.All(heard => heard))
                {
                    Raced++;
                }
            }
            else
            {
                // A player whose search failed tries again a moment later, not in a tight loop.
                await Task.Delay(TimeSpan.FromSeconds(1));
            }

            foreach (var (http, login) in new[] { (alpha, a), (bravo, b) })
            {
                if (login is not null)
                {
                    await Call<Messages.Base>(http, "Logout/" + login.token);
                }
            }
        }
    }

    // One side of a round: true when it heard its honest opponent's race within the search.
    private async Task<bool> SideAsync(HttpClient http, Messages.LoginResponse me, Messages.Lobby? lobby, TimeSpan race)
    {
        var started = Stopwatch.StartNew();
        var nextLobbyPoll = LobbyPoll;
        string? opponent = null;
        TimeSpan? askAt = null;
        TimeSpan? racingUntil = null;
        var heard = 0;
        using var timer = new PeriodicTimer(Tick);
        while (await timer.WaitForNextTickAsync())
        {
            var elapsed = started.Elapsed;
            if (racingUntil is null && elapsed > Search)
            {
                return false;
            }

            if (racingUntil is { } end && elapsed > end)
            {
                return heard > 0;
            }

            if (elapsed >= nextLobbyPoll)
            {
                nextLobbyPoll = elapsed + LobbyPoll;
                lobby = (await Call<Messages.LobbyUpdate>(http, "Lobby/Update/" + me.token))?.lobby ?? lobby;
            }

            var members = lobby?.connections?.Where(member => !string.IsNullOrEmpty(member)).ToList() ?? [];
            var now = members.FirstOrDefault(member => member != me.username);
            if (now != opponent)
            {
                // Seated again, or the opponent arrived: the handshake starts over with whoever is there.
                opponent = now;
                racingUntil = null;
                askAt = opponent is not null && members[0] != me.username ? elapsed + JoinerWaits : null;
            }

            if (opponent is null)
            {
                continue;
            }

            if (askAt is { } ask && elapsed >= ask)
            {
                askAt = null;
                await SendAsync(http, me, opponent, TimeMessage(elapsed.TotalSeconds));
            }

            var polled = await Call<Messages.RelayUpdate>(http, "Relay/Update/" + me.token);
            foreach (var message in polled?.messages ?? [])
            {
                var kind = JsonMapper.FromJson<RaceMessage>(message.message ?? "")?.Type;
                if (kind == RaceMessage.Time && racingUntil is null)
                {
                    // The first member answers the time it is sent; the other's answer starts its race too.
                    if (members[0] == me.username)
                    {
                        await SendAsync(http, me, opponent, TimeMessage(elapsed.TotalSeconds + 4));
                    }

                    racingUntil = elapsed + race;
                }
                else if (kind == RaceMessage.Status && message.sender is { } sender && !sender.StartsWith("bot", StringComparison.Ordinal))
                {
                    heard++;
                    lock (tally)
                    {
                        Received++;
                    }
                }
            }

            if (racingUntil is not null)
            {
                await SendAsync(http, me, opponent, string.Create(
                    System.Globalization.CultureInfo.InvariantCulture,
                    $$"""{"Type":1,"nitro":false,"distance":0,"time":{{elapsed.TotalSeconds:0.0000}},"gear":3,"gastype":1,"speed":100,"ping":0.05}"""));
            }
        }

        return false;
    }

    // The game's start message: its type and the sender's clock.
    private static string TimeMessage(double seconds) =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $$"""{"Type":2,"time":{{seconds:0.###}}}""");

    private async Task SendAsync(HttpClient http, Messages.LoginResponse me, string receiver, string message)
    {
        if (await Call<Messages.Base>(http, "Relay/SendMessage", new Messages.SendMessage(receiver, message, me.token)) is not null)
        {
            lock (tally)
            {
                Sent++;
            }
        }
    }

    private async Task<Messages.LoginResponse?> LoginAsync(HttpClient http, string name)
    {
        var question = await Call<Messages.Question>(http, "Question");
        if (question is null || !Signature.TryAnswer(question.question, out var answer))
        {
            return null;
        }

        return await Call<Messages.LoginResponse>(http, "Login", new Messages.Login { username = name, signature = answer });
    }

    /// <summary>One request; the answer when it is a 200 without an error, else null. Every outcome is tallied.</summary>
    private async Task<T?> Call<T>(HttpClient http, string path, object? body = null)
        where T : Messages.Base, new()
    {
        var started = Stopwatch.GetTimestamp();
        try
        {
            using var content = body is null ? null : new StringContent(JsonMapper.ToJson(body), Encoding.UTF8, "application/json");
            using var response = body is null ? await http.GetAsync(path) : await http.PostAsync(path, content);
            var text = await response.Content.ReadAsStringAsync();
            var answer = response.IsSuccessStatusCode ? JsonMapper.FromJson<T>(text) : null;
            var ok = answer is not null && answer.error?.isError != true;
            tally.Add(ok ? "ok" : $"{(int)response.StatusCode} {answer?.error?.message}", ok, Stopwatch.GetTimestamp() - started);
            return ok ? answer : null;
        }
        catch (HttpRequestException e)
        {
            tally.Add(e.Message, false, Stopwatch.GetTimestamp() - started);
            return null;
        }
    }

    /// <summary>What a race message says of itself: its kind, as the game numbers them.</summary>
    private sealed class RaceMessage
    {
        public const int Status = 1;
        public const int Time = 2;

        public int Type = -1;
    }
}
