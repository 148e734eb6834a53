using System.Collections;
using Haulvex.Engine;

namespace Haulvex;

/// <summary>Loads asset packs shipped beside the game: the assets registered under the pack's path in the streaming-assets folder.</summary>
public static class AssetLoader
{
    /// <summary>The path of the pack named <paramref name="assetid"/>; its assets are registered under it.</summary>
    public static string PackPath(string assetid) => StreamingAssets() + "/Assets/" + assetid;

    /// <summary>Loads the first scene-object asset of the pack <paramref name="assetid"/> and hands it to <paramref name="callback"/>; the task runs on <paramref name="owner"/>.</summary>
    public static TaskHandle Load(Component owner, string assetid, Action<SceneObject>? callback) =>
        owner.StartTask(LoadPack(assetid, callback));

    private static IEnumerator LoadPack(string assetid, Action<SceneObject>? callback)
    {
        var pack = PackPath(assetid);
        var paths = Assets.Paths(pack).ToList();
        Log.Info("loading " + assetid);
        yield return null;
        Log.Info("Loaded");
        var requests = paths.Select(Assets.LoadAsync<SceneObject>).ToList();
        yield return null;

        // Reading a request finishes its load if it is still pending.
        var first = requests.Select(r => r.Asset).FirstOrDefault(a => a != null);
        if (first == null)
        {
            Log.Warning($"Asset pack {pack} holds no scene object");
            yield break;
        }

        callback?.Invoke(first);
    }

    private static string StreamingAssets() =>
        GameHost.Current?.Options.StreamingAssets ?? Path.Combine(AppContext.BaseDirectory, "StreamingAssets");
}
