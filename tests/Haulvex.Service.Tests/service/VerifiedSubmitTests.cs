/*
 * Runs one set of leaderboard submit tests against a service started in-process, once on its
 * default store and once on Redis. The abstract class holds the shared tests, and its two
 * subclasses supply StartAsync and add a test of their own. A typical test logs a player in, takes
 * a run ticket, moves the manual clock forward by the pass's length, submits, then compares the
 * answer's message and the board. An empty message means the submit was accepted. The clock moves
 * only when a test advances it, so ticket timing is exact and nothing waits in real time.
 */
using System.Globalization;
using System.Net;
using Haulvex.Simulation;
using Tarvo;

namespace Haulvex.Service.Tests.Service;

/// <summary>Over real HTTP: only a pass the service replays itself reaches a board, each cheat is refused with its own message, and a ticket serves one pass once.</summary>
public abstract class VerifiedSubmitContract
{
    /// <summary>
    /// The player key sent with tickets and submits, separate from the login name "anna". Boards
    /// show the name, while the pass store is asked by the public id derived from this key.
    /// </summary>
    protected static readonly string Anna = new('a', 32);

    /// <summary>Starts a service on <paramref name="clock"/> with the store under test.</summary>
    protected abstract Task<TestService> StartAsync(ManualTimeProvider clock, params string[] settings);

    /// <summary>
    /// The caller owns the returned service and must dispose it, which is why each caller follows
    /// with an await using on it.
    /// </summary>
    private async Task<(TestService Service, string Token)> StartWithAnnaAsync()
    {
        var service = await StartAsync(new ManualTimeProvider());
        return (service, (await service.LoginAsync("anna")).Token);
    }

    /// <summary>
    /// Keeps the rows in the order the service returned them, so comparing the list also checks the
    /// ranking.
    /// </summary>
    private static async Task<List<(string Name, long Score)>> TopAsync(TestService service, string board)
    {
        var page = await service.GetAsync<Messages.LeaderboardPage>($"Leaderboard/Top/{board}/100");
        return [.. page.entries.Select(e => (e.name!, e.score))];
    }

    /// <summary>
    /// Works on the JSON text because some of the wanted passes, such as one with another version
    /// number, are easier to spell than to build. Replace changes every occurrence of the text.
    /// </summary>
    private static string Edit(Pass pass, string from, string to)
    {
        var json = pass.ToJson();
        // Without this check, a change in the JSON format would make Replace do nothing, and the
        // untouched genuine pass would be submitted as the cheat.
        Assert.Contains(from, json, StringComparison.Ordinal);
        return json.Replace(from, to, StringComparison.Ordinal);
    }

    // A ticket, then as long as the pass lasts when it is one the catalogue can replay with its tune, then the submit.
    private static async Task<string> PostAsync(TestService service, string token, string board, long score, string? pass, string? rival = null)
    {
        // A fresh ticket for every post, even a hopeless one, so a refusal comes from the pass and
        // not from a missing or used ticket.
        var ticket = await VerifiedPasses.TicketAsync(service, token, Anna);
        // Lasts replays the pass, so it needs a readable pass, a known truck and a tune that truck
        // accepts. For the rest the clock stays put: the version 99 pass, the "Rocket" truck and
        // the one-gear tune are sent with no time elapsed, yet must get their own message and not
        // the one for an early ticket.
        if (pass != null && Pass.TryFromJson(pass, out var read, out _) && VerifiedPasses.Catalogue.Find(read!.TruckId) is { } truck
            && (read.Tune == null || TruckTune.For(truck, read.Tune, out _) != null))
            service.Clock.Advance(VerifiedPasses.Lasts(read));
        var answer = await service.PostAsync<Messages.LeaderboardStanding>("Leaderboard/Submit", new Messages.LeaderboardSubmit
        {
            token = token, player = Anna, board = board, score = score, ticket = ticket, pass = pass, rival = rival,
        });
        return answer.error!.message!;
    }

