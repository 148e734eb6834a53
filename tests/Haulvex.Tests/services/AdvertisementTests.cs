/*
 * Checks when rewarded videos pay, using a small scene with the advert components, a Manager and a
 * fake service. Coin, gem and boost videos give their reward as they start, while a reward stored
 * in Advertisement.OnVideoWatched is given at the end, and only if the video was watched. Tests
 * start a video through a control, end it with ads.End and compare balances, the pending payout
 * and the logged lines.
 */
using Haulvex.Engine;
using Haulvex.Tests.Widgets;
using static Haulvex.UserData;

namespace Haulvex.Tests.Services;

public sealed class AdvertisementTests : IDisposable
{
    private readonly HostContext world = HostContext.Begin();

    private readonly Scene scene;
    private readonly FakeAds ads = new();
    private readonly UserData user = new();
    private readonly Manager manager;
    private readonly ShowRewardedVideoScript videos;
    private readonly LoggedLines log = new();

    public AdvertisementTests()
    {
        scene = Scene.Reset();
        // The store and the user are static, so they are set before the components are added and
        // each test begins with empty balances.
        Prefs.Store = PreferenceStore.InMemory();
        User = user;
        var systems = new SceneObject("Systems");
        systems.AddComponent<AnalyticEvents>();
        // The fake service is put in place while the component is being set up, so that creation
        // initialises this one.
        systems.AddComponent<Advertisement>(a => a.Service = ads);
        videos = systems.AddComponent<ShowRewardedVideoScript>();
        manager = systems.AddComponent<Manager>();
        scene.Frame(0.02f);
    }

    public void Dispose()
    {
        log.Dispose();
        world.Dispose();
    }

    private int Coins => user.Balance(CurrencyTypes.Gold);

    private int Gems => user.Balance(CurrencyTypes.Diamond);

    /// <summary>A stand-in advertising service: holds the running video's callback until the test ends the video.</summary>
    private sealed class FakeAds : IAdvertisingService
    {
        private Action<bool>? running;

        public bool Ready = true;
        public int Initialized;
        public int Shown;
        public int Interstitials;
        public int BannersHidden;
        /// <summary>
        /// The balance at the moment the video was asked for, which tells a reward paid at the
        /// start from one paid at the end; null if there was no user.
        /// </summary>
        public (int Coins, int Gems)? BalanceWhenShown;

        /// <summary>
        /// A second video cannot be ready while one is still running.
        /// </summary>
        public bool IsRewardedVideoReady => Ready && running == null;

        public void Initialize() => Initialized++;

        public void ShowRewardedVideo(Action<bool> completed)
        {
            Shown++;
            BalanceWhenShown = User is { } u ? (u.Balance(CurrencyTypes.Gold), u.Balance(CurrencyTypes.Diamond)) : null;
            running = completed;
        }

        /// <summary>
        /// Ends the running video. The field is cleared before the callback runs, so a callback
        /// that asks for another video finds the service free. With no video running the call
        /// throws.
        /// </summary>
        public void End(bool watched)
        {
            var callback = running!;
            running = null;
            callback(watched);
        }

        public void ShowInterstitial() => Interstitials++;

        public void HideBanner() => BannersHidden++;
    }

    [Fact]
    public void TheServiceIsInitialisedOnceAtCreation() => Assert.Equal(1, ads.Initialized);

    [Fact]
    public void TheCoinAndGemVideosPayAsTheyStartAndNothingMoreAtTheEnd()
    {
        Advertisement.Instance!.ShowIronVideo();
        Assert.Equal((100, 0), ads.BalanceWhenShown);
        ads.End(true);

        videos.ShowRewardedGemVideo();
        Assert.Equal((100, 1), ads.BalanceWhenShown);
        // Ending the video unwatched takes nothing back, because the gem was already paid at the
        // start.
        ads.End(false);

        Assert.Equal((100, 1), (Coins, Gems));
    }

    [Fact]
    public void WithoutAVideoReadyNoControlPaysOrShows()
    {
        ads.Ready = false;
        // A reward is stored so that ShowRewardedAd would have something to pay; with no video
        // ready it must stay unpaid.
        Advertisement.OnVideoWatched = user.VideoReward10Match;

        Advertisement.Instance!.ShowIronVideo();
        videos.ShowRewardedGemVideo();
        videos.ShowBoostPayOutVideo();
        Advertisement.Instance.ShowRewardedAd();

        Assert.Equal(0, ads.Shown);
        Assert.Equal((0, 0), (Coins, Gems));
        Assert.Contains("Rewarded video: none ready", log.Lines);
    }

