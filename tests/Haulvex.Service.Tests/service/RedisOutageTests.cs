/*
 * Checks how the service behaves when its Redis store goes away and comes back, and how two
 * instances share one client's request budget. The outage test starts a Redis of its own with an
 * append-only file, because it kills and restarts that server, while the budget test uses the
 * class's shared RedisServer fixture. Both call Require first, so they are skipped, or fail under
 * CI, when no server runs. The outage test is one sequence: fill every kind of state, kill, look
 * at the answers, restart, then look for the same state again.
 */
using System.Net;
using System.Net.Http.Headers;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Diagnostics.HealthChecks;
using Tarvo;

namespace Haulvex.Service.Tests.Service;

/// <summary>Redis trouble fails fast and visibly, and a Redis with an append-only file gives back the world after a restart.</summary>
public sealed class RedisOutageTests(RedisServer redis) : IClassFixture<RedisServer>
{
    [SkippableFact]
    public async Task WhileRedisIsAwayRequestsAnswer503WithRetryAfterAtOnceAndReadinessFollowsItsReturnWithEverythingKept()
    {
        redis.Require();
        await using var server = await PersistentRedis.StartAsync();
        // Declared after the server, so it is disposed before it: the service shuts down while its
        // Redis still runs.
        await using var service = await TestService.StartAsync("--Service:Store=redis", "--Service:Redis=" + server.EndPoint);
        var (anna, ben, _) = await service.PairAsync("anna", "ben");
        await anna.SendAsync("ben", "before");
        var key = new string('c', 32);
        var pull = VerifiedPasses.Pull("Beater", 300);
        // The score goes in before the outage so that the board has one known entry to look for
        // after the restart.
        Assert.Equal("", (await VerifiedPasses.SubmitAsync(service, anna.Token, key, "BeaterBestPull", pull)).error!.message);
        Assert.Equal((HttpStatusCode.OK, """{"status":"ok"}"""), await service.GetAsync("ready"));

        server.Kill();

        // A hang would be the client's 5 s Redis timeout; this client gives up after 2.
        using var impatient = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        // A lobby call, a call without a token and a relay call all have to give the same 503,
        // one-second Retry-After and error text.
        foreach (var path in new[] { "Lobby/Update/" + anna.Token, "Question", "Relay/Update/" + ben.Token })
        {
            using var answer = await impatient.GetAsync(service.Host + path);
            Assert.Equal(HttpStatusCode.ServiceUnavailable, answer.StatusCode);
            Assert.Equal(new RetryConditionHeaderValue(TimeSpan.FromSeconds(1)), answer.Headers.RetryAfter);
            Assert.Equal("The service cannot reach its storage; try again in 1 s.", JsonMapper.FromJson<Messages.Base>(await answer.Content.ReadAsStringAsync())!.error!.message);
        }

        using (var notReady = await impatient.GetAsync(service.Host + "ready"))
        {
            Assert.Equal(HttpStatusCode.ServiceUnavailable, notReady.StatusCode);
            Assert.Equal(new RetryConditionHeaderValue(TimeSpan.FromSeconds(1)), notReady.Headers.RetryAfter);
        }

        // Health stays 200 while ready answers 503, so losing Redis makes the instance unready but
        // does not report the process itself as failed.
        Assert.Equal(HttpStatusCode.OK, (await impatient.GetAsync(service.Host + "health")).StatusCode);

        // Readiness itself, the budget aside: the Redis check fails.
        var report = await service.Services.GetRequiredService<HealthCheckService>()
            .CheckHealthAsync(check => check.Tags.Contains(HealthEndpoints.Ready));
        Assert.Equal(HealthStatus.Unhealthy, report.Entries["redis"].Status);
        // Several requests were answered 503 by now, yet exactly one line may match: a line per
        // request would fail here.
        Assert.Single(service.Logs.Lines, line => line.Contains("requests answered 503: Redis is out of reach", StringComparison.Ordinal));

        await server.RestartAsync();
        // Up to 100 tries with 100 ms between them, so roughly 10 s. The loop gives up silently;
        // the readiness assertion after it reports a service that did not recover.
        for (var wait = 0; wait < 100 && (await service.GetAsync("ready")).Status != HttpStatusCode.OK; wait++)
        {
            await Task.Delay(100);
        }

        // The sessions, the lobby, the waiting message and the board all came back from the append-only file.
        Assert.Equal((HttpStatusCode.OK, """{"status":"ok"}"""), await service.GetAsync("ready"));
        Assert.Equal(["anna", "ben"], (await anna.UpdateAsync()).lobby!.connections!);
        Assert.Equal(["before"], (await ben.PollAsync()).messages.Select(message => message.message));
        // Kept state is not enough: this pair of calls shows that new messages are accepted and
        // delivered after the restart too.
        Assert.Equal("", (await ben.SendAsync("anna", "after")).error!.message);
        Assert.Equal(["after"], (await anna.PollAsync()).messages.Select(message => message.message));
        var top = await service.GetAsync<Messages.LeaderboardPage>("Leaderboard/Top/BeaterBestPull/1");
        Assert.Equal([(1, "anna", VerifiedPasses.Score(pull))], top.entries.Select(entry => (entry.rank, entry.name, entry.score)));
    }

    [SkippableFact]
    public async Task AClientsBudgetIsTheSameBehindTwoInstances()
    {
        redis.Require();
        var clock = new ManualTimeProvider();
        // Both instances get the same array, hence the same key prefix, and the same manual clock.
        // With a prefix each they would count separately and the test would prove nothing.
        string[] settings = ["--Service:Store=redis", "--Service:Redis=" + redis.EndPoint, "--Service:RedisPrefix=" + RedisServer.NewPrefix(), "--Service:OtherRequestsPerSecond=4"];
        await using var one = await TestService.StartAsync(clock, settings);
        await using var two = await TestService.StartAsync(clock, settings);
        var (onOne, onTwo) = (one.At("127.0.1.2"), two.At("127.0.1.2"));

        var statuses = new List<HttpStatusCode>();
        for (var i = 0; i < 3; i++)
        {
            statuses.Add((await onOne.GetAsync("Time")).Status);
            statuses.Add((await onTwo.GetAsync("Time")).Status);
        }

        // The six requests alternate between the instances. The first four use up the budget of 4,
        // so the fifth, on one, and the sixth, on two, are refused. Each instance saw only three
        // requests, below the limit, so counting per instance would have let all six through.
        Assert.Equal([.. Enumerable.Repeat(HttpStatusCode.OK, 4), HttpStatusCode.TooManyRequests, HttpStatusCode.TooManyRequests], statuses);
        clock.AdvanceSeconds(1);
        Assert.Equal(HttpStatusCode.OK, (await onTwo.GetAsync("Time")).Status);
        // Another client address is served as well, since the budget belongs to the address.
        Assert.Equal(HttpStatusCode.OK, (await two.At("127.0.2.2").GetAsync("Time")).Status);
    }
}
