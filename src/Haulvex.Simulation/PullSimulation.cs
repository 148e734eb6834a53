namespace Haulvex.Simulation;

/// <summary>One sled pull, stepped at a fixed 1/60 s: the budget drains, the pulling force builds and moves the truck.</summary>
/// <remarks>On the gas the budget drains by a factor drawn from the seed every step; the pull ends when the budget is used up.</remarks>
public sealed class PullSimulation
{
    public const float StartForce = 2f;
    public const float TopForce = 10f;

    /// <summary>World units moved a second for each unit of force over the start force.</summary>
    public const float Travel = 1.35f;

    private SimRandom random;

    /// <param name="budget">The pull budget at the start (see <see cref="Budget"/>).</param>
    /// <param name="startX">Where the truck's origin stands; the truck's own coordinate is stepped, so its rounding is the truck's.</param>
    /// <param name="force">The force at the start; a pull starts at <see cref="StartForce"/>.</param>
    public PullSimulation(float budget, ulong seed, float startX = 0f, float force = StartForce)
    {
        PullForce = force;
        StartBudget = budget;
        StartX = startX;
        X = startX;
        PullDistance = budget;
        random = new SimRandom(seed);
    }

    public float StartBudget { get; }

    /// <summary>The budget left; the pull ends when it reaches 0.</summary>
    public float PullDistance { get; private set; }

    /// <summary>The pulling force, 2 to 10.</summary>
    public float PullForce { get; private set; }

    public float StartX { get; }

    /// <summary>The truck's origin along the ground.</summary>
    public float X { get; private set; }

    /// <summary>World units the truck has moved from its start.</summary>
    public float Distance => X - StartX;

    /// <summary>The drain factor drawn for the last step on the gas.</summary>
    public float Drain { get; private set; }

    public int Frame { get; private set; }

    /// <summary>The pedal of the last step.</summary>
    public Pedal Pedal { get; private set; }

    public bool Finished => PullDistance <= 0f;

    /// <summary>The start signal has come; before it a step only counts.</summary>
    public bool Started { get; private set; }

    public void Launch() => Started = true;

    /// <summary>The least budget a pull starts with.</summary>
    public const float LeastBudget = 20f;

    /// <summary>The most budget a pull starts with.</summary>
    public const float MostBudget = 80f;

    /// <summary>Budget each upgrade point adds; small enough that the best truck fully upgraded still stays under the most.</summary>
    public const float BudgetPerUpgrade = 0.16f;

    /// <summary>The budget a truck starts a pull with: the catalogue's for the truck and more for every upgrade, within 20 and 80.</summary>
    public static float Budget(TruckTraits truck, int upgrades) =>
        Math.Clamp(truck.PullBudget + upgrades * BudgetPerUpgrade, LeastBudget, MostBudget);

    /// <summary>One step with the budget's drain drawn from the seed.</summary>
    public void Step(Pedal pedal)
    {
        if (Finished)
            return;
        if (!Started)
        {
            Frame++;
            Pedal = pedal;
            return;
        }

        Step(pedal, pedal == Pedal.Gas ? random.Range(1.2f, 1.4f) : 0f);
    }

    /// <summary>One step with a given drain factor; a pull played from recorded draws steps through here.</summary>
    public void Step(Pedal pedal, float drain)
    {
        if (Finished)
            return;
        Frame++;
        Pedal = pedal;
        float dt = TruckSimulation.StepTime;
        float e;
        if (pedal == Pedal.Gas)
        {
            Drain = drain;
            PullDistance -= (PullDistance > 10f ? 3f : 2f) * dt * drain;
            e = 1f + dt / 5f;
        }
        else
        {
            PullDistance -= 20f * dt;
            e = pedal == Pedal.Brake ? 0.8f : 1f - dt;
        }

        PullForce = SimMath.Pow(PullForce, e);
        PullForce = Math.Clamp(MathF.Min(PullDistance, PullForce), StartForce, TopForce);
        X += (PullForce - StartForce) * dt * Travel;
    }
}
