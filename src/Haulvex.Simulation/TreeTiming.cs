namespace Haulvex.Simulation;

/// <summary>How a tree counts down: three ambers one after another, or all three at once.</summary>
public enum TreeKind
{
    /// <summary>The ambers 0.500 s apart, the green 0.500 s after the last.</summary>
    Sportsman = 0,

    /// <summary>The three ambers together, the green 0.400 s later.</summary>
    Pro = 1,
}

/// <summary>What one lane's tree shows at a moment.</summary>
public readonly record struct TreeLights(bool PreStage, bool Stage, int Ambers, bool Green, bool Red);

/// <summary>One lane's start tree on the simulation's clock: the pre-stage and stage bulbs, the ambers and the green, in steps of 1/60 s.</summary>
/// <remarks>
/// <see cref="Green"/> may fall inside a step (a tree started at a moment agreed between two games does), so the reaction time
/// keeps its fraction: a truck leaving with step <c>n</c> leaves at n/60 s and its reaction is that less the green.
/// </remarks>
public readonly record struct TreeTiming(TreeKind Kind, double Green)
{
    /// <summary>Steps between two ambers of a Sportsman tree, and from its last amber to the green (0.500 s).</summary>
    public const int SportsmanSteps = 30;

    /// <summary>Steps from a Pro tree's ambers to its green (0.400 s).</summary>
    public const int ProSteps = 24;

    /// <summary>The stage bulbs light this many steps (0.6 s) after the pre-stage bulbs.</summary>
    public const int StageSteps = 36;

    /// <summary>The starter waits at least this long (0.6 s) after both lanes are staged before the ambers.</summary>
    public const int LeastWaitSteps = 36;

    /// <summary>And up to this much (0.8 s) longer, drawn from the race's seed, so the first amber cannot be counted on.</summary>
    public const int MoreWaitSteps = 48;

    /// <summary>A player's truck still standing this long (5 s) after its green leaves anyway, late.</summary>
    public const int NoShowSteps = 5 * TruckSimulation.StepsPerSecond;

    /// <summary>An online race's green, in steps after the start both games agreed on the service's clock: the stage, half the starter's longest wait and a Sportsman's ambers, the same for either kind of tree.</summary>
    public const int OnlineGreenSteps = StageSteps + LeastWaitSteps + MoreWaitSteps / 2 + 3 * SportsmanSteps;

    /// <summary>A game whose frame starts an online race late takes up to this much (0.5 s) off its green, so both greens light at one moment.</summary>
    public const double MostOnlineLateness = 0.5;

    /// <summary>Steps from the first amber to the green.</summary>
    public static int AmberSpan(TreeKind kind) => kind == TreeKind.Sportsman ? 3 * SportsmanSteps : ProSteps;

    /// <summary>The step at which amber <paramref name="index"/> (0 the top one) lights.</summary>
    public double Amber(int index) => Kind == TreeKind.Sportsman ? Green - (3 - index) * SportsmanSteps : Green - ProSteps;

    /// <summary>The reaction of a truck that left with the step after <paramref name="launchFrame"/>, in seconds; below 0 it left before its green.</summary>
    public double ReactionOf(int launchFrame) => (launchFrame - Green) / TruckSimulation.StepsPerSecond;

    /// <summary>The tree after <paramref name="frame"/> steps, for a truck that left with the step after <paramref name="launchFrame"/> (−1 while it stands).</summary>
    public TreeLights At(int frame, int launchFrame)
    {
        bool red = launchFrame >= 0 && launchFrame < Green;
        bool green = !red && frame >= Green;
        int ambers = 0;
        for (int i = 0; i < 3; i++)
        {
            if (frame >= Amber(i) && frame < Green)
                ambers++;
        }

        // A truck that rolled out of the beams is no longer staged.
        bool staged = launchFrame < 0 || frame <= launchFrame;
        return new TreeLights(staged, staged && frame >= StageSteps, ambers, green, red && frame >= launchFrame);
    }

    /// <summary>The green of the quicker lane of a race: the stage, the starter's wait drawn from <paramref name="seed"/>, room for a bracket's head start of <paramref name="headStartSteps"/>, then the ambers.</summary>
    public static double PlanGreen(TreeKind kind, ulong seed, double headStartSteps)
    {
        var draw = new SimRandom(seed ^ 0x7EEE_7EEE_7EEE_7EEEUL);
        return StageSteps + LeastWaitSteps + draw.Below(MoreWaitSteps + 1) + AmberSpan(kind) + Math.Max(0, headStartSteps);
    }
}
