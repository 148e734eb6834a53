/*
 * Checks the requests Network puts on the wire and the state a logout leaves behind. The theories
 * set the token directly, let Run turn an operation name into a client call, settle the bed and
 * read the request the scripted service recorded. The logout tests go through a real scripted
 * login first, so they look at the requests made after it. Network is static, and the bed resets
 * it around each test.
 */
using Tarvo;

namespace Haulvex.Tests.Net;

/// <summary>What goes over the wire: methods, paths built from the token, headers and bodies.</summary>
public sealed class NetworkRequestTests : IDisposable
{
    private readonly NetworkTestBed bed = new();

    /// <summary>
    /// Operation, token and expected path. A null token becomes an empty segment and the slashes
    /// around it stay, as in Lobby/Play//3. The time request has the same path whatever the token.
    /// </summary>
    public static TheoryData<string, string, string> GetRequests() => new()
    {
        { "RelayUpdate", "tok", "Relay/Update/tok" },
        { "RelayUpdate", null!, "Relay/Update/" },
        { "Logout", "tok", "Logout/tok" },
        { "Logout", null!, "Logout/" },
        { "TokenRefresh", "tok", "Token/Refresh/tok" },
        { "TokenRefresh", null!, "Token/Refresh/" },
        { "LobbyUpdate", "tok", "Lobby/Update/tok" },
        { "LobbyUpdate", null!, "Lobby/Update/" },
        { "Play", "tok", "Lobby/Play/tok/3" },
        { "Play", null!, "Lobby/Play//3" },
        { "CreateLobby", "tok", "Lobby/Create/tok/3" },
        { "CreateLobby", null!, "Lobby/Create//3" },
        { "GetTime", "tok", "Time" },
    };

    [Theory]
    [MemberData(nameof(GetRequests))]
    public void GetsGoToTheHostFollowedDirectlyByThePathAndAskForJson(string operation, string? token, string path)
    {
        // Setting the token without logging in leaves the request under test as the only one
        // recorded. Nothing is scripted, so the reply is a 404, but the service records a request
        // before it looks for an answer.
        Network.CurrentToken = token;
        Run(operation);
        bed.Settle();

        var request = Assert.Single(bed.Service.Requests);
        Assert.Equal("GET", request.Method);
        Assert.Equal(path, request.Path);
        Assert.Equal("application/json", request.Headers["Accept"]);
        Assert.Equal(string.Empty, request.Body);
    }

    /// <summary>
    /// Field order counts, since the bodies are compared as text. A null token is written as an
    /// empty string, and the sender is empty because nobody has logged in. The message is itself
    /// JSON inside a JSON string, which is why its quotes are escaped.
    /// </summary>
    public static TheoryData<string, string, string, string> PostRequests() => new()
    {
        { "SendMessage", "tok", "Relay/SendMessage", "{\"sender\":\"\",\"message\":\"{\\\"Type\\\":1}\",\"token\":\"tok\",\"receiver\":\"rival\"}" },
        { "SendMessage", null!, "Relay/SendMessage", "{\"sender\":\"\",\"message\":\"{\\\"Type\\\":1}\",\"token\":\"\",\"receiver\":\"rival\"}" },
        { "JoinLobby", "tok", "Lobby/JoinLobby", "{\"error\":{\"message\":\"\"},\"token\":\"tok\",\"lobbyid\":7,\"version\":\"3\"}" },
        { "LobbyList", "tok", "Lobby/List", "{\"error\":{\"message\":\"\"},\"token\":\"tok\",\"version\":\"3\"}" },
        { "LobbyList", null!, "Lobby/List", "{\"error\":{\"message\":\"\"},\"token\":\"\",\"version\":\"3\"}" },
    };

    [Theory]
    [MemberData(nameof(PostRequests))]
    public void PostsCarryTheRecordAsJsonWithItsLength(string operation, string? token, string path, string body)
    {
        Network.CurrentToken = token;
        Run(operation);
        bed.Settle();

        var request = Assert.Single(bed.Service.Requests);
        Assert.Equal("POST", request.Method);
        Assert.Equal(path, request.Path);
        Assert.StartsWith("application/json", request.Headers["Content-Type"]);
        Assert.Equal(body, request.Body);
        // The length is counted in UTF-8 bytes, not characters. The next check rules out chunked
        // sending, which would carry no length.
        Assert.Equal(System.Text.Encoding.UTF8.GetByteCount(body).ToString(), request.Headers["Content-Length"]);
        Assert.False(request.Headers.ContainsKey("Transfer-Encoding"));
    }

    [Fact]
    public void AnImproperLogoutSendsNothingYetLeavesTheLobbyAndDisconnects()
    {
        bed.LogIn(token: "tok-fedcba9876543210");
        bed.EnterLobby("host", "driver");
        // Logging in and entering the lobby have already sent requests, so the test compares
        // counts instead of expecting none.
        int sent = bed.Service.Requests.Count;

        Network.Logout(false);
        bed.Settle();

        Assert.Equal(sent, bed.Service.Requests.Count);
        Assert.Equal(["Logout"], bed.Events);
        Assert.False(Network.IsConnected);
        Assert.False(Network.IsInLobby);
        // The lobby object outlives the logout and only its member list is emptied. Name and token
        // also survive, so IsConnected, not the token, tells whether the client is logged in.
        Assert.Empty(Network.CurrentLobby!.Connections);
        Assert.Equal("driver", Network.Username);
        Assert.Equal("tok-fedcba9876543210", Network.CurrentToken);
    }

    [Fact]
    public void AProperLogoutGivesTheTokenUpAndKeepsIt()
    {
        bed.LogIn(token: "tok-fedcba9876543210");
        bed.Service.Answer("Logout/tok-fedcba9876543210", "{\"error\":{\"message\":\"\"}}");

        // The token goes to the service in the path, yet the client still holds it once the answer
        // has been processed.
        Network.Logout(true);
        bed.Settle();

        Assert.Single(bed.Service.RequestsTo("Logout/tok-fedcba9876543210"));
        Assert.Equal(["Logout"], bed.Events);
        Assert.False(Network.IsConnected);
        Assert.Equal("tok-fedcba9876543210", Network.CurrentToken);
    }

    public void Dispose() => bed.Dispose();

    /// <summary>
    /// The arguments here must agree with the tables above: rival and lobby 7 appear in the
    /// expected bodies. Logout passes true because false sends no request.
    /// </summary>
    private static void Run(string operation)
    {
        switch (operation)
        {
            case "RelayUpdate": Network.RelayUpdate(); break;
            case "Logout": Network.Logout(true); break;
            case "TokenRefresh": Network.TokenRefresh(); break;
            case "LobbyUpdate": Network.LobbyUpdate(); break;
            case "Play": Network.Play(); break;
            case "CreateLobby": Network.CreateLobby(); break;
            case "GetTime": Network.GetTime(); break;
            case "SendMessage": Network.SendMessage("rival", "{\"Type\":1}"); break;
            case "JoinLobby": Network.JoinLobby(7); break;
            case "LobbyList": Network.LobbyList(); break;
            // A misspelled name in a table fails here by name, not later as a missing request.
            default: throw new ArgumentOutOfRangeException(nameof(operation), operation, null);
        }
    }
}
