namespace Haulvex.Engine;

/// <summary>Base of a component that lives once in the scene and is reached through <see cref="Instance"/>, where asking before one registered is a fault.</summary>
/// <remarks>A derived <c>Awake</c> must call <c>base.Awake()</c> so the instance registers. The instance is the host's <see cref="SingleInstance{T}"/>, so it ends with the host.</remarks>
public abstract class Singleton<T> : Component
    where T : Singleton<T>
{
    /// <summary>The registered instance; asking before one registered is a scene fault, so it is logged and fails loudly.</summary>
    public static T Instance
    {
        get
        {
            if (SingleInstance<T>.Current is not { } instance)
            {
                Log.Error($"No {typeof(T).Name} instance in the scene");
                throw new NullReferenceException($"No {typeof(T).Name} instance in the scene");
            }

            return instance;
        }
    }

    public static bool HasInstance => SingleInstance<T>.Current is not null;

    protected internal override void Awake() => SingleInstance<T>.Register((T)this);

    protected internal override void OnDestroy() => SingleInstance<T>.Unregister((T)this);
}
