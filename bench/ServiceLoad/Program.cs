using System.Diagnostics;
using System.Globalization;
using Haulvex.Bench.ServiceLoad;

// The load generator, a process of its own: it starts each target pinned to the service's cores and
// drives it from loopback clients. Everything stays on this machine and every phase is bounded.
if (args is ["--help"])
{
    Console.WriteLine(LoadSettings.Usage);
    return 0;
}

if (LoadSettings.Parse(args, out var error) is not { } settings)
{
    Console.Error.WriteLine(error + Environment.NewLine + LoadSettings.Usage);
    return 2;
}

// Moving onto the generator's cores means starting again under taskset: the runtime sizes its
// thread pool and heaps from the cores it starts on.
const string PinnedMark = "HAULVEX_LOAD_GENERATOR_CORES";
if (settings.GeneratorCores is { } generatorCores && Environment.GetEnvironmentVariable(PinnedMark) != generatorCores.Text)
{
    var again = new ProcessStartInfo("taskset") { UseShellExecute = false };
    again.ArgumentList.Add("-c");
    again.ArgumentList.Add(generatorCores.Text);
    again.ArgumentList.Add(Environment.ProcessPath!);
    if (Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet")
    {
        again.ArgumentList.Add(typeof(LoadSettings).Assembly.Location);
    }

    foreach (var arg in args)
    {
        again.ArgumentList.Add(arg);
    }

    again.Environment[PinnedMark] = generatorCores.Text;
    using var pinned = Process.Start(again)!;
    await pinned.WaitForExitAsync();
    return pinned.ExitCode;
}

var pace = settings.Hz == 0 ? "closed loop" : $"{settings.Hz} Hz";
var service = settings.Url?.ToString() ?? settings.ServiceCores.Text;
var sources = settings.Addresses == 0 ? settings.Players : settings.Addresses;
var races = settings.RaceTicks == 0 ? "one race each through the run" : $"races of 1-{2 * settings.RaceTicks} ticks, then a new login";
var extra = settings.ServiceArgs.Count > 0 ? "; service options " + string.Join(' ', settings.ServiceArgs) : "";
Console.WriteLine(
    $"# {DateTime.UtcNow.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture)}Z, cores {File.ReadAllText("/sys/devices/system/cpu/online").Trim()} online; " +
    $"service on {service}, generator on {Allowed()}; {settings.Pairs} pairs at {pace}, {races}, " +
    $"{settings.WarmUp} s warm-up, {settings.Seconds} s measured, {sources} source addresses{extra}");
foreach (var name in settings.Scenarios)
{
    Console.WriteLine("# load average before " + name + ": " + File.ReadAllText("/proc/loadavg").Trim());
    var details = new StringWriter();
    Console.WriteLine(await new Scenario(name, settings).RunAsync(details));
    Console.Write(details);
}

return 0;

static string Allowed() =>
    File.ReadLines("/proc/self/status").FirstOrDefault(line => line.StartsWith("Cpus_allowed_list:", StringComparison.Ordinal))?
        .Split(':')[1].Trim() ?? "?";
