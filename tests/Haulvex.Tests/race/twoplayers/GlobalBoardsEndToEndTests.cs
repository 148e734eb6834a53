namespace Haulvex.Tests.Race.TwoPlayers;

/// <summary>Two whole games post their records to our real service and each sees the other on the global board.</summary>
public sealed class GlobalBoardsEndToEndTests : IAsyncLifetime
{
    private readonly List<string> profiles = [];
    private LocalService? service;
    private IsolatedPlayer? alpha;
    private IsolatedPlayer? bravo;

    private dynamic A => alpha!.Game;

    private dynamic B => bravo!.Game;

    public async Task InitializeAsync()
    {
        service = await LocalService.StartAsync();
        alpha = Player("Alpha", 21);
        bravo = Player("Bravo", 22);
        Assert.True(RunBoth(() => A.IsLoaded && B.IsLoaded, 30f), "start-up did not finish: " + A.StartupError + B.StartupError);
        RunBoth(() => false, 2f);
    }

    public async Task DisposeAsync()
    {
        alpha?.Dispose();
        bravo?.Dispose();
        if (service != null)
            await service.DisposeAsync();
        foreach (var profile in profiles)
            Directory.Delete(profile, recursive: true);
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
        Assert.True(RunBoth(() => A.OwedScores == 0 && B.OwedScores == 0, 20f), "the scores were not all taken");

        A.OpenLeaderboards();
        B.OpenLeaderboards();
        Assert.True(RunBoth(() => A.Label("BoardSource") == LeaderboardPanel.Global && B.Label("BoardSource") == LeaderboardPanel.Global, 10f));

        Assert.Equal(("GLOBAL RANK #2", "GLOBAL RANK #1"), ((string)A.Label("BoardRank"), (string)B.Label("BoardRank")));
        Assert.Equal("#1 Bravo 8,#2 Alpha 5", (string)A.BoardRows);
        Assert.Equal("#1 Bravo 8,#2 Alpha 5", (string)B.BoardRows);

        A.Press("BoardGroupPulls");
        A.Press("Boardleaderboard.MudRunnerBestPull");
        Assert.True(RunBoth(() => A.BoardRows == "#1 Alpha 240,#2 Bravo 215", 10f), (string)A.BoardRows);
        Assert.Equal("GLOBAL RANK #1", (string)A.Label("BoardRank"));
    }

    private IsolatedPlayer Player(string name, int seed)
    {
        var profile = Directory.CreateTempSubdirectory("haulvex-boards-" + name.ToLowerInvariant() + "-").FullName;
        profiles.Add(profile);
        return new IsolatedPlayer(name, profile, service!.Address, seed);
    }

    private bool RunBoth(Func<bool> condition, float seconds)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds * 3);
        for (float t = 0; t < seconds; t += 1f / 60f)
        {
            if (condition())
                return true;
            if (DateTime.UtcNow > deadline)
                break;
            A.Step();
            B.Step();
            Thread.Sleep(1);
        }

        return condition();
    }
}
