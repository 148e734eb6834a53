using System.Globalization;
using Haulvex.Engine;

namespace Haulvex;

/// <summary>The upgrade screen: the six engine parts of the truck in use, their levels, prices and purchase, and where the exhaust sits.</summary>
/// <remarks>Rows and the truck's <see cref="UserData.Car.Items"/> share positions; the screen addresses both by that position.</remarks>
public sealed class Upgrades : Component
{
    /// <summary>Holds the part list; its first child is the entry template. It carries the list's tab bar.</summary>
    public RectTransform? Holder;

    public Image? filler;
    public Text? cost;
    public Image? icon;
    public SceneObject? gem;
    public SceneObject? coin;
    public Visibility? UpgradeButton;

    /// <summary>The selected part's next level in figures, and the gain of a purchase.</summary>
    public UpgradeFigures? Figures;

    /// <summary>Three tabs in the order Bumper, Trunk, Hood.</summary>
    public UINavigator? ExhaustNavigator;

    /// <summary>The prices of every part's levels, in the order of the truck's items.</summary>
    public Upgrade[] List =
    [
        new(UserData.Car.Item.ItemType.Intake, [1500, 2500, 2750, 3250, 3500, 3700, 3850], UserData.CurrencyTypes.Gold),
        new(UserData.Car.Item.ItemType.Ignition, [2500, 2750, 3500, 4000, 4100, 3700, 3850], UserData.CurrencyTypes.Gold),
        new(UserData.Car.Item.ItemType.Exhaust, [2500, 2750, 2850, 2900, 3000, 3700, 3850], UserData.CurrencyTypes.Gold),
        new(UserData.Car.Item.ItemType.Turbo, [150, 175, 250, 275, 350, 375, 400], UserData.CurrencyTypes.Diamond),
        new(UserData.Car.Item.ItemType.Tires, [2500, 2500, 2700, 2750, 2850, 3100, 3550], UserData.CurrencyTypes.Gold),
        new(UserData.Car.Item.ItemType.Engine, [2500, 2500, 2700, 2750, 2850, 3100, 3550], UserData.CurrencyTypes.Gold),
    ];

    public int CurrentIndex;

    /// <summary>Exhaust level from which the bed and hood positions may be chosen.</summary>
    private const int RaisedExhaustLevel = 3;

    private const int ExhaustRow = 2;

    // The exhaust tab last chosen by the player or by opening the exhaust row. A highlight that comes back on for any
    // other reason (its page reopened, a stale one still fading) must not move the stack.
    private int chosenExhaustTab = -1;

    /// <summary>One row of the price table: a part, its seven prices and the currency they are paid in.</summary>
    public sealed class Upgrade(UserData.Car.Item.ItemType type, int[] cost, UserData.CurrencyTypes currency)
    {
        public UserData.CurrencyTypes currency = currency;
        public UserData.Car.Item.ItemType type = type;

        /// <summary>Cost[L − 1] buys the level after L; Cost[6] is only shown, at the top level.</summary>
        public int[] Cost = cost;
    }

    /// <summary>The truck in use, or null before a profile is loaded.</summary>
    private static UserData.Car? Truck => UserData.User is { CarList.Count: > 0 } user
        ? user.CarList[Math.Clamp(user.CurrentCar, 0, user.CarList.Count - 1)]
        : null;

