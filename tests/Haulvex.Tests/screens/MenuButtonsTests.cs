using Haulvex.Engine;

namespace Haulvex.Tests.Screens;

public sealed class MenuButtonsTests : IDisposable
{
    private readonly GameSceneFixture game = GameSceneFixture.StartUp();

    public void Dispose() => game.Dispose();

    public static TheoryData<string, bool> Buttons => new()
    {
        { "QuickGame", true },
        { "Upgrades", true },
        { "Dyno", true },
        { "Statistics", true },
        { "InstagramInteraction", true },
        { "Career", false },
        { "Pull", false },
        { "Online", false },
        { "Dealer", false },
        { "Wheels", false },
        { "Daily", false },
        { "Achievements", false },
        { "Leaderboards", false },
        { "TimeSlips", false },
    };

    [Theory]
    [MemberData(nameof(Buttons))]
    public void EveryFeatureHasItsButtonOnTheMenuAndOnlyTheBuiltOnesTakeInput(string name, bool built)
    {
        var button = game.Find(name).GetComponent<Button>()!;

        Assert.True(button.SceneObject.ActiveInHierarchy, $"{name} is not on the menu");
        Assert.Equal(built, button.IsInteractable());
        Assert.Equal(!built, button.Transform.Find("Soon") != null);
    }

    [Fact]
    public void TheQuickRaceButtonStartsARaceAgainstTheComputer()
    {
        game.Host.Press("QuickGame");

        Assert.Equal(Manager.GameStatus.Counting, Manager.CurrentGameStatus);
        Assert.Equal(Manager.GameType.AI, Manager.CurrentGameType);
        game.Host.RunFor(1f);
        Assert.True(GameSceneFixture.IsOpen(game.Screens.PanelGame!));
        Assert.False(game.Screens.MenuLevel!.ActiveSelf);
        Assert.True(game.Screens.GameLevel!.ActiveSelf);
    }

    [Fact]
    public void EscapeLeavesARaceForTheMenuAndThenDoesNothingMore()
    {
        game.Host.Press("QuickGame");
        game.Host.RunFor(5f);
        Assert.Equal(Manager.GameStatus.Started, Manager.CurrentGameStatus);

        game.Host.Hold(Key.Escape);
        game.Host.RunFor(1f);

        Assert.Equal(Manager.GameStatus.NotPlaying, Manager.CurrentGameStatus);
        Assert.True(GameSceneFixture.IsOpen(game.Screens.PanelMenu!));
        Assert.False(Manager.Instance!.Cars[1]!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void EscapeClosesTheNotificationBeforeAnythingUnderIt()
    {
        game.Host.Press("Statistics");
        game.Host.RunFor(0.5f);
        game.Screens.ShowNotification("WELCOME", "Welcome to Haulvex. Here is your first car.");
        game.Host.RunFor(0.5f);

        game.Host.Hold(Key.Escape);
        game.Host.RunFor(0.5f);

        Assert.False(game.Screens.PanelNotification!.SceneObject.ActiveSelf);
        Assert.True(game.Find("PanelStatistics").ActiveSelf);
    }
}
