namespace Haulvex.Tests.Simulation;

/// <summary>Sled pulls of a catalogue truck from the start line, stepped by the simulation alone.</summary>
internal static class PullRuns
{
    /// <summary>The seeds a pull figure is averaged over.</summary>
    public const int Seeds = 20;

    /// <summary>Half a second of steps.</summary>
    public const int HalfSecond = TruckSimulation.StepsPerSecond / 2;

    /// <summary>A pull with the gas held from the start but off for <paramref name="liftSteps"/> steps from step <paramref name="liftFrom"/>.</summary>
    public static PullSimulation Run(TruckTraits truck, int upgrades, ulong seed, int liftFrom = 0, int liftSteps = 0)
    {
        var pull = new PullSimulation(PullSimulation.Budget(truck, upgrades), seed, Pass.PullStart);
        pull.Launch();
        while (!pull.Finished)
            pull.Step(pull.Frame >= liftFrom && pull.Frame < liftFrom + liftSteps ? Pedal.Off : Pedal.Gas);
        return pull;
    }

    /// <summary>The gas-held pull's distance from the start line, unrounded, the mean of <see cref="Seeds"/> seeds.</summary>
    public static double GasHeld(TruckTraits truck, int upgrades)
    {
        double total = 0;
        for (ulong seed = 1; seed <= Seeds; seed++)
            total += PassScores.PullDistance(Run(truck, upgrades, seed).Distance);
        return total / Seeds;
    }

    /// <summary>The upgrade count with every part at <paramref name="level"/>.</summary>
    public static int AllPartsAt(int level) => TruckTraits.Upgrades(Enumerable.Repeat(level, TruckTraits.PartCount).ToArray());
}
