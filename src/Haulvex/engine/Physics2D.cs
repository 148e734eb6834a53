using System.Numerics;
using System.Runtime.CompilerServices;

namespace Haulvex.Engine;

/// <summary>A flat shape: a convex polygon or a circle, in the units of the plane it lives in.</summary>
public abstract record Shape2D
{
    public sealed record Circle(Vector2 Center, float Radius) : Shape2D;

    /// <summary>A convex polygon; the points go round it in either direction.</summary>
    public sealed record Polygon(Vector2[] Points) : Shape2D;

    /// <summary>The shape moved into a plane where its origin sits at <paramref name="position"/>, turned <paramref name="degrees"/> anticlockwise and scaled.</summary>
    public Shape2D Place(Vector2 position, float degrees, Vector2 scale)
    {
        float a = degrees * MathUtil.Deg2Rad;
        float cos = MathF.Cos(a), sin = MathF.Sin(a);
        Vector2 Move(Vector2 p)
        {
            p *= scale;
            return position + new Vector2(p.X * cos - p.Y * sin, p.X * sin + p.Y * cos);
        }

        return this switch
        {
            Circle c => new Circle(Move(c.Center), c.Radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y))),
            Polygon p => new Polygon(Array.ConvertAll(p.Points, Move)),
            _ => this,
        };
    }
}

/// <summary>Told on every physics step while its object's 2D shape overlaps another, a trigger among the two.</summary>
public interface ITriggerStay2D
{
    void OnTriggerStay2D(Collider2D other);
}

/// <summary>Overlap tests of flat shapes and the trigger contacts of a scene's 2D shapes, reported once per physics step.</summary>
public static class Physics2D
{
    private static readonly ConditionalWeakTable<Scene, ContactWorld> Worlds = [];

    /// <summary>True when the two shapes share at least one point; touching edges count.</summary>
    public static bool Overlaps(Shape2D a, Shape2D b) => (a, b) switch
    {
        (Shape2D.Circle c, Shape2D.Circle d) => Vector2.DistanceSquared(c.Center, d.Center) <= (c.Radius + d.Radius) * (c.Radius + d.Radius),
        (Shape2D.Circle c, Shape2D.Polygon p) => CircleTouchesPolygon(c, p.Points),
        (Shape2D.Polygon p, Shape2D.Circle c) => CircleTouchesPolygon(c, p.Points),
        (Shape2D.Polygon p, Shape2D.Polygon q) => !Separated(p.Points, q.Points) && !Separated(q.Points, p.Points),
        _ => false,
    };

    internal static void Add(Collider2D collider) => Worlds.GetValue(collider.SceneObject.Scene, static s => new ContactWorld(s)).Add(collider);

    internal static void Remove(Collider2D collider)
    {
        if (Worlds.TryGetValue(collider.SceneObject.Scene, out var world))
            world.Remove(collider);
    }

    // Separating-axis test over the edge normals of one polygon.
    private static bool Separated(Vector2[] a, Vector2[] b)
    {
        for (int i = 0; i < a.Length; i++)
        {
            var edge = a[(i + 1) % a.Length] - a[i];
            var axis = new Vector2(-edge.Y, edge.X);
            if (axis == Vector2.Zero)
                continue;
            var (minA, maxA) = Project(a, axis);
            var (minB, maxB) = Project(b, axis);
            if (maxA < minB || maxB < minA)
                return true;
        }

        return false;
    }

    private static (float Min, float Max) Project(Vector2[] points, Vector2 axis)
    {
        float min = float.MaxValue, max = float.MinValue;
        foreach (var p in points)
        {
            float d = Vector2.Dot(p, axis);
            min = MathF.Min(min, d);
            max = MathF.Max(max, d);
        }

        return (min, max);
    }

    private static bool CircleTouchesPolygon(Shape2D.Circle circle, Vector2[] points)
    {
        if (points.Length == 0)
            return false;
        if (Inside(circle.Center, points))
            return true;
        float r2 = circle.Radius * circle.Radius;
        for (int i = 0; i < points.Length; i++)
        {
            if (DistanceSquaredToSegment(circle.Center, points[i], points[(i + 1) % points.Length]) <= r2)
                return true;
        }

        return false;
    }

    private static bool Inside(Vector2 p, Vector2[] points)
    {
        float sign = 0;
        for (int i = 0; i < points.Length; i++)
        {
            var a = points[i];
            var b = points[(i + 1) % points.Length];
            float cross = (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
            if (cross == 0)
                continue;
            if (sign == 0)
                sign = MathF.Sign(cross);
            else if (MathF.Sign(cross) != sign)
                return false;
        }

        return true;
    }

    private static float DistanceSquaredToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float length2 = ab.LengthSquared();
        float t = length2 == 0 ? 0 : Math.Clamp(Vector2.Dot(p - a, ab) / length2, 0f, 1f);
        return Vector2.DistanceSquared(p, a + ab * t);
    }

    /// <summary>The live 2D shapes of one scene and its per-step contact check.</summary>
    /// <remarks>The step works on buffers kept between steps, so a step copies no lists; shapes that go live or stop during a step count from the next one.</remarks>
    private sealed class ContactWorld
    {
        private readonly List<Collider2D> colliders = [];
        private readonly List<Collider2D> live = [];
        private readonly List<Shape2D> placed = [];
        private readonly List<Component> listeners = [];

        public ContactWorld(Scene scene) => scene.AddPhysicsHook(Step);

        public void Add(Collider2D collider)
        {
            if (!colliders.Contains(collider))
                colliders.Add(collider);
        }

        public void Remove(Collider2D collider) => colliders.Remove(collider);

        // Pairs go in the order the shapes became live, so the earlier shape's contacts are reported first.
        private void Step()
        {
            if (colliders.Count < 2)
                return;
            live.Clear();
            live.AddRange(colliders);
            placed.Clear();
            foreach (var c in live)
                placed.Add(c.WorldShape);
            for (int i = 0; i < live.Count; i++)
            {
                for (int j = i + 1; j < live.Count; j++)
                {
                    var a = live[i];
                    var b = live[j];
                    if (!(a.IsTrigger || b.IsTrigger) || a.SceneObject == b.SceneObject || !Overlaps(placed[i], placed[j]))
                        continue;
                    Tell(a, b);
                    Tell(b, a);
                }
            }
        }

        private void Tell(Collider2D self, Collider2D other)
        {
            if (!self.IsActiveAndEnabled || !other.IsActiveAndEnabled)
                return;
            listeners.Clear();
            listeners.AddRange(self.SceneObject.Components);
            foreach (var component in listeners)
            {
                if (component is ITriggerStay2D listener && component.IsActiveAndEnabled)
                    listener.OnTriggerStay2D(other);
            }
        }
    }
}
