/*
 * Runs two complete service instances against one Redis server and checks that players see a
 * single world whichever instance answers. StartPairAsync gives both the same key prefix and the
 * same manual clock, so moving the clock through one instance also moves it for the other. The
 * tests send requests for one player to both sides and compare lobbies, messages, sessions and
 * scores. Redis must be available before an instance is started, so StartPairAsync calls Require
 * first.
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
        // The tuple's values are put into await using variables so that both services are disposed
        // at the end of the test, also when an assertion fails.
        await using var first = one;
        await using var second = two;
        var anna = await one.At("127.0.0.2").LoginAsync("anna");
        var ben = await two.At("127.0.0.3").LoginAsync("ben");

        Assert.Equal(["anna"], (await anna.PlayAsync()).lobby!.connections!);
        Assert.Equal(["anna", "ben"], (await ben.PlayAsync()).lobby!.connections!);
        Assert.Equal(["anna", "ben"], (await anna.UpdateAsync()).lobby!.connections!);

        for (var tick = 0; tick < 5; tick++)
        {
            Assert.Equal("", (await anna.SendAsync("ben", "anna " + tick)).error!.message);
            Assert.Equal("", (await ben.SendAsync("anna", "ben " + tick)).error!.message);
        }

        // Ten sends took turns in both directions. Each receiver must get five texts in order from
        // the other player and none of its own.
        Assert.Equal(Enumerable.Range(0, 5).Select(tick => "anna " + tick), Texts(await ben.PollAsync(), "anna"));
        Assert.Equal(Enumerable.Range(0, 5).Select(tick => "ben " + tick), Texts(await anna.PollAsync(), "ben"));
        Assert.Empty((await anna.PollAsync()).messages);

        // A balancer may send any request to either instance.
        var annaOnTwo = new TestPlayer(two.At("127.0.0.2"), "anna", anna.Token);
        // These are second handles on the same sessions: same name and token, but bound to the
        // opposite instance.
        var benOnOne = new TestPlayer(one.At("127.0.0.3"), "ben", ben.Token);
        await benOnOne.SendAsync("anna", "finish");
        Assert.Equal(["finish"], Texts(await annaOnTwo.PollAsync(), "ben"));
        // The refresh replaces the session's token, and each TestPlayer keeps a copy of its own.
        // Both handles are given the new one, and the update through the first instance shows that
        // it is accepted there too.
        anna.Token = (await annaOnTwo.RefreshAsync()).token!;
        annaOnTwo.Token = anna.Token;
        Assert.Equal(["anna", "ben"], (await anna.UpdateAsync()).lobby!.connections!);

        // Anna logs out on the second instance. Ben must see her gone on both, and the first
        // instance must refuse her token from then on.
        Assert.Equal("", (await annaOnTwo.LogoutAsync()).error!.message);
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
        one.Clock.AdvanceSeconds(55);
        // Ben refreshes at second 55 and gets a full new minute, while anna's token, issued at
        // second 0, still ends at second 60.
        ben.Token = (await ben.RefreshAsync()).token!;
        Assert.Equal(["anna", "ben"], (await ben.UpdateAsync()).lobby!.connections!);
        one.Clock.AdvanceSeconds(5);

        // Four sweeps, two on each instance, compete for the one expired session. Only one of them
        // may report it.
        var ended = await Task.WhenAll(one.SweepAsync(), two.SweepAsync(), one.SweepAsync(), two.SweepAsync());

        Assert.Equal(1, ended.Sum());
        // The log lines of both instances are joined, so a departure logged once on each side
        // would also fail.
        Assert.Single([.. one.Logs.Lines, .. two.Logs.Lines], line => line.Contains("timed out", StringComparison.Ordinal));
        Assert.Equal(["ben"], (await ben.UpdateAsync()).lobby!.connections!);
        // Getting the plain name back, without a number added, shows that the expired session
        // released it.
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
        var (annaKey, benKey) = (new string('a', 32), new string('b', 32));

        await Submit(one, anna.Token, annaKey, 140_000);
        var benPlace = await Submit(two, ben.Token, benKey, 130_000);
        var annaPlace = await Submit(two, anna.Token, annaKey, 150_000);

        // Ben posted 130,000 after anna's 140,000 and ranks first, so a lower score is better on
        // this board.
        Assert.Equal((1, 130_000L), (benPlace.rank, benPlace.best));
        // Anna's second score of 150,000 is worse than her first, so her best stays 140,000 even
        // though the two were posted to different instances.
        Assert.Equal((2, 140_000L), (annaPlace.rank, annaPlace.best));
        var top = await one.GetAsync<Messages.LeaderboardPage>("Leaderboard/Top/ChallengeMonday/10");
        Assert.Equal([(1, "ben"), (2, "anna")], top.entries.Select(entry => (entry.rank, entry.name)));
        var around = await two.GetAsync<Messages.LeaderboardPage>("Leaderboard/Around/ChallengeMonday/" + annaKey + "/1");
        // With 1 as its last segment the request returns only anna's own row, still with rank 2
        // counted over the whole board.
        Assert.Equal([(2, "anna", 140_000L)], around.entries.Select(entry => (entry.rank, entry.name, entry.score)));
    }

    private static Task<Messages.LeaderboardStanding> Submit(TestService service, string token, string key, long score) =>
        service.PostAsync<Messages.LeaderboardStanding>(
            "Leaderboard/Submit", new Messages.LeaderboardSubmit { token = token, player = key, board = "ChallengeMonday", score = score });

    private async Task<(TestService One, TestService Two)> StartPairAsync()
    {
        redis.Require();
        // One clock object goes to both instances. With a clock each, they would disagree about
        // which sessions have expired.
        var clock = new ManualTimeProvider();
        string[] settings = ["--Service:Store=redis", "--Service:Redis=" + redis.EndPoint, "--Service:RedisPrefix=" + RedisServer.NewPrefix()];
        var one = await TestService.StartAsync(clock, settings);
        return (one, await TestService.StartAsync(clock, settings));
    }

    private static IEnumerable<string?> Texts(Messages.RelayUpdate update, string sender)
    {
        // The senders are checked before the texts are returned, so callers need to compare only
        // the texts.
        Assert.All(update.messages, message => Assert.Equal(sender, message.sender));
        return update.messages.Select(message => message.message);
    }
}
