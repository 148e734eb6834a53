/*
 * Covers buying and unlocking trucks at the dealer, played through a started game. A test starts
 * its own game, sets a balance, video count or catalogue, opens the dealer, selects a truck by
 * pressing its id and then presses DealerUnlock. The results are read from the live profile, the
 * saved profile, the dealer's controls and the achievement counter. The game has to be started
 * first, because the helpers read static instances such as User and Controller that belong to the
 * running game.
 */
using Haulvex.Engine;
using static Haulvex.Tests.Garage.ShopSteps;

namespace Haulvex.Tests.Garage;

public sealed class DealerUnlockTests
{
    /// <summary>
    /// Counts entries instead of asking whether one exists, so a truck listed twice gives 2 and
    /// fails a test that expects 1.
    /// </summary>
    private static int Copies(string id) => User.CarList.Count(c => c.CarId == id);

    /// <summary>
    /// Reads the alpha of the truck's dealer entry. The tests expect 1 for an owned truck and 0.5
    /// for one still locked.
    /// </summary>
    private static float Brightness(string id) =>
        Controller.DealerHolder!.Transform.Find(Dealer.EntryName(id))!.SceneObject.GetComponent<Image>()!.Color.A;

    /// <summary>
    /// Only active children count, so entries that are switched off in the grid do not add to the
    /// number.
    /// </summary>
    private static int ColourEntries() => Controller.TruckBodiesGrid!.Children.Count(c => c.ActiveSelf);

    private static SceneObject VideoTag => Controller.DealerCoster!.Transform.Find("video")!.SceneObject;

    /// <summary>
    /// Videos still to watch, as shown text: "3" before the first video of three, then "2" and "1".
    /// </summary>
    private static string VideosLeft => VideoTag.Transform.Find("cost")!.SceneObject.GetComponent<Text>()!.text;

    /// <summary>
    /// The watched share of the videos needed, so one video out of three gives 1/3.
    /// </summary>
    private static float VideoBar => VideoTag.Transform.Find("fill")!.SceneObject.GetComponent<Image>()!.FillAmount;

    /// <summary>The shipped catalogue with "Mud Runner" unlocked by three videos.</summary>
    private static string ThreeVideoMudRunner(string catalogue)
    {
        // Goes through the parsed data rather than replacing text. Single throws unless the
        // catalogue holds exactly one "Mud Runner", so a renamed truck stops the test here.
        var data = Tarvo.JsonMapper.FromJson<CarData.Data>(catalogue)!;
        data.CarList.Single(c => c.Id == "Mud Runner").ToUnlock = new UserData.Currency(UserData.CurrencyTypes.Videos, 3);
        return Tarvo.JsonMapper.ToJson(data);
    }

    [Fact]
    public void ATruckPricedInCoinsIsBoughtWithExactlyItsPriceAndShownAsOwned()
    {
        using var game = TestGame.Start();
        // The balance equals the price of 6000, so the zero expected below shows that neither more
        // nor less was taken.
        SetBalance(UserData.CurrencyTypes.Gold, 6000);
        game.OpenDealer();
        game.Press("Country Boy");

        game.Press("DealerUnlock");

        Assert.Equal(0, User.Balance(UserData.CurrencyTypes.Gold));
        Assert.Equal(1, Copies("Country Boy"));
        // The test never saves by itself, so the purchase has to reach the preference store on its
        // own.
        Assert.Equal(1, Saved.CarList.Count(c => c.CarId == "Country Boy"));
        Assert.Equal(1f, Brightness("Country Boy"));
        Assert.NotNull(game.Host.Scene.Find("DealerSelect"));
        Assert.Null(game.Host.Scene.Find("DealerUnlock"));
        Assert.False(Controller.DealerCoster!.ActiveSelf);
        Assert.Equal(Dealer.TruckColors.Length, ColourEntries());
        // The showroom truck must hold the same object as the profile's list, not an equal copy,
        // so that a change made through one is seen through the other.
        Assert.Same(User.CarList.Single(c => c.CarId == "Country Boy"), Showroom.UData);
        Assert.Equal(1, SocialInterface.CountOf(SocialInterface.AchievementTypes.Unlock2Trucks));
    }