    /// <summary>
    /// Each row is a board, a claim written as score, bar and pass JSON, and the exact message
    /// expected. Packing the claim into one string keeps the row to plain strings. Both subclasses
    /// run every row.
    /// </summary>
    public static TheoryData<string, string, string> Cheats()
    {
        // Its inputs are launch and gas at frame 0 and gas off at frame 300, written "0L 0g 300o"
        // in the JSON. The edits below search for that text, so changing 300 here means changing
        // them too.
        var pull = VerifiedPasses.Pull("Beater", 300);
        var race = VerifiedPasses.Race("Brute Power", 60);
        long pullScore = VerifiedPasses.Score(pull), raceScore = VerifiedPasses.Score(race);
        // Gas at frame 75 comes 15 frames after the start signal at 60, so this race replays to a
        // different time than the one with gas at 60.
        var later = VerifiedPasses.Race("Brute Power", 75);
        // Invariant digits, because the test parses the score back with the invariant culture.
        string P(long s) => s.ToString(CultureInfo.InvariantCulture);
        // Most rows spoil one thing in a pass that is otherwise sound, so the message shows which
        // rule caught it. For example, "0L 300g 100o" puts frame 300 before frame 100, and "300o
        // 7000g" adds an input after the run is over.
        return new()
        {
            // A bare number, as every game sent before.
            { "BeaterBestPull", P(pullScore) + "|", PassRules.NoPass },
            // The claimed score edited.
            { "BeaterBestPull", P(pullScore + 40) + "|" + pull.ToJson(), PassRules.Mismatch(pullScore, pullScore + 40) },
            // The inputs edited after the score was claimed: the gas comes on later than in the pass that made it.
            { "ChallengeMonday", P(raceScore) + "|" + later.ToJson(), PassRules.Mismatch(VerifiedPasses.Score(later), raceScore) },
            { "BeaterBestPull", P(pullScore) + "|" + Edit(pull, "\"truck\":\"Beater\"", "\"truck\":\"Rocket\""), PassRules.UnknownTruck("Rocket") },
            { "BeaterBestPull", P(pullScore) + "|" + Edit(pull, "[1,1,1,1,1,1]", "[1,1,1,8,1,1]"), PassRules.BadLevels },
            { "BeaterBestPull", P(pullScore) + "|" + Edit(pull, "[1,1,1,1,1,1]", "[0,1,1,1,1,1]"), PassRules.BadLevels },
            { "BeaterBestPull", P(pullScore) + "|" + Edit(pull, "\"wheels\":\"Default\"", "\"wheels\":\"Hover\""), PassRules.BadWheels("Hover") },
            { "BeaterBestPull", P(pullScore) + "|" + Edit(pull, $"\"v\":{Pass.CurrentVersion}", "\"v\":99"), PassRules.Unreadable($"this pass was made by simulation version 99; this one replays version {Pass.CurrentVersion}") },
            { "BeaterBestPull", P(pullScore) + "|" + Edit(pull, "0L 0g 300o", "0L 300g 100o"), PassRules.Unreadable("the pass's inputs are out of order") },
            { "BeaterBestPull", P(pullScore) + "|" + Edit(pull, "300o", "300o 7000g"), PassRules.InputsPastEnd },
            { "ChallengeMonday", P(raceScore) + "|" + Edit(race, "\"finish\":402", "\"finish\":200"), PassRules.WrongTrack },
            // A tune the truck cannot take: its gearbox has six gears, not one.
            { "ChallengeMonday", P(raceScore) + "|" + Edit(race, "\"mode\":", "\"tune\":\"fd=3.73;g=3.48;shift=5800;launch=3900\",\"mode\":"), PassRules.BadTune("1 gear ratios for a truck of 6 gears") },
            // The daily challenge in another day's truck.
            { "ChallengeMonday", P(VerifiedPasses.Score(VerifiedPasses.Race("Beater"))) + "|" + VerifiedPasses.Race("Beater").ToJson(), PassRules.WrongDayTruck(LeaderboardBoard.Find("ChallengeMonday")!, "Beater") },
            { "DominanceBestPull", P(pullScore) + "|" + pull.ToJson(), PassRules.WrongPullTruck(LeaderboardBoard.Find("DominanceBestPull")!, "Beater") },
            { "BeaterBestPull", P(raceScore) + "|" + race.ToJson(), PassRules.NotAPull },
            { "ChallengeMonday", P(raceScore) + "|" + VerifiedPasses.Computer("Brute Power", 3).ToJson(), PassRules.ComputerPass },
            { "OnlineRacesWon", "1|" + race.ToJson(), PassRules.OnlineByVerdict },
            { "RacesWon", P(raceScore) + "|" + race.ToJson(), PassRules.BadRival },
        };
    }

