/*
 * Tests the weekday challenge: which day button is open, which truck and leaderboard belong to a
 * day, what a press starts or counts, and how scores and signing in show on the panels. The button
 * tests call Launch, which fixes the clock and the daily goals, then OpenChallenge, and read the
 * outcome from Host labels and the local game services. Two tests need a running race and build
 * their own host on the scene's profile directory, one through StripWithChallenge and one through
 * TestGame. Game services, preferences and user data are reached through statics, so the checks
 * read the same way for either kind of host.
 */
using Haulvex.Engine;
using Haulvex.Tests.Daily;

namespace Haulvex.Tests.Services;

public sealed class PlayServicesTests : IDisposable
{
    // Monday 7 December 2026.
    private static readonly DateTime Monday = new(2026, 12, 7, 19, 0, 0, DateTimeKind.Local);

    private readonly DailyScene scene = new();

    public void Dispose() => scene.Dispose();

    /// <summary>
    /// Null until the scene has been launched, so a test must launch before it touches this.
    /// </summary>
    private GameHost Host => scene.Host!;

    /// <summary>
    /// Looked up on each use because the platform is a static: the midnight test starts its game
    /// without the scene's Launch and still reads its scores here. The cast throws if another kind
    /// of platform is installed.
    /// </summary>
    private LocalGameServices Services => (LocalGameServices)GameServices.Platform;

    private void Launch(DateTime now, string truck = "Beater")
    {
        // The callback stamps the saved goals with the launch time and fills both slots. Slot 1
        // has to hold the five-challenge goal, because the tests read challenge presses from
        // Progress[0] and from the "1/5" label.
        scene.Launch(now, () =>
        {
            // "5DailyChallenges" in slot 1.
            Prefs.SetString(DailyGoalsMission.SavedGoalTime, DailyClock.Store(now));
            Prefs.SetInt(dailyProgress.slotNumber1ID, 7);
            Prefs.SetInt(dailyProgress.slotNumber2ID, 8);
        });
        // The user's data can only be replaced once the launch has loaded it. The starter takes
        // index 0, so CurrentCar = 1 selects the truck under test.
        UserData.User!.CarList = [new UserData.Car(CarData.StarterId), new UserData.Car(truck)];
        UserData.User.CurrentCar = 1;
        // Gives the start-up work that follows profile loading, such as the sign-in, time to
        // finish before a test acts.
        scene.Seconds(2);
    }

    private void OpenChallenge()
    {
        scene.Nodes.OpenWeeklyChallenge();
        Host.RunFor(0.5f);
    }

    /// <summary>
    /// Reads the flags in the order of Days, so position i is the button with index i, which is not
    /// the DayOfWeek number.
    /// </summary>
    private bool[] Open() => [.. PlayServices.Instance.Days.Select(d => d.GetComponent<Button>()!.Interactable)];

    /// <summary>
    /// The dates run through one whole week around Monday the 7th. The buttons start at Saturday:
    /// the 5th opens button 0, Monday the 7th button 2 and Friday the 11th button 6.
    /// </summary>
    [Theory]
    [InlineData(5, DayOfWeek.Saturday, 0, "Beater")]
    [InlineData(6, DayOfWeek.Sunday, 1, "Dynamic Blue")]
    [InlineData(7, DayOfWeek.Monday, 2, "Brute Power")]
    [InlineData(8, DayOfWeek.Tuesday, 3, "Country Boy")]
    [InlineData(9, DayOfWeek.Wednesday, 4, "Haul King")]
    [InlineData(10, DayOfWeek.Thursday, 5, "Dominance")]
    [InlineData(11, DayOfWeek.Friday, 6, "Pullin")]
    public void OpeningTheChallengeOpensOnlyTodaysButtonAndTakesTodaysBoard(int date, DayOfWeek day, int button, string truck)
    {
        Launch(new DateTime(2026, 12, date, 9, 0, 0, DateTimeKind.Local));

        OpenChallenge();

        Assert.Equal(day, PlayServices.Instance._today);
        Assert.Equal(Enumerable.Range(0, 7).Select(i => i == button), Open());
        Assert.Equal(PlayServices.DayOf(day).LeaderboardId, PlayServices.Instance._TodaysId);
        Assert.Equal(truck, PlayServices.DayOf(day).TruckId);
        // The catalogue id is shown in upper case on the button; Single also fails if the button
        // has no "Truck" text or more than one.
        Assert.Equal(truck.ToUpperInvariant(), PlayServices.Instance.Days[button].GetComponentsInChildren<Text>().Single(t => t.Name == "Truck").text);
    }

