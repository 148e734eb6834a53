/*
 * Compiles a GLSL program into a raylib material and feeds its uniforms at three rates: per frame,
 * per pick of point lights and per surface. SetFrame has to come first in a frame, because it also
 * forgets the surface and light mask remembered from earlier draws. SetPointLights and SetSurface
 * then prepare each draw made with Material, and skip their uploads when the remembered value
 * matches, which works because a program keeps its uniform values between draws. SceneLights
 * supplies the light arrays, sized by the two constants here.
 */
using System.Numerics;
using Raylib_cs;
using EngineMaterial = Haulvex.Engine.Material;

namespace Haulvex.Desktop;

/// <summary>The scene's surface shader: vertex colour times the material colour, lit by ambient, directional and point lights, with a highlight and distance fog.</summary>
/// <remarks>
/// Lighting runs per vertex: the models are flat-shaded boxes and wedges, so a face's light barely varies across it,
/// and under software OpenGL a per-pixel version cost ten times as much as the rest of the frame.
/// </remarks>
internal sealed unsafe class LitShader : IDisposable
{
    /// <summary>
    /// Has to equal the literal 4 in the vertex source's array sizes; SceneLights sizes its arrays
    /// by it and takes no more directional lights than this.
    /// </summary>
    public const int MaxDirectional = 4;
    /// <summary>
    /// Has to equal the literal 8 in the vertex source. It also bounds the light masks: eight
    /// lights give masks from 0 to 255.
    /// </summary>
    public const int MaxPoint = 8;

