/*
 * Follows a race through its states on a ResultBench: counting down, started, abandoned or
 * finished, and back to the menu. The tests call the manager directly, let simulated time pass
 * with bench.Run, and then check the static game status together with the panels and trucks. Times
 * are chosen just before and after a change, so they depend on the bench's frame length of 0.05
 * seconds.
 */
using System.Numerics;
using Haulvex.Engine;
using static Haulvex.Manager;

namespace Haulvex.Tests.Race;

public sealed class RaceFlowTests : IDisposable
{
    private readonly ResultBench bench = new();

    public void Dispose() => bench.Dispose();

    /// <summary>
    /// The bench puts one object in disableWhilePlaying, which stands for whatever is hidden during
    /// a race.
    /// </summary>
    private bool MenuObjectsShown => bench.Screens.disableWhilePlaying[0].ActiveSelf;

    [Fact]
    public void TheCountdownStartsTheRaceThreeSecondsLaterOncePerCountdown()
    {
        var starts = new List<DateTime>();
        // The second round shows that a countdown can be repeated and that nothing left from the
        // first one disturbs it.
        for (int race = 0; race < 2; race++)
        {
            bench.Player.Enabled = true;
            bench.Opponent.Enabled = true;
            bench.Manager.StartCount();
            Assert.Equal(GameStatus.Counting, CurrentGameStatus);
            Assert.False(MenuObjectsShown);

            // 2.9 seconds are 58 frames, just short of the start; the next 0.2 seconds bring the
            // total to 3.1 and pass it.
            bench.Run(2.9f);
            Assert.Equal(GameStatus.Counting, CurrentGameStatus);
            bench.Run(0.2f);
            Assert.Equal(GameStatus.Started, CurrentGameStatus);
            Assert.Equal(0, bench.Counter.counterFinish.Count);
            Assert.Equal((LaunchSpeed, LaunchSpeed), (bench.Player.speed, bench.Opponent.speed));
            starts.Add(RaceStartTime);
            bench.Run(2f);
        }

        // Two distinct values prove that RaceStartTime is set anew by the second countdown.
        Assert.Equal(2, starts.Distinct().Count());
    }

    [Theory]
    [InlineData(1.5f)]
    [InlineData(3.5f)]
    public void LeavingARaceBeforeItsResultEndsItWithNothingDecided(float after)
    {
        // Leaving after 1.5 seconds falls within the countdown, and after 3.5 seconds within the
        // started race.
        bench.Manager.StartCount();
        bench.Player.Enabled = true;
        bench.Opponent.Enabled = true;
        bench.Run(after);

        bench.Manager.BackToMenu();
        // Four seconds outlast the three of the countdown, so one that was still running after
        // BackToMenu would start the race and fail the status check.
        bench.Run(4f);

        Assert.Equal(GameStatus.NotPlaying, CurrentGameStatus);
        Assert.True(MenuObjectsShown);
        Assert.True(bench.Menu.activeSelf);
        Assert.False(bench.Counter.SceneObject.ActiveSelf);
        Assert.False(bench.Player.SceneObject.ActiveSelf);
        Assert.Equal(0, bench.User._Records.CompletedAll);
    }

    [Fact]
    public void EndGameFalseAbandonsTheRace()
    {
        bench.Manager.StartCount();
        bench.Run(3.5f);
        bench.Player.Enabled = true;
        bench.Opponent.Enabled = true;

        bench.Manager.EndGame(false);

        Assert.Equal(GameStatus.NotPlaying, CurrentGameStatus);
        // Abandoning still leaves the player marked as the winner through OnlineWon.
        Assert.True(bench.Player.OnlineWon);
        Assert.False(bench.Opponent.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(20.5f, true)]
    [InlineData(20f, false)]
    public void FinishingMoreThanTwentyUnitsAheadSetsOffTheFireworks(float lead, bool fireworks)
    {
        bench.Player.Transform.Position = new Vector3(400, 0, 0);
        // The lead counts along x only. With a lead of 20 and 3 units sideways the straight
        // distance is about 20.2, which would pass the limit, yet no fireworks are expected.
        // Exactly 20 is not enough either.
        bench.Opponent.Transform.Position = new Vector3(400 - lead, 0, 3);
        bench.Opponent.Enabled = true;

        bench.Manager.EndGame(true);
        bench.Run(1f);

        Assert.True(bench.Player.OnlineWon);
        Assert.Equal(fireworks, bench.Manager.fireworks != null);
        Assert.Equal(fireworks, bench.Fireworks.activeSelf);
        Assert.Equal(fireworks, bench.Fireworks.GetComponent<AudioSource>()!.Enabled);
    }

    [Fact]
    public void TheFireworksStopWhenTheResultScreenOpens()
    {
        // The player stands at x 0, so this is a lead of 50 units and the fireworks are burning
        // before the result opens.
        bench.Opponent.Transform.Position = new Vector3(-50, 0, 3);
        bench.Opponent.Enabled = true;
        bench.Manager.EndGame(true);
        bench.Run(0.5f);

        bench.Race(GameType.AI, win: true);
        bench.Run(2f);

        Assert.Null(bench.Manager.fireworks);
        Assert.False(bench.Fireworks.activeSelf);
    }

    [Fact]
    public void BackToTheMenuAfterAResultClearsTheTrucksAndTheOpponent()
    {
        var part = new SceneObject("body", bench.Player.SceneObject);
        bench.Player.Body = [part.Transform];
        // The exhaust hangs inside a body part that is about to be destroyed. It must be moved
        // back to the truck first, or it would be lost with the part.
        var exhaust = new SceneObject("Exhaust", part);
        bench.Player.Exhaust = exhaust.Transform;
        Manager.Opponent = "someone";
        bench.Opponent.IsOtherPlayer = true;
        bench.Race(GameType.AI, win: true);

        bench.Manager.BackToMenu();
        bench.Run(ResultBench.Frame);

        Assert.Equal(GameStatus.NotPlaying, CurrentGameStatus);
        Assert.False(bench.Player.SceneObject.ActiveSelf);
        Assert.False(bench.Opponent.SceneObject.ActiveSelf);
        Assert.False(SceneObject.Exists(part));
        Assert.Empty(bench.Player.Body);
        Assert.Same(bench.Player.Transform, exhaust.Transform.Parent);
        Assert.Null(Manager.Opponent);
        Assert.False(bench.Opponent.IsOtherPlayer);
        Assert.True(bench.Menu.activeSelf);
    }
}
