/*
 * Plays the daily challenge from menu to payout in a headless game and follows the won challenges
 * to the dealer. Start builds a game on the test's own profile folder with a chosen date, truck
 * and challenge count; the helpers then press buttons by name and read labels back. Results are
 * checked both in the live UserData and in the stored profile. The live state is reached through
 * statics such as UserData.User and ScreenManager.Instance, so a test that needs a second game
 * disposes the first before calling Start again.
 */
using Haulvex.Engine;

namespace Haulvex.Tests.Services;

/// <summary>The daily challenge pays a won race in challenges, and ten of them unlock Pullin at the dealer: the whole game, from the challenge screen to the garage.</summary>
public sealed class ChallengePayoutTests : IDisposable
{
    // Monday 7 December 2026: Brute Power's day.
    private static readonly DateTime Monday = new(2026, 12, 7, 12, 0, 0, DateTimeKind.Local);

    // Friday 11 December 2026: Pullin's day.
    private static readonly DateTime Friday = new(2026, 12, 11, 12, 0, 0, DateTimeKind.Local);

    private readonly string profile = Directory.CreateTempSubdirectory("haulvex-challenge-").FullName;
    /// <summary>
    /// Null until Start has run, and again between the two games of the Pullin test, so every
    /// helper that uses it needs a Start first.
    /// </summary>
    private GameHost? host;

    public void Dispose()
    {
        // The game ends before its profile folder is deleted, so that it is not running on a
        // folder that has gone.
        host?.Dispose();
        Directory.Delete(profile, recursive: true);
    }

    /// <summary>
    /// Read from the static on each use, so after a second Start it gives the profile of the new
    /// game and not that of the old one.
    /// </summary>
    private static UserData User => UserData.User!;

    private static int Challenges => User.Balance(UserData.CurrencyTypes.Challenge);

    /// <summary>
    /// Hidden objects are included, because the tests also need the badge when it must not be
    /// showing.
    /// </summary>
    private SceneObject Badge => host!.Scene.Find("ChallengePayout", includeInactive: true)!;

    /// <summary>
    /// Without gas the race is lost, so the count stays at 3 and the badge stays hidden; with gas
    /// it is won and the count becomes 4.
    /// </summary>
    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void AChallengeRacePaysOneChallengeForAWinAndMarksItOnTheResult(bool gas, int paid)
    {
        Start(Monday, "Brute Power", challenges: 3);

        RaceTodaysChallenge(gas);

        Assert.Equal(gas, ScreenManager.Instance!.MatchResultWin!.ActiveSelf);
        Assert.Equal(3 + paid, Challenges);
        Assert.Equal(gas, Badge.ActiveInHierarchy);
        Assert.Equal("+1", Badge.Transform.Find("ChallengePayoutAmount")!.SceneObject.GetComponent<Text>()!.text);
        // The stored profile is read before Collect is pressed, so the payout has to be saved by
        // the time the result shows.
        Assert.Equal(3 + paid, Saved().Balance(UserData.CurrencyTypes.Challenge));

        host!.Press("Collect");
        host.RunFor(1f);
        // Closing the result panel would hide the badge anyway. ActiveSelf shows that the badge
        // itself was switched off and will not turn up with the next result.
        Assert.False(Badge.ActiveSelf);
    }

    [Fact]
    public void AnOrdinaryRaceWonPaysNoChallengeAndShowsNoMark()
    {
        Start(Monday, "Brute Power", challenges: 3);

        host!.Press("QuickGame");
        host.LaunchOnGreen();
        Assert.True(host.RunUntil(() => ScreenManager.Instance!.PanelRaceFinished!.activeSelf, 120f), "no result");

        Assert.True(ScreenManager.Instance!.MatchResultWin!.ActiveSelf);
        Assert.Equal(3, Challenges);
        Assert.False(Badge.ActiveInHierarchy);
    }

    [Fact]
    public void TheTenthWonChallengeUnlocksPullinAtTheDealerWhichThenRacesOnFriday()
    {
        // Nine is one short of the price, so the first press on unlock must change nothing and the
        // single race that follows makes the difference.
        Start(Monday, "Brute Power", challenges: 9);
        OpenDealerOn("Pullin");
        Assert.Equal("9", host!.Label("ChallengeAmount"));
        Assert.Equal("10\r\nCHALLENGES", PriceTag());
        host.Press("DealerUnlock");
        Assert.False(Dealer.Owns(User, "Pullin"));
        host.Press("DealerBack");
        host.RunFor(1f);

        RaceTodaysChallenge(gas: true);
        Assert.Equal(10, Challenges);
        host.Release(Key.Up);
        host.Press("Collect");
        host.RunFor(2f);

        OpenDealerOn("Pullin");
        Assert.Equal("10", host.Label("ChallengeAmount"));
        host.Press("DealerUnlock");
        Assert.True(Dealer.Owns(User, "Pullin"));
        // The challenges are a threshold and are not spent: the count is still 10 after unlocking.
        Assert.Equal(10, Challenges);
        Assert.True(Saved().CarList.Exists(c => c.CarId == "Pullin"));

        // Owned and in use, Pullin takes Friday's challenge.
        host.Press("DealerSelect");
        // The second game opens the same profile, so what was bought and chosen has to come back
        // from disk. Setting the challenges to 0 also shows that ownership does not depend on
        // keeping them.
        host.Dispose();
        host = null;
        Start(Friday, truck: null, challenges: 0);
        Assert.Equal("Pullin", User.CarList[User.CurrentCar].CarId);
        OpenChallenge();
        Assert.Equal("OWNED", DayHint(DayOfWeek.Friday));
        host!.Press("DayFriday");
        Assert.True(host.RunUntil(() => Manager.CurrentGameStatus == Manager.GameStatus.Counting, 5f));
        Assert.True(Manager.Instance!.isWeekGame);
    }

