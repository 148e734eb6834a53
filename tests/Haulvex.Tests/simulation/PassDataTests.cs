/*
 * Checks that a pass survives being written as JSON and that passes which cannot be replayed
 * faithfully are turned away. Pass.TryFromJson judges the text and gives a reason, and
 * Simulator.Simulate makes its own checks before it replays. The last two tests compare the game's
 * catalogue reader with the service's, since a replay needs the same truck figures on both sides.
 */
namespace Haulvex.Tests.Simulation;

public sealed class PassDataTests
{
    [Fact]
    public void APassReadBackFromItsJsonSimulatesToTheSameTraceAndASixteenSecondManualPassIsUnderTwoKilobytes()
    {
        var (name, pass) = PassHashTests.Table().First(t => t.Name == "Beater manual");
        var truck = Catalogue.Truck(pass.TruckId);
        string json = pass.ToJson();

        Assert.True(Pass.TryFromJson(json, out var read, out string problem), problem);
        var first = new TraceFrame[Pass.MaxFrames];
        var again = new TraceFrame[Pass.MaxFrames];
        var replay = Simulator.Simulate(pass, truck, first);
        var replayed = Simulator.Simulate(read!, truck, again);
        Assert.InRange(replay.Result.ET, 15.0, 17.0);
        Assert.True(System.Text.Encoding.UTF8.GetByteCount(json) < 2048, $"{name}: {json.Length} bytes");
        Assert.Equal(replay, replayed);
        // The arrays have room for the longest pass, so only the steps that ran are compared.
        // Equal results alone could hide a difference in the motion along the way.
        Assert.True(first.AsSpan(0, replay.Frames).SequenceEqual(again.AsSpan(0, replayed.Frames)));
        Assert.Equal(pass.Events, read!.Events);
    }

    [Fact]
    public void ARacePassOfTheVersionBeforeThePullChangedStillReadsAndReplaysAsItRanAndItsPullDoesNot()
    {
        var (_, pass) = PassHashTests.Table().First(t => t.Name == "Beater manual");
        var truck = Catalogue.Truck(pass.TruckId);
        // Turns "v":3 into "v":2, leaving the inputs as they were.
        string earlier = pass.ToJson().Replace("\"v\":" + Pass.CurrentVersion, "\"v\":" + Pass.RacesSince, StringComparison.Ordinal);

        Assert.True(Pass.TryFromJson(earlier, out var read, out string problem), problem);
        Assert.Equal(Pass.RacesSince, read!.Version);
        // The version differs but the race outcome may not, which is what lets older race passes
        // still count.
        Assert.Equal(Simulator.Simulate(pass, truck), Simulator.Simulate(read, truck));
        // The limits on each side: a race replays from RacesSince up to CurrentVersion, while a
        // pull of RacesSince is already too old.
        Assert.False(Pass.Replays(Pass.RacesSince, PassKind.Pull));
        Assert.False(Pass.Replays(Pass.RacesSince - 1, PassKind.Race));
        Assert.False(Pass.Replays(Pass.CurrentVersion + 1, PassKind.Race));
    }

