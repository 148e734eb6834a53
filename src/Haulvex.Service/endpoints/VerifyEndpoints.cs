using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Options;
using Tarvo;

namespace Haulvex.Service;

/// <summary>Run tickets, and the verified submit: every score on the boards comes from a pass the service replayed itself.</summary>
public static class VerifyEndpoints
{
    public const string TicketUnknown = "That run ticket was never given or has run out.";
    public const string TicketOtherPlayer = "That run ticket was given to another player key.";
    public const string TicketUsed = "That run ticket was used already.";
    public const string TicketTooEarly = "The pass came sooner after its ticket than it takes to drive.";
    public const string Busy = "The service is busy replaying passes; try again in a moment.";

    /// <summary>Seconds a refused submit is told to wait when the replay queue is full.</summary>
    public const int BusyRetrySeconds = 2;

    /// <summary>The setting for the passes that may wait for a replay, beyond which a submit is answered 429.</summary>
    public const string QueueLengthSetting = "Service:VerifyQueueLength";

    /// <summary>Adds the replayer and the stores of tickets and passes beside the other state.</summary>
    public static void AddVerification(IServiceCollection services, IConfiguration configuration)
    {
        var queueLength = Math.Max(1, configuration.GetValue(QueueLengthSetting, 4096));
        services.TryAddSingleton(new NetworkCap(Math.Max(1, configuration.GetValue(IBoardNetworks.Setting, 64))));
        services.TryAddSingleton(provider => new PassVerifier(provider.GetRequiredService<System.Diagnostics.Metrics.IMeterFactory>(), queueLength));
        if (StoreChoice.IsRedis(configuration))
        {
            services.TryAddSingleton<IRunTicketStore, RedisRunTicketStore>();
            services.TryAddSingleton<IPassStore, RedisPassStore>();
            services.TryAddSingleton<IBoardNames, RedisBoardNames>();
            services.TryAddSingleton<IBoardNetworks, RedisBoardNetworks>();
        }
        else
        {
            services.TryAddSingleton<IRunTicketStore, InMemoryRunTicketStore>();
            services.TryAddSingleton<IPassStore, InMemoryPassStore>();
            services.TryAddSingleton<IBoardNames, InMemoryBoardNames>();
            services.TryAddSingleton<IBoardNetworks, InMemoryBoardNetworks>();
        }
    }

    /// <summary>The players one client network may have on one board.</summary>
    public sealed record NetworkCap(int PerBoard);

    /// <summary>Maps "Leaderboard/Ticket".</summary>
    public static IEndpointRouteBuilder MapVerifyEndpoints(this IEndpointRouteBuilder routes)
    {
        routes.MapWrite("/Leaderboard/Ticket", Ticket, ClientBudgets.LeaderboardSubmits);
        return routes;
    }

    /// <summary>A run ticket for the player key, to be sent with the pass that follows.</summary>
    public static async Task<IResult> Ticket(HttpRequest request, ITokenStore tokens, IRunTicketStore tickets, IOptions<ServiceLimits> options, CancellationToken cancel)
    {
        var limits = options.Value;
        var body = await RequestBody.ReadAsync(request, limits.MaxRequestBodyBytes, cancel);
        if (body is null)
        {
            return Answers.TooLarge<Messages.LeaderboardTicket>(limits.MaxRequestBodyBytes);
        }

        if (JsonMapper.FromJson<Messages.LeaderboardTicketAsk>(body) is not { } ask)
        {
            return Answers.Refuse<Messages.LeaderboardTicket>(Answers.Unreadable);
        }

        var (player, tokenError) = await Tokens.ResolveAsync(tokens, ask.token);
        if (player is null)
        {
            return Answers.Refuse<Messages.LeaderboardTicket>(tokenError);
        }

        if (LeaderboardEndpoints.Key(ask.player) is not { } key)
        {
            return Answers.Refuse<Messages.LeaderboardTicket>(LeaderboardEndpoints.BadKey);
        }

        return Answers.Json(new Messages.LeaderboardTicket { ticket = await tickets.IssueAsync(key, cancel) });
    }

    /// <summary>Replays the submitted pass, takes its ticket and ranks the replay's score; null with the answer to give when refused.</summary>
    public static async Task<(long Score, IResult? Refusal)> VerifyAsync(
        Messages.LeaderboardSubmit submit, LeaderboardBoard board, string key, PassVerifier verifier, IRunTicketStore tickets, IPassStore passes, HttpResponse response, CancellationToken cancel)
    {
        if (string.IsNullOrEmpty(submit.pass) && board.Id != LeaderboardIds.OnlineRacesWon)
        {
            return (0, Answers.Refuse<Messages.LeaderboardStanding>(PassRules.NoPass));
        }

        if (string.IsNullOrEmpty(submit.ticket) && board.Id != LeaderboardIds.OnlineRacesWon)
        {
            return (0, Answers.Refuse<Messages.LeaderboardStanding>(PassRules.NoTicket));
        }

        if (verifier.TryCheck(board, submit.score, submit.pass, submit.rival) is not { } replaying)
        {
            response.Headers.RetryAfter = BusyRetrySeconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
            return (0, Answers.Refuse<Messages.LeaderboardStanding>(Busy, StatusCodes.Status429TooManyRequests));
        }

        var check = await replaying.WaitAsync(cancel);
        if (check.Refusal != null)
        {
            return (0, Answers.Refuse<Messages.LeaderboardStanding>(check.Refusal));
        }

        var use = await tickets.UseAsync(submit.ticket!, key, check.Lasts, cancel);
        if (use != TicketUse.Taken)
        {
            return (0, Answers.Refuse<Messages.LeaderboardStanding>(use switch
            {
                TicketUse.OtherPlayer => TicketOtherPlayer,
                TicketUse.Used => TicketUsed,
                TicketUse.TooEarly => TicketTooEarly,
                _ => TicketUnknown,
            }));
        }

        var id = LeaderboardIds.PublicId(key);
        if (board.CountsWins)
        {
            return (await passes.AddWinAsync(board, id, cancel), null);
        }

        await passes.KeepBestAsync(board, id, check.Score, submit.pass!, cancel);
        return (check.Score, null);
    }
}
