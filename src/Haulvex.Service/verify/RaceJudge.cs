using System.Text.Json;
using Haulvex.Simulation;
using Tarvo;

namespace Haulvex.Service;

/// <summary>One side's pass of an online race as the service replayed it: its times, or why it does not count.</summary>
/// <param name="Key">The poster's player key of the boards, or empty.</param>
/// <param name="Green">The green of the pass's tree, in steps of the pass.</param>
/// <param name="Result">The replay's marks for the other game's slip; null for a side refused before its replay.</param>
public sealed record RaceSide(long Id, string Name, string Client, string Key, string? Refusal, double ET, double Reaction, double DialIn, double Green, PassResult? Result = null)
{
    public string ToText() => JsonSerializer.Serialize(this);

    /// <summary>A side written by <see cref="ToText"/>; null for anything else.</summary>
    public static RaceSide? Read(string text)
    {
        try
        {
            return JsonSerializer.Deserialize<RaceSide>(text);
        }
        catch (JsonException)
        {
            return null;
        }
    }
}

/// <summary>Judges an online race from both sides' passes: each is replayed and checked against what its game claimed, then the tree's rules name the winner.</summary>
/// <remarks>
/// A pass counts when it replays to the finish and reaction its game claimed and sent its opponent, came no sooner after the
/// agreed start than it lasts (nor much later, as a game running in slow motion would), and its tree lights at the race's
/// agreed moment. A side whose pass does not count, or that sent none by the deadline, loses.
/// </remarks>
public static class RaceJudge
{
    public const string NotOnline = "An online race's pass is the player's own race on a tree down the whole strip.";
    public const string ForgedFinish = "The pass does not replay to the finish its game claimed.";
    public const string TooEarly = "The pass came sooner after the race's start than it takes to drive.";
    public const string TooLate = "The pass came later after the race's start than it lasts: its game ran slow.";
    public const string WrongGreen = "The pass's tree does not light at the race's agreed moment.";
    public const string Missing = "No pass came by the deadline.";

    /// <summary>The card's note under a side whose pass did not count.</summary>
    public const string RefusedNote = "REFUSED";

    /// <summary>The card's note under a side that sent no pass.</summary>
    public const string MissingNote = "NO PASS";

    public const string PassRefused = "PASS REFUSED";
    public const string OpponentRefused = "OPPONENT'S PASS REFUSED";
    public const string OpponentMissing = "OPPONENT SENT NO PASS";

    /// <summary>Seconds a pass may come sooner than it lasts: the game reads the service's clock over the network, to a frame or so.</summary>
    public const double EarlySlack = 0.25;

    /// <summary>Seconds a pass may come later than it lasts and the green's lateness, for the network and a slow frame.</summary>
    public const double LateSlack = 3;

    /// <summary>A claimed time within this of the replay's is the same time.</summary>
    public const double SameTime = 1e-6;

    // A pass begins with the frame after its race does, a step or two after the moment its green counts from.
    private const double GreenSlackSteps = 3;

    /// <summary>Replays one side's pass, posted <paramref name="sinceStart"/> seconds after the race's agreed start.</summary>
    public static RaceSide Check(TruckCatalogue catalogue, Player poster, string key, string passText, double claimedEt, double claimedRt, double sinceStart)
    {
        RaceSide Refused(string why, double et = -1, double reaction = 0) => new(poster.Id, poster.Name, poster.Client, key, why, et, reaction, -1, 0);

        if (PassRules.Read(catalogue, passText, out var pass, out var truck) is { } unreadable)
            return Refused(unreadable);
        if (pass.Kind != PassKind.Race || pass.ComputerLevel >= 0 || pass.Tree is not { } tree)
            return Refused(NotOnline);

        var replay = Simulator.Simulate(pass, truck);
        var result = replay.Result;
        if (pass.Events.Count > 0 && pass.Events[^1].Frame > replay.Frames)
            return Refused(PassRules.InputsPastEnd);
        if (result.ET < 0)
            return Refused(PassRules.DidNotFinish);
        if (Math.Abs(claimedEt - result.ET) > SameTime || Math.Abs(claimedRt - result.Reaction) > SameTime)
            return Refused(ForgedFinish, result.ET, result.Reaction);

        double lasts = replay.Frames / (double)TruckSimulation.StepsPerSecond;
        if (sinceStart < lasts - EarlySlack)
            return Refused(TooEarly, result.ET, result.Reaction);
        if (sinceStart > lasts + TreeTiming.MostOnlineLateness + LateSlack)
            return Refused(TooLate, result.ET, result.Reaction);
        return new RaceSide(poster.Id, poster.Name, poster.Client, key, null, result.ET, result.Reaction, pass.DialIn, tree.Green, result);
    }

