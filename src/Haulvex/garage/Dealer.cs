using System.Collections;
using System.Collections.Immutable;
using System.Globalization;
using Haulvex.Engine;

namespace Haulvex;

/// <summary>The truck dealer: the carousel of every catalogue truck, the showroom truck with its price tag, and the paint colours of owned trucks.</summary>
/// <remarks>
/// The screen parts belong to the screen controller (<see cref="ScreenManager.DealerHolder"/>, <see cref="ScreenManager.DealerCar"/>,
/// <see cref="ScreenManager.DealerCoster"/>, <see cref="ScreenManager.TruckBodiesGrid"/> and its unlock and select buttons);
/// the carousel is built once at start-up and the colour grid again at every carousel press.
/// </remarks>
public static class Dealer
{
    /// <summary>Where the carousel's truck pictures are found, followed by the truck id.</summary>
    public const string PicturePath = "TruckIcons/";

    /// <summary>Price of each colour below <see cref="FirstCoinColour"/>, in gems.</summary>
    public const int GemColourPrice = 5;

    /// <summary>Price of each colour from <see cref="FirstCoinColour"/> on, in coins.</summary>
    public const int CoinColourPrice = 100;

    public const int FirstCoinColour = 3;

    /// <summary>The header of the notice for a truck that a level, challenges or days played unlock.</summary>
    public const string LockedHeader = "Not unlocked yet!";

    /// <summary>The paint colours; a truck records the indices it owns in <see cref="UserData.Car.AvailableBody"/>.</summary>
    public static readonly ImmutableArray<TruckColor> TruckColors =
    [
        new("Color0", "#FFFFFF", "#000000"),
        new("Color1", "#FF1111", "#9E6C6C"),
        new("Color2", "#2BE152", "#51BC3D"),
        new("Color3", "#00ABFF", "#14A0B4"),
        new("Color4", "#3B48A6", "#0E13E2"),
        new("Color5", "#000000", "#262626"),
        new("Color6", "#CCCCCC", "#F3F3F3"),
    ];

    /// <summary>The catalogue truck shown in the dealer; set by each carousel press.</summary>
    public static CarData.Car? Car
    {
        get => PerHost.Value.Car;
        set => PerHost.Value.Car = value;
    }

    /// <summary>The truck whose video unlock is in progress.</summary>
    public static string? LastInteractedItem
    {
        get => PerHost.Value.LastInteractedItem;
        set => PerHost.Value.LastInteractedItem = value;
    }

    /// <summary>A paint colour: the main and highlight colours as HTML notations.</summary>
    public readonly record struct TruckColor(string Id, string Diffuse, string Specular);

    /// <summary>The name of truck <paramref name="id"/>'s carousel entry: the id without any "/".</summary>
    public static string EntryName(string id) => id.Replace("/", string.Empty, StringComparison.Ordinal);

    /// <summary>What colour <paramref name="index"/> costs: colour 0 nothing, the next ones gems, the rest coins.</summary>
    public static int ColourPrice(int index) => index < FirstCoinColour ? GemColourPrice : CoinColourPrice;

    public static UserData.CurrencyTypes ColourCurrency(int index) =>
        index < FirstCoinColour ? UserData.CurrencyTypes.Diamond : UserData.CurrencyTypes.Gold;

    /// <summary>Whether <paramref name="truck"/> still has to buy colour <paramref name="index"/>; colour 0 comes with every truck.</summary>
    public static bool IsLocked(UserData.Car truck, int index) => index > 0 && !truck.AvailableBody.Contains(index);

