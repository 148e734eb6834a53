using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using StackExchange.Redis;

namespace Haulvex.Service;

/// <summary>Questions, tokens, names and sessions in Redis, shared by every instance of the world.</summary>
/// <remarks>
/// A token is a key holding its deadline and its player, with a time to live a little past the
/// deadline, so a look-up is one read. Redis never holds a token itself, only a digest of it, so
/// whoever can read Redis still cannot act as a player. Sessions and questions sit in sorted sets by deadline, so
/// expiry needs no scan of the key space, and each expired session is ended by exactly one sweep
/// however many instances sweep: the script that ends it takes it off the set.
/// </remarks>
public sealed class RedisTokenStore(RedisWorld world) : ITokenStore
{
    // Sessions or questions one sweep script handles before it gives the server back to others.
    private const int SweepBatch = 256;

    // Names tried by one login script; a name with more takers than this asks again.
    private const int NamesPerTry = 8;

    // A token's key outlives its deadline by this much, so clocks a little apart still agree on validity.
    private const long KeyMarginMs = 5_000;

    private readonly ServiceLimits limits = world.Limits;

    /// <inheritdoc />
    public async ValueTask<string?> NewQuestionAsync(string client)
    {
        while (true)
        {
            // A login carries only the answer, so each pending answer must be unique to name its question.
            var digits = LoginQuestion.Draw(out var answer);

            var status = (string?)await world.RunAsync(
                RedisScripts.NewQuestion, client, answer, limits.MaxPendingQuestions, limits.MaxPendingQuestionsPerClient,
                limits.NetworkOf(client), limits.MaxPendingQuestionsPerNetwork);
            switch (status)
            {
                case "ok":
                    return digits;
                case "taken":
                    continue;
                default:
                    return null;
            }
        }
    }

    /// <inheritdoc />
    public async ValueTask<bool> TakeQuestionAsync(int answer)
    {
        var issued = await world.RunAsync(RedisScripts.TakeQuestion, answer);
        return !issued.IsNull && world.NowMs() - (long)issued <= limits.QuestionSeconds * 1000L;
    }

    /// <inheritdoc />
    public async ValueTask<LoginOutcome> LoginAsync(string name, string client)
    {
        var token = NewToken();
        var lifetime = limits.TokenSeconds * 1000L;
        for (var suffix = 1; ; suffix += NamesPerTry)
        {
            var arguments = new List<RedisValue>
            {
                client, Digest(token), lifetime, lifetime + KeyMarginMs, limits.MaxSessions, limits.MaxSessionsPerClient,
                limits.NetworkOf(client), limits.MaxSessionsPerNetwork,
            };
            for (var n = suffix; n < suffix + NamesPerTry; n++)
            {
                var candidate = Candidate(name, n);
                arguments.Add(candidate);
                arguments.Add(candidate.ToUpperInvariant());
            }

            var result = (RedisResult[])(await world.RunAsync(RedisScripts.Login, [.. arguments]))!;
            switch ((string?)result[0])
            {
                case "more":
                    continue;
                case "client":
                    return new LoginOutcome(Admission.ClientFull, null);
                case "network":
                    return new LoginOutcome(Admission.NetworkFull, null);
                case "pool":
                    return new LoginOutcome(Admission.PoolFull, null);
            }

            var (expires, player) = ReadToken((string)result[1]!);
            return new LoginOutcome(Admission.Admitted, new TokenGrant(token, player, expires));
        }
    }

    /// <inheritdoc />
    public async ValueTask<TokenGrant?> RefreshAsync(string token)
    {
        var fresh = NewToken();
        var value = await world.RunAsync(
            RedisScripts.Refresh, Digest(token), Digest(fresh), limits.TokenSeconds * 1000L, limits.RefreshGraceSeconds * 1000L, KeyMarginMs);
        if (value.IsNull)
        {
            return null;
        }

        var (expires, player) = ReadToken((string)value!);
        return new TokenGrant(fresh, player, expires);
    }

    /// <inheritdoc />
    public async ValueTask<Player?> FindAsync(string token)
    {
        var value = await world.Timed("GET", world.Database.StringGetAsync(world.Key("t:" + Digest(token))));
        if (value.IsNull)
        {
            return null;
        }

        var (expires, player) = ReadToken((string)value!);
        return expires > world.Time.GetUtcNow() ? player : null;
    }

    /// <inheritdoc />
    public async ValueTask<bool> IsActiveAsync(long playerId)
    {
        var expires = await world.Timed("HGET", world.Database.HashGetAsync(world.Key("s:" + playerId.ToString(CultureInfo.InvariantCulture)), "exp"));
        return !expires.IsNull && (long)expires > world.NowMs();
    }

    /// <inheritdoc />
    public async ValueTask<long> CountAsync() => await world.Timed("ZCARD", world.Database.SortedSetLengthAsync(world.Key("s:due")));

    /// <inheritdoc />
    public async ValueTask<SessionEnd?> LogoutAsync(string token) => ReadEnd(await world.RunAsync(RedisScripts.Logout, Digest(token)));

    /// <inheritdoc />
    public async ValueTask<IReadOnlyList<SessionEnd>> SweepExpiredAsync()
    {
        var ended = new List<SessionEnd>();
        while (true)
        {
            var result = (RedisResult[])(await world.RunAsync(RedisScripts.SweepExpired, SweepBatch, limits.QuestionSeconds * 1000L))!;
            foreach (var end in (RedisResult[])result[0]!)
            {
                ended.Add(ReadEnd(end)!);
            }

            if ((int)result[1] < SweepBatch && (int)result[2] < SweepBatch)
            {
                return ended;
            }
        }
    }

    private static string NewToken() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    /// <summary>What Redis holds in place of a token: the first 128 bits of its SHA-256, in hex.</summary>
    internal static string Digest(string token)
    {
        Span<byte> hash = stackalloc byte[SHA256.HashSizeInBytes];
        SHA256.HashData(Encoding.UTF8.GetBytes(token), hash);
        return Convert.ToHexStringLower(hash[..16]);
    }

    /// <summary>A token's value: "deadline|id|client|name".</summary>
    private static (DateTimeOffset Expires, Player Player) ReadToken(string value)
    {
        var bar = value.IndexOf('|', StringComparison.Ordinal);
        var expires = DateTimeOffset.FromUnixTimeMilliseconds(long.Parse(value.AsSpan(0, bar), CultureInfo.InvariantCulture));
        return (expires, RedisWorld.ReadMember(value[(bar + 1)..]));
    }

    private static SessionEnd? ReadEnd(RedisResult result)
    {
        if (result.IsNull || result.Length == 0)
        {
            return null;
        }

        var parts = (RedisResult[])result!;
        return new SessionEnd(RedisWorld.ReadMember((string)parts[0]!), parts.Length > 1 ? RedisWorld.ReadLobby(parts[1]) : null);
    }

    /// <summary>The name itself for 1, else the name with the suffix, shortened to fit.</summary>
    private string Candidate(string name, int n)
    {
        if (n == 1)
        {
            return name;
        }

        var suffix = n.ToString(CultureInfo.InvariantCulture);
        var stem = name.Length + suffix.Length > limits.MaxNameLength
            ? name[..Math.Max(0, limits.MaxNameLength - suffix.Length)].TrimEnd()
            : name;
        return stem + suffix;
    }
}
