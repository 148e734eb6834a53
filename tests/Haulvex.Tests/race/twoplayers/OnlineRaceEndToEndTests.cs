/*
 * Plays whole online races between two headless games, Alpha (A) and Bravo (B), joined only by one
 * local service, and compares what each side shows of itself and of the other. xUnit builds a new
 * instance of the class for each test, so every test gets a fresh pair of games. Apart from single
 * Steps while the online screens are filled in, time moves through RunBoth, which advances both
 * games and the service's clock by the same frame. Meet stops in the countdown, RaceWithBravoLate
 * goes on from there until both results are up, and AssertAlphaWon reads those results.
 */
using System.Globalization;

namespace Haulvex.Tests.Race.TwoPlayers;

/// <summary>Two whole games race each other through our real service: search, meet, handshake, mirrored race, one result, rematch.</summary>
[Collection(TwoGames.Collection)]
public sealed class OnlineRaceEndToEndTests : IAsyncLifetime
{
    private TwoGames? games;

    /// <summary>
    /// Typed dynamic, so members bind at run time and a misspelt one fails only when its line runs.
    /// That is why values going into tuples and generic asserts are cast first. Readable only once
    /// InitializeAsync has finished.
    /// </summary>
    private dynamic A => games!.A;

    private dynamic B => games!.B;

    public async Task InitializeAsync() => games = await TwoGames.StartAsync("haulvex-online-", 11, 12);

    public async Task DisposeAsync()
    {
        // The field stays null when StartAsync throws, because the assignment is then never
        // reached.
        if (games != null)
            await games.DisposeAsync();
    }

    [Fact]
    public void TwoPlayersMeetRaceEachOtherMirroredAgreeOnTheWinnerAndRaceAgainOnARematch()
    {
        Meet();
        Assert.Equal(("Bravo", "Alpha"), ((string)A.Opponent, (string)B.Opponent));
        Assert.Equal(("Online", "Online"), ((string)A.GameType, (string)B.GameType));
        // Both games name Alpha as master because Meet lets Alpha settle in its lobby before Bravo
        // searches.
        Assert.Equal(("Alpha", "Alpha"), ((string)A.Master, (string)B.Master));
        Assert.Equal((24, 24), ((int)A.Gems, (int)B.Gems));
        Assert.True(A.OpponentMirrored && B.OpponentMirrored);
        Assert.Equal(("RIVAL", "RIVAL"), ((string)A.OpponentChip, (string)B.OpponentChip));
        Assert.Equal(("RIVAL", "RIVAL"), ((string)A.Label("OpponentLane"), (string)B.Label("OpponentLane")));
        // The pairs are crossed: Alpha's rival must drive Bravo's truck, and Bravo's rival
        // Alpha's.
        Assert.Equal(((string)B.TruckId, (string)A.TruckId), ((string)A.OpponentTruckId, (string)B.OpponentTruckId));

        RaceWithBravoLate();
        AssertAlphaWon();

        // Asking for the rematch credits the payout the rematch would otherwise leave behind.
        A.Press("UserRematch");
        Assert.True(games!.RunBoth(() => B.OpponentRematchLine == "Alpha wants to rematch.", 3f));
        B.Press("UserRematch");
        Assert.True(games!.RunBoth(() => A.Status == "Counting" && B.Status == "Counting", 12f), "the rematch did not start");
        // Alpha's 24 plus the payout of 5 makes 29, while Bravo's payout of 0 leaves 24. Collect
        // credits the second win below, giving 34.
        Assert.Equal((29, 24), ((int)A.Gems, (int)B.Gems));
        RaceWithBravoLate();
        AssertAlphaWon();
        // The records add up over the rematch, so a race counted twice or not at all would show
        // here.
        Assert.Equal((2, 2), ((int)A.OnlineWins, (int)B.OnlineLosses));
        Assert.Equal((2, 2), ((int)A.OnlineRaces, (int)B.OnlineRaces));

        A.Press("Collect");
        B.Press("Collect");
        Assert.True(games!.RunBoth(() => !A.InLobby && !B.InLobby && A.Status == "NotPlaying" && B.Status == "NotPlaying", 3f));
        Assert.Equal((34, 24), ((int)A.Gems, (int)B.Gems));
    }

