using System.Collections;
using System.Text.RegularExpressions;
using Haulvex.Engine;

namespace Tarvo;

/// <summary>The client of the game's own online service: login and token upkeep, lobbies, the message relay and the time.</summary>
/// <remarks>
/// Static, one client per game host, and main-thread only. Each request is a timed task on <see cref="Handler"/>; several may be in
/// flight, and their answers are processed in the order they complete. It has no frame hook of its own:
/// the race controller calls <see cref="Update"/> once per frame.
/// </remarks>
public static partial class Network
{
    /// <summary>What a request asks for; the kind selects how its answer is processed.</summary>
    public enum Types
    {
        None = 0,
        Login = 1,
        JoinLobby = 2,
        Relay = 3,
        LobbyUpdate = 4,
        TokenRefresh = 5,
        ServerTime = 6,
        Signature = 7,
        LobbyList = 8,
    }

    /// <summary>Appended to some paths as it is; request bodies carry it without the slash.</summary>
    public const string Version = "/3";

    private const string CouldNotConnect = "Could not connect to server.";

    /// <summary>The service address; request paths are appended to it directly, so it ends with the separator.</summary>
    public static string? Host
    {
        get => PerHost.Value.Host;
        set => PerHost.Value.Host = value;
    }

    public static string? Username
    {
        get => PerHost.Value.Username;
        set => PerHost.Value.Username = value;
    }

    /// <summary>The login token; paths carry empty text while it is null.</summary>
    public static string? CurrentToken
    {
        get => PerHost.Value.CurrentToken;
        set => PerHost.Value.CurrentToken = value;
    }

    /// <summary>Seconds of validity left on the token; the client is connected while it is above 0.</summary>
    public static float TokenExpireTime
    {
        get => PerHost.Value.TokenExpireTime;
        set => PerHost.Value.TokenExpireTime = value;
    }

    public static Lobby? CurrentLobby
    {
        get => PerHost.Value.CurrentLobby;
        set => PerHost.Value.CurrentLobby = value;
    }

    /// <summary>Hosts the request tasks.</summary>
    public static Component? Handler
    {
        get => PerHost.Value.Handler;
        set => PerHost.Value.Handler = value;
    }

    /// <summary>Game-clock time at which the last relay poll went out.</summary>
    public static float PingSend
    {
        get => PerHost.Value.PingSend;
        set => PerHost.Value.PingSend = value;
    }

    public static float NextRelayUpdate
    {
        get => PerHost.Value.NextRelayUpdate;
        set => PerHost.Value.NextRelayUpdate = value;
    }

    public static float NextLobbyUpdate
    {
        get => PerHost.Value.NextLobbyUpdate;
        set => PerHost.Value.NextLobbyUpdate = value;
    }

    public static float NextTokenUpdate
    {
        get => PerHost.Value.NextTokenUpdate;
        set => PerHost.Value.NextTokenUpdate = value;
    }

    /// <summary>Round trip of the last relay poll, in seconds.</summary>
    public static float Ping
    {
        get => PerHost.Value.Ping;
        set => PerHost.Value.Ping = value;
    }

    /// <summary>Seconds between relay polls.</summary>
    public static float RefreshRate
    {
        get => PerHost.Value.RefreshRate;
        set => PerHost.Value.RefreshRate = value;
    }

    private static bool _IsInLobby
    {
        get => PerHost.Value._IsInLobby;
        set => PerHost.Value._IsInLobby = value;
    }

    public static event Action<string>? OnLoginFailed
    {
        add => PerHost.Value.OnLoginFailed += value;
        remove => PerHost.Value.OnLoginFailed -= value;
    }

    public static event Action? OnLoginSuccess
    {
        add => PerHost.Value.OnLoginSuccess += value;
        remove => PerHost.Value.OnLoginSuccess -= value;
    }

    public static event Action? OnLogout
    {
        add => PerHost.Value.OnLogout += value;
        remove => PerHost.Value.OnLogout -= value;
    }

