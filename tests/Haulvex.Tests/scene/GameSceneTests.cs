/*
 * Runs the built game scene headless and checks what a player would meet outside a race: start-up,
 * a failed start-up, the sound settings and the sponsor breaks. Most tests let TestGame bring the
 * game up and then press controls by name, stepping the host so the effects can show. The broken
 * catalogue test builds its host by hand, because it needs its own assets folder and has to watch
 * start-up fail. Results are read from labels, preferences, played sounds and the user's balances.
 */
using Haulvex.Engine;

namespace Haulvex.Tests.SceneContent;

public sealed class GameSceneTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so every case starts with an empty profile
    /// and saved settings cannot leak between them.
    /// </summary>
    private readonly string profile = Directory.CreateTempSubdirectory("haulvex-scene-").FullName;

    /// <summary>
    /// Runs after the test method has returned, when its using declarations have already closed the
    /// game.
    /// </summary>
    public void Dispose() => Directory.Delete(profile, recursive: true);

    [Fact]
    public void StartUpEndsInTheMenuWithTheNewPlayersBalancesAndTruck()
    {
        using var game = TestGame.Start(new() { ProfileDir = profile });
        var host = game.Host;

        Assert.False(host.Scene.Find("PanelStartup") != null, "the loading cover is still up");
        Assert.NotNull(host.Scene.Find("PanelMenu"));
        Assert.Equal("1000", host.Label("GoldText"));
        Assert.Equal("25", host.Label("DiamondText"));
        Assert.Equal("1", host.Label("XPText"));
        var truck = ScreenManager.Instance!.UserCar!;
        Assert.Equal("Beater", truck.CData!.Id);
        Assert.NotNull(truck.Transform.Find("model"));
    }

    [Fact]
    public void ABrokenCatalogueStopsOnTheLoadingCoverWithTheProblem()
    {
        var assets = Directory.CreateTempSubdirectory("haulvex-assets-").FullName;
        try
        {
            // The server address file is well formed, which leaves the catalogue as the broken
            // file.
            File.WriteAllText(Path.Combine(assets, "serverip.txt"), "http://127.0.0.1:5080/");
            File.WriteAllText(Path.Combine(assets, "cardata.json"), "{ this is not json");
            // Announced before the host exists, because the error is logged while start-up runs.
            LoggedErrors.Expect("Start-up stopped: ");
            using var host = GameHost.Create(new GameHostOptions
            {
                ProfileDir = profile,
                StreamingAssets = assets,
                Seed = 1,
                WallClock = new ManualWallClock(new DateTime(2026, 12, 1, 12, 0, 0)),
                BuildScene = GameScene.Build,
            });

            Assert.True(host.RunUntil(() => CarData.StartupError != null, 10f));
            // Gives start-up a further second in which it could wrongly carry on; the checks below
            // then show that it really stopped.
            host.RunFor(1f);

            Assert.False(UserData.IsLoaded);
            Assert.NotNull(host.Scene.Find("PanelStartup"));
            Assert.Contains("cardata.json", host.Label("Status"));
            Assert.Null(host.Scene.Find("PanelMenu"));
        }
        finally
        {
            // The host is declared inside the try block, so it is disposed before its assets
            // folder is deleted.
            Directory.Delete(assets, recursive: true);
        }
    }

    [Fact]
    public void TheSoundSwitchesStartFromTheStoreAndWriteOnlyWhenChanged()
    {
        using var game = TestGame.Start(new() { ProfileDir = profile });
        var host = game.Host;
        host.Press("SettingsButton");
        host.RunFor(0.5f);

        // Opening the settings must not store anything; the key may appear only once the switch is
        // pressed.
        Assert.False(Prefs.HasKey("MusicVolume"));
        host.Press("MusicSwitch");

        // The fallback of 1 makes a missing key fail here, so a pass proves that 0 was written.
        Assert.Equal(0f, Prefs.GetFloat("MusicVolume", 1f));
        Assert.Equal(0f, SoundManager.Instance!.MusicPlayer!.Volume);
    }

    [Fact]
    public void WithTheSoundSwitchedOffTheTrucksShiftInSilence()
    {
        using var game = TestGame.Start(new() { ProfileDir = profile });
        var host = game.Host;
        host.Press("SettingsButton");
        host.RunFor(0.5f);
        host.Press("SoundSwitch");
        host.RunFor(0.5f);

        host.Press("QuickGame");
        host.Hold(Key.Up);
        // Reaching second gear guarantees at least one shift to listen for.
        Assert.True(host.RunUntil(() => Manager.Instance!.Cars[1]!.CurrentGear >= 2, 30f));

        var shifts = host.Audio.Played.Where(p => p.Clip == RaceSounds.GearShift.Name).ToList();
        // Assert.All passes on an empty list, so this makes sure that shifts were recorded at all.
        // They are still played, at volume 0.
        Assert.NotEmpty(shifts);
        Assert.All(shifts, p => Assert.Equal(0f, p.Volume));
        // The sound switch leaves the music setting alone.
        Assert.Equal(1f, Prefs.GetFloat("MusicVolume", 1f));
    }

    /// <summary>
    /// Each row names a control and the gold and gems it should add, so FreeCoins turns 1000 gold
    /// into 1100 and leaves the gems as they were.
    /// </summary>
    [Theory]
    [InlineData("FreeCoins", 100, 0)]
    [InlineData("FreeGems", 0, 1)]
    public void ThePlusBesideABalanceShowsASponsorBreakAndPaysAsItStartsWithTheIconHopping(string control, int coins, int gems)
    {
        using var game = TestGame.Start(new() { ProfileDir = profile });
        var host = game.Host;
        var user = UserData.User!;
        var before = (Gold: user.Balance(UserData.CurrencyTypes.Gold), Gems: user.Balance(UserData.CurrencyTypes.Diamond));

        host.Press(control);

        // The balance's icon hops as the gain comes in.
        Assert.Equal("Play", CoinsAnim.Instance!.Parts[coins > 0 ? 0 : 1]!.Current);
        // Part 0 belongs to gold and part 1 to gems; the icon of the balance that gained nothing
        // must stay still.
        Assert.Null(CoinsAnim.Instance.Parts[coins > 0 ? 1 : 0]!.Current);
        Assert.True(Advertisement.Instance?.Service is SponsorBreaks { IsPlaying: true }, "no sponsor break started");
        // Checked while the break is still playing, since the pay comes at its start.
        Assert.Equal((before.Gold + coins, before.Gems + gems), (user.Balance(UserData.CurrencyTypes.Gold), user.Balance(UserData.CurrencyTypes.Diamond)));
        Assert.True(host.RunUntil(() => Advertisement.Instance?.Service is SponsorBreaks { IsPlaying: false }, 10f), "the sponsor break never ended");
        // Compared again after the break, so that its end neither pays a second time nor takes the
        // gain back.
        Assert.Equal((before.Gold + coins, before.Gems + gems), (user.Balance(UserData.CurrencyTypes.Gold), user.Balance(UserData.CurrencyTypes.Diamond)));
    }
}
