/*
 * Tests the leaderboard over HTTP: submitting a score, reading the top of a board and reading the
 * rows around one player. Each test starts its own service and expects its boards to be empty at
 * first. Scores reach a board in two ways: VerifiedPasses.SubmitAsync goes through the endpoint
 * with a pass, while Seed writes to the service's store directly for tests about ranks, windows
 * and limits. Top and Around read pages back and fail on an error, so tests that expect a refused
 * read fetch the page themselves. Entries are told apart by player key, not by login name.
 */
using System.Globalization;
using System.Net;
using Haulvex.Simulation;
using Tarvo;

namespace Haulvex.Service.Tests.Service;

public sealed class LeaderboardEndpointTests
{
    /// <summary>
    /// Pads the number with zeros to 32 lowercase hexadecimal digits, the form a player key must
    /// have: Key(10) is 31 zeros and an "a". Different numbers therefore stand for different
    /// players, whatever name they log in with.
    /// </summary>
    private static string Key(int n) => n.ToString("x32", CultureInfo.InvariantCulture);

    /// <summary>
    /// Sends neither ticket nor pass, so it suits refusals that come before the pass is looked at.
    /// Its callers expect the unknown-board and bad-key errors, which also pins that those two
    /// checks answer first.
    /// </summary>
    private static Task<Messages.LeaderboardStanding> Submit(TestService service, string token, string key, string board, long score) =>
        service.PostAsync<Messages.LeaderboardStanding>("Leaderboard/Submit", new Messages.LeaderboardSubmit { token = token, player = key, board = board, score = score });

    // Board contents for the tests of reads and ranks: straight into the service's own store, as a verified submit puts them.
    private static async Task<Messages.LeaderboardStanding> Seed(TestService service, string name, string key, string board, long score)
    {
        // Skips the endpoint's token, pass and submit-budget checks. The store is given the public
        // id, not the secret key, and the board must exist because Find's result is not checked. A
        // null place means a full board turned the score away, which is mapped to the endpoint's
        // own BoardFull message so that tests can compare it.
        var place = await service.Part<ILeaderboardStore>().SubmitAsync(LeaderboardBoard.Find(board)!, LeaderboardIds.PublicId(key), name, score);
        return place is { } kept
            ? new Messages.LeaderboardStanding { error = new Messages.Err { message = "" }, rank = kept.Rank, best = kept.Best }
            : new Messages.LeaderboardStanding { error = new Messages.Err { message = LeaderboardEndpoints.BoardFull } };
    }

    private static async Task<List<(int Rank, string Name, long Score)>> Top(TestService service, string board, int count = 100)
    {
        var page = await service.GetAsync<Messages.LeaderboardPage>($"Leaderboard/Top/{board}/{count}");
        // The error text is empty on success, so a refused read fails here instead of passing for
        // an empty board.
        Assert.Equal("", page.error!.message);
        return [.. page.entries.Select(e => (e.rank, e.name!, e.score))];
    }

    private static async Task<List<(int Rank, string Name, long Score)>> Around(TestService service, string board, string key, int count)
    {
        // Takes the secret key like the other helpers and turns it into the public id, since the
        // read route does not accept the key itself.
        var page = await service.GetAsync<Messages.LeaderboardPage>($"Leaderboard/Around/{board}/{LeaderboardIds.PublicId(key)}/{count}");
        Assert.Equal("", page.error!.message);
        return [.. page.entries.Select(e => (e.rank, e.name!, e.score))];
    }

    [Fact]
    public async Task ASubmitAnswersTheRankAndBestInTheGameSShape()
    {
        await using var service = await TestService.StartAsync();
        var anna = await service.LoginAsync("anna");

        var pass = VerifiedPasses.Pull("Beater", 300);
        long score = VerifiedPasses.Score(pass);
        var ticket = await VerifiedPasses.TicketAsync(service, anna.Token, Key(1));
        // The ticket is taken before the clock moves and the pass is handed in after it, so that
        // as much service time goes by as the pass lasts.
        service.Clock.Advance(VerifiedPasses.Lasts(pass));

        // Posted and read as raw text so that the two asserts below pin the exact JSON: field
        // names, their order and the absence of extra fields. Typed messages would hide such a
        // change.
        var body = JsonMapper.ToJson(new Messages.LeaderboardSubmit { token = anna.Token, player = Key(1), board = "BeaterBestPull", score = score, ticket = ticket, pass = pass.ToJson() });
        var answer = await service.PostAsync("Leaderboard/Submit", body);
        var top = await service.GetAsync("Leaderboard/Top/BeaterBestPull/10");

        Assert.Equal((HttpStatusCode.OK, $$"""{"error":{"message":""},"rank":1,"best":{{score}}}"""), answer);
        Assert.Equal((HttpStatusCode.OK, $$"""{"error":{"message":""},"entries":[{"rank":1,"name":"anna","score":{{score}}}]}"""), top);
    }

