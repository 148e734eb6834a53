using System.Globalization;
using Haulvex.Engine;

namespace Haulvex;

/// <summary>What the garage says when a price cannot be paid, and the question it asks before gems are spent.</summary>
/// <remarks>A refused press always says why; gems, which are scarce, are only spent on an OK.</remarks>
public static class Purchase
{
    public const string ConfirmHeader = "Spend gems?";

    /// <summary>"5 gems", "1 gem", "20 coins": an amount of <paramref name="currency"/> as the player reads it.</summary>
    public static string Amount(UserData.CurrencyTypes currency, int amount)
    {
        string unit = currency == UserData.CurrencyTypes.Diamond ? "gem" : "coin";
        return amount.ToString(CultureInfo.InvariantCulture) + " " + unit + (amount == 1 ? string.Empty : "s");
    }

    /// <summary>The header of a refusal for want of <paramref name="currency"/>: "Not enough coins!" or "Not enough gems!".</summary>
    public static string NotEnoughHeader(UserData.CurrencyTypes currency) =>
        currency == UserData.CurrencyTypes.Diamond ? "Not enough gems!" : "Not enough coins!";

    /// <summary>The text of that refusal, such as "You need 20 coins to buy these wheels. You have 19."</summary>
    public static string NotEnoughText(UserData.CurrencyTypes currency, int price, int balance, string purpose) =>
        "You need " + Amount(currency, price) + " to " + purpose + ". You have " + balance.ToString(CultureInfo.InvariantCulture) + ".";

    /// <summary>Says that <paramref name="price"/> in <paramref name="currency"/> is more than the player has, for <paramref name="purpose"/> ("buy these wheels").</summary>
    public static void Refuse(UserData user, UserData.CurrencyTypes currency, int price, string purpose) =>
        ScreenManager.Instance?.ShowNotice(NotEnoughHeader(currency), NotEnoughText(currency, price, user.Balance(currency), purpose));

    /// <summary>Pays for <paramref name="what"/> through <paramref name="buy"/>: at once for coins, after an OK for gems; CANCEL spends nothing and runs <paramref name="cancel"/>.</summary>
    /// <remarks><paramref name="buy"/> runs later than the press when it asks, so it checks again that it can still be paid.</remarks>
    public static void Spend(UserData.CurrencyTypes currency, int price, string what, Action buy, Action? cancel = null)
    {
        if (currency != UserData.CurrencyTypes.Diamond || ScreenManager.Instance is not { } screens)
        {
            buy();
            return;
        }

        screens.ShowConfirm(ConfirmHeader, "Spend " + Amount(currency, price) + " on " + what + "?", buy, cancel);
    }
}
