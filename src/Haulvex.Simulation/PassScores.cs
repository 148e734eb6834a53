namespace Haulvex.Simulation;

/// <summary>The leaderboard scores of a pass, worked out the same way by the game that shows them and the service that ranks them.</summary>
public static class PassScores
{
    /// <summary>A pull's distance for the boards from where the truck's origin stopped.</summary>
    public static long Pull(float x) => (long)((x + 2f) * 2f);

    /// <summary>A time in ten-thousandths of a second, halves to even.</summary>
    public static int Time(double seconds) => (int)Math.Round(seconds * 10000, MidpointRounding.ToEven);
}
