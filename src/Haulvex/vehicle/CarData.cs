using System.Collections;
using Haulvex.Engine;
using Tarvo;

namespace Haulvex;

/// <summary>The vehicle catalogue and the game's start-up sequence: shipped files, final gear numbers, the profile, then the truck models not shown yet.</summary>
public sealed partial class CarData : Component
{
    public const string CatalogueFile = "cardata.json";
    public const string ServerAddressFile = "serverip.txt";

    /// <summary>The truck a missing id falls back to; it has no model and is never drawn as an opponent.</summary>
    public const string PlaceholderId = "UpdateCar";

    /// <summary>The truck every new player gets.</summary>
    public const string StarterId = "Beater";

    /// <summary>The trucks given to the computer opponents of low-level players.</summary>
    public static readonly string[] LowLevelCars = [StarterId];

    public Data CData = new();

    /// <summary>Why the last start-up stopped, naming the file and the problem; null while none has.</summary>
    /// <remarks>The start-up leaves <see cref="UserData.IsLoaded"/> false then, so nothing plays on a broken catalogue.</remarks>
    public static string? StartupError
    {
        get => PerHost.Value.StartupError;
        private set => PerHost.Value.StartupError = value;
    }

    protected internal override void Awake() => StartTask(LoadSprites());

    /// <summary>Runs the start-up sequence again, with freshly read files.</summary>
    public void Refresh() => StartTask(LoadSprites());

    /// <summary>Derives every truck's final gear numbers from its catalogue figures; once per freshly read catalogue.</summary>
    public void SetCarProperties()
    {
        foreach (var car in CData.CarList)
        {
            // The simulation shapes the gears from the truck's figures; the dyno and the displays read them from here.
            var shaped = car.Traits.Gears;
            var gears = car.GetGears();
            for (int i = 0; i < gears.Count; i++)
            {
                gears[i].TopSpeed = shaped[i].TopSpeed;
                gears[i].RPMPower = shaped[i].RPMPower;
            }
        }

        Log.Info("Cars numbers" + CData.CarList.Count);
    }

    /// <summary>Places catalogue truck <paramref name="Id"/> into <paramref name="gameCar"/>: its figures, model and, if asked, its engine sound.</summary>
    /// <param name="userCar">The garage display truck: its engine sound is silent and not placed in space.</param>
    public void LoadCar(GameCar gameCar, string Id, bool DontSetPosition, bool LoadSound, bool userCar)
    {
        Log.Info("LoadCar: " + Id);
        if (gameCar.EngineSound != null)
        {
            Destroy(gameCar.EngineSound.SceneObject);
            gameCar.EngineSound = null;
        }

        var car = CData.CarList.Find(c => c.Id == Id);
        if (car == null)
        {
            Log.Info("LoadCar: " + Id + " not found. Loading update car");
            car = CData.CarList.Find(c => c.Id == PlaceholderId);
            Log.Info("LoadCar: UpdateCar: " + car);
            if (car == null)
            {
                Log.Error("LoadCar: the catalogue is not loaded");
                return;
            }
        }

        gameCar.CData = car;
        var first = car.GetGears()[0];
        gameCar.minspeed = first.MinSpeed + 1500f / car.MaxRPM * (first.TopSpeed - first.MinSpeed);
        gameCar.Exhaust?.SetParent(gameCar.Transform);
        if (!DontSetPosition)
            gameCar.SetProperPosition(0);

        var previous = gameCar.FindModel();
        if (previous != null)
            Destroy(previous);

        // The placeholder has no model; its slot shows nothing.
        Transform? body = null;
        if (ModelOf(car) is { } template)
        {
            var model = Instantiate(template, gameCar.Transform);
            model.Name = GameCar.ModelName;
            model.SetActive(true);
            body = model.Children.Count > 0 ? model.Children[0].Transform : null;
        }

        if (body != null)
            gameCar.Exhaust?.SetParent(body);
        gameCar.Body = body == null ? [] : [body];

        if (LoadSound)
        {
            // The race controller hosts it because a display truck may be inactive while its sound loads.
            var host = (Component?)Manager.Instance ?? gameCar;
            host.StartTask(LoadEngineSound(gameCar, car, userCar));
        }
    }

    /// <summary>Attaches the truck's engine-sound synthesiser once its template has loaded.</summary>
    public static IEnumerator LoadEngineSound(GameCar gameCar, Car car, bool userCar)
    {
        Log.Info("LoadEngineSound: " + car.Sound);
        var request = Assets.LoadAsync<SceneObject>("EngineSounds/" + car.Sound);
        yield return request;
        // A truck reloaded meanwhile keeps only the newest load's sound, so two notes never play at once.
        if (request.Asset == null || !SceneObject.Exists(gameCar.SceneObject) || gameCar.CData != car)
            yield break;
        if (gameCar.EngineSound != null)
            Destroy(gameCar.EngineSound.SceneObject);

        var copy = Instantiate(request.Asset, gameCar.Transform);
        copy.SetActive(true);
        var sound = copy.GetComponent<EngineSound>();
        gameCar.EngineSound = sound;
        if (sound == null)
            yield break;

        sound.RevLimit = (car.MaxRPM + (car.MaxRPM - 500f)) * 0.5f;
        if (userCar)
        {
            sound.SpatialBlend = 0f;
            sound.MasterVolume = 0f;
        }
        else
        {
            sound.SpatialBlend = 1f;
            sound.MasterVolume = (gameCar.IsPlayer ? 0.3f : 0.05f) * SoundManager.CurrentSoundVolume;
        }
    }

