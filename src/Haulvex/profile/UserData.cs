using System.Globalization;
using System.Text;
using System.Text.Json;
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
    public static UserData? User
    {
        get => PerHost.Value.User;
        set => PerHost.Value.User = value;
    }

    /// <summary><see cref="Records.CompletedAll"/> when the profile was loaded.</summary>
    public static int CurrentRaces
    {
        get => PerHost.Value.CurrentRaces;
        set => PerHost.Value.CurrentRaces = value;
    }

    /// <summary>Cool-down counters of the hints after a race: coins at index 0, gems at index 1.</summary>
    public static int[] Blocker
    {
        get => PerHost.Value.Blocker;
        set => PerHost.Value.Blocker = value;
    }

    /// <summary>Set for a new player so the first race ends with the welcome; the race result clears it.</summary>
    public static bool IsTutorial
    {
        get => PerHost.Value.IsTutorial;
        set => PerHost.Value.IsTutorial = value;
    }

    /// <summary>True once the whole start-up sequence has finished.</summary>
    public static bool IsLoaded
    {
        get => PerHost.Value.IsLoaded;
        set => PerHost.Value.IsLoaded = value;
    }

    /// <summary>Set when <see cref="Load"/> gave a brand-new player the first truck.</summary>
    public static bool firstStart
    {
        get => PerHost.Value.firstStart;
        set => PerHost.Value.firstStart = value;
    }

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
        bool neverStored = !Prefs.Store.MayHaveHeld(ProfileKey);
        User = ReadStored();
        Log.Info("User level: " + User.Balance(CurrencyTypes.Level));

        if (User.Version < ReqVersion)
        {
            // An old format starts over as a new player does; no stored profile at all is a new player unless the file was damaged.
            if (Prefs.HasKey(ProfileKey))
            {
                ReportOldFormat(User.Version);
                neverStored = true;
            }

            User = new UserData { Version = ReqVersion };
        }

        var user = User;
        if (user.CarList.Count == 0 && neverStored)
        {
            user.CarList.Add(new Car(CarData.StarterId));
            user.AddCurrency(CurrencyTypes.Gold, 1000);
            user.AddCurrency(CurrencyTypes.Diamond, 25);
            firstStart = true;
            IsTutorial = true;
        }
        else if (user.CarList.Count == 0)
        {
            // A stored profile without trucks lost them: the game needs one, but the new player's gifts were given long ago.
            Log.Warning($"Profile: the stored profile holds no truck; giving back the {CarData.StarterId} without a new player's gifts");
            user.CarList.Add(new Car(CarData.StarterId));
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

        Repair(user);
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
        StorageNotices.ShowWith((header, text) => ScreenManager.Instance?.ShowNotice(header, text));
    }

    private static int saveBatches
    {
        get => PerHost.Value.saveBatches;
        set => PerHost.Value.saveBatches = value;
    }

    private static bool savePending
    {
        get => PerHost.Value.savePending;
        set => PerHost.Value.savePending = value;
    }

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
        if (Prefs.Store.LastWriteError is { } error)
            Log.Info("Save () kept in memory only: " + error);
        else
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

    // The stored document, read strictly; what does not read comes back from the last good generation of the preferences,
    // field by field where only some fields failed, with the original kept aside, one log line and one notice.
    private static UserData ReadStored()
    {
        if (!Prefs.HasKey(ProfileKey))
            return new UserData();
        string stored = Prefs.GetString(ProfileKey);
        var loaded = Parse(stored, out var issues);
        if (loaded != null && issues.Count == 0)
            return loaded;

        var store = Prefs.Store;
        store.MarkDamaged();
        var file = store.FilePath;
        var where = file == null ? ProfileKey : $"{ProfileKey} in {file}";
        var previousText = (store.Previous(ProfileKey) as PrefValue.Text)?.Value;
        IReadOnlyList<StoredIssue> previousIssues = [];
        var previous = previousText == null ? null : Parse(previousText, out previousIssues);
        var when = store.PreviousWritten.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);
        var aside = KeepAside(stored, file);
        var (result, _, outcome, told) = StoredGenerations.Resolve(stored, loaded, issues, previousText, previous, previousIssues, Parse, () => new UserData { Version = ReqVersion }, when);
        told = (loaded == null ? "Your profile could not be read: " : "Part of your profile could not be read: ") + told + ".";

        // A damaged version number is no old profile: replacing the profile would lose what did read.
        if (loaded != null && result.Version < ReqVersion && issues.Any(i => i.Path is [nameof(Version)]))
            result.Version = ReqVersion;

        var reason = loaded == null ? "it is no profile" : "fields that did not read: " + string.Join(", ", issues);
        if (file == null)
        {
            Log.Warning($"Profile: {where} could not be read ({reason}); {outcome}");
            return result;
        }

        if (aside == null)
        {
            Log.Error($"Profile: {where} could not be read ({reason}); {outcome}; no copy could be kept, so nothing is saved over it in this run");
            StorageNotices.Report(told + " No copy of the damaged profile could be kept, so nothing is saved in this run.");
        }
        else
        {
            Log.Warning($"Profile: {where} could not be read ({reason}); {outcome}; the original is kept as {aside}");
            StorageNotices.Report(told + $" The profile as it was is kept as {Path.GetFileName(aside)}.");
        }

        return result;
    }

    // A profile document: a JSON object with a version; null for anything else (not JSON, another shape such as {"int":5}).
    private static UserData? Parse(string text, out IReadOnlyList<StoredIssue> issues)
    {
        var loaded = JsonMapper.FromStoredJson<UserData>(text, out var found);
        issues = [.. found.Select(StoredIssue.Of)];
        if (loaded == null)
            return null;
        try
        {
            using var document = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = JsonMapper.MaxStoredNesting });
            return document.RootElement.TryGetProperty(nameof(Version), out _) ? loaded : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    // A profile saved by a version of the game whose format this one does not read: it starts afresh, the old one kept aside.
    private static void ReportOldFormat(int version)
    {
        var file = Prefs.Store.FilePath;
        var aside = KeepAside(Prefs.GetString(ProfileKey), file);
        if (file == null)
            return;
        Log.Warning($"Profile: {ProfileKey} in {file} has the old format {version}, which this game does not read; starting fresh" + (aside == null ? "" : $"; the old profile is kept as {aside}"));
        StorageNotices.Report("Your profile was saved by an old version of the game and starts afresh." + (aside == null ? "" : $" The old profile is kept as {Path.GetFileName(aside)}."));
    }

    // A copy of the stored document beside the preferences; null when there is no folder or none could be written.
    // Without a copy nothing may be saved over the original, so the preferences stop writing for this run.
    private static string? KeepAside(string stored, string? file)
    {
        if (file == null)
            return null;
        var stem = Path.Combine(Path.GetDirectoryName(file)!, ProfileKey + ".corrupt-" + WallClock.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture));
        var aside = AtomicFile.WriteAside(stem, ".json", Encoding.UTF8.GetBytes(stored), "Profile");
        if (aside == null)
            Prefs.Store.StopWriting("no copy of the damaged profile could be kept");
        return aside;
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

    private static readonly HostState<HostData> PerHost = new();

    /// <summary>One host's copy of this state.</summary>
    private sealed class HostData
    {
        public UserData? User;
        public int CurrentRaces;
        public int[] Blocker = [0, 0];
        public bool IsTutorial;
        public bool IsLoaded;
        public bool firstStart;
        public int saveBatches;
        public bool savePending;
    }
}
