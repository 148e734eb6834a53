/*
 * Tests tab switching in UINavigator. The constructor builds three tabs, each with a Current
 * highlight, a Text label and a UIMember pointing to a separate page, and the navigator opens the
 * chosen tab's panels and closes the others. Visibility panels report openings and closings
 * through AnalyticEvents, which shows up in the log, so the recorded lines reveal which calls took
 * effect and in what order.
 */
using Haulvex.Engine;

namespace Haulvex.Tests.Widgets;

public sealed class UINavigatorTests : IDisposable
{
    private static readonly Color Selected = new(1f, 0.6f, 0.1f);
    private static readonly Color Normal = new(0.5f, 0.5f, 0.5f);
    private static readonly string[] TabNames = ["Garage", "Dealer", "Wheels"];

    private readonly Scene scene = Scene.Reset();
    private readonly LoggedLines events = new();
    private readonly SceneObject bar;

    public UINavigatorTests()
    {
        AnalyticEvents.Service = new InMemoryAnalyticsService();
        // Without this component and its in-memory service, the panel events the tests read would
        // have nowhere to go.
        new SceneObject("Analytics").AddComponent<AnalyticEvents>();
        bar = new SceneObject("Tabs");
        foreach (var name in TabNames)
        {
            var tab = new SceneObject(name, bar);
            // Highlight and label are looked up by the child names Current and Text, so these
            // names must stay as they are.
            new SceneObject("Current", tab, active: false).AddComponent<Visibility>();
            new SceneObject("Text", tab).AddComponent<Text>();
            var page = new SceneObject(name + "Page", null, active: false).AddComponent<Visibility>();
            tab.AddComponent<UIMember>(m => m.Member = page);
        }
    }

    public void Dispose() => events.Dispose();

    /// <summary>
    /// Adding the navigator selects the first tab at once, so colours and options have to be set in
    /// the configure callback.
    /// </summary>
    private UINavigator Navigator(Action<UINavigator>? configure = null) =>
        bar.AddComponent<UINavigator>(n =>
        {
            n.SelectedTextColor = Selected;
            n.NormalTextColor = Normal;
            configure?.Invoke(n);
        });

    private Visibility Page(int i) => bar.Transform.GetChild(i).SceneObject.GetComponent<UIMember>()!.Member!;

    private Visibility Highlight(int i) => bar.Transform.GetChild(i).Find("Current")!.SceneObject.GetComponent<Visibility>()!;

    private Text Label(int i) => bar.Transform.GetChild(i).Find("Text")!.SceneObject.GetComponent<Text>()!;

    /// <summary>
    /// One second in ten frames, long enough for the panel fades to finish.
    /// </summary>
    private void Settle()
    {
        for (int i = 0; i < 10; i++)
            scene.Frame(0.1f);
    }

    [Fact]
    public void CreationSelectsTheFirstTabOpeningItsHighlightAndPageAndClosingTheOthers()
    {
        Navigator();

        // Tabs are handled in order, highlight before page, and the event for the chosen tab
        // itself comes last.
        Assert.Equal(
            ["Current Opened", "GaragePage Opened", "Current Closed", "DealerPage Closed", "Current Closed", "WheelsPage Closed", "Garage Opened"],
            events.Lines);
        Assert.Equal([Selected, Normal, Normal], [Label(0).Color, Label(1).Color, Label(2).Color]);
        Assert.True(Page(0).SceneObject.ActiveSelf);
        Assert.False(Page(1).SceneObject.ActiveSelf);
    }

    [Fact]
    public void EachSelectRecordsOneEventPerOpenCallThatGetsPastTheGuards()
    {
        var navigator = Navigator();
        Settle();
        events.Clear();

        // The unchosen tabs were closed while inactive, so their fade-out never ran and a second close is refused.
        navigator.Select(1);
        // Wheels adds no lines, as its panels are the ones that refuse a second close.
        Assert.Equal(["Current Closed", "GaragePage Closed", "Current Opened", "DealerPage Opened", "Dealer Opened"], events.Lines);
        Settle();
        events.Clear();

        // The garage page has finished closing, so closing it again records again.
        navigator.Select(1);
        // Dealer is already open and settled, yet selecting it again records its openings once
        // more.
        Assert.Equal(["Current Closed", "GaragePage Closed", "Current Opened", "DealerPage Opened", "Dealer Opened"], events.Lines);
        Assert.False(Page(0).SceneObject.ActiveSelf);
        Assert.True(Page(1).SceneObject.ActiveSelf);
        Assert.True(Highlight(1).SceneObject.ActiveSelf);
        Assert.Equal([Normal, Selected, Normal], [Label(0).Color, Label(1).Color, Label(2).Color]);
    }

    [Fact]
    public void WithoutMemberPanelsOnlyTheHighlightsAndLabelsChange()
    {
        Navigator(n => n.MemberPanel = false);

        // The three highlights and the tab event remain, and no page is opened or closed.
        Assert.Equal(["Current Opened", "Current Closed", "Current Closed", "Garage Opened"], events.Lines);
        Assert.False(Page(0).SceneObject.ActiveSelf);
    }

    [Fact]
    public void ACleaningNavigatorClosesTheCleanersPanelsBeforeSwitchingTabs()
    {
        var popup = new SceneObject("Popup").AddComponent<Visibility>();
        popup.Open(true);
        // The null entry must be skipped without stopping the cleaning.
        new SceneObject("Cleaner").AddComponent<UICleaner>(c => c.Panels = [popup, null]);
        // Completes the popup's fade-in before the log is cleared, so the first line recorded
        // afterwards belongs to the navigator.
        Settle();
        events.Clear();

        Navigator(n => n.CleanUI = true);

        Assert.Equal("Popup Closed", events.Lines[0]);
        // No frame has run since, so the popup has begun its fade-out but not finished it.
        Assert.Equal(-1, popup.alphaDown);
    }
}