    /// <summary>Builds the part list once, after the profile is loaded.</summary>
    public void InitializeUI()
    {
        if (UserData.IsLoaded || Holder == null || Holder.Transform.ChildCount == 0)
            return;
        var template = Holder.Transform.GetChild(0).SceneObject;
        for (int i = 0; i < List.Length; i++)
        {
            int row = i;
            var entry = Instantiate(template, Holder.Transform);
            entry.SetActive(true);
            string name = List[row].type.ToString();
            entry.Name = name;
            if (entry.Transform.Find("Text")?.SceneObject.GetComponent<Text>() is { } label)
                label.text = name;
            if (entry.Transform.Find("Icon")?.SceneObject.GetComponent<Image>() is { } picture)
                picture.Sprite = Assets.Load<Sprite>("Icons/" + name);
            entry.GetComponent<Button>()?.OnClick.AddListener(() => PressRow(row));
        }

        if (ExhaustNavigator != null)
        {
            for (int j = 0; j < 3 && j < ExhaustNavigator.Transform.ChildCount; j++)
            {
                int tab = j;
                var highlight = ExhaustNavigator.Transform.GetChild(j).Find("Current")?.SceneObject.GetComponent<GameObjectActiveness>();
                highlight?.OnEnabled.AddListener(() => OnExhaustHighlighted(tab));
            }
        }

        UpdateProgress();
    }

    /// <summary>Selects the part at <paramref name="index"/>: its bar, price, picture and currency mark.</summary>
    public void SetCurrentIndex(int index)
    {
        CurrentIndex = index;
        UpdateProgress();
        var row = List[CurrentIndex];
        if (icon != null)
            icon.Sprite = Assets.Load<Sprite>("Icons/" + row.type);
        gem?.SetActive(row.currency == UserData.CurrencyTypes.Diamond);
        coin?.SetActive(row.currency == UserData.CurrencyTypes.Gold);
        CheckButton();
    }

    /// <summary>Shows the selected part of the truck in use; also after the truck in use changed.</summary>
    public void UpdateProgress()
    {
        var truck = Truck;
        if (truck == null)
            return;
        var item = truck.Items[CurrentIndex];
        if (filler != null)
        {
            if (filler.GetComponent<Filler>() is { } slide)
                slide.fillAmount = item.Level / 7f;
            else
                filler.FillAmount = item.Level / 7f;
        }

        if (cost != null)
            cost.text = "x" + List[CurrentIndex].Cost[item.Level - 1].ToString(CultureInfo.InvariantCulture);
        if (ScreenManager.Instance?.UserCar is { } display && display.UData == truck)
            FitExhausts(display);
        Figures?.Show(truck, CurrentIndex);
        CheckButton();
    }

    /// <summary>Opens the buy button below the top level and lets the raised positions be chosen once the exhaust is above level 2.</summary>
    public void CheckButton()
    {
        var truck = Truck;
        if (truck == null)
            return;
        UpgradeButton?.Open(truck.Items[CurrentIndex].Level < UserData.Car.Item.MaxLevel);
        if (ExhaustNavigator == null)
            return;
        bool raised = ExhaustRaised(truck);
        for (int j = 1; j < ExhaustNavigator.Transform.ChildCount; j++)
        {
            if (ExhaustNavigator.Transform.GetChild(j).SceneObject.GetComponent<Button>() is { } tab)
                tab.Interactable = raised;
        }

        // Another truck in use: its own stack gets the highlight, so the old one cannot move it when the tabs reappear.
        int current = (int)truck.CurrentExhaust;
        if (chosenExhaustTab != current && ExhaustNavigator.SceneObject.ActiveSelf)
            ExhaustNavigator.Select(current);
        chosenExhaustTab = current;
    }

    /// <summary>Buys the next level of the selected part, when the player can pay for it.</summary>
    public void UpgradeItem()
    {
        var truck = Truck;
        var user = UserData.User;
        if (truck == null || user == null)
            return;
        var row = List[CurrentIndex];
        var item = truck.Items[CurrentIndex];
        int price = row.Cost[item.Level - 1];
        if (item.Level >= UserData.Car.Item.MaxLevel)
            return;
        if (user.Balance(row.currency) < price)
        {
            Purchase.Refuse(user, row.currency, price, "upgrade the " + row.type.ToString().ToLowerInvariant());
            return;
        }

        double before = UpgradeFigures.CurrentET(truck);
        if (!item.IncreaseLevel())
            return;
        Figures?.ShowGain(before, UpgradeFigures.CurrentET(truck));
        Log.Info("Coming;");
        user.AddCurrency(row.currency, -price);
        user.AddCurrency(UserData.CurrencyTypes.XP, 10);
        UpdateProgress();
        DailyGoalsMission.Instance.UnlockAchievements(DailyGoalsTasks.upgrades);
        UserData.Save();
        PlayInstallSound();
    }

