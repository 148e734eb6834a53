using System.Globalization;
using Haulvex.Engine;
using Haulvex.Tests.Screens;

namespace Haulvex.Tests.Race;

/// <summary>The race screen's speed readout against the time slip of the same race.</summary>
public sealed class SpeedReadoutTests : IDisposable
{
    private readonly TestGame game = TestGame.Start();

    public void Dispose() => game.Dispose();

    [Theory]
    [InlineData("Beater", 0)]
    [InlineData("Dominance", 7)]
    public void TheReadoutConvertsAsTheSlipDoesAndReadsTheTrapSpeedAtTheLine(string truck, int partLevel)
    {
        var car = new UserData.Car(truck);
        foreach (var item in car.Items)
            item.Level = Math.Max(item.Level, partLevel);
        game.User.CarList.Add(car);
        game.User.CurrentCar = game.User.CarList.Count - 1;
        var recorder = game.Host.Scene.FindAll<RaceRecorder>().Single();
        var readout = game.Host.Scene.FindAll<SpeedReadout>(includeInactive: true).Single();
        var player = Manager.Instance!.Cars[1]!;

        game.Host.Press("QuickGame");
        game.Host.RunFor(1f);
        Assert.Equal(("0", RaceScreen.SpeedUnit), (game.Host.Label("SpeedReadout"), game.Host.Label("SpeedUnit")));
        game.Host.LaunchOnGreen();

        int compared = 0;
        double atLine = -1;
        for (int frame = 0; frame < 60 * 60 && atLine < 0; frame++)
        {
            game.Host.Step();
            var lane = recorder.Run.Lanes[1];
            if (!recorder.IsRecording)
                continue;
            Assert.Equal(TimeSlip.Mph(lane, player.speed), readout.Mph);
            Assert.Equal(Math.Round(readout.Mph, MidpointRounding.AwayFromZero).ToString(CultureInfo.InvariantCulture), game.Host.Label("SpeedReadout"));
            compared++;
            if (player._Finish >= 0)
                atLine = readout.Mph;
        }

        Assert.True(compared > 100, $"only {compared} frames of the race were compared");
        Assert.True(game.Host.RunUntil(() => TestGame.IsOpen(game.Screens.PanelRaceFinished!), 30f), "no result");
        // The trap is the mean over the last 66 ft, and the speed moves a little across them (gaining, or held at the
        // limiter): the readout at the line agrees with it to within a mile an hour.
        double trap = TimeSlip.From(recorder.Run).Player.QuarterMph;
        Assert.InRange(atLine, trap - 1.0, trap + 1.0);
    }
}
