namespace Haulvex.Engine;

/// <summary>The kind of a log message, named as the on-screen console shows it.</summary>
public enum LogType
{
    Error,
    Assert,
    Warning,
    Log,
    Exception,
}

/// <summary>The game's log: every line goes to the current host's listeners and, once opened, to a file in its profile folder.</summary>
public static class Log
{
    /// <summary>Raised for every message of the current host with its text, stack trace (empty but for exceptions) and kind.</summary>
    public static event Action<string, string, LogType>? MessageReceived
    {
        add => HostContext.Current.Log.Listeners += value;
        remove => HostContext.Current.Log.Listeners -= value;
    }

    /// <summary>Raised for every message of every host in the process, on the thread that logged it: for a process that watches all its hosts, as the test suite does.</summary>
    public static event Action<string, string, LogType>? EveryHost;

    /// <summary>The path of the current host's open log file, or null when its log writes to listeners only.</summary>
    public static string? FilePath => HostContext.Current.Log.FilePath;

    public static void Info(string message) => Write(message, string.Empty, LogType.Log);

    public static void Warning(string message) => Write(message, string.Empty, LogType.Warning);

    public static void Error(string message) => Write(message, string.Empty, LogType.Error);

    public static void Exception(Exception exception) =>
        Write(exception.GetType().Name + ": " + exception.Message, exception.StackTrace ?? string.Empty, LogType.Exception);

    /// <summary>Starts appending every message to <paramref name="path"/>; a file that cannot be opened leaves the log as it was.</summary>
    public static bool OpenFile(string path) => HostContext.Current.Log.OpenFile(path);

    public static void CloseFile() => HostContext.Current.Log.CloseFile();

    private static void Write(string message, string stackTrace, LogType type)
    {
        HostContext.Current.Log.Write(message, stackTrace, type);
        EveryHost?.Invoke(message, stackTrace, type);
    }
}

/// <summary>One host's log: its listeners and its file. Background work logs too, so the file is written under a lock.</summary>
internal sealed class LogState(LogState? parent)
{
    private readonly Lock fileLock = new();
    private StreamWriter? file;

    public Action<string, string, LogType>? Listeners { get; set; } = parent?.Listeners;

    public string? FilePath { get; private set; }

    public bool OpenFile(string path)
    {
        lock (fileLock)
        {
            CloseFile();
            try
            {
                file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
                FilePath = path;
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                file = null;
                FilePath = null;
                Console.Error.WriteLine($"Cannot write the log file {path}: {e.Message}");
                return false;
            }
        }
    }

    public void CloseFile()
    {
        lock (fileLock)
        {
            file?.Dispose();
            file = null;
            FilePath = null;
        }
    }

    public void Write(string message, string stackTrace, LogType type)
    {
        lock (fileLock)
        {
            if (file != null)
            {
                try
                {
                    file.WriteLine($"{WallClock.Now:yyyy-MM-dd HH:mm:ss.fff} [{type}] {message}");
                    if (stackTrace.Length > 0)
                        file.WriteLine(stackTrace);
                }
                catch (IOException)
                {
                    // A full disk must not stop the game; the listeners still get the line.
                }
            }
        }

        Listeners?.Invoke(message, stackTrace, type);
    }
}
