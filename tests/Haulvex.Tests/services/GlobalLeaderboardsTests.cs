using System.Net;
using System.Net.Sockets;
using Haulvex.Engine;
using Haulvex.Service;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Logging;
using Tarvo;

namespace Haulvex.Tests.Services;

/// <summary>The whole game mirroring its boards on our real service on 127.0.0.1: submits, the global screen, and scores owed while the service is away.</summary>
public sealed class GlobalLeaderboardsTests : IAsyncLifetime
{
    private static readonly string Wins = SocialInterface.Leaderboards[SocialInterface.LeaderboardTypes.RacesWon];

    private readonly string profile = Directory.CreateTempSubdirectory("haulvex-boards-").FullName;
    private readonly int port = FreePort();
    private readonly HttpClient http = new();
    private WebApplication? service;

    private string Address => $"http://127.0.0.1:{port}/";

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        http.Dispose();
        if (service != null)
        {
            await service.StopAsync();
            await service.DisposeAsync();
        }

        Directory.Delete(profile, recursive: true);
    }

    [Fact]
    public async Task EveryRecordIsSubmittedUnderOneKeptKeyThatNoLogAndNoScreenShows()
    {
        await StartServiceAsync();
        string key;
        using (var host = Start())
        {
            Prefs.SetString(Manager.OnlineUsernameKey, "Anna");
            SocialInterface.AddRecord(SocialInterface.LeaderboardTypes.RacesWon, 4);
            SocialInterface.AddRecord(SocialInterface.LeaderboardTypes.NightHaulerBestPull, 212);
            Assert.True(host.RunUntil(() => GlobalLeaderboards.Instance.Owed.Count == 0, 10f), "the scores were never acknowledged");

            key = StoredKey();
            Assert.Matches("^[0-9a-f]{32}$", key);
            Assert.DoesNotContain(host.LogLines, line => line.Contains(key, StringComparison.OrdinalIgnoreCase));
            Assert.DoesNotContain(host.Scene.FindAll<Text>(includeInactive: true), label => label.text.Contains(key, StringComparison.OrdinalIgnoreCase));
            Assert.DoesNotContain(key, File.ReadAllText(Path.Combine(profile, "prefs.json")), StringComparison.OrdinalIgnoreCase);
        }

        Assert.Equal([(1, "Anna", 4L)], await TopAsync("RacesWon"));
        Assert.Equal([(1, "Anna", 212L)], await TopAsync("NightHaulerBestPull"));

        // The key is made once: the next run keeps it, and a better score moves the same entry.
        using (var host = Start())
        {
            SocialInterface.AddRecord(SocialInterface.LeaderboardTypes.RacesWon, 6);
            Assert.True(host.RunUntil(() => GlobalLeaderboards.Instance.Owed.Count == 0, 10f));
            Assert.Equal(key, StoredKey());
        }

        Assert.Equal([(1, "Anna", 6L)], await TopAsync("RacesWon"));
    }

    [Fact]
    public async Task ScoresMadeWhileTheServiceIsAwayAreSentOnceItIsBackEvenAfterARestart()
    {
        using (var host = Start())
        {
            SocialInterface.AddRecord(SocialInterface.LeaderboardTypes.RacesWon, 3);
            PlayServices.Instance.ScorePost(131_234, PlayServices.DayOf(DayOfWeek.Tuesday).LeaderboardId);
            Assert.True(host.RunUntil(() => GlobalLeaderboards.Instance.IsOnline == false, 10f));
            Assert.Equal(2, GlobalLeaderboards.Instance.Owed.Count);

            // Offline the screen keeps to this device's board and says so.
            OpenBoards(host);
            Assert.True(host.RunUntil(() => host.Label("BoardSource") == LeaderboardPanel.Offline, 10f));
            Assert.Equal(["YOUR BEST  3", "RANK #1"], new[] { "BoardBest", "BoardRank" }.Select(host.Label));
        }

        await StartServiceAsync();
        using (var host = Start())
        {
            Assert.True(host.RunUntil(() => GlobalLeaderboards.Instance.Owed.Count == 0, 20f), "the owed scores were not sent");
        }

        Assert.Equal([(1, GlobalLeaderboards.DefaultName, 3L)], await TopAsync("RacesWon"));
        Assert.Equal([(1, GlobalLeaderboards.DefaultName, 131_234L)], await TopAsync("ChallengeTuesday"));
    }

    [Fact]
    public async Task TheScreenShowsTheGlobalRankAndTheTopTenWithThePlayersOwnRowMarked()
    {
        await StartServiceAsync();
        for (int i = 1; i <= 12; i++)
            await SubmitAsOtherAsync("Rival" + i, i, 10 * i);

        using var host = Start();
        Prefs.SetString(Manager.OnlineUsernameKey, "Me");
        SocialInterface.AddRecord(SocialInterface.LeaderboardTypes.RacesWon, 95);
        Assert.True(host.RunUntil(() => GlobalLeaderboards.Instance.Owed.Count == 0, 10f));

        OpenBoards(host);
        Assert.True(host.RunUntil(() => host.Label("BoardSource") == LeaderboardPanel.Global, 10f), host.Label("BoardSource"));

        Assert.Equal(["YOUR BEST  95", "GLOBAL RANK #4"], new[] { "BoardBest", "BoardRank" }.Select(host.Label));
        var rows = Enumerable.Range(0, GlobalLeaderboards.TopRows).Select(i => string.Join(" ", host.Scene.Find("BoardRow" + i)!.GetComponentsInChildren<Text>().Select(t => t.text))).ToList();
        Assert.Equal(["#1 Rival12 120", "#2 Rival11 110", "#3 Rival10 100", "#4 Me 95", "#5 Rival9 90"], rows.Take(5));
        Assert.Equal("#10 Rival4 40", rows[^1]);
        Assert.Equal(Theme.AccentDark, host.Scene.Find("BoardRow3")!.GetComponent<Image>()!.Color);
        Assert.Equal(Theme.Panel, host.Scene.Find("BoardRow2")!.GetComponent<Image>()!.Color);
    }

    [Fact]
    public async Task TheNameGivenAtTheFirstStartIsOnTheSubmittedScoreAndARenameInTheSettingsReachesTheBoard()
    {
        await StartServiceAsync();
        await SubmitAsOtherAsync("Rival", 1, 50);
        using var host = Start();
        Assert.NotNull(host.Scene.Find("PanelDriverName"));
        host.Scene.Find("DriverNameInput")!.GetComponent<InputField>()!.ActivateInputField();
        host.Type("Rosa");
        host.Step();
        host.Press("DriverNameSave");
        SocialInterface.AddRecord(SocialInterface.LeaderboardTypes.RacesWon, 7);
        Assert.True(host.RunUntil(() => GlobalLeaderboards.Instance.Owed.Count == 0, 10f), "the score was never acknowledged");
        Assert.Equal([(1, "Rival", 50L), (2, "Rosa", 7L)], await TopAsync("RacesWon"));

        // The board says what it counts, and reads LOADING… until the service has answered.
        OpenBoards(host, seconds: 0f);
        Assert.Equal([LeaderboardPanel.Loading, LeaderboardPanel.Loading, GameServicesSetup.RacesWonCounts], new[] { "BoardSource", "BoardNote", "BoardCounts" }.Select(host.Label));
        Assert.True(host.RunUntil(() => host.Label("BoardSource") == LeaderboardPanel.Global, 10f));
        Assert.Equal(["#1 Rival 50", "#2 Rosa 7"], Enumerable.Range(0, 2).Select(i => string.Join(" ", host.Scene.Find("BoardRow" + i)!.GetComponentsInChildren<Text>().Select(t => t.text))));
        Assert.Equal(string.Empty, host.Label("BoardNote"));
        host.Scene.Find("LeaderboardPanel")!.GetComponent<Visibility>()!.Open(false);
        host.RunFor(0.5f);

        // A new name in the settings goes to every board the player is on, with no better score needed.
        host.Press("SettingsButton");
        host.RunFor(0.5f);
        host.Press("ChangeDriverName");
        host.RunFor(0.3f);
        var field = host.Scene.Find("DriverNameInput")!.GetComponent<InputField>()!;
        Assert.Equal("Rosa", field.Text);
        field.Text = string.Empty;
        field.ActivateInputField();
        host.Type("Rosa K");
        host.Step();
        host.Press("DriverNameSave");
        Assert.True(host.RunUntil(() => GlobalLeaderboards.Instance.Owed.Count == 0, 10f), "the new name was never sent");
        Assert.Equal([(1, "Rival", 50L), (2, "Rosa K", 7L)], await TopAsync("RacesWon"));
    }

    [Fact]
    public async Task ABoardOnTheScreenShowsTheOwedScoreOnceTheServiceHasTakenIt()
    {
        using var host = Start();
        SocialInterface.AddRecord(SocialInterface.LeaderboardTypes.RacesWon, 3);
        Assert.True(host.RunUntil(() => GlobalLeaderboards.Instance.IsOnline == false, 10f));
        OpenBoards(host);
        Assert.True(host.RunUntil(() => host.Label("BoardSource") == LeaderboardPanel.Offline, 10f));

        await StartServiceAsync();
        Assert.True(host.RunUntil(() => host.Label("BoardSource") == LeaderboardPanel.Global && host.Scene.Find("BoardRow0") != null, GlobalLeaderboards.FirstRetrySeconds + 10f), "the board never came back global");
        Assert.Equal("#1 " + GlobalLeaderboards.DefaultName + " 3", string.Join(" ", host.Scene.Find("BoardRow0")!.GetComponentsInChildren<Text>().Select(t => t.text)));
        Assert.Equal("GLOBAL RANK #1", host.Label("BoardRank"));
    }

    [Fact]
    public void EveryCatalogueTruckHasAPullBoardInTheGameAndOnTheService()
    {
        foreach (var id in Haulvex.Tests.Vehicle.StripScene.ShippedIds())
        {
            string board = id.Replace(" ", string.Empty, StringComparison.Ordinal) + "BestPull";
            Assert.True(Enum.TryParse<SocialInterface.LeaderboardTypes>(board, out var type), board);
            Assert.Equal(board, GameServicesSetup.ServiceBoards[SocialInterface.Leaderboards[type]]);
        }

        Assert.All(GameServicesSetup.Catalogue.Leaderboards, board =>
        {
            var online = LeaderboardBoard.Find(GameServicesSetup.ServiceBoards[board.Id]);
            Assert.NotNull(online);
            Assert.Equal(board.LowerIsBetter, online.LowerIsBetter);
        });
        Assert.Equal(LeaderboardBoard.All.Count, GameServicesSetup.ServiceBoards.Count);
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    private static void OpenBoards(GameHost host, float seconds = 0.5f)
    {
        GameServices.Platform.ShowLeaderboardUI();
        host.RunFor(seconds);
    }

    private GameHost Start()
    {
        var host = GameHost.Create(new GameHostOptions
        {
            ProfileDir = profile,
            ServerUrl = Address,
            Seed = 5,
            WallClock = new ManualWallClock(new DateTime(2026, 12, 1, 12, 0, 0, DateTimeKind.Local)),
            BuildScene = GameScene.Build,
        });
        Assert.True(host.RunUntil(() => UserData.IsLoaded, TestGame.StartUpSeconds), "start-up did not finish: " + CarData.StartupError);
        host.RunFor(2f);
        return host;
    }

    private async Task StartServiceAsync()
    {
        service = ServiceApp.Create(["--urls", Address.TrimEnd('/')], builder => builder.Logging.ClearProviders());
        await service.StartAsync();
    }

    private string StoredKey()
    {
        var text = File.ReadAllText(Path.Combine(profile, GlobalLeaderboards.FileName));
        return System.Text.Json.JsonDocument.Parse(text).RootElement.GetProperty("key").GetString()!;
    }

    private async Task<List<(int Rank, string Name, long Score)>> TopAsync(string board)
    {
        var page = JsonMapper.FromJson<Messages.LeaderboardPage>(await http.GetStringAsync(Address + $"Leaderboard/Top/{board}/100"))!;
        return [.. page.entries.Select(e => (e.rank, e.name!, e.score))];
    }

    private async Task SubmitAsOtherAsync(string name, int keyNumber, long wins)
    {
        var question = JsonMapper.FromJson<Messages.Question>(await http.GetStringAsync(Address + "Question"))!;
        Assert.True(Signature.TryAnswer(question.question, out int answer));
        var login = await PostAsync<Messages.LoginResponse>("Login", new Messages.Login { username = name, signature = answer });
        var key = keyNumber.ToString("x32", System.Globalization.CultureInfo.InvariantCulture);
        var standing = await PostAsync<Messages.LeaderboardStanding>("Leaderboard/Submit", new Messages.LeaderboardSubmit { token = login.token, player = key, board = "RacesWon", score = wins });
        Assert.Equal("", standing.error!.message);
    }

    private async Task<T> PostAsync<T>(string path, object record)
        where T : class, new()
    {
        using var content = new StringContent(JsonMapper.ToJson(record), System.Text.Encoding.UTF8, "application/json");
        using var response = await http.PostAsync(Address + path, content);
        return JsonMapper.FromJson<T>(await response.Content.ReadAsStringAsync())!;
    }
}
