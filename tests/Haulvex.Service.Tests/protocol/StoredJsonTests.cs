/*
 * Checks FromStoredJson, the strict reader, which returns a record together with a list of the
 * fields it could not read. A damaged field is named by its path and keeps its default while its
 * neighbours are still read; a text that is no JSON object gives null and no issues. Results are
 * compared as JSON text, built from what an untouched Car writes. The last test reads similar
 * damage with the lenient FromJson to show where the two differ.
 */
using Tarvo;
using static Haulvex.Service.Tests.Protocol.JsonSamples;

namespace Haulvex.Service.Tests.Protocol;

public sealed class StoredJsonTests
{
    /// <summary>
    /// Expectations are made from this text with Replace, which changes nothing when the searched
    /// part is absent, so those parts must match the mapper's output exactly.
    /// </summary>
    private static readonly string DefaultCar = JsonMapper.ToJson(new Car());

    /// <summary>
    /// Deep(3) gives [[[]]].
    /// </summary>
    private static string Deep(int levels) => new string('[', levels) + new string(']', levels);

    /// <summary>
    /// Each row holds the damage, the issues joined by commas and the expected Car. A bad list
    /// element is dropped, so [1,"x",3] becomes [1,3], but the index in the path counts positions
    /// in the input. A bad amount in unlock keeps Car's 250, while one in a list element falls back
    /// to Price's 100. The size rows are one character or one item over the limit.
    /// </summary>
    public static TheoryData<string, string, string> Damaged => new()
    {
        { """{"level":"3"}""", "level (wrong type)", DefaultCar },
        { """{"level":2.5}""", "level (wrong type)", DefaultCar },
        { """{"level":null}""", "level (wrong type)", DefaultCar },
        { """{"level":3000000000}""", "level (out of range)", DefaultCar },
        { """{"miles":1e300}""", "miles (out of range)", DefaultCar },
        { """{"top":1e39}""", "top (out of range)", DefaultCar },
        { """{"paint":42}""", "paint (out of range)", DefaultCar },
        { """{"owned":1}""", "owned (wrong type)", DefaultCar },
        { """{"id":["x"]}""", "id (wrong type)", DefaultCar },
        { """{"unlock":5}""", "unlock (wrong type)", DefaultCar },
        { """{"unlock":{"amount":"x","type":6}}""", "unlock.amount (wrong type)", DefaultCar.Replace("""{"type":0,"amount":250}""", """{"type":6,"amount":250}""") },
        { """{"gears":"lots"}""", "gears (wrong type)", DefaultCar },
        { """{"gears":[1,"x",3]}""", "gears[1] (wrong type)", DefaultCar.Replace("\"gears\":[]", "\"gears\":[1,3]") },
        { """{"prices":[{"amount":1},{"amount":1e300},7]}""", "prices[1].amount (out of range), prices[2] (wrong type)", DefaultCar.Replace("\"prices\":[]", "\"prices\":" + """[{"type":5,"amount":1},{"type":5,"amount":100}]""") },
        { """{"id":"x""" + new string('x', JsonMapper.MaxStoredString) + "\"}", "id (too large)", DefaultCar },
        { """{"gears":[""" + string.Join(",", Enumerable.Repeat("1", JsonMapper.MaxStoredItems + 1)) + "]}", "gears (too large)", DefaultCar },
        { """{"level":""" + Deep(JsonMapper.MaxDepth) + "}", "level (too deep)", DefaultCar },
        { """{"gears":[1,""" + Deep(JsonMapper.MaxStoredNesting - 10) + "]}", "gears[1] (too deep)", DefaultCar.Replace("\"gears\":[]", "\"gears\":[1]") },
        { """{"gears":[2,[3]]}""", "gears[1] (wrong type)", DefaultCar.Replace("\"gears\":[]", "\"gears\":[2]") },
    };

