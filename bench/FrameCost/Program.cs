using System.Diagnostics;
using System.Globalization;
using Haulvex;
using Haulvex.Desktop;
using Haulvex.Engine;
using Raylib_cs;

// Frame costs of the game against an empty raylib frame, in one window and one run, with vsync off so nothing
// waits for the screen: one line per scene (empty, menu, race, pull) with the wall time per frame (mean and
// percentiles), the CPU and wall ratios to the empty frame, and the bytes the main thread allocated per frame.
// CPU time counts every thread of the process, which under software OpenGL includes the rasteriser's.
// The frames use the anti-aliasing the game would choose for a new player (none on a software renderer); "--msaa N"
// sets it instead. "launch" instead times warm launches of the game to its interactive menu; "shots DIR" saves the same moments
// of the menu, a race and a pull as PNGs, stepped at a fixed 60 frames a second, to compare the look of two builds.
var invariant = CultureInfo.InvariantCulture;
int? msaa = null;
int at = Array.IndexOf(args, "--msaa");
if (at >= 0)
{
    if (at + 1 >= args.Length || !int.TryParse(args[at + 1], NumberStyles.None, invariant, out int m) || !Antialiasing.IsValid(m) || m == Antialiasing.Auto)
    {
        Console.Error.WriteLine("FrameCost: --msaa needs 0, 2 or 4");
        return 2;
    }

    msaa = m;
    args = [.. args[..at], .. args[(at + 2)..]];
}

if (args.Length == 3 && args[0] == "compare")
    return Shots.Compare(args[1], args[2]);
if (args.Length > 0 && args[0] == "launch")
    return Launch.Run(args.Length > 1 && int.TryParse(args[1], NumberStyles.None, invariant, out int r) && r > 0 ? r : 3);
bool shots = args.Length > 1 && args[0] == "shots";
bool census = args.Length > 0 && args[0] == "census";

int frames = shots || census ? 1 : args.Length > 0 && int.TryParse(args[0], NumberStyles.None, invariant, out int n) && n > 0 ? n : 600;
const int warmUp = 60;

if (!DesktopWindow.Open(1280, 720, vsync: false))
{
    Console.Error.WriteLine("FrameCost: no window; run it under a display or xvfb-run -a");
    return 1;
}

