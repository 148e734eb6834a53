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
    // The check of the test whose flow is running: the test's own thread, its hosts' frames and the background work they start.
    private static readonly AsyncLocal<Check?> Running = new();

    private static readonly Lock Gate = new();

    // Lines logged where no test was running (a fixture's set-up, a test's clean-up); the next test to end reports them.
    private static readonly List<string> Outside = [];

    static LoggedErrors() => Log.EveryHost += OnMessage;

    /// <summary>Declares that the test provokes an error whose message contains <paramref name="text"/>.</summary>
    public static void Expect(string text)
    {
        var check = Running.Value ?? throw new InvalidOperationException("An error can only be expected while a test runs");
        lock (check)
            check.Expected.Add(text);
    }

    /// <summary>Declares that this host's run provokes an error whose message contains <paramref name="text"/>.</summary>
    public static GameHost ExpectError(this GameHost host, string text)
    {
        Expect(text);
        return host;
    }

    internal static void BeginTest() => Running.Value = new Check();

    /// <summary>What the test logged that it did not declare, and what it declared that never came.</summary>
    internal static string? EndTest()
    {
        var check = Running.Value;
        Running.Value = null;
        if (check == null)
            return null;
        List<string> outside;
        lock (Gate)
        {
            outside = [.. Outside];
            Outside.Clear();
        }

        List<string> unexpected, missing;
        lock (check)
        {
            unexpected = [.. check.Errors.Where(e => !check.Expected.Exists(x => e.Contains(x, StringComparison.Ordinal)))];
            missing = [.. check.Expected.Where(x => !check.Errors.Exists(e => e.Contains(x, StringComparison.Ordinal)))];
        }

        unexpected.AddRange(outside.Select(line => "(outside any test) " + line));
        if (unexpected.Count == 0 && missing.Count == 0)
            return null;
        var report = new List<string>();
        if (unexpected.Count > 0)
            report.Add($"{unexpected.Count} error(s) logged that the test did not expect:\n  " + string.Join("\n  ", unexpected));
        if (missing.Count > 0)
            report.Add("expected error(s) never logged: " + string.Join(", ", missing.Select(m => '"' + m + '"')));
        return string.Join("\n", report);
    }

    private static void OnMessage(string message, string stackTrace, LogType type)
    {
        if (type is not (LogType.Error or LogType.Exception or LogType.Assert))
            return;
        var line = type == LogType.Exception && stackTrace.Length > 0
            ? $"[{type}] {message}\n    {stackTrace.Split('\n')[0].Trim()}"
            : $"[{type}] {message}";
        if (Running.Value is { } check)
        {
            lock (check)
                check.Errors.Add(line);
            return;
        }

        lock (Gate)
            Outside.Add(line);
    }

    private sealed class Check
    {
        public readonly List<string> Errors = [];
        public readonly List<string> Expected = [];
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
