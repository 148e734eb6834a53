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

var profileDir = Path.GetFullPath(options.ProfileDir ?? ProfileFolder.Default());
var problem = ProfileFolder.Prepare(profileDir);
if (problem != null)
{
    Console.Error.WriteLine(problem);
    return 2;
}

Haulvex.GameScene.Register(options.Demo);
return DesktopWindow.Run(options, new GameHostOptions
{
    ProfileDir = profileDir,
    ServerUrl = options.ServerUrl,
    Windowed = true,
    Seed = options.FixedStep ? 1 : null,
    WallClock = options.FixedStep ? new ManualWallClock(DateTime.Now) : null,
});
