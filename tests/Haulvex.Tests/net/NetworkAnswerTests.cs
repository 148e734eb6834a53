/*
 * Each test starts logged in with a known token and an empty event record. It scripts the answer
 * for a path, calls the matching Network method and lets bed.Settle bring the answer in, then
 * compares bed.Events, which holds the raised events in order. The answer must be scripted before
 * the call. Most paths contain the token, so a request is answered as scripted only if the client
 * used the right one.
 */
using Tarvo;

namespace Haulvex.Tests.Net;

/// <summary>How each kind of answer is processed once logged in: lobbies entered and polled, relayed messages, token refreshes, time and lobby lists.</summary>
public sealed class NetworkAnswerTests : IDisposable
{
    private const string Token = "tok-0123456789abcdef";
    private readonly NetworkTestBed bed = new();

    public NetworkAnswerTests() => bed.LogIn(Token);

    [Fact]
    public void EnteringALobbyReportsEveryMemberThenTheJoin()
    {
        bed.Service.Answer("Lobby/Create/" + Token + "/3", NetworkTestBed.LobbyAnswer(["host", "driver"]));
        var mastersSeenOnArrival = new List<string?>();
        Network.OnPlayerConnected += _ => mastersSeenOnArrival.Add(Network.CurrentLobby!.Master);

        Network.CreateLobby();
        bed.Settle();

        Assert.Equal(["Connected: host", "Connected: driver", "LobbyJoined: True"], bed.Events);
        // Both arrivals are raised before the master is set, so a handler for arrivals sees null.
        // The master can be read once the join has been reported.
        Assert.Equal([null, null], mastersSeenOnArrival);
        Assert.True(Network.IsInLobby);
        Assert.Equal("host", Network.CurrentLobby!.Master);
        Assert.Contains("Player connected: driver", bed.Logs.Lines);
    }

    /// <summary>
    /// A refusal with an error text, an empty body and a page that is not JSON all end the same
    /// way: one failed join, with the raw answer in the log.
    /// </summary>
    [Theory]
    [InlineData("{\"error\":{\"message\":\"The lobby is full.\"},\"lobby\":{\"id\":0,\"connections\":[]}}")]
    [InlineData("")]
    [InlineData("<html>maintenance</html>")]
    public void ARefusedOrUnreadableJoinLeavesTheClientOutside(string answer)
    {
        bed.Service.Answer("Lobby/JoinLobby", answer);

        Network.JoinLobby(3);
        bed.Settle();

        Assert.Equal(["LobbyJoined: False"], bed.Events);
        Assert.False(Network.IsInLobby);
        Assert.Contains("Error: " + answer, bed.Logs.Lines);
    }

    [Fact]
    public void ALobbyPollMergesTheMembersAndAnErrorAnswerReportsTheOpponentGone()
    {
        bed.EnterLobby("host", "driver");
        bed.Service.Answer("Lobby/Update/" + Token, NetworkTestBed.LobbyAnswer(["host", "driver", "third"]));
        Network.LobbyUpdate();
        bed.Settle();
        Assert.Equal(["Connected: third"], bed.Events);

        bed.Service.Answer("Lobby/Update/" + Token, "{\"error\":{\"message\":\"The login token is unknown or has expired.\"}}");
        Network.LobbyUpdate();
        bed.Settle();

        // The error answer holds no lobby and is merged like an empty list. Of the three members
        // then in the copy only the first, host, is reported gone. The client still counts as
        // being in a lobby.
        Assert.Equal(["Connected: third", "Disconnected: host"], bed.Events);
        Assert.Empty(Network.CurrentLobby!.Connections);
        Assert.True(Network.IsInLobby);
    }

    [Fact]
    public void AnUnreadableLobbyPollLogsOutWithoutTellingTheService()
    {
        bed.EnterLobby("host", "driver");
        bed.Service.Answer("Lobby/Update/" + Token, "");

        Network.LobbyUpdate();
        bed.Settle();

        // An empty body is handled more strictly than a readable error: the client logs out on its
        // own side and sends no Logout request.
        Assert.Equal(["Logout"], bed.Events);
        Assert.False(Network.IsInLobby);
        Assert.Empty(bed.Service.RequestsTo("Logout/" + Token));
    }

