/*
 * Runs whole games against a board service started afresh for each test. A pass posted through the
 * service by one game becomes the rival offered on another game's leaderboard screen. The tests
 * press the screen's buttons, step the game until a condition holds, then read labels and cars.
 * Manager is reached through static members, so Anna's game is closed before Bob's starts.
 */
using Haulvex.Engine;

namespace Haulvex.Tests.Services;

/// <summary>Two whole games and our real service on 127.0.0.1: a pass one game posts is raced as a ghost by the other from the leaderboard screen.</summary>
public sealed class RivalGhostRaceTests : IAsyncLifetime
{
    private const double Frame = 1.0 / 60;

    private static readonly PlayServices.ChallengeDay Tuesday = BoardService.Tuesday;

    private BoardService? service;

    /// <summary>
    /// Usable only once InitializeAsync has finished; xUnit awaits that before it runs a test.
    /// </summary>
    private BoardService Service => service!;

    public async Task InitializeAsync() => service = await BoardService.StartAsync();

    public async Task DisposeAsync()
    {
        if (service != null)
            await service.DisposeAsync();
    }

    [Fact]
    public void APassPostedByOneGameIsRacedByAnotherAndItsGhostCrossesTheLineWithinAFrameOfItsVerifiedTime()
    {
        var record = BoardPasses.Race(Tuesday.TruckId);
        // Bob launches at step 60 and presses the gas at step 90, so his posted pass ranks below
        // Anna's and the screen has a next one up to offer.
        var slower = new Pass { TruckId = Tuesday.TruckId, Wheels = "Default", Seed = 9, Events = [new(60, PassInput.Launch), new(90, PassInput.Gas)] };
        long recordScore = BoardPasses.Score(record);
        using (var host = Start("Anna"))
            Post(host, record);

        using var game = Start("Bob");
        Post(game, slower);
        OpenTuesday(game);
        Assert.Equal("", game.Label("RivalNote"));

        game.Press("RaceNextOneUp");
        Assert.True(game.RunUntil(() => Manager.CurrentGameStatus == Manager.GameStatus.Started, 10f), "the ghost race did not start");
        var ghost = Manager.Instance!.Cars[0]!;
        Assert.Equal(Manager.GameType.Ghost, Manager.CurrentGameType);
        Assert.Equal(Tuesday.TruckId, ghost.CData!.Id);
        Assert.Equal("#1 ANNA  \u00B7  " + Tuesday.TruckId.ToUpperInvariant(), game.Label("RivalGhostLane"));
        // Half a second late off the green: the board ranks elapsed times, so the reaction is no part of the margin.
        game.RunFor(0.5f);
        game.Hold(Key.Up);
        Assert.True(game.RunUntil(() => ScreenManager.Instance!.PanelRaceFinished!.activeSelf, 60f), "no result after the ghost race");

        // A score is seconds times 10000. A score of 164800 would be 16.48 s, and the ghost could
        // then finish from 16.48 to about 16.497 s, but not earlier.
        Assert.InRange(ghost._Finish - recordScore / 10000.0, 0, Frame);
        var slip = game.Scene.FindAll<GhostRace>().Single().History!.Recent[0].Player;
        // Proves the late start was really recorded; without it the margin check would not show
        // that the reaction is left out.
        Assert.True(slip.Reaction > 0.45, $"reaction {slip.Reaction}");
        // A quarter of 17.230 s against a record of 16.480 s gives "0.750", with a decimal point
        // whatever the machine's culture.
        string margin = (slip.Quarter - recordScore / 10000.0).ToString("0.000", System.Globalization.CultureInfo.InvariantCulture);
        Assert.StartsWith("Anna was " + margin + " s quicker; your time would rank #", game.Label("PayoutFor"), StringComparison.Ordinal);
        Assert.Equal("+" + margin + " S", game.Label("Margin"));
    }

    [Fact]
    public async Task TheRecordHolderHasNobodyAboveAndAFailedDownloadSaysSoAndChangesNothing()
    {
        using var game = Start("Anna");
        Post(game, BoardPasses.Race(Tuesday.TruckId));
        OpenTuesday(game);
        Assert.Equal(RivalGhostOffers.HoldRecord, game.Label("RivalNote"));
        // Anna's is the only pass on the board, so nobody is above her, yet the record itself, her
        // own, can still be raced.
        Assert.False(game.Scene.Find("RaceNextOneUp")!.GetComponent<Button>()!.Interactable);
        Assert.True(game.Scene.Find("RaceTheRecord")!.GetComponent<Button>()!.Interactable);

        // The service stops only after the screen has loaded, so the offer is still there to press
        // and the download is what fails.
        await Service.StopAsync();
        game.Press("RaceTheRecord");
        Assert.True(game.RunUntil(() => game.Label("RivalNote").StartsWith(RivalGhostDownload.Failed, StringComparison.Ordinal), 15f), game.Label("RivalNote"));
        Assert.Equal(Manager.GameStatus.NotPlaying, Manager.CurrentGameStatus);
        Assert.Equal(LeaderboardPanel.Global, game.Label("BoardSource"));

        // Offline the screen is the device's own, without the offers.
        game.Press("Board" + PlayServices.DayOf(DayOfWeek.Monday).LeaderboardId);
        // Going to Monday and back makes the screen load Tuesday again, now with no service to
        // answer.
        game.Press("Board" + Tuesday.LeaderboardId);
        Assert.True(game.RunUntil(() => game.Label("BoardSource") == LeaderboardPanel.Offline, 15f));
        Assert.Null(game.Scene.Find("RivalGhosts"));
    }

    /// <summary>
    /// Waits for the rank label to turn to GLOBAL, so that callers read the service's board and not
    /// what the screen shows before the answer.
    /// </summary>
    private static void OpenTuesday(GameHost game)
    {
        BoardService.OpenTuesday(game);
        Assert.True(game.RunUntil(() => game.Label("BoardRank").StartsWith("GLOBAL", StringComparison.Ordinal), 10f));
    }

    private void Post(GameHost host, Pass pass) => Service.Post(host, pass);

    private GameHost Start(string name) => Service.Start(Service.Profile(name.ToLowerInvariant()), name);
}
