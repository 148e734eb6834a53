using Haulvex.Engine;
using Haulvex.Tests.Widgets;
using Tarvo;

namespace Haulvex.Tests.Net;

/// <summary>A headless host whose one component hosts the client's requests, pointed at a scripted service, with every client event recorded in order.</summary>
internal sealed class NetworkTestBed : IDisposable
{
    private readonly List<string> events = [];

    public NetworkTestBed()
    {
        Network.Reset();
        Host = GameHost.CreateHeadless(buildScene: _ => { });
        Handler = new SceneObject("RaceController").AddComponent<RequestHost>();
        Network.Initialize(Handler);
        Network.Host = Service.Address;
        Logs = new LoggedLines();

        Network.OnLoginFailed += reason => events.Add("LoginFailed: " + reason);
        Network.OnLoginSuccess += () => events.Add("LoginSuccess");
        Network.OnLogout += () => events.Add("Logout");
        Network.OnLobbyJoined += joined => events.Add("LobbyJoined: " + joined);
        Network.OnPlayerConnected += name => events.Add("Connected: " + name);
        Network.OnPlayerDisconnected += name => events.Add("Disconnected: " + name);
        Network.OnRelayMessage += message => events.Add($"Relay: {message.sender}: {message.message}");
        Network.OnTimeUpdate += time => events.Add("Time: " + time);
        Network.OnLobbyList += lobbies => events.Add("LobbyList: " + lobbies.Length);
    }

    public ScriptedService Service { get; } = new();

    public GameHost Host { get; }

    public RequestHost Handler { get; }

    public LoggedLines Logs { get; }

    /// <summary>The client's events so far, oldest first, as "Kind: argument".</summary>
    public IReadOnlyList<string> Events => events;

    /// <summary>One frame of the race controller: the frame, then the client's per-frame poll.</summary>
    public void Frame(float dt)
    {
        Host.Step(dt);
        Network.Update();
    }

    /// <summary>Runs frames without moving the game clock until every request sent has been answered and processed.</summary>
    /// <remarks>Each frame waits for the answers asked for before it, so an answer that leads to another request needs one more frame.</remarks>
    public void Settle()
    {
        for (int frame = 0; frame < 20 && Network.RequestsInFlight > 0; frame++)
            Host.Step(0);

        Assert.Equal(0, Network.RequestsInFlight);
    }

    /// <summary>Logs in through the scripted question and login answers, leaving the client connected with <paramref name="token"/>.</summary>
    public void LogIn(string token = "tok-0123456789abcdef", int expire = 60, string name = "driver")
    {
        Service.Answer("Question", "{\"error\":{\"message\":\"\"},\"question\":\"4815162342\"}");
        Service.Answer("Login", $"{{\"error\":{{\"message\":\"\"}},\"token\":\"{token}\",\"expire\":{expire},\"username\":\"{name}\"}}");
        Network.Login(name);
        Settle();
        Assert.True(Network.IsConnected);
        events.Clear();
    }

    /// <summary>Enters a lobby whose members are <paramref name="members"/>, through a scripted play answer.</summary>
    public void EnterLobby(params string[] members)
    {
        Service.Answer("Lobby/Play/" + Network.CurrentToken + Network.Version, LobbyAnswer(members));
        Network.Play();
        Settle();
        Assert.True(Network.IsInLobby);
        events.Clear();
    }

    public static string LobbyAnswer(string[] members, string error = "") =>
        $"{{\"error\":{{\"message\":\"{error}\"}},\"lobby\":{{\"id\":1,\"connections\":[{string.Join(",", members.Select(m => $"\"{m}\""))}]}}}}";

    public void Dispose()
    {
        Logs.Dispose();
        Network.Reset();
        Host.Dispose();
        Service.Dispose();
    }

    /// <summary>Stands in for the race controller as the host of the request tasks.</summary>
    internal sealed class RequestHost : Component;
}
