using System.Globalization;
using Haulvex.Engine;

namespace Haulvex;

/// <summary>The wheel screen: tries on, buys and fits the wheel sets of the truck in use; a wheel bought for one truck stays with it.</summary>
/// <remarks>
/// Choosing a wheel fits it on the garage's display truck at once as a preview. The preview changes the truck record in
/// memory only: leaving the screen puts back the wheel fitted before the first preview, unless one was fitted or bought.
/// </remarks>
public sealed class Wheels : Component
{
    /// <summary>The wheel table, in the order of the screen's buttons; a wheel's index is what a truck's <see cref="UserData.Car.Tires"/> stores.</summary>
    public static readonly IReadOnlyList<Wheel> List =
    [
        new(WheelModels.DefaultId, UserData.CurrencyTypes.Level, 0),
        new("Baus_SS8", UserData.CurrencyTypes.Gold, 20),
        new("BEAST_SS9", UserData.CurrencyTypes.Gold, 20),
        new("Drift_FP8", UserData.CurrencyTypes.Gold, 20),
        new("Evade_FP8", UserData.CurrencyTypes.Gold, 20),
        new("FallOut1", UserData.CurrencyTypes.Gold, 20),
        new("Havoc", UserData.CurrencyTypes.Gold, 20),
        new("Nightmare", UserData.CurrencyTypes.Gold, 20),
        new("Zulu", UserData.CurrencyTypes.Gold, 20),
    ];

    /// <summary>The wheel fitted before the current preview; null when there is nothing to put back.</summary>
    public static string? OldTire
    {
        get => PerHost.Value.OldTire;
        set => PerHost.Value.OldTire = value;
    }

    /// <summary>The fit button, shown for an owned wheel.</summary>
    public SceneObject? select;

    /// <summary>The buy button, shown for a wheel not owned.</summary>
    public SceneObject? unlock;

    /// <summary>Shown in place of the fit button for the wheel the truck wears already.</summary>
    public SceneObject? fitted;

    /// <summary>The price area: a child "holder" with a coin mark "gold", a gem mark "diamond" and a text "cost".</summary>
    public SceneObject? coster;

    /// <summary>The wheel buttons, one child per table entry in table order.</summary>
    public SceneObject? holder;

    /// <summary>Index of the wheel last chosen in the list.</summary>
    public int _current;

    /// <summary>One wheel set: its id, which is also its model's name under "Tires/", and its price.</summary>
    public readonly record struct Wheel(string Id, UserData.CurrencyTypes Type, int Amount);

    /// <summary>The truck in use, or null before a profile is loaded.</summary>
    private static UserData.Car? Truck => UserData.User is { CarList.Count: > 0 } user
        ? user.CarList[Math.Clamp(user.CurrentCar, 0, user.CarList.Count - 1)]
        : null;

    private static GameCar? Display => ScreenManager.Instance?.UserCar;

    protected internal override void Awake()
    {
        unlock?.GetComponent<Button>()?.OnClick.AddListener(Buy);
        select?.GetComponent<Button>()?.OnClick.AddListener(Fit);
    }

    /// <summary>Chooses wheel <paramref name="i"/>: shows whether it is owned and what it costs, and previews it on the display truck.</summary>
    public void Select(int i)
    {
        Log.Info("Select wheel: " + i);
        _current = i;
        var truck = Truck;
        if (truck == null || i < 0 || i >= List.Count)
            return;

        var wheel = List[i];
        bool owned = truck.Tires.Contains(i);
        unlock?.SetActive(!owned);
        if (coster?.Transform.Find("holder")?.SceneObject is { } price)
        {
            price.SetActive(!owned);
            price.Transform.Find("gold")?.SceneObject.SetActive(wheel.Type == UserData.CurrencyTypes.Gold);
            price.Transform.Find("diamond")?.SceneObject.SetActive(wheel.Type == UserData.CurrencyTypes.Diamond);
            if (price.Transform.Find("cost")?.SceneObject.GetComponent<Text>() is { } cost)
                cost.text = "X" + wheel.Amount.ToString(CultureInfo.InvariantCulture);
        }

        // Only the first preview records what to put back, so leaving restores the wheel fitted before any of them.
        OldTire ??= Display?.UData?.CurrentTire ?? truck.CurrentTire;
        ShowFit(owned, OldTire == wheel.Id);
        truck.CurrentTire = wheel.Id;
        Refit(truck);
    }

