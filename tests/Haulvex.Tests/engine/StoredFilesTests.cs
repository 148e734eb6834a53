/*
 * Runs the same storage rules against three owners of a file in the profile folder: the
 * preferences, the time slips and the local game services. Most tests are theories over the file
 * name, and the helpers turn that name into sample text, an opener or a repeated save, so a test
 * body never needs to know which owner it is driving. The clock, the log event and StorageNotices
 * are static, so the constructor sets them up and Dispose puts them back around each test. Results
 * are read from the disk, the recorded log lines and the notices told.
 */
using Haulvex.Engine;
using Haulvex.Tests.Vehicle;

namespace Haulvex.Tests.Engine;

/// <summary>The player's files in the profile folder: left-over temporary files, copies aside, and files that cannot be read.</summary>
public sealed class StoredFilesTests : IDisposable
{
    /// <summary>
    /// The clock stands still at this moment, so copies set aside within one test all fall in the
    /// same second and cannot be told apart by time alone.
    /// </summary>
    private static readonly DateTime Now = new(2026, 12, 7, 18, 30, 0, DateTimeKind.Local);

    private readonly string folder = Directory.CreateTempSubdirectory("haulvex-stored-").FullName;
    private readonly List<(string Message, LogType Type)> log = [];

    /// <summary>
    /// Notices are reset before the test so that counts of StorageNotices.Told start from nothing,
    /// and are shown through a callback that does nothing.
    /// </summary>
    public StoredFilesTests()
    {
        WallClock.SetSource(() => Now);
        StorageNotices.Reset();
        StorageNotices.ShowWith((_, _) => { });
        Log.MessageReceived += Record;
    }

