/*
 * Records what each player posted for a lobby's current race and lets one caller claim the
 * counting of it. PostAsync starts the hash with the first post of a race and then adds one side
 * per player, FindAsync reads the hash back, and ClaimCountAsync sets a flag in it. A claim made
 * before a post, or after the hash has expired, finds no race and returns false. A post with a
 * start later by the same-start window or more deletes the hash, so the old sides and the claim go
 * with it.
 */
using System.Globalization;
using StackExchange.Redis;

namespace Haulvex.Service;

/// <summary>Online races in Redis, so the two sides of a race may post to different instances: a hash per lobby that expires with its race.</summary>
public sealed class RedisRaceStore(RedisWorld world) : IRaceStore
{
    // ARGV lobby, start, now (ms), lifetime (ms), same-start window, player id, side, members... 0 taken, 1 again, 2 older.
    private const string Post = """
        local k = KEYS[1] .. 'rv:' .. ARGV[1]
        local start = tonumber(ARGV[2])
        local kept = redis.call('HGET', k, 'start')
        if kept then
          local gap = start - tonumber(kept)
          if gap <= -tonumber(ARGV[5]) then return 2 end
          if gap >= tonumber(ARGV[5]) then redis.call('DEL', k); kept = false end
        end
        if not kept then
          redis.call('HSET', k, 'start', ARGV[2], 'first', ARGV[3])
          for i = 8, #ARGV do redis.call('HSET', k, 'm' .. (i - 8), ARGV[i]) end
          redis.call('PEXPIRE', k, ARGV[4])
        end
        if redis.call('HSETNX', k, 's:' .. ARGV[6], ARGV[7]) == 0 then return 1 end
        return 0
        """;

    // ARGV lobby, start, same-start window. 1 for the first caller of a race, 0 after.
    private const string Claim = """
        local k = KEYS[1] .. 'rv:' .. ARGV[1]
        local kept = redis.call('HGET', k, 'start')
        if not kept or math.abs(tonumber(ARGV[2]) - tonumber(kept)) >= tonumber(ARGV[3]) then return 0 end
        return redis.call('HSETNX', k, 'counted', '1')
        """;

    /// <inheritdoc />
    public async ValueTask<RaceEntry?> FindAsync(int lobby, CancellationToken cancel = default)
    {
        var fields = await world.Timed("HGETALL", world.Database.HashGetAllAsync(world.Key("rv:" + lobby.ToString(CultureInfo.InvariantCulture))));
        string? start = null, first = null;
        // HGETALL promises no useful field order, so sorting by seat number restores the order in
        // which the members were posted.
        var members = new SortedDictionary<int, Player>();
        var sides = new Dictionary<long, string>();
        foreach (var field in fields)
        {
            // The "counted" flag that a claim leaves in the hash matches none of these branches
            // and is skipped.
            string name = field.Name!;
            if (name == "start")
                start = field.Value;
            else if (name == "first")
                first = field.Value;
            else if (name.StartsWith('m') && int.TryParse(name.AsSpan(1), NumberStyles.None, CultureInfo.InvariantCulture, out int seat))
                members[seat] = RedisWorld.ReadMember(field.Value!);
            else if (name.StartsWith("s:", StringComparison.Ordinal) && long.TryParse(name.AsSpan(2), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long id))
                sides[id] = field.Value!;
        }

        // A missing or expired hash comes back with no fields, so it ends here as null, as does
        // one without a full set of members.
        if (start == null || first == null || members.Count != ILobbyStore.Seats)
            return null;
        return new RaceEntry(
            double.Parse(start, CultureInfo.InvariantCulture),
            DateTimeOffset.FromUnixTimeMilliseconds(long.Parse(first, CultureInfo.InvariantCulture)),
            [.. members.Values],
            sides);
    }

    /// <inheritdoc />
    public async ValueTask<RacePost> PostAsync(int lobby, double start, IReadOnlyList<Player> members, long player, string side, CancellationToken cancel = default)
    {
        // The order is the script's ARGV[1] to ARGV[7]. Starts go out in invariant round-trip
        // form, so Lua's tonumber can read them whatever the culture here.
        var arguments = new List<RedisValue>
        {
            lobby, start.ToString("R", CultureInfo.InvariantCulture), world.NowMs(), (long)IRaceStore.Lifetime.TotalMilliseconds,
            IRaceStore.SameStart.ToString("R", CultureInfo.InvariantCulture), player, side,
        };
        // Members must come last: the script stores everything from ARGV[8] on as m0, m1 and so
        // on.
        arguments.AddRange(members.Select(member => (RedisValue)RedisWorld.Member(member)));
        // With a kept start of 100 and a window of 5, for example, 96 to 104 join the kept race,
        // 105 replaces it and 95 is older. A player's second post to the same race leaves the
        // first side in place and gives 1.
        var result = await world.RunPlainAsync(Post, [.. arguments]);
        return (int)result switch
        {
            0 => RacePost.Taken,
            1 => RacePost.Again,
            _ => RacePost.Older,
        };
    }

    /// <inheritdoc />
    public async ValueTask<bool> ClaimCountAsync(int lobby, double start, CancellationToken cancel = default) =>
        (int)await world.RunPlainAsync(Claim, lobby, start.ToString("R", CultureInfo.InvariantCulture), IRaceStore.SameStart.ToString("R", CultureInfo.InvariantCulture)) == 1;
}
