namespace Haulvex.Simulation;

/// <summary>The times of one pass, in seconds from the start signal (−1 for a mark not reached), and the trap speeds in mph (−1 when not taken).</summary>
/// <remarks>
/// Every time is a whole number of steps plus the crossing interpolated inside its step. On a tree the reaction counts from the
/// lane's green and is below 0 for a red light; the marks count from the launch, so the truck reaches the line RT + ET after its green.
/// </remarks>
public readonly record struct PassResult(
    double Reaction,
    double Sixty,
    double ThreeThirty,
    double Eighth,
    double EighthMph,
    double Thousand,
    double Quarter,
    double QuarterMph,
    int FinishStep,
    bool RedLight = false)
{
    public static readonly PassResult None = new(-1, -1, -1, -1, -1, -1, -1, -1, -1);

    /// <summary>The elapsed time: the quarter-mile mark, where the finish line is.</summary>
    public double ET => Quarter;
}

/// <summary>Where a pass crosses its marks, interpolated inside the step of each crossing.</summary>
internal sealed class PassMarks(float finish)
{
    public const double QuarterMile = 1320;
    public const double EighthMile = 660;
    public const double TrapLength = 66;

    private const double FeetPerSecondInMph = 3600.0 / 5280.0;

    // The marks in feet, in order; the trap entries sit 66 ft before the eighth and the quarter.
    private static readonly double[] Feet = [60, 330, EighthMile - TrapLength, EighthMile, 1000, QuarterMile - TrapLength, QuarterMile];

    private readonly double[] times = new double[Feet.Length];
    private float start;
    private int next;
    private double reaction = -1;

    public bool Finished { get; private set; }

    public int FinishStep { get; private set; } = -1;

    public PassResult Result => new(
        reaction,
        next > 0 ? times[0] : -1,
        next > 1 ? times[1] : -1,
        next > 3 ? times[3] : -1,
        next > 3 ? Trap(times[2], times[3]) : -1,
        next > 4 ? times[4] : -1,
        next > 6 ? times[6] : -1,
        next > 6 ? Trap(times[5], times[6]) : -1,
        FinishStep);

    public void Begin(float at, bool gasHeld)
    {
        start = at;
        next = 0;
        Finished = false;
        FinishStep = -1;
        reaction = gasHeld ? 0 : -1;
    }

    /// <summary>The gas went on for step <paramref name="step"/> counted from the start signal, so the time after that step; 0 at the signal.</summary>
    public void Gas(int step)
    {
        if (reaction < 0)
            reaction = step / (double)TruckSimulation.StepsPerSecond;
    }

    /// <summary>Step <paramref name="step"/> since the start signal moved the truck from <paramref name="before"/> to <paramref name="after"/>.</summary>
    public void Moved(int step, float before, float after)
    {
        double from = ToFeet(before), to = ToFeet(after);
        while (next < Feet.Length && to >= Feet[next])
        {
            double part = to > from ? (Feet[next] - from) / (to - from) : 1;
            times[next++] = (step - 1 + Math.Clamp(part, 0, 1)) / TruckSimulation.StepsPerSecond;
        }

        // The line is crossed once the truck is past it, as the strip judges it.
        if (after > finish)
        {
            Finished = true;
            FinishStep = step;
            while (next < Feet.Length)
                times[next++] = step / (double)TruckSimulation.StepsPerSecond;
        }
    }

    private double ToFeet(float position) => QuarterMile * (position - start) / (finish - start);

    private static double Trap(double entry, double exit) => exit > entry ? TrapLength / (exit - entry) * FeetPerSecondInMph : -1;
}
