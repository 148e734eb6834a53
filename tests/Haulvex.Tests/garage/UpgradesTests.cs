/*
 * Drives the truck upgrade screen of a running game and checks what it shows, charges, saves and
 * refuses. Each test starts a game on a fresh profile directory, opens the upgrades page, and then
 * presses a part, buys, or calls the screen object directly. Results are read back from the labels
 * and objects on screen, from the live truck and user, and in the purchase and exhaust tests also
 * from the profile JSON in Prefs. Parts are addressed by index, and the tests use one index for
 * both the screen's List and the truck's Items, so the two orders have to match.
 */
using Haulvex.Engine;

namespace Haulvex.Tests.Garage;

public sealed class UpgradesTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each theory row, so every case has its own directory and no
    /// level or balance carries over from another case.
    /// </summary>
    private readonly string profile = Directory.CreateTempSubdirectory("haulvex-upgrades-").FullName;

    /// <summary>
    /// The game is a using local of the test method, so it is disposed before the directory is
    /// deleted here.
    /// </summary>
    public void Dispose() => Directory.Delete(profile, recursive: true);

    [Theory]
    [InlineData("Intake", "x1500", false)]
    [InlineData("Ignition", "x2500", false)]
    [InlineData("Exhaust", "x2500", false)]
    [InlineData("Turbo", "x150", true)]
    [InlineData("Tires", "x2500", false)]
    [InlineData("Engine", "x2500", false)]
    public void ANewTruckShowsEveryPartAtLevelOneWithItsFirstPriceAndCurrency(string part, string price, bool gems)
    {
        using var game = TestGame.Start(new() { ProfileDir = profile });
        game.OpenUpgrades();

        game.PressPart(part);
        // The fill is read after 1.5 s of game time, here and in the other tests that check it,
        // while the purchase test reads the price straight after the press.
        game.Run(1.5f);

        var upgrades = game.Upgrades;
        Assert.Equal(price, game.Host.Label("Cost"));
        // The bar shows level divided by the seven levels, so level 1 fills 1/7, level 4 fills 4/7
        // and the top level fills it whole.
        Assert.Equal(1f / 7f, upgrades.filler!.FillAmount, 3);
        Assert.Equal(gems, upgrades.gem!.ActiveSelf);
        Assert.Equal(!gems, upgrades.coin!.ActiveSelf);
        Assert.Equal("Icons/" + part, upgrades.icon!.Sprite!.Name);
        Assert.True(game.Find("UpgradeButton").ActiveSelf);
    }

    /// <summary>
    /// The rows come in pairs one unit apart: 1500 gold buys the intake's second level and leaves
    /// 0, while 1499 leaves level, balance and price as they were. The turbo repeats this at 150
    /// and 149 gems. A null notice means that no notification panel may be open.
    /// </summary>
    [Theory]
    [InlineData(0, UserData.CurrencyTypes.Gold, 1500, 2, 0, "x2500", 10, null)]
    [InlineData(0, UserData.CurrencyTypes.Gold, 1499, 1, 1499, "x1500", 0, "Not enough coins!|You need 1500 coins to upgrade the intake. You have 1499.")]
    [InlineData(3, UserData.CurrencyTypes.Diamond, 150, 2, 0, "x175", 10, null)]
    [InlineData(3, UserData.CurrencyTypes.Diamond, 149, 1, 149, "x150", 0, "Not enough gems!|You need 150 gems to upgrade the turbo. You have 149.")]
    public void AnUpgradeNeedsItsFullPriceAndARefusalSaysWhy(int part, UserData.CurrencyTypes currency, int balance, int level, int balanceAfter, string priceAfter, int xpGained, string? notice)
    {
        using var game = TestGame.Start(new() { ProfileDir = profile });
        game.OpenUpgrades();
        game.PressPart(game.Upgrades.List[part].type.ToString());
        game.SetBalance(currency, balance);
        // XP and install sounds are measured as differences from here, so whatever the start-up
        // and the part press added does not count.
        int xp = game.User.Balance(UserData.CurrencyTypes.XP);
        int played = game.Host.Audio.Played.Count(p => p.Clip.StartsWith("Install", StringComparison.Ordinal));

        game.Host.Press("UpgradeButton");

        Assert.Equal(level, game.Truck.Items[part].Level);
        Assert.Equal(balanceAfter, game.User.Balance(currency));
        Assert.Equal(xp + xpGained, game.User.Balance(UserData.CurrencyTypes.XP));
        Assert.Equal(priceAfter, game.Host.Label("Cost"));
        Assert.Equal(played + (xpGained > 0 ? 1 : 0), game.Host.Audio.Played.Count(p => p.Clip.StartsWith("Install", StringComparison.Ordinal)));
        // Nothing here calls UserData.Save, so the stored profile must already hold the level and
        // balance when the press returns, after a refusal as well as a purchase.
        var saved = Tarvo.JsonMapper.FromJson<UserData>(Prefs.GetString(UserData.ProfileKey))!;
        Assert.Equal(level, saved.CarList[0].Items[part].Level);
        Assert.Equal(balanceAfter, saved.Balance(currency));
        var screens = ScreenManager.Instance!;
        // Header and text are joined with a bar to fit one data column. A closed panel gives null,
        // so leftover text in it cannot fail the row.
        Assert.Equal(notice, screens.PanelNotification!.activeSelf ? screens.NotificationHeaderText!.text + "|" + screens.NotificationText!.text : null);
    }

    /// <summary>
    /// The total is the sum of all six prices, so a wrong price at any step shows up as money left
    /// over or a purchase refused. For the intake, the first two steps take 1500 and 2500 of the
    /// 17200.
    /// </summary>
    [Theory]
    [InlineData("Intake", UserData.CurrencyTypes.Gold, 17200, "x3850")]
    [InlineData("Ignition", UserData.CurrencyTypes.Gold, 20550, "x3850")]
    [InlineData("Exhaust", UserData.CurrencyTypes.Gold, 17700, "x3850")]
    [InlineData("Turbo", UserData.CurrencyTypes.Diamond, 1575, "x400")]
    [InlineData("Tires", UserData.CurrencyTypes.Gold, 16400, "x3550")]
    [InlineData("Engine", UserData.CurrencyTypes.Gold, 16400, "x3550")]
    public void SixPurchasesTakeAPartToTheTopForItsWholePriceAndTheSeventhChargesNothing(string part, UserData.CurrencyTypes currency, int total, string topLabel)
    {
        using var game = TestGame.Start(new() { ProfileDir = profile });
        game.OpenUpgrades();
        game.PressPart(part);
        game.SetBalance(currency, total);
        int index = game.Upgrades.CurrentIndex;

        // UpgradeItem is called directly rather than through the button, because the seventh
        // attempt below has to get past a button that is hidden at the top level.
        for (int i = 0; i < 6; i++)
            game.Upgrades.UpgradeItem();
        game.Run(1.5f);

        Assert.Equal(7, game.Truck.Items[index].Level);
        Assert.Equal(0, game.User.Balance(currency));
        Assert.Equal(topLabel, game.Host.Label("Cost"));
        Assert.Equal(1f, game.Upgrades.filler!.FillAmount, 3);
        Assert.False(game.Find("UpgradeButton").ActiveSelf, "the buy button should be closed at the top level");

        // With 100000 in hand the price is no obstacle, so an unchanged balance shows that the
        // level cap stopped the purchase.
        game.SetBalance(currency, 100000);
        game.Upgrades.UpgradeItem();
        Assert.Equal(100000, game.User.Balance(currency));
        Assert.Equal(7, game.Truck.Items[index].Level);
    }

    [Fact]
    public void TheRaisedExhaustPositionsOpenAtExhaustLevelThreeAndTheMenuTruckShowsTheChoice()
    {
        using var game = TestGame.Start(new() { ProfileDir = profile });
        game.OpenUpgrades();
        // The level is set before the part is pressed, so the tabs are built from level 2, one
        // short of what the raised positions need.
        game.Truck.Items[2].Level = 2;
        game.PressPart("Exhaust");
        game.Run(0.5f);

        Assert.True(game.Find("ExhaustNavigator").ActiveSelf);
        Assert.False(game.Find("bedTab").GetComponent<Button>()!.Interactable);
        Assert.False(game.Find("hoodTab").GetComponent<Button>()!.Interactable);
        // Host.Press refuses a button that is not interactable by throwing, so the closed tab
        // cannot be chosen by a press either.
        Assert.Throws<InvalidOperationException>(() => game.Host.Press("hoodTab"));

        game.SetBalance(UserData.CurrencyTypes.Gold, 2750);
        game.Host.Press("UpgradeButton");
        Assert.Equal(3, game.Truck.Items[2].Level);
        // The tab opens as a result of the purchase itself, without the part being pressed again.
        Assert.True(game.Find("hoodTab").GetComponent<Button>()!.Interactable);

        game.Host.Press("hoodTab");
        game.Run(0.5f);

        Assert.Equal(UserData.Car.Exhaust.Hood, game.Truck.CurrentExhaust);
        // The choice is checked on the menu truck's model too: the hood stack must be shown and
        // the bumper stack hidden, since both are children of the same body.
        var body = ScreenManager.Instance!.UserCar!.FindModel()!.Transform.Find(TruckModels.BodyName)!;
        Assert.True(body.Find("ExhaustHood")!.SceneObject.ActiveSelf);
        Assert.False(body.Find("ExhaustBumper")!.SceneObject.ActiveSelf);
        UserData.Save();
        var saved = Tarvo.JsonMapper.FromJson<UserData>(Prefs.GetString(UserData.ProfileKey))!;
        Assert.Equal(UserData.Car.Exhaust.Hood, saved.CarList[0].CurrentExhaust);

        game.PressPart("Intake");
        Assert.False(game.Find("ExhaustNavigator").ActiveSelf);
    }

    [Fact]
    public void ReopeningTheExhaustTabsForAnotherTruckKeepsThatTrucksOwnStack()
    {
        using var game = TestGame.Start(new() { ProfileDir = profile });
        game.OpenUpgrades();
        // Both trucks get exhaust level 3, which allows the hood position. If the first truck's
        // choice leaked into the second on reopening, the level would not block it and the
        // assertions would catch it.
        game.Truck.Items[2].Level = 3;
        game.PressPart("Exhaust");
        game.Host.Press("hoodTab");
        game.Run(0.5f);
        Assert.Equal(UserData.Car.Exhaust.Hood, game.Truck.CurrentExhaust);

        game.UpgradesPage.Open(false);
        game.Run(0.5f);
        var second = new UserData.Car("Country Boy");
        second.Items[2].Level = 3;
        game.User.CarList.Add(second);
        game.User.CurrentCar = 1;
        // The current truck is refreshed first and the screen second, so that UpdateProgress reads
        // the new truck. The page is opened again after both.
        UserData.UpdateUserCar();
        game.Upgrades.UpdateProgress();
        game.UpgradesPage.Open(true);
        game.Run(0.5f);

        Assert.Equal(UserData.Car.Exhaust.Bumper, game.User.CarList[1].CurrentExhaust);
        Assert.Equal(UserData.Car.Exhaust.Hood, game.User.CarList[0].CurrentExhaust);
    }

    [Fact]
    public void SwitchingTrucksShowsTheNewTrucksLevelAndPrice()
    {
        using var game = TestGame.Start(new() { ProfileDir = profile });
        game.OpenUpgrades();
        var second = new UserData.Car("Country Boy");
        // No part is pressed in this test, so the page keeps its opening selection, and the
        // expected price and fill are those of item 0 at level 4.
        second.Items[0].Level = 4;
        game.User.CarList.Add(second);

        game.User.CurrentCar = 1;
        UserData.UpdateUserCar();
        game.Upgrades.UpdateProgress();
        game.Run(1.5f);

        Assert.Equal("x3250", game.Host.Label("Cost"));
        Assert.Equal(4f / 7f, game.Upgrades.filler!.FillAmount, 3);
    }

    /// <summary>
    /// A part at level 7 stays there and brings no XP, while levels 1 and 6 rise by one and bring
    /// 10.
    /// </summary>
    [Theory]
    [InlineData(3, 7, 7, 0)]
    [InlineData(0, 1, 2, 10)]
    [InlineData(5, 6, 7, 10)]
    public void APrizeUpgradeIsFreeAndIsLostOnAPartAtTheTop(int position, int levelBefore, int levelAfter, int xpGained)
    {
        using var game = TestGame.Start(new() { ProfileDir = profile });
        game.OpenUpgrades();
        // Ignition, index 1, is none of the prize positions, so the last assertion can tell
        // whether the prize moved the player's selection.
        game.PressPart("Ignition");
        game.Truck.Items[position].Level = levelBefore;
        int gold = game.User.Balance(UserData.CurrencyTypes.Gold);
        int gems = game.User.Balance(UserData.CurrencyTypes.Diamond);
        int xp = game.User.Balance(UserData.CurrencyTypes.XP);

        game.Upgrades.SpinUpdates(position);

        Assert.Equal(levelAfter, game.Truck.Items[position].Level);
        Assert.Equal(xp + xpGained, game.User.Balance(UserData.CurrencyTypes.XP));
        Assert.Equal(gold, game.User.Balance(UserData.CurrencyTypes.Gold));
        Assert.Equal(gems, game.User.Balance(UserData.CurrencyTypes.Diamond));
        Assert.Equal(1, game.Upgrades.CurrentIndex);
    }

    [Theory]
    [InlineData("Intake", 0)]
    [InlineData("Turbo", 3)]
    public void BeforeBuyingTheScreenShowsWhatTheNextLevelGivesAndAfterwardsTheTimeItGainedForAMoment(string part, int row)
    {
        using var game = TestGame.Start(new() { ProfileDir = profile });
        game.OpenUpgrades();
        game.PressPart(part);
        var beater = Simulation.Catalogue.Truck("Beater");
        // PartLevels is called twice because one set is raised below and the other must keep the
        // present levels. The levels are indexed by part type, not by row.
        var now = game.Truck.PartLevels();
        var next = game.Truck.PartLevels();
        next[(int)game.Truck.Items[row].Type]++;
        var (before, after) = (TruckFigures.Of(beater, now), TruckFigures.Of(beater, next));
        // Guards the comparison: the next level must really give more power, a shorter time and a
        // higher trap speed, or the label checks would prove little.
        Assert.True(after.Power > before.Power && after.Slip.ET < before.Slip.ET && after.Slip.QuarterMph > before.Slip.QuarterMph);
        Assert.Equal(TruckFigures.Power(before.Power) + "  \u2192  " + TruckFigures.Power(after.Power), game.Host.Label("FigurePower"));
        Assert.Equal(TruckFigures.Seconds(before.Slip.ET) + "  \u2192  " + TruckFigures.Seconds(after.Slip.ET), game.Host.Label("FigureET"));
        Assert.Equal(TruckFigures.Mph(before.Slip.QuarterMph) + "  \u2192  " + TruckFigures.Mph(after.Slip.QuarterMph), game.Host.Label("FigureTrap"));
        game.SetBalance(game.Upgrades.List[row].currency, 10_000);

        game.Host.Press("UpgradeButton");

        var gain = game.Find("FigureGain");
        Assert.True(gain.ActiveSelf);
        Assert.Equal(TruckFigures.Gain(after.Slip.ET - before.Slip.ET), game.Host.Label("FigureGain"));
        Assert.StartsWith("\u2212", game.Host.Label("FigureGain"), StringComparison.Ordinal);
        // After the purchase the former next figure becomes the present one, and the arrow already
        // leads to the level after it.
        Assert.StartsWith(TruckFigures.Seconds(after.Slip.ET) + "  \u2192  ", game.Host.Label("FigureET"), StringComparison.Ordinal);
        // The gain is sampled half a second before its time runs out and half a second after,
        // which brackets GainSeconds without depending on the exact frame.
        game.Run(UpgradeFigures.GainSeconds - 0.5f);
        Assert.True(gain.ActiveSelf);
        game.Run(1f);
        Assert.False(gain.ActiveSelf);
    }

    [Fact]
    public void APartAtTheTopLevelShowsOnlyTheFiguresNow()
    {
        using var game = TestGame.Start(new() { ProfileDir = profile });
        game.Truck.Items[0].Level = UserData.Car.Item.MaxLevel;
        game.OpenUpgrades();
        game.PressPart("Intake");

        var figures = TruckFigures.Of(game.Truck)!.Value;
        // With no next level the label is the plain time, with no arrow and second figure.
        Assert.Equal(TruckFigures.Seconds(figures.Slip.ET), game.Host.Label("FigureET"));
    }
}
