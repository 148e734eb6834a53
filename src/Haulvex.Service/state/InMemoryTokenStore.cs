using System.Collections.Concurrent;
using System.Globalization;
using System.Security.Cryptography;
using Microsoft.Extensions.Options;

namespace Haulvex.Service;

/// <summary>Questions, tokens and names held in this process; safe for concurrent callers.</summary>
/// <remarks>
/// Token look-ups, the hot path of every poll, read a concurrent map without the lock; logins,
/// refreshes, logouts and sweeps take the lock because they change names and sessions together.
/// Questions have a lock of their own, so a burst of them never holds up a refresh. An ended
/// session leaves its lobby right after its tokens go, and its queue, no longer readable, expires;
/// a lobby entry that slips in between is undone by the endpoint, which checks the session again once seated.
/// </remarks>
public sealed class InMemoryTokenStore : ITokenStore
{
    private readonly TimeProvider time;
    private readonly ServiceLimits limits;
    private readonly ILobbyStore lobbies;
    private readonly Lock gate = new();
    private readonly Lock questionGate = new();
    private readonly ConcurrentDictionary<string, TokenEntry> tokens = new(StringComparer.Ordinal);
    private readonly Dictionary<int, DateTimeOffset> questions = [];
    private readonly ClientPool<int> questionPool;
    private readonly Dictionary<long, Session> sessions = [];
    private readonly ClientPool<long> sessionPool;
    private readonly Dictionary<string, long> names = new(StringComparer.OrdinalIgnoreCase);
    private long lastPlayerId;

    /// <summary>Creates an empty store on the given clock and limits, whose ended sessions leave <paramref name="lobbies"/>.</summary>
    public InMemoryTokenStore(TimeProvider time, IOptions<ServiceLimits> limits, ILobbyStore lobbies)
    {
        this.time = time;
        this.limits = limits.Value;
        this.lobbies = lobbies;
        questionPool = new ClientPool<int>(
            this.limits.MaxPendingQuestions, this.limits.MaxPendingQuestionsPerClient, this.limits.MaxPendingQuestionsPerNetwork, this.limits.NetworkOf);
        sessionPool = new ClientPool<long>(
            this.limits.MaxSessions, this.limits.MaxSessionsPerClient, this.limits.MaxSessionsPerNetwork, this.limits.NetworkOf);
    }

    /// <inheritdoc />
    public ValueTask<string?> NewQuestionAsync(string client) => new(NewQuestion(client));

    private string? NewQuestion(string client)
    {
        var now = time.GetUtcNow();
        while (true)
        {
            // A login carries only the answer, so each pending answer must be unique to name its question.
            var digits = LoginQuestion.Draw(out var answer);

            lock (questionGate)
            {
                if (questions.ContainsKey(answer))
                {
                    continue;
                }

                if (questionPool.TryAdd(client, answer, out var evicted) != Admission.Admitted)
                {
                    return null;
                }

                if (evicted != 0)
                {
                    questions.Remove(evicted);
                }

                questions.Add(answer, now);
                return digits;
            }
        }
    }

    /// <inheritdoc />
    public ValueTask<bool> TakeQuestionAsync(int answer) => new(TakeQuestion(answer));

    private bool TakeQuestion(int answer)
    {
        DateTimeOffset issued;
        lock (questionGate)
        {
            if (!questions.Remove(answer, out issued))
            {
                return false;
            }

            questionPool.Remove(answer);
        }

        return time.GetUtcNow() - issued <= TimeSpan.FromSeconds(limits.QuestionSeconds);
    }

    /// <inheritdoc />
    public async ValueTask<LoginOutcome> LoginAsync(string name, string client)
    {
        var (outcome, displaced) = Login(name, client);
        if (displaced is not null)
        {
            await lobbies.LeaveAsync(displaced.Id);
        }

        return outcome;
    }

    /// <inheritdoc />
    public ValueTask<TokenGrant?> RefreshAsync(string token) => new(Refresh(token));

    private TokenGrant? Refresh(string token)
    {
        var now = time.GetUtcNow();
        var expires = now.AddSeconds(limits.TokenSeconds);
        var fresh = NewToken();
        lock (gate)
        {
            // A replaced token still works for its grace but mints nothing, so one login is never more than two tokens.
            if (!IsValid(token, now, out var entry) || entry.Session.Newest != token)
            {
                return null;
            }

            var session = entry.Session;
            if (session.Replaced is { } older)
            {
                tokens.TryRemove(older, out _);
            }

            var graceEnd = now.AddSeconds(limits.RefreshGraceSeconds);
            tokens[token] = entry with { ExpiresAt = entry.ExpiresAt < graceEnd ? entry.ExpiresAt : graceEnd };
            tokens[fresh] = new TokenEntry(session, expires);
            session.Replaced = token;
            session.Newest = fresh;
            session.ExpiresAt = expires;
            return new TokenGrant(fresh, session.Player, expires);
        }
    }

    /// <inheritdoc />
    public ValueTask<Player?> FindAsync(string token) =>
        new(IsValid(token, time.GetUtcNow(), out var entry) ? entry.Session.Player : null);

