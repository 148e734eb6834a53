using System.Text;
using System.Text.Json;
using Tarvo;

namespace Haulvex.Engine;

/// <summary>The key-value preference store the game reads and writes; every write reaches the backing file at once.</summary>
public static class Prefs
{
    /// <summary>The current host's store; an in-memory one until the host opens the profile folder.</summary>
    public static PreferenceStore Store
    {
        get => HostContext.Current.Prefs;
        set => HostContext.Current.Prefs = value;
    }

    public static bool HasKey(string key) => Store.HasKey(key);

    public static void DeleteKey(string key) => Store.Delete(key);

    public static void DeleteAll() => Store.Clear();

    public static string GetString(string key, string defaultValue = "") => Store.Get(key) is PrefValue.Text t ? t.Value : defaultValue;

    public static int GetInt(string key, int defaultValue = 0) => Store.Get(key) is PrefValue.Whole w ? w.Value : defaultValue;

    public static float GetFloat(string key, float defaultValue = 0f) => Store.Get(key) is PrefValue.Real r ? r.Value : defaultValue;

    public static void SetString(string key, string value) => Store.Set(key, new PrefValue.Text(value ?? string.Empty));

    public static void SetInt(string key, int value) => Store.Set(key, new PrefValue.Whole(value));

    public static void SetFloat(string key, float value) => Store.Set(key, new PrefValue.Real(value));
}

/// <summary>A stored preference: a string, a whole number or a float.</summary>
public abstract record PrefValue
{
    public sealed record Text(string Value) : PrefValue;

    public sealed record Whole(int Value) : PrefValue;

    public sealed record Real(float Value) : PrefValue;
}

/// <summary>Preferences kept in memory and, for a profile folder, in one JSON file replaced atomically on every write.</summary>
/// <remarks>
/// A crash mid-write leaves the old file whole: the new text goes to a temporary file that is flushed to disk and then renamed over it,
/// and the same replacement keeps the file as it was as its last good generation beside it. A file that does not read, or only some of
/// whose keys read, is restored from that generation (key by key where only some failed) and kept aside (see <see cref="StoredGenerations"/>).
/// A file that cannot be read at all (a folder, no permission) or is read-only is never saved over: the store then lives in memory for the run.
/// </remarks>
public sealed class PreferenceStore
{
    public const string FileName = "prefs.json";

    /// <summary>Longest text value read back; the profile document is a few kilobytes.</summary>
    public const int MaxText = 1 << 20;

    private const string What = "Preferences";

    private readonly Dictionary<string, PrefValue> values = new(StringComparer.Ordinal);
    private readonly List<string> order = [];

    // Why nothing may be written to the file in this run, or null.
    private string? readOnly;

    // Whether the file on disk is a good generation, kept as the previous one by the next write.
    private bool onDiskGood;

    // The previous generation's values as they read, the keys that were present but did not read, and whether the whole file was lost.
    private Entries? previous;
    private HashSet<string> damagedKeys = new(StringComparer.Ordinal);
    private bool wholeFileLost;

    private PreferenceStore(string? path) => FilePath = path;

    /// <summary>The backing file, or null for a store that lives in memory only.</summary>
    public string? FilePath { get; }

    /// <summary>The message of the last failed write, or null once a write succeeds.</summary>
    public string? LastWriteError { get; private set; }

    /// <summary>Where the file as it was found at open was kept (moved when unreadable, copied when some keys were bad), or null.</summary>
    public string? KeptAsidePath { get; private set; }

    /// <summary>The keys whose values could not be read at open, with why.</summary>
    public IReadOnlyList<string> BadKeys { get; private set; } = [];

    /// <summary>When the last good generation beside the file was saved; default when there is none.</summary>
    public DateTime PreviousWritten { get; private set; }

    /// <summary>Lets a test fail a write between the temporary file and the rename, as a crash would.</summary>
    internal Action? BeforeRename { get; set; }

    public static PreferenceStore InMemory() => new(null);

    /// <summary>Opens <c>prefs.json</c> in <paramref name="folder"/>: bad values are dropped, an unreadable file is kept aside and the store starts empty.</summary>
    public static PreferenceStore Open(string folder)
    {
        var store = new PreferenceStore(Path.Combine(folder, FileName));
        store.Load();
        return store;
    }

    public bool HasKey(string key) => values.ContainsKey(key);

    public IReadOnlyList<string> Keys => order;

    public PrefValue? Get(string key) => values.GetValueOrDefault(key);

    /// <summary>The value <paramref name="key"/> had in the last good generation found at open, or null.</summary>
    public PrefValue? Previous(string key) => previous?.Values.GetValueOrDefault(key);

    /// <summary>Whether <paramref name="key"/> may have been stored before: it reads now, it was damaged, the generation beside the file has it, or the whole file was lost.</summary>
    /// <remarks>What a new player is given hangs on this being false, so damage never gives it twice.</remarks>
    public bool MayHaveHeld(string key) => values.ContainsKey(key) || damagedKeys.Contains(key) || previous?.Values.ContainsKey(key) == true || wholeFileLost;

    /// <summary>Something read from the file turned out damaged: the next write must not keep the file as it is now as the last good generation.</summary>
    public void MarkDamaged() => onDiskGood = false;

    public void Set(string key, PrefValue value)
    {
        if (value is PrefValue.Real { Value: var real } && !float.IsFinite(real))
        {
            // JSON has no such number; the key keeps what it had rather than the file losing it.
            Log.Warning($"Preferences: {key} cannot be set to {real}");
            return;
        }

        if (values.TryGetValue(key, out var old) && old == value)
            return;
        if (!values.ContainsKey(key))
            order.Add(key);
        values[key] = value;
        Write();
    }

