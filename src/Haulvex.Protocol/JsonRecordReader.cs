using System.Text;
using System.Text.Json;

namespace Tarvo;

/// <summary>Applies parsed JSON to records by their shapes, never throwing.</summary>
/// <remarks>
/// Leniently (the wire rules), a value of the wrong kind leaves its field as it was. After a record
/// is read, its record, list and array fields are never null (absent ones get defaults), so callers
/// can follow `answer.error.message` without checks; only a record that holds its own type keeps a
/// null at the point where it would repeat.
/// Strictly (stored documents), every present value that cannot be read is also reported by its
/// path, a null or a fraction for a whole number counts as the wrong type, an enumeration must name
/// a value, sizes are bounded, and a list element that cannot be read is left out instead of
/// taking the element default.
/// </remarks>
internal sealed class JsonRecordReader
{
    // The first double beyond long.MaxValue; (double)long.MaxValue rounds up to it.
    private const double TwoPow63 = 9223372036854775808d;

    private readonly List<Type> path = [];
    private readonly List<JsonFieldIssue>? issues;

    // The path to the value being read, kept only for strict reads so the wire's reads allocate nothing for it.
    private readonly List<string>? where;

    // Containers open around the value being read, the root object counting as one.
    private int depth;

    private JsonRecordReader(List<JsonFieldIssue>? issues)
    {
        this.issues = issues;
        where = issues is null ? null : [];
    }

    private bool Strict => issues is not null;

    public static void ReadRoot(JsonElement json, JsonShape shape, object target) =>
        new JsonRecordReader(null).ReadRecord(json, shape, target);

    public static void ReadRootStrictly(JsonElement json, JsonShape shape, object target, List<JsonFieldIssue> issues) =>
        new JsonRecordReader(issues).ReadRecord(json, shape, target);

    private void ReadRecord(JsonElement? json, JsonShape shape, object target)
    {
        path.Add(shape.Type);
        if (json is { } obj)
        {
            depth++;

            // Property by property rather than by lookup, so a repeated key ends with its last value.
            foreach (var property in obj.EnumerateObject())
            {
                if (TryName(property, out var name) && shape.FieldsByName.TryGetValue(name, out var field))
                {
                    Enter(name);
                    if (TryRead(property.Value, field.Shape, field.Info.GetValue(target), out var value))
                    {
                        field.Info.SetValue(target, value);
                    }

                    Leave();
                }
            }

            depth--;
        }

        foreach (var field in shape.Fields)
        {
            if (field.Info.GetValue(target) is null)
            {
                FillAbsent(field, target);
            }
        }

        path.RemoveAt(path.Count - 1);
    }

    private static bool TryName(JsonProperty property, out string name)
    {
        try
        {
            name = property.Name;
            return true;
        }
        catch (InvalidOperationException)
        {
            // An escaped lone surrogate: no field can have that name.
            name = "";
            return false;
        }
    }

    private void FillAbsent(JsonField field, object target)
    {
        switch (field.Shape.Kind)
        {
            case JsonKind.Record when !path.Contains(field.Shape.Type):
                var record = field.Shape.CreateRecord();
                ReadRecord(null, field.Shape, record);
                field.Info.SetValue(target, record);
                break;
            case JsonKind.List:
                field.Info.SetValue(target, field.Shape.CreateList());
                break;
            case JsonKind.Array:
                field.Info.SetValue(target, field.Shape.CreateArray(0));
                break;
        }
    }

