using System.Globalization;

namespace Haulvex;

/// <summary>The time slip of one drag race: per lane the reaction time, the elapsed times at the usual marks with two trap speeds, and the winning margin.</summary>
/// <remarks>
/// The strip counts as a quarter mile: each truck's feet are measured from where it stood at the start signal, its finish line
/// being 1,320 ft. Times are seconds from the start signal, as the finish time is, interpolated between samples; −1 stands for a
/// mark the truck did not reach. Trap speeds are miles per hour over the 66 ft before their mark.
/// </remarks>
public sealed class TimeSlip
{
    public const double QuarterMile = 1320;
    public const double EighthMile = 660;
    public const double TrapLength = 66;

    private const double FeetPerSecondInMph = 3600.0 / 5280.0;

    /// <summary>Local wall-clock time of the start signal, as "yyyy-MM-dd HH:mm:ss".</summary>
    public string Date = string.Empty;

    public Manager.GameType GameType;
    public Lane Player = new();
    public Lane Opponent = new();

    /// <summary>Seconds between the two trucks at the line; −1 unless both crossed it.</summary>
    public double Margin = -1;

    /// <summary>"VERIFIED" for an online race the service judged, "UNVERIFIED" for one the games decided; empty otherwise.</summary>
    public string Verification = string.Empty;

    /// <summary>Works out the slip of a recorded race.</summary>
    public static TimeSlip From(RaceRecording run)
    {
        var slip = new TimeSlip
        {
            Date = run.StartedAt.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture),
            GameType = run.GameType,
            Player = Lane.From(run.Player),
            Opponent = Lane.From(run.Opponent),
        };

        // An online opponent's truck here is a copy moved by its messages: its marks are the service's replay of its pass, or
        // without one it crosses the line where its own game says, not where the copy did.
        if (Manager.Session is { GameType: Manager.GameType.Online } online && slip.Opponent.Quarter >= 0)
        {
            if (online.OpponentReplay is { Quarter: >= 0 } replay)
                slip.Opponent.Take(replay);
            else if (online.Cars[0] is { _Finish: >= 0 } rival)
                slip.Opponent.Quarter = rival._Finish;
        }

        double mine = slip.Player.Quarter, theirs = slip.Opponent.Quarter;
        if (mine >= 0 && theirs >= 0)
        {
            slip.Margin = Math.Abs(mine - theirs);
            slip.Player.Won = mine < theirs;
            slip.Opponent.Won = theirs < mine;
        }

        // On a tree the tree's rules decide, as on the result screen: red lights, breakouts, then the first to the line.
        if (Manager.Session is { } session && session.RunOf(1, mine) is { } player && session.RunOf(0, theirs) is { } opponent)
        {
            slip.Verification = VerdictView.Mark(session.Verified);
            var verdict = session.Verdict ?? TreeVerdict.Decide(player, opponent);
            slip.Margin = verdict.Margin;
            slip.Player.Won = verdict.PlayerWon;
            slip.Opponent.Won = !verdict.PlayerWon;
            slip.Player.Note = verdict.PlayerNote;
            slip.Opponent.Note = verdict.OpponentNote;
            slip.Player.RedLight = player.RedLight;
            slip.Opponent.RedLight = opponent.RedLight;
            slip.Player.Reaction = player.Reaction;
            slip.Opponent.Reaction = opponent.Reaction;
            slip.Player.DialIn = player.DialIn;
            slip.Opponent.DialIn = opponent.DialIn;
        }

