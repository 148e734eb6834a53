/*
 * Draw sets up the camera, gathers the lights, hands the frame's values to the live shader and the
 * bakes, and then draws meshes, lines and particles. That order matters: opaque meshes write depth
 * first, and the blended parts are then tested against it. The steps switch rlgl's culling,
 * blending and depth writes and put them back, because the next step relies on them. The two lists
 * are scratch space refilled while drawing. Meshes and bakes live in caches that are stamped with
 * the frame number and swept every 300 frames.
 */
using System.Numerics;
using Haulvex.Engine;
using Raylib_cs;

namespace Haulvex.Desktop;

/// <summary>Draws the 3-D scene through one camera: lit meshes, then see-through meshes far to near, then lines and billboard particles.</summary>
/// <remarks>
/// The scene is left-handed (+z forward, +x right, as the game's transforms assume) and OpenGL is right-handed,
/// so the view mirrors z: the camera is placed in mirrored space and the model-view matrix mirrors every point back.
/// The mirror turns the mesh builders' counter-clockwise front faces clockwise on screen, so opaque meshes cull
/// OpenGL's "front" faces; see-through ones show both sides.
/// </remarks>
internal sealed unsafe class WorldRenderer : IDisposable
{
    /// <summary>
    /// Set again at the end of Draw, so later 3-D drawing does not inherit this camera's clip
    /// planes.
    /// </summary>
    private const double DefaultNear = 0.01;
    private const double DefaultFar = 1000;

    private const int CullFront = 0;
    private const int CullBack = 1;

    private static readonly Vector3 MirrorZ = new(1, 1, -1);

    private readonly MeshCache meshes = new();
    private readonly LitShader shader = new();
    private readonly SceneLights lights = new();
    private readonly LightBakes bakes = new();
    /// <summary>
    /// Uploaded while the renderer is being constructed, so the window must be open by then.
    /// </summary>
    private readonly Texture2D particleTexture = SoftDisc();
    /// <summary>
    /// Distance here is depth along the view direction, while the emitters below use squared
    /// distance; the two are never compared with each other.
    /// </summary>
    private readonly List<(float Distance, MeshRenderer Renderer)> seeThrough = [];
    private readonly List<(float Distance, ParticleEmitter Emitter)> emitters = [];

    public void Draw(Camera camera, SceneContents scene, long frame)
    {
        var eye = camera.Transform.Position;
        var forward = camera.Transform.Forward;
        var up = camera.Transform.Up;
        // These limits keep near above zero, far beyond near and the angle below 180 degrees,
        // without which the projection would be degenerate.
        float near = Math.Max(0.01f, camera.NearClip);
        float far = Math.Max(near + 0.1f, camera.FarClip);
        float fov = Math.Clamp(camera.FieldOfView, 1f, 179f);
        float aspect = Raylib.GetScreenWidth() / (float)Math.Max(1, Raylib.GetScreenHeight());
        // An eye at (2, 1, 5) looking along +z becomes (2, 1, -5) looking along -z.
        var view = new Camera3D(eye * MirrorZ, (eye + forward) * MirrorZ, up * MirrorZ, fov, CameraProjection.Perspective);

        // Has to come before BeginMode3D, which builds the projection from these planes.
        Rlgl.SetClipPlanes(near, far);
        Raylib.BeginMode3D(view);
        // Multiplies the view matrix that BeginMode3D has just loaded, so the drawing below can
        // pass scene coordinates unchanged.
        Rlgl.Scalef(1, 1, -1);
        Rlgl.DisableBackfaceCulling();

        lights.Gather(scene.Lights, eye);
        var bg = camera.Background;
        var fogColor = new Vector3(bg.R, bg.G, bg.B);
        // The range runs from a tenth of the far plane to the plane itself, so 50 to 500 for a far
        // of 500. Live and baked meshes get the same values so that they match.
        var fogRange = new Vector2(far * 0.1f, far);
        shader.SetFrame(eye, lights, fogColor, fogRange);
        bakes.SetFrame(eye, lights, fogColor, fogRange);
        DrawMeshes(scene.Meshes, new ViewVolume(eye, forward, camera.Transform.Right, up, near, far, fov, aspect), eye, forward, frame);
        DrawLines(scene.Lines, eye);
        DrawParticles(scene.Particles, camera, eye);

        // Flushes what is still batched before culling comes back on and the camera's matrices are
        // dropped.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Raylib.EndMode3D();
        Rlgl.SetClipPlanes(DefaultNear, DefaultFar);
        if (frame % 300 == 0)
        {
            meshes.Sweep(frame);
            bakes.Sweep(frame);
        }
    }