    [SkippableTheory]
    [MemberData(nameof(Cheats))]
    public async Task EachCheatIsRefusedWithItsOwnMessageAndReachesNoBoard(string board, string claimAndPass, string message)
    {
        var (service, token) = await StartWithAnnaAsync();
        await using var _ = service;
        // Splits at the first bar only: "1|{...}" gives score 1 and the JSON after it. Nothing
        // after the bar becomes a null pass, which is the bare-number claim.
        var cut = claimAndPass.IndexOf('|', StringComparison.Ordinal);
        var pass = claimAndPass[(cut + 1)..];

        var answer = await PostAsync(service, token, board, long.Parse(claimAndPass[..cut], CultureInfo.InvariantCulture), pass.Length == 0 ? null : pass);

        Assert.Equal(message, answer);
        // The message alone would not prove the refusal; the board must also have stayed empty.
        Assert.Empty(await TopAsync(service, board));
    }

    [SkippableFact]
    public async Task AGenuinePassIsRankedWithTheScoreTheGameShowedAndKeptWithItsEntry()
    {
        var (service, token) = await StartWithAnnaAsync();
        await using var _ = service;
        var better = VerifiedPasses.Pull("Beater", 300);
        var worse = VerifiedPasses.Pull("Beater", 200);

        Assert.Equal("", await PostAsync(service, token, "BeaterBestPull", VerifiedPasses.Score(better), better.ToJson()));
        // The shorter pull is genuine, so it is accepted with an empty message even though it does
        // not beat the entry already there.
        Assert.Equal("", await PostAsync(service, token, "BeaterBestPull", VerifiedPasses.Score(worse), worse.ToJson()));

        Assert.Equal([("anna", VerifiedPasses.Score(better))], await TopAsync(service, "BeaterBestPull"));
        // The stored pass must still be the better one, character for character, after the worse
        // one was accepted.
        Assert.Equal(better.ToJson(), await service.Part<IPassStore>().BestPassAsync(LeaderboardBoard.Find("BeaterBestPull")!, LeaderboardIds.PublicId(Anna)));
    }

    [SkippableFact]
    public async Task ATicketServesOnePassOnceFromItsOwnKeyAndNoSoonerThanThePassLasts()
    {
        var (service, token) = await StartWithAnnaAsync();
        await using var _ = service;
        var pull = VerifiedPasses.Pull("Beater", 300);
        var lasts = VerifiedPasses.Lasts(pull);
        // Reads the token variable at each call, so the new login further down reaches later
        // submits without passing it in.
        Messages.LeaderboardSubmit Submit(string ticket, string key) =>
            new() { token = token, player = key, board = "BeaterBestPull", score = VerifiedPasses.Score(pull), ticket = ticket, pass = pull.ToJson() };
        async Task<string> Send(string ticket, string key) =>
            (await service.PostAsync<Messages.LeaderboardStanding>("Leaderboard/Submit", Submit(ticket, key))).error!.message!;

        var ticket = await VerifiedPasses.TicketAsync(service, token, Anna);
        // One second short of the pass's length. The early attempt must not use the ticket up,
        // since the same ticket is accepted below.
        service.Clock.Advance(lasts - TimeSpan.FromSeconds(1));
        var early = await Send(ticket, Anna);
        // Still one second short, yet the expected answer names the other player, so ownership is
        // judged before elapsed time.
        var otherKey = await Send(ticket, new string('b', 32));
        // Brings the elapsed time to exactly the pass's length, which must already be enough.
        service.Clock.AdvanceSeconds(1);
        var taken = await Send(ticket, Anna);
        var again = await Send(ticket, Anna);
        var invented = await Send(new string('f', 32), Anna);
        var stale = await VerifiedPasses.TicketAsync(service, token, Anna);
        // One second past the lifetime. An expired ticket gets the same answer as one that was
        // never issued.
        service.Clock.Advance(IRunTicketStore.Lifetime + TimeSpan.FromSeconds(1));
        token = (await service.LoginAsync("anna")).Token;
        var expired = await Send(stale, Anna);

        Assert.Equal(
            [VerifyEndpoints.TicketTooEarly, VerifyEndpoints.TicketOtherPlayer, "", VerifyEndpoints.TicketUsed, VerifyEndpoints.TicketUnknown, VerifyEndpoints.TicketUnknown],
            new[] { early, otherKey, taken, again, invented, expired });
        Assert.Single(await TopAsync(service, "BeaterBestPull"));
        // An empty ticket has its own message, apart from the one for an unknown ticket.
        Assert.Equal(PassRules.NoTicket, (await service.PostAsync<Messages.LeaderboardStanding>("Leaderboard/Submit", Submit("", Anna))).error!.message);
    }

