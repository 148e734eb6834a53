/*
 * Pins down the pure rules that WinnerDecision applies once a race is over: who won, what a
 * boosted payout is, and how times and truck ids are turned into text or scores. Each theory feeds
 * literal values straight into one static method, so no game or scene has to be started. The
 * winner theory also watches the log, since a disputed result is expected to leave a line there.
 */
using Haulvex.Engine;
using Haulvex.Tests.Widgets;

namespace Haulvex.Tests.Race;

public sealed class WinnerDecisionTests
{
    /// <summary>
    /// Rows with differing claims ignore the times: in the first, the player wins at 12.5 against
    /// 11.0. Equal claims log a conflict and compare times, and a tie such as 11.5 against 11.5
    /// goes to the opponent.
    /// </summary>
    public static TheoryData<bool, bool, double, double, bool, bool> Cases() => new()
    {
        // player claim, opponent claim, player time, opponent time, player wins, conflict logged
        { true, false, 12.5, 11.0, true, false },
        { true, false, -1, 11.0, true, false },
        { false, true, 10.0, 12.0, false, false },
        { false, true, 10.0, -1, false, false },
        { true, true, 11.25, 11.23, false, true },
        { true, true, 11.23, 11.25, true, true },
        { false, false, 13.1, 12.9, false, true },
        { false, false, 12.9, 13.1, true, true },
        { true, true, 11.5, 11.5, false, true },
        { false, false, 11.5, 11.5, false, true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void DifferingClaimsSettleItAndEqualClaimsGoByStrictlyShorterTime(
        bool playerClaim, bool opponentClaim, double playerTime, double opponentTime, bool playerWins, bool conflict)
    {
        // Must be listening before the decision is made, because the conflict line is written
        // during that call.
        using var log = new LoggedLines();

        Assert.Equal(playerWins, WinnerDecision.IsPlayerWinner(playerClaim, opponentClaim, playerTime, opponentTime));
        Assert.Equal(conflict, log.Lines.Contains("Winner conflict"));
    }

    /// <summary>
    /// The exact halves show the rounding: 10 gives 12.5 and becomes 12, while 30 gives 37.5 and
    /// becomes 38.
    /// </summary>
    [Theory]
    [InlineData(500, 625)]
    [InlineData(25, 31)]
    [InlineData(5, 6)]
    [InlineData(10, 12)]
    [InlineData(30, 38)]
    [InlineData(40, 50)]
    [InlineData(0, 0)]
    public void TheBoostAddsAQuarterRoundingHalvesToEven(int payout, int boosted) => Assert.Equal(boosted, WinnerDecision.Boost(payout));

    /// <summary>
    /// Rounding may carry into the whole seconds, as 9.9996 does. A tiny positive time still prints
    /// as a time, whereas -1 stands for no finish.
    /// </summary>
    [Theory]
    [InlineData(11.23456, "11.235")]
    [InlineData(22.55507, "22.555")]
    [InlineData(22.555071, "22.555")]
    [InlineData(12.0, "12.000")]
    [InlineData(9.9996, "10.000")]
    [InlineData(0.0000004, "0.000")]
    [InlineData(-1.0, "\u2013")]
    public void FinishTimesAlwaysShowThreeDecimalsAndADashForNone(double seconds, string shown) =>
        Assert.Equal(shown, WinnerDecision.FormatTime(seconds));

    /// <summary>
    /// The product is rounded, not cut off: 11.23455 gives 112345.5 and scores 112346.
    /// </summary>
    [Theory]
    [InlineData(11.23456, 112346)]
    [InlineData(11.23455, 112346)]
    [InlineData(9.87654321, 98765)]
    [InlineData(15.0, 150000)]
    public void TheChallengeScoreIsTheTimeInTenThousandths(double seconds, int score) => Assert.Equal(score, WinnerDecision.ChallengeScore(seconds));

    /// <summary>
    /// The hyphen stays, so F-150 keeps it in its key.
    /// </summary>
    [Theory]
    [InlineData("Dynamic Blue", "DynamicBlue")]
    [InlineData("Beater", "Beater")]
    [InlineData("F-150 2.7/Eco Boost", "F-15027EcoBoost")]
    public void TheTruckKeyDropsBlanksSlashesAndDots(string id, string key) => Assert.Equal(key, WinnerDecision.TruckKey(id));
}
