namespace Haulvex.Simulation;

/// <summary>A seeded random sequence (SplitMix64) that gives the same draws on every machine and runtime.</summary>
public struct SimRandom(ulong seed)
{
    private ulong state = seed;

    /// <summary>A whole number from 0 up to but not including <paramref name="count"/>; 0 when the range is empty.</summary>
    public int Below(int count) => count <= 1 ? 0 : (int)((Next() >> 32) * (ulong)count >> 32);

    /// <summary>A number from <paramref name="min"/> to <paramref name="max"/>, both ends included.</summary>
    public float Range(float min, float max) => min + (max - min) * (float)((Next() >> 40) / (double)((1UL << 24) - 1));

    private ulong Next()
    {
        ulong z = state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}
