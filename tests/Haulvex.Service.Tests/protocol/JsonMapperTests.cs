/*
 * Pins down how JsonMapper writes records, reads them, rejects text and overwrites an existing
 * object. The tables Written, Read and Unreadable feed the theories, while the facts cover object
 * graphs, nulls and depth that need their own setup. Many reading tests compare by writing the
 * result back with ToJson, so a change to the writer can fail them too. Depth cases are computed
 * from JsonMapper.MaxDepth and follow that limit.
 */
using Tarvo;
using static Haulvex.Service.Tests.Protocol.JsonSamples;

namespace Haulvex.Service.Tests.Protocol;

public sealed class JsonMapperTests
{
    /// <summary>
    /// What ToJson gives for a Car read from "{}". Rows of Read derive their expectation from it
    /// with Replace, which changes nothing when the search text is absent, so edit both together.
    /// Its unlock differs from the {"type":5,"amount":100} of a default price, which lets a row
    /// tell the car's own default from the record's.
    /// </summary>
    private const string DefaultCar =
        """{"id":"none","level":1,"miles":5,"top":190,"mass":1200,"owned":true,"paint":6,"unlock":{"type":0,"amount":250},"extra":{"type":5,"amount":100},"gears":[],"tags":[],"prices":[]}""";

    /// <summary>
    /// Each row holds a rule, a record and its exact text, field order included. The long
    /// 9007199254740993 is 2^53 + 1, which a detour through double would round. Null strings, lists
    /// and records come out as "", [] and a default record, but a null field of the enclosing type
    /// comes out as {}.
    /// </summary>
    public static TheoryData<string, object, string> Written => new()
    {
        { "base class fields first", new Dog { name = "Rex" }, """{"name":"Rex","legs":4,"barks":true,"owner":""}""" },
        { "absent record with its defaults", new Holder(), """{"absent":{"type":5,"amount":100},"present":{"type":5,"amount":5}}""" },
        { "lists, arrays and their nulls", new Lists(), """{"none":[],"noneArray":[],"names":["a",""],"prices":[{"type":5,"amount":100}],"grid":[[1,2],[],[]],"paints":[0,6]}""" },
        { "numbers and booleans", new Numbers(), """{"i":-3,"l":9007199254740993,"f":0.1,"d":0.1,"big":3.4028235E+38,"yes":true,"no":false}""" },
        { "enumerations as integers", new Enums(), """{"c":6,"s":200,"undefined":42}""" },
        { "only public instance fields of supported types", new Skipped(), """{"kept":1}""" },
        { "strings escaped for JSON only", new Text(), """{"text":"say \"hi\" +1 <b> é\n"}""" },
        { "non-finite numbers by name", new NonFinite(), """{"nan":"NaN","inf":"Infinity","ninf":"-Infinity"}""" },
        { "a record holding its own type stops at the repeat", new Node(), """{"value":0,"next":{}}""" },
        { "two self references stay small", new Tree(), """{"left":{},"right":{}}""" },
    };

    [Theory]
    [MemberData(nameof(Written))]
    public void ToJsonWritesTheExactShape(string rule, object record, string expected)
    {
        // The rule only labels the row in test results; the discard counts as a use of the
        // parameter.
        _ = rule;
        Assert.Equal(expected, JsonMapper.ToJson(record));
    }

    [Fact]
    public void ToJsonStopsAtACycle()
    {
        // The repeat is written as a bare {} without its value, so neither record recurses
        // although each refers to itself.
        var loop = new Node { value = 1 };
        loop.next = loop;
        var tree = new Tree();
        tree.left = tree;
        tree.right = tree;

        Assert.Equal("""{"value":1,"next":{}}""", JsonMapper.ToJson(loop));
        Assert.Equal("""{"left":{},"right":{}}""", JsonMapper.ToJson(tree));
    }

    [Fact]
    public void ToJsonOfADeepChainStaysReadable()
    {
        var head = new Node { value = 1 };
        var tail = head;
        // The chain must be long enough to reach the depth limit; raising MaxDepth well past 100
        // means lengthening it too.
        for (var i = 2; i <= 100; i++)
        {
            tail.next = new Node { value = i };
            tail = tail.next;
        }

        var read = JsonMapper.FromJson<Node>(JsonMapper.ToJson(head));

        Assert.NotNull(read);
        var values = new List<int>();
        for (var node = read; node is not null; node = node.next)
        {
            values.Add(node.value);
        }

        // The object at the depth limit is written empty, so it reads back with its defaults.
        Assert.Equal([.. Enumerable.Range(1, JsonMapper.MaxDepth - 1), 0], values);
    }

