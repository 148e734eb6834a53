namespace Haulvex;

/// <summary>One truck's run as the recorder saw it: a sample every 50 ms of race time, and the moments in between that matter.</summary>
/// <remarks>The buffers are made once and refilled for every race, so recording a frame never allocates.</remarks>
public sealed class LaneRecording
{
    /// <summary>Samples a lane holds: two minutes at one every 50 ms, far beyond the slowest pass.</summary>
    public const int Capacity = 2400;

    /// <summary>Gear changes kept; six gears up and a few down and up again fit several times over.</summary>
    public const int MaxGearChanges = 32;

    private readonly RaceSample[] samples = new RaceSample[Capacity];
    private readonly double[] gearChanges = new double[MaxGearChanges];
    private readonly ShiftGrade[] gearGrades = new ShiftGrade[MaxGearChanges];
    private int gearChangeCount;
    private int lastGear;
    private int lastShiftCount;

    /// <summary>A truck ran in this lane.</summary>
    public bool Raced { get; private set; }

    /// <summary>Samples are still being taken: the truck has neither crossed the line (the last sample is then the first beyond it) nor filled the buffer nor left.</summary>
    public bool Recording { get; private set; }

    public string TruckId { get; private set; } = string.Empty;

    /// <summary>The truck's upgrade count U.</summary>
    public int Upgrades { get; private set; } = -1;

    /// <summary>The truck was shifted by hand.</summary>
    public bool Manual { get; private set; }

    /// <summary>The proper position the truck stood at when the start signal came.</summary>
    public float StartPosition { get; private set; }

    /// <summary>The finish line's local x, measured like the proper position.</summary>
    public float FinishPosition { get; private set; }

    /// <summary>Race time of the first frame on the gas: 0 when the gas was held at the start signal, −1 when never.</summary>
    public double ReactionTime { get; private set; } = -1;

    /// <summary>Race time of the first look at the truck off its start, or −1 while it stands.</summary>
    public double Departed { get; private set; } = -1;

    /// <summary>Race time the nitro was lit, or −1.</summary>
    public double NitroStart { get; private set; } = -1;

    /// <summary>Race time the nitro went out, or −1 while it burned to the end of the recording or was never lit.</summary>
    public double NitroEnd { get; private set; } = -1;

    public int Count { get; private set; }

    /// <summary>The pass's own times once the truck crossed the line: the slip takes its marks from here rather than from the samples.</summary>
    public PassResult? Result { get; private set; }

    public ReadOnlySpan<RaceSample> Samples => samples.AsSpan(0, Count);

    /// <summary>Race times of the gear changes, in order.</summary>
    public ReadOnlySpan<double> GearChanges => gearChanges.AsSpan(0, gearChangeCount);

    /// <summary>The grade of each gear change, in the order of <see cref="GearChanges"/>; <see cref="ShiftGrade.Auto"/> for the gearbox's own.</summary>
    public ReadOnlySpan<ShiftGrade> GearGrades => gearGrades.AsSpan(0, gearChangeCount);

    /// <summary>Feet from the start line at a proper position, the finish line being a quarter mile: 1,320 ft × distance run ÷ distance to the line.</summary>
    public double FeetAt(float position) => TimeSlip.QuarterMile * (position - StartPosition) / (FinishPosition - StartPosition);

    /// <summary>Starts the lane at the start signal with the truck standing at <paramref name="start"/>.</summary>
    /// <param name="now">Race time of this first look; above 0 when the signal came before the frame's step, and the truck has moved since.</param>
    internal void Begin(GameCar car, float start, float finish, double now)
    {
        Clear();
        Raced = true;
        Recording = true;
        TruckId = car.CData?.Id ?? string.Empty;
        Upgrades = car.TotalUpgrades;
        Manual = car.Gearbox?.Active ?? false;
        lastShiftCount = car.Gearbox?.ShiftCount ?? 0;
        StartPosition = start;
        FinishPosition = finish;
        lastGear = car.CurrentGear;
        // The gas held in the frame of the signal was held at the signal.
        if (car.GasType == 1)
            ReactionTime = 0;
        if (car.IsNitroActive)
            NitroStart = 0;
        Add(new RaceSample(0, start, car.speed, car.rpm, car.CurrentGear, car.GasType, car.IsNitroActive));
        if (now > 0)
            Observe(car, now, takeSample: true);
    }

    /// <summary>No truck in this lane.</summary>
    internal void Clear()
    {
        Raced = false;
        Recording = false;
        TruckId = string.Empty;
        Upgrades = -1;
        Manual = false;
        StartPosition = 0;
        FinishPosition = 0;
        ReactionTime = -1;
        Departed = -1;
        Result = null;
        NitroStart = -1;
        NitroEnd = -1;
        Count = 0;
        gearChangeCount = 0;
    }

    /// <summary>Reads the truck after a frame: the gas, gear and nitro every frame, a sample when one is due or the truck has just crossed the line.</summary>
    internal void Observe(GameCar car, double now, bool takeSample)
    {
        if (ReactionTime < 0 && car.GasType == 1)
            ReactionTime = now;
        if (Departed < 0 && car.CData != null && car.GetProperPosition() > StartPosition)
            Departed = now;
        if (car.CurrentGear != lastGear)
        {
            // A shift by hand, or one played back, is counted by the gearbox with its grade.
            bool graded = car.CurrentGear > lastGear && car.Gearbox is { } gearbox && gearbox.ShiftCount != lastShiftCount;
            lastGear = car.CurrentGear;
            lastShiftCount = car.Gearbox?.ShiftCount ?? 0;
            if (gearChangeCount < MaxGearChanges)
            {
                gearGrades[gearChangeCount] = graded ? car.Gearbox!.LastGrade : ShiftGrade.Auto;
                gearChanges[gearChangeCount++] = now;
            }
        }

        if (car.IsNitroActive)
        {
            if (NitroStart < 0)
                NitroStart = now;
        }
        else if (NitroStart >= 0 && NitroEnd < 0)
        {
            NitroEnd = now;
        }

        float position = car.GetProperPosition();
        bool crossed = position > FinishPosition;
        if (takeSample || crossed)
            Add(new RaceSample(now, position, car.speed, car.rpm, car.CurrentGear, car.GasType, car.IsNitroActive));
        if (crossed && car.Simulation is { Finished: true } pass)
            Result = pass.Result;
        if (crossed || Count == Capacity)
            Recording = false;
    }

    /// <summary>The truck left the strip; what was recorded stays.</summary>
    internal void Stop() => Recording = false;

    private void Add(in RaceSample sample)
    {
        if (Count < Capacity)
            samples[Count++] = sample;
    }
}
