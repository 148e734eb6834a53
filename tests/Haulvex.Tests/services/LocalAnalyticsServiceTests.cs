/*
 * Checks the analytics service that appends events to a file, first called directly and then
 * behind AnalyticEvents in a scene. The clock is fixed so that whole lines can be compared, and
 * both the clock and the static service are put back in Dispose for later tests.
 */
using Haulvex.Engine;

namespace Haulvex.Tests.Services;

public sealed class LocalAnalyticsServiceTests : IDisposable
{
    /// <summary>
    /// Only a unique name is made here; the folder is left uncreated because creating it is part of
    /// what is tested, and so Dispose checks that it exists.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "haulvex-analytics-" + Guid.NewGuid().ToString("N"));

    public LocalAnalyticsServiceTests() =>
        WallClock.SetSource(() => new DateTime(2026, 12, 1, 18, 30, 5, 250, DateTimeKind.Local));

    public void Dispose()
    {
        WallClock.SetSource(null);
        AnalyticEvents.Service = new InMemoryAnalyticsService();
        if (Directory.Exists(folder))
            Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public async Task TheCheckPreparesTheFolderAndEachEventBecomesOneTimestampedLine()
    {
        var service = new LocalAnalyticsService(Path.Combine(folder, "profile"));

        Assert.Equal(IAnalyticsService.Available, await service.CheckDependenciesAsync());
        service.LogEvent("Reward, Gold & Diamond Recieved");
        // The line break in the name must become a space, or one event would take up two lines of
        // the file.
        service.LogEvent("Bad\nName");

        Assert.Equal(
            ["2026-12-01T18:30:05.250\tReward, Gold & Diamond Recieved", "2026-12-01T18:30:05.250\tBad Name"],
            File.ReadAllLines(Path.Combine(folder, "profile", LocalAnalyticsService.FileName)));
    }

    [Fact]
    public async Task AFolderThatCannotBeMadeIsReportedByTheCheck()
    {
        Directory.CreateDirectory(folder);
        var blocker = Path.Combine(folder, "taken");
        // A file already at that path makes creating the folder fail; the check must return this
        // as a status, not throw.
        File.WriteAllText(blocker, "a file where the folder should be");

        var status = await new LocalAnalyticsService(blocker).CheckDependenciesAsync();

        Assert.NotEqual(IAnalyticsService.Available, status);
    }

    [Fact]
    public void APanelOpenedInTheGameIsWrittenToTheProfilesAnalyticsFile()
    {
        var scene = Scene.Reset();
        AnalyticEvents.Service = new LocalAnalyticsService(folder);
        var analytics = new SceneObject("Analytics").AddComponent<AnalyticEvents>();
        var menu = new SceneObject("PanelMenu").AddComponent<Visibility>();
        // The first frame comes before the wait and the second after it, so the answer has been
        // handled before IsReady is read.
        scene.Frame(0.02f);
        Assert.True(scene.WaitForBackground(TimeSpan.FromSeconds(5)), "the check never answered");
        scene.Frame(0.02f);
        Assert.True(analytics.IsReady);

        menu.Open(true);

        Assert.Equal(["2026-12-01T18:30:05.250\tPanelMenu Opened"], File.ReadAllLines(Path.Combine(folder, "analytics.log")));
    }
}
