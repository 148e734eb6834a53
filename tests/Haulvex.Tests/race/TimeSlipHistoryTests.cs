/*
 * Checks the history of time slips as it is kept in a profile folder: what Add retains, what a
 * second Open on the same folder reads back, what happens to a file that cannot be read, and the
 * CSV export. Reopening stands for a restart, so a value seen there must have reached the disk.
 * Slips come from the Slip helper, whose second both dates a slip and identifies it in the
 * assertions.
 */
using Haulvex.Engine;
using Haulvex.Tests.Widgets;

namespace Haulvex.Tests.Race;

public sealed class TimeSlipHistoryTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case has an empty
    /// folder of its own, deleted by Dispose.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("haulvex-timeslips-").FullName;

    private string FilePath => Path.Combine(folder, TimeSlipHistory.FileName);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void TheLatestFiftySlipsAndEachTrucksBestAreKeptAcrossARestart()
    {
        var history = TimeSlipHistory.Open(folder);
        for (int i = 0; i < 55; i++)
            history.Add(Slip(i % 2 == 0 ? "Beater" : "Pullin", 20 - i * 0.01, second: i));

        var reopened = TimeSlipHistory.Open(folder);

        Assert.Equal(TimeSlipHistory.MaxRecent, reopened.Recent.Count);
        // Runs 0 to 54 were added and fifty are kept, so 0 to 4 drop out and the rest read 54 down
        // to 5, newest first.
        Assert.Equal(Enumerable.Range(5, 50).Reverse().Select(Date), reopened.Recent.Select(s => s.Date));
        Assert.Equal(20 - 54 * 0.01, reopened.Recent[0].Player.Quarter);
        Assert.Equal(["Beater", "Pullin"], reopened.Best.Select(s => s.Player.TruckId));
        // Each run is 0.01 s faster than the one before, so a truck's best is its last: 54 for the
        // even runs, 53 for the odd.
        Assert.Equal(Date(54), reopened.BestFor("Beater")!.Date);
        Assert.Equal(Date(53), reopened.BestFor("Pullin")!.Date);
        Assert.Equal(0.125, reopened.Recent[0].Margin);
        Assert.Equal(Manager.GameType.FakeOnline, reopened.Recent[0].GameType);
        Assert.False(File.Exists(FilePath + ".tmp"));
        Assert.Null(reopened.KeptAsidePath);
    }

    /// <summary>
    /// A quarter of -1 is a run without a finish time, and a best of -1 means the truck has none
    /// yet. In the first row the second 14.2 only ties, so run 0 stays best until 13.9. In the
    /// third, 13.1 and 12.5 left on red, so the slower 14.0 becomes the best, then 13.8.
    /// </summary>
    public static TheoryData<double[], int[], int[]> Passes => new()
    {
        // quarter-mile times in the order run, the runs that left on a red light, and which run is the best after each
        { [14.2, 14.5, 14.2, 13.9, 13.95], [], [0, 0, 0, 3, 3] },
        { [-1, 15.0, -1, 14.999], [], [-1, 1, 1, 3] },
        { [13.1, 14.0, 12.5, 13.8], [0, 2], [-1, 1, 1, 3] },
    };

    [Theory]
    [MemberData(nameof(Passes))]
    public void ATrucksBestIsReplacedOnlyByAStrictlyFasterPassWithoutARedLight(double[] quarters, int[] redLit, int[] bestAfter)
    {
        var history = TimeSlipHistory.Open(folder);
        // Another truck's faster time must neither block nor become the best of the truck under
        // test.
        history.Add(Slip("Night Hauler", 9.5, second: 59));
        for (int i = 0; i < quarters.Length; i++)
        {
            var slip = Slip("Dominance", quarters[i], second: i);
            slip.Player.RedLight = redLit.Contains(i);
            bool isBest = history.Add(slip);

            Assert.Equal(bestAfter[i] == i, isBest);
            Assert.Equal(bestAfter[i] < 0 ? null : Date(bestAfter[i]), history.BestFor("Dominance")?.Date);
            // Opening the folder again after each Add shows that the best is written at once, not
            // only at the end.
            Assert.Equal(bestAfter[i] < 0 ? null : Date(bestAfter[i]), TimeSlipHistory.Open(folder).BestFor("Dominance")?.Date);
        }

        Assert.Equal(9.5, history.BestFor("Night Hauler")!.Player.Quarter);
    }

    /// <summary>
    /// Covers JSON cut off midway, plain text, a root of the wrong kind, an empty file and a field
    /// of the wrong type.
    /// </summary>
    [Theory]
    [InlineData("{ \"Recent\": [ { \"Date\": \"2026-")]
    [InlineData("not a history")]
    [InlineData("[1, 2, 3]")]
    [InlineData("")]
    [InlineData("{ \"Recent\": 5 }")]
    public void AnUnreadableFileIsKeptAsideAndANewHistoryStarted(string content)
    {
        File.WriteAllText(FilePath, content);
        // The listener must be in place before Open, because the warning is logged while the file
        // is read.
        using var warnings = new LoggedLines(LogType.Warning);

        var history = TimeSlipHistory.Open(folder);

        Assert.Empty(history.Recent);
        Assert.NotNull(history.KeptAsidePath);
        Assert.StartsWith(FilePath + ".corrupt-", history.KeptAsidePath, StringComparison.Ordinal);
        Assert.Equal(content, File.ReadAllText(history.KeptAsidePath!));
        // The file is moved rather than copied, which leaves its name free for the new history
        // that the next Add writes.
        Assert.False(File.Exists(FilePath));
        Assert.Contains(warnings.Lines, l => l.Contains(history.KeptAsidePath!, StringComparison.Ordinal));

        history.Add(Slip("Beater", 21.4, second: 1));
        var reopened = TimeSlipHistory.Open(folder);
        Assert.Null(reopened.KeptAsidePath);
        Assert.Equal(Date(1), Assert.Single(reopened.Recent).Date);
    }

    [Fact]
    public void ASlipIsExportedAsCsvBesideTheHistoryFile()
    {
        var history = TimeSlipHistory.Open(folder);
        var slip = Slip("Country Boy", 19.8834, second: 7);
        // The note holds a comma and quotes to force CSV quoting, and the splits left unset must
        // come out as empty cells.
        slip.Opponent = new TimeSlip.Lane { TruckId = "Mud Runner", Reaction = -0.0417, RedLight = true, Sixty = 2.5, Quarter = 20.0084, QuarterMph = 71.25, Won = false, DialIn = 20.1, Note = "RED LIGHT, \"EARLY\"" };
        slip.Player.DialIn = 19.9;

        var path = history.ExportCsv(slip);

        Assert.Equal(Path.Combine(folder, "timeslip-20261201-120007.csv"), path);
        var lines = File.ReadAllLines(path!);
        Assert.Equal("Date,Lane,Truck,Result,Reaction (s),60 ft (s),330 ft (s),660 ft (s),660 ft (mph),1000 ft (s),1320 ft (s),1320 ft (mph),Margin (s),Red light,Dial-in (s),Note", lines[0]);
        // Times are rounded to three decimals and speeds to two: 19.8834 becomes 19.883 and
        // 70.5472 becomes 70.55.
        Assert.Equal("2026-12-01 12:00:07,Player,Country Boy,WIN,0.112,2.345,6.789,12.000,58.12,16.500,19.883,70.55,0.125,,19.900,", lines[1]);
        Assert.Equal("2026-12-01 12:00:07,Opponent,Mud Runner,LOSS,-0.042,2.500,,,,,20.008,71.25,0.125,RED LIGHT,20.100,\"RED LIGHT, \"\"EARLY\"\"\"", lines[2]);
        Assert.Equal(3, lines.Length);
    }

    [Fact]
    public void WithoutAProfileFolderTheHistoryLivesInMemoryAndExportsNothing()
    {
        var history = TimeSlipHistory.Open(null);
        history.Add(Slip("Beater", 21.4, second: 1));

        Assert.Single(history.Recent);
        Assert.Null(history.ExportCsv(history.Recent[0]));
        Assert.NotNull(history.LastWriteError);
    }

    /// <summary>
    /// Takes 0 to 59, as the value fills the seconds of a fixed minute; two slips with the same
    /// second could not be told apart.
    /// </summary>
    private static string Date(int second) => $"2026-12-01 12:00:{second:00}";

    /// <summary>
    /// A negative quarter makes a run that never finished, so the margin becomes -1 and the lane
    /// has not won.
    /// </summary>
    private static TimeSlip Slip(string truck, double quarter, int second) => new()
    {
        Date = Date(second),
        GameType = Manager.GameType.FakeOnline,
        Margin = quarter < 0 ? -1 : 0.125,
        Player = new TimeSlip.Lane
        {
            TruckId = truck,
            Reaction = 0.112,
            Sixty = 2.345,
            ThreeThirty = 6.789,
            Eighth = 12,
            EighthMph = 58.1234,
            Thousand = 16.5,
            Quarter = quarter,
            QuarterMph = 70.5472,
            Won = quarter >= 0,
        },
    };
}
