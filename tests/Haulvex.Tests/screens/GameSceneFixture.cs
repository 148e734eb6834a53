/*
 * Starts the whole game without a window on a new temporary profile folder and gives tests its
 * host, screens and user; Dispose ends the host first and then deletes the folder.
 */
using Haulvex.Engine;

namespace Haulvex.Tests.Screens;

/// <summary>The whole game scene started up to the menu in a temporary profile folder.</summary>
internal sealed class GameSceneFixture : IDisposable
{
    private readonly string profile;

    private GameSceneFixture(string profile, bool demo)
    {
        this.profile = profile;
        Host = GameHost.CreateHeadless(profile, buildScene: h => GameScene.Build(h, demo));
        // Nothing can be used before the profile is loaded, so a failed start stops here with the
        // start-up error; the two seconds after it let the menu settle.
        Assert.True(Host.WaitUntil(() => UserData.IsLoaded), "start-up did not finish: " + CarData.StartupError);
        Host.RunFor(2f);
    }

    public GameHost Host { get; }

    public ScreenManager Screens => ScreenManager.Instance!;

    public UserData User => UserData.User!;

    public string ProfileDir => profile;

    public static GameSceneFixture StartUp(bool demo = false) =>
        new(Directory.CreateTempSubdirectory("haulvex-screens-").FullName, demo);

    /// <summary>Starts the game again on the same profile, as the next launch does.</summary>
    public GameSceneFixture Restart()
    {
        // The old host must let go of the profile before the next one opens it. The folder is
        // kept, and from here on only the returned fixture may be used.
        Host.Dispose();
        return new GameSceneFixture(profile, demo: false);
    }

    public SceneObject Find(string name) =>
        Host.Scene.Find(name, includeInactive: true) ?? throw new InvalidOperationException($"No object named {name}");

    /// <summary>
    /// A panel counts as open only when both its scene object and its own flag are active.
    /// </summary>
    public static bool IsOpen(Visibility panel) => panel.SceneObject.ActiveSelf && panel.activeSelf;

    public void Dispose()
    {
        Host.Dispose();
        if (Directory.Exists(profile))
            Directory.Delete(profile, recursive: true);
    }
}
