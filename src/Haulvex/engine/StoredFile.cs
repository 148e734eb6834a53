using Tarvo;

namespace Haulvex.Engine;

/// <summary>One JSON document in its own file in the profile folder, read strictly and saved atomically.</summary>
/// <remarks>
/// A file that reads in part is copied aside before anything is saved over it; one that cannot be parsed at all, or is no
/// such document, is moved aside and a new document starts. A file that cannot be read (a folder, no permission) is never
/// saved over: the document then lives in memory for the run, and every save says it did not happen.
/// </remarks>
public sealed class StoredFile<T>
    where T : class, new()
{
    private readonly Func<T, IReadOnlyList<JsonFieldIssue>, bool> isDocument;

    // Why nothing may be written to the file in this run, or null.
    private string? readOnly;

    /// <param name="path">The file; null keeps the document in memory.</param>
    /// <param name="what">How the player calls what the file holds, for log lines and notices ("Time slips").</param>
    /// <param name="isDocument">Whether a parsed object is this kind of document at all; anything is, when null.</param>
    public StoredFile(string? path, string what, Func<T, IReadOnlyList<JsonFieldIssue>, bool>? isDocument = null)
    {
        FilePath = path;
        What = what;
        this.isDocument = isDocument ?? ((_, _) => true);
    }

    public string? FilePath { get; }

    public string What { get; }

    /// <summary>Where the file as it was found was kept (moved when unreadable, copied when some fields were bad), or null.</summary>
    public string? KeptAsidePath { get; private set; }

    /// <summary>The fields that could not be read at load.</summary>
    public IReadOnlyList<JsonFieldIssue> Issues { get; private set; } = [];

    /// <summary>Why the last save did not happen, or null once one has.</summary>
    public string? LastWriteError { get; private set; }

    /// <summary>Reads the document: what reads well of it, or a new one.</summary>
    public T Load()
    {
        if (FilePath == null)
            return new T();
        var read = AtomicFile.Read(FilePath, What);
        if (read.Error != null)
        {
            readOnly = read.Error;
            return new T();
        }

        if (read.Absent)
            return new T();

        var document = JsonMapper.FromStoredJson<T>(read.Text, out var issues);
        if (document == null || !isDocument(document, issues))
        {
            KeptAsidePath = AtomicFile.KeepAside(FilePath, What);
            readOnly = KeptAsidePath == null ? "the unreadable file could not be kept aside" : null;
            return new T();
        }

        AtomicFile.RemoveLeftover(FilePath, What);
        Issues = issues;
        if (issues.Count > 0)
        {
            KeptAsidePath = AtomicFile.CopyAside(FilePath, What);
            AtomicFile.ReportPartlyRead(What, FilePath, issues, KeptAsidePath);
            if (KeptAsidePath == null)
                readOnly = "no copy of the file could be kept";
        }

        return document;
    }

    /// <summary>Writes the document over the file; false, with <see cref="LastWriteError"/> set, when it did not land.</summary>
    /// <remarks>The first failure of a run of them gets a log line and a notice; the ones after it stay quiet.</remarks>
    public bool Save(T document)
    {
        if (FilePath == null)
            return true;
        var error = readOnly ?? AtomicFile.Write(FilePath, JsonMapper.ToJson(document));
        if (error != null && LastWriteError == null && readOnly == null)
        {
            Log.Error($"{What} could not be saved to {FilePath}: {error}");
            StorageNotices.Report($"Your {What.ToLowerInvariant()} could not be saved to {FilePath} ({error}). The game keeps trying with every change.");
        }

        LastWriteError = error;
        return error == null;
    }
}
