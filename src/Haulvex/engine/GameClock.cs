namespace Haulvex.Engine;

/// <summary>The game clock: seconds since the game started, advanced only by the frame loop.</summary>
public static class GameClock
{
    /// <summary>Length of one physics step in seconds.</summary>
    public const float FixedDeltaTime = 0.02f;

    internal static double TimeValue;
    internal static double RealTimeValue;
    internal static double FixedTimeValue;
    internal static float FrameDelta;
    internal static bool InFixedStep;

    /// <summary>Game time in seconds; inside a physics step, the time of that step.</summary>
    public static float Time => (float)(InFixedStep ? FixedTimeValue : TimeValue);

    /// <summary>The frame's time step; inside a physics step, <see cref="FixedDeltaTime"/>.</summary>
    public static float DeltaTime => InFixedStep ? FixedDeltaTime : FrameDelta;

    /// <summary>Seconds of frames run since start-up, kept when a new scene sets the game clock back to zero.</summary>
    /// <remarks>The frames' own time rather than the machine's, so a test's run is the same on any machine.</remarks>
    public static double RealTime => RealTimeValue;

    /// <summary>Frames run so far.</summary>
    public static long FrameCount { get; internal set; }

    internal static void Reset()
    {
        TimeValue = 0;
        FixedTimeValue = 0;
        FrameDelta = 0;
        InFixedStep = false;
        FrameCount = 0;
    }
}
