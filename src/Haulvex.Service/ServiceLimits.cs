using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Haulvex.Service;

/// <summary>The service's lifetimes, size bounds and per-client budgets, read from the "Service" configuration section.</summary>
/// <remarks>Command-line overrides take the form <c>--Service:MaxQueuedMessages=128</c>.</remarks>
public sealed class ServiceLimits
{
    /// <summary>The configuration section the limits are bound from.</summary>
    public const string Section = "Service";

    /// <summary>Seconds a login token stays valid; the client refreshes it when fewer than 5 remain.</summary>
    public int TokenSeconds { get; set; } = 60;

    /// <summary>Seconds a replaced token keeps working, so requests already in flight with it still count.</summary>
    public int RefreshGraceSeconds { get; set; } = 5;

    /// <summary>Seconds within which a login must answer a question.</summary>
    public int QuestionSeconds { get; set; } = 60;

    /// <summary>Questions issued and not yet answered or expired, over all clients.</summary>
    public int MaxPendingQuestions { get; set; } = 100_000;

    /// <summary>Questions one client address may hold unanswered at once.</summary>
    public int MaxPendingQuestionsPerClient { get; set; } = 16;

    /// <summary>Logged-in players over all clients.</summary>
    public int MaxSessions { get; set; } = 100_000;

    /// <summary>Logged-in players from one client address.</summary>
    public int MaxSessionsPerClient { get; set; } = 32;

    /// <summary>Lobbies waiting with a free seat, over all clients.</summary>
    public int MaxOpenLobbies { get; set; } = 20_000;

    /// <summary>Lobbies waiting with a free seat whose owner logged in from one client address.</summary>
    public int MaxOpenLobbiesPerClient { get; set; } = 8;

    /// <summary>Questions the clients of one network may hold unanswered at once.</summary>
    public int MaxPendingQuestionsPerNetwork { get; set; } = 64;

    /// <summary>Logged-in players from one network.</summary>
    public int MaxSessionsPerNetwork { get; set; } = 128;

    /// <summary>Lobbies waiting with a free seat whose owners logged in from one network.</summary>
    public int MaxOpenLobbiesPerNetwork { get; set; } = 16;

    /// <summary>How many clients' worth of each request budget one network may spend together.</summary>
    public int NetworkBudgetClients { get; set; } = 16;

    /// <summary>Leading bits that make an IPv4 network: a /24 is 254 addresses, so 254 clients without this cap.</summary>
    public int NetworkPrefixV4 { get; set; } = 24;

    /// <summary>Leading bits that make an IPv6 network: a /48 is 65,536 /64 clients without this cap.</summary>
    public int NetworkPrefixV6 { get; set; } = 48;

    /// <summary>Seconds a lobby owner seated with a newcomer has, from the newcomer's first race message, to send one of its own.</summary>
    /// <remarks>The game's owner answers the newcomer's start message on its next relay poll, a tenth of a second later.</remarks>
    public int OwnerAnswerSeconds { get; set; } = 5;

    /// <summary>Seconds an address whose lobby seated a newcomer and never raced may take no lobby; its network too, past <see cref="StrikesPerNetwork"/>.</summary>
    public int LobbyBarSeconds { get; set; } = 300;

    /// <summary>Owners of one network whose lobby never raced, within <see cref="LobbyBarSeconds"/>, after which the whole network may take no lobby.</summary>
    public int StrikesPerNetwork { get; set; } = 3;

    /// <summary>Seconds since its owner's last lobby poll within which a waiting lobby still gets seated.</summary>
    public int LobbyIdleSeconds { get; set; } = 5;

    /// <summary>Seconds without a lobby poll after which a waiting lobby closes.</summary>
    public int LobbyExpireSeconds { get; set; } = 20;

    /// <summary>Login questions one client address may ask for per minute.</summary>
    public int QuestionsPerMinute { get; set; } = 30;

    /// <summary>Login attempts one client address may make per minute.</summary>
    public int LoginsPerMinute { get; set; } = 30;

    /// <summary>Lobby creations, plays and joins one client address may make per minute.</summary>
    public int LobbyEntriesPerMinute { get; set; } = 60;

    /// <summary>Relay sends and polls one client address may make per second; a racing game makes 20.</summary>
    public int RelayRequestsPerSecond { get; set; } = 200;

    /// <summary>Every other request one client address may make per second: lobby polls, lists, refreshes, the time, pictures.</summary>
    public int OtherRequestsPerSecond { get; set; } = 50;

    /// <summary>Leaderboard scores one client address may submit per minute; a game submits two or three after a race.</summary>
    public int LeaderboardSubmitsPerMinute { get; set; } = 60;

    /// <summary>Entries one leaderboard keeps; a full board takes a new player only with a score better than its last entry's.</summary>
    public int MaxLeaderboardEntries { get; set; } = 100_000;

    /// <summary>Proxies whose forwarded client address is believed, as addresses or networks (10.0.0.0/8), comma-separated.</summary>
    /// <remarks>Empty by default: every client is the address its connection comes from.</remarks>
    public string TrustedProxies { get; set; } = "";

    /// <summary>Longest user name, numeric suffix included.</summary>
    public int MaxNameLength { get; set; } = 20;

