/*
 * Plays two clients through repeated rounds against the service and counts how far they get.
 * RunAsync logs both in, queues them one after the other, and races them only if the service
 * seated them together; it then logs out whoever got in. Both RaceAsync loops run concurrently and
 * share the counters. Every request goes through Call, which records it in the tally and turns a
 * refusal into null, so callers test for null instead of catching.
 */
using System.Diagnostics;
using System.Text;
using Tarvo;

namespace Haulvex.Bench.ServiceFlood;

/// <summary>Two honest players on their own addresses, doing what the game does: log in, let the service pair them, race, log out, again.</summary>
/// <remarks>During a race each side sends and polls every 0.1 s and polls its lobby every 2 s, as the game does.</remarks>
public sealed class HonestPair(HttpClient alpha, HttpClient bravo, Tally tally)
{
    private static readonly TimeSpan Tick = TimeSpan.FromMilliseconds(100);

    public int Rounds { get; private set; }

    public int Paired { get; private set; }

    /// <summary>
    /// Counts sends the service answered without an error, from both sides together.
    /// </summary>
    public int Sent { get; private set; }

    /// <summary>
    /// Counts messages rather than polls: one poll may add none or several.
    /// </summary>
    public int Received { get; private set; }

    /// <summary>Plays rounds of <paramref name="race"/> each until <paramref name="duration"/> has passed.</summary>
    public async Task RunAsync(TimeSpan duration, TimeSpan race)
    {
        var clock = Stopwatch.StartNew();
        // Checked only between rounds, so a round already under way finishes and the run can
        // outlast the duration.
        while (clock.Elapsed < duration)
        {
            Rounds++;
            var a = await LoginAsync(alpha, "alpha");
            var b = await LoginAsync(bravo, "bravo");
            if (a is not null && b is not null)
            {
                await Call<Messages.LobbyUpdate>(alpha, "Lobby/Play/" + a.token + "/3");
                var seated = await Call<Messages.LobbyUpdate>(bravo, "Lobby/Play/" + b.token + "/3");
                // Matches only a lobby of exactly these two, alpha first because its Play call was
                // awaited before bravo's. A null answer, a lone player or a stranger in the lobby
                // fails the match.
                if (seated?.lobby?.connections is [var master, var joiner] && master == a.username && joiner == b.username)
                {
                    Paired++;
                    await Task.WhenAll(RaceAsync(alpha, a, b.username!, race), RaceAsync(bravo, b, a.username!, race));
                }
                else
                {
                    await Task.Delay(TimeSpan.FromSeconds(1));
                }
            }
            else
            {
                // A player whose search failed tries again a moment later, not in a tight loop.
                await Task.Delay(TimeSpan.FromSeconds(1));
            }

            // Runs after failed pairings too, so a side that logged in alone does not stay logged
            // in into the next round.
            foreach (var (http, login) in new[] { (alpha, a), (bravo, b) })
            {
                if (login is not null)
                {
                    await Call<Messages.Base>(http, "Logout/" + login.token);
                }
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

    private async Task RaceAsync(HttpClient http, Messages.LoginResponse me, string other, TimeSpan race)
    {
        using var timer = new PeriodicTimer(Tick);
        // A 10 s race gives 100 ticks; one shorter than a tick gives none, and nothing is sent.
        var ticks = (int)(race / Tick);
        for (var tick = 0; tick < ticks && await timer.WaitForNextTickAsync(); tick++)
        {
            var send = Call<Messages.Base>(http, "Relay/SendMessage", new Messages.SendMessage(other, """{"Type":1,"gear":3}""", me.token));
            var poll = Call<Messages.RelayUpdate>(http, "Relay/Update/" + me.token);
            // Ticks 0, 20, 40 and so on poll the lobby, which is every 2 s at 100 ms a tick.
            var lobby = tick % 20 == 0 ? Call<Messages.LobbyUpdate>(http, "Lobby/Update/" + me.token) : Task.FromResult<Messages.LobbyUpdate?>(null);
            var (sent, polled) = (await send, await poll);
            await lobby;
            // Both races add to the same counters, and += is not atomic. The awaits stay above
            // because a lock body cannot contain one.
            lock (tally)
            {
                Sent += sent is null ? 0 : 1;
                Received += polled?.messages.Count ?? 0;
            }
        }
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
            // Failures are grouped by status and error message, so a 200 carrying an error still
            // counts as failed. The time includes reading and parsing the body.
            tally.Add(ok ? "ok" : $"{(int)response.StatusCode} {answer?.error?.message}", ok, Stopwatch.GetTimestamp() - started);
            return ok ? answer : null;
        }
        catch (HttpRequestException e)
        {
            tally.Add(e.Message, false, Stopwatch.GetTimestamp() - started);
            return null;
        }
    }
}
