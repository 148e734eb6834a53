using System.Diagnostics;

namespace Haulvex.Tests.Desktop;

/// <summary>Runs the built desktop executable in its own process, under the current display or a throwaway Xvfb one.</summary>
internal static class DesktopProcess
{
    /// <summary>The tests that start the desktop run one at a time: concurrent xvfb-run calls can pick the same display.</summary>
    public const string Collection = "Desktop processes";

    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(4);

    /// <summary>The executable next to the test assembly; the test project references it.</summary>
    public static string Dll => Path.Combine(AppContext.BaseDirectory, "Haulvex.Desktop.dll");

    /// <summary>How a window can be shown here: the display in DISPLAY, xvfb-run, or null with the reason there is neither.</summary>
    public static (string? Wrapper, string? Missing) FindDisplay()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            return (null, null);
        var xvfb = FindOnPath("xvfb-run");
        return xvfb != null
            ? (xvfb, null)
            : (null, "there is no DISPLAY and no xvfb-run on PATH (Debian: apt-get install xvfb xauth libgl1-mesa-dri)");
    }

    /// <summary>Runs the game with <paramref name="args"/>, through <paramref name="wrapper"/> (xvfb-run) when given, and waits for it to exit.</summary>
    /// <param name="dll">Another copy of the executable than the one beside the tests.</param>
    /// <param name="environment">Variables set for the game's process on top of this one's.</param>
    /// <remarks>
    /// xvfb-run now and then fails to remove its own temporary folder after the game has exited, and then reports its own
    /// status, 5, in place of the game's; such a run says nothing about the game and is run again, at most twice.
    /// </remarks>
    public static Result Run(IEnumerable<string> args, string? wrapper = null, string? dll = null, IReadOnlyDictionary<string, string>? environment = null)
    {
        var result = RunOnce(args, wrapper, dll, environment);
        for (int retry = 0; retry < 2 && wrapper != null && result.ExitCode == 5 && result.Errors.Contains(XvfbCleanUpFailed, StringComparison.Ordinal); retry++)
            result = RunOnce(args, wrapper, dll, environment);
        return result;
    }

    private const string XvfbCleanUpFailed = "xvfb-run: error: problem while cleaning up temporary directory";

    /// <summary>The tool that presses keys in a window as a player would, or null with the reason it is missing.</summary>
    public static (string? Tool, string? Missing) FindKeyPresser() =>
        FindOnPath("xdotool") is { } tool ? (tool, null) : (null, "there is no xdotool on PATH (Debian: apt-get install xdotool)");

    /// <summary>Runs the game with <paramref name="args"/> and, <paramref name="seconds"/> after its window has appeared, presses <paramref name="key"/> in it.</summary>
    /// <param name="key">One key or several separated by blanks, pressed one after another.</param>
    /// <param name="holdMs">How long the key presser holds each key down; 0 lets it go at once, inside one frame.</param>
    /// <remarks>A game still running <paramref name="endAfter"/> seconds after the key is ended, and the run reports 99.</remarks>
    public static Result RunAndPress(IEnumerable<string> args, string? wrapper, string keyPresser, int seconds, string key, int endAfter = 15, int holdMs = 100)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        const string script = """
            "$DOTNET" "$DLL" "$@" & game=$!
            "$XDOTOOL" search --sync --name Haulvex >/dev/null
            sleep "$WAIT"
            "$XDOTOOL" key --delay "$HOLD" $KEY
            for _ in $(seq "$TENTHS"); do kill -0 "$game" 2>/dev/null || break; sleep 0.1; done
            if kill -0 "$game" 2>/dev/null; then kill "$game"; wait "$game"; exit 99; fi
            wait "$game"
            """;
        var start = new ProcessStartInfo
        {
            FileName = wrapper ?? "sh",
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.Environment["DOTNET"] = dotnet;
        start.Environment["DLL"] = Dll;
        start.Environment["XDOTOOL"] = keyPresser;
        start.Environment["WAIT"] = seconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
        start.Environment["KEY"] = key;
        start.Environment["HOLD"] = holdMs.ToString(System.Globalization.CultureInfo.InvariantCulture);
        start.Environment["TENTHS"] = (endAfter * 10).ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (wrapper != null)
        {
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "sh" })
                start.ArgumentList.Add(a);
        }

        start.ArgumentList.Add("-c");
        start.ArgumentList.Add(script);
        start.ArgumentList.Add("sh");
        foreach (var a in args)
            start.ArgumentList.Add(a);

        return Finish(start);
    }

    private static Result RunOnce(IEnumerable<string> args, string? wrapper, string? dll, IReadOnlyDictionary<string, string>? environment)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var start = new ProcessStartInfo
        {
            FileName = wrapper ?? dotnet,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
            start.Environment[name] = value;
        if (wrapper != null)
        {
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", dotnet })
                start.ArgumentList.Add(a);
        }

        start.ArgumentList.Add(dll ?? Dll);
        foreach (var a in args)
            start.ArgumentList.Add(a);

        return Finish(start);
    }

    private static Result Finish(ProcessStartInfo start)
    {
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"Could not start {start.FileName}");
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(Timeout))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            throw new TimeoutException($"The game did not exit within {Timeout.TotalSeconds} s; stderr: {stderr.Result}");
        }

        process.WaitForExit();
        return new Result(process.ExitCode, stdout.Result, stderr.Result);
    }

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(Path.PathSeparator))
        {
            if (dir.Length == 0)
                continue;
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate))
                return candidate;
        }

        return null;
    }

    /// <summary>How the run ended.</summary>
    public sealed record Result(int ExitCode, string Output, string Errors);
}