    /// <summary>
    /// Undoes the static set-up first; a listener left on the log would go on recording lines from
    /// later tests.
    /// </summary>
    public void Dispose()
    {
        Log.MessageReceived -= Record;
        WallClock.SetSource(null);
        StorageNotices.Reset();
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>The files of the profile folder that the game keeps documents in.</summary>
    public static TheoryData<string> Files => [PreferenceStore.FileName, TimeSlipHistory.FileName, LocalGameServices.FileName];

    /// <summary>
    /// A document its owner reads without complaint. The last arm serves
    /// LocalGameServices.FileName, the one remaining name in Files.
    /// </summary>
    private static string Good(string file) => file switch
    {
        PreferenceStore.FileName => """{"spin":{"int":3}}""",
        TimeSlipHistory.FileName => """{"Version":1,"Recent":[{"Date":"2026-12-01 12:00:07"}],"Best":[]}""",
        _ => """{"version":1,"unlocked":[],"scores":[],"events":[{"id":"e","count":2}]}""",
    };

    /// <summary>
    /// Valid JSON in which one member has the wrong kind, such as a string for a whole number, so
    /// the failure comes from reading the content and not from parsing.
    /// </summary>
    private static string PartlyBad(string file) => file switch
    {
        PreferenceStore.FileName => """{"spin":{"int":"x"},"other":{"int":1}}""",
        TimeSlipHistory.FileName => """{"Version":1,"Recent":"lots","Best":[]}""",
        _ => """{"version":1,"unlocked":5,"events":[{"id":"e","count":2}]}""",
    };

    /// <summary>
    /// Nothing is opened until the returned function is called, and each call opens the file
    /// afresh. The result is the path of the copy aside, or null when none was made.
    /// </summary>
    private static Func<string?> Open(string file, string folder) => file switch
    {
        PreferenceStore.FileName => () => PreferenceStore.Open(folder).KeptAsidePath,
        TimeSlipHistory.FileName => () => TimeSlipHistory.Open(folder).KeptAsidePath,
        _ => () => new LocalGameServices(folder, GameServicesCatalogue.Empty).KeptAsidePath,
    };

    // Writes once through the file's owner, for the open file to report a failure: prefs, a time slip, an event.
    private static Func<string?> Change(string file, string folder)
    {
        // Unlike Open, the owner is created here, once, and the returned function keeps using it.
        // A failure met on opening therefore carries over to the saves that follow.
        switch (file)
        {
            case PreferenceStore.FileName:
                var store = PreferenceStore.Open(folder);
                return () =>
                {
                    // Each call stores a new number, 1 when the key is missing and then 2, 3 and
                    // so on, so every save has a real change to write.
                    store.Set("spin", new PrefValue.Whole(store.Get("spin") is PrefValue.Whole w ? w.Value + 1 : 1));
                    return store.LastWriteError;
                };
            case TimeSlipHistory.FileName:
                var history = TimeSlipHistory.Open(folder);
                return () =>
                {
                    history.Add(new TimeSlip { Date = "2026-12-07 18:30:00" });
                    return history.LastWriteError;
                };
            default:
                var services = new LocalGameServices(folder, GameServicesCatalogue.Empty);
                return () =>
                {
                    services.IncrementEvent("e", 1);
                    return services.LastWriteError;
                };
        }
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void AnInterruptedSavesTemporaryFileGoesOnceTheFileReadsWell(string file)
    {
        var path = Path.Combine(folder, file);
        File.WriteAllText(path, Good(file));
        File.WriteAllText(AtomicFile.TempPath(path), "{\"half\":");

        // The second pair of brackets runs the opener; without it the file would never be read.
        Open(file, folder)();

        Assert.False(File.Exists(AtomicFile.TempPath(path)));
        Assert.Equal(Good(file), File.ReadAllText(path));
        Assert.Contains(log, l => l.Message.Contains(AtomicFile.TempPath(path), StringComparison.Ordinal) && l.Message.Contains("did not finish", StringComparison.Ordinal));
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void ATemporaryFileStaysWhileThereIsNoGoodFileToTrust(string file)
    {
        var path = Path.Combine(folder, file);
        File.WriteAllText(AtomicFile.TempPath(path), Good(file));

        // Covers two states in turn: first no main file at all, then one that does not parse. In
        // both, the temporary file may hold the only good copy, so it has to survive.
        Open(file, folder)();
        File.WriteAllText(path, "{ broken");
        Open(file, folder)();

        Assert.Equal(Good(file), File.ReadAllText(AtomicFile.TempPath(path)));
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void CopiesAsideInTheSameSecondNeverOverwriteOneAnother(string file)
    {
        var path = Path.Combine(folder, file);
        // The four texts must differ, or an overwritten copy would go unnoticed. The third is the
        // first with its bad value altered; each Replace matches in just one of the three formats
        // and leaves the others as they are.
        var documents = new[] { PartlyBad(file), "{ not json", PartlyBad(file).Replace("\"x\"", "\"y\"", StringComparison.Ordinal).Replace("lots", "many", StringComparison.Ordinal).Replace(":5", ":6", StringComparison.Ordinal), "[1]" };
        var asides = new List<string>();
        foreach (var document in documents)
        {
            File.WriteAllText(path, document);
            asides.Add(Open(file, folder)()!);
        }

        Assert.Equal(4, asides.Distinct().Count());
        Assert.All(asides, a => Assert.StartsWith(AtomicFile.AsideStem(path), a, StringComparison.Ordinal));
        // The copies are read only after all four opens, so one that a later open had overwritten
        // would show the wrong text here.
        Assert.Equal(documents, asides.Select(File.ReadAllText));
    }

    [Fact]
    public void ProfileCopiesAsideInTheSameSecondNeverOverwriteOneAnother()
    {
        var documents = new[] { """{"Version":"2"}""", "{ not json", """{"Version":2,"CurrentCar":"one"}""" };
        foreach (var document in documents)
        {
            PreferenceStore.Open(folder).Set(UserData.ProfileKey, new PrefValue.Text(document));
            // Declared inside the loop, so the scene is disposed at the end of each pass, before
            // the next document is stored in the same folder.
            using var strip = StripScene.StartUp(folder, Now);
        }

        var asides = Directory.GetFiles(folder, UserData.ProfileKey + ".corrupt-*.json");
        Assert.Equal(3, asides.Length);
        // GetFiles promises no order, so both sides are sorted before they are compared.
        Assert.Equal(documents.Order(), asides.Select(File.ReadAllText).Order());
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void AFileReplacedByAFolderIsNeverSavedOverAndEverySaveSaysSo(string file)
    {
        var path = Path.Combine(folder, file);
        // A folder under the file's name can be neither read nor replaced as a file, and the note
        // inside it shows whether anything tampered with it.
        Directory.CreateDirectory(path);
        File.WriteAllText(Path.Combine(path, "keep.txt"), "mine");
        LoggedErrors.Expect("cannot be read (it is a folder, not a file)");

        // The open itself logs the read failure. The two saves after it must each return an error,
        // yet add no second log line or notice.
        var change = Change(file, folder);
        var errors = new[] { change(), change() };

        Assert.All(errors, Assert.NotNull);
        Assert.True(Directory.Exists(path));
        Assert.Equal("mine", File.ReadAllText(Path.Combine(path, "keep.txt")));
        var line = Assert.Single(log, l => l.Type == LogType.Error);
        Assert.Contains(path, line.Message);
        Assert.Contains("it is a folder", line.Message);
        Assert.Contains(path, Assert.Single(StorageNotices.Told));
        Assert.False(File.Exists(AtomicFile.TempPath(path)));
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void ASaveThatFailsLaterIsReportedOnceAndNeverAsDone(string file)
    {
        var path = Path.Combine(folder, file);
        var change = Change(file, folder);
        // One good save first shows that the owner opened healthy, so the errors below come from
        // the folder that then takes the file's place.
        Assert.Null(change());
        File.Delete(path);
        Directory.CreateDirectory(path);
        LoggedErrors.Expect("could not be saved to " + path);

        var errors = new[] { change(), change() };
        // This overload deletes only an empty folder, so it would throw if a failed save had left
        // something inside. With the obstacle gone, the same owner must save again without being
        // reopened.
        Directory.Delete(path);
        var recovered = change();

        Assert.All(errors, Assert.NotNull);
        Assert.Null(recovered);
        Assert.Single(log, l => l.Type == LogType.Error && l.Message.Contains(path, StringComparison.Ordinal));
        Assert.Contains(path, Assert.Single(StorageNotices.Told));
        Assert.True(File.Exists(path));
    }

    [Fact]
    public void AProfileFolderWhosePreferencesAreAFolderStillStartsTheGameAndSavesNothingOverIt()
    {
        var path = Path.Combine(folder, PreferenceStore.FileName);
        Directory.CreateDirectory(path);
        LoggedErrors.Expect("cannot be read (it is a folder, not a file)");

        using var strip = StripScene.StartUp(folder, Now);

        // With nothing readable to load, the game still starts, on a profile that holds just this
        // one car.
        Assert.Equal(["Beater"], UserData.User!.CarList.Select(c => c.CarId));
        Assert.NotNull(Prefs.Store.LastWriteError);
        Assert.True(Directory.Exists(path));
        Assert.Empty(Directory.EnumerateFileSystemEntries(path));
        // The log has to say the save stayed in memory; a line starting with the profile's JSON
        // would pass it off as a normal save.
        Assert.Contains(strip.Host.LogLines, l => l.StartsWith("Save () kept in memory only: ", StringComparison.Ordinal));
        Assert.DoesNotContain(strip.Host.LogLines, l => l.StartsWith("{\"Version\"", StringComparison.Ordinal));
        Assert.Single(StorageNotices.Told, t => t.Contains(path, StringComparison.Ordinal));
    }

    /// <summary>
    /// A named method rather than a lambda, so that Dispose can unsubscribe the same handler the
    /// constructor added.
    /// </summary>
    private void Record(string message, string stack, LogType type) => log.Add((message, type));
}
