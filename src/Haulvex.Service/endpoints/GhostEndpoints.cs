using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Haulvex.Simulation;
using Microsoft.Net.Http.Headers;
using Tarvo;

namespace Haulvex.Service;

/// <summary>Ghosts from the boards: the kept pass of any entry, by its rank or by its player's public id.</summary>
public static class GhostEndpoints
{
    /// <summary>The error text for a rank that is not a whole number of at least 1.</summary>
    public const string BadRank = "A rank is a whole number from 1 up.";

    /// <summary>The error text for a rank no entry holds.</summary>
    public const string NoSuchRank = "No entry on this board holds that rank.";

    /// <summary>The error text for a player with no entry on the board.</summary>
    public const string NoEntry = "That player has no entry on this board.";

    /// <summary>The error text for an entry that keeps no pass, such as a count of wins.</summary>
    public const string NoPass = "This entry keeps no pass to race.";

    /// <summary>The error text for the next one up from the entry that holds the record.</summary>
    public const string NoneAbove = "That player holds the record; nobody is above.";

    /// <summary>The error text for a place that is not a whole number of at least 1.</summary>
    public const string BadPlace = "A place is a whole number from 1 up.";

    /// <summary>The error text for a place past the end of the board.</summary>
    public const string NoSuchPlace = "The board has no entry at that place.";

    /// <summary>The error text for a truck the catalogue does not have.</summary>
    public const string UnknownTruck = "There is no truck of that name.";

    /// <summary>The error text for an upgrade count no truck can have.</summary>
    public static readonly string BadUpgrades = $"An upgrade count is a whole number from 0 to {TruckTraits.MostUpgrades}.";

    /// <summary>The answer when no other player has a kept race pass to stand in: the game races the computer instead.</summary>
    public const string NoneNear = "No other player has a recorded run to race yet.";

    /// <summary>How long a reader may reuse a ghost; a new best replaces it within this.</summary>
    public const int CacheSeconds = 30;

    /// <summary>
    /// Maps "Leaderboard/Ghost/{board}/Rank/{rank}", ".../Place/{place}", ".../Player/{player}", ".../Above/{player}" and
    /// "Leaderboard/Ghost/Near/{truck}/{upgrades}/{player}".
    /// </summary>
    public static IEndpointRouteBuilder MapGhostEndpoints(this IEndpointRouteBuilder routes)
    {
        routes.MapRead("/Leaderboard/Ghost/{board}/Rank/{rank}", ByRank, ClientBudgets.Other);
        routes.MapRead("/Leaderboard/Ghost/{board}/Place/{place}", ByPlace, ClientBudgets.Other);
        routes.MapRead("/Leaderboard/Ghost/Near/{truck}/{upgrades}/{player}", Near, ClientBudgets.Other);
        routes.MapRead("/Leaderboard/Ghost/{board}/Player/{player}", ByPlayer, ClientBudgets.Other);
        routes.MapRead("/Leaderboard/Ghost/{board}/Above/{player}", Above, ClientBudgets.Other);
        return routes;
    }

    /// <summary>The kept pass of the first entry listed at <paramref name="rank"/>.</summary>
    public static async Task<IResult> ByRank(string board, string rank, HttpContext context, ILeaderboardStore boards, IPassStore passes, CancellationToken cancel)
    {
        if (LeaderboardBoard.Find(board) is not { } found)
        {
            return Answers.Refuse<Messages.LeaderboardGhost>(LeaderboardEndpoints.UnknownBoard);
        }

        if (!int.TryParse(rank, NumberStyles.None, CultureInfo.InvariantCulture, out var place) || place < 1)
        {
            return Answers.Refuse<Messages.LeaderboardGhost>(BadRank);
        }

        // The first entry of a rank is listed at that place; a rank that a tie skipped has none.
        if (await boards.AtPlaceAsync(found, place, cancel) is not { } holder || holder.Row.Rank != place)
        {
            return Answers.Refuse<Messages.LeaderboardGhost>(NoSuchRank);
        }

        return Ghost(context, found, holder.Row, await passes.BestPassAsync(found, holder.Player, cancel));
    }

    /// <summary>The kept pass of the entry listed at <paramref name="place"/>, as the top of the board lists its rows: exact where a tie gives two rows one rank.</summary>
    public static async Task<IResult> ByPlace(string board, string place, HttpContext context, ILeaderboardStore boards, IPassStore passes, CancellationToken cancel)
    {
        if (LeaderboardBoard.Find(board) is not { } found)
        {
            return Answers.Refuse<Messages.LeaderboardGhost>(LeaderboardEndpoints.UnknownBoard);
        }

        if (!int.TryParse(place, NumberStyles.None, CultureInfo.InvariantCulture, out var at) || at < 1)
        {
            return Answers.Refuse<Messages.LeaderboardGhost>(BadPlace);
        }

        if (await boards.AtPlaceAsync(found, at, cancel) is not { } holder)
        {
            return Answers.Refuse<Messages.LeaderboardGhost>(NoSuchPlace);
        }

        return Ghost(context, found, holder.Row, await passes.BestPassAsync(found, holder.Player, cancel));
    }

