using Haulvex.Engine;

namespace Haulvex.Tests.Desktop;

/// <summary>The real window's keyboard: a key pressed and let go between two frames still counts.</summary>
[Collection(DesktopProcess.Collection)]
public sealed class WindowKeyTapTests : IDisposable
{
    private readonly DirectoryInfo temp = Directory.CreateTempSubdirectory("haulvex-taps-");

    public void Dispose() => temp.Delete(recursive: true);

    [SkippableFact]
    public void ANameTypedAndEnterTappedAtOnceOnTheFirstStartIsSaved()
    {
        var (wrapper, noDisplay) = DesktopProcess.FindDisplay();
        var (presser, noPresser) = DesktopProcess.FindKeyPresser();
        if ((noDisplay ?? noPresser) is { } missing)
        {
            if (Environment.GetEnvironmentVariable("CI") == "true")
                Assert.Fail($"The window's key test must run under CI, but {missing}");
            Skip.If(true, $"No key can be pressed in a window: {missing}");
        }

        var profile = Path.Combine(temp.FullName, "profile");
        // Each key goes down and up at once, well inside one frame.
        var run = DesktopProcess.RunAndPress(["--profile-dir", profile], wrapper, presser!, 5, "p a t Return", endAfter: 2, holdMs: 0);

        Assert.True(run.ExitCode is 0 or 99, $"exit code {run.ExitCode}; stderr: {run.Errors}");
        Assert.Equal(new PrefValue.Text("pat"), PreferenceStore.Open(profile).Get(Manager.OnlineUsernameKey));
    }
}
