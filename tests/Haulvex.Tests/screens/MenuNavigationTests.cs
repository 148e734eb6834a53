/*
 * Plays whole games through their menus with one input device at a time and checks that controls
 * can be reached, that they work and that back leads out again. Every test gets past the
 * driver-name question first, then works through Reach, Submit and Back. Reach moves the focus to
 * a control and checks the ring around it; Submit and Back press the confirm and cancel inputs.
 * These presses go through Tap, which sends the key or the pad button according to Pad. The two
 * sealed classes at the end only set Pad, so both devices run the same tests.
 */
using Haulvex.Engine;

namespace Haulvex.Tests.Screens;

/// <summary>Every screen reached from the menu and operated by the keyboard alone (Tab, Enter, Escape) and by the gamepad alone (D-pad, A, B), with the focus ring on the control in focus.</summary>
public abstract class MenuNavigationTests : IDisposable
{
    /// <summary>A screen: the control that opens it (after those of <paramref name="Through"/>, from the menu), the panel it opens, and a control in it whose use shows.</summary>
    public sealed record Screen(string Opener, string Panel, string? Control = null, string? Effect = null, string[]? Through = null);

    /// <summary>
    /// The theory looks each name up in Table, so a name without an entry there throws, and an
    /// entry whose name is missing here is not tested.
    /// </summary>
    public static readonly TheoryData<string> Screens = new(
        "Upgrades", "Tune", "Dyno", "Wheels", "Dealer", "Career", "Online", "OpenLobbies", "DailyButton", "HubBonus", "HubGoals", "HubWheel", "HubChallenge",
        "Achievements", "Leaderboards", "TimeSlipsButton", "SettingsButton", "ChangeDriverName", "Statistics");

    /// <summary>
    /// Keyed by opener, so two screens with the same opener would make ToDictionary throw before
    /// any test of the class runs. Effect is either one of the words Operate has a case for, or the
    /// name of a scene object that must be showing after the press.
    /// </summary>
    private static readonly Dictionary<string, Screen> Table = new Screen[]
    {
        new("Upgrades", "PanelUpgrades", "UpgradeButton", "coins"),
        new("Tune", "PanelTune", Through: ["Upgrades"]),
        new("Dyno", "PanelDyno", "DynoStart", "gems"),
        new("Wheels", "PanelWheels"),
        new("Dealer", "PanelDealer"),
        new("Career", "PanelCareer"),
        new("Online", "PanelOnline", "UsernameInput", "editing"),
        new("OpenLobbies", "PanelLobbies", Through: ["Online"]),
        new("DailyButton", "DailyHubPanel"),
        new("HubBonus", "DailyBonusPanel", Through: ["DailyButton"]),
        new("HubGoals", "DailyGoalsPanel", Through: ["DailyButton"]),
        new("HubWheel", "PrizeWheelPanel", Through: ["DailyButton"]),
        new("HubChallenge", "WeeklyChallengePanel", Through: ["DailyButton"]),
        new("Achievements", "AchievementsPanel", "OpenLeaderboards", "LeaderboardPanel"),
        new("Leaderboards", "LeaderboardPanel", "BoardGroupPulls", "pulls"),
        new("TimeSlipsButton", "PanelTimeSlips"),
        new("SettingsButton", "PanelSettings", "SoundSwitch", "sound"),
        new("ChangeDriverName", "PanelDriverName", "DriverNameSkip", "PanelSettings", Through: ["SettingsButton"]),
        new("Statistics", "PanelStatistics", "StatisticsClose", "PanelMenu"),
    }.ToDictionary(s => s.Opener);

    /// <summary>
    /// xUnit creates the class anew for each test case, so every case has its own game, which
    /// starts with the driver-name question open.
    /// </summary>
    private readonly TestGame game = TestGame.Start(new() { AskDriverName = true });