    /// <summary>
    /// The version is judged before the rest, so {"v":4,"kind":"race"} is refused for its version
    /// and not for its missing fields, while text with no version is no pass at all. Events are a
    /// step number and a letter: "5g 3L" goes back in time and "5x" has an unknown letter. The
    /// reasons spell out version 3, so these rows must change whenever CurrentVersion does.
    /// </summary>
    [Theory]
    [InlineData("{\"v\":0,\"kind\":\"race\",\"truck\":\"Beater\",\"parts\":[1,1,1,1,1,1],\"wheels\":\"\",\"mode\":\"auto\",\"seed\":\"0\",\"finish\":402,\"events\":\"0g 1L\"}", "this pass was made by simulation version 0; this one replays version 3")]
    [InlineData("{\"v\":1,\"kind\":\"race\",\"truck\":\"Beater\",\"parts\":[1,1,1,1,1,1],\"wheels\":\"\",\"mode\":\"auto\",\"seed\":\"0\",\"finish\":402,\"events\":\"0g 1L\"}", "this pass was made by simulation version 1; this one replays version 3")]
    [InlineData("{\"v\":2,\"kind\":\"pull\",\"truck\":\"Beater\",\"parts\":[1,1,1,1,1,1],\"wheels\":\"\",\"mode\":\"auto\",\"seed\":\"0\",\"finish\":402,\"pullX\":40,\"events\":\"0L 0g\"}", "this pass was made by simulation version 2; this one replays version 3")]
    [InlineData("{\"v\":4,\"kind\":\"race\"}", "this pass was made by simulation version 4; this one replays version 3")]
    [InlineData("{\"kind\":\"race\"}", "not a recorded pass")]
    [InlineData("[1,2]", "not a recorded pass")]
    [InlineData("{\"v\":3,\"kind\":\"race\",\"truck\":\"Beater\",\"parts\":[1,1],\"wheels\":\"\",\"mode\":\"auto\",\"seed\":\"0\",\"finish\":402,\"events\":\"\"}", "a pass has 6 part levels, not 2")]
    [InlineData("{\"v\":3,\"kind\":\"race\",\"truck\":\"Beater\",\"parts\":[1,1,1,1,1,1],\"wheels\":\"\",\"mode\":\"auto\",\"seed\":\"0\",\"finish\":402,\"events\":\"5g 3L\"}", "the pass's inputs are out of order")]
    [InlineData("{\"v\":3,\"kind\":\"race\",\"truck\":\"Beater\",\"parts\":[1,1,1,1,1,1],\"wheels\":\"\",\"mode\":\"auto\",\"seed\":\"0\",\"finish\":402,\"events\":\"5x\"}", "the pass's inputs are unreadable")]
    public void APassOfAnotherVersionOrNoPassIsRefusedWithItsReason(string json, string reason)
    {
        Assert.False(Pass.TryFromJson(json, out var pass, out string problem));
        Assert.Null(pass);
        // Only the start is compared, so a reason may carry more detail after it.
        Assert.StartsWith(reason, problem, StringComparison.Ordinal);
    }

    [Fact]
    public void SimulatingAPassOfAnotherVersionOrOfAnotherTruckThrowsRatherThanReplayingWrongly()
    {
        var truck = Catalogue.Truck("Beater");
        // A pass built in code has not been through TryFromJson, so Simulate has to check the
        // version itself.
        Assert.Throws<ArgumentException>(() => Simulator.Simulate(new Pass { TruckId = "Beater", Version = 0 }, truck));
        // The version is left at its default here, so the mismatch between the pass's truck and
        // the traits is what throws.
        Assert.Throws<ArgumentException>(() => Simulator.Simulate(new Pass { TruckId = "Pullin" }, truck));
    }

    [Fact]
    public void TheServicesCatalogueReaderSeesEveryTruckAsTheGameDoes()
    {
        var catalogue = TruckCatalogue.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "StreamingAssets", CarData.CatalogueFile)));
        foreach (var id in Catalogue.Ids())
        {
            var game = Catalogue.Truck(id);
            var read = catalogue.Find(id)!;
            // Compared exactly, with no tolerance: a small difference in any figure could move a
            // replayed time.
            Assert.Equal((game.MaxRPM, game.TopSpeed, game.Acceleration, game.Mass, game.StartOffset, game.MinSpeed, game.PullBudget), (read.MaxRPM, read.TopSpeed, read.Acceleration, read.Mass, read.StartOffset, read.MinSpeed, read.PullBudget));
            Assert.True(game.Gears.SequenceEqual(read.Gears), id);
        }

        // A catalogue with no truck list must fail when it is parsed, not read as an empty one.
        Assert.Throws<System.Text.Json.JsonException>(() => TruckCatalogue.Parse("{}"));
    }

    /// <summary>
    /// Without a budget of its own the truck gets 176 / 4.4 = 40, and the text "NaN" counts as
    /// having none.
    /// </summary>
    [Theory]
    [InlineData("", 40f)]
    [InlineData(",\"PullBudget\":52.5", 52.5f)]
    [InlineData(",\"PullBudget\":\"NaN\"", 40f)]
    public void ATrucksPullBudgetIsItsOwnOrWithoutOneItsTopSpeedOver4Point4InBothReaders(string field, float budget)
    {
        // With two dollar signs, {{field}} is filled in and single braces stay as JSON.
        string json = $$"""{"CarList":[{"Id":"Beater","TopSpeed":176{{field}}}]}""";

        var game = Tarvo.JsonMapper.FromJson<CarData.Data>(json)!.CarList[0].Traits;
        var service = TruckCatalogue.Parse(json).Find("Beater")!;

        Assert.Equal(budget, game.PullBudget, 4);
        Assert.Equal(budget, service.PullBudget, 4);
        // Upgrades add to the budget in a straight line: 19 of them give 19 times BudgetPerUpgrade
        // on top of the truck's own figure.
        Assert.Equal(budget + 19 * PullSimulation.BudgetPerUpgrade, PullSimulation.Budget(service, 19), 4);
    }
}
