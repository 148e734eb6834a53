namespace Haulvex.Engine;

/// <summary>The game's random numbers: integer ranges exclude the top, float ranges include both ends.</summary>
public static class GameRandom
{
    /// <summary>Restarts the sequence from <paramref name="seed"/> so a test sees the same draws every run.</summary>
    public static void Seed(int seed) => HostContext.Current.Random = new Random(seed);

    /// <summary>A whole number from <paramref name="min"/> up to but not including <paramref name="max"/>; <paramref name="min"/> when the range is empty.</summary>
    public static int Range(int min, int max) => max <= min ? min : HostContext.Current.Random.Next(min, max);

    /// <summary>A number from <paramref name="min"/> to <paramref name="max"/>, both included.</summary>
    public static float Range(float min, float max)
    {
        if (max < min)
            (min, max) = (max, min);
        // NextDouble never returns 1, so stretch by one ulp's worth to let the top end be drawn.
        double t = Math.Min(1.0, HostContext.Current.Random.NextDouble() * (1.0 + 1e-7));
        return (float)(min + (max - min) * t);
    }

    /// <summary>A number from 0 to 1, both included.</summary>
    public static float Value => Range(0f, 1f);
}
