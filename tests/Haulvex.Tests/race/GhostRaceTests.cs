/*
 * Plays whole races through TestGame and checks the practice race against a truck's own best pass.
 * A quick race has to finish first, because its pass is what RaceYourBest plays back in the
 * opponent's lane. The tests drive the game by key and button names, then compare the race history
 * with what the screens and labels show. Their steps build on each other: a result must be up
 * before the next button is pressed, and the keys stay as the last step left them.
 */
using Haulvex.Engine;

namespace Haulvex.Tests.Race;

public sealed class GhostRaceTests
{
    /// <summary>
    /// One frame at 60 per second, about 0.0167 s. It is the tolerance where a time seen by the
    /// frame-stepped game is held against a recorded quarter.
    /// </summary>
    private const double Frame = 1.0 / 60;

    /// <summary>
    /// Four races in a row: one sets the best, a ghost race loses to it, a second ghost race beats
    /// it, and a plain quick race shows that the result card has gone back to normal.
    /// </summary>
    [Fact]
    public void TheGhostReplaysTheBestPassOnTimeAndOnlyAQuickerPassReplacesIt()
    {
        using var game = TestGame.Start();
        var host = game.Host;
        var ghostRace = host.Scene.FindAll<GhostRace>().Single();
        var history = ghostRace.History!;

        // A quick race, gas held: the first pass with this truck is its best.
        host.Press("QuickGame");
        host.LaunchOnGreen();
        // RunUntil reports whether the condition came true within the limit, so a race that never
        // ends fails here with a message instead of hanging the test.
        Assert.True(game.RunUntil(() => game.Screens.PanelRaceFinished!.activeSelf, 60f), "no result screen");
        var first = history.BestFor("Beater")!;
        var pass = history.GhostFor("Beater")!;
        Assert.Equal(first.Player.Quarter, pass.Quarter);
        Assert.Equal("BEST " + TimeSlip.FormatTime(first.Player.Quarter) + " S", host.Label("Note"));
        // Read while the first result is still up. The 500 is expected only after RaceYourBest is
        // pressed, so leaving the card by that button must still pay the prize of the quick race.
        int gold = game.User.Balance(UserData.CurrencyTypes.Gold);

        // Off the gas for a second after the start: slower than the ghost, whose best stands.
        host.Release(Key.Up);
        game.Press("RaceYourBest");
        Assert.Equal(gold + 500, game.User.Balance(UserData.CurrencyTypes.Gold));
        Assert.Equal(Manager.GameType.Ghost, Manager.CurrentGameType);
        Assert.Equal(GameCar.CarType.Replay, game.Opponent.carType);
        Assert.Equal(GhostRace.Caption, game.Find("OpponentMarker").GetComponentInChildren<Text>()!.text);
        host.LaunchOnGreen();
        // The gas is lifted only once the simulation has started, so the lost second falls inside
        // the timed pass and not before it.
        Assert.True(game.RunUntil(() => game.Player.Simulation is { Started: true }, 1f));
        host.Release(Key.Up);
        game.Run(1f);
        host.Hold(Key.Up);
        Assert.True(game.RunUntil(() => game.Screens.PanelRaceFinished!.activeSelf, 60f), "no result after the ghost race");

        // The played-back truck may finish up to one frame after the recorded quarter, but not
        // before it.
        Assert.InRange(game.Opponent._Finish - pass.Quarter, 0, Frame);
        var slow = history.Recent[0];
        Assert.Equal(Manager.GameType.Ghost, slow.GameType);
        // The played-back lane's slip counts from where its departure was seen, a frame either side of its reaction.
        Assert.InRange(Math.Abs(slow.Opponent.Quarter - pass.Quarter), 0, 2 * Frame);
        Assert.True(slow.Player.Quarter > pass.Quarter);
        // Same compares references, so this shows that the stored slip and ghost were left in
        // place, which equal times alone would not.
        Assert.Same(first, history.BestFor("Beater"));
        Assert.Same(pass, history.GhostFor("Beater"));
        Assert.Equal(GhostRace.BestStandsHeader, game.Find("MatchResultLose").GetComponentInChildren<Text>()!.text);
        Assert.True(game.Screens.MatchResultLose!.ActiveSelf);
        // The plus sign is put in front by hand and the invariant culture fixes the decimal point:
        // a pass half a second slower reads "+0.500 S".
        Assert.Equal("+" + (slow.Player.Quarter - pass.Quarter).ToString("0.000", System.Globalization.CultureInfo.InvariantCulture) + " S", host.Label("Margin"));
        Assert.False(game.Find("PayoutRow").ActiveSelf);
        // Balances are taken before the winning ghost race and compared after Collect, so a
        // payment or a counted race in between would show.
        int coins = game.User.Balance(UserData.CurrencyTypes.Gold);
        int races = game.User._Records.CompletedAll;

        // With the nitro lit in second gear the pass is quicker: it becomes the best, and the ghost to beat.
        host.Release(Key.Up);
        game.Press("RaceYourBest");
        host.LaunchOnGreen();
        // Gears count from 0, so 1 is second gear. No frame is stepped from here until the nitro
        // key goes down, which leaves the checks between them looking at one moment of the race.
        Assert.True(game.RunUntil(() => game.Player.CurrentGear == 1, 10f));
        var glass = game.Opponent.GetComponentsInChildren<MeshRenderer>().ToList();
        // Assert.All passes on an empty list, so without this a ghost with no meshes would count
        // as tinted.
        Assert.NotEmpty(glass);
        Assert.All(glass, r => Assert.Equal(GhostRacePanel.GhostTint, r.Material.Color));
        // Full alpha on the player's truck shows that the ghost's tint has not spread to it, as it
        // would through a shared material.
        Assert.All(game.Player.GetComponentsInChildren<MeshRenderer>(), r => Assert.Equal(1f, r.Material.Color.A));
        // The counter covers this thread only, and nothing but Update runs between the two
        // readings. The 600 calls stand for ten seconds of frames, and a single allocation among
        // them fails the test.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 600; i++)
            ghostRace.Update();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        host.Hold(Key.N);
        game.Run(0.1f);
        host.Release(Key.N);
        Assert.True(game.RunUntil(() => game.Screens.PanelRaceFinished!.activeSelf, 60f), "no result after the second ghost race");

        var quick = history.Recent[0];
        // The variable pass still holds the first ghost. That is the one just raced, although the
        // history has a quicker one by now.
        Assert.InRange(game.Opponent._Finish - pass.Quarter, 0, Frame);
        Assert.True(quick.Player.Quarter < pass.Quarter);
        Assert.Same(quick, history.BestFor("Beater"));
        Assert.Equal(quick.Player.Quarter, history.GhostFor("Beater")!.Quarter);
        Assert.True(game.Screens.MatchResultWin!.ActiveSelf);
        Assert.Equal(GhostRace.NewBestHeader, game.Find("MatchResultWin").GetComponentInChildren<Text>()!.text);
        // U+2212 is the true minus sign, not the hyphen on the keyboard. The ordinal comparison
        // keeps culture rules from treating the two alike.
        Assert.StartsWith("\u2212", host.Label("Margin"), StringComparison.Ordinal);

        // Practice pays nothing and books nothing; back on the menu the next result is an ordinary one again.
        game.Press("Collect");
        Assert.Equal(coins, game.User.Balance(UserData.CurrencyTypes.Gold));
        Assert.Equal(races, game.User._Records.CompletedAll);
        host.Press("QuickGame");
        Assert.True(game.RunUntil(() => game.Screens.PanelRaceFinished!.activeSelf, 60f));
        // The same card serves both kinds of race, so the payout row, the margin row and the
        // button text must each be put back after a ghost race.
        Assert.True(game.Find("PayoutRow").ActiveSelf);
        Assert.False(game.Find("MarginRow").ActiveSelf);
        Assert.Equal("COLLECT", game.Find("Collect").GetComponentInChildren<Text>()!.text);
        Assert.Equal(Manager.GameType.AI, history.Recent[0].GameType);
    }