    [Fact]
    public void TheBoostRaisesThePendingPayoutAtOnceAndTheEndOfItsVideoRaisesNothing()
    {
        manager._PayoutType = RaceCosts.Cost.CostType.Gold;
        manager.RewardPayout = 40;
        // VideoWatched is left stored on purpose: if the end of the boost video or of the coin
        // video after it ran it, the payout would move on from 50.
        Advertisement.OnVideoWatched = manager.VideoWatched;

        videos.ShowBoostPayOutVideo();
        Assert.Equal(50, manager.RewardPayout);
        ads.End(true);
        Assert.Equal(50, manager.RewardPayout);

        Advertisement.Instance!.ShowIronVideo();
        ads.End(true);
        Assert.Equal(50, manager.RewardPayout);
        Assert.Equal(0, Gems);
    }

    [Theory]
    [InlineData(true, 250, 2)]
    [InlineData(false, 0, 0)]
    public void TheStoredRewardRunsOnlyAtTheEndOfAVideoWatchedToTheEndAndOnlyOnce(bool watched, int coins, int gems)
    {
        // Starts the video and stores its reward, so the balance is still empty until End is
        // called.
        user.Get_TenMatchVideo();
        Assert.Equal((0, 0), (Coins, Gems));
        ads.End(watched);
        Assert.Equal((coins, gems), (Coins, Gems));
        // The stored reward is cleared after an unwatched video as well, so it cannot be collected
        // by watching the next one.
        Assert.Null(Advertisement.OnVideoWatched);

        Advertisement.Instance!.ShowRewardedAd();
        ads.End(true);
        Assert.Equal((coins, gems), (Coins, Gems));
        Assert.Equal(watched ? 1 : 0, log.Lines.Count(l => l == "Reward_250Gold, 2Diamond"));
    }

    [Fact]
    public void TheVideoSpecialPaysWhatItPromisesAndNotTheBoostAResultLeftStored()
    {
        manager._PayoutType = RaceCosts.Cost.CostType.Gold;
        manager.RewardPayout = 500;
        // Leaves a race's boost stored, as after a result. The special must pay its own 250 coins
        // and 2 gems instead, and the payout must stay at 500.
        Advertisement.OnVideoWatched = manager.VideoWatched;
        var pop = new SceneObject("PopNotification");
        new SceneObject("Screens").AddComponent<ScreenManager>(s => s.PopNotification = pop);

        Advertisement.Instance!.ShowVideoForReward();
        ads.End(true);

        Assert.Equal((250, 2), (Coins, Gems));
        Assert.Equal(500, manager.RewardPayout);
        Assert.False(pop.ActiveSelf);
        Assert.Equal(["Reward_AD_Clicked", "Reward, Gold & Diamond Recieved"], log.Lines.Where(l => l.StartsWith("Reward_", StringComparison.Ordinal) || l.StartsWith("Reward,", StringComparison.Ordinal)));
    }

    [Fact]
    public void AcceptingTheSpecialWithoutAVideoRecordsTheClickAndPaysNothing()
    {
        // The click is logged before it matters whether a video is ready, so the line appears
        // although nothing is shown or paid.
        ads.Ready = false;
        Advertisement.Instance!.ShowVideoForReward();

        Assert.Contains("Reward_AD_Clicked", log.Lines);
        Assert.Equal(0, ads.Shown);
        Assert.Equal((0, 0), (Coins, Gems));
    }

    [Fact]
    public void TheProfileLoadHidesTheBannerAndShowsTheNoAdvertsDisplay()
    {
        // Starts inactive, so its being active at the end can only come from the profile load.
        var noAds = new SceneObject("NoAdCoins", active: false);
        new SceneObject("Screens").AddComponent<ScreenManager>(s => s.NoAdCoins = noAds);
        // The catalogue for this load holds a single truck, the starter.
        manager._CarData = Vehicle.CatalogueTests.Catalogue($"{{\"Id\":\"{CarData.StarterId}\"}}");

        new UserData().Load();

        Assert.Equal(1, ads.BannersHidden);
        Assert.True(noAds.ActiveSelf);
    }
}
