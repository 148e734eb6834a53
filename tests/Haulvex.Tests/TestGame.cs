using Haulvex.Engine;
using Tarvo;

namespace Haulvex.Tests;

/// <summary>What a <see cref="TestGame"/> starts with; every setting has the default a plain test wants.</summary>
internal sealed record TestGameOptions
{
    /// <summary>A profile folder the test keeps (and deletes); null for a temporary one the game deletes when disposed.</summary>
    public string? ProfileDir { get; init; }

    /// <summary>Keeps preferences in memory and writes no files at all.</summary>
    public bool InMemory { get; init; }

    /// <summary>The wall clock's start; it moves on with the frames.</summary>
    public DateTime Now { get; init; } = new(2026, 12, 1, 12, 0, 0, DateTimeKind.Local);

    public int Seed { get; init; } = 7;

    /// <summary>Rewrites the shipped cardata.json's text before the game reads it.</summary>
    public Func<string, string>? Catalogue { get; init; }

    /// <summary>The online service's address; null for the shipped one.</summary>
    /// <remarks>By default a port nothing listens on, so no test reaches a service someone runs on the shipped address.</remarks>
    public string? ServerUrl { get; init; } = TestGame.NoService;

    /// <summary>Starts the attract mode instead of the menu.</summary>
    public bool Demo { get; init; }

    /// <summary>Builds a scene of its own instead of the whole game's.</summary>
    public Action<GameHost>? BuildScene { get; init; }

    /// <summary>When the start-up counts as done: by default the menu is up for the whole game, the profile loaded for a scene of its own.</summary>
    public Func<GameHost, bool>? Ready { get; init; }

    /// <summary>Leaves a new player's driver-name question up; by default it is skipped once the menu is up, as most tests want the menu alone.</summary>
    public bool AskDriverName { get; init; }
}

/// <summary>The one harness for tests that start the game: a headless host on a profile folder, run until the game is ready by a condition, never by a clock.</summary>
/// <remarks>
/// <code>
/// using var game = TestGame.Start();                          // the whole game, in its menu
/// game.Host.Press("QuickGame");
/// game.Host.Hold(Key.Up);
/// Assert.True(game.RunUntil(() => game.Screens.PanelRaceFinished!.activeSelf, 400f));
///
/// using var again = game.Restart();                           // the next launch on the same profile
/// TestGame.Start(new() { Now = monday, Catalogue = text => text.Replace(...) });
/// TestGame.Start(new() { BuildScene = h => MyScene.Build(h) }); // a scene of its own, ready once the profile is loaded
/// </code>
/// Every frame is 1/60 s of game time; file reads and HTTP answers come back in the frame after the one that asked.
/// An error the game logs fails the test unless declared with <c>game.ExpectError("text")</c> (see <see cref="LoggedErrors"/>).
/// Disposing the game ends the host and deletes the temporary folders it made.
/// </remarks>
internal sealed class TestGame : IDisposable
{
    /// <summary>Game seconds the start-up may take before the test fails.</summary>
    public const float StartUpSeconds = 30f;

    private readonly TestGameOptions options;
    private readonly bool ownsProfile;
    private readonly string? assets;

    private TestGame(TestGameOptions options, bool ownsProfile, string? assets)
    {
        this.options = options;
        this.ownsProfile = ownsProfile;
        this.assets = assets;
        var build = options.BuildScene ?? (h => GameScene.Build(h, options.Demo));
        Host = GameHost.Create(new GameHostOptions
        {
            ProfileDir = options.ProfileDir,
            StreamingAssets = assets ?? ShippedAssets,
            ServerUrl = options.ServerUrl,
            Seed = options.Seed,
            WallClock = new ManualWallClock(options.Now),
            BuildScene = build,
        });
        var ready = options.Ready ?? (options.BuildScene != null ? _ => UserData.IsLoaded : options.Demo ? CoverIsGone : MenuIsUp);
        Assert.True(Host.RunUntil(() => ready(Host) || CarData.StartupError != null, StartUpSeconds) && CarData.StartupError == null,
            "the start-up did not finish: " + (CarData.StartupError ?? "not ready within " + StartUpSeconds + " s of game time"));
        if (!options.AskDriverName && options.BuildScene == null)
            SkipDriverName(Host);
    }

    /// <summary>Answers a new player's driver-name question with SKIP, when it is up, and waits until it has gone.</summary>
    public static void SkipDriverName(GameHost host)
    {
        if (host.Scene.Find("PanelDriverName") == null)
            return;
        host.Press("DriverNameSkip");
        Assert.True(host.RunUntil(() => host.Scene.Find("PanelDriverName") == null, 2f), "the driver-name question did not close");
    }

    /// <summary>An address where no service answers: the discard port, closed on any ordinary machine.</summary>
    public const string NoService = "http://127.0.0.1:9/";

    public static string ShippedAssets => Path.Combine(AppContext.BaseDirectory, "StreamingAssets");

    public GameHost Host { get; }

    /// <summary>The profile folder, or null for a game kept in memory.</summary>
    public string? ProfileDir => options.ProfileDir;

