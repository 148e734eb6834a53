namespace Haulvex.Tests.Race.TwoPlayers;

/// <summary>Two whole games post their records to our real service and each sees the other on the global board.</summary>
[Collection(TwoGames.Collection)]
public sealed class GlobalBoardsEndToEndTests : IAsyncLifetime
{
    private TwoGames? games;

    private dynamic A => games!.A;

    private dynamic B => games!.B;

    public async Task InitializeAsync() => games = await TwoGames.StartAsync("haulvex-boards-", 21, 22);

    public async Task DisposeAsync()
    {
        if (games != null)
            await games.DisposeAsync();
    }

    [Fact]
    public void EachPlayerSeesTheOtherRankedOnTheGlobalBoard()
    {
        A.UseOnlineName("Alpha");
        B.UseOnlineName("Bravo");
        A.PostRecord("RacesWon", 5L);
        B.PostRecord("RacesWon", 8L);
        A.PostRecord("MudRunnerBestPull", 240L);
        B.PostRecord("MudRunnerBestPull", 215L);
        Assert.True(games!.RunBoth(() => A.OwedScores == 0 && B.OwedScores == 0, 20f), "the scores were not all taken");

        A.OpenLeaderboards();
        B.OpenLeaderboards();
        Assert.True(games!.RunBoth(() => A.Label("BoardSource") == LeaderboardPanel.Global && B.Label("BoardSource") == LeaderboardPanel.Global, 10f));

        Assert.Equal(("GLOBAL RANK #2", "GLOBAL RANK #1"), ((string)A.Label("BoardRank"), (string)B.Label("BoardRank")));
        Assert.Equal("#1 Bravo 8,#2 Alpha 5", (string)A.BoardRows);
        Assert.Equal("#1 Bravo 8,#2 Alpha 5", (string)B.BoardRows);

        A.Press("BoardGroupPulls");
        A.Press("Boardleaderboard.MudRunnerBestPull");
        Assert.True(games!.RunBoth(() => A.BoardRows == "#1 Alpha 240,#2 Bravo 215", 10f), (string)A.BoardRows);
        Assert.Equal("GLOBAL RANK #1", (string)A.Label("BoardRank"));
    }
}