    /// <summary>
    /// Monday belongs to Brute Power, so a player in Pullin is refused. The refused press still
    /// moves the daily goal from 0 to 1 of 5, and the challenge panel stays open under the notice.
    /// </summary>
    [Fact]
    public void AnotherTruckOnMondayOpensTheNoticeStartsNoRaceAndStillCountsAChallenge()
    {
        Launch(Monday, truck: "Pullin");
        OpenChallenge();

        Host.Press("DayMonday");
        Host.RunFor(0.5f);

        Assert.NotNull(Host.Scene.Find("WrongTruck"));
        Assert.NotNull(Host.Scene.Find("WeeklyChallengePanel"));
        Assert.Equal(Manager.GameStatus.NotPlaying, Manager.CurrentGameStatus);
        Assert.Equal(1, scene.Goals.Progress[0]);
        Assert.Equal("1/5", ProgressCount());

        Host.Press("WrongTruckOk");
        Host.RunFor(0.5f);
        Assert.Null(Host.Scene.Find("WrongTruck"));
    }

    /// <summary>
    /// Runs the same Monday press with the right and the wrong truck. Both count one challenge;
    /// only the right one sets isWeekGame and gives the computer the same truck.
    /// </summary>
    [Theory]
    [InlineData("Brute Power", true)]
    [InlineData("Beater", false)]
    public void OnAMondayOnlyBrutePowerRacesAComputerBrutePowerAndARefusalLeavesTheNextRaceOrdinary(string truck, bool races)
    {
        using var strip = StripWithChallenge(truck);
        var manager = strip.Manager;
        var challengeNode = strip.Host.Scene.Find("WeeklyChallengePanel", includeInactive: true)!;
        // The panel starts out inactive, hence the search that includes inactive objects, and is
        // opened directly instead of through the hub buttons.
        challengeNode.GetComponent<Visibility>()!.Open(true);
        strip.Host.RunFor(0.5f);

        strip.Host.Press("DayMonday");
        // A race is ready only when the opponent has its truck data, so that is waited for. For a
        // refusal the condition is true from the outset and no opponent is expected.
        Assert.True(strip.RunUntil(() => !races || strip.Opponent.CData != null));

        Assert.Equal(races, manager.isWeekGame);
        Assert.Equal(races ? Manager.GameStatus.Counting : Manager.GameStatus.NotPlaying, Manager.CurrentGameStatus);
        if (races)
            Assert.Equal((Manager.GameType.AI, "Brute Power", "Brute Power"), (Manager.CurrentGameType, strip.Opponent.CData!.Id, strip.Player.CData!.Id));
        // The panels need a moment to open or close, so they are checked half a second after the
        // press.
        strip.Host.RunFor(0.5f);
        Assert.Equal(!races, strip.Host.Scene.Find("WrongTruck") != null);
        Assert.Equal(!races, strip.Host.Scene.Find("WeeklyChallengePanel") != null);
        Assert.Equal(1, DailyGoalsMission.Instance.Progress[0]);

        if (!races)
        {
            // An ordinary race started after the refusal must not be taken for a challenge race,
            // which would happen if the refused press left isWeekGame set.
            manager.StartGame(true, null);
            Assert.False(manager.isWeekGame);
        }
    }