    [SkippableFact]
    public async Task ABoardNameBelongsToTheFirstKeyThatPostedAVerifiedPassUnderIt()
    {
        await using var service = await StartAsync(new ManualTimeProvider());
        // Two player keys competing for one name; the ownership being tested follows the key, not
        // the login session.
        var (hank, other) = (new string('1', 32), new string('2', 32));
        var pull = VerifiedPasses.Pull("Beater", 300);
        var first = await service.LoginAsync("HonestHank");

        // A refused post claims nothing.
        await VerifiedPasses.SubmitAsync(service, first.Token, other, "BeaterBestPull", pull, claimed: 1);
        // Accepted only if the refused post above, made under the same name with the other key,
        // left the name unclaimed.
        var owner = await VerifiedPasses.SubmitAsync(service, first.Token, hank, "BeaterBestPull", pull);
        await first.LogoutAsync();
        // Differs only in letter case, so the refusal shows that board names are compared without
        // regard to case. The message repeats the spelling that was posted.
        var impostor = await service.LoginAsync("honesthank");
        var refused = await VerifiedPasses.SubmitAsync(service, impostor.Token, other, "BeaterBestPull", pull);
        await impostor.LogoutAsync();
        // A new session and token but the same key, so the owner can still improve the entry.
        var again = await VerifiedPasses.SubmitAsync(service, (await service.LoginAsync("HonestHank")).Token, hank, "BeaterBestPull", VerifiedPasses.Pull("Beater", 400));

        Assert.Equal(("", LeaderboardEndpoints.NameTaken("honesthank"), ""), (owner.error!.message, refused.error!.message, again.error!.message));
        Assert.Equal([("HonestHank", VerifiedPasses.Score(VerifiedPasses.Pull("Beater", 400)))], await TopAsync(service, "BeaterBestPull"));
    }

    [SkippableFact]
    public async Task OneNetworkHasOnlySoManyPlayersOnABoardAndTheyStillImprove()
    {
        await using var service = await StartAsync(new ManualTimeProvider(), "--Service:BoardEntriesPerNetwork=2");
        var pull = VerifiedPasses.Pull("Beater", 300);
        var answers = new List<string>();
        for (int i = 1; i <= 3; i++)
        {
            var player = await service.At("127.0.0." + (i + 1)).LoginAsync("p" + i);
            answers.Add((await VerifiedPasses.SubmitAsync(service, player.Token, new string((char)('0' + i), 32), "BeaterBestPull", pull)).error!.message!);
        }

        // Key 1 returns under a new name. It already has an entry, so the full network does not
        // block it, and its row takes the new name.
        var again = await service.At("127.0.0.2").LoginAsync("p1again");
        var improved = await VerifiedPasses.SubmitAsync(service, again.Token, new string('1', 32), "BeaterBestPull", VerifiedPasses.Pull("Beater", 400));
        var elsewhere = await service.At("127.0.9.1").LoginAsync("p4");
        var other = await VerifiedPasses.SubmitAsync(service, elsewhere.Token, new string('4', 32), "BeaterBestPull", pull);

        Assert.Equal(["", "", LeaderboardEndpoints.NetworkFull], answers);
        Assert.Equal(("", ""), (improved.error!.message, other.error!.message));
        // Sorted by name, because p2 and p4 submitted the same pull and their scores tie.
        Assert.Equal(["p1again", "p2", "p4"], (await TopAsync(service, "BeaterBestPull")).Select(row => row.Name).Order());
    }