    /// <summary>Builds the carousel, one entry per catalogue truck; once, at start-up after the profile is loaded.</summary>
    public static void Initialize()
    {
        // A scene without the dealer's screen (a bare drag strip) has no carousel to build.
        if (UserData.IsLoaded || ScreenManager.Instance?.DealerHolder is not { } holder)
            return;
        var catalogue = Manager.Instance?._CarData;
        if (catalogue == null || holder.Transform.ChildCount == 0)
        {
            Log.Error("Dealer: no carousel or catalogue to build from");
            return;
        }

        var template = holder.Transform.GetChild(0).SceneObject;
        foreach (var car in catalogue.CData.CarList)
        {
            if (car.Id == CarData.PlaceholderId)
                continue;
            string id = car.Id;
            var entry = Component.Instantiate(template, holder.Transform);
            entry.SetActive(true);
            entry.Name = EntryName(id);
            var label = entry.GetComponentInChildren<Text>(includeInactive: true);
            if (label != null)
                label.text = id;
            Log.Info("Cars Activations");
            entry.GetComponent<Button>()?.OnClick.AddListener(() => ShowTruck(id));
        }

        Component.Destroy(template);
        Update();
        Manager.Instance?.StartTask(LoadPictures(holder));
    }

    /// <summary>Shows every owned truck's carousel entry at full brightness and the others dimmed.</summary>
    public static void Update()
    {
        var holder = ScreenManager.Instance?.DealerHolder;
        var catalogue = Manager.Instance?._CarData;
        var user = UserData.User;
        if (holder == null || catalogue == null || user == null)
            return;
        foreach (var car in catalogue.CData.CarList)
        {
            if (car.Id == CarData.PlaceholderId)
                continue;
            if (holder.Transform.Find(EntryName(car.Id))?.SceneObject.GetComponent<Image>() is { } picture)
                picture.Color = Color.White.WithAlpha(Owns(user, car.Id) ? 1f : 0.5f);
        }
    }

    /// <summary>The carousel entry action: puts truck <paramref name="Id"/> in the showroom with its price tag, or its colours when owned.</summary>
    public static void ShowTruck(string Id)
    {
        var screens = ScreenManager.Instance;
        var catalogue = Manager.Instance?._CarData;
        var user = UserData.User;
        if (screens?.DealerCar is not { } showroom || catalogue == null || user == null)
            return;

        catalogue.LoadCar(showroom, Id, DontSetPosition: true, LoadSound: true, userCar: false);
        var owned = user.CarList.Find(c => c.CarId == Id);
        // A truck not owned is shown as a fresh one, which the profile never sees.
        showroom.UData = owned ?? new UserData.Car(Id);
        Car = catalogue.CData.CarList.Find(c => c.Id == Id);

        screens.unlock?.SceneObject.SetActive(owned == null);
        screens.select?.SceneObject.SetActive(owned != null);
        if (screens.unlock != null && Car != null)
            Caption(screens.unlock.SceneObject, UnlockCaption(Car.ToUnlock.Type));
        ShowPrice(screens.DealerCoster, owned == null ? Car : null, user);
        if (Car != null)
            screens.DealerFigures?.Show(Car, owned);
        MarkShown(screens.DealerHolder, Id);

        if (screens.TruckBodiesGrid is { } grid)
        {
            ClearColours(grid);
            if (owned != null)
                BuildColours(grid, owned);
        }

        ((Component?)Manager.Instance ?? showroom).StartTask(TmemberClick(Id));
    }

    /// <summary>At the end of the frame, presses the colour entry of truck <paramref name="cId"/>'s current colour, which highlights and applies it.</summary>
    public static IEnumerator TmemberClick(string cId)
    {
        yield return Wait.EndOfFrame;
        // A truck pressed after this one in the same frame owns the grid now; pressing here would paint it, or buy for it.
        if (Car?.Id != cId || ScreenManager.Instance?.TruckBodiesGrid is not { } grid)
            yield break;
        var entries = LiveChildren(grid);
        if (entries.Count <= 1)
            yield break;
        var owned = UserData.User?.CarList.Find(c => c.CarId == cId);
        int child = (owned?.CurrentBody ?? 0) + 1;
        if (child < entries.Count)
            entries[child].GetComponent<Button>()?.Press();
    }

