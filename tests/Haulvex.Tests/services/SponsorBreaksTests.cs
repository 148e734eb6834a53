/*
 * Checks when a sponsor break may run, how long it stays and what it reports. The constructor
 * builds the overlay with short times, initialises the component and runs one frame. A test then
 * asks for a break, moves time on with Run or presses the close button, and looks at the
 * callback's values in the reported list: true for a break watched to its end, false for one
 * skipped or turned down. Interstitials take no callback and depend on time since the last break
 * and on races completed.
 */
using Haulvex.Engine;

namespace Haulvex.Tests.Services;

public sealed class SponsorBreaksTests
{
    private const float Frame = 0.05f;

    private readonly Scene scene = Scene.Reset();
    private readonly SponsorBreaks breaks;
    private readonly Button close;
    private readonly Text countdown;
    private readonly List<bool> reported = [];

    public SponsorBreaksTests()
    {
        var root = new SceneObject("SponsorBreak");
        var overlay = new SceneObject("Overlay", root).AddComponent<OpacityGroup>();
        close = new SceneObject("Close", overlay.SceneObject).AddComponent<Button>();
        countdown = new SceneObject("Countdown", overlay.SceneObject).AddComponent<Text>();
        var cards = new[] { new SceneObject("Card1", overlay.SceneObject), new SceneObject("Card2", overlay.SceneObject) };
        breaks = root.AddComponent<SponsorBreaks>(b =>
        {
            b.Overlay = overlay;
            b.Close = close;
            b.Countdown = countdown;
            b.Cards = cards;
            b.RewardedSeconds = 5f;
            b.InterstitialSeconds = 4f;
            b.InterstitialInterval = 180f;
            // A rewarded break left alone therefore closes 5 + 1.5 = 6.5 s after it starts, and an
            // interstitial after 5.5 s.
            b.LingerSeconds = 1.5f;
        });
        breaks.Initialize();
        Run(Frame);
    }

    /// <summary>
    /// Runs whole frames of 0.05 s. The small tolerance stops a rounded sum just under the target
    /// from adding a frame: Run(0.05f) is one frame, not two.
    /// </summary>
    private void Run(float seconds)
    {
        for (float t = 0; t < seconds - 1e-4f; t += Frame)
            scene.Frame(Frame);
    }

    [Fact]
    public void NothingIsReadyBeforeTheServiceIsInitialised()
    {
        // Leaves the constructor's initialised component behind, so the fresh one has never had
        // Initialize called.
        Scene.Reset();
        var fresh = new SceneObject("Fresh").AddComponent<SponsorBreaks>();
        Assert.False(fresh.IsRewardedVideoReady);
    }

    [Fact]
    public void ABreakWatchedToTheEndReportsTrueOnceWhenItCloses()
    {
        breaks.ShowRewardedVideo(reported.Add);
        Assert.True(breaks.IsPlaying);
        Assert.True(breaks.Overlay!.SceneObject.ActiveSelf);
        Assert.False(breaks.IsRewardedVideoReady);
        Assert.Equal("5", countdown.text);

        Run(2.5f);
        // With 2.5 s left the countdown shows 3: part seconds round up.
        Assert.Equal("3", countdown.text);
        Run(2.6f);
        // 5.1 s have passed, so the break is over but still lingers; the report waits until it
        // closes.
        Assert.True(breaks.IsOver);
        Assert.Empty(reported);

        // This brings the time to 6.7 s, past the 6.5 s at which it closes by itself.
        Run(1.6f);
        Assert.Equal([true], reported);
        Assert.False(breaks.IsPlaying);
        Assert.True(breaks.IsRewardedVideoReady);
        // The overlay may stay active for a moment after the report, so it is checked a second
        // later.
        Run(1f);
        Assert.False(breaks.Overlay.SceneObject.ActiveSelf);
        Assert.Equal([true], reported);
    }

    [Fact]
    public void TheCloseControlSkipsBeforeTheEndAndClosesAfterIt()
    {
        breaks.ShowRewardedVideo(reported.Add);
        // 4.8 s is short of the 5 s needed, so closing reports false; at 5.1 s it reports true
        // without waiting for the linger.
        Run(4.8f);
        close.Press();
        Assert.Equal([false], reported);

        breaks.ShowRewardedVideo(reported.Add);
        Run(5.1f);
        close.Press();
        Assert.Equal([false, true], reported);

        // With no break running, neither this press nor the old break's linger time may report
        // again.
        close.Press();
        Run(3f);
        Assert.Equal([false, true], reported);
    }

