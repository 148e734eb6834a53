using System.Globalization;
using StackExchange.Redis;

namespace Haulvex.Service;

/// <summary>Relay queues in Redis: one capped list per player that Redis itself expires when nobody sends to it for a while.</summary>
/// <remarks>
/// Each entry carries its own deadline, so a message older than its lifetime is never handed out even
/// while newer ones keep the list alive. A poll takes the whole list in one step, so a message is
/// handed out once whichever instance the poll reaches. Entries are written "deadline|lobby|sender
/// id|client|network|" followed by the text as sent; the sender's name comes from the lobby it must still share, and the
/// address and network it was sent from hold its bytes until it is taken.
/// </remarks>
public sealed class RedisRelayStore(RedisWorld world) : IRelayStore
{
    private readonly ServiceLimits limits = world.Limits;

    /// <inheritdoc />
    public async ValueTask<RelaySend> SendAsync(string token, string receiver, string text, string client)
    {
        var lifetime = limits.MessageSeconds * 1000L;
        var now = world.NowMs();
        var sent = (int)await world.RunPlainAsync(
            RedisScripts.Send, RedisTokenStore.Digest(token), receiver, now, now + lifetime, limits.MaxQueuedMessages, lifetime, text,
            limits.MaxQueuedBytes, client, limits.NetworkOf(client), limits.MaxQueuedBytesPerClient, limits.MaxQueuedBytesPerNetwork);
        return sent switch
        {
            0 => RelaySend.Queued,
            1 => RelaySend.QueueFull,
            2 => RelaySend.ClientFull,
            3 => RelaySend.NetworkFull,
            -1 => RelaySend.NoSuchPeer,
            _ => RelaySend.UnknownToken,
        };
    }

    /// <inheritdoc />
    public async ValueTask<IReadOnlyList<RelayedMessage>?> ReceiveAsync(string token)
    {
        var now = world.NowMs();
        var result = await world.RunPlainAsync(RedisScripts.Receive, RedisTokenStore.Digest(token), now, limits.MaxQueuedMessages);
        if (result.Resp2Type == ResultType.Integer)
        {
            return null;
        }

        var parts = (RedisResult[])result!;
        if (parts.Length == 0 || parts[0].IsNull)
        {
            return [];
        }

        var lobbyId = (int)parts[0];
        var members = ((RedisResult[])parts[1]!).Select(member => RedisWorld.ReadMember((string)member!)).ToArray();
        var entries = (RedisResult[])parts[2]!;
        var messages = new List<RelayedMessage>(entries.Length);
        foreach (var entry in entries)
        {
            if (Read((string)entry!, now, lobbyId, members) is { } message)
            {
                messages.Add(message);
            }
        }

        return messages;
    }

    /// <inheritdoc />
    public async ValueTask DropAsync(long playerId) =>
        await world.RunPlainAsync(RedisScripts.Drop, playerId.ToString(CultureInfo.InvariantCulture));

    /// <inheritdoc />
    /// <remarks>Redis expires the queues itself, so there is nothing left to sweep here.</remarks>
    public ValueTask<int> SweepExpiredAsync() => ValueTask.FromResult(0);

    /// <summary>The message of an entry; null once past its deadline or when its sender no longer shares the lobby it was sent in.</summary>
    private static RelayedMessage? Read(string entry, long now, int lobbyId, Player[] members)
    {
        var span = entry.AsSpan();
        if (Next(ref span) <= now || Next(ref span) != lobbyId)
        {
            return null;
        }

        var senderId = Next(ref span);
        span = span[(span.IndexOf('|') + 1)..];
        span = span[(span.IndexOf('|') + 1)..];
        foreach (var member in members)
        {
            if (member.Id == senderId)
            {
                return new RelayedMessage(senderId, member.Name, lobbyId, entry[(entry.Length - span.Length)..]);
            }
        }

        return null;
    }

    private static long Next(ref ReadOnlySpan<char> span)
    {
        var bar = span.IndexOf('|');
        var value = long.Parse(span[..bar], CultureInfo.InvariantCulture);
        span = span[(bar + 1)..];
        return value;
    }
}
