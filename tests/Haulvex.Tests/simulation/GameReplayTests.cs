using Haulvex.Engine;
using Haulvex.Tests.Vehicle;

namespace Haulvex.Tests.Simulation;

/// <summary>The game's races are their passes: any frame rate or clock gives the same time, and a pass's data alone gives its trace again.</summary>
public sealed class GameReplayTests
{
    /// <summary>Frame times the window may draw at, with how fast the wall clock runs against the frames.</summary>
    public static TheoryData<float, double, int> Rates() => new()
    {
        { 1f / 60f, 1, -1 },
        { 1f / 60f, 10, -1 },
        { 1f / 60f, 0.1, -1 },
        { 1f / 10f, 1, -1 },
        { 1f / 144f, 1, -1 },
        { 1f / 240f, 0.1, -1 },
        { 1f / 60f, 1, 300 },
    };

    [Theory]
    [MemberData(nameof(Rates))]
    public void APassTakesTheSameTimeAtAnyFrameRateWallClockSpeedOrStall(float dt, double clockRate, int stallFrame)
    {
        using var strip = StripScene.StartUp();
        var car = strip.Player;
        strip.Prepare(car, "Beater", 1);
        strip.Opponent.SceneObject.SetActive(false);
        strip.Step();
        car.GasType = 1;
        strip.Go();
        var clock = strip.Host.Clock!;
        for (int frame = 0; car.Enabled && frame < 60 * 240; frame++)
        {
            // The host moves the wall clock by the frame time; this moves it on by the rest of the rate.
            float step = frame == stallFrame ? 0.1f : dt;
            clock.Advance(TimeSpan.FromSeconds(step * (clockRate - 1) > 0 ? step * (clockRate - 1) : 0));
            strip.Step(step);
        }

        Assert.False(car.Enabled);
        // The same motion at 60 frames a second ends in frame 989 of the pass, its crossing inside it.
        Assert.Equal(989, car.Simulation!.FinishStep);
        Assert.Equal("16.480", WinnerDecision.FormatTime(car._Finish));
        Assert.Equal(car.Simulation.Result.ET, car._Finish);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ARaceAgainstTheComputerReplaysFromItsPassesToTheSameTimesAndPositions(bool manual)
    {
        using var game = TestGame.Start();
        var host = game.Host;
        Shifting.Current = manual ? Shifting.Mode.Manual : Shifting.Mode.Auto;
        host.Press("QuickGame");
        var car = game.Player;
        host.LaunchOnGreen();
        Assert.True(game.RunUntil(() =>
        {
            // Shift near the red line, as a player does; the nitro once in third.
            if (manual && car.Simulation is { Started: true } && car.rpm >= car.CData!.RedLine - 150f)
                car.Gearbox!.ShiftUp();
            if (car.CurrentGear == 2 && !car.NitroUsed)
                car.UseNitro();
            return game.Screens.PanelRaceFinished!.activeSelf;
        }, 60f), "no result screen");

        var session = Manager.Session!;
        var run = host.Scene.FindAll<RaceRecorder>().Single().Run;
        foreach (int lane in new[] { 0, 1 })
        {
            var pass = session.PassOf(lane)!;
            var live = session.Lane(lane)!;
            Assert.True(Pass.TryFromJson(pass.ToJson(), out var read, out string problem), problem);
            Assert.Equal(lane == 0, pass.ComputerLevel >= 0);
            var trace = new TraceFrame[Pass.MaxFrames];
            var replay = Simulator.Simulate(read!, game.Manager._CarData!.CData.CarList.Single(c => c.Id == pass.TruckId).Traits, trace);

            Assert.Equal(live.Result, replay.Result);
            Assert.Equal(live.Frame, replay.Frames);
            Assert.Equal(session.Cars[lane]!._Finish, replay.Result.ET);
            // Every sample the recorder took is where the replay has the truck in that step.
            var recorded = run.Lanes[lane];
            Assert.True(recorded.Count > 100, $"lane {lane} has {recorded.Count} samples");
            foreach (var sample in recorded.Samples[1..])
            {
                // The race's clock runs from the player's green, on both lanes' steps.
                int frame = (int)session.Lane(1)!.Tree!.Value.Green + (int)Math.Round(sample.Time * 60);
                var step = trace[frame - 1];
                Assert.Equal(sample.Position, step.X + live.Truck.StartOffset);
                Assert.Equal(sample.Speed, step.Speed);
                Assert.Equal(sample.Gear, step.Gear);
            }
        }

        Assert.Contains(session.PassOf(1)!.Events, e => e.Input == PassInput.Nitro);
        Assert.Equal(manual, session.PassOf(1)!.Events.Any(e => e.Input == PassInput.ShiftUp));
    }

    [Fact]
    public void APullDrawnAtSixtyOrTenFramesASecondReplaysFromItsPassToTheSameDistance()
    {
        foreach (float dt in new[] { 1f / 60f, 0.1f })
        {
            using var game = TestGame.Start();
            PullTests.StartPull(game);
            game.Host.Hold(Key.Up);
            Assert.True(game.Host.RunUntil(() =>
            {
                // Off the gas for half a second once the force has built a little, then on again.
                var now = game.Player.PullSimulation;
                if (now is { Frame: > 120 and < 150 })
                    game.Host.Release(Key.Up);
                else
                    game.Host.Hold(Key.Up);
                return Manager.CurrentGameStatus == Manager.GameStatus.NotPlaying;
            }, 60f, dt), "the pull never ended");

            var live = game.Player.PullSimulation!;
            var pass = Manager.Session!.PassOf(1)!;
            Assert.Equal(PassKind.Pull, pass.Kind);
            Assert.Contains(pass.Events, e => e.Input == PassInput.Off);
            var replay = Simulator.Simulate(pass, game.Player.CData!.Traits);
            Assert.Equal(live.Frame, replay.Frames);
            Assert.Equal(live.Distance, replay.PullDistance);
            Assert.Equal(live.X, game.Player.Transform.LocalPosition.X);
        }
    }
}
