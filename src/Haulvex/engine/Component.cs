using System.Collections;

namespace Haulvex.Engine;

/// <summary>The frame calls a component type overrides.</summary>
[Flags]
internal enum FrameCalls
{
    None = 0,
    Update = 1,
    FixedUpdate = 2,
    LateUpdate = 4,
}

/// <summary>Behaviour attached to a scene object; the frame loop calls its overridden steps while it is enabled on an active object.</summary>
public abstract class Component
{
    private bool enabled = true;

    public SceneObject SceneObject { get; private set; } = null!;

    public Transform Transform => SceneObject.Transform;

    public string Name => SceneObject.Name;

    internal bool Awoken { get; set; }

    internal bool Started { get; set; }

    internal bool Live { get; set; }

    internal bool IsDestroyed { get; set; }

    internal long Order { get; set; }

    internal FrameCalls CallMask { get; set; }

    /// <summary>Disabling stops the frame calls but not the running tasks.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
                return;
            enabled = value;
            if (SceneObject.ActiveInHierarchy && Awoken && !IsDestroyed)
                SceneObject.Scene.SetLive(this, value);
        }
    }

    public bool IsActiveAndEnabled => Live;

    public T? GetComponent<T>()
        where T : class => SceneObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);

    public IEnumerable<T> GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);

    /// <summary>Starts a timed task on this component; it runs to its first wait at once.</summary>
    /// <remarks>A task outlives the component being disabled but ends when the object goes inactive or is destroyed.</remarks>
    public TaskHandle StartTask(IEnumerator routine) => SceneObject.Scene.StartTask(this, routine);

    public void StopTask(TaskHandle? task) => task?.Stop();

    public void StopAllTasks() => SceneObject.Scene.StopTasks(this);

    /// <summary>Calls <paramref name="action"/> once after <paramref name="delay"/> seconds of game time.</summary>
    public void Invoke(Action action, float delay) => SceneObject.Scene.AddInvoke(this, action, delay, -1f);

    /// <summary>Calls <paramref name="action"/> after <paramref name="first"/> seconds and then every <paramref name="period"/> seconds.</summary>
    public void InvokeRepeating(Action action, float first, float period) =>
        SceneObject.Scene.AddInvoke(this, action, first, Math.Max(period, 0.0001f));

    public void CancelInvoke() => SceneObject.Scene.CancelInvokes(this, null);

    public void CancelInvoke(Action action) => SceneObject.Scene.CancelInvokes(this, action);

    public bool IsInvoking(Action action) => SceneObject.Scene.IsInvoking(this, action);

    public static void Destroy(SceneObject? target) => Scene.Current.Destroy(target);

    public static void Destroy(Component? target) => Scene.Current.Destroy(target);

    /// <summary>Copies <paramref name="template"/> with its components and designer values under <paramref name="parent"/>.</summary>
    public static SceneObject Instantiate(SceneObject template, Transform? parent = null) =>
        Scene.Current.Instantiate(template, parent);

    public static T Instantiate<T>(T template, Transform? parent = null)
        where T : Component
    {
        var copy = Scene.Current.Instantiate(template.SceneObject, parent);
        int index = template.SceneObject.Components.ToList().IndexOf(template);
        return (T)copy.Components[index];
    }

    protected internal virtual void Awake()
    {
    }

    protected internal virtual void OnEnable()
    {
    }

    protected internal virtual void Start()
    {
    }

    protected internal virtual void Update()
    {
    }

    protected internal virtual void FixedUpdate()
    {
    }

    protected internal virtual void LateUpdate()
    {
    }

    protected internal virtual void OnDisable()
    {
    }

    protected internal virtual void OnDestroy()
    {
    }

    internal void Attach(SceneObject owner) => SceneObject = owner;

    internal Component CloneFor(SceneObject owner)
    {
        var copy = (Component)MemberwiseClone();
        copy.SceneObject = owner;
        copy.Awoken = false;
        copy.Started = false;
        copy.Live = false;
        copy.IsDestroyed = false;
        return copy;
    }
}
