using System.Globalization;
using Microsoft.Extensions.Options;
using Tarvo;

namespace Haulvex.Service;

/// <summary>The global leaderboards: a live login submits a score for a player key; anyone reads the top of a board or the rows around a key.</summary>
/// <remarks>
/// The key, 32 hexadecimal digits the game makes once, is the player's identity on the boards; answers never show it,
/// only the name last used with it, which is the submitting token's user name.
/// </remarks>
public static class LeaderboardEndpoints
{
    /// <summary>The most rows one read answers.</summary>
    public const int MaxCount = 100;

    /// <summary>The error text for a board that does not exist.</summary>
    public const string UnknownBoard = "There is no leaderboard of that name.";

    /// <summary>The error text for a player key of the wrong form.</summary>
    public const string BadKey = "A player key is 32 hexadecimal digits.";

    /// <summary>The error text for a public player id of the wrong form.</summary>
    public static readonly string BadId = $"A player id is {LeaderboardIds.PublicIdLength} hexadecimal digits.";

    /// <summary>The error text for a name on the boards that another player posted under first.</summary>
    public static string NameTaken(string name) => $"The name \"{name}\" is another player's on the boards; choose another online name.";

    /// <summary>The error text for a newcomer from a network with as many players on the board as one network may have.</summary>
    public const string NetworkFull = "This board has as many players from your network as it takes.";

    /// <summary>The error text for a row count outside 1 to <see cref="MaxCount"/>.</summary>
    public static readonly string BadCount = $"The count must be a whole number from 1 to {MaxCount}.";

    /// <summary>The error text for a new entry on a board that is full of better ones.</summary>
    public const string BoardFull = "The leaderboard is full and the score does not reach it.";

    private const int KeyLength = 32;

    /// <summary>Maps "Leaderboard/Submit", "Leaderboard/Top/{board}/{count}" and "Leaderboard/Around/{board}/{player}/{count}".</summary>
    public static IEndpointRouteBuilder MapLeaderboardEndpoints(this IEndpointRouteBuilder routes)
    {
        routes.MapWrite("/Leaderboard/Submit", Submit, ClientBudgets.LeaderboardSubmits);
        routes.MapRead("/Leaderboard/Top/{board}/{count}", Top, ClientBudgets.Other);
        routes.MapRead("/Leaderboard/Around/{board}/{player}/{count}", Around, ClientBudgets.Other);
        return routes;
    }

