/*
 * Plays one profile for real, then damages copies of its folder and starts the game on each copy
 * to see what survives. The fixture Played runs the two races once and reads the folder back twice
 * through ReadBack, as last saved and one save earlier, giving two Kept records to compare with. A
 * test takes its own copy through CopyOf, damages it, starts a TestGame or opens the file's owner
 * on it, then checks the state, the notices and the files left on disk. The damage must be done
 * before the start, because the start is what reads the files. Notices and the loaded user are
 * static state, so Dispose resets the notices after each test.
 */
using System.Text;
using System.Text.Json.Nodes;
using Haulvex.Engine;
using Tarvo;

namespace Haulvex.Tests.Engine;

/// <summary>
/// A player's profile folder after two real races, each of its stored files damaged in each way a file goes bad, and the game
/// started on it again: what the player keeps is the last save or the one before it, with a notice, a copy and a log line, and
/// nothing gives the new player's gifts again.
/// </summary>
public sealed class SaveDamageTests(SaveDamageTests.Played played) : IClassFixture<SaveDamageTests.Played>, IDisposable
{
    /// <summary>
    /// Both the fixture's races and the later starts run at this fixed time, so nothing differs
    /// between them because of the clock.
    /// </summary>
    private static readonly DateTime Now = new(2026, 12, 7, 18, 30, 0, DateTimeKind.Local);

    /// <summary>
    /// The stored files under test. A name added here also needs its own branch in WrongType, whose
    /// default edits the time slips, and in Change, which does nothing for a name it lacks. Played
    /// also requires each one to have been saved at least twice.
    /// </summary>
    private static readonly string[] Files = [PreferenceStore.FileName, LocalGameServices.FileName, GlobalLeaderboards.FileName, TimeSlipHistory.FileName];

    /// <summary>
    /// Copies made by this test alone: xUnit builds a new instance of the class for each test, and
    /// Dispose deletes what that instance made.
    /// </summary>
    private readonly List<string> folders = [];

    /// <summary>
    /// Cases pairs each value with each file. A new value needs a branch in Apply, or the file
    /// stays whole and the test finds no notice.
    /// </summary>
    public enum Damage
    {
        Truncated,
        Empty,
        Garbage,
        WrongType,
        WrongShape,
        DeepNesting,
        Huge,
        ReadOnly,
        Folder,
    }

    /// <summary>
    /// Four files times nine kinds of damage give 36 cases, and both lists are read here, so an
    /// added file or kind is picked up by itself.
    /// </summary>
    public static TheoryData<string, Damage> Cases()
    {
        var data = new TheoryData<string, Damage>();
        foreach (var file in Files)
        {
            foreach (var damage in Enum.GetValues<Damage>())
                data.Add(file, damage);
        }

        return data;
    }

