/*
 * Drives a pull in a whole game, lets the game post it to a local service and compares the
 * service's board with the score kept on the device. A pass waits in GlobalLeaderboards.Owed, and
 * in a file in the profile, until the service answers. The second test closes the game while the
 * pass is owed, edits that file and starts another game on the same profile. Run moves the game
 * and the service's clock together.
 */
using Haulvex.Engine;
using Haulvex.Tests.Race.TwoPlayers;
using Haulvex.Tests.Vehicle;
using Tarvo;

namespace Haulvex.Tests.Services;

/// <summary>A pass driven in the whole game goes to our real service, which replays it and ranks the score the game recorded.</summary>
public sealed class VerifiedPostTests : IAsyncLifetime
{
    /// <summary>
    /// Each test has its own directory. It outlives a single game, which is how the second game
    /// finds the first one's record and owed pass.
    /// </summary>
    private readonly string profile = Directory.CreateTempSubdirectory("haulvex-verified-").FullName;
    private LocalService? service;

    public async Task InitializeAsync() => service = await LocalService.StartAsync();

    public async Task DisposeAsync()
    {
        if (service != null)
            await service.DisposeAsync();
        // Comes last, when the test has already disposed its games and the service has stopped.
        Directory.Delete(profile, recursive: true);
    }

    [Fact]
    public async Task APullDrivenInTheGameIsRankedOnTheServiceWithTheDistanceTheGameRecorded()
    {
        using var game = TestGame.Start(new() { ProfileDir = profile, ServerUrl = service!.Address });
        PullTests.StartPull(game);
        PullTests.HoldGas(game);
        Assert.True(Run(game, () => Manager.CurrentGameStatus == Manager.GameStatus.NotPlaying, 60f), "the pull never ended");
        string truck = game.Player.CData!.Id;
        // BestPull gives the name the service uses, which is also the name of an enum value; the
        // dictionary turns that into the id used by the local scores and by Owed.
        string board = SocialInterface.Leaderboards[Enum.Parse<SocialInterface.LeaderboardTypes>(LeaderboardIds.BestPull(truck))];
        long recorded = ((LocalGameServices)GameServices.Platform).PlayerScore(board, LeaderboardTimeSpan.AllTime)!.Value;

        // Owed empties on a refusal as well as on success, so the board page and the log are
        // checked too.
        Assert.True(Run(game, () => GlobalLeaderboards.Instance.Owed.Count == 0, 20f), "the pass was never answered");

        using var http = new HttpClient();
        var page = JsonMapper.FromJson<Messages.LeaderboardPage>(await http.GetStringAsync(service.Address + $"Leaderboard/Top/{LeaderboardIds.BestPull(truck)}/10"))!;
        // One entry with exactly the recorded score: the service's replay reached the same
        // distance.
        Assert.Equal([recorded], page.entries.Select(e => e.score));
        Assert.DoesNotContain(game.Host.LogLines, line => line.Contains("refused", StringComparison.Ordinal));
    }

    [Fact]
    public async Task APullOwedFromAnEarlierSimulationVersionIsRefusedWithItsReasonAndDroppedWhileTheLocalRecordStays()
    {
        string board, truck;
        long recorded;
        using (var game = TestGame.Start(new() { ProfileDir = profile, ServerUrl = service!.Address }))
        {
            PullTests.StartPull(game);
            PullTests.HoldGas(game);
            Assert.True(Run(game, () => Manager.CurrentGameStatus == Manager.GameStatus.NotPlaying, 60f), "the pull never ended");
            truck = game.Player.CData!.Id;
            board = SocialInterface.Leaderboards[Enum.Parse<SocialInterface.LeaderboardTypes>(LeaderboardIds.BestPull(truck))];
            recorded = ((LocalGameServices)GameServices.Platform).PlayerScore(board, LeaderboardTimeSpan.AllTime)!.Value;
            // Checked straight after the pull ends, with no frames run in between, so the answer
            // has not arrived and the pass is left in the profile.
            Assert.Equal([board], GlobalLeaderboards.Instance.Owed);
        }

        // The pass as the game before this simulation version wrote it, still owed when the new game starts.
        string file = Path.Combine(profile, GlobalLeaderboards.FileName);
        string owed = File.ReadAllText(file);
        // The pass is a JSON string inside the file's JSON, so its quotes are escaped and the text
        // sought is \"v\":3, for version 3. The comma keeps 3 from matching the start of a longer
        // number.
        string current = $"\\\"v\\\":{Pass.CurrentVersion},";
        // Replace does nothing when it finds no match; this makes a changed file format fail here
        // and not as a puzzling acceptance later.
        Assert.Contains(current, owed, StringComparison.Ordinal);
        File.WriteAllText(file, owed.Replace(current, $"\\\"v\\\":{Pass.CurrentVersion - 1},", StringComparison.Ordinal));

        using var again = TestGame.Start(new() { ProfileDir = profile, ServerUrl = service.Address });
        Assert.True(Run(again, () => GlobalLeaderboards.Instance.Owed.Count == 0, 20f), "the owed pass was never answered");

        string why = Haulvex.Service.PassRules.Unreadable($"this pass was made by simulation version {Pass.CurrentVersion - 1}; this one replays version {Pass.CurrentVersion}");
        // The whole line is compared, so the reason must reach the player's log unchanged.
        Assert.Contains(again.Host.LogLines, line => line == $"Leaderboards: {LeaderboardIds.BestPull(truck)} refused the pass: {why}");
        using var http = new HttpClient();
        var page = JsonMapper.FromJson<Messages.LeaderboardPage>(await http.GetStringAsync(service.Address + $"Leaderboard/Top/{LeaderboardIds.BestPull(truck)}/10"))!;
        Assert.Empty(page.entries);
        // Read through the second game's services, so the record has survived both the restart and
        // the refusal.
        Assert.Equal(recorded, ((LocalGameServices)GameServices.Platform).PlayerScore(board, LeaderboardTimeSpan.AllTime)!.Value);
        Assert.Empty(GlobalLeaderboards.Instance.Owed);
    }

    // The game's frames and the service's clock move together, as the pass's own time would pass.
    private bool Run(TestGame game, Func<bool> until, float seconds)
    {
        for (float t = 0; t < seconds; t += TwoGames.Frame)
        {
            // Tested before each step, so a condition that already holds costs no time.
            if (until())
                return true;
            game.Host.Step();
            service!.Clock.Advance(TimeSpan.FromSeconds(TwoGames.Frame));
        }

        // The loop ends on a step whose result has not been looked at yet.
        return until();
    }
}