    /// <summary>
    /// Each row holds a rule, the input and the expected car as ToJson writes it. A bad value costs
    /// only its own key: 3000000000 exceeds int, so level stays 1. In range, 2.9 becomes 2 and -7.9
    /// becomes -7. A partial unlock keeps type 0, whereas null replaces it with a default price.
    /// List elements are never dropped: [1,2.5,"x",null] reads as [1,2,0,0].
    /// </summary>
    public static TheoryData<string, string, string> Read => new()
    {
        { "missing keys keep the defaults", "{}", DefaultCar },
        {
            "unknown keys and other letter cases are ignored",
            """{"zzz":{"a":[1]},"Level":3,"id":"a"}""",
            DefaultCar.Replace("\"none\"", "\"a\"")
        },
        {
            "values of the wrong kind leave the defaults",
            """{"id":5,"level":"3","miles":true,"top":"fast","mass":[],"owned":1,"paint":"Red","unlock":7,"extra":"x","gears":{},"tags":"x","prices":5}""",
            DefaultCar
        },
        {
            "fractions truncate toward zero, exponents are whole numbers",
            """{"level":2.9,"miles":-7.9,"paint":1e0,"top":0.5}""",
            DefaultCar.Replace("\"level\":1", "\"level\":2").Replace("\"miles\":5", "\"miles\":-7").Replace("\"paint\":6", "\"paint\":1").Replace("\"top\":190", "\"top\":0.5")
        },
        {
            "numbers out of range leave the defaults",
            """{"level":3000000000,"miles":1e30,"top":1e39,"paint":-2147483649}""",
            DefaultCar
        },
        {
            "a partial nested object keeps the nested defaults",
            """{"unlock":{"amount":7},"extra":{"amount":8}}""",
            DefaultCar.Replace("""{"type":0,"amount":250}""", """{"type":0,"amount":7}""").Replace("""{"type":5,"amount":100}""", """{"type":5,"amount":8}""")
        },
        {
            "null for a record gives a default record",
            """{"unlock":null}""",
            DefaultCar.Replace("""{"type":0,"amount":250}""", """{"type":5,"amount":100}""")
        },
        {
            "list elements of the wrong kind take element defaults",
            """{"gears":[1,2.5,"x",null],"prices":[{"amount":1},null,4]}""",
            DefaultCar.Replace("\"gears\":[]", "\"gears\":[1,2,0,0]").Replace("\"prices\":[]", "\"prices\":" + """[{"type":5,"amount":1},{"type":5,"amount":100},{"type":5,"amount":100}]""")
        },
        { "null for a list gives an empty list", """{"gears":null,"tags":null}""", DefaultCar },
        { "the last of repeated keys wins", """{"level":2,"level":3}""", DefaultCar.Replace("\"level\":1", "\"level\":3") },
        { "an escaped lone surrogate is not a string", """{"id":"\ud800","\ud800":1}""", DefaultCar },
    };

    [Theory]
    [MemberData(nameof(Read))]
    public void FromJsonAppliesTheReadingRules(string rule, string json, string expected)
    {
        var car = JsonMapper.FromJson<Car>(json);

        _ = rule;
        Assert.NotNull(car);
        // Comparing text checks every written field at once, but cannot tell a null string from an
        // empty one.
        Assert.Equal(expected, JsonMapper.ToJson(car));
    }

    [Fact]
    public void FromJsonKeepsNullsApartFromEmptyStrings()
    {
        // Null and the number 3 both become null elements, so the list keeps its length and
        // positions.
        var car = JsonMapper.FromJson<Car>("""{"id":null,"tags":["a",null,3,""]}""");

        Assert.NotNull(car);
        Assert.Null(car.id);
        Assert.Equal(new[] { "a", null, null, "" }, car.tags);
    }

    [Fact]
    public void FromJsonLeavesNoAbsentRecordOrList()
    {
        var car = JsonMapper.FromJson<Car>("{}")!;
        // A field of the enclosing type is the exception: the innermost node has no "next" key and
        // its next stays null, since filling it would never end.
        var node = JsonMapper.FromJson<Node>("""{"next":{"next":{"value":3}}}""")!;

        Assert.NotNull(car.extra);
        Assert.NotNull(car.gears);
        Assert.Equal(3, node.next!.next!.value);
        Assert.Null(node.next.next.next);
    }

    [Theory]
    [InlineData("""{"top":"NaN","mass":"-Infinity"}""", float.NaN, double.NegativeInfinity)]
    [InlineData("""{"top":"Infinity","mass":"NaN"}""", float.PositiveInfinity, double.NaN)]
    public void FromJsonReadsNonFiniteNumbersByName(string json, float top, double mass)
    {
        var car = JsonMapper.FromJson<Car>(json)!;

        // Assert.Equal counts NaN as equal to NaN, which the == operator would not.
        Assert.Equal(top, car.top);
        Assert.Equal(mass, car.mass);
    }

