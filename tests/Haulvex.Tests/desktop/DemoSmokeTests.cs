using Xunit.Abstractions;

namespace Haulvex.Tests.Desktop;

/// <summary>Runs the real executable in its attract mode and photographs the race in motion and the result screen.</summary>
public sealed class DemoSmokeTests(ITestOutputHelper output) : IDisposable
{
    // Counted frames are a fixed game time whatever the machine's load; a tenth of a second keeps the frames few. The race
    // starts 6 s in and ends about 28 s in, and the result stays up two minutes.
    private const string FrameTime = "0.1";
    private const int RaceFrames = 100;
    private const int ResultFrames = 320;

    private readonly DirectoryInfo temp = Directory.CreateTempSubdirectory("haulvex-demo-");

    [SkippableFact]
    public void TheDemoPhotographsTheRaceInMotionAndThenTheResultScreen()
    {
        var (wrapper, missing) = DesktopProcess.FindDisplay();
        if (missing != null)
        {
            if (Environment.GetEnvironmentVariable("CI") == "true")
                Assert.Fail($"The demo smoke test must run under CI, but {missing}");
            Skip.If(true, $"No window can be shown: {missing}");
        }

        var (race, raceEvents) = Shoot("race", RaceFrames, wrapper);
        Assert.Contains("PanelGame Opened", raceEvents);
        Assert.DoesNotContain("PanelRaceFinished Opened", raceEvents);

        var (result, resultEvents) = Shoot("result", ResultFrames, wrapper);
        Assert.Equal("PanelRaceFinished Opened", resultEvents.LastOrDefault(e => e.StartsWith("PanelRaceFinished", StringComparison.Ordinal)));

        foreach (var image in new[] { race, result })
        {
            var counts = image.Pixels.GroupBy(p => p).Select(g => g.Count()).ToArray();
            Assert.True(counts.Length >= 64, $"only {counts.Length} distinct colours");
            Assert.True(counts.Max() < image.Pixels.Length * 0.9, "one colour covers nine tenths of the frame");
        }

        int differing = race.Pixels.Zip(result.Pixels).Count(p => p.First != p.Second);
        output.WriteLine($"{differing * 100.0 / race.Pixels.Length:F1} % of the pixels differ between the race and the result");
        Assert.True(differing > race.Pixels.Length / 4, "the race and the result look alike");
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

    /// <summary>Runs the demo for <paramref name="frames"/> frames; the last frame and the screens' open and close events up to it.</summary>
    private (PngImage Image, string[] Events) Shoot(string name, int frames, string? wrapper)
    {
        var profile = Path.Combine(temp.FullName, name);
        var shot = Path.Combine(temp.FullName, name + ".png");
        var run = DesktopProcess.Run(["--demo", "--profile-dir", profile, "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--frame-time", FrameTime, "--screenshot", shot], wrapper);
        output.WriteLine($"{name}: {run.Errors}");
        Assert.True(run.ExitCode == 0, $"{name}: exit code {run.ExitCode}; stderr: {run.Errors}");
        // The window echoes the game's problems to stderr; an error there fails the run as it fails a headless test.
        Assert.DoesNotContain(run.Errors.Split('\n'), l => l.StartsWith("[Error]", StringComparison.Ordinal) || l.StartsWith("[Exception]", StringComparison.Ordinal));
        Assert.True(File.Exists(shot), $"{name}: no screenshot was written");
        var image = PngImage.Read(shot);
        Assert.Equal((1280, 720), (image.Width, image.Height));
        var events = File.ReadAllLines(Path.Combine(profile, "analytics.log")).Select(l => l[(l.IndexOf('\t') + 1)..]).ToArray();
        return (image, events);
    }
}
