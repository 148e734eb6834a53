using System.Net;
using System.Net.Sockets;
using Haulvex.Engine;
using Haulvex.Service;
using Haulvex.Tests.Race.TwoPlayers;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Haulvex.Tests.Services;

/// <summary>Our real service on 127.0.0.1 for whole games that post to its boards and race what it keeps: its clock, the games, a post, and Tuesday's daily board.</summary>
internal sealed class BoardService : IAsyncDisposable
{
    public static readonly PlayServices.ChallengeDay Tuesday = PlayServices.DayOf(DayOfWeek.Tuesday);

    private readonly int port = FreePort();
    private readonly List<string> profiles = [];
    private WebApplication? app;

    private BoardService()
    {
    }

    /// <summary>The service's time; it moves only when a post moves it by the pass's length.</summary>
    public ManualClock Clock { get; } = new(new DateTimeOffset(2026, 12, 1, 12, 0, 0, TimeSpan.Zero));

    public static async Task<BoardService> StartAsync()
    {
        var service = new BoardService();
        service.app = ServiceApp.Create(["--urls", $"http://127.0.0.1:{service.port}"], builder =>
        {
            builder.Logging.ClearProviders();
            builder.Services.AddSingleton<TimeProvider>(service.Clock);
        });
        await service.app.StartAsync();
        return service;
    }

    /// <summary>A profile folder of its own for one player, deleted with the service.</summary>
    public string Profile(string name)
    {
        var folder = Directory.CreateTempSubdirectory("haulvex-" + name + "-").FullName;
        profiles.Add(folder);
        return folder;
    }

    /// <summary>A whole game on <paramref name="profile"/> using this service, in its menu, whose driver is called <paramref name="name"/>.</summary>
    public GameHost Start(string profile, string name)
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

    /// <summary>Posts <paramref name="pass"/> to Tuesday's board from <paramref name="host"/>'s game.</summary>
    public void Post(GameHost host, Pass pass) => BoardPasses.Post(host, Tuesday.LeaderboardId, pass, Clock.Advance);

    /// <summary>Opens the leaderboard screen on Tuesday's board and waits for the service's rows.</summary>
    public static void OpenTuesday(GameHost game)
    {
        GameServices.Platform.ShowLeaderboardUI();
        game.RunFor(0.5f);
        game.Press("BoardGroupChallenges");
        game.Press("Board" + Tuesday.LeaderboardId);
        Assert.True(game.RunUntil(() => game.Label("BoardSource") == LeaderboardPanel.Global, 10f), "the global board did not come");
    }

    /// <summary>Stops the service, so that what follows finds it out of reach.</summary>
    public async Task StopAsync()
    {
        if (app == null)
            return;
        await app.StopAsync();
        await app.DisposeAsync();
        app = null;
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        foreach (var folder in profiles)
            Directory.Delete(folder, recursive: true);
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