    // A pull's gas frames (longer pulls further) or a race's gas frame (later is a slower time).
    private static Pass PassFor(string board, int frames) =>
        LeaderboardBoard.Find(board)!.PullTruck is { } truck ? VerifiedPasses.Pull(truck, frames) : VerifiedPasses.Race(LeaderboardBoard.Find(board)!.ChallengeTruck!, frames);

    /// <summary>
    /// The frames belong to anna, ben and cleo in that order. Pulls of 400, 200 and 300 frames rank
    /// anna, cleo, ben, longest first; race frames of 90, 60 and 120 rank ben, anna, cleo, because
    /// an earlier frame is a faster time.
    /// </summary>
    [Theory]
    [InlineData("DominanceBestPull", new[] { 400, 200, 300 }, new[] { "anna", "cleo", "ben" })]
    [InlineData("ChallengeFriday", new[] { 90, 60, 120 }, new[] { "ben", "anna", "cleo" })]
    public async Task EachBoardRanksItsOwnWayDistancesHigherTimesLower(string board, int[] frames, string[] order)
    {
        await using var service = await TestService.StartAsync();
        string[] names = ["anna", "ben", "cleo"];
        for (var i = 0; i < names.Length; i++)
        {
            var player = await service.LoginAsync(names[i]);
            Assert.Equal("", (await VerifiedPasses.SubmitAsync(service, player.Token, Key(i + 1), board, PassFor(board, frames[i]))).error!.message);
        }

        var top = await Top(service, board);

        Assert.Equal(order, top.Select(row => row.Name));
        Assert.Equal([1, 2, 3], top.Select(row => row.Rank));
    }

    /// <summary>
    /// bestOf gives, after each submit, the index of the run that should be the best so far. For
    /// pulls of 300, 200 and 400 frames that is 0, 0, 2: the second run is worse and leaves the
    /// first standing, the third replaces it. The race row does the same with times.
    /// </summary>
    [Theory]
    [InlineData("HaulKingBestPull", new[] { 300, 200, 400 }, new[] { 0, 0, 2 })]
    [InlineData("ChallengeMonday", new[] { 90, 120, 60 }, new[] { 0, 0, 2 })]
    public async Task OneEntryPerKeyKeepsTheBestAndShowsTheNameLastUsed(string board, int[] frames, int[] bestOf)
    {
        await using var service = await TestService.StartAsync();
        string[] names = ["anna", "annie", "ann"];
        var bests = bestOf.Select(i => VerifiedPasses.Score(PassFor(board, frames[i]))).ToArray();
        var kept = new List<long>();
        for (var i = 0; i < frames.Length; i++)
        {
            var login = await service.LoginAsync(names[i]);
            var standing = await VerifiedPasses.SubmitAsync(service, login.Token, Key(7), board, PassFor(board, frames[i]));
            // The key stays the same through three logins, so there is one entry and the rank
            // stays 1. A second entry would show up in the Top read below, which expects exactly
            // one row.
            Assert.Equal(("", 1), (standing.error!.message, standing.rank));
            kept.Add(standing.best);
            // The name must change on the second submit too, although its score does not improve
            // the entry.
            Assert.Equal([(1, names[i], bests[i])], await Top(service, board));
        }

        Assert.Equal(bests, kept);
    }