    public void Dispose()
    {
        meshes.Dispose();
        bakes.Dispose();
        shader.Dispose();
        Raylib.UnloadTexture(particleTexture);
    }

    private void DrawMeshes(IReadOnlyList<MeshRenderer> renderers, in ViewVolume volume, Vector3 eye, Vector3 forward, long frame)
    {
        seeThrough.Clear();

        // Opaque surfaces need no blending and show only their outsides: both save software OpenGL work per pixel.
        Rlgl.DisableColorBlend();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullFront);
        // Index loops: an enumerator over a list handed in as IReadOnlyList would be a new object every frame.
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.Mesh == null || !meshes.TryGet(r.Mesh, frame, out var gpu, out var center, out var half))
                continue;
            var world = r.Transform.LocalToWorld;
            // The bounds are those of the near mesh, also when the far one is drawn in its place.
            var (worldCenter, worldHalf) = ViewVolume.WorldBox(world, center, half);
            if (!volume.Sees(worldCenter, worldHalf))
                continue;
            var source = r.Mesh;
            // Squares are compared to save the root: a FarDistance of 50 switches beyond 2500. The
            // distance runs to the middle of the box, not to the object's origin.
            if (r.FarMesh != null && Vector3.DistanceSquared(worldCenter, eye) > r.FarDistance * r.FarDistance)
            {
                source = r.FarMesh;
                if (!meshes.TryGet(source, frame, out gpu, out _, out _))
                    continue;
            }

            // Set aside because blending needs the opaque meshes drawn first and the rest in order
            // of depth.
            if (r.Material.Color.A < 0.999f)
            {
                seeThrough.Add((Vector3.Dot(worldCenter - eye, forward), r));
                continue;
            }

            // A baked mesh skips the surface and point light setup below; only its colour is set.
            if (bakes.TryGet(r, source, world, frame, out var baked))
            {
                var c = r.Material.Color;
                bakes.Material.Maps[(int)MaterialMapIndex.Albedo].Color = Colors.ToRaylib(c, c.A);
                // System.Numerics keeps the translation in the last row and raylib expects it in
                // the last column, so without the transpose objects would be misplaced.
                Raylib.DrawMesh(baked, bakes.Material, Matrix4x4.Transpose(world));
                continue;
            }

            shader.SetSurface(r.Material);
            // DrawMesh draws at once instead of batching, so one shared shader can take new values
            // before each mesh.
            shader.SetPointLights(lights, lights.Reaching(worldCenter, worldHalf));
            Raylib.DrawMesh(gpu, shader.Material, Matrix4x4.Transpose(world));
        }

        // Restored before the early return, as lines and particles need blending and have no fixed
        // winding.
        Rlgl.EnableColorBlend();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetCullFace(CullBack);
        if (seeThrough.Count == 0)
            return;
        seeThrough.Sort(static (a, b) => b.Distance.CompareTo(a.Distance));
        // Depth is still tested but not written, so one see-through surface cannot hide another.
        Rlgl.DisableDepthMask();
        foreach (var (_, r) in seeThrough)
        {
            if (!meshes.TryGet(r.Mesh!, frame, out var gpu, out var center, out var half))
                continue;
            // Worked out again because the list keeps only the depth and the renderer.
            var (worldCenter, worldHalf) = ViewVolume.WorldBox(r.Transform.LocalToWorld, center, half);
            shader.SetSurface(r.Material);
            shader.SetPointLights(lights, lights.Reaching(worldCenter, worldHalf));
            Raylib.DrawMesh(gpu, shader.Material, Matrix4x4.Transpose(r.Transform.LocalToWorld));
        }

        Rlgl.EnableDepthMask();
    }

    /// <summary>Each segment is a flat strip of the line's width, turned to face the eye.</summary>
    private static void DrawLines(IReadOnlyList<LineRenderer> lines, Vector3 eye)
    {
        for (int l = 0; l < lines.Count; l++)
        {
            var line = lines[l];
            var points = line.Points;
            if (points.Count < 2 || line.Width <= 0)
                continue;
            var toWorld = line.UseWorldSpace ? Matrix4x4.Identity : line.Transform.LocalToWorld;
            var color = Colors.ToRaylib(line.Color);
            float half = line.Width / 2;
            var a = Vector3.Transform(points[0], toWorld);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
            Rlgl.Color4ub(color.R, color.G, color.B, color.A);
            for (int i = 1; i < points.Count; i++)
            {
                var b = Vector3.Transform(points[i], toWorld);
                // The cross product is at right angles to both the segment and the direction to
                // the eye. A segment along +x seen from -z gives +y, so the strip widens up and
                // down.
                var side = Vector3.Cross(b - a, eye - a);
                // Zero for a segment without length or one pointing straight at the eye;
                // normalising that would give NaN corners.
                if (side.LengthSquared() > 1e-12f)
                {
                    side = Vector3.Normalize(side) * half;
                    Rlgl.CheckRenderBatchLimit(4);
                    Vertex(a + side);
                    Vertex(a - side);
                    Vertex(b - side);
                    Vertex(b + side);
                }

                // Also reached after a skipped segment, so the next one starts at the right point.
                a = b;
            }

            Rlgl.End();
            Rlgl.SetTexture(0);
        }
    }

    /// <summary>Soft discs facing the camera; see-through smoke far to near first, then the glowing additive ones.</summary>
    private void DrawParticles(IReadOnlyList<ParticleEmitter> all, Camera camera, Vector3 eye)
    {
        emitters.Clear();
        for (int i = 0; i < all.Count; i++)
        {
            var e = all[i];
            // The lowest float puts additive emitters last in the descending sort. Only whole
            // emitters are ordered, not the particles inside one.
            if (e.ParticleCount > 0)
                emitters.Add((e.Additive ? float.MinValue : Vector3.DistanceSquared(e.Transform.Position, eye), e));
        }

        if (emitters.Count == 0)
            return;
        emitters.Sort(static (a, b) => b.Distance.CompareTo(a.Distance));
        var right = camera.Transform.Right;
        var up = camera.Transform.Up;

        // Sends the batched lines while depth writes are still on.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        bool additive = false;
        foreach (var (_, emitter) in emitters)
        {
            if (emitter.Additive != additive)
            {
                // The blend mode holds for a whole batch, so quads queued under the old mode must
                // go out first. Additive emitters sit together at the end, which keeps these
                // flushes few.
                Rlgl.DrawRenderBatchActive();
                additive = emitter.Additive;
                Rlgl.SetBlendMode(additive ? BlendMode.Additive : BlendMode.Alpha);
            }

            // rlgl resets the texture when the primitive changes, so the texture goes after Begin.
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.SetTexture(particleTexture.Id);
            foreach (ref readonly var p in emitter.Particles)
            {
                var (size, tint) = emitter.Look(p);
                var c = Colors.ToRaylib(tint);
                if (c.A == 0 || size <= 0)
                    continue;
                // Half the size along the camera's own axes, so the quad is size units across and
                // parallel to the screen.
                var r = right * (size / 2);
                var u = up * (size / 2);
                Rlgl.CheckRenderBatchLimit(4);
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                Rlgl.TexCoord2f(0, 0);
                Vertex(p.Position - r + u);
                Rlgl.TexCoord2f(0, 1);
                Vertex(p.Position - r - u);
                Rlgl.TexCoord2f(1, 1);
                Vertex(p.Position + r - u);
                Rlgl.TexCoord2f(1, 0);
                Vertex(p.Position + r + u);
            }

            Rlgl.End();
            Rlgl.SetTexture(0);
        }

        // The last particles must go out before blending and depth writes are restored.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableDepthMask();
    }

    private static void Vertex(Vector3 v) => Rlgl.Vertex3f(v.X, v.Y, v.Z);

    /// <summary>A white disc whose opacity falls off smoothly to its rim.</summary>
    private static Texture2D SoftDisc()
    {
        const int size = 64;
        var pixels = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                // Pixel centres mapped to -1..1 across the texture, with the disc touching its
                // sides.
                float dx = (x + 0.5f) / size * 2 - 1, dy = (y + 0.5f) / size * 2 - 1;
                // 1 at the centre and 0 at the rim; the corners lie beyond it and are held at 0.
                float t = Math.Clamp(1 - MathF.Sqrt(dx * dx + dy * dy), 0, 1);
                int i = (y * size + x) * 4;
                // White also where alpha is 0, so filtering leaves no dark rim and the tint comes
                // from the vertex colour alone.
                pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
                // A smooth step that is flat at both ends: t 0.5 gives 127 and t 0.25 gives 39.
                pixels[i + 3] = (byte)(255 * t * t * (3 - 2 * t));
            }
        }

        fixed (byte* data = pixels)
        {
            var image = new Raylib_cs.Image { Data = data, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var texture = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            return texture;
        }
    }
}