var profile = Directory.CreateTempSubdirectory("haulvex-framecost-");
int samples = msaa ?? Antialiasing.Resolve(Antialiasing.Auto, DesktopWindow.RendererName);
var multisampling = new Multisampling { Samples = samples };
try
{
    var costs = new List<FrameCost>();
    string? shotDir = shots ? Directory.CreateDirectory(args[1]).FullName : null;
    costs.Add(FrameCost.Measure("empty", frames, warmUp, () =>
    {
        Raylib.BeginDrawing();
        multisampling.Begin();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        multisampling.Resolve();
        Raylib.EndDrawing();
    }));

    using (var renderer = new Renderer())
    using (var host = GameHost.Create(new GameHostOptions
    {
        ProfileDir = profile.FullName,
        BuildScene = GameScene.Build,
        Windowed = true,
        Seed = shots || census ? 3 : null,
        // As the game does on a machine without an audio device (this one under Xvfb).
        Audio = new SilentAudioOutput(),
    }))
    {
        renderer.Attach(host.Scene);
        renderer.Samples = samples;

        // The window's poll reads the real keyboard and pad, which nobody touches here; the gas is held on top of it, on the
        // right trigger: a key set again after each poll would be pressed anew every frame, and the menus would hear it.
        bool gas = false;
        void Poll()
        {
            WindowInput.Poll();
            if (gas)
                Input.SetTriggers(0f, 1f);
        }

        // Made once: a local function passed as a delegate would be a fresh one, 64 bytes, every frame.
        Action poll = Poll;
        string? shot = null;
        void Frame()
        {
            renderer.FitCanvases(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            Raylib.BeginDrawing();
            long t0 = Stopwatch.GetTimestamp();
            host.Step(1f / 60f, poll);
            long t1 = Stopwatch.GetTimestamp();
            renderer.FinishFrame();
            if (shot != null)
                DesktopWindow.SaveScreenshot(shot);
            shot = null;
            Raylib.EndDrawing();
            var (world, ui) = renderer.LastDrawTicks;
            Phases.Add(t1 - t0 - world - ui, world, ui, Stopwatch.GetTimestamp() - t1);
        }

        var screens = ScreenManager.Instance ?? throw new InvalidOperationException("no screens in the scene");
        if (!Runs.Until(Frame, () => UserData.IsLoaded && screens.PanelMenu is { activeSelf: true }, 900))
            throw new InvalidOperationException("the game did not finish starting: " + CarData.StartupError);
        // A new profile's driver-name question is answered, so the menu is measured and shown alone.
        Runs.Until(Frame, () => Scene.Current.Find("PanelDriverName") != null, 120);
        Runs.CloseDialogs(Frame);
        if (shotDir != null)
            return Shots.Take(shotDir, host, Frame, path => shot = path, on => gas = on);
        if (census)
            return Shots.Census(host, Frame, on => gas = on);
        costs.Add(FrameCost.Measure("menu", frames, warmUp, Frame));
        costs.Add(Runs.Races(frames, warmUp, host, Frame, on => gas = on));
        costs.Add(Runs.Pulls(frames, warmUp, host, Frame, on => gas = on));
    }

    Console.Error.WriteLine($"FrameCost: {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}, {DesktopWindow.RendererName ?? "unknown renderer"}, "
        + $"{multisampling.ActiveSamples}x anti-aliasing, {warmUp} warm-up frames per scene");
    var empty = costs[0];
    foreach (var c in costs)
        Console.WriteLine(c.Line(empty));
    foreach (var c in costs.Skip(1))
        Console.WriteLine(c.PhaseLine());
    return 0;
}
finally
{
    multisampling.Dispose();
    Raylib.CloseWindow();
    profile.Delete(recursive: true);
}

/// <summary>Wall time of every measured frame, the process's CPU time and the main thread's allocations over them.</summary>
internal sealed class FrameCost(string scene, int capacity)
{
    private readonly long[] ticks = new long[capacity];
    private TimeSpan cpu;
    private long allocated;
    private Phases.Sums phases;

    public string Scene { get; } = scene;

    public int Count { get; private set; }

    public bool Full => Count == ticks.Length;

    public double MeanMs
    {
        get
        {
            long sum = 0;
            foreach (long t in ticks.AsSpan(0, Count))
                sum += t;
            return Count == 0 ? 0 : sum * 1000.0 / Stopwatch.Frequency / Count;
        }
    }

    public double CpuMs => Count == 0 ? 0 : cpu.TotalMilliseconds / Count;

    public static FrameCost Measure(string scene, int frames, int warmUp, Action frame)
    {
        for (int i = 0; i < warmUp; i++)
            frame();
        var cost = new FrameCost(scene, frames);
        cost.Record(frame, () => true);
        return cost;
    }

    /// <summary>Times frames while <paramref name="keepGoing"/> holds, until the cost is full.</summary>
    public void Record(Action frame, Func<bool> keepGoing)
    {
        var process = Process.GetCurrentProcess();
        process.Refresh();
        var cpu0 = process.TotalProcessorTime;
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        var phases0 = Phases.Total;
        while (Count < ticks.Length && keepGoing())
        {
            long t0 = Stopwatch.GetTimestamp();
            frame();
            ticks[Count++] = Stopwatch.GetTimestamp() - t0;
        }

        allocated += GC.GetAllocatedBytesForCurrentThread() - bytes0;
        phases += Phases.Total - phases0;
        process.Refresh();
        cpu += process.TotalProcessorTime - cpu0;
    }

    /// <summary>Where the scene's frames went, in mean milliseconds: the game's step, the 3-D and canvas drawing calls, and presenting (the rest of the batch, the resolve and the swap, where a software rasteriser does its pixels).</summary>
    public string PhaseLine()
    {
        double Ms(long ticks) => Count == 0 ? 0 : ticks * 1000.0 / Stopwatch.Frequency / Count;
        return string.Create(CultureInfo.InvariantCulture,
            $"phases {Scene} step={Ms(phases.Step):F2} world={Ms(phases.World):F2} ui={Ms(phases.Ui):F2} present={Ms(phases.Present):F2}");
    }

    public string Line(FrameCost empty)
    {
        var ms = ticks.AsSpan(0, Count).ToArray().Select(t => t * 1000.0 / Stopwatch.Frequency).Order().ToArray();
        double Percentile(double p) => ms.Length == 0 ? 0 : ms[Math.Clamp((int)Math.Ceiling(p * ms.Length) - 1, 0, ms.Length - 1)];
        var i = CultureInfo.InvariantCulture;
        return string.Create(i, $"frames {Scene} n={Count} mean={MeanMs:F2} p50={Percentile(0.50):F2} p95={Percentile(0.95):F2} p99={Percentile(0.99):F2} "
            + $"cpu_ratio={CpuMs / empty.CpuMs:F2} wall_ratio={MeanMs / empty.MeanMs:F2} alloc_per_frame={(Count == 0 ? 0 : allocated / Count)}");
    }
}

/// <summary>Running sums of the game frames' phases, in stopwatch ticks.</summary>
internal static class Phases
{
    public static Sums Total;

    public static void Add(long step, long world, long ui, long present) =>
        Total += new Sums(step, world, ui, present);

    public readonly record struct Sums(long Step, long World, long Ui, long Present)
    {
        public static Sums operator +(Sums a, Sums b) => new(a.Step + b.Step, a.World + b.World, a.Ui + b.Ui, a.Present + b.Present);

        public static Sums operator -(Sums a, Sums b) => new(a.Step - b.Step, a.World - b.World, a.Ui - b.Ui, a.Present - b.Present);
    }
}

/// <summary>Drives the game from the menu into races and pulls with the gas held, timing only the frames in which the trucks run.</summary>
internal static class Runs
{
    public static FrameCost Races(int frames, int warmUp, GameHost host, Action frame, Action<bool> holdGas)
    {
        var screens = ScreenManager.Instance!;
        var cost = new FrameCost("race", frames);
        int skip = warmUp;
        while (!cost.Full)
        {
            if (!Until(frame, () => screens.PanelMenu is { activeSelf: true } && Scene.Current.Find("QuickGame") != null, 600))
                throw new InvalidOperationException("the menu did not come back after a race");
            CloseDialogs(frame);
            host.Press("QuickGame");
            holdGas(true);
            if (!Until(frame, BothTrucksRunning, 1200))
                throw new InvalidOperationException("the race did not start");
            for (; skip > 0 && BothTrucksRunning(); skip--)
                frame();
            cost.Record(frame, BothTrucksRunning);
            if (!Until(frame, () => screens.PanelRaceFinished is { activeSelf: true }, 3600))
                throw new InvalidOperationException("the race did not finish");
            holdGas(false);
            Until(frame, () => false, 60);
            host.Press("Collect");
        }

        return cost;
    }

    public static FrameCost Pulls(int frames, int warmUp, GameHost host, Action frame, Action<bool> holdGas)
    {
        var cost = new FrameCost("pull", frames);
        int skip = warmUp;
        while (!cost.Full)
        {
            if (!Until(frame, () => ScreenManager.Instance!.PanelMenu is { activeSelf: true } && Scene.Current.Find("Pull") != null, 600))
                throw new InvalidOperationException("the menu did not come back after a pull");
            CloseDialogs(frame);
            host.Press("Pull");
            holdGas(true);
            if (!Until(frame, Pulling, 1200))
                throw new InvalidOperationException("the pull did not start");
            for (; skip > 0 && Pulling(); skip--)
                frame();
            cost.Record(frame, Pulling);
            holdGas(false);
            if (!Until(frame, () => Scene.Current.Find("PullCollect") != null, 3600))
                throw new InvalidOperationException("the pull did not end");
            Until(frame, () => false, 60);
            host.Press("PullCollect");
        }

        return cost;
    }

    /// <summary>Closes what the menu has opened on its own (the welcome after a first race, offers), as the back control would.</summary>
    public static void CloseDialogs(Action frame)
    {
        var controls = Scene.Current.FindAll<RaceControls>().FirstOrDefault();
        for (int i = 0; i < 10 && controls?.Back() == true; i++)
            Until(frame, () => false, 30);
    }

    public static bool Until(Action frame, Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition())
                return true;
            frame();
        }

        return condition();
    }

    // Asked every measured frame, so it makes no garbage of its own.
    private static bool BothTrucksRunning()
    {
        if (Manager.CurrentGameStatus != Manager.GameStatus.Started || Manager.CurrentGameType == Manager.GameType.Pull || Manager.Instance is not { } manager)
            return false;
        foreach (var car in manager.Cars)
        {
            if (car is not { Enabled: true })
                return false;
        }

        return true;
    }

    private static bool Pulling() =>
        Manager.CurrentGameStatus == Manager.GameStatus.Started && Manager.CurrentGameType == Manager.GameType.Pull;
}

