using System.Numerics;
using Raylib_cs;
using EngineColor = Haulvex.Engine.Color;
using EngineMesh = Haulvex.Engine.Mesh;

namespace Haulvex.Desktop;

/// <summary>GPU copies of the scene's meshes, uploaded once per mesh version and let go when no longer drawn.</summary>
/// <remarks>
/// Meshes go up indexed, so a box's faces share their corners (24 vertices instead of 36); raylib's indices are 16-bit,
/// so a mesh of more vertices, or one without normals for every vertex, goes up as plain triangles instead.
/// </remarks>
internal sealed unsafe class MeshCache : IDisposable
{
    /// <summary>About a minute at 60 frames per second, so a scene shown again soon does not upload its meshes twice.</summary>
    private const int KeepFrames = 3600;

    private readonly Dictionary<EngineMesh, Entry> entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<EngineMesh> stale = [];

    /// <summary>The GPU mesh of <paramref name="mesh"/> and its bounding box in its own space (centre and half size), uploading it when it is new or changed; false when it has no triangles.</summary>
    public bool TryGet(EngineMesh mesh, long frame, out Mesh gpu, out Vector3 center, out Vector3 half)
    {
        if (!entries.TryGetValue(mesh, out var entry))
        {
            entry = new Entry { Version = int.MinValue };
            entries[mesh] = entry;
        }

        if (entry.Version != mesh.Version)
        {
            Unload(entry);
            entry.Gpu = Upload(mesh);
            entry.Version = mesh.Version;
            var (lo, hi) = mesh.Bounds();
            (entry.Center, entry.Half) = ((lo + hi) / 2, (hi - lo) / 2);
        }

        entry.LastUsed = frame;
        gpu = entry.Gpu;
        center = entry.Center;
        half = entry.Half;
        return gpu.VaoId != 0;
    }

    /// <summary>Unloads the meshes that have not been drawn for a while.</summary>
    public void Sweep(long frame)
    {
        stale.Clear();
        foreach (var (mesh, entry) in entries)
        {
            if (frame - entry.LastUsed > KeepFrames)
                stale.Add(mesh);
        }

        foreach (var mesh in stale)
        {
            if (entries.Remove(mesh, out var entry))
                Unload(entry);
        }
    }

    public void Dispose()
    {
        foreach (var entry in entries.Values)
            Unload(entry);
        entries.Clear();
    }

    private static void Unload(Entry entry)
    {
        if (entry.Gpu.VaoId != 0)
            Raylib.UnloadMesh(entry.Gpu);
        entry.Gpu = default;
    }

    private static Mesh Upload(EngineMesh source) =>
        CanIndex(source) ? UploadIndexed(source, source.Normals) : UploadTriangles(source);

    /// <summary>True when <paramref name="source"/> goes up indexed, with a normal for every vertex.</summary>
    public static bool CanIndex(EngineMesh source) =>
        source.Indices.Count >= 3 && source.Vertices.Count <= ushort.MaxValue + 1 && source.Normals.Count == source.Vertices.Count;

    /// <summary>Uploads <paramref name="source"/> indexed with <paramref name="normals"/> in place of its own (one per vertex); see <see cref="CanIndex"/>.</summary>
    public static Mesh UploadIndexed(EngineMesh source, IReadOnlyList<Vector3> normals)
    {
        var vertices = source.Vertices;
        var colors = source.Colors;
        var indices = source.Indices;
        int count = vertices.Count;
        bool hasColors = colors.Count == count;
        var mesh = new Mesh { VertexCount = count };
        mesh.Vertices = (float*)Raylib.MemAlloc((uint)(count * 3 * sizeof(float)));
        mesh.Normals = (float*)Raylib.MemAlloc((uint)(count * 3 * sizeof(float)));
        mesh.Colors = (byte*)Raylib.MemAlloc((uint)(count * 4));
        mesh.Indices = (ushort*)Raylib.MemAlloc((uint)(indices.Count * sizeof(ushort)));
        for (int v = 0; v < count; v++)
        {
            var p = vertices[v];
            var n = normals[v];
            var col = hasColors ? colors[v] : EngineColor.White;
            mesh.Vertices[v * 3] = p.X;
            mesh.Vertices[v * 3 + 1] = p.Y;
            mesh.Vertices[v * 3 + 2] = p.Z;
            mesh.Normals[v * 3] = n.X;
            mesh.Normals[v * 3 + 1] = n.Y;
            mesh.Normals[v * 3 + 2] = n.Z;
            mesh.Colors[v * 4] = ToByte(col.R);
            mesh.Colors[v * 4 + 1] = ToByte(col.G);
            mesh.Colors[v * 4 + 2] = ToByte(col.B);
            mesh.Colors[v * 4 + 3] = ToByte(col.A);
        }

        int written = 0;
        for (int t = 0; t + 2 < indices.Count; t += 3)
        {
            int a = indices[t], b = indices[t + 1], c = indices[t + 2];
            if ((uint)a >= (uint)count || (uint)b >= (uint)count || (uint)c >= (uint)count)
                continue;
            mesh.Indices[written++] = (ushort)a;
            mesh.Indices[written++] = (ushort)b;
            mesh.Indices[written++] = (ushort)c;
        }

        mesh.TriangleCount = written / 3;
        // The indices stay on this side: raylib draws a mesh indexed only while it has them.
        return Upload(mesh);
    }