    [Fact]
    public void AskingWhileABreakRunsReportsFalseAtOnceAndLeavesTheRunningBreakAlone()
    {
        breaks.ShowRewardedVideo(reported.Add);
        var second = new List<bool>();
        // The refusal comes inside the call itself, before any frame runs, and only to the second
        // callback.
        breaks.ShowRewardedVideo(second.Add);
        Assert.Equal([false], second);

        Run(7f);
        Assert.Equal([true], reported);
    }

    [Fact]
    public void EachBreakShowsTheNextSponsorCard()
    {
        var shown = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            breaks.ShowRewardedVideo(reported.Add);
            // Single throws unless exactly one card is active, so this also checks that the
            // previous card was hidden.
            shown.Add(breaks.Cards.Single(c => c.ActiveSelf).Name);
            close.Press();
            Run(1f);
        }

        Assert.Equal(["Card1", "Card2", "Card1"], shown);
    }

    [Fact]
    public void InterstitialsWaitTheIntervalFromTheStartAndBetweenEachOther()
    {
        // With the constructor's frame the clock is at 179.05 s, short of the 180 s interval; 1.2
        // s more passes it.
        Run(179f);
        breaks.ShowInterstitial();
        Assert.False(breaks.IsPlaying);

        Run(1.2f);
        breaks.ShowInterstitial();
        Assert.True(breaks.IsPlaying);
        Run(6f);
        Assert.False(breaks.IsPlaying);

        // Now 6 + 172 = 178 s since the interstitial started. The last wait makes 180.5 s from its
        // start but only 175 s from its close, so the interval counts from the start.
        Run(172f);
        breaks.ShowInterstitial();
        Assert.False(breaks.IsPlaying);
        Run(2.5f);
        breaks.ShowInterstitial();
        Assert.True(breaks.IsPlaying);
    }

    [Fact]
    public void AnInterstitialRewardsNothingAndBlocksRewardedBreaksWhileItRuns()
    {
        Run(181f);
        breaks.ShowInterstitial();
        Assert.False(breaks.IsRewardedVideoReady);
        close.Press();
        Assert.False(breaks.IsPlaying);
        Assert.True(breaks.IsRewardedVideoReady);
        Assert.Empty(reported);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(10, false)]
    [InlineData(11, true)]
    public void NoInterstitialComesInAPlayersFirstTenRaces(int racesCompleted, bool shows)
    {
        // The count must be above ten. Other tests leave RacesCompleted unset, and that does not
        // hold interstitials back.
        breaks.RacesCompleted = () => racesCompleted;
        // Longer than the interval, so only the race count decides.
        Run(181f);
        breaks.ShowInterstitial();
        Assert.Equal(shows, breaks.IsPlaying);
    }

    [Fact]
    public void ByDefaultAnInterstitialComesAtMostOnceInTenMinutesOfPlayAndABreakThePlayerAskedForCountsAsOne()
    {
        Scene.Reset();
        // No overlay, button, countdown or cards are set, so the breaks here must also run without
        // them.
        var fresh = new SceneObject("Fresh").AddComponent<SponsorBreaks>();
        fresh.Initialize();
        void RunFresh(float seconds)
        {
            // Half a second is exact in a float, so these long sums do not drift.
            for (float t = 0; t < seconds - 1e-4f; t += 0.5f)
                Scene.Current.Frame(0.5f);
        }

        RunFresh(599f);
        fresh.ShowInterstitial();
        Assert.False(fresh.IsPlaying);
        RunFresh(1.5f);
        fresh.ShowInterstitial();
        Assert.True(fresh.IsPlaying);
        RunFresh(10f);

        // Nine minutes on a rewarded break is watched: the next interstitial waits ten minutes from that one.
        RunFresh(540f);
        fresh.ShowRewardedVideo(reported.Add);
        RunFresh(10f);
        Assert.Equal([true], reported);
        // 310 s since the rewarded break but 860 s since the interstitial: one would be due now if
        // the rewarded break did not count.
        RunFresh(300f);
        fresh.ShowInterstitial();
        Assert.False(fresh.IsPlaying);
        RunFresh(300f);
        fresh.ShowInterstitial();
        Assert.True(fresh.IsPlaying);
    }
}
