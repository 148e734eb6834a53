using System.Globalization;
using System.Text;
using Haulvex.Engine;
using Tarvo;

namespace Haulvex;

/// <summary>The player's time slips in their own file in the profile folder: the last 50 and the best per truck, with CSV export beside it.</summary>
/// <remarks>
/// Every change replaces the file atomically (a temporary file, flushed to disk, renamed over the old one, whose last good
/// version stays beside it), so a crash never leaves half a history. A file that is no history is kept as
/// <c>timeslips.json.corrupt-&lt;time&gt;</c> and restored from the last good version, a new one started only when both are gone;
/// one with fields that do not read takes those from the last good version, with a copy of the original aside. Without a profile folder the history
/// lives in memory and nothing is exported.
/// </remarks>
public sealed class TimeSlipHistory
{
    public const string FileName = "timeslips.json";

    /// <summary>How many of the latest slips are kept.</summary>
    public const int MaxRecent = 50;

    private const int CurrentVersion = 1;

    private readonly StoredFile<Document> file;
    private Document document = new();

    private TimeSlipHistory(string? folder)
    {
        Folder = folder;
        file = new StoredFile<Document>(folder == null ? null : Path.Combine(folder, FileName), "Time slips", IsHistory);
    }

    public string? Folder { get; }

    /// <summary>The history file, or null for a history in memory.</summary>
    public string? FilePath => file.FilePath;

    /// <summary>Where the file as it was found was kept (moved when it was no history, copied when some fields were bad), or null.</summary>
    public string? KeptAsidePath => file.KeptAsidePath;

    /// <summary>Why the last write or export failed, or null once one succeeds.</summary>
    public string? LastWriteError { get; private set; }

    /// <summary>The latest slips, newest first.</summary>
    public IReadOnlyList<TimeSlip> Recent => document.Recent;

    /// <summary>The fastest slip of each truck the player has run, in the order the trucks first ran.</summary>
    public IReadOnlyList<TimeSlip> Best => document.Best;

    /// <summary>Opens the history file in <paramref name="folder"/>, or a history in memory when it is null.</summary>
    public static TimeSlipHistory Open(string? folder)
    {
        var history = new TimeSlipHistory(folder);
        history.document = history.file.Load();
        return history;
    }

    public TimeSlip? BestFor(string truckId) => document.Best.Find(s => s.Player.TruckId == truckId);

    /// <summary>The recorded pass of <paramref name="truckId"/>'s best slip, or null when there is none to race (no best, or a best kept from before passes were).</summary>
    public GhostPass? GhostFor(string truckId)
    {
        var best = BestFor(truckId);
        var pass = document.Ghosts.Find(g => g.TruckId == truckId);
        return best != null && pass is { Playable: true } && pass.Date == best.Date && pass.Quarter == best.Player.Quarter ? pass : null;
    }

    /// <summary>Keeps <paramref name="slip"/> as the latest and, if it beats the player's truck's best quarter-mile time, as its best.</summary>
    /// <param name="pass">The player's lane of the race, kept as the truck's pass to race when the slip becomes its best.</param>
    /// <returns>Whether it became the truck's best.</returns>
    public bool Add(TimeSlip slip, LaneRecording? pass = null)
    {
        document.Recent.Insert(0, slip);
        if (document.Recent.Count > MaxRecent)
            document.Recent.RemoveRange(MaxRecent, document.Recent.Count - MaxRecent);

        bool best = false;
        // A red light is a foul, not a record: its time never becomes the best nor the ghost that would leave before the green.
        if (slip.Player.TruckId.Length > 0 && slip.Player.Quarter >= 0 && !slip.Player.RedLight)
        {
            int index = document.Best.FindIndex(s => s.Player.TruckId == slip.Player.TruckId);
            if (index < 0)
            {
                document.Best.Add(slip);
                best = true;
            }
            else if (slip.Player.Quarter < document.Best[index].Player.Quarter)
            {
                document.Best[index] = slip;
                best = true;
            }
        }

        if (best)
        {
            document.Ghosts.RemoveAll(g => g.TruckId == slip.Player.TruckId);
            if (pass is { Raced: true } && pass.TruckId == slip.Player.TruckId)
                document.Ghosts.Add(GhostPass.From(pass, slip));
        }

        Save();
        return best;
    }

