/*
 * Checks two race helpers on a bare scene, without a whole game: the shift light, which picks a
 * picture from the engine speed, and KeepContinue, which rolls a truck on for a limited time. Each
 * test builds its truck with Truck and then drives time by hand through scene.Frame.
 */
using Haulvex.Engine;

namespace Haulvex.Tests.Vehicle;

public sealed class RaceAidsTests : IDisposable
{
    private const float Dt = 0.02f;

    /// <summary>
    /// Made anew for each test case, so no objects from an earlier test receive frames.
    /// </summary>
    private readonly Scene scene = Scene.Reset();

    /// <summary>
    /// The status is static and would otherwise outlive the test.
    /// </summary>
    public void Dispose() => Manager.CurrentGameStatus = Manager.GameStatus.NotPlaying;

    private static GameCar Truck()
    {
        var catalogue = CatalogueTests.Catalogue("{\"Id\":\"Solo\"}");
        catalogue.SetCarProperties();
        // The car component is disabled, so in the roll tests only KeepContinue can move the
        // truck.
        var car = new SceneObject("Truck").AddComponent<GameCar>(c => c.Enabled = false);
        catalogue.LoadCar(car, "Solo", DontSetPosition: false, LoadSound: false, userCar: false);
        return car;
    }

    /// <summary>
    /// A stage of -1 means the light is off. The edges matter: -1000 is dark between stages 0 and
    /// 1, 250 is dark between stages 2 and 3, and 2500 is dark again.
    /// </summary>
    [Theory]
    [InlineData(-2000f, -1)]
    [InlineData(-1500f, 0)]
    [InlineData(-1000f, -1)]
    [InlineData(-999f, 1)]
    [InlineData(-200f, 2)]
    [InlineData(250f, -1)]
    [InlineData(251f, 3)]
    [InlineData(2499f, 3)]
    [InlineData(2500f, -1)]
    public void TheShiftLightShowsTheStageAroundTheRedLine(float fromRedLine, int stage)
    {
        var player = Truck();
        new SceneObject("Manager").AddComponent<Manager>(m => m.Cars = [null, player]);
        Sprite[] sprites = [.. Enumerable.Range(0, 4).Select(i => new Sprite("stage" + i, 1, 1, [Color.White]))];
        // Starts in the opposite state to the expected one, so the check passes only if the alert
        // really switches the picture.
        var picture = new SceneObject("ShiftLight").AddComponent<Image>(i => i.Enabled = stage < 0);
        new SceneObject("RPMAlert").AddComponent<RPMAlert>(a =>
        {
            a.points = sprites;
            a.pointImage = picture;
        }).Begin(new RaceSession(Manager.GameType.AI, 1, [null, player]));
        player.rpm = player.CData!.RedLine + fromRedLine;

        scene.Frame(Dt);

        Assert.True(player.IsPlayer);
        Assert.Equal(stage >= 0, picture.Enabled);
        if (stage >= 0)
            Assert.Same(sprites[stage], picture.Sprite);
    }

    [Fact]
    public void KeepContinueRollsTheTruckOnForThreeSecondsThenStops()
    {
        var car = Truck();
        car.speed = 60f;
        car.GasType = 1;
        var keep = car.SceneObject.AddComponent<KeepContinue>(k =>
        {
            k.gameCar = car;
            k.Enabled = false;
        });

        scene.Frame(Dt);
        Assert.Equal(0f, car.GetProperPosition());

        keep.Enabled = true;
        // Stops just short of three seconds; the two frames after the checks then carry the timer
        // past its end, with room for float rounding.
        for (float t = 0; t < 2.98f; t += Dt)
            scene.Frame(Dt);
        Assert.True(keep.Enabled);
        float rolled = car.GetProperPosition();
        Assert.True(rolled > 30f, $"rolled only {rolled}");

        scene.Frame(Dt);
        scene.Frame(Dt);
        Assert.False(keep.Enabled);
        float stopped = car.GetProperPosition();
        scene.Frame(Dt);
        Assert.Equal(stopped, car.GetProperPosition());
    }

    /// <summary>
    /// Switching off and on after one second must not grant a new roll: the truck stops near 3 s,
    /// where a restarted timer would run to about 4 s.
    /// </summary>
    [Fact]
    public void EnabledTwiceWithinTheRollItStopsAtTheFirstTimer()
    {
        var car = Truck();
        var keep = car.SceneObject.AddComponent<KeepContinue>(k => k.gameCar = car);

        for (float t = 0; t < 1f; t += Dt)
            scene.Frame(Dt);
        keep.Enabled = false;
        scene.Frame(Dt);
        keep.Enabled = true;
        for (float t = 1f + Dt; t < 2.9f; t += Dt)
            scene.Frame(Dt);
        Assert.True(keep.Enabled);
        for (float t = 2.9f; t < 3.1f; t += Dt)
            scene.Frame(Dt);

        Assert.False(keep.Enabled);
    }
}
