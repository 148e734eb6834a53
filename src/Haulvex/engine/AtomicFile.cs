using System.Globalization;
using System.Text;

namespace Haulvex.Engine;

/// <summary>What a stored file turned out to be when it was read.</summary>
public enum StoredKind
{
    /// <summary>No such file.</summary>
    Absent,

    /// <summary>A file whose text was read.</summary>
    Text,

    /// <summary>A folder where the file should be.</summary>
    Folder,

    /// <summary>A file the game may not read, or a failing disk.</summary>
    Unreadable,

    /// <summary>A file above <see cref="AtomicFile.MaxBytes"/>: none the game writes grows so large, so it is not loaded.</summary>
    TooLarge,
}

/// <summary>What reading a stored file found: its text, nothing (no such file), or why it cannot be read.</summary>
/// <param name="ReadOnly">A file that reads but that the game may not write: saving over it would replace it behind its owner's back.</param>
/// <param name="Written">When the file was last written, for telling the player how old a restored generation is.</param>
public readonly record struct StoredText(StoredKind Kind, string? Text, string? Error, bool ReadOnly = false, DateTime Written = default)
{
    public bool Absent => Kind == StoredKind.Absent;
}

/// <summary>Replaces a file in one step, keeping the last good generation beside it, and keeps damaged files aside under names that never overwrite one another.</summary>
public static class AtomicFile
{
    /// <summary>The largest stored file read; the game's own stay far below it (a profile is a few kilobytes, the time slips a few hundred).</summary>
    public const long MaxBytes = 4L << 20;

    /// <summary>The temporary file a save writes before renaming it over <paramref name="path"/>.</summary>
    public static string TempPath(string path) => path + ".tmp";

    /// <summary>The last good generation of <paramref name="path"/>: the file as it was before the latest save.</summary>
    public static string PreviousPath(string path) => path + ".bak";

    /// <summary>Writes <paramref name="text"/> to a temporary file, flushes it to disk and renames it over <paramref name="path"/>; the error message, or null.</summary>
    /// <remarks>A file of its own (an export): no generation is kept beside it.</remarks>
    public static string? Write(string path, string text) => Replace(path, text, null, keepPrevious: false);

    /// <summary>As <see cref="Write(string, string)"/>, running <paramref name="beforeRename"/> between the flush and the rename, where a crash would strike.</summary>
    /// <param name="keepPrevious">The file on disk is a good generation: the same replacement keeps it as <see cref="PreviousPath"/>.</param>
    /// <remarks>A stored file always has a generation beside it: when there is none yet (the first save, or after damage), the text written becomes it too.</remarks>
    public static string? Write(string path, string text, Action? beforeRename, bool keepPrevious)
    {
        var error = Replace(path, text, beforeRename, keepPrevious);
        var previous = PreviousPath(path);
        if (error != null || File.Exists(previous) || Directory.Exists(previous))
            return error;
        if (Replace(previous, text, null, keepPrevious: false) is { } missed)
            Log.Warning($"No last good generation could be kept beside {path}: {missed}");
        return null;
    }

    private static string? Replace(string path, string text, Action? beforeRename, bool keepPrevious)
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

            // The replacement links the old file to the previous generation's name before the rename, so the file itself is
            // whole at every moment; a crash between the two costs only the older generation.
            if (keepPrevious && File.Exists(path))
                File.Replace(temp, path, PreviousPath(path), ignoreMetadataErrors: true);
            else
                File.Move(temp, path, overwrite: true);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }

    /// <summary>Reads <paramref name="path"/> and says what it is; never throws, never logs (the caller tells the player what it does about it).</summary>
    /// <remarks>The caller must not save over a file it could not read: that would lose what it holds.</remarks>
    public static StoredText Read(string path)
    {
        try
        {
            if (Directory.Exists(path))
                return new StoredText(StoredKind.Folder, null, "it is a folder, not a file");
            var info = new FileInfo(path);
            if (!info.Exists)
                return new StoredText(StoredKind.Absent, null, null);
            if (info.Length > MaxBytes)
                return new StoredText(StoredKind.TooLarge, null, $"it holds {info.Length:N0} bytes, more than the {MaxBytes:N0} a saved file may", Written: info.LastWriteTime);
            return new StoredText(StoredKind.Text, File.ReadAllText(path), null, info.IsReadOnly, info.LastWriteTime);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new StoredText(StoredKind.Unreadable, null, e.Message);
        }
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

    /// <summary>Moves a file that cannot be read at all aside; where it went, or null (with the reason in <paramref name="error"/>) when it could not be moved.</summary>
    /// <remarks>The log line and notice are the caller's, which knows what it loads in its place.</remarks>
    public static string? KeepAside(string path, out string? error) =>
        CreateUnique(AsideStem(path), string.Empty, candidate => File.Move(path, candidate, overwrite: false), out error);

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
