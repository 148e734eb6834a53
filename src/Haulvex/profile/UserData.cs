using System.Globalization;
using Haulvex.Engine;
using Tarvo;

namespace Haulvex;

/// <summary>The player profile: owned trucks with their parts, wheels and paint, balances, records and video progress.</summary>
/// <remarks>Stored whole as one JSON document under <see cref="ProfileKey"/> and written back after every change.</remarks>
public sealed partial class UserData
{
    public const string ProfileKey = "uData";

    /// <summary>The local day whose start-up was last counted in <see cref="CurrencyTypes.DaysAfter"/>, as yyyy-MM-dd.</summary>
    public const string LastPlayedDayKey = "LastPlayedDay";

    /// <summary>The current format version; older profiles are replaced by a fresh one.</summary>
    public const int ReqVersion = 2;

    /// <summary>Multiplier on every experience gain.</summary>
    public const float XPMod = 1.0f;

    /// <summary>The current profile, set by <see cref="Load"/>.</summary>
    public static UserData? User;

    /// <summary><see cref="Records.CompletedAll"/> when the profile was loaded.</summary>
    public static int CurrentRaces;

    /// <summary>Cool-down counters of the hints after a race: coins at index 0, gems at index 1.</summary>
    public static int[] Blocker = [0, 0];

    /// <summary>Set for a new player so the first race ends with the welcome; the race result clears it.</summary>
    public static bool IsTutorial;

    /// <summary>True once the whole start-up sequence has finished.</summary>
    public static bool IsLoaded;

    /// <summary>Set when <see cref="Load"/> gave a brand-new player the first truck.</summary>
    public static bool firstStart;

    public int Version;
    public int CurrentCar;
    public bool InstagramInteracted;
    public List<Car> CarList = [];
    public Records _Records = new();
    public List<VideoObject> videoObjects = [];

    public List<Currency> Currencies =
    [
        new(CurrencyTypes.Diamond, 0),
        new(CurrencyTypes.Gold, 0),
        new(CurrencyTypes.Challenge, 0),
        new(CurrencyTypes.XP, 0),
        new(CurrencyTypes.Level, 1),
        new(CurrencyTypes.DaysAfter, 0),
    ];

    /// <summary>Told (kind, new amount) after every balance change; never saved.</summary>
    [NonSerialized]
    public Action<CurrencyTypes, int>? OnCurrencyUpdate;

    public TenMatchType _TenMatchType = TenMatchType.Coin;

    /// <summary>Reads the saved profile into <see cref="User"/>, repairs it and saves it; acts on the static profile whatever instance it is called on.</summary>
    public void Load()
    {
        SoundManager.PlayOpeningSound();
        string stored = Prefs.GetString(ProfileKey, "{}");
        var loaded = JsonMapper.FromJson<UserData>(stored);
        if (loaded == null)
        {
            KeepAside(stored);
            loaded = new UserData();
        }

        User = loaded;
        Log.Info("User level: " + User.Balance(CurrencyTypes.Level));

        if (User.Version < ReqVersion)
            User = new UserData { Version = ReqVersion };

        var user = User;
        if (user.CarList.Count == 0)
        {
            user.CarList.Add(new Car(CarData.StarterId));
            user.AddCurrency(CurrencyTypes.Gold, 1000);
            user.AddCurrency(CurrencyTypes.Diamond, 25);
            firstStart = true;
            IsTutorial = true;
        }

        var catalogue = Manager.Instance?._CarData?.CData.CarList;
        if (catalogue == null)
        {
            // Dropping every truck for want of a catalogue would lose the garage for good.
            Log.Error("Profile: no vehicle catalogue to check the trucks against");
        }
        else
        {
            user.CarList.RemoveAll(owned => !catalogue.Exists(c => c.Id == owned.CarId));
            if (user.CarList.Count == 0)
            {
                Log.Warning("Profile: none of the trucks is in the catalogue; giving back the " + CarData.StarterId);
                user.CarList.Add(new Car(CarData.StarterId));
            }
        }

        if (user.CurrentCar < 0 || user.CurrentCar >= user.CarList.Count)
            user.CurrentCar = 0;
        Save();
        CurrentRaces = user._Records.CompletedAll;
        UpdateUserCar();
        if (ScreenManager.Instance is { } screens)
            user.OnCurrencyUpdate += screens.OnCurrencyUpdate;
        for (var type = CurrencyTypes.Gold; type < CurrencyTypes.Count; type++)
            user.AddCurrency(type, 0);
        Advertisement.Instance?.Updater();
        CountDayPlayed(user);
        Career.Initialize();
    }

    private static int saveBatches;
    private static bool savePending;

    /// <summary>Holds back <see cref="Save"/> until the returned scope ends, then writes the profile once if anything asked to.</summary>
    public static SaveBatch BatchSaves()
    {
        saveBatches++;
        return new SaveBatch();
    }

    /// <summary>Writes <see cref="User"/> to the preference store.</summary>
    public static void Save()
    {
        if (User == null)
            return;
        if (saveBatches > 0)
        {
            savePending = true;
            return;
        }

        Log.Info("Save ()");
        string json = JsonMapper.ToJson(User);
        Prefs.SetString(ProfileKey, json);
        Log.Info(json);
    }

    /// <summary>Builds the garage's display truck for the truck in use.</summary>
    public static void UpdateUserCar()
    {
        if (User == null)
            return;
        Log.Info(User.CarList.Count + " " + User.CurrentCar);
        var display = ScreenManager.Instance?.UserCar;
        var catalogue = Manager.Instance?._CarData;
        if (display == null || catalogue == null)
            return;
        var car = User.CarList[User.CurrentCar];
        catalogue.LoadCar(display, car.CarId, true, true, true);
        display.UData = car;
    }

    /// <summary>The amount of the first balance of <paramref name="type"/>; 0 when the profile has none.</summary>
    /// <remarks>Asked every frame of a race, so it walks the list rather than making a search closure.</remarks>
    public int Balance(CurrencyTypes type)
    {
        foreach (var c in Currencies)
        {
            if (c.Type == type)
                return c.Amount;
        }

        return 0;
    }

    // One day played per local date; a profile that has counted none yet counts today too.
    private static void CountDayPlayed(UserData user)
    {
        string today = WallClock.Now.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        if (Prefs.GetString(LastPlayedDayKey) == today && user.Balance(CurrencyTypes.DaysAfter) > 0)
            return;
        user.AddCurrency(CurrencyTypes.DaysAfter, 1);
        Prefs.SetString(LastPlayedDayKey, today);
    }

    private static void KeepAside(string stored)
    {
        var file = Prefs.Store.FilePath;
        if (file == null)
        {
            Log.Warning($"The profile under {ProfileKey} could not be read; starting fresh");
            return;
        }

        var aside = Path.Combine(Path.GetDirectoryName(file)!, $"{ProfileKey}.corrupt-{WallClock.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture)}.json");
        try
        {
            File.WriteAllText(aside, stored);
            Log.Warning($"The profile under {ProfileKey} could not be read; kept as {aside} and starting fresh");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The profile under {ProfileKey} could not be read or kept aside ({e.Message}); starting fresh");
        }
    }

    /// <summary>The scope of <see cref="BatchSaves"/>.</summary>
    public readonly struct SaveBatch : IDisposable
    {
        public void Dispose()
        {
            if (saveBatches == 0 || --saveBatches > 0 || !savePending)
                return;
            savePending = false;
            Save();
        }
    }
}