    /// <summary>Largest request body accepted, in bytes.</summary>
    public int MaxRequestBodyBytes { get; set; } = 16 * 1024;

    /// <summary>Longest relayed message text, in characters: the game's largest, a truck record of about 1.2 KB, with room to spare.</summary>
    public int MaxMessageLength { get; set; } = 2048;

    /// <summary>Messages kept for one player between polls; past it a send is refused.</summary>
    public int MaxQueuedMessages { get; set; } = 64;

    /// <summary>Characters of message text kept for one player between polls; past it a send is refused.</summary>
    public int MaxQueuedBytes { get; set; } = 16 * 1024;

    /// <summary>Characters of message text waiting in the queues of the players one client sends to, together.</summary>
    public int MaxQueuedBytesPerClient { get; set; } = 64 * 1024;

    /// <summary>Characters of message text waiting from the clients of one network, together.</summary>
    public int MaxQueuedBytesPerNetwork { get; set; } = 1024 * 1024;

    /// <summary>Seconds an undelivered message is kept.</summary>
    public int MessageSeconds { get; set; } = 10;

    /// <summary>Most lobbies in one list answer, the oldest first.</summary>
    public int MaxListedLobbies { get; set; } = 100;

    /// <summary>Longest name the picture endpoint draws.</summary>
    public int MaxAvatarNameLength { get; set; } = 64;

    /// <summary>Milliseconds a stopping instance keeps answering, not ready and taking no new logins, before its server stops.</summary>
    public int DrainMilliseconds { get; set; } = 2000;

    /// <summary>Milliseconds between two sweeps of expired state.</summary>
    public int SweepIntervalMilliseconds { get; set; } = 1000;

    /// <summary>The trusted proxies as networks; empty when none are configured or one does not read.</summary>
    public IReadOnlyList<IPNetwork> TrustedProxyNetworks() => TryReadProxies(out var networks) ? networks : [];

    /// <summary>True when every limit is positive and every trusted proxy reads as an address or a network.</summary>
    public bool IsValid() =>
        TokenSeconds > 0 && RefreshGraceSeconds > 0 && QuestionSeconds > 0 && MaxPendingQuestions > 0
        && MaxPendingQuestionsPerClient > 0 && MaxSessions > 0 && MaxSessionsPerClient > 0 && MaxOpenLobbies > 0
        && MaxOpenLobbiesPerClient > 0 && LobbyIdleSeconds > 0 && LobbyExpireSeconds >= LobbyIdleSeconds
        && QuestionsPerMinute > 0 && LoginsPerMinute > 0 && LobbyEntriesPerMinute > 0 && RelayRequestsPerSecond > 0
        && OtherRequestsPerSecond > 0 && MaxNameLength > 0 && MaxRequestBodyBytes > 0 && MaxMessageLength > 0
        && MaxQueuedMessages > 0 && MessageSeconds > 0 && MaxListedLobbies > 0 && MaxAvatarNameLength > 0
        && SweepIntervalMilliseconds > 0 && LeaderboardSubmitsPerMinute > 0 && MaxLeaderboardEntries > 0
        && MaxPendingQuestionsPerNetwork > 0 && MaxSessionsPerNetwork > 0 && MaxOpenLobbiesPerNetwork > 0 && NetworkBudgetClients > 0
        && NetworkPrefixV4 is > 0 and <= 32 && NetworkPrefixV6 is > 0 and <= 64 && OwnerAnswerSeconds > 0 && LobbyBarSeconds > 0
        && StrikesPerNetwork > 0 && DrainMilliseconds >= 0 && MaxQueuedBytes > 0 && MaxQueuedBytesPerClient > 0 && MaxQueuedBytesPerNetwork > 0
        && TryReadProxies(out _);

    /// <summary>The network <paramref name="client"/> belongs to, written as "10.1.2.0/24" or "2001:db8::/48"; a client that is no address is its own.</summary>
    public string NetworkOf(string client)
    {
        var slash = client.IndexOf('/', StringComparison.Ordinal);
        if (!IPAddress.TryParse(slash < 0 ? client : client[..slash], out var address))
        {
            return client;
        }

        var prefix = address.AddressFamily == AddressFamily.InterNetwork ? NetworkPrefixV4 : NetworkPrefixV6;
        return Masked(ClientAddress.Normal(address), prefix) + "/" + prefix.ToString(CultureInfo.InvariantCulture);
    }

    private static IPAddress Masked(IPAddress address, int prefix)
    {
        Span<byte> bytes = stackalloc byte[16];
        address.TryWriteBytes(bytes, out var length);
        for (var bit = prefix; bit < length * 8; bit++)
        {
            bytes[bit / 8] &= (byte)~(0x80 >> (bit % 8));
        }

        return new IPAddress(bytes[..length]);
    }

    private bool TryReadProxies(out List<IPNetwork> networks)
    {
        networks = [];
        foreach (var entry in TrustedProxies.Split([',', ' ', ';'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (IPNetwork.TryParse(entry, out var network))
            {
                networks.Add(network);
            }
            else if (IPAddress.TryParse(entry, out var address))
            {
                var normal = ClientAddress.Normal(address);
                networks.Add(new IPNetwork(normal, normal.AddressFamily == AddressFamily.InterNetwork ? 32 : 128));
            }
            else
            {
                return false;
            }
        }

        return true;
    }
}