        return slip;
    }

    /// <summary>Whether <paramref name="other"/> is this slip, perhaps read back from the file as a separate copy.</summary>
    public bool SameRace(TimeSlip other) =>
        Date == other.Date && Player.TruckId == other.Player.TruckId && Player.Quarter == other.Player.Quarter && Opponent.Quarter == other.Opponent.Quarter;

    /// <summary>Race time at which the truck reached <paramref name="feet"/>, linear between the samples either side; −1 if it never did.</summary>
    public static double TimeAt(LaneRecording lane, double feet)
    {
        var samples = lane.Samples;
        if (samples.IsEmpty)
            return -1;
        double before = lane.FeetAt(samples[0].Position);
        if (before >= feet)
            return samples[0].Time;
        for (int i = 1; i < samples.Length; i++)
        {
            double after = lane.FeetAt(samples[i].Position);
            if (after >= feet)
                return samples[i - 1].Time + (feet - before) / (after - before) * (samples[i].Time - samples[i - 1].Time);
            before = after;
        }

        return -1;
    }

    /// <summary>Miles per hour over the 66 ft before <paramref name="mark"/>; −1 if the truck did not get through them.</summary>
    public static double TrapSpeed(LaneRecording lane, double mark)
    {
        double exit = TimeAt(lane, mark);
        double entry = TimeAt(lane, mark - TrapLength);
        if (exit < 0 || entry < 0 || exit <= entry)
            return -1;
        return TrapLength / (exit - entry) * FeetPerSecondInMph;
    }

    /// <summary>Miles per hour of a road speed in the lane's own feet.</summary>
    public static double Mph(LaneRecording lane, float speed) => Mph(speed, lane.StartPosition, lane.FinishPosition);

    /// <summary>Miles per hour of a road speed on a lane from <paramref name="start"/> to <paramref name="finish"/>, the quarter mile, in proper positions.</summary>
    /// <remarks>The race screen's speed readout converts with this too, so it reads what the slip's trap speeds read.</remarks>
    public static double Mph(float speed, float start, float finish) =>
        speed / 5.0 * QuarterMile / (finish - start) * FeetPerSecondInMph;

    /// <summary>Seconds with three decimals, or a dash for a time that was not taken.</summary>
    public static string FormatTime(double seconds) =>
        seconds < 0 ? "\u2013" : seconds.ToString("0.000", CultureInfo.InvariantCulture);

    /// <summary>Miles per hour with two decimals, or a dash.</summary>
    public static string FormatSpeed(double mph) =>
        mph < 0 ? "\u2013" : mph.ToString("0.00", CultureInfo.InvariantCulture);

    /// <summary>One lane of the slip.</summary>
    public sealed class Lane
    {
        /// <summary>The catalogue id of the truck; empty for a lane without one.</summary>
        public string TruckId = string.Empty;

        public double Reaction = -1;
        public double Sixty = -1;
        public double ThreeThirty = -1;
        public double Eighth = -1;
        public double EighthMph = -1;
        public double Thousand = -1;
        public double Quarter = -1;
        public double QuarterMph = -1;
        public bool Won;

        /// <summary>The truck left before its green.</summary>
        public bool RedLight;

        /// <summary>The dial-in of a bracket race, −1 outside brackets.</summary>
        public double DialIn = -1;

        /// <summary>What decided the race for this lane on a tree, such as "BROKE OUT BY 0.034" or "HOLESHOT WIN"; empty otherwise.</summary>
        public string Note = string.Empty;

        /// <summary>A letter per shift by hand, in order (P perfect, G good, E early, L late); empty when the gearbox shifted.</summary>
        public string Shifts = string.Empty;

        /// <summary>Takes the marks of <paramref name="pass"/>, as its replay gives them.</summary>
        public void Take(PassResult pass)
        {
            Reaction = pass.Reaction;
            Sixty = pass.Sixty;
            ThreeThirty = pass.ThreeThirty;
            Eighth = pass.Eighth;
            EighthMph = pass.EighthMph;
            Thousand = pass.Thousand;
            Quarter = pass.Quarter;
            QuarterMph = pass.QuarterMph;
        }

        public static Lane From(LaneRecording lane)
        {
            if (!lane.Raced)
                return new Lane();
            if (lane.Result is { } pass)
            {
                // The pass's own crossings, so the slip says what the result screen and the boards say.
                var simulated = new Lane { TruckId = lane.TruckId, Shifts = ShiftLetters(lane.GearGrades) };
                simulated.Take(pass);
                return simulated;
            }

            // A lane played back from samples on a tree's clock left at its reaction; its times count from there.
            double left = Manager.Session?.TreeKind != null && lane.Departed > 0 ? lane.Departed : 0;
            double From(double time) => time < 0 ? -1 : time - left;
            return new Lane
            {
                TruckId = lane.TruckId,
                Reaction = left > 0 ? left : lane.ReactionTime,
                Sixty = From(TimeAt(lane, 60)),
                ThreeThirty = From(TimeAt(lane, 330)),
                Eighth = From(TimeAt(lane, EighthMile)),
                EighthMph = TrapSpeed(lane, EighthMile),
                Thousand = From(TimeAt(lane, 1000)),
                Quarter = From(TimeAt(lane, QuarterMile)),
                QuarterMph = TrapSpeed(lane, QuarterMile),
                Shifts = ShiftLetters(lane.GearGrades),
            };
        }

        /// <summary>The letters of the graded shifts among <paramref name="grades"/>.</summary>
        public static string ShiftLetters(ReadOnlySpan<ShiftGrade> grades)
        {
            var letters = new System.Text.StringBuilder(grades.Length);
            foreach (var grade in grades)
            {
                if (grade != ShiftGrade.Auto)
                    letters.Append(ShiftHud.Caption(grade)[0]);
            }

            return letters.ToString();
        }
    }
}