    /// <summary>A free level of the part at <paramref name="MyUpDates"/>, as the prize wheel hands out; lost on a part at the top level.</summary>
    public void SpinUpdates(int MyUpDates)
    {
        var truck = Truck;
        var user = UserData.User;
        if (truck == null || user == null)
            return;
        double before = UpgradeFigures.CurrentET(truck);
        if (!truck.Items[MyUpDates].IncreaseLevel())
            return;
        Figures?.ShowGain(before, UpgradeFigures.CurrentET(truck));
        user.AddCurrency(UserData.CurrencyTypes.XP, 10);
        UpdateProgress();
        DailyGoalsMission.Instance.UnlockAchievements(DailyGoalsTasks.upgrades);
        UserData.Save();
        PlayInstallSound();
    }

    /// <summary>Chooses exhaust tab <paramref name="tab"/>; a raised position stays shut below exhaust level 3.</summary>
    public void ChooseExhaust(int tab)
    {
        var truck = Truck;
        if (truck == null || ExhaustNavigator == null || (tab > 0 && !ExhaustRaised(truck)))
            return;
        chosenExhaustTab = tab;
        ExhaustNavigator.Select(tab);

        // A highlight still fading out from the last choice is active already and does not fire again.
        OnExhaustHighlighted(tab);
    }

    /// <summary>Points <paramref name="car"/>'s exhaust objects at its model's mounts and shows the one its record chooses.</summary>
    public static void FitExhausts(GameCar car)
    {
        var body = car.FindModel()?.Transform.Find(TruckModels.BodyName);
        if (body == null)
            return;
        var names = TruckModels.ExhaustNames;
        if (car.Exhausts.Length < names.Count)
            car.Exhausts = new SceneObject?[names.Count];
        for (int i = 0; i < names.Count; i++)
            car.Exhausts[i] = body.Find(names[i])?.SceneObject;
        int chosen = (int)(car.UData?.CurrentExhaust ?? UserData.Car.Exhaust.Bumper);
        for (int i = 0; i < car.Exhausts.Length; i++)
            car.Exhausts[i]?.SetActive(i == chosen);
    }

    private static bool ExhaustRaised(UserData.Car truck) => truck.Items[ExhaustRow].Level >= RaisedExhaustLevel;

    private void PressRow(int row)
    {
        SetCurrentIndex(row);
        Holder?.GetComponent<UINavigator>()?.Select(row + 1);
        if (ExhaustNavigator == null)
            return;
        if (List[row].type == UserData.Car.Item.ItemType.Exhaust && Truck is { } truck)
        {
            // Read before the bar shows: the highlight left on from last time fires as it reappears.
            int current = (int)truck.CurrentExhaust;
            chosenExhaustTab = current;
            ExhaustNavigator.SceneObject.SetActive(true);
            ExhaustNavigator.Select(current);
        }
        else
        {
            ExhaustNavigator.SceneObject.SetActive(false);
        }
    }

    private void OnExhaustHighlighted(int tab)
    {
        var truck = Truck;
        if (truck == null || tab != chosenExhaustTab || (tab > 0 && !ExhaustRaised(truck)))
            return;
        truck.CurrentExhaust = (UserData.Car.Exhaust)tab;
        if (ScreenManager.Instance?.UserCar is { } display && display.UData == truck)
            FitExhausts(display);
    }

    private static void PlayInstallSound()
    {
        var clips = SoundManager.Instance?.InstallPart;
        if (clips == null || clips.Length == 0)
            return;
        SoundManager.PlayAtCamera(clips[GameRandom.Range(0, Math.Min(3, clips.Length))]);
    }
}
