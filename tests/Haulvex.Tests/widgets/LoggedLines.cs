/*
 * Subscribes to the static log event on construction and unsubscribes in Dispose, so an instance
 * that isn't disposed keeps collecting during later tests. A lock guards the list between the
 * handler and its readers.
 */
using Haulvex.Engine;

namespace Haulvex.Tests.Widgets;

/// <summary>Collects the game's log lines of one kind while a test runs.</summary>
internal sealed class LoggedLines : IDisposable
{
    private readonly LogType kind;
    private readonly List<string> lines = [];
    private readonly Lock gate = new();

    public LoggedLines(LogType kind = LogType.Log)
    {
        this.kind = kind;
        Log.MessageReceived += OnMessage;
    }

    public IReadOnlyList<string> Lines
    {
        get
        {
            // Returns a copy, so a caller's list doesn't change when more messages arrive.
            lock (gate)
                return [.. lines];
        }
    }

    public void Clear()
    {
        lock (gate)
            lines.Clear();
    }

    public void Dispose() => Log.MessageReceived -= OnMessage;

    private void OnMessage(string message, string stackTrace, LogType type)
    {
        if (type != kind)
            return;
        lock (gate)
            lines.Add(message);
    }
}
