/*
 * Drives a routine as a stack of enumerators, the innermost on top. Advance steps the top one
 * until it yields a wait, and stores that wait in Kind and its companion properties; IsDue then
 * tells whether a given frame and time satisfy it. Fixed-step and end-of-frame waits are never due
 * through IsDue, so their resumption has to go by Kind. An exception from the routine or its
 * condition is logged and ends the task.
 */
using System.Collections;

namespace Haulvex.Engine;

/// <summary>A running timed task; nested enumerators run to completion before their parent resumes.</summary>
public sealed class TaskHandle
{
    internal enum WaitKind
    {
        NextFrame,
        Time,
        FixedStep,
        EndOfFrame,
        Until,
        Operation,
    }

    private readonly Stack<IEnumerator> stack = new();

    internal TaskHandle(Component owner, IEnumerator routine)
    {
        Owner = owner;
        stack.Push(routine);
    }

    public Component Owner { get; }

    public bool IsRunning { get; private set; } = true;

    internal WaitKind Kind { get; private set; }

    internal double ResumeAt { get; private set; }

    internal long YieldFrame { get; private set; }

    internal Func<bool>? Condition { get; private set; }

    internal IPendingOperation? Operation { get; private set; }

    public void Stop()
    {
        IsRunning = false;
        stack.Clear();
    }

    /// <summary>
    /// The strict frame comparison keeps a task from resuming in the frame it yielded in: a
    /// zero-second wait yielded in frame 10 is due in frame 11 at the earliest.
    /// </summary>
    internal bool IsDue(long frame, double now) => Kind switch
    {
        WaitKind.NextFrame => YieldFrame < frame,
        WaitKind.Time => YieldFrame < frame && now >= ResumeAt,
        WaitKind.Until => YieldFrame < frame && SafeCondition(),
        WaitKind.Operation => YieldFrame < frame && Operation!.IsDone,
        _ => false,
    };

    /// <summary>Runs the task up to its next wait.</summary>
    internal void Advance(long frame, double now)
    {
        while (IsRunning)
        {
            if (stack.Count == 0)
            {
                IsRunning = false;
                return;
            }

            var top = stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                Log.Exception(e);
                Stop();
                return;
            }

            // The routine may have stopped its own handle inside MoveNext; the stack is then empty
            // and the Pop below would throw.
            if (!IsRunning)
                return;
            if (!moved)
            {
                stack.Pop();
                // The parent resumes within this same call, so a finished nested routine costs no
                // extra frame.
                continue;
            }

            YieldFrame = frame;
            Condition = null;
            Operation = null;
            switch (top.Current)
            {
                case IEnumerator nested:
                    stack.Push(nested);
                    continue;
                case WaitSeconds w:
                    Kind = WaitKind.Time;
                    // With now at 2.0 and a duration of 0.5 this is 2.5, so frames at 2.4 and 2.6
                    // resume the task at 2.6.
                    ResumeAt = now + w.Duration;
                    return;
                case WaitFixedStep:
                    Kind = WaitKind.FixedStep;
                    return;
                case WaitEndOfFrame:
                    Kind = WaitKind.EndOfFrame;
                    return;
                case WaitUntil u:
                    Kind = WaitKind.Until;
                    Condition = u.Condition;
                    return;
                case IPendingOperation op:
                    Kind = WaitKind.Operation;
                    Operation = op;
                    return;
                // Null lands here, and so does a yielded value of any type not listed above.
                default:
                    Kind = WaitKind.NextFrame;
                    return;
            }
        }
    }

    private bool SafeCondition()
    {
        try
        {
            return Condition!();
        }
        catch (Exception e)
        {
            Log.Exception(e);
            Stop();
            return false;
        }
    }
}
