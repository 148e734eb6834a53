/*
 * Checks that limits counted per client address hold off one busy client while others can still
 * log in, pair and play. The tests start a real service through TestService and use service.At to
 * send from different loopback addresses, so one machine plays several clients. Settings passed to
 * StartAsync lower a limit where the test needs to reach it quickly. Lobby and token ages are
 * moved by advancing service.Clock by hand, while the flood runs in real time. Refusals are
 * checked in the answers and, for request rates, in service.Logs.
 */
using System.Net;
using Tarvo;

namespace Haulvex.Service.Tests.Service;

/// <summary>No single client can shut the service for others or game it: each test has one hostile address and honest ones.</summary>
public sealed class FairnessTests
{
    private const string Flooder = "127.0.0.2";

    [Fact]
    public async Task AQuestionFloodFromOneAddressLeavesOthersFreeToLogInAndPair()
    {
        await using var service = await TestService.StartAsync();
        var attacker = service.At(Flooder);
        using var stop = new CancellationTokenSource();
        // Sixteen loops fill this list and retryAfter, which are not thread-safe, so both are
        // written under the lock on statuses. The asserts read them without a lock, which works
        // only because flood has been awaited by then.
        var statuses = new List<HttpStatusCode>();
        var retryAfter = new List<string>();
        var flood = Task.WhenAll(Enumerable.Range(0, 16).Select(_ => Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                using var response = await attacker.Http.GetAsync(attacker.Host + "Question");
                var body = await response.Content.ReadAsStringAsync();
                lock (statuses)
                {
                    statuses.Add(response.StatusCode);
                    if (response.StatusCode == HttpStatusCode.TooManyRequests)
                    {
                        retryAfter.Add(response.Headers.RetryAfter?.Delta?.TotalSeconds + " " + ErrorOf(body));
                    }
                }
            }
        })));
        // Gives the flood a head start, so that the logins below happen while the attacker is
        // already sending.
        await Task.Delay(200);

        var anna = await service.At("127.0.0.3").LoginAsync("anna");
        var ben = await service.At("127.0.0.4").LoginAsync("ben");
        var first = await anna.PlayAsync();
        var second = await ben.PlayAsync();
        // The loops check the token between requests, so each ends after its current one. Awaiting
        // flood then brings up any exception from a loop.
        await stop.CancelAsync();
        await flood;

        Assert.Equal(["anna"], first.lobby!.connections!);
        Assert.Equal(["anna", "ben"], second.lobby!.connections!);
        Assert.True(statuses.Count(status => status == HttpStatusCode.TooManyRequests) > statuses.Count / 2, $"{statuses.Count} requests");
        // Each entry is the Retry-After seconds, a space and the error text, such as "1 Too many
        // requests from your address; try again in 1 s." Without the header the entry would start
        // with the space and fail the pattern.
        Assert.All(retryAfter, line => Assert.Matches(@"^\d+ Too many requests from your address; try again in \d+ s\.$", line));
        // However many requests were refused, the log may name the flooder just once, so a flood
        // cannot fill the log as well.
        Assert.Single(service.Logs.Lines, line => line.Contains("Client " + Flooder + " was refused"));
        Assert.DoesNotContain(service.Logs.Lines, line => line.Contains("Client 127.0.0.3") || line.Contains("Client 127.0.0.4"));
    }

    [Fact]
    public async Task LobbiesTheirOwnerDoesNotPollCaptureNobodyAndClose()
    {
        await using var service = await TestService.StartAsync();
        var attacker = service.At(Flooder);
        var bots = new List<TestPlayer>();
        for (var i = 0; i < 10; i++)
        {
            bots.Add(await attacker.LoginAsync("bot" + i));
        }

        var created = new List<Messages.LobbyUpdate>();
        foreach (var bot in bots)
        {
            created.Add(await bot.CreateAsync());
        }

        // Ten lobbies are asked for in bot order and the default limit lets eight wait per
        // address, so the refused ones are exactly the last two, which Skip(8) picks out.
        Assert.Equal(8, created.Count(answer => !answer.error!.isError));
        Assert.All(created.Skip(8), answer => Assert.Equal("Too many lobbies are waiting from your address.", answer.error!.message));

        // The bots never poll; a few seconds on, their lobbies take nobody.
        service.Clock.AdvanceSeconds(6);
        var anna = await service.At("127.0.0.3").LoginAsync("anna");
        var ben = await service.At("127.0.0.4").LoginAsync("ben");
        Assert.Equal(["anna"], (await anna.PlayAsync()).lobby!.connections!);
        Assert.Equal(["anna", "ben"], (await ben.PlayAsync()).lobby!.connections!);
        Assert.DoesNotContain((await anna.ListAsync()).lobbies!, lobby => lobby.connections!.Any(name => name!.StartsWith("bot", StringComparison.Ordinal)));

        // The bots have now been silent for 21 seconds and the honest pair for 15. The sweep has
        // to fall between those two ages: it ends the bots' lobbies and keeps the one anna and ben
        // share.
        service.Clock.AdvanceSeconds(15);
        await service.SweepAsync();
        Assert.Equal("You are not in a lobby.", (await bots[0].UpdateAsync()).error!.message);
        Assert.Equal(["anna", "ben"], (await anna.UpdateAsync()).lobby!.connections!);
    }

    [Fact]
    public async Task QuestionsAndSessionsAreCappedPerAddress()
    {
        await using var service = await TestService.StartAsync("--Service:MaxPendingQuestionsPerClient=2", "--Service:MaxSessionsPerClient=2");
        var (crowd, other) = (service.At(Flooder), service.At("127.0.0.3"));

        var asked = new List<Messages.Question>();
        for (var i = 0; i < 3; i++)
        {
            asked.Add(await crowd.GetAsync<Messages.Question>("Question"));
        }

        // Questions one and two are never answered and stay pending, so the third exceeds the cap
        // of two. The other address still gets one.
        Assert.Equal(["", "", "The service is busy; try again shortly."], asked.Select(question => question.error!.message));
        Assert.Equal("", (await other.GetAsync<Messages.Question>("Question")).error!.message);

        // The pending questions still hold that address's places; logins from another address meet the session cap.
        var household = service.At("127.0.0.4");
        await household.LoginAsync("one");
        await household.LoginAsync("two");
        Assert.Equal("Too many players are logged in from your address.", (await household.TryLoginAsync("three")).error!.message);
        Assert.Equal("four", (await other.LoginAsync("four")).Name);
    }

    [Fact]
    public async Task OverBudgetAnAddressGets429WithRetryAfterAndAJsonErrorAndOneLogLine()
    {
        await using var service = await TestService.StartAsync("--Service:OtherRequestsPerSecond=5");
        var crowd = service.At(Flooder);

        var answers = new List<(HttpStatusCode Status, TimeSpan? RetryAfter, string Body)>();
        for (var i = 0; i < 30; i++)
        {
            using var response = await crowd.Http.GetAsync(crowd.Host + "Time");
            answers.Add((response.StatusCode, response.Headers.RetryAfter?.Delta, await response.Content.ReadAsStringAsync()));
        }

        var refused = answers.Where(answer => answer.Status == HttpStatusCode.TooManyRequests).ToList();
        Assert.All(answers.Take(5), answer => Assert.Equal(HttpStatusCode.OK, answer.Status));
        // With a budget of five, up to 25 of the 30 requests could be refused. Asking for only 10
        // keeps the test passing when up to 20 get through.
        Assert.True(refused.Count >= 10, $"{refused.Count} refused");
        Assert.All(refused, answer =>
        {
            Assert.Equal(TimeSpan.FromSeconds(1), answer.RetryAfter);
            Assert.Equal("Too many requests from your address; try again in 1 s.", ErrorOf(answer.Body));
        });
        Assert.Equal(HttpStatusCode.OK, (await service.At("127.0.0.3").GetAsync("Time")).Status);
        Assert.Single(service.Logs.Lines, line => line.Contains("was refused"));
        Assert.Contains("Client 127.0.0.2 was refused by the other requests limit", service.Logs.Lines.Single(line => line.Contains("was refused")));
    }

    /// <summary>
    /// The twelve requests share one connection address but each names a different forwarded one.
    /// Untrusted, they all count against the connection and exceed the budget of three; trusted,
    /// each counts once against its own address and none is refused.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public async Task AForwardedAddressCountsOnlyFromATrustedProxy(bool trusted, bool refused)
    {
        await using var service = await TestService.StartAsync(
            ["--Service:OtherRequestsPerSecond=3", .. trusted ? new[] { "--Service:TrustedProxies=127.0.0.0/8" } : []]);

        var statuses = new List<HttpStatusCode>();
        for (var i = 1; i <= 12; i++)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, service.Host + "Time");
            request.Headers.Add("X-Forwarded-For", "203.0.113." + i);
            using var response = await service.Http.SendAsync(request);
            statuses.Add(response.StatusCode);
        }

        Assert.Equal(refused, statuses.Contains(HttpStatusCode.TooManyRequests));
    }

    /// <summary>
    /// After a refresh the first token still reads the relay but cannot be refreshed again, so one
    /// login cannot branch into two token chains. Five seconds later it is unknown everywhere the
    /// test looks, while the second token has refreshed normally.
    /// </summary>
    [Fact]
    public async Task AReplacedTokenWorksForItsGraceButCannotRefresh()
    {
        await using var service = await TestService.StartAsync();
        var anna = await service.LoginAsync("anna");
        var first = anna.Token;
        var second = (await anna.RefreshAsync()).token!;

        var again = await service.GetAsync<Messages.TokenInfo>("Token/Refresh/" + first);

        Assert.Equal(Answers.UnknownToken, again.error!.message);
        Assert.Equal("", again.token ?? "");
        Assert.Equal("", (await service.GetAsync<Messages.RelayUpdate>("Relay/Update/" + first)).error!.message);
        anna.Token = second;
        Assert.Equal("", (await anna.RefreshAsync()).error!.message);
        service.Clock.AdvanceSeconds(5);
        Assert.Equal(Answers.UnknownToken, (await service.GetAsync<Messages.RelayUpdate>("Relay/Update/" + first)).error!.message);
    }

    /// <summary>
    /// Reads the message from a raw body, for calls made directly on Http to see status and
    /// headers. A null anywhere on the way gives null, which then fails the comparison with the
    /// expected text.
    /// </summary>
    private static string? ErrorOf(string body) => JsonMapper.FromJson<Messages.Base>(body)?.error?.message;
}
