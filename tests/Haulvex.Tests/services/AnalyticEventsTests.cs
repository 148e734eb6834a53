/*
 * Tests AnalyticEvents against a fake service whose dependency check stays pending until a test
 * completes it. The constructor puts the fake into the static AnalyticEvents.Service, adds the
 * component and runs one frame; a test then calls Answer with a status and compares the events the
 * fake received with the lines that were logged. Dispose puts an in-memory service back, because
 * the static would otherwise carry the fake into later tests.
 */
using Haulvex.Engine;
using Haulvex.Tests.Widgets;

namespace Haulvex.Tests.Services;

public sealed class AnalyticEventsTests : IDisposable
{
    private sealed class FakeAnalytics : IAnalyticsService
    {
        /// <summary>
        /// Stays incomplete until a test sets it, which makes the time before the answer testable.
        /// Continuations run asynchronously, so SetResult does not run them inside the test's own
        /// call.
        /// </summary>
        public readonly TaskCompletionSource<string> Answer = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public readonly List<string> Events = [];

        public AnalyticsApp DefaultApp { get; } = new("test app");

        public Task<string> CheckDependenciesAsync() => Answer.Task;

        public void LogEvent(string name) => Events.Add(name);
    }

    private readonly Scene scene = Scene.Reset();
    private readonly FakeAnalytics service = new();
    private readonly LoggedLines logged = new();
    private readonly LoggedLines errors = new(LogType.Error);
    private readonly AnalyticEvents analytics;

    public AnalyticEventsTests()
    {
        AnalyticEvents.Service = service;
        analytics = new SceneObject("Analytics").AddComponent<AnalyticEvents>();
        scene.Frame(0.02f);
    }

    public void Dispose()
    {
        AnalyticEvents.Service = new InMemoryAnalyticsService();
        logged.Dispose();
        errors.Dispose();
    }

    private void Answer(string status)
    {
        service.Answer.SetResult(status);
        // The answer comes back outside the frame loop, so it is waited for in real time; the
        // frame after it lets the scene act on it.
        Assert.True(scene.WaitForBackground(TimeSpan.FromSeconds(5)), "the check's answer never came back");
        scene.Frame(0.02f);
    }

    [Fact]
    public void AnEventBeforeTheCheckAnswersReachesOnlyTheLog()
    {
        Assert.Same(analytics, AnalyticEvents.instance);
        analytics.Log_Event("Reward_AD_Clicked");
        Assert.Empty(service.Events);

        Answer(IAnalyticsService.Available);
        analytics.Log_Event("Reward_Dealer");

        // The early event is dropped for the service rather than queued: once the check has
        // answered, only the later one arrives.
        Assert.Equal(["Reward_Dealer"], service.Events);
        Assert.Equal(["Reward_AD_Clicked", "Reward_Dealer"], logged.Lines);
        Assert.Same(service.DefaultApp, analytics.app);
    }

    [Fact]
    public void AnyOtherAnswerLogsTheStatusAndLeavesTheServiceUnusedForTheRun()
    {
        LoggedErrors.Expect("Could not resolve all analytics dependencies: missing dependency");
        Answer("missing dependency");
        analytics.Log_Event("Reward_Wheel_Panel");

        Assert.False(analytics.IsReady);
        Assert.Null(analytics.app);
        Assert.Empty(service.Events);
        Assert.Contains(errors.Lines, l => l.Contains("missing dependency", StringComparison.Ordinal));
        Assert.Equal(["Reward_Wheel_Panel"], logged.Lines);
    }

    [Theory]
    [InlineData(true, "PanelMenu Opened")]
    [InlineData(false, "PanelMenu Closed")]
    public void OpeningOrClosingAPanelRecordsItsNameABlankAndTheChange(bool open, string expected)
    {
        Answer(IAnalyticsService.Available);
        var menu = new SceneObject("PanelMenu").AddComponent<Visibility>();

        menu.Open(open);

        Assert.Equal([expected], service.Events);
    }
}
