/*
 * Tests how achievements are counted, stored and unlocked, when the player is signed in, and which
 * records are posted to leaderboards. Launch starts the daily scene and then listens for unlocks,
 * so the unlocked list holds the ids raised by a test's own calls. Counts live in the static
 * userAchievements and are saved as JSON under ProgressKey in Prefs; tests seed that key in the
 * callback given to Launch, or launch twice on one scene to imitate a restart.
 */
using Haulvex.Engine;
using Haulvex.Tests.Daily;
using static Haulvex.SocialInterface;

namespace Haulvex.Tests.Services;

public sealed class SocialInterfaceTests : IDisposable
{
    private readonly DailyScene scene = new();
    private readonly List<string> unlocked = [];

    public void Dispose() => scene.Dispose();

    private LocalGameServices Services => (LocalGameServices)GameServices.Platform;

    private void Launch(Action? before = null, bool profileLoaded = true)
    {
        scene.Launch(DailyScene.Start, before, profileLoaded);
        // The list is emptied and the handler added only after the launch, so a second Launch in
        // one test starts with no unlocks from the first run.
        unlocked.Clear();
        Services.AchievementUnlocked += a => unlocked.Add(a.Id);
    }

    /// <summary>
    /// Sorted by enum value, so the expected arrays in Matches must be written in that order too.
    /// </summary>
    private static AchievementTypes[] Counted() =>
        [.. userAchievements!.saved.Where(a => a.count > 0).Select(a => a.type).Order()];

    /// <summary>
    /// Each row gives the name parts, an exclusion, a length limit and the achievements expected to
    /// count. Parts may stand anywhere in the name, and case matters, so "win" finds nothing. A
    /// limit of 0 means none, and a limit is inclusive: 9 keeps Win5Races, which has 9 letters, and
    /// drops Win10Races with 10. Excluding "Race" leaves nothing, since the names starting with Win
    /// all contain it.
    /// </summary>
    public static TheoryData<string[], string, int, AchievementTypes[]> Matches => new()
    {
        { ["Unlock", "Trucks"], "", 0, [AchievementTypes.Unlock2Trucks, AchievementTypes.Unlock5Trucks] },
        { ["Win", "OnlineRace"], "", 0, [AchievementTypes.Win1stOnlineRace, AchievementTypes.Win5OnlineRaces, AchievementTypes.Win10OnlineRaces] },
        { ["Win", "Races"], "Online", 0, [AchievementTypes.Win5Races, AchievementTypes.Win10Races] },
        { ["Win", "st", "Race"], "", 0, [AchievementTypes.Win1stRace, AchievementTypes.Win1stOnlineRace] },
        { ["Win"], "", 9, [AchievementTypes.Win5Races] },
        { [], "", 0, [.. Enumerable.Range(0, 8).Select(i => (AchievementTypes)i)] },
        { ["Brute PowerOnlineRaces"], "", 0, [] },
        { ["BeaterWins"], "", 0, [] },
        { ["win"], "", 0, [] },
        { ["Win"], "Race", 0, [] },
    };

    [Theory]
    [MemberData(nameof(Matches))]
    public void EveryAchievementWhoseNameHoldsEveryPartWithinTheLengthAndWithoutTheExclusionCountsOnce(string[] prefix, string notInclude, int maxLength, AchievementTypes[] counted)
    {
        Launch();

        IncreaseMultipleAchievement(prefix, notInclude, maxLength);

        Assert.Equal(counted, Counted());
        // A name that matches several parts must still be raised by one, not once per part.
        Assert.All(userAchievements!.saved, a => Assert.Equal(1, a.count));
    }

    /// <summary>
    /// An unlock is raised only by the call that reaches the number: call 2 for two trucks, call 5
    /// for five. Call 6 raises nothing, yet the stored count goes on to 6.
    /// </summary>
    [Fact]
    public void TheSecondTruckUnlocksTheTwoTruckAchievementTheFifthTheFiveAndTheSixthNothing()
    {
        Launch();
        var seen = new List<string>();
        for (int truck = 1; truck <= 6; truck++)
        {
            IncreaseMultipleAchievement(["Unlock", "Trucks"], "", 0);
            seen.Add(truck + ":" + string.Join(",", unlocked));
            unlocked.Clear();
        }

        Assert.Equal(["1:", "2:achievement.Unlock2Trucks", "3:", "4:", "5:achievement.Unlock5Trucks", "6:"], seen);
        Assert.Equal(6, userAchievements!.saved.Single(a => a.type == AchievementTypes.Unlock5Trucks).count);
    }

