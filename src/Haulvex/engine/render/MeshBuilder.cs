using System.Numerics;

namespace Haulvex.Engine;

/// <summary>The sides of a box, to leave out the ones nobody can see (a base on the ground, a face against a wall).</summary>
[Flags]
public enum BoxFaces
{
    None = 0,

    /// <summary>The +z side.</summary>
    Front = 1,

    /// <summary>The −z side.</summary>
    Back = 2,

    /// <summary>The +x side.</summary>
    Right = 4,

    /// <summary>The −x side.</summary>
    Left = 8,

    Top = 16,
    Bottom = 32,
    All = Front | Back | Right | Left | Top | Bottom,
}

/// <summary>Builds procedural meshes from boxes, wedges, cylinders and discs, each part with its own colour.</summary>
/// <remarks>Each flat face shares its corners among its triangles (a box has 24 corners, not 36), so the meshes are indexed.</remarks>
public sealed class MeshBuilder(string name)
{
    private readonly Mesh mesh = new(name);

    public Mesh Build()
    {
        mesh.MarkChanged();
        return mesh;
    }

    /// <summary>A box of <paramref name="size"/> centred on <paramref name="center"/>, turned by <paramref name="rotation"/>.</summary>
    /// <param name="faces">The sides to build, in the box's own axes; all by default.</param>
    public MeshBuilder Box(Vector3 center, Vector3 size, Color color, Quaternion? rotation = null, BoxFaces faces = BoxFaces.All)
    {
        var h = size / 2;
        var q = rotation ?? Quaternion.Identity;
        Vector3 P(float x, float y, float z) => center + Vector3.Transform(new Vector3(x * h.X, y * h.Y, z * h.Z), q);
        if ((faces & BoxFaces.Front) != 0)
            Quad(P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), color);
        if ((faces & BoxFaces.Back) != 0)
            Quad(P(1, -1, -1), P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), color);
        if ((faces & BoxFaces.Right) != 0)
            Quad(P(1, -1, 1), P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), color);
        if ((faces & BoxFaces.Left) != 0)
            Quad(P(-1, -1, -1), P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), color);
        if ((faces & BoxFaces.Top) != 0)
            Quad(P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), P(-1, 1, -1), color);
        if ((faces & BoxFaces.Bottom) != 0)
            Quad(P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1), color);
        return this;
    }

    /// <summary>A prism whose side profile (in the x-y plane) is the given polygon, extruded along z by <paramref name="depth"/>.</summary>
    /// <remarks>The profile must be convex and listed counter-clockwise when seen from +z.</remarks>
    public MeshBuilder Prism(IReadOnlyList<Vector2> profile, float depth, Vector3 offset, Color color)
    {
        float z0 = offset.Z - depth / 2, z1 = offset.Z + depth / 2;
        Vector3 At(Vector2 p, float z) => new(p.X + offset.X, p.Y + offset.Y, z);
        for (int i = 1; i + 1 < profile.Count; i++)
        {
            Triangle(At(profile[0], z1), At(profile[i], z1), At(profile[i + 1], z1), color);
            Triangle(At(profile[0], z0), At(profile[i + 1], z0), At(profile[i], z0), color);
        }

        for (int i = 0; i < profile.Count; i++)
        {
            var a = profile[i];
            var b = profile[(i + 1) % profile.Count];
            Quad(At(a, z1), At(a, z0), At(b, z0), At(b, z1), color);
        }

        return this;
    }

    /// <summary>A cylinder along the local axis <paramref name="axis"/> (x, y or z), capped at both ends.</summary>
    /// <param name="capped">False leaves out both caps, for a pole whose ends are in the ground and inside what it holds up.</param>
    public MeshBuilder Cylinder(Vector3 center, float radius, float length, Color color, int segments = 20, char axis = 'x', Color? capColor = null, bool capped = true)
    {
        var caps = capColor ?? color;
        // Each axis maps (a, b, along) by an even permutation, so faces keep their outward winding.
        Vector3 Map(float a, float b, float along) => axis switch
        {
            'x' => center + new Vector3(along, a, b),
            'y' => center + new Vector3(b, along, a),
            _ => center + new Vector3(a, b, along),
        };
        float h = length / 2;
        for (int i = 0; i < segments; i++)
        {
            float t0 = MathF.Tau * i / segments, t1 = MathF.Tau * (i + 1) / segments;
            var (c0, s0) = (MathF.Cos(t0) * radius, MathF.Sin(t0) * radius);
            var (c1, s1) = (MathF.Cos(t1) * radius, MathF.Sin(t1) * radius);
            Quad(Map(c0, s0, -h), Map(c1, s1, -h), Map(c1, s1, h), Map(c0, s0, h), color);
            if (!capped)
                continue;
            Triangle(Map(0, 0, h), Map(c0, s0, h), Map(c1, s1, h), caps);
            Triangle(Map(0, 0, -h), Map(c1, s1, -h), Map(c0, s0, -h), caps);
        }

        return this;
    }

    /// <summary>A flat ring between two radii facing along the axis, for rims and lamp bezels.</summary>
    public MeshBuilder Ring(Vector3 center, float inner, float outer, Color color, int segments = 24, char axis = 'x', bool facePositive = true)
    {
        Vector3 Map(float a, float b) => axis switch
        {
            'x' => center + new Vector3(0, a, b),
            'y' => center + new Vector3(b, 0, a),
            _ => center + new Vector3(a, b, 0),
        };
        for (int i = 0; i < segments; i++)
        {
            float t0 = MathF.Tau * i / segments, t1 = MathF.Tau * (i + 1) / segments;
            var a0 = Map(MathF.Cos(t0) * inner, MathF.Sin(t0) * inner);
            var a1 = Map(MathF.Cos(t1) * inner, MathF.Sin(t1) * inner);
            var b0 = Map(MathF.Cos(t0) * outer, MathF.Sin(t0) * outer);
            var b1 = Map(MathF.Cos(t1) * outer, MathF.Sin(t1) * outer);
            if (facePositive)
                Quad(a0, b0, b1, a1, color);
            else
                Quad(a0, a1, b1, b0, color);
        }

        return this;
    }

    /// <summary>A flat quad with corners counter-clockwise seen from its front.</summary>
    public MeshBuilder Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color) => Polygon(color, false, a, b, c, d);

    public MeshBuilder Triangle(Vector3 a, Vector3 b, Vector3 c, Color color) => Polygon(color, false, a, b, c);

    /// <summary>A flat convex polygon as a fan of triangles sharing its corners; counter-clockwise seen from its front, or clockwise when <paramref name="reversed"/>.</summary>
    /// <remarks>A polygon that is not quite flat keeps each triangle's own corners and normal, so it shades as before.</remarks>
    public MeshBuilder Polygon(Color color, bool reversed, params ReadOnlySpan<Vector3> corners)
    {
        if (corners.Length < 3)
            return this;
        var n = Vector3.Zero;
        for (int k = 1; k + 1 < corners.Length; k++)
            n += Vector3.Cross(corners[k] - corners[0], corners[k + 1] - corners[0]);
        n = n.LengthSquared() > 0 ? Vector3.Normalize(reversed ? -n : n) : Vector3.UnitY;
        if (corners.Length > 3 && !Flat(corners, reversed ? -n : n))
        {
            for (int k = 1; k + 1 < corners.Length; k++)
            {
                if (reversed)
                    Polygon(color, false, corners[0], corners[k + 1], corners[k]);
                else
                    Polygon(color, false, corners[0], corners[k], corners[k + 1]);
            }

            return this;
        }

        int i = mesh.Vertices.Count;
        foreach (var p in corners)
        {
            mesh.Vertices.Add(p);
            mesh.Normals.Add(n);
            mesh.Colors.Add(color);
        }

        for (int k = 1; k + 1 < corners.Length; k++)
        {
            mesh.Indices.Add(i);
            mesh.Indices.Add(i + (reversed ? k + 1 : k));
            mesh.Indices.Add(i + (reversed ? k : k + 1));
        }

        return this;
    }

    private static bool Flat(ReadOnlySpan<Vector3> corners, Vector3 normal)
    {
        for (int k = 1; k + 1 < corners.Length; k++)
        {
            var t = Vector3.Cross(corners[k] - corners[0], corners[k + 1] - corners[0]);
            if (t.LengthSquared() > 1e-12f && Vector3.Dot(Vector3.Normalize(t), normal) < 0.9999f)
                return false;
        }

        return true;
    }
}
