/*
 * Pins the life of a Visibility panel: fading in and out, closing by timer, opening on start,
 * destruction after hiding and the JumpY slide. Tests create a panel with Panel, call Open and
 * step the clock with Run, then read alphaDown, which is 1 during a fade-in, -1 during a fade-out
 * and 0 at rest. Open and close events are read from the log through AnalyticEvents, so the
 * constructor sets that up first.
 */
using System.Numerics;
using Haulvex.Engine;

namespace Haulvex.Tests.Widgets;

public sealed class VisibilityTests : IDisposable
{
    private readonly Scene scene = Scene.Reset();
    private readonly LoggedLines events = new();

    public VisibilityTests()
    {
        AnalyticEvents.Service = new InMemoryAnalyticsService();
        new SceneObject("Analytics").AddComponent<AnalyticEvents>();
    }

    public void Dispose() => events.Dispose();

    private static Visibility Panel(string name, Action<Visibility>? configure = null, bool active = true) =>
        new SceneObject(name, null, active).AddComponent(configure);

    private void Run(float seconds, float dt = 0.1f)
    {
        // Rounds instead of truncating, so a quotient just under a whole number doesn't lose a
        // frame.
        int frames = (int)MathF.Round(seconds / dt);
        for (int i = 0; i < frames; i++)
            scene.Frame(dt);
    }

    [Fact]
    public void OpeningTwiceDuringAFadeInChangesNothingAndClosingFadesOutFromTheOpacityReached()
    {
        var panel = Panel("Popup");
        int openings = 0;
        panel.onOpening.AddListener(() => openings++);
        panel.Open(true);
        Run(0.2f);
        // Opacity changes by 3 per second, so two frames of 0.1 s give 0.6.
        Assert.Equal(0.6f, panel.myCanvas!.Alpha, 4);

        panel.Open(true);
        // The repeated call neither raises onOpening again nor disturbs the opacity.
        Assert.Equal((1, 1, 0.6f), (panel.alphaDown, openings, panel.myCanvas.Alpha));

        panel.Open(false);
        Run(0.1f);
        Assert.Equal(-1, panel.alphaDown);
        // One frame takes 0.3 off the 0.6 reached, so the fade-out doesn't start from full.
        Assert.Equal(0.3f, panel.myCanvas.Alpha, 4);
        Assert.Equal(["Popup Opened", "Popup Closed"], events.Lines);
    }

    [Fact]
    public void APanelWithHideInClosesInTheFirstFrameWhoseClockExceedsTheLimit()
    {
        var panel = Panel("Toast", v => v.hideIn = 2f);
        int closings = 0;
        panel.onClosing.AddListener(() => closings++);
        // Ten seconds pass before opening, which proves that hideIn counts from the opening and
        // not from creation.
        Run(10f, 0.25f);

        panel.Open(true);
        Run(2f, 0.25f);
        // The clock equals the limit of 10 + 2 here, and the panel is still open. It closes in the
        // next frame, at 12.25.
        Assert.Equal(12f, GameClock.Time);
        Assert.Equal((0, true, 0), (panel.alphaDown, panel.activeSelf, closings));

        scene.Frame(0.25f);
        Assert.Equal((-1, false, 1), (panel.alphaDown, panel.activeSelf, closings));
        // The timer is cleared on closing, so it can't close a later opening.
        Assert.Equal(0f, panel.closeAt);
    }

    [Fact]
    public void AClosedPanelWithDefaultSettingsEndsTransparentInactiveAndOffTheList()
    {
        var panel = Panel("Shop");
        int closed = 0;
        panel.onClosed.AddListener(() => closed++);
        panel.Open(true);
        Run(0.5f);
        Assert.Contains(panel, Visibility.List);

        panel.Open(false);
        Run(0.5f);

        Assert.Equal(0f, panel.myCanvas!.Alpha);
        Assert.False(panel.SceneObject.ActiveSelf);
        Assert.Equal((0, 1), (panel.alphaDown, closed));
        Assert.DoesNotContain(panel, Visibility.List);
    }

    [Fact]
    public void APanelKeptAfterFadingOutRestsJustBelowItsMinimum()
    {
        var panel = Panel("Hint", v =>
        {
            v.falseOnHide = false;
            v.minAlpha = 0.2f;
        });
        panel.Open(true);
        Run(0.5f);
        panel.Open(false);
        Run(0.5f);

        Assert.True(panel.SceneObject.ActiveSelf);
        // The fade ends 0.01 under minAlpha, so 0.2 leaves 0.19. With falseOnHide off, the object
        // stays active there.
        Assert.Equal(0.19f, panel.myCanvas!.Alpha, 5);
    }

