namespace Tarvo;

/// <summary>The records exchanged with the online service; field names and order are the wire keys.</summary>
/// <remarks>Lower-case members are the protocol's own names and stay as the service reads them.</remarks>
public static partial class Messages
{
    /// <summary>The error part of an answer; empty when all went well.</summary>
    public sealed class Err
    {
        public string? message;

        public bool isError => !string.IsNullOrEmpty(message);
    }

    /// <summary>Base of most answers and of the lobby requests.</summary>
    public class Base
    {
        public Err? error;
    }

    /// <summary>A lobby as the service lists it; the first connection is the master.</summary>
    public sealed class Lobby
    {
        public int id;
        public List<string?>? connections;

        public bool IsValid => id > 0;

        /// <summary>Members are the non-empty entries; the service may leave empty seats in the list.</summary>
        public int GetMemberCount() => connections?.Count(name => !string.IsNullOrEmpty(name)) ?? 0;
    }

    /// <summary>One relayed message.</summary>
    public class P2PMessage
    {
        public string? sender;
        public string? message;

        public bool IsValid => !string.IsNullOrEmpty(sender) && !string.IsNullOrEmpty(message);
    }

    /// <summary>A key and value pair of the message set.</summary>
    public sealed class LobbyData
    {
        public string? id;
        public string? value;
    }

    /// <summary>The login request, carrying the answer to the last solved challenge.</summary>
    public sealed class Login
    {
        public string? username;
        public int signature;

        public Login()
        {
        }

        public Login(string? username)
        {
            this.username = username;
            signature = Signature.Token;
        }
    }

    /// <summary>A message to relay to another member of the lobby.</summary>
    /// <remarks>The service fills in the sender from the token, so the client leaves it empty.</remarks>
    public sealed class SendMessage : P2PMessage
    {
        public string? token;
        public string? receiver;

        public SendMessage()
        {
        }

        public SendMessage(string? receiver, string? message, string? token)
        {
            this.receiver = receiver;
            this.message = message;
            this.token = token;
        }
    }

    /// <summary>Asks for the open lobbies.</summary>
    public sealed class LobbyListRequest : Base
    {
        public string? token;
        public string? version;

        public LobbyListRequest()
        {
        }

        public LobbyListRequest(string? token, string? version)
        {
            this.token = token;
            this.version = version;
        }
    }

    /// <summary>Asks to join one listed lobby.</summary>
    public sealed class LobbyJoinRequest : Base
    {
        public string? token;
        public int lobbyid;
        public string? version;

        public LobbyJoinRequest()
        {
        }

        public LobbyJoinRequest(string? token, string? version, int lobbyid)
        {
            this.token = token;
            this.version = version;
            this.lobbyid = lobbyid;
        }
    }

    /// <summary>The login challenge: a text that begins with ten decimal digits.</summary>
    public sealed class Question : Base
    {
        public string? question;
    }

    /// <summary>The answer to a login: the token, its validity in seconds and the name the service uses.</summary>
    public sealed class LoginResponse : Base
    {
        public string? token;
        public int expire;
        public string? username;
    }

    /// <summary>A refreshed token and its validity in seconds.</summary>
    public sealed class TokenInfo : Base
    {
        public string? token;
        public int expire;
    }

    /// <summary>The lobby the player is in, after a play, create, join or poll.</summary>
    public sealed class LobbyUpdate : Base
    {
        public Lobby? lobby;
    }

    /// <summary>The open lobbies.</summary>
    public sealed class LobbyListResponse : Base
    {
        public Lobby[]? lobbies;
    }

    /// <summary>The messages relayed to the player since the last poll, in delivery order.</summary>
    public sealed class RelayUpdate : Base
    {
        public List<P2PMessage> messages = [];
    }

    /// <summary>The service's wall-clock time as text.</summary>
    public sealed class ServerTime
    {
        public string? servertime;
    }
}
