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
        Assets.Clear();
        AnalyticEvents.Service = host.Options.ProfileDir == null ? null : new LocalAnalyticsService(host.Options.ProfileDir);

        BuildCamera();
        GarageSet.Build();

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
        LoadingScreenBuilder.Build(canvas, menu.PanelMenu, isReady: () => true, problem: () => null);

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
    }

    private static void BuildCamera()
    {
        var camera = new SceneObject("Main Camera");
        camera.Transform.Position = new Vector3(6.2f, 2.3f, 7.4f);
        camera.Transform.LookAt(GarageSet.TruckSpot + new Vector3(0, 0.9f, 0));
        camera.AddComponent<Camera>(c =>
        {
            c.FieldOfView = 50f;
            c.Background = Theme.Backdrop;
        });
    }
}
