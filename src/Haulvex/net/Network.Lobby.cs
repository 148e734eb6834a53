using Haulvex.Engine;

namespace Tarvo;

public static partial class Network
{
    /// <summary>The local copy of the joined lobby's member list; its first entry is the master, who leads the race start.</summary>
    public sealed class Lobby
    {
        /// <summary>The member names as last received, in the service's order, empty entries included.</summary>
        public List<string?> Connections = [];

        /// <summary>The first entry; null while the copy has none.</summary>
        public string? Master => Connections.Count > 0 ? Connections[0] : null;
    }

    /// <summary>Lets the service place the player in a lobby.</summary>
    public static void Play() => SendGet("Lobby/Play/" + Token + Version, Types.JoinLobby);

    public static void CreateLobby() => SendGet("Lobby/Create/" + Token + Version, Types.JoinLobby);

    /// <summary>Joins the listed lobby numbered <paramref name="lobbyIndex"/>.</summary>
    public static void JoinLobby(int lobbyIndex) =>
        SendPost("Lobby/JoinLobby", JsonMapper.ToJson(new Messages.LobbyJoinRequest(CurrentToken, BodyVersion, lobbyIndex)), Types.JoinLobby);

    /// <summary>Asks for the open lobbies; the answer raises <see cref="OnLobbyList"/>.</summary>
    public static void LobbyList() =>
        SendPost("Lobby/List", JsonMapper.ToJson(new Messages.LobbyListRequest(CurrentToken, BodyVersion)), Types.LobbyList);

    public static void LobbyUpdate() => SendGet("Lobby/Update/" + Token, Types.LobbyUpdate);

    /// <summary>Merges a received member list into the copy: arrivals first, then at most one departure.</summary>
    /// <remarks>
    /// Events are raised before the copy changes, so a handler reading <see cref="Lobby.Master"/> at once
    /// still sees the old list. The copy is held from the start, so a handler that logs out (and so starts
    /// a new, empty copy) does not get the received list written into the new one.
    /// </remarks>
    public static void CalculateLobby(Messages.Lobby lobby)
    {
        var copy = CurrentLobby ??= new Lobby();
        var received = lobby.connections?.ToArray() ?? [];
        var known = copy.Connections.ToArray();

        foreach (var name in received)
        {
            if (string.IsNullOrEmpty(name) || known.Contains(name))
                continue;
            PerHost.Value.OnPlayerConnected?.Invoke(name);
            Log.Info("Player connected: " + name);
        }

        foreach (var name in known)
        {
            if (string.IsNullOrEmpty(name) || received.Contains(name))
                continue;
            Log.Info("Not found on new connections: " + name);
            PerHost.Value.OnPlayerDisconnected?.Invoke(name);
            break;
        }

        copy.Connections.Clear();
        copy.Connections.AddRange(received);
    }

    private static string BodyVersion => Version.TrimStart('/');
}