    /// <summary>
    /// The damage loses its outer braces and is spliced in, so {"level":"3"} becomes
    /// {"mass":7,"level":"3","tags":["t"]}.
    /// </summary>
    [Theory]
    [MemberData(nameof(Damaged))]
    public void AFieldThatCannotBeReadIsNamedAndKeepsItsDefaultWhileTheRestIsRead(string damage, string named, string expected)
    {
        // The damaged field sits between two good ones, which must both survive.
        var json = "{\"mass\":7," + damage[1..^1] + ",\"tags\":[\"t\"]}";

        var car = JsonMapper.FromStoredJson<Car>(json, out var issues);

        Assert.NotNull(car);
        Assert.Equal(named, string.Join(", ", issues));
        Assert.Equal(expected.Replace("\"mass\":1200", "\"mass\":7").Replace("\"tags\":[]", "\"tags\":[\"t\"]"), JsonMapper.ToJson(car));
    }

    [Fact]
    public void WhatTheMapperWritesReadsBackStrictlyWithoutIssues()
    {
        // These values are easily lost on the way: NaN has no JSON number form, and long.MaxValue
        // does not fit a double exactly.
        var car = new Car { id = "mine", level = 4, miles = long.MaxValue, top = float.NaN, gears = [1, 2], tags = ["", "b"], prices = [new Price()], extra = new Price() };

        var read = JsonMapper.FromStoredJson<Car>(JsonMapper.ToJson(car), out var issues);

        Assert.Empty(issues);
        Assert.Equal(JsonMapper.ToJson(car), JsonMapper.ToJson(read!));
    }

    [Fact]
    public void AbsentAndUnknownKeysAreNoIssue()
    {
        // Keys are matched by case, so "Level" is an unknown key and its wrong type is not
        // reported.
        var car = JsonMapper.FromStoredJson<Car>("""{"zzz":[[1]],"Level":"x","level":2}""", out var issues);

        Assert.Empty(issues);
        Assert.Equal(2, car!.level);
    }

    /// <summary>
    /// The last text nests one level more than MaxStoredNesting, because the object around the
    /// arrays counts too. That makes the whole document unreadable, not just the field.
    /// </summary>
    public static TheoryData<string> Unreadable => new()
    {
        "",
        "[]",
        "{",
        "null",
        "{\"gears\":" + Deep(JsonMapper.MaxStoredNesting) + "}",
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void ADocumentThatIsNoObjectIsUnreadableAsAWhole(string text)
    {
        Assert.Null(JsonMapper.FromStoredJson<Car>(text, out var issues));
        // An empty issue list therefore does not mean success; callers must check for null first.
        Assert.Empty(issues);
    }

    [Fact]
    public void ASelfHoldingRecordNestedBeyondTheDepthLimitIsCutThere()
    {
        var depth = JsonMapper.MaxDepth + 5;
        // Wraps the innermost object in depth "next" keys, which makes depth + 1 nodes, six more
        // than the limit.
        var json = string.Concat(Enumerable.Repeat("{\"next\":", depth)) + "{\"value\":9}" + new string('}', depth);

        var node = JsonMapper.FromStoredJson<Node>(json, out var issues);

        var issue = Assert.Single(issues);
        Assert.Equal(JsonIssue.TooDeep, issue.Issue);
        // The path has one "next" per step from the root, so its number of parts tells at which
        // depth reading stopped.
        Assert.Equal(JsonMapper.MaxDepth, issue.Field.Split('.').Length);
        var levels = 0;
        for (var n = node; n is not null; n = n.next)
        {
            levels++;
        }

        // The root counts as the first level, so MaxDepth nodes remain and the last one has a null
        // next.
        Assert.Equal(JsonMapper.MaxDepth, levels);
    }

    [Fact]
    public void TheLenientReadingOfTheSameDamageIsUnchanged()
    {
        // The wire keeps its rules: element defaults, truncated fractions, nulls for records and lists.
        var car = JsonMapper.FromJson<Car>("""{"level":2.9,"paint":42,"gears":[1,"x"],"unlock":null}""");

        Assert.Equal(2, car!.level);
        Assert.Equal((Colour)42, car.paint);
        Assert.Equal([1, 0], car.gears);
        // Green is Price's own default where Car starts with Red, so the null led to a new Price
        // and did not keep the old one.
        Assert.Equal(Colour.Green, car.unlock.type);
    }
}