    [Fact]
    public void ATruckWithoutABestPassOffersNoGhostAndABestSetWithOtherUpgradesSaysSo()
    {
        using var game = TestGame.Start();
        var host = game.Host;
        var ghostRace = host.Scene.FindAll<GhostRace>().Single();

        game.Press("TimeSlipsButton");
        // Looked up beneath its own panel, because the result card is also left through a button
        // of this name.
        var offer = game.Find("PanelTimeSlips").Transform.Find("RaceYourBest")!.SceneObject;
        Assert.False(offer.GetComponent<Button>()!.Interactable);
        Assert.Equal(GhostRace.NoPassNote, offer.Transform.Find("Note")!.SceneObject.GetComponent<Text>()!.text);
        // Calling Race directly goes round the disabled button. The status must stay NotPlaying,
        // so the method itself has to refuse when there is no pass.
        ghostRace.Race();
        Assert.Equal(Manager.GameStatus.NotPlaying, Manager.CurrentGameStatus);
        game.Press("TimeSlipsBack");

        host.Press("QuickGame");
        host.LaunchOnGreen();
        Assert.True(game.RunUntil(() => game.Screens.PanelRaceFinished!.activeSelf, 60f));
        game.Press("Collect");
        // Raising a part after the pass was recorded makes the truck differ from the one that set
        // the best, which is what the note has to report.
        game.User.CarList[game.User.CurrentCar].Items[0].Level += 2;

        game.Press("TimeSlipsButton");
        Assert.True(offer.GetComponent<Button>()!.Interactable);
        Assert.EndsWith(GhostRace.OtherUpgradesNote, offer.Transform.Find("Note")!.SceneObject.GetComponent<Text>()!.text, StringComparison.Ordinal);
        game.Press("RaceYourBest");
        // The panel counts as closed if either its object is inactive or its Visibility is off.
        Assert.False(game.Find("PanelTimeSlips").ActiveSelf && game.Find("PanelTimeSlips").GetComponent<Visibility>()!.activeSelf);
        Assert.Equal(Manager.GameType.Ghost, Manager.CurrentGameType);
        Assert.True(game.RunUntil(() => game.Screens.PanelRaceFinished!.activeSelf, 60f));
        Assert.Contains("other upgrades", game.Screens.PayoutFor!.text, StringComparison.Ordinal);
    }

