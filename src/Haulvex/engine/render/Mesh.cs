using System.Numerics;

namespace Haulvex.Engine;

/// <summary>A triangle mesh built in code: positions, normals, per-vertex colours and indices.</summary>
public sealed class Mesh(string name)
{
    public string Name { get; } = name;

    public readonly List<Vector3> Vertices = [];
    public readonly List<Vector3> Normals = [];
    public readonly List<Color> Colors = [];
    public readonly List<int> Indices = [];

    /// <summary>Bumped on every change so the window uploads the mesh again.</summary>
    public int Version { get; private set; }

    public int TriangleCount => Indices.Count / 3;

    public void MarkChanged() => Version++;

    /// <summary>The smallest box holding every vertex.</summary>
    public (Vector3 Min, Vector3 Max) Bounds()
    {
        if (Vertices.Count == 0)
            return (Vector3.Zero, Vector3.Zero);
        var lo = Vertices[0];
        var hi = Vertices[0];
        foreach (var v in Vertices)
        {
            lo = Vector3.Min(lo, v);
            hi = Vector3.Max(hi, v);
        }

        return (lo, hi);
    }
}
