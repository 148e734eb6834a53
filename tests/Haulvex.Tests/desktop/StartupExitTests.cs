/*
 * Starts a copy of the game whose car catalogue is not valid JSON and checks the exit status and
 * the error message. The copy is made in a temp folder, so the files that other tests use stay
 * whole, and Dispose deletes it with the profile.
 */
using Xunit.Abstractions;

namespace Haulvex.Tests.Desktop;

/// <summary>A scripted run whose start-up stops on a broken shipped file fails with the exit status of a bad option.</summary>
[Collection(DesktopProcess.Collection)]
public sealed class StartupExitTests(ITestOutputHelper output) : IDisposable
{
    private readonly DirectoryInfo temp = Directory.CreateTempSubdirectory("haulvex-exit-");

    // A run on the shipped catalogue exits 0: the window smoke test shows that.
    [SkippableFact]
    public void AScriptedRunExitsWithTwoWhenABrokenCatalogueStoppedTheStartUp()
    {
        var (wrapper, missing) = DesktopProcess.FindDisplay();
        if (missing != null)
        {
            // Skipping is only for machines without a display; CI must really run this.
            if (Environment.GetEnvironmentVariable("CI") == "true")
                Assert.Fail($"The window tests must run under CI, but {missing}");
            Skip.If(true, $"No window can be shown: {missing}");
        }

        var game = CopyOfTheGame("{ this is not json");

        var result = DesktopProcess.Run(["--profile-dir", Path.Combine(temp.FullName, "profile"), "--frames", "90"], wrapper, game);
        output.WriteLine(result.Errors);

        Assert.Equal(2, result.ExitCode);
        // The message must name the broken file by its full path in the copy, which also shows
        // that the game read that catalogue and not the shipped one.
        Assert.Contains("Start-up stopped: " + Path.Combine(Path.GetDirectoryName(game)!, "StreamingAssets", CarData.CatalogueFile), result.Errors);
    }

    public void Dispose() => temp.Delete(recursive: true);

    // The executable with what it loads, beside a catalogue of our own.
    private string CopyOfTheGame(string catalogue)
    {
        var from = AppContext.BaseDirectory;
        var to = Directory.CreateDirectory(Path.Combine(temp.FullName, "game")).FullName;
        foreach (var file in new[] { "Haulvex.Desktop.dll", "Haulvex.Desktop.deps.json", "Haulvex.Desktop.runtimeconfig.json", "Haulvex.dll", "Haulvex.Protocol.dll", "Haulvex.Simulation.dll", "Raylib-cs.dll" })
            File.Copy(Path.Combine(from, file), Path.Combine(to, file));
        foreach (var folder in new[] { "Fonts", "runtimes", "StreamingAssets" })
        {
            foreach (var file in Directory.GetFiles(Path.Combine(from, folder), "*", SearchOption.AllDirectories))
            {
                // The path relative to the source folder keeps the subfolders, so the game finds
                // its files at the same places beside the executable.
                var target = Path.Combine(to, Path.GetRelativePath(from, file));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target);
            }
        }

        // Has to come after the copying: this call overwrites the shipped catalogue, whereas
        // File.Copy throws when its target already exists.
        File.WriteAllText(Path.Combine(to, "StreamingAssets", CarData.CatalogueFile), catalogue);
        return Path.Combine(to, "Haulvex.Desktop.dll");
    }
}