/// <summary>The same moments of every scene as PNGs: the menu, a race 2, 6 and 12 s after the start, a pull 2 and 6 s in.</summary>
internal static class Shots
{
    public static int Take(string dir, GameHost host, Action frame, Action<string> saveNext, Action<bool> holdGas)
    {
        void At(int frames, string name)
        {
            for (int i = 1; i < frames; i++)
                frame();
            saveNext(Path.Combine(dir, name + ".png"));
            frame();
        }

        Tour(host, frame, holdGas, At);
        return 0;
    }

    /// <summary>For each PNG in both folders: how far the second build's pixels are from the first's (0–255 a channel), and a picture of where (the difference, eight times brighter) beside the second.</summary>
    public static unsafe int Compare(string before, string after)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        foreach (var path in Directory.GetFiles(before, "*.png").Order())
        {
            string name = Path.GetFileName(path), other = Path.Combine(after, name);
            if (name.StartsWith("diff-", StringComparison.Ordinal) || !File.Exists(other))
                continue;
            var a = Raylib.LoadImage(path);
            var b = Raylib.LoadImage(other);
            if (a.Width != b.Width || a.Height != b.Height)
            {
                Console.WriteLine($"compare {name} sizes differ");
                continue;
            }

            var ca = Raylib.LoadImageColors(a);
            var cb = Raylib.LoadImageColors(b);
            int count = a.Width * a.Height, over8 = 0, max = 0;
            long sum = 0;
            var diff = Raylib.GenImageColor(a.Width, a.Height, Raylib_cs.Color.Black);
            for (int i = 0; i < count; i++)
            {
                int d = Math.Max(Math.Abs(ca[i].R - cb[i].R), Math.Max(Math.Abs(ca[i].G - cb[i].G), Math.Abs(ca[i].B - cb[i].B)));
                sum += d;
                max = Math.Max(max, d);
                if (d > 8)
                    over8++;
                byte shown = (byte)Math.Min(255, d * 8);
                Raylib.ImageDrawPixel(ref diff, i % a.Width, i / a.Width, new Raylib_cs.Color(shown, shown, shown, (byte)255));
            }

            Raylib.ExportImage(diff, Path.Combine(after, "diff-" + name));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"compare {name} mean={(double)sum / count:F2} over8={100.0 * over8 / count:F2}% max={max}"));
            Raylib.UnloadImageColors(ca);
            Raylib.UnloadImageColors(cb);
            Raylib.UnloadImage(diff);
            Raylib.UnloadImage(a);
            Raylib.UnloadImage(b);
        }

        return 0;
    }

    /// <summary>At the moments of <see cref="Take"/>, the meshes in the main camera's view and their vertices, by the object that holds them.</summary>
    public static int Census(GameHost host, Action frame, Action<bool> holdGas)
    {
        void Count(string name)
        {
            var contents = new SceneContents();
            contents.Gather(Scene.Current);
            var camera = Camera.Main!;
            var t = camera.Transform;
            var volume = new ViewVolume(t.Position, t.Forward, t.Right, t.Up, camera.NearClip, camera.FarClip, camera.FieldOfView, 1280f / 720f);
            var groups = new Dictionary<string, (int Meshes, long Vertices, long Triangles)>();
            long total = 0;
            foreach (var r in contents.Meshes)
            {
                var (lo, hi) = r.Mesh!.Bounds();
                var world = r.Transform.LocalToWorld;
                var (c, h) = ViewVolume.WorldBox(world, (lo + hi) / 2, (hi - lo) / 2);
                if (!volume.Sees(c, h))
                    continue;
                var mesh = r.FarMesh != null && System.Numerics.Vector3.DistanceSquared(c, t.Position) > r.FarDistance * r.FarDistance ? r.FarMesh : r.Mesh;
                var o = r.SceneObject;
                string key = (o.Parent?.Parent?.Name ?? "") + "/" + (o.Parent?.Name ?? "") + "/" + mesh.Name;
                var g = groups.GetValueOrDefault(key);
                groups[key] = (g.Meshes + 1, g.Vertices + mesh.Vertices.Count, g.Triangles + mesh.TriangleCount);
                total += mesh.Vertices.Count;
            }

            Console.WriteLine($"census {name} vertices={total} eye={t.Position}");
            foreach (var (key, g) in groups.OrderByDescending(g => g.Value.Vertices).Take(25))
                Console.WriteLine($"  {g.Vertices,7} v {g.Triangles,7} t {g.Meshes,4}x {key}");
        }

        void At(int frames, string name)
        {
            for (int i = 0; i < frames; i++)
                frame();
            Count(name);
        }

        Tour(host, frame, holdGas, At);
        return 0;
    }

    /// <summary>The one route through the moments both modes look at; <paramref name="at"/> runs the given frames and looks at the last.</summary>
    private static void Tour(GameHost host, Action frame, Action<bool> holdGas, Action<int, string> at)
    {
        at(120, "menu");
        host.Press("QuickGame");
        holdGas(true);
        Runs.Until(frame, () => Manager.CurrentGameStatus == Manager.GameStatus.Started, 1200);
        at(120, "race-02s");
        at(240, "race-06s");
        at(360, "race-12s");
        Runs.Until(frame, () => ScreenManager.Instance!.PanelRaceFinished is { activeSelf: true }, 3600);
        holdGas(false);
        Runs.Until(frame, () => false, 60);
        host.Press("Collect");
        Runs.Until(frame, () => ScreenManager.Instance!.PanelMenu is { activeSelf: true } && Scene.Current.Find("Pull") != null, 600);
        Runs.Until(frame, () => false, 60);
        Runs.CloseDialogs(frame);
        host.Press("Pull");
        holdGas(true);
        Runs.Until(frame, () => Manager.CurrentGameStatus == Manager.GameStatus.Started, 1200);
        at(120, "pull-02s");
        at(240, "pull-06s");
    }
}

