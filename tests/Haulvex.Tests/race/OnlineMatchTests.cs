using System.Net;
using System.Net.Sockets;
using Haulvex.Engine;
using Haulvex.Tests.Net;
using Tarvo;
using static Haulvex.Manager;

namespace Haulvex.Tests.Race;

/// <summary>The search, the fake match, the stuck-match watchdog and the start handshake in the whole game against a scripted service.</summary>
public sealed class OnlineMatchTests : IDisposable
{
    /// <summary>
    /// Start hands this to Network, and it is part of the request paths, so the scripted answers
    /// and the counts of requests depend on the same value.
    /// </summary>
    private const string Token = "tok-0123456789abcdef";
    private readonly string profile = Directory.CreateTempSubdirectory("haulvex-online-").FullName;
    private readonly ScriptedService service = new();
    /// <summary>
    /// Null until Start has run, so Dispose has to allow for a test that failed earlier.
    /// </summary>
    private TestGame? game;
    private GameHost? host;

    /// <summary>
    /// The game goes first, while the service it talks to and the folder it runs on are still
    /// there.
    /// </summary>
    public void Dispose()
    {
        game?.Dispose();
        service.Dispose();
        Directory.Delete(profile, recursive: true);
    }

    /// <summary>
    /// Read afresh on each use, since there is no instance to hold on to until Start has created
    /// the game.
    /// </summary>
    private Manager Race => Manager.Instance!;

    private ScreenManager Screens => ScreenManager.Instance!;

    [Fact]
    public void WithNobodyElseSearchingTheSearchEndsInAFakeMatchAfterFifteenSeconds()
    {
        ServeALonelyLobby();
        Start(service.Address);
        int gems = UserData.User!.Balance(UserData.CurrencyTypes.Diamond);

        float searchStart = GameClock.Time;
        Search("Driver");
        Assert.True(host!.RunUntil(() => Network.IsInLobby, 10f));
        // The limit of 16 s leaves one second beyond the fifteen that the search is meant to last;
        // the range below then pins it to within 0.05 s.
        Assert.True(host.RunUntil(() => Opponent != null, 16f));

        Assert.InRange(GameClock.Time - searchStart, 15f, 15.05f);
        Assert.InRange(Race.gaugeRot, -260.5f, -259.9f);
        Assert.Contains(Opponent!, CarData.BotList);
        Assert.Equal(GameType.FakeOnline, CurrentGameType);
        Assert.Equal(gems - 1, UserData.User.Balance(UserData.CurrencyTypes.Diamond));
        Assert.True(Screens.PanelMatchFound!.activeSelf);
        // The logout travels apart from the frames, so it is awaited before the count; Single then
        // rules out a second one.
        Assert.True(service.AwaitRequestTo("Logout/" + Token));
        Assert.Single(service.RequestsTo("Logout/" + Token));

        Assert.True(host.RunUntil(() => CurrentGameStatus == GameStatus.Counting, 3.2f));
        Assert.Equal(GaugeEnd, Race.gaugeRot, 0.5f);
        host.RunFor(0.5f);
        Assert.False(Screens.PanelMatchFound.SceneObject.ActiveSelf, "the match-found card stays over the race");
    }

    [Fact]
    public void WithNoServiceTheSearchEndsInConnectionFailedAndNoFakeMatch()
    {
        Start($"http://127.0.0.1:{ClosedPort()}/");

        Search("Driver");
        Assert.True(host!.RunUntil(() => Screens.NotificationHeaderText!.text == "Connection failed.", 10f));
        Assert.False(Screens.PanelWaiting!.activeSelf);

        host.RunFor(16f);
        Assert.Null(Opponent);
        Assert.Equal(GameStatus.NotPlaying, CurrentGameStatus);
    }

