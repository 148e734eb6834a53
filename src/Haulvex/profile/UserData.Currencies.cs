using System.Collections;

namespace Haulvex;

public sealed partial class UserData
{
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
                entry.Amount = 0;
                AddCurrency(CurrencyTypes.XP, 0);
                break;
        }

        Save();
    }

    /// <summary>The step after every race: every tenth completed race moves the offer rotation on.</summary>
    public IEnumerator CheckTenMatch(bool IsTutorial)
    {
        if (_Records.CompletedAll % 10 != 0)
            yield break;
        _TenMatchType = _TenMatchType switch
        {
            TenMatchType.Coin => TenMatchType.Gem,
            TenMatchType.Gem => TenMatchType.VideoAd,
            _ => TenMatchType.Coin,
        };
    }

    /// <summary>Pays the ten-match video bonus: 250 coins and 2 gems.</summary>
    public void VideoReward10Match()
    {
        AnalyticEvents.instance?.Log_Event("Reward_250Gold, 2Diamond");
        AddCurrency(CurrencyTypes.Gold, 250);
        AddCurrency(CurrencyTypes.Diamond, 2);
    }
}
