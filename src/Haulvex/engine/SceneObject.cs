/*
 * Builds the tree that Scene runs, in which each object knows its parent, its ordered children and
 * its components. An object joins through the public constructor, AttachChild or MoveToRoot and
 * leaves through Detach. Whether it is active in the tree is worked out by walking up the parents,
 * not stored. SetActive compares that answer before and after the change and, when it differs, has
 * Scene wake or stop the components below.
 */
namespace Haulvex.Engine;

/// <summary>A node of the scene: a name, an active flag, ordered children, a transform and components.</summary>
public sealed class SceneObject
{
    private readonly List<Component> components = [];
    internal readonly List<SceneObject> ChildList = [];
    private bool activeSelf;

    /// <summary>Creates an active object under <paramref name="parent"/>, or at the scene's top level.</summary>
    public SceneObject(string name, SceneObject? parent = null, bool active = true)
    {
        Name = name;
        Transform = new Transform(this);
        activeSelf = active;
        Scene = Scene.Current;
        if (parent != null)
            parent.AttachChild(this, parent.ChildList.Count);
        else
            Scene.AddRoot(this);
    }

    /// <summary>
    /// Used by CloneTree. The object starts inactive, without a parent and outside the roots, until
    /// Instantiate or AttachChild places it.
    /// </summary>
    internal SceneObject(string name, Scene scene)
    {
        Name = name;
        Transform = new Transform(this);
        Scene = scene;
    }

    public string Name { get; set; }

    public Transform Transform { get; }

    internal Scene Scene { get; }

    /// <summary>
    /// Null for a top-level object, but also for one that is detached or still being cloned;
    /// Scene.HasRoot tells them apart.
    /// </summary>
    internal SceneObject? ParentObject { get; private set; }

    public SceneObject? Parent => ParentObject;

    public IReadOnlyList<SceneObject> Children => ChildList;

    public IReadOnlyList<Component> Components => components;

    public bool ActiveSelf => activeSelf;

    /// <summary>True when this object and all its parents are active and it has not been destroyed.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var o = this; o != null; o = o.ParentObject)
            {
                if (!o.activeSelf || o.IsDestroyed)
                    return false;
            }

            // A parentless object counts as active only while it is among the scene's roots, which
            // rules out detached ones.
            return ParentObject != null || Scene.HasRoot(this);
        }
    }

    /// <summary>True once the object has left the scene at the end of the frame of its destruction.</summary>
    public bool IsDestroyed { get; internal set; }

    internal bool DestroyPending { get; set; }

    /// <summary>True for a live object: not null and not destroyed.</summary>
    public static bool Exists(SceneObject? o) => o is { IsDestroyed: false };

    public void SetActive(bool value)
    {
        if (activeSelf == value || IsDestroyed)
            return;
        // Under an inactive parent both answers are false, so just the flag changes.
        // PropagateActivation reads that flag when the parent is activated later.
        bool was = ActiveInHierarchy;
        activeSelf = value;
        bool now = ActiveInHierarchy;
        if (was != now)
            Scene.PropagateActivation(this, now);
    }

    /// <summary>Adds a component; <paramref name="configure"/> sets its designer values before it wakes.</summary>
    public T AddComponent<T>(Action<T>? configure = null)
        where T : Component, new()
    {
        var component = new T();
        component.Attach(this);
        // Runs before the component is listed and woken, so Awake finds these values set. On an
        // inactive object the waking waits for PropagateActivation.
        configure?.Invoke(component);
        components.Add(component);
        if (component is RectTransform rect)
            Transform.Rect = rect;
        if (ActiveInHierarchy)
            Scene.WakeComponent(component);
        return component;
    }

    public T? GetComponent<T>()
        where T : class
    {
        foreach (var c in components)
        {
            if (c is T t && !c.IsDestroyed)
                return t;
        }

        return null;
    }

    public T GetOrAddComponent<T>()
        where T : Component, new() => GetComponent<T>() ?? AddComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        foreach (var c in GetComponentsInChildren<T>(includeInactive))
            return c;
        return null;
    }

    /// <summary>Components of this object and its descendants, depth first, in child order.</summary>
    public IEnumerable<T> GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
            yield break;
        // This list is not copied, so code looping over the result must not add or remove
        // components on the object being walked. The child list below is copied and may change.
        foreach (var c in components)
        {
            if (c is T t && !c.IsDestroyed)
                yield return t;
        }

        foreach (var child in ChildList.ToArray())
        {
            if (!includeInactive && !child.activeSelf)
                continue;
            foreach (var t in child.GetComponentsInChildren<T>(includeInactive))
                yield return t;
        }
    }

    public T? GetComponentInParent<T>()
        where T : class
    {
        for (var o = this; o != null; o = o.ParentObject)
        {
            var c = o.GetComponent<T>();
            if (c != null)
                return c;
        }

        return null;
    }

    /// <summary>Every object of the subtree, this one first, depth first.</summary>
    public IEnumerable<SceneObject> Descendants()
    {
        yield return this;
        // Children are copied when the walk reaches their parent, so callers may attach or remove
        // objects while they loop.
        foreach (var child in ChildList.ToArray())
        {
            foreach (var d in child.Descendants())
                yield return d;
        }
    }

    public override string ToString() => Name;

    internal void RemoveComponent(Component component)
    {
        components.Remove(component);
        if (ReferenceEquals(Transform.Rect, component))
            Transform.Rect = null;
    }

    internal void AddClonedComponent(Component component)
    {
        components.Add(component);
        if (component is RectTransform rect)
            Transform.Rect = rect;
    }

    internal void AttachChild(SceneObject child, int index)
    {
        // The child is taken out first, so index counts the list without it: in A, B, C, moving A
        // to 2 gives B, C, A. Larger values are clamped to the end. Nothing is woken here;
        // Instantiate does that after attaching.
        child.ParentObject?.ChildList.Remove(child);
        if (child.ParentObject == null)
            child.Scene.RemoveRoot(child);
        child.ParentObject = this;
        ChildList.Insert(Math.Clamp(index, 0, ChildList.Count), child);
    }

    /// <summary>
    /// Leaves the object neither parented nor a root, so ActiveInHierarchy is false from then on.
    /// Its own children stay linked to it.
    /// </summary>
    internal void Detach()
    {
        if (ParentObject != null)
            ParentObject.ChildList.Remove(this);
        else
            Scene.RemoveRoot(this);
        ParentObject = null;
    }

    internal void MoveToRoot()
    {
        ParentObject?.ChildList.Remove(this);
        ParentObject = null;
        Scene.AddRoot(this);
    }

    /// <summary>
    /// Skips the waking that SetActive would cause, because CloneTree sets the flag before the
    /// copy's components exist.
    /// </summary>
    internal void SetActiveSilently(bool value) => activeSelf = value;
}