    public ScreenManager Screens => ScreenManager.Instance!;

    public Manager Manager => Manager.Instance!;

    public UserData User => UserData.User!;

    public GameCar Player => Manager.Cars[1]!;

    public GameCar Opponent => Manager.Cars[0]!;

    /// <summary>The profile as last saved to the preference store.</summary>
    public static UserData Saved => JsonMapper.FromJson<UserData>(Prefs.GetString(UserData.ProfileKey))!;

    /// <summary>Starts the game and runs it until it is ready.</summary>
    public static TestGame Start(TestGameOptions? options = null)
    {
        options ??= new TestGameOptions();
        bool owns = options.ProfileDir == null && !options.InMemory;
        if (owns)
            options = options with { ProfileDir = Directory.CreateTempSubdirectory("haulvex-game-").FullName };
        string? assets = null;
        if (options.Catalogue is { } rewrite)
        {
            assets = Directory.CreateTempSubdirectory("haulvex-assets-").FullName;
            File.Copy(Path.Combine(ShippedAssets, CarData.ServerAddressFile), Path.Combine(assets, CarData.ServerAddressFile));
            File.WriteAllText(Path.Combine(assets, CarData.CatalogueFile), rewrite(File.ReadAllText(Path.Combine(ShippedAssets, CarData.CatalogueFile))));
        }

        try
        {
            return new TestGame(options, owns, assets);
        }
        catch
        {
            Delete(owns ? options.ProfileDir : null, assets);
            throw;
        }
    }

    /// <summary>Whether the whole game's menu is up and settled: the loading cover gone, the menu faded in, the game services signed in,
    /// the balances counted up, the coin icons still and the menu truck's exhausts put away.</summary>
    public static bool MenuIsUp(GameHost host) =>
        CoverIsGone(host)
        && ScreenManager.Instance is { PanelMenu: { } menu } screens && IsOpen(menu) && (menu.myCanvas?.Alpha ?? 1f) >= menu.defaultA
        && GameServices.Platform.IsAuthenticated
        && host.Scene.FindAll<DynamicIntText>().All(counter => !counter.counting)
        && (CoinsAnim.Instance?.Parts.All(part => part?.Current == null) ?? true)
        && screens.exhausts.All(exhaust => !exhaust.ActiveSelf);

    /// <summary>Whether the profile is loaded and the loading cover gone; the attract mode goes on from there by itself.</summary>
    public static bool CoverIsGone(GameHost host) => UserData.IsLoaded && host.Scene.Find("PanelStartup") == null;

    public static bool IsOpen(Visibility panel) => panel.SceneObject.ActiveSelf && panel.activeSelf;

    /// <summary>Starts the game again on the same profile, as the next launch does; this game's host ends, its folders stay until the new one is disposed.</summary>
    public TestGame Restart()
    {
        Host.Dispose();
        return new TestGame(options, ownsProfile, assets);
    }

    /// <summary>The object named <paramref name="name"/>, active or not; fails when there is none.</summary>
    public SceneObject Find(string name) =>
        Host.Scene.Find(name, includeInactive: true) ?? throw new InvalidOperationException($"No object named {name}");

    /// <summary>Presses the control named <paramref name="name"/> and lets the frames it starts run for a tenth of a second.</summary>
    public void Press(string name)
    {
        Host.Press(name);
        Run(0.1f);
    }

    /// <summary>Runs <paramref name="seconds"/> of frames.</summary>
    public void Run(float seconds) => Host.RunFor(seconds);

    /// <summary>Runs frames until <paramref name="condition"/> holds; false when it still fails after <paramref name="seconds"/> of game time.</summary>
    public bool RunUntil(Func<bool> condition, float seconds) => Host.RunUntil(condition, seconds);

    /// <summary>Sets the balance of <paramref name="type"/> to exactly <paramref name="amount"/> through the one balance operation.</summary>
    public void SetBalance(UserData.CurrencyTypes type, int amount) => User.AddCurrency(type, amount - User.Balance(type));

    /// <summary>Declares that this run provokes an error whose message contains <paramref name="text"/>.</summary>
    public void ExpectError(string text) => LoggedErrors.Expect(text);

    public void Dispose()
    {
        Host.Dispose();
        Delete(ownsProfile ? options.ProfileDir : null, assets);
    }

    private static void Delete(params string?[] folders)
    {
        foreach (var folder in folders)
        {
            if (folder != null && Directory.Exists(folder))
                Directory.Delete(folder, recursive: true);
        }
    }
}

/// <summary>How a test drives the player's truck off a start tree.</summary>
internal static class TreeDriving
{
    /// <summary>Waits on the line until the player's green, then holds the gas: the truck leaves with the next step, as a driver quick to the green does.</summary>
    public static void LaunchOnGreen(this GameHost host, Key gas = Key.Up)
    {
        Assert.True(host.RunUntil(() => Manager.Session is { } s && s.GreenLit(1), 20f), "no green on the player's tree");
        host.Hold(gas);
    }
}
