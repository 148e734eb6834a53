using System.Globalization;

namespace Haulvex;

/// <summary>What a payout is for, in the line the result and pull screens show under the amount.</summary>
/// <remarks>A career event is named as its strip entry is ("Race 12"); a lost career race is paid as a lost quick race.</remarks>
public static class PayoutReason
{
    /// <summary>The reason of a drag race's payout.</summary>
    /// <param name="careerStep">The career step the race was, or −1 for none.</param>
    public static string ForRace(Manager.GameType type, bool won, int careerStep, bool dailyChallenge)
    {
        string race = careerStep >= 0 ? CareerName(careerStep)
            : type != Manager.GameType.AI ? "Online race"
            : dailyChallenge ? "Daily challenge" : "Quick race";
        if (won)
            return race + " won";
        return type != Manager.GameType.AI ? race + " lost: no payout" : race + " lost: paid for taking part";
    }

    /// <summary>The reason of a sled pull's payout against the distance it had to reach.</summary>
    /// <param name="careerStep">The career step the pull was, or −1 for none.</param>
    public static string ForPull(bool success, int required, int careerStep)
    {
        string pull = careerStep >= 0 ? CareerName(careerStep) + " pull" : "Sled pull";
        return success ? $"{pull} past {required}" : $"{pull} short of {required}: no payout";
    }

    // Named as the career strip's entry is.
    private static string CareerName(int step) => "Career Race " + (step + 1).ToString(CultureInfo.InvariantCulture);

    /// <summary>The reason once the sponsor break has raised the payout by a quarter.</summary>
    public static string Boosted(string reason) => reason + ", +25% sponsor boost";
}
