using System.Collections;
using Haulvex.Engine;

namespace Haulvex;

public sealed partial class UserData
{
    public const string LevelUpHeader = "LEVEL UP";
    public const string LevelUpText = "You have leveled up. Your Payouts have increased. Keep up the good work.";
    public const string WelcomeHeader = "WELCOME";
    public const string WelcomeText = "Welcome to Haulvex. Here is your first car.";
    public const string VideoDealHeader = "VIDEO DEAL";
    public const string VideoDealText = "Oh Yeah! This video will earn you 250 Coins & 2 Gems.";

    /// <summary>Experience needed to leave the current level: 100 × level^1.5; a level-up needs strictly more.</summary>
    public float NextLevel => 100f * MathF.Pow(Balance(CurrencyTypes.Level), 1.5f);

    /// <summary>The one way any balance changes: adds <paramref name="amount"/> (negative to spend), tells the listeners, levels up, saves.</summary>
    /// <remarks>Never refuses: a spending caller checks the balance first. A level-up discards the experience above the threshold.</remarks>
    public void AddCurrency(CurrencyTypes type, int amount)
    {
        var entry = Currencies.Find(c => c.Type == type);
        if (entry == null)
        {
            entry = new Currency(type, 0);
            Currencies.Add(entry);
        }

        if (type == CurrencyTypes.XP)
            amount = (int)Math.Round(amount * (double)XPMod, MidpointRounding.ToEven);
        entry.Amount += amount;
        OnCurrencyUpdate?.Invoke(type, entry.Amount);

        switch (type)
        {
            case CurrencyTypes.Diamond when amount >= 1:
                CoinsAnim.Play(1);
                break;
            case CurrencyTypes.Gold when amount >= 1:
                CoinsAnim.Play(0);
                break;
            case CurrencyTypes.XP when NextLevel < entry.Amount:
                AddCurrency(CurrencyTypes.Level, 1);
                Notify(LevelUpHeader, LevelUpText, null);
                entry.Amount = 0;
                AddCurrency(CurrencyTypes.XP, 0);
                break;
        }

        Save();
    }

    /// <summary>The step after every race, once the menu is back: the welcome after a first race, and every tenth race the next offer of the rotation.</summary>
    public IEnumerator CheckTenMatch(bool IsTutorial)
    {
        while (ScreenManager.Instance?.PanelMenu is { activeSelf: false })
            yield return Wait.EndOfFrame;
        if (IsTutorial)
            Notify(WelcomeHeader, WelcomeText, null);
        if (_Records.CompletedAll % 10 != 0)
            yield break;
        if (_TenMatchType == TenMatchType.VideoAd)
            Notify(VideoDealHeader, VideoDealText, Get_TenMatchVideo);
        _TenMatchType = _TenMatchType switch
        {
            TenMatchType.Coin => TenMatchType.Gem,
            TenMatchType.Gem => TenMatchType.VideoAd,
            _ => TenMatchType.Coin,
        };
    }

    /// <summary>The video deal's OK: its bonus waits for the end of the video.</summary>
    public void Get_TenMatchVideo()
    {
        Advertisement.OnVideoWatched = VideoReward10Match;
        Advertisement.Instance?.ShowRewardedAd();
    }

    /// <summary>Pays the ten-match video bonus: 250 coins and 2 gems.</summary>
    public void VideoReward10Match()
    {
        AnalyticEvents.instance?.Log_Event("Reward_250Gold, 2Diamond");
        AddCurrency(CurrencyTypes.Gold, 250);
        AddCurrency(CurrencyTypes.Diamond, 2);
    }

    // Each notification owns its OK action, so OK never runs the one of an earlier notification.
    private static void Notify(string header, string text, Action? ok)
    {
        if (ScreenManager.Instance is not { } screens)
            return;
        screens.OnNotifOk = ok;
        screens.ShowNotification(header, text);
    }
}
