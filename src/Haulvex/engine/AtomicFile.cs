using System.Globalization;
using System.Text;

namespace Haulvex.Engine;

/// <summary>Replaces a file in one step and keeps unreadable files aside, the way the preference store does.</summary>
public static class AtomicFile
{
    /// <summary>Writes <paramref name="text"/> to a temporary file, flushes it to disk and renames it over <paramref name="path"/>; the error message, or null.</summary>
    public static string? Write(string path, string text)
    {
        var temp = path + ".tmp";
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(Encoding.UTF8.GetBytes(text));
                stream.Flush(flushToDisk: true);
            }

            File.Move(temp, path, overwrite: true);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }

    /// <summary>Reads <paramref name="path"/> into <paramref name="text"/>, null when there is no such file; false, with a log line, when it is there but cannot be read.</summary>
    public static bool TryRead(string path, string what, out string? text)
    {
        text = null;
        try
        {
            if (File.Exists(path))
                text = File.ReadAllText(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"{what} could not be read from {path}: {e.Message}");
            return false;
        }
    }

    /// <summary>Moves an unreadable file to <c>path.corrupt-time</c> with a log line; where it went, or null when it could not be moved.</summary>
    public static string? KeepAside(string path, string what)
    {
        var aside = $"{path}.corrupt-{WallClock.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture)}";
        try
        {
            File.Move(path, aside, overwrite: true);
            Log.Warning($"{what}: {path} could not be read; kept as {aside} and starting fresh");
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"{what}: {path} could not be read or kept aside ({e.Message}); starting fresh");
            return null;
        }
    }
}