    /// <summary>
    /// True sends pad buttons only, false sends keys only. It also decides how Reach travels: a
    /// planned D-pad route or repeated Tab.
    /// </summary>
    protected abstract bool Pad { get; }

    private GameHost Host => game.Host;

    private EventSystem Events => Host.Scene.EventSystem;

    public void Dispose() => game.Dispose();

    [Theory]
    [MemberData(nameof(Screens))]
    public void EveryControlOfTheScreenIsReachedItsControlWorksAndBackLeadsToTheMenu(string opener)
    {
        var screen = Table[opener];
        SkipTheNameQuestion();
        // Coins and gems enough for the purchases that Operate makes on the upgrade and dyno
        // screens.
        game.SetBalance(UserData.CurrencyTypes.Gold, 50_000);
        game.SetBalance(UserData.CurrencyTypes.Diamond, 50);

        // Opens the parent panels first. HubWheel, for example, is pressed only after DailyButton
        // has opened the daily hub. The half second lets each panel open before the next control
        // is looked for.
        foreach (var step in screen.Through ?? [])
        {
            Reach(step);
            Submit();
            Host.RunFor(0.5f);
        }

        Reach(screen.Opener);
        Submit();
        Host.RunFor(0.5f);
        var panel = game.Find(screen.Panel);
        Assert.True(panel.ActiveInHierarchy, screen.Panel + " did not open");
        Host.Step();
        Assert.True(Events.Selected is { } focus && Within(focus.SceneObject, panel), "the focus did not move into " + screen.Panel + ": " + Events.Selected?.SceneObject.Name);
        AssertRingAroundFocus();

        // The list is copied because Reach runs frames and moves the focus while the loop goes on,
        // which can change what is reachable.
        foreach (var control in Events.Reachable().Where(c => Within(c.SceneObject, panel)).ToList())
        {
            // Asked again for each control, since one that was reachable when the list was made
            // may have been hidden or blocked since.
            if (control.SceneObject.ActiveInHierarchy && Events.CanReach(control))
                Reach(control);
        }

        if (screen.Control != null)
            Operate(screen);
        // Back, as often as it takes, through every panel opened on the way.
        for (int i = 0; i < 4 && (panel.ActiveInHierarchy || Overlaid()); i++)
        {
            Back();
            Host.RunFor(0.5f);
        }

        Assert.True(Host.RunUntil(() => TestGame.IsOpen(game.Screens.PanelMenu!) && !panel.ActiveInHierarchy && !Overlaid(), 3f), "back did not lead to the menu from " + screen.Panel);
        Assert.False(game.Screens.IsConfirming, "back went past the menu into the quit question");
    }

    /// <summary>
    /// Where from and to are the same, as for Upgrades to the left, nothing lies that way and the
    /// focus has to stay where it is.
    /// </summary>
    [Theory]
    [InlineData("Career", "left", "Upgrades")]
    [InlineData("Dyno", "right", "Pull")]
    [InlineData("QuickGame", "up", "Bracket")]
    [InlineData("Bracket", "down", "QuickGame")]
    [InlineData("Bracket", "up", "Online")]
    [InlineData("Online", "down", "Bracket")]
    [InlineData("QuickGame", "left", "InstagramInteraction")]
    [InlineData("InstagramInteraction", "right", "QuickGame")]
    [InlineData("DailyButton", "up", "Dealer")]
    [InlineData("Dealer", "down", "Achievements")]
    [InlineData("Upgrades", "left", "Upgrades")]
    [InlineData("QuickGame", "down", "QuickGame")]
    public void OnTheMenuEachWayLeadsToTheControlThatLiesThatWay(string from, string way, string to)
    {
        SkipTheNameQuestion();
        Reach(from);
        // Any word other than up, down or left counts as right. Both inputs are chosen here and
        // Tap sends the one that fits the device.
        var (button, key) = way switch
        {
            "up" => (PadButton.DpadUp, Key.Up),
            "down" => (PadButton.DpadDown, Key.Down),
            "left" => (PadButton.DpadLeft, Key.Left),
            _ => (PadButton.DpadRight, Key.Right),
        };
        Tap(button, key);
        Assert.Equal(to, Events.Selected?.SceneObject.Name);
    }