    [Fact]
    public void TheGhostsChipStandsAtTheStartLineThroughTheCountdown()
    {
        using var game = TestGame.Start();
        var host = game.Host;
        host.Press("QuickGame");
        host.LaunchOnGreen();
        Assert.True(game.RunUntil(() => game.Screens.PanelRaceFinished!.activeSelf, 60f));
        // The chip runs from near 0 at the start to near 1 at the finish. Ending a race first
        // leaves it at the far end, so a position not reset for the next countdown would be
        // caught.
        var chip = game.Opponent.MinimapTarget!;
        Assert.True(chip.Value > 0.99f, $"the opponent's chip ended the race at {chip.Value}");

        game.Press("RaceYourBest");
        Assert.Equal(Manager.GameStatus.Counting, Manager.CurrentGameStatus);
        int frames = 0;
        Assert.True(game.RunUntil(() =>
        {
            // The first two frames are let pass before the check begins. After that the ghost's
            // chip may be ahead of the player's by 0.005 at most.
            if (++frames > 2)
                Assert.InRange(chip.Value, 0f, game.Player.MinimapTarget!.Value + 0.005f);
            return Manager.CurrentGameStatus == Manager.GameStatus.Started;
        }, 6f));
        // Guards the loop above: had the countdown ended at once, hardly any position would have
        // been checked. 120 frames are two seconds.
        Assert.True(frames > 120, $"only {frames} frames of countdown");
    }
}
