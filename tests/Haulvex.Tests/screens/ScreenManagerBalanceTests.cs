/*
 * Checks that labels and coin displays follow the user's records and balances, and that buying,
 * selecting and the social reward change both the user and the saved profile. Tests set a balance
 * or record, call the screen controller or press a button, then read the labels, the user or the
 * profile text in Prefs. Each test starts its own game.
 */
using Haulvex.Engine;

namespace Haulvex.Tests.Screens;

/// <summary>What the screen controller shows of the balances and the records, and how it buys and selects trucks.</summary>
public sealed class ScreenManagerBalanceTests : IDisposable
{
    /// <summary>
    /// Not readonly, because the social reward test replaces it with the restarted game, which is
    /// then the one Dispose has to end.
    /// </summary>
    private TestGame game = TestGame.Start();

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Reaches the amount by adding the difference, so the change goes through AddCurrency as in
    /// play: from 1000 to 4321 it adds 3321, and a lower target adds a negative amount.
    /// </summary>
    private void SetBalance(UserData.CurrencyTypes type, int amount) => game.User.AddCurrency(type, amount - game.User.Balance(type));

    [Fact]
    public void TheStatisticsCountRacesTrucksBeyondTheFirstAndDaysAndTheOnlineRecordReadsWinsAndLosses()
    {
        game.Host.Press("Statistics");
        // A new profile already owns one truck and is in its first day, so the unlocked count
        // starts at 0 but the days at 1.
        Assert.Equal(("0", "0", "1"), (game.Host.Label("RacesWon"), game.Host.Label("CarsUnlocked"), game.Host.Label("DaysPlayed")));
        Assert.Equal("0 (W) - 0 (L)", game.Host.Label("OnlineRecord"));

        // The records are written directly, so the labels are refreshed by the two calls below.
        // RacesWon shows CompletedAll, here 12.
        game.User._Records.CompletedAll = 12;
        game.User._Records.WonOnline = 3;
        game.User._Records.LoseOnline = 1;
        game.User.CarList.Add(new UserData.Car("Country Boy"));
        game.Screens.SetResults();
        game.Screens.UpdateOnlineRecord();

        Assert.Equal(("12", "1"), (game.Host.Label("RacesWon"), game.Host.Label("CarsUnlocked")));
        Assert.Equal("3 (W) - 1 (L)", game.Host.Label("OnlineRecord"));
    }

    [Theory]
    [InlineData(UserData.CurrencyTypes.Challenge)]
    [InlineData(UserData.CurrencyTypes.DaysAfter)]
    [InlineData(UserData.CurrencyTypes.Videos)]
    public void ACurrencyChangeOfAKindWithoutADisplayChangesNoDisplay(UserData.CurrencyTypes type)
    {
        var screens = game.Screens;
        // ToArray fixes the targets as they are now; a lazy query would be read again after the
        // update and compare the displays with themselves.
        var before = (screens.GoldText.Select(t => t._targetInt).ToArray(), screens.DiamondText.Select(t => t._targetInt).ToArray(), screens.XPText!.text, screens.XPFiller!.fillAmount);

        screens.OnCurrencyUpdate(type, 77);

        Assert.Equal(before.Item1, screens.GoldText.Select(t => t._targetInt));
        Assert.Equal(before.Item2, screens.DiamondText.Select(t => t._targetInt));
        Assert.Equal((before.text, before.fillAmount), (screens.XPText.text, screens.XPFiller.fillAmount));
    }

    [Fact]
    public void EveryCoinDisplayFollowsTheBalanceIncludingTheResultScreens()
    {
        SetBalance(UserData.CurrencyTypes.Gold, 4321);
        game.Host.RunFor(0.5f);

        Assert.All(game.Screens.GoldText, t => Assert.Equal(4321, t._targetInt));
        // Makes sure that the list checked above really includes the result screen's coin display,
        // which sits three levels below its panel.
        Assert.Contains(game.Screens.GoldText, t => t.SceneObject.Name == "GoldAmount" && t.Transform.Parent!.Parent!.Parent!.SceneObject.Name == "PanelRaceFinished");
    }

