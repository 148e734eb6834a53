/*
 * Tests the message relay through the service's HTTP endpoints on a manual clock: who may send to
 * whom, in what order messages arrive, and when waiting ones are dropped. Most tests start a
 * service of their own, pair players into a lobby, send, and then poll the receiver. A poll takes
 * what is waiting, so it can be asked only once for the same messages. A refused send is seen in
 * the error text of the answer, where an empty text means accepted.
 */
using Tarvo;

namespace Haulvex.Service.Tests.Service;

public sealed class RelayEndpointTests
{
    /// <summary>
    /// Compared with the service's answer word for word, so it must change together with the text
    /// there.
    /// </summary>
    private const string NotInLobby = "The receiver is not another member of your lobby.";

    [Fact]
    public async Task AMessageReachesTheOtherMemberOnceInOrderWithTheSenderFromTheToken()
    {
        await using var service = await TestService.StartAsync();
        var (anna, ben, _) = await service.PairAsync("anna", "ben");
        // JSON, quotes and a non-ASCII letter, to show that a text survives being wrapped in the
        // JSON of the request and of the answer unchanged.
        var texts = new[] { """{"Type":2,"time":12.5}""", "second \"quoted\" + é", """{"Type":4}""" };

        // A body naming another sender must not be believed.
        var forged = new Messages.SendMessage("ben", texts[0], anna.Token) { sender = "mallory" };
        Assert.Equal("", (await service.PostAsync<Messages.Base>("Relay/SendMessage", forged)).error!.message);
        foreach (var text in texts.Skip(1))
        {
            Assert.Equal("", (await anna.SendAsync("ben", text)).error!.message);
        }

        var first = await ben.PollAsync();
        // Polled right after the first, with nothing sent in between, to show that delivery
        // removes the messages.
        var second = await ben.PollAsync();

        Assert.Equal("", first.error!.message);
        Assert.Equal(texts.Select(text => ("anna", text)), first.messages.Select(m => (m.sender!, m.message!)));
        Assert.Empty(second.messages);
        // The sender's own messages must not come back to her.
        Assert.Empty((await anna.PollAsync()).messages);
    }

    [Fact]
    public async Task BothMembersCanTalkAtOnce()
    {
        await using var service = await TestService.StartAsync();
        var (anna, ben, _) = await service.PairAsync("anna", "ben");

        // Even numbers are sent by anna and odd ones by ben, ten each, all in flight together. The
        // order is therefore open, and only the counts are checked below.
        await Task.WhenAll(Enumerable.Range(0, 20).Select(i => i % 2 == 0 ? anna.SendAsync("ben", "a" + i) : ben.SendAsync("anna", "b" + i)));

        Assert.Equal(10, (await ben.PollAsync()).messages.Count(m => m.sender == "anna"));
        Assert.Equal(10, (await anna.PollAsync()).messages.Count(m => m.sender == "ben"));
    }

    [Fact]
    public async Task NobodyOutsideTheLobbySendsOrReceives()
    {
        await using var service = await TestService.StartAsync();
        var (anna, ben, _) = await service.PairAsync("anna", "ben");
        // Cleo and dan share a second lobby and eve is in none, which gives a sender from another
        // lobby and one without any.
        var (cleo, dan, _) = await service.PairAsync("cleo", "dan");
        var eve = await service.LoginAsync("eve");

        // The five refusals in turn: a sender from another lobby, one without a lobby, a receiver
        // in another lobby, oneself, and an empty name.
        Assert.Equal(NotInLobby, (await cleo.SendAsync("ben", "hello")).error!.message);
        Assert.Equal(NotInLobby, (await eve.SendAsync("anna", "hello")).error!.message);
        Assert.Equal(NotInLobby, (await anna.SendAsync("cleo", "hello")).error!.message);
        Assert.Equal(NotInLobby, (await anna.SendAsync("anna", "hello")).error!.message);
        Assert.Equal(NotInLobby, (await anna.SendAsync("", "hello")).error!.message);

        // A refusal must also leave nothing behind, so everyone's queue is looked at, senders
        // included.
        foreach (var player in new[] { anna, ben, cleo, dan, eve })
        {
            Assert.Empty((await player.PollAsync()).messages);
        }
    }

    [Fact]
    public async Task AMemberThatMovedOnGetsNothingMoreFromTheOldLobby()
    {
        await using var service = await TestService.StartAsync();
        var (anna, ben, _) = await service.PairAsync("anna", "ben");
        await anna.SendAsync("ben", "before");

        // Creating a lobby takes ben out of the one he shared with anna. That refuses her next
        // message and also drops the one already waiting, which is why the poll below is empty.
        await ben.CreateAsync();

        Assert.Equal(NotInLobby, (await anna.SendAsync("ben", "after")).error!.message);
        Assert.Empty((await ben.PollAsync()).messages);
    }

    [Theory]
    [InlineData("create")]
    [InlineData("join")]
    [InlineData("play")]
    public async Task AMessageFromTheOldLobbyIsNotDeliveredInTheNewOne(string how)
    {
        await using var service = await TestService.StartAsync();
        var (anna, ben, _) = await service.PairAsync("anna", "ben");
        var cleo = await service.At("127.0.0.3").LoginAsync("cleo");
        await anna.SendAsync("ben", "stale");

        // Ben can come to share a lobby with cleo in three ways: he creates one and she joins, he
        // joins hers, or play seats him in hers. The creator is listed first, hence "cleo" before
        // "ben" in the second branch.
        if (how == "create")
        {
            var lobby = await ben.CreateAsync();
            await cleo.JoinAsync(lobby.lobby!.id);
        }
        else
        {
            var lobby = await cleo.CreateAsync();
            Assert.Equal(["cleo", "ben"], (how == "join" ? await ben.JoinAsync(lobby.lobby!.id) : await ben.PlayAsync()).lobby!.connections!);
        }

        await cleo.SendAsync("ben", "fresh");
        // The stale message was accepted while ben was still with anna, so an entry check at
        // sending time alone would not keep it out of this answer.
        Assert.Equal([("cleo", "fresh")], (await ben.PollAsync()).messages.Select(m => (m.sender!, m.message!)));
    }

