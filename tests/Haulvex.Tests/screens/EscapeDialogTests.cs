/*
 * Leaves races, pulls, the menu and the settings by Escape or by button, and checks the question
 * that comes up, what goes on behind it and what each answer does. Each test case has its own
 * TestGame, opened by the field and closed by Dispose. Ask chooses the way out, Escape sends one
 * key press, and IsOpen reads a panel's Visibility by name. The quit test also reads the profile
 * back from disk, to show that the answer saved it.
 */
using Haulvex.Engine;

namespace Haulvex.Tests.Screens;

/// <summary>The ways out: leaving a race or pull asks first and leaves nothing of it on screen; the menu and the settings ask before quitting.</summary>
public sealed class EscapeDialogTests : IDisposable
{
    private readonly TestGame game = TestGame.Start();

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Looked up through the manager at each use, so the tests hold no car reference of their own
    /// across races.
    /// </summary>
    private GameCar Player => Manager.Instance!.Cars[1]!;

    public static TheoryData<string, bool, string> WaysOut => new()
    {
        // what is left, whether it has started, how the question is asked
        { "QuickGame", false, "escape" },
        { "QuickGame", true, "escape" },
        { "QuickGame", true, "back" },
        { "Pull", false, "escape" },
        { "Pull", true, "escape" },
        { "Pull", false, "back" },
    };

    [Theory]
    [MemberData(nameof(WaysOut))]
    public void LeavingAsksWhileTheRaceRunsOnAndOkLeavesNothingOfItOnTheMenuTheGarageOrTheNextRace(string start, bool started, string way)
    {
        // QuickGame is already the name of its button, while the pull's name has to be built by
        // MenuButtons.
        game.Host.Press(start == "Pull" ? MenuButtons.ButtonName("Pull") : start);
        // On a tree the gas held while the race stands still would leave early.
        if (started || start == "Pull")
            game.Host.Hold(Key.Up);
        if (started)
            Assert.True(game.Host.RunUntil(() => Manager.CurrentGameStatus == Manager.GameStatus.Started, 5f));
        // Half a second keeps an unstarted race inside its countdown, which the Counting check
        // below relies on. A started one gets a full second to be moving.
        game.Host.RunFor(started ? 1f : 0.5f);

        Ask(way);
        // Measured after the question is asked, so any gain over the next second was made while
        // the dialog was open.
        float before = Player.Transform.Position.X;
        game.Host.RunFor(1f);
        Assert.True(IsOpen("PanelConfirm"), "nothing was asked");
        Assert.Equal((RaceControls.LeaveHeader, RaceControls.LeaveMessage), (game.Host.Label("ConfirmHeaderText"), game.Host.Label("ConfirmText")));
        Assert.True(IsOpen("PanelGame"));
        if (started)
            Assert.True(Player.Transform.Position.X > before, "the race stood still behind the question");
        else
            Assert.Equal(Manager.GameStatus.Counting, Manager.CurrentGameStatus);

        game.Host.Press("ConfirmOk");
        // Four seconds give a countdown or delayed step of the race just left time to show itself,
        // if one were still running.
        game.Host.RunFor(4f);
        AssertNothingOfTheRaceShows();
        Assert.True(IsOpen("PanelMenu"));
        Assert.Equal(Manager.GameStatus.NotPlaying, Manager.CurrentGameStatus);
        Assert.False(Player.SceneObject.ActiveSelf);

        game.Host.Press(MenuButtons.ButtonName("Upgrades"));
        game.Host.RunFor(0.5f);
        Assert.True(IsOpen("PanelUpgrades"));
        AssertNothingOfTheRaceShows();
        // The gas stays down through the menu and the garage where it was held, and is let go
        // before the next race so that it can't affect that start.
        game.Host.Release(Key.Up);
        Escape();
        game.Host.RunFor(0.5f);

        game.Host.Press("QuickGame");
        game.Host.RunFor(0.5f);
        // ActiveSelf reads the panel's own flag, so a pull screen left switched on is caught even
        // when a parent hides it.
        Assert.False(game.Screens.PullPanelGame!.ActiveSelf, "the pull's screen shows over the next race");
        Assert.True(game.Screens.PanelRPM!.ActiveInHierarchy);
    }

    [Theory]
    [InlineData("escape")]
    [InlineData("back")]
    public void CancelOrEscapeAnswersTheQuestionAndTheRaceGoesOn(string way)
    {
        game.Host.Press("QuickGame");
        game.Host.LaunchOnGreen();
        Assert.True(game.Host.RunUntil(() => Manager.CurrentGameStatus == Manager.GameStatus.Started, 5f));

        Ask(way);
        game.Host.RunFor(0.5f);
        Assert.True(IsOpen("PanelConfirm"));
        // A second Escape must answer the open question with cancel and not ask again, and the
        // button must end in the same state.
        if (way == "escape")
            Escape();
        else
            game.Host.Press("ConfirmCancel");
        game.Host.RunFor(0.5f);

        Assert.False(IsOpen("PanelConfirm"));
        Assert.True(IsOpen("PanelGame"));
        Assert.Equal(Manager.GameStatus.Started, Manager.CurrentGameStatus);
        Assert.True(Player.Enabled);
    }

