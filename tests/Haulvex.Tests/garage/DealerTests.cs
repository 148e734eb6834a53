/*
 * Drives the dealer screen of a headless game and checks its carousel, paint swatches, price tags
 * and truck cards against the catalogue, the player's profile and the saved copy of it. xUnit
 * makes a new instance for each test case, so every case starts its own game and disposes it at
 * the end. A test first arranges balances, owned trucks or tunes, then opens the dealer, presses
 * entries by object name and reads the result back from the scene, the live profile and the last
 * save. The small helpers turn paint and truck ids into scene objects, while the shared shop steps
 * supply balances, dialogs and paint.
 */
using Haulvex.Engine;
using static Haulvex.Tests.Garage.ShopSteps;

namespace Haulvex.Tests.Garage;

public sealed class DealerTests : IDisposable
{
    /// <summary>
    /// Started by the field initialiser, so the static User, Controller and Manager used throughout
    /// are already in place when a test body begins.
    /// </summary>
    private readonly TestGame game = TestGame.Start();

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Looked up afresh on each read. Single throws unless exactly one owned truck has this id, so
    /// a test may add other trucks but not a second Beater.
    /// </summary>
    private static UserData.Car Beater => User.CarList.Single(c => c.CarId == "Beater");

    /// <summary>
    /// Keeps the catalogue's order, because the carousel is compared with this sequence position by
    /// position. The placeholder is left out since it gets no carousel entry.
    /// </summary>
    private static IEnumerable<string> CatalogueIds =>
        Manager.Instance!._CarData!.CData.CarList.Select(c => c.Id).Where(id => id != CarData.PlaceholderId);

    private SceneObject Find(string name) => game.Host.Scene.Find(name) ?? throw new InvalidOperationException("nothing active named " + name);

    /// <summary>
    /// Goes from an index in the paint table to the swatch through the paint's id, which is the
    /// swatch's object name, so the position among the grid's children does not matter.
    /// </summary>
    private static SceneObject Colour(int index) =>
        Controller.TruckBodiesGrid!.Transform.Find(Dealer.TruckColors[index].Id)!.SceneObject;

    /// <summary>
    /// The price icon, "gold" or "diamond", tells by being active which currency a paint costs. It
    /// sits under "holder" with the cost text, whereas the "Current" mark hangs directly on the
    /// entry.
    /// </summary>
    private static SceneObject Mark(SceneObject colourEntry, string name) => colourEntry.Transform.Find("holder/" + name)!.SceneObject;

    private static string Cost(SceneObject colourEntry) => colourEntry.Transform.Find("holder/cost")!.SceneObject.GetComponent<Text>()!.text;

    /// <summary>
    /// Reads the alpha of the truck's carousel picture, which is how owned trucks (1) are told from
    /// the rest (0.5).
    /// </summary>
    private static float Brightness(string id) =>
        Controller.DealerHolder!.Transform.Find(Dealer.EntryName(id))!.SceneObject.GetComponent<Image>()!.Color.A;

    /// <summary>
    /// Counts active children only, so a grid that merely hides its swatches for a truck not owned
    /// gives an empty list here.
    /// </summary>
    private static IReadOnlyList<SceneObject> ColourEntries() =>
        [.. Controller.TruckBodiesGrid!.Children.Where(c => c.ActiveSelf)];

    [Fact]
    public void TheCarouselHasOneEntryPerCatalogueTruckInOrderWithItsIdAndPicture()
    {
        var entries = Controller.DealerHolder!.SceneObject.Children;

        Assert.Equal(CatalogueIds, entries.Select(e => e.Name));
        // The label is searched for among inactive children too, so the check does not depend on
        // whether it is showing.
        Assert.All(entries, e => Assert.Equal(e.Name, e.GetComponentInChildren<Text>(includeInactive: true)!.text));
        Assert.All(entries, e => Assert.Equal(Dealer.PicturePath + e.Name, e.GetComponent<Image>()!.Sprite?.Name));
        // The log must hold this line exactly once per truck. Repeating the set-up with its
        // logging would raise the count even if the final children looked right.
        Assert.Equal(CatalogueIds.Count(), game.Host.LogLines.Count(l => l == "Cars Activations"));
    }

