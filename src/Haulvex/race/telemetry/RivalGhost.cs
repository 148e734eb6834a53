using System.Globalization;
using Haulvex.Engine;
using Haulvex.Simulation;
using Tarvo;

namespace Haulvex;

/// <summary>Another player's verified pass from a board, with who drove it and where it stands: raced as a ghost by stepping its inputs again.</summary>
/// <remarks>
/// The pass is the one the service replayed before it ranked it, so stepping it here with its own truck, parts and tune gives
/// the run the board shows, to the step; the ghost crosses the line on the frame its time says, whatever the player drives.
/// </remarks>
public sealed class RivalGhost
{
    public const string RecordCaption = "RACE THE RECORD";
    public const string NextUpCaption = "RACE THE NEXT ONE UP";

    /// <summary>What a stand-in opponent driving this pass is called beside its driver's name.</summary>
    public const string RecordedCaption = "RECORDED RUN";

    private RivalGhost(string board, string name, int rank, long score, Pass pass)
    {
        Board = board;
        Name = name;
        Rank = rank;
        Score = score;
        Pass = pass;
    }

    /// <summary>The service's board id.</summary>
    public string Board { get; }

    public string Name { get; }

    public int Rank { get; }

    /// <summary>The board's score for the pass: its time in ten-thousandths of a second.</summary>
    public long Score { get; }

    public Pass Pass { get; }

    public string TruckId => Pass.TruckId;

    /// <summary>The ghost lane's label: rank, name and truck.</summary>
    public string Label => "#" + Rank.ToString(CultureInfo.InvariantCulture) + " " + Name.ToUpperInvariant() + "  \u00B7  " + TruckId.ToUpperInvariant();

    /// <summary>The opponent's name on the result of a search that found nobody and raced this pass: its driver and that it is a recorded run.</summary>
    public string RecordedLabel => Name.ToUpperInvariant() + "  \u00B7  " + RecordedCaption;

    /// <summary>The lane's label over the map in that race: the driver, that it is a recorded run, and its truck.</summary>
    public string RecordedLane => RecordedLabel + "  \u00B7  " + TruckId.ToUpperInvariant();

    /// <summary>Why a pass from another simulation version is not offered.</summary>
    public static string OtherVersion(int version) =>
        string.Create(CultureInfo.InvariantCulture, $"THIS RUN WAS SET ON SIMULATION VERSION {version}; THIS GAME RACES VERSION {Pass.CurrentVersion}");

    public const string NotARace = "THAT BOARD'S RUNS ARE PULLS, NOT RACES";

    /// <summary>Reads the service's answer; null with the reason to show when it holds no pass this game can race.</summary>
    public static RivalGhost? Read(string text, out string problem)
    {
        if (JsonMapper.FromJson<Messages.LeaderboardGhost>(text) is not { } ghost)
        {
            problem = "THE SERVICE'S ANSWER WAS UNREADABLE";
            return null;
        }

        if (ghost.error is { isError: true } error)
        {
            problem = (error.message ?? string.Empty).ToUpperInvariant();
            return null;
        }

        // The version is read before the pass, so a ghost from another version says so rather than that it is unreadable.
        if (!Pass.Replays(ghost.version, PassKind.Race))
        {
            problem = OtherVersion(ghost.version);
            return null;
        }

        if (!Pass.TryFromJson(ghost.pass ?? string.Empty, out var pass, out var why))
        {
            problem = ("THE RUN IS UNREADABLE: " + why).ToUpperInvariant();
            return null;
        }

        if (pass!.Kind != PassKind.Race || pass.ComputerLevel >= 0)
        {
            problem = NotARace;
            return null;
        }

        problem = string.Empty;
        return new RivalGhost(ghost.board ?? string.Empty, ghost.name ?? string.Empty, ghost.rank, ghost.score, pass);
    }