    /// <summary>
    /// Rows come in pairs, one unit below the price and exactly at it, for coins and for gems. The
    /// notice is written as header, bar, text, and null means that no dialog is open.
    /// </summary>
    [Theory]
    [InlineData("Country Boy", UserData.CurrencyTypes.Gold, 5999, false, "Not enough coins!|You need 6000 coins to buy Country Boy. You have 5999.")]
    [InlineData("Country Boy", UserData.CurrencyTypes.Gold, 6000, true, null)]
    [InlineData("Night Hauler", UserData.CurrencyTypes.Diamond, 149, false, "Not enough gems!|You need 150 gems to buy Night Hauler. You have 149.")]
    [InlineData("Night Hauler", UserData.CurrencyTypes.Diamond, 150, true, null)]
    public void ATruckPricedInGemsOrCoinsNeedsTheWholePriceAndARefusalSaysWhy(string id, UserData.CurrencyTypes currency, int balance, bool bought, string? notice)
    {
        using var game = TestGame.Start();
        SetBalance(currency, balance);
        game.OpenDealer();
        game.Press(id);

        game.Press("DealerUnlock");
        // Only an affordable gem purchase needs this answer. Coins are spent without a question,
        // and a purchase that is too dear ends in the notice instead.
        if (currency == UserData.CurrencyTypes.Diamond && bought)
            game.Press("ConfirmOk");

        Assert.Equal(notice, Notice);
        Assert.Null(Question);
        Assert.Equal(bought ? 1 : 0, Copies(id));
        Assert.Equal(bought ? 0 : balance, User.Balance(currency));
        Assert.Equal(bought ? 1f : 0.5f, Brightness(id));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AGemTruckAsksFirstAndOnlyOkSpends(bool ok)
    {
        using var game = TestGame.Start();
        SetBalance(UserData.CurrencyTypes.Diamond, 400);
        game.OpenDealer();
        game.Press("Dominance");

        game.Press("DealerUnlock");

        // The question alone must change nothing: the balance is still 400 and the truck is not
        // listed until OK is pressed.
        Assert.Equal("Spend gems?|Spend 400 gems on Dominance?", Question);
        Assert.Equal(400, User.Balance(UserData.CurrencyTypes.Diamond));
        Assert.Equal(0, Copies("Dominance"));

        game.Press(ok ? "ConfirmOk" : "ConfirmCancel");
        game.Host.RunFor(0.5f);

        Assert.Null(Question);
        Assert.Equal(ok ? 0 : 400, User.Balance(UserData.CurrencyTypes.Diamond));
        Assert.Equal(ok ? 1 : 0, Copies("Dominance"));
        // After a cancel the saved profile must also hold 400, so the balance set at the start has
        // to have been stored as well.
        Assert.Equal(ok ? 0 : 400, Saved.Balance(UserData.CurrencyTypes.Diamond));
        Assert.Equal(ok, game.Host.Scene.Find("DealerSelect") != null);
    }

    /// <summary>
    /// Level, challenge wins and days played are thresholds, not money. Each pair of rows tests one
    /// below the limit and the limit itself, so reaching 5 is enough for level 5.
    /// </summary>
    [Theory]
    [InlineData("Dynamic Blue", UserData.CurrencyTypes.Level, 4, false, "Reach level 5 to unlock Dynamic Blue. You are level 4.")]
    [InlineData("Dynamic Blue", UserData.CurrencyTypes.Level, 5, true, null)]
    [InlineData("Pullin", UserData.CurrencyTypes.Challenge, 9, false, "Win 10 daily challenges to unlock Pullin. You have won 9.")]
    [InlineData("Pullin", UserData.CurrencyTypes.Challenge, 10, true, null)]
    [InlineData("Haul King", UserData.CurrencyTypes.DaysAfter, 6, false, "Play on 7 different days to unlock Haul King. You have played on 6.")]
    [InlineData("Haul King", UserData.CurrencyTypes.DaysAfter, 7, true, null)]
    public void AThresholdTruckUnlocksOnceTheAmountIsReachedAndKeepsTheBalanceAndSaysWhatItNeedsBefore(string id, UserData.CurrencyTypes kind, int balance, bool unlocked, string? notice)
    {
        using var game = TestGame.Start();
        SetBalance(kind, balance);
        game.OpenDealer();
        game.Press(id);

        game.Press("DealerUnlock");

        Assert.Equal(unlocked ? 1 : 0, Copies(id));
        // The amount must be the same whether the unlock worked or not, since a threshold is
        // compared and not spent.
        Assert.Equal(balance, User.Balance(kind));
        Assert.Equal(unlocked, game.Host.Scene.Find("DealerSelect") != null);
        Assert.Equal(notice == null ? null : Dealer.LockedHeader + "|" + notice, Notice);
    }

    [Fact]
    public void ATruckIsListedAndPaidOnceHoweverOftenUnlockIsPressed()
    {
        using var game = TestGame.Start();
        // Enough for two purchases at 6000. A second charge would therefore go through and leave
        // 0, which the expected 6000 rules out; with only 6000 the lack of coins would hide the
        // mistake.
        SetBalance(UserData.CurrencyTypes.Gold, 12000);
        game.OpenDealer();
        game.Press("Country Boy");
        // Keeps the control itself, so the second click can be sent without looking it up in the
        // scene again after the first one.
        var unlock = Controller.unlock!;

        // Both clicks arrive before the dealer swaps the unlock control for the select control.
        unlock.OnClick.Invoke();
        unlock.OnClick.Invoke();

        Assert.Equal(6000, User.Balance(UserData.CurrencyTypes.Gold));
        Assert.Equal(1, Copies("Country Boy"));
        Assert.Equal(1, SocialInterface.CountOf(SocialInterface.AchievementTypes.Unlock2Trucks));
    }

    [Fact]
    public void TheThreeVideoTruckCountsEachWatchedVideoAndIsHandedOverAtTheThird()
    {
        using var game = TestGame.Start(new() { Catalogue = ThreeVideoMudRunner });
        game.OpenDealer();
        game.Press("Mud Runner");

        Assert.True(VideoTag.ActiveSelf);
        // A truck priced in videos shows the video tag in place of the usual price holder.
        Assert.False(Controller.DealerCoster!.Transform.Find("holder")!.SceneObject.ActiveSelf);
        Assert.Equal(("3", 0f), (VideosLeft, VideoBar));

        game.WatchVideo("DealerUnlock");

        Assert.Equal("Mud Runner", Dealer.LastInteractedItem);
        // The tuples compare floats exactly, so the bar has to be worked out as watched divided by
        // needed, here 1f / 3f, without rounding or easing.
        Assert.Equal(("2", 1f / 3f), (VideosLeft, VideoBar));
        Assert.Equal(0, Copies("Mud Runner"));
        // Progress is saved after a single video, so a player who leaves after one of three keeps
        // it.
        Assert.Equal(1, Saved.videoObjects.Single(v => v.Id == "Mud Runner").Value);

        game.WatchVideo("DealerUnlock");
        Assert.Equal(("1", 2f / 3f), (VideosLeft, VideoBar));
        game.WatchVideo("DealerUnlock");

        Assert.Equal(1, Copies("Mud Runner"));
        Assert.Equal(1f, Brightness("Mud Runner"));
        Assert.NotNull(game.Host.Scene.Find("DealerSelect"));
        Assert.Equal(3, game.Host.LogLines.Count(l => l == "video watched"));
        Assert.Equal(1, SocialInterface.CountOf(SocialInterface.AchievementTypes.Unlock2Trucks));
    }

    [Fact]
    public void AVideoSkippedBeforeItsEndCountsNothing()
    {
        using var game = TestGame.Start(new() { Catalogue = ThreeVideoMudRunner });
        game.OpenDealer();
        game.Press("Mud Runner");

        // The press starts the sponsor break, and closing it after one second ends it early. The
        // count stays at 3.
        game.Press("DealerUnlock");
        game.Host.RunFor(1f);
        game.Press("SponsorClose");
        game.Host.RunFor(1f);

        Assert.Equal("3", VideosLeft);
        // No entry is created for the truck at all, not even one with a value of 0.
        Assert.Empty(User.videoObjects);
    }

    [Fact]
    public void AVideoComingBackAfterTheUnlockNeverListsTheTruckAgain()
    {
        using var game = TestGame.Start(new() { Catalogue = ThreeVideoMudRunner });
        // Starts at two of three, so the single video watched below completes the unlock.
        User.videoObjects.Add(new UserData.VideoObject("Mud Runner") { Value = 2 });
        game.OpenDealer();
        game.Press("Mud Runner");
        game.WatchVideo("DealerUnlock");

        // Reports one more finished video when the truck is already owned. The list and the
        // achievement must both stay at one.
        Dealer.VideoWatched();
        game.Host.RunFor(0.2f);

        Assert.Equal(1, Copies("Mud Runner"));
        Assert.Equal(1, SocialInterface.CountOf(SocialInterface.AchievementTypes.Unlock2Trucks));
    }

    [Fact]
    public void OwnershipIsPerTruckAndSelectingAnOwnedOneMakesItTheTruckInUse()
    {
        using var game = TestGame.Start();
        SetBalance(UserData.CurrencyTypes.Gold, 6000);
        game.OpenDealer();
        game.Press("Country Boy");
        game.Press("DealerUnlock");

        // "Beater" is owned without being bought here, and "Country Boy" was just bought. The
        // other entries must stay dimmed, which shows that a purchase brightens one truck only.
        foreach (var car in Manager.Instance!._CarData!.CData.CarList.Where(c => c.Id != CarData.PlaceholderId))
            Assert.Equal(car.Id is "Beater" or "Country Boy" ? 1f : 0.5f, Brightness(car.Id));
        // Looking at a locked truck brings the unlock control back, even though the previous truck
        // was owned.
        game.Press("Dynamic Blue");
        Assert.NotNull(game.Host.Scene.Find("DealerUnlock"));
        game.Press("Country Boy");
        game.Press("DealerSelect");
        game.Host.RunFor(0.5f);

        // CurrentCar is an index into CarList. The bought truck was added behind "Beater", so it
        // is number 1.
        Assert.Equal(1, User.CurrentCar);
        Assert.Equal(1, Saved.CurrentCar);
        Assert.Equal("Country Boy", MenuTruck.CData!.Id);
        game.Press("Beater");
        Assert.NotNull(game.Host.Scene.Find("DealerSelect"));
        // "Beater" must keep index 0, because a purchase that reordered the list would make a
        // stored CurrentCar point at another truck.
        Assert.Equal(0, User.CarList.FindIndex(c => c.CarId == "Beater"));
    }
}
