using Haulvex.Engine;

namespace Haulvex;

/// <summary>The recorded run that a search finding nobody races: another player's verified pass near the player's truck, asked for as the search begins and taken when its wait ends.</summary>
/// <remarks>
/// The ask is one small read, bounded in size and time like every ghost download and shorter than the wait, so by the end of
/// the wait it has its answer or has failed. A failure, or no run near, leaves the computer to drive the stand-in as before;
/// either way the match costs, pays and counts as the stand-in match always has.
/// </remarks>
public sealed class RivalGhostStandIn
{
    private int asks;
    private RivalGhost? answer;
    private (RivalGhost Entry, GhostPass Replayed)? chosen;

    /// <summary>The service's path for a recorded run near <paramref name="truck"/> at <paramref name="upgrades"/>, other than <paramref name="publicId"/>'s own.</summary>
    public static string NearPath(string truck, int upgrades, string publicId) =>
        $"Leaderboard/Ghost/Near/{Uri.EscapeDataString(truck)}/{upgrades.ToString(System.Globalization.CultureInfo.InvariantCulture)}/{publicId}";

    /// <summary>The chosen run's truck, for the match to load in the opponent's lane; null when the computer drives.</summary>
    public string? TruckId => chosen?.Entry.TruckId;

    /// <summary>The opponent's name plate for the chosen run: its driver and "RECORDED RUN"; null when the computer drives.</summary>
    public string? Plate => chosen is { } run ? run.Entry.Name + "\n" + RivalGhost.RecordedCaption : null;

    /// <summary>Asks, as a timed task on <paramref name="host"/>, for a run near the player's current truck; an earlier search's answer is forgotten.</summary>
    public void Ask(Component host)
    {
        answer = null;
        chosen = null;
        int ask = ++asks;
        if (UserData.User is not { CarList.Count: > 0 } user || !GlobalLeaderboards.HasInstance)
            return;
        var truck = user.CarList[Math.Clamp(user.CurrentCar, 0, user.CarList.Count - 1)];
        string path = NearPath(truck.CarId, truck.TotalUpgrade(), GlobalLeaderboards.Instance.PublicId);
        host.StartTask(RivalGhostDownload.Fetch(path, (run, _) =>
        {
            // An answer for a search given up since belongs to none.
            if (ask == asks)
                answer = run;
        }));
    }

    /// <summary>The wait is over: the name of the driver whose run stands in, stepped again with its truck from <paramref name="catalogue"/>, or null for the computer.</summary>
    public string? Choose(CarData? catalogue)
    {
        var run = answer;
        answer = null;
        chosen = null;
        asks++;
        if (run is not { Name.Length: > 0 })
        {
            Log.Info("Stand-in: no recorded run to race; the computer drives");
            return null;
        }

        if (catalogue?.CData.CarList.Find(c => c.Id == run.TruckId) is not { } truck)
        {
            Log.Info("Stand-in: this game has no " + run.TruckId + "; the computer drives");
            return null;
        }

        if (run.Replay(truck.Traits) is not { } replayed)
        {
            Log.Info("Stand-in: " + run.Name + "'s run never reaches the line; the computer drives");
            return null;
        }

        chosen = (run, replayed);
        return run.Name;
    }

    /// <summary>The stand-in match has begun: the chosen run takes the opponent's lane, and is forgotten.</summary>
    public void Drive()
    {
        if (chosen is { } run)
            GhostRace.Current?.StandIn(run.Entry, run.Replayed);
        chosen = null;
    }
}
