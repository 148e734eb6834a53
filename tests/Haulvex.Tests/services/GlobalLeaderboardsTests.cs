/*
 * Runs whole games in a GameHost against ServiceApp on a loopback port and checks what lands on
 * the service's boards and on the game's screens. A test starts the service, starts a host on the
 * shared profile folder, and hands in passes, mostly through Offer. The game holds a pass in
 * GlobalLeaderboards.Instance.Owed until it is dealt with, so tests run the host until Owed is
 * empty and then read the board over HTTP with TopAsync. Port, profile, clock and ticket store
 * belong to the test object, which lets service and game restart within one test.
 */
using System.Net;
using System.Net.Sockets;
using Haulvex.Engine;
using Haulvex.Service;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Tarvo;

namespace Haulvex.Tests.Services;

/// <summary>The whole game posting its passes to our real service on 127.0.0.1: submits, the global screen, and passes owed while the service is away.</summary>
public sealed class GlobalLeaderboardsTests : IAsyncLifetime
{
    /// <summary>
    /// The game's own ids for the boards, as Offer and the screen's controls use them. The service
    /// calls the same boards RacesWon and NightHaulerBestPull, which is what TopAsync takes;
    /// GameServicesSetup.ServiceBoards maps the one to the other.
    /// </summary>
    private static readonly string Wins = SocialInterface.Leaderboards[SocialInterface.LeaderboardTypes.RacesWon];
    private static readonly string NightHaulerPulls = SocialInterface.Leaderboards[SocialInterface.LeaderboardTypes.NightHaulerBestPull];

    private readonly string profile = Directory.CreateTempSubdirectory("haulvex-boards-").FullName;
    /// <summary>
    /// Chosen once for the test object, so a service started again answers at the address a running
    /// game was given.
    /// </summary>
    private readonly int port = FreePort();
    private readonly HttpClient http = new();
    private WebApplication? service;

    // The service's clock, moved on by the tests as a pass would take; its tickets outlive a restart of it.
    private readonly Haulvex.Tests.Race.TwoPlayers.ManualClock clock = new(new DateTimeOffset(2026, 12, 1, 12, 0, 0, TimeSpan.Zero));
    private InMemoryRunTicketStore? tickets;

    private string Address => $"http://127.0.0.1:{port}/";

    public Task InitializeAsync() => Task.CompletedTask;

    /// <summary>
    /// xUnit calls this after the test body, when the using blocks have closed the hosts that work
    /// in the profile folder. The service is null here if the test never started one or left it
    /// stopped.
    /// </summary>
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
            var (won, computer) = BoardPasses.WonRace();
            Offer(host, Wins, BoardPasses.Score(won), won, computer);
            Offer(host, NightHaulerPulls, BoardPasses.Score(Pull), Pull);
            Assert.True(host.RunUntil(() => GlobalLeaderboards.Instance.Owed.Count == 0, 10f), "the passes were never answered");

