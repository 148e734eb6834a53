/*
 * Exercises AssetLoader.Load, which looks for a scene object among the assets registered under a
 * pack's path and passes it to a callback over the following frames. The Assets registry is
 * static, so it is cleared before and after each test, and LoggedLines records the progress
 * messages.
 */
using Haulvex.Engine;

namespace Haulvex.Tests.Widgets;

public sealed class AssetLoaderTests : IDisposable
{
    private readonly Scene scene = Scene.Reset();
    private readonly LoggedLines lines = new();
    private readonly Component owner;

    public AssetLoaderTests()
    {
        Assets.Clear();
        owner = new SceneObject("Loader").AddComponent<GameObjectActiveness>();
    }

    public void Dispose()
    {
        lines.Dispose();
        Assets.Clear();
    }

    [Fact]
    public void TheFirstSceneObjectOfThePackReachesTheCallbackTwoFramesLater()
    {
        var pack = AssetLoader.PackPath("showroom");
        // Registered first but yields a string, so the loader has to skip it and go on to Stage.
        Assets.Register(pack + "/Readme", () => "not a model");
        Assets.Register(pack + "/Stage", () => new SceneObject("Stage", null, active: false));
        Assets.Register(pack + "/Lights", () => new SceneObject("Lights", null, active: false));
        Assets.Register(AssetLoader.PackPath("other") + "/Stage", () => new SceneObject("Elsewhere", null, active: false));
        var handed = new List<string>();

        AssetLoader.Load(owner, "showroom", o => handed.Add(o.Name));
        Assert.Equal(["loading showroom"], lines.Lines);

        // The callback comes one frame after the Loaded message, so that line doesn't yet mean the
        // object was handed over.
        scene.Frame(0.02f);
        Assert.Equal(["loading showroom", "Loaded"], lines.Lines);
        Assert.Empty(handed);

        scene.Frame(0.02f);
        Assert.Equal(["Stage"], handed);
    }

    [Fact]
    public void APackWithoutSceneObjectsHandsNothingOver()
    {
        using var warnings = new LoggedLines(LogType.Warning);
        var handed = 0;

        AssetLoader.Load(owner, "missing", _ => handed++);
        scene.Frame(0.02f);
        // Two frames are what a successful load needs, so a count of zero isn't a callback still
        // pending.
        scene.Frame(0.02f);

        Assert.Equal(0, handed);
        Assert.Contains(warnings.Lines, l => l.Contains("missing", StringComparison.Ordinal));
    }
}
