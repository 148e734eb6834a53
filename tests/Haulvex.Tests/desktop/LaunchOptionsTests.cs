/*
 * Checks how LaunchOptions.Parse turns command-line arguments into a window size, frame count,
 * profile folder and other settings, or into an error text. The tests hand Parse an array, mostly
 * made by splitting one line at spaces, then compare the error with the expected one before
 * looking at the options. Rows for refused lines expect the exact message, and read the options
 * through a null-conditional access so that no value comes back.
 */
using Haulvex.Desktop;

namespace Haulvex.Tests.Desktop;

public sealed class LaunchOptionsTests
{
    [Fact]
    public void NoArgumentsOpenTheDefaultWindowAndRunUntilClosed()
    {
        var options = LaunchOptions.Parse([], out var error);

        Assert.Null(error);
        Assert.Equal((1280, 720, null, null, null, null), (options!.Width, options.Height, options.Frames, options.Screenshot, options.ProfileDir, options.ServerUrl));
    }

    /// <summary>
    /// Both spellings are covered: splitting leaves "--windowed=800X600" as one argument and makes
    /// two of "--windowed 1600x900". The size separator may be a capital X, and options may come in
    /// either order.
    /// </summary>
    [Theory]
    [InlineData("--windowed 1600x900", 1600, 900, null)]
    [InlineData("--windowed=800X600", 800, 600, null)]
    [InlineData("--frames 5 --screenshot out/shot.png", 1280, 720, 5)]
    [InlineData("--screenshot=shot.png --frames=120", 1280, 720, 120)]
    public void SizesAndFrameCountsAreRead(string line, int width, int height, int? frames)
    {
        var options = LaunchOptions.Parse(line.Split(' '), out var error);

        Assert.Null(error);
        Assert.Equal((width, height, frames), (options!.Width, options.Height, options.Frames));
    }

    [Theory]
    [InlineData("--demo", true)]
    [InlineData("--demo --profile-dir /tmp/showroom", false)]
    [InlineData("--profile-dir /tmp/showroom", false)]
    [InlineData("--windowed 800x600", false)]
    public void OnlyADemoWithoutAProfileFolderPlaysOnAThrowawayProfile(string line, bool throwaway)
    {
        var options = LaunchOptions.Parse(line.Split(' '), out var error);

        Assert.Null(error);
        Assert.Equal(throwaway, options!.ThrowawayProfile);
    }

    [Fact]
    public void TheProfileFolderAndServerAreTakenAsGiven()
    {
        // The arguments are given as an array here because splitting a line at spaces would cut
        // "/tmp/player two" in half.
        var options = LaunchOptions.Parse(["--profile-dir", "/tmp/player two", "--server", "https://race.example:8443/"], out _);

        Assert.Equal("/tmp/player two", options!.ProfileDir);
        Assert.Equal("https://race.example:8443/", options.ServerUrl);
    }

    /// <summary>
    /// The range leaves out 0 and includes 0.1. The last row is refused although 0.1 is in range,
    /// because --frames is missing.
    /// </summary>
    [Theory]
    [InlineData("--frames 30 --frame-time 0.1", 0.1f, null)]
    [InlineData("--frames=30 --frame-time=0.05", 0.05f, null)]
    [InlineData("--frames 30 --frame-time 0", null, "--frame-time needs seconds above 0 and at most 0.1, not 0")]
    [InlineData("--frames 30 --frame-time 0.2", null, "--frame-time needs seconds above 0 and at most 0.1, not 0.2")]
    [InlineData("--frame-time 0.1", null, "--frame-time needs --frames N: a window left running keeps the real time")]
    public void ACountedRunMayAskForLongerFramesButNoneLongerThanTheWindowAllows(string line, float? frameTime, string? error)
    {
        var options = LaunchOptions.Parse(line.Split(' '), out var problem);

        Assert.Equal(error, problem);
        Assert.Equal(frameTime, options?.FrameTime);
    }

    /// <summary>
    /// Empty entries between commas are dropped, so "DailyButton,,HubBonus" gives two names, not
    /// three.
    /// </summary>
    [Theory]
    [InlineData("--press Dyno,DynoStart", new[] { "Dyno", "DynoStart" })]
    [InlineData("--press=DailyButton,,HubBonus", new[] { "DailyButton", "HubBonus" })]
    public void PressNamesAreReadInOrder(string line, string[] names)
    {
        var options = LaunchOptions.Parse(line.Split(' '), out var error);

        Assert.Null(error);
        Assert.Equal(names, options!.Press);
    }

    /// <summary>
    /// Zero samples is a valid choice, so the refused rows expect null rather than 0.
    /// </summary>
    [Theory]
    [InlineData("--msaa 0", 0, null)]
    [InlineData("--msaa=4", 4, null)]
    [InlineData("--msaa 2 --frames 3", 2, null)]
    [InlineData("--msaa 8", null, "--msaa needs 0, 2 or 4, not 8")]
    [InlineData("--msaa x4", null, "--msaa needs 0, 2 or 4, not x4")]
    [InlineData("--msaa", null, "--msaa needs a value")]
    public void AntialiasingIsZeroTwoOrFourSamples(string line, int? samples, string? problem)
    {
        var options = LaunchOptions.Parse(line.Split(' '), out var error);

        Assert.Equal(problem, error);
        Assert.Equal(samples, options?.Msaa);
    }
}