    /// <summary>Counts one rewarded video towards <see cref="LastInteractedItem"/> and hands the truck over once enough are watched.</summary>
    public static void VideoWatched()
    {
        Log.Info("video watched");
        AnalyticEvents.instance?.Log_Event("Reward_Dealer");
        var user = UserData.User;
        string? id = LastInteractedItem;
        if (user == null || id == null)
            return;

        var progress = user.videoObjects.Find(v => v.Id == id);
        if (progress == null)
        {
            progress = new UserData.VideoObject(id);
            user.videoObjects.Add(progress);
        }

        progress.Value++;
        var car = Manager.Instance?._CarData?.CData.CarList.Find(c => c.Id == id);
        if (car != null && progress.Value >= car.ToUnlock.Amount && AddTruck(user, id))
            CountTruckUnlock();
        UserData.Save();

        if (Car != null)
            PressEntry(Car.Id);
        Update();
    }

    /// <summary>Appends truck <paramref name="id"/> to the profile; false, changing nothing, when it is owned already.</summary>
    /// <remarks>A truck is in the profile at most once, however often an unlock is pressed or a video comes back.</remarks>
    public static bool AddTruck(UserData user, string id)
    {
        if (Owns(user, id))
            return false;
        user.CarList.Add(new UserData.Car(id));
        return true;
    }

    /// <summary>Counts one more truck towards every truck-collection achievement.</summary>
    public static void CountTruckUnlock() => SocialInterface.IncreaseMultipleAchievement(["Unlock", "Trucks"], string.Empty, 0);

    /// <summary>Presses the carousel entry of truck <paramref name="id"/>, so the showroom shows it afresh.</summary>
    public static void PressEntry(string id) =>
        ScreenManager.Instance?.DealerHolder?.Transform.Find(EntryName(id))?.SceneObject.GetComponent<Button>()?.Press();

    public static bool Owns(UserData user, string id) => user.CarList.Exists(c => c.CarId == id);

    /// <summary>What <paramref name="price"/> reads on the tag, for every kind but videos.</summary>
    public static string PriceText(UserData.Currency price)
    {
        string amount = price.Amount.ToString(CultureInfo.InvariantCulture);
        return price.Type switch
        {
            UserData.CurrencyTypes.Gold or UserData.CurrencyTypes.Diamond => "X" + amount,
            UserData.CurrencyTypes.Challenge => amount + "\r\n" + "CHALLENGES",
            UserData.CurrencyTypes.Level => "XP = " + amount,
            UserData.CurrencyTypes.DaysAfter => amount + "\r\n" + "DAY PLAYING",
            _ => amount,
        };
    }

    // Each picture is drawn from its truck's model, so one a frame: the start-up does not wait for them.
    private static IEnumerator LoadPictures(RectTransform holder)
    {
        foreach (var entry in holder.SceneObject.Children.ToArray())
        {
            if (!Assets.Exists(PicturePath + entry.Name))
                continue;
            yield return null;
            if (SceneObject.Exists(entry))
                ShowPicture(entry);
        }
    }

    // The picture of an entry's truck in the paint it wears: the owned truck's colour, else the first.
    private static void ShowPicture(SceneObject entry)
    {
        if (entry.GetComponent<Image>() is not { } picture)
            return;
        var owned = UserData.User?.CarList.Find(c => EntryName(c.CarId) == entry.Name);
        picture.Sprite = TruckIcons.Picture(entry.Name, owned?.CurrentBody ?? 0);
    }

    /// <summary>Says what truck <paramref name="truck"/> still needs: the coins or gems it costs, or the level, challenges or days that unlock it.</summary>
    public static void ExplainPrice(UserData user, CarData.Car truck)
    {
        var price = truck.ToUnlock;
        string need = price.Amount.ToString(CultureInfo.InvariantCulture);
        string have = user.Balance(price.Type).ToString(CultureInfo.InvariantCulture);
        string? text = price.Type switch
        {
            UserData.CurrencyTypes.Level => "Reach level " + need + " to unlock " + truck.Id + ". You are level " + have + ".",
            UserData.CurrencyTypes.Challenge => "Win " + need + " daily challenges to unlock " + truck.Id + ". You have won " + have + ".",
            UserData.CurrencyTypes.DaysAfter => "Play on " + need + " different days to unlock " + truck.Id + ". You have played on " + have + ".",
            _ => null,
        };
        if (text != null)
            ScreenManager.Instance?.ShowNotice(LockedHeader, text);
        else
            Purchase.Refuse(user, price.Type, price.Amount, "buy " + truck.Id);
    }

