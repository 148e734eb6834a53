using System.Globalization;
using Microsoft.Extensions.Options;
using StackExchange.Redis;

namespace Haulvex.Service;

/// <summary>The one Redis that every instance of a world shares, under one key prefix, and the clock and limits its scripts run with.</summary>
/// <remarks>
/// Deadlines are written as Unix milliseconds of the instance's own clock, so the instances of one
/// world need clocks that agree to within a fraction of a second, as NTP keeps them.
/// </remarks>
public sealed class RedisWorld
{
    // Each script's name for the round-trip metric; the scripts are constants, so one reference each.
    private static readonly Dictionary<string, string> ScriptNames = typeof(RedisScripts)
        .GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static)
        .Where(field => field.IsLiteral && field.FieldType == typeof(string))
        .ToDictionary<System.Reflection.FieldInfo, string, string>(
            field => string.Intern((string)field.GetRawConstantValue()!), field => field.Name, ReferenceEqualityComparer.Instance);

    private readonly RedisKey[] prefixKey;
    private readonly ServiceMetrics? metrics;

    /// <summary>A world on <paramref name="database"/> whose keys all start with <paramref name="prefix"/>; its round trips go to <paramref name="metrics"/> when given.</summary>
    public RedisWorld(IDatabase database, string prefix, TimeProvider time, IOptions<ServiceLimits> limits, ServiceMetrics? metrics = null)
    {
        Database = database;
        Prefix = prefix;
        Time = time;
        Limits = limits.Value;
        prefixKey = [prefix];
        this.metrics = metrics;
    }

    /// <summary>The database every key lives in.</summary>
    public IDatabase Database { get; }

    /// <summary>What every key of this world starts with.</summary>
    public string Prefix { get; }

    /// <summary>The clock deadlines are read from.</summary>
    public TimeProvider Time { get; }

    /// <summary>The limits the scripts apply.</summary>
    public ServiceLimits Limits { get; }

    /// <summary>The key <paramref name="name"/> of this world.</summary>
    public RedisKey Key(string name) => Prefix + name;

    /// <summary>Now on the instance's clock, in Unix milliseconds.</summary>
    public long NowMs() => Time.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>Runs a script of <see cref="RedisScripts"/> that starts with the library, with its own <paramref name="arguments"/>.</summary>
    public Task<RedisResult> RunAsync(string script, params ReadOnlySpan<RedisValue> arguments)
    {
        var values = new RedisValue[RedisScripts.HeaderLength + arguments.Length];
        values[0] = NowMs();
        values[1] = Limits.MaxOpenLobbies;
        values[2] = Limits.MaxOpenLobbiesPerClient;
        values[3] = Limits.LobbyIdleSeconds * 1000L;
        arguments.CopyTo(values.AsSpan(RedisScripts.HeaderLength));
        return Timed(script, Database.ScriptEvaluateAsync(script, prefixKey, values));
    }

    /// <summary>Runs a script that does without the library: KEYS[1] is the prefix, the arguments are its own.</summary>
    public Task<RedisResult> RunPlainAsync(string script, params RedisValue[] arguments) =>
        Timed(script, Database.ScriptEvaluateAsync(script, prefixKey, arguments));

    /// <summary>Awaits one round trip of <paramref name="operation"/> (a script, or a command's name) and records how long it took.</summary>
    public async Task<T> Timed<T>(string operation, Task<T> roundTrip)
    {
        if (metrics is null)
        {
            return await roundTrip;
        }

        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        try
        {
            return await roundTrip;
        }
        finally
        {
            metrics.RedisRoundTrip(ScriptNames.GetValueOrDefault(operation, operation), started);
        }
    }

    /// <summary>A player written as a lobby member: "id|client|name".</summary>
    public static string Member(Player player) =>
        string.Create(CultureInfo.InvariantCulture, $"{player.Id}|{player.Client}|{player.Name}");

    /// <summary>The player of a member written by <see cref="Member"/>.</summary>
    public static Player ReadMember(string member)
    {
        var first = member.IndexOf('|', StringComparison.Ordinal);
        var second = member.IndexOf('|', first + 1);
        return new Player(
            long.Parse(member.AsSpan(0, first), CultureInfo.InvariantCulture), member[(second + 1)..], member[(first + 1)..second]);
    }

    /// <summary>A lobby returned by a script as its id followed by its members; null for nil.</summary>
    public static LobbySnapshot? ReadLobby(RedisResult result)
    {
        if (result.IsNull || result.Length == 0)
        {
            return null;
        }

        var parts = (RedisResult[])result!;
        var members = new Player[parts.Length - 1];
        for (var i = 1; i < parts.Length; i++)
        {
            members[i - 1] = ReadMember((string)parts[i]!);
        }

        return new LobbySnapshot((int)parts[0], members);
    }
}
