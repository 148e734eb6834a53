/*
 * Checks that the menu's buttons lead to their screens, start the right kind of race, or are
 * greyed out when no action is given for them, and that Escape closes one layer at a time. Most
 * tests press buttons in the started game and run it briefly before looking at the screens; the
 * greyed-out case builds a menu of its own on a spare canvas.
 */
using System.Numerics;
using Haulvex.Engine;

namespace Haulvex.Tests.Screens;

public sealed class MenuButtonsTests : IDisposable
{
    private readonly TestGame game = TestGame.Start();

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Each row pairs a button with the scene object of the page it opens.
    /// </summary>
    public static TheoryData<string, string> Pages => new()
    {
        { "Upgrades", "PanelUpgrades" },
        { "Dyno", "PanelDyno" },
        { "Wheels", "PanelWheels" },
        { "Dealer", "PanelDealer" },
        { "Career", "PanelCareer" },
        { "Daily", "DailyHubPanel" },
        { "Achievements", "AchievementsPanel" },
        { "Leaderboards", "LeaderboardPanel" },
        { "TimeSlips", "PanelTimeSlips" },
        { "Statistics", "PanelStatistics" },
    };

    [Theory]
    [MemberData(nameof(Pages))]
    public void EveryFeatureHasItsButtonOnTheMenuAndItOpensItsScreen(string button, string page)
    {
        // The statistics button is found under its plain name, while the other rows get theirs
        // from ButtonName.
        string name = button == "Statistics" ? button : MenuButtons.ButtonName(button);
        // The page must start closed, or its being active later would prove nothing about the
        // press.
        Assert.False(game.Find(page).ActiveSelf);

        game.Host.Press(name);
        game.Host.RunFor(0.5f);

        Assert.True(game.Find(page).ActiveInHierarchy, $"{name} did not open {page}");
        Assert.Null(game.Find(name).Transform.Find("Soon"));
    }

    [Fact]
    public void TheQuickRaceButtonStartsARaceAgainstTheComputerAndThePullButtonAPull()
    {
        game.Host.Press("QuickGame");
        // Status and type are read with no frame in between, so the press itself has to start the
        // countdown; the panels and levels are given a second.
        Assert.Equal((Manager.GameStatus.Counting, Manager.GameType.AI), (Manager.CurrentGameStatus, Manager.CurrentGameType));
        game.Host.RunFor(1f);
        Assert.True(TestGame.IsOpen(game.Screens.PanelGame!));
        Assert.Equal((false, true), (game.Screens.MenuLevel!.ActiveSelf, game.Screens.GameLevel!.ActiveSelf));

        Manager.Instance!.BackToMenu();
        game.Host.RunFor(1f);
        game.Host.Press("Pull");
        Assert.Equal((Manager.GameStatus.Counting, Manager.GameType.Pull), (Manager.CurrentGameStatus, Manager.CurrentGameType));
        game.Host.RunFor(1f);
        Assert.Equal((false, true), (game.Screens.GameLevel.ActiveSelf, game.Screens.PullLevel!.ActiveSelf));
    }

    [Fact]
    public void AFeatureWithoutItsScreenIsGreyedOutWithASoonTag()
    {
        var canvas = Ui.Canvas("Spare");
        var menu = Ui.Fill("Menu", canvas);
        int opened = 0;

        // Only Career gets an action, so each other feature must come out disabled and tagged.
        var nodes = MenuButtons.Build(menu, new Dictionary<string, Action> { ["Career"] = () => opened++ });

        Assert.True(nodes.Features["Career"].Press());
        Assert.Equal(1, opened);
        Assert.Null(nodes.Features["Career"].Transform.Find("Soon"));
        foreach (var (name, button) in nodes.Features.Where(f => f.Key != "Career"))
        {
            Assert.False(button.IsInteractable(), $"{name} takes input");
            Assert.NotNull(button.Transform.Find("Soon"));
        }

        Assert.True(nodes.QuickGame.IsInteractable());
    }

    [Theory]
    [InlineData("Statistics", "PanelStatistics")]
    [InlineData("Dealer", "PanelDealer")]
    [InlineData("Daily", "DailyHubPanel")]
    public void EscapeClosesTheNotificationFirstThenTheScreenUnderIt(string button, string page)
    {
        game.Host.Press(button == "Statistics" ? button : MenuButtons.ButtonName(button));
        game.Host.RunFor(0.5f);
        game.Screens.ShowNotification("WELCOME", "Welcome to Haulvex. Here is your first car.");
        game.Host.RunFor(0.5f);

        // Escape stays down for half a second, yet only the notification may close: a held key
        // counts once.
        game.Host.Hold(Key.Escape);
        game.Host.RunFor(0.5f);
        Assert.False(game.Screens.PanelNotification!.SceneObject.ActiveSelf);
        Assert.True(game.Find(page).ActiveSelf);

        // The key has to come up before a second press can reach the page underneath.
        game.Host.Release(Key.Escape);
        game.Host.RunFor(0.1f);
        game.Host.Hold(Key.Escape);
        game.Host.RunFor(1f);
        Assert.False(game.Find(page).ActiveSelf);
    }
}
