/*
 * Checks that a message the service accepted is neither lost nor reordered when its receiver is
 * just entering the lobby or enters it again. The abstract contract holds the tests, and each
 * derived class supplies StartAsync for one store, so the in-memory and the Redis store must pass
 * the same ones. The seating test is a race by design: it runs many rounds with several concurrent
 * senders to hit the moment of entry.
 */
namespace Haulvex.Service.Tests.Service;

/// <summary>A message the service answers as sent reaches its receiver however the receiver's entry into the lobby falls around it.</summary>
public abstract class RelayEntryContract
{
    /// <summary>A fresh service on the store under test.</summary>
    protected abstract Task<TestService> StartAsync(params string[] settings);

    [SkippableTheory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task JoiningTheOwnLobbyAgainKeepsWhatWaits(bool masterJoinsAgain)
    {
        await using var service = await StartAsync();
        var (anna, ben, lobbyId) = await service.PairAsync("anna", "ben");
        // Covers both seats: the player who joins again is either anna, listed first in the lobby,
        // or ben; the other one sends.
        var (again, other) = masterJoinsAgain ? (anna, ben) : (ben, anna);
        Assert.Equal("", (await other.SendAsync(again.Name, "before")).error!.message);

        // Joining the lobby one is already in must change neither the member order nor the queue,
        // so "before" is still waiting afterwards.
        Assert.Equal(["anna", "ben"], (await again.JoinAsync(lobbyId)).lobby!.connections!);

        Assert.Equal("", (await other.SendAsync(again.Name, "after")).error!.message);
        Assert.Equal(["before", "after"], (await again.PollAsync()).messages.Select(message => message.message));
    }

    [SkippableTheory]
    [InlineData("play")]
    [InlineData("join")]
    public async Task EveryMessageSentWhileAPlayerIsBeingSeatedReachesIt(string how)
    {
        const int Rounds = 40;
        const int Senders = 4;
        const int AfterSeat = 4;
        await using var service = await StartAsync("--Service:RelayRequestsPerSecond=100000", "--Service:MaxQueuedMessages=100000");
        for (var round = 0; round < Rounds; round++)
        {
            // Each round has its own players, lobby and addresses, so no state or per-address
            // budget carries over from an earlier round.
            var owner = await service.At($"127.0.1.{round + 1}").LoginAsync("owner" + round);
            var newcomer = await service.At($"127.0.2.{round + 1}").LoginAsync("newcomer" + round);
            var lobbyId = (await owner.CreateAsync()).lobby!.id;

            // The owner sends as fast as it can from before the newcomer asks for the seat until after it has it,
            // each sender waiting for one answer before the next send, so its accepted messages are in order.
            using var seated = new CancellationTokenSource();
            var sending = Enumerable.Range(0, Senders).Select(sender => Task.Run(async () =>
            {
                var accepted = new List<string>();
                var i = 0;
                while (!seated.IsCancellationRequested)
                {
                    await Send(i++);
                }

                // Runs only after the newcomer's seat was answered, so these four sends have to be
                // accepted. The numbering goes on: a sender that stopped at 7 sends 7 to 10.
                for (var last = i + AfterSeat; i < last; i++)
                {
                    await Send(i);
                }

                return accepted;

                async Task Send(int i)
                {
                    var text = sender + "/" + i;
                    // Sends before the newcomer is seated are refused, and those are left out.
                    // Each sender fills a list of its own, so no lock is needed.
                    if ((await owner.SendAsync(newcomer.Name, text)).error!.message == "")
                    {
                        accepted.Add(text);
                    }
                }
            })).ToArray();
            var seat = how == "play" ? await newcomer.PlayAsync() : await newcomer.JoinAsync(lobbyId);
            // Cancelled only once the seat has been answered, so that the senders' first loop
            // spans the whole entry.
            await seated.CancelAsync();
            var sent = await Task.WhenAll(sending);

            Assert.Equal([owner.Name, newcomer.Name], seat.lobby!.connections!);
            // A single poll must return everything, which is why the queue limit was raised so far
            // at the start.
            var received = (await newcomer.PollAsync()).messages.Select(message => message.message!).ToList();
            for (var sender = 0; sender < Senders; sender++)
            {
                Assert.True(sent[sender].Count >= AfterSeat);
                var prefix = sender + "/";
                // Compared sender by sender, because the order between concurrent senders is open.
                // Equality catches lost, doubled, reordered and unaccepted messages alike.
                Assert.Equal(sent[sender], received.Where(text => text.StartsWith(prefix, StringComparison.Ordinal)));
            }
        }
    }
}

public sealed class InMemoryRelayEntryTests : RelayEntryContract
{
    protected override Task<TestService> StartAsync(params string[] settings) => TestService.StartAsync(settings);
}

public sealed class RedisRelayEntryTests(RedisServer redis) : RelayEntryContract, IClassFixture<RedisServer>
{
    protected override Task<TestService> StartAsync(params string[] settings) => redis.StartServiceAsync("redis", settings);
}
