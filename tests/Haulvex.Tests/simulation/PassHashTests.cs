/*
 * Replays a table of passes and compares a hash of each trace with the value kept for it in a text
 * file. Table builds the passes, Hash turns one into a number through Simulator, and Kept reads
 * the file back. The manual passes are not written out by hand: ManualPass drives a live
 * simulation and notes each input at the frame it was given, so their events follow from the model
 * itself. A second test steps those manual passes again to show that the table reaches the shift
 * and launch grades, then checks the inputs of the whole table.
 */
using System.Globalization;

namespace Haulvex.Tests.Simulation;

/// <summary>The traces of a table of passes hash to the values kept in pass-hashes.txt on every machine, build and thread.</summary>
/// <remarks>A deliberate change to the model raises <see cref="Pass.CurrentVersion"/> and writes the file anew (run with HAULVEX_WRITE_HASHES=1).</remarks>
public sealed class PassHashTests
{
    /// <summary>
    /// Read from the output folder, while a writing run writes to the source folder, so new values
    /// count only once a copy of the file reaches the output.
    /// </summary>
    private static string HashFile => Path.Combine(AppContext.BaseDirectory, "simulation", "pass-hashes.txt");

    /// <summary>Every truck in Auto and in Manual, with launches in and out of the zone, shifts of every grade, a nitro, the computer, and a pull.</summary>
    public static IEnumerable<(string Name, Pass Pass)> Table()
    {
        // The truck's place in the catalogue picks its level, revs, nitro and seed, so a truck
        // inserted in the middle changes the passes of those after it.
        int i = 0;
        foreach (var id in Catalogue.Ids())
        {
            var truck = Catalogue.Truck(id);
            // Runs from 1 to 7 and starts over: i = 6 gives level 7, i = 7 gives level 1 again.
            int level = 1 + i % 7;
            yield return ($"{id} auto", new Pass { TruckId = id, PartLevels = Levels(level), Tree = new TreeTiming(TreeKind.Pro, 110), Events = [new(0, PassInput.Gas), new(120, PassInput.Launch)] });
            // A nitro frame of -1 matches no frame, so trucks with an odd i run without nitro.
            yield return ($"{id} manual", ManualPass(truck, level, revFrames: (i % 4) switch { 0 => 5, 1 => 30, 2 => 45, _ => 150 }, nitroAt: i % 2 == 0 ? 400 : -1));
            // The computer leaves its tree by its own reaction.
            yield return ($"{id} computer", new Pass { TruckId = id, PartLevels = Levels(level), ComputerLevel = i, Seed = (ulong)(1000 + i), Tree = new TreeTiming(TreeKind.Sportsman, 120) });
            i++;
        }

        // The passes built from the catalogue send no Brake and no Off; this one and the pull
        // after it supply them for the check on inputs.
        yield return ("Beater nitro brake", new Pass
        {
            TruckId = "Beater",
            Events = [new(0, PassInput.Gas), new(60, PassInput.Launch), new(200, PassInput.Nitro), new(500, PassInput.Brake), new(530, PassInput.Off), new(560, PassInput.Gas)],
        });
        yield return ("Beater pull", new Pass
        {
            Kind = PassKind.Pull,
            TruckId = "Beater",
            PartLevels = Levels(3),
            Seed = 77,
            PullStartX = -2.58f,
            Events = [new(0, PassInput.Launch), new(0, PassInput.Gas), new(200, PassInput.Off), new(230, PassInput.Gas), new(400, PassInput.Brake), new(420, PassInput.Gas)],
        });
    }

    [Fact]
    public void EveryPassOfTheTableHashesToItsKeptValueOnSeveralThreadsAtOnce()
    {
        // Table is an iterator that simulates whole passes as it goes, so it is drawn once and the
        // parallel runs share its Pass objects.
        var table = Table().ToList();
        var expected = Kept();
        if (Environment.GetEnvironmentVariable("HAULVEX_WRITE_HASHES") == "1")
        {
            var lines = table.Select(t => $"{Hash(t.Pass):x16} {t.Name}");
            File.WriteAllLines(Path.Combine(RepositoryFolder(), "pass-hashes.txt"), lines);
            // Fails on purpose, so a run that has just rewritten its own expected values cannot
            // count as a success.
            Assert.Fail("pass-hashes.txt written anew; run again without HAULVEX_WRITE_HASHES");
        }

        // The names are compared as a sequence, so a pass added, dropped or moved without a new
        // file fails here, before the kept values are looked up by name.
        Assert.Equal(table.Select(t => t.Name), expected.Keys);
        var results = new ulong[8][];
        // Each run fills its own slot and needs no lock. The degree of parallelism is an upper
        // limit, not a promise of eight threads.
        Parallel.For(0, results.Length, new ParallelOptions { MaxDegreeOfParallelism = results.Length }, run =>
            results[run] = [.. table.Select(t => Hash(t.Pass))]);
        foreach (var hashes in results)
        {
            for (int i = 0; i < table.Count; i++)
                Assert.True(expected[table[i].Name] == hashes[i], $"{table[i].Name}: {hashes[i]:x16}, kept {expected[table[i].Name]:x16}");
        }
    }

