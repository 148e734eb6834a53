using Haulvex.Engine;

namespace Haulvex;

/// <summary>The game's front end of the advertising service: sets it up, holds the video-watched action and starts the rewarded videos that pay at their end.</summary>
public sealed class Advertisement : Component
{
    public const int SpecialCoins = 250;
    public const int SpecialGems = 2;

    public static Advertisement? Instance
    {
        get => SingleInstance<Advertisement>.Current;
        set => SingleInstance<Advertisement>.Current = value;
    }

    /// <summary>The reward of the feature that is about to start a rewarded video; run once if that video is watched to the end.</summary>
    public static Action? OnVideoWatched
    {
        get => PerHost.Value.OnVideoWatched;
        set => PerHost.Value.OnVideoWatched = value;
    }

    /// <summary>The advertising service the scene provides.</summary>
    public IAdvertisingService? Service;

    protected internal override void Awake()
    {
        Instance = this;
        if (Service == null)
            Log.Error("Advertisement: no advertising service; videos will never be ready");
        else
            Service.Initialize();
    }

    protected internal override void OnDestroy()
    {
        if (Instance == this)
            Instance = null;
    }

    /// <summary>Once the profile is loaded: no banner, and the no-adverts display shows.</summary>
    public void Updater()
    {
        Service?.HideBanner();
        ScreenManager.Instance?.NoAdCoins?.SetActive(true);
    }

    /// <summary>Asks the service for an interstitial in its turn, once the result has been collected; the service decides whether one shows.</summary>
    public void ShowInterstitial() =>
        ScreenManager.ShowInTurn(new ScreenQueue.Entry("Sponsor break", () => Service?.ShowInterstitial(), () => Service is SponsorBreaks { IsOnScreen: true }, AfterResult: true));

    /// <summary>Starts a rewarded video for the reward stored in <see cref="OnVideoWatched"/> just before.</summary>
    public void ShowRewardedAd() => ShowRewardedVideoScript.ShowRewardedVideoButtonClicked();

    /// <summary>The free-coins video: pays as it starts.</summary>
    public void ShowIronVideo() => ShowRewardedVideoScript.ShowrewardedAdForCoins();

    /// <summary>The video special's accept control: its reward, alone, waits for the end of the video.</summary>
    /// <remarks>
    /// The reward replaces whatever was stored: a race result stores the payout boost, and running that too would raise a
    /// payout the special never promised, twice if the boost was already taken.
    /// </remarks>
    public void ShowVideoForReward()
    {
        AnalyticEvents.instance?.Log_Event("Reward_AD_Clicked");
        OnVideoWatched = GetReward;
        if (DailyGoalsMission.HasInstance)
            DailyGoalsMission.Instance.UnlockAchievements(DailyGoalsTasks.VideoAds);
        ShowRewardedVideoScript.ShowRewardedVideoButtonClicked();
    }

    /// <summary>The video special's reward, as its offer promises, and the offer closes.</summary>
    public void GetReward()
    {
        AnalyticEvents.instance?.Log_Event("Reward, Gold & Diamond Recieved");
        UserData.User?.AddCurrency(UserData.CurrencyTypes.Gold, SpecialCoins);
        UserData.User?.AddCurrency(UserData.CurrencyTypes.Diamond, SpecialGems);
        ScreenManager.Instance?.CloseNotif();
    }

    private static readonly HostState<HostData> PerHost = new();

    /// <summary>One host's copy of this state.</summary>
    private sealed class HostData
    {
        public Action? OnVideoWatched;
    }
}