    /// <summary>
    /// Names such as vertexPosition, mvp, matModel, matNormal and colDiffuse are the ones raylib
    /// binds by itself, so renaming them cuts the link. Directions point the way the light travels,
    /// hence the minus, and must arrive with unit length. Glossiness 0.5 gives shininess 2^6 = 64
    /// and strength 0.5 * 72 / 25 = 1.44. At half its range a point light keeps (1 - 0.25)^2 =
    /// 0.5625 of its colour, and it reaches zero exactly at the range. Halfway through the fog
    /// range, squaring leaves a quarter of the fog colour.
    /// </summary>
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 colDiffuse;
        uniform vec3 specColor;
        uniform float glossiness;
        uniform int unlit;
        uniform vec3 viewPos;
        uniform vec3 ambient;
        uniform int dirCount;
        uniform vec3 dirDirection[4];
        uniform vec3 dirColor[4];
        uniform int pointCount;
        uniform vec3 pointPosition[8];
        uniform vec3 pointColor[8];
        uniform float pointRange[8];
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        out vec4 fragColor;
        void main()
        {
            vec3 position = vec3(matModel * vec4(vertexPosition, 1.0));
            vec4 base = vertexColor * colDiffuse;
            vec3 color = base.rgb;
            vec3 toEye = viewPos - position;
            if (unlit == 0)
            {
                vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
                vec3 v = normalize(toEye);
                // Thin parts are seen from both sides; light the side facing the eye.
                if (dot(n, v) < 0.0) n = -n;
                float shininess = exp2(10.0 * glossiness + 1.0);
                float specStrength = glossiness * (shininess + 8.0) / 25.0;
                vec3 diffuse = ambient;
                vec3 highlight = vec3(0.0);
                for (int i = 0; i < dirCount; i++)
                {
                    vec3 l = -dirDirection[i];
                    float ndl = max(dot(n, l), 0.0);
                    diffuse += dirColor[i] * ndl;
                    if (ndl > 0.0)
                        highlight += dirColor[i] * pow(max(dot(n, normalize(l + v)), 0.0), shininess);
                }
                for (int i = 0; i < pointCount; i++)
                {
                    vec3 d = pointPosition[i] - position;
                    float dist = length(d);
                    vec3 l = d / max(dist, 0.0001);
                    float fall = clamp(1.0 - (dist * dist) / (pointRange[i] * pointRange[i]), 0.0, 1.0);
                    fall *= fall;
                    float ndl = max(dot(n, l), 0.0);
                    diffuse += pointColor[i] * ndl * fall;
                    if (ndl > 0.0)
                        highlight += pointColor[i] * fall * pow(max(dot(n, normalize(l + v)), 0.0), shininess);
                }
                color = base.rgb * diffuse + specColor * highlight * specStrength;
            }
            float fog = clamp((length(toEye) - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            fragColor = vec4(mix(color, fogColor, fog * fog), base.a);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Only passes on the interpolated colour, since light and fog are already in it; the input's
    /// name has to match the vertex stage's output.
    /// </summary>
    private const string FragmentSource = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = fragColor;
        }
        """;

    /// <summary>
    /// Uniform locations are looked up once in the constructor, so no draw has to search by name.
    /// </summary>
    private readonly int specColorLoc;
    private readonly int glossinessLoc;
    private readonly int unlitLoc;
    private readonly int viewPosLoc;
    private readonly int ambientLoc;
    private readonly int dirCountLoc;
    private readonly int dirDirectionLoc;
    private readonly int dirColorLoc;
    private readonly int pointCountLoc;
    private readonly int pointPositionLoc;
    private readonly int pointColorLoc;
    private readonly int pointRangeLoc;
    private readonly int fogColorLoc;
    private readonly int fogRangeLoc;
    /// <summary>
    /// The material whose values the uniforms now hold, compared by reference; null makes the next
    /// SetSurface upload.
    /// </summary>
    private EngineMaterial? lastSurface;
    /// <summary>
    /// The mask last uploaded. The empty marker is -1 because 0 is a real mask, meaning no point
    /// light reaches the mesh.
    /// </summary>
    private int lastPoints = -1;
    /// <summary>
    /// Scratch space reused by each upload to avoid allocating per draw; only the first count
    /// entries belong to the current pick.
    /// </summary>
    private readonly Vector3[] pointPositions = new Vector3[MaxPoint];
    private readonly Vector3[] pointColors = new Vector3[MaxPoint];
    private readonly float[] pointRanges = new float[MaxPoint];

    /// <summary>
    /// Needs an open window, as compiling the shader takes a live OpenGL context.
    /// </summary>
    public LitShader()
    {
        var shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        // The default material brings the map array that SetSurface writes its colour into; only
        // its shader is replaced.
        Material = Raylib.LoadMaterialDefault();
        Material.Shader = shader;
        specColorLoc = Raylib.GetShaderLocation(shader, "specColor");
        glossinessLoc = Raylib.GetShaderLocation(shader, "glossiness");
        unlitLoc = Raylib.GetShaderLocation(shader, "unlit");
        viewPosLoc = Raylib.GetShaderLocation(shader, "viewPos");
        ambientLoc = Raylib.GetShaderLocation(shader, "ambient");
        dirCountLoc = Raylib.GetShaderLocation(shader, "dirCount");
        // An array's bare name gives the location of its first element, from which SetShaderValueV
        // fills as many as it is told.
        dirDirectionLoc = Raylib.GetShaderLocation(shader, "dirDirection");
        dirColorLoc = Raylib.GetShaderLocation(shader, "dirColor");
        pointCountLoc = Raylib.GetShaderLocation(shader, "pointCount");
        pointPositionLoc = Raylib.GetShaderLocation(shader, "pointPosition");
        pointColorLoc = Raylib.GetShaderLocation(shader, "pointColor");
        pointRangeLoc = Raylib.GetShaderLocation(shader, "pointRange");
        fogColorLoc = Raylib.GetShaderLocation(shader, "fogColor");
        fogRangeLoc = Raylib.GetShaderLocation(shader, "fogRange");
    }

    /// <summary>The raylib material that carries the shader; its diffuse colour is the surface's "_Color".</summary>
    public Material Material;

    /// <summary>Sets this frame's eye, lights and fog.</summary>
    public void SetFrame(Vector3 eye, SceneLights lights, Vector3 fogColor, Vector2 fogRange)
    {
        var shader = Material.Shader;
        Raylib.SetShaderValue(shader, viewPosLoc, eye, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, ambientLoc, lights.Ambient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, dirCountLoc, lights.DirectionalCount, ShaderUniformDataType.Int);
        // With no directional lights the arrays keep old values, which the shader's loop, bounded
        // by dirCount, does not read.
        if (lights.DirectionalCount > 0)
        {
            Raylib.SetShaderValueV(shader, dirDirectionLoc, lights.Directions, ShaderUniformDataType.Vec3, lights.DirectionalCount);
            Raylib.SetShaderValueV(shader, dirColorLoc, lights.DirectionalColors, ShaderUniformDataType.Vec3, lights.DirectionalCount);
        }

        Raylib.SetShaderValue(shader, fogColorLoc, fogColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, fogRangeLoc, fogRange, ShaderUniformDataType.Vec2);
        // Comparing references cannot reveal a material edited in place, so each frame sends its
        // values afresh.
        lastSurface = null;
        // Mask bits are indices into the lights gathered for this frame, so an equal mask from the
        // frame before may mean other lights.
        lastPoints = -1;
    }

    /// <summary>Hands the shader the frame's point lights picked by <paramref name="mask"/> (bit i for light i), skipping the upload when the pick is the last draw's.</summary>
    public void SetPointLights(SceneLights lights, int mask)
    {
        if (mask == lastPoints)
            return;
        lastPoints = mask;
        int count = 0;
        // Packs the picked lights to the front, as the shader loops from 0 to pointCount. With
        // three lights, mask 5 (binary 101) puts lights 0 and 2 into slots 0 and 1, and count ends
        // at 2.
        for (int i = 0; i < lights.PointCount; i++)
        {
            if ((mask & (1 << i)) == 0)
                continue;
            pointPositions[count] = lights.PointPositions[i];
            pointColors[count] = lights.PointColors[i];
            // The increment belongs on the last of the three writes, so that all of them land in
            // the same slot.
            pointRanges[count++] = lights.PointRanges[i];
        }

        var shader = Material.Shader;
        // Sent even when zero; otherwise the mesh would be lit by the previous pick.
        Raylib.SetShaderValue(shader, pointCountLoc, count, ShaderUniformDataType.Int);
        if (count == 0)
            return;
        Raylib.SetShaderValueV(shader, pointPositionLoc, pointPositions, ShaderUniformDataType.Vec3, count);
        Raylib.SetShaderValueV(shader, pointColorLoc, pointColors, ShaderUniformDataType.Vec3, count);
        Raylib.SetShaderValueV(shader, pointRangeLoc, pointRanges, ShaderUniformDataType.Float, count);
    }

    /// <summary>Sets the surface values of <paramref name="surface"/>, skipping the uniforms when it is the same material as the last draw.</summary>
    public void SetSurface(EngineMaterial surface)
    {
        var c = surface.Color;
        // Set before the early return because it lives in the material's map, which raylib sends
        // as colDiffuse with each draw; a colour changed between two draws of one material
        // therefore still shows.
        Material.Maps[(int)MaterialMapIndex.Albedo].Color = Colors.ToRaylib(c, c.A);
        if (ReferenceEquals(surface, lastSurface))
            return;
        lastSurface = surface;
        var shader = Material.Shader;
        var highlight = surface.GetColor("_SpecColor");
        Raylib.SetShaderValue(shader, specColorLoc, new Vector3(highlight.R, highlight.G, highlight.B), ShaderUniformDataType.Vec3);
        // The clamp keeps the shader's exponent between 2^1 = 2 and 2^11 = 2048.
        Raylib.SetShaderValue(shader, glossinessLoc, Math.Clamp(surface.Glossiness, 0f, 1f), ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, unlitLoc, surface.Unlit ? 1 : 0, ShaderUniformDataType.Int);
    }

    /// <summary>
    /// Unloading the material also unloads its custom shader, so the shader needs no call of its
    /// own.
    /// </summary>
    public void Dispose() => Raylib.UnloadMaterial(Material);
}
