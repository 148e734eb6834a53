using System.Globalization;
using System.Text;

namespace Haulvex.Engine;

/// <summary>The outside analytics service: a start-up dependency check, then events recorded by name.</summary>
public interface IAnalyticsService
{
    /// <summary>The status the dependency check answers when everything the service needs is present.</summary>
    const string Available = "available";

    /// <summary>Checks (and repairs where it can) what the service needs; the answer may complete on another thread.</summary>
    Task<string> CheckDependenciesAsync();

    /// <summary>The service's default application handle, valid once the check has answered <see cref="Available"/>.</summary>
    AnalyticsApp DefaultApp { get; }

    void LogEvent(string name);
}

/// <summary>The analytics service's handle of the running application.</summary>
public sealed record AnalyticsApp(string Name);

/// <summary>Our analytics: each event appended as one line, time TAB name, to analytics.log in the profile folder.</summary>
public sealed class LocalAnalyticsService(string folder) : IAnalyticsService
{
    public const string FileName = "analytics.log";

    private readonly Lock fileLock = new();
    private bool writeFailed;

    public string FilePath { get; } = Path.Combine(folder, FileName);

    public AnalyticsApp DefaultApp { get; } = new("[DEFAULT]");

    /// <summary>Answers on a thread-pool thread, as the platform's check does; a folder that cannot be made is reported as its error.</summary>
    public Task<string> CheckDependenciesAsync() => Task.Run(() =>
    {
        try
        {
            Directory.CreateDirectory(folder);
            return IAnalyticsService.Available;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return "unavailable: " + e.Message;
        }
    });

    public void LogEvent(string name)
    {
        var line = WallClock.Now.ToString("yyyy-MM-ddTHH:mm:ss.fff", CultureInfo.InvariantCulture) + "\t" + OneLine(name) + "\n";
        lock (fileLock)
        {
            try
            {
                File.AppendAllText(FilePath, line, Encoding.UTF8);
                writeFailed = false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // One line per outage is enough; a full disk must not flood the log.
                if (!writeFailed)
                    Log.Warning($"Analytics could not write {FilePath}: {e.Message}");
                writeFailed = true;
            }
        }
    }

    // A line break or tab inside a name would split one event into two records.
    private static string OneLine(string name)
    {
        var chars = name.ToCharArray();
        for (int i = 0; i < chars.Length; i++)
        {
            if (char.IsControl(chars[i]))
                chars[i] = ' ';
        }

        return new string(chars);
    }
}

/// <summary>Analytics for a run without a profile folder: the events stay in memory, in order, for the run to read back.</summary>
public sealed class InMemoryAnalyticsService : IAnalyticsService
{
    private readonly Lock gate = new();
    private readonly List<string> events = [];

    public AnalyticsApp DefaultApp { get; } = new("[DEFAULT]");

    public IReadOnlyList<string> Events
    {
        get
        {
            lock (gate)
                return [.. events];
        }
    }

    public Task<string> CheckDependenciesAsync() => Task.FromResult(IAnalyticsService.Available);

    public void LogEvent(string name)
    {
        lock (gate)
            events.Add(name);
    }
}