            key = StoredKey();
            Assert.Matches("^[0-9a-f]{32}$", key);
            // Case is ignored in these searches, so the key would also be found if it were printed
            // in capitals.
            Assert.DoesNotContain(host.LogLines, line => line.Contains(key, StringComparison.OrdinalIgnoreCase));
            Assert.DoesNotContain(host.Scene.FindAll<Text>(includeInactive: true), label => label.text.Contains(key, StringComparison.OrdinalIgnoreCase));
            Assert.DoesNotContain(key, File.ReadAllText(Path.Combine(profile, "prefs.json")), StringComparison.OrdinalIgnoreCase);
        }

        // RacesWon counts verified wins: it holds 1 after this one and 2 after the next run's,
        // though the offer carried the pass's score. The pull board holds the score of the pass
        // itself.
        Assert.Equal([(1, "Anna", 1L)], await TopAsync("RacesWon"));
        Assert.Equal([(1, "Anna", BoardPasses.Score(Pull))], await TopAsync("NightHaulerBestPull"));

        // The key is made once: the next run keeps it, and another verified win counts on the same entry.
        using (var host = Start())
        {
            var (won, computer) = BoardPasses.WonRace(seed: 8);
            Offer(host, Wins, BoardPasses.Score(won), won, computer);
            Assert.True(host.RunUntil(() => GlobalLeaderboards.Instance.Owed.Count == 0, 10f));
            Assert.Equal(key, StoredKey());
        }

        Assert.Equal([(1, "Anna", 2L)], await TopAsync("RacesWon"));
    }

    /// <summary>
    /// One pass is carried over two breaks: the service stops while it is driven, and the game
    /// closes before the service returns. The second host offers nothing itself, so what it sends
    /// must come from the profile.
    /// </summary>
    [Fact]
    public async Task PassesMadeWhileTheServiceIsAwayAreSentOnceItIsBackEvenAfterARestart()
    {
        var tuesday = BoardPasses.Race(PlayServices.DayOf(DayOfWeek.Tuesday).TruckId);
        await StartServiceAsync();
        using (var host = Start())
        {
            // The ticket is given before the pass; the service goes away while it is driven.
            GlobalLeaderboards.Instance.BeginPass();
            Assert.True(host.RunUntil(() => GlobalLeaderboards.Instance.HasTicket, 10f), "no run ticket was given");
            await StopServiceAsync();
            clock.Advance(BoardPasses.Lasts(tuesday));
            // Goes on this device's board alone. It gives the 3 that the offline screen shows
            // below, and the empty RacesWon page at the end shows that a bare record is not sent
            // without a pass.
            SocialInterface.AddRecord(SocialInterface.LeaderboardTypes.RacesWon, 3);
            GlobalLeaderboards.Instance.Offer(PlayServices.DayOf(DayOfWeek.Tuesday).LeaderboardId, BoardPasses.Score(tuesday), tuesday);
            Assert.True(host.RunUntil(() => GlobalLeaderboards.Instance.IsOnline == false, 10f));
            Assert.Single(GlobalLeaderboards.Instance.Owed);

            // A pass begun while the service is away has no ticket, so it is not owed at all.
            GlobalLeaderboards.Instance.BeginPass();
            // A second for the ticket request to fail. Owed then stays at the one Tuesday pass, so
            // the pull was dropped and not queued.
            host.RunFor(1f);
            GlobalLeaderboards.Instance.Offer(NightHaulerPulls, BoardPasses.Score(Pull), Pull);
            Assert.Single(GlobalLeaderboards.Instance.Owed);

            // Offline the screen keeps to this device's board and says so.
            OpenBoards(host);
            Assert.True(host.RunUntil(() => host.Label("BoardSource") == LeaderboardPanel.Offline, 10f));
            Assert.Equal(["YOUR BEST  3", "RANK #1"], new[] { "BoardBest", "BoardRank" }.Select(host.Label));
        }

        await StartServiceAsync();
        using (var host = Start())
        {
            Assert.True(host.RunUntil(() => GlobalLeaderboards.Instance.Owed.Count == 0, 20f), "the owed passes were not sent");
        }

        Assert.Empty(await TopAsync("RacesWon"));
        Assert.Empty(await TopAsync("NightHaulerBestPull"));
        var tuesdayTop = Assert.Single(await TopAsync("ChallengeTuesday"));
        Assert.Equal((1, BoardPasses.Score(tuesday)), (tuesdayTop.Rank, tuesdayTop.Score));
        // No driver name was given in this test, so the entry carries the default one with a space
        // and four capital hex digits after it.
        Assert.Matches($"^{GlobalLeaderboards.DefaultName} [0-9A-F]{{4}}$", tuesdayTop.Name);
    }

    [Fact]
    public async Task TheScreenShowsTheGlobalRankAndTheTopTenWithThePlayersOwnRowMarked()
    {
        await StartServiceAsync();
        long mine = BoardPasses.Score(Pull);
        // The lowest rival gets mine - 9, so a score above 10 keeps the rivals at 2 or more.
        Assert.True(mine > 10, "the pull is too short for the rows below it");

        // Three verified pulls just above, nine just below.
        var boards = service!.Services.GetRequiredService<ILeaderboardStore>();
        // Rivals 10 to 12 get mine + 1 to mine + 3 and rivals 1 to 9 get mine - 9 to mine - 1, so
        // no scores tie and the order is fixed. The x32 format turns i into 32 hex digits, the
        // shape of a player's key, and a different key for each rival makes them separate entries.
        for (int i = 1; i <= 12; i++)
            await boards.SubmitAsync(LeaderboardBoard.Find("NightHaulerBestPull")!, i.ToString("x32", System.Globalization.CultureInfo.InvariantCulture), "Rival" + i, i > 9 ? mine + i - 9 : mine + i - 10);

        using var host = Start();
        Prefs.SetString(Manager.OnlineUsernameKey, "Me");
        SocialInterface.AddRecord(SocialInterface.LeaderboardTypes.NightHaulerBestPull, mine);
        Offer(host, NightHaulerPulls, mine, Pull);
        Assert.True(host.RunUntil(() => GlobalLeaderboards.Instance.Owed.Count == 0, 10f));

        OpenBoards(host);
        host.Press("BoardGroupPulls");
        host.Press("Board" + NightHaulerPulls);
        // Offline the rank reads RANK #1 with no GLOBAL before it, so waiting for the prefix makes
        // sure that the label checked next is the service's.
        Assert.True(host.RunUntil(() => host.Label("BoardSource") == LeaderboardPanel.Global && host.Label("BoardRank").StartsWith("GLOBAL", StringComparison.Ordinal), 10f), host.Label("BoardSource"));

        Assert.Equal([$"YOUR BEST  {mine}", "GLOBAL RANK #4"], new[] { "BoardBest", "BoardRank" }.Select(host.Label));
        var rows = Enumerable.Range(0, GlobalLeaderboards.TopRows).Select(i => string.Join(" ", host.Scene.Find("BoardRow" + i)!.GetComponentsInChildren<Text>().Select(t => t.text))).ToList();
        Assert.Equal([$"#1 Rival12 {mine + 3}", $"#2 Rival11 {mine + 2}", $"#3 Rival10 {mine + 1}", $"#4 Me {mine}", $"#5 Rival9 {mine - 1}"], rows.Take(5));
        // Three rivals and the player fill ranks 1 to 4, so rank 10 goes to the sixth rival below,
        // Rival4 at mine - 6; Rival3 to Rival1 are off the page.
        Assert.Equal($"#10 Rival4 {mine - 6}", rows[^1]);
        // Row objects count from 0, so BoardRow3 is rank 4, the player's; the row above must keep
        // the plain colour.
        Assert.Equal(Theme.AccentDark, host.Scene.Find("BoardRow3")!.GetComponent<Image>()!.Color);
        Assert.Equal(Theme.Panel, host.Scene.Find("BoardRow2")!.GetComponent<Image>()!.Color);
    }

    [Fact]
    public async Task TheNameGivenAtTheFirstStartIsOnTheSubmittedScoreAndARenameInTheSettingsReachesTheBoard()
    {
        await StartServiceAsync();
        await RivalAsync("Rival", 50);
        using var host = Start(askDriverName: true);
        Assert.NotNull(host.Scene.Find("PanelDriverName"));
        host.Scene.Find("DriverNameInput")!.GetComponent<InputField>()!.ActivateInputField();
        host.Type("Rosa");
        host.Step();
        host.Press("DriverNameSave");
        var (won, computer) = BoardPasses.WonRace();
        Offer(host, Wins, BoardPasses.Score(won), won, computer);
        Assert.True(host.RunUntil(() => GlobalLeaderboards.Instance.Owed.Count == 0, 10f), "the win was never acknowledged");
        Assert.Equal([(1, "Rival", 50L), (2, "Rosa", 1L)], await TopAsync("RacesWon"));

        // The board says what it counts, and reads LOADING… until the service has answered.
        OpenBoards(host, seconds: 0f);
        // Zero seconds were run after opening, so the service's answer is not on the screen yet;
        // more run time before this check could replace the loading text.
        Assert.Equal([LeaderboardPanel.Loading, LeaderboardPanel.Loading, GameServicesSetup.RacesWonCounts], new[] { "BoardSource", "BoardNote", "BoardCounts" }.Select(host.Label));
        Assert.True(host.RunUntil(() => host.Label("BoardSource") == LeaderboardPanel.Global, 10f));
        Assert.Equal(["#1 Rival 50", "#2 Rosa 1"], Enumerable.Range(0, 2).Select(i => string.Join(" ", host.Scene.Find("BoardRow" + i)!.GetComponentsInChildren<Text>().Select(t => t.text))));
        Assert.Equal(string.Empty, host.Label("BoardNote"));
        host.Scene.Find("LeaderboardPanel")!.GetComponent<Visibility>()!.Open(false);
        host.RunFor(0.5f);

        // A new name in the settings goes out with the next verified pass.
        host.Press("SettingsButton");
        host.RunFor(0.5f);
        host.Press("ChangeDriverName");
        host.RunFor(0.3f);
        var field = host.Scene.Find("DriverNameInput")!.GetComponent<InputField>()!;
        Assert.Equal("Rosa", field.Text);
        // The field opens with the present name in it, so it is emptied before the new one is
        // typed.
        field.Text = string.Empty;
        field.ActivateInputField();
        host.Type("Rosa K");
        host.Step();
        host.Press("DriverNameSave");
        (won, computer) = BoardPasses.WonRace(seed: 8);
        Offer(host, Wins, BoardPasses.Score(won), won, computer);
        Assert.True(host.RunUntil(() => GlobalLeaderboards.Instance.Owed.Count == 0, 10f), "the new name was never sent");
        // Still two rows: the renamed player keeps the entry made as Rosa, whose count goes from 1
        // to 2.
        Assert.Equal([(1, "Rival", 50L), (2, "Rosa K", 2L)], await TopAsync("RacesWon"));
    }

    /// <summary>
    /// Here the game is not restarted: with the board left open and nothing pressed, the same host
    /// must send the owed pass and then redraw the board by itself.
    /// </summary>
    [Fact]
    public async Task ABoardOnTheScreenShowsTheOwedScoreOnceTheServiceHasTakenIt()
    {
        await StartServiceAsync();
        using var host = Start();
        Prefs.SetString(Manager.OnlineUsernameKey, "Anna");
        GlobalLeaderboards.Instance.BeginPass();
        Assert.True(host.RunUntil(() => GlobalLeaderboards.Instance.HasTicket, 10f), "no run ticket was given");
        await StopServiceAsync();
        clock.Advance(BoardPasses.Lasts(Pull));
        long mine = BoardPasses.Score(Pull);
        SocialInterface.AddRecord(SocialInterface.LeaderboardTypes.NightHaulerBestPull, mine);
        GlobalLeaderboards.Instance.Offer(NightHaulerPulls, mine, Pull);
        Assert.True(host.RunUntil(() => GlobalLeaderboards.Instance.IsOnline == false, 10f));
        OpenBoards(host);
        host.Press("BoardGroupPulls");
        host.Press("Board" + NightHaulerPulls);
        Assert.True(host.RunUntil(() => host.Label("BoardSource") == LeaderboardPanel.Offline, 10f));

        await StartServiceAsync();
        // The host finds the service again by its own retries, so the wait allows for
        // LastRetrySeconds and adds 10 seconds for the sending and the new page.
        Assert.True(host.RunUntil(() => host.Label("BoardSource") == LeaderboardPanel.Global && host.Scene.Find("BoardRow0") != null, GlobalLeaderboards.LastRetrySeconds + 10f), "the board never came back global");
        Assert.Equal($"#1 Anna {mine}", string.Join(" ", host.Scene.Find("BoardRow0")!.GetComponentsInChildren<Text>().Select(t => t.text)));
        Assert.Equal("GLOBAL RANK #1", host.Label("BoardRank"));
    }

    [Fact]
    public async Task APassTooLongForTheServiceSBodyLimitIsNotOwedForEver()
    {
        await StartServiceAsync();
        using var host = Start();
        // A fresh pass is built because its events are replaced; the static Pull is shared by the
        // tests and must stay as it is.
        var restless = BoardPasses.Pull("Night Hauler", 600);
        restless.Events.Clear();
        restless.Events.Add(new(0, PassInput.Launch));
        for (int frame = 0; frame < 3000; frame++)
            restless.Events.Add(new(frame, frame % 2 == 0 ? PassInput.Gas : PassInput.Off));

        Offer(host, NightHaulerPulls, BoardPasses.Score(restless), restless);

        // The host has not run since Offer handed the pass over, so it was turned away within that
        // call and its ticket given up with it.
        Assert.Empty(GlobalLeaderboards.Instance.Owed);
        Assert.False(GlobalLeaderboards.Instance.HasTicket);
        Assert.Contains(host.LogLines, line => line.Contains("its inputs are too many to send", StringComparison.Ordinal));
    }

    [Fact]
    public void EveryCatalogueTruckHasAPullBoardInTheGameAndOnTheService()
    {
        foreach (var id in Haulvex.Tests.Vehicle.StripScene.ShippedIds())
        {
            // An id with its spaces taken out names the board: "Night Hauler" gives
            // NightHaulerBestPull, which must be both a member of the enum and the service's name
            // for the board.
            string board = id.Replace(" ", string.Empty, StringComparison.Ordinal) + "BestPull";
            Assert.True(Enum.TryParse<SocialInterface.LeaderboardTypes>(board, out var type), board);
            Assert.Equal(board, GameServicesSetup.ServiceBoards[SocialInterface.Leaderboards[type]]);
        }

        Assert.All(GameServicesSetup.Catalogue.Leaderboards, board =>
        {
            var online = LeaderboardBoard.Find(GameServicesSetup.ServiceBoards[board.Id]);
            Assert.NotNull(online);
            // Both sides must agree on which end is best, or the game would keep as a best what
            // the service ranks as worse.
            Assert.Equal(board.LowerIsBetter, online.LowerIsBetter);
        });
        // A board that exists on the service alone slips past the loop above and is caught by this
        // count.
        Assert.Equal(LeaderboardBoard.All.Count, GameServicesSetup.ServiceBoards.Count);

        // The service refuses wheels it does not know, so it must know every one the garage sells.
        Assert.Equal(Wheels.List.Select(w => w.Id), LeaderboardIds.Wheels);
    }

    /// <summary>
    /// Port 0 makes the system pick an unused port. The number is read after Start, since before it
    /// the endpoint still says 0, and the listener closes on return so that the service can bind
    /// it.
    /// </summary>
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

    /// <summary>
    /// Runs a new game on the test's profile until the user is loaded, so a second call is the same
    /// player's next run. Its wall clock is not moved when a test advances the service's clock.
    /// </summary>
    private GameHost Start(bool askDriverName = false)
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
        // With askDriverName the name panel has to be up when this returns, and these two seconds
        // give it time.
        host.RunFor(2f);
        if (!askDriverName)
            TestGame.SkipDriverName(host);
        return host;
    }

    // A verified entry of another player, put straight into the service's store.
    private async Task RivalAsync(string name, long wins) =>
        await service!.Services.GetRequiredService<ILeaderboardStore>().SubmitAsync(LeaderboardBoard.Find("RacesWon")!, 1.ToString("x32", System.Globalization.CultureInfo.InvariantCulture), name, wins);

    private static readonly Pass Pull = BoardPasses.Pull("Night Hauler", 600, level: 5);

    // A ticket before the pass, the pass's own length on the service's clock, then the pass.
    private void Offer(GameHost host, string board, long score, Pass pass, Pass? rival = null)
    {
        GlobalLeaderboards.Instance.BeginPass();
        Assert.True(host.RunUntil(() => GlobalLeaderboards.Instance.HasTicket, 10f), "no run ticket was given");
        clock.Advance(BoardPasses.Lasts(pass));
        // The rival's pass goes along with a race that was won and is null for a pull. The pass
        // may still be owed when this returns, so callers run the host until it is answered.
        GlobalLeaderboards.Instance.Offer(board, score, pass, rival);
    }

    private async Task StartServiceAsync()
    {
        service = ServiceApp.Create(["--urls", Address.TrimEnd('/')], builder =>
        {
            builder.Logging.ClearProviders();
            builder.Services.AddSingleton<TimeProvider>(clock);
            // The ??= keeps the first store: with a new one at each start, the ticket of an owed
            // pass would be unknown to the restarted service.
            tickets ??= new InMemoryRunTicketStore(clock);
            builder.Services.AddSingleton<IRunTicketStore>(tickets);
        });
        await service.StartAsync();
    }

    private async Task StopServiceAsync()
    {
        await service!.StopAsync();
        await service.DisposeAsync();
        service = null;
    }

    /// <summary>
    /// Reads the key from the profile file, so it shows what the next run will find and not what
    /// the game holds in memory. It throws if no key has been written yet.
    /// </summary>
    private string StoredKey()
    {
        var text = File.ReadAllText(Path.Combine(profile, GlobalLeaderboards.FileName));
        return System.Text.Json.JsonDocument.Parse(text).RootElement.GetProperty("key").GetString()!;
    }

    /// <summary>
    /// Asks the service itself for up to 100 rows, past the ten the screen shows and without the
    /// game's help. Rows stay in the order sent, which the tests compare, and a failing status
    /// throws.
    /// </summary>
    private async Task<List<(int Rank, string Name, long Score)>> TopAsync(string board)
    {
        var page = JsonMapper.FromJson<Messages.LeaderboardPage>(await http.GetStringAsync(Address + $"Leaderboard/Top/{board}/100"))!;
        return [.. page.entries.Select(e => (e.rank, e.name!, e.score))];
    }
}