    [SkippableFact]
    public async Task RacesWonCountsTheServiceSOwnReplayedWinsNeverTheGameSCounter()
    {
        var (service, token) = await StartWithAnnaAsync();
        await using var _ = service;
        var quick = VerifiedPasses.Race("Night Hauler", 60, level: 7);
        var slow = VerifiedPasses.Race("Beater", 200);
        var computer = VerifiedPasses.Computer("Beater", 0);

        // The score sent is the race's time, not a number of wins; the board still ends at 2, one
        // for each accepted win.
        var first = await PostAsync(service, token, "RacesWon", VerifiedPasses.Score(quick), quick.ToJson(), computer.ToJson());
        var lost = await PostAsync(service, token, "RacesWon", VerifiedPasses.Score(slow), slow.ToJson(), VerifiedPasses.Computer("Night Hauler", 9, level: 7).ToJson());
        // The same winning pass under a new ticket counts as another win.
        var second = await PostAsync(service, token, "RacesWon", VerifiedPasses.Score(quick), quick.ToJson(), computer.ToJson());
        // Seed 99 against the player's 11 makes the rival's lane a different race, so the pair is
        // refused even though the player's pass is good.
        var otherRace = await PostAsync(service, token, "RacesWon", VerifiedPasses.Score(quick), quick.ToJson(), VerifiedPasses.Computer("Beater", 0, seed: 99).ToJson());

        Assert.Equal(["", PassRules.NotWon, "", PassRules.BadRival], new[] { first, lost, second, otherRace });
        Assert.Equal([("anna", 2L)], await TopAsync(service, "RacesWon"));
    }
}

public sealed class InMemoryVerifiedSubmitTests : VerifiedSubmitContract
{
    /// <summary>
    /// Passes no store setting, so the service runs on its default store.
    /// </summary>
    protected override Task<TestService> StartAsync(ManualTimeProvider clock, params string[] settings) => TestService.StartAsync(clock, settings);

    // The queue is the same whatever the store; on Redis the shared request budgets would answer part of the burst first.
    [Fact]
    public async Task AFullReplayQueueAnswers429WithRetryAfterAndEverySubmitGetsAnAnswer()
    {
        // A queue of one makes overflow easy to reach, and the high submit budget keeps the rate
        // limit from answering in the queue's place.
        await using var service = await TestService.StartAsync( "--" + VerifyEndpoints.QueueLengthSetting + "=1", "--Service:LeaderboardSubmitsPerMinute=100000");
        var token = (await service.LoginAsync("anna")).Token;
        var race = VerifiedPasses.Race("Beater");
        // The ticket was never issued, so one body can serve every request: those that get through
        // the queue all end as an unknown ticket, and none depends on another.
        var body = JsonMapper.ToJson(new Messages.LeaderboardSubmit
        {
            token = token, player = Anna, board = "ChallengeSaturday", score = VerifiedPasses.Score(race), ticket = new string('f', 32), pass = race.ToJson(),
        });

        // Posts through the raw HttpClient, because the typed helper asserts a 200 and would hide
        // both the 429 and its Retry-After header.
        var answers = await Task.WhenAll(Enumerable.Range(0, 200).Select(async _ =>
        {
            using var content = new StringContent(body, System.Text.Encoding.UTF8, "application/json");
            using var response = await service.Http.PostAsync(service.Host + "Leaderboard/Submit", content);
            return (response.StatusCode, response.Headers.RetryAfter?.Delta, JsonMapper.FromJson<Messages.LeaderboardStanding>(await response.Content.ReadAsStringAsync())!.error!.message);
        }));

        Assert.Contains((HttpStatusCode.TooManyRequests, TimeSpan.FromSeconds(VerifyEndpoints.BusyRetrySeconds), VerifyEndpoints.Busy), answers);
        // Each of the 200 answers must be one of two complete outcomes: 429 with the retry delay
        // and busy message, or 200 with no delay and the unknown-ticket message.
        Assert.All(answers, answer => Assert.True(
            answer == (HttpStatusCode.TooManyRequests, TimeSpan.FromSeconds(VerifyEndpoints.BusyRetrySeconds), VerifyEndpoints.Busy)
            || answer == (HttpStatusCode.OK, null, VerifyEndpoints.TicketUnknown), answer.ToString()));
    }
}

