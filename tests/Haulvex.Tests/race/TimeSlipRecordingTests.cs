/*
 * Runs trucks down a test strip with a RaceRecorder attached and compares the slips it yields with
 * times worked out independently, by arithmetic for a constant speed or from a frame-by-frame log
 * for a real run. RecordedStrip owns the strip and the recorder and turns each run handed on into
 * a slip. A test prepares the trucks, steps once, sets the gas, calls Go and then RunToResult,
 * after which the slip is in Slips. The race status, type and time are static on Manager, so the
 * tests steer the recorder by setting them.
 */
using Haulvex.Engine;
using Haulvex.Tests.Vehicle;
using Haulvex.Tests.Widgets;

namespace Haulvex.Tests.Race;

public sealed class TimeSlipRecordingTests
{
    /// <summary>
    /// Feet per second to miles per hour: 66 ft/s times 3600/5280 is 45 mph.
    /// </summary>
    private const double FeetToMph = 3600.0 / 5280.0;
    private const double Thousandth = 0.001;

    [Theory]
    [InlineData("Beater", 60f)]
    [InlineData("Dominance", 47.5f)]
    public void ATruckAtAKnownConstantSpeedGivesTheExactSplitsAndTrapSpeeds(string id, float speed)
    {
        using var race = new RecordedStrip();
        var car = race.Strip.Player;
        race.Strip.Prepare(car, id, 1);
        // With the opponent inactive the slip has an empty opponent lane and a margin of -1, as
        // asserted at the end.
        race.Strip.Opponent.SceneObject.SetActive(false);
        // Off the gas the truck slows, and the lowest speed holds it: it runs the whole strip at exactly this speed.
        car.minspeed = speed;
        race.Strip.Step();
        // Taken before the signal, because the truck does not stand at position zero: the quarter
        // mile is the distance from here to the finish.
        float start = car.GetProperPosition();
        race.Strip.Go();
        race.RunToResult();

        var slip = Assert.Single(race.Slips);
        double distance = StripScene.FinishDistance - start;
        double unitsPerSecond = speed / 5.0;
        // Scales feet to strip units, then divides by the speed. If the distance were 264 units
        // and the speed 60, that is 12 units per second: 60 ft would be passed at 1 s and 1320 ft
        // at 22 s.
        double At(double feet) => feet / TimeSlip.QuarterMile * distance / unitsPerSecond;
        // The same scale turned round: 12 units per second over 264 units is 60 ft/s, or about
        // 40.9 mph. At a constant speed both traps must read this.
        double trap = unitsPerSecond * TimeSlip.QuarterMile / distance * FeetToMph;

        // To the slip's last digit: the simulation adds up its positions in single precision.
        var lane = slip.Player;
        Assert.Equal(id, lane.TruckId);
        Assert.Equal(At(60), lane.Sixty, Thousandth);
        Assert.Equal(At(330), lane.ThreeThirty, Thousandth);
        Assert.Equal(At(660), lane.Eighth, Thousandth);
        Assert.Equal(At(1000), lane.Thousand, Thousandth);
        Assert.Equal(At(1320), lane.Quarter, Thousandth);
        Assert.Equal(trap, lane.EighthMph, 2);
        Assert.Equal(trap, lane.QuarterMph, 2);
        // The gas is never pressed, so there is no reaction to time and the lane keeps -1.
        Assert.Equal(-1, lane.Reaction);
        Assert.Equal(string.Empty, slip.Opponent.TruckId);
        Assert.Equal(-1, slip.Margin);
    }

