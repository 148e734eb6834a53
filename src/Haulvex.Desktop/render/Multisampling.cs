using Raylib_cs;

namespace Haulvex.Desktop;

/// <summary>Anti-aliasing for the window: the frame is drawn into a multisampled buffer of the window's size and resolved onto the window before it is shown.</summary>
/// <remarks>
/// raylib can only ask for a multisampled window (and only 4x) before the window exists, and which renderer the window
/// got is known only after. An off-screen buffer decouples the two: the window opens without multisampling, the
/// renderer's name decides the default, and a change of setting applies on the next frame. Zero samples draws straight
/// to the window, the cheapest path for a software rasteriser.
/// </remarks>
public sealed class Multisampling : IDisposable
{
    private uint framebuffer;
    private uint color;
    private int width;
    private int height;
    private int built;
    private bool bound;

    /// <summary>The samples asked for: 0, 2 or 4.</summary>
    public int Samples { get; set; }

    /// <summary>The samples the frames are drawn with: the ones asked for, within what the driver offers; 0 when it offers none.</summary>
    public int ActiveSamples { get; private set; }

    /// <summary>Starts drawing the frame into the multisampled buffer, (re)making it for the window's size and the samples asked for.</summary>
    /// <remarks>Call after BeginDrawing and before anything is drawn.</remarks>
    public void Begin()
    {
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        if (Samples != built || (framebuffer != 0 && (w != width || h != height)))
            Build(w, h);
        if (framebuffer == 0)
            return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(framebuffer);
        Rlgl.Viewport(0, 0, w, h);
        bound = true;
    }

    /// <summary>Resolves the frame onto the window; call before EndDrawing (and before a screenshot is read).</summary>
    public void Resolve()
    {
        if (!bound)
            return;
        bound = false;
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(GlFunctions.ReadFramebuffer, framebuffer);
        Rlgl.BindFramebuffer(GlFunctions.DrawFramebuffer, 0);
        GlFunctions.Blit(width, height);
        Rlgl.DisableFramebuffer();
    }

    public void Dispose() => Release();

    private void Build(int w, int h)
    {
        Release();
        built = Samples;
        ActiveSamples = 0;
        if (Samples <= 0 || w <= 0 || h <= 0 || !GlFunctions.HasMultisampling)
            return;
        int samples = Math.Min(Samples, GlFunctions.GetInteger(GlFunctions.MaxSamples));
        if (samples < 2)
            return;

        framebuffer = Rlgl.LoadFramebuffer();
        color = GlFunctions.MultisampledBuffer(samples, GlFunctions.Rgba8, w, h);
        uint depth = GlFunctions.MultisampledBuffer(samples, GlFunctions.DepthComponent24, w, h);
        Rlgl.FramebufferAttach(framebuffer, color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Renderbuffer, 0);
        Rlgl.FramebufferAttach(framebuffer, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Renderbuffer, 0);
        if (framebuffer == 0 || !Rlgl.FramebufferComplete(framebuffer))
        {
            Console.Error.WriteLine($"Haulvex: {samples}x anti-aliasing is not available here; drawing without it");
            Release();
            return;
        }

        (width, height) = (w, h);
        ActiveSamples = samples;
    }

    private void Release()
    {
        if (framebuffer != 0)
        {
            // raylib deletes the depth buffer with the framebuffer; the colour buffer is ours to delete.
            Rlgl.UnloadFramebuffer(framebuffer);
            GlFunctions.DeleteBuffer(color);
        }

        framebuffer = color = 0;
        bound = false;
    }
}
