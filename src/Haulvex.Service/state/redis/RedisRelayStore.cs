using System.Globalization;
using StackExchange.Redis;

namespace Haulvex.Service;

/// <summary>Relay queues in Redis: one capped list per player that Redis itself expires when nobody sends to it for a while.</summary>
/// <remarks>
/// Each entry carries its own deadline, so a message older than its lifetime is never handed out even
/// while newer ones keep the list alive. A poll takes the whole list in one command, so a message is
/// handed out once whichever instance the poll reaches.
/// </remarks>
public sealed class RedisRelayStore(RedisWorld world) : IRelayStore
{
    private readonly ServiceLimits limits = world.Limits;

    /// <inheritdoc />
    public async ValueTask<bool> EnqueueAsync(long receiverId, RelayedMessage message)
    {
        var lifetime = limits.MessageSeconds * 1000L;
        var entry = string.Create(
            CultureInfo.InvariantCulture,
            $"{world.NowMs() + lifetime}|{message.SenderId}|{message.LobbyId}|{message.Sender.Length}|{message.Sender}{message.Text}");
        var dropped = await world.Database.ScriptEvaluateAsync(
            RedisScripts.Enqueue, [Queue(receiverId)], [entry, limits.MaxQueuedMessages, lifetime]);
        return (int)dropped == 1;
    }

    /// <inheritdoc />
    public async ValueTask<IReadOnlyList<RelayedMessage>> DrainAsync(long playerId)
    {
        var entries = await world.Database.ListLeftPopAsync(Queue(playerId), limits.MaxQueuedMessages);
        if (entries is null || entries.Length == 0)
        {
            return [];
        }

        var now = world.NowMs();
        var messages = new List<RelayedMessage>(entries.Length);
        foreach (var entry in entries)
        {
            if (Read((string)entry!, now) is { } message)
            {
                messages.Add(message);
            }
        }

        return messages;
    }

    /// <inheritdoc />
    public async ValueTask DropAsync(long playerId) => await world.Database.KeyDeleteAsync(Queue(playerId));

    /// <inheritdoc />
    /// <remarks>Redis expires the queues itself, so there is nothing left to sweep here.</remarks>
    public ValueTask<int> SweepExpiredAsync() => ValueTask.FromResult(0);

    private RedisKey Queue(long playerId) => world.Key("r:" + playerId.ToString(CultureInfo.InvariantCulture));

    /// <summary>An entry "deadline|sender id|lobby|sender length|sender" followed by the text; null once past its deadline.</summary>
    private static RelayedMessage? Read(string entry, long now)
    {
        var span = entry.AsSpan();
        var deadline = Next(ref span);
        if (deadline <= now)
        {
            return null;
        }

        var senderId = Next(ref span);
        var lobbyId = (int)Next(ref span);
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
