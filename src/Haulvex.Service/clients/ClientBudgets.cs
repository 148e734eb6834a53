using System.Globalization;
using System.Text;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Extensions.Options;
using Tarvo;

namespace Haulvex.Service;

/// <summary>Per-client request budgets: one token bucket per kind of request and client address.</summary>
/// <remarks>
/// A request over budget gets a 429 with Retry-After and a JSON error; the game treats it as any
/// failed request. A bucket holds one period's worth and refills evenly, so a client may spend a
/// whole minute's logins at once but no more.
/// </remarks>
public static class ClientBudgets
{
    /// <summary>The budget of "Question".</summary>
    public const string Questions = "questions";

    /// <summary>The budget of "Login".</summary>
    public const string Logins = "logins";

    /// <summary>The budget of "Lobby/Play", "Lobby/Create" and "Lobby/JoinLobby".</summary>
    public const string LobbyEntries = "lobby entries";

    /// <summary>The budget of "Relay/SendMessage" and "Relay/Update".</summary>
    public const string Relay = "relay";

    /// <summary>The budget of "Leaderboard/Submit".</summary>
    public const string LeaderboardSubmits = "leaderboard submits";

    /// <summary>The budget of every other request.</summary>
    public const string Other = "other requests";

    /// <summary>Adds the budgets and, when proxies are trusted, reading the client from their forwarded header.</summary>
    public static IServiceCollection AddClientBudgets(this IServiceCollection services)
    {
        services.AddSingleton<RefusalLog>();
        services.AddRateLimiter(_ => { });
        services.AddOptions<RateLimiterOptions>().Configure<IOptions<ServiceLimits>>((options, limits) =>
        {
            var budgets = limits.Value;
            options.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            options.OnRejected = Refuse;
            AddBudget(options, Questions, budgets.QuestionsPerMinute, TimeSpan.FromMinutes(1));
            AddBudget(options, Logins, budgets.LoginsPerMinute, TimeSpan.FromMinutes(1));
            AddBudget(options, LobbyEntries, budgets.LobbyEntriesPerMinute, TimeSpan.FromMinutes(1));
            AddBudget(options, Relay, budgets.RelayRequestsPerSecond, TimeSpan.FromSeconds(1));
            AddBudget(options, LeaderboardSubmits, budgets.LeaderboardSubmitsPerMinute, TimeSpan.FromMinutes(1));
            AddBudget(options, Other, budgets.OtherRequestsPerSecond, TimeSpan.FromSeconds(1));
        });
        services.AddOptions<ForwardedHeadersOptions>().Configure<IOptions<ServiceLimits>>((options, limits) =>
        {
            // Only the configured proxies are believed; the framework's default trust in loopback is dropped.
            options.ForwardedHeaders = ForwardedHeaders.XForwardedFor;
            options.ForwardLimit = null;
            options.KnownProxies.Clear();
            options.KnownIPNetworks.Clear();
            foreach (var network in limits.Value.TrustedProxyNetworks())
            {
                options.KnownIPNetworks.Add(network);
            }
        });
        return services;
    }

    /// <summary>Takes forwarded client addresses from trusted proxies, then applies the budgets.</summary>
    public static WebApplication UseClientBudgets(this WebApplication app)
    {
        if (app.Services.GetRequiredService<IOptions<ServiceLimits>>().Value.TrustedProxyNetworks().Count > 0)
        {
            app.UseForwardedHeaders();
        }

        app.UseRouting();
        app.UseRateLimiter();
        return app;
    }

    // One token at a time, so the bucket refills evenly and Retry-After says when the next one comes.
    private static void AddBudget(RateLimiterOptions options, string name, int perPeriod, TimeSpan period) =>
        options.AddPolicy(name, context => RateLimitPartition.GetTokenBucketLimiter(ClientAddress.Of(context), _ => new TokenBucketRateLimiterOptions
        {
            TokenLimit = perPeriod,
            TokensPerPeriod = 1,
            ReplenishmentPeriod = TimeSpan.FromTicks(Math.Max(1, period.Ticks / perPeriod)),
            QueueLimit = 0,
        }));

    private static async ValueTask Refuse(OnRejectedContext rejected, CancellationToken cancel)
    {
        var context = rejected.HttpContext;
        var wait = rejected.Lease.TryGetMetadata(MetadataName.RetryAfter, out var retryAfter) ? retryAfter : TimeSpan.FromSeconds(1);
        var seconds = Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds));
        var budget = context.GetEndpoint()?.Metadata.GetMetadata<EnableRateLimitingAttribute>()?.PolicyName ?? Other;
        context.RequestServices.GetRequiredService<RefusalLog>().Refused(ClientAddress.Of(context), budget);

        context.Response.StatusCode = StatusCodes.Status429TooManyRequests;
        context.Response.Headers.RetryAfter = seconds.ToString(CultureInfo.InvariantCulture);
        context.Response.ContentType = "application/json; charset=utf-8";
        var message = $"Too many requests from your address; try again in {seconds} s.";
        var body = Encoding.UTF8.GetBytes(JsonMapper.ToJson(new Messages.Base { error = new Messages.Err { message = message } }));
        context.Response.ContentLength = body.Length;
        await context.Response.Body.WriteAsync(body, cancel);
    }
}
