using Haulvex.Engine;

namespace Haulvex;

/// <summary>One drag race or sled pull: both trucks' passes, the inputs they were given, and what a pass needs to be simulated again.</summary>
/// <remarks>
/// The race controller makes one at every start; the trucks step their passes and note their inputs here, and the recorder,
/// the result and the time slip read the race's time from it. Lanes are the controller's: 0 the opponent, 1 the player.
/// </remarks>
public sealed class RaceSession(Manager.GameType gameType, ulong seed, GameCar?[] cars)
{
    private readonly TruckSimulation?[] lanes = new TruckSimulation?[2];
    private readonly List<PassEvent>[] inputs = [[], []];
    private double sinceFinish;

    public Manager.GameType GameType => gameType;

    /// <summary>Where the computer's driving and the pull's draws come from.</summary>
    public ulong Seed => seed;

    /// <summary>Element 0 the opponent, element 1 the player.</summary>
    public IReadOnlyList<GameCar?> Cars => cars;

    public PullSimulation? Pull { get; private set; }

    /// <summary>Counting down, started or over; <see cref="Manager.CurrentGameStatus"/> reads and writes it.</summary>
    public Manager.GameStatus Status { get; internal set; }

    /// <summary>Seconds of the player's pass since the start signal, in whole steps; 0 before it.</summary>
    /// <remarks>After the player's finish its pass stands still, and the frames since count on in whole steps, so a ghost or an opponent still running keeps its clock.</remarks>
    public double RaceTime
    {
        get
        {
            var player = cars.Length > 1 ? cars[1]?.Simulation : null;
            double after = player is { Finished: true } ? Math.Floor(sinceFinish * TruckSimulation.StepsPerSecond + 1e-4) / TruckSimulation.StepsPerSecond : 0;
            return TimeOf(player) + after;
        }
    }

    /// <summary>Seconds of <paramref name="pass"/> since its start signal, in whole steps; 0 before it or without a pass.</summary>
    public static double TimeOf(TruckSimulation? pass) => pass is { Started: true } ? (pass.Frame - pass.LaunchFrame) / (double)TruckSimulation.StepsPerSecond : 0;

    /// <summary>A frame of <paramref name="dt"/> seconds went by; the race controller calls it every frame.</summary>
    public void Tick(float dt)
    {
        if (cars.Length > 1 && cars[1]?.Simulation is { Finished: true })
            sinceFinish += dt;
    }

    /// <summary>The pass of lane <paramref name="lane"/>, or null when no truck is simulated there.</summary>
    public TruckSimulation? Lane(int lane) => lanes[lane];

    /// <summary>A lane's truck starts a new pass.</summary>
    internal void Begin(GameCar car, TruckSimulation pass)
    {
        int lane = Array.IndexOf(cars, car);
        if (lane < 0)
            return;
        lanes[lane] = pass;
        inputs[lane].Clear();
    }

    /// <summary>The player's truck starts a pull.</summary>
    internal void Begin(GameCar car, PullSimulation pull)
    {
        if (Array.IndexOf(cars, car) != 1)
            return;
        Pull = pull;
        inputs[1].Clear();
        inputs[1].Add(new PassEvent(pull.Frame, PassInput.Launch));
    }

    /// <summary>Notes an input of a lane's truck that takes effect with its next step.</summary>
    internal void Record(GameCar car, PassInput input)
    {
        int lane = Array.IndexOf(cars, car);
        if (lane < 0)
            return;
        int frame = Pull != null && lane == 1 ? Pull.Frame : lanes[lane]?.Frame ?? -1;
        if (frame >= 0)
            inputs[lane].Add(new PassEvent(frame, input));
    }

    /// <summary>Lane <paramref name="lane"/>'s pass as data, to be simulated again; null when no truck was simulated there.</summary>
    public Pass? PassOf(int lane)
    {
        var car = cars[lane];
        if (car?.CData == null || car._UserData is not { } record)
            return null;
        var levels = new int[TruckSpec.PartCount];
        foreach (var item in record.Items)
        {
            int part = (int)item.Type;
            if (part >= 0 && part < levels.Length)
                levels[part] = item.Level;
        }

        if (lane == 1 && Pull is { } pull)
        {
            return new Pass
            {
                Kind = PassKind.Pull,
                TruckId = car.CData.Id,
                PartLevels = levels,
                Wheels = record.CurrentTire,
                Seed = seed,
                PullStartX = pull.StartX,
                Events = [.. inputs[lane]],
            };
        }

        if (lanes[lane] is not { } pass)
            return null;
        return new Pass
        {
            TruckId = pass.Truck.Id,
            PartLevels = levels,
            Wheels = record.CurrentTire,
            Tune = pass.Truck.Tune?.ToText(),
            Mode = pass.Mode,
            Seed = seed,
            ComputerLevel = pass.ComputerLevel,
            Finish = pass.Finish,
            Events = [.. inputs[lane]],
        };
    }

    /// <summary>A seed for a new race from the game's random numbers, so a seeded test run makes the same races.</summary>
    public static ulong NewSeed() => (ulong)(uint)GameRandom.Range(int.MinValue, int.MaxValue) << 32 | (uint)GameRandom.Range(int.MinValue, int.MaxValue);
}
