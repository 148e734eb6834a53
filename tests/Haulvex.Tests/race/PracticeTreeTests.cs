using Haulvex.Engine;

namespace Haulvex.Tests.Race;

/// <summary>The practice tree: the tree again and again with no opponent, each reaction noted per kind, and the statistics the time slips screen shows.</summary>
public sealed class PracticeTreeTests
{
    [Fact]
    public void TheStatisticsGiveTheBestTheAverageTheLastTenAndTheRedLightsOfEachKind()
    {
        var log = new ReactionLog();
        Assert.Equal("SPORTSMAN  NO PRACTICE YET", log.Statistics(TreeKind.Sportsman));
        // Oldest first: twelve reactions and two red lights on the Pro tree.
        double[] pro = [0.300, 0.250, -0.020, 0.400, 0.200, 0.220, 0.240, 0.260, 0.280, 0.300, -0.050, 0.180];
        foreach (double r in pro)
            log.Add(TreeKind.Pro, r);
        var clean = pro.Where(r => r >= 0).ToList();
        double lastTen = pro.Reverse().Take(10).Where(r => r >= 0).Average();
        Assert.Equal(
            $"PRO  BEST 0.180  \u00B7  AVG {TimeSlip.FormatTime(clean.Average())}  \u00B7  LAST 10 {TimeSlip.FormatTime(lastTen)}  \u00B7  RED LIGHTS 2 OF 12",
            log.Statistics(TreeKind.Pro));
        Assert.Equal("SPORTSMAN  NO PRACTICE YET", log.Statistics(TreeKind.Sportsman));
        for (int i = 0; i < ReactionLog.Kept + 5; i++)
            log.Add(TreeKind.Sportsman, 0.5);
        Assert.Equal(ReactionLog.Kept, log.Sportsman.Count);
    }

    [Fact]
    public void EachTreeNotesItsReactionAndTheGasHeldBeforeTheGreenIsARedLightAndTheTimeSlipsScreenShowsThem()
    {
        using var game = TestGame.Start();
        var host = game.Host;
        var practice = host.Scene.FindAll<PracticeTree>(includeInactive: true).Single();
        practice.Open();
        Assert.True(game.RunUntil(() => host.Label("PracticeReaction") == TreeHud.AutoHint, 1f));

        // On the green: a reaction of a step or two.
        Assert.True(game.RunUntil(() => practice.Log.Of(TreeKind.Sportsman).Count == 0 && host.Scene.Find("Bulb5")!.GetComponent<Image>()!.Color == TreeHud.Green, 5f), "no green");
        host.Hold(Key.Up);
        Assert.True(game.RunUntil(() => practice.Log.Sportsman.Count == 1, 1f));
        Assert.InRange(practice.Log.Sportsman[0], 0, 0.05);
        Assert.StartsWith("RT ", host.Label("PracticeReaction"), StringComparison.Ordinal);

        // Still held when the next tree starts: it waits for the foot off the gas, then the early press is a red light.
        game.Run(2f);
        Assert.Single(practice.Log.Sportsman);
        host.Release(Key.Up);
        game.Run(0.7f);
        host.Hold(Key.Up);
        Assert.True(game.RunUntil(() => practice.Log.Sportsman.Count == 2, 1f));
        Assert.True(practice.Log.Sportsman[0] < 0);
        Assert.StartsWith(TreeVerdict.RedLight, host.Label("PracticeReaction"), StringComparison.Ordinal);
        host.Release(Key.Up);
        practice.Close();

        game.Press("TimeSlipsButton");
        game.Run(0.5f);
        Assert.Contains("RED LIGHTS 1 OF 2", host.Label("ReactionStatistics"), StringComparison.Ordinal);
        Assert.Equal(2, ReactionLog.Load().Sportsman.Count);
    }
}
