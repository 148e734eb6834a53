/*
 * Plays whole races against the verdict endpoints: two players are paired, a manual clock is moved
 * on, each driver posts a pass to Race/Pass, and the outcome is read from Race/Verdict. The
 * abstract contract holds the shared tests and helpers, and its two subclasses supply the store
 * through StartAsync. The Redis subclass adds a race posted to two service instances. Each message
 * about a race carries its start, so a test reads it from the service's clock before moving that
 * clock and sends the same value afterwards.
 */
using Haulvex.Simulation;
using Tarvo;

namespace Haulvex.Service.Tests.Service;

/// <summary>Over real HTTP: the two drivers of a lobby's race post their passes, and the service replays both and gives both the same verdict.</summary>
public abstract class RaceVerdictContract
{
    /// <summary>
    /// A post carries a player key as well as the session token. The keys are plain 32-letter
    /// strings, and other drivers borrow them: eve and dora post with BenKey, mia with AnnaKey.
    /// </summary>
    protected static readonly string AnnaKey = new('a', 32);
    protected static readonly string BenKey = new('b', 32);

    /// <summary>Starts a service on <paramref name="clock"/> with the store under test.</summary>
    protected abstract Task<TestService> StartAsync(ManualTimeProvider clock, params string[] settings);

    /// <summary>A race on the online tree: the gas and the launch <paramref name="reactionSteps"/> after the green.</summary>
    protected static Pass OnlinePass(string truck, int reactionSteps, double green = TreeTiming.OnlineGreenSteps) => new()
    {
        TruckId = truck,
        PartLevels = [1, 1, 1, 1, 1, 1],
        Wheels = "Default",
        Seed = 5,
        Tree = new TreeTiming(TreeKind.Sportsman, green),
        Events = [new((int)Math.Ceiling(green) + reactionSteps, PassInput.Gas), new((int)Math.Ceiling(green) + reactionSteps, PassInput.Launch)],
    };

    /// <summary>
    /// The expected values come from the simulator itself and not from fixed numbers, so they
    /// follow a change in the simulation. The truck must be in the catalogue.
    /// </summary>
    protected static PassResult Replayed(Pass pass) => Simulator.Simulate(pass, VerifiedPasses.Catalogue.Find(pass.TruckId)!).Result;

    /// <summary>The post a game makes at its finish: its pass with the finish and reaction it showed.</summary>
    protected static Messages.RaceVerdictPost Post(TestPlayer player, string key, double start, Pass pass, double? finish = null, string? text = null)
    {
        // The finish and reaction come from replaying the given pass. A forged post overrides the
        // finish or the pass text alone, so the two can contradict each other; with text given,
        // the finish still belongs to the unaltered pass.
        var result = Replayed(pass);
        return new() { token = player.Token, player = key, start = start, pass = text ?? pass.ToJson(), finish = finish ?? result.ET, rt = result.Reaction };
    }

    /// <summary>
    /// Ticks count from the start of year 1, so this is not Unix time. Dividing by a double keeps
    /// the fraction of a second.
    /// </summary>
    protected static double Seconds(TestService service) => service.Clock.GetUtcNow().UtcDateTime.Ticks / (double)TimeSpan.TicksPerSecond;

    /// <summary>
    /// Reads the board's first 100 rows as name and score, so comparing with a single row also
    /// proves that the loser has no entry.
    /// </summary>
    protected static async Task<List<(string Name, long Score)>> OnlineWinsAsync(TestService service)
    {
        var page = await service.GetAsync<Messages.LeaderboardPage>($"Leaderboard/Top/{LeaderboardIds.OnlineRacesWon}/100");
        return [.. page.entries.Select(e => (e.name!, e.score))];
    }

    /// <summary>
    /// Flattens an answer to one string, so that two answers can be compared whole, with the order
    /// of the sides included.
    /// </summary>
    private static string Read(Messages.RaceVerdictAnswer answer) =>
        string.Join(" | ", [answer.winner ?? "?", .. answer.sides.Select(s => $"{s.name} {s.verified} {s.et:0.000000} {s.rt:0.000} {s.headline}")]);

