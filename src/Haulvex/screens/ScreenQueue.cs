namespace Haulvex;

/// <summary>One thing at a time over the screens: notices, level-ups, achievements, the rating request, offers and sponsor breaks wait their turn here and show in the order they came.</summary>
/// <remarks>
/// The next one shows once the one before it has gone from the screen and nothing holds the queue (a race on screen, a
/// result still counting, a question waiting, a break playing). Some wait for the result to be collected as well. One that
/// finds nothing to show when its turn comes (a break the advertising service declines) gives way to the next at once.
/// </remarks>
public sealed class ScreenQueue
{
    /// <summary>Something to show in turn: how to show it, whether it is still on the screen, and whether it waits until the result screen has gone.</summary>
    public sealed record Entry(string Name, Action Show, Func<bool> IsShowing, bool AfterResult = false);

    private readonly Queue<Entry> waiting = new();

    /// <summary>True while nothing may show: a race on screen, a result counting, a question or a break up.</summary>
    public Func<bool> IsHeld = () => false;

    /// <summary>True while a race or pull result is on the screen.</summary>
    public Func<bool> IsResultOpen = () => false;

    /// <summary>The one on the screen now, or null.</summary>
    public Entry? Current { get; private set; }

    /// <summary>What waits for its turn, the next first.</summary>
    public IReadOnlyCollection<Entry> Waiting => waiting;

    /// <summary>Adds <paramref name="entry"/> at the back; with nothing before it and nothing holding the queue, it shows at once.</summary>
    public void Enqueue(Entry entry)
    {
        waiting.Enqueue(entry);
        Pump();
    }

    /// <summary>Shows the next entry when its turn has come; the screen controller calls it every frame.</summary>
    public void Pump()
    {
        if (Current != null)
        {
            if (Current.IsShowing())
                return;
            Current = null;
        }

        while (waiting.Count > 0)
        {
            var next = waiting.Peek();
            if (IsHeld() || next.AfterResult && IsResultOpen())
                return;
            waiting.Dequeue();
            Current = next;
            next.Show();
            if (next.IsShowing())
                return;
            Current = null;
        }
    }
}
