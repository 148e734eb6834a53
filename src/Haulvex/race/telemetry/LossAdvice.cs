namespace Haulvex;

/// <summary>The tip under a lost race: its biggest cause, found in the player's own pass stepped again.</summary>
/// <remarks>
/// Each mistake is weighed in seconds of drive it cost, by the simulation's own rules: a bogged or spinning launch and an
/// early shift hold the drive down for a while, a late shift sits on the limiter. The other truck's power is the cause
/// when the same truck driven cleanly, with the gearbox shifting and the gas down from the start, would still have lost.
/// A race on a tree can be lost before all that: a red light, a breakout, or a slow reaction to the green.
/// </remarks>
public static class LossAdvice
{
    public enum Cause
    {
        Power = 0,
        Bogged = 1,
        Wheelspin = 2,
        EarlyShifts = 3,
        LateShifts = 4,
        OffTheGas = 5,
        RedLight = 6,
        BrokeOut = 7,
        Reaction = 8,
        OverDialIn = 9,
    }

    /// <summary>What the pass shows: the drive lost to each kind of mistake, and the quarter of the same truck driven cleanly.</summary>
    public readonly record struct Findings(LaunchGrade Launch, float LaunchLoss, int EarlyShifts, float EarlyLoss, float LateLoss, bool Lifted, double CleanQuarter);

    public const string PowerTip = "their truck is quicker: upgrade yours";
    public const string BoggedTip = "the launch bogged: leave in the green zone";
    public const string WheelspinTip = "the tyres spun: leave in the green zone";
    public const string EarlyTip = "shifted early: wait for every lamp";
    public const string LateTip = "shifted late: shift before the limiter";
    public const string OffTheGasTip = "keep the gas down all the way to the line";
    public const string RedLightTip = "red light: wait for the green";
    public const string BrokeOutTip = "broke out: dial in a quicker time";
    public const string ReactionTip = "slow off the line: go on the green";
    public const string OverDialInTip = "slower than your dial-in: dial in a slower time";

    public static string Tip(Cause cause) => cause switch
    {
        Cause.Bogged => BoggedTip,
        Cause.Wheelspin => WheelspinTip,
        Cause.EarlyShifts => EarlyTip,
        Cause.LateShifts => LateTip,
        Cause.OffTheGas => OffTheGasTip,
        Cause.RedLight => RedLightTip,
        Cause.BrokeOut => BrokeOutTip,
        Cause.Reaction => ReactionTip,
        Cause.OverDialIn => OverDialInTip,
        _ => PowerTip,
    };

    /// <summary>The biggest cause of a loss to an opponent that took <paramref name="opponentQuarter"/> seconds (−1 if it never finished).</summary>
    public static Cause Judge(Findings found, double opponentQuarter)
    {
        if (found.CleanQuarter < 0 || (opponentQuarter >= 0 && found.CleanQuarter >= opponentQuarter))
            return Cause.Power;
        float worst = 0f;
        var cause = found.Lifted ? Cause.OffTheGas : Cause.Power;
        if (found.LaunchLoss > worst)
            (worst, cause) = (found.LaunchLoss, found.Launch == LaunchGrade.Wheelspin ? Cause.Wheelspin : Cause.Bogged);
        if (found.EarlyLoss > worst)
            (worst, cause) = (found.EarlyLoss, Cause.EarlyShifts);
        if (found.LateLoss > worst)
            cause = Cause.LateShifts;
        return cause;
    }