    /// <inheritdoc />
    public ValueTask<long> CountAsync()
    {
        lock (gate)
        {
            return new(sessions.Count);
        }
    }

    /// <inheritdoc />
    public ValueTask<bool> IsActiveAsync(long playerId)
    {
        var now = time.GetUtcNow();
        lock (gate)
        {
            return new(sessions.TryGetValue(playerId, out var session) && session.ExpiresAt > now);
        }
    }

    /// <inheritdoc />
    public async ValueTask<SessionEnd?> LogoutAsync(string token)
    {
        if (Logout(token) is not { } player)
        {
            return null;
        }

        return new SessionEnd(player, await lobbies.LeaveAsync(player.Id));
    }

    /// <inheritdoc />
    public async ValueTask<IReadOnlyList<SessionEnd>> SweepExpiredAsync()
    {
        var expired = SweepExpired();
        var ended = new List<SessionEnd>(expired.Count);
        foreach (var player in expired)
        {
            ended.Add(new SessionEnd(player, await lobbies.LeaveAsync(player.Id)));
        }

        return ended;
    }

    private (LoginOutcome Outcome, Player? Displaced) Login(string name, string client)
    {
        var expires = time.GetUtcNow().AddSeconds(limits.TokenSeconds);
        var token = NewToken();
        lock (gate)
        {
            var id = lastPlayerId + 1;
            var admission = sessionPool.TryAdd(client, id, out var evicted);
            if (admission != Admission.Admitted)
            {
                return (new LoginOutcome(admission, null), null);
            }

            // The longest-standing session of the client holding the most makes room, and ends whole.
            Player? displaced = null;
            if (evicted != 0 && sessions.TryGetValue(evicted, out var session))
            {
                End(session);
                displaced = session.Player;
            }

            lastPlayerId = id;
            var player = new Player(id, FreeName(name), client);
            var fresh = new Session(player, expires, token);
            sessions.Add(player.Id, fresh);
            names.Add(player.Name, player.Id);
            tokens[token] = new TokenEntry(fresh, expires);
            return (new LoginOutcome(Admission.Admitted, new TokenGrant(token, player, expires)), displaced);
        }
    }

    private Player? Logout(string token)
    {
        var now = time.GetUtcNow();
        lock (gate)
        {
            if (!IsValid(token, now, out var entry))
            {
                return null;
            }

            End(entry.Session);
            return entry.Session.Player;
        }
    }

    private List<Player> SweepExpired()
    {
        var now = time.GetUtcNow();
        var staleQuestion = now - TimeSpan.FromSeconds(limits.QuestionSeconds);
        lock (questionGate)
        {
            foreach (var (answer, issued) in questions.Where(question => question.Value < staleQuestion).ToList())
            {
                questions.Remove(answer);
                questionPool.Remove(answer);
            }
        }

        var ended = new List<Player>();
        lock (gate)
        {
            foreach (var session in sessions.Values.ToList())
            {
                if (session.ExpiresAt <= now)
                {
                    End(session);
                    ended.Add(session.Player);
                    continue;
                }

                if (session.Replaced is { } older && tokens.TryGetValue(older, out var entry) && entry.ExpiresAt <= now)
                {
                    tokens.TryRemove(older, out _);
                    session.Replaced = null;
                }
            }
        }

        return ended;
    }

    private static string NewToken() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    private bool IsValid(string token, DateTimeOffset now, out TokenEntry entry) =>
        tokens.TryGetValue(token, out entry!) && entry.ExpiresAt > now && !entry.Session.Ended;

    /// <summary>The name itself when free, else the first free one of name2, name3, ..., shortened to fit.</summary>
    private string FreeName(string name)
    {
        if (!names.ContainsKey(name))
        {
            return name;
        }

        for (var n = 2; ; n++)
        {
            var suffix = n.ToString(CultureInfo.InvariantCulture);
            var stem = name.Length + suffix.Length > limits.MaxNameLength
                ? name[..Math.Max(0, limits.MaxNameLength - suffix.Length)].TrimEnd()
                : name;
            var candidate = stem + suffix;
            if (!names.ContainsKey(candidate))
            {
                return candidate;
            }
        }
    }

    private void End(Session session)
    {
        session.Ended = true;
        sessions.Remove(session.Player.Id);
        sessionPool.Remove(session.Player.Id);
        names.Remove(session.Player.Name);
        tokens.TryRemove(session.Newest, out _);
        if (session.Replaced is { } older)
        {
            tokens.TryRemove(older, out _);
        }
    }

    private sealed record TokenEntry(Session Session, DateTimeOffset ExpiresAt);

    /// <summary>One login: its newest token, the one it replaced while that one's grace lasts, and when it ends.</summary>
    private sealed class Session(Player player, DateTimeOffset expiresAt, string newest)
    {
        private volatile bool ended;

        public Player Player { get; } = player;

        public DateTimeOffset ExpiresAt { get; set; } = expiresAt;

        public string Newest { get; set; } = newest;

        public string? Replaced { get; set; }

        public bool Ended
        {
            get => ended;
            set => ended = value;
        }
    }
}
