/*
 * Exercises the profile's currencies, level-up rule and ten-race offer rotation on a fresh
 * UserData with an in-memory preference store. A test usually sets starting balances directly,
 * calls the profile, and then compares balances, the recorded notifications and the log, where
 * saves are counted. The profile, the store and the log event are static, so the constructor puts
 * this test's own in place and Dispose detaches the listener and clears the user.
 */
using Haulvex.Engine;
using static Haulvex.UserData;

namespace Haulvex.Tests.Profile;

public sealed class CurrencyTests : IDisposable
{
    /// <summary>
    /// Field initializers run from top to bottom before the constructor body, so the scene is reset
    /// before the profile is created.
    /// </summary>
    private readonly Scene scene = Scene.Reset();
    private readonly List<string> log = [];
    /// <summary>
    /// Holds the amounts passed to listeners, which are the new balances and not the changes:
    /// adding 250 to 40 is recorded as 290.
    /// </summary>
    private readonly List<(CurrencyTypes, int)> told = [];
    private readonly UserData user = new();

    public CurrencyTests()
    {
        Prefs.Store = PreferenceStore.InMemory();
        User = user;
        user.OnCurrencyUpdate += (type, amount) => told.Add((type, amount));
        Log.MessageReceived += OnLog;
    }

    public void Dispose()
    {
        // The event is static and would otherwise keep this instance alive and go on filling its
        // log during later tests.
        Log.MessageReceived -= OnLog;
        User = null;
    }

    private void OnLog(string message, string stack, LogType type) => log.Add(message);

    /// <summary>
    /// Writes the entry directly, which neither notifies nor saves, so a test's counts start at
    /// zero. The currency must already be in the profile; for a missing one Find returns null and
    /// this throws.
    /// </summary>
    private void Set(CurrencyTypes type, int amount) => user.Currencies.Find(c => c.Type == type)!.Amount = amount;

    /// <summary>
    /// Saves are counted by their exact log line, so the count depends on that text.
    /// </summary>
    private int Saves => log.Count(l => l == "Save ()");

    // With no menu in the scene the offer check runs straight through; a step left over means it is waiting for one.
    private static void Drain(System.Collections.IEnumerator step)
    {
        // The limit turns an endless wait into a failure: 99 steps are allowed and the hundredth
        // fails.
        int steps = 0;
        while (step.MoveNext())
            Assert.True(++steps < 100, "the offer check is still waiting for the menu");
    }

    /// <summary>
    /// The thresholds follow 100 times the level to the power 1.5: level 4 gives 100 × 8 = 800. The
    /// last column is the smallest whole number above the threshold, so 282.84 needs 283 but an
    /// exact 800 needs 801.
    /// </summary>
    [Theory]
    [InlineData(1, 100f, 101)]
    [InlineData(2, 282.84f, 283)]
    [InlineData(3, 519.62f, 520)]
    [InlineData(4, 800f, 801)]
    [InlineData(5, 1118.03f, 1119)]
    [InlineData(6, 1469.69f, 1470)]
    [InlineData(7, 1852.03f, 1853)]
    [InlineData(8, 2262.74f, 2263)]
    [InlineData(9, 2700f, 2701)]
    [InlineData(10, 3162.28f, 3163)]
    public void TheLevelUpNeedsStrictlyMoreThanNextLevel(int level, float nextLevel, int needed)
    {
        Set(CurrencyTypes.Level, level);
        Assert.Equal(nextLevel, user.NextLevel, 0.01f);

        // Stops one short first. At level 4 that is 800 XP, equal to the threshold, and the level
        // stays; one more point gives level 5 and empties the XP.
        user.AddCurrency(CurrencyTypes.XP, needed - 1);
        Assert.Equal((level, needed - 1), (user.Balance(CurrencyTypes.Level), user.Balance(CurrencyTypes.XP)));

        user.AddCurrency(CurrencyTypes.XP, 1);
        Assert.Equal((level + 1, 0), (user.Balance(CurrencyTypes.Level), user.Balance(CurrencyTypes.XP)));
    }

    [Fact]
    public void ALevelUpTellsTheListenersXpThenLevelThenEmptyAndSavesThreeTimes()
    {
        // 1000 XP exceeds the thresholds of levels 1 to 4, yet a single call gains one level and
        // the surplus is dropped.
        user.AddCurrency(CurrencyTypes.XP, 1000);

        Assert.Equal([(CurrencyTypes.XP, 1000), (CurrencyTypes.Level, 2), (CurrencyTypes.XP, 0)], told);
        Assert.Equal((2, 0), (user.Balance(CurrencyTypes.Level), user.Balance(CurrencyTypes.XP)));
        // One save for each of the three notifications. In the stored JSON the currency type is a
        // number, and the entry with type 3 holds the new level.
        Assert.Equal(3, Saves);
        Assert.Contains("\"Type\":3,\"Amount\":2", Prefs.GetString(ProfileKey));
    }