    private bool TryRead(JsonElement json, JsonShape shape, object? current, out object? value)
    {
        value = null;
        if (Strict && json.ValueKind == JsonValueKind.Null)
        {
            return Fail(JsonIssue.WrongType);
        }

        JsonIssue? issue;
        switch (shape.Kind)
        {
            case JsonKind.String:
                issue = ReadString(json, out value);
                break;
            case JsonKind.Bool when json.ValueKind is JsonValueKind.True or JsonValueKind.False:
                value = json.GetBoolean();
                return true;
            case JsonKind.Int:
                issue = ReadInteger(json, int.MinValue, int.MaxValue, out var whole);
                value = issue is null ? (int)whole : null;
                break;
            case JsonKind.Long:
                issue = ReadInteger(json, long.MinValue, long.MaxValue, out var wide);
                value = issue is null ? wide : null;
                break;
            case JsonKind.Float:
                issue = ReadFloating(json, out var single);
                if (issue is null && double.IsFinite(single) && !float.IsFinite((float)single))
                {
                    issue = JsonIssue.OutOfRange;
                }

                value = issue is null ? (float)single : null;
                break;
            case JsonKind.Double:
                issue = ReadFloating(json, out var number);
                value = issue is null ? number : null;
                break;
            case JsonKind.Enum:
                issue = ReadEnum(json, shape, out value);
                break;
            case JsonKind.Record:
                issue = ReadRecordValue(json, shape, current, out value);
                break;
            case JsonKind.List:
            case JsonKind.Array:
                issue = ReadArray(json, shape, out value);
                break;
            default:
                issue = JsonIssue.WrongType;
                break;
        }

        if (issue is { } found)
        {
            value = null;
            return Fail(Strict && found == JsonIssue.WrongType && NestsBeyond(json, JsonMapper.MaxDepth - depth) ? JsonIssue.TooDeep : found);
        }

        return true;
    }

    // Strictly, names the field; either way the field keeps what it had.
    private bool Fail(JsonIssue issue)
    {
        issues?.Add(new JsonFieldIssue(Where(), issue));
        return false;
    }

    private void Enter(string name) => where?.Add(name);

    private void Enter(int index) => where?.Add("[" + index + "]");

    private void Leave() => where?.RemoveAt(where.Count - 1);

    private string Where()
    {
        var text = new StringBuilder();
        foreach (var part in where!)
        {
            if (text.Length > 0 && part[0] != '[')
            {
                text.Append('.');
            }

            text.Append(part);
        }

        return text.ToString();
    }

    // Whether the value holds more than `levels` levels of objects and arrays (itself counting as one).
    private static bool NestsBeyond(JsonElement json, int levels)
    {
        if (json.ValueKind is not (JsonValueKind.Object or JsonValueKind.Array))
        {
            return false;
        }

        if (levels <= 0)
        {
            return true;
        }

        if (json.ValueKind == JsonValueKind.Array)
        {
            foreach (var item in json.EnumerateArray())
            {
                if (NestsBeyond(item, levels - 1))
                {
                    return true;
                }
            }
        }
        else
        {
            foreach (var property in json.EnumerateObject())
            {
                if (NestsBeyond(property.Value, levels - 1))
                {
                    return true;
                }
            }
        }

        return false;
    }

    private JsonIssue? ReadString(JsonElement json, out object? value)
    {
        value = null;
        if (json.ValueKind == JsonValueKind.Null)
        {
            return null;
        }

        if (json.ValueKind != JsonValueKind.String)
        {
            return JsonIssue.WrongType;
        }

        string? text;
        try
        {
            text = json.GetString();
        }
        catch (InvalidOperationException)
        {
            // An escaped lone surrogate has no UTF-16 string.
            return JsonIssue.WrongType;
        }

        if (Strict && text!.Length > JsonMapper.MaxStoredString)
        {
            return JsonIssue.TooLarge;
        }

        value = text;
        return null;
    }

    private JsonIssue? ReadInteger(JsonElement json, long min, long max, out long value)
    {
        value = 0;
        if (json.ValueKind != JsonValueKind.Number)
        {
            return JsonIssue.WrongType;
        }

        if (json.TryGetInt64(out value))
        {
            return value >= min && value <= max ? null : JsonIssue.OutOfRange;
        }

        // A fraction or an exponent: truncate toward zero when the result still fits.
        if (!json.TryGetDouble(out var number) || !double.IsFinite(number))
        {
            return JsonIssue.OutOfRange;
        }

        var whole = Math.Truncate(number);
        if (whole < min || whole > max || whole >= TwoPow63)
        {
            return JsonIssue.OutOfRange;
        }

        // A stored whole number with a fraction was not written by us.
        if (Strict && whole != number)
        {
            return JsonIssue.WrongType;
        }

        value = (long)whole;
        return null;
    }

