using System.Numerics;
using Haulvex.Engine;

namespace Haulvex;

/// <summary>Shared pieces of the procedural truck and wheel models: the template root, materials, faces that orient themselves, and side-profile slabs.</summary>
public static class ModelKit
{
    /// <summary>Name of the inactive top-level object that keeps model templates out of the live scene.</summary>
    public const string TemplateRootName = "AssetTemplates";

    /// <summary>The inactive holder of every model template in the current scene, made on first use.</summary>
    public static SceneObject TemplateRoot()
    {
        foreach (var root in Scene.Current.Roots)
        {
            if (root.Name == TemplateRootName && !root.IsDestroyed)
                return root;
        }

        return new SceneObject(TemplateRootName, parent: null, active: false);
    }

    /// <summary>A new template object under the template root; it is active itself so that its copies are.</summary>
    public static SceneObject NewTemplate(string name) => new(name, TemplateRoot());

    public static Material Material(string name, Color color, float glossiness, bool unlit = false) =>
        new(name) { Color = color, Glossiness = glossiness, Unlit = unlit };

    /// <summary>Adds a child drawing <paramref name="mesh"/> with <paramref name="material"/>.</summary>
    public static SceneObject Part(SceneObject parent, string name, Mesh mesh, Material material)
    {
        var part = new SceneObject(name, parent);
        AddRenderer(part, mesh, material);
        return part;
    }

