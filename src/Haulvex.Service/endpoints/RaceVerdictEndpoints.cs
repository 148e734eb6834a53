using System.Globalization;
using Haulvex.Simulation;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Options;
using Tarvo;

namespace Haulvex.Service;

/// <summary>The verdict of online races: at its finish each side posts its pass, the service replays both and tells both games who won.</summary>
/// <remarks>
/// A race is its lobby's race started at the moment the two games agreed on the service's clock; only the lobby's two drivers
/// post to it, each once. A verified win is counted on <see cref="LeaderboardIds.OnlineRacesWon"/> for the winner's player key.
/// </remarks>
public static class RaceVerdictEndpoints
{
    public const string NotInRace = "Only the two drivers of a lobby's race can post its passes and read its verdict.";
    public const string AlreadyPosted = "This race has your pass already.";
    public const string OlderRace = "Your lobby has raced again since that start.";
    public const string BadStart = "The race's start is not a moment of the last few minutes on the service's clock.";
    public const string NoPass = "The post must carry the pass of the race.";
    public const string PastDeadline = "The race was decided without your pass: it came after the deadline.";

    /// <summary>The setting for the seconds after a race's first pass by which the other must come.</summary>
    public const string DeadlineSetting = "Service:VerdictDeadlineSeconds";

    /// <summary>Long enough for the slowest truck to finish well behind the quickest.</summary>
    public const int DefaultDeadlineSeconds = 30;

    // A pass comes at its finish: no later after the start than the longest pass and its slack.
    private static readonly double MostStartAge = Pass.MaxFrames / (double)TruckSimulation.StepsPerSecond + 10;

    /// <summary>Seconds after a race's first pass by which the second must come.</summary>
    public sealed record VerdictDeadline(TimeSpan After);

    /// <summary>Adds the store of races and the deadline.</summary>
    public static void AddRaceVerdicts(IServiceCollection services, IConfiguration configuration)
    {
        services.TryAddSingleton(new VerdictDeadline(TimeSpan.FromSeconds(Math.Max(1, configuration.GetValue(DeadlineSetting, DefaultDeadlineSeconds)))));
        if (StoreChoice.IsRedis(configuration))
            services.TryAddSingleton<IRaceStore, RedisRaceStore>();
        else
            services.TryAddSingleton<IRaceStore, InMemoryRaceStore>();
        AddParts(services);
    }

    /// <summary>Maps "Race/Pass" (a side's pass, answered with the verdict as it stands) and "Race/Verdict" (the verdict alone).</summary>
    public static IEndpointRouteBuilder MapRaceVerdictEndpoints(this IEndpointRouteBuilder routes)
    {
        routes.MapWrite("/Race/Pass", PostPass, ClientBudgets.LeaderboardSubmits);
        routes.MapWrite("/Race/Verdict", Verdict, ClientBudgets.Relay);
        return routes;
    }

    /// <summary>Replays the poster's pass and keeps it as the poster's side of the race; the verdict as it stands after.</summary>
    public static async Task<IResult> PostPass(HttpRequest request, Parts parts, CancellationToken cancel)
    {
        var (post, player, failed) = await ReadAsync(request, parts, cancel);
        if (failed != null)
            return failed;
        if (string.IsNullOrEmpty(post!.pass))
            return Answers.Refuse<Messages.RaceVerdictAnswer>(NoPass);

        var now = parts.Time.GetUtcNow();
        double sinceStart = Seconds(now) - post.start;
        if (sinceStart < -IRaceStore.SameStart || sinceStart > MostStartAge)
            return Answers.Refuse<Messages.RaceVerdictAnswer>(BadStart);

        var (lobby, members, refusal) = await RaceOfAsync(player!, post.start, parts, requireKept: false, cancel);
        if (refusal != null)
            return Answers.Refuse<Messages.RaceVerdictAnswer>(refusal);
        if (await parts.Races.FindAsync(lobby, cancel) is { } kept && IRaceStore.Same(kept.Start, post.start))
        {
            if (kept.Sides.ContainsKey(player!.Id))
                return Answers.Refuse<Messages.RaceVerdictAnswer>(AlreadyPosted);
            // A verdict given at the deadline stands.
            if (now >= kept.First + parts.Deadline.After)
                return Answers.Refuse<Messages.RaceVerdictAnswer>(PastDeadline);
        }

        string key = LeaderboardEndpoints.Key(post.player) ?? string.Empty;
        if (parts.Verifier.TryRun(catalogue => RaceJudge.Check(catalogue, player!, key, post.pass, post.finish, post.rt, sinceStart)) is not { } judging)
        {
            request.HttpContext.Response.Headers.RetryAfter = VerifyEndpoints.BusyRetrySeconds.ToString(CultureInfo.InvariantCulture);
            return Answers.Refuse<Messages.RaceVerdictAnswer>(VerifyEndpoints.Busy, StatusCodes.Status429TooManyRequests);
        }

        var side = await judging.WaitAsync(cancel);
        var posted = await parts.Races.PostAsync(lobby, post.start, members!, player!.Id, side.ToText(), cancel);
        if (posted != RacePost.Taken)
            return Answers.Refuse<Messages.RaceVerdictAnswer>(posted == RacePost.Again ? AlreadyPosted : OlderRace);
        return await AnswerAsync(lobby, post.start, parts, cancel);
    }

