namespace Haulvex.Tests.Simulation;

/// <summary>The simulation steps every recorded pass as the game's components stepped it before: the same gear every frame, every shift and the finish on the same frame, speeds and positions to the bit.</summary>
public sealed class TraceComparisonTests
{
    public static TheoryData<string> Races() => [.. RecordedTrace.RaceFiles().Where(f => !Ties.ContainsKey(f))];

    /// <summary>Passes where a kick's 0.4 s hold (24 frames exactly) ended on a tie of the old game clock's float time, and the frame it went the other way.</summary>
    /// <remarks>The old clock broke such ties by the rounding of however long the game had run; the simulation ends every hold alike.</remarks>
    private static readonly Dictionary<string, int> Ties = new() { ["Brute_Power-3-manual-120.txt"] = 145 };

    [Theory]
    [MemberData(nameof(Races))]
    public void ARecordedPassStepsFrameForFrameAsTheGameStepsIt(string file)
    {
        var recorded = RecordedTrace.Read(file);
        var truck = Catalogue.Truck(recorded.TruckId);
        Assert.Equal(recorded.Upgrades, recorded.Pass.Upgrades);
        var trace = new TraceFrame[Pass.MaxFrames];
        var replay = Simulator.Simulate(recorded.Pass, truck, trace);

        foreach (var line in recorded.Lines)
        {
            var step = trace[line.Frame - 1];
            Assert.True(line.Gear == step.Gear, $"{file} frame {line.Frame}: gear {step.Gear}, recorded {line.Gear}");
            Near(line.Speed, step.Speed, file, line.Frame, "speed");
            Near(line.Rpm, step.Rpm, file, line.Frame, "rpm");
            Near(line.Position, step.X + truck.StartOffset, file, line.Frame, "position");
            Assert.True(line.Nitro == step.Nitro || line.Frame == LastNitroFrame(recorded), $"{file} frame {line.Frame}: nitro {step.Nitro}");
        }

        Assert.Equal(recorded.Lines[^1].Frame, replay.Frames);
        Assert.Equal(recorded.FinishStep, replay.Result.FinishStep);
        // The wall clock counted whole frames from the start signal; the simulation puts the crossing inside its frame.
        Assert.InRange(recorded.WallFinish - replay.Result.ET, 0, 1.0 / 60 + 1e-6);
    }

    [Fact]
    public void APassWhoseOldHoldEndedOnAClockTieStepsAlikeUpToThatFrame()
    {
        foreach (var (file, tie) in Ties)
        {
            var recorded = RecordedTrace.Read(file);
            var truck = Catalogue.Truck(recorded.TruckId);
            var trace = new TraceFrame[Pass.MaxFrames];
            Simulator.Simulate(recorded.Pass, truck, trace);
            foreach (var line in recorded.Lines.Where(l => l.Frame < tie))
            {
                var step = trace[line.Frame - 1];
                Assert.Equal(line.Gear, step.Gear);
                Near(line.Speed, step.Speed, file, line.Frame, "speed");
                Near(line.Position, step.X + truck.StartOffset, file, line.Frame, "position");
            }

            var at = recorded.Lines.Single(l => l.Frame == tie);
            Assert.True(trace[tie - 1].Speed < at.Speed, "the simulation still kicks in the 24th frame of the hold");
        }
    }

    [Fact]
    public void ARecordedPullStepsFrameForFrameWithTheDrainsItDrew()
    {
        var recorded = RecordedTrace.Read("pull-Beater-2.txt");
        // Recorded under the earlier budget rule (top speed ÷ 4.4 + 0.7 per upgrade point); from a given budget a pull steps as it did.
        var pull = new PullSimulation(recorded.PullBudget, 0, recorded.Pass.PullStartX);
        pull.Launch();
        foreach (var line in recorded.Lines)
        {
            pull.Step((Pedal)line.Gear, line.Drain);
            Near(line.Rpm, pull.PullDistance, recorded.File, line.Frame, "budget");
            Near(line.Speed, pull.PullForce, recorded.File, line.Frame, "force");
            Near(line.Position, pull.Distance, recorded.File, line.Frame, "distance");
        }

        Assert.True(pull.Finished);
        Assert.Equal(recorded.Lines[^1].Frame, pull.Frame);
    }

    // The recorder saw the nitro go out after the frame that still burned it.
    private static int LastNitroFrame(RecordedTrace recorded) => recorded.Lines.LastOrDefault(l => l.Nitro).Frame + 1;

    // To the bit: the model keeps the old order of operations, and its own powers round as the runtime's did on these passes.
    private static void Near(float expected, float actual, string file, int frame, string what) =>
        Assert.True(expected == actual, $"{file} frame {frame}: {what} {actual:R}, recorded {expected:R}");
}
