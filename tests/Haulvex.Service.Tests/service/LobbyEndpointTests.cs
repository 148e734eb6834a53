/*
 * Drives the lobby endpoints of a running service as game clients would, and pins who ends up in
 * which lobby and what each caller is told. A test starts its own TestService, logs players in,
 * acts through them and then reads the result back, often through a different player, so that the
 * stored state is checked and not just the answer to the action. Tests about expiry move the
 * service's clock by hand and then sweep, or wait for the service to sweep. AssertLobby and Listed
 * hold the checks that the tests share.
 */
using Tarvo;

namespace Haulvex.Service.Tests.Service;

public sealed class LobbyEndpointTests
{
    [Fact]
    public async Task CreateThenJoinGivesBothMembersTheSameListMasterFirst()
    {
        await using var service = await TestService.StartAsync();
        var anna = await service.LoginAsync("anna");
        var ben = await service.LoginAsync("ben");

        var created = await anna.CreateAsync();
        Assert.Equal("", created.error!.message);
        Assert.Equal(1, created.lobby!.id);
        Assert.Equal(["anna"], created.lobby.connections!);
        // Ben asks here because a caller's own lobby is left out of the list, so Anna would not
        // see hers.
        Assert.Equal([(1, "anna")], Listed(await ben.ListAsync()));

        var joined = await ben.JoinAsync(created.lobby.id);

        Assert.Equal("", joined.error!.message);
        AssertLobby(1, ["anna", "ben"], joined.lobby!);
        var polled = await anna.UpdateAsync();
        AssertLobby(1, ["anna", "ben"], polled.lobby!);
        Assert.Empty(Listed(await anna.ListAsync()));
    }

    [Fact]
    public async Task PlayJoinsTheOldestOpenLobbyOrOpensANewOne()
    {
        await using var service = await TestService.StartAsync();
        var players = new List<TestPlayer>();
        foreach (var name in new[] { "p1", "p2", "p3", "p4", "p5" })
        {
            players.Add(await service.LoginAsync(name));
        }

        var first = (await players[0].CreateAsync()).lobby!;
        var second = (await players[1].CreateAsync()).lobby!;
        var third = (await players[2].PlayAsync()).lobby!;
        var fourth = (await players[3].PlayAsync()).lobby!;
        var fifth = (await players[4].PlayAsync()).lobby!;

        // The first two lobbies each hold one player, so p3 fills the older and p4 the next. By p5
        // both have two members, so Play has to open a third.
        AssertLobby(first.id, ["p1", "p3"], third);
        AssertLobby(second.id, ["p2", "p4"], fourth);
        Assert.Equal(["p5"], fifth.connections!);
        Assert.True(fifth.id > second.id);
        // p1 sees one entry out of three lobbies: the first is p1's own and the second is full.
        Assert.Equal([(fifth.id, "p5")], Listed(await players[0].ListAsync()));
    }

    [Fact]
    public async Task AJoinToAFullOrMissingLobbyIsRefusedAndLeavesThePlayerOutside()
    {
        await using var service = await TestService.StartAsync();
        var (anna, _, lobbyId) = await service.PairAsync("anna", "ben");
        var cleo = await service.LoginAsync("cleo");

        var full = await cleo.JoinAsync(lobbyId);
        // This service has opened a single lobby, so an id 100 higher cannot exist.
        var missing = await cleo.JoinAsync(lobbyId + 100);

        Assert.Equal($"Lobby {lobbyId} is full.", full.error!.message);
        Assert.Equal($"There is no lobby {lobbyId + 100}.", missing.error!.message);
        // A refusal still carries a lobby object, with id 0 and an empty member list, so a client
        // can read it without a null check.
        AssertLobby(0, [], missing.lobby!);
        // Cleo has now been refused twice, and her own update shows that neither attempt put her
        // in a lobby.
        Assert.Equal("You are not in a lobby.", (await cleo.UpdateAsync()).error!.message);
        Assert.Equal(["anna", "ben"], (await anna.UpdateAsync()).lobby!.connections!);
    }

    [Theory]
    [InlineData("Lobby/Play/{0}/2")]
    [InlineData("Lobby/Create/{0}/2")]
    [InlineData("Lobby/Play/{0}")]
    [InlineData("Lobby/Create/{0}/3/more")]
    public async Task APathWithAnotherVersionIsRefused(string path)
    {
        await using var service = await TestService.StartAsync();
        var anna = await service.LoginAsync("anna");

        // The token put into {0} is valid, so the refusal can only come from the end of the path:
        // version 2, no version, or a segment after the 3.
        var refused = await service.GetAsync<Messages.LobbyUpdate>(string.Format(path, anna.Token));

        Assert.Equal("The path must end with the token and the version, /3; please update the game.", refused.error!.message);
        // The refusal must come before the action: had Play or Create run first, Anna would be in
        // a lobby now.
        Assert.Equal("You are not in a lobby.", (await anna.UpdateAsync()).error!.message);
    }

    [Theory]
    [InlineData("Lobby/JoinLobby")]
    [InlineData("Lobby/List")]
    public async Task ABodyWithAnotherVersionIsRefused(string path)
    {
        await using var service = await TestService.StartAsync();
        var anna = await service.LoginAsync("anna");
        var lobby = (await anna.CreateAsync()).lobby!;

        // The same body, with a valid token and an existing lobby id, goes to both paths, so the
        // version "2" is what gets it refused.
        var (status, body) = await service.PostAsync(path, JsonMapper.ToJson(new Messages.LobbyJoinRequest(anna.Token, "2", lobby.id)));

        // The refusal travels in the error message of a normal 200 answer, so a client cannot rely
        // on the status code.
        Assert.Equal(System.Net.HttpStatusCode.OK, status);
        Assert.Equal(
            "This service speaks version 3 of the game's protocol; please update the game.",
            JsonMapper.FromJson<Messages.LobbyUpdate>(body)!.error!.message);
    }