    /// <summary>The truck's model template, built the first time it is asked for; null for the placeholder.</summary>
    public static SceneObject? ModelOf(Car car) =>
        car.Model ??= car.Id == PlaceholderId ? null : Assets.Load<SceneObject>("Trucks/" + car.Id);

    /// <summary>A catalogue truck for a computer opponent, never the first entry.</summary>
    public string RandomCar() => CData.CarList[GameRandom.Range(1, CData.CarList.Count)].Id;

    public string RandomLowLevelCar() => LowLevelCars[GameRandom.Range(0, LowLevelCars.Length)];

    /// <summary>Longest a frame spends building the trucks not shown yet, so the menu keeps moving.</summary>
    private const double ModelBudgetMs = 12;

    private IEnumerator LoadSprites()
    {
        StartupError = null;
        string folder = GameHost.Current?.Options.StreamingAssets ?? Path.Combine(AppContext.BaseDirectory, "StreamingAssets");
        string url = new Uri(Path.GetFullPath(folder)).AbsoluteUri.TrimEnd('/');

        // Both shipped files are read at once, and the sequence goes on in the frame the slower one arrives.
        var address = WebRequest.Get(url + "/" + ServerAddressFile).Send();
        var catalogue = WebRequest.Get(url + "/" + CatalogueFile).Send();
        yield return Wait.Until(() => address.IsDone && catalogue.IsDone);

        // Used as read, a trailing line break included; an address given at launch wins over the shipped one.
        Network.Host = GameHost.Current?.Options.ServerUrl ?? address.Text;
        var problem = ReadCatalogue(catalogue, out var data);
        if (problem != null)
        {
            StartupError = Path.Combine(folder, CatalogueFile) + ": " + problem;
            Log.Error("Start-up stopped: " + StartupError);
            yield break;
        }

        CData = data;
        SetCarProperties();
        // Loading repairs the profile and counts the day, each change asking for a save: one write covers them all.
        using (UserData.BatchSaves())
        {
            Manager.Instance!._UserData.Load();
            Manager.Instance._Upgrades?.InitializeUI();
            Dealer.Initialize();
        }

        UserData.IsLoaded = true;

        // The icons of the screens not open yet are painted off the main thread, so opening one does not stall a frame.
        Scene.Current.RunInBackground(() =>
        {
            Sprite.PaintWaiting();
            return Task.FromResult<Action>(static () => { });
        });

        // Loading the profile built the trucks it shows; the rest are built once the menu is up, so the dealer shows each
        // at once. As many a frame as fit in the budget; a hand-set clock builds them all in one frame.
        var trucks = data.CarList;
        yield return null;
        var frameStart = WallClock.Now;
        foreach (var car in trucks)
        {
            if (car.Model != null || car.Id == PlaceholderId)
                continue;
            if ((WallClock.Now - frameStart).TotalMilliseconds > ModelBudgetMs)
            {
                yield return null;
                frameStart = WallClock.Now;
            }

            ModelOf(car);
        }
    }

    /// <summary>The catalogue in the answer, or what is wrong with it.</summary>
    private static string? ReadCatalogue(WebRequest answer, out Data data)
    {
        data = new Data();
        if (answer.Error != null)
            return "the file cannot be read (" + answer.Error + ")";
        var read = JsonMapper.FromJson<Data>(answer.Text);
        if (read == null)
            return "the file is not a JSON object (expected {\"CarList\": [...]})";
        if (read.CarList.Count < 2)
            return $"the catalogue lists {read.CarList.Count} truck(s); it needs at least \"{PlaceholderId}\" and \"{StarterId}\"";
        foreach (var id in new[] { PlaceholderId, StarterId })
        {
            if (!read.CarList.Exists(c => c.Id == id))
                return $"the catalogue has no truck \"{id}\"";
        }

        var gearless = read.CarList.Find(c => c.GetGears().Count == 0);
        if (gearless != null)
            return $"the truck \"{gearless.Id}\" uses no gears (GearCount {gearless.GearCount})";
        data = read;
        return null;
    }

    private static readonly HostState<HostData> PerHost = new();

    /// <summary>One host's copy of this state.</summary>
    private sealed class HostData
    {
        public string? StartupError;
    }
}
