namespace Haulvex.Engine;

/// <summary>Opens web and store addresses with the desktop's handler.</summary>
public interface IBrowser
{
    void OpenUrl(string url);
}

/// <summary>The phone-platform pieces the game asks for that a desktop answers simply: links and permissions.</summary>
public static class Platform
{
    public static IBrowser Browser
    {
        get => HostContext.Current.Browser;
        set => HostContext.Current.Browser = value;
    }

    /// <summary>The desktop needs no permission to reach the network.</summary>
    public static bool HasInternetPermission => true;

    /// <summary>Asks for the network permission; the desktop grants it at once.</summary>
    public static void RequestInternetPermission(Action<bool> answered) => answered(true);
}

/// <summary>Remembers the addresses it was asked to open instead of opening them, for the headless host.</summary>
public sealed class RecordingBrowser : IBrowser
{
    public List<string> Opened { get; } = [];

    public void OpenUrl(string url) => Opened.Add(url);
}
