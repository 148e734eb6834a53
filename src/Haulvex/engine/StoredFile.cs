using System.Reflection;
using System.Text.Json;
using Tarvo;

namespace Haulvex.Engine;

/// <summary>One JSON document in its own file in the profile folder, read strictly and saved atomically with its last good generation beside it.</summary>
/// <remarks>
/// A file that does not read, or only in part, is kept aside and restored from the previous generation (field by field when
/// only some fields failed); a new document starts only when both are gone (see <see cref="StoredGenerations"/>). A file that
/// cannot be read (a folder, no permission) or is read-only is never saved over: the document then lives in memory for the
/// run, and every save says it did not happen.
/// </remarks>
public sealed class StoredFile<T>
    where T : class, new()
{
    private readonly Func<T, IReadOnlyList<JsonFieldIssue>, bool> isDocument;

    // Why nothing may be written to the file in this run, or null.
    private string? readOnly;

    // Whether the file on disk is a good generation, to be kept as the previous one by the next save.
    private bool onDiskGood;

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

    /// <summary>The file was there but did not load as it was (restored, partly or wholly, or started afresh).</summary>
    public bool WasDamaged { get; private set; }

    /// <summary>The texts of a damaged file and of its previous generation, for picking out what still reads.</summary>
    public IReadOnlyList<string> Remains { get; private set; } = [];

    /// <summary>Why the last save did not happen, or null once one has.</summary>
    public string? LastWriteError { get; private set; }

    /// <summary>Reads the document: the file, or what the last good generation restores of it, or a new one.</summary>
    public T Load()
    {
        if (FilePath == null)
            return new T();
        var load = StoredGenerations.Load(FilePath, What, Parse, () => new T());
        readOnly = load.ReadOnly;
        onDiskGood = load.OnDiskGood;
        KeptAsidePath = load.KeptAside;
        WasDamaged = load.Damaged;
        Remains = load.Remains;
        if (load.Restored)
            Save(load.Document);
        return load.Document;
    }

    /// <summary>Writes the document over the file; false, with <see cref="LastWriteError"/> set, when it did not land.</summary>
    /// <remarks>The first failure of a run of them gets a log line and a notice; the ones after it stay quiet.</remarks>
    public bool Save(T document)
    {
        if (FilePath == null)
            return true;
        var error = readOnly ?? AtomicFile.Write(FilePath, JsonMapper.ToJson(document), null, onDiskGood);
        if (error != null && LastWriteError == null && readOnly == null)
        {
            Log.Error($"{What} could not be saved to {FilePath}: {error}");
            StorageNotices.Report($"Your {What.ToLowerInvariant()} could not be saved to {FilePath} ({error}). The game keeps trying with every change.");
        }

        onDiskGood |= error == null;
        LastWriteError = error;
        return error == null;
    }

    // The document's own field names: a JSON object with none of them (such as {"int":5}) is another kind of file.
    private static readonly HashSet<string> FieldNames = [.. typeof(T).GetFields(BindingFlags.Public | BindingFlags.Instance).Select(f => f.Name)];

    private T? Parse(string text, out IReadOnlyList<StoredIssue> issues)
    {
        var document = JsonMapper.FromStoredJson<T>(text, out var found);
        issues = [.. found.Select(StoredIssue.Of)];
        return document != null && HasOwnField(text) && isDocument(document, found) ? document : null;
    }

    private static bool HasOwnField(string text)
    {
        try
        {
            using var json = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = JsonMapper.MaxStoredNesting });
            foreach (var property in json.RootElement.EnumerateObject())
            {
                if (FieldNames.Contains(property.Name))
                    return true;
            }

            return false;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            return false;
        }
    }
}
