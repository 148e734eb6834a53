/*
 * Drives the wheel shop of a running game by pressing its named controls, then checks what the
 * truck wears, owns, pays for and saves. xUnit builds a new instance of the class for each test,
 * so each one starts its own TestGame and Dispose ends it. A test sets a balance or an owned
 * wheel, opens the shop, previews a wheel by pressing its entry, and then buys, fits or leaves.
 * Ownership is kept per truck as positions in Wheels.List, while the fitted wheel is kept by its
 * Id, so the checks use both forms.
 */
using Haulvex.Engine;
using static Haulvex.Tests.Garage.ShopSteps;

namespace Haulvex.Tests.Garage;

public sealed class WheelsTests : IDisposable
{
    private readonly TestGame game = TestGame.Start();

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Looked up again on each read, so it follows User.CurrentCar: once a test sets that to 1, the
    /// same property gives the second truck.
    /// </summary>
    private static UserData.Car Truck => User.CarList[User.CurrentCar];

    /// <summary>
    /// The alpha of an entry's icon tells ownership: 1 for a wheel the current truck owns, 0.5 for
    /// one it does not.
    /// </summary>
    private float Opacity(int wheel) => game.Host.Scene.Find("Wheel_" + Wheels.List[wheel].Id)!.GetComponent<Image>()!.Color.A;

    [Fact]
    public void TheTableSellsEightWheelsForTwentyCoinsAfterTheDefaultThatComesWithEveryTruck()
    {
        // Order counts here, because Truck.Tires stores positions in this list: 3 is Drift_FP8, 7
        // is Nightmare and 8 is Zulu.
        Assert.Equal(WheelModels.Ids, Wheels.List.Select(w => w.Id));
        Assert.Equal(new Wheels.Wheel("Default", UserData.CurrencyTypes.Level, 0), Wheels.List[0]);
        Assert.All(Wheels.List.Skip(1), w => Assert.Equal((UserData.CurrencyTypes.Gold, 20), (w.Type, w.Amount)));
        Assert.All(Wheels.List, w => Assert.True(Assets.Exists("Tires/" + w.Id), w.Id + " has no model"));
    }

    [Fact]
    public void ANewTruckShowsOnlyTheDefaultWheelAtFullOpacity()
    {
        game.OpenWheels();

        Assert.Equal([0], Truck.Tires);
        Assert.Equal(1f, Opacity(0));
        // Range takes a start and a count, so this covers positions 1 to 8, which is the whole
        // table but the default.
        Assert.All(Enumerable.Range(1, 8), k => Assert.Equal(0.5f, Opacity(k)));
        Assert.Equal("Default", FittedWheel(MenuTruck));
        Assert.All(Wheels.List, w => Assert.Equal("WheelIcons/" + w.Id, game.Host.Scene.Find("Wheel_" + w.Id)!.GetComponent<Image>()!.Sprite!.Name));
    }

    [Fact]
    public void HavocWithNineteenCoinsIsShownAndPricedButNotSoldAndLeavingPutsTheDefaultBack()
    {
        // One coin below the price of 20 is the highest balance that must still be refused.
        SetBalance(UserData.CurrencyTypes.Gold, 19);
        game.OpenWheels();

        game.Press("Wheel_Havoc");

        // Pressing an entry puts the wheel on the menu truck before any payment, while the list of
        // owned wheels stays as it was.
        Assert.Equal("Havoc", FittedWheel(MenuTruck));
        Assert.Equal("X20", game.Host.Label("cost"));
        Assert.NotNull(game.Host.Scene.Find("BuyWheel"));
        Assert.Null(game.Host.Scene.Find("FitWheel"));

        game.Press("BuyWheel");

        Assert.Equal("Not enough coins!|You need 20 coins to buy these wheels. You have 19.", Notice);
        Assert.Equal(19, User.Balance(UserData.CurrencyTypes.Gold));
        Assert.Equal([0], Truck.Tires);
        // The text has to match the game's log line letter for letter. The purchase test expects
        // the same text to be present, which gives its absence here a meaning.
        Assert.DoesNotContain(game.Host.LogLines, l => l == "tire bouht");

        game.Press("WheelsBack");

        Assert.Equal("Default", Truck.CurrentTire);
        Assert.Equal("Default", FittedWheel(MenuTruck));
        Assert.Null(Wheels.OldTire);
    }

    [Fact]
    public void SeveralPreviewsRestoreTheWheelFittedBeforeTheFirst()
    {
        game.OpenWheels();

        game.Press("Wheel_Havoc");
        game.Press("Wheel_Zulu");
        // The second preview must not replace the remembered wheel. If it did, leaving would put
        // Havoc back instead of Default.
        Assert.Equal("Zulu", FittedWheel(MenuTruck));
        game.Press("WheelsBack");

        Assert.Equal("Default", Truck.CurrentTire);
        Assert.Equal("Default", FittedWheel(MenuTruck));
    }

