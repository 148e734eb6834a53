/*
 * Makes the damaged documents for the storage tests and judges what a loader kept of them. Cases
 * walks a sound document and pairs its paths with the kinds of damage that fit, Apply puts one
 * such damage in, and AssertKeptOutside compares the loaded results leaf by leaf. The methods
 * share one path form, names joined by dots with list positions in brackets, which Walk and Leaves
 * write and Locate reads back. A field name with a dot or a bracket in it would not survive that
 * round trip.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Tarvo;

namespace Haulvex.Tests.Engine;

/// <summary>Damages one field of a stored JSON document in each way a file can go bad, and compares what survived.</summary>
public static class JsonDamage
{
    /// <summary>
    /// The ways to spoil a value. The first and third fit any value, OutOfRange is for numbers, and
    /// TooLarge for texts and lists.
    /// </summary>
    public enum Kind
    {
        WrongType,
        OutOfRange,
        TooDeep,
        TooLarge,
    }

    /// <summary>Every field of <paramref name="json"/> and the first element of every list, with each damage that fits its value.</summary>
    /// <param name="shallow">Paths whose insides are not walked, because another path already has the same shape.</param>
    public static IEnumerable<(string Path, Kind Kind)> Cases(string json, params string[] shallow)
    {
        foreach (var (path, node) in Walk(Parse(json), "", shallow))
        {
            yield return (path, Kind.WrongType);
            yield return (path, Kind.TooDeep);
            // A number so gets three cases, and a text or a list three as well. Objects, booleans
            // and nulls get just the two above.
            switch (node?.GetValueKind())
            {
                case JsonValueKind.Number:
                    yield return (path, Kind.OutOfRange);
                    break;
                case JsonValueKind.String:
                case JsonValueKind.Array:
                    yield return (path, Kind.TooLarge);
                    break;
            }
        }
    }

    /// <summary>The document with the value at <paramref name="path"/> ("CarList[0].Tires") damaged.</summary>
    public static string Apply(string json, string path, Kind kind)
    {
        var root = Parse(json);
        var (parent, key, index) = Locate(root, path);
        // Read before it is replaced, because the damage depends on the type: a text becomes the
        // number 5, while anything else becomes a text.
        var old = index is int i ? parent[i] : parent[key!];
        // The bad value is built as JSON text and parsed, so 1e400 keeps its digits and is written
        // out as it stands; a double could not hold it. The sizes go just past the mapper's own
        // limits, such as one character over MaxStoredString.
        var bad = Parse(kind switch
        {
            Kind.WrongType => old?.GetValueKind() == JsonValueKind.String ? "5" : "\"lots\"",
            // Beyond even a double.
            Kind.OutOfRange => "1e400",
            Kind.TooDeep => new string('[', JsonMapper.MaxDepth + 6) + new string(']', JsonMapper.MaxDepth + 6),
            _ => old?.GetValueKind() == JsonValueKind.String
                ? JsonSerializer.Serialize(new string('x', JsonMapper.MaxStoredString + 1))
                : "[" + string.Join(",", Enumerable.Repeat("0", JsonMapper.MaxStoredItems + 1)) + "]",
        });
        if (index is int at)
            parent[at] = bad;
        else
            parent[key!] = bad;
        // The raised depth limit lets the writer put out the deep brackets, which come on top of
        // the levels that already surround the field.
        return root.ToJsonString(new JsonSerializerOptions { MaxDepth = JsonMapper.MaxStoredNesting });
    }

    /// <summary>What may differ after loading the damage at <paramref name="path"/>: the field, or the whole list for an element that is left out.</summary>
    public static string Zone(string path) =>
        path.EndsWith(']') ? path[..path.LastIndexOf('[')] : path;

    /// <summary>Asserts that every value of <paramref name="reference"/> outside <paramref name="zones"/> is the same in <paramref name="actual"/>.</summary>
    public static void AssertKeptOutside(string reference, string actual, IEnumerable<string> zones)
    {
        var within = zones.ToArray();
        // The paths made by Leaves are unique within a document, which ToDictionary needs, as it
        // throws on a repeated key.
        var got = Leaves(Parse(actual), "").ToDictionary(l => l.Path, l => l.Value);
        var checkedLeaves = 0;
        foreach (var (path, value) in Leaves(Parse(reference), ""))
        {
            // A zone covers itself and what lies inside it. The dot or bracket after the name
            // matters: a zone ending in Quarter must not excuse its neighbour QuarterMph.
            if (within.Any(z => path == z || path.StartsWith(z + ".", StringComparison.Ordinal) || path.StartsWith(z + "[", StringComparison.Ordinal)))
                continue;
            Assert.True(got.TryGetValue(path, out var now), $"{path} was lost");
            // Values are compared as JSON text, so a number written in another form, such as 1.0
            // for 1, counts as changed.
            Assert.True(value == now, $"{path} was {value}, now {now}");
            checkedLeaves++;
        }

        // Guards against a pass without any check, which would happen if the zones covered the
        // whole reference.
        Assert.True(checkedLeaves > 0, "nothing outside the damage was compared");
    }

    /// <summary>
    /// Uses the raised nesting limit, since documents damaged by depth are read here too.
    /// </summary>
    private static JsonNode Parse(string json) =>
        JsonNode.Parse(json, null, new JsonDocumentOptions { MaxDepth = JsonMapper.MaxStoredNesting })!;

    /// <summary>
    /// Yields a value before what is inside it, so a list or an object is damaged both as a whole
    /// and through its fields. One element stands for the rest of a list, and an empty list yields
    /// nothing beyond its own path.
    /// </summary>
    private static IEnumerable<(string Path, JsonNode? Node)> Walk(JsonNode node, string path, string[] shallow)
    {
        switch (node)
        {
            case JsonObject obj:
                foreach (var (key, child) in obj)
                {
                    var at = path.Length == 0 ? key : path + "." + key;
                    yield return (at, child);
                    // A shallow path has already been yielded above, so it is still damaged as a
                    // whole; just its insides are passed over.
                    if (child != null && !shallow.Contains(at))
                    {
                        foreach (var inner in Walk(child, at, shallow))
                            yield return inner;
                    }
                }

                break;
            case JsonArray { Count: > 0 } array:
                var first = path + "[0]";
                yield return (first, array[0]);
                if (array[0] != null && !shallow.Contains(first))
                {
                    foreach (var inner in Walk(array[0]!, first, shallow))
                        yield return inner;
                }

                break;
        }
    }

    /// <summary>
    /// Unlike Walk, this goes through all elements of a list and yields just the end values, as a
    /// comparison must not skip any.
    /// </summary>
    private static IEnumerable<(string Path, string Value)> Leaves(JsonNode? node, string path)
    {
        switch (node)
        {
            case JsonObject obj:
                foreach (var (key, child) in obj)
                {
                    foreach (var leaf in Leaves(child, path.Length == 0 ? key : path + "." + key))
                        yield return leaf;
                }

                break;
            case JsonArray array:
                // The length is a leaf of its own, so an added element or a list that became empty
                // shows up even where no value is missing.
                yield return (path + ".Count", array.Count.ToString(System.Globalization.CultureInfo.InvariantCulture));
                for (var i = 0; i < array.Count; i++)
                {
                    foreach (var leaf in Leaves(array[i], $"{path}[{i}]"))
                        yield return leaf;
                }

                break;
            default:
                // A null is given as the text null, so a field set to null differs from one that
                // is absent.
                yield return (path, node?.ToJsonString() ?? "null");
                break;
        }
    }

    /// <summary>
    /// Finds the container of the value, because a node is replaced through its parent.
    /// CarList[0].Tires gives the first truck with the key Tires, while Best[0] gives the list Best
    /// with index 0. One of key and index is set, the other null.
    /// </summary>
    private static (JsonNode Parent, string? Key, int? Index) Locate(JsonNode root, string path)
    {
        var parts = new List<object>();
        foreach (var segment in path.Split('.'))
        {
            var bracket = segment.IndexOf('[');
            parts.Add(bracket < 0 ? segment : segment[..bracket]);
            // Takes off one bracket pair per turn, so a list inside a list, as in a[1][2], gives
            // the parts a, 1 and 2.
            for (var rest = bracket < 0 ? "" : segment[bracket..]; rest.Length > 0; rest = rest[(rest.IndexOf(']') + 1)..])
                parts.Add(int.Parse(rest[1..rest.IndexOf(']')], System.Globalization.CultureInfo.InvariantCulture));
        }

        var node = root;
        // Stops one part short of the end, which leaves node at the parent. The path must exist in
        // the document, as it does when it comes from Cases.
        for (var i = 0; i < parts.Count - 1; i++)
            node = parts[i] is int at ? node[at]! : node[(string)parts[i]]!;
        return parts[^1] is int last ? (node, null, last) : (node, (string)parts[^1], null);
    }
}