    [SkippableFact]
    public async Task TwoGenuinePassesGiveBothDriversTheSameVerdictAndTheWinnerOneOnlineWin()
    {
        await using var service = await StartAsync(new ManualTimeProvider());
        var (anna, ben, _) = await service.PairAsync("anna", "ben");
        double start = Seconds(service);
        var quick = OnlinePass("Brute Power", 12);
        var late = OnlinePass("Brute Power", 40);
        // A pass is only accepted once it could have been driven, so the clock moves by the pass's
        // length and 0.1 s to spare. The advance before the second post adds the difference in
        // length, which leaves the same 0.1 s for the later pass.
        service.Clock.Advance(VerifiedPasses.Lasts(quick) + TimeSpan.FromSeconds(0.1));

        var first = await service.PostAsync<Messages.RaceVerdictAnswer>("Race/Pass", Post(anna, AnnaKey, start, quick));
        service.Clock.Advance(VerifiedPasses.Lasts(late) - VerifiedPasses.Lasts(quick));
        var second = await service.PostAsync<Messages.RaceVerdictAnswer>("Race/Pass", Post(ben, BenKey, start, late));
        // A read needs only the token and the start, with no key and no pass.
        var read = await service.PostAsync<Messages.RaceVerdictAnswer>("Race/Verdict", new Messages.RaceVerdictPost { token = anna.Token, start = start });

        // The first pass alone settles nothing; the second post decides the race and already
        // carries the verdict in its answer.
        Assert.False(first.decided);
        Assert.True(second.decided, second.error?.message);
        Assert.Equal(Read(second), Read(read));
        Assert.Equal("anna", second.winner);
        var (annaSide, benSide) = (second.sides.Single(s => s.name == "anna"), second.sides.Single(s => s.name == "ben"));
        // The comparison has no tolerance: the service's replay must give the very numbers that
        // the simulator gives here, after storage and JSON as well.
        Assert.Equal((true, Replayed(quick).ET, Replayed(quick).Reaction), (annaSide.verified, annaSide.et, annaSide.rt));
        Assert.Equal((true, Replayed(late).ET, Replayed(late).Reaction), (benSide.verified, benSide.et, benSide.rt));
        // The marks for the other game's slip, kept with the side in the store and read back.
        var (marks, kept) = (Replayed(late), read.sides.Single(s => s.name == "ben"));
        Assert.Equal((marks.Sixty, marks.ThreeThirty, marks.Eighth, marks.EighthMph, marks.Thousand, marks.QuarterMph),
            (kept.sixty, kept.threeThirty, kept.eighth, kept.eighthMph, kept.thousand, kept.quarterMph));
        Assert.StartsWith("WON BY ", annaSide.headline, StringComparison.Ordinal);
        // Both headlines state the same margin, and only WON and LOST differ.
        Assert.Equal(annaSide.headline!.Replace("WON", "LOST", StringComparison.Ordinal), benSide.headline);
        // Read again: the win was counted once.
        await service.PostAsync<Messages.RaceVerdictAnswer>("Race/Verdict", new Messages.RaceVerdictPost { token = ben.Token, start = start });
        // By now the verdict has been answered three times, once to a post and twice to reads, and
        // still stands for one win.
        Assert.Equal([("anna", 1L)], await OnlineWinsAsync(service));
    }

    /// <summary>
    /// Each row pairs a forgery with the refusal expected for it. Four are made by changing the
    /// finish or the pass text. "green" builds a pass whose tree turns 20 steps late, and "early"
    /// posts a genuine pass too soon, so neither needs a case of its own in the test's switch.
    /// </summary>
    public static TheoryData<string, string> Forgeries() => new()
    {
        { "finish", RaceJudge.ForgedFinish },
        { "truck", PassRules.UnknownTruck("Rocket") },
        { "version", PassRules.Unreadable($"this pass was made by simulation version 99; this one replays version {Pass.CurrentVersion}") },
        { "inputs", PassRules.InputsPastEnd },
        { "green", RaceJudge.WrongGreen },
        { "early", RaceJudge.TooEarly },
    };