    public static MeshRenderer AddRenderer(SceneObject target, Mesh mesh, Material material) =>
        target.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = mesh;
            r.Material = material;
        });

    /// <summary>A flat convex polygon whose front faces the side <paramref name="outward"/> points to, whatever order the corners come in.</summary>
    public static void Face(MeshBuilder b, Color color, Vector3 outward, params ReadOnlySpan<Vector3> corners)
    {
        var n = Vector3.Zero;
        for (int i = 1; i + 1 < corners.Length; i++)
            n += Vector3.Cross(corners[i] - corners[0], corners[i + 1] - corners[0]);
        if (n.LengthSquared() < 1e-14f)
            return;
        b.Polygon(color, Vector3.Dot(n, outward) < 0, corners);
    }

    /// <summary>A closed convex six-sided solid: corners 0-3 go round one end, 4-7 round the other in the same order.</summary>
    public static void Solid(MeshBuilder b, Color color, ReadOnlySpan<Vector3> c, bool skipFirstEnd = false)
    {
        var centre = Vector3.Zero;
        foreach (var p in c)
            centre += p;
        centre /= c.Length;
        void Side(int i, int j, int k, int l, ReadOnlySpan<Vector3> p)
        {
            var mid = (p[i] + p[j] + p[k] + p[l]) / 4;
            Face(b, color, mid - centre, p[i], p[j], p[k], p[l]);
        }

        if (!skipFirstEnd)
            Side(0, 1, 2, 3, c);
        Side(4, 5, 6, 7, c);
        for (int i = 0; i < 4; i++)
            Side(i, (i + 1) % 4, 4 + (i + 1) % 4, 4 + i, c);
    }

    /// <summary>A box between two opposite corners.</summary>
    public static void Block(MeshBuilder b, Color color, Vector3 min, Vector3 max) =>
        b.Box((min + max) / 2, Vector3.Abs(max - min), color);

    /// <summary>A capped cylinder along the x, y or z axis whose faces all point outward.</summary>
    public static void Cylinder(MeshBuilder b, Color color, Vector3 centre, float radius, float length, int segments, char axis, Color? capColor = null)
    {
        var caps = capColor ?? color;
        Vector3 Map(float u, float v, float along) => centre + axis switch
        {
            'x' => new Vector3(along, u, v),
            'y' => new Vector3(u, along, v),
            _ => new Vector3(u, v, along),
        };
        var up = Map(0, 0, 1) - centre;
        float h = length / 2;
        for (int i = 0; i < segments; i++)
        {
            float t0 = MathF.Tau * i / segments, t1 = MathF.Tau * (i + 1) / segments;
            float c0 = MathF.Cos(t0) * radius, s0 = MathF.Sin(t0) * radius, c1 = MathF.Cos(t1) * radius, s1 = MathF.Sin(t1) * radius;
            var outward = Map((c0 + c1) / 2, (s0 + s1) / 2, 0) - centre;
            Face(b, color, outward, Map(c0, s0, -h), Map(c1, s1, -h), Map(c1, s1, h), Map(c0, s0, h));
            Face(b, caps, up, Map(0, 0, h), Map(c0, s0, h), Map(c1, s1, h));
            Face(b, caps, -up, Map(0, 0, -h), Map(c0, s0, -h), Map(c1, s1, -h));
        }
    }

    /// <summary>The wall of a cylinder along x, open at both ends, facing away from the axis or towards it.</summary>
    public static void Tube(MeshBuilder b, Color color, float x0, float x1, float radius, int segments, bool outward)
    {
        for (int i = 0; i < segments; i++)
        {
            float t0 = MathF.Tau * i / segments, t1 = MathF.Tau * (i + 1) / segments;
            var r0 = new Vector3(0, MathF.Cos(t0), MathF.Sin(t0)) * radius;
            var r1 = new Vector3(0, MathF.Cos(t1), MathF.Sin(t1)) * radius;
            var mid = (r0 + r1) / 2;
            var a = new Vector3(x0, 0, 0);
            var c = new Vector3(x1, 0, 0);
            Face(b, color, outward ? mid : -mid, r0 + a, r1 + a, r1 + c, r0 + c);
        }
    }

    /// <summary>A flat ring (a disc when <paramref name="inner"/> is 0) across the x axis; every <paramref name="altEvery"/>-th segment takes the second colour (bolt heads).</summary>
    public static void Annulus(MeshBuilder b, Color color, Vector3 centre, float inner, float outer, int segments, bool facePositive, Color? alt = null, int altEvery = 0)
    {
        var outward = new Vector3(facePositive ? 1 : -1, 0, 0);
        for (int i = 0; i < segments; i++)
        {
            float t0 = MathF.Tau * i / segments, t1 = MathF.Tau * (i + 1) / segments;
            var c = alt.HasValue && altEvery > 0 && i % altEvery == 0 ? alt.Value : color;
            var d0 = new Vector3(0, MathF.Cos(t0), MathF.Sin(t0));
            var d1 = new Vector3(0, MathF.Cos(t1), MathF.Sin(t1));
            var p = centre;
            if (inner <= 0)
                Face(b, c, outward, p, p + d0 * outer, p + d1 * outer);
            else
                Face(b, c, outward, p + d0 * inner, p + d0 * outer, p + d1 * outer, p + d1 * inner);
        }
    }

    /// <summary>Extrudes a side profile across z: at each sample x the solid spans bottom(x) to top(x).</summary>
    public static void Slab(
        MeshBuilder b,
        IReadOnlyList<float> xs,
        Func<float, float> bottom,
        Func<float, float> top,
        float z0,
        float z1,
        SlabColors colors)
    {
        for (int i = 0; i + 1 < xs.Count; i++)
        {
            float xa = xs[i], xb = xs[i + 1];
            if (xb - xa < 1e-5f)
                continue;
            float ba = bottom(xa), bb = bottom(xb), ta = top(xa), tb = top(xb);
            Face(b, colors.PositiveZ, Vector3.UnitZ, new Vector3(xa, ba, z1), new Vector3(xb, bb, z1), new Vector3(xb, tb, z1), new Vector3(xa, ta, z1));
            Face(b, colors.NegativeZ, -Vector3.UnitZ, new Vector3(xa, ba, z0), new Vector3(xb, bb, z0), new Vector3(xb, tb, z0), new Vector3(xa, ta, z0));
            Face(b, colors.Top, new Vector3(-(tb - ta), xb - xa, 0),
                new Vector3(xa, ta, z0), new Vector3(xb, tb, z0), new Vector3(xb, tb, z1), new Vector3(xa, ta, z1));
            Face(b, colors.Under, new Vector3(bb - ba, -(xb - xa), 0),
                new Vector3(xa, ba, z0), new Vector3(xb, bb, z0), new Vector3(xb, bb, z1), new Vector3(xa, ba, z1));
        }

        float first = xs[0], last = xs[^1];
        Face(b, colors.Back, -Vector3.UnitX,
            new Vector3(first, bottom(first), z0), new Vector3(first, top(first), z0), new Vector3(first, top(first), z1), new Vector3(first, bottom(first), z1));
        Face(b, colors.Front, Vector3.UnitX,
            new Vector3(last, bottom(last), z0), new Vector3(last, top(last), z0), new Vector3(last, top(last), z1), new Vector3(last, bottom(last), z1));
    }

    /// <summary>Sample points from <paramref name="x0"/> to <paramref name="x1"/>: the given breaks plus enough points round each arch to look round.</summary>
    public static List<float> Samples(float x0, float x1, IEnumerable<float> breaks, IEnumerable<Arch> arches, int archSteps = 8)
    {
        var xs = new List<float> { x0, x1 };
        xs.AddRange(breaks);
        foreach (var a in arches)
        {
            for (int i = 0; i <= archSteps; i++)
                xs.Add(a.X + a.Radius * MathF.Cos(MathF.PI * i / archSteps));
            xs.Add(a.X - a.Radius - 0.004f);
            xs.Add(a.X + a.Radius + 0.004f);
        }

        return [.. xs.Where(x => x >= x0 && x <= x1).Distinct().Order()];
    }

    /// <summary>A piecewise-linear height through (x, y) knots given in increasing x, flat beyond the ends.</summary>
    public static Func<float, float> Line(params (float X, float Y)[] knots) => x =>
    {
        if (x <= knots[0].X)
            return knots[0].Y;
        for (int i = 1; i < knots.Length; i++)
        {
            if (x <= knots[i].X)
            {
                var (ax, ay) = knots[i - 1];
                var (bx, by) = knots[i];
                return bx - ax < 1e-6f ? by : ay + (by - ay) * (x - ax) / (bx - ax);
            }
        }

        return knots[^1].Y;
    };

    /// <summary>The underside of a panel cut by wheel arches: <paramref name="floor"/>, raised to each arch's circle, never closer than 6 cm to the top.</summary>
    public static Func<float, float> ArchedBottom(float floor, IReadOnlyList<Arch> arches, Func<float, float> top) => x =>
    {
        float y = floor;
        foreach (var a in arches)
        {
            float dx = x - a.X;
            if (MathF.Abs(dx) < a.Radius)
                y = MathF.Max(y, a.Y + MathF.Sqrt(a.Radius * a.Radius - dx * dx));
        }

        return MathF.Min(y, top(x) - 0.06f);
    };

    /// <summary>Moves every vertex and normal of <paramref name="mesh"/> by <paramref name="m"/> (into a part's own frame).</summary>
    public static Mesh Rebase(Mesh mesh, Matrix4x4 m)
    {
        for (int i = 0; i < mesh.Vertices.Count; i++)
        {
            mesh.Vertices[i] = Vector3.Transform(mesh.Vertices[i], m);
            mesh.Normals[i] = Vector3.Normalize(Vector3.TransformNormal(mesh.Normals[i], m));
        }

        mesh.MarkChanged();
        return mesh;
    }

    /// <summary>The world-space box round every mesh drawn in the subtree (inactive branches left out unless asked).</summary>
    public static (Vector3 Min, Vector3 Max) Bounds(SceneObject root, bool includeInactive = false)
    {
        var lo = new Vector3(float.MaxValue);
        var hi = new Vector3(float.MinValue);
        foreach (var r in Renderers(root, includeInactive))
        {
            var (mn, mx) = r.Mesh!.Bounds();
            var m = r.Transform.LocalToWorld;
            for (int i = 0; i < 8; i++)
            {
                var corner = new Vector3((i & 1) == 0 ? mn.X : mx.X, (i & 2) == 0 ? mn.Y : mx.Y, (i & 4) == 0 ? mn.Z : mx.Z);
                var p = Vector3.Transform(corner, m);
                lo = Vector3.Min(lo, p);
                hi = Vector3.Max(hi, p);
            }
        }

        return lo.X > hi.X ? (Vector3.Zero, Vector3.Zero) : (lo, hi);
    }

    /// <summary>Triangles of every mesh in the subtree, inactive branches included (what the model may cost at most).</summary>
    public static int TriangleCount(SceneObject root) => Renderers(root, includeInactive: true).Sum(r => r.Mesh!.TriangleCount);

    private static IEnumerable<MeshRenderer> Renderers(SceneObject root, bool includeInactive)
    {
        foreach (var o in root.Descendants())
        {
            if (o.IsDestroyed || o.DestroyPending || (!includeInactive && !ActiveBelow(o, root)))
                continue;
            foreach (var c in o.Components)
            {
                if (c is MeshRenderer { Mesh: not null } r)
                    yield return r;
            }
        }
    }

    private static bool ActiveBelow(SceneObject o, SceneObject root)
    {
        for (var p = o; p != null; p = p.Parent)
        {
            if (!p.ActiveSelf)
                return false;
            if (p == root)
                return true;
        }

        return true;
    }
}

