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
/// </remarks>
public static class JsonMapper
{
    /// <summary>Deepest nesting of objects and arrays written or read, the root object counting as one.</summary>
    public const int MaxDepth = 64;

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        // Bodies go to our own service and the profile store, never into HTML, so quotes and '+' stay readable.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        Indented = false,
    };

    private static readonly JsonDocumentOptions DocumentOptions = new() { MaxDepth = MaxDepth };

    /// <summary>Writes the record as one JSON object without line breaks.</summary>
    public static string ToJson(object record)
    {
        ArgumentNullException.ThrowIfNull(record);
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
        {
            JsonRecordWriter.WriteRoot(writer, JsonShape.Of(record.GetType()), record);
        }

        return Encoding.UTF8.GetString(buffer.WrittenSpan);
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

        using var document = Parse(text);
        if (document is null)
        {
            return null;
        }

        var record = new T();
        JsonRecordReader.ReadRoot(document.RootElement, shape, record);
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

        using var document = Parse(text);
        if (document is null)
        {
            return false;
        }

        JsonRecordReader.ReadRoot(document.RootElement, shape, target);
        return true;
    }

    /// <summary>Parses text whose root is a JSON object; null for anything else.</summary>
    private static JsonDocument? Parse(string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            return null;
        }

        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(text, DocumentOptions);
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
