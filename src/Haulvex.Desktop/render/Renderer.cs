using System.Diagnostics;
using Haulvex.Engine;
using Raylib_cs;

namespace Haulvex.Desktop;

/// <summary>Draws the scene from inside its frame: the 3-D view through the main camera, then every canvas in sort order.</summary>
/// <remarks>Call between raylib's BeginDrawing and EndDrawing; the scene's Draw event does the drawing.</remarks>
public sealed class Renderer : IDisposable
{
    private static readonly Raylib_cs.Color EmptyBackground = new(16, 17, 21, 255);

    private readonly SceneContents contents = new();
    private readonly WorldRenderer world = new();
    private readonly UiRenderer ui;
    private readonly Multisampling multisampling = new();
    private Scene? scene;
    private long frame;
    private bool drawn;

    public Renderer(string? fontFolder = null) =>
        ui = new UiRenderer(fontFolder ?? Path.Combine(AppContext.BaseDirectory, "Fonts"));

    /// <summary>Anti-aliasing samples to draw with from the next frame: 0, 2 or 4.</summary>
    public int Samples
    {
        get => multisampling.Samples;
        set => multisampling.Samples = value;
    }

    /// <summary>Stopwatch ticks the last frame spent handing the 3-D view to OpenGL, and the canvases, for the frame bench.</summary>
    public (long World, long Ui) LastDrawTicks { get; private set; }

    /// <summary>The samples the last frame was drawn with, within what the driver offers.</summary>
    public int ActiveSamples => multisampling.ActiveSamples;

    /// <summary>Draws <paramref name="target"/> on each of its frames from now on.</summary>
    public void Attach(Scene target)
    {
        if (scene != null)
            scene.Draw -= Draw;
        scene = target;
        scene.Draw += Draw;
        contents.Gather(scene);
    }

    /// <summary>Gives every canvas the window's shape in canvas units, so the frame's layout sees the size it will be drawn at.</summary>
    public void FitCanvases(int width, int height)
    {
        var size = Canvas.SizeForScreen(width, height);
        // By index: a foreach over the read-only list would box its enumerator every frame.
        var canvases = contents.Canvases;
        for (int i = 0; i < canvases.Count; i++)
        {
            if (canvases[i].Size != size)
                canvases[i].Resize(size);
        }
    }

    /// <summary>Ends the frame's drawing: clears the window when the scene drew nothing, hands every vertex to the GPU and resolves the anti-aliasing onto the window.</summary>
    public void FinishFrame()
    {
        if (!drawn)
            Raylib.ClearBackground(EmptyBackground);
        drawn = false;
        Rlgl.DrawRenderBatchActive();
        multisampling.Resolve();
    }

    public void Dispose()
    {
        if (scene != null)
            scene.Draw -= Draw;
        world.Dispose();
        ui.Dispose();
        multisampling.Dispose();
    }

    private void Draw()
    {
        if (scene == null)
            return;
        frame++;
        drawn = true;
        multisampling.Begin();
        contents.Gather(scene);
        var camera = Camera.Main;
        Raylib.ClearBackground(camera == null ? EmptyBackground : Colors.ToRaylib(camera.Background, 1));
        long t0 = Stopwatch.GetTimestamp();
        if (camera != null)
            world.Draw(camera, contents, frame);
        long t1 = Stopwatch.GetTimestamp();
        ui.Draw(contents.Canvases, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), frame);
        LastDrawTicks = (t1 - t0, Stopwatch.GetTimestamp() - t1);
    }
}
