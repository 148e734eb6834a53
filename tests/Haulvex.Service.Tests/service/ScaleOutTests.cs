/*
 * Runs two service instances against one Redis and checks that lobbies, messages, sessions and
 * leaderboards behave as if there were one. StartPairAsync gives both instances the same key
 * prefix and the same manual clock, which is what makes them one world. The tests then spread a
 * player's or a race's steps over the two instances and compare what each of them answers. Submit
 * splits a score the same way, taking the ticket from one instance and posting the pass to the
 * other.
 */
using Tarvo;

namespace Haulvex.Service.Tests.Service;

/// <summary>Two service instances on one Redis are one world: players on either meet, race and leave as on one.</summary>
public sealed class ScaleOutTests(RedisServer redis) : IClassFixture<RedisServer>
{
    [SkippableFact]
    public async Task PlayersOnTwoInstancesMeetRaceBothWaysAndSeeTheDeparture()
    {
        var (one, two) = await StartPairAsync();
        await using var first = one;
        await using var second = two;
        var anna = await one.At("127.0.0.2").LoginAsync("anna");
        var ben = await two.At("127.0.0.3").LoginAsync("ben");

        Assert.Equal(["anna"], (await anna.PlayAsync()).lobby!.connections!);
        Assert.Equal(["anna", "ben"], (await ben.PlayAsync()).lobby!.connections!);
        // Ben was seated through the other instance; anna's own instance must show him as well.
        Assert.Equal(["anna", "ben"], (await anna.UpdateAsync()).lobby!.connections!);

        for (var tick = 0; tick < 5; tick++)
        {
            Assert.Equal("", (await anna.SendAsync("ben", "anna " + tick)).error!.message);
            Assert.Equal("", (await ben.SendAsync("anna", "ben " + tick)).error!.message);
        }

        Assert.Equal(Enumerable.Range(0, 5).Select(tick => "anna " + tick), Texts(await ben.PollAsync(), "anna"));
        Assert.Equal(Enumerable.Range(0, 5).Select(tick => "ben " + tick), Texts(await anna.PollAsync(), "ben"));
        Assert.Empty((await anna.PollAsync()).messages);

        // A balancer may send any request to either instance.
        var annaOnTwo = new TestPlayer(two.At("127.0.0.2"), "anna", anna.Token);
        var benOnOne = new TestPlayer(one.At("127.0.0.3"), "ben", ben.Token);
        await benOnOne.SendAsync("anna", "finish");
        Assert.Equal(["finish"], Texts(await annaOnTwo.PollAsync(), "ben"));
        // The refresh replaces the token, and both objects stand for one player, so both need the
        // new one before they are used again.
        anna.Token = (await annaOnTwo.RefreshAsync()).token!;
        annaOnTwo.Token = anna.Token;
        Assert.Equal(["anna", "ben"], (await anna.UpdateAsync()).lobby!.connections!);

        Assert.Equal("", (await annaOnTwo.LogoutAsync()).error!.message);
        // The logout went through instance two; ben must find anna gone on either instance.
        Assert.Equal(["ben"], (await benOnOne.UpdateAsync()).lobby!.connections!);
        Assert.Equal(["ben"], (await ben.UpdateAsync()).lobby!.connections!);
        Assert.Equal(Answers.UnknownToken, (await one.GetAsync<Messages.RelayUpdate>("Relay/Update/" + anna.Token)).error!.message);
        Assert.Equal("The receiver is not another member of your lobby.", (await ben.SendAsync("anna", "hello?")).error!.message);
    }

    [SkippableFact]
    public async Task AnExpiredPlayerLeavesOnceHoweverManyInstancesSweep()
    {
        var (one, two) = await StartPairAsync();
        await using var first = one;
        await using var second = two;
        var anna = await one.At("127.0.0.2").LoginAsync("anna");
        var ben = await two.At("127.0.0.3").LoginAsync("ben");
        await anna.PlayAsync();
        await ben.PlayAsync();
        // The clock is shared, so this moves instance two on as well. Anna's session reaches 60 s
        // after the second step and ends, while ben's, refreshed at 55 s, is only 5 s old.
        one.Clock.AdvanceSeconds(55);
        ben.Token = (await ben.RefreshAsync()).token!;
        Assert.Equal(["anna", "ben"], (await ben.UpdateAsync()).lobby!.connections!);
        one.Clock.AdvanceSeconds(5);

        var ended = await Task.WhenAll(one.SweepAsync(), two.SweepAsync(), one.SweepAsync(), two.SweepAsync());

        // Four sweeps over two instances report one ended session in total, and the logs of both
        // together hold one line about it.
        Assert.Equal(1, ended.Sum());
        Assert.Single([.. one.Logs.Lines, .. two.Logs.Lines], line => line.Contains("timed out", StringComparison.Ordinal));
        Assert.Equal(["ben"], (await ben.UpdateAsync()).lobby!.connections!);
        // The name is free again on the other instance too; were it still held, the new login
        // would get a different name.
        Assert.Equal("anna", (await two.At("127.0.0.4").LoginAsync("anna")).Name);
    }