    [Fact]
    public void ACarouselPictureShowsTheTruckInThePaintItWearsInTheGarage()
    {
        // Taken before the purchase and read again after it, so the test also requires this same
        // image component to be given the new sprite.
        var picture = Controller.DealerHolder!.Transform.Find("Beater")!.SceneObject.GetComponent<Image>()!;
        // Gives the share of pixels that are nearly opaque and clearly bluer than they are red or
        // green. White and grey have equal channels and do not count; the paint #3B48A6, about
        // (0.23, 0.28, 0.65), does, as 0.65 exceeds both 0.38 and 0.38. The divisor includes
        // transparent pixels, so 0.1 means a tenth of the whole picture, not of the truck.
        float Painted(Sprite sprite) => sprite.Pixels.Count(p => p.A > 0.9f && p.B > p.R + 0.15f && p.B > p.G + 0.1f) / (float)sprite.Pixels.Length;

        // Out of the factory a truck wears the first paint, white, as the showroom shows it.
        Assert.True(Painted(picture.Sprite!) < 0.02f, "the picture is not in the truck's white");

        // Exactly the price of this paint. Gold paints are bought on the press itself, with no
        // question to answer.
        SetBalance(UserData.CurrencyTypes.Gold, 100);
        game.OpenDealer();
        game.Press("Color4");

        // A paint other than the first adds its id to the picture's name; going back to Color0
        // below must bring back the name without a suffix.
        Assert.Equal(Dealer.PicturePath + "Beater/Color4", picture.Sprite!.Name);
        Assert.True(Painted(picture.Sprite) > 0.1f, "the picture is not in the bought blue");
        // Requires the very same sprite instance, not just an equal picture.
        Assert.Same(picture.Sprite, TruckIcons.Picture("Beater", 4));

        game.Press("Color0");
        Assert.Equal(Dealer.PicturePath + "Beater", picture.Sprite!.Name);
        Assert.Equal(Color.White, Paint(Showroom));
    }

    [Fact]
    public void ANewPlayerSeesOnlyTheBeaterBrightAndItsSevenColoursWithColourZeroOn()
    {
        // Checked before the dealer is opened, so the carousel must already be filled and dimmed
        // by the end of start-up.
        Assert.All(CatalogueIds, id => Assert.Equal(id == "Beater" ? 1f : 0.5f, Brightness(id)));

        game.OpenDealer();

        Assert.Equal("Beater", Dealer.Car!.Id);
        Assert.NotNull(game.Host.Scene.Find("DealerSelect"));
        Assert.Null(game.Host.Scene.Find("DealerUnlock"));
        Assert.False(Controller.DealerCoster!.ActiveSelf);
        var entries = ColourEntries();
        Assert.Equal(Dealer.TruckColors.Select(c => c.Id), entries.Select(e => e.Name));
        Assert.Equal([true, false, false, false, false, false, false], entries.Select(e => e.Transform.Find("Current")!.SceneObject.ActiveSelf));
        // The first paint comes with the truck, so it has neither a price nor a currency icon.
        Assert.Equal(string.Empty, Cost(entries[0]));
        Assert.False(Mark(entries[0], "gold").ActiveSelf || Mark(entries[0], "diamond").ActiveSelf);
        // Each tuple is cost, diamond icon, gold icon. Paints 1 and 2 cost 5 gems; paints 3 to 6
        // below cost 100 gold.
        foreach (int i in new[] { 1, 2 })
            Assert.Equal(("x5", true, false), (Cost(entries[i]), Mark(entries[i], "diamond").ActiveSelf, Mark(entries[i], "gold").ActiveSelf));
        foreach (int i in new[] { 3, 4, 5, 6 })
            Assert.Equal(("x100", false, true), (Cost(entries[i]), Mark(entries[i], "diamond").ActiveSelf, Mark(entries[i], "gold").ActiveSelf));
        Assert.True(Color.TryParseHtml("#FFFFFF", out var white));
        Assert.Equal(white, Paint(Showroom));
    }

