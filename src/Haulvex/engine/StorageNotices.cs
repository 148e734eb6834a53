namespace Haulvex.Engine;

/// <summary>Tells the player about stored files that could not be read or saved: collected during start-up and shown as one notice once the menu can show it, then each as it happens.</summary>
public static class StorageNotices
{
    public const string Header = "SAVED GAME";

    /// <summary>Every notice shown to the player in this run, oldest first.</summary>
    public static IReadOnlyList<string> Told => Now.Shown;

    private static State Now => HostContext.Current.Notices;

    public static void Report(string text)
    {
        if (Now.Display == null)
        {
            Now.Pending.Add(text);
            return;
        }

        Show(text);
    }

    /// <summary>From now on notices go to <paramref name="show"/>; what was collected so far goes first, as one.</summary>
    public static void ShowWith(Action<string, string> show)
    {
        var now = Now;
        now.Display = show;
        if (now.Pending.Count == 0)
            return;
        var text = string.Join("\n", now.Pending);
        now.Pending.Clear();
        Show(text);
    }

    /// <summary>Forgets everything, as a fresh launch has it.</summary>
    public static void Reset()
    {
        var now = Now;
        now.Pending.Clear();
        now.Shown.Clear();
        now.Display = null;
    }

    private static void Show(string text)
    {
        Now.Shown.Add(text);
        Now.Display!(Header, text);
    }

    /// <summary>One host's notices.</summary>
    internal sealed class State
    {
        public readonly List<string> Pending = [];
        public readonly List<string> Shown = [];
        public Action<string, string>? Display;
    }
}