    /// <summary>A play, create or join answer arrived: true when the player is now in the lobby.</summary>
    public static event Action<bool>? OnLobbyJoined
    {
        add => PerHost.Value.OnLobbyJoined += value;
        remove => PerHost.Value.OnLobbyJoined -= value;
    }

    public static event Action<string>? OnPlayerConnected
    {
        add => PerHost.Value.OnPlayerConnected += value;
        remove => PerHost.Value.OnPlayerConnected -= value;
    }

    public static event Action<string>? OnPlayerDisconnected
    {
        add => PerHost.Value.OnPlayerDisconnected += value;
        remove => PerHost.Value.OnPlayerDisconnected -= value;
    }

    public static event Action<Messages.P2PMessage>? OnRelayMessage
    {
        add => PerHost.Value.OnRelayMessage += value;
        remove => PerHost.Value.OnRelayMessage -= value;
    }

    public static event Action<string>? OnTimeUpdate
    {
        add => PerHost.Value.OnTimeUpdate += value;
        remove => PerHost.Value.OnTimeUpdate -= value;
    }

    public static event Action<Messages.Lobby[]>? OnLobbyList
    {
        add => PerHost.Value.OnLobbyList += value;
        remove => PerHost.Value.OnLobbyList -= value;
    }

    public static bool IsConnected => TokenExpireTime > 0;

    /// <summary>Writing either value starts a new, empty lobby copy.</summary>
    public static bool IsInLobby
    {
        get => _IsInLobby;
        set
        {
            _IsInLobby = value;
            CurrentLobby = new Lobby();
        }
    }

    /// <summary>Requests started and not yet answered; lets tests wait until every answer has been processed.</summary>
    internal static int RequestsInFlight
    {
        get => PerHost.Value.RequestsInFlight;
        private set => PerHost.Value.RequestsInFlight = value;
    }

    private static string Token => CurrentToken ?? string.Empty;

    public static void Initialize(Component handler) => Handler = handler;

    /// <summary>Fetches the login question; the login goes on when its answer arrives.</summary>
    public static void Login(string username)
    {
        Username = username;
        Log.Info("Getting the signature.");
        SendGet("Question", Types.Signature);
    }

    /// <summary>Leaves the lobby and disconnects; <paramref name="Proper"/> also tells the service to drop the token.</summary>
    /// <remarks>The user name and token are kept.</remarks>
    public static void Logout(bool Proper)
    {
        if (Proper)
            SendGet("Logout/" + Token, Types.None);
        IsInLobby = false;
        TokenExpireTime = 0;
        PerHost.Value.OnLogout?.Invoke();
    }

    /// <summary>Asks for a new token; the answer counts only while the token it was asked with is still the current one.</summary>
    /// <remarks>
    /// Below 5 seconds every tick asks again, so a slow answer can meet a second request made with the same
    /// token; the service refuses that one, since the token was replaced, and the refusal must not log out.
    /// </remarks>
    public static void TokenRefresh()
    {
        string sent = Token;
        RequireHandler().StartTask(Get("Token/Refresh/" + sent, Types.TokenRefresh, sent));
    }

    public static void RelayUpdate()
    {
        PingSend = GameClock.Time;
        SendGet("Relay/Update/" + Token, Types.Relay);
    }

    public static void GetTime() => SendGet("Time", Types.ServerTime);

    /// <summary>Relays <paramref name="message"/> to the lobby member named <paramref name="receiver"/>.</summary>
    public static void SendMessage(string receiver, string message) =>
        SendPost("Relay/SendMessage", JsonMapper.ToJson(new Messages.SendMessage(receiver, message, CurrentToken)), Types.None);

    public static void SendGet(string post, Types type) => RequireHandler().StartTask(Get(post, type));

    public static void SendPost(string post, string data, Types type) => RequireHandler().StartTask(Post(post, data, type));

    /// <summary>The per-frame poll: relay every <see cref="RefreshRate"/>, token countdown every second, lobby every 2 seconds.</summary>
    public static void Update()
    {
        if (!IsConnected)
            return;
        float now = GameClock.Time;
        if (NextRelayUpdate < now)
        {
            NextRelayUpdate = now + RefreshRate;
            if (IsInLobby)
                RelayUpdate();
        }

        if (NextTokenUpdate < now)
        {
            NextTokenUpdate = now + 1;
            TokenExpireTime -= 1;
            if (TokenExpireTime < 5)
                TokenRefresh();
        }

        if (NextLobbyUpdate < now)
        {
            NextLobbyUpdate = now + 2;
            if (IsInLobby)
                LobbyUpdate();
        }
    }