    /// <summary>
    /// False leaves straight after buying; true previews Havoc first, so leaving has to bring back
    /// the bought wheel.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ZuluBoughtWithExactlyTwentyCoinsIsFittedAndStaysFittedWhenLeaving(bool previewAnother)
    {
        SetBalance(UserData.CurrencyTypes.Gold, 20);
        game.OpenWheels();
        game.Press("Wheel_Zulu");

        game.Press("BuyWheel");

        Assert.Equal(0, User.Balance(UserData.CurrencyTypes.Gold));
        Assert.Equal([0, 8], Truck.Tires);
        Assert.Null(game.Host.Scene.Find("FitWheel"));
        Assert.NotNull(game.Host.Scene.Find("WheelFitted"));
        Assert.Null(game.Host.Scene.Find("BuyWheel"));
        Assert.Equal(1f, Opacity(8));
        Assert.Contains("tire bouht", game.Host.LogLines);
        // The test never calls UserData.Save, so the purchase itself must have written the new
        // wheel to the saved copy.
        var saved = Saved.CarList[Saved.CurrentCar];
        Assert.Equal("Zulu", saved.CurrentTire);
        Assert.Equal([0, 8], saved.Tires);

        if (previewAnother)
            game.Press("Wheel_Havoc");
        game.Press("WheelsBack");

        Assert.Equal("Zulu", Truck.CurrentTire);
        Assert.Equal("Zulu", FittedWheel(MenuTruck));
    }

    [Fact]
    public void FitWheelsIsOfferedOnlyForAnOwnedWheelTheTruckDoesNotWear()
    {
        // Adds ownership of Drift_FP8 directly, without a payment, and before the shop opens.
        Truck.Tires.Add(3);
        game.OpenWheels();
        bool Offered() => game.Host.Scene.Find("FitWheel") != null;
        bool MarkedFitted() => game.Host.Scene.Find("WheelFitted") != null;

        Assert.Equal((false, true), (Offered(), MarkedFitted()));
        game.Press("Wheel_Drift_FP8");
        Assert.Equal((true, false), (Offered(), MarkedFitted()));
        game.Press("FitWheel");
        Assert.Equal((false, true), (Offered(), MarkedFitted()));
        game.Press("Wheel_Default");
        Assert.Equal((true, false), (Offered(), MarkedFitted()));
        game.Press("Wheel_Zulu");
        Assert.Equal((false, false), (Offered(), MarkedFitted()));
        game.Press("Wheel_Drift_FP8");
        // Drift_FP8 was fitted earlier and stayed the worn wheel through the previews of Default
        // and Zulu. The mark therefore compares with the fitted wheel, not with the last one
        // previewed.
        Assert.Equal((false, true), (Offered(), MarkedFitted()));
    }

    [Fact]
    public void FittingAnOwnedWheelKeepsItAfterLeavingAndWritesItWithTheNextSave()
    {
        Truck.Tires.Add(3);
        game.OpenWheels();
        game.Press("Wheel_Drift_FP8");

        game.Press("FitWheel");
        game.Press("WheelsBack");

        Assert.Equal("Drift_FP8", FittedWheel(MenuTruck));
        // Fitting changes only the live data, unlike buying. The saved copy still names Default
        // until the explicit save below.
        Assert.Equal("Default", Saved.CarList[0].CurrentTire);
        UserData.Save();
        Assert.Equal("Drift_FP8", Saved.CarList[0].CurrentTire);
    }

    [Fact]
    public void ABoughtWheelIsListedOnceAndPaidOnceHoweverOftenBuyIsPressed()
    {
        SetBalance(UserData.CurrencyTypes.Gold, 100);
        game.OpenWheels();
        game.Press("Wheel_Nightmare");
        // The button is held by reference, so the second click does not depend on finding BuyWheel
        // in the scene again.
        var buy = game.Host.Scene.Find("BuyWheel")!.GetComponent<Button>()!;

        // Both clicks arrive before the screen swaps the buy control for the fit control.
        buy.OnClick.Invoke();
        buy.OnClick.Invoke();

        // 100 - 20 = 80. A second sale would leave 60 coins and list position 7 twice.
        Assert.Equal(80, User.Balance(UserData.CurrencyTypes.Gold));
        Assert.Equal([0, 7], Truck.Tires);
    }

    [Fact]
    public void AWheelBoughtForOneTruckIsNotOwnedByTheOthers()
    {
        SetBalance(UserData.CurrencyTypes.Gold, 20);
        User.CarList.Add(new UserData.Car("Country Boy"));
        game.OpenWheels();
        game.Press("Wheel_Zulu");
        game.Press("BuyWheel");
        game.Press("WheelsBack");

        User.CurrentCar = 1;
        // The index change is followed by UpdateUserCar and half a second of game time, so the
        // shop opens on the second truck.
        UserData.UpdateUserCar();
        game.Host.RunFor(0.5f);
        game.OpenWheels();

        Assert.Equal([0], Truck.Tires);
        Assert.Equal(0.5f, Opacity(8));
        Assert.Equal("Default", FittedWheel(MenuTruck));
        game.Press("Wheel_Zulu");
        // The purchase took the last of the 20 coins, yet the buy control appears: ownership
        // decides which control is shown, not the balance.
        Assert.NotNull(game.Host.Scene.Find("BuyWheel"));
        Assert.Equal([0, 8], User.CarList[0].Tires);
    }
}
