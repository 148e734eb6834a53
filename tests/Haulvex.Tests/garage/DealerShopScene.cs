using Haulvex.Engine;
using Tarvo;

namespace Haulvex.Tests.Garage;

/// <summary>The whole game scene with its garage shop, started up headless on a profile in a temporary folder.</summary>
/// <remarks>Where the game's scene does not build the shop and the sponsor breaks yet, they are added and wired as the menu has them.</remarks>
internal sealed class DealerShopScene : IDisposable
{
    private readonly string profile = Directory.CreateTempSubdirectory("haulvex-shop-").FullName;
    private readonly string? assets;

    /// <param name="catalogue">Changes the shipped catalogue's text before the game reads it.</param>
    public DealerShopScene(Func<string, string>? catalogue = null)
    {
        if (catalogue != null)
        {
            assets = Directory.CreateTempSubdirectory("haulvex-shop-assets-").FullName;
            var shipped = Path.Combine(AppContext.BaseDirectory, "StreamingAssets");
            File.Copy(Path.Combine(shipped, CarData.ServerAddressFile), Path.Combine(assets, CarData.ServerAddressFile));
            File.WriteAllText(Path.Combine(assets, CarData.CatalogueFile), catalogue(File.ReadAllText(Path.Combine(shipped, CarData.CatalogueFile))));
        }

        Host = GameHost.Create(new GameHostOptions
        {
            ProfileDir = profile,
            StreamingAssets = assets ?? Path.Combine(AppContext.BaseDirectory, "StreamingAssets"),
            Seed = 7,
            WallClock = new ManualWallClock(new DateTime(2026, 12, 1, 12, 0, 0, DateTimeKind.Local)),
            BuildScene = Build,
        });
        Assert.True(Host.WaitUntil(() => UserData.IsLoaded), "start-up did not finish: " + CarData.StartupError);
        Host.RunFor(1f);
    }

    public GameHost Host { get; }

    /// <summary>The shop this scene added; null when the game's own scene builds it.</summary>
    public ShopFeatureNodes? Shop { get; private set; }

    public static UserData User => UserData.User!;

    public static ScreenManager Controller => ScreenManager.Instance!;

    /// <summary>The profile as last saved to the preference store.</summary>
    public static UserData Saved => JsonMapper.FromJson<UserData>(Prefs.GetString(UserData.ProfileKey))!;

    /// <summary>The menu truck, which wears the wheel previews.</summary>
    public static GameCar MenuTruck => Controller.UserCar!;

    public static GameCar Showroom => Controller.DealerCar!;

    /// <summary>The header and text of the notification dialog when it is open, else null.</summary>
    public static string? Notice => Controller.PanelNotification is { activeSelf: true }
        ? Controller.NotificationHeaderText!.text + "|" + Controller.NotificationText!.text
        : null;

    /// <summary>The header and text of the question waiting for OK or CANCEL, else null.</summary>
    public static string? Question => Controller.IsConfirming
        ? Controller.ConfirmHeaderText!.text + "|" + Controller.ConfirmText!.text
        : null;

    /// <summary>Sets a balance to exactly <paramref name="amount"/>.</summary>
    public static void SetBalance(UserData.CurrencyTypes type, int amount) => User.AddCurrency(type, amount - User.Balance(type));

    /// <summary>The wheel in the first slot of <paramref name="truck"/>, by its model's name.</summary>
    public static string FittedWheel(GameCar truck) =>
        truck.Tires[0]!.SceneObject.Children.Single(c => c.ActiveSelf && !c.IsDestroyed).Name;

    public static Color Paint(GameCar truck) =>
        truck.Transform.Find("model/body/panels")!.SceneObject.GetComponent<MeshRenderer>()!.Material.Color;

    public void OpenWheels()
    {
        if (Shop == null)
            Host.Press("Wheels");
        else
            Shop.OpenWheels();
        Host.RunFor(0.5f);
    }

    public void OpenDealer()
    {
        if (Shop == null)
            Host.Press("Dealer");
        else
            Shop.OpenDealer();
        Host.RunFor(0.5f);
    }

    /// <summary>Presses <paramref name="control"/>, which starts a rewarded video, and watches the sponsor break to its end.</summary>
    public void WatchVideo(string control)
    {
        Press(control);
        Assert.True(Advertisement.Instance?.Service is SponsorBreaks { IsPlaying: true }, "no sponsor break started");
        Assert.True(Host.RunUntil(() => Advertisement.Instance?.Service is SponsorBreaks { IsPlaying: false }, 10f), "the sponsor break never ended");
        Host.RunFor(0.2f);
    }

    /// <summary>Presses the control named <paramref name="name"/> and lets the frame it starts finish.</summary>
    public void Press(string name)
    {
        Host.Press(name);
        Host.RunFor(0.1f);
    }

    public void Dispose()
    {
        Host.Dispose();
        Directory.Delete(profile, recursive: true);
        if (assets != null)
            Directory.Delete(assets, recursive: true);
    }

    private void Build(GameHost host)
    {
        GameScene.Build(host);
        if (Advertisement.Instance == null)
            SponsorBreakPanel.Build();
        if (host.Scene.Find("PanelDealer", includeInactive: true) != null)
            return;
        var screens = ScreenManager.Instance!;
        Shop = ShopFeatures.Build(host.Scene.Find("UI")!, screens.MenuLevel!, screens.PanelMenu!);
        Shop.Wire(screens);
        // The controller woke before it had the dealer's controls.
        screens.InitDealer();
    }
}