/// <summary>A wheel opening: the wheel centre's x and height and the cut's radius.</summary>
public readonly record struct Arch(float X, float Y, float Radius);

/// <summary>Vertex colours of a slab's faces: its two sides, top, underside and ends.</summary>
public readonly record struct SlabColors(Color PositiveZ, Color NegativeZ, Color Top, Color Under, Color Front, Color Back);

/// <summary>Scenery laid out along x, cut into pieces of a few tens of metres, each with its own mesh and so its own bounds: the view then draws only the pieces it can see.</summary>
/// <remarks>A piece may also get a cheaper far version (fewer triangles) that the window draws instead once the piece is far from the camera.</remarks>
public sealed class ScenePieces(string name, float from, float length)
{
    private readonly SortedDictionary<int, MeshBuilder> near = [];
    private readonly SortedDictionary<int, MeshBuilder> far = [];

    /// <summary>The near mesh of the piece that holds x.</summary>
    public MeshBuilder At(float x) => Builder(near, Index(x), "");

    /// <summary>The far mesh of the piece that holds x.</summary>
    public MeshBuilder FarAt(float x) => Builder(far, Index(x), "-far");

    /// <summary>Adds the pieces under a new object <paramref name="objectName"/> of <paramref name="parent"/>, all drawn with <paramref name="material"/>.</summary>
    /// <param name="farDistance">From how far away a piece shows its far version, where it has one.</param>
    public SceneObject AddTo(SceneObject parent, string objectName, Material material, float farDistance = float.PositiveInfinity)
    {
        var holder = new SceneObject(objectName, parent);
        foreach (var (index, builder) in near)
        {
            var renderer = ModelKit.AddRenderer(new SceneObject($"{objectName} {index}", holder), builder.Build(), material);
            if (far.TryGetValue(index, out var cheap))
            {
                renderer.FarMesh = cheap.Build();
                renderer.FarDistance = farDistance;
            }
        }

        return holder;
    }

    private int Index(float x) => (int)MathF.Floor((x - from) / length);

    private MeshBuilder Builder(SortedDictionary<int, MeshBuilder> pieces, int index, string suffix)
    {
        if (!pieces.TryGetValue(index, out var b))
        {
            b = new MeshBuilder($"{name}-{index}{suffix}");
            pieces[index] = b;
        }

        return b;
    }
}
