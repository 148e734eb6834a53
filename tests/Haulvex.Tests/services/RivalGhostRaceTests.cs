using System.Net;
using System.Net.Sockets;
using Haulvex.Engine;
using Haulvex.Service;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Haulvex.Tests.Services;

/// <summary>Two whole games and our real service on 127.0.0.1: a pass one game posts is raced as a ghost by the other from the leaderboard screen.</summary>
public sealed class RivalGhostRaceTests : IAsyncLifetime
{
    private const double Frame = 1.0 / 60;

    private readonly string anna = Directory.CreateTempSubdirectory("haulvex-anna-").FullName;
    private readonly string bob = Directory.CreateTempSubdirectory("haulvex-bob-").FullName;
    private readonly int port = FreePort();
    private readonly Haulvex.Tests.Race.TwoPlayers.ManualClock clock = new(new DateTimeOffset(2026, 12, 1, 12, 0, 0, TimeSpan.Zero));
    private WebApplication? service;

    private static readonly PlayServices.ChallengeDay Tuesday = PlayServices.DayOf(DayOfWeek.Tuesday);

    public async Task InitializeAsync()
    {
        service = ServiceApp.Create(["--urls", $"http://127.0.0.1:{port}"], builder =>
        {
            builder.Logging.ClearProviders();
            builder.Services.AddSingleton<TimeProvider>(clock);
        });
        await service.StartAsync();
    }

    public async Task DisposeAsync()
    {
        await StopServiceAsync();
        Directory.Delete(anna, recursive: true);
        Directory.Delete(bob, recursive: true);
    }

    [Fact]
    public void APassPostedByOneGameIsRacedByAnotherAndItsGhostCrossesTheLineWithinAFrameOfItsVerifiedTime()
    {
        var record = BoardPasses.Race(Tuesday.TruckId);
        var slower = new Pass { TruckId = Tuesday.TruckId, Wheels = "Default", Seed = 9, Events = [new(60, PassInput.Launch), new(90, PassInput.Gas)] };
        long recordScore = BoardPasses.Score(record);
        using (var host = Start(anna, "Anna"))
            Post(host, record);

        using var game = Start(bob, "Bob");
        Post(game, slower);
        OpenTuesday(game);
        Assert.Equal("", game.Label("RivalNote"));

        game.Press("RaceNextOneUp");
        Assert.True(game.RunUntil(() => Manager.CurrentGameStatus == Manager.GameStatus.Started, 10f), "the ghost race did not start");
        var ghost = Manager.Instance!.Cars[0]!;
        Assert.Equal(Manager.GameType.Ghost, Manager.CurrentGameType);
        Assert.Equal(Tuesday.TruckId, ghost.CData!.Id);
        Assert.Equal("#1 ANNA  \u00B7  " + Tuesday.TruckId.ToUpperInvariant(), game.Label("RivalGhostLane"));
        game.Hold(Key.Up);
        Assert.True(game.RunUntil(() => ScreenManager.Instance!.PanelRaceFinished!.activeSelf, 60f), "no result after the ghost race");

        Assert.InRange(ghost._Finish - recordScore / 10000.0, 0, Frame);
        Assert.Contains("your time would rank #", game.Label("PayoutFor"), StringComparison.Ordinal);
    }

    [Fact]
    public async Task TheRecordHolderHasNobodyAboveAndAFailedDownloadSaysSoAndChangesNothing()
    {
        using var game = Start(anna, "Anna");
        Post(game, BoardPasses.Race(Tuesday.TruckId));
        OpenTuesday(game);
        Assert.Equal(RivalGhostOffers.HoldRecord, game.Label("RivalNote"));
        Assert.False(game.Scene.Find("RaceNextOneUp")!.GetComponent<Button>()!.Interactable);
        Assert.True(game.Scene.Find("RaceTheRecord")!.GetComponent<Button>()!.Interactable);

        await StopServiceAsync();
        game.Press("RaceTheRecord");
        Assert.True(game.RunUntil(() => game.Label("RivalNote").StartsWith(RivalGhostDownload.Failed, StringComparison.Ordinal), 15f), game.Label("RivalNote"));
        Assert.Equal(Manager.GameStatus.NotPlaying, Manager.CurrentGameStatus);
        Assert.Equal(LeaderboardPanel.Global, game.Label("BoardSource"));

        // Offline the screen is the device's own, without the offers.
        game.Press("Board" + PlayServices.DayOf(DayOfWeek.Monday).LeaderboardId);
        game.Press("Board" + Tuesday.LeaderboardId);
        Assert.True(game.RunUntil(() => game.Label("BoardSource") == LeaderboardPanel.Offline, 15f));
        Assert.Null(game.Scene.Find("RivalGhosts"));
    }

    private static void OpenTuesday(GameHost game)
    {
        GameServices.Platform.ShowLeaderboardUI();
        game.RunFor(0.5f);
        game.Press("BoardGroupChallenges");
        game.Press("Board" + Tuesday.LeaderboardId);
        Assert.True(game.RunUntil(() => game.Label("BoardSource") == LeaderboardPanel.Global && game.Label("BoardRank").StartsWith("GLOBAL", StringComparison.Ordinal), 10f));
    }

    private async Task StopServiceAsync()
    {
        if (service == null)
            return;
        await service.StopAsync();
        await service.DisposeAsync();
        service = null;
    }

    private void Post(GameHost host, Pass pass) => BoardPasses.Post(host, Tuesday.LeaderboardId, pass, clock.Advance);

    private GameHost Start(string profile, string name)
    {
        var host = GameHost.Create(new GameHostOptions
        {
            ProfileDir = profile,
            ServerUrl = $"http://127.0.0.1:{port}/",
            Seed = 5,
            WallClock = new ManualWallClock(new DateTime(2026, 12, 1, 12, 0, 0, DateTimeKind.Local)),
            BuildScene = GameScene.Build,
        });
        Assert.True(host.RunUntil(() => UserData.IsLoaded, TestGame.StartUpSeconds), "start-up did not finish: " + CarData.StartupError);
        host.RunFor(2f);
        TestGame.SkipDriverName(host);
        Prefs.SetString(Manager.OnlineUsernameKey, name);
        return host;
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