/// <summary>Warm launches: the game started as its own process on one profile, timed from the start to its menu opening.</summary>
/// <remarks>The first launch makes the profile and fills the file caches; it is run but not counted.</remarks>
internal static class Launch
{
    private const string MenuOpened = "PanelMenu Opened";

    public static int Run(int runs)
    {
        var profile = Directory.CreateTempSubdirectory("haulvex-launch-");
        try
        {
            var times = new List<double>();
            for (int i = 0; i <= runs; i++)
            {
                double? ms = Once(profile.FullName);
                if (ms == null)
                {
                    Console.Error.WriteLine("FrameCost: the game's menu did not open within 30 s; is a display available?");
                    return 1;
                }

                if (i == 0)
                    continue;
                times.Add(ms.Value);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"launch run={i} ms={ms.Value:F0}"));
            }

            times.Sort();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"launch runs={runs} min={times[0]:F0} median={times[times.Count / 2]:F0} max={times[^1]:F0}"));
            return 0;
        }
        finally
        {
            profile.Delete(recursive: true);
        }
    }

    private static double? Once(string profile)
    {
        var log = Path.Combine(profile, "haulvex.log");
        long from = File.Exists(log) ? new FileInfo(log).Length : 0;
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var start = new ProcessStartInfo(dotnet) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Haulvex.Desktop.dll"), "--profile-dir", profile })
            start.ArgumentList.Add(a);
        var clock = Stopwatch.StartNew();
        using var game = Process.Start(start)!;
        game.OutputDataReceived += (_, _) => { };
        game.ErrorDataReceived += (_, _) => { };
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        try
        {
            while (clock.Elapsed < TimeSpan.FromSeconds(30) && !game.HasExited)
            {
                if (Logged(log, from))
                    return clock.Elapsed.TotalMilliseconds;
                Thread.Sleep(2);
            }

            return null;
        }
        finally
        {
            if (!game.HasExited)
                game.Kill(entireProcessTree: true);
            game.WaitForExit();
        }
    }

    private static bool Logged(string log, long from)
    {
        try
        {
            using var stream = new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            if (stream.Length <= from)
                return false;
            stream.Position = from;
            using var reader = new StreamReader(stream);
            return reader.ReadToEnd().Contains(MenuOpened, StringComparison.Ordinal);
        }
        catch (IOException)
        {
            return false;
        }
    }
}
