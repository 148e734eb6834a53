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
    private readonly TreeTiming?[] trees = new TreeTiming?[2];
    private readonly double[] dialIns = [-1, -1];
    private readonly double[] reported = [double.NaN, double.NaN];
    private double sinceFinish;
    private double unstepped;

    public Manager.GameType GameType => gameType;

    /// <summary>Where the computer's driving and the pull's draws come from.</summary>
    public ulong Seed => seed;

    /// <summary>Element 0 the opponent, element 1 the player.</summary>
    public IReadOnlyList<GameCar?> Cars => cars;

    public PullSimulation? Pull { get; private set; }

    /// <summary>Counting down, started or over; <see cref="Manager.CurrentGameStatus"/> reads and writes it.</summary>
    public Manager.GameStatus Status { get; internal set; }

    /// <summary>Seconds of the player's pass since the start signal (on a tree its green), in whole steps; 0 before it.</summary>
    /// <remarks>After the player's finish its pass stands still, and the frames since count on in whole steps, so a ghost or an opponent still running keeps its clock.</remarks>
    public double RaceTime
    {
        get
        {
            var player = cars.Length > 1 ? cars[1]?.Simulation : null;
            double after = player is { Finished: true } ? Math.Floor(sinceFinish * TruckSimulation.StepsPerSecond + 1e-4) / TruckSimulation.StepsPerSecond : 0;
            return (player is { Tree: { } tree } ? SinceGreen(player, tree) : TimeOf(player)) + after;
        }
    }

    /// <summary>Seconds of <paramref name="pass"/> since its start signal, in whole steps; 0 before it or without a pass.</summary>
    public static double TimeOf(TruckSimulation? pass) => pass is { Started: true } ? (pass.Frame - pass.LaunchFrame) / (double)TruckSimulation.StepsPerSecond : 0;

    /// <summary>Whole 1/60 s steps since the race began, counted as the trucks count theirs; the trees run on them.</summary>
    public int Steps { get; private set; }

    /// <summary>The kind of tree this race starts on; null for a pull or a race started by a signal alone.</summary>
    public TreeKind? TreeKind { get; private set; }

    /// <summary>Lane <paramref name="lane"/>'s start tree on the race's steps, or null.</summary>
    public TreeTiming? Tree(int lane) => trees[lane];

    /// <summary>Lane <paramref name="lane"/>'s dial-in in seconds for a bracket race, −1 otherwise.</summary>
    public double DialIn(int lane) => dialIns[lane];

    /// <summary>Who won and why, once a race on a tree is decided; null before, or for a race without a tree.</summary>
    public RaceVerdict? Verdict { get; internal set; }

    /// <summary>For an online race: true when the service's verdict decided it, false when the games' finish messages did; null otherwise.</summary>
    public bool? Verified { get; internal set; }

    /// <summary>The online opponent's pass as the service replayed it, for the slip; null without a verdict that replayed it.</summary>
    public PassResult? OpponentReplay { get; internal set; }

    /// <summary>Lane <paramref name="lane"/>'s reaction when its truck is not simulated here (a ghost's, an online opponent's); NaN when unknown.</summary>
    public double ReportedReaction(int lane) => reported[lane];

    /// <summary>Notes the reaction of a lane whose truck is played back or mirrored, as its pass or its driver's game says it.</summary>
    public void ReportReaction(int lane, double reaction) => reported[lane] = reaction;

    /// <summary>Lane <paramref name="lane"/>'s run for the winner decision, once its truck has a reaction and the time <paramref name="et"/>; null without a tree.</summary>
    public LaneRun? RunOf(int lane, double et)
    {
        if (trees[lane] is not { } tree || et < 0)
            return null;
        double reaction = lanes[lane] is { Tree: not null, Started: true } pass ? pass.Reaction : reported[lane];
        if (double.IsNaN(reaction))
            return null;
        return new LaneRun(tree.Green / TruckSimulation.StepsPerSecond, reaction, et, dialIns[lane]);
    }

    /// <summary>Both lanes have a dial-in: a bracket race.</summary>
    public bool IsBracket => dialIns[0] >= 0 && dialIns[1] >= 0;

    /// <summary>Puts both lanes on a tree of <paramref name="kind"/>; in a bracket the slower dial-in's green comes earlier by the difference.</summary>
    /// <param name="quickGreen">The slower lane's green on the race's steps (the only one outside a bracket), as two games agreed it; null to draw the starter's wait from the seed.</param>
    public void PlanTrees(TreeKind kind, double opponentDialIn = -1, double playerDialIn = -1, double? quickGreen = null)
    {
        TreeKind = kind;
        dialIns[0] = opponentDialIn;
        dialIns[1] = playerDialIn;
        double headStart = IsBracket ? Math.Abs(playerDialIn - opponentDialIn) * TruckSimulation.StepsPerSecond : 0;
        double quick = quickGreen is { } agreed ? agreed + headStart : TreeTiming.PlanGreen(kind, seed, headStart);
        for (int lane = 0; lane < 2; lane++)
        {
            bool slower = IsBracket && dialIns[lane] > dialIns[1 - lane];
            trees[lane] = new TreeTiming(kind, slower ? quick - headStart : quick);
        }
    }

    /// <summary>What lane <paramref name="lane"/>'s tree shows now: its pass's own when it is simulated here, else by the race's steps.</summary>
    /// <param name="launchedAt">For a lane mirrored from a message: the race step its truck left with, −1 while it stands.</param>
    public TreeLights Lights(int lane, int launchedAt = -1)
    {
        if (lanes[lane] is { Tree: not null } pass)
            return pass.Lights;
        return trees[lane] is { } tree ? tree.At(Steps, launchedAt) : default;
    }

    /// <summary>Lane <paramref name="lane"/>'s green has lit.</summary>
    public bool GreenLit(int lane)
    {
        if (lanes[lane] is { Tree: { } own } pass)
            return pass.Frame >= own.Green;
        return trees[lane] is { } tree && Steps >= tree.Green;
    }

    // On a tree the race's clock runs from the player's green, so a late start counts against the player as it does on the strip.
    private static double SinceGreen(TruckSimulation pass, TreeTiming tree) =>
        Math.Max(0, Math.Floor(pass.Frame - tree.Green + 1e-6) / TruckSimulation.StepsPerSecond);

    /// <summary>A frame of <paramref name="dt"/> seconds went by; the race controller calls it every frame.</summary>
    public void Tick(float dt)
    {
        unstepped += dt;
        const double due = TruckSimulation.StepSeconds * (1 - 1e-4);
        while (unstepped >= due)
        {
            unstepped -= TruckSimulation.StepSeconds;
            Steps++;
        }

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
        // The tree goes on the pass's own steps, which start now.
        if (trees[lane] is { } tree)
            pass.Tree = tree with { Green = tree.Green - Steps };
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
        var levels = new int[TruckTraits.PartCount];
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
            Tree = pass.Tree,
            DialIn = dialIns[lane],
            Events = [.. inputs[lane]],
        };
    }

    /// <summary>A seed for a new race from the game's random numbers, so a seeded test run makes the same races.</summary>
    public static ulong NewSeed() => (ulong)(uint)GameRandom.Range(int.MinValue, int.MaxValue) << 32 | (uint)GameRandom.Range(int.MinValue, int.MaxValue);
}