    [Fact]
    public async Task EqualScoresShareARankAndTheNextRankCountsEveryoneAbove()
    {
        await using var service = await TestService.StartAsync();
        var anna = await service.LoginAsync("anna");
        long[] scores = [50, 30, 50, 40, 50, 30];
        for (var i = 0; i < scores.Length; i++)
        {
            Assert.Equal("", (await Seed(service, "anna", Key(i + 1), "HaulKingBestPull", scores[i])).error!.message);
        }

        var top = await Top(service, "HaulKingBestPull");
        // Comes after Top was read, so the first assert still sees six entries. The new 40 ties
        // with the one at rank 4 and pushes both 30s from rank 5 to 6.
        var late = await Seed(service, "anna", Key(9), "HaulKingBestPull", 40);

        Assert.Equal([(1, 50), (1, 50), (1, 50), (4, 40), (5, 30), (5, 30)], top.Select(row => (row.Rank, row.Score)));
        Assert.Equal((4, 40L), (late.rank, late.best));
        // The list is now 50, 50, 50, 40, 40, 30, 30. The expected window needs Key(9) to be
        // listed as the second 40: one row above it and one below give ranks 4, 4 and 6.
        Assert.Equal([(4, 40), (4, 40), (6, 30)], (await Around(service, "HaulKingBestPull", Key(9), 3)).Select(row => (row.Rank, row.Score)));
    }

    /// <summary>
    /// An even count puts the spare row below the player: place 4 with 4 rows gives one above and
    /// two below, 3 to 6. Near an end the window shifts instead of shrinking, so place 7 with 3
    /// rows gives 5 to 7. A count larger than the board returns all seven.
    /// </summary>
    [Theory]
    [InlineData(1, 3, new[] { 1, 2, 3 })]
    [InlineData(2, 3, new[] { 1, 2, 3 })]
    [InlineData(4, 3, new[] { 3, 4, 5 })]
    [InlineData(4, 4, new[] { 3, 4, 5, 6 })]
    [InlineData(7, 3, new[] { 5, 6, 7 })]
    [InlineData(7, 1, new[] { 7 })]
    [InlineData(4, 100, new[] { 1, 2, 3, 4, 5, 6, 7 })]
    public async Task AroundCentresThePlayerAndStaysInsideTheBoardAtTheTopAndTheBottom(int place, int count, int[] ranks)
    {
        await using var service = await TestService.StartAsync();
        var anna = await service.LoginAsync("anna");
        for (var i = 1; i <= 7; i++)
        {
            // Scores run from 99 down to 93 without ties, so Key(i) has rank i and the score 100 -
            // i identifies its row.
            await Seed(service, "anna", Key(i), "RacesWon", 100 - i);
        }

        var rows = await Around(service, "RacesWon", Key(place), count);

        Assert.Equal(ranks, rows.Select(row => row.Rank));
        Assert.Contains(rows, row => row.Score == 100 - place);
    }

    [Fact]
    public async Task AroundAKeyWithoutAnEntryIsEmpty()
    {
        await using var service = await TestService.StartAsync();
        var anna = await service.LoginAsync("anna");
        await Seed(service, "anna", Key(1), "RacesWon", 3);

        // A player without an entry gets an empty page and no error, since Around checks the error
        // text. The second read shows that an entry on one board does not count on another.
        Assert.Empty(await Around(service, "RacesWon", Key(2), 10));
        Assert.Empty(await Around(service, "OnlineRacesWon", Key(1), 10));
    }

    /// <summary>
    /// Public because it is a parameter of a public test method, which C# does not allow to be less
    /// accessible than the method.
    /// </summary>
    public enum TokenKind
    {
        Missing,
        LoggedOut,
        Expired,
        NeverIssued,
    }

    [Theory]
    [InlineData(TokenKind.Missing, Answers.MissingToken)]
    [InlineData(TokenKind.LoggedOut, Answers.UnknownToken)]
    [InlineData(TokenKind.Expired, Answers.UnknownToken)]
    [InlineData(TokenKind.NeverIssued, Answers.UnknownToken)]
    public async Task OnlyALiveTokenSubmits(TokenKind kind, string error)
    {
        await using var service = await TestService.StartAsync();
        var anna = await service.LoginAsync("anna");
        var pass = VerifiedPasses.Pull("Beater", 300);
        // Taken while the token still lives, in all four cases, so that the token is what differs
        // when the score is submitted.
        var ticket = await VerifiedPasses.TicketAsync(service, anna.Token, Key(1));
        var token = kind switch
        {
            TokenKind.Missing => "",
            TokenKind.NeverIssued => Key(0xBAD),
            _ => anna.Token,
        };
        if (kind == TokenKind.LoggedOut)
        {
            await anna.LogoutAsync();
        }
        else if (kind == TokenKind.Expired)
        {
            // No request is made during these 61 seconds, and the token is then expected to be
            // answered like one that was never issued.
            service.Clock.AdvanceSeconds(61);
        }

        var answer = await service.PostAsync<Messages.LeaderboardStanding>("Leaderboard/Submit", new Messages.LeaderboardSubmit
        {
            token = token, player = Key(1), board = "BeaterBestPull", score = VerifiedPasses.Score(pass), ticket = ticket, pass = pass.ToJson(),
        });

        Assert.Equal(error, answer.error!.message);
        Assert.Empty(await Top(service, "BeaterBestPull"));
    }

