using System.Numerics;
using Haulvex.Engine;
using Haulvex.Tests.Screens;
using Xunit.Abstractions;

namespace Haulvex.Tests.Race;

/// <summary>The race camera over the last fifth and the finish: each truck in the picture as it crosses, with no scenery between.</summary>
public sealed class FinishCameraTests(ITestOutputHelper output) : IDisposable
{
    // The window's shape; the lens's field of view is the height.
    private const float Aspect = 16f / 9f;

    // A truck counts as in the picture when its middle lies within this share of the half-width and half-height.
    private const float Margin = 0.85f;

    private readonly TestGame game = TestGame.Start();

    public void Dispose() => game.Dispose();

    [Theory]
    [InlineData("Beater", false)]
    [InlineData("Beater", true)]
    [InlineData("Dominance", false)]
    [InlineData("Dominance", true)]
    public void BothTrucksAreSeenCrossingTheLineWithNothingInTheWay(string truck, bool upgraded)
    {
        var user = game.User;
        var car = new UserData.Car(truck);
        if (upgraded)
        {
            foreach (var item in car.Items)
                item.Level = 7;
        }

        user.CarList.Add(car);
        user.CurrentCar = user.CarList.Count - 1;
        var manager = Manager.Instance!;
        var (rival, player) = (manager.Cars[0]!, manager.Cars[1]!);
        var scenery = new SceneryRays(game.Screens.GameLevel!);

        manager.StartGame(true, truck);
        game.Host.Hold(Key.Up);
        var seen = new List<string>();
        for (int frame = 0; frame < 60 * 60 && seen.Count < 2; frame++)
        {
            bool[] racing = [rival._Finish < 0, player._Finish < 0];
            game.Host.Step();
            foreach (var (lane, was) in new[] { (rival, racing[0]), (player, racing[1]) })
            {
                if (!was || lane._Finish < 0)
                    continue;
                var camera = Camera.Main!;
                var middle = lane.Transform.Position + Vector3.UnitY;
                var shown = SceneryRays.OnScreen(camera, middle, Aspect);
                var (x, y) = (shown.X, shown.Y);
                string name = lane == player ? "player" : "opponent";
                output.WriteLine($"{name} crossed at {lane._Finish:F2} s; camera at {camera.Transform.Position}, truck at ({x:F2}, {y:F2}) of the half-frame");
                Assert.True(Math.Abs(x) < Margin && Math.Abs(y) < Margin, $"the {name} crossed out of the picture, at ({x:F2}, {y:F2})");
                Assert.False(scenery.Blocked(camera.Transform.Position, middle), $"scenery stands between the camera and the {name} as it crosses");
                seen.Add(name);
            }
        }

        Assert.Equal(2, seen.Count);
    }
}