    /// <summary>The pass stepped again with <paramref name="truck"/> (its own, from the catalogue) as samples from the start signal to the first past the line; null when it never finishes.</summary>
    public GhostPass? Replay(TruckTraits truck)
    {
        var trace = new TraceFrame[Pass.MaxFrames];
        var replay = Simulator.Simulate(Pass, truck, trace);
        int launch = Pass.Events.FirstOrDefault(e => e.Input == PassInput.Launch, new PassEvent(-1, PassInput.Off)).Frame;
        if (launch < 0 || replay.Result.ET <= 0 || replay.Frames > trace.Length)
            return null;

        // Distances are measured from where the truck stood at the signal; nothing moves before it.
        float from = (launch >= 1 ? trace[launch - 1].X : -truck.StartOffset) + truck.StartOffset;
        // A pass off a tree leaves the player's green at its own reaction, as the rival did on theirs: the samples count from
        // the green, as a recorded pass's do, so the truck reaches the line its reaction and its ET after it.
        double reaction = Pass.Tree != null ? Math.Max(0, replay.Result.Reaction) : 0;
        var ghost = new GhostPass
        {
            TruckId = Pass.TruckId,
            Quarter = replay.Result.ET,
            Upgrades = Pass.Upgrades,
            Manual = Pass.Mode == PassMode.Manual,
            Length = Pass.Finish - from,
            Reaction = reaction,
        };
        float idle = launch >= 1 ? trace[launch - 1].Rpm : 0;
        if (reaction > 0)
            ghost.Samples.Add(new GhostPass.Sample { Time = 0, Distance = 0, Speed = 0, Rpm = idle, Gear = 1, Gas = 1 });
        ghost.Samples.Add(new GhostPass.Sample { Time = reaction, Distance = 0, Speed = TruckSimulation.LaunchSpeed, Rpm = idle, Gear = 1, Gas = 1 });
        for (int i = launch; i < replay.Frames; i++)
        {
            var f = trace[i];
            ghost.Samples.Add(new GhostPass.Sample
            {
                Time = reaction + (f.Frame - launch) / (double)TruckSimulation.StepsPerSecond,
                Distance = f.X + truck.StartOffset - from,
                Speed = f.Speed,
                Rpm = f.Rpm,
                Gear = f.Gear,
                Gas = 1,
                Nitro = f.Nitro,
            });
        }

        return ghost;
    }

    /// <summary>The result card's line: the margin to the rival and where <paramref name="seconds"/> would rank on the board of <paramref name="rows"/>.</summary>
    public string ResultLine(double seconds, IReadOnlyList<LeaderboardScore> rows)
    {
        if (seconds < 0)
            return "No time: " + Name + "'s " + TimeSlip.FormatTime(Score / 10000.0) + " s stands";
        double margin = seconds - Score / 10000.0;
        string by = Math.Abs(margin).ToString("0.000", CultureInfo.InvariantCulture) + " s";
        string versus = margin < 0 ? "You beat " + Name + " by " + by : margin > 0 ? Name + " was " + by + " quicker" : "A dead heat with " + Name;
        var (rank, exact) = WouldRank(seconds, rows);
        return versus + "; your time would rank #" + rank.ToString(CultureInfo.InvariantCulture) + (exact ? string.Empty : " or lower");
    }

    /// <summary>
    /// Where <paramref name="seconds"/> would rank among <paramref name="rows"/>, the top of the board best first: exact while a
    /// row read is not quicker; past them, the best rank it could have, which the rival's own rank bounds when it is beaten.
    /// </summary>
    public (int Rank, bool Exact) WouldRank(double seconds, IReadOnlyList<LeaderboardScore> rows)
    {
        long score = PassScores.Time(seconds);
        int quicker = rows.Count(r => r.Value < score);
        if (quicker < rows.Count)
            return (quicker + 1, true);
        if (score == Score)
            return (Rank, true);
        if (score < Score)
            return (Math.Min(quicker + 1, Rank), quicker + 1 >= Rank);
        return (Math.Max(quicker + 1, score > Score ? Rank + 1 : Rank), false);
    }
}
