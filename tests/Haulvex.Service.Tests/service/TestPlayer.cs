/*
 * Sends each player action as one request through the shared client, which asserts a 200 with a
 * readable record, so callers must check the record's content themselves.
 */
using Tarvo;

namespace Haulvex.Service.Tests.Service;

/// <summary>A logged-in player of a <see cref="TestClient"/>, making the game's requests with its token from the client's address.</summary>
public sealed class TestPlayer(TestClient service, string name, string token)
{
    /// <summary>
    /// LoginAsync passes the username from the service's answer, not the name it was asked to log
    /// in.
    /// </summary>
    public string Name { get; } = name;

    /// <summary>
    /// Read anew for each request, so assigning it changes what later calls send.
    /// </summary>
    public string Token { get; set; } = token;

    public Task<Messages.LobbyUpdate> CreateAsync() => service.GetAsync<Messages.LobbyUpdate>("Lobby/Create/" + Token + "/3");

    public Task<Messages.LobbyUpdate> PlayAsync() => service.GetAsync<Messages.LobbyUpdate>("Lobby/Play/" + Token + "/3");

    /// <summary>
    /// PairAsync takes the id from the lobby in the creator's CreateAsync answer.
    /// </summary>
    public Task<Messages.LobbyUpdate> JoinAsync(int lobbyId) =>
        service.PostAsync<Messages.LobbyUpdate>("Lobby/JoinLobby", new Messages.LobbyJoinRequest(Token, "3", lobbyId));

    public Task<Messages.LobbyUpdate> UpdateAsync() => service.GetAsync<Messages.LobbyUpdate>("Lobby/Update/" + Token);

    public Task<Messages.LobbyListResponse> ListAsync() =>
        service.PostAsync<Messages.LobbyListResponse>("Lobby/List", new Messages.LobbyListRequest(Token, "3"));

    public Task<Messages.Base> SendAsync(string receiver, string message) =>
        service.PostAsync<Messages.Base>("Relay/SendMessage", new Messages.SendMessage(receiver, message, Token));

    public Task<Messages.RelayUpdate> PollAsync() => service.GetAsync<Messages.RelayUpdate>("Relay/Update/" + Token);

    /// <summary>
    /// Only returns the answer; later requests keep sending the old token until the caller assigns
    /// Token.
    /// </summary>
    public Task<Messages.TokenInfo> RefreshAsync() => service.GetAsync<Messages.TokenInfo>("Token/Refresh/" + Token);

    /// <summary>
    /// Leaves Token set, so later calls still send it.
    /// </summary>
    public Task<Messages.Base> LogoutAsync() => service.GetAsync<Messages.Base>("Logout/" + Token);
}
