using Haulvex.Engine;

namespace Haulvex;

/// <summary>Who won a drag race: each side's claim to have finished first, and the finish times when the claims agree.</summary>
public static class WinnerDecision
{
    /// <summary>Whether the player won.</summary>
    /// <remarks>
    /// Claims that differ settle it. Equal claims (both won, or both lost, as a computer opponent always "claims" when the
    /// player finished second) are a conflict: the strictly shorter time wins and equal times lose.
    /// </remarks>
    public static bool IsPlayerWinner(bool playerClaim, bool opponentClaim, double playerFinish, double opponentFinish)
    {
        if (playerClaim != opponentClaim)
            return playerClaim;
        Log.Info("Winner conflict");
        return playerFinish < opponentFinish;
    }

    /// <summary>A finish time as every result shows it: seconds with three decimals, as the time slip prints them, or a dash for none.</summary>
    public static string FormatTime(double seconds) => TimeSlip.FormatTime(seconds);

    /// <summary>The payout raised by a quarter, in single precision, halves to even: 500 → 625, 5 → 6, 10 → 12.</summary>
    public static int Boost(int payout) => (int)MathF.Round(payout * 1.25f, MidpointRounding.ToEven);

    /// <summary>The daily-challenge leaderboard score: the finish time in ten-thousandths of a second, halves to even.</summary>
    public static int ChallengeScore(double seconds) => PassScores.Time(seconds);

    /// <summary>The per-truck prefix of achievement names: the catalogue id without blanks, "/" and ".".</summary>
    public static string TruckKey(string id) => id.Replace(" ", string.Empty).Replace("/", string.Empty).Replace(".", string.Empty);
}
