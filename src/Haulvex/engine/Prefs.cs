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
/// A crash mid-write leaves the old file whole: the new text goes to a temporary file that is flushed to disk and then renamed over it.
/// A value that cannot be read costs only its key: the file is copied aside first, and the other keys load.
/// A file that cannot be read at all (a folder, no permission) is never saved over: the store then lives in memory for the run.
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

    private PreferenceStore(string? path) => FilePath = path;

    /// <summary>The backing file, or null for a store that lives in memory only.</summary>
    public string? FilePath { get; }

    /// <summary>The message of the last failed write, or null once a write succeeds.</summary>
    public string? LastWriteError { get; private set; }

    /// <summary>Where the file as it was found at open was kept (moved when unreadable, copied when some keys were bad), or null.</summary>
    public string? KeptAsidePath { get; private set; }

    /// <summary>The keys whose values could not be read at open, with why.</summary>
    public IReadOnlyList<string> BadKeys { get; private set; } = [];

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
        var path = FilePath!;
        var read = AtomicFile.Read(path, What);
        if (read.Error != null)
        {
            readOnly = read.Error;
            return;
        }

        if (read.Absent)
            return;

        var bad = new List<string>();
        if (!TryParse(read.Text!, bad))
        {
            values.Clear();
            order.Clear();
            KeptAsidePath = AtomicFile.KeepAside(path, What);
            readOnly = KeptAsidePath == null ? "the unreadable file could not be kept aside" : null;
            return;
        }

        AtomicFile.RemoveLeftover(path, What);
        BadKeys = bad;
        if (bad.Count == 0)
            return;
        KeptAsidePath = AtomicFile.CopyAside(path, What);
        AtomicFile.ReportPartlyRead(What, path, bad, KeptAsidePath);
        if (KeptAsidePath == null)
            readOnly = "no copy of the file could be kept";
    }

    // False when the text is no JSON object; otherwise every readable key is taken and each bad one is named in bad.
    private bool TryParse(string text, List<string> bad)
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
                    bad.Add("a key that is no text (wrong type)");
                    continue;
                }

                var (value, problem) = ReadValue(entry.Value);
                if (value == null)
                {
                    if (values.Remove(name))
                        order.Remove(name);
                    bad.Add($"{name} ({problem})");
                    continue;
                }

                if (!values.ContainsKey(name))
                    order.Add(name);
                values[name] = value;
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

        var error = AtomicFile.Write(FilePath, ToJson(), BeforeRename);
        if (error != null && LastWriteError == null)
        {
            Log.Error($"Preferences could not be saved to {FilePath}: {error}");
            StorageNotices.Report($"Your progress could not be saved to {FilePath} ({error}). The game keeps trying with every change.");
        }

        LastWriteError = error;
    }
}
