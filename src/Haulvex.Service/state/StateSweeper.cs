using Microsoft.Extensions.Options;

namespace Haulvex.Service;

/// <summary>Clears expired state on a fixed period: sessions whose tokens ran out, lobbies nobody polls, old messages.</summary>
/// <remarks>
/// An expired player leaves its lobby here, which is how the other member learns of the departure
/// on its next lobby poll. Every instance sweeps; the stores hand each expired thing to one sweep only.
/// </remarks>
public sealed class StateSweeper(
    ITokenStore tokens, ILobbyStore lobbies, IRelayStore relay, TimeProvider time, IOptions<ServiceLimits> limits, ServiceMetrics metrics,
    ILogger<StateSweeper> log)
    : BackgroundService
{
    /// <summary>One pass over the stores; returns the number of players whose session ended.</summary>
    public async Task<int> SweepAsync()
    {
        var expired = await tokens.SweepExpiredAsync();
        foreach (var ended in expired)
        {
            log.LogInformation("Player {PlayerId} timed out, leaving lobby {LobbyId}", ended.Player.Id, ended.Lobby?.Id ?? 0);
        }

        // A lobby nobody polls any more takes nobody and closes; its owner stays logged in.
        var quiet = await lobbies.SweepQuietAsync();
        foreach (var player in quiet)
        {
            await relay.DropAsync(player.Id);
            log.LogInformation("Lobby of player {PlayerId} closed: it was no longer polled", player.Id);
        }

        // An owner that never answered the newcomer it seated loses its lobby; the newcomer is seated again at once.
        foreach (var reseat in await lobbies.SweepUnansweredAsync())
        {
            log.LogWarning(
                "Lobby owner {OwnerId} from {Client} never answered player {NewcomerId}: the owner lost its lobby and its address takes none for a while; the newcomer is now in lobby {LobbyId}",
                reseat.Owner.Id, reseat.Owner.Client, reseat.Newcomer.Id, reseat.Lobby?.Id ?? 0);
        }

        var messages = await relay.SweepExpiredAsync();
        if (messages > 0)
        {
            log.LogDebug("{Count} undelivered messages expired", messages);
        }

        metrics.Counted(await tokens.CountAsync(), await lobbies.CountWaitingAsync());

        return expired.Count;
    }

    /// <inheritdoc />
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(TimeSpan.FromMilliseconds(limits.Value.SweepIntervalMilliseconds), time);
        var failing = false;
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken))
            {
                try
                {
                    await SweepAsync();
                    if (failing)
                    {
                        failing = false;
                        log.LogInformation("Sweeps work again");
                    }
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    // A networked store may fail for a while (a lost connection); the next period tries again, and an
                    // outage is logged once, not every period.
                    if (!failing)
                    {
                        log.LogError(e, "Sweep failed; trying again every period");
                    }

                    failing = true;
                }
            }
        }
        catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
        {
        }
    }
}
