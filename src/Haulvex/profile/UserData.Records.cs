namespace Haulvex;

public sealed partial class UserData
{
    /// <summary>The balance kinds, stored as their integer values.</summary>
    public enum CurrencyTypes
    {
        Gold = 0,
        Diamond = 1,
        Challenge = 2,
        Level = 3,
        XP = 4,
        DaysAfter = 5,
        Videos = 6,

        /// <summary>How many balance kinds every profile carries (0 to 6).</summary>
        Count = 7,
        Spin = 9,
    }

    /// <summary>The rotation of the offer made after every tenth race.</summary>
    public enum TenMatchType
    {
        Coin = 0,
        Gem = 1,
        VideoAd = 2,
        Count = 3,
    }

    /// <summary>Race statistics.</summary>
    public sealed class Records
    {
        public int CompletedAll;
        public int CompletedOnline;
        public int Won;
        public int Lose;
        public int LoseOnline;
        public int WonOnline;

        /// <summary>Career steps achieved, which is also the index of the next step.</summary>
        public int Career;
    }

    /// <summary>A balance, or a price: a kind and an amount.</summary>
    public sealed class Currency
    {
        public CurrencyTypes Type;
        public int Amount;

        public Currency()
        {
        }

        public Currency(CurrencyTypes type, int amount)
        {
            Type = type;
            Amount = amount;
        }
    }

    /// <summary>Rewarded videos watched towards unlocking one truck or wheel; trucks and wheels share the list.</summary>
    public sealed class VideoObject
    {
        public string Id = string.Empty;
        public int Value;

        public VideoObject()
        {
        }

        public VideoObject(string id) => Id = id;
    }
}