    [Fact]
    public void AQuickRaceIsStartedAndLeftWithTheQuestionAnswered()
    {
        SkipTheNameQuestion();
        Reach("QuickGame");
        Submit();
        Assert.True(Host.RunUntil(() => Manager.CurrentGameStatus != Manager.GameStatus.NotPlaying, 3f), "no race started");
        Host.RunFor(1f);
        // No control holds the focus during a race, so the Reach that follows the leave question
        // has to gain a focus first.
        Assert.Null(Events.Selected);

        Back();
        Assert.True(game.Screens.IsConfirming, "leaving did not ask");
        Reach("ConfirmOk");
        Submit();
        Assert.True(Host.RunUntil(() => TestGame.IsOpen(game.Screens.PanelMenu!) && Manager.CurrentGameStatus == Manager.GameStatus.NotPlaying, 3f), "the race was not left");
    }

    [Fact]
    public void ARaceIsDrivenAndItsResultCollectedWithoutThePointer()
    {
        SkipTheNameQuestion();
        Reach("QuickGame");
        Submit();
        if (Pad)
            Input.SetTriggers(0f, 1f);
        else
            Host.Hold(Key.Up);
        // Puts the opponent far behind, so that the player wins and is paid.
        game.Opponent.SetProperPosition(-600f);
        // An open result panel is not enough: the payout must also have finished counting before
        // it is collected.
        Assert.True(Host.RunUntil(() => TestGame.IsOpen(game.Screens.PanelRaceFinished!) && !game.Screens.Payout!.counting, 120f), "no result");
        // Up also moves the focus between controls, so it is let go before the result screen is
        // operated.
        if (!Pad)
            Host.Release(Key.Up);
        Host.RunFor(0.5f);

        Reach("Collect");
        Submit();
        Assert.True(Host.RunUntil(() => TestGame.IsOpen(game.Screens.PanelMenu!), 3f), "the result was not collected");
        Assert.True(game.User.Balance(UserData.CurrencyTypes.Gold) > 1000, "nothing was paid");
    }

    [Fact]
    public void ASledPullIsStartedAndLeftWithTheQuestionAnswered()
    {
        SkipTheNameQuestion();
        Reach("Pull");
        Submit();
        Assert.True(Host.RunUntil(() => game.Find("PullPanelGame").ActiveInHierarchy, 3f), "no pull started");
        Host.RunFor(1f);
        // No separate check that the question opened is needed, as Reach fails at once when
        // ConfirmOk is not reachable.
        Back();
        Reach("ConfirmOk");
        Submit();
        Assert.True(Host.RunUntil(() => TestGame.IsOpen(game.Screens.PanelMenu!), 3f), "the pull was not left");
    }

    [Fact]
    public void TheMenuAsksBeforeQuittingAndTheQuestionCanBeDeclined()
    {
        SkipTheNameQuestion();
        Back();
        Assert.True(game.Screens.IsConfirming);
        Assert.Equal(QuitGame.Header, game.Host.Label("ConfirmHeaderText"));
        Reach("ConfirmCancel");
        Submit();
        Assert.False(game.Screens.IsConfirming);
        Assert.False(Host.QuitRequested);
    }

    // A dialog or page still open over the menu.
    private bool Overlaid() => Host.Scene.FindAll<Visibility>().Any(v => v.activeSelf && v != game.Screens.PanelMenu && v.SceneObject.Parent?.Name == "UI" && v.SceneObject.ActiveSelf);

