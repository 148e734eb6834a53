using System.Globalization;
using Haulvex.Simulation;
using Tarvo;

namespace Haulvex.Service;

/// <summary>What a replay found: the board's score of the pass and how long the pass lasts, or why it is refused.</summary>
public readonly record struct PassCheck(string? Refusal, long Score, TimeSpan Lasts)
{
    public static PassCheck Refused(string why) => new(why, 0, TimeSpan.Zero);
}

/// <summary>Checks a submitted pass against the catalogue and replays it; the score ranked is the replay's, never the game's.</summary>
public static class PassRules
{
    public const string NoPass = "A score must come with the pass it was made in.";
    public const string NoTicket = "A pass needs the run ticket the service gave before it.";
    public const string BadLevels = "A truck's part levels run from 1 to 7.";
    public const string ComputerPass = "The pass must be the player's own, not the computer's.";
    public const string NotAPull = "This board ranks pulls; the pass is not one.";
    public const string NotARace = "This board ranks races; the pass is not one.";
    public const string InputsPastEnd = "The pass's inputs run past its end.";
    public const string DidNotFinish = "The pass never reached the finish line.";
    public const string NotWon = "The replayed race was not won.";
    public const string BadRival = "A won race needs the computer's pass of the same race: the computer's lane, the same seed and finish line.";
    public const string WrongTrack = "The pass does not start and end where the game's strip and pull track do.";
    public const string OnlineByVerdict = "Online wins are counted from the service's own verdicts of online races.";

    /// <summary>The error text for a pass the library cannot read.</summary>
    public static string Unreadable(string problem) => "The pass cannot be replayed: " + problem + ".";

    /// <summary>The error text for a truck the catalogue does not have.</summary>
    public static string UnknownTruck(string id) => $"There is no truck called \"{Short(id)}\".";

    /// <summary>The error text for wheels no truck can wear.</summary>
    public static string BadWheels(string wheels) => $"A truck cannot wear the wheels \"{Short(wheels)}\".";

    /// <summary>The error text for a tune the truck cannot take.</summary>
    public static string BadTune(string problem) => "The pass's tune does not fit its truck: " + Short(problem) + ".";

    /// <summary>The error text for a pull in the wrong truck.</summary>
    public static string WrongPullTruck(LeaderboardBoard board, string truck) => $"{board.Id} ranks pulls of {board.PullTruck}, not of {Short(truck)}.";

    /// <summary>The error text for a challenge raced in the wrong day's truck.</summary>
    public static string WrongDayTruck(LeaderboardBoard board, string truck) => $"{board.Id} is raced in {board.ChallengeTruck}, not in {Short(truck)}.";

    /// <summary>The error text for a claimed score the replay does not give.</summary>
    public static string Mismatch(long replayed, long claimed) =>
        string.Create(CultureInfo.InvariantCulture, $"The pass replays to {replayed}, not to the claimed {claimed}.");

    /// <summary>Reads, checks and replays the pass (and for a won race the computer's) for <paramref name="board"/>.</summary>
    public static PassCheck Check(TruckCatalogue catalogue, LeaderboardBoard board, long claimed, string? passText, string? rivalText)
    {
        if (board.Id == LeaderboardIds.OnlineRacesWon)
            return PassCheck.Refused(OnlineByVerdict);
        if (string.IsNullOrEmpty(passText))
            return PassCheck.Refused(NoPass);
        if (Read(catalogue, passText, out var pass, out var truck) is { } unreadable)
            return PassCheck.Refused(unreadable);
        if (pass.ComputerLevel >= 0)
            return PassCheck.Refused(ComputerPass);
        if (board.PullTruck != null && pass.Kind != PassKind.Pull)
            return PassCheck.Refused(NotAPull);
        if (board.PullTruck == null && pass.Kind != PassKind.Race)
            return PassCheck.Refused(NotARace);
        if (board.PullTruck != null && board.PullTruck != pass.TruckId)
            return PassCheck.Refused(WrongPullTruck(board, pass.TruckId));
        if (board.ChallengeTruck != null && board.ChallengeTruck != pass.TruckId)
            return PassCheck.Refused(WrongDayTruck(board, pass.TruckId));

        var replay = Simulator.Simulate(pass, truck);
        if (pass.Events.Count > 0 && pass.Events[^1].Frame > replay.Frames)
            return PassCheck.Refused(InputsPastEnd);
        var lasts = TimeSpan.FromSeconds(replay.Frames / (double)TruckSimulation.StepsPerSecond);

        long score;
        if (pass.Kind == PassKind.Pull)
        {
            score = PassScores.Pull(replay.PullDistance);
        }
        else
        {
            if (replay.Result.ET < 0)
                return PassCheck.Refused(DidNotFinish);
            score = PassScores.Time(replay.Result.ET);
        }

        if (score != claimed)
            return PassCheck.Refused(Mismatch(score, claimed));
        if (board.CountsWins && RivalRefusal(catalogue, pass, replay, rivalText) is { } lost)
            return PassCheck.Refused(lost);
        return new PassCheck(null, score, lasts);
    }

    private static string? RivalRefusal(TruckCatalogue catalogue, Pass pass, Replay replay, string? rivalText)
    {
        if (string.IsNullOrEmpty(rivalText) || Read(catalogue, rivalText, out var rival, out var truck) is not null
            || rival.ComputerLevel < 0 || rival.Kind != PassKind.Race || rival.Seed != pass.Seed || rival.Finish != pass.Finish)
            return BadRival;
        var theirs = Simulator.Simulate(rival, truck).Result;
        return theirs.ET < 0 || replay.Result.ET < theirs.ET ? null : NotWon;
    }

    /// <summary>Reads a pass and checks its truck, parts, wheels, tune and track; the refusal, or null.</summary>
    internal static string? Read(TruckCatalogue catalogue, string text, out Pass pass, out TruckTraits truck)
    {
        truck = null!;
        if (!Pass.TryFromJson(text, out var read, out var problem))
        {
            pass = null!;
            return Unreadable(problem);
        }

        pass = read!;
        if (catalogue.Find(pass.TruckId) is not { } found || !LeaderboardIds.Trucks.Contains(pass.TruckId))
            return UnknownTruck(pass.TruckId);
        truck = found;
        if (pass.PartLevels.Any(level => level is < 1 or > TruckTraits.MaxPartLevel))
            return BadLevels;
        if (pass.Wheels.Length > 0 && !LeaderboardIds.Wheels.Contains(pass.Wheels))
            return BadWheels(pass.Wheels);
        if (pass.Tune != null && TruckTune.For(truck, pass.Tune, out string? misfit) is null)
            return BadTune(misfit ?? "unreadable");
        // Races run the strip's whole length and pulls start with the truck on the line, as the game sets them.
        if (pass.Kind == PassKind.Race ? pass.Finish != Pass.StripFinish : pass.PullStartX != Pass.PullStart)
            return WrongTrack;
        return null;
    }

    // Text from outside goes back in a message only this long.
    private static string Short(string text) => text.Length <= 40 ? text : text[..40] + "…";
}