    [Theory]
    [InlineData("Beater", "Brute Power", 1)]
    [InlineData("Dominance", "Night Hauler", 7)]
    public void ARealRunsSplitsFallBetweenTheFramesEitherSideOfEachMarkAndItsQuarterIsItsFinishTime(string mine, string theirs, int level)
    {
        using var race = new RecordedStrip();
        var strip = race.Strip;
        strip.Prepare(strip.Player, mine, level);
        strip.Prepare(strip.Opponent, theirs, level);
        strip.Step();
        // Positions are turned into feet from this point, so the log and the slip share one start
        // line.
        float start = strip.Player.GetProperPosition();
        strip.Player.GasType = 1;
        strip.Go();

        // The simulation's own account: the race time and position of the player's truck after every frame.
        var frames = new List<(double Time, double Feet)> { (0, 0) };
        while (strip.Player.Enabled || strip.Opponent.Enabled)
        {
            strip.Step();
            // The second condition admits the step on which the truck finishes and is disabled, if
            // the log is still short of the line. Without it the 1320 ft mark could have no frame
            // after it.
            if (strip.Player.Enabled || frames[^1].Feet < TimeSlip.QuarterMile)
                frames.Add(((WallClock.Now - Manager.RaceStartTime).TotalSeconds, TimeSlip.QuarterMile * (strip.Player.GetProperPosition() - start) / (StripScene.FinishDistance - start)));
            Assert.True(frames.Count < 60 * 60, "the race never ended");
        }

        race.RunToResult();
        var slip = Assert.Single(race.Slips);
        var lane = slip.Player;
        foreach (var (mark, time) in new[] { (60.0, lane.Sixty), (330.0, lane.ThreeThirty), (660.0, lane.Eighth), (1000.0, lane.Thousand), (1320.0, lane.Quarter) })
        {
            // The first frame at or past the mark. The log opens with (0, 0), so there is a frame
            // before it, and the interpolated split must lie between the two.
            int after = frames.FindIndex(f => f.Feet >= mark);
            Assert.InRange(time, frames[after - 1].Time, frames[after].Time);
        }

        // The finish is noticed on a frame at or after the crossing, so it may trail the
        // interpolated quarter by up to one sample interval but never precede it.
        Assert.InRange(strip.Player._Finish - lane.Quarter, 0, RaceRecorder.SampleInterval);
        Assert.InRange(strip.Opponent._Finish - slip.Opponent.Quarter, 0, RaceRecorder.SampleInterval);
        // The margin comes from the two interpolated quarters, not from the finish times.
        Assert.Equal(Math.Abs(lane.Quarter - slip.Opponent.Quarter), slip.Margin, 9);
        // Guards the next assertion: with equal finish times, comparing them could not name a
        // winner.
        Assert.NotEqual(strip.Player._Finish, strip.Opponent._Finish);
        Assert.Equal(strip.Player._Finish < strip.Opponent._Finish, lane.Won);
        Assert.NotEqual(lane.Won, slip.Opponent.Won);
        Assert.True(lane.Sixty < lane.ThreeThirty && lane.ThreeThirty < lane.Eighth && lane.Eighth < lane.Thousand && lane.Thousand < lane.Quarter);
        // A higher speed at the quarter than at the eighth shows that the trap was measured at
        // each mark.
        Assert.True(lane.QuarterMph > lane.EighthMph && lane.EighthMph > 0, $"trap speeds {lane.EighthMph} and {lane.QuarterMph}");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(23)]
    public void TheReactionTimeIsZeroWithTheGasHeldAtTheSignalElseTheRaceTimeOfTheFirstFrameOnTheGas(int framesOffTheGas)
    {
        using var race = new RecordedStrip();
        var strip = race.Strip;
        strip.Prepare(strip.Player, "Mud Runner", 1);
        strip.Opponent.SceneObject.SetActive(false);
        strip.Step();
        // For zero frames the gas goes down before the signal, and the expected reaction stays at
        // 0.
        if (framesOffTheGas == 0)
            strip.Player.GasType = 1;
        strip.Go();
        double firstOnTheGas = 0;
        for (int i = 0; i < framesOffTheGas; i++)
            strip.Step();
        if (framesOffTheGas > 0)
        {
            strip.Player.GasType = 1;
            // The gas takes effect on the following step, so the race time is read after it: with
            // 23 frames off the gas, that is the 24th step after Go.
            strip.Step();
            // The race's own time: whole steps since the signal.
            firstOnTheGas = Manager.RaceTime;
        }

        race.RunToResult();

        var slip = Assert.Single(race.Slips);
        Assert.Equal(firstOnTheGas, slip.Player.Reaction, 9);
        // A true zero must print as "0.000", not be taken for a missing reaction.
        Assert.Equal(framesOffTheGas == 0 ? "0.000" : firstOnTheGas.ToString("0.000", System.Globalization.CultureInfo.InvariantCulture), TimeSlip.FormatTime(slip.Player.Reaction));
    }

    public static TheoryData<string> WaysToLeave => ["back during the race", "back after the player's finish", "back with the status left running", "a new race before the result"];

    [Theory]
    [MemberData(nameof(WaysToLeave))]
    public void ARaceLeftBeforeItsEndIsNotRecordedAndTheNextRaceIs(string way)
    {
        using var race = new RecordedStrip();
        // Opened before the race, so that the line logged when the run is dropped is caught.
        using var log = new LoggedLines();
        var strip = race.Strip;
        strip.Prepare(strip.Player, "Beater", 1);
        strip.Prepare(strip.Opponent, "Brute Power", 1);
        strip.Step();
        strip.Player.GasType = 1;
        strip.Go();
        strip.Host.RunFor(4f);
        // Holding the opponent back keeps the race unfinished after the player is done, so one
        // lane is complete when the race is left.
        if (way == "back after the player's finish")
        {
            // The opponent is held back, so the player finishes and waits for it.
            strip.Opponent.SetProperPosition(-1000);
            Assert.True(strip.RunUntil(() => !strip.Player.Enabled));
        }

        // The three branches differ in what the recorder can notice: only the trucks vanishing
        // while the status stays as it was, only the status returning to Counting, or both the
        // status and the trucks changing. Both plain "back" cases take the default branch.
        switch (way)
        {
            case "back with the status left running":
                strip.Player.SceneObject.SetActive(false);
                strip.Opponent.SceneObject.SetActive(false);
                break;
            case "a new race before the result":
                Manager.CurrentGameStatus = Manager.GameStatus.Counting;
                break;
            default:
                Manager.CurrentGameStatus = Manager.GameStatus.NotPlaying;
                strip.Player.SceneObject.SetActive(false);
                strip.Opponent.SceneObject.SetActive(false);
                break;
        }

        strip.Host.RunFor(1f);
        Assert.Empty(race.Slips);
        Assert.False(race.Recorder.IsRecording);
        Assert.Contains("Time slip dropped: the race was left before its end", log.Lines);

        // The same strip and recorder are used again on purpose, so anything left over from the
        // dropped run would show in the second slip.
        strip.Prepare(strip.Player, "Beater", 1);
        strip.Prepare(strip.Opponent, "Brute Power", 1);
        // The first race moved both trucks, so they are put back before the new start is measured.
        strip.Player.Transform.LocalPosition = strip.Player.Transform.LocalPosition with { X = 0 };
        strip.Opponent.Transform.LocalPosition = strip.Opponent.Transform.LocalPosition with { X = 0 };
        // Whichever way the first race was left, the next one passes through Counting for a step
        // before Go, as a new race does.
        Manager.CurrentGameStatus = Manager.GameStatus.Counting;
        strip.Step();
        strip.Player.GasType = 1;
        strip.Go();
        race.RunToResult();
        // Exactly one slip, so the dropped race was not handed on late either.
        var slip = Assert.Single(race.Slips);
        Assert.True(slip.Player.Quarter > 0 && slip.Opponent.Quarter > 0);
        Assert.InRange(strip.Player._Finish - slip.Player.Quarter, 0, RaceRecorder.SampleInterval);
    }

