namespace Haulvex.Engine;

/// <summary>The game clock: seconds since the game started, advanced only by the frame loop.</summary>
public static class GameClock
{
    /// <summary>Length of one physics step in seconds.</summary>
    public const float FixedDeltaTime = 0.02f;

    internal static double TimeValue;
    internal static double FixedTimeValue;
    internal static float FrameDelta;
    internal static bool InFixedStep;

    /// <summary>Game time in seconds; inside a physics step, the time of that step.</summary>
    public static float Time => (float)(InFixedStep ? FixedTimeValue : TimeValue);

    /// <summary>The frame's time step; inside a physics step, <see cref="FixedDeltaTime"/>.</summary>
    public static float DeltaTime => InFixedStep ? FixedDeltaTime : FrameDelta;

    /// <summary>Real seconds since start-up, for what must not depend on the game clock.</summary>
    public static double RealTime => RealClock.Elapsed.TotalSeconds;

    /// <summary>Frames run so far.</summary>
    public static long FrameCount { get; internal set; }

    private static readonly System.Diagnostics.Stopwatch RealClock = System.Diagnostics.Stopwatch.StartNew();

    internal static void Reset()
    {
        TimeValue = 0;
        FixedTimeValue = 0;
        FrameDelta = 0;
        InFixedStep = false;
        FrameCount = 0;
    }
}
