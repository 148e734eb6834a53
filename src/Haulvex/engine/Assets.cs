namespace Haulvex.Engine;

/// <summary>Loads assets by path ("Trucks/Beater", "Tires/Zulu", "Icons/Engine") from builders registered at start-up.</summary>
/// <remarks>Builders make each asset once; a load completes in a later frame, as loading from disk would.</remarks>
public static class Assets
{
    private static Dictionary<string, Func<object>> Builders => HostContext.Current.AssetBuilders;

    private static Dictionary<string, object> Built => HostContext.Current.BuiltAssets;

    public static void Register(string path, Func<object> builder)
    {
        Builders[path] = builder;
        Built.Remove(path);
    }

    public static bool Exists(string path) => Builders.ContainsKey(path);

    public static IEnumerable<string> Paths(string folder) =>
        Builders.Keys.Where(k => k.StartsWith(folder.TrimEnd('/') + "/", StringComparison.Ordinal));

    /// <summary>The asset at <paramref name="path"/> now, or null (with a log line) when there is none of that type.</summary>
    public static T? Load<T>(string path)
        where T : class
    {
        if (Built.TryGetValue(path, out var cached))
            return cached as T;
        if (!Builders.TryGetValue(path, out var builder))
        {
            Log.Warning($"No asset at {path}");
            return null;
        }

        object asset;
        try
        {
            asset = builder();
        }
        catch (Exception e)
        {
            Log.Exception(e);
            return null;
        }

        Built[path] = asset;
        return asset as T;
    }

    /// <summary>Starts loading; yield the request in a timed task and read <see cref="AssetRequest{T}.Asset"/> afterwards.</summary>
    public static AssetRequest<T> LoadAsync<T>(string path)
        where T : class => new(path, GameClock.FrameCount);

    /// <summary>Forgets every builder and built asset, for a fresh run.</summary>
    public static void Clear()
    {
        Builders.Clear();
        Built.Clear();
    }
}

/// <summary>An asset load in progress; done from the frame after it started.</summary>
public sealed class AssetRequest<T>(string path, long startFrame) : IPendingOperation
    where T : class
{
    private T? asset;
    private bool loaded;

    public string Path { get; } = path;

    public bool IsDone => loaded || GameClock.FrameCount > startFrame;

    /// <summary>The asset; reading it finishes the load at once if it is still pending.</summary>
    public T? Asset
    {
        get
        {
            if (!loaded)
            {
                asset = Assets.Load<T>(Path);
                loaded = true;
            }

            return asset;
        }
    }
}