    // The colour entry action, for colour i of the owned truck on show: a colour not bought yet is paid for first.
    private static void PickColour(int i)
    {
        var user = UserData.User;
        var truck = Car == null ? null : user?.CarList.Find(c => c.CarId == Car.Id);
        if (user == null || truck == null)
            return;
        if (!IsLocked(truck, i))
        {
            Paint(truck, i);
            return;
        }

        var currency = ColourCurrency(i);
        int price = ColourPrice(i);
        if (user.Balance(currency) < price)
        {
            Purchase.Refuse(user, currency, price, "buy this paint");
            return;
        }

        // The showroom truck wears the paint while the player decides; CANCEL puts its own back.
        Preview(truck, i);
        Purchase.Spend(currency, price, "this paint", () => BuyColour(user, truck, i), () => Preview(truck, truck.CurrentBody));
    }

    // Paints the showroom truck with colour i without choosing it: a copy of the truck's record wears it.
    private static void Preview(UserData.Car truck, int i)
    {
        if (ScreenManager.Instance?.DealerCar is not { } showroom || Car?.Id != truck.CarId)
            return;
        if (i == truck.CurrentBody)
        {
            showroom.UData = truck;
            return;
        }

        var dressed = Tarvo.JsonMapper.FromJson<UserData.Car>(Tarvo.JsonMapper.ToJson(truck)) ?? truck;
        dressed.CurrentBody = i;
        showroom.UData = dressed;
    }

    // After a question the shown truck or the balance may have changed; then nothing is bought.
    private static void BuyColour(UserData user, UserData.Car truck, int i)
    {
        var currency = ColourCurrency(i);
        int price = ColourPrice(i);
        if (Car?.Id != truck.CarId || !IsLocked(truck, i) || user.Balance(currency) < price)
            return;
        user.AddCurrency(currency, -price);
        truck.AvailableBody.Add(i);
        if (ScreenManager.Instance?.TruckBodiesGrid is { } grid)
            SetMarks(LiveChildren(grid).Find(e => e.Name == TruckColors[i].Id)?.Transform.Find("holder")?.SceneObject, null, string.Empty);
        UserData.Save();
        Paint(truck, i);
    }

    // Highlights colour i and puts it on the truck and the showroom; written with the profile's next save.
    private static void Paint(UserData.Car truck, int i)
    {
        var screens = ScreenManager.Instance;
        if (screens?.TruckBodiesGrid is not { } grid)
            return;
        foreach (var entry in LiveChildren(grid))
            entry.Transform.Find("Current")?.SceneObject.SetActive(entry.Name == TruckColors[i].Id);
        truck.CurrentBody = i;
        if (screens.DealerCar != null)
            screens.DealerCar.UData = truck;
        if (screens.DealerHolder?.Transform.Find(EntryName(truck.CarId))?.SceneObject is { } carouselEntry && carouselEntry.GetComponent<Image>()?.Sprite != null)
            ShowPicture(carouselEntry);
    }

