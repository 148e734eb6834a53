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

/// <summary>The game's one log: every line goes to the listeners and, once opened, to a file in the profile folder.</summary>
public static class Log
{
    /// <summary>Raised for every message with its text, stack trace (empty but for exceptions) and kind.</summary>
    public static event Action<string, string, LogType>? MessageReceived;

    private static readonly Lock FileLock = new();
    private static StreamWriter? file;

    /// <summary>The path of the open log file, or null when the log writes to listeners only.</summary>
    public static string? FilePath { get; private set; }

    public static void Info(string message) => Write(message, string.Empty, LogType.Log);

    public static void Warning(string message) => Write(message, string.Empty, LogType.Warning);

    public static void Error(string message) => Write(message, string.Empty, LogType.Error);

    public static void Exception(Exception exception) =>
        Write(exception.GetType().Name + ": " + exception.Message, exception.StackTrace ?? string.Empty, LogType.Exception);

    /// <summary>Starts appending every message to <paramref name="path"/>; a file that cannot be opened leaves the log as it was.</summary>
    public static bool OpenFile(string path)
    {
        lock (FileLock)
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

    public static void CloseFile()
    {
        lock (FileLock)
        {
            file?.Dispose();
            file = null;
            FilePath = null;
        }
    }

    private static void Write(string message, string stackTrace, LogType type)
    {
        lock (FileLock)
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

        MessageReceived?.Invoke(message, stackTrace, type);
    }
}
