using Haulvex.Engine;

namespace Haulvex.Tests.Garage;

/// <summary>The whole game scene with the garage features in it, started up to the menu.</summary>
/// <remarks>Builds the feature pages onto the game's scene when the scene does not carry them itself.</remarks>
internal sealed class GarageScene : IDisposable
{
    private readonly string? assets;

    private GarageScene(GameHost host, string? assets)
    {
        Host = host;
        this.assets = assets;
    }

    public GameHost Host { get; }

    public Upgrades Upgrades => Manager.Instance!._Upgrades!;

    public Dyno Dyno => Find("PanelDyno").GetComponent<Dyno>()!;

    public Visibility UpgradesPage => Find("PanelUpgrades").GetComponent<Visibility>()!;

    public Visibility DynoPage => Find("PanelDyno").GetComponent<Visibility>()!;

    public Manager Manager => Manager.Instance!;

    public GameCar Player => Manager.Instance!.Cars[1]!;

    public GameCar Opponent => Manager.Instance!.Cars[0]!;

    public UserData User => UserData.User!;

    public UserData.Car Truck => User.CarList[User.CurrentCar];

    /// <summary>Starts a headless game, optionally with its own catalogue, and runs it to the menu.</summary>
    /// <param name="catalogue">A cardata.json text to ship instead of the game's own.</param>
    public static GarageScene StartUp(string? profileDir = null, string? catalogue = null)
    {
        string? folder = null;
        if (catalogue != null)
        {
            folder = Directory.CreateTempSubdirectory("haulvex-assets-").FullName;
            File.WriteAllText(Path.Combine(folder, CarData.ServerAddressFile), "http://127.0.0.1:5080/");
            File.WriteAllText(Path.Combine(folder, CarData.CatalogueFile), catalogue);
        }

        var options = new GameHostOptions
        {
            ProfileDir = profileDir,
            Seed = 7,
            WallClock = new ManualWallClock(new DateTime(2026, 12, 1, 12, 0, 0, DateTimeKind.Local)),
            BuildScene = Build,
        };
        if (folder != null)
            options = options with { StreamingAssets = folder };
        var host = GameHost.Create(options);
        var scene = new GarageScene(host, folder);
        Assert.True(host.WaitUntil(() => UserData.IsLoaded), "start-up did not finish: " + CarData.StartupError);
        host.RunFor(1.5f);
        return scene;
    }

    /// <summary>Opens the upgrade screen in place of the menu and lets it fade in.</summary>
    public void OpenUpgrades()
    {
        ScreenManager.Instance!.PanelMenu!.Open(false);
        UpgradesPage.Open(true);
        Run(0.5f);
    }

    /// <summary>Opens the dyno screen with the current truck on the rollers and waits until it stands ready.</summary>
    public void OpenDyno()
    {
        ScreenManager.Instance!.PanelMenu!.Open(false);
        DynoPage.Open(true);
        Dyno.InitDyno();
        Assert.True(Host.RunUntil(() => Dyno.Enabled || Find("DynoNotice").ActiveSelf, 5f), "the dyno never stood ready");
    }

    /// <summary>Presses the part list's entry of <paramref name="part"/>.</summary>
    public void PressPart(string part)
    {
        var entry = Upgrades.Holder!.Transform.Find(part) ?? throw new InvalidOperationException($"No list entry {part}");
        Assert.True(entry.SceneObject.GetComponent<Button>()!.Press(), $"the {part} entry does not take input");
    }

    /// <summary>Runs <paramref name="seconds"/> of frames.</summary>
    public void Run(float seconds) => Host.RunFor(seconds);

    public SceneObject Find(string name) =>
        Host.Scene.Find(name, includeInactive: true) ?? throw new InvalidOperationException($"No object named {name}");

    /// <summary>Sets the balance of <paramref name="type"/> to <paramref name="amount"/> through the one balance operation.</summary>
    public void SetBalance(UserData.CurrencyTypes type, int amount) => User.AddCurrency(type, amount - User.Balance(type));

    public void Dispose()
    {
        Host.Dispose();
        if (assets != null)
            Directory.Delete(assets, recursive: true);
    }

    private static void Build(GameHost host)
    {
        GameScene.Build(host);
        var screens = ScreenManager.Instance!;
        var manager = Manager.Instance!;
        if (host.Scene.Find("PanelUpgrades", includeInactive: true) == null)
        {
            var features = GarageFeatures.Build(host.Scene.Find("UI")!, screens.MenuLevel!, screens.PanelMenu!);
            manager._Upgrades = features.Upgrades.Upgrades;
            screens.GoldText = [.. screens.GoldText, .. features.GoldTexts];
            screens.DiamondText = [.. screens.DiamondText, .. features.DiamondTexts];
        }

        WireCareerAndPull(host.Scene, screens, manager);
        if (!DailyGoalsMission.HasInstance)
            new SceneObject("Daily").AddComponent<DailyGoalsMission>();
        if (GameServices.Platform is LocalGameServices { Catalogue.Leaderboards.Count: 0 })
            GameServices.Platform = new LocalGameServices(null, GameServicesSetup.Catalogue);
    }

    // Whatever the game's scene does not wire of the career page and the pull yet, wired here by the objects' names.
    private static void WireCareerAndPull(Scene scene, ScreenManager screens, Manager manager)
    {
        SceneObject Named(string name) => scene.Find(name, includeInactive: true) ?? throw new InvalidOperationException($"No object named {name}");
        screens.careerHolder ??= Named("careerHolder").GetComponent<RectTransform>();
        screens.carrerView ??= Named("CareerView").GetComponent<ScrollView>();
        screens.careerPanel ??= Named("PanelCareer").GetComponent<Visibility>();
        screens.PullLevel ??= Named("PullLevel");
        screens.PullPanelGame ??= Named("PullPanelGame");
        if (screens.PullPanelRequiredDistance.Length == 0)
            screens.PullPanelRequiredDistance = [Named("TargetDistance").GetComponent<Text>()!, Named("PullResultTarget").GetComponent<Text>()!];
        if (screens.PullPanelCurrentDistance.Length == 0)
            screens.PullPanelCurrentDistance = [Named("PulledDistance").GetComponent<Text>()!];
        screens.PullPanelEndGame ??= Named("PullPanelEndGame").GetComponent<Visibility>();
        screens.PullEndSuccess ??= Named("PullEndSuccess");
        screens.PullEndFailed ??= Named("PullEndFailed");
        screens.PullEndCoin ??= Named("PullEndCoin");
        screens.PullEndDiamond ??= Named("PullEndDiamond");
        screens.PullReward ??= Named("PullReward").GetComponent<DynamicIntText>();
        manager.pullStartPoint ??= Named("PullStartPoint").Transform;
        if (manager.Cars[1] is { Trailer: null } player)
        {
            var track = new PullTrackNodes(Named("PullLevel"), Named("PullStartPoint").Transform, Named("Trailer"),
                Named("SledTire").Transform, Named("SledWeight").Transform, Named("PullView").Transform);
            PullTrackSet.Hitch(track, player);
        }
    }
}