public sealed class RedisVerifiedSubmitTests(RedisServer redis) : VerifiedSubmitContract, IClassFixture<RedisServer>
{
    protected override Task<TestService> StartAsync(ManualTimeProvider clock, params string[] settings)
    {
        redis.Require();
        // A new prefix for every start keeps each test's boards, tickets and names apart on the
        // one Redis server the class shares.
        return TestService.StartAsync(clock, ["--Service:Store=redis", "--Service:Redis=" + redis.EndPoint, "--Service:RedisPrefix=" + RedisServer.NewPrefix(), .. settings]);
    }

    [SkippableFact]
    public async Task TwoInstancesOnOneRedisShareTicketsBestPassesAndWinsAndShowNoUnverifiedScore()
    {
        redis.Require();
        var clock = new ManualTimeProvider();
        // Built once and given to both instances, so they share a prefix. Calling StartAsync twice
        // would give each its own prefix and they would share nothing.
        string[] settings = ["--Service:Store=redis", "--Service:Redis=" + redis.EndPoint, "--Service:RedisPrefix=" + RedisServer.NewPrefix()];
        await using var one = await TestService.StartAsync(clock, settings);
        await using var two = await TestService.StartAsync(clock, settings);
        var token = (await one.LoginAsync("anna")).Token;
        var pull = VerifiedPasses.Pull("Beater", 300);
        Messages.LeaderboardSubmit Submit(string ticket) =>
            new() { token = token, player = Anna, board = "BeaterBestPull", score = VerifiedPasses.Score(pull), ticket = ticket, pass = pull.ToJson() };

        var ticket = await VerifiedPasses.TicketAsync(one, token, Anna);
        clock.Advance(VerifiedPasses.Lasts(pull));
        // The login and the ticket both came from the first instance; the second must accept them,
        // and the first must then see the ticket as used.
        var taken = await two.PostAsync<Messages.LeaderboardStanding>("Leaderboard/Submit", Submit(ticket));
        var again = await one.PostAsync<Messages.LeaderboardStanding>("Leaderboard/Submit", Submit(ticket));
        // Has neither ticket nor pass, and the expected answer is about the pass.
        var bare = await two.PostAsync<Messages.LeaderboardStanding>("Leaderboard/Submit", new Messages.LeaderboardSubmit { token = token, player = Anna, board = "BeaterBestPull", score = 9_999 });

        Assert.Equal(("", VerifyEndpoints.TicketUsed, PassRules.NoPass), (taken.error!.message, again.error!.message, bare.error!.message));
        // Read from the first instance, although the second accepted the submit. The bare 9,999
        // must not appear.
        var top = await one.GetAsync<Messages.LeaderboardPage>("Leaderboard/Top/BeaterBestPull/10");
        Assert.Equal([("anna", VerifiedPasses.Score(pull))], top.entries.Select(e => (e.name!, e.score)));
        Assert.Equal(pull.ToJson(), await one.Part<IPassStore>().BestPassAsync(LeaderboardBoard.Find("BeaterBestPull")!, LeaderboardIds.PublicId(Anna)));
    }
}