    [Fact]
    public void TheDealerOpensOnTheTruckInUseScrolledToTheMiddleOfTheCarousel()
    {
        // CurrentCar is an index into CarList. The new profile holds only the Beater at index 0,
        // so the added truck is number 1.
        User.CarList.Add(new UserData.Car("Dominance"));
        User.CurrentCar = 1;

        game.OpenDealer();
        // Gives the carousel another second of frames to come to rest before positions are
        // compared.
        game.Host.RunFor(1f);

        Assert.Equal("Dominance", Dealer.Car!.Id);
        Assert.Equal("Dominance", Showroom.CData!.Id);
        var entry = Controller.DealerHolder!.Transform.Find("Dominance")!.SceneObject.GetComponent<RectTransform>()!;
        var strip = Controller.DealerScrollView!.GetComponent<RectTransform>()!;
        // Compares the horizontal centres in world space with a tolerance of half a unit, since
        // the scroll need not stop on the exact value.
        Assert.Equal(strip.WorldRect.Center.X, entry.WorldRect.Center.X, 0.5f);
        Assert.True(entry.Transform.Find("Current")!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void EachSwatchShowsItsColourAndTheTableHoldsTheSevenPaints()
    {
        game.OpenDealer();

        // The paints are written out here rather than read from the table, so a changed or
        // reordered table entry fails the test.
        string[] diffuse = ["#FFFFFF", "#FF1111", "#2BE152", "#00ABFF", "#3B48A6", "#000000", "#CCCCCC"];
        Assert.Equal(diffuse, Dealer.TruckColors.Select(c => c.Diffuse));
        for (int i = 0; i < diffuse.Length; i++)
        {
            Assert.True(Color.TryParseHtml(diffuse[i], out var expected));
            Assert.Equal(expected, Colour(i).GetComponent<Image>()!.Color);
        }
    }

    /// <summary>
    /// The rows stand on both sides of each price: 99 and 100 for gold, 4 and 5 for gems. A null
    /// notice means that no dialog may be open after a purchase.
    /// </summary>
    [Theory]
    [InlineData(4, UserData.CurrencyTypes.Gold, 99, false, "Not enough coins!|You need 100 coins to buy this paint. You have 99.")]
    [InlineData(4, UserData.CurrencyTypes.Gold, 100, true, null)]
    [InlineData(2, UserData.CurrencyTypes.Diamond, 4, false, "Not enough gems!|You need 5 gems to buy this paint. You have 4.")]
    [InlineData(2, UserData.CurrencyTypes.Diamond, 5, true, null)]
    [InlineData(1, UserData.CurrencyTypes.Diamond, 5, true, null)]
    [InlineData(6, UserData.CurrencyTypes.Gold, 100, true, null)]
    public void AColourIsBoughtOnlyWithEnoughOfItsCurrencyThenRepaintsAndIsSaved(int colour, UserData.CurrencyTypes currency, int balance, bool bought, string? notice)
    {
        SetBalance(currency, balance);
        game.OpenDealer();

        game.Press(Dealer.TruckColors[colour].Id);
        // Only a gem paint that can be afforded asks for confirmation. With too few gems the
        // notice appears instead, so there is no OK to press.
        if (bought && currency == UserData.CurrencyTypes.Diamond)
            game.Press("ConfirmOk");

        Assert.Equal(notice, Notice);
        Assert.Null(Question);

        // Every buying row starts with exactly the price, so a purchase must leave 0; a refused
        // one leaves the balance untouched.
        Assert.Equal(bought ? 0 : balance, User.Balance(currency));
        // Only bought paints are listed. Paint 0 can be worn without being in AvailableBody, so
        // the refused rows expect an empty list with CurrentBody 0.
        List<int> owned = bought ? [colour] : [];
        Assert.Equal(owned, Beater.AvailableBody);
        Assert.Equal(bought ? colour : 0, Beater.CurrentBody);
        Assert.Equal(owned, Saved.CarList[0].AvailableBody);
        // Once owned, the swatch loses its cost text and currency icon, and the "Current" mark
        // moves to it from swatch 0.
        Assert.Equal(bought ? string.Empty : "x" + Dealer.ColourPrice(colour), Cost(Colour(colour)));
        Assert.Equal(!bought, Mark(Colour(colour), currency == UserData.CurrencyTypes.Gold ? "gold" : "diamond").ActiveSelf);
        Assert.Equal(bought, Colour(colour).Transform.Find("Current")!.SceneObject.ActiveSelf);
        Assert.Equal(!bought, Colour(0).Transform.Find("Current")!.SceneObject.ActiveSelf);
        Assert.True(Color.TryParseHtml(Dealer.TruckColors[bought ? colour : 0].Diffuse, out var paint));
        Assert.Equal(paint, Paint(Showroom));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AGemPaintAsksFirstAndOnlyOkSpends(bool ok)
    {
        // More than the price of 5, so the two outcomes differ: 7 gems after OK and 12 after
        // cancel.
        SetBalance(UserData.CurrencyTypes.Diamond, 12);
        game.OpenDealer();

        game.Press("Color1");

        Assert.Equal("Spend gems?|Spend 5 gems on this paint?", Question);
        Assert.Equal(12, User.Balance(UserData.CurrencyTypes.Diamond));
        Assert.Empty(Beater.AvailableBody);
        // The truck wears the paint while the player decides; the truck's own record keeps its colour.
        Assert.True(Color.TryParseHtml(Dealer.TruckColors[1].Diffuse, out var tried));
        Assert.Equal(tried, Paint(Showroom));
        // The preview touches only the showroom truck's material; neither the live record nor the
        // saved one may change before OK.
        Assert.Equal(0, Beater.CurrentBody);
        Assert.Equal(0, Saved.CarList.Single(c => c.CarId == "Beater").CurrentBody);

        game.Press(ok ? "ConfirmOk" : "ConfirmCancel");

        Assert.Null(Question);
        Assert.Equal(ok ? 7 : 12, User.Balance(UserData.CurrencyTypes.Diamond));
        Assert.Equal(ok ? 7 : 12, Saved.Balance(UserData.CurrencyTypes.Diamond));
        // Cancelling must undo the preview as well: nothing is listed as owned and the showroom
        // truck returns to paint 0.
        Assert.Equal(ok ? [1] : [], Beater.AvailableBody);
        Assert.Equal(ok ? 1 : 0, Beater.CurrentBody);
        Assert.Equal(ok, Colour(1).Transform.Find("Current")!.SceneObject.ActiveSelf);
        Assert.True(Color.TryParseHtml(Dealer.TruckColors[ok ? 1 : 0].Diffuse, out var paint));
        Assert.Equal(paint, Paint(Showroom));
    }

    [Fact]
    public void AnOwnedColourIsNeverPaidForOrListedTwice()
    {
        // Enough for three purchases at 100 each, so paying twice would succeed and show up as 100
        // instead of the expected 200.
        SetBalance(UserData.CurrencyTypes.Gold, 300);
        game.OpenDealer();
        var button = Colour(5).GetComponent<Button>()!;

        // Calling the handler directly, twice with no frames run in between, covers a double press
        // before the screen has had time to update.
        button.OnClick.Invoke();
        button.OnClick.Invoke();
        game.Press("Color0");
        game.Press("Color5");

        Assert.Equal(200, User.Balance(UserData.CurrencyTypes.Gold));
        Assert.Equal([5], Beater.AvailableBody);
        Assert.Equal(5, Beater.CurrentBody);
    }

    [Fact]
    public void ChoosingAnOwnedColourRepaintsWithoutSavingAndTheDealerReopensOnIt()
    {
        // The paint is owned and saved in advance, so the press below is a mere choice and any
        // later difference between live and saved profile comes from it.
        Beater.AvailableBody.Add(3);
        UserData.Save();
        game.OpenDealer();

        game.Press("Color3");

        Assert.Equal(3, Beater.CurrentBody);
        // Choosing among owned paints changes the live record only. The saved profile still says 0
        // here, yet the reopened dealer and the menu truck must follow the live 3.
        Assert.Equal(0, Saved.CarList[0].CurrentBody);
        game.Press("DealerBack");
        game.OpenDealer();
        Assert.True(Colour(3).Transform.Find("Current")!.SceneObject.ActiveSelf);
        Assert.True(Color.TryParseHtml("#00ABFF", out var blue));
        Assert.Equal(blue, Paint(MenuTruck));
    }

    /// <summary>
    /// One row for each kind of unlocking. Only gold and gems have an icon, so for the other three
    /// both icons must be hidden and the text alone states the condition.
    /// </summary>
    [Theory]
    [InlineData("Country Boy", UserData.CurrencyTypes.Gold, "X6000")]
    [InlineData("Night Hauler", UserData.CurrencyTypes.Diamond, "X150")]
    [InlineData("Dynamic Blue", UserData.CurrencyTypes.Level, "XP = 5")]
    [InlineData("Pullin", UserData.CurrencyTypes.Challenge, "10\r\nCHALLENGES")]
    [InlineData("Haul King", UserData.CurrencyTypes.DaysAfter, "7\r\nDAY PLAYING")]
    public void ATruckNotOwnedShowsAsNewWithItsPriceTagAndNoColours(string id, UserData.CurrencyTypes kind, string tag)
    {
        game.OpenDealer();

        game.Press(id);

        Assert.Equal(id, Dealer.Car!.Id);
        Assert.Equal(id, Showroom.CData!.Id);
        // The showroom truck needs a record to be displayed, so it gets a default one. That record
        // must stay out of CarList, or looking at a truck would amount to owning it.
        Assert.Equal((0, "Default"), (Showroom.UData!.CurrentBody, Showroom.UData.CurrentTire));
        Assert.DoesNotContain(Showroom.UData, User.CarList);
        Assert.NotNull(game.Host.Scene.Find("DealerUnlock"));
        Assert.Null(game.Host.Scene.Find("DealerSelect"));
        Assert.Empty(ColourEntries());
        var holder = Controller.DealerCoster!.Transform.Find("holder")!.SceneObject;
        Assert.True(holder.ActiveSelf);
        Assert.False(Controller.DealerCoster.Transform.Find("video")!.SceneObject.ActiveSelf);
        Assert.Equal(tag, holder.Transform.Find("cost")!.SceneObject.GetComponent<Text>()!.text);
        Assert.Equal(kind == UserData.CurrencyTypes.Gold, holder.Transform.Find("gold")!.SceneObject.ActiveSelf);
        Assert.Equal(kind == UserData.CurrencyTypes.Diamond, holder.Transform.Find("diamond")!.SceneObject.ActiveSelf);
        Assert.True(Color.TryParseHtml("#FFFFFF", out var white));
        Assert.Equal(white, Paint(Showroom));
    }

    [Fact]
    public void ATruckPressedLaterInTheSameFrameKeepsItsOwnColour()
    {
        // Enough gold for any gold paint, so a purchase triggered by mistake would go through and
        // show in the balance.
        SetBalance(UserData.CurrencyTypes.Gold, 1000);
        // The Beater wears paint 4 and the other truck paint 0, so a colour carried over from the
        // first press would be visible as a 4.
        Beater.CurrentBody = 4;
        Beater.AvailableBody.Add(4);
        User.CarList.Add(new UserData.Car("Country Boy"));
        game.OpenDealer();

        // No frames are run between the presses. The 0.2 seconds afterwards let work left over
        // from the first press finish, which must not touch the second truck.
        game.Host.Press("Beater");
        game.Host.Press("Country Boy");
        game.Host.RunFor(0.2f);

        Assert.Equal(0, User.CarList[1].CurrentBody);
        Assert.Empty(User.CarList[1].AvailableBody);
        Assert.Equal(1000, User.Balance(UserData.CurrencyTypes.Gold));
        Assert.True(Colour(0).Transform.Find("Current")!.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData("Brute Power", false)]
    [InlineData("Dominance", false)]
    [InlineData("Beater", true)]
    public void ACardShowsTheTrucksPowerStockETAndTrapSpeedAndAnOwnedTrucksETAsItStands(string id, bool owned)
    {
        // Parts at level 4 and a tune make the owned truck differ from stock. Both are set before
        // the dealer opens, so the card is filled from them.
        if (owned)
        {
            foreach (var item in Beater.Items)
                item.Level = 4;
            Beater.Tune = "fd=4;g=3.2,2.9,2.2,1.61,1.14,1;shift=5900;launch=3900";
        }

        game.OpenDealer();
        game.Press(id);

        var truck = Simulation.Catalogue.Truck(id);
        // Level 1 for all six parts is the stock state, so this figure ignores whatever the player
        // has fitted.
        var stock = TruckFigures.Of(truck, [1, 1, 1, 1, 1, 1]);
        Assert.Equal(TruckFigures.Power(stock.Power), game.Host.Label("DealerPower"));
        Assert.Equal(TruckFigures.Seconds(stock.Slip.ET) + "  ·  " + TruckFigures.Mph(stock.Slip.QuarterMph), game.Host.Label("DealerStockET"));
        Assert.Equal(owned, game.Host.Scene.Find("DealerYoursET") != null);
        if (owned)
        {
            var now = Prediction.Predict(truck.Tuned(TruckTune.Parse(Beater.Tune)), [4, 4, 4, 4, 4, 4]);
            // Guards the comparison below: if the upgraded truck were no quicker, a card that
            // repeated the stock figure could go unnoticed.
            Assert.True(now.ET < stock.Slip.ET);
            Assert.Equal(TruckFigures.Seconds(now.ET) + "  ·  " + TruckFigures.Mph(now.QuarterMph), game.Host.Label("DealerYoursET"));
        }
    }
}