    /// <summary>Processes an answer body by the kind of its request.</summary>
    public static void PostProcess(string response, Types type)
    {
        switch (type)
        {
            case Types.Signature:
                AnswerQuestion(response);
                break;
            case Types.Login:
                LoginAnswered(response);
                break;
            case Types.JoinLobby:
                LobbyEntered(response);
                break;
            case Types.Relay:
                RelayAnswered(response);
                break;
            case Types.LobbyUpdate:
                LobbyPolled(response);
                break;
            case Types.TokenRefresh:
                TokenRefreshed(response);
                break;
            case Types.ServerTime:
                Log.Info("Server time " + Masked(response));
                if (JsonMapper.FromJson<Messages.ServerTime>(response) is { } time)
                    PerHost.Value.OnTimeUpdate?.Invoke(time.servertime ?? string.Empty);
                break;
            case Types.LobbyList:
                LobbiesListed(response);
                break;
        }
    }

    /// <summary>Back to the state of a fresh start, events unsubscribed.</summary>
    internal static void Reset() => PerHost.Reset();

    /// <summary>The text with the value of every "token" key cut to its first characters, so logs never hold a usable token.</summary>
    internal static string Masked(string text) =>
        TokenValue().Replace(text, m => m.Groups[1].Value + MaskToken(m.Groups[2].Value) + "\"");

    private static IEnumerator Get(string post, Types type, string? askedWith = null)
    {
        var request = WebRequest.Get(Host + post);
        request.Headers["Accept"] = "application/json";
        RequestsInFlight++;
        yield return request.Send();
        RequestsInFlight--;
        if (request.Succeeded)
        {
            if (askedWith != null && askedWith != Token)
                Log.Info("Ignored the answer to a refresh of a token already replaced.");
            else
                PostProcess(request.Text, type);
            yield break;
        }

        Log.Info("Network error: " + request.Error);
        Log.Info("Is HTTP error: " + request.IsHttpError);

        // The question is the first step of a login, so an unreachable service has to end the login here.
        if (type == Types.Signature)
        {
            Log.Info("Login error: " + request.Error);
            PerHost.Value.OnLoginFailed?.Invoke(CouldNotConnect);
        }
    }

    private static IEnumerator Post(string post, string data, Types type)
    {
        var request = WebRequest.Post(Host + post, data);
        request.ContentType = "application/json";
        request.Headers["Content-Type"] = "application/json";
        RequestsInFlight++;
        yield return request.Send();
        RequestsInFlight--;
        if (request.Succeeded)
        {
            PostProcess(request.Text, type);
            yield break;
        }

        Log.Info("Network error: " + request.Error);
        if (type == Types.Login)
        {
            Log.Info("Login error: " + request.Error);
            PerHost.Value.OnLoginFailed?.Invoke(CouldNotConnect);
            Log.Info("Token refresh...");
            TokenRefresh();
        }
    }

    private static void AnswerQuestion(string response)
    {
        var question = JsonMapper.FromJson<Messages.Question>(response);
        if (question is not null && ErrorOf(question) is { } refusal)
        {
            PerHost.Value.OnLoginFailed?.Invoke(refusal);
            return;
        }

        if (!Signature.Solve(question?.question))
        {
            PerHost.Value.OnLoginFailed?.Invoke("The server's question could not be answered.");
            return;
        }

        SendPost("Login", JsonMapper.ToJson(new Messages.Login(Username)), Types.Login);
    }

