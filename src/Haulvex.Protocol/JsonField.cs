using System.Reflection;
using System.Text.Json;

namespace Tarvo;

/// <summary>One serialised field of a record: its reflection handle, shape and key.</summary>
internal sealed record JsonField(FieldInfo Info, JsonShape Shape, JsonEncodedText Key)
{
    public string Name => Info.Name;
}