    [Fact]
    public void ALobbyAnswerArrivingAfterTheLogoutIsIgnored()
    {
        bed.EnterLobby("host", "driver");
        bed.Service.Answer("Lobby/Update/" + Token, NetworkTestBed.LobbyAnswer(["driver", "third"]));

        Network.LobbyUpdate();
        // Logs out after the poll was sent but before Settle, so the answer comes back to a client
        // that has already left.
        Network.Logout(false);
        bed.Settle();

        // Shows that the poll did reach the service, so there was a real answer to ignore.
        Assert.Single(bed.Service.RequestsTo("Lobby/Update/" + Token));
        Assert.Equal(["Logout"], bed.Events);
        Assert.Empty(Network.CurrentLobby!.Connections);
    }

    [Fact]
    public void ADepartureWhoseHandlerLogsOutLeavesTheNewCopyEmpty()
    {
        bed.EnterLobby("host", "driver");
        // This handler runs in the middle of the merge and replaces the lobby state under it. If
        // the merge then wrote the received list into the current lobby, driver would turn up in
        // the copy that must stay empty.
        Network.OnPlayerDisconnected += _ => Network.Logout(false);
        bed.Service.Answer("Lobby/Update/" + Token, NetworkTestBed.LobbyAnswer(["driver"]));

        Network.LobbyUpdate();
        bed.Settle();

        Assert.Equal(["Disconnected: host", "Logout"], bed.Events);
        Assert.False(Network.IsInLobby);
        Assert.Empty(Network.CurrentLobby!.Connections);
    }

    /// <summary>
    /// The middle message has in turn an empty sender, no sender, an empty text, or is null itself.
    /// A bad one must not stop the third from being raised.
    /// </summary>
    [Theory]
    [InlineData("{\"sender\":\"\",\"message\":\"second\"}")]
    [InlineData("{\"message\":\"second\"}")]
    [InlineData("{\"sender\":\"host\",\"message\":\"\"}")]
    [InlineData("null")]
    public void InvalidRelayedMessagesAreSkippedAndTheRestRaisedInOrder(string middle)
    {
        bed.EnterLobby("host", "driver");
        bed.Service.Answer(
            "Relay/Update/" + Token,
            $"{{\"error\":{{\"message\":\"\"}},\"messages\":[{{\"sender\":\"host\",\"message\":\"first\"}},{middle},{{\"sender\":\"host\",\"message\":\"third\"}}]}}");

        Network.RelayUpdate();
        bed.Settle();

        Assert.Equal(["Relay: host: first", "Relay: host: third"], bed.Events);
    }

    /// <summary>
    /// The second case carries a message beside its error, and that message must not be raised.
    /// </summary>
    [Theory]
    [InlineData("{\"error\":{\"message\":\"\"},\"messages\":[]}")]
    [InlineData("{\"error\":{\"message\":\"The login token is unknown or has expired.\"},\"messages\":[{\"sender\":\"host\",\"message\":\"late\"}]}")]
    [InlineData("")]
    public void ARelayAnswerWithNothingWaitingOrAnErrorRaisesNothing(string answer)
    {
        bed.EnterLobby("host", "driver");
        bed.Service.Answer("Relay/Update/" + Token, answer);

        Network.RelayUpdate();
        bed.Settle();

        Assert.Empty(bed.Events);
        // An unreadable relay answer does not end the session, whereas an unreadable lobby poll
        // logs the client out.
        Assert.True(Network.IsInLobby);
    }

    [Fact]
    public void ARefreshedTokenReplacesTheOldOneInLaterPaths()
    {
        bed.Service.Answer("Token/Refresh/" + Token, "{\"error\":{\"message\":\"\"},\"token\":\"tok-new-456789abcdef\",\"expire\":45}");

        Network.TokenRefresh();
        bed.Settle();
        Network.LobbyUpdate();
        bed.Settle();

        Assert.Equal("tok-new-456789abcdef", Network.CurrentToken);
        Assert.Equal(45f, Network.TokenExpireTime);
        // The later poll must carry the new token in its path; one sent with the old token would
        // go to another path and leave this count at zero.
        Assert.Single(bed.Service.RequestsTo("Lobby/Update/tok-new-456789abcdef"));
        Assert.Empty(bed.Events);
    }