    /// <summary>A recorded run to stand in for an opponent nobody found: another player's kept race pass near <paramref name="truck"/> at <paramref name="upgrades"/>, never <paramref name="player"/>'s own.</summary>
    public static async Task<IResult> Near(string truck, string upgrades, string player, HttpContext context, ILeaderboardStore boards, IPassStore passes, CancellationToken cancel)
    {
        if (RecordedRuns.Index(truck) < 0)
        {
            return Answers.Refuse<Messages.LeaderboardGhost>(UnknownTruck);
        }

        if (!int.TryParse(upgrades, NumberStyles.None, CultureInfo.InvariantCulture, out var count) || count > TruckTraits.MostUpgrades)
        {
            return Answers.Refuse<Messages.LeaderboardGhost>(BadUpgrades);
        }

        if (Id(player) is not { } id)
        {
            return Answers.Refuse<Messages.LeaderboardGhost>(LeaderboardEndpoints.BadId);
        }

        if (await RecordedRuns.PickAsync(truck, count, id, boards, passes, cancel) is not { } run)
        {
            return Answers.Refuse<Messages.LeaderboardGhost>(NoneNear);
        }

        return Ghost(context, run.Board, run.Row, run.Pass);
    }

    /// <summary>The kept pass of <paramref name="player"/>'s entry (named by public id).</summary>
    public static async Task<IResult> ByPlayer(string board, string player, HttpContext context, ILeaderboardStore boards, IPassStore passes, CancellationToken cancel)
    {
        var (found, id, row, refusal) = await EntryAsync(board, player, boards, cancel);
        if (refusal != null)
        {
            return refusal;
        }

        return Ghost(context, found!, row!, await passes.BestPassAsync(found!, id!, cancel));
    }

    /// <summary>The next one up from <paramref name="player"/>'s entry: the last one listed with a better score, whatever ties the player.</summary>
    public static async Task<IResult> Above(string board, string player, HttpContext context, ILeaderboardStore boards, IPassStore passes, CancellationToken cancel)
    {
        var (found, id, row, refusal) = await EntryAsync(board, player, boards, cancel);
        if (refusal != null)
        {
            return refusal;
        }

        // A rank is one more than the entries with a better score, so the place before it is the nearest of them.
        if (row!.Rank == 1 || await boards.AtPlaceAsync(found!, row.Rank - 1, cancel) is not { } holder)
        {
            return Answers.Refuse<Messages.LeaderboardGhost>(NoneAbove);
        }

        return Ghost(context, found!, holder.Row, await passes.BestPassAsync(found!, holder.Player, cancel));
    }

    // The board, the player's public id and the player's own row; or the answer saying which of them is missing.
    private static async Task<(LeaderboardBoard? Board, string? Id, LeaderboardRow? Row, IResult? Refusal)> EntryAsync(
        string board, string player, ILeaderboardStore boards, CancellationToken cancel)
    {
        if (LeaderboardBoard.Find(board) is not { } found)
        {
            return (null, null, null, Answers.Refuse<Messages.LeaderboardGhost>(LeaderboardEndpoints.UnknownBoard));
        }

        if (Id(player) is not { } id)
        {
            return (null, null, null, Answers.Refuse<Messages.LeaderboardGhost>(LeaderboardEndpoints.BadId));
        }

        if (await boards.AroundAsync(found, id, 1, cancel) is not [var row])
        {
            return (null, null, null, Answers.Refuse<Messages.LeaderboardGhost>(NoEntry));
        }

        return (found, id, row, null);
    }

    private static string? Id(string text) =>
        text.Length == LeaderboardIds.PublicIdLength && text.All(char.IsAsciiHexDigit) ? text.ToLowerInvariant() : null;

    private static IResult Ghost(HttpContext context, LeaderboardBoard board, LeaderboardRow row, string? pass)
    {
        if (pass is null || Header(pass) is not var (version, truck))
        {
            return Answers.Refuse<Messages.LeaderboardGhost>(NoPass);
        }

        var json = JsonMapper.ToJson(new Messages.LeaderboardGhost
        {
            board = board.Id, rank = row.Rank, name = row.Name, truck = truck, version = version, score = row.Score, pass = pass,
        });

        // Everyone racing the record asks for the same answer; a matching tag is answered without the body.
        var tag = new EntityTagHeaderValue("\"" + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(json)).AsSpan(0, 12)) + "\"");
        var headers = context.Response.GetTypedHeaders();
        headers.CacheControl = new CacheControlHeaderValue { Public = true, MaxAge = TimeSpan.FromSeconds(CacheSeconds) };
        headers.ETag = tag;
        if (context.Request.GetTypedHeaders().IfNoneMatch.Any(match => match.Compare(tag, useStrongComparison: false)))
        {
            return Results.StatusCode(StatusCodes.Status304NotModified);
        }

        return Results.Text(json, "application/json; charset=utf-8", Encoding.UTF8);
    }

    // Every kept pass was replayed before it was kept, so its version and truck are there to read.
    private static (int Version, string Truck)? Header(string pass)
    {
        try
        {
            using var document = JsonDocument.Parse(pass);
            var root = document.RootElement;
            return root.TryGetProperty("v", out var v) && v.TryGetInt32(out var version) && root.TryGetProperty("truck", out var truck)
                ? (version, truck.GetString() ?? string.Empty)
                : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
