using Microsoft.Extensions.Options;

namespace Haulvex.Service;

/// <summary>Clears expired state on a fixed period: sessions whose tokens ran out, members left behind, lobbies nobody polls, old messages.</summary>
/// <remarks>
/// An expired player leaves its lobby here, which is how the other member learns of the departure
/// on its next lobby poll.
/// </remarks>
public sealed class StateSweeper(
    ITokenStore tokens, ILobbyStore lobbies, IRelayStore relay, TimeProvider time, IOptions<ServiceLimits> limits, ILogger<StateSweeper> log)
    : BackgroundService
{
    /// <summary>One pass over the stores; returns the number of players that left for good.</summary>
    public int Sweep()
    {
        var expired = tokens.SweepExpired();
        foreach (var player in expired)
        {
            var lobby = lobbies.Leave(player.Id);
            relay.Drop(player.Id);
            log.LogInformation("Player {PlayerId} timed out, leaving lobby {LobbyId}", player.Id, lobby?.Id ?? 0);
        }

        // A lobby request racing a logout can seat a player whose session has just ended.
        var abandoned = lobbies.SweepAbandoned(tokens.IsActive);
        foreach (var player in abandoned)
        {
            relay.Drop(player.Id);
            log.LogInformation("Player {PlayerId} was no longer logged in and left its lobby", player.Id);
        }

        // A lobby nobody polls any more takes nobody and closes; its owner stays logged in.
        var quiet = lobbies.SweepQuiet();
        foreach (var player in quiet)
        {
            relay.Drop(player.Id);
            log.LogInformation("Lobby of player {PlayerId} closed: it was no longer polled", player.Id);
        }

        var messages = relay.SweepExpired();
        if (messages > 0)
        {
            log.LogDebug("{Count} undelivered messages expired", messages);
        }

        return expired.Count + abandoned.Count;
    }

    /// <inheritdoc />
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(TimeSpan.FromMilliseconds(limits.Value.SweepIntervalMilliseconds), time);
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken))
            {
                try
                {
                    Sweep();
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    // A later store may fail for a while (a lost connection); the next period tries again.
                    log.LogError(e, "Sweep failed");
                }
            }
        }
        catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
        {
        }
    }
}
