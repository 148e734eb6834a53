using Microsoft.Extensions.Options;
using Tarvo;

namespace Haulvex.Service;

/// <summary>Placing players in lobbies, listing the open ones and polling the player's own.</summary>
/// <remarks>
/// Entering a lobby leaves the player's relay queue alone: a poll hands out only what was sent in the lobby the player
/// is in, while emptying the queue once the seat is taken would throw away what the other member sent the moment it
/// saw the player, and on a join of the player's own lobby everything waiting, each already answered as sent.
/// </remarks>
public static class LobbyEndpoints
{
    /// <summary>The protocol version the game sends, "/3" in paths and "3" in bodies.</summary>
    public const string ProtocolVersion = "3";

    /// <summary>The refusal of a lobby to an address or network whose lobby seated a driver and never raced.</summary>
    public const string BarredMessage = "Lobbies are closed to your address for a while: one of its lobbies took a driver and never raced.";

    /// <summary>Maps "Lobby/Play", "Lobby/Create", "Lobby/JoinLobby", "Lobby/List" and "Lobby/Update".</summary>
    public static IEndpointRouteBuilder MapLobbyEndpoints(this IEndpointRouteBuilder routes)
    {
        // The game appends the token and "/3" with no separator check, so "Lobby/Play//3" arrives before a
        // login; the rest of the path is taken whole and split here rather than left to route matching.
        routes.MapRead("/Lobby/Play/{**rest}", Play, ClientBudgets.LobbyEntries);
        routes.MapRead("/Lobby/Create/{**rest}", Create, ClientBudgets.LobbyEntries);
        routes.MapWrite("/Lobby/JoinLobby", Join, ClientBudgets.LobbyEntries);
        routes.MapWrite("/Lobby/List", List, ClientBudgets.Other);
        routes.MapRead("/Lobby/Update/{token?}", Update, ClientBudgets.Other);
        return routes;
    }

    /// <summary>Joins the lobby that has waited longest while its owner still polls, or opens a new one.</summary>
    public static Task<IResult> Play(
        string? rest, ITokenStore tokens, ILobbyStore lobbies, RefusalLog refusals, ILoggerFactory loggers) =>
        Enter(rest, tokens, lobbies, refusals, loggers, lobbies.PlayAsync);

    /// <summary>Opens a new lobby with the player as its master.</summary>
    public static Task<IResult> Create(
        string? rest, ITokenStore tokens, ILobbyStore lobbies, RefusalLog refusals, ILoggerFactory loggers) =>
        Enter(rest, tokens, lobbies, refusals, loggers, lobbies.CreateAsync);

    /// <summary>Joins the numbered lobby of the request.</summary>
    public static async Task<IResult> Join(
        HttpRequest request, ITokenStore tokens, ILobbyStore lobbies, IOptions<ServiceLimits> options, RefusalLog refusals,
        ILoggerFactory loggers, CancellationToken cancel)
    {
        var limit = options.Value.MaxRequestBodyBytes;
        var body = await RequestBody.ReadAsync(request, limit, cancel);
        if (body is null)
        {
            return Answers.TooLarge<Messages.LobbyUpdate>(limit);
        }

        if (JsonMapper.FromJson<Messages.LobbyJoinRequest>(body) is not { } join)
        {
            return Answers.Refuse<Messages.LobbyUpdate>(Answers.Unreadable);
        }

        if (VersionError(join.version) is { } versionError)
        {
            return Answers.Refuse<Messages.LobbyUpdate>(versionError);
        }

        var (player, tokenError) = await Tokens.ResolveAsync(tokens, join.token);
        if (player is null)
        {
            return Answers.Refuse<Messages.LobbyUpdate>(tokenError);
        }

        var result = await lobbies.JoinAsync(player, join.lobbyid);
        return await AnswerAsync(player, result, join.lobbyid, tokens, lobbies, refusals, loggers);
    }

    /// <summary>The lobbies with a free seat, oldest first.</summary>
    /// <remarks>
    /// The game shows this list before the player has logged in, so no login is needed; a valid
    /// token only leaves the caller's own lobby out.
    /// </remarks>
    public static async Task<IResult> List(
        HttpRequest request, ITokenStore tokens, ILobbyStore lobbies, IOptions<ServiceLimits> options, CancellationToken cancel)
    {
        var limits = options.Value;
        var body = await RequestBody.ReadAsync(request, limits.MaxRequestBodyBytes, cancel);
        if (body is null)
        {
            return Answers.TooLarge<Messages.LobbyListResponse>(limits.MaxRequestBodyBytes);
        }

        if (JsonMapper.FromJson<Messages.LobbyListRequest>(body) is not { } list)
        {
            return Answers.Refuse<Messages.LobbyListResponse>(Answers.Unreadable);
        }

        if (VersionError(list.version) is { } versionError)
        {
            return Answers.Refuse<Messages.LobbyListResponse>(versionError);
        }

        var caller = string.IsNullOrEmpty(list.token) ? null : await tokens.FindAsync(list.token);
        var open = await lobbies.ListOpenAsync(limits.MaxListedLobbies, caller?.Id);
        return Answers.Json(new Messages.LobbyListResponse { lobbies = [.. open.Select(ToWire)] });
    }