    [Fact]
    public void CountsSurviveARestartSoNineWinsInOneRunAndOneInTheNextUnlockTheTenWinAchievement()
    {
        Launch();
        for (int win = 0; win < 9; win++)
            IncreaseMultipleAchievement(["Win", "Races"], "Online", 0);
        Assert.DoesNotContain("achievement.Win10Races", unlocked);
        // Pins the stored format: the type is the enum's number, here 1 for Win5Races and 2 for
        // Win10Races, and achievements that were not counted are left out. Renumbering the enum
        // would misread saved progress.
        Assert.Equal("""{"saved":[{"type":1,"count":9},{"type":2,"count":9}]}""", Prefs.GetString(ProgressKey));

        Launch();
        Assert.Equal(9, CountOf(AchievementTypes.Win10Races));
        // Both counts go from 9 to 10, but only Win10Races reaches its number now; Win5Races was
        // unlocked in the first run and must not be raised again.
        IncreaseMultipleAchievement(["Win", "Races"], "Online", 0);

        Assert.Equal(["achievement.Win10Races"], unlocked);
        Assert.True(Services.AchievementStates().Single(s => s.Info.Id == "achievement.Win10Races").Unlocked);
    }

    /// <summary>
    /// The stored 4 and the early win make 5, which unlocks at once. Loading the profile afterwards
    /// must neither lose that win nor add the stored 4 a second time, so the count is still 5.
    /// </summary>
    [Fact]
    public void CountsMadeBeforeTheProfileIsLoadedAddToTheStoredProgress()
    {
        Launch(() => Prefs.SetString(ProgressKey, """{"saved":[{"type":1,"count":4}]}"""), profileLoaded: false);
        Assert.False(UserData.IsLoaded);

        IncreaseMultipleAchievement(["Win", "Races"], "Online", 0);
        Assert.Equal(["achievement.Win5Races"], unlocked);

        DailyScene.LoadProfile();
        scene.Seconds(2);
        Assert.Equal(5, CountOf(AchievementTypes.Win5Races));
        Assert.Equal(1, CountOf(AchievementTypes.Win10Races));
        Assert.Contains("\"count\":5", Prefs.GetString(ProgressKey));
    }

    [Fact]
    public void ACountWithNoComponentInTheSceneStillStartsFromTheStoredProgress()
    {
        Launch(() => Prefs.SetString(ProgressKey, """{"saved":[{"type":6,"count":1}]}"""));
        // Removes the counts held in memory, so the next call has to read the stored 1 itself; 1 +
        // 1 = 2 unlocks the achievement, whereas starting from zero would not.
        userAchievements = null;

        IncreaseAchievement(AchievementTypes.Unlock2Trucks);

        Assert.Equal(["achievement.Unlock2Trucks"], unlocked);
    }

    /// <summary>
    /// Broken JSON must not stop counting: the count restarts at zero, the first win makes 1 and
    /// unlocks, and the log keeps a trace.
    /// </summary>
    [Fact]
    public void UnreadableProgressCountsFromZeroWithALogLine()
    {
        Launch(() => Prefs.SetString(ProgressKey, "[not an object"));

        IncreaseAchievement(AchievementTypes.Win1stRace);

        Assert.Equal(["achievement.Win1stRace"], unlocked);
        Assert.Contains(scene.Host!.LogLines, l => l.Contains("could not be read", StringComparison.Ordinal));
    }

    [Fact]
    public void TheSignInWaitsForTheProfileThenActivatesTheServicesWithSavedGames()
    {
        Launch(profileLoaded: false);
        // Longer than the two seconds allowed below, so the missing sign-in is due to the missing
        // profile and not to too short a wait.
        scene.Seconds(3);
        Assert.False(Services.IsAuthenticated);

        DailyScene.LoadProfile();
        scene.Seconds(2);

        Assert.True(Services.IsAuthenticated);
        Assert.True(Services.SavedGamesEnabled);
    }

    /// <summary>
    /// Values below 1 are dropped before they reach the platform, so the player has no entry on
    /// that board at all, not an entry of 0.
    /// </summary>
    [Theory]
    [InlineData(LeaderboardTypes.RacesWon, 0, false)]
    [InlineData(LeaderboardTypes.RacesWon, -4, false)]
    [InlineData(LeaderboardTypes.OnlineRacesWon, 1, true)]
    [InlineData(LeaderboardTypes.PullinBestPull, 412, true)]
    public void ARecordIsPostedOnlyFromOne(LeaderboardTypes board, long value, bool posted)
    {
        Launch();

        AddRecord(board, value);

        var mine = Services.PlayerScore(Leaderboards[board], LeaderboardTimeSpan.AllTime);
        Assert.Equal(posted ? value : null, mine?.Value);
    }

    [Fact]
    public void UnlockCountsAreTheNumbersInTheNames()
    {
        // The numbers follow the enum order: three race wins, three online wins, then the two
        // truck unlocks. "1st" gives 1.
        Assert.Equal([1, 5, 10, 1, 5, 10, 2, 5], Enumerable.Range(0, 8).Select(i => UnlockCount((AchievementTypes)i)));
        Assert.Equal(11, Leaderboards.Count);
        Assert.Equal(8, Achievements.Count);
        Assert.All(GameServicesSetup.Catalogue.Achievements, a => Assert.Contains(a.Id, Achievements.Values));
        // The platform's catalogue must hold exactly the 11 general boards and the day boards from
        // Week, so adding a board in one place only fails here.
        Assert.Equal(Leaderboards.Values.Concat(PlayServices.Week.Select(d => d.LeaderboardId)).Order(), GameServicesSetup.Catalogue.Leaderboards.Select(l => l.Id).Order());
    }
}