    /// <summary>Keeps every later change in memory only, for this run: something on disk must not be saved over.</summary>
    public void StopWriting(string reason)
    {
        if (FilePath == null || readOnly != null)
            return;
        readOnly = reason;
        Log.Error($"Preferences: {FilePath} is not saved over in this run: {reason}");
    }

    public void Delete(string key)
    {
        if (values.Remove(key))
        {
            order.Remove(key);
            Write();
        }
    }

    public void Clear()
    {
        values.Clear();
        order.Clear();
        Write();
    }

    /// <summary>The whole store as the JSON text written to disk.</summary>
    public string ToJson()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            foreach (var key in order)
            {
                w.WriteStartObject(key);
                switch (values[key])
                {
                    case PrefValue.Text t:
                        w.WriteString("string", t.Value);
                        break;
                    case PrefValue.Whole i:
                        w.WriteNumber("int", i.Value);
                        break;
                    case PrefValue.Real r:
                        w.WriteNumber("float", r.Value);
                        break;
                }

                w.WriteEndObject();
            }

            w.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    private void Load()
    {
        // The profile inside is checked later, by its owner, and may need its last good generation from here.
        var load = StoredGenerations.Load<Entries>(FilePath!, What, Parse, () => new Entries(), alwaysReadPrevious: true);
        readOnly = load.ReadOnly;
        onDiskGood = load.OnDiskGood;
        KeptAsidePath = load.KeptAside;
        previous = load.Previous;
        PreviousWritten = load.PreviousWritten;
        foreach (var key in load.Document.Order)
        {
            order.Add(key);
            values[key] = load.Document.Values[key];
        }

        // What the damaged file held, whether or not it was restored: a key that was there was stored before.
        if (load.Damaged)
        {
            IReadOnlyList<StoredIssue> issues = [];
            var found = load.DamagedText == null ? null : Parse(load.DamagedText, out issues);
            wholeFileLost = found == null;
            if (found != null)
            {
                damagedKeys = [.. issues.Where(i => i.Path.Count == 1).Select(i => (string)i.Path[0])];
                BadKeys = [.. issues.Select(i => i.Description)];
            }
        }

        if (load.Restored)
            Write();
    }

    // Null when the text is no preferences file: no JSON object, or one none of whose keys is a preference.
    private static Entries? Parse(string text, out IReadOnlyList<StoredIssue> issues)
    {
        var entries = new Entries();
        var bad = new List<StoredIssue>();
        issues = bad;
        if (!TryParse(text, entries, bad))
            return null;
        return entries.Order.Count == 0 && bad.Count > 0 ? null : entries;
    }

    // False when the text is no JSON object; otherwise every readable key is taken and each bad one is named in bad.
    private static bool TryParse(string text, Entries into, List<StoredIssue> bad)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = JsonMapper.MaxStoredNesting });
        }
        catch (JsonException)
        {
            return false;
        }

        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                return false;
            foreach (var entry in doc.RootElement.EnumerateObject())
            {
                string name;
                try
                {
                    name = entry.Name;
                }
                catch (InvalidOperationException)
                {
                    bad.Add(new StoredIssue([], "a key that is no text (wrong type)"));
                    continue;
                }

                var (value, problem) = ReadValue(entry.Value);
                if (value == null)
                {
                    if (into.Values.Remove(name))
                        into.Order.Remove(name);
                    bad.Add(new StoredIssue([name], $"{name} ({problem})"));
                    continue;
                }

                if (!into.Values.ContainsKey(name))
                    into.Order.Add(name);
                into.Values[name] = value;
            }
        }

        return true;
    }

    // One entry is an object with exactly one of "string", "int" or "float", as ToJson writes it.
    private static (PrefValue? Value, string Problem) ReadValue(JsonElement entry)
    {
        if (entry.ValueKind != JsonValueKind.Object)
            return (null, "wrong type");
        var properties = entry.EnumerateObject().ToList();
        if (properties.Count != 1)
            return (null, "wrong type");
        var typed = properties[0].Value;
        switch (properties[0].Name)
        {
            case "string" when typed.ValueKind == JsonValueKind.String:
                string? text;
                try
                {
                    text = typed.GetString();
                }
                catch (InvalidOperationException)
                {
                    return (null, "wrong type");
                }

                return text!.Length > MaxText ? (null, "too large") : (new PrefValue.Text(text), "");
            case "int" when typed.ValueKind == JsonValueKind.Number:
                if (typed.TryGetInt32(out var whole))
                    return (new PrefValue.Whole(whole), "");
                return typed.TryGetDouble(out var number) && number == Math.Floor(number) ? (null, "out of range") : (null, "wrong type");
            case "float" when typed.ValueKind == JsonValueKind.Number:
                return typed.TryGetDouble(out var real) && float.IsFinite((float)real) ? (new PrefValue.Real((float)real), "") : (null, "out of range");
            default:
                return (null, "wrong type");
        }
    }

    private void Write()
    {
        if (FilePath == null)
            return;
        if (readOnly != null)
        {
            LastWriteError = readOnly;
            return;
        }

        var error = AtomicFile.Write(FilePath, ToJson(), BeforeRename, onDiskGood);
        onDiskGood |= error == null;
        if (error != null && LastWriteError == null)
        {
            Log.Error($"Preferences could not be saved to {FilePath}: {error}");
            StorageNotices.Report($"Your progress could not be saved to {FilePath} ({error}). The game keeps trying with every change.");
        }

        LastWriteError = error;
    }

    /// <summary>The keys and values of one generation of the file, in their order.</summary>
    private sealed class Entries
    {
        public readonly Dictionary<string, PrefValue> Values = new(StringComparer.Ordinal);
        public readonly List<string> Order = [];
    }
}
