using Microsoft.Extensions.Options;
using Tarvo;

namespace Haulvex.Service;

/// <summary>The login challenge, login, logout and token refresh.</summary>
public static class AuthEndpoints
{
    /// <summary>Maps "Question", "Login", "Logout/{token}" and "Token/Refresh/{token}".</summary>
    public static IEndpointRouteBuilder MapAuthEndpoints(this IEndpointRouteBuilder routes)
    {
        routes.MapRead("/Question", Question, ClientBudgets.Questions);
        routes.MapWrite("/Login", Login, ClientBudgets.Logins);

        // The game sends these with an empty token before it has logged in; such paths get an error answer too.
        routes.MapRead("/Logout/{token?}", Logout, ClientBudgets.Other);
        routes.MapRead("/Token/Refresh/{token?}", Refresh, ClientBudgets.Other);
        return routes;
    }

    /// <summary>Issues a question of ten digits, unless the caller's address already waits on too many.</summary>
    public static async Task<IResult> Question(HttpContext context, ITokenStore tokens, RefusalLog refusals, Drain drain)
    {
        if (drain.IsDraining)
        {
            return Stopping<Messages.Question>(context);
        }

        var client = ClientAddress.Of(context);
        if (await tokens.NewQuestionAsync(client) is { } question)
        {
            return Answers.Json(new Messages.Question { question = question });
        }

        refusals.Refused(client, "pending questions");
        return Answers.Refuse<Messages.Question>("The service is busy; try again shortly.");
    }

    /// <summary>Logs a player in when the signature answers a pending question.</summary>
    public static async Task<IResult> Login(
        HttpRequest request, ITokenStore tokens, IOptions<ServiceLimits> options, RefusalLog refusals, ILoggerFactory loggers, Drain drain,
        CancellationToken cancel)
    {
        if (drain.IsDraining)
        {
            return Stopping<Messages.LoginResponse>(request.HttpContext);
        }

        var limits = options.Value;
        var body = await RequestBody.ReadAsync(request, limits.MaxRequestBodyBytes, cancel);
        if (body is null)
        {
            return Answers.TooLarge<Messages.LoginResponse>(limits.MaxRequestBodyBytes);
        }

        if (JsonMapper.FromJson<Messages.Login>(body) is not { } login)
        {
            return Answers.Refuse<Messages.LoginResponse>(Answers.Unreadable);
        }

        if (UserNames.Check(login.username, limits.MaxNameLength, out var nameError) is not { } name)
        {
            return Answers.Refuse<Messages.LoginResponse>(nameError);
        }

        if (!await tokens.TakeQuestionAsync(login.signature))
        {
            return Answers.Refuse<Messages.LoginResponse>("The signature was declined.");
        }

        var client = ClientAddress.Of(request.HttpContext);
        var outcome = await tokens.LoginAsync(name, client);
        if (outcome.Grant is not { } grant)
        {
            refusals.Refused(client, "sessions");
            return Answers.Refuse<Messages.LoginResponse>(outcome.Admission switch
            {
                Admission.ClientFull => "Too many players are logged in from your address.",
                Admission.NetworkFull => "Too many players are logged in from your network.",
                _ => "The service is full; try again shortly.",
            });
        }

        Log(loggers).LogInformation("Player {PlayerId} logged in as {Name}", grant.Player.Id, grant.Player.Name);
        return Answers.Json(new Messages.LoginResponse
        {
            token = grant.Token,
            expire = limits.TokenSeconds,
            username = grant.Player.Name,
        });
    }

    /// <summary>Gives up the token: the player leaves its lobby and its queue is dropped.</summary>
    public static async Task<IResult> Logout(string? token, ITokenStore tokens, ILoggerFactory loggers)
    {
        if (string.IsNullOrEmpty(token))
        {
            return Answers.Refuse<Messages.Base>(Answers.MissingToken);
        }

        if (await tokens.LogoutAsync(token) is not { } ended)
        {
            return Answers.Refuse<Messages.Base>(Answers.UnknownToken);
        }

        Log(loggers).LogInformation("Player {PlayerId} logged out, leaving lobby {LobbyId}", ended.Player.Id, ended.Lobby?.Id ?? 0);
        return Answers.Done();
    }

    /// <summary>A new token with a full validity; the old one keeps working for a few seconds and can refresh no more.</summary>
    public static async Task<IResult> Refresh(string? token, ITokenStore tokens, IOptions<ServiceLimits> options)
    {
        if (string.IsNullOrEmpty(token))
        {
            return Answers.Refuse<Messages.TokenInfo>(Answers.MissingToken);
        }

        return await tokens.RefreshAsync(token) is { } grant
            ? Answers.Json(new Messages.TokenInfo { token = grant.Token, expire = options.Value.TokenSeconds })
            : Answers.Refuse<Messages.TokenInfo>(Answers.UnknownToken);
    }

    // A stopping instance sends new logins elsewhere: a balancer retries a 503, and the game tries again as after any failure.
    private static IResult Stopping<T>(HttpContext context)
        where T : Messages.Base, new()
    {
        context.Response.Headers.RetryAfter = "1";
        return Answers.Refuse<T>("This server is stopping; try again in 1 s.", StatusCodes.Status503ServiceUnavailable);
    }

    private static ILogger Log(ILoggerFactory loggers) => loggers.CreateLogger(typeof(AuthEndpoints));
}
