namespace Haulvex.Engine;

/// <summary>The game clock: seconds since the game started, advanced only by the frame loop.</summary>
public static class GameClock
{
    /// <summary>Length of one physics step in seconds.</summary>
    public const float FixedDeltaTime = 0.02f;

    internal static double TimeValue { get => Now.Time; set => Now.Time = value; }

    internal static double RealTimeValue { get => Now.RealTime; set => Now.RealTime = value; }

    internal static double FixedTimeValue { get => Now.FixedTime; set => Now.FixedTime = value; }

    internal static float FrameDelta { get => Now.FrameDelta; set => Now.FrameDelta = value; }

    internal static bool InFixedStep { get => Now.InFixedStep; set => Now.InFixedStep = value; }

    /// <summary>Game time in seconds; inside a physics step, the time of that step.</summary>
    public static float Time
    {
        get
        {
            var now = Now;
            return (float)(now.InFixedStep ? now.FixedTime : now.Time);
        }
    }

    /// <summary>The frame's time step; inside a physics step, <see cref="FixedDeltaTime"/>.</summary>
    public static float DeltaTime
    {
        get
        {
            var now = Now;
            return now.InFixedStep ? FixedDeltaTime : now.FrameDelta;
        }
    }

    /// <summary>Seconds of frames run since start-up, kept when a new scene sets the game clock back to zero.</summary>
    /// <remarks>The frames' own time rather than the machine's, so a test's run is the same on any machine.</remarks>
    public static double RealTime => RealTimeValue;

    /// <summary>Frames run so far.</summary>
    public static long FrameCount { get => Now.FrameCount; internal set => Now.FrameCount = value; }

    private static State Now => HostContext.Current.Clock;

    internal static void Reset()
    {
        var now = Now;
        now.Time = 0;
        now.FixedTime = 0;
        now.FrameDelta = 0;
        now.InFixedStep = false;
        now.FrameCount = 0;
    }

    /// <summary>One host's clock.</summary>
    internal sealed class State
    {
        public double Time;
        public double RealTime;
        public double FixedTime;
        public float FrameDelta;
        public bool InFixedStep;
        public long FrameCount;
    }
}
