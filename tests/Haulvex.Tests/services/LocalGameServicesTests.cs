/*
 * Checks LocalGameServices, which keeps achievements, board scores and event counts in a file in
 * the profile folder. Open builds a new instance over the test's folder, so calling it again
 * stands for the next run and shows what was really saved. Daily scores and unlock times depend on
 * WallClock, whose source is static: the constructor points it at the test's clock, and Dispose
 * must clear it so that later tests do not get this time. Results come through callbacks, which
 * have run by the time the reporting call returns.
 */
using Haulvex.Engine;

namespace Haulvex.Tests.Services;

public sealed class LocalGameServicesTests : IDisposable
{
    /// <summary>
    /// One board of each order: on b.wins the higher score is better, on b.time the lower one,
    /// counted in ten-thousandths of a second.
    /// </summary>
    private static readonly GameServicesCatalogue Catalogue = new(
        [new AchievementInfo("a.first", "First", "The first one."), new AchievementInfo("a.second", "Second", "The second one.")],
        [new LeaderboardInfo("b.wins", "Wins", false, ScoreFormat.Number), new LeaderboardInfo("b.time", "Time", true, ScoreFormat.TenThousandths)]);

    private readonly string folder = Directory.CreateTempSubdirectory("haulvex-services-").FullName;
    private readonly ManualWallClock clock = new(new DateTime(2026, 12, 7, 18, 0, 0));

    public LocalGameServicesTests() => WallClock.SetSource(() => clock.Now);

    public void Dispose()
    {
        WallClock.SetSource(null);
        Directory.Delete(folder, recursive: true);
    }

    private LocalGameServices Open() => new(folder, Catalogue);

    [Fact]
    public void UnlocksScoresAndEventsAreKeptInTheProfileFolderAcrossRuns()
    {
        var services = Open();
        var results = new List<bool>();
        services.ReportProgress("a.second", 100, results.Add);
        services.ReportScore(7, "b.wins", results.Add);
        services.ReportScore(123456, "b.time", results.Add);
        services.IncrementEvent("e.challenge", 1);
        services.IncrementEvent("e.challenge", 2);
        Assert.Equal([true, true, true], results);
        Assert.False(File.Exists(services.FilePath + ".tmp"));

        var again = Open();

        Assert.Equal([false, true], again.AchievementStates().Select(s => s.Unlocked));
        Assert.Equal(clock.Now, again.AchievementStates()[1].UnlockedAt);
        Assert.Equal(7, again.PlayerScore("b.wins", LeaderboardTimeSpan.AllTime)!.Value);
        Assert.Equal(123456, again.PlayerScore("b.time", LeaderboardTimeSpan.Daily)!.Value);
        Assert.Equal(3, again.EventCount("e.challenge"));
    }

    [Fact]
    public void PullBestsKeptWithTheHeadStartAreTurnedOnceIntoDistancesFromTheLine()
    {
        // A version 1 file. The Beater row's day is the test clock's own day, so its 150 is still
        // today's score when the file is read.
        const string old = """
            {"version":1,"unlocked":[],"events":[],"scores":[
            {"board":"leaderboard.BeaterBestPull","best":195,"bestAt":"2026-12-01T10:00:00","day":"2026-12-07","today":150},
            {"board":"leaderboard.PullinBestPull","best":412,"bestAt":"2026-12-01T10:00:00","day":"","today":0},
            {"board":"leaderboard.RacesWon","best":195,"bestAt":"2026-12-01T10:00:00","day":"","today":0}]}
            """;
        File.WriteAllText(Path.Combine(folder, LocalGameServices.FileName), old);

        var services = Open();

        // 2 a unit past the 84 of the head start before; 2.5 a unit from the line now: the same pull.
        Assert.Equal(138, services.PlayerScore("leaderboard.BeaterBestPull", LeaderboardTimeSpan.AllTime)!.Value);
        // Fractions are cut off: 195 gives (195 - 84) / 2 * 2.5 = 138.75, kept as 138, and 150
        // gives 82.5, kept as 82.
        Assert.Equal(82, services.PlayerScore("leaderboard.BeaterBestPull", LeaderboardTimeSpan.Daily)!.Value);
        Assert.Equal(410, services.PlayerScore("leaderboard.PullinBestPull", LeaderboardTimeSpan.AllTime)!.Value);
        // The same 195 on a board that is not for pulls stays as it was.
        Assert.Equal(195, services.PlayerScore("leaderboard.RacesWon", LeaderboardTimeSpan.AllTime)!.Value);
        var reopened = Open();
        // The saved version 2 stops a second conversion, which would turn 138 into 67.
        Assert.Equal(138, reopened.PlayerScore("leaderboard.BeaterBestPull", LeaderboardTimeSpan.AllTime)!.Value);
        Assert.Contains("\"version\":2", File.ReadAllText(reopened.FilePath!), StringComparison.Ordinal);
    }

