using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Haulvex.Engine;

/// <summary>The key-value preference store the game reads and writes; every write reaches the backing file at once.</summary>
public static class Prefs
{
    /// <summary>The store in use; an in-memory one until the host opens the profile folder.</summary>
    public static PreferenceStore Store { get; set; } = PreferenceStore.InMemory();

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
/// <remarks>A crash mid-write leaves the old file whole: the new text goes to a temporary file that is flushed to disk and then renamed over it.</remarks>
public sealed class PreferenceStore
{
    public const string FileName = "prefs.json";

    private readonly Dictionary<string, PrefValue> values = new(StringComparer.Ordinal);
    private readonly List<string> order = [];

    private PreferenceStore(string? path) => FilePath = path;

    /// <summary>The backing file, or null for a store that lives in memory only.</summary>
    public string? FilePath { get; }

    /// <summary>The message of the last failed write, or null once a write succeeds.</summary>
    public string? LastWriteError { get; private set; }

    /// <summary>Where an unreadable file was moved at open, or null.</summary>
    public string? KeptAsidePath { get; private set; }

    /// <summary>Lets a test fail a write between the temporary file and the rename, as a crash would.</summary>
    internal Action? BeforeRename { get; set; }

    public static PreferenceStore InMemory() => new(null);

    /// <summary>Opens <c>prefs.json</c> in <paramref name="folder"/>; an unreadable file is kept aside and the store starts empty.</summary>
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
        if (values.TryGetValue(key, out var old) && old == value)
            return;
        if (!values.ContainsKey(key))
            order.Add(key);
        values[key] = value;
        Write();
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
        if (!AtomicFile.TryRead(path, "Preferences", out var text) || text == null)
            return;

        if (!TryParse(text))
        {
            values.Clear();
            order.Clear();
            KeepAside(path);
        }
    }

    private bool TryParse(string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                return false;
            foreach (var entry in doc.RootElement.EnumerateObject())
            {
                if (entry.Value.ValueKind != JsonValueKind.Object)
                    return false;
                PrefValue? value = null;
                foreach (var typed in entry.Value.EnumerateObject())
                {
                    value = typed.Name switch
                    {
                        "string" when typed.Value.ValueKind == JsonValueKind.String => new PrefValue.Text(typed.Value.GetString()!),
                        "int" when typed.Value.ValueKind == JsonValueKind.Number && typed.Value.TryGetInt32(out var i) => new PrefValue.Whole(i),
                        "float" when typed.Value.ValueKind == JsonValueKind.Number => new PrefValue.Real(typed.Value.GetSingle()),
                        _ => null,
                    };
                }

                if (value == null)
                    return false;
                if (!values.ContainsKey(entry.Name))
                    order.Add(entry.Name);
                values[entry.Name] = value;
            }

            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    private void KeepAside(string path)
    {
        var aside = $"{path}.corrupt-{WallClock.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture)}";
        try
        {
            File.Move(path, aside, overwrite: true);
            KeptAsidePath = aside;
            Log.Warning($"Preferences in {path} could not be read; kept as {aside} and starting fresh");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Preferences in {path} could not be read or kept aside ({e.Message}); starting fresh");
        }
    }

    private void Write()
    {
        if (FilePath == null)
            return;
        var temp = FilePath + ".tmp";
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                var bytes = Encoding.UTF8.GetBytes(ToJson());
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }

            BeforeRename?.Invoke();
            File.Move(temp, FilePath, overwrite: true);
            LastWriteError = null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (LastWriteError == null)
                Log.Error($"Preferences could not be saved to {FilePath}: {e.Message}");
            LastWriteError = e.Message;
        }
    }
}
