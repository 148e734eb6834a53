using System.Numerics;
using Haulvex.Engine;
using Raylib_cs;
using EngineMesh = Haulvex.Engine.Mesh;

namespace Haulvex.Desktop;

/// <summary>Light worked out once for meshes that stand still under lights that stay the same, so their vertices cost little more than unlit ones.</summary>
/// <remarks>
/// Under software OpenGL the lit shader's loops over the lights were more than half the 3-D drawing time of a race,
/// and most of the vertices belong to scenery that never moves. The light a still vertex receives (ambient, the
/// directional lights and the point lights in range) goes up in place of its normal, and a small shader multiplies
/// it in and adds the fog. The highlight, which follows the eye, is left out, so only dull surfaces are baked: on
/// them it is a few levels of brightness at most. Anything that moved lately, or is see-through, keeps the lit shader.
/// </remarks>
internal sealed unsafe class LightBakes : IDisposable
{
    /// <summary>Glossier surfaces show a highlight worth keeping.</summary>
    public const float MaxGlossiness = 0.3f;

    /// <summary>Half a second still before a mesh is baked, so a truck that stops for a moment is not baked for nothing.</summary>
    private const int StillFrames = 30;

    /// <summary>Baking costs main-thread time; a new scene's scenery is baked over a few frames instead of in one.</summary>
    private const int VerticesPerFrame = 24000;