    // The board's range no longer needs the game's word: a number outside it is not what any pass replays to.
    [Theory]
    [InlineData("BeaterBestPull", 0)]
    [InlineData("BeaterBestPull", -4)]
    [InlineData("BeaterBestPull", 10_001)]
    [InlineData("ChallengeSaturday", 49_999)]
    [InlineData("ChallengeSaturday", 6_000_001)]
    [InlineData("ChallengeSaturday", long.MaxValue)]
    [InlineData("ChallengeSaturday", long.MinValue)]
    public async Task AScoreOutsideTheBoardSRangeIsRefused(string board, long score)
    {
        await using var service = await TestService.StartAsync();
        var anna = await service.LoginAsync("anna");
        var pass = PassFor(board, 300);

        // The pass is a real one and claimed replaces just the score sent with it. The expected
        // error quotes both numbers, the one the pass replays to and the one claimed, so these
        // scores are refused as a mismatch and not by a range message.
        var answer = await VerifiedPasses.SubmitAsync(service, anna.Token, Key(1), board, pass, claimed: score);

        Assert.Equal(PassRules.Mismatch(VerifiedPasses.Score(pass), score), answer.error!.message);
        Assert.Empty(await Top(service, board));
    }

    /// <summary>
    /// The limits 1 and 100 are both allowed. Signs, fractions, words and a number too large for 64
    /// bits must get the same BadCount answer as 0 and 101, on both read routes.
    /// </summary>
    [Theory]
    [InlineData("0", false)]
    [InlineData("1", true)]
    [InlineData("100", true)]
    [InlineData("101", false)]
    [InlineData("-1", false)]
    [InlineData("+5", false)]
    [InlineData("2.5", false)]
    [InlineData("ten", false)]
    [InlineData("99999999999999999999", false)]
    public async Task AReadTakesFrom1To100Rows(string count, bool taken)
    {
        await using var service = await TestService.StartAsync();
        var anna = await service.LoginAsync("anna");
        await Seed(service, "anna", Key(1), "RacesWon", 3);

        var top = await service.GetAsync<Messages.LeaderboardPage>("Leaderboard/Top/RacesWon/" + count);
        var around = await service.GetAsync<Messages.LeaderboardPage>($"Leaderboard/Around/RacesWon/{LeaderboardIds.PublicId(Key(1))}/{count}");

        Assert.Equal(taken ? "" : LeaderboardEndpoints.BadCount, top.error!.message);
        Assert.Equal(taken ? "" : LeaderboardEndpoints.BadCount, around.error!.message);
        // One entry was seeded, so an accepted count returns one row even when it asks for 100.
        Assert.Equal(taken ? 1 : 0, top.entries.Count);
        Assert.Equal(taken ? 1 : 0, around.entries.Count);
    }

    [Fact]
    public async Task ATopCountBoundsTheRows()
    {
        await using var service = await TestService.StartAsync();
        var anna = await service.LoginAsync("anna");
        for (var i = 1; i <= 12; i++)
        {
            await Seed(service, "anna", Key(i), "RacesWon", i);
        }

        Assert.Equal([12, 11, 10], (await Top(service, "RacesWon", 3)).Select(row => row.Score));
        Assert.Equal(12, (await Top(service, "RacesWon", 100)).Count);
    }

    /// <summary>
    /// Board ids match exactly: case matters, a trailing space is not trimmed, and neither a bare
    /// suffix nor an invented day is enough.
    /// </summary>
    [Theory]
    [InlineData("racesWon")]
    [InlineData("RacesWon ")]
    [InlineData("Nope")]
    [InlineData("BestPull")]
    [InlineData("ChallengeFunday")]
    public async Task AnUnknownBoardIsAnErrorForEveryRequest(string board)
    {
        await using var service = await TestService.StartAsync();
        var anna = await service.LoginAsync("anna");

        var submit = await Submit(service, anna.Token, Key(1), board, 3);
        // Escaping carries the trailing space of "RacesWon " to the service, which would otherwise
        // see a valid id.
        var top = await service.GetAsync<Messages.LeaderboardPage>($"Leaderboard/Top/{Uri.EscapeDataString(board)}/10");
        var around = await service.GetAsync<Messages.LeaderboardPage>($"Leaderboard/Around/{Uri.EscapeDataString(board)}/{LeaderboardIds.PublicId(Key(1))}/10");

        Assert.Equal(LeaderboardEndpoints.UnknownBoard, submit.error!.message);
        Assert.Equal(LeaderboardEndpoints.UnknownBoard, top.error!.message);
        Assert.Equal(LeaderboardEndpoints.UnknownBoard, around.error!.message);
    }