    public void Dispose()
    {
        // The notices outlive the test, and the next one counts them with Assert.Single, so
        // leftovers would fail it.
        StorageNotices.Reset();
        foreach (var folder in folders)
            Directory.Delete(folder, recursive: true);
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void WhatThePlayerKeepsIsTheLastSaveOrTheOneBeforeItWithANoticeACopyAndALogLine(string file, Damage damage)
    {
        // The played folder is shared by the tests of this class, so the damage goes to a copy.
        var folder = CopyOf(played.Folder);
        var path = Path.Combine(folder, file);
        var damaged = Apply(path, file, damage);
        // Announced before the start, because the start is what logs this error.
        if (damage == Damage.Folder)
            LoggedErrors.Expect("cannot be read (it is a folder, not a file)");

        using var game = TestGame.Start(new TestGameOptions { ProfileDir = folder, Now = Now });
        var kept = Kept.Of(game);

        // Each part is compared by itself, since one damaged file may fall back a save while the
        // others stay at the last one. A mix of the two generations therefore passes, but a value
        // found in neither fails.
        foreach (var (name, now, last, before) in kept.Compare(played.Last, played.Before))
            Assert.True(now == last || now == before, $"{name}: {now}\nthe last save: {last}\nthe one before: {before}");
        Assert.False(UserData.firstStart);
        Assert.False(UserData.IsTutorial);

        // Exactly one notice, so one bad file may not be reported twice. A read-only file still
        // reads well and nothing is restored from its last good save, hence the different text.
        var notice = Assert.Single(StorageNotices.Told);
        Assert.Contains(damage == Damage.ReadOnly ? "is read-only" : "restored from the last good save, of ", notice);
        Assert.Contains(game.Host.LogLines, l => l.Contains(path, StringComparison.Ordinal)
            && (l.Contains("be read (", StringComparison.Ordinal) || l.Contains("is read-only", StringComparison.Ordinal)));

        // What must remain on disk depends on the damage: the file untouched, the folder
        // untouched, or a copy of the bad content.
        switch (damage)
        {
            case Damage.ReadOnly:
                // A change after the start is kept for the run, but never saved over the file.
                Change(game, file);
                // The bytes taken before the start must still be there after the start and the
                // change. For the board key's file Change does nothing, so that case covers the
                // start alone.
                Assert.Equal(damaged, File.ReadAllBytes(path));
                break;
            case Damage.Folder:
                Assert.Equal("mine", File.ReadAllText(Path.Combine(path, "keep.txt")));
                break;
            // The preferences file itself still parses here and only the text stored under the
            // profile key is bad, so the copy is named after that key and not after the file.
            case Damage.WrongType when file == PreferenceStore.FileName:
                // The profile inside the preferences is what was damaged: its copy is the profile document as it was.
                Assert.Contains(Directory.GetFiles(folder, UserData.ProfileKey + ".corrupt-*.json"), c => File.ReadAllText(c).Contains("\"CarList\":5", StringComparison.Ordinal));
                break;
            default:
                // The copy must match the damaged file byte for byte, including the oversized one
                // and the random bytes.
                Assert.Contains(Directory.GetFiles(folder, file + ".corrupt-*"), c => File.ReadAllBytes(c).AsSpan().SequenceEqual(damaged));
                break;
        }
    }

    [Fact]
    public void OnlyWhenBothGenerationsAreGoneDoesTheProfileStartAfreshAndThenWithoutTheNewPlayersGifts()
    {
        var folder = CopyOf(played.Folder);
        var path = Path.Combine(folder, PreferenceStore.FileName);
        // Broken JSON in front and a file without content behind it leave no generation to restore
        // from.
        File.WriteAllText(path, "{ garbage");
        File.WriteAllText(AtomicFile.PreviousPath(path), "");

        using var game = TestGame.Start(new TestGameOptions { ProfileDir = folder, Now = Now });

        Assert.Equal(["Beater"], game.User.CarList.Select(c => c.CarId));
        // The played profile was given 4100 gold, so zero shows that nothing was carried over, and
        // also that no starting gift was paid.
        Assert.Equal((0, 0), (game.User.Balance(UserData.CurrencyTypes.Gold), game.User.Balance(UserData.CurrencyTypes.Diamond)));
        Assert.False(UserData.firstStart);
        Assert.Contains("started afresh", Assert.Single(StorageNotices.Told));
        Assert.Single(Directory.GetFiles(folder, PreferenceStore.FileName + ".corrupt-*"));
    }

    [Fact]
    public void TheBoardKeyIsReadBackFromWhatRemainsOfItsFileWhenItsLastGoodGenerationIsGoneToo()
    {
        var folder = CopyOf(played.Folder);
        var path = Path.Combine(folder, GlobalLeaderboards.FileName);
        var text = File.ReadAllText(path);
        // Cuts the closing brace: {"key":"k"} would become {"key":"k", which no longer parses
        // although the key still stands in the text.
        File.WriteAllText(path, text.TrimEnd()[..^1]);
        // Without this the key could simply come from the last good generation, and the reading of
        // the remains would go untested.
        File.Delete(AtomicFile.PreviousPath(path));

        using var game = TestGame.Start(new TestGameOptions { ProfileDir = folder, Now = Now });

        Assert.Equal(played.Last.BoardKey, GlobalLeaderboards.Instance.PlayerKey);
        // The key was recovered from damaged text, and the log lines about that must not quote it.
        Assert.DoesNotContain(game.Host.LogLines, l => l.Contains(played.Last.BoardKey, StringComparison.Ordinal));
    }

    [Fact]
    public void APartlyDamagedProfileTakesOnlyItsDamagedFieldsFromTheLastGoodSave()
    {
        var folder = CopyOf(played.Folder);
        var store = PreferenceStore.Open(folder);
        var profile = JsonNode.Parse(ProfileIn(store))!.AsObject();
        profile["Currencies"]!.AsArray().Single(c => c!["Type"]!.GetValue<int>() == (int)UserData.CurrencyTypes.Gold)!["Amount"] = 12345;
        // This first Set makes a sound save with 12345 gold; the second Set below pushes it back
        // to be the last good one.
        store.Set(UserData.ProfileKey, new PrefValue.Text(profile.ToJsonString()));
        var newer = JsonNode.Parse(ProfileIn(store))!.AsObject();
        // The truck goes through JsonMapper so that it has the shape the game itself stores. It is
        // added only to the newer document, so finding it later proves that document was used.
        newer["CarList"]!.AsArray().Add(JsonNode.Parse(JsonMapper.ToJson(new UserData.Car("Dominance"))));
        // Text where a list belongs: this field alone cannot be read, while the rest of the
        // document is sound.
        newer["Currencies"] = "lots";
        store.Set(UserData.ProfileKey, new PrefValue.Text(newer.ToJsonString()));

        using var strip = TestGame.Start(new TestGameOptions { ProfileDir = folder, Now = Now });

        // The truck comes from the damaged save and the gold from the one before it. Restoring the
        // whole older profile would lose the truck.
        Assert.Equal("Dominance", UserData.User!.CarList[^1].CarId);
        Assert.Equal(12345, UserData.User.Balance(UserData.CurrencyTypes.Gold));
        Assert.Contains("Part of your profile could not be read: restored from the last good save, of ", Assert.Single(StorageNotices.Told));
        Assert.Contains(strip.Host.LogLines, l => l.Contains("restored Currencies from the last good save", StringComparison.Ordinal));
        Assert.Single(Directory.GetFiles(folder, UserData.ProfileKey + ".corrupt-*.json"), c => File.ReadAllText(c).Contains("\"lots\"", StringComparison.Ordinal));
    }

    [Fact]
    public void APartlyDamagedStoredFileTakesOnlyItsDamagedFieldsFromTheLastGoodSave()
    {
        var folder = CopyOf(played.Folder);
        var path = Path.Combine(folder, TimeSlipHistory.FileName);
        var history = TimeSlipHistory.Open(folder);
        // Copied to a list before the Add, so that it holds the best passes as they were.
        var last = history.Best.Select(b => b.Player.Quarter).ToList();
        // A quarter of 99 is too slow to be a best pass, so Add returns false and Best stays the
        // same in both generations. The slip still goes into Recent, where its date marks the
        // newer file.
        Assert.False(history.Add(new TimeSlip { Date = "2026-12-07 18:40:00", Player = new TimeSlip.Lane { TruckId = "Beater", Quarter = 99 } }));
        var damaged = JsonNode.Parse(File.ReadAllText(path))!.AsObject();
        damaged["Best"] = 5;
        File.WriteAllText(path, damaged.ToJsonString());
        StorageNotices.Reset();
        // No TestGame runs in this test, so it supplies a handler for the notices itself. The
        // reset before it leaves only the reopening to be counted.
        StorageNotices.ShowWith((_, _) => { });

        var reopened = TimeSlipHistory.Open(folder);

        Assert.Equal("2026-12-07 18:40:00", reopened.Recent[0].Date);
        // Best comes from the last good save, in the same order, while Recent above came from the
        // damaged file.
        Assert.Equal(last, reopened.Best.Select(b => b.Player.Quarter));
        Assert.NotNull(reopened.GhostFor("Beater"));
        Assert.Contains("Part of your time slips could not be read: restored from the last good save, of ", Assert.Single(StorageNotices.Told));
    }

    /// <summary>
    /// The profile is one text value inside the store. This throws if the key is missing or holds
    /// another kind of value.
    /// </summary>
    private static string ProfileIn(PreferenceStore store) => ((PrefValue.Text)store.Get(UserData.ProfileKey)!).Value;

    // A change that its file's owner saves at once; the board key's file changes only when the service answers.
    private static void Change(TestGame game, string file)
    {
        switch (file)
        {
            case PreferenceStore.FileName:
                // One more than the present balance, so the value is sure to differ and there is
                // something to save.
                game.SetBalance(UserData.CurrencyTypes.Gold, game.User.Balance(UserData.CurrencyTypes.Gold) + 1);
                break;
            case LocalGameServices.FileName:
                ((LocalGameServices)GameServices.Platform).IncrementEvent("probe", 1);
                break;
            case TimeSlipHistory.FileName:
                // Uses the history the running game opened, because a second one opened from the
                // folder would not be the owner that met the read-only file.
                game.Host.Scene.FindAll<GhostRace>().Single().History!.Add(new TimeSlip { Date = "2026-12-07 18:31:00" });
                break;
        }
    }

    // Damages the file in place; what it holds now, byte for byte.
    private static byte[] Apply(string path, string file, Damage damage)
    {
        // Read before anything is written, since several kinds of damage are built from the good
        // text.
        var text = File.ReadAllText(path);
        switch (damage)
        {
            case Damage.Truncated:
                File.WriteAllText(path, text[..(text.Length / 2)]);
                break;
            case Damage.Empty:
                File.WriteAllBytes(path, []);
                break;
            case Damage.Garbage:
                var noise = new byte[300];
                // The fixed seed gives the same 300 bytes on each run, so a failure can be
                // repeated.
                new Random(7).NextBytes(noise);
                File.WriteAllBytes(path, noise);
                break;
            case Damage.WrongType:
                File.WriteAllText(path, WrongType(file, text));
                break;
            case Damage.WrongShape:
                // This is well-formed JSON, so it has to be turned down for its contents and not
                // by the parser's syntax check.
                File.WriteAllText(path, """{"int":5}""");
                break;
            case Damage.DeepNesting:
                // Puts the new field ahead of the file's own: {"a":1} becomes
                // {"deep":[[...]],"a":1}. The brackets balance, so the depth of 5000 is the only
                // thing wrong.
                File.WriteAllText(path, "{\"deep\":" + new string('[', 5000) + new string(']', 5000) + "," + text.TrimStart()[1..]);
                break;
            case Damage.Huge:
                // Spaces after the JSON keep it valid, so only the size is wrong: the text's
                // length plus MaxBytes is over the limit whatever the text.
                File.WriteAllText(path, text + new string(' ', (int)AtomicFile.MaxBytes));
                break;
            case Damage.ReadOnly:
                File.SetAttributes(path, FileAttributes.ReadOnly);
                break;
            case Damage.Folder:
                // The file has to go first, as a folder cannot be created under the name of an
                // existing file.
                File.Delete(path);
                Directory.CreateDirectory(path);
                File.WriteAllText(Path.Combine(path, "keep.txt"), "mine");
                // Returns early because a folder has no bytes to read, and ReadAllBytes below
                // would throw on it.
                return [];
        }

        return File.ReadAllBytes(path);
    }

    // One field of the file of a type it cannot have: the profile's truck list, the unlocked achievements, the key, the ghosts.
    private static string WrongType(string file, string text)
    {
        var root = JsonNode.Parse(text)!.AsObject();
        switch (file)
        {
            case PreferenceStore.FileName:
                // The profile is a JSON document held as a string within the preferences, so it is
                // parsed, changed and written back as a string. ToJsonString adds no spaces, which
                // is why the test can look for "CarList":5 literally.
                var profile = JsonNode.Parse(root[UserData.ProfileKey]!["string"]!.GetValue<string>())!.AsObject();
                profile["CarList"] = 5;
                root[UserData.ProfileKey]!["string"] = profile.ToJsonString();
                break;
            case LocalGameServices.FileName:
                root["unlocked"] = 5;
                break;
            case GlobalLeaderboards.FileName:
                root["key"] = 5;
                break;
            default:
                root["Ghosts"] = 5;
                break;
        }

        return root.ToJsonString();
    }

    private string CopyOf(string from)
    {
        var to = Directory.CreateTempSubdirectory("haulvex-damaged-").FullName;
        // Listed before the copying starts, so Dispose removes the folder even if a copy fails.
        folders.Add(to);
        foreach (var file in Directory.GetFiles(from))
            File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        return to;
    }

    // What a start of the game on a copy of the folder reads.
    private static Kept ReadBack(string folder)
    {
        var copy = Directory.CreateTempSubdirectory("haulvex-read-back-").FullName;
        try
        {
            foreach (var file in Directory.GetFiles(folder))
                File.Copy(file, Path.Combine(copy, Path.GetFileName(file)));
            // Disposed at the end of the try block, before the finally deletes the folder the game
            // runs on.
            using var game = TestGame.Start(new TestGameOptions { ProfileDir = copy, Now = Now });
            // A notice here would mean the reference values were themselves restored, and the
            // comparisons would rest on them.
            Assert.Empty(StorageNotices.Told);
            return Kept.Of(game);
        }
        finally
        {
            Directory.Delete(copy, recursive: true);
        }
    }

    /// <summary>
    /// Two races from a new profile, the second slower, so the best pass and its ghost stand; then what the game reads back from
    /// that folder as it is (the last saves) and with each file's last good generation in its place (the saves before).
    /// </summary>
    public sealed class Played : IDisposable
    {
        public Played()
        {
            Folder = Directory.CreateTempSubdirectory("haulvex-played-").FullName;
            using (var game = TestGame.Start(new TestGameOptions { ProfileDir = Folder, Now = Now }))
            {
                game.SetBalance(UserData.CurrencyTypes.Gold, 4100);
                // The wait runs between QuickGame and the launch: none in the first race, one
                // second in the second.
                foreach (var wait in new[] { 0f, 1f })
                {
                    game.Press("QuickGame");
                    game.Run(wait);
                    game.Host.LaunchOnGreen();
                    Assert.True(game.RunUntil(() => game.Screens.PanelRaceFinished!.activeSelf, 60f), "no result screen");
                    // Let go before the next race, so that the key is not still down when it
                    // begins.
                    game.Host.Release(Key.Up);
                    game.Press("Collect");
                    Assert.True(game.RunUntil(() => TestGame.MenuIsUp(game.Host), 30f), "no menu after the race");
                }
            }

            // A file saved only once has no earlier generation, and the damage cases would have
            // nothing to fall back on.
            foreach (var file in Files)
                Assert.True(File.Exists(AtomicFile.PreviousPath(Path.Combine(Folder, file))), $"{file} has no generation beside it");
            var before = Directory.CreateTempSubdirectory("haulvex-played-before-").FullName;
            try
            {
                foreach (var file in Directory.GetFiles(Folder))
                    File.Copy(file, Path.Combine(before, Path.GetFileName(file)));
                // Overwrites the last saves just copied. All the files step back together, so
                // Before holds the earlier value of each part.
                foreach (var file in Files)
                    File.Copy(AtomicFile.PreviousPath(Path.Combine(Folder, file)), Path.Combine(before, file), overwrite: true);
                Last = ReadBack(Folder);
                Before = ReadBack(before);
            }
            finally
            {
                Directory.Delete(before, recursive: true);
            }
        }

        public string Folder { get; }

        /// <summary>
        /// Internal because Kept is: a public property of a public class cannot expose an internal
        /// type.
        /// </summary>
        internal Kept Last { get; }

        internal Kept Before { get; }

        public void Dispose() => Directory.Delete(Folder, recursive: true);
    }

    /// <summary>What a player keeps, each part from one stored file.</summary>
    internal sealed record Kept(string Balances, string Trucks, string Records, string AchievementCounts, string Achievements, string BoardKey, string Slips)
    {
        /// <summary>
        /// Turns each part into text, so that equality is a plain string comparison and a failure
        /// can print all three versions.
        /// </summary>
        public static Kept Of(TestGame game)
        {
            var user = game.User;
            var history = game.Host.Scene.FindAll<GhostRace>().Single().History!;
            string Balance(UserData.CurrencyTypes type) => type + " " + user.Balance(type);
            // The arguments are all strings in the record's order, so two swapped by mistake would
            // still compile. A missing ghost leaves a blank after the word ghost, so losing one
            // shows up as a difference in Slips.
            return new Kept(
                string.Join(", ", new[] { UserData.CurrencyTypes.Gold, UserData.CurrencyTypes.Diamond, UserData.CurrencyTypes.XP, UserData.CurrencyTypes.Level }.Select(Balance)),
                string.Join("; ", user.CarList.Select(c => JsonMapper.ToJson(c))),
                JsonMapper.ToJson(user._Records),
                Prefs.GetString(SocialInterface.ProgressKey),
                string.Join(", ", ((LocalGameServices)GameServices.Platform).AchievementStates().Where(a => a.Unlocked).Select(a => a.Info.Id).Order()),
                GlobalLeaderboards.Instance.PlayerKey,
                string.Join(", ", history.Recent.Select(s => s.Date + " " + s.Player.Quarter))
                    + " | " + string.Join(", ", history.Best.Select(b => $"{b.Player.TruckId} {b.Player.Quarter} ghost {history.GhostFor(b.Player.TruckId)?.Quarter}")));
        }

        /// <summary>
        /// A part added to the record must be added here too, or no test compares it.
        /// </summary>
        public IEnumerable<(string Name, string Now, string Last, string Before)> Compare(Kept last, Kept before) =>
        [
            (nameof(Balances), Balances, last.Balances, before.Balances),
            (nameof(Trucks), Trucks, last.Trucks, before.Trucks),
            (nameof(Records), Records, last.Records, before.Records),
            (nameof(AchievementCounts), AchievementCounts, last.AchievementCounts, before.AchievementCounts),
            (nameof(Achievements), Achievements, last.Achievements, before.Achievements),
            (nameof(BoardKey), BoardKey, last.BoardKey, before.BoardKey),
            (nameof(Slips), Slips, last.Slips, before.Slips),
        ];
    }
}
