using System.Globalization;
using StackExchange.Redis;

namespace Haulvex.Service;

/// <summary>Relay queues in Redis: one capped list per player that Redis itself expires when nobody sends to it for a while.</summary>
/// <remarks>
/// Each entry carries its own deadline, so a message older than its lifetime is never handed out even
/// while newer ones keep the list alive. A poll takes the whole list in one step, so a message is
/// handed out once whichever instance the poll reaches. Entries are written
/// "deadline|lobby|sender id|sender length|sender" followed by the text, which is kept as sent.
/// </remarks>
public sealed class RedisRelayStore(RedisWorld world) : IRelayStore
{
    private readonly ServiceLimits limits = world.Limits;

    /// <inheritdoc />
    public async ValueTask<RelaySend> SendAsync(Player sender, string receiver, string text)
    {
        var lifetime = limits.MessageSeconds * 1000L;
        var tail = string.Create(CultureInfo.InvariantCulture, $"{sender.Id}|{sender.Name.Length}|{sender.Name}{text}");
        var sent = (int)await world.RunPlainAsync(
            RedisScripts.Send, sender.Id, receiver, world.NowMs() + lifetime, tail, limits.MaxQueuedMessages, lifetime);
        return sent switch
        {
            0 => RelaySend.Queued,
            1 => RelaySend.QueuedOldestDropped,
            _ => RelaySend.NoSuchPeer,
        };
    }

    /// <inheritdoc />
    public async ValueTask<IReadOnlyList<RelayedMessage>> ReceiveAsync(long playerId)
    {
        var result = await world.RunPlainAsync(RedisScripts.Receive, playerId, limits.MaxQueuedMessages);
        if (result.IsNull)
        {
            return [];
        }

        var parts = (RedisResult[])result!;
        if (parts[0].IsNull)
        {
            return [];
        }

        var members = (RedisResult[])parts[1]!;
        var memberIds = new long[members.Length];
        for (var i = 0; i < members.Length; i++)
        {
            memberIds[i] = RedisWorld.ReadMember((string)members[i]!).Id;
        }

        var lobbyId = (int)parts[0];
        var entries = (RedisResult[])parts[2]!;
        var now = world.NowMs();
        var messages = new List<RelayedMessage>(entries.Length);
        foreach (var entry in entries)
        {
            if (Read((string)entry!, now, lobbyId, memberIds) is { } message)
            {
                messages.Add(message);
            }
        }

        return messages;
    }

    /// <inheritdoc />
    public async ValueTask DropAsync(long playerId) =>
        await world.Database.KeyDeleteAsync(world.Key("r:" + playerId.ToString(CultureInfo.InvariantCulture)));

    /// <inheritdoc />
    /// <remarks>Redis expires the queues itself, so there is nothing left to sweep here.</remarks>
    public ValueTask<int> SweepExpiredAsync() => ValueTask.FromResult(0);

    /// <summary>The message of an entry; null once past its deadline or when its sender no longer shares the lobby it was sent in.</summary>
    private static RelayedMessage? Read(string entry, long now, int lobbyId, long[] memberIds)
    {
        var span = entry.AsSpan();
        if (Next(ref span) <= now || Next(ref span) != lobbyId)
        {
            return null;
        }

        var senderId = Next(ref span);
        if (Array.IndexOf(memberIds, senderId) < 0)
        {
            return null;
        }

        var senderLength = (int)Next(ref span);
        var offset = entry.Length - span.Length;
        return new RelayedMessage(senderId, entry.Substring(offset, senderLength), lobbyId, entry[(offset + senderLength)..]);
    }

    private static long Next(ref ReadOnlySpan<char> span)
    {
        var bar = span.IndexOf('|');
        var value = long.Parse(span[..bar], CultureInfo.InvariantCulture);
        span = span[(bar + 1)..];
        return value;
    }
}
