using System.Globalization;

namespace Haulvex.Simulation;

/// <summary>One lane of a race on a tree as the winner decision reads it, in seconds on the race's clock.</summary>
/// <param name="Green">When the lane's green lit.</param>
/// <param name="Reaction">From the green to the truck leaving; below 0 a red light.</param>
/// <param name="ET">From leaving to the finish line.</param>
/// <param name="DialIn">The ET dialled in for a bracket race, −1 outside brackets.</param>
public readonly record struct LaneRun(double Green, double Reaction, double ET, double DialIn = -1)
{
    public bool RedLight => Reaction < 0;

    /// <summary>When the truck left.</summary>
    public double LeftAt => Green + Reaction;

    /// <summary>When the truck reached the finish line.</summary>
    public double AtTheLine => Green + Reaction + ET;

    /// <summary>How much quicker than its dial-in the truck ran; 0 when it did not break out or there is no dial-in.</summary>
    public double Breakout => DialIn >= 0 && ET < DialIn ? DialIn - ET : 0;
}

/// <summary>Who won a race on a tree and why, with a line for each lane as the result and the slip show it.</summary>
/// <param name="Headline">The reason from the player's side: "RED LIGHT", "BROKE OUT BY 0.034", "HOLESHOT WIN", "WON BY 0.120"…</param>
public sealed record RaceVerdict(bool PlayerWon, string PlayerNote, string OpponentNote, string Headline, double Margin);

/// <summary>The rules of a race on a tree: a red light loses before anything else, then in a bracket a breakout, then the first truck to the line.</summary>
public static class TreeVerdict
{
    public const string RedLight = "RED LIGHT";
    public const string Holeshot = "HOLESHOT WIN";

    /// <summary>Decides a race between the player's lane and the opponent's.</summary>
    /// <param name="playerWinsTies">Who takes a dead heat, to the ten-thousandth: two games must name the same side, so one of them says yes.</param>
    public static RaceVerdict Decide(LaneRun player, LaneRun opponent, bool playerWinsTies = false)
    {
        double margin = Math.Abs(player.AtTheLine - opponent.AtTheLine);
        if (player.RedLight || opponent.RedLight)
        {
            // Both early: the first to leave loses.
            bool playerWon = player.RedLight && opponent.RedLight
                ? Later(player.LeftAt, opponent.LeftAt, playerWinsTies)
                : opponent.RedLight;
            return new RaceVerdict(
                playerWon,
                player.RedLight ? RedLight : string.Empty,
                opponent.RedLight ? RedLight : string.Empty,
                playerWon ? "OPPONENT " + RedLight : RedLight,
                margin);
        }

        if (player.DialIn >= 0 && opponent.DialIn >= 0 && (player.Breakout > 0 || opponent.Breakout > 0))
        {
            // Both under their dial-ins: the smaller breakout wins.
            bool playerWon = player.Breakout > 0 && opponent.Breakout > 0
                ? Earlier(player.Breakout, opponent.Breakout, playerWinsTies)
                : opponent.Breakout > 0;
            string mine = player.Breakout > 0 ? BrokeOut(player.Breakout) : string.Empty;
            string theirs = opponent.Breakout > 0 ? BrokeOut(opponent.Breakout) : string.Empty;
            string headline = player.Breakout > 0 && !playerWon ? mine : "OPPONENT " + theirs;
            return new RaceVerdict(playerWon, mine, theirs, headline, margin);
        }

        bool first = Earlier(player.AtTheLine, opponent.AtTheLine, playerWinsTies);
        var (winner, loser) = first ? (player, opponent) : (opponent, player);
        // A holeshot: the slower truck won at the tree. Brackets even out the trucks, so there it is no news.
        bool holeshot = winner.DialIn < 0 && Earlier(loser.ET, winner.ET, false);
        string by = Seconds(margin);
        return new RaceVerdict(
            first,
            first && holeshot ? Holeshot : string.Empty,
            !first && holeshot ? Holeshot : string.Empty,
            holeshot ? (first ? Holeshot : "OPPONENT " + Holeshot) : (first ? "WON BY " : "LOST BY ") + by,
            margin);
    }

    /// <summary>"BROKE OUT BY 0.034".</summary>
    public static string BrokeOut(double by) => "BROKE OUT BY " + Seconds(by);

    /// <summary>A reaction time as the result and the slip show it: three decimals, "RED LIGHT" with its time for a start before the green.</summary>
    public static string FormatReaction(double reaction, bool redLight) =>
        redLight ? RedLight + " " + Seconds(reaction) : reaction < 0 ? "\u2013" : Seconds(reaction);

    // Three decimals, as the slip prints every time.
    private static string Seconds(double value) => value.ToString("0.000", CultureInfo.InvariantCulture);

    // Compared at the ten-thousandth, as the messages between two games carry them, so both sides see the same tie.
    private static bool Earlier(double mine, double theirs, bool tieIsMine)
    {
        double a = Math.Round(mine, 4), b = Math.Round(theirs, 4);
        return a < b || (a == b && tieIsMine);
    }

    private static bool Later(double mine, double theirs, bool tieIsMine)
    {
        double a = Math.Round(mine, 4), b = Math.Round(theirs, 4);
        return a > b || (a == b && tieIsMine);
    }
}
