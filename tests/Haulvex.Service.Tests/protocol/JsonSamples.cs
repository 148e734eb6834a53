/*
 * Supplies small record types whose public fields start out holding the test data, so building one
 * without arguments gives a filled sample. StoredJsonTests damages Car field by field and nests
 * Node past the depth limit. The expected texts there contain these defaults, field names and
 * field order, so changing any of the three in Car or Price changes what those tests compare.
 */
using System.Text;

namespace Haulvex.Service.Tests.Protocol;

/// <summary>Records the mapper tests write and read, one per rule they exercise.</summary>
public static class JsonSamples
{
    public enum Colour
    {
        Red,
        Green = 5,
        /// <summary>
        /// Counts on from Green = 5, so its value is 6, the number the stored JSON tests write for
        /// it.
        /// </summary>
        Blue,
    }

    public enum Small : byte
    {
        A = 1,
        B = 200,
    }

    public class Animal
    {
        public string? name;
        public int legs = 4;
    }

    public sealed class Dog : Animal
    {
        public bool barks = true;
        public string? owner;
    }

    public sealed class Price
    {
        public Colour type = Colour.Green;
        public int amount = 100;
    }

    public sealed class Holder
    {
        public Price? absent;
        public Price present = new() { amount = 5 };
    }

    public sealed class Lists
    {
        public List<int>? none;
        public int[]? noneArray;
        public List<string?> names = ["a", null];
        public List<Price?> prices = [null];
        public List<List<int>?> grid = [[1, 2], [], null];
        public Colour[] paints = [Colour.Red, Colour.Blue];
    }

    public sealed class Numbers
    {
        public int i = -3;
        /// <summary>
        /// This is 2^53 + 1, the first whole number a double cannot hold; passing through a double
        /// would give 9007199254740992.
        /// </summary>
        public long l = 9007199254740993;
        public float f = 0.1f;
        public double d = 0.1;
        public float big = float.MaxValue;
        public bool yes = true;
        public bool no;
    }

    public sealed class Enums
    {
        public Colour c = Colour.Blue;
        public Small s = Small.B;
        /// <summary>
        /// 42 belongs to no member, yet the cast is legal and keeps the number.
        /// </summary>
        public Colour undefined = (Colour)42;
    }

    public sealed class Skipped
    {
        public static int Shared = 9;
        public int kept = 1;
        [NonSerialized]
        public int cache = 7;
        public int? maybe = 2;
        public Dictionary<string, int> map = new() { ["a"] = 1 };
        public StringBuilder? builder;
        public object? anything;
        internal int hidden = 4;

        public int Prop { get; set; } = 3;
    }

    public sealed class Text
    {
        public string? text = "say \"hi\" +1 <b> é\n";
    }

    public sealed class NonFinite
    {
        public float nan = float.NaN;
        public double inf = double.PositiveInfinity;
        public float ninf = float.NegativeInfinity;
    }

    public sealed class Node
    {
        public int value;
        public Node? next;
    }

    public sealed class Tree
    {
        public Tree? left;
        public Tree? right;
    }

    public sealed class Car
    {
        public string? id = "none";
        public int level = 1;
        public long miles = 5;
        public float top = 190f;
        public double mass = 1200;
        public bool owned = true;
        public Colour paint = Colour.Blue;
        /// <summary>
        /// Red and 250 differ from Price's own Green and 100, so a test can tell a kept Car default
        /// from a newly built Price.
        /// </summary>
        public Price unlock = new() { type = Colour.Red, amount = 250 };
        public Price? extra;
        /// <summary>
        /// Stays null here, yet the mapper writes it as an empty array.
        /// </summary>
        public List<int>? gears;
        public string?[]? tags;
        public List<Price>? prices;
    }
}