    /// <summary>The verdict of the poster's race as it stands; decided once both passes are in or the deadline has passed.</summary>
    public static async Task<IResult> Verdict(HttpRequest request, Parts parts, CancellationToken cancel)
    {
        var (post, player, failed) = await ReadAsync(request, parts, cancel);
        if (failed != null)
            return failed;
        var (lobby, _, refusal) = await RaceOfAsync(player!, post!.start, parts, requireKept: true, cancel);
        if (refusal != null)
            return Answers.Refuse<Messages.RaceVerdictAnswer>(refusal);
        return await AnswerAsync(lobby, post.start, parts, cancel);
    }

    /// <summary>What the verdict endpoints reach, handed over together.</summary>
    public sealed record Parts(
        ITokenStore Tokens, ILobbyStore Lobbies, IRaceStore Races, PassVerifier Verifier, TimeProvider Time, VerdictDeadline Deadline,
        IOptions<ServiceLimits> Limits, ILeaderboardStore Boards, IPassStore Passes, IBoardNames Names, IBoardNetworks Networks, VerifyEndpoints.NetworkCap Cap);

    private static void AddParts(IServiceCollection services) =>
        services.TryAddSingleton(provider => new Parts(
            provider.GetRequiredService<ITokenStore>(), provider.GetRequiredService<ILobbyStore>(), provider.GetRequiredService<IRaceStore>(),
            provider.GetRequiredService<PassVerifier>(), provider.GetRequiredService<TimeProvider>(), provider.GetRequiredService<VerdictDeadline>(),
            provider.GetRequiredService<IOptions<ServiceLimits>>(), provider.GetRequiredService<ILeaderboardStore>(), provider.GetRequiredService<IPassStore>(),
            provider.GetRequiredService<IBoardNames>(), provider.GetRequiredService<IBoardNetworks>(), provider.GetRequiredService<VerifyEndpoints.NetworkCap>()));

    private static async Task<(Messages.RaceVerdictPost? Post, Player? Player, IResult? Failed)> ReadAsync(HttpRequest request, Parts parts, CancellationToken cancel)
    {
        var limits = parts.Limits.Value;
        var body = await RequestBody.ReadAsync(request, limits.MaxRequestBodyBytes, cancel);
        if (body is null)
            return (null, null, Answers.TooLarge<Messages.RaceVerdictAnswer>(limits.MaxRequestBodyBytes));
        if (JsonMapper.FromJson<Messages.RaceVerdictPost>(body) is not { } post)
            return (null, null, Answers.Refuse<Messages.RaceVerdictAnswer>(Answers.Unreadable));
        var (player, tokenError) = await Tokens.ResolveAsync(parts.Tokens, post.token);
        return player is null ? (null, null, Answers.Refuse<Messages.RaceVerdictAnswer>(tokenError)) : (post, player, null);
    }

    // The race is the poster's lobby's: the one kept for that start with its drivers, or a new one of the lobby's two members.
    private static async Task<(int Lobby, IReadOnlyList<Player>? Members, string? Refusal)> RaceOfAsync(Player player, double start, Parts parts, bool requireKept, CancellationToken cancel)
    {
        if (await parts.Lobbies.FindAsync(player.Id) is not { } lobby)
            return (0, null, NotInRace);
        var kept = await parts.Races.FindAsync(lobby.Id, cancel);
        IReadOnlyList<Player> members;
        if (kept != null && IRaceStore.Same(kept.Start, start))
            members = kept.Members;
        else if (kept != null && start < kept.Start)
            return (0, null, OlderRace);
        else if (!requireKept && lobby.Members.Count == ILobbyStore.Seats)
            members = lobby.Members;
        else
            return (0, null, NotInRace);
        return members.Any(member => member.Id == player.Id) ? (lobby.Id, members, null) : (0, null, NotInRace);
    }

    private static async Task<IResult> AnswerAsync(int lobby, double start, Parts parts, CancellationToken cancel)
    {
        if (await parts.Races.FindAsync(lobby, cancel) is not { } race || !IRaceStore.Same(race.Start, start))
            return Answers.Refuse<Messages.RaceVerdictAnswer>(NotInRace);
        var (answer, winner) = RaceJudge.Decide(race, parts.Time.GetUtcNow(), race.First + parts.Deadline.After);
        if (winner != null && await parts.Races.ClaimCountAsync(lobby, start, cancel))
            await CountWinAsync(winner, parts, cancel);
        return Answers.Json(answer);
    }

    // The service's own count of online wins: the winner's key gets one more on the board, under the winner's name, as a verified post would.
    private static async Task CountWinAsync(RaceSide winner, Parts parts, CancellationToken cancel)
    {
        if (winner.Key.Length == 0 || LeaderboardBoard.Find(LeaderboardIds.OnlineRacesWon) is not { } board)
            return;
        var id = LeaderboardIds.PublicId(winner.Key);
        if (await parts.Names.OwnerAsync(winner.Name, cancel) is { } owner && owner != id)
            return;
        if (!await parts.Networks.AdmitAsync(board, parts.Limits.Value.NetworkOf(winner.Client), id, parts.Cap.PerBoard, cancel)
            || !await parts.Names.ClaimAsync(winner.Name, id, cancel))
            return;
        long wins = await parts.Passes.AddWinAsync(board, id, cancel);
        await parts.Boards.SubmitAsync(board, id, winner.Name, wins, cancel);
    }

    // Seconds of the service's clock as the games count them: ticks of its time text, which is UTC without a zone.
    private static double Seconds(DateTimeOffset moment) => moment.UtcDateTime.Ticks / (double)TimeSpan.TicksPerSecond;
}
