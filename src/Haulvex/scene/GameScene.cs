using System.Numerics;
using Haulvex.Engine;

namespace Haulvex;

/// <summary>Builds the whole scene in code at start-up, the way a designer lays it out, and wires the references between its parts.</summary>
public static class GameScene
{
    /// <summary>Makes this the scene every new game host builds.</summary>
    public static void Register() => GameHost.DefaultSceneBuilder = Build;

    public static void Build(GameHost host)
    {
        RunState.Reset();
        TruckModels.Register();
        WheelModels.Register();
        EngineSounds.Register();
        AnalyticEvents.Service = host.Options.ProfileDir == null ? null : new LocalAnalyticsService(host.Options.ProfileDir);

        BuildCamera();
        var garage = GarageSet.Build();
        var menuTruck = BuildMenuTruck(garage);

        var systems = new SceneObject("Systems");
        systems.AddComponent<AnalyticEvents>();
        var music = new SceneObject("Music", systems).AddComponent<AudioSource>(a =>
        {
            a.Clip = Sounds.Musics[0];
            a.PlayOnAwake = true;
        });
        var effects = new SceneObject("Effects", systems).AddComponent<AudioSource>();

        var canvas = Ui.Canvas("UI");
        var menu = MenuScreen.Build(canvas);
        var settings = SettingsScreen.Build(canvas, menu.SettingsButton);
        LoadingScreenBuilder.Build(canvas, menu.PanelMenu, isReady: () => UserData.IsLoaded, problem: () => CarData.StartupError);

        systems.AddComponent<ScreenManager>(s =>
        {
            s.GoldText = [menu.GoldText];
            s.DiamondText = [menu.DiamondText];
            s.XPText = menu.XPText;
            s.XPFiller = menu.XPFiller;
            s.PanelMenu = menu.PanelMenu;
            s.UserCar = menuTruck;
            s.MenuLevel = garage;
        });
        var catalogue = new SceneObject("CarData", systems, active: false).AddComponent<CarData>();
        systems.AddComponent<Manager>(m => m._CarData = catalogue);

        systems.AddComponent<SoundManager>(s =>
        {
            s.MusicPlayer = music;
            s.Musics = Sounds.Musics;
            s.OpeningSound = Sounds.Fanfare;
            s.InstallPart = Sounds.InstallPart;
            s.SoundSlider = settings.Sound;
            s.MusicSlider = settings.Music;
            s.Sources.Add(effects);
        });

        // The catalogue's start-up reads the profile through the race controller, so it wakes last.
        catalogue.SceneObject.SetActive(true);
    }

    /// <summary>The display truck in the garage: a truck component that never races, shown with the player's current truck.</summary>
    private static GameCar BuildMenuTruck(SceneObject garage)
    {
        var truck = new SceneObject("UserCar", garage);
        truck.Transform.LocalPosition = GarageSet.TruckSpot;
        truck.AddComponent<AudioSource>();
        var roll = truck.AddComponent<KeepContinue>(k => k.Enabled = false);
        var car = truck.AddComponent<GameCar>(c =>
        {
            c.Tires = new Transform?[4];
            c.keepContinue = roll;
            c.Enabled = false;
        });
        roll.gameCar = car;
        return car;
    }

    private static void BuildCamera()
    {
        var camera = new SceneObject("Main Camera");
        camera.Transform.Position = new Vector3(4.9f, 1.9f, 5.9f);
        camera.Transform.LookAt(GarageSet.TruckSpot + new Vector3(0, 0.9f, 0));
        camera.AddComponent<Camera>(c =>
        {
            c.FieldOfView = 50f;
            c.Background = Theme.Backdrop;
        });
    }
}
