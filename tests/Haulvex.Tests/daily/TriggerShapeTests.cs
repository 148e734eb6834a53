/*
 * Checks the trigger geometry at three levels: Physics2D.Overlaps on bare shapes, Shape2D.Place
 * and WorldShape for moved and turned ones, and the contact calls a scene makes as its frames run.
 * The scene tests call Scene.Reset first, so that they build on an empty scene, and count contacts
 * with a small component that records each call.
 */
using System.Numerics;
using Haulvex.Engine;

namespace Haulvex.Tests.Daily;

public sealed class TriggerShapeTests
{
    /// <summary>
    /// The third argument is half the side, so the default square is 2 wide and spans −1 to 1
    /// around its centre.
    /// </summary>
    private static Shape2D Square(float x, float y, float half = 1) =>
        new Shape2D.Polygon([new(x - half, y - half), new(x + half, y - half), new(x + half, y + half), new(x - half, y + half)]);

    /// <summary>
    /// Touching counts as overlapping. The diagonal row overlaps the square in both x and y, but
    /// along x + y the square ends at 2 and the other shape starts at 2.2. The circle off the
    /// corner is about 1.13 from (1, 1), more than its radius, although their bounding boxes
    /// overlap.
    /// </summary>
    public static TheoryData<string, Shape2D, Shape2D, bool> Pairs => new()
    {
        { "squares apart", Square(0, 0), Square(3, 0), false },
        { "squares overlapping", Square(0, 0), Square(1.5f, 0.5f), true },
        { "squares sharing an edge", Square(0, 0), Square(2, 0), true },
        { "square apart only along a diagonal axis", Square(0, 0), new Shape2D.Polygon([new(1.6f, 0.6f), new(2.4f, 1.4f), new(1.6f, 2.2f), new(0.8f, 1.4f)]), false },
        { "triangle inside a square", Square(0, 0, 5), new Shape2D.Polygon([new(0, 0), new(1, 0), new(0, 1)]), true },
        { "circles touching", new Shape2D.Circle(Vector2.Zero, 1), new Shape2D.Circle(new Vector2(2, 0), 1), true },
        { "circles apart", new Shape2D.Circle(Vector2.Zero, 1), new Shape2D.Circle(new Vector2(2.01f, 0), 1), false },
        { "circle reaching an edge", new Shape2D.Circle(new Vector2(1.9f, 0), 1), Square(0, 0), true },
        { "circle off a corner", new Shape2D.Circle(new Vector2(1.8f, 1.8f), 1), Square(0, 0), false },
        { "circle inside a square", Square(0, 0, 4), new Shape2D.Circle(Vector2.Zero, 0.5f), true },
    };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void ShapesOverlapWhenTheyShareAPointEitherWayRound(string what, Shape2D a, Shape2D b, bool overlap)
    {
        Assert.True(overlap == Physics2D.Overlaps(a, b), what);
        Assert.True(overlap == Physics2D.Overlaps(b, a), what + ", swapped");
    }

    [Fact]
    public void APlacedShapeTurnsAnticlockwiseAboutItsOriginThenMoves()
    {
        // Scale comes first, then the turn, then the move: (1, 0) becomes (2, 0), (0, 2) and (10,
        // 7), while (0, 2) becomes (0, 4), (−4, 0) and (6, 5).
        var placed = (Shape2D.Polygon)new Shape2D.Polygon([new(1, 0), new(0, 2)]).Place(new Vector2(10, 5), 90, new Vector2(2, 2));

        Assert.Equal(new Vector2(10, 7), placed.Points[0], new Vector2Comparer());
        Assert.Equal(new Vector2(6, 5), placed.Points[1], new Vector2Comparer());
    }

    [Fact]
    public void OverlappingTriggersAreReportedOnEveryPhysicsStepToBothObjectsAndNotOnceApartOrSwitchedOff()
    {
        var scene = Scene.Reset();
        var a = new SceneObject("A");
        var shapeA = a.AddComponent<Collider2D>(c => c.Shape = Square(0, 0));
        var countA = a.AddComponent<Contacts>();
        var b = new SceneObject("B");
        b.Transform.LocalPosition = new Vector3(1.5f, 0, 0);
        b.AddComponent<Collider2D>(c => c.Shape = Square(0, 0));
        var countB = b.AddComponent<Contacts>();

        // Physics steps are 0.02 s long, so a frame of 0.1 s reports the contact five times.
        scene.Frame(0.1f);
        Assert.Equal((5, 5), (countA.Seen.Count, countB.Seen.Count));
        Assert.All(countA.Seen, o => Assert.Equal("B", o));

        // Turned by 45 degrees, B reaches about 1.41 to its left, to 0.89, and still meets A's
        // edge at 1; unturned it would stop at 1.3. At 2.5 the corner stops at 1.09 and the
        // contact ends.
        b.Transform.LocalEulerAngles = new Vector3(0, 0, 45);
        b.Transform.LocalPosition = new Vector3(2.3f, 0, 0);
        scene.Frame(0.02f);
        Assert.Equal(6, countA.Seen.Count);

        b.Transform.LocalPosition = new Vector3(2.5f, 0, 0);
        scene.Frame(0.1f);
        Assert.Equal(6, countA.Seen.Count);

        // B now sits right on A, so only the disabled collider, and then the inactive object, can
        // keep the count at 6.
        b.Transform.LocalPosition = Vector3.Zero;
        shapeA.Enabled = false;
        scene.Frame(0.1f);
        b.SetActive(false);
        shapeA.Enabled = true;
        scene.Frame(0.1f);
        Assert.Equal(6, countA.Seen.Count);
    }

    [Fact]
    public void AShapeTurnsWithItsParents()
    {
        Scene.Reset();
        var wheel = new SceneObject("Wheel");
        wheel.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        // The slice has no turn of its own; (0, 10) lands on (−10, 0) through the wheel's 90
        // degrees alone.
        var slice = new SceneObject("Slice", wheel).AddComponent<Collider2D>(c => c.Shape = new Shape2D.Polygon([Vector2.Zero, new(0, 10), new(1, 10)]));

        var placed = (Shape2D.Polygon)slice.WorldShape;

        Assert.Equal(new Vector2(-10, 0), placed.Points[1], new Vector2Comparer());
    }

    private sealed class Contacts : Component, ITriggerStay2D
    {
        public List<string> Seen { get; } = [];

        public void OnTriggerStay2D(Collider2D other) => Seen.Add(other.Name);
    }

    /// <summary>
    /// Turning by 90 degrees leaves small rounding errors, so points match within a ten-thousandth.
    /// The constant hash keeps nearly equal points from hashing apart.
    /// </summary>
    private sealed class Vector2Comparer : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 x, Vector2 y) => Vector2.Distance(x, y) < 1e-4f;

        public int GetHashCode(Vector2 obj) => 0;
    }
}