    [Fact]
    public void ADayCardWhoseTruckIsNotOwnedSaysHowToGetItAndSoDoesTheNotice()
    {
        Start(Monday, "Brute Power", challenges: 4);
        // Puts the first truck of the list in use while Brute Power stays owned, which is the case
        // for the first notice: choose it in the garage.
        User.CurrentCar = 0;
        OpenChallenge();

        Assert.Equal("OWNED", DayHint(DayOfWeek.Monday));
        Assert.Equal("OWNED", DayHint(DayOfWeek.Saturday));
        Assert.Equal("WIN 10\nCHALLENGES", DayHint(DayOfWeek.Friday));
        Assert.Equal("DEALER\nLEVEL 5", DayHint(DayOfWeek.Sunday));
        Assert.Equal("7 DAYS\nPLAYED", DayHint(DayOfWeek.Wednesday));
        Assert.Equal("DEALER\n6000 COINS", DayHint(DayOfWeek.Tuesday));
        Assert.Equal("DEALER\n400 GEMS", DayHint(DayOfWeek.Thursday));

        host!.Press("DayMonday");
        host.RunFor(0.5f);
        Assert.Equal("This challenge is raced in the Brute Power. Choose it in the garage, then come back to race.", NoticeText());

        // With the truck gone from the garage, the same day card must now say how to buy it. The
        // index of the truck in use stays valid, since the first entry is another truck.
        User.CarList.RemoveAll(c => c.CarId == "Brute Power");
        host.Press("WrongTruckOk");
        host.RunFor(0.5f);
        host.Press("DayMonday");
        host.RunFor(0.5f);
        Assert.Equal("This challenge is raced in the Brute Power, which is not in your garage yet. Buy it at the dealer for 25000 coins.", NoticeText());
        Assert.Equal("TODAY'S TRUCK ONLY", host.Scene.Find("WrongTruck")!.Transform.Find("Box/Header")!.SceneObject.GetComponent<Text>()!.text);
    }

    [Fact]
    public void OnFridayWithoutPullinTheNoticeCountsTheChallengesStillToWin()
    {
        Start(Friday, truck: null, challenges: 4);
        OpenChallenge();

        host!.Press("DayFriday");
        host.RunFor(0.5f);

        Assert.Equal("This challenge is raced in the Pullin, which is not in your garage yet. It unlocks at the dealer after 10 won daily challenges; you have 4.", NoticeText());
    }

    /// <summary>
    /// Opens the stored preferences afresh instead of asking the running game. An entry that is
    /// missing or not text is read as an empty object.
    /// </summary>
    private UserData Saved() =>
        Tarvo.JsonMapper.FromJson<UserData>(PreferenceStore.Open(profile).Get(UserData.ProfileKey) is PrefValue.Text t ? t.Value : "{}")!;

    private void Start(DateTime now, string? truck, int challenges)
    {
        host = GameHost.CreateHeadless(profile, now: now, buildScene: GameScene.Build);
        // UserData.User may be changed only once loading has finished, so this wait comes before
        // the truck and the balance are set.
        Assert.True(host.RunUntil(() => UserData.IsLoaded, TestGame.StartUpSeconds), "start-up did not finish: " + CarData.StartupError);
        // A truck already owned is not added a second time. With null, the garage and the truck in
        // use stay as the profile has them.
        if (truck != null && !Dealer.Owns(User, truck))
            User.CarList.Add(new UserData.Car(truck));
        if (truck != null)
            User.CurrentCar = User.CarList.FindIndex(c => c.CarId == truck);
        // Adds the difference, so the count ends at exactly the wanted number whatever the profile
        // held: from 10 to 0, this adds -10.
        User.AddCurrency(UserData.CurrencyTypes.Challenge, challenges - Challenges);
        host.RunFor(2f);
    }

    private void OpenChallenge()
    {
        host!.Press("DailyButton");
        host.RunFor(0.5f);
        host.Press("HubChallenge");
        host.RunFor(0.5f);
    }

    private void RaceTodaysChallenge(bool gas)
    {
        OpenChallenge();
        // The card is named after the weekday of the game's clock, so the date given to Start
        // decides it: 7 December 2026 gives DayMonday.
        host!.Press("Day" + WallClock.Now.DayOfWeek);
        if (gas)
            host.LaunchOnGreen();
        // The limit is far above that of the ordinary race, as a truck that gets no gas leaves the
        // race to run its full time.
        Assert.True(host.RunUntil(() => ScreenManager.Instance!.PanelRaceFinished!.activeSelf, 400f), "no result");
        host.RunFor(0.5f);
    }

    private void OpenDealerOn(string id)
    {
        host!.Press(MenuButtons.ButtonName("Dealer"));
        host.RunFor(0.5f);
        host.Press(Dealer.EntryName(id));
        host.RunFor(0.2f);
    }

    private string PriceTag() => ScreenManager.Instance!.DealerCoster!.Transform.Find("holder/cost")!.SceneObject.GetComponent<Text>()!.text;

    private string DayHint(DayOfWeek day) =>
        PlayServices.Instance.Days[PlayServices.DayOf(day).Button].Transform.Find("Hint")!.SceneObject.GetComponent<Text>()!.text;

    private string NoticeText() => host!.Scene.Find("WrongTruck")!.Transform.Find("Box/Text")!.SceneObject.GetComponent<Text>()!.text;
}
