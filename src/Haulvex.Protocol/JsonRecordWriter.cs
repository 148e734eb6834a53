/*
 * Walks an object graph by reflection and writes it as JSON, guided by the cached JsonShape of
 * each declared type. WriteRoot starts at depth 1 with a new path list; WriteRecord and WriteValue
 * then call each other, adding one to the depth for each record or array entered. The path holds
 * just the records currently open, and the cycle checks rely on it. Nulls are never written as
 * JSON null.
 */
using System.Collections;
using System.Text.Json;

namespace Tarvo;

/// <summary>Writes records by their shapes.</summary>
/// <remarks>
/// An absent record is written with its defaults, which for a record that holds its own type
/// would never end: such an absent record is written as an empty object, and so is a record
/// already being written further up (a cycle). Nesting stops at <see cref="JsonMapper.MaxDepth"/>.
/// </remarks>
internal static class JsonRecordWriter
{
    public static void WriteRoot(Utf8JsonWriter writer, JsonShape shape, object record)
    {
        var path = new List<object>();
        WriteRecord(writer, shape, record, 1, path);
    }

    private static void WriteRecord(Utf8JsonWriter writer, JsonShape shape, object record, int depth, List<object> path)
    {
        writer.WriteStartObject();
        // Compares by reference and only with open ancestors, so one record held by two sibling
        // fields is written in full twice.
        if (depth < JsonMapper.MaxDepth && !path.Exists(open => ReferenceEquals(open, record)))
        {
            path.Add(record);
            foreach (var field in shape.Fields)
            {
                writer.WritePropertyName(field.Key);
                WriteValue(writer, field.Shape, field.Info.GetValue(record), depth + 1, path);
            }

            // Nested calls have removed their own entries by now, so the last one is this record.
            path.RemoveAt(path.Count - 1);
        }

        writer.WriteEndObject();
    }

    private static void WriteValue(Utf8JsonWriter writer, JsonShape shape, object? value, int depth, List<object> path)
    {
        switch (shape.Kind)
        {
            case JsonKind.String:
                // A null string and an empty one look the same in the output.
                writer.WriteStringValue((string?)value ?? "");
                break;
            case JsonKind.Bool:
                // Unboxing needs the exact type and a non-null value; nullable value types get the
                // Unsupported kind, so FindFields leaves them out.
                writer.WriteBooleanValue((bool)value!);
                break;
            case JsonKind.Int:
                writer.WriteNumberValue((int)value!);
                break;
            case JsonKind.Long:
                writer.WriteNumberValue((long)value!);
                break;
            case JsonKind.Float:
                WriteFloat(writer, (float)value!);
                break;
            case JsonKind.Double:
                WriteDouble(writer, (double)value!);
                break;
            case JsonKind.Enum:
                WriteEnum(writer, shape, value!);
                break;
            case JsonKind.Record:
                WriteNestedRecord(writer, shape, value, depth, path);
                break;
            case JsonKind.List:
            case JsonKind.Array:
                WriteArray(writer, shape, (IList?)value, depth, path);
                break;
        }
    }

    private static void WriteNestedRecord(Utf8JsonWriter writer, JsonShape shape, object? value, int depth, List<object> path)
    {
        if (value is null && path.Exists(open => open.GetType() == shape.Type))
        {
            writer.WriteStartObject();
            writer.WriteEndObject();
            return;
        }

        // The new record joins the path too, which ends indirect recursion. A Base with a null
        // error gives {"error":{"message":""}}.
        WriteRecord(writer, shape, value ?? shape.CreateRecord(), depth, path);
    }

    private static void WriteArray(Utf8JsonWriter writer, JsonShape shape, IList? items, int depth, List<object> path)
    {
        writer.WriteStartArray();
        // A null list becomes [], as does one at the depth limit, whose items are dropped.
        if (items is not null && depth < JsonMapper.MaxDepth)
        {
            foreach (var item in items)
            {
                // The declared element shape decides the fields: a SendMessage in a List of
                // P2PMessage loses its token and receiver.
                WriteValue(writer, shape.Element!, item, depth + 1, path);
            }
        }

        writer.WriteEndArray();
    }

    // JSON has no numbers for these; the reader takes the same three names back.
    private static void WriteFloat(Utf8JsonWriter writer, float value)
    {
        if (float.IsFinite(value))
        {
            // The float overload keeps 0.1f as 0.1; widening to double first would add stray
            // digits.
            writer.WriteNumberValue(value);
        }
        else
        {
            writer.WriteStringValue(NonFiniteName(value));
        }
    }

    private static void WriteDouble(Utf8JsonWriter writer, double value)
    {
        if (double.IsFinite(value))
        {
            writer.WriteNumberValue(value);
        }
        else
        {
            writer.WriteStringValue(NonFiniteName(value));
        }
    }

    /// <summary>
    /// NaN must be tested first: it fails every comparison and would come out as "-Infinity".
    /// </summary>
    private static string NonFiniteName(double value) =>
        double.IsNaN(value) ? "NaN" : value > 0 ? "Infinity" : "-Infinity";

    private static void WriteEnum(Utf8JsonWriter writer, JsonShape shape, object value)
    {
        // Convert.ToInt64 throws above long.MaxValue, which only a ulong enumeration can reach.
        if (shape.EnumCode == TypeCode.UInt64)
        {
            writer.WriteNumberValue(Convert.ToUInt64(value));
        }
        else
        {
            writer.WriteNumberValue(Convert.ToInt64(value));
        }
    }
}