    /// <summary>The verdict of <paramref name="race"/>: decided once both sides are in, or at <paramref name="deadline"/> with what is.</summary>
    /// <returns>The answer for the games, and the side that won (null when undecided or when neither pass counted).</returns>
    public static (Messages.RaceVerdictAnswer Answer, RaceSide? Winner) Decide(RaceEntry race, DateTimeOffset now, DateTimeOffset deadline)
    {
        var master = race.Members[0];
        var other = race.Members[1];
        var a = race.Sides.GetValueOrDefault(master.Id) is { } ta ? RaceSide.Read(ta) : null;
        var b = race.Sides.GetValueOrDefault(other.Id) is { } tb ? RaceSide.Read(tb) : null;
        var answer = new Messages.RaceVerdictAnswer { deadline = Math.Max(0, (deadline - now).TotalSeconds) };
        if ((a == null || b == null) && now < deadline)
        {
            answer.sides = [Waiting(master, a), Waiting(other, b)];
            return (answer, null);
        }

        answer.decided = true;
        bool bracket = a is { Refusal: null, DialIn: >= 0 } && b is { Refusal: null, DialIn: >= 0 };
        a = FitTree(a, b, bracket);
        b = FitTree(b, a, bracket);
        var sideA = Side(master, a);
        var sideB = Side(other, b);
        answer.sides = [sideA, sideB];
        RaceSide? winner;
        if (a is { Refusal: null } && b is { Refusal: null })
        {
            var runA = Run(a, b, bracket);
            var runB = Run(b, a, bracket);
            // The lobby's master takes a dead heat, as the games have it.
            var fromA = TreeVerdict.Decide(runA, runB, playerWinsTies: true);
            var fromB = TreeVerdict.Decide(runB, runA, playerWinsTies: false);
            winner = fromA.PlayerWon ? a : b;
            (sideA.headline, sideA.note) = (fromA.Headline, fromA.PlayerNote);
            (sideB.headline, sideB.note) = (fromB.Headline, fromB.PlayerNote);
            answer.margin = fromA.Margin;
        }
        else
        {
            winner = a is { Refusal: null } ? a : b is { Refusal: null } ? b : null;
            Lone(sideA, b);
            Lone(sideB, a);
        }

        answer.winner = winner?.Name ?? string.Empty;
        return (answer, winner);
    }

    // In a bracket the quicker dial-in's green comes later by the difference; otherwise both light at the online green.
    private static double ExpectedGreen(RaceSide side, RaceSide other, bool bracket) =>
        TreeTiming.OnlineGreenSteps + (bracket && side.DialIn < other.DialIn ? (other.DialIn - side.DialIn) * TruckSimulation.StepsPerSecond : 0);

    // A game started late takes its lateness off its green, up to a limit; a green later than the agreed one would shorten its reaction.
    private static RaceSide? FitTree(RaceSide? side, RaceSide? other, bool bracket)
    {
        if (side is not { Refusal: null })
            return side;
        double expected = ExpectedGreen(side, other ?? side, bracket);
        double earliest = expected - TreeTiming.MostOnlineLateness * TruckSimulation.StepsPerSecond - GreenSlackSteps;
        return side.Green > expected + SameTime || side.Green < earliest ? side with { Refusal = WrongGreen } : side;
    }

    private static LaneRun Run(RaceSide side, RaceSide other, bool bracket) =>
        new(ExpectedGreen(side, other, bracket) / TruckSimulation.StepsPerSecond, side.Reaction, side.ET, bracket ? side.DialIn : -1);

    private static Messages.RaceVerdictSide Waiting(Player member, RaceSide? side) => new() { name = member.Name, verified = side is { Refusal: null } };

    private static Messages.RaceVerdictSide Side(Player member, RaceSide? side) => side == null
        ? new() { name = member.Name, refusal = Missing, note = MissingNote, headline = PassRefused }
        : new()
        {
            name = member.Name, verified = side.Refusal == null, et = side.ET, rt = side.Reaction, redlight = side.Reaction < 0,
            dial = side.DialIn, refusal = side.Refusal ?? string.Empty, note = side.Refusal == null ? string.Empty : RefusedNote,
            headline = side.Refusal == null ? string.Empty : PassRefused,
            sixty = side.Result?.Sixty ?? -1, threeThirty = side.Result?.ThreeThirty ?? -1, eighth = side.Result?.Eighth ?? -1,
            eighthMph = side.Result?.EighthMph ?? -1, thousand = side.Result?.Thousand ?? -1, quarterMph = side.Result?.QuarterMph ?? -1,
        };

    // One pass at most counted: the side that has one names why the other lost.
    private static void Lone(Messages.RaceVerdictSide side, RaceSide? other)
    {
        if (!side.verified)
            return;
        side.headline = other == null ? OpponentMissing : OpponentRefused;
    }
}