    [SkippableTheory]
    [MemberData(nameof(Forgeries))]
    public async Task AForgedOrNonReplayingPassLosesOnBothSidesWithItsReason(string forgery, string refusal)
    {
        await using var service = await StartAsync(new ManualTimeProvider());
        var (anna, ben, _) = await service.PairAsync("anna", "ben");
        double start = Seconds(service);
        var honest = OnlinePass("Beater", 30);
        // Ben's truck is the quicker one, so only the forgery can make him lose.
        var cheat = OnlinePass("Brute Power", forgery == "green" ? 2 : 10, forgery == "green" ? TreeTiming.OnlineGreenSteps + 20 : TreeTiming.OnlineGreenSteps);
        // The time at which both passes could have ended, measured by the longer one. The "early"
        // forgery is posted 2 s before the cheat's own pass could have ended, and the others wait
        // for the full time.
        var lasts = new[] { VerifiedPasses.Lasts(honest), VerifiedPasses.Lasts(cheat) }.Max() + TimeSpan.FromSeconds(0.1);
        var posted = forgery == "early" ? VerifiedPasses.Lasts(cheat) - TimeSpan.FromSeconds(2) : lasts;
        service.Clock.Advance(posted);
        var json = cheat.ToJson();
        // The texts are edited after serialising, because the forged values must reach the service
        // as JSON. "inputs" adds one more input at step 7000 behind the launch that ends the list,
        // which lies past the end of the run.
        var post = forgery switch
        {
            "finish" => Post(ben, BenKey, start, cheat, finish: Replayed(cheat).ET - 0.5),
            "truck" => Post(ben, BenKey, start, cheat, text: json.Replace("\"truck\":\"Brute Power\"", "\"truck\":\"Rocket\"", StringComparison.Ordinal)),
            "version" => Post(ben, BenKey, start, cheat, text: json.Replace($"\"v\":{Pass.CurrentVersion}", "\"v\":99", StringComparison.Ordinal)),
            "inputs" => Post(ben, BenKey, start, cheat, text: json.Replace("L\"", "L 7000g\"", StringComparison.Ordinal)),
            _ => Post(ben, BenKey, start, cheat),
        };
        Assert.NotEqual(cheat.ToJson(), post.pass == json ? post.pass + "?" : post.pass);

        var forged = await service.PostAsync<Messages.RaceVerdictAnswer>("Race/Pass", post);
        // Makes up the time the early post skipped, so that anna's honest pass is not early too.
        // For the other forgeries this is zero.
        service.Clock.Advance(lasts - posted);
        var verdict = await service.PostAsync<Messages.RaceVerdictAnswer>("Race/Pass", Post(anna, AnnaKey, start, honest));
        var seenByBen = await service.PostAsync<Messages.RaceVerdictAnswer>("Race/Verdict", new Messages.RaceVerdictPost { token = ben.Token, start = start });

        // A refused pass is no failed request: the post is taken as ben's side, with no error, and
        // the reason appears on that side of the verdict.
        Assert.Equal("", forged.error!.message);
        Assert.True(verdict.decided);
        Assert.Equal(("anna", "anna"), (verdict.winner, seenByBen.winner));
        var benSide = seenByBen.sides.Single(s => s.name == "ben");
        // Each side has its own headline: ben's says that his pass was refused, anna's that her
        // opponent's was.
        Assert.Equal((false, refusal, RaceJudge.PassRefused), (benSide.verified, benSide.refusal, benSide.headline));
        Assert.Equal(RaceJudge.OpponentRefused, verdict.sides.Single(s => s.name == "anna").headline);
        Assert.Equal([("anna", 1L)], await OnlineWinsAsync(service));
    }

    [SkippableFact]
    public async Task OnlyTheLobbysTwoDriversPostEachOnceAndOneWhoseOpponentSentNothingWinsAtTheDeadline()
    {
        await using var service = await StartAsync(new ManualTimeProvider());
        // Two lobbies and a player without one give the different kinds of outsider: eve has no
        // lobby, and carl has one in which nobody has posted a pass.
        var (anna, ben, _) = await service.PairAsync("anna", "ben");
        var (carl, dora, _) = await service.PairAsync("carl", "dora");
        var eve = await service.LoginAsync("eve");
        double start = Seconds(service);
        var pass = OnlinePass("Beater", 20);
        service.Clock.Advance(VerifiedPasses.Lasts(pass) + TimeSpan.FromSeconds(0.1));

        // The order matters: anna's first post must be in before her second can count as a repeat,
        // and before ben can be told that the race is waiting.
        var taken = await service.PostAsync<Messages.RaceVerdictAnswer>("Race/Pass", Post(anna, AnnaKey, start, pass));
        var again = await service.PostAsync<Messages.RaceVerdictAnswer>("Race/Pass", Post(anna, AnnaKey, start, pass));
        var lobbyless = await service.PostAsync<Messages.RaceVerdictAnswer>("Race/Pass", Post(eve, BenKey, start, pass));
        var stranger = await service.PostAsync<Messages.RaceVerdictAnswer>("Race/Verdict", new Messages.RaceVerdictPost { token = carl.Token, start = start });
        // dora is in a lobby, but her start lies 600 s before the real one, so the start itself is
        // refused.
        var stale = await service.PostAsync<Messages.RaceVerdictAnswer>("Race/Pass", Post(dora, BenKey, start - 600, pass));
        var waiting = await service.PostAsync<Messages.RaceVerdictAnswer>("Race/Verdict", new Messages.RaceVerdictPost { token = ben.Token, start = start });
        // The remaining time is checked below to be no more than DefaultDeadlineSeconds, so this
        // advance is enough to reach the deadline.
        service.Clock.AdvanceSeconds(RaceVerdictEndpoints.DefaultDeadlineSeconds);
        var due = await service.PostAsync<Messages.RaceVerdictAnswer>("Race/Verdict", new Messages.RaceVerdictPost { token = ben.Token, start = start });
        // Same truck as anna's, but a reaction of 5 steps against her 20: this pass would win if
        // it still counted, so the unchanged win shows that it does not.
        var late = await service.PostAsync<Messages.RaceVerdictAnswer>("Race/Pass", Post(ben, BenKey, start, OnlinePass("Beater", 5)));

        Assert.Equal(
            ["", RaceVerdictEndpoints.AlreadyPosted, RaceVerdictEndpoints.NotInRace, RaceVerdictEndpoints.NotInRace, RaceVerdictEndpoints.BadStart, ""],
            new[] { taken, again, lobbyless, stranger, stale, waiting }.Select(a => a.error!.message));
        Assert.False(waiting.decided);
        Assert.InRange(waiting.deadline, 1, RaceVerdictEndpoints.DefaultDeadlineSeconds);
        Assert.True(due.decided);
        Assert.Equal("anna", due.winner);
        // A driver who sent nothing still gets a side in the verdict, unverified and with Missing
        // as its reason.
        Assert.Equal((false, RaceJudge.Missing), (due.sides.Single(s => s.name == "ben").verified, due.sides.Single(s => s.name == "ben").refusal));
        Assert.Equal(RaceJudge.OpponentMissing, due.sides.Single(s => s.name == "anna").headline);
        // A pass after the deadline changes nothing.
        Assert.Equal(RaceVerdictEndpoints.PastDeadline, late.error!.message);
        Assert.Equal([("anna", 1L)], await OnlineWinsAsync(service));
    }
}

