using System.Globalization;
using System.Text;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.Extensions.Options;
using Tarvo;

namespace Haulvex.Service;

/// <summary>Per-client request budgets: one token bucket per kind of request and client address, and a larger one per network.</summary>
/// <remarks>
/// A request over budget gets a 429 with Retry-After and a JSON error; the game treats it as any
/// failed request. A bucket holds one period's worth and refills evenly, so a client may spend a
/// whole minute's logins at once but no more. On Redis the buckets are shared by every instance.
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
        services.AddSingleton(provider => new Budgets(provider.GetRequiredService<IOptions<ServiceLimits>>().Value));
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

    /// <summary>Takes forwarded client addresses from trusted proxies, then applies the budgets of each endpoint.</summary>
    public static WebApplication UseClientBudgets(this WebApplication app)
    {
        if (app.Services.GetRequiredService<IOptions<ServiceLimits>>().Value.TrustedProxyNetworks().Count > 0)
        {
            app.UseForwardedHeaders();
        }

        app.UseRouting();
        var budgets = app.Services.GetRequiredService<Budgets>();
        var store = app.Services.GetRequiredService<IBudgetStore>();
        var limits = app.Services.GetRequiredService<IOptions<ServiceLimits>>().Value;
        app.Use(async (context, next) =>
        {
            if (context.GetEndpoint()?.Metadata.GetMetadata<BudgetName>() is { } named)
            {
                var client = ClientAddress.Of(context);
                var budget = budgets.Of(named.Name);
                var verdict = await store.TakeAsync(budget, client, limits.NetworkOf(client));
                if (!verdict.Allowed)
                {
                    await Refuse(context, budget.Name, verdict);
                    return;
                }
            }

            await next(context);
        });
        return app;
    }

    /// <summary>Names the budget an endpoint's requests are counted in.</summary>
    public static TBuilder WithBudget<TBuilder>(this TBuilder builder, string budget)
        where TBuilder : IEndpointConventionBuilder => builder.WithMetadata(new BudgetName(budget));

    /// <summary>The budget an endpoint is counted in, as endpoint metadata.</summary>
    public sealed record BudgetName(string Name);

    /// <summary>Every budget by name, sized by the limits.</summary>
    public sealed class Budgets(ServiceLimits limits)
    {
        private readonly Dictionary<string, RequestBudget> byName = new RequestBudget[]
        {
            new(Questions, limits.QuestionsPerMinute, TimeSpan.FromMinutes(1), limits.NetworkBudgetClients),
            new(Logins, limits.LoginsPerMinute, TimeSpan.FromMinutes(1), limits.NetworkBudgetClients),
            new(LobbyEntries, limits.LobbyEntriesPerMinute, TimeSpan.FromMinutes(1), limits.NetworkBudgetClients),
            new(Relay, limits.RelayRequestsPerSecond, TimeSpan.FromSeconds(1), limits.NetworkBudgetClients),
            new(LeaderboardSubmits, limits.LeaderboardSubmitsPerMinute, TimeSpan.FromMinutes(1), limits.NetworkBudgetClients),
            new(Other, limits.OtherRequestsPerSecond, TimeSpan.FromSeconds(1), limits.NetworkBudgetClients),
        }.ToDictionary(budget => budget.Name);

        /// <summary>The budget named <paramref name="name"/>.</summary>
        public RequestBudget Of(string name) => byName[name];
    }

    private static async Task Refuse(HttpContext context, string budget, BudgetVerdict verdict)
    {
        var seconds = Math.Max(1, (int)Math.Ceiling(verdict.RetryAfter.TotalSeconds));
        var client = ClientAddress.Of(context);
        var refusals = context.RequestServices.GetRequiredService<RefusalLog>();
        if (verdict.ByNetwork)
        {
            refusals.Refused(context.RequestServices.GetRequiredService<IOptions<ServiceLimits>>().Value.NetworkOf(client), budget + " per network");
        }
        else
        {
            refusals.Refused(client, budget);
        }

        context.Response.StatusCode = StatusCodes.Status429TooManyRequests;
        context.Response.Headers.RetryAfter = seconds.ToString(CultureInfo.InvariantCulture);
        context.Response.ContentType = "application/json; charset=utf-8";
        var message = $"Too many requests from your {(verdict.ByNetwork ? "network" : "address")}; try again in {seconds} s.";
        var body = Encoding.UTF8.GetBytes(JsonMapper.ToJson(new Messages.Base { error = new Messages.Err { message = message } }));
        context.Response.ContentLength = body.Length;
        await context.Response.Body.WriteAsync(body, context.RequestAborted);
    }
}
