/*
 * Plays one GameHost per player against a BoardService that is started anew for each test. A
 * player posts a pass, and then a search or a row of Tuesday's board leads to a race. The tests
 * follow it by running the host until Manager or ScreenManager reaches the awaited state, then
 * check the opponent, the labels and the log. That state is static, so a using block closes one
 * player's host before the next one starts.
 */
using Haulvex.Engine;
using Haulvex.Service;
using Tarvo;

namespace Haulvex.Tests.Services;

/// <summary>
/// Whole games and our real service on 127.0.0.1: a search that finds nobody races another player's recorded run when the
/// service keeps one, and the computer when it does not; and any row of a daily board is raced from its RACE control.
/// </summary>
public sealed class RecordedRunRaceTests : IAsyncLifetime
{
    /// <summary>
    /// The most by which a replayed finish may lie after its verified time; the check allows
    /// nothing before it. Scores are in ten-thousandths of a second, so they are divided by 10000
    /// first.
    /// </summary>
    private const double Frame = 1.0 / 60;

    private static readonly PlayServices.ChallengeDay Tuesday = BoardService.Tuesday;

    private BoardService? service;

    /// <summary>
    /// xUnit awaits InitializeAsync before the test body, so the field is set by the time a test
    /// reads this.
    /// </summary>
    private BoardService Service => service!;

    // Off a Sportsman tree whose green lit at step 150, the gas and the launch 18 steps later: a reaction of 0.300 s.
    private static Pass TreeRace(int launch = 168) => new()
    {
        TruckId = Tuesday.TruckId, Wheels = "Default", Seed = 9, Tree = new TreeTiming(TreeKind.Sportsman, 150),
        Events = [new(launch, PassInput.Gas), new(launch, PassInput.Launch)],
    };

    public async Task InitializeAsync() => service = await BoardService.StartAsync();

    public async Task DisposeAsync()
    {
        if (service != null)
            await service.DisposeAsync();
    }

    [Fact]
    public void ASearchThatFindsNobodyRacesAnotherPlayersRecordedRunUnderTheirNameAndItCrossesTheLineWithinAFrameOfItsTime()
    {
        var run = TreeRace();
        long score = BoardPasses.Score(run);
        using (var host = Start("Anna"))
            Post(host, run);

        using var game = Start("Bob");
        int gems = UserData.User!.Balance(UserData.CurrencyTypes.Diamond);
        Search(game);
        Assert.True(game.RunUntil(() => Manager.Opponent != null, Manager.FakeMatchSeconds + 2f), "no opponent after the search");

        Assert.Equal(("Anna", Manager.GameType.FakeOnline), (Manager.Opponent, Manager.CurrentGameType));
        Assert.Equal("Anna\n" + RivalGhost.RecordedCaption, ScreenManager.Instance!.OnlineUsername!.GetComponent<Text>()!.text);
        Assert.Equal(gems - 1, UserData.User.Balance(UserData.CurrencyTypes.Diamond));

        Assert.True(game.RunUntil(() => Manager.CurrentGameStatus == Manager.GameStatus.Started, 10f), "the stand-in match did not start");
        var opponent = Manager.Instance!.Cars[0]!;
        Assert.Equal((Tuesday.TruckId, GameCar.CarType.Replay), (opponent.CData!.Id, opponent.carType));
        Assert.Equal("ANNA  \u00B7  RECORDED RUN  \u00B7  " + Tuesday.TruckId.ToUpperInvariant(), game.Label("RivalGhostLane"));
        game.Hold(Key.Up);
        Assert.True(game.RunUntil(() => ScreenManager.Instance!.PanelRaceFinished!.activeSelf, 60f), "no result after the stand-in match");

        // The run leaves its green at its own reaction and crosses the line at its verified time, to within the frame.
        Assert.InRange(opponent._Finish - score / 10000.0, 0, Frame);
        // The launch at step 168 comes 18 steps after the green at 150, and 18 steps at 60 a
        // second are 0.3 s. Index 0 is the opponent, as in Cars[0].
        Assert.Equal(0.3, Manager.Session!.ReportedReaction(0), 6);
        Assert.Equal("ANNA  \u00B7  RECORDED RUN", ResultWho(game));
        // The match is the stand-in match in all else: one gem, an online race in the records.
        Assert.Equal(1, UserData.User._Records.CompletedOnline);
        Assert.Contains(game.LogLines, line => line.StartsWith("Stand-in: Anna's recorded run in " + Tuesday.TruckId, StringComparison.Ordinal));
    }

