using System.Numerics;
using Haulvex.Engine;

namespace Haulvex.Tests.Race;

/// <summary>The scenery of a level as world triangles, sorted into strips along x, asked whether a sight line passes through any of them.</summary>
internal sealed class SceneryRays
{
    // Width along the strip of one bucket of triangles; a sight line looks only in the buckets it crosses.
    private const float Cell = 8f;

    private readonly Dictionary<int, List<Triangle>> cells = [];

    public SceneryRays(SceneObject level)
    {
        foreach (var renderer in level.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            if (renderer.Mesh is not { } mesh)
                continue;
            var world = renderer.Transform.LocalToWorld;
            for (int i = 0; i + 2 < mesh.Indices.Count; i += 3)
            {
                var t = new Triangle(
                    Vector3.Transform(mesh.Vertices[mesh.Indices[i]], world),
                    Vector3.Transform(mesh.Vertices[mesh.Indices[i + 1]], world),
                    Vector3.Transform(mesh.Vertices[mesh.Indices[i + 2]], world));
                for (int c = CellOf(t.Min.X); c <= CellOf(t.Max.X); c++)
                {
                    if (!cells.TryGetValue(c, out var list))
                        cells[c] = list = [];
                    list.Add(t);
                }
            }
        }
    }

    /// <summary>Whether the segment from <paramref name="from"/> to <paramref name="to"/> passes through any scenery triangle.</summary>
    public bool Blocked(Vector3 from, Vector3 to)
    {
        var lo = Vector3.Min(from, to);
        var hi = Vector3.Max(from, to);
        var direction = to - from;
        for (int c = CellOf(lo.X); c <= CellOf(hi.X); c++)
        {
            if (!cells.TryGetValue(c, out var list))
                continue;
            foreach (var t in list)
            {
                if (t.Max.X < lo.X || t.Min.X > hi.X || t.Max.Y < lo.Y || t.Min.Y > hi.Y || t.Max.Z < lo.Z || t.Min.Z > hi.Z)
                    continue;
                if (t.Crosses(from, direction))
                    return true;
            }
        }

        return false;
    }

    /// <summary>What stands between <paramref name="camera"/> and each loaded truck now, one line per truck hidden; nothing when all are in clear view.</summary>
    public IEnumerable<string> Hidden(Camera camera, params (string Name, GameCar Car)[] trucks)
    {
        var eye = camera.Transform.Position;
        foreach (var (name, car) in trucks)
        {
            if (BodyBox(car) is not { } box)
                continue;
            foreach (var point in SightPoints(box))
            {
                if (Blocked(eye, point))
                {
                    yield return $"scenery between the camera at {eye} and the {name} at {point}";
                    break;
                }
            }
        }
    }

    /// <summary>Where <paramref name="point"/> falls in the picture of a window of <paramref name="aspect"/>: −1 to 1 across and up; behind the camera is far outside.</summary>
    public static Vector2 OnScreen(Camera camera, Vector3 point, float aspect = 16f / 9f)
    {
        var rotation = camera.Transform.Rotation;
        var d = point - camera.Transform.Position;
        float depth = Vector3.Dot(d, Vector3.Transform(Vector3.UnitZ, rotation));
        if (depth <= camera.NearClip)
            return new Vector2(float.PositiveInfinity, float.PositiveInfinity);
        float half = MathF.Tan(camera.FieldOfView * MathUtil.Deg2Rad / 2f);
        float across = Vector3.Dot(d, Vector3.Transform(Vector3.UnitX, rotation)) / depth / (half * aspect);
        float up = Vector3.Dot(d, Vector3.Transform(Vector3.UnitY, rotation)) / depth / half;
        return new Vector2(across, up);
    }

    /// <summary>The picture's rectangle, in canvas units of the 1280 x 720 canvas (y up), that the world box covers.</summary>
    public static Rect Covered(Camera camera, Vector3 min, Vector3 max)
    {
        var lo = new Vector2(float.PositiveInfinity);
        var hi = new Vector2(float.NegativeInfinity);
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
            var p = OnScreen(camera, corner);
            var canvas = new Vector2((p.X + 1f) / 2f * 1280f, (p.Y + 1f) / 2f * 720f);
            lo = Vector2.Min(lo, canvas);
            hi = Vector2.Max(hi, canvas);
        }

        return new Rect(lo, hi - lo);
    }

    /// <summary>The world box of a truck's loaded body, or null before its model has come.</summary>
    public static (Vector3 Min, Vector3 Max)? BodyBox(GameCar car)
    {
        var lo = new Vector3(float.PositiveInfinity);
        var hi = new Vector3(float.NegativeInfinity);
        foreach (var part in car.Body)
        {
            foreach (var renderer in part.SceneObject.GetComponentsInChildren<MeshRenderer>())
            {
                if (renderer.Mesh is not { } mesh)
                    continue;
                var world = renderer.Transform.LocalToWorld;
                foreach (var v in mesh.Vertices)
                {
                    var w = Vector3.Transform(v, world);
                    lo = Vector3.Min(lo, w);
                    hi = Vector3.Max(hi, w);
                }
            }
        }

        return float.IsInfinity(lo.X) ? null : (lo, hi);
    }

    /// <summary>The points of a truck the camera must see: the middle of its box, of its top, and of its front and back at half height.</summary>
    public static Vector3[] SightPoints((Vector3 Min, Vector3 Max) box)
    {
        var (min, max) = box;
        var mid = (min + max) / 2f;
        // A little inside the box, so a point on the body's skin is not taken for one behind it.
        var inset = (max - min) * 0.15f;
        return
        [
            mid,
            mid with { Y = max.Y - inset.Y },
            mid with { X = min.X + inset.X },
            mid with { X = max.X - inset.X },
        ];
    }

    private static int CellOf(float x) => (int)MathF.Floor(x / Cell);

    private readonly record struct Triangle(Vector3 A, Vector3 B, Vector3 C)
    {
        public Vector3 Min => Vector3.Min(A, Vector3.Min(B, C));

        public Vector3 Max => Vector3.Max(A, Vector3.Max(B, C));

        // Möller–Trumbore: t is the share of the segment at which it meets the triangle's plane inside the triangle.
        public bool Crosses(Vector3 from, Vector3 direction)
        {
            var e1 = B - A;
            var e2 = C - A;
            var p = Vector3.Cross(direction, e2);
            float det = Vector3.Dot(e1, p);
            if (MathF.Abs(det) < 1e-9f)
                return false;
            var s = from - A;
            float u = Vector3.Dot(s, p) / det;
            if (u < 0 || u > 1)
                return false;
            var q = Vector3.Cross(s, e1);
            float v = Vector3.Dot(direction, q) / det;
            if (v < 0 || u + v > 1)
                return false;
            float t = Vector3.Dot(e2, q) / det;
            return t > 0.001f && t < 0.999f;
        }
    }
}