    [Fact]
    public void NoSceneryComesBetweenEitherPlayersCameraAndTheTrucksOverARaceAndItsRematch()
    {
        // Watching starts before the two meet so that the countdown frames are covered too; frames
        // outside a race are skipped by the watcher itself.
        A.WatchTheView();
        B.WatchTheView();
        Meet();
        RaceWithBravoLate();
        A.Press("UserRematch");
        Assert.True(games!.RunBoth(() => B.OpponentRematchLine == "Alpha wants to rematch.", 3f));
        B.Press("UserRematch");
        Assert.True(games!.RunBoth(() => A.Status == "Counting" && B.Status == "Counting", 12f), "the rematch did not start");
        RaceWithBravoLate();

        foreach (var hidden in new[] { (List<string>)A.HiddenTrucks, (List<string>)B.HiddenTrucks })
            Assert.True(hidden.Count == 0, string.Join("\n", hidden.Take(10)));
    }

    [Fact]
    public void BothTreesTurnGreenWithinAFrameOfEachOtherAtTheMomentAgreedOnTheServicesClock()
    {
        // Alpha holds the gas through its tree: a red light. Bravo goes on its green.
        A.HoldGas();
        Meet();
        Assert.Contains((IReadOnlyList<string>)A.LogLines, l => l.StartsWith("Agreed start in ", StringComparison.Ordinal));
        Assert.Contains((IReadOnlyList<string>)B.LogLines, l => l.StartsWith("Agreed start in ", StringComparison.Ordinal));
        DateTimeOffset? alpha = null, bravo = null;
        // RunBoth calls this condition before every frame, so it doubles as a sampler: it notes
        // the service's time at the first frame on which each green is seen lit, and ends the run
        // once it has both.
        Assert.True(games!.RunBoth(() =>
        {
            var now = games.Service.Clock.GetUtcNow();
            if (alpha == null && A.GreenLit)
                alpha = now;
            if (bravo == null && B.GreenLit)
                bravo = now;
            return alpha != null && bravo != null;
        }, 10f), "a tree never turned green");
        // Both times are read off the same stepped clock, so they differ by whole frames: 0 or
        // about 0.0167 s passes, two frames (0.0333 s) fails. The extra 1e-6 absorbs rounding.
        Assert.InRange(Math.Abs((alpha!.Value - bravo!.Value).TotalSeconds), 0, TwoGames.Frame + 1e-6);
        // Pressed only after both greens were seen, so Bravo's start is legal and Alpha's red
        // light alone decides.
        B.HoldGas();

        // Both screens name Bravo the winner, for Alpha's red light.
        Assert.True(games!.RunBoth(() => A.ResultShown && B.ResultShown, 60f), "no result on both sides");
        Assert.False(A.Won);
        Assert.True(B.Won);
        Assert.Equal((TreeVerdict.RedLight, "OPPONENT " + TreeVerdict.RedLight), ((string)A.Label("Verdict"), (string)B.Label("Verdict")));
    }

    [Fact]
    public void ATruckThatLeavesOnARedLightIsSeenLeavingThenByTheOtherPlayerNotAtTheGreen()
    {
        // The keys go down before the meeting and stay down, so both trucks already have gas when
        // the countdown begins.
        A.HoldGas();
        B.HoldGas();
        Meet();
        float alpha = A.Position, bravo = B.Position;
        Assert.True(games!.RunBoth(() => A.Position > alpha + 15f && B.Position > bravo + 15f, 15f), "the trucks did not leave on their red lights");
        // Shows that the 15 m were covered before either green. A copy that waited for the green
        // would still stand at speed 0, below the 80 % floor in AssertMirrors.
        Assert.False(A.GreenLit || B.GreenLit);
        AssertMirrors(A, B);
        AssertMirrors(B, A);
    }

