namespace Haulvex.Engine;

/// <summary>Tells the player about stored files that could not be read or saved: collected during start-up and shown as one notice once the menu can show it, then each as it happens.</summary>
public static class StorageNotices
{
    public const string Header = "SAVED GAME";

    private static readonly List<string> Pending = [];
    private static readonly List<string> Shown = [];
    private static Action<string, string>? display;

    /// <summary>Every notice shown to the player in this run, oldest first.</summary>
    public static IReadOnlyList<string> Told => Shown;

    public static void Report(string text)
    {
        if (display == null)
        {
            Pending.Add(text);
            return;
        }

        Show(text);
    }

    /// <summary>From now on notices go to <paramref name="show"/>; what was collected so far goes first, as one.</summary>
    public static void ShowWith(Action<string, string> show)
    {
        display = show;
        if (Pending.Count == 0)
            return;
        var text = string.Join("\n", Pending);
        Pending.Clear();
        Show(text);
    }

    /// <summary>Forgets everything, as a fresh launch has it.</summary>
    public static void Reset()
    {
        Pending.Clear();
        Shown.Clear();
        display = null;
    }

    private static void Show(string text)
    {
        Shown.Add(text);
        display!(Header, text);
    }
}
