using System.Net;

namespace Haulvex.Service.Tests.Service;

/// <summary>What an operator sees without reading logs: request rates and latencies per route, refusals by limit, the world's counts, the relay's queues, Redis's round trips.</summary>
public sealed class MetricsTests(RedisServer redis) : IClassFixture<RedisServer>
{
    [SkippableFact]
    public async Task TheMetricsEndpointShowsRequestsRefusalsSessionsLobbiesQueuesAndRedisAndNoToken()
    {
        redis.Require();
        await using var service = await TestService.StartAsync(
            "--Service:Store=redis", "--Service:Redis=" + redis.EndPoint, "--Service:RedisPrefix=" + RedisServer.NewPrefix(), "--Service:MaxQueuedMessages=1",
            "--Service:OtherRequestsPerSecond=10");
        var (anna, ben, _) = await service.PairAsync("anna", "ben");
        await anna.SendAsync("ben", "one");
        await anna.SendAsync("ben", "two");
        await ben.PollAsync();
        await (await service.At("127.0.2.2").LoginAsync("cleo")).CreateAsync();
        var greedy = service.At("127.0.3.2");
        for (var i = 0; i < 11; i++)
        {
            await greedy.GetAsync("Time");
        }

        await service.SweepAsync();

        var (status, text) = await service.GetAsync("metrics");

        Assert.Equal(HttpStatusCode.OK, status);
        foreach (var series in new[]
        {
            "http_server_request_duration_seconds_bucket{", "http_route=\"/Relay/SendMessage\"", "http_response_status_code=\"429\",http_route=\"/Time\"",
            "haulvex_refusals_total{otel_scope_name=\"Haulvex.Service\",limit=\"other requests\"} ",
            "haulvex_relay_sends_total{otel_scope_name=\"Haulvex.Service\",outcome=\"Queued\"} ",
            "haulvex_relay_sends_total{otel_scope_name=\"Haulvex.Service\",outcome=\"QueueFull\"} ",
            "haulvex_relay_queue_depth_bucket{", "haulvex_relay_queue_bytes_bucket{",
            "haulvex_sessions{otel_scope_name=\"Haulvex.Service\"} ", "haulvex_lobbies_waiting{otel_scope_name=\"Haulvex.Service\"} ",
            "haulvex_redis_duration_seconds_bucket{otel_scope_name=\"Haulvex.Service\",operation=\"Send\"",
            "haulvex_redis_duration_seconds_bucket{otel_scope_name=\"Haulvex.Service\",operation=\"GET\"", "dotnet_gc_collections_total",
        })
        {
            Assert.Contains(series, text);
        }

        // Other services of this test run report to the same meter name, so only the series are certain here, not their values.
        Assert.DoesNotContain(anna.Token, text);
        Assert.DoesNotContain(ben.Token, text);
    }
}