    [Fact]
    public void WhenOnePlayerQuitsMidRaceTheOtherFinishesAgainstTheComputerDrivenTruckAndItCountsOnline()
    {
        Meet();
        Assert.True(games!.RunBoth(() => A.Status == "Started" && B.Status == "Started", 5f));
        A.HoldGas();
        B.HoldGas();
        // A condition that never holds turns RunBoth into a plain wait, here three seconds of game
        // time; its false result is meant to be ignored.
        games!.RunBoth(() => false, 3f);
        float left = B.Position;

        // Leaving asks first; the race runs on behind the question until Bravo answers it.
        B.Press("Back");
        games!.RunBoth(() => false, 0.5f);
        Assert.True(B.IsOpen("PanelConfirm") && B.IsOpen("PanelGame"));
        Assert.Equal("Started", (string)B.Status);
        B.Press("ConfirmOk");
        Assert.True(games!.RunBoth(() => A.GameType == "FakeOnline", 5f), "Alpha never saw Bravo leave");
        Assert.False(A.OpponentMirrored);
        Assert.False(A.InLobby);
        Assert.Equal("NotPlaying", (string)B.Status);
        Assert.False(B.IsOpen("PanelGame") || B.IsOpen("GameCounter") || B.IsOpen("PanelConfirm"), "Bravo's race screen stays over the menu");
        Assert.True(B.IsOpen("PanelMenu"));

        // The computer drives Bravo's truck on from where it was, not from the line.
        float taken = A.OpponentPosition;
        // The copy may trail the real truck, hence the 15 m of slack: with left at 100 m, anything
        // above 85 m passes, while a restart from the line would fail.
        Assert.True(taken > left - 15f, $"taken over at {taken} m, left at {left} m");
        games!.RunBoth(() => false, 1f);
        Assert.True(A.OpponentPosition > taken);

        Assert.True(games!.RunBoth(() => A.ResultShown, 60f), "Alpha's race never ended");
        Assert.Equal(1, (int)A.OnlineRaces);
        Assert.Equal("Diamond", (string)A.PayoutType);
        Assert.False(A.RematchOffered);
        // The quitter's own records stay untouched: Bravo gets neither a completed race nor a
        // loss, though Alpha's race counts.
        Assert.Equal((0, 0), ((int)B.OnlineRaces, (int)B.OnlineLosses));
        Assert.Equal(24, (int)B.Gems);
    }

    [Fact]
    public void APlayerWhoOpensALobbyIsFoundInTheListAndMeetsTheDriverWhoPicksIt()
    {
        A.Press("Online");
        A.Step();
        A.TypeName("Alpha");
        A.Press("OpenLobbies");
        Assert.True(games!.RunBoth(() => A.IsOpen("PanelLobbies"), 1f));
        A.Press("CreateLobby");
        Assert.True(games!.RunBoth(() => A.InLobby, 5f), "Alpha's lobby did not open");
        Assert.False(A.IsOpen("PanelLobbies"));

        B.Press("Online");
        B.Step();
        B.TypeName("Bravo");
        B.Press("OpenLobbies");
        // ListedDrivers joins the visible entries with commas, so equality also proves that
        // Alpha's is the sole lobby shown. The message is built after the run, so it reports the
        // list as it stood at the end.
        Assert.True(games!.RunBoth(() => B.ListedDrivers == "Alpha", 3f), "the list shows " + B.ListedDrivers);
        B.Press("LobbyEntry");

        Assert.True(games!.RunBoth(() => A.MatchFoundShown && B.MatchFoundShown, 5f), "the two did not meet");
        Assert.Equal(("Bravo", "Alpha"), ((string)A.Opponent, (string)B.Opponent));
        Assert.True(games!.RunBoth(() => A.Status == "Counting" && B.Status == "Counting", 12f), "the start handshake did not finish");
    }

