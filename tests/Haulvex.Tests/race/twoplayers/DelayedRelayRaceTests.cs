namespace Haulvex.Tests.Race.TwoPlayers;

/// <summary>Two whole games race through our real service while its relay holds every answer back by 50 to 150 ms: the trees still turn green together, and both screens name the same winner.</summary>
[Collection(TwoGames.Collection)]
public sealed class DelayedRelayRaceTests : IAsyncLifetime
{
    private TwoGames? games;

    private dynamic A => games!.A;

    private dynamic B => games!.B;

    public async Task InitializeAsync() => games = await TwoGames.StartAsync("haulvex-delayed-", 21, 22, relayDelay: true);

    public async Task DisposeAsync()
    {
        if (games != null)
            await games.DisposeAsync();
    }

    [Fact]
    public void TheTreesTurnGreenWithinAFrameAndBothScreensAgreeOnAQuickRaceAndOnARedLight()
    {
        Meet();
        AssertGreensTogether();
        // Alpha on its green, Bravo a second late: Alpha wins on both screens, each its own way of saying it.
        A.HoldGas();
        games!.RunBoth(() => false, 1f);
        B.HoldGas();
        Assert.True(games!.RunBoth(() => A.ResultShown && B.ResultShown, 60f), "no result on both sides");
        Assert.True(A.Won);
        Assert.False(B.Won);
        AssertSameVerdict();
        A.ReleaseGas();
        B.ReleaseGas();
        games!.RunBoth(() => false, 1f);

        // The rematch: Bravo holds the gas through its tree and red-lights; Alpha goes on green.
        A.Press("UserRematch");
        games!.RunBoth(() => false, 0.5f);
        B.Press("UserRematch");
        Assert.True(games!.RunBoth(() => A.Status == "Counting" && B.Status == "Counting", 15f), "the rematch did not start");
        B.HoldGas();
        AssertGreensTogether();
        A.HoldGas();
        Assert.True(games!.RunBoth(() => A.ResultShown && B.ResultShown, 60f), "no result of the rematch on both sides");
        Assert.True(A.Won);
        Assert.False(B.Won);
        Assert.Equal(("OPPONENT " + TreeVerdict.RedLight, TreeVerdict.RedLight), ((string)A.Label("Verdict"), (string)B.Label("Verdict")));
        Assert.Equal((OnlineVerdict.VerifiedMark, OnlineVerdict.VerifiedMark), ((string)A.Verification, (string)B.Verification));
    }

    [Fact]
    public void AnOnlineBracketPutsTheSlowerDialInsGreenFirstOnBothGamesAndABreakoutLosesOnBothScreens()
    {
        // Alpha dials in far slower than its truck runs, so its green comes first and it breaks out; Bravo dials in fairly.
        Meet(20.0, 17.0);
        Assert.Equal(((17.0, 20.0), (20.0, 17.0)), (((double, double))A.DialIns, ((double, double))B.DialIns));
        Assert.True(games!.RunBoth(() => A.GreenLit, 10f));
        Assert.False(B.GreenLit);
        A.HoldGas();
        Assert.True(games!.RunBoth(() => B.GreenLit, 5f));
        B.HoldGas();
        Assert.True(games!.RunBoth(() => A.ResultShown && B.ResultShown, 70f), "no result on both sides");
        double breakout = 20.0 - (double)A.ET;
        Assert.True(breakout > 0);
        Assert.False(A.Won);
        Assert.True(B.Won);
        Assert.Equal((TreeVerdict.BrokeOut(breakout), "OPPONENT " + TreeVerdict.BrokeOut(breakout)), ((string)A.Label("Verdict"), (string)B.Label("Verdict")));
        // The service judged the bracket by the same rules, from both replayed passes.
        Assert.Equal((OnlineVerdict.VerifiedMark, OnlineVerdict.VerifiedMark), ((string)A.Verification, (string)B.Verification));
    }

    private void AssertGreensTogether()
    {
        DateTimeOffset? alpha = null, bravo = null;
        Assert.True(games!.RunBoth(() =>
        {
            var now = games.Service.Clock.GetUtcNow();
            if (alpha == null && A.GreenLit)
                alpha = now;
            if (bravo == null && B.GreenLit)
                bravo = now;
            return alpha != null && bravo != null;
        }, 10f), "a tree never turned green");
        Assert.InRange(Math.Abs((alpha!.Value - bravo!.Value).TotalSeconds), 0, TwoGames.Frame + 1e-6);
    }

    private void AssertSameVerdict()
    {
        string mine = A.Label("Verdict"), theirs = B.Label("Verdict");
        string mirrored = mine.StartsWith("WON BY ", StringComparison.Ordinal) ? "LOST BY " + mine[7..]
            : mine == TreeVerdict.Holeshot ? "OPPONENT " + TreeVerdict.Holeshot : mine;
        Assert.Equal(mirrored, theirs);
    }

    private void Meet(double alphaDial = -1, double bravoDial = -1)
    {
        Search(A, "Alpha", alphaDial);
        Assert.True(games!.RunBoth(() => A.InLobby, 5f), "Alpha found no lobby");
        Search(B, "Bravo", bravoDial);
        Assert.True(games!.RunBoth(() => A.MatchFoundShown && B.MatchFoundShown, 8f), "the two did not meet");
        Assert.True(games!.RunBoth(() => A.Status == "Counting" && B.Status == "Counting", 15f), "the start handshake did not finish");
        Assert.Contains((IReadOnlyList<string>)A.LogLines, l => l.StartsWith("Agreed start in ", StringComparison.Ordinal));
        Assert.Contains((IReadOnlyList<string>)B.LogLines, l => l.StartsWith("Agreed start in ", StringComparison.Ordinal));
    }

    // The dial-in goes in as the bracket setup's ONLINE puts it, once the online panel is open.
    private static void Search(dynamic game, string name, double dial)
    {
        game.Press("Online");
        game.Step();
        game.DialIn(dial);
        game.TypeName(name);
        game.Press("FindMatch");
        game.Step();
    }
}