    /// <summary>
    /// Each row breaks one condition: no gems but a name, or gems but no name. A null column skips
    /// the check that belongs to the other row.
    /// </summary>
    [Theory]
    [InlineData(0, "Driver", "Not enough gems!", null)]
    [InlineData(5, "", null, "Enter a username.")]
    public void ASearchNeedsAGemAndAName(int gems, string name, string? header, string? hint)
    {
        Start(service.Address);
        var user = UserData.User!;
        // Adding the difference sets the balance exactly: with 10 gems and 0 wanted it adds -10.
        user.AddCurrency(UserData.CurrencyTypes.Diamond, gems - user.Balance(UserData.CurrencyTypes.Diamond));
        host!.Scene.Find("PanelOnline", includeInactive: true)!.SetActive(true);

        // Stands for an action left behind by an earlier notification. The gem warning must
        // replace it, or OK would run it.
        bool earlierOkRan = false;
        Screens.OnNotifOk = () => earlierOkRan = true;
        Search(name);
        host!.RunFor(0.5f);

        Assert.False(Screens.PanelWaiting!.activeSelf);
        // The refusal has to come before the service is contacted at all.
        Assert.Empty(service.RequestsTo("Question"));
        if (header != null)
        {
            Assert.Equal(header, Screens.NotificationHeaderText!.text);
            Screens.NotifOk();
            Assert.False(earlierOkRan, "OK ran the action of an earlier notification");
        }
        if (hint != null)
        {
            Assert.Equal(hint, Screens.UsernameInput!.GetComponentInChildren<Text>()!.text);
            Assert.True(Screens.UsernameInput.IsFocused);
        }
    }

    [Fact]
    public void TheWatchdogReturnsToTheMenuWhenTheHandshakeStallsForTenSeconds()
    {
        Start(service.Address);
        BeMasterOf("Rival");

        Race.OpponentFound("Rival", false);
        // 9.8 s and then 0.4 s lie on either side of the ten-second limit, so the watchdog may
        // fire neither early nor late. Nobody answers for the rival, which is what stalls the
        // handshake.
        host!.RunFor(9.8f);
        Assert.Equal("Rival", Opponent);
        host.RunFor(0.4f);

        Assert.Null(Opponent);
        Assert.False(Screens.PanelMatchFound!.activeSelf);
        Assert.Null(Race.matchStuck);
    }

    [Fact]
    public void TheWatchdogRestsOnceTheCountdownHasBegun()
    {
        Start(service.Address);

        Race.OpponentFound("Bot Driver", true);
        Assert.True(host!.RunUntil(() => CurrentGameStatus == GameStatus.Counting, 3.5f));
        // These eight seconds come on top of the wait for the countdown, so a watchdog still
        // running would end the match within them.
        host.RunFor(8f);

        Assert.Equal("Bot Driver", Opponent);
        Assert.Equal(GameStatus.Started, CurrentGameStatus);
    }

    [Fact]
    public void TheMasterAnswersTheJoinersTimeWithFourSecondsMoreAndStartsFourSecondsLater()
    {
        Start(service.Address);
        BeMasterOf("Rival");
        Opponent = "Rival";
        CurrentGameType = GameType.Online;

        // The opponent is already known here, so the same message from another sender must bring
        // no reply.
        Race.OnRelayMessage(new Messages.P2PMessage { sender = "Stranger", message = JsonMapper.ToJson(new UserTime(12.5f)) });
        host!.RunFor(0.3f);
        Assert.Empty(service.RequestsTo("Relay/SendMessage"));

        Race.OnRelayMessage(new Messages.P2PMessage { sender = "Rival", message = JsonMapper.ToJson(new UserTime(12.5f)) });
        float answered = GameClock.Time;
        // The master replies with two messages, a time and its truck data. The time is the
        // joiner's 12.5 plus 4, hence 16.5 in the text below.
        Assert.True(host.RunUntil(() => service.RequestsTo("Relay/SendMessage").Count == 2, 10f));
        var sent = service.RequestsTo("Relay/SendMessage").Select(r => JsonMapper.FromJson<Messages.SendMessage>(r.Body)!).ToArray();
        Assert.All(sent, m => Assert.Equal(("Rival", Token), (m.receiver, m.token)));
        // The two posts travel side by side, so either may arrive first.
        Assert.Contains(sent, m => m.message == "{\"Type\":2,\"time\":16.5,\"at\":-1}");
        Assert.Contains(sent, m => m.message!.StartsWith("{\"Type\":0,\"CData\":{", StringComparison.Ordinal));
        // The joiner gets the start on its own clock, while the master counts the same lead from
        // the moment it answered. That makes both sides begin together.
        Assert.Equal(answered + HandshakeLead, Network.NextRelayUpdate, 0.001f);

        Assert.True(host.RunUntil(() => CurrentGameStatus == GameStatus.Counting, 4.5f));
        Assert.InRange(GameClock.Time - answered, 3.98f, 4.05f);
    }

