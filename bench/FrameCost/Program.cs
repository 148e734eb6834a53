using System.Diagnostics;
using System.Globalization;
using Haulvex;
using Haulvex.Desktop;
using Haulvex.Engine;
using Raylib_cs;

// Compares the CPU cost of the game's frame with an empty raylib frame, in one window and one run,
// with vsync off so neither waits for the screen. CPU time counts every thread of the process,
// which under software OpenGL includes the rasteriser's.
int frames = args.Length > 0 && int.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0 ? n : 300;
const int warmUp = 60;

if (!DesktopWindow.Open(1280, 720, vsync: false))
{
    Console.Error.WriteLine("FrameCost: no window; run it under a display or xvfb-run -a");
    return 1;
}

var profile = Directory.CreateTempSubdirectory("haulvex-framecost-");
try
{
    var empty = Measure(frames, warmUp, () =>
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        Raylib.EndDrawing();
    });

    GameScene.Register();
    FrameCost game;
    using (var renderer = new Renderer())
    using (var host = GameHost.Create(new GameHostOptions { ProfileDir = profile.FullName, Windowed = true }))
    {
        renderer.Attach(host.Scene);
        game = Measure(frames, warmUp, () =>
        {
            renderer.FitCanvases(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            Raylib.BeginDrawing();
            host.Step(1f / 60f, WindowInput.Poll);
            renderer.FinishFrame();
            Raylib.EndDrawing();
        });
    }

    Console.WriteLine($"frames measured:  {frames} at {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}, after {warmUp} warm-up frames each");
    Console.WriteLine($"empty frame:      {empty.CpuMs,7:F3} ms CPU  {empty.WallMs,7:F3} ms wall");
    Console.WriteLine($"game frame:       {game.CpuMs,7:F3} ms CPU  {game.WallMs,7:F3} ms wall");
    Console.WriteLine($"game / empty:     {game.CpuMs / empty.CpuMs,7:F2} x CPU  {game.WallMs / empty.WallMs,7:F2} x wall");
    return 0;
}
finally
{
    Raylib.CloseWindow();
    profile.Delete(recursive: true);
}

static FrameCost Measure(int frames, int warmUp, Action frame)
{
    for (int i = 0; i < warmUp; i++)
        frame();
    var process = Process.GetCurrentProcess();
    process.Refresh();
    var cpu0 = process.TotalProcessorTime;
    var wall = Stopwatch.StartNew();
    for (int i = 0; i < frames; i++)
        frame();
    wall.Stop();
    process.Refresh();
    var cpu = process.TotalProcessorTime - cpu0;
    return new FrameCost(cpu.TotalMilliseconds / frames, wall.Elapsed.TotalMilliseconds / frames);
}

/// <summary>Average cost of one frame.</summary>
internal readonly record struct FrameCost(double CpuMs, double WallMs);
