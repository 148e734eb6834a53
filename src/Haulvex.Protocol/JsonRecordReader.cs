using System.Collections;
using System.Text.Json;

namespace Tarvo;

/// <summary>Applies parsed JSON to records by their shapes, never throwing.</summary>
/// <remarks>
/// A value of the wrong kind leaves its field as it was. After a record is read, its record,
/// list and array fields are never null (absent ones get defaults), so callers can follow
/// `answer.error.message` without checks; only a record that holds its own type keeps a null
/// at the point where it would repeat.
/// </remarks>
internal static class JsonRecordReader
{
    // The first double beyond long.MaxValue; (double)long.MaxValue rounds up to it.
    private const double TwoPow63 = 9223372036854775808d;

    public static void ReadRoot(JsonElement json, JsonShape shape, object target)
    {
        var path = new List<Type>();
        ReadRecord(json, shape, target, path);
    }

    private static void ReadRecord(JsonElement? json, JsonShape shape, object target, List<Type> path)
    {
        path.Add(shape.Type);
        if (json is { } obj)
        {
            // Property by property rather than by lookup, so a repeated key ends with its last value.
            foreach (var property in obj.EnumerateObject())
            {
                if (TryName(property, out var name)
                    && shape.FieldsByName.TryGetValue(name, out var field)
                    && TryRead(property.Value, field.Shape, field.Info.GetValue(target), path, out var value))
                {
                    field.Info.SetValue(target, value);
                }
            }
        }

        foreach (var field in shape.Fields)
        {
            if (field.Info.GetValue(target) is null)
            {
                FillAbsent(field, target, path);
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

    private static void FillAbsent(JsonField field, object target, List<Type> path)
    {
        switch (field.Shape.Kind)
        {
            case JsonKind.Record when !path.Contains(field.Shape.Type):
                var record = field.Shape.CreateRecord();
                ReadRecord(null, field.Shape, record, path);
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

    private static bool TryRead(JsonElement json, JsonShape shape, object? current, List<Type> path, out object? value)
    {
        value = null;
        switch (shape.Kind)
        {
            case JsonKind.String:
                return TryReadString(json, out value);
            case JsonKind.Bool when json.ValueKind is JsonValueKind.True or JsonValueKind.False:
                value = json.GetBoolean();
                return true;
            case JsonKind.Int when TryReadInteger(json, int.MinValue, int.MaxValue, out var number):
                value = (int)number;
                return true;
            case JsonKind.Long when TryReadInteger(json, long.MinValue, long.MaxValue, out var number):
                value = number;
                return true;
            case JsonKind.Float when TryReadFloating(json, out var number) && (!double.IsFinite(number) || float.IsFinite((float)number)):
                value = (float)number;
                return true;
            case JsonKind.Double when TryReadFloating(json, out var number):
                value = number;
                return true;
            case JsonKind.Enum:
                return TryReadEnum(json, shape, out value);
            case JsonKind.Record:
                return TryReadRecord(json, shape, current, path, out value);
            case JsonKind.List:
            case JsonKind.Array:
                return TryReadArray(json, shape, path, out value);
            default:
                return false;
        }
    }

    private static bool TryReadString(JsonElement json, out object? value)
    {
        value = null;
        if (json.ValueKind == JsonValueKind.Null)
        {
            return true;
        }

        if (json.ValueKind != JsonValueKind.String)
        {
            return false;
        }

        try
        {
            value = json.GetString();
            return true;
        }
        catch (InvalidOperationException)
        {
            // An escaped lone surrogate has no UTF-16 string.
            return false;
        }
    }

    private static bool TryReadInteger(JsonElement json, long min, long max, out long value)
    {
        value = 0;
        if (json.ValueKind != JsonValueKind.Number)
        {
            return false;
        }

        if (json.TryGetInt64(out value))
        {
            return value >= min && value <= max;
        }

        // A fraction or an exponent: truncate toward zero when the result still fits.
        if (!json.TryGetDouble(out var number) || !double.IsFinite(number))
        {
            return false;
        }

        var whole = Math.Truncate(number);
        if (whole < min || whole > max || whole >= TwoPow63)
        {
            return false;
        }

        value = (long)whole;
        return true;
    }

    private static bool TryReadFloating(JsonElement json, out double value)
    {
        value = 0;
        switch (json.ValueKind)
        {
            case JsonValueKind.Number:
                return json.TryGetDouble(out value) && double.IsFinite(value);
            case JsonValueKind.String when json.ValueEquals("NaN"):
                value = double.NaN;
                return true;
            case JsonValueKind.String when json.ValueEquals("Infinity"):
                value = double.PositiveInfinity;
                return true;
            case JsonValueKind.String when json.ValueEquals("-Infinity"):
                value = double.NegativeInfinity;
                return true;
            default:
                return false;
        }
    }

    private static bool TryReadEnum(JsonElement json, JsonShape shape, out object? value)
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
        if (!TryReadInteger(json, min, max, out var number))
        {
            return false;
        }

        value = Enum.ToObject(shape.Type, number);
        return true;
    }

    private static bool TryReadRecord(JsonElement json, JsonShape shape, object? current, List<Type> path, out object? value)
    {
        value = null;
        switch (json.ValueKind)
        {
            case JsonValueKind.Object:
                // Keys the object lacks keep the values the existing nested record already has.
                var record = current ?? shape.CreateRecord();
                ReadRecord(json, shape, record, path);
                value = record;
                return true;
            case JsonValueKind.Null:
                var fresh = shape.CreateRecord();
                ReadRecord(null, shape, fresh, path);
                value = fresh;
                return true;
            default:
                return false;
        }
    }

    private static bool TryReadArray(JsonElement json, JsonShape shape, List<Type> path, out object? value)
    {
        value = null;
        if (json.ValueKind == JsonValueKind.Null)
        {
            value = shape.Kind == JsonKind.List ? shape.CreateList() : shape.CreateArray(0);
            return true;
        }

        if (json.ValueKind != JsonValueKind.Array)
        {
            return false;
        }

        var element = shape.Element!;
        var items = new List<object?>(json.GetArrayLength());
        foreach (var item in json.EnumerateArray())
        {
            items.Add(TryRead(item, element, null, path, out var read) ? read : DefaultElement(element, path));
        }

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

        return true;
    }

    private static object? DefaultElement(JsonShape element, List<Type> path)
    {
        var value = element.DefaultElement();
        if (element.Kind == JsonKind.Record)
        {
            ReadRecord(null, element, value!, path);
        }

        return value;
    }
}