    private static JsonIssue? ReadFloating(JsonElement json, out double value)
    {
        value = 0;
        switch (json.ValueKind)
        {
            case JsonValueKind.Number:
                return json.TryGetDouble(out value) && double.IsFinite(value) ? null : JsonIssue.OutOfRange;
            case JsonValueKind.String when json.ValueEquals("NaN"):
                value = double.NaN;
                return null;
            case JsonValueKind.String when json.ValueEquals("Infinity"):
                value = double.PositiveInfinity;
                return null;
            case JsonValueKind.String when json.ValueEquals("-Infinity"):
                value = double.NegativeInfinity;
                return null;
            default:
                return JsonIssue.WrongType;
        }
    }

    private JsonIssue? ReadEnum(JsonElement json, JsonShape shape, out object? value)
    {
        value = null;
        var (min, max) = shape.EnumCode switch
        {
            TypeCode.SByte => (sbyte.MinValue, sbyte.MaxValue),
            TypeCode.Byte => (byte.MinValue, byte.MaxValue),
            TypeCode.Int16 => (short.MinValue, short.MaxValue),
            TypeCode.UInt16 => (ushort.MinValue, ushort.MaxValue),
            TypeCode.Int32 => (int.MinValue, int.MaxValue),
            TypeCode.UInt32 => (uint.MinValue, uint.MaxValue),
            TypeCode.UInt64 => (0, long.MaxValue),
            _ => (long.MinValue, long.MaxValue),
        };
        if (ReadInteger(json, min, max, out var number) is { } issue)
        {
            return issue;
        }

        var read = Enum.ToObject(shape.Type, number);
        if (Strict && !shape.IsFlags && !Enum.IsDefined(shape.Type, read))
        {
            return JsonIssue.OutOfRange;
        }

        value = read;
        return null;
    }

    private JsonIssue? ReadRecordValue(JsonElement json, JsonShape shape, object? current, out object? value)
    {
        value = null;
        switch (json.ValueKind)
        {
            case JsonValueKind.Object:
                if (Strict && depth >= JsonMapper.MaxDepth)
                {
                    return JsonIssue.TooDeep;
                }

                // Keys the object lacks keep the values the existing nested record already has.
                var record = current ?? shape.CreateRecord();
                ReadRecord(json, shape, record);
                value = record;
                return null;
            case JsonValueKind.Null:
                var fresh = shape.CreateRecord();
                ReadRecord(null, shape, fresh);
                value = fresh;
                return null;
            default:
                return JsonIssue.WrongType;
        }
    }

    private JsonIssue? ReadArray(JsonElement json, JsonShape shape, out object? value)
    {
        value = null;
        if (json.ValueKind == JsonValueKind.Null)
        {
            value = shape.Kind == JsonKind.List ? shape.CreateList() : shape.CreateArray(0);
            return null;
        }

        if (json.ValueKind != JsonValueKind.Array)
        {
            return JsonIssue.WrongType;
        }

        if (Strict && depth >= JsonMapper.MaxDepth)
        {
            return JsonIssue.TooDeep;
        }

        if (Strict && json.GetArrayLength() > JsonMapper.MaxStoredItems)
        {
            return JsonIssue.TooLarge;
        }

        var element = shape.Element!;
        var items = new List<object?>(json.GetArrayLength());
        depth++;
        var index = 0;
        foreach (var item in json.EnumerateArray())
        {
            Enter(index++);
            if (TryRead(item, element, null, out var read))
            {
                items.Add(read);
            }
            else if (!Strict)
            {
                items.Add(DefaultElement(element));
            }

            Leave();
        }

        depth--;
        if (shape.Kind == JsonKind.List)
        {
            var list = shape.CreateList();
            foreach (var item in items)
            {
                list.Add(item);
            }

            value = list;
        }
        else
        {
            var array = shape.CreateArray(items.Count);
            for (var i = 0; i < items.Count; i++)
            {
                array.SetValue(items[i], i);
            }

            value = array;
        }

        return null;
    }

    private object? DefaultElement(JsonShape element)
    {
        var value = element.DefaultElement();
        if (element.Kind == JsonKind.Record)
        {
            ReadRecord(null, element, value!);
        }

        return value;
    }
}
