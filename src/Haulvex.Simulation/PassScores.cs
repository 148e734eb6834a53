namespace Haulvex.Simulation;

/// <summary>The leaderboard scores of a pass, worked out the same way by the game that shows them and the service that ranks them.</summary>
public static class PassScores
{
    /// <summary>Pull distance for each world unit the truck moves from the start line.</summary>
    public const float PullScale = 2.5f;

    /// <summary>A pull's distance from the start line, unrounded, for <paramref name="moved"/> world units pulled (<see cref="PullSimulation.Distance"/>).</summary>
    public static float PullDistance(float moved) => moved * PullScale;

    /// <summary>A pull's distance as the pull screen shows it, the end judges it and the boards rank it: whole units, cut down.</summary>
    /// <remarks>Cut down rather than rounded, so the last figure on the screen is the one judged against the required distance.</remarks>
    public static long Pull(float moved) => (long)PullDistance(moved);

    /// <summary>A time in ten-thousandths of a second, halves to even.</summary>
    public static int Time(double seconds) => (int)Math.Round(seconds * 10000, MidpointRounding.ToEven);
}