    private const int KeepFrames = 3600;

    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform vec4 colDiffuse;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        out vec4 fragColor;
        void main()
        {
            // The normal carries the light that reaches the vertex.
            vec4 base = vertexColor * colDiffuse;
            vec3 position = vec3(matModel * vec4(vertexPosition, 1.0));
            float fog = clamp((length(viewPos - position) - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            fragColor = vec4(mix(base.rgb * vertexNormal, fogColor, fog * fog), base.a);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentSource = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = fragColor;
        }
        """;

    private readonly Dictionary<MeshRenderer, Entry> entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<MeshRenderer> stale = [];
    private readonly List<Vector3> light = [];
    private readonly List<(Vector3 Position, Vector3 Color, float Range)> reaching = [];
    private readonly int viewPosLoc;
    private readonly int fogColorLoc;
    private readonly int fogRangeLoc;
    private SceneLights? lights;
    private int budget;

    public LightBakes()
    {
        var shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        Material = Raylib.LoadMaterialDefault();
        Material.Shader = shader;
        viewPosLoc = Raylib.GetShaderLocation(shader, "viewPos");
        fogColorLoc = Raylib.GetShaderLocation(shader, "fogColor");
        fogRangeLoc = Raylib.GetShaderLocation(shader, "fogRange");
    }

    /// <summary>The raylib material that draws baked meshes; its diffuse colour is the surface's "_Color".</summary>
    public Raylib_cs.Material Material;

    /// <summary>Sets this frame's eye, lights and fog, and the baking budget.</summary>
    public void SetFrame(Vector3 eye, SceneLights frameLights, Vector3 fogColor, Vector2 fogRange)
    {
        lights = frameLights;
        budget = VerticesPerFrame;
        var shader = Material.Shader;
        Raylib.SetShaderValue(shader, viewPosLoc, eye, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, fogColorLoc, fogColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, fogRangeLoc, fogRange, ShaderUniformDataType.Vec2);
    }

    /// <summary>The baked GPU mesh for <paramref name="source"/> (the renderer's mesh or its far one) at <paramref name="world"/>; false when it is to be drawn lit this frame.</summary>
    public bool TryGet(MeshRenderer renderer, EngineMesh source, in Matrix4x4 world, long frame, out Raylib_cs.Mesh gpu)
    {
        gpu = default;
        var surface = renderer.Material;
        if (lights == null || surface.Unlit || surface.Glossiness > MaxGlossiness)
            return false;
        if (!entries.TryGetValue(renderer, out var entry))
        {
            entry = new Entry { World = world, SeenFrame = frame };
            entries[renderer] = entry;
            return false;
        }

        entry.LastUsed = frame;
        if (entry.World != world)
        {
            entry.World = world;
            entry.Still = 0;
            Release(entry);
            return false;
        }

        if (entry.SeenFrame != frame)
        {
            entry.SeenFrame = frame;
            entry.Still++;
        }

        bool far = !ReferenceEquals(source, renderer.Mesh);
        ref var slot = ref far ? ref entry.Far : ref entry.Near;
        if (entry.Stamp == lights.Stamp && ReferenceEquals(slot.Source, source) && slot.Version == source.Version && slot.Gpu.VaoId != 0)
        {
            gpu = slot.Gpu;
            return true;
        }

        if (entry.Still < StillFrames || budget <= 0 || !MeshCache.CanIndex(source))
            return false;
        if (entry.Stamp != lights.Stamp)
        {
            Release(entry);
            entry.Stamp = lights.Stamp;
        }

        Unload(ref slot);
        Bake(source, world, lights);
        slot = new Slot { Source = source, Version = source.Version, Gpu = MeshCache.UploadIndexed(source, light) };
        budget -= source.Vertices.Count;
        gpu = slot.Gpu;
        return gpu.VaoId != 0;
    }

    /// <summary>Lets go of the bakes of renderers that have not been drawn for a while.</summary>
    public void Sweep(long frame)
    {
        stale.Clear();
        foreach (var (renderer, entry) in entries)
        {
            if (frame - entry.LastUsed > KeepFrames)
                stale.Add(renderer);
        }

        foreach (var renderer in stale)
        {
            if (entries.Remove(renderer, out var entry))
                Release(entry);
        }
    }

    public void Dispose()
    {
        foreach (var entry in entries.Values)
            Release(entry);
        entries.Clear();
        Raylib.UnloadMaterial(Material);
    }

    /// <summary>The lit shader's diffuse light at every vertex of <paramref name="source"/>, into <see cref="light"/>.</summary>
    private void Bake(EngineMesh source, in Matrix4x4 world, SceneLights frameLights)
    {
        var (lo, hi) = source.Bounds();
        var (center, half) = ViewVolume.WorldBox(world, (lo + hi) / 2, (hi - lo) / 2);
        reaching.Clear();
        foreach (var point in frameLights.AllPoints)
        {
            var outside = Vector3.Max(Vector3.Abs(point.Position - center) - half, Vector3.Zero);
            if (outside.LengthSquared() < point.Range * point.Range)
                reaching.Add(point);
        }

        var normalToWorld = Matrix4x4.Invert(world, out var inverse) ? Matrix4x4.Transpose(inverse) : world;
        var vertices = source.Vertices;
        var normals = source.Normals;
        light.Clear();
        for (int v = 0; v < vertices.Count; v++)
        {
            var position = Vector3.Transform(vertices[v], world);
            var n = Vector3.TransformNormal(normals[v], normalToWorld);
            n = n.LengthSquared() > 0 ? Vector3.Normalize(n) : Vector3.UnitY;
            var diffuse = frameLights.Ambient;
            for (int i = 0; i < frameLights.DirectionalCount; i++)
                diffuse += frameLights.DirectionalColors[i] * MathF.Max(Vector3.Dot(n, -frameLights.Directions[i]), 0);
            foreach (var (at, color, range) in reaching)
            {
                var d = at - position;
                float distance = d.Length();
                var l = d / MathF.Max(distance, 0.0001f);
                float fall = Math.Clamp(1 - distance * distance / (range * range), 0, 1);
                diffuse += color * MathF.Max(Vector3.Dot(n, l), 0) * fall * fall;
            }

            light.Add(diffuse);
        }
    }

    private static void Release(Entry entry)
    {
        Unload(ref entry.Near);
        Unload(ref entry.Far);
    }

    private static void Unload(ref Slot slot)
    {
        if (slot.Gpu.VaoId != 0)
            Raylib.UnloadMesh(slot.Gpu);
        slot = default;
    }

    private struct Slot
    {
        public EngineMesh? Source;
        public int Version;
        public Raylib_cs.Mesh Gpu;
    }

    private sealed class Entry
    {
        public Matrix4x4 World;
        public int Stamp;
        public int Still;
        public long SeenFrame;
        public long LastUsed;
        public Slot Near;
        public Slot Far;
    }
}
