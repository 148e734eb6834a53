/*
 * Checks how PreferenceStore writes to disk: typed values come back after a reopen, a save cut
 * short leaves the earlier file whole, and an unreadable file is moved aside rather than lost.
 * xUnit builds a new instance for each test and disposes it afterwards, so every test has its own
 * temporary folder. Opening a second store on that folder plays the part of a restart, because it
 * can know only what the first one saved.
 */
using Haulvex.Engine;

namespace Haulvex.Tests.Engine;

public sealed class PreferenceStoreTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("haulvex-prefs-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void ValuesSurviveReopeningWithTheirKinds()
    {
        var store = PreferenceStore.Open(folder);
        store.Set("uData", new PrefValue.Text("{\"Version\":1}"));
        store.Set("spin", new PrefValue.Whole(3));
        store.Set("SoundVolume", new PrefValue.Real(0.4f));

        var reopened = PreferenceStore.Open(folder);

        Assert.Equal(new PrefValue.Text("{\"Version\":1}"), reopened.Get("uData"));
        Assert.Equal(new PrefValue.Whole(3), reopened.Get("spin"));
        Assert.Equal(new PrefValue.Real(0.4f), reopened.Get("SoundVolume"));
    }

    [Fact]
    public void ReadingAKeyAsAnotherKindGivesTheDefault()
    {
        // Prefs goes through a static Store, so the test puts in one of its own before the first
        // call and touches no file.
        Prefs.Store = PreferenceStore.InMemory();
        Prefs.SetString("spin", "3");

        Assert.Equal(7, Prefs.GetInt("spin", 7));
        Assert.Equal(1f, Prefs.GetFloat("spin", 1f));
        Assert.Equal("3", Prefs.GetString("spin"));
        Assert.Equal(string.Empty, Prefs.GetString("absent"));
    }

    [Fact]
    public void AWriteKilledBeforeTheRenameLeavesThePreviousFileWhole()
    {
        var store = PreferenceStore.Open(folder);
        store.Set("uData", new PrefValue.Text("first"));
        // The hook throws before the new file takes the real name, so the first text must still be
        // there. Set has to absorb the exception and leave it in LastWriteError.
        store.BeforeRename = () => throw new IOException("power cut");
        LoggedErrors.Expect("could not be saved");

        store.Set("uData", new PrefValue.Text("second"));

        Assert.NotNull(store.LastWriteError);
        var reopened = PreferenceStore.Open(folder);
        Assert.Equal(new PrefValue.Text("first"), reopened.Get("uData"));
        Assert.Null(reopened.KeptAsidePath);
    }

    /// <summary>
    /// The cases run from text that does not parse, through a wrong root and an empty file, to
    /// entries whose value is not the expected object or number.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("")]
    [InlineData("{\"uData\": 5}")]
    [InlineData("{\"uData\": {\"int\": \"x\"}}")]
    public void AnUnreadableFileIsKeptAsideAndTheStoreStartsFresh(string text)
    {
        var path = Path.Combine(folder, PreferenceStore.FileName);
        File.WriteAllText(path, text);
        var lines = new List<string>();
        void Listen(string m, string s, LogType t) => lines.Add(m);
        Log.MessageReceived += Listen;
        PreferenceStore store;
        try
        {
            store = PreferenceStore.Open(folder);
        }
        finally
        {
            Log.MessageReceived -= Listen;
        }

        Assert.Empty(store.Keys);
        Assert.NotNull(store.KeptAsidePath);
        Assert.StartsWith(path + ".corrupt-", store.KeptAsidePath);
        Assert.Equal(text, File.ReadAllText(store.KeptAsidePath!));
        Assert.Single(lines, l => l.Contains("kept as", StringComparison.Ordinal));

        // Moving the bad file aside must leave the normal name free for saving, which only a fresh
        // Open can show.
        store.Set("spin", new PrefValue.Whole(1));
        Assert.Equal(new PrefValue.Whole(1), PreferenceStore.Open(folder).Get("spin"));
    }

    [Fact]
    public void AFolderThatCannotBeWrittenIsReportedNotThrown()
    {
        // No directory can be created below a regular file, so this fails whatever rights the test
        // runs with.
        var blocker = Path.Combine(folder, "file");
        File.WriteAllText(blocker, "x");

        var message = ProfileFolder.Prepare(Path.Combine(blocker, "profile"));

        Assert.NotNull(message);
        Assert.Contains("--profile-dir", message);
    }
}
