/*
 * Runs two games against one service and checks that passes posted by either show up, ranked, on
 * the boards of both. InitializeAsync starts the pair before the test, and Post takes each pass
 * from ticket to posting. The test waits until neither game owes a score before it opens the
 * boards, since the ranks depend on all the posts.
 */
using Haulvex.Tests.Services;

namespace Haulvex.Tests.Race.TwoPlayers;

/// <summary>Two whole games post their records to our real service and each sees the other on the global board.</summary>
[Collection(TwoGames.Collection)]
public sealed class GlobalBoardsEndToEndTests : IAsyncLifetime
{
    private TwoGames? games;

    /// <summary>
    /// Dynamic, so members are bound by name at run time and results need a cast before they go
    /// into typed asserts.
    /// </summary>
    private dynamic A => games!.A;

    private dynamic B => games!.B;

    public async Task InitializeAsync() => games = await TwoGames.StartAsync("haulvex-boards-", 21, 22);

    public async Task DisposeAsync()
    {
        if (games != null)
            await games.DisposeAsync();
    }

    // A ticket, the pass driven on both games' and the service's clocks, then the post.
    private void Post(dynamic game, string board, Pass pass, Pass? rival = null)
    {
        game.BeginPass();
        Assert.True(games!.RunBoth(() => game.HasTicket, 10f), "no run ticket was given");
        // The condition is never true, so the clocks run for the whole length of the pass between
        // the ticket and the post.
        games.RunBoth(() => false, (float)BoardPasses.Lasts(pass).TotalSeconds);
        game.PostPass(board, BoardPasses.Score(pass), pass, rival);
    }

    [Fact]
    public void EachPlayerSeesTheOtherRankedOnTheGlobalBoard()
    {
        A.UseOnlineName("Alpha");
        B.UseOnlineName("Bravo");
        // Alpha wins one race over the computer and Bravo two; Alpha pulls further.
        var (won, computer) = BoardPasses.WonRace();
        // Both pulls share a truck and a level, so only the distance, 600 against 400, sets their
        // order.
        var (longer, shorter) = (BoardPasses.Pull("Mud Runner", 600, level: 4), BoardPasses.Pull("Mud Runner", 400, level: 4));
        Post(A, "RacesWon", won, computer);
        Post(B, "RacesWon", won, computer);
        Post(B, "RacesWon", won, computer);
        Post(A, "MudRunnerBestPull", longer);
        Post(B, "MudRunnerBestPull", shorter);
        Assert.True(games!.RunBoth(() => A.OwedScores == 0 && B.OwedScores == 0, 20f), "the passes were not all taken");

        A.OpenLeaderboards();
        B.OpenLeaderboards();
        Assert.True(games!.RunBoth(() => A.Label("BoardSource") == LeaderboardPanel.Global && B.Label("BoardSource") == LeaderboardPanel.Global, 10f));

        Assert.Equal(("GLOBAL RANK #2", "GLOBAL RANK #1"), ((string)A.Label("BoardRank"), (string)B.Label("BoardRank")));
        Assert.Equal("#1 Bravo 2,#2 Alpha 1", (string)A.BoardRows);
        Assert.Equal("#1 Bravo 2,#2 Alpha 1", (string)B.BoardRows);

        A.Press("BoardGroupPulls");
        A.Press("Boardleaderboard.MudRunnerBestPull");
        string pulls = $"#1 Alpha {BoardPasses.Score(longer)},#2 Bravo {BoardPasses.Score(shorter)}";
        // The message is read after the wait has ended, so a failure shows the rows as they last
        // stood.
        Assert.True(games!.RunBoth(() => A.BoardRows == pulls, 10f), (string)A.BoardRows);
        Assert.Equal("GLOBAL RANK #1", (string)A.Label("BoardRank"));
    }
}
