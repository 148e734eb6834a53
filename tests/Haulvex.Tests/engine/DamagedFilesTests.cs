/*
 * Runs the loaders of the profile, the time-slip history, the game services and the preferences on
 * stored text with one value damaged. For the first three, JsonDamage lists the cases and damages
 * the document, a helper loads both the sound and the damaged text, and the two results are
 * compared outside the zones that may change. Log lines arrive through Record and notices through
 * StorageNotices.Told, so a test clears the log after any reference run and before the damaged
 * one. The clock, the notices and the log event are static, and Dispose puts them back.
 */
using Haulvex.Engine;
using Haulvex.Tests.Vehicle;
using static Haulvex.Tests.Engine.JsonDamage;

namespace Haulvex.Tests.Engine;

/// <summary>
/// Each stored field of the profile, the time-slip history and the game-services file damaged in each way a file goes bad:
/// nothing is overwritten, everything that reads is kept, the original is copied aside, one log line names it, one notice.
/// </summary>
public sealed class DamagedFilesTests : IDisposable
{
    private const string Profile =
        """
        {"Version":2,"CurrentCar":1,"InstagramInteracted":true,"CarList":[
        {"CurrentTire":"Zulu","Tires":[0,4,8],"AvailableBody":[2,5],"CurrentBody":5,"CurrentExhaust":1,"CarId":"Pullin","Items":[{"Type":0,"Level":3},{"Type":5,"Level":4},{"Type":2,"Level":2},{"Type":3,"Level":7},{"Type":4,"Level":5},{"Type":1,"Level":6}]},
        {"CurrentTire":"Havoc","Tires":[0,6],"AvailableBody":[1],"CurrentBody":1,"CurrentExhaust":2,"CarId":"Beater","Items":[{"Type":0,"Level":2},{"Type":5,"Level":2},{"Type":2,"Level":2},{"Type":3,"Level":2},{"Type":4,"Level":2},{"Type":1,"Level":2}]}],
        "_Records":{"CompletedAll":31,"CompletedOnline":9,"Won":12,"Lose":10,"LoseOnline":4,"WonOnline":5,"Career":17},
        "videoObjects":[{"Id":"Mud Runner","Value":3},{"Id":"Havoc","Value":1}],
        "Currencies":[{"Type":0,"Amount":4321},{"Type":1,"Amount":77},{"Type":2,"Amount":0},{"Type":4,"Amount":0},{"Type":3,"Amount":3},{"Type":5,"Amount":12},{"Type":6,"Amount":0}],
        "_TenMatchType":2}
        """;

    private const string Slips =
        """
        {"Version":1,"Recent":[
        {"Date":"2026-12-01 12:00:07","GameType":1,"Player":{"TruckId":"Beater","Reaction":0.112,"Sixty":2.345,"ThreeThirty":6.789,"Eighth":12.5,"EighthMph":58.12,"Thousand":16.5,"Quarter":19.883,"QuarterMph":70.55,"Won":true},"Opponent":{"TruckId":"Pullin","Reaction":0.2,"Sixty":2.5,"ThreeThirty":6.9,"Eighth":12.7,"EighthMph":57.5,"Thousand":16.8,"Quarter":20.008,"QuarterMph":71.25,"Won":false},"Margin":0.125},
        {"Date":"2026-12-01 11:00:00","GameType":0,"Player":{"TruckId":"Pullin","Quarter":21.5},"Opponent":{},"Margin":-1}],
        "Best":[{"Date":"2026-12-01 12:00:07","GameType":1,"Player":{"TruckId":"Beater","Quarter":19.883},"Opponent":{},"Margin":0.125}]}
        """;

    private const string Services =
        """
        {"version":1,"unlocked":[{"id":"a.first","at":"2026-12-07T18:00:00"},{"id":"a.second","at":"2026-12-07T18:01:00"}],
        "scores":[{"board":"b.wins","best":7,"bestAt":"2026-12-07T18:00:00","day":"2026-12-07","today":5}],
        "events":[{"id":"e.challenge","count":3}]}
        """;

    /// <summary>
    /// Falls on the day stored in the Services score, so its count for today belongs to the current
    /// day.
    /// </summary>
    private static readonly DateTime Now = new(2026, 12, 7, 18, 30, 0, DateTimeKind.Local);

    private static readonly GameServicesCatalogue Catalogue = new(
        [new AchievementInfo("a.first", "First", "The first one."), new AchievementInfo("a.second", "Second", "The second one.")],
        [new LeaderboardInfo("b.wins", "Wins", false, ScoreFormat.Number)]);