    [SkippableFact]
    public async Task ScoresPostedToEitherInstanceLandOnOneBoard()
    {
        var (one, two) = await StartPairAsync();
        await using var first = one;
        await using var second = two;
        var anna = await one.At("127.0.0.2").LoginAsync("anna");
        var ben = await two.At("127.0.0.3").LoginAsync("ben");
        // These keys identify the players on the board, apart from their login tokens; the Around
        // request below uses the public id derived from anna's.
        var (annaKey, benKey) = (new string('a', 32), new string('b', 32));

        // Brute Power races on Mondays; a later gas is a slower time. The ticket comes from one instance, the pass goes to the other.
        var (annaFirst, benPass, annaSlower) = (VerifiedPasses.Race("Brute Power", 90), VerifiedPasses.Race("Brute Power", 60), VerifiedPasses.Race("Brute Power", 120));
        Assert.Equal("", (await Submit(one, two, anna.Token, annaKey, annaFirst)).error!.message);
        var benPlace = await Submit(two, one, ben.Token, benKey, benPass);
        // Anna's second pass is slower than her first, so it must not replace it.
        var annaPlace = await Submit(two, one, anna.Token, annaKey, annaSlower);

        Assert.Equal((1, VerifiedPasses.Score(benPass)), (benPlace.rank, benPlace.best));
        // The answer carries her earlier and better score, not the one just posted. She is second
        // because ben's pass, with gas at 60, beats hers at 90.
        Assert.Equal((2, VerifiedPasses.Score(annaFirst)), (annaPlace.rank, annaPlace.best));
        var top = await one.GetAsync<Messages.LeaderboardPage>("Leaderboard/Top/ChallengeMonday/10");
        Assert.Equal([(1, "ben"), (2, "anna")], top.entries.Select(entry => (entry.rank, entry.name)));
        var around = await two.GetAsync<Messages.LeaderboardPage>("Leaderboard/Around/ChallengeMonday/" + LeaderboardIds.PublicId(annaKey) + "/1");
        Assert.Equal([(2, "anna", VerifiedPasses.Score(annaFirst))], around.entries.Select(entry => (entry.rank, entry.name, entry.score)));
    }

    /// <summary>
    /// Gets the ticket from one instance, lets the clock run for as long as the pass lasts, and
    /// posts the pass to the other. The clock is shared, so the taking instance sees that time pass
    /// too. The board is fixed, so only passes that belong on it can be given.
    /// </summary>
    private static async Task<Messages.LeaderboardStanding> Submit(TestService ticketing, TestService taking, string token, string key, Haulvex.Simulation.Pass pass)
    {
        var ticket = await VerifiedPasses.TicketAsync(ticketing, token, key);
        ticketing.Clock.Advance(VerifiedPasses.Lasts(pass));
        return await taking.PostAsync<Messages.LeaderboardStanding>("Leaderboard/Submit", new Messages.LeaderboardSubmit
        {
            token = token, player = key, board = "ChallengeMonday", score = VerifiedPasses.Score(pass), ticket = ticket, pass = pass.ToJson(),
        });
    }

    /// <summary>
    /// Requires Redis for its callers, so they need not do it themselves. The settings are built
    /// once because NewPrefix differs on each call: a prefix per instance would make two separate
    /// worlds. The caller owns both services and has to dispose them.
    /// </summary>
    private async Task<(TestService One, TestService Two)> StartPairAsync()
    {
        redis.Require();
        var clock = new ManualTimeProvider();
        string[] settings = ["--Service:Store=redis", "--Service:Redis=" + redis.EndPoint, "--Service:RedisPrefix=" + RedisServer.NewPrefix()];
        var one = await TestService.StartAsync(clock, settings);
        return (one, await TestService.StartAsync(clock, settings));
    }

    /// <summary>
    /// Checks that the messages come from the given sender and returns their texts in order. An
    /// empty update passes that check, so the caller's comparison has to establish how many there
    /// are.
    /// </summary>
    private static IEnumerable<string?> Texts(Messages.RelayUpdate update, string sender)
    {
        Assert.All(update.messages, message => Assert.Equal(sender, message.sender));
        return update.messages.Select(message => message.message);
    }
}
