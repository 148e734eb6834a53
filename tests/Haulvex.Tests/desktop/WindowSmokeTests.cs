/*
 * Starts the desktop program as a separate process and judges it by exit code, output streams and
 * the screenshot it leaves. Only the drawing test looks for a display and passes on the wrapper
 * found; the others expect the program to end while handling its options or profile folder.
 * PngImage reads the screenshot back for the pixel checks. Each test gets its own temporary
 * folder, deleted by Dispose.
 */
using Xunit.Abstractions;

namespace Haulvex.Tests.Desktop;

/// <summary>Runs the real desktop executable: the window draws the game and saves a screenshot, and the command line is checked before any window opens.</summary>
[Collection(DesktopProcess.Collection)]
public sealed class WindowSmokeTests(ITestOutputHelper output) : IDisposable
{
    private readonly DirectoryInfo temp = Directory.CreateTempSubdirectory("haulvex-window-");

    [SkippableFact]
    public void TheWindowDrawsTheGameAndSavesItsLastFrame()
    {
        var (wrapper, missing) = DesktopProcess.FindDisplay();
        if (missing != null)
        {
            // CI installs Xvfb, so there a missing display is a broken machine, not a reason to skip.
            if (Environment.GetEnvironmentVariable("CI") == "true")
                Assert.Fail($"The window smoke test must run under CI, but {missing}");
            Skip.If(true, $"No window can be shown: {missing}");
        }

        var shot = Path.Combine(temp.FullName, "shot.png");
        // The frame count makes the window close by itself, and --screenshot is refused without
        // it.
        var result = DesktopProcess.Run(["--profile-dir", Path.Combine(temp.FullName, "profile"), "--frames", "120", "--screenshot", shot], wrapper);
        output.WriteLine(result.Errors);

        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}; stderr: {result.Errors}");
        // A zero exit code is not enough: errors logged while the game kept running also fail the
        // test.
        Assert.DoesNotContain(result.Errors.Split('\n'), l => l.StartsWith("[Error]", StringComparison.Ordinal) || l.StartsWith("[Exception]", StringComparison.Ordinal));
        Assert.True(File.Exists(shot), "no screenshot was written");
        var image = PngImage.Read(shot);
        Assert.Equal((1280, 720), (image.Width, image.Height));

        // A frame that drew the scene has lit surfaces and anti-aliased text; a failed one is a single cleared colour.
        var counts = image.Pixels.GroupBy(p => p).Select(g => g.Count()).ToArray();
        // Written before the checks, so the figures are in the test output even when one of them
        // fails.
        output.WriteLine($"{counts.Length} distinct colours, the commonest covers {counts.Max() * 100.0 / image.Pixels.Length:F1} %");
        Assert.True(counts.Length >= 64, $"only {counts.Length} distinct colours");
        // Of the 921,600 pixels in a 1280 by 720 frame, the commonest colour must cover fewer than
        // 829,440.
        Assert.True(counts.Max() < image.Pixels.Length * 0.9, "one colour covers nine tenths of the frame");
    }

    [Fact]
    public void HelpListsEveryOptionAndExitsCleanly()
    {
        var result = DesktopProcess.Run(["--help"]);

        Assert.Equal(0, result.ExitCode);
        foreach (var option in new[] { "--profile-dir DIR", "--server URL", "--windowed WxH", "--frames N", "--screenshot FILE", "--help" })
            Assert.Contains(option, result.Output);
    }

    /// <summary>
    /// The first string in each row is the expected reason and the rest become the arguments.
    /// Between them the rows cover unknown, stray, valueless and out-of-range input, and an option
    /// lacking its partner.
    /// </summary>
    [Theory]
    [InlineData("unknown option --fullscreen", "--fullscreen")]
    [InlineData("unexpected argument extra", "extra")]
    [InlineData("--frames needs a value", "--frames")]
    [InlineData("--frames needs a whole number of at least 1, not 0", "--frames", "0")]
    [InlineData("--windowed needs a size like 1280x720 (at least 320x240), not 1280", "--windowed", "1280")]
    [InlineData("--server needs an http:// or https:// address, not ftp://host", "--server", "ftp://host")]
    [InlineData("--screenshot needs --frames N", "--screenshot", "shot.png")]
    public void ABadOptionExitsWithTwoAndExplainsItself(string reason, params string[] args)
    {
        var result = DesktopProcess.Run(args);

        Assert.Equal(2, result.ExitCode);
        Assert.Contains(reason, result.Errors);
        // The usage text must arrive on the error stream along with the reason, unlike --help,
        // which is read from normal output.
        Assert.Contains("Usage:", result.Errors);
    }

    [Fact]
    public void AProfileFolderThatCannotBeMadeExitsWithTwoAndNoStackTrace()
    {
        // An ordinary file takes the place of the parent folder, so creating "profile" beneath it
        // must fail without any change to permissions.
        var file = Path.Combine(temp.FullName, "not-a-folder");
        File.WriteAllText(file, "a file where the folder should go");

        var result = DesktopProcess.Run(["--profile-dir", Path.Combine(file, "profile"), "--frames", "1"]);

        Assert.Equal(2, result.ExitCode);
        Assert.Contains("cannot be used", result.Errors);
        // This is how .NET begins each stack frame line, so its absence shows that the failure was
        // reported as a plain message.
        Assert.DoesNotContain("   at ", result.Errors);
    }

    public void Dispose() => temp.Delete(recursive: true);
}