    [Fact]
    public void TheJoinerStartsAtTheTimeTheMasterNamed()
    {
        Start(service.Address);
        Network.Username = "Joiner";
        // This side stands second in the list, which makes it the joiner.
        Network.CurrentLobby = new Network.Lobby { Connections = { "Rival", "Joiner" } };
        Opponent = "Rival";
        CurrentGameType = GameType.Online;

        float now = GameClock.Time;
        // The joiner takes the named time as it stands, adding no lead and sending no reply. Here
        // that means a start 3.4 s from now.
        Race.OnRelayMessage(new Messages.P2PMessage { sender = "Rival", message = JsonMapper.ToJson(new UserTime(now + 3.4f)) });
        Assert.Equal(now + 3.4f, Network.NextRelayUpdate, 0.001f);
        Assert.True(host!.RunUntil(() => CurrentGameStatus == GameStatus.Counting, 4f));

        Assert.InRange(GameClock.Time - now, 3.38f, 3.45f);
        Assert.Empty(service.RequestsTo("Relay/SendMessage"));
    }

    /// <summary>
    /// The joiner's time may overtake the news of who the joiner is. With true it arrives while the
    /// lobby holds only this player; with false it follows the lobby answer but comes before the
    /// game has stepped another frame. Both must end in the same single reply.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheJoinersTimeThatComesBeforeTheMasterKnowsItsOpponentIsKeptAndAnswered(bool beforeTheLobbyAnswer)
    {
        Start(service.Address);
        Network.Username = "Driver";
        Network.IsInLobby = true;
        Network.CalculateLobby(new Messages.Lobby { id = 1, connections = ["Driver"] });
        host!.RunFor(0.3f);
        var joinersTime = new Messages.P2PMessage { sender = "Rival", message = JsonMapper.ToJson(new UserTime(12.5f)) };
        var strangersTime = new Messages.P2PMessage { sender = "Stranger", message = JsonMapper.ToJson(new UserTime(50f)) };

        // The relay hands the joiner's time over before, or just after, the lobby poll that names the joiner.
        if (beforeTheLobbyAnswer)
        {
            Race.OnRelayMessage(joinersTime);
            Race.OnRelayMessage(strangersTime);
            // Gives a hasty reply time to go out, so that the empty list means that the message is
            // being kept and not merely still in flight.
            host.RunFor(0.3f);
            Assert.Null(Opponent);
            Assert.Empty(service.RequestsTo("Relay/SendMessage"));
            Network.CalculateLobby(new Messages.Lobby { id = 1, connections = ["Driver", "Rival"] });
        }
        else
        {
            Network.CalculateLobby(new Messages.Lobby { id = 1, connections = ["Driver", "Rival"] });
            Race.OnRelayMessage(strangersTime);
            Race.OnRelayMessage(joinersTime);
        }

        Assert.True(host.RunUntil(() => Opponent == "Rival", 0.5f));
        float answered = GameClock.Time;
        Assert.True(host.RunUntil(() => service.RequestsTo("Relay/SendMessage").Count == 2, 2f));
        // Waits on after the second request, so that a third one, such as a repeated reply or one
        // to the stranger, would arrive before the count.
        host.RunFor(0.3f);
        var sent = service.RequestsTo("Relay/SendMessage").Select(r => JsonMapper.FromJson<Messages.SendMessage>(r.Body)!).ToArray();
        Assert.Equal(2, sent.Length);
        Assert.All(sent, m => Assert.Equal("Rival", m.receiver));
        Assert.Contains(sent, m => m.message == "{\"Type\":2,\"time\":16.5,\"at\":-1}");
        Assert.Contains("Ignored a message from someone who is not the opponent: Stranger", host.LogLines);

        Assert.True(host.RunUntil(() => CurrentGameStatus == GameStatus.Counting, 4.5f));
        Assert.InRange(GameClock.Time - answered, 3.6f, 4.05f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ALoginAnswerThatComesAfterTheStandInMatchBeganOnlyLogsOut(bool accepted)
    {
        const string ok = "{\"error\":{\"message\":\"\"}";
        // Holds the service's answer back until the test sets it. The 20 s limit inside the
        // handler ends the wait even if the test fails before that.
        using var release = new ManualResetEventSlim();
        service.Answer("Question", _ =>
        {
            release.Wait(TimeSpan.FromSeconds(20));
            return ok + ",\"question\":\"4815162342977\"}";
        });
        service.Answer("Login", accepted
            ? ok + $",\"token\":\"{Token}\",\"expire\":60,\"username\":\"Driver\"}}"
            : "{\"error\":{\"message\":\"The signature was declined.\"}}");
        service.Answer("Logout/" + Token, ok + "}");
        Start(service.Address);

        // The service sits on its question while the search runs on into the stand-in match.
        host!.AwaitAnswers = false;
        Search("Driver");
        Assert.True(host.RunUntil(() => Opponent != null, 16f));
        Assert.Equal(GameType.FakeOnline, CurrentGameType);
        host.AwaitAnswers = true;
        release.Set();
        // Waits until the login has been sent and nothing is in flight, so that the checks see the
        // late answer already dealt with.
        Assert.True(host.RunUntil(() => service.RequestsTo("Login").Count == 1 && Network.RequestsInFlight == 0, 2f));
        host.RunFor(0.2f);

        Assert.NotEqual("Connection failed.", Screens.NotificationHeaderText!.text);
        Assert.Equal(accepted ? 2 : 1, service.RequestsTo("Logout/" + Token).Count);
        Assert.DoesNotContain(service.Requests, r => r.Path.StartsWith("Lobby/", StringComparison.Ordinal));
        Assert.False(Network.IsConnected);
        Assert.Equal(GameType.FakeOnline, CurrentGameType);
        Assert.True(host.RunUntil(() => CurrentGameStatus == GameStatus.Counting, 3.5f));
    }

    /// <summary>
    /// In the first row the truck is in gear 1 and is sent 3, so it must go up two gears, and its
    /// speed becomes 96.5. In the second it stays in gear 0, and the speed sent is ignored.
    /// </summary>
    [Theory]
    [InlineData(1, 3, 3, true)]
    [InlineData(0, 0, 0, false)]
    public void AStatusShiftsTheMirroredTruckByTheGearDifferenceAndTakesItsSpeedOnlyInGear(int gearBefore, int gearSent, int gearAfter, bool takesSpeed)
    {
        Start(service.Address);
        host!.Press("QuickGame");
        Assert.True(host.RunUntil(() => CurrentGameStatus == GameStatus.Started, 6f));
        var rival = Race.Cars[0]!;
        rival.CurrentGear = gearBefore;
        (rival.speed, rival.rpm) = (0f, 900f);
        // Set only once the race is running, so that the message counts as coming from the
        // opponent.
        Opponent = "Rival";

        var status = new UserCurrentStatus(true, 50, 2, gearSent, 1, 96.5, 0.04);
        Race.OnRelayMessage(new Messages.P2PMessage { sender = "Rival", message = JsonMapper.ToJson(status) });

        Assert.Equal(gearAfter, rival.CurrentGear);
        Assert.True(rival.IsNitroActive);
        Assert.Equal((1, 0.04f), (rival.GasType, Race.OpponentPing));
        Assert.Equal(takesSpeed ? 96.5f : 0f, rival.speed);
        // The revs were set to 900 beforehand; they may change only when the speed is taken over.
        Assert.Equal(takesSpeed, rival.rpm != 900f);
    }

    [Fact]
    public void ALateLogoutLeavesARaceAgainstTheComputerScoredAsOne()
    {
        Start(service.Address);
        host!.Press("QuickGame");
        Assert.True(host.RunUntil(() => CurrentGameStatus == GameStatus.Started, 6f));

        Race.OnLogout();

        Assert.Equal(GameType.AI, CurrentGameType);
        // The log line shows that the handler did run, so the unchanged game type is not just the
        // result of nothing having happened.
        Assert.Contains("OnDisconnected ()", host.LogLines);
    }

    [Fact]
    public void ARematchAskedBeforeThisSidesResultIsUpWaitsForItInsteadOfStartingMidRace()
    {
        Start(service.Address);
        host!.Press("QuickGame");
        host.Hold(Key.Up);
        Assert.True(host.RunUntil(() => CurrentGameStatus == GameStatus.Started, 6f));
        // A race against the computer is relabelled as online in mid-race, which saves the test a
        // whole handshake.
        CurrentGameType = GameType.Online;
        Opponent = "Rival";
        Screens.UserRematch!.SceneObject.SetActive(false);

        // The request arrives while this side is still driving. It must neither open the loading
        // panel nor touch the race, yet still be announced once the result is up.
        Race.OnRelayMessage(new Messages.P2PMessage { sender = "Rival", message = JsonMapper.ToJson(new NetworkMessage(MessageTypes.ReRace)) });
        Assert.False(Screens.PanelLoading!.activeSelf);
        Assert.Equal(GameStatus.Started, CurrentGameStatus);

        Assert.True(host.RunUntil(() => Screens.PanelRaceFinished!.activeSelf, 60f), "no result");
        Assert.EndsWith(" wants to rematch.", Screens.OpponentRematch!.text);
        Assert.False(Screens.PanelLoading.activeSelf);
    }

    private void Start(string server)
    {
        // A fixed seed and date make the runs repeatable. The token is set after the game is up,
        // so that tests which never log in can still send messages under it.
        game = TestGame.Start(new() { ProfileDir = profile, ServerUrl = server, Seed = 5, Now = new DateTime(2026, 3, 2, 12, 0, 0) });
        host = game.Host;
        Network.CurrentToken = Token;
    }

    /// <summary>
    /// Goes in by the name field and FindMatch, so the checks for gems and name run as they do for
    /// a player.
    /// </summary>
    private void Search(string name)
    {
        Screens.UsernameInput!.Text = name;
        Race.FindMatch();
    }

    /// <summary>
    /// The first name in Connections makes this side the master, the one that answers the joiner's
    /// time.
    /// </summary>
    private static void BeMasterOf(string opponent)
    {
        Network.Username = "Driver";
        Network.CurrentLobby = new Network.Lobby { Connections = { "Driver", opponent } };
    }

    private void ServeALonelyLobby()
    {
        // Left without its closing brace, so that each answer can add its own fields and then
        // close the object.
        const string ok = "{\"error\":{\"message\":\"\"}";
        service.Answer("Question", ok + ",\"question\":\"4815162342977\"}");
        service.Answer("Login", ok + $",\"token\":\"{Token}\",\"expire\":60,\"username\":\"Driver\"}}");
        service.Answer("Lobby/Create/" + Token + Network.Version, NetworkTestBed.LobbyAnswer(["Driver"]));
        // The poll keeps naming only this player, so the search finds nobody for as long as it
        // lasts.
        service.Answer("Lobby/Update/" + Token, NetworkTestBed.LobbyAnswer(["Driver"]));
        service.Answer("Relay/Update/" + Token, ok + ",\"messages\":[]}");
        service.Answer("Logout/" + Token, ok + "}");
    }

    /// <summary>
    /// Port 0 lets the system pick a free port. Once the listener has stopped nothing answers
    /// there, so a connection is refused instead of reaching some other service.
    /// </summary>
    private static int ClosedPort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }
}
