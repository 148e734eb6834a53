using System.Collections.Concurrent;
using System.Globalization;
using System.Security.Cryptography;
using Microsoft.Extensions.Options;
using Tarvo;

namespace Haulvex.Service;

/// <summary>Questions, tokens and names held in this process; safe for concurrent callers.</summary>
/// <remarks>
/// Token look-ups, the hot path of every poll, read a concurrent map without the lock; logins,
/// refreshes, logouts and sweeps take the lock because they change names and sessions together.
/// </remarks>
public sealed class InMemoryTokenStore : ITokenStore
{
    private const int QuestionDigits = 10;

    private readonly TimeProvider time;
    private readonly ServiceLimits limits;
    private readonly Lock gate = new();
    private readonly ConcurrentDictionary<string, TokenEntry> tokens = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<int, DateTimeOffset> questions = new();
    private readonly Dictionary<long, Session> sessions = [];
    private readonly Dictionary<string, long> names = new(StringComparer.OrdinalIgnoreCase);
    private long lastPlayerId;
    private int pendingQuestions;

    /// <summary>Creates an empty store on the given clock and limits.</summary>
    public InMemoryTokenStore(TimeProvider time, IOptions<ServiceLimits> limits)
    {
        this.time = time;
        this.limits = limits.Value;
    }

    /// <inheritdoc />
    public string? NewQuestion()
    {
        if (Interlocked.Increment(ref pendingQuestions) > limits.MaxPendingQuestions)
        {
            Interlocked.Decrement(ref pendingQuestions);
            return null;
        }

        var now = time.GetUtcNow();
        while (true)
        {
            var digits = string.Create(QuestionDigits, 0, static (span, _) =>
            {
                for (var i = 0; i < span.Length; i++)
                {
                    span[i] = (char)('0' + RandomNumberGenerator.GetInt32(10));
                }
            });

            // A login carries only the answer, so each pending answer must be unique to name its question.
            // An answer of 0 is what a client sends when it could not solve, so it is never asked for.
            if (Signature.TryAnswer(digits, out var answer) && answer != 0 && questions.TryAdd(answer, now))
            {
                return digits;
            }
        }
    }

    /// <inheritdoc />
    public bool TakeQuestion(int answer)
    {
        if (!questions.TryRemove(answer, out var issued))
        {
            return false;
        }

        Interlocked.Decrement(ref pendingQuestions);
        return time.GetUtcNow() - issued <= TimeSpan.FromSeconds(limits.QuestionSeconds);
    }

    /// <inheritdoc />
    public TokenGrant Login(string name)
    {
        var expires = time.GetUtcNow().AddSeconds(limits.TokenSeconds);
        var token = NewToken();
        lock (gate)
        {
            var player = new Player(++lastPlayerId, FreeName(name));
            var session = new Session(player, expires);
            session.Tokens.Add(token);
            sessions.Add(player.Id, session);
            names.Add(player.Name, player.Id);
            tokens[token] = new TokenEntry(session, expires);
            return new TokenGrant(token, player, expires);
        }
    }

    /// <inheritdoc />
    public TokenGrant? Refresh(string token)
    {
        var now = time.GetUtcNow();
        var expires = now.AddSeconds(limits.TokenSeconds);
        var fresh = NewToken();
        lock (gate)
        {
            if (!IsValid(token, now, out var entry))
            {
                return null;
            }

            var session = entry.Session;
            var graceEnd = now.AddSeconds(limits.RefreshGraceSeconds);
            tokens[token] = entry with { ExpiresAt = entry.ExpiresAt < graceEnd ? entry.ExpiresAt : graceEnd };
            tokens[fresh] = new TokenEntry(session, expires);
            session.Tokens.Add(fresh);
            session.ExpiresAt = expires;
            return new TokenGrant(fresh, session.Player, expires);
        }
    }

    /// <inheritdoc />
    public Player? Find(string token) =>
        IsValid(token, time.GetUtcNow(), out var entry) ? entry.Session.Player : null;

    /// <inheritdoc />
    public Player? Logout(string token)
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

    /// <inheritdoc />
    public bool IsActive(long playerId)
    {
        var now = time.GetUtcNow();
        lock (gate)
        {
            return sessions.TryGetValue(playerId, out var session) && session.ExpiresAt > now;
        }
    }

    /// <inheritdoc />
    public IReadOnlyList<Player> SweepExpired()
    {
        var now = time.GetUtcNow();
        var staleQuestion = now - TimeSpan.FromSeconds(limits.QuestionSeconds);
        foreach (var (answer, issued) in questions)
        {
            if (issued < staleQuestion && questions.TryRemove(new KeyValuePair<int, DateTimeOffset>(answer, issued)))
            {
                Interlocked.Decrement(ref pendingQuestions);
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

                session.Tokens.RemoveAll(token =>
                {
                    var expired = tokens.TryGetValue(token, out var entry) && entry.ExpiresAt <= now;
                    if (expired)
                    {
                        tokens.TryRemove(token, out _);
                    }

                    return expired;
                });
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
        names.Remove(session.Player.Name);
        foreach (var token in session.Tokens)
        {
            tokens.TryRemove(token, out _);
        }
    }

    private sealed record TokenEntry(Session Session, DateTimeOffset ExpiresAt);

    private sealed class Session(Player player, DateTimeOffset expiresAt)
    {
        private volatile bool ended;

        public Player Player { get; } = player;

        public DateTimeOffset ExpiresAt { get; set; } = expiresAt;

        public List<string> Tokens { get; } = [];

        public bool Ended
        {
            get => ended;
            set => ended = value;
        }
    }
}