    [Fact]
    public async Task EveryTruckHasAPullBoardAndEveryDayAChallengeBoard()
    {
        await using var service = await TestService.StartAsync();
        string[] boards =
        [
            "RacesWon", "OnlineRacesWon", "BeaterBestPull", "CountryBoyBestPull", "DynamicBlueBestPull", "MudRunnerBestPull",
            "BrutePowerBestPull", "HaulKingBestPull", "NightHaulerBestPull", "PullinBestPull", "DominanceBestPull",
            "ChallengeMonday", "ChallengeTuesday", "ChallengeWednesday", "ChallengeThursday", "ChallengeFriday", "ChallengeSaturday", "ChallengeSunday",
        ];

        foreach (var board in boards)
        {
            Assert.Equal("", (await service.GetAsync<Messages.LeaderboardPage>($"Leaderboard/Top/{board}/1")).error!.message);
        }

        // Sorted on both sides, so order does not matter but a missing or an additional board
        // fails. The 18 ids are 2 win counts, 9 trucks and 7 days; adding a truck means adding its
        // board to this list.
        Assert.Equal(boards.Order(), LeaderboardBoard.All.Select(board => board.Id).Order());
    }

    /// <summary>
    /// In turn: empty, 31 digits, 33 digits, 32 characters ending in "g", and 32 characters that
    /// contain a path. The last two have the right length, so a length check alone would let them
    /// through.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("0123456789abcdef0123456789abcde")]
    [InlineData("0123456789abcdef0123456789abcdef0")]
    [InlineData("0123456789abcdef0123456789abcdeg")]
    [InlineData("../../0123456789abcdef0123456789")]
    public async Task APlayerKeyIs32HexadecimalDigits(string key)
    {
        await using var service = await TestService.StartAsync();
        var anna = await service.LoginAsync("anna");

        var submit = await Submit(service, anna.Token, key, "RacesWon", 3);
        // Read as plain text because the raw value goes into the path, where an empty or path-like
        // one may not reach the route at all. Either status is accepted as long as the body still
        // speaks of an error.
        var around = await service.GetAsync("Leaderboard/Around/RacesWon/" + Uri.EscapeDataString(key) + "/5");

        Assert.Equal(LeaderboardEndpoints.BadKey, submit.error!.message);
        Assert.Empty(await Top(service, "RacesWon"));
        Assert.True(around.Status is HttpStatusCode.OK or HttpStatusCode.NotFound, around.Body);
        Assert.Contains("error", around.Body, StringComparison.Ordinal);
    }

    [Fact]
    public async Task ReadsNameAPlayerByThePublicIdAndNeverTakeTheSecretKey()
    {
        await using var service = await TestService.StartAsync();
        var anna = await service.LoginAsync("anna");
        var pull = VerifiedPasses.Pull("Beater", 300);
        await VerifiedPasses.SubmitAsync(service, anna.Token, Key(1), "BeaterBestPull", pull);

        // The secret key has the right shape for a submit but must be refused as an id, so that
        // reads give no way to use or confirm a key. The public id is accepted in capitals as
        // well.
        var byKey = await service.GetAsync<Messages.LeaderboardPage>($"Leaderboard/Around/BeaterBestPull/{Key(1)}/1");
        var byId = await service.GetAsync<Messages.LeaderboardPage>($"Leaderboard/Around/BeaterBestPull/{LeaderboardIds.PublicId(Key(1)).ToUpperInvariant()}/1");

        Assert.Equal((LeaderboardEndpoints.BadId, 0), (byKey.error!.message, byKey.entries.Count));
        Assert.Equal([("anna", VerifiedPasses.Score(pull))], byId.entries.Select(e => (e.name!, e.score)));
    }