    private static Mesh UploadTriangles(EngineMesh source)
    {
        var vertices = source.Vertices;
        var normals = source.Normals;
        var colors = source.Colors;
        int corners = source.Indices.Count > 0 ? source.Indices.Count - source.Indices.Count % 3 : vertices.Count - vertices.Count % 3;
        if (corners == 0)
            return default;

        var mesh = new Mesh { VertexCount = corners, TriangleCount = corners / 3 };
        mesh.Vertices = (float*)Raylib.MemAlloc((uint)(corners * 3 * sizeof(float)));
        mesh.Normals = (float*)Raylib.MemAlloc((uint)(corners * 3 * sizeof(float)));
        mesh.Colors = (byte*)Raylib.MemAlloc((uint)(corners * 4));
        bool hasNormals = normals.Count == vertices.Count;
        bool hasColors = colors.Count == vertices.Count;
        int written = 0;
        for (int t = 0; t < corners; t += 3)
        {
            int a = Corner(source, t), b = Corner(source, t + 1), c = Corner(source, t + 2);
            if ((uint)a >= (uint)vertices.Count || (uint)b >= (uint)vertices.Count || (uint)c >= (uint)vertices.Count)
                continue;
            var face = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            face = face.LengthSquared() > 0 ? Vector3.Normalize(face) : Vector3.UnitY;
            foreach (int v in (ReadOnlySpan<int>)[a, b, c])
            {
                var p = vertices[v];
                var n = hasNormals ? normals[v] : face;
                var col = hasColors ? colors[v] : EngineColor.White;
                int i = written * 3;
                mesh.Vertices[i] = p.X;
                mesh.Vertices[i + 1] = p.Y;
                mesh.Vertices[i + 2] = p.Z;
                mesh.Normals[i] = n.X;
                mesh.Normals[i + 1] = n.Y;
                mesh.Normals[i + 2] = n.Z;
                int k = written * 4;
                mesh.Colors[k] = ToByte(col.R);
                mesh.Colors[k + 1] = ToByte(col.G);
                mesh.Colors[k + 2] = ToByte(col.B);
                mesh.Colors[k + 3] = ToByte(col.A);
                written++;
            }
        }

        mesh.VertexCount = written;
        mesh.TriangleCount = written / 3;
        return Upload(mesh);
    }

    // Hands a filled mesh to the GPU and frees this side's copies of its corners; a mesh left without triangles is dropped.
    private static Mesh Upload(Mesh mesh)
    {
        if (mesh.TriangleCount == 0)
        {
            Raylib.UnloadMesh(mesh);
            return default;
        }

        Raylib.UploadMesh(ref mesh, false);

        // The GPU holds the data now; raylib frees null pointers as nothing.
        Raylib.MemFree(mesh.Vertices);
        Raylib.MemFree(mesh.Normals);
        Raylib.MemFree(mesh.Colors);
        mesh.Vertices = null;
        mesh.Normals = null;
        mesh.Colors = null;
        return mesh;
    }

    private static int Corner(EngineMesh mesh, int i) => mesh.Indices.Count > 0 ? mesh.Indices[i] : i;

    private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0, 255);

    private sealed class Entry
    {
        public Mesh Gpu;
        public Vector3 Center;
        public Vector3 Half;
        public int Version;
        public long LastUsed;
    }
}