    [Fact]
    public async Task AMessageWaitsOnlyWhileItsSenderStaysInTheLobby()
    {
        await using var service = await TestService.StartAsync();
        var (anna, ben, _) = await service.PairAsync("anna", "ben");
        await anna.SendAsync("ben", "bye");

        // Here the sender leaves and the receiver stays; the waiting message is dropped all the
        // same.
        await anna.CreateAsync();

        Assert.Empty((await ben.PollAsync()).messages);
    }

    /// <summary>
    /// With the limit set to 100, the cases are nothing at all, one character too many, and exactly
    /// the limit, which is still allowed.
    /// </summary>
    [Theory]
    [InlineData(0, "The message is empty.")]
    [InlineData(101, "A message may have at most 100 characters.")]
    [InlineData(100, "")]
    public async Task MessageSizesAreBounded(int length, string error)
    {
        await using var service = await TestService.StartAsync("--Service:MaxMessageLength=100");
        var (anna, ben, _) = await service.PairAsync("anna", "ben");

        var answer = await anna.SendAsync("ben", new string('x', length));

        Assert.Equal(error, answer.error!.message);
        // An empty expected error means the message was accepted, so one must be waiting; a
        // refused message must not have been queued.
        Assert.Equal(error.Length == 0 ? 1 : 0, (await ben.PollAsync()).messages.Count);
    }

    [Fact]
    public async Task AQueueNobodyPollsRefusesMoreWithAClearErrorRatherThanGrowing()
    {
        await using var service = await TestService.StartAsync("--Service:MaxQueuedMessages=4");
        var (anna, ben, _) = await service.PairAsync("anna", "ben");

        var answers = new List<string>();
        // Six sends meet a queue of four: 1 to 4 are accepted, 5 and 6 refused. The poll below
        // returns 1 to 4, so a full queue turns new messages away and does not push out old ones.
        for (var i = 1; i <= 6; i++)
        {
            answers.Add((await anna.SendAsync("ben", i.ToString())).error!.message!);
        }

        Assert.Equal(["", "", "", "", "The receiver has too many messages waiting; try again shortly.", "The receiver has too many messages waiting; try again shortly."], answers);
        Assert.Equal(["1", "2", "3", "4"], (await ben.PollAsync()).messages.Select(m => m.message));
    }

    [Fact]
    public async Task TheGamesLargestMessageFitsTheLengthLimitWithRoomToSpareAndIsRelayedWhole()
    {
        // A truck record with every paint and wheel owned, every part at its top level, and the longest name a truck has.
        var longest = System.Text.RegularExpressions.Regex.Matches(
                File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "StreamingAssets", "cardata.json")), "\"Id\": \"([^\"]+)\"")
            .Select(match => match.Groups[1].Value).MaxBy(id => id.Length)!;
        // The lists hold every index, and the last colour is chosen as the current one because the
        // highest index has the most digits when written as JSON.
        var car = new UserData.Car(longest)
        {
            Tires = [.. Enumerable.Range(0, Haulvex.Wheels.List.Count)],
            AvailableBody = [.. Enumerable.Range(0, Dealer.TruckColors.Length)],
            CurrentBody = Dealer.TruckColors.Length - 1,
            CurrentTire = Haulvex.Wheels.List.MaxBy(wheel => wheel.Id.Length)!.Id,
        };
        foreach (var item in car.Items)
        {
            item.Level = UserData.Car.Item.MaxLevel;
        }

        var largest = JsonMapper.ToJson(new Manager.UserCarData(car));
        var limit = new ServiceLimits().MaxMessageLength;
        // Half as much again must fit: a message of 1000 characters would need a limit of at least
        // 1500. A failure here means that the record has grown or the limit has shrunk.
        Assert.InRange(largest.Length * 1.5, 0, limit);

        await using var service = await TestService.StartAsync();
        var (anna, ben, _) = await service.PairAsync("anna", "ben");
        Assert.Equal("", (await anna.SendAsync("ben", largest)).error!.message);
        Assert.Equal([largest], (await ben.PollAsync()).messages.Select(m => m.message));
        // One character above the default limit is refused, so the large record went through
        // because it fits and not because the limit is off.
        Assert.Equal($"A message may have at most {limit} characters.", (await anna.SendAsync("ben", new string('x', limit + 1))).error!.message);
    }

    [Fact]
    public async Task AnUndeliveredMessageExpires()
    {
        await using var service = await TestService.StartAsync("--Service:MessageSeconds=10");
        var (anna, ben, _) = await service.PairAsync("anna", "ben");
        await anna.SendAsync("ben", "stale");
        // The clock moves by exactly the configured lifetime, which pins the boundary: a message
        // aged 10 s is already expired. The one sent afterwards shows that the queue still works.
        service.Clock.AdvanceSeconds(10);
        await anna.SendAsync("ben", "fresh");

        Assert.Equal(["fresh"], (await ben.PollAsync()).messages.Select(m => m.message));
    }
}