    /// <summary>
    /// The sound profile after one load and save, so changes that loading makes by itself appear on
    /// both sides of the comparison. It is built once and shared by the cases, since it takes a
    /// whole start of the game.
    /// </summary>
    private static readonly Lazy<string> ProfileLoaded = new(() => LoadProfile(Profile, null).Saved);

    /// <summary>
    /// xUnit creates an instance per case, so a case has its own folder and its own empty log, and
    /// a search for copies set aside finds just those of that case.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("haulvex-damage-").FullName;
    private readonly List<string> log = [];

    public DamagedFilesTests() => Log.MessageReceived += Record;

    /// <summary>
    /// Detaches from the static log event first, so this finished instance gets no lines from later
    /// tests, then clears the shared clock and notices before the folder goes.
    /// </summary>
    public void Dispose()
    {
        Log.MessageReceived -= Record;
        WallClock.SetSource(null);
        StorageNotices.Reset();
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// Items[0] is itself damaged, but its Type and Level are not walked.
    /// </summary>
    public static TheoryData<string, Kind> ProfileCases => Table(Cases(Profile, "CarList[0].Items[0]"));

    /// <summary>
    /// Recent[0].Player is walked in full and stands for the other lanes, so Best[0] and the
    /// opponent are damaged just as whole values.
    /// </summary>
    public static TheoryData<string, Kind> SlipCases => Table(Cases(Slips, "Best[0]", "Recent[0].Opponent"));

    public static TheoryData<string, Kind> ServiceCases => Table(Cases(Services));

    [Theory]
    [MemberData(nameof(ProfileCases))]
    public void ADamagedProfileFieldCostsOnlyThatField(string path, Kind kind)
    {
        var damaged = Apply(Profile, path, kind);
        log.Clear();

        var (loaded, told) = LoadProfile(damaged, folder);

        // The profile is a text inside the preferences file, so the copy holds that document alone
        // and is named after its key, while the log line must name the preferences file and the
        // damaged path.
        var aside = Assert.Single(Directory.GetFiles(folder, UserData.ProfileKey + ".corrupt-*.json"));
        Assert.Equal(damaged, File.ReadAllText(aside));
        AssertOneLineAndOneNotice(log, told, Path.Combine(folder, PreferenceStore.FileName), path, aside);
        // Comes last because the first use of ProfileLoaded starts another game, and by now the
        // log and the copied notices have been checked.
        AssertKeptOutside(ProfileLoaded.Value, loaded, ProfileZones(path));
    }

    [Theory]
    [MemberData(nameof(SlipCases))]
    public void ADamagedTimeSlipFieldCostsOnlyThatField(string path, Kind kind)
    {
        // The reference is loaded in another folder, so it leaves no copy aside where the damaged
        // run is checked.
        var reference = SlipsAfterProbe(Slips, Directory.CreateTempSubdirectory("haulvex-damage-ref-").FullName);
        var damaged = Apply(Slips, path, kind);
        // Drops whatever the reference run logged, so the single line asserted later can come just
        // from the damaged file.
        log.Clear();

        var loaded = SlipsAfterProbe(damaged, folder);

        var file = Path.Combine(folder, TimeSlipHistory.FileName);
        AssertCopiedAside(file, damaged);
        // Version may differ as well as the damaged zone. With Recent[0] damaged the zone is all
        // of Recent, as leaving out one element shifts those after it.
        AssertKeptOutside(reference, loaded, [Zone(path), "Version"]);
    }

    [Theory]
    [MemberData(nameof(ServiceCases))]
    public void ADamagedGameServicesFieldCostsOnlyThatField(string path, Kind kind)
    {
        var reference = ServicesAfterProbe(Services, Directory.CreateTempSubdirectory("haulvex-damage-ref-").FullName);
        var damaged = Apply(Services, path, kind);
        log.Clear();

        var loaded = ServicesAfterProbe(damaged, folder);

        AssertCopiedAside(Path.Combine(folder, LocalGameServices.FileName), damaged);
        AssertKeptOutside(reference, loaded, [Zone(path), "version"]);
    }

    /// <summary>
    /// Pairs a label with the raw JSON put under the key "spin". The bounds are real ones: 1e30
    /// does not fit an int, 1e39 is above the largest float of about 3.4e38, and the long text is
    /// one character over MaxText.
    /// </summary>
    public static TheoryData<string, string> BadPreferences => new()
    {
        { "wrong type", """{"int":"x"}""" },
        { "a fraction", """{"int":2.5}""" },
        { "out of range", """{"int":1e30}""" },
        { "a float out of range", """{"float":1e39}""" },
        { "a text that is a number", """{"string":5}""" },
        { "too large", "{\"string\":\"" + new string('x', PreferenceStore.MaxText + 1) + "\"}" },
        { "too deep", "{\"int\":" + new string('[', 200) + new string(']', 200) + "}" },
        { "no kind", "{}" },
        { "two kinds", """{"int":1,"float":2}""" },
        { "an unknown kind", """{"bool":true}""" },
        { "no object", "7" },
        { "null", "null" },
    };

    [Theory]
    [MemberData(nameof(BadPreferences))]
    public void ABadPreferenceValueCostsOnlyItsKey(string damage, string value)
    {
        // The label just tells the cases apart in the test output.
        _ = damage;
        var file = Path.Combine(folder, PreferenceStore.FileName);
        // Passing the profile through UserData gives the text the mapper itself writes. It is then
        // serialized a second time below, because the preferences file holds it as a JSON string
        // and its quotes need escaping.
        var profile = Tarvo.JsonMapper.ToJson(Tarvo.JsonMapper.FromJson<UserData>(Profile)!);
        var text = "{\"uData\":{\"string\":" + System.Text.Json.JsonSerializer.Serialize(profile) + "},\"spin\":" + value
            + ",\"SoundVolume\":{\"float\":0.25},\"sltNum1\":{\"int\":4}}";
        File.WriteAllText(file, text);
        StartRecording();

        var store = PreferenceStore.Open(folder);

        // The keys on both sides of "spin" must survive, which shows that reading goes on past the
        // bad value.
        Assert.Equal(["uData", "SoundVolume", "sltNum1"], store.Keys);
        Assert.Equal(new PrefValue.Text(profile), store.Get("uData"));
        Assert.Equal(new PrefValue.Real(0.25f), store.Get("SoundVolume"));
        Assert.Equal(new PrefValue.Whole(4), store.Get("sltNum1"));
        Assert.Equal(text, File.ReadAllText(store.KeptAsidePath!));
        // Opening copies the file aside but does not rewrite it; the original text stays until the
        // next Set.
        Assert.Equal(text, File.ReadAllText(file));
        AssertOneLineAndOneNotice(log, StorageNotices.Told, file, "spin", store.KeptAsidePath!);

        // Saving over the bad key must give a file that reads back, and must leave the copy set
        // aside as it was.
        store.Set("spin", new PrefValue.Whole(2));
        Assert.Equal(new PrefValue.Whole(2), PreferenceStore.Open(folder).Get("spin"));
        Assert.Equal(text, File.ReadAllText(store.KeptAsidePath!));
    }

    private static TheoryData<string, Kind> Table(IEnumerable<(string Path, Kind Kind)> cases)
    {
        var data = new TheoryData<string, Kind>();
        foreach (var (path, kind) in cases)
            data.Add(path, kind);
        return data;
    }

    // The profile's fields that follow from the damaged one: the trucks decide the truck in use and, when none are left,
    // the starting money; the wheels and colours owned decide the ones fitted.
    private static IEnumerable<string> ProfileZones(string path)
    {
        // An element widens to its list: CarList[0].Tires[0] gives the zone CarList[0].Tires,
        // which below also frees CarList[0].CurrentTire. A plain field such as
        // CarList[0].CurrentBody stays as it is.
        var zone = Zone(path);
        yield return zone;
        yield return "Version";
        // A truck whose CarId is damaged may be dropped, so the whole list and the index of the
        // truck in use can change.
        if (zone == "CarList" || path.EndsWith(".CarId", StringComparison.Ordinal))
        {
            yield return "CarList";
            yield return "CurrentCar";
        }

        // Tests the path and not the zone: damage to CarList[0] has the zone CarList too, but the
        // second truck is still there, so the money must not change.
        if (path == "CarList")
            yield return "Currencies";
        if (zone.EndsWith(".Tires", StringComparison.Ordinal))
            yield return zone[..^"Tires".Length] + "CurrentTire";
        if (zone.EndsWith(".AvailableBody", StringComparison.Ordinal))
            yield return zone[..^"AvailableBody".Length] + "CurrentBody";
        if (zone.Contains(".Items", StringComparison.Ordinal))
            yield return zone[..(zone.IndexOf(".Items", StringComparison.Ordinal) + ".Items".Length)];
    }

    // Stores the document under the profile key, starts the game on it, and returns what the game saved and told the player; in a folder of its own when none is given.
    private static (string Saved, IReadOnlyList<string> Told) LoadProfile(string document, string? folder)
    {
        folder ??= Directory.CreateTempSubdirectory("haulvex-damage-ref-").FullName;
        // Goes through the store and not straight to disk, so the preferences file around the
        // damaged document is itself sound.
        PreferenceStore.Open(folder).Set(UserData.ProfileKey, new PrefValue.Text(document));
        using var strip = StripScene.StartUp(folder, Now);
        // The notices are copied into a new list, and both values are read, before the using
        // declaration disposes the started game.
        return (Prefs.GetString(UserData.ProfileKey), [.. StorageNotices.Told]);
    }

    /// <summary>
    /// Loads the history, keeps what was loaded as JSON, then adds a slip to show that saving still
    /// works after damage.
    /// </summary>
    private static string SlipsAfterProbe(string document, string folder)
    {
        File.WriteAllText(Path.Combine(folder, TimeSlipHistory.FileName), document);
        StartRecording();
        var history = TimeSlipHistory.Open(folder);
        // Taken before the probe slip is added, so the comparison sees just what came from the
        // file.
        var loaded = Tarvo.JsonMapper.ToJson(new TimeSlipHistory.Document { Recent = [.. history.Recent], Best = [.. history.Best] });

        // The next race saves over the file, its original being safe aside.
        Assert.True(history.Add(new TimeSlip { Date = "2026-12-07 18:30:00", Player = new TimeSlip.Lane { TruckId = "Dominance", Quarter = 18.5 } }));
        Assert.Null(history.LastWriteError);
        // Opening the file afresh must give as many recent slips as memory holds, so the save is
        // complete and readable.
        Assert.Equal(history.Recent.Count, TimeSlipHistory.Open(folder).Recent.Count);
        return loaded;
    }

    /// <summary>
    /// Returns the file as saved after a probe event, unlike the slips helper, which returns the
    /// state before its probe. The reference run counts the same event, so the added entry matches
    /// on both sides.
    /// </summary>
    private static string ServicesAfterProbe(string document, string folder)
    {
        File.WriteAllText(Path.Combine(folder, LocalGameServices.FileName), document);
        StartRecording();
        var services = new LocalGameServices(folder, Catalogue);
        services.IncrementEvent("e.probe", 1);
        Assert.Null(services.LastWriteError);
        return File.ReadAllText(services.FilePath!);
    }

    /// <summary>
    /// Call it after writing the file and before opening it: it fixes the clock, empties the
    /// notices of earlier runs and installs a display callback that does nothing, leaving Told to
    /// be read by the test.
    /// </summary>
    private static void StartRecording()
    {
        WallClock.SetSource(() => Now);
        StorageNotices.Reset();
        StorageNotices.ShowWith((_, _) => { });
    }

    private void Record(string message, string stack, LogType type) => log.Add(message);

    /// <summary>
    /// Checks the copy, the log line and the notice for a store with a file of its own. The
    /// temporary file must also be gone, so no half-done write is left beside it.
    /// </summary>
    private void AssertCopiedAside(string file, string damaged)
    {
        var aside = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(file)!, Path.GetFileName(file) + ".corrupt-*"));
        Assert.Equal(damaged, File.ReadAllText(aside));
        Assert.False(File.Exists(AtomicFile.TempPath(file)));
        // The empty field name makes that part of the check pass for any line, so here the line
        // has to name just the file and its copy.
        AssertOneLineAndOneNotice(log, StorageNotices.Told, file, "", aside);
    }

    /// <summary>
    /// A line counts as a report if it has the usual wording or names the copy, so a second report
    /// in other words still breaks the single-line rule. The log needs the full path of the copy,
    /// the player's notice just its file name.
    /// </summary>
    private static void AssertOneLineAndOneNotice(IReadOnlyList<string> log, IReadOnlyList<string> told, string file, string field, string aside)
    {
        var line = Assert.Single(log, l => l.Contains("could not be read", StringComparison.Ordinal) || l.Contains(Path.GetFileName(aside), StringComparison.Ordinal));
        Assert.Contains(file, line);
        Assert.Contains(field, line);
        Assert.Contains(aside, line);
        var notice = Assert.Single(told);
        Assert.Contains(Path.GetFileName(aside), notice);
    }
}