    [Fact]
    public void APullIsNotRecorded()
    {
        using var race = new RecordedStrip();
        var strip = race.Strip;
        strip.Prepare(strip.Player, "Pullin", 1);
        strip.Opponent.SceneObject.SetActive(false);
        // Set before Go, since the type must be in place when the signal starts the run.
        Manager.CurrentGameType = Manager.GameType.Pull;
        strip.Step();
        strip.Go();
        strip.Host.RunFor(2f);

        Assert.False(race.Recorder.IsRecording);
    }

    [Fact]
    public void SamplesAreFiftyMillisecondsApartAndFramesBetweenThemAllocateNothing()
    {
        using var race = new RecordedStrip();
        var strip = race.Strip;
        strip.Prepare(strip.Player, "Haul King", 1);
        strip.Prepare(strip.Opponent, "Pullin", 1);
        strip.Step();
        strip.Player.GasType = 1;
        strip.Go();
        strip.Host.RunFor(3f);
        Assert.True(race.Recorder.IsRecording);

        // A copy, so its length stays the count before the measured loop and can serve as the
        // baseline at the end.
        var samples = race.Recorder.Run.Player.Samples.ToArray();
        // The first sample is the start line; the signal came between frames here, so the first step's look follows it at once,
        // and the samples on the 50 ms grid follow that.
        for (int i = 3; i < samples.Length; i++)
            Assert.InRange(samples[i].Time - samples[i - 1].Time, RaceRecorder.SampleInterval - 1e-6, RaceRecorder.SampleInterval + StripScene.Frame + 1e-6);

        // The pass's step and the recorder's frame step alone, the race time moving on so that samples keep being taken.
        var pass = strip.Player.Simulation!;
        // The three seconds already run have taken samples and warmed the code, so the figure
        // covers steady frames only.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 600; i++)
        {
            pass.Step();
            race.Recorder.LateUpdate();
        }

        // Read before any assertion, so that nothing the assertions allocate is counted.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // 600 steps of 1/60 s are 10 s, or about 200 samples at 50 ms. Asking for more than 150
        // proves that samples were being taken while nothing was allocated.
        Assert.True(race.Recorder.Run.Player.Count > samples.Length + 150);
    }

    /// <summary>The strip with a recorder on it, collecting the slip of every run it hands on.</summary>
    private sealed class RecordedStrip : IDisposable
    {
        public RecordedStrip()
        {
            Strip = StripScene.StartUp();
            Recorder = new SceneObject("Recorder").AddComponent<RaceRecorder>();
            // Each run is turned into a slip as soon as it is handed on, so Slips holds one entry
            // per recorded race.
            Recorder.OnRaceRecorded.AddListener(run => Slips.Add(TimeSlip.From(run)));
        }

        public StripScene Strip { get; }

        public RaceRecorder Recorder { get; }

        public List<TimeSlip> Slips { get; } = [];

        /// <summary>Runs until both trucks have stopped and the race has its result, as the winner decision's first step leaves the race.</summary>
        public void RunToResult()
        {
            // An opponent that was switched off counts as done even if it is still enabled, which
            // lets a truck run alone.
            Assert.True(Strip.RunUntil(() => !Strip.Player.Enabled && (!Strip.Opponent.Enabled || !Strip.Opponent.SceneObject.ActiveInHierarchy)), "the race never ended");
            // Leaves the race by hand if the status is still Started; the step after it lets the
            // recorder see the change and hand on the run.
            if (Manager.CurrentGameStatus == Manager.GameStatus.Started)
                Manager.CurrentGameStatus = Manager.GameStatus.NotPlaying;
            Strip.Step();
        }

        public void Dispose() => Strip.Dispose();
    }
}
