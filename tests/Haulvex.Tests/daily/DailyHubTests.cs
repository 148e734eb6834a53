/*
 * Opens the daily hub on a fresh profile, presses one tile per theory row, and checks that the hub
 * has gone and the tile's dialog is both in the scene and listed in Nodes.Dialogs.
 */
namespace Haulvex.Tests.Daily;

public sealed class DailyHubTests : IDisposable
{
    private readonly DailyScene scene = new();

    public void Dispose() => scene.Dispose();

    [Theory]
    [InlineData("HubBonus", "DailyBonusPanel")]
    [InlineData("HubGoals", "DailyGoalsPanel")]
    [InlineData("HubWheel", "PrizeWheelPanel")]
    [InlineData("HubChallenge", "WeeklyChallengePanel")]
    public void EachTileOfTheDailyHubClosesItAndOpensItsDialog(string tile, string dialog)
    {
        var host = scene.Launch(DailyScene.Start);
        scene.Nodes.OpenDaily();
        host.RunFor(0.5f);
        // A fresh profile starts with one spin.
        Assert.Equal("1", host.Label("HubSpinCount"));

        host.Press(tile);
        host.RunFor(0.5f);

        Assert.Null(host.Scene.Find("DailyHubPanel"));
        Assert.NotNull(host.Scene.Find(dialog));
        Assert.Contains(scene.Nodes.Dialogs, d => d.Root.Name == dialog);
    }
}