    [Fact]
    public void AChallengeRaceThatEndsAfterMidnightPostsToTheBoardOfTheDayItWasStarted()
    {
        // Ten seconds before midnight. The waits before the press use 2 + 0.5 + 0.5 = 3 s, so the
        // race starts on Monday with about 7 s of the day left and finishes on Tuesday.
        var lateMonday = new DateTime(2026, 12, 7, 23, 59, 50, DateTimeKind.Local);
        using var game = TestGame.Start(new() { ProfileDir = scene.Profile, Now = lateMonday });
        var host = game.Host;
        UserData.User!.CarList.Add(new UserData.Car("Brute Power"));
        UserData.User.CurrentCar = UserData.User.CarList.Count - 1;
        host.RunFor(2f);
        host.Press("DailyButton");
        host.RunFor(0.5f);
        host.Press("HubChallenge");
        host.RunFor(0.5f);

        host.Press("DayMonday");
        host.Hold(Key.Up);
        Assert.True(host.RunUntil(() => ScreenManager.Instance!.PanelRaceFinished!.activeSelf, 120f), "no result");

        // Proves that midnight really passed during the race; without this the board checks below
        // would hold even if the finishing day were used.
        Assert.Equal(DayOfWeek.Tuesday, WallClock.Now.DayOfWeek);
        string monday = PlayServices.DayOf(DayOfWeek.Monday).LeaderboardId;
        string tuesday = PlayServices.DayOf(DayOfWeek.Tuesday).LeaderboardId;
        Assert.NotNull(Services.PlayerScore(monday, LeaderboardTimeSpan.AllTime));
        Assert.Null(Services.PlayerScore(tuesday, LeaderboardTimeSpan.AllTime));
    }

    [Fact]
    public void OnlyTodaysButtonTakesAPress()
    {
        Launch(Monday, truck: "Pullin");
        OpenChallenge();

        // Pressing a button that is not interactable throws in the headless host, so the exception
        // shows that Tuesday is shut, and the unchanged progress shows that nothing was counted.
        Assert.Throws<InvalidOperationException>(() => Host.Press("DayTuesday"));
        Assert.Equal(0, scene.Goals.Progress[0]);
    }

    [Fact]
    public void TheRankShowsOnceThePlayerHasATimeTodayAndStaysOtherwise()
    {
        Launch(Monday);
        OpenChallenge();
        Assert.Equal("-", Host.Label("ChallengeRank"));

        // Posting alone is not taken to refresh the label; ShowScore is called afterwards to read
        // the rank. The posted time is the only one on this fresh board, so it ranks 1.
        PlayServices.Instance.ScorePost(112233, PlayServices.DayOf(DayOfWeek.Monday).LeaderboardId);
        PlayServices.Instance.ShowScore();

        Assert.Equal("1", Host.Label("ChallengeRank"));
        Assert.Equal(112233, Services.PlayerScore(PlayServices.Instance._TodaysId, LeaderboardTimeSpan.Daily)!.Value);
    }

    [Fact]
    public void TheScreenControlsSignInFirstAndThenOpenTheirPanels()
    {
        // Starts without a profile so that the automatic sign-in has not run and the first control
        // press has to do it.
        scene.Launch(Monday, profileLoaded: false);
        Services.Activate(enableSavedGames: true);
        Services.ReportScore(3, SocialInterface.Leaderboards[SocialInterface.LeaderboardTypes.RacesWon], _ => { });

        // The first call only signs in and leaves the panel closed; the same call opens it once
        // the player is authenticated.
        scene.Nodes.OpenLeaderboards();
        Host.RunFor(0.5f);
        Assert.True(Services.IsAuthenticated);
        Assert.Null(Host.Scene.Find("LeaderboardPanel"));

        scene.Nodes.OpenLeaderboards();
        Host.RunFor(0.5f);
        Assert.NotNull(Host.Scene.Find("LeaderboardPanel"));
        Assert.Equal(["RACES WON", "YOUR BEST  3", "RANK #1"], new[] { "BoardTitle", "BoardBest", "BoardRank" }.Select(Host.Label));
        Assert.Equal(["#1", "You", "3"], Host.Scene.Find("BoardRow0")!.GetComponentsInChildren<Text>().Select(t => t.text));
        Assert.Null(Host.Scene.Find("BoardRow1"));
        Host.Press("BoardGroupPulls");
        // A board without a score shows the placeholder text, an empty rank and no rows, so rows
        // of the previously shown board must be cleared when switching.
        Host.Press("Board" + SocialInterface.Leaderboards[SocialInterface.LeaderboardTypes.PullinBestPull]);
        Assert.Equal(["PULLIN BEST PULL", "NO SCORE YET", ""], new[] { "BoardTitle", "BoardBest", "BoardRank" }.Select(Host.Label));
        Assert.Null(Host.Scene.Find("BoardRow0"));

        DailyScene.LoadProfile();
        scene.Seconds(2);
        // Opening the achievements also closes the leaderboards, so the two panels are never left
        // on top of each other here.
        Host.Press("OpenAchievements");
        Host.RunFor(0.5f);
        Assert.NotNull(Host.Scene.Find("AchievementsPanel"));
        Assert.Null(Host.Scene.Find("LeaderboardPanel"));
    }

