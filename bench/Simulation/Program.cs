// Re-simulating recorded passes: for every catalogue truck a whole quarter mile in Manual (gas held, launched in
// the zone, every upshift perfect), simulated again and again on this one thread. Prints per truck:
//   sim <truck> frames=<n> us_per_pass=<x> bytes_per_pass=<y>
// with the truck's id spaces as underscores; frames are the steps from the first one to the finish line.
using System.Diagnostics;
using System.Globalization;
using Haulvex.Simulation;

int rounds = args.Length > 0 && int.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0 ? n : 2000;
var catalogue = TruckCatalogue.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "cardata.json")));
var passes = catalogue.Trucks.Where(t => t.Id != "UpdateCar").Select(t => (Truck: t, Pass: ManualPass(t))).ToList();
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

// The pass a good player drives: the revs held in the middle of the launch zone for the start, then the gas held and
// each upshift in the perfect window.
static Pass ManualPass(TruckSpec truck)
{
    const int countdown = 180;
    var live = new TruckSimulation(truck, 0, PassMode.Manual, 402f);
    var events = new List<PassEvent>();
    var (from, to) = TruckSimulation.LaunchZone(truck);
    var pedal = Pedal.Off;
    while (live.Frame < countdown)
    {
        var want = live.Rpm < (from + to) / 2 ? Pedal.Gas : Pedal.Off;
        if (want != pedal)
        {
            events.Add(new PassEvent(live.Frame, (PassInput)want));
            live.SetPedal(want);
            pedal = want;
        }

        live.Step();
    }

    if (pedal != Pedal.Gas)
    {
        events.Add(new PassEvent(live.Frame, PassInput.Gas));
        live.SetPedal(Pedal.Gas);
    }

    events.Add(new PassEvent(live.Frame, PassInput.Launch));
    live.Launch();
    var (perfect, _) = TruckSimulation.PerfectWindow(truck);
    while (!live.Finished && live.Frame < Pass.MaxFrames)
    {
        if (live.Rpm >= perfect + 60f && live.Gear < truck.GearCount - 1)
        {
            events.Add(new PassEvent(live.Frame, PassInput.ShiftUp));
            live.ShiftUp();
        }

        live.Step();
    }

    return new Pass { TruckId = truck.Id, Mode = PassMode.Manual, Finish = 402f, Events = events };
}
