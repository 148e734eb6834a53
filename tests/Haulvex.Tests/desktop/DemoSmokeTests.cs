using System.Globalization;
using Haulvex.Desktop;
using Xunit.Abstractions;

namespace Haulvex.Tests.Desktop;

/// <summary>Runs the real executable in its attract mode: the race in motion, a result held for its few seconds, the next race, and a profile of its own.</summary>
[Collection(DesktopProcess.Collection)]
public sealed class DemoSmokeTests(ITestOutputHelper output) : IDisposable
{
    // Counted frames are a fixed game time whatever the machine's load; a tenth of a second keeps the frames few. The race
    // starts 6 s in and both trucks are home by about 25 s; the result stays up 8 s, and the next race follows.
    private const string FrameTime = "0.1";
    private const int RaceFrames = 100;
    private const int RoundFrames = 450;

    private readonly DirectoryInfo temp = Directory.CreateTempSubdirectory("haulvex-demo-");

    [SkippableFact]
    public void TheDemoRacesHoldsTheResultForAboutEightSecondsAndRacesAgain()
    {
        var wrapper = Display();

        var (race, raceEvents) = Shoot("race", RaceFrames, wrapper);
        Assert.Contains("PanelGame Opened", raceEvents.Select(e => e.Name));
        Assert.DoesNotContain("PanelRaceFinished Opened", raceEvents.Select(e => e.Name));

        var (round, roundEvents) = Shoot("round", RoundFrames, wrapper);
        int opened = Array.FindIndex(roundEvents, e => e.Name == "PanelRaceFinished Opened");
        Assert.True(opened >= 0, "the demo never showed a result");
        int closed = Array.FindIndex(roundEvents, opened, e => e.Name == "PanelRaceFinished Closed");
        Assert.True(closed > opened, "the result was never collected");
        Assert.Contains(roundEvents[closed..], e => e.Name == "PanelGame Opened");
        // A counted run's wall clock moves with its frames, so this is the game's own time on screen.
        double shown = (roundEvents[closed].At - roundEvents[opened].At).TotalSeconds;
        output.WriteLine($"the result stayed up {shown:F1} s");
        Assert.InRange(shown, 7.5, 8.5);

        foreach (var image in new[] { race, round })
        {
            var counts = image.Pixels.GroupBy(p => p).Select(g => g.Count()).ToArray();
            Assert.True(counts.Length >= 64, $"only {counts.Length} distinct colours");
            Assert.True(counts.Max() < image.Pixels.Length * 0.9, "one colour covers nine tenths of the frame");
        }
    }

    [SkippableFact]
    public void WithoutAProfileFolderTheDemoPlaysOnAThrowawayOneAndLeavesThePlayersAlone()
    {
        var wrapper = Display();
        var home = temp.CreateSubdirectory("home").FullName;
        var config = temp.CreateSubdirectory("config").FullName;
        var scratch = temp.CreateSubdirectory("tmp").FullName;

        var run = DesktopProcess.Run(["--demo", "--frames", "120"], wrapper, environment: new Dictionary<string, string>
        {
            ["HOME"] = home,
            ["XDG_CONFIG_HOME"] = config,
            ["TMPDIR"] = scratch,
        });

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}; stderr: {run.Errors}");
        var line = run.Output.Split('\n').Single(l => l.Contains("throw-away profile", StringComparison.Ordinal));
        var used = line[(line.LastIndexOf(" in ", StringComparison.Ordinal) + 4)..].Trim();
        Assert.StartsWith(scratch, used, StringComparison.Ordinal);
        Assert.False(Directory.Exists(used), $"the demo left its profile behind in {used}");
        Assert.Empty(Directory.GetDirectories(scratch, ThrowawayProfile.Prefix + "*"));
        Assert.False(Directory.Exists(Path.Combine(config, "haulvex")), "the demo wrote into the player's profile");
        Assert.False(Directory.Exists(Path.Combine(home, ".config", "haulvex")), "the demo wrote into the player's profile");
    }

    [SkippableFact]
    public void EscapeEndsTheDemoAndClosesItsWindowAtOnce()
    {
        var wrapper = Display();
        var (presser, missing) = DesktopProcess.FindKeyPresser();
        if (missing != null)
        {
            if (Environment.GetEnvironmentVariable("CI") == "true")
                Assert.Fail($"The demo's Escape test must run under CI, but {missing}");
            Skip.If(true, $"No key can be pressed in the window: {missing}");
        }

        var profile = Path.Combine(temp.FullName, "escape");
        var run = DesktopProcess.RunAndPress(["--demo", "--profile-dir", profile], wrapper, presser!, 6, "Escape");

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode} (99: still running after Escape); stderr: {run.Errors}");
        var log = File.ReadAllText(Path.Combine(profile, "haulvex.log"));
        Assert.Contains("Quit requested", log);
        Assert.DoesNotContain(QuitGame.Header, log);
    }

    [Fact]
    public void HelpListsTheDemo()
    {
        var result = DesktopProcess.Run(["--help"]);

        Assert.Equal(0, result.ExitCode);
        Assert.Contains("--demo", result.Output);
    }

    [Fact]
    public void TheDemoTakesNoValue()
    {
        var result = DesktopProcess.Run(["--demo=yes"]);

        Assert.Equal(2, result.ExitCode);
        Assert.Contains("--demo takes no value", result.Errors);
    }

    public void Dispose() => temp.Delete(recursive: true);

    private static string? Display()
    {
        var (wrapper, missing) = DesktopProcess.FindDisplay();
        if (missing != null)
        {
            if (Environment.GetEnvironmentVariable("CI") == "true")
                Assert.Fail($"The demo smoke test must run under CI, but {missing}");
            Skip.If(true, $"No window can be shown: {missing}");
        }

        return wrapper;
    }

    /// <summary>Runs the demo for <paramref name="frames"/> frames; the last frame and the screens' open and close events up to it, with their wall-clock times.</summary>
    private (PngImage Image, (DateTime At, string Name)[] Events) Shoot(string name, int frames, string? wrapper)
    {
        var profile = Path.Combine(temp.FullName, name);
        var shot = Path.Combine(temp.FullName, name + ".png");
        var run = DesktopProcess.Run(["--demo", "--profile-dir", profile, "--frames", frames.ToString(CultureInfo.InvariantCulture), "--frame-time", FrameTime, "--screenshot", shot], wrapper);
        output.WriteLine($"{name}: {run.Errors}");
        Assert.True(run.ExitCode == 0, $"{name}: exit code {run.ExitCode}; stderr: {run.Errors}");
        // The window echoes the game's problems to stderr; an error there fails the run as it fails a headless test.
        Assert.DoesNotContain(run.Errors.Split('\n'), l => l.StartsWith("[Error]", StringComparison.Ordinal) || l.StartsWith("[Exception]", StringComparison.Ordinal));
        Assert.True(File.Exists(shot), $"{name}: no screenshot was written");
        var image = PngImage.Read(shot);
        Assert.Equal((1280, 720), (image.Width, image.Height));
        var events = File.ReadAllLines(Path.Combine(profile, "analytics.log"))
            .Select(l => l.Split('\t', 2))
            .Select(p => (DateTime.ParseExact(p[0].TrimStart('\uFEFF'), "yyyy-MM-ddTHH:mm:ss.fff", CultureInfo.InvariantCulture), p[1]))
            .ToArray();
        return (image, events);
    }
}
