/*
 * Checks that the achievement screen and the unlock toast follow the progress reported through
 * SocialInterface. Each test launches the game through DailyScene, reports progress as lists of
 * words, lets the game run for a moment and reads the labels.
 */
using Haulvex.Engine;
using Haulvex.Tests.Daily;

namespace Haulvex.Tests.Services;

public sealed class GameServicesScreensTests : IDisposable
{
    private readonly DailyScene scene = new();

    public void Dispose() => scene.Dispose();

    private GameHost Host => scene.Host!;

    [Fact]
    public void TheAchievementScreenListsEveryAchievementLitWhenUnlockedWithTheCountSoFarOtherwise()
    {
        scene.Launch(DailyScene.Start);
        scene.Second();
        // Two reports bring Strip Regular to 2 of 5, while the two in the loop complete Two in the
        // Garage, the single unlock in the summary.
        SocialInterface.IncreaseMultipleAchievement(["Win", "Races"], "Online", 0);
        SocialInterface.IncreaseMultipleAchievement(["Win", "Races"], "Online", 0);
        for (int i = 0; i < 2; i++)
            SocialInterface.IncreaseMultipleAchievement(["Unlock", "Trucks"], "", 0);

        scene.Nodes.OpenAchievements();
        Host.RunFor(0.5f);

        Assert.Equal("1 / 8 UNLOCKED", Host.Label("Summary"));
        Assert.Equal(["Strip Regular", "2 / 5"], Texts("Achievement1", "Title", "Status"));
        Assert.Equal(["Two in the Garage", "DONE\n01 DEC"], Texts("Achievement6", "Title", "Status"));
        Assert.Equal(["First Win", "0 / 1"], Texts("Achievement0", "Title", "Status"));
    }

    [Fact]
    public void AnUnlockShowsTheToastForAFewSecondsAndTwoUnlocksShowOneAfterTheOther()
    {
        scene.Launch(DailyScene.Start);
        scene.Second();

        // One report unlocks two achievements at once, so the second toast has to wait. At 0.5
        // seconds the first shows, one ShowSeconds later the second does, and after another
        // ShowSeconds plus one both are gone.
        SocialInterface.IncreaseMultipleAchievement(["Win", "st", "Race"], "", 0);
        Host.RunFor(0.5f);
        Assert.Equal("First Win", Host.Label("ToastTitle"));

        Host.RunFor(AchievementToast.ShowSeconds);
        Assert.Equal("Online Debut", Host.Label("ToastTitle"));

        Host.RunFor(AchievementToast.ShowSeconds + 1);
        Assert.Null(Host.Scene.Find("AchievementToast"));

        // Reporting the same win again must not bring a toast back, since both achievements are
        // already unlocked.
        SocialInterface.IncreaseMultipleAchievement(["Win", "st", "Race"], "", 0);
        Host.RunFor(0.5f);
        Assert.Null(Host.Scene.Find("AchievementToast"));
    }

    /// <summary>
    /// Looks the labels up below the given card, because each card uses the same label names.
    /// </summary>
    private string[] Texts(string card, params string[] labels)
    {
        var node = Host.Scene.Find(card)!;
        return [.. labels.Select(l => node.Transform.Find(l)!.SceneObject.GetComponent<Text>()!.text)];
    }
}
