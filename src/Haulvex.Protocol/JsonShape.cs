using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Tarvo;

/// <summary>The cached description of how one type maps to JSON.</summary>
/// <remarks>
/// A record's fields are found on first use, so a record that holds its own type
/// (directly or through others) describes itself without recursing.
/// </remarks>
internal sealed class JsonShape
{
    private static readonly ConcurrentDictionary<Type, JsonShape> Shapes = new();

    private readonly Lazy<JsonField[]> fields;
    private readonly Lazy<Dictionary<string, JsonField>> fieldsByName;

    private JsonShape(Type type)
    {
        Type = type;
        Kind = KindOf(type);
        if (Kind == JsonKind.Enum)
        {
            EnumCode = Type.GetTypeCode(Enum.GetUnderlyingType(type));
            IsFlags = type.IsDefined(typeof(FlagsAttribute), inherit: false);
        }
        else if (Kind == JsonKind.List)
        {
            Element = Of(type.GetGenericArguments()[0]);
        }
        else if (Kind == JsonKind.Array)
        {
            Element = Of(type.GetElementType()!);
        }

        if (Element is { Kind: JsonKind.Unsupported })
        {
            Kind = JsonKind.Unsupported;
        }

        fields = new Lazy<JsonField[]>(FindFields, LazyThreadSafetyMode.ExecutionAndPublication);
        fieldsByName = new Lazy<Dictionary<string, JsonField>>(IndexFields, LazyThreadSafetyMode.ExecutionAndPublication);
    }

    public Type Type { get; }

    public JsonKind Kind { get; }

    /// <summary>The element shape of a list or array.</summary>
    public JsonShape? Element { get; }

    /// <summary>The underlying integer type of an enumeration.</summary>
    public TypeCode EnumCode { get; }

    /// <summary>An enumeration whose values combine, so any whole number of its range is one.</summary>
    public bool IsFlags { get; }

    /// <summary>A record's serialised fields: base class first, each class in declaration order.</summary>
    public JsonField[] Fields => fields.Value;

    /// <summary>A record's fields by key; a field hidden by a derived one of the same name gives way to it.</summary>
    public IReadOnlyDictionary<string, JsonField> FieldsByName => fieldsByName.Value;

    public static JsonShape Of(Type type) => Shapes.GetOrAdd(type, static t => new JsonShape(t));

    public object CreateRecord() => Activator.CreateInstance(Type, nonPublic: true)!;

    public IList CreateList() => (IList)Activator.CreateInstance(Type)!;

    public Array CreateArray(int length) => Array.CreateInstance(Element!.Type, length);

    /// <summary>The value an element of this shape takes when its JSON cannot be read.</summary>
    public object? DefaultElement() => Kind switch
    {
        JsonKind.String => null,
        JsonKind.Record => CreateRecord(),
        JsonKind.List => CreateList(),
        JsonKind.Array => CreateArray(0),
        _ => Activator.CreateInstance(Type),
    };

    private static JsonKind KindOf(Type type)
    {
        if (type == typeof(string)) return JsonKind.String;
        if (type == typeof(bool)) return JsonKind.Bool;
        if (type == typeof(int)) return JsonKind.Int;
        if (type == typeof(long)) return JsonKind.Long;
        if (type == typeof(float)) return JsonKind.Float;
        if (type == typeof(double)) return JsonKind.Double;
        if (type.IsEnum) return JsonKind.Enum;
        if (type.IsArray) return type.GetArrayRank() == 1 ? JsonKind.Array : JsonKind.Unsupported;
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) return JsonKind.List;
        return IsRecord(type) ? JsonKind.Record : JsonKind.Unsupported;
    }

    private static bool IsRecord(Type type) =>
        type.IsClass
        && !type.IsAbstract
        && type != typeof(object)
        && !typeof(Delegate).IsAssignableFrom(type)
        && !typeof(IEnumerable).IsAssignableFrom(type)
        && !IsFrameworkType(type)
        && !type.ContainsGenericParameters
        && type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is not null;

    // StringBuilder, Random and the like have parameterless constructors but are no records of ours.
    private static bool IsFrameworkType(Type type) =>
        type.Namespace is { } ns && (ns == "System" || ns.StartsWith("System.", StringComparison.Ordinal)
            || ns == "Microsoft" || ns.StartsWith("Microsoft.", StringComparison.Ordinal));

    private JsonField[] FindFields()
    {
        if (Kind != JsonKind.Record)
        {
            return [];
        }

        var chain = new Stack<Type>();
        for (var t = Type; t is not null && t != typeof(object); t = t.BaseType)
        {
            chain.Push(t);
        }

        var result = new List<JsonField>();
        foreach (var declaring in chain)
        {
            var declared = declaring
                .GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly)
                .Where(f => !f.IsDefined(typeof(NonSerializedAttribute), inherit: false))
                .OrderBy(f => f.MetadataToken);
            foreach (var info in declared)
            {
                var shape = Of(info.FieldType);
                if (shape.Kind != JsonKind.Unsupported)
                {
                    result.Add(new JsonField(info, shape, JsonEncodedText.Encode(info.Name, JavaScriptEncoder.UnsafeRelaxedJsonEscaping)));
                }
            }
        }

        return [.. result];
    }

    private Dictionary<string, JsonField> IndexFields()
    {
        var index = new Dictionary<string, JsonField>(StringComparer.Ordinal);
        foreach (var field in Fields)
        {
            index[field.Name] = field;
        }

        return index;
    }
}