    /// <summary>The member list of the player's lobby; a member that has left is no longer in it.</summary>
    /// <remarks>
    /// A refusal still carries an empty lobby, which the game reads as everyone having left. The poll
    /// is also what keeps a waiting lobby open to newcomers.
    /// </remarks>
    public static async Task<IResult> Update(string? token, ITokenStore tokens, ILobbyStore lobbies)
    {
        var (player, tokenError) = await Tokens.ResolveAsync(tokens, token);
        if (player is null)
        {
            return Answers.Refuse<Messages.LobbyUpdate>(tokenError);
        }

        return await lobbies.PollAsync(player.Id) is { } lobby
            ? Answers.Json(new Messages.LobbyUpdate { lobby = ToWire(lobby) })
            : Answers.Refuse<Messages.LobbyUpdate>("You are not in a lobby.");
    }

    private static async Task<IResult> Enter(
        string? rest, ITokenStore tokens, ILobbyStore lobbies, RefusalLog refusals, ILoggerFactory loggers,
        Func<Player, ValueTask<LobbyJoin>> enter)
    {
        var parts = (rest ?? "").Split('/');
        var (player, tokenError) = await Tokens.ResolveAsync(tokens, parts[0]);
        if (player is null)
        {
            return Answers.Refuse<Messages.LobbyUpdate>(tokenError);
        }

        if (parts.Length != 2 || VersionError(parts[1]) is not null)
        {
            return Answers.Refuse<Messages.LobbyUpdate>(
                $"The path must end with the token and the version, /{ProtocolVersion}; please update the game.");
        }

        var result = await enter(player);
        return await AnswerAsync(player, result, 0, tokens, lobbies, refusals, loggers);
    }

    private static async Task<IResult> AnswerAsync(
        Player player, LobbyJoin result, int lobbyId, ITokenStore tokens, ILobbyStore lobbies, RefusalLog refusals, ILoggerFactory loggers)
    {
        if (result is { Outcome: JoinOutcome.Joined, Lobby: { } lobby })
        {
            // A logout or expiry that ended the session while it was being seated left before the seat
            // existed; the seat goes now, so a lobby never keeps a player who is gone.
            if (!await tokens.IsActiveAsync(player.Id))
            {
                await lobbies.LeaveAsync(player.Id);
                return Answers.Refuse<Messages.LobbyUpdate>(Answers.UnknownToken);
            }

            loggers.CreateLogger(typeof(LobbyEndpoints)).LogInformation(
                "Player {PlayerId} is in lobby {LobbyId} with {Members} members", player.Id, lobby.Id, lobby.Members.Count);
            return Answers.Json(new Messages.LobbyUpdate { lobby = ToWire(lobby) });
        }

        if (result.Outcome is JoinOutcome.ClientFull or JoinOutcome.NetworkFull or JoinOutcome.PoolFull or JoinOutcome.Barred)
        {
            refusals.Refused(player.Client, "waiting lobbies");
        }

        return Answers.Refuse<Messages.LobbyUpdate>(result.Outcome switch
        {
            JoinOutcome.Full => $"Lobby {lobbyId} is full.",
            JoinOutcome.Quiet => $"Lobby {lobbyId} is not waiting for anyone.",
            JoinOutcome.ClientFull => "Too many lobbies are waiting from your address.",
            JoinOutcome.NetworkFull => "Too many lobbies are waiting from your network.",
            JoinOutcome.Barred => BarredMessage,
            JoinOutcome.PoolFull => "Every lobby is taken; try again shortly.",
            _ => $"There is no lobby {lobbyId}.",
        });
    }

    private static string? VersionError(string? version) =>
        version == ProtocolVersion ? null : $"This service speaks version {ProtocolVersion} of the game's protocol; please update the game.";

    private static Messages.Lobby ToWire(LobbySnapshot lobby) =>
        new() { id = lobby.Id, connections = [.. lobby.Members.Select(member => member.Name)] };
}