    [Fact]
    public void TheTableTakesEveryKindOfInputAndEveryGradeOfShiftAndLaunch()
    {
        var grades = new HashSet<ShiftGrade>();
        var launches = new HashSet<LaunchGrade>();
        foreach (var (_, pass) in Table().Where(t => t.Pass.Mode == PassMode.Manual))
        {
            var truck = Catalogue.Truck(pass.TruckId);
            var sim = new TruckSimulation(truck, pass.Upgrades, pass.Mode, pass.Finish);
            int next = 0;
            while (!sim.Finished && sim.Frame < Pass.MaxFrames)
            {
                // Gives the inputs due at this frame before the step, as ManualPass did when it
                // noted them. The index only moves forward, so the events must be in frame order.
                for (; next < pass.Events.Count && pass.Events[next].Frame <= sim.Frame; next++)
                {
                    // ShiftUp is called directly because its return value is the grade. When it
                    // returns null the branch below still skips the input, so a shift is not given
                    // twice.
                    if (pass.Events[next].Input == PassInput.ShiftUp && sim.ShiftUp() is { } grade)
                        grades.Add(grade);
                    else if (pass.Events[next].Input != PassInput.ShiftUp)
                        Simulator.Apply(sim, pass.Events[next].Input);
                }

                sim.Step();
            }

            launches.Add(sim.Launched);
        }

        Assert.Equal([ShiftGrade.Early, ShiftGrade.Good, ShiftGrade.Perfect, ShiftGrade.Late], grades.Order());
        Assert.Equal([LaunchGrade.Perfect, LaunchGrade.Wheelspin, LaunchGrade.Bogged], launches.Order());
        var inputs = Table().SelectMany(t => t.Pass.Events).Select(e => e.Input).ToHashSet();
        Assert.Equal(Enum.GetValues<PassInput>(), inputs.Order());
    }

    private static ulong Hash(Pass pass)
    {
        // The buffer has room for the longest pass, but only the frames the replay took are
        // hashed, so the unused tail has no effect.
        var trace = new TraceFrame[Pass.MaxFrames];
        var replay = Simulator.Simulate(pass, Catalogue.Truck(pass.TruckId), trace);
        return Simulator.Hash(trace.AsSpan(0, replay.Frames));
    }

    private static int[] Levels(int level) => Enumerable.Repeat(level, TruckTraits.PartCount).ToArray();

    // Revs for the last frames of the countdown, launches, then shifts: early into second, late into third, good into fourth, perfect above.
    private static Pass ManualPass(TruckTraits truck, int level, int revFrames, int nitroAt)
    {
        var pass = new Pass { TruckId = truck.Id, PartLevels = Levels(level), Mode = PassMode.Manual };
        // Built from the pass's own upgrades, mode and finish, so that a replay meets the same
        // revs at the same frames as this live run.
        var live = new TruckSimulation(truck, pass.Upgrades, PassMode.Manual, pass.Finish);
        var events = pass.Events;
        void Do(PassInput input)
        {
            events.Add(new PassEvent(live.Frame, input));
            Simulator.Apply(live, input);
        }

        while (live.Frame < 150)
        {
            // With revFrames 5 the gas comes at frame 145, with 150 at frame 0; a value above 150
            // would match no frame and leave the gas out.
            if (live.Frame == 150 - revFrames)
                Do(PassInput.Gas);
            live.Step();
        }

        Do(PassInput.Launch);
        var (perfect, _) = TruckSimulation.PerfectWindow(truck);
        while (!live.Finished && live.Frame < Pass.MaxFrames)
        {
            if (live.Frame == nitroAt)
                Do(PassInput.Nitro);
            // Gears count from 0, so case 0 decides the shift into second.
            bool shift = live.Gear switch
            {
                0 => live.Rpm >= truck.RedLine - TruckSimulation.EarlyBelow - 100f,
                1 => live.Rpm > truck.Limiter,
                2 => live.Rpm >= truck.RedLine - TruckSimulation.PerfectBelow - 150f,
                _ => live.Rpm >= perfect + 60f,
            };
            if (shift && live.Gear < truck.GearCount - 1)
                Do(PassInput.ShiftUp);
            live.Step();
        }

        return pass;
    }

    private static Dictionary<string, ulong> Kept()
    {
        var kept = new Dictionary<string, ulong>();
        // A line is sixteen hex digits, a space at index 16 and the name from index 17, as the
        // writing run lays it out. A repeated name would keep its last value.
        foreach (var line in File.ReadAllLines(HashFile))
            kept[line[17..]] = ulong.Parse(line[..16], NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        return kept;
    }

    private static string RepositoryFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Haulvex.slnx")))
                return Path.Combine(dir.FullName, "tests", "Haulvex.Tests", "simulation");
        }

        throw new DirectoryNotFoundException("no repository above " + AppContext.BaseDirectory);
    }
}