    [Fact]
    public async Task TheListNeedsNoLoginAndLeavesOutTheCallersOwnLobby()
    {
        await using var service = await TestService.StartAsync();
        var anna = await service.LoginAsync("anna");
        var ben = await service.LoginAsync("ben");
        var annas = (await anna.CreateAsync()).lobby!.id;
        var bens = (await ben.CreateAsync()).lobby!.id;

        // Neither this request nor the next carries a token from a login, and both must get the
        // full list instead of an error.
        var anonymous = await service.PostAsync<Messages.LobbyListResponse>("Lobby/List", new Messages.LobbyListRequest(null, "3"));
        var stale = await service.PostAsync<Messages.LobbyListResponse>("Lobby/List", new Messages.LobbyListRequest(new string('0', 32), "3"));

        Assert.Equal([(annas, "anna"), (bens, "ben")], Listed(anonymous));
        Assert.Equal([(annas, "anna"), (bens, "ben")], Listed(stale));
        Assert.Equal([(bens, "ben")], Listed(await anna.ListAsync()));
    }

    [Fact]
    public async Task AMemberThatLogsOutDisappearsFromTheOtherMembersList()
    {
        await using var service = await TestService.StartAsync();
        var (anna, ben, lobbyId) = await service.PairAsync("anna", "ben");

        await anna.LogoutAsync();

        var polled = await ben.UpdateAsync();
        AssertLobby(lobbyId, ["ben"], polled.lobby!);
        // Ben's game logs out on seeing the departure, so his lobby is offered to nobody in between.
        var anonymous = await service.PostAsync<Messages.LobbyListResponse>("Lobby/List", new Messages.LobbyListRequest("", "3"));
        // The caller is anonymous, so the rule that hides one's own lobby cannot explain the empty
        // list. Ben's lobby has one member, like an open one, yet it must stay unlisted after a
        // departure.
        Assert.Empty(Listed(anonymous));
    }

    [Fact]
    public async Task AMemberWhoseTokenExpiresLeavesAndTheOtherSeesIt()
    {
        await using var service = await TestService.StartAsync();
        var (anna, ben, lobbyId) = await service.PairAsync("anna", "ben");
        // Tokens last 60 seconds. Anna renews at 50, so at 60 Ben's token has run out while hers
        // has 50 seconds left.
        service.Clock.AdvanceSeconds(50);
        anna.Token = (await anna.RefreshAsync()).token!;
        service.Clock.AdvanceSeconds(10);

        // Expiry alone does not change the lobby: Ben is still a member until the sweep removes
        // him, and the sweep reports one removal.
        Assert.Equal(["anna", "ben"], (await anna.UpdateAsync()).lobby!.connections!);
        Assert.Equal(1, await service.SweepAsync());

        var polled = await anna.UpdateAsync();
        AssertLobby(lobbyId, ["anna"], polled.lobby!);
        Assert.Equal(Answers.UnknownToken, (await ben.UpdateAsync()).error!.message);
    }

    [Fact]
    public async Task TheRunningServiceSweepsExpiredMembersOnItsOwn()
    {
        // The manual clock does not drive timers, so the sweep interval passes in real time and is
        // kept short here.
        await using var service = await TestService.StartAsync("--Service:SweepIntervalMilliseconds=50");
        var (anna, _, _) = await service.PairAsync("anna", "ben");
        service.Clock.AdvanceSeconds(50);
        await anna.UpdateAsync();
        anna.Token = (await anna.RefreshAsync()).token!;
        service.Clock.AdvanceSeconds(10);

        // The deadline uses the real clock because the service's clock stands still during the
        // loop. If no sweep removes Ben within 10 seconds, the loop ends and the assertion below
        // fails with both names.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        List<string?> members;
        do
        {
            await Task.Delay(20);
            members = (await anna.UpdateAsync()).lobby!.connections!;
        }
        while (members.Count > 1 && DateTime.UtcNow < deadline);

        Assert.Equal(["anna"], members);
    }

    [Fact]
    public async Task EnteringAnotherLobbyLeavesTheFirstAndTheOtherMemberSeesIt()
    {
        await using var service = await TestService.StartAsync();
        var (anna, ben, lobbyId) = await service.PairAsync("anna", "ben");

        // Ben's departure leaves Anna alone in a lobby with a free place, and Play must not put
        // him straight back into it.
        var played = await ben.PlayAsync();

        Assert.NotEqual(lobbyId, played.lobby!.id);
        Assert.Equal(["ben"], played.lobby.connections!);
        Assert.Equal(["anna"], (await anna.UpdateAsync()).lobby!.connections!);
    }

    /// <summary>
    /// Compares members in order, so it also checks who is master: the first name in the list.
    /// </summary>
    private static void AssertLobby(int id, string[] members, Messages.Lobby lobby)
    {
        Assert.Equal(id, lobby.id);
        Assert.Equal(members, lobby.connections!);
    }

    /// <summary>
    /// Turns a list answer into pairs, so lobby 1 holding only "anna" becomes (1, "anna"). It fails
    /// on an error message, and Assert.Single fails on a listed lobby without exactly one member,
    /// so each call also checks that full lobbies stay out.
    /// </summary>
    private static List<(int Id, string Master)> Listed(Messages.LobbyListResponse list)
    {
        Assert.Equal("", list.error!.message);
        return [.. list.lobbies!.Select(lobby => (lobby.id, Assert.Single(lobby.connections!)!))];
    }
}