    [Fact]
    public void APanelSetToDestroyOnHideLeavesTheSceneWithoutRaisingClosed()
    {
        var panel = Panel("Flash", v => v.destroyOnHide = true);
        int closed = 0;
        panel.onClosed.AddListener(() => closed++);
        panel.Open(true);
        Run(0.5f);
        panel.Open(false);
        Run(0.5f);

        Assert.True(panel.SceneObject.IsDestroyed);
        // Destruction takes the place of the normal ending, so listeners of onClosed hear nothing.
        Assert.Equal(0, closed);
        Assert.DoesNotContain(panel, Visibility.List);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void APanelSwitchedOffFromElsewhereIsOnlyMarkedClosedByTheNextCall(bool firstCall)
    {
        var panel = Panel("Offer");
        panel.Open(true);
        Run(0.5f);
        // Bypasses Open, so the panel's own activeSelf flag is still true while its object is off.
        panel.SceneObject.SetActive(false);
        events.Clear();

        // Whatever its argument, this call just brings the flag into line and records no event.
        // Opening the panel takes a second call.
        panel.Open(firstCall);
        Assert.Equal((false, false, 0), (panel.activeSelf, panel.SceneObject.ActiveSelf, panel.alphaDown));
        Assert.Empty(events.Lines);

        panel.Open(true);
        Assert.Equal((true, true, 1), (panel.activeSelf, panel.SceneObject.ActiveSelf, panel.alphaDown));
        Assert.Equal(["Offer Opened"], events.Lines);
    }

    [Fact]
    public void AFadeInStopsAtItsTargetOpacityAndThenJumpsToFull()
    {
        var panel = Panel("Banner", v => v.defaultA = 0.8f);
        int opened = 0;
        panel.onOpened.AddListener(() => opened++);
        panel.Open(true);

        Run(0.2f);
        Assert.Equal((1, 0), (panel.alphaDown, opened));
        Assert.Equal(0.6f, panel.myCanvas!.Alpha, 4);

        scene.Frame(0.1f);
        // The third frame reaches 0.9, past the target of 0.8. The fade ends and the canvas jumps
        // to 1, while fValue keeps the 0.9.
        Assert.Equal((0, 1), (panel.alphaDown, opened));
        Assert.Equal(1f, panel.myCanvas.Alpha);
        Assert.Equal(0.9f, panel.fValue, 4);
    }

    [Theory]
    [InlineData(0f, 0, 1f)]
    [InlineData(0.5f, 2, 0.75f)]
    public void ShowOnStartOpensOnceTheClockPassesItsDelayFromTheOpacityAddCanvasChose(float after, int closedFrames, float alphaWhenOpened)
    {
        var panel = Panel("Welcome", v =>
        {
            v.showOnStart = true;
            v.showOnStart_After = after;
        });
        Assert.Equal(after, panel.startAt);

        // The clock must pass the delay, not just meet it. With 0.5 the panel is still closed
        // after two frames and opens in the third, at 0.75. With 0 it opens in the first.
        Run(closedFrames * 0.25f, 0.25f);
        Assert.False(panel.activeSelf);
        scene.Frame(0.25f);
        Assert.True(panel.activeSelf);
        Assert.Equal(-1f, panel.startAt);
        // Without a delay the panel is already at full opacity in its opening frame. With 0.5 the
        // first fade step gives 3 × 0.25 = 0.75.
        Assert.Equal(alphaWhenOpened, panel.myCanvas!.Alpha, 4);
    }

    [Fact]
    public void JumpYSlidesFifteenPercentOfTheRestEachFrameAndChainsTargets()
    {
        var panel = Panel("Card");
        panel.JumpY(10f);
        panel.JumpY(10f);
        // The second jump adds to the first one's target and not to the current height, so the
        // target is 20.
        Assert.Equal(new Vector3(0, 20, 0), panel.jPos);

        scene.Frame(0.1f);
        // 15 percent of 20 is 3. The next frame adds 15 percent of the remaining 17, which gives
        // 5.55.
        Assert.Equal(3f, panel.Transform.Position.Y, 4);
        scene.Frame(0.1f);
        Assert.Equal(3f + 17f * 0.15f, panel.Transform.Position.Y, 4);

        panel.SceneObject.SetActive(false);
        // Switching the object off also ends the unfinished slide.
        Assert.False(panel.jumper);
    }
}