    /// <summary>The cause of a loss decided at the tree or by the dial-ins, or null when the race was lost on the strip.</summary>
    public static Cause? AtTheTree(LaneRun player, LaneRun opponent)
    {
        if (player.RedLight)
            return Cause.RedLight;
        if (opponent.RedLight)
            return null;
        double reactionLoss = player.Reaction - opponent.Reaction;
        if (player.DialIn >= 0 && opponent.DialIn >= 0)
        {
            if (player.Breakout > 0)
                return Cause.BrokeOut;
            // Evened out by the dial-ins, the race is lost on the reaction or on running over the dial-in.
            double overLoss = (player.ET - player.DialIn) - (opponent.ET - opponent.DialIn);
            return reactionLoss >= overLoss ? Cause.Reaction : Cause.OverDialIn;
        }

        // More lost at the tree than down the strip (a holeshot, or two equal trucks split by the reaction): the reaction.
        return reactionLoss > 0 && reactionLoss >= player.ET - opponent.ET ? Cause.Reaction : null;
    }

    /// <summary>Steps <paramref name="pass"/> again and weighs its mistakes.</summary>
    public static Findings Study(Pass pass, TruckTraits truck)
    {
        var sim = new TruckSimulation(truck, pass.Upgrades, pass.Mode, pass.Finish, pass.ComputerLevel, pass.Seed);
        var events = pass.Events;
        int next = 0, early = 0, limiterSteps = 0;
        bool lifted = false;
        while (!sim.Finished && sim.Frame < Pass.MaxFrames)
        {
            while (next < events.Count && events[next].Frame <= sim.Frame)
            {
                var input = events[next++].Input;
                lifted |= sim.Started && input is PassInput.Off or PassInput.Brake;
                if (input == PassInput.ShiftUp)
                    early += sim.ShiftUp() == ShiftGrade.Early ? 1 : 0;
                else
                    Simulator.Apply(sim, input);
            }

            sim.Step();
            // On the limiter below the top gear, a shift is overdue and the time is lost.
            if (sim.Mode == PassMode.Manual && sim.Started && sim.Gear < truck.GearCount - 1 && sim.Rpm >= truck.Limiter)
                limiterSteps++;
        }

        float launchLoss = sim.Launched switch
        {
            LaunchGrade.Bogged => (1f - TruckSimulation.LaunchBogDrive) * TruckSimulation.LaunchBogSeconds,
            LaunchGrade.Wheelspin => (1f - TruckSimulation.SpinDrive) * TruckSimulation.SpinSeconds,
            _ => 0f,
        };
        float earlyLoss = early * (1f - TruckSimulation.BogDrive) * TruckSimulation.BogSeconds;
        return new Findings(sim.Launched, launchLoss, early, earlyLoss, limiterSteps * TruckSimulation.StepTime, lifted, Clean(pass, truck));
    }

    /// <summary>The tip for the player's lost race in <paramref name="session"/>, or the power tip when its pass cannot be read.</summary>
    public static string For(RaceSession? session)
    {
        if (session?.PassOf(1) is not { Kind: PassKind.Race } pass || session.Cars[1]?.CData is not { } data || data.Id != pass.TruckId)
            return PowerTip;
        double opponent = session.Cars[0] is { _Finish: >= 0 } rival ? rival._Finish : -1;
        if (session.RunOf(1, session.Cars[1]!._Finish) is { } mine && session.RunOf(0, opponent) is { } theirs && AtTheTree(mine, theirs) is { } atTree)
            return Tip(atTree);
        return Tip(Judge(Study(pass, data.Traits), opponent));
    }

    // The same truck and tune with the gearbox shifting, the gas down from the first step and the nitro where it was used.
    private static double Clean(Pass pass, TruckTraits truck)
    {
        var events = new List<PassEvent> { new(0, PassInput.Gas) };
        events.AddRange(pass.Events.Where(e => e.Input is PassInput.Launch or PassInput.Nitro));
        var clean = new Pass
        {
            TruckId = pass.TruckId,
            PartLevels = pass.PartLevels,
            Wheels = pass.Wheels,
            Mode = PassMode.Auto,
            Seed = pass.Seed,
            Finish = pass.Finish,
            Events = events,
        };
        var result = Simulator.Simulate(clean, truck).Result;
        return result.Quarter;
    }
}