    // The first start's question is the first dialog a new player meets: its SKIP is reached and pressed like any control.
    private void SkipTheNameQuestion()
    {
        Assert.True(Host.RunUntil(() => Host.Scene.Find("PanelDriverName") != null, 2f), "no name question");
        Reach("DriverNameSkip");
        Submit();
        Assert.True(Host.RunUntil(() => Host.Scene.Find("PanelDriverName") == null, 2f));
        Host.RunFor(0.3f);
    }

    private void Operate(Screen screen)
    {
        // Balances and volume are read before the press, so that each case below compares against
        // the state the control changed.
        int coins = game.User.Balance(UserData.CurrencyTypes.Gold);
        int gems = game.User.Balance(UserData.CurrencyTypes.Diamond);
        var sound = Prefs.GetFloat(SoundManager.SoundVolumeKey, 1f);
        Reach(screen.Control!);
        Submit();
        Host.RunFor(0.5f);
        switch (screen.Effect)
        {
            case "coins":
                Assert.True(game.User.Balance(UserData.CurrencyTypes.Gold) < coins, "nothing was bought");
                break;
            case "gems":
                // The run asks before it spends its gems; the question is answered the same way.
                Reach("ConfirmOk");
                Submit();
                Host.RunFor(0.5f);
                Assert.True(game.User.Balance(UserData.CurrencyTypes.Diamond) < gems, "the dyno did not start");
                // Waits for the run to end, seen by its start button taking input again, before
                // the caller starts pressing back.
                Host.RunUntil(() => game.Find("DynoStart").GetComponent<Button>()!.IsInteractable(), 30f);
                break;
            // Submitting a text field starts editing it. The typed text has to end up as the whole
            // content, and Enter ends the editing.
            case "editing":
                Assert.True(game.Find(screen.Control!).GetComponent<InputField>()!.IsFocused, "the name field is not being edited");
                Host.Type("Pad");
                Host.Tap(Key.Enter);
                Assert.Equal("Pad", game.Screens.UsernameInput!.Text);
                break;
            // The switch may go either way, so only a change of the stored volume is asked for.
            // Both reads use 1 when nothing is stored.
            case "sound":
                Assert.NotEqual(sound, Prefs.GetFloat(SoundManager.SoundVolumeKey, 1f));
                break;
            case "pulls":
                Assert.Contains("Pull", Host.Label("BoardTitle"), StringComparison.OrdinalIgnoreCase);
                break;
            default:
                Assert.True(game.Find(screen.Effect!).ActiveInHierarchy, screen.Effect + " did not open");
                break;
        }
    }

    /// <summary>
    /// Takes the first reachable control of that name. It does not wait for one to appear: a screen
    /// must be open before this is called, or the test fails with the list of what could be
    /// reached.
    /// </summary>
    private void Reach(string name)
    {
        var target = Events.Reachable().FirstOrDefault(c => c.SceneObject.Name == name)
            ?? throw new Xunit.Sdk.XunitException($"{name} is out of reach; reachable: " + string.Join(", ", Events.Reachable().Select(c => c.SceneObject.Name)));
        Reach(target);
    }

    /// <summary>
    /// The order matters only between equally short routes: PathTo tries up first, and the first
    /// way found to a control is kept.
    /// </summary>
    private static readonly (PadButton Button, System.Numerics.Vector2 Direction)[] Dpad =
    [
        (PadButton.DpadUp, System.Numerics.Vector2.UnitY),
        (PadButton.DpadDown, -System.Numerics.Vector2.UnitY),
        (PadButton.DpadLeft, -System.Numerics.Vector2.UnitX),
        (PadButton.DpadRight, System.Numerics.Vector2.UnitX),
    ];