public sealed class InMemoryRaceVerdictTests : RaceVerdictContract
{
    protected override Task<TestService> StartAsync(ManualTimeProvider clock, params string[] settings) => TestService.StartAsync(clock, settings);
}

public sealed class RedisRaceVerdictTests(RedisServer redis) : RaceVerdictContract, IClassFixture<RedisServer>
{
    /// <summary>
    /// Each start takes a new key prefix, so tests that share the one Redis server do not see each
    /// other's lobbies, races or wins.
    /// </summary>
    protected override Task<TestService> StartAsync(ManualTimeProvider clock, params string[] settings)
    {
        redis.Require();
        return TestService.StartAsync(clock, ["--Service:Store=redis", "--Service:Redis=" + redis.EndPoint, "--Service:RedisPrefix=" + RedisServer.NewPrefix(), .. settings]);
    }

    [SkippableFact]
    public async Task TheTwoSidesOfARacePostToTwoInstancesOnOneRedisAndBothGetOneVerdictCountedOnce()
    {
        redis.Require();
        var clock = new ManualTimeProvider();
        // Built once and given to both instances, so that they share one prefix. A NewPrefix call
        // for each would put them in separate worlds, where noah's token and the race are unknown
        // to the second.
        string[] settings = ["--Service:Store=redis", "--Service:Redis=" + redis.EndPoint, "--Service:RedisPrefix=" + RedisServer.NewPrefix()];
        await using var one = await TestService.StartAsync(clock, settings);
        await using var two = await TestService.StartAsync(clock, settings);
        var (master, joiner, _) = await one.PairAsync("mia", "noah");
        double start = Seconds(one);
        var quick = OnlinePass("Beater", 10);
        var late = OnlinePass("Beater", 30);
        // Moves on by the longer pass, so both drivers may post at once. The instances share this
        // clock and agree on the time.
        clock.Advance(VerifiedPasses.Lasts(late) + TimeSpan.FromSeconds(0.1));

        var first = await one.PostAsync<Messages.RaceVerdictAnswer>("Race/Pass", Post(master, AnnaKey, start, late));
        // Noah's game reaches the other instance, as a load balancer may send it.
        var second = await two.PostAsync<Messages.RaceVerdictAnswer>("Race/Pass", Post(joiner, BenKey, start, quick));
        var read = await one.PostAsync<Messages.RaceVerdictAnswer>("Race/Verdict", new Messages.RaceVerdictPost { token = master.Token, start = start });
        // Asks the other instance for the verdict too, so the count below would show a win added
        // once per instance.
        await two.PostAsync<Messages.RaceVerdictAnswer>("Race/Verdict", new Messages.RaceVerdictPost { token = joiner.Token, start = start });

        Assert.Equal(("", false), (first.error!.message, first.decided));
        // noah reacts in 10 steps against mia's 30 with the same truck, and both instances name
        // him.
        Assert.Equal(("noah", "noah"), (second.winner, read.winner));
        Assert.Equal([("noah", 1L)], await OnlineWinsAsync(two));
    }
}
