namespace Tarvo;

/// <summary>How the JSON mapper writes and reads one field type.</summary>
internal enum JsonKind
{
    Unsupported,
    String,
    Bool,
    Int,
    Long,
    Float,
    Double,
    Enum,
    Record,
    List,
    Array,
}