    private static void ShowPrice(SceneObject? coster, CarData.Car? car, UserData user)
    {
        if (coster == null)
            return;
        coster.SetActive(car != null);
        if (car == null)
            return;

        var price = car.ToUnlock;
        bool video = price.Type == UserData.CurrencyTypes.Videos;
        if (coster.Transform.Find("holder")?.SceneObject is { } holder)
        {
            holder.SetActive(!video);
            SetMarks(holder, price.Type, PriceText(price));
        }

        if (coster.Transform.Find("video")?.SceneObject is not { } progress)
            return;
        progress.SetActive(video);
        if (!video)
            return;
        int watched = user.videoObjects.Find(v => v.Id == car.Id)?.Value ?? 0;
        int needed = price.Amount;
        if (progress.Transform.Find("cost")?.SceneObject.GetComponent<Text>() is { } left)
            left.text = Math.Max(0, needed - watched).ToString(CultureInfo.InvariantCulture);
        if (progress.Transform.Find("fill")?.SceneObject.GetComponent<Image>() is { } bar)
            bar.FillAmount = needed > 0 ? watched / (float)needed : 1f;
    }

    /// <summary>Shows the coin or gem mark of <paramref name="holder"/> for <paramref name="kind"/> (neither for null) and sets its "cost" text.</summary>
    private static void SetMarks(SceneObject? holder, UserData.CurrencyTypes? kind, string cost)
    {
        if (holder == null)
            return;
        holder.Transform.Find("gold")?.SceneObject.SetActive(kind == UserData.CurrencyTypes.Gold);
        holder.Transform.Find("diamond")?.SceneObject.SetActive(kind == UserData.CurrencyTypes.Diamond);
        if (holder.Transform.Find("cost")?.SceneObject.GetComponent<Text>() is { } label)
            label.text = cost;
    }

    // Everything but the template goes, switched off at once: the grid is refilled in the same frame.
    private static void ClearColours(SceneObject grid)
    {
        for (int k = grid.Transform.ChildCount - 1; k >= 1; k--)
        {
            var old = grid.Transform.GetChild(k).SceneObject;
            old.SetActive(false);
            Component.Destroy(old);
        }
    }

    private static void BuildColours(SceneObject grid, UserData.Car truck)
    {
        if (grid.Transform.ChildCount == 0)
            return;
        var template = grid.Transform.GetChild(0).SceneObject;
        for (int i = 0; i < TruckColors.Length; i++)
        {
            int index = i;
            var colour = TruckColors[i];
            var entry = Component.Instantiate(template, grid.Transform);
            entry.SetActive(true);
            entry.Name = colour.Id;
            if (entry.GetComponent<Image>() is { } swatch && Color.TryParseHtml(colour.Diffuse, out var diffuse))
                swatch.Color = diffuse;
            bool locked = IsLocked(truck, i);
            SetMarks(entry.Transform.Find("holder")?.SceneObject, locked ? ColourCurrency(i) : null, locked ? "x" + ColourPrice(i).ToString(CultureInfo.InvariantCulture) : string.Empty);
            entry.GetComponent<Button>()?.OnClick.AddListener(() => PickColour(index));
        }
    }

    // The grid's children that stay: the template first, then the entries built last.
    private static List<SceneObject> LiveChildren(SceneObject grid) =>
        [.. grid.Children.Where(c => !c.IsDestroyed && !c.DestroyPending)];

    // Rings the carousel entry on show.
    private static void MarkShown(RectTransform? holder, string id)
    {
        if (holder == null)
            return;
        string name = EntryName(id);
        foreach (var entry in holder.SceneObject.Children)
            entry.Transform.Find("Current")?.SceneObject.SetActive(entry.Name == name);
    }

    private static string UnlockCaption(UserData.CurrencyTypes kind) => kind switch
    {
        UserData.CurrencyTypes.Gold or UserData.CurrencyTypes.Diamond => "BUY",
        UserData.CurrencyTypes.Videos => "WATCH VIDEO",
        _ => "UNLOCK",
    };

    private static void Caption(SceneObject button, string caption)
    {
        if (button.Transform.Find("Text")?.SceneObject.GetComponent<Text>() is { } label)
            label.text = caption;
    }

    private static readonly HostState<HostData> PerHost = new();

    /// <summary>One host's copy of this state.</summary>
    private sealed class HostData
    {
        public CarData.Car? Car;
        public string? LastInteractedItem;
    }
}
