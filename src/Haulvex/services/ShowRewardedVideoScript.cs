using Haulvex.Engine;

namespace Haulvex;

/// <summary>The rewarded-video controls: the ones that pay as the video starts, and the one that pays the stored reward at its end.</summary>
/// <remarks>
/// A video that pays at its start never runs the stored reward at its end, so nothing is paid twice; the stored reward is
/// taken when its own video starts, so it runs at most once.
/// </remarks>
public sealed class ShowRewardedVideoScript : Component
{
    public const int CoinVideoReward = 100;
    public const int GemVideoReward = 1;

    /// <summary>Shows a rewarded video for the reward stored in <see cref="Advertisement.OnVideoWatched"/>, if a video is ready.</summary>
    public static void ShowRewardedVideoButtonClicked()
    {
        var service = ReadyService();
        if (service == null)
            return;
        var reward = Advertisement.OnVideoWatched;
        Advertisement.OnVideoWatched = null;
        service.ShowRewardedVideo(isComplete =>
        {
            rewardedvideoadrewardedevent(isComplete);
            if (isComplete)
                reward?.Invoke();
        });
    }

    /// <summary>The result screen's boost: the pending payout rises by a quarter as the video starts.</summary>
    public void ShowBoostPayOutVideo()
    {
        var service = ReadyService();
        if (service == null)
            return;
        Manager.Instance?.VideoWatched();
        service.ShowRewardedVideo(rewardedvideoadrewardedevent);
    }

    /// <summary>The free-coins video: 100 coins as it starts.</summary>
    public static void ShowrewardedAdForCoins()
    {
        var service = ReadyService();
        if (service == null)
            return;
        UserData.User?.AddCurrency(UserData.CurrencyTypes.Gold, CoinVideoReward);
        service.ShowRewardedVideo(rewardedvideoadrewardedevent);
    }

    /// <summary>The free-gem video: 1 gem as it starts.</summary>
    public void ShowRewardedGemVideo()
    {
        var service = ReadyService();
        if (service == null)
            return;
        UserData.User?.AddCurrency(UserData.CurrencyTypes.Diamond, GemVideoReward);
        service.ShowRewardedVideo(rewardedvideoadrewardedevent);
    }

    /// <summary>The completion callback handed to the service with every rewarded video.</summary>
    public static void rewardedvideoadrewardedevent(bool isComplete) =>
        Log.Info("Rewarded video finished, watched to the end: " + isComplete);

    private static IAdvertisingService? ReadyService()
    {
        var service = Advertisement.Instance?.Service;
        if (service is { IsRewardedVideoReady: true })
            return service;
        Log.Info("Rewarded video: none ready");
        return null;
    }
}