    /// <summary>
    /// There is no floor at zero: 300 minus 500 leaves -200. Adding 0 changes nothing but still
    /// notifies and saves once.
    /// </summary>
    [Theory]
    [InlineData(CurrencyTypes.Gold, 300, -500, -200)]
    [InlineData(CurrencyTypes.Diamond, 7, 0, 7)]
    [InlineData(CurrencyTypes.Gold, 0, 250, 250)]
    [InlineData(CurrencyTypes.DaysAfter, 4, 1, 5)]
    [InlineData(CurrencyTypes.Challenge, 0, -1, -1)]
    public void AddCurrencyAddsToTheBalanceTellsAndSavesNeverRefusing(CurrencyTypes type, int start, int amount, int expected)
    {
        Set(type, start);

        user.AddCurrency(type, amount);

        Assert.Equal(expected, user.Balance(type));
        Assert.Equal([(type, expected)], told);
        Assert.Equal(1, Saves);
        Assert.Equal(Tarvo.JsonMapper.ToJson(user), Prefs.GetString(ProfileKey));
    }

    [Fact]
    public void ABalanceTheProfileLacksIsAppendedOnFirstUse()
    {
        user.AddCurrency(CurrencyTypes.Spin, 5);
        // An amount of 0 is enough to create the entry. New entries go to the end in order of use,
        // and the total of 8 means a new profile starts with six.
        user.AddCurrency(CurrencyTypes.Videos, 0);

        Assert.Equal((CurrencyTypes.Spin, 5), (user.Currencies[^2].Type, user.Currencies[^2].Amount));
        Assert.Equal((CurrencyTypes.Videos, 0), (user.Currencies[^1].Type, user.Currencies[^1].Amount));
        Assert.Equal(8, user.Currencies.Count);
    }

    /// <summary>
    /// The last column is the index of the icon expected to play, 0 for the coin and 1 for the gem,
    /// with -1 for none. Zero and negative amounts play nothing, nor does a gain in XP.
    /// </summary>
    [Theory]
    [InlineData(CurrencyTypes.Gold, 10, 0)]
    [InlineData(CurrencyTypes.Gold, 1, 0)]
    [InlineData(CurrencyTypes.Diamond, 2, 1)]
    [InlineData(CurrencyTypes.Gold, 0, -1)]
    [InlineData(CurrencyTypes.Diamond, -5, -1)]
    [InlineData(CurrencyTypes.XP, 10, -1)]
    public void OnlyCoinAndGemGainsPlayTheirAnimation(CurrencyTypes type, int amount, int animation)
    {
        // The order matters, because the animations are picked by position in Parts: coin first,
        // then gem.
        Animator[] icons = [.. new[] { "Coin", "Gem" }.Select(n => new SceneObject(n).AddComponent<Animator>())];
        new SceneObject("CoinsAnim").AddComponent<CoinsAnim>(c => c.Parts = icons);

        user.AddCurrency(type, amount);

        Assert.Equal([animation == 0 ? 1 : 0, animation == 1 ? 1 : 0], icons.Select(i => i.TriggerCount));
    }

    /// <summary>
    /// The rotation runs coin, gem, video and back to coin. It moves only when the completed count
    /// is a multiple of ten, so 11 and 25 leave it alone.
    /// </summary>
    [Theory]
    [InlineData(10, TenMatchType.Coin, TenMatchType.Gem)]
    [InlineData(20, TenMatchType.Gem, TenMatchType.VideoAd)]
    [InlineData(30, TenMatchType.VideoAd, TenMatchType.Coin)]
    [InlineData(11, TenMatchType.Coin, TenMatchType.Coin)]
    [InlineData(25, TenMatchType.VideoAd, TenMatchType.VideoAd)]
    public void EveryTenthRaceMovesTheOfferRotationOn(int completed, TenMatchType before, TenMatchType after)
    {
        user._Records.CompletedAll = completed;
        user._TenMatchType = before;

        Drain(user.CheckTenMatch(IsTutorial: false));

        Assert.Equal(after, user._TenMatchType);
    }

    [Fact]
    public void FromANewProfileTheRotationComesToTheVideoAtTheThirtiethRace()
    {
        var atTenths = new List<TenMatchType>();
        for (int race = 1; race <= 60; race++)
        {
            user._Records.CompletedAll = race;
            // Read before the check runs, because the check moves the rotation on. Race 30
            // therefore records the video, and the coin that follows it first shows up at race 40.
            if (race % 10 == 0)
                atTenths.Add(user._TenMatchType);
            Drain(user.CheckTenMatch(IsTutorial: false));
        }

        Assert.Equal([TenMatchType.Coin, TenMatchType.Gem, TenMatchType.VideoAd, TenMatchType.Coin, TenMatchType.Gem, TenMatchType.VideoAd], atTenths);
    }

    [Fact]
    public void TheTenMatchVideoPays250CoinsAnd2GemsAndRecordsOneEvent()
    {
        // The reward is expected to leave one event line in the log, so the analytics component is
        // put in the scene before the call.
        new SceneObject("Analytics").AddComponent<AnalyticEvents>();
        Set(CurrencyTypes.Gold, 40);
        Set(CurrencyTypes.Diamond, 1);

        user.VideoReward10Match();

        Assert.Equal((290, 3), (user.Balance(CurrencyTypes.Gold), user.Balance(CurrencyTypes.Diamond)));
        Assert.Single(log, l => l == "Reward_250Gold, 2Diamond");
        // Gold is paid before diamonds, 40 + 250 = 290 and then 1 + 2 = 3, with one notification
        // for each.
        Assert.Equal([(CurrencyTypes.Gold, 290), (CurrencyTypes.Diamond, 3)], told);
    }
}