    /// <summary>Shows each wheel button at full opacity when the truck in use owns it and at half when not, and sends the camera to the truck.</summary>
    public void _Update()
    {
        var truck = Truck;
        if (holder != null && truck != null)
        {
            for (int k = 0; k < holder.Transform.ChildCount; k++)
            {
                if (holder.Transform.GetChild(k).SceneObject.GetComponent<Image>() is { } picture)
                    picture.Color = Color.White.WithAlpha(truck.Tires.Contains(k) ? 1f : 0.5f);
            }
        }

        if (CameraAnimation.HasInstance)
            CameraAnimation.Instance.ChangePosition(0);
    }

    /// <summary>Puts back the wheel fitted before the preview; called when the player leaves the screen.</summary>
    public void _BackToWheel()
    {
        var truck = Truck;
        if (OldTire == null || truck == null)
            return;
        truck.CurrentTire = OldTire;
        Refit(truck);
        OldTire = null;
    }

    // The buy button, for the wheel last chosen.
    private void Buy()
    {
        var truck = Truck;
        var user = UserData.User;
        if (truck == null || user == null || _current < 0 || _current >= List.Count)
            return;
        // Owned already: a second press neither charges nor lists the wheel twice.
        if (truck.Tires.Contains(_current))
            return;
        var wheel = List[_current];
        if (user.Balance(wheel.Type) < wheel.Amount)
        {
            Purchase.Refuse(user, wheel.Type, wheel.Amount, "buy these wheels");
            return;
        }

        int chosen = _current;
        Purchase.Spend(wheel.Type, wheel.Amount, "these wheels", () => Pay(truck, user, chosen));
    }

    // Pays for the wheel chosen; after a question, only if it is still the one on show and can still be paid.
    private void Pay(UserData.Car truck, UserData user, int chosen)
    {
        var wheel = List[chosen];
        if (chosen != _current || truck != Truck || truck.Tires.Contains(chosen) || user.Balance(wheel.Type) < wheel.Amount)
            return;
        if (wheel.Type is UserData.CurrencyTypes.Gold or UserData.CurrencyTypes.Diamond)
        {
            user.AddCurrency(wheel.Type, -wheel.Amount);
            if (DailyGoalsMission.HasInstance)
                DailyGoalsMission.Instance.UnlockAchievements(DailyGoalsTasks.NewWheel);
            Log.Info("tire bouht");
        }

        truck.Tires.Add(_current);
        // The bought wheel is fitted by its preview already; it becomes the one to come back to.
        OldTire = null;
        UserData.Save();
        Select(_current);
        _Update();
    }

    // The fit button: the preview becomes the fitted wheel, written with the profile's next save.
    private void Fit()
    {
        var truck = Truck;
        if (truck == null || _current < 0 || _current >= List.Count)
            return;
        truck.CurrentTire = List[_current].Id;
        Refit(truck);
        OldTire = null;
        ShowFit(owned: true, isFitted: true);
    }

    // An owned wheel is fitted with the fit button, unless the truck wears it already.
    private void ShowFit(bool owned, bool isFitted)
    {
        select?.SetActive(owned && !isFitted);
        fitted?.SetActive(owned && isFitted);
    }

    // Handing the record over again reloads the display truck's paint and wheels.
    private static void Refit(UserData.Car truck)
    {
        if (Display is { } display)
            display.UData = truck;
    }

    private static readonly HostState<HostData> PerHost = new();

    /// <summary>One host's copy of this state.</summary>
    private sealed class HostData
    {
        public string? OldTire;
    }
}