    [Fact]
    public void AnEventIsCountedForASignedInPlayerAndShutsTheDayButtons()
    {
        Launch(Monday);
        OpenChallenge();

        PlayServices.Instance.IncrementEvent("event.challenge");

        Assert.Equal(1, Services.EventCount("event.challenge"));
        Assert.All(Open(), Assert.False);
    }

    /// <summary>
    /// Guards the Week table, which is listed from Sunday to Saturday while the buttons start at
    /// Saturday: Sunday has button 1 and Saturday button 0. A duplicate button or board, or a truck
    /// id missing from the catalogue, fails here.
    /// </summary>
    [Fact]
    public void EveryChallengeTruckIsInTheShippedCatalogueAndEveryDayHasItsOwnButtonAndBoard()
    {
        var ids = Haulvex.Tests.Vehicle.StripScene.ShippedIds().ToHashSet();

        Assert.All(PlayServices.Week, d => Assert.Contains(d.TruckId, ids));
        Assert.Equal(Enumerable.Range(0, 7), PlayServices.Week.Select(d => d.Button).Order());
        Assert.Equal(7, PlayServices.Week.Select(d => d.LeaderboardId).Distinct().Count());
        Assert.Equal(Enum.GetValues<DayOfWeek>(), PlayServices.Week.Select(d => d.Day));
    }

    /// <summary>The strip scene's race controller and trucks with the daily features, started up on a Monday with <paramref name="truck"/> in use.</summary>
    private Haulvex.Tests.Vehicle.StripScene StripWithChallenge(string truck)
    {
        // Assigned inside the buildScene callback, which has run by the time CreateHeadless
        // returns.
        Haulvex.Tests.Vehicle.StripScene? strip = null;
        GameHost.CreateHeadless(scene.Profile, now: Monday, buildScene: h =>
        {
            strip = Haulvex.Tests.Vehicle.StripScene.Build(h);
            Prefs.SetString(DailyGoalsMission.SavedGoalTime, DailyClock.Store(Monday));
            Prefs.SetInt(dailyProgress.slotNumber1ID, 7);
            Prefs.SetInt(dailyProgress.slotNumber2ID, 8);
            DailyFeatures.Build(Ui.Canvas("UI"), new SceneObject("Systems"), h.Options.ProfileDir, null);
        });
        // UserData.User is only filled once loading has finished, so the truck can't be added
        // earlier.
        Assert.True(strip!.RunUntil(() => UserData.IsLoaded), "the start-up did not finish: " + CarData.StartupError);
        UserData.User!.CarList.Add(new UserData.Car(truck));
        // Selects the truck just appended, however many the loaded profile already holds.
        UserData.User.CurrentCar = UserData.User.CarList.Count - 1;
        return strip;
    }

    /// <summary>
    /// Reads slot 1's count as the player sees it, which means opening the daily goals panel; the
    /// panel stays open afterwards.
    /// </summary>
    private string ProgressCount()
    {
        scene.Nodes.OpenDailyGoals();
        Host.RunFor(0.5f);
        return Host.Label("SlotCount1");
    }
}
