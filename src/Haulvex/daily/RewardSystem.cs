using Haulvex.Engine;

namespace Haulvex;

/// <summary>The prize wheel's pointer: once the wheel stands still it pays the prize of the first segment its 2D shape is found touching.</summary>
public sealed class RewardSystem : Component, ITriggerStay2D
{
    /// <summary>One prize of the wheel: coins, gems, or a free level of the engine part at <see cref="Amount"/>.</summary>
    public sealed record Prize(UserData.CurrencyTypes? Currency, int Amount)
    {
        public bool IsUpgrade => Currency == null;
    }

    /// <summary>The prizes by the name of the segment's shape; the upgrade amounts are positions in the truck's items.</summary>
    public static readonly IReadOnlyDictionary<string, Prize> Prizes = new Dictionary<string, Prize>(StringComparer.Ordinal)
    {
        ["coins100"] = new(UserData.CurrencyTypes.Gold, 100),
        ["coins200"] = new(UserData.CurrencyTypes.Gold, 200),
        ["coins500"] = new(UserData.CurrencyTypes.Gold, 500),
        ["diamond10"] = new(UserData.CurrencyTypes.Diamond, 10),
        ["diamond20"] = new(UserData.CurrencyTypes.Diamond, 20),
        ["diamond30"] = new(UserData.CurrencyTypes.Diamond, 30),
        ["intakeupgrade"] = new(null, 0),
        ["ignitionupgrade"] = new(null, 1),
        ["exaustupgrade"] = new(null, 2),
        ["turboupgrade"] = new(null, 3),
        ["tireupgrade"] = new(null, 4),
        ["engineupgrade"] = new(null, 5),
    };

    /// <summary>The first pointer created.</summary>
    public static RewardSystem? RS
    {
        get => SingleInstance<RewardSystem>.Current;
        set => SingleInstance<RewardSystem>.Current = value;
    }

    /// <summary>True from the moment the wheel stops until its prize is paid.</summary>
    public bool RewardCheck;

    /// <summary>The garage's upgrade screen, which hands out the free part levels.</summary>
    public Upgrades? UpgradesObj;

    /// <summary>Told the segment's name once its prize has been handed out.</summary>
    public GameEvent<string> onPaid = new();

    protected internal override void Awake() => RS ??= this;

    protected internal override void OnDestroy()
    {
        if (RS == this)
            RS = null;
    }

    /// <summary>Only the first contact after the wheel stops pays, so a turn pays once even though contacts come every physics step.</summary>
    public void OnTriggerStay2D(Collider2D other)
    {
        if (!RewardCheck)
            return;
        RewardCheck = false;
        Pay(other.Name);
        onPaid.Invoke(other.Name);
    }

    private void Pay(string segment)
    {
        if (!Prizes.TryGetValue(segment, out var prize))
        {
            Log.Warning("Prize wheel: no prize for " + segment);
            return;
        }

        if (prize.IsUpgrade)
        {
            if (UpgradesObj == null)
                Log.Error("Prize wheel: no upgrade screen for the " + segment + " prize");
            UpgradesObj?.SpinUpdates(prize.Amount);
            return;
        }

        if (UserData.User is { } user)
            user.AddCurrency(prize.Currency!.Value, prize.Amount);
        else
            Log.Error("Prize wheel: no profile to pay " + segment + " into");
    }
}
