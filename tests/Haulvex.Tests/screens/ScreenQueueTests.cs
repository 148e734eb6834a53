using Haulvex.Engine;

namespace Haulvex.Tests.Screens;

/// <summary>What opens over the screens comes one at a time: never two at once, never over a result that still counts, and the rating request and the sponsor break only once the result is collected.</summary>
public sealed class ScreenQueueTests : IDisposable
{
    // Everything that can open over a screen, by its scene-object name.
    private static readonly string[] Overlays = ["AchievementToast", "PanelNotification", "RateUSObject", "PopNotification", "SponsorOverlay"];

    private readonly TestGame game = TestGame.Start();
    private readonly List<string> seen = [];

    public void Dispose() => game.Dispose();

    [Fact]
    public void ACareerWinWithALevelUpAnAchievementARatingRequestAndASponsorBreakShowsThemOneAfterAnother()
    {
        var user = game.User;
        // Past the first ten races, one XP short of level 2, on a race that asks for the rating, with a break due.
        user._Records.CompletedAll = 11;
        user.Currencies.Find(c => c.Type == UserData.CurrencyTypes.XP)!.Amount = 99;
        game.Manager.raceCount = 1;
        var breaks = game.Host.Scene.FindAll<SponsorBreaks>().Single();
        breaks.InterstitialInterval = 0f;
        breaks.Initialize();

        StartCareerStep();
        WinRace();
        Assert.True(Watch(() => game.Screens.Queue.Current?.Name == "Notification " + UserData.LevelUpHeader, 20f), "no level-up over the counted result");
        Assert.True(TestGame.IsOpen(game.Screens.PanelRaceFinished!), "the level-up waited for the result to be collected");
        Assert.Equal(UserData.LevelUpHeader, game.Host.Label("NotificationHeaderText"));
        game.Host.Press("NotifOk");

        Assert.True(Watch(() => game.Screens.Queue.Current?.Name.StartsWith("Achievement ", StringComparison.Ordinal) == true, 5f), "no achievement after the level-up");

        // The rating request and the break wait for the result to be collected.
        Watch(() => false, 5f);
        Assert.Equal(["PanelNotification", "AchievementToast"], seen);
        game.Host.Press("Collect");
        Assert.True(Watch(() => game.Screens.Queue.Current?.Name == "Rating request", 5f), "no rating request after the result");
        Assert.True(TestGame.IsOpen(game.Screens.PanelMenu!));
        game.Host.Press("RateUsCancel");
        Assert.True(Watch(() => breaks.IsPlaying, 5f), "no sponsor break after the rating request");
        game.Host.Press("SponsorClose");

        // A new player's first race ends with the welcome, which waited for the menu and so comes last.
        Assert.True(Watch(() => game.Screens.Queue.Current?.Name == "Notification " + UserData.WelcomeHeader, 5f), "no welcome after the break");
        game.Host.Press("NotifOk");
        Watch(() => false, 2f);
        Assert.Equal(["PanelNotification", "AchievementToast", "RateUSObject", "SponsorOverlay", "PanelNotification"], seen);
        Assert.Empty(game.Screens.Queue.Waiting);
    }

    [Fact]
    public void ANoticeAskedForWhileAnotherIsUpWaitsAndEachOkRunsItsOwnAction()
    {
        var ran = new List<string>();
        var screens = game.Screens;
        screens.OnNotifOk = () => ran.Add("first");
        screens.ShowNotification("FIRST", "One.");
        screens.OnNotifOk = () => ran.Add("second");
        screens.ShowNotification("SECOND", "Two.");
        game.Run(0.5f);
        Assert.Equal("FIRST", game.Host.Label("NotificationHeaderText"));
        Assert.Single(game.Screens.Queue.Waiting);

        game.Host.Press("NotifOk");
        Assert.Equal(["first"], ran);
        Assert.True(game.Host.RunUntil(() => TestGame.IsOpen(screens.PanelNotification!) && screens.NotificationHeaderText!.text == "SECOND", 2f));
        game.Host.Press("NotifOk");
        Assert.Equal(["first", "second"], ran);
    }

    [Fact]
    public void TheRatingRequestOfTheSecondRaceComesOnlyOnceItsResultIsCollected()
    {
        game.Manager.raceCount = 1;
        game.Manager.StartGame(true, null);
        Assert.True(game.Host.RunUntil(() => Manager.CurrentGameStatus == Manager.GameStatus.Started, 10f));
        WinRace();
        Watch(() => false, 12f);
        Assert.DoesNotContain("RateUSObject", seen);

        game.Host.Press("Collect");
        Assert.True(Watch(() => game.Screens.RateUSObject!.ActiveSelf, 5f), "the rating request never came");
        Assert.True(TestGame.IsOpen(game.Screens.PanelMenu!));
    }

    private void StartCareerStep()
    {
        game.Screens.PanelMenu!.Open(false);
        game.Screens.careerPanel!.Open(true);
        game.Run(0.5f);
        Assert.True(game.Screens.careerHolder!.Transform.GetChild(1).SceneObject.GetComponent<Button>()!.Press());
        Assert.True(game.Host.RunUntil(() => Manager.CurrentGameStatus == Manager.GameStatus.Started, 10f), "the countdown never ended");
    }

    // The opponent starts far behind and stops once the player is over the line.
    private void WinRace()
    {
        game.Opponent.SetProperPosition(-600f);
        game.Host.Hold(Key.Up);
        Assert.True(Watch(() => !game.Player.Enabled, 60f), "the player never finished");
        game.Host.Release(Key.Up);
        game.Opponent.Enabled = false;
        Assert.True(Watch(() => TestGame.IsOpen(game.Screens.PanelRaceFinished!), 5f), "no result");
    }

    /// <summary>Runs frames until <paramref name="until"/> holds, checking every frame that at most one overlay is up and none while a result counts.</summary>
    private bool Watch(Func<bool> until, float seconds)
    {
        for (float t = 0; t < seconds; t += 1f / 60f)
        {
            game.Host.Step();
            var up = Overlays.Where(name => game.Host.Scene.Find(name) is { ActiveInHierarchy: true }).ToList();
            Assert.True(up.Count <= 1, "on the screen at once: " + string.Join(", ", up));
            bool counting = TestGame.IsOpen(game.Screens.PanelRaceFinished!) && game.Screens.Payout!.counting;
            Assert.False(counting && up.Count > 0, "over a result that still counts: " + string.Join(", ", up));
            if (up.Count == 1 && (seen.Count == 0 || seen[^1] != up[0]))
                seen.Add(up[0]);
            if (until())
                return true;
        }

        return false;
    }
}