    private void Reach(Selectable target)
    {
        // A frame for the focus to settle on a screen that has just changed.
        Host.Step();
        // With nothing selected there is no place to start from, so one press is spent on gaining
        // a focus.
        if (Events.Selected == null)
            Tap(PadButton.DpadDown, Key.Tab);
        if (Pad)
        {
            // The way there by the D-pad alone, found from where each press would lead; then pressed, press by press.
            foreach (var (button, expected) in PathTo(Events.Selected!, target))
            {
                Host.Tap(button);
                Assert.True(Events.Selected == expected, $"{button} led to {Events.Selected?.SceneObject.Name}, not {expected.SceneObject.Name}");
            }
        }

        // Tab goes through the controls in order, so the target comes up without a plan. The limit
        // of 80 ends the loop when the order goes round without meeting it; the assertion below
        // then fails.
        for (int step = 0; step < 80 && !Pad && Events.Selected != target; step++)
            Tap(null, Key.Tab);
        Assert.True(Events.Selected == target, $"{target.SceneObject.Name} was never reached");
        AssertRingAroundFocus();
    }

    /// <summary>
    /// Breadth-first search over the D-pad neighbours, giving a route with the fewest presses, or
    /// an empty one when the target already has the focus. If right leads from A to B and down from
    /// B to C, came holds B from A and C from B, and walking back from C yields right to B, then
    /// down to C.
    /// </summary>
    private List<(PadButton, Selectable)> PathTo(Selectable from, Selectable target)
    {
        var came = new Dictionary<Selectable, (Selectable From, PadButton Button)>();
        var queue = new Queue<Selectable>([from]);
        while (queue.Count > 0 && !came.ContainsKey(target))
        {
            var here = queue.Dequeue();
            foreach (var (button, direction) in Dpad)
            {
                // TryAdd refuses a control already seen, which keeps its shortest way and stops
                // the search from circling. The start is never entered, so the walk back ends
                // there.
                if (Events.Neighbour(here, direction) is { } next && next != from && came.TryAdd(next, (here, button)))
                    queue.Enqueue(next);
            }
        }

        // Must come before the walk back, which would otherwise look up a control that has no
        // entry.
        Assert.True(target == from || came.ContainsKey(target), $"the D-pad cannot reach {target.SceneObject.Name} from {from.SceneObject.Name}");
        var path = new List<(PadButton, Selectable)>();
        // Goes from the target to the start, so each press is put in at the front to end up in the
        // order of pressing.
        for (var at = target; at != from; at = came[at].From)
            path.Insert(0, (came[at].Button, at));
        return path;
    }

    /// <summary>
    /// Sends only the input of the device under test. A null for that device means no press at all,
    /// as with the pad in Tap(null, Key.Tab).
    /// </summary>
    private void Tap(PadButton? button, Key? key)
    {
        if (Pad && button is { } b)
            Host.Tap(b);
        else if (!Pad && key is { } k)
            Host.Tap(k);
    }

    private void Submit() => Tap(PadButton.A, Key.Enter);

    private void Back() => Tap(PadButton.B, Key.Escape);

    private void AssertRingAroundFocus()
    {
        // The ring gets a frame to follow the focus before the two are compared.
        Host.Step();
        var ring = Host.Scene.Find("FocusRing");
        Assert.NotNull(ring);
        var around = ring.Transform.Rect!.WorldRect;
        var focus = Events.Selected!.Transform.Rect!.WorldRect;
        // Both rectangles are upright, so holding the two opposite corners means holding the whole
        // control.
        Assert.True(around.Contains(focus.Min) && around.Contains(focus.Max), $"the ring {around} is not around the focus {focus}");
    }

    /// <summary>
    /// Climbs the parents of the object. The root counts as within itself, and running out of
    /// parents means it lies elsewhere.
    /// </summary>
    private static bool Within(SceneObject o, SceneObject root)
    {
        for (var p = o; p != null; p = p.Parent)
        {
            if (p == root)
                return true;
        }

        return false;
    }
}

/// <summary>
/// The base class is abstract, so its tests run only through concrete classes like this one.
/// </summary>
public sealed class KeyboardNavigationTests : MenuNavigationTests
{
    protected override bool Pad => false;
}

public sealed class GamepadNavigationTests : MenuNavigationTests
{
    protected override bool Pad => true;
}