    /// <summary>Alpha searches first and waits in a lobby; Bravo's search seats it there, and the handshake starts both countdowns.</summary>
    private void Meet()
    {
        Search(A, "Alpha");
        // Bravo must not search before this holds, or Alpha might not be the one who owns the
        // lobby.
        Assert.True(games!.RunBoth(() => A.InLobby, 5f), "Alpha found no lobby");
        Search(B, "Bravo");
        Assert.True(games!.RunBoth(() => A.MatchFoundShown && B.MatchFoundShown, 5f), "the two did not meet");
        // Returns during the countdown rather than at the start, which lets callers test red
        // lights or wait for "Started" themselves.
        Assert.True(games!.RunBoth(() => A.Status == "Counting" && B.Status == "Counting", 12f), "the start handshake did not finish");
    }

    private static void Search(dynamic game, string name)
    {
        game.Press("Online");
        game.Step();
        game.TypeName(name);
        game.Press("FindMatch");
        game.Step();
    }

    /// <summary>Alpha goes at the light; Bravo a second and a half later. Each game sees the other truck move as it really does.</summary>
    private void RaceWithBravoLate()
    {
        Assert.True(games!.RunBoth(() => A.Status == "Started" && B.Status == "Started", 5f));
        A.HoldGas();
        games!.RunBoth(() => false, 1.5f);
        B.HoldGas();

        // Gives both trucks time to be well under way, so that the mirrored gear, speed and
        // position are compared in motion.
        games!.RunBoth(() => false, 4f);
        AssertMirrors(A, B);
        AssertMirrors(B, A);

        Assert.True(games!.RunBoth(() => A.ResultShown && B.ResultShown, 60f), "no result on both sides");
        // Held keys last until released; gas still down in a rematch countdown would make that
        // start a red light.
        A.ReleaseGas();
        B.ReleaseGas();
        games!.RunBoth(() => false, 1f);
    }

    /// <summary>The watcher's copy of the racer's truck keeps its gear and its speed and is close behind where it really is.</summary>
    /// <remarks>Each status message carries where the truck will be a round trip later, so at a shift the copy may be a gear either side.</remarks>
    private static void AssertMirrors(dynamic watcher, dynamic racer)
    {
        Assert.InRange((int)watcher.OpponentGear, (int)racer.Gear - 1, (int)racer.Gear + 1);
        // At a real speed of 50 the copy may show 40 to 52.5. The position band is lopsided in the
        // same way: at 200 m it spans 185 to 203, allowing more lag than lead.
        Assert.InRange((float)watcher.OpponentSpeed, (float)racer.Speed * 0.8f, (float)racer.Speed * 1.05f);
        Assert.InRange((float)watcher.OpponentPosition, (float)racer.Position - 15f, (float)racer.Position + 3f);
    }

    private void AssertAlphaWon()
    {
        Assert.True(A.Won);
        Assert.False(B.Won);
        Assert.Equal(((string)A.PayoutType, (int)A.Payout, (int)B.Payout), ("Diamond", 5, 0));
        double alphaTime = double.Parse((string)A.FinishTime, CultureInfo.InvariantCulture);
        double bravoTime = double.Parse((string)B.FinishTime, CultureInfo.InvariantCulture);
        // Each finish time is compared with the copy on the other screen, to six decimals. Parsing
        // with the invariant culture keeps the machine's decimal separator out of it.
        Assert.Equal(alphaTime, double.Parse((string)B.OpponentFinishTime, CultureInfo.InvariantCulture), 6);
        Assert.Equal(bravoTime, double.Parse((string)A.OpponentFinishTime, CultureInfo.InvariantCulture), 6);
        // Bravo left a second and a half after its green: the tree decides, with the same line on both screens.
        string headline = A.Label("Verdict");
        Assert.True(headline.StartsWith("WON BY ", StringComparison.Ordinal) || headline == TreeVerdict.Holeshot, headline);
        // Derives Bravo's headline from Alpha's: a "WON BY" margin must read "LOST BY" with the
        // same remainder, and a holeshot win must appear with "OPPONENT " in front.
        Assert.Equal(headline.Replace("WON BY ", "LOST BY ", StringComparison.Ordinal).Replace(TreeVerdict.Holeshot, "OPPONENT " + TreeVerdict.Holeshot, StringComparison.Ordinal), (string)B.Label("Verdict"));
        Assert.True(A.RematchOffered && B.RematchOffered);
    }
}