    /// <summary>
    /// The columns are kind, price, balance, whether it is bought, and what is left. Coins and gems
    /// are spent, as in 151 - 150 = 1, while level and days are only thresholds and stay as they
    /// were.
    /// </summary>
    public static TheoryData<UserData.CurrencyTypes, int, int, bool, int> Prices => new()
    {
        { UserData.CurrencyTypes.Level, 5, 5, true, 5 },
        { UserData.CurrencyTypes.Level, 5, 4, false, 4 },
        { UserData.CurrencyTypes.Gold, 6000, 6000, true, 0 },
        { UserData.CurrencyTypes.Gold, 6000, 5999, false, 5999 },
        { UserData.CurrencyTypes.Diamond, 150, 151, true, 1 },
        { UserData.CurrencyTypes.DaysAfter, 7, 9, true, 9 },
    };

    [Theory]
    [MemberData(nameof(Prices))]
    public void ATruckIsBoughtWhenThePriceIsMetAndOnlyCoinsAndGemsAreSpent(UserData.CurrencyTypes kind, int price, int balance, bool bought, int left)
    {
        var truck = new CarData.Car { Id = "Test/Truck", ToUnlock = new UserData.Currency(kind, price) };
        SetBalance(kind, balance);
        int owned = game.User.CarList.Count;
        // Taken after the balance is set, so a later difference in the profile text can only come
        // from the purchase.
        string saved = Prefs.GetString(UserData.ProfileKey);

        game.Screens.UnlockTruck(truck);
        // Gems are spent only once the question is answered with OK.
        Assert.Equal(kind == UserData.CurrencyTypes.Diamond && bought, game.Screens.IsConfirming);
        // Only the gem row that can pay gets here; without this answer its truck would not be
        // bought.
        if (game.Screens.IsConfirming)
            game.Screens.ConfirmOk();

        Assert.Equal(bought ? owned + 1 : owned, game.User.CarList.Count);
        Assert.Equal(left, game.User.Balance(kind));
        Assert.Equal(bought, game.User.CarList.Exists(c => c.CarId == "Test/Truck"));
        // A purchase must be saved at once, and a refusal must leave the saved text untouched.
        Assert.Equal(bought, Prefs.GetString(UserData.ProfileKey) != saved);
    }

    [Fact]
    public void ATruckPricedInVideosWaitsForItsVideoAndChangesNothingHere()
    {
        // The price is 0, so no balance is too low for it; the truck must stay unowned all the
        // same until a video is watched.
        var truck = new CarData.Car { Id = "Video Truck", ToUnlock = new UserData.Currency(UserData.CurrencyTypes.Videos, 0) };

        game.Screens.UnlockTruck(truck);

        Assert.DoesNotContain(game.User.CarList, c => c.CarId == "Video Truck");
    }

    [Fact]
    public void SelectingAnOwnedTruckMakesItCurrentShowsItInTheGarageAndSaves()
    {
        game.User.CarList.Add(new UserData.Car("Country Boy"));

        game.Screens.SelectTruck("Country Boy");
        game.Host.RunFor(0.2f);

        // The added truck comes second after the starter, hence index 1.
        Assert.Equal(1, game.User.CurrentCar);
        Assert.Equal("Country Boy", game.Screens.UserCar!.CData!.Id);
        Assert.Contains("\"CurrentCar\":1", Prefs.GetString(UserData.ProfileKey));
    }

    [Fact]
    public void TheSocialRewardIsPaidOnceAndItsButtonStaysHiddenOnTheNextStart()
    {
        Assert.True(game.Find("InstagramInteraction").ActiveSelf);
        int gold = game.User.Balance(UserData.CurrencyTypes.Gold), gems = game.User.Balance(UserData.CurrencyTypes.Diamond);

        game.Host.Press("InstagramInteraction");

        Assert.Equal((gold + 150, gems + 3), (game.User.Balance(UserData.CurrencyTypes.Gold), game.User.Balance(UserData.CurrencyTypes.Diamond)));
        // Both credits are said out loud, the coins as well as the gems the button promises.
        Assert.True(game.Screens.PanelNotification!.activeSelf);
        Assert.Equal((ScreenManager.SocialRewardHeader, ScreenManager.SocialRewardText), (game.Screens.NotificationHeaderText!.text, game.Screens.NotificationText!.text));
        Assert.False(game.Find("InstagramInteraction").ActiveSelf);
        Assert.Equal([game.Screens.SocialPageUrl], game.Host.OpenedUrls);

        // The restart reads the same profile again, so the hidden button below depends on the flag
        // having been saved.
        game = game.Restart();
        Assert.True(game.User.InstagramInteracted);
        Assert.False(game.Find("InstagramInteraction").ActiveSelf);
    }
}
