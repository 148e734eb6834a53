using System.Text;
using Haulvex.Engine;

namespace Haulvex;

/// <summary>An on-screen console: every log message of the game while active, newest first, in its label.</summary>
/// <remarks>The queue keeps only the newest <see cref="MaxEntries"/> entries so a long session cannot grow it without bound.</remarks>
public sealed class LogOnScreen : Component
{
    /// <summary>The label that shows the console's text; its font and colour are the console's look.</summary>
    public Text? label;

    public int MaxEntries = 200;

    public string myLog = string.Empty;
    public Queue<string> myLogQueue = new();

    // Messages can be logged from worker threads (an analytics answer, for one).
    private readonly Lock queueLock = new();

    protected internal override void OnEnable() => Log.MessageReceived += HandleLog;

    protected internal override void OnDisable() => Log.MessageReceived -= HandleLog;

    public void HandleLog(string logString, string stackTrace, LogType type)
    {
        lock (queueLock)
        {
            myLogQueue.Enqueue("\n [" + type + "] : " + logString);
            if (type == LogType.Exception)
                myLogQueue.Enqueue("\n" + stackTrace);
            while (myLogQueue.Count > Math.Max(1, MaxEntries))
                myLogQueue.Dequeue();

            var text = new StringBuilder();
            foreach (var entry in myLogQueue.Reverse())
                text.Append(entry);
            myLog = text.ToString();
        }

        if (label != null)
            label.text = myLog;
    }
}
