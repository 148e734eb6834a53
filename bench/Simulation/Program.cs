// Re-simulating recorded passes: for every catalogue truck the garage's whole quarter mile in Manual (the revs held in
// the launch zone, then the gas held and every upshift at the shift engine speed, where the perfect window opens),
// simulated again and again on this one thread. Prints per truck:
//   sim <truck> frames=<n> us_per_pass=<x> bytes_per_pass=<y>
// with the truck's id spaces as underscores; frames are the steps from the first one to the finish line.
using System.Diagnostics;
using System.Globalization;
using Haulvex.Simulation;

int rounds = args.Length > 0 && int.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0 ? n : 2000;
var catalogue = TruckCatalogue.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "cardata.json")));
int[] stockParts = [1, 1, 1, 1, 1, 1];
var passes = catalogue.Trucks.Where(t => t.Id != "UpdateCar").Select(t => (Truck: t, Pass: Prediction.SoloPass(t, stockParts, PassMode.Manual))).ToList();
// Warm up every truck for two seconds first: the runtime compiles the step fully only after many passes, in the
// background, and the first trucks would otherwise be timed on its quick first compilation.
var warm = Stopwatch.StartNew();
while (warm.Elapsed < TimeSpan.FromSeconds(2))
{
    foreach (var (truck, pass) in passes)
        Simulator.Simulate(pass, truck);
}

foreach (var (truck, pass) in passes)
{
    var replay = Simulator.Simulate(pass, truck);

    long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
    var cpu = Process.GetCurrentProcess().TotalProcessorTime;
    var wall = Stopwatch.StartNew();
    for (int i = 0; i < rounds; i++)
        Simulator.Simulate(pass, truck);
    wall.Stop();
    var cpuUsed = Process.GetCurrentProcess().TotalProcessorTime - cpu;
    long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
    double us = Math.Max(cpuUsed.TotalMicroseconds, wall.Elapsed.TotalMicroseconds) / rounds;
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"sim {truck.Id.Replace(' ', '_')} frames={replay.Frames} us_per_pass={us:0.0} bytes_per_pass={bytes / rounds} et={replay.Result.ET:0.000}"));
}

// A garage prediction: the whole solo pass of a tuned truck made and simulated, as a tune control asks for every frame.
// Prints per truck: predict <truck> us_per_prediction=<x> and the figures the garage shows beside the classic relations:
//   figures <truck> hp=<peak power> kg=<mass> et=<predicted> classic_et=<5.825 (lb/hp)^1/3> trap=<mph> classic_trap=<234 (hp/lb)^1/3>
int[] fullParts = [7, 7, 7, 7, 7, 7];
foreach (var (truck, _) in passes)
{
    var stock = TruckTune.Stock(truck);
    var tuned = truck.Tuned(new TruckTune(stock.FinalDrive * 1.05f, stock.Ratios, stock.ShiftRpm, stock.LaunchRpm));
    var cpu = Process.GetCurrentProcess().TotalProcessorTime;
    var wall = Stopwatch.StartNew();
    for (int i = 0; i < rounds; i++)
        Prediction.Predict(tuned, stockParts);
    wall.Stop();
    var cpuUsed = Process.GetCurrentProcess().TotalProcessorTime - cpu;
    double us = Math.Max(cpuUsed.TotalMicroseconds, wall.Elapsed.TotalMicroseconds) / rounds;
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"predict {truck.Id.Replace(' ', '_')} us_per_prediction={us:0.0}"));
}

foreach (var (truck, _) in passes)
{
    foreach (var parts in new[] { stockParts, fullParts })
    {
        float hp = Prediction.PeakPower(truck, TruckTraits.Upgrades(parts));
        var slip = Prediction.Predict(truck, parts);
        double et = Prediction.ClassicET(truck.Mass, hp), trap = Prediction.ClassicTrap(truck.Mass, hp);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"figures {truck.Id.Replace(' ', '_')} U={TruckTraits.Upgrades(parts)} hp={hp:0} kg={truck.Mass:0} et={slip.ET:0.00} classic_et={et:0.00} ({(slip.ET / et - 1) * 100:+0;-0} %) trap={slip.QuarterMph:0.0} classic_trap={trap:0.0} ({(slip.QuarterMph / trap - 1) * 100:+0;-0} %)"));
    }
}

// The sled pull with the gas held from the start, as the pull screen judges it: 2.5 for each world unit moved from the
// start line, the mean over 20 seeds. Prints: pull <truck> U=<n> budget=<b> shown=<distance>
foreach (var (truck, _) in passes)
{
    foreach (int u in new[] { 0, 18, 57, 114 })
    {
        float budget = PullSimulation.Budget(truck, u);
        double total = 0;
        for (ulong seed = 1; seed <= 20; seed++)
        {
            var pull = new PullSimulation(budget, seed, Pass.PullStart);
            pull.Launch();
            while (!pull.Finished)
                pull.Step(Pedal.Gas);
            total += PassScores.PullDistance(pull.Distance);
        }

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"pull {truck.Id.Replace(' ', '_')} U={u} budget={budget:0.0} shown={total / 20:0}"));
    }
}