    /// <summary>Writes <paramref name="slip"/> as a CSV file next to the history file.</summary>
    /// <returns>The file written, or null when it could not be (see <see cref="LastWriteError"/>).</returns>
    public string? ExportCsv(TimeSlip slip)
    {
        if (Folder == null)
        {
            LastWriteError = "there is no profile folder";
            return null;
        }

        var path = Path.Combine(Folder, "timeslip-" + FileStamp(slip.Date) + ".csv");
        return WriteAtomically(path, Csv(slip)) ? path : null;
    }

    /// <summary>The slip as CSV: a header line and one line per lane that had a truck; blank cells for marks not reached.</summary>
    public static string Csv(TimeSlip slip)
    {
        var text = new StringBuilder();
        text.Append("Date,Lane,Truck,Result,Reaction (s),60 ft (s),330 ft (s),660 ft (s),660 ft (mph),1000 ft (s),1320 ft (s),1320 ft (mph),Margin (s),Red light,Dial-in (s),Note\n");
        foreach (var (name, lane) in new[] { ("Player", slip.Player), ("Opponent", slip.Opponent) })
        {
            if (lane.TruckId.Length == 0)
                continue;
            string result = slip.Margin < 0 ? string.Empty : lane.Won ? "WIN" : "LOSS";
            text.AppendJoin(',',
                Cell(slip.Date), name, Cell(lane.TruckId), result,
                lane.RedLight ? Signed(lane.Reaction) : Figure(lane.Reaction, "0.000"), Figure(lane.Sixty, "0.000"),
                Figure(lane.ThreeThirty, "0.000"), Figure(lane.Eighth, "0.000"), Figure(lane.EighthMph, "0.00"),
                Figure(lane.Thousand, "0.000"), Figure(lane.Quarter, "0.000"), Figure(lane.QuarterMph, "0.00"),
                Figure(slip.Margin, "0.000"), lane.RedLight ? "RED LIGHT" : string.Empty, Figure(lane.DialIn, "0.000"), Cell(lane.Note));
            text.Append('\n');
        }

        return text.ToString();
    }

    // A red light's reaction is how long before the green the truck left: below zero, and kept so.
    private static string Signed(double value) => value.ToString("0.000", CultureInfo.InvariantCulture);

    private static string Figure(double value, string format) =>
        value < 0 ? string.Empty : value.ToString(format, CultureInfo.InvariantCulture);

    private static string Cell(string value) =>
        value.IndexOfAny([',', '"', '\n', '\r']) < 0 ? value : "\"" + value.Replace("\"", "\"\"", StringComparison.Ordinal) + "\"";

    // The slip's start time as digits for a file name; a date that does not read (a hand-edited file) takes the time now.
    private static string FileStamp(string date)
    {
        var at = DateTime.TryParseExact(date, "yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture, DateTimeStyles.None, out var parsed) ? parsed : WallClock.Now;
        return at.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
    }

    // Every file this game writes carries its version; anything without one is not a history. A damaged version still is.
    private static bool IsHistory(Document read, IReadOnlyList<JsonFieldIssue> issues) =>
        read.Version >= 1 || issues.Any(i => i.Field == nameof(Document.Version));

    private void Save()
    {
        document.Version = CurrentVersion;
        file.Save(document);
        LastWriteError = file.LastWriteError;
    }

    private bool WriteAtomically(string path, string text)
    {
        LastWriteError = AtomicFile.Write(path, text);
        if (LastWriteError != null)
            Log.Error($"Time slips could not be saved to {path}: {LastWriteError}");
        return LastWriteError == null;
    }

    /// <summary>The history file's document.</summary>
    public sealed class Document
    {
        public int Version;
        public List<TimeSlip> Recent = [];
        public List<TimeSlip> Best = [];

        /// <summary>The recorded pass of each truck's best, to race against.</summary>
        public List<GhostPass> Ghosts = [];
    }
}
