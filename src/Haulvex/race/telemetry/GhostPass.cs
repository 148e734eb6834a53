namespace Haulvex;

/// <summary>A truck's best pass as it was recorded, kept beside its slip so that the player can race it: every sample from the start signal to the first beyond the line.</summary>
/// <remarks>Distances are measured from where the truck stood at the signal, so the pass plays back on a strip of any length by its share of the way.</remarks>
public sealed class GhostPass
{
    public string TruckId = string.Empty;

    /// <summary>The date of the slip this pass belongs to; a pass whose slip is no longer the best is not raced.</summary>
    public string Date = string.Empty;

    public double Quarter = -1;

    /// <summary>The reaction from the green the samples start with; 0 for a pass recorded from the launch.</summary>
    public double Reaction;

    /// <summary>The upgrade count U the truck had; a pass set with other upgrades says so.</summary>
    public int Upgrades = -1;

    /// <summary>The pass was shifted by hand.</summary>
    public bool Manual;

    /// <summary>Start line to finish line, as the proper position measures it.</summary>
    public float Length;

    public List<Sample> Samples = [];

    /// <summary>The grade of each gear change in order; <see cref="ShiftGrade.Auto"/> for the gearbox's own.</summary>
    public List<ShiftGrade> Grades = [];

    /// <summary>Whether there is anything to play back.</summary>
    public bool Playable => Samples.Count >= 2 && Length > 0 && Quarter > 0;

    /// <summary>The pass of <paramref name="lane"/>, whose slip is <paramref name="slip"/>.</summary>
    public static GhostPass From(LaneRecording lane, TimeSlip slip)
    {
        var pass = new GhostPass
        {
            TruckId = lane.TruckId,
            Date = slip.Date,
            Quarter = slip.Player.Quarter,
            Reaction = Manager.Session?.TreeKind != null ? Math.Max(0, slip.Player.Reaction) : 0,
            Upgrades = lane.Upgrades,
            Manual = lane.Manual,
            Length = lane.FinishPosition - lane.StartPosition,
        };
        foreach (var s in lane.Samples)
            pass.Samples.Add(new Sample { Time = s.Time, Distance = s.Position - lane.StartPosition, Speed = s.Speed, Rpm = s.Rpm, Gear = s.Gear, Gas = s.Gas, Nitro = s.Nitro });
        foreach (var grade in lane.GearGrades)
            pass.Grades.Add(grade);
        return pass;
    }

    /// <summary>One sample: as <see cref="RaceSample"/>, the position as the distance run.</summary>
    public sealed class Sample
    {
        public double Time;
        public float Distance;
        public float Speed;
        public float Rpm;
        public int Gear;
        public int Gas;
        public bool Nitro;
    }
}
