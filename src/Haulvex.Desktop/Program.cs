using Haulvex.Desktop;
using Haulvex.Engine;

var options = LaunchOptions.Parse(args, out var error);
if (options == null)
{
    Console.Error.WriteLine($"Haulvex: {error}");
    Console.Error.WriteLine();
    Console.Error.WriteLine(LaunchOptions.Usage);
    return 2;
}

if (options.Help)
{
    Console.WriteLine(LaunchOptions.Usage);
    return 0;
}

// The demo earns coins and achievements as it plays: unless told where, they go to a folder removed on the way out.
using var throwaway = options.ThrowawayProfile ? new ThrowawayProfile() : null;
if (throwaway != null)
    Console.WriteLine($"Haulvex: the demo plays on a throw-away profile in {throwaway.Folder}");
var profileDir = throwaway?.Folder ?? Path.GetFullPath(options.ProfileDir ?? ProfileFolder.Default());
var problem = ProfileFolder.Prepare(profileDir);
if (problem != null)
{
    Console.Error.WriteLine(problem);
    return 2;
}

Action<GameHost> build = host => Haulvex.GameScene.Build(host, options.Demo);
if (options.Press.Count > 0)
    build += _ => Haulvex.PressScript.Add(options.Press);
// A counted run is timed by its frames, not the machine: each frame is 1/60 s and the wall clock moves with them.
bool counted = options.Frames != null;
return DesktopWindow.Run(options, new GameHostOptions
{
    ProfileDir = profileDir,
    ServerUrl = options.ServerUrl,
    BuildScene = build,
    Windowed = true,
    Seed = counted ? 1 : null,
    FixedFrameTime = counted ? options.FrameTime ?? 1f / 60f : null,
    WallClock = counted ? new ManualWallClock(DateTime.Now) : null,
});
