namespace Haulvex.Simulation;

/// <summary>One step of a simulated pass: for a race the truck's gear, road speed, engine speed and origin; for a pull the force (as speed), the budget left (as rpm) and the origin.</summary>
public readonly record struct TraceFrame(int Frame, int Gear, float Speed, float Rpm, float X, bool Nitro);

/// <summary>What simulating a pass gave: its times, the steps taken and, for a pull, the distance moved.</summary>
public readonly record struct Replay(PassResult Result, int Frames, float PullDistance);

/// <summary>Simulates recorded passes again, from their data alone.</summary>
public static class Simulator
{
    /// <summary>Steps <paramref name="pass"/> to its end (the finish line, the pull's end or <see cref="Pass.MaxFrames"/>), writing each step into <paramref name="trace"/> while it has room.</summary>
    /// <remarks>Allocates the truck's simulation once; the steps allocate nothing.</remarks>
    public static Replay Simulate(Pass pass, TruckTraits truck, Span<TraceFrame> trace = default)
    {
        if (pass.TruckId != truck.Id)
            throw new ArgumentException($"the pass is of {pass.TruckId}, not {truck.Id}", nameof(truck));
        if (!Pass.Replays(pass.Version, pass.Kind))
            throw new ArgumentException($"the pass was made by simulation version {pass.Version}; this one replays version {Pass.CurrentVersion}", nameof(pass));
        if (pass.Kind == PassKind.Pull)
            return SimulatePull(pass, truck, trace);
        if (pass.Tune != null)
        {
            var tune = TruckTune.For(truck.Stock, pass.Tune, out string? problem) ?? throw new ArgumentException($"the pass's tune does not fit {truck.Id}: {problem}", nameof(pass));
            truck = truck.Stock.Tuned(tune);
        }

        return SimulateRace(pass, truck, trace);
    }

    /// <summary>A 64-bit FNV-1a hash of the trace's every bit, for comparing traces across machines and builds.</summary>
    public static ulong Hash(ReadOnlySpan<TraceFrame> trace)
    {
        ulong hash = 14695981039346656037UL;
        foreach (var f in trace)
        {
            hash = Mix(hash, (uint)f.Frame);
            hash = Mix(hash, (uint)f.Gear);
            hash = Mix(hash, BitConverter.SingleToUInt32Bits(f.Speed));
            hash = Mix(hash, BitConverter.SingleToUInt32Bits(f.Rpm));
            hash = Mix(hash, BitConverter.SingleToUInt32Bits(f.X));
            hash = Mix(hash, f.Nitro ? 1u : 0u);
        }

        return hash;
    }

    /// <summary>Applies one recorded input to a truck about to step.</summary>
    public static void Apply(TruckSimulation truck, PassInput input)
    {
        switch (input)
        {
            case PassInput.Off:
                truck.SetPedal(Pedal.Off);
                break;
            case PassInput.Gas:
                truck.SetPedal(Pedal.Gas);
                break;
            case PassInput.Brake:
                truck.SetPedal(Pedal.Brake);
                break;
            case PassInput.ShiftUp:
                truck.ShiftUp();
                break;
            case PassInput.Nitro:
                truck.UseNitro();
                break;
            case PassInput.Launch:
                truck.Launch();
                break;
        }
    }

    private static Replay SimulateRace(Pass pass, TruckTraits truck, Span<TraceFrame> trace)
    {
        var sim = new TruckSimulation(truck, pass.Upgrades, pass.Mode, pass.Finish, pass.ComputerLevel, pass.Seed) { Tree = pass.Tree };
        var events = pass.Events;
        int next = 0;
        while (!sim.Finished && sim.Frame < Pass.MaxFrames)
        {
            while (next < events.Count && events[next].Frame <= sim.Frame)
                Apply(sim, events[next++].Input);
            sim.Step();
            int at = sim.Frame - 1;
            if (at < trace.Length)
                trace[at] = new TraceFrame(sim.Frame, sim.Gear, sim.Speed, sim.Rpm, sim.X, sim.NitroActive);
        }

        return new Replay(sim.Result, sim.Frame, 0f);
    }

    private static Replay SimulatePull(Pass pass, TruckTraits truck, Span<TraceFrame> trace)
    {
        var sim = new PullSimulation(PullSimulation.Budget(truck, pass.Upgrades), pass.Seed, pass.PullStartX);
        var events = pass.Events;
        int next = 0;
        var pedal = Pedal.Off;
        while (!sim.Finished && sim.Frame < Pass.MaxFrames)
        {
            for (; next < events.Count && events[next].Frame <= sim.Frame; next++)
            {
                switch (events[next].Input)
                {
                    case PassInput.Launch:
                        sim.Launch();
                        break;
                    case PassInput.Off or PassInput.Gas or PassInput.Brake:
                        pedal = (Pedal)events[next].Input;
                        break;
                }
            }

            sim.Step(pedal);
            int at = sim.Frame - 1;
            if (at < trace.Length)
                trace[at] = new TraceFrame(sim.Frame, 0, sim.PullForce, sim.PullDistance, sim.X, false);
        }

        return new Replay(PassResult.None, sim.Frame, sim.Distance);
    }

    private static ulong Mix(ulong hash, uint value)
    {
        for (int i = 0; i < 4; i++)
        {
            hash ^= (value >> (8 * i)) & 0xFF;
            hash *= 1099511628211UL;
        }

        return hash;
    }
}
