using Tarvo;

namespace Haulvex.Service.Tests.Service;

/// <summary>
/// Matchmaking cannot be captured: a lobby owner that keeps its lobby polled but never answers the newcomer it is given loses
/// the lobby, the newcomer is seated elsewhere at once, and the owner's address (past a few such owners, its network) takes no
/// lobby for a while. An owner that answers, or a newcomer that never speaks, changes nothing.
/// </summary>
public sealed class LobbyCaptureTests(RedisServer redis) : IClassFixture<RedisServer>
{
    private const string Time = """{"Type":2,"time":3.1}""";

    [SkippableTheory]
    [InlineData("memory")]
    [InlineData("redis")]
    public async Task AnOwnerThatNeverAnswersLosesItsLobbyAndTheNewcomerIsSeatedWithAnotherAtOnce(string store)
    {
        await using var service = await StartAsync(store, "--Service:StrikesPerNetwork=2");
        var bot = await service.At("127.0.1.2").LoginAsync("bot");
        var ben = await service.At("127.0.3.2").LoginAsync("ben");
        var anna = await service.At("127.0.2.2").LoginAsync("anna");
        Assert.Equal(["bot"], (await bot.CreateAsync()).lobby!.connections!);
        Assert.Equal(["ben"], (await ben.CreateAsync()).lobby!.connections!);

        // The longest-waiting lobby is the bot's; anna asks it to start, and it keeps polling but says nothing.
        Assert.Equal(["bot", "anna"], (await anna.PlayAsync()).lobby!.connections!);
        Assert.Equal("", (await anna.SendAsync("bot", Time)).error!.message);
        service.Clock.AdvanceSeconds(4);
        Assert.Equal(["bot", "anna"], (await bot.UpdateAsync()).lobby!.connections!);
        await ben.UpdateAsync();
        await service.SweepAsync();
        Assert.Equal(["bot", "anna"], (await anna.UpdateAsync()).lobby!.connections!);

        service.Clock.AdvanceSeconds(2);
        await service.SweepAsync();

        Assert.Equal(["ben", "anna"], (await anna.UpdateAsync()).lobby!.connections!);
        Assert.Equal(["ben", "anna"], (await ben.UpdateAsync()).lobby!.connections!);
        Assert.Equal("You are not in a lobby.", (await bot.UpdateAsync()).error!.message);
        Assert.Equal(LobbyEndpoints.BarredMessage, (await bot.CreateAsync()).error!.message);
        Assert.Equal(LobbyEndpoints.BarredMessage, (await bot.PlayAsync()).error!.message);
        Assert.Empty((await anna.PollAsync()).messages);
        Assert.Contains(service.Logs.Lines, line => line.Contains("never answered", StringComparison.Ordinal) && line.Contains("127.0.1.2", StringComparison.Ordinal));

        // Another address of the bot's network may still open a lobby, until its network has had as many strikes as allowed.
        // This one takes the newcomer's message late, which gives it its whole time again from then, and still says nothing.
        var twin = await service.At("127.0.1.3").LoginAsync("twin");
        var cleo = await service.At("127.0.4.2").LoginAsync("cleo");
        Assert.Equal(["twin"], (await twin.CreateAsync()).lobby!.connections!);
        Assert.Equal(["twin", "cleo"], (await cleo.PlayAsync()).lobby!.connections!);
        await cleo.SendAsync("twin", Time);
        service.Clock.AdvanceSeconds(4);
        Assert.Single((await twin.PollAsync()).messages);
        service.Clock.AdvanceSeconds(3);
        await service.SweepAsync();
        Assert.Equal(["twin", "cleo"], (await cleo.UpdateAsync()).lobby!.connections!);
        service.Clock.AdvanceSeconds(3);
        await service.SweepAsync();

        Assert.Equal(["cleo"], (await cleo.UpdateAsync()).lobby!.connections!);
        var third = await service.At("127.0.1.4").LoginAsync("third");
        Assert.Equal(LobbyEndpoints.BarredMessage, (await third.CreateAsync()).error!.message);
        Assert.Equal(["dan"], (await (await service.At("127.0.5.2").LoginAsync("dan")).CreateAsync()).lobby!.connections!);

        // The bar lifts after its time.
        service.Clock.AdvanceSeconds(300);
        await service.SweepAsync();
        Assert.Equal(["back"], (await (await service.At("127.0.1.2").LoginAsync("back")).CreateAsync()).lobby!.connections!);
    }

    [SkippableTheory]
    [InlineData("memory")]
    [InlineData("redis")]
    public async Task AnOwnerThatAnswersAndANewcomerThatNeverSpeaksKeepTheirLobby(string store)
    {
        await using var service = await StartAsync(store);
        var ben = await service.At("127.0.3.2").LoginAsync("ben");
        var anna = await service.At("127.0.2.2").LoginAsync("anna");
        var quiet = await service.At("127.0.6.2").LoginAsync("quiet");
        var cleo = await service.At("127.0.4.2").LoginAsync("cleo");
        await ben.CreateAsync();
        Assert.Equal(["ben", "anna"], (await anna.PlayAsync()).lobby!.connections!);
        await cleo.CreateAsync();
        Assert.Equal(["cleo", "quiet"], (await quiet.PlayAsync()).lobby!.connections!);

        // The owner speaking first does not count: only its answer to the newcomer does, which it gives in time.
        await ben.SendAsync("anna", "hello");
        await anna.SendAsync("ben", Time);
        service.Clock.AdvanceSeconds(2);
        await ben.SendAsync("anna", """{"Type":2,"time":7.1}""");
        service.Clock.AdvanceSeconds(30);
        await service.SweepAsync();

        Assert.Equal(["ben", "anna"], (await anna.UpdateAsync()).lobby!.connections!);
        Assert.Equal(["cleo", "quiet"], (await cleo.UpdateAsync()).lobby!.connections!);
        Assert.Equal(["ben again"], (await (await service.At("127.0.3.2").LoginAsync("ben again")).CreateAsync()).lobby!.connections!);
        Assert.DoesNotContain(service.Logs.Lines, line => line.Contains("never answered", StringComparison.Ordinal));
    }

    private async Task<TestService> StartAsync(string store, params string[] settings)
    {
        if (store == "memory")
        {
            return await TestService.StartAsync(settings);
        }

        redis.Require();
        return await TestService.StartAsync(
            ["--Service:Store=redis", "--Service:Redis=" + redis.EndPoint, "--Service:RedisPrefix=" + RedisServer.NewPrefix(), .. settings]);
    }
}