    [Fact]
    public void ARaceThatEndsUnderTheQuestionTakesItAwaySoTheResultIsCollected()
    {
        game.Host.Press("QuickGame");
        game.Host.LaunchOnGreen();
        Assert.True(game.Host.RunUntil(() => Manager.CurrentGameStatus == Manager.GameStatus.Started, 5f));
        game.Host.RunFor(1f);
        // The question is left unanswered on purpose: the race has to reach its finish with the
        // dialog still up.
        Escape();
        Assert.True(game.Screens.IsConfirming);

        Assert.True(game.Host.RunUntil(() => IsOpen("PanelRaceFinished"), 60f), "no result");
        game.Host.RunFor(0.5f);
        Assert.False(game.Screens.IsConfirming);
        Assert.False(IsOpen("PanelConfirm"));

        // Read with the result already showing, so the gain below can come only from pressing
        // Collect.
        int gold = game.User.Balance(UserData.CurrencyTypes.Gold);
        game.Host.Press("Collect");
        Assert.True(game.User.Balance(UserData.CurrencyTypes.Gold) > gold, "the result was not paid");
    }

    [Theory]
    [InlineData("escape")]
    [InlineData("settings")]
    public void TheMenuAndTheSettingsAskBeforeQuittingAndOkSavesAndAsksTheHostToClose(string way)
    {
        // Opens the quit question from either place. It expects the bare menu for both ways, since
        // the settings way opens that panel itself.
        void AskToQuit()
        {
            if (way == "escape")
            {
                Escape();
            }
            else
            {
                game.Host.Press("SettingsButton");
                game.Host.RunFor(0.5f);
                game.Host.Press("Quit");
            }

            game.Host.RunFor(0.5f);
        }

        AskToQuit();
        Assert.True(IsOpen("PanelConfirm"), "nothing was asked");
        Assert.Equal((QuitGame.Header, QuitGame.Message), (game.Host.Label("ConfirmHeaderText"), game.Host.Label("ConfirmText")));
        // Escape cancels here, so the test goes on with the same game and the screen beneath must
        // still be open.
        Escape();
        game.Host.RunFor(0.5f);
        Assert.False(IsOpen("PanelConfirm"));
        Assert.False(game.Host.QuitRequested);
        Assert.True(IsOpen(way == "escape" ? "PanelMenu" : "PanelSettings"));

        // A change still only in memory goes to the file with the quit.
        game.User._Records.Won = 42;
        // The settings way still has its panel open and presses Quit directly. The escape way
        // opens and closes the settings first, then asks again from the menu.
        game.Host.Press(way == "escape" ? "SettingsButton" : "Quit");
        if (way == "escape")
        {
            game.Host.RunFor(0.5f);
            game.Host.Press("Close");
            game.Host.RunFor(0.5f);
            AskToQuit();
        }
        else
        {
            game.Host.RunFor(0.5f);
        }

        game.Host.Press("ConfirmOk");
        Assert.True(game.Host.QuitRequested);
        // A store opened anew on the profile folder reads what reached the file, not what the game
        // holds in memory. A missing or non-text entry is parsed as an empty object.
        var store = PreferenceStore.Open(game.ProfileDir!);
        var saved = Tarvo.JsonMapper.FromJson<UserData>(store.Get(UserData.ProfileKey) is PrefValue.Text t ? t.Value : "{}")!;
        Assert.Equal(42, saved._Records.Won);
    }

    private void Ask(string way)
    {
        if (way == "escape")
            Escape();
        else
            game.Host.Press("Back");
    }

    /// <summary>
    /// The key is down for one step and up for the next, so each call is one complete press and a
    /// second call counts as a new one.
    /// </summary>
    private void Escape()
    {
        game.Host.Hold(Key.Escape);
        game.Host.Step();
        game.Host.Release(Key.Escape);
        game.Host.Step();
    }

    private bool IsOpen(string panel) => TestGame.IsOpen(game.Find(panel).GetComponent<Visibility>()!);

    /// <summary>
    /// The countdown is checked apart from the race panel because it is a panel of its own and
    /// could stay on alone.
    /// </summary>
    private void AssertNothingOfTheRaceShows()
    {
        Assert.False(game.Screens.PullPanelGame!.ActiveInHierarchy, "the pull's screen stays on");
        Assert.False(IsOpen("PanelGame"), "the race screen stays on");
        Assert.False(IsOpen("GameCounter"), "the countdown stays on");
        Assert.False(IsOpen("PanelConfirm"));
    }
}
