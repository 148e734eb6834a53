/*
 * Checks TreeVerdict.Decide against two tables of worked races, one without dial-ins and one with
 * them. Each theory runs once per row and compares the verdict with the winner and texts the row
 * expects. The same row is then decided again with the lanes swapped, which has to turn the winner
 * round.
 */
namespace Haulvex.Tests.Race;

/// <summary>Who wins on a tree: a red light first, then in a bracket the breakouts, then the first truck to the line.</summary>
public sealed class TreeVerdictTests
{
    /// <summary>
    /// A truck's time at the line is its green plus reaction plus ET, so the first holeshot row
    /// gives 3 + 0.050 + 12.100 = 15.150 against 15.400, a win despite the slower ET. When both are
    /// red the earlier start loses, so -0.300 loses to -0.010.
    /// </summary>
    public static TheoryData<string, LaneRun, LaneRun, bool, string, string, string> Cases() => new()
    {
        // case, player, opponent, player won, headline, player's note, opponent's note
        { "quicker truck, quicker to the line", new(3, 0.200, 12.000), new(3, 0.200, 12.500), true, "WON BY 0.500", "", "" },
        { "holeshot: slower ET, better reaction", new(3, 0.050, 12.100), new(3, 0.400, 12.000), true, TreeVerdict.Holeshot, TreeVerdict.Holeshot, "" },
        { "holeshot against the player", new(3, 0.500, 12.000), new(3, 0.100, 12.200), false, "OPPONENT " + TreeVerdict.Holeshot, "", TreeVerdict.Holeshot },
        { "player red light", new(3, -0.010, 11.000), new(3, 0.400, 13.000), false, TreeVerdict.RedLight, TreeVerdict.RedLight, "" },
        { "opponent red light", new(3, 0.900, 14.000), new(3, -0.200, 11.000), true, "OPPONENT " + TreeVerdict.RedLight, "", TreeVerdict.RedLight },
        { "both red, the player first", new(3, -0.300, 11.000), new(3, -0.010, 13.000), false, TreeVerdict.RedLight, TreeVerdict.RedLight, TreeVerdict.RedLight },
        { "both red, the opponent first", new(3, -0.010, 13.000), new(3, -0.300, 11.000), true, "OPPONENT " + TreeVerdict.RedLight, TreeVerdict.RedLight, TreeVerdict.RedLight },
        { "equal at the line, the player loses it", new(3, 0.200, 12.000), new(3, 0.200, 12.000), false, "LOST BY 0.000", "", "" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ARedLightLosesFirstThenTheFirstToTheLineWinsAndASlowerEtThatWinsIsAHoleshot(string name, LaneRun player, LaneRun opponent, bool won, string headline, string mine, string theirs)
    {
        // A dead heat goes against the player unless playerWinsTies is set. The swapped call below
        // sets it, or the row with 15.200 in both lanes would be lost from either side.
        var verdict = TreeVerdict.Decide(player, opponent);
        Assert.Equal((won, headline, mine, theirs), (verdict.PlayerWon, verdict.Headline, verdict.PlayerNote, verdict.OpponentNote));
        // Seen from the other lane, the same race has the other winner.
        Assert.Equal(!won, TreeVerdict.Decide(opponent, player, playerWinsTies: true).PlayerWon);
        Assert.NotEmpty(name);
    }

    /// <summary>
    /// The greens lie as far apart as the dial-ins, 3 - 2.2 = 13.10 - 12.30 = 0.8, and the slower
    /// dial-in goes first. A breakout is the dial-in minus the ET, as in 12.30 - 12.266 = 0.034. In
    /// the first row neither breaks out, and 15.460 against 15.570 at the line gives 0.110.
    /// </summary>
    public static TheoryData<string, LaneRun, LaneRun, bool, string> Brackets() => new()
    {
        // case, player, opponent (greens set apart by the dial-ins), player won, headline
        { "both on their dial-ins, the first to the line", new(3, 0.150, 12.310, 12.30), new(2.2, 0.250, 13.120, 13.10), true, "WON BY 0.110" },
        { "the player breaks out", new(3, 0.100, 12.266, 12.30), new(2.2, 0.300, 13.200, 13.10), false, "BROKE OUT BY 0.034" },
        { "the opponent breaks out", new(3, 0.400, 12.500, 12.30), new(2.2, 0.100, 13.050, 13.10), true, "OPPONENT BROKE OUT BY 0.050" },
        { "both break out, the smaller breakout wins", new(3, 0.300, 12.290, 12.30), new(2.2, 0.100, 13.000, 13.10), true, "OPPONENT BROKE OUT BY 0.100" },
        { "both break out, the player's is larger", new(3, 0.300, 12.200, 12.30), new(2.2, 0.100, 13.090, 13.10), false, "BROKE OUT BY 0.100" },
        { "a red light loses before a breakout", new(3, -0.020, 12.400, 12.30), new(2.2, 0.100, 12.900, 13.10), false, TreeVerdict.RedLight },
        { "a breakout that is quicker to the line still loses", new(3, 0.050, 12.250, 12.30), new(2.2, 0.600, 13.150, 13.10), false, "BROKE OUT BY 0.050" },
    };

    [Theory]
    [MemberData(nameof(Brackets))]
    public void InABracketARedLightLosesThenABreakoutThenTheFirstToTheLine(string name, LaneRun player, LaneRun opponent, bool won, string headline)
    {
        var verdict = TreeVerdict.Decide(player, opponent);
        Assert.Equal((won, headline), (verdict.PlayerWon, verdict.Headline));
        // No row here is a tie, so the swapped call needs no tie flag.
        Assert.Equal(!won, TreeVerdict.Decide(opponent, player).PlayerWon);
        Assert.NotEmpty(name);
    }
}
