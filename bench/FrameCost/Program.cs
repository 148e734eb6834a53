using System.Diagnostics;
using System.Globalization;
using Haulvex;
using Haulvex.Desktop;
using Haulvex.Engine;
using Raylib_cs;

// Compares the CPU cost of the game's frames with an empty raylib frame, in one window and one run,
// with vsync off so neither waits for the screen. CPU time counts every thread of the process,
// which under software OpenGL includes the rasteriser's. The menu is measured first, then quick races
// with the gas held, counting only frames in which both trucks are running.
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
    FrameCost menu, race;
    int races;
    using (var renderer = new Renderer())
    using (var host = GameHost.Create(new GameHostOptions { ProfileDir = profile.FullName, Windowed = true }))
    {
        renderer.Attach(host.Scene);

        // The window's poll reads the real keyboard, which nobody presses here; the gas is held on top of it.
        bool gas = false;
        void Poll()
        {
            WindowInput.Poll();
            if (gas)
                Input.SetKey(Key.Up, true);
        }

        void Frame()
        {
            renderer.FitCanvases(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            Raylib.BeginDrawing();
            host.Step(1f / 60f, Poll);
            renderer.FinishFrame();
            Raylib.EndDrawing();
        }

        if (!RunUntil(Frame, () => UserData.IsLoaded, 600))
            throw new InvalidOperationException("the game did not finish starting: " + CarData.StartupError);
        menu = Measure(frames, warmUp, Frame);
        (race, races) = MeasureRaces(frames, warmUp, host, Frame, on => gas = on);
    }

    Console.WriteLine($"frames measured:  {frames} each at {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}, after {warmUp} warm-up frames; race frames from {races} race(s)");
    Console.WriteLine($"empty frame:      {empty.CpuMs,7:F3} ms CPU  {empty.WallMs,7:F3} ms wall");
    Console.WriteLine($"menu frame:       {menu.CpuMs,7:F3} ms CPU  {menu.WallMs,7:F3} ms wall");
    Console.WriteLine($"race frame:       {race.CpuMs,7:F3} ms CPU  {race.WallMs,7:F3} ms wall");
    Console.WriteLine($"menu / empty:     {menu.CpuMs / empty.CpuMs,7:F2} x CPU  {menu.WallMs / empty.WallMs,7:F2} x wall");
    Console.WriteLine($"race / empty:     {race.CpuMs / empty.CpuMs,7:F2} x CPU  {race.WallMs / empty.WallMs,7:F2} x wall");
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

// Races as often as it takes to count the asked frames; the first race's opening frames warm up.
static (FrameCost Cost, int Races) MeasureRaces(int frames, int warmUp, GameHost host, Action frame, Action<bool> holdGas)
{
    var screens = ScreenManager.Instance ?? throw new InvalidOperationException("no screens in the scene");
    var process = Process.GetCurrentProcess();
    var cpu = TimeSpan.Zero;
    var wall = TimeSpan.Zero;
    int measured = 0, races = 0, skip = warmUp;
    while (measured < frames)
    {
        if (!RunUntil(frame, () => screens.PanelMenu is { activeSelf: true } && Scene.Current.Find("QuickGame") != null, 600))
            throw new InvalidOperationException("the menu did not come back after a race");
        host.Press("QuickGame");
        holdGas(true);
        if (!RunUntil(frame, BothTrucksRunning, 1200))
            throw new InvalidOperationException("the race did not start");
        races++;
        for (; skip > 0 && BothTrucksRunning(); skip--)
            frame();

        process.Refresh();
        var cpu0 = process.TotalProcessorTime;
        var clock = Stopwatch.StartNew();
        for (; measured < frames && BothTrucksRunning(); measured++)
            frame();
        clock.Stop();
        process.Refresh();
        cpu += process.TotalProcessorTime - cpu0;
        wall += clock.Elapsed;

        if (!RunUntil(frame, () => screens.PanelRaceFinished is { activeSelf: true }, 3600))
            throw new InvalidOperationException("the race did not finish");
        holdGas(false);
        RunUntil(frame, () => false, 60);
        host.Press("Collect");
    }

    return (new FrameCost(cpu.TotalMilliseconds / frames, wall.TotalMilliseconds / frames), races);
}

static bool BothTrucksRunning() =>
    Manager.CurrentGameStatus == Manager.GameStatus.Started
    && Manager.Instance is { } manager
    && manager.Cars.All(c => c is { Enabled: true });

static bool RunUntil(Action frame, Func<bool> condition, int maxFrames)
{
    for (int i = 0; i < maxFrames; i++)
    {
        if (condition())
            return true;
        frame();
    }

    return condition();
}

/// <summary>Average cost of one frame.</summary>
internal readonly record struct FrameCost(double CpuMs, double WallMs);
