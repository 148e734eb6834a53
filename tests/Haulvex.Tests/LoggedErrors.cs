using System.Reflection;
using Haulvex.Engine;
using Xunit.Sdk;

namespace Haulvex.Tests;

/// <summary>Every error the game logs while a test runs, from a log call or an exception the frame loop, a task or the event system caught, fails that test unless the test declared it.</summary>
/// <remarks>
/// Declare an error with <c>host.ExpectError("text")</c> (or <see cref="Expect"/> where there is no host): a logged error
/// containing the text is then expected, and the test fails if none comes. Lines logged between two tests (a fixture's
/// set-up, the previous test's clean-up) count towards the next test's check.
/// </remarks>
internal static class LoggedErrors
{
    private static readonly Lock Gate = new();
    private static readonly List<(string Line, bool BeforeTest)> Errors = [];
    private static readonly List<string> Expected = [];
    private static bool inTest;

    static LoggedErrors() => Log.MessageReceived += OnMessage;

    /// <summary>Declares that the test provokes an error whose message contains <paramref name="text"/>.</summary>
    public static void Expect(string text)
    {
        lock (Gate)
            Expected.Add(text);
    }

    /// <summary>Declares that this host's run provokes an error whose message contains <paramref name="text"/>.</summary>
    public static GameHost ExpectError(this GameHost host, string text)
    {
        Expect(text);
        return host;
    }

    /// <summary>Counts an error line logged where this listener cannot hear it (a game in a load context of its own).</summary>
    public static void Report(string line)
    {
        lock (Gate)
            Errors.Add((line, !inTest));
    }

    internal static void BeginTest()
    {
        lock (Gate)
            inTest = true;
    }

    /// <summary>What the test logged that it did not declare, and what it declared that never came; then starts afresh.</summary>
    internal static string? EndTest()
    {
        lock (Gate)
        {
            var unexpected = Errors.Where(e => !Expected.Exists(x => e.Line.Contains(x, StringComparison.Ordinal)))
                .Select(e => (e.BeforeTest ? "(before the test) " : string.Empty) + e.Line).ToList();
            var missing = Expected.Where(x => !Errors.Exists(e => e.Line.Contains(x, StringComparison.Ordinal))).ToList();
            Errors.Clear();
            Expected.Clear();
            inTest = false;
            if (unexpected.Count == 0 && missing.Count == 0)
                return null;
            var report = new List<string>();
            if (unexpected.Count > 0)
                report.Add($"{unexpected.Count} error(s) logged that the test did not expect:\n  " + string.Join("\n  ", unexpected));
            if (missing.Count > 0)
                report.Add("expected error(s) never logged: " + string.Join(", ", missing.Select(m => '"' + m + '"')));
            return string.Join("\n", report);
        }
    }

    private static void OnMessage(string message, string stackTrace, LogType type)
    {
        if (type is not (LogType.Error or LogType.Exception or LogType.Assert))
            return;
        var line = type == LogType.Exception && stackTrace.Length > 0
            ? $"[{type}] {message}\n    {stackTrace.Split('\n')[0].Trim()}"
            : $"[{type}] {message}";
        lock (Gate)
            Errors.Add((line, !inTest));
    }
}

/// <summary>Applies <see cref="LoggedErrors"/> to every test of the assembly.</summary>
[AttributeUsage(AttributeTargets.Assembly | AttributeTargets.Class | AttributeTargets.Method)]
internal sealed class FailOnLoggedErrorsAttribute : BeforeAfterTestAttribute
{
    public override void Before(MethodInfo methodUnderTest) => LoggedErrors.BeginTest();

    public override void After(MethodInfo methodUnderTest)
    {
        if (LoggedErrors.EndTest() is { } report)
            throw new XunitException(report);
    }
}