    private static void LoginAnswered(string response)
    {
        Log.Info(Masked(response));
        var login = JsonMapper.FromJson<Messages.LoginResponse>(response);
        if (login is null)
        {
            PerHost.Value.OnLoginFailed?.Invoke("signature was declined.");
            return;
        }

        if (ErrorOf(login) is { } refusal)
        {
            PerHost.Value.OnLoginFailed?.Invoke(refusal);
            return;
        }

        // The service may know the player under an adjusted name.
        if (!string.IsNullOrEmpty(login.username))
            Username = login.username;
        CurrentToken = login.token;
        TokenExpireTime = login.expire;
        PerHost.Value.OnLoginSuccess?.Invoke();
    }

    private static void LobbyEntered(string response)
    {
        var update = JsonMapper.FromJson<Messages.LobbyUpdate>(response);
        string logged = Masked(response);
        Log.Info(logged);
        if (update is { lobby: { } lobby } && ErrorOf(update) is null)
        {
            IsInLobby = true;
            CalculateLobby(lobby);
            PerHost.Value.OnLobbyJoined?.Invoke(true);
            return;
        }

        Log.Info("Error: " + logged);
        PerHost.Value.OnLobbyJoined?.Invoke(false);
    }

    private static void RelayAnswered(string response)
    {
        Ping = GameClock.Time - PingSend;
        var relay = JsonMapper.FromJson<Messages.RelayUpdate>(response);
        if (relay is null || ErrorOf(relay) is not null)
            return;
        foreach (var message in relay.messages)
        {
            if (message is { IsValid: true })
                PerHost.Value.OnRelayMessage?.Invoke(message);
        }
    }

    private static void LobbyPolled(string response)
    {
        // An answer to a poll sent before a logout belongs to a lobby the player has left.
        if (!IsInLobby)
            return;

        // The error is not consulted: an error answer lists no members, which reports the opponent as gone.
        if (JsonMapper.FromJson<Messages.LobbyUpdate>(response) is { lobby: { } lobby })
            CalculateLobby(lobby);
        else
            Logout(false);
    }

    private static void TokenRefreshed(string response)
    {
        var info = JsonMapper.FromJson<Messages.TokenInfo>(response);
        if (info is null || ErrorOf(info) is not null)
        {
            Logout(false);
            return;
        }

        CurrentToken = info.token;
        TokenExpireTime = info.expire;
    }

    private static void LobbiesListed(string response)
    {
        Log.Info(Masked(response));
        if (JsonMapper.FromJson<Messages.LobbyListResponse>(response) is not { lobbies: { } lobbies } list || ErrorOf(list) is not null)
            return;
        Log.Info("Lobbies list came: " + lobbies.Length);
        PerHost.Value.OnLobbyList?.Invoke(lobbies);
    }

    private static string? ErrorOf(Messages.Base answer) => answer.error is { isError: true } error ? error.message : null;

    private static Component RequireHandler() =>
        Handler ?? throw new InvalidOperationException("Network.Initialize must name the component that hosts the requests before any is sent.");

    private static string MaskToken(string token) => token.Length > 8 ? token[..4] + "…" : token.Length > 0 ? "…" : token;

    [GeneratedRegex("(\"token\"\\s*:\\s*\")((?:[^\"\\\\]|\\\\.)*)\"", RegexOptions.CultureInvariant)]
    private static partial Regex TokenValue();

    private static readonly HostState<HostData> PerHost = new();

    /// <summary>One host's copy of this state.</summary>
    private sealed class HostData
    {
        public string? Host;
        public string? Username;
        public string? CurrentToken;
        public float TokenExpireTime;
        public Lobby? CurrentLobby;
        public Component? Handler;
        public float PingSend;
        public float NextRelayUpdate;
        public float NextLobbyUpdate;
        public float NextTokenUpdate;
        public float Ping;
        public float RefreshRate = 0.1f;
        public bool _IsInLobby;
        public Action<string>? OnLoginFailed;
        public Action? OnLoginSuccess;
        public Action? OnLogout;
        public Action<bool>? OnLobbyJoined;
        public Action<string>? OnPlayerConnected;
        public Action<string>? OnPlayerDisconnected;
        public Action<Messages.P2PMessage>? OnRelayMessage;
        public Action<string>? OnTimeUpdate;
        public Action<Messages.Lobby[]>? OnLobbyList;
        public int RequestsInFlight;
    }
}
