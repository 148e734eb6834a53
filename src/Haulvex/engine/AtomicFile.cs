using System.Globalization;
using System.Text;

namespace Haulvex.Engine;

/// <summary>What reading a stored file found: its text, nothing (no such file), or why it cannot be read.</summary>
public readonly record struct StoredText(string? Text, string? Error)
{
    public bool Absent => Text == null && Error == null;
}

/// <summary>Replaces a file in one step, and keeps damaged files aside under names that never overwrite one another.</summary>
public static class AtomicFile
{
    /// <summary>The temporary file a save writes before renaming it over <paramref name="path"/>.</summary>
    public static string TempPath(string path) => path + ".tmp";

    /// <summary>Writes <paramref name="text"/> to a temporary file, flushes it to disk and renames it over <paramref name="path"/>; the error message, or null.</summary>
    public static string? Write(string path, string text) => Write(path, text, null);

    /// <summary>As <see cref="Write(string, string)"/>, running <paramref name="beforeRename"/> between the flush and the rename, where a crash would strike.</summary>
    public static string? Write(string path, string text, Action? beforeRename)
    {
        var temp = TempPath(path);
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(Encoding.UTF8.GetBytes(text));
                stream.Flush(flushToDisk: true);
            }

            beforeRename?.Invoke();
            File.Move(temp, path, overwrite: true);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }

    /// <summary>Reads <paramref name="path"/>; a folder or a file that cannot be read gets one log line and one notice, naming <paramref name="what"/>.</summary>
    /// <remarks>The caller must not save over a file it could not read: that would lose what it holds.</remarks>
    public static StoredText Read(string path, string what)
    {
        string? error = null;
        try
        {
            if (Directory.Exists(path))
                error = "it is a folder, not a file";
            else if (File.Exists(path))
                return new StoredText(File.ReadAllText(path), null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
        }

        if (error == null)
            return new StoredText(null, null);
        Log.Error($"{what}: {path} cannot be read ({error}); the game runs without saving them until it can be read");
        StorageNotices.Report($"Your {what.ToLowerInvariant()} cannot be read from {path} ({error}). The game runs, but will not save them until the file can be read.");
        return new StoredText(null, error);
    }

    /// <summary>Removes the temporary file an interrupted save left beside <paramref name="path"/>; call once <paramref name="path"/> has read well.</summary>
    public static void RemoveLeftover(string path, string what)
    {
        var temp = TempPath(path);
        try
        {
            if (!File.Exists(temp))
                return;
            File.Delete(temp);
            Log.Info($"{what}: removed {temp}, left by a save that did not finish");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"{what}: {temp}, left by a save that did not finish, could not be removed ({e.Message})");
        }
    }

    /// <summary>Moves a file that cannot be read at all aside, with a log line and a notice; where it went, or null when it could not be moved.</summary>
    public static string? KeepAside(string path, string what)
    {
        var aside = CreateUnique(AsideStem(path), string.Empty, candidate => File.Move(path, candidate, overwrite: false), out var error);
        if (aside == null)
        {
            Log.Error($"{what}: {path} could not be read or kept aside ({error}); starting fresh");
            return null;
        }

        Log.Warning($"{what}: {path} could not be read; kept as {aside} and starting fresh");
        StorageNotices.Report($"Your {what.ToLowerInvariant()} could not be read and start afresh. The file as it was is kept as {Path.GetFileName(aside)}.");
        return aside;
    }

    /// <summary>Copies a file that read only in part aside before anything is saved over it; the copy, or null (with a log line) when none could be made.</summary>
    /// <remarks>The log line and notice naming the fields are the caller's: see <see cref="ReportPartlyRead"/>.</remarks>
    public static string? CopyAside(string path, string what)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"{what}: {path} could not be copied aside ({e.Message})");
            return null;
        }

        return WriteAside(AsideStem(path), string.Empty, bytes, what);
    }

    /// <summary>Writes <paramref name="bytes"/> to a new file <c>stem.corrupt-time</c> plus <paramref name="extension"/>; its path, or null (with a log line).</summary>
    public static string? WriteAside(string stem, string extension, byte[] bytes, string what)
    {
        var aside = CreateUnique(stem, extension, candidate =>
        {
            using var stream = new FileStream(candidate, FileMode.CreateNew, FileAccess.Write, FileShare.None);
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }, out var error);
        if (aside == null)
            Log.Error($"{what}: a copy could not be kept aside at {stem} ({error})");
        return aside;
    }

    /// <summary>The one log line and the notice for a document that read in part: the file, the fields that did not read, the copy.</summary>
    /// <param name="aside">The copy; null when none could be made, and then the caller must not save over the original.</param>
    public static void ReportPartlyRead(string what, string where, IEnumerable<object> fields, string? aside)
    {
        var list = string.Join(", ", fields);
        if (aside == null)
        {
            Log.Error($"{what}: {where} has fields that could not be read and take their defaults: {list}; no copy could be kept, so it is not saved over in this run");
            StorageNotices.Report($"Part of your {what.ToLowerInvariant()} could not be read, and no copy of the file could be kept. The rest is loaded, but nothing is saved over the file in this run.");
            return;
        }

        Log.Warning($"{what}: {where} has fields that could not be read and take their defaults: {list}; the rest is loaded and the original is kept as {aside}");
        StorageNotices.Report($"Part of your {what.ToLowerInvariant()} could not be read. The rest is loaded, and the file as it was is kept as {Path.GetFileName(aside)}.");
    }

    /// <summary>The same stem for every copy of <paramref name="path"/>: <c>path.corrupt-yyyyMMdd-HHmmss</c>.</summary>
    public static string AsideStem(string path) => $"{path}.corrupt-{WallClock.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture)}";

    // Two copies in one second get -2, -3...: a copy never replaces another.
    // The creation itself refuses an existing name, so a copy made meanwhile by another run is never replaced either.
    private static string? CreateUnique(string stem, string extension, Action<string> create, out string? error)
    {
        error = null;
        for (var n = 1; n <= 1000; n++)
        {
            var candidate = n == 1 ? stem + extension : $"{stem}-{n}{extension}";
            if (File.Exists(candidate) || Directory.Exists(candidate))
                continue;
            try
            {
                create(candidate);
                return candidate;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                error = e.Message;
                return null;
            }
        }

        error = "every name for it is taken";
        return null;
    }
}