    [Fact]
    public void AFullRecordSurvivesARoundTrip()
    {
        // Values sit at the edges on purpose: long.MaxValue is not exact as a double, and quotes,
        // braces and a non-ASCII letter test escaping.
        var car = new Car
        {
            id = "Hauler \"X\"",
            level = -12,
            miles = long.MaxValue,
            top = 123.456f,
            mass = Math.PI,
            owned = false,
            paint = Colour.Green,
            unlock = new Price { type = Colour.Blue, amount = 3 },
            extra = new Price { type = Colour.Red, amount = int.MinValue },
            gears = [3, 2, 1],
            tags = ["é", "", "{\"a\":1}"],
            prices = [new Price { amount = 1 }, new Price { type = Colour.Red }],
        };

        var json = JsonMapper.ToJson(car);
        var read = JsonMapper.FromJson<Car>(json)!;

        Assert.Equal(json, JsonMapper.ToJson(read));
        // Equal text alone would miss a value already lost in the first writing, so the delicate
        // fields are checked directly.
        Assert.Equal(long.MaxValue, read.miles);
        Assert.Equal(123.456f, read.top);
        Assert.Equal(Math.PI, read.mass);
        Assert.Equal("{\"a\":1}", read.tags![2]);
        Assert.Equal(Colour.Red, read.prices![1].type);
    }

    /// <summary>
    /// Covers blank text, roots that are not objects, truncated or loose syntax, a second root, a
    /// byte order mark and excessive depth. The last row wraps {} in MaxDepth objects, making
    /// MaxDepth + 1 levels, one too many.
    /// </summary>
    public static TheoryData<string?> Unreadable => new()
    {
        null,
        "",
        " ",
        "\r\n\t",
        "[]",
        "[{}]",
        "5",
        "\"x\"",
        "null",
        "true",
        "{",
        """{"id":""",
        """{"id":1,}""",
        "{} {}",
        "{'id':1}",
        "// note\n{}",
        "\uFEFF{}",
        string.Concat(Enumerable.Repeat("{\"next\":", JsonMapper.MaxDepth)) + "{}" + new string('}', JsonMapper.MaxDepth),
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void UnreadableTextGivesNull(string? text)
    {
        // The nested row uses "next", which Car does not write as a field, so the depth limit
        // holds inside ignored keys as well.
        Assert.Null(JsonMapper.FromJson<Car>(text));
        Assert.Null(JsonMapper.FromJson<Node>(text));
    }

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void UnreadableTextLeavesTheTargetUntouched(string? text)
    {
        var car = new Car { id = "mine", level = 4 };
        var before = JsonMapper.ToJson(car);

        // Some rows go wrong only after a key has been read, such as {"id":1,}, so a failure must
        // not leave a half-applied object.
        Assert.False(JsonMapper.FromJsonOverwrite(text, car));
        Assert.Equal(before, JsonMapper.ToJson(car));
        // The text comparison cannot show this, because a null extra is written like a default
        // one.
        Assert.Null(car.extra);
    }

    [Fact]
    public void TheDeepestReadableNestingIsRead()
    {
        // These wrappers plus the innermost object make exactly MaxDepth levels, the counterpart
        // of the too-deep row in Unreadable.
        var depth = JsonMapper.MaxDepth - 1;
        var json = string.Concat(Enumerable.Repeat("{\"next\":", depth)) + "{\"value\":9}" + new string('}', depth);

        var node = JsonMapper.FromJson<Node>(json);

        Assert.NotNull(node);
        for (var i = 0; i < depth; i++)
        {
            node = node!.next;
        }

        Assert.Equal(9, node!.value);
    }

    [Fact]
    public void FromJsonOverwriteAppliesPresentKeysOnly()
    {
        var car = new Car { id = "mine", level = 4, gears = [9] };

        // The nested unlock is merged, so its type survives while amount changes.
        Assert.True(JsonMapper.FromJsonOverwrite("""{"level":7,"unlock":{"amount":1}}""", car));

        Assert.Equal("mine", car.id);
        Assert.Equal(7, car.level);
        Assert.Equal([9], car.gears);
        Assert.Equal(Colour.Red, car.unlock.type);
        Assert.Equal(1, car.unlock.amount);
        // The input has no "extra" and the new car had none, yet a successful overwrite fills the
        // missing record.
        Assert.NotNull(car.extra);
    }

    [Fact]
    public void OverwritingSomethingThatIsNoRecordFails()
    {
        var list = new List<int> { 1 };

        // The text is valid here, so the refusal comes from the target: a list is no record, and a
        // null target gives false instead of an exception.
        Assert.False(JsonMapper.FromJsonOverwrite("{}", list));
        Assert.False(JsonMapper.FromJsonOverwrite("{}", null!));
        Assert.Null(JsonMapper.FromJson<List<int>>("{}"));
        Assert.Equal([1], list);
    }
}
