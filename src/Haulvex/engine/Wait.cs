namespace Haulvex.Engine;

/// <summary>What a timed task can wait for; yielding null waits for the next frame.</summary>
public static class Wait
{
    /// <summary>Resumes at the first frame whose game time has reached the given number of seconds from now.</summary>
    public static WaitSeconds Seconds(float seconds) => new(seconds);

    /// <summary>Resumes after the frame has been drawn.</summary>
    public static readonly WaitEndOfFrame EndOfFrame = new();

    /// <summary>Resumes after the next physics step's calls.</summary>
    public static readonly WaitFixedStep FixedStep = new();

    /// <summary>Resumes at the first frame in which <paramref name="condition"/> holds.</summary>
    public static WaitUntil Until(Func<bool> condition) => new(condition);
}

public sealed class WaitSeconds(float seconds)
{
    public float Duration { get; } = seconds;
}

public sealed class WaitEndOfFrame;

public sealed class WaitFixedStep;

public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>An operation that completes in a later frame (an HTTP request, an asset load); a task yielding it resumes once it is done.</summary>
public interface IPendingOperation
{
    bool IsDone { get; }
}