    /// <summary>
    /// The best is the highest of 3, 9 and 4 on b.wins but the lowest time on b.time. Neither is
    /// the first or the last one posted, so a board that kept the latest score would fail.
    /// </summary>
    [Theory]
    [InlineData("b.wins", new long[] { 3, 9, 4 }, 9)]
    [InlineData("b.time", new long[] { 130000, 118500, 125000 }, 118500)]
    public void ABoardKeepsThePlayersBestByItsOrderAndThePlayerRanksFirst(string board, long[] posted, long best)
    {
        var services = Open();
        foreach (var score in posted)
            services.ReportScore(score, board, _ => { });

        LeaderboardScores? answer = null;
        services.LoadScores(board, LeaderboardStart.PlayerCentered, 100, LeaderboardCollection.Public, LeaderboardTimeSpan.AllTime, s => answer = s);

        Assert.True(answer!.Valid);
        Assert.Equal(best, answer.PlayerScore!.Value);
        Assert.Equal(1, answer.PlayerScore.Rank);
        Assert.Equal([best], answer.Scores.Select(s => s.Value));
    }

    [Fact]
    public void TheDailySpanHoldsOnlyTodaysScoresWhileTheBestEverStays()
    {
        var services = Open();
        services.ReportScore(110000, "b.time", _ => { });

        // From 18:00 seven hours lead to 01:00 on the next day, which empties the daily span.
        clock.Now = clock.Now.AddHours(7);
        Assert.Null(services.PlayerScore("b.time", LeaderboardTimeSpan.Daily));
        services.ReportScore(150000, "b.time", _ => { });

        Assert.Equal(150000, services.PlayerScore("b.time", LeaderboardTimeSpan.Daily)!.Value);
        // 150000 is the slower time, so it becomes today's best without replacing 110000.
        Assert.Equal(110000, services.PlayerScore("b.time", LeaderboardTimeSpan.AllTime)!.Value);
    }

    [Fact]
    public void AnAchievementUnlocksOnceAtAHundredPercentAndUnknownNamesAreRefused()
    {
        var services = Open();
        var told = new List<string>();
        services.AchievementUnlocked += a => told.Add(a.Id);
        var results = new List<bool>();

        services.ReportProgress("a.first", 0, results.Add);
        services.ReportProgress("a.first", 100, results.Add);
        services.ReportProgress("a.first", 100, results.Add);
        services.ReportProgress("a.nothing", 100, results.Add);
        services.ReportScore(5, "b.nothing", results.Add);

        Assert.Equal(["a.first"], told);
        // True means that the name was known: progress of 0 and the second 100 are accepted though
        // neither unlocks anything. The two names missing from the catalogue give false.
        Assert.Equal([true, true, true, false, false], results);
        LeaderboardScores? answer = null;
        services.LoadScores("b.nothing", LeaderboardStart.TopScores, 10, LeaderboardCollection.Public, LeaderboardTimeSpan.AllTime, s => answer = s);
        // An unknown board still gets its callback, with an answer marked invalid.
        Assert.False(answer!.Valid);
    }

    [Fact]
    public void TheScreensOpenOnlyForASignedInPlayerAndSignInNeedsTheServicesActivated()
    {
        var services = Open();
        var shown = new List<GameServicesScreen>();
        services.ScreenRequested += shown.Add;
        var signedIn = new List<bool>();

        // Asked for before signing in, so this request must not show up in the list. The first
        // Authenticate fails because Activate has not been called yet; the second succeeds.
        services.ShowAchievementsUI();
        services.Authenticate(signedIn.Add);
        services.Activate(enableSavedGames: true);
        services.Authenticate(signedIn.Add);
        services.ShowLeaderboardUI();
        services.ShowAchievementsUI();

        Assert.Equal([false, true], signedIn);
        Assert.Equal([GameServicesScreen.Leaderboards, GameServicesScreen.Achievements], shown);
    }

    /// <summary>
    /// Three ways to be unreadable: broken JSON, sound JSON whose root is an array, and an empty
    /// file.
    /// </summary>
    [Theory]
    [InlineData("{ half a document")]
    [InlineData("[1, 2, 3]")]
    [InlineData("")]
    public void AFileThatCannotBeReadIsKeptAsideAndTheServicesStartEmpty(string text)
    {
        var path = Path.Combine(folder, LocalGameServices.FileName);
        File.WriteAllText(path, text);

        var services = Open();

        Assert.NotNull(services.KeptAsidePath);
        Assert.Equal(text, File.ReadAllText(services.KeptAsidePath!));
        // The bad file is moved and not copied, which frees the path for the new file that the
        // score below is saved to.
        Assert.False(File.Exists(path));
        Assert.All(services.AchievementStates(), s => Assert.False(s.Unlocked));
        services.ReportScore(4, "b.wins", _ => { });
        Assert.Equal(4, Open().PlayerScore("b.wins", LeaderboardTimeSpan.AllTime)!.Value);
    }

    /// <summary>
    /// 123456 ten-thousandths are 12.3456 seconds, shown with all four decimals; a plain number
    /// gets no unit.
    /// </summary>
    [Theory]
    [InlineData(ScoreFormat.TenThousandths, 123456, "12.3456 s")]
    [InlineData(ScoreFormat.Number, 412, "412")]
    public void ScoresReadInTheirBoardsFormat(ScoreFormat format, long score, string shown) =>
        Assert.Equal(shown, new LeaderboardInfo("b", "B", false, format).Show(score));
}
