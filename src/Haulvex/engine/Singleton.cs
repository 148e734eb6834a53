namespace Haulvex.Engine;

/// <summary>Base of a component that lives once in the scene and is reached through <see cref="Instance"/>.</summary>
/// <remarks>A derived <c>Awake</c> must call <c>base.Awake()</c> so the instance registers.</remarks>
public abstract class Singleton<T> : Component
    where T : Singleton<T>
{
    private static T? instance;

    static Singleton() => SingleInstances.Register(() => instance = null);

    /// <summary>The registered instance; asking before one registered is a scene fault, so it is logged and fails loudly.</summary>
    public static T Instance
    {
        get
        {
            if (instance is null)
            {
                Log.Error($"No {typeof(T).Name} instance in the scene");
                throw new NullReferenceException($"No {typeof(T).Name} instance in the scene");
            }

            return instance;
        }
    }

    public static bool HasInstance => instance is not null;

    protected internal override void Awake() => instance = (T)this;

    protected internal override void OnDestroy()
    {
        if (instance == this)
            instance = null;
    }
}

/// <summary>Forgets every registered single instance, as the end of a run does.</summary>
public static class SingleInstances
{
    private static readonly List<Action> Clears = [];

    public static void ClearAll()
    {
        foreach (var clear in Clears)
            clear();
    }

    internal static void Register(Action clear) => Clears.Add(clear);
}