    [Fact]
    public async Task AKeyInCapitalsIsTheSamePlayer()
    {
        await using var service = await TestService.StartAsync();
        var anna = await service.LoginAsync("anna");

        var shorter = VerifiedPasses.Pull("Beater", 100);
        var longer = VerifiedPasses.Pull("Beater", 300);

        // The shorter pull comes first, so the one row with the longer score proves that the
        // second submit found the same entry. The last read uses mixed case, which must lead to
        // the same public id.
        await VerifiedPasses.SubmitAsync(service, anna.Token, "00000000000000000000000000ABCDEF", "BeaterBestPull", shorter);
        await VerifiedPasses.SubmitAsync(service, anna.Token, "00000000000000000000000000abcdef", "BeaterBestPull", longer);

        Assert.Equal([(1, "anna", VerifiedPasses.Score(longer))], await Top(service, "BeaterBestPull"));
        Assert.Single(await Around(service, "BeaterBestPull", "00000000000000000000000000AbCdEf", 5));
    }

    /// <summary>
    /// With room for two, the board holds 10 and 6. A 5 is refused; a tie at 6 replaces Key(2) and
    /// takes rank 2; a 7 replaces that one in turn. Key(4) then improves its own entry to 11, which
    /// pushes nobody out and leaves 11 and 10.
    /// </summary>
    [Fact]
    public async Task AFullBoardTakesANewcomerWhoReachesItsLastEntry()
    {
        await using var service = await TestService.StartAsync("--Service:MaxLeaderboardEntries=2");
        var anna = await service.LoginAsync("anna");
        await Seed(service, "anna", Key(1), "RacesWon", 10);
        await Seed(service, "anna", Key(2), "RacesWon", 6);

        var refused = await Seed(service, "anna", Key(3), "RacesWon", 5);
        var tie = await Seed(service, "anna", Key(5), "RacesWon", 6);
        var taken = await Seed(service, "anna", Key(4), "RacesWon", 7);
        var improved = await Seed(service, "anna", Key(4), "RacesWon", 11);

        Assert.Equal(LeaderboardEndpoints.BoardFull, refused.error!.message);
        Assert.Equal(("", 2), (tie.error!.message, tie.rank));
        Assert.Equal(("", 2), (taken.error!.message, taken.rank));
        Assert.Equal(("", 1), (improved.error!.message, improved.rank));
        Assert.Equal([11L, 10L], (await Top(service, "RacesWon")).Select(row => row.Score));
        Assert.Empty(await Around(service, "RacesWon", Key(2), 5));
    }

    [Fact]
    public async Task SubmitsHaveTheirOwnBudgetPerAddressAndReadsAreNotHeldByIt()
    {
        await using var service = await TestService.StartAsync("--Service:LeaderboardSubmitsPerMinute=3");
        var anna = await service.LoginAsync("anna");
        // Has no pass, which does not matter here: the test looks at HTTP statuses, where a submit
        // within the budget gets 200 whatever its body says and one over it gets 429.
        var body = JsonMapper.ToJson(new Messages.LeaderboardSubmit { token = anna.Token, player = Key(1), board = "RacesWon", score = 1 });

        var statuses = new List<HttpStatusCode>();
        for (var i = 0; i < 5; i++)
        {
            statuses.Add((await service.PostAsync("Leaderboard/Submit", body)).Status);
        }

        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests, HttpStatusCode.TooManyRequests], statuses);
        Assert.Equal(HttpStatusCode.OK, (await service.GetAsync("Leaderboard/Top/RacesWon/10")).Status);
        // The same token and body pass from another address, so the budget belongs to the address
        // and not to the login.
        Assert.Equal(HttpStatusCode.OK, (await service.At("127.0.0.5").PostAsync("Leaderboard/Submit", body)).Status);
    }

    [Theory]
    [InlineData("")]
    [InlineData("[]")]
    [InlineData("{\"token\":")]
    public async Task AnUnreadableSubmitIsAnError(string body)
    {
        await using var service = await TestService.StartAsync();

        var answer = await service.PostAsync("Leaderboard/Submit", body);

        // A body that cannot be read is still answered with status 200, and the problem is
        // reported in the error message, as for other refusals.
        Assert.Equal(HttpStatusCode.OK, answer.Status);
        Assert.Equal(Answers.Unreadable, JsonMapper.FromJson<Messages.LeaderboardStanding>(answer.Body)!.error!.message);
    }
}
