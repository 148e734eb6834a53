using System.Buffers;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Tarvo;

/// <summary>Turns plain records into JSON objects and back, by their public instance fields.</summary>
/// <remarks>
/// Supported field types: string, bool, int, long, float, double, enumerations (as integers),
/// records (classes with a parameterless constructor), and <see cref="List{T}"/> or one-dimensional
/// arrays of any of these. Fields of other types (other collections among them), properties and [NonSerialized] fields are left out.
/// Reading never throws for any text: what cannot be read is reported as unreadable.
/// Wire messages are read leniently (<see cref="FromJson{T}"/>); the player's stored documents strictly
/// (<see cref="FromStoredJson{T}"/>), which also names every present field that could not be read.
/// </remarks>
public static class JsonMapper
{
    /// <summary>Deepest nesting of objects and arrays written or read, the root object counting as one.</summary>
    public const int MaxDepth = 64;

    /// <summary>Longest string a stored document holds in one field; a damaged file may hold any.</summary>
    public const int MaxStoredString = 4096;

    /// <summary>Most entries a stored list or array holds.</summary>
    public const int MaxStoredItems = 10_000;

    /// <summary>Deepest nesting a stored document may have and still be read in part; values beyond <see cref="MaxDepth"/> are reported, not read.</summary>
    /// <remarks>
    /// Well beyond <see cref="MaxDepth"/>, so that one damaged field does not make the whole of a player's file unreadable;
    /// not much further, because parsing time grows with the square of the nesting (about 10 ms at 1,000 here).
    /// </remarks>
    public const int MaxStoredNesting = 1000;

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        // Bodies go to our own service and the profile store, never into HTML, so quotes and '+' stay readable.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        Indented = false,
    };

    private static readonly JsonDocumentOptions DocumentOptions = new() { MaxDepth = MaxDepth };

    private static readonly JsonDocumentOptions StoredDocumentOptions = new() { MaxDepth = MaxStoredNesting };

    // Each thread writes through one buffer and writer of its own: a fresh pair cost every service answer several kilobytes.
    private const int KeptBufferBytes = 64 * 1024;

    [ThreadStatic]
    private static ArrayBufferWriter<byte>? threadBuffer;

    [ThreadStatic]
    private static Utf8JsonWriter? threadWriter;

    /// <summary>Writes the record as one JSON object without line breaks.</summary>
    public static string ToJson(object record)
    {
        ArgumentNullException.ThrowIfNull(record);
        var buffer = threadBuffer ??= new ArrayBufferWriter<byte>(1024);
        buffer.ResetWrittenCount();
        var writer = threadWriter ??= new Utf8JsonWriter(buffer, WriterOptions);
        writer.Reset(buffer);
        JsonRecordWriter.WriteRoot(writer, JsonShape.Of(record.GetType()), record);
        writer.Flush();
        var text = Encoding.UTF8.GetString(buffer.WrittenSpan);
        // A rare large document (a profile with its time slips) is not kept hold of.
        if (buffer.Capacity > KeptBufferBytes)
        {
            threadBuffer = null;
            threadWriter = null;
        }

        return text;
    }

    /// <summary>Reads a new <typeparamref name="T"/> from a JSON object; null when the text is unreadable.</summary>
    public static T? FromJson<T>(string? text)
        where T : class, new()
    {
        var shape = JsonShape.Of(typeof(T));
        if (shape.Kind != JsonKind.Record)
        {
            return null;
        }

        using var document = Parse(text, DocumentOptions);
        if (document is null)
        {
            return null;
        }

        var record = new T();
        JsonRecordReader.ReadRoot(document.RootElement, shape, record);
        return record;
    }

    /// <summary>Reads a new <typeparamref name="T"/> from a stored document; null when the text is unreadable as a whole.</summary>
    /// <remarks>
    /// Missing keys keep their defaults and unknown keys are ignored, as on the wire; but a present value that cannot
    /// be read (wrong type, out of range, too deep, too large) is listed in <paramref name="issues"/> by its path and
    /// keeps its default, and a list element that cannot be read is left out.
    /// </remarks>
    public static T? FromStoredJson<T>(string? text, out IReadOnlyList<JsonFieldIssue> issues)
        where T : class, new()
    {
        issues = [];
        var shape = JsonShape.Of(typeof(T));
        if (shape.Kind != JsonKind.Record)
        {
            return null;
        }

        using var document = Parse(text, StoredDocumentOptions);
        if (document is null)
        {
            return null;
        }

        var record = new T();
        var found = new List<JsonFieldIssue>();
        JsonRecordReader.ReadRootStrictly(document.RootElement, shape, record, found);
        issues = found;
        return record;
    }

    /// <summary>Applies the keys of a JSON object to an existing record; false, with the record untouched, when unreadable.</summary>
    public static bool FromJsonOverwrite(string? text, object target)
    {
        if (target is null)
        {
            return false;
        }

        var shape = JsonShape.Of(target.GetType());
        if (shape.Kind != JsonKind.Record)
        {
            return false;
        }

        using var document = Parse(text, DocumentOptions);
        if (document is null)
        {
            return false;
        }

        JsonRecordReader.ReadRoot(document.RootElement, shape, target);
        return true;
    }

    /// <summary>Parses text whose root is a JSON object; null for anything else.</summary>
    private static JsonDocument? Parse(string? text, JsonDocumentOptions options)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            return null;
        }

        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(text, options);
        }
        catch (JsonException)
        {
            return null;
        }

        if (document.RootElement.ValueKind != JsonValueKind.Object)
        {
            document.Dispose();
            return null;
        }

        return document;
    }
}