    /// <summary>Replays the pass sent with the score and keeps what the replay gives when it is the key's best on the board; the key's rank and best after.</summary>
    public static async Task<IResult> Submit(
        HttpRequest request, ITokenStore tokens, ILeaderboardStore boards, IOptions<ServiceLimits> options,
        PassVerifier verifier, IRunTicketStore tickets, IPassStore passes, IBoardNames names, IBoardNetworks networks,
        VerifyEndpoints.NetworkCap cap, CancellationToken cancel)
    {
        var limits = options.Value;
        var body = await RequestBody.ReadAsync(request, limits.MaxRequestBodyBytes, cancel);
        if (body is null)
        {
            return Answers.TooLarge<Messages.LeaderboardStanding>(limits.MaxRequestBodyBytes);
        }

        if (JsonMapper.FromJson<Messages.LeaderboardSubmit>(body) is not { } submit)
        {
            return Answers.Refuse<Messages.LeaderboardStanding>(Answers.Unreadable);
        }

        var (player, tokenError) = await Tokens.ResolveAsync(tokens, submit.token);
        if (player is null)
        {
            return Answers.Refuse<Messages.LeaderboardStanding>(tokenError);
        }

        if (LeaderboardBoard.Find(submit.board) is not { } board)
        {
            return Answers.Refuse<Messages.LeaderboardStanding>(UnknownBoard);
        }

        if (Key(submit.player) is not { } key)
        {
            return Answers.Refuse<Messages.LeaderboardStanding>(BadKey);
        }

        // The name is checked before the ticket is used, so a player who picks another name can still post the pass;
        // it is claimed only by a verified post, so a refused one squats no name.
        var id = LeaderboardIds.PublicId(key);
        if (await names.OwnerAsync(player.Name, cancel) is { } owner && owner != id)
        {
            return Answers.Refuse<Messages.LeaderboardStanding>(NameTaken(player.Name));
        }

        var (score, refusal) = await VerifyEndpoints.VerifyAsync(submit, board, key, verifier, tickets, passes, request.HttpContext.Response, cancel);
        if (refusal != null)
        {
            return refusal;
        }

        if (!board.Takes(score))
        {
            return Answers.Refuse<Messages.LeaderboardStanding>(OutOfRange(board));
        }

        if (!await networks.AdmitAsync(board, limits.NetworkOf(player.Client), id, cap.PerBoard, cancel))
        {
            return Answers.Refuse<Messages.LeaderboardStanding>(NetworkFull);
        }

        if (!await names.ClaimAsync(player.Name, id, cancel))
        {
            return Answers.Refuse<Messages.LeaderboardStanding>(NameTaken(player.Name));
        }

        if (await boards.SubmitAsync(board, id, player.Name, score, cancel) is not { } place)
        {
            return Answers.Refuse<Messages.LeaderboardStanding>(BoardFull);
        }

        return Answers.Json(new Messages.LeaderboardStanding { rank = place.Rank, best = place.Best });
    }

    /// <summary>The best rows of a board.</summary>
    public static async Task<IResult> Top(string board, string count, ILeaderboardStore boards, CancellationToken cancel)
    {
        if (LeaderboardBoard.Find(board) is not { } found)
        {
            return Answers.Refuse<Messages.LeaderboardPage>(UnknownBoard);
        }

        if (Count(count) is not { } rows)
        {
            return Answers.Refuse<Messages.LeaderboardPage>(BadCount);
        }

        return Page(await boards.TopAsync(found, rows, cancel));
    }

    /// <summary>The rows around a player's own (named by public id), that one included; none when the player has no entry on the board.</summary>
    public static async Task<IResult> Around(string board, string player, string count, ILeaderboardStore boards, CancellationToken cancel)
    {
        if (LeaderboardBoard.Find(board) is not { } found)
        {
            return Answers.Refuse<Messages.LeaderboardPage>(UnknownBoard);
        }

        if (PublicId(player) is not { } id)
        {
            return Answers.Refuse<Messages.LeaderboardPage>(BadId);
        }

        if (Count(count) is not { } rows)
        {
            return Answers.Refuse<Messages.LeaderboardPage>(BadCount);
        }

        return Page(await boards.AroundAsync(found, id, rows, cancel));
    }

    /// <summary>The error text for a score outside the board's range.</summary>
    public static string OutOfRange(LeaderboardBoard board) =>
        string.Create(CultureInfo.InvariantCulture, $"A score on {board.Id} is from {board.Min} to {board.Max}.");

    private static IResult Page(IReadOnlyList<LeaderboardRow> rows)
    {
        var page = new Messages.LeaderboardPage();
        foreach (var row in rows)
        {
            page.entries.Add(new Messages.LeaderboardEntry { rank = row.Rank, name = row.Name, score = row.Score });
        }

        return Answers.Json(page);
    }

    // Keys are compared in one case, so a key written in capitals is the same player.
    internal static string? Key(string? text) =>
        text is { Length: KeyLength } && text.All(char.IsAsciiHexDigit) ? text.ToLowerInvariant() : null;

    private static string? PublicId(string text) =>
        text.Length == LeaderboardIds.PublicIdLength && text.All(char.IsAsciiHexDigit) ? text.ToLowerInvariant() : null;

    private static int? Count(string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var count) && count is >= 1 and <= MaxCount ? count : null;
}