    [Fact]
    public void ARefusalOfASecondRefreshWithAReplacedTokenDoesNotLogOut()
    {
        bed.EnterLobby("host", "driver");
        // Counts the requests that reach the handler. It is raised with Interlocked because the
        // service may answer the two requests on different threads.
        int asked = 0;
        using var successorTaken = new ManualResetEventSlim();
        bed.Service.Answer("Token/Refresh/" + Token, _ =>
        {
            // The service mints one successor and refuses the token it replaced; that refusal comes last.
            if (Interlocked.Increment(ref asked) == 1)
                return "{\"error\":{\"message\":\"\"},\"token\":\"tok-next-456789abcdef\",\"expire\":60}";
            // Holds the refusal back until the test has seen the new token. The limit of 10
            // seconds keeps a failing run from blocking the service for good.
            successorTaken.Wait(TimeSpan.FromSeconds(10));
            return "{\"error\":{\"message\":\"The login token is unknown or has expired.\"}}";
        });

        Network.TokenRefresh();
        Network.TokenRefresh();
        // Frames go on while the refusal is held back, until the successor's answer has been taken in.
        bed.Host.AwaitAnswers = false;
        // Measured in real time, because Step(0) does not advance the game's clock.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (Network.CurrentToken != "tok-next-456789abcdef" && DateTime.UtcNow < deadline)
            bed.Host.Step(0);
        // Set even when the deadline has passed, so the held answer is released and Settle can
        // finish.
        successorTaken.Set();
        bed.Host.AwaitAnswers = true;
        bed.Settle();

        Assert.Equal(2, asked);
        // The refusal belongs to a token that is no longer the current one, so it must change
        // neither the token nor the session.
        Assert.Equal("tok-next-456789abcdef", Network.CurrentToken);
        Assert.True(Network.IsConnected);
        Assert.True(Network.IsInLobby);
        Assert.Empty(bed.Events);
    }

    /// <summary>
    /// Here the refused token is still the current one, so the session ends, in contrast to the
    /// late refusal above.
    /// </summary>
    [Theory]
    [InlineData("{\"error\":{\"message\":\"The login token is unknown or has expired.\"}}")]
    [InlineData("")]
    public void ARefusedOrUnreadableRefreshLogsOutWithoutARequest(string answer)
    {
        bed.EnterLobby("host", "driver");
        bed.Service.Answer("Token/Refresh/" + Token, answer);

        Network.TokenRefresh();
        bed.Settle();

        Assert.Equal(["Logout"], bed.Events);
        Assert.False(Network.IsConnected);
        Assert.False(Network.IsInLobby);
        Assert.Empty(bed.Service.RequestsTo("Logout/" + Token));
    }

    [Fact]
    public void TheServerTimeIsLoggedAndHandedOn()
    {
        const string answer = "{\"servertime\":\"2020-05-17T13:45:30.25+00:00\"}";
        bed.Service.Answer("Time", answer);

        Network.GetTime();
        bed.Settle();

        // The time is handed on as the text that was received, with its fraction and offset
        // unchanged, while the log gets the whole raw answer.
        Assert.Equal(["Time: 2020-05-17T13:45:30.25+00:00"], bed.Events);
        Assert.Contains("Server time " + answer, bed.Logs.Lines);
    }

    /// <summary>
    /// A null in the second column means no event may be raised. The count of 3 includes the lobby
    /// with two members, so the list is handed on without leaving out full lobbies.
    /// </summary>
    [Theory]
    [InlineData("{\"error\":{\"message\":\"\"},\"lobbies\":[{\"id\":1,\"connections\":[\"a\"]},{\"id\":2,\"connections\":[\"b\",\"c\"]},{\"id\":3,\"connections\":[\"d\"]}]}", "LobbyList: 3")]
    [InlineData("{\"error\":{\"message\":\"\"},\"lobbies\":[]}", "LobbyList: 0")]
    [InlineData("{\"error\":{\"message\":\"No login token was given.\"},\"lobbies\":[]}", null)]
    [InlineData("nonsense", null)]
    public void OnlyAReadableLobbyListWithoutErrorIsHandedOn(string answer, string? raised)
    {
        bed.Service.Answer("Lobby/List", answer);

        Network.LobbyList();
        bed.Settle();

        Assert.Equal(raised is null ? [] : [raised], bed.Events);
        // The log line must appear exactly when the list is handed on, so a refused or unreadable
        // answer leaves no such line.
        Assert.Equal(raised is not null, bed.Logs.Lines.Any(l => l.StartsWith("Lobbies list came: ")));
    }

    public void Dispose() => bed.Dispose();
}