    /// <summary>
    /// Bob's own pass is the one run on the service, so the service must answer that there is none
    /// to race and the game falls back to a computer driver.
    /// </summary>
    [Fact]
    public void WithOnlyThePlayersOwnRunKeptTheSearchThatFindsNobodyRacesTheComputer()
    {
        using var game = Start("Bob");
        Post(game, TreeRace());
        Search(game);
        Assert.True(game.RunUntil(() => Manager.Opponent != null, Manager.FakeMatchSeconds + 2f), "no opponent after the search");

        Assert.Contains(Manager.Opponent!, CarData.BotList);
        // The bare name with no second line: the recorded-run caption belongs to a replayed run.
        Assert.Equal(Manager.Opponent, ScreenManager.Instance!.OnlineUsername!.GetComponent<Text>()!.text);
        Assert.Contains(game.LogLines, line => line.Contains(GhostEndpoints.NoneNear.ToUpperInvariant(), StringComparison.Ordinal));
        Assert.Contains("Stand-in: no recorded run to race; the computer drives", game.LogLines);

        Assert.True(game.RunUntil(() => Manager.CurrentGameStatus == Manager.GameStatus.Started, 10f), "the stand-in match did not start");
        // Race here and Replay in the test before: the car type tells a computer-driven opponent
        // from a recorded one.
        Assert.Equal(GameCar.CarType.Race, Manager.Instance!.Cars[0]!.carType);
        Assert.Equal("", game.Label("RivalGhostLane"));
        game.Hold(Key.Up);
        Assert.True(game.RunUntil(() => ScreenManager.Instance!.PanelRaceFinished!.activeSelf, 60f), "no result after the stand-in match");
        Assert.Equal("OPPONENT", ResultWho(game));
    }

    [Fact]
    public void TheRaceControlOfARowReachedByTheKeyboardRacesThatRowsEntryEvenWhenTiedWithTheOneAbove()
    {
        // Anna and Cara drive the same pass, so they share rank 1 in two rows.
        using (var host = Start("Anna"))
            Post(host, TreeRace());
        using (var host = Start("Cara"))
            Post(host, TreeRace());

        using var game = Start("Bob");
        OpenTuesday(game);
        Assert.True(game.RunUntil(() => game.Scene.Find("RaceEntry1") != null, 5f), "no race control beside the second row");
        // The name is read from the screen because this test does not lay down which of the tied
        // players comes second.
        string second = game.Scene.Find("BoardRow1")!.Transform.Find("Name")!.SceneObject.GetComponent<Text>()!.text;
        Assert.Equal(["#1", "#1"], Enumerable.Range(0, 2).Select(i => game.Scene.Find("BoardRow" + i)!.Transform.Find("Rank")!.SceneObject.GetComponent<Text>()!.text));
        // Two entries give the controls 0 and 1, so a third would belong to no row.
        Assert.Null(game.Scene.Find("RaceEntry2"));

        var events = game.Scene.EventSystem;
        var target = game.Scene.Find("RaceEntry1")!.GetComponent<Button>()!;
        // At most 60 tabs, so a control that the keyboard cannot reach fails the check below
        // instead of looping for ever.
        for (int i = 0; i < 60 && events.Selected != target; i++)
            game.Tap(Key.Tab);
        Assert.Same(target, events.Selected);
        game.Tap(Key.Enter);

        Assert.True(game.RunUntil(() => Manager.CurrentGameStatus == Manager.GameStatus.Started, 10f), "the ghost race did not start");
        Assert.Equal(Manager.GameType.Ghost, Manager.CurrentGameType);
        // Both rows read #1, so the rank cannot tell which one was raced; the name in the lane and
        // in the log can.
        Assert.Equal("#1 " + second.ToUpperInvariant() + "  \u00B7  " + Tuesday.TruckId.ToUpperInvariant(), game.Label("RivalGhostLane"));
        Assert.Contains(game.LogLines, line => line.EndsWith(second + "'s " + Tuesday.TruckId + " at rank 1 on " + LeaderboardIds.Challenge(DayOfWeek.Tuesday), StringComparison.Ordinal));
    }

    private static string ResultWho(GameHost game) => game.Scene.Find("OpponentRow")!.Transform.Find("Who")!.SceneObject.GetComponent<Text>()!.text;

    /// <summary>
    /// Fills the name field from the saved name before FindMatch, with Bob if none is saved.
    /// </summary>
    private static void Search(GameHost game)
    {
        ScreenManager.Instance!.UsernameInput!.Text = Prefs.GetString(Manager.OnlineUsernameKey, "Bob");
        Manager.Instance!.FindMatch();
    }

    private static void OpenTuesday(GameHost game) => BoardService.OpenTuesday(game);

    private void Post(GameHost host, Pass pass) => Service.Post(host, pass);

    /// <summary>
    /// The profile is picked by the lower-cased name, so a player started again under the same name
    /// asks for the same profile.
    /// </summary>
    private GameHost Start(string name) => Service.Start(Service.Profile(name.ToLowerInvariant()), name);
}
