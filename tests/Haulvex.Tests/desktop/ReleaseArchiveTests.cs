/*
 * Checks the packed game as a player would get it: that it starts without .NET at hand, and that
 * its files are complete. The fixture runs the release script in its constructor, before the first
 * test, and hands over the path of the archive. Each test then unpacks that archive into a temp
 * folder of its own, which Dispose deletes. Outside programs go through Run, except the game
 * itself, which needs a changed environment and is started by its test.
 */
using System.Diagnostics;
using Xunit.Abstractions;

namespace Haulvex.Tests.Desktop;

/// <summary>The player's archive for linux-x64, made by the release script once for this class, unpacked and started on a machine path without .NET.</summary>
[Collection(DesktopProcess.Collection)]
public sealed class ReleaseArchiveTests(ReleaseArchiveTests.Archive archive, ITestOutputHelper output) : IClassFixture<ReleaseArchiveTests.Archive>, IDisposable
{
    private readonly DirectoryInfo temp = Directory.CreateTempSubdirectory("haulvex-unpacked-");

    [SkippableFact]
    public void TheUnpackedGameStartsToTheMenuWithoutDotnetAndExitsWithZero()
    {
        var (wrapper, missing) = DesktopProcess.FindDisplay();
        if (missing != null)
        {
            // Under CI a missing display is a failure, since a skipped test would let the build
            // pass without the game ever having started.
            if (Environment.GetEnvironmentVariable("CI") == "true")
                Assert.Fail($"The release archive test must run under CI, but {missing}");
            Skip.If(true, $"No window can be shown: {missing}");
        }

        var game = Unpack();
        var profile = Path.Combine(temp.FullName, "profile");
        // With a wrapper, the wrapper is the program and the game becomes one of its arguments;
        // without one the game is started directly.
        var start = new ProcessStartInfo
        {
            FileName = wrapper ?? Path.Combine(game, "Haulvex.Desktop"),
            WorkingDirectory = temp.FullName,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };

        // As on a player's machine: nothing of the SDK on the path or in the environment.
        foreach (var name in start.Environment.Keys.Where(k => k.StartsWith("DOTNET_", StringComparison.Ordinal) || k.StartsWith("MSBUILD", StringComparison.Ordinal)).ToList())
            start.Environment.Remove(name);
        // Changes to this environment reach only the started process, not the test run.
        start.Environment["PATH"] = PathWithoutDotnet();
        if (wrapper != null)
        {
            // For xvfb-run, -a picks a free display number and -s hands the next string to the X
            // server. The game's path comes last, so that the arguments added below go to the
            // game.
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", Path.Combine(game, "Haulvex.Desktop") })
                start.ArgumentList.Add(a);
        }

        foreach (var a in new[] { "--profile-dir", profile, "--frames", "120" })
            start.ArgumentList.Add(a);
        // Checks the set-up itself: if dotnet could still be found, a pass would say nothing about
        // a machine without it.
        Assert.DoesNotContain(start.Environment["PATH"]!.Split(':'), d => File.Exists(Path.Combine(d, "dotnet")));

        using var process = Process.Start(start)!;
        // Both streams are read while the game runs; a full pipe that nobody empties would block
        // it, and the wait below would time out.
        var errors = process.StandardError.ReadToEndAsync();
        _ = process.StandardOutput.ReadToEndAsync();
        Assert.True(process.WaitForExit(TimeSpan.FromMinutes(2)), "the game did not exit");
        output.WriteLine(errors.Result);

        Assert.True(process.ExitCode == 0, $"exit code {process.ExitCode}; stderr: {errors.Result}");
        // Exit code 0 alone does not show how far the game got, so its log must also tell of the
        // opened menu.
        Assert.Contains("PanelMenu Opened", File.ReadAllText(Path.Combine(profile, "haulvex.log")));
    }

    [Fact]
    public void TheArchiveCarriesTheNativeLibraryTheLicencesTheDesktopEntryAndTheVersion()
    {
        var game = Unpack();

        foreach (var file in new[] { "Haulvex.Desktop", "libraylib.so", "haulvex.desktop", "haulvex.svg", "install-desktop-entry", "VERSION" })
            Assert.True(File.Exists(Path.Combine(game, file)), $"{file} is missing");
        var licences = Directory.GetFiles(Path.Combine(game, "licenses")).Select(Path.GetFileName).ToList();
        foreach (var licence in new[] { "Raylib-cs-license.txt", "raylib-license.txt", "DejaVu-fonts-license.txt", "Microsoft.NETCore.App.Runtime.linux-x64-license.txt" })
            Assert.Contains(licence, licences);
        Assert.Contains("Exec=", File.ReadAllText(Path.Combine(game, "haulvex.desktop")));
        // Three or four numbers, a plus sign and ten lowercase hex digits, such as
        // 1.2.3+0123abcdef; more text may follow.
        Assert.Matches(@"^\d+\.\d+\.\d+(\.\d+)?\+[0-9a-f]{10}", File.ReadAllText(Path.Combine(game, "VERSION")));
        // The folder inside the archive must bear the archive's own name without .tar.gz.
        Assert.EndsWith(Path.GetFileName(game) + ".tar.gz", archive.File);
    }

    public void Dispose() => temp.Delete(recursive: true);

    // Each folder of the path that holds dotnet (here /usr/bin, which xvfb-run needs) stands in as a copy of links without it.
    private string PathWithoutDotnet()
    {
        var folders = new List<string>();
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Where(d => d.Length > 0 && Directory.Exists(d)))
        {
            if (!File.Exists(Path.Combine(dir, "dotnet")))
            {
                folders.Add(dir);
                continue;
            }

            // The count of folders so far names the copy, for example path/2 for the third one. It
            // grows with each folder added, so no two copies share a name, and the order of the
            // path is kept.
            var shadow = Directory.CreateDirectory(Path.Combine(temp.FullName, "path", folders.Count.ToString(System.Globalization.CultureInfo.InvariantCulture))).FullName;
            foreach (var entry in Directory.EnumerateFileSystemEntries(dir).Where(e => Path.GetFileName(e) != "dotnet"))
                File.CreateSymbolicLink(Path.Combine(shadow, Path.GetFileName(entry)), entry);
            folders.Add(shadow);
        }

        return string.Join(':', folders);
    }

    private string Unpack()
    {
        Run("tar", ["-xzf", archive.File, "-C", temp.FullName]);
        // The pattern passes over the profile and path folders beside it, so exactly one match
        // means that the archive holds a single top folder.
        return Assert.Single(Directory.GetDirectories(temp.FullName, "haulvex-*"));
    }

    /// <summary>
    /// Runs a program to its end and returns what it printed. An exit code other than 0 fails the
    /// test with the program's error output; after ten minutes the program is killed with its
    /// children and a TimeoutException is thrown.
    /// </summary>
    private static string Run(string program, IEnumerable<string> args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
            start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(10)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{program} did not finish");
        }

        Assert.True(process.ExitCode == 0, $"{program} exited with {process.ExitCode}: {stderr.Result}");
        return stdout.Result;
    }

    /// <summary>The linux-x64 game archive, built by <c>release/release</c> once for the whole class.</summary>
    public sealed class Archive : IDisposable
    {
        private readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("haulvex-release-out-");

        public Archive()
        {
            var repo = new DirectoryInfo(AppContext.BaseDirectory);
            // Climbs from the test binaries to the first folder that holds release/release, and
            // ends with null above the root. System.IO is spelled out because File here means the
            // property below.
            while (repo != null && !System.IO.File.Exists(Path.Combine(repo.FullName, "release", "release")))
                repo = repo.Parent;
            Assert.NotNull(repo);
            var printed = Run(Path.Combine(repo.FullName, "release", "release"), ["--rid", "linux-x64", "--only", "game", "--out", folder.FullName]);
            // The output folder is new and empty, so a single match can only come from this run of
            // the script.
            File = Assert.Single(Directory.GetFiles(folder.FullName, "haulvex-*-linux-x64.tar.gz"));
            Assert.Contains(File, printed);
        }

        public string File { get; }

        /// <summary>
        /// xUnit calls this after the last test of the class, so the archive is there for each of
        /// them.
        /// </summary>
        public void Dispose() => folder.Delete(recursive: true);
    }
}
